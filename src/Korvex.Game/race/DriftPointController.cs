using Korvex.Engine;

namespace Korvex;

/// <summary>Drift scoring on a racer. Stand-in until drift scoring is built: it only holds the points the ranking reads.</summary>
public sealed class DriftPointController : Component
{
    public float totalDriftPoints;
    /// <summary>Points of the drift under way, its multiplier, the best drift's points and the longest drift in seconds (shown by the HUD).</summary>
    public float currentDriftPoints;
    public int driftMultiplier = 1;
    public float bestDrift;
    public float longestDrift;
    /// <summary>Written every frame by the vehicle controller: the car or bike is sliding sideways.</summary>
    public bool drifting;
}
