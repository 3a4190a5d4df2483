using System.Collections;
using Platform;
using Platform.Input;
using Platform.Scene;
using Platform.Tasks;

namespace kivPlugin;

public interface IOnUpdate
{
    event Action? onUpdate;
}

public interface IOnApplicationFocusOrUnpause
{
    event Action<bool>? onApplicationFocusOrUnpause;
}

/// <summary>
/// The library's singleton script: the main-thread queue through which every native answer reaches the app,
/// and the per-frame, pause and activation events.
/// </summary>
public sealed class LifecycleManager : SceneScript, IOnUpdate, IOnApplicationFocusOrUnpause
{
    private static readonly object QueueLock = new();
    private static readonly List<(Action<object?> Action, object? Param)> _queuedEvents = [];
    private static readonly List<(Action<object?> Action, object? Param)> _executingEvents = [];
    private static Thread? mainThread;

    public static bool handleBackgroundMusicEvents;

    public Vector2Int lastResolution;
    public int lastScreenWidth;
    public int lastScreenHeight;
    public ScreenOrientation lastOrientation = ScreenOrientation.AutoRotation;
    // Unscaled seconds in double: as floats, frames a few hundredths apart read the same time after a week.
    public double lastTimeCalledActivated = -1;
    public double lastTimeCalledDeactivated = -1;

    // Field-like events subscribe and unsubscribe with a compare-and-swap loop, so they are safe from any thread.
    public event Action? onUpdate;

    public event Action<bool>? onApplicationFocusOrUnpause;

    public event Action<bool>? onApplicationPause;

    public event Action? onApplicationQuit;

    public event Action? onSceneLoaded;

    public event Action? onDestroy;

    public event Action? onDeviceOrientationChange;

    public event Action? onResolutionChange;

    public event Action? onScreenSizeChange;

    /// <summary>The singleton: an existing manager in the scene, or a new one on the root object "Singletons"; none once the app is shutting down.</summary>
    public static LifecycleManager? instance => Singleton<LifecycleManager>.instance;

    /// <summary>Whether the caller runs on the main thread; before the manager exists it says so and answers yes.</summary>
    public static bool isMainThread()
    {
        if (mainThread is null)
        {
            Log.Info("[kivPlugin.LifecycleManager] main thread not recorded yet");
            return true;
        }

        return Thread.CurrentThread == mainThread;
    }

    public void QueueEvent(Action<object?> action, object? param) => StaticQueueEvent(action, param);

