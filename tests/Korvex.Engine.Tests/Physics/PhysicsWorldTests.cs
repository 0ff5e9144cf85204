/*
 * Checks the physics layer from the outside, through colliders, rigidbodies, rays and the reports
 * components receive. Apart from the box overlap comparison, which needs no engine, the tests open
 * a PhysicsTestScene, add objects to its active scene and read back transforms, velocities or
 * counters; where motion matters they step it in frames of 0.02 s. Expected values come from the
 * geometry and simple mechanics, with tolerances for solver error. Positions are often slightly
 * uneven to keep contacts off mesh edges and symmetric cases.
 */
using System.Numerics;
using Jitter2.LinearMath;
using static Korvex.Engine.Tests.PhysicsTests.PhysicsTestScene;

namespace Korvex.Engine.Tests.PhysicsTests;

// Inside Korvex.Engine "Physics" is the namespace: the alias names the class.
using Physics = Korvex.Engine.Physics.Physics;

public class PhysicsWorldTests
{
    /// <summary>
    /// These names must match the cases in MakeGround: an unknown one builds no ground, and the
    /// bodies of the theory would fall for ever.
    /// </summary>
    public static TheoryData<string> Grounds => new() { "box", "mesh", "terrain" };

    private static void MakeGround(string kind)
    {
        switch (kind)
        {
            case "box": GroundBox(); break;
            case "mesh": GroundMesh(); break;
            case "terrain":
                var o = new SceneObject("Terrain") { Layer = Layers.Ground };
                // The terrain extends from its corner, so -50 with a size of 100 centres it on the
                // origin. Its surface is at -2 + 0.5 × 4 = 0, level with the other grounds, which
                // lets one set of expected heights serve the three kinds.
                o.Transform.Position = new Vector3(-50, -2, -50);
                var data = new TerrainData { Size = new Vector3(100, 4, 100) };
                var h = new float[11, 11];
                for (int z = 0; z < 11; z++) for (int x = 0; x < 11; x++) h[z, x] = 0.5f; // flat at y = 0
                data.SetHeights(h);
                o.AddComponent<Terrain>().TerrainData = data;
                o.AddComponent<TerrainCollider>();
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Grounds))]
    public void Bodies_fall_and_come_to_rest(string ground)
    {
        using var s = new PhysicsTestScene();
        MakeGround(ground);
        // Off the grid lines: rays and contacts on exact mesh edges are a known weak spot of the library.
        var box = Body(Box("Box", new Vector3(0.37f, 3f, 0.61f), new Vector3(1, 1, 1)), 10f);
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(3.13f, 5f, -2.29f);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var ballBody = Body(ball, 2f);
        // The ball has the longer fall, 4.5 m in just under a second; the remaining time is for
        // bouncing and settling.
        s.Seconds(4f);
        // Both shapes reach 0.5 below their centre, so resting on y = 0 puts the centre at 0.5.
        // Sinking in or hovering by more than 5 cm fails.
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(box.Velocity.Length() < 0.05f && ballBody.Velocity.Length() < 0.05f, $"still moving: {box.Velocity} {ballBody.Velocity}");
    }

    [Fact]
    public void Trigger_reports_one_enter_per_entry_and_one_exit_per_exit()
    {
        using var s = new PhysicsTestScene();
        // Without gravity the car needs no ground and keeps a constant speed, so the time it
        // spends in the gate can be worked out.
        Physics.Gravity = Vector3.Zero;
        var trigger = Box("Gate", new Vector3(0, 0, 10), new Vector3(4, 4, 1), trigger: true);
        var gate = trigger.AddComponent<ReportRecorder>();
        var car = Box("Car", new Vector3(0, 0, 0), new Vector3(1, 1, 2));
        var carReports = car.AddComponent<ReportRecorder>();
        var rb = Body(car);
        rb.Velocity = new Vector3(0, 0, 5);
        // At 5 m/s the car travels 20 m, from z = 0 to well past the gate.
        s.Seconds(4f); // through the gate once
        Assert.Equal((1, 1), (gate.TriggerEnter, gate.TriggerExit));
        Assert.Equal((1, 1), (carReports.TriggerEnter, carReports.TriggerExit));
        // The gate covers z 9.5 to 10.5 and the car reaches 1 m either side of its centre, so they
        // overlap for 3 m of travel: 0.6 s, or about 30 steps. The range is wide because only a
        // steady stream of reports matters, not the exact count.
        Assert.InRange(gate.TriggerStay, 5, 40);
        Assert.Equal(0, gate.CollisionEnter);
        Assert.Same(car.GetComponent<BoxCollider>(), gate.LastOther);
        Assert.InRange(rb.Velocity.Z, 4.99f, 5.01f); // a trigger does not collide

        rb.Velocity = new Vector3(0, 0, -5); // and back through it
        s.Seconds(4f);
        Assert.Equal((2, 2), (gate.TriggerEnter, gate.TriggerExit));

        // Switched off inside the gate (a respawn, a knock-out): the gate hears it leave.
        rb.Velocity = Vector3.Zero;
        // Placing the car in the gate by hand must count as an entry too, although it never
        // crossed the boundary.
        car.Transform.Position = new Vector3(0, 0, 10);
        s.Step(2);
        Assert.Equal(3, gate.TriggerEnter);
        car.GetComponent<BoxCollider>()!.Enabled = false;
        s.Step(2);
        Assert.Equal(3, gate.TriggerExit);
        // Switching the collider back on with the car still inside is a new entry, which shows
        // that the pair was really forgotten at the exit.
        car.GetComponent<BoxCollider>()!.Enabled = true;
        s.Step(2);
        Assert.Equal(4, gate.TriggerEnter);
    }

    [Fact]
    public void A_trigger_box_overlaps_a_box_exactly_where_the_library_finds_them_in_contact()
    {
        // Trigger boxes are told apart from other boxes by the world's own test instead of the library's contact
        // test: random pairs, turned every way, from far apart to one inside the other, must get the library's answer
        // (pairs within a millimetre of touching either way).
        var rand = new Random(11);
        // Uniform between a and b. The fixed seed of the generator makes a failing pair number
        // reproducible; adding or reordering calls changes the pairs that follow.
        float R(float a, float b) => a + (float)rand.NextDouble() * (b - a);
        // Normalised because only a unit quaternion is a pure rotation. The spread over rotations
        // is not even, which does not matter here.
        Quaternion Turn() => Quaternion.Normalize(new Quaternion(R(-1, 1), R(-1, 1), R(-1, 1), R(-1, 1)));
        int overlapping = 0, apart = 0;
        for (int i = 0; i < 4000; i++)
        {
            // Half sizes, as the world's own test takes them. The library's BoxShape wants full
            // sizes, hence the doubling below.
            var ha = new Vector3(R(0.05f, 3f), R(0.05f, 3f), R(0.05f, 3f));
            var hb = new Vector3(R(0.05f, 3f), R(0.05f, 3f), R(0.05f, 3f));
            // Every third pair lines up an axis of each, as a car drives level through a level gate.
            var qa = i % 3 == 0 ? Quaternion.Identity : Turn();
            var qb = i % 3 == 0 ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, R(0, 6.3f)) : Turn();
            // Box A stays at the origin and only B is moved, since the answer depends on their
            // relative placement alone. Offsets up to 6 on each axis against half sizes up to 3
            // give both deep overlaps and wide gaps.
            var pb = new Vector3(R(-6, 6), R(-6, 6), R(-6, 6));
            var boxA = new Jitter2.Collision.Shapes.BoxShape(2 * ha.X, 2 * ha.Y, 2 * ha.Z);
            var boxB = new Jitter2.Collision.Shapes.BoxShape(2 * hb.X, 2 * hb.Y, 2 * hb.Z);
            JQuaternion oa = new(qa.X, qa.Y, qa.Z, qa.W), ob = new(qb.X, qb.Y, qb.Z, qb.W);
            JVector at = JVector.Zero, bt = new(pb.X, pb.Y, pb.Z);
            // The library's answer for a trigger: in contact at a depth of zero or more (negative: the gap between them).
            Assert.True(Jitter2.Collision.NarrowPhase.Collision(boxA, boxB, oa, ob, at, bt, out _, out _, out _, out float depth));
            // Within a millimetre of touching, rounding can tip either test, so such a pair proves
            // nothing and counts for neither side.
            if (MathF.Abs(depth) < 1e-3f) continue;
            bool library = depth >= 0f;
            bool ours = PhysicsWorld.BoxesOverlapForTest(Vector3.Zero, qa, ha, pb, qb, hb);
            Assert.True(library == ours, $"pair {i}: library {library}, ours {ours}; {ha} {qa} / {pb} {hb} {qb}");
            if (ours) overlapping++; else apart++;
        }
        // Both answers came up often enough to mean something.
        Assert.True(overlapping > 500 && apart > 500, $"{overlapping} overlapping, {apart} apart");
    }

    [Fact]
    public void Collision_reports_carry_relative_velocity_contacts_and_root()
    {
        using var s = new PhysicsTestScene();
        var ground = GroundBox();
        var groundReports = ground.AddComponent<ReportRecorder>();
        var root = new SceneObject("Vehicle");
        root.Transform.Position = new Vector3(0.2f, 5f, 0.3f);
        var rb = Body(root, 5f);
        // The collider sits on a child while the Rigidbody is on the root, so the test also covers
        // reports travelling from the part that was hit to the object that owns the body.
        var part = new SceneObject("Bumper", root.Transform);
        part.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
        var rootReports = root.AddComponent<ReportRecorder>();
        s.Seconds(3f);

        // Dropped from 4.5 m above contact: about sqrt(2 g h) = 9.4 m/s at the impact.
        Assert.Equal(1, rootReports.CollisionEnter);
        Assert.True(rootReports.EnterRelativeVelocity.Y is > 8.6f and < 10.2f, $"relative velocity {rootReports.EnterRelativeVelocity}"); // the ground comes up at the body
        // The same impact seen from the other side: the velocity is that of the other object
        // relative to the receiver, so the sign flips.
        Assert.True(groundReports.EnterRelativeVelocity.Y is < -8.6f and > -10.2f, $"relative velocity {groundReports.EnterRelativeVelocity}");
        Assert.NotEmpty(rootReports.EnterContacts);
        // For the falling body the normal points up, out of the ground and towards the receiver.
        Assert.All(rootReports.EnterContacts, c => Assert.True(c.Normal.Y > 0.9f, $"normal {c.Normal}"));
        Assert.Same(ground.GetComponent<BoxCollider>(), rootReports.LastOther);
        Assert.Equal(1, groundReports.CollisionEnter);
        // The collider that hit belongs to the bumper, yet the root reported to the ground is the
        // vehicle that carries the body.
        Assert.Same(root.Transform, groundReports.EnterRoot);
        Assert.True(rootReports.CollisionStay > 10);
        // A body at rest must stay in contact; a flickering contact would show up here as exits,
        // and above as more than one enter.
        Assert.Equal(0, rootReports.CollisionExit);

        rb.Velocity = new Vector3(0, 8, 0); // jump off
        // After 0.3 s the body has risen about 8 × 0.3 - 0.5 × 9.81 × 0.09 = 2 m: clear of the
        // ground and not yet back, so exactly one exit is due.
        s.Seconds(0.3f);
        Assert.Equal(1, rootReports.CollisionExit);
        Assert.Equal(1, groundReports.CollisionExit);
    }

    [Fact]
    public void Raycast_obeys_masks_triggers_and_ignored_bodies()
    {
        using var s = new PhysicsTestScene();
        GroundBox();
        var wall = Box("Wall", new Vector3(0, 1, 10), new Vector3(10, 2, 1));
        var hidden = Box("Hidden", new Vector3(0, 1, 5), new Vector3(10, 2, 0.5f), Layers.IgnoreRaycast);
        var zone = Box("Zone", new Vector3(0, 1, 3), new Vector3(10, 2, 0.5f), trigger: true);
        var car = Box("Car", new Vector3(0, 1, 0), new Vector3(1, 1, 2));
        var carBody = Body(car);
        // Keeps the car hanging at the height of the rays; its underside is 0.5 above the ground.
        carBody.UseGravity = false;
        s.Step();

        var origin = new Vector3(0.13f, 1f, 0f); // inside the car
        Assert.True(Physics.Raycast(origin, Vector3.UnitZ, out var hit, 50f));
        Assert.Same(wall.GetComponent<BoxCollider>(), hit.Collider); // the car itself is skipped (the ray starts in it), hidden and zone too
        // The near face of the wall is at 10 - 0.5 = 9.5, and the ray starts at z = 0.
        Assert.InRange(hit.Distance, 9.49f, 9.51f);
        Assert.True(Vector3.Distance(new Vector3(0.13f, 1f, 9.5f), hit.Point) < 0.01f);
        Assert.True(hit.Normal.Z < -0.99f);
        Assert.Equal(Layers.Default, hit.Layer);
        Assert.Same(wall.Transform, hit.Root);

        // With triggers allowed the zone is the nearest hit, its face at 2.75.
        Assert.True(Physics.Raycast(origin, Vector3.UnitZ, out hit, 50f, Layers.DefaultRaycastMask, hitTriggers: true));
        Assert.Same(zone.GetComponent<BoxCollider>(), hit.Collider);
        // Everything takes in the IgnoreRaycast layer, so the hidden box at 4.75 now hides the
        // wall. The zone is nearer still but stays skipped, because a mask alone does not let
        // triggers in.
        Assert.True(Physics.Raycast(origin, Vector3.UnitZ, out hit, 50f, Layers.Everything));
        Assert.Same(hidden.GetComponent<BoxCollider>(), hit.Collider);
        // A length of 9 ends half a metre short of the wall, and below a mask of Water alone
        // matches nothing in the scene.
        Assert.False(Physics.Raycast(origin, Vector3.UnitZ, out _, 9f));
        Assert.False(Physics.Raycast(origin, Vector3.UnitZ, out _, 50f, 1 << Layers.Water));

        // From behind, the car is in the way unless it is ignored.
        var behind = new Vector3(0.13f, 1f, -5f);
        Assert.True(Physics.Raycast(behind, Vector3.UnitZ, out hit, 50f));
        Assert.Same(car.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Same(carBody, hit.Rigidbody);
        // Here the car is left out by naming its body, not because the ray starts inside it.
        Assert.True(Physics.Raycast(behind, Vector3.UnitZ, out hit, 50f, Layers.DefaultRaycastMask, carBody));
        Assert.Same(wall.GetComponent<BoxCollider>(), hit.Collider);
        // Down onto the ground.
        Assert.True(Physics.Raycast(new Vector3(3.3f, 5f, -3.1f), -Vector3.UnitY, out hit));
        Assert.Equal(Layers.Ground, hit.Layer);
        Assert.InRange(hit.Distance, 4.99f, 5.01f);
        // Nonsense input finds nothing.
        Assert.False(Physics.Raycast(origin, Vector3.Zero, out _));
        // A direction of zero length and a NaN origin must give a plain miss, not an exception or
        // a false hit.
        Assert.False(Physics.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitZ, out _));
    }

    [Fact]
    public void Ignore_collision_passes_through_racers_but_stands_on_the_ground()
    {
        using var s = new PhysicsTestScene();
        GroundBox();
        // The racer's top is at y = 1 and the ghost starts above it, so only the layer decides
        // whether the ghost ends at 0.5 or on top.
        var racer = Body(Box("Racer", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 4)), 1000f);
        var ghost = Body(Box("Ghost", new Vector3(0.1f, 3f, 0.2f), new Vector3(1, 1, 1), Layers.IgnoreCollision), 100f);
        // Stacked over another body on the same layer: both must end at 0.5, inside one another,
        // while the ground still holds them.
        var other = Body(Box("Knocked out", new Vector3(5.1f, 3f, 0.2f), new Vector3(1, 1, 1), Layers.IgnoreCollision), 100f);
        var otherBelow = Body(Box("Also out", new Vector3(5.1f, 0.5f, 0.2f), new Vector3(1, 1, 1), Layers.IgnoreCollision), 100f);
        s.Seconds(3f);
        Assert.InRange(ghost.Transform.Position.Y, 0.45f, 0.55f);      // through the racer, onto the ground
        Assert.InRange(racer.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(other.Transform.Position.Y, 0.45f, 0.55f);      // through the other ignored one too
        Assert.InRange(otherBelow.Transform.Position.Y, 0.45f, 0.55f);

        // Back on "Default" the ghost collides again from the next step: dropped on the racer, it stays on top.
        ghost.SceneObject.Layer = Layers.Default;
        ghost.Transform.Position = new Vector3(0.1f, 3f, 0.2f);
        s.Seconds(3f);
        // Racer top at 1 plus half the ghost's height gives 1.5.
        Assert.InRange(ghost.Transform.Position.Y, 1.4f, 1.6f);
    }

    [Fact]
    public void Kinematic_moves_push_dynamic_bodies_and_end_on_target()
    {
        using var s = new PhysicsTestScene();
        GroundBox();
        // Its underside hangs 0.1 above the ground. With no support under it, the height check
        // after the loop would catch gravity acting on it.
        var pusher = Body(Box("Pusher", new Vector3(-3, 0.6f, 0), new Vector3(1, 1, 3)), 1000f);
        pusher.IsKinematic = true;
        var crate = Body(Box("Crate", new Vector3(0, 0.5f, 0.1f), new Vector3(1, 1, 1)), 10f);
        s.Seconds(0.5f);
        for (int i = 0; i < 100; i++)
        {
            // Steps of 0.05 m, or 2.5 m/s, take the pusher from x = -3 to 2. The target is checked
            // after every step, so lagging behind and catching up later fails.
            var target = new Vector3(-3 + 0.05f * (i + 1), 0.6f, 0);
            pusher.MovePosition(target);
            s.Step();
            Assert.True(Vector3.Distance(target, pusher.Transform.Position) < 1e-3f);
        }
        // The pusher's front face ends at 2.5, so a crate that was pushed ahead has its centre
        // near 3; one left behind or passed through would be far short.
        Assert.True(crate.Transform.Position.X > 2.4f, $"crate at {crate.Transform.Position}");
        Assert.InRange(pusher.Transform.Position.Y, 0.59f, 0.61f); // a kinematic body ignores gravity

        var turn = MathEx.Euler(0, 90, 0);
        pusher.MoveRotation(turn);
        s.Step();
        Assert.True(MathEx.Angle(turn, pusher.Transform.Rotation) < 0.1f);
    }

    [Fact]
    public void Moved_dynamic_body_ends_on_target_with_the_velocity_it_was_given()
    {
        // The replay drives recorded racers this way: a move through the step, then the recorded velocity.
        using var s = new PhysicsTestScene();
        GroundBox();
        var rb = Body(Box("Racer", new Vector3(0.3f, 0.5f, 0.7f), new Vector3(2, 1, 4)), 1400f);
        s.Seconds(0.5f);
        for (int i = 1; i <= 20; i++)
        {
            // 0.4 m per step of 0.02 s is the same 20 m/s that is set as the velocity, so the move
            // and the velocity agree.
            var target = new Vector3(0.3f, 0.5f, 0.7f + 0.4f * i);
            var turn = MathEx.Euler(0, 2f * i, 0);
            rb.MovePosition(target);
            rb.MoveRotation(turn);
            // Set after the moves and before the step. The step must neither replace this with a
            // velocity of its own nor carry the body past the target.
            rb.Velocity = new Vector3(0, 0, 20f);
            s.Step();
            Assert.True(Vector3.Distance(target, rb.Transform.Position) < 1e-3f, $"at {rb.Transform.Position}, not {target}");
            Assert.True(MathEx.Angle(turn, rb.Transform.Rotation) < 0.05f);
            Assert.True(Vector3.Distance(new Vector3(0, 0, 20f), rb.Velocity) < 1e-3f, $"velocity {rb.Velocity}");
        }
    }

    [Fact]
    public void Rotation_locks_hold_about_the_bodys_own_axes()
    {
        using var s = new PhysicsTestScene();
        Physics.Gravity = Vector3.Zero;
        var bike = Body(Box("Bike", Vector3.Zero, new Vector3(0.5f, 1, 2)), 200f);
        bike.Transform.Rotation = MathEx.Euler(0, 90, 0); // its forward is world +X now
        // After the turn the body's own Z lies along world X. A lock applied to world Z would
        // block pitch instead and let the bike roll.
        bike.Constraints = RigidbodyConstraints.FreezeRotationZ; // no roll
        // Raises the spin limit so that a cap on the rate does not hold back the free yaw.
        bike.MaxAngularVelocity = 100f;
        s.Step();
        for (int i = 0; i < 50; i++)
        {
            bike.AddRelativeTorque(new Vector3(0, 300, 500));   // roll (locked) and yaw (free), about its own axes
            // Pushing up one metre to the right of the centre of mass makes a torque about the
            // forward axis, so the lock is tried with an off-centre force as well as a direct
            // torque.
            bike.AddForceAtPosition(new Vector3(0, 100, 0), bike.WorldCenterOfMass + bike.Transform.Right); // a push that would roll it
            s.Step();
        }
        var e = bike.Transform.Rotation;
        Vector3 fwd = Vector3.Transform(Vector3.UnitZ, e), up = Vector3.Transform(Vector3.UnitY, e);
        Vector3 right = Vector3.Transform(Vector3.UnitX, e);
        // The height of the right vector is the sine of the roll and must stay near zero, whatever
        // the yaw.
        Assert.True(MathF.Abs(right.Y) < 0.01f && up.Y > 0.999f, $"rolled: up {up}, right {right}");
        // The bike starts out facing +X, where this product is 1; below 0.9 it points more than
        // about 26 degrees off that axis.
        Assert.True(MathF.Abs(Vector3.Dot(fwd, Vector3.UnitX)) < 0.9f, $"yaw was locked too: forward {fwd}");

        // The same torque on an unlocked body rolls it.
        var free = Body(Box("Free", new Vector3(5, 0, 0), new Vector3(0.5f, 1, 2)), 200f);
        free.Transform.Rotation = MathEx.Euler(0, 90, 0);
        s.Step();
        // The free body is turned the same way, so a world torque about X is a roll for it. This
        // shows that the lock, not a torque too weak to matter, kept the bike upright.
        for (int i = 0; i < 20; i++) { free.AddTorque(new Vector3(500, 0, 0)); s.Step(); }
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitY, free.Transform.Rotation), Vector3.UnitY) < 0.99f);
    }

    /// <summary>
    /// The block is 0.5 wide and 2 high. With its centre of mass in the middle it tips over beyond
    /// atan(0.25 / 1) = 14 degrees, so a tilt of 20 brings it down. At -0.9 the mass is only 0.1
    /// above the base and the limit is atan(0.25 / 0.1) = 68 degrees, so it rights itself.
    /// </summary>
    [Theory]
    [InlineData(-0.9f, true)]
    [InlineData(0f, false)]
    public void Centre_of_mass_decides_whether_a_tilted_block_rights_itself(float comY, bool staysUp)
    {
        using var s = new PhysicsTestScene();
        GroundBox();
        // Tilted by 20 degrees, the lowest corner is about 1.03 below the centre, so a height of
        // 1.1 starts the block just clear of the ground.
        var block = Box("Block", new Vector3(0.3f, 1.1f, 0.2f), new Vector3(0.5f, 2f, 0.5f));
        block.Transform.Rotation = MathEx.Euler(0, 0, 20);
        var rb = Body(block, 50f);
        rb.CenterOfMass = new Vector3(0, comY, 0);
        var before = block.Transform.Position;
        s.Step();
        // One step of gravity moves the block about 4 mm, well inside the 5 cm allowed; a
        // transform that jumped to the new centre of mass would be 0.9 m off in the first case.
        Assert.True(Vector3.Distance(before, block.Transform.Position) < 0.05f, "setting the centre of mass moved the object");
        s.Seconds(5f);
        // The cosine of the tilt: above 0.99 is within about 8 degrees of upright, below 0.3 is
        // more than 72 degrees over.
        float upright = Vector3.Dot(Vector3.Transform(Vector3.UnitY, block.Transform.Rotation), Vector3.UnitY);
        if (staysUp) Assert.True(upright > 0.99f, $"up·Y = {upright}");
        else Assert.True(upright < 0.3f, $"up·Y = {upright}");
    }

    [Fact]
    public void Transform_follows_body_and_hand_placement_teleports()
    {
        using var s = new PhysicsTestScene();
        GroundBox();
        var rb = Body(Box("Box", new Vector3(0, 0.5f, 0), Vector3.One));
        // Sets the centre of mass apart from the object's origin, so that confusing the two would
        // put the teleported object 0.2 off and fail the 0.02 tolerance.
        rb.CenterOfMass = new Vector3(0, -0.2f, 0);
        s.Seconds(0.5f);
        rb.Transform.Position = new Vector3(20.3f, 0.5f, 7.1f);
        s.Step();
        Assert.True(Vector3.Distance(new Vector3(20.3f, 0.5f, 7.1f), rb.Transform.Position) < 0.02f);
        Assert.True(Vector3.Distance(rb.Transform.TransformPoint(rb.CenterOfMass), rb.WorldCenterOfMass) < 1e-4f);
        // Checks that the body still moves its transform after the teleport. Without friction it
        // would cover 1 m; 0.2 m is enough to pass.
        rb.Velocity = new Vector3(2, 0, 0);
        s.Seconds(0.5f);
        Assert.True(rb.Transform.Position.X > 20.5f);
    }

    [Fact]
    public void Force_modes_scale_as_documented()
    {
        using var s = new PhysicsTestScene();
        Physics.Gravity = Vector3.Zero;
        // Equal masses 10 m apart never touch, so the velocities differ only by force mode.
        var a = Body(Box("A", new Vector3(0, 0, 0), Vector3.One), 2f);
        var b = Body(Box("B", new Vector3(10, 0, 0), Vector3.One), 2f);
        var c = Body(Box("C", new Vector3(20, 0, 0), Vector3.One), 2f);
        var d = Body(Box("D", new Vector3(30, 0, 0), Vector3.One), 2f);
        s.Step();
        a.AddForce(new Vector3(0, 0, 10));                               // 10 N on 2 kg for 0.02 s
        b.AddForce(new Vector3(0, 0, 10), ForceMode.Acceleration);       // 10 m/s² for 0.02 s
        c.AddForce(new Vector3(0, 0, 10), ForceMode.Impulse);            // 10 N·s on 2 kg
        d.AddForce(new Vector3(0, 0, 10), ForceMode.VelocityChange);     // 10 m/s
        s.Step();
        // Force: 10 / 2 × 0.02 = 0.1. Acceleration leaves out the mass: 10 × 0.02 = 0.2. Impulse
        // leaves out the time: 10 / 2 = 5. VelocityChange leaves out both: 10. The last argument
        // compares to three decimals.
        Assert.Equal(0.1f, a.Velocity.Z, 3);
        Assert.Equal(0.2f, b.Velocity.Z, 3);
        Assert.Equal(5f, c.Velocity.Z, 3);
        Assert.Equal(10f, d.Velocity.Z, 3);
        // A force off the centre turns the body as well.
        a.AddForceAtPosition(new Vector3(0, 0, 10), a.WorldCenterOfMass + new Vector3(0.5f, 0, 0));
        s.Step();
        // A push along Z with an arm of 0.5 along X gives a torque of 5 about Y; only the turning
        // is checked, not its direction.
        Assert.True(MathF.Abs(a.AngularVelocity.Y) > 0.01f);
    }

    [Fact]
    public void Material_instance_is_the_colliders_own_named_copy()
    {
        using var s = new PhysicsTestScene();
        var asphalt = new PhysicMaterial("Asphalt") { DynamicFriction = 0.9f };
        var a = Box("A", Vector3.Zero, Vector3.One).GetComponent<BoxCollider>()!;
        var b = Box("B", Vector3.One * 5, Vector3.One).GetComponent<BoxCollider>()!;
        a.SharedMaterial = asphalt;
        b.SharedMaterial = asphalt;
        Assert.Equal("Asphalt (Instance)", a.Material.Name);
        // Repeated reads must return one instance. A fresh copy at each read would lose the
        // friction written through Material below.
        Assert.Same(a.Material, a.Material);
        Assert.NotSame(a.Material, b.Material);
        Assert.Equal(0.9f, a.Material.DynamicFriction);
        a.Material.DynamicFriction = 0.1f;
        // Writing to the instance must not reach the shared material, which the other collider
        // uses too.
        Assert.Equal(0.9f, asphalt.DynamicFriction);
        Assert.Equal("Asphalt", asphalt.Name);

        // A copied object gets its own instance, named once.
        var copy = SceneObject.Instantiate(a.SceneObject).GetComponent<BoxCollider>()!;
        // The source already carries the suffix, so copying its name blindly would give "Asphalt
        // (Instance) (Instance)".
        Assert.Equal("Asphalt (Instance)", copy.Material.Name);
        Assert.NotSame(a.Material, copy.Material);
    }

    [Fact]
    public void Copied_bodies_get_their_own_physics()
    {
        using var s = new PhysicsTestScene();
        GroundBox();
        var template = SceneObject.CreateTemplate("Crate");
        template.AddComponent<BoxCollider>();
        template.AddComponent<Rigidbody>().Mass = 3f;
        var one = SceneObject.Instantiate(template, new Vector3(0.2f, 2, 0.3f), Quaternion.Identity);
        // Copied from the first copy and not from the template, so duplicating an object that is
        // already live in the scene is covered too.
        var two = SceneObject.Instantiate(one, new Vector3(5.2f, 4, 0.3f), Quaternion.Identity);
        s.Seconds(3f);
        Assert.InRange(one.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(two.Transform.Position.Y, 0.45f, 0.55f);
        // Together with the heights this shows two separate bodies: the second came down where it
        // was placed, 5 m from the first.
        Assert.InRange(two.Transform.Position.X, 5.1f, 5.3f);
    }
}
