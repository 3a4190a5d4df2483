/*
 * Links the app to the platform's dialogs, music query and audio focus. The constructor copies its
 * handles from NativeSide.installed once, so a side installed after the first read of instance
 * goes unnoticed until ResetForNewRun drops the bridge. Popups takes the dialogs handle and theme
 * from here, and without a dialogs handle the audio calls answer false or 0. A granted focus
 * request is remembered with its listener, which AbandonAudioFocus later needs, and focus changes
 * run in LifecycleManager's Update.
 */
namespace kivPlugin.Native;

/// <summary>
/// The native bridge: a lazily made singleton that owns the native objects and turns native callbacks back
/// into callbacks of this layer.
/// </summary>
public sealed class Android
{
    public enum AudioStream
    {
        VoiceCall = 0,
        System = 1,
        Ring = 2,
        Music = 3,
        Alarm = 4,
        Notification = 5,
        DTMF = 8,
    }

    /// <summary>
    /// Serves two directions: RequestAudioFocus sends a value as the duration hint, and the
    /// listener casts the reported change to it, where negative values are losses.
    /// </summary>
    public enum AudioFocus
    {
        Gain = 1,
        GainTransient = 2,
        GainTransientMayDuck = 3,
        GainTransientExclusive = 4,
        Loss = -1,
        LossTransient = -2,
        LossTransientCanDuck = -3,
    }

    public enum AudioFocusRequest
    {
        Failed = 0,
        Granted = 1,
    }

    private static readonly object InstanceLock = new();
    private static Android? _instance;

    public INativeDialogs? kivPlugin_NativeDialogsClass;
    public object? activity;
    public IHostPlayer? hostPlayer;
    public INativeDialogs? kivPlugin_NativeDialogsObject;
    public int messageBoxTheme;
    /// <summary>
    /// Keyed by delegate equality: the same method on the same target finds its entry again, even
    /// through a newly made delegate.
    /// </summary>
    private Dictionary<Action<AudioFocus>, IAudioFocusChangeListener>? _audioFocusCallbacks;
    private List<(Action<AudioFocus> Callback, AudioStream Stream)>? _audioFocusStreamsRegistered;
    // Scaled seconds in double, so one frame tells from the next however long the app has run.
    public double prevTime;

    private Android()
    {
        // 4 is THEME_DEVICE_DEFAULT_DARK in Popups.MessageBoxTheme.
        messageBoxTheme = 4;
        // Lies before any clock reading, so the first music check is not taken for a repeat, even
        // at time 0.
        prevTime = -1;
        NativeSide? side = NativeSide.installed;
        if (side is null)
        {
            return;
        }

        kivPlugin_NativeDialogsClass = side.dialogs;
        activity = side.activity;
        hostPlayer = side.hostPlayer;
        kivPlugin_NativeDialogsObject = side.dialogs;
    }

    public static Android instance
    {
        get
        {
            if (_instance is not null)
            {
                return _instance;
            }

            lock (InstanceLock)
            {
                // Checks again under the lock, since another thread may have built the bridge
                // while this one waited.
                _instance ??= new Android();
                return _instance;
            }
        }
    }

    /// <summary>Forgets the bridge so a new run (a test) builds it from the side then installed.</summary>
    internal static void ResetForNewRun()
    {
        lock (InstanceLock)
        {
            _instance = null;
        }
    }

    /// <summary>Whether music plays; no answer when asked twice in one frame unless forced.</summary>
    public bool? IsMusicActive(bool forceCheck)
    {
        // Without a current world the time reads 0, so repeated unforced checks then count as one
        // frame and get null.
        double now = Platform.Scene.World.Current?.time.timeAsDouble ?? 0d;
        if (now == prevTime && !forceCheck)
        {
            return null;
        }

        // A forced check records the time too, so an unforced one later in the same frame gets
        // null.
        prevTime = now;
        INativeDialogs? dialogs = kivPlugin_NativeDialogsObject;
        if (dialogs is null)
        {
            return false;
        }

        hostPlayer?.pause();
        // The host player resumes even if the query throws.
        try
        {
            return dialogs.isMusicActive();
        }
        finally
        {
            hostPlayer?.resume();
        }
    }

    public int RequestAudioFocus(Action<AudioFocus> callback, AudioStream stream, AudioFocus durationHint)
    {
        _audioFocusCallbacks ??= [];
        _audioFocusStreamsRegistered ??= [];
        INativeDialogs? dialogs = kivPlugin_NativeDialogsObject;
        if (dialogs is null)
        {
            return (int)AudioFocusRequest.Failed;
        }

        var proxy = new FocusListener(callback);
        int answer = dialogs.requestAudioFocus(proxy, (int)stream, (int)durationHint);
        // Only a grant is recorded; after any other answer AbandonAudioFocus finds nothing for a
        // new callback and returns 0.
        if (answer != 1)
        {
            return answer;
        }

        _audioFocusCallbacks.TryAdd(callback, proxy);
        if (!_audioFocusStreamsRegistered.Contains((callback, stream)))
        {
            _audioFocusStreamsRegistered.Add((callback, stream));
        }

        return 1;
    }

    public bool IsRegisteredAudioFocus(Action<AudioFocus> callback, AudioStream stream) =>
        _audioFocusStreamsRegistered is not null && _audioFocusStreamsRegistered.Contains((callback, stream));

    public int AbandonAudioFocus(Action<AudioFocus> callback)
    {
        if (_audioFocusCallbacks is null || !_audioFocusCallbacks.Remove(callback, out IAudioFocusChangeListener? proxy))
        {
            return 0;
        }

        // One abandon clears the callback's every stream: granted for Music and Ring, it loses
        // both pairs.
        _audioFocusStreamsRegistered?.RemoveAll(p => p.Callback.Equals(callback));
        return kivPlugin_NativeDialogsObject?.abandonAudioFocus(proxy) ?? 0;
    }

    /// <summary>Focus changes come from the platform's thread; they reach the app through the main-thread queue.</summary>
    private sealed class FocusListener(Action<AudioFocus> callback) : IAudioFocusChangeListener
    {
        public void onAudioFocusChange(int focusChange)
        {
            // Reading the instance creates the manager if the scene has none; without its Update
            // the queued change would never run.
            _ = LifecycleManager.instance;
            LifecycleManager.StaticQueueEvent(static p =>
            {
                // The cast must match the queued tuple's types exactly, or unboxing throws.
                var (cb, change) = ((Action<AudioFocus>, int))p!;
                cb((AudioFocus)change);
            }, (callback, focusChange));
        }
    }
}
