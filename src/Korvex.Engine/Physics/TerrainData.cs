using System.Numerics;

namespace Korvex.Engine.Physics;

/// <summary>
/// The data of a terrain: a grid of heights over a rectangle of <see cref="Size"/> (x across, y the height of a
/// height of 1, z along), and an alpha map of layer weights over the same rectangle (one weight per
/// <see cref="TerrainLayers"/> entry per cell). Grid and alpha-map indices are [z, x]: row z runs along world z.
/// </summary>
public sealed class TerrainData
{
    private float[,] _heights = new float[2, 2];
    private float[,,] _alpha = new float[1, 1, 0];
    private TerrainLayer[] _layers = Array.Empty<TerrainLayer>();

    /// <summary>World size in metres: x width, y the height of a grid value of 1, z length.</summary>
    public Vector3 Size { get; set; } = new(100f, 10f, 100f);
    /// <summary>Incremented when the heights change (the collider rebuilds).</summary>
    public int Version { get; private set; }

    /// <summary>Grid points along x (at least 2).</summary>
    public int HeightmapWidth => _heights.GetLength(1);
    /// <summary>Grid points along z (at least 2).</summary>
    public int HeightmapHeight => _heights.GetLength(0);
    public int AlphamapWidth => _alpha.GetLength(1);
    public int AlphamapHeight => _alpha.GetLength(0);
    public int AlphamapLayers => _alpha.GetLength(2);

    public TerrainLayer[] TerrainLayers
    {
        get => _layers;
        set => _layers = value ?? Array.Empty<TerrainLayer>();
    }

    /// <summary>The heights, [z, x], each 0..1 of <see cref="Size"/>.y (copied in; values outside are clamped).</summary>
    public void SetHeights(float[,] heights)
    {
        ArgumentNullException.ThrowIfNull(heights);
        int h = heights.GetLength(0), w = heights.GetLength(1);
        if (h < 2 || w < 2) throw new ArgumentException("A height grid needs at least 2 × 2 points.", nameof(heights));
        var copy = new float[h, w];
        for (int z = 0; z < h; z++)
            for (int x = 0; x < w; x++)
            {
                float v = heights[z, x];
                copy[z, x] = float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
            }
        _heights = copy;
        Version++;
    }

    /// <summary>The grid value at a point, 0..1.</summary>
    public float GetHeight(int x, int z) => _heights[Math.Clamp(z, 0, HeightmapHeight - 1), Math.Clamp(x, 0, HeightmapWidth - 1)];

    /// <summary>The alpha map, [z, x, layer]; copied in.</summary>
    public void SetAlphamaps(float[,,] weights)
    {
        ArgumentNullException.ThrowIfNull(weights);
        _alpha = (float[,,])weights.Clone();
    }

    /// <summary>The weights of a block of cells, [z, x, layer] (a new array, as a scene tool would read them).</summary>
    public float[,,] GetAlphamaps(int x, int z, int width, int height)
    {
        var result = new float[height, width, AlphamapLayers];
        for (int j = 0; j < height; j++)
            for (int i = 0; i < width; i++)
                for (int l = 0; l < AlphamapLayers; l++)
                    result[j, i, l] = _alpha[Math.Clamp(z + j, 0, AlphamapHeight - 1), Math.Clamp(x + i, 0, AlphamapWidth - 1), l];
        return result;
    }

    /// <summary>The weights of one cell into <paramref name="weights"/> (one per layer, no allocation); returns how many were written.</summary>
    public int GetAlphaWeights(int x, int z, Span<float> weights)
    {
        int n = Math.Min(weights.Length, AlphamapLayers);
        if (AlphamapWidth == 0 || AlphamapHeight == 0) return 0;
        x = Math.Clamp(x, 0, AlphamapWidth - 1);
        z = Math.Clamp(z, 0, AlphamapHeight - 1);
        for (int l = 0; l < n; l++) weights[l] = _alpha[z, x, l];
        return n;
    }

    /// <summary>The height in metres above the terrain's origin at a local point (x, z in metres), exactly on the collider's triangles.</summary>
    public float InterpolatedHeightAt(float localX, float localZ)
    {
        int w = HeightmapWidth, h = HeightmapHeight;
        float fx = Math.Clamp(localX / Size.X, 0f, 1f) * (w - 1);
        float fz = Math.Clamp(localZ / Size.Z, 0f, 1f) * (h - 1);
        int x0 = Math.Min((int)fx, w - 2), z0 = Math.Min((int)fz, h - 2);
        float tx = fx - x0, tz = fz - z0;
        float h00 = _heights[z0, x0], h10 = _heights[z0, x0 + 1], h01 = _heights[z0 + 1, x0], h11 = _heights[z0 + 1, x0 + 1];
        // Each cell is split along its (x0, z0)-(x0+1, z0+1) diagonal, as the collider's triangles are.
        float v = tx >= tz
            ? h00 + (h10 - h00) * tx + (h11 - h10) * tz
            : h00 + (h01 - h00) * tz + (h11 - h01) * tx;
        return v * Size.Y;
    }

    /// <summary>The collider's vertices (local, metres) and triangles (front faces up).</summary>
    internal void BuildMesh(out Vector3[] vertices, out int[] triangles)
    {
        int w = HeightmapWidth, h = HeightmapHeight;
        vertices = new Vector3[w * h];
        for (int z = 0; z < h; z++)
            for (int x = 0; x < w; x++)
                vertices[z * w + x] = new Vector3(x * Size.X / (w - 1), _heights[z, x] * Size.Y, z * Size.Z / (h - 1));
        triangles = new int[(w - 1) * (h - 1) * 6];
        int t = 0;
        for (int z = 0; z < h - 1; z++)
            for (int x = 0; x < w - 1; x++)
            {
                int a = z * w + x, b = a + 1, c = a + w, d = c + 1;
                // cross(b−a, c−a) must point up: a→d→b and a→c→d around the diagonal a–d.
                triangles[t++] = a; triangles[t++] = d; triangles[t++] = b;
                triangles[t++] = a; triangles[t++] = c; triangles[t++] = d;
            }
    }
}
