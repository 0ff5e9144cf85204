/*
 * Checks how wheels recognise the surface beneath them and what follows from it: grip, dust, skid
 * marks, skid sound and the penalty flag. Two tests call the matching helpers in Wheels directly;
 * most others lay pads, terrain or the first track, spawn a SportsCoupe, step the world and read
 * the wheels' state. A SurfaceManager table links a collider's material or a terrain texture to
 * its effects, so ground and table have to be set up with the same materials or textures. Wheel
 * indices 2 and 3 are rear left and rear right.
 */
using System.Numerics;
using Korvex.Engine;

namespace Korvex.Game.Tests.Vehicles;

public class WheelSurfaceTests
{
    /// <summary>
    /// These materials go both onto a pad and into the surface table, whose entries take their
    /// names from them, so the two sides agree.
    /// </summary>
    private static readonly PhysicMaterial Road = new("Asphalt");
    private static readonly PhysicMaterial Grass = new("Grass");
    private static readonly PhysicMaterial Trap = new("Gravel Trap");

    /// <summary>
    /// The suffix, with its leading space, is removed wherever it stands and however often, and the
    /// rest must be equal including case. So "Asph (Instance)alt" becomes "Asphalt" and matches,
    /// while "Asphalt (Instance)x" becomes "Asphaltx" and does not.
    /// </summary>
    [Theory]
    [InlineData("Asphalt (Instance)", "Asphalt", true)]
    [InlineData("Asphalt", "Asphalt", true)]
    [InlineData("Asphalt (Instance) (Instance)", "Asphalt", true)]
    [InlineData("asphalt (Instance)", "Asphalt", false)]
    [InlineData("Asphalt Wet (Instance)", "Asphalt", false)]
    [InlineData("Asphalt(Instance)", "Asphalt", false)]
    [InlineData("Asph (Instance)alt", "Asphalt", true)]
    [InlineData("Asphalt (Instance)x", "Asphalt", false)]
    [InlineData(" (Instance)", "", true)]
    public void Material_names_match_in_full_without_the_instance_suffix(string instance, string entry, bool match)
        => Assert.Equal(match, Wheels.MaterialMatches(instance, entry));

    /// <summary>
    /// A later layer wins only with a strictly greater weight: in 0.1, 0.45, 0.45 index 1 beats 0
    /// and index 2 merely equals it. All zeros therefore give index 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.5f, 0.5f }, 0)]
    [InlineData(new[] { 0f, 0f, 0f }, 0)]
    [InlineData(new[] { 0.2f, 0.8f }, 1)]
    [InlineData(new[] { 0.1f, 0.45f, 0.45f }, 1)]
    [InlineData(new[] { 0.3f, 0.2f, 0.5f }, 2)]
    public void Dominant_terrain_layer_keeps_the_lower_index_on_ties(float[] weights, int expected)
        => Assert.Equal(expected, Wheels.DominantLayer(weights));

    /// <summary>
    /// A sports coupé on ground of one track material (null: ground without a material): metres it brakes from
    /// 80 km/h, and metres it slides sideways from 12 m/s before its tyres hold it.
    /// </summary>
    private static (float braking, float sliding) GripOn(string? material)
    {
        // Each run gets a fresh world, so the braking run leaves nothing behind for the sliding
        // run.
        float Run(bool sideways)
        {
            using var w = new VehicleWorld();
            w.Ground(material: material == null ? null : TrackSurfaces.NewMaterial(material));
            var o = w.Spawn("SportsCoupe", new Vector3(0f, 0.02f, 0f));
            var car = o.GetComponent<Car_Controller>()!;
            var body = o.GetComponent<Rigidbody>()!;
            // The car settles on its springs first, so the drop from 2 cm does not count towards
            // the distance.
            w.Step(60);
            var start = o.Transform.Position;
            // 80 km/h divided by 3.6 is about 22.2 m/s.
            body.Velocity = sideways ? o.Transform.Right * 12f : o.Transform.Forward * (80f / 3.6f);
            // Gives up after 1500 steps, or 30 s; the assertion below then reports a car that
            // never stopped.
            for (int i = 0; i < 1500 && body.Velocity.Length() > 0.5f; i++)
            {
                // The brakes stay off in the sideways run, so it measures what the tyres do
                // without them.
                car.brakeInput = sideways ? 0f : 1f;
                w.Step();
            }
            Assert.True(body.Velocity.Length() <= 0.5f, $"{material}: still moving");
            // Height is dropped, so suspension travel does not add to the distance.
            return Vector3.Distance(start with { Y = 0 }, o.Transform.Position with { Y = 0 });
        }
        return (Run(false), Run(true));
    }

