/*
 * Finds what progress tracking, statistics and ranking cost per frame with a full field of racers,
 * by subtraction. RaceLogic builds an ad hoc headless race, lets it run in, then times batches of
 * frames with those components enabled and disabled in turn, and prints both medians and their
 * difference. BenchMover moves the racers in both kinds of batch, so its own cost cancels out. The
 * countdown has to be stepped through before measuring, as the mover does nothing until the race
 * has started.
 */
using System.Diagnostics;
using System.Numerics;
using Korvex;
using Korvex.Engine;

namespace Korvex.Bench;

/// <summary>Moves every racer along the route at its own speed each fixed step in place of its driver and vehicle; allocates nothing.</summary>
internal sealed class BenchMover : Component
{
    /// <summary>
    /// _racers and _distance run in parallel: index k is the same racer in both, so they are filled
    /// together.
    /// </summary>
    private Statistics[] _racers = Array.Empty<Statistics>();
    private float[] _distance = Array.Empty<float>();
    private WaypointCircuit? _circuit;

    protected override void OnFixedUpdate()
    {
        var race = RaceManager.instance;
        if (race == null || !race.raceStarted) return;
        // A null _circuit marks the setup as still to be done; this is first reached once the race
        // has started.
        if (_circuit == null)
        {
            _circuit = SceneObject.FindFirst<WaypointCircuit>();
            _racers = SceneObject.FindAll<Statistics>();
            _distance = new float[_racers.Length];
            for (int k = 0; k < _racers.Length; k++)
            {
                // Racers queue up behind the route's zero point, 4 apart: k = 0 starts at -20, k =
                // 1 at -24, k = 99 at -416.
                _distance[k] = -20f - 4f * k;
                // The mover drives: vehicles and drivers stand still, bodies follow the transforms.
                foreach (var c in _racers[k].SceneObject.Components)
                    if (c is IVehicleDrive or OpponentControl or PlayerControl) c.Enabled = false;
                if (_racers[k].GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
            }
        }
        float dt = Time.DeltaTime;
        for (int k = 0; k < _racers.Length; k++)
        {
            // Speeds run from 40 to 58 by the last digit of k (k = 13 gives 46), so racers
            // overtake and the ranking has changes to follow.
            _distance[k] += (40f + (k % 10) * 2f) * dt;
            var p = _circuit!.GetRoutePoint(_distance[k]);
            var right = Vector3.Cross(MathEx.Up, p.direction);
            // Four lanes across the route: k % 4 of 0, 1, 2, 3 gives offsets of -3, -1, 1, 3 along
            // right.
            _racers[k].Transform.SetPositionAndRotation(p.position + right * ((k % 4) - 1.5f) * 2f, MathEx.LookRotation(p.direction, MathEx.Up));
        }
    }
}

public static partial class BenchmarkRegistry
{
    private static void RegisterRaceLogic(List<Benchmark> list)
        => list.Add(new Benchmark("race-logic-100", "per-frame cost of progress trackers, statistics and ranking with 100 racers on the first track; bytes allocated per frame", _ => RaceLogic()));

    /// <summary>
    /// Both results are averages over the batch. The allocation counter covers the calling thread
    /// alone, so bytes allocated on other threads are not in it.
    /// </summary>
    private static (double frameUs, double allocPerFrame) MeasureFrames(HeadlessHost host, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.Step(frames);
        sw.Stop();
        long after = GC.GetAllocatedBytesForCurrentThread();
        return (sw.Elapsed.TotalMilliseconds * 1000 / frames, (after - before) / (double)frames);
    }

    /// <summary>
    /// Called between timed batches, so the scene searches here stay out of the figures.
    /// </summary>
    private static void SetRaceLogicEnabled(bool enabled)
    {
        foreach (var s in SceneObject.FindAll<Statistics>(includeInactive: true)) s.Enabled = enabled;
        foreach (var p in SceneObject.FindAll<ProgressTracker>(includeInactive: true)) p.Enabled = enabled;
        foreach (var r in SceneObject.FindAll<RankManager>(includeInactive: true)) r.Enabled = enabled;
    }

    private static void RaceLogic()
    {
        using var run = new TestEngine(captureLog: false, logToFile: false, group: "korvex-bench");
        var host = run.Host;
        var engine = host.Engine;
        GameSetup.RegisterResources(engine.Resources);
        var definition = TrackLibrary.Load(TrackLibrary.DefaultTrack);
        definition.grid.slots = RankManager.MaxRacers;
        engine.Scenes.LoadAdHoc("Bench Track", _ =>
        {
            var race = RaceSceneBuilder.Build(definition);
            race.loadRacePreferences = false;
            race.totalRacers = RankManager.MaxRacers;
            race.showRacerNames = false;
            new SceneObject("Mover").AddComponent<BenchMover>();
        });
        host.Step(1);
        int racers = SceneObject.FindAll<Statistics>().Length;
        host.Step(600); // countdown, release, JIT, list growth: 12 s of racing
        // The HUD reads the player's clock texts, new every frame while the clock runs: that is the HUD's cost, not the race's.
        foreach (var ui in SceneObject.FindAll<RaceUI>(includeInactive: true)) ui.Enabled = false;
        host.Step(50);

        // Alternate rounds with and without the race logic; the rest of the scene (physics, cameras) varies from
        // round to round, so the medians of many short rounds are compared.
        const int frames = 500, rounds = 9;
        var with = new List<double>();
        var without = new List<double>();
        double alloc = 0, allocWithout = 0;
        for (int round = 0; round < rounds; round++)
        {
            SetRaceLogicEnabled(true);
            // Unmeasured frames let the effects of the switch settle before the batch begins.
            host.Step(20);
            var (t1, a1) = MeasureFrames(host, frames);
            with.Add(t1);
            // Time is judged by the median but allocation by the worst round, so a single round
            // that allocates still shows.
            alloc = Math.Max(alloc, a1);
            SetRaceLogicEnabled(false);
            host.Step(20);
            var (t0, a0) = MeasureFrames(host, frames);
            without.Add(t0);
            allocWithout = Math.Max(allocWithout, a0);
        }
        SetRaceLogicEnabled(true);
        with.Sort();
        without.Sort();
        double withLogic = with[rounds / 2], withoutLogic = without[rounds / 2];
        // Medians of 180 us with and 150 us without give 30 us; noise larger than the logic's cost
        // can make this negative.
        double logic = withLogic - withoutLogic;
        Console.WriteLine($"race-logic-100.racers: {racers} count");
        Console.WriteLine($"race-logic-100.frame_time: {withLogic:F1} us");
        Console.WriteLine($"race-logic-100.frame_time_without_race_logic: {withoutLogic:F1} us");
        Console.WriteLine($"race-logic-100.race_logic_per_frame: {logic:F1} us");
        Console.WriteLine($"race-logic-100.alloc_per_frame: {alloc:F1} B");
        Console.WriteLine($"race-logic-100.alloc_per_frame_without_race_logic: {allocWithout:F1} B");
    }
}
