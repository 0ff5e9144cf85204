/*
 * Drives the ad facade on the headless host through AdRun, with simulated networks told by a
 * settings text whether a load fills and how a show ends. A typical test waits with Settle until
 * the wanted ads are ready, asks the facade for a show, and reads the outcome from the facade's
 * events, the card on the run's Screen and the load counts. The networks answer on their own
 * thread, so frames must be stepped before an answer can be seen, and SettleLoads comes before a
 * check that nothing more has happened. Fill writes the settings text, Ready reads one network's
 * state, and DropTop moves the choice down the priority order.
 */
using Korvex.Engine;
using Korvex.Engine.AdNetworks;

namespace Korvex.Game.Tests.Ads;

public class AdManagerTests
{
    /// <summary>
    /// Writes an outcome for every network, because one left out would keep its default and could
    /// fill. Fill("admob") yields latency=0,close=0 followed by admob.load=fill and a nofill item
    /// for each other network; Fill() makes them all nofill. Callers may append more items after a
    /// comma.
    /// </summary>
    private static string Fill(params string[] networks)
        => "latency=0,close=0," + string.Join(",", AdNetworkSettings.Networks.Select(n => $"{n}.load={(networks.Contains(n) ? "fill" : "nofill")}"));

    [Fact]
    public void Ads_off_in_the_configuration_answer_false_and_start_no_network()
    {
        using var run = new AdRun(configure: d => d.application.ad.enable = false);
        run.SettleLoads();
        Assert.False(run.Ads.useAd);
        Assert.False(run.Ads.InterstitialAdReady());
        Assert.False(run.Ads.RewardedAdReady());
        // Both shows are asked for although nothing is ready, so the checks below also cover a
        // request made while ads are off.
        run.Ads.ShowInterstitialAd();
        run.Ads.ShowBannerAd(true);
        Assert.Null(run.Screen.Current);
        Assert.Empty(run.Screen.ShownBanners);
        Assert.False(run.Networks.AdMob.Initialized);
        Assert.Empty(run.Networks.UnityAds.MetaData);
        Assert.Empty(run.Networks.StartApp.Calls);
        Assert.False(run.Networks.AppLovin.Initialized);
        Assert.All(run.InterstitialLoads(), n => Assert.Equal(0, n));
    }

    [Fact]
    public void Before_the_configuration_has_arrived_nothing_is_ready()
    {
        // Skips the two frames the constructor would step, so that the loading flag is set before
        // they could start the networks.
        using var run = new AdRun(start: false);
        run.Config.loading = true;
        run.Step(20);
        run.SettleLoads();
        Assert.False(run.Ads.InterstitialAdReady());
        Assert.False(run.Ads.RewardedAdReady());
        Assert.False(run.Networks.AdMob.Initialized);
        run.Config.loading = false;
        // Clearing the flag is all the test does: the facade has to notice it in a later frame and
        // start the networks by itself.
        Assert.True(run.Settle(() => run.Ads.InterstitialAdReady() && run.Ads.RewardedAdReady()));
    }

    [Theory]
    // filled networks → the one shown, and the interstitial loads asked of AdMob, Unity Ads, StartApp, AppLovin by the show
    [InlineData(new[] { "admob", "applovin" }, "admob", new[] { 0, 0, 0, 0 })]
    [InlineData(new[] { "unityads", "startapp" }, "unityads", new[] { 1, 0, 0, 0 })]
    [InlineData(new[] { "startapp" }, "startapp", new[] { 1, 1, 0, 0 })]
    [InlineData(new[] { "applovin" }, "applovin", new[] { 1, 1, 1, 0 })]
    public void An_interstitial_shows_on_the_first_ready_network_and_reloads_the_ones_above_it(string[] filled, string shown, int[] reloads)
    {
        using var run = new AdRun(Fill(filled));
        Assert.True(run.Settle(() => filled.All(n => Ready(run.Ads, n))));
        // Counted just before the show, so that the difference leaves out the loads made at
        // startup.
        var before = run.InterstitialLoads();
        run.Ads.ShowInterstitialAd();
        // No frame is stepped after the show, so the difference holds only loads asked for inside
        // the call. With startapp alone filled, AdMob and Unity Ads are passed over and reload,
        // while StartApp and AppLovin stay at 0, giving 1, 1, 0, 0.
        var after = run.InterstitialLoads();
        Assert.Equal(reloads, after.Zip(before, (a, b) => a - b).ToArray());
        Assert.Equal(shown, run.Screen.Current?.Network);
    }

    /// <summary>
    /// Asks the networks one by one, since the facade's InterstitialAdReady does not tell which of
    /// them is ready. The last arm serves applovin and would also take a misspelt name.
    /// </summary>
    private static bool Ready(AdManager ads, string network) => network switch
    {
        "admob" => ads.admob.InterstitialReady,
        "unityads" => ads.UnityAds.InterstitialReady,
        "startapp" => ads.startApps.InterstitialReady,
        _ => ads.appLovin.InterstitialReady,
    };