    [Fact]
    public void Loose_surfaces_brake_and_corner_with_less_grip_in_order_and_asphalt_grips_as_before()
    {
        // Asphalt is the ground the tyres are tuned for: it grips exactly as ground without a material does.
        var bare = GripOn(null);
        var asphalt = GripOn(TrackSurfaces.Asphalt);
        // Equality to three decimals is to the millimetre, so asphalt must not change the tyres'
        // grip at all.
        Assert.Equal(bare.braking, asphalt.braking, 3);
        Assert.Equal(bare.sliding, asphalt.sliding, 3);
        // From the grippiest to the loosest: every one brakes and slides longer than the one before.
        var previous = asphalt;
        // The order of this list is what is tested: each entry must need over 1% more distance
        // than the one before, in braking and in sliding alike. A new surface has to go in at its
        // place by grip.
        foreach (var material in new[] { TrackSurfaces.GravelRoad, TrackSurfaces.SandRoad, TrackSurfaces.Grass, TrackSurfaces.GravelVerge, TrackSurfaces.Sand, TrackSurfaces.Gravel })
        {
            var run = GripOn(material);
            Assert.True(run.braking > previous.braking * 1.01f && run.sliding > previous.sliding * 1.01f, $"{material}: {run} against {previous}");
            // After the loop this holds the run on the last entry, Gravel, which the ratio below
            // compares with asphalt.
            previous = run;
        }
        // A gravel trap holds a sliding car about half as well as the road (the brakes, not the tyres, limit the
        // stop on the grippier surfaces).
        Assert.InRange(previous.sliding / asphalt.sliding, 1.5f, 2.6f);
    }

    [Fact]
    public void Wheel_setup_sets_spring_damper_mass_and_damping_and_keeps_the_target()
    {
        using var w = new VehicleWorld();
        var o = new SceneObject("Wheel");
        var wc = o.AddComponent<WheelCollider>();
        // Three distinct values show what is replaced: 1 becomes 25000, 2 becomes 2000, and the
        // target 0.3 has to survive.
        wc.SuspensionSpring = new JointSpring(1f, 2f, 0.3f);
        var wheels = o.AddComponent<Wheels>();
        wheels.SetupWheelCollider(50f, 25000f, 2000f);
        Assert.Same(wc, wheels.wheelCollider);
        Assert.Equal(new JointSpring(25000f, 2000f, 0.3f), wc.SuspensionSpring);
        // The mass comes from the first argument, while the damping rate of 1 is set by the method
        // without being passed in.
        Assert.Equal((50f, 1f), (wc.Mass, wc.WheelDampingRate));
    }

    [Theory]
    // penalty pad under one half of the car → on a penalty surface (the rear right wheel alone decides)
    [InlineData("rear", true)]
    [InlineData("front", false)]
    [InlineData("right", true)]
    [InlineData("left", false)]
    public void Only_the_rear_right_wheel_puts_the_car_on_a_penalty_surface(string half, bool penalty)
    {
        using var w = new VehicleWorld();
        // A Vector2's Y is world Z here. The car stands at the origin facing +Z, so its rear right
        // wheel is at positive X and negative Z, which only the "rear" and "right" halves cover.
        var (min, max) = half switch
        {
            "rear" => (new Vector2(-50f, -50f), new Vector2(50f, 0f)),
            "front" => (new Vector2(-50f, 0f), new Vector2(50f, 50f)),
            "right" => (new Vector2(0f, -50f), new Vector2(50f, 50f)),
            _ => (new Vector2(-50f, -50f), new Vector2(0f, 50f)),
        };
        // The penalty pad lies 1 cm above the road pad, so the wheels over it see it first.
        var trap = VehicleWorld.Pad(min + new Vector2(0.011f), max + new Vector2(0.013f), Trap);
        trap.Transform.Position += new Vector3(0f, 0.01f, 0f);
        // The uneven edges keep the pad's borders off round coordinates, as the offset of
        // VehicleWorld.Ground does for the grid lines that rays miss.
        VehicleWorld.Pad(new Vector2(-50.3f, -50.3f), new Vector2(50.2f, 50.1f), Road);
        VehicleWorld.Surfaces((Road, SurfaceManager.SurfaceType.OnRoad, true, false), (Trap, SurfaceManager.SurfaceType.OffRoad, false, true));
        var car = w.Spawn("SportsCoupe", new Vector3(0f, 0.03f, 0f)).GetComponent<Car_Controller>()!;
        w.Step(10);
        Assert.Equal(penalty, car.onPenaltySurface);
        // Index 3 is the rear right wheel, whose own flag must agree with the car's.
        Assert.Equal(penalty, car.wheelsComponent[3].wheelOnPenaltySurface);
    }

