using System.Numerics;
using VanRoute.Engine;
using VanRoute.Game;

namespace VanRoute.Scenes.Traffic;

/// <summary>How the traffic builder fills a road network.</summary>
public sealed record TrafficOptions
{
    /// <summary>Where the traffic root goes (for a level: the traffic root the level controller switches on).</summary>
    public Transform? Parent { get; init; }

    /// <summary>Where the traffic-light poles and their controllers go; null puts them under the traffic root.</summary>
    public Transform? LightsParent { get; init; }

    public string RootName { get; init; } = "Traffic";

    /// <summary>Cars shared out over the lanes that do not name their own count.</summary>
    public int CarCount { get; init; } = 36;

    /// <summary>Chooses the paint and the order in which the models are dealt out.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Least bumper-to-bumper gap between cars when they are placed, in metres.</summary>
    public float MinGap { get; init; } = 4f;

    /// <summary>Largest distance between neighbouring path points; the builder adds points on longer straights.</summary>
    public float PointSpacing { get; init; } = 2f;

    /// <summary>
    /// Shifts where on each lane the cars are placed, as a fraction (0 to 1) of the room one car has; two builds on
    /// the same lanes (a level's traffic and its extra traffic) interleave with 0 and 0.5.
    /// </summary>
    public float SlotOffset { get; init; }

    /// <summary>Layers that stop the cars besides other cars: the player's van and obstacles.</summary>
    public int ObstacleLayers { get; init; } = global::VanRoute.Scenes.Traffic.TrafficLayers.ObstacleMask;

    /// <summary>Layers of the traffic cars.</summary>
    public int TrafficLayers { get; init; } = global::VanRoute.Scenes.Traffic.TrafficLayers.TrafficCarMask;

    /// <summary>Turn rate of the cars (the car's own default is 2, which drifts wide on town corners).</summary>
    public float RotationSpeed { get; init; } = 5f;

    public float ResumeDelay { get; init; } = 2f;

    /// <summary>Wire the indicators to blink before and through turns.</summary>
    public bool TurnSignals { get; init; } = true;

    /// <summary>The models dealt out; null deals every model.</summary>
    public IReadOnlyList<TrafficCarModel>? Models { get; init; }

    /// <summary>Body paints; null uses a town palette.</summary>
    public IReadOnlyList<Color>? Palette { get; init; }
}

/// <summary>The three lamp materials of one phase group, shared by every lamp of their colour in the group.</summary>
public sealed record TrafficLampMaterials(int PhaseGroup, Material Red, Material Yellow, Material Green);

/// <summary>What the traffic builder made.</summary>
public sealed class TrafficSet
{
    public required GameObject Root { get; init; }

    public required GameObject CarsRoot { get; init; }

    public required GameObject PathsRoot { get; init; }

    public required GameObject LightsRoot { get; init; }

    public required IReadOnlyList<Traffic_Car_Controller> Cars { get; init; }

    public required IReadOnlyList<TrafficCarParts> Parts { get; init; }

    /// <summary>Model of each car, in the order of <see cref="Cars"/>.</summary>
    public required IReadOnlyList<TrafficCarModel> Models { get; init; }

    /// <summary>Path points of each lane, in the order of the network's lanes.</summary>
    public required IReadOnlyList<Transform[]> Lanes { get; init; }

    public required IReadOnlyList<TrafficLightControl> LightControls { get; init; }

    public required IReadOnlyList<TrafficLampMaterials> LampMaterials { get; init; }

    public required IReadOnlyList<GameObject> Poles { get; init; }

    public required TrafficCarMaterials Materials { get; init; }

    /// <summary>The indicator wiring, when asked for.</summary>
    public TrafficSignalWiring? Signals { get; init; }

    /// <summary>Cars asked for that found no room on their lanes.</summary>
    public int CarsLeftOut { get; init; }
}

