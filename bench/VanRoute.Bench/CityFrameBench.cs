using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using VanRoute.Engine;
using VanRoute.Host;
using VanRoute.Rendering;
using VanRoute.Scenes;
using VanRoute.Scenes.Gameplay;
using RL = Raylib_cs;

namespace VanRoute.Bench;

/// <summary>
/// A city level while the autopilot drives it, against a bare Raylib loop in the same window that draws the very
/// meshes the game drew (one DrawMesh per mesh and instance, raylib's default shader) and as many rain lines. Rounds
/// alternate: game frames (world step, scene, user interface, swap), the same with a finish after each pass for the
/// per-pass split, then bare frames with the world held still. Options: <c>--level N</c> (1),
/// <c>--weather sunny|rain|night|storm</c> (rain), <c>--frames N</c> per round (120), <c>--rounds N</c> (5),
/// <c>--warmup N</c> frames before measuring (300; the drive counts them from the moment it is steady, see <see cref="SteadyDrive"/>, the menu from the moment it is up), <c>--anti-aliasing auto|off|smooth|msaa</c> for both sides (auto), <c>--batch-cell M</c> (side of the ground cells that
/// split the merged scenery, 80), <c>--piece M</c> (side of the pieces merged meshes are cut into for culling, 80), <c>--cell M</c> (side of the cells a piece's triangles are ordered by, 20). Needs a display (xvfb-run -a).
/// </summary>
public static class CityFrameBench
{
    private static readonly string[] Weathers = ["sunny", "rain", "night", "storm"];

    // A minute of game time: the splash, loading screen and intro take a few seconds.
    private const int ReadyLimitFrames = 3600;

    public static void Run(string[] args) => Run(args, menu: false);

    /// <summary>
    /// The main menu (reached through the splash and loading scenes as at a launch) against the bare loop drawing its
    /// meshes, and for its user interface as many plain rectangles and default-font texts over the same screen areas.
    /// </summary>
    public static void RunMenu(string[] args) => Run(args, menu: true);

