/*
 * Exercises a StateAnimator on the root of an AnimationRig and reads the outcome back through the
 * rig's arm position. The constructor registers the states on layers 0 and 1, and xUnit builds a
 * new instance per case, so no playback carries over between tests. A test starts a state with
 * Play or a cross-fade, then makes it take effect either at once with EvaluateNow or Update, or by
 * running rig frames.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Scene;
using Xunit;

namespace Platform.Tests.Animation;

public sealed class StateAnimatorTests
{
    private readonly AnimationRig _rig = new();
    private readonly StateAnimator _face;

    public StateAnimatorTests()
    {
        _face = _rig.root.AddComponent<StateAnimator>();
        // The held x values 0, 8 and 1 differ, so armX alone shows which state or blend was
        // applied.
        _face.AddState("Lips_Sil", AnimationRig.Hold("sil", Vector3.Zero), 1);
        _face.AddState("Lips_aa", AnimationRig.Hold("aa", new Vector3(8, 2, 0)), 1);
        _face.AddState("Lips_O", AnimationRig.Slide("o", 0, 4, WrapMode.ClampForever), 1);
        _face.AddState("Base", AnimationRig.Hold("base", new Vector3(1, 1, 1)), 0);
    }

    [Fact]
    public void Play_and_evaluate_now_apply_the_state_within_the_call()
    {
        _face.Play("Lips_aa", 1);
        _face.EvaluateNow();

        Assert.Equal(8f, _rig.armX);
        Assert.Equal("Lips_aa", _face.GetCurrentStateName(1));
        Assert.Null(_face.GetCurrentStateName(0));
    }

    [Theory]
    [InlineData(86400f)] // a day
    [InlineData(604800f)] // a week
    public void A_looping_state_left_playing_for_days_still_moves_on_every_frame(float playedSeconds)
    {
        const float dt = 1f / 60f;
        _rig.host.frameDeltaTime = dt;
        // At 604800 s neighbouring floats lie 0.0625 apart, so adding 1/60 s to a float total
        // would be rounded away and the pose would freeze.
        _face.AddState("Idle", AnimationRig.Slide("idle", wrap: WrapMode.Loop), 0);
        // A one-second clip: its normalized time is the seconds it has played, whole ones the start of a pass.
        _face.Play("Idle", 0, playedSeconds);
        _face.EvaluateNow();
        Assert.Equal(0f, _rig.armX, 4);
        // 70 frames of 1/60 s run past one second, so the wrap back to the clip's start is crossed
        // too.
        for (int i = 1; i <= 70; i++)
        {
            _rig.Frames(1);
            Assert.Equal((i * dt) % 1f, _rig.armX, 3);
        }
    }

    /// <summary>
    /// The shares put a rig frame at 0.125 s: one frame is 0.125 / 0.5 = 0.25 of the fade, four
    /// complete it. Until then the outgoing state is still reported as current.
    /// </summary>
    [Theory]
    [InlineData(1, 0.25f, true, "Lips_Sil")]
    [InlineData(3, 0.75f, true, "Lips_Sil")]
    [InlineData(4, 1f, false, "Lips_aa")]
    public void A_fixed_time_cross_fade_blends_over_its_seconds(int frames, float share, bool fading, string current)
    {
        _face.Play("Lips_Sil", 1);
        _rig.Frames(1);

        _face.CrossFadeInFixedTime("Lips_aa", 0.5f, 1);
        _rig.Frames(frames);

        Assert.Equal(8 * share, _rig.armX, 4);
        Assert.Equal(fading, _face.IsInTransition(1));
        Assert.Equal(current, _face.GetCurrentStateName(1));
    }

    [Fact]
    public void Play_with_a_normalized_time_starts_there_and_time_moves_with_the_frame()
    {
        _face.Play("Lips_O", -1, 0.5f);
        // Zero elapsed time applies the pose without advancing it: halfway along the slide from 0
        // to 4 is 2.
        _face.Update(0);
        Assert.Equal(2f, _rig.armX, 4);

        _rig.Frames(2);
        Assert.Equal(3f, _rig.armX, 4);
        Assert.Equal(0.75f, _face.GetCurrentStateNormalizedTime(1), 4);
    }

    /// <summary>
    /// The upper layer blends from the base's 1 toward its own 8: at weight 0.5 that is 1 + 7 * 0.5
    /// = 4.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 8f)]
    [InlineData(0.5f, 4.5f)]
    [InlineData(0f, 1f)]
    public void Layer_weight_sets_how_much_an_upper_layer_overrides_the_base(float weight, float expectedX)
    {
        _face.Play("Base", 0);
        _face.Play("Lips_aa", 1);
        _face.SetLayerWeight(1, weight);

        _face.EvaluateNow();

        Assert.Equal(expectedX, _rig.armX, 4);
        Assert.Equal(weight, _face.GetLayerWeight(1));
    }

    [Fact]
    public void An_unknown_state_changes_nothing_and_warns_once()
    {
        _face.Play("Lips_aa", 1);
        using LogCapture log = Log.Capture();

        _face.Play("Lips_XX", 1);
        _face.CrossFadeInFixedTime("Lips_XX", 0.2f, 1);
        // Lips_aa exists on layer 1 only, so asking for it on layer 0 is refused like an unknown
        // name.
        _face.Play("Lips_aa", 0);

        Assert.Equal("Lips_aa", _face.GetCurrentStateName(1));
        Assert.Null(_face.GetCurrentStateName(0));
        Assert.Equal(2, log.Count(LogLevel.Warning));
    }

    [Fact]
    public void A_copy_has_the_states_and_plays_on_its_own()
    {
        _face.SetLayerWeight(1, 0.5f);
        SceneObject copy = _rig.host.world.Instantiate(_rig.root);
        StateAnimator other = copy.GetComponent<StateAnimator>()!;

        other.Play("Lips_aa", 1);
        other.EvaluateNow();

        Assert.Equal(0.5f, other.GetLayerWeight(1));
        // Half weight still gives the full 8, because nothing plays on layer 0 to blend with.
        Assert.Equal(8f, copy.transform.Find("Arm")!.localPosition.X, 4);
        Assert.Null(_face.GetCurrentStateName(1));
        Assert.Equal(0f, _rig.armX);
    }
}
