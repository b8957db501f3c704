/*
 * Compares the frame time and managed allocations of the snow map with those of the town map while
 * an autopilot drives. Run sets up a game host of its own with a temporary data folder, then
 * alternates the maps; in each round it runs frames until SteadyDrive reports a settled drive,
 * warms up, and measures. The local function Frame runs one whole game frame and leaves its byte
 * counts in variables shared with the loop, which files them under the current map. After teardown
 * the report is printed, and the local function Where breaks down the allocations of a map that
 * had some.
 */
using System.Diagnostics;
using System.Globalization;
using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Host;
using VanRoute.Rendering;
using VanRoute.Scenes;
using VanRoute.Scenes.Gameplay;
using RL = Raylib_cs;

namespace VanRoute.Bench;

/// <summary>
/// Snow level 1 against city level 1 in the same window and run, both driven by the autopilot: rounds alternate
/// between the maps, each loading its scene afresh, skipping the intro and measuring once the van drives. A game
/// frame is the world step, the scene, the user interface and the swap. Options: <c>--weather
/// sunny|rain|night|storm</c> for the town (sunny), <c>--frames N</c> per round (240), <c>--rounds N</c> per map (3),
/// <c>--warmup N</c> frames of steady driving before measuring (120; see <see cref="SteadyDrive"/>). The engine's
/// allocation counter watches the very frames measured, so the bytes it places by phase add up to the allocating
/// frames counted. Needs a display (xvfb-run -a).
/// </summary>
public static class SnowFrameBench
{
    /// <summary>
    /// The position in this list is the number passed on as StartWeather, so the order matters:
    /// "rain" gives 1.
    /// </summary>
    private static readonly string[] Weathers = ["sunny", "rain", "night", "storm"];

