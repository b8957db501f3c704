using System.Numerics;
using VanRoute.Engine;

namespace VanRoute.Scenes.Art;

/// <summary>
/// Collects boxes, prisms, spheres and quads with their own colours into one custom mesh, so a whole street of
/// buildings or lamps is one object and one draw call.
/// </summary>
public sealed class MeshBuilder
{
    private readonly Mesh _mesh;

    public MeshBuilder(string name) => _mesh = new Mesh(name);

    public int VertexCount => _mesh.Vertices.Count;

    /// <summary>An axis-aligned box (or turned about Y by <paramref name="yawDegrees"/>).</summary>
    public void AddBox(Vector3 center, Vector3 size, Color color, float yawDegrees = 0f)
    {
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        var h = size * 0.5f;
        AddBoxFace(center, rot, new Vector3(1, 0, 0), new Vector3(0, 0, 1), new Vector3(0, 1, 0), h.X, h.Z, h.Y, color);
        AddBoxFace(center, rot, new Vector3(-1, 0, 0), new Vector3(0, 0, -1), new Vector3(0, 1, 0), h.X, h.Z, h.Y, color);
        AddBoxFace(center, rot, new Vector3(0, 1, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 1), h.Y, h.X, h.Z, color);
        AddBoxFace(center, rot, new Vector3(0, -1, 0), new Vector3(1, 0, 0), new Vector3(0, 0, -1), h.Y, h.X, h.Z, color);
        AddBoxFace(center, rot, new Vector3(0, 0, 1), new Vector3(-1, 0, 0), new Vector3(0, 1, 0), h.Z, h.X, h.Y, color);
        AddBoxFace(center, rot, new Vector3(0, 0, -1), new Vector3(1, 0, 0), new Vector3(0, 1, 0), h.Z, h.X, h.Y, color);
    }

    private void AddBoxFace(Vector3 c, Quaternion rot, Vector3 n, Vector3 u, Vector3 v, float dn, float du, float dv, Color color)
    {
        var fc = c + PlainMath.Rotate(n * dn, rot);
        var ru = PlainMath.Rotate(u * du, rot);
        var rv = PlainMath.Rotate(v * dv, rot);
        AddQuadCorners(fc - ru - rv, fc + ru - rv, fc + ru + rv, fc - ru + rv, PlainMath.Rotate(n, rot), color);
    }

    /// <summary>A flat quad given by its four corners in counter-clockwise order seen from the normal's side.</summary>
    public void AddQuadCorners(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color color)
    {
        var i = _mesh.Vertices.Count;
        _mesh.Vertices.Add(a);
        _mesh.Vertices.Add(b);
        _mesh.Vertices.Add(c);
        _mesh.Vertices.Add(d);
        for (var k = 0; k < 4; k++)
        {
            _mesh.Normals.Add(normal);
            _mesh.Colors.Add(color);
        }

        EmitFront(i, i + 1, i + 2, normal);
        EmitFront(i, i + 2, i + 3, normal);
    }

    /// <summary>A horizontal rectangle at height y (road surfaces, markings, water), facing up.</summary>
    public void AddFlat(float minX, float minZ, float maxX, float maxZ, float y, Color color) =>
        AddQuadCorners(new Vector3(minX, y, minZ), new Vector3(maxX, y, minZ), new Vector3(maxX, y, maxZ), new Vector3(minX, y, maxZ), Vector3.UnitY, color);

    /// <summary>A flat strip along a segment (lane markings on turned roads).</summary>
    public void AddStrip(Vector3 from, Vector3 to, float width, float y, Color color)
    {
        var d = to - from;
        d.Y = 0;
        if (d.LengthSquared() < 1e-6f)
        {
            return;
        }

        var side = Vector3.Normalize(new Vector3(d.Z, 0, -d.X)) * (width * 0.5f);
        var a = new Vector3(from.X, y, from.Z);
        var b = new Vector3(to.X, y, to.Z);
        AddQuadCorners(a - side, b - side, b + side, a + side, Vector3.UnitY, color);
    }

    /// <summary>An upright n-sided prism (trunks, poles, columns) standing on <paramref name="baseCenter"/>.</summary>
    public void AddPrism(Vector3 baseCenter, float radius, float height, int sides, Color color, bool cap = true)
    {
        for (var s = 0; s < sides; s++)
        {
            var a0 = s * MathF.Tau / sides;
            var a1 = (s + 1) * MathF.Tau / sides;
            var p0 = new Vector3(MathF.Cos(a0) * radius, 0, MathF.Sin(a0) * radius);
            var p1 = new Vector3(MathF.Cos(a1) * radius, 0, MathF.Sin(a1) * radius);
            var mid = Vector3.Normalize(p0 + p1);
            var up = new Vector3(0, height, 0);
            AddQuadCorners(baseCenter + p0, baseCenter + p1, baseCenter + p1 + up, baseCenter + p0 + up, mid, color);
        }

        if (cap)
        {
            var top = baseCenter + new Vector3(0, height, 0);
            for (var s = 0; s < sides; s++)
            {
                var a0 = s * MathF.Tau / sides;
                var a1 = (s + 1) * MathF.Tau / sides;
                AddTriangle(top, top + new Vector3(MathF.Cos(a0) * radius, 0, MathF.Sin(a0) * radius),
                    top + new Vector3(MathF.Cos(a1) * radius, 0, MathF.Sin(a1) * radius), Vector3.UnitY, color);
            }
        }
    }

