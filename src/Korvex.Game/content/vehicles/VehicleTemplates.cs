using System.Numerics;
using Korvex.Engine;

namespace Korvex;

/// <summary>
/// The game's cars and motorbikes: their profiles, and templates built from them in code (physics body, wheel
/// colliders with their surface effects, controller, low-poly model, lights, nitro flames, sounds, on-board camera
/// mounts, driver or rider). Each vehicle is registered twice: "PlayerVehicles/&lt;name&gt;" with the human driver
/// and the "Player" tag, and "OpponentVehicles/&lt;name&gt;" with the computer driver.
/// </summary>
public static class VehicleTemplates
{
    public const string PlayerFolder = "PlayerVehicles/";
    public const string OpponentFolder = "OpponentVehicles/";

    /// <summary>The vehicle raced when the player has chosen none.</summary>
    public const string DefaultVehicle = "Hatchback";

    /// <summary>Every vehicle of the game, cars first.</summary>
    public static IReadOnlyList<VehicleProfile> All { get; } =
    [
        new VehicleProfile
        {
            resourceName = "Hatchback", vehicleName = "Hatchback", propulsion = Car_Controller.Propulsion.FWD,
            mass = 1050f, bodySize = new(1.7f, 0.6f, 3.8f), cabinSize = new(1.55f, 0.6f, 2.1f), cabinOffset = -0.35f,
            wheelbase = 2.45f, trackWidth = 1.5f, wheelRadius = 0.31f,
            engineTorque = 700f, topSpeed = 100f, numberOfGears = 5, maxSteerAngle = 32f,
            forwardGrip = 1.35f, sidewaysGrip = 1.3f, steerHelper = 0.85f, enginePitch = 1.15f,
            bodyColor = new(0.95f, 0.75f, 0.1f),
            // A tall cabin with a steep hatch and a short bonnet.
            windscreenRake = 0.75f, rearRake = 0.22f, noseDrop = 0.1f, tailDrop = 0f,
        },
        new VehicleProfile
        {
            resourceName = "SportsCoupe", vehicleName = "Sports Coupe", propulsion = Car_Controller.Propulsion.RWD,
            mass = 1250f, bodySize = new(1.85f, 0.5f, 4.3f), bodyClearance = 0.25f, cabinSize = new(1.5f, 0.42f, 1.8f), cabinOffset = -0.25f,
            wheelbase = 2.65f, trackWidth = 1.62f, wheelRadius = 0.33f, centerOfMass = new(0f, 0.3f, -0.05f),
            engineTorque = 950f, topSpeed = 125f, numberOfGears = 6, maxSteerAngle = 30f,
            forwardGrip = 1.4f, sidewaysGrip = 1.35f, downforce = 70f, enginePitch = 1.05f,
            bodyColor = new(0.85f, 0.05f, 0.08f),
            // A fastback: a raked windscreen, a long sloping rear window, a low nose and a wing.
            windscreenRake = 0.8f, rearRake = 0.75f, noseDrop = 0.17f, spoiler = true, rimColor = new(0.2f, 0.2f, 0.22f),
        },
        new VehicleProfile
        {
            resourceName = "MuscleCar", vehicleName = "Muscle Car", propulsion = Car_Controller.Propulsion.RWD,
            mass = 1650f, bodySize = new(1.95f, 0.62f, 4.8f), cabinSize = new(1.6f, 0.5f, 2.0f), cabinOffset = -0.4f,
            wheelbase = 2.9f, trackWidth = 1.68f, wheelRadius = 0.36f, centerOfMass = new(0f, 0.38f, 0.1f),
            engineTorque = 1400f, topSpeed = 118f, numberOfGears = 5, maxSteerAngle = 28f, brakeForce = 17000f,
            forwardGrip = 1.25f, sidewaysGrip = 1.1f, steerHelper = 0.7f, traction = 0.35f, antiRollAmount = 10000f, enginePitch = 0.8f,
            bodyColor = new(0.1f, 0.25f, 0.75f), trimColor = new(0.9f, 0.9f, 0.9f),
            // A long flat bonnet with a scoop, an upright notchback cabin and chrome bumpers.
            windscreenRake = 0.5f, rearRake = 0.4f, noseDrop = 0.04f, tailDrop = 0.02f, bonnetScoop = true,
        },
        new VehicleProfile
        {
            resourceName = "Roadster", vehicleName = "Roadster", propulsion = Car_Controller.Propulsion.RWD, kph = true,
            mass = 900f, bodySize = new(1.7f, 0.45f, 3.9f), bodyClearance = 0.22f, cabinSize = new(1.3f, 0.22f, 0.9f), cabinOffset = -0.5f,
            wheelbase = 2.35f, trackWidth = 1.5f, wheelRadius = 0.3f, centerOfMass = new(0f, 0.28f, 0f),
            engineTorque = 650f, topSpeed = 205f, numberOfGears = 6, maxSteerAngle = 31f, maxReverseSpeed = 60f,
            forwardGrip = 1.45f, sidewaysGrip = 1.4f, downforce = 60f, enginePitch = 1.25f,
            bodyColor = new(0.1f, 0.65f, 0.3f), cabinColor = new(0.3f, 0.2f, 0.12f),
            // Open, with a swept nose, a windscreen frame and hoops behind the seats.
            noseDrop = 0.14f, tailDrop = 0.03f, rimColor = new(0.85f, 0.75f, 0.45f),
        },
        new VehicleProfile
        {
            resourceName = "SportBike", vehicleName = "Sport Bike", motorbike = true, kph = true, fairing = true,
            mass = 240f, bodySize = new(0.45f, 0.55f, 1.9f), wheelbase = 1.4f, wheelRadius = 0.32f, wheelWidth = 0.18f,
            suspensionDistance = 0.22f, centerOfMass = new(0f, 0.45f, 0f),
            engineTorque = 1000f, brakeTorque = 1000f, topSpeed = 190f, numberOfGears = 6, boost = 700f, brakeForce = 8000f,
            maxSteerAngle = 30f, downforce = 100f, steerHelper = 0.5f, traction = 0.5f,
            forwardGrip = 1.3f, sidewaysGrip = 1.3f, enginePitch = 1.3f,
            bodyColor = new(0.9f, 0.35f, 0.05f),
        },
        new VehicleProfile
        {
            resourceName = "Cruiser", vehicleName = "Cruiser", motorbike = true,
            mass = 300f, bodySize = new(0.55f, 0.5f, 2.2f), wheelbase = 1.65f, wheelRadius = 0.34f, wheelWidth = 0.2f,
            suspensionDistance = 0.2f, centerOfMass = new(0f, 0.4f, 0f),
            engineTorque = 1100f, brakeTorque = 1100f, topSpeed = 105f, numberOfGears = 5, boost = 800f, brakeForce = 9000f,
            maxSteerAngle = 28f, downforce = 110f, steerHelper = 0.55f, traction = 0.5f,
            riderLean = 6f, handlebarHeight = 0.55f, handlebarSetback = 0.4f,
            forwardGrip = 1.3f, sidewaysGrip = 1.25f, enginePitch = 0.9f,
            bodyColor = new(0.12f, 0.12f, 0.14f), trimColor = new(0.8f, 0.8f, 0.82f),
        },
    ];

