using System.Numerics;

namespace VanRoute.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent. The world uses Y up, +Z forward and
/// +X right; a positive turn about Y turns forward towards right (clockwise seen from above).
/// </summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private Matrix4x4 _world = Matrix4x4.Identity;
    private int _cachedParentVersion = -1;
    private int _version;
    private bool _dirty = true;

    // _changeStamp as of the last time this transform's world matrix was brought up to date: while no transform
    // anywhere has changed since, the matrix holds without asking the ancestors one by one.
    private long _seenStamp = -1;

    // Grows whenever any transform changes (its own pose or parent).
    private static long _changeStamp;

    // A turn about the local x axis that something else drives (a car's wheels): the local rotation is the one last
    // set, turned by what the spin advanced since, and is worked out only when something reads it.
    private AxleSpin? _spin;
    private int _spinVersion;
    private Quaternion _spinBase;
    private double _spinFrom;

    internal Transform()
    {
    }

    /// <summary>Grows whenever this transform or one of its ancestors changed; cheap change detection for renderers.</summary>
    public int Version
    {
        get
        {
            EnsureWorld();
            return _version;
        }
    }

    public Transform? Parent => _parent;

    /// <summary>
    /// Set by the physics world on transforms that carry a collider without a body, and on their ancestors:
    /// a change to one of them bumps <see cref="WatchedMoves"/>, so the physics step looks at still colliders
    /// only when something they hang from moved.
    /// </summary>
    internal bool PhysicsWatched;

    /// <summary>Grows whenever a transform marked <see cref="PhysicsWatched"/> changes.</summary>
    internal static int WatchedMoves;

    /// <summary>
    /// Set by the physics on transforms that carry colliders of bodies: each change is handed to it, so the step looks
    /// at the bodies that moved instead of at every body.
    /// </summary>
    internal GridUpkeep? BodyMoves;

    /// <summary>
    /// The colliders of bodies on this transform's object, as the physics last listed them: the first two kept here
    /// (a traffic car's body and volume), any more in <see cref="CarriedMore"/>.
    /// </summary>
    internal Collider? CarriedFirst;

    internal Collider? CarriedSecond;

    internal List<Collider>? CarriedMore;

    /// <summary>The physics' mark that this transform's change has been handed over already.</summary>
    internal int BodyMoveStamp;

    /// <summary>Set by the physics on the ancestors of transforms that carry colliders of bodies.</summary>
    internal bool BodyAncestor;

    /// <summary>Grows whenever a transform marked <see cref="BodyAncestor"/> changes: every body is looked at then.</summary>
    internal static int BodyAncestorMoves;

    /// <summary>Grows whenever any transform changes parent.</summary>
    internal static int HierarchyStamp;

    // Set on transforms whose world position a KeptPosition holds, and on their ancestors.
    private bool _positionKept;

    /// <summary>Grows whenever a transform whose position is kept, or one of its ancestors, changes, takes a spin or is destroyed.</summary>
    internal static int KeptPositionMoves;

    /// <summary>
    /// Marks this transform and its ancestors as ones whose changes <see cref="KeptPositionMoves"/> counts; false when
    /// a spin turns one of them (a spin turns a transform without a write to it, so its position is not kept).
    /// </summary>
    internal bool KeepPosition()
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (t._spin is not null)
            {
                return false;
            }
        }

        // The whole chain: one re-hung under a new parent does not mark that parent.
        for (var t = this; t is not null; t = t._parent)
        {
            t._positionKept = true;
        }

        return true;
    }

    internal override void OnTornDown()
    {
        if (_positionKept)
        {
            KeptPositionMoves++;
        }
    }

    /// <summary>
    /// Grows whenever any transform's local scale is set or any transform changes parent: while it stands still, no
    /// <see cref="LossyScale"/> has changed, so something kept from one need not be worked out again.
    /// </summary>
    public static int ScaleChanges { get; private set; }

    public IReadOnlyList<Transform> Children => _children;

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }

            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get
        {
            SyncSpin();
            return _localRotation;
        }

        set
        {
            _localRotation = Quaternion.Normalize(value);
            RebaseSpin();
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            ScaleChanges++;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Quat.ToEuler(LocalRotation);
        set => LocalRotation = Quat.Euler(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            EnsureWorld();
            return _world;
        }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            Matrix4x4.Invert(LocalToWorld, out var inv);
            return inv;
        }
    }

    public Vector3 Position
    {
        get
        {
            EnsureWorld();
            return _world.Translation;
        }
        set
        {
            if (_parent is null)
            {
                LocalPosition = value;
            }
            else
            {
                Matrix4x4.Invert(_parent.LocalToWorld, out var inv);
                LocalPosition = Vector3.Transform(value, inv);
            }
        }
    }

    public Quaternion Rotation
    {
        get
        {
            var r = LocalRotation;
            for (var p = _parent; p is not null; p = p._parent)
            {
                r = PlainMath.Concatenate(r, p.LocalRotation);
            }

            return r;
        }
        set
        {
            if (_parent is null)
            {
                LocalRotation = value;
            }
            else
            {
                LocalRotation = PlainMath.Concatenate(value, Quaternion.Inverse(_parent.Rotation));
            }
        }
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => Quat.ToEuler(Rotation);
        set => Rotation = Quat.Euler(value);
    }

    public Vector3 Forward => PlainMath.Rotate(Vector3.UnitZ, Rotation);

    public Vector3 Right => PlainMath.Rotate(Vector3.UnitX, Rotation);

    public Vector3 Up => PlainMath.Rotate(Vector3.UnitY, Rotation);

    /// <summary>World scale along the local axes (exact for unrotated or uniformly scaled chains).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p is not null; p = p._parent)
            {
                s *= p._localScale;
            }

            return s;
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        RebaseSpin();
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    public Vector3 TransformDirection(Vector3 local) => PlainMath.Rotate(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => PlainMath.Rotate(world, Quaternion.Inverse(Rotation));

    /// <summary>Turns about the world or local axis by degrees.</summary>
    public void Rotate(Vector3 axis, float degrees, bool worldSpace = false)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        if (worldSpace)
        {
            Rotation = PlainMath.Concatenate(Rotation, q);
        }
        else
        {
            LocalRotation = PlainMath.Concatenate(q, LocalRotation);
        }
    }

    public void Translate(Vector3 delta, bool worldSpace = true)
    {
        Position += worldSpace ? delta : TransformDirection(delta);
    }

    /// <summary>Turns the object so that its forward axis points at the target.</summary>
    public void LookAt(Vector3 target, Vector3? up = null)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f)
        {
            return;
        }

        Rotation = Quat.LookRotation(dir, up ?? Vector3.UnitY);
    }

    /// <summary>Re-parents; with <paramref name="keepWorldPose"/> the world pose is kept.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == _parent)
        {
            return;
        }

        for (var p = parent; p is not null; p = p._parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own descendant.");
            }
        }

        var worldPos = Position;
        var worldRot = Rotation;
        var wasActive = GameObject.ActiveInHierarchy;
        var oldParent = _parent;
        _parent?._children.Remove(this);
        _parent = parent;
        ScaleChanges++;
        MarkDirty();
        parent?._children.Add(this);
        if (_children.Count > 0 || GameObject.Components.Count > 1)
        {
            // A bare new object taking its parent cannot change which body any collider moves with.
            HierarchyStamp++;
        }
        World.ParentChanged(GameObject, oldParent);
        GameObject.OnParentChanged(wasActive);
        if (keepWorldPose)
        {
            Position = worldPos;
            Rotation = worldRot;
        }

        MarkDirty();
    }

    /// <summary>Moves this object to the end of its parent's children, so that it draws after its siblings.</summary>
    public void SetAsLastSibling()
    {
        if (_parent is null || _parent._children[^1] == this)
        {
            return;
        }

        _parent._children.Remove(this);
        _parent._children.Add(this);
        MarkDirty();
    }

    /// <summary>First child with this name, searching the whole subtree breadth first.</summary>
    public Transform? Find(string name)
    {
        foreach (var c in _children)
        {
            if (c.GameObject.Name == name)
            {
                return c;
            }
        }

        foreach (var c in _children)
        {
            var found = c.Find(name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Lets the spin turn this transform about its local x axis from now on (null: no longer): reads of the local
    /// rotation, and of everything that follows from it, give the rotation it has now turned by the angle the spin
    /// advances from here, exactly as if that turn were applied to the transform each time the spin advances. Setting
    /// the local rotation later starts the turn again from the rotation set.
    /// </summary>
    public void SpinWith(AxleSpin? spin)
    {
        if (ReferenceEquals(spin, _spin))
        {
            return;
        }

        SyncSpin();
        _spin = spin;
        RebaseSpin();
        if (_positionKept)
        {
            // A spin turns the transform without a write to it: kept positions are not kept under one.
            KeptPositionMoves++;
        }

        if (spin is not null && PhysicsWatched)
        {
            spin.Watched = true;
        }

        if (spin is not null && (BodyMoves is not null || BodyAncestor))
        {
            spin.BodyWatched = true;
        }
    }

    /// <summary>The spin turning this transform, if any.</summary>
    public AxleSpin? Spin => _spin;

    /// <summary>A spin advanced: every transform's world matrix is to be looked at again.</summary>
    internal static void NoteSpin(bool watched, bool bodyWatched)
    {
        _changeStamp++;
        if (watched)
        {
            WatchedMoves++;
        }

        if (bodyWatched)
        {
            BodyAncestorMoves++;
        }
    }

    internal void MarkSpinWatched()
    {
        if (_spin is not null)
        {
            _spin.Watched = true;
        }
    }

    private void SyncSpin()
    {
        var spin = _spin;
        if (spin is null || spin.Version == _spinVersion)
        {
            return;
        }

        _spinVersion = spin.Version;
        var radians = (float)((spin.Degrees - _spinFrom) * (Math.PI / 180.0));
        _localRotation = Quaternion.Normalize(PlainMath.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitX, radians), _spinBase));
        _dirty = true;
    }

    private void RebaseSpin()
    {
        if (_spin is { } spin)
        {
            _spinBase = _localRotation;
            _spinFrom = spin.Degrees;
            _spinVersion = spin.Version;
        }
    }

    private void MarkDirty()
    {
        _dirty = true;
        _changeStamp++;
        if (PhysicsWatched)
        {
            WatchedMoves++;
        }

        if (_positionKept)
        {
            KeptPositionMoves++;
        }

        BodyMoves?.TransformMoved(this);
        if (BodyAncestor)
        {
            BodyAncestorMoves++;
        }
    }

    /// <summary>Marks the transform as one carrying colliders of bodies (or as an ancestor of one) for the physics.</summary>
    internal void WatchForBodies(GridUpkeep? carrier, Collider? carried, bool ancestor)
    {
        if (carrier is not null)
        {
            BodyMoves = carrier;
        }

        if (carried is not null && carried != CarriedFirst && carried != CarriedSecond && CarriedMore?.Contains(carried) != true)
        {
            if (CarriedFirst is null)
            {
                CarriedFirst = carried;
            }
            else if (CarriedSecond is null)
            {
                CarriedSecond = carried;
            }
            else
            {
                (CarriedMore ??= new List<Collider>(2)).Add(carried);
            }
        }

        if (ancestor)
        {
            BodyAncestor = true;
        }

        if (_spin is not null)
        {
            // A spin changes the rotation without a write to the transform: the physics then looks at every body.
            _spin.BodyWatched = true;
        }
    }

    private void EnsureWorld()
    {
        var stamp = _changeStamp;
        if (_seenStamp == stamp)
        {
            return;
        }

        if (_parent is null && _spin is null && !_dirty && _cachedParentVersion == 0)
        {
            // A root that has not changed since its matrix was made: nothing to bring up to date, and nothing written,
            // so that the many reads of a still car's pose by the other cars' rays leave its object as it was.
            return;
        }

        var parentVersion = _parent is null ? 0 : _parent.Version;
        _seenStamp = stamp;
        SyncSpin();
        if (!_dirty && parentVersion == _cachedParentVersion)
        {
            return;
        }

        // Written out (see PlainMath) so that this, the busiest method of a scene build, is compiled ahead of time.
        var local = PlainMath.Multiply(PlainMath.Multiply(Matrix4x4.CreateScale(_localScale), Matrix4x4.CreateFromQuaternion(_localRotation)), Matrix4x4.CreateTranslation(_localPosition));
        _world = _parent is null ? local : PlainMath.Multiply(local, _parent.LocalToWorld);
        _cachedParentVersion = parentVersion;
        _dirty = false;
        _version++;
    }
}
