using VanRoute.Game;

namespace VanRoute.Scenes.Services;

/// <summary>
/// The scenes' rewarded-ad buttons. A press that asks for a rewarded ad while none is ready gets nothing back from
/// the ad facade (it only starts a load), so the button's press is followed by the scene's advert-not-available
/// cooldown: the player sees why nothing happened and may try again once it has gone.
/// </summary>
public static class AdButtons
{
    /// <summary>
    /// The click of a rewarded-ad button: <paramref name="press"/> (the connectivity gate's entry point), then
    /// <paramref name="notAvailable"/> when <paramref name="asksForAd"/> held before the press, no rewarded
    /// interstitial was ready and the gate did not stop the press for want of a connection.
    /// </summary>
    public static Action Rewarded(Internet_Check gate, Action press, Func<bool> asksForAd, Action notAvailable)
    {
        ArgumentNullException.ThrowIfNull(gate);
        ArgumentNullException.ThrowIfNull(press);
        ArgumentNullException.ThrowIfNull(asksForAd);
        ArgumentNullException.ThrowIfNull(notAvailable);
        return () =>
        {
            var asks = asksForAd() && !gate.isProcessing;
            var ready = AdsController.Instance?._admobManager is { } manager && manager.IsRewardedInterstitialLoaded(0);
            press();
            if (asks && !ready && gate.No_Internet_Panel is not { ActiveSelf: true })
            {
                notAvailable();
            }
        };
    }
}
