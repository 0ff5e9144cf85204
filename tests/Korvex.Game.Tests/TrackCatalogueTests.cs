using System.Text.Json;
using Korvex.Engine;

namespace Korvex.Game.Tests;

public class TrackCatalogueTests
{
    [Fact]
    public void Tracks_are_listed_in_the_order_they_open_and_locked_ones_say_how_to_open_them()
    {
        using var t = new GameTestEngine();
        var all = TrackCatalogue.All();
        Assert.Equal(["harbour-ring", "kestrel-pass", "sandstone-rally"], all.Select(i => i.name));
        Assert.Equal(["Harbour Ring", "Kestrel Pass", "Sandstone Rally"], all.Select(i => i.displayName));
        Assert.Equal([false, true, true], all.Select(i => i.locked));
        Assert.Equal(["", "Win a race on Harbour Ring", "Win a race on Kestrel Pass"], all.Select(i => i.unlockHint));
        Assert.All(all, i => Assert.InRange(i.length, 2000f, 4000f));

        Preferences.SetInt(RaceRewardTables.TrackUnlockKey("kestrel-pass"), 1);
        var now = TrackCatalogue.All();
        Assert.False(now[1].locked);
        Assert.Equal("", now[1].unlockHint);
        Assert.True(now[2].locked);
        Assert.True(TrackCatalogue.IsUnlocked("kestrel-pass"));
        Assert.False(TrackCatalogue.IsUnlocked("sandstone-rally"));
        Assert.False(TrackCatalogue.IsUnlocked("moon-base"));
        // Any other stored value is not an unlock.
        Preferences.SetInt(RaceRewardTables.TrackUnlockKey("sandstone-rally"), 7);
        Assert.True(TrackCatalogue.Find("sandstone-rally")!.locked);
    }

    [Fact]
    public void A_map_outline_fills_the_picture_keeping_the_shape_and_draws_into_a_texture()
    {
        using var t = new GameTestEngine();
        foreach (var info in TrackCatalogue.All())
        {
            var o = info.outline;
            Assert.Equal(TrackCatalogue.OutlinePoints, o.Length);
            Assert.All(o, p => { Assert.InRange(p.X, 0f, 1f); Assert.InRange(p.Y, 0f, 1f); });
            // The longer side spans the whole picture.
            float spanX = o.Max(p => p.X) - o.Min(p => p.X), spanY = o.Max(p => p.Y) - o.Min(p => p.Y);
            Assert.Equal(1f, MathF.Max(spanX, spanY), 2);
            // Neighbouring points are close: the outline is one closed line, not a scatter.
            for (int k = 0; k < o.Length; k++) Assert.True(System.Numerics.Vector2.Distance(o[k], o[(k + 1) % o.Length]) < 0.08f);

            var tex = TrackCatalogue.MapTexture(info, 64, new Color32(255, 140, 0), new Color32(10, 10, 20));
            int lit = 0;
            for (int y = 0; y < 64; y++) for (int x = 0; x < 64; x++) if (tex.GetPixel(x, y).R == 255) lit++;
            Assert.InRange(lit, 60, 64 * 64 / 3);
        }
        // The mountain pass's figure of eight is taller than wide; the harbour wider than deep: the maps differ.
        var kestrel = TrackCatalogue.Find("kestrel-pass")!.outline;
        Assert.NotEqual(kestrel, TrackCatalogue.Find("harbour-ring")!.outline);
    }

    [Fact]
    public void Winning_on_a_track_pays_the_next_tracks_unlock_with_every_first_place()
    {
        using var t = new GameTestEngine();
        var harbour = TrackLibrary.Load("harbour-ring");
        var tables = RaceRewardTables.AllFor(harbour);
        TrackCatalogue.AddUnlockRewards(tables, "harbour-ring");
        Assert.Equal(RaceRewardTables.TrackUnlockKey("kestrel-pass"), tables[RaceManager.RaceType.Circuit][0].trackUnlock);
        Assert.Equal(RaceRewardTables.TrackUnlockKey("kestrel-pass"), tables[RaceManager.RaceType.Drift][0].trackUnlock);
        Assert.All(tables.Values.Where(l => l.Count > 1), l => Assert.Equal("", l[1].trackUnlock));

        var last = RaceRewardTables.AllFor(TrackLibrary.Load("sandstone-rally"));
        TrackCatalogue.AddUnlockRewards(last, "sandstone-rally");
        Assert.All(last.Values.SelectMany(l => l), r => Assert.Equal("", r.trackUnlock));
    }

    [Fact]
    public void A_race_won_on_Harbour_Ring_opens_Kestrel_Pass()
    {
        using var t = new GameTestEngine();
        PreferenceKeys.Track.Set("harbour-ring");
        PreferenceKeys.Opponents.Set(1);
        t.Engine.Scenes.LoadScene(GameSetup.RaceScene);
        t.Step();
        var race = RaceManager.instance!;
        Assert.Equal("harbour-ring", race.trackName);
        var player = SceneObject.FindAll<Statistics>().Single(s => s.CompareTag("Player"));
        player.rank = 1;
        race.EndRace(1);
        Assert.Equal(1, Preferences.GetInt(RaceRewardTables.TrackUnlockKey("kestrel-pass")));
        Assert.False(TrackCatalogue.Find("kestrel-pass")!.locked);
    }
}

public class PlayerTrackTests
{
    private static string Folder(GameTestEngine t)
    {
        string folder = Path.Combine(t.Engine.Paths.DataDirectory, TrackLibrary.PlayerFolderName);
        Directory.CreateDirectory(folder);
        return folder;
    }

