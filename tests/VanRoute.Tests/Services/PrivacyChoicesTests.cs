/*
 * Follows the player's two privacy switches from the setter through the saved settings to the
 * services that must obey them. Launch can be called repeatedly on the same two folders, which
 * plays a restart: only what reached the disk survives. GameScenes.PlayerSettings and
 * GamePlatform.Consent are static, so they are read again after each launch.
 */
using VanRoute.Game;
using VanRoute.Platform.Ads;
using VanRoute.Platform.Services;
using VanRoute.Scenes;
using VanRoute.Scenes.Services;
using VanRoute.Tests.Storage;

namespace VanRoute.Tests.Services;

/// <summary>The player's privacy switches: saved in the settings file, honoured by analytics and the consent service.</summary>
[Collection("Engine")]
public sealed class PrivacyChoicesTests : IDisposable
{
    /// <summary>
    /// Analytics lines go to the data folder and settings.json to the config folder; both are kept
    /// for the whole test so a second launch finds them.
    /// </summary>
    private readonly TempDataFolder _data = new();
    private readonly TempDataFolder _config = new();

    public void Dispose()
    {
        // Messaging is stopped and the settings detached before the folders they work in are
        // disposed of. Running is null if no launch took place.
        ServicesBootstrap.Running?.Messaging.Dispose();
        VanRoute.Platform.Settings.BindingSettings.Detach();
        _data.Dispose();
        _config.Dispose();
    }

    /// <summary>A launch: the player's settings read from the config folder, the stand-ins plugged in.</summary>
    private ServiceStandIns Launch()
    {
        // Ends the previous launch's messaging before new services replace it; at the first launch
        // there may be none.
        ServicesBootstrap.Running?.Messaging.Dispose();
        Fresh.World();
        var settings = new LaunchSettings { DataDirectory = _data.Path, ConfigDirectory = _config.Path, Headless = true, Offline = true };
        GameScenes.Register(settings);
        return ServicesBootstrap.PlugIn(settings);
    }

    /// <summary>
    /// One event is one line; a missing file counts as 0, because it appears only with the first
    /// event.
    /// </summary>
    private int Lines() => File.Exists(Path.Combine(_data.Path, LocalAnalytics.FileName)) ? File.ReadAllLines(Path.Combine(_data.Path, LocalAnalytics.FileName)).Length : 0;

    [Fact]
    public void Analytics_off_writes_nothing_from_the_next_event_on_even_when_the_game_enables_collection_and_after_a_restart()
    {
        var services = Launch();
        services.Analytics.LogEvent("MmCityLevel1Select");
        Assert.Equal(1, Lines());

        PrivacyChoices.SetAnalyticsEnabled(GameScenes.PlayerSettings, services, false);
        // The game's own switch must not override the player's, so the two events that follow
        // leave the count at 1.
        services.Analytics.SetAnalyticsCollectionEnabled(true);
        services.Analytics.LogEvent("MmCityLevel1Enter");
        services.Analytics.LogEvent("ad_impression", [new("ad_format", "Banner"), new("value", 0.5), new("currency", "USD")]);
        Assert.Equal(1, Lines());
        // The ledger must agree with the file: the blocked events neither raise the count nor
        // replace the last entry.
        var (count, last) = services.Ledger.Get(PrivacyKind.AnalyticsEvent);
        Assert.Equal((1, "MmCityLevel1Select"), (count, last!.Value.What));
        Assert.Equal(0, services.Ledger.Get(PrivacyKind.AdImpression).Count);
        Assert.Contains("\"analyticsEnabled\": false", File.ReadAllText(Path.Combine(_config.Path, "settings.json")), StringComparison.Ordinal);

        services = Launch();
        Assert.False(services.Analytics.AllowedByPlayer);
        services.Analytics.LogEvent("MmCityLevel2Select");
        Assert.Equal(1, Lines());

        PrivacyChoices.SetAnalyticsEnabled(GameScenes.PlayerSettings, services, true);
        services.Analytics.LogEvent("ad_impression", [new("ad_format", "Banner"), new("value", 0.5), new("currency", "USD")]);
        // 1 + 1 = 2: events logged while the switch was off were dropped, not held back for later.
        Assert.Equal(2, Lines());
        Assert.Equal("Banner, 0.5 USD", services.Ledger.Get(PrivacyKind.AdImpression).Last!.Value.What);
    }

    [Fact]
    public void The_non_personalised_choice_reaches_the_consent_service_now_and_at_the_next_launch()
    {
        var services = Launch();
        var consent = Assert.IsType<LocalConsentService>(GamePlatform.Consent);
        Assert.False(consent.NonPersonalizedAdsOnly);

        PrivacyChoices.SetNonPersonalisedAds(GameScenes.PlayerSettings, services, true);
        Assert.True(consent.NonPersonalizedAdsOnly);
        Assert.False(consent.PersonalizedAdsAllowed);

        Launch();
        // Read through GamePlatform again, because the consent variable still points to the first
        // launch's service.
        Assert.True(GamePlatform.Consent!.NonPersonalizedAdsOnly);
        // Choosing non-personalised ads must leave the analytics switch on; the default of true
        // also covers a key that was not saved.
        Assert.True(GameScenes.PlayerSettings.GetBool(PrivacyChoices.AnalyticsKey, true));
    }
}
