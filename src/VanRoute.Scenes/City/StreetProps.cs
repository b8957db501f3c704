using System.Numerics;
using VanRoute.Engine;
using VanRoute.Scenes.Art;

namespace VanRoute.Scenes.City;

/// <summary>
/// The small things of a map's streets (lamp posts, trees, signs, shelters), each shape built once around its foot
/// and placed where it stands. One that is narrow enough and reaches the chase camera's line to the van is an object
/// of its own, an instance of the shared shape that the camera fades when it comes between; anything else goes into
/// the map's merged meshes like the rest of the scenery.
/// </summary>
public sealed class StreetProps
{
    /// <summary>
    /// Widest footprint of a thing drawn on its own: what is narrower can stand between the chase camera and the van
    /// without walling the view, so it fades rather than pulling the camera in.
    /// </summary>
    public const float Footprint = 5f;

    /// <summary>Lowest top of a thing drawn on its own: anything lower stays under the camera's line to the van.</summary>
    public const float SightLine = 1.5f;

    private readonly Transform _parent;
    private readonly Transform _solids;
    private readonly int _layer;
    private readonly Dictionary<string, Mesh> _shapes = new();

    /// <param name="parent">Where the things of their own go.</param>
    /// <param name="solids">Where the solid boxes of merged things go.</param>
    /// <param name="layer">The layer of the things' own solid boxes.</param>
    public StreetProps(Transform parent, Transform solids, int layer)
    {
        _parent = parent;
        _solids = solids;
        _layer = layer;
    }

    /// <summary>
    /// Places the shape <paramref name="shape"/> (built by <paramref name="build"/> the first time) at
    /// <paramref name="at"/>. Returns its object, or null when it is merged into <paramref name="batch"/>. A part of
    /// another thing (<paramref name="part"/>, with the same pose) goes with it: onto its object,
    /// <paramref name="partOf"/>, or into the merged meshes when that is null.
    /// </summary>
    public GameObject? Place(string name, string shape, Action<MeshBuilder> build, Material material, SceneryBatch batch, Vector3 at, Quaternion facing, float scale = 1f, bool part = false, GameObject? partOf = null)
    {
        ArgumentNullException.ThrowIfNull(build);
        ArgumentNullException.ThrowIfNull(batch);
        if (!_shapes.TryGetValue(shape, out var mesh))
        {
            var mb = new MeshBuilder(shape);
            build(mb);
            mesh = mb.ToMesh();
            _shapes.Add(shape, mesh);
        }

        var (min, max) = mesh.Bounds;
        var footprint = MathF.Max(max.X - min.X, max.Z - min.Z) * scale;
        if (part ? partOf is null : footprint > Footprint || max.Y * scale < SightLine)
        {
            batch.Mesh.AddMesh(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(facing) * Matrix4x4.CreateTranslation(at));
            return null;
        }

        var go = new GameObject(name, part ? partOf!.Transform : _parent) { Layer = _layer };
        if (!part)
        {
            go.Transform.Position = at;
            go.Transform.Rotation = facing;
            go.Transform.LocalScale = new Vector3(scale);
        }

        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.Static = true;
        r.FadesInView = true;
        if (part)
        {
            r.FadesWith = partOf!.GetComponent<MeshRenderer>();
        }

        return go;
    }

    /// <summary>
    /// A solid box of a small thing, <paramref name="center"/> and <paramref name="size"/> in the world, on
    /// <paramref name="layer"/> (none when below 0): on a part of the thing's own object, so the chase camera knows it
    /// for one it fades, or, for a merged one, with the other solids.
    /// </summary>
    public void Solid(GameObject? prop, string name, Vector3 center, Vector3 size, int layer)
    {
        if (layer < 0)
        {
            return;
        }

        if (prop is null)
        {
            var go = new GameObject(name, _solids) { Layer = layer };
            go.Transform.Position = center;
            go.AddComponent<BoxCollider>().Size = size;
            return;
        }

        // A child of the thing, standing square to the world as the merged things' boxes do.
        var t = prop.Transform;
        var box = new GameObject(name, t) { Layer = layer };
        box.Transform.Position = center;
        box.Transform.Rotation = Quaternion.Identity;
        box.Transform.LocalScale = new Vector3(1f / t.LocalScale.X);
        box.AddComponent<BoxCollider>().Size = size;
    }
}
