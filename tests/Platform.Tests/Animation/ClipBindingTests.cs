/*
 * Plays animation clips on a small rig and checks what their curves do to transforms, materials,
 * object activity and events. The tests build clips from curves bound by an object path and a
 * property name, add them to the rig's animator, start them and run a number of frames of 0.125 s.
 * They then read the driven object and compare it with the curve's value at that moment, so the
 * frame counts and the expected numbers belong together. Later tests cover copies made from
 * templates, which share clips but keep their own playback states, and a steady frame that must
 * not allocate.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Rendering;
using Platform.Scene;
using Xunit;

namespace Platform.Tests.Animation;

/// <summary>
/// Serves as the receiver of the "Hit" event in the allocation test. Its method does nothing but
/// add to an integer, so the receiver itself brings no allocation into the measured steps.
/// </summary>
public sealed class Counter : SceneScript
{
    public int hits;

    /// <summary>
    /// The event passes its intParameter as n; with 1 there, hits equals the number of events that
    /// arrived.
    /// </summary>
    public void Hit(int n) => hits += n;
}

public sealed class ClipBindingTests
{
    private readonly AnimationRig _rig = new();


    /// <summary>
    /// Puts one curve into clip "c", starts it and runs the frames, so on return the driven
    /// property holds the curve's value at frames times 0.125 s. ClampForever keeps the last value
    /// applied if the frames run past the final key.
    /// </summary>
    private void PlayOneCurve(string path, string property, AnimationCurve curve, int frames)
    {
        var clip = new AnimationClip("c") { wrapMode = WrapMode.ClampForever };
        clip.SetCurve(path, property, curve);
        _rig.Add(clip);
        _rig.animator.Play("c");
        _rig.Frames(frames);
    }

    [Fact]
    public void Colour_curves_drive_one_component_of_the_renderers_own_material()
    {
        // Two frames are 0.25 s, and a line from 1 down to 0 over one second stands at 0.75 there.
        // Red, green and blue must keep the 0.5 they had.
        PlayOneCurve("Arm/Hand", "material._TintColor.a", AnimationCurve.Linear(0, 1, 1, 0), 2);

        Material own = _rig.renderer.sharedMaterials[0]!;
        // The renderer must have been given a copy of the material. Writing into the shared one
        // would change the look of other objects that use it.
        Assert.NotSame(_rig.material, own);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.75f), own.GetColor("_TintColor"));
        // The shared asset is left alone.
        Assert.Equal(0.5f, _rig.material.GetColor("_TintColor").a);
    }

    [Theory]
    [InlineData("material[1]._Cutoff", 0.25f)]
    [InlineData("material[1]._Color.g", 0.25f)]
    public void A_material_slot_can_be_named(string property, float expected)
    {
        PlayOneCurve("Arm/Hand", property, AnimationCurve.Linear(0, 0, 1, 1), 2);

        Material own = _rig.renderer.sharedMaterials[1]!;
        // The two cases drive different kinds of property, a colour component and a plain float,
        // so the getter is chosen by the ending of the name.
        float value = property.EndsWith(".g", StringComparison.Ordinal) ? own.GetColor("_Color").g : own.GetFloat("_Cutoff");
        Assert.Equal(expected, value, 5);
        // Holds in both cases: the float curve does not touch the colour, and the green curve
        // leaves red at 1.
        Assert.Equal(1f, own.GetColor("_Color").r);
    }

    [Theory]
    [InlineData(0.25f, 0f, false)]
    [InlineData(0.75f, 1f, true)]
    public void An_activation_curve_above_one_half_shows_the_object(float seconds, float value, bool active)
    {
        // Step interpolation keeps 0 until the key at 0.5 s and then jumps to 1, so no value in
        // between occurs.
        var curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1)) { interpolation = CurveInterpolation.Step };
        // Seconds become frames: 0.25 / 0.125 = 2 and 0.75 / 0.125 = 6. These numbers are exact in
        // binary, so the cast to int loses no frame.
        PlayOneCurve("Arm/Hand", "m_IsActive", curve, (int)(seconds / AnimationRig.Dt));

        Assert.Equal(value, curve.Evaluate(seconds));
        Assert.Equal(active, _rig.hand.activeSelf);
    }

    [Fact]
    public void Euler_and_scale_curves_leave_the_components_they_do_not_drive()
    {
        // Three different values make it visible if the curve on y also overwrites x or z.
        _rig.arm.transform.localScale = new Vector3(2, 3, 4);
        var clip = new AnimationClip("c") { wrapMode = WrapMode.ClampForever };
        clip.SetCurve("Arm", "localEulerAngles.y", AnimationCurve.Linear(0, 0, 1, 90));
        clip.SetCurve("Arm", "localScale.y", AnimationCurve.Constant(0, 1, 5));
        _rig.Add(clip);
        _rig.animator.Play("c");

        _rig.Frames(4);

        // Four frames are 0.5 s, half of the way from 0 to 90 degrees.
        Assert.Equal(45f, _rig.arm.transform.localEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2, 5, 4), _rig.arm.transform.localScale);
    }

    [Fact]
    public void Rotation_curves_are_normalised_and_blend_on_one_side()
    {
        // Two clips hold rotations 90 degrees apart about y; the second is stored with the opposite sign.
        Quaternion a = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0);
        // A negated quaternion is the same rotation, but its components have the opposite sign.
        // Averaging (y 0, w 1) with (y -0.707, w -0.707) as they stand gives y -0.354, w 0.146, a
        // turn of -135 degrees. With the sign aligned first it is y 0.354, w 0.854, which is the
        // 45 degrees expected below.
        Quaternion b = -Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        _rig.Add(AnimationRig.Turn("a", a));
        _rig.Add(AnimationRig.Turn("b", b));
        _rig.animator.Play("a");
        // A fade length of 0 gives "b" its weight at once, so both clips count equally in the
        // first frame and the result lies half way between them.
        _rig.animator.Blend("b", 1, 0);

        _rig.Frames(1);

        float angle = EulerMath.Angle(_rig.arm.transform.localRotation, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4));
        Assert.True(angle < 0.01f, $"off by {angle} degrees");
    }

    [Fact]
    public void EnsureQuaternionContinuity_keeps_keys_in_one_hemisphere()
    {
        Quaternion q0 = Quaternion.Identity;
        Quaternion q1 = -Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var clip = new AnimationClip("turn") { wrapMode = WrapMode.ClampForever };
        string[] names = ["localRotation.x", "localRotation.y", "localRotation.z", "localRotation.w"];
        // One row per component, holding its value at the first and the second key. The w row runs
        // from 1 to about -0.707, so it changes sign between the keys.
        float[][] values = [[q0.X, q1.X], [q0.Y, q1.Y], [q0.Z, q1.Z], [q0.W, q1.W]];
        for (int i = 0; i < 4; i++)
        {
            clip.SetCurve("Arm", names[i], new AnimationCurve(new Keyframe(0, values[i][0]), new Keyframe(1, values[i][1])) { interpolation = CurveInterpolation.Linear });
        }

        // Flips the sign of keys that lie in the other hemisphere from their predecessor. Without
        // it the half-way point would blend opposite signs and turn the wrong way.
        clip.EnsureQuaternionContinuity();
        _rig.Add(clip);
        _rig.animator.Play("turn");
        _rig.Frames(4);

        // The second key's w was stored as about -0.707; a positive value shows that the key
        // itself was rewritten, not merely corrected while playing.
        Assert.True(clip.GetCurve("Arm", "localRotation.w")!.Evaluate(1) > 0);
        // Half way along the shorter arc: 45 degrees, not a flip through the far side.
        Assert.Equal(45f, _rig.arm.transform.localEulerAngles.Y, 2);
    }

    [Fact]
    public void Bindings_find_their_target_again_when_the_hierarchy_changes()
    {
        var clip = new AnimationClip("c") { wrapMode = WrapMode.Loop };
        clip.SetCurve("Leg", "localPosition.z", AnimationCurve.Constant(0, 1, 7));
        _rig.Add(clip);
        _rig.animator.Play("c");
        // The path "Leg" leads nowhere during this frame. A missing target must be tolerated, and
        // must not be remembered as missing for good.
        _rig.Frames(1);

        var leg = new SceneObject("Leg", _rig.host.world);
        leg.transform.SetParent(_rig.root.transform, false);
        _rig.Frames(1);
        Assert.Equal(7f, leg.transform.localPosition.Z);

        // Now the path must lead to another object. The old leg is set back to zero first, because
        // a binding that still pointed at it would write 7 again and be caught.
        leg.name = "Foot";
        leg.transform.localPosition = Vector3.Zero;
        _rig.arm.name = "Leg";
        _rig.Frames(1);
        Assert.Equal(0f, leg.transform.localPosition.Z);
        Assert.Equal(7f, _rig.arm.transform.localPosition.Z);
    }

    [Fact]
    public void A_curve_on_an_unknown_property_warns_and_drives_nothing()
    {
        using LogCapture log = Log.Capture();
        var clip = new AnimationClip("c");
        clip.SetCurve("Arm", "localPosition.q", AnimationCurve.Constant(0, 1, 7));
        clip.SetCurve("Arm", "material[x]._Color.a", AnimationCurve.Constant(0, 1, 7));
        // The count is checked before the clip is added or played, so the warnings come from
        // SetCurve. One property has no such component, the other names a slot that is not a
        // number.
        Assert.Equal(2, log.Count(LogLevel.Warning));
        // The bad curves remain in the clip's list, marked as invalid, and playing the clip
        // afterwards must pass over them.
        Assert.All(clip.curves, c => Assert.False(c.isValid));
        _rig.Add(clip);
        _rig.animator.Play("c");
        _rig.Frames(1);
        Assert.Equal(Vector3.Zero, _rig.arm.transform.localPosition);
    }

    [Fact]
    public void Instantiated_copies_share_clips_and_have_states_of_their_own()
    {
        SceneObject template = SceneObject.CreateTemplate("Letter");
        SceneObject.CreateTemplate("Arm").transform.SetParent(template.transform, false);
        ClipAnimator anim = template.AddComponent<ClipAnimator>();
        // Keeps the copies silent until Play is called, so the two can be started four frames
        // apart.
        anim.playAutomatically = false;
        AnimationState idle = anim.AddClip(AnimationRig.Slide("idle", wrap: WrapMode.Loop));
        // Layer and speed are set on the template's state, not on the clip. The copies must take
        // them over, although the clip itself stays the same object.
        idle.layer = 2;
        idle.speed = 0.5f;

        ClipAnimator one = _rig.host.world.Instantiate(template).GetComponent<ClipAnimator>()!;
        ClipAnimator two = _rig.host.world.Instantiate(template).GetComponent<ClipAnimator>()!;
        Assert.Same(idle.clip, one["idle"]!.clip);
        Assert.Equal(2, two["idle"]!.layer);
        Assert.Equal(0.5f, two["idle"]!.speed);

        one.Play("idle");
        _rig.Frames(4);
        two.Play("idle");
        _rig.Frames(2);

        // Half speed, copied from the template's state: 6 and 2 frames of 0.0625 s.
        Assert.Equal(0.375f, one["idle"]!.time, 5);
        Assert.Equal(0.125f, two["idle"]!.time, 5);
        Assert.NotSame(one["idle"], two["idle"]);
        // The slide moves the arm one unit per second of clip time, so its x equals the state's
        // time. This shows that each copy moves its own child.
        Assert.Equal(0.375f, one.transform.Find("Arm")!.localPosition.X, 4);
        Assert.Equal(0.125f, two.transform.Find("Arm")!.localPosition.X, 4);
        Assert.False(anim.isPlaying);
    }

    [Fact]
    public void A_copy_plays_its_default_clip_on_its_own_when_made()
    {
        SceneObject template = SceneObject.CreateTemplate("Letter");
        SceneObject.CreateTemplate("Arm").transform.SetParent(template.transform, false);
        template.AddComponent<ClipAnimator>().clip = AnimationRig.Slide("appear", wrap: WrapMode.ClampForever);

        ClipAnimator copy = _rig.host.world.Instantiate(template).GetComponent<ClipAnimator>()!;

        // No frame has run yet, so playback must have begun inside Instantiate.
        Assert.True(copy.IsPlaying("appear"));
        _rig.Frames(2);
        Assert.Equal(0.25f, copy.transform.Find("Arm")!.localPosition.X, 4);
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        // The curves cover position, rotation, a material colour, a material float and the active
        // flag, and an event is added, so the measured steps pass through several kinds of
        // binding.
        var clip = new AnimationClip("all") { wrapMode = WrapMode.Loop };
        clip.SetCurve("Arm", "localPosition.x", AnimationCurve.Linear(0, 0, 1, 1));
        clip.SetCurve("Arm", "localRotation.y", AnimationCurve.Linear(0, 0, 1, 0.5f));
        clip.SetCurve("Arm", "localRotation.w", AnimationCurve.Constant(0, 1, 1));
        clip.SetCurve("Arm/Hand", "material._TintColor.a", AnimationCurve.Linear(0, 0, 1, 1));
        clip.SetCurve("Arm/Hand", "material._Cutoff", AnimationCurve.Linear(0, 0, 1, 1));
        clip.SetCurve("Arm/Hand", "m_IsActive", AnimationCurve.Constant(0, 1, 1));
        clip.AddEvent(new AnimationEvent(0.5f, "Hit") { intParameter = 1 });
        Counter counter = _rig.root.AddComponent<Counter>();
        _rig.Add(clip);
        // A second clip on a higher layer at half weight makes the steps blend layers as well.
        _rig.Add(AnimationRig.Hold("other", Vector3.One), layer: 1).weight = 0.5f;
        _rig.animator.Play("all");
        _rig.animator.Play("other");
        // These frames and steps warm things up: work done once, such as finding targets or
        // compiling methods, must lie before the first reading of the allocation counter.
        _rig.Frames(2);
        for (int i = 0; i < 20; i++)
        {
            _rig.animator.Step(AnimationRig.Dt);
        }

        int hitsBefore = counter.hits;
        // Started before the first reading, so what the call itself allocates does not count,
        // while the 0.5 s fade runs within the measured steps.
        _rig.animator.CrossFade("all", 0.5f, PlayMode.StopAll);
        // Counts the current thread alone, so tests running on other threads do not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // 16 steps of 0.125 s are two passes of the one-second clip, so the event at 0.5 s arrives
        // twice. That proves the measured steps did real work.
        for (int i = 0; i < 16; i++)
        {
            _rig.animator.Step(AnimationRig.Dt);
        }

        // The difference is taken before the asserts, which may allocate themselves.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(2, counter.hits - hitsBefore);
        Assert.Equal(0, allocated);
    }
}
