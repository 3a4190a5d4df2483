namespace kivPlugin.Native;

// The calls this layer makes into the platform's native side, one interface per native class. On the
// desktop the dialogs are drawn in the window; tests use a scripted fake that answers from another thread.

/// <summary>The platform's "button pressed" listener proxy: <c>which</c> is the native button code.</summary>
public interface IDialogClickListener
{
    void onClick(object dialog, int which);
}

/// <summary>The platform's "dialog cancelled" listener proxy.</summary>
public interface IDialogCancelListener
{
    void onCancel(object dialog);
}

/// <summary>The platform's audio-focus listener proxy.</summary>
public interface IAudioFocusChangeListener
{
    void onAudioFocusChange(int focusChange);
}

/// <summary>The permission request's answer proxy.</summary>
public interface IPermissionsCallback
{
    void permissionRequestCallback(int status);
}

/// <summary>The native dialogs object of the maker's library, constructed with the activity.</summary>
public interface INativeDialogs
{
    void ShowMessageBox(string title, string message, string[] buttons, IDialogClickListener? clickListener, IDialogCancelListener? cancelListener, int theme);

    void ShowKeyboardInput(string title, string message, string defaultText, bool usePasswordMode, string[] buttons, IDialogClickListener? clickListener, IDialogCancelListener? cancelListener, int theme);

    string GetDialogText(object dialog);

    void setKeepScreenOn(bool keepOn);

    bool getKeepScreenOn();

    bool isMusicActive();

    int requestAudioFocus(IAudioFocusChangeListener listener, int streamType, int durationHint);

    int abandonAudioFocus(IAudioFocusChangeListener listener);
}

/// <summary>The host player the activity holds, paused around the music question.</summary>
public interface IHostPlayer
{
    void pause();

    void resume();
}

/// <summary>The static side of the maker's permissions class.</summary>
public interface INativePermissions
{
    int permissionGranted(object activity, int permissionType);

    void grantPermission(object activity, int permissionType, IPermissionsCallback callback);

    void openAppSettings(object activity);

    void openLocationSettings(object activity);
}

/// <summary>
/// What a platform provides of its native side. A host installs one before the bridge is first used;
/// with none installed the bridge holds no handles, as on a platform without the native library.
/// </summary>
public sealed class NativeSide
{
    public required object activity { get; init; }

    public required INativeDialogs dialogs { get; init; }

    public IHostPlayer? hostPlayer { get; init; }

    /// <summary>Null where runtime permissions do not exist (the desktop); then the None variant applies.</summary>
    public INativePermissions? permissions { get; init; }

    /// <summary>The side installed for this run, or null.</summary>
    public static NativeSide? installed { get; set; }
}
