using Korvex.Engine;

namespace Korvex;

/// <summary>
/// The game's interface and race sounds and its music, made in code: short synthesised cues for buttons, unlocks,
/// the countdown, the final lap, the start, checkpoints, speed traps and crashes, and two looping music tracks
/// written as note patterns. Each clip is made once per process on first use and never changed afterwards.
/// </summary>
public static class GameSounds
{
    private const int Rate = SoundSynth.SampleRate;

    private static readonly Lazy<AudioClip> s_button = new(() => SoundSynth.Clip("Button", SoundSynth.Mix(
        SoundSynth.Tone(Waveform.Square, 1250f, 900f, 0.045f, 0.22f, 0.002f, 0.03f),
        SoundSynth.Tone(Waveform.Noise, 6000f, 3000f, 0.02f, 0.08f, 0.001f, 0.015f))));
    private static readonly Lazy<AudioClip> s_unlock = new(() => SoundSynth.Clip("Unlock", Notes(0.09f, 0.35f, Waveform.Square, 72, 76, 79, 84)));
    private static readonly Lazy<AudioClip> s_beep = new(() => SoundSynth.Clip("Countdown", SoundSynth.Tone(Waveform.Square, 660f, 660f, 0.22f, 0.3f, 0.005f, 0.08f)));
    private static readonly Lazy<AudioClip> s_go = new(() => SoundSynth.Clip("StartRace", SoundSynth.Mix(
        SoundSynth.Tone(Waveform.Square, 1320f, 1320f, 0.6f, 0.28f, 0.005f, 0.3f),
        SoundSynth.Tone(Waveform.Triangle, 660f, 660f, 0.6f, 0.3f, 0.005f, 0.3f))));
    private static readonly Lazy<AudioClip> s_finalLap = new(() => SoundSynth.Clip("FinalLap", Notes(0.12f, 0.3f, Waveform.Triangle, 79, 79, 84, 88)));
    private static readonly Lazy<AudioClip> s_checkpoint = new(() => SoundSynth.Clip("Checkpoint", Notes(0.08f, 0.3f, Waveform.Sine, 88, 93)));
    private static readonly Lazy<AudioClip> s_speedTrap = new(() => SoundSynth.Clip("SpeedTrap", SoundSynth.Mix(
        SoundSynth.Tone(Waveform.Noise, 2000f, 9000f, 0.35f, 0.18f, 0.02f, 0.2f, seed: 5),
        SoundSynth.Tone(Waveform.Sine, 1800f, 2400f, 0.25f, 0.2f, 0.01f, 0.1f))));
    private static readonly Lazy<AudioClip> s_crash = new(() => SoundSynth.Clip("Crash", SoundSynth.Mix(
        SoundSynth.Tone(Waveform.Noise, 3000f, 400f, 0.45f, 0.5f, 0.002f, 0.35f, seed: 9),
        SoundSynth.Tone(Waveform.Sine, 90f, 40f, 0.35f, 0.5f, 0.002f, 0.25f))));
    // The music is rendered when it first plays: a race without a window never hears it.
    private static readonly Lazy<AudioClip> s_trackOne = new(() => AudioClip.Deferred("Music - Night Circuit", LoopSamples(132f, 16), TrackOne, 1, Rate));
    private static readonly Lazy<AudioClip> s_trackTwo = new(() => AudioClip.Deferred("Music - Harbour Sprint", LoopSamples(148f, 16), TrackTwo, 1, Rate));

    public static AudioClip Button => s_button.Value;
    public static AudioClip Unlock => s_unlock.Value;
    /// <summary>The countdown beep, used for "3", "2" and "1".</summary>
    public static AudioClip CountdownBeep => s_beep.Value;
    public static AudioClip StartRace => s_go.Value;
    public static AudioClip FinalLap => s_finalLap.Value;
    public static AudioClip Checkpoint => s_checkpoint.Value;
    public static AudioClip SpeedTrap => s_speedTrap.Value;
    public static AudioClip Crash => s_crash.Value;
    /// <summary>The race playlist.</summary>
    public static IReadOnlyList<AudioClip> Music => new[] { s_trackOne.Value, s_trackTwo.Value };

    /// <summary>Fills a sound manager with the named sounds the game looks up and the race playlist.</summary>
    public static void Stock(SoundManager manager, bool music = true)
    {
        void Add(string name, AudioClip clip) => manager.additionalGameSounds.Add(new SoundManager.AdditionalGameSounds { soundName = name, sound = clip });
        Add("Button", Button);
        Add("Unlock", Unlock);
        Add("3", CountdownBeep);
        Add("2", CountdownBeep);
        Add("1", CountdownBeep);
        Add("FinalLap", FinalLap);
        Add("Crash", Crash);
        if (music) manager.backgroundMusic.AddRange(Music);
    }

