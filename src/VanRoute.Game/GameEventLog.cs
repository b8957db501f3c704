using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>
/// The event logger the controllers share: the info line "Event Logged: " + name, then an analytics event of that
/// name with no parameters. No check of the analytics start-up is made first; without an analytics service only
/// the line is written.
/// </summary>
public static class GameEventLog
{
    public static void LogEvent(string eventName)
    {
        Log.Info("Event Logged: " + eventName);
        GamePlatform.Analytics?.LogEvent(eventName);
    }
}
