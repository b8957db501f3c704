using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Platform.Vehicle;
using VanRoute.Scenes.Gameplay;
using static VanRoute.Tests.AutopilotRun;

namespace VanRoute.Tests.Level;

/// <summary>City level 1 driven with the arrow keys, as a person would, into what lines its first street.</summary>
[Collection("Engine")]
public sealed class HandDrivingTests
{
    /// <summary>Level 1 with the engine started and the van rolling; the keys are the player's from here on.</summary>
    private static (World World, VanController Van) Drive()
    {
        var world = Fresh.World(deviceMemoryMb: 8192);
        Van_Main.LevelNo = 0;
        SceneManager.Register(2, "MainMenu", _ => { });
        SceneManager.Register(3, "Gameplay", GameplayScene.Build);
        world.LoadSceneNow(3);
        var pilot = new GameplayAutopilot { UseKeys = true };
        var o = GameplayScene.Current!;
        Assert.True(Run(world, pilot, () => o.Game.SSCPUI.Engine_Startup!.ActiveSelf, 30f));
        Run(world, pilot, () => false, 1f);
        var van = o.World.Vans[Van_Main.Van_Chose].Controller;
        van.ExternalInput = false;
        return (world, van);
    }

    // Right turns into the south pavement of the first street at about 40 km/h: onto a lamp post at the kerb, into
    // the first shop fronts at a steep angle, into the next block almost square on.
    [Theory]
    [InlineData(1.5f, 0.4f)]
    [InlineData(1.5f, 1.0f)]
    [InlineData(3f, 1.5f)]
    public void Steered_into_the_pavement_at_speed_the_van_climbs_it_and_never_sticks_with_the_throttle_held(float steerAt, float steerFor)
    {
        var (world, van) = Drive();
        var stood = 0;
        var longestStand = 0;
        var highest = 0f;
        // Four seconds on from the turn, along the shop fronts. (At the corner a signal pole stands 1.35 m out from
        // the last shop: a van kept against the fronts meets it square on and has to back off and steer round.)
        var frames = (int)((steerAt + steerFor + 4f) * 60f);
        for (var f = 0; f < frames; f++)
        {
            var t = f / 60f;
            Input.BeginFrame();
            Input.SetKey(KeyCode.UpArrow, t > steerAt || van.ForwardSpeed * 3.6f < 40f);
            Input.SetKey(KeyCode.RightArrow, t > steerAt && t < steerAt + steerFor);
            world.Step(1f / 60f);
            highest = MathF.Max(highest, van.Lift);
            if (t > steerAt + steerFor)
            {
                stood = van.GroundSpeedKmh < 3f ? stood + 1 : 0;
                longestStand = Math.Max(longestStand, stood);
            }
        }

        Assert.True(highest > 0.1f, "the van went up onto the pavement");
        Assert.True(longestStand < 45, $"with Up held the van stood still for {longestStand / 60f:0.0} s at {van.Transform.Position}");
    }
}
