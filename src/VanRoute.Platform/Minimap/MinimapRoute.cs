using System.Numerics;
using VanRoute.Engine;
using VanRoute.Game;

namespace VanRoute.Platform.Minimap;

/// <summary>
/// The minimap kit's route: the shortest way along the roads from the van to the destination, worked out again a
/// few times a second as the van moves. The path list is reused; nothing is allocated per query.
/// </summary>
public sealed class MinimapRoute : Behaviour, IMinimapRoute
{
    private float _next;
    private Transform? _destination;

    /// <summary>The road graph the route follows.</summary>
    public RoadGraph? Graph { get; set; }

    /// <summary>The van the route starts from.</summary>
    public Transform? Van { get; set; }

    public Transform? Destination
    {
        get => _destination;
        set
        {
            _destination = value;
            Recalculate();
        }
    }

    /// <summary>Seconds between route updates.</summary>
    public float Interval { get; set; } = 0.25f;

    /// <summary>The route's points in the ground plane (x, z), from the van's road point to the destination's.</summary>
    public List<Vector2> Path { get; } = new(64);

    /// <summary>Length of <see cref="Path"/> along the roads, metres; -1 when there is no route.</summary>
    public float Length { get; private set; } = -1f;

    /// <summary>Grows each time the route is worked out again.</summary>
    public int Version { get; private set; }

    protected override void Update()
    {
        if (Time.UnscaledDeltaTime <= 0f)
        {
            return;
        }

        _next -= Time.UnscaledDeltaTime;
        if (_next <= 0f)
        {
            _next = Interval;
            Recalculate();
        }
    }

    /// <summary>Works the route out now.</summary>
    public void Recalculate()
    {
        Version++;
        if (Graph is null || Van is null || _destination is null || !_destination.IsAlive)
        {
            Path.Clear();
            Length = -1f;
            return;
        }

        var v = Van.Position;
        var d = _destination.Position;
        Length = Graph.FindPath(new Vector2(v.X, v.Z), new Vector2(d.X, d.Z), Path);
    }
}
