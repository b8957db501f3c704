using System.Numerics;
using VanRoute.Engine;

namespace VanRoute.Scenes.Traffic;

/// <summary>The materials one traffic build shares between its cars: glass, tyres, lamps, and one body material per paint.</summary>
public sealed class TrafficCarMaterials
{
    private readonly Dictionary<Color, Material> _paints = new();

    public Material Glass { get; } = new("Traffic_Glass", new Color(0.12f, 0.16f, 0.21f)) { Smoothness = 0.9f };

    public Material Tyre { get; } = new("Traffic_Tyre", new Color(0.06f, 0.06f, 0.06f)) { Smoothness = 0.05f };

    public Material Hub { get; } = new("Traffic_Hub", new Color(0.62f, 0.63f, 0.66f)) { Smoothness = 0.7f };

    public Material Trim { get; } = new("Traffic_Trim", new Color(0.1f, 0.1f, 0.11f));

    public Material Cargo { get; } = new("Traffic_Cargo", new Color(0.88f, 0.88f, 0.86f));

    public Material LensRed { get; } = new("Traffic_Lens_Red", new Color(0.35f, 0.04f, 0.04f)) { Smoothness = 0.8f };

    public Material LensClear { get; } = new("Traffic_Lens_Clear", new Color(0.75f, 0.76f, 0.78f)) { Smoothness = 0.9f };

    /// <summary>Lit brake lamps (shown while the brake-light slot is active).</summary>
    public Material BrakeLamp { get; } = Lit("Traffic_Brake_Lamp", new Color(1f, 0.08f, 0.05f), new Color(1f, 0.05f, 0.02f) * 2f);

    public Material HeadLamp { get; } = Lit("Traffic_Head_Lamp", new Color(1f, 0.97f, 0.85f), new Color(1f, 0.95f, 0.8f) * 2.5f);

    public Material IndicatorLamp { get; } = Lit("Traffic_Indicator_Lamp", new Color(1f, 0.6f, 0.05f), new Color(1f, 0.55f, 0.02f) * 2.5f);

    public Material TaxiSign { get; } = Lit("Traffic_Taxi_Sign", new Color(1f, 0.85f, 0.2f), new Color(1f, 0.8f, 0.2f) * 0.8f);

    public Material DestinationSign { get; } = Lit("Traffic_Destination_Sign", new Color(1f, 0.6f, 0.1f), new Color(1f, 0.55f, 0.1f));

    /// <summary>The shared body material of a paint colour.</summary>
    public Material Paint(Color color)
    {
        if (!_paints.TryGetValue(color, out var m))
        {
            m = new Material($"Traffic_Paint_{_paints.Count}", color) { Smoothness = 0.55f };
            _paints.Add(color, m);
        }

        return m;
    }

    private static Material Lit(string name, Color color, Color emission)
    {
        var m = new Material(name, color) { EmissionColor = emission };
        m.EnableKeyword("_EMISSION");
        return m;
    }
}

/// <summary>The scene objects of one built car, as the traffic car's light and wheel slots want them.</summary>
public sealed class TrafficCarParts
{
    public required GameObject Root { get; init; }

    public required BoxCollider Body { get; init; }

    public required BoxCollider Trigger { get; init; }

    /// <summary>0 brake lights, 1 headlights, 2 left indicator, 3 right indicator.</summary>
    public required GameObject[] Lights { get; init; }

    public required GameObject[] Wheels { get; init; }
}

/// <summary>
/// A traffic car model made of engine primitives: its size, wheels, lamp heights, cruising speed and the shape of
/// its shell. Every model is a small hierarchy under the car's root: shell boxes in the body paint, glass, wheels
/// on spinning pivots, and the four light slots, each its own object with lit lamps.
/// </summary>
public sealed class TrafficCarModel
{
    internal TrafficCarModel(string name, float length, float width, float height, float wheelRadius, float[] axles, float speed,
        float frontLampY, float rearLampY, Action<TrafficCarKit> shell, Color? fixedPaint = null)
    {
        Name = name;
        Length = length;
        Width = width;
        Height = height;
        WheelRadius = wheelRadius;
        Axles = axles;
        Speed = speed;
        FrontLampY = frontLampY;
        RearLampY = rearLampY;
        Shell = shell;
        FixedPaint = fixedPaint;
    }

    public string Name { get; }

    public float Length { get; }

    public float Width { get; }

    public float Height { get; }

    public float WheelRadius { get; }

