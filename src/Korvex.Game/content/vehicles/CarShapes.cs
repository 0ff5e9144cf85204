using System.Numerics;
using Korvex.Engine;

namespace Korvex;

/// <summary>
/// The shaped parts of a car, made from its profile: a body lofted along the car through eight-sided sections
/// (bonnet dropping to the nose, boot, shoulders, an opening for the cabin) with the roof, pillars, mirrors, bumpers,
/// grille, lamps, exhausts, wheel arches and the cockpit inside (floor, door panels, seats, dashboard with dials,
/// headlining); the glass of the cabin; the brake lamps; wheels with tyres and spoked rims; the steering wheel.
/// Submesh 0 of the body is the paint, submesh 1 everything coloured per face.
/// </summary>
internal static class CarShapes
{
    public const int PaintSlot = 0, DetailSlot = 1;

    private static readonly Color32 Black = new(14, 14, 16, 255);
    private static readonly Color32 Grille = new(22, 22, 26, 255);
    private static readonly Color32 Dash = new(58, 58, 64, 255);
    private static readonly Color32 Plate = new(236, 236, 228, 255);
    private static readonly Color32 Chrome = new(170, 172, 178, 255);
    private static readonly Color32 TailLamp = new(110, 10, 12, 255);
    private static readonly Color32 HeadLamp = PartMesh.Lamp(255, 250, 225);
    private static readonly Color32 Dial = PartMesh.Lamp(200, 210, 225);
    private static readonly Color32 BrakeLamp = PartMesh.Lamp(255, 30, 20);

    /// <summary>The measures every part of one car is shaped from.</summary>
    private readonly record struct Frame(float HalfLength, float HalfWidth, float Clearance, float Belt, float CabinHalfWidth,
        float CabinRear, float CabinFront, float Roof, bool OpenTop, float FrontRake, float RearRake)
    {
        public static Frame Of(VehicleProfile s)
        {
            float belt = s.bodyClearance + s.bodySize.Y;
            float zr = s.cabinOffset - s.cabinSize.Z * 0.5f, zf = s.cabinOffset + s.cabinSize.Z * 0.5f;
            bool open = s.cabinSize.Y < 0.3f;
            float front = s.windscreenRake > 0f ? s.windscreenRake : s.cabinSize.Y * 1.5f;
            float rear = s.rearRake > 0f ? s.rearRake : s.cabinSize.Y * 1.1f;
            // The roof keeps at least a fifth of the cabin's length.
            float room = s.cabinSize.Z * 0.8f;
            if (front + rear > room) { float k = room / (front + rear); front *= k; rear *= k; }
            return new Frame(s.bodySize.Z * 0.5f, s.bodySize.X * 0.5f, s.bodyClearance, belt, s.cabinSize.X * 0.5f,
                zr, zf, belt + s.cabinSize.Y, open, front, rear);
        }
    }

    // ---- body ----

