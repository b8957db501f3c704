/*
 * Assembles the snow valley in a single pass and packs the result into a SnowWorld. The road
 * network and the bus stops come first, because scenery, traffic, minimap and level routes are all
 * placed from them. The vans follow, since the strollers, the levels and the light switching need
 * them, and the cars near a start are removed only once the levels exist. TrafficNetwork turns
 * road nodes into closed lanes, Strollers fills the verges, and Dress is called back by the level
 * builder for each level. SnowGameplayScene then wires the returned world to the level controller.
 */
using System.Numerics;
using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Platform.Minimap;
using VanRoute.Scenes.Art;
using VanRoute.Scenes.City;
using VanRoute.Scenes.Traffic;
using static VanRoute.Scenes.Snow.SnowRoadNetwork;

namespace VanRoute.Scenes.Snow;

/// <summary>
/// Builds the mountain valley of the snow levels into the scene being built and returns every object the snow
/// level controller is wired to, in the same shape as the town's (<see cref="LevelWorld"/>): the snow environment
/// (cold daylight, the winter and night skies, the snowfall, the snowy road surface), the scenery, the five vans,
/// cameras and controls, the village traffic with its lights, the minimap, and the five levels with their routes,
/// stops, checkpoints, passengers and cut-scene cameras, all built inactive for the level logic to switch on.
/// </summary>
public static class SnowMapBuilder
{
    /// <summary>Cars on the village loops and the extra ones of big devices.</summary>
    public const int TrafficCars = 12;

    /// <summary>
    /// Used as it stands, while TrafficCars first goes through the player's traffic preference.
    /// </summary>
    public const int CoverCars = 5;

