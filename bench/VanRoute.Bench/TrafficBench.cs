using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Scenes.Traffic;

namespace VanRoute.Bench;

/// <summary>
/// The headless traffic tick on an open grid of roads with 100, 1,000 and 10,000 cars: engine frames (physics,
/// the cars' updates and timed sequences) per car per frame, the 10,000-car figure against the 100-car one, and
/// managed bytes allocated per frame (the warm-up runs at least until every light group has switched on). Every size
/// is ticked for as many car-frames as the largest (the 100-car town for a hundred times the frames of the
/// 10,000-car one), so that a small town's short frames are not lost in the timer's and the machine's noise, and the
/// sizes are measured in turn for several rounds, each building its towns afresh: the figures are the median of the
/// rounds with their spread, and the ratio is worked out within each round (sizes measured in the same minutes). At
/// 1,000 cars the cars' rays are also cast through the grid and by testing every collider, for the ratio of the two.
/// Options: <c>--frames N</c> (measured frames of the largest size per round, default 600), <c>--warmup N</c>
/// (default 1800), <c>--seconds S</c> (stop measuring a size in a round after this long, default 20),
/// <c>--rounds N</c> (default 3), <c>--sizes a,b,c</c>, <c>--tick-only</c> (the sizes' ticks alone, for a
/// profiler), <c>--fixed-work</c> (no timed compiler warm-up and no time limit, so that a run under an instruction
/// counter does the same work every time; with <c>DOTNET_TieredCompilation=0</c>).
/// </summary>
public static partial class TrafficBench
{
    // The processor time of this thread, in nanoseconds (Linux; 0 elsewhere): unlike wall time it does not count the
    // time the thread waited for a core, which on a shared machine is most of the swing between runs.
    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    private static long ThreadCpuNs()
    {
        if (!OperatingSystem.IsLinux())
        {
            return 0;
        }

        // CLOCK_THREAD_CPUTIME_ID
        return ClockGetTime(3, out var t) == 0 ? (t.Seconds * 1_000_000_000L) + t.Nanoseconds : 0;
    }

    private const float Step = 1f / 60f;