    /// <summary>Appends an action for the main thread's next frame; callable from any thread.</summary>
    public static void StaticQueueEvent(Action<object?> action, object? param)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (QueueLock)
        {
            _queuedEvents.Add((action, param));
        }
    }

    /// <summary>Queues a step that, on the main thread, waits the delay in unscaled seconds and then runs the action.</summary>
    public void QueueEvent(Action<object?> action, object? param, float delayInSeconds) =>
        StaticQueueEvent(_ => StartTask(RunDelayed(action, param, delayInSeconds)), null);

    private static IEnumerator RunDelayed(Action<object?> action, object? param, float delay)
    {
        yield return new WaitForSecondsRealtime(delay);
        action(param);
    }

    /// <summary>Forgets queued answers and the recorded thread (a new run in tests).</summary>
    internal static void ResetForNewRun()
    {
        lock (QueueLock)
        {
            _queuedEvents.Clear();
            _executingEvents.Clear();
        }

        mainThread = null;
        handleBackgroundMusicEvents = false;
        LibraryAudio.muted = false;
    }

    internal static int queuedCount
    {
        get
        {
            lock (QueueLock)
            {
                return _queuedEvents.Count + _executingEvents.Count;
            }
        }
    }

    protected override void Awake()
    {
        mainThread = Thread.CurrentThread;
        if (handleBackgroundMusicEvents)
        {
            LibraryAudio.muted = true;
        }

        Utils.turnMusicOn += OnTurnMusicOn;
        lastResolution = new Vector2Int(Screen.width, Screen.height);
        lastScreenWidth = Screen.width;
        lastScreenHeight = Screen.height;
        StartTask(FirstActivation());
    }

    private IEnumerator FirstActivation()
    {
        yield return null;
        OnApplicationFocusOrUnpause(true);
        // There is one scene and it never reloads: the scene is loaded once, now.
        onSceneLoaded?.Invoke();
    }

    private static void OnTurnMusicOn(bool on) => LibraryAudio.muted = !on;

    protected override void Update()
    {
        onUpdate?.Invoke();

        lock (QueueLock)
        {
            _executingEvents.AddRange(_queuedEvents);
            _queuedEvents.Clear();
        }

        // An action that throws ends this frame's drain; the rest stay in front for the next frame.
        while (_executingEvents.Count > 0)
        {
            (Action<object?> action, object? param) = _executingEvents[0];
            _executingEvents.RemoveAt(0);
            action(param);
        }

        if (Screen.orientation != lastOrientation)
        {
            lastOrientation = Screen.orientation;
            onDeviceOrientationChange?.Invoke();
        }

        if (lastResolution.x != Screen.width || lastResolution.y != Screen.height)
        {
            lastResolution = new Vector2Int(Screen.width, Screen.height);
            onResolutionChange?.Invoke();
        }

        if (lastScreenWidth != Screen.width || lastScreenHeight != Screen.height)
        {
            lastScreenWidth = Screen.width;
            lastScreenHeight = Screen.height;
            onScreenSizeChange?.Invoke();
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (Time.unscaledTimeAsDouble <= 1e-7)
        {
            // A pause notice during start-up is the platform settling, not the user: let one frame pass and drop it.
            StartTask(OneFrame());
            return;
        }

        onApplicationPause?.Invoke(paused);
        OnApplicationFocusOrUnpause(!paused);
    }

    private static IEnumerator OneFrame()
    {
        yield return null;
    }

    protected override void OnApplicationQuit()
    {
        OnApplicationFocusOrUnpause(false);
        onApplicationQuit?.Invoke();
        Singleton<LifecycleManager>.applicationIsQuitting = true;
    }

    /// <summary>Reports an activation or deactivation, each direction at most once per frame.</summary>
    public void OnApplicationFocusOrUnpause(bool activated)
    {
        double now = Time.unscaledTimeAsDouble;
        if (activated)
        {
            if (now == lastTimeCalledActivated)
            {
                return;
            }

            lastTimeCalledActivated = now;
        }
        else
        {
            if (now == lastTimeCalledDeactivated)
            {
                return;
            }

            lastTimeCalledDeactivated = now;
        }

        onApplicationFocusOrUnpause?.Invoke(activated);
        if (activated && handleBackgroundMusicEvents)
        {
            LibraryAudio.muted = true;
            Utils.TryTurnMusicOn();
        }
    }

    protected override void OnDestroy()
    {
        Utils.turnMusicOn -= OnTurnMusicOn;
        onDestroy?.Invoke();
    }
}

/// <summary>The library's own audio manager: here only the mute switch the lifecycle manager drives.</summary>
public static class LibraryAudio
{
    public static bool muted;
}

/// <summary>A screen resolution in whole pixels.</summary>
public readonly record struct Vector2Int(int x, int y);

/// <summary>The accessor the library's singleton scripts share.</summary>
public static class Singleton<T> where T : SceneScript, new()
{
    private static readonly object Lock = new();

    public static bool applicationIsQuitting;

    public static T? instance
    {
        get
        {
            if (applicationIsQuitting)
            {
                return null;
            }

            lock (Lock)
            {
                World? world = World.Current;
                if (world is null)
                {
                    return null;
                }

                T? existing = world.FindObjectOfType<T>(includeInactive: true);
                if (existing is not null)
                {
                    return existing;
                }

                SceneObject holder = FindRoot(world, "Singletons") ?? new SceneObject("Singletons", world);
                return holder.AddComponent<T>();
            }
        }
    }

    private static SceneObject? FindRoot(World world, string name)
    {
        foreach (SceneObject root in world.rootObjects)
        {
            if (root.name == name && !root.isDestroyed)
            {
                return root;
            }
        }

        return null;
    }
}
