namespace VanRoute.Platform.Ads;

/// <summary>The ad formats the local network serves.</summary>
public enum AdFormat
{
    Banner,
    Interstitial,
    Rewarded,
    RewardedInterstitial,
    AppOpen,
}