    /// <summary>Axle positions along the car (metres from its centre, + forward).</summary>
    public IReadOnlyList<float> Axles { get; }

    /// <summary>Cruising speed in metres per second.</summary>
    public float Speed { get; }

    public float FrontLampY { get; }

    public float RearLampY { get; }

    /// <summary>A paint the model always wears (taxis), or null for the builder's palette.</summary>
    public Color? FixedPaint { get; }

    internal Action<TrafficCarKit> Shell { get; }
}

/// <summary>What a model's shell builder draws with.</summary>
public sealed class TrafficCarKit
{
    internal TrafficCarKit(Transform root, Material paint, TrafficCarMaterials materials)
    {
        Root = root;
        Paint = paint;
        Materials = materials;
    }

    public Transform Root { get; }

    public Material Paint { get; }

    public TrafficCarMaterials Materials { get; }

    /// <summary>A box part under the car's root.</summary>
    public GameObject Box(string name, Material material, Vector3 center, Vector3 size) => Part(name, Root, Mesh.Cube, material, center, size);

    internal static GameObject Part(string name, Transform parent, Mesh mesh, Material material, Vector3 center, Vector3 size)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = center;
        go.Transform.LocalScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return go;
    }
}

/// <summary>The traffic car models, and how one is built.</summary>
public static class TrafficCarModels
{
    private static readonly Color TaxiYellow = new(0.98f, 0.78f, 0.08f);

    public static readonly TrafficCarModel Saloon = new("Saloon", 4.6f, 1.8f, 1.5f, 0.33f, [1.38f, -1.38f], 10f, 0.72f, 0.82f, k =>
    {
        k.Box("Body", k.Paint, new(0f, 0.62f, 0f), new(1.8f, 0.62f, 4.6f));
        k.Box("Cabin", k.Materials.Glass, new(0f, 1.2f, -0.2f), new(1.6f, 0.55f, 2.3f));
        k.Box("Roof", k.Paint, new(0f, 1.49f, -0.25f), new(1.62f, 0.05f, 2.05f));
    });

    public static readonly TrafficCarModel Hatchback = new("Hatchback", 3.9f, 1.74f, 1.48f, 0.31f, [1.22f, -1.2f], 10f, 0.7f, 0.86f, k =>
    {
        k.Box("Body", k.Paint, new(0f, 0.6f, 0f), new(1.74f, 0.6f, 3.9f));
        k.Box("Cabin", k.Materials.Glass, new(0f, 1.17f, -0.4f), new(1.58f, 0.56f, 2.3f));
        k.Box("Roof", k.Paint, new(0f, 1.46f, -0.45f), new(1.6f, 0.05f, 2.1f));
    });

    public static readonly TrafficCarModel Estate = new("Estate", 4.8f, 1.82f, 1.52f, 0.33f, [1.45f, -1.42f], 10f, 0.72f, 0.86f, k =>
    {
        k.Box("Body", k.Paint, new(0f, 0.62f, 0f), new(1.82f, 0.62f, 4.8f));
        k.Box("Cabin", k.Materials.Glass, new(0f, 1.2f, -0.6f), new(1.64f, 0.56f, 3.2f));
        k.Box("Roof", k.Paint, new(0f, 1.5f, -0.65f), new(1.66f, 0.05f, 3.0f));
        k.Box("Rails", k.Materials.Trim, new(0f, 1.55f, -0.65f), new(1.5f, 0.04f, 2.6f));
    });

    public static readonly TrafficCarModel Taxi = new("Taxi", 4.6f, 1.8f, 1.75f, 0.33f, [1.38f, -1.38f], 10f, 0.72f, 0.82f, k =>
    {
        k.Box("Body", k.Paint, new(0f, 0.62f, 0f), new(1.8f, 0.62f, 4.6f));
        k.Box("Cabin", k.Materials.Glass, new(0f, 1.2f, -0.2f), new(1.6f, 0.55f, 2.3f));
        k.Box("Roof", k.Paint, new(0f, 1.49f, -0.25f), new(1.62f, 0.05f, 2.05f));
        k.Box("Stripe", k.Materials.Trim, new(0f, 0.72f, 0f), new(1.82f, 0.1f, 3.6f));
        k.Box("Roof_Sign", k.Materials.TaxiSign, new(0f, 1.63f, -0.15f), new(0.75f, 0.22f, 0.32f));
    }, TaxiYellow);

