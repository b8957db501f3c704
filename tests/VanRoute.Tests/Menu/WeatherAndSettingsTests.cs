/*
 * Opens the real main menu through MenuRig, presses its buttons by calling the menu's methods, and
 * reads back what they leave in Prefs, the shown objects, the log and VehicleKitSettings. Each
 * menu test builds a fresh world first, then the rig, then calls Open, which loads the scene and
 * runs its first frame. The last test needs no menu and loads link files from a temporary
 * directory. Advert switches, the Prefs store, the URL opener and the kit's control mode are
 * static, so the class sits in the "Engine" collection, whose test classes xUnit does not run in
 * parallel with one another.
 */
using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Scenes.Menu;

namespace VanRoute.Tests.Menu;

/// <summary>The weather panel's keys, the control schemes and the outside links.</summary>
[Collection("Engine")]
public sealed class WeatherAndSettingsTests
{
    /// <summary>
    /// Each row pairs a weather index with the name of the Internet_Check method to call. The index
    /// also builds the key names, so row 2 expects WeatherUnlock_2 and Weather2 to be 1 and
    /// Weather_Setting to be 2.
    /// </summary>
    [Theory]
    [InlineData(1, "Menu_Rain_With_Ad")]
    [InlineData(2, "Menu_Night_With_Ad")]
    [InlineData(3, "Menu_Storm_With_Ad")]
    public void With_the_rewarded_placement_off_a_weather_unlocks_at_once_and_is_selected(int index, string entry)
    {
        var rig = new MenuRig(Fresh.World()).Open();
        var m = rig.Menu;
        MenuRig.SetSwitch("Overall_Ads", 1);
        MenuRig.SetSwitch("MmWSRInterstitial", 0);
        Assert.False(m.Weather[index].ActiveSelf);
        // Counted after Open, so flushes made while the menu starts do not matter. The unlock and
        // the selection together may then add exactly one.
        var flushes = rig.Store.Flushes;

        // The lookup finds public methods only. A renamed entry gives null here and fails the row
        // with a null reference, not with an assertion.
        typeof(Internet_Check).GetMethod(entry)!.Invoke(rig.Gate, null);

        Assert.True(m.Weather[index].ActiveSelf);
        Assert.False(m.Unlock_W[index].ActiveSelf);
        Assert.Equal(1, Prefs.GetInt("WeatherUnlock_" + index));
        Assert.Equal(1, Prefs.GetInt("Weather" + index));
        Assert.Equal(index, Prefs.GetInt("Weather_Setting"));
        Assert.Equal(flushes + 1, rig.Store.Flushes);
    }

    [Fact]
    public void With_the_rewarded_placement_on_and_no_advert_the_weather_stays_locked()
    {
        var rig = new MenuRig(Fresh.World()).Open();
        MenuRig.SetSwitch("Overall_Ads", 1);
        MenuRig.SetSwitch("MmWSRInterstitial", 1);
        rig.Menu.Storm();
        // HasKey is stricter than reading the value: even a 0 written under either key would fail.
        Assert.False(Prefs.HasKey("WeatherUnlock_3"));
        Assert.False(Prefs.HasKey("Weather_Setting"));
        Assert.True(rig.Menu.Unlock_W[3].ActiveSelf);
    }

    [Fact]
    public void Unlock_selects_the_weather_and_starting_writes_the_pressed_one_again()
    {
        var rig = new MenuRig(Fresh.World()).Open();
        var m = rig.Menu;
        m.Rain();
        Assert.Equal(1, Prefs.GetInt("Weather_Setting"));
        m.Weather_Back();                                  // going back keeps the selection
        Assert.Equal(1, Prefs.GetInt("Weather_Setting"));

        m.Sun();
        // Sun is pressed in between, so the selection has to come back to 1 through the unlock
        // call itself. Unlocking index 1 must also leave index 0 with its own key at 1.
        m.ApplyWeatherDirectly_After_Unlock(1);
        Assert.Equal(1, Prefs.GetInt("Weather_Setting"));
        Assert.Equal(1, Prefs.GetInt("WeatherUnlock_1"));
        Assert.Equal(1, Prefs.GetInt("WeatherUnlock_0"));
    }

    [Fact]
    public void Weathers_unlocked_earlier_show_their_play_button_at_menu_start()
    {
        // The order matters: the rig's constructor installs the store these keys go to, and Open
        // is when the menu reads them.
        var rig = new MenuRig(Fresh.World());
        Prefs.SetInt("WeatherUnlock_3", 1);
        // A key that is present but 0 must still count as locked, so the menu has to look at the
        // value and not just at whether the key exists.
        Prefs.SetInt("WeatherUnlock_1", 0);
        rig.Open();
        var m = rig.Menu;
        Assert.True(m.Weather[0].ActiveSelf);      // sunny is free as authored
        Assert.False(m.Unlock_W[0].ActiveSelf);
        Assert.False(m.Weather[1].ActiveSelf);
        Assert.True(m.Unlock_W[1].ActiveSelf);
        Assert.True(m.Weather[3].ActiveSelf);
        Assert.False(m.Unlock_W[3].ActiveSelf);
    }

