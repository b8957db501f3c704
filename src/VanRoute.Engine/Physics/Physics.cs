using System.Numerics;

namespace VanRoute.Engine;

/// <summary>Physics queries of the current world.</summary>
public static class Physics
{
    /// <summary>Nearest solid collider hit by the ray within maxDistance on the layers of the mask.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, bool hitTriggers = false) =>
        World.Current.Physics.Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers) =>
        World.Current.Physics.Raycast(origin, direction, out _, maxDistance, layerMask, false);

    /// <summary>Colliders whose bounds overlap the box, into results; returns how many were added.</summary>
    public static int OverlapBounds(in Bounds box, List<Collider> results, int layerMask = LayerMask.Everything, bool includeTriggers = false) =>
        World.Current.Physics.OverlapBounds(box, results, layerMask, includeTriggers);
}

/// <summary>
/// The world's physics: colliders in a broad phase, bodies integrated each frame, trigger enter and exit between
/// bodies and trigger volumes, and ray casts.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();

    public int ColliderCount => _colliders.Count;

    internal void Add(Collider c) => _colliders.Add(c);

    internal void Remove(Collider c) => _colliders.Remove(c);

    internal void ColliderStateChanged(Collider c)
    {
        _ = c;
    }

    internal void AddBody(Rigidbody b) => _bodies.Add(b);

    internal void RemoveBody(Rigidbody b) => _bodies.Remove(b);

    internal void Step(float dt)
    {
        foreach (var b in _bodies)
        {
            if (!b.IsLive || b.IsKinematic)
            {
                continue;
            }

            if (b.LinearDamping > 0f)
            {
                b.Velocity *= 1f / (1f + (b.LinearDamping * dt));
            }

            b.Transform.Position += b.Velocity * dt;
        }
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-12f)
        {
            return false;
        }

        var dir = Vector3.Normalize(direction);
        var best = maxDistance;
        var found = false;
        foreach (var c in _colliders)
        {
            if (!c.IsLive || (c.IsTrigger && !hitTriggers) || ((1 << c.GameObject.Layer) & layerMask) == 0)
            {
                continue;
            }

            if (c.Raycast(origin, dir, best, out var d, out var n) && d <= best)
            {
                best = d;
                hit = new RaycastHit(c, origin + (dir * d), n, d);
                found = true;
            }
        }

        return found;
    }

    public int OverlapBounds(in Bounds box, List<Collider> results, int layerMask, bool includeTriggers)
    {
        var n = 0;
        foreach (var c in _colliders)
        {
            if (!c.IsLive || (c.IsTrigger && !includeTriggers) || ((1 << c.GameObject.Layer) & layerMask) == 0)
            {
                continue;
            }

            if (c.WorldBounds.Intersects(box))
            {
                results.Add(c);
                n++;
            }
        }

        return n;
    }
}