    public static VehicleProfile? Find(string resourceName)
    {
        foreach (var s in All) if (s.resourceName == resourceName) return s;
        return null;
    }

    /// <summary>Registers every vehicle under "PlayerVehicles/" and "OpponentVehicles/"; templates are built on first load.</summary>
    public static void Register(Resources resources)
    {
        foreach (var profile in All)
        {
            var s = profile;
            resources.RegisterFactory(PlayerFolder + s.resourceName, () => Build(s, player: true));
            resources.RegisterFactory(OpponentFolder + s.resourceName, () => Build(s, player: false));
        }
    }

    /// <summary>Builds a racer template outside every scene.</summary>
    public static SceneObject Build(VehicleProfile profile, bool player)
    {
        var root = BuildVehicle(profile);
        root.Tag = player ? "Player" : "Untagged";
        // A desktop game: keyboard or controller, switching between them by itself; the on-screen touch and tilt
        // controls when the player chose them for this run.
        if (player)
            root.AddComponent<PlayerControl>().inputType = MobileControlsLayout.MobileInputChosen ? PlayerControl.InputTypes.Mobile : PlayerControl.InputTypes.Desktop;
        else root.AddComponent<OpponentControl>();
        var stats = root.AddComponent<Statistics>();
        stats.racerDetails.racerName = profile.vehicleName;
        stats.racerDetails.vehicleName = profile.vehicleName;
        root.AddComponent<ProgressTracker>();
        return root;
    }

