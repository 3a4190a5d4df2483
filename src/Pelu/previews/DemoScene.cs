using System.Numerics;
using Pelu.Driver;
using Pelu.Gui;
using Platform;
using Platform.Audio;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;

namespace Pelu.Previews;

/// <summary>
/// The scene shown until the book's own scene exists: a lit, textured box on a floor under a sky-blue
/// background, with a GUI panel drawn over it by an orthographic camera on the "GUI" layer. Tapping the box
/// makes it hop and lights one dot of the panel; the hits show in <c>status</c> as <c>demoHits</c>.
/// </summary>
public static class DemoScene
{
    public const string Name = "demo";
    public const string TargetName = "DemoTarget";
    public const string AssetPath = "demo/demo_scene";
    private static readonly Color SkyColour = new(0.66f, 0.82f, 0.95f);

    internal static void Register()
    {
        SceneRegistry.Register(Name, Build);
        StatusRegistry.Add("demoHits", w => w.FindObjectOfType<DemoTarget>()?.hits);
    }


    public static void Build(World world)
    {
        World.Current = world;
        int gui = Layers.Define(GUISpriteBatchWithCamera.LayerName);

        DemoTarget script = world.resources.Load<SceneObject>(AssetPath) is SceneObject template
            ? BuildFromAsset(world, template, gui)
            : BuildInCode(world, gui);

        var guiCameraObject = new SceneObject("GUI Camera", world) { layer = gui };
        Camera guiCamera = guiCameraObject.AddComponent<Camera>();
        guiCamera.orthographic = true;
        guiCamera.depth = 1f;
        guiCamera.clearFlags = CameraClearFlags.Depth;
        guiCamera.cullingMask = 1 << gui;
        guiCamera.nearClipPlane = 0.1f;
        guiCamera.farClipPlane = 100f;
        guiCameraObject.AddComponent<GuiCameraFit>();

        var panel = new SceneObject("Panel", world) { layer = gui };
        panel.AddComponent<MeshFilter>().sharedMesh = DemoMeshes.GuiQuad(16, 16, 430, 56,
            new Color(1f, 1f, 1f, 0.85f), new Color(0.93f, 0.96f, 1f, 0.85f));
        // In the transparent queue like the label's font material, so the label sorts in front of the panel.
        panel.AddComponent<MeshRenderer>().sharedMaterial = new Material("GUI") { name = "Panel", doubleSided = true, renderQueue = RenderQueue.Transparent };
        panel.transform.position = new Vector3(0, 0, 1f);

        Font? font = AppFont.Load(world, "demo");
        if (font is not null)
        {
            var label = new SceneObject("Label", world) { layer = gui };
            label.transform.position = new Vector3(250f, -24f, 0f);
            TextRenderer text = label.AddComponent<TextRenderer>();
            text.font = font;
            text.fontSize = 30;
            text.characterSize = 1f;
            text.color = new Color(0.25f, 0.3f, 0.45f);
            text.text = "Tap the box!";
        }

        script.dots = new Material[DemoTarget.DotCount];
        for (int i = 0; i < DemoTarget.DotCount; i++)
        {
            var dot = new SceneObject("Dot" + i, world) { layer = gui };
            dot.AddComponent<MeshFilter>().sharedMesh = DemoMeshes.GuiQuad(32 + (i * 42), 30, 28, 28, Color.white, Color.white);
            var material = new Material("GUI") { name = "Dot", color = DemoTarget.DotOff, doubleSided = true };
            dot.AddComponent<MeshRenderer>().sharedMaterial = material;
            script.dots[i] = material;
        }
    }

    /// <summary>The demo as AssetForge wrote it: the bouncing toy block, its floor and camera from one model.</summary>
    private static DemoTarget BuildFromAsset(World world, SceneObject template, int gui)
    {
        SceneObject scene = world.Instantiate(template);
        Camera? camera = scene.GetComponentInChildren<Camera>();
        if (camera is not null)
        {
            camera.clearFlags = CameraClearFlags.SolidColor;
            camera.backgroundColor = SkyColour;
            camera.cullingMask = ~(1 << gui);
            camera.tag = "MainCamera";
        }

        SceneObject target = scene.transform.Find(TargetName)?.sceneObject ?? scene;
        DemoTarget script = target.AddComponent<DemoTarget>();
        // The model's own clip bounces and turns the block; the script only counts and boops.
        script.spinSpeed = 0f;
        script.hopOnHit = false;
        script.boop = target.AddComponent<AudioSource>();
        script.boop.playOnAwake = false;
        script.boop.clip = DemoMeshes.Boop();
        return script;
    }