    private static void Run(string[] args, bool menu)
    {
        var level = BenchStats.Int(args, "--level", 1);
        var weatherName = BenchStats.Text(args, "--weather", "rain");
        var weather = Array.IndexOf(Weathers, weatherName);
        if (weather < 0)
        {
            Console.Error.WriteLine($"Unknown weather '{weatherName}': sunny, rain, night or storm.");
            return;
        }

        var frames = BenchStats.Int(args, "--frames", 120);
        StaticBatcher.CellSize = BenchStats.Int(args, "--batch-cell", (int)StaticBatcher.CellSize);
        SceneryPieces.PieceSize = BenchStats.Int(args, "--piece", (int)SceneryPieces.PieceSize);
        SceneryPieces.CellSize = BenchStats.Int(args, "--cell", (int)SceneryPieces.CellSize);
        var rounds = BenchStats.Int(args, "--rounds", 5);
        var warmup = BenchStats.Int(args, "--warmup", 300);
        if (DisplayCheck.FindProblem() is { } problem)
        {
            Console.Error.WriteLine(DisplayCheck.Message(problem));
            Environment.ExitCode = 1;
            return;
        }

        var data = Directory.CreateTempSubdirectory("vanroute-bench-");
        var options = new HostOptions
        {
            DataDirectory = data.FullName,
            Offline = true,
            Seed = 7,
            FixedStep = true,
            // Unattended, so the splash's consent form answers itself; the menu bench then goes straight to the menu
            // (its own autopilot never runs: nothing presses the menu's buttons).
            Autopilot = true,
            StartInMenu = menu,
            StartLevel = menu ? null : level,
            StartWeather = menu ? null : weather,
        };
        Log.EchoToConsole = false;
        RunStatics.NewRun(new WorldOptions { Seed = options.Seed });
        var store = SqliteKeyValueStore.Open(data.FullName);
        Prefs.Store = store;
        var services = new HostServices(options, store, store.Problem, hasWindow: true);
        GameScenes.Register(services.Launch);

        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        RL.Raylib.SetConfigFlags(GameHost.WindowFlags(options));
        RL.Raylib.InitWindow(GameHost.WindowWidth, GameHost.WindowHeight, "Van Route city bench");
        RL.Raylib.SetTargetFPS(0);
        Screen.SetSize(GameHost.WindowWidth, GameHost.WindowHeight);
        var renderer = new SceneRenderer { AntiAliasingChoice = ChoiceFrom(BenchStats.Text(args, "--anti-aliasing", "auto")) };
        var bareEdges = new AntiAliasing(new RenderStats()) { Choice = renderer.AntiAliasingChoice };
        var world = World.Current;
        GameHost.LoadFirstScene(world, options);
        var pilot = new GameplayAutopilot { SkipIntro = true, PressNext = true };
        var steady = new SteadyDrive(pilot);

        void GameFrame()
        {
            Input.BeginFrame();
            if (!menu)
            {
                pilot.BeforeFrame();
            }

            world.Step(HostOptions.FixedStepSeconds);
            World.Current.Audio.ClearOneShots();
            RL.Raylib.BeginDrawing();
            UiRenderer.Prepare(renderer, layWithScene: true);
            renderer.Draw(World.Current, GameHost.WindowWidth, GameHost.WindowHeight);
            UiRenderer.Draw();
            RL.Raylib.EndDrawing();
        }

        // The warm-up counts from the moment the drive is steady (the intro skipped, the ad it may show closed, the
        // engine started) or the menu is up: the splash, the loading screen and the level's start take a few seconds of
        // game time first, and those frames are not the ones asked about. The collection comes before the warm-up, so
        // the memory readout has shown the heap's new figure by the time frames are measured.
        var ready = false;
        var warmed = 0;
        while (!ready && warmed < ReadyLimitFrames)
        {
            GameFrame();
            warmed++;
            ready = menu ? world.ActiveScene.Name == "MainMenu" : steady.Settled();
        }

        if (!ready)
        {
            BenchStats.Loud($"{(menu ? "The main menu" : "The drive")} had not started after {warmed} frames; measuring what is on screen.");
        }

        GC.Collect();
        for (var after = 0; after < warmup; after++)
        {
            GameFrame();
        }

        // Room for every sample up front: a list growing inside a timed frame would count as the frame's allocation.
        var room = rounds * frames;
        var game = new List<double>(room);
        var bare = new List<double>(room);
        var clock = new PassClock();
        var stepBytes = new List<double>(room);
        var stepMs = new List<double>(room);
        var drawBytes = new List<double>(room);
        var allocatingFrames = new List<(int Round, int Frame, long Step, long Drawing)>();
        var draws = new List<(RL.Mesh Mesh, Matrix4x4 Transform, int First, int Count)>();
        var bareMaterial = RL.Raylib.LoadMaterialDefault();
        var uiRects = new List<(ScreenRect Rect, RL.Color Color)>();
        var uiTexts = new List<(string Text, int X, int Y, int Size)>();
        int drawCalls = 0, triangles = 0, rainLines = 0, lightsPerDraw = 0, splitDraws = 0, twiceDrawn = 0;
        // How the timed frames' interface reached the screen, by UiFrame.
        var uiFrames = new int[4];
        // Processor time of the whole process (the software renderer's threads included): on a busy machine it moves
        // less than wall time with what else runs.
        var self = Process.GetCurrentProcess();
        TimeSpan Cpu()
        {
            self.Refresh();
            return self.TotalProcessorTime;
        }

        TimeSpan gameCpu = TimeSpan.Zero, bareCpu = TimeSpan.Zero;
        double gameMain = 0, bareMain = 0;
        for (var round = 0; round < rounds; round++)
        {
            GC.Collect();
            var c0 = Cpu();
            var m0 = MainThreadMs();
            for (var f = 0; f < frames; f++)
            {
                var t0 = Stopwatch.GetTimestamp();
                var a0 = GC.GetAllocatedBytesForCurrentThread();
                Input.BeginFrame();
                if (!menu)
                {
                    pilot.BeforeFrame();
                }

                world.Step(HostOptions.FixedStepSeconds);
                World.Current.Audio.ClearOneShots();
                var a1 = GC.GetAllocatedBytesForCurrentThread();
                stepMs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                RL.Raylib.BeginDrawing();
                UiRenderer.Prepare(renderer, layWithScene: true);
                renderer.Draw(World.Current, GameHost.WindowWidth, GameHost.WindowHeight);
                UiRenderer.Draw();
                uiFrames[(int)UiRenderer.LastFrame]++;
                RL.Raylib.EndDrawing();
                var a2 = GC.GetAllocatedBytesForCurrentThread();
                game.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                stepBytes.Add(a1 - a0);
                drawBytes.Add(a2 - a1);
                if (a2 != a0 && allocatingFrames.Count < 8)
                {
                    allocatingFrames.Add((round, f, a1 - a0, a2 - a1));
                }
            }

            gameCpu += Cpu() - c0;
            gameMain += MainThreadMs() - m0;
            drawCalls = renderer.Stats.DrawCalls;
            triangles = renderer.Stats.Triangles;
            lightsPerDraw = renderer.Stats.Lights;
            splitDraws = renderer.Stats.SplitDraws;
            twiceDrawn = renderer.Stats.TwiceDrawn;

            renderer.PassClock = clock;
            for (var f = 0; f < frames; f++)
            {
                Input.BeginFrame();
                if (!menu)
                {
                    pilot.BeforeFrame();
                }

                world.Step(HostOptions.FixedStepSeconds);
                World.Current.Audio.ClearOneShots();
                RL.Raylib.BeginDrawing();
                clock.Begin();
                UiRenderer.Prepare(renderer, layWithScene: true);
                clock.Mark("ui gathered");
                renderer.Draw(World.Current, GameHost.WindowWidth, GameHost.WindowHeight);
                UiRenderer.Draw();
                clock.Mark("ui");
                RL.Raylib.EndDrawing();
                clock.Mark("swap");
            }

            renderer.PassClock = null;

            // The bare side draws what the game's last frame drew, from the same camera, world held still.
            renderer.CollectLastFrame(draws);
            if (menu)
            {
                CollectInterface(uiRects, uiTexts);
            }

            rainLines = PrecipitationRenderer.CountFor(RenderSettings.Precipitation);
            var cam = Camera.Main!;
            var t = cam.Transform;
            var view = CameraMath.View(t.Position, t.Right, t.Up, t.Forward);
            var proj = CameraMath.Perspective(cam.FieldOfView, GameHost.WindowWidth / (float)GameHost.WindowHeight, cam.NearClipPlane, cam.FarClipPlane);
            var camPos = t.Position;
            var c1 = Cpu();
            var m1 = MainThreadMs();
            for (var f = 0; f < frames; f++)
            {
                var t0 = Stopwatch.GetTimestamp();
                RL.Raylib.BeginDrawing();
                bareEdges.Begin(GameHost.WindowWidth, GameHost.WindowHeight);
                RL.Raylib.ClearBackground(new RL.Color(120, 130, 140, 255));
                RL.Raylib.BeginMode3D(new RL.Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, RL.CameraProjection.Perspective));
                RL.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
                RL.Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
                RL.Rlgl.SetCullFace(0);
                foreach (var (mesh, transform, first, count) in draws)
                {
                    if (first == 0 && count == mesh.TriangleCount)
                    {
                        RL.Raylib.DrawMesh(mesh, bareMaterial, transform);
                    }
                    else
                    {
                        DrawMeshRun(mesh, bareMaterial, first, count);
                    }
                }

                RL.Rlgl.SetCullFace(1);
                var fall = f * 0.2f;
                for (var i = 0; i < rainLines; i++)
                {
                    var p = camPos + new Vector3((i * 7 % 36) - 18f, ((i * 13 + fall) % 36) - 18f, (i * 29 % 36) - 18f);
                    RL.Raylib.DrawLine3D(p, p + new Vector3(0.05f, 0.6f, 0.02f), new RL.Color(190, 204, 230, 140));
                }

                RL.Raylib.EndMode3D();
                bareEdges.End();
                foreach (var (r, c) in uiRects)
                {
                    RL.Raylib.DrawRectangleRec(new RL.Rectangle(r.X, r.Y, r.Width, r.Height), c);
                }

                foreach (var (text, x, y, size) in uiTexts)
                {
                    RL.Raylib.DrawText(text, x, y, size, RL.Color.White);
                }

                RL.Raylib.EndDrawing();
                bare.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }

            bareCpu += Cpu() - c1;
            bareMain += MainThreadMs() - m1;
        }

