using System.Numerics;
using Korvex.Engine;

namespace Korvex;

/// <summary>What the generator made of a track file: the scene objects the race needs and the geometry to draw.</summary>
public sealed class GeneratedTrack
{
    public TrackDefinition definition = new();
    /// <summary>Length of the centre line, metres.</summary>
    public float length;
    /// <summary>Centre-line samples about 2 m apart, from the finish line on.</summary>
    public Vector3[] centre = Array.Empty<Vector3>();
    /// <summary>Unit forward direction at each sample.</summary>
    public Vector3[] forward = Array.Empty<Vector3>();
    /// <summary>Distance along the lap of each sample.</summary>
    public float[] distance = Array.Empty<float>();
    /// <summary>Half the road's width at each sample, metres.</summary>
    public float[] halfWidth = Array.Empty<float>();
    /// <summary>Lean of the road at each sample, radians: positive raises the right edge.</summary>
    public float[] bank = Array.Empty<float>();
    /// <summary>The road's surface at each sample (one of <see cref="TrackDefinition.SurfaceKinds"/>).</summary>
    public string[] surface = Array.Empty<string>();
    /// <summary>Whether each sample lies on a bridge.</summary>
    public bool[] bridge = Array.Empty<bool>();
    /// <summary>Whether each sample lies in a tunnel.</summary>
    public bool[] tunnel = Array.Empty<bool>();
    /// <summary>Height of the flat ground under the circuit.</summary>
    public float groundY;
    public List<TrackPiece> pieces = new();
    public SceneObject root = null!;
    public SceneObject pathContainer = null!;
    public SceneObject spawnpointContainer = null!;
    public SceneObject checkpointContainer = null!;
    public SceneObject timeTrialStartPoint = null!;
    public SceneObject finishLine = null!;
}
