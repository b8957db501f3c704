/*
 * Prints the figures that the other half of this partial class gathers. Run picks the file, lets
 * Summarise read it to the end and only then calls Render, so a read error never leaves a
 * half-printed report. Render writes a heading line and then the events, levels and ads, each as a
 * table followed by a bar chart. Texts taken from the file or the system go through Markup.Escape,
 * because the console would read square brackets in them as markup.
 */
using System.Globalization;
using Spectre.Console;

namespace VanRoute.Platform.Services;

/// <summary>The analytics summary in the terminal: tables and bar charts.</summary>
public static partial class AnalyticsReport
{
    /// <summary>
    /// Limits only the chart of events; the table above it lists every event name.
    /// </summary>
    private const int ChartRows = 20;

    /// <summary>
    /// Prints the summary of the data folder's analytics file, or of <paramref name="file"/> (the game's own lines or
    /// exported rows); returns the process exit code.
    /// </summary>
    public static int Run(string dataDirectory, IAnsiConsole? console = null, string? file = null)
    {
        ArgumentNullException.ThrowIfNull(dataDirectory);
        console ??= AnsiConsole.Console;
        var path = file is null ? Path.Combine(dataDirectory, LocalAnalytics.FileName) : Path.GetFullPath(file);
        // A file the caller named has to exist as a regular file, otherwise the exit code is 2.
        // The default file skips this check, because its absence just means that nothing was
        // recorded yet and ends with 0 below.
        if (file is not null && FileKinds.Of(path) != FileKind.Regular)
        {
            console.MarkupLine($"[red]No file that can be summarised:[/] {Markup.Escape(path)}");
            return 2;
        }

        if (!File.Exists(path))
        {
            console.MarkupLine($"No analytics recorded yet: [grey]{Markup.Escape(path)}[/] does not exist.");
            return 0;
        }

        AnalyticsSummary summary;
        try
        {
            // File.ReadLines reads as it is enumerated, and Summarise enumerates it fully here, so
            // errors in the middle of the file are caught too and end with exit code 1.
            summary = Summarise(File.ReadLines(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            console.MarkupLine($"[red]The analytics file cannot be read:[/] {Markup.Escape(ex.Message)}");
            return 1;
        }

        Render(summary, path, console);
        return 0;
    }

    /// <summary>
    /// The source is only shown, not opened; the numbers come from the summary alone.
    /// </summary>
    public static void Render(AnalyticsSummary summary, string source, IAnsiConsole console)
    {
        ArgumentNullException.ThrowIfNull(summary);
        ArgumentNullException.ThrowIfNull(console);
        console.Write(new Rule("[bold]Van Route analytics[/]").LeftJustified());
        var skipped = summary.SkippedLines > 0
            ? string.Create(CultureInfo.InvariantCulture, $", {summary.SkippedLines} damaged lines skipped")
            : string.Empty;
        console.MarkupLine(string.Create(CultureInfo.InvariantCulture, $"[grey]{Markup.Escape(source)}[/]: {summary.Events} events in {summary.Sessions} sessions{skipped}"));
        // The heading is printed first, so a file with nothing but damaged lines still shows how
        // many were skipped.
        if (summary.Events == 0)
        {
            return;
        }

        RenderEvents(summary, console);
        RenderLevels(summary, console);
        RenderAds(summary, console);
    }

    private static void RenderEvents(AnalyticsSummary summary, IAnsiConsole console)
    {
        // Highest count first, and equal counts by ordinal name, so the same file prints in the
        // same order on each run. The chart takes its rows from the head of this list.
        var ordered = summary.EventCounts.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key, StringComparer.Ordinal).ToList();
        var table = new Table().Title("Events").AddColumn("Event").AddColumn(new TableColumn("Count").RightAligned());
        foreach (var (name, count) in ordered)
        {
            table.AddRow(Markup.Escape(name), count.ToString(CultureInfo.InvariantCulture));
        }

        console.Write(table);
        var chart = new BarChart().Label("[bold]Most frequent events[/]").Width(72);
        foreach (var (name, count) in ordered.Take(ChartRows))
        {
            chart.AddItem(Markup.Escape(name), count, Color.SteelBlue);
        }

        console.Write(chart);
    }

    private static void RenderLevels(AnalyticsSummary summary, IAnsiConsole console)
    {
        // Without level events there is no empty table or chart.
        if (summary.Levels.Count == 0)
        {
            return;
        }

        var table = new Table().Title("Levels")
            .AddColumn("Mode").AddColumn(new TableColumn("Level").RightAligned())
            .AddColumn(new TableColumn("Selected").RightAligned()).AddColumn(new TableColumn("Entered").RightAligned())
            .AddColumn(new TableColumn("Completed").RightAligned()).AddColumn(new TableColumn("Left for home").RightAligned());
        var chart = new BarChart().Label("[bold]Completions per level[/]").Width(72);
        // The sorted key compares mode first and then the level as a number, so City 2 comes
        // before City 10.
        foreach (var ((mode, level), c) in summary.Levels)
        {
            // The mode needs no escaping because the LevelEvent pattern admits only City or Snow.
            // Widening that pattern to free text would call for Markup.Escape here and in the
            // chart label.
            table.AddRow(
                mode,
                level.ToString(CultureInfo.InvariantCulture),
                c.Selected.ToString(CultureInfo.InvariantCulture),
                c.Entered.ToString(CultureInfo.InvariantCulture),
                c.Completed.ToString(CultureInfo.InvariantCulture),
                c.LeftForHome.ToString(CultureInfo.InvariantCulture));
            // A level that was entered but not completed still gets its bar, with the value 0.
            chart.AddItem(string.Create(CultureInfo.InvariantCulture, $"{mode} {level}"), c.Completed, mode == "Snow" ? Color.LightSkyBlue1 : Color.Orange1);
        }

        console.Write(table);
        console.Write(chart);
    }

    private static void RenderAds(AnalyticsSummary summary, IAnsiConsole console)
    {
        if (summary.AdFormats.Count == 0)
        {
            return;
        }

        var table = new Table().Title("Ad impressions")
            .AddColumn("Format").AddColumn(new TableColumn("Impressions").RightAligned()).AddColumn(new TableColumn("Revenue").RightAligned());
        var chart = new BarChart().Label("[bold]Impressions per format[/]").Width(72);
        foreach (var (format, ads) in summary.AdFormats)
        {
            // Amounts in different currencies are listed side by side and not added up, for
            // example "0.001200 EUR, 0.034000 USD". Six decimals keep the tiny revenue of a single
            // impression visible. The dash means that no impression of this format carried a
            // numeric value.
            var revenue = ads.RevenueByCurrency.Count == 0
                ? "-"
                : string.Join(", ", ads.RevenueByCurrency.Select(kv => string.Create(CultureInfo.InvariantCulture, $"{kv.Value:0.000000} {kv.Key}")));
            // The joined revenue is escaped as a whole, since the currency names in it come from
            // the file.
            table.AddRow(Markup.Escape(format), ads.Impressions.ToString(CultureInfo.InvariantCulture), Markup.Escape(revenue));
            // Bars compare impressions; revenue has no common unit across currencies and stays in
            // the table.
            chart.AddItem(Markup.Escape(format), ads.Impressions, Color.Green);
        }

        console.Write(table);
        console.Write(chart);
    }
}
