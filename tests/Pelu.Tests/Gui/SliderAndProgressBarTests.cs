/*
 * Checks how GUISlider and GUIProgressBar turn a value from 0 to 1 into the size, place and
 * texture crop of their sprites. xUnit builds a new test object for each case, so the fixture,
 * batch and report list start fresh and Dispose ends them. A slider gets its value either from a
 * setter or from Down, Move and Up sent through the fixture, and for touches it must first be
 * added to the input. World y is the negated screen y.
 */
using System.Numerics;
using Pelu.Gui;
using Platform;
using Xunit;

namespace Pelu.Tests.Gui;

public sealed class GUISliderTests : IDisposable
{
    private static readonly UVRect BarUv = GuiFixture.Uv(0, 96, 128, 16);
    private readonly GuiFixture _gui = new();
    private readonly GUISpriteBatch _batch;
    private readonly List<float> _reports = [];

    public GUISliderTests() => _batch = _gui.Batch();

    public void Dispose() => _gui.Dispose();

    /// <summary>
    /// Track and bar cover x 100 to 400 and y 300 to 320, so value v lies at x 100 + 300v; the knob
    /// is 30 wide. The action records reports in order, which lets a test compare the whole
    /// sequence.
    /// </summary>
    private GUISlider Slider(bool withBar = true, SliderLayout layout = SliderLayout.Horizontal)
    {
        var knob = new GUISprite(_batch, new Rect(100, 295, 30, 30), 19, GuiFixture.Uv(0, 0, 32, 32));
        GUISprite? bar = withBar ? new GUISprite(_batch, new Rect(100, 300, 300, 20), 19, BarUv) : null;
        var s = new GUISlider(_batch, new Rect(100, 300, 300, 20), 19, GuiFixture.Uv(0, 64, 128, 16), knob, bar, layout);
        s.action = (sender, v) => _reports.Add(v);
        return s;
    }

    [Fact]
    public void The_value_is_clamped_and_an_unchanged_value_reports_nothing()
    {
        GUISlider s = Slider();
        // The value starts at 0, so 1.7 is a change to 1 and is reported. The next two land on 1
        // again, −2 changes it to 0, and the last 0 is no change.
        s.value = 1.7f;
        Assert.Equal(1f, s.value);
        s.value = 1f;
        s.value = 3f;
        s.value = -2f;
        s.value = 0f;
        Assert.Equal([1f, 0f], _reports);
    }

    [Theory]
    [InlineData(0.02f, 110f)]
    [InlineData(0.5f, 250f)]
    [InlineData(0.97f, 390f)]
    [InlineData(1f, 390f)]
    public void The_knob_stays_a_third_of_its_width_inside_the_track(float value, float knobX)
    {
        GUISlider s = Slider();
        // A third of 30 is 10, so the range is 100 + 10 to 400 − 10. Values map over the full
        // track and are then limited to it: 0.02 gives 106 and becomes 110, 0.97 gives 391 and
        // becomes 390.
        Assert.Equal((110f, 390f), (s.knobMinimum, s.knobMaximum));
        s.value = value;
        Assert.Equal(knobX, s.knob.clientTransform!.position.X, 3);
        Assert.Equal(-295f, s.knob.clientTransform.position.Y);
        Assert.Equal(knobX, _batch.vertexArray[s.knob.vertexIndices.mv.one].X, 3);
    }

    [Theory]
    [InlineData(true, 0.5f, 150f, 0.25f)]
    [InlineData(true, 0.25f, 75f, 0.125f)]
    [InlineData(false, 0.25f, 75f, 0.5f)]
    public void The_bar_stretches_with_the_value_and_its_texture_is_cropped_from_the_original(bool resize, float value, float width, float uvWidth)
    {
        GUISlider s = Slider();
        s.resizeTextureOnChange = resize;
        // An earlier value shows that crops do not add up: half of the original texture width is
        // 0.25, but half of what 0.9 left would be 0.225.
        s.value = 0.9f;
        s.value = value;
        Assert.Equal(width, s.bar!.width, 3);
        Assert.Equal(20f, s.bar.height);
        Assert.Equal(uvWidth, s.bar.uvFrame.uvDimensions.X, 5);
        Assert.Equal(BarUv.lowerLeftUV, s.bar.uvFrame.lowerLeftUV);
    }

    [Fact]
    public void The_parts_draw_as_track_bar_knob_and_follow_the_track()
    {
        GUISlider s = Slider();
        // The helper creates the knob first and the track last, so this slot order comes from the
        // slider and not from the order of creation.
        Assert.True(s.index < s.bar!.index && s.bar.index < s.knob.index);
        Assert.Same(s.clientTransform, s.knob.clientTransform!.parent);
        Assert.Same(s.clientTransform, s.bar.clientTransform!.parent);
        Assert.Equal(Color.white, s.knob.color);
    }

