/*
 * Turns touches and keys into menu choices, page turns and drags. A touch going down casts a ray,
 * remembers the name of the object it hit and may start a drag kept under its finger id. Moves
 * feed that drag and the swipe detector; the lift casts a second ray, acts only if it meets the
 * same name, then resets the sticker and ends the drag. Swipes come back through OnSwipe, and keys
 * go through UpdateKeys; both end in the same page methods. TakeMenuStickers has to run before a
 * sticker look can show.
 */
using System.Numerics;
using kivPlugin;
using kivPlugin.Permissions;
using Pelu.Book;
using Pelu.Gui;
using Pelu.Input;
using Pelu.Letters;
using Platform;
using Platform.Input;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;

namespace Pelu.Game;

// Touches no button takes: rays from the main camera into the scene press the menu's 3D buttons, turn pages and
// drive the letter objects; touches on empty space and on the page-turn colliders feed the swipe detector.
// The desktop's keys sit on top: arrows and Space turn pages, a typed letter opens the book there, M the mode.
public sealed partial class GUIScript
{
    /// <summary>
    /// These are scene object names, compared exactly with the name of the object a ray hits. A
    /// name changed on one side only leaves that collider without its action.
    /// </summary>
    public const string StartCollider = "Menu_StartCollider";
    public const string SingAlongCollider = "Menu_SingAlongCollider";
    public const string MagicBookCollider = "Menu_MagicBookCollider";
    public const string SoundCollider = "Menu_SoundCollider";
    public const string ContentsCollider = "Menu_ContentsCollider";
    public const string AboutCollider = "Menu_AboutCollider";
    public const string FlipNextCollider = "FlipNextCollider";
    public const string FlipPreviousCollider = "FlipPreviousCollider";
    public const string BookCollider = "BookCollider";
    public const string LetterCollider = "LetterCollider";
    public const float RayLength = 1000f;

    /// <summary>The stickers' first vertices: sound, contents, about (six each).</summary>
    public const int SoundSticker = 0, ContentsSticker = 6, AboutSticker = 12;

    /// <summary>
    /// Empty means that no press waits for its lift. There is one name for all fingers, while drags
    /// are kept per finger.
    /// </summary>
    private string _wasDownOnObjectName = "";
    /// <summary>
    /// Indexed by finger id; null where that finger drags nothing.
    /// </summary>
    private BaseDragObject?[] _draggedObjects = new BaseDragObject?[TInputManager.MAX_CHANGED_TOUCHES];

    // Asked for by a typed letter from the menu: the book opens there instead of at page 0.
    private int _openAtPage = -1;

    public string wasDownOnObjectName => _wasDownOnObjectName;

    public IReadOnlyList<BaseDragObject?> draggedObjects => _draggedObjects;

    /// <summary>
    /// Forgets the drags without calling StopDragging on them. The array is replaced, so a list
    /// taken earlier from draggedObjects keeps its old entries.
    /// </summary>
    private void ClearDraggedObjects() => _draggedObjects = new BaseDragObject?[TInputManager.MAX_CHANGED_TOUCHES];

    /// <summary>The stickers' mesh as a copy of their own, so a look changes only them, and their UVs as loaded.</summary>
    private void TakeMenuStickers()
    {
        MeshFilter? filter = menuStickers?.GetComponent<MeshFilter>();
        Mesh? source = filter?.sharedMesh;
        if (filter is null || source is null)
        {
            return;
        }

        // The filter gets the copy, so shifting UVs here leaves the loaded mesh as it was. The
        // loaded UVs are cloned as well, as the fixed base for each look.
        menuStickersMesh = CopyMesh(source);
        filter.sharedMesh = menuStickersMesh;
        menuStickersMeshUV = (Vector2[])source.uv.Clone();
        // The mesh is loaded with the normal look, so sound that is already off has to be shown at
        // once.
        if (!soundIsOn)
        {
            SetStickerLook(SoundSticker, 0.5f);
        }
    }

    /// <summary>Puts a look on one sticker: its six UVs shifted along U by <paramref name="offset"/>.</summary>
    public void SetStickerLook(int firstVertex, float offset)
    {
        // Also covers a call before TakeMenuStickers has run. The about sticker, starting at 12,
        // uses vertices 12 to 17 and so needs at least 18 UVs.
        if (menuStickersMesh is null || menuStickersMeshUV.Length < firstVertex + 6)
        {
            return;
        }

        Vector2[] uv = menuStickersMesh.uv;
        for (int i = firstVertex; i < firstVertex + 6; i++)
        {
            // The offset is added to the loaded UVs, not to the current ones, so looks replace
            // each other instead of adding up: 0.25 followed by 0.5 ends at 0.5.
            uv[i] = menuStickersMeshUV[i] + new Vector2(offset, 0f);
        }

        menuStickersMesh.uv = uv;
    }

