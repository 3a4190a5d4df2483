using System.Numerics;

namespace AssetForge.Kit;

/// <summary>Key lists for clips: sampled from a function of the clip's time, at times that are exact fractions.</summary>
internal static class Keys
{
    /// <summary><paramref name="steps"/> + 1 keys from 0 to <paramref name="seconds"/>, the value of <paramref name="at"/>(u) with u = 0..1.</summary>
    public static List<(float Time, T Value)> Sample<T>(float seconds, int steps, Func<float, T> at)
    {
        var keys = new List<(float, T)>(steps + 1);
        for (int k = 0; k <= steps; k++)
        {
            float u = k / (float)steps;
            keys.Add((seconds * u, at(u)));
        }

        return keys;
    }

    /// <summary>A sine wave of one cycle per period: sin(2π · cycles · u).</summary>
    public static float Wave(float u, float cycles = 1) => DetMath.Sinf(2 * DetMath.Pi * cycles * u);

    /// <summary>A turn about an axis by <paramref name="degrees"/>.</summary>
    public static Quaternion Turn(Vector3 axis, double degrees) => DetMath.AxisAngle(DetMath.Normalize(axis), degrees);

    /// <summary>An overshooting ease out (0 → a little over 1 → 1), for pops.</summary>
    public static float Pop(float u)
    {
        u = Math.Clamp(u, 0f, 1f);
        float v = u - 1;
        const float s = 1.9f;
        return 1 + (v * v * (((s + 1) * v) + s));
    }

    /// <summary>A uniform scale vector.</summary>
    public static Vector3 Uniform(float s) => new(s, s, s);
}
