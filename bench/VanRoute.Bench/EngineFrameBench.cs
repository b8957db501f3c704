/*
 * Times single engine steps for four loads: an empty world, behaviours only, timed sequences on a
 * few behaviours, and both together. For each load Measure builds a fresh world, warms it up,
 * collects garbage, then records time and allocated bytes around each step. Before it returns a
 * Result for Print, it checks that the work really ran, so a row cannot look fast because
 * something stopped.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using VanRoute.Engine;

namespace VanRoute.Bench;

/// <summary>
/// The cost of one engine frame with many behaviours and timed sequences: time per frame (median and spread over
/// many frames after a warm-up) and managed bytes allocated per frame in steady play, which should be 0.
/// Options: <c>--frames N</c> (measured frames per scenario, default 3000), <c>--warmup N</c> (at least this many
/// frames and one second, default 600), <c>--behaviours N</c> (default 10000), <c>--sequences N</c> (default 1000).
/// </summary>
public static class EngineFrameBench
{
    private const float Step = 1f / 60f;
    private const double MinWarmupSeconds = 1.0;

    // Cached waits, shared by every timed sequence, as game code keeps them.
    private static readonly WaitForSeconds[] CachedWaits = [new(0.05f), new(0.1f), new(0.25f), new(1f)];

    public static void Run(string[] args)
    {
        var frames = Option(args, "--frames", 3000);
        var warmup = Option(args, "--warmup", 600);
        var behaviours = Option(args, "--behaviours", 10_000);
        var sequences = Option(args, "--sequences", 1000);
        Log.EchoToConsole = false;

        Console.WriteLine($"Engine frame, fixed step 1/60 s, at least {warmup} warm-up frames and {MinWarmupSeconds} s, {frames} measured frames per row ({(Stopwatch.IsHighResolution ? "high-resolution" : "low-resolution")} timer, {Environment.ProcessorCount} cores).");
        Console.WriteLine();
        Console.WriteLine($"{"scenario",-44} {"median us",10} {"p10 us",9} {"p90 us",9} {"p99 us",9} {"bytes/frame",12} {"alloc frames",13}");
        Console.WriteLine(new string('-', 110));
        Print("empty world", Measure(0, 0, frames, warmup));
        Print($"{behaviours:N0} behaviours", Measure(behaviours, 0, frames, warmup));
        // Ten sequences share one behaviour, 100 hosts for the default 1000. At least one is kept
        // because Measure takes a remainder by the behaviour count when it hands out sequences.
        var hosts = Math.Max(1, sequences / 10);
        Print($"{sequences:N0} sequences on {hosts:N0} behaviours", Measure(hosts, sequences, frames, warmup));
        Print($"{behaviours:N0} behaviours + {sequences:N0} sequences", Measure(behaviours, sequences, frames, warmup));
        Console.WriteLine();
        Console.WriteLine("Sequences: half wait one frame, half wait a cached WaitForSeconds of 0.05, 0.1, 0.25 or 1 s, in a loop.");
        Console.WriteLine("bytes/frame: managed bytes allocated on the frame-loop thread, averaged over the measured frames;");
        Console.WriteLine("alloc frames: measured frames that allocated anything.");
    }

    private readonly record struct Result(double MedianUs, double P10Us, double P90Us, double P99Us, double BytesPerFrame, int AllocatingFrames);

    private static Result Measure(int behaviourCount, int sequenceCount, int frames, int warmup)
    {
        var world = World.Create(new WorldOptions { Seed = 1, DeviceMemoryMb = 4096 });
        long warmed = 0;
        // The empty world still gets one slot, which stays null; the sum of updates below allows
        // for that.
        var spinners = new Spinner[Math.Max(behaviourCount, 1)];
        world.Build(() =>
        {
            for (var i = 0; i < behaviourCount; i++)
            {
                spinners[i] = new GameObject("spinner").AddComponent<Spinner>();
            }
        });

        for (var i = 0; i < sequenceCount; i++)
        {
            var host = spinners[i % behaviourCount];
            // Even indices wait a frame, odd ones a cached time. Halving first lets the odd ones
            // reach all four waits: 1, 3, 5 and 7 give entries 0, 1, 2 and 3, while i % 4 alone
            // would give only 1 and 3.
            host.StartCoroutine(i % 2 == 0 ? EveryFrame(host) : EveryWait(host, CachedWaits[(i / 2) % CachedWaits.Length]));
        }

        // Warm up long enough for the JIT to settle on its optimised code, not only for a frame count.
        var warmStart = Stopwatch.GetTimestamp();
        for (var f = 0; f < warmup || Stopwatch.GetElapsedTime(warmStart).TotalSeconds < MinWarmupSeconds; f++)
        {
            world.Step(Step);
            warmed++;
        }

        // Clears garbage from building and warm-up so that it is less likely to trigger a
        // collection while measuring. The second pass frees what the finalizers released.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        // Both arrays are allocated before the first counter reading, so they do not appear in the
        // totals.
        var ticks = new long[frames];
        var bytes = new long[frames];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 0; f < frames; f++)
        {
            // The byte counter is read outside the two timestamps, so its cost is not part of the
            // frame time.
            var a0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            world.Step(Step);
            ticks[f] = Stopwatch.GetTimestamp() - t0;
            bytes[f] = GC.GetAllocatedBytesForCurrentThread() - a0;
        }

        var total = GC.GetAllocatedBytesForCurrentThread() - before;
        long updates = 0;
        foreach (var s in spinners)
        {
            updates += s?.Updates ?? 0;
        }

        // Each behaviour must have updated once per step, warm-up included: 10,000 behaviours over
        // 600 + 3000 steps make 36,000,000. This has to run before Shutdown, while the world still
        // holds its counts.
        if (world.Coroutines.Count != sequenceCount || world.RunningBehaviourCount != behaviourCount ||
            updates != behaviourCount * (warmed + frames))
        {
            throw new InvalidOperationException("The benchmark's behaviours or sequences did not all run every frame.");
        }

        world.Shutdown();
        // Us expects ascending order. After this, ticks[i] and bytes[i] no longer belong to the
        // same frame.
        Array.Sort(ticks);
        var allocating = 0;
        foreach (var b in bytes)
        {
            if (b > 0)
            {
                allocating++;
            }
        }

        return new Result(Us(ticks, 0.5), Us(ticks, 0.1), Us(ticks, 0.9), Us(ticks, 0.99), (double)total / frames, allocating);
    }

    /// <summary>
    /// Picks a measured value without interpolating: for 3000 frames the 0.99 quantile is entry
    /// 2970. Timer ticks become microseconds through Stopwatch.Frequency.
    /// </summary>
    private static double Us(long[] sorted, double quantile) =>
        sorted[Math.Min(sorted.Length - 1, (int)(quantile * sorted.Length))] * 1e6 / Stopwatch.Frequency;

    private static void Print(string scenario, Result r) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{scenario,-44} {r.MedianUs,10:F1} {r.P10Us,9:F1} {r.P90Us,9:F1} {r.P99Us,9:F1} {r.BytesPerFrame,12:F1} {r.AllocatingFrames,13}"));

    /// <summary>
    /// A missing, unreadable or negative value gives the fallback; zero is accepted, so
    /// --behaviours 0 is possible.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= 0 ? v : fallback;
    }

    private static IEnumerator EveryFrame(Spinner host)
    {
        // Must not end: Measure compares the number of live sequences with the number it started.
        while (true)
        {
            host.Resumes++;
            yield return null;
        }
    }

    private static IEnumerator EveryWait(Spinner host, WaitForSeconds wait)
    {
        while (true)
        {
            host.Resumes++;
            // Yields the same object each time round, so waiting creates no garbage here that
            // would be charged to the engine.
            yield return wait;
        }
    }

    private sealed class Spinner : Behaviour
    {
        /// <summary>
        /// Summed by Measure to prove that no step skipped a behaviour.
        /// </summary>
        public long Updates;
        public long Resumes;

        protected override void Update() => Updates++;
    }
}
