using System.Numerics;

namespace Korvex.Engine.AdNetworks;

/// <summary>
/// A banner of a stand-in network: a strip of <see cref="Size"/> canvas units at <see cref="Position"/>, loaded
/// after the network's latency and drawn by <see cref="AdScreen"/> while shown. Shown before it has loaded, it
/// appears as soon as it loads. Events are raised on the network's thread.
/// </summary>
public sealed class StandInBanner
{
    private readonly AdNetworkPlatform _platform;
    private int _generation;
    private volatile bool _loaded;
    private volatile bool _wanted;
    private readonly bool _checkUnit;

    internal StandInBanner(AdNetworkPlatform platform, string network, string? unit, AdScreenPosition position, Vector2 size, Color background)
    {
        _platform = platform;
        Network = network;
        Unit = unit ?? "";
        _checkUnit = unit != null;
        Position = position;
        Size = size;
        Background = background;
    }

    public string Network { get; }
    public string Unit { get; }
    public AdScreenPosition Position { get; }
    public Vector2 Size { get; }
    public Color Background { get; set; }
    public bool IsLoaded => _loaded;
    /// <summary>On the screen now (main thread).</summary>
    public bool IsShowing => _platform.Screen.IsShowing(this);

    public event Action? Loaded;
    public event Action<string>? LoadFailed;
    /// <summary>The banner has appeared on the screen.</summary>
    public event Action? Shown;

    /// <summary>Asks the network for the banner. Any thread.</summary>
    public void Load()
    {
        var behaviour = _platform.Settings.For(Network);
        int generation = Interlocked.Increment(ref _generation);
        _loaded = false;
        var outcome = behaviour.Load;
        bool usable = !_checkUnit || AdNetworkPlatform.IsUsableUnit(Unit);
        _platform.Thread.Schedule(behaviour.Latency, () =>
        {
            if (Volatile.Read(ref _generation) != generation) return;
            if (!usable)
            {
                LoadFailed?.Invoke($"No ad unit '{Unit}'");
                return;
            }
            if (outcome != AdNetworkBehaviour.LoadOutcome.Fill)
            {
                LoadFailed?.Invoke(outcome == AdNetworkBehaviour.LoadOutcome.NoFill ? "No fill" : "Network error while loading");
                return;
            }
            _loaded = true;
            Loaded?.Invoke();
            if (_wanted) _platform.Post(ShowNow);
        });
    }

    /// <summary>Shows the banner (main thread); one not loaded yet shows when it loads.</summary>
    public void Show()
    {
        _wanted = true;
        if (_loaded) ShowNow();
    }

    /// <summary>Takes the banner off the screen (main thread); it stays loaded.</summary>
    public void Hide()
    {
        _wanted = false;
        _platform.Screen.HideBanner(this);
    }

    /// <summary>Hides the banner for good and drops a load in flight.</summary>
    public void Destroy()
    {
        Interlocked.Increment(ref _generation);
        _loaded = false;
        Hide();
    }

    private void ShowNow()
    {
        if (!_wanted || !_loaded) return;
        if (_platform.Settings.For(Network).Show != AdNetworkBehaviour.ShowOutcome.Show) return;
        if (_platform.Screen.ShowBanner(this)) _platform.Thread.Schedule(0f, () => Shown?.Invoke());
    }
}
