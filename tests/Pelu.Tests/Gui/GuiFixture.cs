using System.Numerics;
using Pelu.Gui;
using Pelu.Input;
using Platform;
using Platform.Hosting;
using Platform.Input;
using Platform.Rendering;
using Platform.Scene;

namespace Pelu.Tests.Gui;

/// <summary>
/// A fresh world with a GUI: a 1000 × 600 screen, the sprite manager on the "UI" layer with a 256 × 128 test
/// atlas, and the input manager. Pointer helpers take GUI coordinates (which here are window pixels).
/// </summary>
public sealed class GuiFixture : IDisposable
{
    public const int Width = 1000;
    public const int Height = 600;
    /// <summary>
    /// Powers of two, so that UVs made from whole pixels are exact floats and tests can compare
    /// them with plain equality.
    /// </summary>
    public static readonly Vector2 AtlasSize = new(256, 128);

    /// <summary>
    /// Four frames of 1/60 s make about 0.067 s, just past the 0.05 s in which the mouse is
    /// ignored; fewer frames would let a first press get lost. Without input the input property
    /// stays null.
    /// </summary>
    public GuiFixture(bool withInput = true, int width = Width, int height = Height, int warmUpFrames = 4)
    {
        GuiFramework.ResetForNewRun();
        // A fixed step makes time countable in frames: 60 of them are one second.
        host = new HeadlessHost(null, 1f / 60f, width, height);
        guiLayer = Layers.NameToLayer("UI");
        texture = new Texture2D((int)AtlasSize.X, (int)AtlasSize.Y) { name = "test atlas" };
        material = new Material("GUI") { mainTexture = texture, doubleSided = true };
        atlas = MakeAtlas();
        manager = A2DSpriteManager.Create(world, guiLayer, new TextureAtlas("Test", material, atlas));
        if (withInput)
        {
            var inputObj = new SceneObject("TInputManager", world);
            input = inputObj.AddComponent<TInputManager>();
        }

        // Starts run, and the mouse guard of the first 0.05 s passes.
        host.RunFrames(warmUpFrames);
    }

    public HeadlessHost host { get; }

    public World world => host.world;

    public int guiLayer { get; }

    public Texture2D texture { get; }

    public Material material { get; }

    public AtlasCoords atlas { get; }

    public A2DSpriteManager manager { get; }

    public TInputManager? input { get; }

    /// <summary>
    /// A negative original size means untrimmed, and the frame's own size is used. The trimmed test
    /// image shows the other case: 40 × 20 pixels are kept of a 100 × 100 picture, at offset (30,
    /// 70). The UVs are always taken against AtlasSize.
    /// </summary>
    public static AtlasCoordsImgInfo Image(string name, float x, float y, float w, float h, float offX = 0, float offY = 0, float origW = -1, float origH = -1) => new()
    {
        imgName = name,
        frame = new Rect(x, y, w, h),
        offset = new Vector2(offX, offY),
        originalSize = new Vector2(origW < 0 ? w : origW, origH < 0 ? h : origH),
        normalizedFrame = new UVRect(x, y, w, h, AtlasSize),
    };

    private static AtlasCoords MakeAtlas()
    {
        var coords = new AtlasCoords { name = "Test", atlasSize = AtlasSize };
        coords.atlasStaticImagesCoords!.Add(Image("btn.png", 0, 0, 64, 32));
        coords.atlasStaticImagesCoords.Add(Image("btn_down.png", 64, 0, 64, 32));
        coords.atlasStaticImagesCoords.Add(Image("trimmed.png", 128, 0, 40, 20, 30, 70, 100, 100));
        var anim = new AtlasCoordsAnimationInfo { animationName = "blink", fps = 10 };
        // Four frames side by side at x 0, 32, 64 and 96. At 10 fps each lasts 0.1 s, or six host
        // steps.
        for (int i = 0; i < 4; i++)
        {
            anim.animationFrameImagesCoords.Add(Image($"blink_{i}.png", i * 32, 64, 32, 32));
        }

        coords.atlasAnimationsCoords!.Add(anim);
        // Has to come after the lists are filled, since the lookups by name rely on the tables
        // built from them.
        coords.BuildLookupTables();
        return coords;
    }

    /// <summary>
    /// The name must be the one given to the TextureAtlas in the constructor. The depth becomes the
    /// batch's world z.
    /// </summary>
    public GUISpriteBatch Batch(float depth = 20) => manager.CreateA2DSpriteBatch("Test", depth)!;

    public static UVRect Uv(float x, float y, float w, float h) => new(x, y, w, h, AtlasSize);

    /// <summary>Window pixels with the origin top-left are GUI coordinates while the window keeps its size.</summary>
    public void Down(float x, float y)
    {
        host.PointerDown(x, y);
        host.Step();
    }

    public void Move(float x, float y)
    {
        host.PointerMove(x, y);
        host.Step();
    }

    public void Up(float x, float y)
    {
        host.PointerUp(x, y);
        host.Step();
    }

    /// <summary>Device touches for the next frame, positions in window pixels with the origin top-left.</summary>
    public void Touches(params (int finger, TouchPhase phase, float x, float y)[] touches)
    {
        var list = new Touch[touches.Length];
        for (int i = 0; i < touches.Length; i++)
        {
            (int f, TouchPhase ph, float x, float y) = touches[i];
            // Touch positions count y from the bottom, the helper's arguments from the top: on a
            // screen 600 high, y 100 becomes 500.
            list[i] = new Touch { fingerId = f, phase = ph, position = new Vector2(x, world.screen.height - y) };
        }

        host.SetTouches(list);
        host.Step();
    }

    /// <summary>
    /// Runs a frame with no finger on the screen. SetTouches replaces the whole list, so an empty
    /// one is enough.
    /// </summary>
    public void NoTouches()
    {
        host.SetTouches([]);
        host.Step();
    }

    public void Dispose()
    {
        // The world goes first, while the static state its components may use on the way out is
        // still there.
        world.Shutdown();
        GuiFramework.ResetForNewRun();
    }
}

/// <summary>A touchable that records what the input manager calls on it.</summary>
#pragma warning disable CA1036 // compared by depth for sorting only
public sealed class RecordingTouchable(string name, Rect frame, float depth) : ITouchable
{
    public readonly List<string> calls = [];
    public Rect frame = frame;

    public string name { get; } = name;

    public TouchHandlers touchHandlers { get; } = new(depth, null);

    public bool highlighted { get; set; }

    public bool hidden { get; set; }

    public bool hitTest(Vector2 point) => frame.Contains(point);

    public void TouchBegan(TouchAndMouse touch, Vector2 touchPos, bool touchDownWasRealDown) => calls.Add($"Began({B(touchDownWasRealDown)})");

    public void TouchEnded(TouchAndMouse touch, Vector2 touchPos, bool touchUpWasRealUp, bool touchDownWasInThisElement) =>
        calls.Add($"Ended({B(touchUpWasRealUp)},{B(touchDownWasInThisElement)})");

    public void TouchMoved(TouchAndMouse touch, Vector2 touchPos) => calls.Add("Moved");

    public void TouchStationary(TouchAndMouse touch, Vector2 touchPos) => calls.Add("Stationary");

    public float screenPositionX => frame.x;

    public float screenPositionY => frame.y;

    public bool rotates { get; set; }

    public string Calls => string.Join(" ", calls);

    private static string B(bool b) => b ? "T" : "F";

    public override string ToString() => name;
}
