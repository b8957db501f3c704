using System.Diagnostics;
using System.Globalization;
using VanRoute.Engine;
using VanRoute.Scenes;
using VanRoute.Game;
using VanRoute.Host;
using VanRoute.Platform.Ads;
using VanRoute.Rendering;
using VanRoute.Scenes.Menu;
using VanRoute.Scenes.Services;
using RL = Raylib_cs;

namespace VanRoute.Bench;

/// <summary>
/// Frame cost of the ads in the window: the main menu with no ad, with the top adaptive banner, and with a
/// full-screen interstitial up, in alternating runs of one process (VSync off, the local network answering at once).
/// A frame is the world's step (the ads' view included) and the whole draw up to the buffer swap. Also the managed
/// bytes allocated per frame while the full-screen ad is up. Needs a display (xvfb-run -a). Options:
/// <c>--frames N</c> (measured frames per run, default 300), <c>--rounds N</c> (runs per case, default 5),
/// <c>--warmup N</c> (frames before each run, default 60), <c>--anti-aliasing auto|off|smooth|msaa</c> (default auto, as
/// the game's window).
/// </summary>
public static class AdsBench
{
    public static void Run(string[] args)
    {
        var frames = Option(args, "--frames", 300);
        var rounds = Option(args, "--rounds", 5);
        var warmup = Option(args, "--warmup", 60);
        Log.EchoToConsole = false;
        if (DisplayCheck.FindProblem() is { } problem)
        {
            Console.Error.WriteLine(DisplayCheck.Message(problem));
            Environment.ExitCode = 1;
            return;
        }

        RunStatics.NewRun(new WorldOptions { Seed = 3, DeviceMemoryMb = 8192 });
        Prefs.Store = new MemoryKeyValueStore();
        foreach (var key in AdsRemoteCheck.Keys)
        {
            AdsRemoteCheck.SetSwitch(key, 1);
        }

        var settings = new AdSettings { LatencyMs = 0, InterstitialCloseDelaySeconds = 0 };
        var scheduler = new AdScheduler();
        var network = new LocalAdNetwork(settings, scheduler, unattended: false);
        var consent = new LocalConsentService(settings, scheduler, null, unattended: true);
        GamePlatform.AdNetwork = network;
        GamePlatform.AdFormats = network;
        GamePlatform.Consent = consent;
        AdsController facade = null!;
        World.Current.Build(() =>
        {
            var root = new GameObject("PluginManager");
            var manager = new GameObject("AdmobManager", root.Transform).AddComponent<AdmobManager>();
            AdUnits.Configure(manager);
            manager._UseRemoteConfig = false;
            manager.CanShowAppOpenAtStartup = false;
            facade = new GameObject("AdsController", root.Transform).AddComponent<AdsController>();
            facade._admobManager = manager;
            AdLoadingOverlay.Build(facade);
            new GameObject("LocalAdsView", root.Transform).AddComponent<LocalAdsView>().Network = network;
            GameObject.DontDestroyOnLoad(root);
        });
        SceneManager.Register(2, "MainMenu", MainMenuScene.Build);

        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        // The window the game opens for a fixed-step run, and the renderer's anti-aliasing chosen as the game's is.
        RL.Raylib.SetConfigFlags(GameHost.WindowFlags(new HostOptions { DataDirectory = string.Empty, FixedStep = true }));
        RL.Raylib.InitWindow(GameHost.WindowWidth, GameHost.WindowHeight, "Van Route ads bench");
        RL.Raylib.SetTargetFPS(0);
        Screen.SetSize(GameHost.WindowWidth, GameHost.WindowHeight);
        var renderer = new SceneRenderer { AntiAliasingChoice = CityFrameBench.ChoiceFrom(BenchStats.Text(args, "--anti-aliasing", "auto")) };
        World.Current.LoadSceneNow(2);
        var manager = facade._admobManager!;

        void Frame()
        {
            Input.BeginFrame();
            World.Current.Step(1f / 60f);
            RL.Raylib.BeginDrawing();
            if (World.Current.UI.CoveringCanvas is null)
            {
                renderer.Draw(World.Current, RL.Raylib.GetScreenWidth(), RL.Raylib.GetScreenHeight());
            }

            UiRenderer.Draw();
            RL.Rlgl.DrawRenderBatchActive();
            RL.Raylib.EndDrawing();
        }

        void Until(Func<bool> done, string what)
        {
            for (var i = 0; i < 2000 && !done(); i++)
            {
                Frame();
            }

            if (!done())
            {
                throw new InvalidOperationException("The ads bench never got " + what + ".");
            }
        }

        // The menu has shown its own banner: hide it for the "no ad" case and bring it back for the banner case. The
        // measuring starts once the start-up preload of every full-screen slot is over, in the menu's steady state.
        Until(() => manager.IsInterstitialLoaded(0), "an interstitial");
        Until(() => Preloaded(manager), "every full-screen ad preloaded");
        var none = new List<double>(rounds * frames);
        var banner = new List<double>(rounds * frames);
        var full = new List<double>(rounds * frames);
        long noneBytes = 0, bannerBytes = 0, overlayBytes = 0;
        var probe = new AllocationProbe();
        for (var round = 0; round < rounds; round++)
        {
            facade.HideAllBanners_Admob();
            noneBytes += Measure(frames, warmup, none, Frame, probe);
            facade.ShowBannerAd_Admob(3);
            Until(() => manager._bannerLoaded[3], "a banner");
            bannerBytes += Measure(frames, warmup, banner, Frame, probe);
            facade.HideAllBanners_Admob();
            Until(() => manager.IsInterstitialLoaded(0), "an interstitial");
            facade.ShowInterstitialAd_Admob(0);
            overlayBytes += Measure(frames, warmup, full, Frame, probe);
            network.CloseShowing();
        }

        var aa = renderer.AntiAliasingDescription;
        renderer.Dispose();
        UiRenderer.Unload();
        RL.Raylib.CloseWindow();

        var inv = CultureInfo.InvariantCulture;
        var baseline = Median(none);
        Console.WriteLine(string.Create(inv, $"Ads: the main menu, {rounds} alternating runs of {frames} frames per case ({warmup} warm-up frames each), VSync off, {GameHost.WindowWidth}x{GameHost.WindowHeight}, anti-aliasing: {aa}."));
        Console.WriteLine();
        Console.WriteLine($"{"",-30} {"ms/frame",10} {"p90",8} {"ratio",7} {"bytes/frame",12}");
        var perFrame = (double)(rounds * frames);
        Print("menu, no ad", none, baseline, noneBytes / perFrame);
        Print("menu, top adaptive banner", banner, baseline, bannerBytes / perFrame);
        Print("menu, full-screen interstitial", full, baseline, overlayBytes / perFrame);
        Console.WriteLine("A frame: the world's step and the whole draw including the swap. Goal: ratio at most 1.05, 0 bytes per frame.");
        foreach (var (name, sample) in new[] { ("the banner", banner), ("the full-screen ad", full) })
        {
            if (Median(sample) / baseline > 1.05)
            {
                Console.WriteLine(string.Create(inv, $"!!! the menu with {name} costs {Median(sample) / baseline:0.00} times the menu without ads (goal 1.05)."));
            }
        }

        if (noneBytes + bannerBytes + overlayBytes > 0)
        {
            BenchStats.Loud("menu frames with or without ads allocate managed memory (goal: 0 bytes per frame). World step by phase and behaviour:");
            Console.WriteLine(probe.Describe());
        }
    }

