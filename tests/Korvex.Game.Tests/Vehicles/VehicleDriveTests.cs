/*
 * Holds the car and the motorbike controllers to one set of driving rules, although their steps
 * and fields are declared separately. Rig spawns a vehicle by template name, keeps whichever
 * controller it finds and forwards each property and step to it, so a test is written once and the
 * name picks the branch. Tests set state through Rig or IVehicleDrive, call a step by hand and
 * read wheels, sounds and body back. Since a world step recomputes values such as the speed, they
 * step the world only where that is wanted. The last two tests build bare objects without Rig.
 */
using System.Numerics;
using Korvex.Engine;

namespace Korvex.Game.Tests.Vehicles;

/// <summary>
/// What cars and motorbikes do alike, run against both: the pedals and reverse, the steering lock, the limiter, the
/// gears and their sound, nitro, the shared drive surface and a template without its wheels.
/// </summary>
public class VehicleDriveTests
{
    /// <summary>
    /// A released vehicle of either kind standing on flat ground, set up (its first frames have run), with the steps
    /// and fields of its controller that these tests reach.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Owned by the rig: disposing the rig disposes the world with the vehicle in it.
        /// </summary>
        public readonly VehicleWorld World = new();
        public readonly IVehicleDrive Drive;
        /// <summary>
        /// One of Car and Bike is set and the other is null. The forwarding members rely on that: a
        /// null Car is taken to mean that Bike can be used without a check, so the template name
        /// must belong to one of the two kinds.
        /// </summary>
        public readonly Car_Controller? Car;
        public readonly Motorbike_Controller? Bike;

        public Rig(string name, Action? before = null)
        {
            World.Ground();
            // Comes between the ground and the spawn, so that objects made here exist when the
            // vehicle sets itself up.
            before?.Invoke();
            var o = World.Spawn(name, new Vector3(0f, 0.02f, 0f));
            Drive = o.GetComponent<IVehicleDrive>()!;
            Car = o.GetComponent<Car_Controller>();
            Bike = o.GetComponent<Motorbike_Controller>();
            World.Step(3);
        }

        public void Dispose() => World.Dispose();

        /// <summary>One drive step of the physics step (the car's drive, the bike's ride).</summary>
        public void DriveStep() { if (Car != null) Car.Drive(); else Bike!.Ride(); }
        public void ShiftGears() { if (Car != null) Car.ShiftGears(); else Bike!.ShiftGears(); }
        /// <summary>
        /// The bike's step takes the elapsed time as an argument; passing the fixed step makes one
        /// call count the same for both kinds.
        /// </summary>
        public void Nitro() { if (Car != null) Car.Nitro(); else Bike!.Nitro(Time.FixedDeltaTime); }
        public void SpeedLimiter() { if (Car != null) Car.SpeedLimiter(); else Bike!.SpeedLimiter(); }

