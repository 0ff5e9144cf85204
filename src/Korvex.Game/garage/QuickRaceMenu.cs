/*
 * Builds the quick race screen in code and carries its choices to the race through the preference
 * store. Build reads the stored values to set each widget's opening position and keeps the widgets
 * in the menu's fields. Play turns the widget positions back into stored names and numbers, saves
 * them, and only then opens the race scene, directly or once an advertisement closes. The picture
 * size is the exception: it takes effect as soon as it is picked, without Play.
 */
using System.Globalization;
using System.Numerics;
using Korvex.Engine;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>
/// The "Menu" scene until the garage is built: choose a race type, a vehicle, the opponents' difficulty, how many
/// opponents and laps, then Play. The choices are stored under the same preference keys the garage uses, so the race
/// scene reads them as it will from the garage, and the menu opens on the last choices.
/// </summary>
public sealed class QuickRaceMenu : Component
{
    /// <summary>
    /// These texts are both shown and stored, so each must match a value
    /// PreferenceKeys.AiDifficulty accepts, including the spelling "Meduim".
    /// </summary>
    public static readonly string[] Difficulties = ["Easy", "Meduim", "Hard"];
    /// <summary>The first track's grid has twelve slots.</summary>
    public const int MaxOpponents = 11;

    /// <summary>
    /// Build fills the widget fields; Play dereferences them unchecked, so it needs a menu made by
    /// Build.
    /// </summary>
    public Dropdown? raceType, vehicle, difficulty;
    public Slider? opponents, laps;
    /// <summary>The picture's render scale: "Auto" (the machine's default), then <see cref="GraphicsSettings.RenderScales"/>.</summary>
    public Dropdown? picture;
    public Button? play, quit;

    /// <summary>Builds the menu's canvas and widgets in the active scene.</summary>
    public static QuickRaceMenu Build()
    {
        var root = new SceneObject("Menu Root");
        var cam = new SceneObject("Menu Camera").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.07f, 0.08f, 0.11f);
        var menu = root.AddComponent<QuickRaceMenu>();

