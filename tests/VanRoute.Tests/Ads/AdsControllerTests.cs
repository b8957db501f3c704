/*
 * These tests run the ad facade against the real manager and a local ad network, all built by
 * AdsRig, which also supplies the clock, overlay and ad view. A test asks the facade for an ad,
 * steps the world frame by frame, then reads the network's showing ad, the overlay objects, the
 * log or the global time scale. Seconds turns time into frames at 60 a second, so the waits are
 * exact. Time, Input and Log are static state, which is why a new rig is built at the start of
 * each test.
 */
using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Platform.Ads;

namespace VanRoute.Tests.Ads;

/// <summary>The ad facade over the real manager and the local network: requests, countdowns, options, banners.</summary>
[Collection("Engine")]
public sealed class AdsControllerTests
{
    [Fact]
    public void A_rewarded_interstitial_request_rewards_only_a_watched_ad_and_with_none_loaded_only_loads()
    {
        // A fill rate of zero keeps every slot empty at first. The network is attended here, so
        // the ad waits for the test to close it.
        var rig = new AdsRig(new AdSettings { FillRate = 0d, LatencyMs = 0, RewardedSeconds = 2 }, unattended: false);
        rig.World.StepFrames(400);
        var rewards = 0;
        // With nothing loaded, the press must leave the reward uncalled, write the log line and
        // show nothing. The same counter is used for the second press, so a late reward from this
        // one would spoil the counts below.
        rig.Facade.ShowRewardedInterstitialAd_Admob(0, () => rewards++);
        Assert.True(Log.Contains(LogLevel.Info, "###AdsController### _rewardedInterstitialAd[0] is Null "));
        Assert.Null(rig.Network.Showing);

        // The fill comes back; the next press shows the ad, the reward comes once it has been watched.
        rig.Network.Settings = rig.Network.Settings with { FillRate = 1d };
        // The manager may refill the slot by itself within 60 frames. If it has not, Reload asks
        // for the ad explicitly, so the test does not depend on the manager's retry timing.
        Assert.True(rig.World.StepUntil(() => rig.Manager.IsRewardedInterstitialLoaded(0), 60) || Reload(rig));
        rig.Facade.ShowRewardedInterstitialAd_Admob(0, () => rewards++);
        Assert.NotNull(rig.Network.Showing);
        Assert.True(rig.Stuff.BlackBackgroundImageForBanners!.ActiveSelf);
        // The ad must be watched for 2 seconds. After 60 frames no reward is due; 72 more make 132
        // frames, or 2.2 seconds, and exactly one has been paid.
        rig.Seconds(1f);
        Assert.Equal(0, rewards);
        rig.Seconds(1.2f);
        Assert.Equal(1, rewards);
        // Closing must not pay a second time, and it also takes away the black background that was
        // up while the ad showed.
        rig.Network.CloseShowing();
        Assert.Equal(1, rewards);
        Assert.False(rig.Stuff.BlackBackgroundImageForBanners.ActiveSelf);
    }

    /// <summary>
    /// Requests the ad once and waits up to 60 frames, returning false if the slot is still empty
    /// so that the caller's assertion fails.
    /// </summary>
    private static bool Reload(AdsRig rig)
    {
        rig.Manager.RequestAndLoadRewarded_InterstitalAd(0);
        return rig.World.StepUntil(() => rig.Manager.IsRewardedInterstitialLoaded(0), 60);
    }

