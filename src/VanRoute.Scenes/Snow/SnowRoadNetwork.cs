using System.Numerics;
using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Platform.Minimap;
using VanRoute.Scenes.City;

namespace VanRoute.Scenes.Snow;

/// <summary>A road of the mountains between two named places: its centre line from node A to node B, corners rounded.</summary>
public sealed record SnowRoad(int A, int B, Vector3[] Points, bool Tunnel);

/// <summary>
/// The snow map's roads: the village's little grid of streets round the square and the church, the lake road on
/// the north shore, a lane out west to the sawmill, and the pass road that climbs from the village through a
/// hairpin above the drop and a tunnel to the summit hut. Roads are as wide as the town's (one lane each way,
/// traffic on the right) and leave every junction straight, so crossings look and work as in town; between the
/// junctions they bend freely. Gives the scenery, the routes, the minimap and the traffic what they need.
/// </summary>
public sealed class SnowRoadNetwork
{
    public const float RoadHalfWidth = CityRoadNetwork.RoadHalfWidth;
    public const float LaneOffset = CityRoadNetwork.LaneOffset;

    /// <summary>Where the ground falls away east of the pass: the drop's west edge and its south and north ends.</summary>
    public const float DropEdgeX = 272f;
    public const float DropSouthZ = 150f;
    public const float DropNorthZ = 300f;

    /// <summary>Depth of the valley below the drop.</summary>
    public const float DropDepth = 55f;

    /// <summary>The tunnel through the ridge: along x = <see cref="TunnelX"/> from z <see cref="TunnelSouthZ"/> to <see cref="TunnelNorthZ"/>.</summary>
    public const float TunnelX = 160f;
    public const float TunnelSouthZ = 440f;
    public const float TunnelNorthZ = 530f;

    /// <summary>The frozen lake south of the lake road.</summary>
    public static readonly (float MinX, float MinZ, float MaxX, float MaxZ) Lake = (-70f, -300f, 200f, -132f);

    private readonly List<Vector3> _nodes = new();
    private readonly List<string> _names = new();
    private readonly List<SnowRoad> _roads = new();
    private readonly Dictionary<(int, int), int> _roadIndex = new();

    private SnowRoadNetwork()
    {
    }

    public IReadOnlyList<Vector3> Nodes => _nodes;

    public IReadOnlyList<string> NodeNames => _names;

    public IReadOnlyList<SnowRoad> Roads => _roads;

    /// <summary>Nodes where three or more roads meet.</summary>
    public List<int> Junctions { get; } = new();

    /// <summary>Nodes where a road ends.</summary>
    public List<int> RoadEnds { get; } = new();

    /// <summary>The road graph (every point of every road), for the minimap's route.</summary>
    public RoadGraph Graph { get; } = new();

    // ---- the places, by name ------------------------------------------------------------------------------------

    public const int LakeWest = 0;
    public const int LakeEast = 1;
    public const int Square = 2;
    public const int Market = 3;
    public const int Church = 4;
    public const int PassFoot = 5;
    public const int Sawmill = 6;
    public const int Station = 7;
    public const int Summit = 8;
    public const int WestGate = 9;
    public const int Boathouse = 10;

    public static SnowRoadNetwork Build()
    {
        var net = new SnowRoadNetwork();
        net.Node("Lake Road West", -0f, -110f);
        net.Node("Lake Road East", 120f, -110f);
        net.Node("Village Square", 0f, 0f);
        net.Node("Market Corner", 120f, 0f);
        net.Node("Church Corner", 0f, 110f);
        net.Node("Pass Foot", 120f, 110f);
        net.Node("Sawmill", -165f, 150f);
        net.Node("Station", 250f, -60f);
        net.Node("Summit Hut", TunnelX, 640f);
        net.Node("West Gate", -110f, 0f);
        net.Node("Boathouse", -110f, -110f);

        // The village grid.
        net.Road(LakeWest, LakeEast);
        net.Road(Square, Market);
        net.Road(Church, PassFoot);
        net.Road(LakeWest, Square);
        net.Road(Square, Church);
        net.Road(LakeEast, Market);
        net.Road(Market, PassFoot);
        net.Road(Square, WestGate);
        net.Road(LakeWest, Boathouse);
        net.Road(Boathouse, WestGate);

        // Out west, the lane winds up to the sawmill among the pines.
        net.Road(WestGate, Sawmill, (-170f, 0f), (-170f, 60f), (-130f, 95f), (-130f, 150f));

        // East, past the fields to the little railway station.
        net.Road(Market, Station, (210f, 0f), (250f, -30f));

        // The pass: up from the village, along the ledge above the drop, round the hairpin, back west and north
        // into the tunnel through the ridge, and out to the summit hut.
        net.Road(PassFoot, Summit,
            (120f, 190f), (236f, 190f), (258f, 200f), (258f, 222f), (236f, 232f), (TunnelX, 232f), (TunnelX, 330f));

        net.Seal();
        return net;
    }

