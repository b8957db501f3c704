using VanRoute.Engine;
using VanRoute.Scenes;

namespace VanRoute.Tests;

/// <summary>A fresh launch for a test: new world, in-memory saved keys, every class-wide value reset (<see cref="RunStatics"/>).</summary>
public static class Fresh
{
    public static World World(int seed = 1, int? deviceMemoryMb = 4096)
    {
        var world = Engine(seed, deviceMemoryMb);
        Prefs.Store = new MemoryKeyValueStore();
        RunStatics.Reset();
        return world;
    }

    /// <summary>Only the engine's part: quiet logging with an empty capture and a new world (the engine's own tests).</summary>
    public static World Engine(int seed = 1, int? deviceMemoryMb = 4096)
    {
        Log.EchoToConsole = false;
        Log.ClearCapture();
        return global::VanRoute.Engine.World.Create(new WorldOptions { Seed = seed, DeviceMemoryMb = deviceMemoryMb });
    }
}
