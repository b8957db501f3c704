/*
 * Runs the ad manager against a local ad network in a stepped test world, through start-up,
 * loading, showing and closing. Each test builds an AdsRig with its own settings, moves time by
 * stepping frames or by setting the rig's clock, and then reads the manager's flags, the network's
 * load counts and the captured log. Load counts tell a new request from a reused ad. Log texts are
 * compared literally, so rewording a message in the manager breaks tests here.
 */
using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Platform.Ads;

namespace VanRoute.Tests.Ads;

/// <summary>The ad network manager on the local network: start-up paths, unit ids, busy flags, rewards, banners, app-open ads, revenue.</summary>
[Collection("Engine")]
public sealed class AdmobManagerTests
{
    [Fact]
    public void The_direct_start_gathers_consent_starts_the_network_and_preloads_two_real_seconds_apart_while_frozen()
    {
        var rig = new AdsRig(new AdSettings { LatencyMs = 0 });
        // With the time scale at 0, scaled time stands still, so a preload that waited on game
        // time would never reach its second format.
        Time.TimeScale = 0f;
        rig.World.StepUntil(() => rig.Network.LoadCount(AdFormat.Interstitial) == 1, 120);
        Assert.True(AdsRig.Logged("Gathering consent."));
        Assert.True(AdsRig.Logged("Google Mobile Ads initialization complete."));
        Assert.True(AdsRig.Logged("Adapter: " + LocalAdNetwork.MediationAdapter + " not ready."));
        Assert.Equal(0, rig.Network.LoadCount(AdFormat.Rewarded));

        // The two steps straddle the two-second gap: nothing at 1.9 s, the rewarded load by 2.1 s.
        // Two more seconds then bring the rewarded interstitial, which shows that the formats load
        // one after another.
        rig.Seconds(1.9f);
        Assert.Equal(0, rig.Network.LoadCount(AdFormat.Rewarded));
        rig.Seconds(0.2f);
        Assert.Equal(1, rig.Network.LoadCount(AdFormat.Rewarded));
        Assert.Equal(0, rig.Network.LoadCount(AdFormat.RewardedInterstitial));
        rig.Seconds(2f);
        Assert.Equal(1, rig.Network.LoadCount(AdFormat.RewardedInterstitial));

        // Test mode: every slot on the published test unit, and no request configuration.
        Assert.All(rig.Manager._BannerAdId, id => Assert.Equal(AdmobManager.TestBannerId, id));
        Assert.Null(rig.Network.RequestConfiguration.PublisherFirstPartyIdEnabled);
    }

    /// <summary>
    /// The first two cases fail while consent is gathered, so no answer is recorded and
    /// ConsentGiven stays null. In the third the form works and is declined, which records false.
    /// All three must still reach the first interstitial load.
    /// </summary>
    [Theory]
    [InlineData(AdFault.Consent, "Consent information update failed: ", null)]
    [InlineData(AdFault.ConsentForm, "Consent form handling failed:  ", null)]
    [InlineData(AdFault.None, "Consent obtained. Initializing ads...", false)]
    public void Consent_errors_and_a_declined_form_still_start_the_network_and_the_preload(AdFault fault, string line, bool? consentGiven)
    {
        var rig = new AdsRig(new AdSettings { LatencyMs = 0, Faults = fault });
        Assert.True(rig.World.StepUntil(() => rig.Network.LoadCount(AdFormat.Interstitial) == 1, 120));
        Assert.True(Log.Contains(LogLevel.Info, "###ADMOB### " + line));
        Assert.True(AdsRig.Logged("Google Mobile Ads initialization complete."));
        Assert.Equal(consentGiven, rig.Consent.ConsentGiven);
    }

