using Korvex.Engine;
using static Korvex.Game.Tests.Startup.ConfigServer;

namespace Korvex.Game.Tests.Startup;

public class LoadingTests
{
    [Fact]
    public void With_a_fetch_of_three_seconds_the_bar_fills_only_after_it_has_ended_and_a_second_of_pauses()
    {
        using var server = new ConfigServer(new Behaviour(Kind.Hold, 200, System.Text.Encoding.UTF8.GetBytes(StartupRun.Scrambled(StartupRun.Marked("slow"))), HoldSeconds: 3));
        using var run = new StartupRun(server.Url);
        run.Start();
        double fetchedAt = -1, filledAt = -1, fullAt = -1;
        int barFrames = 0;
        var time = run.Engine.Time;
        // A busy machine's frames can be far longer than the bar's 0.01 s steps, so the cap is generous.
        double? took = run.RunRealTime(() => run.InGarage, wallSeconds: 45, onFrame: () =>
        {
            if (run.InGarage) return;
            if (filledAt >= 0 && fullAt < 0) barFrames++;
            if (fetchedAt < 0 && !run.Config!.loading) fetchedAt = time.RealElapsedPrecise;
            if (filledAt < 0 && run.Splash!.fillBar!.FillAmount > 0f) filledAt = time.RealElapsedPrecise;
            if (filledAt >= 0 && fullAt < 0 && run.Splash!.fillBar!.FillAmount >= 1f) fullAt = time.RealElapsedPrecise;
            if (fetchedAt < 0) Assert.Null(run.Splash!.operation); // nothing loads while the fetch runs
        });
        Assert.NotNull(took);
        Assert.Equal("slow", run.Config!.data.application.version);
        // Not before the server answers; the version above shows the answer, not the time-out, ended the fetch, so
        // the upper bound only has to allow for a busy machine's slow frames.
        Assert.InRange(fetchedAt, 3.0, 10.0);
        Assert.InRange(filledAt - fetchedAt, 0.999, 1.5); // two pauses of 0.5 s, and a frame or two on a busy machine
        // The bar then takes about a second (101 steps of 0.01 s), or one step a frame when frames are longer; the
        // garage's own loading after it is not the bar's (on a busy machine it can take seconds).
        Assert.True(fullAt >= 0, "the bar never reached the end");
        Assert.True(took!.Value >= fullAt, "the garage came before the bar was full");
        Assert.True(fullAt - filledAt >= 0.95, $"the bar filled in {fullAt - filledAt:F2} s");
        Assert.True(fullAt - filledAt <= 3.0 || barFrames <= 110, $"the bar took {fullAt - filledAt:F2} s over {barFrames} frames");
    }

    [Fact]
    public void A_bar_that_starts_full_lets_the_garage_in_right_after_the_second_pause()
    {
        using var run = new StartupRun(url: null);
        run.Start();
        run.Splash!.fillBar!.FillAmount = 1f;
        double loadStartedAt = -1;
        int framesAfter = 0;
        Assert.True(run.RunFrames(() => run.InGarage, wallSeconds: 45, onFrame: () =>
        {
            if (loadStartedAt < 0 && run.Splash?.operation != null) loadStartedAt = run.Engine.Time.RealElapsedPrecise;
            else if (loadStartedAt >= 0 && run.Engine.Time.RealElapsedPrecise - loadStartedAt > Loading.Pause + 1e-6) framesAfter++;
        }));
        Assert.True(loadStartedAt > 0);
        // The pause ends in some frame; the switch comes at the end of that frame or the next.
        Assert.InRange(framesAfter, 0, 2);
    }

    [Fact]
    public void With_frames_of_a_thirtieth_of_a_second_the_bar_takes_101_frames()
    {
        using var run = new StartupRun(url: null);
        run.Host.FrameSeconds = 1f / 30f;
        run.Start();
        var bar = run.Splash!.fillBar!;
        float last = 0f;
        int steps = 0;
        Assert.True(run.RunFrames(() => run.InGarage, wallSeconds: 45, onFrame: () =>
        {
            if (run.InGarage) return;
            if (bar.FillAmount > last) steps++;
            last = bar.FillAmount;
        }));
        // One step a frame (a frame is longer than the 0.01 s wait); 100 steps of 0.01 stay just below 1 in single
        // precision, so the 101st fills the bar.
        Assert.Equal(101, steps);
        Assert.Equal(1f, last);
    }
}