    public static readonly TrafficCarModel Van = new("Van", 5.0f, 1.95f, 2.2f, 0.36f, [1.62f, -1.7f], 9f, 0.9f, 1.0f, k =>
    {
        k.Box("Body", k.Paint, new(0f, 1.22f, -0.35f), new(1.95f, 1.82f, 4.3f));
        k.Box("Bonnet", k.Paint, new(0f, 0.75f, 2.15f), new(1.9f, 0.9f, 0.7f));
        k.Box("Windscreen", k.Materials.Glass, new(0f, 1.6f, 1.81f), new(1.8f, 0.7f, 0.05f));
        k.Box("Cab_Windows", k.Materials.Glass, new(0f, 1.6f, 1.3f), new(1.97f, 0.6f, 0.9f));
        k.Box("Bumper", k.Materials.Trim, new(0f, 0.42f, 2.48f), new(1.92f, 0.2f, 0.1f));
    });

    public static readonly TrafficCarModel Pickup = new("Pickup", 5.3f, 1.9f, 1.85f, 0.4f, [1.7f, -1.65f], 10f, 0.85f, 0.95f, k =>
    {
        k.Box("Body", k.Paint, new(0f, 0.75f, 0f), new(1.9f, 0.7f, 5.3f));
        k.Box("Cabin", k.Materials.Glass, new(0f, 1.42f, 0.55f), new(1.75f, 0.65f, 1.9f));
        k.Box("Roof", k.Paint, new(0f, 1.77f, 0.55f), new(1.77f, 0.06f, 1.8f));
        k.Box("Bed_Floor", k.Materials.Trim, new(0f, 1.11f, -1.55f), new(1.78f, 0.02f, 2.15f));
        k.Box("Bed_Left", k.Paint, new(-0.92f, 1.3f, -1.55f), new(0.06f, 0.4f, 2.2f));
        k.Box("Bed_Right", k.Paint, new(0.92f, 1.3f, -1.55f), new(0.06f, 0.4f, 2.2f));
        k.Box("Tailgate", k.Paint, new(0f, 1.3f, -2.62f), new(1.9f, 0.4f, 0.06f));
    });

    public static readonly TrafficCarModel Bus = new("Bus", 10.8f, 2.5f, 3.1f, 0.5f, [3.6f, -3.2f], 8f, 0.85f, 1.0f, k =>
    {
        k.Box("Body", k.Paint, new(0f, 1.75f, 0f), new(2.5f, 2.7f, 10.8f));
        k.Box("Windows", k.Materials.Glass, new(0f, 2.25f, -0.2f), new(2.52f, 0.9f, 9.8f));
        k.Box("Windscreen", k.Materials.Glass, new(0f, 1.95f, 5.405f), new(2.3f, 1.4f, 0.04f));
        k.Box("Destination", k.Materials.DestinationSign, new(0f, 2.85f, 5.41f), new(1.6f, 0.25f, 0.03f));
        k.Box("Skirt", k.Materials.Trim, new(0f, 0.5f, 0f), new(2.52f, 0.2f, 10.6f));
    });

    public static readonly TrafficCarModel Lorry = new("Lorry", 8.6f, 2.45f, 3.6f, 0.5f, [3.3f, -2.2f, -3.4f], 8f, 0.95f, 1.0f, k =>
    {
        k.Box("Chassis", k.Materials.Trim, new(0f, 0.72f, 0f), new(2.0f, 0.4f, 8.4f));
        k.Box("Cab", k.Paint, new(0f, 1.65f, 3.35f), new(2.4f, 2.3f, 1.9f));
        k.Box("Windscreen", k.Materials.Glass, new(0f, 2.1f, 4.31f), new(2.2f, 0.8f, 0.04f));
        k.Box("Box", k.Materials.Cargo, new(0f, 2.1f, -0.95f), new(2.45f, 3.0f, 6.6f));
    });

    public static readonly TrafficCarModel Coupe = new("Coupe", 4.3f, 1.85f, 1.2f, 0.33f, [1.35f, -1.3f], 11f, 0.6f, 0.68f, k =>
    {
        k.Box("Body", k.Paint, new(0f, 0.5f, 0f), new(1.85f, 0.5f, 4.3f));
        k.Box("Cabin", k.Materials.Glass, new(0f, 0.95f, -0.35f), new(1.6f, 0.42f, 1.8f));
        k.Box("Roof", k.Paint, new(0f, 1.18f, -0.4f), new(1.62f, 0.04f, 1.5f));
        k.Box("Spoiler", k.Materials.Trim, new(0f, 0.85f, -2.05f), new(1.6f, 0.05f, 0.25f));
    });

