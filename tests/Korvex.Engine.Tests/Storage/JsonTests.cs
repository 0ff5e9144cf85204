/*
 * Pins down the text that Json writes and the documents it accepts, using small record types that
 * each exercise a few rules. Template and its nested types serve the exact-text, missing-member
 * and error-path tests, while Record gathers fields of many kinds plus members that must be left
 * out. Writing and reading check each other: text is read back and written again, and both texts
 * must match. Two theories feed broken documents and misfit values to the reader and compare the
 * start of the error message.
 */
namespace Korvex.Engine.Tests.Storage;

public class JsonTests
{
    // A slice of the shape of the game's remote configuration.
    public class AdType { public bool enable; public string adunit_id = ""; public float ad_break_time; }
    /// <summary>
    /// The initial instances let a test build just the branch it needs and still have a full tree
    /// to write and compare.
    /// </summary>
    public class AdFormats { public AdType banner = new(); public AdType interstitial = new(); }
    public class Network { public bool enable; public string gameid = ""; public bool test_ad; public AdFormats ad_type = new(); }
    public class Ads { public bool enable; public Network network = new(); }
    public class App { public string version = ""; public string package = ""; public Ads ad = new(); }
    public class Template { public App application = new(); }

    /// <summary>
    /// Written as its number, so Meduim becomes 2, but read from a number or a member name. The
    /// spelling of the names is part of what is read: BadValues expects "Medium" to be refused.
    /// </summary>
    public enum Level { Easy = 1, Meduim = 2, Hard = 3 }
    public struct Point { public int x; public int y; }
    public class Lap { public int lap; public float time; }
    /// <summary>
    /// Field order matters here: the round-trip test matches the start of the text from zed to laps
    /// and its end at missing. A plain public field added after missing would change that end.
    /// </summary>
    public class Record
    {
        public string zed = "z";          // declared first, sorts last: order must be declaration order
        public int alpha;
        public long big;
        public double exact;
        public Level level;
        public Point at;
        public List<Lap> laps = new();
        public Lap[] best = [];
        public List<string> names = new();
        public int[] numbers = [];
        public Lap? missing;               // null record: written and read as a record of defaults
        /// <summary>
        /// This field and the three members after it must not reach the text: one is marked
        /// NonSerialized, one is readonly, one is static and one is a property.
        /// </summary>
        [NonSerialized] public int scratch;
        public readonly int fixedValue = 5;
        public static int Shared;
        public int Property { get; set; }
    }
    public class Base { public int first; }
    public class Derived : Base { public int second; }
    /// <summary>
    /// The initial 3 and "Player" differ from the type defaults, so a test can tell a kept value
    /// from a cleared one. The other three start as null to show what reading fills in.
    /// </summary>
    public class WithDefaults { public int laps = 3; public string name = "Player"; public string? nothing; public List<int>? list; public Lap? lap; }
    /// <summary>
    /// Holds its own type, so filling a missing next with a record of defaults, as happens for
    /// Record.missing, would never end.
    /// </summary>
    public class Node { public int value; public Node? next; }

    private static Template SampleTemplate() => new()
    {
        application = new App
        {
            version = "1.2",
            package = "com.example.\"quoted\"",
            ad = new Ads
            {
                enable = true,
                network = new Network
                {
                    enable = true,
                    gameid = "12345",
                    test_ad = false,
                    ad_type = new AdFormats
                    {
                        banner = new AdType { enable = true, adunit_id = "Banner_Main", ad_break_time = 0.5f },
                        interstitial = new AdType { enable = false, adunit_id = "", ad_break_time = 30f },
                    },
                },
            },
        },
    };

    /// <summary>
    /// Must be kept in step with SampleTemplate. The float 30f is written as 30 without a fraction,
    /// and false and empty texts are written out, not omitted.
    /// </summary>
    private const string SampleText =
        "{\"application\":{\"version\":\"1.2\",\"package\":\"com.example.\\\"quoted\\\"\",\"ad\":{\"enable\":true,\"network\":" +
        "{\"enable\":true,\"gameid\":\"12345\",\"test_ad\":false,\"ad_type\":{\"banner\":{\"enable\":true,\"adunit_id\":\"Banner_Main\"," +
        "\"ad_break_time\":0.5},\"interstitial\":{\"enable\":false,\"adunit_id\":\"\",\"ad_break_time\":30}}}}}}";

    [Fact]
    public void A_record_tree_is_written_in_declaration_order_without_white_space_and_reads_back()
    {
        Assert.Equal(SampleText, Json.ToJson(SampleTemplate()));
        var back = Json.FromJson<Template>(SampleText);
        // Comparing the rewritten text checks the whole tree at once; the next line shows one
        // deeply nested value arriving.
        Assert.Equal(SampleText, Json.ToJson(back));
        Assert.Equal("Banner_Main", back.application.ad.network.ad_type.banner.adunit_id);
    }

