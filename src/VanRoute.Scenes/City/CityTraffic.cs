using System.Numerics;
using VanRoute.Scenes.Traffic;

namespace VanRoute.Scenes.City;

/// <summary>
/// The town's roads as the traffic sees them: clockwise loops round a spread of blocks on their kerb lanes,
/// turning right at every corner, the harbour ring driven the other way round on the outer lanes of the edge
/// streets, and traffic lights at every crossing and T-junction.
/// </summary>
public static class CityTraffic
{
    /// <summary>
    /// The blocks whose kerb lanes carry a loop (south-west grid corner of each). No two of them turn in
    /// neighbouring corners of one crossing, so a car turning never has a car of another loop coming at it
    /// across its turn; the park pair (column 2, rows 0 and 1) is driven as one long block.
    /// </summary>
    public static readonly (int C, int R)[] LoopBlocks = [(2, 0), (0, 0), (1, 2), (3, 2)];

    /// <summary>
    /// The models of the block loops: cars and vans only. Buses and lorries keep to the harbour ring, whose only
    /// turns are the town's corners; on a block corner their long noses and look-ahead reach over the ring's lane.
    /// </summary>
    public static readonly TrafficCarModel[] TownCars =
    [
        TrafficCarModels.Saloon, TrafficCarModels.Taxi, TrafficCarModels.Hatchback, TrafficCarModels.Van,
        TrafficCarModels.Estate, TrafficCarModels.Coupe, TrafficCarModels.Suv, TrafficCarModels.Pickup,
    ];

    /// <summary>
    /// From a crossing's centre to the middle of its stop lines: a car's rays reach 2.8 m past its bumper, so its
    /// nose stops at the painted line beyond the zebra.
    /// </summary>
    public const float StopLineDistance = 7f;

    public static TrafficNetwork Network(CityRoadNetwork net)
    {
        var tn = new TrafficNetwork();
        var cols = CityRoadNetwork.Columns;
        var rows = CityRoadNetwork.Rows;
        foreach (var (c, r) in LoopBlocks)
        {
            var chain = c == 2 && r == 0
                ? [CityRoadNetwork.GridNode(2, 2), CityRoadNetwork.GridNode(3, 2), CityRoadNetwork.GridNode(3, 1), CityRoadNetwork.GridNode(3, 0), CityRoadNetwork.GridNode(2, 0), CityRoadNetwork.GridNode(2, 1)]
                : net.BlockLoop(c, r);
            tn.Lanes.Add(new TrafficLane($"Block {c}-{r}", TrafficPaths.RoundedLoop(Corners(net, chain), 5f)) { Models = TownCars });
        }

        // The harbour ring, anticlockwise: the outer lanes of the edge streets.
        var ring = new List<int>();
        for (var c = 0; c < cols; c++)
        {
            ring.Add(CityRoadNetwork.GridNode(c, 0));
        }

        for (var r = 1; r < rows; r++)
        {
            ring.Add(CityRoadNetwork.GridNode(cols - 1, r));
        }

        for (var c = cols - 2; c >= 0; c--)
        {
            ring.Add(CityRoadNetwork.GridNode(c, rows - 1));
        }

        for (var r = rows - 2; r >= 1; r--)
        {
            ring.Add(CityRoadNetwork.GridNode(0, r));
        }

        tn.Lanes.Add(new TrafficLane("Harbour ring", TrafficPaths.RoundedLoop(Corners(net, ring), 5f)));

        // The poles stand at the back of the corner pavements, well clear of vans cutting the corner.
        var width = 2f * (CityRoadNetwork.CorridorHalf - 0.8f - 0.9f);
        foreach (var j in net.Junctions)
        {
            if (j.Degree < 3 || j.Node >= cols * rows)
            {
                continue;
            }

            // The cars wait with their noses at the painted stop line, just before the zebra crossing.
            var four = TrafficJunction.FourWay("Junction " + j.Node, j.Position, width, stopLineDistance: StopLineDistance, carriageway: CityRoadNetwork.RoadHalfWidth * 2f);
            if (j.Degree >= 4)
            {
                tn.Junctions.Add(four);
                continue;
            }

            // A T-junction: only the approaches that have a road get a pole.
            var poles = new List<TrafficLightPole>();
            var c0 = j.Node % cols;
            var r0 = j.Node / cols;
            bool Has(int dc, int dr)
            {
                var c1 = c0 + dc;
                var r1 = r0 + dr;
                return c1 >= 0 && c1 < cols && r1 >= 0 && r1 < rows && net.Connected(j.Node, CityRoadNetwork.GridNode(c1, r1));
            }

            if (Has(0, -1))
            {
                poles.Add(four.Poles[0]);
            }

            if (Has(0, 1))
            {
                poles.Add(four.Poles[1]);
            }

            if (Has(-1, 0))
            {
                poles.Add(four.Poles[2]);
            }

            if (Has(1, 0))
            {
                poles.Add(four.Poles[3]);
            }

            tn.Junctions.Add(new TrafficJunction("Junction " + j.Node, poles));
        }

        // The cross streets' group runs half a cycle behind the main streets', so the two never change together.
        var main = new TrafficPhaseGroup(0f, 10f, 1.5f, 1.5f);
        tn.PhaseGroups[0] = main;
        tn.PhaseGroups[1] = main with { StartDelay = (main.GreenTime + main.YellowTime + main.AllRedTime) * 0.5f };
        return tn;
    }

    /// <summary>Where the right-hand lanes cross at each turning node of a closed chain (straight-on nodes are left out).</summary>
    public static List<Vector3> Corners(CityRoadNetwork net, IReadOnlyList<int> chain)
    {
        var pts = new List<Vector3>();
        var n = chain.Count;
        for (var i = 0; i < n; i++)
        {
            var p = net.Nodes[chain[i]];
            var dIn = Vector3.Normalize(p - net.Nodes[chain[(i - 1 + n) % n]]);
            var dOut = Vector3.Normalize(net.Nodes[chain[(i + 1) % n]] - p);
            if (Vector3.Dot(dIn, dOut) > 0.99f)
            {
                continue;
            }

            pts.Add(p + ((CityRoadNetwork.RightOf(dIn) + CityRoadNetwork.RightOf(dOut)) * CityRoadNetwork.LaneOffset));
        }

        return pts;
    }
}
