/*
 * Plays device touches and mouse input through the fixture's input manager and checks which
 * elements hear about them. RecordingTouchable objects log their calls as text, such as "Began(T)
 * Ended(F,T)", which the tests compare with the expected sequence. Most touch tests go through
 * Play, which turns a short script into one frame per step for finger 0. Later tests cover the
 * mouse finger, the mapping from screen to GUI positions and, in a class with its own fixture,
 * presses right after the start.
 */
using System.Numerics;
using Pelu.Gui;
using Pelu.Input;
using Pelu.Tests.Gui;
using Platform;
using Platform.Input;
using Xunit;

namespace Pelu.Tests.Input;

public sealed class TInputManagerTests : IDisposable
{
    private readonly GuiFixture _gui = new();
    private readonly RecordingTouchable _a = new("A", new Rect(100, 100, 100, 100), 10);
    private readonly RecordingTouchable _b = new("B", new Rect(300, 100, 100, 100), 10);

    /// <summary>
    /// xUnit builds a new instance for each test case, so the logs start empty and no finger has an
    /// owner.
    /// </summary>
    public TInputManagerTests()
    {
        _gui.input!.addTouchableSprite(_a);
        _gui.input.addTouchableSprite(_b);
    }

    public void Dispose() => _gui.Dispose();

    /// <summary>
    /// G is also inside A, while any letter without its own arm falls in open space.
    /// </summary>
    private static (float x, float y) At(char where) => where switch
    {
        'A' => (150, 150),
        'B' => (350, 150),
        'G' => (170, 150),
        _ => (700, 450),
    };

    /// <summary>
    /// Any letter without its own arm becomes Canceled, so a mistyped script plays as a cancel
    /// instead of failing.
    /// </summary>
    private static TouchPhase Phase(char p) => p switch
    {
        'B' => TouchPhase.Began,
        'M' => TouchPhase.Moved,
        'S' => TouchPhase.Stationary,
        'E' => TouchPhase.Ended,
        _ => TouchPhase.Canceled,
    };

    /// <summary>Plays finger 0 through steps like "B@A M@B E@O": phase, then where (A, B, G or O for open space).</summary>
    private void Play(string steps)
    {
        foreach (string step in steps.Split(' '))
        {
            (float x, float y) = At(step[2]);
            _gui.Touches((0, Phase(step[0]), x, y));
        }

        // Reports an empty touch list for a frame, so the calls expected must not grow once the
        // finger is gone.
        _gui.NoTouches();
    }

    /// <summary>
    /// In these rows Began(T) marks a press on the element and Began(F) a finger that slid onto it.
    /// The first flag of Ended is T when the finger was lifted or cancelled over some element, even
    /// another one, as in "B@A E@B"; it is F when the finger left or ended in open space. The
    /// second is T when the touch had been pressed on that element. In "B@A B@B E@B" the new press
    /// takes the finger over without closing A.
    /// </summary>
    [Theory]
    [InlineData("B@A", "Began(T)", "")]
    [InlineData("B@A B@O", "Began(T) Ended(F,T)", "")]
    [InlineData("B@O", "", "")]
    [InlineData("B@A M@A", "Began(T) Moved", "")]
    [InlineData("B@A S@A", "Began(T) Stationary", "")]
    [InlineData("B@A M@B", "Began(T) Ended(F,T)", "Began(F)")]
    [InlineData("B@A S@B", "Began(T) Ended(F,T)", "Began(F)")]
    [InlineData("B@A M@O", "Began(T) Ended(F,T)", "")]
    [InlineData("B@O M@B", "", "Began(F)")]
    [InlineData("B@O M@O", "", "")]
    [InlineData("B@A E@O", "Began(T) Ended(F,T)", "")]
    [InlineData("B@A E@A", "Began(T) Ended(T,T)", "")]
    [InlineData("B@A C@A", "Began(T) Ended(T,T)", "")]
    [InlineData("B@O M@B E@B", "", "Began(F) Ended(T,F)")]
    [InlineData("E@A", "Ended(T,F)", "")]
    [InlineData("B@A E@B", "Began(T) Ended(T,T)", "")]
    [InlineData("B@A M@B E@A", "Began(T) Ended(F,T)", "Began(F) Ended(T,F)")]
    [InlineData("B@A B@A", "Began(T) Began(T)", "")]
    [InlineData("B@A B@B E@B", "Began(T)", "Began(T) Ended(T,T)")]
    [InlineData("B@O E@O", "", "")]
    public void The_main_list_turns_each_sample_into_the_calls_of_its_row(string steps, string onA, string onB)
    {
        Play(steps);
        Assert.Equal(onA, _a.Calls);
        Assert.Equal(onB, _b.Calls);
    }

