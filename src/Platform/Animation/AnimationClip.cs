using System.Globalization;
using System.Numerics;
using Platform.Resources;

namespace Platform.Animation;

/// <summary>What a clip does past its end.</summary>
public enum WrapMode
{
    /// <summary>Take the mode from the clip, then the animator; once when nobody says.</summary>
    Default = 0,

    /// <summary>Play to the end, then stop (the pose stays at the end).</summary>
    Once = 1,

    Loop = 2,

    PingPong = 4,

    /// <summary>Hold the last frame and keep playing; the time keeps growing past the length.</summary>
    ClampForever = 8,
}

/// <summary>What a curve drives on its target.</summary>
internal enum ChannelKind
{
    None = 0,
    Position,
    Rotation,
    Euler,
    Scale,
    Active,
    MaterialColor,
    MaterialFloat,
}

/// <summary>
/// One curve of a clip and what it drives: a property of the object at <see cref="path"/> (slash-separated
/// child names below the animator's object; empty for the object itself).
/// </summary>
public sealed class ClipCurve
{
    internal ClipCurve(string path, string propertyName, AnimationCurve curve)
    {
        this.path = path;
        this.propertyName = propertyName;
        this.curve = curve;
        Parse(propertyName, out kind, out component, out materialSlot, out materialProperty);
    }

    public string path { get; }

    /// <summary>
    /// "localPosition.x", "localRotation.w", "localScale.z", "localEulerAngles.y", "m_IsActive",
    /// "material._Color.a" (colour component of material slot 0), "material[2]._TintColor.r" (slot 2),
    /// "material._Cutoff" (a float property). Components a clip does not drive keep their value, except for
    /// rotations: the four localRotation curves make one quaternion (normalised), a missing one counting as 0.
    /// </summary>
    public string propertyName { get; }

    public AnimationCurve curve { get; internal set; }

    /// <summary>Whether the property name was understood; curves on unknown properties are kept but drive nothing.</summary>
    public bool isValid => kind != ChannelKind.None;

    internal readonly ChannelKind kind;
    internal readonly int component;
    internal readonly int materialSlot;
    internal readonly string materialProperty = "";

    private static void Parse(string property, out ChannelKind kind, out int component, out int slot, out string materialProperty)
    {
        kind = ChannelKind.None;
        component = 0;
        slot = 0;
        materialProperty = "";
        if (property == "m_IsActive")
        {
            kind = ChannelKind.Active;
            return;
        }

        if (property.StartsWith("material", StringComparison.Ordinal))
        {
            ReadOnlySpan<char> rest = property.AsSpan("material".Length);
            if (rest.Length > 0 && rest[0] == '[')
            {
                int close = rest.IndexOf(']');
                if (close < 0 || !int.TryParse(rest[1..close], NumberStyles.None, CultureInfo.InvariantCulture, out slot))
                {
                    return;
                }

                rest = rest[(close + 1)..];
            }

            if (rest.Length < 2 || rest[0] != '.')
            {
                return;
            }

            rest = rest[1..];
            int dot = rest.LastIndexOf('.');
            int comp = dot >= 0 && dot == rest.Length - 2 ? ColorComponent(rest[^1]) : -1;
            if (comp >= 0)
            {
                kind = ChannelKind.MaterialColor;
                component = comp;
                materialProperty = rest[..dot].ToString();
            }
            else
            {
                kind = ChannelKind.MaterialFloat;
                materialProperty = rest.ToString();
            }

            return;
        }

        int last = property.LastIndexOf('.');
        if (last < 0 || last != property.Length - 2)
        {
            return;
        }

        ReadOnlySpan<char> head = property.AsSpan(0, last);
        char c = property[^1];
        ChannelKind k = head switch
        {
            "localPosition" => ChannelKind.Position,
            "localRotation" => ChannelKind.Rotation,
            "localScale" => ChannelKind.Scale,
            "localEulerAngles" or "localEulerAnglesRaw" => ChannelKind.Euler,
            _ => ChannelKind.None,
        };
        int index = c switch
        {
            'x' => 0,
            'y' => 1,
            'z' => 2,
            'w' when k == ChannelKind.Rotation => 3,
            _ => -1,
        };
        if (k != ChannelKind.None && index >= 0)
        {
            kind = k;
            component = index;
        }
    }

    private static int ColorComponent(char c) => c switch
    {
        'r' or 'x' => 0,
        'g' or 'y' => 1,
        'b' or 'z' => 2,
        'a' or 'w' => 3,
        _ => -1,
    };
}

/// <summary>
/// An animation: curves on the animator's object and its descendants, a length, a wrap mode and events.
/// Clips are shared by every animator that holds them; each animator keeps its own playing state.
/// </summary>
public sealed class AnimationClip : Asset
{
    private readonly List<ClipCurve> _curves = [];
    private readonly List<AnimationEvent> _events = [];

