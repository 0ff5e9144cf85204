/*
 * Buys, paints and races a car by mouse in a real window, then opens a second engine on the same
 * data folder to see what was saved. The clicks are a queue of labelled steps whose functions
 * return the control to press, or null while it isn't available. The frame callback releases a
 * held button first, then takes the next step when the garage is still, and once the queue is
 * empty starts the race and photographs the car. The first engine is disposed before the second
 * one reads the folder, which is deleted at the end.
 */
using Korvex.Engine;
using Korvex.Engine.RaylibBackend;
using Korvex.Testing;
using Korvex.Engine.UI;

namespace Korvex.Game.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class GarageWindowTests
{
    /// <summary>Runs xdotool on the test display and waits for it, so that presses and releases reach the window in order.</summary>
    private static void Run(string arguments)
    {
        // Redirecting the streams requires UseShellExecute to be false.
        var start = new System.Diagnostics.ProcessStartInfo("xdotool", arguments) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        using var p = System.Diagnostics.Process.Start(start)!;
        // Gives up waiting after 5 seconds, so a hanging xdotool can't block the frame callback
        // for good.
        p.WaitForExit(5000);
    }

    /// <summary>
    /// A player with 14,000 Cr buys the Muscle Car, paints it Hot Pink, chooses it and starts a race from the race
    /// set-up panel, all with the mouse in a real window; the car races in pink; after quitting, a new run of the
    /// game still has the car, its paint and the balance.
    /// </summary>
    [WindowFact]
    public void Buy_paint_and_race_a_car_with_the_mouse_then_find_it_still_owned_after_a_restart()
    {
        Assert.True(RaceWindow.XdotoolInstalled, "xdotool is needed (apt-get install -y xdotool)");
        // A new GUID gives a run its own folder, so no earlier purchases can leak in; both engines
        // below use it.
        var dir = Path.Combine(Path.GetTempPath(), "korvex-window-tests", Guid.NewGuid().ToString("N"));
        var pink = GarageCatalog.Paints.First(p => p.Name == "Hot Pink");
        int pinkPrice = pink.Price;
        var seen = new List<string>();
        ScreenPixels? raceShot = null;
        (int X, int Y) carOnScreen = default;
        using (var engine = new EngineContext(new EngineOptions { Paths = DataPaths.Under(dir), Seed = 4, LogToConsole = false, CaptureLog = true }))
        {
            GameSetup.Register(engine);
            // Must be set before the menu scene loads, so that the garage starts with this
            // balance.
            Preferences.SetInt("Currency", 14000);
            engine.Scenes.LoadScene(GameSetup.MenuScene);

            // Each step waits for the garage to be still and its control to show, then clicks it.
            var steps = new Queue<(string Label, Func<MenuManager, RectTransform?> Target)>();
            // Only queues the step. The target function is called later, frame after frame, until
            // it yields a control that can be clicked.
            void Click(string label, Func<MenuManager, RectTransform?> target) => steps.Enqueue((label, target));
            RectTransform? Named(PanelAnimation? panel, string path) => panel?.Transform.Find(path)?.SceneObject.GetComponent<RectTransform>();
            Click("vehicles", m => Named(m.mainPanel, "Vehicles"));
            Click("next", m => m.nextArrow!.GetComponent<RectTransform>());
            Click("next", m => m.nextArrow!.GetComponent<RectTransform>());
            // Returns null for any other car, so if two steps of the arrow don't reach the Muscle
            // Car the test stalls and fails instead of buying the wrong one.
            Click("buy", m => m.menuVehicles[m.vehicleIndex].resourceName == "MuscleCar" ? m.buyVehicleButton!.GetComponent<RectTransform>() : null);
            Click("yes", m => m.promptPanel!.SceneObject.ActiveSelf ? m.accept!.GetComponent<RectTransform>() : null);
            // Available once the car is owned, so this step also waits for the purchase to go
            // through.
            Click("customize", m => m.customizeButton!.SceneObject.ActiveSelf ? m.customizeButton.GetComponent<RectTransform>() : null);
            Click("pink", m => Named(m.customizePanel, "Colours/Swatch Hot Pink"));
            Click("buy paint", m => m.buy!.SceneObject.ActiveSelf ? m.buy.GetComponent<RectTransform>() : null);
            Click("yes", m => m.promptPanel!.SceneObject.ActiveSelf ? m.accept!.GetComponent<RectTransform>() : null);
            // No step clicks back from the customize panel: the garage has to return to vehicle
            // selection by itself once the paint is bought.
            Click("select", m => m.state == MenuManager.State.VehicleSelect ? m.selectVehicleButton!.GetComponent<RectTransform>() : null);
            Click("race", m => m.state == MenuManager.State.Main ? Named(m.mainPanel, "Race") : null);
            Click("start race", m => m.state == MenuManager.State.RaceSetup ? Named(m.raceSetupPanel, "Start Race") : null);

            // `held` is true between a press and its release; `started` keeps Return from being
            // tapped more than once on the grid.
            bool held = false, started = false;
            int quiet = 0;
            var host = new WindowHost(engine, new WindowSettings { MaxFrames = 20000, VSync = false, Sound = false });
            host.AddPass(new RaylibInputPass());
            host.AddPass(new RaylibUiPass());
            var wall = System.Diagnostics.Stopwatch.StartNew();
            var released = System.Diagnostics.Stopwatch.StartNew();
            host.FrameDrawn = (_, frame) =>
            {
                // Ends a stuck run; the steps still missing from `seen` then fail the comparison
                // below.
                if (wall.Elapsed.TotalSeconds > 150) { Application.Quit(); return; }
                var menu = MenuManager.Instance;
                if (held)
                {
                    // Lets go only when the game has seen the button down, otherwise a quick press
                    // and release could fall between two polls.
                    if (Input.GetMouseButton(0)) { Run("mouseup 1"); held = false; quiet = 0; released.Restart(); }
                    return;
                }
                if (menu != null && steps.Count > 0)
                {
                    // The release is seen, a moment has passed (xdotool runs apart from the game), and nothing moves.
                    bool still = !Input.GetMouseButton(0) && released.Elapsed.TotalSeconds > 0.3 && !SceneObject.FindAll<PanelAnimation>().Any(p => p.IsPlaying);
                    quiet = still ? quiet + 1 : 0;
                    // Peeks, so a step that isn't ready stays in the queue and is asked again on
                    // the next frame.
                    var target = steps.Peek().Target(menu);
                    // Asks for ten still frames in a row and a control that is active together
                    // with its parents.
                    if (quiet < 10 || target == null || !target.SceneObject.ActiveInHierarchy) return;
                    var step = steps.Dequeue();
                    // The balance is noted before the click acts, so a purchase shows up in the
                    // entry after its "yes".
                    seen.Add(step.Label + ":" + PlayerData.currency);
                    if (step.Label == "customize") RaceWindow.Shot("garage-muscle-car-bought");
                    if (step.Label == "select") RaceWindow.Shot("garage-muscle-car-pink");
                    var r = target.ScreenRect;
                    var at = Raylib_cs.Raylib.GetWindowPosition();
                    // UI coordinates count up from the bottom and the display's count down from
                    // the top, so y is flipped within the window: at a height of 720, a centre at
                    // 100 becomes 620. Move and press go in one command to keep their order.
                    Run($"mousemove {(int)at.X + (int)r.Center.X} {(int)at.Y + EngineContext.Current.ScreenHeight - (int)r.Center.Y} mousedown 1");
                    held = true;
                    return;
                }
                var race = RaceManager.instance;
                // On the grid: Return presses the start control.
                if (steps.Count == 0 && race != null && race._raceState == RaceManager.RaceState.StartingGrid && !started
                    && RaceUI.instance?.startingGridPanel is { Phase: PanelPhase.Shown })
                {
                    started = true;
                    RaceWindow.Tap("Return");
                }
                // Waits until the car has raced for 1.5 seconds and the race panel is fully shown,
                // so the picture is taken in a running race.
                if (steps.Count == 0 && race != null && race._raceState == RaceManager.RaceState.Racing && SceneObject.FindWithTag("Player") is { } player
                    && player.GetComponent<Statistics>() is { totalTimeCounter: > 1.5f } && RaceUI.instance?.racePanel is { Phase: PanelPhase.Shown })
                {
                    var cam = Camera.Main;
                    // Without a usable camera the position can't be worked out; the next frame
                    // tries again.
                    if (cam == null || !cam.Enabled) return;
                    var p = cam.WorldToScreenPoint(player.Transform.Position + MathEx.Up * 0.6f);
                    // Flipped in the same way as the click, because the screenshot's rows are
                    // counted from the top.
                    carOnScreen = ((int)p.X, EngineContext.Current.ScreenHeight - (int)p.Y);
                    raceShot = RaceWindow.Shot("race-pink-muscle-car");
                    seen.Add("raced:" + player.Name);
                    Application.Quit();
                }
            };
            Assert.Equal(0, host.Run());
        }

        try
        {
            // The car costs 14000 - 2000 = 12000, seen first at "customize"; the paint's price
            // comes off from "select" on.
            Assert.Equal(new[] { "vehicles:14000", "next:14000", "next:14000", "buy:14000", "yes:14000", "customize:2000", "pink:2000", "buy paint:2000",
                "yes:2000", "select:" + (2000 - pinkPrice), "race:" + (2000 - pinkPrice), "start race:" + (2000 - pinkPrice), "raced:MuscleCar" }, seen);
            // The car in the race is pink: plenty of pink pixels round where it stands on the screen.
            Assert.NotNull(raceShot);
            int pinkPixels = 0;
            // Samples a box of 240 by 120 pixels at every second pixel each way, 120 x 60 = 7200
            // points, of which more than 150 must be pink.
            for (int y = carOnScreen.Y - 60; y < carOnScreen.Y + 60; y += 2)
                for (int x = carOnScreen.X - 120; x < carOnScreen.X + 120; x += 2)
                {
                    // The box may reach past the picture's border when the car stands near it.
                    if (x < 0 || y < 0 || x >= raceShot!.Width || y >= raceShot.Height) continue;
                    // For example (200, 40, 150) counts, as 200 > 100, 150 > 72 and 150 < 240; a
                    // red (200, 40, 40) fails because its blue isn't above 72.
                    var c = raceShot.At(x, y);
                    // Magenta: red and blue well above green (red kerbs have little blue, grass is green).
                    if (c.R > 60 && c.R > 2.5f * c.G && c.B > 1.8f * c.G && c.B < c.R * 1.2f) pinkPixels++;
                }
            Assert.True(pinkPixels > 150, $"{pinkPixels} pink pixels round the car at {carOnScreen}: {raceShot!.At(carOnScreen.X, carOnScreen.Y + 50)} {raceShot.At(carOnScreen.X - 100, carOnScreen.Y + 40)} size {raceShot.Width}x{raceShot.Height}");

            // A new run: the car, its paint, the choice and the balance are all still there.
            using var again = new EngineContext(new EngineOptions { Paths = DataPaths.Under(dir), Seed = 5, LogToConsole = false, CaptureLog = true });
            // No preference is set this time, so whatever the garage shows comes from the folder
            // the first run wrote.
            GameSetup.Register(again);
            again.Scenes.LoadScene(GameSetup.MenuScene);
            var host2 = new HeadlessHost(again);
            // Gives the scene a few frames to start before its state is read; no window is needed
            // for this part.
            host2.Step(3);
            var garage = MenuManager.Instance!;
            int muscle = Array.FindIndex(garage.menuVehicles, v => v.resourceName == "MuscleCar");
            Assert.True(garage.menuVehicles[muscle].unlocked);
            Assert.Equal(muscle, garage.vehicleIndex);
            Assert.Equal(2000 - pinkPrice, PlayerData.currency);
            int pinkIndex = Array.FindIndex(garage.bodyColors, c => c.name == "Hot Pink");
            // A colour holds one texture per vehicle, by the same index as the garage's list. The
            // body must use that very texture object, which proves that the paint was applied and
            // not merely remembered.
            Assert.Same(garage.bodyColors[pinkIndex].visualUpgrade[muscle].texture, garage.menuVehicles[muscle].vehicleBody!.MainTexture);
        }
        finally
        {
            // The second engine is already disposed when the try block is left. A folder that
            // can't be deleted is ignored, so that cleaning up doesn't hide the test's own result.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
