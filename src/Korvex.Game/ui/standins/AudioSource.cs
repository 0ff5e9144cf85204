using Korvex.Engine;

namespace Korvex;

/// <summary>
/// Plays clips, flat or from its object's position. Stand-in for the engine's audio source until the audio lands:
/// it keeps the play state on real time (sound keeps its own clock; the race mutes it while paused) and the list
/// of one-shots started, which is what the sound manager's rules are checked against.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public bool Loop;
    /// <summary>0 flat (2D) to 1 fully positional.</summary>
    public float SpatialBlend;
    public float Volume = 1f;
    /// <summary>Distance in metres within which a positional sound is at full volume.</summary>
    public float MinDistance = 1f;

    /// <summary>Seconds into <see cref="Clip"/>.</summary>
    public float PlaybackTime { get; private set; }
    private bool _playing;

    /// <summary>One-shots started on this source (clip, volume, spatial blend at the time), oldest first.</summary>
    public List<(AudioClip Clip, float Volume, float SpatialBlend)> OneShots { get; } = new();

    public bool IsPlaying => _playing && Clip != null && (Loop || PlaybackTime < Clip.Length);

    public void Play()
    {
        PlaybackTime = 0f;
        _playing = Clip != null;
    }

    public void Stop() => _playing = false;

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip != null) OneShots.Add((clip, volumeScale, SpatialBlend));
    }

    protected override void OnUpdate()
    {
        if (!_playing || Clip == null) return;
        PlaybackTime += Time.UnscaledDeltaTime;
        if (Loop && Clip.Length > 0f) PlaybackTime %= Clip.Length;
    }
}
