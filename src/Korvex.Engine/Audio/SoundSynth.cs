namespace Korvex.Engine.Audio;

/// <summary>The wave shapes of <see cref="SoundSynth"/>.</summary>
public enum Waveform { Sine, Square, Saw, Triangle, Noise }

/// <summary>
/// Makes clips in code: tones, noise bursts and sweeps with an attack and release envelope, mixed and
/// looped seamlessly. Noise is seeded, so the same call gives the same samples.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;

    /// <summary>
    /// A tone of <paramref name="seconds"/> sweeping from <paramref name="startHz"/> to <paramref name="endHz"/>,
    /// with linear attack and release times in seconds and a peak <paramref name="volume"/> (0..1).
    /// </summary>
    public static float[] Tone(Waveform wave, float startHz, float endHz, float seconds, float volume = 0.5f, float attack = 0.01f, float release = 0.05f, int seed = 1)
    {
        int n = Math.Max(1, (int)(seconds * SampleRate));
        var s = new float[n];
        double phase = 0;
        uint noise = (uint)seed * 2654435761u + 1u;
        float held = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            double hz = startHz + (endHz - startHz) * t;
            phase += hz / SampleRate;
            double p = phase - Math.Floor(phase);
            float v;
            switch (wave)
            {
                case Waveform.Sine: v = (float)Math.Sin(p * Math.Tau); break;
                case Waveform.Square: v = p < 0.5 ? 1f : -1f; break;
                case Waveform.Saw: v = (float)(2 * p - 1); break;
                case Waveform.Triangle: v = (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p); break;
                default:
                    // Noise resampled at the tone's frequency: higher "pitch" gives brighter noise.
                    if (p < hz / SampleRate || i == 0) { noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5; held = noise / (float)uint.MaxValue * 2f - 1f; }
                    v = held;
                    break;
            }
            s[i] = v * volume * Envelope(i / (float)SampleRate, seconds, attack, release);
        }
        return s;
    }

    private static float Envelope(float t, float length, float attack, float release)
    {
        float a = attack > 0f ? MathEx.Clamp01(t / attack) : 1f;
        float r = release > 0f ? MathEx.Clamp01((length - t) / release) : 1f;
        return a * r;
    }

    /// <summary>Adds <paramref name="b"/> into a copy of <paramref name="a"/> (the longer length), clamped to −1..1.</summary>
    public static float[] Mix(float[] a, float[] b)
    {
        var s = new float[Math.Max(a.Length, b.Length)];
        for (int i = 0; i < s.Length; i++)
            s[i] = MathEx.Clamp((i < a.Length ? a[i] : 0f) + (i < b.Length ? b[i] : 0f), -1f, 1f);
        return s;
    }

    /// <summary>A clip of mono samples at <see cref="SampleRate"/>.</summary>
    public static AudioClip Clip(string name, float[] samples) => AudioClip.Create(name, samples, 1, SampleRate);

    /// <summary>A clip that loops without a click: a whole number of cycles of <paramref name="hz"/> (rounded) in about <paramref name="seconds"/>.</summary>
    public static AudioClip Loop(string name, Waveform wave, float hz, float seconds, float volume = 0.5f)
    {
        int cycles = Math.Max(1, (int)MathF.Round(hz * seconds));
        float exact = cycles / hz;
        return Clip(name, Tone(wave, hz, hz, exact, volume, 0f, 0f));
    }
}