    public static readonly TrafficCarModel Suv = new("SUV", 4.7f, 1.9f, 1.8f, 0.4f, [1.45f, -1.42f], 10f, 0.9f, 1.0f, k =>
    {
        k.Box("Body", k.Paint, new(0f, 0.8f, 0f), new(1.9f, 0.8f, 4.7f));
        k.Box("Cabin", k.Materials.Glass, new(0f, 1.5f, -0.35f), new(1.75f, 0.6f, 2.9f));
        k.Box("Roof", k.Paint, new(0f, 1.81f, -0.4f), new(1.77f, 0.05f, 2.7f));
        k.Box("Spare", k.Materials.Tyre, new(0f, 1.0f, -2.42f), new(0.7f, 0.7f, 0.15f));
    });

    /// <summary>Every model, in the order the builder deals them out.</summary>
    public static IReadOnlyList<TrafficCarModel> All { get; } = [Saloon, Hatchback, Taxi, Van, Estate, Bus, Pickup, Coupe, Lorry, Suv];

    /// <summary>
    /// Builds a car of the model under <paramref name="parent"/>: the root on the traffic-car layer with a kinematic
    /// body, a box collider round the whole car and a trigger volume just in front of it; the shell; wheels on
    /// pivots that spin about their own x axis; and the four light slots.
    /// </summary>
    public static TrafficCarParts Build(TrafficCarModel model, string name, Transform? parent, Color paint, TrafficCarMaterials materials)
    {
        var parts = BuildMoving(model, name, parent);
        BuildLooks(parts, model, paint, materials);
        return parts;
    }

    /// <summary>
    /// The part of a car that moves or switches every frame: the root with its body and colliders, the four light
    /// slots and the wheel pivots, without anything to draw. A town builds these for all its cars first and
    /// <see cref="BuildLooks"/> afterwards, so that what the traffic touches every frame lies together in memory,
    /// car after car, instead of spread between the meshes of each car's shell.
    /// </summary>
    public static TrafficCarParts BuildMoving(TrafficCarModel model, string name, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(model);
        var root = new GameObject(name, parent) { Layer = TrafficLayers.TrafficCar };
        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;

        var box = root.AddComponent(new BoxCollider());
        box.Center = new Vector3(0f, model.Height * 0.5f, 0f);
        box.Size = new Vector3(model.Width, model.Height, model.Length);

        var trigger = root.AddComponent(new BoxCollider());
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0f, 0.9f, (model.Length * 0.5f) + 1.2f);
        trigger.Size = new Vector3(model.Width + 0.2f, 1.2f, 2.4f);

        var brake = new GameObject("Brake_Lights", root.Transform);
        var head = new GameObject("Headlights", root.Transform);
        var left = new GameObject("Indicator_Left", root.Transform);
        var right = new GameObject("Indicator_Right", root.Transform);

        var wheels = new GameObject[model.Axles.Count * 2];
        var tyreWidth = model.WheelRadius * 0.7f;
        var wheelX = (model.Width * 0.5f) - (tyreWidth * 0.5f) + 0.02f;
        for (var a = 0; a < model.Axles.Count; a++)
        {
            for (var side = 0; side < 2; side++)
            {
                var x = side == 0 ? -wheelX : wheelX;
                var pivot = new GameObject($"Wheel_{a}_{(side == 0 ? "L" : "R")}", root.Transform);
                pivot.Transform.LocalPosition = new Vector3(x, model.WheelRadius, model.Axles[a]);
                wheels[2 * a + side] = pivot;
            }
        }

