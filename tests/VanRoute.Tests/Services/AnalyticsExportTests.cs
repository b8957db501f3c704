/*
 * Records a short play through the analytics service, exports it with AnalyticsExportCommand and
 * checks what comes out. RecordAPlay writes four events over two sessions and two days, and Export
 * runs the command on the rig's data folder with its output captured. The row test closes the
 * circle by feeding the exported rows to AnalyticsReport and comparing the summary with that of
 * the recorded file. Other tests read hand-written rows, check the CSV quoting, and try output
 * paths that must be refused. Tests have to record before they export, because the command reads
 * what the service left in the folder.
 */
using System.Text.Json;
using VanRoute.Platform.Services;
using VanRoute.Tests.Storage;

namespace VanRoute.Tests.Services;

/// <summary>The analytics export: rows with the platform's field names and types, CSV, and outputs it refuses.</summary>
[Collection("Engine")]
public sealed class AnalyticsExportTests : IDisposable
{
    private readonly ServiceRig _rig = new();

    /// <summary>
    /// xunit makes a new instance of the class for each test, so each one begins with a newly
    /// launched rig and ends by disposing of it.
    /// </summary>
    public AnalyticsExportTests() => _rig.Launch();

    public void Dispose() => _rig.Dispose();

    private void RecordAPlay()
    {
        var analytics = _rig.Analytics;
        analytics.SetSessionTimeoutDuration(TimeSpan.FromMinutes(30));
        // Set before the first event, so that the exported rows can carry it.
        analytics.SetUserProperty("sign_up_method", "Google");
        analytics.LogEvent("MmCityLevel1Select");
        analytics.LogEvent("MmCityLevel1Enter");
        // The fraction of a second shows whether the export keeps milliseconds: the clock starts
        // at 12:00:00, so the next event falls at 12:00:01.250.
        _rig.Clock.Advance(TimeSpan.FromSeconds(1.25));
        // The comma in the unit name puts the CSV quoting to the test, and the numeric value must
        // come out as a double beside the text parameters.
        analytics.LogEvent("ad_impression", [new("ad_format", "Interstitial Ad"), new("ad_unit_name", "unit, with a comma"), new("value", 1.5), new("currency", "USD")]);
        // Far beyond the 30 minute time-out and past midnight, so the last event opens a new
        // session on the next day.
        _rig.Clock.Advance(TimeSpan.FromHours(13));
        analytics.LogEvent("MmCityLevel1Complete");
    }

