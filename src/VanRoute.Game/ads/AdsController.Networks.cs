/*
 * Routes ad requests that name no network, or name one without an ad path here, and gives test
 * buttons something to call. An "_All" show walks adPriority and hands over to the AdMob methods
 * once the manager reports a loaded ad; its "_Loading" form first runs a one-second-step countdown
 * coroutine that requests the ad, then makes the same show call. Settings travel through the
 * shared _LoadingAdStuff, which a running countdown rereads at each step and on closing, so they
 * must be set before the coroutine starts, and a later call can alter a countdown in progress. The
 * Max and ReelAds methods change those settings at most and drop their callbacks.
 */
using System.Collections;

namespace VanRoute.Game;

/// <summary>
/// The facade's other families: "_All" tries the networks of <see cref="adPriority"/> (only AdMob exists), the Max
/// family only says that its network is not in the game, the ReelAds family performs no ad operation; and the test
/// operations for test buttons.
/// </summary>
public partial class AdsController
{
    public const string MaxRemovedLine = "Max SDK is removed from project, Please Add";

    // ---- _All --------------------------------------------------------------------------------------------------

    public void ShowInterstitialAd_All(int index)
    {
        SetDefaultLoadingValues();
        // The order of entries makes no difference while AdMob is the one network tested; what
        // counts is whether adPriority contains it at all.
        foreach (var network in adPriority)
        {
            // A missing manager gives null, which is not equal to true, so it counts as "not
            // ready" and the walk goes on.
            if (network == AdNetwork.AdMob && _admobManager?.IsInterstitialLoaded(index) == true)
            {
                ShowInterstitialAd_Admob(index);
                // Leaving here keeps a list that names AdMob twice from showing two ads.
                return;
            }
        }

        // Nothing is requested on this path, unlike the direct AdMob show, which starts a load
        // when no ad is ready. Loading comes from the countdown form or from another caller.
        PrintStatus("No Ad Network is available");
    }

    /// <summary>Counts down for and shows unit 0, whatever index it is given.</summary>
    public void ShowInterstitialAd_Loading_All(int index)
    {
        _ = index;
        SetDefaultLoadingValues();
        StartCoroutine(InterstitialCountdown_All(0));
    }

    /// <summary>
    /// The caller's index is used throughout here: for the load request, the readiness test and the
    /// final show. The four flags govern the countdown; the closing ShowInterstitialAd_All call
    /// goes back to the default values.
    /// </summary>
    public void ShowInterstitialAd_Loading_All_Custom(int index, bool showloadingbar, bool showwhenloaded, bool showbackground, bool pausetimescale)
    {
        SetLoadingValues(showloadingbar, showwhenloaded, showbackground, pausetimescale);
        StartCoroutine(InterstitialCountdown_All(index));
    }

    /// <summary>Shows the unit's rewarded ad when one is ready for that unit.</summary>
    public void ShowRewardedAd_All(int index, Action? reward)
    {
        SetDefaultLoadingValues();
        // A loaded rewarded interstitial does not count here. When the test fails the caller gets
        // a status line and no callback, since this overload has no failed action to run.
        if (FirstAdMobWithRewarded(index))
        {
            ShowRewardedAd_Admob(index, reward);
            return;
        }

        PrintStatus("No Rewarded Ad Available");
    }

    /// <summary>Judges readiness on unit 0 and shows unit <paramref name="index"/>; runs <paramref name="failed"/> when none is ready.</summary>
    public void ShowRewardedAd_All(int index, Action? reward, Action? failed)
    {
        SetDefaultLoadingValues();
        if (FirstAdMobWithRewarded(0))
        {
            // Readiness of the shown unit is judged again further on. With index 2, unit 0 loaded
            // and unit 2 not, ShowRewarded_Admob tries unit 2's rewarded interstitial, and failing
            // that runs failed and requests loads for unit 2.
            ShowRewardedAd_Admob(index, reward, failed);
            return;
        }

        PrintStatus("No Rewarded Ad Available");
        // Runs before this method returns, so a direct caller must be ready for the callback
        // during its own call.
        failed?.Invoke();
    }

    /// <summary>
    /// The null is carried to the three-argument ShowRewardedAd_All, so this form also ends with
    /// the unit 0 readiness test, not the per-unit test of the two-argument show.
    /// </summary>
    public void ShowRewardedAd_Loading_All(int index, Action? reward) => ShowRewardedAd_Loading_All(index, reward, null);