    [Fact]
    public void A_slider_alone_in_a_batch_that_destroys_itself_when_empty_keeps_its_batch()
    {
        Assert.True(_batch.autoDestroy);
        GUISlider s = Slider();
        _gui.host.RunFrames(2);
        Assert.False(_batch.sceneObject.isDestroyed);
        Assert.Equal(3, _batch.totalSpriteCount);

        s.Destroy();
        _gui.host.Step();
        Assert.True(_batch.sceneObject.isDestroyed);
    }

    [Fact]
    public void Dragging_sets_the_value_from_the_touch_and_reports_every_change()
    {
        GUISlider s = Slider();
        _gui.input!.addTouchableSprite(s);
        // (250 − 100) / 300 is 0.5, and x 325 gives 0.75. The move to x 900 leaves the slider and
        // ends the drag without a report, so the value does not jump to 1.
        _gui.Down(250, 310);
        Assert.True(s.sliding);
        Assert.True(s.highlighted);
        _gui.Move(325, 312);
        _gui.Move(900, 312);
        _gui.Up(900, 312);
        Assert.Equal([0.5f, 0.75f], _reports);
        Assert.False(s.sliding);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Not_continuous_reports_once_on_release_or_when_the_finger_leaves(bool slideOff)
    {
        GUISlider s = Slider();
        s.continuous = false;
        _gui.input!.addTouchableSprite(s);
        _gui.Down(150, 310);
        _gui.Move(200, 310);
        _gui.Move(250, 310);
        // x stays at 250 while y 400 lies below the track, so both rows report the same 0.5. After
        // sliding off, the final Up must not add a second report.
        if (slideOff)
        {
            _gui.Move(250, 400);
        }

        _gui.Up(250, slideOff ? 400 : 310);
        Assert.Equal([0.5f], _reports);
        Assert.Equal(0.5f, s.value);
    }

    [Fact]
    public void A_finger_that_slides_onto_the_slider_does_not_drag_it()
    {
        GUISlider s = Slider();
        _gui.input!.addTouchableSprite(s);
        // The touch begins below the slider, at y 500, so moving across it later must leave the
        // initial 0 alone.
        _gui.Down(250, 500);
        _gui.Move(250, 310);
        _gui.Move(300, 310);
        _gui.Up(300, 310);
        Assert.Empty(_reports);
        Assert.Equal(0f, s.value);
    }

    [Fact]
    public void A_knob_too_wide_for_its_track_rests_at_the_lower_end_of_its_range()
    {
        var knob = new GUISprite(_batch, new Rect(0, 0, 300, 30), 19, default, true, false);
        var s = new GUISlider(_batch, new Rect(100, 300, 120, 20), 19, default, knob, null);
        // A third of 300 is 100, so the minimum is 200 and the maximum 120. Math.Clamp would throw
        // for such a range; here 0.5 maps to 160 and the minimum wins.
        Assert.True(s.knobMinimum > s.knobMaximum);
        s.value = 0.5f;
        Assert.Equal(s.knobMinimum, knob.clientTransform!.position.X);
    }

    [Fact]
    public void A_vertical_slider_logs_its_two_complaints_and_moves_its_knob_down()
    {
        using LogCapture log = Log.Capture();
        // The capture has to be open before this call, because the warnings are logged while the
        // slider is built.
        GUISlider s = Slider(withBar: false, layout: SliderLayout.Vertical);
        Assert.Equal(2, log.Count(LogLevel.Warning));
        Assert.Contains(log.Entries, e => e.Message.EndsWith(" ERROR: NEED to fix this [and further positioning in the code] (vertical GUISlider)!", StringComparison.Ordinal));
        // Range in world y: from −300 − 20 + 30 up to −300.
        Assert.Equal((-290f, -300f), (s.knobMinimum, s.knobMaximum));
    }

    [Fact]
    public void Hiding_and_destroying_reach_the_knob_and_the_bar()
    {
        GUISlider s = Slider();
        s.hidden = true;
        Assert.True(s.knob.hidden && s.bar!.hidden);
        s.hidden = false;
        Assert.False(s.knob.hidden || s.bar!.hidden);
        GUISprite knob = s.knob, bar = s.bar!;
        s.Destroy();
        Assert.Null(knob.client);
        Assert.Null(bar.client);
        Assert.Equal(0, _batch.totalSpriteCount);
    }
}

public sealed class GUIProgressBarTests : IDisposable
{
    private static readonly UVRect BarUv = GuiFixture.Uv(0, 96, 128, 16);
    private readonly GuiFixture _gui = new(withInput: false);
    private readonly GUISpriteBatch _batch;

    public GUIProgressBarTests() => _batch = _gui.Batch();

    public void Dispose() => _gui.Dispose();

    /// <summary>
    /// The bar sits 4 pixels inside the track on each side, and the size it is made with, 192 by
    /// 12, is what value 1 shows.
    /// </summary>
    private GUIProgressBar Horizontal(GUISprite? second = null)
    {
        var bar = new GUISprite(_batch, new Rect(104, 404, 192, 12), 19, BarUv);
        return new GUIProgressBar(_batch, new Rect(100, 400, 200, 20), 19, GuiFixture.Uv(0, 64, 128, 16), bar, second, ProgressBarLayout.Horizontal);
    }