        // Where the allocations come from: one more round with the engine's counter on and the drawing split.
        var probe = new AllocationProbe();
        world.Allocations = probe;
        long sceneBytes = 0, uiBytes = 0;
        for (var f = 0; f < frames; f++)
        {
            Input.BeginFrame();
            if (!menu)
            {
                pilot.BeforeFrame();
            }

            world.Step(HostOptions.FixedStepSeconds);
            World.Current.Audio.ClearOneShots();
            RL.Raylib.BeginDrawing();
            var b0 = GC.GetAllocatedBytesForCurrentThread();
            renderer.Draw(World.Current, GameHost.WindowWidth, GameHost.WindowHeight);
            var b1 = GC.GetAllocatedBytesForCurrentThread();
            UiRenderer.Draw();
            var b2 = GC.GetAllocatedBytesForCurrentThread();
            RL.Raylib.EndDrawing();
            sceneBytes += b1 - b0;
            uiBytes += b2 - b1;
        }

        world.Allocations = null;
        var renderName = GlNative.RendererName();
        var aa = renderer.AntiAliasingDescription;
        var bareAa = bareEdges.Description;
        bareEdges.Dispose();
        renderer.Dispose();
        UiRenderer.Unload();
        RL.Raylib.CloseWindow();
        world.Shutdown();
        Prefs.Save();
        store.Dispose();
        try
        {
            data.Delete(recursive: true);
        }
        catch (IOException)
        {
        }

