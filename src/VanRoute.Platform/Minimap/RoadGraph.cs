using System.Numerics;

namespace VanRoute.Platform.Minimap;

/// <summary>
/// The roads as a graph in the ground plane: nodes (junctions, bends, road ends) joined by straight two-way edges.
/// Route queries enter the graph at the nearest point of the nearest road and leave it the same way; the search
/// (A* with straight-line distance) runs over arrays sized once, so a query allocates nothing.
/// </summary>
public sealed class RoadGraph
{
    private readonly List<Vector2> _nodes = new();
    private readonly List<(int A, int B)> _edges = new();
    private List<int>[] _adjacency = [];

    // Search scratch, sized to the graph plus the two temporary nodes of a query.
    private float[] _g = [];
    private float[] _f = [];
    private int[] _from = [];
    private bool[] _closed = [];
    private int[] _open = [];
    private readonly List<Vector2> _scratchPath = new(64);

    public IReadOnlyList<Vector2> Nodes => _nodes;

    public IReadOnlyList<(int A, int B)> Edges => _edges;

    public int AddNode(Vector2 p)
    {
        _nodes.Add(p);
        return _nodes.Count - 1;
    }

    public void AddEdge(int a, int b)
    {
        if (a == b)
        {
            return;
        }

        _edges.Add((a, b));
    }

    /// <summary>Prepares the adjacency and the search scratch; call after the last node and edge.</summary>
    public void Seal()
    {
        var n = _nodes.Count;
        _adjacency = new List<int>[n + 2];
        for (var i = 0; i < _adjacency.Length; i++)
        {
            _adjacency[i] = new List<int>(6);
        }

        for (var e = 0; e < _edges.Count; e++)
        {
            _adjacency[_edges[e].A].Add(e);
            _adjacency[_edges[e].B].Add(e);
        }

        _g = new float[n + 2];
        _f = new float[n + 2];
        _from = new int[n + 2];
        _closed = new bool[n + 2];
        _open = new int[n + 10 + (2 * _edges.Count)];
    }

    /// <summary>Degree of a node (how many roads meet there).</summary>
    public int Degree(int node) => _adjacency[node].Count;

    /// <summary>The nearest point on any road to <paramref name="p"/>: the edge, the point and the fraction along it from A to B.</summary>
    public (int Edge, Vector2 Point, float T) Nearest(Vector2 p)
    {
        var best = float.MaxValue;
        var bestEdge = -1;
        var bestPoint = p;
        var bestT = 0f;
        for (var e = 0; e < _edges.Count; e++)
        {
            var a = _nodes[_edges[e].A];
            var b = _nodes[_edges[e].B];
            var ab = b - a;
            var len2 = ab.LengthSquared();
            var t = len2 < 1e-9f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
            var q = a + (ab * t);
            var d = Vector2.DistanceSquared(p, q);
            if (d < best)
            {
                best = d;
                bestEdge = e;
                bestPoint = q;
                bestT = t;
            }
        }

        return (bestEdge, bestPoint, bestT);
    }