    public static void Run(string[] args)
    {
        var frames = BenchStats.Int(args, "--frames", 600);
        var warmup = BenchStats.Int(args, "--warmup", 1800);
        var seconds = BenchStats.Int(args, "--seconds", 20);
        var rounds = Math.Max(1, BenchStats.Int(args, "--rounds", 3));
        var sizes = Sizes(args);
        var largest = sizes.Max();
        Log.EchoToConsole = false;
        ThreadCpuNs(); // the first call binds the function, which allocates

        Console.WriteLine($"Traffic tick, fixed step 1/60 s, {warmup} warm-up frames (more until the last light group has started); each size measured for {frames:N0} x {largest:N0} car-frames or {seconds} s, {rounds} round(s) over the sizes in turn ({Environment.ProcessorCount} cores).");
        Console.WriteLine("Town: the demonstration grid (60 m blocks, 10 m roads, a loop round every other block), lights at the crossings, no scenery.");
        Console.WriteLine();
        Console.WriteLine($"{"round",5} {"cars",7} {"blocks",7} {"frames",7} {"median ms",10} {"p90 ms",8} {"ns/car/frame",13} {"bytes/frame",12} {"moving %",9} {"cpu ns/car",11}   ns/car/frame in: physics updates (their rays) sequences");
        Console.WriteLine(new string('-', 152));

        // The first size measured would otherwise pay for the compiler's warm-up (methods still running their first,
        // slow code), which made the small town look dearer per car than it is.
        if (!args.Contains("--fixed-work"))
        {
            WarmUpCompiler();
        }
        else
        {
            seconds = int.MaxValue;
        }

        var tickOnly = args.Contains("--tick-only");
        var perCar = sizes.ToDictionary(n => n, _ => new List<double>());
        var perCarCpu = sizes.ToDictionary(n => n, _ => new List<double>());
        var allocating = new List<TickResult>();
        for (var round = 1; round <= rounds; round++)
        {
            foreach (var n in sizes)
            {
                // As many car-frames at every size: the small towns tick for more frames.
                var sizeFrames = (int)Math.Min(int.MaxValue, (long)frames * largest / n);
                var r = MeasureTick(n, sizeFrames, warmup, seconds, turnSignals: false, split: round == rounds);
                perCar[n].Add(r.NsPerCar);
                perCarCpu[n].Add(r.CpuNsPerCar);
                var phases = round == rounds
                    ? $"{r.PhysicsNs,23:F0} {r.UpdatesNs,7:F0} {"(" + r.RaysNs.ToString("F0", CultureInfo.InvariantCulture) + ")",13} {r.SequencesNs,9:F0}"
                    : string.Empty;
                Console.WriteLine($"{round,5} {r.Cars,7:N0} {r.Blocks,7:N0} {r.Frames,7} {r.MedianMs,10:F3} {r.P90Ms,8:F3} {r.NsPerCar,13:F0} {r.BytesPerFrame,12:F1} {r.MovingPercent,9:F1} {r.CpuNsPerCar,11:F0}   {phases}");
                allocating.Add(r);
            }
        }

        TickResult? withSignals = null;
        if (!tickOnly)
        {
            withSignals = MeasureTick(1000, frames, warmup, seconds, turnSignals: true, split: false);
            Console.WriteLine($"{"1,000 with indicators wired",-26} {withSignals.MedianMs,10:F3} ms, {withSignals.NsPerCar,6:F0} ns/car/frame, {withSignals.BytesPerFrame:F1} bytes/frame");
            allocating.Add(withSignals);
        }

        foreach (var r in allocating)
        {
            if (r.BytesPerFrame > 0)
            {
                BenchStats.Loud($"{r.Cars:N0} cars{(ReferenceEquals(r, withSignals) ? " with indicators" : string.Empty)}: {r.BytesPerFrame:F1} managed bytes per frame (goal: 0). Where:");
                Console.WriteLine(r.Allocations);
            }
        }

        Console.WriteLine();
        Console.WriteLine($"Median of {rounds} round(s), ns per car per frame (wall; processor) [lowest-highest]:");
        foreach (var n in sizes)
        {
            Console.WriteLine($"  {n,7:N0} cars: {Spread(perCar[n], "F0")}; {Spread(perCarCpu[n], "F0")}");
        }

        if (perCar.TryGetValue(100, out var small) && perCar.TryGetValue(10_000, out var large))
        {
            // Each round's ratio compares sizes measured minutes apart at most, so a busy spell moves both.
            var ratios = Ratios(large, small);
            var cpuRatios = Ratios(perCarCpu[10_000], perCarCpu[100]);
            var ratio = BenchStats.Median(ratios);
            Console.WriteLine($"Cost per car, 10,000 cars against 100 cars: {ratio:F2}x [{Range(ratios, "F2")} over the rounds] (goal: at most 1.2x)");
            if (cpuRatios.All(double.IsFinite))
            {
                Console.WriteLine($"Processor time per car, 10,000 cars against 100 cars: {BenchStats.Median(cpuRatios):F2}x [{Range(cpuRatios, "F2")}]");
            }

            if (perCar.TryGetValue(1000, out var middle))
            {
                var middleRatios = Ratios(large, middle);
                Console.WriteLine($"Cost per car, 10,000 cars against 1,000 cars: {BenchStats.Median(middleRatios):F2}x [{Range(middleRatios, "F2")}]");
            }

            if (ratio > 1.2)
            {
                BenchStats.Loud($"The cost per car at 10,000 cars is {ratio:F2}x the cost at 100 (goal: at most 1.2x).");
            }
        }

        if (tickOnly)
        {
            return;
        }

        var rays = MeasureRays(1000, seconds);
        Console.WriteLine($"Rays of 1,000 cars ({rays.Rays:N0} a frame, {rays.Colliders:N0} colliders): grid {rays.GridUs:F1} us, every collider {rays.BruteUs:F1} us a frame; every collider / grid = {rays.BruteUs / rays.GridUs:F1}x");
        Console.WriteLine($"Traffic tick at 1,000 cars with the rays testing every collider instead: {(rays.TickUs - rays.GridUs + rays.BruteUs) / rays.TickUs:F1}x the grid tick ({rays.TickUs:F0} us)");
        Console.WriteLine($"Hits agree on {rays.Agree:N0} of {rays.Rays:N0} rays.");
    }

    /// <summary>The median of the figures and their lowest and highest, "m [lo-hi]" (only "m" for one figure).</summary>
    private static string Spread(List<double> values, string format)
    {
        var median = BenchStats.Median(values).ToString(format, CultureInfo.InvariantCulture);
        return values.Count < 2
            ? median
            : $"{median} [{values.Min().ToString(format, CultureInfo.InvariantCulture)}-{values.Max().ToString(format, CultureInfo.InvariantCulture)}]";
    }

    private static string Range(List<double> values, string format) =>
        $"{values.Min().ToString(format, CultureInfo.InvariantCulture)}-{values.Max().ToString(format, CultureInfo.InvariantCulture)}";

