/*
 * Pins down the scrambled configuration format without starting a server or the engine: the XOR
 * step in DataController, the checks ConfigurationDocument makes on unscrambled text, and the key
 * and address rules of ConfigurationSettings. Documents are scrambled here by the same
 * XOREncryptDecrypt whose effect Parse has to undo, so no stored samples are needed. Serialize
 * supplies the compact canonical text by which configurations are compared. The tests share
 * nothing but constants, so their order does not matter.
 */
using System.Text;
using AdManagers.DataControl;

namespace Korvex.Game.Tests.Startup;

public class ConfigurationDocumentTests
{
    private const int Key = ConfigurationSettings.DefaultKey;
    /// <summary>
    /// Strict in both directions: lone surrogates throw on encoding and malformed bytes throw on
    /// decoding, where the default would silently put in replacement characters.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>
    /// The last text holds each UTF-16 code unit from 0 to 0xD7FF, right up to the surrogates; the
    /// emoji text adds surrogate pairs.
    /// </summary>
    public static TheoryData<string> Texts => new()
    {
        "",
        "{\"application\":{\"version\":\"1.0\"}}",
        "Zoë, Ærø, Łódź",
        "日本語のテキスト and Ελληνικά",
        "emoji 🏎🏁 beyond the basic plane",
        string.Concat(Enumerable.Range(0, 0xD800).Select(c => (char)c)),
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Scrambling_twice_returns_the_input_and_the_scrambled_text_survives_utf8(string text)
    {
        // A key within the low ten bits keeps a surrogate in its own half: with 0x3FF the pair
        // D83C DFCE becomes DBC3 DC31, still high then low. The last key also has bits above the
        // sixteen of a char, which must not disturb the round trip.
        foreach (int key in new[] { Key, 1, 0x3FF, 0x7FFF0155 })
        {
            string scrambled = DataController.XOREncryptDecrypt(text, key);
            Assert.Equal(text.Length, scrambled.Length);
            Assert.Equal(text, DataController.XOREncryptDecrypt(scrambled, key));
            // What goes into the cache and onto the server is UTF-8: it must come back as the same code units.
            Assert.Equal(scrambled, StrictUtf8.GetString(StrictUtf8.GetBytes(scrambled)));
        }
    }

    [Fact]
    public void Keys_that_would_make_letters_into_lone_surrogates_are_refused()
    {
        // 0xD800 turns 'a' into a lone surrogate: the scrambled text could not be written as UTF-8.
        Assert.Throws<EncoderFallbackException>(() => StrictUtf8.GetBytes(DataController.XOREncryptDecrypt("a", 0xD800)));
        // 1023 is the largest key without bit 10. From 1024 on a key can turn a high surrogate
        // into a low one, such as D83C into DC3C, and so break a pair.
        Assert.Equal((true, true, false, false, false, false),
            (ConfigurationSettings.IsUsableKey(Key), ConfigurationSettings.IsUsableKey(1023), ConfigurationSettings.IsUsableKey(1024),
             ConfigurationSettings.IsUsableKey(0xD800), ConfigurationSettings.IsUsableKey(0x10000), ConfigurationSettings.IsUsableKey(0x10001)));
    }

    [Fact]
    public void Extra_and_reordered_members_parse_and_serialize_in_the_canonical_order()
    {
        const string json = """
            { "extra": [1, 2, {"x": null}],
              "application": {
                "ad": { "network": { "unityads": { "test_ad": true, "gameid": "g-1", "enable": true, "later": "x" } }, "enable": true },
                "version": "2.5", "names": "Zoë 🏎" } }
            """;
        var data = ConfigurationDocument.Parse(DataController.XOREncryptDecrypt(json, Key), Key);
        // Starts from the defaults and sets just the members the JSON names, so equal canonical
        // text also proves that the absent ones kept their defaults.
        var expected = new TemplateData();
        expected.application.version = "2.5";
        expected.application.names = "Zoë 🏎";
        expected.application.ad.enable = true;
        expected.application.ad.network.unityads = new UnityAdsData { enable = true, gameid = "g-1", test_ad = true };
        string canonical = ConfigurationDocument.Serialize(data);
        Assert.Equal(ConfigurationDocument.Serialize(expected), canonical);
        Assert.StartsWith("{\"application\":{\"version\":\"2.5\",\"package\":\"\",\"names\":\"Zoë 🏎\",\"publish\":{\"enable\":false,\"url\":\"\"},\"ad\":{\"enable\":true,", canonical);
        Assert.DoesNotContain("extra", canonical);
        Assert.DoesNotContain("later", canonical);
        // The name holds the one legitimate space, so it is cut out before checking that the
        // output has no white space.
        Assert.DoesNotContain(" ", canonical.Replace("Zoë 🏎", ""));
        // Missing members read as false, 0 and "", missing records as records of such values.
        Assert.Equal((false, "", 0f), (data.application.ad.network.admob.ad_type.banner.enable, data.application.locked.direct.message, data.application.ad.network.internalads.ad_break_time));
    }

    /// <summary>
    /// A null fault means the document must be accepted. Syntax errors and a root that is not an
    /// object share one message, while a wrongly typed value is reported by its path.
    /// </summary>
    [Theory]
    [InlineData("{\"application\":{}}", false, "plain JSON, not scrambled")]
    [InlineData("{\"application\":{}}", true, null)]
    [InlineData("not json at all", true, "does not unscramble into JSON")]
    [InlineData("{\"application\":{\"ad\":{\"enable\":true}", true, "does not unscramble into JSON")]
    [InlineData("null", true, "does not unscramble into JSON")]
    [InlineData("[{\"application\":{}}]", true, "does not unscramble into JSON")]
    [InlineData("{\"application\":{\"ad\":{\"enable\":\"yes\"}}}", true, "does not fit the configuration: $.application.ad.enable")]
    [InlineData("{\"application\":5}", true, "does not fit the configuration: $.application")]
    public void Only_documents_of_the_record_tree_scrambled_with_the_key_are_taken(string json, bool scramble, string? fault)
    {
        string text = scramble ? DataController.XOREncryptDecrypt(json, Key) : json;
        if (fault == null)
        {
            // Under Key ^ 0x55 the leading '{' (0x7B) comes out as '.' (0x2E), which cannot begin
            // JSON.
            Assert.NotNull(ConfigurationDocument.Parse(text, Key));
            // The same document under another key is garbage.
            Assert.Throws<ConfigurationException>(() => ConfigurationDocument.Parse(text, Key ^ 0x55));
            return;
        }
        var e = Assert.Throws<ConfigurationException>(() => ConfigurationDocument.Parse(text, Key));
        Assert.Contains(fault, e.Message);
    }

    [Fact]
    public void Member_comparison_names_unknown_and_missing_members_by_path()
    {
        var full = ConfigurationDocument.Serialize(BuiltInConfiguration.Create());
        Assert.Equal((0, 0), (ConfigurationDocument.CompareMembers(full).Unknown.Count, ConfigurationDocument.CompareMembers(full).Missing.Count));
        // Both edits rely on the compact form of the serialized text; a pattern that no longer
        // matched would change nothing and fail the assertions below.
        string json = full.Replace("\"splash_ad\":false,", "").Replace("\"version\":\"1.0\"", "\"version\":\"1.0\",\"colour\":\"red\"");
        var (unknown, missing) = ConfigurationDocument.CompareMembers(json);
        Assert.Equal(["$.application.colour"], unknown);
        Assert.Equal(["$.application.ad.network.startapp.splash_ad"], missing);
    }

    /// <summary>
    /// The first address that is not blank wins, and it is trimmed; with none left the result is an
    /// empty string, not null.
    /// </summary>
    [Theory]
    [InlineData("https://cli.example/c", "https://env.example/c", "https://set.example/c", "https://cli.example/c")]
    [InlineData(null, " https://env.example/c ", "https://set.example/c", "https://env.example/c")]
    [InlineData("", "  ", "https://set.example/c", "https://set.example/c")]
    [InlineData(null, null, null, "")]
    public void The_address_comes_from_the_command_line_then_the_environment_then_the_setting(string? cli, string? env, string? setting, string expected)
        => Assert.Equal(expected, ConfigurationSettings.ResolveUrl(cli, env, setting));
}
