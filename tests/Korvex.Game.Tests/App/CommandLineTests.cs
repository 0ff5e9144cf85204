/*
 * Runs the program's entry point in process, with writers in place of the console, and checks the
 * exit code, the messages and what is left in the data folder. Code 2 stands for refused input, 0
 * for success, and a data folder held by another engine has a code of its own. Tests that need to
 * see stored state open an EngineContext on the same folder; it has to be disposed before the next
 * run, because one folder serves one engine at a time. The track check and the parsing of ad
 * settings are covered here as well.
 */
using Korvex.App;

namespace Korvex.Game.Tests.App;

public class CommandLineTests
{
    /// <summary>
    /// The cases cover unknown names, missing values, values of the wrong kind or out of range, and
    /// options that need another one: --laps 3 is a valid number, but is refused because --race is
    /// absent.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--frames", "option --frames needs a value")]
    [InlineData("--frames x", "option --frames needs a whole number, not 'x'")]
    [InlineData("--frames 0", "option --frames must be at least 1, not 0")]
    [InlineData("--seed 1.5", "option --seed needs a whole number, not '1.5'")]
    [InlineData("--screenshot-at 3,x", "option --screenshot-at needs frame numbers of 1 or more, not 'x'")]
    [InlineData("--laps 3", "--track, --racers, --laps, --difficulty and --vehicle go with --race")]
    [InlineData("--scene 9 --headless", "option --scene names no scene: '9'")]
    [InlineData("--render-scale 2", "option --render-scale must be auto or a number from 0.25 to 1, not '2'")]
    [InlineData("--render-scale half", "option --render-scale must be auto or a number from 0.25 to 1, not 'half'")]
    [InlineData("--antialiasing yes", "option --antialiasing must be on, off or auto, not 'yes'")]
    [InlineData("--race Circuit --racers 101", "option --racers must be at most 100, not 101")]
    [InlineData("--race Circuit --racers 0", "option --racers must be at least 1, not 0")]
    [InlineData("--config-url file:///etc/passwd", "option --config-url needs an http or https address, not 'file:///etc/passwd'")]
    [InlineData("--ads load=maybe", "option --ads: load must be fill, nofill or fail, not 'maybe'")]
    [InlineData("--ads admob.show=never", "option --ads: show must be ok, fail or hang, not 'never'")]
    [InlineData("--ads adcolony.load=fill", "option --ads: 'adcolony' names no ad network")]
    [InlineData("--ads latency=-1", "option --ads: latency needs seconds from 0 to 600, not '-1'")]
    [InlineData("--ads video=0", "option --ads: video needs seconds from 0.1 to 600, not '0'")]
    [InlineData("--ads colour=red", "option --ads: unknown ad setting 'colour'")]
    [InlineData("--ads fill", "option --ads: 'fill' is no key=value item")]
    public void Wrong_options_print_one_line_and_exit_with_two(string args, string message)
    {
        using var dir = new TestFolder("korvex-tests");
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // The data folder comes after the tested arguments, so a lone --frames is followed by
        // --data-dir. The expected message shows that an option name is not taken as the missing
        // value.
        int code = Program.Run([.. args.Split(' '), "--data-dir", dir], stdout, stderr);
        Assert.Equal(2, code);
        var lines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains(message, lines[0]);
    }

    [Theory]
    [InlineData("empty", "option --data-dir needs a folder, not an empty name")]
    [InlineData("blank", "option --data-dir needs a folder, not an empty name")]
    [InlineData("file", "option --data-dir names a file, not a folder")]
    [InlineData("under a file", "the data folder cannot be used")]
    public void A_data_folder_that_cannot_hold_the_games_files_is_refused_with_two(string what, string message)
    {
        using var dir = new TestFolder("korvex-tests");
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, "a-file");
        File.WriteAllText(file, "not a folder");
        // The last case asks for a folder below an ordinary file, which no file system call can
        // create, so it fails on use and not by its name.
        string dataDir = what switch { "empty" => "", "blank" => "  ", "file" => file, _ => Path.Combine(file, "below") };
        var stderr = new StringWriter();
        Assert.Equal(2, Program.Run(["--headless", "--scene", "Menu", "--frames", "1", "--data-dir", dataDir], TextWriter.Null, stderr));
        Assert.Contains(message, Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        // The refusal must leave the user's file as it was, neither replaced by a folder nor
        // overwritten.
        Assert.Equal("not a folder", File.ReadAllText(file));
    }