    /// <summary>
    /// The shortest way along the roads from <paramref name="from"/> to <paramref name="to"/>, written into
    /// <paramref name="path"/> (cleared first): the start's road point, the nodes passed, the destination's road
    /// point. Returns the length along the roads, or -1 when the roads do not connect.
    /// </summary>
    public float FindPath(Vector2 from, Vector2 to, List<Vector2> path)
    {
        path.Clear();
        if (_edges.Count == 0 || _g.Length != _nodes.Count + 2)
        {
            return -1f;
        }

        var (se, sp, _) = Nearest(from);
        var (de, dp, _) = Nearest(to);
        var n = _nodes.Count;
        var start = n;
        var goal = n + 1;

        if (se == de)
        {
            // Same road: straight along it.
            path.Add(sp);
            path.Add(dp);
            return Vector2.Distance(sp, dp);
        }

        for (var i = 0; i < n + 2; i++)
        {
            _g[i] = float.MaxValue;
            _f[i] = float.MaxValue;
            _from[i] = -1;
            _closed[i] = false;
        }

        var openCount = 0;
        _g[start] = 0f;
        _f[start] = Vector2.Distance(sp, dp);
        _open[openCount++] = start;

        while (openCount > 0)
        {
            // Small graphs: a linear scan of the open list beats a heap's bookkeeping.
            var bi = 0;
            for (var i = 1; i < openCount; i++)
            {
                if (_f[_open[i]] < _f[_open[bi]])
                {
                    bi = i;
                }
            }

            var cur = _open[bi];
            _open[bi] = _open[--openCount];
            if (cur == goal)
            {
                break;
            }

            if (_closed[cur])
            {
                continue;
            }

            _closed[cur] = true;
            var curPos = Position(cur, sp, dp);

            if (cur == start)
            {
                var (a, b) = _edges[se];
                Relax(cur, a, Vector2.Distance(sp, _nodes[a]), dp, sp, ref openCount);
                Relax(cur, b, Vector2.Distance(sp, _nodes[b]), dp, sp, ref openCount);
                continue;
            }

            // The goal sits on edge de: reachable from either of its ends.
            if (cur == _edges[de].A || cur == _edges[de].B)
            {
                Relax(cur, goal, Vector2.Distance(curPos, dp), dp, sp, ref openCount);
            }

            foreach (var e in _adjacency[cur])
            {
                var other = _edges[e].A == cur ? _edges[e].B : _edges[e].A;
                if (!_closed[other])
                {
                    Relax(cur, other, Vector2.Distance(curPos, _nodes[other]), dp, sp, ref openCount);
                }
            }
        }

        if (_from[goal] < 0)
        {
            return -1f;
        }

        _scratchPath.Clear();
        for (var v = goal; v >= 0; v = _from[v])
        {
            _scratchPath.Add(Position(v, sp, dp));
            if (v == start)
            {
                break;
            }
        }

        for (var i = _scratchPath.Count - 1; i >= 0; i--)
        {
            path.Add(_scratchPath[i]);
        }

        return _g[goal];
    }

    private void Relax(int cur, int next, float step, Vector2 dp, Vector2 sp, ref int openCount)
    {
        var g = _g[cur] + step;
        if (g >= _g[next])
        {
            return;
        }

        _g[next] = g;
        _from[next] = cur;
        _f[next] = g + Vector2.Distance(Position(next, sp, dp), dp);
        _open[openCount++] = next;
        if (openCount >= _open.Length)
        {
            // Re-opened nodes can fill the list: compact it by dropping closed entries.
            var w = 0;
            for (var i = 0; i < openCount; i++)
            {
                if (!_closed[_open[i]])
                {
                    _open[w++] = _open[i];
                }
            }

            openCount = Math.Min(w, _open.Length - 1);
        }
    }

    private Vector2 Position(int v, Vector2 sp, Vector2 dp) =>
        v == _nodes.Count ? sp : v == _nodes.Count + 1 ? dp : _nodes[v];

    /// <summary>
    /// The same way moved <paramref name="offset"/> metres to the right of the direction of travel (the
    /// right-hand lane of a two-way road), the corners mitred where the moved pieces meet; written into
    /// <paramref name="result"/> (cleared first). Allocates nothing.
    /// </summary>
    public static void KeepRight(IReadOnlyList<Vector2> path, float offset, List<Vector2> result)
    {
        result.Clear();
        var n = path.Count;
        if (n < 2)
        {
            for (var i = 0; i < n; i++)
            {
                result.Add(path[i]);
            }

            return;
        }

        for (var i = 0; i < n; i++)
        {
            var inDir = i > 0 ? Dir(path[i - 1], path[i]) : Dir(path[0], path[1]);
            var outDir = i < n - 1 ? Dir(path[i], path[i + 1]) : inDir;
            if (inDir == Vector2.Zero)
            {
                inDir = outDir;
            }

            if (outDir == Vector2.Zero)
            {
                outDir = inDir;
            }

            // Right of travel in the ground plane (x, z): (dz, -dx).
            var rIn = new Vector2(inDir.Y, -inDir.X);
            var rOut = new Vector2(outDir.Y, -outDir.X);
            var cos = Vector2.Dot(rIn, rOut);
            if (cos < -0.5f)
            {
                // Turning back: leave on the lane of each direction.
                result.Add(path[i] + (rIn * offset));
                result.Add(path[i] + (rOut * offset));
                continue;
            }

            result.Add(path[i] + ((rIn + rOut) * (offset / (1f + cos))));
        }
    }

    private static Vector2 Dir(Vector2 a, Vector2 b)
    {
        var d = b - a;
        var l = d.Length();
        return l > 1e-5f ? d / l : Vector2.Zero;
    }
}
