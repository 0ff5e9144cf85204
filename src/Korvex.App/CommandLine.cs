/*
 * Turns the arguments of korvex into a LaunchOptions, or throws a CommandLineException whose
 * message says what is wrong. Parse walks the arguments once from left to right; its local helpers
 * take an option's value and move the index past it. Single values are mostly checked on the way,
 * while the race type, the difficulty and the rules between options wait until the loop is over.
 * Batch uses the same two types in its own way: it fills a LaunchOptions directly for each race
 * and throws the same exception from its own parser.
 */
using System.Globalization;

namespace Korvex.App;

/// <summary>The options of one run of <c>korvex</c>.</summary>
public sealed class LaunchOptions
{
    /// <summary>
    /// Switches are false unless given. The nullable properties below stay null when their option
    /// is absent, which lets Parse tell a missing option from one given as 0.
    /// </summary>
    public bool Help { get; set; }
    public bool Version { get; set; }
    public bool Headless { get; set; }
    /// <summary>
    /// Kept as text, an index or a name; Parse does not check that such a scene exists.
    /// </summary>
    public string? Scene { get; set; }
    public int? Frames { get; set; }
    public string? DataDir { get; set; }
    public int? Seed { get; set; }
    /// <summary>
    /// Once Parse has returned, this is null or the exact name of a RaceManager.RaceType value.
    /// Batch sets it from names it checked against the same enum.
    /// </summary>
    public string? Race { get; set; }
    public string? Track { get; set; }
    public int? Racers { get; set; }
    public int? Laps { get; set; }
    /// <summary>
    /// After Parse this is null, "Easy", "Meduim" or "Hard"; "Medium" is rewritten before it gets
    /// out.
    /// </summary>
    public string? Difficulty { get; set; }
    public string? Vehicle { get; set; }
    public bool Autopilot { get; set; }
    public string? Controls { get; set; }
    /// <summary>"auto" or a scale from 0.25 to 1.</summary>
    public string? RenderScale { get; set; }
    /// <summary>"on", "off" or "auto".</summary>
    public string? Antialiasing { get; set; }
    /// <summary>
    /// Frame numbers of 1 or more, in the order given and with repeats kept. It has no setter, so
    /// Parse adds to it, and a second --screenshot-at extends the list where other options replace
    /// their value.
    /// </summary>
    public List<int> ScreenshotAt { get; } = new();
    /// <summary>The window's size in pixels (null: 1280×720).</summary>
    public (int Width, int Height)? WindowSize { get; set; }
    /// <summary>Where the start-up configuration comes from (an http or https address).</summary>
    public string? ConfigUrl { get; set; }
    /// <summary>A saved replay to watch.</summary>
    public string? Replay { get; set; }
    /// <summary>How the stand-in ad networks behave (see <see cref="Korvex.Engine.AdNetworks.AdNetworkSettings.Parse"/>).</summary>
    public Korvex.Engine.AdNetworks.AdNetworkSettings? Ads { get; set; }
}

/// <summary>A wrong option or value: the message names it; the run ends with exit code 2.</summary>
public sealed class CommandLineException(string message) : Exception(message);

/// <summary>Parses the command line of <c>korvex</c>.</summary>
public static class CommandLine
{
    /// <summary>
    /// Kept by hand beside the switch in Parse, which does not read it: a new option or a changed
    /// limit must be entered in both. The race types are written out here and again in Parse's
    /// error message, so a new enum value needs both texts changed.
    /// </summary>
    public const string Usage = """
        Usage: korvex [options]
               korvex config scramble|unscramble|check …   (korvex config --help)
               korvex batch [options]   many headless races on all cores, one summary (korvex batch --help)
               korvex track check FILE  check a track file (korvex track --help)

          (no options)             open the game window at the splash screen
          --scene INDEX|NAME       start at another scene (0 Splash, 1 Menu, 2 Track)
          --race TYPE              start a race at once (the garage's own choices stay as they were):
                                   Circuit, LapKnockout, TimeTrial, SpeedTrap, Checkpoints, Elimination
                                   or Drift
            --track NAME           the track to race on: harbour-ring, kestrel-pass, sandstone-rally
                                   or a track file of your own in the data folder's "tracks" folder
            --racers N             racers in the race, the player included (1 to 100; the grid grows
                                   rows behind the line as far as the track holds them)
            --laps N               laps of the race
            --difficulty D         Easy, Medium (or Meduim) or Hard
            --vehicle RESOURCE     the player's vehicle
          --replay FILE            watch a saved replay (with --headless: play it through, print its header)
          --autopilot              the computer drives the player's vehicle
          --controls C             keyboard (keyboard or controller, the default), touch or tilt (on-screen controls)
          --headless               no window: run as fast as possible and print the results
          --frames N               stop after N frames
          --seed N                 seed of the game's random numbers
          --data-dir DIR           keep all files of this run under DIR (also KORVEX_DATA_DIR)
          --screenshot-at F1,F2,…  write a PNG screenshot into the data folder at those frames
          --render-scale S         draw the 3D picture at S (0.25 to 1) of the window's size, or auto
                                   (kept as a setting; auto: 0.75 when drawing in software, else 1)
          --antialiasing A         on, off or auto: smoothed edges (kept as a setting; auto: off when
                                   drawing in software)
          --window WxH             open the window at W×H pixels (default 1280x720)
          --config-url URL         download the start-up configuration from URL (also KORVEX_CONFIG_URL;
                                   else the "ConfigUrl" setting; none: the cached configuration)
          --ads SETTINGS           how the stand-in ad networks behave, comma-separated key=value items for
                                   every network, or network.key=value for one (admob, unityads, startapp,
                                   applovin): load=fill|nofill|fail, show=ok|fail|hang (hang: the end is
                                   never reported), latency=S (load time, default 0.5), close=S (when an
                                   interstitial's close control appears, default 3), video=S (rewarded video
                                   length, default 5), auto (ads close by themselves); with --race or --scene
                                   it also brings the ads into a scene started directly.
                                   Example: --ads admob.load=nofill,unityads.show=fail,latency=0.1
          --help                   show this help
          --version                show the version
        """;

