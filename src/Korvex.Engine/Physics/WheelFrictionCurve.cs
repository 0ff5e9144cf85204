namespace Korvex.Engine.Physics;

/// <summary>
/// A tyre friction curve: how slip turns into a friction coefficient (force per newton of wheel load). It rises in a
/// straight line from (0, 0) to the extremum (<see cref="ExtremumSlip"/>, <see cref="ExtremumValue"/>), falls along a
/// smooth step to the asymptote (<see cref="AsymptoteSlip"/>, <see cref="AsymptoteValue"/>) and stays there.
/// <see cref="Stiffness"/> multiplies the whole curve (surface grip, traction help). See WheelModel.md.
/// </summary>
public struct WheelFrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;

    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness = 1f)
    {
        ExtremumSlip = extremumSlip;
        ExtremumValue = extremumValue;
        AsymptoteSlip = asymptoteSlip;
        AsymptoteValue = asymptoteValue;
        Stiffness = stiffness;
    }

    /// <summary>The default forward (rolling direction) curve.</summary>
    public static WheelFrictionCurve DefaultForward => new(0.4f, 1f, 0.8f, 0.8f, 1f);
    /// <summary>The default sideways curve.</summary>
    public static WheelFrictionCurve DefaultSideways => new(0.2f, 1f, 0.5f, 0.75f, 1f);

    /// <summary>The friction coefficient at a slip (its sign is ignored), stiffness included.</summary>
    public readonly float Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        float exS = MathF.Max(1e-4f, ExtremumSlip);
        float value;
        if (s <= exS) value = ExtremumValue * s / exS;
        else if (s >= AsymptoteSlip || AsymptoteSlip <= exS) value = AsymptoteValue;
        else
        {
            float t = (s - exS) / (AsymptoteSlip - exS);
            t = t * t * (3f - 2f * t);
            value = ExtremumValue + (AsymptoteValue - ExtremumValue) * t;
        }
        return MathF.Max(0f, value * Stiffness);
    }

    /// <summary>The slope of the straight part, stiffness included (coefficient per unit of slip).</summary>
    internal readonly float LinearSlope => MathF.Max(0f, ExtremumValue * Stiffness / MathF.Max(1e-4f, ExtremumSlip));
}
