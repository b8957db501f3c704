/*
 * Turns one line of JSON into an AnalyticsRecord, whichever of the two file shapes the line has.
 * Read parses the line and hands the root object to ReadRow when it has an event_name, otherwise
 * to ReadOwn; both build the same record, so the export and the report need not know where a line
 * came from. A line without a usable name gives null, while a bad time, parameter or user property
 * costs only that value. The small typed readers at the end return null on a missing or mistyped
 * property, which is what lets the callers fall through from one form to the next.
 */
using System.Globalization;
using System.Text.Json;

namespace VanRoute.Platform.Services;

/// <summary>One parameter of a recorded event: a text, or a number (whole numbers from exported rows keep their kind).</summary>
public readonly record struct RecordedParameter(string Key, string? Text, double Number, bool IsWhole = false);

/// <summary>One recorded analytics event, whichever file it was read from.</summary>
public sealed record AnalyticsRecord(
    DateTimeOffset Time,
    string? Session,
    string Name,
    IReadOnlyList<RecordedParameter> Parameters,
    IReadOnlyList<KeyValuePair<string, string>> UserProperties)
{
    /// <summary>
    /// A numeric entry with the same key is passed over. With no match, FirstOrDefault gives a
    /// default struct, whose Text is null.
    /// </summary>
    public string? Text(string key) => Parameters.FirstOrDefault(p => p.Key == key && p.Text is not null).Text;

    /// <summary>
    /// The cast to a nullable double makes a missing key come out as null; without it the result
    /// would be 0, the same as a logged zero.
    /// </summary>
    public double? Number(string key) => Parameters.Where(p => p.Key == key && p.Text is null).Select(p => (double?)p.Number).FirstOrDefault();
}

/// <summary>
/// Reads the lines of either analytics file: the game's own <c>analytics.jsonl</c> (<c>time</c>, <c>session</c>,
/// <c>name</c>, <c>params</c>, <c>user</c>) or rows in the platform's export shape (<c>event_timestamp</c>,
/// <c>event_name</c>, <c>event_params</c>, <c>user_properties</c>, …), where whole numbers may be written as texts.
/// </summary>
public static class AnalyticsRecords
{
    /// <summary>The event parameter that carries the session in exported rows.</summary>
    public const string SessionParameter = "ga_session_id";