        var inv = CultureInfo.InvariantCulture;
        var bareTriangles = draws.Sum(d => d.Count);
        var gameMs = BenchStats.Median(game);
        var bareMs = BenchStats.Median(bare);
        var what = menu ? "Main menu" : $"City level {level}, {weatherName}, autopilot driving";
        Console.WriteLine(string.Create(inv, $"{what}; {rounds} alternating rounds of {frames} frames per side; {GameHost.WindowWidth}x{GameHost.WindowHeight}, VSync off; GL renderer: {renderName}; anti-aliasing: {aa}."));
        Console.WriteLine(string.Create(inv, $"Game: {drawCalls} draw calls, {triangles:N0} triangles sent (lit cells drawn twice count twice), {rainLines:N0} rain lines, {lightsPerDraw} lamp lights summed over the draws, {splitDraws} scenery pieces drawn in a lit and an unlit part, {twiceDrawn} with their lit cells drawn twice (with the lamps inside the rectangle they light, then without). Bare loop: {draws.Count} DrawMesh calls (one per mesh and instance, default shader), {bareTriangles:N0} triangles (each the game drew, once), {rainLines:N0} DrawLine3D, no sky; anti-aliasing: {bareAa}; user interface: {(menu ? $"{uiRects.Count} rectangles and {uiTexts.Count} default-font texts" : "none")}."));
        Console.WriteLine();
        Console.WriteLine($"{"",-28} {"median ms",10} {"p90 ms",8} {"fps",6}");
        Console.WriteLine(string.Create(inv, $"{"game frame",-28} {gameMs,10:0.00} {BenchStats.Quantile(game, 0.9),8:0.00} {1000 / gameMs,6:0.0}"));
        Console.WriteLine(string.Create(inv, $"{"bare Raylib loop",-28} {bareMs,10:0.00} {BenchStats.Quantile(bare, 0.9),8:0.00} {1000 / bareMs,6:0.0}"));
        Console.WriteLine(string.Create(inv, $"{"ratio game / bare",-28} {gameMs / bareMs,10:0.00}   (goal: at most 1.15)"));
        var gameCpuMs = gameCpu.TotalMilliseconds / (rounds * frames);
        var bareCpuMs = bareCpu.TotalMilliseconds / (rounds * frames);
        Console.WriteLine(string.Create(inv, $"{"processor ms per frame",-28} game {gameCpuMs:0.00}, bare {bareCpuMs:0.00}, ratio {gameCpuMs / bareCpuMs:0.00} (all threads; steadier than wall time on a busy machine)"));
        Console.WriteLine(string.Create(inv, $"{"drawing thread ms per frame",-28} game {gameMain / (rounds * frames):0.00}, bare {bareMain / (rounds * frames):0.00} (the thread that calls the graphics library: its own work, vertex shading and binning)"));
        Console.WriteLine();
        Console.Write("Per pass, with a finish after each (median ms):");
        double sum = 0;
        foreach (var (name, samples) in clock.Passes)
        {
            var m = BenchStats.Median(samples);
            sum += m;
            Console.Write(string.Create(inv, $"  {name} {m:0.00}"));
        }

