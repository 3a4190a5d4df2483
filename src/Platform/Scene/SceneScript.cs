using System.Collections;
using Platform.Tasks;

namespace Platform.Scene;

/// <summary>
/// Base of the app's scripts. The world calls, in this order over a script's life: <see cref="Component.Awake"/>,
/// <see cref="Component.OnEnable"/>, <see cref="Start"/> before its first frame, then every frame
/// <see cref="Update"/> and <see cref="LateUpdate"/>, every physics step <see cref="FixedUpdate"/>, and finally
/// <see cref="Component.OnDisable"/> and <see cref="Component.OnDestroy"/>.
/// </summary>
public abstract class SceneScript : Behaviour
{
    internal bool started;
    internal bool startQueued;
    internal readonly List<FrameTask> tasks = [];

    protected FrameClock Time => world!.time;

    protected Platform.Input.InputState Input => world!.input;

    protected Platform.Input.Screen Screen => world!.screen;

    protected RandomSource Random => world!.random;

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnApplicationFocus(bool focused)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>A collision between this object's collider and another began.</summary>
    protected internal virtual void OnCollisionEnter(Physics.Collision collision)
    {
    }

    protected internal virtual void OnCollisionExit(Physics.Collision collision)
    {
    }

    protected internal virtual void OnTriggerEnter(Physics.Collider other)
    {
    }

    protected internal virtual void OnTriggerExit(Physics.Collider other)
    {
    }

    /// <summary>The pointer was pressed over this object's collider.</summary>
    protected internal virtual void OnPointerDown()
    {
    }

    /// <summary>The pointer that was pressed over this object's collider was released (anywhere).</summary>
    protected internal virtual void OnPointerUp()
    {
    }

    /// <summary>
    /// Starts a frame task. Its first step runs inside this call; it resumes on later frames as its waits say
    /// and stops with this script.
    /// </summary>
    public FrameTask StartTask(IEnumerator routine) => StartTask(null, routine);

    /// <summary>Starts a frame task under a name that <see cref="StopTask(string)"/> can stop.</summary>
    public FrameTask StartTask(string? taskName, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        World w = world ?? throw new InvalidOperationException($"{this} is not in a world; it cannot run tasks.");
        var task = new FrameTask(this, taskName, routine);
        if (isDestroyed || !sceneObject.activeInHierarchy)
        {
            Log.Warning($"Task {taskName ?? routine.GetType().Name} not started: {this} is inactive.");
            task.Finish();
            return task;
        }

        tasks.Add(task);
        w.tasks.Register(task);
        w.tasks.Step(task);
        return task;
    }

    /// <summary>Stops every running task of this script started under <paramref name="taskName"/>; an unknown name is harmless.</summary>
    public void StopTask(string taskName)
    {
        for (int i = tasks.Count - 1; i >= 0; i--)
        {
            if (i < tasks.Count && tasks[i].name == taskName)
            {
                tasks[i].Stop();
            }
        }
    }

    public void StopTask(FrameTask? task)
    {
        if (task is not null && task.owner == this)
        {
            task.Stop();
        }
    }

    public void StopAllTasks()
    {
        for (int i = tasks.Count - 1; i >= 0; i--)
        {
            if (i < tasks.Count)
            {
                tasks[i].Stop();
            }
        }
    }

    /// <summary>Whether a task of that name is running on this script.</summary>
    public bool IsTaskRunning(string taskName)
    {
        foreach (FrameTask t in tasks)
        {
            if (t.name == taskName && t.isRunning)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Calls a method of this script by name after a delay in scaled seconds.</summary>
    public void Invoke(string methodName, float delaySeconds) => StartTask("Invoke:" + methodName, InvokeLater(methodName, delaySeconds));

    public void CancelInvoke(string methodName) => StopTask("Invoke:" + methodName);

    private IEnumerator InvokeLater(string methodName, float delay)
    {
        yield return new WaitForSeconds(delay);
        MessageDispatch.Invoke(this, methodName, null);
    }

    internal void RemoveTask(FrameTask task) => tasks.Remove(task);
}
