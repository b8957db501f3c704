using System.Numerics;
using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Platform.Minimap;
using VanRoute.Scenes.Art;

namespace VanRoute.Scenes.City;

/// <summary>
/// Builds the harbour town of the city levels into the scene being built and returns every object the level
/// controller is wired to (<see cref="CityWorld"/>). The town, the weather objects, the vans and the cameras are
/// shared by the five levels; each level adds its own route (poses, checkpoint gates, stops), scenery, passengers,
/// pedestrians and cut-scene cameras, all built inactive for the level logic to switch on.
/// </summary>
public static class CityMapBuilder
{
    public const int LevelCount = 5;
    public const int VanCount = 5;
    public const int PassengerVans = 4;
    public const string BuildingLayerName = "Building";

    /// <summary>Distance of a parked van's centre from the road's centre line.</summary>
    public const float StopOffset = 3.2f;

    /// <summary>The layer of solid scenery ("Building"), named on first use.</summary>
    public static int BuildingLayer => NamedLayer(BuildingLayerName, 11);

    public const string ViewLayerName = "ViewBlock";

    /// <summary>
    /// The layer of things only the chase camera looks at ("ViewBlock"): tree crowns, awnings and sign poles, which the
    /// van passes under or beside (the camera keeps in front of the awnings and fades the rest). Named on first use.
    /// </summary>
    public static int ViewLayer => NamedLayer(ViewLayerName, 13);

    public const string KerbLayerName = "Kerb";

    /// <summary>
    /// The layer of the kerbs and pavements ("Kerb"): the vans climb them (their kit leaves the physics out of it),
    /// nothing else looks at them. Named on first use.
    /// </summary>
    public static int KerbLayer => NamedLayer(KerbLayerName, 14);

    /// <summary>The layer called <paramref name="name"/>, given the number <paramref name="number"/> the first time it is asked for.</summary>
    private static int NamedLayer(string name, int number)
    {
        var l = LayerMask.NameToLayer(name);
        if (l < 0)
        {
            l = number;
            LayerMask.SetName(l, name);
        }

        return l;
    }

    /// <summary>The stop's lane (stop box and 8 m beyond) watched for a standing car, and the line before it.</summary>
    private static void KeepClear(Transform parent, BusStop stop)
    {
        var lane = stop.Park - (stop.Right * (StopOffset - CityRoadNetwork.LaneOffset));
        var go = new GameObject("Keep clear " + stop.Name, parent);
        var keep = go.AddComponent<Traffic.TrafficKeepClear>();
        var from = lane - (stop.Forward * 4f);
        var to = lane + (stop.Forward * 12f);
        var side = Vector3.Abs(stop.Right) * 1.2f;
        keep.watched = new Bounds(Vector3.Min(from, to) - side, Vector3.Max(from, to) + side + new Vector3(0f, 2f, 0f));
        var line = new GameObject("Line", go.Transform) { Layer = Traffic.TrafficLayers.StopLine };
        line.Transform.Position = lane - (stop.Forward * 5.5f) + new Vector3(0f, 1f, 0f);
        line.Transform.Rotation = Quat.LookRotation(stop.Forward, Vector3.UnitY);
        line.AddComponent<BoxCollider>().Size = new Vector3(CityRoadNetwork.RoadHalfWidth - 0.3f, 1.6f, 0.6f);
        keep.line = line;
    }

    /// <summary>How far behind a level's start, along the way the traffic comes, the cars are held while the van stands there.</summary>
    private const float HoldBackDistance = 30f;

