/*
 * Checks background music, named sounds, positioned one-shots and the master volume of the sound
 * manager with short synthesised clips. Manager creates the component on an inactive object, lets
 * the test fill in its settings and then switches it on, so start-up sees the finished setup. Time
 * passes only through g.Step() and g.RunFor(), and the clip lengths are chosen to end inside those
 * spans. The tests then read the audio sources themselves: clip name, volume, spatial blend and
 * whether they play.
 */
using System.Numerics;
using Korvex.Engine;

namespace Korvex.Game.Tests.Presentation;

/// <summary>
/// Clips are told apart by name, since apart from their length they hold the same tone.
/// </summary>
public sealed class SoundManagerTests
{
    /// <summary>
    /// The length is what matters for the tests, as it decides when a track changes or a one-shot
    /// ends.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => SoundSynth.Clip(name, SoundSynth.Tone(Waveform.Sine, 440f, 440f, seconds));

    private static SoundManager Manager(Action<SoundManager> setUp)
    {
        var o = new SceneObject("Sound");
        // Inactive while it is being set up: switched on earlier, the manager could start with an
        // empty playlist or default settings.
        o.SetActive(false);
        o.AddComponent<AudioSource>();
        var m = o.AddComponent<SoundManager>();
        setUp(m);
        o.SetActive(true);
        return m;
    }

    [Fact]
    public void One_track_loops_and_never_changes()
    {
        using var g = new GameTestEngine();
        var m = Manager(m => m.backgroundMusic.Add(Clip("only", 0.5f)));
        g.Step();
        Assert.True(m.bgmAudio!.Loop);
        // Three seconds are six lengths of the clip, so a track that did not loop would have
        // stopped by now.
        g.RunFor(3f);
        Assert.True(m.bgmAudio.IsPlaying);
        Assert.Equal(("only", 0), (m.bgmAudio.Clip!.Name, m.lastIndex));
        Assert.Equal("Background Music", m.bgmAudio.Name);
    }

    /// <summary>
    /// The seed fixes the random choice, so the sequence is the same on each run.
    /// </summary>
    [Fact]
    public void Two_random_tracks_strictly_alternate()
    {
        using var g = new GameTestEngine(seed: 7);
        var m = Manager(m =>
        {
            m.playMode = SoundManager.PlayMode.Random;
            m.backgroundMusic.Add(Clip("a", 0.2f));
            m.backgroundMusic.Add(Clip("b", 0.2f));
        });
        var order = new List<string>();
        for (int i = 0; i < 200; i++)
        {
            g.Step();
            var name = m.bgmAudio!.Clip!.Name;
            // Notes a name only when it differs from the last one, which turns 200 frames into a
            // list of track changes.
            if (order.Count == 0 || order[^1] != name) order.Add(name);
        }
        // 200 frames of 0.02 s are 4 s, room for 20 clips of 0.2 s. A track played twice in a row
        // adds no entry, so repeats would push the count down.
        Assert.True(order.Count >= 15);
        Assert.False(m.bgmAudio!.Loop);
        for (int i = 1; i < order.Count; i++) Assert.NotEqual(order[i - 1], order[i]);
    }

    /// <summary>
    /// Leaves playMode untouched, so this also fixes playing in order as the default.
    /// </summary>
    [Fact]
    public void Order_mode_plays_entry_one_second_and_wraps()
    {
        using var g = new GameTestEngine();
        var m = Manager(m =>
        {
            foreach (var n in new[] { "t0", "t1", "t2" }) m.backgroundMusic.Add(Clip(n, 0.2f));
        });
        var order = new List<string>();
        // 45 frames are 0.9 s, enough for the three clips of 0.2 s and the start of the wrapped
        // first one.
        for (int i = 0; i < 45; i++)
        {
            g.Step();
            var name = m.bgmAudio!.Clip!.Name;
            if (order.Count == 0 || order[^1] != name) order.Add(name);
        }
        Assert.Equal(new[] { "t0", "t1", "t2", "t0" }, order.Take(4));
    }

    [Fact]
    public void Music_waits_for_its_moment_volume_follows_next_frame_and_an_empty_playlist_makes_no_source()
    {
        using var g = new GameTestEngine();
        var m = Manager(m =>
        {
            // With this setting the manager creates no music source by itself; it waits for
            // StartMusic.
            m.musicStart = SoundManager.MusicStart.BeforeCountdown;
            m.backgroundMusic.Add(Clip("race", 1f));
        });
        g.Step();
        Assert.Null(m.bgmAudio);
        m.StartMusic();
        // Changed after the music was started, so the new volume has to reach the source through
        // the manager's frame update.
        m.musicVolume = 0.6f;
        g.Step();
        Assert.Equal(0.6f, m.bgmAudio!.Volume);

        var empty = Manager(_ => { });
        g.Step();
        Assert.Null(empty.bgmAudio);
        // The one source found belongs to the first manager, so the empty playlist added none.
        Assert.Single(SceneObject.FindAll<AudioSource>(), s => s.Name == "Background Music");
    }

