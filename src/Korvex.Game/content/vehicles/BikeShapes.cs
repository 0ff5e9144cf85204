using System.Numerics;
using Korvex.Engine;

namespace Korvex;

/// <summary>
/// The shaped parts of a motorbike: the leaning chassis in one mesh (a lofted tank, seat and tail in paint and
/// black, frame rails, engine with fins, swingarm, exhaust, tail lamp and, on a sports bike, a full fairing with
/// its screen), the handlebars with fork and headlamp in another, and the brake lamp.
/// </summary>
internal static class BikeShapes
{
    private static readonly Color32 Black = new(16, 16, 18, 255);
    private static readonly Color32 Seat = new(28, 24, 22, 255);
    private static readonly Color32 Metal = new(120, 122, 128, 255);
    private static readonly Color32 Chrome = new(185, 188, 194, 255);
    private static readonly Color32 Screen = new(40, 52, 70, 255);
    private static readonly Color32 TailLamp = new(110, 10, 12, 255);

    public static Mesh Chassis(VehicleProfile s, float frameY)
    {
        var m = new PartMesh(2);
        var white = new Color32(255, 255, 255, 255);
        var trim = PartMesh.Rgb(s.trimColor);
        float r = s.wheelRadius, z = s.wheelbase * 0.5f;

        // Frame rails from the steering head down to the swingarm pivot, and the engine between them.
        var head = new Vector3(0f, frameY + 0.3f, z - 0.3f);
        var pivot = new Vector3(0f, r + 0.08f, -0.2f);
        for (int side = -1; side <= 1; side += 2)
            Beam(m, head + new Vector3(side * 0.09f, 0f, 0f), pivot + new Vector3(side * 0.09f, 0.15f, 0f), 0.06f, trim);
        m.Box(1, new(0f, frameY - 0.08f, 0.05f), new(0.34f, 0.3f, 0.46f), Metal);
        for (int i = 0; i < 4; i++) m.Box(1, new(0f, frameY + 0.1f + i * 0.035f, 0.12f), new(0.3f - i * 0.02f, 0.018f, 0.3f), Black);
        Beam(m, pivot, new Vector3(0f, r, -z), 0.08f, trim);

        // Tank, seat and tail: one lofted line from the steering head to the tail.
        var tank = new List<Vector3[]>
        {
            Round(z - 0.28f, frameY + 0.22f, 0.12f, 0.1f),
            Round(z - 0.45f, frameY + 0.3f, 0.19f, 0.15f),
            Round(0.05f, frameY + 0.28f, 0.2f, 0.14f),
            Round(-0.12f, frameY + 0.2f, 0.15f, 0.08f),
        };
        m.Loft(0, tank, white);
        var seat = new List<Vector3[]>
        {
            Round(-0.1f, frameY + 0.21f, 0.16f, 0.05f),
            Round(-0.45f, frameY + 0.22f, 0.15f, 0.05f),
            Round(-0.6f, frameY + 0.27f, 0.12f, 0.05f),
        };
        m.Loft(1, seat, Seat);
        var tail = new List<Vector3[]>
        {
            Round(-0.5f, frameY + 0.2f, 0.14f, 0.07f),
            Round(-0.8f, frameY + 0.26f, 0.11f, 0.06f),
            Round(-0.98f, frameY + 0.3f, 0.06f, 0.04f),
        };
        m.Loft(0, tail, white);
        m.Box(1, new(0f, frameY + 0.28f, -0.975f), new(0.13f, 0.06f, 0.04f), TailLamp);

        // The exhaust along the right side.
        m.Add(1, Pipe, Matrix4x4.CreateRotationX(MathF.PI / 2f - 0.12f) * Matrix4x4.CreateTranslation(0.2f, r + 0.12f, -0.5f), Chrome);

        if (s.fairing)
        {
            // A full fairing round the front of the engine up to the bars, with a dark screen on top.
            var nose = new List<Vector3[]>
            {
                Round(-0.05f, frameY, 0.22f, 0.2f),
                Round(z - 0.5f, frameY + 0.08f, 0.24f, 0.24f),
                Round(z - 0.22f, frameY + 0.2f, 0.17f, 0.18f),
                Round(z - 0.08f, frameY + 0.26f, 0.08f, 0.09f),
            };
            m.Loft(0, nose, white, capFirst: false);
            m.Quad(1, new(-0.13f, frameY + 0.42f, z - 0.24f), new(0.13f, frameY + 0.42f, z - 0.24f), new(0.1f, frameY + 0.6f, z - 0.38f), new(-0.1f, frameY + 0.6f, z - 0.38f), Screen, new Vector3(0f, 0.6f, 1f));
        }
        return m.Build(s.resourceName + " Chassis");
    }

    /// <summary>The bar with grips, the fork legs down to the front axle and the headlamp (in the handlebars' space).</summary>
    public static Mesh Handlebars(VehicleProfile s, Vector3 toAxle, bool withHeadlamp)
    {
        var m = new PartMesh();
        m.Box(0, Vector3.Zero, new(0.62f, 0.035f, 0.035f), Metal);
        for (int side = -1; side <= 1; side += 2)
        {
            m.Box(0, new(side * 0.3f, 0f, 0f), new(0.12f, 0.05f, 0.05f), Black);
            var top = new Vector3(side * (s.wheelWidth * 0.5f + 0.04f), -0.02f, 0f);
            Beam(m, top, top + toAxle, 0.05f, Chrome, 0);
        }
        if (withHeadlamp)
        {
            m.Box(0, new(0f, -0.12f, 0.1f), new(0.2f, 0.16f, 0.1f), Black);
            m.Box(0, new(0f, -0.12f, 0.152f), new(0.16f, 0.12f, 0.01f), PartMesh.Lamp(255, 250, 225));
        }
        return m.Build(s.resourceName + " Handlebars");
    }

    /// <summary>Where the brake lamp sits on the chassis (its mesh is built round this point).</summary>
    public static Vector3 BrakeLampAt(float frameY) => new(0f, frameY + 0.28f, -0.985f);

    public static Mesh BrakeLamp(VehicleProfile s)
    {
        var m = new PartMesh();
        m.Box(0, Vector3.Zero, new(0.14f, 0.065f, 0.04f), PartMesh.Lamp(255, 30, 20));
        return m.Build(s.resourceName + " Brake Lamp");
    }

    private static Mesh Pipe => s_pipe.Value;
    private static readonly Lazy<Mesh> s_pipe = new(() => MeshBuilder.Cylinder(0.055f, 0.75f, 8));

    /// <summary>Six points round a rounded section at <paramref name="z"/>, centred at height <paramref name="y"/>.</summary>
    private static Vector3[] Round(float z, float y, float halfWidth, float halfHeight)
    {
        var ring = new Vector3[6];
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.Tau / 6f + MathF.PI / 6f;
            ring[i] = new Vector3(MathF.Cos(a) * halfWidth, y + MathF.Sin(a) * halfHeight, z);
        }
        return ring;
    }

    /// <summary>A square-sectioned bar from <paramref name="from"/> to <paramref name="to"/>.</summary>
    private static void Beam(PartMesh m, Vector3 from, Vector3 to, float thickness, Color32 colour, int submesh = 1)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1e-4f) return;
        m.Box(submesh, (from + to) * 0.5f, new Vector3(thickness, thickness, len), colour, MathEx.LookRotation(d / len, MathEx.Up));
    }
}
