using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace AssetForge.Objects;

/// <summary>
/// The frame every letter object is built in: the root (collider, tag, input layer, action player) → the model
/// child "Model" (leans the toy towards the book camera, sizes it to the picture frame, and plays "appear" and
/// "disappear") → the animated child "Animated" (plays "idle", "idle2", "action" and the object's other clips).
/// Builders author the toy about a unit tall, standing on y = 0, its face towards −z (the reader); the model
/// child's lean, turn and size put it on the page.
/// </summary>
internal sealed class LetterObject
{
    public const string InputLayer = "InputColliders";
    public const string Clickable = "ClickableObject";
    public const string Draggable = "DraggableObject";
    public const string PlayerType = "Pelu.Letters.ObjectActionPlayer";

    /// <summary>Size on the page of a toy authored a unit tall: it then fills the picture frame seen from the book camera.</summary>
    public const float DefaultSize = 0.4f;

    private readonly JsonArray _colliders = [];
    private readonly JsonArray _scripts = [];
    private readonly List<string> _modelClips = [];
    private readonly List<string> _animatedClips = [];
    private readonly HashSet<string> _shapeNames = new(StringComparer.Ordinal);

    /// <param name="name">The object's name (the letter table's object name).</param>
    /// <param name="tag"><see cref="Clickable"/> or <see cref="Draggable"/>; null for an object whose parts carry their own tags.</param>
    /// <param name="lean">Degrees the toy leans back, so its face turns up towards the camera above the book.</param>
    /// <param name="turn">Degrees it turns about the page's up axis; positive turns its face to the left, where the camera is.</param>
    /// <param name="size">Scale of the toy on the page.</param>
    /// <param name="roll">Degrees it tips sideways about the reader's line of sight (positive tips its top to the left); for a tall toy that would look tilted in the camera's perspective.</param>
    /// <param name="shift">Moves the toy on the page from <see cref="DefaultBase"/> (root space: x right, z away from the reader).</param>
    public LetterObject(string name, string? tag = Clickable, float lean = 40f, float turn = 12f, float size = DefaultSize, Vector3? shift = null, float roll = 0f)
    {
        Base = DefaultBase + (shift ?? Vector3.Zero);
        Name = name;
        Size = size;
        Kit = new GltfKit(name);
        Root = Kit.Scene.CreateNode(name);
        Facing = DetMath.Mul(DetMath.AxisAngle(Vector3.UnitY, turn), DetMath.AxisAngle(Vector3.UnitX, lean));
        if (roll != 0f)
        {
            Facing = DetMath.Mul(DetMath.AxisAngle(Vector3.UnitZ, roll), Facing);
        }

        Model = GltfKit.Child(Root, "Model", Base, Facing, Keys.Uniform(size));
        Animated = Model.CreateNode("Animated");
        Toy = Kit.Material("Toy", Look.Lit, roughness: 0.6f);
        var root = new JsonObject { ["layer"] = InputLayer };
        if (tag is not null)
        {
            root["tag"] = tag;
        }

        GltfKit.Extras(Root, root);
    }

    /// <summary>
    /// Where the model child stands in the root's space: a little nearer the reader than the book's object place,
    /// so that the toy, leaning back, sits in the middle of the picture frame.
    /// </summary>
    public static readonly Vector3 DefaultBase = new(0, 0, -0.07f);

    /// <summary>Where this toy's model child stands in the root's space.</summary>
    public Vector3 Base { get; }

    public string Name { get; }

    public float Size { get; }

    public GltfKit Kit { get; }

    public Node Root { get; }

    public Node Model { get; }

    public Node Animated { get; }

    /// <summary>The model child's turn: from toy space to the root's space (before <see cref="Size"/>).</summary>
    public Quaternion Facing { get; }

    /// <summary>The vertex-coloured, lit material the toys are painted with.</summary>
    public Material Toy { get; }

    /// <summary>A point of toy space in the root's space (where colliders live).</summary>
    public Vector3 ToRoot(Vector3 toyPoint) => Base + (DetMath.Rotate(Facing, toyPoint) * Size);

    /// <summary>A child node showing <paramref name="part"/> (in the node's own space) painted with <see cref="Toy"/> or <paramref name="material"/>.</summary>
    public Node Shape(Node parent, string name, Part part, Vector3? position = null, Quaternion? rotation = null, Material? material = null)
    {
        if (!_shapeNames.Add(name))
        {
            throw new ForgeSceneException($"{Name}: two nodes named {name}");
        }

        if (part.Count > 20000)
        {
            throw new ForgeSceneException($"{Name}/{name}: {part.Count} vertices is far past a letter object's budget");
        }

        Node node = GltfKit.Child(parent, name, position ?? Vector3.Zero, rotation);
        node.Mesh = Kit.Mesh(Name + "_" + name, (part, material ?? Toy));
        return node;
    }

