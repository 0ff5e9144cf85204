using System.Buffers.Binary;

namespace Korvex.Engine.Audio;

/// <summary>
/// A sound as PCM samples from −1 to 1 (interleaved when stereo) at <see cref="Frequency"/> samples per second:
/// generated in code (<see cref="SoundSynth"/>) or read from a 16-bit PCM WAV file shipped with the game. A long
/// generated clip can be rendered when its samples are first read (<see cref="Deferred"/>): a race without a window
/// never reads them.
/// </summary>
public sealed class AudioClip
{
    public string Name { get; }
    private float[]? _samples;
    private Func<float[]>? _render;
    private readonly int _sampleCount;

    /// <summary>The samples; a deferred clip renders them here, once, on any thread.</summary>
    public float[] Samples => _samples ?? Render();

    public int Channels { get; }
    /// <summary>Samples per second per channel.</summary>
    public int Frequency { get; }
    /// <summary>The window backend's handle (null on the headless host).</summary>
    internal object? BackendHandle;

    private AudioClip(string name, float[]? samples, int sampleCount, int channels, int frequency, Func<float[]>? render = null)
    {
        Name = name;
        _samples = samples;
        _sampleCount = sampleCount;
        _render = render;
        Channels = channels;
        Frequency = frequency;
    }

    private float[] Render()
    {
        lock (this)
        {
            if (_samples != null) return _samples;
            var rendered = _render!();
            var samples = new float[_sampleCount];
            int n = Math.Min(samples.Length, rendered.Length);
            for (int i = 0; i < n; i++) samples[i] = float.IsFinite(rendered[i]) ? MathEx.Clamp(rendered[i], -1f, 1f) : 0f;
            _render = null;
            _samples = samples;
            return samples;
        }
    }

    /// <summary>Samples per channel.</summary>
    public int SampleCount => _sampleCount / Channels;
    /// <summary>Length in seconds.</summary>
    public float Length => SampleCount / (float)Frequency;

    /// <summary>A clip from samples (copied, clamped to −1..1).</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int channels = 1, int frequency = 44100)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "A clip has 1 or 2 channels.");
        if (frequency < 1000) throw new ArgumentOutOfRangeException(nameof(frequency), "A clip has at least 1000 samples per second.");
        var copy = new float[samples.Length - samples.Length % channels];
        for (int i = 0; i < copy.Length; i++) copy[i] = float.IsFinite(samples[i]) ? MathEx.Clamp(samples[i], -1f, 1f) : 0f;
        return new AudioClip(name, copy, copy.Length, channels, frequency);
    }

    /// <summary>
    /// A clip of <paramref name="sampleCount"/> samples (all channels) whose samples <paramref name="render"/> makes
    /// when they are first read; what it returns is clamped to −1..1 and cut or padded with silence to that count.
    /// </summary>
    public static AudioClip Deferred(string name, int sampleCount, Func<float[]> render, int channels = 1, int frequency = 44100)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "A clip has 1 or 2 channels.");
        if (frequency < 1000) throw new ArgumentOutOfRangeException(nameof(frequency), "A clip has at least 1000 samples per second.");
        ArgumentOutOfRangeException.ThrowIfNegative(sampleCount);
        ArgumentNullException.ThrowIfNull(render);
        return new AudioClip(name, null, sampleCount - sampleCount % channels, channels, frequency, render);
    }

    /// <summary>The clip as a 16-bit PCM WAV file.</summary>
    public byte[] ToWav()
    {
        int dataBytes = Samples.Length * 2;
        var b = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)Channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), Frequency);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), Frequency * Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataBytes);
        for (int i = 0; i < Samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), (short)MathF.Round(Samples[i] * 32767f));
        return b;
    }

    /// <summary>A clip from 16-bit PCM WAV bytes, or null (with one log line) when they are not such a file.</summary>
    public static AudioClip? FromWav(string name, ReadOnlySpan<byte> wav)
    {
        try
        {
            if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8))
                throw new FormatException("not a RIFF/WAVE file");
            int pos = 12, channels = 0, rate = 0, bits = 0;
            while (pos + 8 <= wav.Length)
            {
                var id = wav.Slice(pos, 4);
                int size = BinaryPrimitives.ReadInt32LittleEndian(wav.Slice(pos + 4));
                if (size < 0 || pos + 8 + size > wav.Length) size = wav.Length - pos - 8;
                var body = wav.Slice(pos + 8, size);
                if (id.SequenceEqual("fmt "u8))
                {
                    if (BinaryPrimitives.ReadInt16LittleEndian(body) != 1) throw new FormatException("not PCM");
                    channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                    rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                    bits = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
                }
                else if (id.SequenceEqual("data"u8))
                {
                    if (bits != 16 || channels is < 1 or > 2 || rate < 1000) throw new FormatException($"unsupported format ({channels} channels, {bits} bits, {rate} Hz)");
                    var samples = new float[size / 2];
                    for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2)..]) / 32768f;
                    return Create(name, samples, channels, rate);
                }
                pos += 8 + size + (size & 1);
            }
            throw new FormatException("no data chunk");
        }
        catch (Exception e) when (e is FormatException or ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            Debug.LogWarning($"Sound '{name}' cannot be read: {e.Message}.");
            return null;
        }
    }

    /// <summary>A clip from a WAV file shipped with the game, or null (with one log line).</summary>
    public static AudioClip? FromFile(string path)
    {
        try { return FromWav(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Sound '{path}' cannot be read: {e.Message}.");
            return null;
        }
    }

    public override string ToString() => $"AudioClip '{Name}' ({Length:0.###} s)";
}
