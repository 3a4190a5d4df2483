/*
 * Pins down how the clip animator moves time, blends weights and writes poses, using an
 * AnimationRig whose frames last 0.125 seconds. A typical test adds clips, plays or fades them,
 * runs a number of frames and compares Arm's local position and the clip states with values worked
 * out by hand. TimeSetter and Tilter are scripts placed on the rig's root to check where the
 * animator's step falls between frame tasks and LateUpdate.
 */
using System.Collections;
using System.Numerics;
using Platform.Animation;
using Platform.Scene;
using Xunit;

namespace Platform.Tests.Animation;

/// <summary>Sets a clip's time from a frame task and reads the pose in its after-update step.</summary>
public sealed class TimeSetter : SceneScript
{
    public ClipAnimator? animator;
    /// <summary>
    /// Starts as NaN, which matches no expected pose, so a LateUpdate that never ran cannot pass
    /// for a reading.
    /// </summary>
    public float seenInLateUpdate = float.NaN;

    public IEnumerator SetTimeOnce(string clip, float time)
    {
        // Waits one step, so the time is set when the task is resumed inside a frame and not where
        // the test starts it.
        yield return null;
        animator![clip]!.time = time;
    }

    protected internal override void LateUpdate() => seenInLateUpdate = transform.Find("Arm")!.localPosition.X;
}

/// <summary>Tilts Arm a little after the updates each frame, on top of whatever pose it has.</summary>
public sealed class Tilter : SceneScript
{
    protected internal override void LateUpdate() => transform.Find("Arm")!.Rotate(new Vector3(10, 0, 0));
}

