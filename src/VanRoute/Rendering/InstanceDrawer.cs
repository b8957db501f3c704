using System.Numerics;
using System.Runtime.InteropServices;
using VanRoute.Engine;
using RL = Raylib_cs;

namespace VanRoute.Rendering;

/// <summary>What one drawn copy of a mesh carries besides its vertices: where it stands and its surface.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct InstanceData
{
    /// <summary>The world matrix (row vectors, translation in the last row): as the card reads it, column by column.</summary>
    public Matrix4x4 Transform;

    /// <summary>The material's colour, its alpha times the fade.</summary>
    public Vector4 Color;

    /// <summary>The emission (rgb) and the smoothness (w), w below zero for an unlit material.</summary>
    public Vector4 Surface;

    public static InstanceData For(in Matrix4x4 world, Material material, float opacity)
    {
        var c = material.Color;
        var e = material.EffectiveEmission;
        return new InstanceData
        {
            Transform = world,
            Color = new Vector4(c.R, c.G, c.B, c.A * Math.Clamp(opacity, 0f, 1f)),
            Surface = new Vector4(e.R, e.G, e.B, material.Unlit ? -1f : Math.Clamp(material.Smoothness, 0f, 1f)),
        };
    }
}

/// <summary>
/// Draws device meshes instanced, the copies' matrices and surfaces read from one buffer per frame, so that copies of
/// one mesh in different materials (the boxes of every car, the poles and lamps of every signal) go in one call and
/// no buffer is made per draw. Merged scenery reads a fixed buffer holding one copy at the origin. The lit programs
/// take the instance inputs at fixed locations (<see cref="TransformLocation"/> on).
/// </summary>
internal sealed unsafe class InstanceDrawer : IDisposable
{
    /// <summary>The first of the four columns of the instance matrix; the colour and the surface follow.</summary>
    public const int TransformLocation = 10;
    public const int ColorLocation = 14;
    public const int SurfaceLocation = 15;

    private const int GlFloat = 0x1406;
    private static readonly int Stride = sizeof(InstanceData);

    private InstanceData[] _frame = new InstanceData[256];
    private uint _frameBuffer;
    private uint _identityBuffer;

    /// <summary>Copies written for this frame.</summary>
    public int Count { get; private set; }

    /// <summary>Makes room for this many copies a frame, so that a busier frame later does not grow the array.</summary>
    public void Reserve(int count)
    {
        if (_frame.Length < count)
        {
            Array.Resize(ref _frame, count);
        }
    }

    /// <summary>Starts a frame's copies.</summary>
    public void Clear() => Count = 0;

    /// <summary>Appends a copy for this frame; answers its index.</summary>
    public int Add(in InstanceData copy) => Add(new ReadOnlySpan<InstanceData>(in copy));

    /// <summary>Appends copies for this frame; answers the index of the first.</summary>
    public int Add(ReadOnlySpan<InstanceData> copies)
    {
        if (Count + copies.Length > _frame.Length)
        {
            Array.Resize(ref _frame, Math.Max(_frame.Length * 2, Count + copies.Length));
        }

        var first = Count;
        copies.CopyTo(_frame.AsSpan(Count));
        Count += copies.Length;
        return first;
    }

    /// <summary>
    /// Sends this frame's copies in a new buffer (the last frame's is let go: the card keeps it while draws still
    /// read it, where writing into a buffer in use would wait for them).
    /// </summary>
    public void Upload()
    {
        if (_frameBuffer != 0)
        {
            RL.Rlgl.UnloadVertexBuffer(_frameBuffer);
            _frameBuffer = 0;
        }

        if (Count == 0)
        {
            return;
        }

        fixed (InstanceData* p = _frame)
        {
            _frameBuffer = RL.Rlgl.LoadVertexBuffer(p, Count * Stride, true);
        }
    }

    /// <summary>Draws the mesh once at the origin (merged scenery).</summary>
    public void DrawOnce(GpuMesh mesh, RenderStats stats) => DrawOnce(mesh, 0, mesh.TriangleCount, stats);

    /// <summary>Draws <paramref name="triangles"/> of the mesh's triangles from <paramref name="firstTriangle"/> on, once at the origin.</summary>
    public void DrawOnce(GpuMesh mesh, int firstTriangle, int triangles, RenderStats stats)
    {
        if (_identityBuffer == 0)
        {
            var one = new InstanceData { Transform = Matrix4x4.Identity, Color = Vector4.One };
            _identityBuffer = RL.Rlgl.LoadVertexBuffer(&one, Stride, false);
        }

        Draw(mesh, _identityBuffer, 0, 1, firstTriangle, triangles, stats);
    }

    /// <summary>Draws <paramref name="count"/> of this frame's copies from <paramref name="first"/> on.</summary>
    public void DrawFrame(GpuMesh mesh, int first, int count, RenderStats stats) => Draw(mesh, _frameBuffer, first, count, 0, mesh.TriangleCount, stats);

    /// <summary>The same, of the mesh's triangles <paramref name="firstTriangle"/> on only.</summary>
    public void DrawFrame(GpuMesh mesh, int first, int count, int firstTriangle, int triangles, RenderStats stats) =>
        Draw(mesh, _frameBuffer, first, count, firstTriangle, triangles, stats);

    /// <summary>
    /// Draws the triangles <paramref name="firstTriangle"/> to <paramref name="firstTriangle"/> + <paramref name="triangles"/>
    /// of the mesh, counted over its device meshes one after the other.
    /// </summary>
    private static void Draw(GpuMesh mesh, uint buffer, int first, int count, int firstTriangle, int triangles, RenderStats stats)
    {
        if (count <= 0 || buffer == 0 || triangles <= 0)
        {
            return;
        }

        var parts = mesh.Parts;
        var offset = first * Stride;
        var partStart = 0;
        var end = firstTriangle + triangles;
        for (var i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            var from = Math.Max(firstTriangle, partStart);
            var to = Math.Min(end, partStart + part.TriangleCount);
            var start = partStart;
            partStart += part.TriangleCount;
            if (to <= from || !RL.Rlgl.EnableVertexArray(part.VaoId))
            {
                continue;
            }

            RL.Rlgl.EnableVertexBuffer(buffer);
            for (var c = 0; c < 4; c++)
            {
                Attribute(TransformLocation + c, offset + (c * 16));
            }

            Attribute(ColorLocation, offset + 64);
            Attribute(SurfaceLocation, offset + 80);
            RL.Rlgl.DrawVertexArrayElementsInstanced((from - start) * 3, (to - from) * 3, null, count);
            RL.Rlgl.DisableVertexArray();
            RL.Rlgl.DisableVertexBuffer();
            stats.DrawCalls++;
            stats.Triangles += (to - from) * count;
        }
    }

    private static void Attribute(int location, int offset)
    {
        RL.Rlgl.SetVertexAttribute((uint)location, 4, GlFloat, false, Stride, offset);
        RL.Rlgl.EnableVertexAttribute((uint)location);
        RL.Rlgl.SetVertexAttributeDivisor((uint)location, 1);
    }

    public void Dispose()
    {
        if (_frameBuffer != 0)
        {
            RL.Rlgl.UnloadVertexBuffer(_frameBuffer);
            _frameBuffer = 0;
        }

        if (_identityBuffer != 0)
        {
            RL.Rlgl.UnloadVertexBuffer(_identityBuffer);
            _identityBuffer = 0;
        }
    }
}
