using System.Numerics;
using System.Runtime.InteropServices;
using VanRoute.Engine;
using Color = VanRoute.Engine.Color;

namespace VanRoute.Rendering;

/// <summary>
/// Static scenery merged into a few big meshes: one batch per material and ground cell, with world positions,
/// normals and vertex colours baked in, cut into pieces of the ground (<see cref="SceneryPieces"/>) for culling. Each batch keeps its members; when one of them is switched off, moved or given
/// another material, the batch stops drawing merged and its visible members are drawn one by one until it is rebuilt.
/// Small things the chase camera may fade (<see cref="MeshRenderer.FadesInView"/>) are left out: they are drawn as
/// instances of their shared meshes, each with its own fade.
/// </summary>
internal sealed class StaticBatcher : IDisposable
{
    /// <summary>Side of the ground cells that split batches, in metres, so that culling can skip far parts of the map.</summary>
    public static float CellSize { get; set; } = 80f;

    /// <summary>Frames a broken batch waits (drawing its members one by one) before it is merged again.</summary>
    public const int RebuildDelayFrames = 30;

    private readonly List<StaticBatch> _batches = new();
    private readonly Dictionary<MeshRenderer, StaticBatch> _owner = new();
    private readonly HashSet<MeshRenderer> _demoted = new();
    private readonly List<Vector3> _pos = new();
    private readonly List<Vector3> _nrm = new();
    private readonly List<Color> _col = new();
    private readonly List<int> _idx = new();

    public IReadOnlyList<StaticBatch> Batches => _batches;

    public int MemberCount => _owner.Count;

    /// <summary>True when the renderer is drawn by a batch (merged or through its fall-back).</summary>
    public bool Owns(MeshRenderer r) => _owner.ContainsKey(r);

    /// <summary>True for a static renderer that moved or changed material after merging: it is never merged again.</summary>
    public bool IsDemoted(MeshRenderer r) => _demoted.Contains(r);

    /// <summary>Merges every visible static renderer of the registry; the old batches are freed.</summary>
    public void Build(List<MeshRenderer> renderers)
    {
        Clear();
        _demoted.RemoveWhere(r => r.IsDestroyed);
        var groups = new Dictionary<(Material, int, int), List<MeshRenderer>>();
        foreach (var r in renderers)
        {
            if (!r.Static || r.FadesInView || !r.IsVisible || _demoted.Contains(r) || (r.Mesh.Shape == PrimitiveShape.Custom && r.Mesh.Vertices.Count == 0))
            {
                continue;
            }

            var p = r.Transform.Position;
            var key = (r.Material, (int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Z / CellSize));
            if (!groups.TryGetValue(key, out var list))
            {
                list = new List<MeshRenderer>();
                groups.Add(key, list);
            }

            list.Add(r);
        }

        // Each batch's geometry is worked out on worker threads, the scene standing still meanwhile (the world
        // positions are read here first); only the upload to the card is left for this thread.
        var batches = new List<(Material Material, List<MeshRenderer> Members, Matrix4x4[] Worlds)>(groups.Count);
        foreach (var (key, members) in groups)
        {
            var worlds = new Matrix4x4[members.Count];
            for (var i = 0; i < members.Count; i++)
            {
                worlds[i] = members[i].Transform.LocalToWorld;
            }

            batches.Add((key.Item1, members, worlds));
        }

        var geometry = new List<PieceGeometry>[batches.Count];
        Parallel.For(0, batches.Count, i => geometry[i] = MergeGeometry(batches[i].Members, batches[i].Worlds));
        for (var i = 0; i < batches.Count; i++)
        {
            var (material, members, _) = batches[i];
            var batch = new StaticBatch(material, members);
            batch.Pieces = SceneryPieces.Upload(geometry[i]);
            _batches.Add(batch);
            foreach (var m in members)
            {
                _owner[m] = batch;
            }
        }

        ReleaseScratch();
    }