    /// <summary>The U offset the sticker shows now (0 normal, 0.25 pressed, 0.5 and 0.75 the same with sound off).</summary>
    public float StickerLook(int firstVertex) =>
        menuStickersMesh is null || menuStickersMeshUV.Length < firstVertex + 1 ? 0f : MathF.Round((menuStickersMesh.uv[firstVertex].X - menuStickersMeshUV[firstVertex].X) * 100f) / 100f;

    /// <summary>
    /// Clones the arrays so that the two meshes share none of them. Only the name, vertices,
    /// normals, UVs, colours and triangles are carried over; a mesh that relies on other data would
    /// lose it here.
    /// </summary>
    private static Mesh CopyMesh(Mesh m)
    {
        var copy = new Mesh
        {
            name = m.name,
            vertices = (Vector3[])m.vertices.Clone(),
            normals = (Vector3[])m.normals.Clone(),
            uv = (Vector2[])m.uv.Clone(),
            colors = (Color[])m.colors.Clone(),
            subMeshCount = m.subMeshCount,
        };
        for (int i = 0; i < m.subMeshCount; i++)
        {
            copy.SetTriangles((int[])m.GetTriangles(i).Clone(), i);
        }

        // The bounds are not among the copied values, so they are worked out from the copied
        // vertices.
        copy.RecalculateBounds();
        return copy;
    }

    /// <summary>The camera tagged "MainCamera" (the scene camera, or the AR camera in AR mode).</summary>
    public Camera? mainCamera => world?.FindWithTag("MainCamera")?.GetComponent<Camera>();

    /// <summary>
    /// True guarantees a hit with a scene object, which is why callers may use hit.sceneObject
    /// without a null check. After false, hit must not be read.
    /// </summary>
    private bool CastRay(Vector2 screenPosition, out RaycastHit hit)
    {
        hit = default;
        Camera? camera = mainCamera;
        if (camera is null)
        {
            return false;
        }

        Ray ray = camera.ScreenPointToRay(new Vector3(screenPosition, 0f));
        // A camera can only have come from a world, so world is not null here. The ray sees only
        // layers in raycastLayerMask, up to RayLength away.
        return Physics.Raycast(world!, ray, out hit, RayLength, raycastLayerMask) && hit.sceneObject is not null;
    }

    /// <summary>
    /// Decides whether a touch belongs to the object under it or may become a swipe. The press
    /// itself only gives feedback and starts drags; menu choices and page turns wait for the lift.
    /// </summary>
    public void OnTouchDownTouchCatcher(ITouchable sender, Vector2 touchPos, bool touchDownWasReal, TouchAndMouse aTouch)
    {
        if (!touchDownWasReal)
        {
            return;
        }

        bool swipe;
        if (CastRay(aTouch.position, out RaycastHit hit))
        {
            SceneObject o = hit.sceneObject!;
            _wasDownOnObjectName = o.name;
            // Stays true when the object takes the touch for itself, which keeps it from the swipe
            // detector.
            bool hitEnd = true;
            switch (_gameState)
            {
                case TGameState.InGameSimple:
                case TGameState.InGameAR:
                    if (o.tag is DraggableTag or ClickableTag)
                    {
                        o.GetComponent<ObjectActionPlayer>()?.StartAction();
                        // An object already held by one finger is not taken by a second. The
                        // unsigned comparison rejects ids outside the array in one test: -1
                        // becomes a huge number and fails.
                        if (o.tag == DraggableTag && o.GetComponent<BaseDragObject>() is BaseDragObject drag
                            && Array.IndexOf(_draggedObjects, drag) < 0 && (uint)aTouch.fingerId < (uint)_draggedObjects.Length)
                        {
                            _draggedObjects[aTouch.fingerId] = drag;
                            drag.StartDragging(hit.point, aTouch.position);
                        }
                    }

                    break;
                case TGameState.MainMenu:
                    switch (o.name)
                    {
                        case StartCollider:
                        case SingAlongCollider:
                        case MagicBookCollider:
                            break;
                        case SoundCollider:
                            // Pressed is 0.25 beyond the resting look, so the press keeps showing
                            // whether sound is on: 0 goes to 0.25, 0.5 goes to 0.75.
                            SetStickerLook(SoundSticker, soundIsOn ? 0.25f : 0.75f);
                            break;
                        case ContentsCollider:
                            SetStickerLook(ContentsSticker, 0.25f);
                            break;
                        case AboutCollider:
                            SetStickerLook(AboutSticker, 0.25f);
                            break;
                        // Any other object in the menu does not hold the touch, so it goes on to
                        // the detector.
                        default:
                            hitEnd = false;
                            break;
                    }

                    break;
                default:
                    hitEnd = false;
                    break;
            }

            // The page-turn and letter colliders work both ways: their name is remembered for a
            // tap, and the touch still reaches the detector as a possible swipe. Other objects
            // that took the touch end it here.
            if (hitEnd && o.name is not (FlipNextCollider or FlipPreviousCollider or LetterCollider))
            {
                wasInteraction = true;
                return;
            }

            swipe = true;
        }
        else
        {
            // Beside the book in AR mode a touch starts no swipe.
            swipe = _gameState != TGameState.InGameAR || _wasDownOnObjectName is FlipNextCollider or FlipPreviousCollider or BookCollider;
        }

        if (swipe)
        {
            swipeDetector?.onTouchBegan(sender, touchPos, true, aTouch);
        }

        wasInteraction = true;
    }

