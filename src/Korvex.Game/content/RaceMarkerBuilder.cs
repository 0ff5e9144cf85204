using System.Globalization;
using System.Numerics;
using Korvex.Engine;

namespace Korvex;

/// <summary>
/// What a race type needs to see on the track: a gate over every time checkpoint with the seconds it adds, a gate
/// over every speed trap, and a gate at the time-trial start. All of them are built with the track; the race shows
/// only those its type counts (<see cref="RaceMarkers"/>), so a circuit race keeps a clear road. Drawing only: the
/// trigger volumes come from <see cref="TrackGenerator"/>.
/// </summary>
public static class RaceMarkerBuilder
{
    public static readonly Color CheckpointColour = new(0.16f, 0.78f, 0.32f);
    public static readonly Color SpeedTrapColour = new(0.15f, 0.45f, 0.95f);
    public static readonly Color TimeTrialColour = new(1f, 0.56f, 0.1f);

    public static RaceMarkers Build(GeneratedTrack track)
    {
        var root = new SceneObject("Race Markers", track.root.Transform);
        var markers = root.AddComponent<RaceMarkers>();
        float width = track.definition.roadWidth + 2f * track.definition.vergeWidth;
        var post = Material("Marker Post", new Color(0.85f, 0.86f, 0.88f));
        var checkpointBanner = Material("Checkpoint Banner", CheckpointColour);
        var trapBanner = Material("Speed Trap Banner", SpeedTrapColour);

        var found = new List<Checkpoint>();
        track.checkpointContainer.GetComponentsInChildren(found);
        foreach (var cp in found)
        {
            bool trap = cp.checkpointType == Checkpoint.CheckpointType.Speedtrap;
            string text = trap ? "SPEED TRAP" : "CHECKPOINT +" + cp.timeToAdd.ToString("0.#", CultureInfo.InvariantCulture) + " s";
            var gate = Gate(trap ? "Speed Trap Gate" : "Checkpoint Gate", root.Transform, cp.Transform, width, post, trap ? trapBanner : checkpointBanner, text);
            (trap ? markers.speedTraps : markers.timeCheckpoints).Add(gate);
        }
        var orange = Material("Time Trial Banner", TimeTrialColour);
        markers.timeTrialStart = Gate("Time Trial Gate", root.Transform, track.timeTrialStartPoint.Transform, width, post, orange, "TIME TRIAL");
        // A line across the road where the car waits, seen behind it as the race begins.
        var line = new SceneObject("Start Line", markers.timeTrialStart.Transform);
        line.Transform.LocalPosition = new Vector3(0f, 0.02f, 0f);
        line.AddComponent<MeshFilter>().Mesh = MeshBuilder.Box(new Vector3(track.definition.roadWidth, 0.02f, 0.8f));
        line.AddComponent<MeshRenderer>().SharedMaterial = orange;
        return markers;
    }

    private static Material Material(string name, Color colour) => new(Shader.Standard) { Name = name, Color = colour };

    /// <summary>Two posts beside the road and a banner across it at <paramref name="at"/>, its text facing the racers coming up to it.</summary>
    private static SceneObject Gate(string name, Transform parent, Transform at, float width, Material post, Material banner, string text)
    {
        const float height = 5.5f;
        var gate = new SceneObject(name, parent);
        gate.Transform.SetPositionAndRotation(at.Position, at.Rotation);
        for (int side = -1; side <= 1; side += 2)
        {
            var p = new SceneObject("Post", gate.Transform);
            p.Transform.LocalPosition = new Vector3(side * (width * 0.5f + 0.5f), height * 0.5f, 0f);
            p.AddComponent<MeshFilter>().Mesh = MeshBuilder.Box(new Vector3(0.4f, height, 0.4f));
            p.AddComponent<MeshRenderer>().SharedMaterial = post;
        }
        var beam = new SceneObject("Banner", gate.Transform);
        beam.Transform.LocalPosition = new Vector3(0f, height, 0f);
        beam.AddComponent<MeshFilter>().Mesh = MeshBuilder.Box(new Vector3(width + 1.4f, 1.3f, 0.3f));
        beam.AddComponent<MeshRenderer>().SharedMaterial = banner;
        // On the banner's near face, for the racers coming up to the gate.
        var label = new SceneObject("Text", gate.Transform);
        label.Transform.LocalPosition = new Vector3(0f, height, -0.2f);
        var t = label.AddComponent<TextMesh>();
        t.Text = text;
        t.FontSize = 40;
        t.CharacterSize = 0.2f;
        t.Bold = true;
        t.Color = Color.White;
        return gate;
    }
}