    /// <summary>
    /// In "B@A M@G" A owns the finger, so it gets Moved although G lies there too. In "B@G M@A" G
    /// is closed, but A is not entered in that step. When G did not receive the press, as in "E@G"
    /// and "B@O M@G E@G", the release reaches both lists.
    /// </summary>
    [Theory]
    [InlineData("B@G E@G", "Began(T) Ended(T,T)", "")]
    [InlineData("B@A M@G", "", "Began(T) Moved")]
    [InlineData("B@G M@O E@O", "Began(T) Ended(F,T)", "")]
    [InlineData("E@G", "Ended(T,F)", "Ended(T,F)")]
    [InlineData("B@O M@G E@G", "Began(F) Ended(T,F)", "Ended(T,F)")]
    [InlineData("B@G M@A", "Began(T) Ended(F,T)", "")]
    public void The_second_list_is_asked_first_unless_the_main_list_owns_the_finger(string steps, string onG, string onA)
    {
        // G lies over the right half of A: the point "A" (150, 150) is A's only, "G" (170, 150) both.
        var g = new RecordingTouchable("G", new Rect(160, 100, 100, 100), 5);
        _gui.input!.addTouchableGUISprite(g);
        Play(steps);
        Assert.Equal(onG, g.Calls);
        Assert.Equal(onA, _a.Calls);
    }

    [Fact]
    public void The_smaller_depth_wins_and_a_hidden_element_is_passed_over()
    {
        // Covers the same rectangle as A, so only depth 2 against 10 can decide between them.
        var top = new RecordingTouchable("top", new Rect(100, 100, 100, 100), 2);
        _gui.input!.addTouchableSprite(top);
        Play("B@A E@A");
        Assert.Equal("Began(T) Ended(T,T)", top.Calls);
        Assert.Equal("", _a.Calls);

        top.hidden = true;
        Play("B@A E@A");
        Assert.Equal("Began(T) Ended(T,T)", _a.Calls);
        // The constructor was given no manager, so the link comes from adding the element, and
        // hiding it does not clear it.
        Assert.Equal(_gui.input, top.inputManager);
    }

    [Fact]
    public void An_element_removed_while_a_finger_owns_it_still_gets_that_touch_closed()
    {
        _gui.Touches((0, TouchPhase.Began, 150, 150));
        _gui.input!.removeAnyTouchableSprite(_a);
        // Removal leaves the owner slot alone; the next sample no longer finds the element, sends
        // the closing Ended(F,T) and frees the slot. The release after it then reaches nobody.
        Assert.Same(_a, _gui.input.OwnerOf(0));
        _gui.Touches((0, TouchPhase.Moved, 155, 150));
        _gui.Touches((0, TouchPhase.Ended, 155, 150));
        Assert.Equal("Began(T) Ended(F,T)", _a.Calls);
        Assert.Null(_gui.input.OwnerOf(0));
    }

    [Fact]
    public void Fingers_keep_their_own_owners()
    {
        _gui.Touches((0, TouchPhase.Began, 150, 150), (1, TouchPhase.Began, 350, 150));
        // In one frame finger 0 slides onto B while finger 1 is lifted there. The closing (T,T)
        // belongs to finger 1, which was pressed on B, whatever finger 0 did just before.
        _gui.Touches((0, TouchPhase.Moved, 350, 150), (1, TouchPhase.Ended, 350, 150));
        Assert.Equal("Began(T) Ended(F,T)", _a.Calls);
        Assert.Equal("Began(T) Began(F) Ended(T,T)", _b.Calls);
    }

