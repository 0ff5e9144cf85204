/*
 * Checks the computer driver: its difficulty presets, target speed, vehicle inputs, overtaking,
 * side avoidance, and its recovery when stuck. Each test places floating racers, walls or trigger
 * zones, steps the world, and reads the driver's public state or the inputs it wrote to the
 * switched-off vehicle. Nothing moves a racer by its inputs, so tests set positions and
 * currentSpeed by hand, and a change of place is a jump. Timed behaviour is checked just before
 * and just after its limit, so the run times within a test add up and depend on each other.
 */
using System.Numerics;
using Korvex.Engine;
using static Korvex.Game.Tests.Control.OpponentWorld;

namespace Korvex.Game.Tests.Control;

public class OpponentControlTests
{
    /// <summary>
    /// Columns after the preset: the shared gain for throttle and brake, the wander range, the
    /// nitro range and the corner speed factor. Gain and corner factor are fixed per preset, while
    /// wander and nitro are drawn anew on each call, which is why the test applies the preset many
    /// times.
    /// </summary>
    [Theory]
    [InlineData(OpponentControl.AiDifficulty.Easy, 0.5f, 0.5f, 0.75f, 0f, 0.25f, 0.85f)]
    [InlineData(OpponentControl.AiDifficulty.Meduim, 0.8f, 0.1f, 0.25f, 0.25f, 0.75f, 1f)]
    [InlineData(OpponentControl.AiDifficulty.Hard, 1f, 0f, 0f, 0.5f, 1f, 1f)]
    public void Presets_set_the_gains_and_draw_noise_and_nitro_within_their_ranges(OpponentControl.AiDifficulty preset,
        float gain, float wanderMin, float wanderMax, float nitroMin, float nitroMax, float cornerSpeed)
    {
        using var w = new ControlWorld();
        var ai = AddRacer(Vector3.Zero).Ai;
        var wander = new List<float>();
        var nitro = new List<float>();
        for (int i = 0; i < 300; i++)
        {
            ai.SetDifficulty(preset);
            wander.Add(ai.accelerationWander);
            nitro.Add(ai.nitroProbability);
        }
        Assert.Equal((preset, gain, gain, cornerSpeed), (ai.difficulty, ai.accelerationSensitivity, ai.brakeSensitivity, ai.cornerSpeedFactor));
        Assert.InRange(wander.Min(), wanderMin, wanderMax);
        Assert.InRange(wander.Max(), wanderMin, wanderMax);
        Assert.InRange(nitro.Min(), nitroMin, nitroMax);
        Assert.InRange(nitro.Max(), nitroMin, nitroMax);
        // Drawn, not fixed: the draws cover most of each range.
        Assert.True(nitro.Max() - nitro.Min() > 0.8f * (nitroMax - nitroMin));
        // This comparison allows equality because Hard has a wander range of 0 to 0: its spread is
        // 0 and a strict comparison would fail. The nitro ranges all have some width, so the line
        // before can be strict.
        Assert.True(wander.Max() - wander.Min() >= 0.8f * (wanderMax - wanderMin));
    }

    [Fact]
    public void Custom_changes_nothing_not_even_the_difficulty()
    {
        using var w = new ControlWorld();
        var ai = AddRacer(Vector3.Zero, setup: a =>
        {
            a.difficulty = OpponentControl.AiDifficulty.Hard;
            a.accelerationSensitivity = 0.33f;
        }).Ai;
        w.Step(); // before the first frame the driver applies its own Hard preset
        // The preset applied in the first frame has overwritten the 0.33 from the setup, so it is
        // set again. The four values differ from each other and from Hard's gains, so any write by
        // the Custom call would show.
        ai.accelerationSensitivity = 0.33f;
        ai.brakeSensitivity = 0.44f;
        ai.accelerationWander = 0.55f;
        ai.nitroProbability = 0.66f;
        ai.SetDifficulty(OpponentControl.AiDifficulty.Custom);
        Assert.Equal((OpponentControl.AiDifficulty.Hard, 0.33f, 0.44f, 0.55f, 0.66f),
            (ai.difficulty, ai.accelerationSensitivity, ai.brakeSensitivity, ai.accelerationWander, ai.nitroProbability));
    }

