/*
 * Checks the skidmark mesh, a ring of MAX_MARKS sections with four vertices and six triangle
 * indices per slot. AddSkidMark takes the index of the strip's previous section and returns the
 * one to pass next time, so a strip is built by feeding each result into the next call; −1 starts
 * a new one. Changes gather in the arrays and set updated until Upload hands them to the mesh.
 */
using System.Numerics;
using Korvex.Engine;

namespace Korvex.Game.Tests.Vehicles;

public class SkidmarkTests
{
    private static (VehicleWorld w, Skidmark marks) Marks()
    {
        var w = new VehicleWorld();
        var marks = new SceneObject("Skidmarks").AddComponent<Skidmark>();
        w.Step();
        return (w, marks);
    }

    /// <summary>
    /// Gives twice the area of the quad, because the length of each cross product is double the
    /// area of its triangle. A 0.35 by 2 quad therefore gives 1.4.
    /// </summary>
    private static float QuadArea(Skidmark m, int slot)
    {
        var v = m.vertices;
        int i = slot * 4;
        return Vector3.Cross(v[i + 1] - v[i], v[i + 2] - v[i]).Length() + Vector3.Cross(v[i + 2] - v[i + 3], v[i + 1] - v[i + 3]).Length();
    }

    [Fact]
    public void A_strip_starts_without_area_and_widens_from_its_second_quad()
    {
        var (w, m) = Marks();
        using var _ = w;
        var up = Vector3.UnitY;
        int a = m.AddSkidMark(new Vector3(0, 0, 0), up, 0.5f, -1);
        Assert.Equal(0, a);
        Assert.All(m.vertices.Take(4), v => Assert.Equal(Vector3.Zero, v));   // a first section writes no quad
        Assert.False(m.updated);

        int b = m.AddSkidMark(new Vector3(0, 0, 2), up, 0.5f, a);
        int c = m.AddSkidMark(new Vector3(0, 0, 4), up, 0.5f, b);
        Assert.Equal((1, 2), (b, c));
        Assert.Equal(0f, QuadArea(m, b), 4);                           // both edges at the second section
        Assert.Equal(Skidmark.MARK_WIDTH * 2f * 2f, QuadArea(m, c), 3); // 0.35 wide, 2 m long (two triangles)
        Assert.Equal(Skidmark.GROUND_OFFSET, m.skidmarks[c].Pos.Y, 5);
        // Slot 2 starts at index 2 × 6 = 12 and at vertex 2 × 4 = 8; its two triangles share the
        // edge between vertices 9 and 10.
        Assert.Equal(new[] { 8, 10, 9, 10, 11, 9 }, m.triangles.Skip(12).Take(6));
        // The alpha is cut off, not rounded: 0.5 × 255 = 127.5 becomes 127.
        Assert.Equal(new Color32(0, 0, 0, 127), m.colors[c * 4 + 3]);
        Assert.True(m.updated);

        // Clears the flag and passes the very same vertex array to the mesh, so no copy is made
        // here.
        m.Upload();
        Assert.False(m.updated);
        Assert.Same(m.vertices, m.marksMesh!.Vertices);
        Assert.True(m.haveSetBounds);
        Assert.Equal(new Vector3(10000f), m.marksMesh.Bounds.Size);
    }

    [Theory]
    [InlineData(-0.01f, -1, 0)]   // negative intensity: nothing added
    [InlineData(2f, 1, 255)]      // above 1 counts as 1
    [InlineData(0.5f, 1, 127)]
    [InlineData(0f, 1, 0)]
    public void Intensity_is_clamped_to_a_byte(float intensity, int index, int alpha)
    {
        var (w, m) = Marks();
        using var _ = w;
        m.AddSkidMark(Vector3.Zero, Vector3.UnitY, 1f, -1);
        Assert.Equal(index, m.AddSkidMark(new Vector3(0, 0, 2), Vector3.UnitY, intensity, 0));
        if (index >= 0) Assert.Equal(alpha, m.skidmarks[index].Intensity);
        else Assert.Equal(1, m.markIndex);
    }

    [Fact]
    public void Sections_closer_than_a_metre_are_not_added()
    {
        var (w, m) = Marks();
        using var _ = w;
        int a = m.AddSkidMark(Vector3.Zero, Vector3.UnitY, 0.5f, -1);
        // Returning the previous index lets the caller carry on from the same section until the
        // distance reaches a metre.
        Assert.Equal(a, m.AddSkidMark(new Vector3(0, -0.02f, 0.99f), Vector3.UnitY, 0.5f, a));
        Assert.Equal(1, m.markIndex);
        Assert.Equal(1, m.AddSkidMark(new Vector3(0, 0, 1.01f), Vector3.UnitY, 0.5f, a));
    }

    [Theory]
    [InlineData(-7)]
    [InlineData(Skidmark.MAX_MARKS)]
    public void A_previous_index_outside_the_ring_starts_a_new_strip(int lastIndex)
    {
        var (w, m) = Marks();
        using var _ = w;
        Assert.Equal(0, m.AddSkidMark(new Vector3(0, 0, 3), Vector3.UnitY, 0.5f, lastIndex));
        // The bad index is stored as −1, so nothing later follows it out of the array.
        Assert.Equal(-1, m.skidmarks[0].LastIndex);
        Assert.False(m.updated);
    }

    [Fact]
    public void The_ring_reuses_slot_zero_after_1024_sections_and_clearing_keeps_it()
    {
        var (w, m) = Marks();
        using var _ = w;
        int last = -1;
        // Sections 2 m apart stay clear of the one-metre minimum, so each call uses a slot and the
        // last one, 1023, brings markIndex back to 0.
        for (int i = 0; i < Skidmark.MAX_MARKS; i++) last = m.AddSkidMark(new Vector3(0, 0, 2f * i), Vector3.UnitY, 0.5f, last);
        Assert.Equal(1023, last);
        Assert.Equal(0, m.markIndex);
        int next = m.AddSkidMark(new Vector3(0, 0, 2f * 1024), Vector3.UnitY, 0.5f, last);
        Assert.Equal(0, next);
        Assert.Equal(1023, m.skidmarks[0].LastIndex);
        // A strip whose previous section was overwritten joins whatever holds that slot now.
        int joined = m.AddSkidMark(new Vector3(5, 0, 0), Vector3.UnitY, 0.5f, 0);
        Assert.Equal(1, joined);
        // Vertex 4 is the first corner of slot 1; it equals an edge of the section now in slot 0,
        // not of the overwritten one.
        Assert.Equal(m.skidmarks[0].Posl, m.vertices[4]);

        m.ClearSkidmarks();
        Assert.All(m.vertices, v => Assert.Equal(Vector3.Zero, v));
        Assert.Equal(Skidmark.MAX_MARKS * 6, m.triangles.Length);
        // Clearing zeroes the vertices but keeps the sections and the write position, which stands
        // at 2 after slots 0 and 1 were reused.
        Assert.Equal(2, m.markIndex);
        Assert.Equal(2, m.AddSkidMark(new Vector3(5, 0, 3), Vector3.UnitY, 0.5f, joined));
        // Vertex 8 is the first corner of slot 2: the strip goes on from its section in slot 1,
        // although that slot's quad was wiped.
        Assert.NotEqual(Vector3.Zero, m.vertices[8]);
    }
}
