/*
 * Runs the loading scene frame by frame and checks when each screen appears and which adverts are
 * asked for. Start registers the scene with a recording advert manager and loads it; the tests
 * then press a skip, or just wait with Until, and compare the game time with the expected moment.
 * Two ways to skip are used: through the connectivity gate, and directly on the loading logic. The
 * advert switches are static, so each test that depends on them sets them before Start.
 */
using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Scenes.Startup;
using VanRoute.Tests.Level;

namespace VanRoute.Tests.Startup;

/// <summary>
/// The loading scene on the fixed clock: the splash, the 27-second intro, its skips with and without an advert and
/// through the connectivity gate, the banners it places, and the hand-over to the main menu.
/// </summary>
[Collection("Engine")]
public sealed class LoadingSceneTests
{
    /// <summary>
    /// The connection state, which a test can cut while the scene is running.
    /// </summary>
    private sealed class Net : IReachability
    {
        public NetworkReachability Current { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    private readonly World _world = Fresh.World();
    private readonly Net _net = new();
    private RecordingAdmob? _ads;
    /// <summary>
    /// Stays null until the menu scene is built, so it tells both whether and when that happened.
    /// </summary>
    private float? _menuAt;
    /// <summary>
    /// Counts how often the profile panel is shown; its active state alone couldn't reveal a second
    /// showing.
    /// </summary>
    private int _profileShown;

    /// <summary>
    /// Call it once per test, after the switches are set. Without the facade _ads stays null, so
    /// Interstitials can't be used then.
    /// </summary>
    private LoadingScene.Built Start(bool withFacade = true)
    {
        GamePlatform.Reachability = _net;
        LoadingScene.Built? built = null;
        SceneManager.Register(1, "Loading", _ =>
        {
            if (withFacade)
            {
                var root = new GameObject("PluginManager");
                _ads = new GameObject("AdmobManager", root.Transform).AddComponent<RecordingAdmob>();
                new GameObject("AdsController", root.Transform).AddComponent<AdsController>()._admobManager = _ads;
            }

            built = LoadingScene.BuildContents(withTown: false);
            // The hook is added while the scene is being built, before any frame runs, so it
            // doesn't miss the first showing.
            built.Loading.Pofile!.AddComponent<ShowHook>().Shown = () => _profileShown++;
        });
        SceneManager.Register(2, "MainMenu", _ => _menuAt = Time.GameTime);
        _world.LoadSceneNow(1);
        return built!;
    }

    /// <summary>
    /// Fails the test if the condition hasn't come true within the limit, 3600 frames or one minute
    /// by default. The returned time counts from the world's start, not from the call.
    /// </summary>
    private float Until(Func<bool> condition, int maxFrames = 60 * 60)
    {
        Assert.True(_world.StepUntil(condition, maxFrames), "never happened");
        return Time.GameTime;
    }

    private int Interstitials => _ads!.Calls.Count(c => c == "interstitial");

    /// <summary>
    /// Switches left out of a call are set to 0, so nothing from an earlier test remains in these
    /// three.
    /// </summary>
    private static void Switches(int overall, int introSkip = 0, int splashIntroSkip = 0)
    {
        AdsRemoteCheck.Overall_Ads = overall;
        AdsRemoteCheck.Ad_4_IntroSkip = introSkip;
        AdsRemoteCheck.Ad_3_SplashIntroSkip = splashIntroSkip;
    }

    /// <summary>
    /// The rows show that the intro's advert needs both the overall switch and its own; either one
    /// at 0 means none.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(1, 0, 0)]
    [InlineData(0, 1, 0)]
    public void Unskipped_the_splash_stands_four_seconds_the_intro_twenty_seven_and_the_profile_follows_the_loading_screen(int overall, int introSkip, int adverts)
    {
        Switches(overall, introSkip);
        var s = Start();
        var l = s.Loading;
        _world.StepFrames(1);
        Assert.True(l.Splash!.ActiveSelf);

        // The times add up: intro at 4 s, skip button at 6, loading screen 27 s later at 33, and
        // the profile 2.5 s after that at 35.5. The ranges leave about three frames of play.
        Assert.InRange(Until(() => s.Profile.Intro!.ActiveSelf), 3.99f, 4.05f);
        Assert.False(l.Splash.ActiveSelf);
        Assert.InRange(Until(() => l.IN_Skip!.ActiveSelf), 5.99f, 6.05f);
        Assert.InRange(Until(() => l.Loading!.ActiveSelf), 32.99f, 33.05f);
        Assert.False(s.Profile.Intro!.ActiveSelf);
        Assert.False(l.IN_Skip!.ActiveSelf);
        Assert.InRange(Until(() => l.Pofile!.ActiveSelf), 35.49f, 35.55f);
        Assert.False(l.Loading!.ActiveSelf);
        Assert.Equal(adverts, Interstitials);
        Assert.True(s.Profile.Main_Camera!.GetComponent<Camera>()!.Enabled);
    }

    /// <summary>
    /// With both switches on, the skip goes by way of an advert and the loading screen and takes
    /// 2.5 s; otherwise the profile comes at once.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 2.5f)]
    [InlineData(1, 0, 0f)]
    [InlineData(0, 1, 0f)]
    public void A_skip_during_the_intro_stops_it_and_alone_brings_the_profile_once(int overall, int splashIntroSkip, float takes)
    {
        Switches(overall, introSkip: 1, splashIntroSkip);
        var s = Start();
        Until(() => s.Loading.IN_Skip!.ActiveSelf);
        // Two more seconds, so the press falls at about 8 s, well inside the intro.
        _world.StepFrames(120);

        var pressed = Time.GameTime;
        s.Gate.Intro_Skip();
        // The running routine has to be dropped; left alive, it would bring its own loading screen
        // and profile at 33 and 35.5 s.
        Assert.Null(s.Loading.IntroRoutine);
        Assert.False(s.Loading.IN_Skip!.ActiveSelf);
        Assert.Equal(takes > 0f, s.Loading.Loading!.ActiveSelf);
        Assert.InRange(Until(() => s.Loading.Pofile!.ActiveSelf) - pressed, takes - 0.01f, takes + 0.05f);
        Assert.False(s.Profile.Intro!.ActiveSelf);
        Assert.False(s.Loading.isSkipping);

        // Well past the intro's own end: its loading screen and advert never come.
        _world.StepFrames(60 * 40);
        Assert.Equal(1, _profileShown);
        // At most the skip's own advert: the intro's switch is on too, so a second one would show
        // that the intro had gone on.
        Assert.Equal(takes > 0f ? 1 : 0, Interstitials);
        Assert.False(s.Loading.Loading.ActiveSelf);
    }

    [Fact]
    public void Offline_the_skip_shows_the_no_connection_panel_and_the_intro_runs_on()
    {
        Switches(1, 1, 1);
        var s = Start();
        Until(() => s.Loading.IN_Skip!.ActiveSelf);
        // The connection is cut after the button has appeared, so the gate must look at the state
        // at the moment of the press.
        _net.Current = NetworkReachability.NotReachable;

        s.Gate.Intro_Skip();
        Assert.True(s.Gate.No_Internet_Panel!.ActiveSelf);
        Assert.True(Log.Contains(LogLevel.Info, "Internet Status: False"));
        // A second press while the panel is up is turned away with a log line and starts nothing.
        s.Gate.Intro_Skip();
        Assert.True(Log.Contains(LogLevel.Info, "Already processing request"));
        Assert.NotNull(s.Loading.IntroRoutine);
        Assert.False(s.Loading.isSkipping);

        // Slightly over two seconds, after which the panel has closed by itself.
        _world.StepFrames(125);
        Assert.False(s.Gate.No_Internet_Panel.ActiveSelf);
        Assert.True(s.Profile.Intro!.ActiveSelf);
        // The same time as in an unskipped run: the refused presses cost the intro nothing, and
        // the one advert is its own.
        Assert.InRange(Until(() => s.Loading.Pofile!.ActiveSelf), 35.49f, 35.55f);
        Assert.Equal(1, Interstitials);
    }

    [Fact]
    public void Holding_the_skip_button_fills_it_and_a_full_bar_skips_once()
    {
        Switches(0);
        var s = Start();
        Until(() => s.Loading.IN_Skip!.ActiveSelf);
        s.HoldToSkip.OnPointerDown();
        // A third of a second of holding fills the bar partly and must not skip yet.
        _world.StepFrames(20);
        Assert.False(s.Loading.Pofile!.ActiveSelf);
        Assert.True(s.HoldToSkip.currentFill is > 0.4f and < 1f);

        Until(() => s.Loading.Pofile.ActiveSelf, 60);
        // The button is never released, so this extra second shows that a full bar sends one
        // request and not one per frame.
        _world.StepFrames(60);
        Assert.Equal(1, _profileShown);
        Assert.Equal(1, Log.Lines.Count(l => l.Message == "Internet Status: True"));
    }

    [Fact]
    public void The_immediate_skip_brings_the_profile_at_once_without_an_advert()
    {
        Switches(1, 1, 1);
        var s = Start();
        _world.StepFrames(60 * 8);
        // Called on the loading logic itself, past the gate: there is no connection check, no
        // loading screen and no advert although every switch is on.
        s.Loading.Intro_Skip();
        Assert.True(s.Loading.Pofile!.ActiveSelf);
        Assert.False(s.Profile.Intro!.ActiveSelf);
        _world.StepFrames(60 * 30);
        Assert.Equal(1, _profileShown);
        Assert.Equal(0, Interstitials);
    }

    [Fact]
    public void The_main_menu_loads_one_second_after_the_profile_panel_goes()
    {
        Switches(0);
        var s = Start();
        s.Loading.Intro_Skip();
        // Measured from the call to Main_Menu, since the panel goes at that moment and the
        // one-second wait starts there.
        var at = Time.GameTime;
        s.Loading.Main_Menu();
        Assert.False(s.Loading.Pofile!.ActiveSelf);
        Until(() => _menuAt is not null);
        Assert.InRange(_menuAt!.Value - at, 0.99f, 1.05f);
    }

    /// <summary>
    /// Overall 0 hides all five banners. Otherwise the adaptive banner comes first and leaves the
    /// two corners alone; with it off, the right corner is banner 1 and the left banner 0, each
    /// shown or hidden by its switch, the right one first.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1, 1, "hideAll")]
    [InlineData(1, 1, 1, 1, "show3")]
    [InlineData(1, 0, 1, 1, "show1 show0")]
    [InlineData(1, 0, 0, 1, "hide1 show0")]
    [InlineData(1, 0, 1, 0, "show1 hide0")]
    public void The_splash_banners_go_up_two_seconds_after_the_facade(int overall, int adaptive, int right, int left, string calls)
    {
        AdsRemoteCheck.Overall_Ads = overall;
        AdsRemoteCheck.SplashTopAdoptiveBanner = adaptive;
        AdsRemoteCheck.SplashTopRightBanner = right;
        AdsRemoteCheck.SplashTopLeftBanner = left;
        Start();
        // 117 frames are 1.95 s, just too early; ten more bring it to about 2.1 s, past the
        // two-second mark.
        _world.StepFrames(60 * 2 - 3);
        Assert.Empty(_ads!.Calls);
        _world.StepFrames(10);
        var seen = string.Join(" ", _ads.Calls);
        Assert.Equal(calls == "hideAll" ? "hide0 hide1 hide2 hide3 hide4" : calls, seen);
    }

    [Fact]
    public void Without_a_facade_the_banner_step_gives_up_after_five_seconds()
    {
        Switches(1);
        Start(withFacade: false);
        static int NotFound() => Log.Lines.Count(l => l.Level == LogLevel.Error && l.Message == "AdsController not found!");
        var gate = NotFound();                      // the connectivity gate says so once, when it is made
        // 295 frames are about 4.9 s and must add no line to the count taken before; ten more pass
        // the five seconds and add exactly one.
        _world.StepFrames(60 * 5 - 5);
        Assert.Equal(gate, NotFound());
        _world.StepFrames(10);
        Assert.Equal(gate + 1, NotFound());
    }
}
