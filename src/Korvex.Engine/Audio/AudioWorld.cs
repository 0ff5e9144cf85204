namespace Korvex.Engine.Audio;

/// <summary>The sound sources and listeners of one engine (each registers itself while enabled), and the master volume.</summary>
public sealed class AudioWorld
{
    private readonly List<AudioSource> _sources = new();
    private readonly List<AudioListener> _listeners = new();
    private readonly EngineContext _engine;
    private bool _warnedListeners;

    internal AudioWorld(EngineContext engine) => _engine = engine;

    public float Volume { get; set; } = 1f;
    public bool Paused { get; set; }
    /// <summary>Whether a sound device plays the sounds (set by the window backend; false headless).</summary>
    public bool DeviceAvailable { get; set; }
    public IReadOnlyList<AudioSource> Sources => _sources;

    /// <summary>The listener in use: the first enabled one.</summary>
    public AudioListener? Listener => _listeners.Count > 0 ? _listeners[0] : null;

    internal void Add(AudioSource s) { if (!_sources.Contains(s)) _sources.Add(s); }
    internal void Remove(AudioSource s) => _sources.Remove(s);

    internal void Add(AudioListener l)
    {
        if (_listeners.Contains(l)) return;
        _listeners.Add(l);
        if (_listeners.Count > 1 && !_warnedListeners)
        {
            _warnedListeners = true;
            _engine.Log.Warning($"There are {_listeners.Count} audio listeners in the scene; the first one is used.");
        }
    }

    internal void Remove(AudioListener l) => _listeners.Remove(l);

    /// <summary>The gain and pan <paramref name="source"/> is heard with now (master volume and pause included).</summary>
    public (float Gain, float Pan) Mix(AudioSource source) => source.Mix(Listener, Paused ? 0f : Volume);
}
