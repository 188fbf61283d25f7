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
}
