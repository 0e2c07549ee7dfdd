/*
 * Stateless scalar and vector arithmetic in which Clamp01 bounds the blend factors and the easing
 * input, and the rounding helpers fix how halves fall. The clamps use plain comparisons, so a NaN
 * value passes through them unchanged. Color relies on Clamp01 and RoundToInt to produce its
 * bytes.
 */
using System.Numerics;

namespace Engine;

/// <summary>Scalar helpers with the game's conventions: rounding halves to even, clamps, easing steps.</summary>
public static class Mathx
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 57.29578f;

    /// <summary>Squared length below which a vector counts as zero (1e-5 squared).</summary>
    public const float ZeroSqr = 1e-10f;

    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    public static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Equal ends return 0 instead of dividing by zero; reversed ends work, so (10, 0, 2.5) gives
    /// 0.75.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));

    /// <summary>Nearest integer, halves to the even neighbour (2.5 gives 2, 3.5 gives 4).</summary>
    public static int RoundToInt(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);
    public static float Round(float v) => MathF.Round(v, MidpointRounding.ToEven);
    public static int FloorToInt(float v) => (int)MathF.Floor(v);
    public static int CeilToInt(float v) => (int)MathF.Ceiling(v);

    public static float MoveTowards(float current, float target, float maxDelta)
    {
        // Landing exactly on the target within the last step prevents overshooting and oscillating
        // around it.
        if (MathF.Abs(target - current) <= maxDelta) return target;
        return current + MathF.Sign(target - current) * maxDelta;
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        float len = d.Length();
        // The zero-length test keeps a negative maxDelta from causing a division by zero below.
        if (len <= maxDelta || len == 0f) return target;
        return current + d / len * maxDelta;
    }

    /// <summary>v wrapped into [0, length).</summary>
    public static float Repeat(float v, float length) => Clamp(v - MathF.Floor(v / length) * length, 0f, length);

    /// <summary>Angle in degrees brought into [0, 360).</summary>
    public static float Angle360(float degrees)
    {
        // The remainder keeps the sign of its input, so -90 becomes 270; a tiny negative plus 360
        // can round to 360 itself, which the last line turns into 0.
        float a = degrees % 360f;
        if (a < 0f) a += 360f;
        return a >= 360f ? 0f : a;
    }

    /// <summary>
    /// Tolerance grows with the larger magnitude, about 0.001 at 1000; the tiny floor lets two
    /// zeros pass the strict comparison.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    /// <summary>
    /// Slope is zero at both ends; 0.25 gives 0.0625 * 2.5 = 0.15625.
    /// </summary>
    public static float SmoothStep01(float t) { t = Clamp01(t); return t * t * (3f - 2f * t); }
}
