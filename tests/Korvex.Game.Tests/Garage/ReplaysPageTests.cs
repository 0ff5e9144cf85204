/*
 * Drives the garage's replays page in a test engine, from an empty list to watching a replay and
 * coming back. Save writes replay files with fixed dates, and OpenPage opens the garage, walks to
 * the page and checks that it is shown. Files a test needs are written in the prepare callback, so
 * they exist by the time the page lists them. Tests then call the page's own handlers, or feed a
 * key, and compare the rows, the focus and the files on disk. Changes that take several frames
 * must be settled before they are checked.
 */
using Korvex.Engine;
using Korvex.Engine.UI;
using Korvex.Game.Tests.Replay;
using static Korvex.Game.Tests.GarageWorld;

namespace Korvex.Game.Tests;

public class ReplaysPageTests
{
    /// <summary>
    /// A fixed UTC moment rather than the clock, so that subtracting it from an entry's date gives
    /// back the minutes passed to Save.
    /// </summary>
    internal static readonly DateTime Start = new(2026, 3, 1, 9, 0, 0, DateTimeKind.Utc);

    /// <summary>Saves a small playable replay raced <paramref name="minutes"/> after <see cref="Start"/>.</summary>
    internal static string Save(int minutes, string raceType = "Circuit", int position = 1, int frames = 3)
    {
        // SavedFile supplies a replay with at least one racer; the lines below overwrite only what
        // the page shows or sorts by.
        var file = ReplayTests.SavedFile(frames);
        file.date = Start.AddMinutes(minutes);
        file.raceType = raceType;
        file.racers[0].position = position;
        // The rival takes the other place of a two-racer field: position 1 gives it 2, and 2 gives
        // it 1. Both racers share one frames object, so their recordings have the same length.
        file.racers.Add(new ReplayFile.Racer { name = "Rival", vehicle = VehicleTemplates.DefaultVehicle, position = position == 1 ? 2 : 1, frames = file.racers[0].frames });
        return ReplayLibrary.Save(file)!;
    }

    /// <summary>
    /// Gets a test onto the page with its panel fully shown. The two asserts make a failure to
    /// arrive show up here and not as a puzzling row mismatch later. Pass file set-up as prepare;
    /// files written after this call are not part of the list the page opened with.
    /// </summary>
    private static MenuManager OpenPage(GameTestEngine t, Action? prepare = null)
    {
        var menu = Open(t, prepare);
        Do(t, menu, menu.Replays);
        Assert.Equal(MenuManager.State.Replays, menu.state);
        Assert.Equal(PanelPhase.Shown, menu.replaysPanel!.Phase);
        return menu;
    }

    /// <summary>
    /// A row counts as shown when the object of its watch button is active. The array has one entry
    /// per row slot, used or not, so its length does not depend on the number of replays.
    /// </summary>
    private static bool[] RowsShown(MenuManager menu) => menu.replayRows.Select(r => r.watch!.SceneObject.ActiveSelf).ToArray();

