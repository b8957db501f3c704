/*
 * These tests check the town as data: the road graph, the routes of the five levels, the objects
 * the level logic relies on, and the traffic. Some use only the road network, which needs no
 * world; the others build the city and compare its objects with that same network. Two graph calls
 * carry most of the checks: FindPath gives a length, negative when there is no way, and fills a
 * list of points, while Nearest gives the closest point on a road. Road points are Vector2 values
 * holding world X and Z.
 */
using System.Numerics;
using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Platform.Minimap;
using VanRoute.Scenes.City;

namespace VanRoute.Tests.City;

/// <summary>The town's roads, the five routes and what the level logic finds in the built city.</summary>
[Collection("Engine")]
public sealed class CityMapTests
{
    /// <summary>
    /// Builds the city inside a new world and hands both back; the callback has run when Build
    /// returns, so the result is set.
    /// </summary>
    private static CityWorld BuildCity(out World world)
    {
        world = Fresh.World();
        CityWorld? city = null;
        world.Build(() => city = CityMapBuilder.Build());
        return city!;
    }

    [Fact]
    public void Town_has_a_dozen_junctions_and_one_connected_road_graph()
    {
        var net = CityRoadNetwork.Build();
        Assert.True(net.Junctions.Count(j => j.IsJunction) >= 12);
        // Every node reaches every other along the roads.
        var path = new List<Vector2>();
        // Searching from the first node alone is enough to show one connected network as long as
        // roads can be followed both ways.
        var from = new Vector2(net.Nodes[0].X, net.Nodes[0].Z);
        foreach (var n in net.Nodes)
        {
            Assert.True(net.Graph.FindPath(from, new Vector2(n.X, n.Z), path) >= 0f, $"node at {n} is cut off");
        }
    }

    /// <summary>
    /// The start and end points need not lie on a road; the path begins and ends at their nearest
    /// road points.
    /// </summary>
    [Theory]
    [InlineData(5f, 5f, 355f, 235f)]      // corner to corner
    [InlineData(100f, 3f, 95f, 150f)]     // round the park's missing street
    [InlineData(178f, 60f, 182f, 100f)]   // along one street
    [InlineData(50f, 2f, 270f, 160f)]
    public void Route_follows_the_roads_to_the_destination(float fx, float fz, float tx, float tz)
    {
        var net = CityRoadNetwork.Build();
        var path = new List<Vector2>();
        var length = net.Graph.FindPath(new Vector2(fx, fz), new Vector2(tx, tz), path);
        Assert.True(length >= 0f);
        var (_, destOnRoad, _) = net.Graph.Nearest(new Vector2(tx, tz));
        var (_, startOnRoad, _) = net.Graph.Nearest(new Vector2(fx, fz));
        Assert.Equal(destOnRoad, path[^1]);
        Assert.Equal(startOnRoad, path[0]);
        // No route can be shorter than the straight line between its ends. The centimetre allows
        // for float rounding.
        Assert.True(length + 0.01f >= Vector2.Distance(startOnRoad, destOnRoad));
        // Every piece of the route runs along a road: each segment's middle lies on a road edge.
        for (var i = 1; i < path.Count; i++)
        {
            // Both ends of a segment can lie on roads while the segment cuts across a block, so
            // its middle is tested, to within 5 cm.
            var mid = (path[i - 1] + path[i]) * 0.5f;
            var (_, onRoad, _) = net.Graph.Nearest(mid);
            Assert.True(Vector2.Distance(mid, onRoad) < 0.05f, $"segment {i} leaves the road at {mid}");
        }

        // The missing street is not used: the route between (180, 80) and (270, 80) goes round.
        var around = net.Graph.FindPath(new Vector2(185f, 80f), new Vector2(265f, 80f), path);
        // The two points are 80 m apart in a straight line, so more than 150 m can only be a way
        // round.
        Assert.True(around > 150f);
    }

    [Fact]
    public void Minimap_route_updates_as_the_van_moves_without_allocating()
    {
        var world = Fresh.World();
        MinimapRoute? route = null;
        GameObject? van = null;
        GameObject? dest = null;
        var net = CityRoadNetwork.Build();
        world.Build(() =>
        {
            van = new GameObject("Van");
            dest = new GameObject("Stop");
            dest.Transform.Position = new Vector3(270f, 0f, 240f);
            var host = new GameObject("Minimap");
            route = host.AddComponent<MinimapRoute>();
            route.Graph = net.Graph;
            route.Van = van.Transform;
            var view = host.AddComponent<MinimapView>();
            view.Route = route;
            view.Van = van.Transform;
            view.Setup(net.Graph, 9f);
        });
        // Setting the destination computes the route at once: its length is read here before any
        // frame has run.
        route!.Destination = dest!.Transform;
        var first = route.Length;
        // The van is now about 41 m from the stop in a straight line. Two frames let the route and
        // the map catch up before counting begins, so the cost of this jump is not measured.
        van!.Transform.Position = new Vector3(260f, 0f, 200f);
        world.StepFrames(2);
        var before = GC.GetAllocatedBytesForCurrentThread();
        world.StepFrames(60);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(route.Length < first, "the route shortens as the van gets nearer");
        // 2048 bytes over 60 frames is about 34 a frame, which leaves room for stray allocations
        // but not for a new list or array in each frame.
        Assert.True(allocated < 2048, $"{allocated} bytes allocated over 60 frames");
    }

