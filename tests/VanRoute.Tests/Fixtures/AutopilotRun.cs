using VanRoute.Engine;
using VanRoute.Scenes.Gameplay;

namespace VanRoute.Tests;

/// <summary>Drives a level scene with the autopilot at 30 frames a second.</summary>
internal static class AutopilotRun
{
    /// <summary>Steps frames, the autopilot pressing before each, until <paramref name="done"/> holds or the seconds run out; whether it held.</summary>
    internal static bool Run(World world, GameplayAutopilot pilot, Func<bool> done, float seconds)
    {
        var frames = (int)(seconds * 30f);
        for (var i = 0; i < frames; i++)
        {
            if (done())
            {
                return true;
            }

            pilot.BeforeFrame();
            world.Step(1f / 30f);
        }

        return done();
    }
}
