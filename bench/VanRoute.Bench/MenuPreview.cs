using VanRoute.Engine;
using VanRoute.Scenes;
using VanRoute.Game;
using VanRoute.Host;
using VanRoute.Rendering;
using VanRoute.Scenes.Menu;
using RL = Raylib_cs;

namespace VanRoute.Bench;

/// <summary>
/// The main menu in a window, panel by panel: builds the real menu scene, walks it with the same operations its
/// buttons call and saves one screenshot per panel into <c>--out DIR</c> (default ./menu-shots). <c>--size WxH</c>
/// picks the window size (1280x720 by default); <c>--direct</c> draws the interface call by call instead of from its
/// kept picture. Needs a display (xvfb-run -a).
/// </summary>
public static class MenuPreview
{
    public static void Run(string[] args)
    {
        var outDir = Path.GetFullPath(Arg(args, "--out", "menu-shots"));
        var size = Arg(args, "--size", "1280x720").Split('x');
        var width = int.Parse(size[0], System.Globalization.CultureInfo.InvariantCulture);
        var height = int.Parse(size[1], System.Globalization.CultureInfo.InvariantCulture);
        Directory.CreateDirectory(outDir);
        if (DisplayCheck.FindProblem() is { } problem)
        {
            Console.Error.WriteLine(DisplayCheck.Message(problem));
            Environment.ExitCode = 1;
            return;
        }

        Log.EchoToConsole = false;
        RunStatics.NewRun(new WorldOptions { Seed = 3, DeviceMemoryMb = 8192 });
        Prefs.Store = new MemoryKeyValueStore();
        var fresh = Array.IndexOf(args, "--fresh") >= 0;
        UiRenderer.KeepPicture = Array.IndexOf(args, "--direct") < 0;
        if (!fresh)
        {
            Seed();
        }

        SceneManager.Register(2, "MainMenu", MainMenuScene.Build);
        SceneManager.Register(3, "Gameplay", Scenes.Gameplay.GameplayScene.Build);
        SceneManager.Register(4, "Snow_Gameplay", _ => { });

        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        RL.Raylib.InitWindow(width, height, "Van Route menu preview");
        Screen.SetSize(width, height);
        var renderer = new SceneRenderer();
        World.Current.LoadSceneNow(2);
        var built = MainMenuScene.Last!;
        var m = built.Menu;

        void Shot(string name, int frames = 20)
        {
            for (var f = 0; f < frames; f++)
            {
                Input.BeginFrame();
                World.Current.Step(1f / 60f);
            }

            // The picture is the third frame drawn of the same state: the first draws the interface call by call, the
            // second keeps a picture of it and the third shows that picture, as a player sees it while nothing changes.
            for (var f = 0; f < 2; f++)
            {
                RL.Raylib.BeginDrawing();
                UiRenderer.Prepare(renderer, layWithScene: true);
                renderer.Draw(World.Current, width, height);
                UiRenderer.Draw();
                RL.Raylib.EndDrawing();
            }

            RL.Raylib.BeginDrawing();
            UiRenderer.Prepare(renderer, layWithScene: true);
            renderer.Draw(World.Current, width, height);
            UiRenderer.Draw();
            RL.Rlgl.DrawRenderBatchActive();
            var image = RL.Raylib.LoadImageFromScreen();
            var path = Path.Combine(outDir, name + ".png");
            RL.Raylib.ExportImage(image, path);
            RL.Raylib.UnloadImage(image);
            RL.Raylib.EndDrawing();
            Console.WriteLine("saved " + path);
        }

        Shot("00-home", 30);
        var play = built.Canvas.Transform.Find("Home_Panel")!.Find("Play")!.GameObject.GetComponent<UIRect>()!.ScreenRect;
        Input.SetMousePosition(new System.Numerics.Vector2(play.X + 40f, play.Y + 20f));
        Shot("00b-home-hover", 2);
        Input.SetMousePosition(new System.Numerics.Vector2(5f, 5f));
        m.Setting();
        Shot("01-settings");
        m.Tilt();
        Shot("01b-settings-tilt", 2);
        m.Setting_Save();
        m.Exit();
        Shot("02-exit");
        m.Exit_Back();
        m.Play_Button();
        Shot("07-garage");
        m.Right();
        Shot("07b-garage-locked", 2);
        m.Right();
        m.Right();
        m.Buy();
        Shot("06-not-enough", 10);
        World.Current.StepFrames(100);
        m.Left();
        m.Left();
        m.Buy();
        Shot("05-purchased", 10);
        World.Current.StepFrames(100);
        Shot("07c-garage-owned-orbit", 240);
        m.Right();
        m.Watch_To_Unlock();
        Shot("03a-mode-over-garage");
        m.Mode_Back();
        m.Left();
        m.Garage_Move();
        Shot("03-mode");
        m.Level_Select1();
        Shot("04-city-levels");
        m.Van_Level(2);
        Shot("08-weather");
        m.Weather_Back();
        m.Level_Select_Back1();
        m.Level_Select2();
        Shot("09-snow-levels");
        built.Gate.No_Internet_Panel!.SetActive(true);
        Shot("10-no-internet", 2);
        built.Gate.No_Internet_Panel.SetActive(false);
        m.Level_Select_Back2();
        m.Level_Select1();
        m.Van_Level(1);
        m.ApplyWeatherDirectly_After_Unlock(2);
        Shot("11-loading", 60);

        // Into the city level with the chosen van and weather, then home again.
        Shot("12-gameplay-night-van2", 300);
        Console.WriteLine($"level scene: {SceneManager.ActiveScene.Name}, LevelNo {Van_Main.LevelNo}, van {Van_Main.Van_Chose}, weather {Prefs.GetInt("Weather_Setting")}");
        SceneManager.LoadScene(2);
        Shot("13-home-again", 30);
        built = MainMenuScene.Last!;
        built.Menu.Play_Button();
        Shot("14-garage-again", 10);

        renderer.Dispose();
        UiRenderer.Unload();
        RL.Raylib.CloseWindow();
    }

    /// <summary>A player some way in: coins, two city routes and one snow route done, the night unlocked, a profile.</summary>
    private static void Seed()
    {
        Prefs.SetInt("Bus_Coins", 3120);
        Prefs.SetInt("City_Mode0", 1);
        Prefs.SetInt("City_Mode1", 1);
        Prefs.SetInt("Snow_Mode0", 1);
        Prefs.SetInt("WeatherUnlock_2", 1);
        Prefs.SetString("UserName", "Alex Morgan");
        Prefs.SetString("Userage", "27");
        Prefs.SetInt("Avatar_Pic", 2);
        Prefs.SetInt("Country_Pic", 3);
    }

    private static string Arg(string[] args, string name, string fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }
}
