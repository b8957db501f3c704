using System.Numerics;
using System.Runtime.InteropServices;

namespace VanRoute.Engine;

/// <summary>Physics queries of the current world.</summary>
public static class Physics
{
    /// <summary>
    /// Nearest collider hit by the ray within maxDistance on the layers of the mask. Triggers are skipped unless
    /// <paramref name="hitTriggers"/> is set. A ray that starts inside a box hits that box at distance 0 (the
    /// normal then faces back along the ray), so a ray cast from inside a building reports the building.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, bool hitTriggers = false) =>
        World.Current.Physics.Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers) =>
        World.Current.Physics.Raycast(origin, direction, out _, maxDistance, layerMask, false);

    /// <summary>Colliders whose bounds overlap the box, into results; returns how many were added.</summary>
    public static int OverlapBounds(in Bounds box, List<Collider> results, int layerMask = LayerMask.Everything, bool includeTriggers = false) =>
        World.Current.Physics.OverlapBounds(box, results, layerMask, includeTriggers);

    /// <summary>Acceleration of dynamic bodies that use gravity, in m/s².</summary>
    public static Vector3 Gravity
    {
        get => World.Current.Physics.Gravity;
        set => World.Current.Physics.Gravity = value;
    }
}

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
public sealed class PhysicsWorld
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

    /// <summary>
    /// How far the body's shape sinks into the obstacle and the unit direction (from the obstacle towards the
    /// body) that takes it out by the least distance. Boxes use the separating-axis test on the oriented boxes;
    /// other shapes their world bounds. False when they are apart.
    /// </summary>
    private static bool Penetration(Collider obstacle, Collider body, out Vector3 normal, out float depth)
    {
        if (obstacle.TryGetOrientedBox(out var a) && body.TryGetOrientedBox(out var b))
        {
            return BoxPenetration(a, b, out normal, out depth);
        }

        return BoundsPenetration(obstacle.WorldBounds, body.WorldBounds, out normal, out depth);
    }

    private static bool BoundsPenetration(in Bounds a, in Bounds b, out Vector3 normal, out float depth)
    {
        normal = default;
        depth = 0f;
        var ox = MathF.Min(a.Max.X, b.Max.X) - MathF.Max(a.Min.X, b.Min.X);
        var oy = MathF.Min(a.Max.Y, b.Max.Y) - MathF.Max(a.Min.Y, b.Min.Y);
        var oz = MathF.Min(a.Max.Z, b.Max.Z) - MathF.Max(a.Min.Z, b.Min.Z);
        if (ox < -ContactSkin || oy < -ContactSkin || oz < -ContactSkin)
        {
            return false;
        }

        var d = b.Center - a.Center;
        if (ox <= oy && ox <= oz)
        {
            depth = ox;
            normal = new Vector3(d.X >= 0f ? 1f : -1f, 0f, 0f);
        }
        else if (oy <= oz)
        {
            depth = oy;
            normal = new Vector3(0f, d.Y >= 0f ? 1f : -1f, 0f);
        }
        else
        {
            depth = oz;
            normal = new Vector3(0f, 0f, d.Z >= 0f ? 1f : -1f);
        }

        return true;
    }

    private static bool BoxPenetration(in OrientedBox a, in OrientedBox b, out Vector3 normal, out float depth)
    {
        normal = default;
        depth = float.MaxValue;
        var d = b.Center - a.Center;

        // Face axes of both boxes first; edge-edge axes only win when clearly shallower, so that a van against a
        // wall is pushed straight off the wall face.
        for (var i = 0; i < 3; i++)
        {
            if (!TestAxis(a.FaceNormal(i), a, b, d, 1f, ref normal, ref depth) || !TestAxis(b.FaceNormal(i), a, b, d, 1f, ref normal, ref depth))
            {
                return false;
            }
        }

        for (var i = 0; i < 3; i++)
        {
            var ea = a.Edge(i);
            for (var j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(ea, b.Edge(j));
                var len = axis.LengthSquared();
                if (len < 1e-10f * MathF.Max(ea.LengthSquared() * b.Edge(j).LengthSquared(), 1e-20f))
                {
                    continue; // parallel edges: covered by the face axes
                }

                if (!TestAxis(axis / MathF.Sqrt(len), a, b, d, 1.05f, ref normal, ref depth))
                {
                    return false;
                }
            }
        }

        if (depth < 0f)
        {
            depth = 0f;
        }

        return normal != Vector3.Zero;
    }

    private static bool TestAxis(Vector3 axis, in OrientedBox a, in OrientedBox b, Vector3 d, float bias, ref Vector3 normal, ref float depth)
    {
        if (axis == Vector3.Zero)
        {
            return true;
        }

        var dist = Vector3.Dot(d, axis);
        var overlap = a.Radius(axis) + b.Radius(axis) - MathF.Abs(dist);
        if (overlap < -ContactSkin)
        {
            return false;
        }

        if (overlap * bias < depth)
        {
            depth = overlap;
            normal = dist >= 0f ? axis : -axis;
        }

        return true;
    }

    /// <summary>
    /// Finds the trigger volumes each collider of a body overlaps and diffs them with the last step. Box pairs
    /// are tested as oriented boxes (separating axes); other shapes by their world bounds only.
    /// </summary>
    private void UpdateTriggers()
    {
        var stamp = ++_triggerStamp;
        for (var i = 0; i < _bodyColliders.Count; i++)
        {
            var c = _bodyColliders[i];
            if (!c.IsLive)
            {
                continue;
            }

            _scratch.Clear();
            CollectCandidates(c.WorldBounds, _scratch, triggersOnly: true);
            for (var k = 0; k < _scratch.Count; k++)
            {
                var t = _scratch[k];
                if (t == c || !t.IsTrigger || (t.Body is not null && t.Body == c.Body))
                {
                    continue;
                }

                if (!Overlaps(c, t))
                {
                    continue;
                }

                var key = PairKey(c, t);
                ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, key, out var exists);
                if (exists)
                {
                    pair.Stamp = stamp;
                }
                else
                {
                    pair = new TriggerPair(c, t, stamp);
                    _events.Add(new TriggerEvent(c, t, enter: true));
                }
            }
        }

        _scratch.Clear();
        foreach (var (key, pair) in _pairs)
        {
            if (pair.Stamp != stamp)
            {
                _stalePairs.Add(key);
                _events.Add(new TriggerEvent(pair.BodySide, pair.TriggerSide, enter: false));
            }
        }

        for (var i = 0; i < _stalePairs.Count; i++)
        {
            _pairs.Remove(_stalePairs[i]);
        }

        _stalePairs.Clear();
    }

    private static bool Overlaps(Collider a, Collider b)
    {
        if (!a.WorldBounds.Intersects(b.WorldBounds))
        {
            return false;
        }

        if (a.TryGetOrientedBox(out var oa) && b.TryGetOrientedBox(out var ob))
        {
            return BoxPenetration(oa, ob, out _, out _);
        }

        return true;
    }

    private static long PairKey(Collider a, Collider b)
    {
        var lo = Math.Min(a.Id, b.Id);
        var hi = Math.Max(a.Id, b.Id);
        return ((long)lo << 32) | (uint)hi;
    }

    private void DispatchTriggerEvents()
    {
        for (var i = 0; i < _events.Count; i++)
        {
            var e = _events[i];

            // Both objects hear of it; when one side was deactivated, disabled or destroyed, only the live side
            // hears the exit.
            if (e.Enter || e.BodySide.IsLive)
            {
                Notify(e.BodySide, e.TriggerSide, e.Enter);
            }

            if (e.Enter || e.TriggerSide.IsLive)
            {
                Notify(e.TriggerSide, e.BodySide, e.Enter);
            }
        }

        _events.Clear();
    }

    /// <summary>Calls the trigger hook on the running behaviours of the collider's object and, when the body sits on an ancestor, of the body's object.</summary>
    private void Notify(Collider self, Collider other, bool enter)
    {
        if (!self.IsAlive)
        {
            return;
        }

        var start = _hookTargets.Count;
        CollectRunning(self.GameObject);
        var body = self.Body;
        if (body is not null && body.IsAlive && body.GameObject != self.GameObject)
        {
            CollectRunning(body.GameObject);
        }

        for (var i = start; i < _hookTargets.Count; i++)
        {
            var b = _hookTargets[i];
            if (!b.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                if (enter)
                {
                    b.OnTriggerEnter(other);
                }
                else
                {
                    b.OnTriggerExit(other);
                }
            }
            catch (Exception ex)
            {
                var name = b.IsAlive ? b.GameObject.Name : "?";
                Log.Error($"{b.GetType().Name}.{(enter ? "OnTriggerEnter" : "OnTriggerExit")} on '{name}' failed: {ex}");
            }
        }

        _hookTargets.RemoveRange(start, _hookTargets.Count - start);
    }

    private void CollectRunning(GameObject go)
    {
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b && b.IsActiveAndEnabled)
            {
                _hookTargets.Add(b);
            }
        }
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

    // ---- keeping the grid current -----------------------------------------------------------------------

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

                Sync(c, c.OwnTransform.Version);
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
                    Sync(c, version);
                }
            }
        }
    }

    private void Sync(Collider c, int version)
    {
        if (c.GridState != 0 && version == c.BinnedVersion && c.ShapeVersion == c.BinnedShape)
        {
            return;
        }

        var bounds = c.WorldBounds;
        var center = bounds.Center;
        if (c.Body is not null)
        {
            var moved = c.GridState != 0 ? Vector3.Distance(center, c.BinnedCenter) : 0f;
            var margin = MathF.Min(BodyMargin + (2f * moved), 4f * _cellSize);
            var m = new Vector3(margin);
            bounds = new Bounds(bounds.Min - m, bounds.Max + m);
            if (c.GridState == 1 && c.ShapeVersion == c.BinnedShape && Encloses(c.BinnedBounds, bounds))
            {
                // Still well inside the box it was binned with: the cells need not hear of it.
                c.BinnedVersion = version;
                c.BinnedCenter = center;
                return;
            }

            // Binned with some room to spare, so that a car creeping along is re-binned every few steps only.
            var slack = new Vector3(MathF.Min(BodySlack, _cellSize * 0.25f));
            bounds = new Bounds(bounds.Min - slack, bounds.Max + slack);
        }

        Bin(c, bounds);
        c.BinnedBounds = bounds;
        c.BinnedVersion = version;
        c.BinnedShape = c.ShapeVersion;
        c.BinnedCenter = center;
    }

    private void Bin(Collider c, in Bounds b)
    {
        if (!(b.Min.X >= -MaxCellCoordinate * _cellSize) || !(b.Max.X <= MaxCellCoordinate * _cellSize)
            || !(b.Min.Z >= -MaxCellCoordinate * _cellSize) || !(b.Max.Z <= MaxCellCoordinate * _cellSize)
            || !float.IsFinite(b.Min.Y) || !float.IsFinite(b.Max.Y))
        {
            // Far out or not finite: checked by every query rather than binned.
            ToOversize(c);
            return;
        }

        var minX = CellOf(b.Min.X);
        var minZ = CellOf(b.Min.Z);
        var maxX = CellOf(b.Max.X);
        var maxZ = CellOf(b.Max.Z);
        if (((long)(maxX - minX + 1) * (maxZ - minZ + 1)) > MaxCellsPerCollider)
        {
            ToOversize(c);
            return;
        }

        if (c.GridState == 1 && c.CellMinX == minX && c.CellMinZ == minZ && c.CellMaxX == maxX && c.CellMaxZ == maxZ)
        {
            // Same cells: only the bounds kept with each entry change.
            for (var x = minX; x <= maxX; x++)
            {
                for (var z = minZ; z <= maxZ; z++)
                {
                    FindCell(x, z)?.Update(c, b);
                }
            }

            GrowContent(b, minX, minZ, maxX, maxZ);
            return;
        }

        Unbin(c);
        for (var x = minX; x <= maxX; x++)
        {
            for (var z = minZ; z <= maxZ; z++)
            {
                GetOrAddCell(x, z).Add(c, b, _cellArrays);
            }
        }

        c.GridState = 1;
        c.CellMinX = minX;
        c.CellMinZ = minZ;
        c.CellMaxX = maxX;
        c.CellMaxZ = maxZ;
        _binnedCount++;
        GrowContent(b, minX, minZ, maxX, maxZ);
    }

    private void ToOversize(Collider c)
    {
        if (c.GridState == 2)
        {
            return;
        }

        Unbin(c);
        c.GridState = 2;
        c.OversizeIndex = _oversize.Count;
        _oversize.Add(c);
    }

    private void Unbin(Collider c)
    {
        if (c.GridState == 1)
        {
            for (var x = c.CellMinX; x <= c.CellMaxX; x++)
            {
                for (var z = c.CellMinZ; z <= c.CellMaxZ; z++)
                {
                    FindCell(x, z)?.Remove(c, _cellArrays);
                }
            }

            _binnedCount--;
            if (_binnedCount == 0)
            {
                _hasContent = false;
            }
        }
        else if (c.GridState == 2)
        {
            var i = c.OversizeIndex;
            var last = _oversize.Count - 1;
            var moved = _oversize[last];
            _oversize[i] = moved;
            moved.OversizeIndex = i;
            _oversize.RemoveAt(last);
            c.OversizeIndex = -1;
        }

        c.GridState = 0;
        c.BinnedVersion = -1;
    }

    private void ClearGrid()
    {
        foreach (var c in _colliders)
        {
            if (c is not null)
            {
                c.GridState = 0;
                c.OversizeIndex = -1;
                c.BinnedVersion = -1;
            }
        }

        _oversize.Clear();
        Array.Clear(_keys);
        Array.Clear(_cells);
        _cellCount = 0;
        _binnedCount = 0;
        _hasContent = false;
        _reservedMaxX = int.MinValue;
    }

    /// <summary>Cells made ahead over the area things were binned in, at most this many.</summary>
    private const int MaxReservedCells = 1 << 16;

    private int _reservedMinX, _reservedMinZ, _reservedMaxZ;
    private int _reservedMaxX = int.MinValue;

    /// <summary>
    /// Makes the cells of the area holding everything binned so far, once per growth of that area, so that a body
    /// driving into a cell nothing visited before finds it there: a settled world steps without allocating. Cells
    /// start with no entry array and take one from the spare arrays when something enters.
    /// </summary>
    private void ReserveContentCells()
    {
        if (!_hasContent || (_contentCellMinX == _reservedMinX && _contentCellMinZ == _reservedMinZ
            && _contentCellMaxX == _reservedMaxX && _contentCellMaxZ == _reservedMaxZ))
        {
            return;
        }

        _reservedMinX = _contentCellMinX;
        _reservedMinZ = _contentCellMinZ;
        _reservedMaxX = _contentCellMaxX;
        _reservedMaxZ = _contentCellMaxZ;
        if ((long)(_reservedMaxX - _reservedMinX + 1) * (_reservedMaxZ - _reservedMinZ + 1) > MaxReservedCells)
        {
            return;
        }

        for (var x = _reservedMinX; x <= _reservedMaxX; x++)
        {
            for (var z = _reservedMinZ; z <= _reservedMaxZ; z++)
            {
                GetOrAddCell(x, z);
            }
        }

        // Spare arrays for the moving bodies: one straddling a cell corner sits in four cells, and a queue stacks
        // several into one; enough are made now that traffic settling into jams does not have to make them later.
        var bodies = _bodyColliders.Count;
        _cellArrays.Reserve(MinCellItems, 2 * bodies);
        _cellArrays.Reserve(MinCellItems * 2, bodies / 2);
        _cellArrays.Reserve(MinCellItems * 4, bodies / 8);
    }

    private void GrowContent(in Bounds b, int minX, int minZ, int maxX, int maxZ)
    {
        if (!_hasContent)
        {
            _hasContent = true;
            _contentMinY = b.Min.Y;
            _contentMaxY = b.Max.Y;
            _contentCellMinX = minX;
            _contentCellMinZ = minZ;
            _contentCellMaxX = maxX;
            _contentCellMaxZ = maxZ;
            return;
        }

        _contentMinY = MathF.Min(_contentMinY, b.Min.Y);
        _contentMaxY = MathF.Max(_contentMaxY, b.Max.Y);
        _contentCellMinX = Math.Min(_contentCellMinX, minX);
        _contentCellMinZ = Math.Min(_contentCellMinZ, minZ);
        _contentCellMaxX = Math.Max(_contentCellMaxX, maxX);
        _contentCellMaxZ = Math.Max(_contentCellMaxZ, maxZ);
    }

    private int CellOf(float v) => (int)MathF.Floor(v * _invCellSize);

    // ---- the cell hash ------------------------------------------------------------------------------------

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    private static int Hash(long key, int mask) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 32) & mask;

    private Cell? FindCell(int x, int z)
    {
        var key = Key(x, z);
        var mask = _keys.Length - 1;
        for (var i = Hash(key, mask); ; i = (i + 1) & mask)
        {
            var cell = _cells[i];
            if (cell is null)
            {
                return null;
            }

            if (_keys[i] == key)
            {
                return cell;
            }
        }
    }

    private Cell GetOrAddCell(int x, int z)
    {
        var key = Key(x, z);
        var mask = _keys.Length - 1;
        var i = Hash(key, mask);
        for (; ; i = (i + 1) & mask)
        {
            var cell = _cells[i];
            if (cell is null)
            {
                break;
            }

            if (_keys[i] == key)
            {
                return cell;
            }
        }

        if ((_cellCount + 1) * 2 > _keys.Length)
        {
            GrowCells();
            return GetOrAddCell(x, z);
        }

        var created = new Cell();
        _keys[i] = key;
        _cells[i] = created;
        _cellCount++;
        return created;
    }

    private void GrowCells()
    {
        var oldKeys = _keys;
        var oldCells = _cells;
        _keys = new long[oldKeys.Length * 2];
        _cells = new Cell?[oldKeys.Length * 2];
        var mask = _keys.Length - 1;
        for (var j = 0; j < oldKeys.Length; j++)
        {
            var cell = oldCells[j];
            if (cell is null)
            {
                continue;
            }

            var i = Hash(oldKeys[j], mask);
            while (_cells[i] is not null)
            {
                i = (i + 1) & mask;
            }

            _keys[i] = oldKeys[j];
            _cells[i] = cell;
        }
    }

    // ---- queries ------------------------------------------------------------------------------------------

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

    /// <summary>
    /// Nearest collider hit by the ray within maxDistance on the layers of the mask; a ray starting inside a box
    /// hits it at distance 0. Walks the grid cells the ray crosses, nearest first, and stops as soon as the best
    /// hit so far is nearer than the next cell.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers)
    {
        hit = default;
        var lengthSq = direction.LengthSquared();
        if (!(lengthSq > 1e-12f) || !float.IsFinite(lengthSq) || !(maxDistance >= 0f) || !IsFinite(origin))
        {
            return false;
        }

        PrepareQuery();
        var dir = direction / MathF.Sqrt(lengthSq);
        var ray = new Ray(origin, dir, NextQueryStamp(), layerMask, hitTriggers, maxDistance);

        for (var i = 0; i < _oversize.Count; i++)
        {
            ray.Test(_oversize[i]);
        }

        if (_hasContent)
        {
            WalkGrid(ref ray);
        }

        if (ray.Best is null)
        {
            return false;
        }

        hit = new RaycastHit(ray.Best, origin + (dir * ray.BestDistance), ray.BestNormal, ray.BestDistance);
        return true;
    }

    private void WalkGrid(ref Ray ray)
    {
        // Clip the ray to the occupied cells, and in height to what they hold.
        var t0 = 0f;
        var t1 = ray.BestDistance;
        if (!ClipAxis(ray.Origin.X, ray.Direction.X, _contentCellMinX * _cellSize, (_contentCellMaxX + 1) * _cellSize, ref t0, ref t1)
            || !ClipAxis(ray.Origin.Y, ray.Direction.Y, _contentMinY, _contentMaxY, ref t0, ref t1)
            || !ClipAxis(ray.Origin.Z, ray.Direction.Z, _contentCellMinZ * _cellSize, (_contentCellMaxZ + 1) * _cellSize, ref t0, ref t1))
        {
            return;
        }

        var o = ray.Origin;
        var d = ray.Direction;
        var start = o + (d * t0);
        var cx = Math.Clamp(CellOf(start.X), _contentCellMinX, _contentCellMaxX);
        var cz = Math.Clamp(CellOf(start.Z), _contentCellMinZ, _contentCellMaxZ);

        int stepX, stepZ;
        float nextX, nextZ, deltaX, deltaZ;
        if (d.X > 0f)
        {
            stepX = 1;
            nextX = ((((cx + 1) * _cellSize) - o.X) / d.X);
            deltaX = _cellSize / d.X;
        }
        else if (d.X < 0f)
        {
            stepX = -1;
            nextX = (((cx * _cellSize) - o.X) / d.X);
            deltaX = -_cellSize / d.X;
        }
        else
        {
            stepX = 0;
            nextX = float.PositiveInfinity;
            deltaX = float.PositiveInfinity;
        }

        if (d.Z > 0f)
        {
            stepZ = 1;
            nextZ = ((((cz + 1) * _cellSize) - o.Z) / d.Z);
            deltaZ = _cellSize / d.Z;
        }
        else if (d.Z < 0f)
        {
            stepZ = -1;
            nextZ = (((cz * _cellSize) - o.Z) / d.Z);
            deltaZ = -_cellSize / d.Z;
        }
        else
        {
            stepZ = 0;
            nextZ = float.PositiveInfinity;
            deltaZ = float.PositiveInfinity;
        }

        while (true)
        {
            var cell = FindCell(cx, cz);
            if (cell is not null)
            {
                var items = cell.Items;
                for (var i = 0; i < cell.Count; i++)
                {
                    // The bounds and trigger flag kept in the cell reject most entries without touching the collider.
                    if ((ray.HitTriggers || !items[i].IsTrigger) && ray.Crosses(items[i].Bounds))
                    {
                        ray.Test(items[i].Collider);
                    }
                }
            }

            // Where the ray leaves this cell is where the next one starts.
            var exit = MathF.Min(nextX, nextZ);
            if (exit > t1 || (ray.Best is not null && ray.BestDistance <= exit))
            {
                return;
            }

            if (nextX < nextZ)
            {
                cx += stepX;
                nextX += deltaX;
                if (cx < _contentCellMinX || cx > _contentCellMaxX)
                {
                    return;
                }
            }
            else
            {
                cz += stepZ;
                nextZ += deltaZ;
                if (cz < _contentCellMinZ || cz > _contentCellMaxZ)
                {
                    return;
                }
            }
        }
    }

    private static bool ClipAxis(float o, float d, float min, float max, ref float t0, ref float t1) =>
        Slab(o, d, d == 0f ? 0f : 1f / d, min, max, ref t0, ref t1);

    /// <summary>Clips the ray's parameter range [t0, t1] to one axis slab; false when the range becomes empty.</summary>
    private static bool Slab(float o, float d, float inv, float min, float max, ref float t0, ref float t1)
    {
        if (d == 0f)
        {
            return o >= min && o <= max;
        }

        var a = (min - o) * inv;
        var b = (max - o) * inv;
        if (a > b)
        {
            (a, b) = (b, a);
        }

        if (a > t0)
        {
            t0 = a;
        }

        if (b < t1)
        {
            t1 = b;
        }

        return t0 <= t1;
    }

    /// <summary>The same query by testing every collider, for comparison in benchmarks and tests.</summary>
    internal bool RaycastBruteForce(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers)
    {
        hit = default;
        var lengthSq = direction.LengthSquared();
        if (!(lengthSq > 1e-12f) || !float.IsFinite(lengthSq) || !(maxDistance >= 0f) || !IsFinite(origin))
        {
            return false;
        }

        var dir = direction / MathF.Sqrt(lengthSq);
        var ray = new Ray(origin, dir, NextQueryStamp(), layerMask, hitTriggers, maxDistance);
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

    /// <summary>Live colliders whose world bounds overlap the box, each once, appended to the list.</summary>
    private void CollectCandidates(in Bounds box, List<Collider> into, bool triggersOnly = false)
    {
        var stamp = NextQueryStamp();
        for (var i = 0; i < _oversize.Count; i++)
        {
            Consider(_oversize[i], box, stamp, into);
        }

        if (!_hasContent || !IsFinite(box.Min) || !IsFinite(box.Max))
        {
            return;
        }

        var minX = Math.Max(CellOfClamped(box.Min.X), _contentCellMinX);
        var minZ = Math.Max(CellOfClamped(box.Min.Z), _contentCellMinZ);
        var maxX = Math.Min(CellOfClamped(box.Max.X), _contentCellMaxX);
        var maxZ = Math.Min(CellOfClamped(box.Max.Z), _contentCellMaxZ);
        if (minX > maxX || minZ > maxZ)
        {
            return;
        }

        if (((long)(maxX - minX + 1) * (maxZ - minZ + 1)) > _cellCount)
        {
            // A box larger than the occupied grid: walking the occupied cells is cheaper.
            for (var i = 0; i < _cells.Length; i++)
            {
                if (_cells[i] is { } cell)
                {
                    var key = _keys[i];
                    var x = (int)(key >> 32);
                    var z = (int)key;
                    if (x >= minX && x <= maxX && z >= minZ && z <= maxZ)
                    {
                        ConsiderCell(cell, box, stamp, into, triggersOnly);
                    }
                }
            }

            return;
        }

        for (var x = minX; x <= maxX; x++)
        {
            for (var z = minZ; z <= maxZ; z++)
            {
                if (FindCell(x, z) is { } cell)
                {
                    ConsiderCell(cell, box, stamp, into, triggersOnly);
                }
            }
        }
    }

    private static void ConsiderCell(Cell cell, in Bounds box, int stamp, List<Collider> into, bool triggersOnly)
    {
        var items = cell.Items;
        for (var i = 0; i < cell.Count; i++)
        {
            // The flag kept with the entry passes over solid colliders without touching them.
            if ((!triggersOnly || items[i].IsTrigger) && items[i].Bounds.Intersects(box))
            {
                Consider(items[i].Collider, box, stamp, into);
            }
        }
    }

    private static void Consider(Collider c, in Bounds box, int stamp, List<Collider> into)
    {
        if (c.QueryStamp == stamp)
        {
            return;
        }

        c.QueryStamp = stamp;
        if (c.IsLive && c.WorldBounds.Intersects(box))
        {
            into.Add(c);
        }
    }

    private int CellOfClamped(float v)
    {
        var cell = MathF.Floor(v * _invCellSize);
        return cell < -MaxCellCoordinate - 1 ? (int)(-MaxCellCoordinate - 1) : cell > MaxCellCoordinate + 1 ? (int)(MaxCellCoordinate + 1) : (int)cell;
    }

    private static bool Encloses(in Bounds outer, in Bounds inner) =>
        outer.Min.X <= inner.Min.X && outer.Min.Y <= inner.Min.Y && outer.Min.Z <= inner.Min.Z
        && outer.Max.X >= inner.Max.X && outer.Max.Y >= inner.Max.Y && outer.Max.Z >= inner.Max.Z;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // ---- helper types -----------------------------------------------------------------------------------

    /// <summary>A collider listed in a cell, with the bounds it was binned with (grown by the margin for bodies).</summary>
    private struct CellEntry
    {
        public Collider Collider;
        public Bounds Bounds;
        public bool IsTrigger;
    }

    private sealed class Cell
    {
        public CellEntry[] Items = [];
        public int Count;

        public void Add(Collider c, in Bounds b, CellArrays arrays)
        {
            if (Count == Items.Length)
            {
                var larger = arrays.Rent(Math.Max(MinCellItems, Count * 2));
                Array.Copy(Items, larger, Count);
                if (Items.Length > 0)
                {
                    arrays.Return(Items);
                }

                Items = larger;
            }

            Items[Count++] = new CellEntry { Collider = c, Bounds = b, IsTrigger = c.IsTrigger };
        }

        public void Update(Collider c, in Bounds b)
        {
            for (var i = 0; i < Count; i++)
            {
                if (ReferenceEquals(Items[i].Collider, c))
                {
                    Items[i].Bounds = b;
                    Items[i].IsTrigger = c.IsTrigger;
                    return;
                }
            }
        }

        public void Remove(Collider c, CellArrays arrays)
        {
            for (var i = 0; i < Count; i++)
            {
                if (ReferenceEquals(Items[i].Collider, c))
                {
                    Items[i] = Items[--Count];
                    Items[Count] = default;
                    break;
                }
            }

            // A cell left empty gives its array back for the next cell something enters; one that emptied out after
            // a jam hands its large array to the next cell that fills up, taking a smaller one that some cell gave
            // back, so traffic moving about allocates nothing once it has settled.
            if (Count == 0 && Items.Length > 0)
            {
                arrays.Return(Items);
                Items = [];
            }
            else if (Count <= Items.Length >> 2 && Items.Length > MinCellItems && arrays.TryRentSpare(Items.Length >> 1, out var smaller))
            {
                Array.Copy(Items, smaller, Count);
                arrays.Return(Items);
                Items = smaller;
            }
        }
    }

    private const int MinCellItems = 4;

    /// <summary>Spare cell arrays by size (powers of two from <see cref="MinCellItems"/>).</summary>
    private sealed class CellArrays
    {
        private readonly Stack<CellEntry[]>?[] _spare = new Stack<CellEntry[]>?[32];

        public CellEntry[] Rent(int length) => TryRentSpare(length, out var a) ? a : new CellEntry[length];

        public bool TryRentSpare(int length, out CellEntry[] array)
        {
            var stack = _spare[System.Numerics.BitOperations.Log2((uint)length)];
            if (stack is not null && stack.Count > 0)
            {
                array = stack.Pop();
                return true;
            }

            array = null!;
            return false;
        }

        /// <summary>Makes spare arrays of this length until there are at least <paramref name="count"/>.</summary>
        public void Reserve(int length, int count)
        {
            var i = System.Numerics.BitOperations.Log2((uint)length);
            var stack = _spare[i] ??= new Stack<CellEntry[]>(count);
            while (stack.Count < count)
            {
                stack.Push(new CellEntry[length]);
            }
        }

        public void Return(CellEntry[] array)
        {
            Array.Clear(array);
            var i = System.Numerics.BitOperations.Log2((uint)array.Length);
            (_spare[i] ??= new Stack<CellEntry[]>()).Push(array);
        }
    }

    /// <summary>One ray query: the ray, its filters and the nearest hit so far.</summary>
    private struct Ray
    {
        public readonly Vector3 Origin;
        public readonly Vector3 Direction;
        private readonly Vector3 _invDirection;
        private readonly int _stamp;
        private readonly int _layerMask;
        private readonly bool _hitTriggers;
        public Collider? Best;
        public float BestDistance;

        public readonly bool HitTriggers => _hitTriggers;
        public Vector3 BestNormal;

        public Ray(Vector3 origin, Vector3 direction, int stamp, int layerMask, bool hitTriggers, float maxDistance)
        {
            Origin = origin;
            Direction = direction;
            _invDirection = new Vector3(1f / direction.X, 1f / direction.Y, 1f / direction.Z);
            _stamp = stamp;
            _layerMask = layerMask;
            _hitTriggers = hitTriggers;
            Best = null;
            BestDistance = maxDistance;
            BestNormal = default;
        }

        /// <summary>Whether the ray, up to the best hit so far, crosses the box.</summary>
        public readonly bool Crosses(in Bounds b)
        {
            var t0 = 0f;
            var t1 = BestDistance;
            return Slab(Origin.X, Direction.X, _invDirection.X, b.Min.X, b.Max.X, ref t0, ref t1)
                && Slab(Origin.Y, Direction.Y, _invDirection.Y, b.Min.Y, b.Max.Y, ref t0, ref t1)
                && Slab(Origin.Z, Direction.Z, _invDirection.Z, b.Min.Z, b.Max.Z, ref t0, ref t1);
        }

        public void Test(Collider c)
        {
            if (c.QueryStamp == _stamp)
            {
                return;
            }

            c.QueryStamp = _stamp;
            if ((c.IsTrigger && !_hitTriggers) || ((1 << c.GameObject.Layer) & _layerMask) == 0 || !c.IsLive)
            {
                return;
            }

            // Cheap bounds test before the exact shape.
            if (!Crosses(c.WorldBounds))
            {
                return;
            }

            if (c.Raycast(Origin, Direction, BestDistance, out var distance, out var normal)
                && (Best is null || distance < BestDistance))
            {
                Best = c;
                BestDistance = distance;
                BestNormal = normal;
            }
        }

    }

    private struct TriggerPair
    {
        public readonly Collider BodySide;
        public readonly Collider TriggerSide;
        public int Stamp;

        public TriggerPair(Collider bodySide, Collider triggerSide, int stamp)
        {
            BodySide = bodySide;
            TriggerSide = triggerSide;
            Stamp = stamp;
        }
    }

    private readonly struct TriggerEvent
    {
        public readonly Collider BodySide;
        public readonly Collider TriggerSide;
        public readonly bool Enter;

        public TriggerEvent(Collider bodySide, Collider triggerSide, bool enter)
        {
            BodySide = bodySide;
            TriggerSide = triggerSide;
            Enter = enter;
        }
    }
}
