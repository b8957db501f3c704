using System.Diagnostics;

namespace VanRoute.Engine;

/// <summary>Application services: quit, outside links, identity, memory and the screen.</summary>
public static class Application
{
    private static string _identifier = "com.vanroute.passengervan";
    private static int _deviceMemoryMb;

    /// <summary>Raised when the operating system reports memory pressure.</summary>
    public static event Action? LowMemory;

    /// <summary>The game's package identifier (used for its store page).</summary>
    public static string Identifier => _identifier;

    public static string Version { get; set; } = "0.1.0";

    /// <summary>Frames per second the host loop aims for; -1 means the display's own rate.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    public static bool IsFocused { get; internal set; } = true;

    /// <summary>
    /// How an address is handed to the system browser. The default starts the desktop's opener directly (never a
    /// shell); tests replace it to see what would be opened.
    /// </summary>
    public static Action<Uri> UrlOpener { get; set; } = OpenWithDesktop;

    /// <summary>Asks the host to end the frame loop after this frame.</summary>
    public static void Quit()
    {
        Log.Info("Application quit requested.");
        World.Current.QuitRequested = true;
    }

    /// <summary>
    /// Opens an http or https address in the system browser. Anything else (files, scripts, other schemes,
    /// relative text) is refused with a warning line. Returns true when the address was handed over.
    /// </summary>
    public static bool OpenURL(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || string.IsNullOrEmpty(uri.Host))
        {
            Log.Warning($"Link refused, only http and https addresses are opened: '{url}'");
            return false;
        }

        try
        {
            UrlOpener(uri);
            Log.Info($"Opening link: {uri.AbsoluteUri}");
            return true;
        }
        catch (Exception ex)
        {
            Log.Warning($"The link {uri.AbsoluteUri} could not be opened: {ex.Message}");
            return false;
        }
    }

    internal static void Reset(WorldOptions options)
    {
        _identifier = options.Identifier;
        _deviceMemoryMb = options.DeviceMemoryMb ?? ReadMachineMemoryMb();
        TargetFrameRate = 60;
        IsFocused = true;
        LowMemory = null;
        Screen.Reset();
    }

    internal static int DeviceMemoryMb => _deviceMemoryMb;

    internal static void RaiseLowMemory()
    {
        Log.Warning("Low memory reported by the system.");
        LowMemory?.Invoke();
    }

    private static int ReadMachineMemoryMb()
    {
        try
        {
            if (File.Exists("/proc/meminfo"))
            {
                foreach (var line in File.ReadLines("/proc/meminfo"))
                {
                    if (line.StartsWith("MemTotal:", StringComparison.Ordinal))
                    {
                        var digits = new string(line.Where(char.IsDigit).ToArray());
                        if (long.TryParse(digits, out var kb))
                        {
                            return (int)Math.Min(int.MaxValue, kb / 1024);
                        }
                    }
                }
            }
        }
        catch (IOException)
        {
        }

        var bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return (int)Math.Min(int.MaxValue, bytes / (1024 * 1024));
    }

    private static void OpenWithDesktop(Uri uri)
    {
        string opener;
        if (OperatingSystem.IsWindows())
        {
            opener = "explorer.exe";
        }
        else if (OperatingSystem.IsMacOS())
        {
            opener = "open";
        }
        else
        {
            opener = "xdg-open";
        }

        var psi = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        using var p = Process.Start(psi);
    }
}

/// <summary>What the game knows of the device.</summary>
public static class SystemInfo
{
    /// <summary>Device memory in MB, read from the machine unless the command line set it.</summary>
    public static int SystemMemorySize => Application.DeviceMemoryMb;

    private static string? _deviceId;

    /// <summary>
    /// This installation's device identifier: a hash of the machine's id (never the id itself), the same on every
    /// launch on this machine.
    /// </summary>
    public static string DeviceUniqueIdentifier => _deviceId ??= MakeDeviceId();

    private static string MakeDeviceId()
    {
        var seed = Environment.MachineName;
        foreach (var path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                if (File.Exists(path))
                {
                    seed = File.ReadAllText(path).Trim();
                    break;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
            }
        }

        var hash = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes("vanroute:" + seed));
        return Convert.ToHexStringLower(hash.AsSpan(0, 16));
    }
}

/// <summary>The window the game draws into.</summary>
public static class Screen
{
    /// <summary>Screen sleep timeout: <see cref="NeverSleep"/> keeps the display awake.</summary>
    public const int NeverSleep = -1;

    public const int SystemSetting = -2;

    public static int Width { get; internal set; } = 1280;

    public static int Height { get; internal set; } = 720;

    public static int SleepTimeout { get; set; } = SystemSetting;

    public static bool FullScreen { get; set; }

    /// <summary>The host reports the window's size in pixels.</summary>
    public static void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    internal static void Reset()
    {
        Width = 1280;
        Height = 720;
        SleepTimeout = SystemSetting;
        FullScreen = false;
    }
}

/// <summary>Asset housekeeping.</summary>
public static class Resources
{
    /// <summary>Releases what no scene uses any more; here a full garbage collection.</summary>
    public static void UnloadUnusedAssets()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }
}
