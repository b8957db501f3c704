using System.Numerics;

namespace VanRoute.Rendering;

/// <summary>
/// The part of the screen where a lamp can light something of a box: the box cut down to what the lamp reaches (the
/// cube round a point lamp's range; for a spot, the square pyramid round its cone, from the lamp to its range) and to
/// what lies in front of the eye, projected. The cut is worked on the box's faces, clipped plane by plane, with the
/// new face each cut opens; all in arrays kept from one call to the next.
/// </summary>
internal sealed class LitArea
{
    private const int MaxFaces = 16;
    private const int MaxCorners = 24;

    private readonly Vector3[] _faces = new Vector3[MaxFaces * MaxCorners];
    private readonly int[] _counts = new int[MaxFaces];
    private readonly Vector3[] _next = new Vector3[MaxFaces * MaxCorners];
    private readonly int[] _nextCounts = new int[MaxFaces];
    private readonly Vector3[] _cap = new Vector3[MaxFaces * 2];
    private readonly float[] _angles = new float[MaxFaces * 2];
    private int _faceCount;

    /// <summary>A spot wider than this is bounded by the box round its range and cone (its pyramid would be huge).</summary>
    private const float WidestPyramidCos = 0.2f;

    /// <summary>
    /// The pixels where the lamp (position and range, spot flag, direction and cosine of the half cone) can light
    /// something of the box, seen from <paramref name="eye"/> looking along <paramref name="forward"/> with the
    /// near plane at <paramref name="near"/>.
    /// </summary>
    public PixelRect Pixels(
        Vector3 min, Vector3 max, Vector4 posRange, bool spot, Vector4 spotDirectionCos,
        in Matrix4x4 viewProjection, Vector3 eye, Vector3 forward, float near, int width, int height)
    {
        var (reachMin, reachMax) = FrameLighting.ReachBox(posRange, spot, spotDirectionCos);
        if (!Box(Vector3.Max(min, reachMin), Vector3.Min(max, reachMax)))
        {
            return default;
        }

        var dir = new Vector3(spotDirectionCos.X, spotDirectionCos.Y, spotDirectionCos.Z);
        var cos = spotDirectionCos.W;
        if (spot && cos >= WidestPyramidCos && dir.LengthSquared() > 1e-12f)
        {
            // The cone lies between the lamp and its range along its axis, and within the half cone of the axis
            // across it: four planes through the lamp and one across the axis at the range, each a little wide.
            dir = Vector3.Normalize(dir);
            var pos = new Vector3(posRange.X, posRange.Y, posRange.Z);
            var u = Vector3.Normalize(Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
            var v = Vector3.Cross(dir, u);
            var tan = MathF.Sqrt(MathF.Max(0f, 1f - (cos * cos))) / cos * 1.002f;
            var range = posRange.W * 1.001f;
            if (!Clip(pos, (dir * tan) - u) || !Clip(pos, (dir * tan) + u) || !Clip(pos, (dir * tan) - v) ||
                !Clip(pos, (dir * tan) + v) || !Clip(pos + (dir * range), -dir))
            {
                return default;
            }
        }

        // In front of the eye: everything drawn is.
        if (!Clip(eye + (forward * (near * 0.5f)), forward))
        {
            return default;
        }

        return Project(viewProjection, width, height);
    }

    /// <summary>The pixels the box can cover, seen as <see cref="Pixels(Vector3, Vector3, Vector4, bool, Vector4, in Matrix4x4, Vector3, Vector3, float, int, int)"/> sees it.</summary>
    public PixelRect Pixels(Vector3 min, Vector3 max, in Matrix4x4 viewProjection, Vector3 eye, Vector3 forward, float near, int width, int height) =>
        Box(min, max) && Clip(eye + (forward * (near * 0.5f)), forward) ? Project(viewProjection, width, height) : default;

    private PixelRect Project(in Matrix4x4 viewProjection, int width, int height)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var f = 0; f < _faceCount; f++)
        {
            for (var k = 0; k < _counts[f]; k++)
            {
                var clip = Vector4.Transform(new Vector4(_faces[(f * MaxCorners) + k], 1f), viewProjection);
                if (clip.W <= 1e-6f)
                {
                    return new PixelRect(0, 0, width, height);
                }

                var x = clip.X / clip.W;
                var y = clip.Y / clip.W;
                x0 = MathF.Min(x0, x);
                x1 = MathF.Max(x1, x);
                y0 = MathF.Min(y0, y);
                y1 = MathF.Max(y1, y);
            }
        }

