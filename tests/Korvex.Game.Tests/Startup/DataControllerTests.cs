/*
 * Runs the start-up against a loopback ConfigServer, a dead port or no address, and checks which
 * configuration DataController ends up with, what it logs and what it leaves in the cache file. A
 * test prepares the cache folder and the preferences first, then calls Start on a StartupRun and
 * lets frames run until the fetch has settled or the garage is reached. The source moves from
 * download to cache to built-in as each one fails. Tests that start twice share one TestFolder, so
 * the second run finds the cache of the first.
 */
using System.Text;
using Korvex.Engine;
using static Korvex.Game.Tests.Startup.ConfigServer;

namespace Korvex.Game.Tests.Startup;

public class DataControllerTests
{
    private const int Key = ConfigurationSettings.DefaultKey;
    /// <summary>
    /// Comparing serialized text compares configurations member by member, whatever equality
    /// TemplateData itself has.
    /// </summary>
    private static string Canonical(AdManagers.DataControl.TemplateData d) => ConfigurationDocument.Serialize(d);
    private static string CacheText(string directory) => DataController.XOREncryptDecrypt(File.ReadAllText(StartupRun.CachePath(directory)), Key);

    /// <summary>
    /// Each row is a label, what the server does (null for no server at all) and a text the warning
    /// must contain.
    /// </summary>
    public static TheoryData<string, Behaviour?, string> Faults()
    {
        // Scrambled with the proper key, so the rows built on it fail through transport or
        // truncation and not through their content.
        string good = StartupRun.Scrambled(StartupRun.Marked("served"));
        byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
        // The trickle row shows that the 5 s limit covers the whole body, since a byte arrives
        // each second and no single wait is long. The 50 MB row declares no length, so the 1048576
        // byte limit has to be applied while reading; it is passed after sixteen chunks of 64 KB.
        // The truncated row unscrambles into a correct beginning of JSON that breaks off, because
        // characters are scrambled one by one.
        return new()
        {
            { "connection refused", null, "Connection refused" },
            { "reset in the middle of the body", new(Kind.ResetMidBody, Body: Utf8(good)), "failed" },
            { "accepted and never answered", new(Kind.NeverAnswer), "Timed out after 5 s" },
            { "a body trickling at one byte a second", new(Kind.Trickle, Body: Utf8(good)), "Timed out after 5 s" },
            { "404", new(Kind.Answer, 404, Utf8("no such document")), "HTTP 404" },
            { "500", new(Kind.Answer, 500, Utf8("server fault")), "HTTP 500" },
            { "a body of garbage", new(Kind.Answer, Body: Utf8("<html>!!@@## 0x17 garbage ~~~ ??</html>")), "does not unscramble into JSON" },
            { "a truncated document", new(Kind.Answer, Body: Utf8(good[..(good.Length / 2)])), "does not unscramble into JSON" },
            { "a 50 MB body", new(Kind.Endless), "larger than 1048576 bytes" },
            { "plain JSON", new(Kind.Answer, Body: Utf8(Canonical(StartupRun.Marked("plain")))), "plain JSON, not scrambled" },
            { "a document scrambled with another key", new(Kind.Answer, Body: Utf8(DataController.XOREncryptDecrypt(Canonical(StartupRun.Marked("other")), 0x155))), "does not unscramble into JSON with key" },
            { "bytes that are not UTF-8", new(Kind.Answer, Body: [0x7B, 0xC3, 0x28, 0xFF, 0xFE, 0x80, 0x7D]), "not UTF-8" },
        };
    }

    /// <summary>
    /// For each fault the cached configuration must be used, the file must stay untouched, one
    /// warning must name address, cause and outcome, and the splash must still lead to the garage.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_download_that_gives_nothing_usable_leaves_the_cache_in_use_names_the_cause_and_the_garage_follows(string fault, Behaviour? serves, string cause)
    {
        using var server = serves == null ? null : new ConfigServer(serves);
        string url = server?.Url ?? $"http://127.0.0.1:{FreePort()}/config";
        using var dir = new TestFolder("korvex-startup-tests");
        var cached = StartupRun.Marked("cached");
        StartupRun.SeedCache(dir, cached);
        // Raw bytes, so that even a rewrite with equivalent content but different formatting would
        // show up at the end.
        byte[] before = File.ReadAllBytes(StartupRun.CachePath(dir));
        using var run = new StartupRun(url, dir);
        run.Start();
        // The fetch gives up within its 5 s time-out; the garage follows however slow a busy machine's frames are.
        double settledAt = -1;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double? took = run.RunRealTime(() => run.InGarage, wallSeconds: 45, onFrame: () =>
        {
            // Keeps the first frame in which loading is false, so the figure is exact to one
            // frame.
            if (settledAt < 0 && run.Config is { loading: false }) settledAt = clock.Elapsed.TotalSeconds;
        });
        Assert.True(took != null, $"{fault}: no garage after 45 s");
        // Allows 3 s of slack on top of the 5 s time-out; -1 means that no frame saw the fetch
        // end.
        Assert.True(settledAt is >= 0 and < 8, $"{fault}: the fetch settled after {settledAt:0.0} s");
        var config = run.Config!;
        Assert.False(config.loading);
        Assert.Equal(("cache", Canonical(cached)), (config.source, Canonical(config.data)));
        var line = Assert.Single(run.Warnings);
        Assert.Contains(url, line.Message);
        Assert.Contains(cause, line.Message);
        Assert.EndsWith("using the cached configuration.", line.Message);
        Assert.Equal(before, File.ReadAllBytes(StartupRun.CachePath(dir)));
    }

