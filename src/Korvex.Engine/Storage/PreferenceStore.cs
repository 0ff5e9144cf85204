using System.Globalization;
using System.Text;

namespace Korvex.Engine.Storage;

/// <summary>
/// The key-value preference store: string keys; 32-bit integer, 32-bit float and string values, kept across runs in
/// <see cref="FileName"/> in the preference folder (<see cref="DataPaths.ConfigDirectory"/>).
/// <para>
/// Reading an absent key, or a key that holds a value of another type, gives the default (0, 0.0, "" unless the
/// caller passes another). Every change is written through to the disk at once and atomically
/// (<see cref="AtomicFile"/>): a crash or a kill at any moment leaves the old or the new store, never a broken one.
/// A write that fails (a full disk) keeps the change in memory; the next change, <see cref="Save"/> and the engine's
/// regular retry write it once the disk takes it again.
/// </para>
/// <para>
/// Reading is forgiving: every line that can be read is kept, CRLF line endings and a missing last line feed are
/// accepted, and only what cannot be read is left out. A damaged file is copied beside the store first
/// (<c>preferences.corrupt-TIMESTAMP.txt</c>) and the warning names the lines left out. A line whose key can be
/// read but whose value cannot keeps its key, holding the value's text (a typed key then reads its default), so a
/// damaged balance never makes the game take the player for a new one. Only a file far too large to be a store
/// (<see cref="MaxFileBytes"/>) is moved aside whole; a value that would make the store that large is refused when
/// it is set, so what is written can always be read.
/// </para>
/// <para>
/// File format (UTF-8 text, one entry a line, sorted by key):
/// <code>
/// korvex-preferences 1
/// i Currency=1500
/// f MasterVolume=0.75
/// s PlayerName=Ann \= Bob\nsecond line
/// end
/// </code>
/// The first letter is the type (<c>i</c> 32-bit integer, <c>f</c> 32-bit float in shortest round-trip form,
/// <c>s</c> string), then one space, the key, '=', the value. In keys and values a backslash escapes:
/// <c>\\</c> backslash, <c>\=</c> '=', <c>\n</c> line feed, <c>\r</c> carriage return, <c>\uXXXX</c> any other
/// control character or a lone surrogate. The closing <c>end</c> line tells a complete file from a cut one.
/// </para>
/// Not thread-affine, but meant for the main thread; every call takes a lock.
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>Name of the store file inside the preference folder.</summary>
    public const string FileName = "preferences.txt";
    private const string Header = "korvex-preferences 1";
    private const string Trailer = "end";
    /// <summary>The largest store file, in bytes: far above any real store; a bigger file is not ours.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;
    // Lines named in the warning about a damaged file.
    private const int ProblemsNamed = 5;

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly object _lock = new();
    private readonly HashSet<string> _reportedUnusable = new(StringComparer.Ordinal);
    private readonly Log? _log;
    private readonly StringBuilder _text = new();
    private bool _dirty;
    private bool _writeFailing;
    private bool _memoryOnly;
    private readonly Func<Stream, Stream>? _wrapWrites;
    // Bytes the file takes: header, trailer, and every entry line.
    private long _fileBytes = Header.Length + Trailer.Length + 2;

    /// <summary>The store file.</summary>
    public string FilePath { get; }

    /// <summary>
    /// Opens the store kept in <paramref name="filePath"/> (it need not exist yet). Problems are reported to
    /// <paramref name="log"/> and never thrown.
    /// </summary>
    /// <param name="wrapWrites">Wraps the stream each save is written through (a disk that refuses writes, in tests).</param>
    public PreferenceStore(string filePath, Log? log = null, Func<Stream, Stream>? wrapWrites = null)
    {
        FilePath = Path.GetFullPath(filePath);
        _log = log;
        _wrapWrites = wrapWrites;
        Load();
    }

    /// <summary>True while a change is kept in memory only, because writing it failed (a full disk).</summary>
    public bool HasUnsavedChanges { get { lock (_lock) return _dirty && !_memoryOnly; } }

    /// <summary>The number of keys in the store.</summary>
    public int Count { get { lock (_lock) return _values.Count; } }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock) return _values.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock) return _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock) return _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock) return _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    /// <summary>
    /// The stored value of <paramref name="key"/> as it is (a boxed <see cref="int"/>, <see cref="float"/> or a
    /// <see cref="string"/>), or null when the key is absent. For typed keys that check what they read.
    /// </summary>
    public object? GetRaw(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock) return _values.TryGetValue(key, out var v) ? v : null;
    }

    /// <summary>
    /// True the first time it is asked for <paramref name="key"/> since the key was last set: lets a reader say
    /// once, not every frame, that a stored value is unusable.
    /// </summary>
    public bool FirstUnusableReport(string key)
    {
        lock (_lock) return _reportedUnusable.Add(key);
    }

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    /// <exception cref="ArgumentException">The value is too large for the store (see <see cref="MaxFileBytes"/>); nothing changes.</exception>
    public void SetString(string key, string value) => Set(key, value ?? "");

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            if (!_values.Remove(key, out var old)) return;
            _fileBytes -= EntryBytes(key, old);
            WriteThrough();
        }
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            if (_values.Count == 0 && !_dirty) return;
            _values.Clear();
            _fileBytes = Header.Length + Trailer.Length + 2;
            WriteThrough();
        }
    }

    /// <summary>
    /// Writes the store if a change has not reached the disk yet (every change is written at once; this retries
    /// after a failed write, e.g. a full disk).
    /// </summary>
    public void Save()
    {
        lock (_lock)
        {
            if (_dirty) WriteThrough();
        }
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            bool had = _values.TryGetValue(key, out var old);
            if (had && SameValue(old!, value) && !_dirty) { _reportedUnusable.Remove(key); return; }
            long bytes = _fileBytes - (had ? EntryBytes(key, old!) : 0) + EntryBytes(key, value);
            if (bytes > MaxFileBytes)
                throw new ArgumentException(string.Create(CultureInfo.InvariantCulture,
                    $"The value for \"{(key.Length > 40 ? key[..40] + "…" : key)}\" is too large to keep: the preference store would take {bytes / (1024.0 * 1024.0):0.0} MB, and it holds at most {MaxFileBytes / (1024 * 1024)} MB."), nameof(value));
            _reportedUnusable.Remove(key);
            _values[key] = value;
            _fileBytes = bytes;
            WriteThrough();
        }
    }

    // Floats compare by bits: -0 differs from 0 and NaN equals itself, so a changed float is always written.
    private static bool SameValue(object a, object b) => (a, b) switch
    {
        (int x, int y) => x == y,
        (float x, float y) => BitConverter.SingleToInt32Bits(x) == BitConverter.SingleToInt32Bits(y),
        (string x, string y) => string.Equals(x, y, StringComparison.Ordinal),
        _ => false,
    };

    private void WriteThrough()
    {
        _dirty = true;
        if (_memoryOnly) return;
        try
        {
            AtomicFile.WriteAllText(FilePath, Format(), _wrapWrites);
            _dirty = false;
            if (_writeFailing) _log?.Info($"The preference store '{FilePath}' is being saved again.");
            _writeFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // One line per failure streak, not one per write; the values stay in memory and the next write retries.
            if (!_writeFailing) _log?.Warning($"Cannot save the preference store '{FilePath}': {e.Message}. Changes are kept in memory and saved again on the next change.");
            _writeFailing = true;
        }
    }

    // ---- File format ----

    private string Format()
    {
        var sb = _text.Clear();
        sb.Append(Header).Append('\n');
        var keys = _values.Keys.ToArray();
        Array.Sort(keys, StringComparer.Ordinal);
        foreach (var key in keys)
        {
            var value = _values[key];
            sb.Append(value switch { int => 'i', float => 'f', _ => 's' }).Append(' ');
            Escape(sb, key);
            sb.Append('=');
            switch (value)
            {
                case int i: sb.Append(i.ToString(CultureInfo.InvariantCulture)); break;
                case float f: sb.Append(f.ToString("R", CultureInfo.InvariantCulture)); break;
                default: Escape(sb, (string)value); break;
            }
            sb.Append('\n');
        }
        sb.Append(Trailer).Append('\n');
        return sb.ToString();
    }

    private static void Escape(StringBuilder sb, string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            switch (c)
            {
                case '\\': sb.Append(@"\\"); continue;
                case '=': sb.Append(@"\="); continue;
                case '\n': sb.Append(@"\n"); continue;
                case '\r': sb.Append(@"\r"); continue;
            }
            bool loneSurrogate = char.IsHighSurrogate(c) ? !(i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                : char.IsLowSurrogate(c) && !(i > 0 && char.IsHighSurrogate(s[i - 1]));
            // Lone surrogates cannot be encoded in UTF-8; control characters would make the file hard to read.
            if (loneSurrogate || char.IsControl(c)) sb.Append(@"\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
    }

    // The bytes an entry's line takes in the file: type letter, space, key, '=', value, line feed.
    private static long EntryBytes(string key, object value)
    {
        long valueBytes = value switch
        {
            int i => i.ToString(CultureInfo.InvariantCulture).Length,
            float f => f.ToString("R", CultureInfo.InvariantCulture).Length,
            _ => EscapedBytes((string)value),
        };
        return 4 + EscapedBytes(key) + valueBytes;
    }

    // The UTF-8 length of Escape(s).
    private static long EscapedBytes(string s)
    {
        long n = 0;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c is '\\' or '=' or '\n' or '\r') n += 2;
            else if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { n += 4; i++; }
            else if (char.IsSurrogate(c) || char.IsControl(c)) n += 6;
            else n += c < 0x80 ? 1 : c < 0x800 ? 2 : 3;
        }
        return n;
    }

    /// <summary>
    /// Reads a store file: every entry that can be read, and in <paramref name="problems"/> a note for each line left
    /// out or read only in part (nothing is thrown).
    /// </summary>
    internal static Dictionary<string, object> Parse(string text, List<string> problems)
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        var lines = new List<string>(text.Split('\n'));
        // The empty rest after the last line feed; without it the last line has none.
        bool lastLineEnded = lines[^1].Length == 0;
        if (lastLineEnded) lines.RemoveAt(lines.Count - 1);
        // CRLF line endings (an editor's): our own carriage returns are always written escaped.
        for (int n = 0; n < lines.Count; n++)
            if (lines[n].EndsWith('\r')) lines[n] = lines[n][..^1];

        int first = 0, last = lines.Count;
        if (lines.Count > 0 && lines[0] == Header) first = 1;
        else problems.Add("it does not start with the store's header line");
        if (last > first && lines[last - 1] == Trailer) last--;
        else
        {
            problems.Add("its end line is missing (the file was cut short)");
            // A cut can fall in the middle of the last line: a value read from it could be a shortened one.
            if (!lastLineEnded && last > first) { problems.Add($"line {last} was cut short"); last--; }
        }

        var key = new StringBuilder();
        var value = new StringBuilder();
        for (int n = first; n < last; n++)
        {
            string line = lines[n];
            int pos = 2;
            key.Clear();
            value.Clear();
            bool keyRead;
            try { keyRead = line.Length >= 2 && line[1] == ' ' && Unescape(line, ref pos, key, stopAtEquals: true); }
            catch (FormatException) { keyRead = false; }
            if (!keyRead)
            {
                problems.Add($"line {n + 1} is not an entry");
                continue;
            }
            string k = key.ToString();
            pos++; // the '='
            string raw = line[pos..];
            string? reason = null;
            object parsed;
            try
            {
                Unescape(line, ref pos, value, stopAtEquals: false);
                string v = value.ToString();
                parsed = line[0] switch
                {
                    'i' => int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i) ? i : Unreadable(v, "holds no 32-bit integer", out reason),
                    'f' => float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : Unreadable(v, "holds no float", out reason),
                    's' => v,
                    _ => Unreadable(raw, $"has the unknown type '{line[0]}'", out reason),
                };
            }
            catch (FormatException e) { parsed = Unreadable(raw, e.Message, out reason); }
            if (reason != null) problems.Add($"line {n + 1} ({k}) {reason}: its text is kept as it stands");
            values[k] = parsed;
        }
        return values;
    }

    private static object Unreadable(string text, string why, out string? reason)
    {
        reason = why;
        return text;
    }

    // Reads escaped text from line[pos] until an unescaped '=' (keys) or the end of the line. Returns whether it
    // stopped at '='.
    private static bool Unescape(string line, ref int pos, StringBuilder into, bool stopAtEquals)
    {
        while (pos < line.Length)
        {
            char c = line[pos];
            if (c == '=' && stopAtEquals) return true;
            if (c != '\\') { into.Append(c); pos++; continue; }
            if (pos + 1 >= line.Length) throw new FormatException("a backslash ends a line");
            char e = line[pos + 1];
            pos += 2;
            switch (e)
            {
                case '\\': into.Append('\\'); break;
                case '=': into.Append('='); break;
                case 'n': into.Append('\n'); break;
                case 'r': into.Append('\r'); break;
                case 'u':
                    if (pos + 4 > line.Length || !ushort.TryParse(line.AsSpan(pos, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ushort u))
                        throw new FormatException(@"a \u escape needs four hex digits");
                    into.Append((char)u);
                    pos += 4;
                    break;
                default: throw new FormatException($"unknown escape '\\{e}'");
            }
        }
        return false;
    }

    // ---- Opening ----

    private void Load()
    {
        AtomicFile.DeleteLeftovers(FilePath);
        if (!File.Exists(FilePath)) return;
        string text;
        try
        {
            if (new FileInfo(FilePath).Length > MaxFileBytes) { SetAside("it is far too large"); return; }
            text = AtomicFile.ReadAllText(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside(e.Message);
            return;
        }
        var problems = new List<string>();
        foreach (var (k, v) in Parse(text, problems))
        {
            _values[k] = v;
            _fileBytes += EntryBytes(k, v);
        }
        if (problems.Count > 0) KeepDamagedCopy(problems);
    }

    // The good entries stay in the game; the damaged file is kept beside the store, which is then written afresh.
    private void KeepDamagedCopy(List<string> problems)
    {
        string named = string.Join("; ", problems.Take(ProblemsNamed)) + (problems.Count > ProblemsNamed ? $"; and {problems.Count - ProblemsNamed} more" : "");
        string aside = AsidePath();
        try
        {
            File.Copy(FilePath, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Never write over the only copy of a file that may still hold the player's data.
            _memoryOnly = true;
            _log?.Error($"The preference store '{FilePath}' is damaged ({named}) and no copy of it could be kept ({e.Message}); this run keeps its preferences in memory only.");
            return;
        }
        _log?.Warning($"The preference store '{FilePath}' is damaged ({named}); the {_values.Count} entries that could be read are kept, and the damaged file is kept as '{aside}'.");
        WriteThrough();
    }

    private string AsidePath()
    {
        string dir = Path.GetDirectoryName(FilePath)!;
        string stem = Path.GetFileNameWithoutExtension(FilePath);
        string aside = Path.Combine(dir, $"{stem}.corrupt-{WallClock.UtcNow:yyyyMMdd-HHmmss}{Path.GetExtension(FilePath)}");
        for (int n = 2; File.Exists(aside); n++)
            aside = Path.Combine(dir, $"{stem}.corrupt-{WallClock.UtcNow:yyyyMMdd-HHmmss}-{n}{Path.GetExtension(FilePath)}");
        return aside;
    }

    // A file that cannot be a store at all is moved aside whole.
    private void SetAside(string reason)
    {
        string aside = AsidePath();
        try
        {
            File.Move(FilePath, aside);
            _log?.Warning($"The preference store '{FilePath}' could not be read ({reason}); it was moved to '{aside}' and the game starts with empty preferences.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Never write over a file that may still hold the player's data: run from memory instead.
            _memoryOnly = true;
            _log?.Error($"The preference store '{FilePath}' could not be read ({reason}) nor moved aside ({e.Message}); this run keeps its preferences in memory only.");
        }
    }
}
