using System.Numerics;
using Korvex.Engine;

namespace Korvex;

/// <summary>Builds the low-poly pieces of one vehicle's model: painted parts, wheels, lights, nitro flames and the driver.</summary>
internal sealed class VehicleModel
{
    private readonly VehicleSpec _spec;
    public readonly Material Paint, Glass, Trim, Metal, Seat, Tyre, Hub, Headlight, TailLight, BrakeLight, Suit, Skin, Helmet;

    public VehicleModel(VehicleSpec spec)
    {
        _spec = spec;
        Paint = Mat("Paint", spec.bodyColor);
        Glass = Mat("Glass", spec.cabinColor);
        Trim = Mat("Trim", spec.trimColor);
        Metal = Mat("Metal", new Color(0.55f, 0.56f, 0.6f));
        Seat = Mat("Seat", new Color(0.08f, 0.08f, 0.08f));
        Tyre = Mat("Tyre", new Color(0.06f, 0.06f, 0.06f));
        Hub = Mat("Hub", new Color(0.75f, 0.75f, 0.78f));
        Headlight = Mat("Headlight", new Color(1f, 0.98f, 0.85f), Shader.Find("Unlit/Color"));
        TailLight = Mat("Tail Light", new Color(0.35f, 0.02f, 0.02f));
        BrakeLight = Mat("Brake Light", new Color(1f, 0.08f, 0.05f), Shader.Find("Unlit/Color"));
        Suit = Mat("Suit", spec.motorbike ? spec.bodyColor * 0.8f : new Color(0.2f, 0.25f, 0.35f));
        Skin = Mat("Skin", new Color(0.85f, 0.65f, 0.5f));
        Helmet = Mat("Helmet", new Color(0.95f, 0.95f, 0.95f));
    }

    private static Material Mat(string name, Color color, Shader? shader = null)
        => new(shader ?? Shader.Standard) { Name = name, Color = color.WithAlpha(1f) };

    /// <summary>A drawn part: a child with a mesh and one material.</summary>
    public SceneObject Part(string name, Transform parent, Mesh mesh, Material material, Vector3 localPos)
    {
        var o = SceneObject.Create(name, parent, localPos);
        o.AddComponent<MeshFilter>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        return o;
    }

    /// <summary>A visual wheel: tyre and hub on an axle along the object's X axis, so the wheel spins about its side axis.</summary>
    public Transform WheelModel(Transform parent, string name, Vector3 localPos, bool leftSide)
    {
        var wheel = SceneObject.Create(name, parent, localPos);
        float r = _spec.wheelRadius, w = _spec.wheelWidth;
        var tyre = Part("Tyre", wheel.Transform, MeshBuilder.Cylinder(r, w, 14), Tyre, Vector3.Zero);
        tyre.Transform.LocalRotation = MathEx.Euler(0f, 0f, 90f);
        float outside = (leftSide ? -1f : 1f) * (w * 0.5f + 0.005f);
        var hub = Part("Hub", wheel.Transform, MeshBuilder.Cylinder(r * 0.6f, 0.02f, 10), Hub, new Vector3(outside, 0f, 0f));
        hub.Transform.LocalRotation = MathEx.Euler(0f, 0f, 90f);
        // A spoke shows the spin.
        Part("Spoke", wheel.Transform, MeshBuilder.Box(new Vector3(0.03f, r * 1.1f, 0.08f)), Trim, new Vector3(outside * 1.1f, 0f, 0f));
        return wheel.Transform;
    }

    /// <summary>The nitro group: two flame emitters pointing backwards (one when <paramref name="spacing"/> is 0), emitted by hand.</summary>
    public SceneObject NitroGroup(Transform parent, Vector3 localPos, float spacing)
    {
        var group = SceneObject.Create("Nitro", parent, localPos);
        int count = spacing > 0f ? 2 : 1;
        for (int i = 0; i < count; i++)
        {
            float x = count == 1 ? 0f : (i == 0 ? -spacing : spacing);
            var flame = SceneObject.Create(i == 0 ? "Flame L" : "Flame R", group.Transform, new Vector3(x, 0f, 0f));
            flame.Transform.LocalRotation = MathEx.Euler(0f, 180f, 0f);
            var ps = flame.AddComponent<ParticleSystem>();
            ps.StartLifetime = 0.18f;
            ps.StartSpeed = 6f;
            ps.StartSpeedRandom = 2f;
            ps.Spread = 8f;
            ps.StartSize = 0.22f;
            ps.EndSizeMultiplier = 0.3f;
            ps.StartColor = new Color(0.4f, 0.6f, 1f);
            ps.EndColor = new Color(1f, 0.45f, 0.1f, 0f);
            ps.MaxParticles = 60;
            ps.SharedMaterial = Mat("Nitro Flame", Color.White, Shader.Find("Particles/Additive") ?? Shader.Find("Unlit/Transparent"));
        }
        return group;
    }

