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

    // Newly binned colliders without a body are still watched for moves until the next step, up to this many.
    private const int MaxWatchedNewColliders = 256;

    private readonly List<Collider?> _colliders = new();
    private int _colliderCount;
    private readonly List<Rigidbody?> _bodies = new();
    private int _bodyCount;
    private int _bodyEpoch;
    private int _nextColliderId = 1;

    private readonly List<Collider> _dirty = new();
    private readonly List<Collider> _watch = new();
    private int _watchedNew;
    private readonly List<Collider> _bodyColliders = new();
    private readonly List<Collider> _staticColliders = new();
    private bool _listed;
    private int _listedEpoch;
    private int _listedHierarchy;
    private int _seenWatchedMoves;
    private bool _staticRemoved;
    private int _queryStamp;
    private bool _stepping;

    private readonly SpatialGrid _grid;
    private readonly BodySolver _solver = new();
    private readonly TriggerTracker _triggers = new();

    public PhysicsWorld()
        : this(DefaultCellSize)
    {
    }

    public PhysicsWorld(float cellSize)
    {
        _grid = new SpatialGrid(cellSize);
    }

    /// <summary>Registered colliders, live or not.</summary>
    public int ColliderCount => _colliderCount;

    /// <summary>Trigger overlaps being tracked now.</summary>
    public int TriggerPairCount => _triggers.PairCount;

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
                    MarkDirty(c);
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
        c.PhysicsSlot = _colliders.Count;
        _colliders.Add(c);
        _colliderCount++;
        MarkDirty(c);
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

        if (c.Listed && c.Body is null)
        {
            // Dropped from the list of still colliders at the next step.
            _staticRemoved = true;
        }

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

        if (c.IsLive)
        {
            MarkDirty(c);
        }
        else
        {
            _grid.Unbin(c);
        }
    }

    /// <summary>The collider is registered here (and not in a world that was replaced).</summary>
    private bool Owns(Collider c) => c.PhysicsSlot >= 0 && c.PhysicsSlot < _colliders.Count && ReferenceEquals(_colliders[c.PhysicsSlot], c);

    private void MarkDirty(Collider c)
    {
        if (!c.Dirty)
        {
            c.Dirty = true;
            _dirty.Add(c);
        }
    }

    internal void AddBody(Rigidbody b)
    {
        b.PhysicsSlot = _bodies.Count;
        _bodies.Add(b);
        _bodyCount++;
        _bodyEpoch++;
    }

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
            Sweep();
            BodySolver.Integrate(_bodies, Gravity, dt);
            _solver.ResolveContacts(_bodyColliders, this);
            SyncBodies();
            _triggers.Update(_bodyColliders, this);
        }
        finally
        {
            _stepping = false;
        }

        _triggers.Dispatch();
    }

    /// <summary>
    /// Brings the grid cells of changed colliders and of the colliders of bodies in line with their transforms.
    /// Colliders without a body are looked at only when something they hang from was moved (see
    /// <see cref="Transform.PhysicsWatched"/>), so a town of still buildings and poles costs nothing per step.
    /// When a body came or went or an object changed parent, every collider's body is looked up again.
    /// </summary>
    private void Sweep()
    {
        if (!_listed || _listedEpoch != _bodyEpoch || _listedHierarchy != Transform.HierarchyStamp)
        {
            Relist();
        }

        for (var i = 0; i < _dirty.Count; i++)
        {
            var c = _dirty[i];
            c.Dirty = false;
            if (c.PhysicsSlot < 0)
            {
                continue;
            }

            if (!c.Listed)
            {
                // Added since the lists were made: its body, and the list it belongs in.
                c.Body = c.AttachedRigidbody;
                c.Listed = true;
                (c.Body is null ? _staticColliders : _bodyColliders).Add(c);
                if (c.Body is null)
                {
                    WatchAncestors(c);
                }
            }

            if (c.GridState != 0 || c.IsLive)
            {
                _grid.Sync(c, c.OwnTransform.Version);
            }
        }

        _dirty.Clear();
        _watch.Clear();
        _watchedNew = 0;

        var moves = Transform.WatchedMoves;
        if (moves != _seenWatchedMoves || _staticRemoved)
        {
            _seenWatchedMoves = moves;
            _staticRemoved = false;
            SyncList(_staticColliders);
        }

        SyncList(_bodyColliders);
    }

    /// <summary>Syncs the listed colliders that are in the grid or should be, dropping removed ones (order kept).</summary>
    private void SyncList(List<Collider> list)
    {
        var w = 0;
        var n = list.Count;
        for (var r = 0; r < n; r++)
        {
            var c = list[r];
            if (c.PhysicsSlot < 0)
            {
                c.Listed = false;
                continue;
            }

            list[w++] = c;

            // Colliders leave the grid the moment they stop being live (see ColliderStateChanged), so one that is
            // binned is live and only its transform needs a look.
            if (c.GridState == 0 && !c.IsLive)
            {
                continue;
            }

            _grid.Sync(c, c.OwnTransform.Version);
        }

        if (w < n)
        {
            list.RemoveRange(w, n - w);
        }
    }

    /// <summary>Looks up every collider's body and sorts the colliders into those of bodies and the rest, in registration order.</summary>
    private void Relist()
    {
        _listed = true;
        _listedEpoch = _bodyEpoch;
        _listedHierarchy = Transform.HierarchyStamp;
        _bodyColliders.Clear();
        _staticColliders.Clear();
        _staticRemoved = false;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c is null)
            {
                continue;
            }

            c.Body = c.AttachedRigidbody;
            c.Listed = true;
            if (c.Body is not null)
            {
                _bodyColliders.Add(c);
            }
            else
            {
                _staticColliders.Add(c);
                WatchAncestors(c);
            }
        }

        // Whatever moved before the watch marks were set is caught by one look at every static collider.
        _seenWatchedMoves = Transform.WatchedMoves - 1;
    }

    private static void WatchAncestors(Collider c)
    {
        // The whole chain: a marked transform re-hung under a new parent does not mark that parent.
        for (var t = c.OwnTransform; t is not null; t = t.Parent)
        {
            t.PhysicsWatched = true;
        }
    }

    /// <summary>Bodies that moved or were pushed take their new cells before the trigger pass and the frame's queries.</summary>
    private void SyncBodies()
    {
        for (var i = 0; i < _bodyColliders.Count; i++)
        {
            var c = _bodyColliders[i];
            if (c.IsLive)
            {
                _grid.Sync(c, c.OwnTransform.Version);
            }
            else
            {
                _grid.Unbin(c);
            }
        }

        _grid.ReserveContentCells(_bodyColliders.Count);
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
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers)
    {
        hit = default;
        var lengthSq = direction.LengthSquared();
        if (!(lengthSq > 1e-12f) || !float.IsFinite(lengthSq) || !(maxDistance >= 0f) || !SpatialGrid.IsFinite(origin))
        {
            return false;
        }

        PrepareQuery();
        var dir = direction / MathF.Sqrt(lengthSq);
        var ray = new RayQuery(origin, dir, NextQueryStamp(), layerMask, hitTriggers, maxDistance);
        _grid.Raycast(ref ray);

        if (ray.Best is null)
        {
            return false;
        }

        hit = new RaycastHit(ray.Best, origin + (dir * ray.BestDistance), ray.BestNormal, ray.BestDistance);
        return true;
    }

    /// <summary>The same query by testing every collider, for comparison in benchmarks and tests.</summary>
    internal bool RaycastBruteForce(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers)
    {
        hit = default;
        var lengthSq = direction.LengthSquared();
        if (!(lengthSq > 1e-12f) || !float.IsFinite(lengthSq) || !(maxDistance >= 0f) || !SpatialGrid.IsFinite(origin))
        {
            return false;
        }

        var dir = direction / MathF.Sqrt(lengthSq);
        var ray = new RayQuery(origin, dir, NextQueryStamp(), layerMask, hitTriggers, maxDistance);
        for (var i = 0; i < _colliders.Count; i++)
        {
            if (_colliders[i] is { } c)
            {
                ray.Test(c);
            }
        }

        if (ray.Best is null)
        {
            return false;
        }

        hit = new RaycastHit(ray.Best, origin + (dir * ray.BestDistance), ray.BestNormal, ray.BestDistance);
        return true;
    }

    public int OverlapBounds(in Bounds box, List<Collider> results, int layerMask, bool includeTriggers)
    {
        ArgumentNullException.ThrowIfNull(results);
        PrepareQuery();
        var start = results.Count;
        CollectCandidates(box, results);
        var w = start;
        for (var r = start; r < results.Count; r++)
        {
            var c = results[r];
            if ((c.IsTrigger && !includeTriggers) || ((1 << c.GameObject.Layer) & layerMask) == 0)
            {
                continue;
            }

            results[w++] = c;
        }

        results.RemoveRange(w, results.Count - w);
        return w - start;
    }

    /// <summary>Before a query: bins new and changed colliders, and re-bins those binned since the step if they moved.</summary>
    private void PrepareQuery()
    {
        if (_dirty.Count > 0)
        {
            for (var i = 0; i < _dirty.Count; i++)
            {
                var c = _dirty[i];
                c.Dirty = false;
                if (c.PhysicsSlot < 0 || !c.IsLive)
                {
                    continue;
                }

                _grid.Sync(c, c.OwnTransform.Version);
                if (_watchedNew < MaxWatchedNewColliders)
                {
                    // A scene being built often places an object after adding its collider; keep an eye on it until the step.
                    _watchedNew++;
                    _watch.Add(c);
                }
            }

            _dirty.Clear();
        }

        for (var i = 0; i < _watch.Count; i++)
        {
            var c = _watch[i];
            if (c.GridState != 0 && c.PhysicsSlot >= 0)
            {
                var version = c.OwnTransform.Version;
                if (version != c.BinnedVersion || c.ShapeVersion != c.BinnedShape)
                {
                    _grid.Sync(c, version);
                }
            }
        }
    }

    /// <summary>Live colliders whose world bounds overlap the box, each once, appended to the list.</summary>
    internal void CollectCandidates(in Bounds box, List<Collider> into, bool triggersOnly = false) =>
        _grid.CollectCandidates(box, into, NextQueryStamp(), triggersOnly);

    private int NextQueryStamp()
    {
        if (++_queryStamp == int.MaxValue)
        {
            _queryStamp = 1;
            foreach (var c in _colliders)
            {
                if (c is not null)
                {
                    c.QueryStamp = 0;
                }
            }
        }

        return _queryStamp;
    }
}
