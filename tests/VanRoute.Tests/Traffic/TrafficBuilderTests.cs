/*
 * Builds traffic scenes and steps them frame by frame, judging the cars by their state and
 * positions. Most tests go through Demo; one hands TrafficBuilder a small network of its own to
 * reach lanes that cannot hold their cars. In the resulting set, Cars, Parts and Models share one
 * index, and a car's waypoints are the very array listed in Lanes, so reference equality tells
 * which lane a car is on. Frames and Seconds, inherited from TrafficTest, move the game time, with
 * 60 frames to a second.
 */
using System.Numerics;
using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Scenes.Traffic;

namespace VanRoute.Tests.Traffic;

/// <summary>The traffic builder and the demonstration town: what is built, and that the traffic flows.</summary>
public sealed class TrafficBuilderTests : TrafficTest
{
    /// <summary>
    /// The callback given to Build returns nothing, so the demo comes out through the captured
    /// local.
    /// </summary>
    private TrafficDemo Demo(TrafficDemoOptions? options = null)
    {
        TrafficDemo? demo = null;
        Build(() => demo = TrafficDemoScene.Build(options ?? new TrafficDemoOptions()));
        return demo!;
    }

    [Fact]
    public void The_demo_town_has_at_least_30_cars_of_at_least_8_models_each_equipped_as_a_traffic_car()
    {
        var demo = Demo();
        var set = demo.Traffic;
        Assert.True(set.Cars.Count >= 30, $"{set.Cars.Count} cars");
        // Models has one entry per car, so repeated names must be removed before counting.
        Assert.True(set.Models.Select(m => m.Name).Distinct().Count() >= 8);
        Assert.Equal(0, set.CarsLeftOut);

        for (var i = 0; i < set.Cars.Count; i++)
        {
            var car = set.Cars[i];
            var root = car.GameObject;
            Assert.Equal(TrafficLayers.TrafficCar, root.Layer);
            Assert.True(root.GetComponent<Rigidbody>()!.IsKinematic);
            Assert.Same(set.Parts[i].Body, root.GetComponent<BoxCollider>());
            Assert.True(set.Parts[i].Trigger.IsTrigger);
            // The slots are brake lights, headlights, left indicator and right indicator, in that
            // order.
            Assert.Equal(4, car.carLights!.Length);
            Assert.All(car.carLights, Assert.NotNull);
            // The headlight object may be switched off, and the search would pass over its Light
            // without includeInactive.
            Assert.NotNull(car.carLights[1]!.GetComponentInChildren<Light>(includeInactive: true));
            Assert.True(car.wheels!.Length >= 4);
            // The range is inclusive, so at least one more point follows the one a car first heads
            // for: with 10 points the index is 0 to 8.
            Assert.InRange(car.currentWaypointIndex, 0, car.waypoints!.Length - 2);
            Assert.Equal(TrafficLayers.ObstacleMask, car.obstacleLayers);
            Assert.Equal(TrafficLayers.TrafficCarMask, car.trafficLayers);
            Assert.Equal("TrafficCar", LayerMask.LayerToName(TrafficLayers.TrafficCar));
        }

        // Every lamp of a colour in a phase group uses that group's one material.
        Assert.Equal(2, set.LampMaterials.Count);
        Assert.Equal(2, set.LightControls.Count);
        Assert.Equal(16, set.Poles.Count);
        foreach (var pole in set.Poles)
        {
            var lamps = new List<MeshRenderer>();
            pole.GetComponentsInChildren(lamps);
            // The red lamp identifies the pole's phase group; yellow and green must then come from
            // that same group. Single also fails if two groups shared a red material.
            var group = set.LampMaterials.Single(g => lamps.Any(r => r.Material == g.Red));
            Assert.Same(group.Red, lamps.Single(r => r.GameObject.Name == "Red").Material);
            Assert.Same(group.Yellow, lamps.Single(r => r.GameObject.Name == "Yellow").Material);
            Assert.Same(group.Green, lamps.Single(r => r.GameObject.Name == "Green").Material);
        }
    }

    [Fact]
    public void In_the_demo_town_traffic_keeps_flowing_no_car_runs_into_the_one_ahead_and_indicators_show_the_turns()
    {
        var demo = Demo();
        var cars = demo.Traffic.Cars;
        var lane = new Transform[]?[cars.Count];
        var progress = new int[cars.Count];
        var last = new int[cars.Count];
        var rightSeen = new bool[cars.Count];
        var leftSeen = new bool[cars.Count];
        for (var i = 0; i < cars.Count; i++)
        {
            lane[i] = (Transform[])cars[i].waypoints!;
            // No waypoint has index -1, so the first frame always counts as one step of progress.
            last[i] = -1;
        }

        var closest = float.MaxValue;
        var lightPhases = new HashSet<string>();
        for (var f = 0; f < 60 * 60; f++)
        {
            Frames(1);
            for (var i = 0; i < cars.Count; i++)
            {
                var c = cars[i];
                // Counting changes rather than comparing sizes keeps the count right when the
                // index wraps round to the start of the loop.
                if (c.currentWaypointIndex != last[i])
                {
                    progress[i]++;
                    last[i] = c.currentWaypointIndex;
                }

                // An indicator is dark for half of its blink, so both sides are sampled on every
                // frame and remembered once seen.
                rightSeen[i] |= c.carLights![3]!.ActiveSelf;
                leftSeen[i] |= c.carLights![2]!.ActiveSelf;
            }

            if (f % 10 == 0)
            {
                for (var a = 0; a < cars.Count; a++)
                {
                    for (var b = a + 1; b < cars.Count; b++)
                    {
                        // Only cars on the same lane can be one behind the other; distances across
                        // lanes would say nothing about bumpers.
                        if (!ReferenceEquals(lane[a], lane[b]))
                        {
                            continue;
                        }

                        // Bumper gap is the distance between centres less half of each length:
                        // cars 4 m and 5 m long with centres 10 m apart leave 10 - 4.5 = 5.5 m.
                        var gap = Vector3.Distance(cars[a].Transform.Position, cars[b].Transform.Position)
                            - (0.5f * (demo.Traffic.Models[a].Length + demo.Traffic.Models[b].Length));
                        closest = MathF.Min(closest, gap);
                    }
                }

                var g = demo.Traffic.LampMaterials[0].Green;
                lightPhases.Add(g.EmissionEnabled ? "green" : "not green");
            }
        }

        // A minute at 10 m/s along points 2 m apart: every car has driven a long way round its loop.
        Assert.All(progress, p => Assert.True(p > 100, $"only {p} points"));
        Assert.True(closest > 0.5f, $"bumpers {closest} m apart");
        Assert.Contains("green", lightPhases);
        Assert.Contains("not green", lightPhases);

        // Block loops turn right only, the ring road left only.
        for (var i = 0; i < cars.Count; i++)
        {
            var ring = lane[i]![0].Parent!.GameObject.Name == "Ring";
            // Checked both ways: a ring car must have shown left and never right, a block car the
            // opposite.
            Assert.Equal(ring, leftSeen[i]);
            Assert.Equal(!ring, rightSeen[i]);
        }
    }

