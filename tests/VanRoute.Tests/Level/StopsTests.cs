/*
 * Checks what happens as the van reaches the volumes along a level's route. Driving sets the
 * static level and van numbers, builds the level through LevelRig, waits for the engine prompt and
 * starts the engine, so a test begins with a van ready to drive. A test then calls DriveInto on a
 * checkpoint or stop volume, presses the door method on the handler that belongs to the chosen
 * van, and waits in simulated time with SecondsUntil or FramesUntil until the next state shows.
 */
using VanRoute.Engine;
using VanRoute.Game;

namespace VanRoute.Tests.Level;

/// <summary>The two legs: checkpoints, the middle stop, boarding, the end stop, alighting and level complete.</summary>
[Collection("Engine")]
public sealed class StopsTests
{
    /// <summary>
    /// Level and van are indices from 0, so the default level 4 is the fifth one. Both must be set
    /// before Build. The advert calls are cleared last, so a test that compares the whole call list
    /// sees only what its own steps caused.
    /// </summary>
    private static LevelRig Driving(int van = 0, bool adsOn = false, int level = 4)
    {
        var world = Fresh.World();
        Van_Main.LevelNo = level;
        Van_Main.Van_Chose = van;
        if (adsOn)
        {
            LevelRig.AllAdsOn();
        }

        var rig = new LevelRig(world).Build();
        rig.FramesUntil(() => rig.Game.SSCPUI.Engine_Startup!.ActiveSelf);
        rig.Game.Engine_Powerup();
        rig.Admob!.Calls.Clear();
        return rig;
    }

    /// <summary>
    /// Passes the checkpoints in list order. The order matters: a checkpoint has to be active
    /// before the van enters it, and it is shown only once the one before it has been passed.
    /// </summary>
    private static void PassChain(LevelRig rig, List<Van_Checkpoint> chain)
    {
        foreach (var cp in chain)
        {
            Assert.True(cp.GameObject.ActiveSelf);
            rig.DriveInto(cp.GameObject);
            Assert.False(cp.GameObject.ActiveSelf);
        }
    }

