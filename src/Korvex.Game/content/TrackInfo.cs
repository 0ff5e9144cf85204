using System.Numerics;

namespace Korvex;

/// <summary>What the race set-up shows of one track: its names, length, whether it is open and how to open it, and its shape.</summary>
public sealed class TrackInfo
{
    /// <summary>The track's file name, as <c>--track</c> and the preference key "Track" take it ("kestrel-pass").</summary>
    public string name = "";
    /// <summary>The name shown to the player ("Kestrel Pass").</summary>
    public string displayName = "";
    /// <summary>Length of one lap, metres.</summary>
    public float length;
    /// <summary>Whether the player still has to open the track.</summary>
    public bool locked;
    /// <summary>The file name of the track on which a won race opens this one; empty when it is open from the start.</summary>
    public string unlockedBy = "";
    /// <summary>How to open a locked track ("Win a race on Harbour Ring"); empty for an open one.</summary>
    public string unlockHint = "";
    /// <summary>
    /// The centre line seen from above as a closed outline in picture coordinates: x from 0 (west) to 1 (east), y from
    /// 0 (north, the top) to 1 (south), the shape's proportions kept and centred. Point 0 is on the finish line.
    /// </summary>
    public Vector2[] outline = Array.Empty<Vector2>();
}
