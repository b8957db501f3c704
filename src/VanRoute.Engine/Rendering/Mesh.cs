using System.Numerics;

namespace VanRoute.Engine;

/// <summary>Shape of a primitive mesh the renderer knows how to draw.</summary>
public enum PrimitiveShape
{
    Custom,
    Cube,
    Sphere,
    Cylinder,
    Plane,
    Cone,
}

/// <summary>
/// Triangle geometry: positions, normals, colours per vertex and indices. Primitives (unit cube, sphere...) are
/// shared instances the renderer uploads once; merged static scenery is a custom mesh.
/// </summary>
public sealed class Mesh
{
    private static int _nextId;

    public Mesh(string name, PrimitiveShape shape = PrimitiveShape.Custom)
    {
        Name = name;
        Shape = shape;
        Id = Interlocked.Increment(ref _nextId);
    }

    public int Id { get; }

    public string Name { get; }

    public PrimitiveShape Shape { get; }

    public List<Vector3> Vertices { get; } = new();

    public List<Vector3> Normals { get; } = new();

    /// <summary>Per-vertex colour multiplied with the material colour; empty means white.</summary>
    public List<Color> Colors { get; } = new();

    public List<Vector2> UVs { get; } = new();

    public List<int> Indices { get; } = new();

    /// <summary>Grows with each edit, so the renderer knows to upload again.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    /// <summary>Local bounds of the geometry (unit bounds for primitives).</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (Vertices.Count == 0)
            {
                return (new Vector3(-0.5f), new Vector3(0.5f));
            }

            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var v in Vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }

            return (min, max);
        }
    }

    public static readonly Mesh Cube = new("Cube", PrimitiveShape.Cube);
    public static readonly Mesh Sphere = new("Sphere", PrimitiveShape.Sphere);
    public static readonly Mesh Cylinder = new("Cylinder", PrimitiveShape.Cylinder);
    public static readonly Mesh Plane = new("Plane", PrimitiveShape.Plane);
    public static readonly Mesh Cone = new("Cone", PrimitiveShape.Cone);
}
