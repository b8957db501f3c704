using System.Globalization;
using System.Text.Json;
using VanRoute.Engine;

namespace VanRoute.Platform.Ads;

/// <summary>Which step of the ad stand-ins fails on purpose.</summary>
[Flags]
public enum AdFault
{
    None = 0,

    /// <summary>Every ad load fails with a network error.</summary>
    Load = 1,

    /// <summary>Every loaded full-screen ad fails to show.</summary>
    Show = 2,

    /// <summary>The consent information update fails.</summary>
    Consent = 4,

    /// <summary>The consent form fails to load.</summary>
    ConsentForm = 8,
}

/// <summary>
/// How the local ad network and consent service behave: load latency, fill rate and injected failures. Read from
/// "ads.json" in the config folder, then the command line's --ad-fill, --ad-latency-ms and --ad-fail override it.
/// </summary>
public sealed record AdSettings
{
    public const string FileName = "ads.json";

    /// <summary>Command-line names (also the keys of the launch's extra options).</summary>
    public const string FillOption = "ad-fill";
    public const string LatencyOption = "ad-latency-ms";
    public const string FailOption = "ad-fail";

    /// <summary>The longest load latency accepted: one minute.</summary>
    public const int MaxLatencyMs = 60_000;

    /// <summary>Share of load requests that get an ad, 0 to 1.</summary>
    public double FillRate { get; init; } = 1d;

    /// <summary>Time a load (and the consent update, and the start-up) takes, in milliseconds of real time.</summary>
    public int LatencyMs { get; init; } = 300;

    public AdFault Faults { get; init; }

    /// <summary>Countdown of an interstitial or app-open ad before its close button appears, seconds.</summary>
    public int InterstitialCloseDelaySeconds { get; init; } = 5;

    /// <summary>Countdown of a rewarded ad until the reward is earned, seconds.</summary>
    public int RewardedSeconds { get; init; } = 15;

    /// <summary>Ad settings for a run: the config folder's file (a bad file is refused with one warning) with the command-line overrides applied.</summary>
    public static AdSettings For(string? configDirectory, IReadOnlyDictionary<string, string>? extra)
    {
        var settings = configDirectory is null ? new AdSettings() : FromFile(Path.Combine(configDirectory, FileName));
        if (extra is null)
        {
            return settings;
        }

        if (extra.TryGetValue(FillOption, out var fill) && TryParseFill(fill, out var f))
        {
            settings = settings with { FillRate = f };
        }

        if (extra.TryGetValue(LatencyOption, out var latency) && TryParseLatency(latency, out var l))
        {
            settings = settings with { LatencyMs = l };
        }

        if (extra.TryGetValue(FailOption, out var fail) && TryParseFault(fail, out var fault))
        {
            settings = settings with { Faults = settings.Faults | fault };
        }

        return settings;
    }

    /// <summary>Reads "ads.json"; a missing file gives the defaults, a malformed one the defaults and one warning naming the file.</summary>
    public static AdSettings FromFile(string path)
    {
        if (!File.Exists(path))
        {
            return new AdSettings();
        }

        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("the file is not a JSON object");
            }

            var s = new AdSettings();
            foreach (var p in root.EnumerateObject())
            {
                s = p.Name switch
                {
                    "fillRate" => s with { FillRate = Number(p.Value, 0d, 1d, p.Name) },
                    "latencyMs" => s with { LatencyMs = (int)Number(p.Value, 0d, MaxLatencyMs, p.Name, whole: true) },
                    "interstitialCloseSeconds" => s with { InterstitialCloseDelaySeconds = (int)Number(p.Value, 0d, 60d, p.Name, whole: true) },
                    "rewardedSeconds" => s with { RewardedSeconds = (int)Number(p.Value, 1d, 60d, p.Name, whole: true) },
                    "fail" => s with { Faults = ParseFaults(p.Value) },
                    _ => throw new FormatException("unknown setting \"" + p.Name + "\""),
                };
            }

            return s;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or IOException or UnauthorizedAccessException)
        {
            Log.Warning("Ad settings " + path + " are not valid and are ignored (" + ex.Message + "); the defaults are used.");
            return new AdSettings();
        }
    }

    /// <summary>A fill rate from the command line: a number from 0 to 1.</summary>
    public static bool TryParseFill(string? text, out double fill) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out fill) && fill is >= 0d and <= 1d;

    /// <summary>A latency from the command line: whole milliseconds from 0 to <see cref="MaxLatencyMs"/>.</summary>
    public static bool TryParseLatency(string? text, out int latency) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out latency) && latency is >= 0 and <= MaxLatencyMs;

    /// <summary>A failure from the command line: load, show or consent (comma-separated for several).</summary>
    public static bool TryParseFault(string? text, out AdFault fault)
    {
        fault = AdFault.None;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var one = FaultNamed(part);
            if (one == AdFault.None)
            {
                return false;
            }

            fault |= one;
        }

        return fault != AdFault.None;
    }

    private static AdFault FaultNamed(string name) => name.ToLowerInvariant() switch
    {
        "load" => AdFault.Load,
        "show" => AdFault.Show,
        "consent" => AdFault.Consent,
        "consent-form" => AdFault.ConsentForm,
        _ => AdFault.None,
    };

    private static AdFault ParseFaults(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException("\"fail\" must be a list of \"load\", \"show\", \"consent\", \"consent-form\"");
        }

        var fault = AdFault.None;
        foreach (var item in value.EnumerateArray())
        {
            var one = item.ValueKind == JsonValueKind.String ? FaultNamed(item.GetString()!) : AdFault.None;
            if (one == AdFault.None)
            {
                throw new FormatException("\"fail\" must be a list of \"load\", \"show\", \"consent\", \"consent-form\"");
            }

            fault |= one;
        }

        return fault;
    }

    private static double Number(JsonElement value, double min, double max, string name, bool whole = false)
    {
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out var d) || d < min || d > max || (whole && d != Math.Floor(d)))
        {
            throw new FormatException("\"" + name + "\" must be " + (whole ? "a whole number" : "a number") + " from "
                + min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture));
        }

        return d;
    }
}
