/*
 * Checks how ad settings are read from a JSON file and from command-line options, and which texts
 * the option parsers accept. Each test gets its own temporary folder, made in the constructor and
 * deleted in Dispose. The captured log is static, and tests in one xUnit collection do not run in
 * parallel, so the count of warnings stays exact.
 */
using VanRoute.Engine;
using VanRoute.Platform.Ads;

namespace VanRoute.Tests.Ads;

/// <summary>The ad stand-ins' settings: ads.json, and the command line's overrides.</summary>
[Collection("Engine")]
public sealed class AdSettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vanroute-adsettings-" + Guid.NewGuid().ToString("N"));

    public AdSettingsTests()
    {
        Directory.CreateDirectory(_dir);
        Fresh.World();
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    public static TheoryData<string, string> BadFiles => new()
    {
        { "not json", "{ fill" },
        { "not an object", "[1]" },
        { "fill above 1", "{\"fillRate\": 1.5}" },
        { "latency not whole", "{\"latencyMs\": 2.5}" },
        { "unknown fault", "{\"fail\": [\"explode\"]}" },
        { "unknown key", "{\"fillrate\": 0.5}" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_malformed_file_gives_one_warning_naming_it_and_the_defaults(string what, string json)
    {
        _ = what;
        var path = Path.Combine(_dir, AdSettings.FileName);
        File.WriteAllText(path, json);
        // One bad entry discards the whole file: the result equals the plain defaults.
        Assert.Equal(new AdSettings(), AdSettings.FromFile(path));
        Assert.Single(Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(path, StringComparison.Ordinal));
    }

    [Fact]
    public void The_command_line_overrides_the_file()
    {
        File.WriteAllText(Path.Combine(_dir, AdSettings.FileName), "{\"fillRate\": 0.5, \"latencyMs\": 800, \"fail\": [\"show\"]}");
        var fromFile = AdSettings.For(_dir, null);
        Assert.Equal((0.5, 800, AdFault.Show), (fromFile.FillRate, fromFile.LatencyMs, fromFile.Faults));

        // Fill and latency replace the file's values, and 0 counts as a value given. Faults add up
        // instead: "show" from the file stays beside "load" and "consent".
        var s = AdSettings.For(_dir, new Dictionary<string, string> { ["ad-fill"] = "0", ["ad-latency-ms"] = "0", ["ad-fail"] = "load,consent" });
        Assert.Equal((0d, 0, AdFault.Show | AdFault.Load | AdFault.Consent), (s.FillRate, s.LatencyMs, s.Faults));
    }

    /// <summary>
    /// Both ends of 0 to 1 are allowed. NaN parses as a double and compares false with both bounds,
    /// so it has a case of its own.
    /// </summary>
    [Theory]
    [InlineData("0", true)]
    [InlineData("1", true)]
    [InlineData("0.25", true)]
    [InlineData("1.01", false)]
    [InlineData("-0.1", false)]
    [InlineData("NaN", false)]
    [InlineData("half", false)]
    public void Fill_rates_from_the_command_line(string text, bool valid) => Assert.Equal(valid, AdSettings.TryParseFill(text, out _));

    /// <summary>
    /// Whole milliseconds from 0 to 60000, both included; 1e3 is refused although it equals 1000.
    /// </summary>
    [Theory]
    [InlineData("0", true)]
    [InlineData("60000", true)]
    [InlineData("60001", false)]
    [InlineData("-5", false)]
    [InlineData("1e3", false)]
    public void Latencies_from_the_command_line(string text, bool valid) => Assert.Equal(valid, AdSettings.TryParseLatency(text, out _));

    /// <summary>
    /// Case does not matter, and one unknown name refuses the whole list, even beside a valid one.
    /// </summary>
    [Theory]
    [InlineData("load", true)]
    [InlineData("SHOW", true)]
    [InlineData("consent", true)]
    [InlineData("load,show", true)]
    [InlineData("", false)]
    [InlineData("load,crash", false)]
    public void Failures_from_the_command_line(string text, bool valid) => Assert.Equal(valid, AdSettings.TryParseFault(text, out _));
}
