using System.Numerics;

namespace VanRoute.Engine;

/// <summary>One ray query: the ray, its filters and the nearest hit so far.</summary>
internal struct RayQuery
{
    public readonly Vector3 Origin;
    public readonly Vector3 Direction;
    private readonly Vector3 _invDirection;
    private readonly int _stamp;
    private readonly int[] _marks;
    private readonly int _layerMask;
    private readonly bool _hitTriggers;
    private readonly Collider? _passOver;
    public Collider? Best;
    public float BestDistance;

    public readonly bool HitTriggers => _hitTriggers;

    public readonly int LayerMask => _layerMask;
    public Vector3 BestNormal;

    /// <summary>A ray; each collider it tests is marked with the stamp in <paramref name="marks"/>, by its id, and tested once.</summary>
    public RayQuery(Vector3 origin, Vector3 direction, int stamp, int[] marks, int layerMask, bool hitTriggers, float maxDistance, Collider? passOver = null)
    {
        _marks = marks;
        _passOver = passOver;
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

    /// <summary>
    /// The unit direction of a ray that can be cast: a finite origin, a direction of some length and a distance of
    /// at least 0; false for any other.
    /// </summary>
    public static bool TryDirection(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 unit)
    {
        unit = default;
        var lengthSq = direction.LengthSquared();
        if (!(lengthSq > 1e-12f) || !float.IsFinite(lengthSq) || !(maxDistance >= 0f) || !SpatialGrid.IsFinite(origin))
        {
            return false;
        }

        unit = direction / MathF.Sqrt(lengthSq);
        return true;
    }

    /// <summary>The nearest hit found, if any.</summary>
    public readonly bool TryGetHit(out RaycastHit hit)
    {
        if (Best is null)
        {
            hit = default;
            return false;
        }

        hit = new RaycastHit(Best, Origin + (Direction * BestDistance), BestNormal, BestDistance);
        return true;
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
        ref var mark = ref _marks[c.Id];
        if (mark == _stamp || ReferenceEquals(c, _passOver))
        {
            return;
        }

        mark = _stamp;
        if ((c.IsTrigger && !_hitTriggers) || ((1 << c.Layer) & _layerMask) == 0 || !c.IsLive)
        {
            return;
        }

        TestShape(c, c.WorldBounds);
    }

    /// <summary>Whether the ray can hit the collider: live, on its layers, and solid unless triggers count.</summary>
    public readonly bool Admits(Collider c) =>
        (!c.IsTrigger || _hitTriggers) && ((1 << c.Layer) & _layerMask) != 0 && c.IsLive;

    /// <summary>Tests the collider's shape, whose world bounds are given, keeping it when it is the nearest hit so far.</summary>
    public void TestShape(Collider c, in Bounds worldBounds)
    {
        // Cheap bounds test before the exact shape.
        if (!Crosses(worldBounds))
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

    internal static bool ClipAxis(float o, float d, float min, float max, ref float t0, ref float t1) =>
        Slab(o, d, d == 0f ? 0f : 1f / d, min, max, ref t0, ref t1);

    /// <summary>Clips the ray's parameter range [t0, t1] to one axis slab; false when the range becomes empty.</summary>
    internal static bool Slab(float o, float d, float inv, float min, float max, ref float t0, ref float t1)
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
}
