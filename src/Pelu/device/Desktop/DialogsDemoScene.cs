using kivPlugin;
using Pelu.Driver;
using Platform.Scene;

namespace Pelu.Device.Desktop;

/// <summary>
/// The driver's scene for the dialogs: the demo scene under a message box with three buttons, then, once that
/// is answered, the keyboard dialog. What was answered shows in <c>status</c> as <c>dialogAnswers</c>, whether
/// a dialog is up as <c>dialogOpen</c>; taps on the demo's box while a dialog is up do not reach it.
/// </summary>
public static class DialogsDemoScene
{
    public const string Name = "dialogs-demo";

    internal static void Register()
    {
        SceneRegistry.Register(Name, Build);
        StatusRegistry.Add("dialogAnswers", w => w.FindObjectOfType<DialogsDemo>()?.answers.ToArray());
        StatusRegistry.Add("dialogOpen", _ => DialogOverlay.isModalOpen);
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
    public readonly List<string> answers = [];

    /// <summary>Set to true by the keyboard dialog's answer to hide what is typed.</summary>
    public bool password;

    protected override void Start() =>
        Popups.ShowMessageBox(
            "Pelu reads every letter aloud. Tap a picture to hear its word, and swipe to turn the page.",
            "Hello, grown-ups!",
            ["Let's read", "Later", "Settings"],
            OnMessageBox,
            0,
            Popups.MessageBoxIcon.None);

    private void OnMessageBox(int? index)
    {
        answers.Add(index is int i ? "button " + i : "cancelled");
        Popups.ShowKeyboardInput("To open the settings, please answer: what is 3 + 4?", "For grown-ups", "", OnKeyboard, password);
    }

    private void OnKeyboard(string? text) => answers.Add(text is null ? "text cancelled" : "text " + text);
}