    public AnimationClip(string name = "")
    {
        this.name = name;
    }

    /// <summary>Seconds. Grows to cover each curve set on the clip; may be set shorter or longer afterwards.</summary>
    public float length { get; set; }

    /// <summary>Keys per second the clip was authored at; informative.</summary>
    public float frameRate { get; set; } = 30f;

    public WrapMode wrapMode { get; set; }

    public IReadOnlyList<ClipCurve> curves => _curves;

    /// <summary>Bumped when the set of curves changes, so animators bind again.</summary>
    internal int version { get; private set; }

    internal List<AnimationEvent> eventList => _events;

    /// <summary>
    /// Sets the curve driving a property of the object at <paramref name="relativePath"/> (see
    /// <see cref="ClipCurve.propertyName"/> for the names); a null curve removes it. An unknown property logs one
    /// warning and the curve drives nothing.
    /// </summary>
    public void SetCurve(string relativePath, string propertyName, AnimationCurve? curve)
    {
        relativePath ??= "";
        for (int i = 0; i < _curves.Count; i++)
        {
            if (_curves[i].path == relativePath && _curves[i].propertyName == propertyName)
            {
                if (curve is null)
                {
                    _curves.RemoveAt(i);
                }
                else
                {
                    _curves[i].curve = curve;
                    length = MathF.Max(length, curve.endTime);
                }

                version++;
                return;
            }
        }

        if (curve is null)
        {
            return;
        }

        var entry = new ClipCurve(relativePath, propertyName, curve);
        if (!entry.isValid)
        {
            Log.Warning($"[AnimationClip] \"{name}\": no animatable property \"{propertyName}\" (path \"{relativePath}\").");
        }

        _curves.Add(entry);
        length = MathF.Max(length, curve.endTime);
        version++;
    }

    public AnimationCurve? GetCurve(string relativePath, string propertyName)
    {
        foreach (ClipCurve c in _curves)
        {
            if (c.path == relativePath && c.propertyName == propertyName)
            {
                return c.curve;
            }
        }

        return null;
    }

    public void ClearCurves()
    {
        _curves.Clear();
        version++;
    }

    /// <summary>
    /// Flips the sign of rotation keys where needed so each key lies in the same hemisphere as the one
    /// before (q and -q are the same rotation, but component curves between them would pass near zero).
    /// Works on the localRotation.x/y/z/w curves of each path whose four curves have keys at the same times.
    /// </summary>
    public void EnsureQuaternionContinuity()
    {
        for (int i = 0; i < _curves.Count; i++)
        {
            ClipCurve c = _curves[i];
            if (c.kind != ChannelKind.Rotation || c.component != 0)
            {
                continue;
            }

            AnimationCurve? y = GetCurve(c.path, "localRotation.y");
            AnimationCurve? z = GetCurve(c.path, "localRotation.z");
            AnimationCurve? w = GetCurve(c.path, "localRotation.w");
            AnimationCurve x = c.curve;
            if (y is null || z is null || w is null || y.length != x.length || z.length != x.length || w.length != x.length)
            {
                continue;
            }

            Keyframe[] kx = x.keys, ky = y.keys, kz = z.keys, kw = w.keys;
            for (int k = 1; k < kx.Length; k++)
            {
                var prev = new Vector4(kx[k - 1].value, ky[k - 1].value, kz[k - 1].value, kw[k - 1].value);
                var cur = new Vector4(kx[k].value, ky[k].value, kz[k].value, kw[k].value);
                if (Vector4.Dot(prev, cur) < 0)
                {
                    Negate(ref kx[k]);
                    Negate(ref ky[k]);
                    Negate(ref kz[k]);
                    Negate(ref kw[k]);
                }
            }

            x.keys = kx;
            y.keys = ky;
            z.keys = kz;
            w.keys = kw;
        }

        static void Negate(ref Keyframe k)
        {
            k.value = -k.value;
            k.inTangent = -k.inTangent;
            k.outTangent = -k.outTangent;
        }
    }

    /// <summary>A copy of the events in time order; setting replaces them.</summary>
    public AnimationEvent[] events
    {
        get => [.. _events];
        set
        {
            _events.Clear();
            foreach (AnimationEvent e in value ?? [])
            {
                AddEvent(e);
            }
        }
    }

    /// <summary>Adds an event, kept in time order (after events at the same time).</summary>
    public void AddEvent(AnimationEvent animationEvent)
    {
        ArgumentNullException.ThrowIfNull(animationEvent);
        int i = _events.Count;
        while (i > 0 && _events[i - 1].time > animationEvent.time)
        {
            i--;
        }

        _events.Insert(i, animationEvent);
    }
}
