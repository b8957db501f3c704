using System.Numerics;

namespace VanRoute.Engine;

/// <summary>
/// The broad phase: a uniform grid of square cells on the ground plane (X/Z). The cells over the area things were
/// binned in are made ahead and found by position; cells outside it are made as things enter them and found through a
/// hash. Cells are structs in one array and their entries lie in ranges of one array of entries, so a query's walk
/// over neighbouring cells reads memory side by side. A collider is listed in every cell its binned bounds cover,
/// with those bounds, its layer and its trigger flag, which reject most entries without touching the collider;
/// colliders that would cover more than <see cref="PhysicsWorld.MaxCellsPerCollider"/> cells, or lie far out, are
/// kept in a short list every query checks.
/// </summary>
internal sealed class SpatialGrid
{
    // Past this many cells from the origin (about 8,000 km at 8 m) a collider is not binned.
    private const float MaxCellCoordinate = 1 << 20;

    // Grid margin around colliders of bodies: this much, plus twice the distance moved in the last step.
    private const float BodyMargin = 0.5f;

    // Extra room a body's collider is binned with beyond the margin, so that slow moves leave the cells alone.
    private const float BodySlack = 0.75f;

    /// <summary>Cells made ahead over the area things were binned in, at most this many.</summary>
    private const int MaxReservedCells = 1 << 16;

    private const int MinCellItems = 4;

    // The cells are structs in one array, each with its range of the one array of entries. The cells of the reserved
    // area come first, by position (x-major), so that a lookup there is one index and neighbouring cells sit side by
    // side, with their entries laid out in the same order; cells outside it follow, found through an open-addressing
    // hash from packed cell coordinates to their place. Cells are never removed, so a body driving back and forth
    // over the town allocates nothing once it has visited the cells.
    private float _cellSize;
    private float _invCellSize;
    private Cell[] _slots = new Cell[64];
    private long[] _slotKeys = new long[64];
    private int _cellCount;
    private long[] _keys = new long[256];

    // Place of the cell plus one; 0 for a free slot of the hash.
    private int[] _hash = new int[256];
    private readonly List<Collider> _oversize = new();
    private readonly EntryPool _pool = new();
    private int _binnedCount;

    // The stamp of the last query that looked at each collider, by its id: kept here rather than on the colliders, so
    // that a query passing over one it has seen, or marking one, does not visit it.
    private int[] _queryMarks = new int[256];

    // Everything binned in cells lies inside these cells and heights (they only grow until the grid empties).
    private bool _hasContent;
    private float _contentMinY;
    private float _contentMaxY;
    private int _contentCellMinX;
    private int _contentCellMinZ;
    private int _contentCellMaxX;
    private int _contentCellMaxZ;

    private int _reservedMinX, _reservedMinZ, _reservedMaxZ;
    private int _reservedMaxX = int.MinValue;

    // The reserved area, whose cells are the first ones by position; empty (max below min) when the area was too
    // large to reserve.
    private int _denseMinX, _denseMinZ, _denseDepth, _denseCount;
    private int _denseMaxX = int.MinValue;
    private int _denseMaxZ = int.MinValue;

    public SpatialGrid(float cellSize)
    {
        SetCellSize(cellSize);
    }

    /// <summary>Side of a cell in metres.</summary>
    public float CellSize => _cellSize;

    /// <summary>Occupied cells.</summary>
    public int CellCount => _cellCount;

    /// <summary>Colliders checked by every query instead of being binned.</summary>
    public int OversizeCount => _oversize.Count;

    /// <summary>Sets the side of a cell; the grid must be cleared and everything binned again after.</summary>
    public void SetCellSize(float size)
    {
        if (!(size > 0.01f) || float.IsInfinity(size))
        {
            throw new ArgumentOutOfRangeException(nameof(size), "A grid cell is more than 1 cm wide and finite.");
        }

        _cellSize = size;
        _invCellSize = 1f / size;
    }