        return PixelRect.FromNdc(x0, y0, x1, y1, width, height);
    }

    /// <summary>Starts from a box's six faces; false when it is empty.</summary>
    private bool Box(Vector3 min, Vector3 max)
    {
        _faceCount = 0;
        if (min.X > max.X || min.Y > max.Y || min.Z > max.Z)
        {
            return false;
        }

        Vector3 C(int i) => new((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
        ReadOnlySpan<int> quads = [0, 2, 3, 1, 4, 5, 7, 6, 0, 1, 5, 4, 2, 6, 7, 3, 0, 4, 6, 2, 1, 3, 7, 5];
        for (var f = 0; f < 6; f++)
        {
            for (var k = 0; k < 4; k++)
            {
                _faces[(f * MaxCorners) + k] = C(quads[(f * 4) + k]);
            }

            _counts[f] = 4;
        }

        _faceCount = 6;
        return true;
    }

    /// <summary>
    /// Keeps what lies on the side of the plane through <paramref name="point"/> that <paramref name="normal"/> points
    /// to, closing the cut with a new face; false when nothing is left.
    /// </summary>
    private bool Clip(Vector3 point, Vector3 normal)
    {
        var d = -Vector3.Dot(normal, point);
        var faces = 0;
        var capCount = 0;
        for (var f = 0; f < _faceCount; f++)
        {
            var count = _counts[f];
            var src = f * MaxCorners;
            var dst = faces * MaxCorners;
            var n = 0;
            var prev = _faces[src + count - 1];
            var prevSide = Vector3.Dot(normal, prev) + d;
            for (var k = 0; k < count; k++)
            {
                var cur = _faces[src + k];
                var side = Vector3.Dot(normal, cur) + d;
                if ((prevSide >= 0f) != (side >= 0f))
                {
                    var cut = Vector3.Lerp(prev, cur, prevSide / (prevSide - side));
                    if (n < MaxCorners)
                    {
                        _next[dst + n++] = cut;
                    }

                    if (capCount < _cap.Length)
                    {
                        _cap[capCount++] = cut;
                    }
                }

                if (side >= 0f && n < MaxCorners)
                {
                    _next[dst + n++] = cur;
                }

                prev = cur;
                prevSide = side;
            }

            if (n >= 3 && faces < MaxFaces - 1)
            {
                _nextCounts[faces++] = n;
            }
        }

        if (capCount >= 3 && faces < MaxFaces)
        {
            // The new face: the cut points in order round their middle.
            var centre = Vector3.Zero;
            for (var k = 0; k < capCount; k++)
            {
                centre += _cap[k];
            }

            centre /= capCount;
            var axisU = Vector3.Normalize(Vector3.Cross(normal, MathF.Abs(normal.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
            var axisV = Vector3.Cross(Vector3.Normalize(normal), axisU);
            for (var k = 0; k < capCount; k++)
            {
                var o = _cap[k] - centre;
                _angles[k] = MathF.Atan2(Vector3.Dot(o, axisV), Vector3.Dot(o, axisU));
            }

            // Each cut point came from both faces meeting at its edge: one of each pair is kept.
            Array.Sort(_angles, _cap, 0, capCount);
            var dst = faces * MaxCorners;
            var n = 0;
            for (var k = 0; k < capCount && n < MaxCorners; k++)
            {
                if (n == 0 || Vector3.DistanceSquared(_cap[k], _next[dst + n - 1]) > 1e-10f)
                {
                    _next[dst + n++] = _cap[k];
                }
            }

            if (n >= 3)
            {
                _nextCounts[faces++] = n;
            }
        }

        Array.Copy(_next, _faces, faces * MaxCorners);
        Array.Copy(_nextCounts, _counts, faces);
        _faceCount = faces;
        return faces > 0;
    }
}
