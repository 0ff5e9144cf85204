/*
 * Renders real frames in a window, reads the screen back and judges single pixels. One test loads
 * the whole demo scene and the other builds three quads whose screen positions can be calculated.
 * The picture is taken inside the callback given to WindowRun.Run, and the checks follow after the
 * run. WindowRun.PixelAt finds the pixel for a world point seen by a camera, and PixelIn finds one
 * by fractions of a UI rectangle.
 */
using System.Numerics;
using Korvex.Engine.RaylibBackend;

namespace Korvex.Engine.Tests.Window;

[Collection(WindowCollection.Name)]
public class DemoWindowTests
{
    /// <summary>
    /// The expected channel is 0..1 and the tolerance is in byte steps: 0.5 with tolerance 25 means
    /// 127.5 ± 25, which accepts 103 to 152.
    /// </summary>
    private static bool Near(byte value, float expected01, int tolerance) => Math.Abs(value - expected01 * 255f) <= tolerance;

    /// <summary>
    /// These classes leave room for shading. Whitish and Magenta cannot both match, since one needs
    /// green above 150 and the other below 90.
    /// </summary>
    private static bool Whitish((byte R, byte G, byte B, byte A) p) => p.R > 150 && p.G > 150 && p.B > 150;
    private static bool Magenta((byte R, byte G, byte B, byte A) p) => p.R > 150 && p.B > 130 && p.G < 90;
    private static bool PreviewGreen((byte R, byte G, byte B, byte A) p)
        => Near(p.R, DemoScene.PreviewBackground.R, 25) && Near(p.G, DemoScene.PreviewBackground.G, 25) && Near(p.B, DemoScene.PreviewBackground.B, 25);

