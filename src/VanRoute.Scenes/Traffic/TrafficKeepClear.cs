using VanRoute.Engine;
using VanRoute.Game;

namespace VanRoute.Scenes.Traffic;

/// <summary>
/// Keeps a bus stop on a traffic lane clear, as a box junction is kept: while a traffic car stands still in the
/// stop or just beyond it (a queue backing up from the lights), a line on the traffic-only layer stands across the
/// lane before the stop, so the next cars wait behind it rather than stopping where the van has to pull in. The
/// line goes once the queue moves on.
/// </summary>
public sealed class TrafficKeepClear : Behaviour
{
    /// <summary>The stop and the stretch beyond it that must not hold a standing car (world bounds).</summary>
    public Bounds watched;

    /// <summary>The line across the lane before the stop.</summary>
    public GameObject? line;

    /// <summary>How often the stop is looked at, in seconds.</summary>
    public float interval = 0.2f;

    // Made with room for a queue of cars, so that the first look that finds some allocates nothing.
    private readonly List<Collider> _found = new(16);
    private float _next;

    protected override void Start()
    {
        line?.SetActive(false);
        _next = 0f;
    }

    protected override void Update()
    {
        if (line is null || Time.GameTime < _next)
        {
            return;
        }

        _next = Time.GameTime + interval;
        _found.Clear();
        Physics.OverlapBounds(watched, _found, TrafficLayers.TrafficCarMask);
        var standing = false;
        for (var i = 0; i < _found.Count && !standing; i++)
        {
            standing = _found[i].GameObject.GetComponent<Traffic_Car_Controller>() is { isStopped: true };
        }

        if (line.ActiveSelf != standing)
        {
            line.SetActive(standing);
        }
    }
}