    private void Node(string name, float x, float z)
    {
        _nodes.Add(new Vector3(x, 0f, z));
        _names.Add(name);
    }

    /// <summary>A road from a to b through the given corners, each rounded to a bend (the hairpin's tightest).</summary>
    private void Road(int a, int b, params (float X, float Z)[] corners)
    {
        var way = new List<Vector3> { _nodes[a] };
        foreach (var (x, z) in corners)
        {
            way.Add(new Vector3(x, 0f, z));
        }

        way.Add(_nodes[b]);
        var pts = Rounded(way, 14f);
        var tunnel = a == PassFoot && b == Summit;
        _roadIndex[(a, b)] = _roads.Count;
        _roadIndex[(b, a)] = _roads.Count;
        _roads.Add(new SnowRoad(a, b, pts.ToArray(), tunnel));
    }

    /// <summary>
    /// A polyline with every corner replaced by an arc of up to <paramref name="radius"/> metres (less where the
    /// pieces either side are short), sampled every few degrees; straight pieces are cut into 12-metre steps.
    /// </summary>
    public static List<Vector3> Rounded(IReadOnlyList<Vector3> way, float radius)
    {
        var pts = new List<Vector3> { way[0] };
        for (var i = 1; i < way.Count - 1; i++)
        {
            var p = way[i];
            var dIn = Vector3.Normalize(p - way[i - 1]);
            var dOut = Vector3.Normalize(way[i + 1] - p);
            var turn = MathF.Acos(Math.Clamp(Vector3.Dot(dIn, dOut), -1f, 1f));
            if (turn < 0.02f)
            {
                AddStraight(pts, p);
                continue;
            }

            // The arc touches both pieces at the tangent length; keep it within half of each inner piece (most of
            // the first and the last, which end at a junction).
            var lenIn = Vector3.Distance(way[i - 1], p) * (i == 1 ? 0.9f : 0.5f);
            var lenOut = Vector3.Distance(p, way[i + 1]) * (i == way.Count - 2 ? 0.9f : 0.5f);
            var tan = MathF.Tan(turn * 0.5f);
            var r = MathF.Min(radius, MathF.Min(lenIn, lenOut) / tan);
            var from = p - (dIn * (r * tan));
            AddStraight(pts, from);

            // The centre lies on the inside of the bend, square to the way in; the arc sweeps the turn from there.
            var inward = Vector3.Normalize(dOut - (dIn * Vector3.Dot(dIn, dOut)));
            var centre = from + (inward * r);
            var steps = Math.Max(2, (int)MathF.Ceiling(turn / (8f * MathF.PI / 180f)));
            for (var k = 1; k <= steps; k++)
            {
                var phi = turn * k / steps;
                pts.Add(centre - (inward * (r * MathF.Cos(phi))) + (dIn * (r * MathF.Sin(phi))));
            }
        }

        AddStraight(pts, way[^1]);
        return pts;
    }

    private static void AddStraight(List<Vector3> pts, Vector3 to)
    {
        var from = pts[^1];
        var len = Vector3.Distance(from, to);
        var steps = Math.Max(1, (int)MathF.Ceiling(len / 12f));
        for (var k = 1; k <= steps; k++)
        {
            pts.Add(PlainMath.Lerp(from, to, k / (float)steps));
        }
    }

    private void Seal()
    {
        var degree = new int[_nodes.Count];
        foreach (var r in _roads)
        {
            degree[r.A]++;
            degree[r.B]++;
        }

        for (var i = 0; i < _nodes.Count; i++)
        {
            if (degree[i] >= 3)
            {
                Junctions.Add(i);
            }
            else if (degree[i] == 1)
            {
                RoadEnds.Add(i);
            }
        }

        // Every node and every point of every road goes into the minimap's graph.
        for (var i = 0; i < _nodes.Count; i++)
        {
            Graph.AddNode(new Vector2(_nodes[i].X, _nodes[i].Z));
        }

        foreach (var r in _roads)
        {
            var prev = r.A;
            for (var k = 1; k < r.Points.Length - 1; k++)
            {
                var id = Graph.AddNode(new Vector2(r.Points[k].X, r.Points[k].Z));
                Graph.AddEdge(prev, id);
                prev = id;
            }

            Graph.AddEdge(prev, r.B);
        }

        Graph.Seal();
    }

