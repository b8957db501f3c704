/*
 * Checks how AdsRemoteCheck turns remote configuration into integer switches, after good fetches,
 * failed fetches and across launches. LaunchAndFill runs one full launch on the rig and returns
 * how often readiness was announced; calling it twice on the same rig stands for two runs that
 * share cached values. The last test skips the start-up and performs defaults, fetch and
 * activation by hand, so that GetInt can be tried on single values.
 */
using VanRoute.Engine;
using VanRoute.Game;

namespace VanRoute.Tests.Services;

/// <summary>Filling the placement switches from remote configuration, and reading a remote value as a switch.</summary>
[Collection("Engine")]
public sealed class SwitchFillTests : IDisposable
{
    private readonly ServiceRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private async Task<int> LaunchAndFill(Action? beforeStart = null)
    {
        _rig.Launch();
        beforeStart?.Invoke();
        var raised = 0;
        // Attached before StartUp so no announcement is missed. The extra Quiet below leaves room
        // for a wrong second one to be counted before the total is returned.
        AdsRemoteCheck.OnRemoteConfigReady += () => raised++;
        _rig.StartUp();
        _rig.Make<AdsRemoteCheck>();
        Assert.True(await _rig.Until(() => AdsRemoteCheck.isRemoteConfigReady));
        await _rig.Quiet();
        return raised;
    }

    [Fact]
    public async Task A_successful_fetch_fills_every_switch_in_table_order_with_the_interval_set()
    {
        // The values 2 and -1 lie outside plain on and off; the checks below show that both are
        // stored unchanged.
        _rig.WriteServer(ServiceRig.Switches(("Overall_Ads", 1), ("MmWSInterstitial", 0), ("GpNextInterstitial", 2), ("GPInsideRBanner", -1)));
        var raised = await LaunchAndFill();

        Assert.Equal(1, raised);
        Assert.Equal(new RemoteConfigSettings(40_000, 0), _rig.Remote.Settings);
        Assert.Equal(1, AdsRemoteCheck.Overall_Ads);
        Assert.Equal(0, AdsRemoteCheck.MmWSInterstitial);
        Assert.Equal(2, AdsRemoteCheck.GpNextInterstitial);
        // The stored 2 does not count as on, so code that asks whether a placement is on must go
        // through PlacementOn and not test for non-zero.
        Assert.False(AdsRemoteCheck.PlacementOn(AdsRemoteCheck.GpNextInterstitial));
        Assert.Equal(-1, AdsRemoteCheck.GPInsideRBanner);
        Assert.Equal(1, AdsRemoteCheck.GpTopAdoptiveBanner);
        Assert.Contains("✅ Remote Config Ready", ServiceRig.Lines(LogLevel.Info));
        Assert.DoesNotContain("⚠ Remote Config Fetch Failed. Using Defaults.", ServiceRig.Lines());
    }

