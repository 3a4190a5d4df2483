/*
 * Checks when clip events fire, in what order and with which argument. A script on the rig's root
 * writes a line for each call it receives, and the tests compare that list with the expected one
 * after a number of frames of 0.125 s. Times in the log are those of the frame clock, so an event
 * shows the frame that reached it and not its own time in the clip.
 */
using Platform.Animation;
using Platform.Scene;
using Xunit;

namespace Platform.Tests.Animation;

/// <summary>Receives clip events and writes down what arrived, with the frame time.</summary>
public sealed class EventLog : SceneScript
{
    public readonly List<string> calls = [];

    public void Hit(int n) => calls.Add($"Hit {n} @{Time.time:0.###}");

    public void Say(string text) => calls.Add($"Say {text}");

    public void Weigh(float f) => calls.Add($"Weigh {f:0.##}");

    public void Ping() => calls.Add($"Ping @{Time.time:0.###}");

    public void Whole(AnimationEvent e) => calls.Add($"Whole {e.functionName}");

    /// <summary>
    /// Stops the animator from inside the event it is sending. The line is logged first, so the log
    /// shows the call even though playback ends here.
    /// </summary>
    public void Stopper(int n)
    {
        calls.Add($"Stopper {n}");
        GetComponent<ClipAnimator>()!.Stop();
    }
}

public sealed class ClipEventTests
{
    private readonly AnimationRig _rig = new();
    private readonly EventLog _log;

    public ClipEventTests()
    {
        // The log must sit on the object that holds the animator: that is where events are
        // delivered and where Stopper looks for it.
        _log = _rig.root.AddComponent<EventLog>();
    }

    /// <summary>
    /// Replaces the event list of a one-second sliding clip with the given events, which may be
    /// none, and returns the playing state so that a test can change its time or clip.
    /// </summary>
    private AnimationState AddClipWithEvents(WrapMode wrap, params AnimationEvent[] events)
    {
        AnimationClip clip = AnimationRig.Slide("clip", wrap: wrap);
        clip.events = events;
        return _rig.Add(clip);
    }

    private static AnimationEvent Hit(float time, int n) => new(time, "Hit") { intParameter = n };

    [Fact]
    public void Looping_events_fire_once_per_pass_with_their_argument()
    {
        // The events are given out of time order on purpose; they must still arrive by time.
        AddClipWithEvents(WrapMode.Loop, Hit(1, 3), Hit(0, 1), Hit(0.5f, 2));
        _rig.animator.Play("clip");

        _rig.Frames(20); // 2.5 s

        // The event at 0 is reported at 0.125, the first frame that runs. At 1 s the end of one
        // pass and the start of the next fall in the same frame, and the end event comes first.
        Assert.Equal(
            ["Hit 1 @0.125", "Hit 2 @0.5", "Hit 3 @1", "Hit 1 @1", "Hit 2 @1.5", "Hit 3 @2", "Hit 1 @2", "Hit 2 @2.5"],
            _log.calls);
    }

    [Theory]
    // The end event of a once clip fires as it stops; a clamp-forever clip fires it once and holds.
    [InlineData(WrapMode.Once, 24, new[] { "Ping @0.125", "Ping @1" })]
    [InlineData(WrapMode.ClampForever, 24, new[] { "Ping @0.125", "Ping @1" })]
    // Ping-pong: forward through 0.25, back through it at 1.75; each turn (1, then 2) fires once.
    [InlineData(WrapMode.PingPong, 20, new[] { "Ping @0.125", "Ping @0.25", "Ping @1", "Ping @1.75", "Ping @2", "Ping @2.25" })]
    public void Events_fire_at_the_start_the_end_and_on_each_pass(WrapMode wrap, int frames, string[] expected)
    {
        AddClipWithEvents(wrap, new AnimationEvent(0, "Ping"), new AnimationEvent(1, "Ping"), new AnimationEvent(0.25f, "Ping"));
        if (wrap != WrapMode.PingPong)
        {
            // The once and clamp cases look at the two ends alone, so the event at 0.25 is dropped
            // before playback starts.
            _rig.animator["clip"]!.clip.events = [new AnimationEvent(0, "Ping"), new AnimationEvent(1, "Ping")];
        }

        _rig.animator.Play("clip");
        _rig.Frames(frames);

        Assert.Equal(expected, _log.calls);
    }

