/*
 * Measures what the scene renderer costs per frame against a plain DrawCube loop over the same
 * boxes. Run builds the box scene, opens the window, copies the camera and the boxes into Raylib's
 * own terms, and then has RunSide run each side in turn, round after round. RunSide times the
 * frames of whichever draw action it is given and files them in that side's Sample, from which
 * Print and the ratio line take their medians and percentiles. The world is never stepped, so the
 * scene stands still and only drawing is measured.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using VanRoute.Engine;
using VanRoute.Host;
using VanRoute.Rendering;
using RL = Raylib_cs;

namespace VanRoute.Bench;

/// <summary>
/// Frame cost of the game's scene renderer drawing 1,000 lit boxes (moving objects with distinct transforms, one
/// point light and a sun) against a bare Raylib loop drawing the same boxes with DrawCube, in the same window, VSync
/// off, runs alternating in one process. Two figures per side: CPU time of the frame up to the end of command
/// submission (batches flushed, before the buffer swap), and the whole frame including the swap. Needs a display
/// (xvfb-run -a). Options: <c>--unlit</c> (our side without lighting), <c>--frames N</c> (measured frames per run, default 300), <c>--rounds N</c> (runs per side,
/// default 5), <c>--boxes N</c> (default 1000), <c>--warmup N</c> (frames before each run, default 60).
/// </summary>
public static class RenderBench
{
    public static void Run(string[] args)
    {
        var frames = Option(args, "--frames", 300);
        var rounds = Option(args, "--rounds", 5);
        var boxes = Option(args, "--boxes", 1000);
        var warmup = Option(args, "--warmup", 60);
        Log.EchoToConsole = false;

        // Checked before the window is opened, so that a missing display ends in a message and
        // exit code 1.
        if (DisplayCheck.FindProblem() is { } problem)
        {
            Console.Error.WriteLine(DisplayCheck.Message(problem));
            Environment.ExitCode = 1;
            return;
        }

        World.Create(new WorldOptions { Seed = 1, DeviceMemoryMb = 4096 });
        World.Current.Build(() => TestScenes.BuildBoxField(boxes, spin: false));
        var renderers = new List<MeshRenderer>(World.Current.Rendering.Renderers);
        // The colour and the unlit switch are taken from and set on this one material, so they
        // cover the whole field only as far as the boxes share it. Option never returns less than
        // 1, so at least one box is asked for.
        var material = renderers[0].Material;

        // --unlit: the same draw with the lighting switched off, to tell shading cost from submission cost.
        var unlit = Array.IndexOf(args, "--unlit") >= 0;
        material.Unlit = unlit;

        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        // Raylib reads these flags when the window is created, so they must be set before
        // InitWindow.
        RL.Raylib.SetConfigFlags(RL.ConfigFlags.Msaa4xHint);
        RL.Raylib.InitWindow(GameHost.WindowWidth, GameHost.WindowHeight, "Van Route render bench");
        RL.Raylib.SetTargetFPS(0);
        // Made after InitWindow and disposed before CloseWindow, because the OpenGL context exists
        // only between the two.
        var renderer = new SceneRenderer();
        var cam = Camera.Main!;
        var camera3D = new RL.Camera3D(cam.Transform.Position, cam.Transform.Position + cam.Transform.Forward, Vector3.UnitY, cam.FieldOfView, RL.CameraProjection.Perspective);
        var cubes = new (Vector3 Position, Vector3 Size)[renderers.Count];
        for (var i = 0; i < renderers.Count; i++)
        {
            // Copied before the clock runs, so the bare loop does not pay for transform lookups.
            // DrawCube takes no rotation, so position and scale describe a box fully only while it
            // is unturned.
            cubes[i] = (renderers[i].Transform.Position, renderers[i].Transform.LocalScale);
        }

        // Channels from 0 to 1 become bytes by cutting off the fraction: 0.5 gives 127.
        var boxColor = new RL.Color((byte)(material.Color.R * 255), (byte)(material.Color.G * 255), (byte)(material.Color.B * 255), (byte)255);
        // Full capacity up front (1,500 by default): Add runs inside the span whose allocations
        // RunSide counts, and a growing list would be charged to the renderer.
        var ours = new Sample(rounds * frames);
        var bare = new Sample(rounds * frames);
        long allocated = 0;
        for (var round = 0; round < rounds; round++)
        {
            allocated += RunSide(frames, warmup, ours, () =>
            {
                renderer.Draw(World.Current, RL.Raylib.GetScreenWidth(), RL.Raylib.GetScreenHeight());
                // Flushes what Raylib has batched, so this work counts as submission and does not
                // slip into EndDrawing. The bare side does the same, which makes the two CPU
                // figures end at the same point.
                RL.Rlgl.DrawRenderBatchActive();
            });
            RunSide(frames, warmup, bare, () =>
            {
                RL.Raylib.ClearBackground(new RL.Color(51, 76, 114, 255));
                RL.Raylib.BeginMode3D(camera3D);
                foreach (var (p, s) in cubes)
                {
                    RL.Raylib.DrawCube(p, s.X, s.Y, s.Z, boxColor);
                }

                RL.Raylib.EndMode3D();
                RL.Rlgl.DrawRenderBatchActive();
            });
        }

        // The figures of the last frame drawn, read before the renderer is disposed.
        var drawCalls = renderer.Stats.DrawCalls;
        var triangles = renderer.Stats.Triangles;
        renderer.Dispose();
        RL.Raylib.CloseWindow();

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"Render: {boxes} lit boxes, {rounds} alternating runs of {frames} frames per side ({warmup} warm-up frames each){(unlit ? ", our side unlit" : string.Empty)}, VSync off, {GameHost.WindowWidth}x{GameHost.WindowHeight}, MSAA 4x."));
        Console.WriteLine(string.Create(inv, $"Our renderer: {drawCalls} draw calls, {triangles} triangles per frame; {(double)allocated / (rounds * frames):0.0} managed bytes allocated per frame."));
        Console.WriteLine();
        Console.WriteLine($"{"",-26} {"CPU ms/frame",14} {"CPU p90",9} {"whole ms/frame",16} {"whole p90",10}");
        Print("scene renderer", ours);
        Print("bare Raylib DrawCube loop", bare);
        Console.WriteLine(string.Create(inv, $"{"ratio (ours / bare)",-26} {ours.CpuMedian / bare.CpuMedian,14:0.00} {"",9} {ours.WholeMedian / bare.WholeMedian,16:0.00}"));
        Console.WriteLine("CPU: from the start of the frame to the end of submission (batches flushed), before the swap. Whole: including the swap.");
        Console.WriteLine("Goal: ratio at most 1.25. Medians over all measured frames.");
    }

    /// <summary>
    /// Runs the warm-up frames unrecorded, then the measured ones, and returns the managed bytes
    /// this thread allocated during the measured frames. The caller uses that number for the scene
    /// renderer only.
    /// </summary>
    private static long RunSide(int frames, int warmup, Sample sample, Action draw)
    {
        for (var i = 0; i < warmup; i++)
        {
            RL.Raylib.BeginDrawing();
            draw();
            RL.Raylib.EndDrawing();
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            RL.Raylib.BeginDrawing();
            draw();
            var submitted = Stopwatch.GetTimestamp();
            RL.Raylib.EndDrawing();
            var end = Stopwatch.GetTimestamp();
            // Both spans begin at the same timestamp, so the whole frame includes the CPU part:
            // 0.8 ms to submission and 0.3 ms for the swap are stored as 0.8 and 1.1.
            sample.Add(Stopwatch.GetElapsedTime(start, submitted).TotalMilliseconds, Stopwatch.GetElapsedTime(start, end).TotalMilliseconds);
        }

        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private static void Print(string name, Sample s) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-26} {s.CpuMedian,14:0.000} {s.CpuP90,9:0.000} {s.WholeMedian,16:0.000} {s.WholeP90,10:0.000}"));

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        // The fallback covers a missing name, a name with nothing after it, text that is no
        // integer, and zero or negative numbers: "--frames 0" gives 300.
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
    }

    private sealed class Sample(int capacity)
    {
        private readonly List<double> _cpu = new(capacity);
        private readonly List<double> _whole = new(capacity);

        public void Add(double cpu, double whole)
        {
            _cpu.Add(cpu);
            _whole.Add(whole);
        }

        public double CpuMedian => Percentile(_cpu, 0.5);

        public double CpuP90 => Percentile(_cpu, 0.9);

        public double WholeMedian => Percentile(_whole, 0.5);

        public double WholeP90 => Percentile(_whole, 0.9);

        /// <summary>
        /// Picks the nearest rank without interpolating, from a sorted copy: for 1,500 values, q
        /// 0.9 gives index 1349 and q 0.5 gives 749.5, rounded to the even 750. No values give 0.
        /// </summary>
        private static double Percentile(List<double> values, double q)
        {
            var sorted = values.ToArray();
            Array.Sort(sorted);
            return sorted.Length == 0 ? 0 : sorted[(int)Math.Min(sorted.Length - 1, Math.Round(q * (sorted.Length - 1)))];
        }
    }
}