    /// <summary>Round by round, the first figure over the second.</summary>
    private static List<double> Ratios(List<double> over, List<double> under)
    {
        var ratios = new List<double>(over.Count);
        for (var i = 0; i < over.Count && i < under.Count; i++)
        {
            ratios.Add(under[i] > 0 ? over[i] / under[i] : double.NaN);
        }

        return ratios;
    }

    private static void WarmUpCompiler()
    {
        var demo = BuildTown(200, turnSignals: true);
        var world = World.Current;
        var budget = Stopwatch.StartNew();
        while (budget.Elapsed.TotalSeconds < 3)
        {
            world.StepFrames(60, Step);
        }

        GC.KeepAlive(demo);
    }

    private sealed record TickResult(int Cars, int Blocks, int Frames, double MedianMs, double P90Ms, double NsPerCar, double BytesPerFrame, double MovingPercent, string Allocations)
    {
        public double CpuNsPerCar { get; init; }

        public double PhysicsNs { get; init; }

        public double UpdatesNs { get; init; }

        public double RaysNs { get; init; }

        public double SequencesNs { get; init; }
    }

    private static TrafficDemo BuildTown(int cars, bool turnSignals)
    {
        var world = World.Create(new WorldOptions { Seed = 1, DeviceMemoryMb = 4096 });
        Traffic_Car_Controller.SetGlobalNightMode(false);

        // Loops round every other block, about 16 cars to a loop of some 250 m.
        var side = Math.Max(2, (int)Math.Ceiling(Math.Sqrt(cars / 8.0)));
        TrafficDemo? demo = null;
        world.Build(() => demo = TrafficDemoScene.Build(new TrafficDemoOptions
        {
            Rows = side,
            Columns = side,
            RingRoad = false,
            Scenery = false,
            Traffic = new TrafficOptions { CarCount = cars, TurnSignals = turnSignals, Seed = 7 },
        }));
        return demo!;
    }

    private static TickResult MeasureTick(int cars, int frames, int warmup, int seconds, bool turnSignals, bool split)
    {
        var demo = BuildTown(cars, turnSignals);
        var world = World.Current;
        var count = demo.Traffic.Cars.Count;

        // A light group that starts late switches on once, making its cycle then; the measured frames come after it.
        var lateStart = 0f;
        foreach (var group in demo.Network.PhaseGroups.Values)
        {
            lateStart = MathF.Max(lateStart, group.StartDelay);
        }

        world.StepFrames(Math.Max(warmup, (int)MathF.Ceiling((lateStart + 0.5f) / Step)), Step);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        var times = new List<double>(frames);
        var budget = Stopwatch.StartNew();
        var bytes = 0L;
        var moving = 0L;
        var samples = 0;

        // Processor time over the whole run of frames (reading it costs a call into the kernel, too dear per frame of
        // a small town); wall time frame by frame, for the median.
        var cpu0 = ThreadCpuNs();
        for (var f = 0; f < frames && (f < 10 || budget.Elapsed.TotalSeconds < seconds); f++)
        {
            var a0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            world.Step(Step);
            var elapsed = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
            times.Add(elapsed);
            if ((f & 15) == 0)
            {
                // By index: a foreach over the read-only list would box its enumerator inside the measured frames.
                var list = demo.Traffic.Cars;
                for (var c = 0; c < list.Count; c++)
                {
                    moving += list[c].isMoving ? 1 : 0;
                }

                samples++;
            }
        }

        var cpuNs = (double)(ThreadCpuNs() - cpu0);

        // Where the bytes come from, with the engine's counter on for a few more frames.
        var where = string.Empty;
        if (bytes > 0)
        {
            var probe = new AllocationProbe();
            world.Allocations = probe;
            world.StepFrames(Math.Min(frames, 240), Step);
            world.Allocations = null;
            where = probe.Describe();
        }

        // Where a frame's time goes: the phases of a few more frames, and the cars' four rays cast again from where the
        // cars stand (the share of the updates they take).
        var phases = new long[8];
        var splitFrames = 0;
        var raysNs = 0.0;
        if (split)
        {
            world.PhaseTicks = phases;
            splitFrames = Math.Clamp(60 * 10_000 / Math.Max(count, 1), 60, 6000);
            world.StepFrames(splitFrames, Step);
            world.PhaseTicks = null;
            var rays = new CarRays(demo.Traffic);
            raysNs = rays.BestMicroseconds(world.Physics, 3) * 1e3 / count;
        }

        double PerCar(long ticks) => splitFrames == 0 ? 0 : ticks * 1e9 / Stopwatch.Frequency / splitFrames / count;
        times.Sort();
        var median = times[times.Count / 2];
        var p90 = times[(int)(times.Count * 0.9)];
        return new TickResult(count, demo.Network.Lanes.Count, times.Count, median, p90, median * 1e6 / count, (double)bytes / times.Count, 100.0 * moving / (samples * (double)count), where)
        {
            CpuNsPerCar = cpuNs / times.Count / count,
            PhysicsNs = PerCar(phases[2]),
            UpdatesNs = PerCar(phases[4]),
            RaysNs = raysNs,
            SequencesNs = PerCar(phases[5]),
        };
    }

