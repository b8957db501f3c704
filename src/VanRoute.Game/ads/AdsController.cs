using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>Ad networks the facade can try, in priority order.</summary>
public enum AdNetwork
{
    AdMob = 0,
}

/// <summary>
/// The ad facade: the single object through which the game asks for ads. It lives on a persistent scene object and
/// forwards its AdMob family to the ad network manager. Without a manager every request does nothing.
/// </summary>
public partial class AdsController : Behaviour
{
    /// <summary>The single live facade; empty until its scene object has been created.</summary>
    public static AdsController? Instance;

    /// <summary>Ads run on the network's test units and the consent service's debug settings.</summary>
    public bool TestMode = true;

    /// <summary>The debug gate: the ad and service components write their debug lines only while this is on.</summary>
    public bool DebugMode;

    /// <summary>The manager behind the AdMob operations (scene data).</summary>
    public AdmobManager? _admobManager;

    public bool isAdMobActive;
    public bool isReelAdsActive;
    public bool isMaxActive;

    /// <summary>Order in which the "_All" family tries networks (scene data).</summary>
    public AdNetwork[] adPriority = [AdNetwork.AdMob];

    /// <summary>Raised by the manager when it shows an ad of that format (scene wiring).</summary>
    public Action? OnShowInterstitialAd;
    public Action? OnShowRewardedAd;
    public Action? OnShowRewardedInterstitialAd;
    public Action? OnShowAppOpen;

    /// <summary>True when the debug gate is open: a facade exists and its debug mode is on.</summary>
    public static bool DebugGateOpen => Instance is { IsDestroyed: false, DebugMode: true };

    protected override void Awake()
    {
        if (Instance is null || Instance.IsDestroyed)
        {
            Instance = this;
            if (Transform.Parent is null)
            {
                GameObject.DontDestroyOnLoad(GameObject);
            }
        }
        else if (Instance != this)
        {
            GameObject.Destroy(GameObject);
        }

        if (_admobManager is not null)
        {
            _admobManager.TestMode = TestMode;
        }

        CaptureLoadingDefaults();
    }

    /// <summary>Debug line "###AdsController### " + message, only while debug mode is on.</summary>
    public void PrintStatus(string message, bool errorLog = false)
    {
        _ = errorLog;
        if (DebugMode)
        {
            Log.Info("###AdsController### " + message);
        }
    }

    /// <summary>Shows a banner slot (0 to 4); a slot already showing is left as it is.</summary>
    public void ShowBannerAd_Admob(int index) => ShowBanner_Admob(index);

    /// <summary>Hides a banner slot; its loaded banner stays for a later show.</summary>
    public void HideBannerAd_Admob(int index) => HideBanner_Admob(index);

    /// <summary>Hides every configured banner slot, in order.</summary>
    public void HideAllBanners_Admob()
    {
        if (_admobManager is null)
        {
            return;
        }

        var count = _admobManager.BannerSlotCount;
        for (var i = 0; i < count; i++)
        {
            _admobManager.HideBanner(i);
        }
    }

    /// <summary>Shows the interstitial of the unit if one is loaded and ready; otherwise starts loading one.</summary>
    public void ShowInterstitialAd_Admob(int index) => ShowInterstitial_Admob(index);

    /// <summary>
    /// Shows a loaded rewarded interstitial and runs <paramref name="reward"/> only when the player earns it. With
    /// none loaded: a debug line, a load request, and no callback.
    /// </summary>
    public void ShowRewardedInterstitialAd_Admob(int index, Action? reward) => ShowRewardedInterstitial_Admob(index, reward, null);

    public void ShowRewardedInterstitialAd_Admob(int index, Action? reward, Action? failed) => ShowRewardedInterstitial_Admob(index, reward, failed);

    public void ShowBanner_Admob(int index) => _admobManager?.ShowBanner(index);

    public void HideBanner_Admob(int index) => _admobManager?.HideBanner(index);

    public void ShowInterstitial_Admob(int index)
    {
        SetDefaultLoadingValues();
        _admobManager?.ShowInterstitial(index);
    }

    public void ShowRewardedInterstitial_Admob(int index, Action? reward, Action? failed)
    {
        if (_admobManager is null)
        {
            return;
        }

        if (_admobManager.IsRewardedInterstitialLoaded(index))
        {
            _admobManager.ShowRewardedInterstitial(index, reward, failed);
            OnRewardedShown();
        }
        else
        {
            PrintStatus(string.Format(System.Globalization.CultureInfo.InvariantCulture, "_rewardedInterstitialAd[{0}] is Null ", index));
            _admobManager.LoadRewardedInterstitial(index);
        }
    }

    /// <summary>Resets the loading-overlay options to the values captured at creation.</summary>
    public void SetDefaultLoadingValues() => ResetLoadingOptions();

    /// <summary>Back to a fresh run (tests).</summary>
    internal static void ResetClassState() => Instance = null;

    // The loading overlay and the other network families are completed with the ad network manager.
    partial void CaptureLoadingDefaults();

    partial void ResetLoadingOptions();

    partial void OnRewardedShown();
}