    public static Mesh Body(VehicleProfile s)
    {
        var f = Frame.Of(s);
        var m = new PartMesh(2);
        var trim = PartMesh.Rgb(s.trimColor);
        var interior = PartMesh.Rgb(s.cabinColor);
        var white = new Color32(255, 255, 255, 255);

        // Stations along the car, rear to front: (z, width share, bottom lift, top).
        float hl = f.HalfLength, belt = f.Belt;
        var stations = new List<(float z, float w, float lift, float top)>
        {
            (-hl, 0.9f, 0.07f, belt - s.tailDrop - 0.06f),
            (-hl + 0.14f, 1f, 0f, belt - s.tailDrop * 0.3f),
            (MathF.Max(-hl + 0.3f, f.CabinRear), 1f, 0f, belt),
            (MathF.Min(hl - 0.4f, f.CabinFront), 1f, 0f, belt),
            (hl - 0.28f, 0.97f, 0.02f, belt - s.noseDrop),
            (hl, 0.86f, 0.09f, belt - s.noseDrop - 0.1f),
        };
        var rings = new List<Vector3[]>();
        foreach (var (z, w, lift, top) in stations) rings.Add(Section(z, f.HalfWidth * w, f.Clearance + lift, top));
        // The top between the cabin's stations stays open: the cockpit shows through the glass and from its seat.
        int cabinSegment = 2;
        m.Loft(PaintSlot, rings, white, skip: (segment, edge) => segment == cabinSegment && edge == 4);
        // Shoulders beside the opening, from the body's side to the glass.
        var r0 = rings[cabinSegment];
        var r1 = rings[cabinSegment + 1];
        float inner = f.CabinHalfWidth;
        for (int side = -1; side <= 1; side += 2)
        {
            var a = r0[side > 0 ? 4 : 5];
            var b = r1[side > 0 ? 4 : 5];
            m.Quad(PaintSlot, a, b, new Vector3(side * inner, b.Y, b.Z), new Vector3(side * inner, a.Y, a.Z), white, MathEx.Up);
        }

        Cabin(m, s, f, white, interior);
        Cockpit(m, s, f, interior);

        // Front: grille, bumper, lamps, plate.
        float noseTop = belt - s.noseDrop - 0.1f;
        m.Quad(DetailSlot, new(-f.HalfWidth * 0.5f, f.Clearance + 0.14f, hl + 0.004f), new(f.HalfWidth * 0.5f, f.Clearance + 0.14f, hl + 0.004f),
            new(f.HalfWidth * 0.5f, noseTop - 0.05f, hl + 0.004f), new(-f.HalfWidth * 0.5f, noseTop - 0.05f, hl + 0.004f), Grille, MathEx.Forward);
        m.Box(DetailSlot, new(0f, f.Clearance + 0.1f, hl - 0.02f), new(f.HalfWidth * 1.86f, 0.15f, 0.18f), trim);
        m.Box(DetailSlot, new(0f, f.Clearance + 0.1f, -hl + 0.02f), new(f.HalfWidth * 1.86f, 0.15f, 0.18f), trim);
        m.Quad(DetailSlot, new(-0.2f, f.Clearance + 0.05f, hl + 0.075f), new(0.2f, f.Clearance + 0.05f, hl + 0.075f),
            new(0.2f, f.Clearance + 0.15f, hl + 0.075f), new(-0.2f, f.Clearance + 0.15f, hl + 0.075f), Plate, MathEx.Forward);
        m.Quad(DetailSlot, new(-0.2f, f.Clearance + 0.05f, -hl - 0.075f), new(0.2f, f.Clearance + 0.05f, -hl - 0.075f),
            new(0.2f, f.Clearance + 0.15f, -hl - 0.075f), new(-0.2f, f.Clearance + 0.15f, -hl - 0.075f), Plate, MathEx.Back);
        for (int side = -1; side <= 1; side += 2)
        {
            m.Box(DetailSlot, new(side * f.HalfWidth * 0.6f, noseTop + 0.01f, hl - 0.05f), new(f.HalfWidth * 0.5f, 0.09f, 0.12f), HeadLamp);
            m.Box(DetailSlot, new(side * f.HalfWidth * 0.62f, belt - s.tailDrop - 0.1f, -hl + 0.01f), new(f.HalfWidth * 0.52f, 0.09f, 0.08f), TailLamp);
            // Wheel arches: dark wells round the tops of the wheels.
            for (int axle = -1; axle <= 1; axle += 2)
                Arch(m, new Vector3(side * (f.HalfWidth + 0.006f), s.wheelRadius, axle * s.wheelbase * 0.5f), s.wheelRadius * 1.18f, f.Clearance, side);
            // Mirrors on the doors, just behind the windscreen's foot.
            if (!f.OpenTop) m.Box(PaintSlot, new(side * (f.CabinHalfWidth + 0.07f), belt + 0.08f, f.CabinFront - 0.12f), new(0.12f, 0.08f, 0.13f), white);
            // Exhaust pipes under the rear bumper.
            m.Add(DetailSlot, Exhaust, Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(ExhaustAt(s) + new Vector3(side * ExhaustSpacing(s), 0f, 0.05f)), Chrome);
        }
        if (s.spoiler)
        {
            float y = belt - s.tailDrop + 0.22f, z = -hl + 0.22f;
            m.Box(PaintSlot, new(0f, y, z), new(f.HalfWidth * 1.8f, 0.04f, 0.28f), white, MathEx.Euler(-6f, 0f, 0f));
            for (int side = -1; side <= 1; side += 2) m.Box(DetailSlot, new(side * f.HalfWidth * 0.6f, y - 0.11f, z), new(0.05f, 0.2f, 0.12f), trim);
        }
        if (s.bonnetScoop) m.Box(DetailSlot, new(0f, belt - s.noseDrop * 0.3f + 0.02f, f.CabinFront + (hl - f.CabinFront) * 0.45f), new(0.5f, 0.09f, 0.55f), Black);
        return m.Build(s.resourceName + " Body");
    }

