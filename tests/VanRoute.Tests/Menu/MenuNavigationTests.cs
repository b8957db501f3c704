/*
 * Drives the main menu through its own methods, key input and pointer clicks, and checks which
 * panels are showing after each step. A test builds a MenuRig, saves any keys the menu should
 * find, and only then calls Open, which runs the scene start. Panels are told apart by index: 0
 * home, 1 settings, 2 exit prompt, 3 mode, 4 city levels, 7 garage, 8 weather and 9 snow levels.
 * Static state such as the chosen van and level survives the scene change, which is how the menu
 * hands them to the level.
 */
using VanRoute.Engine;
using VanRoute.Game;

namespace VanRoute.Tests.Menu;

/// <summary>The menu's scene start, its panel transitions with and without the advert step, level lists and leaving for a level.</summary>
[Collection("Engine")]
public sealed class MenuNavigationTests
{
    /// <summary>
    /// For each transition, Reach walks from home to the panel it starts on and Press makes the
    /// transition itself. They are looked up by name, so the theory rows need to carry only plain
    /// strings and numbers.
    /// </summary>
    private static readonly Dictionary<string, (Action<Van_Main> Reach, Action<Van_Main> Press)> Operations = new()
    {
        ["Play_Button"] = (_ => { }, m => m.Play_Button()),
        ["Setting_Save"] = (m => m.Setting(), m => m.Setting_Save()),
        ["Exit_Back"] = (m => m.Exit(), m => m.Exit_Back()),
        ["Garage_Move"] = (m => m.Play_Button(), m => m.Garage_Move()),
        ["Level_Select1"] = (m => { m.Play_Button(); m.Garage_Move(); }, m => m.Level_Select1()),
        ["Level_Select2"] = (m => { m.Play_Button(); m.Garage_Move(); }, m => m.Level_Select2()),
        ["Van_Level"] = (m => { m.Play_Button(); m.Garage_Move(); m.Level_Select1(); }, m => m.Van_Level(2)),
    };