    [Fact]
    public void Fields_of_every_supported_kind_round_trip_and_only_plain_public_fields_count()
    {
        // zed mixes the escaping cases: line break, quote, backslash and tab get short escapes,
        // U+0001 gets a numeric one, and é and the emoji stay as they are. The unpaired surrogate
        // U+D800 has no valid UTF-8 form, so it must be escaped.
        var r = new Record
        {
            zed = "line\nbreak \"q\" \\ tab\t \u0001 é 🏎 \uD800",
            alpha = -7,
            big = long.MaxValue,
            exact = 0.1 + 0.2,
            level = Level.Meduim,
            at = new Point { x = 1, y = -2 },
            laps = [new Lap { lap = 1, time = 61.25f }, new Lap { lap = 2, time = 1f / 3f }],
            best = [new Lap { lap = 9, time = float.NaN }],
            names = ["a", ""],
            numbers = [3, 1, 2],
            scratch = 99,
            Property = 4,
        };
        string text = Json.ToJson(r);
        // The sum 0.1 + 0.2 needs all 17 digits to read back as the same double.
        Assert.StartsWith("{\"zed\":\"line\\nbreak \\\"q\\\" \\\\ tab\\t \\u0001 é 🏎 \\ud800\",\"alpha\":-7,\"big\":9223372036854775807,\"exact\":0.30000000000000004,\"level\":2,\"at\":{\"x\":1,\"y\":-2},\"laps\":[", text);
        // missing is null in r but is written as a Lap of zeros, and it ends the text because the
        // members declared after it are left out.
        Assert.EndsWith(",\"missing\":{\"lap\":0,\"time\":0}}", text);
        Assert.DoesNotContain("scratch", text);
        Assert.DoesNotContain("fixedValue", text);
        Assert.DoesNotContain("Shared", text);
        Assert.DoesNotContain("Property", text);
        // JSON has no number for NaN, so it travels as a string and has to become a float again on
        // reading.
        Assert.Contains("\"time\":\"NaN\"", text);

        var back = Json.FromJson<Record>(text);
        Assert.Equal(r.zed, back.zed);
        Assert.Equal((r.alpha, r.big, r.exact, r.level, r.at), (back.alpha, back.big, back.exact, back.level, back.at));
        // Compared without a tolerance: the text for 1f / 3f must hold enough digits to restore
        // the same float.
        Assert.Equal([61.25f, 1f / 3f], back.laps.Select(l => l.time));
        Assert.True(float.IsNaN(back.best[0].time));
        Assert.Equal(r.names, back.names);
        Assert.Equal(r.numbers, back.numbers);
        Assert.Equal(0, back.scratch);
        Assert.Equal(text, Json.ToJson(back));
    }

    public class Unsupported { public Dictionary<string, int> table = new(); }

    [Fact]
    public void A_type_that_is_no_plain_record_is_a_programming_error()
    {
        Assert.Throws<NotSupportedException>(() => Json.ToJson(new Unsupported()));
        // The empty document never mentions table, so the refusal comes from the type and not from
        // the data.
        Assert.Throws<NotSupportedException>(() => Json.FromJson<Unsupported>("{}"));
    }

    [Fact]
    public void Base_class_fields_come_first()
        => Assert.Equal("{\"first\":1,\"second\":2}", Json.ToJson(new Derived { first = 1, second = 2 }));

    [Fact]
    public void Missing_members_read_as_defaults_and_extra_members_are_ignored()
    {
        // Another member order, unknown members of every kind, and most fields left out.
        const string text = "{\"extra\":{\"deep\":[1,{\"x\":null}]},\"application\":{\"ad\":{\"network\":{\"gameid\":\"42\",\"more\":true}," +
                            "\"enable\":true},\"unknown\":[]},\"zzz\":1.5}";
        var t = Json.FromJson<Template>(text);
        Assert.True(t.application.ad.enable);
        Assert.Equal("42", t.application.ad.network.gameid);
        Assert.False(t.application.ad.network.enable);
        Assert.Equal("", t.application.version);
        Assert.Equal("", t.application.ad.network.ad_type.interstitial.adunit_id);
        // The canonical form holds every field in order and none of the extras.
        Assert.Equal(Json.ToJson(new Template { application = new App { ad = new Ads { enable = true, network = new Network { gameid = "42" } } } }), Json.ToJson(t));

        var d = Json.FromJson<WithDefaults>("{\"name\":null}");
        Assert.Equal(3, d.laps);            // the record's own initial value stays
        Assert.Equal("Player", d.name);     // null reads as missing
        Assert.Equal("", d.nothing);        // missing texts, lists and records are never null
        Assert.Empty(d.list!);
        Assert.NotNull(d.lap);

        var empty = Json.FromJson<Template>("{}");
        Assert.False(empty.application.ad.network.ad_type.banner.enable);
    }