    public static void Run(string[] args)
    {
        var weatherName = BenchStats.Text(args, "--weather", "sunny");
        var weather = Array.IndexOf(Weathers, weatherName);
        if (weather < 0)
        {
            Console.Error.WriteLine($"Unknown weather '{weatherName}': sunny, rain, night or storm.");
            return;
        }

        var frames = BenchStats.Int(args, "--frames", 240);
        var rounds = BenchStats.Int(args, "--rounds", 3);
        var warmup = BenchStats.Int(args, "--warmup", 120);
        if (DisplayCheck.FindProblem() is { } problem)
        {
            Console.Error.WriteLine(DisplayCheck.Message(problem));
            Environment.ExitCode = 1;
            return;
        }

        // A new folder for each run, so saved preferences from elsewhere neither influence the
        // measurement nor get overwritten by it. It is deleted at the end.
        var data = Directory.CreateTempSubdirectory("vanroute-bench-");
        var options = new HostOptions
        {
            DataDirectory = data.FullName,
            Offline = true,
            Seed = 7,
            FixedStep = true,
            Autopilot = true,
            StartLevel = 1,
            StartWeather = weather,
        };
        Log.EchoToConsole = false;
        RunStatics.NewRun(new WorldOptions { Seed = options.Seed });
        var store = SqliteKeyValueStore.Open(data.FullName);
        // Set before the first scene loads, so that preferences are read from and written to the
        // temporary store.
        Prefs.Store = store;
        var services = new HostServices(options, store, store.Problem, hasWindow: true);
        // Scenes are loaded by name further down, so they are registered first.
        GameScenes.Register(services.Launch);

        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        RL.Raylib.SetConfigFlags(GameHost.WindowFlags(options));
        RL.Raylib.InitWindow(GameHost.WindowWidth, GameHost.WindowHeight, "Van Route snow bench");
        RL.Raylib.SetTargetFPS(0);
        Screen.SetSize(GameHost.WindowWidth, GameHost.WindowHeight);
        var renderer = new SceneRenderer();
        var world = World.Current;
        GameHost.LoadFirstScene(world, options);
        var pilot = new GameplayAutopilot { SkipIntro = true };
        // Watches the same autopilot that Frame drives; with another instance it would not see the
        // presses.
        var steady = new SteadyDrive(pilot);

        // "bytes" holds the last frame only, while the other three add up over frames until the
        // loop clears them.
        long bytes, stepBytes = 0, drawBytes = 0, pilotBytes = 0;
        void Frame()
        {
            var a0 = GC.GetAllocatedBytesForCurrentThread();
            Input.BeginFrame();
            pilot.BeforeFrame();
            var ap = GC.GetAllocatedBytesForCurrentThread();
            // This part also lies within the a0 to a1 span, so stepBytes includes pilotBytes. With
            // 16 bytes for input and autopilot, 40 for the world and 8 for drawing, pilotBytes
            // grows by 16, stepBytes by 56, drawBytes by 8, and bytes is 64.
            pilotBytes += ap - a0;
            world.Step(HostOptions.FixedStepSeconds);
            World.Current.Audio.ClearOneShots();
            var a1 = GC.GetAllocatedBytesForCurrentThread();
            RL.Raylib.BeginDrawing();
            renderer.Draw(World.Current, GameHost.WindowWidth, GameHost.WindowHeight);
            UiRenderer.Draw();
            RL.Raylib.EndDrawing();
            var a2 = GC.GetAllocatedBytesForCurrentThread();
            bytes = a2 - a0;
            stepBytes += a1 - a0;
            drawBytes += a2 - a1;
        }

        // Room for every sample up front: a list growing inside a measured frame would count as the frame's allocation.
        var city = new List<double>(rounds * frames);
        var snow = new List<double>(rounds * frames);
        int cityAllocating = 0, snowAllocating = 0;
        // One probe per map, used again in each of its rounds, so its description covers all of
        // that map's measured frames.
        var cityProbe = new AllocationProbe();
        var snowProbe = new AllocationProbe();
        long cityStep = 0, cityPilot = 0, cityDraw = 0, snowStep = 0, snowPilot = 0, snowDraw = 0;
        var firstAllocating = new List<string>(8);
        int cityDraws = 0, snowDraws = 0, cityTriangles = 0, snowTriangles = 0;
        // Even rounds are the town and odd ones the snow, so slow drift of the machine touches
        // both maps. Round 0 uses the scene loaded above.
        for (var round = 0; round < rounds * 2; round++)
        {
            var onSnow = round % 2 == 1;
            if (round > 0)
            {
                // Each round starts its level afresh: the town's first level, or the snow's first.
                Van_Main.LevelNo = 0;
                // Both level numbers are set before the load, so the new scene starts with them
                // already in place.
                Van_Main.Snow_No = 0;
                world.LoadSceneNow(onSnow ? "Snow_Gameplay" : "Gameplay");
            }

            // To the steady drive, then a little of it, before the clock runs. The collection comes before the warm-up,
            // so the memory readout has shown the heap's new figure by the time frames are measured.
            var guard = 0;
            // Without this, the engine start and quiet frames seen on the previous map would let
            // the new one count as settled too early.
            steady.Reset();
            do
            {
                Frame();
            }
            while (!steady.Settled() && guard++ < 60 * 60);

            // The counter goes up only after an unsettled frame, and passes 3,600 only when the
            // loop gives up after 3,601 frames. A drive that settles on the very last frame leaves
            // it at 3,600 and raises no warning.
            if (guard > 60 * 60)
            {
                BenchStats.Loud($"The drive on the {(onSnow ? "snow" : "town")} map had not settled after {guard} frames; measuring what is on screen.");
            }

            GC.Collect();
            for (var f = 0; f < warmup; f++)
            {
                Frame();
            }

            var samples = onSnow ? snow : city;
            var probe = onSnow ? snowProbe : cityProbe;
            // Attached for the measured frames only and taken off after them, so loading, settling
            // and warm-up do not reach the probe.
            world.Allocations = probe;
            // Frame has been adding to these during settling and warm-up, so they start again from
            // zero here.
            stepBytes = drawBytes = pilotBytes = 0;
            for (var f = 0; f < frames; f++)
            {
                var t0 = Stopwatch.GetTimestamp();
                Frame();
                samples.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                if (bytes != 0)
                {
                    if (onSnow)
                    {
                        snowAllocating++;
                    }
                    else
                    {
                        cityAllocating++;
                    }

                    if (firstAllocating.Count < 8)
                    {
                        // Built after Frame has returned and the time is taken, so this string
                        // counts in neither figure. The round is numbered per map: round index 3
                        // is the snow's round 2.
                        firstAllocating.Add($"{(onSnow ? "snow" : "town")} round {(round / 2) + 1} frame {f + 1} ({bytes} B)");
                    }
                }
            }

            world.Allocations = null;
            if (onSnow)
            {
                (snowStep, snowPilot, snowDraw) = (snowStep + stepBytes, snowPilot + pilotBytes, snowDraw + drawBytes);
            }
            else
            {
                (cityStep, cityPilot, cityDraw) = (cityStep + stepBytes, cityPilot + pilotBytes, cityDraw + drawBytes);
            }

            stepBytes = drawBytes = pilotBytes = 0;

            // Taken from the last frame of the round; later rounds overwrite it, so the report
            // shows each map's final one.
            if (onSnow)
            {
                (snowDraws, snowTriangles) = (renderer.Stats.DrawCalls, renderer.Stats.Triangles);
            }
            else
            {
                (cityDraws, cityTriangles) = (renderer.Stats.DrawCalls, renderer.Stats.Triangles);
            }
        }

        // Asked for while the window is open, as the name comes from the OpenGL context that
        // CloseWindow ends.
        var renderName = GlNative.RendererName();
        renderer.Dispose();
        UiRenderer.Unload();
        RL.Raylib.CloseWindow();
        world.Shutdown();
        // Saved while the store is still open; the store is then closed before its folder is
        // deleted.
        Prefs.Save();
        store.Dispose();
        // A folder that cannot be deleted must not cost the results, which are printed only after
        // this.
        try
        {
            data.Delete(recursive: true);
        }
        catch (IOException)
        {
        }

        var inv = CultureInfo.InvariantCulture;
        var cityMs = BenchStats.Median(city);
        var snowMs = BenchStats.Median(snow);
        Console.WriteLine(string.Create(inv, $"Snow level 1 against city level 1 ({weatherName}), autopilot driving; {rounds} rounds of {frames} frames per map, alternating; {GameHost.WindowWidth}x{GameHost.WindowHeight}, VSync off; GL renderer: {renderName}."));
        Console.WriteLine(string.Create(inv, $"City: {cityDraws} draw calls, {cityTriangles:N0} triangles. Snow: {snowDraws} draw calls, {snowTriangles:N0} triangles."));
        Console.WriteLine();
        Console.WriteLine($"{"",-28} {"median ms",10} {"p90 ms",8} {"fps",6} {"allocating frames",18}");
        Console.WriteLine(string.Create(inv, $"{"city level 1",-28} {cityMs,10:0.00} {BenchStats.Quantile(city, 0.9),8:0.00} {1000 / cityMs,6:0.0} {cityAllocating,18}"));
        Console.WriteLine(string.Create(inv, $"{"snow level 1",-28} {snowMs,10:0.00} {BenchStats.Quantile(snow, 0.9),8:0.00} {1000 / snowMs,6:0.0} {snowAllocating,18}"));
        Console.WriteLine(string.Create(inv, $"{"ratio snow / city",-28} {snowMs / cityMs,10:0.00}   (goal: at most 1.10)"));
        // The same ratio as printed above: 9.0 ms against 8.0 ms is 1.125 and is reported, 8.4
        // against 8.0 is 1.05 and is not.
        if (snowMs / cityMs > 1.1)
        {
            BenchStats.Loud(string.Create(inv, $"A snow frame costs {snowMs / cityMs:0.00}x a city frame (goal: at most 1.10x)."));
        }

        // Prints nothing for a map without allocating frames. The averages are over all measured
        // frames of the map, not just the allocating ones: 7,200 bytes over 720 frames show as
        // 10.0.
        void Where(string map, int allocating, int count, long step, long pilotPart, long draw, AllocationProbe probe)
        {
            if (allocating == 0)
            {
                return;
            }

            BenchStats.Loud($"{allocating} of {count} {map} frames allocated managed memory (goal: 0 bytes per frame).");
            // The autopilot's share is subtracted from the step's, because Frame counts it in
            // both.
            Console.WriteLine(string.Create(inv, $"Over those {count} {map} frames: world step {(step - pilotPart) / (double)count:0.0} B/frame, the autopilot and input {pilotPart / (double)count:0.0} B/frame, drawing {draw / (double)count:0.0} B/frame; world step by phase and behaviour:"));
            Console.WriteLine(probe.Describe());
        }

        Where("snow", snowAllocating, snow.Count, snowStep, snowPilot, snowDraw, snowProbe);
        Where("city", cityAllocating, city.Count, cityStep, cityPilot, cityDraw, cityProbe);
        if (firstAllocating.Count > 0)
        {
            Console.WriteLine("The first of them: " + string.Join(", ", firstAllocating));
        }
    }
}