    /// <summary>A cone (conifer crowns, traffic cones).</summary>
    public void AddCone(Vector3 baseCenter, float radius, float height, int sides, Color color)
    {
        var tip = baseCenter + new Vector3(0, height, 0);
        for (var s = 0; s < sides; s++)
        {
            var a0 = s * MathF.Tau / sides;
            var a1 = (s + 1) * MathF.Tau / sides;
            var p0 = baseCenter + new Vector3(MathF.Cos(a0) * radius, 0, MathF.Sin(a0) * radius);
            var p1 = baseCenter + new Vector3(MathF.Cos(a1) * radius, 0, MathF.Sin(a1) * radius);
            var mid = (a0 + a1) * 0.5f;
            var n = Vector3.Normalize(new Vector3(MathF.Cos(mid) * height, radius, MathF.Sin(mid) * height));
            AddTriangle(p0, p1, tip, n, color);
        }
    }

    /// <summary>A low-poly sphere (tree crowns, lamp globes, heads).</summary>
    public void AddSphere(Vector3 center, Vector3 radii, Color color, int rings = 5, int segments = 8)
    {
        var start = _mesh.Vertices.Count;
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var theta = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                _mesh.Vertices.Add(center + (n * radii));
                _mesh.Normals.Add(n);
                _mesh.Colors.Add(color);
            }
        }

        var row = segments + 1;
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = start + (r * row) + s;
                var b = a + row;
                AddOrientedTriangle(a, a + 1, b, center);
                AddOrientedTriangle(a + 1, b + 1, b, center);
            }
        }
    }

    /// <summary>Indexes an existing triangle so that it faces away from <paramref name="inside"/>.</summary>
    private void AddOrientedTriangle(int i0, int i1, int i2, Vector3 inside)
    {
        var v = _mesh.Vertices;
        var outward = ((v[i0] + v[i1] + v[i2]) / 3f) - inside;
        EmitFront(i0, i1, i2, outward);
    }

    /// <summary>
    /// Emits the triangle front-facing on the side its normal points to, by the engine's rule: for a triangle
    /// (a, b, c), cross(b - a, c - a) points out of the surface (clockwise seen from the front in our left-handed
    /// world).
    /// </summary>
    private void EmitFront(int i0, int i1, int i2, Vector3 normal)
    {
        var v = _mesh.Vertices;
        var cross = Vector3.Cross(v[i1] - v[i0], v[i2] - v[i0]);
        var aligned = Vector3.Dot(cross, normal) >= 0f;
        if (aligned)
        {
            _mesh.Indices.Add(i0);
            _mesh.Indices.Add(i1);
            _mesh.Indices.Add(i2);
        }
        else
        {
            _mesh.Indices.Add(i0);
            _mesh.Indices.Add(i2);
            _mesh.Indices.Add(i1);
        }
    }

    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 normal, Color color)
    {
        var i = _mesh.Vertices.Count;
        _mesh.Vertices.Add(a);
        _mesh.Vertices.Add(b);
        _mesh.Vertices.Add(c);
        for (var k = 0; k < 3; k++)
        {
            _mesh.Normals.Add(normal);
            _mesh.Colors.Add(color);
        }

        EmitFront(i, i + 1, i + 2, normal);
    }

    /// <summary>Another mesh's triangles placed by <paramref name="pose"/> (a turn, a uniform scale and a move).</summary>
    public void AddMesh(Mesh mesh, Matrix4x4 pose)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var start = _mesh.Vertices.Count;
        for (var i = 0; i < mesh.Vertices.Count; i++)
        {
            _mesh.Vertices.Add(Vector3.Transform(mesh.Vertices[i], pose));
            var n = i < mesh.Normals.Count ? Vector3.TransformNormal(mesh.Normals[i], pose) : Vector3.UnitY;
            _mesh.Normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
            _mesh.Colors.Add(i < mesh.Colors.Count ? mesh.Colors[i] : Color.White);
        }

        foreach (var index in mesh.Indices)
        {
            _mesh.Indices.Add(start + index);
        }
    }

    /// <summary>The mesh built so far (the builder should not be used after this).</summary>
    public Mesh ToMesh()
    {
        // The lists grew by doubling: a town's meshes stay in memory for the whole level, so they keep only what they
        // hold. No texture coordinates are made: the game's surfaces take their colour from the vertices.
        _mesh.Vertices.TrimExcess();
        _mesh.Normals.TrimExcess();
        _mesh.Colors.TrimExcess();
        _mesh.Indices.TrimExcess();
        _mesh.MarkChanged();
        return _mesh;
    }

    /// <summary>Puts the mesh on a new static object under <paramref name="parent"/> with the material.</summary>
    public GameObject ToObject(string name, Transform? parent, Material material, bool isStatic = true)
    {
        var go = new GameObject(name, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = ToMesh();
        r.Material = material;
        r.Static = isStatic;
        return go;
    }
}
