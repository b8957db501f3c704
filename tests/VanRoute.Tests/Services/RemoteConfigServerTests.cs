using VanRoute.Game;
using VanRoute.Platform.Services;

namespace VanRoute.Tests.Services;

/// <summary>The remote configuration stand-in against its "server": loopback HTTP and files; interval, throttle and cache.</summary>
[Collection("Engine")]
public sealed class RemoteConfigServerTests : IDisposable
{
    /// <summary>
    /// Its 20 seconds are longer than the 15 that FetchAsync waits, so this client's own limit is
    /// not what ends the time-out case.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(20) };

    private readonly ServiceRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Asks with a zero cache expiry so the interval cannot hold the request back. Only
    /// RemoteConfigFetchException counts as a failed fetch; a TimeoutException from WaitAsync
    /// passes through and fails the test. Info is read after the attempt in both cases.
    /// </summary>
    private static async Task<(bool Ok, RemoteConfigInfo Info)> FetchAsync(LocalRemoteConfig remote)
    {
        try
        {
            await remote.FetchAsync(TimeSpan.Zero).WaitAsync(TimeSpan.FromSeconds(15));
            return (true, remote.Info);
        }
        catch (RemoteConfigFetchException)
        {
            return (false, remote.Info);
        }
    }

    /// <summary>
    /// Status 0 stands for a server that accepts the request and does not answer. The "nested
    /// value" row is valid JSON with status 200 and still fails, because a flat value may not be an
    /// object.
    /// </summary>
    public static TheoryData<string, int, string, bool> HttpCases => new()
    {
        { "success", 200, """{"Overall_Ads": 0, "Admob_Banner_0_ANDROID": "unit-0", "Flag": true, "Rate": 0.5}""", true },
        { "server error", 500, "{}", false },
        { "not found", 404, "{}", false },
        { "malformed JSON", 200, """{"Overall_Ads": """, false },
        { "nested value", 200, """{"Overall_Ads": {"value": 1}}""", false },
        { "time-out", 0, "", false },
    };

    [Theory]
    [MemberData(nameof(HttpCases))]
    public async Task Fetch_over_loopback_http(string name, int status, string body, bool ok)
    {
        using var server = status == 0
            ? new LoopbackServer(ctx => Task.Delay(Timeout.Infinite, CancellationToken.None))
            : LoopbackServer.Answering(status, body);
        _rig.Launch();
        var remote = new LocalRemoteConfig(new HttpRemoteConfigSource(server.Address, Http), null, _rig.Clock);
        // The default of 1 differs from the server's 0, so the value read later shows which of the
        // two is in force.
        await remote.SetDefaultsAsync(new Dictionary<string, object> { ["Overall_Ads"] = 1 });
        if (status == 0)
        {
            await remote.SetConfigSettingsAsync(new RemoteConfigSettings(0, 300));
        }

        var (fetched, info) = await FetchAsync(remote);
        Assert.Equal(ok, fetched);
        Assert.Equal(1, server.Requests);
        Assert.Equal(ok ? LastFetchStatus.Success : LastFetchStatus.Failure, info.LastFetchStatus);
        if (ok)
        {
            // The fetch alone changes nothing: the default is still read until activation.
            Assert.Equal("1", remote.GetValue("Overall_Ads").StringValue);
            Assert.True(await remote.ActivateAsync());
            // Nothing new was fetched since the first activation, so the second one reports false.
            Assert.False(await remote.ActivateAsync());
            Assert.Equal(new RemoteConfigValue("0", ValueSource.RemoteValue), remote.GetValue("Overall_Ads"));
            Assert.True(remote.GetValue("Flag").BooleanValue);
            Assert.Equal(0.5, remote.GetValue("Rate").DoubleValue);
            Assert.Equal(_rig.Clock.Now.UtcDateTime, info.FetchTime);
            Assert.Contains("Admob_Banner_0_ANDROID", remote.Keys);
        }
        else
        {
            // A failed fetch leaves nothing to activate, and the default stays in force with its
            // source unchanged.
            Assert.Equal(FetchFailureReason.Error, info.LastFetchFailureReason);
            Assert.False(await remote.ActivateAsync());
            Assert.Equal(new RemoteConfigValue("1", ValueSource.DefaultValue), remote.GetValue("Overall_Ads"));
            Assert.Contains(ServiceRig.Lines(VanRoute.Engine.LogLevel.Warning), l => l.StartsWith("Remote configuration: fetch from " + server.Address.GetLeftPart(UriPartial.Path) + " failed", StringComparison.Ordinal));
        }

        // A key found neither in the defaults nor on the server gives the static value instead of
        // throwing.
        Assert.Equal(RemoteConfigValue.Static, remote.GetValue("Unknown"));
        // The name only labels the row in the test results; the discard marks it as used.
        _ = name;
    }