    /// <summary>
    /// A line across the lane the traffic comes up behind a level's start by, <see cref="HoldBackDistance"/> back
    /// along the road into the start road's first corner (straight on through a junction), standing while the van
    /// is at its start.
    /// </summary>
    private static void HoldBack(CityRoadNetwork net, RoadSpot start, LevelObjects level, CityVan[] vans)
    {
        var a = net.Nodes[CityRoadNetwork.GridNode(start.A.C, start.A.R)];
        var b = net.Nodes[CityRoadNetwork.GridNode(start.B.C, start.B.R)];
        var fwd = Vector3.Normalize(b - a);
        var from = PlainMath.Lerp(a, b, start.T);
        var behind = Vector3.Distance(a, from);

        // The road that leads into the corner most nearly straight on.
        var incoming = Vector3.Zero;
        var best = float.MinValue;
        foreach (var road in net.Roads)
        {
            var pa = net.Nodes[road.A];
            var pb = net.Nodes[road.B];
            Vector3 other;
            if (Vector3.DistanceSquared(pb, a) < 0.01f)
            {
                other = pa;
            }
            else if (Vector3.DistanceSquared(pa, a) < 0.01f)
            {
                other = pb;
            }
            else
            {
                continue;
            }

            if (Vector3.DistanceSquared(other, b) < 0.01f)
            {
                continue; // the start road itself
            }

            var dirIn = Vector3.Normalize(a - other);
            var straight = Vector3.Dot(dirIn, fwd);
            if (straight > best)
            {
                best = straight;
                incoming = dirIn;
            }
        }

        if (incoming == Vector3.Zero)
        {
            return;
        }

        var at = a - (incoming * (HoldBackDistance - behind)) + (CityRoadNetwork.RightOf(incoming) * CityRoadNetwork.LaneOffset);
        var go = new GameObject("Traffic hold-back", level.Scenery.Transform);
        var hold = go.AddComponent<Traffic.TrafficHoldBack>();
        hold.vans = Array.ConvertAll(vans, v => v.Root.Transform);
        hold.start = level.FirstPosition.Transform.Position;
        var line = new GameObject("Line", go.Transform) { Layer = Traffic.TrafficLayers.StopLine };
        line.Transform.Position = at + new Vector3(0f, 1f, 0f);
        line.Transform.Rotation = Quat.LookRotation(incoming, Vector3.UnitY);
        // Narrower than the lane, so that a car on the far side rounding the corner never sees it.
        line.AddComponent<BoxCollider>().Size = new Vector3(2.8f, 1.6f, 0.6f);
        line.SetActive(false);
        hold.line = line;
    }

