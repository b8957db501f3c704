using VanRoute.Engine;
using VanRoute.Game;

namespace VanRoute.Platform.Ads;

/// <summary>
/// A loaded full-screen test ad of the local network (interstitial, rewarded, rewarded interstitial or app-open). Shown,
/// it takes the screen until the player closes it: an interstitial or app-open ad offers its close button after its
/// countdown; a rewarded ad can be closed at any time but earns its reward only when its countdown has run out. In
/// unattended runs the ad closes itself once its countdown is over. It can be shown once.
/// </summary>
public sealed class LocalFullScreenAd : IInterstitialAd, IRewardedAd, IRewardedInterstitialAd, IAppOpenAd
{
    private readonly LocalAdNetwork _network;
    private readonly int _response;
    private Action<Reward>? _onReward;
    private bool _shown;
    private bool _destroyed;

    internal LocalFullScreenAd(LocalAdNetwork network, AdFormat format, string adUnitId, AdCreative creative, int response)
    {
        _network = network;
        Format = format;
        AdUnitId = adUnitId;
        Creative = creative;
        _response = response;
        Countdown = format is AdFormat.Rewarded or AdFormat.RewardedInterstitial
            ? network.Settings.RewardedSeconds
            : network.Settings.InterstitialCloseDelaySeconds;

        // Nobody watches an unattended run: its ads are watched to the end quickly, so its levels keep moving.
        if (network.Unattended)
        {
            Countdown = Math.Min(Countdown, UnattendedCountdownSeconds);
        }
    }

    /// <summary>The longest countdown of an ad in an unattended run (headless, autopilot), seconds.</summary>
    public const int UnattendedCountdownSeconds = 2;

    public event Action? OnAdFullScreenContentOpened;

    public event Action? OnAdFullScreenContentClosed;

    public event Action<AdError>? OnAdFullScreenContentFailed;

    public event Action? OnAdImpressionRecorded;

    public event Action? OnAdClicked;

    public event Action<AdValue?>? OnAdPaid;

    public AdFormat Format { get; }

    public string AdUnitId { get; }

    /// <summary>What the ad shows.</summary>
    public AdCreative Creative { get; }

    /// <summary>Seconds of the ad's countdown: until the close button (interstitial, app-open) or the reward (rewarded).</summary>
    public int Countdown { get; }

    /// <summary>Real seconds the ad has been on screen.</summary>
    public float Elapsed { get; private set; }

    /// <summary>True for the formats that pay a reward.</summary>
    public bool IsRewarded => Format is AdFormat.Rewarded or AdFormat.RewardedInterstitial;

    /// <summary>The rewarded countdown has run out and the reward has been paid.</summary>
    public bool RewardEarned { get; private set; }

    /// <summary>Whole seconds left on the countdown (0 once it has run out).</summary>
    public int SecondsLeft => Math.Max(0, (int)MathF.Ceiling(Countdown - Elapsed - 1e-4f));

    /// <summary>The player may close the ad now.</summary>
    public bool CanClose => _network.Showing == this && (IsRewarded || SecondsLeft == 0);

    public bool CanShowAd() => !_shown && !_destroyed;

    public void Show() => Show(null);

    public void Show(Action<Reward>? onUserEarnedReward)
    {
        if (!CanShowAd())
        {
            Fail(LocalAdNetwork.ErrorShowFailed, _destroyed ? "The ad has been destroyed." : "The ad has already been shown.");
            return;
        }

        _shown = true;
        if (_network.Settings.Faults.HasFlag(AdFault.Show))
        {
            Fail(LocalAdNetwork.ErrorShowFailed, "The ad could not be shown: its content failed to open.");
            return;
        }

        if (_network.Present(this) is { } refusal)
        {
            Fail(LocalAdNetwork.ErrorAlreadyShowing, refusal);
            return;
        }

        _onReward = onUserEarnedReward;
        Log.Info("Test ad on screen: " + Format + " \"" + Creative.Headline + "\".");
        _network.Later(0d, () =>
        {
            OnAdFullScreenContentOpened?.Invoke();
            OnAdImpressionRecorded?.Invoke();
            OnAdPaid?.Invoke(new AdValue(LocalAdNetwork.PaidMicros(Format, _response), LocalAdNetwork.Currency, AdValuePrecision.Estimated));
        });
    }

    /// <summary>The player pressed the call to action.</summary>
    public void Click()
    {
        if (_network.Showing == this)
        {
            Log.Info("Test ad clicked: " + Creative.Advertiser + " (a test ad opens no page).");
            OnAdClicked?.Invoke();
        }
    }

    /// <summary>Closes the ad when its close button is available; true when it closed.</summary>
    public bool Close()
    {
        if (!CanClose)
        {
            return false;
        }

        _onReward = null;
        _network.Dismiss(this);
        OnAdFullScreenContentClosed?.Invoke();
        return true;
    }

    public void Destroy()
    {
        _destroyed = true;
        if (_network.Showing == this)
        {
            _onReward = null;
            _network.Dismiss(this);
        }
    }

    internal void Advance(float realSeconds)
    {
        Elapsed += realSeconds;
        if (IsRewarded && !RewardEarned && Elapsed >= Countdown)
        {
            RewardEarned = true;
            var reward = _onReward;
            _onReward = null;
            reward?.Invoke(new Reward("unlock", 1d));
        }

        // Nobody is there to press the close button: leave shortly after the countdown.
        if (_network.Unattended && Elapsed >= Countdown + 0.25f)
        {
            Close();
        }
    }

    private void Fail(int code, string message)
    {
        var error = new AdError(code, LocalAdNetwork.ErrorDomain, message);
        Log.Info("Test ad failed to show: " + message);
        _network.Later(0d, () => OnAdFullScreenContentFailed?.Invoke(error));
    }
}