    /// <summary>
    /// Bins the collider for its transform version, unless it is binned for that version and shape already. Colliders
    /// of bodies are binned with a margin that grows with how far they moved since they were last binned, and with
    /// a little room beyond it, and left in their cells while that room still holds them.
    /// </summary>
    public void Sync(Collider c, int version)
    {
        if (c.GridState != 0 && version == c.BinnedVersion && c.ShapeVersion == c.BinnedShape)
        {
            return;
        }

        var bounds = c.WorldBounds;
        var center = bounds.Center;
        if (c.Body is not null)
        {
            var moved = c.GridState != 0 ? Vector3.Distance(center, c.BinnedCenter) : 0f;
            var margin = MathF.Min(BodyMargin + (2f * moved), 4f * _cellSize);
            var m = new Vector3(margin);
            bounds = new Bounds(bounds.Min - m, bounds.Max + m);
            if (c.GridState == 1 && c.ShapeVersion == c.BinnedShape && Encloses(c.BinnedBounds, bounds))
            {
                // Still well inside the box it was binned with: the cells need not hear of it.
                c.BinnedVersion = version;
                c.BinnedCenter = center;
                return;
            }

            // Binned with some room to spare, so that a car creeping along is re-binned every few steps only.
            var slack = new Vector3(MathF.Min(BodySlack, _cellSize * 0.25f));
            bounds = new Bounds(bounds.Min - slack, bounds.Max + slack);
        }

        Bin(c, bounds);
        c.BinnedBounds = bounds;
        c.BinnedVersion = version;
        c.BinnedShape = c.ShapeVersion;
        c.BinnedCenter = center;
    }

    private void Bin(Collider c, in Bounds b)
    {
        if (!(b.Min.X >= -MaxCellCoordinate * _cellSize) || !(b.Max.X <= MaxCellCoordinate * _cellSize)
            || !(b.Min.Z >= -MaxCellCoordinate * _cellSize) || !(b.Max.Z <= MaxCellCoordinate * _cellSize)
            || !float.IsFinite(b.Min.Y) || !float.IsFinite(b.Max.Y))
        {
            // Far out or not finite: checked by every query rather than binned.
            ToOversize(c);
            return;
        }

        var minX = CellOf(b.Min.X);
        var minZ = CellOf(b.Min.Z);
        var maxX = CellOf(b.Max.X);
        var maxZ = CellOf(b.Max.Z);
        if (((long)(maxX - minX + 1) * (maxZ - minZ + 1)) > PhysicsWorld.MaxCellsPerCollider)
        {
            ToOversize(c);
            return;
        }

        if (c.GridState == 1 && c.CellMinX == minX && c.CellMinZ == minZ && c.CellMaxX == maxX && c.CellMaxZ == maxZ)
        {
            // Same cells: only the bounds kept with each entry change.
            for (var x = minX; x <= maxX; x++)
            {
                for (var z = minZ; z <= maxZ; z++)
                {
                    var cell = FindCell(x, z);
                    if (cell >= 0)
                    {
                        UpdateEntry(cell, c, b);
                    }
                }
            }

            c.BinnedWithBody = c.Body is not null;
            GrowContent(b, minX, minZ, maxX, maxZ);
            return;
        }

        Unbin(c);
        for (var x = minX; x <= maxX; x++)
        {
            for (var z = minZ; z <= maxZ; z++)
            {
                AddEntry(GetOrAddCell(x, z), c, b);
            }
        }

        c.GridState = 1;
        c.BinnedWithBody = c.Body is not null;
        c.CellMinX = minX;
        c.CellMinZ = minZ;
        c.CellMaxX = maxX;
        c.CellMaxZ = maxZ;
        _binnedCount++;
        GrowContent(b, minX, minZ, maxX, maxZ);
    }

    private void ToOversize(Collider c)
    {
        if (c.GridState == 2)
        {
            return;
        }

        Unbin(c);
        c.GridState = 2;
        c.OversizeIndex = _oversize.Count;
        _oversize.Add(c);
    }

    /// <summary>Takes the collider out of its cells or the oversized list.</summary>
    public void Unbin(Collider c)
    {
        if (c.GridState == 1)
        {
            for (var x = c.CellMinX; x <= c.CellMaxX; x++)
            {
                for (var z = c.CellMinZ; z <= c.CellMaxZ; z++)
                {
                    var cell = FindCell(x, z);
                    if (cell >= 0)
                    {
                        RemoveEntry(cell, c);
                    }
                }
            }

            _binnedCount--;
            if (_binnedCount == 0)
            {
                _hasContent = false;
            }
        }
        else if (c.GridState == 2)
        {
            var i = c.OversizeIndex;
            var last = _oversize.Count - 1;
            var moved = _oversize[last];
            _oversize[i] = moved;
            moved.OversizeIndex = i;
            _oversize.RemoveAt(last);
            c.OversizeIndex = -1;
        }

        c.GridState = 0;
        c.BinnedVersion = -1;
    }

    /// <summary>Empties the grid, marking every one of the colliders as not binned.</summary>
    public void Clear(List<Collider?> colliders)
    {
        foreach (var c in colliders)
        {
            if (c is not null)
            {
                c.GridState = 0;
                c.OversizeIndex = -1;
                c.BinnedVersion = -1;
            }
        }

        _oversize.Clear();
        Array.Clear(_hash);
        Array.Clear(_slots, 0, _cellCount);
        _cellCount = 0;
        _pool.Clear();
        _binnedCount = 0;
        _hasContent = false;
        _reservedMaxX = int.MinValue;
        _denseMaxX = int.MinValue;
        _denseMaxZ = int.MinValue;
        _denseCount = 0;
    }

