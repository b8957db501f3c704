using System.Diagnostics;

namespace VanRoute.Tests.EndToEnd;

/// <summary>xdotool, for clicks and keys in the test display.</summary>
internal static class Xdotool
{
    public static bool Available { get; } = File.Exists("/usr/bin/xdotool") || File.Exists("/usr/local/bin/xdotool");

    public static string WindowOf(int pid)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            var found = Run("search", "--pid", pid.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (found.Length > 0)
            {
                return found[^1].Trim();
            }

            Assert.True(DateTime.UtcNow < deadline, $"no window of process {pid}");
            Thread.Sleep(200);
        }
    }

    /// <summary>Raises the window and clicks at a point of it, the release 5 ms after the press.</summary>
    public static void QuickClick(string window, int x, int y) =>
        Run("windowraise", window, "mousemove", "--window", window, x.ToString(System.Globalization.CultureInfo.InvariantCulture),
            y.ToString(System.Globalization.CultureInfo.InvariantCulture), "mousedown", "1", "sleep", "0.005", "mouseup", "1");

    public static string Run(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return output;
    }
}
