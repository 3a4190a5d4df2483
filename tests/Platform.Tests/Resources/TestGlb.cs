/*
 * Builds a glTF model in memory and turns it into GLB bytes for tests that need a model file. The
 * constructor prepares a model with one default scene. Callers create materials, images and meshes
 * here, hang nodes on the scene themselves and call Build last, since it writes the model as it
 * stands at that moment. Mesh data passes from Primitive through the accessor helpers, which pack
 * an array into a buffer view and describe its layout.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace Platform.Tests.Resources;

/// <summary>Builds small glTF binaries in code with SharpGLTF's schema API, for fixtures that show one thing each.</summary>
internal sealed class TestGlb
{
    public TestGlb()
    {
        Model = ModelRoot.CreateModel();
        Scene = Model.UseScene("Scene");
        // Marks the scene as the one a reader should show when the file names no other.
        Model.DefaultScene = Scene;
    }

    public ModelRoot Model { get; }

    public SharpGLTF.Schema2.Scene Scene { get; }

    /// <summary>
    /// The text must be valid JSON, otherwise parsing throws.
    /// </summary>
    public static JsonNode Extras(string json) => JsonNode.Parse(json)!;

    /// <summary>
    /// T must consist of as many floats as the dimension says, because the bytes are reinterpreted
    /// without conversion. Four Vector3 values with VEC3 give 48 bytes, and the accessor count is 4
    /// elements, not 12 floats.
    /// </summary>
    public Accessor Vertices<T>(T[] values, DimensionType dimension)
        where T : struct
    {
        byte[] bytes = MemoryMarshal.AsBytes(values.AsSpan()).ToArray();
        BufferView view = Model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        Accessor a = Model.CreateAccessor();
        a.SetVertexData(view, 0, values.Length, new SharpGLTF.Memory.AttributeFormat(dimension, EncodingType.FLOAT));
        return a;
    }

    /// <summary>An unsigned-byte VEC4 attribute (skin joints).</summary>
    public Accessor Bytes(byte[] values, int count)
    {
        BufferView view = Model.UseBufferView(values, 0, null, 0, BufferMode.ARRAY_BUFFER);
        Accessor a = Model.CreateAccessor();
        // Each element takes four bytes, so values needs 4 * count of them: 12 for three vertices.
        a.SetVertexData(view, 0, count, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_BYTE));
        return a;
    }

    public Accessor Indices(int[] indices)
    {
        // Indices are stored as 32-bit unsigned values to match the encoding declared below; [0,
        // 1, 2] becomes 12 bytes.
        byte[] bytes = MemoryMarshal.AsBytes(indices.Select(i => (uint)i).ToArray().AsSpan()).ToArray();
        BufferView view = Model.UseBufferView(bytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        Accessor a = Model.CreateAccessor();
        a.SetIndexData(view, 0, indices.Length, IndexEncodingType.UNSIGNED_INT);
        return a;
    }

    /// <summary>Adds a triangle-list primitive to <paramref name="mesh"/>.</summary>
    public MeshPrimitive Primitive(Mesh mesh, Vector3[] positions, int[] indices, Material? material = null,
        Vector3[]? normals = null, Vector2[]? uv = null, Vector4[]? colors = null)
    {
        MeshPrimitive p = mesh.CreatePrimitive();
        // Optional arrays that are given need one entry per position, as glTF wants equal counts
        // for all attributes of a primitive.
        p.SetVertexAccessor("POSITION", Vertices(positions, DimensionType.VEC3));
        if (normals is not null)
        {
            p.SetVertexAccessor("NORMAL", Vertices(normals, DimensionType.VEC3));
        }

        if (uv is not null)
        {
            p.SetVertexAccessor("TEXCOORD_0", Vertices(uv, DimensionType.VEC2));
        }

        if (colors is not null)
        {
            p.SetVertexAccessor("COLOR_0", Vertices(colors, DimensionType.VEC4));
        }

        p.SetIndexAccessor(Indices(indices));
        if (material is not null)
        {
            p.Material = material;
        }

        return p;
    }

    /// <summary>One triangle, for nodes that just need something to draw.</summary>
    public Mesh Triangle(string name, Material? material = null)
    {
        Mesh m = Model.CreateMesh(name);
        Primitive(m, [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], [0, 1, 2], material);
        return m;
    }

    public Material Material(string name, Vector4 baseColor)
    {
        Material m = Model.CreateMaterial(name);
        // Has to come before the lookup, because the BaseColor channel exists once the material
        // has this shader model.
        m.InitializePBRMetallicRoughness();
        MaterialChannel ch = m.FindChannel("BaseColor")!.Value;
        // The channel is a value type, but setting its colour writes through to the material it
        // came from.
        ch.Color = baseColor;
        return m;
    }

    public Image Png(string name, byte[] png)
    {
        Image image = Model.CreateImage(name);
        // Takes an encoded image file, not raw pixels; the bytes are embedded in the model.
        image.Content = new SharpGLTF.Memory.MemoryImage(png);
        return image;
    }

    public byte[] Build() => Model.WriteGLB(new WriteSettings()).ToArray();
}
