using kivPlugin;
using Pelu.Device.Desktop;
using Pelu.Driver;
using Platform.Scene;

namespace Pelu.Previews;

/// <summary>
/// The driver's scene for the dialogs: the demo scene under a message box with three buttons, then, once that
/// is answered, the keyboard dialog. What was answered shows in <c>status</c> as <c>dialogAnswers</c>, whether
/// a dialog is up as <c>dialogOpen</c>, and the dialog on screen as <c>dialog</c> (its title, its buttons with
/// their centres in window pixels for <c>tap</c>, and what its text field shows); taps on the demo's box while a
/// dialog is up do not reach it.
/// </summary>
public static class DialogsDemoScene
{
    public const string Name = "dialogs-demo";

    internal static void Register()
    {
        SceneRegistry.Register(Name, Build);
        StatusRegistry.Add("dialogAnswers", w => w.FindObjectOfType<DialogsDemo>()?.answers.ToArray());
        StatusRegistry.Add("dialogOpen", _ => DialogOverlay.isModalOpen);
        StatusRegistry.Add("dialog", w => w.FindObjectOfType<DialogOverlay>()?.Describe());
    }

    public static void Build(World world)
    {
        DemoScene.Build(world);
        DesktopNativeDialogs.Install(world);
        new SceneObject("Dialogs Demo", world).AddComponent<DialogsDemo>();
    }
}

/// <summary>Asks the demo's two questions through the device layer, as the app does.</summary>
public sealed class DialogsDemo : SceneScript
{
    internal const string MessageTitle = "Hello, grown-ups!";
    internal const string Message = "Pelu reads every letter aloud. Tap a picture to hear its word, and swipe to turn the page.";
    internal const string QuestionTitle = "For grown-ups";
    internal const string Question = "To open the settings, please answer: what is 3 + 4?";
    internal static readonly string[] MessageButtons = ["Let's read", "Later", "Settings"];

    public readonly List<string> answers = [];

    /// <summary>Shows bullets for what is typed in the keyboard dialog.</summary>
    public bool password;

    protected override void Start() =>
        Popups.ShowMessageBox(Message, MessageTitle, MessageButtons, OnMessageBox, 0, Popups.MessageBoxIcon.None);

    private void OnMessageBox(int? index)
    {
        answers.Add(index is int i ? "button " + i : "cancelled");
        Popups.ShowKeyboardInput(Question, QuestionTitle, "", OnKeyboard, password);
    }

    private void OnKeyboard(string? text) => answers.Add(text is null ? "text cancelled" : "text " + text);
}