    /// <summary>
    /// The scenery and the main traffic use the seed itself, the people and the cover cars seed + 1
    /// (4322 by default). Without traffic both traffic sets stay null, but their root objects are
    /// still made, so the returned world has something to switch on and off.
    /// </summary>
    public static SnowWorld Build(int seed = 4321, bool traffic = true)
    {
        var net = SnowRoadNetwork.Build();
        var palette = new SnowPalette();
        var layer = CityMapBuilder.BuildingLayer;
        // A layer number is a bit position in a mask: layer 8, for example, would give 256.
        var mask = 1 << layer;
        TrafficLayers.Register();
        // The signal poles stand on the default layer: the vans' kit must see them to glance off them.
        var vanMask = mask | TrafficLayers.TrafficCarMask | (1 << 0);
        var people = new PeopleBuilder(seed + 1);
        var root = new GameObject("Snow_Map");

        var routes = SnowLevels.Routes;
        // Both arrays are indexed by level, like the routes. The loop runs to LevelCount, so
        // SnowLevels.Routes needs at least that many entries or the lookup throws.
        var midStops = new BusStop[CityMapBuilder.LevelCount];
        var endStops = new BusStop[CityMapBuilder.LevelCount];
        for (var i = 0; i < CityMapBuilder.LevelCount; i++)
        {
            midStops[i] = SnowLevels.Stop(net, routes[i].Mid, routes[i].MidStopName);
            endStops[i] = SnowLevels.Stop(net, routes[i].End, routes[i].EndStopName);
        }

        // ---- the snow environment ------------------------------------------------------------------------------
        var env = new GameObject("Main_Environment", root.Transform);
        var sun = new GameObject("Env_Light", env.Transform);
        sun.Transform.Rotation = Quat.Euler(32f, -120f, 0f);
        var envLight = sun.AddComponent<Light>();
        envLight.Type = LightType.Directional;
        envLight.Color = new Color(0.86f, 0.92f, 1f);
        envLight.Intensity = 0.8f;
        var winter = new SkyMaterial("World_Material_Snow", new Color(0.5f, 0.58f, 0.7f), new Color(0.86f, 0.89f, 0.94f)) { Cloudiness = 0.85f, Ground = new Color(0.8f, 0.83f, 0.88f), Disc = new Color(0.95f, 0.95f, 0.9f) };
        var night = new SkyMaterial("World_Material_Night", new Color(0.01f, 0.02f, 0.07f), new Color(0.1f, 0.13f, 0.24f)) { Disc = new Color(0.9f, 0.92f, 1f), Stars = true, Cloudiness = 0.3f, Ground = new Color(0.05f, 0.06f, 0.09f) };
        // Winter is the starting sky. The night sky is only made here and handed on to SnowLook
        // and the returned world.
        RenderSettings.Skybox = winter;
        // These holders start empty: the scenery receives Snow_Road_T and Village_Lights, while
        // Snow_Set goes to SnowLook and the level controller's world.
        var snowSet = new GameObject("Snow_Set", env.Transform);
        var snowRoad = new GameObject("Snow_Road_T", env.Transform);
        var lights = new GameObject("Village_Lights", env.Transform);

        // ---- the valley ----------------------------------------------------------------------------------------
        var stops = new List<BusStop>(midStops);
        // The scenery takes one flat list, middle stops first and end stops after them, so it has
        // to be complete before Build is called.
        stops.AddRange(endStops);
        var scenery = new SnowScenery(net, palette, new GameObject("Scenery", root.Transform).Transform, snowRoad.Transform, seed, layer) { LightsRoot = lights.Transform };
        scenery.Build(stops);

        // ---- vans, cameras, controls, sound --------------------------------------------------------------------
        // The camera keeps in front of chalets, pines, rock and traffic, and never of the van's own markers.
        var common = MapCommon.Build(root.Transform, palette.Base, people, mask | (1 << CityMapBuilder.ViewLayer) | TrafficLayers.TrafficCarMask, vanMask, SoundBank.Ambience);
        // Every van gets the winter figures, as the one to be driven is only chosen later through
        // UseVan.
        foreach (var v in common.Vans)
        {
            SnowTyres(v.Controller);
        }

        // ---- traffic -------------------------------------------------------------------------------------------
        var allTraffic = new GameObject("All_Traffic", root.Transform);
        var trafficRoot = new GameObject("Traffic", allTraffic.Transform);
        var coverRoot = new GameObject("Traffic_Cover", allTraffic.Transform);
        TrafficSet? trafficSet = null;
        TrafficSet? coverSet = null;
        if (traffic)
        {
            var network = TrafficNetwork(net);
            // The signal lights hang under All_Traffic beside the cars' root, so hiding the
            // Traffic root alone does not take them along.
            trafficSet = TrafficBuilder.Build(network, new TrafficOptions { Parent = trafficRoot.Transform, RootName = "Cars", LightsParent = allTraffic.Transform, CarCount = Platform.Settings.PlayerPreferences.Current.TrafficCars(TrafficCars), Seed = seed });
            // The cover cars drive the same lane objects, but the junctions are not copied, so the
            // second build is not given the crossings again. The other seed and the slot offset of
            // 0.5 set its cars apart from the first set.
            var lanesOnly = new TrafficNetwork();
            lanesOnly.Lanes.AddRange(network.Lanes);
            coverSet = TrafficBuilder.Build(lanesOnly, new TrafficOptions { Parent = coverRoot.Transform, RootName = "Cars", CarCount = CoverCars, Seed = seed + 1, SlotOffset = 0.5f });
        }

        // Traffic_Cover is switched off itself as well as through its parent. Turning All_Traffic
        // on therefore brings out the main cars alone, and the cover cars need a second switch.
        coverRoot.SetActive(false);
        allTraffic.SetActive(false);

        // The further walkers of big devices: skiers and families strolling round the village.
        var morePeople = new GameObject("People", root.Transform);
        // The walkers are told which vans to mind, so this has to come after the vans are built.
        Strollers(morePeople.Transform, people, net, common.Vans);
        morePeople.SetActive(false);

        // ---- minimap -------------------------------------------------------------------------------------------
        var mapObj = new GameObject("Minimap", root.Transform);
        var route = mapObj.AddComponent<MinimapRoute>();
        route.Graph = net.Graph;
        var view = mapObj.AddComponent<MinimapView>();
        view.Route = route;
        // Snowfields round grey ploughed roads, and grey-blue snow haze beyond the map's edge (colours packed A B G R).
        view.Ground = 0xFFF2ECE6u;
        // In this packing 0xFF7E746C reads as alpha FF, blue 7E, green 74, red 6C; written in the
        // usual red-first order, red and blue would swap.
        view.Roads = 0xFF7E746Cu;
        view.Outside = 0xFFCFC4B8u;
        // The map wants the full road width, and RoadHalfWidth only reaches from the centre line
        // to the edge.
        view.Setup(net.Graph, RoadHalfWidth * 2f);
        common.ControlObject.SetActive(false);

        // ---- levels --------------------------------------------------------------------------------------------
        var allLevel = new GameObject("Van_All_Level", root.Transform);
        var cutRoot = new GameObject("Cut_Scenes", root.Transform);
        var checkRoot = new GameObject("Checkpoints", root.Transform);
        var poseRoot = new GameObject("Positions", root.Transform);
        var peopleRoot = new GameObject("Van_People", root.Transform);
        // The network lists junctions as node indexes, while the level builder works with points,
        // so they are looked up here.
        var junctions = new List<Vector3>();
        foreach (var j in net.Junctions)
        {
            junctions.Add(net.Nodes[j]);
        }

        // The callback lets the shared town level builder put up snow decorations; the two
        // arguments it does not need are discarded.
        var levelBuilder = new CityLevelBuilder(junctions, palette.Base, people, common.Vans, seed) { Dressing = (i, parent, _, _, m, e) => Dress(palette.Base, i, parent, m, e) };
        var levels = new LevelObjects[CityMapBuilder.LevelCount];
        for (var i = 0; i < levels.Length; i++)
        {
            var r = routes[i];
            // LaneOffset puts the start in the right-hand lane. Level 0, for example, starts 15
            // percent of the way from Square to Market, facing Market.
            var (start, startFwd) = net.PointOn(r.Start.A, r.Start.B, r.Start.T, LaneOffset);
            // The leg runs from the start point to the van's parking place. For level 0 the nodes
            // become Square, Market, PassFoot: Market already ends the leg's list, so LegLine does
            // not add it twice.
            var leg1 = SnowLevels.LegLine(net, r.Start, r.Leg1, r.Mid, start, midStops[i].Park);
            // This leg begins at the exact point where the first one ended, so the two lines join
            // without a gap. In "Over the Pass" its node list is empty, and LegLine drives
            // straight along PassFoot to Summit.
            var leg2 = SnowLevels.LegLine(net, r.Mid, r.Leg2, r.End, midStops[i].Park, endStops[i].Park);
            levels[i] = levelBuilder.BuildLevel(i, r.Name, start, startFwd, leg1, leg2, midStops[i], endStops[i], allLevel.Transform, cutRoot.Transform, checkRoot.Transform, poseRoot.Transform, peopleRoot.Transform);
        }

        allLevel.SetActive(false);
        common.Music.Clip = SoundBank.Radio[0];

        // No car waits where a level starts.
        foreach (var set in new[] { trafficSet, coverSet })
        {
            // Both sets are null when the valley is built without traffic.
            if (set is null)
            {
                continue;
            }

            foreach (var car in set.Cars)
            {
                // Each car is checked against the starts of all levels, because the level to be
                // played is not known here. A car 29 units from any start is off in every level,
                // one at exactly 30 stays, and the first match ends the search.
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

        // ---- the look of the light -----------------------------------------------------------------------------
        var look = env.AddComponent<SnowLook>();
        look.SnowSet = snowSet;
        look.NightSky = night;
        // The scenery adds its street lights while it builds, so this copy must come after
        // scenery.Build.
        look.StreetLights.AddRange(scenery.StreetLights);
        look.GlowAtNight.Add(palette.LampHeads);
        look.Windows = palette.Windows;
        foreach (var v in common.Vans)
        {
            look.Vans.Add(v.Controller);
        }

        // The arrays made from levels keep their order, so entry i of each belongs to level i;
        // those made from common.Vans go by van number in the same way. Reordering one source
        // without the other data that uses its index would mix up levels or vans.
        var world = new SnowWorld
        {
            Root = root,
            Roads = net,
            Look = look,
            BuildingLayer = layer,
            Player = Array.ConvertAll(common.Vans, v => v.Root),
            Vans = common.Vans,
            Levels = Array.ConvertAll(levels, l => l.Scenery),
            Instruction_Texts = Array.ConvertAll(routes, r => r.Instruction),
            All_Traffic = allTraffic,
            Traffic = trafficRoot,
            Traffic_Cover = coverRoot,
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
            RC_Camera = common.CameraObject,
            Camera = common.Camera,
            RC_Camera_Cover = common.Cover,
            ChaseCamera = common.Chase,
            RC_Control = common.ControlObject,
            Controls = common.Controls,
            Van_Sound = common.SoundRoot,
            Rout = route,
            Minimap = view,
            Env = env,
            Env_Light = envLight,
            World_Material_Night = night,
            World_Material_Snow = winter,
            Snow_Set = snowSet,
            Snow_Road_T = snowRoad,
            More_People = morePeople,
            Wipper = Array.ConvertAll(common.Vans, v => v.Wiper),
            Door = Array.ConvertAll(common.Vans, v => v.Door),
            Idle_People = Array.ConvertAll(levels, l => l.IdlePeople),
            Van_Sit = CityMapBuilder.SeatedSets(common.Vans),
            Middle_Car = CityMapBuilder.PerVan(levels, l => l.Boarding),
            End_Car = CityMapBuilder.PerVan(levels, l => l.Alighting),
            Music_System = common.Music,
            Radio_Tracks = [.. SoundBank.Radio],
            Power_Sound = common.Power,
            Checkpoint_Sound = common.Chime,
        };
        // Van 0 is put into use so that the world is complete when it is returned;
        // SnowGameplayScene then calls UseVan again with the player's choice.
        world.UseVan(0);
        return world;
    }

    /// <summary>Winter tyres on packed snow: less grip in the bends, longer braking, and the tail steps out a little.</summary>
    public static void SnowTyres(Platform.Vehicle.VanController van)
    {
        // Fixed values are written rather than factors, so calling this twice on a van changes
        // nothing more. Settings not named here keep what the shared build gave them.
        van.MaxLateralGrip = 5.2f;
        van.BrakeDeceleration = 9.5f;
        van.Traction = 3.2f;
        van.MaxSpeedKmh = 75f;
    }

    /// <summary>
    /// The village's traffic: two loops round its blocks on the kerb lanes (right turns only), and traffic lights
    /// at the two crossings of the main street. No loop drives through the lane where a level starts, so no car
    /// queues up behind the van while its intro plays.
    /// </summary>
    public static TrafficNetwork TrafficNetwork(SnowRoadNetwork net)
    {
        var tn = new TrafficNetwork();
        // Nodes stand in driving order and the last one leads back to the first. Reversing a list
        // would turn the right turns into left turns and move the lane to the other side of the
        // road.
        int[][] loops =
        [
            [Church, PassFoot, Market, Square],
            [WestGate, Square, LakeWest, Boathouse],
        ];
        foreach (var chain in loops)
        {
            var corners = new List<Vector3>();
            for (var i = 0; i < chain.Length; i++)
            {
                var p = net.Nodes[chain[i]];
                // Adding the length before the remainder keeps the index from going negative: in a
                // loop of four, node 0 looks back to (0 - 1 + 4) % 4 = 3. Neighbouring nodes must
                // lie apart, or there is no direction to normalise.
                var dIn = Vector3.Normalize(p - net.Nodes[chain[(i - 1 + chain.Length) % chain.Length]]);
                var dOut = Vector3.Normalize(net.Nodes[chain[(i + 1) % chain.Length]] - p);
                // A dot product above 0.99 means the road bends by less than about 8 degrees, so
                // there is no corner to round.
                if (Vector3.Dot(dIn, dOut) > 0.99f)
                {
                    continue;   // straight on through the crossing
                }

                // Shifting to the right of both roads puts the corner where their two lanes cross
                // in a right-angled bend. Driving north and turning east, the point moves
                // LaneOffset east for the first road and LaneOffset south for the second.
                corners.Add(p + ((CityRoadNetwork.RightOf(dIn) + CityRoadNetwork.RightOf(dOut)) * LaneOffset));
            }

            tn.Lanes.Add(new TrafficLane("Loop " + net.NodeNames[chain[0]], TrafficPaths.RoundedLoop(corners, 5f)) { Models = CityTraffic.TownCars });
        }

        // The full road width plus 1.2 on either side.
        var width = 2f * (RoadHalfWidth + 1.2f);
        tn.Junctions.Add(TrafficJunction.FourWay("Village Square", net.Nodes[Square], width));
        tn.Junctions.Add(TrafficJunction.FourWay("Market Corner", net.Nodes[Market], width));
        tn.PhaseGroups[0] = new TrafficPhaseGroup(0f, 10f, 1.5f, 1.5f);
        // 13 is the sum of the first group's 10, 1.5 and 1.5, so changing one of those means
        // changing this number too.
        tn.PhaseGroups[1] = new TrafficPhaseGroup(13f, 10f, 1.5f, 1.5f);
        return tn;
    }

    /// <summary>Walkers on the village streets' verges, up and down.</summary>
    private static void Strollers(Transform parent, PeopleBuilder people, SnowRoadNetwork net, CityVan[] vans)
    {
        // The fixed seed gives the same walkers whatever seed Build receives. Sides and speeds are
        // drawn from one sequence, so adding a street in the middle changes those after it.
        var rng = new Random(99);
        (int A, int B)[] streets = [(Square, Market), (Church, PassFoot), (Square, Church), (LakeWest, LakeEast)];
        // Counts on across the streets, so no two strollers share a name.
        var k = 0;
        foreach (var (a, b) in streets)
        {
            var pa = net.Nodes[a];
            var pb = net.Nodes[b];
            var dir = Vector3.Normalize(pb - pa);
            // One draw for each street: all its walkers keep to the same side.
            var side = CityRoadNetwork.RightOf(dir) * (rng.Next(2) == 0 ? 1f : -1f);
            // Walkers stand 40 apart and keep 30 clear of both ends. A street 150 long gets three,
            // at 30, 70 and 110; one of 60 or less gets none.
            for (var d = 30f; d < Vector3.Distance(pa, pb) - 30f; d += 40f)
            {
                var at = pa + (dir * d) + (side * (RoadHalfWidth + 2.2f));
                // The heading in degrees is 0 along +Z and 90 along +X, which is why X comes first
                // in Atan2.
                var person = people.Build("Stroller " + (++k), parent, at, MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI);
                var walk = person.Root.AddComponent<PedestrianWalk>();
                walk.Animator = person.Animator;
                CityLevelBuilder.MindTheVans(walk, vans);
                // Between 0.9 and just under 1.3, so that the walkers do not move in step.
                walk.Speed = 0.9f + ((float)rng.NextDouble() * 0.4f);
                // The two waypoints make a beat of 14 along the street with the starting place in
                // its middle.
                walk.Waypoints.Add(at - (dir * 7f));
                walk.Waypoints.Add(at + (dir * 7f));
            }
        }
    }

    /// <summary>Each snow level dresses its stops: a snowman by the shelter and a row of little fir trees with lights.</summary>
    private static void Dress(Palette palette, int index, Transform parent, BusStop mid, BusStop end)
    {
        // Both stops are drawn into one mesh, so a level's dressing becomes a single object.
        var mb = new MeshBuilder("Level dressing");
        Color[] scarves = [Color.FromHex("#D93B3B"), Color.FromHex("#2E86DE"), Color.FromHex("#F5B041"), Color.FromHex("#27AE60"), Color.FromHex("#8E44AD")];
        // The remainder wraps round, so a sixth level would take the first colour again.
        var scarf = scarves[index % scarves.Length];
        foreach (var stop in new[] { mid, end })
        {
            // The snowman stands 4.5 behind the shelter and 1.2 further from the road.
            var at = stop.Shelter + (stop.Forward * -4.5f) + (stop.Right * 1.2f);
            var snow = new Color(0.96f, 0.97f, 1f);
            mb.AddSphere(at + new Vector3(0f, 0.6f, 0f), new Vector3(0.7f), snow, 4, 8);
            mb.AddSphere(at + new Vector3(0f, 1.5f, 0f), new Vector3(0.5f), snow, 4, 8);
            mb.AddSphere(at + new Vector3(0f, 2.15f, 0f), new Vector3(0.34f), snow, 4, 8);
            // The scarf sits at 1.85, between the middle ball's centre at 1.5 and the head's at
            // 2.15.
            mb.AddBox(at + new Vector3(0f, 1.85f, 0f), new Vector3(0.75f, 0.14f, 0.75f), scarf);
            // Right points away from the road here, so subtracting it puts the nose on the side
            // facing the road.
            mb.AddCone(at + new Vector3(0f, 2.15f, 0f) - (stop.Right * 0.3f), 0.06f, 0.3f, 5, Color.FromHex("#E67E22"));
            mb.AddPrism(at + new Vector3(0f, 2.45f, 0f), 0.3f, 0.4f, 8, Palette.Iron);
            for (var k = 0; k < 3; k++)
            {
                // The trees stand on the other side of the shelter from the snowman, at 5.5, 7.1
                // and 8.7 ahead of it.
                var tree = stop.Shelter + (stop.Forward * (5.5f + (k * 1.6f))) + (stop.Right * 1.2f);
                mb.AddCone(tree, 0.7f, 2f, 6, Color.FromHex("#1F4A33"));
                mb.AddSphere(tree + new Vector3(0f, 1.1f, 0f), new Vector3(0.12f), scarf, 2, 4);
                mb.AddSphere(tree + new Vector3(0f, 2.05f, 0f), new Vector3(0.14f), Color.FromHex("#FFE070"), 2, 4);
            }
        }

        mb.ToObject("Dressing", parent, palette.Painted, isStatic: false);
    }
}
