using System.Globalization;
using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Platform.Ads;
using VanRoute.Scenes.Gameplay;
using VanRoute.Scenes.Menu;
using VanRoute.Scenes.Startup;

namespace VanRoute.Scenes.Journey;

/// <summary>
/// Plays the whole game from a fresh installation as a new player does, for an unattended check that every screen
/// still works together: the splash and the consent form (answered with "Consent"), the intro, the profile flow to
/// the driving-licence card, the main menu, the garage (a van unlocked with a rewarded advert), the five city routes,
/// a van bought with the coins they earned, the five snow routes and the menu again. It presses the buttons where
/// they are on screen; the level driving is <see cref="GameplayAutopilot"/>'s and the profile flow
/// <see cref="StartupAutopilot"/>'s.
/// <para>
/// Each stage is a screen that must come up within its frame budget. When it has, the stage's line is logged (what
/// is on screen, read from the scene, and a solid control whose colour the picture must show) and, in a window, a
/// picture of that very frame is asked for (<see cref="PictureWanted"/>); "journey/stages.tsv" in the data folder
/// lists the stages for a checker. A stage that does not come up in time ends the journey with one error line naming
/// it. Call <see cref="BeforeFrame"/> before every frame and <see cref="AfterFrame"/> after it.
/// </para>
/// </summary>
public sealed class JourneyPilot
{
    /// <summary>The folder, in the data folder, of the stage pictures and their list.</summary>
    public const string FolderName = "journey";

    /// <summary>The list of stages the journey has seen, one tab-separated line each.</summary>
    public const string ListName = "stages.tsv";

    /// <summary>Frames between two presses of the journey, like a person's taps.</summary>
    private const int PressGap = 12;

    /// <summary>The van unlocked with a rewarded advert (0-based) and the one bought with coins.</summary>
    private const int RewardedVan = 2;
    private const int BoughtVan = 1;

    private readonly List<JourneyStep> _steps = [];
    private readonly GameplayAutopilot _driver = new() { PressNext = true, SkipIntro = true };
    private readonly string _folder;
    private readonly bool _pictures;
    private int _step;
    private int _framesInStep;
    private int _heldFor;
    private bool _seen;
    private int _lastPress = -1000;
    private int _stageNumber;
    private string? _stageLine;

    /// <summary>A journey whose pictures and stage list go to <paramref name="dataDirectory"/>/journey.</summary>
    /// <param name="dataDirectory">The run's data folder.</param>
    /// <param name="pictures">True when a window draws the frames, so each stage asks for its picture.</param>
    public JourneyPilot(string dataDirectory, bool pictures)
    {
        _folder = Path.Combine(dataDirectory, FolderName);
        _pictures = pictures;
        BuildSteps();
        Directory.CreateDirectory(_folder);
        File.WriteAllText(ListPath, "# stage\tname\texpected\ton screen\tpicture\tprobe x\ty\twidth\theight\tcolour\n");
    }

    /// <summary>How many stages (screens with a picture) the journey has.</summary>
    public int StageCount => _steps.Count(s => s.Name is not null);

    /// <summary>The stage names in order.</summary>
    public IEnumerable<string> StageNames => _steps.Where(s => s.Name is not null).Select(s => s.Name!);

    /// <summary>Full path of the stage list.</summary>
    public string ListPath => Path.Combine(_folder, ListName);

    /// <summary>Set when the frame just stepped is a stage's: the host draws it and saves it here, then calls <see cref="PictureTaken"/>.</summary>
    public string? PictureWanted { get; private set; }

    /// <summary>True once the journey is over, whether it reached the end or failed.</summary>
    public bool Done { get; private set; }

    /// <summary>The error line when a stage did not come up in time; null while all is well.</summary>
    public string? Failure { get; private set; }

    /// <summary>The name of the stage being waited for (or the last one), for logs.</summary>
    public string CurrentStage => _step < _steps.Count ? _steps[_step].Name ?? "a press before " + NextStageName() : "the end";

