using System.Text.Json;
using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Platform.Services;
using VanRoute.Scenes;
using VanRoute.Scenes.Services;
using VanRoute.Tests.Storage;

namespace VanRoute.Tests.Services;

/// <summary>A launch through the services bootstrap with the shipped remote configuration document.</summary>
[Collection("Engine")]
public sealed class ServicesBootstrapTests : IDisposable
{
    /// <summary>
    /// Kept for the whole test, so a second Launch in the same test finds the files that the first
    /// one wrote.
    /// </summary>
    private readonly TempDataFolder _data = new();
    private readonly TempDataFolder _app = new();
    private readonly InlineExecutor _executor = new();

    public ServicesBootstrapTests()
    {
        // File.Copy does not create missing folders, so the target folder has to exist first.
        // Tests edit this copy and leave the shipped asset as it is.
        Directory.CreateDirectory(Path.Combine(_app.Path, "assets"));
        File.Copy(ServiceRig.ShippedAsset("remote-config.json"), RemoteConfigSources.ShippedFile(_app.Path));
    }

    public void Dispose()
    {
        _data.Dispose();
        _app.Dispose();
    }

    private ServiceStandIns Launch(IKeyValueStore saved, bool servicesUnavailable = false)
    {
        Fresh.World();
        // Has to be in place before Start, so that what the services save, such as the first-run
        // key, lands in the store that the caller inspects and can pass to a later launch.
        Prefs.Store = saved;
        var settings = new LaunchSettings { DataDirectory = _data.Path, AppDirectory = _app.Path, Headless = true, ServicesUnavailable = servicesUnavailable };
        ServiceStandIns standIns = null!;
        World.Current.Build(() => standIns = ServicesBootstrap.Start(settings, executor: _executor));
        // Must come after Build, since AdsController.Instance exists only then, and before the
        // executor is run, since the value store would otherwise wait for unit ids that test mode
        // does not publish.
        RealUnits();
        return standIns;
    }

    /// <summary>
    /// A build on the real ad units: the ad manager publishes its unit ids and the value store starts with them (in
    /// test mode the store waits for ids that are never published).
    /// </summary>
    internal static void RealUnits()
    {
        var ads = AdsController.Instance!;
        // The controller and its ad manager hold separate flags, and both are cleared.
        ads.TestMode = false;
        ads._admobManager!._TestMode = false;
    }