    public static CityWorld Build(CityMapOptions? options = null)
    {
        options ??= new CityMapOptions();
        var net = CityRoadNetwork.Build();
        var palette = new Palette();
        var layer = BuildingLayer;
        var mask = 1 << layer;
        Traffic.TrafficLayers.Register();
        // The signal poles stand on the default layer: the vans' kit must see them to glance off them.
        var vanMask = mask | Traffic.TrafficLayers.TrafficCarMask | (1 << 0);
        var people = new PeopleBuilder(options.Seed + 1);

        var root = new GameObject("City", options.Parent);

        // ---- stops of every level, so the scenery can put up their shelters -----------------------------------
        var routes = CityLevels.Routes;
        var midStops = new BusStop[LevelCount];
        var endStops = new BusStop[LevelCount];
        for (var i = 0; i < LevelCount; i++)
        {
            midStops[i] = Stop(net, routes[i].Mid, routes[i].MidStopName);
            endStops[i] = Stop(net, routes[i].End, routes[i].EndStopName);
        }

        // ---- environment and weather ---------------------------------------------------------------------------
        var env = new GameObject("Env", root.Transform);
        var sun = new GameObject("Env_Light", env.Transform);
        sun.Transform.Rotation = Quat.Euler(48f, -35f, 0f);
        var envLight = sun.AddComponent<Light>();
        envLight.Type = LightType.Directional;
        envLight.Color = new Color(1f, 0.9f, 0.7f);
        envLight.Intensity = 1.6f;
        var stormObj = new GameObject("Main_Light", env.Transform);
        stormObj.Transform.Rotation = Quat.Euler(62f, 20f, 0f);
        var storm = stormObj.AddComponent<Light>();
        storm.Type = LightType.Directional;
        storm.Color = new Color(0.55f, 0.6f, 0.8f);
        storm.Intensity = 0.35f;
        storm.Enabled = false;

        var sunny = new SkyMaterial("World_Material_Sunny", new Color(0.24f, 0.5f, 0.9f), new Color(0.78f, 0.87f, 0.96f)) { Disc = new Color(1f, 0.96f, 0.82f), Cloudiness = 0.2f, Ground = new Color(0.35f, 0.4f, 0.42f) };
        var rainy = new SkyMaterial("World_Material_Rain", new Color(0.36f, 0.4f, 0.46f), new Color(0.6f, 0.63f, 0.66f)) { Cloudiness = 0.9f, Ground = new Color(0.3f, 0.32f, 0.34f) };
        var night = new SkyMaterial("World_Material_Night", new Color(0.01f, 0.02f, 0.06f), new Color(0.07f, 0.09f, 0.17f)) { Disc = new Color(0.85f, 0.88f, 1f), Stars = true, Ground = new Color(0.04f, 0.04f, 0.06f) };
        var stormy = new SkyMaterial("World_Material_Strom", new Color(0.08f, 0.07f, 0.12f), new Color(0.25f, 0.24f, 0.3f)) { Cloudiness = 1f, Ground = new Color(0.1f, 0.1f, 0.12f) };
        RenderSettings.Skybox = sunny;
        RenderSettings.AmbientLight = new Color(0.9f, 0.9f, 0.9f) * 0.55f;

        var rainSet = new GameObject("Rain_Set", env.Transform);
        rainSet.SetActive(false);
        var stormSet = new GameObject("Strom_Set", env.Transform);
        var bolts = stormSet.AddComponent<LightningBolts>();
        BuildBolts(stormSet.Transform, palette, bolts);
        stormSet.SetActive(false);

        var sunRoad = new GameObject("Sun_Road_T", env.Transform);
        var rainRoad = new GameObject("Rain_Road_T", env.Transform);
        BuildPuddles(net, rainRoad.Transform, palette, options.Seed);
        rainRoad.SetActive(false);
        var nightRoad = new GameObject("Night_Road_T", env.Transform);
        nightRoad.SetActive(false);
        var streetLights = new GameObject("Street_Lights", env.Transform);

        // ---- the town ------------------------------------------------------------------------------------------
        var sceneryRoot = new GameObject("Scenery", root.Transform);
        var stops = new List<BusStop>(midStops);
        stops.AddRange(endStops);
        var scenery = new CityScenery(net, palette, sceneryRoot.Transform, options.Seed, layer) { LightsRoot = streetLights.Transform, ViewLayer = ViewLayer, KerbLayer = KerbLayer };
        scenery.Build(stops);

        // ---- vans, cameras, controls, sound --------------------------------------------------------------------
        // The camera keeps in front of buildings, awnings and traffic, and never of the van's own markers; the trees,
        // posts and signal poles (the default layer) among them are small things it fades instead.
        var common = MapCommon.Build(root.Transform, palette, people, mask | (1 << ViewLayer) | Traffic.TrafficLayers.TrafficCarMask | (1 << 0), vanMask, SoundBank.Ambience);
        var vans = common.Vans;
        var cover = common.Cover;
        var chase = common.Chase;
        var camObj = common.CameraObject;
        var camera = common.Camera;
        var controlObj = common.ControlObject;
        var controls = common.Controls;
        var soundRoot = common.SoundRoot;
        var music = common.Music;
        var power0 = common.Power[0];
        var power1 = common.Power[1];
        var power2 = common.Power[2];
        var chime = common.Chime;

        // ---- traffic roots -------------------------------------------------------------------------------------
        var allTraffic = new GameObject("All_Traffic", root.Transform);
        var traffic = new GameObject("Traffic", allTraffic.Transform);
        var trafficCover = new GameObject("Traffic_Cover", allTraffic.Transform);
        Traffic.TrafficSet? trafficSet = null;
        Traffic.TrafficSet? coverSet = null;
        if (options.Traffic)
        {
            // The lights stand with the traffic root; the cars of each set drive the same loops, interleaved.
            var network = CityTraffic.Network(net);
            trafficSet = Traffic.TrafficBuilder.Build(network, new Traffic.TrafficOptions { Parent = traffic.Transform, RootName = "Cars", LightsParent = allTraffic.Transform, CarCount = Platform.Settings.PlayerPreferences.Current.TrafficCars(options.TrafficCars), Seed = options.Seed });
            var lanesOnly = new Traffic.TrafficNetwork();
            lanesOnly.Lanes.AddRange(network.Lanes);
            coverSet = Traffic.TrafficBuilder.Build(lanesOnly, new Traffic.TrafficOptions { Parent = trafficCover.Transform, RootName = "Cars", CarCount = options.CoverCars, Seed = options.Seed + 1, SlotOffset = 0.5f });

            // Queues from the lights never come to rest in a stop: the cars wait before it.
            var keepClear = new GameObject("Traffic_Keep_Clear", allTraffic.Transform);
            foreach (var stop in stops)
            {
                KeepClear(keepClear.Transform, stop);
            }

            // The traffic sees the van with room to spare on every side.
            var keepOut = new GameObject("Traffic_Keep_Out", allTraffic.Transform) { Layer = Traffic.TrafficLayers.StopLine }.AddComponent<Traffic.TrafficKeepOut>();
            keepOut.vans = new Transform[vans.Length];
            keepOut.sizes = new Vector3[vans.Length];
            for (var v = 0; v < vans.Length; v++)
            {
                keepOut.vans[v] = vans[v].Root.Transform;
                keepOut.sizes[v] = vans[v].Collider.Size + new Vector3(1f, -0.6f, 1.6f);
            }
        }

        trafficCover.SetActive(false);
        allTraffic.SetActive(false);

        // ---- minimap -------------------------------------------------------------------------------------------
        var mapObj = new GameObject("Minimap", root.Transform);
        var route = mapObj.AddComponent<MinimapRoute>();
        route.Graph = net.Graph;
        var view = mapObj.AddComponent<MinimapView>();
        view.Route = route;
        view.Setup(net.Graph, CityRoadNetwork.RoadHalfWidth * 2f);
        controlObj.SetActive(false);

        // ---- levels --------------------------------------------------------------------------------------------
        var allLevel = new GameObject("Van_All_Level", root.Transform);
        var cutRoot = new GameObject("Cut_Scenes", root.Transform);
        var checkRoot = new GameObject("Checkpoints", root.Transform);
        var poseRoot = new GameObject("Positions", root.Transform);
        var peopleRoot = new GameObject("Van_People", root.Transform);
        var levels = new LevelObjects[LevelCount];
        var levelBuilder = new CityLevelBuilder(net, palette, people, vans, options.Seed);
        for (var i = 0; i < LevelCount; i++)
        {
            levels[i] = levelBuilder.Build(i, routes[i], midStops[i], endStops[i], allLevel.Transform, cutRoot.Transform, checkRoot.Transform, poseRoot.Transform, peopleRoot.Transform);
        }

        allLevel.SetActive(false);
        music.Clip = SoundBank.Radio[0];

        // While the van stands at a level's start the cars behind it wait round the corner, out of the shot.
        if (options.Traffic)
        {
            for (var i = 0; i < LevelCount; i++)
            {
                HoldBack(net, routes[i].Start, levels[i], vans);
            }
        }

        // No car waits where a level starts: the van and the end of the intro flight need the lane clear.
        foreach (var set in new[] { trafficSet, coverSet })
        {
            if (set is null)
            {
                continue;
            }

            foreach (var car in set.Cars)
            {
                foreach (var l in levels)
                {
                    if (Vector3.Distance(car.Transform.Position, l.FirstPosition.Transform.Position) < 30f)
                    {
                        car.GameObject.SetActive(false);
                        break;
                    }
                }
            }
        }

        // ---- the weather's look --------------------------------------------------------------------------------
        var look = env.AddComponent<CityWeatherLook>();
        look.RainSet = rainSet;
        look.RainRoad = rainRoad;
        look.NightRoad = nightRoad;
        look.StormLight = storm;
        look.StormRestIntensity = storm.Intensity;
        look.StreetLights.AddRange(scenery.StreetLights);
        look.LampHeads = palette.LampHead;
        look.LitWindows = palette.WindowsLit;
        look.Road = palette.Asphalt;
        foreach (var v in vans)
        {
            look.Vans.Add(v.Controller);
        }

        var world = new CityWorld
        {
            Root = root,
            Roads = net,
            BuildingLayer = layer,
            Player = Array.ConvertAll(vans, v => v.Root),
            Vans = vans,
            Levels = Array.ConvertAll(levels, l => l.Scenery),
            Instruction_Texts = Array.ConvertAll(routes, r => r.Instruction),
            All_Traffic = allTraffic,
            Traffic = traffic,
            Traffic_Cover = trafficCover,
            Traffic_Set = trafficSet,
            Traffic_Cover_Set = coverSet,
            Van_People = Array.ConvertAll(levels, l => l.People),
            First_Scene = Array.ConvertAll(levels, l => l.FirstScene),
            Second_Scene = Array.ConvertAll(levels, l => l.SecondScene),
            Third_Scene = Array.ConvertAll(levels, l => l.ThirdScene),
            First_Position = Array.ConvertAll(levels, l => l.FirstPosition),
            Second_Position = Array.ConvertAll(levels, l => l.SecondPosition),
            Third_Position = Array.ConvertAll(levels, l => l.ThirdPosition),
            First_Checkpoint = Array.ConvertAll(levels, l => l.FirstCheckpoint),
            Second_Checkpoint = Array.ConvertAll(levels, l => l.SecondCheckpoint),
            First_Checkpoints = Array.ConvertAll(levels, l => l.FirstChain),
            Second_Checkpoints = Array.ConvertAll(levels, l => l.SecondChain),
            Leg_Lines = Array.ConvertAll(levels, l => new IReadOnlyList<Vector3>[] { l.Leg1Line, l.Leg2Line }),
            Mid_Trigger = Array.ConvertAll(levels, l => l.Mid),
            Finish_Trigger = Array.ConvertAll(levels, l => l.Finish),
            Restart_Volumes = scenery.RestartVolumes.ToArray(),
            Midleparking = Array.ConvertAll(levels, l => l.MidParking),
            Endparking = Array.ConvertAll(levels, l => l.EndParking),
            Van_All_Level = allLevel,
            RC_Camera = camObj,
            Camera = camera,
            RC_Camera_Cover = cover,
            ChaseCamera = chase,
            RC_Control = controlObj,
            Controls = controls,
            Van_Sound = soundRoot,
            Rout = route,
            Minimap = view,
            Env = env,
            Rain_Set = rainSet,
            Strom_Set = stormSet,
            Env_Light = envLight,
            Main_Light = storm,
            Storm_Light_Intensity = storm.Intensity,
            Storm_Light_Color = storm.Color,
            World_Material_Sunny = sunny,
            World_Material_Rain = rainy,
            World_Material_Night = night,
            World_Material_Strom = stormy,
            Sun_Road_T = sunRoad,
            Rain_Road_T = rainRoad,
            Night_Road_T = nightRoad,
            Wipper = Array.ConvertAll(vans, v => v.Wiper),
            Door = Array.ConvertAll(vans, v => v.Door),
            Idle_People = Array.ConvertAll(levels, l => l.IdlePeople),
            Van_Sit = SeatedSets(vans),
            Middle_Car = PerVan(levels, l => l.Boarding),
            End_Car = PerVan(levels, l => l.Alighting),
            Music_System = music,
            Radio_Tracks = [.. SoundBank.Radio],
            Power_Sound = [power0, power1, power2],
            Checkpoint_Sound = chime,
        };
        world.UseVan(0);
        return world;
    }