    /// <summary>
    /// With no cache file to fall back on, the built-in configuration is used and also written as
    /// the first cache. A cache that exists but is broken is treated differently: it is not
    /// overwritten by the built-in one.
    /// </summary>
    [Fact]
    public void A_first_start_without_network_caches_the_built_in_configuration_and_the_splash_goes_on()
    {
        using var run = new StartupRun($"http://127.0.0.1:{FreePort()}/config");
        run.Start();
        Assert.NotNull(run.RunRealTime(() => run.InGarage, wallSeconds: 45));
        Assert.Equal(("built-in", Canonical(BuiltInConfiguration.Create())), (run.Config!.source, Canonical(run.Config.data)));
        Assert.Equal(Canonical(BuiltInConfiguration.Create()), CacheText(run.Directory));
        var line = Assert.Single(run.Warnings);
        Assert.Contains("no cached configuration yet: using the built-in one", line.Message);
    }

    [Fact]
    public void Two_starts_with_the_same_document_write_the_cache_once_in_the_canonical_order()
    {
        // The server's own formatting: other order, white space, a member the game does not know.
        const string served = """
            {"application": {"ad": {"enable": true, "network": {"applovin": {"sdk_key": "k-1", "enable": true}}}, "version": "7", "seasonal": {"x": 1}}}
            """;
        // Scrambles the text as it stands, so the downloaded bytes differ from the canonical cache
        // although they mean the same. A check on raw bytes would therefore rewrite the cache at
        // each start.
        using var server = Answering(DataController.XOREncryptDecrypt(served, Key));
        using var dir = new TestFolder("korvex-startup-tests");
        DateTime firstWrite;
        // The first run is disposed before the second begins, while the folder and the server live
        // on for both.
        using (var first = new StartupRun(server.Url, dir))
        {
            first.Start();
            Assert.True(first.RunFrames(() => first.Config is { loading: false }, wallSeconds: 45));
            Assert.Equal(("download", "7", "k-1"), (first.Config!.source, first.Config.data.application.version, first.Config.data.application.ad.network.applovin.sdk_key));
            Assert.True(first.Engine.Log.Contains("Cached the downloaded configuration as configuration.dat."));
            Assert.Empty(first.Warnings);
            string cache = CacheText(dir);
            Assert.Equal(Canonical(first.Config.data), cache);
            Assert.DoesNotContain("seasonal", cache);
            firstWrite = File.GetLastWriteTimeUtc(StartupRun.CachePath(dir));
        }
        // Moves the file's time back an hour, so a rewrite by the second start would be visible
        // even on a file system with coarse time stamps.
        File.SetLastWriteTimeUtc(StartupRun.CachePath(dir), firstWrite.AddHours(-1));
        using var second = new StartupRun(server.Url, dir);
        second.Start();
        Assert.True(second.RunFrames(() => second.Config is { loading: false }, wallSeconds: 45));
        Assert.Equal("download", second.Config!.source);
        Assert.DoesNotContain(second.Engine.Log.Lines, l => l.Message.StartsWith("Cached", StringComparison.Ordinal));
        Assert.Equal(firstWrite.AddHours(-1), File.GetLastWriteTimeUtc(StartupRun.CachePath(dir)));
        // Two requests prove that the second start did download; the cache stayed as it was
        // because the content matched, not because the fetch was skipped.
        Assert.Equal(2, server.Requests);
    }

