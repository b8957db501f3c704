/*
 * Builds the static mountain scene from the road network, the stops and a seeded random generator.
 * The constructor opens one batch per material; Build then stores the stops and runs its steps in
 * a fixed order, which add geometry to the batches, box colliders under a shared parent and
 * circles to a keep-out list, and finally flushes the batches. Banks, chalets and lamps leave gaps
 * at the stored stops, while the pine woods come last because they dodge the keep-outs left by
 * earlier steps. The steps share one generator, so reordering them or adding a draw shifts the
 * later layout.
 */
using System.Numerics;
using VanRoute.Engine;
using VanRoute.Scenes.Art;
using VanRoute.Scenes.City;
using static VanRoute.Scenes.Snow.SnowRoadNetwork;

namespace VanRoute.Scenes.Snow;

/// <summary>
/// The mountains round the snow roads, merged per material into a few static meshes: the snowfields and the
/// valley below the drop, the packed-snow roads with their banks (solid, so a van stays on the road), the village
/// of chalets with its church, square tree and lamps, the frozen lake with its pier and boathouse, the station and
/// the sawmill, the pass with its crash barriers, the ridge and its tunnel, the summit hut, the pine woods and the
/// peaks all round. The tyre tracks and snow edges of the roads go to their own object (the snow road surface).
/// </summary>
public sealed class SnowScenery
{
    /// <summary>Half-width of the snow bank ridges along the roads, and how far their centre is from the road's edge.</summary>
    private const float BankHalf = 0.9f;
    /// <summary>
    /// With 0.9 m of ridge either side of this centre, a bank covers the strip from 0.1 m to 1.9 m
    /// past the road's edge and leaves the roadway clear.
    /// </summary>
    private const float BankOut = 1.0f;

    private static readonly Color SnowWhite = new(0.93f, 0.95f, 0.98f);
    private static readonly Color SnowShade = new(0.84f, 0.88f, 0.95f);
    private static readonly Color Rock = Color.FromHex("#5E6068");
    private static readonly Color RockDark = Color.FromHex("#46474E");
    private static readonly Color PineDark = Color.FromHex("#1F4A33");
    private static readonly Color PineMid = Color.FromHex("#2A5C3F");
    private static readonly Color Timber = Color.FromHex("#7A5234");
    private static readonly Color TimberDark = Color.FromHex("#4E3422");
    private static readonly Color Plaster = Color.FromHex("#EDE6D8");
    private static readonly Color RoofSnow = Color.FromHex("#F4F7FB");

    private readonly SnowRoadNetwork _net;
    private readonly Transform _root;
    /// <summary>
    /// Shared by ground, lake, village, peaks and pines. The same seed and the same sequence of
    /// draws repeat the scenery; one extra draw moves what is placed after it.
    /// </summary>
    private readonly Random _rng;
    private readonly int _layer;
    private readonly SceneryBatch _ground;
    private readonly SceneryBatch _roads;
    private readonly SceneryBatch _painted;
    private readonly SceneryBatch _windows;
    private readonly SceneryBatch _lampHeads;
    private readonly SceneryBatch _ice;
    private readonly SceneryBatch _tunnelLamps;
    /// <summary>
    /// Parented to the snowRoad transform instead of the root, which keeps the tracks and snow
    /// edges on an object of their own.
    /// </summary>
    private readonly SceneryBatch _tracks;
    /// <summary>
    /// Parent of the invisible box colliders. They are separate from the merged meshes, so moving a
    /// drawn shape means moving its collider by hand as well.
    /// </summary>
    private readonly Transform _solids;
    private readonly StreetProps _props;
    private readonly Material _paintedMaterial;
    private readonly Material _lampHeadMaterial;
    /// <summary>
    /// Ground circles that building steps claim through Keep and that Blocked tests. A step sees
    /// only what was added before it, so the order in Build matters.
    /// </summary>
    private readonly List<(Vector3 At, float Radius)> _keepOut = new();
    /// <summary>
    /// Park point and right-hand direction of the stops, filled at the start of Build for NearStop
    /// to read.
    /// </summary>
    private readonly List<(Vector3 At, Vector3 Right)> _stops = new();

    /// <summary>
    /// Only opens batches and parents; no geometry is made yet. LightsRoot can therefore still be
    /// set between construction and Build.
    /// </summary>
    public SnowScenery(SnowRoadNetwork net, SnowPalette palette, Transform root, Transform snowRoad, int seed, int solidLayer)
    {
        _net = net;
        _root = root;
        _rng = new Random(seed);
        _layer = solidLayer;
        _ground = new SceneryBatch("Snowfields", root, palette.Snow);
        _roads = new SceneryBatch("Roads", root, palette.Road);
        _painted = new SceneryBatch("Mountains", root, palette.Painted);
        _windows = new SceneryBatch("Windows", root, palette.Windows);
        _lampHeads = new SceneryBatch("Lamp heads", root, palette.LampHeads);
        _ice = new SceneryBatch("Lake ice", root, palette.Ice);
        _tunnelLamps = new SceneryBatch("Tunnel lamps", root, palette.TunnelLamps);
        _tracks = new SceneryBatch("Tyre tracks", snowRoad, palette.Tracks);
        _solids = new GameObject("Solid scenery", root).Transform;
        _props = new StreetProps(new GameObject("Street furniture", root).Transform, _solids, solidLayer);
        _paintedMaterial = palette.Painted;
        _lampHeadMaterial = palette.LampHeads;
    }

    /// <summary>
    /// Village lamp lights only, created switched off for the caller to turn on. The tunnel's
    /// lights are not in this list.
    /// </summary>
    public List<Light> StreetLights { get; } = new();

    /// <summary>
    /// The trigger boxes along the drop, in order from south to north.
    /// </summary>
    public List<GameObject> RestartVolumes { get; } = new();

    /// <summary>Parent of the street lamps' lights.</summary>
    public Transform? LightsRoot { get; set; }

    /// <summary>
    /// LightsRoot has to be set before this call, because the tunnel and the lamps read it while
    /// they are built and fall back to the scenery root when it is null.
    /// </summary>
    public void Build(IReadOnlyList<BusStop> stops)
    {
        foreach (var s in stops)
        {
            // Stored before any building starts: the banks, chalets and lamps ask NearStop, and
            // with an empty list they would be placed across the stops.
            _stops.Add((s.Park, s.Right));
        }

        BuildGround();
        BuildRoads();
        BuildPass();
        BuildTunnel();
        BuildLake();
        BuildVillage();
        BuildOutposts();
        foreach (var s in stops)
        {
            Shelter(s);
        }

        // Peaks go before pines so that their keep-out circles are known when the woods are
        // scattered; otherwise trees would grow inside the cones.
        BuildPeaks();
        BuildPines();
        // The steps only collect geometry, and several of them add to the same batch, so flushing
        // waits until the last one has finished. A new batch must be added to this list too.
        foreach (var b in new[] { _ground, _roads, _painted, _windows, _lampHeads, _ice, _tunnelLamps, _tracks })
        {
            b.Flush();
        }
    }

    // ---- ground and the drop ------------------------------------------------------------------------------------

