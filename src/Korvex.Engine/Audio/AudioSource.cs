using System.Numerics;

namespace Korvex.Engine.Audio;

/// <summary>
/// Plays a clip from its object: flat (<see cref="SpatialBlend"/> 0) or positional (1: quieter with distance
/// beyond <see cref="MinDistance"/>, panned by where it is relative to the listener), looping or once, plus any
/// number of overlapping one-shots. Playback runs on real time (pitch 2 plays twice as fast), so it is the same
/// headless and in the window; the window backend makes it heard.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _spatialBlend;
    private readonly List<OneShot> _oneShots = new();

    /// <summary>A one-shot clip playing on this source (<see cref="Id"/> tells the backend's voices apart).</summary>
    public readonly record struct OneShot(AudioClip Clip, float VolumeScale, float Position, long Id);

    public AudioClip? Clip { get => _clip; set { if (_clip != value) { _clip = value; if (IsPlaying) Play(); } } }
    public bool Loop { get; set; }
    /// <summary>0..1 (values above 1 are capped).</summary>
    public float Volume { get => _volume; set => _volume = MathEx.Clamp01(value); }
    /// <summary>Playback speed and frequency factor (0.05 to 3).</summary>
    public float Pitch { get => _pitch; set => _pitch = MathEx.Clamp(value, 0.05f, 3f); }
    /// <summary>0 flat (same volume everywhere), 1 fully positional.</summary>
    public float SpatialBlend { get => _spatialBlend; set => _spatialBlend = MathEx.Clamp01(value); }
    /// <summary>Within this distance in metres a positional sound plays at full volume; beyond it the volume falls as MinDistance / distance.</summary>
    public float MinDistance { get; set; } = 1f;
    /// <summary>Beyond this distance in metres a positional sound gets no quieter.</summary>
    public float MaxDistance { get; set; } = 500f;
    public bool Mute { get; set; }
    /// <summary>Play when the component is first enabled.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; private set; }
    /// <summary>The clip is playing (a clip that does not loop stops at its end).</summary>
    public bool IsPlaying { get; private set; }
    /// <summary>Incremented by every <see cref="Play"/>: the backend restarts its voice when it changes.</summary>
    public int PlayVersion { get; private set; }
    public IReadOnlyList<OneShot> OneShots => _oneShots;
    private long _shotCounter;

    /// <summary>Plays the clip from the start (restarting it when it plays already).</summary>
    public void Play()
    {
        if (_clip == null || _clip.SampleCount == 0) { IsPlaying = false; return; }
        Time = 0f;
        IsPlaying = true;
        PlayVersion++;
    }

    public void Stop()
    {
        IsPlaying = false;
        Time = 0f;
        _oneShots.Clear();
    }

    /// <summary>Plays <paramref name="clip"/> once on top of whatever this source plays, at <paramref name="volumeScale"/> × <see cref="Volume"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || clip.SampleCount == 0) return;
        _oneShots.Add(new OneShot(clip, MathEx.Clamp01(volumeScale), 0f, ++_shotCounter));
    }

    /// <summary>Advances playback by <paramref name="realSeconds"/> (the frame update does this).</summary>
    public void Advance(float realSeconds)
    {
        float step = realSeconds * _pitch;
        if (IsPlaying && _clip != null)
        {
            Time += step;
            if (Time >= _clip.Length)
            {
                if (Loop) Time %= _clip.Length;
                else { IsPlaying = false; Time = 0f; }
            }
        }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var s = _oneShots[i];
            float pos = s.Position + step;
            if (pos >= s.Clip.Length) _oneShots.RemoveAt(i);
            else _oneShots[i] = s with { Position = pos };
        }
    }

    /// <summary>
    /// The gain (0..1, listener volume included) and pan (−1 left to 1 right) this source is heard with from
    /// <paramref name="listener"/> (null: heard flat at full listener volume).
    /// </summary>
    public (float Gain, float Pan) Mix(AudioListener? listener, float listenerVolume)
    {
        if (Mute) return (0f, 0f);
        float gain = _volume * listenerVolume;
        if (listener == null || _spatialBlend <= 0f) return (MathEx.Clamp01(gain), 0f);
        var offset = Transform.Position - listener.Transform.Position;
        float d = offset.Length();
        float min = MathF.Max(0.01f, MinDistance);
        float attenuation = min / MathEx.Clamp(d, min, MathF.Max(min, MaxDistance));
        float pan = d > 1e-4f ? Vector3.Dot(offset / d, listener.Transform.Right) : 0f;
        gain *= MathEx.LerpUnclamped(1f, attenuation, _spatialBlend);
        return (MathEx.Clamp01(gain), MathEx.Clamp(pan * _spatialBlend, -1f, 1f));
    }

    protected override void OnEnable()
    {
        EngineContext.Current.Audio.Add(this);
        if (PlayOnAwake && !IsPlaying) Play();
    }

    protected override void OnDisable()
    {
        IsPlaying = false;
        _oneShots.Clear();
        EngineContext.CurrentOrNull?.Audio.Remove(this);
    }

    protected override void OnUpdate() => Advance(Timing.Time.UnscaledDeltaTime);
}
