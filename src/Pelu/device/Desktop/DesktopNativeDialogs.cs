using kivPlugin.Native;
using Platform.Input;
using Platform.Scene;

namespace Pelu.Device.Desktop;

/// <summary>
/// The desktop's native dialogs object: message boxes and the keyboard dialog drawn in the window by a
/// <see cref="DialogOverlay"/>, keep-screen-on through the host, and the audio questions answered as a desktop
/// can answer them. The answers reach the device layer's listeners with Android's button codes, so the
/// library's proxies queue them to the main thread exactly as they would on a phone.
/// </summary>
public sealed class DesktopNativeDialogs : INativeDialogs
{
    private readonly World _world;

    public DesktopNativeDialogs(World world, DialogOverlay overlay)
    {
        _world = world ?? throw new ArgumentNullException(nameof(world));
        this.overlay = overlay ?? throw new ArgumentNullException(nameof(overlay));
    }

    public DialogOverlay overlay { get; }

    /// <summary>
    /// Makes the overlay in <paramref name="world"/> and installs these dialogs as the run's native side, with no
    /// runtime permissions (the desktop has none to ask for). A bridge made before keeps working: it is pointed
    /// at the new dialogs.
    /// </summary>
    public static DesktopNativeDialogs Install(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var holder = new SceneObject("Dialog Overlay", world);
        DialogOverlay overlay = holder.AddComponent<DialogOverlay>();
        var dialogs = new DesktopNativeDialogs(world, overlay);
        NativeSide.installed = new NativeSide { activity = world, dialogs = dialogs, permissions = null };
        Android bridge = Android.instance;
        bridge.kivPlugin_NativeDialogsClass = dialogs;
        bridge.kivPlugin_NativeDialogsObject = dialogs;
        bridge.activity = world;
        return dialogs;
    }

    public void ShowMessageBox(string title, string message, string[] buttons, IDialogClickListener? clickListener, IDialogCancelListener? cancelListener, int theme) =>
        overlay.Enqueue(new DesktopDialog(title, message, buttons, keyboard: false, password: false, "", clickListener, cancelListener));

    public void ShowKeyboardInput(string title, string message, string defaultText, bool usePasswordMode, string[] buttons, IDialogClickListener? clickListener, IDialogCancelListener? cancelListener, int theme) =>
        overlay.Enqueue(new DesktopDialog(title, message, buttons, keyboard: true, usePasswordMode, defaultText, clickListener, cancelListener));

    public string GetDialogText(object dialog) => dialog is DesktopDialog d ? d.text : "";

    public void setKeepScreenOn(bool keepOn)
    {
        _world.host.keepScreenOn = keepOn;
        _world.screen.sleepTimeout = keepOn ? Screen.NeverSleep : Screen.SystemSetting;
    }

    public bool getKeepScreenOn() => _world.host.keepScreenOn;

    /// <summary>
    /// Always false: a desktop program cannot see whether another program plays music, so the music question
    /// is never asked here and the app's own music simply plays.
    /// </summary>
    public bool isMusicActive() => false;

    /// <summary>Granted: on the desktop every program's sound mixes, so there is no focus to wait for.</summary>
    public int requestAudioFocus(IAudioFocusChangeListener listener, int streamType, int durationHint) => 1;

    public int abandonAudioFocus(IAudioFocusChangeListener listener) => 1;
}
