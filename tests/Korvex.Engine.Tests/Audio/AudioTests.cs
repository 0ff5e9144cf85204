/*
 * Checks sound clips, their playback and their mixing on an engine that the tests step by hand.
 * Make builds the small scene most playback and mixing tests start from, with one listener and one
 * source, and Clip supplies a short beep of a chosen length. Playback tests count frames of 0.02 s
 * and then look at IsPlaying or OneShots. Mixing tests set up the source and ask Audio.Mix for
 * gain and pan without stepping.
 */
using System.Numerics;
using Korvex.Engine;

namespace Korvex.Engine.Tests.Audio;

public class AudioTests
{
    private static AudioClip Clip(float seconds) => SoundSynth.Clip("beep", SoundSynth.Tone(Waveform.Sine, 440, 440, seconds));

    /// <summary>
    /// Both objects are created inside the callback, so this relies on LoadAdHoc running it before
    /// returning; otherwise the tuple would hold nulls.
    /// </summary>
    private static (AudioSource Source, AudioListener Listener) Make(TestEngine t)
    {
        AudioSource s = null!;
        AudioListener l = null!;
        t.Engine.Scenes.LoadAdHoc("a", _ =>
        {
            l = new SceneObject("Ears").AddComponent<AudioListener>();
            s = new SceneObject("Speaker").AddComponent<AudioSource>();
        });
        return (s, l);
    }

    [Fact]
    public void A_synthesised_clip_has_its_length_and_survives_a_wav_round_trip()
    {
        var clip = Clip(0.5f);
        Assert.Equal(0.5f, clip.Length, 3);
        var back = AudioClip.FromWav("copy", clip.ToWav())!;
        Assert.Equal(clip.SampleCount, back.SampleCount);
        Assert.Equal(clip.Frequency, back.Frequency);
        Assert.Equal(clip.Samples[100], back.Samples[100], 3);
    }

    [Fact]
    public void A_deferred_clip_knows_its_length_at_once_and_renders_its_samples_once_when_first_read()
    {
        int renders = 0;
        // 44100 counts samples over both channels: 2 channels at 22050 Hz make 22050 frames, which
        // is 1 s. The 0 in the next check proves that asking for the length did not render.
        var clip = AudioClip.Deferred("music", 44100, () => { renders++; return [2f, -3f, float.NaN, 0.5f]; }, 2, 22050);
        Assert.Equal((22050, 1f, 0), (clip.SampleCount, clip.Length, renders));
        var samples = clip.Samples;
        // Clamped, a bad value silenced, padded with silence to the promised length (an odd count drops the half frame).
        Assert.Equal(44100, samples.Length);
        Assert.Equal([1f, -1f, 0f, 0.5f, 0f], samples[..5]);
        Assert.Same(samples, clip.Samples);
        Assert.Equal(1, renders);
    }

    [Fact]
    public void Bad_wav_bytes_give_no_clip_and_one_warning()
    {
        using var t = new TestEngine();
        // The engine is created first so that its log receives the warnings. One input has the
        // RIFF and WAVE marks with junk behind them, the other is too short for a header; one
        // warning each makes 2.
        Assert.Null(AudioClip.FromWav("junk", "RIFF....WAVEjunk"u8.ToArray()));
        Assert.Null(AudioClip.FromWav("short", new byte[3]));
        Assert.Equal(2, t.Engine.Log.Lines.Count(l => l.Level == LogLevel.Warning));
    }

    /// <summary>
    /// The clip lasts 0.5 s: 24 frames (0.48 s) are inside it and 27 (0.54 s) are past it. At pitch
    /// 2 it lasts 0.25 s, so 14 frames (0.28 s) are enough; the looping source still plays after 4
    /// s.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 24, true)]
    [InlineData(1f, false, 27, false)]
    [InlineData(2f, false, 14, false)]
    [InlineData(1f, true, 200, true)]
    public void A_source_plays_for_the_clip_length_over_its_pitch_unless_it_loops(float pitch, bool loop, int frames, bool playing)
    {
        using var t = new TestEngine();
        var (s, _) = Make(t);
        s.Clip = Clip(0.5f);
        s.Pitch = pitch;
        s.Loop = loop;
        s.Play();
        t.Step(frames);
        Assert.Equal(playing, s.IsPlaying);
    }

