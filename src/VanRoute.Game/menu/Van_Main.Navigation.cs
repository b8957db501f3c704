/*
 * Prepares the menu at scene start and moves the player between its panels until a level scene is
 * loaded. Start runs All_Type_Set, which sets banners, garage, profile, level lists and weather
 * marks. After that the public methods either swap panels at once or start a coroutine, and the
 * panel-changing coroutines share Transition. A city level is stored in LevelNo and leads to the
 * weather panel, from which Weather_Loading loads the scene; a snow level is stored in Snow_No and
 * loads directly. The open panel is not recorded anywhere, so each method has to close the panel
 * it leaves.
 */
using System.Collections;
using System.Globalization;
using VanRoute.Engine;

namespace VanRoute.Game;

public partial class Van_Main
{
    // Panel numbers of MA.Start_Panels.
    public const int HomePanel = 0;
    public const int SettingsPanel = 1;
    public const int ExitPanel = 2;
    public const int ModePanel = 3;
    public const int CityLevelsPanel = 4;
    public const int PurchaseDonePanel = 5;
    public const int NotEnoughCoinsPanel = 6;
    public const int GaragePanel = 7;
    public const int WeatherPanel = 8;
    public const int SnowLevelsPanel = 9;

    private static readonly WaitForSeconds TwoSeconds = new(2f);
    private static readonly WaitForSeconds HalfSecond = new(0.5f);
    private static readonly WaitForSeconds CooldownWait = new(2.4f);

    protected override void Start() => All_Type_Set();

    /// <summary>Scene-start set-up of the menu.</summary>
    public void All_Type_Set()
    {
        Screen.SleepTimeout = Screen.NeverSleep;

        // With the master switch off, no banner call is made here. Otherwise banner 3 excludes the
        // others: when its switch is 1, banners 0 and 1 stay hidden by the first call, and only
        // when it is not 1 do they follow their own switches.
        if (AdsRemoteCheck.Overall_Ads == 1)
        {
            var ads = AdsController.Instance;
            ads?.HideAllBanners_Admob();
            if (AdsRemoteCheck.MmTopAdoptiveBanner == 1)
            {
                ads?.ShowBannerAd_Admob(3);
            }
            else
            {
                if (AdsRemoteCheck.MmTopLeftBanner == 1)
                {
                    ads?.ShowBannerAd_Admob(0);
                }
                else
                {
                    ads?.HideBannerAd_Admob(0);
                }

                if (AdsRemoteCheck.MmTopRightBanner == 1)
                {
                    ads?.ShowBannerAd_Admob(1);
                }
                else
                {
                    ads?.HideBannerAd_Admob(1);
                }
            }

            ads?.HideBannerAd_Admob(2);
        }

        // Must come before Car, which reads this key to choose between price and "Owned". At
        // launch Van_Chose is 0, so "Vehicle0" becomes 1 and the first vehicle is owned without a
        // purchase.
        Prefs.SetInt("Vehicle" + Van_Chose.ToString(CultureInfo.InvariantCulture), 1);
        Car();
        // Car has already written the balance to the whole list. These two calls index it
        // directly, so Coin_Set needs at least two labels or the set-up stops here with an
        // exception.
        SetCoinLabel(0);
        SetCoinLabel(1);

        // Time scale and volume are static and can still hold what another scene set, so both
        // return to 1 here.
        Time.TimeScale = 1f;
        AudioListener.Volume = 1f;
        Screen.SleepTimeout = Screen.NeverSleep;

        Steering_Wheel();

        Panel(HomePanel, true);
        MA.Gerage?.SetActive(true);
        MA.Van_Menu?.SetActive(true);

        LoadProfile();
        CheckWeatherUnlockStatus();
    }

