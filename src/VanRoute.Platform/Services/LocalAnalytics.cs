/*
 * Records game events to a local file after testing them against naming and size rules. LogEvent
 * checks the arguments first, then takes the lock to test both switches, renew the session if it
 * has been idle too long, format the line and append it; the ledger is told after the lock is
 * released. That one lock covers the switches, the user properties, the session state and the file
 * append, so FormatLine and Append rely on their caller holding it. The rules are stateless
 * functions that answer null for acceptable input or a reason in words, which the service puts
 * into its warning.
 */
using System.Globalization;
using System.Text.Json;
using VanRoute.Engine;
using VanRoute.Game;

namespace VanRoute.Platform.Services;

/// <summary>
/// Analytics on the desktop: events are checked by the real service's rules and accepted ones are appended to
/// <c>analytics.jsonl</c> in the data folder, one JSON object per line with time, session, name, parameters and the
/// user properties. An event that breaks a rule is dropped with a warning line.
/// </summary>
public sealed class LocalAnalytics : IAnalyticsService
{
    public const string FileName = "analytics.jsonl";

    /// <summary>
    /// Held across the file write too, so lines from concurrent callers cannot interleave or carry
    /// a session id that changed midway.
    /// </summary>
    private readonly Lock _gate = new();
    private readonly string _path;
    private readonly TimeProvider _time;
    private readonly Dictionary<string, string> _userProperties = new(StringComparer.Ordinal);
    private bool _collectionEnabled = true;
    private bool _allowedByPlayer = true;
    private TimeSpan _sessionTimeout = TimeSpan.FromMinutes(30);
    private string _session;
    /// <summary>
    /// Time of the last event that passed both the rules and the switches, or of construction
    /// before the first; dropped events leave it alone.
    /// </summary>
    private DateTimeOffset _lastActivity;
    /// <summary>
    /// True from the first failed append until one succeeds, so a lasting failure gives one warning
    /// instead of one per event.
    /// </summary>
    private bool _writeFailed;

    public LocalAnalytics(string dataDirectory, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(dataDirectory);
        _path = Path.Combine(dataDirectory, FileName);
        _time = time ?? WallClock.Provider;
        _lastActivity = _time.GetUtcNow();
        _session = NewSessionId();
    }

    /// <summary>The file events are appended to.</summary>
    public string FilePath => _path;

    /// <summary>Where each recorded event is noted for the privacy panel; null notes nothing.</summary>
    public PrivacyLedger? Ledger { get; init; }

    /// <summary>
    /// The player's own switch, above the game's collection switch: while off, no event reaches the analytics file,
    /// from the next one on, whatever the game enables.
    /// </summary>
    public bool AllowedByPlayer
    {
        get
        {
            lock (_gate)
            {
                return _allowedByPlayer;
            }
        }

        set
        {
            lock (_gate)
            {
                // Setting the same value again returns here, so the log line below appears only on
                // a real change.
                if (_allowedByPlayer == value)
                {
                    return;
                }

                _allowedByPlayer = value;
            }

            Log.Info(value ? "Analytics turned on by the player." : "Analytics turned off by the player: no events are recorded from now on.");
        }
    }

    public bool CollectionEnabled
    {
        get
        {
            lock (_gate)
            {
                return _collectionEnabled;
            }
        }
    }

    public TimeSpan SessionTimeout
    {
        get
        {
            lock (_gate)
            {
                return _sessionTimeout;
            }
        }
    }

