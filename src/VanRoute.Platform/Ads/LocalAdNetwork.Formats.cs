using VanRoute.Engine;
using VanRoute.Game;

namespace VanRoute.Platform.Ads;

/// <summary>The formats of the local network: banner views, full-screen loads and the one overlay on screen.</summary>
public sealed partial class LocalAdNetwork : IAdFormats
{
    public const string ErrorDomain = "com.vanroute.localads";
    public const int ErrorInternal = 0;
    public const int ErrorInvalidRequest = 1;
    public const int ErrorNetwork = 2;
    public const int ErrorNoFill = 3;
    public const int ErrorAlreadyShowing = 4;
    public const int ErrorShowFailed = 5;

    /// <summary>The currency of every paid report.</summary>
    public const string Currency = "USD";

    private readonly List<LocalBannerView> _banners = [];
    private readonly Random _fill = new(20251223);
    private int _responses;
    private float _timeScaleBeforeAd = 1f;

    public event Action<AppState>? AppStateChanged;

    /// <summary>The full-screen ad on screen, if any.</summary>
    public LocalFullScreenAd? Showing { get; private set; }

    /// <summary>Banner views that exist (created and not destroyed).</summary>
    public IReadOnlyList<LocalBannerView> Banners => _banners;

    /// <summary>Ad loads asked for in this run, per format.</summary>
    public int LoadCount(AdFormat format) => _loads[(int)format];

    private readonly int[] _loads = new int[5];

    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position)
    {
        var view = new LocalBannerView(this, adUnitId ?? string.Empty, size ?? AdSize.Banner, position);
        _banners.Add(view);
        return view;
    }

    public void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, LoadAdError?> onLoaded) =>
        Load(AdFormat.Interstitial, adUnitId, onLoaded);

    public void LoadRewarded(string adUnitId, AdRequest request, Action<IRewardedAd?, LoadAdError?> onLoaded) =>
        Load(AdFormat.Rewarded, adUnitId, onLoaded);

    public void LoadRewardedInterstitial(string adUnitId, AdRequest request, Action<IRewardedInterstitialAd?, LoadAdError?> onLoaded) =>
        Load(AdFormat.RewardedInterstitial, adUnitId, onLoaded);

    public void LoadAppOpen(string adUnitId, AdRequest request, Action<IAppOpenAd?, LoadAdError?> onLoaded) =>
        Load(AdFormat.AppOpen, adUnitId, onLoaded);

    /// <summary>The window lost or regained focus: the app went to the background or came back.</summary>
    public void NotifyAppState(AppState state) => _scheduler.After(0d, () => AppStateChanged?.Invoke(state));

    /// <summary>Advances the ad on screen and the banners by one frame of real time.</summary>
    public void Advance(float realSeconds)
    {
        Showing?.Advance(realSeconds);
        for (var i = 0; i < _banners.Count; i++)
        {
            _banners[i].Advance(realSeconds);
        }
    }

    /// <summary>Closes the ad on screen when its close button is available (Escape, gamepad, the button).</summary>
    public bool CloseShowing() => Showing?.Close() ?? false;

    internal void Later(double seconds, Action action) => _scheduler.After(seconds, action);

    internal void Forget(LocalBannerView view) => _banners.Remove(view);

    /// <summary>One ad request as the server answers it: an ad, or the error of the settings' failure, fill or a bad unit.</summary>
    /// <summary>Raised for every ad asked of the network (banners included), before it answers.</summary>
    public event Action<AdFormat>? Requested;

    internal void Request(AdFormat format, string adUnitId, Action<LoadAdError?, int> answer)
    {
        _loads[(int)format]++;
        Requested?.Invoke(format);
        if (!IsInitialized && !_starting)
        {
            // Like the phone's network, a load before the start-up starts it.
            Initialize(_ => { });
        }

        var settings = Settings;
        var filled = settings.FillRate >= 1d || (settings.FillRate > 0d && _fill.NextDouble() < settings.FillRate);
        var response = ++_responses;
        _scheduler.After(settings.LatencyMs / 1000d, () =>
        {
            var info = new ResponseInfo("local-" + response, OwnAdapter);
            LoadAdError? error = null;
            if (string.IsNullOrWhiteSpace(adUnitId))
            {
                error = new LoadAdError(ErrorInvalidRequest, ErrorDomain, "Invalid request: the ad unit id is empty.", info);
            }
            else if (settings.Faults.HasFlag(AdFault.Load))
            {
                error = new LoadAdError(ErrorNetwork, ErrorDomain, "Network error: the ad server could not be reached.", info);
            }
            else if (GamePlatform.Reachability.Current == NetworkReachability.NotReachable)
            {
                // No connection, no ad: the server is never asked.
                error = new LoadAdError(ErrorNetwork, ErrorDomain, "Network error: the device has no connection.", info);
            }
            else if (!filled)
            {
                error = new LoadAdError(ErrorNoFill, ErrorDomain, "No fill: no ad is available for this request right now.", info);
            }

            if (error is not null)
            {
                // The network says why a request came back empty, whatever the game's own debug lines say.
                Log.Info("Ad request " + response + " (" + format + ") not filled: " + error.Message);
            }

            answer(error, response);
        });
    }

    /// <summary>What one impression of a format earns, in micro-units of <see cref="Currency"/>.</summary>
    internal static long PaidMicros(AdFormat format, int response)
    {
        var basis = format switch
        {
            AdFormat.Banner => 450L,
            AdFormat.Interstitial => 5200L,
            AdFormat.Rewarded => 12400L,
            AdFormat.RewardedInterstitial => 9800L,
            _ => 6100L,
        };
        return basis + (basis * (response % 7) / 20);
    }

    /// <summary>True while something else covers the screen (the consent form): full-screen ads then fail to show.</summary>
    public Func<bool>? ScreenTaken { get; set; }

    /// <summary>An ad asks to take the screen; refused while another ad or the consent form is up.</summary>
    internal string? Present(LocalFullScreenAd ad)
    {
        if (Showing is not null)
        {
            return "Another full-screen ad is already on screen.";
        }

        if (ScreenTaken?.Invoke() == true)
        {
            return "The consent form is on screen.";
        }

        Showing = ad;

        // The game is paused behind a full-screen ad, as the phone pauses the game while the ad covers it.
        _timeScaleBeforeAd = Time.TimeScale;
        Time.TimeScale = 0f;
        Input.HoldKeys(this, true);
        return null;
    }

    internal void Dismiss(LocalFullScreenAd ad)
    {
        if (!ReferenceEquals(Showing, ad))
        {
            return;
        }

        Showing = null;
        Time.TimeScale = _timeScaleBeforeAd;
        Input.HoldKeys(this, false);
    }

    private void Load<T>(AdFormat format, string adUnitId, Action<T?, LoadAdError?> onLoaded)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        Request(format, adUnitId, (error, response) =>
        {
            if (error is not null)
            {
                onLoaded(null, error);
                return;
            }

            var ad = new LocalFullScreenAd(this, format, adUnitId, AdCreatives.Pick(response), response);
            onLoaded(ad as T, null);
        });
    }
}
