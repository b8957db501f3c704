using System.Text.Json;
using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Platform.Ads;
using VanRoute.Platform.Services;

namespace VanRoute.Scenes.Services;

/// <summary>The local service stand-ins plugged in for this run.</summary>
public sealed record ServiceStandIns(
    LocalDependencyCheck DependencyCheck,
    LocalAnalytics Analytics,
    LocalRemoteConfig RemoteConfig,
    IRemoteConfigSource RemoteConfigSource,
    LocalMessaging Messaging,
    LocalNotificationPermission Permissions,
    LocalAds Ads)
{
    /// <summary>What the services of this run recorded or would have sent, for the privacy panel.</summary>
    public PrivacyLedger Ledger { get; init; } = new();
}

/// <summary>
/// Starts the services at launch: plugs the local stand-ins into <see cref="GamePlatform"/> and creates the
/// persistent service objects under the services root "PluginManager", which survives every scene change.
/// </summary>
public static class ServicesBootstrap
{
    /// <summary>Settings file of the service stand-ins in the config folder.</summary>
    public const string SettingsFileName = "services.json";

    public const string RootName = "PluginManager";

    /// <summary>The stand-ins plugged in last (this run's), for the menus that show or change what they do.</summary>
    public static ServiceStandIns? Running { get; private set; }

    internal static void ResetClassState() => Running = null;

    /// <summary>Plugs the stand-ins in and creates the service objects; call it while the first scene is built.</summary>
    public static ServiceStandIns Start(LaunchSettings settings, HttpClient? http = null, TimeProvider? time = null, ServiceExecutor? executor = null)
    {
        var standIns = PlugIn(settings, http, time, executor);
        CreateServiceObjects(standIns);
        return standIns;
    }

    /// <summary>
    /// Makes the stand-ins for this run from the launch settings and plugs them into the game's platform layer; their
    /// background work runs on <paramref name="executor"/> (the thread pool unless told otherwise).
    /// </summary>
    public static ServiceStandIns PlugIn(LaunchSettings settings, HttpClient? http = null, TimeProvider? time = null, ServiceExecutor? executor = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        executor ??= ServiceExecutor.ThreadPool;
        try
        {
            Directory.CreateDirectory(settings.DataDirectory);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Each service then keeps what it would write in memory for this run; the store tells the player.
            Log.Warning("Services: the data folder " + settings.DataDirectory + " cannot be used: " + ex.Message);
        }

        var address = settings.RemoteConfigSource ?? ReadConfiguredSource(settings.ConfigDirectory);
        var source = settings.Offline
            ? new UnusableRemoteConfigSource("offline", "the network is unreachable")
            : http is null
                ? RemoteConfigSources.From(address, RemoteConfigSources.ShippedFile(settings.AppDirectory))
                : SourceWith(http, address, settings.AppDirectory);

        var ledger = new PrivacyLedger(time);
        var standIns = new ServiceStandIns(
            new LocalDependencyCheck(!settings.ServicesUnavailable) { Executor = executor },
            new LocalAnalytics(settings.DataDirectory, time) { Ledger = ledger },
            new LocalRemoteConfig(source, Path.Combine(settings.DataDirectory, LocalRemoteConfig.CacheFileName), time) { Condition = settings.RemoteCondition, Ledger = ledger, Executor = executor },
            source,
            new LocalMessaging(settings.DataDirectory) { Ledger = ledger, Executor = executor },
            new LocalNotificationPermission(settings.DataDirectory, settings.Headless || settings.Unattended),
            LocalAds.PlugIn(settings.DataDirectory, settings.ConfigDirectory, settings.Headless || settings.Unattended, settings.Extra,
                consentAnswered: settings.Journey))
        {
            Ledger = ledger,
        };

        standIns.Messaging.NotificationsAllowed = () => standIns.Permissions.HasUserAuthorizedPermission(INotificationPermission.PostNotifications);
        GamePlatform.DependencyCheck = standIns.DependencyCheck;
        GamePlatform.Analytics = standIns.Analytics;
        GamePlatform.RemoteConfig = standIns.RemoteConfig;
        GamePlatform.Messaging = standIns.Messaging;
        GamePlatform.Permissions = standIns.Permissions;
        Log.Info("Remote configuration source: " + source.Description);
        var consent = standIns.Ads.Consent;
        standIns.Ads.Network.Requested += format =>
            ledger.Note(PrivacyKind.AdRequest, FormatName(format) + (consent.PersonalizedAdsAllowed ? ", personalised" : ", non-personalised"));
        Running = standIns;
        PrivacyChoices.Apply(GameScenes.PlayerSettings, standIns);
        return standIns;
    }

