/*
 * Maps the elapsed fraction of an animation to the fraction of the way it should have gone. Each
 * nested class supplies one curve in three forms, and those without an in-out formula of their own
 * build it from the other two through inOutHelper. Input is not clamped, so callers keep t within
 * [0, 1]; the output of Back and Elastic deliberately leaves that range.
 */
namespace Pelu.Input;

/// <summary>An easing curve: the elapsed fraction t in [0, 1] to the eased fraction.</summary>
public interface IEasing
{
    float easeIn(float t);

    float easeOut(float t);

    float easeInOut(float t);
}

/// <summary>Penner's easing equations over t in [0, 1], all in single precision.</summary>
public static class Easing
{
    public enum EasingType
    {
        In = 0,
        Out = 1,
        InOut = 2,
    }

    private const float HalfPi = 1.5707964f;
    private const float TwoPi = 6.2831855f;

    /// <summary>The first half eases in over double speed, the second eases out.</summary>
    public static float inOutHelper(IEasing ease, float t)
    {
        ArgumentNullException.ThrowIfNull(ease);
        // Each half is squeezed to half its length and height. For Quartic, t = 0.25 gives 0.5 ×
        // 0.5⁴ = 0.03125 and t = 0.75 gives 0.5 × 0.9375 + 0.5 = 0.96875. The halves join at 0.5
        // when easeIn(1) is 1 and easeOut(0) is 0.
        return t <= 0.5f ? 0.5f * ease.easeIn(t * 2f) : (0.5f * ease.easeOut((t - 0.5f) * 2f)) + 0.5f;
    }

    public sealed class Linear : IEasing
    {
        public static Linear factory() => new();

        public float easeIn(float t) => t;

        public float easeOut(float t) => t;

        public float easeInOut(float t) => t;
    }

    public sealed class Quartic : IEasing
    {
        public static Quartic factory() => new();

        public float easeIn(float t) => MathF.Pow(t, 4f);

        /// <summary>
        /// t - 1 is negative, but an even power makes it positive, so it is subtracted from 1;
        /// Quintic's odd power keeps the sign and is added instead.
        /// </summary>
        public float easeOut(float t) => 1f - MathF.Pow(t - 1f, 4f);

        public float easeInOut(float t) => inOutHelper(this, t);
    }

    public sealed class Quintic : IEasing
    {
        public static Quintic factory() => new();

        public float easeIn(float t) => MathF.Pow(t, 5f);

        public float easeOut(float t) => MathF.Pow(t - 1f, 5f) + 1f;

        public float easeInOut(float t) => inOutHelper(this, t);
    }

    public sealed class Sinusoidal : IEasing
    {
        public static Sinusoidal factory() => new();

        public float easeIn(float t) => MathF.Sin((t - 1f) * HalfPi) + 1f;

        public float easeOut(float t) => MathF.Sin(t * HalfPi);

        public float easeInOut(float t) => inOutHelper(this, t);
    }

    public sealed class Exponential : IEasing
    {
        public static Exponential factory() => new();

        /// <summary>
        /// Gives 2⁻¹⁰, about 0.001, at t = 0 and exactly 1 at t = 1; easeOut mirrors this, ending
        /// near 0.999.
        /// </summary>
        public float easeIn(float t) => MathF.Pow(2f, 10f * (t - 1f));

        public float easeOut(float t) => 1f - MathF.Pow(2f, -10f * t);

        public float easeInOut(float t) => inOutHelper(this, t);
    }

    public sealed class Circular : IEasing
    {
        public static Circular factory() => new();

        /// <summary>
        /// Needs t no greater than 1, or the square root is taken of a negative number and gives
        /// NaN. At 0.6 the result is 1 - 0.8 = 0.2.
        /// </summary>
        public float easeIn(float t) => 1f - MathF.Sqrt(1f - (t * t));

        public float easeOut(float t) => MathF.Sqrt(1f - ((t - 1f) * (t - 1f)));

        public float easeInOut(float t) => inOutHelper(this, t);
    }

    public sealed class Back : IEasing
    {
        public const float s = 1.70158f;
        /// <summary>
        /// The in-out form halves each part's height, so it needs a stronger pull to overshoot by
        /// the same tenth or so as s gives alone.
        /// </summary>
        public const float s2 = s * 1.525f;

        public static Back factory() => new();

        public float easeIn(float t) => t * t * (((s + 1f) * t) - s);

        public float easeOut(float t)
        {
            float u = t - 1f;
            return (u * u * (((s + 1f) * u) + s)) + 1f;
        }

        public float easeInOut(float t)
        {
            float u = t * 2f;
            if (u < 1f)
            {
                return 0.5f * (u * u * (((s2 + 1f) * u) - s2));
            }

            float v = u - 2f;
            return 0.5f * ((v * v * (((s2 + 1f) * v) + s2)) + 2f);
        }
    }

    public sealed class Bounce : IEasing
    {
        /// <summary>
        /// This is 2.75², so the first parabola reaches 1 at t = 1 / 2.75. The later arcs are
        /// centred between their limits and lifted to meet at 1: the second dips to 0.75 and has
        /// 0.25 + 0.75 at its edges.
        /// </summary>
        private const float K = 7.5625f;

        public static Bounce factory() => new();

        /// <summary>
        /// The same bounces mirrored in both time and value.
        /// </summary>
        public float easeIn(float t) => 1f - easeOut(1f - t);

        public float easeOut(float t)
        {
            if (t < 1f / 2.75f)
            {
                return K * t * t;
            }

            if (t < 2f / 2.75f)
            {
                float u = t - (1.5f / 2.75f);
                return (K * u * u) + 0.75f;
            }

            if (t < 2.5f / 2.75f)
            {
                float u = t - (2.25f / 2.75f);
                return (K * u * u) + 0.9375f;
            }

            float w = t - (2.625f / 2.75f);
            return (K * w * w) + 0.984375f;
        }

        public float easeInOut(float t) => inOutHelper(this, t);
    }

    public sealed class Elastic : IEasing
    {
        /// <summary>The period.</summary>
        public const float p = 0.3f;

        /// <summary>The amplitude.</summary>
        public float a = 1f;

        public static Elastic factory() => new();

        public float easeIn(float t) => calc(t, true);

        public float easeOut(float t) => calc(t, false);

        public float easeInOut(float t) => inOutHelper(this, t);

        public float calc(float t, bool easingIn)
        {
            // The ends are returned as they are because the formula misses them slightly: with a =
            // 1, easing out would end near 1.0005.
            if (t == 0f || t == 1f)
            {
                return t;
            }

            // Below 1 the amplitude is kept as it is and only the phase shift changes.
            float shift = a < 1f ? p / 4f : p / TwoPi * MathF.Asin(1f / a);
            if (easingIn)
            {
                return -(a * MathF.Pow(2f, 10f * (t - 1f)) * MathF.Sin((t - 1f - shift) * TwoPi / p));
            }

            // A decaying sine around 1. With a = 1 the shift is p / 4 = 0.075, so t = 0.15 sits on
            // a crest and gives 1 + 2^-1.5, about 1.35.
            return (a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - shift) * TwoPi / p)) + 1f;
        }
    }
}