    /// <summary>The vehicle alone (body, wheels, controller, model, sounds), without driver or race components.</summary>
    public static SceneObject BuildVehicle(VehicleProfile profile)
    {
        var root = SceneObject.CreateTemplate(profile.resourceName);
        if (profile.motorbike) BuildBike(root, profile); else BuildCar(root, profile);
        var shadow = root.AddComponent<BlobShadow>();
        // A little larger than the vehicle: its dark middle lies under the body, its soft edge shows round it.
        shadow.size = profile.motorbike ? new Vector2(1.3f, profile.bodySize.Z * 1.4f) : new Vector2(profile.bodySize.X * 1.6f, profile.bodySize.Z * 1.3f);
        // The opaque parts (body, wheels, steering, driver) drawn in one call per material wherever they move: a
        // car in four or five draws instead of about eighteen.
        root.AddComponent<MeshBatch>();
        return root;
    }

    // ------------------------------------------------------------------ cars

    private static void BuildCar(SceneObject root, VehicleProfile s)
    {
        var body = root.AddComponent<Rigidbody>();
        body.Mass = s.mass;
        var car = root.AddComponent<Car_Controller>();
        car._propulsion = s.propulsion;
        car._speedUnit = s.kph ? Car_Controller.SpeedUnit.KPH : Car_Controller.SpeedUnit.MPH;
        car.engineTorque = s.engineTorque;
        car.brakeTorque = s.brakeTorque;
        car.handbrakeTourque = s.handbrakeTorque;
        car.maxSteerAngle = s.maxSteerAngle;
        car.topSpeed = s.topSpeed;
        car.boost = s.boost;
        car.maxReverseSpeed = s.maxReverseSpeed;
        car.brakeForce = s.brakeForce;
        car.numberOfGears = s.numberOfGears;
        car.centerOfMass = s.centerOfMass;
        car.antiRollAmount = s.antiRollAmount;
        car.downforce = s.downforce;
        car.steerHelper = s.steerHelper;
        car.traction = s.traction;
        car.enableNitro = true;
        car.enableSlipstream = true;
        car.slipstreamRayHeight = s.bodyClearance + s.bodySize.Y * 0.5f;
        car.engineSound = VehicleSounds.EngineLoop;
        car.nitroSound = VehicleSounds.NitroLoop;
        car.crashSounds.AddRange(VehicleSounds.CrashClips);

        var m = new VehicleModel(s);
        float bodyMid = s.bodyClearance + s.bodySize.Y * 0.5f;
        float roofMid = s.bodyClearance + s.bodySize.Y + s.cabinSize.Y * 0.5f;

        // Colliders sit on children so that a layer change of the racer (respawn, knockout) reaches them.
        var shell = new SceneObject("Body Collider", root.Transform);
        var box = shell.AddComponent<BoxCollider>();
        box.Size = s.bodySize;
        box.Center = new Vector3(0f, bodyMid, 0f);
        var cabinCollider = new SceneObject("Cabin Collider", root.Transform).AddComponent<BoxCollider>();
        cabinCollider.Size = s.cabinSize;
        cabinCollider.Center = new Vector3(0f, roofMid, s.cabinOffset);

        // The body with its cockpit and fittings is one mesh (paint and details), the glass another: a car is a
        // handful of draws however much it shows.
        var model = new SceneObject("Model", root.Transform);
        var bodyPart = m.Part("Body", model.Transform, CarShapes.Body(s), m.Paint, Vector3.Zero);
        bodyPart.GetComponent<MeshRenderer>()!.SharedMaterials = [m.Paint, m.Details];
        m.Part("Glass", model.Transform, CarShapes.Glass(s), m.Glass, Vector3.Zero);
        float half = s.bodySize.Z * 0.5f;

        var brake = new SceneObject("Brake Lights", root.Transform);
        m.Part("Brake Lamps", brake.Transform, CarShapes.BrakeLamps(s), m.Details, CarShapes.BrakeLampAt(s));
        car.brakelightGroup = brake;

        // The nitro flames come out of the exhaust pipes.
        var exhaust = CarShapes.ExhaustAt(s);
        car.nitroGroup = m.NitroGroup(root.Transform, exhaust + new Vector3(0f, 0f, -0.06f), CarShapes.ExhaustSpacing(s));

        // Cockpit: the driver sits low on the driver's (left) side, holding the steering wheel; the figure is made
        // small enough for its head to clear the roof of a closed cabin. The cockpit camera is at the eyes.
        bool openTop = s.cabinSize.Y < 0.3f;
        float seatX = -s.cabinSize.X * 0.22f;
        float seatY = s.bodyClearance + 0.12f;
        float seatZ = s.cabinOffset - 0.15f;
        float roofUnder = s.bodyClearance + s.bodySize.Y + s.cabinSize.Y;
        float size = openTop ? 1f : MathEx.Clamp((roofUnder - 0.06f - seatY) / 0.86f, 0.7f, 1f);
        var wheelPos = new Vector3(seatX, seatY + 0.42f * size, seatZ + 0.5f * size);
        var steering = new SceneObject("Steering Wheel", root.Transform);
        steering.Transform.LocalPosition = wheelPos;
        steering.Transform.LocalRotation = MathEx.Euler(10f, 0f, 0f);
        // Its spokes show the wheel turn.
        m.Part("Rim", steering.Transform, CarShapes.SteeringWheel(size), m.Details, Vector3.Zero);
        var leftGrip = SceneObject.Create("Left Grip", steering.Transform, new Vector3(-0.18f * size, 0f, 0f));
        var rightGrip = SceneObject.Create("Right Grip", steering.Transform, new Vector3(0.18f * size, 0f, 0f));
        car.steeringWheel = steering.Transform;

        var driver = m.Figure("Driver", root.Transform, new Vector3(seatX, seatY, seatZ), seated: true, size);
        var ik = driver.GetComponent<IKRacer>()!;
        ik.leftHandTarget = leftGrip.Transform;
        ik.rightHandTarget = rightGrip.Transform;
        ik.leftFootTarget = SceneObject.Create("Left Pedal", root.Transform, new Vector3(seatX - 0.1f, s.bodyClearance + 0.1f, seatZ + 1.0f)).Transform;
        ik.rightFootTarget = SceneObject.Create("Right Pedal", root.Transform, new Vector3(seatX + 0.12f, s.bodyClearance + 0.1f, seatZ + 1.0f)).Transform;
        ik.driverLookTarget = SceneObject.Create("Driver Look Target", root.Transform, new Vector3(seatX, seatY + 0.72f * size, seatZ + 6f)).Transform;

        Mount(root.Transform, "Bonnet Camera", new Vector3(0f, s.bodyClearance + s.bodySize.Y + 0.25f, half * 0.45f), PlayerCamera.CameraMode.Fixed);
        Mount(root.Transform, "Cockpit Camera", new Vector3(seatX, seatY + 0.74f * size, seatZ + 0.04f), PlayerCamera.CameraMode.FirstPerson);
        Mount(root.Transform, "Bumper Camera", new Vector3(0f, s.bodyClearance + 0.25f, half + 0.2f), PlayerCamera.CameraMode.Fixed);

        car.engineAudioSource = Source(root.Transform, "Engine Audio", new Vector3(0f, bodyMid, half * 0.6f), s.enginePitch);
        car.nitroAudioSource = Source(root.Transform, "Nitro Audio", new Vector3(0f, bodyMid, -half), 1f);

        // Wheels: the collider hangs from its object; at rest the suspension is half compressed and the tyre just
        // touches the ground under the car's origin.
        float anchorY = s.wheelRadius + s.suspensionDistance * 0.5f;
        float x = s.trackWidth * 0.5f, z = s.wheelbase * 0.5f;
        var colliders = new SceneObject("Wheel Colliders", root.Transform);
        var models = new SceneObject("Wheel Models", root.Transform);
        (string name, Vector3 pos)[] wheels = [("FL", new(-x, anchorY, z)), ("FR", new(x, anchorY, z)), ("RL", new(-x, anchorY, -z)), ("RR", new(x, anchorY, -z))];
        var wc = new WheelCollider[4];
        var wt = new Transform[4];
        for (int i = 0; i < 4; i++)
        {
            wc[i] = Wheel(colliders.Transform, wheels[i].name + " Wheel Collider", wheels[i].pos, s);
            wt[i] = m.WheelModel(models.Transform, wheels[i].name + " Wheel", wheels[i].pos - new Vector3(0f, s.suspensionDistance * 0.5f, 0f), i % 2 == 0);
        }
        car.FL_WheelCollider = wc[0]; car.FR_WheelCollider = wc[1]; car.RL_WheelCollider = wc[2]; car.RR_WheelCollider = wc[3];
        car.FL_Wheel = wt[0]; car.FR_Wheel = wt[1]; car.RL_Wheel = wt[2]; car.RR_Wheel = wt[3];
    }

