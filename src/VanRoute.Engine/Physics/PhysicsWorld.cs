using System.Numerics;

namespace VanRoute.Engine;

/// <summary>
/// The world's physics: the colliders and bodies registered in it, kept current in a broad phase
/// (<see cref="SpatialGrid"/>), bodies moved and pushed out of obstacles each step (<see cref="BodySolver"/>),
/// trigger enter and exit between bodies and trigger volumes (<see cref="TriggerTracker"/>), and ray and box queries.
/// </summary>
/// <remarks>
/// <para>Keeping the grid current: colliders are binned when first queried or stepped, and re-binned at each
/// physics step when their transform changed. The step keeps the colliders of bodies and the still ones in two
/// lists: the first are looked at every step, the still ones only when a transform they hang from was changed
/// (<see cref="Transform.PhysicsWatched"/>), so a town of poles and buildings costs nothing per step. Colliders of
/// bodies are binned with a margin that grows with how far they moved in the last step, so a ray cast right after
/// a behaviour moved a traffic car by a frame's worth still finds it where it is now; a body teleported further
/// than that is found from the next step on. They are binned with a little room beyond that margin and left in
/// their cells while the margin still fits, so slow cars touch the cells every few steps only. Each cell entry
/// keeps its collider's bounds and trigger flag, which reject most entries without touching the collider.
/// Inactive objects, disabled and destroyed colliders leave the grid at once.</para>
/// </remarks>
public sealed class PhysicsWorld
{
    public const float DefaultCellSize = 16f;

    /// <summary>Colliders covering more cells than this go to the list every query checks.</summary>
    public const int MaxCellsPerCollider = 1024;

    private readonly List<Collider?> _colliders = new();
    private int _colliderCount;
    private readonly List<Rigidbody?> _bodies = new();
    private int _bodyCount;
    private int _bodyEpoch;
    private int _nextColliderId = 1;

    private int _queryStamp;
    private bool _stepping;

    private readonly SpatialGrid _grid;
    private readonly GridUpkeep _upkeep;
    private readonly BodySolver _solver = new();
    private readonly TriggerTracker _triggers = new();

    public PhysicsWorld()
        : this(DefaultCellSize)
    {
    }

    public PhysicsWorld(float cellSize)
    {
        _grid = new SpatialGrid(cellSize);
        _upkeep = new GridUpkeep(_grid);
    }

    /// <summary>Registered colliders, live or not.</summary>
    public int ColliderCount => _colliderCount;

    /// <summary>Trigger overlaps being tracked now.</summary>
    public int TriggerPairCount => _triggers.PairCount;

    /// <summary>Tests: every step looks for the trigger volumes of every body collider, not only of those that changed.</summary>
    internal bool TriggersLookAtEveryBody
    {
        get => _triggers.AlwaysLookAtEveryBody;
        set => _triggers.AlwaysLookAtEveryBody = value;
    }

    /// <summary>Tests: the last step's sweep looked at every body collider rather than only at those that moved.</summary>
    internal bool LastStepSweptEveryBody => _upkeep.SweptEveryBody;

    /// <summary>Tests: the share of body colliders changed in a step up to which triggers are looked for only round what changed.</summary>
    internal float TriggersLookAgainShare
    {
        get => _triggers.LookAgainShare;
        set => _triggers.LookAgainShare = value;
    }

    /// <summary>Acceleration of dynamic bodies that use gravity, in m/s².</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Side of a grid cell in metres. Changing it re-bins every collider.</summary>
    public float CellSize
    {
        get => _grid.CellSize;
        set
        {
            if (value == _grid.CellSize)
            {
                return;
            }

            _grid.SetCellSize(value);
            _grid.Clear(_colliders);
            foreach (var c in _colliders)
            {
                if (c is not null)
                {
                    _upkeep.MarkDirty(c);
                }
            }
        }
    }

    /// <summary>Occupied grid cells (for tools and tests).</summary>
    internal int CellCount => _grid.CellCount;

    internal int OversizeCount => _grid.OversizeCount;

    internal void Add(Collider c)
    {
        c.Id = _nextColliderId++;
        _grid.RoomForMark(c.Id);
        c.PhysicsSlot = _colliders.Count;
        _colliders.Add(c);
        _colliderCount++;
        _upkeep.MarkDirty(c);
        _triggers.Changed(c);
    }

    internal void Remove(Collider c)
    {
        if (!Owns(c))
        {
            return;
        }

        _grid.Unbin(c);
        var slot = c.PhysicsSlot;
        if (slot >= 0 && slot < _colliders.Count && ReferenceEquals(_colliders[slot], c))
        {
            _colliders[slot] = null;
            _colliderCount--;
        }

        _upkeep.Removed(c);
        _triggers.Changed(c);
        c.PhysicsSlot = -1;
        c.Body = null;
    }

    /// <summary>Enabled flag, active state or shape changed: leave the grid at once, or be (re-)binned before the next query.</summary>
    internal void ColliderStateChanged(Collider c)
    {
        if (!Owns(c))
        {
            return;
        }

        _triggers.Changed(c);
        if (c.IsLive)
        {
            _upkeep.MarkDirty(c);
        }
        else
        {
            _grid.Unbin(c);
        }
    }

