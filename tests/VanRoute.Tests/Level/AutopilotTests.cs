/*
 * Plays whole levels of the real scene and checks the milestones on the way: engine start, middle
 * stop, boarding, level-complete panel, and what follows it. Start prepares the saved weather and
 * the level before loading the scene, and AutopilotRun.Run then steps the world with the pilot
 * until a condition holds or the given seconds run out. The steps build on one another, because
 * each Run continues from where the last one left the world.
 */
using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Scenes.Gameplay;
using static VanRoute.Tests.AutopilotRun;

namespace VanRoute.Tests.Level;

/// <summary>The real "Gameplay" scene played headless by the autopilot, from the intro to the level-complete panel.</summary>
[Collection("Engine")]
public sealed class AutopilotTests
{
    /// <summary>
    /// The order matters: weather, level and both scene registrations must be in place before
    /// LoadSceneNow builds the scene. MainMenu is registered with an empty builder because the
    /// tests need only its name as a destination.
    /// </summary>
    private static (World World, GameplayAutopilot Pilot) Start(int level, int weather, bool keys = false)
    {
        var world = Fresh.World(deviceMemoryMb: 8192);
        Prefs.SetInt("Weather_Setting", weather);
        Van_Main.LevelNo = level;
        SceneManager.Register(2, "MainMenu", _ => { });
        SceneManager.Register(3, "Gameplay", GameplayScene.Build);
        world.LoadSceneNow(3);
        return (world, new GameplayAutopilot { UseKeys = keys });
    }

    // Steering the van directly, and holding only the keys a person at the keyboard would.
    [Theory]
    [InlineData(0, 1, false, "Gameplay")]
    [InlineData(1, 0, false, "Gameplay")]
    [InlineData(2, 2, false, "Gameplay")]
    [InlineData(3, 3, false, "Gameplay")]
    [InlineData(4, 1, false, "MainMenu")]
    [InlineData(0, 0, true, "Gameplay")]
    [InlineData(1, 2, true, "Gameplay")]
    [InlineData(2, 1, true, "Gameplay")]
    [InlineData(3, 0, true, "Gameplay")]
    [InlineData(4, 3, true, "MainMenu")]
    public void The_autopilot_plays_each_level_from_the_intro_to_the_level_complete_panel_and_goes_on(int level, int weather, bool keys, string sceneAfter)
    {
        var (world, pilot) = Start(level, weather, keys);
        // Kept for the whole test: once the next scene has been built, GameplayScene.Current is
        // another object, and that difference is how the end of this level is noticed.
        var o = GameplayScene.Current!;
        var g = o.Game;
        var firstGates = o.World.First_Checkpoints[level].Length;
        var secondGates = o.World.Second_Checkpoints[level].Length;
        // The coin sums below multiply these counts, so a level without gates would satisfy them
        // trivially.
        Assert.True(firstGates >= 3);
        Assert.True(secondGates >= 3);

        Assert.True(Run(world, pilot, () => g.SSCPUI.Engine_Startup!.ActiveSelf, 30f), "the intro ends with the engine-start panel");
        Assert.Equal(weather == 3, g.SS.Is_Lightning_Active);

        // The town's traffic drives, with its headlights on in the night and the storm.
        var cars = o.World.Traffic_Set!.Cars.Where(c => c.GameObject.ActiveInHierarchy).ToList();
        // Assert.All passes on an empty list, so the count has to be checked first.
        Assert.True(cars.Count >= 30);
        Assert.All(cars, c => Assert.Equal(weather is 2 or 3, c.carLights![1]!.ActiveSelf));
        Assert.True(Run(world, pilot, () => o.MiddleDoor!.GameObject.ActiveInHierarchy, 240f), "the van reaches the middle stop: " + pilot.Phase);
        // Each gate pays 40 coins, so three gates make 120. This is an absolute total and holds
        // only if Bus_Coins starts at zero.
        Assert.Equal(firstGates * 40, Prefs.GetInt("Bus_Coins"));
        Assert.True(g.Van_ISME.Idle_People[level].ActiveSelf);
        Assert.True(Run(world, pilot, () => g.SSCPUI.Second_Checkpoint[level].ActiveSelf && g.SSCPUI.RC_Control!.ActiveSelf, 40f), "boarding ends");
        Assert.True(g.Van_ISME.Van_1_Sit[level].ActiveSelf);
        Assert.True(Run(world, pilot, () => g.LU.UI_Panel[2].ActiveSelf, 300f), "the level completes: " + pilot.Phase);

        // The gates of both legs plus 600 for finishing: with three and three that is 240 + 600 =
        // 840, and the continue bonus later makes it 1340.
        var coins = ((firstGates + secondGates) * 40) + 600;
        Assert.Equal(coins, Prefs.GetInt("Bus_Coins"));
        // The saved key uses the zero-based level and the log event the one-based number, so level
        // 2 gives "City_Mode2" and "MmCityLevel3Complete".
        Assert.Equal(1, Prefs.GetInt("City_Mode" + level));
        Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), g.Van_MSC.Total_Reward!.Value);
        Assert.True(Log.Contains(LogLevel.Info, "Event Logged: MmCityLevel" + (level + 1) + "Complete"));

        Assert.Equal(!keys, o.World.Vans[Van_Main.Van_Chose].Controller.ExternalInput);

        // Next, after the panel has stood two seconds: the continue bonus, then the next level or, after the fifth, the menu.
        pilot.PressNext = true;
        // Here the run must time out: 1.8 s is just under the two seconds the panel stands, so a
        // press that took effect at once would end it early and fail.
        Assert.False(Run(world, pilot, () => GameplayScene.Current != o || !g.LU.UI_Panel[2].ActiveSelf, 1.8f), "the level-complete panel stands");
        Assert.True(Run(world, pilot, () => SceneManager.ActiveScene.Name == "MainMenu" || GameplayScene.Current != o, 5f));
        Assert.Equal(coins + 500, Prefs.GetInt("Bus_Coins"));
        Assert.Equal(sceneAfter, SceneManager.ActiveScene.Name);
        // The level number stops at 4, the last one, so finishing the fifth level leaves it there
        // while the scene changes to the menu.
        Assert.Equal(Math.Min(level + 1, 4), Van_Main.LevelNo);
    }
}
