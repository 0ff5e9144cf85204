using System.Numerics;
using static Korvex.Engine.Tests.PhysicsTests.PhysicsTestScene;

namespace Korvex.Engine.Tests.PhysicsTests;

/// <summary>
/// The library walks its whole table of possibly touching pairs every step: the world keeps that table small while
/// few pairs are in it, and lets it grow for a crowd, without losing a pair either way.
/// </summary>
public class PairTableTests
{
    private static (int Slots, int Pairs) Table(PhysicsWorld world) => world.World.DynamicTree.HashSetInfo;

    [Fact]
    public void The_pair_table_stays_small_for_a_few_bodies_grows_for_a_crowd_and_shrinks_again()
    {
        using var s = new PhysicsTestScene();
        // A big mesh: its thousands of triangles are built into the tree at once, a burst of pairs among themselves.
        GroundMesh(400f, 60);
        var few = new List<Rigidbody>();
        for (int i = 0; i < 4; i++) few.Add(Body(Box("Box " + i, new Vector3(-30.37f + i * 7.3f, 2f, 150.61f), new Vector3(1, 1, 1)), 10f));
        s.Seconds(3f);
        var world = PhysicsWorld.Of(s.Engine.Engine.Scenes.ActiveScene)!;
        Assert.True(Table(world).Slots <= PhysicsWorld.PairTableSlots, $"few bodies, table {Table(world)}");

        // A crowd of long boxes lying across many triangles each: more pairs than the small table holds.
        var crowd = new List<SceneObject>();
        for (int x = 0; x < 20; x++)
            for (int z = 0; z < 10; z++)
                crowd.Add(Box($"Plank {x},{z}", new Vector3(-150.37f + x * 15.1f, 1f, -100.61f + z * 20.3f), new Vector3(12f, 0.5f, 12f)));
        foreach (var o in crowd) Body(o, 50f);
        s.Seconds(2f);
        var crowded = Table(world);
        Assert.True(crowded.Pairs > PhysicsWorld.PairTableSlots / 2 && crowded.Slots > PhysicsWorld.PairTableSlots, $"crowd, table {crowded}");
        // Nothing was lost as the table grew: every plank and box rests on the mesh.
        foreach (var o in crowd) Assert.InRange(o.Transform.Position.Y, 0.2f, 0.3f);
        foreach (var rb in few) Assert.InRange(rb.Transform.Position.Y, 0.45f, 0.55f);

        foreach (var o in crowd) SceneObject.Destroy(o);
        s.Seconds(3f);
        Assert.True(Table(world).Slots <= PhysicsWorld.PairTableSlots, $"crowd gone, table {Table(world)}");
        // The boxes that stayed (awake: they never sleep) still rest on the mesh with the rebuilt table.
        foreach (var rb in few) Assert.InRange(rb.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Static_pieces_are_never_paired_among_themselves_and_a_moved_static_still_catches_a_body()
    {
        using var s = new PhysicsTestScene();
        // Two static meshes of thousands of triangles lying on each other (as a road lies along its verge), and a
        // static box above them.
        GroundMesh(200f, 40);
        GroundMesh(200f, 30);
        var shelf = Box("Shelf", new Vector3(60.37f, 5f, 60.61f), new Vector3(4f, 0.5f, 4f));
        s.Step(2);
        var world = PhysicsWorld.Of(s.Engine.Engine.Scenes.ActiveScene)!;
        Assert.Equal(0, Table(world).Pairs);
        // A piece that joins after the steps have begun (the library's contact stage asks the same filter) is not
        // paired with them either.
        GroundMesh(200f, 20);
        s.Step(2);
        Assert.Equal(0, Table(world).Pairs);

        // A body falls where the shelf is not; the shelf is then moved under it and must catch it, and the mesh below
        // still carries a second body.
        var faller = Body(Box("Faller", new Vector3(-20.37f, 12f, 10.61f), new Vector3(1, 1, 1)), 10f);
        var rester = Body(Box("Rester", new Vector3(30.37f, 2f, -40.61f), new Vector3(1, 1, 1)), 10f);
        s.Step(5);
        shelf.Transform.Position = new Vector3(-20.37f, 5f, 10.61f);
        s.Seconds(3f);
        Assert.InRange(faller.Transform.Position.Y, 5.7f, 5.8f);
        Assert.InRange(rester.Transform.Position.Y, 0.45f, 0.55f);
    }
}
