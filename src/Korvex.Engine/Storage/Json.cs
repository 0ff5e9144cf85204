using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;

namespace Korvex.Engine.Storage;

/// <summary>
/// The JSON serializer for plain records: classes and structs whose public instance fields (not read-only, not
/// marked <see cref="NonSerializedAttribute"/>) are the members, named exactly as the fields.
/// <list type="bullet">
/// <item>Writing: every field in declaration order (base class fields first), no white space. Strings are JSON
/// strings (a null string is written as ""), booleans true/false, numbers in their shortest exact form
/// (NaN and the infinities, which JSON lacks, as the strings "NaN", "Infinity", "-Infinity"), enums as their number,
/// lists and arrays as JSON arrays, nested records as objects (a null record as a record of defaults).</item>
/// <item>Reading: members match fields by exact name; members missing from the document keep the record's own
/// defaults, with a null string, list or record replaced by "", an empty list or a record of defaults; extra
/// members are ignored; a JSON null reads as missing. Enums read from a number or an exact member name.</item>
/// </list>
/// A malformed document or a value that does not fit its field throws <see cref="JsonFormatException"/> naming the
/// place; nothing else escapes. Types that are not plain records (interfaces, dictionaries, objects of an unknown
/// type) throw <see cref="NotSupportedException"/>: that is a programming error, not bad input.
/// </summary>
public static class Json
{
    private const int MaxDepth = 64;
    private const BindingFlags FieldFlags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;

    /// <summary>The record tree as canonical JSON text.</summary>
    public static string ToJson(object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Check(value.GetType(), new HashSet<Type>());
        var sb = new StringBuilder(256);
        Write(sb, value, value.GetType(), 0, new HashSet<Type>());
        return sb.ToString();
    }

    /// <summary>Reads a document into a new <typeparamref name="T"/> (a record, a list or an array of them, or a plain value).</summary>
    /// <exception cref="JsonFormatException">The text is not JSON or does not fit <typeparamref name="T"/>.</exception>
    public static T FromJson<T>(string json) => (T)FromJson(json, typeof(T));

