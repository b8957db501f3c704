using System.Numerics;

namespace VanRoute.Engine;

/// <summary>Shape against shape: whether two colliders overlap, how far one sinks into the other and which way takes it out.</summary>
internal static class ContactMath
{
    // Contacts closer than this count as touching.
    private const float ContactSkin = 1e-4f;

    /// <summary>
    /// How far the body's shape sinks into the obstacle and the unit direction (from the obstacle towards the
    /// body) that takes it out by the least distance. Boxes use the separating-axis test on the oriented boxes;
    /// other shapes their world bounds. False when they are apart.
    /// </summary>
    public static bool Penetration(Collider obstacle, Collider body, out Vector3 normal, out float depth)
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

    /// <summary>Whether the two shapes overlap: oriented boxes by separating axes, other shapes by their world bounds.</summary>
    public static bool Overlaps(Collider a, Collider b)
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
}
