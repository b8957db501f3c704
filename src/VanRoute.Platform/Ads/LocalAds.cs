using VanRoute.Engine;
using VanRoute.Game;

namespace VanRoute.Platform.Ads;

/// <summary>
/// Plugs the local ad network and consent service into the game's platform layer for one run, and creates the
/// views that draw them above the game.
/// </summary>
public sealed class LocalAds
{
    private LocalAds(AdSettings settings, LocalConsentService consent, LocalAdNetwork network)
    {
        Settings = settings;
        Consent = consent;
        Network = network;
    }

    public AdSettings Settings { get; }

    public LocalConsentService Consent { get; }

    public LocalAdNetwork Network { get; }

    /// <summary>
    /// Reads the ad settings (config folder, then the command line's ad options in <paramref name="extra"/>), makes the
    /// stand-ins and plugs them in, with the machine's clock as the device clock. The consent form answers itself
    /// when <paramref name="unattended"/> unless <paramref name="consentAnswered"/> says it is answered on screen.
    /// </summary>
    public static LocalAds PlugIn(string? dataDirectory, string? configDirectory, bool unattended, IReadOnlyDictionary<string, string>? extra,
        bool consentAnswered = false)
    {
        var settings = AdSettings.For(configDirectory, extra);
        var scheduler = new AdScheduler();
        var ads = new LocalAds(
            settings,
            new LocalConsentService(settings, scheduler, dataDirectory, unattended && !consentAnswered),
            new LocalAdNetwork(settings, scheduler, unattended));
        ads.Network.ScreenTaken = () => ads.Consent.FormShowing;
        GamePlatform.Consent = ads.Consent;
        GamePlatform.AdNetwork = ads.Network;
        GamePlatform.AdFormats = ads.Network;
        GamePlatform.DeviceClock = new MachineClock();
        if (settings != new AdSettings())
        {
            Log.Info("Ad settings: fill " + settings.FillRate.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)
                + ", latency " + settings.LatencyMs + " ms, failures " + settings.Faults + ".");
        }

        return ads;
    }

    /// <summary>Creates the consent form's view and the ads' view under <paramref name="parent"/> (the persistent services root).</summary>
    public void CreateViews(Transform parent)
    {
        var form = new GameObject("ConsentFormView", parent).AddComponent<ConsentFormView>();
        form.Consent = Consent;
        var view = new GameObject("LocalAdsView", parent).AddComponent<LocalAdsView>();
        view.Network = Network;
    }

    private sealed class MachineClock : IDeviceClock
    {
        public DateTime Now => WallClock.Provider.GetLocalNow().LocalDateTime;
    }
}