    // A client of the caller's (a test's): its own method, so that a run without one never loads the HTTP stack.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static IRemoteConfigSource SourceWith(HttpClient http, string? address, string appDirectory) =>
        RemoteConfigSources.From(address, RemoteConfigSources.ShippedFile(appDirectory), http);

    /// <summary>
    /// Creates the services root and its children: the ad facade with the ad network manager, the service start-up
    /// object with analytics and push messaging, the remote value store, the switch holder and the permission dialog.
    /// Does nothing when the services already run.
    /// </summary>
    public static GameObject? CreateServiceObjects(ServiceStandIns standIns)
    {
        ArgumentNullException.ThrowIfNull(standIns);
        if (FireBaseInitializer.Instance is { IsAlive: true })
        {
            return null;
        }

        var root = new GameObject(RootName);
        root.AddComponent<PluginManager>();
        new GameObject("Ram_Monitor", root.Transform).AddComponent<Ram_Monitor>();

        var adsObj = new GameObject("AdsController", root.Transform);
        var managerObj = new GameObject("AdmobManager", root.Transform);
        var manager = managerObj.AddComponent<AdmobManager>();
        AdUnits.Configure(manager);
        var ads = adsObj.AddComponent<AdsController>();
        ads._admobManager = manager;
        AdLoadingOverlay.Build(ads);

        var firebaseObj = new GameObject("FireBaseInitializer", root.Transform);
        firebaseObj.AddComponent<FirebaseAnalyticsHandler>();
        firebaseObj.AddComponent<FirebaseMessagingHandler>();
        firebaseObj.AddComponent<FireBaseInitializer>();

        var storeObj = new GameObject("FirebaseRemoteConfigHandler", root.Transform);
        manager._firebaseRemoteConfigHandler = storeObj.AddComponent<FirebaseRemoteConfigHandler>();

        new GameObject("AdsRemoteCheck", root.Transform).AddComponent<AdsRemoteCheck>();

        var prompt = new GameObject("NotificationPermissionPrompt", root.Transform).AddComponent<NotificationPermissionPrompt>();
        prompt.Permissions = standIns.Permissions;
        new GameObject("NotificationToast", root.Transform).AddComponent<NotificationToast>().Messaging = standIns.Messaging;
        new GameObject("Link_Panel", root.Transform).AddComponent<Menu.LinkPanel>();
        standIns.Ads.CreateViews(root.Transform);

        // Marked once the whole tree exists, so every child moves with it.
        GameObject.DontDestroyOnLoad(root);
        standIns.Messaging.StartWatching(TimeSpan.FromSeconds(1));
        return root;
    }

    private static string FormatName(AdFormat format) => format switch
    {
        AdFormat.RewardedInterstitial => "Rewarded interstitial",
        AdFormat.AppOpen => "App open",
        _ => format.ToString(),
    };

    private static string? ReadConfiguredSource(string? configDirectory)
    {
        if (configDirectory is null)
        {
            return null;
        }

        var path = Path.Combine(configDirectory, SettingsFileName);
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("remoteConfigSource", out var v)
                && v.ValueKind == JsonValueKind.String
                ? v.GetString()
                : null;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning("Service settings " + path + " are unreadable and are ignored: " + ex.Message);
            return null;
        }
    }
}
