/*
 * Builds the demo UI in a headless engine, runs 60 frames so the settings panel can finish sliding
 * in, and looks up the widgets by type or name. It then opens the pause panel through its button
 * while game time stands still.
 */
using Korvex.Engine.RaylibBackend;
using Korvex.Engine.UI;

namespace Korvex.Engine.Tests.UI;

public class UiDemoTests
{
    [Fact]
    public void The_demo_holds_every_widget_and_its_pause_button_opens_the_animated_panel()
    {
        using var t = new TestEngine();
        var root = new SceneObject("Demo");
        var canvas = UiDemo.Build(root.Transform);
        t.Step(60);
        var o = canvas.SceneObject;
        Assert.NotEmpty(o.GetComponentsInChildren<Label>());
        Assert.NotNull(o.GetComponentInChildren<Slider>());
        Assert.NotNull(o.GetComponentInChildren<Toggle>());
        Assert.NotNull(o.GetComponentInChildren<Dropdown>());
        Assert.NotNull(o.GetComponentInChildren<InputField>());
        Assert.Contains(o.GetComponentsInChildren<Image>(), i => i.Type == ImageType.Filled && i.FillMethod == FillMethod.Radial360);
        var settings = o.GetComponentsInChildren<PanelAnimation>().Single(p => p.Name == "Settings Panel");
        Assert.Equal(PanelPhase.Shown, settings.Phase);

        var pauseButton = o.GetComponentsInChildren<Button>().Single(b => b.Name == "Pause Button");
        // With game time stopped, the pause panel can reach Looping in the 30 frames below only if
        // its animation does not depend on scaled time.
        t.Engine.Time.TimeScale = 0f;
        pauseButton.OnClick.Invoke();
        var pause = o.GetComponentsInChildren<PanelAnimation>().Single(p => p.Name == "Pause Panel");
        t.Step(30);
        Assert.Equal(PanelPhase.Looping, pause.Phase);
        Assert.Equal("Resume", t.Engine.UI.Selected?.Name);
    }
}
