using kivPlugin.Native;

namespace kivPlugin;

/// <summary>Message boxes and the keyboard-input dialog. Answers reach the caller on the main thread, a frame later.</summary>
public static class Popups
{
    public enum MessageBoxButton
    {
        OK = 0,
        OKCancel = 1,
    }

    public enum MessageBoxResult
    {
        None = 0,
        OK = 1,
        Cancel = 2,
        Yes = 6,
        No = 7,
    }

    public enum MessageBoxIcon
    {
        None = 0,
        Error = 1,
        Warning = 2,
        Alert = 3,
    }

    public enum MessageBoxTheme
    {
        THEME_TRADITIONAL = 1,
        THEME_HOLO_DARK = 2,
        THEME_HOLO_LIGHT = 3,
        THEME_DEVICE_DEFAULT_DARK = 4,
        THEME_DEVICE_DEFAULT_LIGHT = 5,
    }

    /// <summary>
    /// Both labels are read when a dialog is shown, so a change appears from the next dialog on.
    /// </summary>
    public static string buttonOkText = "OK";
    public static string buttonCancelText = "Cancel";

    /// <summary>
    /// The value lives on the bridge, so reading or setting it builds the bridge if none exists
    /// yet, and a bridge reset returns it to the default.
    /// </summary>
    public static MessageBoxTheme messageBoxTheme
    {
        get => (MessageBoxTheme)Android.instance.messageBoxTheme;
        set => Android.instance.messageBoxTheme = (int)value;
    }

    public static void ShowMessageBox(string messageText) =>
        Show(messageText, "", [buttonOkText], null);

    public static void ShowMessageBox(string messageText, Action<MessageBoxResult>? finishCallback) =>
        Show(messageText, "", [buttonOkText], ToResult(finishCallback));

    public static void ShowMessageBox(string messageText, string title, MessageBoxButton button, Action<MessageBoxResult>? finishCallback) =>
        Show(messageText, title, button == MessageBoxButton.OKCancel ? [buttonOkText, buttonCancelText] : [buttonOkText], ToResult(finishCallback));

    /// <summary>The caller's one to three buttons; the callback gets the pressed button's index, or no value when cancelled.</summary>
    public static void ShowMessageBox(string messageText, string title, IEnumerable<string> buttons, Action<int?>? finishCallback, int focusButton, MessageBoxIcon icon)
    {
        _ = focusButton;
        _ = icon;
        // Native dialogs report three button codes, so a fourth label and any after it are
        // dropped. An empty sequence falls back to a single OK button, which reports index 0.
        string[] list = [.. buttons.Take(3)];
        if (list.Length == 0)
        {
            list = [buttonOkText];
        }

        Show(messageText, title, list, finishCallback);
    }

    /// <summary>A one-line text dialog; the callback gets the text on the first button and null otherwise.</summary>
    public static void ShowKeyboardInput(string messageText, string title, string defaultText, Action<string?>? finishCallback, bool usePasswordMode) =>
        ShowKeyboardInput(messageText, title, defaultText, finishCallback, usePasswordMode, buttonOkText, buttonCancelText);

    /// <summary>The same with the caller's words on its two buttons (the app's language rather than the defaults).</summary>
    public static void ShowKeyboardInput(string messageText, string title, string defaultText, Action<string?>? finishCallback, bool usePasswordMode, string okText, string cancelText)
    {
        Android bridge = Android.instance;
        INativeDialogs? dialogs = bridge.kivPlugin_NativeDialogsObject;
        if (dialogs is null)
        {
            Platform.Log.Warning("[kivPlugin.Popups] no native dialogs on this platform; the keyboard input is not shown");
            return;
        }

        KeyboardProxy? proxy = finishCallback is null ? null : new KeyboardProxy(dialogs, finishCallback);
        dialogs.ShowKeyboardInput(title, messageText, defaultText ?? "", usePasswordMode, [okText, cancelText], proxy, proxy, bridge.messageBoxTheme);
    }

