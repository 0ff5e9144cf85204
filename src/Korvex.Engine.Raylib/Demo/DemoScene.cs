using System.Numerics;

namespace Korvex.Engine.RaylibBackend;

/// <summary>
/// The platform demo (<c>korvex --scene demo</c>): lit and fogged ground, meshes, a translucent pane in front of
/// a yellow block, particles, a render texture of a second camera shown on a screen in the world, world text, and
/// every UI widget with the preview picture in a UI image and animated panels. Object names are fixed so that window
/// tests can find them.
/// </summary>
public static partial class DemoScene
{
    public const int BuildIndex = 100;
    public const string Name = "demo";
    public const string MainCameraName = "DemoCamera";
    public const string PreviewCameraName = "PreviewCamera";
    public const string PreviewScreenName = "PreviewScreen";
    public const string TranslucentPaneName = "TranslucentPane";
    public const string BehindPaneName = "BehindPane";
    public const string BoxName = "Box";
    /// <summary>The preview camera's background: what its picture is filled with around the object it films.</summary>
    public static readonly Color PreviewBackground = new(0.1f, 0.8f, 0.2f);
    public static readonly Color BehindColor = new(1f, 0.85f, 0f);
    public static readonly Color PaneColor = new(0.1f, 0.3f, 1f, 0.5f);

    /// <summary>Registers the demo scene with the engine (build index <see cref="BuildIndex"/>, name "demo").</summary>
    public static void Register(EngineContext engine)
    {
        if (!engine.Scenes.IsRegistered(Name)) engine.Scenes.Register(BuildIndex, Name, scene => Build(scene));
    }