    /// <summary>The profile card from the saved profile, then the two level lists.</summary>
    public void LoadProfile()
    {
        // A saved picture index the lists do not have (a damaged or older save) leaves the authored picture,
        // rather than stopping the rest of the menu's set-up.
        if (Prefs.HasKey("Avatar_Pic") && MS.Avatar_P is not null && Prefs.GetInt("Avatar_Pic") is var avatar && (uint)avatar < (uint)MA.A_Pic_Set.Count)
        {
            // The unsigned comparison covers both ends of the range: a saved -1 turns into
            // 4294967295, which is not below Count, so it is rejected just like an index past the
            // end.
            MS.Avatar_P.Sprite = MA.A_Pic_Set[avatar];
        }

        if (Prefs.HasKey("Country_Pic") && MS.Country_P is not null && Prefs.GetInt("Country_Pic") is var country && (uint)country < (uint)MA.Coun_Pic_Set.Count)
        {
            MS.Country_P.Sprite = MA.Coun_Pic_Set[country];
        }

        if (Prefs.HasKey("UserName") && MS.Driver_Name is not null)
        {
            MS.Driver_Name.Value = Prefs.GetString("UserName");
        }

        if (Prefs.HasKey("Userage") && MS.Driver_Age is not null)
        {
            MS.Driver_Age.Value = Prefs.GetString("Userage");
        }

        Snow_Unlock();
        UnlockLevels();
    }

    /// <summary>Unlock marks of the city level list from the "City_Mode" keys.</summary>
    public void UnlockLevels() => UnlockList(MA.UnLockbtn, "City_Mode");

    /// <summary>Unlock marks of the snow level list from the "Snow_Mode" keys.</summary>
    public void Snow_Unlock() => UnlockList(MA.Snow_B, "Snow_Mode");

    /// <summary>
    /// A key value of 1 at index i marks button i as done and opens button i + 1. With "City_Mode0"
    /// and "City_Mode1" at 1, pass 0 turns on child 0 of button 1, and pass 1 turns it off again
    /// and turns on child 2. The ascending order is therefore needed: run backwards, button 1 would
    /// keep child 0 on although it is done. The loop ends one short of the list because the last
    /// button has no successor; an empty or one-button list is left untouched.
    /// </summary>
    private static void UnlockList(List<Button> buttons, string keyPrefix)
    {
        for (var i = 0; i + 1 < buttons.Count; i++)
        {
            // A level without the mark only skips its own pair; later levels are still examined.
            if (Prefs.GetInt(keyPrefix + i.ToString(CultureInfo.InvariantCulture)) != 1)
            {
                continue;
            }

            var next = buttons[i + 1];
            next.Interactable = true;
            Mark(next, 0, true);
            Mark(next, 1, false);
            var done = buttons[i];
            Mark(done, 0, false);
            Mark(done, 2, true);
        }
    }

    /// <summary>
    /// A button with too few children is left as it is, so lists whose buttons lack some of the
    /// marks do not throw.
    /// </summary>
    private static void Mark(Button button, int child, bool active)
    {
        var t = button.Transform;
        if (child < t.ChildCount)
        {
            t.GetChild(child).GameObject.SetActive(active);
        }
    }

    public void Play_Button() => StartCoroutine(PBG());

    public void Setting()
    {
        MS.Black_screen?.SetActive(true);
        Panel(HomePanel, false);
        Panel(SettingsPanel, true);
    }

    public void Setting_Save() => StartCoroutine(Setting_Loading());

    public void Exit()
    {
        MS.Black_screen?.SetActive(true);
        Panel(HomePanel, false);
        Panel(ExitPanel, true);
    }

    public void Exit_Back() => StartCoroutine(Exit_Loading());

    public void Garage_Move() => StartCoroutine(Garage_Loading());

    public void Garage_Back()
    {
        MS.Black_screen?.SetActive(true);
        Panel(GaragePanel, false);
        Panel(HomePanel, true);
    }

    /// <summary>
    /// Undoes the panel and object changes of Garage_Loading, but at once and without an advert
    /// step.
    /// </summary>
    public void Mode_Back()
    {
        MS.Black_screen?.SetActive(false);
        MA.Van_Menu?.SetActive(true);
        Panel(GaragePanel, true);
        MA.Van_Mode?.SetActive(false);
        Panel(ModePanel, false);
    }