    /// <summary>Presses what the current step wants pressed, and drives the van in a level.</summary>
    public void BeforeFrame()
    {
        if (Done)
        {
            return;
        }

        _driver.BeforeFrame();
        if (!_seen || _step >= _steps.Count)
        {
            return;
        }

        var step = _steps[_step];
        if (step.Then is null)
        {
            Advance();
            return;
        }

        if (Time.FrameCount - _lastPress < PressGap)
        {
            return;
        }

        _lastPress = Time.FrameCount;
        if (step.Then())
        {
            Advance();
        }
    }

    /// <summary>Looks at the frame just stepped: a stage seen, a stage late, or the end of the journey.</summary>
    public void AfterFrame()
    {
        if (Done || _step >= _steps.Count)
        {
            return;
        }

        var step = _steps[_step];
        _framesInStep++;
        if (!_seen)
        {
            _heldFor = step.Reached() ? _heldFor + 1 : 0;
            if (_heldFor >= step.Settle)
            {
                See(step);
                return;
            }
        }

        if (_framesInStep > step.Budget)
        {
            Fail($"Journey failed: {CurrentStage} was not reached within {step.Budget} frames ({step.Expect}; on screen: {OnScreen()}; " +
                 $"coins {Prefs.GetInt("Bus_Coins").ToString(CultureInfo.InvariantCulture)}, autopilot: {_driver.Phase}).");
        }
    }

    /// <summary>The host saved (or could not save) the picture asked for.</summary>
    public void PictureTaken(bool saved)
    {
        if (PictureWanted is null)
        {
            return;
        }

        var path = PictureWanted;
        PictureWanted = null;
        if (!saved)
        {
            Fail($"Journey failed: the picture of {_steps[_step].Name} could not be saved to {path}.");
            return;
        }

        Record(Path.GetFileName(path));
    }

    /// <summary>The game ended before the journey did (the window closed, the game quit).</summary>
    public void Stopped()
    {
        if (!Done)
        {
            Fail($"Journey failed: the game stopped while waiting for {CurrentStage} (on screen: {OnScreen()}).");
        }
    }

    private void Fail(string line)
    {
        Failure = line;
        Done = true;
        Log.Error(line);
    }

    private void See(JourneyStep step)
    {
        _seen = true;
        if (step.Name is null)
        {
            return;
        }

        _stageNumber++;
        var probe = ProbeText(step.Probe?.Invoke());
        var detail = step.Detail?.Invoke();
        _stageLine = string.Join('\t',
            _stageNumber.ToString(CultureInfo.InvariantCulture),
            step.Name,
            step.Expect,
            OnScreen() + (detail is null ? string.Empty : " (" + detail + ")"),
            "{0}",
            probe);
        if (_pictures)
        {
            PictureWanted = Path.Combine(_folder, _stageNumber.ToString("00", CultureInfo.InvariantCulture) + "-" + step.Name + ".png");
            return;
        }

        Record("-");
    }

    private void Record(string picture)
    {
        var line = string.Format(CultureInfo.InvariantCulture, _stageLine!, picture);
        File.AppendAllText(ListPath, line + "\n");
        var f = line.Split('\t');
        Log.Info($"Journey stage {f[0]}/{StageCount} \"{f[1]}\" at frame {Time.FrameCount.ToString(CultureInfo.InvariantCulture)}: " +
                 $"on screen {f[3]}; picture {f[4]}.");
        if (_step == _steps.Count - 1 && _steps[_step].Then is null)
        {
            Advance();
        }
    }

    private void Advance()
    {
        _step++;
        _framesInStep = 0;
        _heldFor = 0;
        _seen = false;
        if (_step >= _steps.Count)
        {
            Done = true;
            Log.Info($"Journey complete: {StageCount} stages seen, from a fresh installation to the menu after the snow routes.");
        }
    }