    /// <summary>
    /// The speeds lie on either side of 5 m/s, and the middle row is fast enough but has no skid
    /// sound, so both conditions are shown to be needed.
    /// </summary>
    [Theory]
    [InlineData(5.1f, true, true)]
    [InlineData(5.1f, false, false)]
    [InlineData(4.5f, true, false)]
    public void Off_road_wheels_throw_dust_above_five_metres_per_second_with_a_skid_sound(float speed, bool skidSound, bool dust)
    {
        using var w = new VehicleWorld();
        w.Engine.EffectsWhenHeadless = true;
        VehicleWorld.Pad(new Vector2(-500.3f, -500.3f), new Vector2(500.2f, 500.1f), Grass);
        VehicleWorld.Surfaces((Grass, SurfaceManager.SurfaceType.OffRoad, false, false));
        // The edit runs on the template before it is instantiated, so the spawned wheels never
        // have the removed sources. Only audio sources on the same object as a Wheels component
        // go; others on the vehicle stay.
        var o = w.Spawn("SportsCoupe", new Vector3(0f, 0.02f, 0f), Quaternion.Identity, controllable: false, edit: t =>
        {
            if (skidSound) return;
            foreach (var a in t.GetComponentsInChildren<AudioSource>(true))
                if (a.SceneObject.GetComponent<Wheels>() != null) SceneObject.DestroyImmediate(a);
        });
        var car = o.GetComponent<Car_Controller>()!;
        w.Step(5);
        int particles = 0;
        for (int i = 0; i < 20; i++)
        {
            // Rolling without slip: the body moves and the wheels turn at the same speed.
            car.rigid!.Velocity = new Vector3(0f, 0f, speed);
            // Rolling speed is v / r, so 5.1 m/s on a 0.34 m wheel would be 15 rad/s. It is set
            // anew before each step because the simulation changes both speeds.
            foreach (var wc in car.wheelcolliderList) wc.AngularVelocity = speed / wc.Radius;
            w.Step();
            // Slip has to stay small, or the dust could come from a skid instead of from speed
            // alone.
            Assert.True(car.wheelsComponent.All(x => MathF.Abs(x.wheelHit.ForwardSlip) < 0.4f && MathF.Abs(x.wheelHit.SidewaysSlip) < 0.35f));
            // Live particles are added up over all steps, so one may be counted repeatedly; only
            // zero or more than zero matters.
            particles += car.wheelsComponent.Sum(x => x.particleToEmit?.ParticleCount ?? 0);
        }
        Assert.Equal(dust, particles > 0);
        Assert.All(car.wheelsComponent, x => Assert.False(x.useSkidmarks));
    }

