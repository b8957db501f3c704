/*
 * Feeds the same random inputs to PlainMath and to System.Numerics and compares the results as bit
 * patterns. Each row of the theory names one operation and runs 5,000 cases; the Floats overloads
 * flatten vectors, quaternions and matrices into arrays so that one comparison serves them all. No
 * world is needed, so the class does not build on EngineTest.
 */
using System.Numerics;
using VanRoute.Engine;

namespace VanRoute.Tests.Engine;

/// <summary>The written-out vector, rotation and matrix operations give the library's results to the last bit.</summary>
public sealed class PlainMathTests
{
    [Theory]
    [InlineData("rotate", false)]
    [InlineData("concatenate", false)]
    [InlineData("lerp", true)]
    [InlineData("matrix product", true)]
    public void Matches_the_library_bit_for_bit(string operation, bool fusedOnly)
    {
        // The blend and the product fuse their multiply-adds where the library does on a processor that has them.
        if (fusedOnly && !System.Runtime.Intrinsics.X86.Fma.IsSupported)
        {
            // Without FMA such a row passes with nothing compared; the rotate and concatenate rows
            // run on every processor.
            return;
        }

        // The fixed seed repeats the same inputs on each run, so the case number in a failure
        // message leads back to the same values.
        var random = new Random(13);
        // Maps [0, 1) onto -200 to 200; a draw of 0.75 gives 100.
        float Next() => (float)((random.NextDouble() * 400) - 200);
        Vector3 Point() => new(Next(), Next(), Next());
        Quaternion Turn() => Quaternion.Normalize(new Quaternion(Next(), Next(), Next(), Next()));
        // Scales lie between -2 and 2 and can be negative, so mirrored poses are covered. With row
        // vectors the order means scale, then rotate, then move.
        Matrix4x4 Pose() => Matrix4x4.CreateScale(Point() * 0.01f) * Matrix4x4.CreateFromQuaternion(Turn()) * Matrix4x4.CreateTranslation(Point());

        for (var i = 0; i < 5_000; i++)
        {
            float[] expected, actual;
            switch (operation)
            {
                case "rotate":
                    var (v, q) = (Point(), Turn());
                    (expected, actual) = (Floats(Vector3.Transform(v, q)), Floats(PlainMath.Rotate(v, q)));
                    break;
                case "concatenate":
                    var (q1, q2) = (Turn(), Turn());
                    (expected, actual) = (Floats(Quaternion.Concatenate(q1, q2)), Floats(PlainMath.Concatenate(q1, q2)));
                    break;
                case "lerp":
                    var (from, to, t) = (Point(), Point(), (float)random.NextDouble());
                    (expected, actual) = (Floats(Vector3.Lerp(from, to, t)), Floats(PlainMath.Lerp(from, to, t)));
                    break;
                default:
                    var (m1, m2) = (Pose(), Pose());
                    (expected, actual) = (Floats(m1 * m2), Floats(PlainMath.Multiply(m1, m2)));
                    break;
            }

            // Comparing bits is stricter than comparing floats: 0 and -0 count as different, and a
            // difference in the last place is not rounded away.
            Assert.True(expected.Select(BitConverter.SingleToInt32Bits).SequenceEqual(actual.Select(BitConverter.SingleToInt32Bits)),
                $"{operation} differs in case {i}: expected {string.Join(", ", expected)}, got {string.Join(", ", actual)}");
        }
    }

    private static float[] Floats(Vector3 v) => [v.X, v.Y, v.Z];

    private static float[] Floats(Quaternion q) => [q.X, q.Y, q.Z, q.W];

    /// <summary>
    /// Lists the elements row by row, so the position of a difference in the message tells its row
    /// and column.
    /// </summary>
    private static float[] Floats(Matrix4x4 m) =>
        [m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44];
}