    [Fact]
    public void With_nothing_ready_the_internal_ad_is_raised_once_before_all_four_reload_and_the_wait_ends()
    {
        using var run = new AdRun(Fill(), d => d.application.ad.network.internalads.enable = true);
        run.SettleLoads();
        Assert.False(run.Ads.InterstitialAdReady());
        var before = run.InterstitialLoads();
        var seen = new List<int[]>();
        int closed = 0;
        // Takes the load counts at the moment the event is raised. Finding them equal to the
        // earlier counts proves that the event comes before the reloads, and the single entry
        // proves that it comes once.
        run.Ads.OnInternalAdShow.AddListener(() => seen.Add(run.InterstitialLoads()));
        run.Ads.AdClosedEvent.AddListener(() => closed++);
        run.Ads.ShowInterstitialAd();
        Assert.Equal(before, Assert.Single(seen));
        Assert.Equal(before.Select(n => n + 1), run.InterstitialLoads());
        // The close has already been counted with no frame stepped, so the wait ends within the
        // show call itself when there is no ad to wait for.
        Assert.Equal(1, closed);
        Assert.Null(run.Screen.Current);
    }

    [Theory]
    [InlineData("admob")]
    [InlineData("unityads")]
    [InlineData("startapp")]
    [InlineData("applovin")]
    public void Closing_an_interstitial_raises_the_close_once_and_the_network_loads_the_next(string network)
    {
        using var run = new AdRun(Fill(network));
        Assert.True(run.Settle(() => run.Ads.InterstitialAdReady()));
        int closed = 0;
        run.Ads.AdClosedEvent.AddListener(() => closed++);
        run.Ads.ShowInterstitialAd();
        Assert.Equal(network, run.Screen.Current?.Network);
        run.Step();
        run.Screen.Close();
        // The close travels through the network's thread, so it is awaited over frames instead of
        // being expected right after Close.
        Assert.True(run.Settle(() => closed > 0));
        Assert.True(run.Settle(() => run.Ads.InterstitialAdReady()));
        // Gives a duplicate close time to arrive; without these frames the count of 1 could be
        // read too early.
        run.SettleLoads();
        Assert.Equal(1, closed);
    }

    [Theory]
    [InlineData("admob")]
    [InlineData("unityads")]
    [InlineData("startapp")]
    [InlineData("applovin")]
    public void An_interstitial_that_fails_to_show_still_ends_the_wait_exactly_once(string network)
    {
        // The load still fills and only the show fails, so the facade picks this network and
        // learns of the failure afterwards.
        using var run = new AdRun(Fill(network) + $",{network}.show=fail");
        Assert.True(run.Settle(() => run.Ads.InterstitialAdReady()));
        int closed = 0;
        run.Ads.AdClosedEvent.AddListener(() => closed++);
        run.Ads.ShowInterstitialAd();
        Assert.True(run.Settle(() => closed > 0));
        run.SettleLoads();
        // Runs past the time limit, because a wait that the failure had not ended would raise a
        // second close there.
        run.RunFor(run.Ads.showTimeLimit + 1f);
        Assert.Equal(1, closed);
        Assert.Null(run.Screen.Current);
        Assert.True(run.Logged("An interstitial could not be shown (The network could not show the ad): the game goes on."));
    }

    [Fact]
    public void An_interstitial_whose_end_never_comes_ends_the_wait_at_the_time_limit_and_a_late_close_is_ignored()
    {
        // With hang the network takes the show but never reports its end, which leaves the time
        // limit as the only way out of the wait.
        using var run = new AdRun(Fill("admob") + ",admob.show=hang");
        Assert.True(run.Settle(() => run.Ads.InterstitialAdReady()));
        int closed = 0;
        run.Ads.AdClosedEvent.AddListener(() => closed++);
        run.Ads.ShowInterstitialAd();
        run.Step();
        run.Screen.Close(); // the card goes, but the network never reports it
        run.SettleLoads();
        Assert.Equal(0, closed);
        Assert.True(run.Ads.InterstitialShowing);
        // The frames stepped since the show count towards the limit too, so running for just the
        // limit is enough to pass it.
        run.RunFor(run.Ads.showTimeLimit);
        Assert.Equal(1, closed);
        // Raised directly on the handle, as the hanging network will not do it. The wait is over
        // by now, so the facade must not pass it on.
        run.Ads.admob.InterstitialAdHandle.OnAdClosedEvent.Invoke(); // a close arriving after all
        Assert.Equal(1, closed);
    }