    /// <summary>The collider is registered here (and not in a world that was replaced).</summary>
    private bool Owns(Collider c) => c.PhysicsSlot >= 0 && c.PhysicsSlot < _colliders.Count && ReferenceEquals(_colliders[c.PhysicsSlot], c);

    internal void AddBody(Rigidbody b)
    {
        b.PhysicsSlot = _bodies.Count;
        _bodies.Add(b);
        _bodyCount++;
        _bodyEpoch++;
    }

    /// <summary>A body became kinematic or dynamic: which colliders the step moves is looked up again.</summary>
    internal void BodyKindChanged() => _bodyEpoch++;

    internal void RemoveBody(Rigidbody b)
    {
        var slot = b.PhysicsSlot;
        if (slot >= 0 && slot < _bodies.Count && ReferenceEquals(_bodies[slot], b))
        {
            _bodies[slot] = null;
            _bodyCount--;
        }

        b.PhysicsSlot = -1;
        _bodyEpoch++;
    }

    internal void Step(float dt)
    {
        if (_stepping)
        {
            return;
        }

        _stepping = true;
        try
        {
            Compact();
            _upkeep.Sweep(_colliders, _bodyEpoch);
            _solver.Integrate(_bodies, _bodyEpoch, Gravity, dt);
            _solver.ResolveContacts(_upkeep.DynamicBodyColliders, this);
            _upkeep.SyncBodies();
            _triggers.Update(_upkeep, this);
        }
        finally
        {
            _stepping = false;
        }

        _triggers.Dispatch();
    }

    private void Compact()
    {
        if (_colliders.Count != _colliderCount)
        {
            var w = 0;
            for (var r = 0; r < _colliders.Count; r++)
            {
                var c = _colliders[r];
                if (c is not null)
                {
                    c.PhysicsSlot = w;
                    _colliders[w++] = c;
                }
            }

            _colliders.RemoveRange(w, _colliders.Count - w);
        }

        if (_bodies.Count != _bodyCount)
        {
            var w = 0;
            for (var r = 0; r < _bodies.Count; r++)
            {
                var b = _bodies[r];
                if (b is not null)
                {
                    b.PhysicsSlot = w;
                    _bodies[w++] = b;
                }
            }

            _bodies.RemoveRange(w, _bodies.Count - w);
        }
    }

    /// <summary>
    /// Nearest collider hit by the ray within maxDistance on the layers of the mask; a ray starting inside a box
    /// hits it at distance 0. Walks the grid cells the ray crosses, nearest first, and stops as soon as the best
    /// hit so far is nearer than the next cell.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers) =>
        RaycastPassingOver(origin, direction, out hit, maxDistance, layerMask, hitTriggers, null);

    private bool RaycastPassingOver(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers, Collider? passOver)
    {
        hit = default;
        if (!RayQuery.TryDirection(origin, direction, maxDistance, out var dir))
        {
            return false;
        }

        _upkeep.PrepareQuery();
        var ray = new RayQuery(origin, dir, NextQueryStamp(), _grid.QueryMarks, layerMask, hitTriggers, maxDistance, passOver);
        _grid.Raycast(ref ray);
        return ray.TryGetHit(out hit);
    }

    // The cell entries round a group of rays, reused from group to group.
    private readonly List<SpatialGrid.CellEntry> _rayCandidates = new(64);

