using System.Numerics;

namespace VanRoute.Engine;

/// <summary>
/// The world's physics: colliders in a broad phase, bodies integrated each frame, trigger enter and exit between
/// bodies and trigger volumes, and ray casts.
/// </summary>
/// <remarks>
/// <para>Broad phase: a uniform grid of square cells on the ground plane (X/Z), kept in a hash of cells so that
/// only occupied cells cost memory. A collider is listed in every cell its world bounds cover; the height is
/// checked against each collider's bounds. Colliders that would cover more than
/// <see cref="MaxCellsPerCollider"/> cells (a ground slab under the whole town) are kept in a short list that
/// every query checks instead.</para>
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
/// <para>Bodies: dynamic bodies move by their velocity, slowed by linear damping, and are pushed out of solid
/// colliders that do not move by themselves (static ones and those of kinematic bodies) on the layers of their
/// contact mask, along the axis of least penetration, losing the part of their velocity that points into the contact. Dynamic bodies do not push
/// each other.</para>
/// </remarks>
public sealed partial class PhysicsWorld
{
    public const float DefaultCellSize = 16f;

    /// <summary>Colliders covering more cells than this go to the list every query checks.</summary>
    public const int MaxCellsPerCollider = 1024;

    // Past this many cells from the origin (about 8,000 km at 8 m) a collider is not binned.
    private const float MaxCellCoordinate = 1 << 20;

    // Newly binned colliders without a body are still watched for moves until the next step, up to this many.
    private const int MaxWatchedNewColliders = 256;

    // Grid margin around colliders of bodies: this much, plus twice the distance moved in the last step.
    private const float BodyMargin = 0.5f;

    // Extra room a body's collider is binned with beyond the margin, so that slow moves leave the cells alone.
    private const float BodySlack = 0.75f;

    // Contacts closer than this count as touching.
    private const float ContactSkin = 1e-4f;
    private const int PushPasses = 4;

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
    private readonly List<Collider> _scratch = new();

    // The grid: open-addressing hash from packed cell coordinates to cells. Cells are never removed, so a
    // body driving back and forth over the town allocates nothing once it has visited the cells.
    private float _cellSize;
    private float _invCellSize;
    private long[] _keys = new long[256];
    private Cell?[] _cells = new Cell?[256];
    private int _cellCount;
    private readonly List<Collider> _oversize = new();
    private readonly CellArrays _cellArrays = new();
    private int _binnedCount;

    // Everything binned in cells lies inside these cells and heights (they only grow until the grid empties).
    private bool _hasContent;
    private float _contentMinY;
    private float _contentMaxY;
    private int _contentCellMinX;
    private int _contentCellMinZ;
    private int _contentCellMaxX;
    private int _contentCellMaxZ;

    private int _queryStamp;
    private int _contactStamp;

    // Trigger overlaps: pairs of (body collider, trigger) keyed on both ids, marked with the step that last saw them.
    private readonly Dictionary<long, TriggerPair> _pairs = new();
    private readonly List<long> _stalePairs = new();
    private readonly List<TriggerEvent> _events = new();
    private readonly List<Behaviour> _hookTargets = new();
    private int _triggerStamp;
    private bool _stepping;

    public PhysicsWorld()
        : this(DefaultCellSize)
    {
    }

    public PhysicsWorld(float cellSize)
    {
        SetCellSize(cellSize);
    }

    /// <summary>Registered colliders, live or not.</summary>
    public int ColliderCount => _colliderCount;

    /// <summary>Trigger overlaps being tracked now.</summary>
    public int TriggerPairCount => _pairs.Count;

