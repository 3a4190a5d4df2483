using System.Numerics;
using Platform.Animation;
using Platform.Hosting;
using Platform.Scene;

namespace Pelu.Tests.Letters;

/// <summary>Small objects built in code for the effect scripts: an animated object and clips of given lengths.</summary>
internal static class EffectRig
{
    public const float Dt = 0.02f;

    public static HeadlessHost Host() => new(frameDeltaTime: Dt);

    /// <summary>A clip nudging its object's child "Body" along x, so it has a pose to play.</summary>
    public static AnimationClip Clip(string name, float length, WrapMode wrap = WrapMode.Once)
    {
        var clip = new AnimationClip(name) { wrapMode = wrap };
        clip.SetCurve("Body", "localPosition.x", new AnimationCurve(new Keyframe(0, 0), new Keyframe(length, 0.01f)) { interpolation = CurveInterpolation.Linear });
        return clip;
    }

    public static (SceneObject Obj, ClipAnimator Animator) Animated(World w, string name, params AnimationClip[] clips)
    {
        var o = new SceneObject(name, w);
        new SceneObject("Body", w).transform.SetParent(o.transform, false);
        var a = o.AddComponent<ClipAnimator>();
        a.playAutomatically = false;
        foreach (AnimationClip c in clips)
        {
            a.AddClip(c);
        }

        return (o, a);
    }

    public static SceneObject Child(SceneObject parent, string name, Vector3? at = null)
    {
        var c = new SceneObject(name, parent.world);
        c.transform.SetParent(parent.transform, false);
        c.transform.localPosition = at ?? Vector3.Zero;
        return c;
    }
}

/// <summary>
/// What the action player does with an object's action, reduced to the part these scripts watch: a touch puts
/// "action" on layer 10 and cross-fades to it; near its end it cross-fades back to "idle".
/// </summary>
internal sealed class TouchPlayer : SceneScript
{
    public bool running;

    public void Touch()
    {
        ClipAnimator a = GetComponent<ClipAnimator>()!;
        if (running || a.IsPlaying("appear"))
        {
            return;
        }

        a["action"]!.layer = 10;
        a.CrossFade("action", 0.1f);
        running = true;
    }

    protected override void Update()
    {
        ClipAnimator a = GetComponent<ClipAnimator>()!;
        AnimationState action = a["action"]!;
        if (running && a.IsPlaying("action") && action.time >= action.length - 0.2f)
        {
            a.CrossFade("idle", action.length - action.time, PlayMode.StopAll);
            running = false;
        }
        else if (running && !a.IsPlaying("action"))
        {
            running = false;
        }
    }
}
