namespace VanRoute.Game;

/// <summary>
/// Ad unit identifiers: the configured unit list of each format, the runtime ids every load uses, the network's
/// test units, and the replacement of the real ids by remote configuration values.
/// </summary>
public partial class AdmobManager
{
    /// <summary>The network's published test units, one per format.</summary>
    public const string TestBannerId = "ca-app-pub-3940256099942544/6300978111";
    public const string TestInterstitialId = "ca-app-pub-3940256099942544/1033173712";
    public const string TestRewardedId = "ca-app-pub-3940256099942544/5224354917";
    public const string TestRewardedInterstitialId = "ca-app-pub-3940256099942544/5354046379";
    public const string TestAppOpenId = "ca-app-pub-3940256099942544/9257395921";

    /// <summary>A configured banner slot: its unit ids, where it sits and how big it is.</summary>
    public sealed class _bannerAd
    {
        public string ANDROID = string.Empty;
        public string IOS = string.Empty;
        public AdPosition _AdPosition = AdPosition.Top;
        public BannerAdSize adSize = BannerAdSize.Banner;

        /// <summary>The network size last chosen for the slot.</summary>
        public AdSize? _adsize;

        /// <summary>The network size for <see cref="adSize"/>, cached in <see cref="_adsize"/>.</summary>
        public AdSize? _AdSize
        {
            get
            {
                var size = adSize switch
                {
                    BannerAdSize.Banner or BannerAdSize.collapsible => AdSize.Banner,
                    BannerAdSize.MediumRectangle => AdSize.MediumRectangle,
                    BannerAdSize.IABBanner => AdSize.IABBanner,
                    BannerAdSize.Leaderboard => AdSize.Leaderboard,
                    BannerAdSize.adaptiveSize => AdSize.GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(AdSize.FullWidth),
                    BannerAdSize.adaptiveCustomSize_500 => AdSize.GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(500),
                    _ => _adsize,
                };
                _adsize = size;
                return size;
            }
        }
    }

    /// <summary>A configured full-screen slot: its unit ids.</summary>
    public class _InterstitialAd
    {
        public string ANDROID = string.Empty;
        public string IOS = string.Empty;
    }

    public sealed class _RewardedAd : _InterstitialAd;

    public sealed class _RewardedInterstitalAd : _InterstitialAd;

    public sealed class _appOpen : _InterstitialAd;

    /// <summary>Set once the unit defaults have been put into the store's defaults table.</summary>
    public static bool DictUpdated;

    public List<_bannerAd> _BannerAdUnit = [];
    public List<_InterstitialAd> _InterstitialAdUnit = [];
    public List<_RewardedAd> _RewardedAdUnit = [];
    public List<_RewardedInterstitalAd> _RewardedInterstitalAdUnit = [];
    public List<_appOpen> _AppOpenAdUnit = [];

    /// <summary>Runtime unit id of each slot; every load uses these.</summary>
    public List<string> _BannerAdId = [];
    public List<string> InterstitialAdId = [];
    public List<string> RewardedAdId = [];
    public List<string> RewardedInterstitialAdId = [];
    public List<string> _AppOpenAdId = [];

    /// <summary>Take unit ids from remote configuration (scene data).</summary>
    public bool _UseRemoteConfig;

    /// <summary>The remote value store (scene data).</summary>
    public FirebaseRemoteConfigHandler? _firebaseRemoteConfigHandler;

    /// <summary>Authoring table of the keys a remote configuration has to publish.</summary>
    public Dictionary<string, object> tempdict = new();

    public string Android_AppId = string.Empty;
    public string IOS_AppId = string.Empty;

    public void InitializeTestBannerAdIds() => FillTest(_BannerAdId, _BannerAdUnit.Count, TestBannerId);

    public void InitializeRealBannerAdIds() => FillReal(_BannerAdId, _BannerAdUnit, u => u.ANDROID);

    public void InitializeTestInterstitialAdIds() => FillTest(InterstitialAdId, _InterstitialAdUnit.Count, TestInterstitialId);

    public void InitializeRealInterstitialAdIds() => FillReal(InterstitialAdId, _InterstitialAdUnit, u => u.ANDROID);

    public void InitializeTestRewardedAdIds() => FillTest(RewardedAdId, _RewardedAdUnit.Count, TestRewardedId);

    public void InitializeRealRewardedAdIds() => FillReal(RewardedAdId, _RewardedAdUnit, u => u.ANDROID);

    public void InitializeTestRewardedInterstitialAdIds() => FillTest(RewardedInterstitialAdId, _RewardedInterstitalAdUnit.Count, TestRewardedInterstitialId);

    public void InitializeRealRewardedInterstitialAdIds() => FillReal(RewardedInterstitialAdId, _RewardedInterstitalAdUnit, u => u.ANDROID);

    public void InitializeTestAppOpenAdId() => FillTest(_AppOpenAdId, _AppOpenAdUnit.Count, TestAppOpenId);

    public void InitializeRealAppOpenAdId() => FillReal(_AppOpenAdId, _AppOpenAdUnit, u => u.ANDROID);

