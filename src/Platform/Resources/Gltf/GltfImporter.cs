using System.Numerics;
using Platform.Rendering;
using Platform.Scene;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;
using GNode = SharpGLTF.Schema2.Node;

namespace Platform.Resources.Gltf;

/// <summary>
/// Turns a binary glTF file into a scene-object template: nodes become objects (names, placement), meshes
/// become meshes with one sub-mesh per primitive and their materials, cameras become cameras, animations
/// become clips, and node extras add what glTF has no word for (see docs/assets.md).
/// <para>
/// glTF is right-handed and we are left-handed; both are y up and face +z, so the conversion mirrors z:
/// positions and normals (x, y, -z), rotations (-x, -y, z, w), matrices M·X·M with M = diag(1, 1, -1, 1),
/// and every triangle's winding reversed. Texture v runs upwards here (v' = 1 - v).
/// </para>
/// A file that cannot be read gives null and exactly one warning; smaller problems (an unknown script, a
/// missing texture) are skipped with one warning each and the model still loads.
/// </summary>
internal sealed partial class GltfImporter
{
    /// <summary>Most nodes a model may have.</summary>
    public const int MaxNodes = 1 << 16;

    /// <summary>Most vertices one mesh may have.</summary>
    public const int MaxVerticesPerMesh = 1 << 21;

    private readonly LoadContext _context;
    private readonly List<string> _warnings = [];
    private ModelRoot _model = null!;
    private PreparedModel _prepared = null!;
    private SceneObject[] _objects = [];
    private SceneObject _root = null!;

    private GltfImporter(LoadContext context)
    {
        _context = context;
    }

    /// <summary>The store's loader for .glb files.</summary>
    public static object? Import(byte[] bytes, LoadContext context) => Finish(Prepare(bytes, bytes.Length, context.fileName), context);

    /// <summary>
    /// The part of an import that needs nothing but the file, so it may run on any thread: the glTF parsed and
    /// checked, and the materials' images decoded side by side. Nothing is logged here; <see cref="Finish"/>
    /// reports what went wrong when it makes the template.
    /// </summary>
    public static PreparedModel Prepare(byte[] bytes, int length, string fileName)
    {
        if (length < 12 || bytes[0] != 'g' || bytes[1] != 'l' || bytes[2] != 'T' || bytes[3] != 'F')
        {
            return new PreparedModel($"Cannot load model \"{fileName}\": not a binary glTF file.");
        }

        ModelRoot model;
        try
        {
            model = ModelRoot.ParseGLB(new ArraySegment<byte>(bytes, 0, length), new ReadSettings { Validation = ValidationMode.Strict });
        }
        catch (Exception e)
        {
            return new PreparedModel($"Cannot load model \"{fileName}\": {Describe(e)}");
        }

        var prepared = new PreparedModel(model);
        DecodeImages(model, prepared);
        return prepared;
    }

    /// <summary>Makes the template from a prepared file, on the main thread; null after one warning when the file cannot be used.</summary>
    public static object? Finish(object prepared, LoadContext context) => new GltfImporter(context).Run((PreparedModel)prepared);

    /// <summary>Queues a warning about part of the file; they are written only if the file loads at all.</summary>
    internal void Warn(string message) => _warnings.Add($"\"{_context.fileName}\": {message}");

    private SceneObject? Run(PreparedModel prepared)
    {
        if (prepared.model is null)
        {
            Log.Warning(prepared.failure!);
            return null;
        }

        _model = prepared.model;
        _prepared = prepared;
        SceneObject result;
        try
        {
            result = Build();
        }
        catch (Exception e)
        {
            Log.Warning($"Cannot load model \"{_context.fileName}\": {Describe(e)}");
            return null;
        }

        foreach (string w in _warnings)
        {
            Log.Warning(w);
        }

        return result;
    }

    private static string Describe(Exception e) =>
        e is ImportException ? e.Message : $"{e.GetType().Name}: {e.Message}";

    private SceneObject Build()
    {
        IReadOnlyList<GNode> nodes = _model.LogicalNodes;
        if (nodes.Count > MaxNodes)
        {
            throw new ImportException($"{nodes.Count} nodes is more than {MaxNodes}");
        }

        _objects = new SceneObject[nodes.Count];
        List<GNode> roots = SceneRoots();
        if (roots.Count == 1)
        {
            _root = BuildHierarchy(roots[0], null);
        }
        else
        {
            // Several top nodes (a scene): a root named after the file holds them.
            _root = SceneObject.CreateTemplate(ResourcePath.FileName(_context.path));
            foreach (GNode n in roots)
            {
                BuildHierarchy(n, _root);
            }
        }

        for (int i = 0; i < nodes.Count; i++)
        {
            if (_objects[i] is not null)
            {
                AddNodeContent(nodes[i], _objects[i]);
            }
        }

        BuildAnimators();
        var extras = new ExtrasReader(this, _context.store, _root);
        for (int i = 0; i < nodes.Count; i++)
        {
            if (_objects[i] is not null)
            {
                extras.ReadNode(nodes[i].Extras, _objects[i]);
            }
        }

        extras.ApplyFields();
        extras.ApplyActiveFlags();
        ResolveTextures();
        return _root;
    }

