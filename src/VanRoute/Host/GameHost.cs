using System.Reflection;
using System.Runtime.InteropServices;
using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Rendering;
using VanRoute.Scenes;
using VanRoute.Scenes.Gameplay;
using VanRoute.Scenes.Journey;
using RL = Raylib_cs;

namespace VanRoute.Host;

/// <summary>
/// Runs the game: opens the log and the saved-keys store, creates the world, registers the scenes, loads the first
/// one, then runs the frame loop in a window (input, clocks, world step, sound, drawing) or headless, and shuts
/// everything down in order.
/// </summary>
public static class GameHost
{
    public const int ExitOk = 0;
    public const int ExitError = 1;
    public const int ExitNoDisplay = 2;

    public const int WindowWidth = 1280;
    public const int WindowHeight = 720;
    public const string WindowTitle = "Van Route";

    private static volatile bool _cancelled;

    // Work started on the thread pool once the first frame is on the screen.
    private static Action? _afterFirstFrame;

    public static string Version =>
        typeof(GameHost).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0.0.0";

    public static int Run(HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        StartupClock.Mark("runtime and command line");
        try
        {
            Directory.CreateDirectory(options.DataDirectory);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[WARN ] The data folder {options.DataDirectory} cannot be created: {ex.Message}");
        }

        Log.OpenFile(options.LogFilePath);
        try
        {
            if (!options.Headless && DisplayCheck.FindProblem() is { } problem)
            {
                Console.Error.WriteLine(DisplayCheck.Message(problem));
                return ExitNoDisplay;
            }

            return RunGame(options);
        }
        catch (Exception ex)
        {
            Log.Error($"Van Route stopped on an error: {ex}");
            return ExitError;
        }
        finally
        {
            Log.CloseFile();
        }
    }

    private static int RunGame(HostOptions options)
    {
        // The window first: it takes about as long as a bare program's whole launch, and it opens on a thread of its
        // own (reading the player's settings, which hold its size, on the way) while the main thread does the rest.
        // The saved keys open on a thread of their own too (SQLite's first open takes a while).
        var opener = options.Headless ? null : StartWindow(options);
        var storeOpening = BesideThread<SqliteKeyValueStore>.Start("Saved keys opener", () => SqliteKeyValueStore.Open(options.DataDirectory));
        if (opener is not null)
        {
            // The glyphs are rasterised on worker threads while the window opens, and the splash's pictures drawn
            // when the splash is what comes first.
            UiFonts.BeginLoading();
            if (options.TestScene is null && options.StartLevel is null && options.StartSnowLevel is null)
            {
                VanRoute.Scenes.Startup.StartupArt.PrepareSplashInBackground();
            }
        }

        Log.Info($"Van Route {Version} starting; data folder {options.DataDirectory}{(options.Headless ? " (headless)" : string.Empty)}.");
        _cancelled = false;

        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnStopSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnStopSignal);

        RunStatics.NewRun(new WorldOptions { Seed = options.Seed, DeviceMemoryMb = options.DeviceMemoryMb });
        Application.Version = Version;

        // The machine's network state behind the game's connectivity checks (--offline forces "not reachable").
        GamePlatform.Reachability = new VanRoute.Platform.Reachability.MachineReachability(options.Offline);

        // The scenes, with the player's settings read beside the main thread while the window opens.
        var launch = HostServices.LaunchFor(options);
        if (options.TestScene is { } testScene)
        {
            TestScenes.Register(testScene);
        }
        else
        {
            GameScenes.Register(launch, opener?.PlayerSettings());
        }

        // The generated sounds are made on the thread pool (even their tables are set up there): the first scenes find
        // them made or nearly made. The menu's tune only when the menu comes next (a run started in a level may never
        // show it), and only once the first frame is on the screen: the menu is seconds away, and until then the
        // processor time is the window's. The level's sounds wait for the sound device (see RunWindowed): they are
        // made only if they can be heard.
        _afterFirstFrame = opener is not null && options.TestScene is null && options.StartLevel is null && options.StartSnowLevel is null
            ? VanRoute.Scenes.Menu.MenuMusic.PrepareInBackground
            : null;