    private string NextStageName()
    {
        for (var i = _step; i < _steps.Count; i++)
        {
            if (_steps[i].Name is { } name)
            {
                return name;
            }
        }

        return "the end";
    }

    // ---- the stages ---------------------------------------------------------------------------------------------

    private void BuildSteps()
    {
        Stage("splash", "Splash: the splash screen", () => InScene("Splash") && SplashScene.Last is { } s && Shown(s.Splash) && !ConsentShowing,
            settle: 30, budget: 900);
        Stage("consent", "Splash: the consent form", () => ConsentShowing && ConsentButton() is { IsInteractableNow: true },
            probe: () => ConsentButton()?.TargetGraphic, then: () => Press(ConsentButton()), budget: 1200);
        Stage("intro", "Loading: the intro with its captions", IntroPlaying, settle: 1, budget: 2400,
            probe: () => LoadingScene.Last?.SkipButton.TargetGraphic, then: () =>
        {
            // Seen: now the intro may be skipped, as a player in a hurry does.
            if (GameObject.FindObjectOfType<StartupAutopilot>() is { } pilot)
            {
                pilot.SkipIntro = true;
            }

            return true;
        });
        Stage("profile", "Loading: the profile flow's policy panel", () => ProfilePanel(Van_Profile_Create.PolicyPanel),
            probe: () => LoadingScene.Last?.PolicyAccept.TargetGraphic, settle: 30, budget: 3600);
        Stage("licence", "Loading: the driving-licence card", () => ProfilePanel(Van_Profile_Create.LicencePanel),
            probe: () => LoadingScene.Last?.LicenceAccept.TargetGraphic, settle: 30, budget: 3600);
        Stage("menu", "MainMenu: the home panel", () => MenuPanel(Van_Main.HomePanel),
            probe: () => MenuButton(Van_Main.HomePanel, "Play")?.TargetGraphic, then: () => Press(MenuButton(Van_Main.HomePanel, "Play")),
            settle: 40, budget: 2400);

        // The garage: on to the third van, which a rewarded advert unlocks.
        Press("the garage's next van", () => MenuPanel(Van_Main.GaragePanel), () => ShowVan(RewardedVan));
        Stage("garage", "MainMenu: the garage panel with a van's free-with-ad offer",
            () => MenuPanel(Van_Main.GaragePanel) && Van_Main.Van_Chose == RewardedVan && MenuButton(Van_Main.GaragePanel, "Watch_To_Unlock") is { IsInteractableNow: true },
            probe: () => MenuButton(Van_Main.GaragePanel, "Watch_To_Unlock")?.TargetGraphic,
            then: () => Press(MenuButton(Van_Main.GaragePanel, "Watch_To_Unlock")), settle: 40);
        Stage("rewarded-ad", "the rewarded advert over the garage", () => AdShowing(rewarded: true), settle: 30,
            probe: () => GameObject.FindObjectOfType<LocalAdsView>()?.CallToActionButton?.TargetGraphic,
            detail: () => "van " + (RewardedVan + 1).ToString(CultureInfo.InvariantCulture) + " on offer");
        Stage("van-unlocked", "MainMenu: the mode panel, the van owned",
            () => MenuPanel(Van_Main.ModePanel) && Prefs.GetInt(VanKey(RewardedVan)) == 1,
            probe: () => MenuButton(Van_Main.ModePanel, "City_Mode")?.TargetGraphic,
            then: () => Press(MenuButton(Van_Main.ModePanel, "City_Mode")), settle: 30);
        Stage("city-routes", "MainMenu: the city route list", () => MenuPanel(Van_Main.CityLevelsPanel),
            probe: () => MenuButton(Van_Main.CityLevelsPanel, "Level_1")?.TargetGraphic,
            then: () => Press(MenuButton(Van_Main.CityLevelsPanel, "Level_1")));
        Stage("weather", "MainMenu: the weather panel", () => MenuPanel(Van_Main.WeatherPanel),
            probe: () => MenuButton(Van_Main.WeatherPanel, "Weather_0")?.TargetGraphic,
            then: () => Press(MenuButton(Van_Main.WeatherPanel, "Weather_0")));
        Levels("city", "Gameplay");

        // Back in the menu with the coins of five routes: the second van is bought.
        Stage("menu-after-city", "MainMenu: the home panel after the city routes", () => MenuPanel(Van_Main.HomePanel),
            probe: () => MenuButton(Van_Main.HomePanel, "Play")?.TargetGraphic, then: () => Press(MenuButton(Van_Main.HomePanel, "Play")),
            settle: 40, budget: 2400);
        Press("the garage's previous van", () => MenuPanel(Van_Main.GaragePanel), () => ShowVan(BoughtVan));
        Stage("garage-buy", "MainMenu: the garage panel with a van for sale that the coins pay for",
            () => MenuPanel(Van_Main.GaragePanel) && Van_Main.Van_Chose == BoughtVan && MenuButton(Van_Main.GaragePanel, "Buy") is { IsInteractableNow: true }
                  && Prefs.GetInt("Bus_Coins") >= MainMenuScene.VanPrices[BoughtVan],
            probe: () => MenuButton(Van_Main.GaragePanel, "Buy")?.TargetGraphic,
            then: () => Press(MenuButton(Van_Main.GaragePanel, "Buy")), settle: 40,
            detail: () => "coins " + Prefs.GetInt("Bus_Coins").ToString(CultureInfo.InvariantCulture));
        Stage("purchased", "MainMenu: the garage's purchase notice", () => MenuPanel(Van_Main.PurchaseDonePanel) && Prefs.GetInt(VanKey(BoughtVan)) == 1,
            probe: () => MainMenuScene.Last?.Menu.MA.Start_Panels[Van_Main.PurchaseDonePanel].GetComponentInChildren<Panel>(), settle: 10, detail: () => "coins left " + Prefs.GetInt("Bus_Coins").ToString(CultureInfo.InvariantCulture));
        Press("the garage's drive button", () => MenuPanel(Van_Main.GaragePanel) && !MenuPanel(Van_Main.PurchaseDonePanel),
            () => Press(MenuButton(Van_Main.GaragePanel, "Continue")));
        Press("the snow mode", () => MenuPanel(Van_Main.ModePanel), () => Press(MenuButton(Van_Main.ModePanel, "Snow_Mode")));
        Stage("snow-routes", "MainMenu: the snow route list", () => MenuPanel(Van_Main.SnowLevelsPanel),
            probe: () => MenuButton(Van_Main.SnowLevelsPanel, "Level_1")?.TargetGraphic,
            then: () => Press(MenuButton(Van_Main.SnowLevelsPanel, "Level_1")));
        Levels("snow", "Snow_Gameplay");
        Stage("menu-end", "MainMenu: the home panel after the snow routes", () => MenuPanel(Van_Main.HomePanel),
            probe: () => MenuButton(Van_Main.HomePanel, "Play")?.TargetGraphic, settle: 40, budget: 2400);
    }

