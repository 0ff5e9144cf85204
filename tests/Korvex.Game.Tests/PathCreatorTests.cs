/*
 * Checks the tools that turn a parent object's children into a route: PathCreator, which numbers
 * the nodes, drops them to the ground and deletes the last, and WaypointCircuit, which collects
 * them in name order. Each test builds a small scene in code.
 */
using System.Numerics;
using Korvex.Engine;

namespace Korvex.Game.Tests;

public class PathCreatorTests
{
    [Fact]
    public void Nodes_are_numbered_dropped_onto_the_ground_and_the_last_one_deleted()
    {
        using var t = new GameTestEngine();
        PathCreator creator = null!;
        SceneObject[] made = null!;
        t.Engine.Scenes.LoadAdHoc("Authoring", _ =>
        {
            var ground = new SceneObject("Ground") { Layer = Layers.Ground };
            ground.Transform.Position = new Vector3(0f, 2f, 0f);
            var mesh = ground.AddComponent<MeshCollider>();
            // A square reaching 50 each way at local height 0, so its surface lies at the object's
            // own height of 2.
            mesh.Vertices = [new(-50, 0, -50), new(-50, 0, 50), new(50, 0, -50), new(50, 0, 50)];
            mesh.Triangles = [0, 1, 2, 2, 1, 3];
            var wall = SceneObject.Create("Roof", null, new Vector3(30f, 20f, 0f));
            wall.AddComponent<BoxCollider>().Size = new Vector3(5f, 1f, 5f);

            var path = new SceneObject("Route");
            // The three nodes are one case each for AlignToGround: x = 0 is over open ground, x =
            // 30 is under the roof, and x = 300 is past the edge of the ground.
            made = [SceneObject.Create("b", path.Transform, new Vector3(0, 30, 0)), SceneObject.Create("a", path.Transform, new Vector3(30, 30, 0)), SceneObject.Create("z", path.Transform, new Vector3(300, 30, 0))];
            creator = path.AddComponent<PathCreator>();
        });
        t.Step();
        // The path object itself is the first node, so three children give four nodes, and
        // deleting one below leaves three.
        Assert.Equal(["Route", "000", "001", "002"], creator.nodes.Select(n => n.Name));

        creator.AlignToGround();
        Assert.Equal(2f, made[0].Transform.Position.Y); // the ground object's origin height
        Assert.Equal(30f, made[1].Transform.Position.Y); // the roof (not ground) is hit first
        Assert.Equal(30f, made[2].Transform.Position.Y); // nothing below
        Assert.Equal(0f, made[0].Transform.Position.X);

        creator.DeleteLastNode();
        Assert.True(made[2].IsDestroyed);
        Assert.Equal(3, creator.nodes.Length);
    }

    [Fact]
    public void Waypoints_from_children_are_sorted_by_name()
    {
        using var t = new GameTestEngine();
        WaypointCircuit circuit = null!;
        t.Engine.Scenes.LoadAdHoc("Authoring", _ =>
        {
            var path = new SceneObject("Route");
            // Created out of order, so that keeping the order of creation would fail the test.
            foreach (var n in new[] { "002", "000", "001" }) new SceneObject(n, path.Transform);
            circuit = path.AddComponent<WaypointCircuit>();
        });
        circuit.AddWaypointsFromChildren();
        Assert.Equal(["000", "001", "002"], circuit.waypointList.Waypoints.Select(n => n.Name));
    }
}
