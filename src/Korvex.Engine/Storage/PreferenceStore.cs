using System.Globalization;
using System.Text;

namespace Korvex.Engine;

/// <summary>
/// The key-value preference store: string keys; 32-bit integer, 32-bit float and string values, kept across runs in
/// <see cref="FileName"/> in the preference folder (<see cref="DataPaths.ConfigDirectory"/>).
/// <para>
/// Reading an absent key, or a key that holds a value of another type, gives the default (0, 0.0, "" unless the
/// caller passes another). Every change is written through to the disk at once and atomically
/// (<see cref="AtomicFile"/>): a crash or a kill at any moment leaves the old or the new store, never a broken one.
/// A store file that cannot be read or parsed is moved aside (<c>preferences.corrupt-TIMESTAMP.txt</c>), a warning
/// is logged, and the run starts with an empty store.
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
    // Far above any real store; a bigger file is not ours.
    private const long MaxFileBytes = 64L * 1024 * 1024;

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly object _lock = new();
    private readonly HashSet<string> _reportedUnusable = new(StringComparer.Ordinal);
    private readonly Log? _log;
    private readonly StringBuilder _text = new();
    private bool _dirty;
    private bool _writeFailing;
    private bool _memoryOnly;

    /// <summary>The store file.</summary>
    public string FilePath { get; }

    /// <summary>
    /// Opens the store kept in <paramref name="filePath"/> (it need not exist yet). Problems are reported to
    /// <paramref name="log"/> and never thrown.
    /// </summary>
    public PreferenceStore(string filePath, Log? log = null)
    {
        FilePath = Path.GetFullPath(filePath);
        _log = log;
        Load();
    }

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
    public void SetString(string key, string value) => Set(key, value ?? "");

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            if (_values.Remove(key)) WriteThrough();
        }
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            if (_values.Count == 0 && !_dirty) return;
            _values.Clear();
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
            _reportedUnusable.Remove(key);
            if (_values.TryGetValue(key, out var old) && SameValue(old, value) && !_dirty) return;
            _values[key] = value;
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
            AtomicFile.WriteAllText(FilePath, Format());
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

    /// <summary>Parses a store file; throws <see cref="FormatException"/> naming the first fault.</summary>
    internal static Dictionary<string, object> Parse(string text)
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        var lines = text.Split('\n');
        // A complete file is: header, entries, trailer, and the empty rest after the last line feed.
        if (lines.Length < 3 || lines[0] != Header) throw new FormatException("it does not start with the store's header line");
        if (lines[^1].Length != 0 || lines[^2] != Trailer) throw new FormatException("its end line is missing (the file was cut short)");
        var key = new StringBuilder();
        var value = new StringBuilder();
        for (int n = 1; n < lines.Length - 2; n++)
        {
            string line = lines[n];
            if (line.Length < 3 || line[1] != ' ' || line[0] is not ('i' or 'f' or 's'))
                throw new FormatException($"line {n + 1} is not an entry");
            int pos = 2;
            key.Clear();
            value.Clear();
            if (!Unescape(line, ref pos, key, stopAtEquals: true)) throw new FormatException($"line {n + 1} has no '=' after its key");
            pos++; // the '='
            Unescape(line, ref pos, value, stopAtEquals: false);
            string v = value.ToString();
            object parsed = line[0] switch
            {
                'i' => int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i) ? i : throw new FormatException($"line {n + 1} holds no 32-bit integer"),
                'f' => float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : throw new FormatException($"line {n + 1} holds no float"),
                _ => v,
            };
            values[key.ToString()] = parsed;
        }
        return values;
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
        string reason;
        try
        {
            if (new FileInfo(FilePath).Length > MaxFileBytes) throw new FormatException("it is far too large");
            var text = AtomicFile.ReadAllText(FilePath);
            foreach (var (k, v) in Parse(text)) _values[k] = v;
            return;
        }
        catch (FormatException e) { reason = e.Message; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { reason = e.Message; }
        _values.Clear();
        SetAside(reason);
    }

    private void SetAside(string reason)
    {
        string dir = Path.GetDirectoryName(FilePath)!;
        string stem = Path.GetFileNameWithoutExtension(FilePath);
        string aside = Path.Combine(dir, $"{stem}.corrupt-{DateTime.UtcNow:yyyyMMdd-HHmmss}{Path.GetExtension(FilePath)}");
        for (int n = 2; File.Exists(aside); n++)
            aside = Path.Combine(dir, $"{stem}.corrupt-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{n}{Path.GetExtension(FilePath)}");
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
