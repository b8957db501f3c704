using System.Runtime.CompilerServices;
using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>
/// Continuing service tasks on the main thread. Services complete their tasks on their own threads; every
/// continuation the game attaches is queued with <see cref="MainThread.Post"/> as the task finishes (on the thread
/// that finished it) and runs inside the frame loop. A continuation queued for a world that has since been replaced
/// (a new launch in tests) is dropped.
/// </summary>
public static class ServiceTasks
{
    /// <summary>Runs <paramref name="continuation"/> on the main thread once the task has finished, whatever its outcome.</summary>
    public static void ContinueOnMainThread(this Task task, Action<Task> continuation)
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(continuation);
        var world = CurrentWorld();
        task.ContinueWith(t => PostFor(world, () => continuation(t)), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public static void ContinueOnMainThread<T>(this Task<T> task, Action<Task<T>> continuation)
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(continuation);
        var world = CurrentWorld();
        task.ContinueWith(t => PostFor(world, () => continuation(t)), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// The value of a task that has already ended successfully, as a continuation reads it; it never waits, and a task
    /// still running or failed is a fault of the caller.
    /// </summary>
    public static T ResultOfFinished<T>(this Task<T> task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (!task.IsCompletedSuccessfully)
        {
            throw new InvalidOperationException("The task has not ended successfully; its value is read only once it has.");
        }

#pragma warning disable RS0030 // The task has ended: reading its value does not block.
        return task.Result;
#pragma warning restore RS0030
    }

    /// <summary>Awaiting this resumes on the main thread, in a later frame.</summary>
    public static MainThreadAwaitable OnMainThread(this Task task) => new(task);

    public static MainThreadAwaitable<T> OnMainThread<T>(this Task<T> task) => new(task);

    /// <summary>Logs the fault of a service sequence nobody awaits, as the platform reports unhandled errors.</summary>
    public static void ReportUnhandled(this Task task, string what)
    {
        ArgumentNullException.ThrowIfNull(task);
        task.ContinueWith(
            t => Log.Error($"Unhandled error in {what}: {t.Exception?.GetBaseException()}"),
            CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    internal static World? CurrentWorld() => World.HasCurrent ? World.Current : null;

    internal static void PostFor(World? world, Action action) => MainThread.Post(() =>
    {
        if (world is null || (World.HasCurrent && ReferenceEquals(World.Current, world)))
        {
            action();
        }
    });

    public readonly struct MainThreadAwaitable(Task task)
    {
        public MainThreadAwaiter GetAwaiter() => new(task);
    }

    public readonly struct MainThreadAwaitable<T>(Task<T> task)
    {
        public MainThreadAwaiter<T> GetAwaiter() => new(task);
    }

    // An awaiter's GetResult is called by the compiler once the continuation runs, after the task has ended, so
    // reading the task's outcome there never blocks the frame.
#pragma warning disable RS0030
    public readonly struct MainThreadAwaiter(Task task) : INotifyCompletion
    {
        public bool IsCompleted => false;

        public void GetResult() => task.GetAwaiter().GetResult();

        public void OnCompleted(Action continuation)
        {
            var world = CurrentWorld();
            task.ContinueWith(_ => PostFor(world, continuation), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
    }

    public readonly struct MainThreadAwaiter<T>(Task<T> task) : INotifyCompletion
    {
        public bool IsCompleted => false;

        public T GetResult() => task.GetAwaiter().GetResult();

        public void OnCompleted(Action continuation)
        {
            var world = CurrentWorld();
            task.ContinueWith(_ => PostFor(world, continuation), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
    }
#pragma warning restore RS0030
}
