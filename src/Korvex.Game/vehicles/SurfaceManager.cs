using Korvex.Engine;

namespace Korvex;

/// <summary>
/// The race scene's surface table: which terrain layers (by diffuse texture) and which physic materials (by name)
/// are on-road or off-road, which particles and skid sound a slipping wheel makes on them, whether they take skid
/// marks and whether they are a penalty surface. One per race scene; the wheels find it at set-up.
/// </summary>
public sealed class SurfaceManager : Component
{
    public enum SurfaceType { OnRoad = 0, OffRoad = 1 }

    /// <summary>A surface entry: what a wheel does on it. Terrain entries name a texture, material entries a material.</summary>
    [Serializable]
    public abstract class SurfaceEntry
    {
        public string surfaceName = "";
        public SurfaceType surfaceType;
        public ParticleSystem? skidParticle;
        public AudioClip? skidSound;
        public bool allowSkidmark;
        public bool isPenaltySurface;
    }

    /// <summary>A terrain layer, identified by its diffuse texture.</summary>
    [Serializable]
    public sealed class TerrainSurface : SurfaceEntry
    {
        public Texture? texture;
    }

    /// <summary>A collider's physic material, identified by its name.</summary>
    [Serializable]
    public sealed class PhysicMaterialSurface : SurfaceEntry
    {
        public PhysicMaterial? physicMaterial;
    }

    public List<TerrainSurface> terrainSurfaceTypes = new();
    public List<PhysicMaterialSurface> physicMaterialSurface = new();
}
