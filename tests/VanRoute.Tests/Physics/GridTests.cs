using System.Numerics;
using VanRoute.Engine;

namespace VanRoute.Tests.PhysicsTests;

/// <summary>The broad-phase grid: it must find exactly what testing every collider finds.</summary>
public sealed class GridTests : PhysicsTest
{
    [Theory]
    [InlineData(8f)]
    [InlineData(2.5f)]
    [InlineData(40f)]
    public void Grid_queries_agree_with_testing_every_collider(float cellSize)
    {
        World.Physics.CellSize = cellSize;
        var rng = new Random(7);
        float R(float lo, float hi) => lo + ((float)rng.NextDouble() * (hi - lo));

        // A town-like mix: small and large, turned, raised, some triggers, on a few layers, and a ground slab.
        for (var i = 0; i < 400; i++)
        {
            var size = i % 25 == 0 ? new Vector3(R(30, 90), R(1, 6), R(1, 4)) : new Vector3(R(0.5f, 10), R(0.5f, 12), R(0.5f, 10));
            var box = Box($"b{i}", new Vector3(R(-150, 150), R(-2, 10), R(-150, 150)), size, layer: i % 4, trigger: i % 9 == 0, yaw: R(0, 360));
            if (i % 7 == 0)
            {
                box.Transform.LocalEulerAngles = new Vector3(R(-30, 30), R(0, 360), R(-30, 30));
            }
        }

        Box("ground", new Vector3(0, -3, 0), new Vector3(2000, 1, 2000), layer: 3);
        Frames(1);

        var disagreements = new List<string>();
        for (var i = 0; i < 3000; i++)
        {
            var origin = new Vector3(R(-200, 200), R(-1, 15), R(-200, 200));
            var dir = new Vector3(R(-1, 1), R(-0.3f, 0.3f), R(-1, 1));
            if (i % 50 == 0)
            {
                dir = new Vector3(0, -1, 0); // straight down: a single column of cells
            }
            else if (i % 51 == 0)
            {
                dir = new Vector3(1, 0, 0); // along a row of cells
            }

            var max = i % 3 == 0 ? float.PositiveInfinity : R(1, 60);
            var mask = i % 5 == 0 ? 1 << (i % 4) : LayerMask.Everything;
            var triggers = i % 2 == 0;
            var a = World.Physics.Raycast(origin, dir, out var ha, max, mask, triggers);
            var b = World.Physics.RaycastBruteForce(origin, dir, out var hb, max, mask, triggers);
            if (a != b || (a && MathF.Abs(ha.Distance - hb.Distance) > 1e-4f))
            {
                disagreements.Add($"ray {i}: grid {(a ? $"{ha.GameObject.Name}@{ha.Distance}" : "-")} all {(b ? $"{hb.GameObject.Name}@{hb.Distance}" : "-")}");
            }
        }

        // Rays cast together give each what the ray alone gives: fans like a car's look ahead, with now and then a ray
        // of no direction, an endless one or one of length 0 among them.
        Span<Vector3> origins = stackalloc Vector3[4];
        Span<Vector3> dirs = stackalloc Vector3[4];
        Span<float> lengths = stackalloc float[4];
        Span<bool> hit = stackalloc bool[4];
        var hits = new RaycastHit[4];
        for (var g = 0; g < 800; g++)
        {
            var origin = new Vector3(R(-200, 200), R(-1, 15), R(-200, 200));
            var ahead = new Vector3(R(-1, 1), R(-0.2f, 0.2f), R(-1, 1));
            var mask = g % 5 == 0 ? 1 << (g % 4) : LayerMask.Everything;
            var triggers = g % 2 == 0;
            for (var k = 0; k < 4; k++)
            {
                origins[k] = origin + new Vector3(R(-1, 1), 0, R(-1, 1));
                dirs[k] = ahead + new Vector3(R(-0.3f, 0.3f), R(-0.1f, 0.1f), R(-0.3f, 0.3f));
                lengths[k] = R(0.5f, g % 4 == 0 ? 60 : 8);
            }

            switch (g % 10)
            {
                case 1: dirs[2] = Vector3.Zero; break;
                case 2: lengths[1] = float.PositiveInfinity; break;
                case 3: lengths[3] = 0f; break;
            }

            var count = World.Physics.RaycastEach(origins, dirs, lengths, hits, hit, mask, triggers);
            var expected = 0;
            for (var k = 0; k < 4; k++)
            {
                var a = World.Physics.Raycast(origins[k], dirs[k], out var ha, lengths[k], mask, triggers);
                expected += a ? 1 : 0;
                if (a != hit[k] || (a && (ha.Collider != hits[k].Collider || ha.Distance != hits[k].Distance || ha.Normal != hits[k].Normal)))
                {
                    disagreements.Add($"group {g} ray {k}: alone {(a ? $"{ha.GameObject.Name}@{ha.Distance}" : "-")} together {(hit[k] ? $"{hits[k].GameObject.Name}@{hits[k].Distance}" : "-")}");
                }
            }

            Assert.Equal(expected, count);
        }

        Assert.Empty(disagreements);
    }

