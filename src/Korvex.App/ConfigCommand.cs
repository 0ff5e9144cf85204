/*
 * Checks and converts configuration documents between plain JSON and their scrambled form. Run
 * splits the command line into file names and a key, then hands them to one method per subcommand.
 * Helpers signal bad input by throwing CommandLineException, which Run alone turns into a line on
 * stderr and exit code 2. Scramble starts from plain text, while Unscramble and Check both go
 * through Open, which proves that the text unscrambles and parses. Nothing is written until that
 * proof has succeeded.
 */
using System.Globalization;
using Korvex;
using Korvex.Engine;

namespace Korvex.App;

/// <summary>
/// <c>korvex config scramble|unscramble|check</c>: tools for whoever prepares the start-up configuration document
/// on the server. Exit code 0 on success, 2 on bad input (a wrong command line, a file that cannot be read or
/// written, a text that is no configuration document).
/// </summary>
public static class ConfigCommand
{
    public static readonly string Usage = $"""
        Usage: korvex config scramble IN.json OUT [--key N]    scramble a plain JSON document for the server
               korvex config unscramble IN OUT.json [--key N]  turn a scrambled document (or a cache) back into JSON
               korvex config check FILE [--key N]              is FILE a scrambled configuration document; which
                                                               members are unknown to the game or missing

        The document is the JSON of the configuration records (application, ad, network, the four networks and
        their formats), UTF-8. Scrambled, every UTF-16 code unit is XORed with the key; the game
        reads only scrambled documents, from the --config-url address, and keeps the last good one scrambled as
        "{ConfigurationSettings.DefaultCacheName}" in its data folder. Members the game does not know are ignored;
        missing ones read as false, 0 or "".

          --key N    the scrambling key, 1 to {ConfigurationSettings.MaxKey} (default {ConfigurationSettings.DefaultKey}: the game's "{PreferenceKeys.ConfigKey.Name}"
                     setting, give the same here if it was changed)
          --help     show this help
        """;

    /// <summary>Runs the subcommand named first in <paramref name="args"/>; returns the exit code.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // Help wins wherever it stands, even after a subcommand and its files, so no file is
        // touched then. An empty command line counts as an error: the same text goes to stderr
        // with code 2.
        if (args.Length == 0 || args.Contains("--help") || args.Contains("-h"))
        {
            (args.Length == 0 ? stderr : stdout).WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        try
        {
            // Options are parsed before the subcommand name is looked at, so with both wrong the
            // option is the one reported.
            var (files, key) = ParseArguments(args[1..]);
            switch (args[0])
            {
                // Expect has to come first in each case: it throws on a wrong count, which keeps
                // the files[0] and files[1] lookups within the list.
                case "scramble": Expect(files, 2, "scramble IN.json OUT"); Scramble(files[0], files[1], key, stdout, stderr); return 0;
                case "unscramble": Expect(files, 2, "unscramble IN OUT.json"); Unscramble(files[0], files[1], key, stdout); return 0;
                case "check": Expect(files, 1, "check FILE"); Check(files[0], key, stdout); return 0;
                default: throw new CommandLineException($"korvex config: unknown command '{args[0]}' (scramble, unscramble or check; see korvex config --help)");
            }
        }
        catch (CommandLineException e)
        {
            stderr.WriteLine(e.Message);
            return 2;
        }
    }