    [Fact]
    public void The_shipped_document_lists_every_switch_on_and_every_ad_unit_key()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(ServiceRig.ShippedAsset("remote-config.json")));
        foreach (var key in AdsRemoteCheck.Keys)
        {
            Assert.Equal(1, doc.RootElement.GetProperty(key).GetInt32());
        }

        foreach (var format in new[] { "Banner", "Interstitial", "Rewarded", "RewardedInterstital", "AppOpen" })
        {
            // The key is put together from the format name exactly as spelled above, for example
            // Admob_RewardedInterstital_0_ANDROID, so the document has to use the same spelling.
            Assert.False(string.IsNullOrWhiteSpace(doc.RootElement.GetProperty("Admob_" + format + "_0_ANDROID").GetString()));
        }

        for (var slot = 0; slot < 5; slot++)
        {
            // Slots 0 to 4 only have to be present. The loop above asks for a non-blank value in
            // slot 0 alone, so the others may be blank.
            Assert.True(doc.RootElement.TryGetProperty("Admob_Banner_" + slot + "_ANDROID", out _));
        }
    }

    [Fact]
    public async Task A_launch_fills_the_switches_records_events_and_delivers_inbox_messages()
    {
        var saved = new MemoryKeyValueStore();
        var standIns = Launch(saved);
        try
        {
            var root = GameObject.Find(ServicesBootstrap.RootName);
            Assert.NotNull(root);
            Assert.NotNull(FireBaseInitializer.Instance);
            Assert.NotNull(FirebaseRemoteConfigHandler.Instance);
            // The ad manager must hold the very handler that is published as Instance; a second
            // handler would leave it reading from a store that nobody else fills.
            Assert.Same(AdsController.Instance!._admobManager!._firebaseRemoteConfigHandler, FirebaseRemoteConfigHandler.Instance);
            // The switches and the value store are filled by different components, so being ready
            // in one does not imply the other.
            Assert.True(await _executor.Until(() => AdsRemoteCheck.isRemoteConfigReady && FirebaseRemoteConfigHandler.Instance!.initialized));
            foreach (var key in AdsRemoteCheck.Keys)
            {
                Assert.Equal(1, AdsRemoteCheck.GetSwitch(key));
            }

            // The headless dialog answers "Don't allow" at once; the first-run step is done.
            Assert.Equal(1, saved.GetInt(FirebaseMessagingHandler.FirstRunKey));
            Assert.False(standIns.Permissions.HasUserAuthorizedPermission(INotificationPermission.PostNotifications));

            FirebaseAnalyticsHandler.LogEvent("MmCityLevel1Select");
            // Matches the raw text of the file, so it also depends on the writer putting no space
            // after the colon.
            Assert.Contains("\"name\":\"MmCityLevel1Select\"", File.ReadAllText(Path.Combine(_data.Path, LocalAnalytics.FileName)), StringComparison.Ordinal);

            Directory.CreateDirectory(standIns.Messaging.InboxDirectory);
            File.WriteAllText(Path.Combine(standIns.Messaging.InboxDirectory, "hello.json"), """{"from": "news", "messageId": "42", "data": {}}""");
            // The inbox is read when the watches fire, so the message file must be completely
            // written before this call.
            _executor.FireWatches();
            Assert.True(await _executor.Until(() => Log.Contains(LogLevel.Info, "Message ID: 42")));
            Assert.Equal(["From: news", "Message ID: 42"], ServiceRig.LinesAmong("From: *", "Message ID: *"));

            // The root survives a scene change.
            SceneManager.Register(9, "Empty test scene", _ => { });
            // Scene 9 builds nothing, so whatever is found afterwards was carried over and not
            // created again.
            World.Current.LoadSceneNow(9);
            Assert.NotNull(GameObject.Find(ServicesBootstrap.RootName));
            Assert.True(FireBaseInitializer.Instance!.IsAlive);
            Assert.True(FirebaseRemoteConfigHandler.Instance!.IsAlive);
            Assert.True(AdsController.Instance!.IsAlive);
            Assert.NotNull(GameObject.Find("FirebaseRemoteConfigHandler"));
        }
        finally
        {
            // In a finally block, so that a failed assertion does not leave this launch's
            // messaging running when the folders are deleted or the next launch starts.
            standIns.Messaging.Dispose();
        }

        // An edited document changes the switches on the next launch.
        var shipped = RemoteConfigSources.ShippedFile(_app.Path);
        // Relies on the exact text with one space after the colon. If the asset were formatted
        // differently, Replace would change nothing and the check for 0 below would fail.
        File.WriteAllText(shipped, File.ReadAllText(shipped).Replace("\"Overall_Ads\": 1", "\"Overall_Ads\": 0", StringComparison.Ordinal));
        // Passing the same saved store makes this a second run of the same installation, not a
        // first start.
        standIns = Launch(saved);
        try
        {
            Assert.True(await _executor.Until(() => AdsRemoteCheck.isRemoteConfigReady));
            Assert.Equal(0, AdsRemoteCheck.Overall_Ads);
            // A switch that was not edited still reads 1, so the 0 above comes from the edited
            // document and not from switches left unfilled.
            Assert.Equal(1, AdsRemoteCheck.MmWSInterstitial);
        }
        finally
        {
            standIns.Messaging.Dispose();
        }
    }

    [Theory]
    [InlineData("shipped", null, null, false, false)]
    [InlineData("settings file", "{\"remoteConfigSource\": \"http://127.0.0.1:9/rc.json\"}", null, false, false)]
    [InlineData("command line over settings", "{\"remoteConfigSource\": \"http://127.0.0.1:9/rc.json\"}", "elsewhere.json", false, false)]
    [InlineData("offline", null, "http://127.0.0.1:9/rc.json", true, false)]
    [InlineData("services unavailable", null, null, false, true)]
    public async Task Launch_settings_choose_the_stand_ins(string name, string? settingsFile, string? commandLine, bool offline, bool unavailable)
    {
        // The name only labels the case in the test report; the discard keeps it from counting as
        // an unused parameter.
        _ = name;
        Fresh.World();
        using var config = new TempDataFolder();
        if (settingsFile is not null)
        {
            File.WriteAllText(config.File(ServicesBootstrap.SettingsFileName), settingsFile);
        }

        var settings = new LaunchSettings
        {
            DataDirectory = _data.Path,
            AppDirectory = _app.Path,
            ConfigDirectory = config.Path,
            RemoteConfigSource = commandLine,
            Offline = offline,
            ServicesUnavailable = unavailable,
        };
        var standIns = ServicesBootstrap.PlugIn(settings, executor: _executor);
        standIns.Messaging.Dispose();

        Assert.Same(standIns.RemoteConfig, GamePlatform.RemoteConfig);
        Assert.Same(standIns.Analytics, GamePlatform.Analytics);
        Assert.Same(standIns.Permissions, GamePlatform.Permissions);
        Assert.Equal(unavailable ? DependencyStatus.UnavailableOther : DependencyStatus.Available, await GamePlatform.DependencyCheck!.CheckAndFixDependenciesAsync());
        // Spells out the precedence: offline, then command line, then settings file, then the
        // shipped document. The offline case also passes a URL and still expects "offline". A
        // command line path is made absolute, so "elsewhere.json" becomes a path under the current
        // directory; a URL never reaches GetFullPath because offline is tested first.
        var expected = offline ? "offline"
            : commandLine is not null ? Path.GetFullPath(commandLine)
            : settingsFile is not null ? "http://127.0.0.1:9/rc.json"
            : RemoteConfigSources.ShippedFile(_app.Path);
        Assert.Equal(expected, standIns.RemoteConfigSource.Description);
    }
}
