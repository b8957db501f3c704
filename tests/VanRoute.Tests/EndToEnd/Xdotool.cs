using System.Diagnostics;
using System.Globalization;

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
            var found = Run("search", "--pid", pid.ToString(CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries);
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
        Run("windowraise", window, "mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture),
            y.ToString(CultureInfo.InvariantCulture), "mousedown", "1", "sleep", "0.005", "mouseup", "1");

    /// <summary>Clicks at a point of the window as a person does: the pointer moves there, then a press and a release.</summary>
    public static void Click(string window, int x, int y)
    {
        Run("windowraise", window, "mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(120);
        Run("mousedown", "1");
        Thread.Sleep(90);
        Run("mouseup", "1");
    }

    /// <summary>Types text into the focused window one key at a time, at a typing pace a game frame can follow.</summary>
    public static void Type(string text)
    {
        foreach (var c in text)
        {
            Run("type", "--delay", "0", c.ToString());
            Thread.Sleep(180);
        }
    }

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
