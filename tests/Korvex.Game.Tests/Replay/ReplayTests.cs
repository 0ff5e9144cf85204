/*
 * Checks recording a race, playing it back and storing it as a file. Recorded drives a race to its
 * release, records for some seconds, stops and puts the race in its finished state; tests then
 * call ViewReplay and step the engine. Physics runs about 50 steps a second and recording adds one
 * frame per racer and step, which is where the expected frame counts come from. In playback
 * CurrentFrame moves by PlaybackSpeed each step. Saving finishes in its own time, so tests go
 * through SavedPath, which waits for it, before they read the file.
 */
using Korvex.Engine;
using RS = Korvex.RaceManager.RaceState;

namespace Korvex.Game.Tests.Replay;

public class ReplayTests
{
    /// <summary>A four-racer race recorded for <paramref name="seconds"/> after the release, then stopped.</summary>
    private static (TestRace Race, ReplayManager Replay) Recorded(GameTestEngine t, float seconds = 4f, int racers = 4)
    {
        var r = TestRace.Load(t, race => { race.totalRacers = racers; race.SceneObject.AddComponent<ReplayManager>(); });
        // Four different speeds pull the racers apart, so their recorded lines differ.
        r.Driver.driveAllSpeeds = [20f, 24f, 28f, 32f];
        TestRace.RunToRelease(t);
        t.RunFor(seconds);
        var replay = ReplayManager.instance!;
        Assert.Equal(ReplayManager.ReplayState.Recording, replay.replayState);
        // Recording stops while the cars are still being driven, so what follows in the test does
        // not enter the frames.
        replay.StopRecording();
        r.Driver.Enabled = false; // the replay drives the racers from here
        r.Race.SwitchRaceState(RS.Complete);
        return (r, replay);
    }

    [Fact]
    public void Every_racer_is_recorded_every_step_and_the_race_is_saved()
    {
        using var t = new GameTestEngine();
        var (_, replay) = Recorded(t, seconds: 2f);
        Assert.Equal(4, replay.racers.Count);
        Assert.All(replay.racers, s => Assert.Equal(replay.TotalFrames, s.vehicleState.Count));
        // Two seconds at 50 steps a second make 100 frames, with one allowed either way.
        Assert.InRange(replay.TotalFrames, 99, 101);
        // Frames hold the racer as it moved: the first and last differ.
        var slot = replay.racers[0];
        Assert.NotEqual(slot.vehicleState[0].Position, slot.vehicleState[replay.TotalFrames - 1].Position);
        // SavedPath blocks until the save is done, so it has to come before the library is listed.
        Assert.NotNull(SavedPath(replay));
        Assert.Single(ReplayLibrary.List());
    }

    [Fact]
    public void Speed_controls_pause_and_the_same_speed_twice_returns_to_normal()
    {
        using var t = new GameTestEngine();
        var (_, replay) = Recorded(t);
        replay.ViewReplay();
        replay.CurrentFrame = 50;
        replay.AdjustPlaybackSpeed(2);
        Assert.Equal(2, replay.PlaybackSpeed);
        // Asking for the speed already in use acts as a toggle and gives 1, not 2 again.
        replay.AdjustPlaybackSpeed(2);
        Assert.Equal(1, replay.PlaybackSpeed);

        replay.PauseReplay();
        Assert.Equal((0, 0f), (replay.PlaybackSpeed, Time.TimeScale));
        int frame = replay.CurrentFrame;
        t.Step(10);
        Assert.Equal(frame, replay.CurrentFrame); // no physics steps while paused
        // Choosing a speed also ends the pause: the time scale must return to 1, or no physics
        // step would run and the frame could not advance. Five steps at speed 2 then add 10
        // frames.
        replay.AdjustPlaybackSpeed(2);
        Assert.Equal((2, 1f), (replay.PlaybackSpeed, Time.TimeScale));
        t.Step(5);
        Assert.Equal(frame + 10, replay.CurrentFrame);
    }

