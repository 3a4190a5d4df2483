using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Platform.Scene;

namespace Platform.Rendering;

/// <summary>Base of everything that draws: its materials, one per sub-mesh, and whether it draws.</summary>
public abstract class Renderer : Component
{
    [SerializeField]
    private bool _enabled = true;

    [SerializeField]
    private Material?[] _sharedMaterials = [];

    private Material?[]? _instanced;

    public bool enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>Materials shared with everything else that uses them.</summary>
    public Material?[] sharedMaterials
    {
        get => _sharedMaterials;
        set
        {
            _sharedMaterials = value ?? [];
            _instanced = null;
        }
    }

    public Material? sharedMaterial
    {
        get => _sharedMaterials.Length > 0 ? _sharedMaterials[0] : null;
        set
        {
            if (_sharedMaterials.Length == 0)
            {
                _sharedMaterials = new Material?[1];
            }

            _sharedMaterials[0] = value;
            _instanced = null;
        }
    }

    /// <summary>This renderer's own copies of its materials, made on first use, so changes stay local.</summary>
    public Material?[] materials
    {
        get
        {
            if (_instanced is null)
            {
                _instanced = new Material?[_sharedMaterials.Length];
                for (int i = 0; i < _sharedMaterials.Length; i++)
                {
                    Material? m = _sharedMaterials[i];
                    _instanced[i] = m is null ? null : new Material(m) { name = m.name + " (Instance)" };
                }

                _sharedMaterials = (Material?[])_instanced.Clone();
            }

            return _instanced;
        }
        set => sharedMaterials = value;
    }

    public Material? material
    {
        get
        {
            Material?[] m = materials;
            return m.Length > 0 ? m[0] : null;
        }
        set => sharedMaterial = value;
    }

    public bool isVisibleInHierarchy => _enabled && isActiveAndEnabled;

    /// <summary>
    /// Called by the backend for each camera about to draw this renderer, before <see cref="TryGetDrawable"/>.
    /// Renderers whose geometry faces the camera (particles, trails) build it here; the others ignore it.
    /// </summary>
    public virtual void PrepareForCamera(Camera camera)
    {
    }

    /// <summary>
    /// What the backend draws this frame: a mesh whose sub-mesh i uses <see cref="sharedMaterials"/>[i], placed by
    /// <paramref name="localToWorld"/> (row-vector convention). False when there is nothing to draw.
    /// </summary>
    public virtual bool TryGetDrawable([NotNullWhen(true)] out Mesh? mesh, out Matrix4x4 localToWorld)
    {
        mesh = null;
        localToWorld = Matrix4x4.Identity;
        return false;
    }

    protected internal override void OnEnable() => world?.Components<Renderer>().Add(this);

    protected internal override void OnDisable() => world?.Components<Renderer>().Remove(this);
}

/// <summary>Holds the mesh a mesh renderer on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    [SerializeField]
    private Mesh? _mesh;

    public Mesh? sharedMesh
    {
        get => _mesh;
        set => _mesh = value;
    }

    public Mesh? mesh
    {
        get => _mesh;
        set => _mesh = value;
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>.</summary>
public sealed class MeshRenderer : Renderer
{
    public override bool TryGetDrawable([NotNullWhen(true)] out Mesh? mesh, out Matrix4x4 localToWorld)
    {
        mesh = isVisibleInHierarchy ? GetComponent<MeshFilter>()?.sharedMesh : null;
        if (mesh is null || mesh.isReleased)
        {
            mesh = null;
            localToWorld = Matrix4x4.Identity;
            return false;
        }

        localToWorld = transform.localToWorldMatrix;
        return true;
    }
}
