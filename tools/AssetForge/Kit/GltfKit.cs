using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace AssetForge.Kit;

/// <summary>How a material is drawn.</summary>
internal enum Look
{
    Lit,
    Unlit,

    /// <summary>Unlit and alpha-blended (transparent queue).</summary>
    UnlitBlend,

    /// <summary>Lit, with texels below half alpha cut away.</summary>
    LitCutout,
}

/// <summary>
/// Writes engine-frame content into a glTF model: z mirrored for positions, normals, rotations and bind
/// matrices, each triangle's winding swapped and texture v flipped, so the importer's conversion gives
/// back exactly what was authored.
/// </summary>
internal sealed class GltfKit
{
    private readonly Dictionary<string, Image> _images = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Animation> _clips = new(StringComparer.Ordinal);

    public GltfKit(string sceneName)
    {
        Model = ModelRoot.CreateModel();
        Model.Asset.Generator = "Pelu AssetForge";
        Scene = Model.UseScene(sceneName);
        Model.DefaultScene = Scene;
    }

    public ModelRoot Model { get; }

    public SharpGLTF.Schema2.Scene Scene { get; }

    public byte[] ToGlb() => Model.WriteGLB(new WriteSettings()).ToArray();

    // ---- frame conversion ----

    public static Vector3 Position(Vector3 v) => new(v.X, v.Y, Neg(v.Z));

    public static Quaternion Rotation(Quaternion q) => new(Neg(q.X), Neg(q.Y), q.Z, q.W);

    // Keeps mirrored zeros positive, so the file never shows "-0".
    private static float Neg(float f) => f == 0f ? 0f : -f;

    // ---- nodes ----

    /// <summary>Places a node in its parent; values in the engine's frame.</summary>
    public static Node Place(Node node, Vector3 position, Quaternion? rotation = null, Vector3? scale = null)
    {
        node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(scale, rotation is Quaternion r ? Rotation(r) : null, Position(position));
        return node;
    }

    public static Node Child(Node parent, string name, Vector3 position, Quaternion? rotation = null, Vector3? scale = null) =>
        Place(parent.CreateNode(name), position, rotation, scale);

    /// <summary>Merges keys into a node's extras object.</summary>
    public static Node Extras(Node node, JsonObject values)
    {
        JsonObject extras = node.Extras as JsonObject ?? [];
        foreach (KeyValuePair<string, JsonNode?> kv in values.ToList())
        {
            values.Remove(kv.Key);
            extras[kv.Key] = kv.Value;
        }

        node.Extras = extras;
        return node;
    }

    // ---- materials and textures ----

    /// <summary>
    /// A material; <paramref name="linearColor"/> is glTF's linear base colour (white when left out), multiplied with
    /// the texture and with the vertex colours of the parts drawn with it.
    /// </summary>
    public Material Material(string name, Look look, byte[]? png = null, Vector4? linearColor = null, bool doubleSided = false,
        bool repeat = false, bool mipmaps = true, JsonObject? extras = null, float roughness = 0.85f, string? imageName = null)
    {
        Material m = Model.CreateMaterial(name);
        if (look is Look.Unlit or Look.UnlitBlend)
        {
            m.InitializeUnlit();
        }
        else
        {
            m.InitializePBRMetallicRoughness();
            MaterialChannel mr = m.FindChannel("MetallicRoughness")!.Value;
            mr.SetFactor("MetallicFactor", 0f);
            mr.SetFactor("RoughnessFactor", roughness);
        }

        if (look == Look.UnlitBlend)
        {
            m.Alpha = AlphaMode.BLEND;
        }

        if (look == Look.LitCutout)
        {
            m.Alpha = AlphaMode.MASK;
            m.AlphaCutoff = 0.5f;
        }

        m.DoubleSided = doubleSided;
        MaterialChannel baseColor = m.FindChannel("BaseColor")!.Value;
        baseColor.Color = linearColor ?? Vector4.One;
        if (png is not null)
        {
            TextureWrapMode wrap = repeat ? TextureWrapMode.REPEAT : TextureWrapMode.CLAMP_TO_EDGE;
            baseColor.SetTexture(0, ImageFor(imageName ?? name, png), null!, wrap, wrap,
                mipmaps ? TextureMipMapFilter.LINEAR_MIPMAP_LINEAR : TextureMipMapFilter.LINEAR, TextureInterpolationFilter.LINEAR);
        }

        if (extras is not null)
        {
            m.Extras = extras;
        }

        return m;
    }

