/*
 * Build assembles the camera, canvas and title and hands the title to the component, whose
 * OnUpdate then drives both the fade and the single scene change from one running clock.
 */
using System.Numerics;
using Korvex.Engine;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>The game's name on a dark screen, fading in and out on real time, then the menu; any key skips.</summary>
public sealed class SplashScreen : Component
{
    public float seconds = 2.5f;
    public Label? title;
    private float _shown;
    private bool _leaving;

    public static SplashScreen Build()
    {
        var root = new SceneObject("Splash Root");
        var cam = new SceneObject("Splash Camera").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.03f, 0.03f, 0.05f);
        var splash = root.AddComponent<SplashScreen>();
        var canvas = UIFactory.Canvas("Splash Canvas", root.Transform);
        splash.title = UIFactory.Label("Title", canvas.Transform, "KORVEX", 96f, TextAnchor.MiddleCenter, new Vector2(900, 140), Font.Bold);
        splash.title.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 140));
        // Starts at zero alpha, matching the fade at time zero, so the title cannot show at full
        // strength before the first update.
        splash.title.Color = UIFactory.AccentColor with { A = 0f };
        return splash;
    }

    protected override void OnUpdate()
    {
        _shown += Time.UnscaledDeltaTime;
        if (title != null)
        {
            // The smaller of a rising and a falling 0.6-second ramp wins: with 2.5 seconds, alpha
            // is 0.5 at 0.3 s, 1 from 0.6 to 1.9 s, and 0 at 2.5 s. Below 1.2 seconds in total the
            // ramps cross before reaching 1.
            float fade = MathF.Min(MathEx.Clamp01(_shown / 0.6f), MathEx.Clamp01((seconds - _shown) / 0.6f));
            title.Color = title.Color with { A = fade };
        }
        // Once leaving, later updates stop here, so the menu is requested only once.
        if (_leaving || (_shown < seconds && !Input.AnyKeyDown && !Input.GetMouseButtonDown(0))) return;
        _leaving = true;
        EngineContext.Current.Scenes.LoadScene(GameSetup.MenuScene);
    }
}
