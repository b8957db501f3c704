namespace VanRoute.Engine;

/// <summary>
/// Keeps the grid in line with the colliders: which ones changed and must be (re-)binned, which ones hang from a body
/// and are looked at every step, and which are still and are looked at only when something they hang from was moved.
/// New colliders are binned at the next query or step; a scene being built often places an object after adding its
/// collider, so the ones binned by a query are watched for such moves until the step.
/// </summary>
internal sealed class GridUpkeep
{
    // Newly binned colliders without a body are still watched for moves until the next step, up to this many.
    private const int MaxWatchedNewColliders = 256;

    private readonly SpatialGrid _grid;
    private readonly List<Collider> _dirty = new();
    // Made with room for the most it holds, so that a collider changed in a steady frame and binned by a query (the
    // van's look for walls, say) does not grow it.
    private readonly List<Collider> _watch = new(MaxWatchedNewColliders);
    private int _watchedNew;
    private readonly List<Collider> _bodyColliders = new();

    // The colliders of bodies that the step itself can move: those under a dynamic body (kinematic ones stand still
    // from the sweep to the trigger pass, so the sweep has them in their cells already).
    private readonly List<Collider> _movedByStep = new();
    private readonly List<Collider> _staticColliders = new();
    private bool _listed;
    private int _listedEpoch;
    private int _listedHierarchy;
    private int _seenWatchedMoves;
    private bool _staticRemoved;

    // The transforms carrying colliders of bodies that changed since the last sweep, each once (marked with the
    // stamp), and per body collider, by its place in the list, whether it is to be looked at in this sweep.
    private readonly List<Transform> _movedCarriers = new();
    private int _moveStamp = 1;
    private byte[] _bodyMoved = [];
    private int _seenAncestorMoves;
    private bool _bodyRemoved;

    // What the last sweep and body sync found changed, for the trigger pass: the body colliders looked at because
    // they moved or were changed, the still triggers whose transform changed, and whether every body was looked at.
    private readonly List<Collider> _movedBodyColliders = new();
    private readonly List<Collider> _movedStillTriggers = new();

    public GridUpkeep(SpatialGrid grid)
    {
        _grid = grid;
    }

    /// <summary>The colliders that move with a body, in registration order (as of the last step).</summary>
    public List<Collider> BodyColliders => _bodyColliders;

    /// <summary>
    /// The colliders under a dynamic body, in the same order: every body collider the contact pass can push, so that
    /// it need not look at the many colliders of kinematic bodies (it still skips ones whose own body is kinematic).
    /// </summary>
    public List<Collider> DynamicBodyColliders => _movedByStep;

    /// <summary>
    /// The body colliders the last sweep and body sync looked at because their transform changed, they were changed
    /// themselves, or they hang from a dynamic body; some may be listed twice. Meaningless when
    /// <see cref="SweptEveryBody"/>.
    /// </summary>
    public List<Collider> MovedBodyColliders => _movedBodyColliders;

    /// <summary>Colliders without a body, set as triggers, whose transform the last sweep found changed.</summary>
    public List<Collider> MovedStillTriggers => _movedStillTriggers;

    /// <summary>The last sweep looked at every body collider (the lists were made again, a body went, or an ancestor of one moved).</summary>
    public bool SweptEveryBody { get; private set; }

    /// <summary>The collider is to be binned again before the next query or step.</summary>
    public void MarkDirty(Collider c)
    {
        if (!c.Dirty)
        {
            c.Dirty = true;
            _dirty.Add(c);
        }
    }

    /// <summary>The collider left the world (its grid entries are gone already).</summary>
    public void Removed(Collider c)
    {
        if (c.Listed && c.Body is null)
        {
            // Dropped from the list of still colliders at the next step.
            _staticRemoved = true;
        }
        else if (c.Listed)
        {
            // Dropped from the list of body colliders at the next step.
            _bodyRemoved = true;
        }
    }

