namespace Korvex.Testing;

/// <summary>Waiting for the stand-in ad networks, whose answers come on their own thread.</summary>
public static class AdSettling
{
    /// <summary>
    /// Steps one frame at a time until <paramref name="done"/>, first letting the networks' thread deliver every
    /// answer due so far (posted answers then reach the game at the start of the next frame). False after
    /// <paramref name="maxFrames"/> frames.
    /// </summary>
    public static bool SettleAds(this TestEngine t, Func<bool> done, int maxFrames = 300)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            t.Engine.AdNetworks.Thread.WaitIdle(TimeSpan.FromSeconds(5));
            t.Step();
        }
        return done();
    }
}
