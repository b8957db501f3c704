/*
 * Each format keeps parallel lists, one entry per configured unit: the held ad, its busy flag and
 * its runtime unit id. The Start_ methods size these lists and must run before any load or show,
 * because both index the lists directly. RequestLoad fills a slot through the platform's ad
 * formats and, on success, has Hook attach the ad's event handlers. When a shown ad closes or
 * fails to open, those handlers free the slot and request the next ad, so a slot refills itself
 * after each show. With lowRam set, loads and shows only log a line and return.
 */
namespace VanRoute.Game;

/// <summary>
/// Interstitial, rewarded and rewarded interstitial ads: one pattern of load, show, reload and destroy per slot, with
/// a busy flag that means "loading, or loaded and waiting to be shown", and the ad revenue event every format reports.
/// </summary>
public partial class AdmobManager
{
    public const string LowRamLine = "LowRAM so returning without destroy banner";

    /// <summary>
    /// Null means the slot holds no ad. A shown ad stays in its slot after it closes, until the
    /// following reload destroys it.
    /// </summary>
    public List<IInterstitialAd?> _interstitialAd = [];
    /// <summary>
    /// Traced through one cycle: a request sets the flag to true, a successful load leaves it true,
    /// closing sets it to false, and the reload straight after sets it to true again. A failed or
    /// empty load also sets it to false.
    /// </summary>
    public List<bool> isLoadingInterstitialAd = [];
    public List<IRewardedAd?> _rewardedAd = [];
    public List<bool> isLoadingRewardedAd = [];
    public List<IRewardedInterstitialAd?> _rewardedInterstitialAd = [];
    public List<bool> isLoadingRewardedInterstitialAd = [];

    /// <summary>What the log says at each step of one format.</summary>
    private sealed record FormatLines(
        string Busy,
        Func<int, string> EmptyLoad,
        Func<int, LoadAdError, string> LoadFailed,
        string Opened,
        string Closed,
        Func<int, AdError, string> ShowFailed,
        string RevenueFormat);

    /// <summary>
    /// Opened and Closed are format strings that Fmt fills with the slot index. RevenueFormat is
    /// not a log line: it is sent to analytics as the ad_format parameter, so changing it changes
    /// the reported data.
    /// </summary>
    private static readonly FormatLines InterstitialLines = new(
        "_Already Loading Interstitial",
        i => "Unexpected error: Interstitial ad  " + i + " load event fired with null ad and null error.",
        (i, e) => "Interstitial ad " + i + " failed to load an ad with error : " + e,
        "Interstitial ad {0} full screen content Opened. ",
        "Interstitial ad {0} full screen content Closed. ",
        (i, e) => "Interstitial ad " + i + " failed to open full screen content with error : " + e,
        "Interstitial Ad");

    /// <summary>
    /// These texts carry no slot number: the lambdas discard the index, and Fmt ignores an argument
    /// that has no placeholder.
    /// </summary>
    private static readonly FormatLines RewardedLines = new(
        "_RewardedAdUnit Already Loading",
        _ => "Unexpected error: Rewarded load event fired with null ad and null error.",
        (_, e) => "Rewarded ad failed to load an ad with error : " + e,
        "Rewarded ad full screen content Opened.",
        "Rewarded ad full screen content Closed.",
        (_, e) => "Rewarded ad failed to open full screen content with error : " + e,
        "Rewarded Ad");

    private static readonly FormatLines RewardedInterstitialLines = new(
        "_RewardedInterstitalAdUnit is loading",
        _ => "RewardedInterstital ad failed to load.",
        (_, e) => "RewardedInterstital ad failed to load with error: " + e.Message,
        "Rewarded interstitial ad full screen content Opened.",
        "Rewarded interstitial ad full screen content closed.",
        (_, e) => "Rewarded interstitial ad failed to open full screen content with error : " + e,
        "RewardedInterstitial Ad");

    // ---- set-up ------------------------------------------------------------------------------------------------

    public void Start_Interstitial()
    {
        // Ids and slots are both built from _InterstitialAdUnit, so one index addresses the same
        // unit in all the lists.
        FillIds(InitializeTestInterstitialAdIds, InitializeRealInterstitialAdIds);
        SetUpSlots(_interstitialAd, isLoadingInterstitialAd, _InterstitialAdUnit.Count);
    }

