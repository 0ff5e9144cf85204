/*
 * Runs whole engines against a temporary folder and reads back the log files they leave. One test
 * starts several engines in turn on the same paths to see old logs rotate out. The other makes the
 * disk refuse writes midway through a run and checks that logging carries on in memory.
 */
namespace Korvex.Engine.Tests.Platform;

public class LogTests
{
    [Fact]
    public void The_logs_of_the_previous_runs_are_kept_beside_the_current_one()
    {
        using var t = new TestEngine();
        var options = new EngineOptions { Paths = t.Engine.Paths, LogToConsole = false };
        t.Host.Dispose(); // the test's own engine leaves the folder to the runs below
        for (int run = 1; run <= Log.PreviousRunsKept + 3; run++)
        {
            using var engine = new EngineContext(options);
            engine.Log.Info($"run {run}");
        }
        int last = Log.PreviousRunsKept + 3;
        // Age 0 is the newest run and holds the highest number, so the three oldest of the runs
        // must be gone.
        for (int ago = 0; ago <= Log.PreviousRunsKept; ago++)
            Assert.Contains($"run {last - ago}", File.ReadAllText(Log.PreviousRunPath(t.Engine.Paths, ago)));
        Assert.Equal(Log.PreviousRunsKept + 1, Directory.GetFiles(t.Engine.Paths.LogDirectory, "*.log").Length);
    }

    [Fact]
    public void A_log_file_that_cannot_be_written_is_dropped_and_the_game_goes_on()
    {
        var disk = new FullDisk();
        using var t = new TestEngine();
        var options = new EngineOptions
        {
            Paths = DataPaths.Under(Path.Combine(t.Directory, "run")),
            LogToConsole = false,
            CaptureLog = true,
            WrapWrites = disk.Wrap,
        };
        using var engine = new EngineContext(options);
        engine.Log.Info("written");
        disk.Full = true;
        for (int k = 0; k < 3; k++) engine.Log.Warning("not written");
        disk.Full = false;
        engine.Log.Info("after");
        // 1 + 3 + 1 messages are captured, so losing the file neither drops a line nor adds one.
        Assert.Equal(5, engine.Log.Lines.Count);
        engine.Log.Dispose();
        string text = File.ReadAllText(Log.PreviousRunPath(engine.Paths, 0));
        Assert.Contains("written", text);
        Assert.DoesNotContain("not written", text);
    }
}