    /// <summary>
    /// Makes the cells of the area holding everything binned so far, once per growth of that area, so that a body
    /// driving into a cell nothing visited before finds it there: a settled world steps without allocating. Cells
    /// start with no entry array and take one from the spare arrays when something enters.
    /// </summary>
    public void ReserveContentCells(int bodies)
    {
        if (!_hasContent || (_contentCellMinX == _reservedMinX && _contentCellMinZ == _reservedMinZ
            && _contentCellMaxX == _reservedMaxX && _contentCellMaxZ == _reservedMaxZ))
        {
            return;
        }

        _reservedMinX = _contentCellMinX;
        _reservedMinZ = _contentCellMinZ;
        _reservedMaxX = _contentCellMaxX;
        _reservedMaxZ = _contentCellMaxZ;
        if ((long)(_reservedMaxX - _reservedMinX + 1) * (_reservedMaxZ - _reservedMinZ + 1) > MaxReservedCells)
        {
            return;
        }

        Relayout(_reservedMinX, _reservedMinZ, _reservedMaxX, _reservedMaxZ, bodies);
    }

    /// <summary>
    /// Makes the area's cells the first ones, by position, with the other cells after them, and lays every cell's
    /// entries out afresh in that order in one new array, followed by spare ranges for the moving bodies.
    /// </summary>
    private void Relayout(int minX, int minZ, int maxX, int maxZ, int bodies)
    {
        var depth = maxZ - minZ + 1;
        var denseCount = (maxX - minX + 1) * depth;
        var outside = 0;
        for (var i = 0; i < _cellCount; i++)
        {
            var (x, z) = Coordinates(_slotKeys[i]);
            if (x < minX || x > maxX || z < minZ || z > maxZ)
            {
                outside++;
            }
        }

        var count = denseCount + outside;
        var slots = new Cell[Math.Max(64, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)count))];
        var keys = new long[slots.Length];
        for (var x = minX; x <= maxX; x++)
        {
            for (var z = minZ; z <= maxZ; z++)
            {
                keys[((x - minX) * depth) + (z - minZ)] = Key(x, z);
            }
        }

        var next = denseCount;
        for (var i = 0; i < _cellCount; i++)
        {
            var key = _slotKeys[i];
            var (x, z) = Coordinates(key);
            var at = x < minX || x > maxX || z < minZ || z > maxZ ? next++ : ((x - minX) * depth) + (z - minZ);
            slots[at] = _slots[i];
            keys[at] = key;
        }

        // The entries, cell after cell. A cell whose still colliders fill its range exactly would have to move to a
        // larger one the first time a body drives in: each gets its larger range now. Then spare ranges for the
        // moving bodies: one straddling a cell corner sits in four cells, and a queue stacks several into one; enough
        // are made now that traffic settling into jams does not have to make them later.
        var total = 0L;
        for (var i = 0; i < count; i++)
        {
            total += RoomFor(slots[i]);
        }

        var spareEntries = (MinCellItems * 2L * bodies) + (MinCellItems * 2L * (bodies / 2)) + (MinCellItems * 4L * (bodies / 4)) + (MinCellItems * 8L * (bodies / 16));
        var old = _pool.Entries;
        _pool.Start((int)Math.Min(Array.MaxLength, total + spareEntries));
        for (var i = 0; i < count; i++)
        {
            ref var cell = ref slots[i];
            var room = RoomFor(cell);
            if (room == 0)
            {
                cell = default;
                continue;
            }

            var start = _pool.Rent(room, out var capacity);
            Array.Copy(old, cell.Start, _pool.Entries, start, cell.Count);
            cell.Start = start;
            cell.Capacity = capacity;
        }

        _pool.Reserve(MinCellItems, 2 * bodies);
        _pool.Reserve(MinCellItems * 2, bodies / 2);
        _pool.Reserve(MinCellItems * 4, bodies / 4);
        _pool.Reserve(MinCellItems * 8, bodies / 16);

        _slots = slots;
        _slotKeys = keys;
        _cellCount = count;
        _denseMinX = minX;
        _denseMinZ = minZ;
        _denseMaxX = maxX;
        _denseMaxZ = maxZ;
        _denseDepth = depth;
        _denseCount = denseCount;
        RebuildHash(Math.Max(_hash.Length, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)(2 * (outside + 1)))));
    }

    // The room a cell's entries are laid out with: what it has, twice that when it is full, none when it is empty.
    private static int RoomFor(in Cell cell) =>
        cell.Count == 0 ? 0 : cell.Count == cell.Capacity ? Math.Max(MinCellItems, cell.Capacity * 2) : cell.Capacity;

    private void GrowContent(in Bounds b, int minX, int minZ, int maxX, int maxZ)
    {
        if (!_hasContent)
        {
            _hasContent = true;
            _contentMinY = b.Min.Y;
            _contentMaxY = b.Max.Y;
            _contentCellMinX = minX;
            _contentCellMinZ = minZ;
            _contentCellMaxX = maxX;
            _contentCellMaxZ = maxZ;
            return;
        }

        _contentMinY = MathF.Min(_contentMinY, b.Min.Y);
        _contentMaxY = MathF.Max(_contentMaxY, b.Max.Y);
        _contentCellMinX = Math.Min(_contentCellMinX, minX);
        _contentCellMinZ = Math.Min(_contentCellMinZ, minZ);
        _contentCellMaxX = Math.Max(_contentCellMaxX, maxX);
        _contentCellMaxZ = Math.Max(_contentCellMaxZ, maxZ);
    }

    private int CellOf(float v) => (int)MathF.Floor(v * _invCellSize);

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    private static int Hash(long key, int mask) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 32) & mask;

    private static (int X, int Z) Coordinates(long key) => ((int)(key >> 32), (int)key);

    /// <summary>The place of the cell, or -1 when it was never made.</summary>
    private int FindCell(int x, int z)
    {
        if (x >= _denseMinX && x <= _denseMaxX && z >= _denseMinZ && z <= _denseMaxZ)
        {
            return ((x - _denseMinX) * _denseDepth) + (z - _denseMinZ);
        }

        var key = Key(x, z);
        var mask = _keys.Length - 1;
        for (var i = Hash(key, mask); ; i = (i + 1) & mask)
        {
            var at = _hash[i];
            if (at == 0)
            {
                return -1;
            }

            if (_keys[i] == key)
            {
                return at - 1;
            }
        }
    }

    private int GetOrAddCell(int x, int z)
    {
        if (x >= _denseMinX && x <= _denseMaxX && z >= _denseMinZ && z <= _denseMaxZ)
        {
            return ((x - _denseMinX) * _denseDepth) + (z - _denseMinZ);
        }

        var key = Key(x, z);
        var mask = _keys.Length - 1;
        var i = Hash(key, mask);
        for (; ; i = (i + 1) & mask)
        {
            var at = _hash[i];
            if (at == 0)
            {
                break;
            }

            if (_keys[i] == key)
            {
                return at - 1;
            }
        }

        if ((_cellCount - _denseCount + 1) * 2 > _keys.Length)
        {
            RebuildHash(_keys.Length * 2);
            return GetOrAddCell(x, z);
        }

        if (_cellCount == _slots.Length)
        {
            Array.Resize(ref _slots, _slots.Length * 2);
            Array.Resize(ref _slotKeys, _slotKeys.Length * 2);
        }

        var created = _cellCount++;
        _slots[created] = default;
        _slotKeys[created] = key;
        _keys[i] = key;
        _hash[i] = created + 1;
        return created;
    }

    /// <summary>Hashes the cells outside the reserved area again, into a table of the length (a power of two).</summary>
    private void RebuildHash(int length)
    {
        if (_keys.Length != length)
        {
            _keys = new long[length];
            _hash = new int[length];
        }
        else
        {
            Array.Clear(_hash);
        }

        var mask = length - 1;
        for (var c = _denseCount; c < _cellCount; c++)
        {
            var key = _slotKeys[c];
            var i = Hash(key, mask);
            while (_hash[i] != 0)
            {
                i = (i + 1) & mask;
            }

            _keys[i] = key;
            _hash[i] = c + 1;
        }
    }

    /// <summary>The query marks by collider id (see <see cref="RayQuery"/>).</summary>
    public int[] QueryMarks => _queryMarks;

    /// <summary>Room for the query mark of a collider of this id.</summary>
    public void RoomForMark(int id)
    {
        if (id >= _queryMarks.Length)
        {
            Array.Resize(ref _queryMarks, Math.Max(_queryMarks.Length * 2, id + 1));
        }
    }

    /// <summary>Forgets every query mark (the stamps started over).</summary>
    public void ClearMarks() => Array.Clear(_queryMarks);

    /// <summary>Live colliders whose world bounds overlap the box, each once (marked with the query's stamp), appended to the list.</summary>
    public void CollectCandidates(in Bounds box, List<Collider> into, int stamp, Candidates which)
    {
        var marks = _queryMarks;
        for (var i = 0; i < _oversize.Count; i++)
        {
            var c = _oversize[i];
            Consider(c, c.Id, box, stamp, into, marks);
        }

        var visit = new CandidateVisit(box, into, stamp, which, marks);
        VisitCells(box, ref visit);
    }

    /// <summary>What is done with each cell a box covers.</summary>
    private interface ICellVisit
    {
        void Visit(ReadOnlySpan<CellEntry> entries);
    }

    /// <summary>
    /// Calls the visit for every occupied cell the box covers, within the cells and heights that hold anything; a box
    /// larger than the occupied grid walks the occupied cells instead of the box's.
    /// </summary>
    private void VisitCells<TVisit>(in Bounds box, ref TVisit visit)
        where TVisit : struct, ICellVisit
    {
        if (!_hasContent || !IsFinite(box.Min) || !IsFinite(box.Max) || box.Max.Y < _contentMinY || box.Min.Y > _contentMaxY)
        {
            return;
        }

        var minX = Math.Max(CellOfClamped(box.Min.X), _contentCellMinX);
        var minZ = Math.Max(CellOfClamped(box.Min.Z), _contentCellMinZ);
        var maxX = Math.Min(CellOfClamped(box.Max.X), _contentCellMaxX);
        var maxZ = Math.Min(CellOfClamped(box.Max.Z), _contentCellMaxZ);
        if (minX > maxX || minZ > maxZ)
        {
            return;
        }

        if (((long)(maxX - minX + 1) * (maxZ - minZ + 1)) > _cellCount)
        {
            // A box larger than the occupied grid: walking the occupied cells is cheaper.
            for (var i = 0; i < _cellCount; i++)
            {
                var (x, z) = Coordinates(_slotKeys[i]);
                if (_slots[i].Count > 0 && x >= minX && x <= maxX && z >= minZ && z <= maxZ)
                {
                    visit.Visit(EntriesOf(i));
                }
            }

            return;
        }

        for (var x = minX; x <= maxX; x++)
        {
            if (x >= _denseMinX && x <= _denseMaxX && minZ >= _denseMinZ && maxZ <= _denseMaxZ)
            {
                // A column of the reserved area: its cells lie side by side.
                var row = ((x - _denseMinX) * _denseDepth) - _denseMinZ;
                for (var z = minZ; z <= maxZ; z++)
                {
                    if (_slots[row + z].Count > 0)
                    {
                        visit.Visit(EntriesOf(row + z));
                    }
                }

                continue;
            }

            for (var z = minZ; z <= maxZ; z++)
            {
                var cell = FindCell(x, z);
                if (cell >= 0 && _slots[cell].Count > 0)
                {
                    visit.Visit(EntriesOf(cell));
                }
            }
        }
    }

    private readonly struct CandidateVisit : ICellVisit
    {
        private readonly Bounds _box;
        private readonly List<Collider> _into;
        private readonly int _stamp;
        private readonly Candidates _which;
        private readonly int[] _marks;

        public CandidateVisit(in Bounds box, List<Collider> into, int stamp, Candidates which, int[] marks)
        {
            _box = box;
            _into = into;
            _stamp = stamp;
            _which = which;
            _marks = marks;
        }

        public void Visit(ReadOnlySpan<CellEntry> entries) => ConsiderCell(entries, _box, _stamp, _into, _which, _marks);
    }

    private readonly struct EntryVisit : ICellVisit
    {
        private readonly Bounds _box;
        private readonly List<CellEntry> _into;
        private readonly bool _withTriggers;
        private readonly int _layerMask;
        private readonly Collider? _passOver;
        private readonly int _stamp;
        private readonly int[] _marks;

        public EntryVisit(in Bounds box, List<CellEntry> into, bool withTriggers, int layerMask, Collider? passOver, int stamp, int[] marks)
        {
            _stamp = stamp;
            _marks = marks;
            _box = box;
            _into = into;
            _withTriggers = withTriggers;
            _layerMask = layerMask;
            _passOver = passOver;
        }

        public void Visit(ReadOnlySpan<CellEntry> entries) => CollectCellEntries(entries, _box, _into, _withTriggers, _layerMask, _passOver, _stamp, _marks);
    }

    private static void ConsiderCell(ReadOnlySpan<CellEntry> items, in Bounds box, int stamp, List<Collider> into, Candidates which, int[] marks)
    {
        for (var i = 0; i < items.Length; i++)
        {
            // The flag kept with the entry passes over solid colliders without touching them.
            ref readonly var e = ref items[i];
            var wanted = which switch
            {
                Candidates.Triggers => e.IsTrigger,
                Candidates.TriggersAndBodies => e.IsTrigger || e.HasBody,
                _ => true,
            };
            if (wanted && e.Bounds.Intersects(box))
            {
                Consider(e.Collider, e.Id, box, stamp, into, marks);
            }
        }
    }

    private static void Consider(Collider c, int id, in Bounds box, int stamp, List<Collider> into, int[] marks)
    {
        ref var mark = ref marks[id];
        if (mark == stamp)
        {
            return;
        }

        mark = stamp;
        if (c.IsLive && c.WorldBounds.Intersects(box))
        {
            into.Add(c);
        }
    }

    private int CellOfClamped(float v)
    {
        var cell = MathF.Floor(v * _invCellSize);
        return cell < -MaxCellCoordinate - 1 ? (int)(-MaxCellCoordinate - 1) : cell > MaxCellCoordinate + 1 ? (int)(MaxCellCoordinate + 1) : (int)cell;
    }

    private static bool Encloses(in Bounds outer, in Bounds inner) =>
        outer.Min.X <= inner.Min.X && outer.Min.Y <= inner.Min.Y && outer.Min.Z <= inner.Min.Z
        && outer.Max.X >= inner.Max.X && outer.Max.Y >= inner.Max.Y && outer.Max.Z >= inner.Max.Z;

    /// <summary>
    /// Tests the ray against the oversized colliders, then walks the cells it crosses, nearest first, and stops as
    /// soon as the best hit so far is nearer than the next cell.
    /// </summary>
    public void Raycast(ref RayQuery ray)
    {
        TestOversize(ref ray);

        if (_hasContent)
        {
            WalkGrid(ref ray);
        }
    }

    /// <summary>Tests the ray against the colliders kept out of the cells.</summary>
    public void TestOversize(ref RayQuery ray)
    {
        for (var i = 0; i < _oversize.Count; i++)
        {
            ray.Test(_oversize[i]);
        }
    }

    /// <summary>
    /// The entries of the cells the box covers whose kept bounds meet it, each collider once (its first entry), on the
    /// layers of the mask, solid ones only unless <paramref name="withTriggers"/>: every collider a ray inside the box
    /// can hit, short of the oversized ones. The colliders themselves are not touched; their marks are set to the stamp.
    /// </summary>
    public void CollectEntries(in Bounds box, List<CellEntry> into, int stamp, bool withTriggers, int layerMask, Collider? passOver = null)
    {
        var visit = new EntryVisit(box, into, withTriggers, layerMask, passOver, stamp, _queryMarks);
        VisitCells(box, ref visit);
    }

    private static void CollectCellEntries(ReadOnlySpan<CellEntry> items, in Bounds box, List<CellEntry> into, bool withTriggers, int layerMask, Collider? passOver, int stamp, int[] marks)
    {
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var e = ref items[i];
            if ((withTriggers || !e.IsTrigger) && (e.LayerBit & layerMask) != 0 && e.Bounds.Intersects(box) && !ReferenceEquals(e.Collider, passOver))
            {
                // A collider covering several cells is kept once, with its first entry.
                ref var mark = ref marks[e.Id];
                if (mark != stamp)
                {
                    mark = stamp;
                    into.Add(e);
                }
            }
        }
    }

    private void WalkGrid(ref RayQuery ray)
    {
        // Clip the ray to the occupied cells, and in height to what they hold.
        var t0 = 0f;
        var t1 = ray.BestDistance;
        if (!RayQuery.ClipAxis(ray.Origin.X, ray.Direction.X, _contentCellMinX * _cellSize, (_contentCellMaxX + 1) * _cellSize, ref t0, ref t1)
            || !RayQuery.ClipAxis(ray.Origin.Y, ray.Direction.Y, _contentMinY, _contentMaxY, ref t0, ref t1)
            || !RayQuery.ClipAxis(ray.Origin.Z, ray.Direction.Z, _contentCellMinZ * _cellSize, (_contentCellMaxZ + 1) * _cellSize, ref t0, ref t1))
        {
            return;
        }

        var o = ray.Origin;
        var d = ray.Direction;
        var start = o + (d * t0);
        var cx = Math.Clamp(CellOf(start.X), _contentCellMinX, _contentCellMaxX);
        var cz = Math.Clamp(CellOf(start.Z), _contentCellMinZ, _contentCellMaxZ);

        int stepX, stepZ;
        float nextX, nextZ, deltaX, deltaZ;
        if (d.X > 0f)
        {
            stepX = 1;
            nextX = ((((cx + 1) * _cellSize) - o.X) / d.X);
            deltaX = _cellSize / d.X;
        }
        else if (d.X < 0f)
        {
            stepX = -1;
            nextX = (((cx * _cellSize) - o.X) / d.X);
            deltaX = -_cellSize / d.X;
        }
        else
        {
            stepX = 0;
            nextX = float.PositiveInfinity;
            deltaX = float.PositiveInfinity;
        }

        if (d.Z > 0f)
        {
            stepZ = 1;
            nextZ = ((((cz + 1) * _cellSize) - o.Z) / d.Z);
            deltaZ = _cellSize / d.Z;
        }
        else if (d.Z < 0f)
        {
            stepZ = -1;
            nextZ = (((cz * _cellSize) - o.Z) / d.Z);
            deltaZ = -_cellSize / d.Z;
        }
        else
        {
            stepZ = 0;
            nextZ = float.PositiveInfinity;
            deltaZ = float.PositiveInfinity;
        }

        while (true)
        {
            var cell = FindCell(cx, cz);
            if (cell >= 0)
            {
                var items = EntriesOf(cell);
                for (var i = 0; i < items.Length; i++)
                {
                    // The bounds, layer and trigger flag kept in the cell reject most entries without touching the collider.
                    if ((ray.HitTriggers || !items[i].IsTrigger) && (items[i].LayerBit & ray.LayerMask) != 0 && ray.Crosses(items[i].Bounds))
                    {
                        ray.Test(items[i].Collider);
                    }
                }
            }

            // Where the ray leaves this cell is where the next one starts.
            var exit = MathF.Min(nextX, nextZ);
            if (exit > t1 || (ray.Best is not null && ray.BestDistance <= exit))
            {
                return;
            }

            if (nextX < nextZ)
            {
                cx += stepX;
                nextX += deltaX;
                if (cx < _contentCellMinX || cx > _contentCellMaxX)
                {
                    return;
                }
            }
            else
            {
                cz += stepZ;
                nextZ += deltaZ;
                if (cz < _contentCellMinZ || cz > _contentCellMaxZ)
                {
                    return;
                }
            }
        }
    }

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>A collider listed in a cell, with the bounds it was binned with (grown by the margin for bodies).</summary>
    internal struct CellEntry
    {
        public Collider Collider;
        public Bounds Bounds;

        /// <summary>The collider's id, for the marks of a query kept by id.</summary>
        public int Id;

        /// <summary>The collider's layer, for the rays' layer masks.</summary>
        public byte Layer;
        public bool IsTrigger;

        /// <summary>The collider moves with a body (as the physics listed it when it was binned).</summary>
        public bool HasBody;

        public readonly int LayerBit => 1 << Layer;
    }

    /// <summary>Which entries a search for colliders looks at.</summary>
    internal enum Candidates
    {
        All,
        Triggers,
        TriggersAndBodies,
    }

    /// <summary>A grid cell: where its entries start in the array of entries, how many there are and how many fit.</summary>
    private struct Cell
    {
        public int Start;
        public int Count;
        public int Capacity;
    }

    private ReadOnlySpan<CellEntry> EntriesOf(int cell)
    {
        ref readonly var c = ref _slots[cell];
        return new ReadOnlySpan<CellEntry>(_pool.Entries, c.Start, c.Count);
    }

    private void AddEntry(int at, Collider c, in Bounds b)
    {
        if (_slots[at].Count == _slots[at].Capacity)
        {
            Widen(at);
        }

        ref var cell = ref _slots[at];
        _pool.Entries[cell.Start + cell.Count++] = new CellEntry { Collider = c, Bounds = b, Id = c.Id, Layer = (byte)c.Layer, IsTrigger = c.IsTrigger, HasBody = c.Body is not null };
    }

    /// <summary>Moves the cell's entries into a range twice as long.</summary>
    private void Widen(int at)
    {
        var start = _pool.Rent(Math.Max(MinCellItems, _slots[at].Capacity * 2), out var capacity);
        ref var cell = ref _slots[at];
        Array.Copy(_pool.Entries, cell.Start, _pool.Entries, start, cell.Count);
        if (cell.Capacity > 0)
        {
            _pool.Return(cell.Start, cell.Capacity);
        }

        cell.Start = start;
        cell.Capacity = capacity;
    }

    private void UpdateEntry(int at, Collider c, in Bounds b)
    {
        ref readonly var cell = ref _slots[at];
        var items = _pool.Entries.AsSpan(cell.Start, cell.Count);
        for (var i = 0; i < items.Length; i++)
        {
            if (ReferenceEquals(items[i].Collider, c))
            {
                items[i].Bounds = b;
                items[i].Layer = (byte)c.Layer;
                items[i].IsTrigger = c.IsTrigger;
                items[i].HasBody = c.Body is not null;
                return;
            }
        }
    }

    private void RemoveEntry(int at, Collider c)
    {
        ref var cell = ref _slots[at];
        var items = _pool.Entries.AsSpan(cell.Start, cell.Count);
        for (var i = 0; i < items.Length; i++)
        {
            if (ReferenceEquals(items[i].Collider, c))
            {
                items[i] = items[^1];
                items[^1] = default;
                cell.Count--;
                break;
            }
        }

        // A cell left empty gives its range back for the next cell something enters; one that a body left with half
        // its room or less hands its large range on to the next cell that fills up, taking a smaller one that some
        // cell gave back. A cell of still colliders that a car drove through thus gets its old size back, instead of
        // keeping the larger range for good while the next such cell has to make one, so traffic moving about a town
        // allocates nothing once it has settled.
        if (cell.Count == 0 && cell.Capacity > 0)
        {
            _pool.Return(cell.Start, cell.Capacity);
            cell = default;
        }
        else if (cell.Count <= cell.Capacity >> 1 && cell.Capacity > MinCellItems && _pool.TryRentSpare(cell.Capacity >> 1, out var smaller))
        {
            Array.Copy(_pool.Entries, cell.Start, _pool.Entries, smaller, cell.Count);
            _pool.Return(cell.Start, cell.Capacity);
            cell.Start = smaller;
            cell.Capacity >>= 1;
        }
    }

    /// <summary>
    /// The one array every cell's entries live in, handed out in ranges whose lengths are powers of two from
    /// <see cref="MinCellItems"/>, with the ranges given back kept by length for the next cell that needs one.
    /// </summary>
    private sealed class EntryPool
    {
        // Each length's list of spare ranges is made with room for this many, so that ranges coming back do not grow it.
        private const int SpareRoom = 64;

        private readonly int[]?[] _spare = new int[]?[32];
        private readonly int[] _spareCount = new int[32];

        // Ranges of each length made from the array so far: each length's list of spares has room for all of them, so
        // that giving one back never grows the list.
        private readonly int[] _carved = new int[32];
        private int _used;

        public CellEntry[] Entries { get; private set; } = new CellEntry[256];

        /// <summary>Starts over with an empty array of the length (at least), no range handed out and none spare.</summary>
        public void Start(int length)
        {
            Entries = new CellEntry[Math.Max(256, length)];
            _used = 0;
            Array.Clear(_spareCount);
            Array.Clear(_carved);
        }

        public void Clear() => Start(256);

        /// <summary>A spare range of the length, else the shortest longer spare one, else a new one; its length is given back.</summary>
        public int Rent(int length, out int capacity)
        {
            capacity = length;
            if (TryRentSpare(length, out var start))
            {
                return start;
            }

            for (var i = System.Numerics.BitOperations.Log2((uint)length) + 1; i < _spare.Length; i++)
            {
                if (_spareCount[i] > 0)
                {
                    capacity = 1 << i;
                    return _spare[i]![--_spareCount[i]];
                }
            }

            return Carve(length);
        }

        public bool TryRentSpare(int length, out int start)
        {
            var i = System.Numerics.BitOperations.Log2((uint)length);
            if (_spareCount[i] > 0)
            {
                start = _spare[i]![--_spareCount[i]];
                return true;
            }

            start = -1;
            return false;
        }

        /// <summary>Makes spare ranges of this length until there are at least <paramref name="count"/>.</summary>
        public void Reserve(int length, int count)
        {
            var i = System.Numerics.BitOperations.Log2((uint)length);
            while (_spareCount[i] < count)
            {
                // Carved first: making room for it may replace the list.
                var start = Carve(length);
                _spare[i]![_spareCount[i]++] = start;
            }
        }

        public void Return(int start, int length)
        {
            Array.Clear(Entries, start, length);
            var i = System.Numerics.BitOperations.Log2((uint)length);
            _spare[i]![_spareCount[i]++] = start;
        }

        private void RoomForSpares(int i, int count)
        {
            var list = _spare[i];
            if (list is null || list.Length < count)
            {
                var larger = new int[Math.Max(SpareRoom, Math.Max(count, (list?.Length ?? 0) * 2))];
                if (list is not null)
                {
                    Array.Copy(list, larger, _spareCount[i]);
                }

                _spare[i] = larger;
            }
        }

        private int Carve(int length)
        {
            if (_used + length > Entries.Length)
            {
                var larger = new CellEntry[Math.Max(_used + length, Entries.Length * 2)];
                Array.Copy(Entries, larger, _used);
                Entries = larger;
            }

            var i = System.Numerics.BitOperations.Log2((uint)length);
            RoomForSpares(i, ++_carved[i]);
            var start = _used;
            _used += length;
            return start;
        }
    }
}
