using System.CommandLine;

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
        analytics.SetAction(result => VanRoute.Platform.Services.AnalyticsReport.Run(commandLine.Read(result).DataDirectory));
        commandLine.Root.Subcommands.Add(analytics);
    }
}
