using kivPlugin.Native;

namespace Pelu.Device.Desktop;

/// <summary>
/// One dialog the device layer asked for: what it shows, who hears the answer, and (for the keyboard dialog)
/// the text typed so far. It is the <c>dialog</c> object handed to the listeners.
/// </summary>
internal sealed class DesktopDialog
{
    /// <summary>Long enough for any answer a parent types; stops a stuck key from growing the text for ever.</summary>
    public const int MaxTextLength = 200;

    public DesktopDialog(string title, string message, string[] buttons, bool keyboard, bool password, string defaultText,
        IDialogClickListener? click, IDialogCancelListener? cancel)
    {
        this.title = title ?? "";
        this.message = message ?? "";
        // One to three buttons, as the native dialogs have: extra ones have no button code.
        string[] list = buttons is null || buttons.Length == 0 ? ["OK"] : buttons;
        this.buttons = list.Length > 3 ? list[..3] : list;
        this.keyboard = keyboard;
        this.password = password;
        text = defaultText ?? "";
        if (text.Length > MaxTextLength)
        {
            text = text[..MaxTextLength];
        }

        this.click = click;
        this.cancel = cancel;
    }

    public string title { get; }

    public string message { get; }

    public string[] buttons { get; }

    public bool keyboard { get; }

    public bool password { get; }

    public IDialogClickListener? click { get; }

    public IDialogCancelListener? cancel { get; }

    /// <summary>The text field's content; only the main thread changes it.</summary>
    public string text { get; set; }

    /// <summary>Android's code for the button at <paramref name="index"/>: positive, neutral, negative.</summary>
    public static int ButtonCode(int index) => index switch
    {
        0 => -1,
        1 => -3,
        _ => -2,
    };

    public override string ToString() => $"dialog \"{title}\" ({buttons.Length} buttons{(keyboard ? ", text field" : "")})";
}
