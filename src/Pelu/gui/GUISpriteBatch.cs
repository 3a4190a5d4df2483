using System.Numerics;
using Platform;
using Platform.Input;
using Platform.Rendering;
using Platform.Scene;

namespace Pelu.Gui;

/// <summary>
/// The batch with the one GUI camera of the scene and the framework's global scale factors. GUI
/// coordinates are pixels of the GUI resolution, origin top-left, y down; GUI (x, y) at depth d is world
/// (x, −y, d) in the GUI layer.
/// </summary>
public class GUISpriteBatchWithCamera : GUISpriteBatchBase
{
    /// <summary>The layer value that means no GUI layer has been chosen yet.</summary>
    public const int NoLayer = -66;

    public static int INITIAL_SCREEN_W = 640;
    public static int INITIAL_SCREEN_H = 480;

    /// <summary>Far clipping distance of the GUI camera.</summary>
    /// <summary>The GUI camera's far plane: every GUI depth (sprites at 0 to 370) lies in front of it.</summary>
    public const int FarPlane = 371;

    /// <summary>The layer the GUI is drawn on, by name.</summary>
    public const string LayerName = "GUI";

    public static int drawDepth = FarPlane;

    public static int layer = NoLayer;
    public static Camera? _uiCamera;
    public static SceneObject? _uiCameraHolder;
    private static Vector2 _screenResolution;
    private static float _screenAspectFactor = 1f;

    /// <summary>Multiplies the sizes handed to the sprite manager and scaled edge offsets; set by the app.</summary>
    public static float spritesSizeScale = 1f;

    public static float spritesPosXScale = 1f;
    public static float spritesPosYScale = 1f;

    /// <summary>The GUI resolution, fixed when the GUI camera is made; it never follows later window sizes.</summary>
    public static Vector2 screenResolution => _screenResolution;

    public static float screenAspectFactor => _screenAspectFactor;

    /// <summary>The GUI camera, if the current scene has one.</summary>
    public static Camera? uiCamera => _uiCamera;

    protected override void Awake()
    {
        base.Awake();
        Init(sceneObject.layer, world);
    }

    /// <summary>Sets up the GUI camera of the current world; does nothing when it already exists.</summary>
    public static void Init(int ALayer) => Init(ALayer, World.Current);

    public static void Init(int ALayer, World? world)
    {
        if (world is null)
        {
            return;
        }

        // A camera of a destroyed or earlier scene is absent: this scene gets its own.
        if (_uiCameraHolder is not null && !_uiCameraHolder.isDestroyed && _uiCameraHolder.world == world)
        {
            return;
        }

        Screen screen = world.screen;
        screen.orientation = ScreenOrientation.LandscapeLeft;
        screen.autorotateToPortrait = false;
        screen.autorotateToPortraitUpsideDown = false;
        screen.autorotateToLandscapeLeft = false;
        screen.autorotateToLandscapeRight = false;

        INITIAL_SCREEN_W = screen.width;
        INITIAL_SCREEN_H = screen.height;

        var holder = new SceneObject("__UICamera", world);
        Camera cam = holder.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.Depth;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = drawDepth;
        cam.depth = 1;
        cam.rect = new Rect(0, 0, 1, 1);
        cam.orthographic = true;

        _screenResolution = new Vector2(INITIAL_SCREEN_W, INITIAL_SCREEN_H);
        _screenAspectFactor = INITIAL_SCREEN_W > 0 ? _screenResolution.Y / _screenResolution.X : 1f;

        cam.orthographicSize = INITIAL_SCREEN_H * 0.5f;
        holder.transform.position = new Vector3(INITIAL_SCREEN_W * 0.5f, -INITIAL_SCREEN_H * 0.5f, -10f);

        layer = ALayer;
        cam.cullingMask = ALayer is >= 0 and < Layers.Count ? 1 << ALayer : 0;

        _uiCamera = cam;
        _uiCameraHolder = holder;
    }

    /// <summary>Back to the state at start-up, so every test run begins without a camera or scales.</summary>
    internal static void ResetStatics()
    {
        INITIAL_SCREEN_W = 640;
        INITIAL_SCREEN_H = 480;
        drawDepth = FarPlane;
        layer = NoLayer;
        _uiCamera = null;
        _uiCameraHolder = null;
        _screenResolution = Vector2.Zero;
        _screenAspectFactor = 1f;
        spritesSizeScale = 1f;
        spritesPosXScale = 1f;
        spritesPosYScale = 1f;
    }
}

/// <summary>
/// The batch the sprite manager makes: it re-places its sprites every frame from their scene objects, runs
/// their frame animations after all updates, uploads the changed channels, and carries its atlas description.
/// </summary>
public class GUISpriteBatch : GUISpriteBatchWithCamera
{
    public AtlasCoords? atlasCoords;

    protected override void Update()
    {
        // Read the table each pass: an animation hook may add sprites and grow it.
        for (int i = 0; i < sprites_.Length; i++)
        {
            GUISprite? s = sprites_[i];
            if (s is null)
            {
                continue;
            }

            if (s is GUIAtlasSprite a)
            {
                a.FrameTick();
            }

            s.transform();
        }
    }

    protected override void LateUpdate()
    {
        for (int i = 0; i < sprites_.Length; i++)
        {
            if (sprites_[i] is GUIAtlasSprite a)
            {
                a.LateFrameTick();
            }
        }

        UploadChangedChannels();
    }

    /// <summary>Destroys every sprite of the batch.</summary>
    public void removeAllElements()
    {
        for (int i = 0; i < sprites_.Length; i++)
        {
            sprites_[i]?.Destroy();
        }
    }

    public void colorToAllElements(Color aColor)
    {
        for (int i = 0; i < sprites_.Length; i++)
        {
            GUISprite? s = sprites_[i];
            if (s is not null)
            {
                s.color = aColor;
            }
        }
    }
}
