using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace ElementHeist.Engine.Maths;

/// <summary>
/// <see cref="Vector3.Transform(Vector3, Matrix4x4)"/>, <see cref="Vector3.TransformNormal(Vector3, Matrix4x4)"/> and
/// <see cref="Vector3.Transform(Vector3, Quaternion)"/> written out lane by lane, giving the same bits.
/// </summary>
/// <remarks>
/// Ahead-of-time compiled code (the release packages) runs the framework's vector transforms about ten times
/// slower than code the JIT has optimised, and a level load makes tens of thousands of them (the navigation bake's
/// samples, the camera's framing) before anything is tiered up. Plain scalar code runs at full speed in both.
/// The operations and their order are the framework's: products of a broadcast lane and a row, summed with a fused
/// multiply-add where the processor has one (as the framework's estimate does), and for the quaternion two
/// quaternion products whose sign flips are exact.
/// </remarks>
public static class ScalarTransforms
{
    /// <summary>The point <paramref name="v"/> transformed by <paramref name="m"/>, as <see cref="Vector3.Transform(Vector3, Matrix4x4)"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 TransformPoint(Vector3 v, in Matrix4x4 m) => new(
        MulAdd(v.Z, m.M31, MulAdd(v.Y, m.M21, v.X * m.M11)) + m.M41,
        MulAdd(v.Z, m.M32, MulAdd(v.Y, m.M22, v.X * m.M12)) + m.M42,
        MulAdd(v.Z, m.M33, MulAdd(v.Y, m.M23, v.X * m.M13)) + m.M43);

    /// <summary>The direction <paramref name="v"/> transformed by <paramref name="m"/>, as <see cref="Vector3.TransformNormal(Vector3, Matrix4x4)"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 TransformNormal(Vector3 v, in Matrix4x4 m) => new(
        MulAdd(v.Z, m.M31, MulAdd(v.Y, m.M21, v.X * m.M11)),
        MulAdd(v.Z, m.M32, MulAdd(v.Y, m.M22, v.X * m.M12)),
        MulAdd(v.Z, m.M33, MulAdd(v.Y, m.M23, v.X * m.M13)));

    /// <summary><paramref name="v"/> rotated by <paramref name="q"/>, as <see cref="Vector3.Transform(Vector3, Quaternion)"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Rotate(Vector3 v, Quaternion q)
    {
        // (v, 1) times the conjugate, then q times that.
        var t = Product(v.X, v.Y, v.Z, 1f, -q.X, -q.Y, -q.Z, q.W);
        var r = Product(q.X, q.Y, q.Z, q.W, t.X, t.Y, t.Z, t.W);
        return new Vector3(r.X, r.Y, r.Z);
    }

    // s3·b, then the other three lanes of s against b reordered and signed, added in that order.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector4 Product(float s0, float s1, float s2, float s3, float b0, float b1, float b2, float b3) => new(
        (s3 * b0) + (s0 * b3) + (s1 * b2) - (s2 * b1),
        (s3 * b1) - (s0 * b2) + (s1 * b3) + (s2 * b0),
        (s3 * b2) + (s0 * b1) - (s1 * b0) + (s2 * b3),
        (s3 * b3) - (s0 * b0) - (s1 * b1) - (s2 * b2));

    // The framework's multiply-add estimate: fused where the processor fuses, else a product and a sum.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float MulAdd(float a, float b, float c) => Fma.IsSupported ? MathF.FusedMultiplyAdd(a, b, c) : (a * b) + c;
}