    private static List<PieceGeometry> MergeGeometry(List<MeshRenderer> members, Matrix4x4[] worlds)
    {
        // Where each member's vertices and indices go in the merged arrays; then the members' vertices are moved into
        // the world in chunks on worker threads (a town's largest batch is a few meshes of tens of thousands of
        // vertices each), every vertex to the same place as one after the other would put it.
        var sources = new MergeSource[members.Count];
        var vertices = 0;
        var indices = 0;
        var chunks = 0;
        for (var i = 0; i < members.Count; i++)
        {
            var source = new MergeSource(members[i].Mesh, worlds[i], vertices, indices);
            sources[i] = source;
            vertices += source.VertexCount;
            indices += source.IndexCount;
            chunks += (source.VertexCount + MergeChunk - 1) / MergeChunk;
        }

        var pos = new Vector3[vertices];
        var nrm = new Vector3[vertices];
        var col = new Color[vertices];
        var idx = new int[indices];
        var work = new (int Source, int From, int To)[chunks];
        var w = 0;
        for (var i = 0; i < sources.Length; i++)
        {
            for (var from = 0; from < sources[i].VertexCount; from += MergeChunk)
            {
                work[w++] = (i, from, Math.Min(sources[i].VertexCount, from + MergeChunk));
            }
        }

        if (work.Length > 1)
        {
            Parallel.For(0, work.Length, k => sources[work[k].Source].Move(work[k].From, work[k].To, pos, nrm, col));
        }
        else if (work.Length == 1)
        {
            sources[0].Move(0, sources[0].VertexCount, pos, nrm, col);
        }

        foreach (var source in sources)
        {
            source.CopyIndices(idx);
        }

        return SceneryPieces.Split(pos, nrm, col, idx);
    }

    /// <summary>Vertices a worker moves into the world at a time.</summary>
    private const int MergeChunk = 8192;

    /// <summary>One member's mesh as it goes into a merged batch: its geometry, its world, where it goes.</summary>
    private sealed class MergeSource
    {
        private readonly Vector3[]? _shapePos;
        private readonly Vector3[]? _shapeNrm;
        private readonly int[]? _shapeIdx;
        private readonly Mesh _mesh;
        private readonly Matrix4x4 _world;
        private readonly Matrix4x4 _normalMatrix;
        private readonly bool _mirrored;
        private readonly int _firstVertex;
        private readonly int _firstIndex;

        public MergeSource(Mesh mesh, Matrix4x4 world, int firstVertex, int firstIndex)
        {
            _mesh = mesh;
            _world = world;
            _firstVertex = firstVertex;
            _firstIndex = firstIndex;
            int indexLength;
            if (mesh.Shape != PrimitiveShape.Custom)
            {
                var g = PrimitiveGeometry.Get(mesh.Shape);
                _shapePos = g.Positions;
                _shapeNrm = g.Normals;
                _shapeIdx = g.Indices;
                VertexCount = g.Positions.Length;
                indexLength = g.Indices.Length;
            }
            else
            {
                VertexCount = mesh.Vertices.Count;
                indexLength = mesh.Indices.Count;
            }

            // Whole triangles only, as they are read.
            IndexCount = indexLength / 3 * 3;
            Matrix4x4.Invert(world, out var inv);
            _normalMatrix = Matrix4x4.Transpose(inv);
            _mirrored = world.GetDeterminant() < 0f;
        }

        public int VertexCount { get; }

        public int IndexCount { get; }

        /// <summary>Moves the vertices from..to (exclusive) into the world, into the merged arrays.</summary>
        public void Move(int from, int to, Vector3[] outPos, Vector3[] outNrm, Color[] outCol)
        {
            ReadOnlySpan<Vector3> pos;
            ReadOnlySpan<Vector3> nrm;
            var col = ReadOnlySpan<Color>.Empty;
            if (_shapePos is not null)
            {
                pos = _shapePos;
                nrm = _shapeNrm;
            }
            else
            {
                pos = CollectionsMarshal.AsSpan(_mesh.Vertices);
                nrm = _mesh.Normals.Count == _mesh.Vertices.Count ? CollectionsMarshal.AsSpan(_mesh.Normals) : ReadOnlySpan<Vector3>.Empty;
                if (_mesh.Colors.Count == _mesh.Vertices.Count)
                {
                    col = CollectionsMarshal.AsSpan(_mesh.Colors);
                }
            }

            for (var i = from; i < to; i++)
            {
                var o = _firstVertex + i;
                outPos[o] = Vector3.Transform(pos[i], _world);
                var n = nrm.Length > 0 ? Vector3.TransformNormal(nrm[i], _normalMatrix) : Vector3.UnitY;
                outNrm[o] = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
                outCol[o] = col.Length > 0 ? col[i] : Color.White;
            }
        }

