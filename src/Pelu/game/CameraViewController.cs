using System.Collections;
using System.Numerics;
using Platform.Rendering;
using Platform.Scene;

namespace Pelu.Game;

/// <summary>
/// On the scene camera: fits the field of view and the tilt to the screen's shape, for the menu and for the
/// open book, and fades between the two along the camera's flights. The tilt is added after the flight's clip
/// has posed the camera, every frame, so it never builds up.
/// </summary>
public sealed class CameraViewController : SceneScript
{
    /// <summary>Above this aspect the menu keeps a fixed tilt; narrower screens look down a little more.</summary>
    public const float WideMenuAspect = 1.65f;

    /// <summary>
    /// The menu's horizontal half field, as a tangent: wide enough (about 48°) that the sticker board at its left
    /// and the note at its right keep clear of the window's sides; screens wider than about 1.86 keep
    /// <see cref="WideMenuFov"/> instead.
    /// </summary>
    public const float MenuHalfWidth = 0.45f;

    /// <summary>The open book's horizontal half field (about 47.5°), so the book keeps a margin at its sides down to 4:3; wider screens keep <see cref="WideGameFov"/>.</summary>
    public const float GameHalfWidth = 0.44f;
    public const float WideMenuFov = 27.24f;
    public const float WideMenuTilt = -1.3f;
    public const float WideGameFov = 32f;

    public static CameraViewController? instance;

    public SceneObject? animatedCameraParent;
    public float fovMenu = 30f;
    public float fovGame = 30f;
    public float rotationOffsetVerticalMenu;
    public float rotationOffsetVerticalGame;
    public float fovCurr = 30f;
    public float rotationOffsetVerticalCurr;

    private Camera? Cam => GetComponent<Camera>();

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    protected override void Start() => AdjustCamera();

    /// <summary>The menu's vertical field of view: the horizontal one kept at 2 × atan(<see cref="MenuHalfWidth"/>), never below the wide view's.</summary>
    public static float MenuFov(float width, float height) => MathF.Max(WideMenuFov, MathF.Atan2(MenuHalfWidth * height, width) / 0.008726646f);

    /// <summary>The widest screen whose book view still shows <see cref="WideGameFov"/> from top to bottom.</summary>
    public const float WidestGameAspect = 2f;

    /// <summary>
    /// The book's vertical field of view: the horizontal one kept at 2 × atan(<see cref="GameHalfWidth"/>), never below
    /// the wide view's; wider than <see cref="WidestGameAspect"/> the horizontal field stays the 2:1 one, so that the
    /// menu's sticker board and note at the sides stay out of the book's view (a 21:9 screen showed them whole)
    /// while the book, larger then, still fits from top to bottom.
    /// </summary>
    public static float GameFov(float width, float height)
    {
        float a = width / height;
        if (a > WidestGameAspect)
        {
            return MathF.Atan(MathF.Tan(WideGameFov * 0.008726646f) * WidestGameAspect / a) / 0.008726646f;
        }

        return MathF.Max(WideGameFov, MathF.Atan2(GameHalfWidth * height, width) / 0.008726646f);
    }

    public void AdjustCamera()
    {
        float w = Math.Max(Screen.width, 1), h = Math.Max(Screen.height, 1), a = w / h;
        fovMenu = MenuFov(w, h);
        rotationOffsetVerticalMenu = a > WideMenuAspect ? WideMenuTilt : (1.5f - a) / 0.1154f;

        fovGame = GameFov(w, h);
        // The taller view of a narrow screen looks down by a quarter of its extra field: the title behind the book
        // stays out of the top edge, and the book still drops enough that the narrator mouse on its far corner
        // clears the house button at 4:3 and 5:4 (looking down by the whole extra half hid it there). The narrower
        // view of a very wide screen looks down as much, which keeps its larger book centred.
        rotationOffsetVerticalGame = MathF.Abs(fovGame - WideGameFov) / 4;
        if (GUIScript.instance?.gameState is TGameState.InGameSimple or TGameState.InGameAR or TGameState.SingAlong)
        {
            fovCurr = fovGame;
            rotationOffsetVerticalCurr = rotationOffsetVerticalGame;
        }
        else
        {
            fovCurr = fovMenu;
            rotationOffsetVerticalCurr = rotationOffsetVerticalMenu;
        }

        Apply();
    }

    protected override void LateUpdate() => Apply();

    public void StartFadingParametersToGame(float fadeTime)
    {
        StopAllTasks();
        StartTask(Fade(game: true, fadeTime));
    }

    public void StartFadingParametersToMenu(float fadeTime)
    {
        StopAllTasks();
        StartTask(Fade(game: false, fadeTime));
    }

    public void RecalculateCameraParameters()
    {
    }

    private IEnumerator Fade(bool game, float fadeTime)
    {
        float startFov = fovCurr, startTilt = rotationOffsetVerticalCurr;
        float timer = 0;
        while (true)
        {
            // The targets are read each step, so a screen-size change during the fade is followed.
            float targetFov = game ? fovGame : fovMenu;
            float targetTilt = game ? rotationOffsetVerticalGame : rotationOffsetVerticalMenu;
            if (timer >= fadeTime)
            {
                fovCurr = targetFov;
                rotationOffsetVerticalCurr = targetTilt;
                yield break;
            }

            float k = Math.Clamp(timer / fadeTime, 0f, 1f), k1 = Math.Clamp(1f - (timer / fadeTime), 0f, 1f);
            fovCurr = (targetFov * k) + (startFov * k1);
            rotationOffsetVerticalCurr = (targetTilt * k) + (startTilt * k1);
            yield return null;
            timer += Time.deltaTime;
        }
    }

    private void Apply()
    {
        Camera? cam = Cam;
        if (cam is not null)
        {
            cam.fieldOfView = fovCurr;
        }

        Vector3 e = transform.eulerAngles;
        transform.eulerAngles = new Vector3(e.X + rotationOffsetVerticalCurr, e.Y, e.Z);
    }
}