    /// <summary>Acceleration of dynamic bodies that use gravity, in m/s².</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Side of a grid cell in metres. Changing it re-bins every collider.</summary>
    public float CellSize
    {
        get => _cellSize;
        set
        {
            if (value == _cellSize)
            {
                return;
            }

            SetCellSize(value);
            ClearGrid();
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
    internal int CellCount => _cellCount;

    internal int OversizeCount => _oversize.Count;

    private void SetCellSize(float size)
    {
        if (!(size > 0.01f) || float.IsInfinity(size))
        {
            throw new ArgumentOutOfRangeException(nameof(size), "A grid cell is more than 1 cm wide and finite.");
        }

        _cellSize = size;
        _invCellSize = 1f / size;
    }

    // ---- registration -----------------------------------------------------------------------------------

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

        Unbin(c);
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
            Unbin(c);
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

    // ---- the step ---------------------------------------------------------------------------------------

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
            Integrate(dt);
            ResolveContacts();
            UpdateTriggers();
        }
        finally
        {
            _stepping = false;
        }

        DispatchTriggerEvents();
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
                Sync(c, c.OwnTransform.Version);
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

            Sync(c, c.OwnTransform.Version);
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

    private void Integrate(float dt)
    {
        var gravity = Gravity;
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b is null)
            {
                continue;
            }

            b.ContactCount = 0;
            if (b.IsKinematic || !b.IsLive)
            {
                continue;
            }

            var v = b.Velocity;
            if (b.UseGravity)
            {
                v += gravity * dt;
            }

            if (b.LinearDamping > 0f)
            {
                v *= 1f / (1f + (b.LinearDamping * dt));
            }

            b.Velocity = v;
            if (v != Vector3.Zero)
            {
                b.Transform.Position += v * dt;
            }

            var w = b.AngularVelocity;
            if (w != Vector3.Zero)
            {
                if (b.AngularDamping > 0f)
                {
                    w *= 1f / (1f + (b.AngularDamping * dt));
                    b.AngularVelocity = w;
                }

                var degrees = w.Length() * dt;
                if (degrees > 0f)
                {
                    var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(w), degrees * MathF.PI / 180f);
                    b.Transform.Rotation = Quaternion.Concatenate(b.Transform.Rotation, turn);
                }
            }
        }
    }

    /// <summary>Pushes the solid colliders of dynamic bodies out of the solid colliders that do not move by themselves.</summary>
    private void ResolveContacts()
    {
        for (var i = 0; i < _bodyColliders.Count; i++)
        {
            var c = _bodyColliders[i];
            var body = c.Body;
            if (body is null || body.IsKinematic || c.IsTrigger || !body.IsLive || !c.IsLive)
            {
                continue;
            }

            var stamp = ++_contactStamp;
            var contactMask = body.ContactMask;
            for (var pass = 0; pass < PushPasses; pass++)
            {
                _scratch.Clear();
                CollectCandidates(c.WorldBounds, _scratch);
                var pushed = false;
                for (var k = 0; k < _scratch.Count; k++)
                {
                    var o = _scratch[k];
                    if (o == c || o.IsTrigger)
                    {
                        continue;
                    }

                    var ob = o.Body;
                    if (ob is not null && (ob == body || !ob.IsKinematic))
                    {
                        continue;
                    }

                    if ((contactMask & (1 << o.GameObject.Layer)) == 0)
                    {
                        continue;
                    }

                    if (!Penetration(o, c, out var normal, out var depth))
                    {
                        continue;
                    }

                    if (o.ContactStamp != stamp)
                    {
                        o.ContactStamp = stamp;
                        body.ContactCount++;
                    }

                    if (depth > 0f)
                    {
                        body.Transform.Position += normal * depth;
                        pushed = true;
                    }

                    var into = Vector3.Dot(body.Velocity, normal);
                    if (into < 0f)
                    {
                        body.Velocity -= normal * into;
                    }
                }

                if (!pushed)
                {
                    break;
                }
            }
        }

        _scratch.Clear();

        // Bodies that moved or were pushed take their new cells before the trigger pass and the frame's queries.
        for (var i = 0; i < _bodyColliders.Count; i++)
        {
            var c = _bodyColliders[i];
            if (c.IsLive)
            {
                Sync(c, c.OwnTransform.Version);
            }
            else
            {
                Unbin(c);
            }
        }

        ReserveContentCells();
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
}