    public void ShowRewardedAd_Loading_All(int index, Action? reward, Action? failed)
    {
        SetDefaultLoadingValues();
        StartCoroutine(RewardedCountdown_All(index, reward, failed));
    }

    public void ShowRewardedAd_Loading_All_Custom(int index, bool showloadingbar, bool showwhenloaded, bool showbackground, bool pausetimescale, Action? reward) =>
        ShowRewardedAd_Loading_All_Custom(index, showloadingbar, showwhenloaded, showbackground, pausetimescale, reward, null);

    public void ShowRewardedAd_Loading_All_Custom(int index, bool showloadingbar, bool showwhenloaded, bool showbackground, bool pausetimescale, Action? reward, Action? failed)
    {
        SetLoadingValues(showloadingbar, showwhenloaded, showbackground, pausetimescale);
        StartCoroutine(RewardedCountdown_All(index, reward, failed));
    }

    /// <summary>
    /// True when adPriority lists AdMob and the manager has a rewarded ad loaded for the unit. An
    /// empty list or a missing manager gives false.
    /// </summary>
    private bool FirstAdMobWithRewarded(int unit)
    {
        foreach (var network in adPriority)
        {
            if (network == AdNetwork.AdMob && _admobManager?.IsRewardedLoaded(unit) == true)
            {
                return true;
            }
        }

        return false;
    }

    private IEnumerator InterstitialCountdown_All(int index)
    {
        var manager = _admobManager;
        // The request goes out before the overlay opens, so the countdown doubles as loading time.
        if (manager is not null && !manager.IsInterstitialLoaded(index))
        {
            manager.RequestAndLoadInterstitialAd(index);
        }

        bool Ready() => manager?.IsInterstitialLoaded(index) == true;
        OpenOverlay();
        // A start value of 0 skips the waiting, yet the overlay is still opened and closed around
        // it.
        var t = _LoadingAdStuff.ShowWhenLoaded && Ready() ? 0 : _LoadingAdStuff._CountdownTime;
        while (t > 0)
        {
            ShowSeconds(t);

            // Readiness is sampled before the wait.
            var ready = Ready();
            // The step waits in real time, so the countdown keeps moving when OpenOverlay has set
            // the time scale to 0. Because readiness was read before it, an ad arriving mid-wait
            // costs one more step: from 3 with ShowWhenLoaded on, an ad loaded after 0.5 s is
            // missed by the first sample, seen by the second at 1 s, and ends the countdown at 2
            // s.
            yield return CountdownStep;
            t = _LoadingAdStuff.ShowWhenLoaded && ready ? 0 : t - 1;
        }

        // Null makes the time scale 1 afterwards, even if the game was frozen before the
        // countdown. Closing must precede the show, because it reads ShowBackground and the show
        // call resets the loading values.
        CloseOverlay(blackOff: true, remembered: null);
        ShowInterstitialAd_All(index);
    }

    /// <summary>
    /// Loads and waits on unit 0; index matters only in the closing show call.
    /// </summary>
    private IEnumerator RewardedCountdown_All(int index, Action? reward, Action? failed)
    {
        var manager = _admobManager;
        if (manager is not null)
        {
            // The two kinds are checked independently, so one countdown may request both. A kind
            // with no configured units is skipped.
            if (manager._RewardedAdUnit.Count > 0 && !manager.IsRewardedLoaded(0))
            {
                manager.RequestAndLoadRewardedAd(0);
            }

            if (manager._RewardedInterstitalAdUnit.Count > 0 && !manager.IsRewardedInterstitialLoaded(0))
            {
                manager.RequestAndLoadRewarded_InterstitalAd(0);
            }
        }

        bool Ready() => manager is not null && (manager.IsRewardedLoaded(0) || manager.IsRewardedInterstitialLoaded(0));
        OpenOverlay();
        var t = _LoadingAdStuff.ShowWhenLoaded && Ready() ? 0 : _LoadingAdStuff._CountdownTime;
        while (t > 0)
        {
            ShowSeconds(t);
            var ready = Ready();
            yield return CountdownStep;
            t = _LoadingAdStuff.ShowWhenLoaded && ready ? 0 : t - 1;
        }

        // With blackOff false the black banner background is left as it is, whereas the
        // interstitial countdown turns it off when ShowBackground is set.
        CloseOverlay(blackOff: false, remembered: null);
        // Neither callback is touched until this point. The three-argument overload runs failed if
        // unit 0 has no rewarded ad by now.
        ShowRewardedAd_All(index, reward, failed);
    }

