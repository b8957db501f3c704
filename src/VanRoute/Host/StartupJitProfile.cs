using System.Runtime;

namespace VanRoute.Host;

/// <summary>
/// The runtime's start-up profile: the methods a launch had to compile (those not compiled ahead of time) are written
/// down at exit, and the next launch of the same kind compiles them on a background thread before the main thread
/// reaches them. One profile per build of the game and per way of starting it (a city level, a snow level, a test
/// scene), in $XDG_CACHE_HOME/vanroute (~/.cache/vanroute): a cache, safe to delete.
/// <para>
/// A launch into the splash keeps none: there the main thread waits for the window anyway, and the background
/// compiling only takes processor time from the window's opening on a busy machine.
/// </para>
/// </summary>
internal static class StartupJitProfile
{
    /// <summary>Starts the profile for this launch on a thread of its own (reading the last one takes a few milliseconds).</summary>
    public static void StartBeside(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (Kind(args) is not null)
        {
            new Thread(() => Start(args), 256 * 1024) { Name = "Start-up profile", IsBackground = true }.Start();
        }
    }

    /// <summary>Starts the profile for this launch; where the cache folder cannot be made, the launch goes on without one.</summary>
    public static void Start(string[] args, Func<string, string?>? environment = null)
    {
        if (Kind(args) is not { } kind)
        {
            return;
        }

        try
        {
            var folder = Folder(environment ?? Environment.GetEnvironmentVariable);
            Directory.CreateDirectory(folder);
            var name = $"{Prefix}{kind}-{BuildStamp()}{Extension}";
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(name);
            ForgetOldBuilds(folder, name);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
        }
    }

    private const string Prefix = "startup-";
    private const string Extension = ".jitprofile";

    /// <summary>How the launch starts, as far as its profile goes; null for the splash, which keeps none.</summary>
    private static string? Kind(string[] args) =>
        args.Contains("--test-scene") ? "test-scene"
        : args.Contains("--snow-level") ? "snow"
        : args.Contains("--level") ? "level"
        : null;

    /// <summary>The build of the game's own assemblies in the program folder: their names, sizes and times, hashed.</summary>
    private static string BuildStamp()
    {
        // FNV-1a: the same stamp in every process (string hashes differ from one process to the next).
        var hash = 14695981039346656037UL;
        foreach (var file in Directory.EnumerateFiles(AppContext.BaseDirectory, "VanRoute*.dll").Order(StringComparer.Ordinal))
        {
            var info = new FileInfo(file);
            foreach (var c in string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{info.Name}:{info.Length}:{info.LastWriteTimeUtc.Ticks};"))
            {
                hash = (hash ^ c) * 1099511628211UL;
            }
        }

        return hash.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Profiles of other builds unused for a week are deleted (each build of the game writes its own).</summary>
    private static void ForgetOldBuilds(string folder, string current)
    {
        var week = VanRoute.Engine.WallClock.Provider.GetUtcNow().UtcDateTime.AddDays(-7);
        foreach (var file in Directory.EnumerateFiles(folder, Prefix + "*" + Extension))
        {
            if (Path.GetFileName(file) != current && File.GetLastWriteTimeUtc(file) < week)
            {
                File.Delete(file);
            }
        }
    }

    /// <summary>$XDG_CACHE_HOME/vanroute, or ~/.cache/vanroute.</summary>
    internal static string Folder(Func<string, string?> environment)
    {
        var cache = environment("XDG_CACHE_HOME");
        if (string.IsNullOrWhiteSpace(cache) || !Path.IsPathRooted(cache))
        {
            var home = environment("HOME");
            if (string.IsNullOrWhiteSpace(home))
            {
                home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            }

            cache = Path.Combine(home, ".cache");
        }

        return Path.Combine(cache, DataFolders.AppFolderName);
    }
}
