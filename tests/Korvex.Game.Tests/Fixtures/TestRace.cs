/*
 * Builds a complete race in code and hands back its main objects. Load creates everything inside
 * one scene callback, placing it with On and Facing, which turn metres along the route into a
 * position and a heading; negative metres lie before the line. The static helpers search the
 * current scene, so they need a Load first. By default the route driver moves nobody until the
 * race is started, so a test usually calls RunToRelease before it expects movement.
 */
using System.Numerics;
using Korvex.Engine;

namespace Korvex.Game.Tests;

/// <summary>
/// A small race scene for tests: a circular route (24 nodes, radius 80 m, driven clockwise from the top), grid
/// slots behind the line, a finish line, optional checkpoints, the scene-wide managers, a box player car, three box
/// opponents and a <see cref="RouteDriver"/>.
/// </summary>
public sealed class TestRace
{
    public const float Radius = 80f;
    public const int Nodes = 24;

    public required RaceManager Race;
    public required RaceUI UI;
    public required SoundManager Sound;
    public required RouteDriver Driver;
    public required SceneObject FinishLine;
    public List<SceneObject> Checkpoints { get; } = new();

    /// <summary>The point of the circle at <paramref name="metres"/> along the route from the line.</summary>
    public static Vector3 On(float metres, float outwards = 0f)
    {
        // Arc length over radius gives the angle: 0 m is (0, 0, 80), and a quarter lap, about
        // 125.7 m, is (80, 0, 0). The outwards offset changes only the radius, so the angle stays
        // that of the centre line.
        float a = metres / Radius;
        return new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * (Radius + outwards);
    }

    public static Quaternion Facing(float metres)
    {
        float a = metres / Radius;
        // The derivative of On with respect to the angle, so it points along the direction of
        // travel: +X at the line, -Z a quarter lap later.
        return MathEx.LookRotation(new Vector3(MathF.Cos(a), 0f, -MathF.Sin(a)), MathEx.Up);
    }

    /// <summary>
    /// With managers false, UI and Sound in the result are null despite their types, and only the
    /// race manager, track and driver exist.
    /// </summary>
    public static TestRace Load(GameTestEngine t, Action<RaceManager>? configure = null, int slots = 12, bool managers = true,
        string scene = "Test Track", (float at, Checkpoint.CheckpointType type)[]? checkpoints = null)
    {
        TestRace? built = null;
        t.Engine.Scenes.LoadAdHoc(scene, _ =>
        {
            var race = new SceneObject("Race Manager").AddComponent<RaceManager>();
            RaceUI ui = null!;
            SoundManager sound = null!;
            if (managers)
            {
                new SceneObject("Rank Manager").AddComponent<RankManager>();
                ui = new SceneObject("Race UI").AddComponent<RaceUI>();
                ui.racingUI.animCountdown = new UIAnimator();
                ui.racingUI.animFinishTxt = new UIAnimator();
                sound = new SceneObject("Sound Manager").AddComponent<SoundManager>();
                sound.musicStart = SoundManager.MusicStart.BeforeCountdown; // as in the race scene
                new SceneObject("Camera Manager").AddComponent<CameraManager>();
            }

            var path = new SceneObject("Route");
            var items = new SceneObject[Nodes];
            // Spreads the nodes over the full circumference of about 503 m, roughly 21 m apart,
            // with node 0 on the line. The first node is not repeated at the end.
            for (int k = 0; k < Nodes; k++)
                items[k] = SceneObject.Create(k.ToString("000", System.Globalization.CultureInfo.InvariantCulture), path.Transform, On(2f * MathF.PI * Radius * k / Nodes));
            path.AddComponent<WaypointCircuit>().waypointList.items = items;

            var grid = new SceneObject("Spawn Points");
            for (int k = 0; k < slots; k++)
            {
                // Integer division pairs the slots: k = 0, 1, 2, 3 gives -20, -24, -28, -32 m,
                // alternating 3 m inside and 3 m outside the centre line. The twelfth slot is at
                // -64 m.
                float back = -(20f + 8f * (k / 2) + 4f * (k % 2));
                var slot = SceneObject.Create("Grid " + (k + 1), grid.Transform, On(back, k % 2 == 0 ? -3f : 3f));
                slot.Transform.Rotation = Facing(back);
            }

            var finish = SceneObject.Create("Finish Line", null, On(0f));
            finish.Tag = "FinishLine";
            finish.Transform.Rotation = Facing(0f);
            var box = finish.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            // Wide across the road, 4 m deep along it. Racers keep their sideways offset of 3 m,
            // well within the 10 m to each side.
            box.Size = new Vector3(20f, 6f, 4f);

            var cpContainer = new SceneObject("Checkpoints");
            cpContainer.AddComponent<CheckpointContainer>();
            // Collected separately because the TestRace that will hold them is created only at the
            // end of the callback.
            var cps = new List<SceneObject>();
            foreach (var (at, type) in checkpoints ?? [])
            {
                var cp = SceneObject.Create(type + " " + at, cpContainer.Transform, On(at));
                cp.Transform.Rotation = Facing(at);
                var trigger = cp.AddComponent<BoxCollider>();
                trigger.IsTrigger = true;
                trigger.Size = new Vector3(20f, 6f, 4f);
                cp.AddComponent<Checkpoint>().checkpointType = type;
                cps.Add(cp);
            }

            race.pathContainer = path;
            race.spawnpointContainer = grid;
            race.checkpointContainer = cpContainer;
            race.timeTrialStartPoint = SceneObject.Create("Time Trial Start", null, On(-60f));
            race.timeTrialStartPoint.Transform.Rotation = Facing(-60f);
            // Templates live outside the scene, so the racer lookups below do not count them.
            race.playerCar = BoxVehicles.Create("Box", player: true);
            foreach (var name in BoxVehicles.OpponentVehicles) race.opponentCars.Add(BoxVehicles.Create(name, player: false));

            var driver = RouteDriver.Add();
            // Runs after the defaults are set and while the scene is still being built, so a test
            // can replace any of them, the cars included.
            configure?.Invoke(race);
            built = new TestRace { Race = race, UI = ui, Sound = sound, Driver = driver, FinishLine = finish };
            built.Checkpoints.AddRange(cps);
        });
        return built!;
    }

    /// <summary>Every racer, in the scene's order (grid order).</summary>
    public static Statistics[] Racers() => SceneObject.FindAll<Statistics>();

    /// <summary>
    /// Throws unless exactly one racer carries the Player tag, so call it once the racers have been
    /// spawned.
    /// </summary>
    public static Statistics Player() => Racers().Single(s => s.CompareTag("Player"));

    /// <summary>Steps until the vehicles are released (the countdown's "GO!").</summary>
    public static void RunToRelease(GameTestEngine t) => Assert.True(t.RunUntil(() => RaceManager.instance!.raceStarted, 2000), "the race was never released");
}
