using System.Numerics;
using VanRoute.Engine;
using VanRoute.Scenes.Art;

namespace VanRoute.Scenes.City;

/// <summary>A bus stop on the kerb: where the van parks and where the shelter stands.</summary>
public sealed record BusStop(Vector3 Park, Vector3 Forward, Vector3 Right, Vector3 Shelter, string Name);

/// <summary>
/// The town's fixed scenery, merged into a few static meshes: the harbour and quay with its barrier, the roads
/// with lane markings and crossings, kerbs and pavements, blocks of buildings with windows, parks with trees,
/// street lamps (their lights switched by the weather), bus shelters, and the solid boxes the van and the chase
/// camera keep out of.
/// </summary>
public sealed class CityScenery
{
    private readonly CityRoadNetwork _net;
    private readonly Transform _root;
    private readonly Random _rng;
    private readonly int _layer;

    private readonly SceneryBatch _asphalt;
    private readonly SceneryBatch _painted;
    private readonly SceneryBatch _windowsLit;
    private readonly SceneryBatch _windowsDark;
    private readonly SceneryBatch _lampHeads;
    private readonly SceneryBatch _glass;
    private readonly SceneryBatch _water;
    private readonly Transform _solids;
    private readonly StreetProps _props;
    private readonly Palette _palette;

    public CityScenery(CityRoadNetwork net, Palette palette, Transform root, int seed, int buildingLayer)
    {
        _net = net;
        _root = root;
        _rng = new Random(seed);
        _layer = buildingLayer;
        _asphalt = new SceneryBatch("Roads", root, palette.Asphalt);
        _painted = new SceneryBatch("Town", root, palette.Painted);
        _windowsLit = new SceneryBatch("Windows lit", root, palette.WindowsLit);
        _windowsDark = new SceneryBatch("Windows dark", root, palette.WindowsDark);
        _lampHeads = new SceneryBatch("Lamp heads", root, palette.LampHead);
        _glass = new SceneryBatch("Shelter glass", root, palette.Glass);
        _water = new SceneryBatch("Harbour", root, palette.Water);
        _solids = new GameObject("Solid scenery", root).Transform;
        _props = new StreetProps(new GameObject("Street furniture", root).Transform, _solids, buildingLayer);
        _palette = palette;
    }

    /// <summary>The street lamps' lights (off by day).</summary>
    public List<Light> StreetLights { get; } = new();

    public List<GameObject> RestartVolumes { get; } = new();

    public int BuildingCount { get; private set; }

    /// <summary>Parent of the street lamps' lights.</summary>
    public Transform? LightsRoot { get; set; }

    /// <summary>
    /// Layer of the things only the chase camera looks at (tree crowns, awnings, sign poles): the van drives under or
    /// past them; the camera does not pass through an awning, and fades a crown or a sign. Unset (-1) leaves them out.
    /// </summary>
    public int ViewLayer { get; set; } = -1;

    /// <summary>Layer of the kerbs and pavements the vans climb; unset (-1) leaves them without colliders.</summary>
    public int KerbLayer { get; set; } = -1;

    public void Build(IReadOnlyList<BusStop> stops)
    {
        BuildHarbour();
        BuildRoads();
        BuildBlocks();
        BuildPromenadeEdge();
        BuildLamps(stops);
        foreach (var s in stops)
        {
            BuildShelter(s);
        }

        _asphalt.Flush();
        _painted.Flush();
        _windowsLit.Flush();
        _windowsDark.Flush();
        _lampHeads.Flush();
        _glass.Flush();
        _water.Flush();
    }

    // ---- harbour, quay and barrier ------------------------------------------------------------------------------