    [Fact]
    public void Each_receiver_gets_the_parameter_of_its_own_type()
    {
        // The type of the receiver's parameter decides which field is passed: Say takes a string
        // and gets "hello", not the 4. Whole receives the event itself. Nobody has no receiver,
        // which accounts for the single warning.
        AddClipWithEvents(
            WrapMode.Once,
            new AnimationEvent(0.25f, "Say") { stringParameter = "hello", intParameter = 4 },
            new AnimationEvent(0.25f, "Weigh") { floatParameter = 2.5f },
            new AnimationEvent(0.5f, "Whole"),
            new AnimationEvent(0.5f, "Nobody"));
        _rig.animator.Play("clip");
        using LogCapture log = Log.Capture();

        _rig.Frames(4);

        Assert.Equal(["Say hello", "Weigh 2.5", "Whole Whole"], _log.calls);
        Assert.Single(log.Warnings);
    }

    [Fact]
    public void Sampling_and_times_set_by_hand_fire_nothing()
    {
        AnimationState s = AddClipWithEvents(WrapMode.ClampForever, Hit(0.5f, 1), Hit(0.9f, 2));
        _rig.animator.Play("clip");
        // Sample applies the pose at the time set by hand. Even landing exactly on the event at
        // 0.5 must not fire it.
        s.time = 0.5f;
        _rig.animator.Sample();
        s.time = 0.95f;
        _rig.animator.Sample();
        Assert.Empty(_log.calls);

        // A jump by hand skips what lies between; only the fresh start at the set time counts.
        _rig.Frames(2);
        // Playback went on from 0.95, past both events, and neither is made up for.
        Assert.Empty(_log.calls);
        s.time = 0.4f;
        _rig.Frames(1);
        Assert.Empty(_log.calls);
        _rig.Frames(1);
        // The event comes with the second frame after the jump. The 0.5 in the log is the clock
        // after four frames in all, and merely happens to equal the event's own time.
        Assert.Equal(["Hit 1 @0.5"], _log.calls);
    }

    [Fact]
    public void An_event_may_stop_the_animator_and_later_events_of_that_frame_still_arrive()
    {
        // Both events share the time 0.25, so they fall in one frame. The second must be delivered
        // although the first has already stopped the animator.
        AddClipWithEvents(WrapMode.Loop, new AnimationEvent(0.25f, "Stopper") { intParameter = 1 }, Hit(0.25f, 2));
        _rig.animator.Play("clip");

        _rig.Frames(6);

        Assert.Equal(["Stopper 1", "Hit 2 @0.25"], _log.calls);
        Assert.False(_rig.animator.isPlaying);
    }

    [Fact]
    public void An_event_added_at_the_full_length_fires_when_a_once_clip_ends()
    {
        AnimationState s = AddClipWithEvents(WrapMode.Once);
        // 1.1 is no multiple of the frame time: eight frames reach 1.0 and the ninth 1.125, so the
        // end is passed over and not hit exactly.
        s.clip.length = 1.1f;
        // Reading the length back from the clip puts the event at exactly the same float as the
        // end.
        s.clip.AddEvent(new AnimationEvent(s.clip.length, "Ping"));
        _rig.animator.Play("clip");

        _rig.Frames(8);
        Assert.Empty(_log.calls);
        _rig.Frames(1);

        Assert.Equal(["Ping @1.125"], _log.calls);
        Assert.False(_rig.animator.isPlaying);
    }
}
