using System.Numerics;
using Jitter2.Dynamics;
using static Korvex.Engine.Tests.PhysicsTests.PhysicsTestScene;

namespace Korvex.Engine.Tests.PhysicsTests;

/// <summary>
/// The world makes room at load in the physics library's own sets (its contact table, each body's contacts and
/// connections, the islands of touching bodies), found by reflection: a race's steps then allocate nothing as a
/// pile-up forms. A new version of the library that moved them shows here first; the game then warns once and lets
/// the library grow them.
/// </summary>
public class ContactRoomTests
{
    private static int Room(Jitter2.Collision.Island island) => PhysicsWorld.IslandBodies(island)!.EnsureCapacity(0);

    [Fact]
    public void The_library_sets_are_found_and_a_pile_up_of_36_bodies_joins_one_island_without_growing_it()
    {
        Assert.True(PhysicsWorld.ContactRoomReachable, "the physics library's contact sets or islands moved: see PhysicsWorld.ContactSets.cs");
        using var s = new PhysicsTestScene();
        GroundBox(100f);
        // 36 boxes apart, each an island of its own.
        var boxes = new List<Rigidbody>();
        for (int x = 0; x < 6; x++)
            for (int z = 0; z < 6; z++)
                boxes.Add(Body(Box($"Box {x},{z}", new Vector3(x * 3f, 0.5f, z * 3f), new Vector3(1f, 1f, 1f)), 10f));
        s.Step(2);
        var islands = boxes.Select(b => b._rt.Body!.Body.Island).Distinct().ToList();
        int before = islands.Min(i => Room(i));
        Assert.True(before >= boxes.Count, $"islands have room for {before} bodies");

        // Pressed together into a 6 by 6 block: one island of them all while they push apart.
        for (int i = 0; i < boxes.Count; i++) boxes[i].Transform.Position = new Vector3(i / 6 * 0.99f, 0.5f, i % 6 * 0.99f);
        s.Step(3);
        var joined = boxes.Select(b => b._rt.Body!.Body.Island).Distinct().ToList();
        Assert.Single(joined);
        Assert.Equal(boxes.Count, joined[0].Bodies.Count);
        Assert.Equal(before, Room(joined[0]));
        Assert.True(boxes[0]._rt.Body!.Body.Connections.Count > 0);
        Assert.False(s.Engine.Logged("Physics: the library's contact sets could not be made large at load; they grow during the race."));
    }
}
