/*
 * Drives the snow level logic through a LevelRig, a small built level, instead of the full map.
 * Rig makes a fresh world, sets the level and builds; ToEngineStart then lets the intro run out,
 * and the tests call the button and door methods or push the van into trigger volumes. Results are
 * read from panels, render settings, the log, the saved keys and the recorded advert calls. The
 * level, the advert switches and the reachability are set before the rig is built.
 */
using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Tests.Level;

namespace VanRoute.Tests.Snow;

/// <summary>Where a snow level differs from a town level: memory thresholds, snow light, events, saved keys, controls.</summary>
[Collection("Engine")]
public sealed class SnowLevelTests
{
    /// <summary>
    /// A connection the test can switch; it starts out online.
    /// </summary>
    private sealed class Net : IReachability
    {
        public NetworkReachability Current { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    /// <summary>
    /// The level is zero-based, so level 2 logs as MmSnowLevel3. Memory and advert switches are
    /// fixed before Build, as the level reacts to them from its first frames.
    /// </summary>
    private static LevelRig Rig(int level = 0, int memory = 4096, bool adsOn = false, int lightListLength = 3)
    {
        var world = Fresh.World(deviceMemoryMb: memory);
        Van_Main.Snow_No = level;
        if (adsOn)
        {
            LevelRig.AllAdsOn();
        }

        return new LevelRig(world).Build(lightListLength: lightListLength, snow: true);
    }

    /// <summary>
    /// Enters the gates in list order, one after another, as the van would meet them on the route.
    /// </summary>
    private static void PassChain(LevelRig rig, List<Van_Checkpoint> chain)
    {
        foreach (var cp in chain)
        {
            rig.DriveInto(cp.GameObject);
        }
    }

    /// <summary>
    /// Waits for the panel, not for a fixed time, so a change in the intro's length doesn't break
    /// the tests that need a level ready to drive.
    /// </summary>
    private static void ToEngineStart(LevelRig rig) => rig.FramesUntil(() => rig.Snow.SSCPUI.Engine_Startup!.ActiveSelf);

    /// <summary>
    /// The rows sit on the edges: 2048 still counts as low memory and 2049 doesn't, while 4096 and
    /// 8192 already belong to the higher group.
    /// </summary>
    [Theory]
    // memory, far clip, level pedestrians, extra traffic, the further pedestrian group
    [InlineData(2048, 150f, false, false, false)]
    [InlineData(2049, 250f, true, false, false)]
    [InlineData(4096, 250f, true, true, false)]
    [InlineData(8191, 250f, true, true, false)]
    [InlineData(8192, 250f, true, true, true)]
    public void Memory_decides_the_far_clip_and_who_is_out_on_the_snow(int memory, float far, bool people, bool cover, bool morePeople)
    {
        var rig = Rig(level: 1, memory: memory);
        var g = rig.Snow;
        // One frame is enough: the memory is logged and the far clip set before the intro has got
        // anywhere.
        rig.World.Step(1f / 60f);
        Assert.True(Log.Contains(LogLevel.Info, "Total RAM: " + memory + " MB"));
        Assert.True(Log.Contains(LogLevel.Info, "Used Memory: "));
        Assert.Equal(far, rig.Camera.FarClipPlane);

        ToEngineStart(rig);
        // Pedestrians are out before the engine starts; the two traffic groups are checked after
        // Engine_Powerup, which also swaps the start panel for the driving controls and raises the
        // engine sound.
        Assert.Equal(people, g.TP.Van_People[1].ActiveSelf);
        g.Engine_Powerup();
        Assert.Equal(cover, g.TP.Traffic_Cover!.ActiveSelf);
        Assert.Equal(morePeople, g.TP.People!.ActiveSelf);
        Assert.True(g.SSCPUI.RC_Control!.ActiveSelf);
        Assert.False(g.SSCPUI.Engine_Startup!.ActiveSelf);
        Assert.Equal(0.85f, rig.Kit.MaxEngineSoundVolume);
    }

    [Theory]
    // With adverts the top banner goes up; without, the facade hears nothing.
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_level_starts_in_the_snow_light_and_plays_its_intro_with_adverts_on_or_off(bool adsOn, bool adCalls)
    {
        var rig = Rig(level: 3, adsOn: adsOn);
        var g = rig.Snow;
        rig.World.Step(1f / 60f);

        // All in the first frame: the snow light and road, the van at its start, the gameplay camera off.
        Assert.Equal("4", g.ADSS.Level_Number!.Value);
        Assert.Same(g.WS.World_Material_Snow, RenderSettings.Skybox);
        Assert.Equal(new Color(0.8f, 0.8f, 0.8f, 1f), RenderSettings.AmbientLight);
        Assert.Equal(0.24f, RenderSettings.ReflectionIntensity);
        Assert.Equal(0.8f, g.WS.Env_Light!.Intensity);
        Assert.True(g.WS.Snow_Road_T!.ActiveSelf);
        Assert.True(g.WS.Main_Environment!.ActiveSelf);
        Assert.True(g.WS.Snow_Set!.ActiveSelf);
        Assert.True(g.LU.UI_Button[3].GameObject.ActiveSelf);
        Assert.True(!g.LU.UI_Button[2].GameObject.ActiveSelf);
        Assert.True(g.TP.All_Traffic!.ActiveSelf);
        Assert.True(g.SSCPUI.Van_Sound!.ActiveSelf);
        Assert.True(rig.Van.ActiveSelf);
        Assert.Equal(g.SSCPUI.First_Position[3].Transform.Position, rig.Van.Transform.Position);
        Assert.False(rig.Camera.Enabled);
        // The engine is silent through the intro; Engine_Powerup later brings this volume to 0.85.
        Assert.Equal(0f, rig.Kit.MaxEngineSoundVolume);

        // The intro plays to the engine-start panel, which comes with the camera reset.
        ToEngineStart(rig);
        Assert.True(rig.Camera.Enabled);
        Assert.Equal((21.5f, 5f), (rig.Chase.TPDistance, rig.Chase.TPHeight));
        Assert.True(g.SSCPUI.First_Checkpoint[3].ActiveSelf);
        // The first goal is the middle stop, not the finish.
        Assert.Same(g.Midleparking[3].Transform, rig.Route.Destination);
        // Both checks are needed: without adverts there must be no call at all, not merely no
        // show3.
        Assert.Equal(adCalls, rig.Admob!.Calls.Count > 0);
        Assert.Equal(adCalls, rig.Admob.Calls.Contains("show3"));
    }

    /// <summary>
    /// The numbers are indexes into rig.Pictures. With three lights the presses show 1, 0, 0 and
    /// with four 1, 3, 0; six presses cover the cycle twice, which proves that it wraps round.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 1, 0, 0, 1, 0, 0 })]
    [InlineData(4, new[] { 1, 3, 0, 1, 3, 0 })]
    public void The_headlight_button_steps_through_its_pictures(int length, int[] shown)
    {
        var rig = Rig(lightListLength: length);
        var g = rig.Snow;
        var seen = new List<int>();
        foreach (var _ in shown)
        {
            g.On_Lght_Button_Click();
            seen.Add(Array.IndexOf(rig.Pictures, Level_Flow.ShownSprite(g.MIHWC.Light_Button)));
        }

        Assert.Equal(shown, seen);
    }

    [Fact]
    public void Pause_resume_and_home_log_snow_events_and_home_keeps_the_banners()
    {
        var rig = Rig(level: 2, adsOn: true);
        var g = rig.Snow;
        ToEngineStart(rig);
        g.Engine_Powerup();
        // The intro has already put up a banner, so the list is emptied to leave just the calls
        // that Pause makes.
        rig.Admob!.Calls.Clear();

        g.Pause();
        Assert.True(Log.Contains(LogLevel.Info, "Event Logged: MmSnowLevel3Pause"));
        Assert.True(rig.Panels[1].ActiveSelf);
        Assert.True(rig.Body.IsKinematic);
        Assert.False(g.SSCPUI.RC_Control!.ActiveSelf);
        Assert.Equal(0f, AudioListener.Volume);
        Assert.Equal(["show3"], rig.Admob.Calls);
        // Resume must undo each effect of the pause: the panel goes, the body moves freely again
        // and the controls return.
        g.Resume();
        Assert.True(Log.Contains(LogLevel.Info, "Event Logged: MmSnowLevel3Resume"));
        Assert.True(!rig.Panels[1].ActiveSelf);
        Assert.False(rig.Body.IsKinematic);
        Assert.True(g.SSCPUI.RC_Control.ActiveSelf);

        rig.Admob.Calls.Clear();
        g.Home();
        Assert.True(Log.Contains(LogLevel.Info, "Event Logged: MmSnowLevel3Home"));
        // Home itself makes no advert call, so the banners stay as they are; the interstitial
        // comes later, on the way to the menu.
        Assert.Empty(rig.Admob.Calls);
        rig.FramesUntil(() => SceneManager.ActiveScene.Name == "MainMenu");
        Assert.Equal(["interstitial"], rig.Admob.Calls);
        Assert.Equal(2, Van_Main.Snow_No);
    }

    [Fact]
    public void Completing_a_snow_level_saves_it_under_Snow_Mode_only_and_the_menu_opens_the_next()
    {
        var rig = Rig(level: 0);
        var g = rig.Snow;
        ToEngineStart(rig);
        g.Engine_Powerup();
        // Set after the engine start so that the sum below begins from a known 10: six gates at 40
        // and 600 for the finish make 850.
        Prefs.SetInt("Bus_Coins", 10);
        PassChain(rig, rig.FirstChain[0]);
        rig.DriveInto(rig.MidVolumes[0]);
        // The middle stop fades through a black screen; the door is used once that has gone,
        // within 120 frames.
        rig.FramesUntil(() => !g.SSCPUI.Black_Screen!.ActiveSelf, 120);
        // Opening the door starts the boarding, and the second chain of gates appears when it
        // ends.
        rig.SnowHandlers[0].Door_On_Middel();
        rig.FramesUntil(() => g.SSCPUI.Second_Checkpoint[0].ActiveSelf);
        PassChain(rig, rig.SecondChain[0]);
        rig.DriveInto(rig.FinishVolumes[0]);
        Assert.Equal(10 + (6 * 40) + 600, rig.Coins);
        // The van is held still at the finish, and the end door is opened after it has been let
        // go.
        rig.FramesUntil(() => !rig.Body.IsKinematic);

        // Taken just before the door opens, so the later check proves that completing the level
        // writes the store exactly once.
        var flushes = rig.Store.Flushes;
        rig.SnowHandlers[0].Door_On_End();
        Assert.Equal(1, Prefs.GetInt("Snow_Mode0"));
        Assert.True(Log.Contains(LogLevel.Info, "Event Logged: MmSnowLevel1Complete"));
        for (var i = 0; i < 5; i++)
        {
            Assert.False(Prefs.HasKey("City_Mode" + i));
        }

        Assert.Same(g.WS.World_Material_Snow, RenderSettings.Skybox);
        rig.FramesUntil(() => rig.Panels[2].ActiveSelf, 60 * 30);
        Assert.Equal(flushes + 1, rig.Store.Flushes);

        // The menu's snow list: the first level marked done, the second open, the rest still locked.
        var menu = new Menu.MenuRig(rig.World);
        // The menu has to read the keys this level saved, so the rig's store is set after MenuRig
        // is made and before Open.
        Prefs.Store = rig.Store;
        menu.Open();
        var list = menu.Menu.MA.Snow_B;
        Assert.True(list[0].Interactable);
        Assert.True(list[1].Interactable);
        Assert.False(list[2].Interactable);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_snow_skip_goes_through_the_connectivity_gate(bool online)
    {
        var world = Fresh.World();
        // Set before the rig is built, so the gate finds the chosen connection state from the
        // start.
        GamePlatform.Reachability = new Net { Current = online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable };
        Van_Main.Snow_No = 1;
        var rig = new LevelRig(world).Build(snow: true);
        var g = rig.Snow;
        rig.FramesUntil(() => g.SSCPUI.Skip!.ActiveSelf);
        // Switched on by hand so that the last check has something to lose: a skip that hid the
        // button would fail there.
        g.Fastbtn!.SetActive(true);

        rig.Gate.Skip_Snow_Ad();
        // Offline the gate shows its panel and the intro isn't skipped; online the skip lands on
        // the engine-start panel with the first gates out.
        Assert.Equal(!online, rig.Gate.No_Internet_Panel!.ActiveSelf);
        Assert.Equal(online, g.SSCPUI.Engine_Startup!.ActiveSelf);
        Assert.Equal(online, g.SSCPUI.First_Checkpoint[1].ActiveSelf);

        // The snow skip leaves the fast-forward button as it was.
        Assert.True(g.Fastbtn.ActiveSelf);
    }
}
