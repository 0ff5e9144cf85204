/*
 * Checks that a terrain's height and layer lookups agree with its data and with what a downward
 * ray meets on its collider. Each test opens its own PhysicsTestScene first, then has MakeTerrain
 * build the same 80 m square, centred on the world origin with its base at y = −1. The tests that
 * cast rays step the scene beforehand, while the layer test reads its answers without a step.
 */
using System.Numerics;

namespace Korvex.Engine.Tests.PhysicsTests;

// Inside Korvex.Engine "Physics" is the namespace: the alias names the class.
using Physics = Korvex.Engine.Physics.Physics;

public class TerrainTests
{
    private static Terrain MakeTerrain(out Texture grass, out Texture sand)
    {
        var o = new SceneObject("Terrain") { Layer = Layers.Ground };
        o.Transform.Position = new Vector3(-40, -1, -40);
        var data = new TerrainData { Size = new Vector3(80, 6, 80) };
        var h = new float[17, 17];
        // 17 samples a side leave 16 gaps of 5 m. The values stay within 0.1 to 0.5, which times 6
        // less 1 puts the surface between −0.4 and 2 m. Sine along x and cosine along z, at
        // different rates, make swapped axes give other heights.
        for (int z = 0; z < 17; z++)
            for (int x = 0; x < 17; x++)
                h[z, x] = 0.3f + 0.2f * MathF.Sin(x * 0.7f) * MathF.Cos(z * 0.4f);
        data.SetHeights(h);
        grass = new Texture(4, 4) { Name = "grass" };
        sand = new Texture(4, 4) { Name = "sand" };
        data.TerrainLayers = new[] { new TerrainLayer("Grass", grass), new TerrainLayer("Sand", sand) };
        // 4 × 4 cells over 80 m: each cell 20 m. Sand on the +x half, an even mix in cell (0, 3), nothing in (1, 3).
        var a = new float[4, 4, 2];
        for (int z = 0; z < 4; z++)
            for (int x = 0; x < 4; x++)
            {
                a[z, x, 0] = x < 2 ? 1f : 0f;
                a[z, x, 1] = x < 2 ? 0f : 1f;
            }
        // Indexed z first, so a[3, 0] is the cell written (0, 3) above. These two cells must
        // follow the loop, which would overwrite them.
        a[3, 0, 0] = a[3, 0, 1] = 0.5f;
        a[3, 1, 0] = a[3, 1, 1] = 0f;
        data.SetAlphamaps(a);
        var t = o.AddComponent<Terrain>();
        t.TerrainData = data;
        o.AddComponent<TerrainCollider>();
        return t;
    }

    [Theory]
    [InlineData(3.3f, 7.1f)]
    [InlineData(-31.7f, 22.9f)]
    [InlineData(17.2f, -12.6f)]
    [InlineData(38.9f, 38.1f)]
    public void Sample_height_matches_the_collider_underneath(float x, float z)
    {
        using var s = new PhysicsTestScene();
        var terrain = MakeTerrain(out _, out _);
        s.Step();
        Assert.True(Physics.Raycast(new Vector3(x, 20, z), -Vector3.UnitY, out var hit));
        Assert.Same(terrain.GetComponent<TerrainCollider>(), hit.Collider);
        // SampleHeight answers relative to the terrain's base, so the base's y is added to compare
        // with the world-space hit.
        float sampled = terrain.GetPosition().Y + terrain.SampleHeight(new Vector3(x, 0, z));
        Assert.True(MathF.Abs(hit.Point.Y - sampled) < 0.01f, $"ray {hit.Point.Y} vs sample {sampled}");
        Assert.True(hit.Normal.Y > 0.5f, "terrain faces up");
    }

    [Fact]
    public void Alpha_map_looks_up_the_cell_under_a_position_and_the_active_terrain_is_found()
    {
        using var s = new PhysicsTestScene();
        Assert.Null(Terrain.ActiveTerrain);
        var terrain = MakeTerrain(out var grass, out var sand);
        Assert.Same(terrain, Terrain.ActiveTerrain);
        var data = terrain.TerrainData!;
        Assert.Equal((4, 4, 2), (data.AlphamapWidth, data.AlphamapHeight, data.AlphamapLayers));
        Span<float> w = stackalloc float[2];

        // (−35 + 40) / 20 = 0.25, so cell 0 on both axes; x = 5 gives 2.25, so cell 2.
        Assert.Equal(2, terrain.GetAlphaWeights(new Vector3(-35, 0, -35), w)); // cell (0, 0): grass
        Assert.Equal((1f, 0f), (w[0], w[1]));
        terrain.GetAlphaWeights(new Vector3(5, 0, -35), w);                    // cell (2, 0): sand
        Assert.Equal((0f, 1f), (w[0], w[1]));
        Assert.Same(sand, terrain.TerrainLayers[1].DiffuseTexture);
        Assert.Same(grass, terrain.TerrainLayers[0].DiffuseTexture);
        Assert.Equal((0, 3), terrain.AlphamapCell(new Vector3(-39.9f, 0, 39.9f)));
        terrain.GetAlphaWeights(new Vector3(-39.9f, 0, 39.9f), w);
        Assert.Equal((0.5f, 0.5f), (w[0], w[1]));
        // Outside the terrain the nearest cell answers.
        Assert.Equal((3, 0), terrain.AlphamapCell(new Vector3(500, 0, -500)));
        // The block form reads the same data.
        var block = data.GetAlphamaps(0, 3, 2, 1);
        // The block starts at x 0, z 3 and is indexed from its own corner: [0, 0, 1] is the map's
        // [3, 0, 1].
        Assert.Equal(0.5f, block[0, 0, 1]);
        Assert.Equal(0f, block[0, 1, 0]);

        terrain.Enabled = false;
        Assert.Null(Terrain.ActiveTerrain);
    }

    [Fact]
    public void Changed_heights_rebuild_the_collider()
    {
        using var s = new PhysicsTestScene();
        var terrain = MakeTerrain(out _, out _);
        s.Step();
        // A coarser grid at full height: the old surface peaks near 2 m, so a stale collider could
        // not answer 5.
        var flat = new float[3, 3];
        for (int z = 0; z < 3; z++) for (int x = 0; x < 3; x++) flat[z, x] = 1f;
        terrain.TerrainData!.SetHeights(flat);
        s.Step(2);
        Assert.True(Physics.Raycast(new Vector3(1.3f, 20, 2.7f), -Vector3.UnitY, out var hit));
        Assert.InRange(hit.Point.Y, 4.99f, 5.01f); // −1 + 1 × 6
    }
}
