using System.Numerics;
using Color = VanRoute.Engine.Color;

namespace VanRoute.Rendering;

/// <summary>
/// A merged scenery mesh cut into square pieces of the ground, so that the pieces behind the camera or off to the side
/// are not drawn at all, and each piece can be drawn without its thinnest details from far away.
/// </summary>
internal static class SceneryPieces
{
    /// <summary>Side of a piece, in metres.</summary>
    public static float PieceSize { get; set; } = 80f;

    /// <summary>
    /// Side of the cells a piece's triangles are ordered by, in metres: each cell's triangles lie together in the
    /// piece's index list, so that a draw can leave out the cells outside the view and draw the cells the lamps reach
    /// apart from the rest, each triangle once.
    /// </summary>
    public static float CellSize { get; set; } = 20f;

    /// <summary>
    /// Triangles thinner than this (window sills, kerb edges, thin posts), in metres, are left out of a piece's far
    /// version: beyond <see cref="ScenePiece.FarDistance"/> they would cover less than a pixel.
    /// </summary>
    public const float ThinDetail = 0.16f;

    /// <summary>Share of a piece's triangles its far version must save to be worth keeping.</summary>
    private const float FarSaving = 0.15f;

    /// <summary>Cuts the geometry (world space) into pieces along the ground and uploads them.</summary>
    public static List<ScenePiece> Cut(ReadOnlySpan<Vector3> pos, ReadOnlySpan<Vector3> nrm, ReadOnlySpan<Color> col, ReadOnlySpan<int> idx) =>
        Upload(Split(pos, nrm, col, idx));

    /// <summary>Uploads pieces worked out by <see cref="Split"/> (on the thread that draws).</summary>
    public static List<ScenePiece> Upload(List<PieceGeometry> geometry)
    {
        ArgumentNullException.ThrowIfNull(geometry);
        var pieces = new List<ScenePiece>(geometry.Count);
        foreach (var g in geometry)
        {
            var near = GpuMesh.Create(g.Positions, g.Normals, g.Colors, g.Indices, 0);
            var far = g.FarIndices is null ? null : GpuMesh.Create(g.Positions, g.Normals, g.Colors, g.FarIndices, 0);
            pieces.Add(new ScenePiece(near, far, g.Smooth, g.Cells));
        }

        return pieces;
    }

    /// <summary>
    /// Sorts the triangles into square cells of the ground by their centres, flat faces apart from rounded ones, each
    /// cell with its own vertices, and lists for each the triangles of its far version (none when leaving the thin ones
    /// out saves too little).
    /// </summary>
    public static List<PieceGeometry> Split(ReadOnlySpan<Vector3> pos, ReadOnlySpan<Vector3> nrm, ReadOnlySpan<Color> col, ReadOnlySpan<int> idx)
    {
        var pieces = new List<PieceGeometry>();
        if (pos.Length == 0 || idx.Length < 3)
        {
            return pieces;
        }

        var size = PieceSize;
        var buckets = new Dictionary<(int X, int Z, bool Smooth), List<int>>();
        var order = new List<(List<int> Triangles, bool Smooth)>();
        for (var t = 0; t + 2 < idx.Length; t += 3)
        {
            var c = (pos[idx[t]] + pos[idx[t + 1]] + pos[idx[t + 2]]) / 3f;
            var smooth = IsSmooth(nrm, idx[t], idx[t + 1], idx[t + 2]);
            var key = ((int)MathF.Floor(c.X / size), (int)MathF.Floor(c.Z / size), smooth);
            if (!buckets.TryGetValue(key, out var list))
            {
                list = new List<int>();
                buckets.Add(key, list);
                order.Add((list, smooth));
            }

            list.Add(t);
        }

        var cellSize = CellSize;
        var remap = new int[pos.Length];
        Array.Fill(remap, -1);
        var cells = new List<PieceCell>();
        var pp = new List<Vector3>();
        var pn = new List<Vector3>();
        var pc = new List<Color>();
        var pi = new List<int>();
        var farIdx = new List<int>();
        foreach (var (triangles, smooth) in order)
        {
            pp.Clear();
            pn.Clear();
            pc.Clear();
            pi.Clear();
            farIdx.Clear();
            cells.Clear();

            // The piece's triangles cell by cell, in their first order within a cell.
            var keys = new long[triangles.Count];
            var sorted = triangles.ToArray();
            for (var i = 0; i < sorted.Length; i++)
            {
                var t = sorted[i];
                var c = (pos[idx[t]] + pos[idx[t + 1]] + pos[idx[t + 2]]) / 3f;
                var cx = (long)MathF.Floor(c.X / cellSize) & 0xFFFFF;
                var cz = (long)MathF.Floor(c.Z / cellSize) & 0xFFFFF;
                keys[i] = (cz << 20 | cx) * sorted.Length + i;
            }

            Array.Sort(keys, sorted);
            var cellKey = -1L;
            int cellFirst = 0, cellFarFirst = 0;
            var cellMin = new Vector3(float.MaxValue);
            var cellMax = new Vector3(float.MinValue);
            for (var i = 0; i <= sorted.Length; i++)
            {
                var key = i < sorted.Length ? keys[i] / sorted.Length : -2L;
                if (key != cellKey)
                {
                    if (cellKey >= 0)
                    {
                        cells.Add(new PieceCell(cellMin, cellMax, cellFirst, (pi.Count / 3) - cellFirst, cellFarFirst, (farIdx.Count / 3) - cellFarFirst));
                    }

                    cellKey = key;
                    cellFirst = pi.Count / 3;
                    cellFarFirst = farIdx.Count / 3;
                    cellMin = new Vector3(float.MaxValue);
                    cellMax = new Vector3(float.MinValue);
                }

                if (i == sorted.Length)
                {
                    break;
                }

                var t = sorted[i];
                for (var k = 0; k < 3; k++)
                {
                    cellMin = Vector3.Min(cellMin, pos[idx[t + k]]);
                    cellMax = Vector3.Max(cellMax, pos[idx[t + k]]);
                }

                for (var k = 0; k < 3; k++)
                {
                    var src = idx[t + k];
                    if (remap[src] < 0)
                    {
                        remap[src] = pp.Count;
                        pp.Add(pos[src]);
                        pn.Add(src < nrm.Length ? nrm[src] : Vector3.UnitY);
                        pc.Add(src < col.Length ? col[src] : Color.White);
                    }

                    pi.Add(remap[src]);
                }

                if (!IsThin(pos[idx[t]], pos[idx[t + 1]], pos[idx[t + 2]]))
                {
                    farIdx.Add(pi[^3]);
                    farIdx.Add(pi[^2]);
                    farIdx.Add(pi[^1]);
                }
            }

            // The remap is cleared only where this piece wrote it.
            foreach (var t in triangles)
            {
                remap[idx[t]] = remap[idx[t + 1]] = remap[idx[t + 2]] = -1;
            }

            // Vertices only the thin triangles used stay in the far version's buffers: undrawn, they cost nothing.
            var far = farIdx.Count <= pi.Count * (1f - FarSaving) ? farIdx.ToArray() : null;
            pieces.Add(new PieceGeometry(pp.ToArray(), pn.ToArray(), pc.ToArray(), pi.ToArray(), far, smooth) { Cells = cells.ToArray() });
        }

        return pieces;
    }