    /// <summary>
    /// The expected values follow 150 × (1 − 0.7 × caution), where caution grows evenly to 1 at 45
    /// degrees or at 1.5 rad/s, whichever side the route turns to. In the last row 3 rad/s is twice
    /// that limit, yet the speed stays at 45, so caution is capped at 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 150f)]
    [InlineData(22.5f, 0f, 97.5f)]   // half caution: 150 − 0.7 × 150 × 0.5
    [InlineData(45f, 0f, 45f)]       // full caution: 30 % of top speed
    [InlineData(-90f, 0f, 45f)]
    [InlineData(0f, 1.5f, 45f)]      // spinning at 1.5 rad/s
    [InlineData(0f, 0.75f, 97.5f)]
    [InlineData(10f, 3f, 45f)]
    public void Required_speed_drops_with_the_route_angle_ahead_and_with_spin(float routeYaw, float spin, float expected)
    {
        using var w = new ControlWorld();
        var r = AddRacer(Vector3.Zero);
        w.Step();
        // Only the target's rotation changes, not its place 20 m ahead, so the slowdown comes from
        // the direction of the route there and not from where the target lies.
        r.Target.Transform.Rotation = MathEx.Euler(0f, routeYaw, 0f);
        r.Body.AngularVelocity = new Vector3(0f, spin, 0f);
        w.Step();
        Assert.InRange(r.Ai.requiredSpeed, expected - 0.3f, expected + 0.3f);
    }

    /// <summary>
    /// Columns: reverse, then motor, brake, steer and avoidance as given, then motor, brake and
    /// steer as expected. In the first row a brake argument of 1 gives no braking; in the second,
    /// -0.4 becomes a brake of 0.4 and the steering is -0.3 + 2 × 0.05 = -0.2. In the last,
    /// steering is mirrored before the nudge is added: -0.3 + 0.1 = -0.2, where mirroring the sum
    /// would give -0.4.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, 1f, 0.2f, 0f, 0.5f, 0f, 0.2f)]    // throttle
    [InlineData(false, -0.4f, -0.4f, -0.3f, 0.05f, 0f, 0.4f, -0.2f)] // negative throttle is the brake; nudge added twice
    [InlineData(true, 1f, 1f, 0.3f, 0f, 0f, 1f, -0.3f)]       // reversing: full brake, mirrored steering
    [InlineData(true, 1f, 1f, 0.3f, 0.05f, 0f, 1f, -0.2f)]
    public void Feeding_the_vehicle(bool reverse, float motor, float brake, float steer, float avoidance, float motorOut, float brakeOut, float steerOut)
    {
        using var w = new ControlWorld();
        var r = AddRacer(Vector3.Zero);
        r.Ai.reverse = reverse;
        r.Ai.avoidanceSteer = avoidance;
        // Starts with the handbrake pulled, so the 0 at the end shows that FeedInput releases it
        // and not that it was never set.
        r.Car.handbrakeInput = 1f;
        r.Ai.FeedInput(motor, brake, steer);
        Assert.Equal(motorOut, r.Car.motorInput, 4);
        Assert.Equal(brakeOut, r.Car.brakeInput, 4);
        Assert.Equal(steerOut, r.Car.steerInput, 4);
        Assert.Equal(0f, r.Car.handbrakeInput);
    }