    [Fact]
    public void Cars_queue_behind_the_players_van_and_move_off_when_it_goes()
    {
        // One block without traffic lights leaves the van as the only thing that can hold the cars
        // up.
        var demo = Demo(new TrafficDemoOptions { Lights = false, Scenery = false, RingRoad = false, Rows = 1, Columns = 1, Traffic = new TrafficOptions { CarCount = 6, TurnSignals = false } });
        var cars = demo.Traffic.Cars;

        // The van parks across the north side of the block's kerb lane.
        GameObject van = null!;
        var lane = demo.Traffic.Lanes[0];
        var at = lane[lane.Length / 8].Position;
        Build(() =>
        {
            // The van needs the Player layer and a collider for the cars to detect it, and being
            // kinematic keeps it where it is put.
            van = new GameObject("Van") { Layer = TrafficLayers.Player };
            van.Transform.Position = at;
            van.AddComponent<Rigidbody>().IsKinematic = true;
            var box = van.AddComponent<BoxCollider>();
            box.Center = new Vector3(0f, 1f, 0f);
            box.Size = new Vector3(2.2f, 2f, 5f);
        });

        // A minute on, the queue behind the van stands still, brake lights on.
        Seconds(50f);
        // Positions are taken after 50 s, when the queue has formed; the 3 m allowed over the next
        // 10 s leaves room for a last car closing up.
        var before = cars.Select(c => c.Transform.Position).ToArray();
        Seconds(10f);
        for (var i = 0; i < cars.Count; i++)
        {
            Assert.True(Vector3.Distance(before[i], cars[i].Transform.Position) < 3f, cars[i].Name);
        }

        Assert.Contains(cars, c => c.currentObstacle == van);
        // One car may still be creeping: of six, at least five must stand with their brake lights
        // on.
        Assert.True(cars.Count(c => c.isStopped && c.carLights![0]!.ActiveSelf) >= cars.Count - 1);

        // The van drives off: the whole queue gets going again.
        van.SetActive(false);
        // Distance is summed frame by frame because a car on a loop can end near where it began.
        // Over 30 s, 100 m needs an average of only about 3.3 m/s.
        var travelled = new float[cars.Count];
        for (var f = 0; f < 60 * 30; f++)
        {
            var was = cars.Select(c => c.Transform.Position).ToArray();
            Frames(1);
            for (var i = 0; i < cars.Count; i++)
            {
                travelled[i] += Vector3.Distance(was[i], cars[i].Transform.Position);
            }
        }

        Assert.All(travelled, d => Assert.True(d > 100f, $"{d} m"));
    }

    [Fact]
    public void Headlights_are_on_in_the_night_town()
    {
        var demo = Demo(new TrafficDemoOptions { Night = true, Rows = 2, Columns = 2 });
        Frames(2);
        Assert.True(Traffic_Car_Controller.globalNightMode);
        Assert.All(demo.Traffic.Cars, c => Assert.True(c.carLights![1]!.ActiveSelf));
    }

    [Fact]
    public void A_lane_too_short_for_its_cars_takes_what_fits_and_the_rest_are_reported()
    {
        var network = new TrafficNetwork();
        network.Lanes.Add(new TrafficLane("Short", TrafficPaths.ClockwiseRectangle(0f, 0f, 20f, 20f, 0f, 4f)) { Cars = 12 });
        // A lane with a single point has no length to share out, yet it must still take its one
        // car.
        network.Lanes.Add(new TrafficLane("Dot", [new Vector3(100f, 0f, 100f)]) { Cars = 1 });
        TrafficSet set = null!;
        Build(() => set = TrafficBuilder.Build(network, new TrafficOptions { Models = [TrafficCarModels.Saloon] }));

        var onShort = set.Cars.Count(c => ReferenceEquals(c.waypoints, set.Lanes[0]));
        Assert.InRange(onShort, 5, 7);
        // If 6 cars fit, 12 - 6 = 6 must be reported. The sum also shows that the car on the
        // one-point lane was not left out.
        Assert.Equal(12 - onShort, set.CarsLeftOut);
        Assert.True(Log.Contains(LogLevel.Warning, "found no room"));
        Assert.Single(set.Cars, c => ReferenceEquals(c.waypoints, set.Lanes[1]));
        Assert.Empty(set.LightControls);
    }
}