    private void BuildHarbour()
    {
        var (minX, minZ, maxX, maxZ) = _net.Land;
        _water.Mesh.AddFlat(minX - 4000f, minZ - 4000f, maxX + 4000f, maxZ + 4000f, -0.8f, Color.White);
        var p = _painted.Mesh;
        // The land and the quay's stone face down to the water.
        p.AddFlat(minX, minZ, maxX, maxZ, 0f, Palette.Quay);
        p.AddQuadCorners(new(minX, 0, minZ), new(maxX, 0, minZ), new(maxX, -0.8f, minZ), new(minX, -0.8f, minZ), -Vector3.UnitZ, Palette.QuayWall);
        p.AddQuadCorners(new(minX, 0, maxZ), new(maxX, 0, maxZ), new(maxX, -0.8f, maxZ), new(minX, -0.8f, maxZ), Vector3.UnitZ, Palette.QuayWall);
        p.AddQuadCorners(new(minX, 0, minZ), new(minX, 0, maxZ), new(minX, -0.8f, maxZ), new(minX, -0.8f, minZ), -Vector3.UnitX, Palette.QuayWall);
        p.AddQuadCorners(new(maxX, 0, minZ), new(maxX, 0, maxZ), new(maxX, -0.8f, maxZ), new(maxX, -0.8f, minZ), Vector3.UnitX, Palette.QuayWall);

        // Barrier along the quay, open where the piers go out.
        var gaps = new List<(Vector3 Pos, bool AlongX)>();
        foreach (var end in _net.PierEnds)
        {
            var e = _net.Nodes[end];
            gaps.Add((e, MathF.Abs(e.Z - maxZ) < 60f && e.Z > maxZ - 20f));
        }

        BarrierLine(new Vector3(minX + 0.6f, 0, minZ + 0.6f), new Vector3(maxX - 0.6f, 0, minZ + 0.6f), gaps);
        BarrierLine(new Vector3(minX + 0.6f, 0, maxZ - 0.6f), new Vector3(maxX - 0.6f, 0, maxZ - 0.6f), gaps);
        BarrierLine(new Vector3(minX + 0.6f, 0, minZ + 0.6f), new Vector3(minX + 0.6f, 0, maxZ - 0.6f), gaps);
        BarrierLine(new Vector3(maxX - 0.6f, 0, minZ + 0.6f), new Vector3(maxX - 0.6f, 0, maxZ - 0.6f), gaps);

        // The water beyond the barrier ends the attempt, should a van ever get there.
        var pierN = _net.Nodes[_net.PierEnds[0]];
        var pierE = _net.Nodes[_net.PierEnds[1]];
        Restart("Restart south", new Vector3((minX + maxX) * 0.5f, 1f, minZ - 8f), new Vector3(maxX - minX + 40f, 4f, 12f));
        Restart("Restart west", new Vector3(minX - 8f, 1f, (minZ + maxZ) * 0.5f), new Vector3(12f, 4f, maxZ - minZ + 40f));
        RestartSpan("Restart north", minX - 20f, pierN.X - 8f, maxZ + 8f, alongX: true);
        RestartSpan("Restart north", pierN.X + 8f, maxX + 20f, maxZ + 8f, alongX: true);
        RestartSpan("Restart east", minZ - 20f, pierE.Z - 8f, maxX + 8f, alongX: false);
        RestartSpan("Restart east", pierE.Z + 8f, maxZ + 20f, maxX + 8f, alongX: false);

        // Piers: a deck out over the water, rails on the sides, open at the end.
        foreach (var end in _net.PierEnds)
        {
            var e = _net.Nodes[end];
            var north = e.Z > maxZ;
            var from = north ? new Vector3(e.X, 0, maxZ) : new Vector3(maxX, 0, e.Z);
            var to = north ? new Vector3(e.X, 0, e.Z + 6f) : new Vector3(e.X + 6f, 0, e.Z);
            var dir = Vector3.Normalize(to - from);
            var side = CityRoadNetwork.RightOf(dir);
            var len = Vector3.Distance(from, to);
            var mid = (from + to) * 0.5f;
            var size = north ? new Vector3(14f, 0.3f, len) : new Vector3(len, 0.3f, 14f);
            p.AddBox(mid + new Vector3(0, -0.15f, 0), size, Palette.Wood);
            for (var k = 0f; k <= len; k += 6f)
            {
                var at = from + (dir * k);
                p.AddPrism(at + (side * 6.5f) + new Vector3(0, -3f, 0), 0.3f, 3f, 6, Color.FromHex("#4B3A2A"));
                p.AddPrism(at - (side * 6.5f) + new Vector3(0, -3f, 0), 0.3f, 3f, 6, Color.FromHex("#4B3A2A"));
            }

            Rail(from + (side * 6.8f), to + (side * 6.8f));
            Rail(from - (side * 6.8f), to - (side * 6.8f));
            Solid("Pier rail", mid + (side * 6.9f) + new Vector3(0, 0.6f, 0), north ? new Vector3(0.4f, 1.2f, len) : new Vector3(len, 1.2f, 0.4f));
            Solid("Pier rail", mid - (side * 6.9f) + new Vector3(0, 0.6f, 0), north ? new Vector3(0.4f, 1.2f, len) : new Vector3(len, 1.2f, 0.4f));
            // A bollard pair and the warning stripe at the very end.
            p.AddBox(to - (dir * 1.2f) + new Vector3(0, 0.01f, 0), north ? new Vector3(9f, 0.03f, 0.6f) : new Vector3(0.6f, 0.03f, 9f), Color.FromHex("#E5B80B"));
            Restart("Restart pier end", to + (dir * 8f) + new Vector3(0, 1f, 0), north ? new Vector3(16f, 4f, 12f) : new Vector3(12f, 4f, 16f));
        }
    }

    private void BarrierLine(Vector3 a, Vector3 b, List<(Vector3 Pos, bool AlongX)> gaps)
    {
        var alongX = MathF.Abs(b.X - a.X) > MathF.Abs(b.Z - a.Z);
        // Split the line where a pier crosses it.
        var cuts = new List<(float From, float To)>();
        foreach (var (pos, _) in gaps)
        {
            var c = alongX ? pos.X : pos.Z;
            var off = alongX ? MathF.Abs(pos.Z - a.Z) : MathF.Abs(pos.X - a.X);
            if (off < 60f && c > (alongX ? a.X : a.Z) && c < (alongX ? b.X : b.Z))
            {
                cuts.Add((c - 7.5f, c + 7.5f));
            }
        }

        var start = alongX ? a.X : a.Z;
        var endV = alongX ? b.X : b.Z;
        cuts.Sort((x, y) => x.From.CompareTo(y.From));
        var s = start;
        foreach (var (from, to) in cuts)
        {
            BarrierRun(alongX, a, s, from);
            s = to;
        }

        BarrierRun(alongX, a, s, endV);
    }

    private void BarrierRun(bool alongX, Vector3 line, float from, float to)
    {
        if (to - from < 0.5f)
        {
            return;
        }

        Vector3 P(float v) => alongX ? new Vector3(v, 0, line.Z) : new Vector3(line.X, 0, v);
        Rail(P(from), P(to));
        var mid = P((from + to) * 0.5f);
        var len = to - from;
        Solid("Quay barrier", mid + new Vector3(0, 0.7f, 0), alongX ? new Vector3(len, 1.4f, 0.6f) : new Vector3(0.6f, 1.4f, len));
    }

    /// <summary>A crash barrier: posts and two red-and-white rails.</summary>
    private void Rail(Vector3 a, Vector3 b)
    {
        var p = _painted.Mesh;
        var len = Vector3.Distance(a, b);
        var dir = Vector3.Normalize(b - a);
        var yaw = MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI;
        var mid = (a + b) * 0.5f;
        p.AddBox(mid + new Vector3(0, 0.55f, 0), new Vector3(0.12f, 0.28f, len), Palette.Barrier, yaw);
        p.AddBox(mid + new Vector3(0, 0.95f, 0), new Vector3(0.1f, 0.14f, len), Palette.BarrierStripe, yaw);
        for (var k = 0f; k <= len; k += 2.5f)
        {
            p.AddBox(a + (dir * k) + new Vector3(0, 0.55f, 0), new Vector3(0.14f, 1.1f, 0.14f), Palette.Metal);
        }
    }

    private void RestartSpan(string name, float from, float to, float across, bool alongX)
    {
        var mid = (from + to) * 0.5f;
        var len = to - from;
        Restart(name, alongX ? new Vector3(mid, 1f, across) : new Vector3(across, 1f, mid), alongX ? new Vector3(len, 4f, 12f) : new Vector3(12f, 4f, len));
    }