    /// <summary>The same demo built in code, for when the model is missing: a lit textured box on a floor.</summary>
    private static DemoTarget BuildInCode(World world, int gui)
    {
        var cameraObject = new SceneObject("Main Camera", world) { tag = "MainCamera" };
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = 45f;
        camera.nearClipPlane = 0.1f;
        camera.farClipPlane = 100f;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = SkyColour;
        camera.cullingMask = ~(1 << gui);
        cameraObject.transform.position = new Vector3(0f, 2.6f, -6.2f);
        cameraObject.transform.LookAt(new Vector3(0f, 0.75f, 0f));

        var floor = new SceneObject("Floor", world);
        floor.AddComponent<MeshFilter>().sharedMesh = DemoMeshes.Plane(60f, 60f, 30f);
        floor.AddComponent<MeshRenderer>().sharedMaterial = new Material("Lit")
        {
            name = "Floor",
            mainTexture = DemoMeshes.Checker(64, 8, new Color(0.56f, 0.80f, 0.47f), new Color(0.66f, 0.87f, 0.56f)),
        };

        // A soft round shadow grounds the box; it is the scene's one transparent object.
        var shadow = new SceneObject("Shadow", world);
        shadow.transform.position = new Vector3(0f, 0.01f, 0f);
        shadow.AddComponent<MeshFilter>().sharedMesh = DemoMeshes.Plane(2.6f, 2.6f, 1f);
        shadow.AddComponent<MeshRenderer>().sharedMaterial = new Material("Unlit")
        {
            name = "Shadow",
            renderQueue = RenderQueue.Transparent,
            color = new Color(0.12f, 0.25f, 0.1f, 0.55f),
            mainTexture = DemoMeshes.Blob(64),
        };

        var target = new SceneObject(TargetName, world);
        target.transform.position = new Vector3(0f, 0.75f, 0f);
        target.transform.rotation = EulerMath.FromEuler(0f, 30f, 0f);
        target.AddComponent<MeshFilter>().sharedMesh = DemoMeshes.Box(1.5f);
        target.AddComponent<MeshRenderer>().sharedMaterial = new Material("Lit")
        {
            name = "Box",
            mainTexture = DemoMeshes.Tile(64, new Color(0.98f, 0.60f, 0.22f), new Color(1f, 0.80f, 0.36f)),
        };
        target.AddComponent<BoxCollider>().size = new Vector3(1.5f);
        DemoTarget script = target.AddComponent<DemoTarget>();
        script.boop = target.AddComponent<AudioSource>();
        script.boop.clip = DemoMeshes.Boop();

        return script;
    }
}

/// <summary>The demo's tappable box: counts taps that hit its collider and hops when hit.</summary>
public sealed class DemoTarget : SceneScript
{
    public const int DotCount = 5;
    internal static readonly Color DotOff = new(0.72f, 0.76f, 0.82f, 1f);
    internal static readonly Color DotOn = new(0.98f, 0.55f, 0.18f, 1f);

    public int hits;
    public Material[] dots = [];
    public AudioSource? boop;
    public float spinSpeed = 12f;
    public bool hopOnHit = true;
    private float _hop = 1f;
    private Vector3 _rest;

    protected override void Start() => _rest = transform.position;

    protected override void Update()
    {
        World w = world!;
        if (w.input.GetMouseButtonDown(0) && HitTest(w))
        {
            hits++;
            _hop = hopOnHit ? 0f : 1f;
            boop?.Play();
            for (int i = 0; i < dots.Length; i++)
            {
                dots[i].color = i < hits ? DotOn : DotOff;
            }
        }

        float dt = w.time.deltaTime;
        transform.Rotate(new Vector3(0, spinSpeed * dt, 0), Platform.Scene.Space.World);
        if (_hop < 1f)
        {
            _hop = MathF.Min(1f, _hop + (dt / 0.45f));
            float height = 4f * _hop * (1f - _hop) * 0.6f;
            transform.position = _rest + new Vector3(0, height, 0);
        }
    }

    // The pointer's ray against the physics scene: only a hit on this object's own collider counts.
    private bool HitTest(World w)
    {
        Camera? camera = Camera.FindMain(w);
        if (camera is null)
        {
            return false;
        }

        Ray ray = camera.ScreenPointToRay(w.input.mousePosition);
        return w.physics.Raycast(ray, out RaycastHit hit, camera.farClipPlane) && hit.collider?.sceneObject == sceneObject;
    }
}

/// <summary>Keeps the GUI camera showing GUI points (x, y) as window pixels from the top-left.</summary>
public sealed class GuiCameraFit : SceneScript
{
    protected override void Start() => Fit();

    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        Camera? camera = GetComponent<Camera>();
        World? w = world;
        if (camera is null || w is null)
        {
            return;
        }

        float width = Math.Max(w.screen.width, 1), height = Math.Max(w.screen.height, 1);
        camera.orthographicSize = height / 2f;
        transform.position = new Vector3(width / 2f, -height / 2f, -10f);
    }
}

/// <summary>Meshes and textures of the demo, built in code.</summary>
internal static class DemoMeshes
{
    public static Mesh Box(float size)
    {
        var b = new Builder();
        float h = size / 2;
        b.Face(new Vector3(0, 0, -h), -Vector3.UnitZ, Vector3.UnitY, h, h);
        b.Face(new Vector3(0, 0, h), Vector3.UnitZ, Vector3.UnitY, h, h);
        b.Face(new Vector3(-h, 0, 0), -Vector3.UnitX, Vector3.UnitY, h, h);
        b.Face(new Vector3(h, 0, 0), Vector3.UnitX, Vector3.UnitY, h, h);
        b.Face(new Vector3(0, h, 0), Vector3.UnitY, Vector3.UnitZ, h, h);
        b.Face(new Vector3(0, -h, 0), -Vector3.UnitY, -Vector3.UnitZ, h, h);
        return b.Build("Box");
    }

