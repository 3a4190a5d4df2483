using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pelu.Gui;
using Pelu.Input;
using Platform;
using Platform.Input;
using Platform.Rendering;
using Platform.Scene;

namespace Pelu.Bench;

/// <summary>
/// The GUI's share of a frame. A batch of 1,000 visible sprites whose objects all move every frame: the
/// frame re-places every quad and hands the mesh its vertices once, nothing else. And the input manager
/// dispatching one finger over 200 registered buttons, sliding from one to the next.
/// </summary>
[MemoryDiagnoser]
public class GuiBench
{
    public const int SpriteCount = 1000;
    public const int ButtonCount = 200;

    private World _spriteWorld = null!;
    private GUISpriteBatch _batch = null!;
    private Mesh _mesh = null!;
    private Transform[] _clients = null!;
    private int _frame;

    private World _inputWorld = null!;
    private readonly Touch[] _touch = new Touch[1];
    private int _step;

    /// <summary>What one frame handed to the mesh, checked after the run: (vertices, texture coordinates, colours, rebuilds).</summary>
    public (int vertices, int uvs, int colors, int full) lastFrameUploads;

    [GlobalSetup]
    public void Setup()
    {
        GuiFramework.ResetForNewRun();
        _spriteWorld = NewWorld(1280, 720);
        A2DSpriteManager manager = MakeManager(_spriteWorld);
        _batch = manager.CreateA2DSpriteBatch("Bench", 20)!;
        _clients = new Transform[SpriteCount];
        for (int i = 0; i < SpriteCount; i++)
        {
            var s = new GUISprite(_batch, new Rect(i % 40 * 30, i / 40 * 28, 24, 24), 20, new UVRect(0, 0, 32, 32, new Vector2(256, 256)));
            _clients[i] = s.clientTransform!;
        }

        _mesh = _batch.sharedMesh!;
        _spriteWorld.Step(1f / 60f);
        _mesh.ClearChanged();

        GuiFramework.ResetForNewRun();
        _inputWorld = NewWorld(1280, 720);
        manager = MakeManager(_inputWorld);
        new SceneObject("input", _inputWorld).AddComponent<TInputManager>();
        GUISpriteBatch buttons = manager.CreateA2DSpriteBatch("Bench", 20)!;
        for (int i = 0; i < ButtonCount; i++)
        {
            GUIButton b = manager.CreateA2DButton(buttons, new Rect(i % 20 * 60, i / 20 * 60, 50, 50), 19 - (i % 3),
                new UVRect(0, 0, 32, 32, new Vector2(256, 256)), new UVRect(32, 0, 32, 32, new Vector2(256, 256)))!;
            b.onClick = OnClick;
        }

        _inputWorld.Step(1f / 60f);
    }

    private static void OnClick(ITouchable sender)
    {
    }

    private static World NewWorld(int w, int h)
    {
        var world = new World();
        world.screen.SetSize(w, h);
        return world;
    }

    private static A2DSpriteManager MakeManager(World world)
    {
        var tex = new Texture2D(256, 256);
        var material = new Material("GUI") { mainTexture = tex, doubleSided = true };
        var coords = new AtlasCoords { atlasSize = new Vector2(256, 256) };
        return A2DSpriteManager.Create(world, Layers.NameToLayer("UI"), new TextureAtlas("Bench", material, coords));
    }

    /// <summary>Every sprite's object moves, then one whole frame runs and the renderer takes the changed channels.</summary>
    [Benchmark]
    public void BatchFrameWith1000MovingSprites()
    {
        World.Current = _spriteWorld;
        float wobble = (_frame++ & 63) * 0.25f;
        for (int i = 0; i < _clients.Length; i++)
        {
            Transform t = _clients[i];
            Vector3 p = t.localPosition;
            p.X = (i % 40 * 30) + wobble;
            t.localPosition = p;
        }

        (int v, int uv, int c, int full) = (_batch.vertexUploads, _batch.uvUploads, _batch.colorUploads, _batch.fullUploads);
        _spriteWorld.input.NewFrame();
        _spriteWorld.Step(1f / 60f);
        lastFrameUploads = (_batch.vertexUploads - v, _batch.uvUploads - uv, _batch.colorUploads - c, _batch.fullUploads - full);
        _mesh.ClearChanged();
    }

    /// <summary>One finger moving across the buttons: every few frames it slides off one and onto the next.</summary>
    [Benchmark]
    public void InputDispatchOver200Elements()
    {
        World.Current = _inputWorld;
        int s = _step++;
        ref Touch t = ref _touch[0];
        t.fingerId = 0;
        t.phase = (s % 120) switch
        {
            0 => TouchPhase.Began,
            119 => TouchPhase.Ended,
            _ => TouchPhase.Moved,
        };
        t.deltaPosition = new Vector2(10, 0);
        t.position = new Vector2(25 + (s % 120 * 10), 720 - 25 - (s / 120 % 10 * 60));
        _inputWorld.input.NewFrame();
        _inputWorld.input.SetTouches(_touch);
        _inputWorld.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // What the last measured frame handed to the mesh: the vertices once, nothing else.
        if (_frame > 0)
        {
            Console.WriteLine($"// GuiBench uploads in the last frame: vertices {lastFrameUploads.vertices}, texture coordinates {lastFrameUploads.uvs}, colours {lastFrameUploads.colors}, full rebuilds {lastFrameUploads.full}");
        }

        _spriteWorld.Shutdown();
        _inputWorld.Shutdown();
        GuiFramework.ResetForNewRun();
    }
}