    private List<GNode> SceneRoots()
    {
        SharpGLTF.Schema2.Scene? scene = _model.DefaultScene ?? (_model.LogicalScenes.Count > 0 ? _model.LogicalScenes[0] : null);
        if (scene is not null)
        {
            return [.. scene.VisualChildren];
        }

        var roots = new List<GNode>();
        foreach (GNode n in _model.LogicalNodes)
        {
            if (n.VisualParent is null)
            {
                roots.Add(n);
            }
        }

        return roots;
    }

    /// <summary>Makes objects for a node and its descendants, without recursion (hierarchies can be deep).</summary>
    private SceneObject BuildHierarchy(GNode top, SceneObject? parent)
    {
        var stack = new Stack<(GNode Node, SceneObject? Parent)>();
        stack.Push((top, parent));
        SceneObject? first = null;
        while (stack.Count > 0)
        {
            (GNode node, SceneObject? p) = stack.Pop();
            if (_objects[node.LogicalIndex] is not null)
            {
                throw new ImportException($"node {node.LogicalIndex} appears twice in the hierarchy");
            }

            SceneObject obj = SceneObject.CreateTemplate(string.IsNullOrEmpty(node.Name) ? $"Node{node.LogicalIndex}" : node.Name);
            _objects[node.LogicalIndex] = obj;
            first ??= obj;
            if (p is not null)
            {
                obj.transform.SetParent(p.transform, false);
            }

            SetPlacement(node, obj.transform);

            // Pushed in reverse so children keep their file order.
            var children = new List<GNode>(node.VisualChildren);
            for (int i = children.Count - 1; i >= 0; i--)
            {
                stack.Push((children[i], obj));
            }
        }

        return first!;
    }

    private void SetPlacement(GNode node, Transform t)
    {
        SharpGLTF.Transforms.AffineTransform local = node.LocalTransform;
        Vector3 scale, translation;
        Quaternion rotation;
        bool ok = true;
        if (local.IsSRT)
        {
            scale = local.Scale;
            rotation = local.Rotation;
            translation = local.Translation;
        }
        else
        {
            ok = Matrix4x4.Decompose(local.Matrix, out scale, out rotation, out translation);
        }

        if (!ok || !IsFinite(scale) || !IsFinite(translation) || !float.IsFinite(rotation.W) || rotation.LengthSquared() < 1e-12f)
        {
            Warn($"node \"{node.Name}\" has a transform that is no rotation, scale and translation; it is left at rest.");
            return;
        }

        t.localPosition = Handedness.Position(translation);
        t.localRotation = Handedness.Rotation(Quaternion.Normalize(rotation));
        t.localScale = scale;
    }

    private void AddNodeContent(GNode node, SceneObject obj)
    {
        if (node.Mesh is not null)
        {
            AddMesh(node, obj);
        }

        if (node.Camera is not null)
        {
            AddCamera(node.Camera, obj);
        }
    }

    private static void AddCamera(SharpGLTF.Schema2.Camera source, SceneObject obj)
    {
        Rendering.Camera cam = obj.AddComponent<Rendering.Camera>();
        switch (source.Settings)
        {
            case CameraPerspective p:
                cam.orthographic = false;
                cam.fieldOfView = p.VerticalFOV * (180f / MathF.PI);
                cam.nearClipPlane = p.ZNear;
                cam.farClipPlane = float.IsFinite(p.ZFar) && p.ZFar > p.ZNear ? p.ZFar : 1000f;
                break;
            case CameraOrthographic o:
                cam.orthographic = true;
                cam.orthographicSize = o.YMag;
                cam.nearClipPlane = o.ZNear;
                cam.farClipPlane = o.ZFar;
                break;
        }
    }

    /// <summary>The template object made for a glTF node, or null for nodes outside the scene.</summary>
    internal SceneObject? ObjectFor(GNode node) =>
        node.LogicalIndex >= 0 && node.LogicalIndex < _objects.Length ? _objects[node.LogicalIndex] : null;

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>A model file read and checked, with its images decoded, waiting to become a template; or why it cannot.</summary>
internal sealed class PreparedModel
{
    public PreparedModel(string failure) => this.failure = failure;

    public PreparedModel(ModelRoot model) => this.model = model;

    public ModelRoot? model { get; }

    /// <summary>The one warning a file that cannot be read gives.</summary>
    public string? failure { get; }

    /// <summary>Decoded images by index, or why one could not be decoded.</summary>
    public Dictionary<int, (Imaging.ImageData? Data, string? Problem)> images { get; } = [];
}

/// <summary>A problem that makes the whole file unusable.</summary>
internal sealed class ImportException(string message) : Exception(message)
{
}

/// <summary>glTF's right-handed frame to ours: mirror z.</summary>
internal static class Handedness
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 Position(Vector3 v) => new(v.X, v.Y, -v.Z);

    public static Quaternion Rotation(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    public static Vector4 Rotation(Vector4 q) => new(-q.X, -q.Y, q.Z, q.W);

    public static Matrix4x4 Matrix(Matrix4x4 m) => Mirror * m * Mirror;
}