/// <summary>
/// Fills a road network with traffic: path points on every lane, cars of many models placed on them at safe
/// spacing (on the traffic-car layer, each with a kinematic body, a box collider, a trigger volume in front, light
/// slots and wheels, driven by <see cref="Traffic_Car_Controller"/>), and traffic-light poles at the junctions whose
/// lamps share three materials per phase group, cycled by <see cref="TrafficLightControl"/>. Call it inside a scene
/// builder (or <c>World.Build</c>); it registers nothing.
/// </summary>
/// <remarks>
/// The cars know nothing of junctions or lights: a car stops for whatever its rays (5 m from its centre, more for
/// long vehicles) or its trigger volume meet, and goes on 2 s after they meet nothing. Lay the lanes out so that no
/// two loops can wait for each other: keep lanes of different loops about 5 m apart centre to centre, round
/// corners off with a radius of 8 m or more (a bus's nose swings out on tighter ones), and do not let loops turn
/// in neighbouring corners of one crossing or cross each other's path; where two loops must meet, one should only
/// ever see the other from behind. The player's van must be on <see cref="TrafficLayers.Player"/>.
/// </remarks>
public static class TrafficBuilder
{
    private static readonly Color[] TownPalette =
    [
        new(0.75f, 0.08f, 0.08f), new(0.1f, 0.22f, 0.6f), new(0.92f, 0.92f, 0.9f), new(0.62f, 0.64f, 0.67f),
        new(0.08f, 0.08f, 0.09f), new(0.1f, 0.35f, 0.18f), new(0.85f, 0.45f, 0.08f), new(0.4f, 0.06f, 0.12f),
        new(0.05f, 0.4f, 0.45f), new(0.35f, 0.3f, 0.25f), new(0.2f, 0.55f, 0.85f), new(0.55f, 0.75f, 0.2f),
    ];

    public static TrafficSet Build(TrafficNetwork network, TrafficOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(network);
        var o = options ?? new TrafficOptions();
        TrafficLayers.Register();
        var models = o.Models is { Count: > 0 } ms ? ms : TrafficCarModels.All;
        var palette = o.Palette is { Count: > 0 } ps ? ps : TownPalette;
        var random = new Random(o.Seed);

        var root = new GameObject(o.RootName, o.Parent);
        var pathsRoot = new GameObject("Traffic_Paths", root.Transform);
        var carsRoot = new GameObject("Traffic_Cars", root.Transform);
        var lightsRoot = new GameObject("Traffic_Lights", o.LightsParent ?? root.Transform);
        var materials = new TrafficCarMaterials();

        // Path points: the lane as drawn, with points added on long pieces so that cars can be placed anywhere.
        var lanePoints = new List<List<Vector3>>(network.Lanes.Count);
        var laneTransforms = new List<Transform[]>(network.Lanes.Count);
        foreach (var lane in network.Lanes)
        {
            var pts = TrafficPaths.Densify(lane.Points, o.PointSpacing);
            lanePoints.Add(pts);
            var laneObj = new GameObject(lane.Name, pathsRoot.Transform);
            var ts = new Transform[pts.Count];
            for (var i = 0; i < pts.Count; i++)
            {
                var p = new GameObject($"P{i:D3}", laneObj.Transform);
                p.Transform.Position = pts[i];
                ts[i] = p.Transform;
            }

            laneTransforms.Add(ts);
        }

        // Deal the models out in a shuffled round, so that every model appears once there are enough cars.
        var order = new int[models.Count];
        for (var i = 0; i < order.Length; i++)
        {
            order[i] = i;
        }

        random.Shuffle(order);
        var counts = ShareOut(network, lanePoints, o);
        var cars = new List<Traffic_Car_Controller>();
        var parts = new List<TrafficCarParts>();
        var carModels = new List<TrafficCarModel>();
        var carSignals = new List<sbyte[]>();
        var paints = new List<Color>();
        var leftOut = 0;
        var dealt = 0;
        for (var l = 0; l < network.Lanes.Count; l++)
        {
            var lane = network.Lanes[l];
            var pts = lanePoints[l];
            var want = counts[l];
            if (want <= 0 || pts.Count == 0)
            {
                continue;
            }

            var laneModels = new List<TrafficCarModel>(want);
            for (var k = 0; k < want; k++)
            {
                laneModels.Add(lane.Models is { Count: > 0 } own
                    ? own[(dealt + k) % own.Count]
                    : models[order[(dealt + k) % order.Length]]);
            }

            var placed = Place(pts, laneModels, o);
            leftOut += want - placed.Count;
            dealt += placed.Count;
            var table = o.TurnSignals ? TrafficSignalWiring.TurnTable(pts) : [];
            for (var k = 0; k < placed.Count; k++)
            {
                var (model, index) = placed[k];
                var paint = palette[random.Next(palette.Count)];
                var name = $"Car_{cars.Count:D3}_{model.Name}";
                var p = TrafficCarModels.BuildMoving(model, name, carsRoot.Transform);
                paints.Add(paint);
                var car = p.Root.AddComponent<Traffic_Car_Controller>();
                car.moveSpeed = lane.Speed ?? model.Speed;
                car.rotationSpeed = o.RotationSpeed;
                car.waypoints = laneTransforms[l];
                car.currentWaypointIndex = index;
                car.stopDistance = StopDistanceFor(model);
                car.obstacleLayers = o.ObstacleLayers;
                car.trafficLayers = o.TrafficLayers;
                car.carLights = p.Lights;
                car.wheels = p.Wheels;
                car.resumeDelay = o.ResumeDelay;

                // Stand the car where it will start, so the scene looks right before the traffic is switched on.
                p.Root.Transform.Position = pts[index];
                var ahead = pts[(index + 1) % pts.Count] - pts[index];
                if (ahead.LengthSquared() > 1e-8f)
                {
                    p.Root.Transform.Rotation = Quat.LookRotation(ahead, Vector3.UnitY);
                }

                cars.Add(car);
                parts.Add(p);
                carModels.Add(model);
                carSignals.Add(table);
            }
        }

        // The shells go on once every car's moving parts and controller are made, so that those lie together.
        for (var i = 0; i < parts.Count; i++)
        {
            TrafficCarModels.BuildLooks(parts[i], carModels[i], paints[i], materials);
        }

        if (leftOut > 0)
        {
            Log.Warning($"Traffic: {leftOut} cars found no room on their lanes.");
        }

        TrafficSignalWiring? signals = null;
        if (o.TurnSignals && cars.Count > 0)
        {
            signals = carsRoot.AddComponent<TrafficSignalWiring>();
            signals.cars = cars.ToArray();
            signals.signals = carSignals.ToArray();
        }

        var (controls, lamps, poles) = BuildLights(network, lightsRoot.Transform);
        return new TrafficSet
        {
            Root = root,
            CarsRoot = carsRoot,
            PathsRoot = pathsRoot,
            LightsRoot = lightsRoot,
            Cars = cars,
            Parts = parts,
            Models = carModels,
            Lanes = laneTransforms,
            LightControls = controls,
            LampMaterials = lamps,
            Poles = poles,
            Materials = materials,
            Signals = signals,
            CarsLeftOut = leftOut,
        };
    }

