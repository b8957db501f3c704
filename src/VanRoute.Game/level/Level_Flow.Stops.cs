/*
 * Runs a level's timed cut-scenes as coroutines that switch prepared scene objects on and off
 * between waits. The intro ends by opening the first checkpoint and routing the van to the middle
 * stop; boarding ends by opening the second checkpoint and routing it to the end stop; alighting
 * records completion and starts the step that shows the complete panel. Scene sets are picked by
 * level, and passenger sets first by vehicle and then by level, so those lists need an entry for
 * each playable level. The waits follow the time scale, which is why both stop scenes set it back
 * to 1.
 */
using System.Collections;
using System.Globalization;
using VanRoute.Engine;

namespace VanRoute.Game;

// The three cut-scenes of a level (intro, boarding at the middle stop, alighting at the end stop) and the
// level-complete step.
public abstract partial class Level_Flow
{
    /// <summary>The intro: the camera flies over the route while the instruction shows, then driving starts.</summary>
    public IEnumerator Master_First()
    {
        // Read once, so the scene objects switched off after the waits are the same ones that were
        // switched on before them.
        var level = LevelIndex;
        var s = Scenes;
        Music_Off();
        SetActive(s.Van_All_Level, true);
        Ui.Levels[level].SetActive(true);
        s.First_Scene[level].SetActive(true);

        yield return new WaitForSeconds(2f);
        Ui.UI_Panel[0].SetActive(true);
        Ui.Telling_Instruction[level].SetActive(true);
        SetActive(s.Skip, true);

        // Uninterrupted, the intro lasts 2 + 15 + 3 = 20 seconds, plus 2.5 when the interstitial
        // runs. Skip can cut it short here by stopping the coroutine, so the handover below then
        // does not run and Skip does its own.
        yield return new WaitForSeconds(15f);
        SetActive(FastButton, false);
        SetActive(s.Skip, false);
        SetActive(Ads.Ads_Start_Number, true);
        SetActive(Gate?.Ad_Not_Available_Panel, false);

        yield return new WaitForSeconds(3f);
        SetActive(Ads.Ads_Start_Number, false);
        if (AdsOn && AdsRemoteCheck.Gpcutscenendinterstitial == 1)
        {
            yield return InterstitialWithLoading(0.5f, hideAfter: true);
        }

        // Driving start.
        Ui.UI_Panel[0].SetActive(false);
        Ui.Telling_Instruction[level].SetActive(false);
        IntroEndCamera();
        s.First_Scene[level].SetActive(false);
        SetActive(s.Skip, false);
        s.First_Checkpoint[level].SetActive(true);
        SetActive(People.Traffic, true);
        PedestriansByMemory();
        EnableRadio();
        SetRouteDestination(MiddleParking[level]);
    }

    /// <summary>Boarding at the middle stop, started by the door button on the van's handler.</summary>
    public IEnumerator Master_Second()
    {
        var level = LevelIndex;
        var van = Van_Main.Van_Chose;
        var s = Scenes;
        if (AdsOn)
        {
            TopBannerLayout();
        }

        SetRadioVolume(Radio.Music_System, 0.2f);
        People.Van_People[level].SetActive(false);
        s.Second_Scene[level].SetActive(true);

        var boarding = BoardingScenes(van);
        // A vehicle index of 4 or more has no boarding set: the 20 seconds of waiting are passed
        // over and the handover to driving follows directly.
        if (boarding is not null)
        {
            boarding[level].SetActive(true);
            SetActive(FastButton, true);
            // Fast_Forward shortens this wait: at a time scale of 1.5 the 17 seconds pass in about
            // 11.3.
            yield return new WaitForSeconds(17f);
            SetActive(FastButton, false);
            if (StopSceneHidesSkip)
            {
                SetActive(s.Skip, false);
            }

            SetActive(Ads.Ads_Start_Number, true);
            SetActive(Gate?.Ad_Not_Available_Panel, false);
            yield return new WaitForSeconds(3f);
            SetActive(Ads.Ads_Start_Number, false);
            // The null-forgiving mark holds because SeatedPassengers answers for the same indexes,
            // 0 to 3, as BoardingScenes.
            SeatedPassengers(van)![level].SetActive(true);
            boarding[level].SetActive(false);
        }

        if (AdsOn && AdsRemoteCheck.Gppassengerpickinterstitial == 1)
        {
            yield return InterstitialWithLoading(0.5f, hideAfter: true);
        }

        // Indexed for every vehicle, including those without a boarding set, so the door list must
        // cover them too.
        Doors[van].SetBool("Door_Open", false);
        // Undoes Fast_Forward. It sits outside the boarding branch and after the interstitial, so
        // driving starts at normal speed on each path.
        Time.TimeScale = 1f;

        SetActive(FastButton, false);
        Passengers.Idle_People[level].SetActive(false);
        s.Second_Scene[level].SetActive(false);
        s.Second_Checkpoint[level].SetActive(true);
        SetActive(s.RC_Control, true);
        SetDamping(0.05f);
        SetActive(People.Traffic, true);
        PedestriansByMemory();

        if (AdsOn)
        {
            DrivingBannerLayout();
        }

        SetRadioVolume(Radio.Music_System, 0.44f);
        SetRouteDestination(EndParking[level]);
    }

