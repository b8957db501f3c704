using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Platform.Settings;

namespace VanRoute.Scenes;

/// <summary>
/// The one place where every class-wide value of a run goes back to what it is at launch. <see cref="NewRun"/> makes
/// the world, which resets the engine's clocks and services, and then <see cref="Reset"/> puts back the game's own
/// values (<see cref="GameStatics.Reset"/>: the selection values, the ad switches, each singleton's instance, the
/// platform slots), the stand-ins' (the player's preferences, the key bindings file) and the scene builders' (the
/// launch settings, the last built scenes). The host starts a run with it; every test that builds a scene starts with
/// it, so no test sees what an earlier one left behind.
/// </summary>
public static class RunStatics
{
    /// <summary>A fresh world with every class-wide value at its launch value.</summary>
    public static World NewRun(WorldOptions options)
    {
        var world = World.Create(options);
        Reset();
        return world;
    }

    /// <summary>Every class-wide value of the game, the stand-ins and the scene builders back to its launch value.</summary>
    public static void Reset()
    {
        GameStatics.Reset();

        BindingSettings.Detach();
        PlayerPreferences.Current = new PlayerPreferences(SettingsFile.InMemory());

        GameScenes.ResetClassState();
        Gameplay.GameplayScene.ResetClassState();
        Menu.MainMenuScene.ResetClassState();
        Menu.ControlsPanel.ResetClassState();
        Startup.SplashScene.ResetClassState();
        Startup.LoadingScene.ResetClassState();
        Services.ServicesBootstrap.ResetClassState();
    }
}