    /// <summary>True for a triangle whose corners have different normals (a rounded surface, shaded across the face).</summary>
    private static bool IsSmooth(ReadOnlySpan<Vector3> nrm, int a, int b, int c) =>
        Math.Max(a, Math.Max(b, c)) < nrm.Length &&
        (Vector3.Dot(nrm[a], nrm[b]) < 0.9999f || Vector3.Dot(nrm[a], nrm[c]) < 0.9999f);

    /// <summary>True for a triangle narrower than <see cref="ThinDetail"/> across its longest side.</summary>
    internal static bool IsThin(Vector3 a, Vector3 b, Vector3 c)
    {
        var twiceArea = Vector3.Cross(b - a, c - a).Length();
        var longest = MathF.Max(Vector3.Distance(a, b), MathF.Max(Vector3.Distance(b, c), Vector3.Distance(c, a)));
        return longest > 0f && twiceArea / longest < ThinDetail;
    }
}

/// <summary>One piece's geometry before upload: its own vertices, all its triangles, and those of its far version.</summary>
internal sealed record PieceGeometry(Vector3[] Positions, Vector3[] Normals, Color[] Colors, int[] Indices, int[]? FarIndices, bool Smooth)
{
    /// <summary>Its cells in the order their triangles lie in <see cref="Indices"/> and <see cref="FarIndices"/>.</summary>
    public PieceCell[] Cells { get; init; } = [];
}

/// <summary>
/// One cell of a piece: the bounds of its triangles, and where they lie (first triangle and how many) in the piece's
/// triangles and in those of its far version.
/// </summary>
internal readonly record struct PieceCell(Vector3 Min, Vector3 Max, int First, int Count, int FarFirst, int FarCount);

/// <summary>One piece of a merged scenery mesh: its full geometry and, where it saves enough, a far version.</summary>
internal sealed class ScenePiece : IDisposable
{
    public ScenePiece(GpuMesh near, GpuMesh? far, bool smooth, PieceCell[]? cells = null)
    {
        Near = near;
        Smooth = smooth;
        Cells = cells ?? [];
        Shown = new bool[Cells.Length];
        Lit = new bool[Cells.Length];
        Far = far is { IsEmpty: false } ? far : null;
        if (far is { IsEmpty: true })
        {
            far.Dispose();
        }
    }

    public GpuMesh Near { get; }

    /// <summary>Its cells (<see cref="PieceCell"/>); none for a piece drawn only whole.</summary>
    public PieceCell[] Cells { get; }

    /// <summary>This frame: which cells are in view, and which of those the lamps chosen for the piece light.</summary>
    public bool[] Shown { get; }

    public bool[] Lit { get; }

    /// <summary>True when its faces are rounded (their corners' normals differ): they are shaded per pixel.</summary>
    public bool Smooth { get; }

    /// <summary>The piece without its thin triangles, or null when that would save little.</summary>
    public GpuMesh? Far { get; }

    /// <summary>The version this frame draws (null when it is culled).</summary>
    public GpuMesh? Drawn { get; set; }

    /// <summary>
    /// From how far away (nearest point of the piece to the camera) the far version is drawn, for a view whose pixels
    /// span <paramref name="pixelAngle"/> radians: there a thin detail is narrower than a pixel.
    /// </summary>
    public static float FarDistance(float pixelAngle) => SceneryPieces.ThinDetail / MathF.Max(pixelAngle, 1e-6f);

    /// <summary>The version to draw from a camera <paramref name="distance"/> metres from the piece's bounds.</summary>
    public GpuMesh Choose(float distance, float farDistance) => Far is not null && distance >= farDistance ? Far : Near;

    public void Dispose()
    {
        Near.Dispose();
        Far?.Dispose();
    }
}
