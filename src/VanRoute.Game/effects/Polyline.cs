using System.Numerics;

namespace VanRoute.Game;

/// <summary>Distances along a line of points (a lane, a walk, the intro van's street).</summary>
public static class Polyline
{
    /// <summary>The line's whole length.</summary>
    public static float Length(List<Vector3> line)
    {
        var l = 0f;
        for (var i = 1; i < line.Count; i++)
        {
            l += Vector3.Distance(line[i - 1], line[i]);
        }

        return l;
    }

    /// <summary>The point and direction at a distance along a line.</summary>
    public static (Vector3 Point, Vector3 Dir) At(List<Vector3> line, float distance)
    {
        for (var i = 1; i < line.Count; i++)
        {
            var seg = Vector3.Distance(line[i - 1], line[i]);
            if (distance <= seg || i == line.Count - 1)
            {
                var d = seg > 1e-4f ? (line[i] - line[i - 1]) / seg : Vector3.UnitZ;
                return (line[i - 1] + (d * MathF.Min(distance, seg)), d);
            }

            distance -= seg;
        }

        return (line[0], Vector3.UnitZ);
    }
}
