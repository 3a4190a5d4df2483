/*
 * Tests the import of GLB models into scene templates: hierarchy, mirrored geometry, materials,
 * extras, animation, skins, particles and cameras. Each test builds a model in memory with
 * TestGlb, and Load writes it to a temporary asset folder and reads it back through the resource
 * store, so the whole path from bytes to objects is exercised. The Toy types are the scripts and
 * values that the JSON extras name, and they can be found because the constructor registers this
 * assembly with the store. Tests of running behaviour instantiate the template in a HeadlessHost
 * and step it.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Hosting;
using Platform.Physics;
using Platform.Rendering;
using Platform.Resources;
using Platform.Resources.Gltf;
using AnimationEvent = Platform.Animation.AnimationEvent;
using AnimationState = Platform.Animation.AnimationState;
using WrapMode = Platform.Animation.WrapMode;
using Platform.Scene;
using SharpGLTF.Schema2;
using Xunit;
using Material = Platform.Rendering.Material;
using Mesh = Platform.Rendering.Mesh;

namespace Platform.Tests.Resources;

/// <summary>
/// Set from extras by member name: "Happy" gives 1, while a name that is not a member, such as
/// "Furious", costs a warning.
/// </summary>
public enum ToyMood
{
    Calm = 0,
    Happy = 1,
    Grumpy = 2,
}

/// <summary>
/// Powers of two, so that a comma-separated list in extras can be combined: "Wheels, Lights"
/// becomes 1 | 4 = 5.
/// </summary>
[Flags]
public enum ToyParts
{
    None = 0,
    Wheels = 1,
    Horn = 2,
    Lights = 4,
}

/// <summary>
/// A plain object, neither component nor asset. Extras fill it from a nested JSON object, and each
/// instantiated copy of the script gets its own instance.
/// </summary>
[Serializable]
public sealed class ToyTuning
{
    public float gain;
    public string label = "";
}

/// <summary>
/// Has a field for each kind of value the tests put in extras: numbers, text, vectors, colours,
/// enums, masks, references, lists and a nested object. The field names are the JSON keys, so
/// renaming one means changing the JSON in the tests too.
/// </summary>
public sealed class ToyPlayer : SceneScript
{
    public float speed;
    public int count;
    public bool loud;
    public string word = "";
    public Vector3 offset;
    public Color tint;
    public ToyMood mood;
    public ToyParts parts;
    public LayerMask mask;
    public SceneObject? wheel;
    public Transform? head;
    /// <summary>
    /// Its JSON names both a node and a component, unlike helper below, where the node alone is
    /// enough and the field's type decides which component is taken.
    /// </summary>
    public MeshRenderer? bodyRenderer;
    public ToyHelper? helper;
    public TextAsset? info;
    /// <summary>
    /// Used by the case in which a model names its own asset path, which must be refused rather
    /// than loaded again without end.
    /// </summary>
    public SceneObject? template;
    public int[] steps = [];
    public List<string> words = [];
    public ToyTuning? tuning;

#pragma warning disable CS0169, CS0649, IDE0044 // Set only through asset data, or present so a file can try to.
    /// <summary>
    /// The attribute opens a private field to extras, which set it under its exact name, underscore
    /// included.
    /// </summary>
    [SerializeField]
    private float _hidden;

    /// <summary>
    /// Private and without the attribute, so extras that name it must get a warning instead of a
    /// value.
    /// </summary>
    private float notSerialized;
#pragma warning restore CS0169, CS0649, IDE0044

    /// <summary>
    /// Gives the tests a way to read the private field after import.
    /// </summary>
    public float hidden => _hidden;
}

/// <summary>
/// Serves both as the target of a reference from ToyPlayer and as the holder of one, so that links
/// between sibling nodes are covered in both directions.
/// </summary>
public sealed class ToyHelper : SceneScript
{
    public int n;
    public SceneObject? up;
}

public sealed class GltfImporterTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one has its own folder and
    /// store, and the same asset path can be reused without meeting another test's file.
    /// </summary>
    private readonly TempAssets _assets = new();

    public GltfImporterTests()
    {
        // Must run before a model with scripts is loaded. Extras can then name a type in full, as
        // "Platform.Tests.Resources.ToyPlayer", or by its short name, as "ToyHelper".
        _assets.Store.RegisterScriptAssembly(typeof(GltfImporterTests).Assembly);
    }

    public void Dispose() => _assets.Dispose();

    /// <summary>
    /// The extension belongs to the file only; the store is asked for the path without it. The
    /// result is a template, so a test that needs live behaviour has to instantiate it first. The
    /// default path also matters to the self-reference case, which names "Objects/Toy".
    /// </summary>
    private SceneObject? Load(TestGlb glb, string path = "Objects/Toy")
    {
        _assets.Write(path + ".glb", glb.Build());
        return _assets.Store.Load<SceneObject>(path);
    }

    /// <summary>
    /// Compares by distance, because rotations and conversions leave small rounding errors that
    /// exact equality would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    /// <summary>
    /// A node without a name is called "Node" plus its index in the file. Toy is 0, Body 1, Head 2,
    /// so the unnamed one becomes Node3 and Wheel follows as 4.
    /// </summary>
    [Fact]
    public void Nodes_become_a_template_hierarchy_with_their_names_in_file_order()
    {
        var glb = new TestGlb();
        Node toy = glb.Scene.CreateNode("Toy");
        toy.CreateNode("Body").CreateNode("Head");
        toy.CreateNode(null);
        toy.CreateNode("Wheel");

        SceneObject? root = Load(glb);

        Assert.NotNull(root);
        Assert.True(root.isTemplate);
        Assert.Equal("Toy", root.name);
        Assert.Equal(["Body", "Node3", "Wheel"], Enumerable.Range(0, root.transform.childCount).Select(i => root.transform.GetChild(i).sceneObject.name));
        Assert.NotNull(root.transform.Find("Body/Head"));
    }

    /// <summary>
    /// A template needs one root. A single top node serves as the root itself, but two need a
    /// parent, which takes the last part of the asset path: "Scenes/demo_room" gives "demo_room".
    /// </summary>
    [Fact]
    public void A_scene_with_several_top_nodes_gets_a_root_named_after_the_file()
    {
        var glb = new TestGlb();
        glb.Scene.CreateNode("Floor");
        glb.Scene.CreateNode("Lamp");

        SceneObject? root = Load(glb, "Scenes/demo_room");

        Assert.NotNull(root);
        Assert.Equal("demo_room", root.name);
        Assert.Equal(2, root.transform.childCount);
    }

    /// <summary>
    /// glTF is right-handed, so the importer negates z in positions and normals. A mirror also
    /// turns triangles inside out, which is why the index order has to be reversed with it.
    /// </summary>
    [Fact]
    public void Placement_and_geometry_are_mirrored_into_the_left_handed_frame()
    {
        var glb = new TestGlb();
        Node toy = glb.Scene.CreateNode("Toy");
        // A quarter turn about y together with an offset, so that a wrong sign in either the
        // rotation or the translation shows up in the tip's world position.
        toy.LocalTransform = new SharpGLTF.Transforms.AffineTransform(Vector3.One, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), new Vector3(1, 2, 3));
        toy.CreateNode("Tip").LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, new Vector3(0, 0, 1));
        SharpGLTF.Schema2.Mesh mesh = glb.Model.CreateMesh("Tri");
        glb.Primitive(mesh, [new(1, 0, -2), new(2, 0, -2), new(1, 1, -2)], [0, 1, 2], normals: [new(0, 0, 1), new(0, 0, 1), new(0, 0, 1)]);
        toy.Mesh = mesh;

        SceneObject root = Load(glb)!;

        // In glTF the tip sits at (1,2,3) + Ry(90°)·(0,0,1) = (2,2,3); mirrored, (2,2,-3).
        Near(new Vector3(2, 2, -3), root.transform.Find("Tip")!.position);
        Near(new Vector3(1, 2, -3), root.transform.localPosition);
        Mesh m = root.GetComponent<MeshFilter>()!.sharedMesh!;
        // Vertices are mirrored in the node's own space, without its placement: (1, 0, -2) becomes
        // (1, 0, 2).
        Near(new Vector3(1, 0, 2), m.vertices[0]);
        Near(new Vector3(0, 0, -1), m.normals[0]);
        Assert.Equal([0, 2, 1], m.triangles);
        // With the reversed winding the face normal our engine computes agrees with the file's normal.
        Vector3 face = Vector3.Cross(m.vertices[2] - m.vertices[0], m.vertices[1] - m.vertices[0]);
        // Here the cross product is (0,1,0) × (1,0,0) = (0,0,-1), the same direction as the
        // mirrored normal.
        Assert.True(Vector3.Dot(Vector3.Normalize(face), m.normals[0]) > 0.99f);
    }

    /// <summary>
    /// The shade is chosen to be recognisable after import, where it is read back as 10 / 255.
    /// </summary>
    private static byte[] StripePng() => ResourceStoreTests.Png(2, 2, shade: 10);

    [Fact]
    public void Each_primitive_is_a_sub_mesh_with_its_own_material()
    {
        var glb = new TestGlb();
        SharpGLTF.Schema2.Material red = glb.Material("Red", new Vector4(1, 0, 0, 1));
        // Base colour factors are linear in glTF. 0.21404114 is the linear value of sRGB 0.5, so
        // the imported red must be 0.5; alpha is not converted and stays 0.5.
        SharpGLTF.Schema2.Material glass = glb.Material("Glass", new Vector4(0.21404114f, 1, 1, 0.5f));
        glass.Alpha = AlphaMode.BLEND;
        glass.DoubleSided = true;
        MaterialChannel glassColor = glass.FindChannel("BaseColor")!.Value;
        glassColor.SetTexture(0, glb.Png("stripes", StripePng()), null!, SharpGLTF.Schema2.TextureWrapMode.CLAMP_TO_EDGE, SharpGLTF.Schema2.TextureWrapMode.CLAMP_TO_EDGE, TextureMipMapFilter.NEAREST, TextureInterpolationFilter.NEAREST);
        glassColor.SetTransform(new Vector2(0.25f, 0.5f), new Vector2(0.5f, 0.25f), 0f, null);
        SharpGLTF.Schema2.Material leaf = glb.Material("Leaf", Vector4.One);
        leaf.Alpha = AlphaMode.MASK;
        leaf.AlphaCutoff = 0.3f;

        SharpGLTF.Schema2.Mesh mesh = glb.Model.CreateMesh("Body");
        // Vertex colours are linear as well and go through the same conversion, so this grey must
        // arrive as 0.5.
        Vector4 grey = new(0.21404114f, 0.21404114f, 0.21404114f, 1);
        glb.Primitive(mesh, [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], [0, 1, 2], red, colors: [grey, grey, grey]);
        glb.Primitive(mesh, [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)], [0, 1, 2, 0, 2, 3], glass, uv: [new(0, 0), new(1, 0), new(1, 1), new(0, 0.25f)]);
        glb.Primitive(mesh, [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], [0, 1, 2], leaf);
        glb.Scene.CreateNode("Toy").Mesh = mesh;

        SceneObject root = Load(glb)!;

        Mesh m = root.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Equal(3, m.subMeshCount);
        // The primitives share one vertex list: 3 + 4 + 3 = 10.
        Assert.Equal(10, m.vertexCount);
        // Indices are shifted by the vertices that come before and their winding is reversed. The
        // second primitive starts at 3, so 0,1,2 becomes 3,5,4 and 0,2,3 becomes 3,6,5; the third
        // starts at 7.
        Assert.Equal([3, 5, 4, 3, 6, 5], m.GetTriangles(1));
        Assert.Equal([7, 9, 8], m.GetTriangles(2));
        Assert.Equal(0.5f, m.colors[0].r, 3);
        // Only the first primitive has colours. Vertices of the others are filled with white,
        // which keeps the colour list in step with the vertices.
        Assert.Equal(Color.white, m.colors[3]);
        // Vertex 6 is the fourth of the second primitive, 3 + 3. Its v of 0.25 is measured from
        // the top in glTF and becomes 1 - 0.25 from the bottom.
        Assert.Equal(new Vector2(0, 0.75f), m.uv[6]);

        Material?[] mats = root.GetComponent<MeshRenderer>()!.sharedMaterials;
        Assert.Equal(["Red", "Glass", "Leaf"], mats.Select(x => x!.name));
        Assert.Equal(Color.red, mats[0]!.color);
        Assert.Equal("Lit", mats[0]!.shader);
        Assert.False(mats[0]!.isTransparent);

        Material g = mats[1]!;
        // Alpha mode BLEND is what moves the material to the transparent queue; the opaque red one
        // above must not be moved.
        Assert.Equal(RenderQueue.Transparent, g.renderQueue);
        Assert.True(g.doubleSided);
        Assert.Equal(0.5f, g.color.r, 3);
        Assert.Equal(0.5f, g.color.a, 5);
        var tex = Assert.IsType<Texture2D>(g.mainTexture);
        Assert.Equal((2, 2), (tex.width, tex.height));
        Assert.Equal(10 / 255f, tex.GetPixel(1, 1).r, 5);
        // Wrap and filter modes come from the sampler that was set on the texture channel.
        Assert.Equal(Platform.Rendering.TextureWrapMode.Clamp, tex.wrapMode);
        Assert.Equal(FilterMode.Point, tex.filterMode);
        Assert.Equal(new Vector2(0.5f, 0.25f), g.mainTextureScale);
        // glTF offset (0.25, 0.5) with scale 0.25 in v, measured from the top: 1 - 0.5 - 0.25 from the bottom.
        Assert.Equal(new Vector2(0.25f, 0.25f), g.mainTextureOffset);

        // Alpha mode MASK selects the cutout shader, and the file's cutoff is handed on as a named
        // float.
        Assert.Equal("Cutout", mats[2]!.shader);
        Assert.Equal(0.3f, mats[2]!.GetFloat("_Cutoff"), 5);
    }

    /// <summary>
    /// Without extras the shader follows from the glTF material, here from its unlit extension.
    /// With extras, the shader and queue they name take its place.
    /// </summary>
    [Fact]
    public void Unlit_and_material_extras_choose_the_shader_and_named_properties()
    {
        var glb = new TestGlb();
        SharpGLTF.Schema2.Material flat = glb.Model.CreateMaterial("Flat");
        flat.InitializeUnlit();
        SharpGLTF.Schema2.Material spark = glb.Material("Spark", Vector4.One);
        spark.Extras = TestGlb.Extras("""{"shader": "Particles/Additive", "renderQueue": 3100, "colors": {"_TintColor": [1, 0.5, 0, 1]}, "floats": {"_Glow": 2}}""");
        SharpGLTF.Schema2.Mesh mesh = glb.Model.CreateMesh("Fx");
        glb.Primitive(mesh, [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], [0, 1, 2], flat);
        glb.Primitive(mesh, [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], [0, 1, 2], spark);
        glb.Scene.CreateNode("Fx").Mesh = mesh;

        Material?[] mats = Load(glb)!.GetComponent<MeshRenderer>()!.sharedMaterials;

        Assert.Equal("Unlit", mats[0]!.shader);
        Assert.Equal("Particles/Additive", mats[1]!.shader);
        Assert.Equal(3100, mats[1]!.renderQueue);
        // Colours in extras are taken as written: 0.5 stays 0.5, unlike a base colour factor,
        // which is converted from linear.
        Assert.Equal(new Color(1, 0.5f, 0, 1), mats[1]!.GetColor("_TintColor"));
        Assert.Equal(2f, mats[1]!.GetFloat("_Glow"));
    }

    /// <summary>
    /// Shared by the test of the template and the test of its copies. The text asset is written
    /// first because the info field refers to it when the model is loaded. References are only text
    /// here and are resolved during the load, so they may name nodes that are created further down.
    /// </summary>
    private TestGlb ToyWithExtras()
    {
        _assets.Write("Data/info.txt", "about the toy");
        var glb = new TestGlb();
        Node toy = glb.Scene.CreateNode("Toy");
        toy.Extras = TestGlb.Extras("""
        {
          "tag": "ClickableObject",
          "layer": "InputColliders",
          "colliders": [
            {"type": "box", "center": [0, 0.5, 0], "size": [1, 2, 3], "isTrigger": true},
            {"type": "sphere", "radius": 0.25}
          ],
          "rigidbody": {"mass": 2.5, "useGravity": false, "constraints": "FreezeRotationX, FreezeRotationZ"},
          "scripts": [{
            "type": "Platform.Tests.Resources.ToyPlayer",
            "fields": {
              "speed": 1.5, "count": 3, "loud": true, "word": "moo",
              "offset": [1, 2, 3], "tint": "#FF8000", "mood": "Happy", "parts": "Wheels, Lights",
              "mask": ["Default", "UI"],
              "wheel": {"node": "Wheel"},
              "head": {"node": "Body/Head"},
              "bodyRenderer": {"node": "Body", "component": "MeshRenderer"},
              "helper": {"node": "Helper"},
              "info": {"asset": "Data/info"},
              "steps": [1, 2, 3], "words": ["a", "b"],
              "tuning": {"gain": 0.5, "label": "x"},
              "_hidden": 4
            }
          }]
        }
        """);
        Node body = toy.CreateNode("Body");
        body.Mesh = glb.Triangle("BodyMesh");
        // The collider names no mesh and must therefore take the one on its own node.
        body.Extras = TestGlb.Extras("""{"colliders": [{"type": "mesh"}]}""");
        body.CreateNode("Head");
        // Gives the layer as a number, where the toy gives it by name; both forms have to work.
        toy.CreateNode("Wheel").Extras = TestGlb.Extras("""{"active": false, "layer": 5}""");
        // Node paths start at the node that holds the extras, so "../Wheel" climbs from Helper to
        // Toy and goes down to Wheel.
        toy.CreateNode("Helper").Extras = TestGlb.Extras("""{"scripts": [{"type": "ToyHelper", "enabled": false, "fields": {"n": 7, "up": {"node": "../Wheel"}}}]}""");
        return glb;
    }

    [Fact]
    public void Extras_set_tag_layer_active_flag_colliders_body_and_script_fields()
    {
        using LogCapture log = Log.Capture();
        SceneObject toy = Load(ToyWithExtras())!;

        // Unknown keys cost a warning, so an empty list shows that each entry in the extras was
        // understood.
        Assert.Empty(log.Warnings);
        Assert.Equal("ClickableObject", toy.tag);
        Assert.Equal("InputColliders", Layers.LayerToName(toy.layer));
        SceneObject wheel = toy.transform.Find("Wheel")!.sceneObject;
        Assert.False(wheel.activeSelf);
        Assert.Equal(5, wheel.layer);

        BoxCollider box = toy.GetComponent<BoxCollider>()!;
        Assert.Equal(new Vector3(0, 0.5f, 0), box.center);
        Assert.Equal(new Vector3(1, 2, 3), box.size);
        Assert.True(box.isTrigger);
        Assert.Equal(0.25f, toy.GetComponent<SphereCollider>()!.radius);
        Rigidbody body0 = toy.GetComponent<Rigidbody>()!;
        Assert.Equal((2.5f, false), (body0.mass, body0.useGravity));
        Assert.Equal(RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ, body0.constraints);
        SceneObject body = toy.transform.Find("Body")!.sceneObject;
        Assert.Same(body.GetComponent<MeshFilter>()!.sharedMesh, body.GetComponent<MeshCollider>()!.sharedMesh);

        ToyPlayer p = toy.GetComponent<ToyPlayer>()!;
        Assert.Equal((1.5f, 3, true, "moo"), (p.speed, p.count, p.loud, p.word));
        Assert.Equal(new Vector3(1, 2, 3), p.offset);
        // Hex digits are read as bytes over 255: FF is 1, 80 is 128 / 255 and 00 is 0, with alpha
        // 1 when it is left out.
        Assert.Equal(new Color(1, 128 / 255f, 0, 1), p.tint);
        Assert.Equal(ToyMood.Happy, p.mood);
        Assert.Equal(ToyParts.Wheels | ToyParts.Lights, p.parts);
        Assert.Equal(LayerMask.GetMask("Default", "UI"), p.mask.value);
        Assert.Same(wheel, p.wheel);
        Assert.Same(toy.transform.Find("Body/Head"), p.head);
        Assert.Same(body.GetComponent<MeshRenderer>(), p.bodyRenderer);
        Assert.Equal("about the toy", p.info!.text);
        Assert.Equal([1, 2, 3], p.steps);
        Assert.Equal(["a", "b"], p.words);
        Assert.Equal((0.5f, "x"), (p.tuning!.gain, p.tuning.label));
        Assert.Equal(4f, p.hidden);

        ToyHelper h = toy.transform.Find("Helper")!.sceneObject.GetComponent<ToyHelper>()!;
        Assert.Same(h, p.helper);
        Assert.False(h.enabled);
        Assert.Equal(7, h.n);
        Assert.Same(wheel, h.up);
    }

    /// <summary>
    /// A copy must be self-contained. References to objects inside the model are redirected to the
    /// copy's own objects; if they still pointed at the template, a script would move the
    /// template's wheel instead of its own.
    /// </summary>
    [Fact]
    public void References_from_extras_point_into_each_instantiated_copy()
    {
        SceneObject template = Load(ToyWithExtras())!;
        var host = new HeadlessHost();

        SceneObject copy = host.world.Instantiate(template);

        ToyPlayer p = copy.GetComponent<ToyPlayer>()!;
        SceneObject wheel = copy.transform.Find("Wheel")!.sceneObject;
        Assert.NotSame(template.GetComponent<ToyPlayer>(), p);
        Assert.Same(wheel, p.wheel);
        Assert.Same(copy.transform.Find("Body/Head"), p.head);
        Assert.Same(copy.transform.Find("Body")!.sceneObject.GetComponent<MeshRenderer>(), p.bodyRenderer);
        ToyHelper h = copy.transform.Find("Helper")!.sceneObject.GetComponent<ToyHelper>()!;
        Assert.Same(h, p.helper);
        Assert.Same(wheel, h.up);
        Assert.False(h.enabled);
        // Assets are shared between template and copy, while the plain tuning object is
        // duplicated, so a change to it in one instance does not reach the others.
        Assert.Same(template.GetComponent<ToyPlayer>()!.info, p.info);
        Assert.NotSame(template.GetComponent<ToyPlayer>()!.tuning, p.tuning);
        Assert.Equal(0.5f, p.tuning!.gain);
        Assert.Equal(new Vector3(1, 2, 3), copy.GetComponent<BoxCollider>()!.size);
        Assert.Equal("ClickableObject", copy.tag);
        Assert.False(wheel.activeSelf);
        Assert.True(copy.activeInHierarchy);
    }

    /// <summary>
    /// Each case holds one bad entry and the text its warning has to mention. They cover types that
    /// are not registered, a script listed under components, unknown or closed fields, values of
    /// the wrong kind, a number above int.MaxValue (3000000000 against 2147483647), node paths that
    /// climb past the root or find nothing, and a model that refers to itself.
    /// </summary>
    [Theory]
    [InlineData("""{"scripts": [{"type": "System.Diagnostics.Process", "fields": {"StartInfo": {"FileName": "sh"}}}]}""", "System.Diagnostics.Process")]
    [InlineData("""{"scripts": [{"type": "NoSuchScript"}]}""", "NoSuchScript")]
    [InlineData("""{"components": [{"type": "System.IO.File"}]}""", "System.IO.File")]
    [InlineData("""{"components": [{"type": "ToyHelper"}]}""", "ToyHelper")]
    [InlineData("""{"scripts": [{"type": "ToyHelper", "fields": {"n": 2, "nope": 1}}]}""", "nope")]
    [InlineData("""{"scripts": [{"type": "ToyHelper", "fields": {"n": "two"}}]}""", "ToyHelper.n")]
    [InlineData("""{"scripts": [{"type": "ToyPlayer", "fields": {"notSerialized": 3}}]}""", "notSerialized")]
    [InlineData("""{"scripts": [{"type": "ToyPlayer", "fields": {"mood": "Furious"}}]}""", "Furious")]
    [InlineData("""{"scripts": [{"type": "ToyPlayer", "fields": {"count": 3000000000}}]}""", "count")]
    [InlineData("""{"scripts": [{"type": "ToyHelper", "fields": {"up": {"node": "../../.."}}}]}""", "leads out of the model")]
    [InlineData("""{"scripts": [{"type": "ToyHelper", "fields": {"up": {"node": "Nowhere"}}}]}""", "Nowhere")]
    [InlineData("""{"scripts": [{"type": "ToyPlayer", "fields": {"bodyRenderer": {"node": ".", "component": "System.Diagnostics.Process"}}}]}""", "System.Diagnostics.Process")]
    [InlineData("""{"scripts": [{"type": "ToyPlayer", "fields": {"template": {"asset": "Objects/Toy"}}}]}""", "refers to itself")]
    [InlineData("""{"colliders": [{"type": "cone"}]}""", "cone")]
    [InlineData("""{"colliders": [{"type": "box", "radius": 2}]}""", "radius")]
    [InlineData("""{"particles": {"rate": 3}}""", "rate")]
    [InlineData("""{"particles": {"main": {"duration": "long"}}}""", "duration")]
    [InlineData("""{"particles": {"renderer": {"sharedMaterial": {"material": "NoSuchMaterial"}}}}""", "NoSuchMaterial")]
    [InlineData("""{"layer": 99}""", "99")]
    [InlineData("""{"colour": "red"}""", "colour")]
    public void Unknown_or_refused_extras_cost_one_warning_each_and_the_model_still_loads(string extras, string mentioned)
    {
        var glb = new TestGlb();
        Node toy = glb.Scene.CreateNode("Toy");
        toy.Extras = TestGlb.Extras(extras);
        using LogCapture log = Log.Capture();

        SceneObject? root = Load(glb);

        Assert.NotNull(root);
        // Exactly one: a silent skip and a repeated message both fail the test.
        LogEntry warning = Assert.Single(log.Warnings);
        Assert.Contains(mentioned, warning.Message, StringComparison.Ordinal);
        // A type name in a model must not be able to create arbitrary .NET objects, so no
        // component from a System namespace may appear on the root.
        Assert.DoesNotContain(root.components, c => c.GetType().Namespace?.StartsWith("System", StringComparison.Ordinal) == true);
    }

    [Fact]
    public void Huge_lists_in_extras_are_refused_and_the_other_fields_still_apply()
    {
        var glb = new TestGlb();
        // One element over the limit, the shortest list that must be refused.
        string steps = string.Join(",", Enumerable.Range(0, ExtrasReader.MaxArrayLength + 1));
        glb.Scene.CreateNode("Toy").Extras = TestGlb.Extras("""{"scripts": [{"type": "ToyPlayer", "fields": {"steps": [""" + steps + """], "count": 2}}]}""");
        using LogCapture log = Log.Capture();

        ToyPlayer p = Load(glb)!.GetComponent<ToyPlayer>()!;

        Assert.Contains("longer than the limit", Assert.Single(log.Warnings).Message, StringComparison.Ordinal);
        // The refused list leaves the field at its initial empty array instead of a shortened
        // list, and the count that follows it in the JSON is still applied.
        Assert.Empty(p.steps);
        Assert.Equal(2, p.count);
    }

    /// <summary>
    /// Two clips with different traits. "bounce" has linear keys on a child and on the root, loops
    /// and fires an event; "spin" has stepped keys and no extras. The last argument of each channel
    /// call selects linear (true) or stepped (false) keys.
    /// </summary>
    private static TestGlb BouncingToy()
    {
        var glb = new TestGlb();
        Node toy = glb.Scene.CreateNode("Toy");
        toy.Extras = TestGlb.Extras("""{"scripts": [{"type": "ToyListener"}]}""");
        Node body = toy.CreateNode("Body");
        SharpGLTF.Schema2.Animation bounce = glb.Model.CreateAnimation("bounce");
        bounce.CreateTranslationChannel(body, new Dictionary<float, Vector3> { [0f] = Vector3.Zero, [0.5f] = new(0, 1, 2), [1.25f] = Vector3.Zero }, true);
        // The w part completes a unit quaternion: 0.01 + 0.04 + 0.09 + 0.86 = 1.
        bounce.CreateRotationChannel(toy, new Dictionary<float, Quaternion> { [0f] = Quaternion.Identity, [1f] = new(0.1f, 0.2f, 0.3f, 0.927362f) }, true);
        bounce.Extras = TestGlb.Extras("""{"wrapMode": "Loop", "events": [{"time": 0.5, "function": "OnBounce", "int": 3, "string": "hop"}]}""");
        glb.Model.CreateAnimation("spin").CreateScaleChannel(toy, new Dictionary<float, Vector3> { [0f] = Vector3.One, [2f] = new(2, 2, 2) }, false);
        return glb;
    }

    /// <summary>
    /// With no animator in the extras, the root gets one holding all clips in file order, and the
    /// first becomes the default that plays by itself.
    /// </summary>
    [Fact]
    public void Animations_become_clips_on_the_root_by_default_with_converted_keys()
    {
        SceneObject root = Load(BouncingToy())!;

        ClipAnimator animator = root.GetComponent<ClipAnimator>()!;
        Assert.Equal(["bounce", "spin"], animator.states.Select(st => st.name));
        Assert.Equal("bounce", animator.clip!.name);
        Assert.True(animator.playAutomatically);
        AnimationClip clip = animator.GetClip("bounce")!;
        // The length is the latest key of all channels: the translation ends at 1.25, the rotation
        // already at 1.
        Assert.Equal(1.25f, clip.length);
        Assert.Equal(WrapMode.Loop, clip.wrapMode);
        AnimationCurve z = clip.GetCurve("Body", "localPosition.z")!;
        Assert.Equal([0f, 0.5f, 1.25f], z.keys.Select(k => k.time));
        // Keys are mirrored like the node placements, so z = 2 becomes -2.
        Assert.Equal(-2f, z.keys[1].value);
        Assert.Equal(CurveInterpolation.Linear, z.interpolation);
        // Mirroring z flips the x and y parts of a rotation and keeps z and w: 0.1 becomes -0.1,
        // while 0.3 below stays. An empty path means the animator's own object.
        Assert.Equal(-0.1f, clip.GetCurve("", "localRotation.x")!.keys[1].value);
        Assert.Equal(0.3f, clip.GetCurve("", "localRotation.z")!.keys[1].value);
        AnimationEvent e = Assert.Single(clip.events);
        Assert.Equal((0.5f, "OnBounce", 3, "hop"), (e.time, e.functionName, e.intParameter, e.stringParameter));
        AnimationClip spin = animator.GetClip("spin")!;
        Assert.Equal(2f, spin.length);
        Assert.Equal(CurveInterpolation.Step, spin.GetCurve("", "localScale.x")!.interpolation);
    }

    /// <summary>
    /// Found by its short name although it is nested in the test class.
    /// </summary>
    public sealed class ToyListener : SceneScript
    {
        public readonly List<string> heard = [];

        /// <summary>
        /// Takes a string, so the event has to hand over its "hop" and not the integer 3 it also
        /// carries.
        /// </summary>
        public void OnBounce(string word) => heard.Add(word);
    }

    [Fact]
    public void A_copy_plays_its_clip_moving_the_mirrored_path_and_firing_events()
    {
        SceneObject template = Load(BouncingToy())!;
        var host = new HeadlessHost();
        SceneObject copy = host.world.Instantiate(template);
        Transform body = copy.transform.Find("Body")!;
        ClipAnimator animator = copy.GetComponent<ClipAnimator>()!;

        // Long enough to pass the event at 0.5 s and shorter than the clip's 1.25 s, so the event
        // is heard exactly once.
        host.RunSeconds(0.6f);

        Assert.True(animator.IsPlaying("bounce"));
        Assert.Equal(["hop"], copy.GetComponent<ToyListener>()!.heard);
        AnimationState state = animator["bounce"]!;
        // Sets the time to a key and samples by hand, so the expected position is the key's own
        // value and does not depend on where the last frame stopped.
        state.time = 0.5f;
        animator.Sample();
        Near(new Vector3(0, 1, -2), body.localPosition);
    }

    /// <summary>
    /// An animator in extras replaces the default one on the root. Curves can only address its own
    /// object and what lies below, so the channel that moves Toy, the parent, has to be left out of
    /// the clip.
    /// </summary>
    [Fact]
    public void An_animator_in_extras_takes_the_clips_it_lists_and_only_curves_below_it()
    {
        var glb = new TestGlb();
        Node toy = glb.Scene.CreateNode("Toy");
        Node body = toy.CreateNode("Body");
        body.Extras = TestGlb.Extras("""{"animator": {"clips": ["bounce"], "defaultClip": "bounce", "playAutomatically": false}}""");
        SharpGLTF.Schema2.Animation bounce = glb.Model.CreateAnimation("bounce");
        bounce.CreateTranslationChannel(body, new Dictionary<float, Vector3> { [0f] = Vector3.Zero, [1f] = Vector3.UnitY }, true);
        bounce.CreateTranslationChannel(toy, new Dictionary<float, Vector3> { [0f] = Vector3.Zero, [1f] = Vector3.UnitX }, true);
        glb.Model.CreateAnimation("other").CreateTranslationChannel(body, new Dictionary<float, Vector3> { [0f] = Vector3.Zero, [3f] = Vector3.UnitY }, true);

        SceneObject root = Load(glb)!;

        Assert.Null(root.GetComponent<ClipAnimator>());
        ClipAnimator animator = root.transform.Find("Body")!.sceneObject.GetComponent<ClipAnimator>()!;
        Assert.False(animator.playAutomatically);
        // The clip "other" also moves Body but is not in the list, so it must not appear.
        AnimationState state = Assert.Single(animator.states);
        Assert.Equal("bounce", state.name);
        Assert.All(state.clip.curves, c => Assert.Equal("", c.path));
        // The x, y and z curves of Body's translation; six would mean that the parent's channel
        // was kept.
        Assert.Equal(3, state.clip.curves.Count);
    }

    /// <summary>
    /// Checks the skin through its effect: a bone is turned and the deformed vertices are read
    /// back. The bone sits at (0, 1, 2) and the first vertex at (0, 2, 2), one unit above it, which
    /// makes the result easy to work out by hand.
    /// </summary>
    [Fact]
    public void A_skin_becomes_a_skinned_renderer_whose_bones_bend_the_mesh()
    {
        var glb = new TestGlb();
        Node toy = glb.Scene.CreateNode("Toy");
        Node skinned = toy.CreateNode("Skin");
        Node bone = toy.CreateNode("Bone");
        bone.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, new Vector3(0, 1, 2));
        SharpGLTF.Schema2.Mesh mesh = glb.Model.CreateMesh("Strip");
        MeshPrimitive prim = glb.Primitive(mesh, [new(0, 2, 2), new(1, 2, 2), new(0, 3, 2)], [0, 1, 2]);
        // Four joint indices for each of the three vertices. They all select joint 0, the only
        // one, and the weights below give its first slot the full weight, so the mesh follows the
        // bone rigidly.
        prim.SetVertexAccessor("JOINTS_0", glb.Bytes([0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0], 3));
        prim.SetVertexAccessor("WEIGHTS_0", glb.Vertices(new Vector4[] { Vector4.UnitX, Vector4.UnitX, Vector4.UnitX }, DimensionType.VEC4));
        skinned.Mesh = mesh;
        skinned.Skin = glb.Model.CreateSkin("Rig");
        skinned.Skin.BindJoints(Matrix4x4.Identity, bone);
        var host = new HeadlessHost();

        SceneObject copy = host.world.Instantiate(Load(glb)!);
        SkinnedMeshRenderer r = copy.transform.Find("Skin")!.sceneObject.GetComponent<SkinnedMeshRenderer>()!;
        Transform b = copy.transform.Find("Bone")!;

        Assert.Same(b, Assert.Single(r.bones));
        Assert.Single(r.sharedMesh!.bindposes);
        // The skinned mesh is brought up to date by a frame, so a step is needed before reading
        // it, here and again after the bone has turned. In the unturned pose the vertex must be
        // where the file put it, only mirrored.
        host.Step();
        Near(new Vector3(0, 2, -2), r.skinnedMesh.vertices[0]);
        // A quarter turn about z carries the vertex one unit above the bone to one unit beside it.
        b.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        host.Step();
        // The bone is at (0, 1, -2) after mirroring. The vertex's offset (0, 1, 0) turns into (-1,
        // 0, 0), which gives (-1, 1, -2).
        Near(new Vector3(-1, 1, -2), r.skinnedMesh.vertices[0]);
    }

    [Fact]
    public void Particle_extras_fill_the_modules_and_give_the_renderer_a_material_of_the_file()
    {
        var glb = new TestGlb();
        // No mesh uses this material; the particle renderer's reference by name is its only use,
        // and it must still be found.
        glb.Material("Spark", Vector4.One);
        glb.Scene.CreateNode("Sparkles").Extras = TestGlb.Extras("""
        {"particles": {
          "main": {"duration": 2, "loop": false, "startLifetime": 0.5, "startColor": [1, 0, 0, 1], "maxParticles": 50},
          "emission": {"rateOverTime": 20, "bursts": [{"time": 0.1, "minCount": 3, "maxCount": 5}]},
          "shape": {"shapeType": "Sphere", "radius": 0.2},
          "renderer": {"sharedMaterial": {"material": "Spark"}}
        }}
        """);
        using LogCapture log = Log.Capture();

        SceneObject root = Load(glb)!;

        Assert.Empty(log.Warnings);
        ParticleSystem ps = root.GetComponent<ParticleSystem>()!;
        Assert.Equal((2f, false, 50), (ps.main.duration, ps.main.loop, ps.main.maxParticles));
        // A plain number or colour in the JSON fills the constant form of a property that can also
        // hold other forms.
        Assert.Equal(0.5f, ps.main.startLifetime.constant);
        Assert.Equal(Color.red, ps.main.startColor.color);
        Assert.Equal(20f, ps.emission.rateOverTime);
        ParticleSystem.Burst burst = Assert.Single(ps.emission.bursts);
        Assert.Equal((0.1f, 3, 5), (burst.time, burst.minCount, burst.maxCount));
        Assert.Equal((ParticleSystemShapeType.Sphere, 0.2f), (ps.shape.shapeType, ps.shape.radius));
        Assert.Equal("Spark", root.GetComponent<ParticleSystemRenderer>()!.sharedMaterial!.name);
    }

    /// <summary>
    /// glTF gives the vertical field of view in radians and the engine holds degrees, so π / 3 must
    /// become 60. The clip planes pass through unchanged.
    /// </summary>
    [Fact]
    public void A_camera_node_gets_a_camera()
    {
        var glb = new TestGlb();
        SharpGLTF.Schema2.Camera cam = glb.Model.CreateCamera("Lens");
        cam.SetPerspectiveMode(null, MathF.PI / 3, 0.1f, 50f);
        glb.Scene.CreateNode("Eye").Camera = cam;

        Platform.Rendering.Camera c = Load(glb)!.GetComponent<Platform.Rendering.Camera>()!;

        Assert.Equal(60f, c.fieldOfView, 3);
        Assert.Equal((0.1f, 50f), (c.nearClipPlane, c.farClipPlane));
        Assert.False(c.orthographic);
    }
}
