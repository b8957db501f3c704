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
    private readonly List<Collider> _watch = new();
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

    public GridUpkeep(SpatialGrid grid)
    {
        _grid = grid;
    }

    /// <summary>The colliders that move with a body, in registration order (as of the last step).</summary>
    public List<Collider> BodyColliders => _bodyColliders;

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
    }

    /// <summary>
    /// Brings the grid cells of changed colliders and of the colliders of bodies in line with their transforms.
    /// Colliders without a body are looked at only when something they hang from was moved (see
    /// <see cref="Transform.PhysicsWatched"/>), so a town of still buildings and poles costs nothing per step.
    /// When a body came or went or an object changed parent, every collider's body is looked up again.
    /// </summary>
    public void Sweep(List<Collider?> colliders, int bodyEpoch)
    {
        if (!_listed || _listedEpoch != bodyEpoch || _listedHierarchy != Transform.HierarchyStamp)
        {
            Relist(colliders, bodyEpoch);
        }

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
                (c.Body is null ? _staticColliders : _bodyColliders).Add(c);
                if (c.Body is null)
                {
                    WatchAncestors(c);
                }
                else if (UnderDynamicBody(c))
                {
                    _movedByStep.Add(c);
                }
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
            SyncList(_staticColliders);
        }

        SyncList(_bodyColliders);
    }

    /// <summary>Syncs the listed colliders that are in the grid or should be, dropping removed ones (order kept).</summary>
    private void SyncList(List<Collider> list)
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

            _grid.Sync(c, c.OwnTransform.Version);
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
            if (c.Body is not null)
            {
                _bodyColliders.Add(c);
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
