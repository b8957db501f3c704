using System.Numerics;

namespace VanRoute.Engine;

/// <summary>
/// The vector, rotation and matrix operations the scene building and the transforms use most, written out in plain
/// float arithmetic. The library's own forms use an estimated multiply-add, which the ahead-of-time compiler refuses
/// to compile: every method calling one was compiled at launch instead, in the middle of building the first scene.
/// These give the library's results bit for bit on a processor with fused multiply-add (the game's machines): the
/// rotations use no multiply-add whose rounding could differ, and the blend and the matrix product fuse exactly
/// where the library does.
/// </summary>
public static class PlainMath
{
    /// <summary><paramref name="right"/> applied after <paramref name="left"/> (as <c>left * right</c> of quaternions).</summary>
    public static Quaternion Multiply(Quaternion left, Quaternion right)
    {
        var a = left;
        var b = right;
        return new Quaternion(
            ((b.X * a.W) + (b.W * a.X) + (b.Z * a.Y)) - (b.Y * a.Z),
            ((b.Y * a.W) - (b.Z * a.X)) + (b.W * a.Y) + (b.X * a.Z),
            ((b.Z * a.W) + (b.Y * a.X)) - (b.X * a.Y) + (b.W * a.Z),
            (b.W * a.W) - (b.X * a.X) - (b.Y * a.Y) - (b.Z * a.Z));
    }

    /// <summary>As <see cref="Quaternion.Concatenate"/>: <paramref name="first"/>, then <paramref name="second"/>.</summary>
    public static Quaternion Concatenate(Quaternion first, Quaternion second) => Multiply(second, first);

    /// <summary>As <c>Vector3.Transform(value, rotation)</c>.</summary>
    public static Vector3 Rotate(Vector3 value, Quaternion rotation)
    {
        var conjugate = new Quaternion(-rotation.X, -rotation.Y, -rotation.Z, rotation.W);
        var turned = Multiply(rotation, Multiply(new Quaternion(value, 1f), conjugate));
        return new Vector3(turned.X, turned.Y, turned.Z);
    }

    /// <summary>As <c>Vector3.Lerp(from, to, amount)</c>: <c>from * (1 - amount) + to * amount</c>, the first product fused with the sum.</summary>
    public static Vector3 Lerp(Vector3 from, Vector3 to, float amount)
    {
        var keep = 1f - amount;
        return new Vector3(
            MathF.FusedMultiplyAdd(from.X, keep, to.X * amount),
            MathF.FusedMultiplyAdd(from.Y, keep, to.Y * amount),
            MathF.FusedMultiplyAdd(from.Z, keep, to.Z * amount));
    }

    /// <summary>As <c>left * right</c> of matrices (row vectors: <paramref name="left"/> applies first): each entry's
    /// four products summed in order, every one after the first fused with the sum so far.</summary>
    public static Matrix4x4 Multiply(in Matrix4x4 left, in Matrix4x4 right)
    {
        Matrix4x4 m;
        m.M11 = Fma(left.M14, right.M41, Fma(left.M13, right.M31, Fma(left.M12, right.M21, left.M11 * right.M11)));
        m.M12 = Fma(left.M14, right.M42, Fma(left.M13, right.M32, Fma(left.M12, right.M22, left.M11 * right.M12)));
        m.M13 = Fma(left.M14, right.M43, Fma(left.M13, right.M33, Fma(left.M12, right.M23, left.M11 * right.M13)));
        m.M14 = Fma(left.M14, right.M44, Fma(left.M13, right.M34, Fma(left.M12, right.M24, left.M11 * right.M14)));
        m.M21 = Fma(left.M24, right.M41, Fma(left.M23, right.M31, Fma(left.M22, right.M21, left.M21 * right.M11)));
        m.M22 = Fma(left.M24, right.M42, Fma(left.M23, right.M32, Fma(left.M22, right.M22, left.M21 * right.M12)));
        m.M23 = Fma(left.M24, right.M43, Fma(left.M23, right.M33, Fma(left.M22, right.M23, left.M21 * right.M13)));
        m.M24 = Fma(left.M24, right.M44, Fma(left.M23, right.M34, Fma(left.M22, right.M24, left.M21 * right.M14)));
        m.M31 = Fma(left.M34, right.M41, Fma(left.M33, right.M31, Fma(left.M32, right.M21, left.M31 * right.M11)));
        m.M32 = Fma(left.M34, right.M42, Fma(left.M33, right.M32, Fma(left.M32, right.M22, left.M31 * right.M12)));
        m.M33 = Fma(left.M34, right.M43, Fma(left.M33, right.M33, Fma(left.M32, right.M23, left.M31 * right.M13)));
        m.M34 = Fma(left.M34, right.M44, Fma(left.M33, right.M34, Fma(left.M32, right.M24, left.M31 * right.M14)));
        m.M41 = Fma(left.M44, right.M41, Fma(left.M43, right.M31, Fma(left.M42, right.M21, left.M41 * right.M11)));
        m.M42 = Fma(left.M44, right.M42, Fma(left.M43, right.M32, Fma(left.M42, right.M22, left.M41 * right.M12)));
        m.M43 = Fma(left.M44, right.M43, Fma(left.M43, right.M33, Fma(left.M42, right.M23, left.M41 * right.M13)));
        m.M44 = Fma(left.M44, right.M44, Fma(left.M43, right.M34, Fma(left.M42, right.M24, left.M41 * right.M14)));
        return m;
    }

    private static float Fma(float a, float b, float sum) => MathF.FusedMultiplyAdd(a, b, sum);
}
