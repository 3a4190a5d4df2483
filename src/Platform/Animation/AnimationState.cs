namespace Platform.Animation;

/// <summary>How <see cref="ClipAnimator.Play(string, PlayMode)"/> and cross-fades treat the other clips.</summary>
public enum PlayMode
{
    /// <summary>Stop (or fade out) the other clips of the same layer.</summary>
    StopSameLayer = 0,

    /// <summary>Stop (or fade out) every other clip.</summary>
    StopAll = 4,
}

/// <summary>
/// One clip's playing state on one animator: time, speed, weight, layer, whether it plays. The time is not
/// wrapped: a looping or clamp-forever clip's time keeps growing, so its normalized time passes 1.
/// </summary>
public sealed class AnimationState
{
    private readonly ClipAnimator _owner;

    // In double: an idle loop left playing for days would count in float steps coarser than a frame and stall.
    private double _time;
    private int _layer;
    private bool _enabled;

    // Frame bookkeeping, read by the animator.
    internal bool fresh;
    internal bool timeSetByHand;
    internal bool fading;
    internal bool stopAtFadeEnd;
    internal float fadeTarget;
    internal float fadeRate;
    internal bool hasWindow;
    internal bool windowInclusive;
    internal double windowStart;
    internal double windowEnd;
    internal ClipBinding? binding;
    internal bool endsAfterPose;

    internal AnimationState(ClipAnimator owner, AnimationClip clip, string name)
    {
        _owner = owner;
        this.clip = clip;
        this.name = name;
        wrapMode = clip.wrapMode;
    }

    public string name { get; }

    public AnimationClip clip { get; private set; }

    /// <summary>Seconds into the clip. Setting it shows that time in this frame's pose; events in between do not fire.</summary>
    public float time
    {
        get => (float)_time;
        set
        {
            _time = float.IsFinite(value) ? value : 0;
            timeSetByHand = true;
        }
    }

    /// <summary>Time over length, not clamped; setting it sets <see cref="time"/>.</summary>
    public float normalizedTime
    {
        get => clip.length > 0 ? (float)(_time / clip.length) : 0;
        set => time = value * clip.length;
    }

    public float speed { get; set; } = 1f;

    /// <summary>Share of the layer's blend; cross-fades move it.</summary>
    public float weight { get; set; } = 1f;

    /// <summary>Higher layers are mixed first and override the lower ones by their weight.</summary>
    public int layer
    {
        get => _layer;
        set
        {
            if (_layer != value)
            {
                _layer = value;
                _owner.MarkOrderDirty();
            }
        }
    }

    /// <summary>Whether the clip plays. Disabling pauses it where it is; <see cref="ClipAnimator.Stop(string)"/> also rewinds.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (value && !_enabled)
            {
                fresh = true;
            }

