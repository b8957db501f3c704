/*
 * Checks that values held in static members do not leak from one run to the next, and that
 * registering scenes keeps the platform's network check. The first test fills the statics by
 * loading both scenes, calls Fresh.World again and compares them with launch values. xUnit builds
 * a new instance per test, so each gets its own temporary folder, and the shared collection keeps
 * these tests from running in parallel with others using the same statics.
 */
using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Platform.Settings;
using VanRoute.Scenes;
using VanRoute.Scenes.Gameplay;
using VanRoute.Scenes.Menu;
using VanRoute.Tests.Storage;

namespace VanRoute.Tests.Wiring;

/// <summary>What one run leaves in class-wide values is gone for the next: a new run starts from the launch values.</summary>
[Collection("Engine")]
public sealed class RunStaticsTests : IDisposable
{
    private readonly TempDataFolder _config = new();

    public void Dispose() => _config.Dispose();

    [Fact]
    public void A_new_run_forgets_the_scenes_settings_and_key_file_of_the_last_one()
    {
        var world = Fresh.World();
        // Must exist before the scenes load: 50 differs from the 100 expected after the reset, so
        // the two values cannot be confused.
        File.WriteAllText(_config.File(SettingsFile.FileName), """{ "trafficDensity": 50 }""");
        var settings = new LaunchSettings { DataDirectory = _config.Path, ConfigDirectory = _config.Path };
        GameScenes.Register(settings);
        world.LoadSceneNow(GameScenes.MainMenu);
        // Without this, the null check after the reset could pass on a scene that never loaded.
        Assert.NotNull(MainMenuScene.Last);
        world.LoadSceneNow("Gameplay");
        Assert.NotNull(GameplayScene.Current);
        Assert.Equal(50, PlayerPreferences.Current.TrafficDensity);

        // The returned world is dropped; only the call's effect on the statics matters.
        Fresh.World();

        Assert.Null(GameplayScene.Current);
        Assert.Null(MainMenuScene.Last);
        Assert.NotSame(settings, GameScenes.Settings);
        Assert.Null(GameScenes.PlayerSettings.FilePath);
        Assert.Equal(100, PlayerPreferences.Current.TrafficDensity);

        // The key file of the last run is no longer written when a binding changes.
        var before = File.ReadAllText(_config.File(SettingsFile.FileName));
        InputBindings.Set(GameAction.Horn, new ActionBinding(KeyCode.J, KeyCode.None, PadInput.None));
        // Comparing the whole text catches any change to the file's content.
        Assert.Equal(before, File.ReadAllText(_config.File(SettingsFile.FileName)));
    }

    [Fact]
    public void Registering_the_scenes_leaves_the_network_check_as_the_platform_set_it()
    {
        Fresh.World();
        var reachability = GamePlatform.Reachability;

        GameScenes.Register(new LaunchSettings { DataDirectory = _config.Path, ConfigDirectory = _config.Path, Offline = true });

        Assert.Same(reachability, GamePlatform.Reachability);
    }
}