    // ---- Max ---------------------------------------------------------------------------------------------------

    public void ShowBanner_Max() => PrintStatus(MaxRemovedLine);

    public void HideBanner_Max() => PrintStatus(MaxRemovedLine);

    public void DestroyBanner_Max() => PrintStatus(MaxRemovedLine);

    public void ShowBannerAd_Max() => ShowBanner_Max();

    public void HideBannerAd_Max() => HideBanner_Max();

    public void HideAllBanners_Max() => PrintStatus(MaxRemovedLine);

    public void ShowInterstitial_Max() => MaxAfterReset();

    public void ShowInterstitialAd_Max() => ShowInterstitial_Max();

    public void ShowInterstitial_Loading_Max() => MaxAfterReset();

    public void ShowInterstitialAd_Loading_Max() => ShowInterstitial_Loading_Max();

    /// <summary>
    /// Stores the flags but starts no countdown, so the overlay does not open.
    /// </summary>
    public void ShowInterstitialAd_Loading_Max_Custom(bool showloadingbar, bool showwhenloaded, bool showbackground, bool pausetimescale)
    {
        SetLoadingValues(showloadingbar, showwhenloaded, showbackground, pausetimescale);
        PrintStatus(MaxRemovedLine);
    }

    /// <summary>
    /// Both callbacks are dropped: a caller that waits for reward or failed to continue hears
    /// nothing.
    /// </summary>
    public void ShowRewarded_Max(Action? reward, Action? failed) => MaxAfterReset();

    public void ShowRewardedAd_Max(Action? reward) => ShowRewarded_Max(reward, null);

    public void ShowRewardedAd_Max(Action? reward, Action? failed) => ShowRewarded_Max(reward, failed);

    public void ShowRewarded_Loading_Max(Action? reward, Action? failed) => MaxAfterReset();

    public void ShowRewardedAd_Loading_Max(Action? reward) => ShowRewarded_Loading_Max(reward, null);

    public void ShowRewardedAd_Loading_Max(Action? reward, Action? failed) => ShowRewarded_Loading_Max(reward, failed);

    public void ShowRewarded_Loading_Max_Custom(bool showloadingbar, bool showwhenloaded, bool showbackground, bool pausetimescale, Action? reward, Action? failed)
    {
        SetLoadingValues(showloadingbar, showwhenloaded, showbackground, pausetimescale);
        PrintStatus(MaxRemovedLine);
    }

    /// <summary>Performs no ad operation.</summary>
    public void ShowRewardedAd_Loading_Max_Custom(bool showloadingbar, bool showwhenloaded, bool showbackground, bool pausetimescale, Action? reward)
    {
    }

    /// <summary>Performs no ad operation.</summary>
    public void ShowRewardedAd_Loading_Max_Custom(bool showloadingbar, bool showwhenloaded, bool showbackground, bool pausetimescale, Action? reward, Action? failed)
    {
    }

    public void ShowDebugger_Max()
    {
    }

    /// <summary>
    /// Common body of the Max shows that take no flags. The reset still matters, as it replaces
    /// flags left by an earlier custom call of any family.
    /// </summary>
    private void MaxAfterReset()
    {
        SetDefaultLoadingValues();
        PrintStatus(MaxRemovedLine);
    }

    // ---- ReelAds -----------------------------------------------------------------------------------------------

    public void ShowBanner_ReelAds()
    {
    }

    public void HideBanner_ReelAds()
    {
    }

    public void DestroyBanner_ReelAds()
    {
    }

    public void ShowBannerAd_ReelAds()
    {
    }

    public void HideBannerAd_ReelAds()
    {
    }

    public void DestroyBannerAd_ReelAds()
    {
    }

    /// <summary>
    /// Shows nothing, but still puts the shared loading values back to their defaults.
    /// </summary>
    public void ShowInterstitial_ReelAds() => SetDefaultLoadingValues();

    public void ShowInterstitialAd_ReelAds() => SetDefaultLoadingValues();

