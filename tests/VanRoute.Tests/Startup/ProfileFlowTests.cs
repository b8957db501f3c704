/*
 * Clicks through the loading scene's profile flow (policy, avatar, country, entry, licence) and
 * checks waits, saved Prefs and the card. A test sets its advert switches and stored Prefs first
 * and then calls Start, because the panels already hold the stored profile when Start returns.
 * ToEntry and Fill bring the flow to a filled-in entry panel, and SecondsUntil steps the world and
 * measures game time. Two fields report back from the scenes: the advert recorder collects calls,
 * and the menu counter shows that scene 2 was loaded.
 */
using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Scenes.Startup;
using VanRoute.Tests.Level;

namespace VanRoute.Tests.Startup;

/// <summary>
/// The profile flow in the loading scene on the fixed clock: its advert steps and waits, what is saved and when,
/// what the licence card shows, what the entry panel tells a player about their input, and a stored profile loaded
/// back into the panels.
/// </summary>
[Collection("Engine")]
public sealed class ProfileFlowTests
{
    private readonly World _world = Fresh.World();
    /// <summary>
    /// Null until the builder of scene 1 runs inside Start, so read it only after Start.
    /// </summary>
    private RecordingAdmob _ads = null!;
    /// <summary>
    /// Counts loads of scene 2; a value above zero is the sign that the flow has reached the main
    /// menu.
    /// </summary>
    private int _menuLoads;

    /// <summary>
    /// Loads scene 1 with recorded adverts, skips the intro and steps one frame, after which the
    /// policy panel is showing.
    /// </summary>
    private LoadingScene.Built Start()
    {
        // Fixes the answer to reachable before the scene is built, so the result does not hang on
        // the network of the machine running the test.
        GamePlatform.Reachability = new AlwaysOnline();
        LoadingScene.Built? built = null;
        SceneManager.Register(1, "Loading", _ =>
        {
            var root = new GameObject("PluginManager");
            // The recorder and the controller that holds it are made before the scene contents, so
            // the advert calls of the flow end up in _ads.Calls.
            _ads = new GameObject("AdmobManager", root.Transform).AddComponent<RecordingAdmob>();
            new GameObject("AdsController", root.Transform).AddComponent<AdsController>()._admobManager = _ads;
            built = LoadingScene.BuildContents(withTown: false);
        });
        // Builds no menu at all; it only counts, which is enough to see the scene change.
        SceneManager.Register(2, "MainMenu", _ => _menuLoads++);
        // Runs the builder registered above before it returns, which is why built can be used on
        // the next line.
        _world.LoadSceneNow(1);
        built!.Loading.Intro_Skip();
        _world.StepFrames(1);
        return built;
    }

    private sealed class AlwaysOnline : IReachability
    {
        public NetworkReachability Current => NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    private static bool Shown(LoadingScene.Built s, int panel) => s.Profile.Profile_Panel[panel].ActiveSelf;

    /// <summary>Seconds until the panel shows.</summary>
    private float SecondsUntil(Func<bool> condition)
    {
        // Game time moves in whole frames, so callers compare the result with a small margin
        // instead of an exact figure.
        var from = Time.GameTime;
        // The limit of 600 turns a step that never comes into a failed test instead of an endless
        // loop.
        Assert.True(_world.StepUntil(condition, 600), "never happened");
        return Time.GameTime - from;
    }

    /// <summary>
    /// The gender is an index into the toggles: 1 is the one saved as "F", and a negative number
    /// means no choice.
    /// </summary>
    private static void Fill(LoadingScene.Built s, string name, string age, int gender)
    {
        s.Profile.Username!.Value = name;
        s.Profile.UserAge!.Value = age;
        if (gender >= 0)
        {
            s.GenderToggles[gender].IsOn = true;
        }
        else
        {
            // Needed because a stored gender switches its toggle on at load. With "F" stored,
            // leaving the toggles alone would keep Female chosen and the entry would not lack a
            // gender.
            s.GenderToggles.ForEach(t => t.IsOn = false);
        }
    }

    /// <summary>Walks from the policy to the entry panel with every switch off, picking as told.</summary>
    private void ToEntry(LoadingScene.Built s, bool pickAvatar = true, bool pickFlag = true)
    {
        s.PolicyAccept.Click();
        if (pickAvatar)
        {
            // Skipping the click leaves the stored picture in place if there is one, and otherwise
            // leaves the avatar unchosen.
            s.AvatarChoices[2].Click();
        }

        s.AvatarNext.Click();
        // This wait is real even without adverts: the photo step keeps its loading screen up for
        // about 2.4 s.
        SecondsUntil(() => Shown(s, Van_Profile_Create.CountryPanel));
        if (pickFlag)
        {
            s.FlagChoices[5].Click();
        }

        s.CountryNext.Click();
        SecondsUntil(() => Shown(s, Van_Profile_Create.EntryPanel));
    }

