/*
 * Runs GUIAnimation objects against one GUISprite and reads the sprite back after known amounts of
 * frame time. A test builds an animation, hands its animate() enumerator to the Runner's
 * StartTask, then advances the fixture's host by whole frames. With the default frame of 0.25 s, a
 * linear 1 s run covers a quarter of its path per step. StartTask already runs the task up to its
 * first yield, so the sprite can change before the first Step.
 */
using System.Collections;
using System.Numerics;
using Pelu.Gui;
using Pelu.Input;
using Pelu.Tests.Gui;
using Platform;
using Platform.Scene;
using Xunit;

namespace Pelu.Tests.Input;

public sealed class GUIAnimationTests : IDisposable
{
    private readonly GuiFixture _gui = new(withInput: false);
    private readonly Runner _runner;
    private readonly GUISprite _sprite;

    public GUIAnimationTests()
    {
        // A quarter second is exact in binary, so four steps add up to 1 s without rounding and
        // several tests can compare exact values.
        _gui.host.frameDeltaTime = 0.25f;
        _runner = new SceneObject("runner", _gui.world).AddComponent<Runner>();
        _sprite = new GUISprite(_gui.Batch(), new Rect(0, 0, 10, 10), 20, default);
    }

    public void Dispose() => _gui.Dispose();

    /// <summary>
    /// Empty because a task only needs a component to run on; StartTask is inherited from
    /// SceneScript.
    /// </summary>
    private sealed class Runner : SceneScript
    {
    }

    private GUIAnimation Move(Vector3 from, Vector3 to, float duration, IEasing ease, Easing.EasingType type) =>
        new(_sprite, duration, GUIAnimationProperty.Position, from, to, ease, type);

