using System.Numerics;

namespace AssetForge.Kit;

/// <summary>
/// Arithmetic whose results are the same on every machine: sine, cosine, exponent and logarithm as fixed
/// series of IEEE additions and multiplications, and vector and quaternion helpers written out per
/// component. The runtime's own trigonometry and its vectorised matrix code may round differently on other
/// CPUs, and every number computed here ends up in a file that must not change.
/// </summary>
internal static class DetMath
{
    public const double Pi = 3.14159265358979323846;
    public const double Ln2 = 0.69314718055994530942;

    public static double Sin(double x)
    {
        // Into [-pi, pi], then [-pi/2, pi/2], where the series needs few terms.
        double k = Math.Round(x / (2 * Pi));
        x -= k * 2 * Pi;
        if (x > Pi / 2)
        {
            x = Pi - x;
        }
        else if (x < -Pi / 2)
        {
            x = -Pi - x;
        }

        double x2 = x * x;
        double term = x;
        double sum = x;
        for (int n = 1; n <= 11; n++)
        {
            term *= -x2 / ((2 * n) * ((2 * n) + 1));
            sum += term;
        }

        return sum;
    }

    public static double Cos(double x) => Sin(x + (Pi / 2));

    public static float Sinf(double x) => (float)Sin(x);

    public static float Cosf(double x) => (float)Cos(x);

    public static double Radians(double degrees) => degrees * (Pi / 180);

    /// <summary>e to the x, for |x| up to a few hundred.</summary>
    public static double Exp(double x)
    {
        double k = Math.Round(x / Ln2);
        double r = x - (k * Ln2);
        double term = 1, sum = 1;
        for (int n = 1; n <= 20; n++)
        {
            term *= r / n;
            sum += term;
        }

        return Math.ScaleB(sum, (int)k);
    }

    /// <summary>Natural logarithm of a positive number.</summary>
    public static double Ln(double x)
    {
        if (!(x > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(x));
        }

        int e = Math.ILogB(x);
        double m = Math.ScaleB(x, -e);
        if (m > 1.41421356237)
        {
            m /= 2;
            e++;
        }

        // ln m = 2 atanh((m - 1) / (m + 1)), |z| < 0.18.
        double z = (m - 1) / (m + 1);
        double z2 = z * z;
        double term = z, sum = z;
        for (int n = 1; n <= 14; n++)
        {
            term *= z2;
            sum += term / ((2 * n) + 1);
        }

        return (2 * sum) + (e * Ln2);
    }

    public static double Pow(double x, double y) => x <= 0 ? 0 : Exp(y * Ln(x));

    /// <summary>A display colour channel (sRGB, 0..1) as the linear value glTF stores.</summary>
    public static float ToLinear(float display) =>
        display <= 0.04045f ? display / 12.92f : (float)Pow((display + 0.055) / 1.055, 2.4);