    /// <summary>Alighting at the end stop: the level is marked complete and the complete step follows.</summary>
    public IEnumerator Master_Third()
    {
        var level = LevelIndex;
        var van = Van_Main.Van_Chose;
        if (AdsOn)
        {
            TopBannerLayout();
        }

        Game_Events.LogEvent(LevelEvent("Complete"));
        SetRadioVolume(Radio.Music_System, 0.2f);
        EndSceneLighting();
        // The key ends in the 0-based level, unlike the event names: the third city level is saved
        // as City_Mode2 but logged with a 3. It is set before the scene plays, so leaving during
        // the alighting still counts as completed.
        Prefs.SetInt(CompletedKeyPrefix + level.ToString(CultureInfo.InvariantCulture), 1);
        Scenes.Third_Scene[level].SetActive(true);
        People.Van_People[level].SetActive(false);

        var alighting = AlightingScenes(van);
        if (alighting is not null)
        {
            alighting[level].SetActive(true);
            SetActive(FastButton, true);
            yield return new WaitForSeconds(22f);
            alighting[level].SetActive(false);
        }

        AudioListener.Volume = 0f;
        // Reset before Loading_Setup_1 starts, as its waits would otherwise run fast as well.
        Time.TimeScale = 1f;
        SetActive(FastButton, false);
        SetDamping(0.2f);
        // Shows the balance before the continue bonus, which Next_Level adds later: with 1200
        // coins the label reads 1200, and the next button makes it 1700.
        Radio.Total_Reward?.SetNumber(Prefs.GetInt("Bus_Coins"));
        Prefs.Save();
        StartCoroutine(Loading_Setup_1());
    }

    /// <summary>Level complete: the optional interstitial, then the complete panel.</summary>
    public IEnumerator Loading_Setup_1()
    {
        if (AdsOn && AdsRemoteCheck.GpLCompleteInerstitial == 1)
        {
            yield return InterstitialWithLoading(0.5f, hideAfter: true);
        }

        Ui.UI_Panel[2].SetActive(true);
    }

    // ---- helpers -----------------------------------------------------------------------------------------------

    /// <summary>The intro's last camera step: the engine-start panel, the gameplay camera, the chase camera behind the van.</summary>
    internal virtual void IntroEndCamera()
    {
        // Skip does not come through here but sets its own camera distance and height, so an
        // override changes only an intro that plays to its end.
        SetActive(Scenes.Engine_Startup, true);
        EnableGameplayCamera(true);
        SetChaseCamera(ChaseCamera, 21.5f, 5f);
    }

    internal void SetDamping(float damping)
    {
        var body = VanBody;
        if (body is not null)
        {
            body.LinearDamping = damping;
        }
    }

    /// <summary>
    /// A missing route is ignored, but the target must exist because its transform is read.
    /// </summary>
    internal void SetRouteDestination(GameObject target)
    {
        var route = Route;
        if (route is not null)
        {
            route.Destination = target.Transform;
        }
    }

    /// <summary>The radio source is switched on without playing.</summary>
    internal void EnableRadio()
    {
        if (Radio.Music_System is { } radio)
        {
            radio.Enabled = true;
        }
    }

    /// <summary>Vehicle N's boarding scenes (one per level); vehicles past the fourth have none.</summary>
    internal List<GameObject>? BoardingScenes(int van) => van switch
    {
        0 => Passengers.Middle_Car_1,
        1 => Passengers.Middle_Car_2,
        2 => Passengers.Middle_Car_3,
        3 => Passengers.Middle_Car_4,
        _ => null,
    };

    /// <summary>
    /// Keep the cases in step with BoardingScenes: a vehicle listed there but not here would make
    /// Master_Second fail on null.
    /// </summary>
    internal List<GameObject>? SeatedPassengers(int van) => van switch
    {
        0 => Passengers.Van_1_Sit,
        1 => Passengers.Van_2_Sit,
        2 => Passengers.Van_3_Sit,
        3 => Passengers.Van_4_Sit,
        _ => null,
    };

    /// <summary>
    /// Null makes Master_Third pass over the 22-second scene and go straight to completion.
    /// </summary>
    internal List<GameObject>? AlightingScenes(int van) => van switch
    {
        0 => Passengers.End_Car_1,
        1 => Passengers.End_Car_2,
        2 => Passengers.End_Car_3,
        3 => Passengers.End_Car_4,
        _ => null,
    };
}
