using System.Numerics;
using VanRoute.Engine;
using VanRoute.Platform.Minimap;

namespace VanRoute.Scenes.City;

/// <summary>A road between two nodes of the network, with its two lane centre lines (traffic keeps right).</summary>
public sealed record CityRoad(int A, int B, Vector3[] LaneAToB, Vector3[] LaneBToA);

/// <summary>A place where roads meet (three or more), or a bend or road end (fewer).</summary>
public sealed record CityJunction(int Node, Vector3 Position, int Degree)
{
    public bool IsJunction => Degree >= 3;
}

/// <summary>
/// The town's roads: a grid of streets with a few gaps, two piers into the harbour, two-lane roads (one lane each
/// way, traffic on the right). Everything the scenery, the routes, the minimap and the traffic need: node
/// positions, roads with lane centre lines, junctions, lane paths along any chain of nodes, and the road graph.
/// </summary>
public sealed class CityRoadNetwork
{
    /// <summary>Street spacing east-west (x) and north-south (z), metres.</summary>
    public const float BlockX = 90f;
    public const float BlockZ = 80f;
    public const int Columns = 5;
    public const int Rows = 4;

    /// <summary>Half the carriageway's width; lanes are <see cref="LaneOffset"/> either side of the centre line.</summary>
    public const float RoadHalfWidth = 4.5f;
    public const float LaneOffset = 2.25f;
    public const float SidewalkWidth = 3.5f;
    public const float KerbHeight = 0.15f;

    /// <summary>Half the corridor (carriageway and both sidewalks).</summary>
    public const float CorridorHalf = RoadHalfWidth + SidewalkWidth;

    /// <summary>Where the quay barrier stands, measured out from the outer streets' centre lines.</summary>
    public const float QuayOffset = 15f;

    private readonly List<Vector3> _nodes = new();
    private readonly List<CityRoad> _roads = new();
    private readonly Dictionary<(int, int), int> _roadIndex = new();

    private CityRoadNetwork()
    {
    }

    public IReadOnlyList<Vector3> Nodes => _nodes;

    public IReadOnlyList<CityRoad> Roads => _roads;

    public List<CityJunction> Junctions { get; } = new();

    /// <summary>The nodes at the end of the two piers (a drive off their end ends in the water).</summary>
    public List<int> PierEnds { get; } = new();

    public RoadGraph Graph { get; } = new();

    /// <summary>The land's extent in x and z (the quay line); beyond it is the harbour.</summary>
    public (float MinX, float MinZ, float MaxX, float MaxZ) Land { get; private set; }

    /// <summary>The grid node at column c (west to east) and row r (south to north).</summary>
    public static int GridNode(int c, int r) => (r * Columns) + c;

    /// <summary>Missing streets of the grid: the park takes the block pair where the street would be.</summary>
    public static readonly (int C0, int R0, int C1, int R1)[] Gaps = [(2, 1, 3, 1)];

    public static CityRoadNetwork Build()
    {
        var net = new CityRoadNetwork();
        for (var r = 0; r < Rows; r++)
        {
            for (var c = 0; c < Columns; c++)
            {
                net._nodes.Add(new Vector3(c * BlockX, 0f, r * BlockZ));
            }
        }

        for (var r = 0; r < Rows; r++)
        {
            for (var c = 0; c < Columns; c++)
            {
                if (c + 1 < Columns && !IsGap(c, r, c + 1, r))
                {
                    net.AddRoad(GridNode(c, r), GridNode(c + 1, r));
                }

                if (r + 1 < Rows && !IsGap(c, r, c, r + 1))
                {
                    net.AddRoad(GridNode(c, r), GridNode(c, r + 1));
                }
            }
        }

        // Two piers: one north into the harbour from the middle of the waterfront, one east as a ferry ramp.
        var north = net._nodes.Count;
        net._nodes.Add(new Vector3(2 * BlockX, 0f, ((Rows - 1) * BlockZ) + 40f));
        net.AddRoad(GridNode(2, Rows - 1), north);
        var east = net._nodes.Count;
        net._nodes.Add(new Vector3(((Columns - 1) * BlockX) + 40f, 0f, BlockZ));
        net.AddRoad(GridNode(Columns - 1, 1), east);
        net.PierEnds.Add(north);
        net.PierEnds.Add(east);

        net.Land = (-QuayOffset, -QuayOffset, ((Columns - 1) * BlockX) + QuayOffset, ((Rows - 1) * BlockZ) + QuayOffset);

        var degree = new int[net._nodes.Count];
        foreach (var road in net._roads)
        {
            degree[road.A]++;
            degree[road.B]++;
        }

        for (var i = 0; i < net._nodes.Count; i++)
        {
            net.Junctions.Add(new CityJunction(i, net._nodes[i], degree[i]));
            net.Graph.AddNode(new Vector2(net._nodes[i].X, net._nodes[i].Z));
        }

        foreach (var road in net._roads)
        {
            net.Graph.AddEdge(road.A, road.B);
        }

        net.Graph.Seal();
        return net;
    }

