using System.Runtime;

namespace VanRoute.Host;

/// <summary>
/// The runtime's start-up profile: the methods a launch had to compile (those not compiled ahead of time) are written
/// down at exit, and the next launch of the same kind compiles them on a background thread before the main thread
/// reaches them. One profile per build of the game and per way of starting it (the splash, a city level, a snow level,
/// a test scene), in $XDG_CACHE_HOME/vanroute (~/.cache/vanroute): a cache, safe to delete.
/// </summary>
internal static class StartupJitProfile
{
    /// <summary>Starts the profile for this launch; where the cache folder cannot be made, the launch goes on without one.</summary>
    public static void Start(string[] args, Func<string, string?>? environment = null)
    {
        try
        {
            var folder = Folder(environment ?? Environment.GetEnvironmentVariable);
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(FileName(args));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
        }
    }

    /// <summary>The profile's file name: the way the launch starts and the build it belongs to.</summary>
    internal static string FileName(string[] args)
    {
        var kind = args.Contains("--test-scene") ? "test-scene"
            : args.Contains("--snow-level") ? "snow"
            : args.Contains("--level") ? "level"
            : "splash";
        return $"startup-{kind}-{typeof(StartupJitProfile).Assembly.ManifestModule.ModuleVersionId:N}.jitprofile";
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
