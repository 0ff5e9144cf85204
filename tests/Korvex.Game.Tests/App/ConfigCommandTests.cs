/*
 * Runs the `config` commands in process through Program.Run and checks exit code, output and
 * files: scrambling a JSON document, checking it, unscrambling it, and refusing bad input with
 * code 2. Each test writes its input into a folder of its own, calls the Korvex helper and reads
 * back what the command left there. The last two tests cover the help texts and the `--config-url`
 * option, whose effect is read from the game's log.
 */
using System.Text;
using Korvex.App;
using Korvex.Game.Tests.Startup;

namespace Korvex.Game.Tests.App;

public sealed class ConfigCommandTests : IDisposable
{
    private readonly TestFolder _dir = new("korvex-startup-tests");

    /// <summary>
    /// xUnit builds a new instance for each test and each InlineData row, so no case sees files
    /// left by another. The folder must exist first because File.WriteAllText does not create it.
    /// </summary>
    public ConfigCommandTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => _dir.Dispose();

    private string PathOf(string name) => _dir.File(name);

    /// <summary>
    /// Inside this class the name Korvex means this method and hides the namespace, which is why
    /// the log path below is written with `global::Korvex`.
    /// </summary>
    private static (int Code, string Out, string Err) Korvex(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void A_document_scrambled_checks_and_unscrambles_back_to_the_same_text()
    {
        // The names mix two-, three- and four-byte UTF-8 characters, and "colour" is a member the
        // game does not know. The odd spacing and the final newline matter too: the last
        // comparison is on the exact text, so the tool must carry the text through and not write
        // it anew from parsed settings.
        const string json = "{\n  \"application\": {\"names\": \"Zoë 🏎 日本\", \"ad\": {\"enable\": true, \"network\": {\"admob\": {\"enable\": true}}}, \"colour\": 1}\n}\n";
        File.WriteAllText(PathOf("in.json"), json);
        var scrambled = Korvex("config", "scramble", PathOf("in.json"), PathOf("config.dat"));
        Assert.Equal(0, scrambled.Code);
        // An unknown member is only a warning: scramble still exits with 0 and puts the warning on
        // stderr, while check below prints the same finding on stdout as part of its report.
        Assert.Contains("unknown member (ignored by the game): $.application.colour", scrambled.Err);
        // The game reads what the tool wrote.
        var data = ConfigurationDocument.Parse(File.ReadAllText(PathOf("config.dat")), ConfigurationSettings.DefaultKey);
        Assert.Equal("Zoë 🏎 日本", data.application.names);

        var check = Korvex("config", "check", PathOf("config.dat"));
        Assert.Equal(0, check.Code);
        Assert.Contains("a configuration document scrambled with key 679; ads on, networks: admob", check.Out);
        Assert.Contains("unknown member (ignored by the game): $.application.colour", check.Out);
        Assert.Contains("missing member (read as false, 0 or \"\"): $.application.version", check.Out);

        Assert.Equal(0, Korvex("config", "unscramble", PathOf("config.dat"), PathOf("out.json")).Code);
        Assert.Equal(json, File.ReadAllText(PathOf("out.json")));

        // Another key, given on both sides.
        Assert.Equal(0, Korvex("config", "scramble", PathOf("in.json"), PathOf("k.dat"), "--key", "0x155").Code);
        // 0x155 is 256 + 80 + 5 = 341, so the key is accepted in hexadecimal and in decimal.
        // Without `--key` the default is tried, which does not fit this file, hence the 2 on the
        // next line.
        Assert.Equal(0, Korvex("config", "check", PathOf("k.dat"), "--key", "341").Code);
        Assert.Equal(2, Korvex("config", "check", PathOf("k.dat")).Code);
    }

    [Theory]
    [InlineData("config", "Usage: korvex config scramble")]
    [InlineData("config shuffle a b", "unknown command 'shuffle'")]
    [InlineData("config check", "expected check FILE, got 0 file name(s)")]
    [InlineData("config scramble plain.json", "expected scramble IN.json OUT, got 1 file name(s)")]
    [InlineData("config check missing.dat", "cannot read")]
    [InlineData("config check plain.json", "plain JSON, not scrambled")]
    [InlineData("config check garbage.dat", "does not unscramble into JSON with key 679")]
    [InlineData("config check latin1.dat", "is not UTF-8 text")]
    [InlineData("config scramble garbage.dat out.dat", "the text is no JSON object")]
    [InlineData("config scramble scrambled.dat out.dat", "(it is scrambled already)")]
    [InlineData("config scramble plain.json out.dat --key 1024", "option --key 1024 is no usable key")]
    [InlineData("config scramble plain.json out.dat --key x", "option --key needs a whole number, not 'x'")]
    [InlineData("config check plain.json --keys 5", "unknown option '--keys'")]
    public void Bad_input_gives_a_clear_error_and_exit_code_2(string args, string message)
    {
        File.WriteAllText(PathOf("plain.json"), "{\"application\":{}}");
        File.WriteAllText(PathOf("scrambled.dat"), DataController.XOREncryptDecrypt("{\"application\":{}}", ConfigurationSettings.DefaultKey));
        File.WriteAllText(PathOf("garbage.dat"), "<<< definitely not a document >>>");
        // In Latin-1 "é" is the single byte 0xE9, which in UTF-8 must be followed by continuation
        // bytes; here a quote follows, so strict decoding fails.
        File.WriteAllBytes(PathOf("latin1.dat"), Encoding.Latin1.GetBytes("{\"names\":\"café\"}"));
        // A word with a dot is taken as a file name and moved into the test folder; words such as
        // `check`, `--key` and `1024` pass unchanged. missing.dat is never written, which gives
        // the "cannot read" case.
        var (code, _, err) = Korvex([.. args.Split(' ').Select(a => a.Contains('.') ? PathOf(a) : a)]);
        Assert.Equal(2, code);
        Assert.Contains(message, err);
        // A refused command must fail before it creates its output file.
        Assert.False(File.Exists(PathOf("out.dat")));
    }

    [Fact]
    public void Help_describes_the_commands_and_the_key()
    {
        var (code, output, _) = Korvex("config", "--help");
        Assert.Equal(0, code);
        Assert.Contains("korvex config check FILE", output);
        Assert.Contains("--key N", output);
        var game = Korvex("--help");
        Assert.Contains("korvex config scramble|unscramble|check", game.Out);
        Assert.Contains("--config-url URL", game.Out);
    }

    [Fact]
    public void The_game_fetches_from_the_config_url_of_its_command_line()
    {
        // The test itself starts no server at this address, yet expects exit code 0: only the log
        // line naming the URL shows that the option reached the fetch.
        string url = $"http://127.0.0.1:{ConfigServer.FreePort()}/from-the-command-line";
        Assert.Equal(0, Korvex("--headless", "--frames", "1", "--config-url", url, "--data-dir", _dir).Code);
        string log = File.ReadAllText(Path.Combine(global::Korvex.Engine.Storage.DataPaths.Under(_dir).LogDirectory, "korvex.log"));
        Assert.Contains($"Fetching the configuration from {url}.", log);
    }
}
