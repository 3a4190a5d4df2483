/*
 * Checks which strokes a SwipeDetector reports, by calling its touch handlers directly. Detector()
 * wires onSwipe to the _swipes list; Stroke() then begins a touch with finger 3 and moves it once
 * per host frame, so length, drift and elapsed time all follow from the arguments. Tests compare
 * the collected directions, and some also read the finger's record in touchInfoArray.
 */
using System.Numerics;
using Pelu.Input;
using Platform.Hosting;
using Platform.Input;
using Xunit;

namespace Pelu.Tests.Input;

public sealed class SwipeDetectorTests
{
    private readonly HeadlessHost _host = new();
    private readonly List<SwipeDirection> _swipes = [];
    /// <summary>
    /// One-based number of the move that raised the first swipe, or -1 while there is none.
    /// </summary>
    private int _reportedAtMove = -1;

    // The main controller's detector at 100 dots per inch: one inch within 1 s, under 0.4 inch of drift.
    private SwipeDetector Detector(float time = 1f, float variance = 40f, float distance = 100f)
    {
        var d = new SwipeDetector(time, variance, distance);
        d.onSwipe = (s, dir) => _swipes.Add(dir);
        return d;
    }

    /// <summary>Begins at (500, 300) and moves by each step, one frame of <paramref name="dt"/> seconds apiece.</summary>
    private void Stroke(SwipeDetector d, float dt, params (float dx, float dy)[] moves)
    {
        _host.frameDeltaTime = dt;
        var t = new TouchAndMouse { fingerId = 3, _position = new Vector2(500, 300), _phase = TouchPhase.Began };
        // The first argument is null, so the detector has to work without it in these tests.
        d.onTouchBegan(null!, default, true, t);
        for (int i = 0; i < moves.Length; i++)
        {
            // Stepping before the move means that move i arrives (i + 1) × dt seconds after the
            // beginning.
            _host.Step();
            t._deltaPosition = new Vector2(moves[i].dx, moves[i].dy);
            t._position += t._deltaPosition;
            t._phase = TouchPhase.Moved;
            int before = _swipes.Count;
            d.onTouchMoved(null!, default, t);
            if (_swipes.Count > before && _reportedAtMove < 0)
            {
                _reportedAtMove = i + 1;
            }
        }
    }

    private static (float, float)[] Repeat(int n, float dx, float dy) => Enumerable.Repeat((dx, dy), n).ToArray();

    [Fact]
    public void A_quick_straight_stroke_left_reports_once_when_it_passes_the_distance()
    {
        SwipeDetector d = Detector();
        // 1.2 inch left in 0.3 s, drifting 0.1 inch up.
        Stroke(d, 0.025f, Repeat(12, -10f, 10f / 12f));
        Assert.Equal([SwipeDirection.Left], _swipes);
        // Ten moves cover exactly 100, which is not yet enough; the eleventh, at 110, passes the
        // distance.
        Assert.Equal(11, _reportedAtMove);
        Assert.Equal(SwipeDetectionStatus.Done, d.touchInfoArray[3]!.swipeDetectionStatus);
    }

    [Theory]
    [InlineData(10f, 0f, SwipeDirection.Right)]
    [InlineData(0.5f, 10f, SwipeDirection.Up)]
    [InlineData(0.5f, -10f, SwipeDirection.Down)]
    public void Each_direction_is_found_along_its_axis(float dx, float dy, SwipeDirection expected)
    {
        // Positive dy counts as up. The 0.5 of sideways drift per move adds up to 6, well under
        // 40.
        Stroke(Detector(), 0.02f, Repeat(12, dx, dy));
        Assert.Equal([expected], _swipes);
    }

    [Fact]
    public void The_same_stroke_taking_too_long_reports_nothing()
    {
        SwipeDetector d = Detector();
        // The ninth move comes at 1.125 s with only 90 covered, so time runs out before the
        // distance is reached.
        Stroke(d, 0.125f, Repeat(12, -10f, 0.8f));
        Assert.Empty(_swipes);
        Assert.Equal(SwipeDetectionStatus.Failed, d.touchInfoArray[3]!.swipeDetectionStatus);
    }

    [Fact]
    public void Without_a_time_limit_a_slow_stroke_still_counts()
    {
        // A time of 0 switches the limit off: the distance is passed only after 3.3 s.
        Stroke(Detector(time: 0), 0.3f, Repeat(12, -10f, 0f));
        Assert.Equal([SwipeDirection.Left], _swipes);
    }

    [Fact]
    public void A_stroke_that_reverses_reports_nothing_however_far_it_goes()
    {
        (float, float)[] moves = [.. Repeat(3, 10f, 0.1f), .. Repeat(30, -10f, 0.1f)];
        // Ends 270 to the left of the start within 0.33 s, so length, drift and time would all
        // allow Left; the opening moves to the right rule it out.
        Stroke(Detector(), 0.01f, moves);
        Assert.Empty(_swipes);
    }

    [Fact]
    public void A_stroke_drifting_sideways_beyond_the_variance_reports_nothing()
    {
        // At the eleventh move the length is 110 but the drift is 44, over the allowed 40.
        Stroke(Detector(), 0.02f, Repeat(15, -10f, 4f));
        Assert.Empty(_swipes);
    }

    [Fact]
    public void A_frame_without_horizontal_movement_drops_right()
    {
        (float, float)[] moves = [.. Repeat(5, 10f, 0.1f), (0f, 0.1f), .. Repeat(8, 10f, 0.1f)];
        // The 13 other moves cover 130 in 0.28 s, so the single move with dx = 0 is what prevents
        // the swipe.
        Stroke(Detector(), 0.02f, moves);
        Assert.Empty(_swipes);
    }

    [Fact]
    public void Only_the_directions_asked_for_are_detected()
    {
        SwipeDetector d = Detector();
        d.swipesToDetect = SwipeDirection.Horizontal;
        Stroke(d, 0.02f, Repeat(12, 0f, 10f));
        Assert.Empty(_swipes);
        Assert.Equal(SwipeDirection.Horizontal, d.touchInfoArray[3]!.swipesToDetect);
    }

    [Fact]
    public void One_stroke_yields_one_swipe_and_the_next_touch_starts_afresh()
    {
        SwipeDetector d = Detector();
        // At 250 this stroke is long enough for two swipes, yet gives one. The second stroke
        // counts because its onTouchBegan resets the same finger's record.
        Stroke(d, 0.02f, Repeat(25, -10f, 0f));
        Stroke(d, 0.02f, Repeat(12, -10f, 0f));
        Assert.Equal([SwipeDirection.Left, SwipeDirection.Left], _swipes);
    }

    [Fact]
    public void A_finger_id_beyond_the_table_is_ignored()
    {
        SwipeDetector d = Detector();
        var t = new TouchAndMouse { fingerId = 11, _deltaPosition = new Vector2(-200, 0), _position = new Vector2(0, 0) };
        // An exception from indexing the table with 11 would fail the test just as a reported
        // swipe would.
        d.onTouchBegan(null!, default, true, t);
        d.onTouchMoved(null!, default, t);
        Assert.Empty(_swipes);
    }
}