    /// <summary>The current session's id: a new one starts after the session time-out without events.</summary>
    public string SessionId
    {
        get
        {
            lock (_gate)
            {
                return _session;
            }
        }
    }

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        lock (_gate)
        {
            _collectionEnabled = enabled;
        }
    }

    public void SetUserProperty(string name, string? value)
    {
        var problem = AnalyticsRules.CheckUserProperty(name, value);
        if (problem is not null)
        {
            Log.Warning("Analytics user property dropped: " + problem);
            return;
        }

        lock (_gate)
        {
            // Null removes the property, while an empty string passes the check and is stored as a
            // value.
            if (value is null)
            {
                _userProperties.Remove(name);
            }
            else
            {
                _userProperties[name] = value;
            }
        }
    }

    public void SetSessionTimeoutDuration(TimeSpan timeout)
    {
        lock (_gate)
        {
            // Negative time-outs become zero. With zero, any event later than the previous one
            // opens a new session, while one with the same timestamp stays in it.
            _sessionTimeout = timeout > TimeSpan.Zero ? timeout : TimeSpan.Zero;
        }
    }

    public void LogEvent(string name) => LogEvent(name, []);

    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        // A caller can pass a null array explicitly; it counts as no parameters, because
        // CheckEvent throws on null.
        parameters ??= [];
        // Runs before the switches are tested, so a malformed event is warned about even while
        // collection is off. It needs no lock because it reads only the arguments.
        var problem = AnalyticsRules.CheckEvent(name, parameters);
        if (problem is not null)
        {
            Log.Warning("Analytics event dropped: " + problem);
            return;
        }

        lock (_gate)
        {
            // Both switches must be on. Returning here also skips the ledger and does not extend
            // the session.
            if (!_collectionEnabled || !_allowedByPlayer)
            {
                return;
            }

            var now = _time.GetUtcNow();
            // With a 30-minute time-out and a last event at 10:00:00, an event at 10:30:00 keeps
            // the session and one at 10:30:01 starts another. The id is replaced only here, so
            // SessionId still returns the old one until the next accepted event. This must come
            // before FormatLine, which writes the id.
            if (now - _lastActivity > _sessionTimeout)
            {
                _session = NewSessionId();
            }

            _lastActivity = now;
            Append(FormatLine(now, name, parameters));
        }

        if (Ledger is { } ledger)
        {
            ledger.Note(PrivacyKind.AnalyticsEvent, name);
            // An ad impression gets two notes: the general one above and this one with its format
            // and revenue.
            if (name == "ad_impression")
            {
                ledger.Note(PrivacyKind.AdImpression, DescribeImpression(parameters));
            }
        }
    }

    /// <summary>"Banner, 0.000250 USD": the format and what it paid, as the revenue event carries them.</summary>
    private static string DescribeImpression(AnalyticsParameter[] parameters)
    {
        string? format = null;
        string? currency = null;
        double? value = null;
        // Order does not matter, and CheckEvent has already refused duplicate names. A "value"
        // given as text is ignored.
        foreach (var p in parameters)
        {
            switch (p.Name)
            {
                case "ad_format": format = p.Text; break;
                case "currency": currency = p.Text; break;
                case "value" when p.Text is null: value = p.Number; break;
            }
        }

        var text = format ?? "An ad";
        // Up to six decimals, trailing zeros dropped: "Banner", 0.00025 and "USD" give "Banner,
        // 0.00025 USD". Without a numeric value the currency is left out as well.
        return value is { } v ? text + ", " + v.ToString("0.######", CultureInfo.InvariantCulture) + " " + (currency ?? string.Empty) : text;
    }

    private string FormatLine(DateTimeOffset now, string name, AnalyticsParameter[] parameters)
    {
        using var buffer = new MemoryStream();
        // The inner using ends before the buffer is read because disposing the writer flushes it;
        // read earlier, the JSON could be cut short. The default writer does not indent and
        // escapes line breaks in strings, which keeps each event on one line.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            // For a UTC time "O" has a fixed width and ends in Z, so these values sort as text in
            // time order.
            w.WriteString("time", now.UtcDateTime.ToString("O", CultureInfo.InvariantCulture));
            w.WriteString("session", _session);
            w.WriteString("name", name);
            w.WriteStartObject("params");
            foreach (var p in parameters)
            {
                // Text takes precedence; Number counts only when Text is null. WriteNumber throws
                // on NaN and infinity, which CheckEvent has already turned away.
                if (p.Text is not null)
                {
                    w.WriteString(p.Name, p.Text);
                }
                else
                {
                    w.WriteNumber(p.Name, p.Number);
                }
            }

            w.WriteEndObject();
            w.WriteStartObject("user");
            foreach (var kv in _userProperties)
            {
                w.WriteString(kv.Key, kv.Value);
            }

            w.WriteEndObject();
            w.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    private void Append(string line)
    {
        try
        {
            // Done for each line, so a data folder deleted while the game runs is made again.
            var dir = Path.GetDirectoryName(_path);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            File.AppendAllText(_path, line + "\n");
            _writeFailed = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The failed line is not kept for a retry, and the caller sees no exception for these
            // two kinds of error.
            if (!_writeFailed)
            {
                _writeFailed = true;
                Log.Warning("Analytics file " + _path + " cannot be written: " + ex.Message);
            }
        }
    }

    private static string NewSessionId() => Guid.NewGuid().ToString("N");
}

