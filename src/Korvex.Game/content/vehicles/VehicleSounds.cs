using Korvex.Engine;

namespace Korvex;

/// <summary>
/// The vehicles' sounds, synthesised once: an engine loop (its pitch and volume are driven by the controller), a
/// nitro hiss, a tyre skid and several crash clips. Generated clips never change, so every engine shares them.
/// </summary>
public static class VehicleSounds
{
    private static readonly Lazy<AudioClip> s_engine = new(() => Engine("Engine Loop", 55f));
    private static readonly Lazy<AudioClip> s_bikeEngine = new(() => Engine("Bike Engine Loop", 90f));
    private static readonly Lazy<AudioClip> s_nitro = new(() => SoundSynth.Clip("Nitro", SoundSynth.Mix(
        SoundSynth.Tone(Waveform.Noise, 6000f, 6000f, 1f, 0.35f, 0f, 0f, seed: 7),
        SoundSynth.Tone(Waveform.Noise, 900f, 900f, 1f, 0.25f, 0f, 0f, seed: 8))));
    private static readonly Lazy<AudioClip> s_skid = new(() => SoundSynth.Clip("Skid", SoundSynth.Mix(
        SoundSynth.Tone(Waveform.Triangle, 780f, 780f, 1f, 0.2f, 0f, 0f),
        SoundSynth.Tone(Waveform.Noise, 3500f, 3500f, 1f, 0.25f, 0f, 0f, seed: 11))));
    private static readonly Lazy<AudioClip[]> s_crashes = new(() =>
    [
        Crash("Crash Thud", 120f, 40f, 0.35f, 21),
        Crash("Crash Metal", 1800f, 300f, 0.5f, 22),
        Crash("Crash Scrape", 4000f, 1500f, 0.6f, 23),
        Crash("Crash Bang", 600f, 60f, 0.45f, 24),
    ]);

    public static AudioClip EngineLoop => s_engine.Value;
    public static AudioClip BikeEngineLoop => s_bikeEngine.Value;
    public static AudioClip NitroLoop => s_nitro.Value;
    public static AudioClip SkidLoop => s_skid.Value;
    public static IReadOnlyList<AudioClip> CrashClips => s_crashes.Value;

    // A low saw with a square sub-harmonic and a little noise: a rumble that loops without a click (whole periods).
    private static AudioClip Engine(string name, float hz)
    {
        float seconds = 40f / hz;
        var body = SoundSynth.Tone(Waveform.Saw, hz, hz, seconds, 0.35f, 0f, 0f);
        var sub = SoundSynth.Tone(Waveform.Square, hz * 0.5f, hz * 0.5f, seconds, 0.2f, 0f, 0f);
        var grit = SoundSynth.Tone(Waveform.Noise, hz * 8f, hz * 8f, seconds, 0.06f, 0f, 0f, seed: 3);
        return SoundSynth.Clip(name, SoundSynth.Mix(SoundSynth.Mix(body, sub), grit));
    }

    private static AudioClip Crash(string name, float startHz, float endHz, float seconds, int seed)
        => SoundSynth.Clip(name, SoundSynth.Mix(
            SoundSynth.Tone(Waveform.Noise, startHz, endHz, seconds, 0.8f, 0.002f, seconds * 0.8f, seed),
            SoundSynth.Tone(Waveform.Square, startHz * 0.05f + 40f, 30f, seconds * 0.6f, 0.4f, 0.002f, seconds * 0.5f)));
}
