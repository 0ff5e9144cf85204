/*
 * Checks routines, scheduled calls and delayed destruction against frame numbers and elapsed time.
 * A routine runs at once up to its first yield when it is started, and goes on in later frames as
 * its wait is met. Runner owns the routines and holds the log that most tests compare. Steps
 * advance 0.02 s each, so the expected frames follow from the length of a wait. The time scale
 * slows or stops game time but not real time.
 */
using System.Collections;
using Korvex.Engine;

namespace Korvex.Engine.Tests.Scenes;

internal sealed class Runner : Component
{
    public List<string> Log = new();
}

public class RoutineTests
{
    /// <summary>
    /// Logs the frame before and after one wait. The wait comes as a function, so the instruction
    /// is made when the routine reaches it and not when the arguments are built.
    /// </summary>
    private static IEnumerator Waits(Runner r, Func<WaitInstruction> wait, string label)
    {
        r.Log.Add($"{label}:begin@{Time.FrameCount}");
        yield return wait();
        r.Log.Add($"{label}:end@{Time.FrameCount}");
    }

    [Fact]
    public void Game_time_waits_stop_at_time_scale_zero_and_real_time_waits_go_on()
    {
        using var t = new TestEngine();
        var r = new SceneObject("r").AddComponent<Runner>();
        t.Step(); // frame 1
        r.StartRoutine(Waits(r, () => Wait.Seconds(0.1f), "game"));
        r.StartRoutine(Waits(r, () => Wait.RealSeconds(0.1f), "real"));
        Time.TimeScale = 0f;
        t.Step(10); // frames 2..11: 0.2 s of real time, no game time
        // Begun in frame 1, the wait needs 0.1 / 0.02 = 5 frames and so ends in frame 6, although
        // the time scale is zero.
        Assert.Contains("real:end@6", r.Log);
        Assert.DoesNotContain(r.Log, l => l.StartsWith("game:end", StringComparison.Ordinal));
        Time.TimeScale = 1f;
        t.Step(5); // game time 0.02 per frame: 0.1 s reached at frame 16
        Assert.Contains("game:end@16", r.Log);
    }

    [Fact]
    public void Null_waits_one_frame_and_nested_routines_resume_the_parent()
    {
        using var t = new TestEngine();
        var r = new SceneObject("r").AddComponent<Runner>();
        IEnumerator Child()
        {
            r.Log.Add($"child@{Time.FrameCount}");
            yield return null;
            r.Log.Add($"child-end@{Time.FrameCount}");
        }
        IEnumerator Parent()
        {
            r.Log.Add($"parent@{Time.FrameCount}");
            yield return null;
            yield return Child();
            r.Log.Add($"parent-after-child@{Time.FrameCount}");
            yield return r.StartRoutine(Child());
            r.Log.Add($"parent-end@{Time.FrameCount}");
        }
        t.Step();
        r.StartRoutine(Parent());
        t.Step(5);
        // The first null resumes the parent in frame 2, where the child starts at once. When a
        // child ends, its parent goes on in the same frame, so frame 3 holds the first child's
        // end, the parent's next line and the second child's start. Yielding an enumerator and
        // yielding a started routine behave alike.
        Assert.Equal(new[]
        {
            "parent@1", "child@2", "child-end@3", "parent-after-child@3", "child@3", "child-end@4", "parent-end@4",
        }, r.Log);
    }

    [Fact]
    public void End_of_frame_and_until_waits()
    {
        using var t = new TestEngine();
        var r = new SceneObject("r").AddComponent<Runner>();
        bool flag = false;
        IEnumerator Body()
        {
            yield return Wait.EndOfFrame;
            r.Log.Add($"eof@{Time.FrameCount}");
            yield return Wait.Until(() => flag);
            r.Log.Add($"until@{Time.FrameCount}");
        }
        t.Step();
        r.StartRoutine(Body());
        t.Step(); // frame 2: end of frame
        t.Step(2);
        flag = true;
        t.Step();
        // The condition is false in frames 3 and 4 and true from frame 5 on, where the routine
        // resumes.
        Assert.Equal(new[] { "eof@2", "until@5" }, r.Log);
    }

    [Fact]
    public void Routines_stop_when_their_object_is_deactivated_or_destroyed()
    {
        using var t = new TestEngine();
        var o = new SceneObject("r");
        var r = o.AddComponent<Runner>();
        int ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        var routine = r.StartRoutine(Forever());
        t.Step(3);
        // One tick comes from starting the routine and three from the frames.
        Assert.Equal(4, ticks);
        o.SetActive(false);
        Assert.True(routine.IsDone);
        o.SetActive(true);
        t.Step(3);
        // Reactivating the object does not revive a routine that deactivation has ended.
        Assert.Equal(4, ticks);

        var again = r.StartRoutine(Forever());
        SceneObject.Destroy(o);
        t.Step(2);
        Assert.True(again.IsDone);
        // The fifth tick comes from the new start; the destroyed object's routine gets no further
        // turn.
        Assert.Equal(5, ticks);
    }

    [Fact]
    public void Scheduled_calls_run_in_game_time_and_stop_with_their_owner()
    {
        using var t = new TestEngine();
        var o = new SceneObject("r");
        var r = o.AddComponent<Runner>();
        var calls = new List<float>();
        r.InvokeRepeating(() => calls.Add(MathF.Round(Time.Elapsed, 2)), 0.1f, 0.5f);
        r.Invoke(() => calls.Add(-1f), 0.3f);
        t.RunFor(1.0f);
        // The repeating call is due at 0.1 and 0.6 and the single one at 0.3; the next repeat, at
        // 1.1, lies beyond this run.
        Assert.Equal(new[] { 0.1f, -1f, 0.6f }, calls);
        Time.TimeScale = 0f;
        t.RunFor(1f);
        Assert.Equal(3, calls.Count);
        Time.TimeScale = 1f;
        t.RunFor(0.2f);
        Assert.Equal(new[] { 0.1f, -1f, 0.6f, 1.1f }, calls);
        SceneObject.Destroy(o);
        t.RunFor(1f);
        // Without an owner the repeats due at 1.6 and 2.1 do not happen.
        Assert.Equal(4, calls.Count);
    }

    [Fact]
    public void Delayed_destroy_waits_game_time()
    {
        using var t = new TestEngine();
        var o = new SceneObject("doomed");
        SceneObject.Destroy(o, 0.5f);
        // 0.48 s stays just short of the delay, and the next two frames carry game time past it to
        // 0.52 s.
        t.RunFor(0.48f);
        Assert.False(o.IsDestroyed);
        t.RunFor(0.04f);
        Assert.True(o.IsDestroyed);
    }
}
