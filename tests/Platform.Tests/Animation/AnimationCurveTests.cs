/*
 * Checks animation curves by evaluating them at times whose results can be worked out by hand. A
 * shared three-key curve is read under each interpolation mode, while the other tests build small
 * curves for infinite tangents, key editing and the linear helper.
 */
using Platform.Animation;
using Xunit;

namespace Platform.Tests.Animation;

public sealed class AnimationCurveTests
{
    /// <summary>
    /// Keyframe takes time, value, in tangent and out tangent. The segments last 2 s and 1 s, so on
    /// the first one a Hermite result is right only if the tangents are scaled by the span. Linear
    /// at 2.5 gives 1 + 0.5 * 3 = 2.5.
    /// </summary>
    private static AnimationCurve ThreeKeys(CurveInterpolation mode) =>
        new(new Keyframe(0, 0, 0, 2), new Keyframe(2, 1, -1, 0), new Keyframe(3, 4)) { interpolation = mode };

    [Theory]
    // Before the first and after the last key the end values hold.
    [InlineData(CurveInterpolation.Linear, -1f, 0f)]
    [InlineData(CurveInterpolation.Linear, 9f, 4f)]
    [InlineData(CurveInterpolation.Linear, 0.5f, 0.25f)]
    [InlineData(CurveInterpolation.Linear, 2.5f, 2.5f)]
    [InlineData(CurveInterpolation.Step, 0.5f, 0f)]
    [InlineData(CurveInterpolation.Step, 1.999f, 0f)]
    [InlineData(CurveInterpolation.Step, 2f, 1f)]
    [InlineData(CurveInterpolation.Step, 2.9f, 1f)]
    // Hermite at s = 0.25 of the 2 s segment: h00 0.84375, h10 0.140625, h01 0.15625, h11 -0.046875,
    // tangents scaled by the span: 0.140625*2*2 + 0.15625*1 + (-0.046875)*2*(-1) = 0.8125.
    [InlineData(CurveInterpolation.Hermite, 0.5f, 0.8125f)]
    // Midpoint: 0.5*0 + 0.125*4 + 0.5*1 - 0.125*(-2) = 1.25.
    [InlineData(CurveInterpolation.Hermite, 1f, 1.25f)]
    [InlineData(CurveInterpolation.Hermite, 2f, 1f)]
    // Flat tangents on the last segment: smoothstep from 1 to 4, at s = 0.5.
    [InlineData(CurveInterpolation.Hermite, 2.5f, 2.5f)]
    public void Evaluates_by_interpolation_mode(CurveInterpolation mode, float time, float expected) =>
        Assert.Equal(expected, ThreeKeys(mode).Evaluate(time), 5);

    [Fact]
    public void An_infinite_tangent_holds_the_value_until_the_next_key()
    {
        var curve = new AnimationCurve(new Keyframe(0, 3, 0, float.PositiveInfinity), new Keyframe(1, 7));
        // The value stays at 3 up to the next key although the curve is not set to Step.
        Assert.Equal(3f, curve.Evaluate(0.99f));
        Assert.Equal(7f, curve.Evaluate(1f));
    }

    [Fact]
    public void Keys_stay_sorted_and_a_key_at_an_existing_time_replaces_it()
    {
        var curve = new AnimationCurve();
        // A curve without keys evaluates to 0 instead of throwing.
        Assert.Equal(0f, curve.Evaluate(1));
        curve.AddKey(2, 20);
        curve.AddKey(0, 0);
        curve.AddKey(1, 10);
        curve.AddKey(1, 15);
        Assert.Equal([0f, 1f, 2f], curve.keys.Select(k => k.time));
        Assert.Equal(15f, curve[1].value);
        Assert.Equal(2f, curve.endTime);
        curve.RemoveKey(0);
        // With the key at time 0 gone, the first key is the one at time 1, and its value of 15
        // holds for earlier times.
        Assert.Equal(15f, curve.Evaluate(0));
    }

    [Fact]
    public void Linear_helper_has_matching_tangents_so_hermite_stays_straight()
    {
        AnimationCurve curve = AnimationCurve.Linear(1, 2, 3, 6);
        // The slope is (6 - 2) / (3 - 1) = 2, so 1.5 gives 2 + 0.5 * 2 = 3 and 2.75 gives 2 + 1.75
        // * 2 = 5.5.
        Assert.Equal(3f, curve.Evaluate(1.5f), 5);
        Assert.Equal(5.5f, curve.Evaluate(2.75f), 5);
    }
}