    [Fact]
    public void Handbrake_slide_lays_marks_on_asphalt_and_a_jump_ends_the_strip()
    {
        using var w = new VehicleWorld();
        VehicleWorld.Pad(new Vector2(-500.3f, -500.3f), new Vector2(500.2f, 500.1f), Road);
        VehicleWorld.Surfaces((Road, SurfaceManager.SurfaceType.OnRoad, true, false));
        var marks = new SceneObject("Skidmarks").AddComponent<Skidmark>();
        var car = w.Spawn("SportsCoupe", new Vector3(0f, 0.02f, 0f)).GetComponent<Car_Controller>()!;
        w.Step(5);
        car.rigid!.Velocity = new Vector3(0f, 0f, 25f);
        car.handbrakeInput = 1f;
        var rl = car.wheelsComponent[2];
        w.Step(40);
        Assert.True(rl.shouldEmit);
        // -1 means the wheel has no strip in progress; any other value is an index into the skid
        // mark sections, used as such below.
        Assert.NotEqual(-1, rl.lastSkid);
        Assert.True(marks.markIndex > 8);
        Assert.InRange(rl.skidAudioSource!.Volume, 0.5f, 1f);
        var section = marks.skidmarks[rl.lastSkid];
        Assert.Equal(127, section.Intensity);
        // A section linked to an earlier one shows that the marks form a continuous strip rather
        // than separate starts.
        Assert.NotEqual(-1, section.LastIndex);

        // Up in the air: no contact, the strip ends and the skid sound fades by a second per second.
        float volume = rl.skidAudioSource.Volume;
        car.rigid.Velocity = new Vector3(0f, 12f, 20f);
        w.Step(10);
        Assert.False(rl.wheelCollider!.IsGrounded);
        Assert.Equal(-1, rl.lastSkid);
        // Ten steps are 0.2 s, so a fade of 1 per second takes off at most 0.2. The lower bound of
        // 0.15 leaves room for about two steps before contact ends, and the starting volume of at
        // least 0.5 keeps the fade from reaching zero.
        Assert.InRange(volume - rl.skidAudioSource.Volume, 0.15f, 0.2001f);
    }

    [Fact]
    public void Without_a_surface_table_wheels_stay_inert()
    {
        using var w = new VehicleWorld();
        VehicleWorld.Pad(new Vector2(-500.3f, -500.3f), new Vector2(500.2f, 500.1f), Road);
        // The mark layer is present, so a count of zero below comes from the missing surface table
        // and not from having nowhere to draw.
        var marks = new SceneObject("Skidmarks").AddComponent<Skidmark>();
        var car = w.Spawn("SportsCoupe", new Vector3(0f, 0.02f, 0f)).GetComponent<Car_Controller>()!;
        w.Step(5);
        car.rigid!.Velocity = new Vector3(0f, 0f, 25f);
        car.handbrakeInput = 1f;
        w.Step(30);
        Assert.True(car.wheelsComponent[2].shouldEmit);   // the controller still reports the slide
        Assert.Equal(0, marks.markIndex);
        Assert.All(car.wheelsComponent, x => Assert.Null(x.particleToEmit));
        // Wheels with a table carry particle copies; here no child object may have been created
        // under any wheel.
        Assert.All(car.wheelsComponent, x => Assert.Equal(0, x.Transform.ChildCount));
    }

    /// <summary>
    /// An even split and all-zero weights both fall to Grass, the lower layer index; Sand wins only
    /// when it is heavier.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, "Grass")]
    [InlineData(0.3f, 0.7f, "Sand")]
    [InlineData(0f, 0f, "Grass")]
    public void Terrain_surfaces_follow_the_dominant_layer_under_the_wheel(float grass, float sand, string expected)
    {
        using var w = new VehicleWorld();
        var grassTex = new Texture(1, 1) { Name = "Grass" };
        var sandTex = new Texture(1, 1) { Name = "Sand" };
        var data = new TerrainData { Size = new Vector3(200f, 10f, 200f) };
        // A new array is all zeros, which makes the terrain flat at its own height.
        data.SetHeights(new float[3, 3]);
        data.TerrainLayers = [new TerrainLayer("Grass", grassTex), new TerrainLayer("Sand", sandTex)];
        var alpha = new float[4, 4, 2];
        // The last index is the layer, in the order of TerrainLayers: 0 is grass and 1 is sand.
        // Every cell gets the same mix, so the wheels' exact positions do not matter.
        for (int z = 0; z < 4; z++) for (int x = 0; x < 4; x++) { alpha[z, x, 0] = grass; alpha[z, x, 1] = sand; }
        data.SetAlphamaps(alpha);
        var t = new SceneObject("Terrain") { Layer = Layers.Ground };
        // Half the 200 m size puts the terrain's middle near the origin, where the car is spawned.
        t.Transform.Position = new Vector3(-100.3f, 0f, -100.2f);
        t.AddComponent<Terrain>().TerrainData = data;
        t.AddComponent<TerrainCollider>();
        var m = new SceneObject("Surfaces").AddComponent<SurfaceManager>();
        m.terrainSurfaceTypes.Add(new SurfaceManager.TerrainSurface { surfaceName = "Grass", texture = grassTex, surfaceType = SurfaceManager.SurfaceType.OffRoad });
        // Only Sand carries the penalty, so the last check shows that the chosen terrain entry
        // reaches the car's flag.
        m.terrainSurfaceTypes.Add(new SurfaceManager.TerrainSurface { surfaceName = "Sand", texture = sandTex, surfaceType = SurfaceManager.SurfaceType.OffRoad, isPenaltySurface = true });
        var car = w.Spawn("SportsCoupe", new Vector3(0f, 0.05f, 0f)).GetComponent<Car_Controller>()!;
        w.Step(10);
        Assert.All(car.wheelsComponent, x => Assert.True(x.wheelCollider!.IsGrounded));
        Assert.All(car.wheelsComponent, x => Assert.Equal(expected, x.currentTexture?.Name));
        Assert.Equal(expected == "Sand", car.onPenaltySurface);
    }
}