    [Fact]
    public void Ad_settings_apply_to_every_network_then_to_the_named_one()
    {
        // Mixes general items with named ones and puts blanks after some commas, which the parser
        // has to accept.
        var s = Korvex.Engine.AdNetworks.AdNetworkSettings.Parse("load=nofill, latency=0.25, auto, unityads.load=fill,applovin.show=hang, close=1");
        // The general load=nofill reaches admob, while unityads.load=fill overrides it for Unity
        // Ads only. In the same way startapp keeps the default show although applovin hangs.
        Assert.Equal(Korvex.Engine.AdNetworks.AdNetworkBehaviour.LoadOutcome.Fill, s.For("unityads").Load);
        Assert.Equal(Korvex.Engine.AdNetworks.AdNetworkBehaviour.LoadOutcome.NoFill, s.For("admob").Load);
        Assert.Equal(Korvex.Engine.AdNetworks.AdNetworkBehaviour.ShowOutcome.Hang, s.For("applovin").Show);
        Assert.Equal(Korvex.Engine.AdNetworks.AdNetworkBehaviour.ShowOutcome.Show, s.For("startapp").Show);
        Assert.All(Korvex.Engine.AdNetworks.AdNetworkSettings.Networks, n => Assert.Equal((0.25f, 1f, true), (s.For(n).Latency, s.For(n).CloseAfter, s.For(n).AutoClose)));
    }

    [Fact]
    public void A_second_game_on_a_data_folder_in_use_says_so_and_does_not_start()
    {
        using var dir = new TestFolder("korvex-tests");
        var paths = Korvex.Engine.Storage.DataPaths.FromEnvironment(dir);
        // This engine holds the folder as a running game would, until the end of the block.
        using (var running = new Korvex.Engine.EngineContext(new Korvex.Engine.EngineOptions { Paths = paths, LogToConsole = false }))
        {
            var stderr = new StringWriter();
            Assert.Equal(Program.ExitFolderInUse, Program.Run(["--headless", "--race", "Circuit", "--laps", "7", "--frames", "1", "--data-dir", dir], TextWriter.Null, stderr));
            Assert.Contains("another Korvex is already running", stderr.ToString());
            Assert.False(running.Prefs.HasKey(PreferenceKeys.Laps.Name)); // nothing of the refused start was stored
        }
        // The first engine is disposed by now, so the same folder must be free again.
        Assert.Equal(0, Program.Run(["--headless", "--scene", "Menu", "--frames", "1", "--data-dir", dir], TextWriter.Null, TextWriter.Null));
    }

