using System.Numerics;
using Korvex.Engine;

namespace Korvex;

/// <summary>
/// Soft shadows laid on the ground: one picture of a blurred rounded patch and the material that darkens what lies
/// under it, shared by the vehicles' shadows and the shadows of the scenery.
/// </summary>
public static class SoftShadows
{
    /// <summary>A rounded patch, dark in the middle and fading out to its edges (64 by 64, alpha only).</summary>
    public static Texture Patch => s_patch.Value;
    private static readonly Lazy<Texture> s_patch = new(() =>
    {
        const int n = 64;
        var tex = new Texture(n, n) { Name = "Soft Shadow", WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float u = (x + 0.5f) / n * 2f - 1f, v = (y + 0.5f) / n * 2f - 1f;
                // A squarish round (|u|^4 + |v|^4) suits a car's outline and a tree's disc alike.
                float d = MathF.Pow(MathF.Pow(MathF.Abs(u), 4f) + MathF.Pow(MathF.Abs(v), 4f), 0.25f);
                float a = MathEx.Clamp01((1f - d) / 0.55f);
                a = a * a * (3f - 2f * a);
                tex.SetPixel(x, y, new Color32(0, 0, 0, (byte)(a * 255f)));
            }
        tex.Apply();
        return tex;
    });

    /// <summary>A new material for shadows of <paramref name="darkness"/> (0 to 1) at the middle.</summary>
    public static Material Material(float darkness) => new(Shader.Find("Unlit/Transparent")) { Name = "Soft Shadow", MainTexture = Patch, Color = new Color(1f, 1f, 1f, darkness) };

    /// <summary>
    /// Adds a shadow patch lying on a surface at <paramref name="centre"/>: <paramref name="size"/> metres across (x) and
    /// along (z), turned by <paramref name="heading"/> degrees about the vertical.
    /// </summary>
    public static void AddPatch(List<Vector3> vertices, List<Vector2> uv, List<int> triangles, Vector3 centre, Vector2 size, float heading = 0f)
    {
        var q = MathEx.Euler(0f, heading, 0f);
        var ax = Vector3.Transform(new Vector3(size.X * 0.5f, 0f, 0f), q);
        var az = Vector3.Transform(new Vector3(0f, 0f, size.Y * 0.5f), q);
        int i = vertices.Count;
        vertices.Add(centre - ax - az); uv.Add(new Vector2(0f, 0f));
        vertices.Add(centre + ax - az); uv.Add(new Vector2(1f, 0f));
        vertices.Add(centre + ax + az); uv.Add(new Vector2(1f, 1f));
        vertices.Add(centre - ax + az); uv.Add(new Vector2(0f, 1f));
        // Facing up: clockwise seen from above in these axes.
        var n = Vector3.Cross(vertices[i + 1] - vertices[i], vertices[i + 2] - vertices[i]);
        if (n.Y >= 0f) triangles.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
        else triangles.AddRange([i, i + 2, i + 1, i, i + 3, i + 2]);
    }

    /// <summary>One mesh of patches, each given by its vertices added with <see cref="AddPatch"/>.</summary>
    public static Mesh Build(string name, List<Vector3> vertices, List<Vector2> uv, List<int> triangles)
    {
        var mesh = new Mesh(name) { Vertices = vertices.ToArray(), Uv = uv.ToArray(), Triangles = triangles.ToArray() };
        var normals = new Vector3[vertices.Count];
        Array.Fill(normals, MathEx.Up);
        mesh.Normals = normals;
        mesh.RecalculateBounds();
        return mesh;
    }
}
