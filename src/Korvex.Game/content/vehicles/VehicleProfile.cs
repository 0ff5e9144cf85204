using System.Numerics;
using Korvex.Engine;

namespace Korvex;

/// <summary>
/// What makes one vehicle of the game: its name, its body and wheels, its tuning and its colours. The templates
/// are built from these by <see cref="VehicleTemplates"/>.
/// </summary>
public sealed class VehicleProfile
{
    /// <summary>Resource name under "PlayerVehicles/" (and "OpponentVehicles/").</summary>
    public string resourceName = "";
    /// <summary>Name shown to the player.</summary>
    public string vehicleName = "";
    public bool motorbike;
    public Car_Controller.Propulsion propulsion = Car_Controller.Propulsion.RWD;
    public bool kph;

    public float mass = 1200f;
    /// <summary>Body box: width, height, length (metres).</summary>
    public Vector3 bodySize = new(1.8f, 0.6f, 4.2f);
    /// <summary>Height of the body box's bottom above the ground at rest.</summary>
    public float bodyClearance = 0.3f;
    /// <summary>Cabin box size and its centre's offset along the car from the body centre.</summary>
    public Vector3 cabinSize = new(1.5f, 0.5f, 2f);
    public float cabinOffset = -0.2f;
    /// <summary>How far the windscreen and the rear window reach along the car from the cabin's ends to the roof (0: from the cabin's height).</summary>
    public float windscreenRake, rearRake;
    /// <summary>How far the bonnet drops to the nose and the boot to the tail, metres.</summary>
    public float noseDrop = 0.12f, tailDrop = 0.04f;
    /// <summary>A wing on the boot lid; an air scoop on the bonnet.</summary>
    public bool spoiler, bonnetScoop;
    public float wheelbase = 2.6f;
    public float trackWidth = 1.6f;
    public float wheelRadius = 0.34f;
    public float wheelWidth = 0.25f;
    public float suspensionDistance = 0.25f;
    public Vector3 centerOfMass = new(0f, 0.35f, 0f);

    public float engineTorque = 800f;
    public float brakeTorque = 2000f;
    public float handbrakeTorque = 6000f;
    public float maxSteerAngle = 30f;
    public float topSpeed = 120f;
    public float boost = 100f;
    public float brakeForce = 15000f;
    public int numberOfGears = 6;
    public float antiRollAmount = 8000f;
    public float downforce = 50f;
    public float steerHelper = 0.8f;
    public float traction = 0.5f;
    public float maxReverseSpeed = 40f;
    /// <summary>Grip of the tyres (friction-curve stiffness) along and across.</summary>
    public float forwardGrip = 1.3f;
    public float sidewaysGrip = 1.2f;
    public float enginePitch = 1f;

    /// <summary>Motorbikes: how far the rider leans forward (degrees), and the handlebars' height above the frame and distance behind the front axle (metres).</summary>
    public float riderLean = 25f;
    public float handlebarHeight = 0.42f;
    public float handlebarSetback = 0.2f;
    /// <summary>Motorbikes: a full fairing with a screen round the front (a sports bike).</summary>
    public bool fairing;

    public Color bodyColor = new(0.8f, 0.1f, 0.1f);
    public Color cabinColor = new(0.15f, 0.15f, 0.2f);
    public Color trimColor = new(0.1f, 0.1f, 0.1f);
    public Color rimColor = new(0.72f, 0.73f, 0.76f);
}
