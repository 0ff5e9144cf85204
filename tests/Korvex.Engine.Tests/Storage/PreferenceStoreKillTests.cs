using System.Diagnostics;

namespace Korvex.Engine.Tests.Storage;

/// <summary>
/// A real child process (tests/Korvex.StoreWriter) writes rounds of values into a store and is killed in the middle;
/// the store it leaves must open cleanly and hold, for every key, the value of a round it had started.
/// </summary>
public class PreferenceStoreKillTests
{
    [Fact]
    public void A_writer_killed_in_the_middle_of_a_stream_of_writes_leaves_an_old_or_new_value()
    {
        using var t = new TestEngine();
        string dataDir = Path.Combine(t.Directory, "child");
        var paths = DataPaths.Under(dataDir);
        string store = Path.Combine(paths.ConfigDirectory, PreferenceStore.FileName);
        int next = 0;

        // Odd rounds kill at a scattered moment; even rounds watch the folder and kill while a write is visibly under
        // way (a temporary file appears, or the store file itself is touched), the moment that breaks a
        // store written in place.
        var random = new Random(4);
        for (int round = 0; round < 10; round++)
        {
            int lastReported = RunAndKill(dataDir, next, killAfterRounds: 1 + round % 3, extraDelayMs: random.Next(0, 40),
                killDuringWrite: round % 2 == 0 ? paths.ConfigDirectory : null);

            var reopened = new PreferenceStore(store, t.Engine.Log);
            Assert.Empty(t.Engine.Log.Lines); // no corrupt file was found
            int counter = reopened.GetInt("counter", -1);
            Assert.InRange(counter, lastReported, lastReported + 2);
            // Each key is written on its own, so "text" and "volume" belong to this round or the one before.
            int textRound = int.Parse(reopened.GetString("text").Split('\n')[0]["round ".Length..], System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(StoreText(textRound), reopened.GetString("text"));
            Assert.InRange(textRound, counter - 1, counter);
            float volume = reopened.GetFloat("volume");
            Assert.InRange(volume, textRound - 1 + 0.25f, textRound + 0.25f);
            Assert.Equal(0.25f, volume - MathF.Floor(volume));
            Assert.Empty(Directory.GetFiles(paths.ConfigDirectory, "preferences.corrupt-*"));
            next = counter + 1;
        }
        // A killed game never locks the player out: the system let go of its hold on the folder.
        using (var nextRun = new EngineContext(new EngineOptions { Paths = paths, LogToConsole = false, LogToFile = false }))
            Assert.True(nextRun.Prefs.HasKey("counter"));
        // Temporary files of killed writes are cleared when the store is opened.
        _ = new PreferenceStore(store);
        Assert.Empty(Directory.GetFiles(paths.ConfigDirectory, "*" + AtomicFile.TempSuffix));
    }

    private static void WaitForWriteInProgress(string folder)
    {
        var store = new FileInfo(Path.Combine(folder, PreferenceStore.FileName));
        DateTime seen = store.Exists ? store.LastWriteTimeUtc : default;
        var limit = Stopwatch.StartNew();
        while (limit.Elapsed < TimeSpan.FromSeconds(2))
        {
            store.Refresh();
            if (store.Exists && store.LastWriteTimeUtc != seen) return;
            if (Directory.EnumerateFiles(folder).Any(f => Path.GetFileName(f) != PreferenceStore.FileName)) return;
        }
    }

    private static string StoreText(int n) => string.Concat(Enumerable.Repeat($"round {n}\n", 250_000));

    /// <summary>Starts the writer, kills it once it has reported <paramref name="killAfterRounds"/> rounds; returns the last round it reported.</summary>
    private static int RunAndKill(string dataDir, int start, int killAfterRounds, int extraDelayMs, string? killDuringWrite)
    {
        string writer = Path.Combine(AppContext.BaseDirectory, "Korvex.StoreWriter.dll");
        Assert.True(File.Exists(writer), $"{writer} is missing: the test project references the writer project");
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true, // read only after the writer has ended
            UseShellExecute = false,
        };
        info.ArgumentList.Add(writer);
        info.ArgumentList.Add(dataDir);
        info.ArgumentList.Add(start.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var child = Process.Start(info)!;
        int last = start - 1;
        int reported = 0;
        try
        {
            var deadline = Stopwatch.StartNew();
            while (reported < killAfterRounds)
            {
                string? line = child.StandardOutput.ReadLine();
                if (line == null) Assert.Fail($"the writer stopped early: {child.StandardError.ReadToEnd()}");
                last = int.Parse(line!, System.Globalization.CultureInfo.InvariantCulture);
                reported++;
                Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(60), "the writer is far too slow");
            }
            if (killDuringWrite != null) WaitForWriteInProgress(killDuringWrite);
            else if (extraDelayMs > 0) Thread.Sleep(extraDelayMs);
        }
        finally
        {
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
        }
        // Lines written before the kill but not read yet still count as reported.
        string rest = child.StandardOutput.ReadToEnd();
        foreach (var l in rest.Split('\n', StringSplitOptions.RemoveEmptyEntries)) last = int.Parse(l, System.Globalization.CultureInfo.InvariantCulture);
        return last;
    }
}
