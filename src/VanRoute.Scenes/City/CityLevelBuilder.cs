using System.Numerics;
using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Scenes.Art;

namespace VanRoute.Scenes.City;

/// <summary>Everything one level adds to the town.</summary>
public sealed class LevelObjects
{
    public required GameObject Scenery { get; init; }
    public required GameObject People { get; init; }
    public required GameObject FirstScene { get; init; }
    public required GameObject SecondScene { get; init; }
    public required GameObject ThirdScene { get; init; }
    public required GameObject FirstPosition { get; init; }
    public required GameObject SecondPosition { get; init; }
    public required GameObject ThirdPosition { get; init; }
    public required GameObject FirstCheckpoint { get; init; }
    public required GameObject SecondCheckpoint { get; init; }
    public required CityCheckpoint[] FirstChain { get; init; }
    public required CityCheckpoint[] SecondChain { get; init; }
    public required GameObject Mid { get; init; }
    public required GameObject Finish { get; init; }
    public required GameObject MidParking { get; init; }
    public required GameObject EndParking { get; init; }
    public required GameObject IdlePeople { get; init; }
    /// <summary>Boarding scene per passenger van (0 to 3).</summary>
    public required GameObject[] Boarding { get; init; }
    /// <summary>Alighting scene per passenger van (0 to 3).</summary>
    public required GameObject[] Alighting { get; init; }
    /// <summary>The driving line of each leg (right-hand lane), for tests and the autopilot.</summary>
    public required List<Vector3> Leg1Line { get; init; }
    public required List<Vector3> Leg2Line { get; init; }
}

/// <summary>
/// Builds one level on the town: the start pose, the two legs' checkpoint gates along the right-hand lane, the
/// stop volumes and parking spots, the level's own decorations, the passengers (waiting, boarding, alighting)
/// and the pedestrians, and the three cut-scene cameras.
/// </summary>
public sealed class CityLevelBuilder
{
    private readonly CityRoadNetwork? _net;
    private readonly IReadOnlyList<Vector3> _junctions;
    private readonly Palette _palette;
    private Mesh? _buntingPole;
    private readonly PeopleBuilder _people;
    private readonly CityVan[] _vans;
    private readonly Random _rng;
    private readonly Material _beacon;

    public CityLevelBuilder(CityRoadNetwork net, Palette palette, PeopleBuilder people, CityVan[] vans, int seed)
        : this(net.Junctions.ConvertAll(j => j.Position), palette, people, vans, seed) => _net = net;

    /// <summary>
    /// A builder for a map of any shape: routes are given as driving lines (<see cref="BuildLevel"/>), and the
    /// checkpoints and pedestrians keep clear of the given junctions.
    /// </summary>
    public CityLevelBuilder(IReadOnlyList<Vector3> junctions, Palette palette, PeopleBuilder people, CityVan[] vans, int seed)
    {
        _junctions = junctions;
        _palette = palette;
        _people = people;
        _vans = vans;
        _rng = new Random(seed + 77);
        _beacon = new Material("Stop beacon", new Color(1f, 0.85f, 0.2f, 0.28f)) { Unlit = true, EmissionEnabled = true, EmissionColor = new Color(1f, 0.8f, 0.2f) };
    }

    /// <summary>
    /// Dresses a level's streets (bunting across the route, planters at the stops); null for the town's own.
    /// Arguments: level index, parent, the two legs' driving lines, the middle and the end stop.
    /// </summary>
    public Action<int, Transform, List<Vector3>, List<Vector3>, BusStop, BusStop>? Dressing { get; set; }

    public LevelObjects Build(int index, LevelRoute route, BusStop mid, BusStop end, Transform levelsRoot, Transform cutRoot, Transform checkRoot, Transform poseRoot, Transform peopleRoot)
    {
        var start = Spot(route.Start, CityRoadNetwork.LaneOffset);
        var leg1 = LegLine(route.Start, route.Leg1, route.Mid, start, mid.Park);
        var leg2 = LegLine(route.Mid, route.Leg2, route.End, mid.Park, end.Park);
        return BuildLevel(index, route.Name, start, Dir(route.Start), leg1, leg2, mid, end, levelsRoot, cutRoot, checkRoot, poseRoot, peopleRoot);
    }