        StartupClock.Mark("scenes registered");

        // The game waits for the saved keys when it first reads or writes one (the first scene, at the latest), and
        // the host before the frame loop.
        var savedKeys = new OpeningKeyValueStore(storeOpening);
        Prefs.Store = savedKeys;
        try
        {
            return opener is null ? RunHeadless(options, launch, savedKeys) : RunWindowed(options, launch, savedKeys, opener);
        }
        finally
        {
            if (savedKeys.OpenedUnlessFailed() is { } store)
            {
                ShutDown(store);
            }
        }
    }

    /// <summary>The host's view of the run once the saved keys are open (waits for them when the game has not yet).</summary>
    private static HostServices ServicesFor(HostOptions options, LaunchSettings launch, OpeningKeyValueStore savedKeys)
    {
        var waited = !savedKeys.IsOpen;
        var store = savedKeys.Opened();
        Prefs.Store = store;
        if (waited)
        {
            StartupClock.Mark("saved keys opened");
        }

        StartupClock.Aside(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"the saved keys took {savedKeys.OpenMs:0} ms beside the main thread"));

        return new HostServices(options, store, store.Problem, hasWindow: !options.Headless, launch);
    }

    /// <summary>
    /// Starts opening the window: resizable, at the player's remembered size (the standard one in a scripted run, which
    /// leaves the player's remembered window alone, and with a test scene, which reads no settings).
    /// </summary>
    private static WindowOpener StartWindow(HostOptions o)
    {
        var testScene = o.TestScene is not null;
        var request = new WindowRequest(WindowTitle, WindowFlags(o), WindowWidth, WindowHeight, testScene ? null : o.ConfigDirectory, RememberedSize: !o.Scripted && !testScene)
        {
            Prepare = () => PrepareRenderer(o),
        };
        return WindowOpener.Start(request);
    }

    /// <summary>
    /// The renderer, made on the window's thread while the main thread builds the first scene: its programs are
    /// compiled there, and drawn with once so the first frame finds them ready.
    /// </summary>
    private static SceneRenderer PrepareRenderer(HostOptions o)
    {
        var renderer = new SceneRenderer(listenForSceneLoads: false) { AntiAliasingChoice = o.AntiAliasing };
        try
        {
            renderer.WarmUp();
        }
        catch
        {
            renderer.Dispose();
            throw;
        }

        return renderer;
    }

    private static void ShutDown(SqliteKeyValueStore store)
    {
        try
        {
            if (World.HasCurrent)
            {
                World.Current.Shutdown();
            }
        }
        finally
        {
            Prefs.Save();
            if (store.LastFlushError is { } flushError)
            {
                Log.Warning($"Saved progress could not be written at exit: {flushError}");
            }

            store.Dispose();
            Log.Info("Van Route stopped.");
        }
    }

    private static void OnStopSignal(PosixSignalContext context)
    {
        // The first Ctrl+C (or SIGTERM) ends the frame loop so that progress is saved on the way out; a second one
        // ends the process at once.
        context.Cancel = !_cancelled;
        _cancelled = true;
    }

    /// <summary>
    /// The first scene: the splash (which starts the services), or straight into a city or snow level when the
    /// command line asked for one.
    /// </summary>
    internal static void LoadFirstScene(World world, HostOptions o)
    {
        // Straight into a level, the splash only starts the services: its screen would never be drawn.
        VanRoute.Scenes.Startup.SplashScene.ServicesOnlyNextBuild = o.TestScene is null && (o.StartLevel is not null || o.StartSnowLevel is not null);
        world.LoadSceneNow(0);
        if (o.TestScene is not null)
        {
            return;
        }

        if (o.StartSnowLevel is { } snow)
        {
            Van_Main.Snow_No = snow - 1;
            Van_Main.Van_Chose = (o.StartVan ?? 1) - 1;
            world.LoadSceneNow("Snow_Gameplay");
            return;
        }

        if (o.StartLevel is not { } level)
        {
            return;
        }

        Van_Main.LevelNo = level - 1;
        Van_Main.Van_Chose = (o.StartVan ?? 1) - 1;
        if (o.StartWeather is { } weather)
        {
            Prefs.SetInt("Weather_Setting", weather);
        }

        world.LoadSceneNow("Gameplay");
    }

    private static int RunHeadless(HostOptions o, LaunchSettings launch, OpeningKeyValueStore savedKeys)
    {
        _ = ServicesFor(o, launch, savedKeys);
        if (o.ScreenshotPath is not null)
        {
            Log.Warning("--screenshot needs a window: no screenshot is taken in a headless run.");
        }

        var world = World.Current;
        LoadFirstScene(world, o);
        var pilot = o.Autopilot ? new GameplayAutopilot { PressNext = true, UseKeys = o.AutopilotKeys } : null;
        var monkey = o.MonkeySeed is { } seed ? new InputMonkey(seed) : null;
        if (!StartJourney(o, pictures: false, out var journey))
        {
            return ExitError;
        }

        var started = WallClock.Provider.GetTimestamp();
        var last = WallClock.Provider.GetElapsedTime(started).TotalSeconds;
        var frame = 0;
        while (!_cancelled)
        {
            if (world.QuitRequested)
            {
                if (monkey is null)
                {
                    break;
                }

                // Random input found the way to quit: the run goes on where it is, to try the rest.
                Log.Info($"Monkey: the game was asked to quit at frame {frame}; the run goes on.");
                world.QuitRequested = false;
            }

            var now = WallClock.Provider.GetElapsedTime(started).TotalSeconds;
            var dt = o.UsesFixedStep ? HostOptions.FixedStepSeconds : (float)Math.Min(0.25, now - last);
            last = now;
            Input.BeginFrame();
            pilot?.BeforeFrame();
            journey?.BeforeFrame();
            monkey?.BeforeFrame();
            world.Step(dt);
            world.Audio.Advance(dt);
            world.Audio.ClearOneShots();
            frame++;
            journey?.AfterFrame();
            if (journey is { Done: true } || (o.Frames is { } frames && frame >= frames))
            {
                break;
            }
        }

        Log.Info($"Headless run ended after {frame} frames.");
        if (journey is not null)
        {
            return JourneyExit(journey);
        }

        return monkey is null || _cancelled ? ExitOk : LookForTheWayOut(world, monkey, frame);
    }

    /// <summary>The journey of a --journey run (null otherwise); false, with one error line, when its folder cannot be made.</summary>
    private static bool StartJourney(HostOptions o, bool pictures, out JourneyPilot? journey)
    {
        journey = null;
        if (!o.Journey)
        {
            return true;
        }

        try
        {
            journey = new JourneyPilot(o.DataDirectory, pictures);
            Log.Info($"Journey: {journey.StageCount} stages from a fresh installation; the stage list is {journey.ListPath}.");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Journey failed: its folder in {o.DataDirectory} cannot be written: {ex.Message}");
            return false;
        }
    }

    /// <summary>The exit code of a journey run: 0 when every stage came up, 1 (its error line logged) when one did not.</summary>
    private static int JourneyExit(JourneyPilot journey)
    {
        journey.Stopped();
        return journey.Failure is null ? ExitOk : ExitError;
    }

    /// <summary>
    /// After a monkey run: the scene it ended in must still be left by clicking what shows on screen (or the game
    /// quit) within 200 s of game time (menus pass through adverts); exit code 1 when it cannot.
    /// </summary>
    private static int LookForTheWayOut(World world, InputMonkey monkey, int frames)
    {
        const int Limit = 12_000;
        var scene = world.ActiveScene;
        Log.Info($"Monkey: {frames} frames of random input ({monkey.Actions} clicks, taps and keys, {monkey.Resizes} window sizes) " +
                 $"ended in {scene.Name}; looking for the way out. Frames per scene: " +
                 string.Join(", ", monkey.FramesPerScene.Select(p => $"{p.Key} {p.Value}")) + ".");
        monkey.LetGo();
        for (var i = 1; i <= Limit && !_cancelled; i++)
        {
            Input.BeginFrame();
            monkey.BeforeLeavingFrame();
            world.Step(HostOptions.FixedStepSeconds);
            world.Audio.Advance(HostOptions.FixedStepSeconds);
            world.Audio.ClearOneShots();
            if (world.QuitRequested || !ReferenceEquals(world.ActiveScene, scene))
            {
                Log.Info($"Monkey: left {scene.Name} for {(world.QuitRequested ? "the desktop" : world.ActiveScene.Name)} after {i} frames.");
                return ExitOk;
            }
        }

        Log.Error($"Monkey: {scene.Name} could not be left in {Limit} frames of clicking what shows on screen and tapping Escape " +
                  $"(time scale {Time.TimeScale}; a click would operate: {Log.Cut(monkey.ClickableNow(), 1000)}).");
        return ExitError;
    }

    /// <summary>
    /// How the game's window is made: resizable, and synchronised to the display unless frames are fixed steps. It
    /// never multisamples: the renderer smooths the 3D pass's edges as the quality tier says.
    /// </summary>
    internal static RL.ConfigFlags WindowFlags(HostOptions o)
    {
        var flags = RL.ConfigFlags.ResizableWindow;
        if (!o.UsesFixedStep)
        {
            flags |= RL.ConfigFlags.VSyncHint;
        }

        return flags;
    }

    private static int RunWindowed(HostOptions o, LaunchSettings launch, OpeningKeyValueStore savedKeys, WindowOpener opener)
    {
        var remember = !o.Scripted;
        var player = GameScenes.PlayerSettings;

        // The first scene is built while the window opens; it needs nothing of the window (the renderer merges and
        // uploads its scenery when it first draws it).
        LoadFirstScene(World.Current, o);
        StartupClock.Mark("first scene (built while the window opens)");

        // The window's thread makes the program of the scene's sky meanwhile, as it has made the lit ones.
        if (RenderSettings.Skybox is { } sky)
        {
            var features = SkyRenderer.FeaturesOf(sky, RenderSettings.Fog);
            _ = opener.RunBeside(() => (opener.Prepared as SceneRenderer)?.WarmUpSky(features));
        }

        // So is the first frame's update, which runs now too: no input can have come before the window shows. (A
        // journey, and frames drawn every few steps, keep their own first frame.)
        var pilot = o.Autopilot ? new GameplayAutopilot { PressNext = true, UseKeys = o.AutopilotKeys } : null;
        float? firstStep = null;
        if (!o.Journey && o.DrawEvery == 1)
        {
            firstStep = StepFirstFrame(World.Current, o, pilot, opener.Size());
            StartupClock.Mark("first update (while the window opens)");
        }

        var services = ServicesFor(o, launch, savedKeys);
        var ready = opener.Finish();
        StartupClock.Mark(opener.OpenedBeside ? "window (waited for)" : "window");
        StartupClock.Aside(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"the window and sound took {opener.OpenMs:0} ms (window {opener.WindowMs:0}){(opener.OpenedBeside ? " beside the main thread" : string.Empty)}"));
        if (!ready)
        {
            Console.Error.WriteLine(DisplayCheck.Message("the window could not be created"));
            return ExitNoDisplay;
        }

        if (remember)
        {
            WindowPlacement.RestorePosition(player);
        }

        // Escape belongs to the game (back, pause), not to the window.
        RL.Raylib.SetExitKey(RL.KeyboardKey.Null);
        Application.ClipboardWriter = text => RL.Raylib.SetClipboardText(text);
        WindowInputEvents.Install();
        AudioMixer? mixer = null;
        SceneRenderer? renderer = null;
        try
        {
            if (opener.SoundReady)
            {
                services.HasAudio = true;
                mixer = new AudioMixer();
                if (services.Options.TestScene is null)
                {
                    VanRoute.Scenes.Art.SoundBank.PrepareInBackground();
                }
            }
            else
            {
                Log.Info("No sound device: the game plays silently.");
            }

            if (opener.TakePrepared() is SceneRenderer prepared)
            {
                // Made beside the main thread; from here on it follows the world's scene loads.
                renderer = prepared;
                renderer.ListenForSceneLoads();
            }
            else
            {
                renderer = new SceneRenderer { AntiAliasingChoice = o.AntiAliasing };
            }

            Log.Info($"Graphics: {renderer.GraphicsRenderer}.");
            using var loop = new WindowLoop(services, renderer, mixer, remember ? new WindowPreferences(VanRoute.Platform.Settings.PlayerPreferences.Current) : null);
            return loop.Run(pilot, firstStep);
        }
        finally
        {
            UiRenderer.Unload();
            renderer?.Dispose();
            mixer?.Dispose();
            if (services.HasAudio)
            {
                RL.Raylib.CloseAudioDevice();
            }

            Application.ClipboardWriter = null;
            if (remember)
            {
                WindowPlacement.Remember(player, Screen.FullScreen);
            }

            RL.Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// The first frame's update, run before the window is open: the window's size as asked for, no input, the first
    /// frame's time step (none when frames follow the clock: the window's frame timer starts at zero). Returns the step.
    /// </summary>
    private static float StepFirstFrame(World world, HostOptions o, GameplayAutopilot? pilot, (int Width, int Height) size)
    {
        var dt = o.UsesFixedStep ? HostOptions.FixedStepSeconds : 0f;
        Input.BeginFrame();
        Screen.SetSize(size.Width, size.Height);
        pilot?.BeforeFrame();
        world.Step(dt);
        return dt;
    }

    /// <summary>The frame loop of a windowed run.</summary>
    private sealed class WindowLoop : IDisposable
    {
        private readonly HostServices _services;
        private readonly SceneRenderer _renderer;
        private readonly AudioMixer? _mixer;
        private readonly InputFeeder _input = new();
        private readonly HostOverlay _overlay;
        private readonly SpriteDrawer _sprites = new();
        private int _targetFps = int.MinValue;
        private bool _fullscreen;
        private bool _focused = true;

        private readonly WindowPreferences? _display;

        public WindowLoop(HostServices services, SceneRenderer renderer, AudioMixer? mixer, WindowPreferences? display)
        {
            _display = display;
            _services = services;
            _renderer = renderer;
            _mixer = mixer;
            _overlay = new HostOverlay(renderer.Stats);
        }

        /// <summary>Frees the sprites' textures while the window is still open.</summary>
        public void Dispose() => _sprites.Dispose();

        /// <summary>
        /// Runs frames until the window closes or the run ends; <paramref name="firstStep"/> is the time step of a
        /// first frame already updated before the window opened (null: the loop updates it).
        /// </summary>
        public int Run(GameplayAutopilot? pilot, float? firstStep)
        {
            var o = _services.Options;
            var world = World.Current;
            _overlay.ShowStats = o.ShowStats;
            if (o.ScreenshotPath is not null && o.Frames is { } last && o.ScreenshotAtFrame > last)
            {
                Log.Warning($"--screenshot-at-frame {o.ScreenshotAtFrame} comes after the last frame ({last}): no screenshot will be taken.");
            }

            if (_services.StoreProblem is { } problem)
            {
                _overlay.ShowNotice(problem, 0);
            }

            if (o.MonkeySeed is not null)
            {
                Log.Warning("--monkey runs only with --headless: no random input is fed to the window.");
            }

            if (o.MaxFps is { } cap)
            {
                Log.Info($"The window draws at most {cap} frames a second (--max-fps).");
            }

            ApplyTargetFrameRate();
            StartupClock.Mark("renderer");
            if (!StartJourney(o, pictures: true, out var journey))
            {
                return ExitError;
            }

            var started = WallClock.Provider.GetTimestamp();
            var frame = 0;
            var drawn = 0;
            while (!RL.Raylib.WindowShouldClose() && !world.QuitRequested && !_cancelled && journey is not { Done: true })
            {
                var frameStart = WallClock.Provider.GetElapsedTime(started).TotalMilliseconds;
                var stepped = frame == 0 ? firstStep : null;
                if (stepped is null)
                {
                    _input.Feed();
                }

                HandleHostKeys();
                _display?.Update();
                Screen.SetSize(RL.Raylib.GetScreenWidth(), RL.Raylib.GetScreenHeight());
                var focused = RL.Raylib.IsWindowFocused();
                if (focused != _focused)
                {
                    _focused = focused;
                    Log.Info(focused ? "Window focus regained: the game comes to the foreground." : "Window focus lost: the game goes to the background.");
                    world.SetApplicationFocus(focused);
                }

                // With --draw-every several fixed steps run for each drawn frame; the window's input of this frame
                // reaches the first of them, and the batch ends early at a frame that must be drawn.
                var dt = stepped ?? (o.UsesFixedStep ? HostOptions.FixedStepSeconds : Math.Min(RL.Raylib.GetFrameTime(), 0.25f));
                var shotNow = false;
                for (var step = 0; step < o.DrawEvery; step++)
                {
                    if (step > 0)
                    {
                        Input.BeginFrame();
                    }

                    if (stepped is null)
                    {
                        pilot?.BeforeFrame();
                        journey?.BeforeFrame();
                        world.Step(dt);
                    }

                    frame++;
                    journey?.AfterFrame();
                    if (frame == 1 && stepped is null)
                    {
                        StartupClock.Mark("first update");
                    }

                    RemindOfStoreProblem(world);
                    if (_mixer is not null)
                    {
                        _mixer.Update(world.Audio);
                    }
                    else
                    {
                        world.Audio.ClearOneShots();
                    }

                    world.Audio.Advance(dt);
                    shotNow = o.ScreenshotPath is not null && frame == o.ScreenshotAtFrame;
                    if (shotNow || journey?.PictureWanted is not null || journey is { Done: true } || _screenshotRequested || world.QuitRequested || _cancelled || (o.Frames is { } lastFrame && frame >= lastFrame))
                    {
                        break;
                    }
                }

                var width = RL.Raylib.GetScreenWidth();
                var height = RL.Raylib.GetScreenHeight();
                RL.Raylib.BeginDrawing();
                var sceneShown = world.UI.CoveringCanvas is null;
                UiRenderer.Prepare(sceneShown ? _renderer : null, layWithScene: world.Rendering.SpriteList.Count == 0);
                if (sceneShown)
                {
                    _renderer.Draw(world, width, height);
                    _sprites.Draw(world.Rendering, width, height);
                }

                if (frame == 1)
                {
                    StartupClock.Mark("first 3D pass (scenery merged, shaders)");
                }

                UiRenderer.Draw();
                if (frame == 1)
                {
                    StartupClock.Mark("first interface pass (fonts)");
                }

                var now = Time.RealTime;
                _overlay.Draw(width, now);

                if (shotNow && o.ScreenshotPath is { } shot)
                {
                    SaveScreenshot(shot);
                }

                if (journey?.PictureWanted is { } picture)
                {
                    journey.PictureTaken(SaveScreenshot(picture));
                }

                if (_screenshotRequested)
                {
                    _screenshotRequested = false;
                    SaveScreenshot(Path.Combine(o.DataDirectory, $"screenshot-{frame}.png"));
                }

                RL.Raylib.EndDrawing();
                drawn++;
                if (frame == 1)
                {
                    StartupClock.FirstFrameShown();
                    if (_afterFirstFrame is { } work)
                    {
                        _afterFirstFrame = null;
                        _ = Task.Run(work);
                    }
                }

                _overlay.AddFrameTime(WallClock.Provider.GetElapsedTime(started).TotalMilliseconds - frameStart);
                ApplyTargetFrameRate();
                if (o.Frames is { } frames && frame >= frames)
                {
                    break;
                }
            }

            var seconds = WallClock.Provider.GetElapsedTime(started).TotalSeconds;
            Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Window run ended after {frame} frames in {seconds:0.0} s ({(seconds > 0 ? frame / seconds : 0):0.0} frames a second{(drawn != frame ? $", {drawn} drawn" : string.Empty)})."));
            Log.Info($"Graphics at the end: {GpuMesh.LiveParts} meshes, {GpuMesh.LiveVertices} vertices, {GpuMesh.LiveTriangles} triangles on the card.");
            var gc = GC.GetGCMemoryInfo();
            Log.Info($"Memory at the end: managed heap {gc.HeapSizeBytes / 1_048_576} MB ({gc.TotalCommittedBytes / 1_048_576} MB committed), process {Environment.WorkingSet / 1_048_576} MB resident.");
            return journey is null ? ExitOk : JourneyExit(journey);
        }

        private bool _screenshotRequested;
        private bool _menuReminded;

        /// <summary>
        /// Progress that will not be saved is told at start; the strip comes back once when the main menu first
        /// shows, where the player starts to earn what would be lost.
        /// </summary>
        private void RemindOfStoreProblem(World world)
        {
            if (_menuReminded || _services.StoreProblem is not { } problem || world.ActiveScene.Name != "MainMenu")
            {
                return;
            }

            _menuReminded = true;
            _overlay.ShowNotice(problem, Time.RealTime);
        }

        // The window's own keys work above every overlay.
        private void HandleHostKeys()
        {
            if (Input.Overlay.GetKeyDown(KeyCode.F11))
            {
                Screen.FullScreen = !Screen.FullScreen;
            }

            if (Screen.FullScreen != _fullscreen)
            {
                _fullscreen = Screen.FullScreen;
                RL.Raylib.ToggleBorderlessWindowed();
            }

            if (Input.Overlay.Read(static () => InputBindings.WasPressed(GameAction.Screenshot)))
            {
                _screenshotRequested = true;
            }

            if (Input.Overlay.GetKeyDown(KeyCode.F3))
            {
                _overlay.ShowStats = !_overlay.ShowStats;
            }
        }

        private void ApplyTargetFrameRate()
        {
            var target = _display?.TargetFrameRate(Application.TargetFrameRate) ?? Application.TargetFrameRate;
            if (_services.Options.MaxFps is { } cap && (target <= 0 || target > cap))
            {
                target = cap;
            }

            if (target == _targetFps)
            {
                return;
            }

            _targetFps = target;
            RL.Raylib.SetTargetFPS(target > 0 ? target : 0);
        }

        private static bool SaveScreenshot(string path)
        {
            // Everything queued must reach the frame before it is read back.
            RL.Rlgl.DrawRenderBatchActive();
            try
            {
                var dir = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir))
                {
                    Directory.CreateDirectory(dir);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Screenshot not saved: {ex.Message}");
                return false;
            }

            var image = RL.Raylib.LoadImageFromScreen();
            var saved = RL.Raylib.ExportImage(image, path);
            RL.Raylib.UnloadImage(image);
            if (saved)
            {
                Log.Info($"Screenshot saved: {path}");
            }
            else
            {
                Log.Warning($"Screenshot not saved: {path} cannot be written.");
            }

            return saved;
        }
    }
}
