using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Scenes.Gameplay;

namespace VanRoute.Tests.Level;

/// <summary>The real "Gameplay" scene played headless by the autopilot, from the intro to the level-complete panel.</summary>
[Collection("Engine")]
public sealed class AutopilotTests
{
    private static (World World, GameplayAutopilot Pilot) Start(int level, int weather)
    {
        var world = Fresh.World(deviceMemoryMb: 8192);
        Prefs.SetInt("Weather_Setting", weather);
        Van_Main.LevelNo = level;
        SceneManager.Register(2, "MainMenu", _ => { });
        SceneManager.Register(3, "Gameplay", GameplayScene.Build);
        world.LoadSceneNow(3);
        return (world, new GameplayAutopilot());
    }

    private static bool Run(World world, GameplayAutopilot pilot, Func<bool> done, float seconds)
    {
        var frames = (int)(seconds * 30f);
        for (var i = 0; i < frames; i++)
        {
            if (done())
            {
                return true;
            }

            pilot.BeforeFrame();
            world.Step(1f / 30f);
        }

        return done();
    }

    [Fact]
    public void The_autopilot_plays_the_first_level_from_the_intro_to_the_level_complete_panel()
    {
        var (world, pilot) = Start(level: 0, weather: 1);
        var o = GameplayScene.Current!;
        var g = o.Game;
        var firstGates = o.World.First_Checkpoints[0].Length;
        var secondGates = o.World.Second_Checkpoints[0].Length;

        Assert.True(Run(world, pilot, () => g.SSCPUI.Engine_Startup!.ActiveSelf, 30f), "the intro ends with the engine-start panel");
        Assert.True(Run(world, pilot, () => o.MiddleDoor!.GameObject.ActiveInHierarchy, 240f), "the van reaches the middle stop: " + pilot.Phase);
        Assert.Equal(firstGates * 40, Prefs.GetInt("Bus_Coins"));
        Assert.True(Run(world, pilot, () => g.SSCPUI.Second_Checkpoint[0].ActiveSelf && g.SSCPUI.RC_Control!.ActiveSelf, 40f), "boarding ends");
        Assert.True(Run(world, pilot, () => g.LU.UI_Panel[2].ActiveSelf, 300f), "the level completes: " + pilot.Phase);

        Assert.Equal(((firstGates + secondGates) * 40) + 600, Prefs.GetInt("Bus_Coins"));
        Assert.Equal(1, Prefs.GetInt("City_Mode0"));
        Assert.Equal(Prefs.GetInt("Bus_Coins").ToString(System.Globalization.CultureInfo.InvariantCulture), g.Van_MSC.Total_Reward!.Value);
        Assert.True(Log.Contains(LogLevel.Info, "Event Logged: MmCityLevel1Complete"));

        // Next: the continue bonus and the second level.
        pilot.PressNext = true;
        Assert.True(Run(world, pilot, () => Van_Main.LevelNo == 1 && GameplayScene.Current != o, 5f));
        Assert.True(Log.Contains(LogLevel.Info, "Event Logged: MmCityLevel2Enter"));
    }
}