    /// <summary>Opens the store page of the app; the desktop build has no store, so this says so.</summary>
    public static void ShowMarketplace() => Platform.Log.Info("[kivPlugin.Popups] no marketplace on this platform");

    public static bool ShowMarketplaceReview()
    {
        ShowMarketplace();
        return false;
    }

    /// <summary>Android's button codes to the caller's button index: positive, neutral, negative.</summary>
    internal static int? MessageBoxIndex(int which) => which switch
    {
        -1 => 0,
        -3 => 1,
        -2 => 2,
        _ => null,
    };

    /// <summary>The keyboard dialog also reports 3322 for its text field's done key, which counts as the first button.</summary>
    internal static int? KeyboardIndex(int which) => which == 3322 ? 0 : MessageBoxIndex(which);

    /// <summary>
    /// Index 0 becomes OK, while 1, 2 and a cancelled dialog's null all become Cancel. In a
    /// two-button box the second button therefore gives Cancel whether it arrives as -3 or -2, and
    /// dismissing an OK-only box gives Cancel too.
    /// </summary>
    private static Action<int?>? ToResult(Action<MessageBoxResult>? callback) =>
        callback is null ? null : index => callback(index == 0 ? MessageBoxResult.OK : MessageBoxResult.Cancel);

    private static void Show(string message, string title, string[] buttons, Action<int?>? callback)
    {
        Android bridge = Android.instance;
        INativeDialogs? dialogs = bridge.kivPlugin_NativeDialogsObject;
        if (dialogs is null)
        {
            Platform.Log.Warning("[kivPlugin.Popups] no native dialogs on this platform; the message box is not shown: " + message);
            return;
        }

        MessageBoxProxy? proxy = callback is null ? null : new MessageBoxProxy(callback);
        dialogs.ShowMessageBox(title ?? "", message ?? "", buttons, proxy, proxy, bridge.messageBoxTheme);
    }

    /// <summary>Runs on the platform's thread: it only queues the answer.</summary>
    private sealed class MessageBoxProxy(Action<int?> callback) : IDialogClickListener, IDialogCancelListener
    {
        public void onClick(object dialog, int which)
        {
            int? index = MessageBoxIndex(which);
            // Null here means an unknown code, not a cancellation, so nothing is queued and the
            // callback does not run for it. Cancellation comes through onCancel, which queues null
            // on purpose.
            if (index is null)
            {
                return;
            }

            Queue(index);
        }

        public void onCancel(object dialog) => Queue(null);

        private void Queue(int? index)
        {
            _ = LifecycleManager.instance;
            // The static lambda captures nothing, so callback and index travel as one boxed tuple.
            // The cast inside must name exactly the boxed types, so both ends have to change
            // together.
            LifecycleManager.StaticQueueEvent(static p =>
            {
                var (cb, i) = ((Action<int?>, int?))p!;
                cb(i);
            }, (callback, index));
        }
    }

    private sealed class KeyboardProxy(INativeDialogs dialogs, Action<string?> callback) : IDialogClickListener, IDialogCancelListener
    {
        public void onClick(object dialog, int which)
        {
            // The text is read during the native callback, not in the queued action, so the caller
            // gets what the field held at the press.
            string text = dialogs.GetDialogText(dialog);
            int? index = KeyboardIndex(which);
            if (index is null)
            {
                return;
            }

            // Codes -1 and 3322 both give index 0 and deliver the text; -2 and -3 deliver null. An
            // empty field confirmed with the first button arrives as whatever text the dialog
            // returned, so callers should test for null to detect cancellation.
            Queue(index == 0 ? text : null);
        }

        public void onCancel(object dialog) => Queue(null);

        private void Queue(string? text)
        {
            _ = LifecycleManager.instance;
            LifecycleManager.StaticQueueEvent(static p =>
            {
                var (cb, t) = ((Action<string?>, string?))p!;
                cb(t);
            }, (callback, text));
        }
    }
}
