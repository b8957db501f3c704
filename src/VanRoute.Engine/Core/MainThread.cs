using System.Collections.Concurrent;

namespace VanRoute.Engine;

/// <summary>
/// Continuations of service callbacks. Any thread may post; the frame loop runs them on the main thread,
/// at the start of the next frame, in the order they were posted.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Queue = new();
    private static int _ownerThreadId = Environment.CurrentManagedThreadId;

    /// <summary>True on the thread that runs the frame loop.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == _ownerThreadId;

    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Queue.Enqueue(action);
    }

    /// <summary>Number of continuations waiting.</summary>
    public static int Pending => Queue.Count;

    internal static void Claim() => _ownerThreadId = Environment.CurrentManagedThreadId;

    internal static void Clear() => Queue.Clear();

    /// <summary>Runs what was queued before this call; work posted by a continuation waits for the next frame.</summary>
    internal static void Drain()
    {
        var count = Queue.Count;
        for (var i = 0; i < count && Queue.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                Log.Error($"A service callback failed: {ex}");
            }
        }
    }
}
