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
    public List<TrackPiece> pieces = new();
    public SceneObject root = null!;
    public SceneObject pathContainer = null!;
    public SceneObject spawnpointContainer = null!;
    public SceneObject checkpointContainer = null!;
    public SceneObject timeTrialStartPoint = null!;
    public SceneObject finishLine = null!;
}
