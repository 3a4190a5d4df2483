namespace Platform.Rendering;

/// <summary>One key of a <see cref="LinearCurve"/>.</summary>
public struct CurveKey
{
    public float time;
    public float value;

    public CurveKey(float time, float value)
    {
        this.time = time;
        this.value = value;
    }
}

/// <summary>
/// A function of one variable given by keys and straight lines between them, held flat before the first key
/// and after the last. Enough for sizes and speeds over a particle's life; evaluating it never allocates.
/// </summary>
[Serializable]
public sealed class LinearCurve
{
    /// <summary>Keys in increasing time; <see cref="SetKeys"/> sorts them.</summary>
    public CurveKey[] keys = [new CurveKey(0, 1), new CurveKey(1, 1)];

    public LinearCurve()
    {
    }

    public LinearCurve(params CurveKey[] keys) => SetKeys(keys);

    public static LinearCurve Constant(float value) => new(new CurveKey(0, value), new CurveKey(1, value));

    public static LinearCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new CurveKey(timeStart, valueStart), new CurveKey(timeEnd, valueEnd));

    public void SetKeys(CurveKey[] newKeys)
    {
        keys = newKeys is null ? [] : (CurveKey[])newKeys.Clone();
        Array.Sort(keys, static (a, b) => a.time.CompareTo(b.time));
    }

    public float Evaluate(float t)
    {
        CurveKey[] k = keys;
        if (k.Length == 0)
        {
            return 0f;
        }

        if (t <= k[0].time)
        {
            return k[0].value;
        }

        for (int i = 1; i < k.Length; i++)
        {
            if (t <= k[i].time)
            {
                float span = k[i].time - k[i - 1].time;
                float f = span > 0 ? (t - k[i - 1].time) / span : 1f;
                return k[i - 1].value + ((k[i].value - k[i - 1].value) * f);
            }
        }

        return k[^1].value;
    }
}

/// <summary>One key of a <see cref="Gradient"/>: a colour with its alpha at a time in 0..1.</summary>
public struct GradientKey
{
    public float time;
    public Color color;

    public GradientKey(float time, Color color)
    {
        this.time = time;
        this.color = color;
    }
}

/// <summary>Colours over 0..1 (a particle's life, a trail's age), blended linearly between keys.</summary>
[Serializable]
public sealed class Gradient
{
    /// <summary>Keys in increasing time; <see cref="SetKeys"/> sorts them.</summary>
    public GradientKey[] keys = [new GradientKey(0, Color.white), new GradientKey(1, Color.white)];

    public Gradient()
    {
    }

    public Gradient(Color start, Color end)
    {
        keys = [new GradientKey(0, start), new GradientKey(1, end)];
    }

    public Gradient(params GradientKey[] keys) => SetKeys(keys);

    public void SetKeys(GradientKey[] newKeys)
    {
        keys = newKeys is null ? [] : (GradientKey[])newKeys.Clone();
        Array.Sort(keys, static (a, b) => a.time.CompareTo(b.time));
    }

    public Color Evaluate(float t)
    {
        GradientKey[] k = keys;
        if (k.Length == 0)
        {
            return Color.white;
        }

        if (t <= k[0].time)
        {
            return k[0].color;
        }

        for (int i = 1; i < k.Length; i++)
        {
            if (t <= k[i].time)
            {
                float span = k[i].time - k[i - 1].time;
                float f = span > 0 ? (t - k[i - 1].time) / span : 1f;
                return Color.LerpUnclamped(k[i - 1].color, k[i].color, f);
            }
        }

        return k[^1].color;
    }
}

/// <summary>A number that is either a constant or drawn uniformly between two bounds each time it is used.</summary>
public struct MinMaxFloat
{
    public float min;
    public float max;

    public MinMaxFloat(float constant)
    {
        min = constant;
        max = constant;
    }

    public MinMaxFloat(float min, float max)
    {
        this.min = min;
        this.max = max;
    }

    /// <summary>The upper bound; setting it makes the value a constant.</summary>
    public float constant
    {
        readonly get => max;
        set
        {
            min = value;
            max = value;
        }
    }

    public readonly bool isConstant => min == max;

    /// <summary>The value for one use; a constant draws nothing from the random source.</summary>
    public readonly float Sample(RandomSource random) => min == max ? min : random.Range(min, max);

    public static implicit operator MinMaxFloat(float constant) => new(constant);
}

/// <summary>A colour that is either a constant or a random blend between two colours each time it is used.</summary>
public struct MinMaxColor
{
    public Color min;
    public Color max;

    public MinMaxColor(Color constant)
    {
        min = constant;
        max = constant;
    }

    public MinMaxColor(Color min, Color max)
    {
        this.min = min;
        this.max = max;
    }

    public Color color
    {
        readonly get => max;
        set
        {
            min = value;
            max = value;
        }
    }

    public readonly Color Sample(RandomSource random) => min == max ? min : Color.LerpUnclamped(min, max, random.value);

    public static implicit operator MinMaxColor(Color constant) => new(constant);
}