    /// <summary>Eight points round the body at <paramref name="z"/>, bottom to shoulders, counter-clockwise seen from the front.</summary>
    private static Vector3[] Section(float z, float w, float bottom, float top)
    {
        float h = MathF.Max(0.05f, top - bottom);
        return
        [
            new(-w * 0.9f, bottom, z), new(w * 0.9f, bottom, z), new(w, bottom + 0.3f * h, z), new(w, bottom + 0.72f * h, z),
            new(w * 0.93f, top, z), new(-w * 0.93f, top, z), new(-w, bottom + 0.72f * h, z), new(-w, bottom + 0.3f * h, z),
        ];
    }

    private static void Arch(PartMesh m, Vector3 centre, float radius, float bottom, int side)
    {
        const int n = 9;
        for (int i = 0; i < n; i++)
        {
            float a0 = i * MathF.PI / n, a1 = (i + 1) * MathF.PI / n;
            var p0 = centre + new Vector3(0f, MathF.Sin(a0), MathF.Cos(a0)) * radius;
            var p1 = centre + new Vector3(0f, MathF.Sin(a1), MathF.Cos(a1)) * radius;
            var c = centre with { Y = MathF.Max(centre.Y, bottom) };
            p0.Y = MathF.Max(p0.Y, bottom); p1.Y = MathF.Max(p1.Y, bottom);
            m.Tri(DetailSlot, c, p0, p1, Black, new Vector3(side, 0f, 0f));
        }
    }

    /// <summary>The roof panel with its pillars (closed cars) or the windscreen frame and roll hoops (open ones).</summary>
    private static void Cabin(PartMesh m, VehicleProfile s, Frame f, Color32 paint, Color32 interior)
    {
        float top = f.Roof + 0.006f, cw = f.CabinHalfWidth, tw = cw * 0.8f;
        if (f.OpenTop)
        {
            var trim = PartMesh.Rgb(s.trimColor);
            // A windscreen frame standing up from the scuttle, and two hoops behind the seats.
            float zf = f.CabinFront, y0 = f.Belt, y1 = f.Belt + 0.3f;
            for (int side = -1; side <= 1; side += 2)
                m.Box(DetailSlot, new(side * cw, (y0 + y1) * 0.5f, zf - 0.05f), new(0.04f, 0.34f, 0.04f), trim, MathEx.Euler(-30f, 0f, 0f));
            m.Box(DetailSlot, new(0f, y1, zf - 0.13f), new(cw * 2f, 0.04f, 0.04f), trim);
            for (int side = -1; side <= 1; side += 2)
            {
                float x = side * cw * 0.45f, z = f.CabinRear - 0.02f;
                m.Box(PaintSlot, new(x, f.Belt + 0.12f, z), new(0.5f, 0.24f, 0.14f), paint);
                m.Box(PaintSlot, new(x, f.Belt + 0.02f, z - 0.35f), new(0.42f, 0.12f, 0.7f), paint, MathEx.Euler(-4f, 0f, 0f));
            }
            return;
        }
        float zRoofBack = f.CabinRear + f.RearRake, zRoofFront = f.CabinFront - f.FrontRake;
        m.Quad(PaintSlot, new(-tw, top, zRoofBack), new(tw, top, zRoofBack), new(tw, top, zRoofFront), new(-tw, top, zRoofFront), paint, MathEx.Up);
        // The roof's edge, so it reads as a panel and not as paper.
        m.Box(PaintSlot, new(0f, top - 0.025f, (zRoofBack + zRoofFront) * 0.5f), new(tw * 2f + 0.02f, 0.05f, zRoofFront - zRoofBack + 0.02f), paint);
        for (int side = -1; side <= 1; side += 2)
        {
            // A, B and C pillars just outside the glass.
            Pillar(m, new(side * (cw + 0.008f), f.Belt, f.CabinFront), new(side * (tw + 0.008f), top, zRoofFront), paint, side);
            Pillar(m, new(side * (cw + 0.008f), f.Belt, f.CabinRear), new(side * (tw + 0.008f), top, zRoofBack), paint, side);
            float zb = (zRoofBack + zRoofFront) * 0.5f - 0.1f;
            Pillar(m, new(side * (cw + 0.008f), f.Belt, zb), new(side * (tw + 0.008f), top, zb), paint, side);
        }
        // The headlining, seen from the driver's seat.
        m.Quad(DetailSlot, new(-tw, top - 0.05f, zRoofBack - 0.1f), new(tw, top - 0.05f, zRoofBack - 0.1f), new(tw, top - 0.05f, zRoofFront + 0.1f),
            new(-tw, top - 0.05f, zRoofFront + 0.1f), interior, MathEx.Down);
        _ = s;
    }