/// <summary>The analytics service's rules for event names, parameters and user properties.</summary>
public static class AnalyticsRules
{
    /// <summary>
    /// These limits are inclusive and count UTF-16 units: a 40-character name passes, 41 fails.
    /// </summary>
    public const int MaxNameLength = 40;
    public const int MaxParameters = 25;
    public const int MaxTextLength = 100;
    public const int MaxUserPropertyNameLength = 24;
    public const int MaxUserPropertyValueLength = 36;

    private static readonly string[] ReservedPrefixes = ["firebase_", "google_", "ga_"];

    /// <summary>Null when the event may be logged; otherwise why not.</summary>
    public static string? CheckEvent(string? name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        // The name comes first because the later messages quote it as it is; past this check it is
        // short and holds only ASCII letters, digits and underscores. The same goes for each
        // parameter name below.
        var nameProblem = CheckName(name, MaxNameLength);
        if (nameProblem is not null)
        {
            return "event name " + nameProblem;
        }

        if (parameters.Count > MaxParameters)
        {
            return string.Create(CultureInfo.InvariantCulture, $"event {name} has {parameters.Count} parameters, at most {MaxParameters} are allowed");
        }

        // Ordinal, so "level" and "Level" count as two different parameters.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in parameters)
        {
            var problem = CheckName(p.Name, MaxNameLength);
            if (problem is not null)
            {
                return "event " + name + ": parameter name " + problem;
            }

            if (!seen.Add(p.Name))
            {
                return "event " + name + ": parameter " + p.Name + " is given twice";
            }

            if (p.Text is not null && p.Text.Length > MaxTextLength)
            {
                return string.Create(CultureInfo.InvariantCulture, $"event {name}: parameter {p.Name} is longer than {MaxTextLength} characters");
            }

            if (p.Text is null && !double.IsFinite(p.Number))
            {
                return "event " + name + ": parameter " + p.Name + " is not a finite number";
            }
        }

        return null;
    }

    /// <summary>Null when the user property may be set; otherwise why not.</summary>
    public static string? CheckUserProperty(string? name, string? value)
    {
        var problem = CheckName(name, MaxUserPropertyNameLength);
        if (problem is not null)
        {
            return "name " + problem;
        }

        // The message names the property but does not repeat its value.
        if (value is not null && value.Length > MaxUserPropertyValueLength)
        {
            return string.Create(CultureInfo.InvariantCulture, $"value of {name} is longer than {MaxUserPropertyValueLength} characters");
        }

        return null;
    }

    private static string? CheckName(string? name, int maxLength)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "is empty";
        }

        // Nothing is known about the name yet, so the messages quote this cleaned form.
        var shown = Printable(name);
        if (name.Length > maxLength)
        {
            return string.Create(CultureInfo.InvariantCulture, $"\"{shown}\" is longer than {maxLength} characters");
        }

        if (!char.IsAsciiLetter(name[0]))
        {
            return "\"" + shown + "\" does not start with a letter";
        }

        foreach (var c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_')
            {
                return "\"" + shown + "\" may hold only letters, digits and underscores";
            }
        }

        // Case is ignored and the underscore is part of the prefix: "GA_start" is refused,
        // "game_start" passes.
        foreach (var prefix in ReservedPrefixes)
        {
            if (name.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
            {
                return "\"" + shown + "\" uses the reserved prefix " + prefix;
            }
        }

        return null;
    }

    /// <summary>The text with control characters replaced and cut to a readable length, for log lines.</summary>
    internal static string Printable(string text)
    {
        // Longer text keeps 60 characters plus the ellipsis, 61 in all.
        var cut = text.Length > 60 ? text[..60] + "…" : text;
        return string.Create(cut.Length, cut, (span, s) =>
        {
            for (var i = 0; i < s.Length; i++)
            {
                // Replaced one for one, so the length fixed above still fits, and a line break in
                // a name cannot split a log line.
                span[i] = char.IsControl(s[i]) ? '?' : s[i];
            }
        });
    }
}
