/*
 * Checks that preferences survive a save and reload of settings.json, and that running scenes
 * follow them. Each test gets its own temporary folder, opens a SettingsFile there and wraps it in
 * PlayerPreferences; opening the same folder again shows what really reached the disk. The later
 * tests hand the preferences to a HUD or set them as PlayerPreferences.Current, then step the
 * world and look at the result. Current is static, so Dispose has to put a neutral value back.
 */
using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Platform.Settings;
using VanRoute.Scenes.Gameplay;
using VanRoute.Tests.Storage;

namespace VanRoute.Tests.Settings;

/// <summary>The player's preferences in settings.json, and the places that follow them: the speedometer, the pauses.</summary>
[Collection("Engine")]
public sealed class PlayerPreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no two cases share this folder or its
    /// settings file.
    /// </summary>
    private readonly TempDataFolder _config = new();

    /// <summary>
    /// Current outlives the test, so it is first pointed at in-memory settings; otherwise it would
    /// keep referring to a file in the folder that is deleted next.
    /// </summary>
    public void Dispose()
    {
        PlayerPreferences.Current = new PlayerPreferences(SettingsFile.InMemory());
        _config.Dispose();
    }

    private string FilePath => _config.File(SettingsFile.FileName);

    [Fact]
    public void Preferences_round_trip_keep_unknown_keys_and_read_values_out_of_range_as_defaults()
    {
        // Mixes the ways a value can be unusable: a key the game doesn't know, a number out of
        // range, and words where a number or a known choice is expected. A uiScale of 500 reads as
        // the default 100 and is not cut to the nearest limit.
        File.WriteAllText(FilePath, """{ "futureOption": { "level": 3 }, "uiScale": 500, "frameCap": "fast", "masterVolume": "loud", "cameraView": "far" }""");
        Fresh.World();
        var first = new PlayerPreferences(SettingsFile.Open(_config.Path));
        Assert.Equal((100, FrameCap.Auto, 100), (first.UiScale, first.FrameCap, first.MasterVolume));

        first.SetFrameCap(FrameCap.Monitor);
        // Setters treat bad numbers differently from loading: they clamp. 140 is stored as 100,
        // and the dead zone of -3 below as 0.
        first.SetMusicVolume(140);
        first.SetUiScale(80);
        first.SetSpeedUnit(SpeedUnit.Mph);
        first.SetWindowSize("1920x1080");
        first.SetPauseOnGamepadLoss(false);
        first.SetTiltDeadZone(-3);
        // The setter also applies the scale to the running UI at once, as a fraction: 80 percent
        // becomes 0.8.
        Assert.Equal(0.8f, UISystem.UserScale);

        var again = new PlayerPreferences(SettingsFile.Open(_config.Path));
        Assert.Equal((FrameCap.Monitor, 100, 80, SpeedUnit.Mph, "1920x1080", false, 0),
            (again.FrameCap, again.MusicVolume, again.UiScale, again.SpeedUnit, again.WindowSize, again.PauseOnGamepadLoss, again.TiltDeadZone));
        // The raw text is checked because the typed properties can't show it: saving must carry
        // along the unknown key, and also the unusable cameraView, which no setter replaced.
        var text = File.ReadAllText(FilePath);
        Assert.Contains("\"futureOption\"", text, StringComparison.Ordinal);
        Assert.Contains("\"cameraView\": \"far\"", text, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(_config.Path, "*.tmp"));
    }

    [Fact]
    public void A_bad_file_is_refused_with_one_line_and_the_defaults_are_used()
    {
        // The uiScale before the syntax error is readable, yet it must not be used: the file is
        // refused as a whole and the scale stays 100.
        File.WriteAllText(FilePath, "{ \"uiScale\": 80, oops");
        Fresh.World();
        var preferences = new PlayerPreferences(SettingsFile.Open(_config.Path));
        Assert.Single(Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(FilePath, StringComparison.Ordinal));
        Assert.Equal(100, preferences.UiScale);

        // Saving after a refused file must work again, and the player's broken text must survive
        // unchanged beside it with .bad added to the name.
        preferences.SetEffectsVolume(30);
        Assert.Equal(30, new PlayerPreferences(SettingsFile.Open(_config.Path)).EffectsVolume);
        Assert.Equal("{ \"uiScale\": 80, oops", File.ReadAllText(FilePath + ".bad"));
    }

    /// <summary>
    /// The file sets density 50 and W for reverse. A normal run takes both, while a scripted one
    /// stays at 100 and DownArrow and doesn't pause on lost focus, so a player's file can't change
    /// its outcome. The analytics refusal is honoured in both rows.
    /// </summary>
    [Theory]
    [InlineData(false, 50, KeyCode.W)]
    [InlineData(true, 100, KeyCode.DownArrow)]
    public void A_scripted_run_keeps_to_the_default_preferences_and_keys(bool scripted, int density, KeyCode reverse)
    {
        File.WriteAllText(FilePath, """{ "trafficDensity": 50, "controlReverse": "W | LeftTrigger+", "analyticsEnabled": false }""");
        Fresh.World();
        try
        {
            VanRoute.Scenes.GameScenes.Register(new VanRoute.Scenes.LaunchSettings { DataDirectory = _config.Path, ConfigDirectory = _config.Path, Scripted = scripted });
            Assert.Equal(density, PlayerPreferences.Current.TrafficDensity);
            Assert.Equal(!scripted, PlayerPreferences.Current.PauseOnFocusLoss);
            Assert.Equal(reverse, InputBindings.Get(GameAction.Reverse).Key);
            Assert.False(VanRoute.Scenes.Services.PrivacyChoices.AnalyticsEnabled(VanRoute.Scenes.GameScenes.PlayerSettings));
        }
        finally
        {
            // Runs in finally so that a failed assertion can't leave the bindings attached for the
            // next test.
            BindingSettings.Detach();
        }
    }

    /// <summary>
    /// A van reduced to a speed the test can set. Its engine methods do nothing and Body is null,
    /// so it suits code that reads the speed but not code that touches the rigid body.
    /// </summary>
    private sealed class Rolling : Component, IVehicleController
    {
        public float MaxEngineTorque { get; set; }

        public float MaxEngineSoundVolume { get; set; }

        public bool CanControl { get; set; }

        public bool EngineRunning => true;

        public bool Reverse { get; set; }

        public bool HeadlightsOn { get; set; }

        public float SpeedKmh { get; set; }

        public Rigidbody Body => null!;

        public void StartEngine()
        {
        }

        public void KillEngine()
        {
        }

        public void Halt()
        {
        }
    }

    [Fact]
    public void The_speedometer_shows_the_chosen_unit_at_once()
    {
        var world = Fresh.World();
        var preferences = new PlayerPreferences(SettingsFile.Open(_config.Path));
        GameplayHud hud = null!;
        Text speed = null!, unit = null!;
        Rolling van = null!;
        world.Build(() =>
        {
            var canvas = UI.Canvas("Hud");
            speed = UI.Text(canvas, "Speed", "0", Place.Fill);
            unit = UI.Text(canvas, "Unit", "km/h", Place.Fill);
            van = new GameObject("Van").AddComponent<Rolling>();
            hud = canvas.GameObject.AddComponent<GameplayHud>();
            hud.Speed = speed;
            hud.SpeedUnit = unit;
            hud.Preferences = preferences;
            hud.Vans.Add(van);
        });
        // Index 0 picks the one van added to the HUD's list; this static may hold another index
        // from an earlier test.
        Van_Main.Van_Chose = 0;
        van.SpeedKmh = 100f;
        world.StepFrames(1);
        Assert.Equal(("100", "km/h"), (speed.Value, unit.Value));

        // The van's speed stays at 100 km/h, so the change comes from the unit alone: 100 x 0.621
        // is 62.1, shown as 62 one frame later.
        preferences.SetSpeedUnit(SpeedUnit.Mph);
        world.StepFrames(1);
        Assert.Equal(("62", "mph"), (speed.Value, unit.Value));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_route_pauses_when_the_window_loses_focus_or_the_gamepad_goes_away_as_the_player_chose(bool pauseOn, bool paused)
    {
        var world = Fresh.World(deviceMemoryMb: 8192);
        var preferences = new PlayerPreferences(SettingsFile.Open(_config.Path));
        preferences.SetPauseOnFocusLoss(pauseOn);
        preferences.SetPauseOnGamepadLoss(pauseOn);
        PlayerPreferences.Current = preferences;
        Van_Main.LevelNo = 0;
        SceneManager.Register(2, "MainMenu", _ => { });
        SceneManager.Register(3, "Gameplay", GameplayScene.Build);
        // The gamepad is connected before the scene loads, so that taking it away later is a real
        // change from present to absent.
        Input.BeginFrame();
        Input.SetGamepad(true);
        world.LoadSceneNow(3);
        world.StepFrames(5);
        var flow = GameplayScene.Current!.Game;
        var pausePanel = flow.Ui.UI_Panel[1];
        Assert.False(pausePanel.ActiveSelf);

        // No frame is stepped before the check: the pause has to happen within the focus call
        // itself.
        world.SetApplicationFocus(false);
        Assert.Equal(paused, pausePanel.ActiveSelf);
        world.SetApplicationFocus(true);
        // Resume is called in both rows, so the gamepad half starts from a running level whether
        // or not the focus loss paused it.
        flow.Resume();
        world.StepFrames(2);
        Assert.False(pausePanel.ActiveSelf);

        Input.BeginFrame();
        Input.SetGamepad(false);
        // Unlike the focus loss, the missing gamepad is checked after a frame has run.
        world.StepFrames(1);
        Assert.Equal(paused, pausePanel.ActiveSelf);
        // One log line for each cause, so 2 with pausing on; a higher count would mean that one
        // loss paused the level twice.
        Assert.Equal(paused ? 2 : 0, Log.Lines.Count(l => l.Message.StartsWith("Level paused: ", StringComparison.Ordinal)));
    }
}