    /// <summary>A node without a mesh (a pivot for parts that move together).</summary>
    public Node Pivot(Node parent, string name, Vector3 position, Quaternion? rotation = null)
    {
        if (!_shapeNames.Add(name))
        {
            throw new ForgeSceneException($"{Name}: two nodes named {name}");
        }

        return GltfKit.Child(parent, name, position, rotation);
    }

    // ---- colliders and scripts ----

    /// <summary>A sphere collider on the root round a point of toy space; the radius in toy units.</summary>
    public void SphereCollider(Vector3 toyCenter, float radius) =>
        _colliders.Add(Extras.SphereCollider(ToRoot(toyCenter), radius * Size));

    /// <summary>A box collider on the root holding a box of toy space (its turned corners' bounds).</summary>
    public void BoxCollider(Vector3 toyCenter, Vector3 toySize)
    {
        (Vector3 center, Vector3 size) = RootBounds(toyCenter, toySize);
        _colliders.Add(Extras.BoxCollider(center, size));
    }

    /// <summary>The root-space axis-aligned bounds of a box of toy space.</summary>
    public (Vector3 Center, Vector3 Size) RootBounds(Vector3 toyCenter, Vector3 toySize)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int k = 0; k < 8; k++)
        {
            var corner = new Vector3((k & 1) == 0 ? -0.5f : 0.5f, (k & 2) == 0 ? -0.5f : 0.5f, (k & 4) == 0 ? -0.5f : 0.5f);
            Vector3 p = ToRoot(toyCenter + (corner * toySize));
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        return ((min + max) / 2, max - min);
    }

    /// <summary>A script on the root (the action player and its companions).</summary>
    public void Script(string type, JsonObject? fields = null) => _scripts.Add(Extras.Script(type, fields));

    /// <summary>The plain action player, or a derived one, with fields.</summary>
    public void Player(string type = PlayerType, JsonObject? fields = null) => Script(type, fields);

    // ---- clips ----

    /// <summary>A clip of the model child's animator ("appear", "disappear").</summary>
    public Animation ModelClip(string name, string wrapMode = "ClampForever", JsonArray? events = null)
    {
        if (!_modelClips.Contains(name))
        {
            _modelClips.Add(name);
        }

        return Kit.Clip(name, wrapMode, events);
    }

    /// <summary>A clip of the animated child's animator ("idle", "idle2", "action", …).</summary>
    public Animation AnimatedClip(string name, string wrapMode = "Once", JsonArray? events = null)
    {
        if (!_animatedClips.Contains(name))
        {
            _animatedClips.Add(name);
        }

        return Kit.Clip(name, wrapMode, events);
    }

    /// <summary>
    /// The usual entrance: the toy grows out of the page with a springy overshoot while it rises a little, in
    /// <paramref name="seconds"/>.
    /// </summary>
    public void StandardAppear(float seconds = 0.9f)
    {
        Animation appear = ModelClip("appear");
        GltfKit.Scale(appear, Model, Keys.Sample(seconds, 18, u => Keys.Uniform(Size * MathF.Max(0, Keys.Pop(u)))));
        GltfKit.Translation(appear, Model, Keys.Sample(seconds, 6, u => Base + new Vector3(0, -0.04f * (1 - DetMath.Smooth(u)), 0)));
    }

    /// <summary>
    /// The usual exit: a little swell, then it shrinks away. The book removes the object at 40 % of this clip, so
    /// the toy is gone by then.
    /// </summary>
    public void StandardDisappear(float seconds = 1f)
    {
        Animation disappear = ModelClip("disappear");
        float gone = 0.38f * seconds;
        GltfKit.Scale(disappear, Model, [(0f, Keys.Uniform(Size)), (0.08f * seconds, Keys.Uniform(Size * 1.08f)), (gone, Vector3.Zero), (seconds, Vector3.Zero)]);
        GltfKit.Translation(disappear, Model, [(0f, Base), (seconds, Base)]);
    }

    /// <summary>Writes the extras gathered and the file.</summary>
    public byte[] Build()
    {
        var root = new JsonObject();
        if (_colliders.Count > 0)
        {
            root["colliders"] = _colliders;
        }

        if (_scripts.Count > 0)
        {
            root["scripts"] = _scripts;
        }

        GltfKit.Extras(Root, root);
        if (_modelClips.Count > 0)
        {
            GltfKit.Extras(Model, Animator(_modelClips, _modelClips.Contains("appear") ? "appear" : _modelClips[0]));
        }

        if (_animatedClips.Count > 0)
        {
            GltfKit.Extras(Animated, Animator(_animatedClips, _animatedClips.Contains("idle") ? "idle" : _animatedClips[0]));
        }

        return Kit.ToGlb();
    }

    private static JsonObject Animator(List<string> clips, string defaultClip) => new()
    {
        ["animator"] = new JsonObject
        {
            ["clips"] = new JsonArray([.. clips.Select(c => (JsonNode)c)]),
            ["defaultClip"] = defaultClip,
            ["playAutomatically"] = true,
        },
    };
}
