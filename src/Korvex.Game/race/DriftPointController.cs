using Korvex.Engine;

namespace Korvex;

/// <summary>Drift scoring on a racer. Stand-in until drift scoring is built: it only holds the points the ranking reads.</summary>
public sealed class DriftPointController : Component
{
    public float totalDriftPoints;
    /// <summary>Written every frame by the vehicle controller: the car or bike is sliding sideways.</summary>
    public bool drifting;
}
