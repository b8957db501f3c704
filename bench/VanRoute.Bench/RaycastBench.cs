/*
 * Compares two ways of casting rays, through the physics world's grid and by testing each
 * collider, at the town sizes asked for. Run parses the options and passes each size to Measure,
 * which makes a new world, fills it through BuildTown and draws the rays from the same seeded
 * generator. Measure first checks that both ways agree, then times them over several rounds, and
 * last times physics steps alone. Its Result goes back to Run, which prints one table row per
 * size.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using VanRoute.Engine;

namespace VanRoute.Bench;

/// <summary>
/// Ray casts over a town of boxes: the grid broad phase against testing every collider, at several town sizes.
/// Usage: raycast [--rays N] [--sizes 1000,10000] [--length 30] [--rounds 5]
/// </summary>
public static class RaycastBench
{
    public static void Run(string[] args)
    {
        var rays = 10_000;
        var length = 30f;
        var rounds = 5;
        int[] sizes = [1_000, 10_000];
        // Options come as name and value pairs, so the index moves by two. A last name without a
        // value is not looked at and its default stays; an unknown name or a number that does not
        // parse throws.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var value = args[i + 1];
            switch (args[i])
            {
                case "--rays": rays = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--length": length = float.Parse(value, CultureInfo.InvariantCulture); break;
                case "--rounds": rounds = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--sizes": sizes = value.Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray(); break;
                default: throw new ArgumentException($"Unknown option {args[i]}");
            }
        }

        Log.EchoToConsole = false;
        Console.WriteLine($"raycast: {rays:N0} rays of {length} m per round, best of {rounds} rounds, cell {PhysicsWorld.DefaultCellSize} m");
        Console.WriteLine();
        Console.WriteLine("colliders | grid ns/ray | brute ns/ray | brute/grid | hits  | mismatches | grid B/ray | step us");
        Console.WriteLine("----------|-------------|--------------|------------|-------|------------|------------|--------");
        foreach (var n in sizes)
        {
            var r = Measure(n, rays, length, rounds);
            Console.WriteLine(
                $"{n,9:N0} | {r.GridNs,11:F0} | {r.BruteNs,12:F0} | {r.BruteNs / r.GridNs,9:F1}x | {r.HitShare,4:P0} | {r.Mismatches,10} | {r.BytesPerRay,10:F2} | {r.StepUs,6:F1}");
        }
    }

    /// <summary>
    /// The two times are those of the quickest round, in nanoseconds per ray; BytesPerRay comes
    /// from the round that allocated most. HitShare runs from 0 to 1.
    /// </summary>
    private readonly record struct Result(double GridNs, double BruteNs, double HitShare, int Mismatches, double BytesPerRay, double StepUs);

    private static Result Measure(int colliders, int rayCount, float length, int rounds)
    {
        var world = World.Create(new WorldOptions { Seed = 1, DeviceMemoryMb = 4096 });
        // One generator with a fixed seed feeds the town and then the rays, so a run repeats
        // exactly. Adding or removing a draw in BuildTown changes the rays that follow as well.
        var rng = new Random(12345);
        var extent = BuildTown(colliders, rng);
        world.StepFrames(1);

        var origins = new Vector3[rayCount];
        var directions = new Vector3[rayCount];
        for (var i = 0; i < rayCount; i++)
        {
            // From the streets and pavements, roughly level, in any direction (what traffic and the van look at).
            origins[i] = new Vector3(Next(rng, -extent, extent), Next(rng, 0.3f, 2f), Next(rng, -extent, extent));
            var angle = Next(rng, 0, MathF.Tau);
            // The vector is not normalised: its length lies between 1 and about 1.00125. Both
            // casts get the same vector, so the comparison holds.
            directions[i] = new Vector3(MathF.Sin(angle), Next(rng, -0.05f, 0.05f), MathF.Cos(angle));
        }

        var physics = world.Physics;
        const int mask = LayerMask.Everything;

        // Same answers both ways, and warm both paths up.
        var mismatches = 0;
        var hits = 0;
        for (var i = 0; i < rayCount; i++)
        {
            var a = physics.Raycast(origins[i], directions[i], out var ha, length, mask, false);
            var b = physics.RaycastBruteForce(origins[i], directions[i], out var hb, length, mask, false);
            // Distances are compared only when both ways hit. Hits at 12.0000 and 12.0005 count as
            // one mismatch; two different colliders at the same distance count as none.
            if (a != b || (a && MathF.Abs(ha.Distance - hb.Distance) > 1e-4f))
            {
                mismatches++;
            }

            hits += a ? 1 : 0;
        }

        var grid = double.MaxValue;
        var brute = double.MaxValue;
        long gridBytes = 0;
        for (var round = 0; round < rounds; round++)
        {
            // The allocation counter is read before the first timestamp and again after the
            // second, so reading it stays out of the timed span.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            for (var i = 0; i < rayCount; i++)
            {
                physics.Raycast(origins[i], directions[i], out _, length, mask, false);
            }

            var t1 = Stopwatch.GetTimestamp();
            // Time keeps the lowest round, the one least disturbed by the machine, but bytes keep
            // the highest, so that an allocation in a single round still shows.
            gridBytes = Math.Max(gridBytes, GC.GetAllocatedBytesForCurrentThread() - before);
            grid = Math.Min(grid, Stopwatch.GetElapsedTime(t0, t1).TotalNanoseconds / rayCount);

            t0 = Stopwatch.GetTimestamp();
            for (var i = 0; i < rayCount; i++)
            {
                physics.RaycastBruteForce(origins[i], directions[i], out _, length, mask, false);
            }

            t1 = Stopwatch.GetTimestamp();
            brute = Math.Min(brute, Stopwatch.GetElapsedTime(t0, t1).TotalNanoseconds / rayCount);
        }

        // One physics step of this town: the sweep over every collider, the moving cars, the triggers.
        const int steps = 300;
        var stepUs = double.MaxValue;
        for (var round = 0; round < 4; round++)
        {
            var s0 = Stopwatch.GetTimestamp();
            for (var i = 0; i < steps; i++)
            {
                // Steps the physics directly and not through the world, so the figure holds no
                // other work of a frame. Each round averages 300 steps, and the best of four
                // averages is kept.
                physics.Step(1f / 60f);
            }

            stepUs = Math.Min(stepUs, Stopwatch.GetElapsedTime(s0).TotalMicroseconds / steps);
        }

        // The casts to double prevent integer division: 3,700 hits of 10,000 rays give 0.37, not
        // 0.
        return new Result(grid, brute, (double)hits / rayCount, mismatches, (double)gridBytes / rayCount, stepUs);
    }

    /// <summary>
    /// Blocks of buildings on a street grid at a constant density, so a bigger town is a wider one: about 90% buildings
    /// (some turned), and kerbs, lamp posts, stop volumes and kinematic traffic cars. Returns the half width.
    /// </summary>
    private static float BuildTown(int colliders, Random rng)
    {
        const float block = 14f; // a building lot and its share of the street
        // Rounded up so that all colliders fit: 1,000 gives 32 a side and a half width of 224 m,
        // with only 8 lots filled in the last row.
        var perSide = (int)MathF.Ceiling(MathF.Sqrt(colliders));
        var half = perSide * block * 0.5f;
        for (var i = 0; i < colliders; i++)
        {
            var gx = i % perSide;
            var gz = i / perSide;
            // The centre of the lot, with the town centred on the origin: at 32 a side, x runs
            // from -217 to 217.
            var lot = new Vector3((gx * block) - half + (block * 0.5f), 0f, (gz * block) - half + (block * 0.5f));
            // Of every 20 colliders, kinds 0 to 17 are buildings (only kind 5 is turned), 18 is a
            // trigger volume and 19 a kinematic car.
            var kind = i % 20;
            var go = new GameObject($"c{i}");
            var box = go.AddComponent<BoxCollider>();
            if (kind < 18)
            {
                var size = new Vector3(Next(rng, 6, 10), Next(rng, 4, 30), Next(rng, 6, 10));
                go.Layer = 8;
                // Raised by half its height, so the building stands on the ground at y = 0.
                go.Transform.Position = lot + new Vector3(0, size.Y * 0.5f, 0);
                if (kind == 5)
                {
                    go.Transform.EulerAngles = new Vector3(0, Next(rng, 0, 90), 0);
                }

                box.Size = size;
            }
            else if (kind == 18)
            {
                // A stop volume on the street corner.
                go.Transform.Position = lot + new Vector3(block * 0.5f, 1.5f, block * 0.5f);
                box.Size = new Vector3(4, 3, 4);
                box.IsTrigger = true;
            }
            else
            {
                // A traffic car parked on the street.
                go.Layer = 9;
                go.Transform.Position = lot + new Vector3(block * 0.5f, 0.75f, 0);
                go.Transform.EulerAngles = new Vector3(0, 90, 0);
                box.Size = new Vector3(2, 1.5f, 4.5f);
                go.AddComponent<Rigidbody>().IsKinematic = true;
            }
        }

        return half;
    }

    /// <summary>
    /// Scales a draw between 0 and 1 to the range: 0.25 between 6 and 10 gives 7.
    /// </summary>
    private static float Next(Random rng, float lo, float hi) => lo + ((float)rng.NextDouble() * (hi - lo));
}
