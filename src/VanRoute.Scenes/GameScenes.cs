using VanRoute.Engine;

namespace VanRoute.Scenes;

/// <summary>
/// Registers every scene of the game with the engine: build indices 0 (splash), 1 (loading, intro and profile),
/// 2 (main menu), and the level scenes "Gameplay" and "Snow_Gameplay".
/// </summary>
public static class GameScenes
{
    public const int Splash = 0;
    public const int Loading = 1;
    public const int MainMenu = 2;
    public const int Gameplay = 3;
    public const int SnowGameplay = 4;

    /// <summary>The settings of the current run, for scene builders.</summary>
    public static LaunchSettings Settings { get; private set; } = new() { DataDirectory = Path.GetTempPath() };

    /// <summary>The player's settings ("settings.json" in the settings folder): camera view, guidance.</summary>
    public static VanRoute.Platform.Settings.SettingsFile PlayerSettings { get; private set; } = VanRoute.Platform.Settings.SettingsFile.InMemory();

    /// <summary>
    /// The settings a level reads and writes (camera view, guidance): the player's own, or, in a scripted run, a fresh
    /// set in memory, so the run repeats whatever the player chose and leaves the player's choice alone.
    /// </summary>
    public static VanRoute.Platform.Settings.SettingsFile LevelSettings { get; private set; } = VanRoute.Platform.Settings.SettingsFile.InMemory();

    /// <summary>Back to the launch values: no run's settings, the player's settings in memory (see <see cref="RunStatics"/>).</summary>
    internal static void ResetClassState()
    {
        Settings = new() { DataDirectory = Path.GetTempPath() };
        PlayerSettings = VanRoute.Platform.Settings.SettingsFile.InMemory();
        LevelSettings = VanRoute.Platform.Settings.SettingsFile.InMemory();
    }

    /// <summary>
    /// Registers the scenes and takes the player's settings for this run: <paramref name="playerSettings"/> when the
    /// host has read them already (to size the window), otherwise read here from the settings folder.
    /// </summary>
    public static void Register(LaunchSettings settings, VanRoute.Platform.Settings.SettingsFile? playerSettings = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Settings = settings;
        PlayerSettings = playerSettings ?? VanRoute.Platform.Settings.SettingsFile.Open(settings.ConfigDirectory);
        LevelSettings = settings.Scripted ? VanRoute.Platform.Settings.SettingsFile.InMemory() : PlayerSettings;
        VanRoute.Platform.Settings.PlayerPreferences.Current = new VanRoute.Platform.Settings.PlayerPreferences(
            settings.Scripted ? VanRoute.Platform.Settings.SettingsFile.InMemory() : PlayerSettings);
        VanRoute.Platform.Settings.PlayerPreferences.Current.ApplyToEngine();
        if (!settings.Scripted)
        {
            VanRoute.Platform.Settings.BindingSettings.Attach(PlayerSettings);
        }
        else
        {
            // Nobody is there to resume: a script's route never pauses by itself.
            VanRoute.Platform.Settings.PlayerPreferences.Current.SetPauseOnFocusLoss(false);
            VanRoute.Platform.Settings.PlayerPreferences.Current.SetPauseOnGamepadLoss(false);
        }
        SceneManager.Register(Splash, "Splash", Startup.SplashScene.Build);
        SceneManager.Register(Loading, "Loading", Startup.LoadingScene.Build);
        SceneManager.Register(MainMenu, "MainMenu", VanRoute.Scenes.Menu.MainMenuScene.Build);
        SceneManager.Register(Gameplay, "Gameplay", VanRoute.Scenes.Gameplay.GameplayScene.Build);
        SceneManager.Register(SnowGameplay, "Snow_Gameplay", VanRoute.Scenes.Snow.SnowGameplayScene.Build);
    }
}