    private void Restart(string name, Vector3 center, Vector3 size)
    {
        var go = new GameObject(name, _root) { Tag = "Restart" };
        go.Transform.Position = center;
        var c = go.AddComponent<BoxCollider>();
        c.IsTrigger = true;
        c.Size = size;
        RestartVolumes.Add(go);
    }

    private void Solid(string name, Vector3 center, Vector3 size) => Box(name, center, size, _layer);

    private void ViewBlock(string name, Vector3 center, Vector3 size)
    {
        if (ViewLayer >= 0)
        {
            Box(name, center, size, ViewLayer);
        }
    }

    /// <summary>A pavement or kerb stone the vans drive onto, standing on the ground.</summary>
    private void Kerb(string name, Vector3 center, Vector3 size)
    {
        if (KerbLayer >= 0)
        {
            Box(name, center, size, KerbLayer);
        }
    }

    private void Box(string name, Vector3 center, Vector3 size, int layer)
    {
        var go = new GameObject(name, _solids) { Layer = layer };
        go.Transform.Position = center;
        var c = go.AddComponent<BoxCollider>();
        c.Size = size;
    }

    // ---- roads ----------------------------------------------------------------------------------------------------

    private void BuildRoads()
    {
        var a = _asphalt.Mesh;
        var h = CityRoadNetwork.RoadHalfWidth;
        foreach (var j in _net.Junctions)
        {
            if (j.Degree >= 1 && !_net.PierEnds.Contains(j.Node))
            {
                a.AddFlat(j.Position.X - h, j.Position.Z - h, j.Position.X + h, j.Position.Z + h, 0.02f, Color.White);
            }
        }

        foreach (var road in _net.Roads)
        {
            var pa = _net.Nodes[road.A];
            var pb = _net.Nodes[road.B];
            var dir = Vector3.Normalize(pb - pa);
            var pier = _net.PierEnds.Contains(road.B) || _net.PierEnds.Contains(road.A);
            var start = pa + (dir * h);
            var end = pier ? pb + (dir * 6f) : pb - (dir * h);
            var min = Vector3.Min(start, end) - (Abs(CityRoadNetwork.RightOf(dir)) * h);
            var max = Vector3.Max(start, end) + (Abs(CityRoadNetwork.RightOf(dir)) * h);
            a.AddFlat(min.X, min.Z, max.X, max.Z, 0.02f, Color.White);
            Markings(start, end, dir, pier);
            if (!pier)
            {
                Sidewalk(start, end, dir);
            }
        }
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    private void Markings(Vector3 start, Vector3 end, Vector3 dir, bool pier)
    {
        var p = _painted.Mesh;
        var right = CityRoadNetwork.RightOf(dir);
        var len = Vector3.Distance(start, end);
        const float y = 0.035f;
        // Zebra crossings at both ends, then stop lines, then the dashed centre line between.
        var zebra = 4f;
        var inset = pier ? 0f : zebra + 1.5f;
        for (var d = inset + 1.5f; d < len - inset - 1.5f; d += 6f)
        {
            var from = start + (dir * d);
            var to = start + (dir * MathF.Min(d + 3f, len - inset - 1.5f));
            p.AddStrip(from, to, 0.18f, y, Palette.LaneWhite);
        }

        // Edge lines.
        p.AddStrip(start + (right * (CityRoadNetwork.RoadHalfWidth - 0.35f)), end + (right * (CityRoadNetwork.RoadHalfWidth - 0.35f)), 0.14f, y, Palette.LaneWhite);
        p.AddStrip(start - (right * (CityRoadNetwork.RoadHalfWidth - 0.35f)), end - (right * (CityRoadNetwork.RoadHalfWidth - 0.35f)), 0.14f, y, Palette.LaneWhite);
        if (pier)
        {
            return;
        }

        foreach (var (at, toward) in new[] { (start, dir), (end, -dir) })
        {
            // Zebra stripes across the whole road.
            for (var s = -CityRoadNetwork.RoadHalfWidth + 0.5f; s < CityRoadNetwork.RoadHalfWidth - 0.3f; s += 1.1f)
            {
                var c = at + (toward * (zebra * 0.5f + 0.3f)) + (right * (s + 0.3f));
                p.AddStrip(c - (toward * (zebra * 0.5f)), c + (toward * (zebra * 0.5f)), 0.55f, y, Palette.LaneWhite);
            }

            // Stop line on the lane that arrives at this end.
            var laneSide = -CityRoadNetwork.RightOf(toward);  // arriving traffic keeps to its right
            var sl = at + (toward * (zebra + 0.9f));
            p.AddStrip(sl, sl + (laneSide * (CityRoadNetwork.RoadHalfWidth - 0.2f)), 0.4f, y, Palette.LaneWhite);
        }

    }

    /// <summary>Kerbed pavements on both sides of a road, running the whole length between the junction boxes.</summary>
    private void Sidewalk(Vector3 start, Vector3 end, Vector3 dir)
    {
        var p = _painted.Mesh;
        var right = CityRoadNetwork.RightOf(dir);
        var mid = (start + end) * 0.5f;
        var len = Vector3.Distance(start, end);
        var alongX = MathF.Abs(dir.X) > 0.5f;
        foreach (var sgn in new[] { 1f, -1f })
        {
            var c = mid + (right * sgn * (CityRoadNetwork.RoadHalfWidth + (CityRoadNetwork.SidewalkWidth * 0.5f)));
            var size = alongX ? new Vector3(len, CityRoadNetwork.KerbHeight, CityRoadNetwork.SidewalkWidth) : new Vector3(CityRoadNetwork.SidewalkWidth, CityRoadNetwork.KerbHeight, len);
            p.AddBox(c + new Vector3(0, CityRoadNetwork.KerbHeight * 0.5f, 0), size, Palette.Pavement);
            var k = mid + (right * sgn * (CityRoadNetwork.RoadHalfWidth + 0.15f));
            var ksize = alongX ? new Vector3(len, CityRoadNetwork.KerbHeight + 0.02f, 0.3f) : new Vector3(0.3f, CityRoadNetwork.KerbHeight + 0.02f, len);
            p.AddBox(k + new Vector3(0, (CityRoadNetwork.KerbHeight + 0.02f) * 0.5f, 0), ksize, Palette.Kerb);
            Kerb("Pavement", c + new Vector3(0, CityRoadNetwork.KerbHeight * 0.5f, 0), size);
        }
    }

    // ---- blocks, buildings and parks ----------------------------------------------------------------------------

    /// <summary>Blocks between the streets: (min x, min z, max x, max z) of the land inside the pavements, and whether it is a park.</summary>
    public List<(float MinX, float MinZ, float MaxX, float MaxZ, bool Park)> Blocks { get; } = new();

    private void BuildBlocks()
    {
        var ch = CityRoadNetwork.CorridorHalf;
        for (var c = 0; c < CityRoadNetwork.Columns - 1; c++)
        {
            for (var r = 0; r < CityRoadNetwork.Rows - 1; r++)
            {
                // The block south of the missing street takes in the one north of it.
                if (c == 2 && r == 1)
                {
                    continue;
                }

                var x0 = (c * CityRoadNetwork.BlockX) + ch;
                var x1 = ((c + 1) * CityRoadNetwork.BlockX) - ch;
                var z0 = (r * CityRoadNetwork.BlockZ) + ch;
                var z1 = ((r + (c == 2 && r == 0 ? 2 : 1)) * CityRoadNetwork.BlockZ) - ch;
                var park = (c == 2 && r == 0) || (c == 0 && r == 2);
                Blocks.Add((x0, z0, x1, z1, park));
            }
        }

        // Corner pavements where the block corners meet the junctions.
        var p = _painted.Mesh;
        foreach (var j in _net.Junctions)
        {
            if (_net.PierEnds.Contains(j.Node))
            {
                continue;
            }

            var h = CityRoadNetwork.RoadHalfWidth;
            foreach (var (sx, sz) in new[] { (1f, 1f), (1f, -1f), (-1f, 1f), (-1f, -1f) })
            {
                var cx = j.Position.X + (sx * (h + (CityRoadNetwork.SidewalkWidth * 0.5f)));
                var cz = j.Position.Z + (sz * (h + (CityRoadNetwork.SidewalkWidth * 0.5f)));
                p.AddBox(new Vector3(cx, CityRoadNetwork.KerbHeight * 0.5f, cz), new Vector3(CityRoadNetwork.SidewalkWidth, CityRoadNetwork.KerbHeight, CityRoadNetwork.SidewalkWidth), Palette.Pavement);
                Kerb("Pavement", new Vector3(cx, CityRoadNetwork.KerbHeight * 0.5f, cz), new Vector3(CityRoadNetwork.SidewalkWidth, CityRoadNetwork.KerbHeight, CityRoadNetwork.SidewalkWidth));
            }

            // Where a street is missing at a junction (the park side, the town's edge) the pavement runs across.
            foreach (var (dx, dz) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            {
                if (!HasRoadToward(j.Node, dx, dz))
                {
                    var cx = j.Position.X + (dx * (h + (CityRoadNetwork.SidewalkWidth * 0.5f)));
                    var cz = j.Position.Z + (dz * (h + (CityRoadNetwork.SidewalkWidth * 0.5f)));
                    var size = dx != 0 ? new Vector3(CityRoadNetwork.SidewalkWidth, CityRoadNetwork.KerbHeight, h * 2f) : new Vector3(h * 2f, CityRoadNetwork.KerbHeight, CityRoadNetwork.SidewalkWidth);
                    p.AddBox(new Vector3(cx, CityRoadNetwork.KerbHeight * 0.5f, cz), size, Palette.Pavement);
                    Kerb("Pavement", new Vector3(cx, CityRoadNetwork.KerbHeight * 0.5f, cz), size);
                    // Low bollards keep vans off the pavement there.
                    Solid("Bollards", new Vector3(j.Position.X + (dx * (h + 0.6f)), 0.5f, j.Position.Z + (dz * (h + 0.6f))), dx != 0 ? new Vector3(0.5f, 1f, h * 2f) : new Vector3(h * 2f, 1f, 0.5f));
                    for (var s = -h + 0.8f; s <= h - 0.8f; s += 1.6f)
                    {
                        var bp = new Vector3(j.Position.X + (dx * (h + 0.6f)) + (dz != 0 ? s : 0f), 0f, j.Position.Z + (dz * (h + 0.6f)) + (dx != 0 ? s : 0f));
                        p.AddPrism(bp, 0.14f, 0.9f, 6, Palette.Metal);
                    }
                }
            }
        }

        foreach (var b in Blocks)
        {
            if (b.Park)
            {
                Park(b.MinX, b.MinZ, b.MaxX, b.MaxZ);
            }
            else
            {
                BuildingBlock(b.MinX, b.MinZ, b.MaxX, b.MaxZ);
            }
        }

        // Street trees on the outer promenade.
        var (minX, minZ, maxX, maxZ) = _net.Land;
        for (var x = minX + 10f; x < maxX - 10f; x += 18f)
        {
            Tree(new Vector3(x, 0f, minZ + 4.5f), 0.8f);
            if (MathF.Abs(x - (2 * CityRoadNetwork.BlockX)) > 12f)
            {
                Tree(new Vector3(x, 0f, maxZ - 4.5f), 0.8f);
            }
        }
    }

    /// <summary>
    /// The promenade between the outer streets' pavements and the quay is no road: a row of bollards along the back
    /// of those pavements keeps the vans off it, open only where a pier road crosses it to the water (its mouth is
    /// lined with bollards up to the pier's rails).
    /// </summary>
    private void BuildPromenadeEdge()
    {
        const float back = CityRoadNetwork.CorridorHalf - 0.15f;
        const float mouth = CityRoadNetwork.RoadHalfWidth + 0.5f;
        var lastX = (CityRoadNetwork.Columns - 1) * CityRoadNetwork.BlockX;
        var lastZ = (CityRoadNetwork.Rows - 1) * CityRoadNetwork.BlockZ;
        var (_, _, maxX, maxZ) = _net.Land;
        var piers = new List<Vector3>();
        foreach (var end in _net.PierEnds)
        {
            piers.Add(_net.Nodes[end]);
        }

        // South, north (along x), west, east (along z): the line, its span, and the piers that cut it.
        foreach (var (alongX, across, outward) in new[] { (true, 0f, -1f), (true, lastZ, 1f), (false, 0f, -1f), (false, lastX, 1f) })
        {
            var line = across + (outward * back);
            var end = (alongX ? lastX : lastZ) + back;
            var s = -back;
            foreach (var pier in piers)
            {
                var pierAcross = alongX ? pier.Z : pier.X;
                if (MathF.Sign(pierAcross - across) != MathF.Sign(outward) || MathF.Abs(pierAcross - across) < 1f)
                {
                    continue;
                }

                var at = alongX ? pier.X : pier.Z;
                BollardRun(alongX, line, s, at - mouth);
                s = at + mouth;
                // The pier's mouth, from the pavement to where its rails begin at the quay.
                var quay = alongX ? maxZ : maxX;
                BollardRun(!alongX, at - mouth, MathF.Min(line, quay), MathF.Max(line, quay));
                BollardRun(!alongX, at + mouth, MathF.Min(line, quay), MathF.Max(line, quay));
            }

            BollardRun(alongX, line, s, end);
        }
    }

    /// <summary>A row of low bollards on the line <paramref name="across"/>, from <paramref name="from"/> to <paramref name="to"/> along x (or z), solid for the vans.</summary>
    private void BollardRun(bool alongX, float across, float from, float to)
    {
        if (to - from < 0.5f)
        {
            return;
        }

        Vector3 P(float v) => alongX ? new Vector3(v, 0f, across) : new Vector3(across, 0f, v);
        var p = _painted.Mesh;
        var n = Math.Max(1, (int)MathF.Round((to - from) / 1.8f));
        for (var k = 0; k <= n; k++)
        {
            p.AddPrism(P(from + ((to - from) * k / n)), 0.14f, 0.9f, 6, Palette.Metal);
        }

        var len = to - from;
        Solid("Bollards", P((from + to) * 0.5f) + new Vector3(0f, 0.5f, 0f), alongX ? new Vector3(len, 1f, 0.5f) : new Vector3(0.5f, 1f, len));
    }

    private bool HasRoadToward(int node, int dx, int dz)
    {
        var p = _net.Nodes[node];
        foreach (var road in _net.Roads)
        {
            int other;
            if (road.A == node)
            {
                other = road.B;
            }
            else if (road.B == node)
            {
                other = road.A;
            }
            else
            {
                continue;
            }

            var d = _net.Nodes[other] - p;
            if ((dx != 0 && MathF.Sign(d.X) == dx && MathF.Abs(d.Z) < 1f) || (dz != 0 && MathF.Sign(d.Z) == dz && MathF.Abs(d.X) < 1f))
            {
                return true;
            }
        }

        return false;
    }

    private void BuildingBlock(float x0, float z0, float x1, float z1)
    {
        var p = _painted.Mesh;
        // Inner yard.
        p.AddFlat(x0, z0, x1, z1, 0.01f, Color.FromHex("#9C978C"));
        var centre = new Vector2((x0 + x1) * 0.5f, (z0 + z1) * 0.5f);
        var downtown = MathF.Max(0f, 1f - (Vector2.Distance(centre, new Vector2(180f, 120f)) / 220f));
        const float depth = 17f;
        const float setback = 0.8f;
        // South and north rows run the full width; west and east columns fill between them.
        Row(x0 + setback, x1 - setback, z0 + setback, depth, alongX: true, frontNegative: true, downtown, centre);
        Row(x0 + setback, x1 - setback, z1 - setback - depth, depth, alongX: true, frontNegative: false, downtown, centre);
        Row(z0 + setback + depth, z1 - setback - depth, x0 + setback, depth, alongX: false, frontNegative: true, downtown, centre);
        Row(z0 + setback + depth, z1 - setback - depth, x1 - setback - depth, depth, alongX: false, frontNegative: false, downtown, centre);
        // A tree or two in the yard.
        Tree(new Vector3(centre.X - 6f, 0f, centre.Y), 0.9f);
        Tree(new Vector3(centre.X + 7f, 0f, centre.Y + 3f), 0.8f);
    }

    private void Row(float from, float to, float front, float depth, bool alongX, bool frontNegative, float downtown, Vector2 yard)
    {
        var s = from;
        while (to - s > 6f)
        {
            var w = 11f + ((float)_rng.NextDouble() * 12f);
            if (to - s - w < 9f)
            {
                w = to - s;
            }

            var floors = 3 + (int)(((float)_rng.NextDouble() * 4f) + (downtown * downtown * 9f * (float)_rng.NextDouble()));
            var height = 3.6f + (floors * 3.2f);
            var color = Palette.Facades[_rng.Next(Palette.Facades.Length)];
            var d = depth - ((float)_rng.NextDouble() * 3f);
            Vector3 min, max;
            if (alongX)
            {
                var z0 = frontNegative ? front : front + (depth - d);
                min = new Vector3(s, 0, z0);
                max = new Vector3(s + w - 0.3f, height, z0 + d);
            }
            else
            {
                var x0 = frontNegative ? front : front + (depth - d);
                min = new Vector3(x0, 0, s);
                max = new Vector3(x0 + d, height, s + w - 0.3f);
            }

            Building(min, max, color, floors, yard);
            s += w;
        }
    }

    private void Building(Vector3 min, Vector3 max, Color color, int floors, Vector2 yard)
    {
        BuildingCount++;
        var p = _painted.Mesh;
        var size = max - min;
        var c = (min + max) * 0.5f;
        p.AddBox(c, size, color);
        // Base course, cornice and roof.
        p.AddBox(new Vector3(c.X, 0.4f, c.Z), new Vector3(size.X + 0.12f, 0.8f, size.Z + 0.12f), color * 0.7f);
        p.AddBox(new Vector3(c.X, max.Y + 0.15f, c.Z), new Vector3(size.X + 0.35f, 0.3f, size.Z + 0.35f), color * 0.8f);
        p.AddBox(new Vector3(c.X, max.Y + 0.32f, c.Z), new Vector3(size.X - 0.4f, 0.06f, size.Z - 0.4f), Palette.Roof);
        if (_rng.NextDouble() < 0.6)
        {
            p.AddBox(new Vector3(c.X + (size.X * 0.2f), max.Y + 1f, c.Z - (size.Z * 0.15f)), new Vector3(2.2f, 1.4f, 1.8f), Color.FromHex("#8A8D91"));
        }

        if (_rng.NextDouble() < 0.3)
        {
            p.AddPrism(new Vector3(c.X - (size.X * 0.25f), max.Y + 0.3f, c.Z + (size.Z * 0.2f)), 1.1f, 2.4f, 8, Color.FromHex("#6D5A4A"));
        }

        // Windows on the faces seen from the streets: a shop front at street level, rows of windows above. The
        // face towards the block's yard is left plain.
        var toYard = new Vector3(yard.X - c.X, 0f, yard.Y - c.Z);
        foreach (var (a, b, n) in new[]
        {
            (new Vector3(min.X, 0, max.Z), new Vector3(max.X, 0, max.Z), Vector3.UnitZ),
            (new Vector3(max.X, 0, min.Z), new Vector3(min.X, 0, min.Z), -Vector3.UnitZ),
            (new Vector3(max.X, 0, max.Z), new Vector3(max.X, 0, min.Z), Vector3.UnitX),
            (new Vector3(min.X, 0, min.Z), new Vector3(min.X, 0, max.Z), -Vector3.UnitX),
        })
        {
            var faceYard = Vector3.Dot(n, toYard) > 0f && MathF.Abs(Vector3.Dot(n, toYard)) > MathF.Abs(Vector3.Dot(new Vector3(n.Z, 0f, n.X), toYard));
            if (!faceYard)
            {
                Facade(a, b, n, max.Y, floors, color);
            }
        }

        Solid("Building", c, size + new Vector3(0.2f, 0f, 0.2f));
    }

    private void Facade(Vector3 a, Vector3 b, Vector3 normal, float top, int floors, Color wall)
    {
        var len = Vector3.Distance(a, b);
        var dir = Vector3.Normalize(b - a);
        var off = normal * 0.04f;
        var cols = Math.Max(1, (int)((len - 1.5f) / 3.1f));
        var pitch = len / cols;
        // Shop fronts: a glass band and an awning.
        var lit = _windowsLit.Mesh;
        var dark = _windowsDark.Mesh;
        var p = _painted.Mesh;
        if (len > 6f)
        {
            var s0 = a + (dir * 0.8f) + off;
            var s1 = b - (dir * 0.8f) + off;
            var shop = _rng.NextDouble() < 0.7 ? lit : dark;
            shop.AddQuadCorners(s0 + new Vector3(0, 0.9f, 0), s1 + new Vector3(0, 0.9f, 0), s1 + new Vector3(0, 3.0f, 0), s0 + new Vector3(0, 3.0f, 0), normal, Color.White);
            var awning = Palette.Clothes[_rng.Next(Palette.Clothes.Length)];
            var am = (s0 + s1) * 0.5f + (normal * 0.6f) + new Vector3(0, 3.3f, 0);
            var along = MathF.Abs(dir.X) > 0.5f;
            p.AddBox(am, along ? new Vector3(len - 1.6f, 0.3f, 1.2f) : new Vector3(1.2f, 0.3f, len - 1.6f), awning);
            // A valance hanging from the awning's front edge.
            p.AddBox(am + (normal * 0.58f) - new Vector3(0, 0.3f, 0), along ? new Vector3(len - 1.6f, 0.35f, 0.05f) : new Vector3(0.05f, 0.35f, len - 1.6f), awning * 0.85f);
            ViewBlock("Awning", am - new Vector3(0, 0.15f, 0), along ? new Vector3(len - 1.6f, 0.65f, 1.25f) : new Vector3(1.25f, 0.65f, len - 1.6f));
        }

        for (var f = 0; f < floors; f++)
        {
            var y0 = 4.2f + (f * 3.2f);
            if (y0 + 1.8f > top - 0.5f)
            {
                break;
            }

            for (var k = 0; k < cols; k++)
            {
                var cx = a + (dir * ((k + 0.5f) * pitch)) + off;
                var half = dir * 0.7f;
                var m = _rng.NextDouble() < 0.55 ? lit : dark;
                m.AddQuadCorners(cx - half + new Vector3(0, y0, 0), cx + half + new Vector3(0, y0, 0), cx + half + new Vector3(0, y0 + 1.7f, 0), cx - half + new Vector3(0, y0 + 1.7f, 0), normal, Color.White);
                // Sill: one strip just under the window.
                var sill = cx + (normal * 0.01f) + new Vector3(0, y0 - 0.12f, 0);
                p.AddQuadCorners(sill - (dir * 0.8f), sill + (dir * 0.8f), sill + (dir * 0.8f) + new Vector3(0, 0.12f, 0), sill - (dir * 0.8f) + new Vector3(0, 0.12f, 0), normal, wall * 0.72f);
            }
        }
    }

    private void Park(float x0, float z0, float x1, float z1)
    {
        var p = _painted.Mesh;
        p.AddFlat(x0, z0, x1, z1, 0.02f, Palette.Grass);
        var cx = (x0 + x1) * 0.5f;
        var cz = (z0 + z1) * 0.5f;
        // Cross paths and a round fountain.
        p.AddFlat(cx - 1.5f, z0, cx + 1.5f, z1, 0.03f, Palette.ParkPath);
        p.AddFlat(x0, cz - 1.5f, x1, cz + 1.5f, 0.03f, Palette.ParkPath);
        p.AddPrism(new Vector3(cx, 0f, cz), 5f, 0.6f, 16, Color.FromHex("#B8B2A6"));
        p.AddPrism(new Vector3(cx, 0.6f, cz), 4.4f, 0.02f, 16, Color.FromHex("#4F8FB0"));
        p.AddPrism(new Vector3(cx, 0.6f, cz), 0.5f, 1.8f, 8, Color.FromHex("#B8B2A6"));
        Solid("Fountain", new Vector3(cx, 0.5f, cz), new Vector3(10f, 1f, 10f));
        for (var x = x0 + 5f; x < x1 - 4f; x += 8f + ((float)_rng.NextDouble() * 4f))
        {
            for (var z = z0 + 5f; z < z1 - 4f; z += 8f + ((float)_rng.NextDouble() * 4f))
            {
                if (MathF.Abs(x - cx) < 4f || MathF.Abs(z - cz) < 4f || (MathF.Abs(x - cx) < 9f && MathF.Abs(z - cz) < 9f))
                {
                    continue;
                }

                if (_rng.NextDouble() < 0.7)
                {
                    Tree(new Vector3(x + (((float)_rng.NextDouble() - 0.5f) * 3f), 0f, z + (((float)_rng.NextDouble() - 0.5f) * 3f)), 0.8f + ((float)_rng.NextDouble() * 0.6f));
                }
            }
        }

        // Benches along the paths, a low hedge round the edge.
        for (var z = z0 + 8f; z < z1 - 8f; z += 14f)
        {
            p.AddBox(new Vector3(cx + 2.6f, 0.45f, z), new Vector3(0.5f, 0.1f, 1.8f), Palette.Wood);
            p.AddBox(new Vector3(cx + 2.85f, 0.75f, z), new Vector3(0.08f, 0.5f, 1.8f), Palette.Wood);
        }

        var hedge = Color.FromHex("#3D6B2A");
        p.AddBox(new Vector3(cx, 0.4f, z0 + 0.4f), new Vector3(x1 - x0 - 8f, 0.8f, 0.8f), hedge);
        p.AddBox(new Vector3(cx, 0.4f, z1 - 0.4f), new Vector3(x1 - x0 - 8f, 0.8f, 0.8f), hedge);
        p.AddBox(new Vector3(x0 + 0.4f, 0.4f, cz), new Vector3(0.8f, 0.8f, z1 - z0 - 8f), hedge);
        p.AddBox(new Vector3(x1 - 0.4f, 0.4f, cz), new Vector3(0.8f, 0.8f, z1 - z0 - 8f), hedge);
        // The lawn is no road: the hedge and, in the gaps at the corners, bollards keep the vans off it.
        Solid("Park edge", new Vector3(cx, 0.5f, z0 + 0.4f), new Vector3(x1 - x0, 1f, 0.8f));
        Solid("Park edge", new Vector3(cx, 0.5f, z1 - 0.4f), new Vector3(x1 - x0, 1f, 0.8f));
        Solid("Park edge", new Vector3(x0 + 0.4f, 0.5f, cz), new Vector3(0.8f, 1f, z1 - z0));
        Solid("Park edge", new Vector3(x1 - 0.4f, 0.5f, cz), new Vector3(0.8f, 1f, z1 - z0));
        foreach (var (bx, bz) in new[] { (x0, z0), (x1, z0), (x0, z1), (x1, z1) })
        {
            var sx = bx < cx ? 1f : -1f;
            var sz = bz < cz ? 1f : -1f;
            for (var k = 0.4f; k < 4.2f; k += 1.2f)
            {
                p.AddPrism(new Vector3(bx + (sx * k), 0f, bz + (sz * 0.4f)), 0.14f, 0.9f, 6, Palette.Metal);
                p.AddPrism(new Vector3(bx + (sx * 0.4f), 0f, bz + (sz * k)), 0.14f, 0.9f, 6, Palette.Metal);
            }
        }
    }

    /// <summary>A tree: a trunk and a crown of two or three leafy balls.</summary>
    public void Tree(Vector3 at, float size)
    {
        var shade = _rng.Next(Palette.Leaves.Length);
        var leaves = Palette.Leaves[shade];
        var third = _rng.NextDouble() < 0.5;
        var tree = _props.Place("Tree", $"Tree {shade}{(third ? " full" : "")}", mb =>
        {
            mb.AddPrism(Vector3.Zero, 0.18f, 3.2f, 6, Palette.Bark, cap: false);
            mb.AddSphere(new Vector3(0, 4.2f, 0), new Vector3(2.2f, 1.9f, 2.2f), leaves, 4, 7);
            mb.AddSphere(new Vector3(0.9f, 5.2f, 0.4f), new Vector3(1.4f), leaves * 1.1f, 4, 6);
            if (third)
            {
                mb.AddSphere(new Vector3(-0.8f, 5.0f, -0.6f), new Vector3(1.3f), leaves * 0.9f, 4, 6);
            }
        }, _palette.Painted, _painted, at, Quaternion.Identity, size);
        _props.Solid(tree, "Tree trunk", at + new Vector3(0, 1.6f * size, 0), new Vector3(0.45f * size, 3.2f * size, 0.45f * size), _layer);
        _props.Solid(tree, "Tree crown", at + new Vector3(0, 4.7f * size, 0), new Vector3(4.4f, 3.4f, 4.4f) * size, ViewLayer);
    }

    // ---- lamps ----------------------------------------------------------------------------------------------------

    private void BuildLamps(IReadOnlyList<BusStop> stops)
    {
        var lightsRoot = LightsRoot ?? _root;
        var index = 0;
        foreach (var road in _net.Roads)
        {
            var pa = _net.Nodes[road.A];
            var pb = _net.Nodes[road.B];
            var dir = Vector3.Normalize(pb - pa);
            var right = CityRoadNetwork.RightOf(dir);
            var len = Vector3.Distance(pa, pb);
            var pier = _net.PierEnds.Contains(road.B);
            for (var d = 14f; d < len - 10f; d += 26f)
            {
                var sgn = index++ % 2 == 0 ? 1f : -1f;
                var side = right * sgn;
                var baseAt = ClearOfStops(pa + (dir * d) + (side * (CityRoadNetwork.RoadHalfWidth + (pier ? 2.4f : 0.7f))), stops);
                // The arm reaches out over the road: the shapes are built with it along their forward axis.
                var facing = Quat.LookRotation(-side, Vector3.UnitY);
                var post = _props.Place("Lamp post", "Lamp post", mb =>
                {
                    mb.AddPrism(Vector3.Zero, 0.12f, 6.2f, 6, Palette.Metal);
                    mb.AddPrism(Vector3.Zero, 0.2f, 0.5f, 6, Palette.Metal);
                    mb.AddBox(new Vector3(0, 6.1f, 0.75f), new Vector3(0.1f, 0.1f, 1.6f), Palette.Metal);
                }, _palette.Painted, _painted, baseAt, facing);
                _props.Place("Lamp head", "Lamp head", mb => mb.AddBox(new Vector3(0, 6.0f, 1.5f), new Vector3(0.7f, 0.18f, 0.7f), Color.White), _palette.LampHead, _lampHeads, baseAt, facing, part: true, partOf: post);
                _props.Solid(post, "Lamp post", baseAt + new Vector3(0, 3.1f, 0), new Vector3(0.4f, 6.2f, 0.4f), _layer);
                var armEnd = baseAt - (side * 1.5f) + new Vector3(0, 6.1f, 0);
                var lamp = new GameObject("Street lamp light", lightsRoot);
                lamp.Transform.Position = armEnd + new Vector3(0, -0.3f, 0);
                lamp.Transform.Rotation = Quat.Euler(90f, 0f, 0f);
                var l = lamp.AddComponent<Light>();
                l.Type = LightType.Spot;
                l.Color = new Color(1f, 0.82f, 0.55f);
                l.Intensity = 2.2f;
                l.Range = 17f;
                l.SpotAngle = 115f;
                l.Enabled = false;
                StreetLights.Add(l);
            }
        }
    }

    /// <summary>
    /// Where a lamp post goes near a stop: the stop's cut-scenes look back along the van from the pavement ahead
    /// of it, so a post on that stretch of kerb (from just behind the van to the camera) moves on along the kerb
    /// to stand beyond the camera instead.
    /// </summary>
    private static Vector3 ClearOfStops(Vector3 at, IReadOnlyList<BusStop> stops)
    {
        foreach (var s in stops)
        {
            var d = at - s.Park;
            var across = Vector3.Dot(d, s.Right);
            var along = Vector3.Dot(d, s.Forward);
            if (across > 0f && across < CityRoadNetwork.SidewalkWidth + 3f && along > -StopViewBehind && along < StopViewAhead)
            {
                return at + (s.Forward * (StopViewAhead + 1f - along));
            }
        }

        return at;
    }

    /// <summary>The stretch of the stop's pavement its cut-scene camera sees the van along: from this far behind the van's centre…</summary>
    private const float StopViewBehind = 5f;

    /// <summary>…to this far ahead of it (the camera stands 8 to 13 m ahead).</summary>
    private const float StopViewAhead = 16f;

    // ---- bus shelters -------------------------------------------------------------------------------------------

    private void BuildShelter(BusStop s)
    {
        var p = _painted.Mesh;
        var f = s.Forward;
        var r = s.Right;
        var c = s.Shelter + new Vector3(0, CityRoadNetwork.KerbHeight, 0);
        var yaw = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;

        // Posts, roof, bench and the glass: built facing along the road (forward +z, the road's right +x).
        var shelter = _props.Place("Shelter", "Shelter", mb =>
        {
            foreach (var (df, dr) in new[] { (-1.8f, -0.7f), (1.8f, -0.7f), (-1.8f, 0.9f), (1.8f, 0.9f) })
            {
                mb.AddBox(new Vector3(dr, 1.25f, df), new Vector3(0.1f, 2.5f, 0.1f), Palette.Metal);
            }

            mb.AddBox(new Vector3(0.1f, 2.55f, 0f), new Vector3(2.2f, 0.12f, 4.2f), Color.FromHex("#2F5E8C"), 90f);
            mb.AddBox(new Vector3(0.55f, 0.5f, 0f), new Vector3(0.5f, 0.08f, 3f), Palette.Wood);
        }, _palette.Painted, _painted, c, Quat.Euler(0f, yaw, 0f));
        _props.Place("Shelter glass", "Shelter glass", mb =>
        {
            mb.AddBox(new Vector3(0.9f, 1.35f, 0f), new Vector3(0.04f, 2.1f, 3.5f), Color.White);
            mb.AddBox(new Vector3(0.1f, 1.35f, 1.8f), new Vector3(1.4f, 2.1f, 0.04f), Color.White);
        }, _palette.Glass, _glass, c, Quat.Euler(0f, yaw, 0f), part: true, partOf: shelter);
        // The stop sign: a pole with a blue plate and a white roundel.
        // It stands at the back of the stop, so the stop scenes, which look back at the door from ahead, see past it.
        var pole = c - (f * 3.2f) - (r * 0.9f);
        var sign = _props.Place("Stop sign", "Stop sign", mb =>
        {
            mb.AddPrism(Vector3.Zero, 0.06f, 3f, 6, Palette.Metal);
            mb.AddBox(new Vector3(0, 2.7f, 0), new Vector3(0.06f, 0.6f, 0.6f), Palette.StopSignPlate, 90f);
            mb.AddBox(new Vector3(0, 2.7f, 0), new Vector3(0.08f, 0.34f, 0.34f), Palette.StopSignRoundel, 90f);
        }, _palette.Painted, _painted, pole, Quat.Euler(0f, yaw, 0f));
        _props.Solid(sign, "Stop sign", pole + new Vector3(0, 1.6f, 0), new Vector3(0.6f, 3.2f, 0.6f), ViewLayer);
        // Yellow box marking on the road where the van stops.
        var bay = s.Park;
        var hl = 6f;
        var hw = 1.6f;
        var corners = new[] { bay - (f * hl) - (r * hw), bay + (f * hl) - (r * hw), bay + (f * hl) + (r * hw), bay - (f * hl) + (r * hw) };
        for (var i = 0; i < 4; i++)
        {
            p.AddStrip(corners[i], corners[(i + 1) % 4], 0.2f, 0.04f, Palette.LaneYellow);
        }

        p.AddStrip(corners[0], corners[2], 0.16f, 0.04f, Palette.LaneYellow);
        p.AddStrip(corners[1], corners[3], 0.16f, 0.04f, Palette.LaneYellow);
        _props.Solid(shelter, "Shelter", c + (r * 0.1f) + new Vector3(0, 1.25f, 0), MathF.Abs(f.X) > 0.5f ? new Vector3(4f, 2.5f, 2f) : new Vector3(2f, 2.5f, 4f), _layer);
    }
}
