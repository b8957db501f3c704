using System.Numerics;

namespace VanRoute.Engine;

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;

    public Vector3 Size => Max - Min;

    public bool Intersects(in Bounds o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;
}

/// <summary>What a ray cast hit.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public Transform Transform => Collider.Transform;

    public GameObject GameObject => Collider.GameObject;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>A collision shape on a scene object's layer. A trigger reports bodies entering and leaving it instead of blocking them.</summary>
public abstract class Collider : Component
{
    private bool _enabled = true;

    public bool IsTrigger { get; set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled != value)
            {
                _enabled = value;
                World.Current.Physics.ColliderStateChanged(this);
            }
        }
    }

    /// <summary>Takes part in physics: enabled, alive and active in the hierarchy.</summary>
    public bool IsLive => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>The body this collider moves with: on its own object or on an ancestor.</summary>
    public Rigidbody? AttachedRigidbody => GameObject.GetComponentInParent<Rigidbody>();

    /// <summary>World-space bounds of the shape.</summary>
    public abstract Bounds WorldBounds { get; }

    /// <summary>Nearest intersection of the ray (unit direction) with the shape within maxDistance.</summary>
    public abstract bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal);

    internal int PhysicsSlot = -1;

    internal override void OnAttached() => World.Current.Physics.Add(this);

    internal override void OnActiveChanged(bool active) => World.Current.Physics.ColliderStateChanged(this);

    internal override void OnTornDown() => World.Current.Physics.Remove(this);
}

/// <summary>A box collider: a box of <see cref="Size"/> around <see cref="Center"/> in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    public override Bounds WorldBounds
    {
        get
        {
            var m = Transform.LocalToWorld;
            var c = Vector3.Transform(Center, m);
            var h = Size * 0.5f;
            // Extent of the rotated, scaled box along each world axis.
            var ex = (MathF.Abs(m.M11) * h.X) + (MathF.Abs(m.M21) * h.Y) + (MathF.Abs(m.M31) * h.Z);
            var ey = (MathF.Abs(m.M12) * h.X) + (MathF.Abs(m.M22) * h.Y) + (MathF.Abs(m.M32) * h.Z);
            var ez = (MathF.Abs(m.M13) * h.X) + (MathF.Abs(m.M23) * h.Y) + (MathF.Abs(m.M33) * h.Z);
            var e = new Vector3(ex, ey, ez);
            return new Bounds(c - e, c + e);
        }
    }

    public override bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        // Slab test in the box's local space.
        var m = Transform.LocalToWorld;
        Matrix4x4.Invert(m, out var inv);
        var o = Vector3.Transform(origin, inv) - Center;
        var d = Vector3.TransformNormal(direction, inv);
        var h = Size * 0.5f;
        var tMin = 0f;
        var tMax = float.MaxValue;
        var axis = -1;
        var sign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            var di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            var hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < -hi || oi > hi)
                {
                    distance = 0;
                    normal = default;
                    return false;
                }

                continue;
            }

            var t1 = (-hi - oi) / di;
            var t2 = (hi - oi) / di;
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

            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                distance = 0;
                normal = default;
                return false;
            }
        }

        // The ray parameter is the same in local and world space, and the world direction has unit length.
        distance = tMin;
        if (distance > maxDistance)
        {
            normal = default;
            return false;
        }

        var n = axis switch
        {
            0 => new Vector3(sign, 0, 0),
            1 => new Vector3(0, sign, 0),
            2 => new Vector3(0, 0, sign),
            _ => -direction,
        };
        normal = axis < 0 ? -direction : Vector3.Normalize(Vector3.TransformNormal(n, Matrix4x4.Transpose(inv)));
        return true;
    }
}
