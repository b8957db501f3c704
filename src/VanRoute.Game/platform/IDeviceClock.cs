using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>The device's local date and time, for the few rules that are about the calendar rather than game time.</summary>
public interface IDeviceClock
{
    DateTime Now { get; }
}

/// <summary>
/// A clock that starts at a fixed date and runs with the engine's real time: the default until the launcher plugs
/// in the machine's clock, so tests and headless runs stay repeatable.
/// </summary>
public sealed class EngineDeviceClock : IDeviceClock
{
    /// <summary>The date the clock reads when the game starts.</summary>
    public static readonly DateTime Start = new(2025, 1, 1, 12, 0, 0, DateTimeKind.Local);

    public DateTime Now => Start.AddSeconds(Time.RealTime);
}
