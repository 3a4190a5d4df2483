using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Platform.Scene;

namespace Platform.Rendering;

/// <summary>
/// Draws a <see cref="Sprite"/> as one quad in the object's x-y plane, facing -z, tinted by <see cref="color"/>
/// through the vertex colours. The quad is rebuilt only when the sprite, the colour or a flip changes.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    private static Material? _defaultMaterial;

    [SerializeField]
    private Sprite? _sprite;

    [SerializeField]
    private Color _color = Color.white;

    [SerializeField]
    private bool _flipX;

    [SerializeField]
    private bool _flipY;

    private readonly Mesh _mesh = new();
    private bool _geometryDirty = true;
    private bool _colorDirty = true;

    public SpriteRenderer()
    {
        _mesh.name = "Sprite";
        _mesh.vertices = new Vector3[4];
        _mesh.uv = new Vector2[4];
        _mesh.colors = new Color[4];
        _mesh.triangles = [0, 1, 2, 0, 2, 3];
        sharedMaterial = defaultMaterial;
    }

    /// <summary>
    /// The shared "Unlit" material sprites draw with unless given another: transparent, both faces. A renderer
    /// that uses it gets its own copy the first time it draws, carrying its sprite's texture.
    /// </summary>
    public static Material defaultMaterial => _defaultMaterial ??= new Material("Unlit")
    {
        name = "Sprites-Default",
        renderQueue = RenderQueue.Transparent,
        doubleSided = true,
    };

    public Sprite? sprite
    {
        get => _sprite;
        set
        {
            if (!ReferenceEquals(_sprite, value))
            {
                _sprite = value;
                _geometryDirty = true;
            }
        }
    }

    public Color color
    {
        get => _color;
        set
        {
            if (_color != value)
            {
                _color = value;
                _colorDirty = true;
            }
        }
    }

    /// <summary>Mirrors the sprite left to right about its pivot.</summary>
    public bool flipX
    {
        get => _flipX;
        set
        {
            if (_flipX != value)
            {
                _flipX = value;
                _geometryDirty = true;
            }
        }
    }

    /// <summary>Mirrors the sprite top to bottom about its pivot.</summary>
    public bool flipY
    {
        get => _flipY;
        set
        {
            if (_flipY != value)
            {
                _flipY = value;
                _geometryDirty = true;
            }
        }
    }

    /// <summary>The quad in the object's local space (corners bottom-left, top-left, top-right, bottom-right).</summary>
    public Mesh mesh
    {
        get
        {
            Rebuild();
            return _mesh;
        }
    }

    /// <summary>World-space box around the quad.</summary>
    public Bounds bounds => SkinnedMeshRenderer.TransformBounds(mesh.bounds, transform.localToWorldMatrix);

    public override bool TryGetDrawable([NotNullWhen(true)] out Mesh? mesh, out Matrix4x4 localToWorld)
    {
        Sprite? s = _sprite;
        if (!isVisibleInHierarchy || s is null || s.texture.isReleased)
        {
            mesh = null;
            localToWorld = Matrix4x4.Identity;
            return false;
        }

        Rebuild();
        BindTexture(s.texture);
        mesh = _mesh;
        localToWorld = transform.localToWorldMatrix;
        return true;
    }

    protected internal override void OnDestroy() => _mesh.Release();

    private void Rebuild()
    {
        if (_geometryDirty)
        {
            _geometryDirty = false;
            BuildQuad();
        }

        if (_colorDirty)
        {
            _colorDirty = false;
            Color[] c = _mesh.colors;
            c[0] = c[1] = c[2] = c[3] = _color;
            _mesh.MarkChanged(MeshChannels.Colors);
        }
    }

    private void BuildQuad()
    {
        Vector3[] v = _mesh.vertices;
        Vector2[] uv = _mesh.uv;
        Sprite? s = _sprite;
        if (s is null)
        {
            Array.Clear(v);
            Array.Clear(uv);
            _mesh.bounds = default;
            _mesh.MarkChanged(MeshChannels.Positions | MeshChannels.UVs);
            return;
        }

        Vector2 size = s.size;
        // Mirroring about the pivot moves the pivot's share of the quad to the other side.
        float px = _flipX ? 1f - s.pivot.X : s.pivot.X;
        float py = _flipY ? 1f - s.pivot.Y : s.pivot.Y;
        float left = -px * size.X, right = left + size.X;
        float bottom = -py * size.Y, top = bottom + size.Y;
        v[0] = new Vector3(left, bottom, 0);
        v[1] = new Vector3(left, top, 0);
        v[2] = new Vector3(right, top, 0);
        v[3] = new Vector3(right, bottom, 0);

        Rect r = s.uvRect;
        float u0 = _flipX ? r.xMax : r.xMin, u1 = _flipX ? r.xMin : r.xMax;
        float v0 = _flipY ? r.yMax : r.yMin, v1 = _flipY ? r.yMin : r.yMax;
        uv[0] = new Vector2(u0, v0);
        uv[1] = new Vector2(u0, v1);
        uv[2] = new Vector2(u1, v1);
        uv[3] = new Vector2(u1, v0);

        _mesh.bounds = new Bounds(new Vector3((left + right) * 0.5f, (bottom + top) * 0.5f, 0), new Vector3(size.X, size.Y, 0));
        _mesh.MarkChanged(MeshChannels.Positions | MeshChannels.UVs);
    }

    /// <summary>The sprite's texture is the material's main texture; the shared default is never written.</summary>
    private void BindTexture(Texture2D texture)
    {
        Material? m = sharedMaterial;
        if (m is null || ReferenceEquals(m.mainTexture, texture))
        {
            return;
        }

        if (ReferenceEquals(m, _defaultMaterial))
        {
            m = new Material(m) { name = "Sprites-Default (Instance)" };
            sharedMaterial = m;
        }

        m.mainTexture = texture;
    }
}
