using System.Collections;
using Pelu.Book;
using Pelu.Gui;
using Platform;
using Platform.Animation;
using Platform.Rendering;
using Platform.Scene;
using Platform.Tasks;

namespace Pelu.Game;

/// <summary>The book's presentation: the camera's flights to the book and back with the corner buttons, and the AR pieces.</summary>
public sealed partial class GUIScript
{
    public const string CameraToBookClip = "CameraToBook";
    public const string CameraToMenuClip = "CameraToMenu";
    public const float CameraCrossFade = 0.3f;
    public const float AutoFlipFirstWait = 15f;
    public const float AutoFlipInterval = 12f;

    public CameraViewController? cameraViewController;
    public ARController? ARScript;

    private ClipAnimator? CameraAnimator => cameraAnimated?.GetComponent<ClipAnimator>();

    private readonly ScreenFade _fade = new();

    /// <summary>The reduced-motion veil's alpha (0 when it is not shown).</summary>
    internal float fadeAlpha => _fade.alpha;

    /// <summary>The camera at the end of a flight at once: the clip plays from its last frame.</summary>
    private static void JumpToEnd(ClipAnimator? cam, string clip)
    {
        if (cam is not null && cam.Play(clip) && cam[clip] is AnimationState state)
        {
            state.normalizedTime = 1f;
        }
    }

    private SpriteRenderer? TutorialHandSprite => tutorialHand?.GetComponentInChildren<SpriteRenderer>(includeInactive: true);

    /// <summary>
    /// The flight to the book. It starts from the mirrored point of a flight back still under way, so the camera
    /// turns round where it is; the buttons stay invisible for the first half and fade in over the second.
    /// </summary>
    private IEnumerator ShowBook(ShowBookParams para)
    {
        ClipAnimator? cam = CameraAnimator;
        AnimationState? toBook = cam?[CameraToBookClip];
        if (cam?[CameraToMenuClip] is { enabled: true } back && toBook is not null)
        {
            float t = back.normalizedTime;
            toBook.normalizedTime = t < 0 ? 1f : 1f - MathF.Min(t, 1f);
        }

        bool reduced = MotionSettings.IsReduced(world?.prefs);
        if (reduced)
        {
            // No flight: the page colour covers the move, the camera is set down at the book, the veil lifts.
            for (IEnumerator e = _fade.To(world!, 1); e.MoveNext();)
            {
                yield return e.Current;
            }

            JumpToEnd(cam, CameraToBookClip);
            cameraViewController?.StartFadingParametersToGame(0f);
        }
        else
        {
            cam?.CrossFade(CameraToBookClip, CameraCrossFade);
            cameraViewController?.StartFadingParametersToGame(toBook is null ? 0f : toBook.length - toBook.time);
        }

        if (para.showRepeatBtn)
        {
            ShowWithAlpha(repeatVoiceBtn, 0);
        }

        if (para.showGoToMenuBtn)
        {
            ShowWithAlpha(goToMenuBtn, 0);
        }

        if (_gameState == TGameState.InGameAR && tutorialHand is not null)
        {
            tutorialHand.SetActive(true);
            SetHandAlpha(0);
        }

        for (IEnumerator e = _fade.To(world!, 0); reduced && e.MoveNext();)
        {
            float a = 1 - _fade.alpha;
            SetAlpha(repeatVoiceBtn, para.showRepeatBtn ? a : 0);
            SetAlpha(goToMenuBtn, para.showGoToMenuBtn ? a : 0);
            yield return e.Current;
        }

        while (!reduced && toBook is { enabled: true, normalizedTime: < 0.999f })
        {
            float a = 2 * MathF.Max(toBook.normalizedTime - 0.5f, 0f);
            if (para.showRepeatBtn)
            {
                SetAlpha(repeatVoiceBtn, a);
            }

            if (para.showGoToMenuBtn)
            {
                SetAlpha(goToMenuBtn, a);
            }

            SetHandAlpha(a);
            yield return null;
        }

        // The AR camera takes over the view only when AR runs; without it the room's camera still shows the book
        // and its view controller must keep fitting it (and fade it back to the menu later).
        if (_gameState == TGameState.InGameAR && _ARSupported)
        {
            cameraViewController?.sceneObject.SetActive(false);
        }

        if (para.showRepeatBtn)
        {
            SetAlpha(repeatVoiceBtn, 1);
        }

        if (para.showGoToMenuBtn)
        {
            SetAlpha(goToMenuBtn, 1);
        }

        SetHandAlpha(1);
    }

