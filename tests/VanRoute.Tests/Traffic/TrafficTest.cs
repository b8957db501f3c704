using System.Numerics;
using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Scenes.Traffic;

namespace VanRoute.Tests.Traffic;

/// <summary>
/// A fresh launch per test and hand-made traffic cars of known size: a 1.8 x 1.5 x 4.4 m body box round the pivot
/// (so the rays start inside it), a trigger volume 2.4 m long in front of the bumper, four light slots and four
/// wheels. Frames run at 1/60 s.
/// </summary>
[Collection("Engine")]
public abstract class TrafficTest
{
    protected const float Step = 1f / 60f;
    protected const int ObstacleMask = TrafficLayers.ObstacleMask;
    protected const int CarMask = TrafficLayers.TrafficCarMask;

    protected TrafficTest()
    {
        World = Fresh.World();
        TrafficLayers.Register();
    }

    protected World World { get; }

    protected void Frames(int count) => World.StepFrames(count, Step);

    protected void Seconds(float seconds) => Frames((int)MathF.Round(seconds * 60f));

    /// <summary>Builds objects and creates their behaviours together, like a scene load.</summary>
    protected void Build(Action build) => World.Build(build);

    /// <summary>A car facing along yaw (degrees), made inside <see cref="Build"/>.</summary>
    protected static Traffic_Car_Controller MakeCar(string name, Vector3 position, float yaw = 0f, Transform[]? path = null, int lightSlots = 4, int start = 0)
    {
        var root = new GameObject(name) { Layer = TrafficLayers.TrafficCar };
        root.Transform.Position = position;
        root.Transform.Rotation = Quat.Euler(0f, yaw, 0f);
        root.AddComponent<Rigidbody>().IsKinematic = true;
        var body = root.AddComponent<BoxCollider>();
        body.Center = new Vector3(0f, 0.75f, 0f);
        body.Size = new Vector3(1.8f, 1.5f, 4.4f);
        var trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0f, 0.9f, 3.4f);
        trigger.Size = new Vector3(2.0f, 1.2f, 2.4f);

        var lights = new GameObject?[lightSlots];
        for (var i = 0; i < lightSlots; i++)
        {
            lights[i] = new GameObject($"{name}_Slot{i}", root.Transform);
        }

        var wheels = new GameObject?[4];
        for (var i = 0; i < 4; i++)
        {
            wheels[i] = new GameObject($"{name}_Wheel{i}", root.Transform);
        }

        var car = root.AddComponent<Traffic_Car_Controller>();
        car.waypoints = path;
        car.currentWaypointIndex = start;
        car.obstacleLayers = ObstacleMask;
        car.trafficLayers = CarMask;
        car.carLights = lights;
        car.wheels = wheels;
        return car;
    }

    protected Traffic_Car_Controller OneCar(Vector3 position, float yaw = 0f, Transform[]? path = null, int lightSlots = 4)
    {
        Traffic_Car_Controller? car = null;
        Build(() => car = MakeCar("Car", position, yaw, path, lightSlots));
        return car!;
    }

    /// <summary>Path points as scene objects.</summary>
    protected static Transform[] MakePath(params Vector3[] points)
    {
        var lane = new GameObject("Lane");
        var result = new Transform[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            var p = new GameObject($"P{i}", lane.Transform);
            p.Transform.Position = points[i];
            result[i] = p.Transform;
        }

        return result;
    }

    /// <summary>A box that does not move by itself.</summary>
    protected static GameObject Block(string name, Vector3 center, Vector3 size, int layer = TrafficLayers.Obstacle)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = center;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    /// <summary>A small kinematic body, the kind of thing that sets off a trigger volume.</summary>
    protected static GameObject Mover(string name, Vector3 center, int layer = TrafficLayers.Player)
    {
        var go = Block(name, center, new Vector3(0.15f), layer);
        go.AddComponent<Rigidbody>().IsKinematic = true;
        return go;
    }

    protected static bool Lit(Traffic_Car_Controller car, int slot) => car.carLights![slot]!.ActiveSelf;
}
