using VanRoute.Engine;
using VanRoute.Platform.Services;

namespace VanRoute.Tests.Services;

/// <summary>
/// Service work run at once on the calling thread. Work that waits on real input and output (a file read, a loopback
/// server) is kept so a test can await it; the inbox watch fires only when the test calls <see cref="FireWatches"/>.
/// Frames are stepped by count, never by the wall clock.
/// </summary>
internal sealed class InlineExecutor : ServiceExecutor
{
    public const float Step = 1f / 60f;

    private readonly Lock _gate = new();
    private readonly List<Task> _work = new();
    private readonly List<Action> _watches = new();

    /// <summary>True while some work handed to this executor has not finished.</summary>
    public bool Busy
    {
        get
        {
            lock (_gate)
            {
                return _work.Exists(t => !t.IsCompleted);
            }
        }
    }

    public override Task<T> Run<T>(Func<T> work)
    {
        try
        {
            return Keep(Task.FromResult(work()));
        }
        catch (Exception ex)
        {
            return Keep(Task.FromException<T>(ex));
        }
    }

    public override Task Run(Func<Task> work)
    {
        try
        {
            return Keep(work());
        }
        catch (Exception ex)
        {
            return Keep(Task.FromException(ex));
        }
    }

    public override IDisposable Every(TimeSpan period, Action work)
    {
        lock (_gate)
        {
            _watches.Add(work);
        }

        return new Watch(this, work);
    }

    /// <summary>Runs every watch once, as its period coming round would.</summary>
    public void FireWatches()
    {
        Action[] watches;
        lock (_gate)
        {
            watches = [.. _watches];
        }

        foreach (var watch in watches)
        {
            watch();
        }
    }

    /// <summary>Waits for all the work handed out so far, whatever its outcome.</summary>
    public async Task Finished()
    {
        Task[] work;
        lock (_gate)
        {
            work = [.. _work];
            _work.RemoveAll(t => t.IsCompleted);
        }

        foreach (var task in work)
        {
            await task.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        }
    }

    /// <summary>
    /// Steps the current world's frames until the condition holds; false when it still does not hold after
    /// <paramref name="frames"/> frames. Before a frame with nothing queued for the main thread, the outstanding work
    /// is awaited, so the continuations it queues run in that frame.
    /// </summary>
    public async Task<bool> Until(Func<bool> condition, int frames = 600)
    {
        for (var i = 0; i < frames; i++)
        {
            if (condition())
            {
                return true;
            }

            await Settled();
            World.Current.Step(Step);
        }

        return condition();
    }

    /// <summary>
    /// Steps frames until <paramref name="quietFrames"/> frames in a row end with no service work outstanding and
    /// nothing queued for the main thread: what has not happened by then is not going to happen by itself.
    /// </summary>
    public async Task Quiet(int quietFrames = 3)
    {
        var quiet = 0;
        for (var i = 0; i < 1800; i++)
        {
            await Settled();
            World.Current.Step(Step);
            quiet = !Busy && MainThread.Pending == 0 ? quiet + 1 : 0;
            if (quiet >= quietFrames)
            {
                return;
            }
        }

        throw new InvalidOperationException("the services were still busy after 1800 frames");
    }

    private async Task Settled()
    {
        if (MainThread.Pending == 0)
        {
            await Finished();
        }
    }

    private T Keep<T>(T task)
        where T : Task
    {
        lock (_gate)
        {
            _work.Add(task);
        }

        return task;
    }

    private sealed class Watch(InlineExecutor owner, Action work) : IDisposable
    {
        public void Dispose()
        {
            lock (owner._gate)
            {
                owner._watches.Remove(work);
            }
        }
    }
}