        /// <summary>Copies the triangles, numbered in the merged arrays.</summary>
        public void CopyIndices(int[] outIdx)
        {
            ReadOnlySpan<int> idx = _shapeIdx is not null ? _shapeIdx : CollectionsMarshal.AsSpan(_mesh.Indices);
            var start = _firstVertex;
            var o = _firstIndex;
            for (var t = 0; t + 2 < idx.Length; t += 3)
            {
                // A mirroring scale turns the winding over: turn it back so front faces stay front faces.
                outIdx[o++] = start + idx[t];
                outIdx[o++] = start + idx[_mirrored ? t + 2 : t + 1];
                outIdx[o++] = start + idx[_mirrored ? t + 1 : t + 2];
            }
        }
    }

    /// <summary>Checks each batch's members; a broken batch is merged again once it has been stable for a while.</summary>
    public void Validate()
    {
        foreach (var b in _batches)
        {
            var intact = true;
            var members = b.Members;
            for (var i = 0; i < members.Count; i++)
            {
                var m = members[i];

                // "Matches" means the merged copy is still right for this member: drawn, same material, not moved.
                var matches = m.IsVisible && ReferenceEquals(m.Material, b.Material) && m.Transform.Version == b.Versions[i];
                if (matches != b.WasVisible[i])
                {
                    b.WasVisible[i] = matches;
                    b.StableFrames = 0;
                }

                if (matches != b.Merged[i])
                {
                    intact = false;
                }
            }

            b.Intact = intact;
            if (!intact && ++b.StableFrames >= RebuildDelayFrames)
            {
                Rebuild(b);
            }
        }
    }

    private void Rebuild(StaticBatch b)
    {
        b.DisposePieces();
        var keep = new List<MeshRenderer>();
        for (var i = 0; i < b.Members.Count; i++)
        {
            var m = b.Members[i];
            if (m.IsDestroyed)
            {
                continue;
            }

            if (!ReferenceEquals(m.Material, b.Material) || !m.Static || m.Transform.Version != b.Versions[i])
            {
                // It moved, changed material or stopped being static: it is drawn as a moving object from now on.
                _owner.Remove(m);
                _demoted.Add(m);
                continue;
            }

            keep.Add(m);
        }

        for (var i = 0; i < b.Members.Count; i++)
        {
            if (b.Members[i].IsDestroyed)
            {
                _owner.Remove(b.Members[i]);
            }
        }

        b.Reset(keep);
        b.Pieces = Merge(keep, b);
        b.Intact = true;
        ReleaseScratch();
    }

    // The merge lists grow to the largest batch (megabytes for a town): once the pieces are on the card they go.
    private void ReleaseScratch()
    {
        _pos.Clear();
        _nrm.Clear();
        _col.Clear();
        _idx.Clear();
        _pos.Capacity = 0;
        _nrm.Capacity = 0;
        _col.Capacity = 0;
        _idx.Capacity = 0;
    }

    private List<ScenePiece> Merge(List<MeshRenderer> members, StaticBatch? states = null)
    {
        _pos.Clear();
        _nrm.Clear();
        _col.Clear();
        _idx.Clear();
        for (var i = 0; i < members.Count; i++)
        {
            var r = members[i];
            if (states is not null && !r.IsVisible)
            {
                states.Merged[i] = false;
                continue;
            }

            if (states is not null)
            {
                states.Merged[i] = true;
            }

            Append(r.Mesh, r.Transform.LocalToWorld, _pos, _nrm, _col, _idx);
        }

        return SceneryPieces.Cut(
            CollectionsMarshal.AsSpan(_pos),
            CollectionsMarshal.AsSpan(_nrm),
            CollectionsMarshal.AsSpan(_col),
            CollectionsMarshal.AsSpan(_idx));
    }