    public static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - (2f * t));
    }

    public static float Smoother(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * t * ((t * ((t * 6f) - 15f)) + 10f);
    }

    public static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    // ---- vectors, per component ----

    public static float Dot(Vector3 a, Vector3 b) => (a.X * b.X) + (a.Y * b.Y) + (a.Z * b.Z);

    public static Vector3 Cross(Vector3 a, Vector3 b) =>
        new((a.Y * b.Z) - (a.Z * b.Y), (a.Z * b.X) - (a.X * b.Z), (a.X * b.Y) - (a.Y * b.X));

    public static float Length(Vector3 v) => MathF.Sqrt(Dot(v, v));

    public static Vector3 Normalize(Vector3 v)
    {
        float l = Length(v);
        return l > 0 ? new Vector3(v.X / l, v.Y / l, v.Z / l) : Vector3.Zero;
    }

    public static Vector2 Normalize2(Vector2 v)
    {
        float l = MathF.Sqrt((v.X * v.X) + (v.Y * v.Y));
        return l > 0 ? new Vector2(v.X / l, v.Y / l) : Vector2.Zero;
    }

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) =>
        new(Lerp(a.X, b.X, t), Lerp(a.Y, b.Y, t), Lerp(a.Z, b.Z, t));

    // ---- quaternions (x, y, z, w), per component ----

    /// <summary>A turn of <paramref name="degrees"/> about a unit axis; positive turns x towards y about z.</summary>
    public static Quaternion AxisAngle(Vector3 axis, double degrees)
    {
        double half = Radians(degrees) / 2;
        float s = (float)Sin(half);
        return new Quaternion(axis.X * s, axis.Y * s, axis.Z * s, (float)Cos(half));
    }

    public static Quaternion Euler(double x, double y, double z) =>
        Mul(AxisAngle(Vector3.UnitY, y), Mul(AxisAngle(Vector3.UnitX, x), AxisAngle(Vector3.UnitZ, z)));

    /// <summary>The rotation that first applies <paramref name="b"/>, then <paramref name="a"/>.</summary>
    public static Quaternion Mul(Quaternion a, Quaternion b) => new(
        (a.W * b.X) + (a.X * b.W) + (a.Y * b.Z) - (a.Z * b.Y),
        (a.W * b.Y) - (a.X * b.Z) + (a.Y * b.W) + (a.Z * b.X),
        (a.W * b.Z) + (a.X * b.Y) - (a.Y * b.X) + (a.Z * b.W),
        (a.W * b.W) - (a.X * b.X) - (a.Y * b.Y) - (a.Z * b.Z));

    /// <summary>The shortest turn that takes the direction <paramref name="from"/> to <paramref name="to"/> (square roots only).</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        Vector3 a = Normalize(from), b = Normalize(to);
        float d = Dot(a, b);
        if (d < -0.999999f)
        {
            // Opposite: half a turn about any axis across them.
            Vector3 axis = Normalize(Cross(MathF.Abs(a.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY, a));
            return new Quaternion(axis.X, axis.Y, axis.Z, 0);
        }

        Vector3 c = Cross(a, b);
        return Normalize(new Quaternion(c.X, c.Y, c.Z, 1 + d));
    }

    public static Vector3 Rotate(Quaternion q, Vector3 v)
    {
        var u = new Vector3(q.X, q.Y, q.Z);
        Vector3 t = 2f * Cross(u, v);
        return v + (q.W * t) + Cross(u, t);
    }

    public static Quaternion Normalize(Quaternion q)
    {
        float l = MathF.Sqrt((q.X * q.X) + (q.Y * q.Y) + (q.Z * q.Z) + (q.W * q.W));
        return new Quaternion(q.X / l, q.Y / l, q.Z / l, q.W / l);
    }

    /// <summary>Normalised linear blend, on the short way round; close enough to a slerp for nearby keys.</summary>
    public static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        float dot = (a.X * b.X) + (a.Y * b.Y) + (a.Z * b.Z) + (a.W * b.W);
        if (dot < 0)
        {
            b = new Quaternion(-b.X, -b.Y, -b.Z, -b.W);
        }

        return Normalize(new Quaternion(Lerp(a.X, b.X, t), Lerp(a.Y, b.Y, t), Lerp(a.Z, b.Z, t), Lerp(a.W, b.W, t)));
    }

    /// <summary>
    /// The rotation whose +z looks along <paramref name="forward"/> with +y as near <paramref name="up"/> as it
    /// can be (left-handed: right = up × forward).
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        Vector3 z = Normalize(forward);
        Vector3 x = Normalize(Cross(up, z));
        Vector3 y = Cross(z, x);

        // Rows x, y, z are the images of the local axes; Shepperd's method needs square roots only.
        float m00 = x.X, m01 = x.Y, m02 = x.Z;
        float m10 = y.X, m11 = y.Y, m12 = y.Z;
        float m20 = z.X, m21 = z.Y, m22 = z.Z;
        float trace = m00 + m11 + m22;
        Quaternion q;
        if (trace > 0)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m12 - m21) / s, (m20 - m02) / s, (m01 - m10) / s, 0.25f * s);
        }
        else if (m00 >= m11 && m00 >= m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m12 - m21) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m20 - m02) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m01 - m10) / s);
        }

        return Normalize(q);
    }
}

/// <summary>A small deterministic random source (SplitMix64) for scattering decorations and grain.</summary>
internal sealed class Noise(ulong seed)
{
    private ulong _state = seed;

    public ulong Next()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Unit() => (Next() >> 11) * (1.0 / (1UL << 53));

    public float Range(float min, float max) => (float)(min + ((max - min) * Unit()));
}
