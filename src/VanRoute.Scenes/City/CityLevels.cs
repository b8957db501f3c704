namespace VanRoute.Scenes.City;

/// <summary>A place on a road: on the road from grid node A to grid node B (columns and rows), at fraction T, driving towards B.</summary>
public readonly record struct RoadSpot((int C, int R) A, (int C, int R) B, float T);

/// <summary>One level's route: start, the first leg's corners to the middle stop, the second leg's corners to the end stop.</summary>
public sealed record LevelRoute(string Name, RoadSpot Start, (int C, int R)[] Leg1, RoadSpot Mid, (int C, int R)[] Leg2, RoadSpot End, string Instruction, string MidStopName, string EndStopName);

/// <summary>
/// The five city levels, from a short hop round two corners to a tour of the whole town. Each leg's corner list
/// starts at the node ahead of the previous stop and ends at the node behind the next one.
/// </summary>
public static class CityLevels
{
    public static readonly LevelRoute[] Routes =
    [
        new("Market Hop",
            new RoadSpot((1, 1), (2, 1), 0.12f),
            [(2, 1), (2, 2)],
            new RoadSpot((2, 2), (3, 2), 0.55f),
            [(3, 2), (3, 3)],
            new RoadSpot((3, 3), (2, 3), 0.5f),
            "Start the engine and drive through the cyan gates to the Market Square stop. Pick up the waiting passengers, then take them to the Harbour Front stop.",
            "Market Square", "Harbour Front"),
        new("Harbour Loop",
            new RoadSpot((0, 0), (1, 0), 0.2f),
            [(1, 0), (2, 0), (2, 1)],
            new RoadSpot((2, 1), (1, 1), 0.5f),
            [(1, 1), (1, 2), (1, 3)],
            new RoadSpot((1, 3), (0, 3), 0.5f),
            "Follow the waterfront east, then head up past the park to the Park Gate stop. Your passengers are going to the Lighthouse Walk stop in the north-west.",
            "Park Gate", "Lighthouse Walk"),
        new("Cross Town",
            new RoadSpot((4, 0), (4, 1), 0.2f),
            [(4, 1), (4, 2), (3, 2), (2, 2)],
            new RoadSpot((2, 2), (2, 3), 0.5f),
            [(2, 3), (1, 3), (0, 3), (0, 2), (0, 1)],
            new RoadSpot((0, 1), (1, 1), 0.5f),
            "Cross town from the ferry ramp to the Pier Road stop, then drive the harbour road round to the Old Town stop. Watch the traffic at the junctions.",
            "Pier Road", "Old Town"),
        new("Rush Hour",
            new RoadSpot((0, 3), (0, 2), 0.2f),
            [(0, 2), (1, 2), (1, 1), (1, 0), (2, 0), (3, 0)],
            new RoadSpot((3, 0), (3, 1), 0.5f),
            [(3, 1), (4, 1), (4, 2), (4, 3), (3, 3)],
            new RoadSpot((3, 3), (3, 2), 0.5f),
            "Rush hour: wind down through the old town to the Gardens stop by the big park, then up the east side to the Theatre stop.",
            "Gardens", "Theatre"),
        new("Grand Tour",
            new RoadSpot((4, 3), (3, 3), 0.15f),
            [(3, 3), (2, 3), (2, 2), (1, 2), (0, 2), (0, 1), (0, 0), (1, 0)],
            new RoadSpot((1, 0), (2, 0), 0.5f),
            [(2, 0), (3, 0), (4, 0), (4, 1), (3, 1), (3, 2), (4, 2), (4, 3)],
            new RoadSpot((4, 3), (3, 3), 0.62f),
            "The grand tour: right round the town to the South Quay stop, then back through the east side to the Marina stop as night falls.",
            "South Quay", "Marina"),
    ];
}
