using System.Numerics;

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

    /// <summary>
    /// Casts several rays on the same layers together, such as the rays a car looks ahead with: each ray's result is
    /// what <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int, bool)"/> of that ray alone gives, and the
    /// grid cells round them are looked through once for all. Returns how many rays hit. A collider given as
    /// <paramref name="passOver"/> is never hit, as if it were not there.
    /// </summary>
    public static int RaycastEach(ReadOnlySpan<Vector3> origins, ReadOnlySpan<Vector3> directions, ReadOnlySpan<float> maxDistances,
        Span<RaycastHit> hits, Span<bool> hit, int layerMask = LayerMask.DefaultRaycastLayers, bool hitTriggers = false,
        Collider? passOver = null) =>
        World.Current.Physics.RaycastEach(origins, directions, maxDistances, hits, hit, layerMask, hitTriggers, passOver);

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
