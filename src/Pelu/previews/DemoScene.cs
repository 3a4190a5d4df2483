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
/// A small demo of the engine layer: the toy block of the demo model (lit, textured, bouncing and turning on its
/// clip over a floor) under a sky-blue background, with a GUI panel drawn over it by an orthographic camera on the
/// "GUI" layer. Tapping the block lights one dot of the panel; the hits show in <c>status</c> as <c>demoHits</c>.
/// The model is the demo's one source: without it the scene fails with a message naming the file.
/// </summary>
public static class DemoScene
{
    public const string Name = "demo";
    public const string TargetName = "DemoTarget";
    public const string AssetPath = "demo/demo_scene";
    private const string What = "the demo scene";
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

        DemoTarget script = BuildFromAsset(world, MissingAssetException.Require<SceneObject>(world, AssetPath, ".glb", What), gui);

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
        string[] lacking =
        [
            .. template.GetComponentInChildren<Camera>() is null ? ["camera"] : Array.Empty<string>(),
            .. template.transform.Find(TargetName) is null ? [TargetName + " node"] : Array.Empty<string>(),
        ];
        if (lacking.Length > 0)
        {
            throw MissingAssetException.Lacking(world, AssetPath, ".glb", What, string.Join(" and no ", lacking));
        }

        SceneObject scene = world.Instantiate(template);
        Camera camera = scene.GetComponentInChildren<Camera>()!;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = SkyColour;
        camera.cullingMask = ~(1 << gui);
        camera.tag = "MainCamera";

        SceneObject target = scene.transform.Find(TargetName)!.sceneObject;
        DemoTarget script = target.AddComponent<DemoTarget>();
        // The model's own clip bounces and turns the block; the script only counts and boops.
        script.boop = target.AddComponent<AudioSource>();
        script.boop.playOnAwake = false;
        script.boop.clip = DemoMeshes.Boop();
        return script;
    }
}

/// <summary>The demo's tappable block: counts the taps that hit its collider, boops and lights the panel's dots.</summary>
public sealed class DemoTarget : SceneScript
{
    public const int DotCount = 5;
    internal static readonly Color DotOff = new(0.72f, 0.76f, 0.82f, 1f);
    internal static readonly Color DotOn = new(0.98f, 0.55f, 0.18f, 1f);

    public int hits;
    public Material[] dots = [];
    public AudioSource? boop;

    protected override void Update()
    {
        World w = world!;
        if (w.input.GetMouseButtonDown(0) && HitTest(w))
        {
            hits++;
            boop?.Play();
            for (int i = 0; i < dots.Length; i++)
            {
                dots[i].color = i < hits ? DotOn : DotOff;
            }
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

/// <summary>The demo's GUI quads and its boop, made in code (the model holds the rest).</summary>
internal static class DemoMeshes
{
    /// <summary>A GUI rectangle in window pixels (x, y from the top-left), top colour to bottom colour.</summary>
    public static Mesh GuiQuad(float x, float y, float width, float height, Color top, Color bottom)
    {
        var b = new Builder();
        b.Face(new Vector3(x + (width / 2), -(y + (height / 2)), 0), -Vector3.UnitZ, Vector3.UnitY, width / 2, height / 2, top, bottom);
        return b.Build("GuiQuad");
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
        public void Face(Vector3 centre, Vector3 normal, Vector3 up, float halfWidth, float halfHeight, Color top, Color bottom)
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
            _uv.Add(new Vector2(0, 1));
            _uv.Add(new Vector2(1, 1));
            _uv.Add(new Vector2(1, 0));
            _c.AddRange([bottom, top, top, bottom]);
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
