namespace Korvex.Engine.AdNetworks;

/// <summary>
/// One full-window ad of a stand-in network (an interstitial or a rewarded video): loaded after the network's
/// latency, shown once in the game window by <see cref="AdScreen"/>, then spent. Every event is raised on the
/// network's own thread (<see cref="AdSdkThread"/>), never on the main thread: whoever listens moves its work over.
/// </summary>
public sealed class StandInAd
{
    private const int Empty = 0, Loading = 1, Ready = 2, Spent = 3;

    private readonly AdNetworkPlatform _platform;
    private int _state;
    private int _generation;
    private readonly bool _checkUnit;

    internal StandInAd(AdNetworkPlatform platform, string network, string? unit, AdFormat format)
    {
        _platform = platform;
        Network = network;
        Unit = unit ?? "";
        _checkUnit = unit != null;
        Format = format;
    }

    public string Network { get; }
    public string Unit { get; }
    public AdFormat Format { get; }
    /// <summary>Loaded and not yet shown. Any thread.</summary>
    public bool IsLoaded => Volatile.Read(ref _state) == Ready;

    public event Action? Loaded;
    /// <summary>The load came back empty or failed; the message says which.</summary>
    public event Action<string>? LoadFailed;
    public event Action? Opened;
    /// <summary>The ad could not be shown (not loaded, already spent, the network failed, another ad is up).</summary>
    public event Action<string>? ShowFailed;
    /// <summary>A rewarded video ran to its end: the user has earned the reward. Raised before <see cref="Finished"/>.</summary>
    public event Action? Rewarded;
    /// <summary>The ad has left the screen; true when it ran to its end (always true for a closed interstitial), false when skipped.</summary>
    public event Action<bool>? Finished;

    /// <summary>Asks the network for an ad; the answer comes after the network's latency. Any thread.</summary>
    public void Load()
    {
        var behaviour = _platform.Settings.For(Network);
        _platform.CountLoad(Network, Format);
        int generation = Interlocked.Increment(ref _generation);
        Volatile.Write(ref _state, Loading);
        var outcome = behaviour.Load;
        bool usable = !_checkUnit || AdNetworkPlatform.IsUsableUnit(Unit);
        _platform.Thread.Schedule(behaviour.Latency, () =>
        {
            if (Volatile.Read(ref _generation) != generation) return;
            if (!usable)
            {
                Volatile.Write(ref _state, Empty);
                LoadFailed?.Invoke($"No ad unit '{Unit}'");
                return;
            }
            switch (outcome)
            {
                case AdNetworkBehaviour.LoadOutcome.Fill:
                    Volatile.Write(ref _state, Ready);
                    Loaded?.Invoke();
                    break;
                case AdNetworkBehaviour.LoadOutcome.NoFill:
                    Volatile.Write(ref _state, Empty);
                    LoadFailed?.Invoke("No fill");
                    break;
                default:
                    Volatile.Write(ref _state, Empty);
                    LoadFailed?.Invoke("Network error while loading");
                    break;
            }
        });
    }

    /// <summary>Shows the ad in the game window. Main thread (it puts the ad on the screen).</summary>
    public void Show()
    {
        var behaviour = _platform.Settings.For(Network);
        if (Interlocked.CompareExchange(ref _state, Spent, Ready) != Ready)
        {
            Answer(() => ShowFailed?.Invoke("The ad is not loaded"));
            return;
        }
        if (behaviour.Show == AdNetworkBehaviour.ShowOutcome.Fail)
        {
            Answer(() => ShowFailed?.Invoke("The network could not show the ad"));
            return;
        }
        if (!_platform.Screen.Present(this, behaviour))
        {
            Answer(() => ShowFailed?.Invoke("Another ad is on the screen"));
            return;
        }
        Answer(() => Opened?.Invoke());
    }

    /// <summary>Stops delivering a load in flight; the object is spent.</summary>
    public void Destroy()
    {
        Interlocked.Increment(ref _generation);
        Volatile.Write(ref _state, Spent);
    }

    /// <summary>The screen took the ad away (main thread); a network set to hang never reports it.</summary>
    internal void Ended(bool ranToEnd, AdNetworkBehaviour behaviour)
    {
        if (behaviour.Show == AdNetworkBehaviour.ShowOutcome.Hang) return;
        Answer(() =>
        {
            if (ranToEnd && Format == AdFormat.Rewarded) Rewarded?.Invoke();
            Finished?.Invoke(ranToEnd);
        });
    }

    private void Answer(Action a) => _platform.Thread.Schedule(0f, a);
}