    [Fact]
    public void Five_routes_from_a_short_hop_to_the_longest_tour_all_on_the_roads()
    {
        var city = BuildCity(out _);
        var lengths = new float[5];
        var buildings = new List<Collider>();
        for (var i = 0; i < 5; i++)
        {
            var legs = city.Leg_Lines[i];
            // A level's route has two legs, and its length is their sum.
            lengths[i] = Polyline.Length([.. legs[0]]) + Polyline.Length([.. legs[1]]);
            foreach (var leg in legs)
            {
                var line = leg.ToList();
                var len = Polyline.Length(line);
                // Walks each leg in steps of one metre and tests a box the width of a vehicle
                // around each point.
                for (var d = 0f; d < len; d += 1f)
                {
                    var (p, _) = Polyline.At(line, d);
                    buildings.Clear();
                    // The box is 2.2 m square and reaches from 0.3 to 2 m above the route, so low
                    // things at ground level are left out. Only colliders on the building layer
                    // count.
                    Physics.OverlapBounds(new Bounds(p + new Vector3(-1.1f, 0.3f, -1.1f), p + new Vector3(1.1f, 2f, 1.1f)), buildings, 1 << city.BuildingLayer);
                    Assert.True(buildings.Count == 0, $"level {i + 1}: {buildings.FirstOrDefault()?.Name} stands on the route at {p}");
                }
            }
        }

        // About a minute for the first level at town speed, the fifth the longest.
        Assert.InRange(lengths[0], 250f, 700f);
        // Exact comparison is sound here because Max and Min return one of the array's own values.
        Assert.Equal(lengths.Max(), lengths[4]);
        Assert.Equal(lengths.Min(), lengths[0]);
    }

    [Fact]
    public void Each_level_has_its_objects_chains_and_stops_as_the_level_logic_expects()
    {
        var city = BuildCity(out _);
        var net = city.Roads;
        var path = new List<Vector2>();
        Assert.Equal(5, city.Player.Length);
        // All five player objects start switched off; so do the checkpoint roots below.
        Assert.All(city.Player, p => Assert.False(p.ActiveSelf));
        for (var i = 0; i < 5; i++)
        {
            // The same rules hold for both halves of a level: the first chain ends at the stop
            // tagged Mid, the second at the one tagged Finish.
            foreach (var (root, chain, stop, tag) in new[] { (city.First_Checkpoint[i], city.First_Checkpoints[i], city.Mid_Trigger[i], "Mid"), (city.Second_Checkpoint[i], city.Second_Checkpoints[i], city.Finish_Trigger[i], "Finish") })
            {
                Assert.False(root.ActiveSelf);
                Assert.True(chain.Length >= 3);
                Assert.Equal(tag, stop.Tag);
                Assert.True(stop.GetComponent<BoxCollider>()!.IsTrigger);
                for (var k = 0; k < chain.Length; k++)
                {
                    Assert.Equal("Checkpoint", chain[k].Checkpoint.Tag);
                    // Only the first checkpoint of a chain starts switched on.
                    Assert.Equal(k == 0, chain[k].Checkpoint.ActiveSelf);
                    // Each checkpoint names the one after it and the last names the stop. In a
                    // chain of three, 0 leads to 1, 1 to 2, and 2 to the stop, so a broken link
                    // would leave the player without a next target.
                    Assert.Same(k + 1 < chain.Length ? chain[k + 1].Checkpoint : stop, chain[k].Next_Point);
                }
            }

            // Every checkpoint and both stops can be reached along the roads from the start.
            var start = city.First_Position[i].Transform.Position;
            foreach (var target in city.First_Checkpoints[i].Select(c => c.Checkpoint).Concat(city.Second_Checkpoints[i].Select(c => c.Checkpoint)).Append(city.Midleparking[i]).Append(city.Endparking[i]))
            {
                var t = target.Transform.Position;
                // The search starts and ends at the nearest road points, so it succeeds even for a
                // target standing in a field. That is why the distance to the road is checked
                // separately below.
                Assert.True(net.Graph.FindPath(new Vector2(start.X, start.Z), new Vector2(t.X, t.Z), path) >= 0f);
                var (_, onRoad, _) = net.Graph.Nearest(new Vector2(t.X, t.Z));
                Assert.True(Vector2.Distance(onRoad, new Vector2(t.X, t.Z)) < CityRoadNetwork.RoadHalfWidth, $"{target.Name} is off the road");
            }

            Assert.False(string.IsNullOrWhiteSpace(city.Instruction_Texts[i]));
            Assert.NotNull(city.First_Scene[i].GetComponent<Camera>());
            for (var v = 0; v < 4; v++)
            {
                // For each van and level the seated, boarding and alighting sets must hold the
                // same number of passengers, so that everyone who gets in has a seat and gets out
                // again.
                Assert.Equal(city.Van_Sit[v][i].Transform.ChildCount, city.Middle_Car[v][i].Transform.ChildCount);
                Assert.Equal(city.Van_Sit[v][i].Transform.ChildCount, city.End_Car[v][i].Transform.ChildCount);
            }
        }

        Assert.NotEmpty(city.Restart_Volumes);
        Assert.All(city.Restart_Volumes, r => Assert.Equal("Restart", r.Tag));
        Assert.All(city.Vans, v => Assert.IsAssignableFrom<IVehicleController>(v.Controller));
        // The chase camera the city exposes must be the very component on the camera object, not a
        // second one.
        Assert.Same(city.ChaseCamera, city.RC_Camera_Cover.GetComponent<IChaseCamera>());
    }

