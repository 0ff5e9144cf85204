using System.Numerics;
using Korvex.Engine;

namespace Korvex;

/// <summary>
/// A soft shadow under a vehicle: a patch laid on the ground straight below it (found by a ray each frame), turned
/// with the vehicle and fading as the vehicle rises off the ground. The patches of every vehicle of a scene are one
/// mesh (<see cref="VehicleShadows"/>), drawn in one call. Drawing only: it changes nothing in the race.
/// </summary>
public sealed class BlobShadow : Component
{
    /// <summary>The patch's size across and along the vehicle, metres.</summary>
    public Vector2 size = new(2.2f, 4.6f);
    /// <summary>Darkness at the middle with the vehicle on the ground (0 to 1).</summary>
    public float darkness = 0.7f;
    /// <summary>Height above the ground at which the shadow has faded out, metres.</summary>
    public float fadeHeight = 4f;
    /// <summary>Lay the shadow without a window too (tests); otherwise a headless game spends no ray on it.</summary>
    public bool castWhenHeadless;

    private VehicleShadows? _shadows;
    private int _slot = -1;

    /// <summary>Whether the patch lies on the ground this frame (false while the vehicle is far above any).</summary>
    public bool Shown { get; private set; }
    /// <summary>Where the patch's middle lies (when <see cref="Shown"/>).</summary>
    public Vector3 Centre { get; private set; }
    /// <summary>The patch's darkness at its middle this frame (0 to 1).</summary>
    public float Opacity { get; private set; }

    protected override void OnEnable()
    {
        if (SceneObject.Scene == null) return;
        // A copied vehicle starts with the slot of the one it was copied from: it takes its own.
        if (_slot >= 0 && _shadows.Alive() && _shadows!.Owns(_slot, this)) return;
        _shadows = VehicleShadows.For(SceneObject.Scene);
        _slot = _shadows.Add(this);
    }

    protected override void OnDisable()
    {
        if (_slot >= 0 && _shadows.Alive() && _shadows!.Owns(_slot, this)) _shadows.Remove(_slot);
        _slot = -1;
        Shown = false;
    }

    protected override void OnLateUpdate()
    {
        if (_slot < 0 || !_shadows.Alive()) return;
        // Nothing is drawn without a window: the ray below each vehicle each frame would be spent for nothing.
        if (!castWhenHeadless && EngineContext.Current.IsHeadless) return;
        var origin = Transform.Position + MathEx.Up * 1.5f;
        if (!Physics.Raycast(origin, MathEx.Down, out var hit, 1.5f + fadeHeight, 1 << Layers.Ground))
        {
            if (Shown) _shadows!.Hide(_slot);
            Shown = false;
            return;
        }
        float height = MathF.Max(0f, hit.Distance - 1.5f);
        Opacity = darkness * (1f - MathEx.Clamp01(height / fadeHeight));
        // Lying on the ground's slope, facing the vehicle's way.
        var forward = Transform.Forward;
        var along = forward - hit.Normal * Vector3.Dot(forward, hit.Normal);
        if (along.LengthSquared() < 1e-6f) along = MathEx.Forward;
        var turn = MathEx.LookRotation(Vector3.Normalize(along), hit.Normal);
        Centre = hit.Point + hit.Normal * 0.04f;
        _shadows!.Place(_slot, Centre, Vector3.Transform(new Vector3(size.X * 0.5f, 0f, 0f), turn), Vector3.Transform(new Vector3(0f, 0f, size.Y * 0.5f), turn), Opacity);
        Shown = true;
    }
}

/// <summary>
/// The vehicles' shadow patches of one scene in one dynamic mesh (four corners per vehicle, a hidden one folded to a
/// point), drawn before the scene's other translucent things: they lie on the ground under all of them.
/// </summary>
public sealed class VehicleShadows : Component
{
    private Mesh _mesh = null!;
    private Vector3[] _vertices = [];
    private Color32[] _colours = [];
    private readonly List<BlobShadow?> _owners = new();
    private int _boundsFrame = -1;
    private Vector3 _min, _max;

    /// <summary>The renderer drawing every patch.</summary>
    public MeshRenderer Renderer { get; private set; } = null!;
    /// <summary>The mesh of every patch (four corners per vehicle, in the order they joined).</summary>
    public Mesh Mesh => _mesh;