    /// <summary>
    /// With the switches off only the photo step takes time, 2.4 s. With them on each of the four
    /// steps takes 2 s and shows one interstitial, so the photo step is then the shorter by 0.4 s.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 2.4f, 0f, 0f, 0)]
    [InlineData(1, 2f, 2f, 2f, 2f, 4)]
    public void Each_step_waits_for_its_advert_and_the_photo_step_always_shows_the_loading_screen(int switches, float policy, float photo, float flag, float licence, int adverts)
    {
        // On in both rows, so that the four switches below alone decide whether adverts run.
        AdsRemoteCheck.Overall_Ads = 1;
        AdsRemoteCheck.SPAInterstitial = switches;
        AdsRemoteCheck.SPrANextInterstitial = switches;
        AdsRemoteCheck.SPrLNextInterstitial = switches;
        AdsRemoteCheck.SPrPNextInterstitial = switches;
        var s = Start();
        Assert.True(Shown(s, Van_Profile_Create.PolicyPanel));

        s.PolicyAccept.Click();
        // The margin above allows for about three frames of 1/60 s, since a panel can only appear
        // on a frame.
        Assert.InRange(SecondsUntil(() => Shown(s, Van_Profile_Create.AvatarPanel)), policy - 0.01f, policy + 0.05f);
        s.AvatarChoices[0].Click();
        s.AvatarNext.Click();
        // Checked before any frame is stepped: the loading screen has to come up with the click
        // itself, in both rows.
        Assert.True(s.Loading.Loading!.ActiveSelf);
        Assert.InRange(SecondsUntil(() => Shown(s, Van_Profile_Create.CountryPanel)), photo - 0.01f, photo + 0.05f);
        Assert.False(s.Loading.Loading.ActiveSelf);
        s.FlagChoices[0].Click();
        s.CountryNext.Click();
        Assert.InRange(SecondsUntil(() => Shown(s, Van_Profile_Create.EntryPanel)), flag - 0.01f, flag + 0.05f);
        Fill(s, "Ada", "36", 1);
        s.Save.Click();
        Assert.InRange(SecondsUntil(() => Shown(s, Van_Profile_Create.LicencePanel)), licence - 0.01f, licence + 0.05f);
        // An exact count taken after the last step, so a doubled advert fails as surely as a
        // missing one.
        Assert.Equal(adverts, _ads.Calls.Count(c => c == "interstitial"));
    }

    /// <summary>
    /// Without the advert the menu follows after 1 s and a line is logged; with it the menu takes 3
    /// s and no such line appears.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, "Show Interstitial Ad not Now")]
    [InlineData(1, 3f, null)]
    public void Accepting_the_licence_leads_into_the_main_menu(int save, float seconds, string? line)
    {
        AdsRemoteCheck.Overall_Ads = 1;
        AdsRemoteCheck.SPrLSaveInterstitial = save;
        var s = Start();
        // Opens the licence directly, so the earlier steps add neither time nor adverts to what is
        // measured.
        s.Profile.License_Panel();
        _world.StepFrames(1);

        s.LicenceAccept.Click();
        // Only whether line is null matters here; the text searched for is the same in both rows.
        Assert.Equal(line is not null, Log.Contains(LogLevel.Info, "Show Interstitial Ad not Now"));
        Assert.InRange(SecondsUntil(() => _menuLoads > 0), seconds - 0.02f, seconds + 0.05f);
        // The switch value doubles as the expected count: 0 gives no interstitial, 1 gives one.
        Assert.Equal(save, _ads.Calls.Count(c => c == "interstitial"));
    }

    [Fact]
    public void A_complete_entry_is_saved_as_typed_and_printed_on_the_licence()
    {
        AdsRemoteCheck.Overall_Ads = 0;
        var s = Start();
        ToEntry(s);
        // The outer spaces and the leading zero are there to be kept: trimming the name or storing
        // the age as a number would change them.
        Fill(s, " Ada Lovelace ", "036", 1);
        s.Save.Click();
        _world.StepFrames(1);

        Assert.True(Shown(s, Van_Profile_Create.LicencePanel));
        Assert.Equal(" Ada Lovelace ", Prefs.GetString("UserName"));
        Assert.Equal("036", Prefs.GetString("Userage"));
        Assert.Equal("F", Prefs.GetString("Gender"));
        // 2 and 5 are the choices ToEntry clicks, so the saved figures are plain indices into the
        // picture lists.
        Assert.Equal(2, Prefs.GetInt("Avatar_Pic"));
        Assert.Equal(5, Prefs.GetInt("Country_Pic"));
        Assert.Equal(" Ada Lovelace ", s.Card.Name.Value);
        Assert.Equal("036", s.Card.Age.Value);
        Assert.Equal("Female", s.Card.Gender.Value);
        Assert.Same(s.Profile.A_Pic_Set[2], s.Card.Photo.Sprite);
        Assert.Same(s.Profile.Coun_Pic_Set[5], s.Card.Flag.Sprite);
        // Only the shape is checked, VR- and seven digits, as no particular number is expected.
        Assert.Matches("^VR-[0-9]{7}$", s.Card.Number.Value);
        Assert.Equal(Van_Profile_Create.Issue_Date_Today, s.Card.Issued.Value);
    }

