using System.Globalization;
using System.Text.RegularExpressions;

namespace VanRoute.Platform.Services;

/// <summary>Counts of one level: how often it was selected, entered, completed and left for home.</summary>
public sealed class LevelCounts
{
    public int Selected { get; internal set; }

    public int Entered { get; internal set; }

    public int Completed { get; internal set; }

    public int LeftForHome { get; internal set; }
}

/// <summary>Ad impressions of one format and their revenue, per currency.</summary>
public sealed class AdFormatRevenue
{
    public int Impressions { get; internal set; }

    public SortedDictionary<string, double> RevenueByCurrency { get; } = new(StringComparer.Ordinal);
}

/// <summary>What the analytics file says, summed up for the game's maker.</summary>
public sealed class AnalyticsSummary
{
    public int Events { get; internal set; }

    /// <summary>Lines that are not analytics records (damaged or cut short).</summary>
    public int SkippedLines { get; internal set; }

    public int Sessions => SessionIds.Count;

    internal HashSet<string> SessionIds { get; } = new(StringComparer.Ordinal);

    public SortedDictionary<string, int> EventCounts { get; } = new(StringComparer.Ordinal);

    /// <summary>Keyed by mode ("City" or "Snow") and the 1-based level number.</summary>
    public SortedDictionary<(string Mode, int Level), LevelCounts> Levels { get; } = new();

    public SortedDictionary<string, AdFormatRevenue> AdFormats { get; } = new(StringComparer.Ordinal);
}

/// <summary>Reads <c>analytics.jsonl</c> (or exported rows, <see cref="AnalyticsRecords"/>) and sums it up: counts per event, per level, and ad impressions with revenue.</summary>
public static partial class AnalyticsReport
{
    [GeneratedRegex("^Mm(City|Snow)Level([0-9]{1,4})(Select|Enter|Complete|Home)$", RegexOptions.CultureInvariant)]
    private static partial Regex LevelEvent();

    public static AnalyticsSummary Summarise(IEnumerable<string> lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        var summary = new AnalyticsSummary();
        foreach (var line in lines)
        {
            if (string.IsNullOrWhiteSpace(line))
            {
                continue;
            }

            if (!TryRead(line, summary))
            {
                summary.SkippedLines++;
            }
        }

        return summary;
    }

    /// <summary>Summarises the analytics file of a data folder; an absent file gives an empty summary.</summary>
    public static AnalyticsSummary SummariseFile(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, LocalAnalytics.FileName);
        return File.Exists(path) ? Summarise(File.ReadLines(path)) : new AnalyticsSummary();
    }

    private static bool TryRead(string line, AnalyticsSummary summary)
    {
        if (AnalyticsRecords.Read(line) is not { } record)
        {
            return false;
        }

        var name = record.Name;
        summary.Events++;
        summary.EventCounts[name] = summary.EventCounts.GetValueOrDefault(name) + 1;
        if (record.Session is { } session)
        {
            summary.SessionIds.Add(session);
        }

        var level = LevelEvent().Match(name);
        if (level.Success)
        {
            var key = (level.Groups[1].Value, int.Parse(level.Groups[2].Value, CultureInfo.InvariantCulture));
            if (!summary.Levels.TryGetValue(key, out var counts))
            {
                counts = new LevelCounts();
                summary.Levels[key] = counts;
            }

            switch (level.Groups[3].Value)
            {
                case "Select": counts.Selected++; break;
                case "Enter": counts.Entered++; break;
                case "Complete": counts.Completed++; break;
                default: counts.LeftForHome++; break;
            }
        }
        else if (name == "ad_impression")
        {
            var format = record.Text("ad_format") ?? "(unknown)";
            if (!summary.AdFormats.TryGetValue(format, out var ads))
            {
                ads = new AdFormatRevenue();
                summary.AdFormats[format] = ads;
            }

            ads.Impressions++;
            if (record.Number("value") is { } amount)
            {
                var currency = record.Text("currency") ?? "?";
                ads.RevenueByCurrency[currency] = ads.RevenueByCurrency.GetValueOrDefault(currency) + amount;
            }
        }

        return true;
    }
}