    /// <summary>
    /// Brings the grid cells of changed colliders and of the colliders of bodies in line with their transforms.
    /// Colliders without a body are looked at only when something they hang from was moved (see
    /// <see cref="Transform.PhysicsWatched"/>), so a town of still buildings and poles costs nothing per step.
    /// When a body came or went or an object changed parent, every collider's body is looked up again.
    /// </summary>
    public void Sweep(List<Collider?> colliders, int bodyEpoch)
    {
        var everyBody = false;
        _movedBodyColliders.Clear();
        _movedStillTriggers.Clear();
        if (!_listed || _listedEpoch != bodyEpoch || _listedHierarchy != Transform.HierarchyStamp)
        {
            Relist(colliders, bodyEpoch);
            everyBody = true;
        }

        // The body colliders whose own transform changed since the last sweep (those the dirty list below adds are
        // binned there).
        MarkMovedBodies();

        for (var i = 0; i < _dirty.Count; i++)
        {
            var c = _dirty[i];
            c.Dirty = false;
            if (c.PhysicsSlot < 0)
            {
                continue;
            }

            if (!c.Listed)
            {
                // Added since the lists were made: its body, and the list it belongs in.
                c.Body = c.AttachedRigidbody;
                c.Listed = true;
                RebinIfBodyChanged(c);
                if (c.Body is null)
                {
                    _staticColliders.Add(c);
                    WatchAncestors(c);
                }
                else
                {
                    c.BodyIndex = _bodyColliders.Count;
                    _bodyColliders.Add(c);
                    WatchCarriers(c);
                    if (UnderDynamicBody(c))
                    {
                        _movedByStep.Add(c);
                    }
                }
            }

            if (c.Body is not null)
            {
                _movedBodyColliders.Add(c);
            }

            if (c.GridState != 0 || c.IsLive)
            {
                _grid.Sync(c, c.OwnTransform.Version);
            }
        }

        _dirty.Clear();
        _watch.Clear();
        _watchedNew = 0;

        var moves = Transform.WatchedMoves;
        if (moves != _seenWatchedMoves || _staticRemoved)
        {
            _seenWatchedMoves = moves;
            _staticRemoved = false;
            SyncList(_staticColliders, _movedStillTriggers);
        }

        // Body colliders whose own transform did not change, and none of whose ancestors did, stand where they were
        // binned: only the ones that moved are looked at, in the list's order, as a look at every one would bin them.
        SweptEveryBody = everyBody || _bodyRemoved || _seenAncestorMoves != Transform.BodyAncestorMoves;
        if (SweptEveryBody)
        {
            _seenAncestorMoves = Transform.BodyAncestorMoves;
            _bodyRemoved = false;
            Array.Clear(_bodyMoved);
            SyncList(_bodyColliders, null);
            for (var i = 0; i < _bodyColliders.Count; i++)
            {
                _bodyColliders[i].BodyIndex = i;
            }
        }
        else
        {
            SyncMovedBodies();
        }

        RoomForBodyMarks();
    }

    /// <summary>A transform carrying colliders of bodies changed: its colliders are looked at in the next sweep.</summary>
    public void TransformMoved(Transform t)
    {
        if (t.BodyMoveStamp != _moveStamp)
        {
            t.BodyMoveStamp = _moveStamp;
            _movedCarriers.Add(t);
        }
    }

    private void MarkMovedBodies()
    {
        var list = _bodyColliders;
        RoomForBodyMarks();
        for (var m = 0; m < _movedCarriers.Count; m++)
        {
            // The colliders the transform was marked for; ones that since left the list of body colliders are passed over.
            var t = _movedCarriers[m];
            MarkMoved(t.CarriedFirst, list);
            MarkMoved(t.CarriedSecond, list);
            if (t.CarriedMore is { } more)
            {
                for (var k = 0; k < more.Count; k++)
                {
                    MarkMoved(more[k], list);
                }
            }
        }

        _movedCarriers.Clear();
        _moveStamp++;
    }

    private void MarkMoved(Collider? c, List<Collider> list)
    {
        if (c is not null && (uint)c.BodyIndex < (uint)list.Count && ReferenceEquals(list[c.BodyIndex], c))
        {
            _bodyMoved[c.BodyIndex] = 1;
        }
    }

    private void RoomForBodyMarks()
    {
        if (_bodyMoved.Length < _bodyColliders.Count)
        {
            Array.Resize(ref _bodyMoved, Math.Max(_bodyColliders.Count * 2, 64));
        }

        // Room for every carrier to move before the next sweep, and for every body collider to be noted as moved
        // (some twice).
        _movedCarriers.EnsureCapacity(_bodyMoved.Length);
        _movedBodyColliders.EnsureCapacity(2 * _bodyMoved.Length);
    }

    private void SyncMovedBodies()
    {
        RoomForBodyMarks();
        var list = _bodyColliders;
        var flags = _bodyMoved.AsSpan(0, list.Count);
        var i = flags.IndexOfAnyExcept((byte)0);
        while (i >= 0)
        {
            flags[i] = 0;
            var c = list[i];
            _movedBodyColliders.Add(c);
            if (c.PhysicsSlot >= 0 && (c.GridState != 0 || c.IsLive))
            {
                _grid.Sync(c, c.OwnTransform.Version);
            }

            var next = flags[(i + 1)..].IndexOfAnyExcept((byte)0);
            i = next < 0 ? -1 : i + 1 + next;
        }
    }

    /// <summary>Marks the collider's own transform to hand its changes over, and its ancestors to make every body be looked at.</summary>
    private void WatchCarriers(Collider c)
    {
        var own = c.OwnTransform;
        own.WatchForBodies(this, c, ancestor: false);
        for (var t = own.Parent; t is not null; t = t.Parent)
        {
            t.WatchForBodies(null, null, ancestor: true);
        }
    }