public sealed class ClipAnimatorTests
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so clips, weights and time never carry
    /// over.
    /// </summary>
    private readonly AnimationRig _rig = new();

    /// <summary>
    /// The clip lasts one second, so frames times 0.125 gives the normalized time. Ten frames make
    /// 1.25: a loop shows 0.25, while ping-pong is on its way back at 0.75. At 16 frames a loop is
    /// exactly at 2 and shows the start of the next pass, not the end of the last.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Once, 6, true, 0.75f, 0.75f)]
    // A once clip stops at its end, rewinds, and leaves the pose at its last frame.
    [InlineData(WrapMode.Once, 8, false, 1f, 0f)]
    [InlineData(WrapMode.Once, 11, false, 1f, 0f)]
    [InlineData(WrapMode.Default, 11, false, 1f, 0f)]
    [InlineData(WrapMode.Loop, 10, true, 0.25f, 1.25f)]
    [InlineData(WrapMode.Loop, 16, true, 0f, 2f)]
    [InlineData(WrapMode.PingPong, 10, true, 0.75f, 1.25f)]
    [InlineData(WrapMode.PingPong, 18, true, 0.25f, 2.25f)]
    // Clamp-forever holds the last frame, keeps playing, and its normalized time goes past 1.
    [InlineData(WrapMode.ClampForever, 12, true, 1f, 1.5f)]
    public void Wrap_modes_move_time_and_pose(WrapMode wrap, int frames, bool playing, float poseX, float normalizedTime)
    {
        _rig.Add(AnimationRig.Slide("slide", wrap: wrap));
        Assert.True(_rig.animator.Play("slide"));

        _rig.Frames(frames);

        Assert.Equal(playing, _rig.animator.IsPlaying("slide"));
        Assert.Equal(playing, _rig.animator.isPlaying);
        Assert.Equal(poseX, _rig.armX, 4);
        Assert.Equal(normalizedTime, _rig.animator["slide"]!.normalizedTime, 4);
    }

    [Theory]
    [InlineData(WrapMode.Loop, 86400f)] // a day
    [InlineData(WrapMode.Loop, 604800f)] // a week
    [InlineData(WrapMode.PingPong, 604800f)]
    public void A_loop_left_playing_for_days_still_moves_on_every_frame(WrapMode wrap, float playedSeconds)
    {
        // The frame is short on purpose. Near 604800 neighbouring floats are 0.0625 apart, so
        // adding 1/60 to a float time would round back to the same value and the pose would
        // freeze.
        const float dt = 1f / 60f;
        _rig.host.frameDeltaTime = dt;
        AnimationState idle = _rig.Add(AnimationRig.Slide("idle", wrap: wrap));
        _rig.animator.Play("idle");
        _rig.Frames(1);
        // Whole seconds, an even number: the start of a pass either way.
        idle.time = playedSeconds;
        // The first frame after a time is set by hand shows that time without advancing, hence a
        // pose of 0 here.
        _rig.Frames(1);
        Assert.Equal(0f, _rig.armX, 4);
        // 70 frames are about 1.17 seconds, enough to cross the end of a pass. There a loop is at
        // 0.167 and ping-pong has turned back to 0.833.
        for (int i = 1; i <= 70; i++)
        {
            _rig.Frames(1);
            float t = i * dt;
            float expected = wrap == WrapMode.Loop ? t % 1f : 1f - MathF.Abs((t % 2f) - 1f);
            Assert.Equal(expected, _rig.armX, 3);
        }
    }

    [Fact]
    public void The_animator_wrap_mode_serves_clips_that_leave_it_open()
    {
        _rig.animator.wrapMode = WrapMode.Loop;
        _rig.Add(AnimationRig.Slide("slide"));
        _rig.animator.Play("slide");
        // Ten frames go past the one-second end, where a clip left to the default would have
        // stopped. Looping puts it at 0.25.
        _rig.Frames(10);
        Assert.True(_rig.animator.IsPlaying("slide"));
        Assert.Equal(0.25f, _rig.armX, 4);
    }

    [Fact]
    public void Play_does_not_rewind_a_clip_that_is_playing_and_speed_scales_time()
    {
        AnimationState s = _rig.Add(AnimationRig.Slide("slide", wrap: WrapMode.ClampForever));
        _rig.animator.Play("slide");
        _rig.Frames(4);
        // Playing a clip that already runs reports success but leaves its time at 0.5.
        Assert.True(_rig.animator.Play("slide"));
        Assert.Equal(0.5f, s.time, 5);

        s.speed = 2;
        // One frame at double speed adds 0.25 seconds, taking 0.5 to 0.75.
        _rig.Frames(1);
        Assert.Equal(0.75f, s.time, 5);
        Assert.Equal(0.75f, _rig.armX, 4);
    }

    [Fact]
    public void Hiding_the_object_stops_its_clips_so_showing_it_again_plays_from_the_start()
    {
        AnimationState s = _rig.Add(AnimationRig.Slide("turn", wrap: WrapMode.ClampForever));
        _rig.animator.Play("turn");
        _rig.Frames(12);
        Assert.True(s.normalizedTime >= 1);

        // Hiding must both stop and rewind. Otherwise the clamped clip would carry on from 1.5
        // seconds and the last check would read 1.625 instead of 0.125.
        _rig.root.SetActive(false);
        Assert.False(_rig.animator.IsPlaying("turn"));
        _rig.root.SetActive(true);
        _rig.animator.Play("turn");
        _rig.Frames(1);
        Assert.Equal(0.125f, s.time, 5);
    }

    [Theory]
    [InlineData(PlayMode.StopSameLayer, true)]
    [InlineData(PlayMode.StopAll, false)]
    public void Play_stops_the_others_of_its_layer(PlayMode mode, bool otherLayerStillPlays)
    {
        AnimationState a = _rig.Add(AnimationRig.Slide("a", wrap: WrapMode.Loop));
        AnimationState b = _rig.Add(AnimationRig.Slide("b", wrap: WrapMode.Loop));
        AnimationState upper = _rig.Add(AnimationRig.Slide("upper", wrap: WrapMode.Loop), layer: 3);
        _rig.animator.Play("a");
        _rig.animator.Play("upper");
        _rig.Frames(2);

        // Clip "a" shares layer 0 with "b" and is stopped and rewound in both modes. The clip on
        // layer 3 keeps its 0.25 seconds unless the mode is StopAll, which rewinds it too.
        _rig.animator.Play("b", mode);

        Assert.False(a.enabled);
        Assert.Equal(0f, a.time);
        Assert.True(b.enabled);
        Assert.Equal(otherLayerStillPlays, upper.enabled);
        Assert.Equal(otherLayerStillPlays ? 0.25f : 0f, upper.time, 5);
    }

    [Fact]
    public void Unknown_names_play_nothing_and_warn_once()
    {
        using LogCapture log = Log.Capture();
        Assert.False(_rig.animator.Play("nothing"));
        Assert.False(_rig.animator.CrossFade("nothing", 0.2f));
        Assert.False(_rig.animator.Play());
        Assert.Null(_rig.animator["nothing"]);
        Assert.False(_rig.animator.IsPlaying("nothing"));
        // The calls above fail by return value and do not throw; together they may add only a
        // single warning.
        Assert.Equal(1, log.Count(LogLevel.Warning));
    }

    [Theory]
    // Fade of 0.5 s at 0.125 s a frame: the new clip gains 0.25 a frame, the old one loses as much.
    [InlineData(1, 0.25f)]
    [InlineData(2, 0.5f)]
    [InlineData(3, 0.75f)]
    public void CrossFade_moves_the_weights_along_the_fade(int frames, float weight)
    {
        AnimationState from = _rig.Add(AnimationRig.Hold("from", Vector3.Zero));
        AnimationState to = _rig.Add(AnimationRig.Hold("to", new Vector3(8, 4, 0)));
        _rig.animator.Play("from");
        _rig.Frames(1);

        Assert.True(_rig.animator.CrossFade("to", 0.5f));
        _rig.Frames(frames);

        Assert.Equal(weight, to.weight, 5);
        Assert.Equal(1 - weight, from.weight, 5);
        Assert.True(from.enabled);
        // The old clip holds zero, so the blended pose is the new clip's position times its
        // weight: 2 on x and 1 on y after one frame.
        Assert.Equal(8 * weight, _rig.armX, 4);
        Assert.Equal(4 * weight, _rig.arm.transform.localPosition.Y, 4);
    }

    [Fact]
    public void CrossFade_stops_the_faded_out_clips_at_the_end_and_leaves_other_layers()
    {
        AnimationState from = _rig.Add(AnimationRig.Hold("from", Vector3.Zero));
        AnimationState to = _rig.Add(AnimationRig.Hold("to", new Vector3(8, 0, 0)));
        AnimationState upper = _rig.Add(AnimationRig.Hold("upper", Vector3.Zero), layer: 1);
        upper.weight = 0;
        _rig.animator.Play("from");
        _rig.animator.Play("upper");
        // Set after Play so that it holds while the clip runs. At full weight this upper layer
        // would pin x to 0 and hide the fade below it.
        upper.weight = 0;
        _rig.Frames(1);

        _rig.animator.CrossFade("to", 0.5f);
        // Four frames are the whole 0.5 seconds, so the old clip's weight reaches 0 and it is
        // disabled and rewound.
        _rig.Frames(4);

        Assert.False(from.enabled);
        Assert.Equal(0f, from.time);
        Assert.True(to.enabled);
        Assert.Equal(1f, to.weight);
        Assert.True(upper.enabled);
        Assert.Equal(8f, _rig.armX, 4);
        Assert.False(_rig.animator.IsPlaying("from"));
    }

    [Fact]
    public void CrossFade_keeps_a_time_set_before_it_and_shows_it_in_that_frame()
    {
        AnimationState slide = _rig.Add(AnimationRig.Slide("slide", wrap: WrapMode.ClampForever, length: 2));
        _rig.Add(AnimationRig.Hold("rest", Vector3.Zero));
        _rig.animator.Play("rest");
        _rig.Frames(1);

        // Half of a two-second clip is 1 second. Fading in a clip that was not playing must keep
        // this time and not rewind it.
        slide.normalizedTime = 0.5f;
        _rig.animator.CrossFade("slide", 0.25f);
        Assert.Equal(1f, slide.time);
        // The first frame shows the time set by hand, and only the second one adds 0.125.
        _rig.Frames(1);
        Assert.Equal(1f, slide.time, 5);
        _rig.Frames(1);
        Assert.Equal(1.125f, slide.time, 5);
        // Faded in fully after 0.25 s: the pose is the clip alone.
        Assert.Equal(1.125f / 2, _rig.armX, 4);
    }

    [Fact]
    public void CrossFade_stopping_all_fades_an_upper_layer_out_over_the_lower_one()
    {
        AnimationState idle = _rig.Add(AnimationRig.Hold("idle", new Vector3(1, 0, 0)));
        AnimationState action = _rig.Add(AnimationRig.Hold("action", new Vector3(5, 0, 0)), layer: 10);
        _rig.animator.Play("idle");
        _rig.animator.Play("action");
        _rig.Frames(1);
        Assert.Equal(5f, _rig.armX, 4);

        _rig.animator.CrossFade("idle", 0.5f, PlayMode.StopAll);
        // Halfway through the fade the upper clip has weight 0.5 over the lower pose: 1 + (5 - 1)
        // * 0.5 = 3.
        _rig.Frames(2);
        Assert.Equal(3f, _rig.armX, 4);
        Assert.True(action.enabled);

        _rig.Frames(2);
        Assert.False(action.enabled);
        Assert.Equal(1f, idle.weight);
        Assert.Equal(1f, _rig.armX, 4);
    }

    /// <summary>
    /// The upper clip pulls x from the lower value by its weight: at 0.25, 1 + (5 - 1) * 0.25 = 2.
    /// </summary>
    [Theory]
    // Layer 10 over layer 0 on x; y is driven only by layer 0 and follows it whatever the upper weight.
    [InlineData(1f, 5f)]
    [InlineData(0.25f, 2f)]
    [InlineData(0f, 1f)]
    public void A_higher_layer_overrides_lower_ones_by_its_weight(float upperWeight, float expectedX)
    {
        var idle = new AnimationClip("idle") { wrapMode = WrapMode.Loop };
        idle.SetCurve("Arm", "localPosition.x", AnimationCurve.Constant(0, 1, 1));
        idle.SetCurve("Arm", "localPosition.y", AnimationCurve.Constant(0, 1, 3));
        var action = new AnimationClip("action") { wrapMode = WrapMode.Loop };
        action.SetCurve("Arm", "localPosition.x", AnimationCurve.Constant(0, 1, 5));
        _rig.Add(idle);
        AnimationState top = _rig.Add(action, layer: 10);
        _rig.animator.Play("idle");
        _rig.animator.Play("action");
        // The weight has to be set after Play, which starts a clip at full weight.
        top.weight = upperWeight;

        _rig.Frames(1);

        Assert.Equal(expectedX, _rig.armX, 4);
        Assert.Equal(3f, _rig.arm.transform.localPosition.Y, 4);
    }

    [Fact]
    public void Weights_within_a_layer_are_normalised()
    {
        AnimationState a = _rig.Add(AnimationRig.Hold("a", new Vector3(2, 0, 0)));
        AnimationState b = _rig.Add(AnimationRig.Hold("b", new Vector3(6, 0, 0)));
        _rig.animator.Play("a");
        // Unlike CrossFade, Blend leaves the other clip's weight alone, and a fade of 0 applies at
        // once. Both weights are then 1, and dividing by their sum gives (2 + 6) / 2 = 4.
        _rig.animator.Blend("b", 1, 0);
        Assert.Equal(1f, a.weight);
        Assert.Equal(1f, b.weight);
        _rig.Frames(1);
        Assert.Equal(4f, _rig.armX, 4);
    }

    [Fact]
    public void Sample_applies_a_time_set_by_hand_without_moving_time()
    {
        AnimationState s = _rig.Add(AnimationRig.Slide("slide", wrap: WrapMode.ClampForever));
        _rig.animator.Play("slide");
        s.time = 0.4f;
        // Writes the pose at once, with no frame run, so the time stays at 0.4.
        _rig.animator.Sample();
        Assert.Equal(0.4f, _rig.armX, 4);
        Assert.Equal(0.4f, s.time);

        // Play, rewind, sample, stop: the first pose shows and nothing plays.
        _rig.Frames(2);
        _rig.animator.Rewind("slide");
        _rig.animator.Sample();
        // Stop comes after Sample and leaves the pose as it is, so Arm stays at the first frame
        // while later frames write nothing.
        _rig.animator.Stop();
        Assert.Equal(0f, _rig.armX, 4);
        _rig.Frames(3);
        Assert.Equal(0f, _rig.armX, 4);
        Assert.False(_rig.animator.isPlaying);
    }

    [Fact]
    public void A_time_set_in_a_frame_task_shows_in_that_frame_then_time_moves_on()
    {
        _rig.Add(AnimationRig.Slide("slide", wrap: WrapMode.ClampForever));
        TimeSetter setter = _rig.root.AddComponent<TimeSetter>();
        setter.animator = _rig.animator;
        _rig.animator.Play("slide");
        _rig.Frames(1);
        setter.StartTask(setter.SetTimeOnce("slide", 0.25f));

        // The pose is 0.25 and not 0.375, so the set time is not advanced in the same frame.
        // LateUpdate sees it as well, so the animator writes after frame tasks and before
        // LateUpdate.
        _rig.Frames(1);
        Assert.Equal(0.25f, _rig.armX, 4);
        Assert.Equal(0.25f, setter.seenInLateUpdate, 4);

        _rig.Frames(1);
        Assert.Equal(0.375f, _rig.armX, 4);
    }

    [Fact]
    public void A_frozen_clip_shows_the_normalized_time_it_is_given()
    {
        AnimationState s = _rig.Add(AnimationRig.Slide("zip", wrap: WrapMode.Once, length: 2));
        _rig.Frames(1);
        foreach (float nt in new[] { 0.25f, 1f, 0.5f })
        {
            // Stop rewinds, so the time must be set after it, and Play must then keep that time.
            // At speed 0 even a once clip placed at its very end counts as playing.
            _rig.animator.Stop();
            s.speed = 0;
            s.normalizedTime = nt;
            _rig.animator.Play("zip");
            _rig.Frames(1);
            Assert.Equal(nt, _rig.armX, 4);
            Assert.True(_rig.animator.IsPlaying("zip"));
        }
    }

    [Fact]
    public void A_held_pose_is_written_again_each_frame_so_after_update_changes_do_not_pile_up()
    {
        Quaternion turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        _rig.Add(AnimationRig.Turn("hold", turn, WrapMode.ClampForever));
        _rig.root.AddComponent<Tilter>();
        _rig.animator.Play("hold");

        // Twelve frames are 1.5 seconds, so the clamped part after the clip's end is covered too.
        // If the pose were not rewritten there, the tilts of 10 degrees would add up.
        _rig.Frames(12);

        // The tilt is about Arm's own x axis, so it is multiplied on the right of the held turn,
        // and it appears once.
        Quaternion expected = turn * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 10 * Mathf.Deg2Rad);
        Assert.True(EulerMath.Angle(_rig.arm.transform.localRotation, expected) < 0.01f);
    }

    [Fact]
    public void Plays_its_default_clip_when_enabled()
    {
        var obj = new SceneObject("Auto", _rig.host.world);
        // The clip's curve looks for a child named "Arm" under the animator's own object, so this
        // second object needs one as well.
        new SceneObject("Arm", _rig.host.world).transform.SetParent(obj.transform, false);
        ClipAnimator anim = obj.AddComponent<ClipAnimator>();
        // Assigning the default clip also registers it under its name, as the GetClip check shows.
        // No Play call follows: the first frame starts it, and two frames bring it to 0.25.
        anim.clip = AnimationRig.Slide("appear", wrap: WrapMode.ClampForever);
        Assert.Same(anim.clip, anim.GetClip("appear"));

        _rig.Frames(2);

        Assert.True(anim.IsPlaying("appear"));
        Assert.Equal(0.25f, obj.transform.Find("Arm")!.localPosition.X, 4);
    }
}
