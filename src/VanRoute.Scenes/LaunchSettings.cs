namespace VanRoute.Scenes;

/// <summary>What the launcher tells the game about this run: where data lives and how the outside world behaves.</summary>
public sealed record LaunchSettings
{
    /// <summary>The data folder: saved keys, analytics, remote-configuration cache, inbox, log, screenshots.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>The settings folder of the local service stand-ins (links, ads, remote configuration address).</summary>
    public string? ConfigDirectory { get; init; }

    /// <summary>Folder of the executable, where shipped files (remote-config.json, assets) sit.</summary>
    public string AppDirectory { get; init; } = AppContext.BaseDirectory;

    /// <summary>Treat the network as unreachable.</summary>
    public bool Offline { get; init; }

    /// <summary>Make the services' dependency check fail.</summary>
    public bool ServicesUnavailable { get; init; }

    /// <summary>Remote configuration "server" address (file path or http/https URL); null for the shipped file.</summary>
    public string? RemoteConfigSource { get; init; }

    /// <summary>The remote configuration template's condition taken as true on this device; null for none.</summary>
    public string? RemoteCondition { get; init; }

    /// <summary>No window: nothing is drawn, dialogs answer themselves with their default.</summary>
    public bool Headless { get; init; }

    /// <summary>Nobody answers dialogs (headless or autopilot runs): they take their default answer at once.</summary>
    public bool Unattended { get; init; }

    /// <summary>
    /// A run driven by a script (headless, a frame count, fixed steps, a screenshot, the autopilot): the player's
    /// display, sound, driving and key preferences are left aside for their defaults; privacy choices still hold.
    /// </summary>
    public bool Scripted { get; init; }

    /// <summary>
    /// The whole-game journey plays the run (see <c>Journey.JourneyPilot</c>): unattended, except that the consent
    /// form waits to be answered, as the journey answers it on screen.
    /// </summary>
    public bool Journey { get; init; }

    /// <summary>The loading scene goes straight to the main menu after the splash (no intro, no profile flow).</summary>
    public bool StraightToMenu { get; init; }

    /// <summary>Extra options for later use, by name.</summary>
    public IReadOnlyDictionary<string, string> Extra { get; init; } = new Dictionary<string, string>();
}
