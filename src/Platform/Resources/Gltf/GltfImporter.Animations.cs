/*
 * Turns the animations of a loaded glTF model into clips and hangs them on scene objects.
 * BuildAnimators drives the work: ReadClips first parses names, wrap modes and events into
 * SourceClip records, then AddAnimator has BindClip build a new clip for each holder, because
 * curve paths are relative to the object that plays them. Keys converts a sampler's keys and
 * AddCurves splits them into one curve per component. The code reads _model, _objects and _root,
 * so the scene objects must exist before BuildAnimators runs. Bad extras are reported through Warn
 * and left out, and reading goes on.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Platform.Animation;
using Platform.Scene;
using SharpGLTF.Schema2;
using AnimationEvent = Platform.Animation.AnimationEvent;
using GAnimation = SharpGLTF.Schema2.Animation;
using GNode = SharpGLTF.Schema2.Node;

namespace Platform.Resources.Gltf;

internal sealed partial class GltfImporter
{
    /// <summary>Most events one clip may carry.</summary>
    public const int MaxClipEvents = 256;

    /// <summary>
    /// A clip as read from the model, before its curves are tied to an object. One record can be
    /// bound several times, once for each animator that uses it.
    /// </summary>
    private sealed record SourceClip(string Name, GAnimation Animation, WrapMode Wrap, AnimationEvent[] Events);

    /// <summary>
    /// Gives clips to the objects whose extras ask for an animator; with no such node, the model's root gets
    /// one holding every clip. Curves are bound by the path from the animated object to their target.
    /// </summary>
    private void BuildAnimators()
    {
        // Parsed once and before any holder is looked at, so a warning about a clip appears once
        // however many animators use it.
        List<SourceClip> clips = ReadClips();
        var holders = new List<(SceneObject Obj, JsonObject Settings)>();
        IReadOnlyList<GNode> nodes = _model.LogicalNodes;
        for (int i = 0; i < nodes.Count; i++)
        {
            // _objects runs parallel to LogicalNodes, so one index serves both. A node whose entry
            // is null cannot hold an animator.
            if (_objects[i] is not null && nodes[i].Extras is JsonObject extras && extras.TryGetPropertyValue("animator", out JsonNode? a))
            {
                if (a is JsonObject settings)
                {
                    holders.Add((_objects[i], settings));
                }
                else
                {
                    // Such a node does not count as a holder, so when no other node has a valid
                    // "animator" the root fallback below still applies.
                    Warn($"node \"{_objects[i].name}\": \"animator\" must be an object; it is ignored.");
                }
            }
        }

        if (holders.Count == 0)
        {
            if (clips.Count > 0)
            {
                AddAnimator(_root, clips, null, true);
            }

            return;
        }

        foreach ((SceneObject obj, JsonObject settings) in holders)
        {
            List<SourceClip> chosen = clips;
            if (settings.TryGetPropertyValue("clips", out JsonNode? list))
            {
                chosen = [];
                // The cap leaves room for some repeated or unknown names while bounding the
                // warnings: with 2 clips, 66 names pass and 67 are refused. A refused list leaves
                // chosen empty, so the object still gets an animator, but one without clips.
                if (list is not JsonArray names || names.Count > clips.Count + 64)
                {
                    Warn($"node \"{obj.name}\": \"animator.clips\" must be a list of clip names.");
                }
                else
                {
                    foreach (JsonNode? n in names)
                    {
                        // An entry that is not a string gives null, which equals no clip name, so
                        // it ends in the same warning as an unknown name.
                        string? wanted = Json.String(n);
                        SourceClip? found = clips.Find(c => c.Name == wanted);
                        if (found is null)
                        {
                            Warn($"node \"{obj.name}\": the animator names clip \"{wanted}\", which the file does not have.");
                        }
                        else if (!chosen.Contains(found))
                        {
                            chosen.Add(found);
                        }
                    }
                }
            }

            string? defaultClip = null;
            bool play = true;
            // chosen is settled before this loop, so "defaultClip" is checked against the final
            // list wherever it stands in the object. "clips" has an empty case to keep it out of
            // the default warning, and a value of the wrong kind fails its "when" guard and lands
            // there.
            foreach (KeyValuePair<string, JsonNode?> kv in settings)
            {
                switch (kv.Key)
                {
                    case "clips":
                        break;
                    case "defaultClip" when Json.String(kv.Value) is string d:
                        defaultClip = d;
                        if (!chosen.Exists(c => c.Name == d))
                        {
                            Warn($"node \"{obj.name}\": default clip \"{d}\" is not among the animator's clips.");
                            defaultClip = null;
                        }

                        break;
                    case "playAutomatically" when Json.Bool(kv.Value) is bool b:
                        play = b;
                        break;
                    default:
                        Warn($"node \"{obj.name}\": animator setting \"{kv.Key}\" is unknown or of the wrong kind; it is ignored.");
                        break;
                }
            }

            AddAnimator(obj, chosen, defaultClip, play);
        }
    }

    /// <summary>
    /// A null defaultClip, from the root fallback or a missing or rejected setting, matches no clip
    /// name; the first bound clip then becomes the animator's clip unless it already has one. An
    /// empty list adds the component without clips.
    /// </summary>
    private void AddAnimator(SceneObject holder, List<SourceClip> clips, string? defaultClip, bool playAutomatically)
    {
        ClipAnimator animator = holder.AddComponent<ClipAnimator>();
        animator.playAutomatically = playAutomatically;
        AnimationClip? first = null;
        foreach (SourceClip source in clips)
        {
            // Bound anew for this holder: the same source seen from the root and from a node
            // nearer its target needs different curve paths, so bound clips cannot be shared
            // between animators.
            AnimationClip clip = BindClip(source, holder);
            animator.AddClip(clip, clip.name);
            first ??= clip;
            if (clip.name == defaultClip)
            {
                animator.clip = clip;
            }
        }

        if (animator.clip is null && first is not null)
        {
            animator.clip = first;
        }
    }

    /// <summary>
    /// Names come out unique and non-empty, which the lookup by name in BuildAnimators relies on;
    /// the first of two equal names wins. An unnamed animation at index 3 becomes "Animation3" and
    /// goes through the same duplicate check.
    /// </summary>
    private List<SourceClip> ReadClips()
    {
        var clips = new List<SourceClip>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (GAnimation anim in _model.LogicalAnimations)
        {
            string name = string.IsNullOrEmpty(anim.Name) ? $"Animation{anim.LogicalIndex}" : anim.Name;
            if (!names.Add(name))
            {
                Warn($"two animations are called \"{name}\"; the second is skipped.");
                continue;
            }

            WrapMode wrap = WrapMode.Default;
            AnimationEvent[] events = [];
            if (anim.Extras is JsonObject extras)
            {
                foreach (KeyValuePair<string, JsonNode?> kv in extras)
                {
                    switch (kv.Key)
                    {
                        case "wrapMode":
                            // Enum.TryParse also accepts numbers, so "1" could pass as whichever
                            // member has that value; the digit test refuses it. Matching is
                            // case-sensitive, so "loop" is refused as well, and a refused value
                            // leaves Default in place.
                            if (Json.String(kv.Value) is string w && Enum.TryParse(w, false, out WrapMode parsed) && Enum.IsDefined(parsed) && !w.Any(char.IsDigit))
                            {
                                wrap = parsed;
                            }
                            else
                            {
                                Warn($"clip \"{name}\": wrap mode {kv.Value?.ToJsonString()} is not Once, Loop, PingPong, ClampForever or Default.");
                            }

                            break;
                        case "events":
                            events = ReadEvents(kv.Value, name);
                            break;
                        default:
                            Warn($"clip \"{name}\": extras key \"{kv.Key}\" is unknown; it is ignored.");
                            break;
                    }
                }
            }
            else if (anim.Extras is not null)
            {
                Warn($"clip \"{name}\": extras must be an object; they are ignored.");
            }

            clips.Add(new SourceClip(name, anim, wrap, events));
        }

        return clips;
    }

    /// <summary>
    /// A list that is too long is dropped whole, not cut: 256 events are read, 257 give none. Below
    /// that level the loss is smaller: a bad "time" or "function" costs that event, a bad optional
    /// field costs just the field.
    /// </summary>
    private AnimationEvent[] ReadEvents(JsonNode? value, string clipName)
    {
        if (value is not JsonArray list || list.Count > MaxClipEvents)
        {
            Warn($"clip \"{clipName}\": \"events\" must be a list of at most {MaxClipEvents} events.");
            return [];
        }

        var events = new List<AnimationEvent>();
        foreach (JsonNode? item in list)
        {
            // The indexer gives null for a missing key and the Json readers pass null on, so a
            // missing field and one of the wrong kind are handled alike.
            if (item is not JsonObject e || Json.Float(e["time"]) is not float time || Json.String(e["function"]) is not string function || function.Length == 0)
            {
                Warn($"clip \"{clipName}\": an event needs a \"time\" and a \"function\"; {item?.ToJsonString()} is skipped.");
                continue;
            }

            var ev = new AnimationEvent(time, function);
            foreach (KeyValuePair<string, JsonNode?> kv in e)
            {
                switch (kv.Key)
                {
                    case "time" or "function":
                        break;
                    case "float" when Json.Float(kv.Value) is float f:
                        ev.floatParameter = f;
                        break;
                    case "int" when Json.Int(kv.Value) is int n:
                        ev.intParameter = n;
                        break;
                    case "string" when Json.String(kv.Value) is string s:
                        ev.stringParameter = s;
                        break;
                    default:
                        Warn($"clip \"{clipName}\": event field \"{kv.Key}\" is unknown or of the wrong kind; it is ignored.");
                        break;
                }
            }

            events.Add(ev);
        }

        // The list may be written in any order; events timed 2, 0.5 and 1 leave here as 0.5, 1, 2.
        events.Sort(static (a, b) => a.time.CompareTo(b.time));
        return [.. events];
    }

    /// <summary>
    /// Builds a new clip whose curve paths start at the holder. Channels with no scene object or
    /// with a target outside the holder are skipped, so the clip may have few curves or none, yet
    /// it keeps its events and is still added to the context's parts.
    /// </summary>
    private AnimationClip BindClip(SourceClip source, SceneObject holder)
    {
        var clip = new AnimationClip(source.Name) { wrapMode = source.Wrap };
        foreach (AnimationChannel channel in source.Animation.Channels)
        {
            GNode? target = channel.TargetNode;
            SceneObject? obj = target is null ? null : ObjectFor(target);
            if (obj is null)
            {
                continue;
            }

            // The path below runs from the holder down to the target, so this test has to come
            // before GetPathFrom.
            if (!obj.transform.IsChildOf(holder.transform))
            {
                Log.Debug($"\"{_context.fileName}\": clip \"{source.Name}\" moves \"{obj.name}\", which is outside \"{holder.name}\"; that curve is not bound there.");
                continue;
            }

            string path = obj.transform.GetPathFrom(holder.transform);
            switch (channel.TargetNodePath)
            {
                case PropertyPath.translation:
                    // Arguments are evaluated left to right, so Keys has set mode by the time it
                    // is passed as the last argument; swapping those parameters would break this.
                    // The fourth component is filler, which AddCurves does not read when told 3.
                    AddCurves(clip, path, "localPosition", 3, Keys(channel.GetTranslationSampler(), v => new Vector4(Handedness.Position(v), 0f), out CurveInterpolation mode), mode);
                    break;
                case PropertyPath.scale:
                    AddCurves(clip, path, "localScale", 3, Keys(channel.GetScaleSampler(), v => new Vector4(v, 0f), out mode), mode);
                    break;
                case PropertyPath.rotation:
                    // The quaternion travels as a plain Vector4 because the same conversion also
                    // takes spline tangents, which are not unit rotations.
                    AddCurves(clip, path, "localRotation", 4, Keys(channel.GetRotationSampler(), q => Handedness.Rotation(new Vector4(q.X, q.Y, q.Z, q.W)), out mode), mode);
                    break;
                default:
                    Log.Debug($"\"{_context.fileName}\": clip \"{source.Name}\" has a {channel.TargetNodePath} channel, which clips do not play.");
                    break;
            }
        }

        // q and -q are the same rotation, but curves run per component, so a sign change between
        // two keys would sweep through values near zero. The rotation curves must already be in
        // the clip, hence the place after the loop.
        clip.EnsureQuaternionContinuity();
        // Taken from the whole animation, so a clip that lost its longest channel above still
        // lasts as long as the source.
        clip.length = source.Animation.Duration;
        foreach (AnimationEvent e in source.Events)
        {
            clip.AddEvent(e);
        }

        _context.parts.Add(clip);
        return clip;
    }

    /// <summary>
    /// One key of a sampler with all its components together. In and Out are filled for cubic
    /// splines and stay zero for step and linear keys.
    /// </summary>
    private readonly record struct Key(float Time, Vector4 Value, Vector4 In, Vector4 Out);

    /// <summary>The sampler's keys converted to our frame; tangents are per second in both glTF and our curves.</summary>
    private static List<Key> Keys<T>(IAnimationSampler<T> sampler, Func<T, Vector4> convert, out CurveInterpolation mode)
    {
        var keys = new List<Key>();
        if (sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE)
        {
            mode = CurveInterpolation.Hermite;
            // Tangents pass through the same convert as values, so convert must be linear with no
            // constant added: an offset would move a position correctly but falsify a slope.
            foreach ((float time, (T tangentIn, T value, T tangentOut)) in sampler.GetCubicKeys())
            {
                keys.Add(new Key(time, convert(value), convert(tangentIn), convert(tangentOut)));
            }
        }
        else
        {
            mode = sampler.InterpolationMode == AnimationInterpolationMode.STEP ? CurveInterpolation.Step : CurveInterpolation.Linear;
            foreach ((float time, T value) in sampler.GetLinearKeys())
            {
                keys.Add(new Key(time, convert(value), default, default));
            }
        }

        return keys;
    }

    /// <summary>
    /// A glTF key holds a whole vector while a clip curve holds one number per time, so two
    /// translation keys become localPosition.x, .y and .z with two frames each, all sharing the
    /// sampler's interpolation mode.
    /// </summary>
    private static void AddCurves(AnimationClip clip, string path, string property, int components, List<Key> keys, CurveInterpolation mode)
    {
        for (int c = 0; c < components; c++)
        {
            var frames = new Keyframe[keys.Count];
            for (int i = 0; i < keys.Count; i++)
            {
                Key k = keys[i];
                frames[i] = new Keyframe(k.Time, Component(k.Value, c), Component(k.In, c), Component(k.Out, c));
            }

            clip.SetCurve(path, $"{property}.{"xyzw"[c]}", new AnimationCurve(frames) { interpolation = mode });
        }
    }

    /// <summary>
    /// Index 3 falls to the last arm, as would any other value; AddCurves passes 0 to 3 at most.
    /// </summary>
    private static float Component(Vector4 v, int c) => c switch
    {
        0 => v.X,
        1 => v.Y,
        2 => v.Z,
        _ => v.W,
    };
}
