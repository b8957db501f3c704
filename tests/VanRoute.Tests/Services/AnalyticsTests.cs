/*
 * Drives the analytics service with a rig whose clock moves only when a test advances it, then
 * reads back the file it wrote. The Events table tries the naming and size rules at their limits,
 * and each rejected event must leave a warning and no record. Another test checks how time gaps
 * and the collection switch shape the file. The last one logs a known set of events, spoils the
 * file with a broken line, and compares the summary and the printed report with totals worked out
 * by hand.
 */
using Spectre.Console;
using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Platform.Services;

namespace VanRoute.Tests.Services;

/// <summary>The analytics stand-in's rules, its file, sessions, and the summary report read from that file.</summary>
[Collection("Engine")]
public sealed class AnalyticsTests : IDisposable
{
    private readonly ServiceRig _rig = new();

    public AnalyticsTests() => _rig.Launch();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Names run p0, p1 and so on, so they are distinct and valid, and a row built from them can
    /// break only the count or the text length rule.
    /// </summary>
    private static AnalyticsParameter[] Texts(int count, int length = 5) =>
        Enumerable.Range(0, count).Select(i => new AnalyticsParameter("p" + i, new string('x', length))).ToArray();

    /// <summary>
    /// Limits are tried in pairs, the last accepted size next to the first refused one: 40 and 41
    /// characters for names, 25 and 26 parameters, 100 and 101 characters of text. The first text
    /// only labels the row.
    /// </summary>
    public static TheoryData<string, string, AnalyticsParameter[], bool> Events => new()
    {
        { "plain name", "MmCityLevel1Select", [], true },
        { "40 characters", "A" + new string('b', 39), [], true },
        { "41 characters", "A" + new string('b', 40), [], false },
        { "starts with a digit", "1Level", [], false },
        { "starts with an underscore", "_level", [], false },
        { "hyphen", "city-level", [], false },
        { "space", "city level", [], false },
        { "empty", "", [], false },
        { "reserved firebase_", "firebase_event", [], false },
        { "reserved google_", "google_x", [], false },
        { "reserved ga_", "ga_x", [], false },
        { "25 parameters", "many", Texts(25), true },
        { "26 parameters", "many", Texts(26), false },
        { "parameter name of 40", "p", [new AnalyticsParameter("v" + new string('a', 39), 1.0)], true },
        { "parameter name of 41", "p", [new AnalyticsParameter("v" + new string('a', 40), 1.0)], false },
        { "parameter name with a dot", "p", [new AnalyticsParameter("a.b", 1.0)], false },
        { "parameter with reserved prefix", "p", [new AnalyticsParameter("firebase_x", 1.0)], false },
        { "text of 100", "p", Texts(1, 100), true },
        { "text of 101", "p", Texts(1, 101), false },
        { "number not finite", "p", [new AnalyticsParameter("value", double.NaN)], false },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Events_are_checked_by_the_service_rules(string rule, string name, AnalyticsParameter[] parameters, bool accepted)
    {
        // The discard counts as a use of the label, which xunit's analyzer expects of each theory
        // parameter.
        _ = rule;
        _rig.Analytics.LogEvent(name, parameters);

        var records = _rig.AnalyticsRecords();
        Assert.Equal(accepted ? 1 : 0, records.Count);
        // An event is either recorded without a warning or dropped with exactly one. Lines is
        // static, so this count needs a log without the same warning from another test.
        Assert.Equal(accepted ? 0 : 1, ServiceRig.Lines(LogLevel.Warning).Count(l => l.StartsWith("Analytics event dropped: ", StringComparison.Ordinal)));
        if (accepted)
        {
            Assert.Equal(name, records[0].GetProperty("name").GetString());
            Assert.Equal(parameters.Length, records[0].GetProperty("params").EnumerateObject().Count());
            // The rig's clock starts at noon UTC and has not been advanced, so the time can be
            // compared as exact text.
            Assert.Equal("2026-03-01T12:00:00.0000000Z", records[0].GetProperty("time").GetString());
        }
    }

    [Fact]
    public void Collection_switch_and_session_time_out_shape_the_file()
    {
        var analytics = _rig.Analytics;
        analytics.SetSessionTimeoutDuration(TimeSpan.FromMinutes(30));
        analytics.LogEvent("First");
        // 29 minutes is within the 30 minute time-out, so Second stays in First's session; the 31
        // minutes after it are too long, and Third opens a new one.
        _rig.Clock.Advance(TimeSpan.FromMinutes(29));
        analytics.LogEvent("Second");
        _rig.Clock.Advance(TimeSpan.FromMinutes(31));
        analytics.LogEvent("Third");
        analytics.SetAnalyticsCollectionEnabled(false);
        analytics.LogEvent("Not recorded");
        // The name has 28 characters and is refused. Collection is already off here, so the
        // warning shows that names are checked even then.
        analytics.SetUserProperty("a_property_name_far_too_long", "x");

        var records = _rig.AnalyticsRecords();
        Assert.Equal(["First", "Second", "Third"], records.Select(r => r.GetProperty("name").GetString()));
        var sessions = records.Select(r => r.GetProperty("session").GetString()).ToList();
        Assert.Equal(sessions[0], sessions[1]);
        Assert.NotEqual(sessions[1], sessions[2]);
        Assert.Contains(ServiceRig.Lines(LogLevel.Warning), l => l.StartsWith("Analytics user property dropped", StringComparison.Ordinal));
    }

    [Fact]
    public void The_report_counts_events_levels_and_ad_revenue()
    {
        void Log(string name, params AnalyticsParameter[] p) => _rig.Analytics.LogEvent(name, p);
        // Only format and value vary, so revenue can be summed by hand: 0.25 + 0.5 for banners and
        // 1.5 for the interstitial.
        AnalyticsParameter[] Ad(string format, double value) =>
            [new("ad_platform", "AdMob"), new("ad_source", "AdMob"), new("ad_unit_name", "unit"), new("ad_format", format), new("value", value), new("currency", "USD")];

        Log("MmCityLevel1Select");
        Log("MmCityLevel1Select");
        Log("MmCityLevel1Enter");
        Log("MmCityLevel1Complete");
        Log("MmCityLevel2Home");
        Log("MmSnowLevel3Enter");
        // Pause counts as an event but touches none of the four level counts checked below.
        Log("MmCityLevel1Pause");
        Log("ad_impression", Ad("Banner", 0.25));
        Log("ad_impression", Ad("Banner", 0.5));
        Log("ad_impression", Ad("Interstitial Ad", 1.5));
        // Written past the service, as a line that is not valid JSON. The report has to count it
        // as skipped and still total the ten whole events.
        File.AppendAllText(_rig.Analytics.FilePath, "{ cut short\n");

        var summary = AnalyticsReport.SummariseFile(_rig.Data.Path);
        Assert.Equal(10, summary.Events);
        Assert.Equal(1, summary.SkippedLines);
        // The clock stands still throughout this test, so all ten events share one session.
        Assert.Equal(1, summary.Sessions);
        Assert.Equal(2, summary.EventCounts["MmCityLevel1Select"]);
        Assert.Equal(3, summary.EventCounts["ad_impression"]);
        // Place and number are taken out of the event name: MmCityLevel1Select adds to Selected
        // under ("City", 1).
        var city1 = summary.Levels[("City", 1)];
        Assert.Equal((2, 1, 1, 0), (city1.Selected, city1.Entered, city1.Completed, city1.LeftForHome));
        Assert.Equal(1, summary.Levels[("City", 2)].LeftForHome);
        Assert.Equal(1, summary.Levels[("Snow", 3)].Entered);
        Assert.Equal(2, summary.AdFormats["Banner"].Impressions);
        Assert.Equal(0.75, summary.AdFormats["Banner"].RevenueByCurrency["USD"], 9);
        Assert.Equal(1.5, summary.AdFormats["Interstitial Ad"].RevenueByCurrency["USD"], 9);

        var output = new StringWriter();
        // With ANSI codes and colours off the report is plain text, so no escape sequence can
        // split the words searched for below.
        var console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(output), Ansi = AnsiSupport.No, ColorSystem = ColorSystemSupport.NoColors });
        Assert.Equal(0, AnalyticsReport.Run(_rig.Data.Path, console));
        var text = output.ToString();
        Assert.Contains("MmCityLevel1Select", text, StringComparison.Ordinal);
        Assert.Contains("Interstitial Ad", text, StringComparison.Ordinal);
        // The report prints revenue with six decimals, so the banner total of 0.75 appears in this
        // form.
        Assert.Contains("0.750000 USD", text, StringComparison.Ordinal);

        using var empty = new Storage.TempDataFolder();
        var none = new StringWriter();
        // A folder without any analytics is not an error: the exit code is still 0 and a message
        // takes the place of the tables.
        Assert.Equal(0, AnalyticsReport.Run(empty.Path, AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(none) })));
        Assert.Contains("No analytics recorded yet", none.ToString(), StringComparison.Ordinal);
    }
}
