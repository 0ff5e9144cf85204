using System.Numerics;
using Korvex.Engine;

namespace Korvex;

/// <summary>Builds the low-poly pieces of one vehicle's model: painted parts, wheels, lights, nitro flames and the driver.</summary>
internal sealed class VehicleModel
{
    private readonly VehicleProfile _profile;
    public readonly Material Paint, Details, Glass, Windscreen, Interior, Trim, Metal, Seat, Tyre, Hub, Headlight, TailLight, BrakeLight, Suit, Skin, Helmet;

    public VehicleModel(VehicleProfile profile)
    {
        _profile = profile;
        // The paint shines a little under the sun; the details are coloured face by face in their meshes.
        Paint = Mat("Paint", profile.bodyColor);
        Paint.SetFloat("_Glossiness", 0.6f);
        Details = Mat("Details", Color.White);
        // Tinted glass: the driver shows through it.
        Glass = new Material(Shader.Find("Transparent/Diffuse") ?? Shader.Standard) { Name = "Glass", Color = new Color(0.16f, 0.2f, 0.26f, 0.62f) };
        Glass.SetFloat("_Glossiness", 0.9f);
        Interior = Mat("Interior", profile.cabinColor);
        Windscreen = new Material(Shader.Find("Transparent/Diffuse") ?? Shader.Standard) { Name = "Windscreen", Color = new Color(0.7f, 0.8f, 0.9f, 0.3f) };
        Trim = Mat("Trim", profile.trimColor);
        Metal = Mat("Metal", new Color(0.55f, 0.56f, 0.6f));
        Seat = Mat("Seat", new Color(0.08f, 0.08f, 0.08f));
        Tyre = Mat("Tyre", new Color(0.06f, 0.06f, 0.06f));
        Hub = Mat("Hub", new Color(0.75f, 0.75f, 0.78f));
        Headlight = Mat("Headlight", new Color(1f, 0.98f, 0.85f), Shader.Find("Unlit/Color"));
        TailLight = Mat("Tail Light", new Color(0.35f, 0.02f, 0.02f));
        BrakeLight = Mat("Brake Light", new Color(1f, 0.08f, 0.05f), Shader.Find("Unlit/Color"));
        Suit = Mat("Suit", profile.motorbike ? profile.bodyColor * 0.8f : new Color(0.2f, 0.25f, 0.35f));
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

    /// <summary>
    /// A visual wheel: tyre and spoked rim on an axle along the object's X axis, so the wheel spins about its side axis,
    /// in one mesh. A car wheel shows its rim on the outside (left wheels on the left); a bike wheel on both sides.
    /// </summary>
    public Transform WheelModel(Transform parent, string name, Vector3 localPos, bool leftSide, bool bothSides = false)
    {
        var wheel = SceneObject.Create(name, parent, localPos);
        int side = bothSides ? 0 : leftSide ? -1 : 1;
        _wheels[side + 1] ??= CarShapes.Wheel(_profile.wheelRadius, _profile.wheelWidth, side, _profile.rimColor);
        Part("Tyre", wheel.Transform, _wheels[side + 1]!, Details, Vector3.Zero);
        return wheel.Transform;
    }

    private readonly Mesh?[] _wheels = new Mesh?[3];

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
            ps.SharedMaterial = FlameMaterial;

            // The jet: a cone from the nozzle backwards (the flame object faces backwards), hidden until nitro burns.
            var jet = Part("Jet", flame.Transform, FlameCone, FlameMaterial, Vector3.Zero);
            var nf = flame.AddComponent<NitroFlame>();
            nf.flames = ps;
            nf.jet = jet.Transform;
        }
        return group;
    }

    private Material FlameMaterial => _flame ??= Mat("Nitro Flame", Color.White, Shader.Find("Particles/Additive") ?? Shader.Find("Unlit/Transparent"));
    private Material? _flame;

    /// <summary>A cone one metre long along +Z, 0.16 m across at its base, white-blue at the base fading to a dark orange tip.</summary>
    private static Mesh FlameCone => s_cone.Value;
    private static readonly Lazy<Mesh> s_cone = new(() =>
    {
        const int sides = 8;
        var v = new Vector3[sides * 2 + 1];
        var c = new Color32[v.Length];
        for (int i = 0; i < sides; i++)
        {
            float a = i * MathF.Tau / sides;
            var ring = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            v[i] = ring * 0.08f;                                      // the base, at the nozzle
            v[sides + i] = ring * 0.06f + new Vector3(0f, 0f, 0.4f); // the waist
            c[i] = new Color32(90, 150, 255, 255);
            c[sides + i] = new Color32(110, 60, 230, 255);
        }
        v[^1] = new Vector3(0f, 0f, 1f);
        c[^1] = new Color32(110, 35, 0, 255);
        var t = new List<int>();
        for (int i = 0; i < sides; i++)
        {
            int j = (i + 1) % sides;
            // Both windings: the jet is seen from every side and from inside the glow.
            t.AddRange([i, sides + i, j, j, sides + i, sides + j, i, j, sides + i, j, sides + j, sides + i]);
            t.AddRange([sides + i, v.Length - 1, sides + j, sides + i, sides + j, v.Length - 1]);
        }
        var mesh = new Mesh("Nitro Jet") { Vertices = v, Triangles = t.ToArray(), Colors32 = c };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    });

    /// <summary>
    /// A low-poly figure with a <see cref="RiderRig"/> and an <see cref="IKRacer"/>: torso, helmeted head, hands
    /// with fingers, feet, and arm and leg segments that stretch to the hands and feet.
    /// </summary>
    /// <remarks>
    /// <paramref name="size"/> scales the figure (1: the head's top about 0.86 m above the seat when upright) by its dimensions, not by
    /// its transform, so that the limbs stretched by the rig keep their thickness.
    /// </remarks>
    public SceneObject Figure(string name, Transform parent, Vector3 seat, bool seated, float size = 1f, float lean = 25f)
    {
        var fig = SceneObject.Create(name, parent, seat);
        var rig = fig.AddComponent<RiderRig>();
        var ik = fig.AddComponent<IKRacer>();
        ik.seatPosition = seat;
        var t = fig.Transform;
        if (seated) lean = -10f;   // drivers lean back in their seats; riders forward over the tank
        // The torso leans about the hips; shoulders and head go with it.
        float sin = MathF.Sin(lean * MathEx.Deg2Rad), cos = MathF.Cos(lean * MathEx.Deg2Rad);
        Vector3 Up(float height, float ahead = 0f) => new Vector3(0f, 0.03f + height * cos - ahead * sin, height * sin + ahead * cos) * size;
        var torso = Part("Torso", t, MeshBuilder.Box(new Vector3(0.38f * size, 0.55f * size, 0.24f * size)), Suit, Up(0.27f));
        torso.Transform.LocalRotation = MathEx.Euler(lean, 0f, 0f);
        var head = SceneObject.Create("Head", t, Up(0.69f, 0.03f));
        Part("Helmet", head.Transform, HeadMesh(size), Details, Vector3.Zero);
        rig.head = head.Transform;

        var shoulderL = SceneObject.Create("Left Shoulder", t, Up(0.49f) + new Vector3(-0.2f * size, 0f, 0f));
        var shoulderR = SceneObject.Create("Right Shoulder", t, Up(0.49f) + new Vector3(0.2f * size, 0f, 0f));
        var hipL = SceneObject.Create("Left Hip", t, new Vector3(-0.12f * size, 0.02f * size, 0.05f * size));
        var hipR = SceneObject.Create("Right Hip", t, new Vector3(0.12f * size, 0.02f * size, 0.05f * size));
        rig.leftHand = Hand(t, "Left Hand", new Vector3(-0.25f * size, 0.4f * size, 0.4f * size));
        rig.rightHand = Hand(t, "Right Hand", new Vector3(0.25f * size, 0.4f * size, 0.4f * size));
        // A driver's feet are out of sight in the footwell: bones without a mesh.
        SceneObject Foot(string footName, float x) => seated
            ? SceneObject.Create(footName, t, new Vector3(x * size, -0.3f * size, 0.3f * size))
            : Part(footName, t, MeshBuilder.Box(new Vector3(0.1f * size, 0.08f * size, 0.22f * size)), Seat, new Vector3(x * size, -0.3f * size, 0.3f * size));
        rig.leftFoot = Foot("Left Foot", -0.15f).Transform;
        rig.rightFoot = Foot("Right Foot", 0.15f).Transform;
        rig.limbRoots = [shoulderL.Transform, shoulderR.Transform, hipL.Transform, hipR.Transform];
        rig.limbs =
        [
            Part("Left Arm", t, MeshBuilder.Box(new Vector3(0.09f * size, 0.09f * size, 1f)), Suit, Vector3.Zero).Transform,
            Part("Right Arm", t, MeshBuilder.Box(new Vector3(0.09f * size, 0.09f * size, 1f)), Suit, Vector3.Zero).Transform,
            Part("Left Leg", t, MeshBuilder.Box(new Vector3(0.13f * size, 0.13f * size, 1f)), Suit, Vector3.Zero).Transform,
            Part("Right Leg", t, MeshBuilder.Box(new Vector3(0.13f * size, 0.13f * size, 1f)), Suit, Vector3.Zero).Transform,
        ];

        // Reference hands (never drawn) hold the grip pose the fingers copy.
        var refs = SceneObject.Create("Hand References", t, Vector3.Zero);
        refs.SetActive(false);
        ik.leftHandRef = ReferenceHand(refs.Transform, "Left Hand Reference");
        ik.rightHandRef = ReferenceHand(refs.Transform, "Right Hand Reference");
        return fig;
    }

    /// <summary>A helmet (a rider's in white, a driver's in the suit's colour) with a dark visor, in one mesh.</summary>
    private Mesh HeadMesh(float size)
    {
        var m = new PartMesh();
        var shell = PartMesh.Rgb(_profile.motorbike ? Helmet.Color : Suit.Color * 1.3f);
        m.Add(0, MeshBuilder.Sphere(0.14f * size, 10), Matrix4x4.Identity, shell);
        m.Box(0, new Vector3(0f, 0.01f * size, 0.115f * size), new Vector3(0.2f * size, 0.075f * size, 0.06f * size), new Color32(18, 20, 26, 255));
        return m.Build("Helmet");
    }

    private Transform Hand(Transform parent, string name, Vector3 localPos)
    {
        var hand = Part(name, parent, MeshBuilder.Box(new Vector3(0.09f, 0.06f, 0.15f)), Seat, localPos);
        // The fingers are bones the grip poses turn; a gloved hand is one mitten at this size.
        for (int i = 0; i < 2; i++)
        {
            var finger = SceneObject.Create("Finger " + (i + 1), hand.Transform, new Vector3(0f, 0f, 0.06f));
            SceneObject.Create("Finger Mesh", finger.Transform, new Vector3(0f, 0f, 0.03f));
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
