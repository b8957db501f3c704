using System.Collections;

namespace VanRoute.Engine;

/// <summary>
/// The handle of a running timed sequence. Yield it from another sequence to wait until this one ends
/// (by finishing or by being stopped).
/// </summary>
public sealed class Coroutine : YieldInstruction
{
    // The sequence being run, and the nested sequences it yielded, innermost on top. Most sequences never nest,
    // so the stack is made only when one does.
    private IEnumerator? _root;
    private Stack<IEnumerator>? _nested;
    internal WaitKind Kind;
    internal double Target;
    internal object? WaitObject;
    internal int LastStepFrame = -1;
    internal int Slot = -1;

    internal Coroutine(Behaviour owner) => Owner = owner;

    public Behaviour Owner { get; }

    /// <summary>True once the sequence finished, was stopped, or failed.</summary>
    public bool IsDone { get; internal set; }

    internal bool HasRoutine => _root is not null;

    internal void Push(IEnumerator routine)
    {
        if (_root is null)
        {
            _root = routine;
        }
        else
        {
            (_nested ??= new Stack<IEnumerator>(2)).Push(routine);
        }
    }

    internal IEnumerator Peek() => _nested is { Count: > 0 } ? _nested.Peek() : _root!;

    internal void Pop()
    {
        if (_nested is { Count: > 0 })
        {
            _nested.Pop();
        }
        else
        {
            _root = null;
        }
    }

    internal void ClearRoutines()
    {
        _root = null;
        _nested?.Clear();
    }

    internal enum WaitKind
    {
        None,
        Frame,
        Scaled,
        Real,
        Until,
        While,
        Other,
    }
}

/// <summary>
/// Runs timed sequences: C# iterators of waits. Sequences resume once per frame after the frame updates, in the
/// order they were started.
/// </summary>
public sealed class CoroutineScheduler
{
    // Within a frame's pass a sequence that ends at or past its target resumes. A hair of tolerance keeps sums of
    // fixed steps (60 x 1/60) from landing a frame late.
    private const double Epsilon = 1e-7;

    private readonly List<Coroutine?> _running = new();

    // What the pass looks at first for each running sequence, by its slot: side by side in one array, so that the many
    // sequences still waiting out their time are passed over without visiting each handle.
    private Wake[] _wake = [];
    private int _count;
    private bool _ticking;
    private bool _endedDuringTick;

    /// <summary>Sequences currently running.</summary>
    public int Count => _count;

    internal Coroutine Start(Behaviour owner, IEnumerator routine, Coroutine? ended)
    {
        ArgumentNullException.ThrowIfNull(routine);
        Coroutine co;
        if (ended is { IsDone: true, Slot: < 0 } && ReferenceEquals(ended.Owner, owner))
        {
            co = ended;
            co.IsDone = false;
            co.Kind = Coroutine.WaitKind.None;
            co.Target = 0;
            co.WaitObject = null;
            co.ClearRoutines();
        }
        else
        {
            co = new Coroutine(owner);
        }

        if (!owner.CanRunSequences)
        {
            // A behaviour that is not running cannot start sequences: the handle is born done.
            Log.Warning($"Sequence not started: '{owner.GameObject.Name}' ({owner.GetType().Name}) is inactive.");
            co.IsDone = true;
            return co;
        }

        co.Push(routine);
        (owner.Coroutines ??= new List<Coroutine>(2)).Add(co);
        co.Slot = _running.Count;
        _running.Add(co);
        if (_wake.Length < _running.Capacity)
        {
            Array.Resize(ref _wake, _running.Capacity);
        }

        _count++;
        co.LastStepFrame = Time.FrameCount;
        Advance(co);
        return co;
    }

    internal void Stop(Coroutine co)
    {
        if (co.IsDone)
        {
            return;
        }

        Finish(co);
    }

    internal void StopAll(Behaviour owner)
    {
        var list = owner.Coroutines;
        if (list is null)
        {
            return;
        }

        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (i < list.Count)
            {
                Finish(list[i]);
            }
        }

