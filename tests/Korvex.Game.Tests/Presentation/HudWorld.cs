/*
 * Builds and drives the small scene that the race flow and HUD tests run on. The constructor sets
 * up the ad networks, registers and loads the scene, collects the racers and runs frames until the
 * HUD is ready. A test then changes state through Switch, writes numbers on the racers or the
 * ranking, and advances time with Step or RunFor. The managers are looked up through their static
 * instances on each access, so after a restart Ui gives the new scene's UI, while Racers still
 * holds the objects of the first load.
 */
using Korvex.Engine;
using Korvex.Engine.UI;

namespace Korvex.Game.Tests.Presentation;

/// <summary>
/// A race scene reduced to what the HUD reads: a race manager (left without vehicles, so it stays where the test
/// puts it), a rank manager whose ranking the test writes, racers with statistics, and a race UI whose widgets are
/// plain labels, images and panels. Built in the registered scene "HudTrack" so that restart can load it again.
/// </summary>
internal sealed class HudWorld : IDisposable
{
    public const string SceneName = "HudTrack";
    public GameTestEngine G { get; } = new();
    public RaceManager Race => RaceManager.instance!;
    public RankManager Ranks => RankManager.instance!;
    public RaceUI Ui => RaceUI.instance!;
    public AdManager Ads => AdManager.Instance!;
    public SoundManager Sound => SoundManager.instance!;
    /// <summary>
    /// Filled once, in the constructor; a reload of the scene does not refresh it.
    /// </summary>
    public List<Statistics> Racers { get; } = new();
    /// <summary>
    /// Relies on FindAll giving the racers in the order BuildScene creates them, player first. With
    /// zero racers this throws.
    /// </summary>
    public Statistics Player => Racers[0];

    /// <param name="ads">How the stand-in ad networks behave (see <c>--ads</c>); by default they never fill, so no ad interrupts a flow.</param>
    public HudWorld(int racers = 3, RaceManager.RaceType type = RaceManager.RaceType.Circuit, int rows = 4, string ads = "load=nofill,latency=0")
    {
        // Set before the scene loads, so the chosen ad behaviour is in place by the time
        // BuildScene adds the AdManager.
        G.Engine.AdNetworks.Settings = Korvex.Engine.AdNetworks.AdNetworkSettings.Parse(ads);
        // The lambda captures the constructor's arguments, so a restart rebuilds the same number
        // of racers and rows and the same race type.
        G.Engine.Scenes.Register(9, SceneName, _ => BuildScene(racers, type, rows));
        G.Engine.Scenes.LoadScene(SceneName);
        Racers.AddRange(SceneObject.FindAll<Statistics>());
        G.Step();
        // The race manager's own set-up has run; from here the test owns the race's numbers.
        Race._raceType = type;
        Race.totalLaps = 3;
        G.RunFor(0.5f); // the loading screen of the previous scene fades out, then the HUD sets itself up
    }

