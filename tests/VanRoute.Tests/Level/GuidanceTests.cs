/*
 * Drives the town level with the autopilot until the van is rolling, then checks where the
 * guidance chevrons lie and how the guidance key switches them. The settings file sits in a
 * temporary folder, so the saved choice can be read back after the key press. The steps build on
 * each other: the van must be moving before the chevrons are measured, and they must be off before
 * the rebound key can bring them back.
 */
using System.Numerics;
using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Platform.Settings;
using VanRoute.Scenes.Gameplay;
using VanRoute.Tests.Storage;

namespace VanRoute.Tests.Level;

/// <summary>The lit path on the road ahead of the van.</summary>
[Collection("Engine")]
public sealed class GuidanceTests
{
    [Fact]
    public void The_chevrons_lie_ahead_of_the_van_on_its_way_while_it_drives_and_the_guidance_key_switches_them_off_for_good()
    {
        using var folder = new TempDataFolder();
        var world = Fresh.World(deviceMemoryMb: 8192);
        Van_Main.LevelNo = 0;
        SceneManager.Register(3, "Gameplay", GameplayScene.Build);
        world.LoadSceneNow(3);
        var o = GameplayScene.Current!;
        var guidance = o.Guidance!;
        // Has to come before the first key press, because the switch is later read back from this
        // folder.
        guidance.Settings = SettingsFile.Open(folder.Path);
        var pilot = new GameplayAutopilot { SkipIntro = true };
        var van = o.World.Vans[Van_Main.Van_Chose];

        var before = 0;
        // Gives up after 1800 steps of 1/30 s, which is 60 s of game time.
        for (var i = 0; i < 30 * 60 && van.Controller.SpeedKmh < 20f; i++)
        {
            // Counts the frames in which a chevron shows while the driving controls are still
            // hidden; the total must stay zero.
            before += guidance.Chevrons.Any(c => c.ActiveSelf) && !o.Flow.Scenes.RC_Control!.ActiveSelf ? 1 : 0;
            pilot.BeforeFrame();
            world.Step(1f / 30f);
        }

        Assert.Equal(0, before);
        Assert.True(van.Controller.SpeedKmh >= 20f, "the van drives off");
        var first = guidance.Chevrons[0];
        Assert.True(first.ActiveSelf);
        var to = first.Transform.Position - van.Root.Transform.Position;
        Assert.InRange(to.Length(), 8f, 20f);
        Assert.True(Vector3.Dot(Vector3.Normalize(to), van.Root.Transform.Forward) > 0.7f, "the first chevron lies ahead");

        Input.BeginFrame();
        Input.SetKey(KeyCode.G, true);
        world.Step(1f / 30f);
        Input.BeginFrame();
        Input.SetKey(KeyCode.G, false);
        world.Step(1f / 30f);
        Assert.All(guidance.Chevrons, c => Assert.False(c.ActiveSelf));
        // The fallback passed is true, so false can only come from the saved file.
        Assert.False(SettingsFile.Open(folder.Path).GetBool(GuidanceArrows.SettingKey, true));

        // Rebound like every other action: G then does nothing, the new key switches them back on.
        InputBindings.BindKey(GameAction.Guidance, KeyCode.J);
        void Press(KeyCode key)
        {
            Input.BeginFrame();
            Input.SetKey(key, true);
            world.Step(1f / 30f);
            Input.BeginFrame();
            Input.SetKey(key, false);
            world.Step(1f / 30f);
        }

        Press(KeyCode.G);
        Assert.False(guidance.On);
        Press(KeyCode.J);
        Assert.True(guidance.On);
        Assert.Contains(guidance.Chevrons, c => c.ActiveSelf);
    }
}
