using System.Runtime.ExceptionServices;

namespace VanRoute.Host;

/// <summary>
/// A piece of the launch run on a thread of its own while the main thread goes on; <see cref="Join"/> waits for its
/// result, and an exception it ended with is thrown there, on the main thread, as if the work had run there.
/// </summary>
internal sealed class BesideThread<T>
{
    private readonly Thread _thread;
    private T? _result;
    private ExceptionDispatchInfo? _failure;
    private double _ms;

    private BesideThread(string name, Func<T> work)
    {
        _thread = new Thread(() => Run(work), 1 << 20) { Name = name, IsBackground = true };
    }

    private void Run(Func<T> work)
    {
        var started = VanRoute.Engine.WallClock.Provider.GetTimestamp();
        try
        {
            _result = work();
        }
#pragma warning disable CA1031 // Any failure is handed to the main thread, which throws it where the work would have.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            _failure = ExceptionDispatchInfo.Capture(ex);
        }
        finally
        {
            _ms = VanRoute.Engine.WallClock.Provider.GetElapsedTime(started).TotalMilliseconds;
        }
    }

    /// <summary>Milliseconds the work took on its thread (once it has ended).</summary>
    public double Ms
    {
        get
        {
            _thread.Join();
            return _ms;
        }
    }

    /// <summary>Starts the work on a new thread.</summary>
    public static BesideThread<T> Start(string name, Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var beside = new BesideThread<T>(name, work);
        beside._thread.Start();
        return beside;
    }

    /// <summary>Waits for the work; true when it ended without an exception.</summary>
    public bool Succeeded
    {
        get
        {
            _thread.Join();
            return _failure is null;
        }
    }

    /// <summary>Waits for the work and returns its result (or throws what it threw).</summary>
    public T Join()
    {
        _thread.Join();
        _failure?.Throw();
        return _result!;
    }
}