    /// <summary>
    /// Completes what the press began. The action for the object comes first, then the sticker's
    /// look, then the drag and the swipe detector; the look depends on the action having run.
    /// </summary>
    public void OnTouchUpTouchCatcher(ITouchable sender, Vector2 touchPos, bool touchUpWasReal, bool touchDownWasInThisElement, TouchAndMouse touch)
    {
        if (!touchDownWasInThisElement)
        {
            return;
        }

        string downName = _wasDownOnObjectName;
        // Lifting elsewhere cancels: press Menu_StartCollider, slide off, lift, and the menu
        // stays. Names are compared, not objects, so two objects with one name count as the same
        // target.
        if (downName.Length > 0 && CastRay(touch.position, out RaycastHit hit) && hit.sceneObject!.name == downName)
        {
            SceneObject o = hit.sceneObject;
            switch (_gameState)
            {
                case TGameState.InGameSimple:
                case TGameState.InGameAR:
                    if (o.name == FlipNextCollider)
                    {
                        GoToNextPage();
                    }
                    else if (o.name == FlipPreviousCollider)
                    {
                        GoToPreviousPage();
                    }
                    else if (o.name == LetterCollider)
                    {
                        PageFlipper.instance?.SayLetterAgain();
                    }
                    else if (o.tag == ClickableTag)
                    {
                        o.GetComponent<ObjectActionPlayer>()?.StopAction();
                    }

                    break;
                case TGameState.MainMenu:
                    OnMenuCollider(o.name);
                    break;
            }
        }

        // Runs wherever the finger lifts, so a cancelled press does not leave a sticker looking
        // pressed.
        switch (downName)
        {
            case SoundCollider:
                // Reads soundIsOn after OnMenuCollider may have flipped it. With sound on, a press
                // shows 0.25; a lift on the sticker turns sound off and gives 0.5, a lift
                // elsewhere leaves it on and gives 0.
                SetStickerLook(SoundSticker, soundIsOn ? 0f : 0.5f);
                break;
            case ContentsCollider:
                SetStickerLook(ContentsSticker, 0f);
                break;
            case AboutCollider:
                SetStickerLook(AboutSticker, 0f);
                break;
        }

        // Cleared so that a later lift whose press hit nothing cannot repeat this action.
        _wasDownOnObjectName = "";
        int f = touch.fingerId;
        if ((uint)f < (uint)_draggedObjects.Length && _draggedObjects[f] is BaseDragObject dragged)
        {
            // The slot is freed wherever the finger lifts, so the id can start a new drag. The
            // object may be destroyed once dragging stops, hence the check before its scene object
            // is used.
            _draggedObjects[f] = null;
            dragged.StopDragging();
            if (!dragged.isDestroyed)
            {
                dragged.sceneObject.GetComponent<ObjectActionPlayer>()?.StopAction();
            }
        }

        // The detector also gets the lift of touches whose start was held back in
        // OnTouchDownTouchCatcher, so it must cope with an end that has no beginning.
        swipeDetector?.onTouchEnded(sender, touchPos, touchUpWasReal, true, touch);
        wasInteraction = true;
    }

