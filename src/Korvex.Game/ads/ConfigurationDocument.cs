using System.Text;
using System.Text.Json;
using AdManagers.DataControl;
using Korvex.Engine;

namespace Korvex;

/// <summary>
/// The configuration document: JSON of the <see cref="TemplateData"/> record tree, scrambled with a key
/// (<see cref="DataController.XOREncryptDecrypt"/>). The game writes it canonically: every field of the tree, in
/// declaration order, without white space; it reads any member order, ignores members it does not know and reads
/// missing ones as false, 0, "" or a record of such values.
/// </summary>
public static class ConfigurationDocument
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Strict UTF-8 (a byte-order mark skipped): malformed bytes are an error, not replacement characters.</summary>
    public static string DecodeUtf8(ReadOnlySpan<byte> bytes, string what)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        try { return StrictUtf8.GetString(bytes); }
        catch (DecoderFallbackException) { throw new ConfigurationException($"{what} is not UTF-8 text"); }
    }

    /// <summary>The canonical JSON text of <paramref name="data"/>.</summary>
    public static string Serialize(TemplateData data) => Json.ToJson(data);

    /// <summary>Unscrambles <paramref name="scrambled"/> with <paramref name="key"/> and reads the record tree.</summary>
    /// <exception cref="ConfigurationException">Plain JSON, another key, or no JSON object of the tree.</exception>
    public static TemplateData Parse(string scrambled, int key) => ParseJson(Unscramble(scrambled, key));

    /// <summary>Reads the record tree from plain (unscrambled) JSON.</summary>
    /// <exception cref="ConfigurationException">Not a JSON object of the tree.</exception>
    public static TemplateData ParseJson(string json)
    {
        if (!IsJsonObject(json)) throw new ConfigurationException("the text is no JSON object");
        try { return Json.FromJson<TemplateData>(json); }
        catch (JsonFormatException e) { throw new ConfigurationException($"the document does not fit the configuration: {e.Message}", e); }
    }

    /// <summary>The plain JSON of a scrambled document.</summary>
    /// <exception cref="ConfigurationException">The text is plain JSON already, or does not unscramble into JSON with this key.</exception>
    public static string Unscramble(string scrambled, int key)
    {
        ArgumentNullException.ThrowIfNull(scrambled);
        if (IsJsonObject(scrambled)) throw new ConfigurationException("the document is plain JSON, not scrambled");
        string json = DataController.XOREncryptDecrypt(scrambled, key);
        if (!IsJsonObject(json)) throw new ConfigurationException($"the document does not unscramble into JSON with key {key} (scrambled with another key, or not a configuration document)");
        return json;
    }

    /// <summary>
    /// Members of <paramref name="json"/> that the configuration does not know ("unknown") and members of the
    /// configuration that <paramref name="json"/> lacks ("missing"), as paths such as <c>$.application.ad.enable</c>.
    /// </summary>
    public static (List<string> Unknown, List<string> Missing) CompareMembers(string json)
    {
        var unknown = new List<string>();
        var missing = new List<string>();
        using var given = JsonDocument.Parse(json);
        using var full = JsonDocument.Parse(Serialize(new TemplateData()));
        Compare(given.RootElement, full.RootElement, "$", unknown, missing);
        return (unknown, missing);
    }

    private static void Compare(JsonElement given, JsonElement full, string path, List<string> unknown, List<string> missing)
    {
        if (given.ValueKind != JsonValueKind.Object || full.ValueKind != JsonValueKind.Object) return;
        foreach (var member in given.EnumerateObject())
        {
            if (full.TryGetProperty(member.Name, out var expected)) Compare(member.Value, expected, $"{path}.{member.Name}", unknown, missing);
            else unknown.Add($"{path}.{member.Name}");
        }
        foreach (var member in full.EnumerateObject())
            if (!given.TryGetProperty(member.Name, out _)) missing.Add($"{path}.{member.Name}");
    }

    private static bool IsJsonObject(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException) { return false; }
    }
}