        /// <summary>
        /// The order of the lists matters to the members below: front left, front right and the
        /// rear pair for a car, front then rear for a bike.
        /// </summary>
        private List<WheelCollider> Wheels => Car?.wheelcolliderList ?? Bike!.wheelcolliderList;
        /// <summary>The wheels that get motor and service-brake torque (the rear pair of a rear-driven car).</summary>
        public WheelCollider[] Driven => Car == null ? [Wheels[1]]
            : Car._propulsion == Car_Controller.Propulsion.FWD ? [Wheels[0], Wheels[1]] : [Wheels[2], Wheels[3]];
        /// <summary>The wheel whose turning lets the gear go up (a car's front left, a bike's rear).</summary>
        public WheelCollider ShiftWheel => Car != null ? Wheels[0] : Wheels[1];
        public IEnumerable<WheelCollider> Steered => Car != null ? [Wheels[0], Wheels[1]] : [Wheels[0]];
        public IEnumerable<WheelCollider> Unsteered => Car != null ? [Wheels[2], Wheels[3]] : [Wheels[1]];
        public Rigidbody Body => Drive.rigid!;
        /// <summary>
        /// A field of each car, but one value shared by all bikes.
        /// </summary>
        public float ReverseLimit => Car?.maxReverseSpeed ?? Motorbike_Controller.ReverseSpeedLimit;
        /// <summary>
        /// Displayed units per m/s; dividing a displayed limit by it gives the speed the body may
        /// have.
        /// </summary>
        public float SpeedFactor => Car?.SpeedFactor ?? Bike!.SpeedFactor;
        public float EngineTorque => Car?.engineTorque ?? Bike!.engineTorque;
        public float BrakeTorque => Car?.brakeTorque ?? Bike!.brakeTorque;
        public AudioSource EngineAudio => (Car?.engineAudioSource ?? Bike!.engineAudioSource)!;
        public AudioSource NitroAudio => (Car?.nitroAudioSource ?? Bike!.nitroAudioSource)!;
        public SceneObject NitroGroup => (Car?.nitroGroup ?? Bike!.nitroGroup)!;
        public float NitroTopSpeed => Car?.nitroTopSpeed ?? Bike!.nitroTopSpeed;
        /// <summary>
        /// The top speed without nitro. The controller's topSpeed itself is raised during a burn,
        /// so tests compare with this one.
        /// </summary>
        public float NormalTopSpeed => Car?.topspeedCache ?? Bike!.topspeedCache;
        public float NitroAddedSpeed => Car?.nitroAddedSpeed ?? Bike!.nitroAddedSpeed;
        public bool Reversing => Car?.reversing ?? Bike!.reversing;
        public float CurrentSteerAngle => Car?.currentSteerAngle ?? Bike!.currentSteerAngle;