    public bool Connected(int a, int b) => _roadIndex.ContainsKey((a, b));

    /// <summary>The centre line from node a to node b.</summary>
    public IReadOnlyList<Vector3> Path(int a, int b)
    {
        if (!_roadIndex.TryGetValue((a, b), out var i))
        {
            throw new ArgumentException($"No road joins {_names[a]} and {_names[b]}.", nameof(b));
        }

        var r = _roads[i];
        if (r.A == a)
        {
            return r.Points;
        }

        var rev = (Vector3[])r.Points.Clone();
        Array.Reverse(rev);
        return rev;
    }

    /// <summary>A point on the road from a to b at fraction t of its length, moved to the right of travel, and the direction there.</summary>
    public (Vector3 Point, Vector3 Dir) PointOn(int a, int b, float t, float sideOffset)
    {
        var line = new List<Vector3>(Path(a, b));
        var (p, dir) = Polyline.At(line, Polyline.Length(line) * t);
        return (p + (CityRoadNetwork.RightOf(dir) * sideOffset), dir);
    }

    /// <summary>
    /// The right-hand lane's centre line along a chain of joined nodes: each road's points moved to the right, and
    /// at every node where the chain turns, in on the in-lane and out on the out-lane as in town.
    /// </summary>
    public List<Vector3> LanePath(IReadOnlyList<int> chain)
    {
        var pts = new List<Vector3>();
        for (var i = 0; i + 1 < chain.Count; i++)
        {
            var line = Path(chain[i], chain[i + 1]);
            var last = line.Count - 1;
            for (var k = 0; k <= last; k++)
            {
                if ((k == 0 && i > 0) || (k == last && i + 2 < chain.Count))
                {
                    continue;
                }

                pts.Add(line[k] + (CityRoadNetwork.RightOf(Tangent(line, k)) * LaneOffset));
            }

            if (i + 2 < chain.Count)
            {
                var next = Path(chain[i + 1], chain[i + 2]);
                var p = line[last];
                var dIn = Tangent(line, last);
                var dOut = Tangent(next, 0);
                if (Vector3.Dot(dIn, dOut) > 0.99f)
                {
                    pts.Add(p + (CityRoadNetwork.RightOf(dIn) * LaneOffset));
                }
                else
                {
                    pts.Add(p + (CityRoadNetwork.RightOf(dIn) * LaneOffset) - (dIn * (RoadHalfWidth - 0.5f)));
                    pts.Add(p + (CityRoadNetwork.RightOf(dIn) * LaneOffset) + (CityRoadNetwork.RightOf(dOut) * LaneOffset));
                    pts.Add(p + (CityRoadNetwork.RightOf(dOut) * LaneOffset) + (dOut * (RoadHalfWidth - 0.5f)));
                }
            }
        }

        return pts;
    }

    /// <summary>The road's direction at point k (the mean of the pieces either side).</summary>
    public static Vector3 Tangent(IReadOnlyList<Vector3> line, int k)
    {
        if (k == 0)
        {
            return Vector3.Normalize(line[1] - line[0]);
        }

        if (k == line.Count - 1)
        {
            return Vector3.Normalize(line[k] - line[k - 1]);
        }

        return Vector3.Normalize(Vector3.Normalize(line[k + 1] - line[k]) + Vector3.Normalize(line[k] - line[k - 1]));
    }

    /// <summary>Distance from a point to the nearest road centre line, in the ground plane.</summary>
    public float DistanceToRoad(Vector3 p)
    {
        var best = float.MaxValue;
        foreach (var r in _roads)
        {
            for (var k = 0; k + 1 < r.Points.Length; k++)
            {
                var a = r.Points[k];
                var ab = r.Points[k + 1] - a;
                ab.Y = 0f;
                var ap = p - a;
                ap.Y = 0f;
                var l2 = ab.LengthSquared();
                var t = l2 > 1e-6f ? Math.Clamp(Vector3.Dot(ap, ab) / l2, 0f, 1f) : 0f;
                var d = (ap - (ab * t)).Length();
                if (d < best)
                {
                    best = d;
                }
            }
        }

        return best;
    }
}