    public void Level_Select1() => StartCoroutine(CM());

    public void Level_Select2() => StartCoroutine(SM());

    public void Level_Select_Back1()
    {
        Panel(CityLevelsPanel, false);
        Panel(ModePanel, true);
    }

    public void Level_Select_Back2()
    {
        Panel(SnowLevelsPanel, false);
        Panel(ModePanel, true);
    }

    /// <summary>Chooses city level <paramref name="No"/> (0-based) and opens the weather panel.</summary>
    public void Van_Level(int No)
    {
        StartCoroutine(Van_Level_Loading(No));
    }

    /// <summary>Chooses snow level <paramref name="No"/> (0-based) and loads the snow scene.</summary>
    public void Snow_Level(int No)
    {
        // Stored before the loading coroutine starts, because the static value is what outlives
        // the scene change.
        Snow_No = No;
        // Event names count from 1 while the stored level counts from 0: No = 0 logs
        // "MmSnowLevel1Select".
        Game_Events.LogEvent("MmSnowLevel" + (No + 1).ToString(CultureInfo.InvariantCulture) + "Select");
        Panel(SnowLevelsPanel, false);
        StartCoroutine(Snow_Level_Loading());
    }

    public void Weather_Back()
    {
        Panel(CityLevelsPanel, true);
        Panel(WeatherPanel, false);
    }

    /// <summary>Advert-not-available cooldown: the ad-backed buttons rest for 2.4 seconds under the no-connection panel.</summary>
    public void H() => StartCoroutine(H_Cooldown());

    private IEnumerator H_Cooldown()
    {
        SetAdButtons(false);
        IC?.Ad_Not_Available_Panel?.SetActive(true);
        yield return CooldownWait;
        SetAdButtons(true);
        IC?.Ad_Not_Available_Panel?.SetActive(false);
    }

    /// <summary>
    /// The four fields are optional, so each is tested by itself and a missing button does not keep
    /// the others from changing.
    /// </summary>
    private void SetAdButtons(bool interactable)
    {
        if (HB.Watch_To_Unlock is not null)
        {
            HB.Watch_To_Unlock.Interactable = interactable;
        }

        if (HB.Weather1 is not null)
        {
            HB.Weather1.Interactable = interactable;
        }

        if (HB.Weather2 is not null)
        {
            HB.Weather2.Interactable = interactable;
        }

        if (HB.Weather_3 is not null)
        {
            HB.Weather_3.Interactable = interactable;
        }
    }

    // ---- the shared transition sequence -------------------------------------------------------------------

    private IEnumerator PBG() => Transition(
        () =>
        {
            Game_Events.LogEvent("MmPlayButton");
            Panel(HomePanel, false);
            MS.Black_screen?.SetActive(false);
        },
        () => AdsRemoteCheck.MmPlayInterstitial,
        () =>
        {
            Panel(GaragePanel, true);
            // Refreshes price, buttons and coins for the current Van_Chose in the same step that
            // opens the garage, so no stale values show.
            Car();
        });

    /// <summary>
    /// Without a lead-in the settings panel stays active beneath the loading screen until the final
    /// step swaps it for the home panel.
    /// </summary>
    private IEnumerator Setting_Loading() => Transition(
        null,
        () => AdsRemoteCheck.MmSettingSaveInterstitial,
        () =>
        {
            Panel(SettingsPanel, false);
            Panel(HomePanel, true);
        });

    private IEnumerator Exit_Loading() => Transition(
        null,
        () => AdsRemoteCheck.MmExitNoInterstitial,
        () =>
        {
            Panel(ExitPanel, false);
            Panel(HomePanel, true);
        });

    private IEnumerator Garage_Loading() => Transition(
        null,
        () => AdsRemoteCheck.MmGSInterstitial,
        () =>
        {
            Panel(GaragePanel, false);
            MA.Van_Menu?.SetActive(false);
            MA.Van_Mode?.SetActive(true);
            Panel(ModePanel, true);
        });

