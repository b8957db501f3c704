using System.Numerics;
using VanRoute.Scenes.City;
using static VanRoute.Scenes.Snow.SnowRoadNetwork;

namespace VanRoute.Scenes.Snow;

/// <summary>A place on a snow road: on the road from node A to node B, at fraction T of its length, driving towards B.</summary>
public readonly record struct SnowSpot(int A, int B, float T);

/// <summary>
/// One snow level's route: the start, the nodes the first leg drives through to the middle stop, those of the
/// second leg to the end stop. A leg's node list starts at the node ahead of the previous stop and ends at the
/// node behind the next one (empty when both are on the same road).
/// </summary>
public sealed record SnowRoute(string Name, SnowSpot Start, int[] Leg1, SnowSpot Mid, int[] Leg2, SnowSpot End, string Instruction, string MidStopName, string EndStopName);

/// <summary>The five snow levels, from a hop round the village square to the whole valley and over the pass.</summary>
public static class SnowLevels
{
    public static readonly SnowRoute[] Routes =
    [
        new("Village Square",
            new SnowSpot(Square, Market, 0.15f),
            [Market],
            new SnowSpot(Market, PassFoot, 0.5f),
            [PassFoot],
            new SnowSpot(PassFoot, Church, 0.55f),
            "Start the engine and follow the green gates up the snowy main street to the Market Corner stop. Then take your passengers round to the church.",
            "Market Corner", "Church Square"),
        new("Lake Shore",
            new SnowSpot(Church, Square, 0.2f),
            [Square, LakeWest],
            new SnowSpot(LakeWest, LakeEast, 0.5f),
            [LakeEast, Market],
            new SnowSpot(Market, Station, 0.75f),
            "Drive down through the village to the frozen lake and pick up the skaters at the Lake Pier. They have a train to catch at the station.",
            "Lake Pier", "Station"),
        new("Evening Bells",
            new SnowSpot(Market, LakeEast, 0.2f),
            [LakeEast, LakeWest],
            new SnowSpot(LakeWest, Boathouse, 0.6f),
            [Boathouse, WestGate, Square, Church],
            new SnowSpot(Church, PassFoot, 0.55f),
            "Along the lake road to the Boathouse, then round by the West Gate to the church for the evening service. The light fades fast up here.",
            "Boathouse", "Church Square"),
        new("Over the Pass",
            new SnowSpot(Market, PassFoot, 0.15f),
            [PassFoot],
            new SnowSpot(PassFoot, Summit, 0.36f),
            [],
            new SnowSpot(PassFoot, Summit, 0.93f),
            "Climb the pass road: the hikers wait at the Hairpin Lookout above the drop. Take the hairpin slowly, then on through the tunnel to the Summit Hut.",
            "Hairpin Lookout", "Summit Hut"),
        new("Alpine Tour",
            new SnowSpot(Sawmill, WestGate, 0.12f),
            [WestGate, Boathouse, LakeWest, LakeEast],
            new SnowSpot(LakeEast, Market, 0.5f),
            [Market, PassFoot],
            new SnowSpot(PassFoot, Summit, 0.95f),
            "The grand tour: down from the sawmill, round the lake to the Lakeside stop, then all the way up the pass and through the tunnel to the Summit Hut.",
            "Lakeside", "Summit Hut"),
    ];

    /// <summary>The stop at a spot: the van parks on the right, the shelter stands on the verge behind it.</summary>
    public static BusStop Stop(SnowRoadNetwork net, SnowSpot spot, string name)
    {
        var (park, f) = net.PointOn(spot.A, spot.B, spot.T, CityMapBuilder.StopOffset);
        var (shelter, _) = net.PointOn(spot.A, spot.B, spot.T, RoadHalfWidth + 2.2f);
        return new BusStop(park, f, CityRoadNetwork.RightOf(f), shelter, name);
    }

    /// <summary>
    /// The driving line of a leg: the right-hand lane from the start point through the leg's nodes to the stop,
    /// cut at both ends to the part ahead of the start and short of the stop.
    /// </summary>
    public static List<Vector3> LegLine(SnowRoadNetwork net, SnowSpot from, int[] nodes, SnowSpot to, Vector3 startPoint, Vector3 endPoint)
    {
        var chain = new List<int> { from.A };
        if (nodes.Length == 0 && (from.A != to.A || from.B != to.B))
        {
            throw new ArgumentException("A leg without nodes must stay on one road.", nameof(nodes));
        }

        chain.AddRange(nodes);
        if (nodes.Length == 0 || nodes[^1] != to.A)
        {
            chain.Add(to.A);
        }

        chain.Add(to.B);
        if (chain.Count >= 2 && chain[0] == chain[1])
        {
            chain.RemoveAt(0);
        }

        var lane = net.LanePath(chain);
        var first = Nearest(lane, startPoint, fromEnd: false);
        var last = Nearest(lane, endPoint, fromEnd: true);
        var line = new List<Vector3> { startPoint };
        for (var i = first + 1; i <= last; i++)
        {
            line.Add(lane[i]);
        }

        line.Add(endPoint);
        return line;
    }

    /// <summary>The piece of the line (index of its first point) nearest to p; the first (or last) of the near ones wins.</summary>
    private static int Nearest(List<Vector3> line, Vector3 p, bool fromEnd)
    {
        var best = 0;
        var bestD = float.MaxValue;
        for (var n = 0; n + 1 < line.Count; n++)
        {
            var i = fromEnd ? line.Count - 2 - n : n;
            var a = line[i];
            var ab = line[i + 1] - a;
            var l2 = ab.LengthSquared();
            var t = l2 > 1e-6f ? Math.Clamp(Vector3.Dot(p - a, ab) / l2, 0f, 1f) : 0f;
            var d = Vector3.Distance(p, a + (ab * t));
            if (d < bestD - 0.01f)
            {
                bestD = d;
                best = i;
            }

            if (bestD < 4f && d > bestD + 20f)
            {
                break;
            }
        }

        return best;
    }
}
