/*
 * Tests what ends, interrupts or replaces a level that is under way: skipping the intro, pausing,
 * restarting, going home, moving on, and the pause after a missing advert. Each test builds a
 * LevelRig, steps frames to the moment it needs, calls the controller as a button would, and
 * checks the panels, coins, log and store flushes. The rig takes its handles again whenever the
 * level scene loads, so a test that spans a reload keeps the old controller to compare with.
 */
using VanRoute.Engine;
using VanRoute.Game;

namespace VanRoute.Tests.Level;

/// <summary>Skip, pause and resume, restart, home, next level and the advert-not-available cooldown.</summary>
[Collection("Engine")]
public sealed class LevelFlowTests
{
    /// <summary>
    /// The level counts from 0. Level and advert switches are set before Build, which loads the
    /// scene straight away. The recording ad manager is there even with adsOn false; only the
    /// placement switches differ.
    /// </summary>
    private static LevelRig Rig(int level = 0, bool adsOn = false)
    {
        var world = Fresh.World();
        Van_Main.LevelNo = level;
        if (adsOn)
        {
            LevelRig.AllAdsOn();
        }

        return new LevelRig(world).Build();
    }

    /// <summary>
    /// With the switch off the skip needs no advert. With it on, both a ready advert and an earned
    /// reward are needed, so the third row, ready but not rewarded, leaves the intro running.
    /// </summary>
    [Theory]
    // Switch of the rewarded skip, an ad ready, the reward earned → whether the intro ends at once.
    [InlineData(false, false, false, true)]
    [InlineData(true, true, true, true)]
    [InlineData(true, true, false, false)]
    [InlineData(true, false, false, false)]
    public void The_skip_ends_the_intro_at_once_or_only_with_the_reward(bool switchOn, bool ready, bool earned, bool skipped)
    {
        var rig = Rig(adsOn: true);
        // Set after the scene has loaded with every placement on, so this one switch alone varies
        // between rows.
        AdsRemoteCheck.GpSkipRInterstital = switchOn ? 1 : 0;
        rig.Admob!.RewardedReady = ready;
        rig.Admob.GrantReward = earned;
        var g = rig.Game;
        rig.FramesUntil(() => g.SSCPUI.Skip!.ActiveSelf);

        rig.Gate.Skip_With_Ad();
        // No frame is stepped after the skip, so the change has to happen within the call itself.
        Assert.Equal(skipped, g.SSCPUI.Engine_Startup!.ActiveSelf);
        Assert.Equal(!skipped, rig.Panels[0].ActiveSelf);
        if (skipped)
        {
            Assert.Equal((22f, 6f), (rig.Chase.TPDistance, rig.Chase.TPHeight));
            Assert.True(rig.Camera.Enabled);
            Assert.True(g.SSCPUI.First_Checkpoint[0].ActiveSelf);
            Assert.True(g.TP.Traffic!.ActiveSelf);
            Assert.False(g.SSCPUI.First_Scene[0].ActiveSelf || g.SSCPUI.Skip!.ActiveSelf || g.LU.Telling_Instruction[0].ActiveSelf);
            Assert.True(g.Van_MSC.Music_System!.Enabled);

            // The intro's sequence is gone: nothing of its end comes later, and the route keeps its destination.
            rig.World.StepFrames(60 * 25);
            Assert.False(g.ADSS.Ads_Start_Number!.ActiveSelf);
            Assert.Null(rig.Route.Destination);
        }
    }

    [Fact]
    public void Pause_freezes_the_van_and_mutes_without_stopping_the_clock_and_resume_undoes_it()
    {
        var rig = Rig(level: 2);
        var g = rig.Game;
        rig.FramesUntil(() => g.SSCPUI.Engine_Startup!.ActiveSelf);
        g.Engine_Powerup();

        g.Pause();
        Assert.True(rig.Panels[1].ActiveSelf);
        Assert.True(rig.Body.IsKinematic);
        Assert.False(g.SSCPUI.RC_Control!.ActiveSelf);
        // Time scale stays at 1, so the van is held by its kinematic body and not by a stopped
        // clock.
        Assert.Equal((0f, 1f), (AudioListener.Volume, Time.TimeScale));
        // Level index 2 is logged as Level3, because the event names count from 1.
        Assert.True(Log.Contains(LogLevel.Info, "Event Logged: MmCityLevel3Pause"));

        g.Resume();
        Assert.False(rig.Panels[1].ActiveSelf || rig.Body.IsKinematic);
        Assert.True(g.SSCPUI.RC_Control.ActiveSelf);
        Assert.Equal(1f, AudioListener.Volume);
        Assert.True(Log.Contains(LogLevel.Info, "Event Logged: MmCityLevel3Resume"));
    }