    /// <summary>
    /// Options may stand between file names, and a repeated --key overrides the earlier one. For
    /// example "a.json --key 5 b" gives the files a.json and b with key 5. Only a leading "--"
    /// marks an option; "-x" is taken as a file name.
    /// </summary>
    private static (List<string> Files, int Key) ParseArguments(string[] args)
    {
        var files = new List<string>();
        int key = ConfigurationSettings.DefaultKey;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--key")
            {
                if (i + 1 >= args.Length) throw new CommandLineException("korvex config: option --key needs a value");
                // The increment consumes the value, so the loop does not take it for a file name.
                // Whatever follows --key is taken as its value, so "--key --foo" fails as a
                // number, not as an unknown option.
                key = ParseKey(args[++i]);
            }
            else if (args[i].StartsWith("--", StringComparison.Ordinal)) throw new CommandLineException($"korvex config: unknown option '{args[i]}' (see korvex config --help)");
            else files.Add(args[i]);
        }
        return (files, key);
    }

    private static int ParseKey(string v)
    {
        // The hex style accepts no prefix, so "0x" is cut off first: "0x1F" gives 31, and a bare
        // "0x" fails as empty. Negative results, from "-5" or from "0xFFFFFFFF" (which wraps to
        // -1), do parse and are left to the range check below.
        bool ok = v.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
            ? int.TryParse(v.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int key)
            : int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out key);
        if (!ok) throw new CommandLineException($"korvex config: option --key needs a whole number, not '{v}'");
        if (!ConfigurationSettings.IsUsableKey(key)) throw new CommandLineException($"korvex config: option --key {v} is no usable key: keys run from 1 to {ConfigurationSettings.MaxKey}");
        return key;
    }

    private static void Expect(List<string> files, int count, string shape)
    {
        if (files.Count != count) throw new CommandLineException($"korvex config: expected {shape}, got {files.Count} file name(s)");
    }

    private static void Scramble(string input, string output, int key, TextWriter stdout, TextWriter stderr)
    {
        string json = Read(input);
        // Called only for its exception; the parsed result is dropped. It keeps a text that is no
        // configuration document from reaching the output file.
        try { ConfigurationDocument.ParseJson(json); }
        catch (ConfigurationException e)
        {
            // The hint appears only if the text opens with the key given on this command line.
            string hint = IsScrambled(json, key) ? " (it is scrambled already)" : "";
            throw new CommandLineException($"korvex config scramble: {input}: {e.Message}{hint}");
        }
        // Unknown and missing members are warnings here: they go to stderr, and the document is
        // still scrambled with exit code 0.
        ReportMembers(json, stderr);
        // XOR with the same key undoes itself, which is why one key serves both directions: with
        // key 5, '{' (0x7B) becomes 0x7E, and 0x7E XOR 5 is 0x7B again.
        Write(output, DataController.XOREncryptDecrypt(json, key));
        stdout.WriteLine($"{output}: scrambled {input} with key {key}");
    }

    private static void Unscramble(string input, string output, int key, TextWriter stdout)
    {
        // Open throws on a wrong key or a broken document before Write runs, so an existing output
        // file is left alone. The text is written as it was unscrambled, not rebuilt from the
        // records, so members unknown to the game survive.
        string json = Open(input, key, "unscramble");
        Write(output, json);
        stdout.WriteLine($"{output}: unscrambled {input} with key {key}");
    }

    private static void Check(string file, int key, TextWriter stdout)
    {
        string json = Open(file, key, "check");
        var data = ConfigurationDocument.ParseJson(json);
        var ad = data.application.ad;
        // Each network's own switch is listed whatever the overall ad switch says, so "ads off,
        // networks: admob" is a possible result.
        var networks = new List<string>();
        if (ad.network.admob.enable) networks.Add("admob");
        if (ad.network.unityads.enable) networks.Add("unityads");
        if (ad.network.startapp.enable) networks.Add("startapp");
        if (ad.network.applovin.enable) networks.Add("applovin");
        stdout.WriteLine($"{file}: a configuration document scrambled with key {key}; ads {(ad.enable ? "on" : "off")}, networks: {(networks.Count == 0 ? "none" : string.Join(", ", networks))}");
        // Here the member report is part of the answer, so it goes to stdout, unlike in Scramble.
        ReportMembers(json, stdout);
    }

    /// <summary>The plain JSON of a scrambled configuration document.</summary>
    private static string Open(string file, int key, string command)
    {
        string text = Read(file);
        try
        {
            string json = ConfigurationDocument.Unscramble(text, key);
            // Unscrambling alone is not taken as proof: the text must also parse. A
            // ConfigurationException from either step is rethrown with the command and file name
            // in front.
            ConfigurationDocument.ParseJson(json);
            return json;
        }
        catch (ConfigurationException e)
        {
            throw new CommandLineException($"korvex config {command}: {file}: {e.Message}");
        }
    }

    private static void ReportMembers(string json, TextWriter to)
    {
        var (unknown, missing) = ConfigurationDocument.CompareMembers(json);
        foreach (var m in unknown) to.WriteLine($"unknown member (ignored by the game): {m}");
        foreach (var m in missing) to.WriteLine($"missing member (read as false, 0 or \"\"): {m}");
    }

    /// <summary>
    /// Uses the exception as the answer: true only when the text both unscrambles with this key and
    /// parses.
    /// </summary>
    private static bool IsScrambled(string text, int key)
    {
        try { ConfigurationDocument.Parse(text, key); return true; }
        catch (ConfigurationException) { return false; }
    }

    private static string Read(string path)
    {
        // Only these exception types become a message with exit code 2; others pass through Run to
        // its caller. The decoder gets the path as well, and its own message is passed on without
        // adding the path again.
        try { return ConfigurationDocument.DecodeUtf8(File.ReadAllBytes(path), path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new CommandLineException($"korvex config: cannot read {path}: {e.Message}");
        }
        catch (ConfigurationException e) { throw new CommandLineException($"korvex config: {e.Message}"); }
    }

    private static void Write(string path, string text)
    {
        try { AtomicFile.WriteAllText(path, text); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new CommandLineException($"korvex config: cannot write {path}: {e.Message}");
        }
    }
}