    private GUIProgressBar Vertical()
    {
        var bar = new GUISprite(_batch, new Rect(104, 104, 12, 100), 19, BarUv);
        return new GUIProgressBar(_batch, new Rect(100, 100, 20, 108), 19, GuiFixture.Uv(0, 64, 16, 64), bar, null, ProgressBarLayout.Vertical);
    }

    [Theory]
    [InlineData(true, 0.25f)]
    [InlineData(false, 0.5f)]
    public void Each_value_starts_from_the_full_bar_so_a_quarter_then_a_half_shows_half(bool resize, float uvWidth)
    {
        GUIProgressBar p = Horizontal();
        p.resizeTextureOnChange = resize;
        // Half of the full 192 is 96; half of the 48 left by 0.25 would be 24. With resizing on,
        // the texture width is halved too; without it, the whole texture is squeezed into the
        // shorter bar.
        p.value = 0.25f;
        p.value = 0.5f;
        Assert.Equal(96f, p.bar.width);
        Assert.Equal(12f, p.bar.height);
        Assert.Equal(uvWidth, p.bar.uvFrame.uvDimensions.X, 5);
        Assert.Equal(BarUv.uvDimensions.Y, p.bar.uvFrame.uvDimensions.Y);
        Assert.Equal(new Vector3(104, -404, -1), p.bar.clientTransform!.position);
    }

    [Fact]
    public void A_vertical_bar_keeps_its_lower_half_and_its_top_edge_comes_down()
    {
        GUIProgressBar p = Vertical();
        p.resizeTextureOnChange = true;
        p.value = 0.5f;
        Assert.Equal((12f, 50f), (p.bar.width, p.bar.height));
        // The bottom edge stays at 104 + 100 = 204, so the top of a 50 pixel bar lies at 154.
        // Vertex two is a bottom corner and must still be at −204.
        Assert.Equal(154f, p.bar.screenPositionY);
        Vector3[] v = _batch.vertexArray;
        Assert.Equal(-204f, v[p.bar.vertexIndices.mv.two].Y);
        Assert.Equal(BarUv.lowerLeftUV, p.bar.uvFrame.lowerLeftUV);
        Assert.Equal(BarUv.uvDimensions.Y * 0.5f, p.bar.uvFrame.uvDimensions.Y, 5);
    }

    [Fact]
    public void Values_are_clamped_and_an_unchanged_value_does_nothing()
    {
        GUIProgressBar p = Horizontal();
        p.value = 1.5f;
        Assert.Equal(1f, p.value);
        Assert.Equal(192f, p.bar.width);
        p.value = -1f;
        Assert.Equal(0f, p.bar.width);
    }

    [Fact]
    public void Moving_carries_the_bars_along_with_their_offsets()
    {
        GUISprite second = new(_batch, new Rect(102, 402, 196, 16), 19, BarUv);
        GUIProgressBar p = Horizontal(second);
        // The bar was made 4 pixels from the track's corner and the second bar 2 pixels, on both
        // axes; these differences are added to the new corner.
        p.MoveSprite(500, 50);
        Assert.Equal((500f, 50f), (p.screenPositionX, p.screenPositionY));
        Assert.Equal((504f, 54f), (p.bar.screenPositionX, p.bar.screenPositionY));
        Assert.Equal((502f, 52f), (second.screenPositionX, second.screenPositionY));
        Assert.Equal("ProgressBar", p.name);
        Assert.True(p.index < second.index && second.index < p.bar.index);
    }

    [Fact]
    public void A_vertical_bar_moved_keeps_its_shortening_and_is_not_shifted_before_its_first_value()
    {
        GUIProgressBar p = Vertical();
        // Before a first value the bar has its full height and moves by its plain offset of 4. At
        // 0.25 it is 25 tall, and the missing 75 pixels join the offset, which keeps the lower
        // edge in place.
        p.MoveSprite(300, 300);
        Assert.Equal(304f, p.bar.screenPositionY);
        p.value = 0.25f;
        p.MoveSprite(300, 200);
        Assert.Equal(204f + 75f, p.bar.screenPositionY);
        Assert.Equal(25f, p.bar.height);
    }

    [Fact]
    public void The_second_bar_has_its_own_value_and_hiding_reaches_both()
    {
        GUISprite second = new(_batch, new Rect(102, 402, 196, 16), 19, BarUv);
        GUIProgressBar p = Horizontal(second);
        // Each bar scales from its own full width: 196 × 0.5 is 98, and the main bar stays at 192.
        p.disabledBackgValue = 0.5f;
        Assert.Equal(98f, second.width);
        Assert.Equal(192f, p.bar.width);
        p.hidden = true;
        Assert.True(second.hidden && p.bar.hidden && p.hidden);
        p.Destroy();
        Assert.Equal(0, _batch.totalSpriteCount);
    }
}