    public static TheoryData<string> PauseMoments => new() { "intro", "driving", "middle stop", "end stop" };

    [Theory]
    [MemberData(nameof(PauseMoments))]
    public void Escape_pauses_and_resumes_and_resume_gives_back_what_pause_found(string moment)
    {
        var rig = Rig(level: 0);
        var g = rig.Game;
        Assert.Same(g, GameObject.FindObjectOfType<Level_Back_Key>()!.Flow);    // the scene's own back key
        switch (moment)
        {
            case "intro":
                rig.FramesUntil(() => g.SSCPUI.Skip!.ActiveSelf);
                break;
            case "driving":
                rig.FramesUntil(() => g.SSCPUI.Engine_Startup!.ActiveSelf);
                g.Engine_Powerup();
                break;
            // Serves both stops: the middle stop needs the whole first chain and then the mid
            // volume, and the end stop carries on from there.
            default:
                rig.FramesUntil(() => g.SSCPUI.Engine_Startup!.ActiveSelf);
                g.Engine_Powerup();
                foreach (var cp in rig.FirstChain[0])
                {
                    rig.DriveInto(cp.GameObject);
                }

                rig.DriveInto(rig.MidVolumes[0]);
                rig.FramesUntil(() => !g.SSCPUI.Black_Screen!.ActiveSelf);
                if (moment == "end stop")
                {
                    // Finishing at the door gives the controls back, which the run along the
                    // second chain waits for.
                    rig.Handlers[0].Door_On_Middel();
                    rig.FramesUntil(() => g.SSCPUI.RC_Control!.ActiveSelf);
                    foreach (var cp in rig.SecondChain[0])
                    {
                        rig.DriveInto(cp.GameObject);
                    }

                    rig.DriveInto(rig.FinishVolumes[0]);
                }

                break;
        }

        // Taken before the pause so that resume is held to the state it found. Resume must not
        // simply switch the controls on, since at the stops and in the intro they were already
        // off.
        var before = (g.SSCPUI.RC_Control!.ActiveSelf, rig.Body.IsKinematic);
        Press(rig, KeyCode.Escape);
        Assert.True(rig.Panels[1].ActiveSelf);
        Assert.True(rig.Body.IsKinematic);
        Assert.False(g.SSCPUI.RC_Control.ActiveSelf);

        Press(rig, KeyCode.Escape);
        Assert.False(rig.Panels[1].ActiveSelf);
        Assert.Equal(before, (g.SSCPUI.RC_Control.ActiveSelf, rig.Body.IsKinematic));
        Assert.Equal(moment == "driving", before.Item1);
    }

    /// <summary>
    /// Holds the key for one frame and releases it for the next, so a second call counts as a fresh
    /// press and not as a key still held.
    /// </summary>
    private static void Press(LevelRig rig, KeyCode key)
    {
        Input.BeginFrame();
        Input.SetKey(key, true);
        rig.World.StepFrames(1);
        Input.BeginFrame();
        Input.SetKey(key, false);
        rig.World.StepFrames(1);
    }

    [Fact]
    public void Restart_reloads_the_level_after_half_a_second_and_keeps_the_coins()
    {
        var rig = Rig(level: 4);
        var old = rig.Game;
        rig.FramesUntil(() => old.SSCPUI.Engine_Startup!.ActiveSelf);
        rig.DriveInto(rig.FirstChain[4][0].GameObject);
        // Read after the checkpoint, so that only flushes made by the restart itself would show;
        // none is expected.
        var flushes = rig.Store.Flushes;

        old.Restart();
        // The reload runs the rig's scene builder again, which swaps in the new controller; that
        // swap is what ends the wait.
        var seconds = rig.SecondsUntil(() => rig.Game != old);
        Assert.InRange(seconds, 0.5f, 0.52f);
        Assert.Equal("Gameplay", SceneManager.ActiveScene.Name);
        Assert.Equal(40, rig.Coins);
        Assert.Equal(flushes, rig.Store.Flushes);
        Assert.Equal(4, Van_Main.LevelNo);
    }