    /// <summary>The flight back to the menu; the book's pages and the corner buttons go only when it has (nearly) landed.</summary>
    private IEnumerator HideBook()
    {
        ClipAnimator? cam = CameraAnimator;
        AnimationState? toMenu = cam?[CameraToMenuClip];
        if (cam?[CameraToBookClip] is { enabled: true } ahead && toMenu is not null)
        {
            float t = ahead.normalizedTime;
            toMenu.normalizedTime = t < 0 ? 1f : 1f - MathF.Min(t, 1f);
        }

        // Back from AR the view controller was switched off; its fade to the menu needs it running.
        ActivateCameraView();
        bool reduced = MotionSettings.IsReduced(world?.prefs);
        if (reduced)
        {
            for (IEnumerator e = _fade.To(world!, 1); e.MoveNext();)
            {
                float a = 1 - _fade.alpha;
                if (repeatVoiceBtn is { hidden: false })
                {
                    SetAlpha(repeatVoiceBtn, a);
                }

                SetAlpha(goToMenuBtn, a);
                yield return e.Current;
            }

            JumpToEnd(cam, CameraToMenuClip);
            cameraViewController?.StartFadingParametersToMenu(0f);
        }
        else
        {
            cam?.CrossFade(CameraToMenuClip, CameraCrossFade);
            cameraViewController?.StartFadingParametersToMenu(toMenu is null ? 0f : toMenu.length - toMenu.time);
        }

        while (!reduced && toMenu is { enabled: true, normalizedTime: < 0.999f })
        {
            float a = 1 - (2 * toMenu.normalizedTime);
            if (repeatVoiceBtn is { hidden: false })
            {
                SetAlpha(repeatVoiceBtn, a);
            }

            SetHandAlpha(a);
            SetAlpha(goToMenuBtn, a);
            yield return null;
        }

        PageFlipper.instance?.EndBook();
        RestoreCameraAfterAR();
        if (_gameState == TGameState.MainMenu && goToMenuBtn is not null)
        {
            goToMenuBtn.hidden = true;
            SetAlpha(goToMenuBtn, 0);
        }

        if (repeatVoiceBtn is not null)
        {
            repeatVoiceBtn.hidden = true;
            SetAlpha(repeatVoiceBtn, 0);
        }

        SetHandAlpha(0, evenIfInactive: true);
        for (IEnumerator e = _fade.To(world!, 0); reduced && e.MoveNext();)
        {
            yield return e.Current;
        }
        tutorialHand?.SetActive(false);
    }

    public void RestoreCameraAfterAR()
    {
        cameraViewController?.sceneObject.SetActive(true);
        if (ARScript is not { isRunning: true })
        {
            return;
        }

        if (arCamera is not null)
        {
            arCamera.tag = "Untagged";
        }

        if (noARCamera is not null)
        {
            noARCamera.tag = "MainCamera";
        }

        ARScript.ARCamera?.sceneObject.SetActive(false);
        tutorialHand?.SetActive(false);
        tutorialX?.SetActive(false);
        couldNotPlaceText?.SetActive(false);
        moveDeviceIcon?.SetActive(false);
        sceneBackdrop?.SetActive(true);
        bookObject?.SetActive(true);
        Material? m = sceneBackdrop?.GetComponent<MeshRenderer>()?.sharedMaterials is { Length: > 0 } ms ? ms[0] : null;
        if (_baseShader is not null && m is not null)
        {
            m.shader = _baseShader;
            m.mainTexture = _baseTexture;
            m.renderQueue = 2000;
        }

        int def = Layers.NameToLayer("Default");
        foreach (SceneObject? o in objectsToHideReturningFromAR)
        {
            SetLayerRecursively(o, def);
        }

        foreach (SceneObject? o in objectsToDisableForAR)
        {
            o?.SetActive(true);
        }
    }

    /// <summary>Turns the page every 12 s (after a first 15 s) while nobody touches the book. Nothing starts it in this build.</summary>
    public IEnumerator AutoFlip()
    {
        yield return new WaitForSeconds(AutoFlipFirstWait);
        while (true)
        {
            if (_gameState is TGameState.InGameSimple or TGameState.InGameAR)
            {
                if (wasInteraction)
                {
                    wasInteraction = false;
                }
                else
                {
                    GoToNextPage();
                }
            }

            yield return new WaitForSeconds(AutoFlipInterval);
        }
    }

    private void AdjustCamera() => CameraViewController.instance?.AdjustCamera();

    private void StartSingAlong() => PageFlipper.instance?.StartSingAlong();

    private void EndSingAlong() => PageFlipper.instance?.EndSingAlong();

    private void CheckARAvailability(Action answer)
    {
        if (ARController.instance is not ARController ar)
        {
            return;
        }

        // The state handed back is not used: support is read from the controller itself.
        ar.CheckAvailability(_ =>
        {
            _ARSupported = ARController.instance?.isSupported ?? false;
            answer();
        });
    }

    private bool ARCameraIsActive() => ARScript?.ARCamera?.sceneObject.activeInHierarchy ?? false;

    private void ActivateARCamera() => ARScript?.ARCamera?.sceneObject.SetActive(true);

    private void DeactivateARUIObjects() => ARScript?.UIObjects?.SetActive(false);

    private void ActivateCameraView() => cameraViewController?.sceneObject.SetActive(true);

    private void SetHandAlpha(float alpha, bool evenIfInactive = false)
    {
        if (tutorialHand is null || (!evenIfInactive && !tutorialHand.activeSelf))
        {
            return;
        }

        if (TutorialHandSprite is SpriteRenderer r)
        {
            r.color = new Color(1, 1, 1, Math.Clamp(alpha, 0f, 1f));
        }
    }
}
