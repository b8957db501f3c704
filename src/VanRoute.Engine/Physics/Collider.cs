using System.Numerics;

namespace VanRoute.Engine;

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;

    public Vector3 Size => Max - Min;

    /// <summary>Overlap test; boxes that only touch count as overlapping.</summary>
    public bool Intersects(in Bounds o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>The smallest box holding both.</summary>
    public Bounds Encapsulate(in Bounds o) => new(Vector3.Min(Min, o.Min), Vector3.Max(Max, o.Max));
}

/// <summary>What a ray cast hit.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public Transform Transform => Collider.Transform;

    public GameObject GameObject => Collider.GameObject;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>
/// A box in world space given by its centre and three half-edge vectors (the local half sizes along the
/// object's scaled, rotated axes).
/// </summary>
internal readonly struct OrientedBox
{
    public readonly Vector3 Center;
    public readonly Vector3 E0;
    public readonly Vector3 E1;
    public readonly Vector3 E2;

    public OrientedBox(Vector3 center, Vector3 e0, Vector3 e1, Vector3 e2)
    {
        Center = center;
        E0 = e0;
        E1 = e1;
        E2 = e2;
    }

    /// <summary>Half the length of the box's shadow on a unit axis.</summary>
    public float Radius(Vector3 axis) =>
        MathF.Abs(Vector3.Dot(E0, axis)) + MathF.Abs(Vector3.Dot(E1, axis)) + MathF.Abs(Vector3.Dot(E2, axis));

    /// <summary>Unit normal of face i (0..2), or zero when the box is degenerate along two axes.</summary>
    public Vector3 FaceNormal(int i)
    {
        var (a, b, own) = i switch
        {
            0 => (E1, E2, E0),
            1 => (E2, E0, E1),
            _ => (E0, E1, E2),
        };
        var n = Vector3.Cross(a, b);
        var len = n.LengthSquared();
        if (len > 1e-12f)
        {
            return n / MathF.Sqrt(len);
        }

        // A flat box (zero size on one axis) still has the faces of its two other axes.
        len = own.LengthSquared();
        return len > 1e-12f ? own / MathF.Sqrt(len) : Vector3.Zero;
    }

    public Vector3 Edge(int i) => i switch
    {
        0 => E0,
        1 => E1,
        _ => E2,
    };
}

/// <summary>A collision shape on a scene object's layer. A trigger reports bodies entering and leaving it instead of blocking them.</summary>
public abstract class Collider : Component
{
    private bool _enabled = true;
    private bool _isTrigger;

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger != value)
            {
                _isTrigger = value;

                // Grid cells keep the flag with each entry.
                MarkShapeChanged();
            }
        }
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled != value)
            {
                _enabled = value;
                StateChanges++;
                if (IsAlive)
                {
                    GameObject.World.Physics.ColliderStateChanged(this);
                }
            }
        }
    }

    /// <summary>
    /// Grows whenever any collider is added, enabled or disabled, reshaped (centre, size, trigger flag), switched on or
    /// off with its object, or destroyed: while it stands still, what was read of colliders' shapes and states holds.
    /// </summary>
    public static int StateChanges { get; private set; }

    /// <summary>Takes part in physics: enabled, alive and active in the hierarchy.</summary>
    public bool IsLive => _enabled && !IsDestroyed && _activeInHierarchy;

    // The object's active state and layer, kept here as they change: the grid, rays and triggers ask them of many
    // colliders each step, which then need not visit their objects.
    private bool _activeInHierarchy = true;

    /// <summary>The object's layer (kept in step by the object).</summary>
    internal int Layer;

    /// <summary>The body this collider moves with: on its own object or on an ancestor.</summary>
    public Rigidbody? AttachedRigidbody => GameObject.GetComponentInParent<Rigidbody>();

    /// <summary>World-space bounds of the shape.</summary>
    public abstract Bounds WorldBounds { get; }

    /// <summary>
    /// Nearest intersection of the ray (unit direction) with the shape within maxDistance. A ray that starts
    /// inside the shape hits it at distance 0, with the normal facing back along the ray.
    /// </summary>
    public abstract bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal);

    /// <summary>The shape as an oriented box, for exact box overlap tests; false for shapes that are not boxes.</summary>
    internal virtual bool TryGetOrientedBox(out OrientedBox box)
    {
        box = default;
        return false;
    }

    /// <summary>Grows when the shape changes in the collider's own space (centre, size).</summary>
    internal int ShapeVersion;

    // ---- bookkeeping of the physics world (see PhysicsWorld) ----
    internal int PhysicsSlot = -1;
    internal int Id;

    /// <summary>0: not in the broad phase; 1: in grid cells; 2: in the list of oversized colliders.</summary>
    internal byte GridState;
    internal int CellMinX;
    internal int CellMinZ;
    internal int CellMaxX;
    internal int CellMaxZ;
    internal int OversizeIndex = -1;
    internal int BinnedVersion = -1;
    internal int BinnedShape = -1;
    internal Vector3 BinnedCenter;
    internal Bounds BinnedBounds;

    /// <summary>Its grid entries were written while it was listed with a body.</summary>
    internal bool BinnedWithBody;

    /// <summary>The body this collider moves with, looked up when it joined the physics lists or a body or parent changed.</summary>
    internal Rigidbody? Body;

    /// <summary>In the physics world's list of body colliders or of still ones.</summary>
    internal bool Listed;

    /// <summary>Where the collider stands in the physics world's list of body colliders (when it has a body).</summary>
    internal int BodyIndex = -1;

    internal int ContactStamp;
    internal bool Dirty;

    internal void MarkShapeChanged()
    {
        ShapeVersion++;
        StateChanges++;
        if (PhysicsSlot >= 0)
        {
            GameObject.World.Physics.ColliderStateChanged(this);
        }
    }

    /// <summary>The object's transform, kept at hand for the per-step version checks.</summary>
    internal Transform OwnTransform = null!;

    internal override void OnAttached()
    {
        OwnTransform = Transform;
        StateChanges++;
        _activeInHierarchy = GameObject.ActiveInHierarchy;
        Layer = GameObject.Layer;
        GameObject.World.Physics.Add(this);
    }

    internal override void OnActiveChanged(bool active)
    {
        _activeInHierarchy = active;
        StateChanges++;
        GameObject.World.Physics.ColliderStateChanged(this);
    }

    internal override void OnTornDown()
    {
        StateChanges++;
        GameObject.World.Physics.Remove(this);
    }
}