    [Theory]
    [InlineData(11)]
    [InlineData(15)]
    [InlineData(-1)]
    public void Touches_with_finger_ids_outside_the_eleven_slots_are_ignored(int finger)
    {
        _gui.Touches((finger, TouchPhase.Began, 150, 150));
        _gui.Touches((finger, TouchPhase.Ended, 150, 150));
        Assert.Equal("", _a.Calls);

        // Id 10 is the last valid slot; its press also proves that A could be hit all along.
        _gui.Touches((10, TouchPhase.Began, 150, 150));
        Assert.Equal("Began(T)", _a.Calls);
    }

    [Fact]
    public void The_mouse_makes_finger_ten_that_begins_rests_moves_and_ends_for_one_frame()
    {
        var phases = new List<string>();
        void Record()
        {
            phases.Add(FakedInput.touchCount == 0 ? "-" : FakedInput.GetTouch(0).phase.ToString());
        }

        // Down, Move and Up run a frame themselves, which is why Record follows them without a
        // Step.
        _gui.Down(150, 150);
        Record();
        // Index 3 lies beyond the single touch, yet the mouse touch is returned.
        TouchAndMouse t = FakedInput.GetTouch(3);
        Assert.Equal((10, 0, false), (t.fingerId, t.tapCount, t._isReal));
        _gui.host.Step();
        Record();
        _gui.host.Step();
        Record();
        _gui.Move(160, 150);
        Record();
        Assert.Equal(new Vector2(10, 0), FakedInput.GetTouch(0).deltaPosition);
        _gui.host.Step();
        Record();
        _gui.Up(160, 150);
        Record();
        _gui.host.Step();
        Record();
        _gui.host.Step();
        Record();

        Assert.Equal("Began Stationary Stationary Moved Stationary Ended - -", string.Join(" ", phases));
        Assert.Equal("Began(T) Stationary Stationary Moved Stationary Ended(T,T)", _a.Calls);
    }

    [Fact]
    public void A_press_and_release_within_one_frame_still_ends_the_mouse_touch()
    {
        // Goes to the host directly, since the fixture's Down and Up would each run a frame. Both
        // events fall into the same frame, and the touch must still begin, end and disappear
        // within the three frames that follow.
        _gui.host.PointerDown(150, 150);
        _gui.host.PointerUp(150, 150);
        _gui.host.RunFrames(3);
        Assert.Equal("Began(T) Ended(T,T)", _a.Calls);
        Assert.Equal(0, FakedInput.touchCount);
    }

    [Fact]
    public void A_press_in_the_frame_after_a_release_is_not_lost()
    {
        _gui.Down(150, 150);
        _gui.Up(150, 150);
        // This press comes in the frame right after the release, with no empty frame between the
        // two touches.
        _gui.Down(150, 150);
        _gui.Up(150, 150);
        Assert.Equal("Began(T) Ended(T,T) Began(T) Ended(T,T)", _a.Calls);
    }

    [Fact]
    public void Device_touches_win_over_the_mouse_in_the_same_frame()
    {
        // Runs no frame yet, so the mouse press and the device touch below meet in the same one.
        _gui.host.PointerDown(350, 150);
        _gui.Touches((0, TouchPhase.Began, 150, 150));
        Assert.Equal("Began(T)", _a.Calls);
        Assert.Equal("", _b.Calls);
        // Once the device reports no touches the held mouse finger is dispatched again; it never had a
        // real press on B, so it arrives there as slid on.
        _gui.NoTouches();
        Assert.Equal("Began(F)", _b.Calls);
    }