    // ------------------------------------------------------------------ motorbikes

    private static void BuildBike(SceneObject root, VehicleProfile s)
    {
        var body = root.AddComponent<Rigidbody>();
        body.Mass = s.mass;
        var bike = root.AddComponent<Motorbike_Controller>();
        bike._speedUnit = s.kph ? Motorbike_Controller.SpeedUnit.KPH : Motorbike_Controller.SpeedUnit.MPH;
        bike.engineTorque = s.engineTorque;
        bike.brakeTorque = s.brakeTorque;
        bike.maxSteerAngle = s.maxSteerAngle;
        bike.topSpeed = s.topSpeed;
        bike.boost = s.boost;
        bike.brakeForce = s.brakeForce;
        bike.numberOfGears = s.numberOfGears;
        bike.centerOfMass = s.centerOfMass;
        bike.downforce = s.downforce;
        bike.steerHelper = s.steerHelper;
        bike.traction = s.traction;
        bike.enableNitro = true;
        bike.enableSlipstream = true;
        bike.slipstreamRayHeight = 0.8f;
        bike.engineSound = VehicleSounds.BikeEngineLoop;
        bike.nitroSound = VehicleSounds.NitroLoop;
        bike.crashSounds.AddRange(VehicleSounds.CrashClips);

        var m = new VehicleModel(s);
        float r = s.wheelRadius;
        float z = s.wheelbase * 0.5f;
        float frameY = r + 0.25f;

        var shell = new SceneObject("Body Collider", root.Transform).AddComponent<BoxCollider>();
        shell.Size = s.bodySize;
        shell.Center = new Vector3(0f, frameY + s.bodySize.Y * 0.5f - 0.1f, 0f);
        var riderCollider = new SceneObject("Rider Collider", root.Transform).AddComponent<BoxCollider>();
        riderCollider.Size = new Vector3(0.45f, 0.6f, 0.5f);
        riderCollider.Center = new Vector3(0f, frameY + s.bodySize.Y + 0.35f, -0.15f);

        // The chassis leans; everything on it (frame, tank, seat, wheels, handlebars, rider) leans with it.
        var chassis = new SceneObject("Chassis", root.Transform);
        bike.chassis = chassis;
        var c = chassis.Transform;
        var chassisPart = m.Part("Body", c, BikeShapes.Chassis(s, frameY), m.Paint, Vector3.Zero);
        chassisPart.GetComponent<MeshRenderer>()!.SharedMaterials = [m.Paint, m.Details];
        var brake = new SceneObject("Brake Lights", c);
        m.Part("Brake Lamp", brake.Transform, BikeShapes.BrakeLamp(s), m.Details, BikeShapes.BrakeLampAt(frameY));
        bike.brakelightGroup = brake;
        bike.nitroGroup = m.NitroGroup(c, new Vector3(0.2f, r + 0.1f, -0.9f), 0f);

        // Handlebars a little behind the front axle turn with the front wheel, and carry the fork down to the axle
        // and the headlight; the grips are the rider's hand targets.
        var barsAt = new Vector3(0f, frameY + s.handlebarHeight, z - s.handlebarSetback);
        var bars = SceneObject.Create("Handlebars", c, barsAt);
        var toAxle = new Vector3(0f, r, z) - barsAt;
        // A faired bike carries its headlamp in the fairing; a naked one on the bars.
        m.Part("Bars", bars.Transform, BikeShapes.Handlebars(s, toAxle, withHeadlamp: true), m.Details, Vector3.Zero);
        var leftGrip = SceneObject.Create("Left Grip", bars.Transform, new Vector3(-0.32f, 0f, 0f));
        var rightGrip = SceneObject.Create("Right Grip", bars.Transform, new Vector3(0.32f, 0f, 0f));
        bike.handlebars = bars;

        var rider = m.Figure("Rider", c, new Vector3(0f, frameY + 0.27f, -0.2f), seated: false, lean: s.riderLean);
        var ik = rider.GetComponent<IKRacer>()!;
        ik.leftHandTarget = leftGrip.Transform;
        ik.rightHandTarget = rightGrip.Transform;
        ik.leftFootTarget = SceneObject.Create("Left Peg", c, new Vector3(-0.22f, r + 0.12f, -0.2f)).Transform;
        ik.rightFootTarget = SceneObject.Create("Right Peg", c, new Vector3(0.22f, r + 0.12f, -0.2f)).Transform;
        ik.driverLookTarget = SceneObject.Create("Rider Look Target", c, new Vector3(0f, frameY + 1.1f, 6f)).Transform;

        Mount(root.Transform, "Tank Camera", new Vector3(0f, frameY + 0.6f, 0.45f), PlayerCamera.CameraMode.Fixed);
        Mount(c, "Helmet Camera", new Vector3(0f, frameY + 1.05f, -0.05f), PlayerCamera.CameraMode.FirstPerson);

        bike.engineAudioSource = Source(root.Transform, "Engine Audio", new Vector3(0f, frameY, 0f), s.enginePitch);
        bike.nitroAudioSource = Source(root.Transform, "Nitro Audio", new Vector3(0f, frameY, -0.9f), 1f);

        // The wheel models hang at the rest of their suspension (half way) and lean with the chassis.
        float anchorY = r + s.suspensionDistance * 0.5f;
        var colliders = new SceneObject("Wheel Colliders", root.Transform);
        bike.frontWheelCollider = Wheel(colliders.Transform, "Front Wheel Collider", new Vector3(0f, anchorY, z), s);
        bike.rearWheelCollider = Wheel(colliders.Transform, "Rear Wheel Collider", new Vector3(0f, anchorY, -z), s);
        bike.frontWheelTransform = m.WheelModel(c, "Front Wheel", new Vector3(0f, r, z), false, bothSides: true);
        bike.rearWheelTransform = m.WheelModel(c, "Rear Wheel", new Vector3(0f, r, -z), false, bothSides: true);
    }

