/*
 * Renders a red box on blue at full and half render scale, then checks single pixels of the
 * finished window. Each case sets the scale, loads an ad hoc scene, runs three frames and reads
 * the screen in the third, so the assertions work on that captured picture.
 */
using System.Numerics;
using Korvex.Engine.RaylibBackend;

namespace Korvex.Engine.Tests.Window;

[Collection(WindowCollection.Name)]
public class RenderScaleWindowTests
{
    [WindowTheory]
    [InlineData(1f, false)]
    [InlineData(0.5f, false)]
    [InlineData(0.5f, true)]
    public void A_scaled_scene_picture_is_stretched_over_the_whole_window_and_a_partial_camera_leaves_the_rest_black(float scale, bool rightHalf)
    {
        using var run = new WindowRun();
        run.Engine.Rendering.RenderScale = scale;
        Camera cam = null!;
        run.Engine.Scenes.LoadAdHoc("scaled", _ =>
        {
            cam = new SceneObject("Camera").AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = new Color(0f, 0f, 1f);
            // Covers columns 640 to 1279 at full height.
            if (rightHalf) cam.Rect = new ViewportRect(0.5f, 0f, 0.5f, 1f);
            var box = new SceneObject("Box");
            box.Transform.Position = new Vector3(1f, 0.5f, 8f);
            box.AddComponent<MeshFilter>().Mesh = MeshBuilder.Box(1f);
            box.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Color")) { Color = Color.Red };
        });
        ScreenPixels? screen = null;
        var host = run.Run(3, (_, frame) => { if (frame == 3) screen = WindowHost.ReadScreen(); });
        // Scale 0.5 gives (640, 360) for the half-width camera too: the size follows the window,
        // not the camera's rect.
        Assert.Equal(((int)(1280 * scale), (int)(720 * scale)), host.Renderer!.ScenePictureSize);
        // The box shows where the camera puts it in window pixels, whatever the scale.
        var centre = WindowRun.PixelAt(screen!, cam, new Vector3(1f, 0.5f, 8f));
        Assert.True(centre.R > 200 && centre.B < 50, $"box centre {centre}");
        var cornerOfPicture = screen!.At(rightHalf ? 1270 : 10, 10);
        Assert.True(cornerOfPicture.B > 200 && cornerOfPicture.R < 50, $"picture corner {cornerOfPicture}");
        // Rows 10 and 710 lie further apart than 360, so a half-scale picture left unstretched
        // could not turn both left corners blue.
        var left = screen.At(10, 710);
        if (rightHalf) Assert.True(left.R < 10 && left.G < 10 && left.B < 10, $"outside the camera's rect {left}");
        else Assert.True(left.B > 200, $"bottom-left corner {left}");
    }
}
