/*
 * Builds a small object tree in its own headless world, with an animator on the root, and makes
 * simple clips to play on it. Clips from Slide, Hold and Turn address the child by the path "Arm",
 * relative to the animator's object. A test registers a clip through Add, plays it on the
 * animator, advances time with Frames and reads the pose from armX or the transforms.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.Tests.Animation;

/// <summary>A small animated object: "Rig" with a clip animator, its child "Arm" and grandchild "Arm/Hand" with a renderer.</summary>
internal sealed class AnimationRig
{
    /// <summary>
    /// An eighth of a second is exact in binary, so sums of frames carry no rounding error: 8
    /// frames are exactly one second.
    /// </summary>
    public const float Dt = 0.125f;

    public AnimationRig()
    {
        host = new HeadlessHost(frameDeltaTime: Dt);
        root = new SceneObject("Rig", host.world);
        arm = new SceneObject("Arm", host.world);
        // Passing false keeps the local values as they are, so Arm starts at its own local origin
        // under the root.
        arm.transform.SetParent(root.transform, false);
        hand = new SceneObject("Hand", host.world);
        hand.transform.SetParent(arm.transform, false);
        material = new Material("Lit") { name = "skin" };
        material.SetColor("_TintColor", new Color(0.5f, 0.5f, 0.5f, 0.5f));
        second = new Material("Cutout") { name = "cut" };
        renderer = hand.AddComponent<MeshRenderer>();
        // The order sets the slots: "skin" is material 0 and "cut" is material 1.
        renderer.sharedMaterials = [material, second];
        animator = root.AddComponent<ClipAnimator>();
        // Set before the first frame runs, so nothing plays until a test asks for it.
        animator.playAutomatically = false;
    }

    public HeadlessHost host { get; }

    public SceneObject root { get; }

    public SceneObject arm { get; }

    public SceneObject hand { get; }

    public Material material { get; }

    public Material second { get; }

    public MeshRenderer renderer { get; }

    public ClipAnimator animator { get; }

    public float armX => arm.transform.localPosition.X;

    /// <summary>A one-second clip moving Arm's local x straight from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static AnimationClip Slide(string name, float from = 0, float to = 1, WrapMode wrap = WrapMode.Default, float length = 1)
    {
        var clip = new AnimationClip(name) { wrapMode = wrap };
        // With linear keys the pose can be read as time: by default, x is 0.25 at 0.25 seconds.
        // With length 2, x is half the time.
        clip.SetCurve("Arm", "localPosition.x", new AnimationCurve(new Keyframe(0, from), new Keyframe(length, to)) { interpolation = CurveInterpolation.Linear });
        return clip;
    }

    /// <summary>A clip holding Arm's local position at a constant value.</summary>
    public static AnimationClip Hold(string name, Vector3 position, float length = 1)
    {
        var clip = new AnimationClip(name) { wrapMode = WrapMode.Loop };
        // Only x and y get curves, so the z of the given position has no effect. Looping keeps the
        // clip contributing however many frames a test runs.
        clip.SetCurve("Arm", "localPosition.x", AnimationCurve.Constant(0, length, position.X));
        clip.SetCurve("Arm", "localPosition.y", AnimationCurve.Constant(0, length, position.Y));
        return clip;
    }

    /// <summary>A clip holding Arm's local rotation, as four component curves.</summary>
    public static AnimationClip Turn(string name, Quaternion q, WrapMode wrap = WrapMode.Loop)
    {
        var clip = new AnimationClip(name) { wrapMode = wrap };
        clip.SetCurve("Arm", "localRotation.x", AnimationCurve.Constant(0, 1, q.X));
        clip.SetCurve("Arm", "localRotation.y", AnimationCurve.Constant(0, 1, q.Y));
        clip.SetCurve("Arm", "localRotation.z", AnimationCurve.Constant(0, 1, q.Z));
        clip.SetCurve("Arm", "localRotation.w", AnimationCurve.Constant(0, 1, q.W));
        return clip;
    }

    /// <summary>
    /// Registers the clip under its own name and returns its state, through which a test sets time,
    /// speed or weight. Higher layers are applied over lower ones.
    /// </summary>
    public AnimationState Add(AnimationClip clip, int layer = 0)
    {
        AnimationState s = animator.AddClip(clip);
        s.layer = layer;
        return s;
    }

    public void Frames(int n) => host.RunFrames(n);
}