    /// <summary>The same bytes give the same image, so materials can share one texture.</summary>
    private Image ImageFor(string name, byte[] png)
    {
        string key = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(png));
        if (!_images.TryGetValue(key, out Image? image))
        {
            image = Model.CreateImage(name);
            image.Content = new SharpGLTF.Memory.MemoryImage(png);
            _images[key] = image;
        }

        return image;
    }

    // ---- meshes ----

    public Mesh Mesh(string name, params (Part Part, Material Material)[] parts)
    {
        Mesh mesh = Model.CreateMesh(name);
        foreach ((Part part, Material material) in parts)
        {
            MeshPrimitive p = mesh.CreatePrimitive();
            int n = part.Count;
            var pos = new float[n * 3];
            var nrm = new float[n * 3];
            var uv = new float[n * 2];
            for (int i = 0; i < n; i++)
            {
                Vector3 a = Position(part.positions[i]);
                Vector3 b = Position(part.NormalizeOnWrite ? DetMath.Normalize(part.normals[i]) : part.normals[i]);
                (pos[i * 3], pos[(i * 3) + 1], pos[(i * 3) + 2]) = (a.X, a.Y, a.Z);
                (nrm[i * 3], nrm[(i * 3) + 1], nrm[(i * 3) + 2]) = (b.X, b.Y, b.Z);
                uv[i * 2] = part.uvs[i].X;
                uv[(i * 2) + 1] = 1f - part.uvs[i].Y;
            }

            p.SetVertexAccessor("POSITION", Floats(pos, n, SharpGLTF.Memory.AttributeFormat.Float3));
            p.SetVertexAccessor("NORMAL", Floats(nrm, n, SharpGLTF.Memory.AttributeFormat.Float3));
            p.SetVertexAccessor("TEXCOORD_0", Floats(uv, n, SharpGLTF.Memory.AttributeFormat.Float2));
            if (part.colors.Count > 0)
            {
                if (part.colors.Count != n)
                {
                    throw new ForgeSceneException($"mesh {name}: {part.colors.Count} colours for {n} vertices");
                }

                // Authored as display colours; glTF stores them linear and the importer converts them back.
                var rgba = new float[n * 4];
                for (int i = 0; i < n; i++)
                {
                    Vector4 c = part.colors[i];
                    (rgba[i * 4], rgba[(i * 4) + 1], rgba[(i * 4) + 2], rgba[(i * 4) + 3]) =
                        (DetMath.ToLinear(c.X), DetMath.ToLinear(c.Y), DetMath.ToLinear(c.Z), c.W);
                }

                p.SetVertexAccessor("COLOR_0", Floats(rgba, n, SharpGLTF.Memory.AttributeFormat.Float4));
            }
            if (part.skin.Count > 0)
            {
                if (part.skin.Count != n)
                {
                    throw new ForgeSceneException($"mesh {name}: {part.skin.Count} skin entries for {n} vertices");
                }

                var joints = new byte[n * 8];
                var weights = new float[n * 4];
                for (int i = 0; i < n; i++)
                {
                    (int j0, int j1, float w0, float w1) = part.skin[i];
                    if (j0 == j1 || w1 <= 0)
                    {
                        (j1, w0, w1) = (0, 1, 0);
                    }

                    BinaryPrimitives.WriteUInt16LittleEndian(joints.AsSpan(i * 8), checked((ushort)j0));
                    BinaryPrimitives.WriteUInt16LittleEndian(joints.AsSpan((i * 8) + 2), checked((ushort)(w1 > 0 ? j1 : 0)));
                    weights[i * 4] = w0;
                    weights[(i * 4) + 1] = w1;
                }

                BufferView jv = Model.UseBufferView(joints, 0, null, 0, BufferMode.ARRAY_BUFFER);
                Accessor ja = Model.CreateAccessor();
                ja.SetVertexData(jv, 0, n, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_SHORT, false));
                p.SetVertexAccessor("JOINTS_0", ja);
                p.SetVertexAccessor("WEIGHTS_0", Floats(weights, n, SharpGLTF.Memory.AttributeFormat.Float4));
            }

            // glTF's front faces wind counter-clockwise: swap the last two corners of every triangle.
            var indices = new int[part.triangles.Count];
            for (int i = 0; i < indices.Length; i += 3)
            {
                indices[i] = part.triangles[i];
                indices[i + 1] = part.triangles[i + 2];
                indices[i + 2] = part.triangles[i + 1];
            }

            p.SetIndexAccessor(Indices(indices, n));
            p.Material = material;
        }

        return mesh;
    }

    /// <summary>
    /// A skin over joints whose bind pose is a pure translation to <paramref name="bindWorld"/> (in the model's
    /// root space): the inverse bind matrix is then just the opposite translation.
    /// </summary>
    public Skin Skin(string name, Node[] joints, Vector3[] bindWorld)
    {
        Skin skin = Model.CreateSkin(name);
        var bound = new (Node, Matrix4x4)[joints.Length];
        for (int i = 0; i < joints.Length; i++)
        {
            Vector3 p = Position(bindWorld[i]);
            var ibm = Matrix4x4.Identity;
            ibm.M41 = Neg(p.X);
            ibm.M42 = Neg(p.Y);
            ibm.M43 = Neg(p.Z);
            bound[i] = (joints[i], ibm);
        }

        skin.BindJoints(bound);
        return skin;
    }

    // ---- animations ----

    public static void Translation(Animation clip, Node node, IReadOnlyList<(float Time, Vector3 Value)> keys)
    {
        var d = new Dictionary<float, Vector3>();
        foreach ((float t, Vector3 v) in keys)
        {
            d[t] = Position(v);
        }

        clip.CreateTranslationChannel(node, d, true);
    }

    public static void Rotation(Animation clip, Node node, IReadOnlyList<(float Time, Quaternion Value)> keys)
    {
        var d = new Dictionary<float, Quaternion>();
        Quaternion previous = Quaternion.Identity;
        bool first = true;
        foreach ((float t, Quaternion q) in keys)
        {
            Quaternion r = Rotation(DetMath.Normalize(q));
            // Neighbouring keys on the same side of the sphere, so the linear blend takes the short way.
            if (!first && ((previous.X * r.X) + (previous.Y * r.Y) + (previous.Z * r.Z) + (previous.W * r.W)) < 0)
            {
                r = new Quaternion(-r.X, -r.Y, -r.Z, -r.W);
            }

            d[t] = r;
            previous = r;
            first = false;
        }

        clip.CreateRotationChannel(node, d, true);
    }

    public static void Scale(Animation clip, Node node, IReadOnlyList<(float Time, Vector3 Value)> keys)
    {
        var d = new Dictionary<float, Vector3>();
        foreach ((float t, Vector3 v) in keys)
        {
            d[t] = v;
        }

        clip.CreateScaleChannel(node, d, true);
    }

    /// <summary>
    /// The clip of that name, made on first use. Objects that hold clips of the same name (two title variants,
    /// two boards) share one glTF animation; each object's animator binds the curves of its own part.
    /// </summary>
    public Animation Clip(string name, string wrapMode, JsonArray? events = null)
    {
        if (_clips.TryGetValue(name, out Animation? known))
        {
            return known;
        }

        Animation a = Model.CreateAnimation(name);
        _clips[name] = a;
        var extras = new JsonObject { ["wrapMode"] = wrapMode };
        if (events is not null)
        {
            extras["events"] = events;
        }

        a.Extras = extras;
        return a;
    }

    // ---- buffers ----

    private Accessor Floats(float[] values, int count, SharpGLTF.Memory.AttributeFormat format)
    {
        var bytes = new byte[values.Length * 4];
        for (int i = 0; i < values.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), values[i]);
        }

        BufferView view = Model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        Accessor a = Model.CreateAccessor();
        a.SetVertexData(view, 0, count, format);
        return a;
    }

    private Accessor Indices(int[] indices, int vertexCount)
    {
        BufferView view;
        Accessor a = Model.CreateAccessor();
        if (vertexCount <= ushort.MaxValue)
        {
            var bytes = new byte[((indices.Length * 2) + 3) & ~3];
            for (int i = 0; i < indices.Length; i++)
            {
                BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(i * 2), checked((ushort)indices[i]));
            }

            view = Model.UseBufferView(bytes, 0, indices.Length * 2, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
            a.SetIndexData(view, 0, indices.Length, IndexEncodingType.UNSIGNED_SHORT);
        }
        else
        {
            var bytes = new byte[indices.Length * 4];
            for (int i = 0; i < indices.Length; i++)
            {
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i * 4), checked((uint)indices[i]));
            }

            view = Model.UseBufferView(bytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
            a.SetIndexData(view, 0, indices.Length, IndexEncodingType.UNSIGNED_INT);
        }

        return a;
    }
}

/// <summary>The scene could not be built as written: a bug in the tool, not in its input.</summary>
internal sealed class ForgeSceneException(string message) : Exception(message)
{
}
