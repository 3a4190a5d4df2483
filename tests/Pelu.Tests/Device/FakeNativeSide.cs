/*
 * Stands in for the device so tests can drive dialogs, permissions, audio focus and the screen
 * setting without a platform. Install publishes one object as both the dialog and the permission
 * service through the static NativeSide.installed. Calls from the code under test then land here:
 * dialogs are kept with their listeners, permission and audio calls are logged as text. A test
 * replies later with Press, CancelLast or AnswerPermission, which run the stored listener on a
 * separate thread, so a dialog or request must exist first.
 */
using kivPlugin.Native;

namespace Pelu.Tests.Device;

/// <summary>
/// A scripted native side: it records every call and answers dialogs and permission requests from its own
/// thread, as the platform does.
/// </summary>
public sealed class FakeNativeSide : INativeDialogs, INativePermissions
{
    public sealed record Dialog(string Title, string Message, string[] Buttons, IDialogClickListener? Click, IDialogCancelListener? Cancel, int Theme, bool Keyboard, string DefaultText)
    {
        /// <summary>
        /// Starts as the default text, and a test overwrites it to imitate typing; GetDialogText
        /// returns whatever it holds when called.
        /// </summary>
        public string text = DefaultText;
    }

    public readonly List<Dialog> dialogs = [];
    public readonly List<string> calls = [];
    public int permissionStatus = 2;
    public IPermissionsCallback? pendingPermission;
    public bool musicActive;
    public int focusAnswer = 1;
    public bool keepOn;

    public object activity { get; } = new();

    public NativeSide Install()
    {
        var side = new NativeSide { activity = activity, dialogs = this, permissions = this };
        NativeSide.installed = side;
        return side;
    }

    /// <summary>
    /// Throws if no dialog has been shown yet, so a test that answers too early fails at once.
    /// </summary>
    public Dialog Last => dialogs[^1];

    /// <summary>Runs an answer on another thread and waits for it, as a platform callback would arrive.</summary>
    public static void OnPlatformThread(Action answer)
    {
        // An exception that escapes a raw thread would end the test process, so it is caught there
        // and thrown again on the calling thread after Join.
        Exception? failure = null;
        var t = new Thread(() =>
        {
            try
            {
                answer();
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        t.Start();
        t.Join();
        if (failure is not null)
        {
            throw failure;
        }
    }

    /// <summary>
    /// The Dialog record itself is handed to the listener as the dialog object, which is what lets
    /// GetDialogText cast it back. A dialog shown without a click listener ignores the press.
    /// </summary>
    public void Press(int which) => OnPlatformThread(() => Last.Click?.onClick(Last, which));

    public void CancelLast() => OnPlatformThread(() => Last.Cancel?.onCancel(Last));

    public void AnswerPermission(int status) => OnPlatformThread(() => pendingPermission!.permissionRequestCallback(status));

    public void ShowMessageBox(string title, string message, string[] buttons, IDialogClickListener? clickListener, IDialogCancelListener? cancelListener, int theme) =>
        dialogs.Add(new Dialog(title, message, buttons, clickListener, cancelListener, theme, false, ""));

    public void ShowKeyboardInput(string title, string message, string defaultText, bool usePasswordMode, string[] buttons, IDialogClickListener? clickListener, IDialogCancelListener? cancelListener, int theme) =>
        dialogs.Add(new Dialog(title, message, buttons, clickListener, cancelListener, theme, true, defaultText));

    public string GetDialogText(object dialog) => ((Dialog)dialog).text;

    public void setKeepScreenOn(bool keepOn) => this.keepOn = keepOn;

    public bool getKeepScreenOn() => keepOn;

    public bool isMusicActive()
    {
        calls.Add("isMusicActive");
        return musicActive;
    }

    public int requestAudioFocus(IAudioFocusChangeListener listener, int streamType, int durationHint)
    {
        calls.Add($"requestAudioFocus {streamType} {durationHint}");
        return focusAnswer;
    }

    public int abandonAudioFocus(IAudioFocusChangeListener listener)
    {
        calls.Add("abandonAudioFocus");
        return 1;
    }

    public int permissionGranted(object activity, int permissionType)
    {
        calls.Add($"permissionGranted {permissionType}");
        return permissionStatus;
    }

    public void grantPermission(object activity, int permissionType, IPermissionsCallback callback)
    {
        calls.Add($"grantPermission {permissionType}");
        // Only stored, not answered: the request stays open until the test calls AnswerPermission,
        // and a later request replaces it.
        pendingPermission = callback;
    }

    public void openAppSettings(object activity) => calls.Add("openAppSettings");

    public void openLocationSettings(object activity) => calls.Add("openLocationSettings");
}