    /// <summary>One level from its start pose and the driving lines of its two legs (start to middle stop, middle to end stop).</summary>
    public LevelObjects BuildLevel(int index, string name, Vector3 start, Vector3 startFwd, List<Vector3> leg1, List<Vector3> leg2, BusStop mid, BusStop end, Transform levelsRoot, Transform cutRoot, Transform checkRoot, Transform poseRoot, Transform peopleRoot)
    {
        var n = index + 1;
        var scenery = new GameObject("Level " + n + " " + name, levelsRoot);
        var firstPos = Pose("First_Position " + n, poseRoot, start, startFwd);
        var secondPos = Pose("Second_Position " + n, poseRoot, mid.Park, mid.Forward);
        var thirdPos = Pose("Third_Position " + n, poseRoot, end.Park, end.Forward);
        var midParking = Pose("Midleparking " + n, scenery.Transform, mid.Park, mid.Forward);
        var endParking = Pose("Endparking " + n, scenery.Transform, end.Park, end.Forward);

        var first = new GameObject("First_Checkpoint " + n, checkRoot);
        var firstChain = Gates(first.Transform, leg1, "Leg 1");
        var midTrigger = StopVolume(first.Transform, mid, "Mid");
        LinkLast(firstChain, midTrigger);
        first.SetActive(false);

        var second = new GameObject("Second_Checkpoint " + n, checkRoot);
        var secondChain = Gates(second.Transform, leg2, "Leg 2");
        var finish = StopVolume(second.Transform, end, "Finish");
        LinkLast(secondChain, finish);
        second.SetActive(false);

        if (Dressing is { } dress)
        {
            dress(index, scenery.Transform, leg1, leg2, mid, end);
        }
        else
        {
            Decorate(index, scenery.Transform, leg1, leg2, mid, end);
        }

        // Passengers waiting at the middle stop (not the ones who board: they wait for another bus).
        var idle = new GameObject("Idle_People " + n, scenery.Transform);
        for (var k = 0; k < 3; k++)
        {
            var at = mid.Shelter + (mid.Forward * (3.5f + (k * 1.1f))) + (mid.Right * (0.4f + ((k % 2) * 0.5f))) + new Vector3(0, CityRoadNetwork.KerbHeight, 0);
            _people.Build("Waiting " + (k + 1), idle.Transform, at, Yaw(-mid.Right) + ((k - 1) * 25f));
        }

        var boarding = new GameObject[CityMapBuilder.PassengerVans];
        var alighting = new GameObject[CityMapBuilder.PassengerVans];
        for (var v = 0; v < CityMapBuilder.PassengerVans; v++)
        {
            boarding[v] = Boarding(n, v, index, mid, scenery.Transform);
            alighting[v] = Alighting(n, v, index, end, scenery.Transform);
        }

        var pedestrians = Pedestrians(n, peopleRoot, leg1, leg2);
        scenery.SetActive(false);

        var firstScene = IntroFlight(n, cutRoot, leg1, leg2, start, startFwd);
        var secondScene = StopCamera("Second_Scene " + n, cutRoot, mid, 20f, swing: 0.6f);
        var thirdScene = StopCamera("Third_Scene " + n, cutRoot, end, 24f, swing: -0.8f);

        var lo = new LevelObjects
        {
            Scenery = scenery,
            People = pedestrians,
            FirstScene = firstScene,
            SecondScene = secondScene,
            ThirdScene = thirdScene,
            FirstPosition = firstPos,
            SecondPosition = secondPos,
            ThirdPosition = thirdPos,
            FirstCheckpoint = first,
            SecondCheckpoint = second,
            FirstChain = firstChain,
            SecondChain = secondChain,
            Mid = midTrigger,
            Finish = finish,
            MidParking = midParking,
            EndParking = endParking,
            IdlePeople = idle,
            Boarding = boarding,
            Alighting = alighting,
            Leg1Line = leg1,
            Leg2Line = leg2,
        };
        return lo;
    }

    // ---- route geometry -----------------------------------------------------------------------------------------

    private static int Node((int C, int R) g) => CityRoadNetwork.GridNode(g.C, g.R);

    private CityRoadNetwork Grid => _net ?? throw new InvalidOperationException("This builder has no street grid: give the routes as driving lines.");

