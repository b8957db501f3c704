using VanRoute.Engine;

namespace VanRoute.Scenes.Traffic;

/// <summary>
/// The physics layers traffic meets, named in one place. Traffic cars see each other on
/// <see cref="TrafficCar"/>, and stop for the player's van (<see cref="Player"/>) and for anything scenery puts on
/// <see cref="Obstacle"/> (road works, a parked lorry).
/// </summary>
public static class TrafficLayers
{
    public const int TrafficCar = 8;
    public const int Player = 9;
    public const int Obstacle = 10;

    /// <summary>The stop lines at red lights: only traffic looks at them.</summary>
    public const int StopLine = 12;

    public const int TrafficCarMask = 1 << TrafficCar;

    /// <summary>What stops a traffic car besides other traffic cars.</summary>
    public const int ObstacleMask = (1 << Player) | (1 << Obstacle) | (1 << StopLine);

    /// <summary>Names the layers; harmless to call again.</summary>
    public static void Register()
    {
        LayerMask.SetName(TrafficCar, "TrafficCar");
        LayerMask.SetName(Player, "Player");
        LayerMask.SetName(Obstacle, "Obstacle");
        LayerMask.SetName(StopLine, "StopLine");
    }
}
