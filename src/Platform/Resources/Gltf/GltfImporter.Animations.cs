using System.Numerics;
using System.Text.Json.Nodes;
using Platform.Scene;
using SharpGLTF.Schema2;
using GNode = SharpGLTF.Schema2.Node;

namespace Platform.Resources.Gltf;

internal sealed partial class GltfImporter
{
    /// <summary>Most events one clip may carry.</summary>
    public const int MaxClipEvents = 256;

    private sealed record SourceClip(string Name, Animation Animation, ClipWrap Wrap, ImportedClipEvent[] Events);

    /// <summary>
    /// Gives clips to the objects whose extras ask for an animator; with no such node, the model's root gets
    /// one holding every clip. Curves are bound by the path from the animated object to their target.
    /// </summary>
    private void BuildAnimators()
    {
        List<SourceClip> clips = ReadClips();
        var holders = new List<(SceneObject Obj, JsonObject Settings)>();
        IReadOnlyList<GNode> nodes = _model.LogicalNodes;
        for (int i = 0; i < nodes.Count; i++)
        {
            if (_objects[i] is not null && nodes[i].Extras is JsonObject extras && extras.TryGetPropertyValue("animator", out JsonNode? a))
            {
                if (a is JsonObject settings)
                {
                    holders.Add((_objects[i], settings));
                }
                else
                {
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
                if (list is not JsonArray names || names.Count > clips.Count + 64)
                {
                    Warn($"node \"{obj.name}\": \"animator.clips\" must be a list of clip names.");
                }
                else
                {
                    foreach (JsonNode? n in names)
                    {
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

    private void AddAnimator(SceneObject holder, List<SourceClip> clips, string? defaultClip, bool playAutomatically)
    {
        var made = new ImportedClip[clips.Count];
        for (int i = 0; i < clips.Count; i++)
        {
            made[i] = BindClip(clips[i], holder);
        }

        ImportedAnimator animator = holder.AddComponent<ImportedAnimator>();
        animator.clips = made;
        animator.defaultClip = defaultClip ?? (made.Length > 0 ? made[0].name : "");
        animator.playAutomatically = playAutomatically;
    }

    private List<SourceClip> ReadClips()
    {
        var clips = new List<SourceClip>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (Animation anim in _model.LogicalAnimations)
        {
            string name = string.IsNullOrEmpty(anim.Name) ? $"Animation{anim.LogicalIndex}" : anim.Name;
            if (!names.Add(name))
            {
                Warn($"two animations are called \"{name}\"; the second is skipped.");
                continue;
            }

            ClipWrap wrap = ClipWrap.Default;
            ImportedClipEvent[] events = [];
            if (anim.Extras is JsonObject extras)
            {
                foreach (KeyValuePair<string, JsonNode?> kv in extras)
                {
                    switch (kv.Key)
                    {
                        case "wrapMode":
                            if (Json.String(kv.Value) is string w && Enum.TryParse(w, false, out ClipWrap parsed) && Enum.IsDefined(parsed) && !w.Any(char.IsDigit))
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

    private ImportedClipEvent[] ReadEvents(JsonNode? value, string clipName)
    {
        if (value is not JsonArray list || list.Count > MaxClipEvents)
        {
            Warn($"clip \"{clipName}\": \"events\" must be a list of at most {MaxClipEvents} events.");
            return [];
        }

        var events = new List<ImportedClipEvent>();
        foreach (JsonNode? item in list)
        {
            if (item is not JsonObject e || Json.Float(e["time"]) is not float time || Json.String(e["function"]) is not string function || function.Length == 0)
            {
                Warn($"clip \"{clipName}\": an event needs a \"time\" and a \"function\"; {item?.ToJsonString()} is skipped.");
                continue;
            }

            var ev = new ImportedClipEvent { time = time, functionName = function };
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

        events.Sort(static (a, b) => a.time.CompareTo(b.time));
        return [.. events];
    }

    private ImportedClip BindClip(SourceClip source, SceneObject holder)
    {
        var curves = new List<ImportedCurve>();
        foreach (AnimationChannel channel in source.Animation.Channels)
        {
            GNode? target = channel.TargetNode;
            SceneObject? obj = target is null ? null : ObjectFor(target);
            if (obj is null)
            {
                continue;
            }

            if (!obj.transform.IsChildOf(holder.transform))
            {
                Log.Debug($"\"{_context.fileName}\": clip \"{source.Name}\" moves \"{obj.name}\", which is outside \"{holder.name}\"; that curve is not bound there.");
                continue;
            }

            ImportedCurve? curve = channel.TargetNodePath switch
            {
                PropertyPath.translation => Vector3Curve(channel.GetTranslationSampler(), CurveProperty.LocalPosition),
                PropertyPath.scale => Vector3Curve(channel.GetScaleSampler(), CurveProperty.LocalScale),
                PropertyPath.rotation => RotationCurve(channel.GetRotationSampler()),
                _ => null,
            };
            if (curve is null)
            {
                Log.Debug($"\"{_context.fileName}\": clip \"{source.Name}\" has a {channel.TargetNodePath} channel, which clips do not play.");
                continue;
            }

            curve.path = obj.transform.GetPathFrom(holder.transform);
            curves.Add(curve);
        }

        return new ImportedClip
        {
            name = source.Name,
            length = source.Animation.Duration,
            wrapMode = source.Wrap,
            curves = [.. curves],
            events = source.Events,
        };
    }

    private static ImportedCurve Vector3Curve(IAnimationSampler<Vector3> sampler, CurveProperty property)
    {
        bool position = property == CurveProperty.LocalPosition;
        Vector4 Convert(Vector3 v) => position ? new Vector4(Handedness.Position(v), 0f) : new Vector4(v, 0f);
        var curve = new ImportedCurve { property = property };
        if (sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE)
        {
            var keys = sampler.GetCubicKeys().ToList();
            curve.interpolation = CurveInterpolation.CubicSpline;
            curve.times = keys.ConvertAll(k => k.Item1).ToArray();
            curve.inTangents = keys.ConvertAll(k => Convert(k.Item2.Item1)).ToArray();
            curve.values = keys.ConvertAll(k => Convert(k.Item2.Item2)).ToArray();
            curve.outTangents = keys.ConvertAll(k => Convert(k.Item2.Item3)).ToArray();
        }
        else
        {
            var keys = sampler.GetLinearKeys().ToList();
            curve.interpolation = sampler.InterpolationMode == AnimationInterpolationMode.STEP ? CurveInterpolation.Step : CurveInterpolation.Linear;
            curve.times = keys.ConvertAll(k => k.Item1).ToArray();
            curve.values = keys.ConvertAll(k => Convert(k.Item2)).ToArray();
        }

        return curve;
    }

    private static ImportedCurve RotationCurve(IAnimationSampler<Quaternion> sampler)
    {
        static Vector4 Convert(Quaternion q) => Handedness.Rotation(new Vector4(q.X, q.Y, q.Z, q.W));
        var curve = new ImportedCurve { property = CurveProperty.LocalRotation };
        if (sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE)
        {
            var keys = sampler.GetCubicKeys().ToList();
            curve.interpolation = CurveInterpolation.CubicSpline;
            curve.times = keys.ConvertAll(k => k.Item1).ToArray();
            curve.inTangents = keys.ConvertAll(k => Convert(k.Item2.Item1)).ToArray();
            curve.values = keys.ConvertAll(k => Convert(k.Item2.Item2)).ToArray();
            curve.outTangents = keys.ConvertAll(k => Convert(k.Item2.Item3)).ToArray();
        }
        else
        {
            var keys = sampler.GetLinearKeys().ToList();
            curve.interpolation = sampler.InterpolationMode == AnimationInterpolationMode.STEP ? CurveInterpolation.Step : CurveInterpolation.Linear;
            curve.times = keys.ConvertAll(k => k.Item1).ToArray();
            curve.values = keys.ConvertAll(k => Convert(k.Item2)).ToArray();
        }

        return curve;
    }
}
