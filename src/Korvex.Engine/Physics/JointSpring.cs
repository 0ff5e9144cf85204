namespace Korvex.Engine.Physics;

/// <summary>
/// A wheel's suspension spring: <see cref="Spring"/> in N/m, <see cref="Damper"/> in N·s/m and
/// <see cref="TargetPosition"/>, the point of the travel (0 fully extended, 1 fully compressed) at which the wheel
/// rests under its share of the body's weight. See WheelModel.md.
/// </summary>
public struct JointSpring
{
    public float Spring;
    public float Damper;
    public float TargetPosition;

    public JointSpring(float spring, float damper, float targetPosition)
    {
        Spring = spring;
        Damper = damper;
        TargetPosition = targetPosition;
    }
}