    /// <summary>The passengers seated in each passenger van, [vehicle 0..3][level].</summary>
    internal static GameObject[][] SeatedSets(CityVan[] vans)
    {
        var r = new GameObject[PassengerVans][];
        for (var v = 0; v < PassengerVans; v++)
        {
            r[v] = vans[v].Sit;
        }

        return r;
    }

    /// <summary>A per-van list of the levels' scenes, [vehicle 0..3][level].</summary>
    internal static GameObject[][] PerVan(LevelObjects[] levels, Func<LevelObjects, GameObject[]> pick)
    {
        var r = new GameObject[PassengerVans][];
        for (var v = 0; v < PassengerVans; v++)
        {
            r[v] = new GameObject[LevelCount];
            for (var l = 0; l < LevelCount; l++)
            {
                r[v][l] = pick(levels[l])[v];
            }
        }

        return r;
    }

    /// <summary>The bus stop of a road spot: the van parks at the kerb, the shelter stands on the pavement behind it.</summary>
    public static BusStop Stop(CityRoadNetwork net, RoadSpot spot, string name)
    {
        var a = CityRoadNetwork.GridNode(spot.A.C, spot.A.R);
        var b = CityRoadNetwork.GridNode(spot.B.C, spot.B.R);
        var f = net.Direction(a, b);
        var r = CityRoadNetwork.RightOf(f);
        var park = net.PointOn(a, b, spot.T, StopOffset);
        var shelter = net.PointOn(a, b, spot.T, CityRoadNetwork.RoadHalfWidth + 2.2f);
        return new BusStop(park, f, r, shelter, name);
    }