        list.Clear();
    }

    internal void Clear()
    {
        foreach (var co in _running)
        {
            if (co is not null)
            {
                co.IsDone = true;
            }
        }

        _running.Clear();
        Array.Clear(_wake);
        _count = 0;
    }

    /// <summary>
    /// Resumes every sequence whose wait is over, in the order they were started. Sequences started during the pass
    /// wait for the next frame. A sequence waiting for another one that ends during the pass resumes in the same
    /// frame, whichever of the two was started first.
    /// </summary>
    internal void Tick()
    {
        var frame = Time.FrameCount;
        _ticking = true;
        _endedDuringTick = false;
        try
        {
            ResumeReady(frame, onlyWaitingForOthers: false);
            while (_endedDuringTick)
            {
                _endedDuringTick = false;
                ResumeReady(frame, onlyWaitingForOthers: true);
            }
        }
        finally
        {
            _ticking = false;
        }

        Compact();
    }

    private void ResumeReady(int frame, bool onlyWaitingForOthers)
    {
        var n = _running.Count;
        for (var i = 0; i < n; i++)
        {
            // The handle is visited only when its wait may be over (the array is read afresh each time: a sequence
            // started while another runs can make it anew).
            var w = _wake[i];
            if (!w.Running || w.LastStepFrame == frame || (onlyWaitingForOthers && w.Kind != Coroutine.WaitKind.Other))
            {
                continue;
            }

            if ((w.Kind == Coroutine.WaitKind.Scaled && !(Time.TimeScale > 0f && Time.GameTimeD + Epsilon >= w.Target))
                || (w.Kind == Coroutine.WaitKind.Real && !(Time.RealTimeD + Epsilon >= w.Target)))
            {
                continue;
            }

            var co = _running[i];
            if (co is null || co.IsDone || !Ready(co))
            {
                continue;
            }

            co.LastStepFrame = frame;
            if (Probe is { } probe)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                Advance(co);
                probe.Behaviour(co.Owner, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            else
            {
                Advance(co);
            }
        }
    }

    /// <summary>The slot's copy of what the pass looks at first.</summary>
    private void Mirror(Coroutine co)
    {
        if (co.Slot >= 0)
        {
            _wake[co.Slot] = new Wake(co.Target, co.LastStepFrame, co.Kind, !co.IsDone);
        }
    }

    private readonly struct Wake
    {
        public readonly double Target;
        public readonly int LastStepFrame;
        public readonly Coroutine.WaitKind Kind;
        public readonly bool Running;

        public Wake(double target, int lastStepFrame, Coroutine.WaitKind kind, bool running)
        {
            Target = target;
            LastStepFrame = lastStepFrame;
            Kind = kind;
            Running = running;
        }
    }

    /// <summary>Counts what each resumed sequence allocates, under its behaviour's type (see <see cref="World.Allocations"/>).</summary>
    internal AllocationProbe? Probe { get; set; }

    private bool Ready(Coroutine co)
    {
        switch (co.Kind)
        {
            case Coroutine.WaitKind.Frame:
                return true;
            case Coroutine.WaitKind.Scaled:
                return Time.TimeScale > 0f && Time.GameTimeD + Epsilon >= co.Target;
            case Coroutine.WaitKind.Real:
                return Time.RealTimeD + Epsilon >= co.Target;
            case Coroutine.WaitKind.Until:
            case Coroutine.WaitKind.While:
                return ConditionMet(co);
            case Coroutine.WaitKind.Other:
                return co.WaitObject is not Coroutine other || other.IsDone;
            default:
                return true;
        }
    }

    /// <summary>Asks the game's wait condition; one that throws ends its sequence, logged, and the pass goes on.</summary>
    private bool ConditionMet(Coroutine co)
    {
        try
        {
            return co.Kind == Coroutine.WaitKind.Until
                ? ((WaitUntil)co.WaitObject!).Condition()
                : !((WaitWhile)co.WaitObject!).Condition();
        }
        catch (Exception ex)
        {
            Log.Error($"Sequence on '{co.Owner.GameObject.Name}' ({co.Owner.GetType().Name}) failed in its wait condition: {ex}");
            Finish(co);
            return false;
        }
    }

    private void Advance(Coroutine co)
    {
        Run(co);
        Mirror(co);
    }

    private void Run(Coroutine co)
    {
        while (!co.IsDone)
        {
            var top = co.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Error($"Sequence on '{co.Owner.GameObject.Name}' ({co.Owner.GetType().Name}) failed: {ex}");
                Finish(co);
                return;
            }

            if (co.IsDone)
            {
                // The sequence stopped itself (or its owner) while running.
                return;
            }

            if (!moved)
            {
                co.Pop();
                if (!co.HasRoutine)
                {
                    Finish(co);
                    return;
                }

                continue;
            }

            switch (top.Current)
            {
                case null:
                case WaitForNextFrame:
                    co.Kind = Coroutine.WaitKind.Frame;
                    co.WaitObject = null;
                    return;
                case WaitForSeconds w:
                    co.Kind = Coroutine.WaitKind.Scaled;
                    co.Target = Time.GameTimeD + w.Seconds;
                    co.WaitObject = null;
                    return;
                case WaitForSecondsRealtime r:
                    co.Kind = Coroutine.WaitKind.Real;
                    co.Target = Time.RealTimeD + r.Seconds;
                    co.WaitObject = null;
                    return;
                case WaitUntil u:
                    co.Kind = Coroutine.WaitKind.Until;
                    co.WaitObject = u;
                    return;
                case WaitWhile w:
                    co.Kind = Coroutine.WaitKind.While;
                    co.WaitObject = w;
                    return;
                case Coroutine other:
                    if (other.IsDone)
                    {
                        continue;
                    }

                    co.Kind = Coroutine.WaitKind.Other;
                    co.WaitObject = other;
                    return;
                case IEnumerator nested:
                    co.Push(nested);
                    continue;
                default:
                    // Any other value waits one frame.
                    co.Kind = Coroutine.WaitKind.Frame;
                    co.WaitObject = null;
                    return;
            }
        }
    }

    private void Finish(Coroutine co)
    {
        if (co.IsDone)
        {
            return;
        }

        co.IsDone = true;
        _endedDuringTick |= _ticking;
        co.WaitObject = null;
        co.ClearRoutines();
        co.Owner.Coroutines?.Remove(co);
        _count--;
        if (co.Slot >= 0 && co.Slot < _running.Count && ReferenceEquals(_running[co.Slot], co))
        {
            _running[co.Slot] = null;
            _wake[co.Slot] = default;
        }

        co.Slot = -1;
    }

    private void Compact()
    {
        if (_running.Count == _count)
        {
            return;
        }

        var w = 0;
        for (var r = 0; r < _running.Count; r++)
        {
            var co = _running[r];
            if (co is not null)
            {
                co.Slot = w;
                _wake[w] = _wake[r];
                _running[w++] = co;
            }
        }

        Array.Clear(_wake, w, _running.Count - w);
        _running.RemoveRange(w, _running.Count - w);
    }
}