    /// <inheritdoc cref="FromJson{T}(string)"/>
    public static object FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(type);
        Check(type, new HashSet<Type>());
        using var doc = Parse(json);
        return Read(doc.RootElement, type, "$", 0) ?? Default(type, new HashSet<Type>())!;
    }

    /// <summary>Like <see cref="FromJson{T}(string)"/>, but reports a bad document as false with the reason.</summary>
    public static bool TryFromJson<T>(string json, out T? value, out string error)
    {
        try
        {
            value = FromJson<T>(json);
            error = "";
            return true;
        }
        catch (JsonFormatException e)
        {
            value = default;
            error = e.Message;
            return false;
        }
    }

    /// <summary>Reads a document's members into an existing record; fields without a member keep their values.</summary>
    public static void FromJsonOverwrite(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(target);
        Check(target.GetType(), new HashSet<Type>());
        if (target.GetType().IsValueType) throw new ArgumentException("A boxed struct cannot be overwritten in place; use FromJson.", nameof(target));
        using var doc = Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonFormatException("$", $"expected an object, found {Describe(doc.RootElement)}");
        ReadFields(doc.RootElement, target, target.GetType(), "$", 0);
    }

    private static JsonDocument Parse(string json)
    {
        try
        {
            return JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = MaxDepth, AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
        }
        catch (JsonException e)
        {
            throw new JsonFormatException("", $"not a JSON document: {e.Message}", e);
        }
    }

    // ---- Shapes ----

    private enum Shape { Bool, Integer, Float, Decimal, String, Enum, Array, List, Record }

    private static Shape ShapeOf(Type t)
    {
        if (t == typeof(bool)) return Shape.Bool;
        if (t == typeof(string)) return Shape.String;
        if (t.IsEnum) return Shape.Enum;
        if (t == typeof(float) || t == typeof(double)) return Shape.Float;
        if (t == typeof(decimal)) return Shape.Decimal;
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(sbyte)
            || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(byte)) return Shape.Integer;
        if (t.IsArray && t.GetArrayRank() == 1) return Shape.Array;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return Shape.List;
        if (t.IsPrimitive || t.IsPointer || t.IsAbstract || t.IsInterface || t == typeof(object) || t.IsArray
            || typeof(IEnumerable).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t) || Nullable.GetUnderlyingType(t) != null)
            throw new NotSupportedException($"The JSON serializer for plain records does not handle {t}.");
        return Shape.Record;
    }

    /// <summary>Throws <see cref="NotSupportedException"/> if the type or anything inside it is no plain record, whatever the data.</summary>
    private static void Check(Type t, HashSet<Type> seen)
    {
        if (!seen.Add(t)) return;
        switch (ShapeOf(t))
        {
            case Shape.Array or Shape.List: Check(ElementType(t), seen); break;
            case Shape.Record: foreach (var f in FieldsOf(t)) Check(f.FieldType, seen); break;
        }
    }

    private static Type ElementType(Type t) => t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];

    /// <summary>The serialized fields of a record type, base class first, each class in declaration order.</summary>
    private static List<FieldInfo> FieldsOf(Type t)
    {
        var chain = new List<Type>();
        for (var c = t; c != null && c != typeof(object) && c != typeof(ValueType); c = c.BaseType) chain.Add(c);
        var fields = new List<FieldInfo>();
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            // Metadata order is declaration order; sorting by token keeps it even where reflection would not.
            var own = chain[i].GetFields(FieldFlags)
                .Where(f => !f.IsInitOnly && !f.IsLiteral && !f.IsDefined(typeof(NonSerializedAttribute), inherit: false))
                .OrderBy(f => f.MetadataToken);
            fields.AddRange(own);
        }
        return fields;
    }

    // ---- Writing ----

    private static void Write(StringBuilder sb, object? value, Type type, int depth, HashSet<Type> open)
    {
        if (depth > MaxDepth) throw new NotSupportedException($"The record tree is deeper than {MaxDepth} levels (a cycle?).");
        switch (ShapeOf(type))
        {
            case Shape.Bool: sb.Append((bool)value! ? "true" : "false"); return;
            case Shape.String: WriteString(sb, (string?)value ?? ""); return;
            case Shape.Integer: sb.Append(((IFormattable)value!).ToString(null, CultureInfo.InvariantCulture)); return;
            case Shape.Decimal: sb.Append(((decimal)value!).ToString(CultureInfo.InvariantCulture)); return;
            case Shape.Enum: sb.Append(Convert.ToInt64(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture)); return;
            case Shape.Float:
            {
                double d = value is float f ? f : (double)value!;
                string text = value is float f2 ? f2.ToString("R", CultureInfo.InvariantCulture) : d.ToString("R", CultureInfo.InvariantCulture);
                if (double.IsNaN(d)) WriteString(sb, "NaN");
                else if (double.IsInfinity(d)) WriteString(sb, d > 0 ? "Infinity" : "-Infinity");
                else sb.Append(text);
                return;
            }
            case Shape.Array:
            case Shape.List:
            {
                var element = ElementType(type);
                sb.Append('[');
                if (value is IList list)
                {
                    for (int i = 0; i < list.Count; i++)
                    {
                        if (i > 0) sb.Append(',');
                        Write(sb, list[i], element, depth + 1, open);
                    }
                }
                sb.Append(']');
                return;
            }
            default:
            {
                if (value == null)
                {
                    // A record type already being written further up would recurse for ever as defaults.
                    if (open.Contains(type)) { sb.Append("null"); return; }
                    value = Default(type, open);
                }
                open.Add(type);
                sb.Append('{');
                bool first = true;
                foreach (var field in FieldsOf(type))
                {
                    if (!first) sb.Append(',');
                    first = false;
                    WriteString(sb, field.Name);
                    sb.Append(':');
                    Write(sb, field.GetValue(value), field.FieldType, depth + 1, open);
                }
                sb.Append('}');
                open.Remove(type);
                return;
            }
        }
    }

    private static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            switch (c)
            {
                case '"': sb.Append("\\\""); continue;
                case '\\': sb.Append(@"\\"); continue;
                case '\n': sb.Append(@"\n"); continue;
                case '\r': sb.Append(@"\r"); continue;
                case '\t': sb.Append(@"\t"); continue;
                case '\b': sb.Append(@"\b"); continue;
                case '\f': sb.Append(@"\f"); continue;
            }
            bool loneSurrogate = char.IsHighSurrogate(c) ? !(i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                : char.IsLowSurrogate(c) && !(i > 0 && char.IsHighSurrogate(s[i - 1]));
            if (c < 0x20 || loneSurrogate) sb.Append(@"\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        sb.Append('"');
    }

    // ---- Reading ----

    private static object? Read(JsonElement e, Type type, string path, int depth)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        var shape = ShapeOf(type);
        try
        {
            switch (shape)
            {
                case Shape.Bool:
                    return e.ValueKind switch
                    {
                        JsonValueKind.True => true,
                        JsonValueKind.False => false,
                        _ => throw Mismatch(path, "true or false", e),
                    };
                case Shape.String:
                    return e.ValueKind == JsonValueKind.String ? ReadString(e) : throw Mismatch(path, "a string", e);
                case Shape.Integer:
                    return ReadInteger(e, type, path);
                case Shape.Decimal:
                    return e.ValueKind == JsonValueKind.Number && e.TryGetDecimal(out var m) ? m : throw Mismatch(path, "a number", e);
                case Shape.Float:
                    return ReadFloat(e, type, path);
                case Shape.Enum:
                    if (e.ValueKind == JsonValueKind.String)
                    {
                        string name = e.GetString()!;
                        return Enum.GetNames(type).Contains(name, StringComparer.Ordinal) ? Enum.Parse(type, name) : throw new JsonFormatException(path, $"'{name}' is not a member of {type.Name}");
                    }
                    return Enum.ToObject(type, ReadInteger(e, Enum.GetUnderlyingType(type), path));
                case Shape.Array:
                case Shape.List:
                {
                    if (e.ValueKind != JsonValueKind.Array) throw Mismatch(path, "an array", e);
                    var element = ElementType(type);
                    var items = new List<object?>(e.GetArrayLength());
                    int i = 0;
                    foreach (var item in e.EnumerateArray())
                    {
                        string itemPath = $"{path}[{i++}]";
                        items.Add(Read(item, element, itemPath, depth + 1) ?? Default(element, new HashSet<Type>()));
                    }
                    if (shape == Shape.Array)
                    {
                        var array = Array.CreateInstance(element, items.Count);
                        for (int k = 0; k < items.Count; k++) array.SetValue(items[k], k);
                        return array;
                    }
                    var list = (IList)Activator.CreateInstance(type, items.Count)!;
                    foreach (var item in items) list.Add(item);
                    return list;
                }
                default:
                {
                    if (e.ValueKind != JsonValueKind.Object) throw Mismatch(path, "an object", e);
                    var record = NewRecord(type);
                    ReadFields(e, record, type, path, depth);
                    return record;
                }
            }
        }
        catch (Exception ex) when (ex is not (JsonFormatException or NotSupportedException))
        {
            // E.g. a string escape that is no valid text: report it as a bad document, not as a crash.
            throw new JsonFormatException(path, ex.Message, ex);
        }
    }

    private static void ReadFields(JsonElement e, object record, Type type, string path, int depth)
    {
        var fields = FieldsOf(type);
        var byName = new Dictionary<string, FieldInfo>(fields.Count, StringComparer.Ordinal);
        foreach (var f in fields) byName[f.Name] = f;
        foreach (var member in e.EnumerateObject())
        {
            if (!byName.TryGetValue(member.Name, out var field)) continue; // extra members are ignored
            var value = Read(member.Value, field.FieldType, $"{path}.{member.Name}", depth + 1);
            if (value != null) field.SetValue(record, value);
        }
        FillDefaults(record, type, new HashSet<Type> { type });
    }

    private static string ReadString(JsonElement e)
    {
        try { return e.GetString()!; }
        catch (InvalidOperationException)
        {
            // A \u escape of a lone surrogate (which this writer emits for such text) is valid JSON but no valid
            // UTF-16 for the built-in reader: decode the raw text by hand.
            return UnescapeRaw(e.GetRawText());
        }
    }

    private static string UnescapeRaw(string raw)
    {
        var sb = new StringBuilder(raw.Length);
        for (int i = 1; i < raw.Length - 1; i++)
        {
            char c = raw[i];
            if (c != '\\') { sb.Append(c); continue; }
            char k = raw[++i];
            switch (k)
            {
                case 'b': sb.Append('\b'); break;
                case 'f': sb.Append('\f'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'u': sb.Append((char)ushort.Parse(raw.AsSpan(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture)); i += 4; break;
                default: sb.Append(k); break; // \" \\ \/
            }
        }
        return sb.ToString();
    }

    private static object ReadInteger(JsonElement e, Type type, string path)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Mismatch(path, "an integer", e);
        decimal value;
        if (e.TryGetInt64(out long l)) value = l;
        else if (e.TryGetUInt64(out ulong ul)) value = ul;
        else if (!e.TryGetDecimal(out value) || value != decimal.Truncate(value)) throw Mismatch(path, "an integer", e);
        try { return Convert.ChangeType(value, type, CultureInfo.InvariantCulture); }
        catch (OverflowException) { throw new JsonFormatException(path, $"{e.GetRawText()} does not fit a {type.Name}"); }
    }

    private static object ReadFloat(JsonElement e, Type type, string path)
    {
        double d;
        if (e.ValueKind == JsonValueKind.Number)
        {
            if (type == typeof(float)) return float.Parse(e.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture);
            d = e.GetDouble();
        }
        else if (e.ValueKind == JsonValueKind.String)
        {
            d = e.GetString() switch
            {
                "NaN" => double.NaN,
                "Infinity" => double.PositiveInfinity,
                "-Infinity" => double.NegativeInfinity,
                _ => throw Mismatch(path, "a number", e),
            };
        }
        else throw Mismatch(path, "a number", e);
        return type == typeof(float) ? (object)(float)d : d;
    }

    // ---- Defaults ----

    private static object NewRecord(Type type)
    {
        if (type.IsValueType) return Activator.CreateInstance(type)!;
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // Without a parameterless constructor the fields start zeroed, as in a record of defaults.
        return ctor != null ? ctor.Invoke(null) : RuntimeHelpers.GetUninitializedObject(type);
    }

    /// <summary>The value a missing member reads as: "" for strings, an empty list, a record of defaults.</summary>
    private static object? Default(Type type, HashSet<Type> open) => ShapeOf(type) switch
    {
        Shape.String => "",
        Shape.Array => Array.CreateInstance(ElementType(type), 0),
        Shape.List => Activator.CreateInstance(type),
        Shape.Record => DefaultRecord(type, open),
        _ => Activator.CreateInstance(type),
    };

    private static object? DefaultRecord(Type type, HashSet<Type> open)
    {
        // A record that contains its own type stays null there: defaults for it would never end.
        if (!open.Add(type)) return null;
        var record = NewRecord(type);
        FillDefaults(record, type, open);
        open.Remove(type);
        return record;
    }

    private static void FillDefaults(object record, Type type, HashSet<Type> open)
    {
        foreach (var field in FieldsOf(type))
        {
            if (field.FieldType.IsValueType && ShapeOf(field.FieldType) != Shape.Record) continue;
            var current = field.GetValue(record);
            if (current != null)
            {
                if (field.FieldType.IsValueType) { FillStruct(record, field, current, open); }
                continue;
            }
            var value = Default(field.FieldType, open);
            if (value != null) field.SetValue(record, value);
        }
    }

    private static void FillStruct(object record, FieldInfo field, object boxed, HashSet<Type> open)
    {
        if (!open.Add(field.FieldType)) return;
        FillDefaults(boxed, field.FieldType, open);
        field.SetValue(record, boxed);
        open.Remove(field.FieldType);
    }

    private static JsonFormatException Mismatch(string path, string expected, JsonElement found)
        => new(path, $"expected {expected}, found {Describe(found)}");

    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => $"the string {Truncate(e.GetRawText())}",
        JsonValueKind.Number => $"the number {Truncate(e.GetRawText())}",
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        _ => "null",
    };

    private static string Truncate(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
