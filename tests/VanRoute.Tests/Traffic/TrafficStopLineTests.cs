using System.Numerics;
using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Scenes.City;
using VanRoute.Scenes.Traffic;

namespace VanRoute.Tests.Traffic;

/// <summary>Traffic keeps to the lights: stop lines on the traffic-only layer that stand while green is dark.</summary>
public sealed class TrafficStopLineTests : TrafficTest
{
    /// <summary>
    /// One saloon on a long loop whose east side runs north through a crossing at the origin; the north-south group
    /// shows red for its first <paramref name="redFor"/> seconds.
    /// </summary>
    private (TrafficSet Set, Traffic_Car_Controller Car) Crossing(float redFor)
    {
        var network = new TrafficNetwork();
        var lane = TrafficPaths.RoundedLoop([new(2.25f, 0f, -90f), new(2.25f, 0f, 90f), new(60f, 0f, 90f), new(60f, 0f, -90f)], 8f);
        network.Lanes.Add(new TrafficLane("North", lane) { Cars = 1, Models = [TrafficCarModels.Saloon], Speed = 10f });
        network.Junctions.Add(TrafficJunction.FourWay("Crossing", Vector3.Zero, 12.6f, stopLineDistance: CityTraffic.StopLineDistance, carriageway: 9f));
        network.PhaseGroups[0] = new TrafficPhaseGroup(StartDelay: redFor);
        network.PhaseGroups[1] = new TrafficPhaseGroup(StartDelay: 6.5f);
        TrafficSet? set = null;
        Build(() => set = TrafficBuilder.Build(network, new TrafficOptions { TurnSignals = false }));
        var car = set!.Cars[0];
        var points = car.waypoints!;
        var start = 0;
        var from = new Vector3(2.25f, 0f, -40f);
        for (var i = 0; i < points.Length; i++)
        {
            if (Vector3.Distance(points[i]!.Position, from) < Vector3.Distance(points[start]!.Position, from))
            {
                start = i;
            }
        }

        car.currentWaypointIndex = start;
        return (set, car);
    }

    [Fact]
    public void A_car_waits_at_a_red_light_with_its_nose_at_the_line_and_goes_on_green()
    {
        var (_, car) = Crossing(redFor: 8f);
        Seconds(7.5f);
        Assert.True(car.isStopped);
        var nose = car.Transform.Position.Z + (TrafficCarModels.Saloon.Length * 0.5f);
        Assert.InRange(nose, -11f, -8.5f);

        // Green at 8 s; the car moves off once its rays have seen nothing for the resume delay.
        Seconds(3f);
        Assert.True(car.isMoving);
        Seconds(2f);
        Assert.True(car.Transform.Position.Z > 10f, $"car at {car.Transform.Position}");
    }

    [Fact]
    public void The_lines_stand_through_red_and_yellow_and_only_green_takes_them_away()
    {
        var (set, _) = Crossing(redFor: 0f);
        var green = set.LampMaterials.Single(m => m.PhaseGroup == 0).Green;
        var colliders = new List<BoxCollider>();
        set.LightsRoot.Transform.Find("Crossing")!.GameObject.GetComponentsInChildren(colliders, includeInactive: true);
        var lines = colliders.Where(c => c.GameObject.Layer == TrafficLayers.StopLine).Select(c => c.GameObject).ToList();
        Assert.Equal(4, lines.Count);
        var phases = new HashSet<bool>();
        for (var f = 0; f < 60 * 30; f++)
        {
            Frames(1);
            // The lines follow the lamps one frame later.
            var dark = !green.EmissionEnabled;
            Frames(1);
            var north = lines.Where(l => MathF.Abs(l.Transform.Position.X) < 5f).ToList();
            Assert.Equal(2, north.Count);
            Assert.All(north, l => Assert.Equal(dark, l.ActiveSelf));
            phases.Add(dark);
        }

        Assert.Equal(2, phases.Count);
    }
}