    [Fact]
    public void The_interstitial_countdown_lasts_three_real_seconds_while_the_game_is_frozen()
    {
        // The ad is preloaded, so the countdown alone decides when it appears.
        var rig = new AdsRig().Preloaded();
        Time.TimeScale = 0.5f;
        rig.Facade.ShowInterstitialAd_Loading_Admob(0);
        Assert.True(rig.Stuff._Timer_Panel!.ActiveSelf);
        Assert.True(rig.Stuff._FullScreenBackGround!.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal("3", rig.Stuff._CountdownDisplay!.Value);
        // 61 frames pass the first second and the display drops to 2. With 114 more the total is
        // 175 frames, just short of 180, so no ad yet; the last 6 make 181 and the ad opens. The
        // time scale is 0 throughout, so the countdown cannot be running on scaled game time.
        rig.Seconds(1.02f);
        Assert.Equal("2", rig.Stuff._CountdownDisplay.Value);
        rig.Seconds(1.9f);
        Assert.Null(rig.Network.Showing);
        rig.Seconds(0.1f);
        Assert.False(rig.Stuff._Timer_Panel.ActiveSelf);
        Assert.NotNull(rig.Network.Showing);

        // The remembered scale was not 0: the game runs at 1 once the ad has gone.
        rig.Network.Showing!.Destroy();
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// The number is the frame count the countdown still needs although the ad is ready; 0 means
    /// the ad must be showing as soon as the call returns.
    /// </summary>
    [Theory]
    [InlineData("interstitial", 0)]
    [InlineData("rewarded", 0)]
    [InlineData("rewardedInterstitial", 60)]
    public void With_show_when_loaded_and_the_ad_ready_only_the_rewarded_interstitial_countdown_still_waits(string format, int frames)
    {
        var rig = new AdsRig().Preloaded();
        var f = rig.Facade;
        switch (format)
        {
            case "interstitial":
                f.ShowInterstitial_Loading_Admob_Custom(0, false, true, true, true);
                break;
            case "rewarded":
                f.ShowRewardedAd_Loading_Admob_Custom(0, false, true, true, true, null);
                break;
            default:
                f.ShowRewardedInterstitial_Loading_Admob_Custom(0, false, true, true, true, null, null);
                break;
        }

        // For 60 this steps 59 frames, where nothing may show yet, and then 2 more, so the ad must
        // be up by frame 61. For 0 no frame is stepped at all and the null check passes without
        // looking at the network.
        rig.World.StepFrames(Math.Max(0, frames - 1));
        Assert.Null(frames == 0 ? null : rig.Network.Showing);
        rig.World.StepFrames(frames == 0 ? 0 : 2);
        Assert.NotNull(rig.Network.Showing);

        // The next plain request puts the captured defaults back.
        f.ShowInterstitialAd_Admob(0);
        // The custom call changed settings shared by later requests, so this checks that they do
        // not leak into a plain one.
        Assert.False(rig.Stuff.ShowWhenLoaded);
        Assert.Equal(f.ShowWhenLoaded_Defualt, rig.Stuff.ShowWhenLoaded);
    }

    [Fact]
    public void Without_pause_a_frozen_game_is_unfrozen_for_the_countdown_and_stays_unfrozen()
    {
        // Without any fill the countdown runs to its end and then finds nothing to show, which is
        // the path to the failure callback.
        var rig = new AdsRig(new AdSettings { FillRate = 0d, LatencyMs = 0 });
        rig.World.StepFrames(5);
        Time.TimeScale = 0f;
        var failures = 0;
        rig.Facade.ShowRewardedAd_Loading_Admob_Custom(0, true, false, false, false, null, () => failures++);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(rig.Stuff.LoadingType_Bar!.ActiveSelf);
        Assert.False(rig.Stuff._FullScreenBackGround!.ActiveSelf);
        // 186 frames take the three-second countdown past its end, so the bar is full. The time
        // scale is still 1 rather than the 0 set before the request.
        rig.Seconds(3.1f);
        Assert.Equal(1f, rig.Stuff.Loading_Bar!.Value);
        Assert.Equal(1f, Time.TimeScale);

        // No fill: nothing shown, the failure callback ran, the overlay is gone.
        Assert.Null(rig.Network.Showing);
        Assert.Equal(1, failures);
        Assert.False(rig.Stuff._Timer_Panel!.ActiveSelf);
    }

    [Fact]
    public void The_all_family_uses_unit_zero_where_it_is_told_to()
    {
        var rig = new AdsRig(configure: m =>
        {
            m._InterstitialAdUnit.Add(new AdmobManager._InterstitialAd { ANDROID = "one" });
            m._InterstitialAdUnit.Add(new AdmobManager._InterstitialAd { ANDROID = "two" });
        });
        rig.World.StepFrames(2);
        // Both calls pass unit 2, yet between them units 0 and 2 must be loading and unit 1 must
        // not. The flags are read without stepping a frame after the calls.
        rig.Facade.ShowInterstitialAd_Loading_All(2);
        rig.Facade.ShowInterstitialAd_Loading_All_Custom(2, false, false, true, true);
        Assert.True(rig.Manager.isLoadingInterstitialAd[0]);
        Assert.True(rig.Manager.isLoadingInterstitialAd[2]);
        Assert.False(rig.Manager.isLoadingInterstitialAd[1]);

        // Readiness of unit 0 decides the three-argument rewarded form; the two-argument form judges its own unit.
        var failures = 0;
        // The failure callback runs inside the call, since the count is read with no frame in
        // between.
        rig.Facade.ShowRewardedAd_All(0, null, () => failures++);
        Assert.Equal(1, failures);
        Assert.True(Log.Contains(LogLevel.Info, "###AdsController### No Rewarded Ad Available"));
    }

    [Fact]
    public void A_second_facade_destroys_itself_and_the_other_families_reach_no_network()
    {
        var rig = new AdsRig().Preloaded();
        AdsController second = null!;
        rig.World.Build(() => second = new GameObject("Second").AddComponent<AdsController>());
        // The duplicate is given one frame to remove itself before its life is checked, and
        // Instance must still be the rig's facade.
        rig.World.StepFrames(1);
        Assert.Same(rig.Facade, AdsController.Instance);
        Assert.False(second.IsAlive);

        // The reward callbacks fail the test if they are ever called, so these calls may only log.
        rig.Facade.ShowRewardedAd_Max(() => Assert.Fail("no Max network"));
        rig.Facade.ShowRewardedAd_ReelAds(0, () => Assert.Fail("no ReelAds network"));
        rig.Facade.Test_ShowReward_Max();
        Assert.True(Log.Contains(LogLevel.Info, "###AdsController### " + AdsController.MaxRemovedLine));
        Assert.Null(rig.Network.Showing);

        // With the banner list emptied, hiding all banners must not touch unit 0, which the
        // missing log line shows.
        rig.Manager._BannerAdUnit.Clear();
        rig.Facade.HideAllBanners_Admob();
        Assert.False(AdsRig.Logged("Hide_BannerAd [0] Called"));
    }

    [Fact]
    public void Escape_closes_a_full_screen_ad_once_it_may_close_and_reaches_nothing_below_it()
    {
        var rig = new AdsRig(unattended: false).Preloaded();
        KeyProbe probe = null!;
        rig.World.Build(() => probe = new GameObject("Probe").AddComponent<KeyProbe>());
        rig.Facade.ShowInterstitialAd_Admob(0);
        // The ad may close only after 2 seconds, so this first press leaves it up. After 126 more
        // frames the second press closes it. The probe has seen neither press, and only the third,
        // with no ad in the way, reaches it.
        Tap(rig, KeyCode.Escape);
        Assert.NotNull(rig.Network.Showing);
        rig.Seconds(2.1f);
        Tap(rig, KeyCode.Escape);
        Assert.Null(rig.Network.Showing);
        Assert.Equal(0, probe.Escapes);
        Tap(rig, KeyCode.Escape);
        Assert.Equal(1, probe.Escapes);
    }

    /// <summary>
    /// Presses the key for one frame and releases it for another. Without the release frame the
    /// next tap would not count as a new press for GetKeyDown.
    /// </summary>
    private static void Tap(AdsRig rig, KeyCode key)
    {
        Input.BeginFrame();
        Input.SetKey(key, true);
        rig.World.StepFrames(1);
        Input.BeginFrame();
        Input.SetKey(key, false);
        rig.World.StepFrames(1);
    }

    /// <summary>
    /// Stands for game code below the ad: it counts the Escape presses that get through to an
    /// ordinary Update.
    /// </summary>
    private sealed class KeyProbe : Behaviour
    {
        public int Escapes;

        protected override void Update()
        {
            if (Input.GetKeyDown(KeyCode.Escape))
            {
                Escapes++;
            }
        }
    }
}