    /// <summary>The record on one line; null when the line is neither shape.</summary>
    public static AnalyticsRecord? Read(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        try
        {
            // Nesting deeper than 16 raises JsonException and so gives null like any damaged line.
            // The document is disposed on return, so records must hold copied strings and numbers,
            // never a JsonElement.
            using var doc = JsonDocument.Parse(line, new JsonDocumentOptions { MaxDepth = 16 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return null;
            }

            // The mere presence of event_name decides. If its value is not a string, ReadRow gives
            // null and ReadOwn is not tried.
            return root.TryGetProperty("event_name", out _) ? ReadRow(root) : ReadOwn(root);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static AnalyticsRecord? ReadOwn(JsonElement root)
    {
        if (TextOf(root, "name") is not { } name)
        {
            return null;
        }

        // A missing or unreadable time keeps the event and dates it 1970-01-01. A time written
        // without an offset is taken as UTC, so the result does not depend on the machine's time
        // zone.
        var time = TextOf(root, "time") is { } t && DateTimeOffset.TryParse(t, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var parsed)
            ? parsed
            : DateTimeOffset.UnixEpoch;
        var parameters = new List<RecordedParameter>();
        if (root.TryGetProperty("params", out var ps) && ps.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in ps.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String)
                {
                    parameters.Add(new RecordedParameter(p.Name, p.Value.GetString(), 0));
                }
                else if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetDouble(out var d))
                {
                    // IsWhole stays false even for a value such as 5, so the export writes it as
                    // double_value.
                    parameters.Add(new RecordedParameter(p.Name, null, d));
                }
            }
        }

        var user = new List<KeyValuePair<string, string>>();
        if (root.TryGetProperty("user", out var us) && us.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in us.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String)
                {
                    user.Add(new(p.Name, p.Value.GetString()!));
                }
            }
        }

        return new AnalyticsRecord(time, TextOf(root, "session"), name, parameters, user);
    }

    private static AnalyticsRecord? ReadRow(JsonElement root)
    {
        if (TextOf(root, "event_name") is not { } name)
        {
            return null;
        }

        // The limits are the microseconds at the start of year 1 and of year 10000, both excluded;
        // beyond them AddTicks would throw. A tick is 100 nanoseconds, hence the factor 10:
        // 1000000 microseconds become 10000000 ticks, one second after 1970 began.
        var time = WholeOf(root, "event_timestamp") is { } micros && micros is > -62135596800000000L and < 253402300800000000L
            ? DateTimeOffset.UnixEpoch.AddTicks(micros * 10)
            : DateTimeOffset.UnixEpoch;
        var parameters = new List<RecordedParameter>();
        string? session = null;
        foreach (var (key, value) in KeyValues(root, "event_params"))
        {
            // The first form that reads wins: text, then whole number, then fraction. An entry
            // with none of them is dropped.
            if (TextOf(value, "string_value") is { } s)
            {
                parameters.Add(new RecordedParameter(key, s, 0));
            }
            else if (WholeOf(value, "int_value") is { } i)
            {
                // The session leaves the parameter list because RowLine appends it again from the
                // export's session number; kept here, it would be written twice. Only a whole
                // number counts: a session given as string_value stays an ordinary parameter.
                if (key == SessionParameter)
                {
                    session = i.ToString(CultureInfo.InvariantCulture);
                    continue;
                }

                // Number is a double, so whole values beyond 2^53 lose their last digits:
                // 9007199254740993 is held as 9007199254740992.
                parameters.Add(new RecordedParameter(key, null, i, IsWhole: true));
            }
            else if ((NumberOf(value, "double_value") ?? NumberOf(value, "float_value")) is { } d)
            {
                parameters.Add(new RecordedParameter(key, null, d));
            }
        }

        var user = new List<KeyValuePair<string, string>>();
        foreach (var (key, value) in KeyValues(root, "user_properties"))
        {
            // User properties are texts in the record, so entries holding only a number are left
            // out.
            if (TextOf(value, "string_value") is { } s)
            {
                user.Add(new(key, s));
            }
        }

        return new AnalyticsRecord(time, session, name, parameters, user);
    }

    /// <summary>The <c>{key, value}</c> entries of a list field of an exported row.</summary>
    private static IEnumerable<(string Key, JsonElement Value)> KeyValues(JsonElement root, string field)
    {
        // This runs lazily, so a caller has to finish the loop while the JsonDocument in Read is
        // still open, as ReadRow does.
        if (!root.TryGetProperty(field, out var list) || list.ValueKind != JsonValueKind.Array)
        {
            yield break;
        }

        foreach (var entry in list.EnumerateArray())
        {
            // A malformed entry is skipped by itself and the rest of the list still counts.
            if (entry.ValueKind == JsonValueKind.Object && TextOf(entry, "key") is { } key
                && entry.TryGetProperty("value", out var value) && value.ValueKind == JsonValueKind.Object)
            {
                yield return (key, value);
            }
        }
    }

    /// <summary>
    /// The element must be an object, since TryGetProperty throws InvalidOperationException on
    /// other kinds and Read does not catch that. Read checks the root, KeyValues the entries and
    /// their values.
    /// </summary>
    private static string? TextOf(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>A whole number written as a number or, as exports write 64-bit integers, as a text.</summary>
    private static long? WholeOf(JsonElement obj, string name)
    {
        if (!obj.TryGetProperty(name, out var v))
        {
            return null;
        }

        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n))
        {
            return n;
        }

        // Only digits with an optional leading sign are accepted: "-12" reads as -12, while
        // "1,000" and " 12" give null.
        return v.ValueKind == JsonValueKind.String && long.TryParse(v.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s) ? s : null;
    }

    private static double? NumberOf(JsonElement obj, string name)
    {
        if (!obj.TryGetProperty(name, out var v))
        {
            return null;
        }

        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d))
        {
            return d;
        }

        // NumberStyles.Float takes exponents, so "1.5e3" is 1500. Parsing also accepts "NaN" and
        // infinities, which IsFinite turns into null, because one of them would spoil every
        // revenue sum it was added to.
        return v.ValueKind == JsonValueKind.String && double.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && double.IsFinite(s) ? s : null;
    }
}