    /// <summary>Most racers of a race, the player included.</summary>
    public const int MaxRacers = Korvex.PreferenceKeys.MaxOpponents + 1;

    /// <summary>
    /// Throws at the first wrong argument, so the caller gets complete options or none. Any
    /// argument that is not a known option or the value of one, a bare word included, ends in the
    /// default case as unknown.
    /// </summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value()
            {
                // A following "--" option is not swallowed as a value: "--track --laps 3" reports
                // that --track needs a value. A single dash passes, so "--seed -5" works.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new CommandLineException($"korvex: option {a} needs a value");
                return args[++i];
            }
            // Checks just the lower limit; an option with an upper limit, such as --racers, tests
            // that itself. Numbers too large for an int fail to parse and are reported as not
            // whole.
            int Int(int min)
            {
                string v = Value();
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
                    throw new CommandLineException($"korvex: option {a} needs a whole number, not '{v}'");
                if (n < min)
                    throw new CommandLineException($"korvex: option {a} must be at least {min}, not {n}");
                return n;
            }
            switch (a)
            {
                // The loop goes on after --help, so a wrong option elsewhere on the line still
                // throws.
                case "--help" or "-h": o.Help = true; break;
                case "--version": o.Version = true; break;
                case "--headless": o.Headless = true; break;
                case "--autopilot": o.Autopilot = true; break;
                case "--scene": o.Scene = Value(); break;
                case "--frames": o.Frames = Int(1); break;
                case "--data-dir":
                    o.DataDir = Value();
                    // An empty name would quietly put the player's files in the home folder instead.
                    if (string.IsNullOrWhiteSpace(o.DataDir))
                        throw new CommandLineException("korvex: option --data-dir needs a folder, not an empty name");
                    // Only an existing file is refused; a folder that does not exist yet is
                    // accepted.
                    if (File.Exists(o.DataDir))
                        throw new CommandLineException($"korvex: option --data-dir names a file, not a folder: '{o.DataDir}'");
                    break;
                case "--seed":
                    {
                        // Int is not used because a seed has no lower limit: negative values are
                        // valid.
                        string v = Value();
                        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int s))
                            throw new CommandLineException($"korvex: option --seed needs a whole number, not '{v}'");
                        o.Seed = s;
                        break;
                    }
                case "--race": o.Race = Value(); break;
                case "--replay": o.Replay = Value(); break;
                case "--track": o.Track = Value(); break;
                case "--racers":
                    o.Racers = Int(1);
                    // Int has already refused 0 and less, so the accepted range is 1 to MaxRacers,
                    // which the batch parser uses as its limit too.
                    if (o.Racers > MaxRacers)
                        throw new CommandLineException($"korvex: option --racers must be at most {MaxRacers}, not {o.Racers}");
                    break;
                // 0 is accepted here, whereas the batch parser asks for at least 1 because its
                // averages divide by the laps.
                case "--laps": o.Laps = Int(0); break;
                case "--difficulty": o.Difficulty = Value(); break;
                case "--vehicle": o.Vehicle = Value(); break;
                case "--controls":
                    o.Controls = Value();
                    // The comparison is exact, so "Touch" is refused. The same holds for the words
                    // of --antialiasing.
                    if (o.Controls is not ("keyboard" or "touch" or "tilt"))
                        throw new CommandLineException($"korvex: option --controls must be keyboard, touch or tilt, not '{o.Controls}'");
                    break;
                case "--render-scale":
                    {
                        string v = Value();
                        // The range is written as a negated "inside" test because "NaN" parses as
                        // a float and compares false with everything: a test for below 0.25 or
                        // above 1 would let it through. The invariant culture makes the decimal
                        // sign a point, whatever the system's language.
                        if (v != "auto" && (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float scale) || !(scale >= 0.25f && scale <= 1f)))
                            throw new CommandLineException($"korvex: option --render-scale must be auto or a number from 0.25 to 1, not '{v}'");
                        // Stored as the text that was typed, not as the parsed number, because
                        // "auto" must fit as well.
                        o.RenderScale = v;
                        break;
                    }
                case "--antialiasing":
                    {
                        string v = Value();
                        if (v is not ("on" or "off" or "auto"))
                            throw new CommandLineException($"korvex: option --antialiasing must be on, off or auto, not '{v}'");
                        o.Antialiasing = v;
                        break;
                    }
                case "--window":
                    {
                        string v = Value();
                        // Exactly two parts with a small x between them: "1920X1080" gives one
                        // part and "1x2x3" three, and both are refused. NumberStyles.None allows
                        // digits alone, so signs and spaces fail too. The limits themselves are
                        // allowed, so 320x240 passes and 319x240 does not.
                        var parts = v.Split('x');
                        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                            || w < 320 || h < 240 || w > 7680 || h > 4320)
                            throw new CommandLineException($"korvex: option --window needs a size like 1920x1080 (320x240 to 7680x4320), not '{v}'");
                        o.WindowSize = (w, h);
                        break;
                    }
                case "--config-url":
                    {
                        string v = Value();
                        // The scheme is read only when TryCreate succeeded, as uri is null
                        // otherwise. Uri puts the scheme in lower case, so "HTTP" is accepted,
                        // while an absolute file address is refused.
                        if (!Uri.TryCreate(v, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                            throw new CommandLineException($"korvex: option --config-url needs an http or https address, not '{v}'");
                        o.ConfigUrl = v;
                        break;
                    }
                case "--ads":
                    {
                        string v = Value();
                        // The settings parser reports bad input with a FormatException; it is
                        // turned into the exception type that a wrong command line raises
                        // elsewhere, with the option's name put in front.
                        try { o.Ads = Korvex.Engine.AdNetworks.AdNetworkSettings.Parse(v); }
                        catch (FormatException e) { throw new CommandLineException($"korvex: option --ads: {e.Message}"); }
                        break;
                    }
                case "--screenshot-at":
                    {
                        string v = Value();
                        // Empty entries are not removed, so "10,,20" is an error rather than two
                        // frames.
                        foreach (var part in v.Split(',', StringSplitOptions.TrimEntries))
                        {
                            if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int f) || f < 1)
                                throw new CommandLineException($"korvex: option --screenshot-at needs frame numbers of 1 or more, not '{part}'");
                            o.ScreenshotAt.Add(f);
                        }
                        break;
                    }
                default:
                    throw new CommandLineException($"korvex: unknown option '{a}' (see korvex --help)");
            }
        }
        // Checked after the loop so that the order of the options does not matter: "--laps 3
        // --race Circuit" is fine. The tests are for null, not for a value, so "--laps 0" without
        // --race is refused as well.
        if (o.Race == null && (o.Track != null || o.Racers != null || o.Laps != null || o.Difficulty != null || o.Vehicle != null))
            throw new CommandLineException("korvex: --track, --racers, --laps, --difficulty and --vehicle go with --race");
        if (o.Race != null && o.Scene != null)
            throw new CommandLineException("korvex: --race and --scene cannot be used together");
        // Compared with the enum's names, in exact case, instead of using Enum.TryParse, which
        // would also take numbers such as "2". A new race type is accepted here without a change,
        // but the list in the message has to be extended by hand.
        if (o.Race != null && !Enum.GetNames<Korvex.RaceManager.RaceType>().Contains(o.Race, StringComparer.Ordinal))
            throw new CommandLineException($"korvex: option --race names no race type: '{o.Race}' (Circuit, LapKnockout, TimeTrial, SpeedTrap, Checkpoints, Elimination or Drift)");
        // Players write "Medium"; the race stores the difficulty's own name, "Meduim".
        if (o.Difficulty == "Medium") o.Difficulty = "Meduim";
        // Runs after the rewrite above, so both spellings pass and both leave as "Meduim". The
        // message offers the spelling meant for players.
        if (o.Difficulty != null && o.Difficulty is not ("Easy" or "Meduim" or "Hard"))
            throw new CommandLineException($"korvex: option --difficulty must be Easy, Medium or Hard, not '{o.Difficulty}'");
        return o;
    }
}
