using Platform.Scene;

namespace Platform.Animation;

/// <summary>
/// Plays named clips on this object and its descendants: one <see cref="AnimationState"/> per clip, blended
/// by layer and weight. Poses are applied each frame after the frame tasks resume (so a time set by a task
/// shows in the same frame) and before the after-update steps. Events of the clips call methods by name on
/// this object's scene scripts when the clip's time passes them.
/// </summary>
public sealed class ClipAnimator : Behaviour
{
    [SerializeField]
    private AnimationClip? _clip;

    [SerializeField]
    private bool _playAutomatically = true;

    [SerializeField]
    private WrapMode _wrapMode;

    private readonly List<AnimationState> _states = [];
    private readonly List<AnimationEvent> _pendingEvents = new(8);
    private AnimationState[] _order = [];
    private bool _orderDirty = true;
    private bool _autoPlayPending;
    private PoseMixer? _mixer;
    private HashSet<string>? _warnedClips;
    private HashSet<string>? _warnedEvents;

    /// <summary>The default clip, played by <see cref="Play()"/> and on enable when <see cref="playAutomatically"/>; setting it adds it.</summary>
    public AnimationClip? clip
    {
        get => _clip;
        set
        {
            _clip = value;
            if (value is not null && Find(value.name) is null)
            {
                AddClip(value, value.name);
            }
        }
    }

    public bool playAutomatically
    {
        get => _playAutomatically;
        set => _playAutomatically = value;
    }

    /// <summary>The mode of clips whose own mode is Default.</summary>
    public WrapMode wrapMode
    {
        get => _wrapMode;
        set => _wrapMode = value;
    }

    /// <summary>The state of the clip added under that name, or null.</summary>
    public AnimationState? this[string name] => Find(name);

    public IReadOnlyList<AnimationState> states => _states;

    public bool isPlaying
    {
        get
        {
            for (int i = 0; i < _states.Count; i++)
            {
                if (_states[i].enabled)
                {
                    return true;
                }
            }

            return false;
        }
    }

    public int GetClipCount() => _states.Count;

    /// <summary>Adds a clip under a name (the clip's own name when none); a clip already under that name is replaced, its state kept.</summary>
    public AnimationState AddClip(AnimationClip clip, string? newName = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        string key = string.IsNullOrEmpty(newName) ? clip.name : newName;
        AnimationState? existing = Find(key);
        if (existing is not null)
        {
            if (existing.clip != clip)
            {
                existing.Replace(clip);
            }

            return existing;
        }

        var state = new AnimationState(this, clip, key);
        _states.Add(state);
        _orderDirty = true;
        return state;
    }

    public void RemoveClip(string name)
    {
        AnimationState? s = Find(name);
        if (s is not null)
        {
            _states.Remove(s);
            _orderDirty = true;
        }
    }

    /// <summary>Removes every state that plays this clip.</summary>
    public void RemoveClip(AnimationClip clip)
    {
        if (_states.RemoveAll(s => s.clip == clip) > 0)
        {
            _orderDirty = true;
        }

        _mixer?.Forget(clip);
    }

    public AnimationClip? GetClip(string name) => Find(name)?.clip;

    /// <summary>Plays the default clip.</summary>
    public bool Play(PlayMode mode = PlayMode.StopSameLayer) => _clip is not null && Play(_clip.name, mode);

    /// <summary>
    /// Plays a clip at full weight and stops the other clips of its layer (or all others). A clip that already
    /// plays is not rewound. False for a name this animator does not have.
    /// </summary>
    public bool Play(string name, PlayMode mode = PlayMode.StopSameLayer)
    {
        AnimationState? s = Find(name);
        if (s is null)
        {
            WarnMissing(name);
            return false;
        }

        StopOthers(s, mode);
        s.fading = false;
        s.stopAtFadeEnd = false;
        s.weight = 1;
        s.enabled = true;
        return true;
    }

    /// <summary>
    /// Fades a clip in over <paramref name="fadeLength"/> seconds and the other playing clips of its layer (or
    /// all others) out, stopping them when their weight reaches zero. The faded-in clip is not rewound.
    /// </summary>
    public bool CrossFade(string name, float fadeLength = 0.3f, PlayMode mode = PlayMode.StopSameLayer)
    {
        if (fadeLength <= 0)
        {
            return Play(name, mode);
        }

        AnimationState? s = Find(name);
        if (s is null)
        {
            WarnMissing(name);
            return false;
        }

        for (int i = 0; i < _states.Count; i++)
        {
            AnimationState o = _states[i];
            if (o != s && o.enabled && (mode == PlayMode.StopAll || o.layer == s.layer))
            {
                o.FadeTo(0, fadeLength, stopAtEnd: true);
            }
        }

        if (!s.enabled)
        {
            s.weight = 0;
            s.enabled = true;
        }

        s.FadeTo(1, fadeLength, stopAtEnd: false);
        return true;
    }

    /// <summary>Fades a clip's weight towards a target without touching the others.</summary>
    public bool Blend(string name, float targetWeight = 1f, float fadeLength = 0.3f)
    {
        AnimationState? s = Find(name);
        if (s is null)
        {
            WarnMissing(name);
            return false;
        }

        if (!s.enabled)
        {
            s.weight = 0;
            s.enabled = true;
        }

        s.FadeTo(targetWeight, fadeLength, stopAtEnd: false);
        return true;
    }

    /// <summary>Stops every clip and rewinds it. The pose stays as it was last applied.</summary>
    public void Stop()
    {
        for (int i = 0; i < _states.Count; i++)
        {
            _states[i].StopAndRewind();
        }
    }

