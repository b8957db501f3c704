using System.Diagnostics;
using VanRoute.Engine;
using VanRoute.Scenes;
using VanRoute.Scenes.City;

namespace VanRoute.Bench;

/// <summary>
/// Building the city map headless, several times in one process: the first build pays for compiling the code it runs,
/// the later ones show the work itself. Options: <c>--builds N</c> (4).
/// </summary>
public static class CityBuildBench
{
    public static void Run(string[] args)
    {
        var builds = BenchStats.Int(args, "--builds", 4);
        Log.EchoToConsole = false;
        for (var i = 0; i < builds; i++)
        {
            var world = RunStatics.NewRun(new WorldOptions { Seed = 3, DeviceMemoryMb = 8192 });
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            world.Build(() => CityMapBuilder.Build(new CityMapOptions { Traffic = true }));
            var ms = clock.Elapsed.TotalMilliseconds;
            Console.WriteLine($"build {i + 1}: {ms,7:0} ms, {world.ObjectCount:N0} objects, {(GC.GetAllocatedBytesForCurrentThread() - bytes) / 1_048_576.0:0.0} MB allocated{(i == 0 ? " (includes compiling the code)" : string.Empty)}");
            world.Shutdown();
        }
    }
}
