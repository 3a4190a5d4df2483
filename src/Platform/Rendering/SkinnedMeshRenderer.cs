/*
 * Deforms a mesh on the CPU by blending up to four bone matrices per vertex, writing the result
 * into a mesh this component owns. RenderingSystems calls UpdateSkin once a frame, and
 * TryGetDrawable calls it again before handing out the result. UpdateSkin rebinds the source mesh
 * if that changed, then compares remembered transform versions, and only on a difference runs Skin
 * and RememberVersions. Skin fills one matrix per bone first and then walks the vertices, so the
 * buffers sized by BindSource and UpdateSkin must already fit. Output vertices and the root matrix
 * come from the same Skin run and belong together.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Platform.Scene;

namespace Platform.Rendering;

/// <summary>
/// Draws a mesh deformed by bones, skinned on the CPU after the after-update steps, and only in frames in which
/// a bone (or the mesh) changed. The result lives in a mesh of its own in the space of <see cref="rootBone"/>
/// (or of this object when there is none), which is what the backend draws.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    [SerializeField]
    private Mesh? _sharedMesh;

    [SerializeField]
    private Transform?[] _bones = [];

    [SerializeField]
    private Transform? _rootBone;

    private readonly Mesh _output = new();
    private Mesh? _source;
    /// <summary>
    /// Version and array references seen at the last bind; SourceChanged compares them, so
    /// replacing an array on the mesh is noticed even if its version stays the same.
    /// </summary>
    private int _sourceVersion = -1;
    private Vector3[]? _sourceVertices;
    private Vector3[]? _sourceNormals;
    private BoneWeight[]? _sourceWeights;
    private Matrix4x4[]? _sourceBindposes;
    private Vector2[]? _sourceUv;
    private Color[]? _sourceColors;
    private Transform?[]? _watchedBones;
    private Transform? _watchedRoot;
    /// <summary>
    /// Transform versions at the last skinning, index for index with _bones; int.MinValue marks a
    /// missing or destroyed bone.
    /// </summary>
    private int[] _boneVersions = [];
    private int _selfVersion = -1;
    private int _rootVersion = -1;
    /// <summary>
    /// Per-bone matrices from mesh space to root space. It grows but does not shrink, so entries
    /// past the current bone count can be stale and Accumulate must be bounded by boneCount.
    /// </summary>
    private Matrix4x4[] _skin = [];
    private Matrix4x4 _rootToWorld = Matrix4x4.Identity;
    private bool _hasOutput;
    private bool _warnedMissingBone;

    public SkinnedMeshRenderer()
    {
        _output.name = "Skinned";
    }

    /// <summary>The mesh in its bind pose, with <see cref="Mesh.boneWeights"/> and <see cref="Mesh.bindposes"/>.</summary>
    public Mesh? sharedMesh
    {
        get => _sharedMesh;
        // Only stores the reference; the next UpdateSkin sees the difference through SourceChanged
        // and rebinds.
        set => _sharedMesh = value;
    }

    /// <summary>The transforms the mesh's bone indices refer to, in the order of its bind poses.</summary>
    public Transform?[] bones
    {
        get => _bones;
        set => _bones = value ?? [];
    }

    /// <summary>The space the skinned result is kept in; this object's transform when null.</summary>
    public Transform? rootBone
    {
        get => _rootBone;
        set => _rootBone = value;
    }

    /// <summary>The deformed mesh as last skinned, in root space.</summary>
    public Mesh skinnedMesh => _output;

    /// <summary>Bounds of the deformed mesh in root space.</summary>
    public Bounds localBounds => _output.bounds;

    /// <summary>World-space box around the deformed mesh.</summary>
    public Bounds bounds => TransformBounds(_output.bounds, _rootToWorld);

    public override bool TryGetDrawable([NotNullWhen(true)] out Mesh? mesh, out Matrix4x4 localToWorld)
    {
        if (isVisibleInHierarchy)
        {
            // Cheap when nothing moved since the frame's skinning; covers changes made after it.
            UpdateSkin();
        }

        // _hasOutput stays true while the renderer is hidden, so visibility has to be tested as
        // well; UpdateSkin may also just have cleared it because the mesh is gone or empty.
        if (!isVisibleInHierarchy || !_hasOutput)
        {
            mesh = null;
            localToWorld = Matrix4x4.Identity;
            return false;
        }

        mesh = _output;
        localToWorld = _rootToWorld;
        return true;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (world is { } w)
        {
            _ = w.rendering;
            // The base call adds this to the Renderer list; this second list is the one
            // RenderingSystems walks to call UpdateSkin. OnDisable has to leave both.
            w.Components<SkinnedMeshRenderer>().Add(this);
        }
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        world?.Components<SkinnedMeshRenderer>().Remove(this);
    }

    protected internal override void OnDestroy() => _output.Release();

    /// <summary>Skins again if the mesh changed or any bone moved since the last time; otherwise does nothing.</summary>
    internal void UpdateSkin()
    {
        if (!isVisibleInHierarchy)
        {
            // Remembered versions stay as they were while hidden, so movement in the meantime is
            // caught by the first call after showing again.
            return;
        }

        Mesh? shared = _sharedMesh;
        if (shared is null || shared.isReleased || shared.vertexCount == 0)
        {
            _hasOutput = false;
            // Forgetting the source makes SourceChanged true if the same mesh becomes usable
            // again, which forces the Skin run that sets _hasOutput.
            _source = null;
            return;
        }

        bool force = false;
        if (SourceChanged(shared))
        {
            BindSource(shared);
            force = true;
        }

        // A new array or root can carry version numbers equal to the remembered ones, so swapping
        // either forces skinning instead of relying on AnythingMoved.
        if (!ReferenceEquals(_watchedBones, _bones) || _boneVersions.Length != _bones.Length || _watchedRoot != _rootBone)
        {
            _watchedBones = _bones;
            _watchedRoot = _rootBone;
            if (_boneVersions.Length != _bones.Length)
            {
                // The fresh zeros are not compared with anything: force is set below, and
                // RememberVersions overwrites them after Skin.
                _boneVersions = new int[_bones.Length];
            }

            if (_skin.Length < _bones.Length)
            {
                _skin = new Matrix4x4[_bones.Length];
            }

            force = true;
        }

        if (!force && !AnythingMoved())
        {
            return;
        }

        Skin(shared);
        RememberVersions();
    }

    private bool SourceChanged(Mesh shared) =>
        !ReferenceEquals(shared, _source) || shared.version != _sourceVersion
        || !ReferenceEquals(shared.vertices, _sourceVertices) || !ReferenceEquals(shared.normals, _sourceNormals)
        || !ReferenceEquals(shared.boneWeights, _sourceWeights) || !ReferenceEquals(shared.bindposes, _sourceBindposes)
        || !ReferenceEquals(shared.uv, _sourceUv) || !ReferenceEquals(shared.colors, _sourceColors);

    /// <summary>Takes the mesh's layout: its UVs, colours and triangles are shared, positions and normals are ours.</summary>
    private void BindSource(Mesh shared)
    {
        // Must be worked out before _source is replaced and the output resized, since both
        // comparisons would then find no difference.
        bool layoutChanged = !ReferenceEquals(shared, _source) || shared.vertexCount != _output.vertexCount;
        _source = shared;
        _sourceVersion = shared.version;
        _sourceVertices = shared.vertices;
        _sourceNormals = shared.normals;
        _sourceWeights = shared.boneWeights;
        _sourceBindposes = shared.bindposes;
        _sourceUv = shared.uv;
        _sourceColors = shared.colors;

        int n = shared.vertexCount;
        if (_output.vertexCount != n)
        {
            _output.vertices = new Vector3[n];
        }

        // Normals count only when there is one per vertex; any other length gives the output an
        // empty array, and Skin then leaves normals out.
        int normalCount = shared.normals.Length == n ? n : 0;
        if (_output.normals.Length != normalCount)
        {
            _output.normals = new Vector3[normalCount];
        }

        _output.uv = shared.uv;
        _output.colors = shared.colors;
        if (layoutChanged || _output.subMeshCount != shared.subMeshCount)
        {
            _output.subMeshCount = shared.subMeshCount;
        }

        for (int s = 0; s < shared.subMeshCount; s++)
        {
            _output.SetTriangles(shared.GetTriangles(s), s);
        }

        _output.boneWeights = [];
        _output.bindposes = [];
    }

    /// <summary>
    /// This object's own transform counts even with a root bone set, because vertices without
    /// usable weights are placed by it.
    /// </summary>
    private bool AnythingMoved()
    {
        if (transform.version != _selfVersion)
        {
            return true;
        }

        if (_rootBone is not null && _rootBone.version != _rootVersion)
        {
            return true;
        }

        for (int i = 0; i < _bones.Length; i++)
        {
            Transform? b = _bones[i];
            // A bone destroyed since the last run changes from its version to int.MinValue, which
            // triggers one more skinning with the fallback matrix.
            int v = b is null || b.isDestroyed ? int.MinValue : b.version;
            if (v != _boneVersions[i])
            {
                return true;
            }
        }

        return false;
    }

    private void RememberVersions()
    {
        _selfVersion = transform.version;
        _rootVersion = _rootBone?.version ?? -1;
        for (int i = 0; i < _bones.Length; i++)
        {
            Transform? b = _bones[i];
            _boneVersions[i] = b is null || b.isDestroyed ? int.MinValue : b.version;
        }
    }

    private void Skin(Mesh shared)
    {
        Matrix4x4 selfToWorld = transform.localToWorldMatrix;
        Transform root = _rootBone is { isDestroyed: false } r ? r : transform;
        _rootToWorld = root.localToWorldMatrix;
        if (!Matrix4x4.Invert(_rootToWorld, out Matrix4x4 worldToRoot))
        {
            // Inversion fails for a singular matrix, such as a root scaled to zero on one axis,
            // and leaves NaN in the result; identity keeps that out of the vertices.
            worldToRoot = Matrix4x4.Identity;
        }

        // Vertices without weights, or on a missing bone, stay where the mesh puts them relative to this object.
        Matrix4x4 unskinned = selfToWorld * worldToRoot;
        Matrix4x4[] bind = shared.bindposes;
        int boneCount = _bones.Length;
        for (int b = 0; b < boneCount; b++)
        {
            Transform? bone = _bones[b];
            if (bone is null || bone.isDestroyed)
            {
                WarnMissingBone(b);
                // The slot still takes part in blending, so a vertex weighted half to this bone
                // moves halfway with its other bones.
                _skin[b] = unskinned;
                continue;
            }

            Matrix4x4 bindpose = b < bind.Length ? bind[b] : Matrix4x4.Identity;
            // Row vectors apply left to right: mesh to bone, bone to world, world to root. With a
            // bind pose of translation (0,-2,0), a bone now at (0,3,0) and the root at the origin,
            // vertex (0,2,0) goes to (0,0,0) and then to (0,3,0).
            _skin[b] = bindpose * bone.localToWorldMatrix * worldToRoot;
        }
        Vector3[] src = shared.vertices;
        Vector3[] srcN = shared.normals;
        BoneWeight[] weights = shared.boneWeights;
        Vector3[] dst = _output.vertices;
        Vector3[] dstN = _output.normals;
        bool withNormals = dstN.Length == dst.Length && srcN.Length == src.Length;
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);

        for (int v = 0; v < src.Length; v++)
        {
            Matrix4x4 m;
            if (v < weights.Length)
            {
                BoneWeight w = weights[v];
                m = default;
                float sum = 0f;
                Accumulate(ref m, ref sum, w.boneIndex0, w.weight0, boneCount);
                Accumulate(ref m, ref sum, w.boneIndex1, w.weight1, boneCount);
                Accumulate(ref m, ref sum, w.boneIndex2, w.weight2, boneCount);
                Accumulate(ref m, ref sum, w.boneIndex3, w.weight3, boneCount);
                if (sum <= 1e-6f)
                {
                    // No slot contributed, so m is still all zeros and would collapse the vertex
                    // onto the root's origin.
                    m = unskinned;
                }
                else if (MathF.Abs(sum - 1f) > 1e-4f)
                {
                    // Vector3.Transform does not divide by w, so a sum below 1 would pull the
                    // vertex towards the root's origin. If 0.5 sits on a valid bone and 0.5 on an
                    // index out of range, sum is 0.5 and doubling gives the valid bone full
                    // weight.
                    m *= 1f / sum;
                }
            }
            else
            {
                m = unskinned;
            }

            Vector3 p = Vector3.Transform(src[v], m);
            dst[v] = p;
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
            if (withNormals)
            {
                Vector3 n = Vector3.TransformNormal(srcN[v], m);
                float len = n.Length();
                // Blending and scale change the length, so it is normalised again; a normal
                // blended to almost nothing keeps its source value rather than being divided by
                // zero.
                dstN[v] = len > 1e-12f ? n / len : srcN[v];
            }
        }

        // UpdateSkin turns away meshes without vertices, so lo and hi have left their extreme
        // starting values by now.
        _output.bounds = new Bounds((lo + hi) * 0.5f, hi - lo);
        // The arrays were written in place without going through the mesh's setters, so the change
        // has to be announced, and only for the channels written.
        _output.MarkChanged(withNormals ? MeshChannels.Positions | MeshChannels.Normals : MeshChannels.Positions);
        _hasOutput = true;
    }

    private void Accumulate(ref Matrix4x4 m, ref float sum, int bone, float weight, int boneCount)
    {
        // The unsigned cast checks both ends at once: -1 becomes 4294967295 and fails like an
        // index that is too high. Skipped weights stay out of sum, so the caller rescales the
        // rest.
        if (weight <= 0f || (uint)bone >= (uint)boneCount)
        {
            return;
        }

        m += _skin[bone] * weight;
        sum += weight;
    }

    private void WarnMissingBone(int index)
    {
        // One warning per component, naming the first missing bone met; without the flag it would
        // repeat on each skinning.
        if (_warnedMissingBone)
        {
            return;
        }

        _warnedMissingBone = true;
        Log.Warning($"{this}: bone {index} is missing; its vertices stay with the object.");
    }

    /// <summary>
    /// Gives the axis-aligned box around the transformed box. A quarter turn about Z takes extents
    /// (1,2,3) to (2,1,3); they are doubled at the end because Bounds is built from a full size.
    /// </summary>
    internal static Bounds TransformBounds(Bounds local, Matrix4x4 m)
    {
        Vector3 c = Vector3.Transform(local.center, m);
        Vector3 e = local.extents;
        // Extents of the transformed box: absolute values of the matrix's linear part times the local extents.
        Vector3 ex = new(
            (MathF.Abs(m.M11) * e.X) + (MathF.Abs(m.M21) * e.Y) + (MathF.Abs(m.M31) * e.Z),
            (MathF.Abs(m.M12) * e.X) + (MathF.Abs(m.M22) * e.Y) + (MathF.Abs(m.M32) * e.Z),
            (MathF.Abs(m.M13) * e.X) + (MathF.Abs(m.M23) * e.Y) + (MathF.Abs(m.M33) * e.Z));
        return new Bounds(c, ex * 2f);
    }
}