    [Fact]
    public void Rays_cast_together_pass_over_the_collider_they_are_told_to_and_find_what_lies_behind_it()
    {
        var near = Box("near", new Vector3(0, 0, 5), new Vector3(2));
        Box("far", new Vector3(0, 0, 10), new Vector3(2));
        var ground = Box("ground", new Vector3(0, -3, 0), new Vector3(10_000, 1, 10_000));
        Frames(1);

        // Ahead within reach, ahead without end, and down onto the slab checked by every query.
        Vector3[] from = [Vector3.Zero, Vector3.Zero, Vector3.Zero];
        Vector3[] along = [Vector3.UnitZ, Vector3.UnitZ, -Vector3.UnitY];
        float[] lengths = [20f, float.PositiveInfinity, 20f];
        var hits = new RaycastHit[3];
        var hit = new bool[3];
        string Names(Collider? passOver)
        {
            World.Physics.RaycastEach(from, along, lengths, hits, hit, LayerMask.Everything, false, passOver);
            return string.Join(" ", hits.Select((h, i) => hit[i] ? h.GameObject.Name : "-"));
        }

        Assert.Equal("near near ground", Names(null));
        Assert.Equal("far far ground", Names(near));
        Assert.Equal("near near -", Names(ground));
    }

    [Fact]
    public void Colliders_spanning_many_cells_are_found_in_each_and_a_huge_slab_everywhere()
    {
        // A 400 m wall along X spans 50 cells; a 10 km ground slab is too big to bin and is checked by every query.
        Box("wall", new Vector3(0, 2, 50), new Vector3(400, 4, 1));
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(10_000, 1, 10_000));
        Frames(1);

        Assert.Equal(1, World.Physics.OversizeCount);
        for (var x = -195f; x <= 195f; x += 13f)
        {
            Assert.Equal("wall", HitName(new Vector3(x, 1, 0), Vector3.UnitZ, 60f));
            Assert.Equal("wall", HitName(new Vector3(x, 1, 100), -Vector3.UnitZ, 60f));
        }

        Assert.Null(HitName(new Vector3(201, 1, 0), Vector3.UnitZ, 60f));
        Assert.Equal("ground", HitName(new Vector3(4000, 10, -4000), -Vector3.UnitY));

        // Along the wall from far outside it.
        Assert.True(Physics.Raycast(new Vector3(-1000, 2, 50), Vector3.UnitX, out var hit));
        Assert.Equal(("wall", 800f), (hit.GameObject.Name, MathF.Round(hit.Distance, 2)));

