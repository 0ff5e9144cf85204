using System.Numerics;
using Korvex.Engine;

namespace Korvex;

/// <summary>
/// One wheel's surface effects, beside its wheel collider. Every frame it finds what the wheel rolls on (a physic
/// material by name, then a terrain layer by its dominant texture), takes that surface's particles, skid sound,
/// skid-mark and penalty settings from the scene's <see cref="SurfaceManager"/> and, while <see cref="shouldEmit"/>
/// is set (by the vehicle controller when the wheel slips, or on an off-road surface at speed), emits particles,
/// lays skid marks through the scene's <see cref="Skidmark"/> and turns the skid sound up.
/// Without a surface table in the scene the wheel does nothing.
/// </summary>
public sealed class Wheels : Component
{
    private const string InstanceSuffix = " (Instance)";

    public SurfaceManager? surfaceManager;
    public Texture? currentTexture;
    public PhysicMaterial? currentPhysicMaterial;
    public WheelCollider? wheelCollider;
    public WheelHit wheelHit;
    public Skidmark? skidmarks;
    public int lastSkid = -1;
    public Terrain? terrain;
    public TerrainData? terrainData;
    public TerrainLayer[]? splatPrototypes;
    public AudioSource? skidAudioSource;
    public bool shouldEmit;
    public bool wheelOnPenaltySurface;
    public ParticleSystem? particleToEmit;
    public bool useSkidmarks;
    public List<string> wheelParticleChildren = new();

    // The clone name of every particle template (built at set-up), so that matching a surface allocates nothing.
    private readonly List<(ParticleSystem template, string cloneName)> _cloneNames = new();

    /// <summary>
    /// Sets the wheel collider's suspension spring and damper (the target position stays), its mass and a damping
    /// rate of 1.
    /// </summary>
    public void SetupWheelCollider(float mass, float spring, float damper)
    {
        wheelCollider ??= GetComponent<WheelCollider>();
        if (wheelCollider == null) return;
        var s = wheelCollider.SuspensionSpring;
        s.Spring = spring;
        s.Damper = damper;
        wheelCollider.SuspensionSpring = s;
        wheelCollider.Mass = mass;
        wheelCollider.WheelDampingRate = 1f;
    }

    protected override void OnStart()
    {
        surfaceManager = SceneObject.FindFirst<SurfaceManager>();
        if (surfaceManager == null) return;

        wheelCollider ??= GetComponent<WheelCollider>();
        skidmarks = SceneObject.FindFirst<Skidmark>();
        skidAudioSource = GetComponent<AudioSource>();
        if (skidAudioSource != null)
        {
            skidAudioSource.SpatialBlend = 1f;
            skidAudioSource.Loop = true;
        }

        foreach (var e in surfaceManager.terrainSurfaceTypes) CreateParticle(e.skidParticle);
        foreach (var e in surfaceManager.physicMaterialSurface) CreateParticle(e.skidParticle);

        terrain = Terrain.ActiveTerrain;
        if (terrain != null)
        {
            terrainData = terrain.TerrainData;
            splatPrototypes = terrain.TerrainLayers;
        }
    }

    private void CreateParticle(ParticleSystem? template)
    {
        if (template == null) return;
        string name = template.SceneObject.Name + "(Clone)";
        _cloneNames.Add((template, name));
        if (wheelParticleChildren.Contains(name)) return;
        var copy = SceneObject.Instantiate(template.SceneObject, Transform.Position, Quaternion.Identity, Transform);
        copy.Name = name;
        var ps = copy.GetComponent<ParticleSystem>();
        if (ps != null) ps.Emitting = false;
        wheelParticleChildren.Add(name);
    }

    protected override void OnUpdate()
    {
        if (surfaceManager == null || wheelCollider == null) return;
        if (skidAudioSource != null && !skidAudioSource.IsPlaying) skidAudioSource.Play();
        wheelCollider.GetGroundHit(out wheelHit);
        PhysicMaterialPass();
        TerrainPass();
        Emit();
    }

    private void PhysicMaterialPass()
    {
        var collider = wheelHit.Collider;
        if (collider == null) return;
        // The shared material, not the collider's own copy: only its name is read, and a copy made the first time a
        // wheel meets each road piece would allocate in the race loop. The name matches the same either way.
        var material = collider.SharedMaterial;
        if (material == null) return;
        currentPhysicMaterial = material;
        var list = surfaceManager!.physicMaterialSurface;
        for (int i = 0; i < list.Count; i++)
        {
            var entry = list[i];
            if (entry.physicMaterial != null && MaterialMatches(material.Name, entry.physicMaterial.Name)) Apply(entry);
        }
    }