    [Fact]
    public void Restart_plays_again_from_the_start_at_normal_speed_even_when_paused()
    {
        using var t = new GameTestEngine();
        var (r, replay) = Recorded(t);
        replay.ViewReplay();
        replay.CurrentFrame = 120;
        replay.AdjustPlaybackSpeed(2);
        // The pause leaves the time scale at 0 and the frame well into the race, so restarting has
        // to reset frame, speed and time scale together. Four steps at normal speed then end on
        // frame 4.
        replay.PauseReplay();
        replay.RestartReplay();
        t.Step(4);
        Assert.Equal((4, 1, 1f), (replay.CurrentFrame, replay.PlaybackSpeed, Time.TimeScale));
        Assert.Equal((RS.Replay, ReplayManager.ReplayState.Playing), (r.Race._raceState, replay.replayState));
    }

    [Fact]
    public void Rewinding_from_frame_100_stops_at_frame_2_and_goes_on_forward()
    {
        using var t = new GameTestEngine();
        var (_, replay) = Recorded(t);
        replay.ViewReplay();
        replay.CurrentFrame = 100;
        replay.AdjustPlaybackSpeed(-1);
        // At speed -1 it takes 98 steps to get from frame 100 to frame 2, well within the limit of
        // 200.
        Assert.True(t.RunUntil(() => replay.CurrentFrame <= 2, 200));
        // Speed is back at 1 in the same step that reaches frame 2, so three more steps lead to
        // frame 5.
        Assert.Equal((2, 1), (replay.CurrentFrame, replay.PlaybackSpeed));
        t.Step(3);
        Assert.Equal(5, replay.CurrentFrame);
    }

    [Fact]
    public void Fast_playback_places_kinematic_bodies_and_normal_speed_drives_them_physically_on_the_recorded_line()
    {
        using var t = new GameTestEngine();
        var (_, replay) = Recorded(t);
        replay.ViewReplay();
        Assert.Equal(RS.Replay, RaceManager.instance!._raceState);
        var slot = replay.racers[1];
        replay.CurrentFrame = 50;
        replay.AdjustPlaybackSpeed(2);
        // Twenty steps at double speed go from frame 50 to 90, inside the roughly 200 frames
        // recorded.
        t.Step(20);
        Assert.True(slot.body!.IsKinematic);
        Assert.True(System.Numerics.Vector3.Distance(slot.vehicleState[replay.CurrentFrame].Position, slot.racer!.Position) < 1e-3f);

        // The repeated 2 returns playback to normal speed, where the body is no longer kinematic
        // and the recorded throttle is fed to the car's controller. Physics now moves the car,
        // hence the much wider distance allowed below.
        replay.AdjustPlaybackSpeed(2);
        t.Step(20);
        Assert.False(slot.body.IsKinematic);
        // A kinematic move ends each step where the next frame begins.
        var expected = slot.vehicleState[replay.CurrentFrame].Position;
        Assert.True(System.Numerics.Vector3.Distance(expected, slot.racer.Position) < 0.6f, $"{expected} vs {slot.racer.Position}");
        Assert.Equal(slot.vehicleState[replay.CurrentFrame].Throttle, slot.carController!.motorInput);
    }

    [Fact]
    public void The_end_of_the_recording_shows_the_results_and_Watch_Replay_plays_it_again_from_the_start()
    {
        using var t = new GameTestEngine();
        var (r, replay) = Recorded(t, seconds: 1f);
        r.UI.ShowRewardedAds(); // no ad network: the replay plays at once
        Assert.Equal(RS.Replay, r.Race._raceState);
        Assert.Equal(ReplayManager.ReplayState.Playing, replay.replayState);
        // Stops two frames short of the end; of about 50 frames, frame 48 is 0.96 of the way, just
        // inside the range checked next.
        Assert.True(t.RunUntil(() => replay.CurrentFrame >= replay.TotalFrames - 2, 200));
        Assert.InRange(replay.ReplayPercent, 0.95f, 1f);
        // This one step ends playback and puts the frame back to 0. The results follow later,
        // which is why the race state is waited for separately.
        t.Step();
        Assert.Equal((0, 0f), (replay.CurrentFrame, replay.ReplayPercent));
        Assert.True(t.RunUntil(() => r.Race._raceState == RS.Complete, 100));
        Assert.Equal(ReplayManager.ReplayState.NONE, replay.replayState);
        t.Step(10);
        Assert.Equal(0, replay.CurrentFrame); // playback stopped behind the results

        replay.ViewReplay();
        t.Step(10);
        Assert.Equal((RS.Replay, 10), (r.Race._raceState, replay.CurrentFrame));
    }

