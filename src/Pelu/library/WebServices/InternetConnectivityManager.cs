using System.Collections;
using System.Net.Http;
using Platform;
using Platform.Scene;
using Platform.Tasks;

namespace kivPlugin;

public enum ConnectionState
{
    Initializing = 0,
    NotAvailable = 1,
    NotConnected = 2,
    LimitedAccess = 3,
    Connected = 4,
}

/// <summary>
/// Whether the internet can be reached: fetches a known test file and compares its content, again on a timer,
/// and again and again for a while when the app comes back to the foreground. Nothing happens until someone
/// subscribes to <see cref="onChange"/>, and the checks stop when the last subscriber leaves.
/// The test address and its expected content are settings (<see cref="checkWwwAddress"/>, <see cref="checkResponseContent"/>).
/// </summary>
public sealed class InternetConnectivityManager
{
    /// <summary>The plain-text test file of the Windows network connectivity status indicator.</summary>
    public const string DefaultCheckAddress = "http://www.msftncsi.com/ncsi.txt";
    public const string DefaultCheckContent = "Microsoft NCSI";

    private static InternetConnectivityManager? _instance;

    private static readonly Lazy<HttpClient> Client = new(() => new HttpClient(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(1),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    });

    private float _lastTimeChecked;
    public float checkIntervalWhenAvailable = 15f;
    public float checkIntervalWhenNotAvailable = 5f;
    public int onReturnToAppInitialCheckCount = 10;
    private ConnectionState _currentState = ConnectionState.Initializing;

    // The last state the subscribers were told.
    private ConnectionState _toldState = ConnectionState.Initializing;
    private Action<ConnectionState>? _onChange;
    public int checksLeft;
    private bool _isCheckingNow;
    private string _checkWwwAddress = DefaultCheckAddress;
    private string _checkResponseContent = DefaultCheckContent.ToUpperInvariant();

    /// <summary>How long one check may take before it counts as not connected.</summary>
    public float checkTimeoutSeconds = 10f;

    /// <summary>Seconds after start within which an activation checks once instead of many times.</summary>
    public float startUpSeconds = 2f;

    /// <summary>Pause between the checks after a return to the app.</summary>
    public float returnCheckPauseSeconds = 1f;

    private LifecycleManager? _hooked;

    /// <summary>Starts fetching the test file off the main thread; tests answer without a network.</summary>
    internal Func<string, float, Task<string?>> startFetch = static (address, timeout) => Task.Run(() => Fetch(address, timeout));

    public static InternetConnectivityManager instance => _instance ??= new InternetConnectivityManager();

    public ConnectionState currentState => _currentState;

    public bool isCheckingNow => _isCheckingNow;

    public float lastTimeChecked => _lastTimeChecked;

    /// <summary>The address of the test file.</summary>
    public string checkWwwAddress
    {
        get => _checkWwwAddress;
        set => _checkWwwAddress = value ?? "";
    }

    /// <summary>What the test file must contain; compared without regard to case.</summary>
    public string checkResponseContent
    {
        get => _checkResponseContent;
        set => _checkResponseContent = (value ?? "").ToUpperInvariant();
    }

    /// <summary>
    /// Told the state whenever it changes. The first subscriber starts the checks; a subscriber that comes when
    /// the state is known is told it at once.
    /// </summary>
    public event Action<ConnectionState>? onChange
    {
        add
        {
            if (value is null)
            {
                return;
            }

            if (Volatile.Read(ref _onChange) is null)
            {
                Hook();
            }

            Swap(ref _onChange, value, true);
            // The state as told, not as just found: a check tells its finding a frame later, and this subscriber
            // is among those it tells.
            if (_toldState != ConnectionState.Initializing)
            {
                value(_toldState);
            }
        }

        remove
        {
            Swap(ref _onChange, value, false);
            if (Volatile.Read(ref _onChange) is null)
            {
                Unhook();
            }
        }
    }

    private static double RealTime => World.Current?.time.realtimeSinceStartup ?? 0;

    private void Hook()
    {
        LifecycleManager? lm = LifecycleManager.instance;
        if (lm is null)
        {
            Log.Warning("[kivPlugin.InternetConnectivityManager] no lifecycle manager; the connection is not checked.");
            return;
        }

        Unhook();
        _hooked = lm;
        lm.StartTask(CheckConnectionState());
        lm.onUpdate += OnUpdate;
        lm.onApplicationFocusOrUnpause += OnActivation;
    }

