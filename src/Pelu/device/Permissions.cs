/*
 * Answers whether a permission is held and requests it, choosing on each call between the native
 * class and a variant that grants everything. The native variant copies its handles from the
 * installed NativeSide on first use, then checks the current status before it decides whether to
 * prompt. A preference flag for each permission type separates "never asked" from "blocked", which
 * the native side reports as one status. Outcomes known without a prompt reach the callback before
 * the request returns, while a prompt's answer comes later through LifecycleManager's queue.
 */
using kivPlugin.Native;
using Platform;
using Platform.Scene;

namespace kivPlugin.Permissions;

public enum PermissionType
{
    CAMERA = 2,
}

public enum PermissionStatus
{
    GRANTED = 0,
    DENIED = 1,
    BLOCKED_OR_NEVER_ASKED = 2,
    ERROR = 3,
}

/// <summary>Picks the platform's permission variant: the native one where the platform has runtime permissions, otherwise <see cref="None"/>.</summary>
public static class CrossPlatform
{
    private static bool HasNative => NativeSide.installed?.permissions is not null;

    /// <summary>
    /// Android here is the class in this namespace, which name lookup finds before the bridge of
    /// the same name imported from kivPlugin.Native.
    /// </summary>
    public static PermissionStatus IsPermissionGranted(PermissionType type) =>
        HasNative ? Android.IsPermissionGranted(type) : None.IsPermissionGranted(type);

    public static void RequestPermission(PermissionType type, Action<PermissionStatus> callback)
    {
        if (HasNative)
        {
            Android.RequestPermission(type, callback);
        }
        else
        {
            None.RequestPermission(type, callback);
        }
    }
}

/// <summary>A platform without runtime permissions: everything is granted.</summary>
public static class None
{
    public static PermissionStatus IsPermissionGranted(PermissionType type) => PermissionStatus.GRANTED;

    /// <summary>
    /// The callback runs before this method returns, not through the queue, and may be null.
    /// </summary>
    public static void RequestPermission(PermissionType type, Action<PermissionStatus>? callback) => callback?.Invoke(PermissionStatus.GRANTED);
}

/// <summary>Runtime permissions through the native permissions class.</summary>
public static class Android
{
    private const string Prefix = "[kivPlugin.Permissions.Android] ";

    public static bool initialized;
    public static INativePermissions? permissionGranterClass;
    public static object? activity;

    /// <summary>
    /// Copies the handles once, even when they are null. A side installed after the first call is
    /// not seen until ResetForNewRun clears the flag.
    /// </summary>
    private static void Initialize()
    {
        if (initialized)
        {
            return;
        }

        NativeSide? side = NativeSide.installed;
        permissionGranterClass = side?.permissions;
        activity = side?.activity;
        initialized = true;
    }

    internal static void ResetForNewRun()
    {
        initialized = false;
        permissionGranterClass = null;
        activity = null;
    }

    public static PermissionStatus IsPermissionGranted(PermissionType type)
    {
        Initialize();
        if (permissionGranterClass is null)
        {
            return PermissionStatus.ERROR;
        }

        int status = permissionGranterClass.permissionGranted(activity!, (int)type);
        // Only 0 to 2 count as a status here. A native 3 or -1, for example, is logged and becomes
        // ERROR.
        if (status is < 0 or > 2)
        {
            Log.Warning(Prefix + $"unexpected permission status {status}");
            return PermissionStatus.ERROR;
        }

        return (PermissionStatus)status;
    }

    /// <summary>
    /// GRANTED and ERROR end in an immediate callback. DENIED goes straight to the native prompt,
    /// and BLOCKED_OR_NEVER_ASKED does so only the first time.
    /// </summary>
    public static void RequestPermission(PermissionType type, Action<PermissionStatus> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Initialize();
        PermissionStatus status = IsPermissionGranted(type);
        switch (status)
        {
            case PermissionStatus.GRANTED:
                callback(PermissionStatus.GRANTED);
                return;
            case PermissionStatus.DENIED:
                break;
            case PermissionStatus.BLOCKED_OR_NEVER_ASKED:
                {
                    // The type is formatted by its member name, giving
                    // "kivPermissions_CAMERA_wasAsked". Renaming the member would therefore lose
                    // the flag already stored for it.
                    string key = string.Format(System.Globalization.CultureInfo.InvariantCulture, "kivPermissions_{0}_wasAsked", type);
                    Platform.Prefs.PreferencesStore prefs = Prefs;
                    // A set flag means the prompt was already requested once from this state, so
                    // the status is read as blocked and the app's settings open instead.
                    if (prefs.GetInt(key, 0) != 0)
                    {
                        ShowAppSettings();
                        callback(PermissionStatus.BLOCKED_OR_NEVER_ASKED);
                        return;
                    }

                    prefs.SetInt(key, 1);
                    break;
                }

            default:
                Log.Warning(Prefix + "PermissionStatus.ERROR should not happen");
                callback(PermissionStatus.ERROR);
                return;
        }

        permissionGranterClass!.grantPermission(activity!, (int)type, new Answer(callback));
    }

    public static void ShowAppSettings()
    {
        Initialize();
        permissionGranterClass?.openAppSettings(activity!);
    }

    public static void ShowLocationSettings()
    {
        Initialize();
        permissionGranterClass?.openLocationSettings(activity!);
    }

    /// <summary>
    /// Reached only for the BLOCKED_OR_NEVER_ASKED status; the other statuses need no running world
    /// here.
    /// </summary>
    private static Platform.Prefs.PreferencesStore Prefs =>
        (World.Current ?? throw new InvalidOperationException("Permissions need a running world for their preferences.")).prefs;

    /// <summary>The request's answer arrives on the platform's thread; it is handed to the main thread.</summary>
    private sealed class Answer(Action<PermissionStatus> callback) : IPermissionsCallback
    {
        public void permissionRequestCallback(int status)
        {
            _ = LifecycleManager.instance;
            LifecycleManager.StaticQueueEvent(static p =>
            {
                var (cb, s) = ((Action<PermissionStatus>, int))p!;
                Log.Info(Prefix + $"Permission request status returned: {s}");
                // Values 0 to 3 map straight to the enum; anything else, such as 7, becomes ERROR,
                // so the callback still gets an answer.
                cb(s is >= 0 and <= 3 ? (PermissionStatus)s : PermissionStatus.ERROR);
            }, (callback, status));
        }
    }
}
