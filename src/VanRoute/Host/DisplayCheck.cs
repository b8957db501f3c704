using System.Runtime.InteropServices;

namespace VanRoute.Host;

/// <summary>
/// Finds out, before any window is opened, whether a display can be reached, so that a machine without one gets a
/// clear line instead of a crash inside the windowing library.
/// </summary>
public static class DisplayCheck
{
    public const string Hint = "Run with --headless, or under a virtual display: xvfb-run -a dotnet run --project src/VanRoute";

    /// <summary>The line printed when no window can be opened.</summary>
    public static string Message(string reason) => $"Van Route cannot open a window: {reason}. {Hint}";

    /// <summary>Null when a window can be tried, otherwise why not ("no display found (DISPLAY is not set)").</summary>
    public static string? FindProblem(Func<string, string?>? environment = null)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        environment ??= Environment.GetEnvironmentVariable;
        var x11 = environment("DISPLAY");
        var wayland = environment("WAYLAND_DISPLAY");
        if (string.IsNullOrWhiteSpace(x11))
        {
            return string.IsNullOrWhiteSpace(wayland) ? "no display found (DISPLAY is not set)" : null;
        }

        return CanOpenX11Display(x11) switch
        {
            false => $"the display '{x11}' cannot be opened (is the X server running?)",
            _ => null,
        };
    }

    /// <summary>True or false from XOpenDisplay; null when libX11 is not there to ask.</summary>
    private static unsafe bool? CanOpenX11Display(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib))
        {
            return null;
        }

        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) ||
                !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
            {
                return null;
            }

            var name = Marshal.StringToHGlobalAnsi(display);
            try
            {
                var handle = ((delegate* unmanaged<IntPtr, IntPtr>)open)(name);
                if (handle == IntPtr.Zero)
                {
                    return false;
                }

                _ = ((delegate* unmanaged<IntPtr, int>)close)(handle);
                return true;
            }
            finally
            {
                Marshal.FreeHGlobal(name);
            }
        }
        finally
        {
            NativeLibrary.Free(lib);
        }
    }
}
