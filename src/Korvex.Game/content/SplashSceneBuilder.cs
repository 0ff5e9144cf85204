/*
 * Assembles the opening scene in code: each object is created, given its component and wired to
 * the others through fields, with nothing kept here between calls. Build makes the two services
 * first, then the camera, then the canvas under the Splash object, and hands back the Loading
 * component once its panel and bar are set.
 */
using System.Numerics;
using Korvex.Engine;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>
/// Scene 0, the splash: the configuration controller and the ad facade (both kept for the whole run), the game's name and an empty
/// loading bar on a dark screen, and the <see cref="Loading"/> component that leads on to the garage.
/// </summary>
public static class SplashSceneBuilder
{
    public static Loading Build()
    {
        var config = new SceneObject("Data Controller").AddComponent<DataController>();
        // These settings are assigned after AddComponent has returned, so nothing that runs inside
        // that call can see them.
        config.remoteDataConfigUrl = ConfigurationSettings.Url();
        config.localDataConfig = ConfigurationSettings.CacheName();
        config.KEY = ConfigurationSettings.Key();
        new SceneObject("Ad Manager").AddComponent<AdManager>();

        var cam = new SceneObject("Splash Camera").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.02f, 0.03f, 0.06f);

        var root = new SceneObject("Splash");
        var loading = root.AddComponent<Loading>();
        var canvas = UIFactory.Canvas("Splash Canvas", root.Transform);
        // Opaque and the same colour as the camera's background, so the backdrop stays even while
        // the panel fades and scales in; change both together.
        var panel = UIFactory.Panel("Splash Panel", canvas.Transform, new Color(0.02f, 0.03f, 0.06f, 1f));
        panel.Intro = new PanelMotion { Kind = PanelMotionKind.Fade | PanelMotionKind.Scale, Duration = 0.5f, StartScale = 0.9f };
        loading.panelLoading = panel;

        var title = UIFactory.Label("Title", panel.Transform, "KORVEX", 96f, TextAnchor.MiddleCenter, new Vector2(900, 140), Font.Bold);
        // Title, tagline and bar share the centre anchor and differ in vertical offset: 60, -10
        // and -90.
        title.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(900, 140));
        title.Color = UIFactory.AccentColor;
        var tagline = UIFactory.Label("Tagline", panel.Transform, "ARCADE RACING", 22f, TextAnchor.MiddleCenter, new Vector2(600, 40));
        tagline.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -10f), new Vector2(600, 40));
        tagline.Color = new Color(1f, 1f, 1f, 0.7f);

        var bar = UIFactory.FilledImage("Loading Bar", panel.Transform, UIFactory.AccentColor, new Vector2(520f, 16f), FillMethod.Horizontal, fill: 0f);
        // The parent of the returned image is placed, not the image itself, which Loading receives
        // as its fill bar.
        bar.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -90f), new Vector2(520f, 16f));
        loading.fillBar = bar;
        return loading;
    }
}
