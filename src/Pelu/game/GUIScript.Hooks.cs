/*
 * Switches the contents, about and book views in a single step. The coroutines that do work set a
 * board active or inactive, or start a camera clip and show or hide the corner buttons, and then
 * end without yielding a wait. As iterators they run nothing until they are stepped, so a bare
 * call changes nothing. The empty methods leave all state as it is.
 */
using System.Collections;

namespace Pelu.Game;

// Stand-ins for the screens' and the book presentation's parts of the controller, so the states and the touch
// dispatch run before those parts exist. Whoever writes a part removes its stand-ins from here.
public sealed partial class GUIScript
{
    private void ShowMenu()
    {
    }

    private IEnumerator StartAnimationTimer()
    {
        yield break;
    }

    private IEnumerator MainMenuIdle()
    {
        yield break;
    }

    private IEnumerator ShowContents()
    {
        contents?.SetActive(true);
        yield break;
    }

    private IEnumerator HideContents(bool hideGoToMenuBtn)
    {
        contents?.SetActive(false);
        yield break;
    }

    private IEnumerator ShowAbout()
    {
        about?.SetActive(true);
        yield break;
    }

    private IEnumerator HideAbout()
    {
        about?.SetActive(false);
        yield break;
    }

    private IEnumerator ShowBook(ShowBookParams p)
    {
        cameraAnimated?.GetComponent<Platform.Animation.ClipAnimator>()?.Play("CameraToBook");
        // The flag can only reveal this button: with showGoToMenuBtn false it stays as it was. The
        // repeat button below follows its flag both ways.
        if (goToMenuBtn is not null && p.showGoToMenuBtn)
        {
            goToMenuBtn.hidden = false;
        }

        if (repeatVoiceBtn is not null)
        {
            repeatVoiceBtn.hidden = !p.showRepeatBtn;
        }

        yield break;
    }

    private IEnumerator HideBook()
    {
        // The clip is only started here; both buttons go in the same step, without waiting for the
        // camera to arrive.
        cameraAnimated?.GetComponent<Platform.Animation.ClipAnimator>()?.Play("CameraToMenu");
        if (goToMenuBtn is not null)
        {
            goToMenuBtn.hidden = true;
        }

        if (repeatVoiceBtn is not null)
        {
            repeatVoiceBtn.hidden = true;
        }

        yield break;
    }

    public void RestoreCameraAfterAR()
    {
    }

    private void AdjustCamera()
    {
    }

    private void BuildContentsGrid(int gx, int gy)
    {
    }

    private void BuildAboutButtons()
    {
    }

    public void ShowParentalLock(Action onRightAnswer)
    {
    }

    private bool ParentalLockIsActive() => false;

    private void StartSingAlong()
    {
    }

    private void EndSingAlong()
    {
    }

    private void CheckARAvailability(Action answer)
    {
        // Set before the callback, which runs inside this call, so answer() already reads false;
        // OnMenuCollider then ignores the magic book.
        _ARSupported = false;
        answer();
    }

    private bool ARCameraIsActive() => false;

    private void ActivateARCamera()
    {
    }

    private void DeactivateARUIObjects()
    {
    }

    private void ActivateCameraView()
    {
    }
}
