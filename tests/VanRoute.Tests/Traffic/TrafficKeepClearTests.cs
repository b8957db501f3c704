/*
 * Drives two cars up one lane towards a roadblock that holds the first just past a stop, and
 * checks where the second one waits. The same scene runs with and without the keep-clear object,
 * so the second run shows that the queue would otherwise reach into the stop.
 */
using System.Numerics;
using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Scenes.Traffic;

namespace VanRoute.Tests.Traffic;

/// <summary>A stop on a traffic lane is kept clear like a box junction: a queue waits before it.</summary>
public sealed class TrafficKeepClearTests : TrafficTest
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_a_car_standing_just_past_the_stop_the_next_car_waits_before_the_stop_not_in_it(bool keptClear)
    {
        // The stop spans z = -4 .. 4 on a lane along x = 0; a roadblock at z = 14 holds the first car past it.
        Traffic_Car_Controller? first = null;
        Traffic_Car_Controller? second = null;
        Build(() =>
        {
            Block("Roadblock", new Vector3(0f, 1f, 14f), new Vector3(3f, 2f, 0.5f));
            first = MakeCar("First", new Vector3(0f, 0f, -20f), path: MakePath(new Vector3(0f, 0f, -20f), new Vector3(0f, 0f, 200f)));
            second = MakeCar("Second", new Vector3(0f, 0f, -45f), path: MakePath(new Vector3(0f, 0f, -45f), new Vector3(0f, 0f, 200f)));
            first.moveSpeed = second.moveSpeed = 10f;
            if (keptClear)
            {
                var keep = new GameObject("Keep clear").AddComponent<TrafficKeepClear>();
                // Reaches from the start of the stop at z = -4 to 12, beyond its end at 4, so that
                // a car held by the roadblock stands within it.
                keep.watched = new Bounds(new Vector3(-1.2f, 0f, -4f), new Vector3(1.2f, 2f, 12f));
                var line = new GameObject("Line") { Layer = TrafficLayers.StopLine };
                line.Transform.Position = new Vector3(0f, 1f, -5.5f);
                line.AddComponent<BoxCollider>().Size = new Vector3(4.2f, 1.6f, 0.6f);
                keep.line = line;
            }
        });

        Seconds(10f);
        Assert.True(first!.isStopped, $"first at {first.Transform.Position} {first.isStopped}, second at {second!.Transform.Position} {second.isStopped}");
        Assert.True(second!.isStopped, $"first at {first.Transform.Position} {first.isStopped}, second at {second!.Transform.Position} {second.isStopped}");
        Assert.InRange(first.Transform.Position.Z, 4f, 12f);
        var z = second.Transform.Position.Z;
        // With its nose 2.2 m ahead of its centre, a car at z = -6.2 just touches the start of the
        // stop. The comparison works both ways: without the object the second car must stand
        // further on than that.
        Assert.Equal(keptClear, z < -4f - 2.2f);
    }
}
