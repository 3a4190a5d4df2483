using Platform.Scene;

namespace Platform.Animation;

/// <summary>
/// A small state animator: named states (each plays a clip) on layers, one current state per layer, fixed-time
/// cross-fades between states, and layer weights. Higher layers override lower ones by their weight, like the
/// clip animator's layers. It advances with the frame after the frame tasks; <see cref="Update(float)"/> and
/// <see cref="EvaluateNow"/> apply a pose at once. No events, no parameters, no transitions of its own.
/// </summary>
public sealed class StateAnimator : Behaviour
{
    private readonly List<Layer> _layers = [];
    private PoseMixer? _mixer;
    private HashSet<string>? _warned;

    /// <summary>Multiplies the time step of every state.</summary>
    public float speed { get; set; } = 1f;

    public int layerCount => _layers.Count;

    /// <summary>Adds a state playing <paramref name="clip"/> to a layer (layers are made as needed, weight 1).</summary>
    public void AddState(string stateName, AnimationClip clip, int layer = 0)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        while (_layers.Count <= layer)
        {
            _layers.Add(new Layer());
        }

        Layer l = _layers[layer];
        State? existing = l.Find(stateName);
        if (existing is not null)
        {
            existing.clip = clip;
            existing.binding = null;
            return;
        }

        l.states.Add(new State(stateName, clip));
    }

    public bool HasState(int layer, string stateName) => layer >= 0 && layer < _layers.Count && _layers[layer].Find(stateName) is not null;

    public void SetLayerWeight(int layer, float weight)
    {
        if (layer >= 0 && layer < _layers.Count)
        {
            _layers[layer].weight = Mathf.Clamp01(weight);
        }
    }

    public float GetLayerWeight(int layer) => layer >= 0 && layer < _layers.Count ? _layers[layer].weight : 0;

    /// <summary>
    /// Switches a layer to a state at once (layer -1: the first layer that has it). With a normalized time the
    /// state starts there; without one it keeps its time when it is already current, else starts at 0.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (!Locate(stateName, ref layer, out State? state))
        {
            return;
        }

        Layer l = _layers[layer];
        if (!float.IsNegativeInfinity(normalizedTime))
        {
            l.time = normalizedTime * state.clip.length;
        }
        else if (l.current != state)
        {
            l.time = 0;
        }

        l.current = state;
        l.next = null;
    }

    /// <summary>Fades a layer from what it shows to a state over a number of seconds; the state starts at <paramref name="fixedTimeOffset"/>.</summary>
    public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f)
    {
        if (!Locate(stateName, ref layer, out State? state))
        {
            return;
        }

        Layer l = _layers[layer];
        if (l.current is null || fixedTransitionDuration <= 0)
        {
            l.current = state;
            l.time = fixedTimeOffset;
            l.next = null;
            return;
        }

        if (l.next is not null)
        {
            // A fade interrupted by another continues from the state it was heading to.
            l.current = l.next;
            l.time = l.nextTime;
        }

        l.next = state;
        l.nextTime = fixedTimeOffset;
        l.fadeDuration = fixedTransitionDuration;
        l.fadeElapsed = 0;
    }

    /// <summary>The state a layer shows (during a fade, the one it fades from), or null.</summary>
    public string? GetCurrentStateName(int layer) => layer >= 0 && layer < _layers.Count ? _layers[layer].current?.name : null;

    /// <summary>The state a layer is fading to, or null.</summary>
    public string? GetNextStateName(int layer) => layer >= 0 && layer < _layers.Count ? _layers[layer].next?.name : null;

    public bool IsInTransition(int layer) => layer >= 0 && layer < _layers.Count && _layers[layer].next is not null;

    /// <summary>Time over length of the layer's current state (not wrapped).</summary>
    public float GetCurrentStateNormalizedTime(int layer)
    {
        if (layer < 0 || layer >= _layers.Count || _layers[layer].current is not { } s)
        {
            return 0;
        }

        return s.clip.length > 0 ? (float)(_layers[layer].time / s.clip.length) : 0;
    }

    /// <summary>Moves every layer on by <paramref name="deltaTime"/> seconds and applies the pose now.</summary>
    public void Update(float deltaTime)
    {
        float dt = deltaTime * speed;
        bool any = false;
        for (int i = 0; i < _layers.Count; i++)
        {
            Layer l = _layers[i];
            if (l.current is null)
            {
                continue;
            }

            any = true;
            l.time += dt;
            if (l.next is not null)
            {
                l.nextTime += dt;
                l.fadeElapsed += deltaTime;
                if (l.fadeElapsed >= l.fadeDuration)
                {
                    l.current = l.next;
                    l.time = l.nextTime;
                    l.next = null;
                }
            }
        }

        if (any)
        {
            Pose();
        }
    }

    /// <summary>Applies the current pose without moving time.</summary>
    public void EvaluateNow() => Update(0);

    private void Pose()
    {
        _mixer ??= new PoseMixer(this);
        PoseMixer mixer = _mixer;
        mixer.BeginPose();
        for (int i = _layers.Count - 1; i >= 0; i--)
        {
            Layer l = _layers[i];
            if (l.current is null)
            {
                continue;
            }

            float w = i == 0 ? 1f : l.weight;
            if (l.next is null)
            {
                Sample(mixer, l.current, l.time, w);
            }
            else
            {
                float f = Mathf.Clamp01(l.fadeElapsed / l.fadeDuration);
                Sample(mixer, l.current, l.time, w * (1 - f));
                Sample(mixer, l.next, l.nextTime, w * f);
            }

            mixer.EndLayer();
        }

        mixer.ApplyPose();
    }

    private static void Sample(PoseMixer mixer, State s, double time, float weight)
    {
        s.binding ??= mixer.Bind(s.clip);
        double len = s.clip.length;
        double t = len <= 0 ? 0
            : s.clip.wrapMode switch
            {
                WrapMode.Loop => Repeat(time, len),
                WrapMode.PingPong => len - Math.Abs(Repeat(time, 2 * len) - len),
                _ => Math.Clamp(time, 0, len),
            };
        mixer.AddSample(s.binding, (float)t, weight);
    }

    private static double Repeat(double t, double len) => Math.Clamp(t - (Math.Floor(t / len) * len), 0, len);

    private bool Locate(string stateName, ref int layer, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out State? state)
    {
        state = null;
        if (layer < 0)
        {
            for (int i = 0; i < _layers.Count && state is null; i++)
            {
                state = _layers[i].Find(stateName);
                layer = state is null ? layer : i;
            }
        }
        else if (layer < _layers.Count)
        {
            state = _layers[layer].Find(stateName);
        }

        if (state is null)
        {
            _warned ??= [];
            if (_warned.Add(stateName))
            {
                Log.Warning($"[StateAnimator] {this}: no state \"{stateName}\" on layer {layer}.");
            }

            return false;
        }

        return true;
    }

    protected internal override void OnEnable() => world?.animation.Register(this);

    protected internal override void OnDisable() => world?.animation.Unregister(this);

    /// <summary>A copy has the same states and layer weights, nothing playing.</summary>
    protected internal override void CopyFrom(Component source, CloneContext context)
    {
        base.CopyFrom(source, context);
        var src = (StateAnimator)source;
        speed = src.speed;
        for (int i = 0; i < src._layers.Count; i++)
        {
            foreach (State s in src._layers[i].states)
            {
                AddState(s.name, s.clip, i);
            }

            if (i < _layers.Count)
            {
                _layers[i].weight = src._layers[i].weight;
            }
            else
            {
                _layers.Add(new Layer { weight = src._layers[i].weight });
            }
        }
    }

    private sealed class State
    {
        public State(string name, AnimationClip clip)
        {
            this.name = name;
            this.clip = clip;
        }

        public readonly string name;
        public AnimationClip clip;
        public ClipBinding? binding;
    }

    private sealed class Layer
    {
        public readonly List<State> states = [];
        public float weight = 1f;
        public State? current;
        // In double: a state left looping for days would count in float steps coarser than a frame and stall.
        public double time;
        public State? next;
        public double nextTime;
        public float fadeDuration;
        public float fadeElapsed;

        public State? Find(string name)
        {
            for (int i = 0; i < states.Count; i++)
            {
                if (states[i].name == name)
                {
                    return states[i];
                }
            }

            return null;
        }
    }
}
