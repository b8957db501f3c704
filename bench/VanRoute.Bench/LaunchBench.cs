using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using VanRoute.Host;
using VanRoute.Rendering;
using RL = Raylib_cs;

namespace VanRoute.Bench;

/// <summary>
/// Launches measured from outside, each run a fresh process started the way a player starts the game
/// (<c>dotnet VanRoute.dll</c>, from this benchmark's own folder):
/// <list type="bullet">
/// <item><c>startup</c>: start to first frame of the game (its first scene, and city level 1) against a bare Raylib-cs
/// hello window, timed from the process start to the line the process prints when its first frame is on the screen.
/// Rounds alternate the three; <c>--runs N</c> (5), <c>--game DIR</c> to time another build of the game (a ReadyToRun
/// publish, say).</item>
/// <item><c>memory</c>: peak resident memory (VmHWM) of the game driving city level 1 in rain against a bare Raylib loop
/// that holds as many meshes, vertices and triangles on the card as the game ended with and draws them with the
/// same rain and edge smoothing; <c>--runs N</c> (2), <c>--frames N</c> (900). The split of each side's peak by kind
/// of memory (read from /proc/PID/smaps when the resident size is at its highest) is printed for the last run.</item>
/// </list>
/// Both need a display (xvfb-run -a). The <c>hello</c> and <c>bareloop</c> names run the bare sides themselves.
/// </summary>
public static partial class LaunchBench
{
    private const string FirstFrameLine = "First frame shown";

    // The game's folder: the game's own output folder (where `dotnet run` starts it, with the libraries it ships
    // compiled ahead of time) by default, or --game DIR (another build, a published one, say).
    private static string _gameFolder = AppContext.BaseDirectory;