    // The frames' managed bytes are counted whole; a case that allocated runs again as many frames with the engine's
    // counter on, which names the phase and behaviour.
    private static long Measure(int frames, int warmup, List<double> sample, Action frame, AllocationProbe probe)
    {
        for (var i = 0; i < warmup; i++)
        {
            frame();
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            frame();
            sample.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }

        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        if (bytes > 0)
        {
            World.Current.Allocations = probe;
            for (var i = 0; i < frames; i++)
            {
                frame();
            }

            World.Current.Allocations = null;
        }

        return bytes;
    }

    private static bool Preloaded(AdmobManager manager)
    {
        for (var i = 0; i < manager._InterstitialAdUnit.Count; i++)
        {
            if (!manager.IsInterstitialLoaded(i))
            {
                return false;
            }
        }

        for (var i = 0; i < manager._RewardedAdUnit.Count; i++)
        {
            if (!manager.IsRewardedLoaded(i))
            {
                return false;
            }
        }

        for (var i = 0; i < manager._RewardedInterstitalAdUnit.Count; i++)
        {
            if (!manager.IsRewardedInterstitialLoaded(i))
            {
                return false;
            }
        }

        return true;
    }

    private static void Print(string name, List<double> s, double baseline, double bytes) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-30} {Median(s),10:0.000} {Percentile(s, 0.9),8:0.000} {Median(s) / baseline,7:0.00} {bytes,12:0.0}"));

    private static double Median(List<double> values) => Percentile(values, 0.5);

    private static double Percentile(List<double> values, double q)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted.Length == 0 ? 0 : sorted[(int)Math.Min(sorted.Length - 1, Math.Round(q * (sorted.Length - 1)))];
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
    }
}