    [Fact]
    public void Overwrite_keeps_fields_the_document_lacks()
    {
        var d = new WithDefaults { laps = 8, name = "Ann" };
        // Works on d itself: laps goes from 8 to 2, while name keeps "Ann" and does not fall back
        // to the initial "Player".
        Json.FromJsonOverwrite("{\"laps\":2}", d);
        Assert.Equal((2, "Ann"), (d.laps, d.name));
    }

    [Fact]
    public void A_record_that_contains_its_own_type_ends()
    {
        var n = new Node { value = 1, next = new Node { value = 2 } };
        string text = Json.ToJson(n);
        // The inner next stays null in the text, unlike a null field of another record type such
        // as Record.missing.
        Assert.Equal("{\"value\":1,\"next\":{\"value\":2,\"next\":null}}", text);
        Assert.Null(Json.FromJson<Node>("{}").next);
        Assert.Equal(2, Json.FromJson<Node>(text).next!.value);
    }

    /// <summary>
    /// Pairs each document with the start of its message. Text that cannot be parsed gives one
    /// common opening; text that parses but has the wrong shape gives a path from the root $, such
    /// as $.application.ad for an array where Ads belongs. The 200 nested brackets are balanced but
    /// too deep to be accepted, so they count as unparsable, unlike the plain "[]".
    /// </summary>
    public static TheoryData<string, string> BadDocuments => new()
    {
        { "", "not a JSON document" },
        { "{", "not a JSON document" },
        { "{\"application\":}", "not a JSON document" },
        { "{\"a\":1,}", "not a JSON document" },
        { "{\"application\":{}} trailing", "not a JSON document" },
        { "nul", "not a JSON document" },
        { "\u0013\u0010\u0001garbage", "not a JSON document" },
        { "[]", "$: expected an object" },
        { "{\"application\":{\"ad\":{\"enable\":\"yes\"}}}", "$.application.ad.enable: expected true or false" },
        { "{\"application\":{\"version\":5}}", "$.application.version: expected a string" },
        { "{\"application\":{\"ad\":[]}}", "$.application.ad: expected an object" },
        { "{\"application\":{\"ad\":{\"network\":{\"ad_type\":{\"banner\":{\"ad_break_time\":\"soon\"}}}}}}", "$.application.ad.network.ad_type.banner.ad_break_time: expected a number" },
        { new string('[', 200) + new string(']', 200), "not a JSON document" },
    };

    [Theory]
    [MemberData(nameof(BadDocuments))]
    public void Bad_documents_throw_a_format_error_naming_the_place(string text, string message)
    {
        var e = Assert.Throws<JsonFormatException>(() => Json.FromJson<Template>(text));
        // Only the start is compared, so a message may go on with more detail.
        Assert.StartsWith(message, e.Message);
        Assert.False(Json.TryFromJson<Template>(text, out _, out string error));
        Assert.Equal(e.Message, error);
    }

    /// <summary>
    /// 3000000000 is above int.MaxValue, 2147483647, so it is a whole number that still does not
    /// fit. List positions in the path count from 0, as in $.laps[0].lap.
    /// </summary>
    public static TheoryData<string, string> BadValues => new()
    {
        { "{\"alpha\":3000000000}", "$.alpha: 3000000000 does not fit" },
        { "{\"alpha\":1.5}", "$.alpha: expected an integer" },
        { "{\"level\":\"Medium\"}", "$.level: 'Medium' is not a member" },
        { "{\"laps\":[{\"lap\":\"one\"}]}", "$.laps[0].lap: expected an integer" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void Values_that_do_not_fit_their_field_throw_a_format_error(string text, string message)
        => Assert.StartsWith(message, Assert.Throws<JsonFormatException>(() => Json.FromJson<Record>(text)).Message);

    [Fact]
    public void Integral_numbers_and_enum_names_are_accepted()
    {
        // 2.0 and 1e3 are whole in value though not in spelling, so they fit integer fields, while
        // 1.5 in BadValues does not. A null inside an int array reads as 0, and the elements after
        // it keep their places.
        var r = Json.FromJson<Record>("{\"alpha\":2.0,\"big\":1e3,\"level\":\"Hard\",\"numbers\":[1,null,3]}");
        Assert.Equal((2, 1000L, Level.Hard), (r.alpha, r.big, r.level));
        Assert.Equal([1, 0, 3], r.numbers);
    }
}
