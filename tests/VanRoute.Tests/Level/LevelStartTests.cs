/*
 * Follows a level from scene load to the engine-start panel and on to the first driving controls.
 * The first four levels are represented by level 1 with its timed intro, while the fifth goes
 * straight to the panel, which makes it the quick route for tests that need only the engine start.
 * Engine_Powerup must wait for that panel, so tests step frames until it shows. Device memory and
 * the advert switches are set before the scene is built.
 */
using VanRoute.Engine;
using VanRoute.Game;

namespace VanRoute.Tests.Level;

/// <summary>From scene start to the engine-start panel: intro timing with and without adverts, the direct start, memory tiers.</summary>
[Collection("Engine")]
public sealed class LevelStartTests
{
    /// <summary>
    /// The default of 4096 MB falls in the highest memory tier. The tier itself applies only when
    /// its own switch is on, which adsOn brings about by setting every switch to 1.
    /// </summary>
    private static LevelRig Rig(int level = 0, int memory = 4096, bool adsOn = false, int van = 0)
    {
        var world = Fresh.World(deviceMemoryMb: memory);
        Van_Main.LevelNo = level;
        Van_Main.Van_Chose = van;
        if (adsOn)
        {
            LevelRig.AllAdsOn();
        }

        return new LevelRig(world).Build();
    }

    /// <summary>
    /// The totals include a start wait of 0.04 s: 0.04 + 2 + 15 + 3 = 20.04, and the interstitial's
    /// 2.5 s makes 22.54.
    /// </summary>
    [Theory]
    // Intro: 2 s to the instruction, 15 s to the notice, 3 s of notice, then (with the cut-scene interstitial) 2 + 0.5 s.
    // With adverts: the adaptive top banner at set-up, one interstitial at the intro's end.
    [InlineData(false, 20.04f, "")]
    [InlineData(true, 22.54f, "show3 interstitial")]
    public void The_intro_runs_its_waits_before_the_engine_start_panel(bool adsOn, float seconds, string adCalls)
    {
        var rig = Rig(adsOn: adsOn);
        var g = rig.Game;
        // One frame lets the controller start and fill in the level number; its 1/60 s is added
        // back to the measured time below.
        rig.World.Step(1f / 60f);
        Assert.Equal("1", g.ADSS.Level_Number!.Value);

        var toInstruction = rig.SecondsUntil(() => rig.Panels[0].ActiveSelf) + (1f / 60f);
        // Waits end only on a frame, so each one can overrun a little; four frames of slack cover
        // that here, five over the whole intro.
        Assert.InRange(toInstruction, 2.04f, 2.04f + (4f / 60f));
        Assert.True(g.SSCPUI.Skip!.ActiveSelf);
        Assert.True(g.LU.Telling_Instruction[0].ActiveSelf);
        Assert.True(g.LU.Levels[0].ActiveSelf);
        Assert.True(g.SSCPUI.First_Scene[0].ActiveSelf);
        Assert.True(rig.Van.ActiveSelf);
        Assert.False(rig.Camera.Enabled);
        Assert.True(g.Van_MSC.Music_System!.IsPlaying);
        Assert.True(g.Van_MSC.Game_M_On!.ActiveSelf);
        Assert.False(g.Van_MSC.Game_M_Off!.ActiveSelf);

        var rest = rig.SecondsUntil(() => g.SSCPUI.Engine_Startup!.ActiveSelf);
        Assert.InRange(toInstruction + rest, seconds, seconds + (5f / 60f));

        Assert.False(rig.Panels[0].ActiveSelf);
        Assert.False(g.SSCPUI.First_Scene[0].ActiveSelf);
        Assert.True(g.SSCPUI.First_Checkpoint[0].ActiveSelf);
        Assert.True(g.TP.Traffic!.ActiveSelf);
        Assert.True(g.TP.All_Traffic!.ActiveSelf);
        Assert.True(g.TP.Van_People[0].ActiveSelf);
        Assert.True(rig.Camera.Enabled);
        // The full intro leaves the chase camera at 21.5 and 5, unlike the skip, which sets 22 and
        // 6.
        Assert.Equal((21.5f, 5f), (rig.Chase.TPDistance, rig.Chase.TPHeight));
        Assert.Same(g.Midleparking[0].Transform, rig.Route.Destination);
        Assert.Equal(g.SSCPUI.First_Position[0].Transform.Position, rig.Van.Transform.Position);
        // The engine stays silent until Engine_Powerup raises this to 0.85.
        Assert.Equal(0f, rig.Kit.MaxEngineSoundVolume);

        // Joining the calls checks their order too, and that nothing else was asked of the ad
        // manager.
        Assert.Equal(adCalls, string.Join(' ', rig.Admob!.Calls));
    }

    [Fact]
    public void Before_the_switches_are_filled_every_placement_is_off_and_no_tier_applies()
    {
        // 2000 MB would fall in the lowest tier, yet the quality level stays at 3, a value none of
        // the tiers sets, because the tier switch is still off.
        var rig = Rig(memory: 2000);
        rig.FramesUntil(() => rig.Game.SSCPUI.Engine_Startup!.ActiveSelf);
        rig.Game.Engine_Powerup();
        Assert.Empty(rig.Admob!.Calls);
        Assert.Equal(3, QualitySettings.Level);
        Assert.Equal(150f, rig.Camera.FarClipPlane);
    }

