using System.Numerics;
using Korvex.Engine;

namespace Korvex;

/// <summary>
/// The scene's sound outside the vehicles: the music playlist, the named interface and race sounds, the fixed
/// race sounds, positioned one-shots such as crashes, and the master volume. One per scene, reached through
/// <see cref="instance"/>.
/// </summary>
public sealed class SoundManager : Component
{
    public enum PlayMode { Order = 0, Random = 1 }
    public enum MusicStart { Immediate = 0, BeforeCountdown = 1, AfterCountdown = 2 }

    /// <summary>The clips the race plays at fixed moments.</summary>
    [Serializable]
    public sealed class DefaultSounds
    {
        public AudioClip? startRaceSound = GameSounds.StartRace;
        public AudioClip? checkpointSound = GameSounds.Checkpoint;
        public AudioClip? speedTrapSound = GameSounds.SpeedTrap;
    }

    /// <summary>A sound looked up by name ("Button", "Unlock", "3", "2", "1", "FinalLap").</summary>
    [Serializable]
    public sealed class AdditionalGameSounds
    {
        public string soundName = "";
        public AudioClip? sound;
    }

    /// <summary>The sound manager of the running scene (one per engine thread).</summary>
    [ThreadStatic] public static SoundManager? instance;

    public AudioSource? audioSource;
    public DefaultSounds defaultSounds = new();
    public List<AdditionalGameSounds> additionalGameSounds = new();
    public MusicStart musicStart = MusicStart.Immediate;
    public PlayMode playMode = PlayMode.Order;
    public float musicVolume = 0.25f;
    public List<AudioClip> backgroundMusic = new();
    public AudioSource? bgmAudio;
    public int trackIndex;
    public int lastIndex;
    /// <summary>Every named sound asked for and every fixed clip played, in order (what the headless log and tests check).</summary>
    public List<string> played = new();

