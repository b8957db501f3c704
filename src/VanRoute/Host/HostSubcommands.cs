using System.CommandLine;
using System.Reflection;
using VanRoute.Engine;
using VanRoute.Platform.Services;

namespace VanRoute.Host;

/// <summary>
/// The one place where subcommands of the executable are registered (`vanroute analytics ...` and the like). A
/// subcommand reads the shared run options (--data-dir, --offline, --seed, --device-memory-mb are recursive) with
/// <see cref="HostCommandLine.Read"/>.
/// </summary>
public static class HostSubcommands
{
    public static void Register(HostCommandLine commandLine)
    {
        ArgumentNullException.ThrowIfNull(commandLine);

        // Add each subcommand here, for example:
        // commandLine.Root.Subcommands.Add(AnalyticsCommand.Create(commandLine));
        var analytics = new Command("analytics", "Summarise the analytics file of the data folder: events, levels, ad impressions and revenue");
        var file = new Option<string?>("--file")
        {
            Description = "Summarise this file instead: the game's own analytics lines or rows written by 'analytics export --format rows'",
            HelpName = "FILE",
        };
        analytics.Options.Add(file);
        analytics.SetAction(result => AnalyticsReport.Run(commandLine.Read(result).DataDirectory, file: result.GetValue(file)));
        analytics.Subcommands.Add(ExportCommand(commandLine));
        commandLine.Root.Subcommands.Add(analytics);
    }

    private static Command ExportCommand(HostCommandLine commandLine)
    {
        var export = new Command("export", "Write the recorded events in the analytics platform's export shape, for its queries or a spreadsheet");
        var format = new Option<string>("--format")
        {
            Description = "rows: one JSON object a line with the export's field names and types; csv: a spreadsheet",
            HelpName = "rows|csv",
            DefaultValueFactory = _ => "rows",
        };
        var output = new Option<string?>("--out")
        {
            Description = "Write to this file instead of the standard output",
            HelpName = "FILE",
        };
        export.Options.Add(format);
        export.Options.Add(output);
        export.SetAction(result =>
        {
            // Checked here rather than by the parser, so that a wrong format is one line and exit code 2.
            var chosen = result.GetValue(format);
            if (chosen is not ("rows" or "csv"))
            {
                Console.Error.WriteLine($"analytics export: --format must be rows or csv, not '{chosen}'.");
                return AnalyticsExportCommand.Refused;
            }

            var version = Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";
            return AnalyticsExportCommand.Run(
                commandLine.Read(result).DataDirectory,
                chosen == "csv" ? AnalyticsExportFormat.Csv : AnalyticsExportFormat.Rows,
                result.GetValue(output),
                Application.Identifier,
                version.Split('+')[0],
                Console.Out,
                Console.Error);
        });
        return export;
    }
}
