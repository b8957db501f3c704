using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Platform.Services;
using static VanRoute.Game.FirebaseRemoteConfigHandler;

namespace VanRoute.Tests.Services;

/// <summary>The remote value store: its start, the fetch outcomes with their events and lines, lookups and records.</summary>
[Collection("Engine")]
public sealed class RemoteValueStoreTests : IDisposable
{
    /// <summary>
    /// The event handlers write these texts to the log, so an event's place among the store's own
    /// lines can be checked with one ordered list.
    /// </summary>
    private const string Updated = "RemoteConfigUpdated raised";
    private const string Failed = "RemoteConfigureFailed raised";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case has its own data
    /// folder, clock and saved keys.
    /// </summary>
    private readonly ServiceRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Launch comes first because it swaps in a new world and resets class-wide state. The handlers
    /// are attached before the store exists, so even an event from its first frame is logged. No
    /// frame is stepped here, which lets the caller still add records to the returned store before
    /// it fetches.
    /// </summary>
    private FirebaseRemoteConfigHandler StartStore(IRemoteConfigSource? source = null, RemoteConfigThrottle? throttle = null, bool useRemoteConfig = false)
    {
        _rig.Launch(source: source, throttle: throttle);
        _rig.Facade(debug: true, useRemoteConfig: useRemoteConfig);
        RemoteConfigUpdated += () => Log.Info(Updated);
        RemoteConfigureFailed += () => Log.Info(Failed);
        return _rig.Make<FirebaseRemoteConfigHandler>();
    }

    /// <summary>Initialised and the fetched values activated (activation finishes on its own, after the sequence).</summary>
    private static bool Ready(FirebaseRemoteConfigHandler store) =>
        store.initialized && ServiceRig.Lines().Count(l => l == "LoadManual_RemoteData Called") == 2;

