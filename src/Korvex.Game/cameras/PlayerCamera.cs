using System.Numerics;
using Korvex.Engine;

namespace Korvex;

/// <summary>
/// The camera that follows the player's vehicle. Stand-in with the members the human driver uses until the cameras
/// are built: it keeps the requests and counts the view changes.
/// </summary>
public sealed class PlayerCamera : Component
{
    /// <summary>Current mount; −1 is the chase view.</summary>
    public int index = -1;
    public bool lookLeft, lookRight, lookBack;
    public float orbitX, orbitY;
    /// <summary>The vehicle's velocity in the vehicle's own axes, m/s.</summary>
    public Vector3 velocityDir;
    /// <summary>How many times the view was cycled.</summary>
    public int cycleCount;

    /// <summary>Applies the current <see cref="index"/> (callers advance it first).</summary>
    public void CycleCameraPositions() => cycleCount++;
}