    private void OnMenuCollider(string name)
    {
        switch (name)
        {
            case StartCollider:
                gameState = TGameState.InGameSimple;
                PlayClick();
                break;
            case SingAlongCollider:
                gameState = TGameState.SingAlong;
                PlayClick();
                break;
            case MagicBookCollider:
                // Without AR support a tap on the magic book does nothing, not even a click. With
                // it, the camera permission decides between the permission dialogs and the AR
                // warning, and AR mode is entered only through the warning's callback.
                if (_ARSupported)
                {
                    if (CrossPlatform.IsPermissionGranted(PermissionType.CAMERA) != PermissionStatus.GRANTED)
                    {
                        StartMagicBookFlow();
                    }
                    else
                    {
                        ShowARWarning(EnterARWithClick);
                    }
                }

                break;
            case SoundCollider:
                soundIsOn = !soundIsOn;
                // The new setting is applied before the click is requested, so the click is
                // subject to it.
                AudioPlayer.instance?.TurnOnAllSound(soundIsOn);
                PlayClick();
                break;
            case ContentsCollider:
                PlayClick();
                gameState = TGameState.Contents;
                break;
            case AboutCollider:
                PlayClick();
                gameState = TGameState.About;
                break;
        }
    }

    private void EnterARWithClick()
    {
        gameState = TGameState.InGameAR;
        PlayClick();
    }

    /// <summary>The camera permission is not granted: ask the parent, then the platform, or send them to the settings.</summary>
    private void StartMagicBookFlow()
    {
        Popups.ShowMessageBox(
            TranslationInfo.Get(TTextId.CameraPermissionRequest),
            TranslationInfo.Get(TTextId.PermissionRequestTitle),
            [TranslationInfo.Get(TTextId.OKButton), TranslationInfo.Get(TTextId.NoButton)],
            answer =>
            {
                // The answer is the button's index: 0 is OK, the first in the list. Anything else
                // leaves the menu as it is.
                if (answer != 0)
                {
                    return;
                }

                // A lambda without parameters picks the overload that calls back only for the
                // right answer, so a wrong answer or a cancel ends the flow here.
                ShowParentalLock(() =>
                {
                    // The status is read again because two dialogs have passed since the tap. Only
                    // DENIED leads to a platform request; any other status opens the app's
                    // settings.
                    if (CrossPlatform.IsPermissionGranted(PermissionType.CAMERA) == PermissionStatus.DENIED)
                    {
                        CrossPlatform.RequestPermission(PermissionType.CAMERA, status =>
                        {
                            if (status == PermissionStatus.GRANTED)
                            {
                                ShowARWarning(EnterARWithClick);
                            }
                        });
                    }
                    else
                    {
                        kivPlugin.Permissions.Android.ShowAppSettings();
                    }
                });
            },
            0,
            Popups.MessageBoxIcon.Warning);
    }

    /// <summary>
    /// A move goes to both the finger's drag and the detector; the detector gets it even for a
    /// touch it was not told had begun.
    /// </summary>
    public void OnTouchMoveTouchCatcher(ITouchable sender, Vector2 touchPos, TouchAndMouse touch)
    {
        int f = touch.fingerId;
        if ((uint)f < (uint)_draggedObjects.Length)
        {
            _draggedObjects[f]?.DragObject(touch.position);
        }

        swipeDetector?.onTouchMoved(sender, touchPos, touch);
    }

    /// <summary>
    /// A resting finger still drives its object, but it is no movement, so the detector is not
    /// told.
    /// </summary>
    public void OnTouchStationaryTouchCatcher(ITouchable sender, Vector2 touchPos, TouchAndMouse touch)
    {
        int f = touch.fingerId;
        if ((uint)f < (uint)_draggedObjects.Length)
        {
            _draggedObjects[f]?.DragObjectStationary(touch.position);
        }
    }

    public void OnSwipe(SwipeDetector sender, SwipeDirection direction)
    {
        // Swipes turn pages only in the simple book. In AR mode the page-turn colliders and the
        // arrow keys still do.
        if (_gameState != TGameState.InGameSimple)
        {
            return;
        }

        // The page follows the finger: a swipe to the right brings back the previous page, one to
        // the left brings the next.
        if (direction == SwipeDirection.Right)
        {
            GoToPreviousPage();
        }
        else if (direction == SwipeDirection.Left)
        {
            GoToNextPage();
        }
    }

    public void GoToNextPage()
    {
        PageFlipper? flipper = PageFlipper.instance;
        // The checks run in order, so NextPage is not tried while the book refuses a turn. The
        // timestamp is renewed only when a page really turned.
        if (flipper is not null && flipper.CanPageBeFlipped() && flipper.NextPage())
        {
            timestampWhenGotHere = now;
        }
    }