    [Fact]
    public void A_whole_level_pays_the_checkpoints_and_the_finish_and_marks_the_level_complete()
    {
        var rig = Driving(level: 0);
        var g = rig.Game;
        Prefs.SetInt("Bus_Coins", 100);
        var level = 0;

        // First leg: each checkpoint pays 40 and shows the next one.
        PassChain(rig, rig.FirstChain[level]);
        Assert.Equal(100 + 120, rig.Coins);
        // The checkpoints are hidden by now, hence includeInactive. Three plays counted on the
        // first one's sound mean that the chain shares a single sound.
        Assert.Equal(3, g.SSCPUI.First_Checkpoint[level].GetComponentInChildren<Van_Checkpoint>(includeInactive: true)!.Checkpoint_Sound!.PlayCount);

        // The middle stop: traffic off, van frozen at the stop's pose behind the black cut, door button up.
        var mid = rig.MidVolumes[level];
        rig.DriveInto(mid);
        Assert.False(g.TP.Traffic!.ActiveSelf);
        Assert.True(rig.Body.IsKinematic);
        Assert.False(g.SSCPUI.First_Checkpoint[level].ActiveSelf);
        Assert.True(g.SSCPUI.Black_Screen!.ActiveSelf);
        Assert.Equal(g.SSCPUI.Second_Position[level].Transform.Position, rig.Van.Transform.Position);
        Assert.False(g.SSCPUI.RC_Control!.ActiveSelf);
        var handler = rig.Handlers[0];
        Assert.True(handler.Main_Door_Panel!.ActiveSelf);
        Assert.True(handler.Middel_Door!.ActiveSelf);
        // One entry uses up the stop volume, unlike the restart volume, which stays in the scene.
        Assert.True(mid.IsDestroyed);

        // After 1 s the body is released and held by damping 10; the black cut lifts at 1.5 s.
        var release = rig.SecondsUntil(() => !rig.Body.IsKinematic);
        Assert.InRange(release, 0.98f, 1.02f);
        Assert.Equal(10f, rig.Body.LinearDamping);
        Assert.True(g.SSCPUI.Black_Screen.ActiveSelf);
        rig.FramesUntil(() => !g.SSCPUI.Black_Screen.ActiveSelf, 40);

        // Boarding: 17 s of passengers walking in, 3 s of notice, then the second leg.
        handler.Door_On_Middel();
        Assert.True(handler.Door!.GetBool("Door_Open"));
        Assert.False(handler.Main_Door_Panel.ActiveSelf || handler.Middel_Door.ActiveSelf);
        Assert.True(g.Van_ISME.Middle_Car_1[level].ActiveSelf);
        Assert.True(g.fastbtn!.ActiveSelf);
        Assert.Equal(0.2f, g.Van_MSC.Music_System!.Volume);
        var boarding = rig.SecondsUntil(() => g.SSCPUI.Second_Checkpoint[level].ActiveSelf);
        Assert.InRange(boarding, 20f, 20.05f);
        Assert.True(g.Van_ISME.Van_1_Sit[level].ActiveSelf);
        Assert.False(g.Van_ISME.Middle_Car_1[level].ActiveSelf || g.Van_ISME.Idle_People[level].ActiveSelf || g.fastbtn.ActiveSelf);
        Assert.False(g.Door[0].GetBool("Door_Open"));
        Assert.True(g.SSCPUI.RC_Control.ActiveSelf);
        Assert.True(g.TP.Traffic.ActiveSelf);
        Assert.Equal(0.05f, rig.Body.LinearDamping);
        Assert.Equal(0.44f, g.Van_MSC.Music_System.Volume);
        Assert.Same(g.Endparking[level].Transform, rig.Route.Destination);

        // Second leg and the end stop: 3 x 40 + 600.
        PassChain(rig, rig.SecondChain[level]);
        rig.DriveInto(rig.FinishVolumes[level]);
        Assert.Equal(100 + 240 + 600, rig.Coins);
        Assert.True(handler.End_Door!.ActiveSelf);
        Assert.Equal(g.SSCPUI.Third_Position[level].Transform.Position, rig.Van.Transform.Position);
        // Reaching the end stop pays the 600 coins but does not complete the level yet; the key is
        // written when the end door is opened.
        Assert.Equal(0, Prefs.GetInt("City_Mode0"));

        // Counted before the door press, so the single flush expected further down covers
        // everything from the door to the complete panel.
        var flushes = rig.Store.Flushes;
        handler.Door_On_End();
        Assert.Equal(1, Prefs.GetInt("City_Mode0"));
        Assert.True(Log.Contains(LogLevel.Info, "Event Logged: MmCityLevel1Complete"));
        Assert.True(g.SSCPUI.Third_Scene[level].ActiveSelf);
        Assert.True(g.Van_ISME.End_Car_1[level].ActiveSelf);
        var alighting = rig.SecondsUntil(() => rig.Panels[2].ActiveSelf);
        Assert.InRange(alighting, 22f, 22.05f);
        // The total is the whole balance, including the 100 coins held at the start: 100 + 120 +
        // 120 + 600 = 940.
        Assert.Equal("940", g.Van_MSC.Total_Reward!.Value);
        Assert.Equal(flushes + 1, rig.Store.Flushes);
        Assert.Equal(0f, AudioListener.Volume);
        Assert.Equal(0.2f, rig.Body.LinearDamping);
        Assert.False(g.Van_ISME.End_Car_1[level].ActiveSelf);
    }