    [WindowFact]
    public void The_demo_draws_lit_meshes_a_blended_pane_its_render_texture_and_the_ui_and_runs_silently_without_a_device()
    {
        using var run = new WindowRun();
        DemoScene.Register(run.Engine);
        run.Engine.Scenes.LoadScene(DemoScene.Name);
        // Stays null until the picture is taken, which also keeps the callback from taking a
        // second one. If the panel does not come to rest during the run, the null check after it
        // fails.
        ScreenPixels? screen = null;
        Camera? cam = null;
        // The settings panel slides in on real time: read the picture once it has come to rest.
        run.Run(5000, (host, frame) =>
        {
            // Played early, so that the sound path has been used before the picture is taken, with
            // or without a device.
            if (frame == 3)
            {
                var shot = SceneObject.Find("Hum")!.GetComponent<AudioSource>()!;
                shot.PlayOneShot(SoundSynth.Clip("ping", SoundSynth.Tone(Waveform.Square, 880, 440, 0.2f)));
            }
            var panel = SceneObject.Find("Settings Panel")!.GetComponent<Korvex.Engine.UI.PanelAnimation>()!;
            if (screen == null && frame > 10 && panel.Phase == Korvex.Engine.UI.PanelPhase.Shown)
            {
                screen = WindowHost.ReadScreen();
                cam = SceneObject.Find(DemoScene.MainCameraName)!.GetComponent<Camera>();
                // Quitting is posted to the engine instead of being called from inside the frame
                // callback.
                run.Engine.Post(() => Application.Quit());
            }
        }, null, new RaylibUiPass());
        Assert.NotNull(screen);
        Assert.Equal((1280, 720), (screen!.Width, screen.Height));

        // Not blank: many different colours across the picture, sky above, ground below.
        var colours = new HashSet<(byte, byte, byte)>();
        // Samples a grid of 40 × 30 = 1200 points. The set keeps distinct colours, so a blank or
        // nearly flat picture stays below the limit.
        for (int y = 0; y < 720; y += 24)
            for (int x = 0; x < 1280; x += 32) { var p = screen.At(x, y); colours.Add((p.R, p.G, p.B)); }
        Assert.True(colours.Count > 30, $"only {colours.Count} colours");
        // Pixel rows count from the top, so row 4 is sky and row 660 is ground.
        var sky = screen.At(640, 4);
        Assert.True(sky.B > sky.R + 40, $"sky {sky}");
        var ground = screen.At(880, 660);
        Assert.True(ground.G > ground.R + 20 && ground.G > ground.B + 20, $"ground {ground}");

        // The red box stands left of centre: world +X is on the right of the picture.
        var box = WindowRun.PixelAt(screen, cam!, SceneObject.Find(DemoScene.BoxName)!.Transform.Position);
        // Compares red with the other channels instead of with a fixed colour, because lighting
        // changes the brightness of the box.
        Assert.True(box.R > 60 && box.R > 2.5 * box.G && box.R > 2.5 * box.B, $"red box {box}");

        // The yellow block beside the pane is plain yellow; through the pane it mixes with the pane's blue.
        var behind = WindowRun.PixelAt(screen, cam!, new Vector3(1.1f, 1.4f, 2.8f));
        Assert.True(Near(behind.R, DemoScene.BehindColor.R, 12) && Near(behind.G, DemoScene.BehindColor.G, 12) && behind.B < 30, $"block {behind}");
        var through = WindowRun.PixelAt(screen, cam!, new Vector3(0f, 1.4f, 1.44f));
        // Two-sided on purpose: enough red and green proves that the yellow block shows through.
        // More blue than the bare block has, and red below 200, prove that the pane is blended
        // over it.
        Assert.True(through.R > 90 && through.G > 80, $"the block does not show through the pane: {through}");
        Assert.True(through.B > 50 && through.R < 200, $"the pane does not tint the block: {through}");

        // The screen in the world shows the preview camera's picture, right way up: its green background in the
        // corners, the magenta block below the middle and the white ball above it.
        var screenObj = SceneObject.Find(DemoScene.PreviewScreenName)!.Transform;
        // The points are in the screen object's local space, and TransformPoint takes them to the
        // world wherever the object stands. Opposite corners are enough to show the background on
        // both sides.
        foreach (var corner in new[] { new Vector3(-0.9f, -0.9f, 0f), new Vector3(0.9f, 0.9f, 0f) })
        {
            var c = WindowRun.PixelAt(screen, cam!, screenObj.TransformPoint(corner));
            Assert.True(PreviewGreen(c), $"preview corner {c}");
        }
        var middle = WindowRun.PixelAt(screen, cam!, screenObj.TransformPoint(new Vector3(0f, -0.15f, 0f)));
        Assert.True(Magenta(middle), $"preview middle {middle}");
        // The ball is looked for above the middle and the block below it, so a picture drawn
        // upside down fails here.
        var ball = WindowRun.PixelAt(screen, cam!, screenObj.TransformPoint(new Vector3(0f, 0.32f, 0f)));
        Assert.True(Whitish(ball), $"preview ball {ball}");

        // The UI picture shows the same render texture, also right way up, and the settings panel has slid in.
        var ui = SceneObject.Find(DemoScene.CanvasName)!;
        var picture = ui.GetComponentsInChildren<Korvex.Engine.UI.Image>().Single(i => i.Name == "Picture");
        // Checks for the same texture instance, so the UI shows the camera's live target and not a
        // look-alike.
        Assert.Same(SceneObject.Find(DemoScene.PreviewCameraName)!.GetComponent<Camera>()!.TargetTexture, picture.Texture);
        var rect = picture.RectTransform!;
        // The fractions run from the left and from the bottom, so 0.78 is the upper part, where
        // the ball is.
        Assert.True(PreviewGreen(WindowRun.PixelIn(screen, rect, 0.05f, 0.5f)), $"UI picture edge {WindowRun.PixelIn(screen, rect, 0.05f, 0.5f)}");
        Assert.True(Magenta(WindowRun.PixelIn(screen, rect, 0.5f, 0.35f)), $"UI picture middle {WindowRun.PixelIn(screen, rect, 0.5f, 0.35f)}");
        Assert.True(Whitish(WindowRun.PixelIn(screen, rect, 0.5f, 0.78f)), $"UI picture ball {WindowRun.PixelIn(screen, rect, 0.5f, 0.78f)}");
        var settings = ui.GetComponentsInChildren<Korvex.Engine.UI.PanelAnimation>().Single(p => p.Name == "Settings Panel");
        Assert.Equal(Korvex.Engine.UI.PanelPhase.Shown, settings.Phase);
        var panel = WindowRun.PixelIn(screen, settings.GetComponent<Korvex.Engine.UI.RectTransform>()!, 0.97f, 0.5f);
        // Near the right edge the dark panel must cover the scene, which shows that it is drawn at
        // its resting place.
        Assert.True(panel.R < 60 && panel.G < 60 && panel.B < 70, $"settings panel {panel}");

        // No device here: one line, and the one-shot above did not crash the process.
        if (!run.Engine.Audio.DeviceAvailable)
            Assert.Single(run.Engine.Log.Lines, l => l.Message == "No sound device: the game runs without sound.");
        // Covers the log of the whole run, so an error in any frame fails the test even if the
        // picture is right.
        Assert.DoesNotContain(run.Engine.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [WindowFact]
    public void Front_faces_show_back_faces_are_culled_and_the_axes_point_right_and_up()
    {
        using var run = new WindowRun();
        run.Engine.Scenes.LoadAdHoc("faces", _ =>
        {
            var cam = new SceneObject("Camera").AddComponent<Camera>();
            // Clearing to plain black makes a culled quad read as exactly (0, 0, 0).
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = Color.Black;
            cam.FieldOfView = 60f;
            Quad("Facing", new Vector3(-2f, 0f, 6f), 0f, Color.White);
            // Turned half a circle, so its back faces the camera. It matches "Facing" in all else
            // but its place, which leaves culling as the reason it is missing.
            Quad("Away", new Vector3(2f, 0f, 6f), 180f, Color.White);
            Quad("UpperRight", new Vector3(2f, 2f, 6f), 0f, Color.Red);
        });
        ScreenPixels? screen = null;
        // The run lasts three frames and the picture comes from the last.
        run.Run(3, (_, frame) => { if (frame == 3) screen = WindowHost.ReadScreen(); });
        // x = ±2 at 6 m: 640 × (1 ± (2/6) / (tan 30° × 16/9)) = 432 or 848; y = 2: 360 × (1 − (2/6) / tan 30°) = 152.
        Assert.Equal((255, 255, 255), Rgb(screen!.At(432, 360)));
        // The centre of "Away": black here means its back face was not drawn.
        Assert.Equal((0, 0, 0), Rgb(screen.At(848, 360)));
        var red = screen.At(848, 152);
        Assert.True(red.R > 200 && red.G < 40 && red.B < 40, $"upper right {red}");
        // The mirrored spot on the upper left must stay empty. If the x axis were flipped, the red
        // quad would appear here.
        Assert.Equal((0, 0, 0), Rgb(screen.At(432, 152)));

        static (int, int, int) Rgb((byte R, byte G, byte B, byte A) p) => (p.R, p.G, p.B);
        static void Quad(string name, Vector3 at, float yaw, Color colour)
        {
            var o = new SceneObject(name);
            o.Transform.Position = at;
            o.Transform.Rotation = MathEx.Euler(0f, yaw, 0f);
            o.AddComponent<MeshFilter>().Mesh = MeshBuilder.Quad(1f, 1f);
            // An unlit shader puts the material's colour on the screen without shading, so white
            // can be compared exactly.
            o.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Color")) { Color = colour };
        }
    }
}
