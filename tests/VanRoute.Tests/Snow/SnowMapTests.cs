/*
 * Checks the geometry of the snow map without playing it. One test rounds a single corner, one
 * builds the whole map and walks its five routes, and one compares the traffic lanes with the road
 * graph and the vans' starting places. Roads are judged on the ground plane, with X and Z packed
 * into a Vector2, and distance to the road means distance to the nearest point on the graph.
 * Failure messages count levels from 1, the arrays from 0.
 */
using System.Numerics;
using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Scenes.Snow;

namespace VanRoute.Tests.Snow;

/// <summary>The snow map's roads and its five routes as the level logic and the autopilot find them.</summary>
[Collection("Engine")]
public sealed class SnowMapTests
{
    /// <summary>
    /// Takes a right-angled corner with a radius of 14 m, so the bend must lie between z = 86 on
    /// the first road and x = 14 on the second.
    /// </summary>
    [Fact]
    public void Bends_are_arcs_that_turn_the_way_the_road_turns()
    {
        // North 100 m, then east: the bend stays in the corner's quarter and never doubles back.
        var way = SnowRoadNetwork.Rounded([Vector3.Zero, new Vector3(0f, 0f, 100f), new Vector3(100f, 0f, 100f)], 14f);
        for (var k = 1; k < way.Count; k++)
        {
            var step = way[k] - way[k - 1];
            // The small tolerance absorbs float rounding; a real step backwards in X or Z would
            // make vehicles double back.
            Assert.True(step.X >= -1e-3f, $"step {k} goes back: {way[k - 1]} to {way[k]}");
            Assert.True(step.Z >= -1e-3f, $"step {k} goes back: {way[k - 1]} to {way[k]}");
            // A point may leave the first road, x = 0, from z = 86 onwards and not before.
            Assert.True(way[k].X <= 1e-3f || way[k].Z >= 100f - 14f - 1e-3f, $"{way[k]} cuts the corner short");
        }

        // The middle of a true arc lies at 14 x (1 - 0.707) = 4.1 m from both roads' lines, near
        // (4.1, 95.9). A straight cut across the corner would pass (7, 93), about 4 m off, and
        // fail.
        Assert.Contains(way, p => Vector3.Distance(p, new Vector3(14f * (1f - MathF.Cos(MathF.PI / 4f)), 0f, 100f - (14f * (1f - MathF.Sin(MathF.PI / 4f))))) < 0.5f);
    }