    /// <summary>
    /// The first column is how far the other racer sits to the right, the second the expected
    /// sideways offset, negative for left. An exact 0 is handled like the right-hand case.
    /// </summary>
    [Theory]
    [InlineData(0f, -1.5f)]   // dead ahead: pass on the left
    [InlineData(0.6f, -1.5f)] // slightly right: left
    [InlineData(-0.6f, 1.5f)] // slightly left: right
    public void A_racer_ahead_is_overtaken_on_the_far_side(float x, float offset)
    {
        using var w = new ControlWorld();
        var r = AddRacer(new Vector3(0.37f, 1f, 0.29f));
        AddOtherRacer(new Vector3(0.37f + x, 1f, 10.29f));
        w.Step(2);
        Assert.True(r.Ai.somethingFront);
        Assert.Equal(OpponentControl.AiState.Overtaking, r.Ai.aiState);
        Assert.Equal(offset, r.Ai.avoidOffset);
        // The aim point moves by the offset along the route's right.
        w.Step();
        // The target is not rotated, so the route's right is the world's X axis and the difference
        // in X is the whole offset: -1.5 puts the aim point 1.5 m to the left.
        Assert.InRange(r.Ai.offsetTargetPos.X - r.Target.Transform.Position.X, offset - 0.01f, offset + 0.01f);
    }

    /// <summary>
    /// Both rows expect no overtake. The first uses a full racer with statistics, but on the
    /// IgnoreCollision layer, so the layer alone is enough to rule it out; the second is a plain
    /// box without statistics.
    /// </summary>
    [Theory]
    [InlineData("racer passing through", true, false)]
    [InlineData("scenery", false, false)]
    public void Obstacles_that_are_not_racers_set_the_front_flag_but_start_no_overtake(string what, bool ignoreRacer, bool overtakes)
    {
        using var w = new ControlWorld();
        var r = AddRacer(new Vector3(0.37f, 1f, 0.29f));
        if (ignoreRacer) AddOtherRacer(new Vector3(0.37f, 1f, 10.29f), Layers.IgnoreCollision);
        else AddWall(new Vector3(0.37f, 1f, 12.29f), new Vector3(20f, 3f, 1f));
        w.Step(3);
        Assert.True(r.Ai.somethingFront, what);
        Assert.Equal(overtakes, r.Ai.aiState == OpponentControl.AiState.Overtaking);
        Assert.Equal(0f, r.Ai.avoidanceSteer);
    }

    /// <summary>
    /// Two ways out of an overtake are tried in one scene. The first must clear the state, the flag
    /// and the counter, because the second overtake starts from them and is timed against the 2 s
    /// limit.
    /// </summary>
    [Fact]
    public void The_overtake_ends_once_the_other_racer_is_behind_or_when_time_runs_out()
    {
        using var w = new ControlWorld();
        var r = AddRacer(new Vector3(0.37f, 1f, 0.29f), setup: a => a.maxOvertakeTime = 2f);
        var other = AddOtherRacer(new Vector3(0.37f, 1f, 10.29f));
        w.Step(2);
        Assert.Equal(OpponentControl.AiState.Overtaking, r.Ai.aiState);
        other.Transform.Position = new Vector3(3.37f, 1f, -5.5f); // behind, 6.3 m away
        w.Step(2);
        Assert.Equal((OpponentControl.AiState.FollowingPath, false, 0f), (r.Ai.aiState, r.Ai.overtakeNow, r.Ai.overtakeCounter));

        // A target that stays alongside, out of the sensors' sight: the manoeuvre times out.
        other.Transform.Position = new Vector3(0.37f, 1f, 10.29f);
        // With the other racer back in front, these two frames start a new overtake before it is
        // moved to the side.
        w.Step(2);
        other.Transform.Position = new Vector3(4.37f, 1f, 1.29f);
        // 1.9 s lies just short of the 2 s set in maxOvertakeTime; the 0.2 s that follow take the
        // total past it.
        w.RunFor(1.9f);
        Assert.Equal(OpponentControl.AiState.Overtaking, r.Ai.aiState);
        w.RunFor(0.2f);
        Assert.Equal(OpponentControl.AiState.FollowingPath, r.Ai.aiState);
    }

