using Korvex.Engine;

namespace Korvex;

/// <summary>
/// Music and race sounds. Stand-in with the members the race calls until the sound work lands: it keeps the names
/// of the sounds it was asked to play and whether the music started.
/// </summary>
public sealed class SoundManager : Component
{
    /// <summary>When the race music starts.</summary>
    public enum MusicStart { BeforeCountdown, AfterCountdown }

    /// <summary>The clips the race plays by role (clip names until the audio clips exist).</summary>
    [Serializable]
    public sealed class DefaultSounds
    {
        public string? startRaceSound = "StartRace";
        public string? checkpointSound = "Checkpoint";
        public string? speedTrapSound = "SpeedTrap";
    }

    [ThreadStatic] public static SoundManager? instance;

    public MusicStart musicStart = MusicStart.BeforeCountdown;
    public DefaultSounds defaultSounds = new();
    public bool musicPlaying;
    /// <summary>Names of the sounds played so far, in order.</summary>
    public List<string> played = new();

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Clips played at a position so far (crash sounds), in order.</summary>
    public List<(AudioClip clip, System.Numerics.Vector3 position, float volume, float minDistance)> playedClips = new();
    /// <summary>Plays a one-shot clip at a world position with a volume and a minimum distance.</summary>
    public void PlayClip(AudioClip clip, System.Numerics.Vector3 position, float volume, float minDistance) => playedClips.Add((clip, position, volume, minDistance));

    public void StartMusic() => musicPlaying = true;
    public void PlaySound(string name, bool sound2D) => played.Add(name);
    public void PlayDefaultSound(string? clip)
    {
        if (clip != null) played.Add(clip);
    }
    /// <summary>Restores the listener volume from the player's "MasterVolume" setting.</summary>
    public void SetVolume() { }
}