    private static bool IsGap(int c0, int r0, int c1, int r1)
    {
        foreach (var g in Gaps)
        {
            if ((g.C0 == c0 && g.R0 == r0 && g.C1 == c1 && g.R1 == r1) || (g.C0 == c1 && g.R0 == r1 && g.C1 == c0 && g.R1 == r0))
            {
                return true;
            }
        }

        return false;
    }

    private void AddRoad(int a, int b)
    {
        var pa = _nodes[a];
        var pb = _nodes[b];
        _roadIndex[(a, b)] = _roads.Count;
        _roadIndex[(b, a)] = _roads.Count;
        _roads.Add(new CityRoad(a, b, LaneLine(pa, pb), LaneLine(pb, pa)));
    }

    /// <summary>True when a road joins the two nodes.</summary>
    public bool Connected(int a, int b) => _roadIndex.ContainsKey((a, b));

    /// <summary>Unit direction of travel from node a to node b.</summary>
    public Vector3 Direction(int a, int b) => Vector3.Normalize(_nodes[b] - _nodes[a]);

    /// <summary>The right-hand side of a direction of travel.</summary>
    public static Vector3 RightOf(Vector3 dir) => new(dir.Z, 0f, -dir.X);

    /// <summary>A point on the road from a to b at fraction t, moved <paramref name="sideOffset"/> to the right of travel.</summary>
    public Vector3 PointOn(int a, int b, float t, float sideOffset)
    {
        var pa = _nodes[a];
        var pb = _nodes[b];
        return PlainMath.Lerp(pa, pb, t) + (RightOf(Vector3.Normalize(pb - pa)) * sideOffset);
    }

    /// <summary>The lane centre line from a to b, starting and ending where the junction boxes begin.</summary>
    private static Vector3[] LaneLine(Vector3 a, Vector3 b)
    {
        var dir = Vector3.Normalize(b - a);
        var side = RightOf(dir) * LaneOffset;
        return [a + (dir * CorridorHalf) + side, b - (dir * CorridorHalf) + side];
    }

    /// <summary>
    /// The right-hand lane's centre line along a chain of connected nodes, with the corners cut where the lanes
    /// cross (a closed chain loops back to its first node). Used by the traffic's looped paths and the routes.
    /// </summary>
    public List<Vector3> LanePath(IReadOnlyList<int> chain, bool closed)
    {
        var pts = new List<Vector3>();
        var n = chain.Count;
        var segs = closed ? n : n - 1;
        for (var i = 0; i < segs; i++)
        {
            var a = chain[i];
            var b = chain[(i + 1) % n];
            if (!Connected(a, b))
            {
                throw new ArgumentException($"Nodes {a} and {b} are not joined by a road.", nameof(chain));
            }
        }

        for (var i = 0; i < n; i++)
        {
            var hasPrev = closed || i > 0;
            var hasNext = closed || i < n - 1;
            var p = _nodes[chain[i]];
            if (hasPrev && hasNext)
            {
                var prev = _nodes[chain[(i - 1 + n) % n]];
                var next = _nodes[chain[(i + 1) % n]];
                var dIn = Vector3.Normalize(p - prev);
                var dOut = Vector3.Normalize(next - p);
                if (Vector3.Dot(dIn, dOut) > 0.99f)
                {
                    pts.Add(p + (RightOf(dIn) * LaneOffset));
                }
                else
                {
                    // Enter the junction on the in-lane, leave it on the out-lane.
                    pts.Add(p + (RightOf(dIn) * LaneOffset) - (dIn * (RoadHalfWidth - 0.5f)));
                    pts.Add(p + (RightOf(dIn) * LaneOffset) + (RightOf(dOut) * LaneOffset));
                    pts.Add(p + (RightOf(dOut) * LaneOffset) + (dOut * (RoadHalfWidth - 0.5f)));
                }
            }
            else if (hasNext)
            {
                var next = _nodes[chain[i + 1]];
                pts.Add(p + (RightOf(Vector3.Normalize(next - p)) * LaneOffset));
            }
            else
            {
                var prev = _nodes[chain[i - 1]];
                pts.Add(p + (RightOf(Vector3.Normalize(p - prev)) * LaneOffset));
            }
        }

        return pts;
    }

    /// <summary>The chain of nodes round the block whose south-west corner is grid (c, r), driven with the block on the right.</summary>
    public List<int> BlockLoop(int c, int r) =>
        [GridNode(c, r + 1), GridNode(c + 1, r + 1), GridNode(c + 1, r), GridNode(c, r)];
}