    /// <summary>
    /// The first two columns place the other racer, to the right and ahead. The nudge has a fixed
    /// size: 0.05 both for a racer 2.5 m beside and for one 3.5 m across and 5.5 m ahead, with only
    /// the sign following the side.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 0f, -0.05f, true, false)]    // alongside on the right: steer left
    [InlineData(-2.5f, 0f, 0.05f, false, true)]    // on the left: steer right
    [InlineData(3.5f, 5.5f, -0.05f, true, false)]  // right front diagonal
    public void Racers_at_the_sides_nudge_the_steering_away(float x, float z, float nudge, bool right, bool left)
    {
        using var w = new ControlWorld();
        var r = AddRacer(new Vector3(0.37f, 1f, 0.29f));
        AddOtherRacer(new Vector3(0.37f + x, 1f, 0.29f + z));
        w.Step(2);
        Assert.Equal((nudge, right, left), (r.Ai.avoidanceSteer, r.Ai.somethingRight, r.Ai.somethingLeft));
    }

    /// <summary>
    /// The nudges are neither added nor cancelled. Left alone gives 0.05 and the right diagonal
    /// -0.05, so a sum would be 0, but the result is the full 0.05. Both side flags are still set.
    /// </summary>
    [Fact]
    public void A_racer_on_the_left_side_wins_over_one_on_the_right_diagonal()
    {
        using var w = new ControlWorld();
        var r = AddRacer(new Vector3(0.37f, 1f, 0.29f));
        AddOtherRacer(new Vector3(3.87f, 1f, 5.79f));
        AddOtherRacer(new Vector3(-2.13f, 1f, 0.29f));
        w.Step(2);
        Assert.Equal(0.05f, r.Ai.avoidanceSteer);
        Assert.True(r.Ai.somethingRight && r.Ai.somethingLeft);
    }

    /// <summary>
    /// Timeline: 3 s of slow driving behind a wall start the backing up, so at 3.1 s it has just
    /// begun, and 2.8 s later it is about 0.1 s from its end. The driver is switched off in between
    /// in one row, and the burst must still end on time.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Backing_up_ends_after_3_s_even_for_a_driver_switched_off_meanwhile(bool switchedOff)
    {
        using var w = new ControlWorld();
        w.AddStartedRace();
        var r = AddRacer(new Vector3(0.37f, 1f, 0.29f));
        r.Stats.lastPassedNode = new SceneObject("node");
        r.Stats.lastPassedNode.Transform.Position = new Vector3(50f, 1f, 50f);
        AddWall(new Vector3(0.37f, 1f, 4.29f), new Vector3(20f, 3f, 1f));
        r.Car.currentSpeed = 3f;
        w.RunFor(3.1f);
        Assert.True(r.Ai.reverse);
        if (switchedOff) r.Ai.Enabled = false;
        w.RunFor(2.8f);
        Assert.True(r.Ai.reverse);
        // Still stuck, a driver at the wheel backs up again in the next frame: the burst ends between two frames.
        bool ended = false;
        for (int i = 0; i < 15; i++)
        {
            w.Step();
            // The flag can drop for a single frame, so each frame is checked and the result kept;
            // looking only after the loop would miss it for the driver that is still on.
            ended |= !r.Ai.reverse;
        }
        Assert.True(ended);
        // The driver still at the wheel has started a new burst, while the one switched off stays
        // out of reverse. In both cases the timer has begun again from near 0.
        Assert.Equal(!switchedOff, r.Ai.reverse);
        Assert.True(r.Ai.reverseTimer < 0.3f);
    }