            _enabled = value;
        }
    }

    /// <summary>The clip's mode unless set here; Default defers to the animator, then to Once.</summary>
    public WrapMode wrapMode { get; set; }

    public float length => clip.length;

    /// <summary>Whether a fade (cross-fade or blend) is moving the weight.</summary>
    public bool isFading => fading;

    internal WrapMode effectiveWrapMode =>
        wrapMode != WrapMode.Default ? wrapMode
        : _owner.wrapMode != WrapMode.Default ? _owner.wrapMode
        : WrapMode.Once;

    internal void Replace(AnimationClip newClip)
    {
        clip = newClip;
        wrapMode = newClip.wrapMode;
        binding = null;
    }

    internal void StopAndRewind()
    {
        _enabled = false;
        _time = 0;
        fresh = false;
        timeSetByHand = false;
        fading = false;
        stopAtFadeEnd = false;
    }

    internal void FadeTo(float target, float seconds, bool stopAtEnd)
    {
        fadeTarget = target;
        stopAtFadeEnd = stopAtEnd;
        float distance = MathF.Abs(target - weight);
        if (seconds <= 0 || distance <= 0)
        {
            weight = target;
            fading = false;
            if (stopAtEnd && target <= 0)
            {
                StopAndRewind();
            }

            return;
        }

        fading = true;
        fadeRate = distance / seconds;
    }

    /// <summary>
    /// Moves time and weight on by a frame. Returns whether the state ends after this frame's pose (a Once clip
    /// at its end, or a fade out that has finished).
    /// </summary>
    internal bool Advance(float dt)
    {
        hasWindow = false;
        if (timeSetByHand)
        {
            // A time set by hand (or a rewind) shows as it is; only a fresh start fires the events there.
            timeSetByHand = false;
            if (fresh)
            {
                hasWindow = true;
                windowInclusive = true;
                windowStart = windowEnd = _time;
            }
        }
        else
        {
            double before = _time;
            _time += dt * speed;
            hasWindow = true;
            windowInclusive = fresh;
            windowStart = before;
            windowEnd = _time;
        }

        fresh = false;
        bool ends = false;
        if (fading)
        {
            weight = MoveTowards(weight, fadeTarget, fadeRate * dt);
            if (weight == fadeTarget)
            {
                fading = false;
                ends = stopAtFadeEnd && fadeTarget <= 0;
            }
        }

        if (effectiveWrapMode == WrapMode.Once && ((speed > 0 && _time >= clip.length) || (speed < 0 && _time <= 0)))
        {
            ends = true;
        }

        return ends;
    }

    /// <summary>The time inside the clip that the pose shows.</summary>
    internal float SampleTime()
    {
        double len = clip.length;
        if (len <= 0)
        {
            return 0;
        }

        return (float)(effectiveWrapMode switch
        {
            WrapMode.Loop => Repeat(_time, len),
            WrapMode.PingPong => len - Math.Abs(Repeat(_time, 2 * len) - len),
            _ => Math.Clamp(_time, 0, len),
        });
    }

    private static double Repeat(double t, double len) => Math.Clamp(t - (Math.Floor(t / len) * len), 0, len);

    /// <summary>Adds the events whose time this frame passed, in the order they were passed.</summary>
    internal void CollectEvents(List<AnimationEvent> into)
    {
        List<AnimationEvent> events = clip.eventList;
        if (!hasWindow || events.Count == 0)
        {
            return;
        }

        double a = windowStart;
        double b = windowEnd;
        bool forward = b >= a;
        double len = clip.length;
        WrapMode mode = effectiveWrapMode;
        if (len <= 0 || mode is WrapMode.Once or WrapMode.ClampForever)
        {
            for (int k = 0; k < events.Count; k++)
            {
                AnimationEvent e = events[forward ? k : events.Count - 1 - k];
                if (InWindow(Math.Clamp(e.time, 0, Math.Max(len, 0)), a, b, forward, windowInclusive))
                {
                    into.Add(e);
                }
            }

            return;
        }

        // Loop: one pass per cycle of the length; ping-pong: per half cycle, every other one backwards.
        long first = (long)Math.Floor((Math.Min(a, b) - WindowEpsilon) / len);
        long last = (long)Math.Floor((Math.Max(a, b) + WindowEpsilon) / len);
        first = Math.Max(first, last - 64);
        for (long step = 0; step <= last - first; step++)
        {
            long cycle = forward ? first + step : last - step;
            bool backwardPass = mode == WrapMode.PingPong && (cycle & 1) != 0;
            for (int k = 0; k < events.Count; k++)
            {
                // Walk the events in the order the time meets them in this pass.
                bool ascending = forward != backwardPass;
                AnimationEvent e = events[ascending ? k : events.Count - 1 - k];
                double local = Math.Clamp(e.time, 0, len);
                if (backwardPass)
                {
                    // Both ends of a backward pass are turning points that a forward pass owns.
                    if (local <= 0 || local >= len)
                    {
                        continue;
                    }

                    local = len - local;
                }

                // A fresh start on a cycle boundary begins a pass; the end of the pass before is not part of it.
                bool inclusive = windowInclusive && (forward ? local < len : local > 0);
                if (InWindow((cycle * len) + local, a, b, forward, inclusive))
                {
                    into.Add(e);
                }
            }
        }
    }

    // Windows of successive frames tile as (a + eps, b + eps], so a key on a frame boundary fires once.
    private const double WindowEpsilon = 1e-6;

    private static bool InWindow(double t, double a, double b, bool forward, bool inclusive)
    {
        const double eps = WindowEpsilon;
        if (forward)
        {
            return inclusive ? t >= a - eps && t <= b + eps : t > a + eps && t <= b + eps;
        }

        return inclusive ? t <= a + eps && t >= b - eps : t < a - eps && t >= b - eps;
    }

    private static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + (MathF.Sign(target - current) * maxDelta);

    public override string ToString() => $"AnimationState({name}, t={_time:0.###}, w={weight:0.###}, layer {_layer}{(_enabled ? ", playing" : "")})";
}
