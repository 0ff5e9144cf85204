using Korvex.Engine.UI;

namespace Korvex.Engine.RaylibBackend;

public static partial class DemoScene
{
    /// <summary>The name of the demo's canvas (every UI widget, the preview picture, the animated panels).</summary>
    public const string CanvasName = "UI Demo";

    static partial void BuildUi(Scene scene, RenderTexture preview)
    {
        // The picture frame of the UI shows the same render texture as the screen in the world.
        var root = new SceneObject("UI");
        UiDemo.Build(root.Transform, preview);
    }
}
