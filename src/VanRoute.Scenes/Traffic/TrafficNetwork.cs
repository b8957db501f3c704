using System.Numerics;

namespace VanRoute.Scenes.Traffic;

/// <summary>
/// One looped traffic path: points on a lane centre, in driving order; after the last point the cars drive back to
/// the first. Points may be far apart on straights (the builder adds points between them) but turns should be
/// drawn with several points (see <see cref="TrafficPaths.RoundedLoop"/>), because a car turns towards each point
/// in a straight line.
/// </summary>
public sealed record TrafficLane
{
    public TrafficLane(string name, IReadOnlyList<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        Name = name;
        Points = points;
    }

    public string Name { get; init; }

    public IReadOnlyList<Vector3> Points { get; init; }

    /// <summary>Cars to put on this lane; null shares the builder's car count out by lane length.</summary>
    public int? Cars { get; init; }

    /// <summary>
    /// The models dealt out on this lane, in turn; null deals the builder's models. Keep buses and lorries to lanes
    /// that turn clear of other loops: their long noses and look-ahead sweep over the next lane in a tight turn.
    /// </summary>
    public IReadOnlyList<TrafficCarModel>? Models { get; init; }

    /// <summary>Speed of the cars on this lane in metres per second; null uses each model's own speed.</summary>
    public float? Speed { get; init; }
}

/// <summary>
/// A traffic-light pole: where it stands, which way its lamps face (degrees about Y, 0 = +Z) and its phase group;
/// with a stop line, the traffic it faces waits at that line while the pole does not show green.
/// </summary>
public sealed record TrafficLightPole(Vector3 Position, float FacingYawDegrees, int PhaseGroup = 0, TrafficStopLine? StopLine = null);

/// <summary>Where the cars stop at a red light: a box (centre, size in the pole's own axes) across the approach lanes.</summary>
public sealed record TrafficStopLine(Vector3 Center, Vector3 Size);

/// <summary>A junction with its traffic-light poles.</summary>
public sealed record TrafficJunction(string Name, IReadOnlyList<TrafficLightPole> Poles)
{
    /// <summary>
    /// Four poles at the corners of a crossing of two roads, each on the kerb side of an approach (right-hand
    /// traffic) and facing the traffic that comes towards it. The approaches along Z are phase group
    /// <paramref name="zGroup"/>, those along X <paramref name="xGroup"/>.
    /// </summary>
    /// <remarks>
    /// With <paramref name="stopLineDistance"/> above 0 each approach gets a stop line that far from the centre,
    /// across its right-hand half of a road <paramref name="carriageway"/> wide (kerb to kerb; the road width
    /// when 0).
    /// </remarks>
    public static TrafficJunction FourWay(string name, Vector3 centre, float roadWidth, int zGroup = 0, int xGroup = 1, float stopLineDistance = 0f, float carriageway = 0f)
    {
        var o = (roadWidth * 0.5f) + 0.9f;
        var half = (carriageway > 0f ? carriageway : roadWidth) * 0.5f;
        TrafficStopLine? Line(float dx, float dz)
        {
            if (stopLineDistance <= 0f)
            {
                return null;
            }

            // (dx, dz) points from the centre towards the arriving traffic; its lane is on the right of its travel.
            var towards = new Vector3(dx, 0f, dz);
            var travelRight = new Vector3(-dz, 0f, dx);
            var at = centre + (towards * stopLineDistance) + (travelRight * (half * 0.5f)) + new Vector3(0f, 1f, 0f);
            return new TrafficStopLine(at, new Vector3(half - 0.3f, 1.6f, 0.6f));
        }

        return new TrafficJunction(name,
        [
            // Northbound traffic (+Z) arrives from the south and keeps right (+X): the pole stands south-east, facing south.
            new TrafficLightPole(centre + new Vector3(o, 0f, -o), 180f, zGroup, Line(0f, -1f)),
            // Southbound arrives from the north, pole north-west, facing north.
            new TrafficLightPole(centre + new Vector3(-o, 0f, o), 0f, zGroup, Line(0f, 1f)),
            // Eastbound (+X) arrives from the west, keeps right (-Z): pole south-west, facing west.
            new TrafficLightPole(centre + new Vector3(-o, 0f, -o), 270f, xGroup, Line(-1f, 0f)),
            // Westbound arrives from the east, pole north-east, facing east.
            new TrafficLightPole(centre + new Vector3(o, 0f, o), 90f, xGroup, Line(1f, 0f)),
        ]);
    }
}

/// <summary>
/// Timing of one phase group of traffic lights. Every group has its own three lamp materials and its own cycle;
/// <see cref="StartDelay"/> holds the group's cycle back after the lights are switched on, so that crossing roads
/// do not change in step.
/// </summary>
public sealed record TrafficPhaseGroup(float StartDelay = 0f, float GreenTime = 10f, float YellowTime = 1.5f, float AllRedTime = 1.5f);

/// <summary>What the traffic builder needs to know of a road network: its looped lanes and its junctions.</summary>
public sealed class TrafficNetwork
{
    public List<TrafficLane> Lanes { get; } = new();

    public List<TrafficJunction> Junctions { get; } = new();

    /// <summary>Timing per phase group number; groups used by poles but not listed here run the default cycle from the start.</summary>
    public Dictionary<int, TrafficPhaseGroup> PhaseGroups { get; } = new();
}
