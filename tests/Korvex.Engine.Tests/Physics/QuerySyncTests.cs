using System.Numerics;
using static Korvex.Engine.Tests.PhysicsTests.PhysicsTestScene;

namespace Korvex.Engine.Tests.PhysicsTests;

// Inside Korvex.Engine "Physics" is the namespace: the alias names the class.
using Physics = Korvex.Engine.Physics.Physics;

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

    [Fact]
    public void Rays_see_a_collider_moved_through_its_parents_or_a_new_parent()
    {
        using var s = new PhysicsTestScene();
        var grand = new SceneObject("Gantry");
        var holder = new SceneObject("Holder", grand.Transform);
        var wall = Box("Wall", new Vector3(0.13f, 1f, 10f), new Vector3(4f, 2f, 1f));
        wall.Transform.SetParent(holder.Transform);
        var other = new SceneObject("Other");
        s.Step();
        var origin = new Vector3(0.13f, 1f, 0.17f);
        float Distance() => Physics.Raycast(origin, Vector3.UnitZ, out var hit, 50f) ? hit.Distance : -1f;

        Assert.InRange(Distance(), 9.3f, 9.4f);
        grand.Transform.Position = new Vector3(0f, 0f, 5f); // two levels up
        Assert.InRange(Distance(), 14.3f, 14.4f);
        holder.Transform.LocalPosition = new Vector3(0f, 0f, -3f);
        Assert.InRange(Distance(), 11.3f, 11.4f);

        // Under a new parent, the new parent's moves count and the old one's do not.
        wall.Transform.SetParent(other.Transform);
        grand.Transform.Position = new Vector3(0f, 0f, 30f);
        Assert.InRange(Distance(), 11.3f, 11.4f);
        other.Transform.Position = new Vector3(0f, 0f, 4f);
        Assert.InRange(Distance(), 15.3f, 15.4f);

        // A body turned by code between two rays is found where the code put it.
        var car = Body(Box("Car", new Vector3(3f, 1f, 2f), new Vector3(1f, 1f, 6f)));
        car.UseGravity = false;
        Assert.InRange(Distance(), 15.3f, 15.4f);
        car.Transform.Rotation = MathEx.Euler(0f, 90f, 0f); // now lies across the ray
        Assert.InRange(Distance(), 1.3f, 1.4f);
        car.Rotation = Quaternion.Identity; // through the body: placed at once
        Assert.InRange(Distance(), 15.3f, 15.4f);
        car.Rotation = MathEx.Euler(0f, 90f, 0f);
        s.Step();
        Assert.InRange(Distance(), 1.3f, 1.4f);

        // Placed off the ray and seen gone, then placed back onto it between two rays: found at its new place.
        car.Position = new Vector3(40f, 1f, 2f);
        s.Step();
        Assert.InRange(Distance(), 15.3f, 15.4f);
        car.Position = new Vector3(3f, 1f, 8f);
        Assert.InRange(Distance(), 7.3f, 7.4f);
    }

    /// <summary>Moves another object the moment its own object's body first touches something.</summary>
    private sealed class MoveOnTouch : Component
    {
        public Transform? Target;
        public Vector3 To;
        protected internal override void OnCollisionEnter(Collision collision)
        {
            if (Target != null) Target.Position = To;
        }
    }

    [Fact]
    public void Rays_after_a_step_see_the_bodies_where_it_left_them_and_what_its_reports_moved()
    {
        using var s = new PhysicsTestScene();
        GroundBox();
        var wall = Box("Wall", new Vector3(0.13f, 1f, 10f), new Vector3(4f, 2f, 1f));
        var crate = Body(Box("Crate", new Vector3(30.37f, 0.9f, 0.61f), new Vector3(1f, 1f, 1f)), 5f);
        crate.SceneObject.AddComponent<MoveOnTouch>().Target = wall.Transform;
        crate.SceneObject.GetComponent<MoveOnTouch>()!.To = new Vector3(0.13f, 1f, 20f);
        // A sliding box driven by the physics alone, crossing a ray from the side.
        var slider = Body(Box("Slider", new Vector3(-3f, 1f, -5f), new Vector3(1f, 1f, 1f)));
        slider.UseGravity = false;
        slider.Velocity = new Vector3(5f, 0f, 0f);
        var origin = new Vector3(0.13f, 1f, 0.17f);
        var across = new Vector3(-10f, 1f, -4.93f);
        bool sawSlider = false, wallMoved = false;
        for (int frame = 0; frame < 60; frame++)
        {
            s.Step();
            // The slider's box, where this step put its transform: the ray along x meets its near face.
            float expected = slider.Transform.Position.X - 0.5f - across.X;
            Assert.True(Physics.Raycast(across, Vector3.UnitX, out var hit, 50f), $"frame {frame}");
            if (hit.Rigidbody == slider) { sawSlider = true; Assert.InRange(hit.Distance, expected - 0.01f, expected + 0.01f); }
            // The crate lands in one of these steps and its report moves the wall: the ray right after sees that.
            wallMoved = wall.Transform.Position.Z > 15f;
            Assert.True(Physics.Raycast(origin, Vector3.UnitZ, out var wallHit, 50f), $"frame {frame}");
            Assert.InRange(wallHit.Distance, wallMoved ? 19.3f : 9.3f, wallMoved ? 19.4f : 9.4f);
        }
        Assert.True(sawSlider && wallMoved);
    }
}
