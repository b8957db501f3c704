namespace VanRoute.Game;

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition
{
    Top = 0,
    Bottom = 1,
    TopLeft = 2,
    TopRight = 3,
    BottomLeft = 4,
    BottomRight = 5,
    Center = 6,
}

/// <summary>The size of a banner in density-independent pixels; an adaptive size takes its height from its width.</summary>
public sealed class AdSize
{
    /// <summary>Width value of an adaptive banner as wide as the screen.</summary>
    public const int FullWidth = -1;

    public AdSize(int width, int height)
    {
        Width = width;
        Height = height;
    }

    private AdSize(int width, bool adaptive)
    {
        Width = width;
        Height = 0;
        IsAdaptive = adaptive;
    }

    public static AdSize Banner { get; } = new(320, 50);

    public static AdSize MediumRectangle { get; } = new(300, 250);

    public static AdSize IABBanner { get; } = new(468, 60);

    public static AdSize Leaderboard { get; } = new(728, 90);

    /// <summary>Width in pixels, or <see cref="FullWidth"/>.</summary>
    public int Width { get; }

    /// <summary>Height in pixels; 0 for an adaptive size (the network picks it from the width).</summary>
    public int Height { get; }

    /// <summary>An anchored adaptive banner for the current orientation.</summary>
    public bool IsAdaptive { get; }

    /// <summary>An anchored adaptive banner of the given width (<see cref="FullWidth"/> for the screen's width).</summary>
    public static AdSize GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(int width) => new(width, adaptive: true);

    public override string ToString() => IsAdaptive
        ? "Adaptive " + (Width == FullWidth ? "full width" : Width.ToString(System.Globalization.CultureInfo.InvariantCulture))
        : Width + "x" + Height;
}

/// <summary>An ad request; the game always sends the default one.</summary>
public sealed class AdRequest
{
    public List<string> Keywords { get; } = [];
}

/// <summary>Where an ad response came from, for the log.</summary>
public sealed class ResponseInfo(string responseId, string adapter)
{
    public string ResponseId { get; } = responseId;

    public string MediationAdapterClassName { get; } = adapter;

    public override string ToString() => "{ ResponseId: " + ResponseId + ", Adapter: " + MediationAdapterClassName + " }";
}

/// <summary>An error of the ad network: a code, a domain and a message.</summary>
public class AdError(int code, string domain, string message)
{
    public int Code { get; } = code;

    public string Domain { get; } = domain;

    public string Message { get; } = message;

    public override string ToString() => "Code: " + Code + ", Domain: " + Domain + ", Message: " + Message;
}

/// <summary>A failed ad load, with the response information of the failed request.</summary>
public sealed class LoadAdError(int code, string domain, string message, ResponseInfo? responseInfo) : AdError(code, domain, message)
{
    public ResponseInfo? GetResponseInfo() => responseInfo;
}

/// <summary>How exact a paid value is.</summary>
public enum AdValuePrecision
{
    Unknown = 0,
    Estimated = 1,
    PublisherProvided = 2,
    Precise = 3,
}

/// <summary>What an ad earned: micro-units of the currency (1,000,000 = one unit) and the currency code.</summary>
public sealed class AdValue(long valueMicros, string currencyCode, AdValuePrecision precision)
{
    public long Value { get; } = valueMicros;

    public string CurrencyCode { get; } = currencyCode;

    public AdValuePrecision Precision { get; } = precision;
}

/// <summary>The reward of a rewarded ad as the network reports it.</summary>
public sealed class Reward(string type, double amount)
{
    public string Type { get; } = type;

    public double Amount { get; } = amount;
}

/// <summary>Whether the app is in front of the player.</summary>
public enum AppState
{
    Background = 0,
    Foreground = 1,
}

/// <summary>A banner: created for a unit, size and position, loaded with a request, shown and hidden. Its events arrive on the main thread.</summary>
public interface IBannerView
{
    event Action? OnBannerAdLoaded;

    event Action<LoadAdError>? OnBannerAdLoadFailed;

    /// <summary>What an impression earned; null when the network could not say.</summary>
    event Action<AdValue?>? OnAdPaid;

    event Action? OnAdClicked;

    string AdUnitId { get; }

    AdSize Size { get; }

    AdPosition Position { get; }

    /// <summary>True while the banner is on screen.</summary>
    bool IsVisible { get; }

    /// <summary>Loads an ad into the view; a newly loaded view shows itself.</summary>
    void LoadAd(AdRequest request);

    void Show();

    void Hide();

    void Destroy();
}

/// <summary>A loaded full-screen ad. Its events arrive on the main thread.</summary>
public interface IFullScreenAd
{
    event Action? OnAdFullScreenContentOpened;

    event Action? OnAdFullScreenContentClosed;

    event Action<AdError>? OnAdFullScreenContentFailed;

    event Action? OnAdImpressionRecorded;

    event Action? OnAdClicked;

    /// <summary>What the impression earned; null when the network could not say.</summary>
    event Action<AdValue?>? OnAdPaid;

    string AdUnitId { get; }

    /// <summary>True when the ad can be shown now (loaded, not shown yet, not destroyed).</summary>
    bool CanShowAd();

    void Destroy();
}

public interface IInterstitialAd : IFullScreenAd
{
    void Show();
}

public interface IAppOpenAd : IFullScreenAd
{
    void Show();
}

public interface IRewardedAd : IFullScreenAd
{
    /// <summary>Shows the ad; <paramref name="onUserEarnedReward"/> runs only when the player has watched it to the end.</summary>
    void Show(Action<Reward>? onUserEarnedReward);
}

public interface IRewardedInterstitialAd : IFullScreenAd
{
    /// <summary>Shows the ad; <paramref name="onUserEarnedReward"/> runs only when the player has watched it to the end.</summary>
    void Show(Action<Reward>? onUserEarnedReward);
}

/// <summary>
/// The ad network's formats: banner views, the loads of the four full-screen formats, and the app-state notifier.
/// Every completion and event is delivered on the main thread, never inside the call that asked for it.
/// </summary>
public interface IAdFormats
{
    /// <summary>Raised when the app goes to the background or comes back to the foreground.</summary>
    event Action<AppState>? AppStateChanged;

    IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position);

    /// <summary>Loads an interstitial; the completion gets the ad, or null and the error.</summary>
    void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, LoadAdError?> onLoaded);

    void LoadRewarded(string adUnitId, AdRequest request, Action<IRewardedAd?, LoadAdError?> onLoaded);

    void LoadRewardedInterstitial(string adUnitId, AdRequest request, Action<IRewardedInterstitialAd?, LoadAdError?> onLoaded);

    void LoadAppOpen(string adUnitId, AdRequest request, Action<IAppOpenAd?, LoadAdError?> onLoaded);
}