/// <summary>A box collider: a box of <see cref="Size"/> around <see cref="Center"/> in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    // World-space shape cached for the transform version and shape version it was computed at. The versions and the
    // bounds, which the grid and the trigger pass read of many colliders each step, are kept side by side.
    private CachedBounds _cached = new() { Version = -1, Shape = -1 };
    private OrientedBox _box;
    private Matrix4x4 _worldToLocal;
    private bool _invertible;

    // The inverse is only needed by ray casts, so it is worked out on the first one after a move.
    private bool _inverted;

    public Vector3 Center
    {
        get => _center;
        set
        {
            if (_center != value)
            {
                _center = value;
                MarkShapeChanged();
            }
        }
    }

    public Vector3 Size
    {
        get => _size;
        set
        {
            if (_size != value)
            {
                _size = value;
                MarkShapeChanged();
            }
        }
    }

    public override Bounds WorldBounds
    {
        get
        {
            EnsureCache();
            return _cached.Bounds;
        }
    }

    private struct CachedBounds
    {
        public int Version;
        public int Shape;
        public Bounds Bounds;
    }

    internal override bool TryGetOrientedBox(out OrientedBox box)
    {
        EnsureCache();
        box = _box;
        return true;
    }

    private void EnsureCache()
    {
        var t = OwnTransform ?? Transform;
        var version = t.Version;
        if (version == _cached.Version && ShapeVersion == _cached.Shape)
        {
            return;
        }

        var m = t.LocalToWorld;
        var c = Vector3.Transform(_center, m);
        var h = Vector3.Abs(_size) * 0.5f;
        var e0 = new Vector3(m.M11, m.M12, m.M13) * h.X;
        var e1 = new Vector3(m.M21, m.M22, m.M23) * h.Y;
        var e2 = new Vector3(m.M31, m.M32, m.M33) * h.Z;
        _box = new OrientedBox(c, e0, e1, e2);

        // Extent of the rotated, scaled box along each world axis.
        var e = Vector3.Abs(e0) + Vector3.Abs(e1) + Vector3.Abs(e2);
        _cached.Bounds = new Bounds(c - e, c + e);
        _inverted = false;
        _cached.Version = version;
        _cached.Shape = ShapeVersion;
    }

    public override bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        EnsureCache();
        if (!_inverted)
        {
            // The transform's matrix is the one the cache was made from: its version has not moved since.
            _invertible = Matrix4x4.Invert((OwnTransform ?? Transform).LocalToWorld, out _worldToLocal);
            _inverted = true;
        }

        distance = 0;
        normal = default;
        if (!_invertible)
        {
            // Scaled flat to nothing along some axis: there is no volume to hit.
            return false;
        }

        // Slab test in the box's local space. The ray parameter is the same in local and world space, and the
        // world direction has unit length, so t is a world distance.
        var o = Vector3.Transform(origin, _worldToLocal) - _center;
        var d = Vector3.TransformNormal(direction, _worldToLocal);
        var h = Vector3.Abs(_size) * 0.5f;
        var tMin = 0f;
        var tMax = maxDistance;
        var axis = -1;
        var sign = 0f;
        if (!Slab(o.X, d.X, h.X, 0, ref tMin, ref tMax, ref axis, ref sign)
            || !Slab(o.Y, d.Y, h.Y, 1, ref tMin, ref tMax, ref axis, ref sign)
            || !Slab(o.Z, d.Z, h.Z, 2, ref tMin, ref tMax, ref axis, ref sign))
        {
            return false;
        }

        distance = tMin;
        if (axis < 0)
        {
            // The ray starts inside the box.
            normal = -direction;
            return true;
        }

        var n = axis switch
        {
            0 => new Vector3(sign, 0, 0),
            1 => new Vector3(0, sign, 0),
            _ => new Vector3(0, 0, sign),
        };

        // Normals go through the inverse transpose (row vectors: n * (M^-1)^T).
        var w = new Vector3(
            (n.X * _worldToLocal.M11) + (n.Y * _worldToLocal.M12) + (n.Z * _worldToLocal.M13),
            (n.X * _worldToLocal.M21) + (n.Y * _worldToLocal.M22) + (n.Z * _worldToLocal.M23),
            (n.X * _worldToLocal.M31) + (n.Y * _worldToLocal.M32) + (n.Z * _worldToLocal.M33));
        normal = Vector3.Normalize(w);
        return true;
    }

    private static bool Slab(float o, float d, float h, int i, ref float tMin, ref float tMax, ref int axis, ref float sign)
    {
        if (d == 0f)
        {
            return o >= -h && o <= h;
        }

        var inv = 1f / d;
        var t1 = (-h - o) * inv;
        var t2 = (h - o) * inv;
        var s = -1f;
        if (t1 > t2)
        {
            (t1, t2) = (t2, t1);
            s = 1f;
        }

        if (t1 > tMin)
        {
            tMin = t1;
            axis = i;
            sign = s;
        }

        if (t2 < tMax)
        {
            tMax = t2;
        }

        return tMin <= tMax;
    }
}
