using System.Collections;
using System.Reflection;
using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Scenes.Gameplay;
using VanRoute.Scenes.Menu;

namespace VanRoute.Tests.Wiring;

/// <summary>
/// The gameplay and menu scenes, built headless, set every scene reference their game controllers read: a public
/// field or settable property holding a scene object, a component or a list of them is neither null nor holds a
/// null, except the ones named in the scene's list of references that may stay empty.
/// </summary>
[Collection("Engine")]
public sealed class SceneWiringTests
{
    private static readonly Assembly GameAssembly = typeof(Van_Main).Assembly;

    public static TheoryData<string, int> Scenes => new()
    {
        { "Gameplay", 0 },
        { "Gameplay", 1 },
        { "MainMenu", 0 },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_reference_a_controller_reads_is_set(string scene, int weather)
    {
        var world = Fresh.World(deviceMemoryMb: 8192);
        Prefs.SetInt("Weather_Setting", weather);
        Van_Main.LevelNo = 1;
        SceneManager.Register(2, "MainMenu", scene == "MainMenu" ? MainMenuScene.Build : _ => { });
        SceneManager.Register(3, "Gameplay", scene == "Gameplay" ? GameplayScene.Build : s => { _ = new GameObject("City level"); });
        SceneManager.Register(4, "Snow_Gameplay", s => { _ = new GameObject("Snow level"); });
        world.LoadSceneNow(scene == "MainMenu" ? 2 : 3);

        var empty = new SortedSet<string>(StringComparer.Ordinal);
        var seen = new HashSet<Type>();
        var objects = new List<GameObject>();
        world.CollectObjects(objects);
        foreach (var obj in objects)
        {
            foreach (var component in obj.Components)
            {
                var type = component.GetType();
                if (type.Assembly != GameAssembly)
                {
                    continue;
                }

                seen.Add(type);
                foreach (var (name, value, valueType) in References(component))
                {
                    if (IsEmpty(value, valueType))
                    {
                        empty.Add(type.Name + "." + name);
                    }
                }
            }
        }

        Assert.NotEmpty(seen);
        var allowed = scene == "MainMenu" ? MenuMayBeEmpty : GameplayMayBeEmpty;
        Assert.Empty(empty.Except(allowed));
    }

    /// <summary>
    /// The connection gate names one controller per scene and uses the one of the scene it stands in; its ad facade
    /// is looked up at its start and is absent when the services were not started (as here).
    /// </summary>
    private static readonly string[] GateOfAnotherScene = ["Internet_Check.Game_Lo", "Internet_Check.Game_S", "Internet_Check.adsController"];

    private static readonly HashSet<string> MenuMayBeEmpty = new(StringComparer.Ordinal)
    {
        "Internet_Check.Game_G",
        GateOfAnotherScene[0], GateOfAnotherScene[1], GateOfAnotherScene[2],

        // The loading scene's controller, kept for that scene; the menu never reads it.
        "Van_Main.VL",
    };

    private static readonly HashSet<string> GameplayMayBeEmpty = new(StringComparer.Ordinal)
    {
        "Internet_Check.Game_M",
        GateOfAnotherScene[0], GateOfAnotherScene[1], GateOfAnotherScene[2],

        // What a traffic car is braking for at the moment: set while driving, empty at the start.
        "Traffic_Car_Controller.currentObstacle",

        // Only a passenger stepping out of the van frees a seat; the walks to the van and the idle strolls have none.
        "PassengerWalk.SeatToEmpty",
    };

    private static IEnumerable<(string Name, object? Value, Type Type)> References(Component component)
    {
        for (var type = component.GetType(); type is not null && type.Assembly == GameAssembly; type = type.BaseType)
        {
            const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
            foreach (var field in type.GetFields(Flags))
            {
                if (IsSceneReference(field.FieldType))
                {
                    yield return (field.Name, field.GetValue(component), field.FieldType);
                }
            }

            foreach (var property in type.GetProperties(Flags))
            {
                if (property.GetIndexParameters().Length == 0 && property.SetMethod is { IsPublic: true } && property.GetMethod is { IsPublic: true }
                    && IsSceneReference(property.PropertyType))
                {
                    yield return (property.Name, property.GetValue(component), property.PropertyType);
                }
            }
        }
    }

    private static bool IsSceneReference(Type type) =>
        IsSceneObject(type) || (ElementType(type) is { } element && IsSceneObject(element));

    private static bool IsSceneObject(Type type) => type == typeof(GameObject) || typeof(Component).IsAssignableFrom(type);

    private static Type? ElementType(Type type)
    {
        if (type.IsArray)
        {
            return type.GetElementType();
        }

        return type.IsGenericType && typeof(IEnumerable).IsAssignableFrom(type) ? type.GetGenericArguments()[0] : null;
    }

    /// <summary>Null, or a list of scene objects with a null or destroyed entry.</summary>
    private static bool IsEmpty(object? value, Type type)
    {
        if (value is null)
        {
            return true;
        }

        if (IsSceneObject(type))
        {
            return false;
        }

        foreach (var item in (IEnumerable)value)
        {
            if (item is null)
            {
                return true;
            }
        }

        return false;
    }
}
