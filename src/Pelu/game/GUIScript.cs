using System.Collections;
using kivPlugin;
using kivPlugin.Permissions;
using Pelu.Book;
using Pelu.Gui;
using Pelu.Input;
using Platform;
using Platform.Animation;
using Platform.Audio;
using Platform.Input;
using Platform.Rendering;
using Platform.Scene;
using Platform.Tasks;

namespace Pelu.Game;

/// <summary>The app's screens, stored as these numbers.</summary>
public enum TGameState
{
    Init = 0,
    MainMenu = 1,
    Contents = 2,
    InGameSimple = 3,
    InGameAR = 4,
    SingAlong = 5,
    About = 6,
}

/// <summary>What the "ShowBook" task fades in with the book.</summary>
public readonly record struct ShowBookParams(bool showGoToMenuBtn, bool showRepeatBtn);

/// <summary>
/// The app's main controller: it owns the game state, and its setter performs every change of screen.
/// </summary>
/// <remarks>
/// The controller is one partial class over several files:
/// <list type="bullet">
/// <item>GUIScript.cs: states, transitions, back key, AR warning, the per-frame watch.</item>
/// <item>GUIScript.Touch.cs: the touch catcher's handlers, swipes, page turns, sticker looks, the magic-book flow.</item>
/// <item>GUIScript.Gui.cs: the swipe detector, the corner buttons and touch catcher, the GUI scales, re-layout.</item>
/// <item>GUIScript.Screens.cs / GUIScript.Book.cs: the menu, contents, about and parental lock; the book's
/// flights, the camera and the AR pieces.</item>
/// </list>
/// The transitions call these, which GUIScript.Screens.cs and GUIScript.Book.cs provide:
/// <list type="bullet">
/// <item><c>ShowMenu()</c>: build (or rebuild) the menu title and stickers; called at start.</item>
/// <item><c>StartAnimationTimer()</c>, <c>MainMenuIdle()</c>: the menu's frame tasks, started at start, living as long as the controller.</item>
/// <item><c>ShowContents()</c>, <c>HideContents(bool hideGoToMenuBtn)</c>, <c>ShowAbout()</c>, <c>HideAbout()</c>: frame tasks
/// bringing those boards up and down (and the grid buttons / about buttons with them).</item>
/// <item><c>ShowBook(ShowBookParams)</c>, <c>HideBook()</c>: frame tasks started under the names "ShowBook" and "HideBook":
/// the camera flights to the book and back, fading the corner buttons in and out.</item>
/// <item><c>RestoreCameraAfterAR()</c>, <c>AdjustCamera()</c>: the camera after AR mode, and after a screen-size change.</item>
/// <item><c>BuildContentsGrid(gx, gy)</c>, <c>BuildAboutButtons()</c>: the contents grid into <c>contensBtns</c> and the about
/// buttons, made while the GUI is built, at the second GUI scale.</item>
/// <item><c>ShowParentalLock(Action onRightAnswer)</c>, <c>ParentalLockIsActive()</c>: the parental question; while it is up the
/// back action is ignored.</item>
/// <item><c>StartSingAlong()</c>, <c>EndSingAlong()</c>: the book's sing-along pages and song (on the page flipper).</item>
/// <item><c>CheckARAvailability(Action answer)</c>, <c>ARCameraIsActive()</c>, <c>ActivateARCamera()</c>, <c>DeactivateARUIObjects()</c>,
/// <c>ActivateCameraView()</c>: the AR controller's side; in this build AR is unsupported and answers at once.</item>
/// </list>
/// </remarks>
public sealed partial class GUIScript : SceneScript
{
    public const string ShowBookTask = "ShowBook";
    public const string HideBookTask = "HideBook";
    public const string ClickableTag = "ClickableObject";
    public const string DraggableTag = "DraggableObject";

    public static GUIScript? instance;

    /// <summary>1 once the AR warning has been shown in this run.</summary>
    public static int arWarningValue;