    /// <summary>
    /// Length of a car's rays: from its centre to 2.8 m past its front bumper, and never below the traffic car's
    /// own 5 m, so a bus sees as far ahead of its nose as a saloon does.
    /// </summary>
    public static float StopDistanceFor(TrafficCarModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        return MathF.Max(5f, (model.Length * 0.5f) + 2.8f);
    }

    // How many cars each lane gets: its own count, or a share of the car count by length.
    private static int[] ShareOut(TrafficNetwork network, List<List<Vector3>> lanePoints, TrafficOptions o)
    {
        var n = network.Lanes.Count;
        var counts = new int[n];
        var shared = new List<int>();
        var sharedLength = 0f;
        for (var l = 0; l < n; l++)
        {
            if (network.Lanes[l].Cars is { } own)
            {
                counts[l] = Math.Max(0, own);
            }
            else if (lanePoints[l].Count >= 2)
            {
                shared.Add(l);
                sharedLength += TrafficPaths.LoopLength(lanePoints[l]);
            }
        }

        if (shared.Count == 0 || sharedLength <= 0f || o.CarCount <= 0)
        {
            return counts;
        }

        // Largest remainder, so the counts add up to the car count exactly.
        var remainders = new List<(float Fraction, int Lane)>();
        var given = 0;
        foreach (var l in shared)
        {
            var exact = o.CarCount * TrafficPaths.LoopLength(lanePoints[l]) / sharedLength;
            var whole = (int)MathF.Floor(exact);
            counts[l] = whole;
            given += whole;
            remainders.Add((exact - whole, l));
        }

        remainders.Sort((a, b) => b.Fraction.CompareTo(a.Fraction));
        for (var i = 0; given < o.CarCount && remainders.Count > 0; i = (i + 1) % remainders.Count)
        {
            counts[remainders[i].Lane]++;
            given++;
        }

        return counts;
    }