    private static void Near(float[] expected, List<float> actual)
    {
        // Comparing lengths first keeps the index in range and makes a missing or extra sample
        // fail.
        Assert.Equal(expected.Length, actual.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], actual[i], 1e-3);
        }
    }

    /// <summary>
    /// Returns frames + 1 samples: the first is taken straight after StartTask, before any Step,
    /// and the rest follow one frame each.
    /// </summary>
    private List<float> RunX(GUIAnimation a, int frames)
    {
        var xs = new List<float>();
        _runner.StartTask(a.animate());
        xs.Add(_sprite.clientTransform!.position.X);
        for (int i = 0; i < frames; i++)
        {
            _gui.host.Step();
            xs.Add(_sprite.clientTransform!.position.X);
        }

        return xs;
    }

    [Fact]
    public void A_linear_move_steps_once_per_frame_and_ends_after_its_duration()
    {
        GUIAnimation a = Move(Vector3.Zero, new Vector3(100, 0, 20), 1f, Easing.Linear.factory(), Easing.EasingType.In);
        List<float> xs = RunX(a, 6);
        // Four steps of 0.25 s reach 100; the last two samples show that the sprite stays there
        // once the run is over.
        Near([0f, 25f, 50f, 75f, 100f, 100f, 100f], xs);
        Assert.False(a.running);
        Vector3[] v = _sprite.manager!.vertexArray;
        Assert.Equal(new Vector3(100, 0, 20), v[_sprite.vertexIndices.mv.one]);
        // The opposite corner of the 10 by 10 quad: 100 + 10 across and 0 - 10 down, as vertex y
        // falls towards the bottom of the GUI.
        Assert.Equal(new Vector3(110, -10, 20), v[_sprite.vertexIndices.mv.three]);
    }

    [Theory]
    [InlineData("Back", Easing.EasingType.Out)]
    [InlineData("Back", Easing.EasingType.In)]
    [InlineData("Elastic", Easing.EasingType.Out)]
    [InlineData("Bounce", Easing.EasingType.InOut)]
    public void Overshooting_curves_are_cut_so_the_sprite_never_passes_its_ends(string curve, Easing.EasingType type)
    {
        // Short frames sample the curve densely enough to meet its overshoot, and 70 of them last
        // about 1.17 s, past the end of the run.
        _gui.host.frameDeltaTime = 1f / 60f;
        IEasing ease = curve switch
        {
            "Back" => new Easing.Back(),
            "Elastic" => new Easing.Elastic(),
            _ => new Easing.Bounce(),
        };
        List<float> xs = RunX(Move(Vector3.Zero, new Vector3(100, 0, 20), 1f, ease, type), 70);
        Assert.All(xs, x => Assert.InRange(x, 0f, 100f));
        // The range check alone would also pass for a sprite that stood still, so one sample must
        // come close to the target.
        Assert.Contains(xs, x => x > 99.9f);
    }

    [Fact]
    public void A_sprite_moved_by_other_code_is_put_back_on_the_animation_each_frame()
    {
        GUIAnimation a = Move(Vector3.Zero, new Vector3(100, 0, 20), 1f, Easing.Linear.factory(), Easing.EasingType.Out);
        _runner.StartTask(a.animate());
        _gui.host.Step();
        _sprite.MoveSprite(500, 500);
        _gui.host.Step();
        // Two steps make 0.5 s, half of (100, 0, 20). The foreign move to 500 leaves no trace
        // because the animation writes a position computed from its own ends, not an offset from
        // the current one.
        Assert.Equal(new Vector3(50, 0, 10), _sprite.clientTransform!.position);
    }

    [Fact]
    public void Fading_changes_only_the_alpha()
    {
        _sprite.color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var a = new GUIAnimation(_sprite, 1f, GUIAnimationProperty.Alpha, 1f, 0f, Easing.Linear.factory(), Easing.EasingType.InOut);
        _runner.StartTask(a.animate());
        _gui.host.RunFrames(2);
        // Alpha is halfway from 1 to 0 after 0.5 s; the three distinct colour values would reveal
        // an overwritten channel.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), _sprite.color);
        _gui.host.RunFrames(4);
        Assert.Equal(0f, _sprite.color.a);
    }

    [Fact]
    public void Scale_and_turn_are_interpolated_per_component()
    {
        var s = new GUIAnimation(_sprite, 1f, GUIAnimationProperty.LocalScale, Vector3.One, new Vector3(3, 2, 1), Easing.Linear.factory(), Easing.EasingType.In);
        var r = new GUIAnimation(_sprite, 1f, GUIAnimationProperty.EulerAngles, Vector3.Zero, new Vector3(0, 0, 80), Easing.Linear.factory(), Easing.EasingType.In);
        _runner.StartTask(s.animate());
        _runner.StartTask(r.animate());
        _gui.host.RunFrames(2);
        // At half time the components give (1 + 3) / 2 = 2, (1 + 2) / 2 = 1.5 and 1, and the turn
        // is 40 of 80. Both tasks share the sprite, so neither may undo the other's property.
        Assert.Equal(new Vector3(2, 1.5f, 1), _sprite.clientTransform!.localScale);
        Assert.Equal(40f, _sprite.clientTransform.eulerAngles.Z, 3);
    }

    [Fact]
    public void Time_before_the_first_step_is_not_counted()
    {
        GUIAnimation a = Move(Vector3.Zero, new Vector3(100, 0, 0), 1f, Easing.Linear.factory(), Easing.EasingType.In);
        // Lets 0.75 s pass between construction and start. Were that time counted, the first step
        // would land on 100 instead of 25.
        _gui.host.RunFrames(3);
        List<float> xs = RunX(a, 1);
        Near([0f, 25f], xs);
    }

    [Fact]
    public void Clearing_running_stops_the_task_at_its_next_step()
    {
        GUIAnimation a = Move(Vector3.Zero, new Vector3(100, 0, 0), 1f, Easing.Linear.factory(), Easing.EasingType.In);
        _runner.StartTask(a.animate());
        _gui.host.Step();
        // The task sees the cleared flag before it writes again, so the sprite keeps the 25 from
        // its single step instead of jumping to the target.
        a.running = false;
        _gui.host.RunFrames(3);
        Assert.Equal(25f, _sprite.clientTransform!.position.X);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void Without_a_duration_the_sprite_lands_on_its_target_at_once(float duration)
    {
        GUIAnimation a = Move(Vector3.Zero, new Vector3(100, 0, 0), duration, Easing.Linear.factory(), Easing.EasingType.In);
        List<float> xs = RunX(a, 1);
        // The first sample is read before any Step, so the target must already be set while
        // StartTask runs.
        Assert.Equal([100f, 100f], xs);
        Assert.False(a.running);
    }

    [Fact]
    public void Chain_waits_for_the_end_and_after_the_end_is_negative()
    {
        GUIAnimation a = Move(Vector3.Zero, new Vector3(100, 0, 0), 1f, Easing.Linear.factory(), Easing.EasingType.In);
        // Stays at -1 if the chained task does not resume, which fails the range check below.
        float resumedAt = -1;
        IEnumerator Chained()
        {
            yield return a.chain();
            resumedAt = _gui.world.time.time;
        }

        _runner.StartTask(a.animate());
        // Started after the animation, because chain() is evaluated as soon as this task first
        // runs and needs the start time to be set.
        _runner.StartTask(Chained());
        _gui.host.RunFrames(6);
        // The first frame at or after the end, with frames of 0.25 s.
        Assert.InRange(resumedAt, a.startTime + 1f - 1e-4f, a.startTime + 1.25f - 1e-4f);
        // Six frames last 1.5 s, beyond the 1 s run, so the remaining wait has dropped below zero.
        Assert.True(a.chain().seconds < 0);
    }

    [Fact]
    public void A_sprite_destroyed_during_the_run_ends_the_animation()
    {
        GUIAnimation a = Move(Vector3.Zero, new Vector3(100, 0, 0), 1f, Easing.Linear.factory(), Easing.EasingType.In);
        _runner.StartTask(a.animate());
        _gui.host.Step();
        _sprite.Destroy();
        // Only 0.75 s have passed by now, so the run can't have ended by reaching its duration.
        _gui.host.RunFrames(2);
        Assert.False(a.running);
    }
}
