using System.Collections;
using VanRoute.Engine;

namespace VanRoute.Game;

// Leaving or interrupting a level: skip and fast-forward of the cut-scenes, pause and resume, restart, home, next
// level, and the advert-not-available cooldown.
public abstract partial class Level_Flow
{
    /// <summary>The intro's skip, reached through the connectivity gate: behind a rewarded interstitial when it is on.</summary>
    public void Master_Skip()
    {
        if (AdsOn && AdsRemoteCheck.GpSkipRInterstital == 1)
        {
            AdsController.Instance?.ShowRewardedInterstitialAd_Admob(0, Skip);
        }
        else
        {
            Skip();
        }
    }

    /// <summary>Ends the intro at once: stops the controller's sequences and shows the engine-start panel.</summary>
    public void Skip()
    {
        var s = Scenes;
        var level = LevelIndex;
        if (SkipHidesAdNotice)
        {
            SetActive(Ads.Ads_Start_Number, false);
        }

        SetActive(Gate?.Ad_Not_Available_Panel, false);
        if (SkipHidesAdNotice)
        {
            SetActive(FastButton, false);
        }

        SetChaseCamera(ChaseCamera, 22f, 6f);
        SetActive(s.Engine_Startup, true);
        EnableGameplayCamera(true);
        PowerSounds[0].Stop();
        StopAllCoroutines();
        SetActive(s.Skip, false);
        Ui.UI_Panel[0].SetActive(false);
        Ui.Telling_Instruction[level].SetActive(false);
        EnableRadio();
        s.First_Scene[level].SetActive(false);
        s.First_Checkpoint[level].SetActive(true);
        SetActive(People.Traffic, true);
    }

    /// <summary>Plays the stop cut-scenes one and a half times as fast; they set the time scale back at their end.</summary>
    public void Fast_Forward() => Time.TimeScale = 1.5f;

    /// <summary>Pause panel up, sound off, van frozen; the clock and the traffic keep running.</summary>
    public void Pause()
    {
        if (PauseBannersFirst && AdsOn)
        {
            TopBannerLayout();
        }

        AudioListener.Volume = 0f;
        Game_Events.LogEvent(LevelEvent("Pause"));
        Ui.UI_Panel[1].SetActive(true);

        // A second press while the panel is up keeps what the first one found.
        _beforePause ??= new PausedState(Scenes.RC_Control is { ActiveSelf: true }, VanBody is { IsKinematic: false });
        SetKinematic(true);
        SetActive(Scenes.RC_Control, false);
        if (!PauseBannersFirst && AdsOn)
        {
            TopBannerLayout();
        }
    }

    public void Resume()
    {
        if (PauseBannersFirst && AdsOn)
        {
            DrivingBannerLayout();
        }

        AudioListener.Volume = 1f;
        Game_Events.LogEvent(LevelEvent("Resume"));
        Ui.UI_Panel[1].SetActive(false);

        // Only what the pause took away comes back: paused in the intro or at a stop, the van stays held and the
        // driving controls stay hidden until the cut-scene hands them over. What a sequence switched on while the
        // panel was up stays on.
        var before = _beforePause ?? new PausedState(true, true);
        _beforePause = null;
        if (before.ControlsShown)
        {
            SetActive(Scenes.RC_Control, true);
        }

        if (before.VanFree)
        {
            SetKinematic(false);
        }
        if (!PauseBannersFirst && AdsOn)
        {
            DrivingBannerLayout();
        }
    }

    /// <summary>Loads the level again after half a second.</summary>
    public void Restart() => StartCoroutine(RS());

    public IEnumerator RS()
    {
        yield return new WaitForSeconds(0.5f);
        SceneManager.LoadScene(SceneManager.ActiveScene.BuildIndex);
    }

    /// <summary>Back to the main menu behind the loading screen.</summary>
    public void Home() => StartCoroutine(Loading_Setup_2());

    public IEnumerator Loading_Setup_2()
    {
        Game_Events.LogEvent(LevelEvent("Home"));
        var ads = AdsOn;
        var interstitial = AdsRemoteCheck.GpHomeInterstitial == 1;
        if (ads && HomeShowsTopBanners)
        {
            TopBannerLayout();
        }

        SetActive(Ads.Smart_Loading, true);
        yield return new WaitForSeconds(2f);
        if (ads && interstitial)
        {
            AdsController.Instance?.ShowInterstitialAd_Admob(0);
            yield return new WaitForSeconds(1f);
        }

        Prefs.Save();
        Van_Levels();
    }

    /// <summary>Loads the main menu scene.</summary>
    public void Van_Levels() => SceneManager.LoadScene(2);

    /// <summary>The complete panel's next button: the continue bonus, then the next level or, after the last, the menu.</summary>
    public void Next_Van_Level() => StartCoroutine(Next_Level());

    public IEnumerator Next_Level()
    {
        if (AdsOn && AdsRemoteCheck.GpNextInterstitial == 1)
        {
            // The loading screen stays up: the scene changes next.
            yield return InterstitialWithLoading(1f, hideAfter: false);
        }

        AddCoins(500);
        Prefs.Save();
        if (LevelIndex < 4)
        {
            LevelIndex++;
            Game_Events.LogEvent(LevelEvent("Enter"));
            SceneManager.LoadScene(SceneManager.ActiveScene.BuildIndex);
        }
        else
        {
            Van_Levels();
        }
    }

    /// <summary>The advert-not-available cooldown: the watch button rests for 2.4 seconds under its notice.</summary>
    public void H()
    {
        SetWatchInteractable(false);
        SetActive(Gate?.Ad_Not_Available_Panel, true);
        StartCoroutine(H_S());
    }

    public IEnumerator H_S()
    {
        yield return new WaitForSeconds(2.4f);
        SetWatchInteractable(true);
        SetActive(Gate?.Ad_Not_Available_Panel, false);
    }

    private void SetWatchInteractable(bool interactable)
    {
        var button = Hidden.Watch_To_Unlock?.GetComponent<Button>();
        if (button is not null)
        {
            button.Interactable = interactable;
        }
    }

    /// <summary>What <see cref="Pause"/> found, so that <see cref="Resume"/> gives back just that.</summary>
    private PausedState? _beforePause;

    private readonly record struct PausedState(bool ControlsShown, bool VanFree);

    internal void SetKinematic(bool kinematic)
    {
        var body = VanBody;
        if (body is not null)
        {
            body.IsKinematic = kinematic;
        }
    }
}
