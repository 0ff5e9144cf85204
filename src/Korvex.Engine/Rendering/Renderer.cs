namespace Korvex.Engine.Rendering;

/// <summary>
/// Something a camera draws: mesh renderers, particle systems and world texts. Drawn by every enabled camera whose
/// culling mask holds the object's layer, while the renderer is enabled and its object active. Before a camera
/// draws it, every component of the object gets <see cref="Component.OnWillRenderObject"/> (once per camera per frame).
/// </summary>
public abstract class Renderer : Component
{
    private Material[] _materials = Array.Empty<Material>();
    private bool _instanced;

    /// <summary>The materials, one per submesh, shared with other renderers.</summary>
    public Material[] SharedMaterials { get => _materials; set { _materials = value ?? Array.Empty<Material>(); _instanced = false; } }

    /// <summary>The first shared material (null when there is none); setting it replaces the first slot.</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (value == null) { _materials = Array.Empty<Material>(); return; }
            if (_materials.Length == 0) _materials = new[] { value };
            else _materials[0] = value;
            _instanced = false;
        }
    }

    /// <summary>This renderer's own copies of its materials (made on first use, named "… (Instance)"), so changes touch only it.</summary>
    public Material[] Materials
    {
        get
        {
            if (!_instanced)
            {
                var copies = new Material[_materials.Length];
                for (int i = 0; i < copies.Length; i++)
                    copies[i] = new Material(_materials[i]) { Name = _materials[i].Name + " (Instance)" };
                _materials = copies;
                _instanced = true;
            }
            return _materials;
        }
        set => SharedMaterials = value;
    }

    /// <summary>The first of <see cref="Materials"/>.</summary>
    public Material? Material
    {
        get { var m = Materials; return m.Length > 0 ? m[0] : null; }
        set => SharedMaterial = value;
    }

    public ShadowCastingMode ShadowCastingMode { get; set; } = ShadowCastingMode.On;
    public bool ReceiveShadows { get; set; } = true;
    public bool UseLightProbes { get; set; } = true;
    /// <summary>Among translucent renderers at the same queue, higher orders draw later (on top).</summary>
    public int SortingOrder { get; set; }

    /// <summary>The box around what is drawn, in world space.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>The batch that draws this renderer's mesh in its place (cameras then skip this renderer), or null.</summary>
    public MeshBatch? BatchedBy { get; internal set; }

    /// <summary>Whether some camera drew this renderer in the last frame.</summary>
    public bool IsVisible { get; internal set; }
    internal int _lastWillRenderFrame = -1;
    internal Camera? _lastWillRenderCamera;
    internal List<Camera>? _willRenderCameras;

    protected override void OnEnable() => EngineContext.Current.Rendering.Add(this);
    protected override void OnDisable() => EngineContext.CurrentOrNull?.Rendering.Remove(this);
}
