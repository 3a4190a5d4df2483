/*
 * Checks in which frame, and where within it, a task started on a script resumes after each kind
 * of wait, and what stops it. Runner supplies the iterators, which log a label, a step number and
 * the current frame, such as "t1@2". The constructor runs frame 1, so a task started first thing
 * in a test logs its opening step at frame 1 and can next resume in frame 2. Frames last 0.1 s.
 * LateUpdate writes to the same log, so tests filter by prefix or use those entries as markers.
 */
using System.Collections;
using Platform.Hosting;
using Platform.Scene;
using Platform.Tasks;
using Xunit;

namespace Platform.Tests.Tasks;

public sealed class Runner : SceneScript
{
    public readonly List<string> log = [];

    /// <summary>
    /// Logs step 0 before any wait and one more entry after each, so two waits give three entries:
    /// t0, t1 and t2. A null entry waits one frame.
    /// </summary>
    public IEnumerator Steps(string label, params object?[] waits)
    {
        log.Add($"{label}0@{Time.frameCount}");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            log.Add($"{label}{i + 1}@{Time.frameCount}");
        }
    }

    public IEnumerator Outer()
    {
        log.Add("outer-begin");
        // Yields the bare iterator rather than a task started from it, to cover nesting inside one
        // task.
        yield return Steps("inner", null, null);
        log.Add($"outer-end@{Time.frameCount}");
    }

    public IEnumerator Throws()
    {
        // Waits first, so the exception comes when the host resumes the task and not inside
        // StartTask.
        yield return null;
        throw new InvalidOperationException("task failure");
    }

    public IEnumerator EndOfFrameTwice()
    {
        yield return new WaitForEndOfFrame();
        log.Add($"eof1@{Time.frameCount}");
        yield return new WaitForEndOfFrame();
        log.Add($"eof2@{Time.frameCount}");
    }

    /// <summary>
    /// Marks the late update of each frame, against which the end-of-frame entries are ordered.
    /// </summary>
    protected internal override void LateUpdate() => log.Add($"late@{Time.frameCount}");
}

public sealed class FrameTaskTests
{
    private readonly HeadlessHost _host = new(frameDeltaTime: 0.1f);
    private readonly Runner _runner;

    public FrameTaskTests()
    {
        _runner = new SceneObject("runner", _host.world).AddComponent<Runner>();
        _host.Step(); // frame 1: the runner has started
    }

    [Fact]
    public void The_first_step_runs_inside_the_starting_call_and_null_waits_one_frame()
    {
        _runner.StartTask(_runner.Steps("t", null, null));
        Assert.Equal(["t0@1"], _runner.log.Where(e => e.StartsWith('t')));
        _host.RunFrames(3);
        Assert.Equal(["t0@1", "t1@2", "t2@3"], _runner.log.Where(e => e.StartsWith('t')));
    }

    [Theory]
    [InlineData(0.25f, 4)] // started at t=0.1: due at 0.35, reached in frame 4 (t=0.4)
    [InlineData(0.3f, 4)]  // due at 0.4, reached exactly in frame 4
    [InlineData(0f, 2)]    // a zero wait still yields to the next frame
    public void Scaled_seconds_resume_in_the_first_frame_that_reaches_them(float seconds, int frame)
    {
        _runner.StartTask(_runner.Steps("t", new WaitForSeconds(seconds)));
        _host.RunFrames(6);
        Assert.Contains($"t1@{frame}", _runner.log);
    }

    [Fact]
    public void Real_seconds_ignore_the_time_scale()
    {
        // Stops scaled time while frames go on. Real time still grows by 0.1 s a frame, so 0.25 s
        // is reached on the third frame after the start, frame 4; the scaled wait never ends.
        _host.world.time.timeScale = 0f;
        _runner.StartTask(_runner.Steps("r", new WaitForSecondsRealtime(0.25f)));
        _runner.StartTask(_runner.Steps("s", new WaitForSeconds(0.25f)));
        _host.RunFrames(5);
        Assert.Contains("r1@4", _runner.log);
        Assert.DoesNotContain(_runner.log, e => e.StartsWith("s1", StringComparison.Ordinal));
    }

    [Fact]
    public void End_of_frame_waits_resume_after_the_after_update_of_the_same_frame()
    {
        _runner.StartTask(_runner.EndOfFrameTwice());
        _host.RunFrames(2);
        List<string> log = _runner.log;
        // Started between frames 1 and 2: the next end of frame is frame 2's, then frame 3's.
        Assert.True(log.IndexOf("eof1@2") > log.IndexOf("late@2"));
        Assert.True(log.IndexOf("eof2@3") > log.IndexOf("late@3"));
        // The second wait begins during frame 2's end-of-frame stage and must not be served by
        // that same stage.
        Assert.DoesNotContain("eof2@2", log);
    }