    [Fact]
    public void Route_moved_to_the_right_hand_lane_keeps_its_corners()
    {
        // North, then east: the lane line runs 2.25 m east of the northbound street and south of the eastbound one.
        var path = new List<Vector2> { new(0f, 0f), new(0f, 80f), new(90f, 80f) };
        var lane = new List<Vector2>();
        RoadGraph.KeepRight(path, 2.25f, lane);
        // Going north, right is east, so the start moves from x 0 to 2.25. Going east, right is
        // south, so z 80 becomes 77.75. The corner is where the two shifted lines meet, (2.25,
        // 77.75), which keeps the turn square instead of cutting it.
        Assert.Equal(new Vector2(2.25f, 0f), lane[0]);
        Assert.True(Vector2.Distance(new Vector2(2.25f, 77.75f), lane[1]) < 1e-3f);
        Assert.True(Vector2.Distance(new Vector2(90f, 77.75f), lane[2]) < 1e-3f);
    }

    [Fact]
    public void Traffic_drives_the_town_on_its_lanes_and_leaves_every_start_clear()
    {
        var world = Fresh.World();
        CityWorld? built = null;
        // Traffic is asked for through the build options. No frames are stepped afterwards, so the
        // cars are checked where the builder placed them.
        world.Build(() => built = CityMapBuilder.Build(new CityMapOptions { Traffic = true }));
        var city = built!;
        var net = city.Roads;
        foreach (var lane in CityTraffic.Network(net).Lanes)
        {
            foreach (var p in lane.Points)
            {
                var (_, onRoad, _) = net.Graph.Nearest(new Vector2(p.X, p.Z));
                // Lane points lie beside the road's middle line, so they may be off it by less
                // than half the road's width.
                Assert.True(Vector2.Distance(onRoad, new Vector2(p.X, p.Z)) < CityRoadNetwork.RoadHalfWidth, $"{lane.Name} leaves the road at {p}");
            }
        }

        var cars = city.Traffic_Set!.Cars;
        Assert.True(cars.Count(c => c.GameObject.ActiveSelf) > 10);
        // The cars must hang below the object that stands for their traffic set, so that switching
        // that object off takes all of them with it.
        Assert.All(cars, c => Assert.True(Under(c.Transform, city.Traffic.Transform)));
        Assert.All(city.Traffic_Cover_Set!.Cars, c => Assert.True(Under(c.Transform, city.Traffic_Cover.Transform)));
        // Cars that are switched off are skipped, since they cannot be in anyone's way. The rest,
        // from both sets, must be at least 30 m from the start of every level, not just of one.
        foreach (var car in cars.Concat(city.Traffic_Cover_Set.Cars).Where(c => c.GameObject.ActiveSelf))
        {
            Assert.All(city.First_Position, s => Assert.True(Vector3.Distance(s.Transform.Position, car.Transform.Position) >= 30f));
        }
    }

    /// <summary>
    /// Walks up the parents from t until it meets root or runs out. An object counts as being under
    /// itself.
    /// </summary>
    private static bool Under(Transform t, Transform root)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            if (p == root)
            {
                return true;
            }
        }

        return false;
    }
}
