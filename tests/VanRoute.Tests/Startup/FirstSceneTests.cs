using VanRoute.Game;
using VanRoute.Host;
using VanRoute.Scenes;
using VanRoute.Scenes.Startup;
using VanRoute.Tests.Storage;

namespace VanRoute.Tests.Startup;

/// <summary>
/// The scene a launch starts in: straight into a level the splash only starts the services (its screen would be torn
/// down before a frame of it is drawn), and the splash is whole again the next time it is built.
/// </summary>
[Collection("Engine")]
public sealed class FirstSceneTests : IDisposable
{
    private readonly TempDataFolder _data = new();

    public void Dispose() => _data.Dispose();

    [Theory]
    [InlineData(null, null, "Splash", true)]
    [InlineData(2, null, "Gameplay", false)]
    [InlineData(null, 1, "Snow_Gameplay", false)]
    public void A_launch_builds_the_splash_screen_only_when_it_is_shown(int? level, int? snowLevel, string scene, bool splashBuilt)
    {
        var world = Fresh.World();
        var options = new HostOptions { DataDirectory = _data.Path, ConfigDirectory = _data.Path, Offline = true, Headless = true, StartLevel = level, StartSnowLevel = snowLevel };
        GameScenes.Register(HostServices.LaunchFor(options));

        GameHost.LoadFirstScene(world, options);

        Assert.Equal(scene, world.ActiveScene.Name);
        Assert.Equal(splashBuilt, SplashScene.Last is not null);
        Assert.NotNull(AdsController.Instance);
        Assert.False(SplashScene.ServicesOnlyNextBuild);

        // The splash built later in the run has its screen.
        world.LoadSceneNow(GameScenes.Splash);
        Assert.NotNull(SplashScene.Last);
    }
}
