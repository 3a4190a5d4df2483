using System.Numerics;
using Pelu.Gui;
using Platform;
using Platform.Scene;
using Xunit;

namespace Pelu.Tests.Gui;

public sealed class TouchableTests : IDisposable
{
    private static readonly UVRect Normal = GuiFixture.Uv(0, 0, 64, 32);
    private static readonly UVRect Pressed = GuiFixture.Uv(64, 0, 64, 32);
    private readonly GuiFixture _gui = new();
    private readonly GUISpriteBatch _batch;
    private readonly List<string> _events = [];

    public TouchableTests() => _batch = _gui.Batch();

    public void Dispose() => _gui.Dispose();

    private string Events => string.Join(" ", _events);

    private static string B(bool b) => b ? "T" : "F";

    /// <summary>
    /// The first flag of down and up tells whether the finger really landed or lifted, rather than
    /// sliding in or out. The second flag of up tells whether the touch began on this element.
    /// </summary>
    private T Listen<T>(T t, string name = "") where T : ITouchable
    {
        string p = name.Length > 0 ? name + "." : "";
        t.onTouchDown = (s, pos, real, touch) => _events.Add($"{p}down({B(real)})");
        t.onTouchUp = (s, pos, real, inThis, touch) => _events.Add($"{p}up({B(real)},{B(inThis)})");
        t.onTouchMove = (s, pos, touch) => _events.Add($"{p}move");
        return t;
    }

    private GUIButton Button(float x = 100, float y = 100, int depth = 19)
    {
        GUIButton b = _gui.manager.CreateA2DButton(_batch, new Rect(x, y, 100, 40), depth, Normal, Pressed)!;
        Listen(b);
        b.onClick = _ => _events.Add("click");
        return b;
    }

    private void Current(GUIButton b, UVRect expected)
    {
        Assert.Equal(expected, b.uvFrame);
        // The frame alone is not enough: the batch's UV array must change as well. Vertex two is
        // the lower-left corner.
        Assert.Equal(expected.lowerLeftUV, _batch.uvArray[b.vertexIndices.uv.two]);
    }

    [Fact]
    public void A_button_pressed_and_released_on_itself_shows_its_pressed_look_and_clicks()
    {
        GUIButton b = Button();
        _gui.Down(150, 120);
        Assert.True(b.highlighted);
        Current(b, Pressed);
        _gui.Up(150, 120);
        Assert.Equal("down(T) up(T,T) click", Events);
        Assert.False(b.highlighted);
        Current(b, Normal);
    }

    [Fact]
    public void A_button_slid_off_raises_up_without_a_click_and_shows_its_rest_look()
    {
        GUIButton b = Button();
        _gui.Down(150, 120);
        _gui.Move(400, 300);
        // Leaving raises an up that is not real, for a touch that began here, so no click follows
        // and the later release adds nothing.
        Assert.Equal("down(T) up(F,T)", Events);
        Current(b, Normal);
        _gui.Up(400, 300);
        Assert.Equal("down(T) up(F,T)", Events);
    }

    [Fact]
    public void A_finger_slid_onto_a_button_does_not_press_it_and_its_release_is_no_click()
    {
        GUIButton b = Button();
        _gui.Down(400, 300);
        _gui.Move(150, 120);
        Assert.False(b.highlighted);
        Current(b, Normal);
        _gui.Move(160, 120);
        _gui.Up(160, 120);
        // Entering raises a down that is not real in place of a move. The release is real, but the
        // touch began elsewhere, so there is no click.
        Assert.Equal("down(F) move up(T,F)", Events);
    }

    [Theory]
    [InlineData(205, 120, true)]
    [InlineData(209, 139, true)]
    [InlineData(95, 95, true)]
    [InlineData(211, 120, false)]
    [InlineData(150, 151, false)]
    public void Pressed_touch_offsets_reach_beyond_the_image_while_held(float x, float y, bool clicks)
    {
        GUIButton b = Button();
        // While pressed, the frame of x 100 to 200 and y 100 to 140 grows to 90 to 210 and 90 to
        // 150, so x 209 is still inside and x 211 is not.
        b.highlightedTouchOffsets = new GUIEdgeOffsets(10, 10, 10, 10);
        _gui.Down(150, 120);
        _gui.Move(x, y);
        _gui.Up(x, y);
        Assert.Equal(clicks, _events.Contains("click"));

        // At rest the same point is outside the frame.
        _events.Clear();
        _gui.Down(x, y);
        _gui.Up(x, y);
        Assert.Empty(_events);
    }