    /// <summary>
    /// Three ways to fail: JSON cut off in the middle, no file at all (null makes the test skip
    /// WriteServer), and valid JSON whose root is an array where named values are needed.
    /// </summary>
    public static TheoryData<string, string?> Faults => new()
    {
        { "malformed document", "{ \"Overall_Ads\": 1," },
        { "no document", null },
        { "not an object of values", "[1, 2, 3]" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_failed_fetch_still_fills_from_the_defaults_and_announces_once(string fault, string? document)
    {
        _ = fault;
        if (document is not null)
        {
            _rig.WriteServer(document);
        }

        var raised = await LaunchAndFill();

        Assert.Equal(1, raised);
        Assert.Contains("⚠ Remote Config Fetch Failed. Using Defaults.", ServiceRig.Lines(LogLevel.Warning));
        Assert.DoesNotContain("✅ Remote Config Ready", ServiceRig.Lines());
        foreach (var key in AdsRemoteCheck.Keys)
        {
            // Switches start at 0, so reading 1 everywhere shows that the defaults were really
            // copied in after the failure.
            Assert.Equal(1, AdsRemoteCheck.GetSwitch(key));
        }
    }

    [Fact]
    public async Task Values_activated_in_an_earlier_run_fill_the_switches_when_the_next_fetch_fails()
    {
        _rig.WriteServer(ServiceRig.Switches(("MmPlayInterstitial", 0)));
        await LaunchAndFill();
        Assert.Equal(0, AdsRemoteCheck.MmPlayInterstitial);

        // Next launch: the server is gone, the cached values stay in force.
        File.Delete(_rig.ServerFile);
        await LaunchAndFill();
        Assert.Contains("⚠ Remote Config Fetch Failed. Using Defaults.", ServiceRig.Lines(LogLevel.Warning));
        // The default for this switch is 1, as the failed-fetch test shows, so 0 can only come
        // from the value activated in the first run.
        Assert.Equal(0, AdsRemoteCheck.MmPlayInterstitial);
        Assert.Equal(1, AdsRemoteCheck.Overall_Ads);
    }

    [Fact]
    public async Task An_edited_server_document_changes_the_switches_on_the_next_launch()
    {
        _rig.WriteServer(ServiceRig.Switches());
        await LaunchAndFill();
        Assert.Equal(1, AdsRemoteCheck.Overall_Ads);

        _rig.WriteServer(ServiceRig.Switches(("Overall_Ads", 0)));
        // Has to fetch again although values from the launch before are cached; reading only the
        // cache would give 1.
        await LaunchAndFill();
        Assert.Equal(0, AdsRemoteCheck.Overall_Ads);
    }

    /// <summary>
    /// Numbers are cut toward zero, so 1.9 gives 1 and -1.5 gives -1, then reduced to their low 32
    /// bits: 2147483648 is 2^31, which as an int is int.MinValue. The words true and false give 1
    /// and 0. Text that cannot be read, or a number beyond 64 bits, gives 1 with a warning, so a
    /// garbled value leaves the switch on.
    /// </summary>
    public static TheoryData<string, int, bool> Values => new()
    {
        { "1", 1, false },
        { "0", 0, false },
        { "2", 2, false },
        { "-1", -1, false },
        { "1.0", 1, false },
        { "1.9", 1, false },
        { "-0.5", 0, false },
        { "-1.5", -1, false },
        { "1e0", 1, false },
        { " 1 ", 1, false },
        { "4294967297", 1, false },          // 2^32 + 1: the low 32 bits
        { "2147483648", int.MinValue, false },
        { "true", 1, false },
        { "false", 0, false },
        { "on", 1, true },
        { "abc", 1, true },
        { "", 1, true },
        { "NaN", 1, true },
        { "1e30", 1, true },                 // beyond 64 bits
        { "99999999999999999999", 1, true },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public async Task GetInt_reads_whole_numbers_and_never_stops_the_fill(string remote, int expected, bool warns)
    {
        _rig.WriteServer(ServiceRig.Document(new Dictionary<string, object> { ["Overall_Ads"] = remote }));
        _rig.Launch();
        await _rig.Remote.SetDefaultsAsync(new Dictionary<string, object> { ["Overall_Ads"] = 1 });
        // Fetching only brings the values in; they take effect with ActivateAsync. Its result is
        // asserted because without activation GetInt would read the default 1, and the cases
        // expecting 1 would pass without testing the remote text.
        await _rig.Remote.FetchAsync(TimeSpan.Zero);
        Assert.True(await _rig.Remote.ActivateAsync());
        var holder = _rig.Make<AdsRemoteCheck>();

        Assert.Equal(expected, holder.GetInt("Overall_Ads"));
        Assert.Equal(warns, ServiceRig.Lines(LogLevel.Warning).Any(l => l.StartsWith("Remote Config value of Overall_Ads is not a whole number", StringComparison.Ordinal)));

        // A key the service does not know at all reads 0, as does every key without a service.
        Assert.Equal(0, holder.GetInt("No_Such_Key"));
        GamePlatform.RemoteConfig = null;
        Assert.Equal(0, holder.GetInt("Overall_Ads"));
    }
}
