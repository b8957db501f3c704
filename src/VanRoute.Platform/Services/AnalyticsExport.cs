using System.Globalization;
using System.Text;
using System.Text.Json;

namespace VanRoute.Platform.Services;

/// <summary>How the recorded events are written out.</summary>
public enum AnalyticsExportFormat
{
    /// <summary>One JSON object a line in the platform's export row shape.</summary>
    Rows,

    /// <summary>Comma-separated values for spreadsheets, one event a row under a header.</summary>
    Csv,
}

/// <summary>What an export needs to know of the game besides its events.</summary>
public sealed record AnalyticsExportInfo(string UserPseudoId, string AppId, string AppVersion, string Platform = AnalyticsExport.DefaultPlatform);

/// <summary>
/// Writes the recorded events in the shape of the platform's analytics export, so that queries written for the
/// real export run on them: <c>event_date</c> (YYYYMMDD, UTC), <c>event_timestamp</c> (microseconds since 1970),
/// <c>event_name</c>, <c>event_params</c> as a list of <c>{key, value: {string_value | int_value | double_value}}</c>
/// with the session as <c>ga_session_id</c>, <c>user_properties</c>, <c>user_pseudo_id</c>, <c>platform</c> and
/// <c>app_info</c>. Numbers the game logs are 64-bit floats and export as <c>double_value</c>.
/// </summary>
public static class AnalyticsExport
{
    /// <summary>The platform the game reports itself as to every service.</summary>
    public const string DefaultPlatform = "ANDROID";

    /// <summary>The file in the data folder that holds this installation's analytics id.</summary>
    public const string InstanceIdFileName = "analytics-instance-id";

    public static readonly string[] CsvColumns =
        ["event_date", "event_timestamp", "event_name", "ga_session_id", "user_pseudo_id", "platform", "app_version", "event_params", "user_properties"];

    /// <summary>
    /// This installation's analytics id (the export's <c>user_pseudo_id</c>), made on first use and kept in the data
    /// folder; it says nothing of the machine or the player.
    /// </summary>
    public static string InstanceId(string dataDirectory)
    {
        ArgumentNullException.ThrowIfNull(dataDirectory);
        var path = Path.Combine(dataDirectory, InstanceIdFileName);
        try
        {
            if (FileKinds.Of(path) == FileKind.Regular)
            {
                var (bytes, _) = FileKinds.ReadCapped(path, 64);
                var existing = Encoding.ASCII.GetString(bytes).Trim();
                if (existing.Length == 32 && existing.All(char.IsAsciiHexDigitLower))
                {
                    return existing;
                }
            }

            var made = SecureRandom.HexLower(16);
            Directory.CreateDirectory(dataDirectory);
            File.WriteAllText(path, made);
            return made;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be written still exports, under an id of this export only.
            return SecureRandom.HexLower(16);
        }
    }

    /// <summary>Writes every record in <paramref name="format"/>; returns how many were written.</summary>
    public static int Write(IEnumerable<AnalyticsRecord> records, AnalyticsExportFormat format, AnalyticsExportInfo info, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(records);
        ArgumentNullException.ThrowIfNull(info);
        ArgumentNullException.ThrowIfNull(output);
        output.NewLine = "\n";
        if (format == AnalyticsExportFormat.Csv)
        {
            output.WriteLine(string.Join(',', CsvColumns));
        }

        var sessions = new SessionNumbers();
        var written = 0;
        foreach (var record in records)
        {
            var session = sessions.For(record);
            output.WriteLine(format == AnalyticsExportFormat.Csv ? CsvLine(record, session, info) : RowLine(record, session, info));
            written++;
        }

        return written;
    }

