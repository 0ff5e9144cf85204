using Korvex.Engine;

namespace Korvex;

/// <summary>
/// A trigger volume on the track where computer drivers hold a lower speed (a hard corner after a straight).
/// </summary>
public sealed class Brakezone : Component
{
    /// <summary>The speed cap inside the zone, in the vehicle's display unit.</summary>
    public float targetSpeed = 50f;
}