    /// <summary>
    /// A collider's material (or its own copy) matches an entry's material when its name, with every " (Instance)" removed
    /// (left to right, as a text replacement does), equals the entry's name in full and case-sensitively. Compared
    /// in place: wheels cross from one road piece to the next every few seconds, and a trimmed copy of the name each
    /// time would allocate in the race loop.
    /// </summary>
    internal static bool MaterialMatches(string instanceName, string entryName)
    {
        int j = 0;
        for (int i = 0; i < instanceName.Length;)
        {
            if (instanceName.AsSpan(i).StartsWith(InstanceSuffix, StringComparison.Ordinal)) { i += InstanceSuffix.Length; continue; }
            if (j >= entryName.Length || instanceName[i] != entryName[j]) return false;
            i++;
            j++;
        }
        return j == entryName.Length;
    }

    private void TerrainPass()
    {
        if (terrain == null) return;
        var collider = wheelHit.Collider;
        if (collider != null)
        {
            if (collider.SceneObject.GetComponent<Terrain>() != null && splatPrototypes is { Length: > 0 })
                currentTexture = splatPrototypes[GetTerrainTexture(Transform.Position)].DiffuseTexture;
            else
                currentTexture = null;
        }
        var list = surfaceManager!.terrainSurfaceTypes;
        for (int i = 0; i < list.Count; i++)
            if (list[i].texture != null && ReferenceEquals(list[i].texture, currentTexture)) Apply(list[i]);
    }

    private ParticleSystem? _particleTemplate;

    private void Apply(SurfaceManager.SurfaceEntry entry)
    {
        if (skidAudioSource != null && entry.skidSound != null) skidAudioSource.Clip = entry.skidSound;
        if (entry.skidParticle != null && !ReferenceEquals(entry.skidParticle, _particleTemplate))
        {
            // Looked up when the surface's particle changes, not every frame on the same ground.
            _particleTemplate = entry.skidParticle;
            string? name = null;
            for (int i = 0; i < _cloneNames.Count && name == null; i++)
                if (ReferenceEquals(_cloneNames[i].template, entry.skidParticle)) name = _cloneNames[i].cloneName;
            name ??= entry.skidParticle.SceneObject.Name + "(Clone)";
            var t = Transform;
            for (int i = 0; i < t.ChildCount; i++)
            {
                var child = t.GetChild(i).SceneObject;
                if (child.Name == name) { particleToEmit = child.GetComponent<ParticleSystem>(); break; }
            }
        }
        if (entry.surfaceType == SurfaceManager.SurfaceType.OffRoad && skidAudioSource != null)
        {
            var body = wheelCollider!.AttachedRigidbody;
            if (body != null && body.Velocity.Length() > 5f) shouldEmit = true;
        }
        useSkidmarks = entry.allowSkidmark;
        wheelOnPenaltySurface = entry.isPenaltySurface;
    }

    private void Emit()
    {
        if (shouldEmit && wheelCollider!.IsGrounded)
        {
            particleToEmit?.Emit(1);
            if (skidmarks != null)
            {
                if (useSkidmarks)
                {
                    var body = wheelCollider.AttachedRigidbody;
                    var v = body != null ? body.Velocity : Vector3.Zero;
                    lastSkid = skidmarks.AddSkidMark(wheelHit.Point + v * Time.FixedDeltaTime, wheelHit.Normal, 0.5f, lastSkid);
                }
                else lastSkid = -1;
            }
            if (skidAudioSource != null)
                skidAudioSource.Volume = MathF.Abs(wheelHit.SidewaysSlip) + MathF.Abs(wheelHit.ForwardSlip) + 0.5f;
        }
        else
        {
            lastSkid = -1;
            if (skidAudioSource != null) skidAudioSource.Volume -= Time.DeltaTime;
        }
    }

    /// <summary>The index of the dominant terrain layer under a world position (the scene's terrain is read again).</summary>
    public int GetTerrainTexture(Vector3 worldPos)
    {
        var t = Terrain.ActiveTerrain;
        if (t == null) return 0;
        int layers = t.TerrainLayers.Length;
        if (layers == 0) return 0;
        Span<float> weights = layers <= 32 ? stackalloc float[layers] : new float[layers];
        int n = t.GetAlphaWeights(worldPos, weights);
        return DominantLayer(weights[..n]);
    }

    /// <summary>The index of the largest weight; ties keep the lower index, all zero gives 0.</summary>
    internal static int DominantLayer(ReadOnlySpan<float> weights)
    {
        int best = 0;
        float max = weights.Length > 0 ? weights[0] : 0f;
        for (int i = 1; i < weights.Length; i++)
            if (weights[i] > max) { max = weights[i]; best = i; }
        return best;
    }
}
