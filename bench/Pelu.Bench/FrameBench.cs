using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Animation;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scene;

namespace Pelu.Bench;

/// <summary>A small per-frame script: spins its object and now and then waits in a frame task.</summary>
public sealed class Spinner : SceneScript
{
    public float speed = 30f;

    protected internal override void Start() => StartTask("Pulse", Pulse());

    protected internal override void Update() => transform.Rotate(Vector3.UnitY, speed * Time.deltaTime);

    private IEnumerator Pulse()
    {
        var wait = new Platform.Tasks.WaitForSeconds(0.25f);
        while (true)
        {
            transform.localScale = new Vector3(1.05f);
            yield return wait;
            transform.localScale = Vector3.One;
            yield return null;
        }
    }
}

/// <summary>
/// The headless frame of a scene the size of a busy book page: 500 scene objects in small hierarchies with
/// mesh renderers, 50 of them running scripts with frame tasks, and 20 animators that keep cross-fading.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    private const float Dt = 1f / 60f;
    private HeadlessHost _host = null!;
    private ClipAnimator[] _animators = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(frameDeltaTime: Dt);
        var mesh = new Mesh { vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], triangles = [0, 1, 2] };
        var material = new Material("Lit");
        AnimationClip idle = Clip("idle", 2f, 0.2f);
        AnimationClip action = Clip("action", 1.2f, 0.8f);
        _animators = new ClipAnimator[20];
        int made = 0, scripts = 0, animators = 0;
        while (made < 500)
        {
            // A root with four children, like a letter object with its model parts.
            var root = new SceneObject($"Group{made}", _host.world);
            made++;
            for (int c = 0; c < 4 && made < 500; c++, made++)
            {
                var child = new SceneObject($"Part{c}", _host.world);
                child.transform.SetParent(root.transform, false);
                child.transform.localPosition = new Vector3(c, 0, 0);
                child.AddComponent<MeshFilter>().sharedMesh = mesh;
                child.AddComponent<MeshRenderer>().sharedMaterial = material;
            }

            if (scripts < 50)
            {
                root.AddComponent<Spinner>().speed = 10 + scripts;
                scripts++;
            }

            if (animators < 20)
            {
                ClipAnimator a = root.AddComponent<ClipAnimator>();
                a.playAutomatically = false;
                a.AddClip(idle);
                a.AddClip(action);
                a.Play("idle");
                _animators[animators++] = a;
            }
        }

        for (int i = 0; i < 240; i++)
        {
            Frame();
        }
    }

    private static AnimationClip Clip(string name, float length, float amplitude)
    {
        var clip = new AnimationClip(name) { wrapMode = WrapMode.Loop };
        for (int c = 0; c < 4; c++)
        {
            var curve = new AnimationCurve();
            for (int k = 0; k <= 4; k++)
            {
                curve.AddKey(new Keyframe(length * k / 4f, amplitude * MathF.Sin(MathF.Tau * k / 4f)));
            }

            clip.SetCurve($"Part{c}", "localPosition.y", curve);
        }

        return clip;
    }

    /// <summary>One whole headless frame: physics clock, starts, updates, tasks, animation, after-updates, end of frame.</summary>
    [Benchmark]
    public void Frame()
    {
        for (int i = 0; i < _animators.Length; i++)
        {
            if ((_frame + i) % 40 == 0)
            {
                ClipAnimator a = _animators[i];
                a.CrossFade(a["action"]!.weight > 0.5f ? "idle" : "action", 0.3f);
            }
        }

        _frame++;
        _host.Step();
    }
}
