using System.Globalization;
using System.Numerics;
using Korvex.Engine.UI;

namespace Korvex.Engine.AdNetworks;

/// <summary>
/// Shows the stand-in networks' ads inside the game window, above every other canvas: an interstitial is a
/// full-window card with the network's name, a house ad and a close control that appears after the network's
/// <see cref="AdNetworkBehaviour.CloseAfter"/>; a rewarded video is a card with a progress bar that pays when it runs
/// to its end and a skip control that ends it without reward; banners are strips at their positions. The card closes
/// (or the video skips) with a click on its control, Enter, Space or Escape, or a controller's A, B or Start. Timed in
/// real time, so a paused game does not freeze it. Lives in the persistent scene; main thread only.
/// </summary>
public sealed class AdScreen : Component
{
    /// <summary>Draw order of the ad canvas: above the game's canvases.</summary>
    public const int SortOrder = 10_000;

    private StandInAd? _ad;
    private AdNetworkBehaviour? _behaviour;
    private float _elapsed;
    private int _houseAd;
    private readonly Dictionary<StandInBanner, Image> _banners = new();

    private Canvas _canvas = null!;
    private PanelAnimation _card = null!;
    private Label _network = null!, _title = null!, _line = null!, _status = null!;
    private Button _close = null!, _skip = null!;
    private Label _closeText = null!;
    private Image _progress = null!;

    /// <summary>The full-window ad on the screen, or null.</summary>
    public StandInAd? Current => _ad;
    /// <summary>The house ad the current card shows (title and line), or empty.</summary>
    public (string Title, string Line) ShownHouseAd { get; private set; } = ("", "");
    /// <summary>The interstitial's close control is there.</summary>
    public bool CloseAvailable => _ad is { Format: AdFormat.Interstitial } && _elapsed >= _behaviour!.CloseAfter;
    /// <summary>The frame the last full-window ad left the screen: its closing key belongs to it through that frame.</summary>
    public int EndedOnFrame { get; private set; } = -1;
    /// <summary>Real seconds the current ad has been up.</summary>
    public float Elapsed => _elapsed;
    /// <summary>The close control, the skip control and the card (for tests and the window).</summary>
    public Button CloseButton => _close;
    public Button SkipButton => _skip;
    public PanelAnimation Card => _card;
    /// <summary>The banners on the screen now.</summary>
    public IReadOnlyCollection<StandInBanner> ShownBanners => _banners.Keys;