    // The outcome, the lines in order, and the record's value after it (a failed fetch keeps what the record had).
    public static TheoryData<string, string[], string> Outcomes => new()
    {
        {
            "success",
            ["Fetching data...", "Fetch completed successfully!", "Remote data loaded and ready (last fetch time 03/01/2026 12:00:00).", Updated, "LoadManual_RemoteData Called", "LoadManual_RemoteData Called"],
            "1"
        },
        {
            "throttled",
            ["Fetching data...", "Fetch encountered an error.", Failed, "Fetch throttled until 03/01/2026 13:00:00"],
            string.Empty
        },
        {
            "error",
            ["Fetching data...", "Fetch encountered an error.", Failed, "Fetch failed for unknown reason"],
            string.Empty
        },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public async Task A_fetch_outcome_raises_its_event_and_writes_its_lines(string outcome, string[] expected, string value)
    {
        // "not json" makes the fetch fail while being read. The throttled case keeps a sound
        // document and is held back by its one-hour window instead: the rig's clock stands at
        // 12:00:00, hence the expected "throttled until 03/01/2026 13:00:00".
        _rig.WriteServer(outcome == "error" ? "not json" : ServiceRig.Document(ServiceRig.Switches()));
        var store = StartStore(throttle: outcome == "throttled" ? new RemoteConfigThrottle(0, TimeSpan.FromHours(1)) : null);
        store.RemoteData.Add(new remoteData { key = "Overall_Ads", valueType = remoteData.Type.Number });

        // The sequence ends as initialised after a failed fetch too; a successful one activates what it fetched.
        Assert.True(await _rig.Until(() => store.initialized));
        // Initialised can be true before activation has finished. Without this wait the second
        // "LoadManual_RemoteData Called" and the record's value might not be there yet.
        await _rig.Quiet();
        Assert.Contains("Resolved all Firebase dependencies RemoteConfig: Available", ServiceRig.Lines());
        Assert.Equal(value, store.RemoteData[0].value);

        // The filter also names lines that no outcome expects, such as "Fetch canceled.", so a
        // stray one breaks the equality. A trailing * matches by prefix, for lines that end in a
        // time.
        Assert.Equal(expected, ServiceRig.LinesAmong(
            "Fetching data...", "Fetch completed successfully!", "Fetch encountered an error.", "Fetch canceled.", "Remote data loaded and ready*",
            Updated, Failed, "LoadManual_RemoteData Called", "Fetch throttled until*", "Fetch failed for unknown reason",
            "Latest Fetch call still pending"));
    }

    [Fact]
    public async Task A_fetch_overtaken_by_a_newer_one_reads_pending_and_raises_no_event()
    {
        // The gated source leaves each request open until the test settles it, which gives control
        // over the moment between answer and frame.
        var source = new GatedSource();
        var store = StartStore(source);
        // Request 0 must exist before it is answered, since Answer looks it up by index.
        Assert.True(await _rig.Until(() => source.Requests == 1));

        // A newer fetch starts after the store's request was answered but before the store has looked at it (a
        // fetch asked for while one is on its way joins that one instead).
        source.Answer(0, ServiceRig.Document(ServiceRig.Switches()));
        // Answer has already run the first fetch's continuations on this thread, so that fetch is
        // over and this call opens request 1. No frame has passed in between, so the store has not
        // yet seen its own result.
        var newer = _rig.Remote.FetchAsync(TimeSpan.Zero);
        Assert.Equal(2, source.Requests);
        // The store finishes its sequence while request 1 is still open; it does not wait for the
        // newer fetch.
        Assert.True(await _rig.Until(() => store.initialized));
        Assert.Equal(
            ["Fetch completed successfully!", "Latest Fetch call still pending"],
            ServiceRig.LinesAmong("Fetch completed successfully!", "Fetch encountered an error.", "Latest Fetch call still pending", Updated, Failed));

        // Settles the open request so that no fetch outlives the test. IsCompleted is true for a
        // faulted task too, and the task is not awaited, so the IOException is not thrown here.
        source.Fail(1);
        Assert.True(await _rig.Until(() => newer.IsCompleted));
    }

    [Fact]
    public async Task Without_dependencies_the_store_writes_one_line_and_raises_nothing()
    {
        _rig.WriteServer(ServiceRig.Document(ServiceRig.Switches()));
        _rig.Launch(servicesAvailable: false);
        _rig.Facade();
        var events = 0;
        RemoteConfigUpdated += () => events++;
        RemoteConfigureFailed += () => events++;
        var store = _rig.Make<FirebaseRemoteConfigHandler>();
        Assert.True(await _rig.Until(() => ServiceRig.Lines().Contains("Could not resolve all Firebase dependencies RemoteConfig: UnavailableOther")));
        // Gives a late event or fetch the frames it would need to show up before the checks for
        // absence.
        await _rig.Quiet();
        Assert.Equal(0, events);
        Assert.False(store.initialized);
        // The server document is in place, so a count of 0 means that the store did not ask for
        // it.
        Assert.Equal(0, _rig.Remote.ServerFetchCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_store_waits_for_the_unit_defaults_only_when_remote_unit_ids_are_on(bool useRemoteConfig)
    {
        _rig.WriteServer(ServiceRig.Document(ServiceRig.Switches()));
        var store = StartStore(useRemoteConfig: useRemoteConfig);
        // Quiet rather than Until, because with remote unit ids on the store does not become
        // initialised by itself.
        await _rig.Quiet();
        Assert.Equal(!useRemoteConfig, store.initialized);
        Assert.Contains("FirebaseRemoteConfigHandler Start called", ServiceRig.Lines());

        if (useRemoteConfig)
        {
            Assert.Equal(0, _rig.Remote.ServerFetchCount);
            // The entry goes in before the flag is set and the check is called, so that it is
            // there when the defaults are taken over from dict.
            store.dict["Admob_Banner_ANDROID_0"] = "unit-from-defaults";
            AdmobManager.DictUpdated = true;
            store.CheckInitilization();
            Assert.True(await _rig.Until(() => store.initialized));
            Assert.Equal("unit-from-defaults", _rig.Remote.GetValue("Admob_Banner_ANDROID_0").StringValue);
            // The source tells a registered default from a fetched value: this one came through
            // dict and not from the server document.
            Assert.Equal(ValueSource.DefaultValue, _rig.Remote.GetValue("Admob_Banner_ANDROID_0").Source);
        }

        // Both cases end with one fetch, made at once when remote unit ids are off and after
        // CheckInitilization when they are on.
        Assert.Equal(1, _rig.Remote.ServerFetchCount);
    }

    [Fact]
    public async Task AddOrUpdateKey_returns_remote_text_for_known_keys_and_registers_unknown_ones()
    {
        _rig.WriteServer(ServiceRig.Document(new Dictionary<string, object> { ["Admob_Banner_0_ANDROID"] = " remote-unit ", ["Limit"] = 2.5, ["Flag"] = true }));
        var store = StartStore();
        // Waits for activation, not just initialisation, because the lookups below need the
        // fetched values in force.
        Assert.True(await _rig.Until(() => Ready(store)));

        // Known: the remote value as it arrives, whatever the caller holds.
        Assert.Equal(" remote-unit ", store.AddOrUpdateKey("Admob_Banner_0_ANDROID", "current", "configured"));
        Assert.Contains("Already have this key: Admob_Banner_0_ANDROID", ServiceRig.Lines());
        Assert.Equal(2.5, store.AddOrUpdateKey_Number("Limit", 7, 1));
        Assert.True(store.AddOrUpdateKey_Bool("Flag", false, false));
        // Three known keys were looked up but one line was written: the number and bool variants
        // stay silent.
        Assert.Single(ServiceRig.Lines(), l => l.StartsWith("Already have this key: ", StringComparison.Ordinal));

        // Unknown: the caller's value back, the default registered, a fetch and activation in the background.
        var fetches = _rig.Remote.ServerFetchCount;
        Assert.Equal("current", store.AddOrUpdateKey("Admob_Banner_1_ANDROID", "current", "configured"));
        Assert.Equal(3.0, store.AddOrUpdateKey_Number("Count", 3, 4));
        Assert.False(store.AddOrUpdateKey_Bool("Other", false, true));
        // The defaults are registered in the background, so the second round must wait for all
        // three lines.
        Assert.True(await _rig.Until(() => ServiceRig.Lines().Count(l => l.StartsWith("Key added to Remote Config: ", StringComparison.Ordinal)) == 3));
        // Each asks for a fetch; one still on its way serves the next ones.
        Assert.InRange(_rig.Remote.ServerFetchCount, fetches + 1, fetches + 3);
        // The first call's third argument is now the stored default and wins over both new
        // arguments. For "Count", the call with (3, 4) gave back 3, and (3, 9) now gives 4.
        Assert.Equal("configured", store.AddOrUpdateKey("Admob_Banner_1_ANDROID", "current", "other"));
        Assert.Equal(4.0, store.AddOrUpdateKey_Number("Count", 3, 9));
        Assert.True(store.AddOrUpdateKey_Bool("Other", false, false));
    }

    [Fact]
    public async Task Records_read_their_values_by_type_and_lookups_out_of_range_give_none()
    {
        _rig.WriteServer(ServiceRig.Document(new Dictionary<string, object> { ["Name"] = "van", ["Five"] = 5, ["Half"] = 2.5, ["Yes"] = true, ["No"] = "false" }));
        var store = StartStore();
        var records = new (string Key, remoteData.Type Type)[]
        {
            ("Name", remoteData.Type.String), ("Five", remoteData.Type.Number), ("Half", remoteData.Type.Number),
            ("Yes", remoteData.Type.Bool), ("No", remoteData.Type.Bool), ("Missing", remoteData.Type.String),
            ("Missing", remoteData.Type.Number), ("Missing", remoteData.Type.Bool), ("Five", (remoteData.Type)7),
        };
        // Each record starts as "old", so any record that the load skips would show up in the
        // comparison below.
        foreach (var (key, type) in records)
        {
            store.RemoteData.Add(new remoteData { key = key, valueType = type, value = "old" });
        }

        Assert.True(await _rig.Until(() => Ready(store)));
        // In record order: the text "false" parses as a bool, a missing key gives an empty text, 0
        // or False by type, and the undefined type 7 gives an empty text along with the error
        // line.
        Assert.Equal(["van", "5", "2.5", "True", "False", "", "0", "False", ""], store.RemoteData.Select(r => r.value));
        Assert.Contains("Unknown value type.", ServiceRig.Lines(LogLevel.Error));
        Assert.Contains("Fetched value for key Five: 5", ServiceRig.Lines());

        Assert.Equal("van", store.GetRemoteDataValueByString("Name"));
        Assert.Null(store.GetRemoteDataValueByString("Nothing"));
        Assert.Equal("van", store.GetRemoteDataValueByIndex(0));
        Assert.Null(store.GetRemoteDataValueByIndex(-1));
        // There are nine records, so index 8 is the last one and 9 is just past the end.
        Assert.Null(store.GetRemoteDataValueByIndex(records.Length));

        var fresh = new remoteData();
        Assert.Equal((string.Empty, string.Empty, string.Empty, remoteData.Type.String), (fresh.key, fresh.value, fresh.defaultvalue, fresh.valueType));
        Assert.Equal([0, 1, 2], new[] { remoteData.Type.String, remoteData.Type.Number, remoteData.Type.Bool }.Select(t => (int)t));
    }

    [Fact]
    public async Task Debug_lines_need_a_facade_in_debug_mode()
    {
        _rig.WriteServer(ServiceRig.Document(ServiceRig.Switches()));
        _rig.Launch();
        _rig.Facade(debug: false);
        var store = _rig.Make<FirebaseRemoteConfigHandler>();
        Assert.True(await _rig.Until(() => store.initialized));
        // These lines do appear in the tests above, where the facade is in debug mode; the
        // dependency line below does not depend on it.
        Assert.Empty(ServiceRig.LinesAmong("FirebaseRemoteConfigHandler Start called", "Fetching data...", "Fetch completed successfully!", "LoadManual_RemoteData Called"));
        Assert.Contains("Resolved all Firebase dependencies RemoteConfig: Available", ServiceRig.Lines());

        // A second store stays inert.
        var second = _rig.Make<FirebaseRemoteConfigHandler>("Second store");
        await _rig.Quiet();
        // The first store keeps the static Instance, and the fetch count stays at 1 because the
        // second store starts no sequence.
        Assert.Same(store, Instance);
        Assert.False(second.initialized);
        Assert.Equal(1, _rig.Remote.ServerFetchCount);
    }
}
