using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Platform.Scene;
using Platform.Text;

namespace Platform.Rendering;

/// <summary>Which point of the text block sits at the object's origin.</summary>
public enum TextAnchor
{
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,
}

/// <summary>How lines shorter than the widest one are placed within the block.</summary>
public enum TextAlignment
{
    Left = 0,
    Center = 1,
    Right = 2,
}

/// <summary>
/// A label in the scene: text laid out in lines with a dynamic <see cref="Font"/>, one quad per visible glyph in
/// the object's x-y plane (facing -z), drawn with the font's material and tinted by the vertex colours. The
/// mesh is rebuilt only when the text, a setting, or the font's atlas layout changed.
/// </summary>
public sealed class TextRenderer : Renderer
{
    [SerializeField]
    private string _text = "";

    [SerializeField]
    private Font? _font;

    [SerializeField]
    private int _fontSize = 32;

    [SerializeField]
    private float _characterSize = 0.01f;

    [SerializeField]
    private Color _color = Color.white;

    [SerializeField]
    private TextAnchor _anchor = TextAnchor.UpperLeft;

    [SerializeField]
    private TextAlignment _alignment = TextAlignment.Left;

    [SerializeField]
    private float _lineSpacing = 1f;

    private readonly Mesh _mesh = new();
    private int _quadCapacity;
    private int _glyphCount;
    private int _builtQuads;
    private bool _layoutDirty = true;
    private bool _colorDirty = true;
    private int _builtGrowCount = -1;
    private Font? _builtFont;
    private Vector2 _size;