    /// <summary>
    /// Builds the demo into <paramref name="scene"/>; <paramref name="extraMeshes"/> adds a field of spinning boxes
    /// and <paramref name="particles"/> sizes the fountain (about that many live particles) for the benchmark.
    /// </summary>
    public static void Build(Scene scene, int extraMeshes = 0, int particles = 300)
    {
        var lighting = RenderSettings.Of(scene);
        lighting.AmbientLight = new Color(0.35f, 0.37f, 0.42f);
        lighting.Fog = true;
        lighting.FogMode = FogMode.Linear;
        lighting.FogStartDistance = 30f;
        lighting.FogEndDistance = 120f;
        lighting.FogColor = new Color(0.72f, 0.8f, 0.9f);
        lighting.SkyHorizonColor = lighting.FogColor;

        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = MathEx.Euler(50f, 30f, 0f);
        sun.Color = new Color(1f, 0.96f, 0.88f);
        sun.Intensity = 1f;
        lighting.Sun = sun;

        var cam = new SceneObject(MainCameraName) { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 4f, -11f);
        cam.Transform.LookAt(new Vector3(0f, 1.2f, 0f));
        cam.FieldOfView = 60f;
        cam.ClearFlags = CameraClearFlags.Skybox;
        cam.SceneObject.AddComponent<AudioListener>();

        var lit = Shader.Find("Standard");
        var ground = Solid("Ground", MeshBuilder.Plane(320f, 320f, 16, 80f), new Material(lit)
        {
            MainTexture = Texture.Checker(64, 2, new Color32(92, 140, 80), new Color32(78, 122, 68), "GroundChecker"),
        }, Vector3.Zero);
        ground.SceneObject.Layer = Layers.Ground;

        var red = new Material(lit) { Color = new Color(0.85f, 0.2f, 0.15f), Name = "Red" };
        var white = new Material(lit) { Color = new Color(0.9f, 0.9f, 0.9f), Name = "White" };
        var teal = new Material(lit) { Color = new Color(0.1f, 0.65f, 0.7f), Name = "Teal" };
        Solid(BoxName, MeshBuilder.Box(1.5f), red, new Vector3(-2.8f, 0.75f, 0.5f)).SceneObject.AddComponent<DemoSpinner>();
        Solid("Cylinder", MeshBuilder.Cylinder(0.6f, 2f), white, new Vector3(3f, 1f, -2.5f));
        Solid("Sphere", MeshBuilder.Sphere(0.9f), teal, new Vector3(-2f, 0.9f, 4f));

        // The translucent pane stands in front of a yellow block: seen through it, the block turns greenish.
        Solid(BehindPaneName, MeshBuilder.Box(new Vector3(2.4f, 2.4f, 0.4f)), new Material(Shader.Find("Unlit/Color")) { Color = BehindColor }, new Vector3(0f, 1.4f, 3f));
        Solid(TranslucentPaneName, MeshBuilder.Box(new Vector3(1.6f, 1.6f, 0.1f)), new Material(Shader.Find("Transparent/Diffuse")) { Color = PaneColor }, new Vector3(0f, 1.4f, 1.5f));

        // A second camera films a spinning magenta block far off to the side into a render texture, shown on a screen.
        var preview = new RenderTexture(256, 256) { Name = "PreviewTexture" };
        var filmed = Solid("FilmedBlock", MeshBuilder.Box(1.2f), new Material(Shader.Find("Unlit/Color")) { Color = new Color(0.9f, 0.1f, 0.8f) }, new Vector3(60f, 1f, 0f));
        filmed.SceneObject.AddComponent<DemoSpinner>().DegreesPerSecond = 90f;
        // A white ball above the block shows which way up the preview picture is.
        Solid("FilmedMarker", MeshBuilder.Sphere(0.3f), white, new Vector3(60f, 2.1f, 0f));
        var pcam = new SceneObject(PreviewCameraName).AddComponent<Camera>();
        pcam.Transform.Position = new Vector3(60f, 1.7f, -4.2f);
        pcam.Transform.LookAt(new Vector3(60f, 1.4f, 0f));
        pcam.ClearFlags = CameraClearFlags.SolidColor;
        pcam.BackgroundColor = PreviewBackground;
        pcam.TargetTexture = preview;
        pcam.Depth = -10f;
        pcam.FarClipPlane = 20f;
        // The block floats on the preview's own background: the ground's layer is left out of its picture.
        pcam.CullingMask = Layers.Everything & ~(1 << Layers.Ground);
        var screen = Solid(PreviewScreenName, MeshBuilder.Quad(2.2f, 2.2f), new Material(Shader.Find("Unlit/Texture")) { MainTexture = preview }, new Vector3(5.2f, 2.2f, 4f));
        screen.Transform.Rotation = MathEx.Euler(0f, 20f, 0f);

        var fountain = new SceneObject("Fountain").AddComponent<ParticleSystem>();
        fountain.Transform.Position = new Vector3(2.2f, 0.2f, 7f);
        fountain.Transform.Rotation = MathEx.Euler(-90f, 0f, 0f);
        fountain.StartLifetime = 2f;
        fountain.EmissionRate = Math.Max(1, particles) / fountain.StartLifetime;
        fountain.MaxParticles = Math.Max(10, particles + particles / 10);
        fountain.StartSpeed = 5f;
        fountain.Spread = 18f;
        fountain.GravityModifier = 0.6f;
        fountain.StartSize = 0.3f;
        fountain.EndSizeMultiplier = 0.4f;
        fountain.StartColor = new Color(1f, 0.95f, 0.5f);
        fountain.EndColor = new Color(1f, 0.35f, 0.1f, 0f);

        var title = new SceneObject("Title").AddComponent<TextMesh>();
        title.Text = "Korvex";
        title.FontSize = 64;
        title.CharacterSize = 0.12f;
        title.Bold = true;
        title.Color = Color.White;
        title.Transform.Position = new Vector3(0f, 4.2f, 4f);
        var caption = new SceneObject("Caption").AddComponent<TextMesh>();
        caption.Text = "render texture";
        caption.FontSize = 32;
        caption.CharacterSize = 0.1f;
        caption.Transform.Position = new Vector3(5.2f, 3.6f, 4f);
        caption.Transform.Rotation = MathEx.Euler(0f, 20f, 0f);

        var hum = new SceneObject("Hum").AddComponent<AudioSource>();
        hum.Clip = SoundSynth.Loop("DemoHum", Waveform.Triangle, 110f, 1f, 0.15f);
        hum.Loop = true;
        hum.SpatialBlend = 1f;
        hum.MinDistance = 4f;
        hum.PlayOnAwake = true;
        hum.Transform.Position = fountain.Transform.Position;

        if (extraMeshes > 0)
        {
            var box = MeshBuilder.Box(0.6f);
            int side = (int)MathF.Ceiling(MathF.Sqrt(extraMeshes));
            for (int i = 0; i < extraMeshes; i++)
            {
                float x = (i % side - side / 2f) * 1.3f, z = 8f + (i / side) * 1.3f;
                var r = Solid($"Field{i}", box, (i % 3) switch { 0 => red, 1 => white, _ => teal }, new Vector3(x, 0.3f, z));
                r.SceneObject.AddComponent<DemoSpinner>().DegreesPerSecond = 30f + i % 7 * 10f;
            }
        }

        BuildUi(scene, preview);
    }

    static partial void BuildUi(Scene scene, RenderTexture preview);

    private static MeshRenderer Solid(string name, Mesh mesh, Material material, Vector3 position)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<MeshFilter>().Mesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }
}
