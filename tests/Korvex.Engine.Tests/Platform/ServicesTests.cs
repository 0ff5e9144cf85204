/*
 * Covers four small engine services: events, seeded random numbers, data folders and the log. The
 * event, random and path tests use the objects directly, while the log test needs a running engine
 * because the static Debug calls end up in that engine's log.
 */
using Korvex.Engine;

namespace Korvex.Engine.Tests.Platform;

public class ServicesTests
{
    [Fact]
    public void Events_tolerate_listener_changes_while_raising()
    {
        var e = new GameEvent();
        var calls = new List<string>();
        Action? second = null;
        // While the event is being raised, this listener removes the one after it and adds a new
        // one. The raise under way must still call "second" and must not call "late".
        Action first = () => { calls.Add("first"); e.RemoveListener(second!); e.AddListener(() => calls.Add("late")); };
        second = () => calls.Add("second");
        e.AddListener(first);
        e.AddListener(second);
        e.Invoke();
        Assert.Equal(new[] { "first", "second" }, calls); // changes apply from the next raise
        calls.Clear();
        e.RemoveAllListeners();
        e.Invoke();
        Assert.Empty(calls);
    }

    [Fact]
    public void Random_ranges_keep_their_bounds_and_seeds_repeat()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        var seenExclusive = new HashSet<int>();
        var seenInclusive = new HashSet<int>();
        // With 5000 draws over three or four values, a value missing from a set means a wrong
        // bound, not bad luck.
        for (int i = 0; i < 5000; i++)
        {
            int x = a.Range(2, 5);
            Assert.Equal(x, b.Range(2, 5));
            seenExclusive.Add(x);
            seenInclusive.Add(a.RangeInclusive(2, 5));
            float f = a.Range(-1f, 1f);
            Assert.InRange(f, -1f, 1f);
            // Generator b repeats a's other two draws and discards them; without this the
            // sequences would drift apart and the next comparison would fail.
            b.RangeInclusive(2, 5); b.Range(-1f, 1f);
        }
        Assert.Equal(new[] { 2, 3, 4 }, seenExclusive.Order());
        Assert.Equal(new[] { 2, 3, 4, 5 }, seenInclusive.Order());
        Assert.Equal(3, a.Range(3, 3)); // an empty range gives its lower bound
    }

    [Fact]
    public void Data_paths_follow_the_override_and_the_desktop_conventions()
    {
        var under = DataPaths.FromEnvironment("/tmp/kvx");
        Assert.Equal("/tmp/kvx/config", under.ConfigDirectory);
        Assert.Equal("/tmp/kvx/data", under.DataDirectory);
        // With the variable set, the default folders would not follow the desktop conventions, so
        // this half is skipped.
        if (Environment.GetEnvironmentVariable(DataPaths.EnvironmentVariable) is null)
        {
            var d = DataPaths.FromEnvironment();
            Assert.EndsWith(Path.Combine("korvex"), d.ConfigDirectory);
            Assert.EndsWith(Path.Combine("korvex"), d.DataDirectory);
            Assert.NotEqual(d.ConfigDirectory, d.DataDirectory);
        }
    }

    [Fact]
    public void Log_lines_are_captured_and_written_to_the_log_file()
    {
        string path;
        using (var t = new TestEngine())
        {
            Debug.LogWarning("Please add a player vehicle!");
            Assert.Contains(new LogLine(LogLevel.Warning, "Please add a player vehicle!"), t.Engine.Log.Lines);
            path = Path.Combine(t.Engine.Paths.LogDirectory, "korvex.log");
            t.Engine.Log.Dispose();
            Assert.Contains("WARNING Please add a player vehicle!", File.ReadAllText(path));
        }
    }
}
