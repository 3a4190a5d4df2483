using System.Collections;
using Platform.Scene;

namespace Platform.Tasks;

/// <summary>Resume after this many seconds of scaled time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float seconds = seconds;
}

/// <summary>Resume after this many seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float seconds = seconds;
}

/// <summary>Resume at the end of this frame, after rendering.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resume once the condition holds; checked every frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> condition = condition;
}

/// <summary>Resume once the condition no longer holds; checked every frame.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> condition = condition;
}

internal enum WaitKind
{
    None,
    NextFrame,
    ScaledSeconds,
    RealSeconds,
    EndOfFrame,
    Task,
    Until,
    While,
}

/// <summary>
/// A routine that suspends and resumes on later frames. Yield <c>null</c> for the next frame, a
/// <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>, <see cref="WaitForEndOfFrame"/>,
/// <see cref="WaitUntil"/>, <see cref="WaitWhile"/>, another <see cref="FrameTask"/> to wait for it, or an
/// <see cref="IEnumerator"/> to run it nested (it stops with this task).
/// </summary>
public sealed class FrameTask
{
    private readonly List<IEnumerator> _stack = new(2);
    internal WaitKind wait;
    internal int waitFrame;
    internal double waitUntil;
    internal FrameTask? waitTask;
    internal Func<bool>? waitCondition;

    internal FrameTask(SceneScript owner, string? name, IEnumerator routine)
    {
        this.owner = owner;
        this.name = name;
        _stack.Add(routine);
        isRunning = true;
    }

    public SceneScript owner { get; }

    public string? name { get; }

    public bool isRunning { get; private set; }

    /// <summary>Stops the task (and its nested routines); stopping a finished task does nothing.</summary>
    public void Stop()
    {
        if (!isRunning)
        {
            return;
        }

        Finish();
    }

    internal void Finish()
    {
        isRunning = false;
        _stack.Clear();
        waitTask = null;
        waitCondition = null;
        owner.RemoveTask(this);
    }

    /// <summary>Runs the routine until its next wait. Returns false when it finished.</summary>
    internal bool Advance(FrameClock clock, bool inEndOfFrame)
    {
        wait = WaitKind.None;
        while (isRunning && _stack.Count > 0)
        {
            IEnumerator top = _stack[^1];
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"Task {name ?? top.GetType().Name} of {owner} failed: {e}");
                Finish();
                return false;
            }

            if (!isRunning)
            {
                return false;
            }

            if (!more)
            {
                _stack.RemoveAt(_stack.Count - 1);
                continue;
            }

            if (SetWait(top.Current, clock, inEndOfFrame))
            {
                return true;
            }
        }

        if (isRunning)
        {
            Finish();
        }

        return false;
    }

    private bool SetWait(object? current, FrameClock clock, bool inEndOfFrame)
    {
        waitFrame = clock.frameCount;
        switch (current)
        {
            case null:
                wait = WaitKind.NextFrame;
                return true;
            case WaitForSeconds s:
                wait = WaitKind.ScaledSeconds;
                waitUntil = clock.time + s.seconds;
                return true;
            case WaitForSecondsRealtime r:
                wait = WaitKind.RealSeconds;
                waitUntil = clock.realtimeSinceStartup + r.seconds;
                return true;
            case WaitForEndOfFrame:
                wait = WaitKind.EndOfFrame;
                // Asked for during the end of a frame: that end is already under way, so the next one.
                if (inEndOfFrame)
                {
                    waitFrame = clock.frameCount + 1;
                }

                return true;
            case FrameTask t:
                if (!t.isRunning || t == this)
                {
                    return false;
                }

                wait = WaitKind.Task;
                waitTask = t;
                return true;
            case IEnumerator nested:
                _stack.Add(nested);
                return false;
            case WaitUntil u:
                if (u.condition())
                {
                    return false;
                }

                wait = WaitKind.Until;
                waitCondition = u.condition;
                return true;
            case WaitWhile w:
                if (!w.condition())
                {
                    return false;
                }

                wait = WaitKind.While;
                waitCondition = w.condition;
                return true;
            default:
                wait = WaitKind.NextFrame;
                return true;
        }
    }

    /// <summary>Whether the task's wait is over in the per-frame resume pass.</summary>
    internal bool ReadyInFrame(FrameClock clock)
    {
        if (clock.frameCount <= waitFrame && wait != WaitKind.Task)
        {
            return false;
        }

        switch (wait)
        {
            case WaitKind.NextFrame:
                return true;
            case WaitKind.ScaledSeconds:
                return clock.time >= waitUntil - 1e-6;
            case WaitKind.RealSeconds:
                return clock.realtimeSinceStartup >= waitUntil - 1e-9;
            case WaitKind.Task:
                return waitTask is null || !waitTask.isRunning;
            case WaitKind.Until:
                return SafeCondition(true);
            case WaitKind.While:
                return !SafeCondition(false);
            default:
                return false;
        }
    }

    private bool SafeCondition(bool whenFailed)
    {
        try
        {
            return waitCondition!();
        }
        catch (Exception e)
        {
            Log.Error($"Wait condition of task {name} of {owner} failed: {e}");
            return whenFailed;
        }
    }
}

/// <summary>The world's running tasks, resumed in the order they were started.</summary>
internal sealed class TaskScheduler(World world)
{
    private readonly List<FrameTask?> _tasks = new(64);
    private bool _inEndOfFrame;

    public int Count => _tasks.Count;

    public void Register(FrameTask task) => _tasks.Add(task);

    public void Step(FrameTask task) => task.Advance(world.time, _inEndOfFrame);

    public void ResumeFrame()
    {
        int count = _tasks.Count;
        for (int i = 0; i < count; i++)
        {
            FrameTask? t = _tasks[i];
            if (t is null || !t.isRunning || t.wait == WaitKind.EndOfFrame)
            {
                continue;
            }

            if (t.ReadyInFrame(world.time))
            {
                t.Advance(world.time, false);
            }
        }
    }

    public void ResumeEndOfFrame()
    {
        _inEndOfFrame = true;
        int count = _tasks.Count;
        for (int i = 0; i < count; i++)
        {
            FrameTask? t = _tasks[i];
            if (t is not null && t.isRunning && t.wait == WaitKind.EndOfFrame && t.waitFrame <= world.time.frameCount)
            {
                t.Advance(world.time, true);
            }
        }

        _inEndOfFrame = false;
        Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _tasks.Count; r++)
        {
            FrameTask? t = _tasks[r];
            if (t is not null && t.isRunning)
            {
                _tasks[w++] = t;
            }
        }

        _tasks.RemoveRange(w, _tasks.Count - w);
    }
}