    /// <summary>
    /// Drives straight to the end stop of level 4, leaving out the first leg and the middle stop.
    /// The saved weather is 0, so the night road and sky after the door press come from finishing
    /// this level and not from the setting.
    /// </summary>
    [Fact]
    public void With_the_advert_switches_on_the_complete_panel_follows_the_interstitial_and_the_fifth_level_ends_at_night()
    {
        var rig = Driving(adsOn: true);
        var g = rig.Game;
        Prefs.SetInt("Weather_Setting", 0);
        rig.DriveInto(rig.FinishVolumes[4]);
        rig.FramesUntil(() => !rig.Body.IsKinematic);
        // Whatever was called up to here is dropped, so the final list holds only the calls from
        // the door press on.
        rig.Admob!.Calls.Clear();

        rig.Handlers[0].Door_On_End();
        Assert.True(g.WS.Night_Road_T!.ActiveSelf);
        Assert.Same(g.WS.World_Material_Night, RenderSettings.Skybox);
        Assert.Equal(1, Prefs.GetInt("City_Mode4"));
        var seconds = rig.SecondsUntil(() => rig.Panels[2].ActiveSelf);

        // 22 s alighting, 2 s loading screen, interstitial, 0.5 s.
        Assert.InRange(seconds, 24.5f, 24.55f);
        Assert.False(g.ADSS.Smart_Loading!.ActiveSelf);
        Assert.Equal(["show3", "interstitial"], rig.Admob.Calls);
    }

    /// <summary>
    /// Van index 4 uses the handler and the door at index 4. Its middle door shows the second leg
    /// within the same call, before any frame is stepped, and its end door needs one frame to reach
    /// the complete panel, against 20 s and 22 s for van 0.
    /// </summary>
    [Fact]
    public void A_fifth_van_has_no_passenger_scenes_and_no_waits()
    {
        var rig = Driving(van: 4);
        var g = rig.Game;
        rig.DriveInto(rig.MidVolumes[4]);
        rig.Handlers[4].Door_On_Middel();
        Assert.True(g.SSCPUI.Second_Checkpoint[4].ActiveSelf);
        Assert.False(g.Door[4].GetBool("Door_Open"));

        rig.DriveInto(rig.FinishVolumes[4]);
        rig.Handlers[4].Door_On_End();
        rig.World.Step(1f / 60f);
        Assert.True(rig.Panels[2].ActiveSelf);
    }

    [Fact]
    public void A_restart_volume_raises_the_restart_panel_each_time_and_stays()
    {
        var rig = Driving(adsOn: true);
        AdsRemoteCheck.GpTopAdoptiveBanner = 0;
        var g = rig.Game;
        for (var i = 0; i < 2; i++)
        {
            rig.Panels[3].SetActive(false);
            rig.DriveInto(rig.RestartVolume);
            Assert.True(rig.Panels[3].ActiveSelf);
            Assert.Equal(14f, rig.Body.LinearDamping);
            Assert.False(g.SSCPUI.RC_Control!.ActiveSelf);
            // Here the van is held by damping alone; the middle stop freezes the body as well.
            Assert.False(rig.Body.IsKinematic);
            // Takes the van out of the volume and runs a frame, so that the next DriveInto is a
            // new entry and the panel has to come up again.
            rig.Van.Transform.Position = new System.Numerics.Vector3(-300f, 0f, 0f);
            rig.World.Step(1f / 60f);
        }

        Assert.False(rig.RestartVolume.IsDestroyed);
        Assert.Equal(["show0", "show1", "hide4", "show0", "show1", "hide4"], rig.Admob!.Calls);
    }

    [Fact]
    public void Fast_forward_shortens_the_boarding_and_the_stop_sequence_sets_the_time_scale_back()
    {
        var rig = Driving();
        var g = rig.Game;
        rig.DriveInto(rig.MidVolumes[4]);
        rig.Handlers[0].Door_On_Middel();
        rig.World.StepFrames(60);
        g.Fast_Forward();
        Assert.Equal(1.5f, Time.TimeScale);

        // One of the 20 boarding seconds has passed at normal speed. The other 19 game seconds at
        // 1.5 times the speed take 19 / 1.5, about 12.67 s, of real time, which is why RealTime is
        // compared and not GameTime.
        var real = Time.RealTime;
        rig.FramesUntil(() => g.SSCPUI.Second_Checkpoint[4].ActiveSelf);
        Assert.InRange(Time.RealTime - real, (19f / 1.5f) - 0.05f, (19f / 1.5f) + 0.05f);
        Assert.Equal(1f, Time.TimeScale);
    }
}
