using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Scenes.City;

namespace VanRoute.Scenes.Snow;

/// <summary>The mountain valley of the snow levels, with its snow environment and the further walkers of big devices.</summary>
public sealed class SnowWorld : LevelWorld
{
    /// <summary>The roads of the valley: centre lines, junctions, the road graph.</summary>
    public required SnowRoadNetwork Roads { get; init; }

    /// <summary>`WS.Snow_Set`: the falling snow (while active, snow falls).</summary>
    public required GameObject Snow_Set { get; init; }

    /// <summary>`WS.World_Material_Snow`: the overcast winter sky.</summary>
    public required SkyMaterial World_Material_Snow { get; init; }

    /// <summary>`WS.Snow_Road_T`: the packed snow's tyre tracks and loose edges.</summary>
    public required GameObject Snow_Road_T { get; init; }

    /// <summary>`TP.People`: skiers and strollers round the village, for devices with plenty of memory (inactive at first).</summary>
    public required GameObject More_People { get; init; }

    /// <summary>How the light looks (snowfall, lamps at night).</summary>
    public required SnowLook Look { get; init; }
}
