using VanRoute.Engine;
using VanRoute.Game;

namespace VanRoute.Tests;

/// <summary>A fresh launch for a test: new world, in-memory saved keys, every class-wide game value reset.</summary>
public static class Fresh
{
    public static World World(int seed = 1, int? deviceMemoryMb = 4096)
    {
        Log.EchoToConsole = false;
        Log.ClearCapture();
        var world = global::VanRoute.Engine.World.Create(new WorldOptions { Seed = seed, DeviceMemoryMb = deviceMemoryMb });
        Prefs.Store = new MemoryKeyValueStore();
        GameStatics.Reset();
        return world;
    }
}
