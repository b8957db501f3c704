/*
 * Turns engine geometry into raylib meshes on the graphics card and keeps them for reuse.
 * GpuMeshCache.Get picks the stored copy or has GpuMesh build one: FromGeometry and FromEngineMesh
 * both lead to Create, which measures the bounds, splits the vertices where needed and hands each
 * piece to AddPart for upload. Static counters follow what is on the card, raised in AddPart and
 * lowered in Dispose. The cache owns the meshes it returns and frees them when their version
 * changes, when ReleaseUnused finds them unused, or when it is disposed. Uploading and freeing
 * need the window's OpenGL context current on the calling thread.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using VanRoute.Engine;
using Color = VanRoute.Engine.Color;
using RL = Raylib_cs;

namespace VanRoute.Rendering;

/// <summary>
/// Geometry on the graphics card: one or more device meshes (a device mesh holds at most 65,535 vertices), with the
/// local bounds used for culling.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    /// <summary>Most vertices in one device mesh: its indices are 16-bit.</summary>
    public const int MaxVerticesPerPart = 65535;

    /// <summary>
    /// Parts keep the order of the source triangles, which lets InstanceDrawer address a range of
    /// triangles counted across them.
    /// </summary>
    private readonly List<RL.Mesh> _parts = new();

    public GpuMesh(int version) => Version = version;

    /// <summary>The engine mesh version this was uploaded from.</summary>
    public int Version { get; }

    /// <summary>
    /// In these meshes the vertex, normal and colour pointers are null after upload; only the index
    /// pointer and the card's buffer ids remain usable.
    /// </summary>
    public IReadOnlyList<RL.Mesh> Parts => _parts;

    public int TriangleCount { get; private set; }

    /// <summary>
    /// Both corners stay at zero for a mesh with nothing to draw.
    /// </summary>
    public Vector3 BoundsMin { get; private set; }

    public Vector3 BoundsMax { get; private set; }

    public Vector3 LocalCentre => (BoundsMin + BoundsMax) * 0.5f;

    /// <summary>
    /// Half the box's diagonal, so a sphere of this radius around LocalCentre encloses the whole
    /// box. A box from (-1, -1, -1) to (1, 1, 1) gives the square root of 3, about 1.73.
    /// </summary>
    public float LocalRadius => ((BoundsMax - BoundsMin) * 0.5f).Length();

    /// <summary>True when the meshes hold anything to draw.</summary>
    public bool IsEmpty => _parts.Count == 0;

    /// <summary>Marks the GPU mesh as used by this frame / this sweep.</summary>
    public int Stamp { get; set; }

    /// <summary>
    /// Unlike FromEngineMesh, this computes no missing normals and does not compare lengths. Null
    /// colours become an empty span, which AddPart draws as white.
    /// </summary>
    public static GpuMesh FromGeometry(Geometry g, int version) =>
        Create(g.Positions, g.Normals, g.Colors ?? ReadOnlySpan<Color>.Empty, g.Indices, version);

    /// <summary>Uploads engine mesh data; missing normals are computed from the triangles, missing colours are white.</summary>
    public static GpuMesh FromEngineMesh(Mesh mesh)
    {
        // The spans look straight into the lists' storage, so the lists must not grow or shrink
        // until the upload is done.
        var pos = CollectionsMarshal.AsSpan(mesh.Vertices);
        var idx = CollectionsMarshal.AsSpan(mesh.Indices);
        ReadOnlySpan<Vector3> nrm = CollectionsMarshal.AsSpan(mesh.Normals);
        // A normal list of any other length is dropped as a whole, not filled up, since its
        // entries could not be matched to vertices.
        if (nrm.Length != pos.Length)
        {
            nrm = ComputeNormals(pos, idx);
        }

        ReadOnlySpan<Color> col = CollectionsMarshal.AsSpan(mesh.Colors);
        // Colours follow the same rule: one for each vertex, or none at all.
        if (col.Length != pos.Length)
        {
            col = ReadOnlySpan<Color>.Empty;
        }

        return Create(pos, nrm, col, idx, mesh.Version);
    }

    /// <summary>Uploads the geometry, split into parts of at most <see cref="MaxVerticesPerPart"/> vertices.</summary>
    public static GpuMesh Create(ReadOnlySpan<Vector3> pos, ReadOnlySpan<Vector3> nrm, ReadOnlySpan<Color> col, ReadOnlySpan<int> idx, int version)
    {
        var gpu = new GpuMesh(version);
        // Without vertices or a full triangle the result has no parts, so IsEmpty is true, but it
        // still carries its version and can be cached.
        if (pos.Length == 0 || idx.Length < 3)
        {
            return gpu;
        }

        // Starting from the opposite extremes makes the first vertex set both corners. Every
        // vertex counts, including those no triangle uses.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in pos)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        gpu.BoundsMin = min;
        gpu.BoundsMax = max;

        if (pos.Length <= MaxVerticesPerPart)
        {
            // The indices already fit 16 bits, so they are used as they stand.
            gpu.AddPart(pos, nrm, col, idx);
            return gpu;
        }

        // Too many vertices for 16-bit indices: cut along triangles, remapping vertices into each part.
        var remap = new Dictionary<int, int>();
        // These lists gather the part being filled. The colour list stays empty when the source
        // has no colours.
        var pp = new List<Vector3>();
        var pn = new List<Vector3>();
        var pc = new List<Color>();
        var pi = new List<int>();
        // One or two indices left over at the end form no triangle and are ignored.
        for (var t = 0; t + 2 < idx.Length; t += 3)
        {
            // A triangle can bring up to three new vertices, so room for all three is checked
            // before it starts and no triangle is cut in two. At 65,532 vertices it still fits,
            // making 65,535; at 65,533 the part is closed first.
            if (pp.Count + 3 > MaxVerticesPerPart)
            {
                gpu.AddPart(CollectionsMarshal.AsSpan(pp), CollectionsMarshal.AsSpan(pn), CollectionsMarshal.AsSpan(pc), CollectionsMarshal.AsSpan(pi));
                // New indices count from zero in each part, so old mappings would point at the
                // wrong vertices. A vertex used on both sides of a cut is copied into both parts.
                remap.Clear();
                pp.Clear();
                pn.Clear();
                pc.Clear();
                pi.Clear();
            }

            for (var k = 0; k < 3; k++)
            {
                var src = idx[t + k];
                // A vertex is copied at its first use in the part and shared after that. Source
                // triangles 70000, 70001, 70002 and 70000, 70002, 70003 in a fresh part give four
                // vertices and the indices 0, 1, 2, 0, 2, 3.
                if (!remap.TryGetValue(src, out var dst))
                {
                    dst = pp.Count;
                    remap.Add(src, dst);
                    pp.Add(pos[src]);
                    pn.Add(nrm[src]);
                    if (col.Length > 0)
                    {
                        pc.Add(col[src]);
                    }
                }

                pi.Add(dst);
            }
        }

        // The loop closes a part only when another triangle is waiting, so the last one is still
        // to be uploaded here.
        if (pi.Count > 0)
        {
            gpu.AddPart(CollectionsMarshal.AsSpan(pp), CollectionsMarshal.AsSpan(pn), CollectionsMarshal.AsSpan(pc), CollectionsMarshal.AsSpan(pi));
        }

        return gpu;
    }

    /// <summary>
    /// Copies one piece into native memory, uploads it and adds it to the parts. Expects at most
    /// MaxVerticesPerPart vertices, indices that count from this piece's first vertex, and colours
    /// that are either empty or as many as the vertices.
    /// </summary>
    private void AddPart(ReadOnlySpan<Vector3> pos, ReadOnlySpan<Vector3> nrm, ReadOnlySpan<Color> col, ReadOnlySpan<int> idx)
    {
        var n = pos.Length;
        var mesh = default(RL.Mesh);
        mesh.VertexCount = n;
        // Whole division drops an incomplete last triangle: 7 indices give 2 triangles, and only 6
        // are copied.
        mesh.TriangleCount = idx.Length / 3;
        // The memory comes from raylib's allocator because raylib's own MemFree and UnloadMesh
        // release it.
        mesh.Vertices = (float*)RL.Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Normals = (float*)RL.Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Colors = (byte*)RL.Raylib.MemAlloc((uint)(n * 4));
        mesh.Indices = (ushort*)RL.Raylib.MemAlloc((uint)(mesh.TriangleCount * 3 * sizeof(ushort)));
        for (var i = 0; i < n; i++)
        {
            mesh.Vertices[(i * 3) + 0] = pos[i].X;
            mesh.Vertices[(i * 3) + 1] = pos[i].Y;
            mesh.Vertices[(i * 3) + 2] = pos[i].Z;
            // Vertices beyond the end of the normals point straight up.
            var nn = i < nrm.Length ? nrm[i] : Vector3.UnitY;
            mesh.Normals[(i * 3) + 0] = nn.X;
            mesh.Normals[(i * 3) + 1] = nn.Y;
            mesh.Normals[(i * 3) + 2] = nn.Z;
            var c = col.Length > 0 ? col[i] : Color.White;
            mesh.Colors[(i * 4) + 0] = ToByte(c.R);
            mesh.Colors[(i * 4) + 1] = ToByte(c.G);
            mesh.Colors[(i * 4) + 2] = ToByte(c.B);
            mesh.Colors[(i * 4) + 3] = ToByte(c.A);
        }

        for (var i = 0; i < mesh.TriangleCount * 3; i++)
        {
            // The cast keeps the value because an index lies below the vertex count, so it is
            // 65,534 at most.
            mesh.Indices[i] = (ushort)idx[i];
        }

        // Passing by reference lets raylib write the ids of the new buffers into this struct.
        // False asks for static buffers, as the vertices are not changed afterwards.
        RL.Raylib.UploadMesh(ref mesh, false);

        // Drawing reads the card's buffers: the process's own copy of the vertices goes (raylib frees null pointers as
        // nothing). The indices stay: raylib draws indexed only while the mesh still points at them.
        RL.Raylib.MemFree(mesh.Vertices);
        RL.Raylib.MemFree(mesh.Normals);
        RL.Raylib.MemFree(mesh.Colors);
        // Cleared before the struct is added, because the list stores a copy: UnloadMesh would
        // otherwise free the same memory a second time.
        mesh.Vertices = null;
        mesh.Normals = null;
        mesh.Colors = null;
        _parts.Add(mesh);
        // Dispose takes the same amounts off the live counters again, so the two places must
        // change together.
        TriangleCount += mesh.TriangleCount;
        LiveParts++;
        LiveVertices += mesh.VertexCount;
        LiveTriangles += mesh.TriangleCount;
    }

    /// <summary>
    /// Rounds and then clamps, so colours outside 0 to 1 do not wrap around: 0.5 gives 128, 1.2
    /// gives 306 and is held at 255, and -0.1 ends at 0.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static Vector3[] ComputeNormals(ReadOnlySpan<Vector3> pos, ReadOnlySpan<int> idx)
    {
        var normals = new Vector3[pos.Length];
        for (var t = 0; t + 2 < idx.Length; t += 3)
        {
            var a = idx[t];
            var b = idx[t + 1];
            var c = idx[t + 2];
            // The cross product's length is twice the triangle's area, so large faces weigh more
            // in a shared vertex's normal. Corners (0, 0, 0), (1, 0, 0), (0, 1, 0) give (0, 0, 1):
            // the winding order decides which side it faces.
            var face = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
            normals[a] += face;
            normals[b] += face;
            normals[c] += face;
        }

        for (var i = 0; i < normals.Length; i++)
        {
            // A vertex without triangles, or whose faces have no area or cancel out, has a sum
            // near zero. Normalising that would give NaN, so it points up instead.
            normals[i] = normals[i].LengthSquared() > 1e-20f ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        }

        return normals;
    }

    /// <summary>Device meshes, vertices and triangles on the graphics card now, over every GPU mesh.</summary>
    public static int LiveParts { get; private set; }

    /// <summary>
    /// Counts uploaded vertices, so one that was copied into two parts counts twice.
    /// </summary>
    public static long LiveVertices { get; private set; }

    public static long LiveTriangles { get; private set; }

    public void Dispose()
    {
        foreach (var m in _parts)
        {
            LiveParts--;
            LiveVertices -= m.VertexCount;
            LiveTriangles -= m.TriangleCount;
            // Frees the card's buffers and the index memory that was kept for drawing.
            RL.Raylib.UnloadMesh(m);
        }

        // With the list empty, a second Dispose does nothing and the live counters are not lowered
        // twice.
        _parts.Clear();
        TriangleCount = 0;
    }
}

/// <summary>
/// The device copies of engine meshes: each primitive uploaded once, each custom mesh once per <see cref="Mesh.Version"/>.
/// </summary>
internal sealed class GpuMeshCache : IDisposable
{
    private readonly Dictionary<Mesh, GpuMesh> _meshes = new();
    /// <summary>
    /// Primitives are neither stamped nor swept; they stay until the cache is disposed.
    /// </summary>
    private readonly Dictionary<PrimitiveShape, GpuMesh> _primitives = new();
    /// <summary>
    /// Empty between calls, and kept as a field so that a sweep does not need a new list.
    /// </summary>
    private readonly List<Mesh> _unused = new();
    private int _sweep;

    /// <summary>
    /// The result belongs to the cache, so ask again for each use instead of keeping it: a version
    /// change or a sweep disposes it.
    /// </summary>
    public GpuMesh Get(Mesh mesh)
    {
        if (mesh.Shape != PrimitiveShape.Custom)
        {
            if (!_primitives.TryGetValue(mesh.Shape, out var prim))
            {
                // The 0 only fills the parameter, as the version of a primitive is not compared
                // here.
                prim = GpuMesh.FromGeometry(PrimitiveGeometry.Get(mesh.Shape), 0);
                _primitives.Add(mesh.Shape, prim);
            }

            return prim;
        }

        if (_meshes.TryGetValue(mesh, out var gpu))
        {
            // Any difference in version, not just a higher one, causes a new upload.
            if (gpu.Version == mesh.Version)
            {
                gpu.Stamp = _sweep;
                return gpu;
            }

            // The stale copy leaves the card before its successor is uploaded, and the entry must
            // go too, since Add below throws on a key already present.
            gpu.Dispose();
            _meshes.Remove(mesh);
        }

        gpu = GpuMesh.FromEngineMesh(mesh);
        gpu.Stamp = _sweep;
        _meshes.Add(mesh, gpu);
        return gpu;
    }

    /// <summary>Frees the custom meshes no renderer of the loaded scenes uses any more.</summary>
    public void ReleaseUnused(List<MeshRenderer> renderers)
    {
        // Raising the number makes every earlier stamp out of date. With the sweep going from 4 to
        // 5, a mesh stamped 4 survives only if a renderer in the list stamps it 5 below.
        _sweep++;
        foreach (var r in renderers)
        {
            // A custom mesh that has not been uploaded yet is passed over; the sweep uploads
            // nothing.
            if (r.Mesh.Shape == PrimitiveShape.Custom && _meshes.TryGetValue(r.Mesh, out var gpu))
            {
                gpu.Stamp = _sweep;
            }
        }

        foreach (var pair in _meshes)
        {
            if (pair.Value.Stamp != _sweep)
            {
                // Collected first and removed in a second loop, so the dictionary does not change
                // while it is being walked.
                _unused.Add(pair.Key);
            }
        }

        foreach (var mesh in _unused)
        {
            _meshes[mesh].Dispose();
            _meshes.Remove(mesh);
        }

        // Also lets go of the references to the engine meshes just released.
        _unused.Clear();
    }

    public void Dispose()
    {
        foreach (var g in _meshes.Values)
        {
            g.Dispose();
        }

        foreach (var g in _primitives.Values)
        {
            g.Dispose();
        }

        // Clearing both dictionaries means a later Get uploads afresh instead of returning a
        // disposed mesh.
        _meshes.Clear();
        _primitives.Clear();
    }
}