    /// <summary>The export row of one event, on one line.</summary>
    public static string RowLine(AnalyticsRecord record, long? session, AnalyticsExportInfo info)
    {
        ArgumentNullException.ThrowIfNull(record);
        ArgumentNullException.ThrowIfNull(info);
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            var utc = record.Time.ToUniversalTime();
            w.WriteStartObject();
            w.WriteString("event_date", utc.ToString("yyyyMMdd", CultureInfo.InvariantCulture));
            w.WriteNumber("event_timestamp", Micros(utc));
            w.WriteString("event_name", record.Name);
            w.WriteStartArray("event_params");
            foreach (var p in record.Parameters)
            {
                w.WriteStartObject();
                w.WriteString("key", p.Key);
                w.WriteStartObject("value");
                if (p.Text is not null)
                {
                    w.WriteString("string_value", p.Text);
                }
                else if (p.IsWhole)
                {
                    w.WriteNumber("int_value", (long)p.Number);
                }
                else
                {
                    w.WriteNumber("double_value", p.Number);
                }

                w.WriteEndObject();
                w.WriteEndObject();
            }

            if (session is { } id)
            {
                w.WriteStartObject();
                w.WriteString("key", AnalyticsRecords.SessionParameter);
                w.WriteStartObject("value");
                w.WriteNumber("int_value", id);
                w.WriteEndObject();
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteStartArray("user_properties");
            foreach (var (key, value) in record.UserProperties)
            {
                w.WriteStartObject();
                w.WriteString("key", key);
                w.WriteStartObject("value");
                w.WriteString("string_value", value);
                w.WriteEndObject();
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteString("user_pseudo_id", info.UserPseudoId);
            w.WriteString("platform", info.Platform);
            w.WriteStartObject("app_info");
            w.WriteString("id", info.AppId);
            w.WriteString("version", info.AppVersion);
            w.WriteEndObject();
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static string CsvLine(AnalyticsRecord record, long? session, AnalyticsExportInfo info)
    {
        var utc = record.Time.ToUniversalTime();
        var parameters = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var p in record.Parameters)
        {
            parameters[p.Key] = p.Text is not null ? p.Text : p.IsWhole ? (long)p.Number : p.Number;
        }

        var user = record.UserProperties.ToDictionary(kv => kv.Key, kv => kv.Value, StringComparer.Ordinal);
        string[] cells =
        [
            utc.ToString("yyyyMMdd", CultureInfo.InvariantCulture),
            Micros(utc).ToString(CultureInfo.InvariantCulture),
            record.Name,
            session?.ToString(CultureInfo.InvariantCulture) ?? string.Empty,
            info.UserPseudoId,
            info.Platform,
            info.AppVersion,
            JsonSerializer.Serialize(parameters),
            JsonSerializer.Serialize(user),
        ];
        return string.Join(',', cells.Select(Csv));
    }

    /// <summary>A cell as RFC 4180 writes it: quoted when it holds a comma, a quote or a line break.</summary>
    private static string Csv(string cell) =>
        cell.AsSpan().IndexOfAny(",\"\r\n") >= 0 ? "\"" + cell.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"" : cell;

    private static long Micros(DateTimeOffset utc) => (utc - DateTimeOffset.UnixEpoch).Ticks / 10;

    /// <summary>
    /// The export's session numbers: the platform's <c>ga_session_id</c> is the session's start in seconds, so each
    /// session of the game's own file is numbered by its first event (one more where two start in the same second);
    /// rows read back keep theirs.
    /// </summary>
    private sealed class SessionNumbers
    {
        private readonly Dictionary<string, long> _ids = new(StringComparer.Ordinal);
        private readonly HashSet<long> _taken = new();

        public long? For(AnalyticsRecord record)
        {
            if (record.Session is not { } session)
            {
                return null;
            }

            if (_ids.TryGetValue(session, out var id))
            {
                return id;
            }

            if (!long.TryParse(session, NumberStyles.None, CultureInfo.InvariantCulture, out id))
            {
                id = record.Time.ToUnixTimeSeconds();
                while (_taken.Contains(id))
                {
                    id++;
                }
            }

            _taken.Add(id);
            _ids[session] = id;
            return id;
        }
    }
}

/// <summary>The <c>analytics export</c> command: the data folder's events to a file or the standard output.</summary>
public static class AnalyticsExportCommand
{
    /// <summary>Exit code of a refused export (an output that cannot be written, an unreadable analytics file).</summary>
    public const int Refused = 2;

    /// <summary>Exports the data folder's analytics file; returns the process exit code.</summary>
    public static int Run(string dataDirectory, AnalyticsExportFormat format, string? outFile, string appId, string appVersion, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(dataDirectory);
        ArgumentNullException.ThrowIfNull(stdout);
        ArgumentNullException.ThrowIfNull(stderr);
        var source = Path.Combine(dataDirectory, LocalAnalytics.FileName);
        if (outFile is not null && Problem(outFile) is { } problem)
        {
            stderr.WriteLine("analytics export: cannot write " + outFile + ": " + problem);
            return Refused;
        }

        string? temp = null;
        try
        {
            var lines = File.Exists(source) ? File.ReadLines(source) : [];
            var records = lines.Select(AnalyticsRecords.Read).OfType<AnalyticsRecord>();
            var info = new AnalyticsExportInfo(AnalyticsExport.InstanceId(dataDirectory), appId, appVersion);
            int written;
            if (outFile is null)
            {
                written = AnalyticsExport.Write(records, format, info, stdout);
            }
            else
            {
                // Written beside the target and moved over it, so a failed export leaves no half file behind.
                var full = Path.GetFullPath(outFile);
                temp = full + ".tmp-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
                using (var writer = new StreamWriter(temp, false, new UTF8Encoding(false)))
                {
                    written = AnalyticsExport.Write(records, format, info, writer);
                }

                File.Move(temp, full, overwrite: true);
                temp = null;
                stderr.WriteLine(written.ToString(CultureInfo.InvariantCulture) + " events written to " + full);
            }

            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The temporary file is ours, not the player's: the message names the file they asked for.
            var reason = ex switch
            {
                UnauthorizedAccessException => "permission denied",
                FileNotFoundException or DirectoryNotFoundException => "its folder does not take new files",
                _ when temp is not null => ex.Message.Replace(temp, outFile, StringComparison.Ordinal),
                _ => ex.Message,
            };
            stderr.WriteLine("analytics export: cannot write " + (outFile ?? "the output") + ": " + reason);
            return Refused;
        }
        finally
        {
            if (temp is not null)
            {
                try
                {
                    File.Delete(temp);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    // Nothing more to do about a temporary file that cannot be removed either.
                }
            }
        }
    }

    /// <summary>Why <paramref name="outFile"/> cannot take the export, before anything is written; null when it can.</summary>
    private static string? Problem(string outFile)
    {
        if (outFile.Trim().Length == 0)
        {
            return "the file name is empty";
        }

        string full;
        try
        {
            full = Path.GetFullPath(outFile);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return ex.Message;
        }

        var kind = FileKinds.Of(full);
        if (kind == FileKind.Directory)
        {
            return "it is a folder";
        }

        if (kind == FileKind.Special)
        {
            return "it is not a regular file";
        }

        var folder = Path.GetDirectoryName(full);
        return folder is not null && FileKinds.Of(folder) != FileKind.Directory ? "the folder " + folder + " does not exist" : null;
    }
}