    protected override void OnCreate()
    {
        instance = this;
        audioSource = GetComponent<AudioSource>();
        SetVolume();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnStart()
    {
        if (musicStart == MusicStart.Immediate) StartMusic();
    }

    protected override void OnUpdate()
    {
        ParkShots();
        if (bgmAudio == null) return;
        if (!bgmAudio.IsPlaying)
        {
            if (playMode == PlayMode.Random) NewRandomTrack();
            else
            {
                trackIndex++;
                if (trackIndex >= backgroundMusic.Count) trackIndex = 0;
                PlayMusicTrack(trackIndex);
            }
        }
        bgmAudio.Volume = musicVolume;
    }

    /// <summary>The global listener volume = the stored "MasterVolume" (1 when none or no usable one is stored).</summary>
    public void SetVolume()
    {
        AudioListener.Volume = PreferenceKeys.MasterVolume.Get();
    }

    /// <summary>Creates the music source and starts the first track; nothing with an empty playlist.</summary>
    public void StartMusic()
    {
        if (backgroundMusic.Count == 0 || bgmAudio != null) return;
        var music = new SceneObject("Background Music");
        bgmAudio = music.AddComponent<AudioSource>();
        bgmAudio.Loop = backgroundMusic.Count == 1;
        bgmAudio.SpatialBlend = 0f;
        bgmAudio.Volume = musicVolume;
        int first = playMode == PlayMode.Random ? Rand.Range(0, backgroundMusic.Count) : 0;
        PlayMusicTrack(first);
    }

    /// <summary>Plays playlist entry <paramref name="index"/>.</summary>
    public void PlayMusicTrack(int index)
    {
        if (bgmAudio == null || index < 0 || index >= backgroundMusic.Count) return;
        bgmAudio.Clip = backgroundMusic[index];
        bgmAudio.Play();
        lastIndex = index;
    }

    /// <summary>Plays a random track other than the one started last (when there are two or more).</summary>
    public void NewRandomTrack()
    {
        if (backgroundMusic.Count == 0) return;
        int next = Rand.Range(0, backgroundMusic.Count);
        while (next == lastIndex && backgroundMusic.Count >= 2) next = Rand.Range(0, backgroundMusic.Count);
        PlayMusicTrack(next);
    }

    /// <summary>Plays every named sound called <paramref name="name"/> (exact, case-sensitive), flat or positional.</summary>
    public void PlaySound(string name, bool sound2D)
    {
        played.Add(name);
        if (audioSource == null) return;
        audioSource.SpatialBlend = sound2D ? 0f : 1f;
        for (int i = 0; i < additionalGameSounds.Count; i++)
        {
            var entry = additionalGameSounds[i];
            if (entry.sound != null && string.Equals(entry.soundName, name, StringComparison.Ordinal))
                audioSource.PlayOneShot(entry.sound);
        }
    }

    /// <summary>Plays every named sound called <paramref name="name"/> at a world position, at full volume.</summary>
    public void PlaySoundAtLocation(string name, Vector3 location)
    {
        if (audioSource != null) audioSource.SpatialBlend = 1f;
        for (int i = 0; i < additionalGameSounds.Count; i++)
        {
            var entry = additionalGameSounds[i];
            if (entry.sound != null && string.Equals(entry.soundName, name, StringComparison.Ordinal))
                PlayClip(entry.sound, location, 1f, 1f);
        }
    }

    /// <summary>Plays a clip flat at full volume on the manager's own source.</summary>
    public void PlayDefaultSound(AudioClip? c)
    {
        if (c == null) return;
        played.Add(c.Name);
        if (audioSource == null) return;
        audioSource.SpatialBlend = 0f;
        audioSource.PlayOneShot(c, 1f);
    }

    /// <summary>
    /// Plays a clip from a positioned source at <paramref name="position"/> that is switched off when the clip has
    /// played (the vehicles' crash sounds). The sources are kept and played again: a pile-up plays dozens of clips a
    /// second.
    /// </summary>
    public AudioSource? PlayClip(AudioClip? clip, Vector3 position, float volume, float minDistance)
    {
        if (clip == null) return null;
        // Game time, as for delayed work: a pause keeps a short clip's source a little longer.
        float now = Time.Elapsed;
        FillShots();
        int pick = PickShot(now);
        var source = _shots[pick];
        _shotEnds[pick] = now + clip.Length;
        var o = source.SceneObject;
        o.Transform.Position = position;
        o.SetActive(true);
        source.SpatialBlend = 1f;
        source.Clip = clip;
        source.Volume = volume;
        source.MinDistance = minDistance;
        source.Play();
        return source;
    }

    /// <summary>The most positioned one-shots that play at once.</summary>
    public const int MaxPositionedShots = 24;

    private readonly List<AudioSource> _shots = new();
    private readonly List<float> _shotEnds = new();

    /// <summary>
    /// Keeps <see cref="MaxPositionedShots"/> sources, made together at the first clip (the first contact of a race)
    /// rather than one by one as a race's crashes pile up.
    /// </summary>
    private void FillShots()
    {
        for (int i = _shots.Count - 1; i >= 0; i--)
            if (_shots[i].IsDestroyed) { _shots.RemoveAt(i); _shotEnds.RemoveAt(i); }
        while (_shots.Count < MaxPositionedShots)
        {
            var spare = new SceneObject("One shot audio").AddComponent<AudioSource>();
            spare.SceneObject.SetActive(false);
            _shots.Add(spare);
            _shotEnds.Add(float.NegativeInfinity);
        }
    }

    /// <summary>A source whose clip has played; when all still play, the one nearest its end makes way.</summary>
    private int PickShot(float now)
    {
        int nearest = 0;
        for (int i = _shots.Count - 1; i >= 0; i--)
        {
            if (now >= _shotEnds[i]) return i;
            if (_shotEnds[i] < _shotEnds[nearest]) nearest = i;
        }
        return nearest;
    }

    /// <summary>Switches off the positioned sources whose clips have played.</summary>
    private void ParkShots()
    {
        float now = Time.Elapsed;
        for (int i = 0; i < _shots.Count; i++)
        {
            var shot = _shots[i];
            if (now >= _shotEnds[i] && !shot.IsDestroyed && shot.SceneObject.ActiveSelf) shot.SceneObject.SetActive(false);
        }
    }
}