        return new TrafficCarParts
        {
            Root = root,
            Body = box,
            Trigger = trigger,
            Lights = [brake, head, left, right],
            Wheels = wheels,
        };
    }

    /// <summary>
    /// Dresses a car made by <see cref="BuildMoving"/>: the shell, the lenses, the lamps in the light slots, the
    /// headlight beam, and a tyre and hub on every wheel pivot. The root's children end in the order of a car built
    /// in one go: shell, lenses, the four light slots, the wheels.
    /// </summary>
    public static void BuildLooks(TrafficCarParts parts, TrafficCarModel model, Color paint, TrafficCarMaterials materials)
    {
        ArgumentNullException.ThrowIfNull(parts);
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(materials);
        var root = parts.Root;
        var kit = new TrafficCarKit(root.Transform, materials.Paint(model.FixedPaint ?? paint), materials);
        model.Shell(kit);

        var halfL = model.Length * 0.5f;
        var halfW = model.Width * 0.5f;
        var lampX = halfW - 0.28f;

        // Lenses stay in place; the light slots hold the lit lamps just proud of them.
        kit.Box("Front_Lenses_L", materials.LensClear, new(-lampX, model.FrontLampY, halfL + 0.01f), new(0.36f, 0.15f, 0.03f));
        kit.Box("Front_Lenses_R", materials.LensClear, new(lampX, model.FrontLampY, halfL + 0.01f), new(0.36f, 0.15f, 0.03f));
        kit.Box("Rear_Lenses_L", materials.LensRed, new(-lampX, model.RearLampY, -halfL - 0.01f), new(0.32f, 0.16f, 0.03f));
        kit.Box("Rear_Lenses_R", materials.LensRed, new(lampX, model.RearLampY, -halfL - 0.01f), new(0.32f, 0.16f, 0.03f));

        var brake = parts.Lights[0];
        Lamp(brake.Transform, materials.BrakeLamp, new(-lampX, model.RearLampY, -halfL - 0.03f), new(0.3f, 0.14f, 0.02f));
        Lamp(brake.Transform, materials.BrakeLamp, new(lampX, model.RearLampY, -halfL - 0.03f), new(0.3f, 0.14f, 0.02f));

        var head = parts.Lights[1];
        Lamp(head.Transform, materials.HeadLamp, new(-lampX, model.FrontLampY, halfL + 0.03f), new(0.34f, 0.13f, 0.02f));
        Lamp(head.Transform, materials.HeadLamp, new(lampX, model.FrontLampY, halfL + 0.03f), new(0.34f, 0.13f, 0.02f));
        var beam = new GameObject("Beam", head.Transform);
        beam.Transform.LocalPosition = new Vector3(0f, model.FrontLampY, halfL + 0.2f);
        beam.Transform.LocalRotation = Quat.Euler(8f, 0f, 0f);
        var spot = beam.AddComponent(new Light());
        spot.Type = LightType.Spot;
        spot.Color = new Color(1f, 0.95f, 0.82f);
        spot.Intensity = 1.4f;
        spot.Range = 22f;
        spot.SpotAngle = 70f;

        var indicatorX = halfW - 0.07f;
        var left = parts.Lights[2];
        Lamp(left.Transform, materials.IndicatorLamp, new(-indicatorX, model.FrontLampY, halfL + 0.03f), new(0.12f, 0.11f, 0.02f));
        Lamp(left.Transform, materials.IndicatorLamp, new(-indicatorX, model.RearLampY, -halfL - 0.03f), new(0.12f, 0.11f, 0.02f));
        var right = parts.Lights[3];
        Lamp(right.Transform, materials.IndicatorLamp, new(indicatorX, model.FrontLampY, halfL + 0.03f), new(0.12f, 0.11f, 0.02f));
        Lamp(right.Transform, materials.IndicatorLamp, new(indicatorX, model.RearLampY, -halfL - 0.03f), new(0.12f, 0.11f, 0.02f));

        var tyreWidth = model.WheelRadius * 0.7f;
        var d = model.WheelRadius * 2f;
        foreach (var pivot in parts.Wheels)
        {
            // The cylinder stands along its own Y; lying it on its side puts its axis on the pivot's x axis.
            var tyre = TrafficCarKit.Part("Tyre", pivot.Transform, Mesh.Cylinder, materials.Tyre, Vector3.Zero, new Vector3(d, tyreWidth, d));
            tyre.Transform.LocalRotation = Quat.Euler(0f, 0f, 90f);
            TrafficCarKit.Part("Hub", pivot.Transform, Mesh.Cube, materials.Hub, Vector3.Zero, new Vector3(tyreWidth + 0.02f, d * 0.55f, d * 0.18f));
        }

        // The slots and wheels were made first; they go back behind the shell and lenses.
        foreach (var slot in parts.Lights)
        {
            slot.Transform.SetAsLastSibling();
        }

        foreach (var pivot in parts.Wheels)
        {
            pivot.Transform.SetAsLastSibling();
        }
    }

    private static void Lamp(Transform slot, Material material, Vector3 center, Vector3 size) =>
        TrafficCarKit.Part("Lamp", slot, Mesh.Cube, material, center, size);
}