    private void Levels(string mode, string scene)
    {
        for (var k = 0; k < MainMenuScene.LevelCount; k++)
        {
            var level = k;
            var n = (k + 1).ToString(CultureInfo.InvariantCulture);

            // A leg of a route takes one to three minutes at a fixed 1/60 s; the budget of 400 s leaves room for traffic and adverts.
            Stage($"{mode}-{n}-driving", $"{scene}: {mode} route {n}, driving to the end stop with the passengers",
                () => Driving(scene, level), probe: () => GameplayScene.Current?.Pause?.TargetGraphic, settle: 30, budget: 24_000,
                detail: () => string.Create(CultureInfo.InvariantCulture, $"{Van().SpeedKmh:0} km/h"));
            Stage($"{mode}-{n}-complete", $"{scene}: {mode} route {n} complete",
                () => InLevel(scene, level) && GameplayScene.Current?.Next is { IsInteractableNow: true } && !AdShowing(),
                probe: () => GameplayScene.Current?.Next?.TargetGraphic, settle: 30, budget: 24_000,
                detail: () => "coins " + Prefs.GetInt("Bus_Coins").ToString(CultureInfo.InvariantCulture));
        }
    }

    private void Stage(string name, string expect, Func<bool> reached, Func<UIGraphic?>? probe = null, Func<bool>? then = null,
        int settle = 20, int budget = 1800, Func<string>? detail = null) =>
        _steps.Add(new JourneyStep { Name = name, Expect = expect, Reached = reached, Probe = probe, Then = then, Settle = settle, Budget = budget, Detail = detail });

