using System.Collections;
using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>
/// The AdMob family: banners, interstitials, rewarded ads and rewarded interstitials through the ad network manager,
/// with or without the loading overlay's countdown. Public requests (with "Ad" before the suffix) forward to the inner
/// operations that do the work.
/// </summary>
public partial class AdsController
{
    private static readonly WaitForSecondsRealtime CountdownStep = new(1f);

    // ---- banners -----------------------------------------------------------------------------------------------

    /// <summary>Shows a banner slot (0 to 4), loading it first if needed; a slot already showing is left as it is.</summary>
    public void ShowBannerAd_Admob(int index) => ShowBanner_Admob(index);

    /// <summary>Hides a banner slot; its loaded banner stays for a later show.</summary>
    public void HideBannerAd_Admob(int index) => HideBanner_Admob(index);

    public void DestroyBannerAd_Admob(int index) => DestroyBanner_Admob(index);

    public void ShowBanner_Admob(int index) => _admobManager?.Show_BannerAd(index);

    public void HideBanner_Admob(int index) => _admobManager?.Hide_BannerAd(index);

    public void DestroyBanner_Admob(int index) => _admobManager?.Destroy_BannerAd(index);

    /// <summary>Hides every configured banner slot, in order.</summary>
    public void HideAllBanners_Admob()
    {
        if (_admobManager is not { } manager)
        {
            return;
        }

        for (var i = 0; i < manager._BannerAdUnit.Count; i++)
        {
            manager.Hide_BannerAd(i);
        }
    }

    public void HideAllBanners_ALL()
    {
        if (_admobManager is not null)
        {
            HideAllBanners_Admob();
        }
    }

    // ---- interstitial ------------------------------------------------------------------------------------------

    /// <summary>Shows the interstitial of the unit if one is ready; otherwise starts loading one. Returns at once.</summary>
    public void ShowInterstitialAd_Admob(int index) => ShowInterstitial_Admob(index);

    public void ShowInterstitial_Admob(int index)
    {
        SetDefaultLoadingValues();
        _admobManager?.ShowInterstitialAd(index);
    }

    public void ShowInterstitialAd_Loading_Admob(int index) => ShowInterstitial_Loading_Admob(index);

    public void ShowInterstitial_Loading_Admob(int index)
    {
        SetDefaultLoadingValues();
        StartCoroutine(InterstitialCountdown(index));
    }

    public void ShowInterstitial_Loading_Admob_Custom(int index, bool showloadingbar, bool showwhenloaded, bool showbackground, bool pausetimescale)
    {
        SetLoadingValues(showloadingbar, showwhenloaded, showbackground, pausetimescale);
        StartCoroutine(InterstitialCountdown(index));
    }

    /// <summary>Counts down for and shows unit 0, whatever index it is given.</summary>
    public void ShowInterstitialAd_Loading_Admob_Custom(int index, bool showloadingbar, bool showwhenloaded, bool showbackground, bool pausetimescale)
    {
        _ = index;
        ShowInterstitial_Loading_Admob_Custom(0, showloadingbar, showwhenloaded, showbackground, pausetimescale);
    }

    // ---- rewarded ----------------------------------------------------------------------------------------------

    public void ShowRewardedAd_Admob(int index, Action? reward) => ShowRewarded_Admob(index, reward, null);

    public void ShowRewardedAd_Admob(int index, Action? reward, Action? failed) => ShowRewarded_Admob(index, reward, failed);

    /// <summary>
    /// Shows the unit's rewarded ad, or its rewarded interstitial when only that is ready; with neither, runs
    /// <paramref name="failed"/> and loads both.
    /// </summary>
    public void ShowRewarded_Admob(int index, Action? reward, Action? failed)
    {
        SetDefaultLoadingValues();
        if (_admobManager is not { } manager)
        {
            return;
        }

        if (manager._RewardedAdUnit.Count == 0)
        {
            PrintStatus("_RewardedAdUnit is Null");
            return;
        }

        if (manager.IsRewardedLoaded(index))
        {
            manager.ShowRewardedAd(index, reward, failed);
        }
        else if (manager._RewardedInterstitalAdUnit.Count > 0 && manager.IsRewardedInterstitialLoaded(index))
        {
            manager.RequestAndLoadRewardedAd(index);
            manager.ShowRewardedInterstitalAd(index, reward, failed);
        }
        else
        {
            failed?.Invoke();
            manager.RequestAndLoadRewardedAd(index);
            if (manager._RewardedInterstitalAdUnit.Count > 0)
            {
                manager.RequestAndLoadRewarded_InterstitalAd(index);
            }

            return;
        }

        if (_LoadingAdStuff.ShowBackground)
        {
            _LoadingAdStuff.BlackBackgroundImageForBanners?.SetActive(true);
        }
    }

