using VanRoute.Rendering;

namespace VanRoute.Host;

/// <summary>
/// Everything the command line said about this run. The host reads it at start-up and hands the parts the game
/// needs to the scene layer; later options land here as new properties (or in <see cref="Extra"/> by name).
/// </summary>
public sealed record HostOptions
{
    /// <summary>Fixed step of a frame in --fixed-step and headless runs: 1/60 s.</summary>
    public const float FixedStepSeconds = 1f / 60f;

    /// <summary>The data folder: saved keys, log, analytics, remote-configuration cache, screenshots.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>The settings folder of the local service stand-ins.</summary>
    public string? ConfigDirectory { get; init; }

    /// <summary>Device memory the game is told about; null reads it from the machine.</summary>
    public int? DeviceMemoryMb { get; init; }

    /// <summary>Treat the network as unreachable.</summary>
    public bool Offline { get; init; }

    /// <summary>Seed of the game's random numbers; null seeds from the machine.</summary>
    public int? Seed { get; init; }

    /// <summary>No window and no sound device: the frame loop runs as fast as it can.</summary>
    public bool Headless { get; init; }

    /// <summary>Headless only: advance frames by the real time between them instead of a fixed step.</summary>
    public bool RealTime { get; init; }

    /// <summary>Stop after this many frames (exit code 0); null runs until the window closes or the game quits.</summary>
    public int? Frames { get; init; }

    /// <summary>Each frame advances exactly <see cref="FixedStepSeconds"/>.</summary>
    public bool FixedStep { get; init; }

    /// <summary>Where to save a screenshot of the window, if anywhere.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The frame (1 = first) at which <see cref="ScreenshotPath"/> is taken.</summary>
    public int ScreenshotAtFrame { get; init; } = 60;

    /// <summary>Start with the frame-time overlay (F3) shown.</summary>
    public bool ShowStats { get; init; }

    /// <summary>The most frames a second the window draws, whatever the game asks for; null leaves the game's rate.</summary>
    public int? MaxFps { get; init; }

    /// <summary>
    /// The window draws every Nth frame only; the frames between are stepped (by the fixed step) without drawing.
    /// 1 draws every frame.
    /// </summary>
    public int DrawEvery { get; init; } = 1;

    /// <summary>Seed of the random input a headless robustness run feeds the game; null feeds none.</summary>
    public int? MonkeySeed { get; init; }

    /// <summary>A built-in check scene of the host drawn instead of the game (see <see cref="TestScenes"/>).</summary>
    public string? TestScene { get; init; }

    /// <summary>Make the services' dependency check fail.</summary>
    public bool ServicesUnavailable { get; init; }

    /// <summary>Remote configuration address (http, https or a file); null for the configured or shipped one.</summary>
    public string? RemoteConfigSource { get; init; }

    /// <summary>The remote configuration template's condition taken as true; null for none.</summary>
    public string? RemoteCondition { get; init; }

    /// <summary>City level (1-based) to start in directly, skipping the menus.</summary>
    public int? StartLevel { get; init; }

    /// <summary>Start in the main menu directly, skipping the intro and the profile.</summary>
    public bool StartInMenu { get; init; }

    /// <summary>Snow level (1-based) to start in directly, skipping the menus.</summary>
    public int? StartSnowLevel { get; init; }

    /// <summary>Van (1-based) for <see cref="StartLevel"/> or <see cref="StartSnowLevel"/>.</summary>
    public int? StartVan { get; init; }

    /// <summary>Weather index (0 sunny, 1 rain, 2 night, 3 storm) for <see cref="StartLevel"/>.</summary>
    public int? StartWeather { get; init; }

    /// <summary>The autopilot drives the level.</summary>
    public bool Autopilot { get; init; }

    /// <summary>The autopilot drives through simulated key presses only (<c>--autopilot keys</c>).</summary>
    public bool AutopilotKeys { get; init; }

    /// <summary>The whole-game journey plays the run from a fresh installation to the menu after the snow routes.</summary>
    public bool Journey { get; init; }

    /// <summary>How the 3D pass's edges are smoothed.</summary>
    public AntiAliasingChoice AntiAliasing { get; init; }

    /// <summary>Options of later features, by name.</summary>
    public IReadOnlyDictionary<string, string> Extra { get; init; } = new Dictionary<string, string>();

    /// <summary>
    /// A run driven by a script rather than a player (headless, a frame count, fixed steps, a screenshot, the
    /// autopilot): it keeps to the standard window and the default display, sound, driving and key preferences, so
    /// its results repeat whatever the player set.
    /// </summary>
    public bool Scripted => Headless || Frames is not null || FixedStep || ScreenshotPath is not null || Autopilot || Journey || DrawEvery > 1;

    /// <summary>True when frames advance by a fixed step rather than the measured frame time.</summary>
    public bool UsesFixedStep => FixedStep || Journey || DrawEvery > 1 || (Headless && !RealTime);

    /// <summary>Full path of the log file in the data folder.</summary>
    public string LogFilePath => Path.Combine(DataDirectory, "vanroute.log");
}