    private void Press(string what, Func<bool> reached, Func<bool> then) =>
        _steps.Add(new JourneyStep { Expect = what, Reached = reached, Then = then, Settle = 20, Budget = 1800 });

    // ---- what is on screen ------------------------------------------------------------------------------------

    private static string SceneName => World.Current.ActiveScene.Name;

    private static bool InScene(string name) => SceneName == name;

    private static bool Shown(GameObject? o) => o is { IsDestroyed: false, ActiveInHierarchy: true };

    private static bool ConsentShowing => GamePlatform.Consent is LocalConsentService { FormShowing: true };

    private static bool AdShowing(bool rewarded = false) =>
        GamePlatform.AdNetwork is LocalAdNetwork { Showing: { } ad } && (!rewarded || ad.IsRewarded);

    private static Button? ConsentButton() =>
        GameObject.FindObjectOfType<ConsentFormView>(includeInactive: true)?.Panel is { } canvas ? FindButton(canvas.GameObject, "Consent") : null;

    private static bool IntroPlaying()
    {
        if (!InScene("Loading") || LoadingScene.Last is not { } l || !Shown(l.Director.GameObject) || l.Director.Elapsed < 5f)
        {
            return false;
        }

        foreach (var caption in l.Director.Captions)
        {
            if (Shown(caption))
            {
                return true;
            }
        }

        return false;
    }

    private static bool ProfilePanel(int index) =>
        InScene("Loading") && LoadingScene.Last is { } l && l.Profile.Profile_Panel.Count > index && Shown(l.Profile.Profile_Panel[index])
        && !Shown(l.Loading.Loading) && !AdShowing();

    private static bool MenuPanel(int index) =>
        InScene("MainMenu") && MainMenuScene.Last is { } m && m.Menu.IsAlive && Shown(m.Menu.MA.Start_Panels[index])
        && !Shown(m.Menu.Loading0) && !AdShowing() && !ConsentShowing;

    private static Button? MenuButton(int panel, string name) =>
        MainMenuScene.Last is { } m && m.Menu.IsAlive ? FindButton(m.Menu.MA.Start_Panels[panel], name) : null;

    private static bool InLevel(string scene, int level) =>
        InScene(scene) && GameplayScene.Current is { } o && o.Flow.IsAlive && o.Flow.LevelIndex == level;

    private static Platform.Vehicle.VanController Van() => GameplayScene.Current!.World.Vans[Van_Main.Van_Chose].Controller;

    private static bool Driving(string scene, int level)
    {
        if (!InLevel(scene, level) || AdShowing())
        {
            return false;
        }

        var o = GameplayScene.Current!;
        var s = o.Flow.Scenes;
        return s.RC_Control is { ActiveSelf: true } && s.Second_Checkpoint[level].ActiveSelf && !Van().Body.IsKinematic && Van().SpeedKmh > 12f;
    }

