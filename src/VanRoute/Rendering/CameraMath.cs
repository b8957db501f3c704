using System.Numerics;

namespace VanRoute.Rendering;

/// <summary>
/// View and projection of the engine's camera for OpenGL. The engine is left-handed (+X right, +Y up, +Z forward)
/// and OpenGL looks down -Z of a right-handed view space: the view matrix maps the camera's right, up and forward
/// axes onto view +X, +Y and -Z, which mirrors Z once. The picture is the engine's (its +X is on the right of the
/// screen), and the engine's front faces (clockwise on screen) are OpenGL's back faces, so the renderer culls
/// OpenGL's front faces.
/// </summary>
internal static class CameraMath
{
    /// <summary>World to view, row-vector convention (System.Numerics): p_view = p_world * V.</summary>
    public static Matrix4x4 View(Vector3 position, Vector3 right, Vector3 up, Vector3 forward) => new(
        right.X, up.X, -forward.X, 0f,
        right.Y, up.Y, -forward.Y, 0f,
        right.Z, up.Z, -forward.Z, 0f,
        -Vector3.Dot(position, right), -Vector3.Dot(position, up), Vector3.Dot(position, forward), 1f);

    /// <summary>OpenGL perspective (clip z in -w..w), row-vector convention.</summary>
    public static Matrix4x4 Perspective(float verticalFovDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(verticalFovDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (near - far), -1f,
            0f, 0f, 2f * far * near / (near - far), 0f);
    }

    /// <summary>Largest scale along the matrix's axes, for bounding spheres.</summary>
    public static float MaxScale(in Matrix4x4 m)
    {
        var x = (m.M11 * m.M11) + (m.M12 * m.M12) + (m.M13 * m.M13);
        var y = (m.M21 * m.M21) + (m.M22 * m.M22) + (m.M23 * m.M23);
        var z = (m.M31 * m.M31) + (m.M32 * m.M32) + (m.M33 * m.M33);
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }
}

/// <summary>The six planes of the view volume in world space; spheres outside any of them are not drawn.</summary>
internal struct Frustum
{
    private Vector4 _p0, _p1, _p2, _p3, _p4, _p5;

    /// <summary>Planes of a row-vector view-projection matrix (clip = p * M).</summary>
    public void Set(in Matrix4x4 m)
    {
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _p0 = Normalize(c3 + c0);
        _p1 = Normalize(c3 - c0);
        _p2 = Normalize(c3 + c1);
        _p3 = Normalize(c3 - c1);
        _p4 = Normalize(c3 + c2);
        _p5 = Normalize(c3 - c2);
    }

    public readonly bool Sphere(Vector3 c, float r)
    {
        var p = new Vector4(c, 1f);
        return Vector4.Dot(_p0, p) >= -r && Vector4.Dot(_p1, p) >= -r && Vector4.Dot(_p2, p) >= -r &&
               Vector4.Dot(_p3, p) >= -r && Vector4.Dot(_p4, p) >= -r && Vector4.Dot(_p5, p) >= -r;
    }

    /// <summary>False when the box lies wholly outside one of the planes (its corner furthest inside is outside).</summary>
    public readonly bool Box(Vector3 min, Vector3 max) =>
        Inside(_p0, min, max) && Inside(_p1, min, max) && Inside(_p2, min, max) &&
        Inside(_p3, min, max) && Inside(_p4, min, max) && Inside(_p5, min, max);

    private static bool Inside(Vector4 plane, Vector3 min, Vector3 max)
    {
        var corner = new Vector3(plane.X >= 0f ? max.X : min.X, plane.Y >= 0f ? max.Y : min.Y, plane.Z >= 0f ? max.Z : min.Z);
        return Vector4.Dot(plane, new Vector4(corner, 1f)) >= 0f;
    }

    private static Vector4 Normalize(Vector4 p)
    {
        var len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 0f ? p / len : p;
    }
}

/// <summary>A rectangle of pixels, from the bottom left as OpenGL counts them: X0, Y0 in it, X1, Y1 just past it.</summary>
internal readonly record struct PixelRect(int X0, int Y0, int X1, int Y1)
{
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;

    public long Area => IsEmpty ? 0 : (long)(X1 - X0) * (Y1 - Y0);

    public PixelRect Union(PixelRect other) =>
        IsEmpty ? other : other.IsEmpty ? this : new(Math.Min(X0, other.X0), Math.Min(Y0, other.Y0), Math.Max(X1, other.X1), Math.Max(Y1, other.Y1));

    /// <summary>
    /// The pixels round a rectangle of normalised device coordinates (-1..1, y up), one pixel wider on each side for
    /// the rounding of where a pixel's point lands, clipped to the picture; empty when nothing of it is on the picture.
    /// </summary>
    public static PixelRect FromNdc(float x0, float y0, float x1, float y1, int width, int height)
    {
        static int Clamp(float v, int size) => (int)Math.Clamp(v, 0f, size);
        var rect = new PixelRect(
            Clamp(MathF.Floor(((x0 * 0.5f) + 0.5f) * width) - 1f, width),
            Clamp(MathF.Floor(((y0 * 0.5f) + 0.5f) * height) - 1f, height),
            Clamp(MathF.Ceiling(((x1 * 0.5f) + 0.5f) * width) + 1f, width),
            Clamp(MathF.Ceiling(((y1 * 0.5f) + 0.5f) * height) + 1f, height));
        return rect.IsEmpty ? default : rect;
    }
}