    /// <summary>
    /// Several rays on the same layers: each result is what <see cref="Raycast"/> of that ray alone gives (the nearest
    /// hit within its distance, or none for a ray that cannot be cast), and the grid cells round them are looked
    /// through once for all, so the rays of one car cost little more than one. Returns how many rays hit. A collider
    /// given as <paramref name="passOver"/> is never hit, as if it were not there (a car's own body, which its rays
    /// start outside of and point away from).
    /// </summary>
    public int RaycastEach(ReadOnlySpan<Vector3> origins, ReadOnlySpan<Vector3> directions, ReadOnlySpan<float> maxDistances,
        Span<RaycastHit> hits, Span<bool> hit, int layerMask, bool hitTriggers, Collider? passOver = null)
    {
        var n = origins.Length;
        if (directions.Length != n || maxDistances.Length != n || hits.Length < n || hit.Length < n)
        {
            throw new ArgumentException("One direction, distance, hit and flag for every origin.");
        }

        // The box round every ray that can be cast, and the cells' entries that meet it.
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        var any = false;
        for (var i = 0; i < n; i++)
        {
            hits[i] = default;
            hit[i] = false;
            if (RayQuery.TryDirection(origins[i], directions[i], maxDistances[i], out var dir) && float.IsFinite(maxDistances[i]))
            {
                var end = origins[i] + (dir * maxDistances[i]);
                min = Vector3.Min(min, Vector3.Min(origins[i], end));
                max = Vector3.Max(max, Vector3.Max(origins[i], end));
                any = true;
            }
        }

        if (!any)
        {
            // Rays of no length to speak of, or endless ones: one by one.
            return RaycastOneByOne(origins, directions, maxDistances, hits, hit, layerMask, hitTriggers, passOver);
        }

        _upkeep.PrepareQuery();
        var candidates = _rayCandidates;
        candidates.Clear();
        _grid.CollectEntries(new Bounds(min, max), candidates, NextQueryStamp(), hitTriggers, layerMask, passOver);
        if (_rayGroup.Length < n)
        {
            _rayGroup = new RayQuery[Math.Max(n, _rayGroup.Length * 2)];
            _rayOf = new int[_rayGroup.Length];
        }

        // The rays that go through the cells, each after the colliders kept out of them; endless ones one by one.
        var count = 0;
        var group = 0;
        for (var i = 0; i < n; i++)
        {
            if (!RayQuery.TryDirection(origins[i], directions[i], maxDistances[i], out var dir))
            {
                continue;
            }

            if (!float.IsFinite(maxDistances[i]))
            {
                if (hit[i] = RaycastPassingOver(origins[i], directions[i], out hits[i], maxDistances[i], layerMask, hitTriggers, passOver))
                {
                    count++;
                }

                continue;
            }

            ref var ray = ref _rayGroup[group];
            ray = new RayQuery(origins[i], dir, NextQueryStamp(), _grid.QueryMarks, layerMask, hitTriggers, maxDistances[i], passOver);
            _grid.TestOversize(ref ray);
            _rayOf[group++] = i;
        }

        // Each candidate is tested against every ray in turn, so that its shape is fetched once for all of them. A ray
        // still meets the candidates in the same order, with the same nearest hit so far, as when it is cast alone;
        // they were found each once, on the rays' layers and past the collider to pass over, so no ray needs to mark them.
        var rays = _rayGroup.AsSpan(0, group);
        for (var k = 0; k < candidates.Count; k++)
        {
            var e = candidates[k];
            var fetched = false;
            var bounds = default(Bounds);
            for (var r = 0; r < rays.Length; r++)
            {
                if (!rays[r].Crosses(e.Bounds))
                {
                    continue;
                }

                if (!fetched)
                {
                    fetched = true;
                    if (!rays[r].Admits(e.Collider))
                    {
                        break;
                    }

                    bounds = e.Collider.WorldBounds;
                }

                rays[r].TestShape(e.Collider, bounds);
            }
        }

        for (var r = 0; r < rays.Length; r++)
        {
            var i = _rayOf[r];
            if (hit[i] = rays[r].TryGetHit(out hits[i]))
            {
                count++;
            }

            rays[r] = default;
        }

        candidates.Clear();
        return count;
    }

    // The rays of a group being cast, and for each the place of its ray among those given.
    private RayQuery[] _rayGroup = new RayQuery[4];
    private int[] _rayOf = new int[4];

    private int RaycastOneByOne(ReadOnlySpan<Vector3> origins, ReadOnlySpan<Vector3> directions, ReadOnlySpan<float> maxDistances,
        Span<RaycastHit> hits, Span<bool> hit, int layerMask, bool hitTriggers, Collider? passOver)
    {
        var count = 0;
        for (var i = 0; i < origins.Length; i++)
        {
            if (hit[i] = RaycastPassingOver(origins[i], directions[i], out hits[i], maxDistances[i], layerMask, hitTriggers, passOver))
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>The same query by testing every collider, for comparison in benchmarks and tests.</summary>
    internal bool RaycastBruteForce(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers)
    {
        hit = default;
        if (!RayQuery.TryDirection(origin, direction, maxDistance, out var dir))
        {
            return false;
        }

        var ray = new RayQuery(origin, dir, NextQueryStamp(), _grid.QueryMarks, layerMask, hitTriggers, maxDistance);
        for (var i = 0; i < _colliders.Count; i++)
        {
            if (_colliders[i] is { } c)
            {
                ray.Test(c);
            }
        }

        return ray.TryGetHit(out hit);
    }

    public int OverlapBounds(in Bounds box, List<Collider> results, int layerMask, bool includeTriggers)
    {
        ArgumentNullException.ThrowIfNull(results);
        _upkeep.PrepareQuery();
        var start = results.Count;
        CollectCandidates(box, results);
        var w = start;
        for (var r = start; r < results.Count; r++)
        {
            var c = results[r];
            if ((c.IsTrigger && !includeTriggers) || ((1 << c.Layer) & layerMask) == 0)
            {
                continue;
            }

            results[w++] = c;
        }

        results.RemoveRange(w, results.Count - w);
        return w - start;
    }

    /// <summary>Live colliders whose world bounds overlap the box, each once, appended to the list.</summary>
    internal void CollectCandidates(in Bounds box, List<Collider> into, SpatialGrid.Candidates which = SpatialGrid.Candidates.All) =>
        _grid.CollectCandidates(box, into, NextQueryStamp(), which);

    private int NextQueryStamp()
    {
        if (++_queryStamp == int.MaxValue)
        {
            _queryStamp = 1;
            _grid.ClearMarks();
        }

        return _queryStamp;
    }
}