    /// <summary>
    /// A scene that asks for the automatic replay plays the race by itself once the finish sequence is over (behind
    /// an interstitial shown then, which brings the results when closed), drives the racers along their recorded
    /// lines with their drivers off, and at the last frame stops on the results.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_automatic_replay_plays_the_race_after_the_finish_and_stops_on_the_results(bool interstitial)
    {
        // Both cases share one body because an AdRun is also a GameTestEngine; the steps that
        // concern ads run only for it.
        using var t = interstitial ? new Ads.AdRun("latency=0,close=0") : new GameTestEngine();
        var r = TestRace.Load(t, race => { race.autoStartReplay = true; race.SceneObject.AddComponent<ReplayManager>(); });
        r.Driver.driveAllSpeeds = [20f, 24f, 28f, 32f];
        TestRace.RunToRelease(t);
        t.RunFor(2f);
        // The interstitial must be ready before the player finishes, or there would be none to
        // show after the finish sequence.
        if (t is Ads.AdRun ads) Assert.True(ads.Settle(() => ads.Ads.InterstitialAdReady()));
        var replay = ReplayManager.instance!;
        var player = TestRace.Player();
        player.rank = 1;
        player.FinishRace();
        r.Driver.Enabled = false; // the test's driver; the racers' own drivers are the race's to stop
        Assert.Equal(ReplayManager.ReplayState.NONE, replay.replayState);
        // Finishing has ended the recording. The count is kept here to find the halfway point
        // during playback.
        int frames = replay.TotalFrames;
        Assert.InRange(frames, 99, 101);

        // Nothing plays during the finish sequence.
        t.RunFor(2.9f);
        Assert.Equal((RS.Racing, ReplayManager.ReplayState.NONE), (r.Race._raceState, replay.replayState));
        // Still nothing after 2.9 seconds, then playing within a short wait: together the two
        // checks place the start just after the finish sequence.
        Assert.True(t.SettleAds(() => replay.replayState == ReplayManager.ReplayState.Playing, 20));
        Assert.Equal(RS.Replay, r.Race._raceState);
        Assert.All(TestRace.Racers(), s =>
        {
            // The pattern is false for a missing component as well as for a disabled one, so it
            // fits a racer that has only one of the two drivers.
            Assert.False(s.GetComponent<PlayerControl>() is { Enabled: true } || s.GetComponent<OpponentControl>() is { Enabled: true }, s.Name + " still driven");
            Assert.True(s.finishedRace);
        });
        if (interstitial)
        {
            // The replay runs behind the card; closing it brings the results over the replay, which plays on.
            Assert.NotNull(t.Engine.AdNetworks.Screen.Current);
            t.Engine.AdNetworks.Screen.Close();
            // Race state and replay state are separate: closing the card brings up the results
            // while the replay goes on playing behind them.
            Assert.True(t.SettleAds(() => r.Race._raceState == RS.Complete, 30));
            Assert.Equal(ReplayManager.ReplayState.Playing, replay.replayState);
        }

        // Halfway, every racer stands where it was recorded.
        Assert.True(t.RunUntil(() => replay.CurrentFrame >= frames / 2, 200));
        for (int i = 0; i < replay.racers.Count; i++)
        {
            var slot = replay.racers[i];
            Assert.True(System.Numerics.Vector3.Distance(slot.vehicleState[replay.CurrentFrame].Position, slot.racer!.Position) < 0.5f, "racer " + i);
        }
        Assert.True(t.RunUntil(() => replay.replayState != ReplayManager.ReplayState.Playing, 200));
        // The extra steps show that playback stays stopped at frame 0 and does not start over
        // behind the results.
        t.Step(30);
        Assert.Equal((RS.Complete, ReplayManager.ReplayState.NONE, 0, 0f), (r.Race._raceState, replay.replayState, replay.CurrentFrame, replay.ReplayPercent));
    }

    [Fact]
    public void Watching_clears_the_skid_marks_only_from_the_start()
    {
        using var t = new GameTestEngine();
        var (_, replay) = Recorded(t, seconds: 1f);
        var marks = new SceneObject("Skidmarks").AddComponent<Skidmark>();
        t.Step();
        // Clearing is recognised by the vertices being a different object afterwards, so the
        // reference is kept and compared by identity.
        var laid = marks.vertices;
        replay.CurrentFrame = 30; // resuming part-way keeps them
        replay.ViewReplay();
        Assert.Same(laid, marks.vertices);
        // Frame 2 still counts as the start, so the marks are cleared here, unlike at frame 30.
        replay.CurrentFrame = 2;
        replay.ViewReplay();
        Assert.NotSame(laid, marks.vertices);
    }

