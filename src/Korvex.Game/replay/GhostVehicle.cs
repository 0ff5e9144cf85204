using Korvex.Engine;

namespace Korvex;

/// <summary>
/// Records the player's lap and plays the best one back as a ghost in a time trial. Stand-in with the calls the
/// lap logic makes until the ghost is built; it counts them.
/// </summary>
public sealed class GhostVehicle : Component
{
    public bool record;
    /// <summary>The ghost is being played back (it drives its vehicle's chassis itself).</summary>
    public bool play;
    public int cached, usedCache, cleared, started;

    public void CacheValues() => cached++;
    public void UseCachedValues() => usedCache++;
    public void ClearValues() => cleared++;
    public void StartGhost() => started++;
}