    [Theory]
    [InlineData(105, 120, false)]
    [InlineData(150, 103, false)]
    [InlineData(150, 120, true)]
    [InlineData(111, 108, true)]
    public void Negative_rest_offsets_shrink_the_touch_frame(float x, float y, bool hit)
    {
        GUIButton b = Button();
        // The frame shrinks by 8 at top and bottom and by 10 at the sides, to x 110 to 190 and y
        // 108 to 132. The point (111, 108) lies on the top edge, which counts as inside.
        b.normalTouchOffsets = new GUIEdgeOffsets(-8, -10, -8, -10);
        Assert.Equal(hit, b.hitTest(new Vector2(x, y)));
    }

    [Theory]
    [InlineData(0.05f, "click double click")]
    [InlineData(0.6f, "click double click")]
    [InlineData(0.9f, "click click")]
    public void A_second_tap_released_within_the_window_of_the_first_press_is_a_double_click(float pause, string expected)
    {
        GUIButton b = Button();
        // The touch handlers are removed so that only clicks are listed. A pause of 0.6 seconds
        // still fits the window and 0.9 does not; the double click is raised before the second
        // click.
        b.onTouchDown = null;
        b.onTouchUp = null;
        b.onDoubleClick = (s, pos) => _events.Add("double");
        _gui.Down(150, 120);
        _gui.Up(150, 120);
        _gui.host.RunSeconds(pause);
        _gui.Down(150, 120);
        _gui.Up(150, 120);
        Assert.Equal(expected, Events);
    }

    public static TheoryData<string, string, string> KindsAndGestures()
    {
        var data = new TheoryData<string, string, string>();
        foreach (string kind in new[] { "button", "sprite", "atlas", "area" })
        {
            data.Add(kind, "tap", "down(T) up(T,T) click");
            data.Add(kind, "slide off", "down(T) up(F,T)");
            data.Add(kind, "slide on", "down(F) move up(T,F)");
            data.Add(kind, "double 0.6", "down(T) up(T,T) click down(T) up(T,T) double click");
            data.Add(kind, "double 0.9", "down(T) up(T,T) click down(T) up(T,T) click");
            data.Add(kind, "four taps", "click double click click double click");
        }

        return data;
    }

    // Every touchable kind shares one touch implementation: the same gestures give the same events.
    [Theory]
    [MemberData(nameof(KindsAndGestures))]
    public void Every_touchable_kind_answers_a_gesture_with_the_same_events(string kind, string gesture, string expected)
    {
        var frame = new Rect(100, 100, 100, 40);
        ITouchable t = kind switch
        {
            "button" => _gui.manager.CreateA2DButton(_batch, frame, 19, Normal, Pressed)!,
            "sprite" => _gui.manager.CreateA2DTouchableSprite(_batch, frame, 19, Normal)!,
            "atlas" => _gui.manager.CreateA2DTouchableAtlasSprite(_batch, frame, 19, Normal)!,
            _ => _gui.manager.CreateA2DTouchableArea(frame, 19)!,
        };
        if (t is GUITouchableArea)
        {
            _gui.input!.addTouchableSprite(t);
        }

        if (gesture != "four taps")
        {
            Listen(t);
        }

        t.onClick = _ => _events.Add("click");
        t.onDoubleClick = (s, pos) => _events.Add("double");
        switch (gesture)
        {
            case "tap":
                _gui.Down(150, 120);
                Assert.True(t.highlighted);
                _gui.Up(150, 120);
                Assert.False(t.highlighted);
                break;
            case "slide off":
                _gui.Down(150, 120);
                _gui.Move(400, 300);
                Assert.False(t.highlighted);
                _gui.Up(400, 300);
                break;
            case "slide on":
                _gui.Down(400, 300);
                _gui.Move(150, 120);
                Assert.False(t.highlighted);
                _gui.Move(160, 120);
                _gui.Up(160, 120);
                break;
            case "four taps":
                for (int i = 0; i < 4; i++)
                {
                    _gui.Down(150, 120);
                    _gui.Up(150, 120);
                }

                break;
            default:
                _gui.Down(150, 120);
                _gui.Up(150, 120);
                _gui.host.RunSeconds(float.Parse(gesture[7..], System.Globalization.CultureInfo.InvariantCulture));
                _gui.Down(150, 120);
                _gui.Up(150, 120);
                break;
        }

        Assert.Equal(expected, Events);
    }