    /// <summary>What is on screen, read from the scene rather than from what the stage expects.</summary>
    private static string OnScreen()
    {
        var scene = SceneName;
        if (ConsentShowing)
        {
            return scene + ": consent form";
        }

        if (GamePlatform.AdNetwork is LocalAdNetwork { Showing: { } ad })
        {
            return scene + ": advert (" + ad.Format + ")";
        }

        switch (scene)
        {
            case "Splash":
                return SplashScene.Last is { } s && Shown(s.Splash) ? "Splash: Splash" : "Splash";
            case "Loading" when LoadingScene.Last is { } l:
                if (Shown(l.Loading.Loading))
                {
                    return "Loading: loading screen";
                }

                foreach (var panel in l.Profile.Profile_Panel)
                {
                    if (Shown(panel))
                    {
                        return "Loading: " + panel.Name;
                    }
                }

                return Shown(l.Director.GameObject) ? "Loading: intro, shot " + (l.Director.CurrentShot + 1).ToString(CultureInfo.InvariantCulture) : "Loading";
            case "MainMenu" when MainMenuScene.Last is { } m:
                var names = m.Menu.MA.Start_Panels.Where(Shown).Select(p => p.Name).ToList();
                return "MainMenu: " + (names.Count > 0 ? string.Join(", ", names) : "no panel") +
                       ", van " + (Van_Main.Van_Chose + 1).ToString(CultureInfo.InvariantCulture);
            case "Gameplay" or "Snow_Gameplay" when GameplayScene.Current is { } o && o.Flow.IsAlive:
                var state = o.Next is { IsInteractableNow: true } ? "Level_Complete"
                    : o.Flow.Scenes.RC_Control is { ActiveSelf: true } ? "driving"
                    : "cut-scene";
                return string.Create(CultureInfo.InvariantCulture, $"{scene}: level {o.Flow.LevelIndex + 1}, {state}, van {Van_Main.Van_Chose + 1}");
            default:
                return scene;
        }
    }

    /// <summary>
    /// Where a solid control stands on screen and its colour, for the picture's check; "-" when the control is not
    /// drawn in one flat colour.
    /// </summary>
    private static string ProbeText(UIGraphic? g)
    {
        if (g is not Panel { Sprite: null } panel || !panel.IsVisible)
        {
            return "-\t-\t-\t-\t-";
        }

        var c = panel.DrawColor;
        if (c.A < 0.95f)
        {
            return "-\t-\t-\t-\t-";
        }

        var r = panel.Rect.ScreenRect;
        return string.Create(CultureInfo.InvariantCulture,
            $"{(int)r.X}\t{(int)r.Y}\t{(int)r.Width}\t{(int)r.Height}\t#{Byte(c.R):X2}{Byte(c.G):X2}{Byte(c.B):X2}");
    }

    private static int Byte(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    /// <summary>Steps the garage towards van <paramref name="index"/>, one press at a time; true once it is on show.</summary>
    private static bool ShowVan(int index)
    {
        if (Van_Main.Van_Chose != index)
        {
            Press(MenuButton(Van_Main.GaragePanel, Van_Main.Van_Chose < index ? "Next" : "Previous"));
        }

        return Van_Main.Van_Chose == index;
    }

    private static string VanKey(int index) => "Vehicle" + index.ToString(CultureInfo.InvariantCulture);

    // ---- pressing ---------------------------------------------------------------------------------------------

    private static Button? FindButton(GameObject root, string name)
    {
        var found = new List<Button>();
        root.GetComponentsInChildren(found, includeInactive: true);
        foreach (var b in found)
        {
            if (b.Name == name)
            {
                return b;
            }
        }

        return null;
    }

    /// <summary>Clicks the button where it stands on screen, when it shows and is what a click there would press.</summary>
    private static bool Press(Button? button)
    {
        if (button is not { IsInteractableNow: true })
        {
            return false;
        }

        var at = button.Rect.ScreenRect.Center;
        if (!World.Current.UI.Raycast(at, out var target) || !ReferenceEquals(target, button))
        {
            return false;
        }

        return UISystem.ClickAt(at);
    }
}
