namespace Korvex.Engine.Physics;

/// <summary>How a force is applied.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, over the step.</summary>
    Force,
    /// <summary>An acceleration in m/s², over the step, whatever the mass.</summary>
    Acceleration,
    /// <summary>An impulse in N·s, at once.</summary>
    Impulse,
    /// <summary>A change of velocity in m/s, at once, whatever the mass.</summary>
    VelocityChange,
}