        var canvas = UIFactory.Canvas("Menu Canvas", root.Transform);
        var c = canvas.Transform;
        var title = UIFactory.Label("Title", c, "KORVEX", 72f, TextAnchor.MiddleCenter, new Vector2(800, 100), Font.Bold);
        title.RectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(800, 100));
        title.Color = UIFactory.AccentColor;
        var sub = UIFactory.Label("Subtitle", c, "Quick race", 26f, TextAnchor.MiddleCenter, new Vector2(800, 40));
        sub.RectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -140), new Vector2(800, 40));

        var panel = UIFactory.Panel("Race Setup", c, new Color(0.13f, 0.15f, 0.2f, 0.95f), new Vector2(640, 482));
        panel.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(640, 482));
        panel.Intro = new PanelMotion(PanelMotionKind.Fade | PanelMotionKind.Scale, 0.35f) { Easing = Easing.BackOut };
        var p = panel.Transform;

        var types = Enum.GetNames<RaceManager.RaceType>();
        menu.raceType = Row(p, 0, "Race type", UIFactory.Dropdown("Race Type", p, types, Index(types, PreferenceKeys.RaceType.Get()), new Vector2(300, 44)));
        // Names and resources run parallel to VehicleTemplates.All: the player sees the name, the
        // stored resource name finds the entry, and one index serves both here and in Play.
        var names = VehicleTemplates.All.Select(v => v.vehicleName).ToArray();
        var resources = VehicleTemplates.All.Select(v => v.resourceName).ToArray();
        menu.vehicle = Row(p, 1, "Vehicle", UIFactory.Dropdown("Vehicle", p, names, Index(resources, PreferenceKeys.PlayerVehicle.Get()), new Vector2(300, 44)));
        menu.difficulty = Row(p, 2, "Difficulty", UIFactory.Dropdown("Difficulty", p, Difficulties, Index(Difficulties, PreferenceKeys.AiDifficulty.Get()), new Vector2(300, 44)));
        // The key's own default is 3, so IsSet is asked first to open a fresh store on 7. A stored
        // 50 is valid for the key but shows as 11, and Play then stores 11.
        menu.opponents = SliderRow(p, 3, "Opponents", 0, MaxOpponents, PreferenceKeys.Opponents.IsSet ? PreferenceKeys.Opponents.Get() : 7);
        // The key allows up to 1000 laps, the slider 10: a stored 25 opens as 10 and is
        // overwritten with 10 by Play.
        menu.laps = SliderRow(p, 4, "Laps", 1, 10, PreferenceKeys.Laps.Get());
        menu.picture = Row(p, 5, "Picture size", UIFactory.Dropdown("Picture Size", p, PictureChoices(), PictureIndex(), new Vector2(300, 44)));
        // Applied at once and kept: the race scene reads it as it loads.
        menu.picture.OnValueChanged.AddListener(i => GraphicsSettings.SetRenderScale(i == 0 ? null : GraphicsSettings.RenderScales[i - 1]));

        menu.play = UIFactory.Button("Play", p, "Play", new Vector2(260, 56), 28f);
        menu.play.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(-140, 24), new Vector2(260, 56));
        menu.play.OnClick.AddListener(menu.Play);
        menu.quit = UIFactory.Button("Quit", p, "Quit", new Vector2(260, 56), 28f);
        menu.quit.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(140, 24), new Vector2(260, 56));
        menu.quit.OnClick.AddListener(Application.Quit);

        var hint = UIFactory.Label("Keys", c, "Arrows or W A S D drive  ·  Space handbrake  ·  Shift nitro  ·  V camera  ·  Esc pause", 18f, TextAnchor.MiddleCenter, new Vector2(1200, 30));
        hint.RectTransform!.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 16), new Vector2(1200, 30));
        hint.Color = new Color(0.75f, 0.78f, 0.85f);
        return menu;
    }

    protected override void OnStart() => play?.Select();

    /// <summary>Stores the choices and opens the race, after an interstitial when one is ready.</summary>
    public void Play()
    {
        SoundManager.instance?.PlaySound("Button", true);
        PreferenceKeys.RaceType.Set(Enum.GetNames<RaceManager.RaceType>()[raceType!.Value]);
        PreferenceKeys.PlayerVehicle.Set(VehicleTemplates.All[vehicle!.Value].resourceName);
        PreferenceKeys.AiDifficulty.Set(Difficulties[difficulty!.Value]);
        PreferenceKeys.Opponents.Set((int)opponents!.Value);
        PreferenceKeys.Laps.Set((int)laps!.Value);
        // Saved before any advertisement or scene change, because the race scene takes its set-up
        // from these keys.
        Preferences.Save();
        var ads = AdManager.Instance;
        if (ads != null && ads.InterstitialAdReady())
        {
            // Clearing first keeps a second press of Play from registering OpenRace twice; it also
            // drops listeners added elsewhere. The new listener goes on before the advertisement
            // is shown, so its closing cannot be missed.
            ads.AdClosedEvent.RemoveAllListeners();
            ads.AdClosedEvent.AddListener(OpenRace);
            ads.ShowInterstitialAd();
        }
        else OpenRace();
    }

    private static void OpenRace() => EngineContext.Current.Scenes.LoadScene(GameSetup.RaceScene);

    private static string[] PictureChoices()
        => ["Auto", .. GraphicsSettings.RenderScales.Select(s => string.Create(CultureInfo.InvariantCulture, $"{s * 100f:0} %"))];

    /// <summary>
    /// Returns 0 ("Auto") when no scale is stored, otherwise the entry nearest the stored scale,
    /// the earlier one on a tie. The added 1 skips "Auto": with scales 1, 0.75 and 0.5, a stored
    /// 0.8 is nearest to index 1 and gives entry 2.
    /// </summary>
    private static int PictureIndex()
    {
        if (!PreferenceKeys.RenderScale.IsSet) return 0;
        float stored = GraphicsSettings.RenderScale();
        int best = 0;
        for (int i = 1; i < GraphicsSettings.RenderScales.Length; i++)
            if (MathF.Abs(GraphicsSettings.RenderScales[i] - stored) < MathF.Abs(GraphicsSettings.RenderScales[best] - stored)) best = i;
        return best + 1;
    }

    /// <summary>
    /// IndexOf gives -1 for an unknown value, which Max turns into the first entry.
    /// </summary>
    private static int Index(string[] values, string value) => Math.Max(0, Array.IndexOf(values, value));

    /// <summary>
    /// Rows start 30 below the panel's top and are 62 apart, so row 2 sits at -30 - 124 = -154. A
    /// row 6 would start at -402, level with the top of the buttons (482 - 24 - 56), so another row
    /// needs a taller panel.
    /// </summary>
    private static T Row<T>(Transform panel, int row, string caption, T widget) where T : Component
    {
        var label = UIFactory.Label(caption + " Caption", panel, caption, 24f, TextAnchor.MiddleLeft, new Vector2(220, 44));
        label.RectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(-170, -30 - row * 62), new Vector2(220, 44));
        widget.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(120, -30 - row * 62), new Vector2(300, 44));
        return widget;
    }

    private static Slider SliderRow(Transform panel, int row, string caption, int min, int max, int value)
    {
        var slider = UIFactory.Slider(caption, panel, min, max, Math.Clamp(value, min, max), new Vector2(220, 30));
        // Whole steps mean the int casts here and in Play drop no fraction.
        slider.WholeNumbers = true;
        Row(panel, row, caption, slider);
        // Must follow Row, which gives the slider the dropdowns' size and position; this narrower
        // placing leaves room for the number.
        slider.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(80, -37 - row * 62), new Vector2(220, 30));
        // Writes the opening value itself, since the listener below only runs on later changes.
        var number = UIFactory.Label(caption + " Value", panel, slider.Value.ToString(CultureInfo.InvariantCulture), 24f, TextAnchor.MiddleRight, new Vector2(60, 44));
        number.RectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(240, -30 - row * 62), new Vector2(60, 44));
        slider.OnValueChanged.AddListener(v => number.Text = ((int)v).ToString(CultureInfo.InvariantCulture));
        return slider;
    }
}
