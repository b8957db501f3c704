namespace VanRoute.Platform.Services;

/// <summary>
/// Where the service stand-ins do their background work: the dependency check, a remote configuration fetch and the
/// inbox watch. The game runs it on the thread pool; a run that must repeat exactly (a test) hands in an executor
/// that runs the work at once on the calling thread and fires the watch only when told.
/// </summary>
public abstract class ServiceExecutor
{
    /// <summary>The game's executor: work on the thread pool, the watch on a background timer.</summary>
    public static ServiceExecutor ThreadPool { get; } = new PoolExecutor();

    /// <summary>Starts <paramref name="work"/> and returns the task that follows it.</summary>
    public abstract Task<T> Run<T>(Func<T> work);

    /// <summary>Starts asynchronous <paramref name="work"/> and returns the task that follows it to its end.</summary>
    public abstract Task Run(Func<Task> work);

    /// <summary>Runs <paramref name="work"/> every <paramref name="period"/> until the returned handle is disposed.</summary>
    public abstract IDisposable Every(TimeSpan period, Action work);

    private sealed class PoolExecutor : ServiceExecutor
    {
        public override Task<T> Run<T>(Func<T> work) => Task.Run(work);

        public override Task Run(Func<Task> work) => Task.Run(work);

        public override IDisposable Every(TimeSpan period, Action work) => new Timer(_ => work(), null, period, period);
    }
}