    public void Start_Rewarded()
    {
        FillIds(InitializeTestRewardedAdIds, InitializeRealRewardedAdIds);
        SetUpSlots(_rewardedAd, isLoadingRewardedAd, _RewardedAdUnit.Count);
    }

    public void Start_RewardedInterstitial()
    {
        FillIds(InitializeTestRewardedInterstitialAdIds, InitializeRealRewardedInterstitialAdIds);
        SetUpSlots(_rewardedInterstitialAd, isLoadingRewardedInterstitialAd, _RewardedInterstitalAdUnit.Count);
    }

    // ---- loads -------------------------------------------------------------------------------------------------

    public virtual void RequestAndLoadInterstitialAd(int index) =>
        RequestLoad(_interstitialAd, isLoadingInterstitialAd, InterstitialAdId, index, InterstitialLines,
            (f, id, done) => f.LoadInterstitial(id, new AdRequest(), done), RegisterInterstitialAdHandler);

    /// <summary>
    /// The register step looks the ad up by index, which works because RequestLoad stores the ad in
    /// its slot before calling it.
    /// </summary>
    public virtual void RequestAndLoadRewardedAd(int index) =>
        RequestLoad(_rewardedAd, isLoadingRewardedAd, RewardedAdId, index, RewardedLines,
            (f, id, done) => f.LoadRewarded(id, new AdRequest(), done), i => RegisterRewardedAdEventHandlers(_rewardedAd[i]!, i));

    public virtual void RequestAndLoadRewarded_InterstitalAd(int index) =>
        RequestLoad(_rewardedInterstitialAd, isLoadingRewardedInterstitialAd, RewardedInterstitialAdId, index, RewardedInterstitialLines,
            (f, id, done) => f.LoadRewardedInterstitial(id, new AdRequest(), done), RegisterRewardedInterstitialEventHandlers);

    // ---- event hooks -------------------------------------------------------------------------------------------

    public void RegisterInterstitialAdHandler(int index) =>
        Hook(_interstitialAd[index]!, index, isLoadingInterstitialAd, InterstitialAdId, InterstitialLines, RequestAndLoadInterstitialAd);

    /// <summary>
    /// Takes the ad from the caller, while the other two registrations read it from their slot and
    /// need that slot to be filled.
    /// </summary>
    public void RegisterRewardedAdEventHandlers(IRewardedAd ad, int index) =>
        Hook(ad, index, isLoadingRewardedAd, RewardedAdId, RewardedLines, RequestAndLoadRewardedAd);

    public void RegisterRewardedInterstitialEventHandlers(int index) =>
        Hook(_rewardedInterstitialAd[index]!, index, isLoadingRewardedInterstitialAd, RewardedInterstitialAdId, RewardedInterstitialLines, RequestAndLoadRewarded_InterstitalAd);

    // ---- shows -------------------------------------------------------------------------------------------------

    /// <summary>Shows the slot's interstitial, or requests one when none is ready.</summary>
    public virtual void ShowInterstitialAd(int index)
    {
        // Checked before the slot is read, so on a low-memory device the index is not used at all.
        if (lowRam)
        {
            PrintStatus(LowRamLine);
            return;
        }

        if (_interstitialAd[index] is not { } ad || !ad.CanShowAd())
        {
            RequestAndLoadInterstitialAd(index);
            PrintStatus("Interstitial ad at index " + index + " is not ready yet so Loading it");
            return;
        }

        // Stays false while the ad is up; the closed and failed handlers in Hook set it back to
        // true.
        CanShowAppOpen = false;
        // Raised before Show so that subscribers have reacted by the time the ad covers the
        // screen.
        RaiseShown();
        ad.Show();
        AdsController.Instance?.OnShowInterstitialAd?.Invoke();
        PrintStatus("Showing Interstitial Ad index " + index);
    }

