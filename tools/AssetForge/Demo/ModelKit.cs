using System.Buffers.Binary;
using System.Numerics;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;

namespace AssetForge.Demo;

/// <summary>
/// One primitive authored in the engine's frame: left-handed, y up, front faces clockwise seen from the
/// front, texture v running upwards. <see cref="ModelKit"/> turns it into glTF's frame on the way out.
/// </summary>
internal sealed class Part
{
    public readonly List<Vector3> positions = [];
    public readonly List<Vector3> normals = [];
    public readonly List<Vector2> uvs = [];
    public readonly List<int> triangles = [];

    /// <summary>
    /// A face grid of a cube with rounded edges: the unit cube's face with outward normal <paramref name="n"/>,
    /// right <paramref name="u"/> and up <paramref name="v"/> (seen from outside), pulled onto a rounded box.
    /// Only square roots are used, so the numbers are the same on every machine.
    /// </summary>
    public void AddRoundedFace(Vector3 n, Vector3 u, Vector3 v, float halfSize, float radius, int cells)
    {
        int first = positions.Count;
        float inner = halfSize - radius;
        for (int j = 0; j <= cells; j++)
        {
            for (int i = 0; i <= cells; i++)
            {
                float s = (2f * i / cells) - 1f;
                float t = (2f * j / cells) - 1f;
                Vector3 p = (n + (s * u) + (t * v)) * halfSize;
                Vector3 core = Vector3.Clamp(p, new Vector3(-inner), new Vector3(inner));
                Vector3 dir = Vector3.Normalize(p - core);
                positions.Add(core + (dir * radius));
                normals.Add(dir);
                uvs.Add(new Vector2(i / (float)cells, j / (float)cells));
            }
        }

        AddGridTriangles(first, cells, cells);
    }

    /// <summary>A flat rectangle facing up, centred on the origin.</summary>
    public void AddFloor(float width, float depth)
    {
        int first = positions.Count;
        for (int j = 0; j <= 1; j++)
        {
            for (int i = 0; i <= 1; i++)
            {
                positions.Add(new Vector3((i - 0.5f) * width, 0f, (j - 0.5f) * depth));
                normals.Add(Vector3.UnitY);
                uvs.Add(new Vector2(i, j));
            }
        }

        AddGridTriangles(first, 1, 1);
    }

    private void AddGridTriangles(int first, int columns, int rows)
    {
        int stride = columns + 1;
        for (int j = 0; j < rows; j++)
        {
            for (int i = 0; i < columns; i++)
            {
                int a = first + (j * stride) + i;
                int b = a + 1;
                int c = a + stride + 1;
                int d = a + stride;

                // Clockwise seen from outside: a (bottom left), c (top right), b (bottom right).
                triangles.AddRange([a, c, b, a, d, c]);
            }
        }
    }
}

/// <summary>Writes engine-frame geometry and placement into a glTF model: z mirrored, winding and v flipped.</summary>
internal static class ModelKit
{
    public static Vector3 Position(Vector3 v) => new(v.X, v.Y, Neg(v.Z));

    public static Quaternion Rotation(Quaternion q) => new(Neg(q.X), Neg(q.Y), q.Z, q.W);

    /// <summary>Places a node; values are given in the engine's frame.</summary>
    public static void Place(Node node, Vector3 position, Quaternion? rotation = null) =>
        node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, rotation is Quaternion r ? Rotation(r) : null, Position(position));

    public static Mesh WriteMesh(ModelRoot model, string name, params (Part Part, Material Material)[] parts)
    {
        Mesh mesh = model.CreateMesh(name);
        foreach ((Part part, Material material) in parts)
        {
            MeshPrimitive p = mesh.CreatePrimitive();
            p.SetVertexAccessor("POSITION", Floats(model, part.positions.Select(Position).SelectMany(v => new[] { v.X, v.Y, v.Z }), part.positions.Count, AttributeFormat.Float3));
            p.SetVertexAccessor("NORMAL", Floats(model, part.normals.Select(Position).SelectMany(v => new[] { v.X, v.Y, v.Z }), part.normals.Count, AttributeFormat.Float3));
            p.SetVertexAccessor("TEXCOORD_0", Floats(model, part.uvs.SelectMany(v => new[] { v.X, 1f - v.Y }), part.uvs.Count, AttributeFormat.Float2));

            // glTF's front faces wind counter-clockwise: swap the last two corners of every triangle.
            var indices = new int[part.triangles.Count];
            for (int i = 0; i < indices.Length; i += 3)
            {
                indices[i] = part.triangles[i];
                indices[i + 1] = part.triangles[i + 2];
                indices[i + 2] = part.triangles[i + 1];
            }

            p.SetIndexAccessor(Indices(model, indices));
            p.Material = material;
        }

        return mesh;
    }

    public static Material LitMaterial(ModelRoot model, string name, Vector4 linearColor)
    {
        Material m = model.CreateMaterial(name);
        m.InitializePBRMetallicRoughness();
        MaterialChannel baseColor = m.FindChannel("BaseColor")!.Value;
        baseColor.Color = linearColor;
        MaterialChannel mr = m.FindChannel("MetallicRoughness")!.Value;
        mr.SetFactor("MetallicFactor", 0f);
        mr.SetFactor("RoughnessFactor", 0.8f);
        return m;
    }

    private static Accessor Floats(ModelRoot model, IEnumerable<float> values, int count, AttributeFormat format)
    {
        float[] all = [.. values];
        var bytes = new byte[all.Length * 4];
        for (int i = 0; i < all.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), all[i]);
        }

        BufferView view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        Accessor a = model.CreateAccessor();
        a.SetVertexData(view, 0, count, format);
        return a;
    }

    private static Accessor Indices(ModelRoot model, int[] indices)
    {
        var bytes = new byte[indices.Length * 2];
        for (int i = 0; i < indices.Length; i++)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(i * 2), checked((ushort)indices[i]));
        }

        BufferView view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        Accessor a = model.CreateAccessor();
        a.SetIndexData(view, 0, indices.Length, IndexEncodingType.UNSIGNED_SHORT);
        return a;
    }

    // Keeps mirrored zeros positive, so the file never shows "-0".
    private static float Neg(float f) => f == 0f ? 0f : -f;
}