    [Fact]
    public void The_double_tap_window_is_one_setting_for_every_kind()
    {
        var frame = new Rect(100, 100, 100, 40);
        ITouchable[] all =
        [
            _gui.manager.CreateA2DButton(_batch, frame, 19, Normal)!,
            _gui.manager.CreateA2DTouchableAtlasSprite(_batch, new Rect(300, 100, 100, 40), 19, Normal)!,
            _gui.manager.CreateA2DTouchableArea(new Rect(500, 100, 100, 40), 19)!,
        ];
        _gui.input!.addTouchableSprite(all[2]);
        foreach (ITouchable t in all)
        {
            t.onDoubleClick = (s, pos) => _events.Add("double");
        }

        TouchHandlers.doubleTapIntervalInSeconds = 0.2f;
        try
        {
            foreach (float x in new[] { 150f, 350f, 550f })
            {
                _gui.Down(x, 120);
                _gui.Up(x, 120);
                _gui.host.RunSeconds(0.3f);
                _gui.Down(x, 120);
                _gui.Up(x, 120);
            }

            Assert.Empty(_events);
        }
        finally
        {
            TouchHandlers.doubleTapIntervalInSeconds = 0.8f;
        }
    }

    [Fact]
    public void A_third_quick_tap_starts_a_new_double_click()
    {
        GUIButton b = Button();
        b.onTouchDown = null;
        b.onTouchUp = null;
        b.onDoubleClick = (s, pos) => _events.Add("double");
        // The second tap uses up the pair. If it could also open the next one, the third tap would
        // be a double click too.
        for (int i = 0; i < 4; i++)
        {
            _gui.Down(150, 120);
            _gui.Up(150, 120);
        }

        Assert.Equal("click double click click double click", Events);
    }

