using Raylib_cs;

namespace Korvex.Engine.RaylibBackend;

/// <summary>
/// Plays the engine's sound sources through Raylib: one voice per source (an alias of its clip's sound) that
/// follows the source's play state, volume, pitch and pan, plus one alias per live one-shot. Without a sound
/// device the game runs silently: one log line, and no native sound call that could crash (aliases of invalid
/// sounds do). Window thread only.
/// </summary>
public sealed class AudioBackend : IDisposable
{
    private readonly EngineContext _engine;
    private readonly Dictionary<AudioClip, Sound> _clips = new();
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly List<AudioSource> _gone = new();
    private readonly HashSet<long> _liveShots = new();
    private readonly List<long> _endedShots = new();
    private bool _open;

    private sealed class Voice
    {
        public AudioClip? Clip;
        public Sound Sound;
        public bool HasSound;
        public int PlayVersion = -1;
        public readonly Dictionary<long, Sound> Shots = new();
    }

    public AudioBackend(EngineContext engine) => _engine = engine;

    /// <summary>Whether sounds are heard (a device opened).</summary>
    public bool IsOpen => _open;

    /// <summary>Opens the sound device; without one, logs a line and stays silent.</summary>
    public void Open()
    {
        _open = QuietAudioStart.OpenDevice(WindowHost.NativeLogLevel);
        _engine.Audio.DeviceAvailable = _open;
        if (!_open) _engine.Log.Warning("No sound device: the game runs without sound.");
    }

    /// <summary>Brings the voices in line with the sources (after the engine's frame).</summary>
    public void Update()
    {
        if (!_open) return;
        var sources = _engine.Audio.Sources;
        for (int i = 0; i < sources.Count; i++) Sync(sources[i]);
        _gone.Clear();
        foreach (var s in _voices.Keys)
            if (!s.IsActiveAndEnabled || !Contains(sources, s)) _gone.Add(s);
        foreach (var s in _gone) { Release(_voices[s]); _voices.Remove(s); }
    }

    private static bool Contains(IReadOnlyList<AudioSource> list, AudioSource s)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == s) return true;
        return false;
    }

    private void Sync(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var voice)) { voice = new Voice(); _voices[source] = voice; }
        var (gain, pan) = _engine.Audio.Mix(source);
        float rayPan = 0.5f - 0.5f * pan; // the native pan runs the other way: 1 is left
        if (voice.Clip != source.Clip)
        {
            if (voice.HasSound) { Raylib.StopSound(voice.Sound); Raylib.UnloadSoundAlias(voice.Sound); }
            voice.HasSound = false;
            voice.Clip = source.Clip;
            voice.PlayVersion = -1;
            if (source.Clip != null && SoundOf(source.Clip) is { } baseSound)
            {
                voice.Sound = Raylib.LoadSoundAlias(baseSound);
                voice.HasSound = true;
            }
        }
        if (voice.HasSound)
        {
            Raylib.SetSoundVolume(voice.Sound, gain);
            Raylib.SetSoundPitch(voice.Sound, source.Pitch);
            Raylib.SetSoundPan(voice.Sound, rayPan);
            if (source.IsPlaying)
            {
                if (voice.PlayVersion != source.PlayVersion) { voice.PlayVersion = source.PlayVersion; Raylib.PlaySound(voice.Sound); }
                else if (source.Loop && !Raylib.IsSoundPlaying(voice.Sound)) Raylib.PlaySound(voice.Sound);
            }
            else if (Raylib.IsSoundPlaying(voice.Sound)) Raylib.StopSound(voice.Sound);
        }

        _liveShots.Clear();
        foreach (var shot in source.OneShots)
        {
            _liveShots.Add(shot.Id);
            if (voice.Shots.ContainsKey(shot.Id)) continue;
            if (SoundOf(shot.Clip) is not { } b) continue;
            var alias = Raylib.LoadSoundAlias(b);
            Raylib.SetSoundVolume(alias, gain * shot.VolumeScale);
            Raylib.SetSoundPitch(alias, source.Pitch);
            Raylib.SetSoundPan(alias, rayPan);
            Raylib.PlaySound(alias);
            voice.Shots[shot.Id] = alias;
        }
        _endedShots.Clear();
        foreach (var kv in voice.Shots)
            if (!_liveShots.Contains(kv.Key) && !Raylib.IsSoundPlaying(kv.Value)) _endedShots.Add(kv.Key);
        foreach (var id in _endedShots) { Raylib.UnloadSoundAlias(voice.Shots[id]); voice.Shots.Remove(id); }
    }

    private Sound? SoundOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var s)) return Raylib.IsSoundValid(s) ? s : null;
        var wave = Raylib.LoadWaveFromMemory(".wav", clip.ToWav());
        s = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        _clips[clip] = s;
        if (!Raylib.IsSoundValid(s)) { _engine.Log.Warning($"Sound '{clip.Name}' cannot be played."); return null; }
        return s;
    }

    private static void Release(Voice v)
    {
        if (v.HasSound) { Raylib.StopSound(v.Sound); Raylib.UnloadSoundAlias(v.Sound); }
        foreach (var a in v.Shots.Values) { Raylib.StopSound(a); Raylib.UnloadSoundAlias(a); }
        v.Shots.Clear();
        v.HasSound = false;
    }

    public void Dispose()
    {
        if (!_open) return;
        foreach (var v in _voices.Values) Release(v);
        _voices.Clear();
        foreach (var s in _clips.Values) if (Raylib.IsSoundValid(s)) Raylib.UnloadSound(s);
        _clips.Clear();
        Raylib.CloseAudioDevice();
        _open = false;
        _engine.Audio.DeviceAvailable = false;
    }
}