    [Fact]
    public void Outside_test_mode_the_remote_path_publishes_the_trimmed_ids_and_waits_for_the_store()
    {
        var rig = new AdsRig(testMode: false, configure: m =>
        {
            // The spaces around the id check the trimming, both in the manager's own array and in
            // the published dictionary.
            m._BannerAdUnit[0].ANDROID = "  banner-zero  ";
            m._firebaseRemoteConfigHandler = new GameObject("Store").AddComponent<FirebaseRemoteConfigHandler>();
        });
        rig.World.StepFrames(30);
        var m = rig.Manager;
        Assert.Equal("banner-zero", m._BannerAdId[0]);
        Assert.True(AdmobManager.DictUpdated);
        var dict = m._firebaseRemoteConfigHandler!.dict;
        // The key formats differ: banner keys put an underscore before the slot number, app-open
        // keys do not. Changing either format changes the names under which values are looked up
        // in the store.
        Assert.Equal("banner-zero", dict["Admob_Banner_ANDROID_0"]);
        Assert.True(dict.ContainsKey("Admob_Banner_IOS_4"));
        Assert.True(dict.ContainsKey("Admob_AppOpen_ANDROID0"));
        // With a store attached, start-up stops after publishing the ids: no consent and no load
        // until InitiliazeStuff is called below.
        Assert.False(AdsRig.Logged("Gathering consent."));
        Assert.Equal(0, rig.Network.LoadCount(AdFormat.Interstitial));

        // A failed fetch takes the direct path.
        rig.Manager.InitiliazeStuff();
        Assert.True(rig.World.StepUntil(() => rig.Network.LoadCount(AdFormat.Interstitial) == 1, 120));
        Assert.True(AdsRig.Logged("Gathering consent."));
        // Outside test mode the setting is explicitly false, whereas in test mode it stays null
        // because no configuration is sent.
        Assert.False(rig.Network.RequestConfiguration.PublisherFirstPartyIdEnabled);
    }

    /// <summary>
    /// The limit is exclusive: 1023 MB counts as low and 1024 MB does not. With the guard off, even
    /// 512 MB is accepted.
    /// </summary>
    [Theory]
    [InlineData(1023, true, true)]
    [InlineData(1024, true, false)]
    [InlineData(512, false, false)]
    public void The_low_memory_guard_refuses_every_ad_below_the_threshold(int memory, bool guard, bool low)
    {
        var rig = new AdsRig(deviceMemoryMb: memory, configure: m => m.StopShowingAdsOnLowEndDevices = guard);
        // Enough frames for start-up to request an interstitial, so a count of 0 means refused and
        // not merely still to come.
        rig.World.StepFrames(400);
        Assert.Equal(low, rig.Manager.lowRam);
        Assert.Equal(low ? 0 : 1, rig.Network.LoadCount(AdFormat.Interstitial));
        rig.Facade.ShowBannerAd_Admob(0);
        rig.World.StepFrames(5);
        Assert.Equal(low ? 0 : 1, rig.Network.Banners.Count);
    }