    protected override void OnCreate()
    {
        var canvas = UIFactory.Canvas("Ad Canvas", Transform);
        canvas.SortOrder = SortOrder;
        _canvas = canvas;
        _card = UIFactory.Panel("Ad Card", canvas.Transform, new Color(0.01f, 0.01f, 0.02f, 0.92f));
        var card = UIFactory.Image("Card", _card.Transform, new Color(0.93f, 0.94f, 0.96f, 1f), new Vector2(760f, 440f));
        _network = UIFactory.Label("Network", card.Transform, "", 20f, TextAnchor.MiddleLeft, new Vector2(500f, 32f));
        _network.RectTransform!.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(24f, -16f), new Vector2(500f, 32f));
        _network.Color = new Color(0.35f, 0.38f, 0.45f);
        _title = UIFactory.Label("Title", card.Transform, "", 52f, TextAnchor.MiddleCenter, new Vector2(700f, 80f), Font.Bold);
        _title.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(700f, 80f));
        _title.Color = new Color(0.9f, 0.42f, 0.05f);
        _line = UIFactory.Label("Line", card.Transform, "", 26f, TextAnchor.MiddleCenter, new Vector2(700f, 80f));
        _line.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(700f, 80f));
        _line.Color = new Color(0.12f, 0.13f, 0.16f);
        _status = UIFactory.Label("Status", card.Transform, "", 20f, TextAnchor.MiddleLeft, new Vector2(420f, 32f));
        _status.RectTransform!.Place(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(24f, 70f), new Vector2(420f, 32f));
        _status.Color = new Color(0.2f, 0.22f, 0.27f);
        _progress = UIFactory.FilledImage("Progress", card.Transform, new Color(0.95f, 0.55f, 0.1f), new Vector2(712f, 14f), FillMethod.Horizontal, 0f);
        _progress.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 36f), new Vector2(712f, 14f));
        _close = UIFactory.Button("Close", card.Transform, "Close", new Vector2(200f, 48f));
        _close.GetComponent<RectTransform>()!.Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-16f, -12f), new Vector2(200f, 48f));
        _closeText = _close.SceneObject.GetComponentInChildren<Label>()!;
        _close.OnClick.AddListener(Close);
        _skip = UIFactory.Button("Skip", card.Transform, "Skip  (Esc)", new Vector2(200f, 48f));
        _skip.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-16f, 62f), new Vector2(200f, 48f));
        _skip.OnClick.AddListener(Skip);
        _card.SceneObject.SetActive(false);
    }

    /// <summary>Puts <paramref name="ad"/> on the screen; false when another ad is up.</summary>
    internal bool Present(StandInAd ad, AdNetworkBehaviour behaviour)
    {
        if (_ad != null) return false;
        _ad = ad;
        _behaviour = behaviour.Copy();
        _elapsed = 0f;
        var houseAds = EngineContext.Current.AdNetworks.HouseAds;
        ShownHouseAd = houseAds.Count > 0 ? houseAds[_houseAd++ % houseAds.Count] : ("", "");
        _network.Text = AdNetworkPlatform.DisplayName(ad.Network) + (ad.Format == AdFormat.Rewarded ? "  ·  rewarded video" : "  ·  advertisement");
        _title.Text = ShownHouseAd.Title;
        _line.Text = ShownHouseAd.Line;
        _skip.SceneObject.SetActive(ad.Format == AdFormat.Rewarded);
        _progress.Transform.Parent!.SceneObject.SetActive(ad.Format == AdFormat.Rewarded);
        _progress.FillAmount = 0f;
        _card.SceneObject.SetActive(true);
        Refresh();
        return true;
    }

    /// <summary>Closes the interstitial once its close control is there. Main thread.</summary>
    public void Close()
    {
        if (CloseAvailable) End(ranToEnd: true);
    }

    /// <summary>Ends the rewarded video now, without the reward. Main thread.</summary>
    public void Skip()
    {
        if (_ad is { Format: AdFormat.Rewarded }) End(ranToEnd: false);
    }

    protected override void OnUpdate()
    {
        if (_ad == null) return;
        _elapsed += EngineContext.Current.Time.UnscaledDeltaTime;
        var input = EngineContext.Current.Input;
        bool confirm = input.GetKeyDown(Key.Return) || input.GetKeyDown(Key.KeypadEnter) || input.GetKeyDown(Key.Space)
            || input.GetControllerButtonDown((int)ControllerButton.A) || input.GetControllerButtonDown((int)ControllerButton.Start);
        bool back = input.GetKeyDown(Key.Escape) || input.GetControllerButtonDown((int)ControllerButton.B);
        if (_ad.Format == AdFormat.Interstitial)
        {
            if (CloseAvailable && (confirm || back || _behaviour!.AutoClose)) { End(ranToEnd: true); return; }
        }
        else
        {
            if (_elapsed >= _behaviour!.VideoSeconds) { End(ranToEnd: true); return; }
            if (back || confirm) { End(ranToEnd: false); return; }
        }
        Refresh();
    }

    private void Refresh()
    {
        if (_ad == null) return;
        if (_ad.Format == AdFormat.Interstitial)
        {
            float left = _behaviour!.CloseAfter - _elapsed;
            _close.SceneObject.SetActive(true);
            _close.Interactable = left <= 0f;
            _closeText.Text = left > 0f ? "Close in " + Math.Ceiling(left).ToString(CultureInfo.InvariantCulture) : "Close  (Enter)";
            _status.Text = "";
        }
        else
        {
            _close.SceneObject.SetActive(false);
            float video = _behaviour!.VideoSeconds;
            _progress.FillAmount = Math.Clamp(_elapsed / video, 0f, 1f);
            _status.Text = "Reward in " + Math.Ceiling(Math.Max(0f, video - _elapsed)).ToString(CultureInfo.InvariantCulture) + " s";
        }
    }

    private void End(bool ranToEnd)
    {
        var ad = _ad!;
        var behaviour = _behaviour!;
        _ad = null;
        _behaviour = null;
        EndedOnFrame = EngineContext.Current.Time.FrameCount;
        _card.SceneObject.SetActive(false);
        ShownHouseAd = ("", "");
        ad.Ended(ranToEnd, behaviour);
    }

    internal bool ShowBanner(StandInBanner banner)
    {
        if (_banners.ContainsKey(banner)) return false;
        var strip = UIFactory.Image("Banner " + banner.Network, _canvas.Transform, banner.Background, banner.Size);
        strip.RaycastTarget = false;
        var (anchor, offset) = Anchor(banner.Position, banner.Size);
        strip.RectTransform!.Place(anchor, anchor, offset, banner.Size);
        var houseAds = EngineContext.Current.AdNetworks.HouseAds;
        string line = houseAds.Count > 0 ? houseAds[_houseAd++ % houseAds.Count].Title : "";
        var text = UIFactory.Label("Text", strip.Transform, AdNetworkPlatform.DisplayName(banner.Network) + " ad  ·  " + line, 18f, TextAnchor.MiddleCenter);
        text.RectTransform!.Stretch();
        text.RaycastTarget = false;
        strip.Transform.SetSiblingIndex(0);
        _banners[banner] = strip;
        return true;
    }

    internal void HideBanner(StandInBanner banner)
    {
        if (!_banners.Remove(banner, out var strip)) return;
        SceneObject.Destroy(strip.SceneObject);
    }

    internal bool IsShowing(StandInBanner banner) => _banners.ContainsKey(banner);

    private static (Vector2 Anchor, Vector2 Offset) Anchor(AdScreenPosition p, Vector2 size)
    {
        float hx = size.X * 0.5f, hy = size.Y * 0.5f;
        return p switch
        {
            AdScreenPosition.Top or AdScreenPosition.TopCenter => (new Vector2(0.5f, 1f), new Vector2(0f, -hy)),
            AdScreenPosition.TopLeft => (new Vector2(0f, 1f), new Vector2(hx, -hy)),
            AdScreenPosition.TopRight => (new Vector2(1f, 1f), new Vector2(-hx, -hy)),
            AdScreenPosition.Center => (new Vector2(0.5f, 0.5f), Vector2.Zero),
            AdScreenPosition.BottomLeft => (new Vector2(0f, 0f), new Vector2(hx, hy)),
            AdScreenPosition.BottomRight => (new Vector2(1f, 0f), new Vector2(-hx, hy)),
            _ => (new Vector2(0.5f, 0f), new Vector2(0f, hy)),
        };
    }
}
