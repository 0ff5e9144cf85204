/*
 * Smoke test that loads the demo scene, runs 50 frames without a window and then looks for each
 * kind of content by component type or name. Rendering is attached to the engine's draw phase by
 * hand, so cameras really do their work. The last check scans the captured log, because content
 * that fails to load may show up there and nowhere else.
 */
using Korvex.Engine;
using Korvex.Engine.RaylibBackend;
using Korvex.Engine.UI;

namespace Korvex.Engine.Tests.Rendering;

public class DemoSceneTests
{
    [Fact]
    public void The_demo_runs_headless_with_every_kind_of_content_and_no_errors()
    {
        using var t = new TestEngine();
        // Particle systems stay empty in a headless engine unless this is on, and the particle
        // count below would be 0. It is set before the scene loads.
        t.Engine.EffectsWhenHeadless = true;
        t.Engine.DrawPhase = t.Engine.Rendering.RenderFrame;
        DemoScene.Register(t.Engine);
        t.Engine.Scenes.LoadScene(DemoScene.Name);
        t.Step(50);
        Assert.Equal(DemoScene.Name, t.Engine.Scenes.ActiveScene.Name);
        Assert.True(SceneObject.FindFirst<ParticleSystem>()!.ParticleCount > 100);
        Assert.NotNull(SceneObject.FindFirst<TextMesh>());
        Assert.True(SceneObject.FindFirst<AudioSource>()!.IsPlaying);
        Assert.Contains(t.Engine.Rendering.Renderers, r => r.SharedMaterial?.IsTranslucent == true);
        var preview = SceneObject.Find(DemoScene.PreviewCameraName)!.GetComponent<Camera>()!;
        Assert.NotNull(preview.TargetTexture);
        // Both cameras drew every frame: the preview first (lower depth).
        Assert.Equal(100, t.Engine.Rendering.CameraRenders);
        Assert.Same(preview, Camera.AllCameras[0]);
        // The UI: every widget, the preview picture in an image, a panel that has finished sliding in.
        var ui = SceneObject.Find(DemoScene.CanvasName)!;
        Assert.NotNull(ui.GetComponent<Canvas>());
        Assert.Contains(ui.GetComponentsInChildren<Image>(), i => i.Texture == preview.TargetTexture);
        Assert.NotEmpty(ui.GetComponentsInChildren<Label>());
        Assert.NotEmpty(ui.GetComponentsInChildren<Button>());
        Assert.NotNull(ui.GetComponentInChildren<Slider>());
        Assert.NotNull(ui.GetComponentInChildren<Toggle>());
        Assert.NotNull(ui.GetComponentInChildren<Dropdown>());
        Assert.NotNull(ui.GetComponentInChildren<InputField>());
        Assert.Contains(ui.GetComponentsInChildren<PanelAnimation>(), p => p.Phase == PanelPhase.Shown);
        Assert.DoesNotContain(t.Engine.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
