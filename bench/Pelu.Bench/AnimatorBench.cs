using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Animation;
using Platform.Hosting;
using Platform.Scene;

namespace Pelu.Bench;

/// <summary>Counts the clip event the bench clips carry.</summary>
public sealed class BenchEventSink : SceneScript
{
    public int count;

    public void Beat(int n) => count += n;
}

/// <summary>
/// Twenty animated letters on the headless host: each has an idle loop on layer 0 and an action on layer 10
/// (position, rotation, scale and a material colour on three bones, one event a pass), and every animator
/// cross-fades between its clips every half second, out of step with the others.
/// </summary>
[MemoryDiagnoser]
public class AnimatorBench
{
    private const int Animators = 20;
    private const float Dt = 1f / 60f;
    private HeadlessHost _host = null!;
    private ClipAnimator[] _animators = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(frameDeltaTime: Dt);
        AnimationClip idle = MakeClip("idle", 2f, 0.2f);
        AnimationClip action = MakeClip("action", 1.5f, 1f);
        _animators = new ClipAnimator[Animators];
        for (int i = 0; i < Animators; i++)
        {
            var root = new SceneObject($"Letter{i}", _host.world);
            Transform parent = root.transform;
            for (int b = 0; b < 3; b++)
            {
                var bone = new SceneObject($"Bone{b}", _host.world);
                bone.transform.SetParent(parent, false);
                parent = bone.transform;
            }

            parent.sceneObject.AddComponent<Platform.Rendering.MeshRenderer>().sharedMaterial = new Platform.Rendering.Material("Lit");
            root.AddComponent<BenchEventSink>();
            ClipAnimator anim = root.AddComponent<ClipAnimator>();
            anim.playAutomatically = false;
            anim.AddClip(idle);
            anim.AddClip(action).layer = 10;
            anim.Play("idle");
            _animators[i] = anim;
        }

        // Reach a steady state: channels bound, materials copied, event arguments boxed.
        for (int i = 0; i < 240; i++)
        {
            Frame();
        }
    }

    private static AnimationClip MakeClip(string name, float length, float amplitude)
    {
        var clip = new AnimationClip(name) { wrapMode = WrapMode.Loop };
        string[] paths = ["Bone0", "Bone0/Bone1", "Bone0/Bone1/Bone2"];
        foreach (string path in paths)
        {
            clip.SetCurve(path, "localPosition.y", Wave(length, amplitude));
            clip.SetCurve(path, "localScale.x", Wave(length, amplitude * 0.1f, 1f));
            Quaternion q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, amplitude);
            clip.SetCurve(path, "localRotation.z", Wave(length, q.Z));
            clip.SetCurve(path, "localRotation.w", AnimationCurve.Constant(0, length, q.W));
        }

        clip.SetCurve(paths[2], "material._Color.a", Wave(length, 0.5f, 0.5f));
        clip.AddEvent(new AnimationEvent(length * 0.5f, "Beat") { intParameter = 1 });
        return clip;
    }

    private static AnimationCurve Wave(float length, float amplitude, float offset = 0f)
    {
        var curve = new AnimationCurve();
        for (int k = 0; k <= 8; k++)
        {
            float t = length * k / 8f;
            float slope = amplitude * MathF.Tau / length * MathF.Cos(MathF.Tau * k / 8f);
            curve.AddKey(new Keyframe(t, offset + (amplitude * MathF.Sin(MathF.Tau * k / 8f)), slope, slope));
        }

        return curve;
    }

    private void CrossFadeSome()
    {
        // Each animator switches every 30 frames, a different one each frame.
        for (int i = 0; i < _animators.Length; i++)
        {
            if ((_frame + i) % 30 == 0)
            {
                ClipAnimator a = _animators[i];
                a.CrossFade(a.IsPlaying("action") && a["action"]!.weight > 0.5f ? "idle" : "action", 0.3f, PlayMode.StopAll);
            }
        }

        _frame++;
    }

    /// <summary>A whole headless frame with the twenty animators in it.</summary>
    [Benchmark]
    public void Frame()
    {
        CrossFadeSome();
        _host.Step();
    }

    /// <summary>The animators' own share of a frame.</summary>
    [Benchmark]
    public void AnimatorsOnly()
    {
        CrossFadeSome();
        for (int i = 0; i < _animators.Length; i++)
        {
            _animators[i].Step(Dt);
        }
    }
}