    /// <summary>
    /// Places the cars round a closed lane with the spare room shared out evenly, each on the path point nearest
    /// its place; drops cars from the end of the list while they do not fit.
    /// </summary>
    private static List<(TrafficCarModel Model, int Index)> Place(List<Vector3> pts, List<TrafficCarModel> models, TrafficOptions o)
    {
        var result = new List<(TrafficCarModel, int)>(models.Count);
        var n = pts.Count;
        if (n == 0)
        {
            return result;
        }

        // Distance along the loop of every point.
        var along = new float[n];
        for (var i = 1; i < n; i++)
        {
            along[i] = along[i - 1] + Vector3.Distance(pts[i - 1], pts[i]);
        }

        var total = n < 2 ? 0f : along[n - 1] + Vector3.Distance(pts[n - 1], pts[0]);
        if (n < 2 || total <= 0f)
        {
            // A lane of one point holds one car.
            if (models.Count > 0)
            {
                result.Add((models[0], 0));
            }

            return result;
        }

        // Snapping a place to its nearest point can cost up to one point spacing of gap.
        var gap = o.MinGap + o.PointSpacing;
        var count = models.Count;
        float needed;
        while (true)
        {
            needed = 0f;
            for (var k = 0; k < count; k++)
            {
                needed += models[k].Length + gap;
            }

            if (needed <= total || count == 0)
            {
                break;
            }

            count--;
        }

        if (count == 0)
        {
            return result;
        }

        var spare = (total - needed) / count;
        var room = needed / count + spare;
        var s = Math.Clamp(o.SlotOffset, 0f, 1f) * room;
        var used = new HashSet<int>();
        for (var k = 0; k < count; k++)
        {
            var index = Nearest(along, total, s);

            // The first step of a car reads the point after its own, so none starts on the last point.
            if (index == n - 1)
            {
                index = 0;
            }

            if (used.Add(index))
            {
                result.Add((models[k], index));
            }

            if (k + 1 < count)
            {
                s += (models[k].Length * 0.5f) + gap + spare + (models[k + 1].Length * 0.5f);
            }
        }

        return result;
    }

    private static int Nearest(float[] along, float total, float s)
    {
        s %= total;
        var best = 0;
        var bestGap = float.MaxValue;
        for (var i = 0; i < along.Length; i++)
        {
            var d = MathF.Abs(along[i] - s);
            d = MathF.Min(d, total - d);
            if (d < bestGap)
            {
                bestGap = d;
                best = i;
            }
        }

        return best;
    }

    private static (List<TrafficLightControl>, List<TrafficLampMaterials>, List<GameObject>) BuildLights(TrafficNetwork network, Transform lightsRoot)
    {
        var controls = new List<TrafficLightControl>();
        var lamps = new List<TrafficLampMaterials>();
        var poles = new List<GameObject>();
        if (network.Junctions.Count == 0)
        {
            return (controls, lamps, poles);
        }

        var groups = new SortedSet<int>();
        foreach (var j in network.Junctions)
        {
            foreach (var p in j.Poles)
            {
                groups.Add(p.PhaseGroup);
            }
        }

        var byGroup = new Dictionary<int, TrafficLampMaterials>();
        foreach (var g in groups)
        {
            var set = new TrafficLampMaterials(g,
                new Material($"Traffic_Lamp_Red_{g}", new Color(0.28f, 0.03f, 0.03f)) { Smoothness = 0.8f },
                new Material($"Traffic_Lamp_Yellow_{g}", new Color(0.3f, 0.26f, 0.03f)) { Smoothness = 0.8f },
                new Material($"Traffic_Lamp_Green_{g}", new Color(0.03f, 0.25f, 0.06f)) { Smoothness = 0.8f });
            byGroup.Add(g, set);
            lamps.Add(set);

            var timing = network.PhaseGroups.TryGetValue(g, out var t) ? t : new TrafficPhaseGroup();
            var controlObj = new GameObject($"Traffic_Light_Control_{g}", lightsRoot);
            var control = controlObj.AddComponent<TrafficLightControl>();
            control.red1 = set.Red;
            control.yellow1 = set.Yellow;
            control.green1 = set.Green;
            control.greenTime = timing.GreenTime;
            control.yellowTime = timing.YellowTime;
            control.allRedTime = timing.AllRedTime;
            controls.Add(control);

            // Until its cycle starts the group shows red.
            control.SetAllRed();
            if (timing.StartDelay > 0f)
            {
                controlObj.SetActive(false);
                var starter = new GameObject($"Traffic_Light_Starter_{g}", lightsRoot).AddComponent<TrafficLightStarter>();
                starter.controller = controlObj;
                starter.delay = timing.StartDelay;
            }
        }

        var poleMaterial = new Material("Traffic_Light_Pole", new Color(0.18f, 0.19f, 0.2f));
        var headMaterial = new Material("Traffic_Light_Head", new Color(0.06f, 0.06f, 0.07f));
        var lines = new Dictionary<int, List<GameObject>>();
        foreach (var junction in network.Junctions)
        {
            var jObj = new GameObject(junction.Name, lightsRoot);
            for (var i = 0; i < junction.Poles.Count; i++)
            {
                var pole = junction.Poles[i];
                var set = byGroup[pole.PhaseGroup];
                poles.Add(BuildPole($"Pole_{i}", jObj.Transform, pole, set, poleMaterial, headMaterial));
                if (pole.StopLine is { } line)
                {
                    if (!lines.TryGetValue(pole.PhaseGroup, out var list))
                    {
                        lines[pole.PhaseGroup] = list = new List<GameObject>();
                    }

                    list.Add(BuildStopLine($"Stop_Line_{i}", jObj.Transform, pole, line));
                }
            }
        }

        if (lines.Count > 0)
        {
            // The lines stand while their group's green lamp is dark.
            var keeper = new GameObject("Traffic_Stop_Lines", lightsRoot).AddComponent<TrafficStopLines>();
            var greens = new List<Material>();
            var standing = new List<GameObject[]>();
            foreach (var set in lamps)
            {
                if (lines.TryGetValue(set.PhaseGroup, out var list))
                {
                    greens.Add(set.Green);
                    standing.Add(list.ToArray());
                }
            }

            keeper.greens = greens.ToArray();
            keeper.lines = standing.ToArray();
        }

        return (controls, lamps, poles);
    }

