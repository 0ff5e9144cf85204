/*
 * Tests the mesh builders, the Mesh container and the pixel side of Texture. The builder tests
 * take cross products of triangle edges to see which way faces point, since a triangle wound the
 * wrong way faces inwards. The container tests feed in good and bad index lists and read back
 * triangles, version and log. Tests that expect log lines create an engine first, so that the
 * messages are captured.
 */
using System.Numerics;
using Korvex.Engine;

namespace Korvex.Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// Names are passed instead of meshes so that each case is readable in the test list; Make
    /// turns a name into its mesh, and an unknown name falls through to the cylinder.
    /// </summary>
    public static TheoryData<string> Solids => new() { "box", "sphere", "cylinder" };

    private static Mesh Make(string kind) => kind switch
    {
        "box" => MeshBuilder.Box(new Vector3(2, 1, 3)),
        "sphere" => MeshBuilder.Sphere(1.5f, 16),
        _ => MeshBuilder.Cylinder(0.5f, 2f, 12),
    };

    [Theory]
    [MemberData(nameof(Solids))]
    public void Generated_solids_face_outwards_with_matching_normals(string kind)
    {
        var m = Make(kind);
        var v = m.Vertices;
        var n = m.Normals!;
        var tris = m.Triangles;
        // 36 indices are the 12 triangles of a box, the smallest of the solids. The check also
        // keeps the loop from passing on an empty mesh.
        Assert.True(tris.Length >= 36);
        for (int i = 0; i < tris.Length; i += 3)
        {
            Vector3 a = v[tris[i]], b = v[tris[i + 1]], c = v[tris[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            var centroid = (a + b + c) / 3f;
            // The solids are convex and centred on the origin, so the vector to a triangle's
            // centroid points outwards and a positive dot product means the face does too.
            Assert.True(Vector3.Dot(face, centroid) > 0f, $"{kind} triangle {i / 3} faces inwards");
            Assert.True(Vector3.Dot(face, n[tris[i]]) > 0f, $"{kind} triangle {i / 3} disagrees with its normal");
        }
    }

    [Fact]
    public void A_box_has_its_size_as_bounds()
    {
        var m = MeshBuilder.Box(new Vector3(2, 1, 3));
        Assert.Equal(new Vector3(2, 1, 3), m.Bounds.Size);
        Assert.Equal(Vector3.Zero, m.Bounds.Center);
    }

    [Fact]
    public void A_quad_faces_a_camera_looking_along_forward_and_a_plane_faces_up()
    {
        var q = MeshBuilder.Quad();
        var t = q.Triangles;
        var f = Vector3.Cross(q.Vertices[t[1]] - q.Vertices[t[0]], q.Vertices[t[2]] - q.Vertices[t[0]]);
        // A camera looking along +Z sees faces that point back at it, towards −Z.
        Assert.True(f.Z < 0f);
        var p = MeshBuilder.Plane(4, 4, 3);
        var pt = p.Triangles;
        for (int i = 0; i < pt.Length; i += 3)
            Assert.True(Vector3.Cross(p.Vertices[pt[i + 1]] - p.Vertices[pt[i]], p.Vertices[pt[i + 2]] - p.Vertices[pt[i]]).Y > 0f);
    }

    [Fact]
    public void A_strip_follows_its_curve_at_its_width_and_faces_up()
    {
        var points = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 5), new Vector3(5, 0, 10) };
        var m = MeshBuilder.Strip(points, 2f, MathEx.Up, 5f);
        Assert.Equal(6, m.VertexCount);
        // Each curve point yields a left and a right corner, half the width (1) to either side, so
        // three points make the 6 vertices.
        Assert.Equal(new Vector3(-1, 0, 0), m.Vertices[0]);
        Assert.Equal(new Vector3(1, 0, 0), m.Vertices[1]);
        Assert.Equal(2f, Vector3.Distance(m.Vertices[4], m.Vertices[5]), 3);
        // The second point lies 5 along the curve, and the last argument is 5, so V has reached 5
        // / 5 = 1.
        Assert.Equal(1f, m.Uv![2].Y, 3);
        var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
            Assert.True(Vector3.Cross(m.Vertices[t[i + 1]] - m.Vertices[t[i]], m.Vertices[t[i + 2]] - m.Vertices[t[i]]).Y > 0f);
    }

    [Theory]
    [InlineData(new[] { 0, 1 }, "not a multiple of 3")]
    [InlineData(new[] { 0, 1, 9 }, "out of range")]
    public void Bad_triangles_are_refused_with_one_log_line(int[] triangles, string message)
    {
        using var t = new TestEngine();
        var m = new Mesh("Bad") { Vertices = new Vector3[3] };
        // The setter does not throw on bad input: it logs one error and leaves the mesh without
        // triangles. In the second case index 9 exceeds the 3 vertices.
        m.Triangles = triangles;
        Assert.Empty(m.Triangles);
        Assert.Single(t.Engine.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(message));
    }

    [Fact]
    public void Submeshes_keep_their_own_triangles_and_changes_bump_the_version()
    {
        var m = new Mesh { Vertices = new Vector3[4] };
        int v0 = m.Version;
        m.SetTriangles(new[] { 0, 1, 2 }, 0);
        m.SetTriangles(new[] { 1, 2, 3 }, 1);
        Assert.Equal(2, m.SubMeshCount);
        Assert.Equal(new[] { 1, 2, 3 }, m.GetTriangles(1));
        // The combined list is the submeshes joined in order, with indices unchanged because they
        // share one vertex array.
        Assert.Equal(new[] { 0, 1, 2, 1, 2, 3 }, m.Triangles);
        Assert.True(m.Version > v0);
        m.Clear();
        Assert.Equal(0, m.VertexCount);
        Assert.Empty(m.Triangles);
    }

    [Fact]
    public void Texture_pixels_count_rows_from_the_bottom_and_are_stored_from_the_top()
    {
        var tex = new Texture(2, 2);
        tex.SetPixel(0, 0, new Color32(255, 0, 0));
        Assert.Equal(new Color32(255, 0, 0), tex.GetPixel(0, 0));
        // Bottom-left pixel is the first pixel of the last stored row.
        Assert.Equal(255, tex.Pixels![(1 * 2 + 0) * 4]);
    }

    [Fact]
    public void A_missing_or_broken_image_file_gives_a_placeholder_and_a_warning()
    {
        using var t = new TestEngine();
        var path = Path.Combine(t.Directory, "broken.png");
        // The file is written straight into the folder, so the folder must exist first; creating
        // it again does no harm.
        Directory.CreateDirectory(t.Directory);
        File.WriteAllText(path, "not an image");
        var broken = Texture.FromFile(path);
        var missing = Texture.FromFile(Path.Combine(t.Directory, "missing.png"));
        Assert.Equal((1, 1), (broken.Width, broken.Height));
        Assert.Equal((1, 1), (missing.Width, missing.Height));
        Assert.Equal(2, t.Engine.Log.Lines.Count(l => l.Level == LogLevel.Warning));
    }
}
