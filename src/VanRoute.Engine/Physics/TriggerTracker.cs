using System.Runtime.InteropServices;

namespace VanRoute.Engine;

/// <summary>
/// Trigger tracking: which trigger volumes each collider of a body overlaps, kept as pairs from step to step, and the
/// enter and exit hooks that a change of those pairs calls once the step is done.
/// </summary>
internal sealed class TriggerTracker
{
    // Pairs of (body collider, trigger) keyed on both ids, marked with the step that last saw them.
    private readonly Dictionary<long, TriggerPair> _pairs = new();
    private readonly List<long> _stalePairs = new();
    private readonly List<TriggerEvent> _events = new();
    private readonly List<Behaviour> _hookTargets = new(16);
    private readonly List<Collider> _scratch = new(16);
    private int _stamp;

    // The tables are made with room for this many pairs (see Reserve).
    private int _reserved;

    /// <summary>Trigger overlaps being tracked now.</summary>
    public int PairCount => _pairs.Count;

    /// <summary>
    /// Finds the trigger volumes each collider of a body overlaps and diffs them with the last step. Box pairs
    /// are tested as oriented boxes (separating axes); other shapes by their world bounds only.
    /// </summary>
    public void Update(List<Collider> bodyColliders, PhysicsWorld physics)
    {
        Reserve(bodyColliders.Count);
        var stamp = ++_stamp;
        for (var i = 0; i < bodyColliders.Count; i++)
        {
            var c = bodyColliders[i];
            if (!c.IsLive)
            {
                continue;
            }

            _scratch.Clear();
            physics.CollectCandidates(c.WorldBounds, _scratch, triggersOnly: true);
            for (var k = 0; k < _scratch.Count; k++)
            {
                var t = _scratch[k];
                if (t == c || !t.IsTrigger || (t.Body is not null && t.Body == c.Body))
                {
                    continue;
                }

                if (!ContactMath.Overlaps(c, t))
                {
                    continue;
                }

                var key = PairKey(c, t);
                ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, key, out var exists);
                if (exists)
                {
                    pair.Stamp = stamp;
                }
                else
                {
                    pair = new TriggerPair(c, t, stamp);
                    _events.Add(new TriggerEvent(c, t, enter: true));
                }
            }
        }

        _scratch.Clear();
        foreach (var (key, pair) in _pairs)
        {
            if (pair.Stamp != stamp)
            {
                _stalePairs.Add(key);
                _events.Add(new TriggerEvent(pair.BodySide, pair.TriggerSide, enter: false));
            }
        }

        for (var i = 0; i < _stalePairs.Count; i++)
        {
            _pairs.Remove(_stalePairs[i]);
        }

        _stalePairs.Clear();
    }

    /// <summary>
    /// Room for two overlaps per collider of a body, made when the bodies grow in number: traffic settling into queues
    /// adds pairs for hundreds of steps, and would otherwise grow the tables now and again long after the start.
    /// </summary>
    private void Reserve(int bodyColliders)
    {
        var room = 2 * bodyColliders;
        if (room <= _reserved)
        {
            return;
        }

        _reserved = room;
        _pairs.EnsureCapacity(room);
        _stalePairs.EnsureCapacity(room);
        _events.EnsureCapacity(2 * room);
    }

    private static long PairKey(Collider a, Collider b)
    {
        var lo = Math.Min(a.Id, b.Id);
        var hi = Math.Max(a.Id, b.Id);
        return ((long)lo << 32) | (uint)hi;
    }

    /// <summary>Calls the enter and exit hooks of the changes found by the last <see cref="Update"/>.</summary>
    public void Dispatch()
    {
        for (var i = 0; i < _events.Count; i++)
        {
            var e = _events[i];

            // Both objects hear of it; when one side was deactivated, disabled or destroyed, only the live side
            // hears the exit.
            if (e.Enter || e.BodySide.IsLive)
            {
                Notify(e.BodySide, e.TriggerSide, e.Enter);
            }

            if (e.Enter || e.TriggerSide.IsLive)
            {
                Notify(e.TriggerSide, e.BodySide, e.Enter);
            }
        }

        _events.Clear();
    }

    /// <summary>Calls the trigger hook on the running behaviours of the collider's object and, when the body sits on an ancestor, of the body's object.</summary>
    private void Notify(Collider self, Collider other, bool enter)
    {
        if (!self.IsAlive)
        {
            return;
        }

        var start = _hookTargets.Count;
        CollectRunning(self.GameObject);
        var body = self.Body;
        if (body is not null && body.IsAlive && body.GameObject != self.GameObject)
        {
            CollectRunning(body.GameObject);
        }

        for (var i = start; i < _hookTargets.Count; i++)
        {
            var b = _hookTargets[i];
            if (!b.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                if (enter)
                {
                    b.OnTriggerEnter(other);
                }
                else
                {
                    b.OnTriggerExit(other);
                }
            }
            catch (Exception ex)
            {
                var name = b.IsAlive ? b.GameObject.Name : "?";
                Log.Error($"{b.GetType().Name}.{(enter ? "OnTriggerEnter" : "OnTriggerExit")} on '{name}' failed: {ex}");
            }
        }

        _hookTargets.RemoveRange(start, _hookTargets.Count - start);
    }

    private void CollectRunning(GameObject go)
    {
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b && b.IsActiveAndEnabled)
            {
                _hookTargets.Add(b);
            }
        }
    }

    private struct TriggerPair
    {
        public readonly Collider BodySide;
        public readonly Collider TriggerSide;
        public int Stamp;

        public TriggerPair(Collider bodySide, Collider triggerSide, int stamp)
        {
            BodySide = bodySide;
            TriggerSide = triggerSide;
            Stamp = stamp;
        }
    }

    private readonly struct TriggerEvent
    {
        public readonly Collider BodySide;
        public readonly Collider TriggerSide;
        public readonly bool Enter;

        public TriggerEvent(Collider bodySide, Collider triggerSide, bool enter)
        {
            BodySide = bodySide;
            TriggerSide = triggerSide;
            Enter = enter;
        }
    }
}
