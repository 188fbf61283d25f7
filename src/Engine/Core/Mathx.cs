using System.Numerics;

namespace Quillon.Orvane.Engine;

/// <summary>Small float helpers the game uses everywhere.</summary>
public static class Mathx
{
    public static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));

    /// <summary>+1 when x ≥ 0 (zero counts as positive), −1 otherwise.</summary>
    public static float Sign(float x) => x >= 0f ? 1f : -1f;

    /// <summary>t when |t − v| ≤ m, otherwise v moved by m towards t.</summary>
    public static float MoveTowards(float v, float t, float m) =>
        MathF.Abs(t - v) <= m ? t : v + Sign(t - v) * m;

    public static Vector3 MoveTowards(Vector3 v, Vector3 t, float m)
    {
        var d = t - v;
        float len = d.Length();
        return len <= m || len == 0f ? t : v + d / len * m;
    }

    /// <summary>b − a reduced into (−180, 180].</summary>
    public static float DeltaAngle(float a, float b)
    {
        float r = (b - a) % 360f;
        if (r < 0f) r += 360f;
        if (r > 180f) r -= 360f;
        return r;
    }

    /// <summary>An angle in degrees as a signed value in (−180, 180].</summary>
    public static float SignedAngle(float degrees) => DeltaAngle(0f, degrees);

    /// <summary>
    /// The planar bearing of a point given in some frame: the unsigned angle between the frame's forward axis
    /// and (x, z), signed by x (zero counts as positive). 0 ahead, positive right, +180 straight behind;
    /// 0 when (x, z) has no length.
    /// </summary>
    public static float PlanarBearing(Vector3 p)
    {
        float len = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
        if (len < 1e-12f) return 0f;
        float a = MathF.Acos(Math.Clamp(p.Z / len, -1f, 1f)) * Euler.Rad2Deg;
        return a * Sign(p.X);
    }

    /// <summary>Unsigned angle between two vectors in degrees (0 when either is zero).</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        float den = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (den < 1e-15f) return 0f;
        float c = Math.Clamp(Vector3.Dot(a, b) / den, -1f, 1f);
        return MathF.Acos(c) * Euler.Rad2Deg;
    }

    public static Vector3 ClampLength(Vector3 v, float max)
    {
        float l = v.Length();
        return l > max && l > 0 ? v * (max / l) : v;
    }

    public static Vector3 SafeNormalize(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-12f ? v / l : Vector3.Zero;
    }

    // The runtime's own Vector3.Transform(v, Matrix4x4), TransformNormal, Lerp and Matrix4x4.Invert fuse
    // multiplies and adds where the processor can, so their last bit differs from machine to machine; a
    // battle that goes through them does not replay elsewhere. These say the arithmetic in full.

    /// <summary>A point carried by a transform matrix (row vector times matrix), the same to the bit on every machine.</summary>
    public static Vector3 TransformPoint(Vector3 v, in Matrix4x4 m) => new(
        v.X * m.M11 + v.Y * m.M21 + v.Z * m.M31 + m.M41,
        v.X * m.M12 + v.Y * m.M22 + v.Z * m.M32 + m.M42,
        v.X * m.M13 + v.Y * m.M23 + v.Z * m.M33 + m.M43);

    /// <summary>A direction carried by a transform matrix, without its translation.</summary>
    public static Vector3 TransformVector(Vector3 v, in Matrix4x4 m) => new(
        v.X * m.M11 + v.Y * m.M21 + v.Z * m.M31,
        v.X * m.M12 + v.Y * m.M22 + v.Z * m.M32,
        v.X * m.M13 + v.Y * m.M23 + v.Z * m.M33);

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t);

    /// <summary>The product a × b (a applied first, row vectors), the same to the bit on every machine.</summary>
    public static Matrix4x4 Multiply(in Matrix4x4 a, in Matrix4x4 b) => new(
        a.M11 * b.M11 + a.M12 * b.M21 + a.M13 * b.M31 + a.M14 * b.M41,
        a.M11 * b.M12 + a.M12 * b.M22 + a.M13 * b.M32 + a.M14 * b.M42,
        a.M11 * b.M13 + a.M12 * b.M23 + a.M13 * b.M33 + a.M14 * b.M43,
        a.M11 * b.M14 + a.M12 * b.M24 + a.M13 * b.M34 + a.M14 * b.M44,
        a.M21 * b.M11 + a.M22 * b.M21 + a.M23 * b.M31 + a.M24 * b.M41,
        a.M21 * b.M12 + a.M22 * b.M22 + a.M23 * b.M32 + a.M24 * b.M42,
        a.M21 * b.M13 + a.M22 * b.M23 + a.M23 * b.M33 + a.M24 * b.M43,
        a.M21 * b.M14 + a.M22 * b.M24 + a.M23 * b.M34 + a.M24 * b.M44,
        a.M31 * b.M11 + a.M32 * b.M21 + a.M33 * b.M31 + a.M34 * b.M41,
        a.M31 * b.M12 + a.M32 * b.M22 + a.M33 * b.M32 + a.M34 * b.M42,
        a.M31 * b.M13 + a.M32 * b.M23 + a.M33 * b.M33 + a.M34 * b.M43,
        a.M31 * b.M14 + a.M32 * b.M24 + a.M33 * b.M34 + a.M34 * b.M44,
        a.M41 * b.M11 + a.M42 * b.M21 + a.M43 * b.M31 + a.M44 * b.M41,
        a.M41 * b.M12 + a.M42 * b.M22 + a.M43 * b.M32 + a.M44 * b.M42,
        a.M41 * b.M13 + a.M42 * b.M23 + a.M43 * b.M33 + a.M44 * b.M43,
        a.M41 * b.M14 + a.M42 * b.M24 + a.M43 * b.M34 + a.M44 * b.M44);

    /// <summary>The inverse of the affine part of <paramref name="m"/> (rotation, scale, translation), or false when it has none.</summary>
    public static bool InvertAffine(in Matrix4x4 m, out Matrix4x4 inverse)
    {
        float c11 = m.M22 * m.M33 - m.M23 * m.M32, c12 = m.M23 * m.M31 - m.M21 * m.M33, c13 = m.M21 * m.M32 - m.M22 * m.M31;
        float det = m.M11 * c11 + m.M12 * c12 + m.M13 * c13;
        if (!(MathF.Abs(det) > 1e-30f)) { inverse = default; return false; }
        float d = 1f / det;
        float i11 = c11 * d, i21 = c12 * d, i31 = c13 * d;
        float i12 = (m.M13 * m.M32 - m.M12 * m.M33) * d, i22 = (m.M11 * m.M33 - m.M13 * m.M31) * d, i32 = (m.M12 * m.M31 - m.M11 * m.M32) * d;
        float i13 = (m.M12 * m.M23 - m.M13 * m.M22) * d, i23 = (m.M13 * m.M21 - m.M11 * m.M23) * d, i33 = (m.M11 * m.M22 - m.M12 * m.M21) * d;
        float x = m.M41, y = m.M42, z = m.M43;
        inverse = new Matrix4x4(
            i11, i12, i13, 0f,
            i21, i22, i23, 0f,
            i31, i32, i33, 0f,
            -(x * i11 + y * i21 + z * i31), -(x * i12 + y * i22 + z * i32), -(x * i13 + y * i23 + z * i33), 1f);
        return true;
    }
}