    [Fact]
    public void A_track_file_of_the_players_own_is_listed_raced_and_kept_apart_from_the_shipped_ones()
    {
        using var t = new GameTestEngine();
        string folder = Folder(t);
        File.WriteAllText(Path.Combine(folder, "my-loop.json"), TrackLibrary.ReadText("tracks/harbour-ring.json").Replace("\"Harbour Ring\"", "\"My Loop\"", StringComparison.Ordinal));
        // A file named like a shipped track does not replace it.
        File.WriteAllText(Path.Combine(folder, "kestrel-pass.json"), "{");
        Assert.Equal(["harbour-ring", "kestrel-pass", "sandstone-rally", "my-loop"], TrackLibrary.Names);
        Assert.Equal("My Loop", TrackCatalogue.Find("my-loop")!.displayName);
        Assert.False(TrackCatalogue.Find("my-loop")!.locked);
        Assert.Equal("Kestrel Pass", TrackLibrary.Load("kestrel-pass").name);

        PreferenceKeys.Track.Set("my-loop");
        t.Engine.Scenes.LoadScene(GameSetup.RaceScene);
        Assert.Equal("my-loop", RaceManager.instance!.trackName);
        Assert.NotNull(SceneObject.Find("Track My Loop"));
    }

    [Fact]
    public void A_broken_track_is_refused_with_the_checkers_message_and_the_race_goes_to_the_first_track()
    {
        using var t = new GameTestEngine();
        string folder = Folder(t);
        // Harbour Ring with its checkpoints in the wrong order.
        string broken = TrackLibrary.ReadText("tracks/harbour-ring.json").Replace("{ \"at\": 300, \"type\": \"Speedtrap\" }", "{ \"at\": 3000, \"type\": \"Speedtrap\" }", StringComparison.Ordinal);
        File.WriteAllText(Path.Combine(folder, "broken-ring.json"), broken);
        var e = Assert.Throws<FormatException>(() => TrackLibrary.Load("broken-ring"));
        Assert.StartsWith("Track 'broken-ring' is broken: ", e.Message);
        Assert.Contains("at 3000 m: checkpoint 1 lies off the lap", e.Message);
        Assert.Contains("at 500 m: checkpoint 2 comes before checkpoint 1", e.Message);
        Assert.Null(TrackCatalogue.Find("broken-ring"));

        PreferenceKeys.Track.Set("broken-ring");
        t.Engine.Scenes.LoadScene(GameSetup.RaceScene);
        Assert.Equal(TrackLibrary.DefaultTrack, RaceManager.instance!.trackName);
        Assert.Contains(t.Engine.Log.Lines, l => l.Message.StartsWith(e.Message, StringComparison.Ordinal) && l.Message.EndsWith("Racing on harbour-ring instead.", StringComparison.Ordinal));

        // The command line refuses it too (in a data folder of its own: one game uses a folder at a time).
        string other = Path.Combine(t.Directory, "other");
        Directory.CreateDirectory(Path.Combine(DataPaths.Under(other).DataDirectory, TrackLibrary.PlayerFolderName));
        File.WriteAllText(Path.Combine(DataPaths.Under(other).DataDirectory, TrackLibrary.PlayerFolderName, "broken-ring.json"), broken);
        var stderr = new StringWriter();
        int code = Korvex.App.Program.Run(["--race", "Circuit", "--track", "broken-ring", "--headless", "--data-dir", other], TextWriter.Null, stderr);
        Assert.Equal(2, code);
        Assert.Contains("korvex: option --track: " + e.Message, stderr.ToString());
    }
}

/// <summary>
/// The track read ahead at start is one for the whole process: these tests run alone, so that no other test's race
/// takes it over in between.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TrackReadingCollection
{
    public const string Name = "Track reading ahead";
}

[Collection(TrackReadingCollection.Name)]
public class TrackReadingAheadTests
{
    [Fact]
    public void The_locks_read_ahead_without_an_engine_are_the_catalogue_s_and_a_preloaded_track_is_the_one_read_on_the_spot()
    {
        // The start-up worker has no engine: the locks it reads must be those the race would read itself.
        List<TrackInfo>? ahead = null;
        var worker = new Thread(() => ahead = TrackCatalogue.ReadShippedLocks());
        worker.Start();
        worker.Join();
        using var t = new GameTestEngine();
        Assert.NotNull(ahead);
        Assert.Equal(TrackCatalogue.All().Select(i => (i.name, i.displayName, i.unlockedBy)).Order(), ahead.Select(i => (i.name, i.displayName, i.unlockedBy)).Order());

        // A track read ahead is taken over by the next load of it, once, and is the track as read on the spot. The
        // reading ahead is one for the process: one left waiting by a command line run elsewhere is taken first.
        if (TrackLibrary.PreloadWaiting is { } waiting) TrackLibrary.Load(waiting);
        TrackLibrary.Preload("kestrel-pass");
        Assert.Equal("kestrel-pass", TrackLibrary.PreloadWaiting);
        var preloaded = TrackLibrary.Load("kestrel-pass");
        Assert.Null(TrackLibrary.PreloadWaiting);
        var fresh = TrackLibrary.Load("kestrel-pass");
        Assert.NotSame(preloaded, fresh);
        Assert.Equal(JsonSerializer.Serialize(fresh, TrackJsonContext.Default.TrackDefinition), JsonSerializer.Serialize(preloaded, TrackJsonContext.Default.TrackDefinition));
    }
}