    /// <summary>
    /// Seven transitions, each with three settings of the two switches, make 21 cases. Only the
    /// last setting, with both on, runs the advert step; the other two show that either switch
    /// alone is not enough.
    /// </summary>
    public static TheoryData<string, string, int, int, bool, bool> Transitions()
    {
        (string Op, string Switch, int Shown, int Hidden)[] rows =
        [
            ("Play_Button", "MmPlayInterstitial", 7, 0),
            ("Setting_Save", "MmSettingSaveInterstitial", 0, 1),
            ("Exit_Back", "MmExitNoInterstitial", 0, 2),
            ("Garage_Move", "MmGSInterstitial", 3, 7),
            ("Level_Select1", "MmCMInterstitial", 4, 3),
            ("Level_Select2", "MmSMInterstitial", 9, 3),
            ("Van_Level", "MmCMLSIntertsital", 8, 4),
        ];
        var data = new TheoryData<string, string, int, int, bool, bool>();
        foreach (var r in rows)
        {
            data.Add(r.Op, r.Switch, r.Shown, r.Hidden, false, true);
            data.Add(r.Op, r.Switch, r.Shown, r.Hidden, true, false);
            data.Add(r.Op, r.Switch, r.Shown, r.Hidden, true, true);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Transitions))]
    public void A_transition_changes_panels_at_once_unless_both_switches_put_the_advert_step_first(
        string op, string placement, int shown, int hidden, bool overall, bool step)
    {
        var rig = new MenuRig(Fresh.World()).Open();
        var (reach, press) = Operations[op];
        // Run while the adverts are still off, so the way to the starting panel changes panels at
        // once and needs no waiting.
        reach(rig.Menu);
        Assert.True(rig.PanelOn(hidden));

        MenuRig.SetSwitch("Overall_Ads", overall ? 1 : 0);
        MenuRig.SetSwitch(placement, step ? 1 : 0);
        press(rig.Menu);

        // Without the advert step the panels have already changed when the call returns, with no
        // frame stepped.
        if (!(overall && step))
        {
            Assert.True(rig.PanelOn(shown));
            Assert.False(rig.PanelOn(hidden));
            Assert.False(rig.Menu.Loading0!.ActiveSelf);
            return;
        }

        // Loading screen, 2 s, the interstitial, 0.5 s, then the panels.
        Assert.True(rig.Menu.Loading0!.ActiveSelf);
        Assert.False(rig.PanelOn(shown));
        // The 2 s and 0.5 s waits make 2.5 s, or 150 frames at 60 a second; the range allows a
        // frame or two either way.
        var frames = rig.FramesUntil(() => rig.PanelOn(shown));
        Assert.InRange(frames, 149, 152);
        Assert.False(rig.PanelOn(hidden));
        Assert.False(rig.Menu.Loading0.ActiveSelf);
    }

    /// <summary>
    /// Leaves the shared state as a level might, with time stopped, sound low and another steering
    /// scheme, and expects the scene start to reset all of it.
    /// </summary>
    [Fact]
    public void Scene_start_sets_up_home_owns_the_chosen_van_and_resets_time_sound_and_scheme()
    {
        var world = Fresh.World();
        var rig = new MenuRig(world);
        Van_Main.Van_Chose = 3;
        Prefs.SetInt("Bus_Coins", 1234);
        Prefs.SetInt("MyControl", 2);
        VehicleKitSettings.MobileControlMode = MobileControlMode.Gyro;
        Time.TimeScale = 0f;
        AudioListener.Volume = 0.2f;
        rig.Open();

        Assert.True(rig.PanelOn(Van_Main.HomePanel));
        for (var i = 1; i < 10; i++)
        {
            Assert.False(rig.PanelOn(i));
        }

        Assert.True(rig.Menu.MA.Gerage!.ActiveSelf);
        Assert.True(rig.Menu.MA.Van_Menu!.ActiveSelf);
        Assert.False(rig.Menu.MA.Van_Mode!.ActiveSelf);
        // No key for van 3 was saved here; the scene start writes it, so the chosen van always
        // counts as owned.
        Assert.Equal(1, Prefs.GetInt("Vehicle3"));
        Assert.True(rig.Menu.MA.Vehicle[3].ActiveSelf);
        Assert.Equal("1234", rig.Menu.MA.Coin_Set[0].Value);
        Assert.Equal("1234", rig.Menu.MA.Coin_Set[1].Value);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1f, AudioListener.Volume);
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
        // The saved scheme and the live setting are both reset: 2 goes back to 0, and Gyro to the
        // steering wheel.
        Assert.Equal(0, Prefs.GetInt("MyControl"));
        Assert.Equal(MobileControlMode.SteeringWheel, VehicleKitSettings.MobileControlMode);
        Assert.True(rig.Menu.MS.BG_Music!.IsPlaying);
        // No user name was saved, so the card falls back to this text.
        Assert.Equal("New Driver", rig.Menu.MS.Driver_Name!.Value);
    }

    [Fact]
    public void The_profile_card_shows_the_saved_profile()
    {
        var rig = new MenuRig(Fresh.World());
        Prefs.SetString("UserName", "Sam");
        Prefs.SetString("Userage", "31");
        // Saved numbers are plain indices into the menu's picture lists, so the same index must
        // give the same sprite object.
        Prefs.SetInt("Avatar_Pic", 4);
        Prefs.SetInt("Country_Pic", 7);
        rig.Open();

        Assert.Equal("Sam", rig.Menu.MS.Driver_Name!.Value);
        Assert.Equal("31", rig.Menu.MS.Driver_Age!.Value);
        Assert.Same(rig.Menu.MA.A_Pic_Set[4], rig.Menu.MS.Avatar_P!.Sprite);
        Assert.Same(rig.Menu.MA.Coun_Pic_Set[7], rig.Menu.MS.Country_P!.Sprite);
    }

    [Fact]
    public void A_saved_picture_the_lists_lack_keeps_the_authored_card_and_the_rest_of_the_set_up_runs()
    {
        var rig = new MenuRig(Fresh.World());
        // One index lies past the end of its list and the other below 0. Both cards keep picture
        // 0.
        Prefs.SetInt("Avatar_Pic", 99);
        Prefs.SetInt("Country_Pic", -1);
        Prefs.SetInt("City_Mode0", 1);
        Prefs.SetInt("WeatherUnlock_2", 1);
        rig.Open();

        Assert.Same(rig.Menu.MA.A_Pic_Set[0], rig.Menu.MS.Avatar_P!.Sprite);
        Assert.Same(rig.Menu.MA.Coun_Pic_Set[0], rig.Menu.MS.Country_P!.Sprite);
        // The level and weather unlocks must still take effect, which they would not if a bad
        // picture index broke off the set-up.
        Assert.True(rig.Menu.MA.UnLockbtn[1].Interactable);
        Assert.True(rig.Menu.Weather[2].ActiveSelf);
        Assert.False(Log.Contains(LogLevel.Error, "ArgumentOutOfRange"));
    }

    // Expected per button: interactable, then children 0 (playable), 1 (lock), 2 (completed).
    public static TheoryData<int[], string> UnlockCases() => new()
    {
        { [], "P+1..|L-.1.|L-.1.|L-.1.|L-.1." },
        { [0], "P+..1|P+1..|L-.1.|L-.1.|L-.1." },
        { [1], "P+1..|L-.11|P+1..|L-.1.|L-.1." },   // a key without its predecessor: the marks change, the lock stays
        { [3], "P+1..|L-.1.|L-.1.|L-.11|P+1.." },
        { [4], "P+1..|L-.1.|L-.1.|L-.1.|L-.1." },
        { [0, 1], "P+..1|P+..1|P+1..|L-.1.|L-.1." },
        { [0, 1, 2, 3, 4], "P+..1|P+..1|P+..1|P+..1|P+1.." },
    };

    /// <summary>
    /// Key k marks button k as completed and opens button k + 1. With only key 1 saved, button 1
    /// gains the completed mark but keeps its lock, since key 0 is missing, and button 2 opens. Key
    /// 4 has no next level to open and leaves the list as it is with no keys.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnlockCases))]
    public void Completion_keys_open_the_next_level_and_mark_the_completed_one(int[] completed, string expected)
    {
        var rig = new MenuRig(Fresh.World());
        foreach (var k in completed)
        {
            // City and snow levels follow the same rule, so one set of keys and one expected text
            // serve both lists.
            Prefs.SetInt("City_Mode" + k, 1);
            Prefs.SetInt("Snow_Mode" + k, 1);
        }

        rig.Open();
        Assert.Equal(expected, Describe(rig.Menu.MA.UnLockbtn));
        Assert.Equal(expected, Describe(rig.Menu.MA.Snow_B));
    }

    /// <summary>
    /// Turns a list into text that a theory row can hold: P+ or L- for interactable or not, then a
    /// 1 or a dot for each of three children. An open level not yet completed reads "P+1..".
    /// </summary>
    private static string Describe(List<Button> buttons)
    {
        var parts = new string[buttons.Count];
        for (var i = 0; i < buttons.Count; i++)
        {
            var t = buttons[i].Transform;
            parts[i] = (buttons[i].Interactable ? "P+" : "L-") + Mark(t, 0) + Mark(t, 1) + Mark(t, 2);
        }

        return string.Join("|", parts);

        static string Mark(Transform t, int child) => t.GetChild(child).GameObject.ActiveSelf ? "1" : ".";
    }

    [Fact]
    public void City_level_and_weather_load_Gameplay_with_the_level_van_and_weather()
    {
        var rig = new MenuRig(Fresh.World()).Open();
        var m = rig.Menu;
        m.Play_Button();
        m.Right();
        m.Watch_To_Unlock();          // adverts are off: the van is unlocked at once and mode selection opens
        Assert.True(rig.PanelOn(Van_Main.ModePanel));
        m.Level_Select1();
        m.Van_Level(3);
        Assert.Equal(3, Van_Main.LevelNo);
        // LevelNo counts from 0 but the event counts from 1, so level 3 is logged as level 4.
        Assert.True(Log.Contains(LogLevel.Info, "Event Logged: MmCityLevel4Select"));
        Assert.True(rig.PanelOn(Van_Main.WeatherPanel));

        m.Night();
        m.ApplyWeatherDirectly_After_Unlock(2);
        Assert.False(rig.PanelOn(Van_Main.WeatherPanel));
        Assert.True(m.Loading0!.ActiveSelf);
        var bar = m.Loading0.GetComponentInChildren<ProgressBar>()!;
        // Sixty frames are half of the 2 s loading wait, so the bar stands near 0.5 and the menu
        // is still the active scene.
        rig.Frames(60);
        Assert.InRange(bar.Value, 0.45f, 0.55f);
        Assert.Equal("MainMenu", SceneManager.ActiveScene.Name);
        // Makes 122 frames in all, just past the 120 of the wait, by which time the level scene
        // has taken over.
        rig.Frames(62);
        Assert.Equal("Gameplay", SceneManager.ActiveScene.Name);
        Assert.Equal(3, Van_Main.LevelNo);
        Assert.Equal(1, Van_Main.Van_Chose);
        Assert.Equal(2, Prefs.GetInt("Weather_Setting"));
    }

    [Fact]
    public void A_snow_level_loads_Snow_Gameplay_after_the_loading_wait_even_with_adverts_off()
    {
        var rig = new MenuRig(Fresh.World()).Open();
        rig.Menu.Play_Button();
        rig.Menu.Garage_Move();
        rig.Menu.Level_Select2();
        rig.Menu.Snow_Level(1);
        Assert.Equal(1, Van_Main.Snow_No);
        Assert.True(Log.Contains(LogLevel.Info, "Event Logged: MmSnowLevel2Select"));
        Assert.False(rig.PanelOn(Van_Main.SnowLevelsPanel));
        Assert.True(rig.Menu.Loading0!.ActiveSelf);
        var frames = rig.FramesUntil(() => SceneManager.ActiveScene.Name == "Snow_Gameplay");
        // The 2 s loading wait is 120 frames, and no advert time is added to it.
        Assert.InRange(frames, 119, 122);
    }

    /// <summary>
    /// Van_Menu and Van_Mode swap as mode selection opens and closes. The dimming image is off from
    /// the moment the garage opens and comes back only on the return to home.
    /// </summary>
    [Fact]
    public void Back_buttons_and_the_dimming_image_walk_the_path_in_reverse()
    {
        var rig = new MenuRig(Fresh.World()).Open();
        var m = rig.Menu;
        var dim = m.MS.Black_screen!;
        m.Play_Button();
        Assert.False(dim.ActiveSelf);
        m.Garage_Move();
        Assert.True(m.MA.Van_Mode!.ActiveSelf);
        Assert.False(m.MA.Van_Menu!.ActiveSelf);
        m.Level_Select1();
        m.Van_Level(0);
        m.Weather_Back();
        Assert.True(rig.PanelOn(Van_Main.CityLevelsPanel));
        Assert.False(rig.PanelOn(Van_Main.WeatherPanel));
        m.Level_Select_Back1();
        Assert.True(rig.PanelOn(Van_Main.ModePanel));
        m.Mode_Back();
        Assert.True(rig.PanelOn(Van_Main.GaragePanel));
        Assert.False(m.MA.Van_Mode.ActiveSelf);
        Assert.True(m.MA.Van_Menu.ActiveSelf);
        m.Garage_Back();
        Assert.True(rig.PanelOn(Van_Main.HomePanel));
        Assert.True(dim.ActiveSelf);
    }

    /// <summary>
    /// The expected number is the panel that Escape leads to. From home that is the exit prompt, 2;
    /// from the prompt, the settings and the garage it is home, 0; a deeper panel goes back one
    /// step, such as weather, 8, to city levels, 4.
    /// </summary>
    [Theory]
    [InlineData("home", 2)]
    [InlineData("exit", 0)]
    [InlineData("settings", 0)]
    [InlineData("garage", 0)]
    [InlineData("mode", 7)]
    [InlineData("city", 3)]
    [InlineData("snow", 3)]
    [InlineData("weather", 4)]
    public void Escape_takes_the_back_path_of_the_panel_on_screen(string on, int expected)
    {
        var rig = new MenuRig(Fresh.World()).Open();
        var m = rig.Menu;
        switch (on)
        {
            case "exit": m.Exit(); break;
            case "settings": m.Setting(); break;
            case "garage": m.Play_Button(); break;
            case "mode": m.Play_Button(); m.Garage_Move(); break;
            case "city": m.Play_Button(); m.Garage_Move(); m.Level_Select1(); break;
            case "snow": m.Play_Button(); m.Garage_Move(); m.Level_Select2(); break;
            case "weather": m.Play_Button(); m.Garage_Move(); m.Level_Select1(); m.Van_Level(0); break;
        }

        // Escape is held for one frame and released in a new input frame, so the shared input
        // state does not carry a held key into the next test.
        Input.BeginFrame();
        Input.SetKey(KeyCode.Escape, true);
        rig.Frames(1);
        Input.BeginFrame();
        Input.SetKey(KeyCode.Escape, false);

        Assert.True(rig.PanelOn(expected));
        // Counting the active panels catches a back step that shows the right panel but forgets to
        // hide the one it came from.
        var onScreen = 0;
        for (var i = 0; i < 10; i++)
        {
            onScreen += rig.PanelOn(i) ? 1 : 0;
        }

        Assert.Equal(1, onScreen);
    }

    // The panels' own back buttons, clicked where they are on screen, take the same path as Escape.
    [Theory]
    [InlineData("garage", Van_Main.GaragePanel, 0)]
    [InlineData("mode", Van_Main.ModePanel, 7)]
    [InlineData("city", Van_Main.CityLevelsPanel, 3)]
    [InlineData("snow", Van_Main.SnowLevelsPanel, 3)]
    [InlineData("weather", Van_Main.WeatherPanel, 4)]
    public void Each_panel_has_a_back_button_on_screen_that_goes_back(string on, int panel, int expected)
    {
        var rig = new MenuRig(Fresh.World()).Open();
        var m = rig.Menu;
        m.Play_Button();
        // Every path but the garage's goes through mode selection.
        if (on != "garage")
        {
            m.Garage_Move();
        }

        switch (on)
        {
            case "city": m.Level_Select1(); break;
            case "snow": m.Level_Select2(); break;
            case "weather": m.Level_Select1(); m.Van_Level(0); break;
        }

        rig.Frames(1);
        // A missing child gives null here, so it shows up as a failed assertion and not as an
        // exception.
        var back = rig.Panels[panel].Transform.Find("Back")?.GameObject.GetComponent<Button>();
        Assert.NotNull(back);
        Assert.True(back.IsInteractableNow, "the back button shows");
        // Clicks by screen position, so the press goes through the UI's own hit handling and not
        // straight to the button.
        Assert.True(UISystem.ClickAt(back.Rect.ScreenRect.Center));
        rig.Frames(1);
        Assert.True(rig.PanelOn(expected));
        Assert.False(rig.PanelOn(panel));
    }

    /// <summary>
    /// Quitting only raises a request on the world, so the test can go on and read the flush count
    /// afterwards.
    /// </summary>
    [Fact]
    public void Quitting_from_the_exit_prompt_flushes_the_store_and_ends_the_loop()
    {
        var rig = new MenuRig(Fresh.World()).Open();
        rig.Menu.Exit();
        var before = rig.Store.Flushes;
        rig.Menu.App_Q();
        Assert.Equal(before + 1, rig.Store.Flushes);
        Assert.True(rig.World.QuitRequested);
    }

    /// <summary>
    /// Walks the whole path by pointer. The garage buttons are 1 for the next van, 2 to buy and 3
    /// to go on, and the purchase takes 3000 coins down to 500.
    /// </summary>
    [Fact]
    public void A_player_can_click_from_home_to_a_city_level_with_a_bought_van()
    {
        var rig = new MenuRig(Fresh.World());
        Prefs.SetInt("Bus_Coins", 3000);
        rig.Open();
        var m = rig.Menu;

        Click(Find<Button>(rig.Panels[Van_Main.HomePanel], "Play"));
        Assert.True(rig.PanelOn(Van_Main.GaragePanel));
        Click(m.MA.Next_B[1]);
        Click(m.MA.Next_B[2]);
        Assert.Equal(500, Prefs.GetInt("Bus_Coins"));
        // Waits until the purchase message, up for about 90 frames, is gone. While it is showing
        // it could cover the next button and fail the check in Click.
        rig.Frames(100);
        Click(m.MA.Next_B[3]);
        Assert.True(rig.PanelOn(Van_Main.ModePanel));
        Click(Find<Button>(rig.Panels[Van_Main.ModePanel], "City_Mode"));
        Click(m.MA.UnLockbtn[0]);
        Assert.True(rig.PanelOn(Van_Main.WeatherPanel));
        Click(m.Weather[0].GetComponent<Button>()!);
        Assert.True(m.Loading0!.ActiveSelf);
        rig.FramesUntil(() => SceneManager.ActiveScene.Name == "Gameplay");
        Assert.Equal(1, Van_Main.Van_Chose);
        Assert.Equal(0, Van_Main.LevelNo);
        Assert.Equal(0, Prefs.GetInt("Weather_Setting"));
    }

    /// <summary>
    /// Returns the first component whose object has the name, looking through inactive children
    /// too, and throws if there is none, so callers need no null check.
    /// </summary>
    private static T Find<T>(GameObject root, string name)
        where T : Component
    {
        var all = new List<T>();
        root.GetComponentsInChildren(all, includeInactive: true);
        foreach (var c in all)
        {
            if (c.GameObject.Name == name)
            {
                return c;
            }
        }

        throw new InvalidOperationException("No " + name);
    }

    // Clicks at the middle of the button as a pointer would: nothing on screen may lie over it.
    private static void Click(Button button)
    {
        var r = button.Rect.ScreenRect;
        var centre = new System.Numerics.Vector2(r.X + (r.Width * 0.5f), r.Y + (r.Height * 0.5f));
        // The raycast must hit this very button before the click is sent; a panel or message lying
        // over its centre fails the test here.
        Assert.True(global::VanRoute.Engine.World.Current.UI.Raycast(centre, out var hit));
        Assert.Same(button, hit);
        UISystem.ClickAt(centre);
    }
}