    [Fact]
    public async Task Fetch_from_a_file_honours_the_interval_throttles_and_keeps_values_between_runs()
    {
        _rig.Launch();
        var cache = _rig.Data.File(LocalRemoteConfig.CacheFileName);
        _rig.WriteServer("""{"Overall_Ads": 1}""");
        // At most three server requests in any ten minutes; the same object is passed to the next
        // run further down.
        var throttle = new RemoteConfigThrottle(3, TimeSpan.FromMinutes(10));
        var remote = new LocalRemoteConfig(new FileRemoteConfigSource(_rig.ServerFile), cache, _rig.Clock, throttle);
        // The interval is in milliseconds: 40,000 is 40 seconds, so 39 is too early and 39 + 1 is
        // just enough.
        await remote.SetConfigSettingsAsync(new RemoteConfigSettings(40_000, 0));

        await remote.FetchAsync();
        _rig.WriteServer("""{"Overall_Ads": 0}""");
        _rig.Clock.Advance(TimeSpan.FromSeconds(39));
        await remote.FetchAsync();                      // within the interval: no server request
        Assert.Equal(1, remote.ServerFetchCount);
        await remote.ActivateAsync();
        // The file already says 0, but the skipped fetch did not read it, so activation brings in
        // the 1 from the first fetch.
        Assert.Equal("1", remote.GetValue("Overall_Ads").StringValue);

        _rig.Clock.Advance(TimeSpan.FromSeconds(1));
        await remote.FetchAsync();                      // the interval has passed
        await remote.FetchAsync(TimeSpan.Zero);         // a zero cache expiry always asks
        Assert.Equal(3, remote.ServerFetchCount);
        var (ok, info) = await FetchAsync(remote);      // the fourth in ten minutes is throttled
        Assert.False(ok);
        Assert.Equal(LastFetchStatus.Failure, info.LastFetchStatus);
        Assert.Equal(FetchFailureReason.Throttled, info.LastFetchFailureReason);
        // The throttle ends when the oldest request leaves the window. With the first fetch at
        // 0:00 and the clock now at 0:40, going back 40 seconds and adding ten minutes gives
        // 10:00.
        Assert.Equal((_rig.Clock.Now - TimeSpan.FromSeconds(40) + TimeSpan.FromMinutes(10)).UtcDateTime, info.ThrottledEndTime);
        Assert.Equal(3, remote.ServerFetchCount);

        // Next run: the activated values and the last fetch time come back from the cache; fetched values that were
        // not activated yet can still be activated.
        var next = new LocalRemoteConfig(new FileRemoteConfigSource(_rig.ServerFile), cache, _rig.Clock, throttle);
        Assert.Equal(new RemoteConfigValue("1", ValueSource.RemoteValue), next.GetValue("Overall_Ads"));
        Assert.Equal(_rig.Clock.Now.UtcDateTime - TimeSpan.FromSeconds(0), next.Info.FetchTime);
        // The 0 was fetched at 40 seconds but not activated in the first run, so the new instance
        // can activate it without a request.
        Assert.True(await next.ActivateAsync());
        Assert.Equal("0", next.GetValue("Overall_Ads").StringValue);

        // A damaged cache is ignored with a warning.
        File.WriteAllText(cache, "{ damaged");
        var damaged = new LocalRemoteConfig(new FileRemoteConfigSource(_rig.ServerFile), cache, _rig.Clock);
        // No fetch is made here, so with the cache unusable and no defaults set only the static
        // value is left.
        Assert.Equal(RemoteConfigValue.Static, damaged.GetValue("Overall_Ads"));
        Assert.Contains(ServiceRig.Lines(VanRoute.Engine.LogLevel.Warning), l => l.Contains("is unreadable and is ignored", StringComparison.Ordinal));
    }

    /// <summary>
    /// No request is sent to these addresses. Null selects the shipped file, a relative path or
    /// file address also reads a file, and a scheme that is neither file nor HTTP gets the unusable
    /// source instead of an exception.
    /// </summary>
    public static TheoryData<string?, Type> Addresses => new()
    {
        { null, typeof(FileRemoteConfigSource) },
        { "http://127.0.0.1:1/config.json", typeof(HttpRemoteConfigSource) },
        { "https://example.invalid/config.json?token=secret", typeof(HttpRemoteConfigSource) },
        { "file:///tmp/remote.json", typeof(FileRemoteConfigSource) },
        { "relative/remote.json", typeof(FileRemoteConfigSource) },
        { "ftp://example.invalid/config.json", typeof(UnusableRemoteConfigSource) },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Addresses_choose_their_source(string? address, Type expected)
    {
        var source = RemoteConfigSources.From(address, "/app/assets/remote-config.json", Http);
        Assert.IsType(expected, source);
        // The description must not repeat the query, as in the row whose address carries
        // "token=secret".
        Assert.DoesNotContain("secret", source.Description, StringComparison.Ordinal);
        if (address is null)
        {
            Assert.Equal("/app/assets/remote-config.json", source.Description);
        }
    }
}
