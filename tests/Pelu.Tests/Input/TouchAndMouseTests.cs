/*
 * Checks that a TouchAndMouse sample answers from its wrapped touch when _isReal is set and from
 * its own underscore fields otherwise, by filling both sources with different values and running
 * the same assertions for each setting of the flag.
 */
using System.Numerics;
using Pelu.Input;
using Platform.Input;
using Xunit;

namespace Pelu.Tests.Input;

public sealed class TouchAndMouseTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_sample_reads_the_device_touch_when_real_and_its_own_fields_otherwise(bool real)
    {
        var t = new TouchAndMouse
        {
            _isReal = real,
            _touch = new Touch { fingerId = 2, position = new Vector2(1, 2), deltaPosition = new Vector2(3, 4), deltaTime = 0.5f, tapCount = 2, phase = TouchPhase.Moved },
            fingerId = 7,
            _position = new Vector2(10, 20),
            _deltaPosition = new Vector2(30, 40),
            _deltaTime = 0.25f,
            _tapCount = 0,
            _phase = TouchPhase.Stationary,
        };
        Assert.Equal(real ? new Vector2(1, 2) : new Vector2(10, 20), t.position);
        Assert.Equal(real ? new Vector2(3, 4) : new Vector2(30, 40), t.deltaPosition);
        Assert.Equal(real ? 0.5f : 0.25f, t.deltaTime);
        Assert.Equal(real ? 2 : 0, t.tapCount);
        Assert.Equal(real ? TouchPhase.Moved : TouchPhase.Stationary, t.phase);
        // Expected in both runs: fingerId is the sample's own field, so the 2 inside the touch
        // must not show through.
        Assert.Equal(7, t.fingerId);
    }
}