    /// <summary>
    /// Content that can be decoded but not parsed, the empty file included, is reported as broken;
    /// bytes that are not UTF-8 already fail on reading and get the other message.
    /// </summary>
    [Theory]
    [InlineData("garbage", new byte[] { 0x47, 0x61, 0x72, 0x62, 0x61, 0x67, 0x65 }, "is broken")]
    [InlineData("not UTF-8", new byte[] { 0xC3, 0x28, 0xFF }, "cannot be read")]
    [InlineData("empty", new byte[0], "is broken")]
    public void A_broken_cache_after_a_failed_download_gives_the_built_in_configuration_until_a_good_document_replaces_it(string kind, byte[] broken, string cause)
    {
        using var server = Answering("down for maintenance", 503);
        using var dir = new TestFolder("korvex-startup-tests");
        // No cache is seeded here, so the folder has to be made before the broken bytes can be
        // written.
        Directory.CreateDirectory(Path.GetDirectoryName(StartupRun.CachePath(dir))!);
        File.WriteAllBytes(StartupRun.CachePath(dir), broken);
        using (var run = new StartupRun(server.Url, dir))
        {
            run.Start();
            Assert.True(run.RunFrames(() => run.InGarage, wallSeconds: 45), kind);
            Assert.Equal(("built-in", Canonical(BuiltInConfiguration.Create())), (run.Config!.source, Canonical(run.Config.data)));
            var line = Assert.Single(run.Warnings);
            Assert.Contains("HTTP 503", line.Message);
            // The single warning must carry both failures, the download's and the cache's, or the
            // use of the built-in configuration could not be explained from the log.
            Assert.Contains(cause, line.Message);
            Assert.EndsWith("using the built-in one.", line.Message);
            // Kept as it is until a good document arrives: it may be the player's only copy of a good one.
            Assert.Equal(broken, File.ReadAllBytes(StartupRun.CachePath(dir)));
        }
        // The server reads Serves anew for each request, so the next run gets the good document
        // from the same address.
        server.Serves = new Behaviour(Kind.Answer, 200, Encoding.UTF8.GetBytes(StartupRun.Scrambled(StartupRun.Marked("fresh"))));
        using var next = new StartupRun(server.Url, dir);
        next.Start();
        Assert.True(next.RunFrames(() => next.Config is { loading: false }, wallSeconds: 45));
        Assert.Equal(Canonical(StartupRun.Marked("fresh")), CacheText(dir));
    }

    [Fact]
    public void Without_an_address_the_cache_is_taken_at_once_with_one_line_and_leftovers_of_a_killed_write_go()
    {
        using var dir = new TestFolder("korvex-startup-tests");
        StartupRun.SeedCache(dir, StartupRun.Marked("offline"));
        // What a kill in the middle of a cache write leaves: the old cache and a temporary file beside it.
        string leftover = Path.Combine(Path.GetDirectoryName(StartupRun.CachePath(dir))!, "." + ConfigurationSettings.DefaultCacheName + ".0123456789ab" + AtomicFile.TempSuffix);
        // The name has the form of an atomic write's temporary file: a dot, the cache name, a
        // random part and the suffix.
        File.WriteAllText(leftover, "half a docu");
        using var run = new StartupRun(url: null, dir);
        run.Start();
        // No frame has run yet: without an address, loading must already be over when Start
        // returns.
        Assert.False(run.Config!.loading);
        Assert.Equal(("cache", "offline"), (run.Config.source, run.Config.data.application.version));
        Assert.Empty(run.Warnings);
        // Playing without an address is a normal state, so the line is in the log but not among
        // the warnings.
        Assert.Single(run.Engine.Log.Lines, l => l.Message == "No configuration address is set; using the cached configuration.");
        Assert.False(File.Exists(leftover));
    }

    /// <summary>
    /// Loading the splash scene again must not replace the configuration the game is already using:
    /// the same controller instance has to remain, and it has to be the sole one in the scenes.
    /// </summary>
    [Fact]
    public void A_second_splash_keeps_the_first_controller_and_its_configuration()
    {
        using var run = new StartupRun(url: null);
        run.Start();
        var first = run.Config!;
        Assert.True(run.RunFrames(() => run.InGarage, wallSeconds: 45));
        run.Engine.Scenes.LoadScene(GameSetup.SplashScene);
        Assert.True(run.RunFrames(() => run.InGarage, wallSeconds: 45));
        Assert.Same(first, run.Config);
        Assert.Single(SceneObject.FindAll<DataController>());
    }

    /// <summary>
    /// Covers a key above sixteen bits, one that would produce surrogates and a negative one,
    /// paired with cache names that lead out of the folder or are empty.
    /// </summary>
    [Theory]
    [InlineData(0x10000, "../outside.dat")]
    [InlineData(0xD800, "/etc/passwd")]
    [InlineData(-5, "")]
    public void Unusable_key_and_cache_settings_fall_back_to_the_defaults_with_a_warning(int key, string cache)
    {
        using var run = new StartupRun(url: null);
        // Both preferences have to be set before Start, where the controller takes them over.
        Preferences.SetInt(PreferenceKeys.ConfigKey.Name, key);
        Preferences.SetString(PreferenceKeys.ConfigCache.Name, cache);
        run.Start();
        Assert.Equal((Key, ConfigurationSettings.DefaultCacheName), (run.Config!.KEY, run.Config.localDataConfig));
        // One warning for the key and one for the cache name; neither bad setting hides the other.
        Assert.Equal(2, run.Warnings.Count());
        // The built-in configuration was cached under the default name, so the rejected name was
        // not used for writing.
        Assert.True(File.Exists(run.CachePath()));
    }
}
