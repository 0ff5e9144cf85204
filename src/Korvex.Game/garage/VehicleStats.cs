namespace Korvex;

/// <summary>
/// The garage's four stat bars, worked out from each vehicle's tuning and scaled across the line-up: the weakest
/// vehicle of a stat gets <see cref="Floor"/>, the strongest a full bar, the rest in between in proportion.
/// <list type="bullet">
/// <item>speed: the top speed in km/h;</item>
/// <item>acceleration: engine torque over wheel radius and mass (the push per kilogram), on a log scale because
/// motorbikes weigh a fifth of a car;</item>
/// <item>handling: the sideways grip times the largest steering angle over the wheelbase;</item>
/// <item>braking: the brake force per kilogram, held to what the tyres' grip along the road allows (grip × g).</item>
/// </list>
/// </summary>
public static class VehicleStats
{
    /// <summary>The shortest bar: every vehicle can do something.</summary>
    public const float Floor = 0.25f;

    public readonly record struct Bars(float speed, float acceleration, float handling, float braking);

    public static float TopSpeedKph(VehicleProfile p) => p.kph ? p.topSpeed : p.topSpeed * 1.609f;
    public static float Push(VehicleProfile p) => MathF.Log(p.engineTorque / (p.wheelRadius * p.mass));
    public static float Agility(VehicleProfile p) => p.sidewaysGrip * p.maxSteerAngle / p.wheelbase;
    public static float Deceleration(VehicleProfile p) => MathF.Min(p.brakeForce / p.mass, p.forwardGrip * 9.81f);

    /// <summary>The bars of <paramref name="vehicle"/> against the rest of <paramref name="lineUp"/> (which holds it).</summary>
    public static Bars For(VehicleProfile vehicle, IReadOnlyList<VehicleProfile> lineUp)
        => new(Scale(TopSpeedKph, vehicle, lineUp), Scale(Push, vehicle, lineUp), Scale(Agility, vehicle, lineUp), Scale(Deceleration, vehicle, lineUp));

    private static float Scale(Func<VehicleProfile, float> measure, VehicleProfile vehicle, IReadOnlyList<VehicleProfile> lineUp)
    {
        float min = float.MaxValue, max = float.MinValue;
        foreach (var p in lineUp)
        {
            float m = measure(p);
            min = MathF.Min(min, m);
            max = MathF.Max(max, m);
        }
        float v = measure(vehicle);
        if (!(max > min)) return 1f;
        return Floor + (1f - Floor) * Math.Clamp((v - min) / (max - min), 0f, 1f);
    }
}