    public void ShowRewardedAd_Loading_Admob(int index, Action? reward) => ShowRewarded_Loading_Admob(index, reward, null);

    public void ShowRewardedAd_Loading_Admob(int index, Action? reward, Action? failed) => ShowRewarded_Loading_Admob(index, reward, failed);

    public void ShowRewarded_Loading_Admob(int index, Action? reward, Action? failed)
    {
        SetDefaultLoadingValues();
        StartCoroutine(RewardedCountdown(index, reward, failed));
    }

    public void ShowRewardedAd_Loading_Admob_Custom(int index, bool showloadingbar, bool showwhenloaded, bool showbackground, bool pausetimescale, Action? reward) =>
        ShowRewarded_Loading_Admob_Custom(index, showloadingbar, showwhenloaded, showbackground, pausetimescale, reward, null);

    public void ShowRewardedAd_Loading_Admob_Custom(int index, bool showloadingbar, bool showwhenloaded, bool showbackground, bool pausetimescale, Action? reward, Action? failed) =>
        ShowRewarded_Loading_Admob_Custom(index, showloadingbar, showwhenloaded, showbackground, pausetimescale, reward, failed);

    public void ShowRewarded_Loading_Admob_Custom(int index, bool showloadingbar, bool showwhenloaded, bool showbackground, bool pausetimescale, Action? reward, Action? failed)
    {
        SetLoadingValues(showloadingbar, showwhenloaded, showbackground, pausetimescale);
        StartCoroutine(RewardedCountdown(index, reward, failed));
    }

    // ---- rewarded interstitial ---------------------------------------------------------------------------------

    /// <summary>
    /// Shows a loaded rewarded interstitial and runs <paramref name="reward"/> only when the player earns it. With
    /// none loaded: a debug line, a load request, and no callback.
    /// </summary>
    public void ShowRewardedInterstitialAd_Admob(int index, Action? reward) => ShowRewardedInterstitial_Admob(index, reward, null);

    public void ShowRewardedInterstitialAd_Admob(int index, Action? reward, Action? failed) => ShowRewardedInterstitial_Admob(index, reward, failed);

    public void ShowRewardedInterstitial_Admob(int index, Action? reward, Action? failed)
    {
        if (_admobManager is not { } manager)
        {
            return;
        }

        if (manager.IsRewardedInterstitialLoaded(index))
        {
            manager.ShowRewardedInterstitalAd(index, reward, failed);
            if (_LoadingAdStuff.ShowBackground)
            {
                _LoadingAdStuff.BlackBackgroundImageForBanners?.SetActive(true);
            }

            return;
        }

        PrintStatus(string.Format(System.Globalization.CultureInfo.InvariantCulture, "_rewardedInterstitialAd[{0}] is Null ", index));
        manager.RequestAndLoadRewarded_InterstitalAd(index);
    }

    public void ShowRewardedInterstitialAd_Loading_Admob(int index, Action? reward) => ShowRewardedInterstitial_Loading_Admob(index, reward, null);

    public void ShowRewardedInterstitialAd_Loading_Admob(int index, Action? reward, Action? failed) => ShowRewardedInterstitial_Loading_Admob(index, reward, failed);

    public void ShowRewardedInterstitial_Loading_Admob(int index, Action? reward, Action? failed)
    {
        SetDefaultLoadingValues();
        StartCoroutine(RewardedInterstitialCountdown(index, reward, failed));
    }

    public void ShowRewardedInterstitial_Loading_Admob_Custom(int index, bool showloadingbar, bool showwhenloaded, bool showbackground, bool pausetimescale, Action? reward, Action? failed)
    {
        SetLoadingValues(showloadingbar, showwhenloaded, showbackground, pausetimescale);
        StartCoroutine(RewardedInterstitialCountdown(index, reward, failed));
    }

    /// <summary>Performs no ad operation (kept for the scenes that bind it).</summary>
    public void ShowRewardedInterstitialAd_Loading_Admob_Custom(int index, bool showloadingbar, bool showwhenloaded, bool showbackground, bool pausetimescale, Action? reward)
    {
    }

    /// <summary>Performs no ad operation (kept for the scenes that bind it).</summary>
    public void ShowRewardedInterstitialAd_Loading_Admob_Custom(int index, bool showloadingbar, bool showwhenloaded, bool showbackground, bool pausetimescale, Action? reward, Action? failed)
    {
    }

    // ---- the countdowns ----------------------------------------------------------------------------------------