    [Fact]
    public void The_cooldown_rests_the_advert_buttons_for_2_4_seconds_under_the_notice()
    {
        var rig = new MenuRig(Fresh.World()).Open();
        var hb = rig.Menu.HB;
        rig.Menu.H();
        Assert.False(hb.Watch_To_Unlock!.Interactable);
        Assert.False(hb.Weather_3!.Interactable);
        Assert.True(rig.Gate.Ad_Not_Available_Panel!.ActiveSelf);
        // At 1/60 s a frame, 2.4 s is 144 frames: after 142 the buttons still rest, and after 145
        // in all they must be back.
        rig.Frames(142);
        Assert.False(hb.Weather1!.Interactable);
        rig.Frames(3);
        Assert.True(hb.Weather1.Interactable);
        Assert.True(hb.Weather2!.Interactable);
        Assert.False(rig.Gate.Ad_Not_Available_Panel.ActiveSelf);
    }

    [Theory]
    [InlineData(0, MobileControlMode.SteeringWheel)]
    [InlineData(1, MobileControlMode.TouchButtons)]
    [InlineData(2, MobileControlMode.Gyro)]
    public void A_scheme_button_highlights_saves_and_sets_the_kit_which_keeps_it_across_scenes(int index, MobileControlMode mode)
    {
        var rig = new MenuRig(Fresh.World()).Open();
        var m = rig.Menu;
        // The order must match the row index, which is also the expected MyControl value and the
        // position of the highlight in CB.
        Action[] schemes = [m.Steering_Wheel, m.Arrow, m.Tilt];
        m.Setting();
        schemes[index]();
        schemes[index]();                            // pressing it again rewrites the same value
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(i == index, m.MA.CB[i].ActiveSelf);
        }

        Assert.Equal(index, Prefs.GetInt("MyControl"));
        Assert.Equal(mode, VehicleKitSettings.MobileControlMode);

        rig.World.LoadSceneNow("Gameplay");
        rig.Frames(2);
        Assert.Equal(mode, VehicleKitSettings.MobileControlMode);

        // Back in the menu the steering wheel is selected, shown and saved again.
        rig.Open();
        Assert.Equal(MobileControlMode.SteeringWheel, VehicleKitSettings.MobileControlMode);
        Assert.Equal(0, Prefs.GetInt("MyControl"));
        // Read through the rig again because Open has built a new menu; m still refers to the one
        // from before the level was loaded.
        Assert.True(rig.Menu.MA.CB[0].ActiveSelf);
        Assert.False(rig.Menu.MA.CB[2].ActiveSelf);
    }

    [Fact]
    public void Links_open_only_http_addresses_and_the_store_page_carries_the_encoded_identifier()
    {
        var rig = new MenuRig(Fresh.World()).Open();
        var opened = new List<string>();
        var was = Application.UrlOpener;
        // Records addresses instead of handing them to the system. The opener is static, so the
        // finally block puts the old one back even when an assertion fails.
        Application.UrlOpener = uri => opened.Add(uri.AbsoluteUri);
        try
        {
            var m = rig.Menu;
            m.Links = new MenuLinks { PrivacyPolicy = "file:///etc/passwd", DeveloperPage = "javascript:alert(1)", OtherGame1 = "https://example.org/a" };
            m.PP();
            m.MG();
            Assert.True(Log.Contains(LogLevel.Warning, "Link refused, only http and https addresses are opened: 'file:///etc/passwd'"));
            Assert.True(Log.Contains(LogLevel.Warning, "'javascript:alert(1)'"));
            Assert.Empty(opened);

            m.Ads0();
            m.RS();
            Assert.Equal("https://example.org/a", opened[0]);
            // Only three links were set above, so the store prefix is the default one. The
            // identifier is escaped before it is appended, which keeps reserved characters from
            // changing the address.
            Assert.Equal(m.Links.StorePagePrefix + Uri.EscapeDataString(Application.Identifier), opened[1]);
        }
        finally
        {
            Application.UrlOpener = was;
        }
    }

    [Fact]
    public void The_links_file_replaces_defaults_and_refuses_what_is_not_a_web_address()
    {
        Fresh.World();
        var dir = Directory.CreateTempSubdirectory("vanroute-links-").FullName;
        try
        {
            // An empty directory is no error and gives the defaults. Comparing with a new
            // MenuLinks relies on the type being equal by value.
            Assert.Equal(new MenuLinks(), MenuLinkSettings.Load(dir));
            // One good link, one with a refused scheme, one number and a trailing comma. Each
            // entry is judged alone: the first is kept although the other two fall back to their
            // defaults, and the comma must not spoil the whole file.
            File.WriteAllText(Path.Combine(dir, MenuLinkSettings.FileName),
                """{ "privacyPolicy": "https://example.org/privacy", "developerPage": "file:///bin/sh", "otherGame2": 12, }""");
            var links = MenuLinkSettings.Load(dir);
            Assert.Equal("https://example.org/privacy", links.PrivacyPolicy);
            Assert.Equal(new MenuLinks().DeveloperPage, links.DeveloperPage);
            Assert.Equal(new MenuLinks().OtherGame2, links.OtherGame2);
            Assert.True(Log.Contains(LogLevel.Warning, "link 'developerPage' refused"));

            // Text that cannot be parsed must give the full set of defaults and a warning, not an
            // exception.
            File.WriteAllText(Path.Combine(dir, MenuLinkSettings.FileName), "{ not json");
            Assert.Equal(new MenuLinks(), MenuLinkSettings.Load(dir));
            Assert.True(Log.Contains(LogLevel.Warning, "the default links are used"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
