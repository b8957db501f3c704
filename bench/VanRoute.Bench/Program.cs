/*
 * Matches the first command-line argument against a table of delegates and turns the outcome into
 * the process's exit code. Main walks the table, hands the remaining arguments to the matching
 * entry and maps bad option values to code 2. The usage text is printed from the same table, so a
 * new row becomes both runnable and listed without further changes.
 */
namespace VanRoute.Bench;

/// <summary>
/// Runs one benchmark by name: <c>dotnet run -c Release --project bench/VanRoute.Bench -- NAME [options]</c>.
/// Each benchmark lives in its own file and is listed once in <see cref="Benchmarks"/>; it receives the arguments
/// after its name.
/// </summary>
public static class Program
{
    /// <summary>
    /// Names must stay unique when case is ignored, because the lookup stops at the first match.
    /// Row order is also the order of the usage list.
    /// </summary>
    private static readonly (string Name, string About, Action<string[]> Run)[] Benchmarks =
    [
        ("engine", "engine frame: behaviours' updates and timed sequences, time and bytes per frame", EngineFrameBench.Run),
        ("city", "a city level driven by the autopilot against a bare Raylib loop drawing the same meshes and rain: ms per frame, ratio, per-pass split, bytes per frame (needs a display)", CityFrameBench.Run),
        ("snow", "snow level 1 against city level 1 in the same run, both driven by the autopilot: ms per frame, ratio, frames that allocated (needs a display)", SnowFrameBench.Run),
        ("menu", "the main menu against a bare Raylib loop drawing its meshes, rectangles and texts: ms per frame, ratio, per-pass split, bytes per frame (needs a display)", CityFrameBench.RunMenu),
        ("render", "scene renderer against a bare Raylib loop, 1,000 lit boxes, ms per frame and ratio (needs a display)", RenderBench.Run),
        ("raycast", "ray casts through the grid against testing every collider, 1,000 and 10,000 colliders, ns per ray and ratio", RaycastBench.Run),
        ("citypreview", "the city map in a window: --view drive|intro|board|alight|vans|street|overview|ghost --weather 0..3 --level N --out FILE.png (needs a display)", CityPreview.Run),
        ("menupreview", "the main menu in a window, one screenshot per panel: --out DIR --size WxH (needs a display)", MenuPreview.Run),
        ("startup", "start to first frame of the game (first scene, city level 1) against a bare Raylib-cs hello window, separate processes: ms and ratios (needs a display)", LaunchBench.Startup),
        ("memory", "peak resident memory of the game driving city level 1 in rain against a bare loop holding the same meshes: MB and ratio (needs a display)", LaunchBench.Memory),
        ("hello", "the bare hello window of the start-up benchmark", LaunchBench.Hello),
        ("bareloop", "the bare loop of the memory benchmark: --parts N --vertices N --triangles N --frames N", LaunchBench.BareLoop),
        ("ads", "main menu with no ad, with a banner and with a full-screen ad: ms per frame, ratio, bytes per frame under the ad (needs a display)", AdsBench.Run),
        ("citybuild", "the city map built headless several times in one process: the first build with compiling, the later ones without", CityBuildBench.Run),
        ("traffic", "traffic tick with 100, 1,000 and 10,000 cars: ns per car per frame, ratio, rays against every collider, bytes per frame", TrafficBench.Run),
    ];

    public static int Main(string[] args)
    {
        // The length test comes first so that args[0] is not read from an empty array. Asking for
        // help returns 0, while giving no name counts as a usage error and returns 2.
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            PrintUsage();
            return args.Length == 0 ? 2 : 0;
        }

        foreach (var (name, _, run) in Benchmarks)
        {
            if (string.Equals(name, args[0], StringComparison.OrdinalIgnoreCase))
            {
                try
                {
                    // With only a name given, the slice is an empty array, so the benchmark falls
                    // back on its defaults.
                    run(args[1..]);
                }
                catch (Exception ex) when (ex is BadOptionException or FormatException or OverflowException)
                {
                    // A value that cannot be parsed ends here as one line instead of a stack
                    // trace: "menupreview --size widex720" makes int.Parse throw FormatException.
                    // Other exception types pass through.
                    Console.Error.WriteLine($"{name}: {ex.Message} (see --help)");
                    return 2;
                }

                // Main's return value replaces Environment.ExitCode, so a failure a benchmark
                // recorded there has to be passed on. MenuPreview sets 1 when it finds no usable
                // display; returning 0 would hide that.
                return Environment.ExitCode;
            }
        }

        Console.Error.WriteLine($"Unknown benchmark '{args[0]}'.");
        PrintUsage();
        return 2;
    }

    private static void PrintUsage()
    {
        Console.Error.WriteLine("usage: VanRoute.Bench NAME [options]");
        foreach (var (name, about, _) in Benchmarks)
        {
            // Pads names to 12 columns, left-aligned; a longer name would push its description out
            // of line.
            Console.Error.WriteLine($"  {name,-12} {about}");
        }
    }
}
