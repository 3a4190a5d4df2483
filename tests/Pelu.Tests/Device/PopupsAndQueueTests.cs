/*
 * Covers the path from a native callback to the game's own callback, and the frame-driven
 * LifecycleManager that carries it. Popups and Utils show dialogs on the fake native side; a test
 * answers from another thread, and the result waits in the manager's queue until the host steps.
 * Further tests pin the queue's order, its behaviour on exceptions and its delays, then the pause
 * and activation reports. The last ones check audio focus and the screen setting. State is static,
 * so both the constructor and Dispose reset it.
 */
using kivPlugin;
using kivPlugin.Native;
using Platform;
using Platform.Hosting;
using Xunit;

namespace Pelu.Tests.Device;

public sealed class PopupsAndQueueTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly FakeNativeSide _native = new();

    public PopupsAndQueueTests()
    {
        DeviceServices.ResetForNewRun();
        _native.Install();
        _host = new HeadlessHost();
        _ = LifecycleManager.instance;
        // This step uses up the manager's first activation report, so handlers added later by a
        // test don't receive it.
        _host.Step();
    }

    public void Dispose()
    {
        NativeSide.installed = null;
        DeviceServices.ResetForNewRun();
    }

    /// <summary>
    /// The codes don't follow button order: the second button arrives as -3 and the third as -2.
    /// Pressing "B" therefore sends -3 and must yield index 1.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(-3, 1)]
    [InlineData(-2, 2)]
    public void Button_codes_map_to_the_callers_button_index(int which, int index)
    {
        var answers = new List<int?>();
        Popups.ShowMessageBox("m", "t", ["A", "B", "C"], answers.Add, 0, Popups.MessageBoxIcon.Warning);
        _native.Press(which);
        Assert.Empty(answers); // not on the platform thread: on the main thread's next frame
        _host.Step();
        Assert.Equal([index], answers);
    }

    /// <summary>
    /// Codes outside -1, -2 and -3 produce no callback at all, not even a null answer. Two frames
    /// are run so that a wrongly queued answer would have time to show up.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(3322)]
    [InlineData(0)]
    public void A_message_box_ignores_unknown_button_codes(int which)
    {
        var answers = new List<int?>();
        Popups.ShowMessageBox("m", "t", ["A", "B"], answers.Add, 0, Popups.MessageBoxIcon.None);
        _native.Press(which);
        _host.RunFrames(2);
        Assert.Empty(answers);
    }

    /// <summary>
    /// A null code stands for cancelling the box. With just two buttons, -2 matches neither of them
    /// and still counts as Cancel, since anything but the first button does.
    /// </summary>
    [Theory]
    [InlineData(-1, Popups.MessageBoxResult.OK)]
    [InlineData(-3, Popups.MessageBoxResult.Cancel)]
    [InlineData(-2, Popups.MessageBoxResult.Cancel)]
    [InlineData(null, Popups.MessageBoxResult.Cancel)]
    public void Typed_overloads_report_ok_for_the_first_button_and_cancel_otherwise(int? which, Popups.MessageBoxResult expected)
    {
        var answers = new List<Popups.MessageBoxResult>();
        Popups.ShowMessageBox("Stop the music?", "Music", Popups.MessageBoxButton.OKCancel, answers.Add);
        Assert.Equal(["OK", "Cancel"], _native.Last.Buttons);
        Assert.Equal(4, _native.Last.Theme);
        if (which is int w)
        {
            _native.Press(w);
        }
        else
        {
            _native.CancelLast();
        }

        _host.Step();
        Assert.Equal([expected], answers);
    }

    [Fact]
    public void Cancelling_reports_no_index_and_a_box_without_callback_still_shows()
    {
        var answers = new List<int?>();
        Popups.ShowMessageBox("m", "t", ["A", "B"], answers.Add, 0, Popups.MessageBoxIcon.None);
        _native.CancelLast();
        _host.Step();
        // A null index tells the caller that the box was dismissed, as distinct from index 0 for
        // the first button.
        Assert.Equal([null], answers);

        Popups.ShowMessageBox("Change Camera permission in Settings to use AR mode");
        Assert.Equal("", _native.Last.Title);
        Assert.Equal(["OK"], _native.Last.Buttons);
        // With no callback there is no click listener to register, so nothing can be queued for
        // the main thread either.
        Assert.Null(_native.Last.Click);
        Assert.Equal(0, LifecycleManager.queuedCount);
    }

    /// <summary>
    /// Here 3322 counts as the first button, although a message box ignores the same code. The
    /// other two buttons deliver null, so typed text is dropped unless the user confirms.
    /// </summary>
    [Theory]
    [InlineData(-1, "typed")]
    [InlineData(3322, "typed")]
    [InlineData(-3, null)]
    [InlineData(-2, null)]
    public void Keyboard_input_delivers_the_text_only_for_the_first_button(int which, string? expected)
    {
        var answers = new List<string?>();
        Popups.ShowKeyboardInput("What is 3 + 4?", "Child protection", "", answers.Add, false);
        Assert.True(_native.Last.Keyboard);
        // Changed after the box is shown, so the test fails if the default text is delivered in
        // place of the current one.
        _native.Last.text = "typed";
        _native.Press(which);
        _host.Step();
        Assert.Equal([expected], answers);
    }

    [Fact]
    public void Keyboard_input_cancelled_or_with_unknown_codes_delivers_null_or_nothing()
    {
        var answers = new List<string?>();
        Popups.ShowKeyboardInput("q", "t", "x", answers.Add, true);
        // An unknown code leaves the box unanswered, and the cancel that follows still gets
        // through and delivers null.
        _native.Press(77);
        _host.Step();
        Assert.Empty(answers);
        _native.CancelLast();
        _host.Step();
        Assert.Equal([null], answers);
    }

    [Fact]
    public void Queued_answers_run_on_the_main_thread_in_order_in_the_next_frame()
    {
        int main = Environment.CurrentManagedThreadId;
        var seen = new List<(int Value, int Thread, int Frame)>();
        FakeNativeSide.OnPlatformThread(() =>
        {
            for (int i = 0; i < 5; i++)
            {
                // The index travels as the event's argument. The lambda runs after the loop has
                // ended, so capturing i directly would give 5 for each entry.
                LifecycleManager.StaticQueueEvent(p => seen.Add(((int)p!, Environment.CurrentManagedThreadId, _host.world.time.frameCount)), i);
            }
        });
        // OnPlatformThread has already joined, so the five events are queued by now and the next
        // step must run them in frame + 1.
        int frame = _host.world.time.frameCount;
        _host.Step();
        Assert.Equal([0, 1, 2, 3, 4], seen.Select(s => s.Value));
        Assert.All(seen, s => Assert.Equal(main, s.Thread));
        Assert.All(seen, s => Assert.Equal(frame + 1, s.Frame));
    }

    /// <summary>
    /// The exception is logged and the failed action is not retried. "b" stays at the head of the
    /// queue, so "c", queued afterwards, runs behind it in the second step.
    /// </summary>
    [Fact]
    public void A_throwing_action_ends_the_drain_and_the_rest_run_first_next_frame()
    {
        using LogCapture log = Log.Capture();
        var ran = new List<string>();
        LifecycleManager.StaticQueueEvent(_ => ran.Add("a"), null);
        LifecycleManager.StaticQueueEvent(_ => throw new InvalidOperationException("broken answer"), null);
        LifecycleManager.StaticQueueEvent(_ => ran.Add("b"), null);
        _host.Step();
        Assert.Equal(["a"], ran);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("broken answer", StringComparison.Ordinal));

        LifecycleManager.StaticQueueEvent(_ => ran.Add("c"), null);
        _host.Step();
        Assert.Equal(["a", "b", "c"], ran);
    }

    /// <summary>
    /// Work queued during a drain waits for the next one, so an action that keeps requeueing itself
    /// can't hold up a frame.
    /// </summary>
    [Fact]
    public void An_action_queued_by_an_action_runs_one_frame_later()
    {
        var frames = new List<int>();
        LifecycleManager.StaticQueueEvent(_ =>
        {
            frames.Add(_host.world.time.frameCount);
            LifecycleManager.StaticQueueEvent(_ => frames.Add(_host.world.time.frameCount), null);
        }, null);
        _host.RunFrames(3);
        Assert.Equal(2, frames.Count);
        Assert.Equal(frames[0] + 1, frames[1]);
    }

    [Fact]
    public void A_delayed_event_waits_unscaled_seconds()
    {
        bool ran = false;
        // With scaled time frozen, the delay can elapse only on unscaled time: not yet at 0.45 s,
        // but past the 0.5 s limit at about 0.55 s.
        _host.world.time.timeScale = 0;
        LifecycleManager.instance!.QueueEvent(_ => ran = true, null, 0.5f);
        _host.RunSeconds(0.45f);
        Assert.False(ran);
        _host.RunSeconds(0.1f);
        Assert.True(ran);
    }

    [Fact]
    public void Pausing_and_resuming_twice_in_a_frame_reports_each_direction_once()
    {
        LifecycleManager manager = LifecycleManager.instance!;
        var reports = new List<bool>();
        var pauses = new List<bool>();
        manager.onApplicationFocusOrUnpause += reports.Add;
        manager.onApplicationPause += pauses.Add;
        _host.RunFrames(2);

        // Four changes with no frame in between. The pause event passes on each one, while the
        // combined event reports false for the first pause, true for the first resume, and then
        // stays quiet.
        _host.world.SetPaused(true);
        _host.world.SetPaused(false);
        _host.world.SetPaused(true);
        _host.world.SetPaused(false);

        Assert.Equal([true, false, true, false], pauses);
        Assert.Equal([false, true], reports);
    }

    [Fact]
    public void The_first_activation_comes_one_frame_after_creation()
    {
        // The constructor has already stepped its own manager past activation, so this test starts
        // over with a second host and subscribes before that host's first step.
        DeviceServices.ResetForNewRun();
        var host = new HeadlessHost();
        LifecycleManager manager = LifecycleManager.instance!;
        var reports = new List<bool>();
        manager.onApplicationFocusOrUnpause += reports.Add;
        Assert.Empty(reports);
        host.Step();
        Assert.Equal([true], reports);
        host.Step();
        Assert.Equal([true], reports);
        Assert.Same(manager, LifecycleManager.instance);
        Assert.Equal("Singletons", manager.sceneObject.name);
    }

    [Fact]
    public void Two_music_checks_in_one_frame_ask_the_device_once()
    {
        var turns = new List<bool>();
        Utils.turnMusicOn += turns.Add;
        Utils.TryTurnMusicOn();
        Utils.TryTurnMusicOn();
        // The repeated call in the same frame neither queries the device nor raises turnMusicOn a
        // second time.
        Assert.Single(_native.calls, c => c == "isMusicActive");
        Assert.Equal([true], turns);
        _host.Step();

        // Next frame: the focus is already held, so no second request.
        Utils.TryTurnMusicOn();
        Assert.Equal(2, _native.calls.Count(c => c == "isMusicActive"));
        Assert.Single(_native.calls, c => c.StartsWith("requestAudioFocus 3 1", StringComparison.Ordinal));
        Assert.Equal([true, true], turns);
    }

    /// <summary>
    /// While other music plays, the decision is left to a dialog: the first button gives true, -2
    /// gives false, and either arrives with the next step.
    /// </summary>
    [Theory]
    [InlineData(true, -1, true)]
    [InlineData(true, -2, false)]
    public void Music_from_another_app_asks_before_taking_the_focus(bool musicActive, int which, bool expected)
    {
        _native.musicActive = musicActive;
        var turns = new List<bool>();
        Utils.turnMusicOn += turns.Add;
        Utils.TryTurnMusicOn("Is it OK to stop the currently playing music?", "Media Player is currently playing!");
        Assert.Equal("Media Player is currently playing!", _native.Last.Title);
        _native.Press(which);
        _host.Step();
        Assert.Equal([expected], turns);
    }

    [Fact]
    public void Keep_screen_on_goes_to_the_native_side()
    {
        Utils.keepScreenOn = true;
        // Looks at the fake's own field, so a setter that kept the value only on the managed side
        // would fail.
        Assert.True(_native.keepOn);
        Assert.True(Utils.keepScreenOn);
        Utils.keepScreenOn = false;
        Assert.False(Utils.keepScreenOn);
    }
}
