using Pelu.Book;
using Pelu.Gui;
using Pelu.Input;
using Platform.Scene;

namespace Pelu.Game;

/// <summary>
/// A parental lock made of scene buttons (answers and a close button). While its object is active the main
/// controller's back action is ignored; closing it by any way answers the waiting caller exactly once.
/// </summary>
public sealed class ParentalLockController : SceneScript
{
    public SceneObject?[] answers = [];
    public Action<bool?>? onAnswering;
    public SceneObject? startButton;

    public void SetUpParentalLock(Action<bool?>? callback)
    {
        onAnswering = callback;
        sceneObject.SetActive(true);
    }

    public void OnRightAnswerClick(ITouchable? sender, TouchAndMouse touch) => Answer(true);

    public void OnWrongAnswerClick(ITouchable? sender, TouchAndMouse touch) => Answer(false);

    public void OnParentalLockCloseClick(ITouchable? sender, TouchAndMouse touch) => Answer(null);

    protected override void OnDisable()
    {
        // Deactivated from elsewhere while a caller waits: that caller hears a cancel.
        Action<bool?>? waiting = onAnswering;
        onAnswering = null;
        waiting?.Invoke(null);
    }

    private void Answer(bool? value)
    {
        AudioPlayer.instance?.PlayOneShot(GUIScript.instance?.buttonClickSound);
        Action<bool?>? waiting = onAnswering;
        onAnswering = null;
        waiting?.Invoke(value);
        sceneObject.SetActive(false);
    }
}
