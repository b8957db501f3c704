/*
 * Fills one AdmobManager with the game's fixed ad settings: the option flags, both app ids and a
 * list of ad units for each format. Configure empties a list before adding to it, so running it
 * again on the same manager replaces the units instead of doubling them. ServicesBootstrap calls
 * it right after creating the manager and before handing that manager to the ads controller.
 */
using VanRoute.Game;

namespace VanRoute.Scenes.Services;

/// <summary>
/// The ad network manager's configuration: the game's ad units per format, where each banner slot sits and how big
/// it is, and the manager's options. Unit ids may be replaced by remote configuration.
/// </summary>
public static class AdUnits
{
    /// <summary>
    /// Joined in front of the unit numbers below, which hold just the part after the slash. The app
    /// ids are written out whole because they use a tilde there.
    /// </summary>
    private const string Publisher = "ca-app-pub-0000000000000000/";

    public static void Configure(AdmobManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        // ServicesBootstrap assigns the manager's remote config handler only after Configure has
        // returned.
        manager._UseRemoteConfig = true;
        manager._UseMediation = true;
        manager._ExtraErrorLogs = false;
        manager.StopShowingAdsOnLowEndDevices = true;
        manager.minRamSize_GB = 1;
        manager.CanShowAppOpen = true;
        manager.CanShowAppOpenAtStartup = true;
        manager.Advanced.HideAllBannersWhenFullScreenAdShown = true;
        manager.Advanced.OnlyHideTopBannersWhenAppOpenShown = false;
        manager.Android_AppId = "ca-app-pub-0000000000000000~4410582291";
        manager.IOS_AppId = "ca-app-pub-0000000000000000~8841906617";

        // Slots: 0 top-left, 1 top-right, 2 bottom (never shown), 3 top adaptive, 4 bottom-right (only ever hidden).
        manager._BannerAdUnit.Clear();
        // Each Add appends to the emptied list, so the order of these five calls gives the slot
        // numbers; inserting one in the middle shifts the slots after it.
        manager._BannerAdUnit.Add(Banner("1190463301", "2206193705", AdPosition.TopLeft, BannerAdSize.Banner));
        manager._BannerAdUnit.Add(Banner("1190463302", "2206193706", AdPosition.TopRight, BannerAdSize.Banner));
        manager._BannerAdUnit.Add(Banner("1190463303", "2206193707", AdPosition.Bottom, BannerAdSize.Banner));
        manager._BannerAdUnit.Add(Banner("1190463304", "2206193708", AdPosition.Top, BannerAdSize.adaptiveSize));
        manager._BannerAdUnit.Add(Banner("1190463305", "2206193709", AdPosition.BottomRight, BannerAdSize.MediumRectangle));

        manager._InterstitialAdUnit.Clear();
        manager._InterstitialAdUnit.Add(new AdmobManager._InterstitialAd { ANDROID = Publisher + "5518360441", IOS = Publisher + "6629487702" });
        manager._RewardedAdUnit.Clear();
        manager._RewardedAdUnit.Add(new AdmobManager._RewardedAd { ANDROID = Publisher + "7734011853", IOS = Publisher + "8845139114" });
        manager._RewardedInterstitalAdUnit.Clear();
        manager._RewardedInterstitalAdUnit.Add(new AdmobManager._RewardedInterstitalAd { ANDROID = Publisher + "9956266375", IOS = Publisher + "1067393636" });
        manager._AppOpenAdUnit.Clear();
        manager._AppOpenAdUnit.Add(new AdmobManager._appOpen { ANDROID = Publisher + "2178520997", IOS = Publisher + "3289648258" });
    }

    /// <summary>
    /// Android comes first, then iOS. Both are plain strings, so swapped arguments would still
    /// compile.
    /// </summary>
    private static AdmobManager._bannerAd Banner(string android, string ios, AdPosition position, BannerAdSize size) => new()
    {
        ANDROID = Publisher + android,
        IOS = Publisher + ios,
        _AdPosition = position,
        adSize = size,
    };
}