    [Fact]
    public void A_second_show_while_the_first_load_is_in_flight_is_refused_and_a_close_loads_the_next()
    {
        // The latency of 500 ms keeps the first load in flight across both show calls. The added
        // unit gives the manager a slot at index 1 to work on.
        var rig = new AdsRig(new AdSettings { LatencyMs = 500, InterstitialCloseDelaySeconds = 1 }, unattended: false,
            configure: m => m._InterstitialAdUnit.Add(new AdmobManager._InterstitialAd { ANDROID = "second" }));
        rig.World.StepFrames(2);
        var m = rig.Manager;
        // The first call finds no ad and starts a load; the second finds the loading flag set and
        // only logs. Neither shows anything.
        m.ShowInterstitialAd(1);
        m.ShowInterstitialAd(1);
        Assert.True(AdsRig.Logged("_Already Loading Interstitial"));
        Assert.True(AdsRig.Logged("Interstitial ad at index 1 is not ready yet so Loading it"));
        Assert.True(rig.World.StepUntil(() => m.IsInterstitialLoaded(1), 120));
        var first = m._interstitialAd[1];

        m.ShowInterstitialAd(1);
        Assert.False(m.CanShowAppOpen);
        Assert.NotNull(rig.Network.Showing);
        // The interstitial can be closed after 1 s, so 1.5 s makes sure that CloseShowing
        // succeeds.
        rig.Seconds(1.5f);
        Assert.True(rig.Network.CloseShowing());
        Assert.True(m.CanShowAppOpen);
        // The next load starts within the close itself, before another frame runs. The kept
        // reference then proves that the slot holds a new ad and not the one already shown.
        Assert.True(m.isLoadingInterstitialAd[1]);
        Assert.True(rig.World.StepUntil(() => m.IsInterstitialLoaded(1), 120));
        Assert.NotSame(first, m._interstitialAd[1]);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_rewarded_ad_rewards_only_when_watched_to_the_end(bool watch, bool rewarded)
    {
        var rig = new AdsRig(unattended: false).Preloaded();
        var rewards = 0;
        var failures = 0;
        rig.Manager.ShowRewardedAd(0, () => rewards++, () => failures++);
        var ad = rig.Network.Showing!;
        Assert.True(ad.IsRewarded);
        // 3.2 s outlasts the rewarded ad's three-second countdown and 1 s does not. Closing early
        // is no failure either, so the failure callback must stay silent in both cases.
        rig.Seconds(watch ? 3.2f : 1f);
        Assert.True(ad.Close());
        rig.World.StepFrames(2);
        Assert.Equal(rewarded ? 1 : 0, rewards);
        Assert.Equal(0, failures);
    }

    [Fact]
    public void Not_ready_rewarded_formats_run_failed_if_given_and_load()
    {
        // A fill rate of 0 leaves every slot empty, so each show call below takes the not-ready
        // path.
        var rig = new AdsRig(new AdSettings { FillRate = 0d, LatencyMs = 0 });
        rig.World.StepFrames(400);
        var failures = 0;
        rig.Manager.ShowRewardedAd(0, () => Assert.Fail("no reward without an ad"), () => failures++);
        rig.Manager.ShowRewardedAd(0, null, null);
        rig.Manager.ShowRewardedInterstitalAd(0, null, () => failures++);
        // Three calls give two failures, because the second passed no callback and must get
        // through without one.
        Assert.Equal(2, failures);
        Assert.True(AdsRig.Logged("Rewarded ad at index 0 is not ready yet so Loading it"));
        Assert.True(AdsRig.Logged("Rewarded Interstitial ad at index0 is not ready yet so Loading it"));

        // An empty unit list is handled apart from an ad that is not ready: the call logs and
        // returns without running the failure callback, so the count stays at 2.
        rig.Manager._RewardedInterstitalAdUnit.Clear();
        rig.Manager.ShowRewardedInterstitalAd(0, null, () => failures++);
        Assert.Equal(2, failures);
        Assert.True(AdsRig.Logged("_RewardedInterstitalAdUnit is Null"));
    }

    /// <summary>
    /// The code -1 stands for no error at all, as the assertion puts it in when the error is null.
    /// The last case has full fill and no fault, so only the missing connection can make it fail.
    /// </summary>
    [Theory]
    [InlineData(1d, AdFault.None, true, -1, null)]
    [InlineData(0d, AdFault.None, true, LocalAdNetwork.ErrorNoFill, "No fill")]
    [InlineData(1d, AdFault.Load, true, LocalAdNetwork.ErrorNetwork, "could not be reached")]
    [InlineData(1d, AdFault.None, false, LocalAdNetwork.ErrorNetwork, "has no connection")]
    public void A_load_fails_for_no_fill_a_failing_server_or_no_connection_and_the_network_says_why(
        double fill, AdFault fault, bool reachable, int code, string? reason)
    {
        var rig = new AdsRig(new AdSettings { FillRate = fill, LatencyMs = 0, Faults = fault });
        GamePlatform.Reachability = new FixedReachability(reachable ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable);
        LoadAdError? error = null;
        IRewardedAd? loaded = null;
        // Asks the network directly, without the manager, and keeps both callback arguments so
        // that the test can check that an ad comes exactly when no reason is expected.
        rig.Network.LoadRewarded("unit", new AdRequest(), (ad, e) => (loaded, error) = (ad, e));
        rig.World.StepFrames(3);
        Assert.Equal(code, error?.Code ?? -1);
        Assert.Equal(reason is null, loaded is not null);
        if (reason is not null)
        {
            Assert.True(Log.Contains(LogLevel.Info, "(Rewarded) not filled: "), "the network logs the empty answer");
            Assert.Contains(reason, error!.Message, StringComparison.Ordinal);
        }
    }

    private sealed class FixedReachability(NetworkReachability state) : IReachability
    {
        public NetworkReachability Current => state;
    }

    [Fact]
    public void A_failure_to_show_counts_as_a_close_and_grants_nothing()
    {
        var rig = new AdsRig().Preloaded();
        rig.Facade.ShowBannerAd_Admob(1);
        rig.World.StepFrames(3);
        // The fault is switched on only after preloading, so a loaded ad is there and it is the
        // showing that fails.
        rig.Network.Settings = rig.Network.Settings with { Faults = AdFault.Show };
        var rewards = 0;
        rig.Manager.ShowRewardedInterstitalAd(0, () => rewards++, null);
        // The banner is hidden as soon as the show is asked for. The failure arrives in a later
        // frame and must bring the banner back just as a close does, or it would stay hidden.
        Assert.False(rig.Manager._bannerShowing[1]);
        rig.World.StepFrames(3);
        Assert.True(rig.Manager._bannerShowing[1]);
        Assert.True(rig.Manager.CanShowAppOpen);
        Assert.Equal(0, rewards);
        Assert.True(Log.Contains(LogLevel.Info, "Rewarded interstitial ad failed to open full screen content with error"));
    }

    [Fact]
    public void Banners_load_once_hide_for_a_full_screen_ad_and_exactly_the_visible_ones_come_back()
    {
        var rig = new AdsRig(new AdSettings { LatencyMs = 200, InterstitialCloseDelaySeconds = 1 }, unattended: false).Preloaded();
        var m = rig.Manager;

        // Shown and hidden before it loaded: it arrives hidden, and the next show needs no new load.
        m.Show_BannerAd(0);
        // Hiding comes before the 200 ms load has finished, so the manager has to remember the
        // wish and apply it when the banner arrives.
        m.Hide_BannerAd(0);
        Assert.True(rig.World.StepUntil(() => m._bannerLoaded[0], 60));
        Assert.False(rig.Network.Banners[0].IsVisible);
        m.Show_BannerAd(0);
        m.Show_BannerAd(0);
        Assert.True(AdsRig.Logged("Already bannerShowing [0] because _bannerShowing[0]==true"));
        Assert.Equal(1, rig.Network.LoadCount(AdFormat.Banner));
        Assert.True(rig.Network.Banners[0].IsVisible);

        // Slot 3 is loaded and then hidden, to check that closing the interstitial does not bring
        // back a banner the game had hidden. It is the second banner created, so the network lists
        // it at index 1.
        m.Show_BannerAd(3);
        Assert.True(rig.World.StepUntil(() => m._bannerLoaded[3], 60));
        m.Hide_BannerAd(3);
        m.ShowInterstitialAd(0);
        Assert.False(rig.Network.Banners[0].IsVisible);
        Assert.True(rig.Stuff.BlackBackgroundImageForBanners!.ActiveSelf);
        rig.Seconds(1.2f);
        rig.Network.CloseShowing();
        Assert.True(rig.Network.Banners[0].IsVisible);
        Assert.False(rig.Network.Banners[1].IsVisible);
        Assert.False(rig.Stuff.BlackBackgroundImageForBanners.ActiveSelf);
    }

    [Theory]
    [InlineData(false, true, AdPosition.Top, true)]
    [InlineData(false, true, AdPosition.Bottom, false)]
    [InlineData(false, false, AdPosition.Top, false)]
    public void Only_top_banners_hide_for_an_app_open_ad_when_asked(bool hideAll, bool onlyTop, AdPosition position, bool hidden)
    {
        var rig = new AdsRig(configure: m =>
        {
            m.Advanced.HideAllBannersWhenFullScreenAdShown = hideAll;
            m.Advanced.OnlyHideTopBannersWhenAppOpenShown = onlyTop;
            m._BannerAdUnit[2]._AdPosition = position;
        });
        // The app-open ad must be loaded first, as the call below would otherwise have nothing to
        // show and no banner would be hidden.
        Assert.True(rig.AppOpenLoaded());
        rig.Manager.Show_BannerAd(2);
        rig.World.StepFrames(3);
        rig.Manager.ShowAppOpenAdIfAvailable(0);
        Assert.True(rig.Manager.isShowingAppopen);
        // Index 0 is the network's first banner, which is the manager's slot 2, since no other
        // banner was shown.
        Assert.Equal(hidden, !rig.Network.Banners[0].IsVisible);
    }

    /// <summary>
    /// The limit of four hours is 14400 s: an ad aged 14340 s is still shown, while one aged 14401
    /// s is dropped for a new load.
    /// </summary>
    [Theory]
    [InlineData(3 * 3600 + 59 * 60, true)]
    [InlineData(4 * 3600 + 1, false)]
    public void An_app_open_ad_older_than_four_hours_is_reloaded_instead_of_shown(int ageSeconds, bool shown)
    {
        var rig = new AdsRig();
        Assert.True(rig.AppOpenLoaded());
        var loads = rig.Network.LoadCount(AdFormat.AppOpen);
        // Only the rig's clock moves, no frames run, so the ad ages without anything else
        // happening in the world.
        rig.Clock.Now += TimeSpan.FromSeconds(ageSeconds);
        rig.Manager.OnAppStateChanged(AppState.Foreground);
        Assert.Equal(shown, rig.Network.Showing is not null);
        Assert.Equal(shown ? loads : loads + 1, rig.Network.LoadCount(AdFormat.AppOpen));
    }

    [Fact]
    public void App_open_attempts_are_debounced_even_when_refused()
    {
        var rig = new AdsRig();
        Assert.True(rig.AppOpenLoaded());
        // This attempt is refused, yet it must still start the debounce interval; otherwise the
        // attempt 1.5 s later would show the ad.
        rig.Manager.CanShowAppOpen = false;
        rig.Manager.OnAppStateChanged(AppState.Foreground);
        Assert.True(AdsRig.Logged("CanShowAppOpen = false so returning"));

        rig.Manager.CanShowAppOpen = true;
        rig.Clock.Now += TimeSpan.FromSeconds(1.5);
        rig.Manager.OnAppStateChanged(AppState.Foreground);
        Assert.True(AdsRig.Logged("AppOpenAd call debounced"));
        Assert.Null(rig.Network.Showing);

        // Now 4 s after the refused attempt and 2.5 s after the debounced one, which is long
        // enough for the ad to show.
        rig.Clock.Now += TimeSpan.FromSeconds(2.5);
        rig.Manager.OnAppStateChanged(AppState.Foreground);
        Assert.NotNull(rig.Network.Showing);

        // In front again while it is up: nothing more.
        rig.Clock.Now += TimeSpan.FromSeconds(5);
        // The captured lines are cleared because the show above would otherwise satisfy the
        // search. The clock has moved 5 s, past the debounce, so it is the ad already up that
        // stops a second one.
        Log.ClearCapture();
        rig.Manager.OnAppStateChanged(AppState.Foreground);
        Assert.False(AdsRig.Logged("Showing AppOpen Ad."));
    }

    /// <summary>
    /// Amounts come in millionths of a currency unit: 500 micros are 500 / 1,000,000 = 0.0005.
    /// </summary>
    [Theory]
    [InlineData(500L, 0.0005)]
    [InlineData(1_000_000L, 1.0)]
    public void The_revenue_event_reports_the_unit_format_and_value_in_currency_units(long micros, double value)
    {
        var rig = new AdsRig();
        AdmobManager.AdPaid(new AdValue(micros, "EUR", AdValuePrecision.Precise), "unit-7", "Rewarded Ad");
        var (name, p) = Assert.Single(rig.Analytics.Events);
        Assert.Equal("ad_impression", name);
        Assert.Equal(["ad_platform", "ad_source", "ad_unit_name", "ad_format", "value", "currency"], p.Select(x => x.Name));
        // The value travels as a number, so its text is null; the order of the parameters is part
        // of the check.
        Assert.Equal(["AdMob", "AdMob", "unit-7", "Rewarded Ad", null, "EUR"], p.Select(x => x.Text));
        Assert.Equal(value, p[4].Number, 12);

        // A null value is logged and sends no event, so the count of events stays at one.
        AdmobManager.AdPaid(null, "unit-7", "Banner");
        Assert.Single(rig.Analytics.Events);
        Assert.True(AdsRig.Logged("AdValue is null in OnAdPaid callback."));
    }
}