    /// <summary>
    /// The wall decides only about backing up; the respawn comes in both rows. The checks fall at
    /// 2.9, 3.1, 6.3, 9.9 and 10.1 s, on both sides of the 3 s and 10 s limits, so changing one run
    /// time shifts all the later ones.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_slow_racer_reverses_after_3_s_only_with_something_in_front_and_is_respawned_after_respawnTime(bool wall)
    {
        using var w = new ControlWorld();
        var race = w.AddStartedRace();
        var r = AddRacer(new Vector3(0.37f, 1f, 0.29f));
        r.Stats.lastPassedNode = new SceneObject("node");
        // The node lies far from the start, so the distance check at the end can only hold if the
        // racer was really moved there.
        r.Stats.lastPassedNode.Transform.Position = new Vector3(50f, 1f, 50f);
        if (wall) AddWall(new Vector3(0.37f, 1f, 4.29f), new Vector3(20f, 3f, 1f));
        r.Car.currentSpeed = 3f; // "3 or less" counts as slow
        w.RunFor(2.9f);
        Assert.False(r.Ai.reverse);
        w.RunFor(0.2f);
        Assert.Equal(wall, r.Ai.reverse);
        // Reversing is driven through the brake: throttle 0 and brake 1, as in the reversing rows
        // of the input test.
        if (wall) Assert.Equal((0f, 1f), (r.Car.motorInput, r.Car.brakeInput));
        w.RunFor(3.2f);
        Assert.False(r.Ai.reverse && r.Ai.reverseTimer > 3.01f); // a 3 s burst, then again while still stuck
        Assert.Equal(0, race.respawnCount);
        w.RunFor(10f - 6.3f - 0.1f);
        Assert.Equal(0, race.respawnCount);
        w.RunFor(0.2f);
        Assert.Equal(1, race.respawnCount);
        // The timer starts over with the respawn; otherwise it would stand at about 10 s here and
        // could ask for another at once.
        Assert.True(r.Ai.stuckTimer < 0.2f);
        Assert.True(Vector3.Distance(new Vector3(50f, 1.1f, 50f), r.Root.Transform.Position) < 0.5f);
    }

    /// <summary>
    /// A speed of 25 keeps the ordinary stuck timer at 0, so the respawn in the first row can only
    /// come from the lack of progress. The loop lasts 52 × 0.2 = 10.4 s, enough for one respawn but
    /// not for a second.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]    // moving but getting nowhere (backing up into the same car, circling)
    [InlineData(3f, 0)]    // 3 m further along the route every second
    public void A_racer_that_gets_no_further_along_the_route_is_respawned_even_while_moving(float metresPerSecond, int respawns)
    {
        using var w = new ControlWorld();
        var race = w.AddStartedRace();
        var r = AddRacer(new Vector3(0.37f, 1f, 0.29f));
        var tracker = r.Root.AddComponent<ProgressTracker>();
        r.Stats.target = r.Target;
        r.Stats.lastPassedNode = new SceneObject("node");
        r.Car.currentSpeed = 25f;
        for (int k = 0; k < 52; k++)
        {
            // At 3 m per second the distance grows by 0.6 m a round, from 100 to 130.6; at 0 it
            // stays at 100 throughout.
            tracker.progressDistance = 100f + metresPerSecond * k * 0.2f;
            w.RunFor(0.2f);
        }
        Assert.Equal(respawns, race.respawnCount);
        Assert.Equal(0f, r.Ai.stuckTimer); // never slow
    }

    /// <summary>
    /// The racer stands still from the start, so it counts as slow in all phases but one. The timer
    /// waits for raceStarted, goes back to 0 in a single frame at a speed of 3.5, and stays at 0
    /// for a racer that has finished, even at speed 0.
    /// </summary>
    [Fact]
    public void The_stuck_timer_only_runs_while_the_race_is_on_and_the_racer_is_in_it()
    {
        using var w = new ControlWorld();
        var race = w.AddStartedRace();
        race.raceStarted = false;
        var r = AddRacer(new Vector3(0.37f, 1f, 0.29f));
        w.RunFor(1f);
        Assert.Equal(0f, r.Ai.stuckTimer);
        race.raceStarted = true;
        w.RunFor(1f);
        Assert.InRange(r.Ai.stuckTimer, 0.9f, 1.1f);
        r.Car.currentSpeed = 3.5f;
        w.Step();
        Assert.Equal(0f, r.Ai.stuckTimer);
        r.Car.currentSpeed = 0f;
        r.Stats.finishedRace = true;
        w.RunFor(1f);
        Assert.Equal(0f, r.Ai.stuckTimer);
    }