    /// <summary>
    /// A low-poly figure with a <see cref="RiderRig"/> and an <see cref="IKRacer"/>: torso, helmeted head, hands
    /// with fingers, feet, and arm and leg segments that stretch to the hands and feet.
    /// </summary>
    public SceneObject Figure(string name, Transform parent, Vector3 seat, bool seated)
    {
        var fig = SceneObject.Create(name, parent, seat);
        var rig = fig.AddComponent<RiderRig>();
        var ik = fig.AddComponent<IKRacer>();
        ik.seatPosition = seat;
        var t = fig.Transform;
        float lean = seated ? -10f : 25f;   // bikers lean forward over the tank
        var torso = Part("Torso", t, MeshBuilder.Box(new Vector3(0.38f, 0.55f, 0.24f)), Suit, new Vector3(0f, 0.3f, 0f));
        torso.Transform.LocalRotation = MathEx.Euler(lean, 0f, 0f);
        var head = SceneObject.Create("Head", t, new Vector3(0f, 0.72f, seated ? -0.02f : 0.15f));
        Part("Helmet", head.Transform, MeshBuilder.Sphere(0.14f, 10), _spec.motorbike ? Helmet : Skin, Vector3.Zero);
        Part("Visor", head.Transform, MeshBuilder.Box(new Vector3(0.2f, 0.07f, 0.05f)), Seat, new Vector3(0f, 0.01f, 0.12f));
        rig.head = head.Transform;

        var shoulderL = SceneObject.Create("Left Shoulder", t, new Vector3(-0.2f, 0.52f, seated ? 0f : 0.1f));
        var shoulderR = SceneObject.Create("Right Shoulder", t, new Vector3(0.2f, 0.52f, seated ? 0f : 0.1f));
        var hipL = SceneObject.Create("Left Hip", t, new Vector3(-0.12f, 0.02f, 0.05f));
        var hipR = SceneObject.Create("Right Hip", t, new Vector3(0.12f, 0.02f, 0.05f));
        rig.leftHand = Hand(t, "Left Hand", new Vector3(-0.25f, 0.4f, 0.4f));
        rig.rightHand = Hand(t, "Right Hand", new Vector3(0.25f, 0.4f, 0.4f));
        rig.leftFoot = Part("Left Foot", t, MeshBuilder.Box(new Vector3(0.1f, 0.08f, 0.22f)), Seat, new Vector3(-0.15f, -0.3f, 0.3f)).Transform;
        rig.rightFoot = Part("Right Foot", t, MeshBuilder.Box(new Vector3(0.1f, 0.08f, 0.22f)), Seat, new Vector3(0.15f, -0.3f, 0.3f)).Transform;
        rig.limbRoots = [shoulderL.Transform, shoulderR.Transform, hipL.Transform, hipR.Transform];
        rig.limbs =
        [
            Part("Left Arm", t, MeshBuilder.Box(new Vector3(0.09f, 0.09f, 1f)), Suit, Vector3.Zero).Transform,
            Part("Right Arm", t, MeshBuilder.Box(new Vector3(0.09f, 0.09f, 1f)), Suit, Vector3.Zero).Transform,
            Part("Left Leg", t, MeshBuilder.Box(new Vector3(0.13f, 0.13f, 1f)), Suit, Vector3.Zero).Transform,
            Part("Right Leg", t, MeshBuilder.Box(new Vector3(0.13f, 0.13f, 1f)), Suit, Vector3.Zero).Transform,
        ];

        // Reference hands (never drawn) hold the grip pose the fingers copy.
        var refs = SceneObject.Create("Hand References", t, Vector3.Zero);
        refs.SetActive(false);
        ik.leftHandRef = ReferenceHand(refs.Transform, "Left Hand Reference");
        ik.rightHandRef = ReferenceHand(refs.Transform, "Right Hand Reference");
        return fig;
    }

    private Transform Hand(Transform parent, string name, Vector3 localPos)
    {
        var hand = Part(name, parent, MeshBuilder.Box(new Vector3(0.08f, 0.05f, 0.1f)), Seat, localPos);
        for (int i = 0; i < 2; i++)
        {
            var finger = SceneObject.Create("Finger " + (i + 1), hand.Transform, new Vector3(0f, 0f, 0.06f));
            Part("Finger Mesh", finger.Transform, MeshBuilder.Box(new Vector3(0.07f, 0.03f, 0.06f)), Seat, new Vector3(0f, 0f, 0.03f));
        }
        return hand.Transform;
    }

    // Fingers curled round a grip: the same hierarchy as a hand's, rotated.
    private static Transform ReferenceHand(Transform parent, string name)
    {
        var hand = SceneObject.Create(name, parent, Vector3.Zero);
        for (int i = 0; i < 2; i++)
        {
            var finger = SceneObject.Create("Finger " + (i + 1), hand.Transform, new Vector3(0f, 0f, 0.06f));
            finger.Transform.LocalRotation = MathEx.Euler(70f + 15f * i, 0f, 0f);
            SceneObject.Create("Finger Mesh", finger.Transform, new Vector3(0f, 0f, 0.03f));
        }
        return hand.Transform;
    }
}