    private sealed record RayResult(int Rays, int Colliders, double GridUs, double BruteUs, double TickUs, int Agree);

    private static RayResult MeasureRays(int cars, int seconds)
    {
        var demo = BuildTown(cars, turnSignals: false);
        var world = World.Current;
        world.StepFrames(120, Step);

        // A frame of the tick itself, for scale.
        var tick = new List<double>();
        for (var f = 0; f < 120; f++)
        {
            var t0 = Stopwatch.GetTimestamp();
            world.Step(Step);
            tick.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
        }

        tick.Sort();

        // The cars' four rays, cast from where each leaves its own body, as the cars cast them.
        var rays = new CarRays(demo.Traffic);
        var physics = world.Physics;
        var agree = rays.Agreeing(physics);
        var grid = rays.BestMicroseconds(physics, 30, seconds * 0.25, brute: false);
        var bruteUs = rays.BestMicroseconds(physics, 30, seconds * 0.25, brute: true);
        return new RayResult(rays.Count, physics.ColliderCount, grid, bruteUs, tick[tick.Count / 2], agree);
    }

    /// <summary>The four obstacle rays of every car, from where each leaves its own body, as the cars cast them.</summary>
    private sealed class CarRays
    {
        private readonly List<Vector3> _origins = new();
        private readonly List<Vector3> _directions = new();
        private readonly List<float> _lengths = new();
        private readonly List<int> _masks = new();

        public CarRays(TrafficSet set)
        {
            for (var i = 0; i < set.Cars.Count; i++)
            {
                var c = set.Cars[i];
                var t = c.Transform;
                var half = set.Models[i].Length * 0.5f;
                var o = t.Position + (0.5f * t.Up);
                Vector3[] dirs = [t.Forward, t.Forward - (0.2f * t.Right), t.Forward + (0.2f * t.Right), t.Forward - (0.1f * t.Up)];
                foreach (var d in dirs)
                {
                    var u = Vector3.Normalize(d);
                    var skip = (half + 0.01f) / MathF.Max(Vector3.Dot(u, t.Forward), 0.5f);
                    _origins.Add(o + (u * skip));
                    _directions.Add(u);
                    _lengths.Add(MathF.Max(0.1f, c.stopDistance - skip));
                    _masks.Add(c.obstacleLayers | c.trafficLayers);
                }
            }
        }

        public int Count => _origins.Count;

        /// <summary>Rays on which the grid and testing every collider hit the same collider, or nothing.</summary>
        public int Agreeing(PhysicsWorld physics)
        {
            var agree = 0;
            for (var i = 0; i < Count; i++)
            {
                var a = physics.Raycast(_origins[i], _directions[i], out var ha, _lengths[i], _masks[i], false);
                var b = physics.RaycastBruteForce(_origins[i], _directions[i], out var hb, _lengths[i], _masks[i], false);
                if (a == b && (!a || ha.Collider == hb.Collider))
                {
                    agree++;
                }
            }

            return agree;
        }

        /// <summary>The quickest of some rounds of casting them all, in microseconds.</summary>
        public double BestMicroseconds(PhysicsWorld physics, int rounds, double seconds = 0, bool brute = false)
        {
            var best = double.MaxValue;
            var budget = Stopwatch.StartNew();
            for (var rep = 0; rep < rounds && (rep < 3 || budget.Elapsed.TotalSeconds < seconds); rep++)
            {
                var t0 = Stopwatch.GetTimestamp();
                for (var i = 0; i < Count; i++)
                {
                    if (brute)
                    {
                        physics.RaycastBruteForce(_origins[i], _directions[i], out _, _lengths[i], _masks[i], false);
                    }
                    else
                    {
                        physics.Raycast(_origins[i], _directions[i], out _, _lengths[i], _masks[i], false);
                    }
                }

                best = Math.Min(best, Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
            }

            return best;
        }
    }

    private static int[] Sizes(string[] args)
    {
        for (var i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--sizes")
            {
                return args[i + 1].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            }
        }

        return [100, 1000, 10_000];
    }
}
