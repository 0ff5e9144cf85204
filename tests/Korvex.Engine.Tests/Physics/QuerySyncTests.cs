using System.Numerics;
using static Korvex.Engine.Tests.PhysicsTests.PhysicsTestScene;

namespace Korvex.Engine.Tests.PhysicsTests;

/// <summary>Ray casts in a burst share one sync with the scene; anything that changes in between must still be seen.</summary>
public class QuerySyncTests
{
    [Fact]
    public void Rays_within_one_frame_see_what_moved_or_appeared_between_them()
    {
        using var s = new PhysicsTestScene();
        var wall = Box("Wall", new Vector3(0.13f, 1f, 10f), new Vector3(4f, 2f, 1f));
        s.Step();
        var origin = new Vector3(0.13f, 1f, 0.17f);
        Assert.True(Physics.Raycast(origin, Vector3.UnitZ, out var hit, 50f));
        Assert.InRange(hit.Distance, 9.3f, 9.4f);
        Assert.True(Physics.Raycast(origin, Vector3.UnitZ, out hit, 50f)); // nothing changed: same answer
        Assert.InRange(hit.Distance, 9.3f, 9.4f);

        wall.Transform.Position = new Vector3(0.13f, 1f, 20f);
        Assert.True(Physics.Raycast(origin, Vector3.UnitZ, out hit, 50f));
        Assert.InRange(hit.Distance, 19.3f, 19.4f);

        var near = Box("Near", new Vector3(0.13f, 1f, 5f), new Vector3(4f, 2f, 1f));
        Assert.True(Physics.Raycast(origin, Vector3.UnitZ, out hit, 50f));
        Assert.Same(near.GetComponent<BoxCollider>(), hit.Collider);

        var body = Body(Box("Car", new Vector3(0.13f, 1f, 2f), new Vector3(1f, 1f, 1f)));
        body.UseGravity = false;
        Assert.True(Physics.Raycast(origin, Vector3.UnitZ, out hit, 50f));
        Assert.Same(body, hit.Rigidbody);
    }
}