    // ---- set on the scene ----
    public SceneObject? cameraAnimated;
    public SceneObject?[] menuLetters = [];
    public int menuLetterIndex;
    public SceneObject? menuStickers;
    public SceneObject? contents;
    public SceneObject? about;
    public AudioClip? buttonClickSound;
    public SceneObject? tmpCam;
    public SceneObject? AboutScreenFBButton;
    public Material? ContentsMaterial;
    public Texture? ContentsTexture;
    public SceneObject?[] objectsToDisableForAR = [];
    public SceneObject?[] objectsToHideReturningFromAR = [];
    // The room backdrop; the engine's own sceneObject (the object this script is on) keeps that name.
    public SceneObject? sceneBackdrop;
    public SceneObject? bookObject;
    public Texture? transparentTexture;
    public SceneObject? tutorialHand;
    public SceneObject? tutorialX;
    public SceneObject? moveDeviceIcon;
    public SceneObject? couldNotPlaceText;
    public Camera? noARCamera;
    public Camera? arCamera;

    // ---- set at run time ----
    private TGameState _gameState = TGameState.Init;
    public GUITouchableArea? touchCatcher;
    public GUIButton? goToMenuBtn;
    public GUIButton? repeatVoiceBtn;
    public GUIButton?[] contensBtns = [];
    public GUIButton? aboutFB;
    public GUIButton? aboutSupport;
    public GUIButton? aboutPrivacy;
    public SwipeDetector? swipeDetector;
    public int raycastLayerMask;
    public Mesh? menuLettersMesh;
    public Mesh? menuStickersMesh;
    public System.Numerics.Vector2[] menuStickersMeshUV = [];
    public bool canStartNewMenuAnimation;
    private bool _ARSupported;
    private string? _baseShader;
    private Texture? _baseTexture;
    // Scaled world seconds of the last change of screen, in double like every time stamp from the world's clock.
    public double timestampWhenGotHere;
    public bool wasInteraction;
    public int lastScreenWidth;
    public int lastScreenHeight;

    public bool ARSupported => _ARSupported;

    public TGameState gameState
    {
        get => _gameState;
        set => SetGameState(value);
    }

