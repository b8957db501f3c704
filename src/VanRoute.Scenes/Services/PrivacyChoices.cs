using VanRoute.Platform.Settings;

namespace VanRoute.Scenes.Services;

/// <summary>
/// The player's privacy choices, kept in the settings file: whether analytics events are recorded, and whether ads
/// are asked for without personalisation. Applied to the running services at launch and whenever one changes.
/// </summary>
public static class PrivacyChoices
{
    public const string AnalyticsKey = "analyticsEnabled";
    public const string NonPersonalisedAdsKey = "nonPersonalisedAds";

    public static bool AnalyticsEnabled(SettingsFile settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return settings.GetBool(AnalyticsKey, true);
    }

    public static bool NonPersonalisedAds(SettingsFile settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return settings.GetBool(NonPersonalisedAdsKey, false);
    }

    /// <summary>Saves the analytics choice and honours it from the next event on.</summary>
    public static void SetAnalyticsEnabled(SettingsFile settings, ServiceStandIns? services, bool enabled)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.SetBool(AnalyticsKey, enabled);
        Apply(settings, services);
    }

    /// <summary>Saves the ads choice and hands it to the consent service for the next ad request.</summary>
    public static void SetNonPersonalisedAds(SettingsFile settings, ServiceStandIns? services, bool nonPersonalised)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.SetBool(NonPersonalisedAdsKey, nonPersonalised);
        Apply(settings, services);
    }

    /// <summary>Puts the saved choices into force on the running services.</summary>
    public static void Apply(SettingsFile settings, ServiceStandIns? services)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (services is null)
        {
            return;
        }

        services.Analytics.AllowedByPlayer = AnalyticsEnabled(settings);
        if (VanRoute.Game.GamePlatform.Consent is { } consent)
        {
            consent.NonPersonalizedAdsOnly = NonPersonalisedAds(settings);
        }
    }
}
