using System.Runtime.CompilerServices;

namespace VanRoute.Tests;

/// <summary>
/// The test run never reads or writes the player's own folders: before any test runs, the config and data homes
/// point into a temporary folder of this run. A test that starts the game in-process with the default folders
/// (settings.json, links.json, the window's remembered size) then works on throw-away copies, and the machine's
/// own settings can neither leak into a test nor be changed by one. Tests that want a particular folder still
/// pass it explicitly, and child game processes get their own through <c>GameProcess</c>.
/// </summary>
internal static class IsolatedFolders
{
    public static string Root { get; private set; } = "";

    [ModuleInitializer]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2255", Justification = "The folders must be set before any test, fixture or static constructor reads them.")]
    internal static void PointHomesAtTemp()
    {
        Root = Path.Combine(Path.GetTempPath(), "vanroute-tests-home", Environment.ProcessId.ToString());
        Directory.CreateDirectory(Path.Combine(Root, "config"));
        Directory.CreateDirectory(Path.Combine(Root, "data"));
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", Path.Combine(Root, "config"));
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(Root, "data"));
    }
}