    public void ShowInterstitial_Loading_ReelAds() => SetDefaultLoadingValues();

    public void ShowInterstitialAd_Loading_ReelAds() => SetDefaultLoadingValues();

    /// <summary>
    /// Neither reward nor failed is run, here or in the other rewarded methods of this family.
    /// </summary>
    public void ShowRewarded_ReelAds(Action? reward, Action? failed) => SetDefaultLoadingValues();

    public void ShowRewarded_Loading_ReelAds(Action? reward, Action? failed) => SetDefaultLoadingValues();

    public void ShowRewardedAd_ReelAds(int index, Action? reward) => SetDefaultLoadingValues();

    public void ShowRewardedAd_ReelAds(int index, Action? reward, Action? failed) => SetDefaultLoadingValues();

    public void ShowRewardedAd_Loading_ReelAds(Action? reward, Action? failed) => SetDefaultLoadingValues();

    /// <summary>
    /// The flags stay in _LoadingAdStuff until the next call that sets or resets them; no coroutine
    /// is started to use them.
    /// </summary>
    public void ShowInterstitial_Loading_ReelAds_Custom(bool showloadingbar, bool showwhenloaded, bool showbackground, bool pausetimescale) =>
        SetLoadingValues(showloadingbar, showwhenloaded, showbackground, pausetimescale);

    public void ShowInterstitialAd_Loading_ReelAds_Custom(bool showloadingbar, bool showwhenloaded, bool showbackground, bool pausetimescale) =>
        SetLoadingValues(showloadingbar, showwhenloaded, showbackground, pausetimescale);

    public void ShowRewarded_Loading_ReelAds_Custom(bool showloadingbar, bool showwhenloaded, bool showbackground, bool pausetimescale, Action? reward, Action? failed) =>
        SetLoadingValues(showloadingbar, showwhenloaded, showbackground, pausetimescale);

    public void ShowRewardedAd_Loading_ReelAds_Custom(bool showloadingbar, bool showwhenloaded, bool showbackground, bool pausetimescale, Action? reward, Action? failed) =>
        SetLoadingValues(showloadingbar, showwhenloaded, showbackground, pausetimescale);

    // ---- test operations ---------------------------------------------------------------------------------------

    public void Test_ShowReward_Admob() => ShowRewardedAd_Admob(0, Test_Reward, null);

    public void Test_ShowRewardLoading_Admob() => ShowRewardedAd_Loading_Admob(0, Test_Reward);

    public void Test_ShowRewardInter_Admob() => ShowRewardedInterstitialAd_Admob(0, Test_Reward, null);

    public void Test_ShowRewardInterLoading_Admob() => ShowRewardedInterstitialAd_Loading_Admob(0, Test_Reward);

    /// <summary>
    /// The explicit null picks the three-argument overload, so the test judges readiness on unit 0
    /// whatever index the button passes.
    /// </summary>
    public void Test_ShowReward_All(int index) => ShowRewardedAd_All(index, Test_Reward_All, null);

    public void Test_ShowRewardedAd_Loading_All(int index) => ShowRewardedAd_Loading_All(index, Test_Reward_All, null);

    /// <summary>
    /// The Max family ignores its callbacks, so this test prints MaxRemovedLine and not the reward
    /// line.
    /// </summary>
    public void Test_ShowReward_Max() => ShowRewardedAd_Max(Test_Reward_Max);

    public void Test_ShowRewardedAd_Loading_Max() => ShowRewardedAd_Loading_Max(Test_Reward_Max);

    public void Test_ShowReward_ReelAds() => ShowRewardedAd_ReelAds(0, Test_Reward_ReelAds);

    public void Test_ShowRewardedAd_Loading_ReelAds() => ShowRewardedAd_Loading_ReelAds(Test_Reward_ReelAds, null);

    /// <summary>
    /// Serves as the reward callback of the AdMob tests, so its line in the status output shows
    /// that the reward was reached. The "_All" tests use a different text to tell the two routes
    /// apart.
    /// </summary>
    public void Test_Reward() => PrintStatus("Reward Given");

    public void Test_Reward_All() => PrintStatus("Reward Given All");

    public void Test_Reward_Max() => PrintStatus("Reward Given Max");

    public void Test_Reward_ReelAds() => PrintStatus("Reward Given ReelAds");
}