    /// <summary>The shadows of <paramref name="scene"/>, made the first time a vehicle there asks.</summary>
    public static VehicleShadows For(Scene scene)
    {
        foreach (var s in SceneObject.FindAll<VehicleShadows>())
            if (s.SceneObject.Scene == scene) return s;
        var o = new SceneObject("Vehicle Shadows");
        var shadows = o.AddComponent<VehicleShadows>();
        shadows._mesh = new Mesh("Vehicle Shadows");
        shadows._mesh.MarkDynamic();
        o.AddComponent<MeshFilter>().Mesh = shadows._mesh;
        shadows.Renderer = o.AddComponent<MeshRenderer>();
        var material = SoftShadows.Material(1f);
        // Before glass, smoke and the like: whatever is translucent stands on or above the ground.
        material.RenderQueue = material.RenderQueue - 1;
        shadows.Renderer.SharedMaterial = material;
        return shadows;
    }

    /// <summary>A free place for <paramref name="owner"/>'s patch (hidden until placed).</summary>
    internal int Add(BlobShadow owner)
    {
        int slot = _owners.IndexOf(null);
        if (slot < 0)
        {
            slot = _owners.Count;
            _owners.Add(owner);
            Grow();
        }
        _owners[slot] = owner;
        Hide(slot);
        return slot;
    }

    internal bool Owns(int slot, BlobShadow owner) => slot >= 0 && slot < _owners.Count && _owners[slot] == owner;

    internal void Remove(int slot)
    {
        if (slot < 0 || slot >= _owners.Count) return;
        Hide(slot);
        _owners[slot] = null;
    }

    /// <summary>Folds a patch to a point: nothing drawn.</summary>
    internal void Hide(int slot)
    {
        int i = slot * 4;
        for (int k = 0; k < 4; k++) { _vertices[i + k] = Vector3.Zero; _colours[i + k] = default; }
        _mesh.MarkChanged();
    }

    /// <summary>Lays patch <paramref name="slot"/> round <paramref name="centre"/> with half-axes <paramref name="across"/> and <paramref name="along"/>.</summary>
    internal void Place(int slot, Vector3 centre, Vector3 across, Vector3 along, float opacity)
    {
        int i = slot * 4;
        _vertices[i] = centre - across - along;
        _vertices[i + 1] = centre + across - along;
        _vertices[i + 2] = centre + across + along;
        _vertices[i + 3] = centre - across + along;
        var c = new Color32(255, 255, 255, Color.ToByte(opacity));
        for (int k = 0; k < 4; k++) _colours[i + k] = c;
        // The box round this frame's patches (every shown one is placed each frame before the drawing).
        var reach = Vector3.Abs(across) + Vector3.Abs(along);
        int frame = EngineContext.Current.Time.FrameCount;
        if (_boundsFrame != frame) { _boundsFrame = frame; _min = centre - reach; _max = centre + reach; }
        else { _min = Vector3.Min(_min, centre - reach); _max = Vector3.Max(_max, centre + reach); }
        _mesh.Bounds = Bounds.FromMinMax(_min, _max + new Vector3(0f, 0.01f, 0f));
        _mesh.MarkChanged();
    }

    /// <summary>Room for one more patch: the arrays grow (the mesh is uploaded anew once).</summary>
    private void Grow()
    {
        int patches = _owners.Count;
        Array.Resize(ref _vertices, patches * 4);
        Array.Resize(ref _colours, patches * 4);
        // Each patch's corners, texture and winding as every soft shadow patch has them; Place moves the corners.
        var corners = new List<Vector3>(patches * 4);
        var uv = new List<Vector2>(patches * 4);
        var triangles = new List<int>(patches * 6);
        for (int p = 0; p < patches; p++) SoftShadows.AddPatch(corners, uv, triangles, Vector3.Zero, Vector2.One);
        var normals = new Vector3[patches * 4];
        Array.Fill(normals, MathEx.Up);
        _mesh.Vertices = _vertices;
        _mesh.Colors32 = _colours;
        _mesh.Uv = uv.ToArray();
        _mesh.Normals = normals;
        _mesh.Triangles = triangles.ToArray();
    }
}
