using VanRoute.Engine;
using VanRoute.Scenes.Art;

namespace VanRoute.Scenes.City;

/// <summary>
/// Static scenery collected per material into merged meshes, each kept under a vertex budget so any renderer can
/// draw it in one call (16-bit indices), and marked static.
/// </summary>
public sealed class SceneryBatch
{
    private const int VertexBudget = 60000;
    private readonly Transform _parent;
    private readonly string _name;
    private readonly Material _material;
    private MeshBuilder _current;
    private int _chunks;

    public SceneryBatch(string name, Transform parent, Material material)
    {
        _name = name;
        _parent = parent;
        _material = material;
        _current = new MeshBuilder(name);
    }

    /// <summary>The builder to add to; starts a new chunk when the current one is full.</summary>
    public MeshBuilder Mesh
    {
        get
        {
            if (_current.VertexCount > VertexBudget)
            {
                Flush();
            }

            return _current;
        }
    }

    public void Flush()
    {
        if (_current.VertexCount == 0)
        {
            return;
        }

        _current.ToObject(_name + " " + (++_chunks), _parent, _material, isStatic: true);
        _current = new MeshBuilder(_name);
    }
}