        var found = new List<Collider>();
        Assert.Equal(2, Physics.OverlapBounds(new Bounds(new Vector3(150, 0, 49), new Vector3(151, 1, 51)), found));
        found.Clear();
        Assert.Equal(1, Physics.OverlapBounds(new Bounds(new Vector3(150, -0.5f, 0), new Vector3(151, 1, 1)), found));
        Assert.Equal("ground", found[0].GameObject.Name);
        found.Clear();
        Assert.Equal(0, Physics.OverlapBounds(new Bounds(new Vector3(150, 5, 0), new Vector3(151, 6, 1)), found));
    }

    [Fact]
    public void Far_apart_colliders_are_found_by_long_and_unbounded_rays()
    {
        Box("east", new Vector3(5000, 0, 5000), new Vector3(4));
        Box("west", new Vector3(-3000, 0, 0), new Vector3(4));
        Box("here", new Vector3(0, 0, 10), new Vector3(2));
        Frames(1);

        Assert.Equal("east", HitName(Vector3.Zero, new Vector3(1, 0, 1)));
        Assert.Equal("west", HitName(new Vector3(0, 0, 0), -Vector3.UnitX));
        Assert.Null(HitName(new Vector3(0, 0, 0), -Vector3.UnitX, 2997f));
        Assert.Equal("west", HitName(new Vector3(0, 0, 0), -Vector3.UnitX, 2998f));
        Assert.Equal("here", HitName(new Vector3(0, 50, 10), -Vector3.UnitY));

        // Above everything, pointing up or away: nothing, and quickly.
        Assert.Null(HitName(new Vector3(0, 50, 10), Vector3.UnitY));
        Assert.Null(HitName(new Vector3(10_000, 0, 10_000), Vector3.UnitX));
    }

    [Fact]
    public void Changing_the_cell_size_rebins_everything()
    {
        Box("a", new Vector3(0, 0, 10), new Vector3(2));
        Box("b", new Vector3(30, 0, 10), new Vector3(60, 2, 2));
        Frames(1);

        World.Physics.CellSize = 1f;
        Assert.Equal("a", HitName(Vector3.Zero, Vector3.UnitZ));
        Assert.Equal("b", HitName(new Vector3(55, 0, 0), Vector3.UnitZ));
        World.Physics.CellSize = 64f;
        Assert.Equal("b", HitName(new Vector3(55, 0, 0), Vector3.UnitZ));
        Assert.Throws<ArgumentOutOfRangeException>(() => World.Physics.CellSize = 0f);
    }

    [Fact]
    public void Queries_and_steady_steps_allocate_nothing()
    {
        for (var i = 0; i < 200; i++)
        {
            Box($"b{i}", new Vector3((i % 20) * 6f, 0, (i / 20) * 6f), new Vector3(3), layer: i % 3);
        }

        Box("zone", new Vector3(30, 0, 30), new Vector3(8), trigger: true);
        var van = Body("van", new Vector3(30, 0, 33), new Vector3(1.5f));
        van.Velocity = new Vector3(0.1f, 0, 0);

        // A still box that changes shape between steps is binned again by the first query after it.
        var gate = Box("gate", new Vector3(60, 0, 60), new Vector3(2));
        var found = new List<Collider>(64);
        Vector3[] fanFrom = [new(20, 0, 20), new(20, 0, 20), new(21, 0, 20)];
        Vector3[] fanAlong = [new(1, 0, 0), new(1, 0, 0.2f), new(1, -0.1f, 0)];
        float[] fanLengths = [12f, 12f, 12f];
        var fanHits = new RaycastHit[3];
        var fanHit = new bool[3];
        Frames(3);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            gate.Size = new Vector3(2f + (i % 2));
            Physics.Raycast(new Vector3(-5, 0, i % 60), new Vector3(1, 0, 0.1f), out _, 50f, LayerMask.Everything);
            Physics.RaycastEach(fanFrom, fanAlong, fanLengths, fanHits, fanHit, LayerMask.Everything);
            found.Clear();
            Physics.OverlapBounds(new Bounds(new Vector3(10, -1, 10), new Vector3(20, 1, 20)), found);
            World.Physics.Step(Step);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1, World.Physics.TriggerPairCount);
    }

    [Fact]
    public void A_crowd_of_bodies_moving_through_shared_cells_is_found_where_it_is()
    {
        // Enough bodies that the grid makes hundreds of spare cell ranges when it settles, driving in columns that
        // cross cells of still boxes, bunch up and spread out again: every ray must still find what testing every
        // collider finds.
        var rng = new Random(3);
        for (var i = 0; i < 60; i++)
        {
            Box($"still{i}", new Vector3((i % 10 * 20f) - 90f, 0, (i / 10 * 30f) - 75f), new Vector3(3));
        }

        var cars = new Rigidbody[240];
        for (var i = 0; i < cars.Length; i++)
        {
            cars[i] = Body($"car{i}", new Vector3((i % 12 * 15f) - 90f, 0, (i / 12 * 6f) - 60f), new Vector3(2, 1.5f, 4), kinematic: true);
        }

        var disagreements = new List<string>();
        for (var f = 0; f < 120; f++)
        {
            for (var i = 0; i < cars.Length; i++)
            {
                // Columns that close up for a while, then open out, with a little sideways wander.
                var pace = (i % 12 < 6) == (f < 60) ? 0.9f : 0.1f;
                cars[i].Transform.Position += new Vector3(((float)rng.NextDouble() - 0.5f) * 0.4f, 0, pace);
            }

            World.Physics.Step(Step);
            for (var r = 0; r < 40; r++)
            {
                var origin = new Vector3(((float)rng.NextDouble() * 200f) - 100f, 0.2f, ((float)rng.NextDouble() * 200f) - 100f);
                var dir = new Vector3((float)rng.NextDouble() - 0.5f, 0, (float)rng.NextDouble() - 0.5f);
                var a = World.Physics.Raycast(origin, dir, out var ha, 40f, LayerMask.Everything, false);
                var b = World.Physics.RaycastBruteForce(origin, dir, out var hb, 40f, LayerMask.Everything, false);
                if (a != b || (a && ha.Collider != hb.Collider))
                {
                    disagreements.Add($"frame {f} ray {r}: grid {(a ? ha.GameObject.Name : "-")} all {(b ? hb.GameObject.Name : "-")}");
                }
            }
        }

        Assert.Empty(disagreements);
    }

    [Fact]
    public void Bodies_driving_into_cells_nothing_visited_before_allocate_nothing()
    {
        // The town's corners, and ten cars that will drive 150 m along the rows between them.
        Box("corner a", new Vector3(-10, 0, -10), new Vector3(2));
        Box("corner b", new Vector3(200, 0, 200), new Vector3(2));
        var cars = new Rigidbody[10];
        for (var i = 0; i < cars.Length; i++)
        {
            cars[i] = Body($"car{i}", new Vector3(0, 0, i * 17f), new Vector3(2, 1.5f, 4), kinematic: true);
        }

        void Drive(int frames)
        {
            for (var f = 0; f < frames; f++)
            {
                foreach (var car in cars)
                {
                    car.Transform.Position += new Vector3(0.5f, 0, 0);
                }

                World.Physics.Step(Step);
                Physics.Raycast(cars[0].Transform.Position, Vector3.UnitX, out _, 10f, LayerMask.Everything);
            }
        }

        // A body straddling a cell corner sits in four cells: the spare arrays fill up while the cars cross the first.
        Drive(40);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Drive(260);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("corner b", HitName(new Vector3(200, 0, 190), Vector3.UnitZ));
    }
    [Fact]
    public void A_body_driving_into_cells_their_still_colliders_fill_allocates_nothing()
    {
        // Along a row of 16 m cells: cells holding exactly 4 and exactly 8 small posts, which fill their entry arrays.
        for (var cell = 0; cell < 12; cell++)
        {
            var posts = cell % 2 == 0 ? 4 : 8;
            for (var k = 0; k < posts; k++)
            {
                Box($"post{cell}_{k}", new Vector3((cell * 16f) + 2f + (k * 1.5f), 0, 12f), new Vector3(0.3f));
            }
        }

        var van = Body("van", new Vector3(-8f, 0, 8f), new Vector3(2, 1.5f, 4), kinematic: true);
        World.Physics.Step(Step);

        // Through every cell, staying inside the area the posts span.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 0; f < 360; f++)
        {
            van.Transform.Position += new Vector3(0.5f, 0, 0);
            World.Physics.Step(Step);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(van.Transform.Position.X > 170f);
    }

    [Fact]
    public void A_car_driving_through_one_cell_of_still_colliders_after_another_allocates_nothing()
    {
        // Along a row of 16 m cells, each holding seven small posts: one more than fits in their array.
        for (var cell = 0; cell < 14; cell++)
        {
            for (var k = 0; k < 7; k++)
            {
                Box($"post{cell}_{k}", new Vector3((cell * 16f) + 1f + (k * 2f), 0, 12f), new Vector3(0.3f));
            }
        }

        // A car with a volume ahead of it: two entries in every cell it passes through.
        var car = Body("car", new Vector3(-8f, 0, 8f), new Vector3(2, 1.5f, 4), kinematic: true);
        Box("volume", new Vector3(0, 0, 3f), new Vector3(2, 1, 2), trigger: true, parent: car.Transform);
        void Drive(int frames)
        {
            for (var f = 0; f < frames; f++)
            {
                car.Transform.Position += new Vector3(0.5f, 0, 0);
                World.Physics.Step(Step);
            }
        }

        // Through the first two cells before the count starts, then on through the rest: every cell it leaves gets
        // its small array back and hands the larger one on to the next.
        Drive(80);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Drive(340);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(car.Transform.Position.X > 200f);
    }

    [Fact]
    public void Cars_closing_up_behind_stopped_ones_allocate_nothing_for_their_new_trigger_overlaps()
    {
        // Twenty stopped cars 20 m apart, each with one 8 m behind it; every car has a volume just ahead of it.
        var cars = new Rigidbody[40];
        for (var i = 0; i < cars.Length; i++)
        {
            cars[i] = Body($"car{i}", new Vector3(0, 0, ((i / 2) * 20f) - ((i % 2) * 8f)), new Vector3(2, 1.5f, 4), kinematic: true);
            Box($"volume{i}", new Vector3(0, 0, 3f), new Vector3(2, 1, 2), trigger: true, parent: cars[i].Transform);
        }

        // The cars behind close up at 6 m/s to 5 m behind, their volumes reaching into the stopped cars.
        void CloseUp(int first, int last)
        {
            for (var f = 0; f < 30; f++)
            {
                for (var i = first; i <= last; i += 2)
                {
                    cars[i].Transform.Position += new Vector3(0, 0, 0.1f);
                }

                World.Physics.Step(Step);
            }
        }

        // The first ten queues form before the count starts (the code paths of a new overlap run once), the other ten
        // after: the overlap table must not grow as the town fills with queues.
        CloseUp(1, 19);
        Assert.Equal(10, World.Physics.TriggerPairCount);
        var before = GC.GetAllocatedBytesForCurrentThread();
        CloseUp(21, 39);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(20, World.Physics.TriggerPairCount);
    }
}