    private static string OwnGameFolder()
    {
        var recorded = typeof(LaunchBench).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "VanRouteGameFolder")?.Value;
        return recorded is not null && File.Exists(Path.Combine(recorded, "VanRoute.dll")) ? recorded : AppContext.BaseDirectory;
    }

    private static void ReadGameFolder(string[] args)
    {
        var own = OwnGameFolder();
        var folder = BenchStats.Text(args, "--game", own);
        if (!File.Exists(Path.Combine(folder, "VanRoute.dll")))
        {
            Console.Error.WriteLine($"No VanRoute.dll in {folder}: using the game's own build.");
            folder = own;
        }

        _gameFolder = folder;
        Console.WriteLine($"The game is started from {folder}.");
    }

    public static void Startup(string[] args)
    {
        var runs = BenchStats.Int(args, "--runs", 5);
        ReadGameFolder(args);
        if (DisplayCheck.FindProblem() is { } problem)
        {
            Console.Error.WriteLine(DisplayCheck.Message(problem));
            Environment.ExitCode = 1;
            return;
        }

        var hello = new List<double>();
        var menu = new List<double>();
        var level = new List<double>();
        var menuLines = new List<string?>();
        var levelLines = new List<string?>();
        var cpu = new List<ProcessorTime?>[3] { [], [], [] };
        for (var r = 0; r < runs; r++)
        {
            var hl = Launch(Bench(["hello"]), out _);
            hello.Add(hl.FirstFrameMs);
            cpu[0].Add(hl.Cpu);
            var m = Launch(Game([]), out var mLine);
            menu.Add(m.FirstFrameMs);
            menuLines.Add(mLine);
            cpu[1].Add(m.Cpu);
            var l = Launch(Game(["--level", "1"]), out var lLine);
            level.Add(l.FirstFrameMs);
            levelLines.Add(lLine);
            cpu[2].Add(l.Cpu);
        }

        var menuPhases = menuLines[^1];
        var levelPhases = levelLines[^1];

        var inv = CultureInfo.InvariantCulture;
        var h = BenchStats.Median(hello);
        var mm = BenchStats.Median(menu);
        var lm = BenchStats.Median(level);
        Console.WriteLine(string.Create(inv, $"Start to first frame on the screen, {runs} alternating runs each, measured from outside (process start to the process's first-frame line), {Environment.ProcessorCount} cores."));
        Console.WriteLine();
        Console.WriteLine($"{"",-34} {"median ms",10} {"min ms",8} {"ratio",7} {"goal",6}");
        Console.WriteLine(string.Create(inv, $"{"bare Raylib-cs hello window",-34} {h,10:0} {hello.Min(),8:0} {1.0,7:0.00}"));
        Console.WriteLine(string.Create(inv, $"{"game, first scene (splash)",-34} {mm,10:0} {menu.Min(),8:0} {mm / h,7:0.00} {"1.3",6}"));
        Console.WriteLine(string.Create(inv, $"{"game, city level 1",-34} {lm,10:0} {level.Min(),8:0} {lm / h,7:0.00} {"1.6",6}"));
        Console.WriteLine();
        Console.WriteLine("Processor time to the first frame (median ms): the main thread on a processor and waiting for one, all threads on processors");
        string[] names = ["bare Raylib-cs hello window", "game, first scene (splash)", "game, city level 1"];
        for (var k = 0; k < 3; k++)
        {
            var read = cpu[k].OfType<ProcessorTime>().ToList();
            Console.WriteLine(read.Count == 0
                ? $"{names[k],-34} (not read)"
                : string.Create(inv, $"{names[k],-34} main {BenchStats.Median(read.Select(c => c.MainRunMs).ToList()),6:0} waiting {BenchStats.Median(read.Select(c => c.MainWaitMs).ToList()),5:0}   all threads {BenchStats.Median(read.Select(c => c.ProcessRunMs).ToList()),6:0}"));
        }

        Console.WriteLine();
        Console.WriteLine($"The game's own split, last run: first scene: {Phases(menuPhases)}");
        Console.WriteLine($"                                city level 1: {Phases(levelPhases)}");
        Console.WriteLine($"Median of each phase over the {runs} runs (ms): first scene: {MedianPhases(menuLines)}");
        Console.WriteLine($"                                          city level 1: {MedianPhases(levelLines)}");
        if (mm / h > 1.3)
        {
            BenchStats.Loud(string.Create(inv, $"The game's first frame takes {mm / h:0.00}x the bare window's (goal: at most 1.3x)."));
        }

        if (lm / h > 1.6)
        {
            BenchStats.Loud(string.Create(inv, $"City level 1's first frame takes {lm / h:0.00}x the bare window's (goal: at most 1.6x)."));
        }
    }

    public static void Memory(string[] args)
    {
        var runs = BenchStats.Int(args, "--runs", 2);
        ReadGameFolder(args);
        var frames = BenchStats.Int(args, "--frames", 900);
        if (DisplayCheck.FindProblem() is { } problem)
        {
            Console.Error.WriteLine(DisplayCheck.Message(problem));
            Environment.ExitCode = 1;
            return;
        }

        var game = new List<double>();
        var bare = new List<double>();
        Dictionary<string, long>? gameSplit = null;
        Dictionary<string, long>? bareSplit = null;
        string? graphics = null;
        for (var r = 0; r < runs; r++)
        {
            var g = Launch(Game(["--level", "1", "--weather", "rain", "--autopilot", "--fixed-step", "--frames", frames.ToString(CultureInfo.InvariantCulture)]), out _, "Graphics at the end", split: true);
            game.Add(g.PeakMb);
            gameSplit = g.Split ?? gameSplit;
            graphics = g.MatchedLine ?? graphics;
            var (parts, vertices, triangles) = ParseGraphics(graphics);
            var b = Launch(Bench(["bareloop", "--parts", parts.ToString(CultureInfo.InvariantCulture), "--vertices", vertices.ToString(CultureInfo.InvariantCulture),
                "--triangles", triangles.ToString(CultureInfo.InvariantCulture), "--frames", frames.ToString(CultureInfo.InvariantCulture)]), out _, split: true);
            bare.Add(b.PeakMb);
            bareSplit = b.Split ?? bareSplit;
        }

        var inv = CultureInfo.InvariantCulture;
        var (p, v, t) = ParseGraphics(graphics);
        var gm = BenchStats.Median(game);
        var bm = BenchStats.Median(bare);
        Console.WriteLine(string.Create(inv, $"Peak resident memory (VmHWM), {runs} alternating runs each of {frames} frames; software GL keeps the meshes and frame buffers in the process."));
        Console.WriteLine(string.Create(inv, $"Game: city level 1, rain, autopilot. Bare loop: {p:N0} meshes, {v:N0} vertices, {t:N0} triangles uploaded, 1,600 rain lines, the same edge smoothing."));
        Console.WriteLine();
        Console.WriteLine(string.Create(inv, $"{"game",-12} {gm,8:0} MB (runs: {string.Join(", ", game.Select(x => x.ToString("0", inv)))})"));
        Console.WriteLine(string.Create(inv, $"{"bare loop",-12} {bm,8:0} MB (runs: {string.Join(", ", bare.Select(x => x.ToString("0", inv)))})"));
        Console.WriteLine(string.Create(inv, $"{"ratio",-12} {gm / bm,8:0.00}    (goal: at most 1.4)"));
        if (gameSplit is not null && bareSplit is not null)
        {
            Console.WriteLine();
            Console.WriteLine($"Split of the peak, last run (resident MB at the highest resident size seen):");
            Console.WriteLine($"{"",-44} {"game",8} {"bare",8} {"extra",8}");
            foreach (var kind in PeakSplit.Kinds)
            {
                var gk = gameSplit[kind] / 1024.0;
                var bk = bareSplit[kind] / 1024.0;
                Console.WriteLine(string.Create(inv, $"{kind,-44} {gk,8:0.0} {bk,8:0.0} {gk - bk,8:+0.0;-0.0}"));
            }

            var gt = gameSplit.Values.Sum() / 1024.0;
            var bt = bareSplit.Values.Sum() / 1024.0;
            Console.WriteLine(string.Create(inv, $"{"total",-44} {gt,8:0.0} {bt,8:0.0} {gt - bt,8:+0.0;-0.0}"));
        }

        if (gm / bm > 1.4)
        {
            BenchStats.Loud(string.Create(inv, $"The game's peak memory is {gm / bm:0.00}x the bare loop's (goal: at most 1.4x)."));
        }
    }

    /// <summary>The bare Raylib-cs hello window: one frame with a line of text, then it closes.</summary>
    public static void Hello(string[] args)
    {
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        RL.Raylib.InitWindow(1280, 720, "hello");
        RL.Raylib.BeginDrawing();
        RL.Raylib.ClearBackground(RL.Color.RayWhite);
        RL.Raylib.DrawText("Hello", 20, 20, 40, RL.Color.DarkGray);
        RL.Raylib.EndDrawing();
        Console.Error.WriteLine($"{FirstFrameLine} (hello window).");
        RL.Raylib.CloseWindow();
    }

    /// <summary>
    /// The bare loop of the memory benchmark: generated boxes split over <c>--parts</c> meshes with the given vertex and
    /// triangle totals, drawn each frame with raylib's default material, rain lines and the game's edge smoothing.
    /// </summary>
    public static void BareLoop(string[] args)
    {
        var parts = Math.Max(1, BenchStats.Int(args, "--parts", 100));
        var vertices = BenchStats.Int(args, "--vertices", 100_000);
        var triangles = BenchStats.Int(args, "--triangles", 100_000);
        var frames = BenchStats.Int(args, "--frames", 900);
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        RL.Raylib.InitWindow(1280, 720, "bare loop");
        RL.Raylib.SetTargetFPS(0);
        var edges = new AntiAliasing(new RenderStats());
        var meshes = new List<RL.Mesh>(parts);
        for (var i = 0; i < parts; i++)
        {
            meshes.Add(MakeMesh(Share(vertices, parts, i), Share(triangles, parts, i), i));
        }

        var material = RL.Raylib.LoadMaterialDefault();
        var camera = new RL.Camera3D(new Vector3(0, 60, -80), Vector3.Zero, Vector3.UnitY, 60f, RL.CameraProjection.Perspective);
        for (var f = 0; f < frames && !RL.Raylib.WindowShouldClose(); f++)
        {
            RL.Raylib.BeginDrawing();
            edges.Begin(1280, 720);
            RL.Raylib.ClearBackground(new RL.Color(120, 130, 140, 255));
            RL.Raylib.BeginMode3D(camera);
            for (var i = 0; i < meshes.Count; i++)
            {
                RL.Raylib.DrawMesh(meshes[i], material, Matrix4x4.Transpose(Matrix4x4.CreateTranslation((i % 10 * 12f) - 60f, 0, (i / 10 * 12f) - 60f)));
            }

            for (var i = 0; i < 1600; i++)
            {
                var p = new Vector3((i * 7 % 36) - 18f, ((i * 13 + f) % 36) - 18f, (i * 29 % 36) - 18f);
                RL.Raylib.DrawLine3D(p, p + new Vector3(0.05f, 0.6f, 0.02f), new RL.Color(190, 204, 230, 140));
            }

            RL.Raylib.EndMode3D();
            edges.End();
            RL.Raylib.EndDrawing();
        }

        edges.Dispose();
        foreach (var m in meshes)
        {
            RL.Raylib.UnloadMesh(m);
        }

        RL.Raylib.CloseWindow();
    }

    private static int Share(int total, int parts, int i) => (total / parts) + (i < total % parts ? 1 : 0);

    // A mesh of at least three vertices and one triangle: vertices on a small grid, triangles cycling over them.
    private static unsafe RL.Mesh MakeMesh(int vertexCount, int triangleCount, int seed)
    {
        vertexCount = Math.Clamp(vertexCount, 3, 65535);
        triangleCount = Math.Max(1, triangleCount);
        var mesh = new RL.Mesh { VertexCount = vertexCount, TriangleCount = triangleCount };
        mesh.Vertices = (float*)RL.Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float)));
        mesh.Normals = (float*)RL.Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float)));
        mesh.Colors = (byte*)RL.Raylib.MemAlloc((uint)(vertexCount * 4));
        mesh.Indices = (ushort*)RL.Raylib.MemAlloc((uint)(triangleCount * 3 * sizeof(ushort)));
        for (var v = 0; v < vertexCount; v++)
        {
            mesh.Vertices[(v * 3) + 0] = v % 17 * 0.6f;
            mesh.Vertices[(v * 3) + 1] = (v / 17 % 13 * 0.6f) + (seed % 3);
            mesh.Vertices[(v * 3) + 2] = v / 221 * 0.6f;
            mesh.Normals[(v * 3) + 1] = 1f;
            mesh.Colors[(v * 4) + 0] = (byte)(v * 31);
            mesh.Colors[(v * 4) + 1] = (byte)(v * 17);
            mesh.Colors[(v * 4) + 2] = (byte)(v * 7);
            mesh.Colors[(v * 4) + 3] = 255;
        }

        for (var t = 0; t < triangleCount * 3; t++)
        {
            mesh.Indices[t] = (ushort)((t + (t / 3)) % vertexCount);
        }

        RL.Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private sealed record LaunchResult(double FirstFrameMs, double PeakMb, string? MatchedLine, Dictionary<string, long>? Split = null, ProcessorTime? Cpu = null);

    /// <summary>
    /// Processor time up to the first frame, from the kernel's scheduler counters read as the first-frame line
    /// arrives: the main thread's time on a processor and waiting for one (a busy machine's share), and the time all
    /// of the process's threads spent on processors.
    /// </summary>
    private sealed record ProcessorTime(double MainRunMs, double MainWaitMs, double ProcessRunMs)
    {
        public static ProcessorTime? Read(int pid)
        {
            try
            {
                var (run, wait) = SchedStat($"/proc/{pid}/task/{pid}/schedstat");
                var all = 0L;
                foreach (var task in Directory.EnumerateDirectories($"/proc/{pid}/task"))
                {
                    all += SchedStat(Path.Combine(task, "schedstat")).Run;
                }

                return new ProcessorTime(run / 1e6, wait / 1e6, all / 1e6);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
            {
                return null;
            }
        }

        // "<ns on a processor> <ns waiting on the run queue> <time slices>"
        private static (long Run, long Wait) SchedStat(string path)
        {
            try
            {
                var parts = File.ReadAllText(path).Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return (long.Parse(parts[0], CultureInfo.InvariantCulture), long.Parse(parts[1], CultureInfo.InvariantCulture));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A thread that ended meanwhile.
                return (0, 0);
            }
        }
    }

    private static (string File, string[] Args) Game(string[] extra)
    {
        var data = Path.Combine(Path.GetTempPath(), $"vanroute-launch-{Guid.NewGuid():N}");
        return (Path.Combine(_gameFolder, "VanRoute.dll"), ["--data-dir", data, "--offline", "--seed", "7", .. (extra.Contains("--frames") ? extra : [.. extra, "--frames", "3"])]);
    }

    private static (string File, string[] Args) Bench(string[] args) => (Path.Combine(AppContext.BaseDirectory, "VanRoute.Bench.dll"), args);

    /// <summary>
    /// Runs <c>dotnet FILE ARGS</c>: the time from the start until the first-frame line arrives, the highest VmHWM seen
    /// while it ran, and the first output line starting with <paramref name="match"/> (or the first-frame line); with
    /// <paramref name="split"/>, what the memory was made of when the resident size was highest.
    /// </summary>
    private static LaunchResult Launch((string File, string[] Args) what, out string? firstFrameLine, string? match = null, bool split = false)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(what.File);
        foreach (var a in what.Args)
        {
            info.ArgumentList.Add(a);
        }

        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
        var first = double.NaN;
        string? firstLine = null;
        string? matched = null;
        ProcessorTime? cpu = null;
        var gate = new object();
        void OnLine(string? line)
        {
            if (line is null)
            {
                return;
            }

            lock (gate)
            {
                if (double.IsNaN(first) && line.Contains(FirstFrameLine, StringComparison.Ordinal))
                {
                    first = clock.Elapsed.TotalMilliseconds;
                    cpu = ProcessorTime.Read(process.Id);
                    firstLine = line;
                }

                if (match is not null && matched is null && line.Contains(match, StringComparison.Ordinal))
                {
                    matched = line;
                }
            }
        }

        process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        process.OutputDataReceived += (_, e) => OnLine(e.Data);
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        var peakKb = 0L;
        var highestRssKb = 0L;
        Dictionary<string, long>? peakSplit = null;
        while (!process.WaitForExit(20))
        {
            var (hwm, rss) = ResidentKb(process.Id);
            peakKb = Math.Max(peakKb, hwm);

            // The split is read again only when the resident size has grown by half a megabyte since the last one,
            // and kept only when its total agrees with the resident size read just after it: while memory grows fast
            // the kernel's counters and the maps walked one by one can be tens of megabytes apart. Only when asked:
            // walking the maps takes the process's memory lock, which would disturb a timing.
            if (split && rss > highestRssKb + 512 && PeakSplit.Read(process.Id) is { } now)
            {
                var after = ResidentKb(process.Id).Now;
                if (Math.Abs(now.Values.Sum() - after) <= Math.Max(2048, after / 50))
                {
                    highestRssKb = rss;
                    peakSplit = now;
                }
            }
        }

        process.WaitForExit();
        if (what.Args.Length > 1 && what.Args[0] == "--data-dir")
        {
            try
            {
                Directory.Delete(what.Args[1], recursive: true);
            }
            catch (IOException)
            {
            }
        }

        lock (gate)
        {
            firstFrameLine = firstLine;
            return new LaunchResult(first, peakKb / 1024.0, matched, peakSplit, cpu);
        }
    }

    /// <summary>The process's peak (VmHWM) and current (VmRSS) resident kilobytes; zeros once it has ended.</summary>
    private static (long Peak, long Now) ResidentKb(int pid)
    {
        long peak = 0, now = 0;
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                {
                    peak = long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
                }
                else if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    now = long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
        }

        return (peak, now);
    }

    private static (int Parts, long Vertices, long Triangles) ParseGraphics(string? line)
    {
        // "Graphics at the end: 123 meshes, 45678 vertices, 9012 triangles on the card."
        if (line is null)
        {
            return (100, 100_000, 100_000);
        }

        var words = line[(line.IndexOf(':', StringComparison.Ordinal) + 1)..].Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
        var numbers = words.Where(w => long.TryParse(w, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)).Select(w => long.Parse(w, CultureInfo.InvariantCulture)).ToArray();
        return numbers.Length >= 3 ? ((int)numbers[0], numbers[1], numbers[2]) : (100, 100_000, 100_000);
    }

    /// <summary>
    /// The median milliseconds of each phase named in the runs' first-frame lines (a single run's split swings with the
    /// machine's load), in the order the phases came, with how many runs named each when not all did.
    /// </summary>
    private static string MedianPhases(List<string?> lines)
    {
        var order = new List<string>();
        var values = new Dictionary<string, List<double>>();
        foreach (var line in lines)
        {
            foreach (var (name, ms) in PhaseValues(line))
            {
                if (!values.TryGetValue(name, out var list))
                {
                    values[name] = list = new List<double>();
                    order.Add(name);
                }

                list.Add(ms);
            }
        }

        if (order.Count == 0)
        {
            return "(no first-frame line)";
        }

        var inv = CultureInfo.InvariantCulture;
        return string.Join(", ", order.Select(n => string.Create(inv,
            $"{n} {BenchStats.Median(values[n]):0}{(values[n].Count < lines.Count ? $" ({values[n].Count} of {lines.Count} runs)" : string.Empty)}")));
    }

    /// <summary>
    /// The phases of a first-frame line: the list between the first '(' and the first ';', each a name (which may hold
    /// commas of its own, in brackets) followed by its milliseconds.
    /// </summary>
    private static IEnumerable<(string Name, double Ms)> PhaseValues(string? line)
    {
        if (line is null)
        {
            yield break;
        }

        var open = line.IndexOf('(', StringComparison.Ordinal);
        if (open < 0)
        {
            yield break;
        }

        var end = line.IndexOf(';', open);
        var list = end < 0 ? line[(open + 1)..].TrimEnd('.', ')') : line[(open + 1)..end];
        foreach (System.Text.RegularExpressions.Match m in PhasePattern().Matches(list))
        {
            yield return (m.Groups["name"].Value.Trim(), double.Parse(m.Groups["ms"].Value, CultureInfo.InvariantCulture));
        }
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"(?:^|, )(?<name>.+?) (?<ms>\d+)(?=, |$)")]
    private static partial System.Text.RegularExpressions.Regex PhasePattern();

    private static string Phases(string? line)
    {
        if (line is null)
        {
            return "(no first-frame line)";
        }

        var open = line.IndexOf('(', StringComparison.Ordinal);
        return open < 0 ? line : line[(open + 1)..].TrimEnd('.', ')');
    }
}