    [Theory]
    [InlineData("admob", true)]
    [InlineData("unityads", true)]
    [InlineData("startapp", true)]
    [InlineData("applovin", true)]
    [InlineData("admob", false)]
    [InlineData("unityads", false)]
    [InlineData("startapp", false)]
    [InlineData("applovin", false)]
    public void A_rewarded_video_pays_once_when_it_runs_to_its_end_and_nothing_when_skipped(string network, bool watched)
    {
        using var run = new AdRun(Fill(network) + ",video=0.5");
        Assert.True(run.Settle(() => run.Ads.RewardedAdReady()));
        // rewardsAtEnd starts at -1, a value that no real count can have, so it cannot be mistaken
        // for an end that came with 0 rewards.
        int rewards = 0, ended = 0, rewardsAtEnd = -1;
        run.Ads.AdRewardEvent.AddListener(() => rewards++);
        run.Ads.RewardedAdClosedEvent.AddListener(() => { ended++; rewardsAtEnd = rewards; });
        run.Ads.ShowRewardedAd();
        Assert.Equal((network, AdFormat.Rewarded), (run.Screen.Current?.Network, run.Screen.Current?.Format));
        // The video lasts 0.5 seconds, so 0.6 carries it past its end, while the skip comes before
        // any of it has run.
        if (watched) run.RunFor(0.6f);
        else run.Screen.Skip();
        Assert.True(run.Settle(() => ended > 0));
        run.SettleLoads();
        // A watched video must give (1, 1, 1) and a skipped one (0, 1, 0). The third value is the
        // reward count seen when the end was raised, so a reward arriving later would make it
        // differ from the final count.
        Assert.Equal((watched ? 1 : 0, 1, rewards), (rewards, ended, rewardsAtEnd)); // the reward comes before the end
        Assert.True(run.Settle(() => run.Ads.RewardedAdReady())); // the next one loads, after a skip too
    }

    [Fact]
    public void Every_network_event_reaches_the_game_on_the_main_thread()
    {
        using var run = new AdRun(Fill("admob", "unityads", "startapp", "applovin") + ",video=0.2");
        // The test's own thread steps the frames, so it is the main thread that the events are
        // compared with.
        int main = Environment.CurrentManagedThreadId;
        var sdkThreads = new List<int>();
        var gameThreads = new List<int>();
        // Records the networks' thread, to prove that it differs from the main one. If both were
        // the same, the check on the game's events would pass without showing anything.
        run.Networks.Thread.Schedule(0f, () => { lock (sdkThreads) sdkThreads.Add(Environment.CurrentManagedThreadId); });
        // Takes a lock because an event raised on the wrong thread, the very failure looked for,
        // could write to the list at the same time as the main thread.
        void Note() { lock (gameThreads) gameThreads.Add(Environment.CurrentManagedThreadId); }
        var a = run.Ads;
        foreach (var h in new[] { a.admob.InterstitialAdHandle, a.admob.RewardedAdHandle, a.admob.BannerAdHandle })
        { h.OnAdLoadedEvent.AddListener(Note); h.OnAdClosedEvent.AddListener(Note); h.OnUserEarnedRewardEvent.AddListener(Note); }
        foreach (var h in new[] { a.UnityAds.InterstitialAdHandle, a.UnityAds.RewardedAdHandle })
        { h.OnUnityAdsAdLoaded.AddListener(Note); h.OnUnityAdsShowComplete.AddListener(Note); }
        foreach (var h in new[] { a.startApps.InterstitialAdHandle, a.startApps.RewardedAdHandle })
        { h.RaiseAdLoaded.AddListener(Note); h.RaiseAdClosed.AddListener(Note); h.RaiseAdVideoCompleted.AddListener(Note); }
        foreach (var h in new[] { a.appLovin.InterstitialAdHandle, a.appLovin.RewardedAdHandle })
        { h.OnAdLoadedEvent.AddListener(Note); h.OnAdHiddenEvent.AddListener(Note); h.OnAdReceivedRewardEvent.AddListener(_ => Note()); }
        a.AdClosedEvent.AddListener(Note);
        a.AdRewardEvent.AddListener(Note);

        Assert.True(run.Settle(() => a.admob.InterstitialReady && a.UnityAds.InterstitialReady && a.startApps.InterstitialReady && a.appLovin.InterstitialReady
            && a.admob.RewardedReady && a.UnityAds.RewardedReady && a.startApps.RewardedReady && a.appLovin.RewardedReady));
        // One round for each network in priority order: DropTop switches off the one just used, so
        // round 0 shows AdMob and round 3 AppLovin.
        for (int i = 0; i < 4; i++)
        {
            // Each show takes the first ready network; the others stay loaded for the next.
            a.ShowInterstitialAd();
            run.Step();
            run.Screen.Close();
            run.SettleLoads();
            a.ShowRewardedAd();
            // Passes the end of the 0.2 second video, so that the reward is raised as well as the
            // close.
            run.RunFor(0.3f);
            run.SettleLoads();
            DropTop(a, i);
        }
        Assert.NotEmpty(sdkThreads);
        Assert.DoesNotContain(main, sdkThreads);
        // Asks for at least 8 * 2 + 8 = 24 events, since the check of all threads below would also
        // pass on an empty or nearly empty list.
        Assert.True(gameThreads.Count >= 8 * 2 + 8, $"{gameThreads.Count} events");
        Assert.All(gameThreads, t => Assert.Equal(main, t));
    }