    private void BuildGround()
    {
        var g = _ground.Mesh;
        const float minX = -420f, maxX = 520f, minZ = -420f, maxZ = 820f;
        // Three rectangles leave a hole in the ground for the drop: x from 272 to 520 and z from
        // 150 to 300. The first takes all the land west of the edge, the other two the land south
        // and north of the hole.
        g.AddFlat(minX, minZ, DropEdgeX, maxZ, 0f, SnowWhite);
        g.AddFlat(DropEdgeX, minZ, maxX, DropSouthZ, 0f, SnowWhite);
        g.AddFlat(DropEdgeX, DropNorthZ, maxX, maxZ, 0f, SnowWhite);

        // The valley far below the pass, and the rock faces down to it.
        var floor = -DropDepth;
        // Fills the same hole 55 m lower. The three quads after it close the west, south and north
        // sides; their normals face into the valley.
        g.AddFlat(DropEdgeX, DropSouthZ, maxX, DropNorthZ, floor, SnowShade);
        var p = _painted.Mesh;
        p.AddQuadCorners(new Vector3(DropEdgeX, 0f, DropSouthZ), new Vector3(DropEdgeX, 0f, DropNorthZ), new Vector3(DropEdgeX, floor, DropNorthZ), new Vector3(DropEdgeX, floor, DropSouthZ), Vector3.UnitX, Rock);
        p.AddQuadCorners(new Vector3(DropEdgeX, 0f, DropSouthZ), new Vector3(maxX, 0f, DropSouthZ), new Vector3(maxX, floor, DropSouthZ), new Vector3(DropEdgeX, floor, DropSouthZ), Vector3.UnitZ, RockDark);
        p.AddQuadCorners(new Vector3(DropEdgeX, 0f, DropNorthZ), new Vector3(maxX, 0f, DropNorthZ), new Vector3(maxX, floor, DropNorthZ), new Vector3(DropEdgeX, floor, DropNorthZ), -Vector3.UnitZ, RockDark);
        // Crags along the face and a frozen stream down in the valley.
        for (var z = DropSouthZ + 6f; z < DropNorthZ; z += 11f)
        {
            var h = 8f + ((float)_rng.NextDouble() * 14f);
            // The centre is lowered by half the height plus 6, so each crag's top is 6 m below the
            // edge whatever its height. One 8 m high spans -6 to -14, one 22 m high spans -6 to
            // -28.
            p.AddBox(new Vector3(DropEdgeX + 1.5f, -h * 0.5f - 6f, z), new Vector3(3f, h, 6f + ((float)_rng.NextDouble() * 5f)), Rock * (0.85f + ((float)_rng.NextDouble() * 0.2f)));
        }

        // Lifted 0.05 m off the valley floor so the two flat surfaces do not flicker through each
        // other.
        _ice.Mesh.AddStrip(new Vector3(DropEdgeX + 60f, 0f, DropSouthZ), new Vector3(DropEdgeX + 110f, 0f, DropNorthZ), 7f, floor + 0.05f, Color.White);
        for (var k = 0; k < 26; k++)
        {
            // These trees stand on the valley floor. BuildPines plants at height 0 and leaves the
            // drop out, so the valley gets its trees here.
            Pine(new Vector3(DropEdgeX + 20f + ((float)_rng.NextDouble() * 200f), floor, DropSouthZ + 8f + ((float)_rng.NextDouble() * (DropNorthZ - DropSouthZ - 16f))), 1.2f);
        }

        // A van that gets past the barrier goes over the edge.
        for (var z = DropSouthZ; z < DropNorthZ; z += 30f)
        {
            // Five boxes, starting at z 150, 180, 210, 240 and 270, each 30 m long and centred 15
            // m on, so they meet end to end over the whole drop. They reach 12 m out from the edge
            // and from 1 m below road level to 3 m above it.
            Restart("Restart drop", new Vector3(DropEdgeX + 6f, 1f, z + 15f), new Vector3(12f, 4f, 30f));
        }

        Keep(new Vector3(DropEdgeX + 120f, 0f, (DropSouthZ + DropNorthZ) * 0.5f), 0f);
    }

    /// <summary>
    /// Makes a tagged trigger box: it reports contact without stopping anything. Nothing here acts
    /// on it; the tag and the list let other code find it.
    /// </summary>
    private void Restart(string name, Vector3 center, Vector3 size)
    {
        var go = new GameObject(name, _root) { Tag = "Restart" };
        go.Transform.Position = center;
        var c = go.AddComponent<BoxCollider>();
        c.IsTrigger = true;
        c.Size = size;
        RestartVolumes.Add(go);
    }