        Console.WriteLine(string.Create(inv, $"  = {sum:0.00}; world step before them {BenchStats.Median(stepMs):0.00}"));
        Console.WriteLine($"Interface: {uiFrames[(int)UiFrame.Kept]} of {game.Count} frames shown from its kept picture, {uiFrames[(int)UiFrame.Made]} made it, {uiFrames[(int)UiFrame.Drawn]} drawn call by call.");
        var stepMedian = BenchStats.Median(stepBytes);
        var drawMedian = BenchStats.Median(drawBytes);
        var allocating = game.Count - stepBytes.Zip(drawBytes).Count(p => p.First + p.Second == 0);
        Console.WriteLine(string.Create(inv, $"Managed bytes per frame: world step {stepBytes.Average():0.0} (median {stepMedian:0}), drawing {drawBytes.Average():0.0} (median {drawMedian:0}); {allocating} of {game.Count} frames allocated."));
        if (allocating > 0)
        {
            BenchStats.Loud($"{allocating} of {game.Count} frames allocated managed memory (goal: 0 bytes per frame).");
            Console.WriteLine("The first of them: " + string.Join(", ", allocatingFrames.Select(a => $"round {a.Round + 1} frame {a.Frame + 1} (step {a.Step} B, drawing {a.Drawing} B)")));
            Console.WriteLine(string.Create(inv, $"Where, over {frames} more frames: scene drawing {sceneBytes / (double)frames:0.0} B/frame, user interface drawing {uiBytes / (double)frames:0.0} B/frame; world step:"));
            Console.WriteLine(probe.Describe());
            Console.Write("Drawing, by pass (B/frame over the timed rounds):");
            foreach (var (name, bytes) in clock.Bytes)
            {
                Console.Write(string.Create(inv, $"  {name} {bytes / (double)(rounds * frames):0.0}"));
            }

            Console.WriteLine();
        }

