using RT = Korvex.RaceManager.RaceType;

namespace Korvex.Game.Tests;

/// <summary>
/// The race loop (progress along the route, lap and race timers, ranking, the managers' frame work) allocates
/// nothing from frame to frame: a race is one long loop, and garbage made every frame becomes collector pauses in
/// the middle of it. Crossing a line may allocate (a lap's texts are made once, when it ends); the frames between
/// crossings may not.
/// </summary>
public class RaceLoopAllocationTests
{
    [Fact]
    public void Frames_of_a_race_under_way_allocate_nothing_between_line_crossings()
    {
        using var t = new GameTestEngine();
        var r = TestRace.Load(t, race => { race._raceType = RT.Circuit; race.totalLaps = 5; });
        // All four at 20 m/s: a lap of the 503 m circle takes about 25 s, and the grid crosses the line within 2 s.
        r.Driver.driveAllSpeeds = [20f];
        TestRace.RunToRelease(t);
        t.RunFor(30f); // the first lap and the start of the second: every list has grown, every path has run once
        var racers = TestRace.Racers();
        int[] laps = racers.Select(s => s.lap).ToArray();

        // The HUD is measured apart from the race: it shows the running clocks as new texts every frame.
        r.UI.Enabled = false;
        t.Step();
        // Two windows of 9 s: garbage made every frame shows in both, while a one-off allocation of the runtime's
        // own (a method recompiled when it turns hot, which a busy machine can push into either window) shows in
        // one at most.
        long[] windows = new long[2];
        for (int w = 0; w < windows.Length; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            t.RunFor(9f);
            windows[w] = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.Equal(laps, racers.Select(s => s.lap).ToArray()); // no line was crossed while measuring
        Assert.True(racers.All(s => s.lap == 2), "the racers are on their second lap");
        Assert.True(windows.Min() == 0, $"allocated {windows[0]} B and {windows[1]} B in two 9 s windows");
    }
}