    private Vector3 Spot(RoadSpot s, float offset) => Grid.PointOn(Node(s.A), Node(s.B), s.T, offset);

    private Vector3 Dir(RoadSpot s) => Grid.Direction(Node(s.A), Node(s.B));

    /// <summary>The driving line of a leg: from the given start point along the right-hand lane round each corner to the stop.</summary>
    public List<Vector3> LegLine(RoadSpot from, (int C, int R)[] corners, RoadSpot to, Vector3 startPoint, Vector3 endPoint)
    {
        var chain = new List<int> { Node(from.A) };
        foreach (var c in corners)
        {
            chain.Add(Node(c));
        }

        chain.Add(Node(to.B));
        var line = Grid.LanePath(chain, closed: false);
        line[0] = startPoint;
        line[^1] = endPoint;
        return line;
    }

    private bool NearJunction(Vector3 p)
    {
        foreach (var j in _junctions)
        {
            if (MathF.Abs(p.X - j.X) < CityRoadNetwork.CorridorHalf + 4f && MathF.Abs(p.Z - j.Z) < CityRoadNetwork.CorridorHalf + 4f)
            {
                return true;
            }
        }

        return false;
    }

    private static GameObject Pose(string name, Transform parent, Vector3 at, Vector3 forward)
    {
        var go = new GameObject(name, parent);
        go.Transform.Position = at;
        go.Transform.Rotation = Quat.LookRotation(forward, Vector3.UnitY);
        return go;
    }

    private static float Yaw(Vector3 dir) => MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI;

    // ---- checkpoints and stops ----------------------------------------------------------------------------------

    /// <summary>Glowing gates across the road along the leg, at least three, kept off the junctions; only the first is on.</summary>
    private CityCheckpoint[] Gates(Transform parent, List<Vector3> line, string name)
    {
        var len = Polyline.Length(line);
        var count = Math.Max(3, (int)MathF.Round(len / 110f));
        var gates = new List<GameObject>();
        for (var k = 1; k <= count; k++)
        {
            var d = len * k / (count + 1);
            var (p, dir) = Polyline.At(line, d);
            var tries = 0;
            while ((NearJunction(p) || d > len - 22f) && tries++ < 60)
            {
                d += d > len - 22f ? -3f : 3f;
                (p, dir) = Polyline.At(line, d);
            }

            var centre = p - (CityRoadNetwork.RightOf(dir) * CityRoadNetwork.LaneOffset);
            gates.Add(Gate(parent, name + " checkpoint " + k, centre, dir));
        }

        var chain = new CityCheckpoint[gates.Count];
        for (var i = 0; i < gates.Count; i++)
        {
            chain[i] = new CityCheckpoint(gates[i], i + 1 < gates.Count ? gates[i + 1] : gates[i]);
            gates[i].SetActive(i == 0);
        }

        return chain;
    }

    private static void LinkLast(CityCheckpoint[] chain, GameObject stop) =>
        chain[^1] = chain[^1] with { Next_Point = stop };

    private GameObject Gate(Transform parent, string name, Vector3 centre, Vector3 dir)
    {
        var go = new GameObject(name, parent) { Tag = "Checkpoint" };
        go.Transform.Position = centre;
        go.Transform.Rotation = Quat.LookRotation(dir, Vector3.UnitY);
        var trigger = go.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0f, 1.5f, 0f);
        trigger.Size = new Vector3(CityRoadNetwork.RoadHalfWidth * 2f, 3f, 3f);
        var mb = new MeshBuilder("Gate");
        var w = CityRoadNetwork.RoadHalfWidth + 2.2f;   // posts on the pavements, clear of the camera's path
        // Tall enough for the chase camera (5 m up) to pass under the bar.
        mb.AddBox(new Vector3(-w, 3.6f, 0f), new Vector3(0.35f, 7.2f, 0.35f), Color.White);
        mb.AddBox(new Vector3(w, 3.6f, 0f), new Vector3(0.35f, 7.2f, 0.35f), Color.White);
        mb.AddBox(new Vector3(0f, 7.2f, 0f), new Vector3((w * 2f) + 0.35f, 0.45f, 0.35f), Color.White);
        // Chevrons on the road pointing the way.
        for (var k = -1; k <= 1; k++)
        {
            var z = k * 1.1f;
            mb.AddStrip(new Vector3(-1.6f, 0f, z - 0.7f), new Vector3(0f, 0f, z + 0.2f), 0.35f, 0.06f, Color.White);
            mb.AddStrip(new Vector3(1.6f, 0f, z - 0.7f), new Vector3(0f, 0f, z + 0.2f), 0.35f, 0.06f, Color.White);
        }