    [Fact]
    public void Nested_routines_run_inline_and_waiting_on_a_task_resumes_after_it_ends()
    {
        _runner.StartTask(_runner.Outer());
        _host.RunFrames(3);
        // The outer routine goes on in the frame where the inner one ends: inner2 and outer-end
        // are both in frame 3.
        Assert.Equal(["outer-begin", "inner0@1", "inner1@2", "inner2@3", "outer-end@3"], _runner.log.Where(e => !e.StartsWith("late", StringComparison.Ordinal)));

        _runner.log.Clear();
        // Four frames have run by now, so slow starts at 4 and ends at 6.
        FrameTask slow = _runner.StartTask(_runner.Steps("slow", null, null));
        _runner.StartTask(_runner.Steps("waiter", slow));
        _host.RunFrames(3);
        int slowEnd = _runner.log.IndexOf("slow2@6");
        Assert.True(slowEnd >= 0);
        // The waiter resumes directly after slow's last entry, in the same frame and before that
        // frame's late entry.
        Assert.Equal(slowEnd + 1, _runner.log.IndexOf("waiter1@6"));
    }

    [Fact]
    public void Stopping_a_name_stops_every_task_of_that_name_on_that_script_only()
    {
        Runner other = new SceneObject("other", _host.world).AddComponent<Runner>();
        _host.Step();
        _runner.StartTask("Show", _runner.Steps("a", null, null));
        _runner.StartTask("Show", _runner.Steps("b", null, null));
        _runner.StartTask("Hide", _runner.Steps("c", null, null));
        other.StartTask("Show", other.Steps("d", null, null));

        _runner.StopTask("Show");
        // Stopping a name that no task has must be harmless.
        _runner.StopTask("NoSuchTask");
        _host.RunFrames(2);

        // Step 0 of both was logged inside StartTask, so step 1 is the first one the stop can
        // prevent.
        Assert.DoesNotContain(_runner.log, e => e.StartsWith("a1", StringComparison.Ordinal) || e.StartsWith("b1", StringComparison.Ordinal));
        Assert.Contains(_runner.log, e => e.StartsWith("c2", StringComparison.Ordinal));
        Assert.Contains(other.log, e => e.StartsWith("d2", StringComparison.Ordinal));
        Assert.False(_runner.IsTaskRunning("Show"));
    }

    [Fact]
    public void Tasks_stop_with_their_script_and_when_its_object_deactivates()
    {
        FrameTask t = _runner.StartTask(_runner.Steps("t", null, null, null));
        _runner.sceneObject.SetActive(false);
        // No frame has run since the deactivation: the task ends at once.
        Assert.False(t.isRunning);

        _runner.sceneObject.SetActive(true);
        FrameTask u = _runner.StartTask(_runner.Steps("u", null, null, null));
        // Destruction waits for the end of the frame, so the task may still take a step in it;
        // that is why u2 is checked below, not u1.
        SceneObject.Destroy(_runner.sceneObject);
        _host.Step();
        Assert.False(u.isRunning);
        _host.RunFrames(2);
        Assert.DoesNotContain(_runner.log, e => e.StartsWith("u2", StringComparison.Ordinal));
    }

    [Fact]
    public void A_throwing_task_is_logged_and_ended_without_stopping_others()
    {
        using LogCapture log = Log.Capture();
        // Started first, so its failure in frame 2 comes ahead of the other task's step.
        FrameTask bad = _runner.StartTask(_runner.Throws());
        _runner.StartTask(_runner.Steps("ok", null, null));
        _host.RunFrames(2);
        Assert.False(bad.isRunning);
        Assert.Contains("ok2@3", _runner.log);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("task failure", StringComparison.Ordinal));
    }

    [Fact]
    public void Wait_until_checks_its_condition_each_frame()
    {
        bool open = false;
        _runner.StartTask(_runner.Steps("w", new WaitUntil(() => open)));
        // Frames 2 and 3 run with the condition false; it is set before frame 4, where the task
        // resumes.
        _host.RunFrames(2);
        Assert.DoesNotContain(_runner.log, e => e.StartsWith("w1", StringComparison.Ordinal));
        open = true;
        _host.Step();
        Assert.Contains("w1@4", _runner.log);
    }
}
