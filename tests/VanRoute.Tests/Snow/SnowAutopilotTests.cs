/*
 * Plays each of the five snow levels from start to finish with a GameplayAutopilot and checks what
 * a player would end up with: coins, saved progress, logged events, sky and the scene that
 * follows. Start builds the scene for a level, and Run then steps world and pilot until a
 * condition holds or its time limit is over. The stages must come in order, since each wait begins
 * where the one before it ended.
 */
using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Scenes.Gameplay;
using static VanRoute.Tests.AutopilotRun;
using VanRoute.Scenes.Snow;

namespace VanRoute.Tests.Snow;

/// <summary>The real "Snow_Gameplay" scene played headless by the autopilot, from the intro to the next level.</summary>
[Collection("Engine")]
public sealed class SnowAutopilotTests
{
    /// <summary>
    /// Snow_No is set before the load because the scene takes its level from this static. The menu
    /// is registered as an empty scene, enough for the last level to have somewhere to go.
    /// </summary>
    private static (World World, GameplayAutopilot Pilot) Start(int level, int memoryMb = 8192)
    {
        var world = Fresh.World(deviceMemoryMb: memoryMb);
        Van_Main.Snow_No = level;
        SceneManager.Register(2, "MainMenu", _ => { });
        SceneManager.Register(4, "Snow_Gameplay", SnowGameplayScene.Build);
        world.LoadSceneNow(4);
        return (world, new GameplayAutopilot());
    }

    [Theory]
    // The third level is the night one; after the fifth the menu opens.
    [InlineData(0, false, "MmSnowLevel2Enter")]
    [InlineData(1, false, "MmSnowLevel3Enter")]
    [InlineData(2, true, "MmSnowLevel4Enter")]
    [InlineData(3, false, "MmSnowLevel5Enter")]
    [InlineData(4, false, null)]
    public void The_autopilot_plays_each_snow_level_to_its_end_and_goes_on(int level, bool night, string? nextEnter)
    {
        var (world, pilot) = Start(level);
        var o = GameplayScene.Current!;
        var g = (Snow_Game)o.Flow;
        // Gate counts come from the built map, so the coin sums below still hold when a route
        // gains or loses a gate.
        var firstGates = o.World.First_Checkpoints[level].Length;
        var secondGates = o.World.Second_Checkpoints[level].Length;
        Assert.True(firstGates >= 3);
        Assert.True(secondGates >= 3);

        Assert.True(Run(world, pilot, () => g.SSCPUI.Engine_Startup!.ActiveSelf, 30f), "the intro ends with the engine-start panel");
        Assert.True(Run(world, pilot, () => o.MiddleDoor!.GameObject.ActiveInHierarchy, 240f), "the van reaches the middle stop: " + pilot.Phase + " at " + o.World.Player[Van_Main.Van_Chose].Transform.Position);
        Assert.Equal(firstGates * 40, Prefs.GetInt("Bus_Coins"));
        Assert.True(Run(world, pilot, () => g.SSCPUI.Second_Checkpoint[level].ActiveSelf && g.SSCPUI.RC_Control!.ActiveSelf, 40f), "boarding ends");
        Assert.True(Run(world, pilot, () => g.LU.UI_Panel[2].ActiveSelf, 300f), "the level completes: " + pilot.Phase + " at " + o.World.Player[Van_Main.Van_Chose].Transform.Position);

        // Each gate pays 40 and the finish 600: with 3 gates in each half that is 240 + 600 = 840.
        var coins = ((firstGates + secondGates) * 40) + 600;
        Assert.Equal(coins, Prefs.GetInt("Bus_Coins"));
        Assert.Equal(1, Prefs.GetInt("Snow_Mode" + level));
        Assert.False(Prefs.HasKey("City_Mode" + level));
        Assert.True(Log.Contains(LogLevel.Info, "Event Logged: MmSnowLevel" + (level + 1) + "Complete"));
        Assert.Same(night ? g.WS.World_Material_Night : g.WS.World_Material_Snow, RenderSettings.Skybox);

        // Going on is held back until here, so the coins and keys above are read before the next
        // scene loads.
        pilot.PressNext = true;
        // The next level has the same scene name, so a change of the GameplayScene object is what
        // shows that it was loaded.
        Assert.True(Run(world, pilot, () => SceneManager.ActiveScene.Name == "MainMenu" || GameplayScene.Current != o, 5f));
        // Moving on pays another 500, on top of the level's own reward.
        Assert.Equal(coins + 500, Prefs.GetInt("Bus_Coins"));
        Assert.Equal(nextEnter is null ? "MainMenu" : "Snow_Gameplay", SceneManager.ActiveScene.Name);
        // The level index stops at 4: after the fifth level it stays there and the menu opens. The
        // town's LevelNo must not move.
        Assert.Equal(Math.Min(level + 1, 4), Van_Main.Snow_No);
        Assert.Equal(0, Van_Main.LevelNo);
        if (nextEnter is not null)
        {
            Assert.True(Log.Contains(LogLevel.Info, "Event Logged: " + nextEnter));
        }
    }
}
