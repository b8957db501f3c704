using System.CommandLine;
using System.CommandLine.Parsing;
using VanRoute.Platform.Ads;

namespace VanRoute.Host;

/// <summary>
/// The command-line options of the local ad network: fill rate, load latency and injected failures. Their values
/// reach the ad stand-ins through the run's extra options, by name; "ads.json" in the config folder sets the same
/// things for every run.
/// </summary>
public sealed class AdCommandLine
{
    public AdCommandLine(RootCommand root)
    {
        ArgumentNullException.ThrowIfNull(root);
        Fill = new Option<string?>("--" + AdSettings.FillOption)
        {
            Description = "Share of ad requests the local ad network fills, 0 to 1 (0: no ad is ever available) [default: 1, or ads.json]",
            HelpName = "0..1",
        };
        Fill.Validators.Add(r => Check(r, Fill, AdSettings.TryParseFill(r.GetValueOrDefault<string?>(), out _), "a number from 0 to 1"));
        Latency = new Option<string?>("--" + AdSettings.LatencyOption)
        {
            Description = "How long an ad load, the ad network's start-up and the consent update take, in milliseconds [default: 300, or ads.json]",
            HelpName = "N",
        };
        Latency.Validators.Add(r => Check(r, Latency, AdSettings.TryParseLatency(r.GetValueOrDefault<string?>(), out _),
            "whole milliseconds from 0 to " + AdSettings.MaxLatencyMs));
        Fail = new Option<string?>("--" + AdSettings.FailOption)
        {
            Description = "Make a step of the ads fail: load (every ad load), show (every full-screen show) or consent (the consent update); several with commas",
            HelpName = "load|show|consent",
        };
        Fail.Validators.Add(r => Check(r, Fail, AdSettings.TryParseFault(r.GetValueOrDefault<string?>(), out _), "load, show or consent"));
        root.Options.Add(Fill);
        root.Options.Add(Latency);
        root.Options.Add(Fail);
    }

    public Option<string?> Fill { get; }

    public Option<string?> Latency { get; }

    public Option<string?> Fail { get; }

    /// <summary>The ad options given, by name, to add to the run's extra options.</summary>
    public Dictionary<string, string> Read(ParseResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var extra = new Dictionary<string, string>(StringComparer.Ordinal);
        Add(extra, AdSettings.FillOption, result.GetValue(Fill));
        Add(extra, AdSettings.LatencyOption, result.GetValue(Latency));
        Add(extra, AdSettings.FailOption, result.GetValue(Fail));
        return extra;
    }

    private static void Add(Dictionary<string, string> extra, string name, string? value)
    {
        if (value is not null)
        {
            extra[name] = value;
        }
    }

    private static void Check(OptionResult r, Option option, bool valid, string expected)
    {
        if (!valid)
        {
            r.AddError($"{option.Name} must be {expected}, not '{r.GetValueOrDefault<string?>()}'.");
        }
    }
}