    /// <summary>An invisible box across the approach lanes, on the layer only traffic looks at.</summary>
    private static GameObject BuildStopLine(string name, Transform parent, TrafficLightPole pole, TrafficStopLine line)
    {
        var go = new GameObject(name, parent) { Layer = TrafficLayers.StopLine };
        go.Transform.Position = line.Center;
        go.Transform.Rotation = Quat.Euler(0f, pole.FacingYawDegrees, 0f);
        go.AddComponent<BoxCollider>().Size = line.Size;
        return go;
    }

    private static GameObject BuildPole(string name, Transform parent, TrafficLightPole pole, TrafficLampMaterials set, Material poleMaterial, Material headMaterial)
    {
        var root = new GameObject(name, parent);
        root.Transform.Position = pole.Position;
        root.Transform.Rotation = Quat.Euler(0f, pole.FacingYawDegrees, 0f);

        // The van can bump into a pole; traffic does not look at the default layer.
        var collider = root.AddComponent(new BoxCollider());
        collider.Center = new Vector3(0f, 1.8f, 0f);
        collider.Size = new Vector3(0.3f, 3.6f, 0.3f);

        var post = TrafficCarKit.Part("Post", root.Transform, Mesh.Cylinder, poleMaterial, new Vector3(0f, 1.6f, 0f), new Vector3(0.14f, 3.2f, 0.14f));
        post.GetComponent<MeshRenderer>()!.Static = true;
        var head = TrafficCarKit.Part("Head", root.Transform, Mesh.Cube, headMaterial, new Vector3(0f, 3.55f, 0f), new Vector3(0.42f, 1.15f, 0.3f));
        head.GetComponent<MeshRenderer>()!.Static = true;
        Lamp("Red", root.Transform, set.Red, 3.9f);
        Lamp("Yellow", root.Transform, set.Yellow, 3.55f);
        Lamp("Green", root.Transform, set.Green, 3.2f);

        // A pole is thin: the chase camera fades it, all its parts together, when it stands between camera and van.
        var postRenderer = post.GetComponent<MeshRenderer>()!;
        foreach (var child in root.Transform.Children)
        {
            if (child.GameObject.GetComponent<MeshRenderer>() is { } part)
            {
                part.FadesInView = true;
                if (part != postRenderer)
                {
                    part.FadesWith = postRenderer;
                }
            }
        }

        return root;
    }

    private static void Lamp(string name, Transform pole, Material material, float height)
    {
        // A disc facing the traffic: the cylinder's axis laid along the pole's forward axis.
        var lamp = TrafficCarKit.Part(name, pole, Mesh.Cylinder, material, new Vector3(0f, height, 0.16f), new Vector3(0.27f, 0.05f, 0.27f));
        lamp.Transform.LocalRotation = Quat.Euler(90f, 0f, 0f);
    }
}