    /// <summary>
    /// Names match by exact case, so "button" plays nothing; the entry "3" has no clip and is
    /// passed over. Both "Button" entries play, in list order.
    /// </summary>
    [Fact]
    public void Named_sounds_play_every_entry_of_the_exact_name_flat_or_positioned()
    {
        using var g = new GameTestEngine();
        var click = Clip("click", 0.1f);
        var clack = Clip("clack", 0.1f);
        var m = Manager(m =>
        {
            m.additionalGameSounds.Add(new SoundManager.AdditionalGameSounds { soundName = "Button", sound = click });
            m.additionalGameSounds.Add(new SoundManager.AdditionalGameSounds { soundName = "Unlock", sound = Clip("unlock", 0.1f) });
            m.additionalGameSounds.Add(new SoundManager.AdditionalGameSounds { soundName = "Button", sound = clack });
            m.additionalGameSounds.Add(new SoundManager.AdditionalGameSounds { soundName = "3", sound = null });
        });
        g.Step();
        m.PlaySound("Button", true);
        m.PlaySound("button", true);
        m.PlaySound("3", true);
        Assert.Equal(new[] { "click", "clack" }, m.audioSource!.OneShots.Select(s => s.Clip.Name));
        Assert.Equal(0f, m.audioSource.SpatialBlend);
        m.PlaySound("Unlock", false);
        // The second argument decides the blend on the shared source: true makes it flat (0),
        // false positioned (1).
        Assert.Equal(1f, m.audioSource.SpatialBlend);

        m.PlaySoundAtLocation("Button", new Vector3(3f, 0f, 4f));
        // Two entries are named "Button", so one call makes two sources at the same place.
        var shots = SceneObject.FindAll<AudioSource>().Where(s => s.Name == "One shot audio").ToArray();
        Assert.Equal(2, shots.Length);
        Assert.All(shots, s => Assert.Equal((new Vector3(3f, 0f, 4f), 1f, 1f), (s.Transform.Position, s.SpatialBlend, s.Volume)));
    }

    /// <summary>
    /// The first clip runs 0.3 s: still on at 0.2 s, off at 0.4 s. The second starts at 0.2 s and
    /// runs 0.5 s, so it is still on at 0.4 s. The third request then takes the switched-off source
    /// with the new clip, position and volume.
    /// </summary>
    [Fact]
    public void A_positioned_one_shot_is_switched_off_after_its_clip_and_played_again_later()
    {
        using var g = new GameTestEngine();
        var m = Manager(_ => { });
        g.Step();
        var shot = m.PlayClip(Clip("crash", 0.3f), new Vector3(1f, 2f, 3f), 0.7f, 5f)!;
        Assert.Equal((1f, 0.7f, 5f, true), (shot.SpatialBlend, shot.Volume, shot.MinDistance, shot.IsPlaying));
        Assert.Null(m.PlayClip(null, Vector3.Zero, 1f, 1f));
        g.RunFor(0.2f);
        Assert.True(shot.SceneObject.ActiveSelf);
        var second = m.PlayClip(Clip("bang", 0.5f), Vector3.Zero, 1f, 1f)!; // the first still plays: a second source
        Assert.NotSame(shot, second);
        g.RunFor(0.2f);
        Assert.False(shot.SceneObject.ActiveSelf);
        Assert.True(second.SceneObject.ActiveSelf);
        var again = m.PlayClip(Clip("thud", 0.2f), new Vector3(4f, 0f, 0f), 0.5f, 2f)!;
        Assert.Same(shot, again);
        Assert.Equal(("thud", new Vector3(4f, 0f, 0f), true, true), (again.Clip!.Name, again.Transform.Position, again.SceneObject.ActiveSelf, again.IsPlaying));

        // A pile-up: no more sources than can be heard at once; the one nearest its end plays the newest clip.
        var pile = new List<AudioSource>();
        // Two sources are already playing, so the cap leaves room for MaxPositionedShots - 2 new
        // ones and the last seven requests must take over a playing source. The rising lengths
        // give each clip a different end.
        for (int i = 0; i < SoundManager.MaxPositionedShots + 5; i++) pile.Add(m.PlayClip(Clip("crash" + i, 1f + 0.01f * i), Vector3.Zero, 1f, 1f)!);
        Assert.Equal(SoundManager.MaxPositionedShots, pile.Concat(new[] { shot, second }).Distinct().Count());
        Assert.Equal("crash" + (SoundManager.MaxPositionedShots + 4), pile[^1].Clip!.Name);
        m.PlayDefaultSound(null); // a missing clip plays nothing
        m.PlayDefaultSound(Clip("go", 0.2f));
        Assert.Equal(("go", 0f), (m.audioSource!.OneShots.Single().Clip.Name, m.audioSource.SpatialBlend));
    }

    /// <summary>
    /// A stored 0 is valid and means silence, so it must not be mistaken for a missing value. A
    /// missing, negative, huge or NaN value falls back to full volume.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(null, 1f)]
    [InlineData(0f, 0f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(1e30f, 1f)]
    [InlineData(-0.5f, 1f)]
    public void Master_volume_comes_from_the_stored_setting(float? stored, float expected)
    {
        using var g = new GameTestEngine();
        if (stored is float v) Preferences.SetFloat("MasterVolume", v);
        // Starts from a value that no case expects, so a manager that left the volume alone would
        // fail. It is read back without a step, so it must be set during creation.
        AudioListener.Volume = 0.5f;
        Manager(_ => { });
        Assert.Equal(expected, AudioListener.Volume);
    }
}
