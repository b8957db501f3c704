using System.Numerics;
using VanRoute.Engine;

namespace VanRoute.Scenes.Traffic;

/// <summary>Helpers that draw looped lane paths: rounded corners, extra points on straights, a loop round a block.</summary>
public static class TrafficPaths
{
    /// <summary>
    /// A closed loop through the corners with each corner rounded off: the path leaves the straight
    /// <paramref name="radius"/> metres before the corner (less where the sides are short) and curves round it in
    /// <paramref name="arcSteps"/> pieces.
    /// </summary>
    public static List<Vector3> RoundedLoop(IReadOnlyList<Vector3> corners, float radius, int arcSteps = 5)
    {
        ArgumentNullException.ThrowIfNull(corners);
        var n = corners.Count;
        var result = new List<Vector3>(n * (arcSteps + 1));
        if (n < 3 || radius <= 0f || arcSteps < 1)
        {
            result.AddRange(corners);
            return result;
        }

        for (var i = 0; i < n; i++)
        {
            var prev = corners[(i + n - 1) % n];
            var corner = corners[i];
            var next = corners[(i + 1) % n];
            var inLen = Vector3.Distance(prev, corner);
            var outLen = Vector3.Distance(corner, next);
            if (inLen < 1e-4f || outLen < 1e-4f)
            {
                result.Add(corner);
                continue;
            }

            var a = (corner - prev) / inLen;
            var b = (next - corner) / outLen;
            if (Vector3.Dot(a, b) > 0.9995f)
            {
                // Straight on: nothing to round.
                result.Add(corner);
                continue;
            }

            var d = MathF.Min(radius, 0.45f * MathF.Min(inLen, outLen));
            var start = corner - (a * d);
            var end = corner + (b * d);
            for (var s = 0; s <= arcSteps; s++)
            {
                // Quadratic curve from start to end pulled towards the corner.
                var t = s / (float)arcSteps;
                var u = 1f - t;
                result.Add((u * u * start) + (2f * u * t * corner) + (t * t * end));
            }
        }

        return result;
    }

    /// <summary>Adds points on every side of the closed loop so that no two neighbours are further apart than <paramref name="maxSpacing"/>.</summary>
    public static List<Vector3> Densify(IReadOnlyList<Vector3> points, float maxSpacing)
    {
        ArgumentNullException.ThrowIfNull(points);
        var n = points.Count;
        var result = new List<Vector3>(n * 2);
        if (n < 2 || !(maxSpacing > 0f))
        {
            result.AddRange(points);
            return result;
        }

        for (var i = 0; i < n; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % n];
            result.Add(a);
            var len = Vector3.Distance(a, b);
            var pieces = (int)MathF.Ceiling(len / maxSpacing);
            for (var k = 1; k < pieces; k++)
            {
                result.Add(PlainMath.Lerp(a, b, k / (float)pieces));
            }
        }

        return result;
    }

    /// <summary>
    /// The loop round a rectangle, driven clockwise seen from above (north +Z, east +X): along the north side
    /// eastwards, the east side southwards and so on. With right-hand traffic that is the kerb lane of the roads
    /// round a block, turning right at every corner.
    /// </summary>
    public static List<Vector3> ClockwiseRectangle(float minX, float minZ, float maxX, float maxZ, float y, float cornerRadius, int arcSteps = 5) =>
        RoundedLoop(
        [
            new Vector3(minX, y, maxZ),
            new Vector3(maxX, y, maxZ),
            new Vector3(maxX, y, minZ),
            new Vector3(minX, y, minZ),
        ], cornerRadius, arcSteps);

    /// <summary>The loop round a rectangle counter-clockwise seen from above: the outer lanes of a ring road, turning left at every corner.</summary>
    public static List<Vector3> CounterClockwiseRectangle(float minX, float minZ, float maxX, float maxZ, float y, float cornerRadius, int arcSteps = 5) =>
        RoundedLoop(
        [
            new Vector3(minX, y, minZ),
            new Vector3(maxX, y, minZ),
            new Vector3(maxX, y, maxZ),
            new Vector3(minX, y, maxZ),
        ], cornerRadius, arcSteps);

    /// <summary>Length of the closed loop.</summary>
    public static float LoopLength(IReadOnlyList<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        var total = 0f;
        for (var i = 0; i < points.Count; i++)
        {
            total += Vector3.Distance(points[i], points[(i + 1) % points.Count]);
        }

        return points.Count < 2 ? 0f : total;
    }
}