    private static void BuildScene(int racers, RaceManager.RaceType type, int rows)
    {
        var race = new SceneObject("Race Manager");
        // The object is off while the component is added, so the race type is already set when the
        // manager wakes.
        race.SetActive(false);
        race.AddComponent<RaceManager>()._raceType = type;
        race.SetActive(true);
        var ranks = new SceneObject("Rank Manager").AddComponent<RankManager>();
        new SceneObject("Ads").AddComponent<AdManager>();
        var soundObject = new SceneObject("Sound");
        soundObject.SetActive(false);
        soundObject.AddComponent<AudioSource>();
        var sound = soundObject.AddComponent<SoundManager>();
        // The clip's own name is "click", and the flow tests count one-shots by that name, not by
        // "Button". Renaming the clip would make those counts zero.
        sound.additionalGameSounds.Add(new SoundManager.AdditionalGameSounds { soundName = "Button", sound = SoundSynth.Clip("click", SoundSynth.Tone(Waveform.Square, 900f, 900f, 0.05f)) });
        soundObject.SetActive(true);

        for (int i = 0; i < racers; i++)
        {
            // Racer 0 is the player: tag "Player", name "You", vehicle "Car 0". The others are
            // "Rival 1", "Rival 2" and so on, and the tests compare against these exact texts.
            var o = new SceneObject(i == 0 ? "Player" : "Racer " + i) { Tag = i == 0 ? "Player" : "Untagged" };
            var s = o.AddComponent<Statistics>();
            s.racerDetails.racerName = i == 0 ? "You" : "Rival " + i;
            s.racerDetails.vehicleName = "Car " + i;
            // The ranking starts in creation order. Slots are indexed, not added, so racerRanks
            // must already hold at least as many entries as there are racers.
            ranks.racerRanks[i].racer = o;
        }
        ranks.totalRacers = ranks.currentRacers = racers;

        var uiObject = new SceneObject("Race UI");
        // The UI object stays off until the end of this method, because its widgets are assigned
        // one after another below.
        uiObject.SetActive(false);
        var ui = uiObject.AddComponent<RaceUI>();
        var root = uiObject.Transform;
        ui.panelLoading = Panel("Loading", root);
        ui.loadingBar = Image("Loading Bar", ui.panelLoading.Transform);
        ui.startingGridPanel = Panel("Grid", root);
        // The grid, race, pause, complete and fail panels start hidden. Loading is the one left
        // on, and the constructor waits for it to go.
        ui.startingGridPanel.SceneObject.SetActive(false);
        ui.racePanel = Panel("Race", root);
        ui.racePanel.SceneObject.SetActive(false);
        ui.pausePanel = Panel("Pause", root);
        ui.pausePanel.SceneObject.SetActive(false);
        ui.raceCompletePanel = Panel("Complete", root);
        ui.raceCompletePanel.SceneObject.SetActive(false);
        ui.replayAdMessage = Label("Replay Ad Message", ui.raceCompletePanel.Transform);
        ui.failRacePanel = Panel("Fail", root);
        ui.failRacePanel.SceneObject.SetActive(false);
        ui.failTitle = Label("Fail Title", ui.failRacePanel.Transform);
        ui.failReason = Label("Fail Reason", ui.failRacePanel.Transform);
        ui.fadeRace = new SceneObject("Fade Race", root);
        ui.fadeStarting = new SceneObject("Fade Grid", root);
        var r = ui.racingUI;
        var hud = ui.racePanel.Transform;
        r.rank = Label("Rank", hud); r.lap = Label("Lap", hud);
        r.currentLapTime = Label("Current", hud); r.previousLapTime = Label("Last", hud);
        r.bestLapTime = Label("Best", hud); r.totalTime = Label("Total", hud);
        r.countdown = Label("Countdown", hud); r.raceInfo = Label("Info", hud);
        r.finishedText = Label("Finished", hud); r.wrongwayText = Label("Wrong Way", hud);
        r.animRaceInfo = new UIAnimator();
        // The number of rows does not depend on the number of racers. The defaults give four rows
        // for three racers, so one row is spare and shows what the UI does with a place nobody
        // holds.
        for (int i = 0; i < rows; i++)
        {
            r.inRaceStandings.Add(Row("Standing " + i, hud));
            ui.raceResults.Add(Row("Result " + i, ui.raceCompletePanel.Transform));
            ui.startingGrid.Add(Row("Grid " + i, ui.startingGridPanel.Transform));
        }
        var d = ui.driftUI;
        d.totalDriftPoints = Label("Drift Total", hud); d.currentDriftPoints = Label("Drift Now", hud);
        d.driftMultiplier = Label("Drift Multiplier", hud); d.driftStatus = Label("Drift Status", hud);
        var dr = ui.driftResults;
        var done = ui.raceCompletePanel.Transform;
        dr.totalPoints = Label("Points", done); dr.driftRaceTime = Label("Drift Time", done);
        dr.bestDrift = Label("Best Drift", done); dr.longestDrift = Label("Longest Drift", done);
        dr.gold = Image("Gold", done); dr.silver = Image("Silver", done); dr.bronze = Image("Bronze", done);
        ui.rewardTexts.rewardCurrency = Label("Reward Currency", done);
        ui.rewardTexts.rewardVehicle = Label("Reward Vehicle", done);
        ui.rewardTexts.rewardTrack = Label("Reward Track", done);
        var v = ui.vehicleUI;
        v.currentSpeed = Label("Speed", hud); v.currentGear = Label("Gear", hud);
        v.nitroBar = Image("Nitro", hud); v.needle = new SceneObject("Needle", hud);
        // Waking comes last, once the panels, labels and rows above are in their fields; woken
        // earlier, the UI would find them unset.
        uiObject.SetActive(true);
    }

    public static PanelAnimation Panel(string name, Transform parent)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>();
        return o.AddComponent<PanelAnimation>();
    }

    public static Label Label(string name, Transform parent) => new SceneObject(name, parent).AddComponent<Label>();
    public static Image Image(string name, Transform parent) => new SceneObject(name, parent).AddComponent<Image>();

    /// <summary>
    /// The five labels hang under one row object, so switching that object off hides the whole row,
    /// and Shown can judge the row from any label's parent.
    /// </summary>
    private static RaceUI.RacerInfoUI Row(string name, Transform parent)
    {
        var row = new SceneObject(name, parent).Transform;
        return new RaceUI.RacerInfoUI
        {
            position = Label("Position", row), name = Label("Name", row), vehicleName = Label("Vehicle", row),
            bestLapTime = Label("Best", row), totalTime = Label("Total", row),
        };
    }

    public void Step(int frames = 1) => G.Step(frames);
    public void RunFor(float seconds) => G.RunFor(seconds);

    /// <summary>Sets the race state the way the race manager does (the panels follow).</summary>
    public void Switch(RaceManager.RaceState state) => Race.SwitchRaceState(state);

    /// <summary>
    /// Reads the row object's own flag, one level above the label. It does not tell whether the
    /// race panel further up is visible.
    /// </summary>
    public bool Shown(RaceUI.RacerInfoUI row) => row.position!.Transform.Parent!.SceneObject.ActiveSelf;

    /// <summary>Steps frames, letting the ad networks' thread answer between them, until <paramref name="done"/>.</summary>
    public bool SettleAds(Func<bool> done) => G.SettleAds(done);

    public void Dispose() => G.Dispose();
}
