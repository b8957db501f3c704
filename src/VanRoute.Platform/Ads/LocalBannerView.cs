using VanRoute.Game;

namespace VanRoute.Platform.Ads;

/// <summary>
/// A banner of the local network. Loading takes the configured latency; a loaded banner shows itself (until hidden),
/// is counted as an impression with its paid value, and is refreshed with a new ad every minute it stays on screen.
/// </summary>
public sealed class LocalBannerView : IBannerView
{
    /// <summary>Seconds on screen after which a banner loads its next ad.</summary>
    public const float RefreshSeconds = 60f;

    private readonly LocalAdNetwork _network;
    private bool _loading;
    private bool _destroyed;
    private float _onScreen;

    internal LocalBannerView(LocalAdNetwork network, string adUnitId, AdSize size, AdPosition position)
    {
        _network = network;
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
    }

    public event Action? OnBannerAdLoaded;

    public event Action<LoadAdError>? OnBannerAdLoadFailed;

    public event Action<AdValue?>? OnAdPaid;

    public event Action? OnAdClicked;

    public string AdUnitId { get; }

    public AdSize Size { get; }

    public AdPosition Position { get; }

    /// <summary>The ad the banner shows; null until one has loaded.</summary>
    public AdCreative? Creative { get; private set; }

    /// <summary>True while the view wants to be on screen (drawn once an ad has loaded).</summary>
    public bool Visible { get; private set; }

    public bool IsVisible => Visible && Creative is not null && !_destroyed;

    /// <summary>True once the view has been destroyed.</summary>
    public bool Destroyed => _destroyed;

    /// <summary>Changes with every new ad, so the drawing knows when to rebuild.</summary>
    public int Version { get; private set; }

    public void LoadAd(AdRequest request)
    {
        if (_destroyed || _loading)
        {
            return;
        }

        _loading = true;
        _network.Request(AdFormat.Banner, AdUnitId, (error, response) =>
        {
            _loading = false;
            if (_destroyed)
            {
                return;
            }

            if (error is not null)
            {
                OnBannerAdLoadFailed?.Invoke(error);
                return;
            }

            var first = Creative is null;
            Creative = AdCreatives.Pick(response);
            Version++;
            _onScreen = 0f;
            if (first)
            {
                // A newly loaded banner view shows itself.
                Visible = true;
            }

            OnBannerAdLoaded?.Invoke();
            if (IsVisible)
            {
                OnAdPaid?.Invoke(new AdValue(LocalAdNetwork.PaidMicros(AdFormat.Banner, response), LocalAdNetwork.Currency, AdValuePrecision.Estimated));
            }
        });
    }

    public void Show()
    {
        if (!_destroyed)
        {
            Visible = true;
        }
    }

    public void Hide() => Visible = false;

    public void Destroy()
    {
        _destroyed = true;
        Visible = false;
        _network.Forget(this);
    }

    /// <summary>The player pressed the banner.</summary>
    public void Click()
    {
        if (IsVisible)
        {
            OnAdClicked?.Invoke();
        }
    }

    internal void Advance(float realSeconds)
    {
        if (!IsVisible)
        {
            return;
        }

        _onScreen += realSeconds;
        if (_onScreen >= RefreshSeconds && !_loading)
        {
            _onScreen = 0f;
            LoadAd(new AdRequest());
        }
    }
}
