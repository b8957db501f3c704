using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Scenes.Gameplay;

namespace VanRoute.Scenes.Snow;

/// <summary>
/// The "Snow_Gameplay" scene: the mountain valley from <see cref="SnowMapBuilder"/>, the snow level controller
/// with every reference set as a scene editor would, the vans' snow handlers and checkpoints, and the same level
/// screens as in town (without the weather buttons: the mountains keep their snow).
/// </summary>
public static class SnowGameplayScene
{
    public static void Build(Scene scene)
    {
        _ = scene;
        var world = SnowMapBuilder.Build();
        world.UseVan(Van_Main.Van_Chose);
        world.TuneRadio(Van_Main.Snow_No + 2);

        var gameObj = new GameObject("Snow_Game");
        var g = gameObj.AddComponent<Snow_Game>();
        var o = new GameplayObjects { World = world, Flow = g };
        GameplayScene.Current = o;

        g.Rout = world.Rout;
        GameplayScene.WireLevel(g, world);
        g.TP.People = world.More_People;
        var ws = g.WS;
        ws.Main_Environment = world.Env;
        ws.Snow_Set = world.Snow_Set;
        ws.Env_Light = world.Env_Light;
        ws.World_Material_Snow = world.World_Material_Snow;
        ws.World_Material_Night = world.World_Material_Night;
        ws.Snow_Road_T = world.Snow_Road_T;
        ws.Spawn_Position = world.First_Position[0].Transform.Position;

        GameplayScene.BuildScreens(g, o, world);
        gameObj.AddComponent<Level_Back_Key>().Flow = g;
        gameObj.AddComponent<AutoPause>().Flow = g;

        // The traffic drives with its lights on under the snow night.
        var lights = new GameObject("Traffic_Weather_Lights").AddComponent<Traffic.TrafficWeatherLights>();
        lights.DarkSkies.Add(world.World_Material_Night);
        lights.Roots.Add(world.Traffic);
        lights.Roots.Add(world.Traffic_Cover);
    }
}