        mb.ToObject("Gate", go.Transform, _palette.CheckpointGlow, isStatic: false);
        return go;
    }

    /// <summary>The stop's volume ("Mid" or "Finish") on the kerb lane, with a glowing beacon that shows where to go.</summary>
    private GameObject StopVolume(Transform parent, BusStop stop, string tag)
    {
        var go = new GameObject(tag == "Mid" ? "Middle stop" : "End stop", parent) { Tag = tag };
        go.Transform.Position = stop.Park;
        go.Transform.Rotation = Quat.LookRotation(stop.Forward, Vector3.UnitY);
        var trigger = go.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0f, 1.5f, 0f);
        trigger.Size = new Vector3(4.4f, 3f, 8f);
        var beacon = new GameObject("Beacon", go.Transform);
        beacon.Transform.LocalPosition = new Vector3(0f, 6f, 0f);
        beacon.Transform.LocalScale = new Vector3(3.2f, 12f, 3.2f);
        var r = beacon.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cylinder;
        r.Material = _beacon;
        var ring = new MeshBuilder("Stop ring");
        for (var k = 0; k < 16; k++)
        {
            var a0 = k * MathF.Tau / 16f;
            var a1 = (k + 1) * MathF.Tau / 16f;
            ring.AddStrip(new Vector3(MathF.Cos(a0) * 2.4f, 0f, MathF.Sin(a0) * 3.6f), new Vector3(MathF.Cos(a1) * 2.4f, 0f, MathF.Sin(a1) * 3.6f), 0.3f, 0.06f, Color.White);
        }

        ring.ToObject("Ring", go.Transform, _palette.StopGlow, isStatic: false);
        return go;
    }

    // ---- passengers -----------------------------------------------------------------------------------------------

    private Vector3 DoorAt(BusStop stop, int van)
    {
        var d = _vans[van].DoorLocal;
        return stop.Park + (stop.Right * d.X) + (stop.Forward * d.Z);
    }

    private int PassengerCount(int van, int level) => _vans[van].Sit[level].Transform.ChildCount;

    /// <summary>The boarding scene: the level's passengers walk from the shelter to the open door and get in, one by one.</summary>
    private GameObject Boarding(int n, int van, int level, BusStop stop, Transform parent)
    {
        var set = new GameObject("Middle_Car_" + (van + 1) + " level " + n, parent);
        var door = DoorAt(stop, van);
        var kerb = new Vector3(0, CityRoadNetwork.KerbHeight, 0);
        var count = PassengerCount(van, level);
        for (var k = 0; k < count; k++)
        {
            var startAt = stop.Shelter + (stop.Forward * (-1.2f + (k * 0.9f))) + (stop.Right * 0.3f) + kerb;
            var p = _people.Build("Boarding " + (k + 1), set.Transform, startAt, Yaw(-stop.Right));
            var walk = p.Root.AddComponent<PassengerWalk>();
            walk.Animator = p.Animator;
            walk.Figure = p.Figure;
            walk.Delay = 2f + (k * 2.6f);
            walk.VanishAtEnd = true;
            walk.Waypoints.Add(startAt);
            walk.Waypoints.Add(door + (stop.Right * 1.1f) + kerb);
            walk.Waypoints.Add(door);
            walk.Waypoints.Add(door - (stop.Right * 0.9f) + new Vector3(0, 0.5f, 0));
        }

        set.SetActive(false);
        return set;
    }

    /// <summary>The alighting scene: the passengers step out of the door one by one (their seats empty) and walk off along the pavement.</summary>
    private GameObject Alighting(int n, int van, int level, BusStop stop, Transform parent)
    {
        var set = new GameObject("End_Car_" + (van + 1) + " level " + n, parent);
        var door = DoorAt(stop, van);
        var kerb = new Vector3(0, CityRoadNetwork.KerbHeight, 0);
        var seats = _vans[van].Sit[level].Transform;
        var count = seats.ChildCount;
        for (var k = 0; k < count; k++)
        {
            var inside = door - (stop.Right * 0.9f) + new Vector3(0, 0.5f, 0);
            var p = _people.Build("Alighting " + (k + 1), set.Transform, inside, Yaw(stop.Right));
            var walk = p.Root.AddComponent<PassengerWalk>();
            walk.Animator = p.Animator;
            walk.Figure = p.Figure;
            walk.HiddenUntilStart = true;
            walk.SeatToEmpty = seats.GetChild(k).GameObject;
            walk.Delay = 2.2f + (k * 2.8f);
            walk.Waypoints.Add(inside);
            walk.Waypoints.Add(door);
            walk.Waypoints.Add(door + (stop.Right * 1.6f) + kerb);
            // Off along the pavement, away from the camera ahead of the van; the odd ones only a few steps.
            var dirSign = k % 2 == 0 ? -1f : 1f;
            var along = dirSign < 0f ? 9f + (k * 3f) : 3f;
            var away = door + (stop.Right * (2.4f + ((k % 3) * 0.4f))) + (stop.Forward * dirSign * along) + kerb;
            walk.Waypoints.Add(away);
            walk.FaceAtEnd = away + (stop.Forward * dirSign);
        }

        set.SetActive(false);
        return set;
    }

    /// <summary>People walking up and down the pavements along the route.</summary>
    private GameObject Pedestrians(int n, Transform parent, List<Vector3> leg1, List<Vector3> leg2)
    {
        var set = new GameObject("Van_People " + n, parent);
        var kerb = new Vector3(0, CityRoadNetwork.KerbHeight, 0);
        var k = 0;
        foreach (var line in new[] { leg1, leg2 })
        {
            var len = Polyline.Length(line);
            for (var d = 25f; d < len - 20f; d += 38f + ((float)_rng.NextDouble() * 20f))
            {
                var (p, dir) = Polyline.At(line, d);
                if (NearJunction(p))
                {
                    continue;
                }

                var side = _rng.NextDouble() < 0.5 ? 1f : -1f;
                // From the lane to the pavement's middle on either side of the road.
                var walkLine = p - (CityRoadNetwork.RightOf(dir) * CityRoadNetwork.LaneOffset) + (CityRoadNetwork.RightOf(dir) * side * (CityRoadNetwork.RoadHalfWidth + 1.9f)) + kerb;
                var span = 8f + ((float)_rng.NextDouble() * 8f);
                var a = walkLine - (dir * span);
                var b = walkLine + (dir * span);
                var person = _people.Build("Pedestrian " + (++k), set.Transform, a, Yaw(dir));
                var walk = person.Root.AddComponent<PedestrianWalk>();
                walk.Animator = person.Animator;
                MindTheVans(walk, _vans);
                if (_net is not null)
                {
                    // In town they stand on the pavements, or on the road when they step off one.
                    walk.GroundMask = 1 << CityMapBuilder.KerbLayer;
                    walk.RoadHeight = 0f;
                }

                walk.Speed = 1.1f + ((float)_rng.NextDouble() * 0.5f);
                walk.Delay = (float)_rng.NextDouble();
                if (_rng.NextDouble() < 0.5)
                {
                    walk.Waypoints.Add(a);
                    walk.Waypoints.Add(b);
                }
                else
                {
                    walk.Waypoints.Add(b);
                    walk.Waypoints.Add(a);
                }
            }
        }

        set.SetActive(false);
        return set;
    }

    /// <summary>Lets a pedestrian see the scene's vans (the largest van's footprint stands for them all).</summary>
    internal static void MindTheVans(PedestrianWalk walk, CityVan[] vans)
    {
        var half = Vector2.Zero;
        foreach (var v in vans)
        {
            walk.Vans.Add(v.Root.Transform);
            half = Vector2.Max(half, v.Controller.HalfFootprint);
        }

        walk.VanHalfSize = half;
    }

    // ---- cut-scene cameras ----------------------------------------------------------------------------------------

    private static GameObject CutCamera(string name, Transform parent, out CameraFlight flight)
    {
        var go = new GameObject(name, parent);
        var cam = go.AddComponent<Camera>();
        cam.Depth = 10f;
        cam.FieldOfView = 55f;
        cam.FarClipPlane = 450f;
        flight = go.AddComponent<CameraFlight>();
        go.SetActive(false);
        return go;
    }

    /// <summary>The intro: a sweep over the whole route, high over the roofs, ending low behind the van at the start.</summary>
    private static GameObject IntroFlight(int n, Transform parent, List<Vector3> leg1, List<Vector3> leg2, Vector3 start, Vector3 startFwd)
    {
        var set = CutCamera("First_Scene " + n, parent, out var flight);
        flight.Duration = 20f;
        var all = new List<Vector3>(leg1);
        all.AddRange(leg2);
        var len = Polyline.Length(all);
        var side = CityRoadNetwork.RightOf(startFwd);
        flight.Points.Add(start + new Vector3(0, 95f, 0) - (startFwd * 90f) + (side * 40f));
        flight.LookAts.Add(start + (startFwd * 40f));
        const int samples = 5;
        for (var k = 1; k <= samples; k++)
        {
            var (p, dir) = Polyline.At(all, len * k / (samples + 1));
            var off = CityRoadNetwork.RightOf(dir) * (k % 2 == 0 ? 35f : -35f);
            flight.Points.Add(p + off + new Vector3(0, 62f, 0) - (dir * 30f));
            flight.LookAts.Add(p + (dir * 25f));
        }

        var endP = all[^1];
        flight.Points.Add(endP + new Vector3(0, 75f, 0) + ((start - endP) * 0.2f));
        flight.LookAts.Add(endP);
        flight.Points.Add(start + new Vector3(0, 40f, 0) - (startFwd * 45f));
        flight.LookAts.Add(start);
        flight.Points.Add(start - (startFwd * 16f) + new Vector3(0, 6.5f, 0));
        flight.LookAts.Add(start + new Vector3(0, 1.5f, 0) + (startFwd * 4f));
        return set;
    }

    /// <summary>
    /// A stop scene: the camera stands on the pavement ahead of the van, looking back along its side at the door
    /// and the shelter, and drifts slowly towards them. It stays on the pavement, clear of the buildings.
    /// </summary>
    private static GameObject StopCamera(string name, Transform parent, BusStop stop, float duration, float swing)
    {
        var set = CutCamera(name, parent, out var flight);
        flight.Duration = duration;
        var door = stop.Park + (stop.Right * 1.3f) + (stop.Forward * 0.6f) + new Vector3(0, 1.1f, 0);
        // Pavement band: 4.5 to 8 m from the road's centre, the van's centre is 3.2 m out.
        var pavement = stop.Right * (CityRoadNetwork.RoadHalfWidth + 2.3f - CityMapBuilder.StopOffset);
        flight.Points.Add(stop.Park + pavement + (stop.Forward * 13f) + new Vector3(0, 3.4f, 0));
        flight.LookAts.Add(door);
        flight.Points.Add(stop.Park + pavement + (stop.Forward * (10f + swing)) + new Vector3(0, 2.6f, 0));
        flight.LookAts.Add(door);
        flight.Points.Add(stop.Park + pavement + (stop.Forward * (8f + swing)) + new Vector3(0, 2.2f, 0));
        flight.LookAts.Add(door - (stop.Forward * 1.5f));
        return set;
    }

    // ---- level decorations ----------------------------------------------------------------------------------------

    /// <summary>Each level dresses its streets: bunting across the route, planters and balloons at the stops, a themed corner.</summary>
    private void Decorate(int index, Transform parent, List<Vector3> leg1, List<Vector3> leg2, BusStop mid, BusStop end)
    {
        var mb = new MeshBuilder("Level dressing");
        Color[][] themes =
        [
            [Color.FromHex("#E74C3C"), Color.FromHex("#F1C40F"), Color.FromHex("#2ECC71")],
            [Color.FromHex("#3498DB"), Color.FromHex("#ECF0F1"), Color.FromHex("#1ABC9C")],
            [Color.FromHex("#9B59B6"), Color.FromHex("#F39C12"), Color.FromHex("#E91E63")],
            [Color.FromHex("#E67E22"), Color.FromHex("#34495E"), Color.FromHex("#F1C40F")],
            [Color.FromHex("#C0392B"), Color.FromHex("#F5B041"), Color.FromHex("#5DADE2")],
        ];
        var colours = themes[index];
        foreach (var line in new[] { leg1, leg2 })
        {
            var len = Polyline.Length(line);
            for (var d = 40f; d < len - 30f; d += 70f)
            {
                var (p, dir) = Polyline.At(line, d);
                if (NearJunction(p))
                {
                    continue;
                }

                Bunting(mb, parent, p - (CityRoadNetwork.RightOf(dir) * CityRoadNetwork.LaneOffset), dir, colours);
            }
        }

        foreach (var stop in new[] { mid, end })
        {
            var kerb = new Vector3(0, CityRoadNetwork.KerbHeight, 0);
            for (var k = -1; k <= 1; k += 2)
            {
                var pl = stop.Shelter + (stop.Forward * (k * 5.5f)) + (stop.Right * 1.1f) + kerb;
                mb.AddBox(pl + new Vector3(0, 0.3f, 0), new Vector3(0.9f, 0.6f, 0.9f), Color.FromHex("#7F6A55"));
                mb.AddSphere(pl + new Vector3(0, 0.72f, 0), new Vector3(0.42f, 0.22f, 0.42f), Color.FromHex("#3E7A2C"));
                for (var fl = 0; fl < 5; fl++)
                {
                    var a = fl * MathF.Tau / 5f;
                    mb.AddSphere(pl + new Vector3(MathF.Cos(a) * 0.25f, 0.88f, MathF.Sin(a) * 0.25f), new Vector3(0.11f), colours[(fl + k + 1) % 3], 3, 5);
                }
            }

            // Balloons tied to the shelter's sign.
            var pole = stop.Shelter + (stop.Forward * 3.2f) - (stop.Right * 0.9f) + kerb;
            for (var b = 0; b < 3; b++)
            {
                var bp = pole + new Vector3((b - 1) * 0.5f, 3.8f + ((b % 2) * 0.4f), 0.2f * b);
                mb.AddStrip(pole + new Vector3(0, 2.9f, 0), bp, 0.02f, bp.Y - 0.3f, Color.FromHex("#EEEEEE"));
                mb.AddSphere(bp, new Vector3(0.26f, 0.32f, 0.26f), colours[b % 3]);
            }
        }

        mb.ToObject("Dressing", parent, _palette.Painted, isStatic: false);
    }

    private void Bunting(MeshBuilder mb, Transform parent, Vector3 centre, Vector3 dir, Color[] colours)
    {
        var right = CityRoadNetwork.RightOf(dir);
        var half = CityRoadNetwork.RoadHalfWidth + 1.2f;
        var a = centre - (right * half);
        var b = centre + (right * half);

        // The poles stand on the pavements where the chase camera can look past them: each is its own thin thing
        // that fades when it comes between the camera and the van.
        if (_buntingPole is null)
        {
            var pole = new MeshBuilder("Bunting pole");
            pole.AddPrism(Vector3.Zero, 0.08f, 6.5f, 6, Palette.Metal);
            _buntingPole = pole.ToMesh();
        }

        foreach (var at in new[] { a, b })
        {
            var go = new GameObject("Bunting pole", parent);
            go.Transform.Position = at;
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = _buntingPole;
            r.Material = _palette.Painted;
            r.FadesInView = true;
        }

        var flags = 12;
        for (var f = 0; f < flags; f++)
        {
            var t0 = f / (float)flags;
            var t1 = (f + 0.8f) / flags;
            var sag0 = 6.2f - (MathF.Sin(t0 * MathF.PI) * 1.1f);
            var sag1 = 6.2f - (MathF.Sin(t1 * MathF.PI) * 1.1f);
            var p0 = PlainMath.Lerp(a, b, t0) + new Vector3(0, sag0, 0);
            var p1 = PlainMath.Lerp(a, b, t1) + new Vector3(0, sag1, 0);
            var tip = ((p0 + p1) * 0.5f) - new Vector3(0, 0.55f, 0);
            var c = colours[f % colours.Length];
            mb.AddTriangle(p0, p1, tip, dir, c);
            mb.AddTriangle(p0, tip, p1, -dir, c);
        }
    }
}