    private static void Append(Mesh mesh, Matrix4x4 world, List<Vector3> outPos, List<Vector3> outNrm, List<Color> outCol, List<int> outIdx)
    {
        ReadOnlySpan<Vector3> pos;
        ReadOnlySpan<Vector3> nrm;
        var col = ReadOnlySpan<Color>.Empty;
        ReadOnlySpan<int> idx;
        if (mesh.Shape != PrimitiveShape.Custom)
        {
            var g = PrimitiveGeometry.Get(mesh.Shape);
            pos = g.Positions;
            nrm = g.Normals;
            idx = g.Indices;
        }
        else
        {
            pos = CollectionsMarshal.AsSpan(mesh.Vertices);
            idx = CollectionsMarshal.AsSpan(mesh.Indices);
            nrm = mesh.Normals.Count == mesh.Vertices.Count ? CollectionsMarshal.AsSpan(mesh.Normals) : ReadOnlySpan<Vector3>.Empty;
            if (mesh.Colors.Count == mesh.Vertices.Count)
            {
                col = CollectionsMarshal.AsSpan(mesh.Colors);
            }
        }

        Matrix4x4.Invert(world, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        var mirrored = world.GetDeterminant() < 0f;
        var start = outPos.Count;
        for (var i = 0; i < pos.Length; i++)
        {
            outPos.Add(Vector3.Transform(pos[i], world));
            var n = nrm.Length > 0 ? Vector3.TransformNormal(nrm[i], normalMatrix) : Vector3.UnitY;
            outNrm.Add(n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY);
            outCol.Add(col.Length > 0 ? col[i] : Color.White);
        }

        for (var t = 0; t + 2 < idx.Length; t += 3)
        {
            // A mirroring scale turns the winding over: turn it back so front faces stay front faces.
            outIdx.Add(start + idx[t]);
            outIdx.Add(start + idx[mirrored ? t + 2 : t + 1]);
            outIdx.Add(start + idx[mirrored ? t + 1 : t + 2]);
        }
    }

    public void Clear()
    {
        foreach (var b in _batches)
        {
            b.DisposePieces();
        }

        _batches.Clear();
        _owner.Clear();
    }

    public void Dispose()
    {
        Clear();
        _demoted.Clear();
    }
}

/// <summary>One merged mesh of static renderers sharing a material, and the state of its members.</summary>
internal sealed class StaticBatch
{
    public StaticBatch(Material material, List<MeshRenderer> members)
    {
        Material = material;
        Members = members;
        Versions = new int[members.Count];
        WasVisible = new bool[members.Count];
        Merged = new bool[members.Count];
        for (var i = 0; i < members.Count; i++)
        {
            Versions[i] = members[i].Transform.Version;
            WasVisible[i] = true;
            Merged[i] = true;
        }
    }

    public Material Material { get; }

    public List<MeshRenderer> Members { get; private set; }

    public int[] Versions { get; private set; }

    /// <summary>Whether each member was drawable at the last check.</summary>
    public bool[] WasVisible { get; private set; }

    /// <summary>Whether each member is part of the merged mesh.</summary>
    public bool[] Merged { get; private set; }

    /// <summary>The merged mesh, in pieces of the ground.</summary>
    public List<ScenePiece> Pieces { get; set; } = new();

    internal void DisposePieces()
    {
        foreach (var p in Pieces)
        {
            p.Dispose();
        }

        Pieces.Clear();
    }

    /// <summary>False while the merged mesh no longer matches its members: they are drawn one by one.</summary>
    public bool Intact { get; set; } = true;

    public int StableFrames { get; set; }

    internal void Reset(List<MeshRenderer> members)
    {
        Members = members;
        Versions = new int[members.Count];
        WasVisible = new bool[members.Count];
        Merged = new bool[members.Count];
        for (var i = 0; i < members.Count; i++)
        {
            Versions[i] = members[i].Transform.Version;
            WasVisible[i] = members[i].IsVisible;
        }

        StableFrames = 0;
    }
}