    private static void BuildPuddles(CityRoadNetwork net, Transform parent, Palette palette, int seed)
    {
        var rng = new Random(seed + 9);
        var mb = new MeshBuilder("Puddles");
        foreach (var road in net.Roads)
        {
            var pa = net.Nodes[road.A];
            var pb = net.Nodes[road.B];
            var dir = Vector3.Normalize(pb - pa);
            var right = CityRoadNetwork.RightOf(dir);
            var len = Vector3.Distance(pa, pb);
            for (var d = 12f; d < len - 12f; d += 9f + ((float)rng.NextDouble() * 14f))
            {
                var side = (((float)rng.NextDouble() * 2f) - 1f) * (CityRoadNetwork.RoadHalfWidth - 1.2f);
                var c = pa + (dir * d) + (right * side);
                var w = 0.8f + ((float)rng.NextDouble() * 1.6f);
                var l = 1.2f + ((float)rng.NextDouble() * 2.5f);
                var sz = MathF.Abs(dir.X) > 0.5f ? new Vector2(l, w) : new Vector2(w, l);
                mb.AddFlat(c.X - sz.X, c.Z - sz.Y, c.X + sz.X, c.Z + sz.Y, 0.03f, Color.White);
            }
        }

        mb.ToObject("Puddles", parent, palette.Puddles, isStatic: false);
    }