/// <summary>
/// Stands a car on the road, the verge or the gravel trap of the generated first track and checks
/// that all four wheels pick up that surface's particle and skid mark setting, and the car its
/// penalty flag.
/// </summary>
public class FirstTrackSurfaceTests
{
    [Theory]
    // where the car stands → surface particle, skid marks, penalty
    [InlineData("road", "Tyre Smoke(Clone)", true, false)]
    [InlineData("verge", "Grass Dust(Clone)", false, false)]
    [InlineData("gravel", "Sand Dust(Clone)", false, true)]
    public void The_first_track_has_asphalt_grass_verges_and_a_gravel_penalty_trap(string where, string particle, bool marks, bool penalty)
    {
        using var w = new VehicleWorld();
        var track = w.FirstTrack();
        var def = track.definition;
        int k = 12;   // on the start straight
        // Up crossed with forward gives right: (0,1,0) x (0,0,1) is (1,0,0).
        var right = Vector3.Cross(MathEx.Up, track.forward[k]).Normalized();
        Vector3 at = track.centre[k] + right * 0.4f;
        var facing = track.forward[k];
        // Half the road plus half the verge is the verge's middle: 8 m out for a 12 m road with 4
        // m verges.
        if (where == "verge") at = track.centre[k] + right * (def.roadWidth * 0.5f + def.vergeWidth * 0.5f);
        if (where == "gravel")
        {
            // Single throws unless exactly one collider's name starts this way, so a second trap
            // on this track would break the case.
            var trap = SceneObject.FindAll<MeshCollider>().Single(m => m.SceneObject.Name.StartsWith("Gravel Trap", StringComparison.Ordinal));
            // The trap is a strip of rows of two edge points along the bend: stand across its middle row.
            var v = trap.Vertices;
            // Dividing by 4 and then doubling keeps the index even, on the first point of a row:
            // 22 vertices give 10, so points 10 and 11 form the middle row. Halving would give 11
            // and mix two rows.
            int mid = v.Length / 4 * 2;
            at = (v[mid] + v[mid + 1]) * 0.5f;
            // Two indices on or back is the same edge in the next or previous row, so the
            // difference runs along the bend. This needs at least three rows.
            facing = Vector3.Normalize(v[mid + 2] - v[mid - 2]);
        }
        // Dropped from 10 cm and not controllable, the car only settles during the 20 steps that
        // follow.
        var car = w.Spawn("SportsCoupe", at + MathEx.Up * 0.1f, MathEx.LookRotation(facing, MathEx.Up), controllable: false).GetComponent<Car_Controller>()!;
        w.Step(20);
        Assert.All(car.wheelsComponent, x => Assert.True(x.wheelCollider!.IsGrounded));
        Assert.All(car.wheelsComponent, x => Assert.Equal(particle, x.particleToEmit?.SceneObject.Name));
        Assert.All(car.wheelsComponent, x => Assert.Equal(marks, x.useSkidmarks));
        Assert.Equal(penalty, car.onPenaltySurface);
    }
}
