using System.Runtime.InteropServices;

namespace VanRoute.Engine;

/// <summary>
/// Trigger tracking: which trigger volumes each collider of a body overlaps, kept as pairs from step to step, and the
/// enter and exit hooks that a change of those pairs calls once the step is done.
/// </summary>
/// <remarks>
/// A pair can only begin or end when one of its two sides changed: moved, was reshaped, switched on or off, came or
/// went. So after a step that looked at every body (the first, or one after the bodies were listed again), a step
/// looks again only at the body colliders that changed and at those standing in a trigger volume that changed (found
/// through the grid round the volume); the pairs of the others hold as they were. Those body colliders are looked
/// at in the order of the list of body colliders, each finding its volumes as a look at every body would, and a pair
/// is taken as ended when it was not seen again and one of its sides was looked at or changed: the enter and exit
/// events, and their order, are exactly those a look at every body in every step gives. A step in which many body
/// colliders changed looks at every one (see <see cref="LookAgainShare"/>).
/// </remarks>
internal sealed class TriggerTracker
{
    // Pairs of (body collider, trigger) keyed on both ids, marked with the step that last saw them.
    private readonly Dictionary<long, TriggerPair> _pairs = new();
    private readonly List<long> _stalePairs = new();
    private readonly List<TriggerEvent> _events = new();
    private readonly List<Behaviour> _hookTargets = new(16);
    private readonly List<Collider> _scratch = new(16);
    private int _stamp;

    // Colliders switched on or off, reshaped, added or removed since the last pass (each once, by its mark), the
    // triggers changed in this pass, and per body collider, by its place in the list, whether this pass looks at it.
    private readonly List<Collider> _changed = new();
    private readonly List<Collider> _changedTriggers = new();
    private byte[] _look = [];

    // Per collider, by its id, the pass it was noted changed for, the pass it changed in and the pass that looked at
    // it: kept here side by side rather than on the colliders, so that checking a pair does not visit its colliders.
    private Marks[] _marks = new Marks[256];

    // What the grid holds round a changed volume on a body, kept for that volume's own look (a look at the same box):
    // by the volume's place in the list, where its colliders start in the list found and how many there are.
    private readonly List<Collider> _found = new();
    private int[] _foundStart = [];
    private int[] _foundCount = [];
    private bool _everyBody = true;

    // Whether this pass notes which body colliders it looked at: only a pass that looks at what changed reads the
    // notes (a pass over every body ends every pair it did not see), so one over every body leaves them alone.
    private bool _noteLooks;

    /// <summary>Set by tests: every step looks at every body collider, as the reference for the events.</summary>
    internal bool AlwaysLookAtEveryBody;

    /// <summary>
    /// A step looks again only at what changed while at most this share of the body colliders changed, and at every
    /// one past it. Looking for who stands in the changed volumes touches more of memory than looking at every body
    /// does (a benchmark of a town of 1,000 cars, four in five moving, showed more cache misses), so it pays only
    /// when most bodies stand still, as in a town's jams.
    /// </summary>
    internal float LookAgainShare = 0.5f;

    // The tables are made with room for this many pairs (see Reserve).
    private int _reserved;

    /// <summary>Trigger overlaps being tracked now.</summary>
    public int PairCount => _pairs.Count;

    /// <summary>The collider was switched on or off, reshaped, added or removed: the next pass looks at it.</summary>
    public void Changed(Collider c)
    {
        if (c.Id >= _marks.Length)
        {
            Array.Resize(ref _marks, Math.Max(_marks.Length * 2, c.Id + 1));
        }

        ref var marks = ref _marks[c.Id];
        var next = _stamp + 1;
        if (marks.Noted != next)
        {
            marks.Noted = next;
            _changed.Add(c);
        }
    }