    [Fact]
    public void A_recording_stops_growing_at_its_budget_and_keeps_the_race_up_to_there()
    {
        using var t = new GameTestEngine();
        // The budget counts frames of all racers together: 4 * 50 = 200 gives each of four racers
        // 50 frames, about one second. The three seconds driven below would need 150 each.
        var r = TestRace.Load(t, race => { race.totalRacers = 4; race.SceneObject.AddComponent<ReplayManager>().maxRecordedRacerFrames = 4 * 50; });
        r.Driver.driveAllSpeeds = [20f];
        TestRace.RunToRelease(t);
        t.RunFor(3f);
        var replay = ReplayManager.instance!;
        // A full recording stays in the Recording state until StopRecording is called; it only
        // takes no more frames.
        Assert.Equal(ReplayManager.ReplayState.Recording, replay.replayState);
        Assert.All(replay.racers, s => Assert.Equal(50, s.vehicleState.Count));
        // Exactly one line, although recording was full for many steps.
        Assert.Equal(1, t.Engine.Log.Lines.Count(l => l.Message.StartsWith("Replay: the recording is full", StringComparison.Ordinal)));
        replay.StopRecording();
        Assert.Equal(50, replay.TotalFrames);
    }

    [Fact]
    public void A_field_bigger_than_the_slots_is_recorded_whole_and_the_log_says_so()
    {
        using var t = new GameTestEngine();
        var (_, replay) = Recorded(t, seconds: 0.2f, racers: 6);
        // The six racers are added again and again until the list holds 100 + 20 = 120 entries, so
        // one racer fills several slots. Only the number of entries matters here.
        var stats = new List<Statistics>(TestRace.Racers());
        while (stats.Count < ReplayManager.DefaultSlots + 20) stats.AddRange(TestRace.Racers());
        var fresh = new SceneObject("Replay 2").AddComponent<ReplayManager>();
        fresh.GetRacersAndStartRecording([.. stats]);
        Assert.Equal(stats.Count, fresh.racers.Count);
        Assert.True(t.Logged("Replay: " + stats.Count + " racers and 100 recording slots; adding a slot for each of the others."));
        t.Step(3);
        // Slots added beyond the first 100 must record like the others: three steps, three frames
        // in each.
        Assert.All(fresh.racers, s => Assert.Equal(3, s.vehicleState.Count));
        _ = replay;
    }

    [Fact]
    public void A_saved_race_loads_back_with_the_same_frames_and_header()
    {
        using var t = new GameTestEngine();
        var (_, replay) = Recorded(t, seconds: 3f);
        var loaded = ReplayFile.Load(SavedPath(replay)!);
        Assert.Equal(("Test Track", "Circuit", 4), (loaded.track, loaded.raceType, loaded.racers.Count));
        Assert.Single(loaded.racers, x => x.isPlayer);
        for (int i = 0; i < replay.racers.Count; i++)
        {
            Assert.Equal(replay.racers[i].vehicleState.Count, loaded.racers[i].frames.Length);
            // Frames are compared for equality without a tolerance, so saving and loading must not
            // lose any precision.
            for (int f = 0; f < loaded.racers[i].frames.Length; f++) Assert.Equal(replay.racers[i].vehicleState[f], loaded.racers[i].frames[f]);
        }
    }