    public static Mesh Plane(float width, float depth, float tiles)
    {
        var b = new Builder();
        b.Face(Vector3.Zero, Vector3.UnitY, Vector3.UnitZ, width / 2, depth / 2, tiles);
        return b.Build("Plane");
    }

    /// <summary>A GUI rectangle in window pixels (x, y from the top-left), top colour to bottom colour.</summary>
    public static Mesh GuiQuad(float x, float y, float width, float height, Color top, Color bottom)
    {
        var b = new Builder();
        b.Face(new Vector3(x + (width / 2), -(y + (height / 2)), 0), -Vector3.UnitZ, Vector3.UnitY, width / 2, height / 2, 1, top, bottom);
        return b.Build("GuiQuad");
    }

    public static Texture2D Checker(int size, int cell, Color a, Color b)
    {
        var t = new Texture2D(size, size) { filterMode = FilterMode.Trilinear, wrapMode = TextureWrapMode.Repeat, name = "Checker" };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                t.SetPixel(x, y, ((x / cell) + (y / cell)) % 2 == 0 ? a : b);
            }
        }

        t.Apply();
        return t;
    }

    /// <summary>A short soft rising tone, heard when the box is hit.</summary>
    public static AudioClip Boop()
    {
        const int Rate = 44100;
        var data = new float[Rate / 4];
        double phase = 0;
        for (int i = 0; i < data.Length; i++)
        {
            double t = i / (double)data.Length;
            phase += 2 * Math.PI * (440 + (220 * t)) / Rate;
            double envelope = Math.Sin(Math.PI * t) * Math.Exp(-3 * t);
            data[i] = (float)(0.4 * envelope * Math.Sin(phase));
        }

        return AudioClip.Create("Boop", data, 1, Rate);
    }

    /// <summary>White with alpha falling off from the centre: a blob shadow.</summary>
    public static Texture2D Blob(int size)
    {
        var t = new Texture2D(size, size) { filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp, name = "Blob" };
        float half = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float r = MathF.Sqrt(((x - half) * (x - half)) + ((y - half) * (y - half))) / half;
                float a = Mathf.SmoothStep(1f, 0f, (r - 0.3f) / 0.7f);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        }

        t.Apply();
        return t;
    }

    /// <summary>A rounded tile: a darker rim around a soft lighter centre.</summary>
    public static Texture2D Tile(int size, Color rim, Color centre)
    {
        var t = new Texture2D(size, size) { filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp, name = "Tile" };
        float half = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = MathF.Abs(x - half) / half, dy = MathF.Abs(y - half) / half;
                float edge = MathF.Pow(MathF.Pow(dx, 6) + MathF.Pow(dy, 6), 1f / 6f);
                Color c = edge > 0.86f ? rim * 0.85f : Color.Lerp(centre, rim, edge * edge);
                c.a = 1f;
                t.SetPixel(x, y, c);
            }
        }

        t.Apply();
        return t;
    }

    private sealed class Builder
    {
        private readonly List<Vector3> _v = [];
        private readonly List<Vector3> _n = [];
        private readonly List<Vector2> _uv = [];
        private readonly List<Color> _c = [];
        private readonly List<int> _t = [];

        /// <summary>
        /// A rectangle facing <paramref name="normal"/> with <paramref name="up"/> as its texture's up. Seen
        /// from the front in a left-handed world, right is normal × up, and the triangles run clockwise.
        /// </summary>
        public void Face(Vector3 centre, Vector3 normal, Vector3 up, float halfWidth, float halfHeight, float tiles = 1f,
            Color? top = null, Color? bottom = null)
        {
            Vector3 right = Vector3.Cross(normal, up) * halfWidth;
            Vector3 u = up * halfHeight;
            int i = _v.Count;
            _v.Add(centre - right - u);
            _v.Add(centre - right + u);
            _v.Add(centre + right + u);
            _v.Add(centre + right - u);
            // Texture coordinates start at the bottom-left.
            _uv.Add(new Vector2(0, 0));
            _uv.Add(new Vector2(0, tiles));
            _uv.Add(new Vector2(tiles, tiles));
            _uv.Add(new Vector2(tiles, 0));
            Color t = top ?? Color.white, b = bottom ?? Color.white;
            _c.AddRange([b, t, t, b]);
            for (int k = 0; k < 4; k++)
            {
                _n.Add(normal);
            }

            _t.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
        }

        public Mesh Build(string name)
        {
            var m = new Mesh
            {
                name = name,
                vertices = [.. _v],
                normals = [.. _n],
                uv = [.. _uv],
                colors = [.. _c],
                triangles = [.. _t],
            };
            m.RecalculateBounds();
            return m;
        }
    }
}