    private static void Pillar(PartMesh m, Vector3 bottom, Vector3 top, Color32 colour, int side)
    {
        var along = Vector3.Normalize(top - bottom);
        var across = Vector3.Normalize(Vector3.Cross(along, new Vector3(side, 0f, 0f))) * 0.035f;
        m.Quad(PaintSlot, bottom - across, bottom + across, top + across, top - across, colour, new Vector3(side, 0.2f, 0f));
        // Its inside, dark, framing the windows from the driver's seat.
        var inward = new Vector3(-side * 0.02f, 0f, 0f);
        m.Quad(DetailSlot, bottom - across + inward, bottom + across + inward, top + across + inward, top - across + inward, Black, new Vector3(-side, 0f, 0f));
    }

    /// <summary>What the driver sees inside: floor, door panels, back wall, seats, console, dashboard and dials.</summary>
    private static void Cockpit(PartMesh m, VehicleProfile s, Frame f, Color32 interior)
    {
        float floor = f.Clearance + 0.1f, w = f.HalfWidth - 0.05f;
        float zr = f.CabinRear - 0.05f, zf = f.CabinFront + 0.35f;
        m.Quad(DetailSlot, new(-w, floor, zr), new(w, floor, zr), new(w, floor, zf), new(-w, floor, zf), Dash, MathEx.Up);
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * w;
            m.Quad(DetailSlot, new(x, floor, zr), new(x, f.Belt, zr), new(x, f.Belt, zf), new(x, floor, zf), interior, new Vector3(-side, 0f, 0f));
        }
        m.Quad(DetailSlot, new(-w, floor, zr), new(w, floor, zr), new(w, f.Belt, zr), new(-w, f.Belt, zr), interior, MathEx.Forward);
        // Seats, the driver's on the left.
        float seatZ = s.cabinOffset - 0.15f;
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * s.cabinSize.X * 0.22f;
            m.Box(DetailSlot, new(x, f.Clearance + 0.17f, seatZ + 0.1f), new(0.44f, 0.12f, 0.48f), interior);
            m.Box(DetailSlot, new(x, f.Clearance + 0.48f, seatZ - 0.16f), new(0.44f, 0.56f, 0.11f), interior, MathEx.Euler(-12f, 0f, 0f));
        }
        m.Box(DetailSlot, new(0f, f.Clearance + 0.28f, seatZ + 0.35f), new(0.2f, 0.32f, 0.8f), Dash);
        // The dashboard under the windscreen, with the driver's dials in a hooded binnacle.
        // Inside the cabin, under the windscreen's foot: nothing of it shows through the bonnet.
        float dashZ = f.CabinFront - 0.14f;
        m.Box(DetailSlot, new(0f, f.Belt - 0.1f, dashZ), new(f.CabinHalfWidth * 2f, 0.2f, 0.36f), Dash);
        float dx = -s.cabinSize.X * 0.22f;
        m.Box(DetailSlot, new(dx, f.Belt + 0.05f, dashZ - 0.1f), new(0.36f, 0.14f, 0.12f), Black);
        for (int i = -1; i <= 1; i += 2)
        {
            float cx = dx + i * 0.085f, y = f.Belt + 0.06f, z = dashZ - 0.163f;
            m.Quad(DetailSlot, new(cx - 0.055f, y - 0.035f, z), new(cx + 0.055f, y - 0.035f, z), new(cx + 0.055f, y + 0.035f, z), new(cx - 0.055f, y + 0.035f, z), Dial, MathEx.Back);
        }
    }

    // ---- glass ----

    /// <summary>The cabin's windows: the windscreen, the side windows and the rear window (an open car: the windscreen only).</summary>
    public static Mesh Glass(VehicleProfile s)
    {
        var f = Frame.Of(s);
        var m = new PartMesh();
        var clear = new Color32(255, 255, 255, 255);
        float cw = f.CabinHalfWidth, tw = cw * 0.8f;
        if (f.OpenTop)
        {
            float zf = f.CabinFront, y0 = f.Belt, y1 = f.Belt + 0.3f;
            var lean = 0.3f * MathF.Tan(30f * MathEx.Deg2Rad);
            m.Quad(0, new(-cw, y0, zf), new(cw, y0, zf), new(cw, y1, zf - lean), new(-cw, y1, zf - lean), clear, new Vector3(0f, 0.5f, 1f));
            return m.Build(s.resourceName + " Glass");
        }
        float base0 = f.Belt, top = f.Roof;
        float zRoofBack = f.CabinRear + f.RearRake, zRoofFront = f.CabinFront - f.FrontRake;
        Vector3 BL(float z) => new(-cw, base0, z);
        Vector3 BR(float z) => new(cw, base0, z);
        Vector3 TL(float z) => new(-tw, top, z);
        Vector3 TR(float z) => new(tw, top, z);
        // Windscreen and rear window.
        m.Quad(0, BL(f.CabinFront), BR(f.CabinFront), TR(zRoofFront), TL(zRoofFront), clear, new Vector3(0f, f.FrontRake, top - base0));
        m.Quad(0, BL(f.CabinRear), BR(f.CabinRear), TR(zRoofBack), TL(zRoofBack), clear, new Vector3(0f, f.RearRake, -(top - base0)));
        // Side windows.
        for (int side = -1; side <= 1; side += 2)
        {
            var o = new Vector3(side, 0.2f, 0f);
            Vector3 B(float z) => side < 0 ? BL(z) : BR(z);
            Vector3 T(float z) => side < 0 ? TL(z) : TR(z);
            m.Tri(0, B(f.CabinFront), B(zRoofFront), T(zRoofFront), clear, o);
            m.Quad(0, B(zRoofFront), B(zRoofBack), T(zRoofBack), T(zRoofFront), clear, o);
            m.Tri(0, B(zRoofBack), B(f.CabinRear), T(zRoofBack), clear, o);
        }
        return m.Build(s.resourceName + " Glass");
    }

    // ---- lamps, wheels, steering wheel ----

    /// <summary>Where the left brake lamp sits: the brake lamps' mesh is built around it.</summary>
    public static Vector3 BrakeLampAt(VehicleProfile s)
    {
        var f = Frame.Of(s);
        return new Vector3(-f.HalfWidth * 0.62f, f.Belt - s.tailDrop - 0.1f, -f.HalfLength + 0.005f);
    }

    /// <summary>The brake lamps, over the tail lamps, lit while braking, around the left lamp (<see cref="BrakeLampAt"/>).</summary>
    public static Mesh BrakeLamps(VehicleProfile s)
    {
        var f = Frame.Of(s);
        var m = new PartMesh();
        var left = BrakeLampAt(s);
        for (int side = -1; side <= 1; side += 2)
            m.Box(0, new Vector3(side * f.HalfWidth * 0.62f, left.Y, left.Z) - left, new(f.HalfWidth * 0.54f, 0.1f, 0.09f), BrakeLamp);
        return m.Build(s.resourceName + " Brake Lamps");
    }

    public static Vector3 ExhaustAt(VehicleProfile s) => new(0f, s.bodyClearance + 0.08f, -s.bodySize.Z * 0.5f - 0.06f);
    public static float ExhaustSpacing(VehicleProfile s) => s.bodySize.X * 0.25f;
    private static Mesh Exhaust => s_exhaust.Value;
    private static readonly Lazy<Mesh> s_exhaust = new(() => MeshBuilder.Cylinder(0.045f, 0.22f, 8));

    /// <summary>
    /// A wheel on an axle along X: a tyre with rounded shoulders and a tread, and a rim of five spokes round a hub cap
    /// on the outside (<paramref name="hubSide"/> −1 left, 1 right, 0 both sides: a motorbike's).
    /// </summary>
    public static Mesh Wheel(float radius, float width, int hubSide, Color rim)
    {
        var m = new PartMesh();
        var tyre = new Color32(22, 22, 24, 255);
        var wall = new Color32(36, 36, 38, 255);
        var metal = PartMesh.Rgb(rim);
        var dark = new Color32(40, 40, 44, 255);
        // Twelve sides: round enough at racing distances, and every triangle costs a software rasteriser its set-up.
        const int n = 12;
        float h = width * 0.5f;
        m.TubeX(0, Vector3.Zero, -h, radius * 0.93f, -h * 0.6f, radius, n, wall);
        m.TubeX(0, Vector3.Zero, -h * 0.6f, radius, h * 0.6f, radius, n, tyre);
        m.TubeX(0, Vector3.Zero, h * 0.6f, radius, h, radius * 0.93f, n, wall);
        for (int side = -1; side <= 1; side += 2)
        {
            bool hub = hubSide == 0 || hubSide == side;
            var face = new Vector3(side * h, 0f, 0f);
            if (!hub) { m.DiscX(0, face, 0f, radius * 0.93f, n, wall, side); continue; }
            // The side wall round a dark wheel well, five spokes from the hub to the rim and the cap.
            m.DiscX(0, face, radius * 0.62f, radius * 0.93f, n, wall, side);
            m.DiscX(0, face, 0f, radius * 0.62f, n, dark, side);
            var lift = new Vector3(side * 0.012f, 0f, 0f);
            for (int k = 0; k < 5; k++)
            {
                float a = k * MathF.Tau / 5f;
                var dir = new Vector3(0f, MathF.Cos(a), MathF.Sin(a));
                var across = new Vector3(0f, -dir.Z, dir.Y) * radius * 0.09f;
                var p0 = face + lift + dir * radius * 0.14f;
                var p1 = face + lift + dir * radius * 0.6f;
                m.Quad(0, p0 - across, p1 - across * 1.4f, p1 + across * 1.4f, p0 + across, metal, new Vector3(side, 0f, 0f));
            }
            m.DiscX(0, face + lift, radius * 0.55f, radius * 0.64f, n, metal, side);
            m.DiscX(0, face + lift * 1.3f, 0f, radius * 0.17f, 6, metal, side);
        }
        return m.Build("Wheel");
    }

    /// <summary>A steering wheel in the XY plane (its column along Z): rim, three spokes and a boss.</summary>
    public static Mesh SteeringWheel(float size)
    {
        var m = new PartMesh();
        var rim = new Color32(20, 20, 22, 255);
        var metal = new Color32(120, 122, 128, 255);
        float r = 0.18f * size;
        m.Ring(0, Vector3.Zero, r, 0.032f, 14, rim);
        m.Box(0, new(0f, 0f, 0.01f), new(0.08f * size, 0.08f * size, 0.04f), metal);
        m.Box(0, new(-r * 0.5f, -0.01f, 0.01f), new(r * 0.95f, 0.03f, 0.02f), metal);
        m.Box(0, new(r * 0.5f, -0.01f, 0.01f), new(r * 0.95f, 0.03f, 0.02f), metal);
        m.Box(0, new(0f, -r * 0.5f, 0.01f), new(0.03f, r * 0.95f, 0.02f), metal);
        return m.Build("Steering Wheel");
    }
}