    // Turns off the formats of network i so that the next show reaches the network below it.
    private static void DropTop(AdManager a, int i)
    {
        // AppLovin, at index 3, has no case because no network stands below it.
        switch (i)
        {
            case 0: a.admob.useInterstitial = a.admob.useRewarded = false; break;
            case 1: a.UnityAds.useInterstitial = a.UnityAds.useRewarded = false; break;
            case 2: a.startApps.useInterstitial = a.startApps.useRewarded = false; break;
        }
    }

    [Fact]
    public void Unit_identifiers_with_blanks_still_load_on_admob_and_unity_ads_and_applovin_passes_them_as_they_are()
    {
        using var run = new AdRun("latency=0", d =>
        {
            var n = d.application.ad.network;
            n.admob.ad_type.interstitial.adunit_id = "  test-admob-interstitial ";
            n.unityads.ad_type.interstitial.adunit_id = " Interstitial\t";
            n.unityads.gameid = " test-unity-game ";
            n.applovin.ad_type.interstitial.adunit_id = " test-applovin-interstitial ";
        });
        // AppLovin's rewarded unit keeps its proper identifier. Its being ready shows that the
        // network has started and answers, so the missing interstitial below comes from the blanks
        // alone.
        Assert.True(run.Settle(() => run.Ads.admob.InterstitialReady && run.Ads.UnityAds.InterstitialReady && run.Ads.appLovin.RewardedReady));
        run.SettleLoads();
        Assert.False(run.Ads.appLovin.InterstitialReady);
    }

    [Fact]
    public void A_network_turned_off_stays_unready_whatever_its_formats_say()
    {
        using var run = new AdRun("latency=0", d => d.application.ad.network.admob.enable = false);
        // Unity Ads being ready proves that the facade has started its networks; otherwise AdMob
        // might be unready only because it was too early.
        Assert.True(run.Settle(() => run.Ads.UnityAds.InterstitialReady));
        run.SettleLoads();
        Assert.False(run.Ads.admob.InterstitialReady);
        Assert.False(run.Ads.admob.RewardedReady);
        Assert.False(run.Ads.admob.useInterstitial);
        Assert.False(run.Networks.AdMob.Initialized);
    }

    [Fact]
    public void The_startapp_banner_counts_as_loaded_only_once_it_has_been_shown()
    {
        using var run = new AdRun("latency=0", d => d.application.ad.network.startapp.ad_type.banner.enable = true);
        run.SettleLoads();
        // The banner object has its ad, yet the facade's own flag stays false until a show has
        // been reported.
        Assert.True(run.Ads.startApps.bannerAd!.IsLoaded);
        Assert.False(run.Ads.startApps.isBannerLoaded);
        run.Ads.ShowBannerAd(true);
        Assert.True(run.Settle(() => run.Ads.startApps.isBannerLoaded));
        Assert.Equal(2, run.Screen.ShownBanners.Count); // with AdMob's
        run.Ads.ShowBannerAd(false);
        Assert.Empty(run.Screen.ShownBanners);
    }

    [Fact]
    public void The_startapp_splash_ad_is_asked_for_before_any_interstitial()
    {
        using var run = new AdRun("latency=0", d => d.application.ad.network.startapp.splash_ad = true);
        run.SettleLoads();
        // Compares the whole list, so it fixes the order and also rules out a repeated load.
        Assert.Equal(["splash", "load Automatic", "load Rewarded"], run.Networks.StartApp.Calls);
        Assert.Equal("startapp", run.Screen.Current?.Network);
    }

    [Fact]
    public void A_second_facade_destroys_itself_and_the_first_survives_scene_loads()
    {
        using var run = new AdRun();
        var first = run.Ads;
        var second = new SceneObject("Ad Manager").AddComponent<AdManager>();
        // The frame lets the second component's destruction take effect before it is checked.
        run.Step();
        Assert.True(second.IsDestroyed);
        run.Engine.Scenes.LoadScene("AdTest");
        run.Step();
        Assert.Same(first, AdManager.Instance);
        // Surviving is not enough: the first facade must still receive its loads after the scene
        // change.
        Assert.True(run.Settle(() => first.InterstitialAdReady()));
    }
}