    /// <summary>
    /// Syncs the listed colliders that are in the grid or should be, dropping removed ones (order kept); triggers whose
    /// transform changed since they were binned go to <paramref name="movedTriggers"/> when given.
    /// </summary>
    private void SyncList(List<Collider> list, List<Collider>? movedTriggers)
    {
        var w = 0;
        var n = list.Count;
        for (var r = 0; r < n; r++)
        {
            var c = list[r];
            if (c.PhysicsSlot < 0)
            {
                c.Listed = false;
                continue;
            }

            list[w++] = c;

            // Colliders leave the grid the moment they stop being live (see ColliderStateChanged), so one that is
            // binned is live and only its transform needs a look.
            if (c.GridState == 0 && !c.IsLive)
            {
                continue;
            }

            var version = c.OwnTransform.Version;
            if (movedTriggers is not null && c.IsTrigger && (version != c.BinnedVersion || c.ShapeVersion != c.BinnedShape))
            {
                movedTriggers.Add(c);
            }

            _grid.Sync(c, version);
        }

        if (w < n)
        {
            list.RemoveRange(w, n - w);
        }
    }

    /// <summary>Looks up every collider's body and sorts the colliders into those of bodies and the rest, in registration order.</summary>
    private void Relist(List<Collider?> colliders, int bodyEpoch)
    {
        _listed = true;
        _listedEpoch = bodyEpoch;
        _listedHierarchy = Transform.HierarchyStamp;
        _bodyColliders.Clear();
        _movedByStep.Clear();
        _staticColliders.Clear();
        _staticRemoved = false;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c is null)
            {
                continue;
            }

            c.Body = c.AttachedRigidbody;
            c.Listed = true;
            RebinIfBodyChanged(c);
            if (c.Body is not null)
            {
                c.BodyIndex = _bodyColliders.Count;
                _bodyColliders.Add(c);
                WatchCarriers(c);
                if (UnderDynamicBody(c))
                {
                    _movedByStep.Add(c);
                }
            }
            else
            {
                _staticColliders.Add(c);
                WatchAncestors(c);
            }
        }

        // Whatever moved before the watch marks were set is caught by one look at every static collider.
        _seenWatchedMoves = Transform.WatchedMoves - 1;
    }

    /// <summary>
    /// The grid entries say whether their collider moves with a body (searches for what stands in a trigger volume pass
    /// over still solid ones): a collider binned before it was listed, or whose body came or went, is binned again.
    /// </summary>
    private void RebinIfBodyChanged(Collider c)
    {
        if (c.GridState == 1 && c.BinnedWithBody != (c.Body is not null))
        {
            _grid.Unbin(c);
            if (c.IsLive)
            {
                _grid.Sync(c, c.OwnTransform.Version);
            }
        }
    }

    private static void WatchAncestors(Collider c)
    {
        // The whole chain: a marked transform re-hung under a new parent does not mark that parent.
        for (var t = c.OwnTransform; t is not null; t = t.Parent)
        {
            t.PhysicsWatched = true;
            t.MarkSpinWatched();
        }
    }

    /// <summary>
    /// Bodies that moved or were pushed take their new cells before the trigger pass and the frame's queries. Only
    /// dynamic bodies move between the sweep and here, so only the colliders they carry are looked at again.
    /// </summary>
    public void SyncBodies()
    {
        var w = 0;
        var n = _movedByStep.Count;
        for (var r = 0; r < n; r++)
        {
            var c = _movedByStep[r];
            if (c.PhysicsSlot < 0)
            {
                continue;
            }

            _movedByStep[w++] = c;
            _movedBodyColliders.Add(c);
            if (c.IsLive)
            {
                _grid.Sync(c, c.OwnTransform.Version);
            }
            else
            {
                _grid.Unbin(c);
            }
        }

        if (w < n)
        {
            _movedByStep.RemoveRange(w, n - w);
        }

        _grid.ReserveContentCells(_bodyColliders.Count);
    }

    /// <summary>A dynamic body sits on the collider's object or on one of its ancestors.</summary>
    private static bool UnderDynamicBody(Collider c)
    {
        for (var t = c.OwnTransform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Rigidbody { IsKinematic: false, IsDestroyed: false })
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>Before a query: bins new and changed colliders, and re-bins those binned since the step if they moved.</summary>
    public void PrepareQuery()
    {
        if (_dirty.Count > 0)
        {
            for (var i = 0; i < _dirty.Count; i++)
            {
                var c = _dirty[i];
                c.Dirty = false;
                if (c.PhysicsSlot < 0 || !c.IsLive)
                {
                    continue;
                }

                _grid.Sync(c, c.OwnTransform.Version);
                if (_watchedNew < MaxWatchedNewColliders)
                {
                    // A scene being built often places an object after adding its collider; keep an eye on it until the step.
                    _watchedNew++;
                    _watch.Add(c);
                }
            }

            _dirty.Clear();
        }

        for (var i = 0; i < _watch.Count; i++)
        {
            var c = _watch[i];
            if (c.GridState != 0 && c.PhysicsSlot >= 0)
            {
                var version = c.OwnTransform.Version;
                if (version != c.BinnedVersion || c.ShapeVersion != c.BinnedShape)
                {
                    _grid.Sync(c, version);
                }
            }
        }
    }
}
