using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Platform.Ads;
using VanRoute.Scenes.Services;

namespace VanRoute.Tests.Ads;

/// <summary>Records analytics events with their parameters.</summary>
internal sealed class RecordingAnalytics : IAnalyticsService
{
    public List<(string Name, AnalyticsParameter[] Parameters)> Events { get; } = new();


    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
    }

    public void SetUserProperty(string name, string? value)
    {
    }

    public void SetSessionTimeoutDuration(TimeSpan timeout)
    {
    }

    public void LogEvent(string name) => Events.Add((name, []));

    public void LogEvent(string name, params AnalyticsParameter[] parameters) => Events.Add((name, parameters));
}

/// <summary>A device clock the test moves by hand.</summary>
internal sealed class HandClock : IDeviceClock
{
    public DateTime Now { get; set; } = new(2026, 6, 1, 9, 0, 0, DateTimeKind.Local);
}

/// <summary>
/// The ads as the game runs them: the local network and consent service (answering by themselves unless told),
/// the facade with its manager configured as the game configures it, the loading overlay and the view that draws and
/// advances the ads. The facade's debug mode is on so the manager's lines can be read.
/// </summary>
internal sealed class AdsRig
{
    public AdsRig(AdSettings? settings = null, int deviceMemoryMb = 4096, bool testMode = true, bool unattended = true,
        Action<AdmobManager>? configure = null)
    {
        World = Fresh.World(deviceMemoryMb: deviceMemoryMb);
        Settings = settings ?? new AdSettings { LatencyMs = 0, InterstitialCloseDelaySeconds = 2, RewardedSeconds = 3 };
        var scheduler = new AdScheduler();
        Network = new LocalAdNetwork(Settings, scheduler, unattended);
        Consent = new LocalConsentService(Settings, scheduler, null, unattended: true);
        GamePlatform.AdNetwork = Network;
        GamePlatform.AdFormats = Network;
        GamePlatform.Consent = Consent;
        GamePlatform.Analytics = Analytics;
        GamePlatform.DeviceClock = Clock;
        World.Build(() =>
        {
            var root = new GameObject("PluginManager");
            Manager = new GameObject("AdmobManager", root.Transform).AddComponent<AdmobManager>();
            AdUnits.Configure(Manager);
            Manager.CanShowAppOpenAtStartup = false;
            configure?.Invoke(Manager);
            Facade = new GameObject("AdsController", root.Transform).AddComponent<AdsController>();
            Facade._admobManager = Manager;
            Facade.TestMode = testMode;
            Facade.DebugMode = true;
            Overlay = AdLoadingOverlay.Build(Facade);
            View = new GameObject("LocalAdsView", root.Transform).AddComponent<LocalAdsView>();
            View.Network = Network;
            GameObject.DontDestroyOnLoad(root);
        });
    }

    public World World { get; }

    public AdSettings Settings { get; }

    public LocalAdNetwork Network { get; }

    public LocalConsentService Consent { get; }

    public RecordingAnalytics Analytics { get; } = new();

    public HandClock Clock { get; } = new();

    public AdmobManager Manager { get; private set; } = null!;

    public AdsController Facade { get; private set; } = null!;

    public Canvas Overlay { get; private set; } = null!;

    public LocalAdsView View { get; private set; } = null!;

    public AdsController._loadingAdStuff Stuff => Facade._LoadingAdStuff;

    /// <summary>Steps until the preload has filled every full-screen slot.</summary>
    public AdsRig Preloaded()
    {
        Assert.True(World.StepUntil(() => Manager.IsInterstitialLoaded(0) && Manager.IsRewardedLoaded(0) && Manager.IsRewardedInterstitialLoaded(0), 900));
        return this;
    }

    /// <summary>Steps until app-open slot 0 holds an ad; true when it does.</summary>
    public bool AppOpenLoaded() => World.StepUntil(() => Manager._appOpenAd.Count > 0 && Manager._appOpenAd[0] is not null, 120);

    public void Seconds(float seconds) => World.StepFrames((int)MathF.Round(seconds * 60f));

    public static bool Logged(string text) => Log.Contains(LogLevel.Info, "###ADMOB### " + text + " ###ADMOB###");
}
