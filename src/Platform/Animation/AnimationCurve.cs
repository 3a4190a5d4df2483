namespace Platform.Animation;

/// <summary>One key of a curve. Tangents are slopes in value per second; an infinite tangent holds the value (a step).</summary>
public struct Keyframe : IEquatable<Keyframe>
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    public Keyframe(float time, float value)
    {
        this.time = time;
        this.value = value;
    }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }

    public readonly bool Equals(Keyframe other) =>
        time == other.time && value == other.value && inTangent == other.inTangent && outTangent == other.outTangent;

    public override readonly bool Equals(object? obj) => obj is Keyframe k && Equals(k);

    public override readonly int GetHashCode() => HashCode.Combine(time, value, inTangent, outTangent);

    public static bool operator ==(Keyframe a, Keyframe b) => a.Equals(b);

    public static bool operator !=(Keyframe a, Keyframe b) => !a.Equals(b);
}

/// <summary>How a curve goes from one key to the next (glTF CUBICSPLINE, LINEAR and STEP map onto these).</summary>
public enum CurveInterpolation
{
    /// <summary>Cubic Hermite through the keys using their tangents.</summary>
    Hermite = 0,

    /// <summary>Straight lines between keys; tangents are ignored.</summary>
    Linear = 1,

    /// <summary>Each key's value holds until the next key.</summary>
    Step = 2,
}

/// <summary>
/// A float over time, given by keys sorted by time. Before the first key it holds the first value, after the
/// last key the last value; an empty curve is 0.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;
    private int _count;

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = new Keyframe[Math.Max(keys.Length, 2)];
        foreach (Keyframe k in keys)
        {
            AddKey(k);
        }
    }

    public CurveInterpolation interpolation { get; set; } = CurveInterpolation.Hermite;

    public int length => _count;

    public Keyframe this[int index] => index >= 0 && index < _count ? _keys[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>A copy of the keys; setting replaces them all (they are sorted by time).</summary>
    public Keyframe[] keys
    {
        get => _keys.AsSpan(0, _count).ToArray();
        set
        {
            _count = 0;
            foreach (Keyframe k in value ?? [])
            {
                AddKey(k);
            }
        }
    }

    /// <summary>The time of the last key, or 0 for an empty curve.</summary>
    public float endTime => _count == 0 ? 0 : _keys[_count - 1].time;

    /// <summary>Inserts a key in time order; a key at the same time as an existing one replaces it. Returns its index.</summary>
    public int AddKey(Keyframe key)
    {
        if (float.IsNaN(key.time))
        {
            return -1;
        }

        int i = 0;
        while (i < _count && _keys[i].time < key.time)
        {
            i++;
        }

        if (i < _count && _keys[i].time == key.time)
        {
            _keys[i] = key;
            return i;
        }

        if (_count == _keys.Length)
        {
            Array.Resize(ref _keys, _keys.Length * 2);
        }

        Array.Copy(_keys, i, _keys, i + 1, _count - i);
        _keys[i] = key;
        _count++;
        return i;
    }

    /// <summary>Adds a key with flat tangents.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public void RemoveKey(int index)
    {
        if (index < 0 || index >= _count)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }

        Array.Copy(_keys, index + 1, _keys, index, _count - index - 1);
        _count--;
    }

    public float Evaluate(float time)
    {
        int n = _count;
        if (n == 0)
        {
            return 0;
        }

        Keyframe[] k = _keys;
        if (n == 1 || time <= k[0].time || float.IsNaN(time))
        {
            return k[0].value;
        }

        if (time >= k[n - 1].time)
        {
            return k[n - 1].value;
        }

        // The last key at or before the time.
        int lo = 0;
        int hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].time <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        ref readonly Keyframe a = ref k[lo];
        ref readonly Keyframe b = ref k[hi];
        float span = b.time - a.time;
        float s = (time - a.time) / span;
        switch (interpolation)
        {
            case CurveInterpolation.Step:
                return a.value;
            case CurveInterpolation.Linear:
                return a.value + ((b.value - a.value) * s);
        }

        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent))
        {
            return a.value;
        }

        float s2 = s * s;
        float s3 = s2 * s;
        float h00 = (2 * s3) - (3 * s2) + 1;
        float h10 = s3 - (2 * s2) + s;
        float h01 = (-2 * s3) + (3 * s2);
        float h11 = s3 - s2;
        return (h00 * a.value) + (h10 * span * a.outTangent) + (h01 * b.value) + (h11 * span * b.inTangent);
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float slope = timeEnd != timeStart ? (valueEnd - valueStart) / (timeEnd - timeStart) : 0;
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0, slope), new Keyframe(timeEnd, valueEnd, slope, 0));
    }

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>From (t0, v0) to (t1, v1), starting and ending at rest.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
}
