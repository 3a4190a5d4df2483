/*
 * Checks the easing curves against known values at chosen times. Curve turns the name in a data
 * row into an instance, Ease calls the method that matches the easing type, and the result is
 * compared with the expected number within a small tolerance. Separate tests compare the elastic
 * ends and one Back constant exactly.
 */
using Pelu.Input;
using Xunit;

namespace Pelu.Tests.Input;

public sealed class EasingTests
{
    /// <summary>
    /// The two elastic names with a number set the field a themselves, while the other names go
    /// through factory(). An unknown name throws, so a misspelt row fails instead of testing some
    /// other curve.
    /// </summary>
    private static IEasing Curve(string name) => name switch
    {
        "Linear" => Easing.Linear.factory(),
        "Quartic" => Easing.Quartic.factory(),
        "Quintic" => Easing.Quintic.factory(),
        "Sinusoidal" => Easing.Sinusoidal.factory(),
        "Exponential" => Easing.Exponential.factory(),
        "Circular" => Easing.Circular.factory(),
        "Back" => Easing.Back.factory(),
        "Bounce" => Easing.Bounce.factory(),
        "Elastic" => Easing.Elastic.factory(),
        "Elastic0.5" => new Easing.Elastic { a = 0.5f },
        "Elastic2" => new Easing.Elastic { a = 2f },
        _ => throw new ArgumentException(name),
    };

    private static float Ease(IEasing e, Easing.EasingType type, float t) => type switch
    {
        Easing.EasingType.In => e.easeIn(t),
        Easing.EasingType.Out => e.easeOut(t),
        _ => e.easeInOut(t),
    };

    /// <summary>
    /// Quartic shows how the types relate: In at 0.5 is 0.5^4 = 0.0625, Out mirrors it to 1 -
    /// 0.0625 = 0.9375, and InOut at 0.25 is half of In at 0.5, 0.03125. Exponential does not reach
    /// its ends: it gives 2^-10 at 0 and 1 - 2^-10 at 1. With a = 0.5 the elastic Out rows stray
    /// from 1 half as far as by default, 0.0078125 against 0.015625 at 0.5.
    /// </summary>
    [Theory]
    [InlineData("Linear", Easing.EasingType.InOut, 0.3f, 0.3f)]
    [InlineData("Quartic", Easing.EasingType.In, 0.5f, 0.0625f)]
    [InlineData("Quartic", Easing.EasingType.Out, 0.5f, 0.9375f)]
    [InlineData("Quartic", Easing.EasingType.InOut, 0.25f, 0.03125f)]
    [InlineData("Quartic", Easing.EasingType.InOut, 0.75f, 0.96875f)]
    [InlineData("Quintic", Easing.EasingType.In, 0.5f, 0.03125f)]
    [InlineData("Quintic", Easing.EasingType.Out, 0.5f, 0.96875f)]
    [InlineData("Sinusoidal", Easing.EasingType.In, 0.5f, 0.29289322f)]
    [InlineData("Sinusoidal", Easing.EasingType.Out, 0.5f, 0.70710677f)]
    [InlineData("Sinusoidal", Easing.EasingType.In, 0f, 0f)]
    [InlineData("Exponential", Easing.EasingType.In, 0f, 0.0009765625f)]
    [InlineData("Exponential", Easing.EasingType.Out, 1f, 0.9990234375f)]
    [InlineData("Exponential", Easing.EasingType.In, 0.5f, 0.03125f)]
    [InlineData("Exponential", Easing.EasingType.InOut, 0.25f, 0.015625f)]
    [InlineData("Circular", Easing.EasingType.In, 0.5f, 0.13397460f)]
    [InlineData("Circular", Easing.EasingType.Out, 0.5f, 0.86602540f)]
    [InlineData("Back", Easing.EasingType.In, 0.2f, -0.04645056f)]
    [InlineData("Back", Easing.EasingType.Out, 0.8f, 1.04645056f)]
    [InlineData("Back", Easing.EasingType.InOut, 0.25f, -0.09968184f)]
    [InlineData("Back", Easing.EasingType.InOut, 0.5f, 0.5f)]
    [InlineData("Back", Easing.EasingType.InOut, 1f, 1f)]
    [InlineData("Bounce", Easing.EasingType.Out, 0.2f, 0.3025f)]
    [InlineData("Bounce", Easing.EasingType.Out, 0.5f, 0.765625f)]
    [InlineData("Bounce", Easing.EasingType.Out, 0.8f, 0.94f)]
    [InlineData("Bounce", Easing.EasingType.Out, 0.95f, 0.98453125f)]
    [InlineData("Bounce", Easing.EasingType.Out, 1f, 1f)]
    [InlineData("Bounce", Easing.EasingType.In, 0.8f, 0.6975f)]
    [InlineData("Elastic", Easing.EasingType.Out, 0.5f, 1.015625f)]
    [InlineData("Elastic", Easing.EasingType.In, 0.5f, -0.015625f)]
    [InlineData("Elastic", Easing.EasingType.Out, 0.25f, 0.91161165f)]
    [InlineData("Elastic", Easing.EasingType.In, 0.9f, -0.25f)]
    [InlineData("Elastic0.5", Easing.EasingType.Out, 0.5f, 1.0078125f)]
    [InlineData("Elastic0.5", Easing.EasingType.Out, 0.25f, 0.95580583f)]
    [InlineData("Elastic2", Easing.EasingType.Out, 0.5f, 0.96875f)]
    [InlineData("Elastic2", Easing.EasingType.In, 0.9f, 0.5f)]
    public void Curves_give_the_penner_values(string curve, Easing.EasingType type, float t, float expected)
    {
        Assert.Equal(expected, Ease(Curve(curve), type, t), 1e-5);
    }

    [Theory]
    [InlineData("Elastic")]
    [InlineData("Elastic0.5")]
    [InlineData("Elastic2")]
    public void Elastic_returns_its_ends_exactly(string curve)
    {
        IEasing e = Curve(curve);
        // Compared without a tolerance, so a curve that merely comes close to 0 or 1 at its ends
        // fails.
        Assert.Equal(0f, e.easeIn(0f));
        Assert.Equal(1f, e.easeIn(1f));
        Assert.Equal(0f, e.easeOut(0f));
        Assert.Equal(1f, e.easeOut(1f));
    }

    [Fact]
    public void Back_holds_its_inout_constant_in_single_precision()
    {
        // The Back InOut row at 0.25 rests on this value: 0.5 × 0.5² × (3.5949094 × 0.5 -
        // 2.5949094) ≈ -0.0996818.
        Assert.Equal(2.5949094f, Easing.Back.s2);
    }
}
