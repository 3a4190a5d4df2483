/*
 * Mixes weighted clip samples per component and writes the result to transforms, active flags and
 * materials. A pose runs BeginPose, then AddSample for each clip of a layer and EndLayer to close
 * it, from the top layer down, and last ApplyPose, which also clears the flags the next pose
 * relies on. A ClipBinding maps a clip's curves to indices in the mixer's channel list, and clips
 * that drive the same property share an index, which is what lets them blend. The sums of the mix
 * in progress live in the Channel objects.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.Animation;

/// <summary>
/// Blends clip samples into the properties of one animator's hierarchy and writes the result. Each driven
/// property is a channel, resolved from its path once and again only when the hierarchy changes. Layers are
/// mixed top-down: within a layer the weights are normalised when they add up to more than one, and what a
/// layer leaves over goes to the layers below; at the end the mix is normalised by the weight it got, so a
/// lone clip at half weight still shows in full. Nothing here allocates once the channels exist.
/// </summary>
internal sealed class PoseMixer
{
    private readonly Component _owner;
    private readonly List<Channel> _channels = [];
    /// <summary>
    /// Gives two clips that drive the same property one channel. The indices stay valid because
    /// channels are only appended.
    /// </summary>
    private readonly Dictionary<(string Path, ChannelKind Kind, int Slot, string Property), int> _index = [];
    private readonly List<ClipBinding> _bindings = [];
    /// <summary>
    /// The three touched lists hold channel indices for the current sample, layer and pose, so each
    /// step visits just the channels in play.
    /// </summary>
    private int[] _touched = new int[16];
    private int _touchedCount;
    private int[] _layerTouched = new int[16];
    private int _layerTouchedCount;
    private int[] _poseTouched = new int[16];
    private int _poseTouchedCount;
    private int _resolvedVersion = int.MinValue;
    private World? _resolvedWorld;

    public PoseMixer(Component owner)
    {
        _owner = owner;
    }

    /// <summary>The binding of a clip's curves to this hierarchy's channels, shared by every state that plays the clip.</summary>
    public ClipBinding Bind(AnimationClip clip)
    {
        foreach (ClipBinding b in _bindings)
        {
            if (b.clip == clip)
            {
                return b;
            }
        }

        var binding = new ClipBinding(clip);
        _bindings.Add(binding);
        return binding;
    }

    /// <summary>
    /// Drops the binding but keeps its channels, since other bindings hold indices into the same
    /// list. Walking backwards keeps RemoveAt from shifting entries not yet visited.
    /// </summary>
    public void Forget(AnimationClip clip)
    {
        for (int i = _bindings.Count - 1; i >= 0; i--)
        {
            if (_bindings[i].clip == clip)
            {
                _bindings.RemoveAt(i);
            }
        }
    }

    public void BeginPose()
    {
        World? w = _owner.world;
        // Without a world there is no hierarchy version to compare, so every such pose resolves
        // its targets anew.
        if (w is null || w != _resolvedWorld || w.hierarchyVersion != _resolvedVersion)
        {
            ResolveAll();
            _resolvedWorld = w;
            _resolvedVersion = w?.hierarchyVersion ?? int.MinValue;
        }

        _poseTouchedCount = 0;
        _layerTouchedCount = 0;
    }

    /// <summary>
    /// Works in two passes: the first evaluates the curves into each channel's scratch, the second
    /// adds scratch times weight to the layer sums. A rotation needs its four components together
    /// before it can be normalised and aligned. The time goes to the curves as given; StateAnimator
    /// wraps or clamps it beforehand.
    /// </summary>
    public void AddSample(ClipBinding binding, float time, float weight)
    {
        if (weight <= 0)
        {
            return;
        }

        if (binding.version != binding.clip.version)
        {
            Rebuild(binding);
        }

        IReadOnlyList<ClipCurve> curves = binding.clip.curves;
        int[] channelOf = binding.channelOf;
        int n = Math.Min(channelOf.Length, curves.Count);
        for (int i = 0; i < n; i++)
        {
            int ch = channelOf[i];
            if (ch < 0)
            {
                continue;
            }

            Channel c = _channels[ch];
            if (!c.resolved)
            {
                continue;
            }

            // An empty mask marks the channel's first curve in this sample, so three curves of one
            // position list it once. This needs the mask back at 0 after each sample.
            if (c.scratchMask == 0)
            {
                Push(ref _touched, ref _touchedCount, ch);
            }

            int comp = curves[i].component;
            c.scratch[comp] = curves[i].curve.Evaluate(time);
            // Curves for x and z alone give binary 101, so y takes no weight from this sample.
            c.scratchMask |= 1 << comp;
        }

        for (int t = 0; t < _touchedCount; t++)
        {
            int ch = _touched[t];
            Channel c = _channels[ch];
            // On the channel's first sample of the pose, its present value is read to fill
            // components that end up without weight. A remaining of 1 means the whole share is
            // still free.
            if (!c.inPose)
            {
                c.ReadCurrent();
                c.inPose = true;
                c.hasReference = false;
                for (int k = 0; k < 4; k++)
                {
                    c.acc[k] = 0;
                    c.remaining[k] = 1;
                }

                Push(ref _poseTouched, ref _poseTouchedCount, ch);
            }

            // EndLayer resets the flag but not the sums, so they are cleared here on the first
            // sample of the next layer.
            if (!c.inLayer)
            {
                c.inLayer = true;
                for (int k = 0; k < 4; k++)
                {
                    c.layerSum[k] = 0;
                    c.layerWeight[k] = 0;
                }

                Push(ref _layerTouched, ref _layerTouchedCount, ch);
            }

            // Must come before the mask is read, because it fills missing components and sets all
            // four bits.
            if (c.kind == ChannelKind.Rotation)
            {
                AlignRotation(c);
            }

            int mask = c.scratchMask;
            for (int k = 0; k < 4; k++)
            {
                if ((mask & (1 << k)) != 0)
                {
                    // Weight is kept per component, so a clip takes no share of a curve it lacks.
                    // In a fade at 0.25 where only the incoming clip moves y, y gets layer weight
                    // 0.25 and leaves 0.75 to the layers below.
                    c.layerSum[k] += weight * c.scratch[k];
                    c.layerWeight[k] += weight;
                }
            }

            c.scratchMask = 0;
        }

        _touchedCount = 0;
    }

    /// <summary>Folds the samples added since the last call into the mix as one layer, above those still to come.</summary>
    public void EndLayer()
    {
        for (int t = 0; t < _layerTouchedCount; t++)
        {
            Channel c = _channels[_layerTouched[t]];
            for (int k = 0; k < 4; k++)
            {
                float lw = c.layerWeight[k];
                if (lw <= 0)
                {
                    continue;
                }

                // Clips a and b at weights 1.5 and 0.5 give a layer weight of 2 and a share of
                // 0.5, so the layer yields 0.75a + 0.25b.
                float share = lw > 1 ? 1 / lw : 1;
                c.acc[k] += c.remaining[k] * share * c.layerSum[k];
                // A top layer a of weight 0.25 leaves 0.75; a full layer b below then adds 0.75b
                // and leaves 0, so anything lower adds nothing.
                c.remaining[k] *= 1 - MathF.Min(lw, 1);
            }

            c.inLayer = false;
        }

        _layerTouchedCount = 0;
    }

    public void ApplyPose()
    {
        // Closes a layer left open; right after an EndLayer the list is empty and this does
        // nothing.
        EndLayer();
        for (int t = 0; t < _poseTouchedCount; t++)
        {
            Channel c = _channels[_poseTouched[t]];
            for (int k = 0; k < 4; k++)
            {
                // One clip a at weight 0.5 gives acc 0.5a and total 0.5, hence a. With almost no
                // weight the value read earlier in the pose is used, which also avoids dividing by
                // nearly 0.
                float total = 1 - c.remaining[k];
                c.scratch[k] = total > 1e-6f ? c.acc[k] / total : c.current[k];
            }

            c.Write();
            c.inPose = false;
            c.scratchMask = 0;
        }

        _poseTouchedCount = 0;
    }

    /// <summary>
    /// Makes the sample in scratch a unit quaternion on the reference's side. Without that,
    /// (0,0,0,1) and (0,0,0,-1) at equal weight would sum to zero though they are the same
    /// rotation. Input of almost no length becomes the identity.
    /// </summary>
    private static void AlignRotation(Channel c)
    {
        // A rotation is its four curves; one the clip lacks counts as 0 (a clip turning about y only needs y
        // and w). Taking it from the current rotation would fold in whatever else turned the object.
        for (int k = 0; k < 4; k++)
        {
            if ((c.scratchMask & (1 << k)) == 0)
            {
                c.scratch[k] = 0;
            }
        }

        var q = new Quaternion(c.scratch[0], c.scratch[1], c.scratch[2], c.scratch[3]);
        float len = q.Length();
        q = len < 1e-9f ? Quaternion.Identity : q * (1f / len);
        // q and -q are one rotation; blend them on one side, taken from the first sample of the frame.
        if (!c.hasReference)
        {
            c.reference = q;
            c.hasReference = true;
        }
        else if (Quaternion.Dot(q, c.reference) < 0)
        {
            q = -q;
        }

        c.scratch[0] = q.X;
        c.scratch[1] = q.Y;
        c.scratch[2] = q.Z;
        c.scratch[3] = q.W;
        c.scratchMask = 0xF;
    }

    private void Rebuild(ClipBinding binding)
    {
        IReadOnlyList<ClipCurve> curves = binding.clip.curves;
        int[] map = new int[curves.Count];
        for (int i = 0; i < curves.Count; i++)
        {
            ClipCurve cc = curves[i];
            if (!cc.isValid)
            {
                map[i] = -1;
                continue;
            }

            (string, ChannelKind, int, string) key = (cc.path, cc.kind, cc.materialSlot, cc.materialProperty);
            if (!_index.TryGetValue(key, out int ch))
            {
                ch = _channels.Count;
                var channel = new Channel(cc.path, cc.kind, cc.materialSlot, cc.materialProperty);
                // Runs inside a pose, after BeginPose has done its resolving, so a new channel has
                // to find its target here to take part at once.
                channel.Resolve(_owner.transform);
                _channels.Add(channel);
                _index[key] = ch;
            }

            map[i] = ch;
        }

        binding.channelOf = map;
        binding.version = binding.clip.version;
    }

    private void ResolveAll()
    {
        Transform root = _owner.transform;
        foreach (Channel c in _channels)
        {
            c.Resolve(root);
        }
    }

    private static void Push(ref int[] list, ref int count, int value)
    {
        if (count == list.Length)
        {
            Array.Resize(ref list, list.Length * 2);
        }

        list[count++] = value;
    }
}

/// <summary>Which channel each curve of a clip drives, for one animator.</summary>
internal sealed class ClipBinding
{
    public ClipBinding(AnimationClip clip)
    {
        this.clip = clip;
        // One off the clip's version, so the first AddSample sees a mismatch and builds the map.
        version = clip.version - 1;
    }

    public readonly AnimationClip clip;
    /// <summary>
    /// Indexed by the curve's position in the clip; holds a channel index, or -1 for an invalid
    /// curve.
    /// </summary>
    public int[] channelOf = [];
    public int version;
}

/// <summary>One driven property: its target, and the sums of the mix in progress.</summary>
internal sealed class Channel
{
    public readonly string path;
    public readonly ChannelKind kind;
    public readonly int slot;
    public readonly string property;
    public Transform? transform;
    public Renderer? renderer;
    /// <summary>
    /// AddSample skips the channel while this is false, so ReadCurrent and Write can rely on
    /// transform being set.
    /// </summary>
    public bool resolved;

    public readonly float[] scratch = new float[4];
    public readonly float[] current = new float[4];
    public readonly float[] layerSum = new float[4];
    public readonly float[] layerWeight = new float[4];
    public readonly float[] acc = new float[4];
    public readonly float[] remaining = new float[4];
    public int scratchMask;
    public bool inLayer;
    public bool inPose;
    public bool hasReference;
    public Quaternion reference;

    public Channel(string path, ChannelKind kind, int slot, string property)
    {
        this.path = path;
        this.kind = kind;
        this.slot = slot;
        this.property = property;
    }

    public void Resolve(Transform root)
    {
        transform = path.Length == 0 ? root : root.Find(path);
        renderer = null;
        // The old renderer is dropped first, so a failed lookup cannot leave it in use. Material
        // channels need a renderer to count as resolved, the other kinds just the transform.
        if (transform is not null && kind is ChannelKind.MaterialColor or ChannelKind.MaterialFloat)
        {
            renderer = transform.sceneObject.GetComponent<Renderer>();
        }

        resolved = transform is not null && (renderer is not null || kind is not (ChannelKind.MaterialColor or ChannelKind.MaterialFloat));
    }

    /// <summary>This renderer's own copy of the material in the slot, so animating it leaves the shared asset alone.</summary>
    private Material? TargetMaterial()
    {
        // Tested at each use, since a renderer can be destroyed after it was resolved. On a null
        // result reads fall back to white or 0 and writes do nothing.
        if (renderer is null || renderer.isDestroyed)
        {
            return null;
        }

        Material?[] mats = renderer.materials;
        return slot < mats.Length ? mats[slot] : null;
    }

    public void ReadCurrent()
    {
        Transform t = transform!;
        switch (kind)
        {
            case ChannelKind.Position:
                Set3(t.localPosition);
                break;
            case ChannelKind.Scale:
                Set3(t.localScale);
                break;
            case ChannelKind.Euler:
                Set3(t.localEulerAngles);
                break;
            case ChannelKind.Rotation:
                {
                    Quaternion q = t.localRotation;
                    current[0] = q.X;
                    current[1] = q.Y;
                    current[2] = q.Z;
                    current[3] = q.W;
                    break;
                }

            case ChannelKind.Active:
                current[0] = t.sceneObject.activeSelf ? 1 : 0;
                break;
            case ChannelKind.MaterialColor:
                {
                    Color col = TargetMaterial()?.GetColor(property) ?? Color.white;
                    current[0] = col.r;
                    current[1] = col.g;
                    current[2] = col.b;
                    current[3] = col.a;
                    break;
                }

            case ChannelKind.MaterialFloat:
                current[0] = TargetMaterial()?.GetFloat(property) ?? 0;
                break;
        }
    }

    private void Set3(Vector3 v)
    {
        current[0] = v.X;
        current[1] = v.Y;
        current[2] = v.Z;
    }

    /// <summary>Writes the mixed value (in <see cref="scratch"/>) when it differs, so a held pose leaves versions alone.</summary>
    public void Write()
    {
        Transform t = transform!;
        float[] v = scratch;
        switch (kind)
        {
            case ChannelKind.Position:
                {
                    var p = new Vector3(v[0], v[1], v[2]);
                    if (p != t.localPosition)
                    {
                        t.localPosition = p;
                    }

                    break;
                }

            case ChannelKind.Scale:
                {
                    var s = new Vector3(v[0], v[1], v[2]);
                    if (s != t.localScale)
                    {
                        t.localScale = s;
                    }

                    break;
                }

            case ChannelKind.Euler:
                {
                    var e = new Vector3(v[0], v[1], v[2]);
                    // Compares with the angles ReadCurrent stored for this pose, where position,
                    // scale and rotation are compared with a fresh reading.
                    if (e != new Vector3(current[0], current[1], current[2]))
                    {
                        t.localEulerAngles = e;
                    }

                    break;
                }

            case ChannelKind.Rotation:
                {
                    var q = new Quaternion(v[0], v[1], v[2], v[3]);
                    float len = q.Length();
                    // A weighted sum of unit quaternions can be shorter than 1, so it is scaled
                    // back to unit length. If the samples cancelled out, the present rotation is
                    // kept.
                    q = len < 1e-9f ? t.localRotation : q * (1f / len);
                    if (q != t.localRotation)
                    {
                        t.localRotation = q;
                    }

                    break;
                }

            case ChannelKind.Active:
                // On at weight 0.6 mixed with off at 0.4 gives 0.6, which is active; an even mix
                // gives 0.5, which is not.
                t.sceneObject.SetActive(v[0] > 0.5f);
                break;
            case ChannelKind.MaterialColor:
                {
                    Material? m = TargetMaterial();
                    var col = new Color(v[0], v[1], v[2], v[3]);
                    if (m is not null && m.GetColor(property) != col)
                    {
                        m.SetColor(property, col);
                    }

                    break;
                }

            case ChannelKind.MaterialFloat:
                {
                    Material? m = TargetMaterial();
                    // An equal number skips the write only if the material has the property, so a
                    // missing one is still set.
                    if (m is not null && (m.GetFloat(property) != v[0] || !m.HasProperty(property)))
                    {
                        m.SetFloat(property, v[0]);
                    }

                    break;
                }
        }
    }
}
