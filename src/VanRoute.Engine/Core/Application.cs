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

    /// <summary>
    /// Raised on the main thread when an address could not be handed to a browser (no opener is installed, or it
    /// failed), so that the game can show the address for the player to copy.
    /// </summary>
    public static event Action<Uri>? LinkNotOpened;

    /// <summary>How text is put on the system clipboard; null where there is none (headless runs).</summary>
    public static Action<string>? ClipboardWriter { get; set; }

    /// <summary>Puts <paramref name="text"/> on the system clipboard; false when there is no clipboard.</summary>
    public static bool CopyToClipboard(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (ClipboardWriter is not { } writer)
        {
            return false;
        }

        writer(text);
        return true;
    }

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
            Log.Warning($"Link refused, only http and https addresses are opened: '{Log.Cut(url)}'");
            return false;
        }

        try
        {
            UrlOpener(uri);
            Log.Info($"Opening link: {Log.Cut(uri.AbsoluteUri)}");
            return true;
        }
        catch (Exception ex)
        {
            ReportNotOpened(uri, ex.Message);
            return false;
        }
    }

    private static void ReportNotOpened(Uri uri, string reason)
    {
        Log.Warning($"The link {Log.Cut(uri.AbsoluteUri)} could not be opened: {reason}");
        LinkNotOpened?.Invoke(uri);
    }

    internal static void Reset(WorldOptions options)
    {
        _identifier = options.Identifier;
        _deviceMemoryMb = options.DeviceMemoryMb ?? ReadMachineMemoryMb();
        TargetFrameRate = 60;
        IsFocused = true;
        LowMemory = null;
        LinkNotOpened = null;
        UISystem.UserScale = 1f;
        InputBindings.Reset();
        AudioMix.Master = AudioMix.Music = AudioMix.Effects = 1f;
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

        if (!OperatingSystem.IsWindows() && !OnPath(opener))
        {
            throw new FileNotFoundException("no browser opener is installed (" + opener + " was not found)");
        }

        var psi = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        var p = Process.Start(psi) ?? throw new InvalidOperationException(opener + " could not be started");

        // The opener answers later: one that finds no browser ends with an error code, and the player is shown the address.
        _ = Task.Run(async () =>
        {
            using (p)
            {
                var output = p.StandardOutput.ReadToEndAsync();
                var errors = p.StandardError.ReadToEndAsync();
                await p.WaitForExitAsync().ConfigureAwait(false);
                await Task.WhenAll(output, errors).ConfigureAwait(false);
                if (p.ExitCode != 0)
                {
                    var code = p.ExitCode;
                    MainThread.Post(() => ReportNotOpened(uri, $"{opener} ended with exit code {code}"));
                }
            }
        });
    }

    private static bool OnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (File.Exists(Path.Combine(dir, program)))
            {
                return true;
            }
        }

        return false;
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
