/*
 * Stateless scalar helpers, plus vector and quaternion blends that clamp t before calling
 * System.Numerics. Repeat is the base for PingPong and DeltaAngle, so a change to its wrapping
 * alters both.
 */
using System.Numerics;

namespace Platform;

/// <summary>Float helpers in the shape scene scripts use them.</summary>
public static class Mathf
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    public const float Epsilon = 1.401298E-45f;

    /// <summary>
    /// NaN fails both comparisons and is returned unchanged.
    /// </summary>
    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;

    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;

    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;

    public static float Lerp(float a, float b, float t) => a + ((b - a) * Clamp01(t));

    public static float LerpUnclamped(float a, float b, float t) => a + ((b - a) * t);

    /// <summary>
    /// Equal ends return 0, avoiding a division by zero.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a != b ? Clamp01((v - a) / (b - a)) : 0f;

    /// <summary>
    /// Lands exactly on target once within maxDelta, so it cannot overshoot; a negative maxDelta
    /// moves away from it.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + (MathF.Sign(target - current) * maxDelta);

    /// <summary>Wraps t into 0..length.</summary>
    public static float Repeat(float t, float length) => length <= 0 ? 0 : Clamp(t - (MathF.Floor(t / length) * length), 0, length);

    public static float PingPong(float t, float length)
    {
        if (length <= 0)
        {
            return 0;
        }

        // One full cycle is twice the length: t = 5 with length 3 stays 5, then 3 - |5 - 3| gives
        // 1.
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    public static float DeltaAngle(float current, float target)
    {
        // Takes the shorter way round: 350 to 10 gives 20, while 10 to 350 wraps to 340 and
        // returns -20.
        float delta = Repeat(target - current, 360f);
        return delta > 180f ? delta - 360f : delta;
    }

    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        t = (-2f * t * t * t) + (3f * t * t);
        return (to * t) + (from * (1f - t));
    }

    /// <summary>
    /// The tolerance grows with the larger magnitude, about 0.001 at 1000; the Epsilon term keeps
    /// it above zero near 0.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1E-06f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), Epsilon * 8f);

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Clamp01(t));

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => Vector2.Lerp(a, b, Clamp01(t));

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Clamp01(t));
}