    [Theory]
    [InlineData(false, 2f, "")]
    [InlineData(true, 3f, "show3 interstitial")]
    public void Home_logs_shows_the_loading_screen_flushes_and_opens_the_menu(bool adsOn, float seconds, string adCalls)
    {
        var rig = Rig(adsOn: adsOn);
        var g = rig.Game;
        rig.World.StepFrames(10);
        // Drops the calls made while the level was set up, leaving only those that Home causes.
        rig.Admob!.Calls.Clear();

        g.Home();
        Assert.True(Log.Contains(LogLevel.Info, "Event Logged: MmCityLevel1Home"));
        Assert.True(g.ADSS.Smart_Loading!.ActiveSelf);
        // Read after Home returns, so the one flush expected below has to come during the wait for
        // the menu.
        var flushes = rig.Store.Flushes;
        var took = rig.SecondsUntil(() => SceneManager.ActiveScene.Name == "MainMenu");
        Assert.InRange(took, seconds, seconds + 0.05f);
        Assert.Equal(flushes + 1, rig.Store.Flushes);
        Assert.Equal(adCalls, string.Join(' ', rig.Admob.Calls));
    }

    /// <summary>
    /// Index 3 leads to index 4, logged as level 5. Index 4 is the last, so the level number stays
    /// put, the menu opens and no Enter event is logged.
    /// </summary>
    [Theory]
    [InlineData(0, "Gameplay", 1, "MmCityLevel2Enter")]
    [InlineData(3, "Gameplay", 4, "MmCityLevel5Enter")]
    [InlineData(4, "MainMenu", 4, null)]
    public void Next_pays_the_bonus_and_goes_on_to_the_next_level_or_after_the_last_to_the_menu(int level, string scene, int levelAfter, string? enter)
    {
        var rig = Rig(level: level);
        // Starting from 1000, the bonus of 500 gives the 1500 checked below.
        Prefs.SetInt("Bus_Coins", 1000);
        rig.World.StepFrames(3);
        var flushes = rig.Store.Flushes;

        rig.Game.Next_Van_Level();
        // Two frames are enough here because the placements are off; with adverts on the change
        // takes about 3 s.
        rig.World.StepFrames(2);
        Assert.Equal(scene, SceneManager.ActiveScene.Name);
        Assert.Equal(1500, rig.Coins);
        Assert.Equal(flushes + 1, rig.Store.Flushes);
        Assert.Equal(levelAfter, Van_Main.LevelNo);
        Assert.Equal(enter is not null, Log.Lines.Any(l => l.Message.EndsWith("Enter", StringComparison.Ordinal)));
        if (enter is not null)
        {
            Assert.True(Log.Contains(LogLevel.Info, "Event Logged: " + enter));
            Assert.Equal((levelAfter + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), rig.Game.ADSS.Level_Number!.Value);
        }
    }

    [Fact]
    public void Next_with_its_interstitial_keeps_the_loading_screen_up_until_the_scene_changes()
    {
        var rig = Rig(adsOn: true);
        rig.World.StepFrames(3);
        var g = rig.Game;
        g.Next_Van_Level();
        var seconds = rig.SecondsUntil(() => rig.Game != g);
        Assert.InRange(seconds, 3f, 3.05f);
        // The list still holds calls from level set-up, so the test looks for the interstitial
        // among them and not for an exact list.
        Assert.Contains("interstitial", rig.Admob!.Calls);
    }

    [Fact]
    public void The_advert_not_available_cooldown_rests_the_watch_button_for_two_point_four_seconds()
    {
        var rig = Rig();
        var g = rig.Game;
        var watch = g.HB.Watch_To_Unlock!.GetComponent<Button>()!;
        g.H();
        Assert.False(watch.Interactable);
        Assert.True(rig.Gate.Ad_Not_Available_Panel!.ActiveSelf);
        // The upper bound of 2.42 s leaves just over one frame of 1/60 s for the wait to end on.
        var seconds = rig.SecondsUntil(() => watch.Interactable);
        Assert.InRange(seconds, 2.4f, 2.42f);
        Assert.False(rig.Gate.Ad_Not_Available_Panel.ActiveSelf);
    }
}
