using VanRoute.Engine;
using VanRoute.Scenes;

namespace VanRoute.Host;

/// <summary>
/// What the host set up for this run and hands to the game layer: the parsed options, the saved-keys store (also
/// behind <see cref="Prefs.Store"/>), why progress may not be saved, and whether a window and a sound device exist.
/// The scene layer receives <see cref="Launch"/>, its own view of the same facts.
/// </summary>
public sealed class HostServices
{
    public HostServices(HostOptions options, IKeyValueStore store, string? storeProblem, bool hasWindow, LaunchSettings? launch = null)
    {
        Options = options ?? throw new ArgumentNullException(nameof(options));
        Store = store ?? throw new ArgumentNullException(nameof(store));
        StoreProblem = storeProblem;
        HasWindow = hasWindow;
        Launch = launch ?? LaunchFor(options);
    }

    /// <summary>The scene layer's view of the options (it needs nothing of the store, so the scenes can be registered first).</summary>
    public static LaunchSettings LaunchFor(HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return new LaunchSettings
        {
            DataDirectory = options.DataDirectory,
            ConfigDirectory = options.ConfigDirectory,
            Offline = options.Offline,
            Headless = options.Headless,
            Unattended = options.Headless || options.Autopilot || options.Journey,
            Journey = options.Journey,
            StraightToMenu = options.StartInMenu,
            Scripted = options.Scripted,
            ServicesUnavailable = options.ServicesUnavailable,
            RemoteConfigSource = options.RemoteConfigSource,
            RemoteCondition = options.RemoteCondition,
            Extra = options.Extra,
        };
    }

    public HostOptions Options { get; }

    /// <summary>What the scene builders get: data folder, config folder, offline, headless, extra options.</summary>
    public LaunchSettings Launch { get; }

    /// <summary>The saved-keys store of this run (the SQLite store in the data folder).</summary>
    public IKeyValueStore Store { get; }

    /// <summary>Why progress will not be saved, shown to the player for a while; null when it is saved.</summary>
    public string? StoreProblem { get; }

    /// <summary>False in headless runs: nothing is drawn and no sound is played.</summary>
    public bool HasWindow { get; }

    /// <summary>True once the sound device opened; false plays silently.</summary>
    public bool HasAudio { get; internal set; }

    public string DataDirectory => Options.DataDirectory;
}
