/*
 * Drives the service start-up components on a ServiceRig and checks the flags, log lines, events
 * and switches they leave behind. Launch prepares the first two tests: it writes the server
 * document, fixes the answer of the dependency check, then creates the start-up component and the
 * switch holder. The tests then let the rig run, with Until to wait for a condition and with Quiet
 * where nothing more should happen. Instances, events, switches and the log are static, so the
 * class sits in the Engine collection, whose tests xUnit runs one after another.
 */
using VanRoute.Engine;
using VanRoute.Game;

namespace VanRoute.Tests.Services;

/// <summary>Service start-up: dependency check, analytics configuration, the ready flag and who waits for it.</summary>
[Collection("Engine")]
public sealed class ServiceStartUpTests : IDisposable
{
    private readonly ServiceRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>Launches the services with the dependency check answering <paramref name="available"/>.</summary>
    private (FireBaseInitializer Init, Func<int> Fired) Launch(bool available)
    {
        // One switch is set to 0 while Overall_Ads keeps the helper's value; the first test reads
        // back 0 and 1, which shows that the switches came from a fill and did not all stay at one
        // value.
        _rig.WriteServer(ServiceRig.Switches(("MmWSInterstitial", 0)));
        _rig.Launch(servicesAvailable: available);
        _rig.Facade(debug: true);
        var fired = 0;
        // Subscribed before StartUp, so an event raised early in the start-up is counted too. The
        // count goes back to the caller as a delegate, because a plain int would be a copy taken
        // now and stay 0.
        FirebaseAnalyticsHandler.OnFireEvent += () => fired++;
        var init = _rig.StartUp();
        _rig.Make<AdsRemoteCheck>();
        // Holds for both answers of the dependency check: the flag is set only once the rig has
        // run on, not inside StartUp.
        Assert.False(init.IsFirebaseInitialized);
        return (init, () => fired);
    }

    [Fact]
    public async Task With_the_services_available_they_start_in_the_dependency_order()
    {
        var (init, fired) = Launch(available: true);
        Assert.True(await _rig.Until(() => AdsRemoteCheck.isRemoteConfigReady));
        // The token message has no fixed place relative to the remote fetch, so the ready flag
        // above does not imply it and it gets its own wait.
        await _rig.Until(() => ServiceRig.Lines().Contains("Received Registration Token."));
        Assert.True(init.IsFirebaseInitialized);
        Assert.Equal(DependencyStatus.Available, init._dependencyStatus);
        Assert.Equal(1, fired());
        Assert.True(FirebaseAnalyticsHandler.Instance!.isInitialized);
        Assert.True(_rig.Analytics.CollectionEnabled);
        Assert.Equal(TimeSpan.FromMinutes(30), _rig.Analytics.SessionTimeout);
        // The log is narrowed to these five messages, so the comparison checks their order and
        // that none repeats, whatever else was logged between them.
        Assert.Equal(
            ["Enabling data collection.", "Set user properties.", "Requesting Android POST_NOTIFICATIONS permission...", "Starting Remote Config Fetch...", "✅ Remote Config Ready"],
            ServiceRig.LinesAmong("Enabling data collection.", "Set user properties.", "Requesting Android POST_NOTIFICATIONS permission...", "Starting Remote Config Fetch...", "✅ Remote Config Ready"));
        Assert.Equal(0, AdsRemoteCheck.MmWSInterstitial);
        Assert.Equal(1, AdsRemoteCheck.Overall_Ads);

        // The user property goes with every event.
        FirebaseAnalyticsHandler.LogEvent("MmCityLevel1Select");
        // Single also shows that the start-up recorded no event of its own. The call passed no
        // parameters, so sign_up_method can only come from the user property set during start-up.
        var record = Assert.Single(_rig.AnalyticsRecords());
        Assert.Equal("Google", record.GetProperty("user").GetProperty("sign_up_method").GetString());
    }