    /// <summary>
    /// The scale is h / 600 and the GUI's width of 1000 is centred. At 1000 × 1200 the scale is 2
    /// and the left edge lies at (1000 - 2000) / 2 = -500, so x = 0 maps to (0 + 500) / 2 = 250. At
    /// 2000 × 600 the scale is 1 and 1000 maps to 1000 - 500 = 500.
    /// </summary>
    [Theory]
    [InlineData(1000, 600, 150, 150, 150, 150)]
    [InlineData(2000, 600, 1000, 300, 500, 300)]
    [InlineData(2000, 600, 500, 0, 0, 0)]
    [InlineData(1000, 1200, 500, 600, 500, 300)]
    [InlineData(1000, 1200, 0, 1200, 250, 600)]
    [InlineData(500, 300, 250, 150, 500, 300)]
    public void Screen_positions_map_into_the_fixed_gui_resolution_after_a_resize(int w, int h, float wx, float wy, float gx, float gy)
    {
        _gui.world.screen.SetSize(w, h);
        // The rows measure y from the top, while the method expects it from the bottom.
        Vector2 gui = _gui.input!.ToGuiPosition(new Vector2(wx, h - wy));
        Assert.Equal(gx, gui.X, 3);
        Assert.Equal(gy, gui.Y, 3);
    }

    [Theory]
    [InlineData(1000, 600)]
    [InlineData(2000, 600)]
    [InlineData(1000, 1200)]
    [InlineData(700, 900)]
    public void After_a_resize_the_gui_camera_and_the_touch_mapping_agree(int w, int h)
    {
        _gui.world.screen.SetSize(w, h);
        Platform.Rendering.Camera cam = Pelu.Gui.GUISpriteBatchWithCamera.uiCamera!;
        // Two corners, the centre and an uneven point: an error in scale alone would not show at
        // the centre.
        foreach (Vector2 p in new[] { new Vector2(0, 0), new Vector2(500, 300), new Vector2(1000, 600), new Vector2(137, 541) })
        {
            // Where the camera draws GUI point p, a touch maps back to p.
            Vector3 screen = cam.WorldToScreenPoint(new Vector3(p.X, -p.Y, 20));
            Vector2 back = _gui.input!.ToGuiPosition(new Vector2(screen.X, screen.Y));
            Assert.Equal(p.X, back.X, 2);
            Assert.Equal(p.Y, back.Y, 2);
        }
    }

    [Fact]
    public void After_a_resize_a_touch_reaches_the_element_under_it_on_screen()
    {
        // Twice as wide: the GUI's 1000 × 600 sits centred, 500 pixels from the left edge.
        _gui.world.screen.SetSize(2000, 600);
        // 650 - 500 gives x = 150, inside A; unmapped, 650 would hit neither element.
        _gui.Touches((0, TouchPhase.Began, 650, 150));
        Assert.Equal("Began(T)", _a.Calls);
    }

    [Fact]
    public void A_minimised_window_dispatches_nothing_and_fails_nothing()
    {
        _gui.world.screen.SetSize(0, 0);
        _gui.Touches((0, TouchPhase.Began, 0, 0));
        // Tries the mouse as well as a device touch; with a height of zero there is no usable
        // scale, and an exception would fail the test.
        _gui.Down(0, 0);
        Assert.Equal("", _a.Calls);
    }
}

/// <summary>
/// Needs a fixture of its own without warm-up frames, because the guard depends on the time since
/// the start.
/// </summary>
public sealed class MouseStartGuardTests : IDisposable
{
    /// <summary>
    /// Built inside the test, so it is still null if construction fails and Dispose has to allow
    /// for that.
    /// </summary>
    private GuiFixture? _gui;

    public void Dispose() => _gui?.Dispose();

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(10, true)]
    public void Mouse_presses_in_the_first_twentieth_of_a_second_are_ignored(int framesBefore, bool begins)
    {
        // Frames of 0.025 s: the press lands at time (framesBefore + 1) × 0.025; at exactly 0.05 it is still ignored.
        _gui = new GuiFixture(warmUpFrames: 0);
        _gui.host.frameDeltaTime = 0.025f;
        _gui.host.RunFrames(framesBefore);
        // Covers the whole GUI, so a missing call can't be blamed on the position.
        var a = new RecordingTouchable("A", new Rect(0, 0, 1000, 600), 1);
        _gui.input!.addTouchableSprite(a);
        _gui.Down(10, 10);
        // The button is still held in this extra frame, which shows that an ignored press is not
        // picked up late.
        _gui.host.Step();
        Assert.Equal(begins ? "Began(T) Stationary" : "", a.Calls);
    }
}
