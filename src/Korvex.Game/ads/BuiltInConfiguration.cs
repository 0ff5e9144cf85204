using AdManagers.DataControl;

namespace Korvex;

/// <summary>
/// The configuration the game ships with, used until a download arrives and whenever neither a download nor the
/// cache gives a usable one: ads on, with all four networks (interstitials and rewarded videos on each, the banner on AdMob), so that every ad flow is live on a
/// first start without network. The identifiers are the stand-in networks' test identifiers.
/// </summary>
public static class BuiltInConfiguration
{
    public static TemplateData Create() => new()
    {
        application = new ApplicationData
        {
            version = "1.0",
            package = "com.korvex.game",
            names = "Korvex",
            ad = new AppAds
            {
                enable = true,
                network = new AdNetwork
                {
                    admob = new AdmobData { enable = true, appid = "test-admob-app", ad_type = new AdmobAdTypeData { banner = Format("test-admob-banner"), interstitial = Format("test-admob-interstitial"), rewarded = Format("test-admob-rewarded") } },
                    unityads = new UnityAdsData { enable = true, gameid = "test-unity-game", test_ad = true, ad_type = new UnityAdType { banner = Off("Banner"), interstitial = Format("Interstitial"), rewarded = Format("Rewarded") } },
                    startapp = new StartappData { enable = true, application_id = "test-startapp-app", testAd = true, splash_ad = false, ad_type = new StartAppAdType { banner = Off(""), interstitial = Format(""), rewarded = Format("") } },
                    applovin = new AppLovinData { enable = true, sdk_key = "test-applovin-sdk-key", ad_type = new AppLovinAdType { banner = Off("test-applovin-banner"), interstitial = Format("test-applovin-interstitial"), rewarded = Format("test-applovin-rewarded") } },
                    internalads = new InternalAdData { enable = false },
                },
            },
        },
    };

    private static AdType Format(string unit) => new() { enable = true, adunit_id = unit };
    // One banner network: with several, several banners would show at once.
    private static AdType Off(string unit) => new() { enable = false, adunit_id = unit };
}