    /// <summary>
    /// Without outFile the export itself arrives in Out; with one it goes to that file, and the
    /// message about it is in Err.
    /// </summary>
    private (int Exit, string Out, string Err) Export(AnalyticsExportFormat format, string? outFile = null)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var exit = AnalyticsExportCommand.Run(_rig.Data.Path, format, outFile, "com.example.van", "1.2.3", stdout, stderr);
        return (exit, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void Rows_carry_the_platform_field_names_and_types_and_read_back_into_the_same_summary()
    {
        RecordAPlay();
        var rowsFile = _rig.Data.File("rows.jsonl");
        var (exit, _, err) = Export(AnalyticsExportFormat.Rows, rowsFile);
        Assert.Equal(0, exit);
        Assert.Equal("4 events written to " + rowsFile, err.Trim());

        var rows = File.ReadAllLines(rowsFile).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(4, rows.Count);
        var ad = rows[2];
        Assert.Equal("20260301", ad.GetProperty("event_date").GetString());
        // The field counts microseconds, hence milliseconds times 1000.
        Assert.Equal(new DateTimeOffset(2026, 3, 1, 12, 0, 1, 250, TimeSpan.Zero).ToUnixTimeMilliseconds() * 1000, ad.GetProperty("event_timestamp").GetInt64());
        Assert.Equal("ad_impression", ad.GetProperty("event_name").GetString());
        // Parameters come as a list of key and value pairs. ToDictionary throws on a repeated key,
        // so this also checks that each name occurs once.
        var parameters = ad.GetProperty("event_params").EnumerateArray().ToDictionary(p => p.GetProperty("key").GetString()!, p => p.GetProperty("value"));
        Assert.Equal("Interstitial Ad", parameters["ad_format"].GetProperty("string_value").GetString());
        Assert.Equal(1.5, parameters["value"].GetProperty("double_value").GetDouble());
        var session = parameters[AnalyticsRecords.SessionParameter].GetProperty("int_value").GetInt64();
        // A session's number is the Unix second in which it began: the ad came 1.25 s later but
        // still carries 12:00:00.
        Assert.Equal(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds(), session);
        Assert.Equal("Google", ad.GetProperty("user_properties")[0].GetProperty("value").GetProperty("string_value").GetString());
        var pseudoId = ad.GetProperty("user_pseudo_id").GetString();
        Assert.Matches("^[0-9a-f]{32}$", pseudoId);
        Assert.Equal("ANDROID", ad.GetProperty("platform").GetString());
        Assert.Equal("1.2.3", ad.GetProperty("app_info").GetProperty("version").GetString());

        // Thirteen hours later: the next day in UTC and a new session; the installation keeps its id.
        var last = rows[3];
        Assert.Equal("20260302", last.GetProperty("event_date").GetString());
        Assert.NotEqual(session, last.GetProperty("event_params").EnumerateArray().Single(p => p.GetProperty("key").GetString() == AnalyticsRecords.SessionParameter).GetProperty("value").GetProperty("int_value").GetInt64());
        Assert.Equal(pseudoId, last.GetProperty("user_pseudo_id").GetString());

        // The same play summarised twice, from the service's own file and from the exported rows;
        // equal results show that the export lost nothing the report counts.
        var own = AnalyticsReport.SummariseFile(_rig.Data.Path);
        var read = AnalyticsReport.Summarise(File.ReadLines(rowsFile));
        Assert.Equal((own.Events, own.Sessions, own.SkippedLines), (read.Events, read.Sessions, read.SkippedLines));
        Assert.Equal(own.EventCounts, read.EventCounts);
        Assert.Equal(1, read.Levels[("City", 1)].Completed);
        Assert.Equal(1.5, read.AdFormats["Interstitial Ad"].RevenueByCurrency["USD"], 9);

        // A second export is the same, under the same installation id and session numbers.
        var again = Export(AnalyticsExportFormat.Rows);
        // This export goes to standard output, so the comparison also shows that both routes give
        // the same text.
        Assert.Equal(File.ReadAllText(rowsFile), again.Out);
    }

    [Fact]
    public void Rows_written_by_the_platform_are_read_whatever_their_number_spelling()
    {
        // Whole numbers are written here as strings, and the ad's value has a null string_value
        // beside its double, which must not hide the number.
        var line = """
            {"event_date":"20260301","event_timestamp":"1772366400000000","event_name":"ad_impression","event_params":[{"key":"ga_session_id","value":{"int_value":"1772366400"}},{"key":"ad_format","value":{"string_value":"Banner"}},{"key":"value","value":{"double_value":0.25,"string_value":null}},{"key":"currency","value":{"string_value":"EUR"}}],"user_pseudo_id":"x","platform":"ANDROID"}
            """;
        // The repeated line counts as two events in one session, as both carry the same session
        // number, and adds up to 2 * 0.25 = 0.5 EUR. The third line is valid JSON, but its name is
        // a number, so it is skipped.
        var summary = AnalyticsReport.Summarise([line, line, "{\"event_name\": 5}"]);
        Assert.Equal((2, 1, 1), (summary.Events, summary.Sessions, summary.SkippedLines));
        Assert.Equal(0.5, summary.AdFormats["Banner"].RevenueByCurrency["EUR"], 9);
    }

    [Fact]
    public void Csv_has_one_header_and_one_quoted_row_per_event()
    {
        RecordAPlay();
        var (exit, text, _) = Export(AnalyticsExportFormat.Csv);
        Assert.Equal(0, exit);
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One header and four events. Splitting on line breaks works because no recorded value
        // contains one.
        Assert.Equal(5, lines.Length);
        Assert.Equal(string.Join(',', AnalyticsExport.CsvColumns), lines[0]);
        Assert.StartsWith("20260301,1772366401250000,ad_impression,1772366400,", lines[3], StringComparison.Ordinal);
        // Inside a quoted field each quote is doubled, so the comma in the unit name does not
        // start a new column.
        Assert.Contains("\"{\"\"ad_format\"\":\"\"Interstitial Ad\"\",\"\"ad_unit_name\"\":\"\"unit, with a comma\"\"", lines[3], StringComparison.Ordinal);
    }

    /// <summary>
    /// The path is a function because it depends on a temporary folder that exists only once the
    /// test runs. The last text is a part of the expected message.
    /// </summary>
    public static TheoryData<string, Func<TempDataFolder, string>, string> Unwritable => new()
    {
        { "missing folder", d => Path.Combine(d.Path, "no", "such", "rows.jsonl"), "does not exist" },
        { "a folder", d => d.Path, "it is a folder" },
        { "empty name", _ => " ", "the file name is empty" },
        { "not a regular file", _ => "/dev/null", "not a regular file" },
    };

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void An_output_that_cannot_be_written_is_one_line_and_exit_code_2(string what, Func<TempDataFolder, string> target, string reason)
    {
        _ = what;
        RecordAPlay();
        // A folder apart from the rig's data, so the final check can demand that a refused export
        // leaves no file in it.
        using var folder = new TempDataFolder();
        var path = target(folder);
        var (exit, text, err) = Export(AnalyticsExportFormat.Rows, path);
        Assert.Equal(AnalyticsExportCommand.Refused, exit);
        // A refused file must not make the export fall back to standard output.
        Assert.Empty(text);
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("analytics export: cannot write " + path + ": ", line, StringComparison.Ordinal);
        Assert.Contains(reason, line, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(folder.Path));
    }
}