    // ------------------------------------------------------------------ shared parts

    private static WheelCollider Wheel(Transform parent, string name, Vector3 localPos, VehicleProfile s)
    {
        var o = SceneObject.Create(name, parent, localPos);
        var w = o.AddComponent<WheelCollider>();
        w.Radius = s.wheelRadius;
        w.SuspensionDistance = s.suspensionDistance;
        var f = WheelFrictionCurve.DefaultForward; f.Stiffness = s.forwardGrip; w.ForwardFriction = f;
        var sw = WheelFrictionCurve.DefaultSideways; sw.Stiffness = s.sidewaysGrip; w.SidewaysFriction = sw;
        // The grip above is the grip on asphalt; gravel, sand and grass give less in proportion to their friction.
        w.ReferenceFriction = TrackSurfaces.AsphaltFriction;
        o.AddComponent<Wheels>();
        var skid = o.AddComponent<AudioSource>();
        skid.Clip = VehicleSounds.SkidLoop;
        skid.Loop = true;
        skid.Volume = 0f;
        skid.SpatialBlend = 1f;
        return w;
    }

    private static void Mount(Transform parent, string name, Vector3 localPos, PlayerCamera.CameraMode mode)
        => SceneObject.Create(name, parent, localPos).AddComponent<ChildCameraPosition>().mode = mode;

    private static AudioSource Source(Transform parent, string name, Vector3 localPos, float pitch)
    {
        var a = SceneObject.Create(name, parent, localPos).AddComponent<AudioSource>();
        a.Pitch = pitch;
        a.Volume = 0f;
        return a;
    }
}