    /// <summary>MIDI note number to hertz.</summary>
    private static float Hz(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    private static float[] Notes(float noteSeconds, float volume, Waveform wave, params int[] notes)
    {
        var s = new float[(int)(noteSeconds * notes.Length * Rate) + Rate / 10];
        for (int i = 0; i < notes.Length; i++)
        {
            float len = i == notes.Length - 1 ? noteSeconds * 2.5f : noteSeconds;
            AddInto(s, (int)(i * noteSeconds * Rate), SoundSynth.Tone(wave, Hz(notes[i]), Hz(notes[i]), len, volume, 0.005f, len * 0.6f));
        }
        return s;
    }

    private static void AddInto(float[] into, int at, float[] part)
    {
        for (int i = 0; i < part.Length && at + i < into.Length; i++)
            if (at + i >= 0) into[at + i] += part[i];
    }

    /// <summary>
    /// Renders a loop: <paramref name="bars"/> bars of 16 steps at <paramref name="bpm"/>; each step of each voice
    /// is a note number (0 rests).
    /// </summary>
    private static float[] Render(float bpm, int bars, Func<int, int> bass, Func<int, int> lead, Func<int, int> arp, Func<int, bool> kick, Func<int, bool> hat)
    {
        float step = 60f / bpm / 4f;
        int steps = bars * 16;
        var s = new float[LoopSamples(bpm, bars)];
        for (int i = 0; i < steps; i++)
        {
            int at = (int)(i * step * Rate);
            int b = bass(i);
            if (b > 0) AddInto(s, at, SoundSynth.Tone(Waveform.Saw, Hz(b), Hz(b), step * 1.8f, 0.16f, 0.004f, step));
            int l = lead(i);
            if (l > 0) AddInto(s, at, SoundSynth.Tone(Waveform.Square, Hz(l), Hz(l), step * 1.9f, 0.07f, 0.01f, step * 1.2f));
            int a = arp(i);
            if (a > 0) AddInto(s, at, SoundSynth.Tone(Waveform.Triangle, Hz(a), Hz(a), step * 0.9f, 0.08f, 0.003f, step * 0.6f));
            if (kick(i)) AddInto(s, at, SoundSynth.Tone(Waveform.Sine, 140f, 45f, 0.16f, 0.45f, 0.001f, 0.12f));
            if (hat(i)) AddInto(s, at, SoundSynth.Tone(Waveform.Noise, 9000f, 9000f, 0.035f, 0.07f, 0.001f, 0.03f, seed: i + 3));
        }
        for (int i = 0; i < s.Length; i++) s[i] = MathF.Max(-1f, MathF.Min(1f, s[i]));
        return s;
    }

    /// <summary>Samples of a loop of <paramref name="bars"/> bars of 16 steps at <paramref name="bpm"/>.</summary>
    private static int LoopSamples(float bpm, int bars) => (int)(bars * 16 * (60f / bpm / 4f) * Rate);

    // A minor progression (Am F C G), driving eighth-note bass and a syncopated lead.
    private static float[] TrackOne()
    {
        int[] roots = { 45, 41, 48, 43 };
        int[][] chords = { new[] { 69, 72, 76 }, new[] { 65, 69, 72 }, new[] { 72, 76, 79 }, new[] { 67, 71, 74 } };
        int[] melody = { 76, 0, 74, 76, 0, 79, 0, 76, 74, 0, 72, 0, 71, 72, 74, 0 };
        return Render(132f, 16,
            i => i % 2 == 0 ? roots[i / 16 % 4] + (i % 8 == 6 ? 12 : 0) : 0,
            i => (i / 64) % 2 == 1 ? melody[i % 16] - (i / 16 % 4 == 1 ? 4 : 0) : 0,
            i => chords[i / 16 % 4][i % 3] + 12,
            i => i % 4 == 0,
            i => i % 4 == 2);
    }

    // E minor (Em C D Bm), a faster half-time feel with an answering lead every other bar.
    private static float[] TrackTwo()
    {
        int[] roots = { 40, 36, 38, 35 };
        int[][] chords = { new[] { 64, 67, 71 }, new[] { 60, 64, 67 }, new[] { 62, 66, 69 }, new[] { 59, 62, 66 } };
        int[] call = { 71, 0, 0, 74, 0, 0, 76, 0, 74, 0, 71, 0, 69, 0, 67, 0 };
        return Render(148f, 16,
            i => i % 4 != 3 ? roots[i / 16 % 4] + (i % 16 >= 12 ? 7 : 0) : 0,
            i => (i / 16) % 2 == 0 ? call[i % 16] : 0,
            i => i % 2 == 0 ? chords[i / 16 % 4][(i / 2) % 3] + 12 : 0,
            i => i % 8 == 0 || i % 16 == 11,
            i => i % 2 == 1);
    }
}