    [Fact]
    public void A_sprite_on_a_turned_object_is_hit_only_inside_its_turned_outline()
    {
        GUITouchableSprite s = _gui.manager.CreateA2DTouchableSprite(_batch, new Rect(200, 200, 100, 20), 19, Normal)!;
        var pivot = new SceneObject("pivot", _gui.world);
        // This is the sprite's centre with y negated, so the turn keeps it in place. The outline
        // then spans x 240 to 260 and y 160 to 260, and x 290 falls outside.
        pivot.transform.position = new Vector3(250, -210, 0);
        s.SetParent(pivot);
        Assert.True(s.rotates);
        Assert.True(s.hitTest(new Vector2(290, 210)));

        pivot.transform.localEulerAngles = new Vector3(0, 0, 90);
        _gui.host.Step();
        // Now 20 wide and 100 tall around (250, 210).
        Assert.True(s.hitTest(new Vector2(250, 170)));
        Assert.True(s.hitTest(new Vector2(255, 250)));
        Assert.False(s.hitTest(new Vector2(290, 210)));
        Assert.False(s.hitTest(new Vector2(265, 210)));

        int clicks = 0;
        s.onClick = _ => clicks++;
        _gui.Down(290, 210);
        _gui.Up(290, 210);
        _gui.Down(250, 180);
        _gui.Up(250, 180);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_button_on_a_moving_parent_keeps_its_outline_with_it()
    {
        GUIButton b = Button();
        var parent = new SceneObject("panel", _gui.world);
        b.SetParent(parent);
        // The button's frame moves with its parent, from x 100 to 200 over to x 400 to 500.
        parent.transform.position = new Vector3(300, 0, 0);
        _gui.host.Step();
        Assert.False(b.hitTest(new Vector2(150, 120)));
        Assert.True(b.hitTest(new Vector2(450, 120)));
    }

    [Fact]
    public void A_hidden_button_gets_no_touches_and_one_hidden_while_pressed_is_released_by_the_next_sample()
    {
        GUIButton b = Button();
        b.hidden = true;
        _gui.Down(150, 120);
        _gui.Up(150, 120);
        Assert.Empty(_events);

        b.hidden = false;
        _gui.Down(150, 120);
        // Hiding does not end the press by itself. The next frame does, in the same way as sliding
        // off, so up(F,T) comes without a click.
        b.hidden = true;
        Assert.True(b.highlighted);
        _gui.host.Step();
        Assert.False(b.highlighted);
        _gui.Up(150, 120);
        Assert.Equal("down(T) up(F,T)", Events);
    }

    [Fact]
    public void Of_two_elements_at_one_point_the_one_made_with_the_smaller_depth_gets_the_touch()
    {
        GUIButton far = Listen(_gui.manager.CreateA2DButton(_batch, new Rect(100, 100, 100, 40), 19, Normal)!, "far");
        GUIButton near = Listen(_gui.manager.CreateA2DButton(_batch, new Rect(120, 100, 100, 40), 18, Normal)!, "near");
        Assert.NotNull(far);
        Assert.NotNull(near);
        // The buttons overlap from x 120 to 200, so the point lies in both. The far one must hear
        // nothing, as the touch is not passed on.
        _gui.Down(150, 120);
        _gui.Up(150, 120);
        Assert.Equal("near.down(T) near.up(T,T)", Events);
    }

    [Fact]
    public void A_touch_area_receives_touches_only_once_registered()
    {
        GUITouchableArea area = Listen(_gui.manager.CreateA2DTouchableArea(new Rect(0, 0, 1000, 600), 20)!);
        Assert.Equal("TouchableArea (depth: 20)", area.name);
        Assert.Same(_gui.manager.touchableAreasHolder!.transform, area.clientTransform!.parent);
        _gui.Down(500, 300);
        _gui.Up(500, 300);
        Assert.Empty(_events);

        _gui.input!.addTouchableSprite(area);
        _gui.Down(500, 300);
        _gui.Up(500, 300);
        Assert.Equal("down(T) up(T,T)", Events);
    }

    [Theory]
    [InlineData(false, 500, 300, true)]
    [InlineData(false, 999, 599, true)]
    [InlineData(false, 1000, 300, false)]
    [InlineData(true, 250, 150, true)]
    [InlineData(true, 251, 300, false)]
    public void A_touch_area_frame_follows_only_its_own_moves(bool centred, float x, float y, bool hit)
    {
        GUITouchableArea area = _gui.manager.CreateA2DTouchableArea(new Rect(0, 0, 1000, 600), 20, centred)!;
        // Without centring, the right edge is exclusive: x 999 hits and x 1000 misses.
        Assert.Equal(hit, area.hitTest(new Vector2(x, y)));

        // Moving its object directly leaves the frame where it was until the area moves itself.
        area.clientTransform!.position += new Vector3(-400, 0, 0);
        Assert.Equal(hit, area.hitTest(new Vector2(x, y)));
        area.MoveSprite(0, 0);
        area.setSize(100, 100);
        // A 100 by 100 area at (0, 0) reaches to 100 from its corner, or to 50 when centred. Each
        // row's point lies outside, so a miss is expected.
        Assert.Equal(!centred ? x < 100 && y < 100 : x < 50 && y < 50, area.hitTest(new Vector2(x, y)));
    }

    [Fact]
    public void A_touchable_atlas_sprite_clicks_like_a_button()
    {
        GUITouchableAtlasSprite s = _gui.manager.CreateA2DTouchableAtlasSprite(_batch, new Rect(300, 300, 50, 50), 19, Normal)!;
        int clicks = 0;
        s.onClick = _ => clicks++;
        _gui.Down(320, 320);
        Assert.True(s.highlighted);
        _gui.Up(320, 320);
        Assert.Equal(1, clicks);
        Assert.False(s.highlighted);
    }

    [Fact]
    public void Destroying_a_registered_element_takes_it_out_of_the_input_lists()
    {
        GUIButton b = Button();
        GUITouchableArea area = _gui.manager.CreateA2DTouchableArea(new Rect(0, 0, 10, 10), 20)!;
        _gui.input!.addTouchableSprite(area);
        // The manager registered the button and the test registered the area; Destroy must take
        // out both, or the input would go on holding destroyed elements.
        Assert.Contains(b, _gui.input.touchableSprites);
        b.Destroy();
        area.Destroy();
        Assert.Empty(_gui.input.touchableSprites);
        Assert.Null(area.client);
    }

    [Fact]
    public void Elements_compare_by_depth_and_sort_before_anything_else()
    {
        GUIButton a = Button(depth: 18);
        GUIButton b = Button(depth: 19);
        IComparable ca = a;
        Assert.Equal(-1, ca.CompareTo(b));
        Assert.Equal(1, ((IComparable)b).CompareTo(a));
        Assert.Equal(0, ca.CompareTo(a));
        Assert.Equal(-1, ca.CompareTo("x"));
    }
}
