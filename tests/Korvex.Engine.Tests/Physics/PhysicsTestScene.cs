/*
 * Gives the physics tests an engine without a window, shorthand for common objects and a component
 * that counts callbacks. A test creates a PhysicsTestScene first, because the static helpers take
 * no engine and put their objects in whichever scene is active; it then advances time with Step or
 * Seconds and disposes the scene to shut the engine down. Colliders made here stay static until
 * Body adds a Rigidbody to the same object. ReportRecorder goes on an object before the steps
 * whose reports it should count.
 */
using System.Numerics;

namespace Korvex.Engine.Tests.PhysicsTests;

/// <summary>A headless engine with helpers to build small physics scenes; objects go into the live active scene.</summary>
internal sealed class PhysicsTestScene : IDisposable
{
    public TestEngine Engine { get; } = new();

    public void Step(int frames = 1) => Engine.Step(frames);
    /// <summary>
    /// Turns simulated time into frames of 0.02 s, so 3 s is 150 steps. Rounding keeps a float
    /// quotient just under a whole number, as 0.3 / 0.02 may be, from losing a frame.
    /// </summary>
    public void Seconds(float s) => Engine.Step((int)MathF.Round(s / 0.02f));

    public static SceneObject Box(string name, Vector3 position, Vector3 size, int layer = Layers.Default, bool trigger = false)
    {
        var o = new SceneObject(name);
        o.Layer = layer;
        o.Transform.Position = position;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return o;
    }

    /// <summary>A static ground box whose top face is at y = 0.</summary>
    public static SceneObject GroundBox(float size = 200f) => Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(size, 1f, size), Layers.Ground);

    /// <summary>A static triangle-mesh ground at y = 0, a grid of <paramref name="cells"/>² quads, front faces up.</summary>
    public static SceneObject GroundMesh(float size = 200f, int cells = 20)
    {
        var o = new SceneObject("GroundMesh") { Layer = Layers.Ground };
        var mc = o.AddComponent<MeshCollider>();
        // One more vertex than cells along a side, since neighbouring quads share their corners:
        // 20 cells need 21 × 21 = 441 vertices.
        int n = cells + 1;
        var v = new Vector3[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                v[z * n + x] = new Vector3(-size / 2 + size * x / cells, 0, -size / 2 + size * z / cells);
        var t = new List<int>();
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // Corners of a cell: b is one step along x from a, c one step along z, d both. The
                // order a, c, d gives (c - a) × (d - a) pointing to +Y, which makes the upper side
                // the front.
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                t.AddRange(new[] { a, c, d, a, d, b });
            }
        mc.Vertices = v;
        mc.Triangles = t.ToArray();
        return o;
    }

    public static Rigidbody Body(SceneObject o, float mass = 1f)
    {
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public void Dispose() => Engine.Dispose();
}

/// <summary>Counts the physics reports an object receives.</summary>
internal sealed class ReportRecorder : Component
{
    public int TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionStay, CollisionExit;
    public Collider? LastOther;
    public Vector3 EnterRelativeVelocity;
    public List<ContactPoint> EnterContacts = new();
    public Transform? EnterRoot;

    /// <summary>
    /// LastOther is shared with OnCollisionEnter, so it holds the latest enter of either kind.
    /// </summary>
    protected internal override void OnTriggerEnter(Collider other) { TriggerEnter++; LastOther = other; }
    protected internal override void OnTriggerStay(Collider other) => TriggerStay++;
    protected internal override void OnTriggerExit(Collider other) => TriggerExit++;
    protected internal override void OnCollisionEnter(Collision collision)
    {
        CollisionEnter++;
        LastOther = collision.Collider;
        EnterRelativeVelocity = collision.RelativeVelocity;
        // ToList keeps a list of the recorder's own to read after the callback has returned.
        EnterContacts = collision.Contacts.ToList();
        EnterRoot = collision.Root;
    }
    protected internal override void OnCollisionStay(Collision collision) => CollisionStay++;
    protected internal override void OnCollisionExit(Collision collision) => CollisionExit++;
}
