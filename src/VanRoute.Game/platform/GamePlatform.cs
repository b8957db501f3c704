namespace VanRoute.Game;

/// <summary>
/// Where game code reaches the outside world: the services the launcher plugs in (our local stand-ins on the
/// desktop, deterministic ones in tests). A service that is not plugged in is null and its callers treat that as
/// "not available", never as an error.
/// </summary>
public static class GamePlatform
{
    /// <summary>The remote configuration service the placement switches and the remote value store read.</summary>
    public static IRemoteConfigService? RemoteConfig { get; set; }

    /// <summary>The services' dependency check; without one the services count as unavailable.</summary>
    public static IServiceDependencyCheck? DependencyCheck { get; set; }

    /// <summary>Analytics events and settings.</summary>
    public static IAnalyticsService? Analytics { get; set; }

    /// <summary>Push messaging: registration token and incoming messages.</summary>
    public static IMessagingService? Messaging { get; set; }

    /// <summary>The notification permission query and request.</summary>
    public static INotificationPermission? Permissions { get; set; }

    /// <summary>Network reachability.</summary>
    public static IReachability Reachability { get; set; } = new AlwaysReachable();

    /// <summary>The privacy-consent service the splash and the ad network manager ask.</summary>
    public static IConsentService? Consent { get; set; }

    /// <summary>The ad network's start-up side: initialisation and the request configuration.</summary>
    public static IAdNetwork? AdNetwork { get; set; }

    /// <summary>The ad network's formats: banners, full-screen ads, the app-state notifier.</summary>
    public static IAdFormats? AdFormats { get; set; }

    /// <summary>The device's local date and time.</summary>
    public static IDeviceClock DeviceClock { get; set; } = new EngineDeviceClock();

    /// <summary>Unplugs every service (fresh run, tests).</summary>
    internal static void Reset()
    {
        RemoteConfig = null;
        DependencyCheck = null;
        Analytics = null;
        Messaging = null;
        Permissions = null;
        Reachability = new AlwaysReachable();
        Consent = null;
        AdNetwork = null;
        AdFormats = null;
        DeviceClock = new EngineDeviceClock();
    }

    private sealed class AlwaysReachable : IReachability
    {
        public NetworkReachability Current => NetworkReachability.ReachableViaLocalAreaNetwork;
    }
}