    /// <summary>Shows the slot's rewarded ad; <paramref name="reward"/> runs only when the player earns it, <paramref name="failed"/> only when none is ready.</summary>
    public virtual void ShowRewardedAd(int index, Action? reward, Action? failed)
    {
        // On this path neither reward nor failed runs, so a caller must not wait for one of them.
        if (lowRam)
        {
            PrintStatus(LowRamLine);
            return;
        }

        if (_rewardedAd[index] is not { } ad || !ad.CanShowAd())
        {
            // Runs before the new request. An ad that was ready but then fails to open does not
            // come here; Hook's failed handler deals with it.
            failed?.Invoke();
            RequestAndLoadRewardedAd(index);
            PrintStatus("Rewarded ad at index " + index + " is not ready yet so Loading it");
            return;
        }

        CanShowAppOpen = false;
        RaiseShown();
        ad.Show(_ => reward?.Invoke());
        AdsController.Instance?.OnShowRewardedAd?.Invoke();
        PrintStatus("Showing Rewarded Ad index " + index);
    }

    /// <summary>As <see cref="ShowRewardedAd"/> for the rewarded interstitial of the slot.</summary>
    public virtual void ShowRewardedInterstitalAd(int index, Action? reward, Action? failed)
    {
        if (lowRam)
        {
            PrintStatus(LowRamLine);
            return;
        }

        // Without configured units the slot list is empty, and reading even index 0 below would
        // throw. Neither callback runs here either.
        if (_RewardedInterstitalAdUnit.Count == 0)
        {
            PrintStatus("_RewardedInterstitalAdUnit is Null");
            return;
        }

        if (_rewardedInterstitialAd[index] is not { } ad || !ad.CanShowAd())
        {
            failed?.Invoke();
            RequestAndLoadRewarded_InterstitalAd(index);
            PrintStatus("Rewarded Interstitial ad at index" + index + " is not ready yet so Loading it");
            return;
        }

        CanShowAppOpen = false;
        RaiseShown();
        // Runs before Show here, whereas the other two formats invoke their facade callback after
        // it.
        AdsController.Instance?.OnShowRewardedInterstitialAd?.Invoke();
        ad.Show(_ => reward?.Invoke());
        PrintStatus("Showing Rewarded Interstitial Ad index " + index);
    }

    // ---- readiness, as the facade asks it ----------------------------------------------------------------------

    /// <summary>The slot holds an interstitial that can be shown now.</summary>
    public virtual bool IsInterstitialLoaded(int index) => Ready(_interstitialAd, index);

    public virtual bool IsRewardedLoaded(int index) => Ready(_rewardedAd, index);

    public virtual bool IsRewardedInterstitialLoaded(int index) => Ready(_rewardedInterstitialAd, index);

    // ---- destroy -----------------------------------------------------------------------------------------------

    public void DestroyInterstitialAd(int index) => DestroySlot(_interstitialAd, index);

    public void DestroyRewardedAd(int index) => DestroySlot(_rewardedAd, index);

    public void DestroyRewarded_InterstitalAd(int index)
    {
        if (DestroySlot(_rewardedInterstitialAd, index))
        {
            PrintStatus(Fmt("Destroying rewardedInterstitial Ad at {0}", _rewardedInterstitialAd[index]));
        }
    }

    // ---- revenue -----------------------------------------------------------------------------------------------

    /// <summary>The ad revenue event of every format: "ad_impression" with the unit, the format and the value.</summary>
    public static void AdPaid(AdValue? value, string unitId, string format)
    {
        // A missing value is only logged, so no impression with an invented amount reaches
        // analytics.
        if (value is null)
        {
            PrintStatus("AdValue is null in OnAdPaid callback.");
            return;
        }

        // The network reports the value in millionths of the currency unit, so 12500 is logged as
        // 0.0125. The double divisor keeps the fraction that whole-number division would drop.
        FirebaseAnalyticsHandler.LogEvent(
            "ad_impression",
            new AnalyticsParameter("ad_platform", "AdMob"),
            new AnalyticsParameter("ad_source", "AdMob"),
            new AnalyticsParameter("ad_unit_name", unitId),
            new AnalyticsParameter("ad_format", format),
            new AnalyticsParameter("value", value.Value / 1_000_000d),
            new AnalyticsParameter("currency", value.CurrencyCode));
    }

    // ---- the shared pattern ------------------------------------------------------------------------------------