    /// <summary>
    /// Finds the trigger volumes the changed colliders of bodies overlap, and those of the colliders of bodies in changed
    /// volumes, and diffs them with the last step. Box pairs are tested as oriented boxes (separating axes); other
    /// shapes by their world bounds only.
    /// </summary>
    public void Update(GridUpkeep upkeep, PhysicsWorld physics)
    {
        var bodyColliders = upkeep.BodyColliders;
        Reserve(bodyColliders.Count);
        var stamp = ++_stamp;
        // When many bodies changed, looking at every one is cheaper than finding who stands in the changed volumes.
        var everyBody = _everyBody || upkeep.SweptEveryBody || AlwaysLookAtEveryBody
            || upkeep.MovedBodyColliders.Count > bodyColliders.Count * LookAgainShare;
        _everyBody = false;
        _noteLooks = !everyBody;
        if (everyBody)
        {
            for (var i = 0; i < bodyColliders.Count; i++)
            {
                LookAt(bodyColliders[i], physics, stamp);
            }

            _changed.Clear();
        }
        else
        {
            LookAtChanged(upkeep, physics, stamp);
        }

        _scratch.Clear();
        var all = _marks;
        foreach (var (key, pair) in _pairs)
        {
            // A pair not seen again ended if its body side was looked at or its volume changed; otherwise neither
            // side changed and it holds.
            if (pair.Stamp != stamp && (everyBody || all[pair.BodyId].Looked == stamp || all[pair.TriggerId].Changed == stamp))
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

    private void LookAtChanged(GridUpkeep upkeep, PhysicsWorld physics, int stamp)
    {
        var list = upkeep.BodyColliders;
        // Colliders changed by hand, and body colliders the sweep found moved: each is looked at (as a body side) and,
        // being a trigger, counts as a changed volume.
        for (var i = 0; i < _changed.Count; i++)
        {
            Note(_changed[i], list, stamp);
        }

        _changed.Clear();
        var moved = upkeep.MovedBodyColliders;
        for (var i = 0; i < moved.Count; i++)
        {
            Note(moved[i], list, stamp);
        }

        var still = upkeep.MovedStillTriggers;
        for (var i = 0; i < still.Count; i++)
        {
            Note(still[i], list, stamp);
        }

        // Every body collider in a changed volume may have come in: it is looked at too. A volume on a body keeps what
        // was found round it for its own look, which searches the same box.
        _found.Clear();
        for (var i = 0; i < _changedTriggers.Count; i++)
        {
            var t = _changedTriggers[i];
            if (!t.IsLive || !t.IsTrigger)
            {
                continue;
            }

            var start = _found.Count;
            physics.CollectCandidates(t.WorldBounds, _found, SpatialGrid.Candidates.TriggersAndBodies);
            for (var k = start; k < _found.Count; k++)
            {
                var c = _found[k];
                if (IsListed(c, list))
                {
                    _marks[c.Id].Looked = stamp;
                    if (_look[c.BodyIndex] == 0)
                    {
                        _look[c.BodyIndex] = 1;
                    }
                }
            }

            if (IsListed(t, list))
            {
                _look[t.BodyIndex] = 2;
                _foundStart[t.BodyIndex] = start;
                _foundCount[t.BodyIndex] = _found.Count - start;
            }
            else
            {
                _found.RemoveRange(start, _found.Count - start);
            }
        }

        _changedTriggers.Clear();

        // In the list's order, as a look at every body takes them.
        var flags = _look.AsSpan(0, list.Count);
        var at = flags.IndexOfAnyExcept((byte)0);
        while (at >= 0)
        {
            if (flags[at] == 2)
            {
                LookAtFound(list[at], _found, _foundStart[at], _foundCount[at], stamp);
            }
            else
            {
                LookAt(list[at], physics, stamp);
            }

            flags[at] = 0;
            var next = flags[(at + 1)..].IndexOfAnyExcept((byte)0);
            at = next < 0 ? -1 : at + 1 + next;
        }
    }

    private void Note(Collider c, List<Collider> list, int stamp)
    {
        // Its pairs end unless seen again: as a body side (looked at) and as a volume (changed).
        ref var marks = ref _marks[c.Id];
        marks.Looked = stamp;
        if (marks.Changed != stamp)
        {
            marks.Changed = stamp;
            _changedTriggers.Add(c);
        }

        if (IsListed(c, list))
        {
            _look[c.BodyIndex] = 1;
        }
    }

    private static bool IsListed(Collider c, List<Collider> list) =>
        c.PhysicsSlot >= 0 && (uint)c.BodyIndex < (uint)list.Count && ReferenceEquals(list[c.BodyIndex], c);

    /// <summary>The trigger volumes the body collider overlaps now: new pairs are entered, those seen again kept.</summary>
    private void LookAt(Collider c, PhysicsWorld physics, int stamp)
    {
        if (_noteLooks)
        {
            _marks[c.Id].Looked = stamp;
        }

        if (!c.IsLive)
        {
            return;
        }

        _scratch.Clear();
        physics.CollectCandidates(c.WorldBounds, _scratch, SpatialGrid.Candidates.Triggers);
        LookAtFound(c, _scratch, 0, _scratch.Count, stamp);
    }

    /// <summary>
    /// The pairs of the body collider with the volumes among the colliders found round it (its own world bounds searched
    /// in the grid; solid ones found with them are passed over, leaving the volumes in the order a search for volumes
    /// alone finds them).
    /// </summary>
    private void LookAtFound(Collider c, List<Collider> found, int start, int count, int stamp)
    {
        if (_noteLooks)
        {
            _marks[c.Id].Looked = stamp;
        }

        if (!c.IsLive)
        {
            return;
        }

        for (var k = start; k < start + count; k++)
        {
            var t = found[k];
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

    /// <summary>
    /// Room for two overlaps per collider of a body (and a mark for each), made when the bodies grow in number: traffic settling into queues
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
        _look = new byte[room];
        _foundStart = new int[room];
        _foundCount = new int[room];
        _found.EnsureCapacity(4 * room);
        _changed.EnsureCapacity(room);
        _changedTriggers.EnsureCapacity(room);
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
        public readonly int BodyId;
        public readonly int TriggerId;
        public int Stamp;

        public TriggerPair(Collider bodySide, Collider triggerSide, int stamp)
        {
            BodySide = bodySide;
            TriggerSide = triggerSide;
            BodyId = bodySide.Id;
            TriggerId = triggerSide.Id;
            Stamp = stamp;
        }
    }

    private struct Marks
    {
        public int Noted;
        public int Changed;
        public int Looked;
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