    private void Unhook()
    {
        if (_hooked is not null)
        {
            _hooked.onUpdate -= OnUpdate;
            _hooked.onApplicationFocusOrUnpause -= OnActivation;
            _hooked = null;
        }
    }

    private void Raise(ConnectionState state)
    {
        _toldState = state;
        Volatile.Read(ref _onChange)?.Invoke(state);
    }

    private void OnUpdate()
    {
        float interval = _currentState == ConnectionState.Connected ? checkIntervalWhenAvailable : checkIntervalWhenNotAvailable;
        if (RealTime > _lastTimeChecked + interval && !_isCheckingNow)
        {
            _hooked?.StartTask(CheckConnectionState());
        }
    }

    private void OnActivation(bool activated)
    {
        if (!activated || _hooked is null)
        {
            return;
        }

        if (RealTime < startUpSeconds)
        {
            _hooked.StartTask(CheckConnectionState());
            return;
        }

        int before = checksLeft;
        checksLeft = onReturnToAppInitialCheckCount;
        if (before != 0)
        {
            // A smart check is under way and now has its budget back.
            return;
        }

        _hooked.StartTask(SmartCheck());
    }

    /// <summary>One check, and word to the subscribers if it changed the state.</summary>
    public IEnumerator CheckConnectionState()
    {
        if (_isCheckingNow)
        {
            while (_isCheckingNow)
            {
                yield return null;
            }

            yield break;
        }

        ConnectionState before = _currentState;
        yield return Check();
        if (_currentState != before)
        {
            Raise(_currentState);
        }
    }

    private IEnumerator SmartCheck()
    {
        ConnectionState before = _currentState;
        yield return Check();
        if (_currentState != before && _currentState is ConnectionState.Connected or ConnectionState.NotAvailable)
        {
            checksLeft = 0;
            Raise(_currentState);
            yield break;
        }

        while (_currentState != ConnectionState.Connected && checksLeft > 0)
        {
            yield return new WaitForSecondsRealtime(returnCheckPauseSeconds);
            yield return Check();
            checksLeft--;
        }

        checksLeft = 0;
        if (_currentState != before)
        {
            Raise(_currentState);
        }
    }

    private IEnumerator Check()
    {
        if (_isCheckingNow)
        {
            yield return null;
            yield break;
        }

        _isCheckingNow = true;
        string address = _checkWwwAddress;
        string expected = _checkResponseContent;
        float timeout = checkTimeoutSeconds;
        if (WebServices.WebApp._debugLogsEnabled)
        {
            Log.Debug($"[kivPlugin.InternetConnectivityManager] checking {WebServices.WebLog.Redact(address)}");
        }

        Task<string?> fetch = startFetch(address, timeout);
        while (!fetch.IsCompleted)
        {
            yield return null;
        }

        string? body = fetch.Result;
        _currentState = body is null
            ? ConnectionState.NotConnected
            : body.ToUpperInvariant().Contains(expected, StringComparison.Ordinal) ? ConnectionState.Connected : ConnectionState.LimitedAccess;
        if (WebServices.WebApp._debugLogsEnabled)
        {
            Log.Debug($"[kivPlugin.InternetConnectivityManager] {WebServices.WebLog.Redact(address)} says {_currentState}");
        }

        _lastTimeChecked = (float)RealTime;
        _isCheckingNow = false;
        yield return null;
    }

    // The body of a successful answer, or null for any failure (no answer, an error status, a bad address).
    private static async Task<string?> Fetch(string address, float timeoutSeconds)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Clamp(timeoutSeconds, 0.001f, 3600f)));
        try
        {
            using HttpResponseMessage r = await Client.Value.GetAsync(address, cts.Token).ConfigureAwait(false);
            if (!r.IsSuccessStatusCode)
            {
                return null;
            }

            return await r.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or InvalidOperationException or UriFormatException or ArgumentException)
        {
            return null;
        }
    }

    private static void Swap(ref Action<ConnectionState>? field, Action<ConnectionState>? value, bool add)
    {
        Action<ConnectionState>? seen = Volatile.Read(ref field);
        while (true)
        {
            var next = (Action<ConnectionState>?)(add ? Delegate.Combine(seen, value) : Delegate.Remove(seen, value));
            Action<ConnectionState>? was = Interlocked.CompareExchange(ref field, next, seen);
            if (ReferenceEquals(was, seen))
            {
                return;
            }

            seen = was;
        }
    }

    /// <summary>A fresh manager for the next test.</summary>
    internal static void ResetForTests()
    {
        _instance?.Unhook();
        _instance = null;
    }
}