    public void GoToPreviousPage()
    {
        PageFlipper? flipper = PageFlipper.instance;
        if (flipper is not null && flipper.CanPageBeFlipped() && flipper.PreviousPage())
        {
            timestampWhenGotHere = now;
        }
    }

    // ---- the desktop's keys ----

    private void UpdateKeys()
    {
        InputState input = Input;
        if (_gameState is TGameState.InGameSimple or TGameState.InGameAR)
        {
            // Either key turns one page per press. If left and right go down in the same frame,
            // forward wins.
            if (input.GetKeyDown(KeyCode.RightArrow) || input.GetKeyDown(KeyCode.Space))
            {
                GoToNextPage();
                wasInteraction = true;
            }
            else if (input.GetKeyDown(KeyCode.LeftArrow))
            {
                GoToPreviousPage();
                wasInteraction = true;
            }
        }

        if (input.GetKeyDown(KeyCode.M))
        {
            OnChangeModeBtnClick(null, default);
        }

        string typed = input.inputString;
        for (int i = 0; i < typed.Length; i++)
        {
            // The first typed character that has a page wins and the rest of this frame's input is
            // dropped, so one frame opens at most one page. Characters without a page are passed
            // over.
            int page = PageOfLetter(typed[i]);
            if (page >= 0)
            {
                OpenBookAt(page);
                break;
            }
        }
    }

    /// <summary>The page whose letter is <paramref name="c"/> (any case), or -1. The letter is the part of the entry's name before " - ".</summary>
    public static int PageOfLetter(char c)
    {
        PageFlipper.letterInfo[]? table = PageFlipper.instance?.letterInfos;
        // Spaces, digits and signs stop here, so Space only turns pages. The table is also null
        // while there is no PageFlipper.
        if (table is null || !char.IsLetter(c))
        {
            return -1;
        }

        // Both sides are raised with the invariant culture, so the match does not change with the
        // system's language.
        char u = char.ToUpperInvariant(c);
        for (int i = 0; i < table.Length; i++)
        {
            string name = table[i].name;
            // For a name like "B - xyz" the separator is found at 1 and name[..1] gives "B". With
            // no separator, or one at the very start, the entry's pageNameLetter is used instead.
            string letter = name.Length > 0 && name.IndexOf(" - ", StringComparison.Ordinal) is int dash and > 0 ? name[..dash] : table[i].pageNameLetter;
            // An entry whose letter part is longer than one character cannot be reached by a
            // single key. If two entries share a letter, the first one is returned.
            if (letter.Length == 1 && char.ToUpperInvariant(letter[0]) == u)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Opens the book at a page from the menu or the contents, or turns to it when the book is open.</summary>
    public void OpenBookAt(int page)
    {
        PageFlipper? flipper = PageFlipper.instance;
        // The unsigned comparison turns away -1 as well as numbers past the end, before any state
        // changes.
        if (flipper is null || (uint)page >= (uint)flipper.letterInfos.Length)
        {
            return;
        }

        switch (_gameState)
        {
            case TGameState.MainMenu:
                // The page is handed over only for the length of the state change, so whatever
                // reads it must do so inside the gameState setter. Resetting it to -1 keeps a
                // later ordinary start from opening at this page.
                _openAtPage = page;
                gameState = TGameState.InGameSimple;
                _openAtPage = -1;
                PlayClick();
                break;
            case TGameState.Contents:
                // The page is set before the state, so the book opens with it already chosen;
                // OnContentsLetterBtnClick keeps the same order.
                flipper.currPageID = page;
                gameState = TGameState.InGameSimple;
                PlayClick();
                break;
            // Has to stand before the general case for this state, which would otherwise take the
            // open page too.
            case TGameState.InGameSimple when page == flipper.currPageID:
                // The open page's letter typed again: its sound, then its name, in turn.
                flipper.SayLetterAgain();
                break;
            case TGameState.InGameSimple:
                // While a page cannot be flipped the request is dropped, not kept for later.
                if (page != flipper.currPageID && flipper.CanPageBeFlipped())
                {
                    // Reopened onto the letter: a forward turn, its narrator and its object, as from the contents.
                    flipper.EndBook();
                    // The page changes between EndBook and StartBook, so the old page is closed
                    // under its own number and the new one starts under the new number.
                    flipper.currPageID = page;
                    flipper.StartBook();
                    timestampWhenGotHere = now;
                }

                break;
        }

        // Counts as interaction even when the state has no case above, such as AR mode, where the
        // page stays as it is.
        wasInteraction = true;
    }
}
