/*
 * Times single preference changes against a store in a temporary folder, filled beforehand to a
 * realistic size because the cost of a write may depend on it. After a warm-up it times 300
 * changes to one existing key one by one, then prints the median, the 99th percentile and the
 * bytes allocated per write.
 */
using System.Diagnostics;
using Korvex.Engine;

namespace Korvex.Bench;

public static partial class BenchmarkRegistry
{
    static void RegisterStorage(List<Benchmark> list)
    {
        list.Add(new Benchmark("prefs-write", "time of one write-through preference change (atomic replace, flushed to disk) in a store of a typical size", _ => PrefsWrite()));
    }

    private static void PrefsWrite()
    {
        using var folder = new TestFolder("korvex-bench");
        string dir = folder.Path;
        var store = new PreferenceStore(Path.Combine(dir, PreferenceStore.FileName));
        // Roughly a player who owns a garage: vehicles, paint colours per vehicle, best times, settings.
        for (int v = 0; v < 10; v++)
        {
            store.SetInt($"Vehicle{v}Unlocked", 1);
            store.SetInt($"CurrentBodyColor Vehicle{v}", v);
            for (int c = 0; c < 8; c++) store.SetInt($"BodyColor{c}Vehicle{v}", 1);
        }
        store.SetString("PlayerName", "Player");
        store.SetFloat("MasterVolume", 0.8f);
        for (int i = 0; i < 20; i++) store.SetInt("Currency", i); // warm up

        const int writes = 300;
        var times = new double[writes];
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        // The key already exists and each value differs from the one before, so every pass is a
        // real change while the number of keys stays the same.
        for (int i = 0; i < writes; i++)
        {
            long start = Stopwatch.GetTimestamp();
            store.SetInt("Currency", 1000 + i);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Array.Sort(times);
        long fileBytes = new FileInfo(store.FilePath).Length;
        Console.WriteLine($"prefs-write.keys: {store.Count} keys");
        Console.WriteLine($"prefs-write.file_size: {fileBytes} B");
        Console.WriteLine($"prefs-write.median: {times[writes / 2]:0.000} ms");
        // Index 300 * 99 / 100 = 297 of the sorted times, which is the third slowest write.
        Console.WriteLine($"prefs-write.p99: {times[writes * 99 / 100]:0.000} ms");
        Console.WriteLine($"prefs-write.alloc_per_write: {allocated / writes} B");
    }
}