    /// <summary>
    /// Adds an undrawn box collider on the solid layer. Only a position is set, never a rotation,
    /// so size must be given along the world axes, also for things drawn at an angle.
    /// </summary>
    private void Solid(string name, Vector3 center, Vector3 size)
    {
        var go = new GameObject(name, _solids) { Layer = _layer };
        go.Transform.Position = center;
        go.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>
    /// Claims a circle of ground for Blocked to test. A radius of 0 claims nothing, since Blocked
    /// passes such entries over.
    /// </summary>
    private void Keep(Vector3 at, float radius) => _keepOut.Add((at, radius));

    // ---- roads, banks, tracks -----------------------------------------------------------------------------------

    private void BuildRoads()
    {
        var a = _roads.Mesh;
        var h = RoadHalfWidth;
        foreach (var j in _net.Junctions)
        {
            var c = _net.Nodes[j];
            // One square covers the crossing where several road strips overlap. At 0.021 it lies
            // just above the strips at 0.02, so the overlaps are hidden.
            a.AddFlat(c.X - h, c.Z - h, c.X + h, c.Z + h, 0.021f, Color.White);
        }

        foreach (var road in _net.Roads)
        {
            var pts = road.Points;
            for (var k = 0; k + 1 < pts.Length; k++)
            {
                // Each end uses the tangent at its own point, and the next quad starts with that
                // same tangent, so neighbouring quads share an edge and bends show no gaps or
                // overlaps.
                var r0 = CityRoadNetwork.RightOf(Tangent(pts, k)) * h;
                var r1 = CityRoadNetwork.RightOf(Tangent(pts, k + 1)) * h;
                var y = new Vector3(0f, 0.02f, 0f);
                a.AddQuadCorners(pts[k] - r0 + y, pts[k] + r0 + y, pts[k + 1] + r1 + y, pts[k + 1] - r1 + y, Vector3.UnitY, Color.White);
            }

            Tracks(pts);
            if (!road.Tunnel)
            {
                Banks(pts);
            }
            else
            {
                // The tunnel's stretch has walls instead of banks; the banks run up to the portals.
                var south = new List<Vector3>();
                var north = new List<Vector3>();
                var inside = new List<Vector3>();
                foreach (var p in pts)
                {
                    (p.Z < TunnelSouthZ - 1f ? south : p.Z > TunnelNorthZ + 1f ? north : inside).Add(p);
                }

                // The points keep their order along the road, so each list is still a continuous
                // line. Those with z from 439 to 531 go to neither call, and a list of fewer than
                // two points makes no bank.
                Banks(south.ToArray());
                Banks(north.ToArray());
            }
        }

        // Road ends are closed by a bank across.
        foreach (var e in _net.RoadEnds)
        {
            var p = _net.Nodes[e];
            // A road end has exactly one road, so the first match is the only one. The line is
            // then turned, if needed, to start at the end node.
            var road = _net.Roads.First(r => r.A == e || r.B == e);
            var line = road.A == e ? road.Points : road.Points.Reverse().ToArray();
            // The tangent at the line's start points along the road away from its end, so the
            // negative points out beyond it. The closing bank is centred 2 m out that way and
            // reaches 1 m past both road edges.
            var back = -Tangent(line, 0);
            var centre = p + (back * (BankOut + 1f));
            BankPiece(centre - (CityRoadNetwork.RightOf(back) * (h + 1f)), centre + (CityRoadNetwork.RightOf(back) * (h + 1f)), solid: true);
        }
    }

    /// <summary>Two pairs of tyre tracks in the packed snow, and the loose snow along both edges.</summary>
    private void Tracks(Vector3[] pts)
    {
        // The ribbons overlap at the junctions, so they are stacked by height over the road at
        // 0.02: the middle strip at 0.029, the edges at 0.03 and the tyre tracks on top at 0.032.
        var t = _tracks.Mesh;
        var track = new Color(0.42f, 0.43f, 0.48f);
        var edge = new Color(0.97f, 0.98f, 1f);
        for (var k = 0; k + 1 < pts.Length; k++)
        {
            var r0 = CityRoadNetwork.RightOf(Tangent(pts, k));
            var r1 = CityRoadNetwork.RightOf(Tangent(pts, k + 1));
            foreach (var off in new[] { -3.1f, -1.4f, 1.4f, 3.1f })
            {
                Ribbon(t, pts[k] + (r0 * off), pts[k + 1] + (r1 * off), r0, r1, 0.28f, 0.032f, track);
            }

            // A 0.9 m ribbon centred 0.45 m inside the road's edge, so its outer side falls
            // exactly on the edge.
            Ribbon(t, pts[k] + (r0 * (RoadHalfWidth - 0.45f)), pts[k + 1] + (r1 * (RoadHalfWidth - 0.45f)), r0, r1, 0.9f, 0.03f, edge);
            Ribbon(t, pts[k] - (r0 * (RoadHalfWidth - 0.45f)), pts[k + 1] - (r1 * (RoadHalfWidth - 0.45f)), r0, r1, 0.9f, 0.03f, edge);
            Ribbon(t, pts[k], pts[k + 1], r0, r1, 0.5f, 0.029f, edge * 0.96f);
        }
    }

    private static void Ribbon(MeshBuilder mb, Vector3 a, Vector3 b, Vector3 ra, Vector3 rb, float width, float y, Color c)
    {
        // Expects ra and rb to be unit vectors pointing right at the two ends; half the width is
        // laid off along each, so consecutive ribbons join when they share a tangent. The height y
        // is added to that of a and b.
        var up = new Vector3(0f, y, 0f);
        var wa = ra * (width * 0.5f);
        var wb = rb * (width * 0.5f);
        mb.AddQuadCorners(a - wa + up, a + wa + up, b + wb + up, b - wb + up, Vector3.UnitY, c);
    }

    /// <summary>Snow banks along both edges, cut at the junctions, at the stops and where a crash barrier takes over.</summary>
    private void Banks(Vector3[] pts)
    {
        // The tunnel split can hand over an empty or one-point list, and Tangent needs two points.
        if (pts.Length < 2)
        {
            return;
        }

        foreach (var side in new[] { -1f, 1f })
        {
            for (var k = 0; k + 1 < pts.Length; k++)
            {
                // Multiplying the right-hand vector by -1 gives the left side, so one loop body
                // serves both edges.
                var r0 = CityRoadNetwork.RightOf(Tangent(pts, k)) * side;
                var r1 = CityRoadNetwork.RightOf(Tangent(pts, k + 1)) * side;
                var a = pts[k] + (r0 * (RoadHalfWidth + BankOut));
                var b = pts[k + 1] + (r1 * (RoadHalfWidth + BankOut));
                // A piece is dropped when either end is too near, which makes the opening at least
                // as wide as the test area. This comes before the drop test, so a barrier cannot
                // close an opening either.
                if (NearJunction(a) || NearJunction(b) || NearStop(a) || NearStop(b))
                {
                    continue;
                }

                if (AboveDrop(a) || AboveDrop(b))
                {
                    // Pulled 0.4 m towards the road from the bank line, which puts the barrier 0.6
                    // m outside the road's edge.
                    Barrier(a - (r0 * 0.4f), b - (r1 * 0.4f));
                    continue;
                }

                BankPiece(a, b, solid: true);
            }
        }
    }

    private bool NearJunction(Vector3 p)
    {
        foreach (var j in _net.Junctions)
        {
            var c = _net.Nodes[j];
            // A square around the node, matching the square junction surface. The bank line runs 1
            // m outside the road's edge, so the 2.5 m margin opens both the crossing and the bank
            // ends beside it.
            if (MathF.Abs(p.X - c.X) < RoadHalfWidth + 2.5f && MathF.Abs(p.Z - c.Z) < RoadHalfWidth + 2.5f)
            {
                return true;
            }
        }

        // Where two roads meet at a plain corner the banks of the outer side would cross the other road.
        foreach (var road in _net.Roads)
        {
            foreach (var n in new[] { road.A, road.B })
            {
                // Leaves the nodes where exactly two roads meet, such as Church Corner. Junctions
                // were tested above, and at road ends the side banks should run on to the closing
                // bank.
                if (_net.Junctions.Contains(n) || _net.RoadEnds.Contains(n))
                {
                    continue;
                }

                var c = _net.Nodes[n];
                // The bank line is 1 m outside the edge, so a margin of 1.5 m is enough to catch
                // the pieces of both roads at the corner.
                if (MathF.Abs(p.X - c.X) < RoadHalfWidth + 1.5f && MathF.Abs(p.Z - c.Z) < RoadHalfWidth + 1.5f)
                {
                    return true;
                }
            }
        }

        return false;
    }

    private bool NearStop(Vector3 p)
    {
        foreach (var (at, right) in _stops)
        {
            var d = p - at;
            // Only the right-hand side of the stop counts, within 9 m of the parking point; the
            // bank across the road stays whole. Callers must therefore pass a point at the
            // roadside, not on the centre line.
            if (Vector3.Dot(d, right) > 0f && d.Length() < 9f)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// True from 26 m west of the edge and 10 m past both ends of the drop: x over 246 and z
    /// between 140 and 310. That takes in the outer bend of the hairpin, where the corner points
    /// lie at x = 258.
    /// </summary>
    private static bool AboveDrop(Vector3 p) => p.X > DropEdgeX - 26f && p.Z > DropSouthZ - 10f && p.Z < DropNorthZ + 10f;

    /// <summary>A bank of ploughed snow from a to b; solid ones stop a van in boxes no longer than 2.5 m.</summary>
    private void BankPiece(Vector3 a, Vector3 b, bool solid)
    {
        var p = _ground.Mesh;
        var d = b - a;
        var len = d.Length();
        if (len < 0.05f)
        {
            return;
        }

        // The angle is measured from +z towards +x: a piece along +z gives 0 degrees, one along +x
        // gives 90. The box's length is therefore its z size.
        var yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        var mid = (a + b) * 0.5f;
        // Drawn 0.4 m longer than the piece, so neighbours overlap and the wedge between them at a
        // bend is filled.
        p.AddBox(mid + new Vector3(0f, 0.3f, 0f), new Vector3(BankHalf * 2f, 0.6f, len + 0.4f), SnowShade, yaw);
        p.AddBox(mid + new Vector3(0f, 0.7f, 0f), new Vector3(BankHalf * 1.1f, 0.35f, len + 0.2f), SnowWhite, yaw);
        if (!solid)
        {
            return;
        }

        // Colliders cannot turn, so a long diagonal piece would need a box reaching into the road.
        // Cutting it keeps the boxes close to the line: 12 m gives 5 parts of 2.4 m.
        var pieces = Math.Max(1, (int)MathF.Ceiling(len / 2.5f));
        for (var i = 0; i < pieces; i++)
        {
            var c = PlainMath.Lerp(a, b, (i + 0.5f) / pieces);
            var seg = d / pieces;
            // Half the part's extent along each axis, but at least 0.5 m. A part running straight
            // along z has no x extent and would otherwise be a collider without thickness.
            var ex = MathF.Max(0.5f, MathF.Abs(seg.X) * 0.5f);
            var ez = MathF.Max(0.5f, MathF.Abs(seg.Z) * 0.5f);
            Solid("Snow bank", c + new Vector3(0f, 0.45f, 0f), new Vector3(ex * 2f, 0.9f, ez * 2f));
        }
    }

    /// <summary>A crash barrier: posts and a red-and-white rail; solid.</summary>
    private void Barrier(Vector3 a, Vector3 b)
    {
        var p = _painted.Mesh;
        var d = b - a;
        var len = d.Length();
        if (len < 0.05f)
        {
            return;
        }

        // Divides by the length, which the check above keeps away from zero.
        var dir = d / len;
        var yaw = MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI;
        var mid = (a + b) * 0.5f;
        p.AddBox(mid + new Vector3(0f, 0.6f, 0f), new Vector3(0.12f, 0.32f, len + 0.1f), Palette.Barrier, yaw);
        p.AddBox(mid + new Vector3(0f, 0.62f, 0f), new Vector3(0.14f, 0.1f, len + 0.1f), Palette.BarrierStripe, yaw);
        p.AddBox(mid + new Vector3(0f, 0.8f, 0f), new Vector3(0.16f, 0.06f, len + 0.1f), SnowWhite, yaw);
        // Only the start gets a post, because the next piece's start supplies the one at b.
        p.AddBox(a + new Vector3(0f, 0.45f, 0f), new Vector3(0.14f, 0.9f, 0.14f), Palette.Metal);
        var pieces = Math.Max(1, (int)MathF.Ceiling(len / 2.5f));
        for (var i = 0; i < pieces; i++)
        {
            var c = PlainMath.Lerp(a, b, (i + 0.5f) / pieces);
            var seg = d / pieces;
            // Same cutting as for the banks, with a minimum thickness of 0.4 m. The box stands
            // from the ground to 1.2 m, higher than a bank's 0.9 m.
            Solid("Crash barrier", c + new Vector3(0f, 0.6f, 0f), new Vector3(MathF.Max(0.4f, MathF.Abs(seg.X)), 1.2f, MathF.Max(0.4f, MathF.Abs(seg.Z))));
        }
    }

    // ---- the pass, the ridge and the tunnel ---------------------------------------------------------------------

    private void BuildPass()
    {
        var p = _painted.Mesh;
        // The mountainside west of the pass road and between its two legs: rock steps under snow.
        for (var k = 0; k < 9; k++)
        {
            // Nine steps from x = 180 to 244 at z = 211, between the legs of the road at z = 190
            // and 232. Heights repeat 3, 4 and 5 m, and the 7 m width leaves 1 m between steps.
            var at = new Vector3(180f + (k * 8f), 0f, 211f);
            var h = 3f + (k % 3);
            p.AddBox(at + new Vector3(0f, h * 0.5f, 0f), new Vector3(7f, h, 10f), k % 2 == 0 ? Rock : RockDark);
            p.AddBox(at + new Vector3(0f, h + 0.25f, 0f), new Vector3(7.4f, 0.5f, 10.4f), SnowWhite);
            Solid("Rock step", at + new Vector3(0f, h * 0.5f, 0f), new Vector3(7f, h, 10f));
        }

        Keep(new Vector3(210f, 0f, 211f), 16f);

        // A lookout sign and marker posts with red tops along the bends.
        foreach (var road in _net.Roads)
        {
            if (!road.Tunnel)
            {
                continue;
            }

            // Takes every second point and skips the two nearest each end of the road; the z test
            // then narrows the posts to the hairpin and its two legs.
            for (var k = 2; k < road.Points.Length - 2; k += 2)
            {
                var q = road.Points[k];
                if (q.Z < 180f || q.Z > 245f)
                {
                    continue;
                }

                var r = CityRoadNetwork.RightOf(Tangent(road.Points, k));
                foreach (var s in new[] { -1f, 1f })
                {
                    var post = q + (r * s * (RoadHalfWidth + 0.3f));
                    p.AddBox(post + new Vector3(0f, 0.6f, 0f), new Vector3(0.12f, 1.2f, 0.12f), Color.White);
                    p.AddBox(post + new Vector3(0f, 1.1f, 0f), new Vector3(0.13f, 0.2f, 0.13f), Palette.BarrierStripe);
                }
            }
        }
    }

    private void BuildTunnel()
    {
        var p = _painted.Mesh;
        // Distance from the road's middle to the bore's side. Everything across the tunnel is
        // measured from x0 and x1, so a change here moves walls, ridge and portals together.
        const float wallOff = RoadHalfWidth + 1.1f;
        const float roof = 6.8f;
        const float ridgeTop = 46f;
        var x0 = TunnelX - wallOff;
        var x1 = TunnelX + wallOff;
        var len = TunnelNorthZ - TunnelSouthZ;
        var midZ = (TunnelSouthZ + TunnelNorthZ) * 0.5f;

        // The ridge: rock either side of the bore and over it, snow on top, the bore lined in concrete.
        const float ridgeW = 170f;
        // The rock is set back 0.5 m from the bore's side; the concrete liner, whose outer face is
        // at x0, stands in front of it.
        p.AddBox(new Vector3((x0 - (ridgeW * 0.5f)) - 0.5f, ridgeTop * 0.5f, midZ), new Vector3(ridgeW, ridgeTop, len), Rock);
        p.AddBox(new Vector3(x1 + (ridgeW * 0.5f) + 0.5f, ridgeTop * 0.5f, midZ), new Vector3(ridgeW, ridgeTop, len), Rock);
        p.AddBox(new Vector3(TunnelX, (roof + ridgeTop) * 0.5f, midZ), new Vector3(x1 - x0 + 2f, ridgeTop - roof, len), RockDark);
        p.AddBox(new Vector3(TunnelX, ridgeTop + 1f, midZ), new Vector3((ridgeW * 2f) + 14f, 2f, len + 6f), SnowWhite);
        for (var k = 0; k < 7; k++)
        {
            var cx = TunnelX - 150f + (k * 50f);
            p.AddCone(new Vector3(cx, ridgeTop, midZ + ((k % 2) * 14f) - 7f), 38f, 30f + ((k * 7) % 20), 8, SnowWhite);
        }

        var liner = Color.FromHex("#8C8A84");
        p.AddBox(new Vector3(x0 + 0.3f, roof * 0.5f, midZ), new Vector3(0.6f, roof, len), liner);
        p.AddBox(new Vector3(x1 - 0.3f, roof * 0.5f, midZ), new Vector3(0.6f, roof, len), liner);
        p.AddBox(new Vector3(TunnelX, roof - 0.2f, midZ), new Vector3(x1 - x0, 0.4f, len), liner * 0.8f);
        // The wall collider spans x0 - 4.5 to x0 + 0.5. Its inner face is 0.1 m behind the visible
        // liner face at x0 + 0.6, and its outer face meets the ridge collider exactly.
        Solid("Tunnel wall west", new Vector3(x0 - 2f, roof * 0.5f, midZ), new Vector3(5f, roof, len));
        Solid("Tunnel wall east", new Vector3(x1 + 2f, roof * 0.5f, midZ), new Vector3(5f, roof, len));
        Solid("Ridge west", new Vector3(x0 - 4.5f - (ridgeW * 0.5f), ridgeTop * 0.5f, midZ), new Vector3(ridgeW, ridgeTop, len));
        Solid("Ridge east", new Vector3(x1 + 4.5f + (ridgeW * 0.5f), ridgeTop * 0.5f, midZ), new Vector3(ridgeW, ridgeTop, len));

        // Portals: a concrete frame with a striped lintel, lamps along the walls.
        foreach (var z in new[] { TunnelSouthZ, TunnelNorthZ })
        {
            // Points out of the tunnel, -1 at the south portal and +1 at the north one, so the
            // frame stands outside the ridge at both ends.
            var face = z < midZ ? -1f : 1f;
            p.AddBox(new Vector3(x0 - 0.8f, roof * 0.5f + 0.5f, z + (face * 0.6f)), new Vector3(1.6f, roof + 1f, 1.2f), liner);
            p.AddBox(new Vector3(x1 + 0.8f, roof * 0.5f + 0.5f, z + (face * 0.6f)), new Vector3(1.6f, roof + 1f, 1.2f), liner);
            p.AddBox(new Vector3(TunnelX, roof + 0.8f, z + (face * 0.6f)), new Vector3(x1 - x0 + 3.2f, 1.6f, 1.2f), liner);
            for (var s = 0; s < 6; s++)
            {
                // The frame's front is 1.2 m out from the portal; centred at 1.25 and 0.05 thick,
                // the blocks stick out of it and stay visible.
                p.AddBox(new Vector3(x0 + 1f + (s * 2f), roof + 0.8f, z + (face * 1.25f)), new Vector3(1f, 0.5f, 0.05f), s % 2 == 0 ? Palette.LaneYellow : Color.FromHex("#222222"));
            }

            p.AddBox(new Vector3(TunnelX, roof + 1.9f, z + (face * 0.6f)), new Vector3(x1 - x0 + 4f, 0.5f, 1.6f), SnowWhite);
        }

        var lamps = _tunnelLamps.Mesh;
        for (var z = TunnelSouthZ + 5f; z < TunnelNorthZ; z += 8f)
        {
            // These boxes are only the visible lamps, eleven along each wall. The light on the
            // road comes from the few point lights made next.
            lamps.AddBox(new Vector3(x0 + 0.65f, roof - 1.2f, z), new Vector3(0.12f, 0.25f, 2.2f), Color.White);
            lamps.AddBox(new Vector3(x1 - 0.65f, roof - 1.2f, z), new Vector3(0.12f, 0.25f, 2.2f), Color.White);
        }

        var lightsRoot = LightsRoot ?? _root;
        for (var z = TunnelSouthZ + 15f; z < TunnelNorthZ; z += 30f)
        {
            // Three lights, at z 455, 485 and 515. With a range of 22 m and 30 m between them,
            // their reaches overlap. They are left out of StreetLights, so code that switches the
            // village lamps does not touch them.
            var l = new GameObject("Tunnel light", lightsRoot).AddComponent<Light>();
            l.Transform.Position = new Vector3(TunnelX, roof - 1f, z);
            l.Type = LightType.Point;
            l.Color = new Color(1f, 0.78f, 0.45f);
            l.Intensity = 2.4f;
            l.Range = 22f;
        }

        Keep(new Vector3(TunnelX, 0f, midZ), 0f);
    }

    // ---- the lake -----------------------------------------------------------------------------------------------

    private void BuildLake()
    {
        var (minX, minZ, maxX, maxZ) = Lake;
        // At 0.015 the ice lies just over the snowfield at height 0, which continues beneath it.
        _ice.Mesh.AddFlat(minX, minZ, maxX, maxZ, 0.015f, Color.White);
        var p = _painted.Mesh;
        // Drifts on the ice and a skating rink swept clear near the pier.
        for (var k = 0; k < 14; k++)
        {
            // Centres stay 15 m inside the shore, so drifts do not spill over the lake's edge.
            // They go into the ground batch to get the snow material instead of the ice.
            var c = new Vector3(minX + 15f + ((float)_rng.NextDouble() * (maxX - minX - 30f)), 0.02f, minZ + 15f + ((float)_rng.NextDouble() * (maxZ - minZ - 30f)));
            _ground.Mesh.AddSphere(c, new Vector3(6f + ((float)_rng.NextDouble() * 8f), 0.25f, 3f + ((float)_rng.NextDouble() * 5f)), SnowWhite, 3, 8);
        }

        // The pier out from the Lake Pier stop.
        var pier = new Vector3(60f, 0f, maxZ);
        // Starts at the shore, z = -132, and runs 28 m out over the ice, hence the centre at -14.
        // Pairs of posts follow below, one every 4 m.
        p.AddBox(pier + new Vector3(0f, 0.35f, -14f), new Vector3(4f, 0.25f, 28f), Palette.Wood);
        p.AddBox(pier + new Vector3(0f, 0.5f, -14f), new Vector3(4.2f, 0.06f, 28.2f), SnowWhite);
        for (var z = 0f; z < 28f; z += 4f)
        {
            p.AddPrism(pier + new Vector3(-2f, 0f, -z), 0.15f, 1.2f, 6, TimberDark);
            p.AddPrism(pier + new Vector3(2f, 0f, -z), 0.15f, 1.2f, 6, TimberDark);
        }

        Keep(new Vector3((minX + maxX) * 0.5f, 0f, (minZ + maxZ) * 0.5f), 0f);
    }

    // ---- the village --------------------------------------------------------------------------------------------

    private void BuildVillage()
    {
        // Chalets along both sides of the village streets, kept off the junctions and the stops.
        (int A, int B)[] streets = [(Square, Market), (Church, PassFoot), (Square, Church), (Market, PassFoot), (LakeWest, Square), (LakeEast, Market), (Square, WestGate)];
        // Plaster is in the list twice, so two chalets in five have that wall colour.
        var palette = new[] { Plaster, Color.FromHex("#E8D9BC"), Color.FromHex("#D9C7A3"), Color.FromHex("#C9A27A"), Plaster };
        var n = 0;
        foreach (var (a, b) in streets)
        {
            var pa = _net.Nodes[a];
            var pb = _net.Nodes[b];
            var dir = Vector3.Normalize(pb - pa);
            var right = CityRoadNetwork.RightOf(dir);
            var len = Vector3.Distance(pa, pb);
            foreach (var side in new[] { -1f, 1f })
            {
                // Starts 20 m from one node and stops 18 m before the other to keep the corners
                // open. A rejected spot still takes the random step of 17 to 22 m, so the search
                // goes on further down the street.
                for (var d = 20f; d < len - 18f; d += 17f + ((float)_rng.NextDouble() * 5f))
                {
                    var front = pa + (dir * d) + (right * side * (RoadHalfWidth + 8.5f));
                    // The stop test uses a point at the roadside, as NearStop requires, while
                    // Blocked tests the house front. A neighbour claims 7 m, so 16 m must separate
                    // its centre from this front; even the shortest step of 17 m gives about 17.7
                    // m.
                    if (NearStop(pa + (dir * d) + (right * side * (RoadHalfWidth + 1f))) || Blocked(front, 9f))
                    {
                        continue;
                    }

                    var facing = -right * side;
                    // The house centre is 5 m behind the tested point and the house is 8 m deep,
                    // so its front wall is 9.5 m from the road's edge. The colour index moves on
                    // only when a house is built; one house in three gets a second timber floor on
                    // average.
                    Chalet(front + (right * side * 5f), facing, palette[n++ % palette.Length], 1 + (_rng.Next(3) == 0 ? 1 : 0));
                }
            }
        }

        BuildChurch(new Vector3(-34f, 0f, 140f));
        SquareTree(new Vector3(-14f, 0f, -14f));
        BuildLamps(streets);
    }

    private bool Blocked(Vector3 p, float radius)
    {
        foreach (var (at, r) in _keepOut)
        {
            // Heights are removed first, so this is a distance on the ground. Entries with radius
            // 0 are passed over.
            if (r > 0f && Vector3.Distance(Flat(p), Flat(at)) < r + radius)
            {
                return true;
            }
        }

        // Measured to the road's centre line, not its edge, so callers must allow for the road's
        // own half-width. It walks through all the road segments and is therefore left until the
        // circles are clear.
        return _net.DistanceToRoad(p) < radius;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>A chalet: plaster ground floor, timber upper floor with a balcony, a wide snowy gable roof and lit windows.</summary>
    private void Chalet(Vector3 centre, Vector3 facing, Color wall, int floors)
    {
        var p = _painted.Mesh;
        var w = _windows.Mesh;
        var yaw = MathF.Atan2(facing.X, facing.Z) * 180f / MathF.PI;
        var side = CityRoadNetwork.RightOf(facing);
        const float width = 9f, depth = 8f;
        // The parameter floors counts timber storeys above the plaster ground floor. The walls end
        // at 3.2 m for 0, at 6.0 m for 1 and at 8.8 m for 2.
        var h1 = 3.2f;
        var h = h1 + (floors * 2.8f);
        p.AddBox(centre + new Vector3(0f, h1 * 0.5f, 0f), new Vector3(width, h1, depth), wall, yaw);
        p.AddBox(centre + new Vector3(0f, h1 + ((h - h1) * 0.5f), 0f), new Vector3(width, h - h1, depth), Timber, yaw);
        // Balcony across the front.
        p.AddBox(centre + (facing * (depth * 0.5f + 0.7f)) + new Vector3(0f, h1 + 0.1f, 0f), new Vector3(width - 1f, 0.15f, 1.4f), TimberDark, yaw);
        p.AddBox(centre + (facing * (depth * 0.5f + 1.35f)) + new Vector3(0f, h1 + 0.6f, 0f), new Vector3(width - 1f, 0.9f, 0.1f), TimberDark, yaw);
        // The roof: two slopes meeting over the middle, running front to back, with snow lying on them.
        const float over = 1.4f;
        var ridge = h + 3.2f;
        var halfW = (width * 0.5f) + over;
        var halfD = (depth * 0.5f) + over;
        foreach (var s in new[] { -1f, 1f })
        {
            var eaveF = centre + (side * s * halfW) + (facing * halfD) + new Vector3(0f, h - 0.2f, 0f);
            var eaveB = centre + (side * s * halfW) - (facing * halfD) + new Vector3(0f, h - 0.2f, 0f);
            var topF = centre + (facing * halfD) + new Vector3(0f, ridge, 0f);
            var topB = centre - (facing * halfD) + new Vector3(0f, ridge, 0f);
            // Square to the slope, which rises 3.4 m (from h - 0.2 to h + 3.2) over a run of halfW
            // = 5.9 m. The 3.4 has to follow if the eave or ridge height changes, or the shading
            // will be off.
            var n = Vector3.Normalize((side * s * 3.4f) + new Vector3(0f, halfW, 0f));
            p.AddQuadCorners(eaveF, eaveB, topB, topF, n, TimberDark);
            // The snow is the same quad moved 0.25 m out along the normal, so it covers the timber
            // evenly from eave to ridge.
            var lift = n * 0.25f;
            p.AddQuadCorners(eaveF + lift, eaveB + lift, topB + lift, topF + lift, n, RoofSnow);
        }

        foreach (var f in new[] { -1f, 1f })
        {
            var c = centre + (facing * f * (depth * 0.5f));
            // Fills the gable between wall top and roof. The tip ends 0.4 m below the ridge, so
            // the triangle stays under the slopes and does not poke through the snow.
            p.AddTriangle(c + (side * (width * 0.5f)) + new Vector3(0f, h, 0f), c - (side * (width * 0.5f)) + new Vector3(0f, h, 0f), c + new Vector3(0f, ridge - 0.4f, 0f), facing * f, Timber);
        }

        // Chimney with a cap of snow.
        var chim = centre + (side * 2f) - (facing * 1.5f);
        p.AddBox(chim + new Vector3(0f, ridge - 0.5f, 0f), new Vector3(0.9f, 2.4f, 0.9f), Color.FromHex("#8A8078"));
        p.AddBox(chim + new Vector3(0f, ridge + 0.8f, 0f), new Vector3(1.1f, 0.25f, 1.1f), RoofSnow);
        // Windows with shutters, front and sides.
        for (var fl = 0; fl <= floors; fl++)
        {
            // Window heights are 1.7 m on the ground floor, then 4.5 and 7.3 m: one 2.8 m storey
            // per step, the same as in the wall height.
            var y = fl == 0 ? 1.7f : h1 + 1.3f + ((fl - 1) * 2.8f);
            for (var k = -1; k <= 1; k += 2)
            {
                // Set 0.03 m in front of the wall so that window and wall do not share a plane.
                var at = centre + (facing * (depth * 0.5f + 0.03f)) + (side * k * 2.4f) + new Vector3(0f, y, 0f);
                w.AddBox(at, new Vector3(1.2f, 1.1f, 0.06f), Color.White, yaw);
                p.AddBox(at - (side * 0.95f), new Vector3(0.45f, 1.2f, 0.08f), Color.FromHex("#2E5E3A"), yaw);
                p.AddBox(at + (side * 0.95f), new Vector3(0.45f, 1.2f, 0.08f), Color.FromHex("#2E5E3A"), yaw);
            }

            var sideAt = centre + (side * (width * 0.5f + 0.03f)) + new Vector3(0f, y, 0f);
            w.AddBox(sideAt, new Vector3(1.1f, 1f, 0.06f), Color.White, yaw + 90f);
        }

        p.AddBox(centre + (facing * (depth * 0.5f + 0.03f)) + new Vector3(0f, 1.1f, 0f), new Vector3(1.2f, 2.2f, 0.08f), TimberDark, yaw);
        // Width and depth turned into world axes, since the collider cannot rotate. Facing +x
        // gives 8 by 9 m, facing +z gives 9 by 8 m. Facing at 45 degrees would give an oversized
        // 12 by 12 m, so chalets should face along an axis.
        var ex = (MathF.Abs(side.X) * width) + (MathF.Abs(facing.X) * depth);
        var ez = (MathF.Abs(side.Z) * width) + (MathF.Abs(facing.Z) * depth);
        Solid("Chalet", centre + new Vector3(0f, h * 0.5f, 0f), new Vector3(ex, h, ez));
        // The corners of a 9 by 8 m house are about 6 m from its centre, so a circle of 7 m covers
        // it turned either way.
        Keep(centre, 7f);
    }

    /// <summary>The church: a white nave with a steep snowy roof, a tower with a clock and an onion spire.</summary>
    private void BuildChurch(Vector3 at)
    {
        var p = _painted.Mesh;
        var w = _windows.Mesh;
        const float naveW = 11f, naveL = 22f, naveH = 8f;
        p.AddBox(at + new Vector3(0f, naveH * 0.5f, 0f), new Vector3(naveW, naveH, naveL), Plaster);
        foreach (var s in new[] { -1f, 1f })
        {
            var n = Vector3.Normalize(new Vector3(s * 5f, 6.5f, 0f));
            var e0 = at + new Vector3(s * (naveW * 0.5f + 0.8f), naveH - 0.3f, -naveL * 0.5f - 0.5f);
            var e1 = at + new Vector3(s * (naveW * 0.5f + 0.8f), naveH - 0.3f, naveL * 0.5f + 0.5f);
            var t1 = at + new Vector3(0f, naveH + 6f, naveL * 0.5f + 0.5f);
            var t0 = at + new Vector3(0f, naveH + 6f, -naveL * 0.5f - 0.5f);
            p.AddQuadCorners(e0, e1, t1, t0, n, Color.FromHex("#5C3B2E"));
            p.AddQuadCorners(e0 + (n * 0.3f), e1 + (n * 0.3f), t1 + (n * 0.3f), t0 + (n * 0.3f), n, RoofSnow);
        }

        foreach (var f in new[] { -1f, 1f })
        {
            var c = at + new Vector3(0f, naveH, f * naveL * 0.5f);
            p.AddTriangle(c + new Vector3(naveW * 0.5f, 0f, 0f), c - new Vector3(naveW * 0.5f, 0f, 0f), c + new Vector3(0f, 6f, 0f), new Vector3(0f, 0f, f), Plaster);
        }

        for (var k = -2; k <= 2; k++)
        {
            w.AddBox(at + new Vector3(naveW * 0.5f + 0.03f, 4.4f, k * 3.8f), new Vector3(0.06f, 3f, 1.2f), Color.White);
            w.AddBox(at + new Vector3(-naveW * 0.5f - 0.03f, 4.4f, k * 3.8f), new Vector3(0.06f, 3f, 1.2f), Color.White);
        }

        // The tower at the east end, facing the corner.
        var tower = at + new Vector3(0f, 0f, -naveL * 0.5f - 3f);
        // The tower's centre is 14 m from the nave's on the -z side. With 3 m to each side it
        // touches the nave's end wall at -11 m without a gap.
        p.AddBox(tower + new Vector3(0f, 10f, 0f), new Vector3(6f, 20f, 6f), Plaster);
        p.AddBox(tower + new Vector3(0f, 20.4f, 0f), new Vector3(6.6f, 0.8f, 6.6f), Color.FromHex("#5C3B2E"));
        p.AddSphere(tower + new Vector3(0f, 22.8f, 0f), new Vector3(2.6f, 2.4f, 2.6f), Color.FromHex("#2F6B55"), 5, 10);
        p.AddCone(tower + new Vector3(0f, 24.6f, 0f), 1.3f, 6.5f, 8, Color.FromHex("#2F6B55"));
        // The spire's tip is at 31.1 m and this post starts at 30.8 m, so the cross is seated in
        // the spire.
        p.AddBox(tower + new Vector3(0f, 31.6f, 0f), new Vector3(0.12f, 1.6f, 0.12f), Color.FromHex("#D4AF37"));
        p.AddBox(tower + new Vector3(0f, 31.8f, 0f), new Vector3(0.9f, 0.12f, 0.12f), Color.FromHex("#D4AF37"));
        foreach (var (n, off) in new[] { (Vector3.UnitX, new Vector3(3.03f, 0f, 0f)), (-Vector3.UnitX, new Vector3(-3.03f, 0f, 0f)), (-Vector3.UnitZ, new Vector3(0f, 0f, -3.03f)), (Vector3.UnitZ, new Vector3(0f, 0f, 3.03f)) })
        {
            // The offsets are 3.03 m while the tower's half-width is 3, which puts the clock faces
            // and the windows below them just in front of the walls.
            var face = tower + off + new Vector3(0f, 16.5f, 0f);
            var yaw = MathF.Atan2(n.X, n.Z) * 180f / MathF.PI;
            p.AddBox(face, new Vector3(2.6f, 2.6f, 0.06f), Color.White, yaw);
            // Centred half its length above the middle of the dial, so the hand starts at the
            // middle. The other hand is moved sideways by half its length in the same way.
            p.AddBox(face + (n * 0.04f) + new Vector3(0f, 0.5f, 0f), new Vector3(0.12f, 1f, 0.04f), Palette.Iron, yaw);
            p.AddBox(face + (n * 0.04f) + (CityRoadNetwork.RightOf(n) * 0.35f), new Vector3(0.7f, 0.12f, 0.04f), Palette.Iron, yaw);
            w.AddBox(tower + off + new Vector3(0f, 12f, 0f), new Vector3(0.9f, 1.8f, 0.06f), Color.White, yaw);
        }

        p.AddBox(tower + new Vector3(0f, 1.5f, -3.05f), new Vector3(2f, 3f, 0.1f), TimberDark);
        Solid("Church", at + new Vector3(0f, naveH * 0.5f, 0f), new Vector3(naveW, naveH, naveL));
        Solid("Church tower", tower + new Vector3(0f, 10f, 0f), new Vector3(6f, 20f, 6f));
        // Nave and tower together reach from 17 m on the -z side to 11 m on the +z side; the
        // middle of that is -3, which is why the circle is shifted.
        Keep(at + new Vector3(0f, 0f, -3f), 18f);
    }

    /// <summary>The village's Christmas tree on the square's corner, hung with coloured lights.</summary>
    private void SquareTree(Vector3 at)
    {
        Pine(at, 2.4f);
        var l = _lampHeads.Mesh;
        Color[] bulbs = [Color.FromHex("#FF4040"), Color.FromHex("#FFD040"), Color.FromHex("#40A0FF"), Color.FromHex("#60FF60")];
        for (var k = 0; k < 36; k++)
        {
            // Bulbs wind up the tree, each turned 2.3 radians from the last. The radius shrinks
            // from 5.4 m at a height of 2.5 m to about 0.5 m at 16 m, following the taper of the
            // branches.
            var t = k / 36f;
            var y = 2.5f + (t * 14f);
            var r = (1f - t) * 5f + 0.4f;
            var a = k * 2.3f;
            l.AddSphere(at + new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r), new Vector3(0.22f), bulbs[k % bulbs.Length], 2, 4);
        }

        // A pine of size 2.4 ends a little over 19 m up, so the star sits on its tip. Both this
        // height and the bulb spiral must change if the size does.
        l.AddSphere(at + new Vector3(0f, 19.5f, 0f), new Vector3(0.6f), Color.FromHex("#FFE070"), 3, 6);
        // Smaller than the lowest branches, which reach out about 7 m: only the middle of the tree
        // stops a van.
        Solid("Square tree", at + new Vector3(0f, 3f, 0f), new Vector3(4f, 6f, 4f));
        Keep(at, 6f);
    }

    private void BuildLamps((int A, int B)[] streets)
    {
        var lightsRoot = LightsRoot ?? _root;
        var index = 0;
        foreach (var (a, b) in streets)
        {
            var pa = _net.Nodes[a];
            var pb = _net.Nodes[b];
            var dir = Vector3.Normalize(pb - pa);
            var right = CityRoadNetwork.RightOf(dir);
            var len = Vector3.Distance(pa, pb);
            for (var d = 16f; d < len - 12f; d += 30f)
            {
                // Lamps alternate between the two sides, counting on from street to street. The
                // count also moves on when a spot is then skipped at a stop, so the alternation
                // does not depend on the stops.
                var sgn = index++ % 2 == 0 ? 1f : -1f;
                var baseAt = pa + (dir * d) + (right * sgn * (RoadHalfWidth + 2.6f));
                // Tested 1 m outside the road's edge, because NearStop judges which side of the
                // stop a point is on. The post itself stands 2.6 m out, behind the snow bank.
                if (NearStop(pa + (dir * d) + (right * sgn * (RoadHalfWidth + 1f))))
                {
                    continue;
                }

                // An old lantern on an iron post.
                var post = _props.Place("Lamp post", "Village lamp post", mb =>
                {
                    mb.AddPrism(Vector3.Zero, 0.1f, 4.2f, 6, Palette.Metal);
                    mb.AddBox(new Vector3(0f, 4.2f, 0f), new Vector3(0.5f, 0.1f, 0.5f), Palette.Metal);
                    mb.AddCone(new Vector3(0f, 4.85f, 0f), 0.4f, 0.4f, 6, RoofSnow);
                }, _paintedMaterial, _painted, baseAt, Quaternion.Identity);
                _props.Place("Lamp head", "Village lamp head", mb => mb.AddBox(new Vector3(0f, 4.55f, 0f), new Vector3(0.38f, 0.6f, 0.38f), Color.White), _lampHeadMaterial, _lampHeads, baseAt, Quaternion.Identity, part: true, partOf: post);
                var lamp = new GameObject("Village lamp light", lightsRoot);
                // Moved 1.5 m from the post towards the road, so that more of the light falls on
                // the street.
                lamp.Transform.Position = baseAt + new Vector3(0f, 4.4f, 0f) - (right * sgn * 1.5f);
                var l = lamp.AddComponent<Light>();
                l.Type = LightType.Point;
                l.Color = new Color(1f, 0.8f, 0.5f);
                l.Intensity = 1.8f;
                l.Range = 16f;
                // Starts off; whoever holds StreetLights decides when it burns.
                l.Enabled = false;
                StreetLights.Add(l);
            }
        }
    }

    // ---- station, sawmill, boathouse, summit hut ----------------------------------------------------------------

    private void BuildOutposts()
    {
        var p = _painted.Mesh;
        // The outposts are placed by fixed offsets from their road nodes without asking Blocked,
        // so moving a node moves its building, but nothing checks the new spot.
        var station = _net.Nodes[Station] + new Vector3(22f, 0f, -6f);
        Chalet(station, -Vector3.UnitX, Color.FromHex("#B5483A"), 1);
        // Platform and rails running north-south behind the station.
        var rails = station + new Vector3(16f, 0f, 0f);
        p.AddBox(rails + new Vector3(-4f, 0.4f, 0f), new Vector3(4f, 0.8f, 90f), Color.FromHex("#8E8E8E"));
        foreach (var s in new[] { -0.75f, 0.75f })
        {
            p.AddBox(rails + new Vector3(s, 0.12f, 0f), new Vector3(0.12f, 0.12f, 260f), Palette.Metal);
        }

        // Sleepers run from 130 m on one side to 130 m on the other, matching the 260 m rails.
        for (var z = -130f; z < 130f; z += 1.6f)
        {
            p.AddBox(rails + new Vector3(0f, 0.05f, z), new Vector3(2.4f, 0.1f, 0.3f), TimberDark);
        }

        Solid("Platform", rails + new Vector3(-4f, 0.4f, 0f), new Vector3(4f, 0.8f, 90f));
        Keep(rails, 10f);

        var mill = _net.Nodes[Sawmill] + new Vector3(-24f, 0f, 6f);
        Chalet(mill, Vector3.UnitX, Timber, 0);
        for (var k = 0; k < 4; k++)
        {
            for (var r = 0; r < 4 - k; r++)
            {
                // A pile of 4, 3, 2 and 1 logs. Each layer is 0.75 m higher and shifted by 0.4 m,
                // half the spacing of the logs, so they rest in the gaps of the layer below.
                var log = mill + new Vector3(4f, 0.4f + (k * 0.75f), 16f + (r * 0.8f) + (k * 0.4f));
                p.AddBox(log, new Vector3(7f, 0.7f, 0.7f), Color.FromHex("#9A7040"));
            }
        }

        var boat = _net.Nodes[Boathouse] + new Vector3(-6f, 0f, -22f);
        Chalet(boat, Vector3.UnitZ, Color.FromHex("#3E6E8E"), 0);

        var hut = _net.Nodes[Summit] + new Vector3(-22f, 0f, 4f);
        Chalet(hut, Vector3.UnitX, Color.FromHex("#A0522D"), 1);
        // A summit cross on a rock beyond the road's end.
        var cross = _net.Nodes[Summit] + new Vector3(14f, 0f, 30f);
        p.AddBox(cross + new Vector3(0f, 2f, 0f), new Vector3(8f, 4f, 8f), Rock);
        p.AddBox(cross + new Vector3(0f, 4.2f, 0f), new Vector3(8.4f, 0.5f, 8.4f), SnowWhite);
        p.AddBox(cross + new Vector3(0f, 7.5f, 0f), new Vector3(0.4f, 6.5f, 0.4f), TimberDark);
        p.AddBox(cross + new Vector3(0f, 9f, 0f), new Vector3(3f, 0.4f, 0.4f), TimberDark);
        Solid("Summit rock", cross + new Vector3(0f, 2f, 0f), new Vector3(8f, 4f, 8f));
        Keep(cross, 8f);
    }

    /// <summary>A wooden stop shelter with a snowy roof, a bench and the stop sign.</summary>
    private void Shelter(BusStop s)
    {
        var p = _painted.Mesh;
        var f = s.Forward;
        var r = s.Right;
        var c = s.Shelter;
        var yaw = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;

        // Built facing along the road (forward +z, the road's right +x).
        var shelter = _props.Place("Shelter", "Village shelter", mb =>
        {
            foreach (var (df, dr) in new[] { (-1.8f, -0.7f), (1.8f, -0.7f), (-1.8f, 0.9f), (1.8f, 0.9f) })
            {
                mb.AddBox(new Vector3(dr, 1.25f, df), new Vector3(0.16f, 2.5f, 0.16f), TimberDark);
            }

            // The back wall is on the +x side, away from the road, so the shelter opens towards
            // the van. The roof boxes are turned 90 degrees to bring their long side along the
            // road.
            mb.AddBox(new Vector3(0.9f, 1.3f, 0f), new Vector3(0.1f, 2.4f, 3.7f), Timber);
            mb.AddBox(new Vector3(0.1f, 2.6f, 0f), new Vector3(4.4f, 0.16f, 2.4f), TimberDark, 90f);
            mb.AddBox(new Vector3(0.1f, 2.78f, 0f), new Vector3(4.5f, 0.2f, 2.5f), RoofSnow, 90f);
            mb.AddBox(new Vector3(0.55f, 0.5f, 0f), new Vector3(0.5f, 0.08f, 3f), Palette.Wood);
        }, _paintedMaterial, _painted, c, Quat.Euler(0f, yaw, 0f));
        // In front of the shelter by 3.2 m and 0.9 m nearer the road. The sign is a prop of its
        // own, separate from the shelter.
        var pole = c + (f * 3.2f) - (r * 0.9f);
        _props.Place("Stop sign", "Stop sign", mb =>
        {
            mb.AddPrism(Vector3.Zero, 0.06f, 3f, 6, Palette.Metal);
            mb.AddBox(new Vector3(0f, 2.7f, 0f), new Vector3(0.06f, 0.6f, 0.6f), Palette.StopSignPlate, 90f);
            mb.AddBox(new Vector3(0f, 2.7f, 0f), new Vector3(0.08f, 0.34f, 0.34f), Palette.StopSignRoundel, 90f);
        }, _paintedMaterial, _painted, pole, Quat.Euler(0f, yaw, 0f));
        // The bay where the van stops, marked in the snow.
        var hl = 6f;
        var hw = 1.6f;
        var bay = s.Park;
        // Corners in order round a bay 12 m long and 3.2 m wide, centred on the parking point. The
        // loop joins each to the next, and the remainder by 4 leads the last one back to the
        // first.
        var corners = new[] { bay - (f * hl) - (r * hw), bay + (f * hl) - (r * hw), bay + (f * hl) + (r * hw), bay - (f * hl) + (r * hw) };
        for (var i = 0; i < 4; i++)
        {
            // At 0.045 the yellow line lies above the tyre tracks at 0.032 and is not hidden by
            // them.
            p.AddStrip(corners[i], corners[(i + 1) % 4], 0.2f, 0.045f, Palette.LaneYellow);
        }

        // The collider is not turned with the shelter, so its long side is chosen instead: 4 m
        // along x when the road runs along x, otherwise along z. This fits stops on roads that
        // follow an axis.
        _props.Solid(shelter, "Shelter", c + (r * 0.1f) + new Vector3(0f, 1.25f, 0f), new Vector3(MathF.Abs(f.X) > 0.5f ? 4f : 2f, 2.5f, MathF.Abs(f.X) > 0.5f ? 2f : 4f), _layer);
        Keep(c, 4f);
    }

    // ---- peaks and pines ----------------------------------------------------------------------------------------

    private void BuildPeaks()
    {
        var p = _painted.Mesh;
        // A ring of peaks round the valley, near enough to stand inside the gameplay camera's view.
        (float X, float Z, float R, float H)[] peaks =
        [
            (-300f, -330f, 110f, 150f), (-60f, -400f, 120f, 170f), (200f, -390f, 110f, 140f), (420f, -300f, 120f, 180f),
            (-360f, -60f, 100f, 160f), (-380f, 230f, 120f, 200f), (-260f, 430f, 110f, 190f), (-120f, 640f, 120f, 210f),
            (420f, 60f, 90f, 130f), (470f, 420f, 130f, 220f), (330f, 620f, 120f, 200f), (60f, 780f, 140f, 240f),
            (30f, 330f, 50f, 70f), (330f, 500f, 60f, 90f),
        ];
        foreach (var (x, z, r, h) in peaks)
        {
            // Sunk 2 m so that the cone's rim is hidden under the snowfield.
            var at = new Vector3(x, -2f, z);
            p.AddCone(at, r, h, 9, Rock * (0.9f + ((float)_rng.NextDouble() * 0.15f)));
            var cap = 0.45f;
            // At 55% of its height the cone has 45% of its radius left, so the cap starts there
            // with that radius, made 4% larger to cover the rock. For a peak of radius 60 the rock
            // measures 27 m there and the cap about 28 m.
            p.AddCone(at + new Vector3(0f, h * (1f - cap), 0f) + new Vector3(0f, 0.4f, 0f), r * cap * 1.04f, h * cap + 0.6f, 9, SnowWhite);
            p.AddCone(at + new Vector3(r * 0.35f, 0f, -r * 0.2f), r * 0.6f, h * 0.55f, 8, RockDark);
            // The shoulder is 0.55 h high, so at 0.3 h about 45% of its radius is left; 0.46 puts
            // the snow just outside it, and its tip ends slightly above the rock's.
            p.AddCone(at + new Vector3(r * 0.35f, h * 0.3f, -r * 0.2f), r * 0.6f * 0.46f, h * 0.25f + 0.5f, 8, SnowShade);
            // Slightly less than the full radius, so the woods may reach a little way onto the
            // foot of the slope.
            Keep(new Vector3(x, 0f, z), r * 0.9f);
        }
    }

    private void BuildPines()
    {
        for (var x = -400f; x < 500f; x += 13f)
        {
            for (var z = -400f; z < 800f; z += 13f)
            {
                // One try per 13 m cell, shifted by up to 10 m each way. At least 3 m stays
                // between neighbouring cells, so two trunks cannot coincide.
                var at = new Vector3(x + ((float)_rng.NextDouble() * 10f), 0f, z + ((float)_rng.NextDouble() * 10f));
                // Regions that keep-out circles do not describe are ruled out by simple bounds.
                // Over the drop a tree at height 0 would hang in the air, hence the 2 m margin
                // round it.
                if (InLake(at) || (at.X > DropEdgeX - 2f && at.Z > DropSouthZ - 2f && at.Z < DropNorthZ + 2f) || InTunnelRidge(at) || InVillage(at))
                {
                    continue;
                }

                // Woods come and go: a smooth pattern thins them into clearings.
                var density = 0.5f + (0.5f * MathF.Sin(at.X * 0.021f) * MathF.Cos(at.Z * 0.017f));
                // The density runs from 0 to 1, so a tree gets through with a chance between 0 and
                // 80%. Where either wave crosses zero it is 40%.
                if (_rng.NextDouble() > density * 0.8f)
                {
                    continue;
                }

                // Comes last because it is the costliest test, going through the keep-outs and the
                // road segments. The 8.5 m count from the road's centre line and from the rim of
                // each circle.
                if (Blocked(at, 8.5f))
                {
                    continue;
                }

                Pine(at, 0.8f + ((float)_rng.NextDouble() * 0.7f));
            }
        }
    }

    private static bool InLake(Vector3 p)
    {
        var (minX, minZ, maxX, maxZ) = Lake;
        // The margin of 3 m keeps branches of trees on the shore from standing over the ice.
        return p.X > minX - 3f && p.X < maxX + 3f && p.Z > minZ - 3f && p.Z < maxZ + 3f;
    }

    /// <summary>
    /// A band from z = 436 to 534 with no limit in x, so no pines grow beside the ridge on that
    /// strip either.
    /// </summary>
    private static bool InTunnelRidge(Vector3 p) => p.Z > TunnelSouthZ - 4f && p.Z < TunnelNorthZ + 4f;

    /// <summary>
    /// The streets from the lake road to just short of Church Corner. Houses there have circles of
    /// their own, but this keeps the yards between them open too.
    /// </summary>
    private static bool InVillage(Vector3 p) => p.X > -20f && p.X < 140f && p.Z > -100f && p.Z < 100f;

    /// <summary>A pine: a trunk and three tiers of branches, each with snow lying on it.</summary>
    private void Pine(Vector3 at, float size)
    {
        var p = _painted.Mesh;
        // One draw per tree. The caller has already drawn place and size, so another draw in here
        // would change the rest of the wood.
        var green = _rng.Next(2) == 0 ? PineDark : PineMid;
        // No cap is needed: the trunk ends at 2.0 times the size and the lowest branches begin at
        // 1.4, so its top is hidden inside them.
        p.AddPrism(at, 0.25f * size, 2f * size, 5, Palette.Bark, cap: false);
        for (var t = 0; t < 3; t++)
        {
            // For size 1 the tiers start at 1.4, 3.5 and 5.6 m and end at 4.8, 6.4 and 8.0 m. Each
            // begins below the tip of the one under it, so no gap shows.
            var y = (1.4f + (t * 2.1f)) * size;
            var r = (2.9f - (t * 0.8f)) * size;
            var h = (3.4f - (t * 0.5f)) * size;
            p.AddCone(at + new Vector3(0f, y, 0f), r, h, 7, green);
            // At 42% of its height the green cone has 58% of its radius left; 62% puts the snow
            // just outside it, and the snow's tip ends 2% above the green one.
            p.AddCone(at + new Vector3(0f, y + (h * 0.42f), 0f), r * 0.62f, h * 0.6f, 7, SnowWhite);
        }
    }
}

/// <summary>The materials of the snow map.</summary>
public sealed class SnowPalette
{
    /// <summary>The materials shared with the town (vans, people, markers).</summary>
    public Palette Base { get; } = new();

    /// <summary>
    /// The same object as in the shared palette, so changing it here also changes whatever else
    /// uses that palette.
    /// </summary>
    public Material Painted => Base.Painted;

    public Material Snow { get; } = new("Snow", new Color(1f, 1f, 1f)) { Smoothness = 0.25f };

    public Material Road { get; } = new("Snow road", new Color(0.6f, 0.62f, 0.67f)) { Smoothness = 0.35f };

    public Material Tracks { get; } = new("Snow road tracks", Color.White) { Smoothness = 0.4f };

    public Material Ice { get; } = new("Lake ice", new Color(0.62f, 0.76f, 0.86f)) { Smoothness = 0.95f };

    public Material Windows { get; } = new("Chalet windows", new Color(0.26f, 0.3f, 0.38f)) { Smoothness = 0.9f, EmissionColor = new Color(1.0f, 0.78f, 0.45f) };

    public Material LampHeads { get; } = new("Village lanterns", new Color(1f, 0.92f, 0.75f)) { EmissionColor = new Color(1.6f, 1.3f, 0.8f) };

    /// <summary>
    /// Turns emission on at once, whereas the window and lantern materials above set only an
    /// emission colour.
    /// </summary>
    public Material TunnelLamps { get; } = new("Tunnel lamps", new Color(1f, 0.85f, 0.55f)) { EmissionEnabled = true, EmissionColor = new Color(1.8f, 1.3f, 0.6f) };
}