    public TextRenderer()
    {
        _mesh.name = "Text";
    }

    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (!string.Equals(_text, value, StringComparison.Ordinal))
            {
                _text = value;
                _layoutDirty = true;
            }
        }
    }

    /// <summary>Setting a font also makes its material this renderer's, unless another material was chosen.</summary>
    public Font? font
    {
        get => _font;
        set
        {
            if (ReferenceEquals(_font, value))
            {
                return;
            }

            Material? current = sharedMaterial;
            if (current is null || (_font is not null && ReferenceEquals(current, _font.material)))
            {
                sharedMaterial = value?.material;
            }

            _font = value;
            _layoutDirty = true;
        }
    }

    /// <summary>Em size in pixels the glyphs are rasterised at.</summary>
    public int fontSize
    {
        get => _fontSize;
        set => SetLayout(ref _fontSize, Math.Clamp(value, FontRasterizer.MinPixelSize, FontRasterizer.MaxPixelSize));
    }

    /// <summary>World units per pixel of the font size.</summary>
    public float characterSize
    {
        get => _characterSize;
        set => SetLayout(ref _characterSize, value);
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

    public TextAnchor anchor
    {
        get => _anchor;
        set
        {
            if (_anchor != value)
            {
                _anchor = value;
                _layoutDirty = true;
            }
        }
    }

    public TextAlignment alignment
    {
        get => _alignment;
        set
        {
            if (_alignment != value)
            {
                _alignment = value;
                _layoutDirty = true;
            }
        }
    }

    /// <summary>Multiplies the font's baseline-to-baseline distance.</summary>
    public float lineSpacing
    {
        get => _lineSpacing;
        set => SetLayout(ref _lineSpacing, value);
    }

    /// <summary>The glyph quads in the object's local space, brought up to date on each read.</summary>
    public Mesh mesh
    {
        get
        {
            Rebuild();
            return _mesh;
        }
    }

    /// <summary>Glyphs with ink in the current text: one quad each.</summary>
    public int glyphCount
    {
        get
        {
            Rebuild();
            return _glyphCount;
        }
    }

    /// <summary>Width and height of the text block in world units.</summary>
    public Vector2 size
    {
        get
        {
            Rebuild();
            return _size;
        }
    }

    /// <summary>World-space box around the glyphs.</summary>
    public Bounds bounds => SkinnedMeshRenderer.TransformBounds(mesh.bounds, transform.localToWorldMatrix);

    public override bool TryGetDrawable([NotNullWhen(true)] out Mesh? mesh, out Matrix4x4 localToWorld)
    {
        mesh = null;
        localToWorld = Matrix4x4.Identity;
        if (!isVisibleInHierarchy || _font is null || _font.isReleased)
        {
            return false;
        }

        Rebuild();
        // Another label may have added glyphs to the shared atlas since.
        _font.UpdateTexture();
        if (_glyphCount == 0)
        {
            return false;
        }

        mesh = _mesh;
        localToWorld = transform.localToWorldMatrix;
        return true;
    }

    protected internal override void OnDestroy() => _mesh.Release();

    private void SetLayout<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (!field.Equals(value))
        {
            field = value;
            _layoutDirty = true;
        }
    }

    private void Rebuild()
    {
        Font? f = _font;
        if (f is null || f.isReleased)
        {
            if (_builtFont is not null || _glyphCount != 0)
            {
                _builtFont = null;
                _glyphCount = 0;
                _size = Vector2.Zero;
                CollapseFrom(0);
                _mesh.bounds = default;
                _mesh.MarkChanged(MeshChannels.Positions);
            }

            return;
        }

        // Texture coordinates go stale when the atlas grows, whoever made it grow.
        if (_layoutDirty || !ReferenceEquals(f, _builtFont) || f.atlasGrowCount != _builtGrowCount)
        {
            _layoutDirty = false;
            _colorDirty = false;
            // Glyphs added while laying out may grow the atlas and move every UV; lay out again then.
            for (int attempt = 0; attempt < 4; attempt++)
            {
                int grow = f.atlasGrowCount;
                Layout(f);
                if (f.atlasGrowCount == grow)
                {
                    break;
                }
            }

            _builtFont = f;
            _builtGrowCount = f.atlasGrowCount;
            f.UpdateTexture();
            return;
        }

        if (_colorDirty)
        {
            _colorDirty = false;
            Color[] c = _mesh.colors;
            for (int i = 0; i < _glyphCount * 4; i++)
            {
                c[i] = _color;
            }

            _mesh.MarkChanged(MeshChannels.Colors);
        }
    }

    private void Layout(Font f)
    {
        FontRasterizer r = f.rasterizer;
        int px = _fontSize;
        FontMetrics metrics = r.GetMetrics(px);
        float lineStep = metrics.LineHeight * _lineSpacing;

        // First pass: lines, their widths and the glyphs with ink; this also puts every glyph in the atlas.
        int lines = 1, inked = 0;
        float widest = 0f, line = 0f;
        int prev = -1;
        string s = _text;
        for (int i = 0; i < s.Length; i++)
        {
            int cp = Font.NextCodepoint(s, ref i);
            if (cp == '\n')
            {
                widest = MathF.Max(widest, line);
                line = 0f;
                prev = -1;
                lines++;
                continue;
            }

            if (cp == '\r' || !r.TryGetGlyph(cp, px, out GlyphInfo g))
            {
                continue;
            }

            line += g.Advance + (prev >= 0 ? r.GetKerning(prev, cp, px) : 0f);
            prev = cp;
            if (g.Width > 0 && g.Height > 0)
            {
                inked++;
            }
        }

        widest = MathF.Max(widest, line);
        float height = s.Length == 0 ? 0f : metrics.Ascent - metrics.Descent + ((lines - 1) * lineStep);
        _size = new Vector2(widest, height) * _characterSize;
        EnsureCapacity(inked);

        // The block's top-left corner relative to the anchor, in pixels, y up.
        int column = (int)_anchor % 3, row = (int)_anchor / 3;
        float originX = -widest * column * 0.5f;
        float originY = height * row * 0.5f;

        Vector3[] v = _mesh.vertices;
        Vector2[] uv = _mesh.uv;
        Color[] colors = _mesh.colors;
        float invW = 1f / r.AtlasWidth, invH = 1f / r.AtlasHeight;
        float k = _characterSize;
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        int q = 0;
        int lineStart = 0;
        float baseline = originY - metrics.Ascent;
        while (lineStart <= s.Length)
        {
            int lineEnd = s.IndexOf('\n', lineStart);
            if (lineEnd < 0)
            {
                lineEnd = s.Length;
            }

            float lineWidth = LineWidth(r, s, lineStart, lineEnd, px);
            float pen = originX + (_alignment switch
            {
                TextAlignment.Center => (widest - lineWidth) * 0.5f,
                TextAlignment.Right => widest - lineWidth,
                _ => 0f,
            });

            prev = -1;
            for (int i = lineStart; i < lineEnd; i++)
            {
                int cp = Font.NextCodepoint(s, ref i);
                if (cp == '\r' || !r.TryGetGlyph(cp, px, out GlyphInfo g))
                {
                    continue;
                }

                if (prev >= 0)
                {
                    pen += r.GetKerning(prev, cp, px);
                }

                prev = cp;
                if (g.Width > 0 && g.Height > 0 && q < inked)
                {
                    // Glyph offsets run y down from the baseline to the bitmap's top; the mesh runs y up.
                    float left = pen + g.OffsetX, top = baseline - g.OffsetY;
                    float right = left + g.Width, bottom = top - g.Height;
                    int b = q * 4;
                    v[b] = new Vector3(left * k, bottom * k, 0);
                    v[b + 1] = new Vector3(left * k, top * k, 0);
                    v[b + 2] = new Vector3(right * k, top * k, 0);
                    v[b + 3] = new Vector3(right * k, bottom * k, 0);
                    // Atlas rows run top down; texture coordinates have their origin at the bottom.
                    float u0 = g.AtlasX * invW, u1 = (g.AtlasX + g.Width) * invW;
                    float vTop = 1f - (g.AtlasY * invH), vBottom = 1f - ((g.AtlasY + g.Height) * invH);
                    uv[b] = new Vector2(u0, vBottom);
                    uv[b + 1] = new Vector2(u0, vTop);
                    uv[b + 2] = new Vector2(u1, vTop);
                    uv[b + 3] = new Vector2(u1, vBottom);
                    colors[b] = colors[b + 1] = colors[b + 2] = colors[b + 3] = _color;
                    lo = Vector3.Min(lo, v[b]);
                    hi = Vector3.Max(hi, v[b + 2]);
                    q++;
                }

                pen += g.Advance;
            }

            baseline -= lineStep;
            lineStart = lineEnd + 1;
        }

        int previous = _builtQuads;
        _glyphCount = q;
        _builtQuads = q;
        if (previous > q)
        {
            CollapseFrom(q, previous);
        }

        _mesh.bounds = q > 0 ? new Bounds((lo + hi) * 0.5f, hi - lo) : default;
        _mesh.MarkChanged(MeshChannels.Positions | MeshChannels.UVs | MeshChannels.Colors);
    }

    private static float LineWidth(FontRasterizer r, string s, int start, int end, int px)
    {
        float w = 0f;
        int prev = -1;
        for (int i = start; i < end; i++)
        {
            int cp = Font.NextCodepoint(s, ref i);
            if (cp == '\r' || !r.TryGetGlyph(cp, px, out GlyphInfo g))
            {
                continue;
            }

            w += g.Advance + (prev >= 0 ? r.GetKerning(prev, cp, px) : 0f);
            prev = cp;
        }

        return w;
    }

    /// <summary>Room for <paramref name="quads"/> glyphs; grows by doubling so a changing label settles quickly.</summary>
    private void EnsureCapacity(int quads)
    {
        if (quads <= _quadCapacity)
        {
            return;
        }

        int cap = Math.Max(8, _quadCapacity);
        while (cap < quads)
        {
            cap *= 2;
        }

        var tris = new int[cap * 6];
        for (int i = 0; i < cap; i++)
        {
            int b = i * 4, t = i * 6;
            tris[t] = b;
            tris[t + 1] = b + 1;
            tris[t + 2] = b + 2;
            tris[t + 3] = b;
            tris[t + 4] = b + 2;
            tris[t + 5] = b + 3;
        }

        _quadCapacity = cap;
        _builtQuads = 0;
        _mesh.vertices = new Vector3[cap * 4];
        _mesh.uv = new Vector2[cap * 4];
        _mesh.colors = new Color[cap * 4];
        _mesh.triangles = tris;
    }

    private void CollapseFrom(int quad, int end = -1)
    {
        Vector3[] v = _mesh.vertices;
        int stop = end < 0 ? v.Length : Math.Min(v.Length, end * 4);
        if (quad * 4 < stop)
        {
            Array.Clear(v, quad * 4, stop - (quad * 4));
        }

        _builtQuads = Math.Min(_builtQuads, quad);
    }
}