    private static void SetUpSlots<T>(List<T?> ads, List<bool> busy, int count)
        where T : class, IFullScreenAd
    {
        // Ads left from an earlier set-up are destroyed before the lists are cleared, since
        // clearing first would lose the only references held here. On the first run the lists are
        // empty and nothing happens.
        for (var i = 0; i < ads.Count; i++)
        {
            DestroySlot(ads, i);
        }

        ads.Clear();
        busy.Clear();
        for (var i = 0; i < count; i++)
        {
            ads.Add(null);
            busy.Add(false);
        }
    }

    /// <summary>
    /// The index must lie within the lists. The result arrives through the callback, so the slot
    /// may still be empty when this method returns.
    /// </summary>
    private void RequestLoad<T>(List<T?> ads, List<bool> busy, List<string> ids, int index, FormatLines lines,
        Action<IAdFormats, string, Action<T?, LoadAdError?>> load, Action<int> register)
        where T : class, IFullScreenAd
    {
        if (lowRam)
        {
            PrintStatus(LowRamLine);
            return;
        }

        if (busy[index])
        {
            PrintStatus(lines.Busy);
            return;
        }

        // Set before the load starts, so a second request is turned away while this one runs, and
        // a callback that fires immediately still has the last word on the flag.
        busy[index] = true;
        // After a show, the slot still holds the used ad, which is released here before its
        // successor is requested.
        if (ads[index] is not null)
        {
            DestroySlot(ads, index);
        }

        if (Formats is not { } formats)
        {
            // No ad network on this platform: the load fails at once.
            busy[index] = false;
            return;
        }

        // The error is tested first, then a null ad, so only a real ad reaches the last branch. A
        // failed load is not retried here; the slot stays empty until another request.
        load(formats, ids[index], (ad, error) =>
        {
            if (error is not null)
            {
                busy[index] = false;
                PrintStatus(lines.LoadFailed(index, error));
                ExtraErrorLines(error);
            }
            else if (ad is null)
            {
                busy[index] = false;
                PrintStatus(lines.EmptyLoad(index));
            }
            else
            {
                ads[index] = ad;
                // Kept true although loading is over, so that a further request cannot destroy the
                // ad waiting to be shown.
                busy[index] = true;
                register(index);
            }
        });
    }

    /// <summary>
    /// Handlers are added to the ad object itself, so each newly loaded ad needs its own call, made
    /// once to avoid doubled reloads and revenue events.
    /// </summary>
    private void Hook(IFullScreenAd ad, int index, List<bool> busy, List<string> ids, FormatLines lines, Action<int> reload)
    {
        ad.OnAdFullScreenContentOpened += () => PrintStatus(Fmt(lines.Opened, index));
        ad.OnAdFullScreenContentClosed += () =>
        {
            // Must come before the reload, which would otherwise find the slot busy and return
            // without loading.
            busy[index] = false;
            CanShowAppOpen = true;
            reload(index);
            RaiseClosed();
            PrintStatus(Fmt(lines.Closed, index));
        };
        // Same steps as after closing, because no closed event can be relied on when the ad never
        // opened; without them the slot would stay busy.
        ad.OnAdFullScreenContentFailed += error =>
        {
            busy[index] = false;
            CanShowAppOpen = true;
            reload(index);
            RaiseClosed();
            PrintStatus(lines.ShowFailed(index, error));
        };
        ad.OnAdPaid += value => AdPaid(value, ids[index], lines.RevenueFormat);
    }

    /// <summary>
    /// An index outside the list, such as -1, or 3 with three slots, gives false instead of
    /// throwing.
    /// </summary>
    private static bool Ready<T>(List<T?> ads, int index)
        where T : class, IFullScreenAd =>
        index >= 0 && index < ads.Count && ads[index] is { } ad && ad.CanShowAd();

    /// <summary>
    /// Returns true only if an ad was held, so a repeated call does nothing and returns false.
    /// Nulling the slot keeps a destroyed ad from being shown.
    /// </summary>
    private static bool DestroySlot<T>(List<T?> ads, int index)
        where T : class, IFullScreenAd
    {
        if (ads[index] is not { } ad)
        {
            return false;
        }

        ad.Destroy();
        ads[index] = null;
        return true;
    }
}
