namespace VanRoute.Engine;

/// <summary>
/// The machine's own clock: the one place the game reads the time of day or a timer outside the engine's
/// <see cref="Time"/>. Game rules run on game time and never come here; what does is about the world outside a
/// frame: the log's timestamps, the service stand-ins' clocks (analytics timestamps, fetch throttling, consent
/// dates, message ids), the device calendar behind the app-open ad's expiry, the host's frame timer and launch
/// timings, and the seed of a world started without one.
/// </summary>
/// <remarks>
/// Everything else in src/ is barred from the wall clock (src/BannedSymbols.txt); code that needs the time takes
/// a <see cref="TimeProvider"/> and is handed <see cref="Provider"/> by the launcher, so a test hands it one it
/// moves by hand.
/// </remarks>
public static class WallClock
{
#pragma warning disable RS0030 // This class is the one allowed reader of the machine's clock.
    /// <summary>The machine's clock.</summary>
    public static TimeProvider Provider => TimeProvider.System;

    /// <summary>A seed that differs from launch to launch, for a world that was given none.</summary>
    public static int Seed() => Environment.TickCount;
#pragma warning restore RS0030
}