    protected override void Awake()
    {
        instance = this;
        lastScreenWidth = Screen.width;
        lastScreenHeight = Screen.height;
        CreateSwipeDetector();
        LifecycleManager.handleBackgroundMusicEvents = false;
        raycastLayerMask = LayerBit("ShadowObject") | LayerBit("InputColliders");
        ClearDraggedObjects();
        _ = TranslationInfo.translatedStrings;
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    protected override void Start()
    {
        if (ContentsMaterial is not null && ContentsTexture is not null)
        {
            ContentsMaterial.mainTexture = ContentsTexture;
        }

        ChildLock.Install(world!, Quit);
        MotionSettings.Apply(world!.prefs);
        ChildLock.Apply(world!);
        BuildGui();
        TakeMenuStickers();
        AudioPlayer.instance?.TurnOnAllSound(soundIsOn);
        canStartNewMenuAnimation = false;
        ShowMenu();
        StartTask(StartAnimationTimer());
        CheckARAvailability(() =>
        {
            if (_ARSupported && canStartNewMenuAnimation)
            {
                ShowMenu();
            }
        });
        StartTask(MainMenuIdle());
        gameState = TGameState.MainMenu;
    }

    protected override void Update()
    {
        if (Screen.width != lastScreenWidth || Screen.height != lastScreenHeight)
        {
            lastScreenWidth = Screen.width;
            lastScreenHeight = Screen.height;
            OnScreenSizeChanged();
        }

        ChildLock.Apply(world!);
        if (Input.GetKeyUp(KeyCode.Escape))
        {
            OnBackButtonClick(null);
        }

        UpdateKeys();
    }

    /// <summary>The saved sound flag (on when nothing is saved).</summary>
    public bool soundIsOn
    {
        get => TPersistentParams.instance?.soundIsOn ?? true;
        set
        {
            if (TPersistentParams.instance is not null)
            {
                TPersistentParams.instance.soundIsOn = value;
            }
        }
    }

    private double now => Time.timeAsDouble;

    private void SetGameState(TGameState v)
    {
        if (v == _gameState)
        {
            return;
        }

        TGameState p = _gameState;
        _gameState = v;
        switch (v)
        {
            case TGameState.MainMenu:
                ToMainMenu(p);
                break;
            case TGameState.Contents:
                timestampWhenGotHere = now;
                StartTask(ShowContents());
                break;
            case TGameState.InGameSimple:
                ToInGameSimple(p);
                break;
            case TGameState.InGameAR:
                ToInGameAR(p);
                break;
            case TGameState.SingAlong:
                StopTask(HideBookTask);
                PageFlipper.instance?.EndBook();
                timestampWhenGotHere = now;
                Utils.keepScreenOn = true;
                StartSingAlong();
                StartTask(ShowBookTask, ShowBook(new ShowBookParams(p != TGameState.Contents, false)));
                tmpCam?.SetActive(true);
                break;
            case TGameState.About:
                timestampWhenGotHere = now;
                StartTask(ShowAbout());
                break;
        }
    }

    private void ToMainMenu(TGameState p)
    {
        switch (p)
        {
            case TGameState.Init:
                {
                    SceneObject? letters = (uint)menuLetterIndex < (uint)menuLetters.Length ? menuLetters[menuLetterIndex] : null;
                    letters?.GetComponent<ClipAnimator>()?.Play(_ARSupported ? "appear_su_magiska_knyga" : "appear");
                    Hide(goToMenuBtn);
                    Hide(repeatVoiceBtn);
                    foreach (GUIButton? b in contensBtns)
                    {
                        Hide(b);
                    }

                    break;
                }

            case TGameState.Contents:
                timestampWhenGotHere = now;
                StartTask(HideContents(true));
                break;
            case TGameState.InGameSimple:
                timestampWhenGotHere = now;
                StopTask(ShowBookTask);
                StartTask(HideBookTask, HideBook());
                break;
            case TGameState.InGameAR:
                if (!ARCameraIsActive())
                {
                    // The book was never swapped into the camera's view (no AR here, or the warning was still up):
                    // it closes as the plain book does, instead of staying open behind the menu.
                    timestampWhenGotHere = now;
                    StopTask(ShowBookTask);
                    StartTask(HideBookTask, HideBook());
                    return;
                }

                ActivateCameraView();
                int ar = Layers.NameToLayer("AR");
                foreach (SceneObject? o in objectsToHideReturningFromAR)
                {
                    SetLayerRecursively(o, ar);
                }

                SetLayerRecursively(PageFlipper.instance?.CurrObject, ar);
                DeactivateARUIObjects();
                StopTask(ShowBookTask);
                StartTask(HideBookTask, HideBook());
                break;
            case TGameState.SingAlong:
                timestampWhenGotHere = now;
                StopTask(ShowBookTask);
                StartTask(HideBookTask, HideBook());
                Utils.keepScreenOn = false;
                EndSingAlong();
                break;
            case TGameState.About:
                timestampWhenGotHere = now;
                Hide(aboutFB);
                Hide(aboutSupport);
                Hide(aboutPrivacy);
                StartTask(HideAbout());
                break;
        }
    }

    private void ToInGameSimple(TGameState p)
    {
        StopTask(HideBookTask);
        StopTask(ShowBookTask);
        PageFlipper? flipper = PageFlipper.instance;
        flipper?.EndBook();
        if (p == TGameState.InGameAR)
        {
            RestoreCameraAfterAR();
        }
        else if (p == TGameState.Contents)
        {
            StartTask(HideContents(false));
        }
        else if (p == TGameState.MainMenu && flipper is not null)
        {
            flipper.currPageID = _openAtPage >= 0 ? _openAtPage : 0;
        }

        if (p is TGameState.MainMenu or TGameState.Contents)
        {
            timestampWhenGotHere = now;
        }

        flipper?.StartBook();
        StartTask(ShowBookTask, ShowBook(new ShowBookParams(p != TGameState.Contents, true)));
        tmpCam?.SetActive(true);
    }

    private void ToInGameAR(TGameState p)
    {
        if (CrossPlatform.IsPermissionGranted(PermissionType.CAMERA) != PermissionStatus.GRANTED)
        {
            Popups.ShowMessageBox(TranslationInfo.Get(TTextId.CameraPermissionDenied));
            gameState = p;
            return;
        }

        ShowARWarning(() => EnterAR(p));
    }

    private void EnterAR(TGameState p)
    {
        StopTask(HideBookTask);
        StopTask(ShowBookTask);
        PageFlipper? flipper = PageFlipper.instance;
        flipper?.EndBook();
        if (p == TGameState.MainMenu && flipper is not null)
        {
            flipper.currPageID = 0;
        }

        if (!_ARSupported)
        {
            // Without an AR camera nothing would place the book again: it stays where it is, opened anew on its
            // page, rather than vanishing with the room.
            flipper?.StartBook();
            StartTask(ShowBookTask, ShowBook(new ShowBookParams(p != TGameState.Contents, true)));
            return;
        }

        sceneBackdrop?.SetActive(false);
        bookObject?.SetActive(false);
        Material? m = sceneBackdrop?.GetComponent<MeshRenderer>()?.sharedMaterials is { Length: > 0 } ms ? ms[0] : null;
        if (m is not null)
        {
            if (_baseShader is null)
            {
                _baseShader = m.shader;
                _baseTexture = m.mainTexture;
            }

            m.shader = "Unlit/Transparent Cutout";
            m.renderQueue = 2001;
            m.mainTexture = transparentTexture;
        }

        foreach (SceneObject? o in objectsToDisableForAR)
        {
            o?.SetActive(false);
        }

        if (noARCamera is not null)
        {
            noARCamera.tag = "Untagged";
        }

        if (arCamera is not null)
        {
            arCamera.tag = "MainCamera";
        }

        ActivateARCamera();
        StartTask(ShowBookTask, ShowBook(new ShowBookParams(p != TGameState.Contents, true)));
    }

    /// <summary>The one-time AR warning, then <paramref name="callback"/>.</summary>
    public void ShowARWarning(Action? callback)
    {
        if (arWarningValue == 0)
        {
            arWarningValue = 1;
            Popups.ShowMessageBox(
                TranslationInfo.Get(TTextId.ARWarningDescription),
                TranslationInfo.Get(TTextId.ARWarningTitle),
                [TranslationInfo.Get(TTextId.OKButton)],
                _ => instance?.StartTask(WaitForTime(1f, callback)),
                0,
                Popups.MessageBoxIcon.Warning);
            return;
        }

        callback?.Invoke();
    }

    /// <summary>A frame task: waits <paramref name="timer"/> seconds of the frame clock, then calls <paramref name="callback"/>.</summary>
    public static IEnumerator WaitForTime(float timer, Action? callback)
    {
        yield return new WaitForSeconds(timer);
        callback?.Invoke();
    }

    /// <summary>The back button's click, and the device back key (no sender).</summary>
    public void OnBackButtonClick(ITouchable? sender)
    {
        if (sender is not null)
        {
            PlayClick();
        }

        // The back key leaves the parents' corner first, not the about screen under it.
        if (sender is null && ParentsCorner.instance is { isOpen: true } corner)
        {
            corner.Close();
        }
        else if (!ParentalLockIsActive())
        {
            if (_gameState == TGameState.MainMenu)
            {
                // Under the child lock the back key never leaves the app.
                if (sender is null && !ChildLock.IsOn(world!.prefs))
                {
                    Quit();
                }
            }
            else
            {
                gameState = TGameState.MainMenu;
            }
        }

        wasInteraction = true;
    }

    public void OnRepeatVoiceBtnClick(ITouchable? sender)
    {
        PlayClick();
        if (bookObject is null || bookObject.activeInHierarchy)
        {
            PageFlipper.instance?.PlayCurrentVoiceAudio();
        }

        wasInteraction = true;
    }

    public void OnChangeModeBtnClick(ITouchable? sender, TouchAndMouse touch)
    {
        PlayClick();
        if (_gameState == TGameState.InGameAR)
        {
            gameState = TGameState.InGameSimple;
        }
        else if (_gameState == TGameState.InGameSimple)
        {
            gameState = TGameState.InGameAR;
        }

        wasInteraction = true;
    }

    /// <summary>Quits from the main menu: the preferences reach the disk first, then the app ends.</summary>
    private void Quit()
    {
        TPersistentParams.instance?.SaveGameState();
        world!.prefs.Save();
        // The engine's quit lets every script save and the window close; the process then ends by itself.
        world.Quit();
    }

    private void PlayClick() => AudioPlayer.instance?.sfxPlayer?.PlayOneShot(buttonClickSound);

    private static void Hide(GUIButton? b)
    {
        if (b is not null)
        {
            b.hidden = true;
        }
    }

    private static int LayerBit(string name)
    {
        int l = Layers.NameToLayer(name);
        return l < 0 ? 0 : 1 << l;
    }

    private static void SetLayerRecursively(SceneObject? o, int layer)
    {
        if (o is null || layer < 0)
        {
            return;
        }

        o.layer = layer;
        Transform t = o.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            SetLayerRecursively(t.GetChild(i).sceneObject, layer);
        }
    }
}