        if (gameMs / bareMs > 1.15)
        {
            BenchStats.Loud(string.Create(inv, $"The game frame is {gameMs / bareMs:0.00}x the bare loop (goal: at most 1.15x)."));
        }
    }

    /// <summary>
    /// What DrawMesh does with raylib's default material for a mesh at the origin, for <paramref name="count"/> of its
    /// triangles from <paramref name="first"/> on (a run of a scenery piece's cells).
    /// </summary>
    private static unsafe void DrawMeshRun(RL.Mesh mesh, RL.Material material, int first, int count)
    {
        var shader = material.Shader;
        RL.Rlgl.EnableShader(shader.Id);
        var white = new Vector4(1f, 1f, 1f, 1f);
        RL.Rlgl.SetUniform(shader.Locs[(int)RL.ShaderLocationIndex.ColorDiffuse], &white, (int)RL.ShaderUniformDataType.Vec4, 1);
        RL.Rlgl.SetUniformMatrix(shader.Locs[(int)RL.ShaderLocationIndex.MatrixMvp], RL.Raymath.MatrixMultiply(RL.Rlgl.GetMatrixModelview(), RL.Rlgl.GetMatrixProjection()));
        RL.Rlgl.ActiveTextureSlot(0);
        RL.Rlgl.EnableTexture(material.Maps[0].Texture.Id);
        RL.Rlgl.EnableVertexArray(mesh.VaoId);
        RL.Rlgl.DrawVertexArrayElements(first * 3, count * 3, null);
        RL.Rlgl.DisableVertexArray();
        RL.Rlgl.DisableTexture();
        RL.Rlgl.DisableShader();
    }

    /// <summary>Processor time of the calling thread so far, in milliseconds (0 where the system does not say).</summary>
    private static double MainThreadMs()
    {
        try
        {
            var stat = File.ReadAllText("/proc/thread-self/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) * 10.0;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    /// <summary>What the menu's user interface draws, as plain rectangles and texts for the bare loop.</summary>
    private static void CollectInterface(List<(ScreenRect Rect, RL.Color Color)> rects, List<(string Text, int X, int Y, int Size)> texts)
    {
        rects.Clear();
        texts.Clear();
        void Walk(Transform t)
        {
            if (!t.GameObject.ActiveSelf)
            {
                return;
            }

            foreach (var c in t.GameObject.Components)
            {
                if (c is Text { Enabled: true } text)
                {
                    var r = text.Rect.ScreenRect;
                    texts.Add((text.Value, (int)r.X, (int)r.Y, Math.Max(8, (int)(text.FontSize * text.Rect.ScaleFactor))));
                }
                else if (c is UIGraphic { Enabled: true } g)
                {
                    var col = g.DrawColor;
                    rects.Add((g.Rect.ScreenRect, new RL.Color((byte)(col.R * 255), (byte)(col.G * 255), (byte)(col.B * 255), (byte)(col.A * 255))));
                }
            }

            foreach (var child in t.Children)
            {
                Walk(child);
            }
        }

        foreach (var canvas in World.Current.UI.Canvases)
        {
            if (canvas.IsVisible)
            {
                Walk(canvas.Transform);
            }
        }
    }

    /// <summary>The --anti-aliasing value, as the game's command line reads it.</summary>
    internal static AntiAliasingChoice ChoiceFrom(string text) => text switch
    {
        "off" => AntiAliasingChoice.Off,
        "smooth" => AntiAliasingChoice.Smooth,
        "msaa" => AntiAliasingChoice.Multisample,
        _ => AntiAliasingChoice.Auto,
    };

    /// <summary>Finishes the graphics work after each pass and keeps the time each took and the bytes it allocated.</summary>
    private sealed class PassClock : IRenderPassClock
    {
        private long _last;
        private long _lastBytes;

        public List<(string Name, List<double> Samples)> Passes { get; } = new();

        public Dictionary<string, long> Bytes { get; } = new();

        public void Begin()
        {
            RL.Rlgl.DrawRenderBatchActive();
            GlNative.Finish();
            _last = Stopwatch.GetTimestamp();
            _lastBytes = GC.GetAllocatedBytesForCurrentThread();
        }

        public void PassDone(RenderPass pass) => Mark(pass switch
        {
            RenderPass.Scenery => "scenery",
            RenderPass.Moving => "moving",
            RenderPass.Sky => "sky",
            RenderPass.Weather => "weather",
            RenderPass.Transparent => "transparent",
            _ => "edges",
        });

        public void Mark(string name)
        {
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            RL.Rlgl.DrawRenderBatchActive();
            GlNative.Finish();
            var now = Stopwatch.GetTimestamp();
            List<double>? samples = null;
            foreach (var pass in Passes)
            {
                if (pass.Name == name)
                {
                    samples = pass.Samples;
                }
            }

            if (samples is null)
            {
                samples = new List<double>(4096);
                Passes.Add((name, samples));
                Bytes[name] = 0;
            }

            samples.Add(Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds);
            Bytes[name] += bytes - _lastBytes;
            _last = now;
            _lastBytes = GC.GetAllocatedBytesForCurrentThread();
        }
    }
}