    private IEnumerator CM() => Transition(
        () => Game_Events.LogEvent("MmCityModeSelect"),
        () => AdsRemoteCheck.MmCMInterstitial,
        () =>
        {
            Panel(ModePanel, false);
            Panel(CityLevelsPanel, true);
        });

    private IEnumerator SM() => Transition(
        () => Game_Events.LogEvent("MmSnowModeSelect"),
        () => AdsRemoteCheck.MmSMInterstitial,
        () =>
        {
            Panel(ModePanel, false);
            Panel(SnowLevelsPanel, true);
        });

    private IEnumerator Van_Level_Loading(int no)
    {
        return Transition(
            () =>
            {
                // Runs in the lead-in, before any wait, so LevelNo is already set when the weather
                // panel opens and a later step loads the scene.
                LevelNo = no;
                Game_Events.LogEvent("MmCityLevel" + (no + 1).ToString(CultureInfo.InvariantCulture) + "Select");
                Panel(CityLevelsPanel, false);
            },
            () => AdsRemoteCheck.MmCMLSIntertsital,
            () => Panel(WeatherPanel, true));
    }

    /// <summary>
    /// Lead-in steps; when the master switch and the step's switch are both 1, the loading screen for 2 seconds
    /// around an interstitial; then the final panel change.
    /// </summary>
    private IEnumerator Transition(Action? leadIn, Func<int> placementSwitch, Action final)
    {
        // The lead-in runs whether or not an advert follows, so anything that must happen on both
        // paths belongs here or in the final step.
        leadIn?.Invoke();
        // The placement switch is passed as a function so that its value is read now, not when the
        // coroutine object was created.
        if (AdsRemoteCheck.Overall_Ads == 1 && placementSwitch() == 1)
        {
            Loading0?.SetActive(true);
            yield return TwoSeconds;
            // Nothing waits for the advert's result. The sequence goes on after the fixed half
            // second even when there is no controller, so the loading screen lasts about 2.5
            // seconds in either case.
            AdsController.Instance?.ShowInterstitialAd_Admob(0);
            yield return HalfSecond;
            Loading0?.SetActive(false);
        }

        // Reached on both paths. With adverts off there is no yield before it, so the panel change
        // happens in the coroutine's first step.
        final();
    }

    /// <summary>The snow level-loading sequence.</summary>
    private IEnumerator Snow_Level_Loading()
    {
        // Unlike in Transition, the loading screen shows whatever the switches say, and it is not
        // turned off because the scene load follows.
        Loading0?.SetActive(true);
        yield return TwoSeconds;
        if (AdsRemoteCheck.Overall_Ads == 1 && AdsRemoteCheck.MmSMLSIntertsital == 1)
        {
            AdsController.Instance?.ShowInterstitialAd_Admob(0);
            yield return HalfSecond;
        }

        SceneManager.LoadScene("Snow_Gameplay");
    }

    /// <summary>The city level-loading sequence, started from the weather panel.</summary>
    private IEnumerator Weather_Loading()
    {
        // Banners go before the loading screen appears; the interstitial switches are read only
        // after the two seconds.
        if (AdsRemoteCheck.Overall_Ads == 1)
        {
            AdsController.Instance?.HideAllBanners_Admob();
        }

        Loading0?.SetActive(true);
        yield return TwoSeconds;
        if (AdsRemoteCheck.Overall_Ads == 1 && AdsRemoteCheck.MmWSInterstitial == 1)
        {
            AdsController.Instance?.ShowInterstitialAd_Admob(0);
            yield return HalfSecond;
        }

        SceneManager.LoadScene("Gameplay");
    }

    /// <summary>
    /// Changes one panel and leaves the others alone, so callers pair a close with an open. The
    /// highest panel number is 9, so Start_Panels needs ten entries in the order of the constants.
    /// </summary>
    private void Panel(int index, bool active) => MA.Start_Panels[index].SetActive(active);

    private void SetCoinLabel(int index) => MA.Coin_Set[index].Value = Prefs.GetInt("Bus_Coins").ToString(CultureInfo.InvariantCulture);
}