    [Fact]
    public async Task With_the_services_unavailable_nothing_starts_and_every_switch_stays_off()
    {
        var (init, fired) = Launch(available: false);
        // There is no condition to wait for here. The checks for missing lines below mean
        // something only after pending work has had its chance to run.
        await _rig.Quiet();
        Assert.False(init.IsFirebaseInitialized);
        Assert.Equal(DependencyStatus.UnavailableOther, init._dependencyStatus);
        Assert.Contains("Could not resolve all Firebase dependencies: UnavailableOther", ServiceRig.Lines(LogLevel.Error));
        Assert.Equal(0, fired());
        // The missing key shows that the first-run step of messaging was not reached; a completed
        // step stores 1 under it.
        Assert.False(Prefs.HasKey(FirebaseMessagingHandler.FirstRunKey));
        Assert.DoesNotContain("Received Registration Token.", ServiceRig.Lines());
        Assert.DoesNotContain("Starting Remote Config Fetch...", ServiceRig.Lines());

        // The switch holder waits for ever: every switch stays 0 and nothing is announced.
        Assert.False(AdsRemoteCheck.isRemoteConfigReady);
        foreach (var key in AdsRemoteCheck.Keys)
        {
            // The document does not give 0 for every key (the first test reads Overall_Ads as 1
            // from the same one), so zeros throughout mean the fill never ran.
            Assert.Equal(0, AdsRemoteCheck.GetSwitch(key));
        }
    }

    [Fact]
    public async Task Later_copies_do_not_replace_the_first_instances()
    {
        _rig.WriteServer(ServiceRig.Switches());
        _rig.Launch();
        var fired = 0;
        FirebaseAnalyticsHandler.OnFireEvent += () => fired++;
        FireBaseInitializer first = null!, second = null!;
        FirebaseAnalyticsHandler analytics1 = null!, analytics2 = null!;
        AdsRemoteCheck holder1 = null!, holder2 = null!;
        _rig.World.Build(() =>
        {
            var obj = new GameObject("Services");
            analytics1 = obj.AddComponent<FirebaseAnalyticsHandler>();
            // Shares its object with analytics1, so removing the whole object here would take the
            // first instance with it. The second start-up and the second holder have objects of
            // their own.
            analytics2 = obj.AddComponent<FirebaseAnalyticsHandler>();
            first = obj.AddComponent<FireBaseInitializer>();
            second = new GameObject("Second start-up").AddComponent<FireBaseInitializer>();
            holder1 = new GameObject("Holder 1").AddComponent<AdsRemoteCheck>();
            holder2 = new GameObject("Holder 2").AddComponent<AdsRemoteCheck>();
        });

        Assert.True(await _rig.Until(() => AdsRemoteCheck.isRemoteConfigReady));
        // The ready flag needs only the first chain. Running on until quiet gives the later copies
        // time to raise a second event or start a second fetch before the counts are checked.
        await _rig.Quiet();
        Assert.Same(first, FireBaseInitializer.Instance);
        Assert.Same(analytics1, FirebaseAnalyticsHandler.Instance);
        Assert.Same(holder1, AdsRemoteCheck.Instance);
        Assert.Equal(1, fired);

        // The second analytics component is removed, its object stays; the second start-up object stays inert; the
        // second holder's object is destroyed.
        Assert.True(analytics2.IsDestroyed);
        Assert.False(analytics1.IsDestroyed);
        Assert.True(second.IsAlive);
        Assert.False(second.IsFirebaseInitialized);
        Assert.True(holder2.IsDestroyed);
        Assert.Null(GameObject.Find("Holder 2"));
        Assert.Single(ServiceRig.LinesAmong("Starting Remote Config Fetch..."));
    }

    [Fact]
    public void A_game_event_logged_before_start_up_reaches_analytics_and_bad_events_are_dropped()
    {
        _rig.WriteServer(ServiceRig.Switches());
        _rig.Launch();
        // StartUp has not been called, so this goes through LogEvent without any
        // FireBaseInitializer having run.
        FirebaseAnalyticsHandler.LogEvent("MmCityLevel2Enter");
        // The name starts with a digit. The call must not throw, and the valid event after it must
        // still be recorded.
        FirebaseAnalyticsHandler.LogEvent("2_bad_name");
        FirebaseAnalyticsHandler.LogEvent(
            "ad_impression",
            new AnalyticsParameter("ad_platform", "AdMob"),
            new AnalyticsParameter("ad_format", "Banner"),
            new AnalyticsParameter("value", 0.0015),
            new AnalyticsParameter("currency", "USD"));

        var records = _rig.AnalyticsRecords();
        Assert.Equal(["MmCityLevel2Enter", "ad_impression"], records.Select(r => r.GetProperty("name").GetString()));
        // GetDouble throws on a JSON string, so this also checks that numeric parameters are
        // written as numbers.
        Assert.Equal(0.0015, records[1].GetProperty("params").GetProperty("value").GetDouble());
        Assert.Contains(ServiceRig.Lines(LogLevel.Warning), l => l.StartsWith("Analytics event dropped: event name \"2_bad_name\"", StringComparison.Ordinal));
    }
}
