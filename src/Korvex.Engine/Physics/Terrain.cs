using System.Numerics;

namespace Korvex.Engine.Physics;

/// <summary>
/// A terrain: its <see cref="TerrainData"/> placed with its minimum corner at the object's position (no rotation or
/// scale). Add a <see cref="TerrainCollider"/> beside it to drive on it. The scene's first enabled terrain is
/// <see cref="ActiveTerrain"/>.
/// </summary>
public sealed class Terrain : Component
{
    public TerrainData? TerrainData { get; set; }

    /// <summary>The first enabled terrain of the active scene, or null.</summary>
    public static Terrain? ActiveTerrain
    {
        get
        {
            var ctx = EngineContext.Current;
            return PhysicsWorld.Of(ctx.Scenes.ActiveScene)?.ActiveTerrain ?? PhysicsWorld.Of(ctx.Scenes.PersistentScene)?.ActiveTerrain;
        }
    }

    /// <summary>The terrain's minimum corner in the world.</summary>
    public Vector3 GetPosition() => Transform.Position;

    /// <summary>The terrain's layers (empty without data).</summary>
    public TerrainLayer[] TerrainLayers => TerrainData?.TerrainLayers ?? Array.Empty<TerrainLayer>();

    /// <summary>The height of the surface under a world position, relative to the terrain's origin (as the collider has it).</summary>
    public float SampleHeight(Vector3 worldPosition)
    {
        var d = TerrainData;
        if (d == null) return 0f;
        Vector3 p = worldPosition - Transform.Position;
        return d.InterpolatedHeightAt(p.X, p.Z);
    }

    /// <summary>The alpha-map cell under a world position (clamped to the map).</summary>
    public (int X, int Z) AlphamapCell(Vector3 worldPosition)
    {
        var d = TerrainData;
        if (d == null || d.AlphamapWidth == 0) return (0, 0);
        Vector3 p = worldPosition - Transform.Position;
        int x = (int)(p.X / d.Size.X * d.AlphamapWidth);
        int z = (int)(p.Z / d.Size.Z * d.AlphamapHeight);
        return (Math.Clamp(x, 0, d.AlphamapWidth - 1), Math.Clamp(z, 0, d.AlphamapHeight - 1));
    }

    /// <summary>The layer weights of the alpha-map cell under a world position; returns how many were written.</summary>
    public int GetAlphaWeights(Vector3 worldPosition, Span<float> weights)
    {
        var d = TerrainData;
        if (d == null) return 0;
        var (x, z) = AlphamapCell(worldPosition);
        return d.GetAlphaWeights(x, z, weights);
    }

    protected override void OnEnable() => PhysicsWorld.For(SceneObject)?.AddTerrain(this);
    protected override void OnDisable() => PhysicsWorld.Of(SceneObject.Scene ?? EngineContext.Current.Scenes.ActiveScene)?.RemoveTerrain(this);
}