    /// <summary>
    /// The zone is a trigger box reaching from z = 50.29 to 70.29. The racer is put before it,
    /// inside it and beyond it, and its target is moved along to stay 20 m ahead, so that no route
    /// angle lowers the speed in between.
    /// </summary>
    [Fact]
    public void A_brake_zone_caps_the_speed_while_inside_and_its_value_stays_for_a_knocked_out_racer()
    {
        using var w = new ControlWorld();
        var r = AddRacer(new Vector3(0.37f, 1f, 0.29f));
        var zone = AddWall(new Vector3(0.37f, 1f, 60.29f), new Vector3(20f, 6f, 20f));
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        zone.AddComponent<Brakezone>().targetSpeed = 40f;
        w.Step(3);
        Assert.Equal((150f, 150f), (r.Ai.topSpeed, r.Ai.requiredSpeed));

        r.Root.Transform.Position = new Vector3(0.37f, 1f, 60.29f);
        r.Target.Transform.Position = new Vector3(0.37f, 1f, 80.29f);
        w.Step(3);
        Assert.True(r.Ai.brakezone);
        Assert.Equal(40f, r.Ai.topSpeed);
        Assert.True(r.Ai.requiredSpeed <= 40f);
        r.Car.currentSpeed = 60f;
        w.Step();
        Assert.True(r.Car.brakeInput > 0f && r.Car.motorInput == 0f); // too fast: it brakes

        r.Root.Transform.Position = new Vector3(0.37f, 1f, 120.29f);
        r.Target.Transform.Position = new Vector3(0.37f, 1f, 140.29f);
        w.Step(3);
        // Outside the zone topSpeed is back at 150, but brakeSpeed keeps the 40. That remembered
        // value is what the knocked-out racer gets as its top speed in the next check.
        Assert.Equal((false, 150f, 40f), (r.Ai.brakezone, r.Ai.topSpeed, r.Ai.brakeSpeed));
        r.Stats.knockedOut = true;
        w.Step();
        Assert.Equal(40f, r.Ai.topSpeed);
    }

    [Theory]
    // Easy: 0.85 × 40 in the zone; 0.85 × 30 % of 150 at full caution; at half caution 97.5 × (1 − 0.15 × 0.5).
    [InlineData(OpponentControl.AiDifficulty.Easy, 34f, 38.25f, 90.19f)]
    [InlineData(OpponentControl.AiDifficulty.Meduim, 40f, 45f, 97.5f)]
    [InlineData(OpponentControl.AiDifficulty.Hard, 40f, 45f, 97.5f)]
    [InlineData(OpponentControl.AiDifficulty.Custom, 40f, 45f, 97.5f)]   // the template's factor, 1
    public void The_difficulty_sets_the_speed_through_brake_zones_and_corners(OpponentControl.AiDifficulty preset, float zoneSpeed, float cornerSpeed, float bendSpeed)
    {
        using var w = new ControlWorld();
        // The preset is set during the build because the driver applies its own difficulty before
        // its first frame. The corner factor is therefore in place when the speeds are read.
        var r = AddRacer(new Vector3(0.37f, 1f, 0.29f), setup: a => a.difficulty = preset);
        var zone = AddWall(new Vector3(0.37f, 1f, 60.29f), new Vector3(20f, 6f, 20f));
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        zone.AddComponent<Brakezone>().targetSpeed = 40f;
        w.Step();
        r.Target.Transform.Rotation = MathEx.Euler(0f, 90f, 0f); // the route turns hard ahead: full caution
        w.Step(2);
        Assert.InRange(r.Ai.requiredSpeed, cornerSpeed - 0.3f, cornerSpeed + 0.3f);
        r.Target.Transform.Rotation = MathEx.Euler(0f, 22.5f, 0f); // a bend: half caution
        w.Step(2);
        Assert.InRange(r.Ai.requiredSpeed, bendSpeed - 0.3f, bendSpeed + 0.3f);

        r.Target.Transform.Rotation = Quaternion.Identity;
        r.Root.Transform.Position = new Vector3(0.37f, 1f, 60.29f);
        r.Target.Transform.Position = new Vector3(0.37f, 1f, 80.29f);
        w.Step(3);
        Assert.True(r.Ai.brakezone);
        Assert.Equal(zoneSpeed, r.Ai.topSpeed, 3);
        Assert.Equal(40f, r.Ai.brakeSpeed); // the zone's own value stays for a knocked-out racer
        // A hairpin inside the zone: the usual 30 % of the zone's cap; the difficulty's share is not taken twice.
        r.Target.Transform.Rotation = MathEx.Euler(0f, 90f, 0f);
        w.Step(2);
        // For Easy this is 34 × 0.3 = 10.2. Taking the 0.85 a second time would give 8.67, well
        // outside the tolerance of 0.1.
        Assert.InRange(r.Ai.requiredSpeed, zoneSpeed * 0.3f - 0.1f, zoneSpeed * 0.3f + 0.1f);
    }

