using System.Numerics;
using Korvex.Engine;

namespace Korvex;

/// <summary>
/// Builds the garage scene ("Menu"): a showroom with a turntable, every vehicle of the game as a display model (the
/// race vehicle's own model without its physics, controller and sounds; one shown at a time), the orbiting garage
/// camera, the sound manager, and the garage's panels (<see cref="GarageLayout"/>) wired to its
/// <see cref="MenuManager"/>.
/// </summary>
public static class GarageSceneBuilder
{
    /// <summary>Height of the turntable's top: the display models stand on it.</summary>
    public const float TurntableTop = 0.16f;

    public static MenuManager Build()
    {
        GraphicsSettings.Apply();
        var root = new SceneObject("Garage");
        Room(root.Transform);

        var cameraObject = new SceneObject("Garage Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.05f, 0.06f, 0.08f);
        camera.FieldOfView = 50f;
        var target = SceneObject.Create("Camera Target", root.Transform, new Vector3(0f, 0.1f, 0f));
        var orbit = cameraObject.AddComponent<MenuCamera>();
        orbit.target = target.Transform;
        orbit.distance = 8.5f;
        orbit.y = 30f;
        orbit.x = 40f;
        cameraObject.Transform.Position = new Vector3(6f, 4f, -6f);
        cameraObject.Transform.LookAt(target.Transform.Position);

        var soundObject = new SceneObject("Sound Manager");
        soundObject.AddComponent<AudioSource>();
        var sound = soundObject.AddComponent<SoundManager>();
        GameSounds.Stock(sound, music: false);

        var menu = new SceneObject("Menu Manager").AddComponent<MenuManager>();
        menu.garageCamera = camera;
        menu.menuCamera = orbit;
        var stand = SceneObject.Create("Display Vehicles", root.Transform, new Vector3(0f, TurntableTop, 0f));
        var lineUp = VehicleTemplates.All;
        menu.menuVehicles = new MenuManager.MenuVehicle[lineUp.Count];
        for (int i = 0; i < lineUp.Count; i++)
        {
            var profile = lineUp[i];
            var model = DisplayModel(profile, stand.Transform);
            var bars = VehicleStats.For(profile, lineUp);
            menu.menuVehicles[i] = new MenuManager.MenuVehicle
            {
                name = profile.vehicleName,
                resourceName = profile.resourceName,
                vehicle = model.Transform,
                price = GarageCatalog.Price(profile.resourceName),
                unlocked = GarageCatalog.OwnedFromStart(profile.resourceName),
                vehicleBody = VehiclePaint.Find(model),
                speed = bars.speed,
                acceleration = bars.acceleration,
                handling = bars.handling,
                braking = bars.braking,
            };
        }
        menu.bodyColors = VehiclePaint.Colours(lineUp).ToArray();
        // The tracks in the order they open, each with its lock and how many racers its grid holds.
        var tracks = TrackCatalogue.All();
        menu.setupTracks = tracks.Select(t => t.name).ToArray();
        menu.setupTrackInfo = tracks.ToArray();
        menu.setupTrackOpponents = menu.setupTracks.Select(t => Math.Min(PreferenceKeys.MaxOpponents, TrackGenerator.GridCapacity(TrackLibrary.Load(t)) - 1)).ToArray();
        GarageLayout.Build(menu);
        return menu;
    }

    /// <summary>The race vehicle's model without what drives it: no body, wheels' physics, controller, sounds or camera mounts; its colliders stay for the pointer.</summary>
    public static SceneObject DisplayModel(VehicleProfile profile, Transform parent)
    {
        var template = VehicleTemplates.BuildVehicle(profile);
        foreach (var c in template.GetComponentsInChildren<Component>(includeInactive: true))
        {
            if (c is IVehicleDrive or Rigidbody or WheelCollider or Wheels or AudioSource or ChildCameraPosition)
                SceneObject.DestroyImmediate(c);
        }
        // Parked: no nitro flames, brake lights off.
        foreach (var t in template.GetComponentsInChildren<Transform>(includeInactive: true))
            if (t.SceneObject.Name is "Nitro" or "Brake Lights") t.SceneObject.SetActive(false);
        var model = SceneObject.Instantiate(template, parent);
        model.Name = profile.vehicleName;
        model.Transform.LocalPosition = Vector3.Zero;
        model.Transform.LocalRotation = MathEx.Euler(0f, 35f, 0f);
        model.SetActive(false);
        return model;
    }

    private static void Room(Transform root)
    {
        // Showroom light: a key light from above the camera's side and a bright, cool fill.
        var sun = SceneObject.Create("Key Light", root, new Vector3(0f, 8f, 0f)).AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Intensity = 1.15f;
        sun.Color = new Color(1f, 0.97f, 0.92f);
        sun.Transform.Rotation = MathEx.Euler(50f, -35f, 0f);
        RenderSettings.AmbientLight = new Color(0.5f, 0.52f, 0.58f);
        var floor = Polished("Garage Floor", new Color(0.2f, 0.21f, 0.24f), 0.35f);
        var wall = new Material(Shader.Standard) { Name = "Garage Wall", Color = new Color(0.13f, 0.14f, 0.17f) };
        var table = new Material(Shader.Standard) { Name = "Turntable", Color = new Color(0.32f, 0.33f, 0.36f) };
        var tableTop = Polished("Turntable Top", new Color(0.26f, 0.27f, 0.3f), 0.45f);
        var rim = new Material(Shader.Find("Unlit/Color")) { Name = "Turntable Rim", Color = new Color(1f, 0.56f, 0.1f) };
        var strip = new Material(Shader.Find("Unlit/Color")) { Name = "Light Strip", Color = new Color(0.85f, 0.9f, 1f) };

        // A polished floor and turntable top in one renderer with one mirror whose plane is the turntable's top,
        // where the wheels stand: the vehicle shown is mirrored right under it, the room in the floor around it (a
        // floor 16 cm below the plane shows the far walls a little low, which a glance cannot tell). One mirror
        // picture for both keeps the garage's frame time: each picture costs a whole scene drawing.
        const float plane = TurntableTop + 0.001f;
        var white = new Color32(255, 255, 255, 255);
        var surfaces = new PartMesh(2);
        surfaces.Add(0, MeshBuilder.Plane(40f, 40f), Matrix4x4.CreateTranslation(0f, -plane, 0f), white);
        surfaces.Add(1, MeshBuilder.Cylinder(3.3f, 0.002f, 48), Matrix4x4.Identity, white);
        var polished = Part("Polished Floor", root, surfaces.Build("Garage Floor"), floor, new Vector3(0f, plane, 0f));
        polished.GetComponent<MeshRenderer>()!.SharedMaterials = [floor, tableTop];
        var mirror = polished.AddComponent<Reflection>();
        GraphicsSettings.ApplyTo(mirror);
        // Where the picture is drawn in software the mirror is redrawn every third frame rather than every second:
        // the turntable turns a fraction of a degree in between.
        if (mirror.frameInterval > 1) mirror.frameInterval = 3;
        Part("Turntable", root, MeshBuilder.Cylinder(3.4f, TurntableTop, 48), table, new Vector3(0f, TurntableTop * 0.5f, 0f));
        Part("Turntable Rim", root, MeshBuilder.Cylinder(3.46f, 0.05f, 48), rim, new Vector3(0f, 0.02f, 0f));
        // The walls and their light strips are one mesh: two draws in every view and mirror instead of eleven.
        var room = new PartMesh(2);
        room.Box(0, new Vector3(0f, 4.5f, 12f), new Vector3(40f, 9f, 0.3f), white);
        room.Box(0, new Vector3(-14f, 4.5f, 0f), new Vector3(0.3f, 9f, 40f), white);
        room.Box(0, new Vector3(14f, 4.5f, 0f), new Vector3(0.3f, 9f, 40f), white);
        for (int i = -2; i <= 2; i++) room.Box(1, new Vector3(i * 4.5f, 3.2f, 11.8f), new Vector3(0.25f, 5f, 0.05f), white);
        for (int i = -1; i <= 1; i++) room.Box(1, new Vector3(0f, 7.5f, i * 3f), new Vector3(8f, 0.05f, 0.4f), white);
        Part("Room", root, room.Build("Garage Room"), wall, Vector3.Zero).GetComponent<MeshRenderer>()!.SharedMaterials = [wall, strip];
    }

    private static Material Polished(string name, Color color, float strength)
    {
        var m = new Material(Shader.Find("Reflective/Planar")) { Name = name, Color = color };
        m.SetFloat("_ReflectionStrength", strength);
        m.SetFloat("_Glossiness", 0.5f);
        return m;
    }

    private static SceneObject Part(string name, Transform parent, Mesh mesh, Material material, Vector3 position)
    {
        var o = SceneObject.Create(name, parent, position);
        o.AddComponent<MeshFilter>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        return o;
    }
}
