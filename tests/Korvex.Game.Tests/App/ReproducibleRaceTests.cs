using System.Diagnostics;

namespace Korvex.Game.Tests;

/// <summary>
/// A seeded headless race gives the same results in separate processes: the physics library's hash sets are seeded
/// per process, so two runs inside one test process could not show an order that depends on them.
/// </summary>
public class ReproducibleRaceTests
{
    private static string RunProcess(params string[] args) => RunGame(null, args).Output;

    /// <summary>The game in a process of its own with a data folder of its own; fails unless it exits 0.</summary>
    internal static (string Output, string Errors) RunGame(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        string exe = typeof(Korvex.App.Program).Assembly.Location;
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        start.ArgumentList.Add(exe);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var dir = new TestFolder();
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(dir);
        using var p = Process.Start(start)!;
        var stderr = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the race did not end");
        Assert.True(p.ExitCode == 0, stderr.Result);
        return (output, stderr.Result);
    }

    /// <summary>The results without the wall time, which differs by nature.</summary>
    private static string[] Results(string output)
        => output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => l.StartsWith("result:", StringComparison.Ordinal) || l.StartsWith("race:", StringComparison.Ordinal))
            .Select(l => l.Split(" wall_s=")[0]).ToArray();

    [Theory]
    [InlineData("Circuit", "8", "Hard", "1")]
    [InlineData("Elimination", "12", "Easy", "5")]
    public void The_same_seeded_race_ends_the_same_in_every_process(string type, string racers, string difficulty, string seed)
    {
        string[] args = ["--headless", "--race", type, "--racers", racers, "--laps", "1", "--difficulty", difficulty, "--autopilot", "--seed", seed];
        var runs = new[] { 0, 1, 2 }.AsParallel().Select(_ => Results(RunProcess(args))).ToArray();
        Assert.Equal(int.Parse(racers, System.Globalization.CultureInfo.InvariantCulture) + 1, runs[0].Length);
        Assert.Equal(runs[0], runs[1]);
        Assert.Equal(runs[0], runs[2]);
    }
}
