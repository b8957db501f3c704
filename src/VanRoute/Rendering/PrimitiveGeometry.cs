using System.Numerics;
using VanRoute.Engine;

namespace VanRoute.Rendering;

/// <summary>
/// Triangle geometry in the engine's own space (left-handed: +X right, +Y up, +Z forward). Front faces follow the
/// engine's rule: for a triangle (a, b, c) the vector cross(b - a, c - a) points out of the surface, which is
/// clockwise as seen from the front.
/// </summary>
internal sealed class Geometry
{
    public Geometry(Vector3[] positions, Vector3[] normals, int[] indices, Color[]? colors = null)
    {
        Positions = positions;
        Normals = normals;
        Indices = indices;
        Colors = colors;
    }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public int[] Indices { get; }

    public Color[]? Colors { get; }
}

/// <summary>
/// The unit primitives the game's scenes are built from: cube 1x1x1 centred, sphere of diameter 1, cylinder of
/// diameter 1 and height 1 centred, plane 1x1 on XZ facing up, cone with a base of diameter 1 and height 1 centred
/// (base at y = -0.5, tip at y = +0.5).
/// </summary>
internal static class PrimitiveGeometry
{
    private const int Segments = 24;

    private static readonly Dictionary<PrimitiveShape, Geometry> Cache = new();

    public static Geometry Get(PrimitiveShape shape)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(shape, out var g))
            {
                g = shape switch
                {
                    PrimitiveShape.Cube => BuildCube(),
                    PrimitiveShape.Sphere => BuildSphere(),
                    PrimitiveShape.Cylinder => BuildCylinder(),
                    PrimitiveShape.Plane => BuildPlane(),
                    PrimitiveShape.Cone => BuildCone(),
                    _ => throw new ArgumentException("Not a primitive shape.", nameof(shape)),
                };
                Cache.Add(shape, g);
            }

            return g;
        }
    }

    private sealed class Builder
    {
        public readonly List<Vector3> P = new();
        public readonly List<Vector3> N = new();
        public readonly List<int> I = new();

        public int Vertex(Vector3 p, Vector3 n)
        {
            P.Add(p);
            N.Add(Vector3.Normalize(n));
            return P.Count - 1;
        }

        /// <summary>Adds a triangle wound so that it faces along its vertices' normals.</summary>
        public void Triangle(int a, int b, int c)
        {
            var face = Vector3.Cross(P[b] - P[a], P[c] - P[a]);
            if (face.LengthSquared() < 1e-14f)
            {
                return;
            }

            if (Vector3.Dot(face, N[a] + N[b] + N[c]) < 0f)
            {
                (b, c) = (c, b);
            }

            I.Add(a);
            I.Add(b);
            I.Add(c);
        }

        /// <summary>A flat quad facing <paramref name="normal"/>, centred at <paramref name="centre"/> with half sizes along u and v.</summary>
        public void Quad(Vector3 centre, Vector3 normal, Vector3 u, Vector3 v)
        {
            var a = Vertex(centre - u - v, normal);
            var b = Vertex(centre - u + v, normal);
            var c = Vertex(centre + u + v, normal);
            var d = Vertex(centre + u - v, normal);
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        public Geometry Done() => new(P.ToArray(), N.ToArray(), I.ToArray());
    }

    private static Geometry BuildCube()
    {
        var b = new Builder();
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            var v = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var u = Vector3.Cross(n, v);
            b.Quad(n * 0.5f, n, u * 0.5f, v * 0.5f);
        }

        return b.Done();
    }

    private static Geometry BuildPlane()
    {
        var b = new Builder();
        b.Quad(Vector3.Zero, Vector3.UnitY, Vector3.UnitX * 0.5f, Vector3.UnitZ * 0.5f);
        return b.Done();
    }

    private static Geometry BuildSphere()
    {
        const int rings = 16;
        var b = new Builder();
        var first = new int[rings + 1];
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            first[r] = b.P.Count;
            for (var s = 0; s <= Segments; s++)
            {
                var theta = 2f * MathF.PI * s / Segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Vertex(n * 0.5f, n);
            }
        }

        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < Segments; s++)
            {
                var a = first[r] + s;
                var c = first[r + 1] + s;
                b.Triangle(a, c, a + 1);
                b.Triangle(a + 1, c, c + 1);
            }
        }

        return b.Done();
    }

    private static Geometry BuildCylinder()
    {
        var b = new Builder();
        var side = b.P.Count;
        for (var s = 0; s <= Segments; s++)
        {
            var t = 2f * MathF.PI * s / Segments;
            var n = new Vector3(MathF.Cos(t), 0f, MathF.Sin(t));
            b.Vertex((n * 0.5f) + new Vector3(0f, -0.5f, 0f), n);
            b.Vertex((n * 0.5f) + new Vector3(0f, 0.5f, 0f), n);
        }

        for (var s = 0; s < Segments; s++)
        {
            var a = side + (s * 2);
            b.Triangle(a, a + 1, a + 2);
            b.Triangle(a + 1, a + 3, a + 2);
        }

        Cap(b, 0.5f, Vector3.UnitY);
        Cap(b, -0.5f, -Vector3.UnitY);
        return b.Done();
    }

    private static Geometry BuildCone()
    {
        var b = new Builder();

        // Side normals lean up by the slope: radius 0.5 over height 1.
        var slope = 0.5f;
        for (var s = 0; s < Segments; s++)
        {
            var t0 = 2f * MathF.PI * s / Segments;
            var t1 = 2f * MathF.PI * (s + 1) / Segments;
            var tm = (t0 + t1) * 0.5f;
            var r0 = new Vector3(MathF.Cos(t0), 0f, MathF.Sin(t0));
            var r1 = new Vector3(MathF.Cos(t1), 0f, MathF.Sin(t1));
            var rm = new Vector3(MathF.Cos(tm), 0f, MathF.Sin(tm));
            var a = b.Vertex((r0 * 0.5f) - new Vector3(0f, 0.5f, 0f), r0 + new Vector3(0f, slope, 0f));
            var c = b.Vertex((r1 * 0.5f) - new Vector3(0f, 0.5f, 0f), r1 + new Vector3(0f, slope, 0f));
            var tip = b.Vertex(new Vector3(0f, 0.5f, 0f), rm + new Vector3(0f, slope, 0f));
            b.Triangle(a, tip, c);
        }

        Cap(b, -0.5f, -Vector3.UnitY);
        return b.Done();
    }

    private static void Cap(Builder b, float y, Vector3 normal)
    {
        var centre = b.Vertex(new Vector3(0f, y, 0f), normal);
        var ring = b.P.Count;
        for (var s = 0; s <= Segments; s++)
        {
            var t = 2f * MathF.PI * s / Segments;
            b.Vertex(new Vector3(MathF.Cos(t) * 0.5f, y, MathF.Sin(t) * 0.5f), normal);
        }

        for (var s = 0; s < Segments; s++)
        {
            b.Triangle(centre, ring + s, ring + s + 1);
        }
    }
}