    /// <summary>
    /// The 80 racers are independent draws, so the share using nitro estimates the probability. At
    /// 0.3 the expected spread is about 0.05, which makes the margin of 0.15 roughly three times as
    /// wide; a probability of 1 has to give all of them. The value survives from the setup because
    /// the racers use the Custom difficulty, which changes nothing.
    /// </summary>
    [Theory]
    [InlineData(0.3f)]
    [InlineData(1f)]
    public void A_nitro_trigger_fires_nitro_with_the_racers_probability_for_5_s(float probability)
    {
        using var w = new ControlWorld();
        var zone = AddWall(new Vector3(0f, 1f, 0f), new Vector3(2000f, 6f, 20f));
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        zone.Tag = "NitroTrigger";
        var racers = new List<Racer>();
        for (int i = 0; i < 80; i++)
            racers.Add(AddRacer(new Vector3(-900f + i * 20f + 0.37f, 1f, -60f), setup: a => a.nitroProbability = probability));
        // The racers pass their first frames at z = -60, outside the zone, and are then moved in
        // together, so that each enters the trigger as a running driver and all burns start at
        // about the same time.
        w.Step(2);
        foreach (var r in racers) r.Root.Transform.Position += new Vector3(0f, 0f, 60f);
        w.Step(3);
        float share = racers.Count(r => r.Car.usingNitro) / (float)racers.Count;
        if (probability >= 1f) Assert.Equal(1f, share);
        else Assert.InRange(share, probability - 0.15f, probability + 0.15f);
        // Half of the drivers are switched off during the burn: their burns end on time all the same.
        for (int i = 0; i < racers.Count; i += 2) racers[i].Ai.Enabled = false;
        // 4.8 s after the start all burns must still be on, including those of the drivers
        // switched off; 0.3 s later the 5 s are over for all.
        w.RunFor(4.8f);
        Assert.Equal(share, racers.Count(r => r.Car.usingNitro) / (float)racers.Count);
        w.RunFor(0.3f);
        Assert.DoesNotContain(racers, r => r.Car.usingNitro);
    }

    /// <summary>
    /// A probability of 1 rules out chance, so only the obstacle can stop the nitro. One wall
    /// stands 10 m ahead of the start and another 10 m ahead of the place inside the zone, so
    /// something is in front both before and after the jump into the trigger.
    /// </summary>
    [Fact]
    public void No_nitro_with_something_right_ahead()
    {
        using var w = new ControlWorld();
        var zone = AddWall(new Vector3(0.37f, 1f, 0.29f), new Vector3(40f, 6f, 40f));
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        zone.Tag = "NitroTrigger";
        AddWall(new Vector3(0.37f, 1f, 80.29f), new Vector3(20f, 3f, 1f));
        var r = AddRacer(new Vector3(0.37f, 1f, 70.29f), setup: a => a.nitroProbability = 1f);
        w.Step(2);
        r.Root.Transform.Position = new Vector3(0.37f, 1f, 0.29f);
        AddWall(new Vector3(0.37f, 1f, 10.29f), new Vector3(20f, 3f, 1f));
        w.Step(3);
        Assert.True(r.Ai.somethingFront);
        Assert.False(r.Car.usingNitro);
    }
}