    [Fact]
    public void Track_check_passes_a_good_file_and_lists_every_fault_of_a_broken_one_with_exit_code_two()
    {
        var dir = Path.Combine(Path.GetTempPath(), "korvex-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        (int Code, string Out, string Err) Check(string text)
        {
            // Each call writes a file of its own, so one check cannot read the text of another.
            string file = Path.Combine(dir, Guid.NewGuid().ToString("N") + ".json");
            File.WriteAllText(file, text);
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            int code = Program.Run(["track", "check", file], stdout, stderr);
            return (code, stdout.ToString(), stderr.ToString());
        }

        var good = Check(Korvex.TrackLibrary.ReadText("tracks/kestrel-pass.json"));
        Assert.Equal(0, good.Code);
        Assert.Contains("good: Kestrel Pass, 2732 m", good.Out);

        // The mountain pass without its bridge, and with its checkpoints swapped.
        string broken = Korvex.TrackLibrary.ReadText("tracks/kestrel-pass.json")
            .Replace("\"bridges\"", "\"unusedBridges\"", StringComparison.Ordinal);
        var unknown = Check(broken);
        Assert.Equal(2, unknown.Code);
        Assert.Contains("unknown field 'unusedBridges'", unknown.Out);

        // Makes two independent faults: the bridge at 1730 m is removed, and the checkpoint at
        // 1110 m moves to 400 m. Replace leaves the text unchanged when it finds no match, so
        // these strings must follow the spelling of the track file exactly.
        string noBridge = Korvex.TrackLibrary.ReadText("tracks/kestrel-pass.json")
            .Replace("\"bridges\": [ { \"at\": 1730, \"length\": 120 } ],", "", StringComparison.Ordinal)
            .Replace("{ \"at\": 1110, \"type\"", "{ \"at\": 400, \"type\"", StringComparison.Ordinal);
        var faults = Check(noBridge);
        Assert.Equal(2, faults.Code);
        var lines = faults.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Matches only the leading 17 of the position, because the crossing lies near the removed
        // bridge and its exact metre is not the point.
        Assert.Contains(lines, l => l.Contains("m: the road runs into itself at 17", StringComparison.Ordinal) && l.Contains("m without a bridge", StringComparison.Ordinal));
        // 400 m lies before the first checkpoint, so the second one now comes too early.
        Assert.Contains(lines, l => l.Contains("at 400 m: checkpoint 2 comes before checkpoint 1", StringComparison.Ordinal));
        // The total shows that both faults are reported in one pass and that neither brings
        // further ones with it.
        Assert.EndsWith("broken: 2 faults", lines[^1].Trim());

        var missing = new StringWriter();
        Assert.Equal(2, Program.Run(["track", "check", Path.Combine(dir, "none.json")], TextWriter.Null, missing));
        Assert.Contains("cannot read", missing.ToString());
        // An unknown word after track is refused just like a bad file.
        Assert.Equal(2, Program.Run(["track", "mend", "x.json"], TextWriter.Null, TextWriter.Null));
        var help = new StringWriter();
        Assert.Equal(0, Program.Run(["track", "--help"], help, TextWriter.Null));
        Assert.Contains("korvex track check FILE", help.ToString());
    }

    [Fact]
    public void Track_option_names_the_tracks_when_it_refuses_one()
    {
        var stderr = new StringWriter();
        Assert.Equal(2, Program.Run(["--race", "Circuit", "--track", "moon-base", "--headless"], TextWriter.Null, stderr));
        // The message has to list the valid names, so this line changes whenever a track is added
        // or renamed.
        Assert.Contains("option --track names no track: 'moon-base' (tracks: harbour-ring, kestrel-pass, sandstone-rally)", stderr.ToString());
    }

    [Fact]
    public void Help_and_version_print_and_succeed()
    {
        var stdout = new StringWriter();
        Assert.Equal(0, Program.Run(["--help"], stdout, TextWriter.Null));
        Assert.Contains("--headless", stdout.ToString());
        // A new writer is needed because StartsWith would otherwise see the help text first.
        stdout = new StringWriter();
        Assert.Equal(0, Program.Run(["--version"], stdout, TextWriter.Null));
        Assert.StartsWith("Korvex ", stdout.ToString());
    }

    [Fact]
    public void Picture_options_are_kept_as_settings_and_auto_forgets_them()
    {
        using var dir = new TestFolder("korvex-tests");
        (float Scale, bool Aa, bool Stored) Read(bool software)
        {
            // Opens a new engine for each reading, as the next start of the game would, so the
            // values come from the folder and not from memory. Disposing it frees the folder for
            // the following run.
            using var engine = new Korvex.Engine.EngineContext(new Korvex.Engine.EngineOptions { Paths = Korvex.Engine.Storage.DataPaths.FromEnvironment(dir), LogToConsole = false });
            engine.Rendering.DrawsInSoftware = software;
            return (GraphicsSettings.RenderScale(), GraphicsSettings.Antialiasing(), Korvex.Engine.Storage.Preferences.HasKey(PreferenceKeys.RenderScale.Name));
        }
        Assert.Equal(0, Program.Run(["--headless", "--scene", "Menu", "--frames", "1", "--render-scale", "0.6", "--antialiasing", "on", "--data-dir", dir], TextWriter.Null, TextWriter.Null));
        // Software drawing would choose a lower scale and no antialiasing by itself, so getting
        // 0.6 and true shows that the stored choice wins.
        Assert.Equal((0.6f, true, true), Read(software: true));
        Assert.Equal(0, Program.Run(["--headless", "--scene", "Menu", "--frames", "1", "--render-scale", "auto", "--antialiasing", "auto", "--data-dir", dir], TextWriter.Null, TextWriter.Null));
        // After auto the key is gone and the defaults follow the renderer: the software scale
        // without antialiasing here, full scale with it below.
        Assert.Equal((GraphicsSettings.SoftwareRenderScale, false, false), Read(software: true));
        Assert.Equal((1f, true, false), Read(software: false));
    }

    [Fact]
    public void Headless_run_steps_the_requested_frames_in_the_chosen_scene()
    {
        using var dir = new TestFolder("korvex-tests");
        var stdout = new StringWriter();
        int code = Program.Run(["--headless", "--scene", "Menu", "--frames", "5", "--data-dir", dir, "--seed", "3"], stdout, TextWriter.Null);
        Assert.Equal(0, code);
        Assert.Contains("ran 5 frames headless in scene 'Menu'", stdout.ToString());
        Assert.True(File.Exists(Path.Combine(dir, "data", "logs", "korvex.log")));
    }

    [Fact]
    public void A_field_above_the_limit_stores_nothing_and_one_within_it_is_stored_whole()
    {
        using var dir = new TestFolder();
        Assert.Equal(2, Program.Run(["--headless", "--race", "Circuit", "--racers", "500", "--frames", "1", "--data-dir", dir], TextWriter.Null, TextWriter.Null));
        // Either the folder was never made or it holds no file; both mean that the refused run
        // stored nothing.
        Assert.False(Directory.Exists(dir.File("config")) && Directory.EnumerateFiles(dir.File("config")).Any());

        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(0, Program.Run(["--headless", "--race", "Circuit", "--racers", "40", "--frames", "1", "--data-dir", dir], stdout, stderr));
        // One result line for each of the 40 racers is expected, even though the run stops after a
        // single frame.
        Assert.Equal(40, stdout.ToString().Split('\n').Count(l => l.StartsWith("result:", StringComparison.Ordinal)));
        // A warning about the limit would mean that the 40 had been cut down on the way.
        Assert.DoesNotContain("holds at most", stderr.ToString());
    }
}
