/*
 * Runs the benchmarks named on the command line. BenchmarkRegistry fills its list by reflection
 * when it is first used: each matching Register method adds its benchmarks to one shared list,
 * which Main then searches by exact name.
 */
namespace Korvex.Bench;

/// <summary>
/// Benchmarks: <c>dotnet run -c Release --project bench/Korvex.Bench -- NAME</c>; <c>--list</c> names them.
/// Each prints lines "NAME.METRIC: VALUE UNIT".
/// </summary>
public static class Program
{
    /// <summary>
    /// Names are read up to the first argument that starts with "--", but a benchmark gets the
    /// whole array, so it can read its options there. An unknown name sets exit code 2 and the
    /// remaining names still run.
    /// </summary>
    public static int Main(string[] args)
    {
        var all = BenchmarkRegistry.All;
        if (args.Length == 0 || args[0] == "--list")
        {
            foreach (var b in all) Console.WriteLine($"{b.Name,-18} {b.Description}");
            return args.Length == 0 ? 2 : 0;
        }
        int status = 0;
        foreach (var name in args.TakeWhile(a => !a.StartsWith("--", StringComparison.Ordinal)))
        {
            var b = all.FirstOrDefault(x => x.Name == name);
            if (b == null) { Console.Error.WriteLine($"bench: unknown benchmark '{name}' (see --list)"); status = 2; continue; }
            b.Run(args);
        }
        return status;
    }
}

/// <summary>One benchmark.</summary>
public sealed record Benchmark(string Name, string Description, Action<string[]> Run);

/// <summary>All benchmarks, by name.</summary>
public static partial class BenchmarkRegistry
{
    public static IReadOnlyList<Benchmark> All { get; } = Collect();

    private static List<Benchmark> Collect()
    {
        var list = new List<Benchmark>();
        // A register method must be non-public and static and take one parameter that accepts the
        // list.
        foreach (var m in typeof(BenchmarkRegistry).GetMethods(System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic))
            if (m.Name.StartsWith("Register", StringComparison.Ordinal) && m.GetParameters().Length == 1)
                m.Invoke(null, new object[] { list });
        return list.OrderBy(b => b.Name).ToList();
    }
}
