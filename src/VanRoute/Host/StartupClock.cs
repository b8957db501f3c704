using System.Diagnostics;
using System.Globalization;
using System.Text;
using VanRoute.Engine;

namespace VanRoute.Host;

/// <summary>
/// Where a launch's time goes until the first frame is on the screen: each phase's milliseconds, counted from the
/// moment the operating system started the process, logged in one line when the first frame is shown.
/// </summary>
internal static class StartupClock
{
    private static readonly List<(string Phase, double Ms)> Phases = new();
    private static readonly List<string> Asides = new();
    private static double _last;
    private static bool _done;

    private static DateTime? _processStart;

    /// <summary>Milliseconds since the process started (the start is asked of the system once).</summary>
    public static double SinceProcessStart()
    {
        if (_processStart is not { } start)
        {
            using var self = Process.GetCurrentProcess();
            start = self.StartTime.ToUniversalTime();
            _processStart = start;
        }

        return (WallClock.Provider.GetUtcNow().UtcDateTime - start).TotalMilliseconds;
    }

    /// <summary>Ends the phase running now; it is reported under this name.</summary>
    public static void Mark(string phase)
    {
        if (_done)
        {
            return;
        }

        var now = SinceProcessStart();
        Phases.Add((phase, now - _last));
        _last = now;
    }

    /// <summary>Adds a note to the line about work done beside the phases (on another thread).</summary>
    public static void Aside(string note)
    {
        if (!_done)
        {
            Asides.Add(note);
        }
    }

    /// <summary>Ends the last phase and logs the line (once per process).</summary>
    public static void FirstFrameShown()
    {
        if (_done)
        {
            return;
        }

        Mark("first frame's drawing");
        _done = true;
        var line = new StringBuilder();
        line.Append(CultureInfo.InvariantCulture, $"First frame shown {_last:0} ms after the process started (");
        for (var i = 0; i < Phases.Count; i++)
        {
            line.Append(CultureInfo.InvariantCulture, $"{(i == 0 ? string.Empty : ", ")}{Phases[i].Phase} {Phases[i].Ms:0}");
        }

        foreach (var note in Asides)
        {
            line.Append("; ").Append(note);
        }

        // What the runtime compiled on the way: code that was not compiled ahead of time (ReadyToRun) costs here.
        line.Append(CultureInfo.InvariantCulture,
            $"; {System.Runtime.JitInfo.GetCompiledMethodCount()} methods compiled in {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0} ms, {System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true)} of them in {System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds:0} ms on the main thread; {GC.CollectionCount(0)} collections ({GC.CollectionCount(1)} of the middle generation, {GC.CollectionCount(2)} full), {GC.GetTotalPauseDuration().TotalMilliseconds:0} ms paused");
        Log.Info(line.Append(')').Append('.').ToString());
    }
}
