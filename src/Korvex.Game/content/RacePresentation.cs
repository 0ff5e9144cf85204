using System.Numerics;
using Korvex.Engine;

namespace Korvex;

/// <summary>
/// Puts the race's presentation into the race scene being built: the race UI's screens, the grid, player, trackside
/// and minimap cameras with their manager, the sound manager with the game's sounds and playlist, the racers' name
/// tag and minimap marker templates and the waypoint arrow.
/// </summary>
public static class RacePresentation
{
    /// <summary>Size of the minimap picture in pixels.</summary>
    public const int MinimapSize = 256;
    /// <summary>Metres between trackside camera spots along the track.</summary>
    public const float TracksideSpacing = 90f;
    /// <summary>Far plane of the views from the track, metres.</summary>
    public const float SkylineReach = 2500f;

    public static void Build(RaceManager race, RaceUI ui, GeneratedTrack track)
    {
        var minimapTexture = new RenderTexture(MinimapSize, MinimapSize) { Name = "Minimap" };
        RaceUILayout.Build(ui, minimapTexture);

        // Markers live on the UI layer: only the minimap camera draws them.
        int markerMask = 1 << Layers.UI;
        int worldMask = Layers.Everything & ~markerMask;

        var grid = GridCamera(track, worldMask);
        var player = new SceneObject("Player Camera");
        var playerCamera = player.AddComponent<Camera>();
        playerCamera.CullingMask = worldMask;
        playerCamera.FieldOfView = 60f;
        // A far car's hands and wheel nuts are a pixel or two: not worth a draw each.
        playerCamera.MinPixelSize = 3f;
        // Far enough for the mountains on a track's skyline.
        playerCamera.FarClipPlane = SkylineReach;
        player.AddComponent<PlayerCamera>();
        playerCamera.Enabled = false;

        var trackside = TracksideSpots(track);
        var cinematicObject = new SceneObject("Cinematic Camera");
        var cinematic = cinematicObject.AddComponent<Camera>();
        cinematic.CullingMask = worldMask;
        cinematic.FarClipPlane = SkylineReach;
        cinematicObject.AddComponent<CinematicCamera>().CameraPositionsParent = trackside;
        cinematic.Enabled = false;

        var mapObject = new SceneObject("Minimap Camera");
        mapObject.Transform.SetPositionAndRotation(new Vector3(0f, 100f, 0f), MathEx.Euler(90f, 0f, 0f));
        var map = mapObject.AddComponent<Camera>();
        map.Orthographic = true;
        map.OrthographicSize = 90f;
        map.TargetTexture = minimapTexture;
        map.ClearFlags = CameraClearFlags.SolidColor;
        map.BackgroundColor = new Color(0.05f, 0.08f, 0.1f);
        map.FarClipPlane = 300f;
        // The map shows the track and the racers' markers: the cars themselves (a few pixels across) and a picture
        // redrawn at full frame rate cost more draws than the whole chase view for nothing anyone can see.
        map.MinPixelSize = 8f;
        map.FrameInterval = 2;
        map.Depth = -5f;
        map.Enabled = false;
        var follow = mapObject.AddComponent<MinimapFollowTarget>();
        follow.followRotation = true;
        // High enough over the highest road that its far plane still reaches the lowest ground.
        float top = track.centre.Length > 0 ? track.centre.Max(p => p.Y) : 0f;
        follow.height = MathF.Max(100f, top + 60f);
        map.FarClipPlane = MathF.Max(300f, follow.height - track.groundY + 100f);
        // The track is drawn into the map's picture once; the map then draws that picture and the markers.
        if (track.centre.Length > 0)
        {
            // Wide enough round the lap for the map's corners wherever the player is, turned any way.
            float margin = map.OrthographicSize * 1.45f;
            var min = new Vector2(track.centre.Min(p => p.X), track.centre.Min(p => p.Z)) - new Vector2(margin);
            var max = new Vector2(track.centre.Max(p => p.X), track.centre.Max(p => p.Z)) + new Vector2(margin);
            MinimapBackdrop.Add(map, min, max, follow.height, track.groundY, Layers.UI);
        }

        // The results are shown over the player's vehicle seen circling round it.
        var showcase = new SceneObject("Results Camera");
        var showcaseCamera = showcase.AddComponent<Camera>();
        showcaseCamera.CullingMask = worldMask;
        showcaseCamera.FieldOfView = 50f;
        var orbit = showcase.AddComponent<OrbitAroundCamera>();
        (orbit.distance, orbit.height, orbit.rotateSpeed) = (7.5f, 2.2f, 14f);
        showcaseCamera.Enabled = false;
        showcase.AddComponent<ResultsShowcase>();

        var managerObject = new SceneObject("Camera Manager");
        var manager = managerObject.AddComponent<CameraManager>();
        manager.startingGridCamera = grid;
        manager.playerCamera = playerCamera;
        manager.cinematicCamera = cinematic;
        manager.minimapCamera = map;

        var soundObject = new SceneObject("Sound Manager");
        soundObject.AddComponent<AudioSource>();
        var sound = soundObject.AddComponent<SoundManager>();
        sound.musicStart = SoundManager.MusicStart.BeforeCountdown;
        sound.playMode = SoundManager.PlayMode.Random;
        GameSounds.Stock(sound);

        race.playerPointer = Marker("Player Pointer", new Color(0.2f, 1f, 0.3f), markerMask);
        race.opponentPointer = Marker("Opponent Pointer", new Color(1f, 0.3f, 0.2f), markerMask);
        // The player's marker hovers a little over the others, so a pack never hides it on the map.
        race.playerPointer.GetComponent<RacerPointer>()!.height += 2f;
        race.racerName = NameTag();

        var arrow = new SceneObject("WaypointArrow");
        // A solid arrow, its nose raised towards the chase view behind and above it, so it reads as a direction and
        // not as a dash seen edge on; lit, so its top and sides part.
        var shape = new SceneObject("Arrow Shape", arrow.Transform);
        shape.Transform.LocalRotation = MathEx.Euler(-40f, 0f, 0f);
        shape.AddComponent<MeshFilter>().Mesh = ArrowMesh();
        shape.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Standard) { Name = "Arrow", Color = new Color(1f, 0.56f, 0.1f) };
        // Left active so that the player's arrow finds it by name; the arrow hides it until the race runs.
        var mount = new SceneObject("Waypoint Arrow Mount").AddComponent<WaypointArrowMount>();
        mount.arrow = arrow;
        mount.viewCamera = playerCamera;
        // Floating clear above the car's roof in the chase view, not resting on it.
        mount.offset = new Vector3(0f, 1.45f, 7f);
    }

    /// <summary>An arrow pointing along +Z, 0.8 m long, with a shaft and a broad head, 0.1 m thick.</summary>
    private static Mesh ArrowMesh()
    {
        var m = new PartMesh();
        Vector2[] outline = [new(-0.09f, -0.38f), new(0.09f, -0.38f), new(0.09f, 0.02f), new(0.27f, 0.02f), new(0f, 0.42f), new(-0.27f, 0.02f), new(-0.09f, 0.02f)];
        var c = new Color32(255, 255, 255, 255);
        const float h = 0.05f;
        Vector3 P(Vector2 p, float y) => new(p.X, y, p.Y);
        // Top and bottom: the shaft and the head as convex pieces.
        foreach (float y in new[] { h, -h })
        {
            var up = new Vector3(0f, MathF.Sign(y), 0f);
            m.Quad(0, P(outline[0], y), P(outline[1], y), P(outline[2], y), P(outline[6], y), c, up);
            m.Tri(0, P(outline[3], y), P(outline[4], y), P(outline[5], y), c, up);
        }
        for (int i = 0; i < outline.Length; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Length];
            var side = new Vector3(b.Y - a.Y, 0f, a.X - b.X);
            // Outward from the arrow's middle line for every edge.
            var mid = (a + b) * 0.5f;
            if (Vector3.Dot(side, new Vector3(mid.X, 0f, mid.Y - 0.05f)) < 0f) side = -side;
            m.Quad(0, P(a, -h), P(b, -h), P(b, h), P(a, h), c, side);
        }
        return m.Build("Waypoint Arrow");
    }

    private static Material Unlit(string name, Color colour) => new(Shader.Find("Unlit/Color")) { Name = name, Color = colour };

    /// <summary>A fixed shot of the grid: ahead of the front row, raised, looking back down the grid.</summary>
    private static Camera GridCamera(GeneratedTrack track, int mask)
    {
        var o = new SceneObject("Starting Grid Camera");
        var slots = track.spawnpointContainer.Transform;
        if (slots.ChildCount > 0)
        {
            var front = slots.GetChild(0);
            var back = slots.GetChild(Math.Min(slots.ChildCount - 1, 7));
            var middle = (front.Position + back.Position) * 0.5f;
            var at = front.Position + front.Forward * 12f + front.Right * 7f + MathEx.Up * 5f;
            o.Transform.Position = at;
            o.Transform.LookAt(middle + MathEx.Up * 0.5f);
        }
        var camera = o.AddComponent<Camera>();
        camera.CullingMask = mask;
        camera.FieldOfView = 55f;
        camera.FarClipPlane = SkylineReach;
        return camera;
    }

    /// <summary>Trackside spots every <see cref="TracksideSpacing"/> metres, beside the road and raised.</summary>
    internal static SceneObject TracksideSpots(GeneratedTrack track)
    {
        var parent = new SceneObject("Trackside Cameras");
        float next = 0f;
        int side = 1;
        for (int i = 0; i < track.centre.Length && i < track.distance.Length && i < track.forward.Length; i++)
        {
            if (track.distance[i] < next) continue;
            next += TracksideSpacing;
            var forward = track.forward[i];
            var right = Vector3.Normalize(Vector3.Cross(MathEx.Up, forward));
            // In a tunnel the spot hangs inside it, by the wall; elsewhere beyond the barrier.
            bool inTunnel = i < track.tunnel.Length && track.tunnel[i];
            float offset = (i < track.halfWidth.Length ? track.halfWidth[i] : track.definition.roadWidth * 0.5f) + track.definition.vergeWidth + (inTunnel ? -0.5f : 3f);
            var spot = new SceneObject("Spot " + parent.Transform.ChildCount, parent.Transform);
            spot.Transform.Position = track.centre[i] + right * (offset * side) + MathEx.Up * 4.5f;
            side = -side;
        }
        return parent;
    }

    private static SceneObject Marker(string name, Color colour, int layerMask)
    {
        var template = SceneObject.CreateTemplate(name);
        template.Layer = Layers.UI;
        template.AddComponent<RacerPointer>();
        // A box with a broad nose turned 45° on its front, in one mesh: one draw per marker.
        var shape = new PartMesh();
        var white = new Color32(255, 255, 255, 255);
        shape.Add(0, MeshBuilder.Box(new Vector3(5f, 0.5f, 8f)), Matrix4x4.Identity, white);
        shape.Add(0, MeshBuilder.Box(new Vector3(5.5f, 0.5f, 5.5f)), Matrix4x4.CreateFromQuaternion(MathEx.Euler(0f, 45f, 0f)) * Matrix4x4.CreateTranslation(0f, 0f, 4f), white);
        var body = new SceneObject("Arrow", template.Transform) { Layer = Layers.UI };
        body.AddComponent<MeshFilter>().Mesh = shape.Build(name);
        body.AddComponent<MeshRenderer>().SharedMaterial = Unlit(name, colour);
        _ = layerMask;
        return template;
    }

    private static SceneObject NameTag()
    {
        var template = SceneObject.CreateTemplate("Racer Name");
        var tag = template.AddComponent<RacerName>();
        // Clear of a rider's helmet and a car's roof.
        tag.positionOffset = new Vector3(0f, 1.9f, 0f);
        TextMesh Line(string name, float y, int size, Color colour, bool bold)
        {
            var o = new SceneObject(name, template.Transform);
            o.Transform.LocalPosition = new Vector3(0f, y, 0f);
            var t = o.AddComponent<TextMesh>();
            t.FontSize = size;
            t.CharacterSize = 0.1f; // legible across the 30 m a tag shows within, small beside the car
            t.Color = colour;
            t.Bold = bold;
            o.SetActive(false);
            return t;
        }
        // Stacked up from the tag's place just over the roof; the tag grows with distance from the camera, so the
        // lines keep to about one size on screen.
        tag.racerPosition = Line("Position", 0.66f, 40, new Color(1f, 0.56f, 0.1f), true);
        tag.racerName = Line("Name", 0.32f, 32, Color.White, true);
        tag.racerDistance = Line("Distance", 0.02f, 30, new Color(0.9f, 0.93f, 0.97f), true);
        return template;
    }
}