    [Theory]
    [InlineData("", "36", 1, true)]
    [InlineData("Ada", "", 1, true)]
    [InlineData("Ada", "36", -1, true)]
    [InlineData("Ada", "36", 1, false)]
    public void An_incomplete_entry_saves_nothing_and_the_card_shows_the_previous_profile(string name, string age, int gender, bool pickAvatar)
    {
        // No Avatar_Pic is stored here, which makes the row without a pick incomplete; a stored
        // picture would stand in for the click.
        AdsRemoteCheck.Overall_Ads = 0;
        Prefs.SetString("UserName", "Grace");
        Prefs.SetString("Userage", "45");
        Prefs.SetString("Gender", "F");
        var s = Start();
        ToEntry(s, pickAvatar);
        Fill(s, name, age, gender);
        s.Save.Click();
        _world.StepFrames(1);

        // The licence opens although nothing was saved, and the card is filled from the old Prefs,
        // not from the typed input.
        Assert.True(Shown(s, Van_Profile_Create.LicencePanel));
        Assert.Equal("Grace", Prefs.GetString("UserName"));
        Assert.Equal("45", Prefs.GetString("Userage"));
        Assert.Equal("Grace", s.Card.Name.Value);
        Assert.Equal("45", s.Card.Age.Value);
    }

    /// <summary>
    /// Only M and F are put into words; any other stored text, such as X, reaches the card
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData("M", "Male")]
    [InlineData("F", "Female")]
    [InlineData("X", "X")]
    [InlineData("", "")]
    public void The_card_words_the_stored_gender_and_shows_any_other_value_as_stored(string stored, string shown)
    {
        Prefs.SetString("Gender", stored);
        var s = Start();
        // Called directly, as the card depends on the stored Prefs and not on the panels passed
        // before.
        s.Profile.Procedure();
        Assert.Equal(shown, s.Card.Gender.Value);
    }

    /// <summary>
    /// Each row has at most one fault, so the order of the checks is not settled here. The ages 17
    /// and 100 lie just outside the range 18 to 99, "-5" counts as not a number rather than too
    /// young, and the long name has 20 characters against a limit of 16.
    /// </summary>
    [Theory]
    [InlineData("", "36", 1, "Type your name as it goes on the licence.")]
    [InlineData("   ", "36", 1, "Your name needs letters, not only spaces.")]
    [InlineData("Bartholomew Smithers", "36", 1, "Names can be up to 16 letters long.")]
    [InlineData("Ada", "", 1, "Type your age.")]
    [InlineData("Ada", "thirty", 1, "Your age is a number, like 27.")]
    [InlineData("Ada", "-5", 1, "Your age is a number, like 27.")]
    [InlineData("Ada", "17", 1, "Drivers are 18 to 99 years old.")]
    [InlineData("Ada", "100", 1, "Drivers are 18 to 99 years old.")]
    [InlineData("Ada", "36", -1, "Choose Male or Female.")]
    [InlineData("Ada", "36", 0, "Looks good! Press SAVE to print your licence.")]
    public void The_entry_panel_says_what_is_wrong_with_the_input_in_words(string name, string age, int gender, string hint)
    {
        AdsRemoteCheck.Overall_Ads = 0;
        var s = Start();
        ToEntry(s);
        Fill(s, name, age, gender);
        s.Profile.OnInputChanged();
        Assert.Equal(hint, s.Profile.Entry_Hint!.Value);
        // Holds for the faulty rows too: the hint advises, but the save button stays in view.
        Assert.True(s.Profile.SaveButton!.ActiveSelf);
    }

    [Fact]
    public void A_stored_profile_fills_the_panels_so_that_accepting_it_takes_a_few_clicks()
    {
        AdsRemoteCheck.Overall_Ads = 0;
        Prefs.SetInt("Avatar_Pic", 3);
        Prefs.SetInt("Country_Pic", 7);
        Prefs.SetString("UserName", "Grace");
        Prefs.SetString("Userage", "45");
        Prefs.SetString("Gender", "F");
        var s = Start();
        Assert.Equal("Grace", s.Profile.Username!.Value);
        Assert.Equal("45", s.Profile.UserAge!.Value);
        Assert.Equal("Grace", s.Profile.UN!.Value);
        Assert.Equal("45", s.Profile.UA!.Value);
        Assert.True(s.GenderToggles[1].IsOn);
        Assert.Same(s.Profile.Avatar_Image[3].Sprite, s.Profile.Character_Represent!.Sprite);
        Assert.Same(s.Profile.Country_Image[7].Sprite, s.Profile.Country_Represent!.Sprite);

        // Neither picture is clicked, so the save has to get by with the stored indices 3 and 7.
        ToEntry(s, pickAvatar: false, pickFlag: false);
        s.Save.Click();
        _world.StepFrames(1);
        s.LicenceAccept.Click();
        SecondsUntil(() => _menuLoads > 0);
        // Accepting without picking must not reset the pictures to a default.
        Assert.Equal(3, Prefs.GetInt("Avatar_Pic"));
        Assert.Equal(7, Prefs.GetInt("Country_Pic"));
        Assert.Equal("Grace", Prefs.GetString("UserName"));
    }
}