    [Fact]
    public void Stop_and_playing_without_a_clip_leave_the_source_silent()
    {
        using var t = new TestEngine();
        var (s, _) = Make(t);
        s.Play();
        Assert.False(s.IsPlaying);
        s.Clip = Clip(1f);
        s.Play();
        s.PlayOneShot(Clip(1f));
        // Must end both the main clip and the one-shot started above.
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Empty(s.OneShots);
    }

    [Fact]
    public void One_shots_overlap_and_end_on_their_own()
    {
        using var t = new TestEngine();
        var (s, _) = Make(t);
        s.PlayOneShot(Clip(0.2f));
        t.Step(5);
        s.PlayOneShot(Clip(0.2f), 0.5f);
        Assert.Equal(2, s.OneShots.Count);
        Assert.NotEqual(s.OneShots[0].Id, s.OneShots[1].Id);
        // Each shot lasts 10 frames. After 5 + 6 = 11 the first is over and the second is 6 frames
        // in; 6 more end that one too.
        t.Step(6);
        Assert.Single(s.OneShots);
        t.Step(6);
        Assert.Empty(s.OneShots);
    }

    /// <summary>
    /// Gain is volume times a blend between 1 and minimum distance over distance. At 16 m that
    /// ratio is 2 / 16 = 0.125, so full blend gives 0.8 × 0.125 = 0.1 and half blend 0.8 × 0.5625 =
    /// 0.45.
    /// </summary>
    [Theory]
    // spatial blend, source position (listener at the origin looking along +Z), expected gain, pan sign
    [InlineData(0f, 20f, 0f, 0f, 0.8f, 0)]
    [InlineData(1f, 1f, 0f, 0f, 0.8f, 1)]
    [InlineData(1f, -8f, 0f, 0f, 0.2f, -1)]
    [InlineData(1f, 0f, 0f, 16f, 0.1f, 0)]
    [InlineData(0.5f, 0f, 0f, 16f, 0.45f, 0)]
    public void Positional_sources_fall_off_beyond_the_minimum_distance_and_pan_to_their_side(float blend, float x, float y, float z, float gain, int pan)
    {
        using var t = new TestEngine();
        var (s, _) = Make(t);
        s.Volume = 0.8f;
        s.SpatialBlend = blend;
        s.MinDistance = 2f;
        s.Transform.Position = new Vector3(x, y, z);
        var (g, p) = t.Engine.Audio.Mix(s);
        Assert.Equal(gain, g, 3);
        // Rounded before taking the sign, so a tiny remainder from the arithmetic counts as
        // centred.
        Assert.Equal(pan, Math.Sign(MathF.Round(p, 3)));
    }

    [Fact]
    public void The_listener_volume_scales_every_source()
    {
        using var t = new TestEngine();
        var (s, _) = Make(t);
        s.Volume = 0.5f;
        // Volume and Pause are static, set on the class and not on the listener in the scene.
        AudioListener.Volume = 0.5f;
        Assert.Equal(0.25f, t.Engine.Audio.Mix(s).Gain, 4);
        AudioListener.Pause = true;
        Assert.Equal(0f, t.Engine.Audio.Mix(s).Gain);
    }

    [Fact]
    public void Loops_made_by_the_synthesiser_hold_whole_cycles()
    {
        // 1.003 s at 100 Hz would be 100.3 cycles; the loop keeps 100 and so lasts 1.000 s. The
        // last sample lies one step before the first of the next round, hence the loose
        // comparison.
        var loop = SoundSynth.Loop("hum", Waveform.Sine, 100f, 1.003f);
        Assert.Equal(1f, loop.Length, 3);
        Assert.Equal(loop.Samples[0], loop.Samples[^1], 1);
    }
}