        /// <summary>
        /// Set directly because the drive step reads its direction of travel from here and not from
        /// the body; positive Z is forwards.
        /// </summary>
        public Vector3 VelocityDir { set { if (Car != null) Car.velocityDir = value; else Bike!.velocityDir = value; } }
        public float SpeedLimit
        {
            get => Car?.speedLimit ?? Bike!.speedLimit;
            set { if (Car != null) Car.speedLimit = value; else Bike!.speedLimit = value; }
        }
        public float Speed { set { if (Car != null) Car.currentSpeed = value; else Bike!.currentSpeed = value; } }
        public float TopSpeed { set { if (Car != null) Car.topSpeed = value; else Bike!.topSpeed = value; } }
        public float MaxSteerAngle { set { if (Car != null) Car.maxSteerAngle = value; else Bike!.maxSteerAngle = value; } }
        public float NitroCapacity { set { if (Car != null) Car.nitroCapacity = value; else Bike!.nitroCapacity = value; } }
        public int Gear { set { if (Car != null) Car.currentGear = value; else Bike!.currentGear = value; } }
        public float[] GearSpeeds
        {
            set
            {
                // The count is set together with the table, because the shift step takes the last
                // gear from it and the two must agree.
                if (Car != null) { Car.gearSpeeds = value; Car.numberOfGears = value.Length; }
                else { Bike!.gearSpeeds = value; Bike.numberOfGears = value.Length; }
            }
        }
    }

    /// <summary>
    /// Reverse takes two drive steps. The first one at a standstill still brakes but switches to
    /// reverse mode with its lower limit; the second finds that mode set and turns the same pedal
    /// into negative motor torque.
    /// </summary>
    [Theory]
    [InlineData("SportsCoupe")]
    [InlineData("SportBike")]
    public void Brake_pedal_at_a_standstill_brakes_then_reverses_within_the_reverse_limit(string name)
    {
        using var v = new Rig(name);
        v.VelocityDir = Vector3.Zero;
        v.Drive.brakeInput = 0.8f;

        v.DriveStep();
        // The tuples also check the other torque, since a wheel braked and driven at once would
        // fight itself.
        Assert.All(v.Driven, wc => Assert.Equal((0.8f * v.BrakeTorque, 0f), (wc.BrakeTorque, wc.MotorTorque)));
        Assert.True(v.Reversing);
        Assert.Equal(v.ReverseLimit, v.SpeedLimit);
        Assert.True(v.Drive.brakelightGroup!.ActiveSelf);

        v.DriveStep();
        Assert.All(v.Driven, wc => Assert.Equal((-0.8f * v.EngineTorque, 0f), (wc.MotorTorque, wc.BrakeTorque)));
        Assert.True(v.Drive.brakelightGroup.ActiveSelf);

        // Backing up faster than the reverse limit is held to it.
        v.Speed = v.ReverseLimit + 1f;
        // The displayed speed and the body's velocity are set separately: the limiter compares the
        // first with the limit and shortens the second.
        v.Body.Velocity = new Vector3(0f, 0f, -20f);
        v.SpeedLimiter();
        // The limit is in displayed units and the body moves in m/s, hence the division.
        Assert.Equal(v.ReverseLimit / v.SpeedFactor, v.Body.Velocity.Length(), 3);
        Assert.All(v.Driven, wc => Assert.Equal(0f, wc.MotorTorque));

        // Rolling forwards with the pedal released ends reverse mode.
        v.VelocityDir = new Vector3(0f, 0f, 2f);
        v.Drive.brakeInput = 0f;
        v.DriveStep();
        Assert.False(v.Reversing);
        // Leaving reverse restores the forward limit; otherwise the vehicle would stay held to its
        // reverse speed.
        Assert.Equal(v.Drive.topSpeed, v.SpeedLimit);
        Assert.False(v.Drive.brakelightGroup.ActiveSelf);
    }

    /// <summary>
    /// The lock falls in a straight line to half its value. At top speed a car is halfway there, 30
    /// − 15 / 2 = 22.5, and a bike a third of the way, 30 − 15 / 3 = 25; beyond the end of the
    /// range it stays at 15.
    /// </summary>
    [Theory]
    // of the top speed → steering lock with 30° at standstill: a car narrows over twice its top speed, a bike over three times
    [InlineData("SportsCoupe", 0f, 30f)]
    [InlineData("SportsCoupe", 1f, 22.5f)]
    [InlineData("SportsCoupe", 2f, 15f)]
    [InlineData("SportsCoupe", 5f, 15f)]
    [InlineData("SportBike", 0f, 30f)]
    [InlineData("SportBike", 1f, 25f)]
    [InlineData("SportBike", 3f, 15f)]
    [InlineData("SportBike", 9f, 15f)]
    public void Steering_lock_narrows_with_speed(string name, float ofTopSpeed, float lockAngle)
    {
        using var v = new Rig(name);
        v.MaxSteerAngle = 30f;
        // Full input to the left: the wheels get the negative angle, while currentSteerAngle stays
        // the positive size of the lock.
        v.Drive.steerInput = -1f;
        v.Speed = v.Drive.topSpeed * ofTopSpeed;
        v.DriveStep();
        Assert.Equal(lockAngle, v.CurrentSteerAngle, 3);
        Assert.All(v.Steered, wc => Assert.Equal(-lockAngle, wc.SteerAngle, 3));
        Assert.All(v.Unsteered, wc => Assert.Equal(0f, wc.SteerAngle));
    }

    [Theory]
    [InlineData("SportsCoupe")]
    [InlineData("SportBike")]
    public void Limiter_does_nothing_at_exactly_the_limit_and_clamps_above_it(string name)
    {
        using var v = new Rig(name);
        var body = v.Body;
        body.Velocity = new Vector3(3f, 0f, 40f);
        // A marker torque, so that a limiter that cuts the motor can be told from one that does
        // nothing.
        foreach (var wc in v.Driven) wc.MotorTorque = 500f;
        v.SpeedLimit = 100f;
        // Equal to the limit, which must not count as above it.
        v.Speed = 100f;
        v.SpeedLimiter();
        Assert.Equal(new Vector3(3f, 0f, 40f), body.Velocity);
        Assert.All(v.Driven, wc => Assert.Equal(500f, wc.MotorTorque));

        // At the limit the drive still applies torque.
        v.VelocityDir = new Vector3(0f, 0f, 40f);
        v.Drive.motorInput = 1f;
        v.DriveStep();
        Assert.All(v.Driven, wc => Assert.Equal(v.EngineTorque, wc.MotorTorque));

        v.Speed = 101f;
        // Has to be set again because the drive step in between puts the vehicle's own top speed
        // back as the limit.
        v.SpeedLimit = 100f;
        v.SpeedLimiter();
        Assert.Equal(100f / v.SpeedFactor, body.Velocity.Length(), 3);
        // Compares unit vectors: the limiter may shorten the velocity but not turn it, so the
        // sideways part shrinks in proportion.
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(3f, 0f, 40f)), Vector3.Normalize(body.Velocity)) < 1e-4f);
        Assert.All(v.Driven, wc => Assert.Equal(0f, wc.MotorTorque));
    }

    /// <summary>
    /// The table is 0, 25, 50, 75, 100, 210, and gear n covers the entries from n − 1 to n. Gear 2
    /// therefore holds from 25 to 50: at 25 it stays and at 24 it drops to 1, while gear 1 goes up
    /// at 30. One call moves one gear, so 120 in gear 1 gives 2 and not 5.
    /// </summary>
    [Theory]
    // vehicle, speed, drive-side wheel turning, gear before → gear after (one step up and one down at most per frame)
    [InlineData("SportsCoupe", 30f, true, 1, 2)]
    [InlineData("SportsCoupe", 120f, true, 1, 2)]
    [InlineData("SportsCoupe", 120f, true, 4, 5)]
    [InlineData("SportsCoupe", 300f, true, 5, 5)]   // last entry: no upshift even far above it
    [InlineData("SportsCoupe", 30f, false, 1, 1)]   // a wheel that does not turn forwards does not shift up
    [InlineData("SportsCoupe", 10f, true, 5, 4)]
    [InlineData("SportsCoupe", 25f, true, 2, 2)]
    [InlineData("SportsCoupe", 24f, true, 2, 1)]
    [InlineData("SportBike", 30f, true, 1, 2)]
    [InlineData("SportBike", 300f, true, 5, 5)]
    [InlineData("SportBike", 30f, false, 1, 1)]
    [InlineData("SportBike", 24f, true, 2, 1)]
    public void Gears_shift_by_the_displayed_speed(string name, float speed, bool turning, int before, int after)
    {
        using var v = new Rig(name);
        v.GearSpeeds = VehicleMath.GearTable(150f, 6);
        v.Gear = before;
        v.Speed = speed;
        // Turning forwards is needed for an upshift only; the speed alone decides a downshift.
        v.ShiftWheel.AngularVelocity = turning ? 10f : 0f;
        v.ShiftGears();
        Assert.Equal(after, v.Drive.currentGear);
    }

    [Theory]
    [InlineData("SportsCoupe")]
    [InlineData("SportBike")]
    public void Engine_and_nitro_sounds_follow_speed_gear_throttle_and_burn(string name)
    {
        using var v = new Rig(name);
        var engine = v.EngineAudio;
        Assert.True(engine.IsPlaying && engine.Loop && engine.SpatialBlend == 1f && engine.MinDistance == 3f);
        // In gear 3 of this table a speed of 60 lies between 50 and 75, so the repeated calls
        // change the sound without changing the gear.
        v.GearSpeeds = VehicleMath.GearTable(150f, 6);
        v.Gear = 3;
        v.Speed = 60f;
        v.Drive.motorInput = 0f;
        engine.Pitch = 1f;
        engine.Volume = 0.5f;
        v.ShiftGears();
        // The targets are 60 / 75 + 1 = 1.8 for the pitch and 0.75 for the volume; both move by
        // one step of 0.05 towards them.
        Assert.Equal((1.05f, 0.55f), (engine.Pitch, engine.Volume));   // at most 0.05 a frame
        // More than enough calls: the pitch needs 16 steps of 0.05 to get from 1 to 1.8.
        for (int i = 0; i < 40; i++) v.ShiftGears();
        Assert.Equal(3, v.Drive.currentGear);
        Assert.Equal(60f / 75f + 1f, engine.Pitch, 4);
        Assert.Equal(0.75f, engine.Volume, 4);
        v.Drive.motorInput = 1f;
        for (int i = 0; i < 10; i++) v.ShiftGears();
        Assert.Equal(1f, engine.Volume, 4);   // |throttle| + 0.75, as loud as a source goes

        var nitro = v.NitroAudio;
        Assert.True(nitro.Loop && nitro.SpatialBlend == 1f && nitro.MinDistance == 3f);
        Assert.False(nitro.IsPlaying);
        v.Drive.usingNitro = true;
        // Pitch and volume approach their targets over several calls, so the checks below use
        // ranges instead of exact values.
        for (int i = 0; i < 25; i++) v.Nitro();
        Assert.True(nitro.IsPlaying);
        Assert.InRange(nitro.Pitch, 1.3f, 1.5f);
        Assert.InRange(nitro.Volume, 0.6f, 1f);
        v.Drive.usingNitro = false;
        for (int i = 0; i < 200; i++) v.Nitro();
        Assert.True(nitro.IsPlaying);   // it keeps playing, silently
        Assert.InRange(nitro.Volume, 0f, 0.01f);
        Assert.InRange(nitro.Pitch, 1f, 1.01f);
    }

    [Theory]
    [InlineData("SportsCoupe")]
    [InlineData("SportBike")]
    public void Nitro_burns_depletes_and_refills_but_not_while_held_empty(string name)
    {
        using var v = new Rig(name);
        float normal = v.NormalTopSpeed;
        var flame = v.NitroGroup.Transform.GetChild(0).SceneObject.GetComponent<ParticleSystem>()!;
        Assert.False(flame.Emitting);
        // Must be on before the burn, so that the flame makes particles in a headless engine and
        // can be counted.
        v.World.Engine.EffectsWhenHeadless = true;

        v.Drive.usingNitro = true;
        v.Drive.motorInput = 1f;
        for (int i = 0; i < 50; i++) v.Nitro();
        // 50 calls use 0.25 of the tank, which is 0.005 per call.
        Assert.Equal(0.75f, v.Drive.nitroCapacity, 3);
        Assert.Equal(v.NitroTopSpeed, v.Drive.topSpeed);
        Assert.Equal(normal + v.NitroAddedSpeed, v.Drive.topSpeed);
        Assert.True(flame.ParticleCount > 0);

        // Less than the 0.005 one call burns, so the tank has to stop at 0 and not go below it.
        v.NitroCapacity = 0.003f;
        v.Nitro();
        Assert.Equal(0f, v.Drive.nitroCapacity);
        // Refilling while the button is held would give the nitro back in tiny bursts; it has to
        // be released first.
        for (int i = 0; i < 50; i++) v.Nitro();   // still held with an empty tank
        Assert.Equal(0f, v.Drive.nitroCapacity);
        // The extra top speed ends with the tank, even though button and throttle are still held.
        Assert.Equal(normal, v.Drive.topSpeed);

        v.NitroCapacity = 0.5f;
        v.Drive.motorInput = 0f;                   // held without throttle: neither burns nor refills
        for (int i = 0; i < 50; i++) v.Nitro();
        Assert.Equal(0.5f, v.Drive.nitroCapacity);

        v.Drive.usingNitro = false;
        v.NitroCapacity = 0f;
        for (int i = 0; i < 50; i++) v.Nitro();
        // 50 calls put back 0.1, or 0.002 each, so filling takes 2.5 times as long as burning.
        Assert.Equal(0.1f, v.Drive.nitroCapacity, 3);
        // These calls would add 2 in all; the tank stops at 1.
        for (int i = 0; i < 1000; i++) v.Nitro();
        Assert.Equal(1f, v.Drive.nitroCapacity);
    }

    [Theory]
    // vehicle, its dial, a speed of 20 m/s → the dial's reading
    [InlineData("SportsCoupe", false, 45f)]
    [InlineData("Roadster", true, 72f)]
    [InlineData("Cruiser", false, 45f)]
    [InlineData("SportBike", true, 72f)]
    public void The_drive_surface_reads_and_writes_the_controllers_own_fields(string name, bool kph, float reading)
    {
        using var v = new Rig(name);
        var d = v.Drive;
        Assert.Equal(v.Bike != null, d.IsMotorbike);
        Assert.Equal(kph, d.ReadsKph);
        Assert.Same(v.Body.SceneObject, ((Component)d).SceneObject);
        // For a car both sides are null, so this also checks that it offers no leaning chassis;
        // the next line rules out null for a bike.
        Assert.Equal(v.Bike?.chassis, d.LeaningChassis);
        if (v.Bike != null) Assert.NotNull(d.LeaningChassis);

        // The numbers all differ, so an input wired to the wrong field shows up in the tuples
        // below.
        d.motorInput = 0.25f;
        d.brakeInput = 0.5f;
        d.steerInput = -0.75f;
        d.usingNitro = true;
        d.controllable = false;
        d.handbrakeInput = 0.9f;
        if (v.Car != null)
        {
            Assert.Equal((0.25f, 0.5f, -0.75f, 0.9f, true, false),
                (v.Car.motorInput, v.Car.brakeInput, v.Car.steerInput, v.Car.handbrakeInput, v.Car.usingNitro, v.Car.controllable));
            Assert.Equal(0.9f, d.handbrakeInput);
        }
        else
        {
            Assert.Equal((0.25f, 0.5f, -0.75f, true, false),
                (v.Bike!.motorInput, v.Bike.brakeInput, v.Bike.steerInput, v.Bike.usingNitro, v.Bike.controllable));
            Assert.Equal(0f, d.handbrakeInput);   // no handbrake on a bike: a replay records 0 for it
        }

        // Rolling at 20 m/s: the reading is in the vehicle's own unit (the rolling loses a little in the step).
        v.Body.Velocity = new Vector3(0f, 0f, 20f);
        v.World.Step();
        Assert.InRange(d.currentSpeed, reading - 2f, reading);
        // Ties the reading to the speed the body has after the step, not to the 20 m/s set before
        // it, using the rounding of the vehicle's own dial.
        Assert.Equal(MathF.Round(v.Body.Velocity.Length() * (kph ? 3.6f : 2.237f)), d.currentSpeed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_vehicle_without_its_wheels_logs_once_and_stays_still(bool bike)
    {
        using var w = new VehicleWorld();
        var o = new SceneObject("Box Vehicle");
        // The object has a body but no wheels, so setup finds the controller's wheels missing.
        o.AddComponent<Rigidbody>();
        IVehicleDrive d = bike ? o.AddComponent<Motorbike_Controller>() : o.AddComponent<Car_Controller>();
        d.controllable = true;
        // Released and at full throttle, so it would try to drive if the missing wheels did not
        // stop it.
        d.motorInput = 1f;
        // Several steps, because an error repeated in each frame would show only then; the
        // controller switches itself off after the first.
        w.Step(5);
        Assert.False(((Component)d).Enabled);
        Assert.Single(w.Engine.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Box Vehicle"));
    }

    /// <summary>
    /// StandInVehicle is neither a car nor a bike, so any caller here that asked for a concrete
    /// controller would fail to find one.
    /// </summary>
    [Fact]
    public void Drivers_the_replay_and_the_race_start_use_any_vehicle_through_its_drive_surface()
    {
        using var w = new VehicleWorld();
        var o = new SceneObject("Stand-in");
        var v = o.AddComponent<StandInVehicle>();
        var body = o.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        // Added after the vehicle, so that the driver finds it on its own object.
        var driver = o.AddComponent<PlayerControl>();
        Assert.Same(v, driver.vehicle);
        driver.SendInputs(throttle: 1f, brake: 0.5f, steer: -0.5f, handbrake: 0.75f, nitro: true);
        Assert.Equal((0f, 0.5f, -0.5f, 0.75f, true), (v.Motor, v.Brake, v.Steer, v.Handbrake, v.Nitro));   // the brake cuts the throttle

        // The braking above left the throttle at 0; a new value shows that the capture really
        // reads it.
        v.Motor = 0.25f;
        var frame = VehicleFrames.Capture(o.Transform, body, v);
        Assert.Equal((0.25f, 0.5f, 0.75f, -0.5f), (frame.Throttle, frame.Brake, frame.Handbrake, frame.Steer));
        // A second, untouched vehicle receives the frame, so its values can only have come from
        // the playback.
        var copy = new SceneObject("Played back").AddComponent<StandInVehicle>();
        VehicleFrames.SetVehicleStateFromReplayFrame(body, frame, normalSpeed: false, copy);
        Assert.Equal((0.25f, 0.5f, -0.5f, 0.75f), (copy.Motor, copy.Brake, copy.Steer, copy.Handbrake));

        TimeTrialConfig.SetControllable(o);
        Assert.True(v.Controllable);
        Assert.False(RaceManager.VehicleReadsKph(o));
        // Flips the dial on the same object to show that the unit is read from the vehicle on each
        // call.
        v.Kph = true;
        Assert.True(RaceManager.VehicleReadsKph(o));
    }
}