    private IEnumerator InterstitialCountdown(int index)
    {
        var manager = _admobManager;
        if (manager is not null && !manager.IsInterstitialLoaded(index))
        {
            manager.RequestAndLoadInterstitialAd(index);
            PrintStatus("RequestAndLoadInterstitialAd in loading");
        }

        bool Ready() => manager?.IsInterstitialLoaded(index) == true;
        var remembered = OpenOverlay();
        var t = _LoadingAdStuff.ShowWhenLoaded && Ready() ? 0 : _LoadingAdStuff._CountdownTime;
        while (t > 0)
        {
            ShowSeconds(t);
            yield return CountdownStep;
            t = _LoadingAdStuff.ShowWhenLoaded && Ready() ? 0 : t - 1;
        }

        CloseOverlay(blackOff: true, remembered);
        manager?.ShowInterstitialAd(index);
    }

    private IEnumerator RewardedCountdown(int index, Action? reward, Action? failed)
    {
        var manager = _admobManager;
        if (manager is not null)
        {
            if (index < manager._RewardedAdUnit.Count)
            {
                if (!manager.IsRewardedLoaded(index))
                {
                    manager.RequestAndLoadRewardedAd(index);
                }
            }
            else if (index < manager._RewardedInterstitalAdUnit.Count && !manager.IsRewardedInterstitialLoaded(index))
            {
                manager.RequestAndLoadRewarded_InterstitalAd(index);
            }
        }

        bool Ready() => manager is not null && (manager.IsRewardedLoaded(index) || manager.IsRewardedInterstitialLoaded(index));
        var remembered = OpenOverlay();
        var t = _LoadingAdStuff.ShowWhenLoaded && Ready() ? 0 : _LoadingAdStuff._CountdownTime;
        while (t > 0)
        {
            ShowSeconds(t);
            yield return CountdownStep;
            t = _LoadingAdStuff.ShowWhenLoaded && Ready() ? 0 : t - 1;
        }

        CloseOverlay(blackOff: false, remembered);
        ShowRewarded_Admob(index, reward, failed);
    }

    private IEnumerator RewardedInterstitialCountdown(int index, Action? reward, Action? failed)
    {
        var manager = _admobManager;
        if (manager is not null && !manager.IsRewardedInterstitialLoaded(index))
        {
            manager.RequestAndLoadRewarded_InterstitalAd(index);
        }

        bool Ready() => manager?.IsRewardedInterstitialLoaded(index) == true;
        var remembered = OpenOverlay();

        // The start value ignores readiness: this countdown always waits at least one second.
        var t = _LoadingAdStuff._CountdownTime;
        while (t > 0)
        {
            ShowSeconds(t);
            yield return CountdownStep;
            t = _LoadingAdStuff.ShowWhenLoaded && Ready() ? 0 : t - 1;
        }

        CloseOverlay(blackOff: true, remembered);
        ShowRewarded_Admob(index, reward, failed);
    }

    /// <summary>Opens the overlay the way every countdown does; returns the time scale that was in force.</summary>
    private float OpenOverlay()
    {
        var stuff = _LoadingAdStuff;
        var remembered = Time.TimeScale;
        LoadingType();
        stuff._Timer_Panel?.SetActive(true);
        stuff._FullScreenBackGround?.SetActive(stuff.ShowBackground);
        Time.TimeScale = stuff.PauseTimeScale ? 0f : 1f;
        return remembered;
    }

    /// <summary>
    /// Closes the overlay. <paramref name="remembered"/> is the scale before the countdown: a game that was frozen
    /// stays at the scale the countdown set, any other runs at scale 1 (null: always scale 1).
    /// </summary>
    private void CloseOverlay(bool blackOff, float? remembered)
    {
        var stuff = _LoadingAdStuff;
        ShowSeconds(0);
        stuff._Timer_Panel?.SetActive(false);
        stuff._FullScreenBackGround?.SetActive(false);
        if (blackOff && stuff.ShowBackground)
        {
            stuff.BlackBackgroundImageForBanners?.SetActive(false);
        }

        if (remembered is not 0f)
        {
            Time.TimeScale = 1f;
        }
    }

    private void ShowSeconds(int t) => _LoadingAdStuff._CountdownDisplay?.SetNumber(t);

    /// <summary>The loading bar fills over the whole countdown time, in real time, even when the countdown ends earlier.</summary>
    public IEnumerator UpdateLoadingBar()
    {
        var stuff = _LoadingAdStuff;
        var elapsed = 0f;
        while (elapsed < stuff._CountdownTime)
        {
            elapsed += Time.UnscaledDeltaTime;
            if (stuff.Loading_Bar is { } bar)
            {
                bar.Value = Math.Clamp(elapsed / stuff._CountdownTime, 0f, 1f);
            }

            yield return null;
        }

        if (stuff.Loading_Bar is { } done)
        {
            done.Value = 1f;
        }

        stuff._FullScreenBackGround?.SetActive(false);
        if (stuff.ShowBackground)
        {
            stuff.BlackBackgroundImageForBanners?.SetActive(false);
        }
    }
}