    private static void BuildBolts(Transform parent, Palette palette, LightningBolts bolts)
    {
        var rng = new Random(23);
        for (var b = 0; b < 4; b++)
        {
            var mb = new MeshBuilder("Bolt");
            var x = -150f + (b * 220f) + ((float)rng.NextDouble() * 80f);
            var z = b % 2 == 0 ? 420f : -180f;
            var top = new Vector3(x, 170f, z);
            var p = top;
            for (var k = 0; k < 9; k++)
            {
                var next = p + new Vector3((((float)rng.NextDouble() * 2f) - 1f) * 14f, -18f, (((float)rng.NextDouble() * 2f) - 1f) * 6f);
                AddBoltSegment(mb, p, next, 1.4f - (k * 0.1f));
                if (k == 3 || k == 6)
                {
                    var branch = p + new Vector3((((float)rng.NextDouble() * 2f) - 1f) * 25f, -22f, 0f);
                    AddBoltSegment(mb, p, branch, 0.6f);
                }

                p = next;
            }

            var go = mb.ToObject("Lightning bolt " + (b + 1), parent, palette.Lightning, isStatic: false);
            go.SetActive(false);
            bolts.Bolts.Add(go);
        }
    }

    private static void AddBoltSegment(MeshBuilder mb, Vector3 a, Vector3 b, float width)
    {
        var d = b - a;
        var len = d.Length();
        var dir = d / len;
        // A thin upright slab along the segment, seen edge-on from nowhere (two crossed slabs).
        var side = Vector3.Normalize(Vector3.Cross(dir, Vector3.UnitZ)) * (width * 0.5f);
        mb.AddQuadCorners(a - side, a + side, b + side, b - side, Vector3.UnitZ, Color.White);
        mb.AddQuadCorners(a - side, b - side, b + side, a + side, -Vector3.UnitZ, Color.White);
        var side2 = Vector3.Normalize(Vector3.Cross(dir, Vector3.UnitX)) * (width * 0.5f);
        mb.AddQuadCorners(a - side2, a + side2, b + side2, b - side2, Vector3.UnitX, Color.White);
        mb.AddQuadCorners(a - side2, b - side2, b + side2, a + side2, -Vector3.UnitX, Color.White);
    }
}