    [Fact]
    public void Five_routes_grow_in_length_keep_clear_of_the_banks_and_reach_every_checkpoint()
    {
        var world = Fresh.World();
        SnowWorld? built = null;
        world.Build(() => built = SnowMapBuilder.Build());
        var snow = built!;
        var graph = snow.Roads.Graph;
        var path = new List<Vector2>();
        var solids = new List<Collider>();
        var lengths = new float[5];
        for (var i = 0; i < 5; i++)
        {
            foreach (var leg in snow.Leg_Lines[i])
            {
                var line = leg.ToList();
                var len = Polyline.Length(line);
                lengths[i] += len;
                // Walks the line in steps of 1 m and tests a box 2.2 m wide, from 0.3 to 2 m above
                // the road, about the room a van needs. The mask limits the search to the building
                // layer.
                for (var d = 0f; d < len; d += 1f)
                {
                    var (p, _) = Polyline.At(line, d);
                    // Emptied before each query, so that a hit at one point isn't counted again at
                    // the next.
                    solids.Clear();
                    Physics.OverlapBounds(new Bounds(p + new Vector3(-1.1f, 0.3f, -1.1f), p + new Vector3(1.1f, 2f, 1.1f)), solids, 1 << snow.BuildingLayer);
                    Assert.True(solids.Count == 0, $"level {i + 1}: {solids.FirstOrDefault()?.Name} stands on the route at {p}");
                }
            }

            var start = snow.First_Position[i].Transform.Position;
            // Gates of both halves and the two parking places, all searched for from the level's
            // starting point.
            var targets = snow.First_Checkpoints[i].Select(c => c.Checkpoint).Concat(snow.Second_Checkpoints[i].Select(c => c.Checkpoint)).Append(snow.Midleparking[i]).Append(snow.Endparking[i]);
            foreach (var target in targets)
            {
                var t = target.Transform.Position;
                // A negative result from FindPath means that there is no way.
                Assert.True(graph.FindPath(new Vector2(start.X, start.Z), new Vector2(t.X, t.Z), path) >= 0f, $"level {i + 1}: {target.Name} cannot be reached");
                // A path alone isn't enough, since the target may lie beside the road: it must
                // also be within half a road's width of the nearest graph point.
                var (_, onRoad, _) = graph.Nearest(new Vector2(t.X, t.Z));
                Assert.True(Vector2.Distance(onRoad, new Vector2(t.X, t.Z)) < SnowRoadNetwork.RoadHalfWidth, $"level {i + 1}: {target.Name} is off the road");
            }

            Assert.Equal("Mid", snow.Mid_Trigger[i].Tag);
            Assert.Equal("Finish", snow.Finish_Trigger[i].Tag);
        }

        for (var i = 1; i < 5; i++)
        {
            // Strictly longer each time; two routes of equal length fail as well.
            Assert.True(lengths[i] > lengths[i - 1], $"level {i + 1} ({lengths[i]:F0} m) is no longer than level {i} ({lengths[i - 1]:F0} m)");
        }

        // Assert.All passes on an empty list, so the list must first be shown to hold something.
        Assert.NotEmpty(snow.Restart_Volumes);
        Assert.All(snow.Restart_Volumes, r => Assert.Equal("Restart", r.Tag));
    }

    [Fact]
    public void Traffic_keeps_to_the_snow_roads_and_never_drives_up_behind_a_van_at_its_start()
    {
        var net = SnowRoadNetwork.Build();
        var lanes = SnowMapBuilder.TrafficNetwork(net).Lanes;
        Assert.NotEmpty(lanes);
        foreach (var lane in lanes)
        {
            var pts = lane.Points;
            for (var k = 0; k < pts.Count; k++)
            {
                var (_, onRoad, _) = net.Graph.Nearest(new Vector2(pts[k].X, pts[k].Z));
                Assert.True(Vector2.Distance(onRoad, new Vector2(pts[k].X, pts[k].Z)) < SnowRoadNetwork.RoadHalfWidth, $"{lane.Name} leaves the road at {pts[k]}");
            }
        }

        // The van waits at its start through the intro: no car may drive through it there.
        for (var i = 0; i < 5; i++)
        {
            var r = SnowLevels.Routes[i];
            // The start is worked out from the same route data and lane offset, together with the
            // direction the van faces.
            var (start, forward) = net.PointOn(r.Start.A, r.Start.B, r.Start.T, SnowRoadNetwork.LaneOffset);
            foreach (var lane in lanes)
            {
                var pts = lane.Points;
                for (var k = 0; k < pts.Count; k++)
                {
                    var q = pts[k];
                    // The index wraps, so the piece from the last point back to the first is
                    // checked too: lanes are closed loops.
                    var dir = Vector3.Normalize(pts[(k + 1) % pts.Count] - q);
                    var next = pts[(k + 1) % pts.Count];
                    // Finds the nearest place on this piece of lane. On a 20 m piece with the
                    // start 5 m along and 1 m aside, along is 5 and the distance 1, so the car
                    // passes through; a start 30 m ahead is clamped to 20 and lies 10 m off.
                    var along = Math.Clamp(Vector3.Dot(start - q, dir), 0f, Vector3.Distance(q, next));
                    var through = Vector3.Distance(q + (dir * along), start) < 1.5f;
                    // Above 0.9 means within about 26 degrees of the van's own direction, so
                    // oncoming and crossing traffic may pass near the start.
                    Assert.False(through && Vector3.Dot(dir, forward) > 0.9f, $"level {i + 1}: {lane.Name} drives through the start at {q}");
                }
            }
        }
    }
}