    [Fact]
    public void The_fifth_level_starts_driving_three_frames_after_the_start_wait_without_an_intro()
    {
        var rig = Rig(level: 4);
        var g = rig.Game;

        // The scene starts on frame 1; its 0.04 s wait ends on frame 4; three frames later the panel is up.
        var frames = rig.FramesUntil(() => g.SSCPUI.Engine_Startup!.ActiveSelf);
        // At 60 frames a second 0.04 s is 2.4 frames, so the wait runs over three frames, from
        // frame 1 to frame 4. FramesUntil returns the number of steps made, here 7.
        Assert.Equal(4 + 3, frames);
        Assert.Equal("5", g.ADSS.Level_Number!.Value);
        Assert.False(g.SSCPUI.First_Scene[4].ActiveSelf);
        Assert.False(rig.Panels[0].ActiveSelf);
        Assert.True(g.SSCPUI.Van_All_Level!.ActiveSelf);
        Assert.True(g.LU.Levels[4].ActiveSelf);
        Assert.True(g.WS.Env!.ActiveSelf);
        Assert.True(g.SSCPUI.First_Checkpoint[4].ActiveSelf);
        Assert.True(rig.Camera.Enabled);
        Assert.Same(g.Midleparking[4].Transform, rig.Route.Destination);
        Assert.True(g.Van_MSC.Music_System!.Enabled);
        // The radio is enabled but silent; on this level it begins to play with Engine_Powerup.
        Assert.False(g.Van_MSC.Music_System.IsPlaying);
    }

    [Fact]
    public void The_engine_start_control_starts_the_radio_and_the_controls_and_the_second_one_closes_later()
    {
        var rig = Rig(level: 4, adsOn: true);
        var g = rig.Game;
        rig.FramesUntil(() => g.SSCPUI.Engine_Startup!.ActiveSelf);
        rig.Admob!.Calls.Clear();
        // Both banner switches go off only now, after set-up, so that starting the engine hides
        // banners and shows none.
        AdsRemoteCheck.GpTopAdoptiveBanner = 0;
        AdsRemoteCheck.GPInsideRBanner = 0;

        g.Engine_Powerup();
        Assert.Equal(["hide0", "hide1", "hide4"], rig.Admob.Calls);
        Assert.True(g.Power_Sound[1].IsPlaying);
        Assert.True(g.Van_MSC.Music_System!.IsPlaying);
        Assert.True(g.SSCPUI.RC_Control!.ActiveSelf);
        Assert.False(g.SSCPUI.Engine_Startup!.ActiveSelf);
        Assert.Equal(0.85f, rig.Kit.MaxEngineSoundVolume);

        // Puts the panel and controls back as they were before the start, so the effect of the
        // second control can be seen.
        g.SSCPUI.Engine_Startup.SetActive(true);
        g.SSCPUI.RC_Control.SetActive(false);
        g.S();
        var seconds = rig.SecondsUntil(() => !g.SSCPUI.Engine_Startup.ActiveSelf);
        Assert.InRange(seconds, 1.01f, 1.01f + (1.5f / 60f));
        Assert.True(g.SSCPUI.RC_Control.ActiveSelf);
    }

    /// <summary>
    /// The rows sit on the borders: 3000 MB is still the lowest tier and 3001 the middle one, which
    /// lasts up to 4095. Pedestrians and the longer far clip begin at 3001, the extra traffic only
    /// at 4096.
    /// </summary>
    [Theory]
    // memory, quality level, shadows, anti-aliasing, frame rate, pixel lights, mipmap limit, far clip, pedestrians, extra traffic
    [InlineData(3000, 0, ShadowQuality.Disable, 0, 30, 1, 2, 150f, false, false)]
    [InlineData(3001, 1, ShadowQuality.HardOnly, 2, 30, 1, 1, 250f, true, false)]
    [InlineData(4095, 1, ShadowQuality.HardOnly, 2, 30, 1, 1, 250f, true, false)]
    [InlineData(4096, 2, ShadowQuality.All, 4, 60, 2, 0, 250f, true, true)]
    public void Memory_decides_the_tier_the_far_clip_the_pedestrians_and_the_extra_traffic(
        int memory, int level, ShadowQuality shadows, int aa, int fps, int lights, int mip, float far, bool people, bool cover)
    {
        var world = Fresh.World(deviceMemoryMb: memory);
        Van_Main.LevelNo = 4;
        // Turns on the memory tiers alone, leaving the advert placements as they are.
        AdsRemoteCheck.Ad_1_Resolution = 1;
        var rig = new LevelRig(world).Build();
        rig.FramesUntil(() => rig.Game.SSCPUI.Engine_Startup!.ActiveSelf);
        rig.Game.Engine_Powerup();

        Assert.Equal(
            (level, shadows, aa, fps, lights, mip),
            (QualitySettings.Level, QualitySettings.Shadows, QualitySettings.AntiAliasing, Application.TargetFrameRate, QualitySettings.PixelLightCount, QualitySettings.GlobalTextureMipmapLimit));
        Assert.Equal(far, rig.Camera.FarClipPlane);
        Assert.Equal(people, rig.Game.TP.Van_People[4].ActiveSelf);
        Assert.Equal(cover, rig.Game.TP.Traffic_Cover!.ActiveSelf);
        // The message is expected in every row, the highest tier included, so it does not tell the
        // tiers apart.
        Assert.True(Log.Contains(LogLevel.Info, "Low Memory Warning Received"));
    }
}
