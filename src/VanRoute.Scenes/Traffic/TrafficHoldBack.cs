using System.Numerics;
using VanRoute.Engine;

namespace VanRoute.Scenes.Traffic;

/// <summary>
/// Holds the traffic back from where the van starts a level: while the van stands at its start (through the intro
/// and until the player drives off), a line on the traffic-only layer stands across the lane well behind it, so the
/// cars coming up behind wait out of the intro's last shot and the chase camera's view instead of queueing up
/// against the van's tail. The line goes as soon as the van has driven away.
/// </summary>
public sealed class TrafficHoldBack : Behaviour
{
    /// <summary>The vans of the map; the first shown one counts.</summary>
    public Transform[] vans = [];

    /// <summary>Where the van starts the level.</summary>
    public Vector3 start;

    /// <summary>How far from its start the van may be while the line stands, metres.</summary>
    public float radius = 6f;

    /// <summary>The line across the lane behind the start.</summary>
    public GameObject? line;

    protected override void Update()
    {
        if (line is null)
        {
            return;
        }

        var hold = false;
        foreach (var van in vans)
        {
            if (van is not null && van.GameObject.ActiveInHierarchy)
            {
                var d = van.Position - start;
                d.Y = 0f;
                hold = d.LengthSquared() < radius * radius;
                break;
            }
        }

        if (line.ActiveSelf != hold)
        {
            line.SetActive(hold);
        }
    }
}
