using System.Numerics;
using Platform.Resources;

namespace Platform.Rendering;

/// <summary>Axis-aligned bounds: centre and half extents.</summary>
public struct Bounds
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    public readonly Vector3 size => extents * 2f;
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    public void Encapsulate(Vector3 p)
    {
        Vector3 lo = Vector3.Min(min, p);
        Vector3 hi = Vector3.Max(max, p);
        center = (lo + hi) * 0.5f;
        extents = (hi - lo) * 0.5f;
    }
}

/// <summary>Which vertex channels changed since the renderer last uploaded the mesh.</summary>
[Flags]
public enum MeshChannels
{
    None = 0,
    Positions = 1,
    Normals = 2,
    UVs = 4,
    Colors = 8,
    Indices = 16,
    Skin = 32,
    All = Positions | Normals | UVs | Colors | Indices | Skin,
}

/// <summary>
/// Triangle mesh data kept on the CPU. Setting a channel marks it changed; the backend uploads changed
/// channels once per draw and clears the marks. Counts stay consistent or the renderer skips the mesh.
/// </summary>
public sealed class Mesh : Asset
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Color[] _colors = [];
    private int[][] _subMeshes = [[]];

    /// <summary>Per-vertex skin: four bone indices and weights each (may be empty).</summary>
    public BoneWeight[] boneWeights = [];

    /// <summary>Inverse bind matrices of the skin's bones, row-vector convention.</summary>
    public Matrix4x4[] bindposes = [];

    public Bounds bounds;

    private MeshChannels _changed = MeshChannels.All;

    /// <summary>Channels changed since the last upload, for the backend.</summary>
    public MeshChannels changed
    {
        get => _changed;
        internal set
        {
            if (value != MeshChannels.None)
            {
                version++;
            }

            _changed = value;
        }
    }

    /// <summary>
    /// Bumped on every change, never by an upload, so things derived from the mesh (a skinned copy) can tell
    /// it changed without taking the backend's change marks.
    /// </summary>
    public int version { get; private set; }

    /// <summary>Counts uploads per channel, so tests and benchmarks can see what a frame sent.</summary>
    public int uploadCount { get; internal set; }

    /// <summary>Backend handle; set and released by the renderer. Kept in <see cref="Asset.native"/> so it can be freed after the asset is gone.</summary>
    public object? nativeHandle
    {
        get => native.handle;
        set => native.handle = value;
    }


    public int vertexCount => _vertices.Length;

    public int subMeshCount
    {
        get => _subMeshes.Length;
        set
        {
            if (value < 1)
            {
                value = 1;
            }

            Array.Resize(ref _subMeshes, value);
            for (int i = 0; i < _subMeshes.Length; i++)
            {
                _subMeshes[i] ??= [];
            }

            changed |= MeshChannels.Indices;
        }
    }

    public Vector3[] vertices
    {
        get => _vertices;
        set
        {
            _vertices = value ?? [];
            changed |= MeshChannels.Positions;
        }
    }

    public Vector3[] normals
    {
        get => _normals;
        set
        {
            _normals = value ?? [];
            changed |= MeshChannels.Normals;
        }
    }

    public Vector2[] uv
    {
        get => _uv;
        set
        {
            _uv = value ?? [];
            changed |= MeshChannels.UVs;
        }
    }

    public Color[] colors
    {
        get => _colors;
        set
        {
            _colors = value ?? [];
            changed |= MeshChannels.Colors;
        }
    }

    /// <summary>The triangle list of sub-mesh 0.</summary>
    public int[] triangles
    {
        get => _subMeshes[0];
        set => SetTriangles(value, 0);
    }

    public int[] GetTriangles(int subMesh) => _subMeshes[subMesh];

    public void SetTriangles(int[] indices, int subMesh)
    {
        if (subMesh >= _subMeshes.Length)
        {
            subMeshCount = subMesh + 1;
        }

        _subMeshes[subMesh] = indices ?? [];
        changed |= MeshChannels.Indices;
    }

    /// <summary>Marks channels changed after writing into the arrays in place.</summary>
    public void MarkChanged(MeshChannels channels) => changed |= channels;

    /// <summary>The backend took the changed channels.</summary>
    public void ClearChanged()
    {
        if (changed != MeshChannels.None)
        {
            uploadCount++;
        }

        changed = MeshChannels.None;
    }

    public void Clear()
    {
        _vertices = [];
        _normals = [];
        _uv = [];
        _colors = [];
        _subMeshes = [[]];
        boneWeights = [];
        changed = MeshChannels.All;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            bounds = default;
            return;
        }

        Vector3 lo = _vertices[0], hi = _vertices[0];
        for (int i = 1; i < _vertices.Length; i++)
        {
            lo = Vector3.Min(lo, _vertices[i]);
            hi = Vector3.Max(hi, _vertices[i]);
        }

        bounds = new Bounds((lo + hi) * 0.5f, hi - lo);
    }

    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (int[] tris in _subMeshes)
        {
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                if ((uint)a >= n.Length || (uint)b >= n.Length || (uint)c >= n.Length)
                {
                    continue;
                }

                Vector3 face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                n[a] += face;
                n[b] += face;
                n[c] += face;
            }
        }

        for (int i = 0; i < n.Length; i++)
        {
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        }

        normals = n;
    }
}

/// <summary>Up to four bones influencing one vertex.</summary>
public struct BoneWeight
{
    public int boneIndex0;
    public int boneIndex1;
    public int boneIndex2;
    public int boneIndex3;
    public float weight0;
    public float weight1;
    public float weight2;
    public float weight3;
}