    [Fact]
    public void No_replays_shows_the_empty_text_with_back_focused_and_escape_returns_to_the_main_panel()
    {
        using var t = new GameTestEngine();
        var menu = OpenPage(t);
        Assert.True(menu.replaysEmpty!.SceneObject.ActiveSelf);
        Assert.Equal(MenuManager.NoReplaysText, menu.replaysEmpty.Text);
        Assert.All(RowsShown(menu), Assert.False);
        // With no row to select, the focus has to land on Back, or keyboard and gamepad players
        // would have nothing to act on.
        Assert.Same(menu.replaysBack, t.Engine.UI.Selected);
        Assert.False(menu.replaysNext!.SceneObject.ActiveSelf || menu.replaysPrevious!.SceneObject.ActiveSelf);
        // Nothing to watch, keep or delete: presses on hidden rows do nothing.
        menu.WatchReplay(0);
        // The check after this shows that an empty row does not even open the delete prompt.
        menu.DeleteReplay(0);
        Assert.False(PromptOpen(menu));
        Escape(t);
        Settle(t, menu);
        Assert.Equal(MenuManager.State.Main, menu.state);
        Assert.False(menu.replaysPanel!.SceneObject.ActiveSelf);
        Assert.True(menu.mainPanel!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Replays_are_listed_newest_first_a_page_at_a_time_with_date_track_race_type_and_place()
    {
        using var t = new GameTestEngine();
        var menu = OpenPage(t, () =>
        {
            // Saved out of order; the seventh is the newest.
            foreach (int m in new[] { 3, 0, 6, 1, 5, 2 }) Save(m);
            Save(10, "LapKnockout", position: 2);
        });
        Assert.False(menu.replaysEmpty!.SceneObject.ActiveSelf);
        Assert.Equal(7, menu.replayEntries.Count);
        // Seven saves at distinct minutes come back in falling order, whatever order they were
        // written in.
        Assert.Equal([10, 6, 5, 3, 2, 1, 0], menu.replayEntries.Select(e => (int)(e.Date - Start).TotalMinutes));
        Assert.All(RowsShown(menu), Assert.True);
        var top = menu.replayRows[0];
        // The page shows local time, so the expected text converts too and the test passes in
        // whatever time zone it runs. The invariant culture fixes the month's short name.
        string date = Start.AddMinutes(10).ToLocalTime().ToString("d MMM yyyy HH:mm", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(date + " · Harbour Ring · Lap Knockout", top.text!.Text);
        Assert.Equal("2nd of 2", top.position!.Text);
        // Row 1 is the save at minute 6, which kept the default position of 1.
        Assert.Equal("1st of 2", menu.replayRows[1].position!.Text);
        // Seven replays over five rows make two pages, 5 + 2.
        Assert.Equal("1 / 2", menu.replaysPage!.Text);
        Assert.False(menu.replaysPrevious!.Interactable);

        // The next page (a button, the wheel or Page Down) holds the two oldest; it goes no further.
        t.Engine.Input.Feed.Press(Key.PageDown);
        // One frame has to see the key down and the next has to see it up, so that it counts as a
        // single press and turns one page.
        t.Step();
        t.Engine.Input.Feed.Release(Key.PageDown);
        t.Step();
        Assert.Equal(1, menu.replayPageIndex);
        Assert.Equal([true, true, false, false, false], RowsShown(menu));
        // Page 1 starts at entry 5 of the list 10, 6, 5, 3, 2, 1, 0, which is the replay of minute
        // 1.
        Assert.Equal(Start.AddMinutes(1), menu.ReplayInRow(0)!.Date);
        Assert.Same(menu.replayRows[0].watch, t.Engine.UI.Selected);
        // The argument is a step, not a page number. On the last page a step forward changes
        // nothing, so the text below still reads 2 / 2.
        menu.ReplayPage(1);
        Assert.Equal(("2 / 2", false, true), (menu.replaysPage.Text, menu.replaysNext!.Interactable, menu.replaysPrevious.Interactable));
        menu.ReplayPage(-1);
        Assert.Equal(0, menu.replayPageIndex);
    }

    [Fact]
    public void Keep_marks_the_row_and_delete_asks_first_then_removes_that_replay_and_nothing_else()
    {
        using var t = new GameTestEngine();
        // Declared out here because the callback fills them in while the garage opens, and the
        // asserts need them afterwards.
        string[] paths = [];
        string notes = "";
        var menu = OpenPage(t, () =>
        {
            // Saved newest first, so the index in paths equals the row index: minute 2 is row 0,
            // minute 1 row 1 and minute 0 row 2.
            paths = [Save(2), Save(1), Save(0)];
            // A file that is not a replay, put in the same folder to show that deleting leaves it
            // alone.
            notes = Path.Combine(ReplayLibrary.Folder!, "notes.txt");
            File.WriteAllText(notes, "mine");
        });
        var row = menu.replayRows[1];
        Assert.False(row.keptMark!.ActiveSelf);
        menu.KeepReplay(1);
        // The kept state lives on disk as a second file, named by adding KeepExtension to the
        // replay's full path. Deleting the replay must therefore remove both files.
        Assert.True(File.Exists(paths[1] + ReplayLibrary.KeepExtension));
        Assert.Equal((true, "Kept"), (row.keptMark.ActiveSelf, row.keepCaption!.Text));
        Assert.True(menu.replayEntries[1].Kept);

        // Deleting the kept one: cancel first, then accept.
        Do(t, menu, () => menu.DeleteReplay(1));
        Assert.True(PromptOpen(menu));
        Assert.Equal(MenuManager.DeleteReplayText, menu.promptText!.Text);
        Do(t, menu, menu.cancel!.OnClick.Invoke);
        Assert.False(PromptOpen(menu));
        Assert.True(File.Exists(paths[1]));
        Do(t, menu, () => menu.DeleteReplay(1));
        menu.accept!.OnClick.Invoke();
        // Accept is pressed twice before the page settles. If the second press also deleted, the
        // replay that moved up into row 1 would go too; the checks on paths[2] below would catch
        // that.
        menu.accept.OnClick.Invoke();
        Settle(t, menu);
        Assert.False(PromptOpen(menu));
        Assert.False(File.Exists(paths[1]));
        Assert.False(File.Exists(paths[1] + ReplayLibrary.KeepExtension));
        Assert.True(File.Exists(paths[0]) && File.Exists(paths[2]) && File.ReadAllText(notes) == "mine");
        Assert.Equal([paths[0], paths[2]], menu.replayEntries.Select(e => e.Path));
        // The row that took its place has the focus; the page stays.
        Assert.Equal(MenuManager.State.Replays, menu.state);
        // Row 1 now holds paths[2], the entry that followed the deleted one.
        Assert.Same(menu.replayRows[1].watch, t.Engine.UI.Selected);

        menu.KeepReplay(0);
        // Keeping works as a toggle: the first call adds the mark and the second takes it off,
        // together with its file.
        menu.KeepReplay(0);
        Assert.False(File.Exists(paths[0] + ReplayLibrary.KeepExtension));
        Assert.False(menu.replayRows[0].keptMark!.ActiveSelf);
    }

    [Fact]
    public void An_unreadable_or_damaged_replay_shows_as_unplayable_with_its_reason_and_the_page_keeps_working()
    {
        using var t = new GameTestEngine();
        string good = "", cut = "", broken = "";
        var menu = OpenPage(t, () =>
        {
            good = Save(0);
            // Readable header, frames cut short: found out only when watched.
            cut = Save(1, frames: 400);
            var bytes = File.ReadAllBytes(cut);
            // Only the last ten bytes are lost. The header at the front stays whole, so the list
            // can still show this replay's date and place.
            File.WriteAllBytes(cut, bytes[..(bytes.Length - 10)]);
            broken = Path.Combine(ReplayLibrary.Folder!, "20260301-091000-x" + ReplayFile.Extension);
            File.WriteAllText(broken, "not a replay");
            // The date in the name (minute 10) and this write time (minute 30) are both later than
            // the other two replays, so this file sorts first by either. Without this line its
            // write time would come from the machine's clock.
            File.SetLastWriteTimeUtc(broken, Start.AddMinutes(30));
        });
        Assert.True(menu.replayEntries.Select(e => e.Path).SequenceEqual([broken, cut, good]), string.Join("\n", menu.replayEntries.Select(e => Path.GetFileName(e.Path) + " " + e.Date.ToString("o"))));
        // The damaged replay in row 1 still looks normal here, because listing has not met its
        // missing frames.
        Assert.Equal(("unplayable", "1st of 2", "1st of 2"), (menu.replayRows[0].position!.Text, menu.replayRows[1].position!.Text, menu.replayRows[2].position!.Text));

        // Chosen, the unreadable row says why.
        menu.replayRows[0].watch!.Select();
        // The reason appears once a frame has passed with the row selected.
        t.Step();
        Assert.Contains("not a Korvex replay file", menu.replaysMessage!.Text);
        menu.WatchReplay(0);
        Assert.Contains("not a Korvex replay file", menu.replaysMessage.Text);

        menu.WatchReplay(1);
        Settle(t, menu);
        Assert.Equal(MenuManager.State.Replays, menu.state);
        // A replay left pending would be picked up by the next race scene, so a failed load must
        // leave none behind.
        Assert.Null(ReplayManager.pending);
        Assert.Contains("cut short", menu.replaysMessage.Text);
        // The failed attempt changes the row from "1st of 2" to unplayable, so the player sees
        // which one it was.
        Assert.Equal("unplayable", menu.replayRows[1].position!.Text);
        Assert.Single(t.Engine.Log.Lines, l => l.Message.Contains("cannot be played: the replay file is cut short"));

        // The rest of the page goes on: the good one is kept, the broken one deleted; no file changed otherwise.
        menu.KeepReplay(2);
        Do(t, menu, () => menu.DeleteReplay(0));
        Do(t, menu, menu.accept!.OnClick.Invoke);
        Assert.False(File.Exists(broken));
        Assert.True(File.Exists(cut) && File.Exists(good + ReplayLibrary.KeepExtension));
        Assert.Equal(GameSetup.MenuSceneName, t.Engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Watching_a_replay_plays_it_in_the_race_scene_and_comes_back_to_the_page()
    {
        using var t = new GameTestEngine();
        string older = "";
        var menu = OpenPage(t, () =>
        {
            older = Save(0, frames: 150);
            // These newer replays fill the first page exactly and push the older one to page 1,
            // row 0.
            for (int m = 1; m <= MenuManager.ReplayRowsPerPage; m++) Save(m, frames: 3);
        });
        // The oldest is on the second page.
        menu.ReplayPage(1);
        Do(t, menu, () => menu.WatchReplay(0));
        Assert.True(t.RunUntil(() => ReplayManager.instance is { replayState: ReplayManager.ReplayState.Playing }, 600));
        var replay = ReplayManager.instance!;
        Assert.Equal(GameSetup.RaceSceneName, t.Engine.Scenes.ActiveScene.Name);
        Assert.Equal(Start, replay.watchingFile!.date);
        Assert.Equal(RaceManager.RaceState.Replay, RaceManager.instance!._raceState);
        // The pending replay is used up once it plays, so a later race scene does not start it
        // again.
        Assert.Null(ReplayManager.pending);

        // At its end the garage comes back, on the page and row of that replay, and nothing new was saved.
        Assert.True(t.RunUntil(() => MenuManager.Instance is { state: MenuManager.State.Replays } m && m.replaysPanel!.Phase == PanelPhase.Shown, 900));
        Assert.Equal(GameSetup.MenuSceneName, t.Engine.Scenes.ActiveScene.Name);
        // Looked up afresh because the garage scene was loaded again; the menu held from before
        // belongs to the earlier load.
        var back = MenuManager.Instance!;
        // The same count as before watching, so the run through the race scene recorded no replay
        // of its own.
        Assert.Equal(MenuManager.ReplayRowsPerPage + 1, back.replayEntries.Count);
        Assert.Equal((1, older), (back.replayPageIndex, back.ReplayInRow(0)!.Path));
        Assert.Same(back.replayRows[0].watch, t.Engine.UI.Selected);
        // A later start of the garage opens on its main panel.
        t.Engine.Scenes.LoadScene(GameSetup.MenuScene);
        t.RunUntil(() => MenuManager.Instance is { state: not MenuManager.State.Loading }, 300);
        Assert.Equal(MenuManager.State.Main, MenuManager.Instance!.state);
    }

    [Fact]
    public void Entering_the_page_shows_an_interstitial_first_as_the_other_panels_do()
    {
        using var t = new GameTestEngine();
        var menu = OpenWithAds(t);
        var screen = t.Engine.AdNetworks.Screen;
        menu.Replays();
        Assert.True(t.SettleAds(() => screen.Current != null));
        // Gives the panel a few frames in which it could wrongly open behind the ad; it has to
        // wait until the ad is closed.
        t.Step(5);
        Assert.False(menu.replaysPanel!.SceneObject.ActiveSelf);
        screen.Close();
        Assert.True(t.SettleAds(() => menu.replaysPanel!.Phase == PanelPhase.Shown));
        Assert.Equal(MenuManager.State.Replays, menu.state);
    }
}