    /// <summary>
    /// Each row pairs a kind of damage, used as the switch key in the test below, with a piece of
    /// the message that must name the reason. The "empty" row is handled by the default case.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "truncated", "cut short" },
        { "frames", "damaged" },
        { "header", "does not check" },
        { "version", "version 9" },
        { "ghost", "a ghost file, not a replay" },
        { "empty", "not a Korvex replay file" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_refused_with_the_reason_and_the_list_goes_on(string damage, string reason)
    {
        using var t = new GameTestEngine();
        var (_, replay) = Recorded(t, seconds: 1f);
        var good = File.ReadAllBytes(SavedPath(replay)!);
        var bad = (byte[])good.Clone();
        // The header's length is a four-byte number at offset 11, so the header itself starts at
        // 15. The "header" case relies on this to flip one bit in its middle.
        int headerLength = BitConverter.ToInt32(bad, 11);
        switch (damage)
        {
            // Truncation and damaged frames leave the header readable, so these two files are
            // still listed beside the good one, giving 2. The other kinds are left out, giving 1.
            case "truncated": bad = bad[..(bad.Length * 2 / 3)]; break;
            case "frames": for (int k = bad.Length - 40; k < bad.Length - 20; k++) bad[k] ^= 0x5A; break;
            case "header": bad[15 + headerLength / 2] ^= 0x01; break;
            case "version": bad[8] = 9; break;
            case "ghost": bad[10] = 1; break;
            default: bad = []; break;
        }
        // The replay extension matters: the damaged file has to look like a replay for the listing
        // check to mean anything.
        var path = Path.Combine(ReplayLibrary.Folder!, "00000000-000000-bad" + ReplayFile.Extension);
        File.WriteAllBytes(path, bad);
        var e = Assert.Throws<ReplayFileException>(() => ReplayFile.Load(path));
        Assert.Contains(reason, e.Message);
        // The list shows the good replay; the damaged file stays on disk.
        // (A file whose header reads is listed; playing it is what is refused.)
        Assert.Equal(damage is "truncated" or "frames" ? 2 : 1, ReplayLibrary.List().Count);
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void A_replay_naming_a_track_or_vehicle_the_game_does_not_have_is_refused()
    {
        var file = SavedFile(frames: 10);
        // The unchanged file must pass first, which ties the refusals below to the one name
        // changed each time.
        file.CheckPlayable();
        file.racers[0].vehicle = "Hovercraft";
        Assert.Contains("'Hovercraft' is not in this game", Assert.Throws<ReplayFileException>(file.CheckPlayable).Message);
        // A fresh file, so the unknown vehicle from above cannot be the reason for the second
        // refusal.
        file = SavedFile(frames: 10);
        file.track = "moon-base";
        Assert.Contains("'moon-base' is not in this game", Assert.Throws<ReplayFileException>(file.CheckPlayable).Message);
    }

    [Fact]
    public void Only_the_newest_twenty_are_kept_unless_the_player_keeps_one()
    {
        using var t = new GameTestEngine();
        string? first = null;
        // Saves k = 0 to 22. The first is marked as kept and stays outside the limit, the newest
        // twenty are 3 to 22, and 1 and 2 are dropped, which leaves 21.
        for (int k = 0; k < 23; k++)
        {
            var file = SavedFile(frames: 3);
            // Dates one minute apart give a clear order, so the newest, k = 22, must come first in
            // the list with the time 0:22.
            file.date = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddMinutes(k);
            var path = ReplayLibrary.Save(file)!;
            // Marked straight after its save, before later saves push it past the limit.
            if (k == 0) { first = path; ReplayLibrary.Keep(path, true); }
        }
        var list = ReplayLibrary.List();
        Assert.Equal(21, list.Count);
        Assert.Contains(list, e => e.Path == first && e.Kept);
        Assert.Equal(new DateTime(2026, 1, 1, 0, 22, 0, DateTimeKind.Utc), list[0].Date);
    }

    /// <summary>Where the race was saved, once the save has finished.</summary>
    internal static string? SavedPath(ReplayManager replay) => replay.saving!.GetAwaiter().GetResult();

    /// <summary>A small replay of a real track and vehicle: a car standing on the first track's grid.</summary>
    internal static ReplayFile SavedFile(int frames)
    {
        // The default track and vehicle are ones the game has, so CheckPlayable accepts the file
        // until a test changes a name.
        var file = new ReplayFile { track = TrackLibrary.DefaultTrack, raceType = "Circuit", laps = 1 };
        var racer = new ReplayFile.Racer { name = "You", vehicle = VehicleTemplates.DefaultVehicle, isPlayer = true, position = 1, status = "Finished", frames = new VehicleState[frames] };
        // Frame i lies at z = i * 0.1, for example 0.3 for frame 3, so no two frames are equal.
        for (int i = 0; i < frames; i++)
            racer.frames[i] = new VehicleState(new System.Numerics.Vector3(0f, 1f, i * 0.1f), System.Numerics.Quaternion.Identity, default, default, 1f, 0f, 0f, 0f);
        file.racers.Add(racer);
        return file;
    }
}