    public void Stop(string name) => Find(name)?.StopAndRewind();

    public void Rewind()
    {
        for (int i = 0; i < _states.Count; i++)
        {
            _states[i].time = 0;
        }
    }

    public void Rewind(string name)
    {
        AnimationState? s = Find(name);
        if (s is not null)
        {
            s.time = 0;
        }
    }

    public bool IsPlaying(string name) => Find(name)?.enabled == true;

    /// <summary>Applies the playing clips at their current times now, without moving time or firing events.</summary>
    public void Sample()
    {
        if (isPlaying)
        {
            Pose();
        }
    }

    // ---- frame ----------------------------------------------------------------------------------------

    /// <summary>One frame: time and fades move by the scaled frame time, the pose is applied, then the events passed fire.</summary>
    internal void Step(float deltaTime)
    {
        if (_autoPlayPending)
        {
            // Enabled before its default clip was given (built in code): it starts on its first frame.
            _autoPlayPending = false;
            if (_playAutomatically && _clip is not null)
            {
                Play(_clip.name);
            }
        }

        if (!isPlaying)
        {
            return;
        }

        _pendingEvents.Clear();
        bool anyEnds = false;
        for (int i = 0; i < _states.Count; i++)
        {
            AnimationState s = _states[i];
            if (!s.enabled)
            {
                continue;
            }

            bool ends = s.Advance(deltaTime);
            s.CollectEvents(_pendingEvents);
            s.endsAfterPose = ends;
            anyEnds |= ends;
        }

        Pose();

        if (anyEnds)
        {
            for (int i = 0; i < _states.Count; i++)
            {
                AnimationState s = _states[i];
                if (s.endsAfterPose)
                {
                    s.endsAfterPose = false;
                    s.StopAndRewind();
                }
            }
        }

        // Scripts may play, stop or destroy things from here on; the pose of this frame is done.
        for (int i = 0; i < _pendingEvents.Count; i++)
        {
            if (isDestroyed)
            {
                break;
            }

            AnimationEvent e = _pendingEvents[i];
            if (!AnimationEventDispatch.Fire(sceneObject, e))
            {
                WarnNoReceiver(e.functionName);
            }
        }

        _pendingEvents.Clear();
    }

    private void Pose()
    {
        _mixer ??= new PoseMixer(this);
        if (_orderDirty)
        {
            SortByLayer();
        }

        PoseMixer mixer = _mixer;
        mixer.BeginPose();
        AnimationState[] order = _order;
        int n = _states.Count;
        for (int i = 0; i < n; i++)
        {
            AnimationState s = order[i];
            if (i > 0 && s.layer != order[i - 1].layer)
            {
                mixer.EndLayer();
            }

            if (!s.enabled || s.weight <= 0)
            {
                continue;
            }

            s.binding ??= mixer.Bind(s.clip);
            mixer.AddSample(s.binding, s.SampleTime(), s.weight);
        }

        mixer.ApplyPose();
    }

    internal void MarkOrderDirty() => _orderDirty = true;

    private void SortByLayer()
    {
        if (_order.Length != _states.Count)
        {
            _order = new AnimationState[_states.Count];
        }

        // Stable insertion sort, highest layer first.
        for (int i = 0; i < _states.Count; i++)
        {
            AnimationState s = _states[i];
            int j = i;
            while (j > 0 && _order[j - 1].layer < s.layer)
            {
                _order[j] = _order[j - 1];
                j--;
            }

            _order[j] = s;
        }

        _orderDirty = false;
    }

    private AnimationState? Find(string name)
    {
        for (int i = 0; i < _states.Count; i++)
        {
            if (_states[i].name == name)
            {
                return _states[i];
            }
        }

        return null;
    }

    private void StopOthers(AnimationState s, PlayMode mode)
    {
        for (int i = 0; i < _states.Count; i++)
        {
            AnimationState o = _states[i];
            if (o != s && o.enabled && (mode == PlayMode.StopAll || o.layer == s.layer))
            {
                o.StopAndRewind();
            }
        }
    }

    private void WarnMissing(string name)
    {
        _warnedClips ??= [];
        if (_warnedClips.Add(name))
        {
            Log.Warning($"[ClipAnimator] {this}: no clip \"{name}\".");
        }
    }

    private void WarnNoReceiver(string functionName)
    {
        _warnedEvents ??= [];
        if (_warnedEvents.Add(functionName))
        {
            Log.Warning($"[ClipAnimator] {this}: no script takes the clip event \"{functionName}\".");
        }
    }

    // ---- lifecycle ------------------------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        World? w = world;
        if (w is null)
        {
            return;
        }

        w.animation.Register(this);
        _autoPlayPending = _playAutomatically && _clip is null;
        if (_playAutomatically && _clip is not null)
        {
            Play(_clip.name);
        }
    }

    /// <summary>A deactivated animator stops its clips, so a shown-again object starts its clips afresh.</summary>
    protected internal override void OnDisable()
    {
        Stop();
        world?.animation.Unregister(this);
    }

    /// <summary>A copy holds the same (shared) clips with states of its own, set up like the original's but not playing.</summary>
    protected internal override void CopyFrom(Component source, CloneContext context)
    {
        base.CopyFrom(source, context);
        var src = (ClipAnimator)source;
        foreach (AnimationState s in src._states)
        {
            AnimationState copy = AddClip(s.clip, s.name);
            copy.speed = s.speed;
            copy.weight = s.weight;
            copy.layer = s.layer;
            copy.wrapMode = s.wrapMode;
        }
    }
}
