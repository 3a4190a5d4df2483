/*
 * Turns a glTF mesh into an engine mesh plus its materials and attaches both to a scene object,
 * mirroring z on the way. AddMesh looks up the (mesh, skin) pair in a cache and, on a miss, calls
 * BuildMesh, which merges the usable primitives into one vertex set and calls ReadSkinWeights for
 * skinned ones. The scene objects for the nodes must already exist, because joints are resolved to
 * their transforms here. Smaller problems queue a warning, while an ImportException abandons the
 * entire model. ColorSpace converts colour channels between linear and display values.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.Scene;
using SharpGLTF.Schema2;
using GMesh = SharpGLTF.Schema2.Mesh;
using GNode = SharpGLTF.Schema2.Node;
using Mesh = Platform.Rendering.Mesh;

namespace Platform.Resources.Gltf;

internal sealed partial class GltfImporter
{
    // A glTF mesh used with different skins needs different bind poses, so meshes are shared per (mesh, skin).
    private readonly Dictionary<(int Mesh, int Skin), (Mesh? Mesh, Rendering.Material[] Materials)> _meshes = [];

    /// <summary>
    /// Called once the whole hierarchy is built, so a joint that comes later in the file than this
    /// node still resolves to its object.
    /// </summary>
    private void AddMesh(GNode node, SceneObject obj)
    {
        GMesh source = node.Mesh;
        Skin? skin = node.Skin;
        (int, int) key = (source.LogicalIndex, skin?.LogicalIndex ?? -1);
        // Unskinned use is keyed with skin -1. A null mesh is cached too, so a mesh with nothing
        // to draw is built, and warned about, once per pair however many nodes use it.
        if (!_meshes.TryGetValue(key, out (Mesh? Mesh, Rendering.Material[] Materials) built))
        {
            built = BuildMesh(source, skin);
            _meshes[key] = built;
        }

        if (built.Mesh is null)
        {
            return;
        }

        if (skin is null)
        {
            obj.AddComponent<MeshFilter>().sharedMesh = built.Mesh;
            // The spread gives this renderer its own array; the Material objects in it are still
            // shared with other users of the mesh.
            obj.AddComponent<MeshRenderer>().sharedMaterials = [.. built.Materials];
            return;
        }

        // glTF places a skinned mesh by its joints alone, as the skinned renderer does.
        var bones = new Transform?[skin.JointsCount];
        for (int i = 0; i < bones.Length; i++)
        {
            GNode joint = skin.GetJoint(i).Joint;
            bones[i] = ObjectFor(joint)?.transform;
            // The slot stays null instead of being dropped: bone indices in the vertex weights and
            // bind poses count by joint position, so removing one entry would shift those after
            // it.
            if (bones[i] is null)
            {
                Warn($"skin \"{skin.Name}\" names joint \"{joint.Name}\", which is not in the scene.");
            }
        }

        SkinnedMeshRenderer skinned = obj.AddComponent<SkinnedMeshRenderer>();
        skinned.sharedMesh = built.Mesh;
        skinned.bones = bones;
        skinned.sharedMaterials = [.. built.Materials];
    }

    /// <summary>
    /// Returns a null mesh and no materials when no primitive is usable. Otherwise material i
    /// belongs to sub-mesh i, and skipped primitives take no number: if the first of three is
    /// skipped, the other two become 0 and 1.
    /// </summary>
    private (Mesh? Mesh, Rendering.Material[] Materials) BuildMesh(GMesh source, Skin? skin)
    {
        string meshName = string.IsNullOrEmpty(source.Name) ? $"Mesh{source.LogicalIndex}" : source.Name;
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Color>();
        var weights = new List<BoneWeight>();
        var subMeshes = new List<int[]>();
        var materials = new List<Rendering.Material>();
        // The vertex lists must stay parallel, so a primitive lacking an attribute is padded with
        // fillers. These flags decide afterwards whether the list is worth assigning at all.
        bool allNormals = true, anyUv = false, anyColor = false;
        int jointCount = skin?.JointsCount ?? 0;

        foreach (MeshPrimitive prim in source.Primitives)
        {
            // This skip and the one below come before any list has grown, so they leave no stray
            // vertices behind.
            if (prim.DrawPrimitiveType is not (PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN))
            {
                Warn($"mesh \"{meshName}\" has a {prim.DrawPrimitiveType} primitive; only triangles are drawn, it is skipped.");
                continue;
            }

            Accessor? posAccessor = prim.GetVertexAccessor("POSITION");
            if (posAccessor is null)
            {
                Warn($"mesh \"{meshName}\" has a primitive without positions; it is skipped.");
                continue;
            }

            int count = posAccessor.Count;
            int first = positions.Count;
            // The limit covers the sum over the primitives, not each one alone. Adding as long
            // keeps a huge count from wrapping to a negative number and passing the test.
            if ((long)first + count > MaxVerticesPerMesh)
            {
                throw new ImportException($"mesh \"{meshName}\" has more than {MaxVerticesPerMesh} vertices");
            }

            var pos = posAccessor.AsVector3Array();
            for (int i = 0; i < count; i++)
            {
                positions.Add(Handedness.Position(pos[i]));
            }

            Accessor? normalAccessor = prim.GetVertexAccessor("NORMAL");
            if (normalAccessor is not null && normalAccessor.Count == count)
            {
                var n = normalAccessor.AsVector3Array();
                for (int i = 0; i < count; i++)
                {
                    normals.Add(Handedness.Position(n[i]));
                }
            }
            else
            {
                allNormals = false;
                for (int i = 0; i < count; i++)
                {
                    // Only holds the place: with allNormals false the whole list is discarded and
                    // normals are recalculated, even for primitives that brought their own.
                    normals.Add(Vector3.Zero);
                }
            }

            Accessor? uvAccessor = prim.GetVertexAccessor("TEXCOORD_0");
            if (uvAccessor is not null && uvAccessor.Count == count)
            {
                anyUv = true;
                var uv = uvAccessor.AsVector2Array();
                for (int i = 0; i < count; i++)
                {
                    // Texture v runs upwards in the engine, so 0.25 in the file becomes 0.75.
                    uvs.Add(new Vector2(uv[i].X, 1f - uv[i].Y));
                }
            }
            else
            {
                for (int i = 0; i < count; i++)
                {
                    uvs.Add(Vector2.Zero);
                }
            }

            Accessor? colorAccessor = prim.GetVertexAccessor("COLOR_0");
            if (colorAccessor is not null && colorAccessor.Count == count)
            {
                anyColor = true;
                // The argument is the alpha used when the file stores colours with three channels
                // only.
                var c = colorAccessor.AsColorArray(1f);
                for (int i = 0; i < count; i++)
                {
                    colors.Add(ColorSpace.FromLinear(c[i]));
                }
            }
            else
            {
                for (int i = 0; i < count; i++)
                {
                    colors.Add(Color.white);
                }
            }

            if (skin is not null)
            {
                ReadSkinWeights(prim, count, jointCount, meshName, weights);
            }

            // Strips and fans arrive here already split into triangles. Indices count from the
            // primitive's own first vertex, so the vertices added before it are added on: with
            // first = 100, triangle (0, 1, 2) is stored as 100, 102, 101.
            var tris = new List<int>();
            foreach ((int a, int b, int c) in prim.GetTriangleIndices())
            {
                // The cast to uint turns a negative index into a very large one, so one comparison
                // checks both ends of the range.
                if ((uint)a >= (uint)count || (uint)b >= (uint)count || (uint)c >= (uint)count)
                {
                    throw new ImportException($"mesh \"{meshName}\" has a triangle index beyond its {count} vertices");
                }

                // Reversed winding: the mirror turns front faces around.
                tris.Add(first + a);
                tris.Add(first + c);
                tris.Add(first + b);
            }

            subMeshes.Add([.. tris]);
            materials.Add(MaterialFor(prim.Material));
        }

        if (subMeshes.Count == 0)
        {
            Warn($"mesh \"{meshName}\" has nothing to draw.");
            return (null, []);
        }

        var mesh = new Mesh { name = meshName };
        mesh.vertices = [.. positions];
        if (anyUv)
        {
            mesh.uv = [.. uvs];
        }

        if (anyColor)
        {
            mesh.colors = [.. colors];
        }

        mesh.subMeshCount = subMeshes.Count;
        for (int i = 0; i < subMeshes.Count; i++)
        {
            mesh.SetTriangles(subMeshes[i], i);
        }

        if (allNormals)
        {
            mesh.normals = [.. normals];
        }
        else
        {
            // Needs positions and triangles, hence its place after both are set.
            mesh.RecalculateNormals();
        }

        if (skin is not null)
        {
            mesh.boneWeights = [.. weights];
            var bindposes = new Matrix4x4[jointCount];
            IReadOnlyList<Matrix4x4> inverse = skin.InverseBindMatrices;
            for (int i = 0; i < jointCount; i++)
            {
                // A joint without an inverse bind matrix gets identity. Mirroring on both sides
                // keeps the matrix consistent with the mirrored vertices: a translation of (0, 0,
                // 2) becomes (0, 0, -2).
                bindposes[i] = Handedness.Matrix(i < inverse.Count ? inverse[i] : Matrix4x4.Identity);
            }

            mesh.bindposes = bindposes;
        }

        mesh.RecalculateBounds();
        // Reports the mesh to the store, which tracks it weakly once the model has loaded and
        // frees its native memory after nothing references it.
        _context.parts.Add(mesh);
        return (mesh, [.. materials]);
    }

    /// <summary>
    /// Appends exactly count entries, or throws, so weights stay in step with positions. Only the
    /// first joint and weight sets are read, which limits a vertex to four bones.
    /// </summary>
    private static void ReadSkinWeights(MeshPrimitive prim, int count, int jointCount, string meshName, List<BoneWeight> weights)
    {
        Accessor? joints = prim.GetVertexAccessor("JOINTS_0");
        Accessor? w = prim.GetVertexAccessor("WEIGHTS_0");
        if (joints is null || w is null || joints.Count != count || w.Count != count)
        {
            for (int i = 0; i < count; i++)
            {
                // Missing or mismatched data gives entries with zero weights, keeping later
                // primitives aligned.
                weights.Add(default);
            }

            return;
        }

        var j = joints.AsVector4Array();
        var wt = w.AsVector4Array();
        for (int i = 0; i < count; i++)
        {
            Vector4 ji = j[i];
            Vector4 wi = wt[i];
            var bw = new BoneWeight
            {
                boneIndex0 = Joint(ji.X),
                boneIndex1 = Joint(ji.Y),
                boneIndex2 = Joint(ji.Z),
                boneIndex3 = Joint(ji.W),
                weight0 = wi.X,
                weight1 = wi.Y,
                weight2 = wi.Z,
                weight3 = wi.W,
            };
            weights.Add(bw);
        }

        int Joint(float value)
        {
            int index = (int)value;
            // Checked for all four slots, even those with zero weight. With two joints, 0 and 1
            // pass and 2 ends the import.
            if (index < 0 || index >= jointCount)
            {
                throw new ImportException($"mesh \"{meshName}\" names joint {index} of a skin with {jointCount}");
            }

            return index;
        }
    }
}

/// <summary>glTF colours are linear; ours are the display colours an artist picks.</summary>
internal static class ColorSpace
{
    /// <summary>
    /// The sRGB curve: a straight line near black, a power curve above it. 0.002 gives about 0.026
    /// and 0.5 about 0.735.
    /// </summary>
    public static float ToDisplay(float linear)
    {
        // Written as a negated comparison so that NaN, which fails every comparison, also ends up
        // as 0.
        if (!(linear > 0f))
        {
            return 0f;
        }

        if (linear >= 1f)
        {
            return 1f;
        }

        return linear <= 0.0031308f ? linear * 12.92f : (1.055f * MathF.Pow(linear, 1f / 2.4f)) - 0.055f;
    }

    /// <summary>
    /// Inverse of ToDisplay within 0 to 1, with the same clamping and NaN handling; 0.5 gives about
    /// 0.214.
    /// </summary>
    public static float ToLinear(float display)
    {
        if (!(display > 0f))
        {
            return 0f;
        }

        if (display >= 1f)
        {
            return 1f;
        }

        // The threshold is the other curve's one seen from this side: 0.0031308 * 12.92 is about
        // 0.04045.
        return display <= 0.04045f ? display / 12.92f : MathF.Pow((display + 0.055f) / 1.055f, 2.4f);
    }

    /// <summary>
    /// Alpha is not a light intensity, so it is clamped but not put through the curve.
    /// </summary>
    public static Color FromLinear(Vector4 c) => new(ToDisplay(c.X), ToDisplay(c.Y), ToDisplay(c.Z), Math.Clamp(c.W, 0f, 1f));
}