    /// <summary>Publishes the configured ids as the remote value store's in-app defaults.</summary>
    public void StartRemoteConfigAdUnits()
    {
        var dict = _firebaseRemoteConfigHandler!.dict;
        Publish(dict, _BannerAdUnit, u => u.ANDROID, u => u.IOS, "Admob_Banner_ANDROID_", "Admob_Banner_IOS_");
        Publish(dict, _InterstitialAdUnit, u => u.ANDROID, u => u.IOS, "Admob_Interstitial_ANDROID_", "Admob_Interstitial_IOS_");
        Publish(dict, _RewardedAdUnit, u => u.ANDROID, u => u.IOS, "Admob_Rewarded_ANDROID_", "Admob_Rewarded_IOS_");
        Publish(dict, _RewardedInterstitalAdUnit, u => u.ANDROID, u => u.IOS, "Admob_RewardedInterstital_ANDROID_", "Admob_RewardedInterstital_IOS_");
        Publish(dict, _AppOpenAdUnit, u => u.ANDROID, u => u.IOS, "Admob_AppOpen_ANDROID", "Admob_AppOpen_IOS");
    }

    /// <summary>Handler of the store's update event: reassigns the ids when remote ids are on and test mode is off.</summary>
    public void RemoteConfigUpdate()
    {
        if (_UseRemoteConfig && !_TestMode)
        {
            AssignRemoteConfigValues();
        }
    }

    /// <summary>Replaces the runtime and configured Android ids by the remote values of their keys.</summary>
    public void AssignRemoteConfigValues()
    {
        Assign(_BannerAdUnit, _BannerAdId, "Admob_Banner_{0}_ANDROID", u => u.ANDROID, (u, v) => u.ANDROID = v);
        Assign(_InterstitialAdUnit, InterstitialAdId, "Admob_Interstitial_{0}_ANDROID", u => u.ANDROID, (u, v) => u.ANDROID = v);
        Assign(_RewardedAdUnit, RewardedAdId, "Admob_Rewarded_{0}_ANDROID", u => u.ANDROID, (u, v) => u.ANDROID = v);
        Assign(_RewardedInterstitalAdUnit, RewardedInterstitialAdId, "Admob_RewardedInterstital_{0}_ANDROID", u => u.ANDROID, (u, v) => u.ANDROID = v);
        Assign(_AppOpenAdUnit, _AppOpenAdId, "Admob_AppOpen_{0}_ANDROID", u => u.ANDROID, (u, v) => u.ANDROID = v);
        PrintStatus("Remote Config AssignRemoteConfigValues assigned");
    }

    /// <summary>Builds the key list a remote configuration has to publish (an authoring aid).</summary>
    public void JsonDataUpdate()
    {
        tempdict = new Dictionary<string, object>();
        UpdateJsonData();
    }

    public void UpdateJsonData()
    {
        Authoring(_BannerAdUnit, u => u.ANDROID, u => u.IOS, "Banner");
        Authoring(_InterstitialAdUnit, u => u.ANDROID, u => u.IOS, "Interstitial");
        Authoring(_RewardedAdUnit, u => u.ANDROID, u => u.IOS, "Rewarded");
        Authoring(_RewardedInterstitalAdUnit, u => u.ANDROID, u => u.IOS, "RewardedInterstital");
        Authoring(_AppOpenAdUnit, u => u.ANDROID, u => u.IOS, "AppOpen");
    }

    /// <summary>Fills a format's runtime ids with the test units or the configured real ones.</summary>
    private void FillIds(Action test, Action real)
    {
        if (_TestMode)
        {
            test();
        }
        else
        {
            real();
        }
    }

    private static void FillTest(List<string> ids, int count, string testId)
    {
        ids.Clear();
        for (var i = 0; i < count; i++)
        {
            ids.Add(testId);
        }
    }

    private static void FillReal<T>(List<string> ids, List<T> units, Func<T, string> android)
    {
        ids.Clear();
        for (var i = 0; i < units.Count; i++)
        {
            ids.Add((android(units[i]) ?? string.Empty).Trim());
        }
    }

    private static void Publish<T>(Dictionary<string, object> dict, List<T> units, Func<T, string> android, Func<T, string> ios, string androidPrefix, string iosPrefix)
    {
        for (var i = 0; i < units.Count; i++)
        {
            var index = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            dict.TryAdd(androidPrefix + index, (android(units[i]) ?? string.Empty).Trim());
            dict.TryAdd(iosPrefix + index, (ios(units[i]) ?? string.Empty).Trim());
        }
    }

    private void Assign<T>(List<T> units, List<string> ids, string keyFormat, Func<T, string> android, Action<T, string> setAndroid)
    {
        var store = _firebaseRemoteConfigHandler!;
        for (var j = 0; j < units.Count && j < ids.Count; j++)
        {
            var key = Fmt(keyFormat, j);
            var configured = (android(units[j]) ?? string.Empty).Trim();
            ids[j] = store.AddOrUpdateKey(key, ids[j], configured);
            setAndroid(units[j], store.AddOrUpdateKey(key, android(units[j]) ?? string.Empty, configured));
        }
    }

    private void Authoring<T>(List<T> units, Func<T, string> android, Func<T, string> ios, string format)
    {
        for (var i = 0; i < units.Count; i++)
        {
            tempdict["Admob_" + format + "_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_ANDROID"] = (android(units[i]) ?? string.Empty).Trim();
            tempdict["Admob_" + format + "_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_IOS"] = (ios(units[i]) ?? string.Empty).Trim();
        }
    }
}

/// <summary>The banner sizes a slot can be configured with.</summary>
public enum BannerAdSize
{
    Banner = 0,
    MediumRectangle = 1,
    IABBanner = 2,
    Leaderboard = 3,
    adaptiveSize = 4,
    adaptiveCustomSize_500 = 5,
    collapsible = 6,
}
