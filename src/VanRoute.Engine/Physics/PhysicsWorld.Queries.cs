/*
 * Answers ray casts and box overlaps against the world's registered colliders. Raycast and
 * OverlapBounds first call PrepareQuery, so that the grid holds new and changed colliders before
 * it is read. A ray cast tests the oversize colliders, then those in the cells along its path,
 * while a Ray value carries the filters and the nearest hit, and its reach shrinks with each hit.
 * Each ray takes a fresh stamp and writes it on the colliders it tests, so one listed in several
 * cells is tested once. Queries therefore write to shared state and must not run side by side.
 */
using System.Numerics;

namespace VanRoute.Engine;

/// <summary>Ray casts and box overlaps through the grid.</summary>
public sealed partial class PhysicsWorld
{
    // ---- queries ------------------------------------------------------------------------------------------

    private int NextQueryStamp()
    {
        // Stamps run from 1, so a mark of 0 matches no query. When the counter restarts, the marks
        // must be wiped, or an old mark could equal a new stamp and its collider would be passed
        // over.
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
        // The comparisons are negated so that NaN is refused too, since every ordered comparison
        // with NaN is false. A maxDistance of zero or infinity is accepted; a direction shorter
        // than about 1e-6 is not.
        if (!(lengthSq > 1e-12f) || !float.IsFinite(lengthSq) || !(maxDistance >= 0f) || !IsFinite(origin))
        {
            return false;
        }

        PrepareQuery();
        // With a direction of length 1, the ray's parameter is a distance, so cell crossings,
        // bounds and maxDistance can be compared directly.
        var dir = direction / MathF.Sqrt(lengthSq);
        var ray = new Ray(origin, dir, NextQueryStamp(), layerMask, hitTriggers, maxDistance);

        // Oversize colliders go first because a hit on one shortens BestDistance, which then
        // limits the walk.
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
        // The maximum cell index is inclusive, hence the + 1: with cells of 16, indices -1 to 2
        // span -16 to 48. Cells have no height index, so Y is clipped to the content's own height
        // range.
        if (!ClipAxis(ray.Origin.X, ray.Direction.X, _contentCellMinX * _cellSize, (_contentCellMaxX + 1) * _cellSize, ref t0, ref t1)
            || !ClipAxis(ray.Origin.Y, ray.Direction.Y, _contentMinY, _contentMaxY, ref t0, ref t1)
            || !ClipAxis(ray.Origin.Z, ray.Direction.Z, _contentCellMinZ * _cellSize, (_contentCellMaxZ + 1) * _cellSize, ref t0, ref t1))
        {
            return;
        }

        var o = ray.Origin;
        var d = ray.Direction;
        var start = o + (d * t0);
        // A start on the upper edge, or one moved by rounding, can land just outside the occupied
        // range; the clamp brings it back to a border cell.
        var cx = Math.Clamp(CellOf(start.X), _contentCellMinX, _contentCellMaxX);
        var cz = Math.Clamp(CellOf(start.Z), _contentCellMinZ, _contentCellMaxZ);

        int stepX, stepZ;
        float nextX, nextZ, deltaX, deltaZ;
        if (d.X > 0f)
        {
            stepX = 1;
            // The distance is measured from the ray's origin, not from the clipped start, to stay
            // comparable with t1 and BestDistance. With cells of 16, cx 0, origin 4 and direction
            // 0.5, the first crossing is at (16 - 4) / 0.5 = 24 and the following ones are 32
            // apart.
            nextX = ((((cx + 1) * _cellSize) - o.X) / d.X);
            deltaX = _cellSize / d.X;
        }
        else if (d.X < 0f)
        {
            stepX = -1;
            // Going down, the lower edge is met first. Both parts of the division are negative, so
            // the distance is positive: from 20 in cell 1 at -0.5, (16 - 20) / -0.5 = 8.
            nextX = (((cx * _cellSize) - o.X) / d.X);
            deltaX = -_cellSize / d.X;
        }
        else
        {
            stepX = 0;
            // Infinity keeps this axis from being stepped. For a vertical ray both are infinite,
            // and the walk ends after one cell.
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
            // A collider listed here may be hit beyond this cell, where another could be nearer,
            // so a hit ends the walk only up to the exit. With the exit at 24, a hit at 20 ends it
            // and one at 30 does not.
            if (exit > t1 || (ray.Best is not null && ray.BestDistance <= exit))
            {
                return;
            }

            // On a tie Z steps first and X follows on the next turn at the same distance, so a ray
            // through a corner also visits a cell beside it.
            if (nextX < nextZ)
            {
                cx += stepX;
                nextX += deltaX;
                // The step never changes sign, so a ray that has left the occupied range cannot
                // come back.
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
        // A ray parallel to the slab is inside it all along or never, edges included. Multiplying
        // by the inverse could give NaN here, zero times infinity.
        if (d == 0f)
        {
            return o >= min && o <= max;
        }

        var a = (min - o) * inv;
        var b = (max - o) * inv;
        // A negative direction meets the max side first. From 10 at -0.5, the slab 0 to 4 gives 20
        // and 12, swapped to 12 and 20.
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

        // Equality passes, so a box without thickness can still be crossed.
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
        // Neither PrepareQuery nor the grid is used, so the answer does not depend on how
        // colliders are binned.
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
        // Only what this call appended is filtered; earlier contents of the list stay. With 3
        // already there, 5 found and 2 rejected, w ends at 6, two are cut off and 3 is returned.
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

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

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
            // A zero component gives infinity, which Slab ignores because it checks the direction
            // first.
            _invDirection = new Vector3(1f / direction.X, 1f / direction.Y, 1f / direction.Z);
            _stamp = stamp;
            _layerMask = layerMask;
            _hitTriggers = hitTriggers;
            Best = null;
            // Until something is hit this is the ray's reach, so Best, not the distance, tells
            // whether there was a hit.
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

            // Marked before the filters, so that a rejected collider is not examined again in the
            // next cell that lists it.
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

            // The first hit is taken as reported; later ones must be strictly nearer, so at equal
            // distances the collider tested first stays.
            if (c.Raycast(Origin, Direction, BestDistance, out var distance, out var normal)
                && (Best is null || distance < BestDistance))
            {
                Best = c;
                BestDistance = distance;
                BestNormal = normal;
            }
        }

    }
}
