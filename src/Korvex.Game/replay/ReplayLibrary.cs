using System.Globalization;
using System.Text;
using Korvex.Engine;

namespace Korvex;

/// <summary>
/// The saved replays in the data folder's "replays" folder: every race is saved there when the player's race ends,
/// the newest <see cref="KeptNewest"/> stay, and one the player keeps (a ".keep" file beside it) stays for good.
/// </summary>
public static class ReplayLibrary
{
    public const string FolderName = "replays";
    public const string KeepExtension = ".keep";
    public const int KeptNewest = 20;

    /// <summary>
    /// A saved replay as a list shows it. <paramref name="Problem"/> says why it cannot be watched (a header that
    /// does not read, a track or vehicle the game no longer has), or is null; an unreadable file's date is the file's.
    /// </summary>
    public sealed record Entry(string Path, DateTime Date, string Track, string RaceType, int Position, int Racers, bool Kept, string? Problem = null);

    public static string? Folder => EngineContext.CurrentOrNull?.Paths is { } paths ? System.IO.Path.Combine(paths.DataDirectory, FolderName) : null;

    /// <summary>A name made safe for a file name: letters, digits, '-' and '_' only.</summary>
    public static string SafeName(string name)
    {
        var sb = new StringBuilder(Math.Min(name.Length, 60));
        foreach (char c in name)
        {
            if (sb.Length == 60) break;
            sb.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_');
        }
        return sb.Length > 0 ? sb.ToString() : "_";
    }

    private static readonly List<Task> Saving = new();

    /// <summary>
    /// Saves a replay on a worker thread (packing a long race takes a noticeable moment); the file is the caller's
    /// no more. The task's result is the path, or null when it could not be written.
    /// </summary>
    public static Task<string?> SaveInBackground(ReplayFile file)
    {
        var folder = Folder;
        var log = EngineContext.CurrentOrNull?.Log;
        if (folder == null) return Task.FromResult<string?>(null);
        var task = Task.Run(() => Save(file, folder, log));
        lock (Saving)
        {
            Saving.RemoveAll(t => t.IsCompleted);
            Saving.Add(task);
        }
        return task;
    }

    /// <summary>Waits for replays still being saved (before the game exits), at most <paramref name="timeout"/>.</summary>
    public static void WaitForSaves(TimeSpan timeout)
    {
        Task[] pending;
        lock (Saving) pending = [.. Saving];
        Task.WaitAll(pending, timeout);
    }

    /// <summary>Saves a replay under a name made of its date and track; returns the path, or null when it could not be written.</summary>
    public static string? Save(ReplayFile file) => Folder is { } folder ? Save(file, folder, EngineContext.CurrentOrNull?.Log) : null;

    private static string? Save(ReplayFile file, string folder, Log? log)
    {
        string stem = file.date.ToUniversalTime().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + SafeName(file.track);
        string path = System.IO.Path.Combine(folder, stem + ReplayFile.Extension);
        for (int n = 2; File.Exists(path); n++) path = System.IO.Path.Combine(folder, stem + "-" + n.ToString(CultureInfo.InvariantCulture) + ReplayFile.Extension);
        try
        {
            lock (Saving)
            {
                file.Save(path);
                Prune(folder, log);
            }
            log?.Info("Replay saved: " + path);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning("Replay: could not save the race (" + e.Message + ").");
            return null;
        }
    }

    /// <summary>
    /// The saved replays, newest first. Files that cannot be read are left out (and left on disk) with one log line
    /// each, unless <paramref name="withUnreadable"/> asks for them too, each with its <see cref="Entry.Problem"/>
    /// (a replays page shows them as unplayable).
    /// </summary>
    public static List<Entry> List(bool withUnreadable = false)
        => Folder is { } folder ? List(folder, EngineContext.CurrentOrNull?.Log, withUnreadable) : new List<Entry>();

    private static List<Entry> List(string folder, Log? log, bool withUnreadable = false)
    {
        var list = new List<Entry>();
        if (!Directory.Exists(folder)) return list;
        foreach (var path in Directory.GetFiles(folder, "*" + ReplayFile.Extension))
        {
            try
            {
                var h = ReplayFile.ReadHeader(path);
                string? problem = null;
                if (withUnreadable)
                {
                    try { h.CheckPlayable(); }
                    catch (ReplayFileException e) { problem = e.Message; }
                }
                list.Add(new Entry(path, h.date, h.track, h.raceType, h.Player?.position ?? 0, h.racers.Count, File.Exists(path + KeepExtension), problem));
            }
            catch (Exception e) when (e is ReplayFileException or IOException or UnauthorizedAccessException)
            {
                log?.Warning("Replay: " + System.IO.Path.GetFileName(path) + " cannot be listed: " + e.Message + ".");
                if (withUnreadable)
                    list.Add(new Entry(path, File.GetLastWriteTimeUtc(path), "", "", 0, 0, File.Exists(path + KeepExtension), e is ReplayFileException ? e.Message : "the file cannot be read (" + e.Message + ")"));
            }
        }
        list.Sort((a, b) => b.Date.CompareTo(a.Date) is var c and not 0 ? c : string.CompareOrdinal(b.Path, a.Path));
        return list;
    }

    /// <summary>Keeps a replay for good (or lets it go again): kept replays are never pruned.</summary>
    public static void Keep(string path, bool keep)
    {
        if (keep) File.WriteAllText(path + KeepExtension, "");
        else File.Delete(path + KeepExtension);
    }

    /// <summary>Deletes a saved replay.</summary>
    public static void Delete(string path)
    {
        File.Delete(path);
        File.Delete(path + KeepExtension);
    }

    /// <summary>Removes the oldest replays beyond the newest <see cref="KeptNewest"/>, except kept ones.</summary>
    private static void Prune(string folder, Log? log)
    {
        var entries = List(folder, log);
        int unkept = 0;
        foreach (var e in entries)
        {
            if (e.Kept) continue;
            if (++unkept > KeptNewest) Delete(e.Path);
        }
    }
}
