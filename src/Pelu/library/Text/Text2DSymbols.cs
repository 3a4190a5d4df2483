using System.Numerics;
using Platform;
using Platform.Rendering;
using Platform.Scene;
using Platform.Text;

namespace kivPlugin.UI;

/// <summary>One character of a <see cref="Text2D"/>: a small object under the text's object that draws it.</summary>
public class Text2DSymbolBase : SceneScript
{
    public SpriteRenderer? sr;

    /// <summary>Whether the symbol takes the text's colour (otherwise it stays white).</summary>
    public bool colorize;

    /// <summary>Sorting values the text passes on; kept with the symbol, as the platform's renderers sort by depth alone.</summary>
    public string sortingLayerName = "";
    public int sortingOrder;

    public virtual SymbolInfoBase? symbolInfo => null;

    public virtual Color color
    {
        set
        {
            if (colorize && sr is not null)
            {
                sr.color = value;
            }
        }
    }
}

public class Text2DSymbolFromTextureFont : Text2DSymbolBase
{
    public SymbolInfoTextureFont? symbolInfoTextureFont;

    public override SymbolInfoBase? symbolInfo => symbolInfoTextureFont;
}

public class Text2DSymbolFromCustomSprite : Text2DSymbolBase
{
    public SymbolInfoCustomSprite? symbolInfoCustomSprite;

    public override SymbolInfoBase? symbolInfo => symbolInfoCustomSprite;
}

/// <summary>
/// A glyph of the fallback font: a quad of its own over the font's dynamic texture. Every frame it makes sure
/// its character is in that texture, and it rebuilds the quad when the texture grew (which moves every glyph).
/// </summary>
public class Text2DSymbolFromFallbackFont : Text2DSymbolBase
{
    public SymbolInfoFallbackFont? symbolInfoFallbackFont;
    public MeshRenderer? mr;

    [NonSerialized]
    public string _str = "";

    [NonSerialized]
    public Mesh? _mesh;

    private Color _color = Color.white;
    private int _builtGrowCount = -1;
    private Font? _builtFont;

    public override SymbolInfoBase? symbolInfo => symbolInfoFallbackFont;

    public override Color color
    {
        set
        {
            _color = value;
            if (_mesh?.colors is { Length: 4 } c)
            {
                c[0] = c[1] = c[2] = c[3] = value;
                _mesh.MarkChanged(MeshChannels.Colors);
            }
        }
    }

    protected override void OnEnable() => RebuildMesh();

    protected override void Update()
    {
        Font? font = symbolInfoFallbackFont?.font?.fallbackFont;
        if (font is null || font.isReleased || _str.Length == 0)
        {
            if (mr is not null)
            {
                mr.enabled = false;
            }

            return;
        }

        font.RequestCharacters(_str, symbolInfoFallbackFont!.font!.fallbackFontSize);
        if (font.atlasGrowCount != _builtGrowCount || !ReferenceEquals(font, _builtFont))
        {
            RebuildMesh();
        }
    }

    protected override void OnDestroy() => _mesh?.Release();

    /// <summary>The quad from the font's glyph, corners divided by the texture font's pixels per unit, baseline at lineBase below the pen.</summary>
    public void RebuildMesh()
    {
        TextureFont? owner = symbolInfoFallbackFont?.font;
        Font? font = owner?.fallbackFont;
        if (_mesh is null)
        {
            _mesh = new Mesh { name = "Fallback glyph" };
            _mesh.vertices = new Vector3[4];
            _mesh.uv = new Vector2[4];
            _mesh.colors = new Color[4];
            _mesh.triangles = [0, 1, 2, 0, 2, 3];
            MeshFilter? filter = GetComponent<MeshFilter>();
            if (filter is not null)
            {
                filter.sharedMesh = _mesh;
            }
        }

        if (owner is null || font is null || font.isReleased || _str.Length == 0)
        {
            if (mr is not null)
            {
                mr.enabled = false;
            }

            return;
        }

        int size = owner.fallbackFontSize;
        font.RequestCharacters(_str, size);
        FontRasterizer r = font.rasterizer;
        if (!r.TryGetGlyph(_str[0], size, out GlyphInfo g))
        {
            if (mr is not null)
            {
                mr.enabled = false;
            }

            return;
        }

        _builtFont = font;
        _builtGrowCount = font.atlasGrowCount;
        symbolInfoFallbackFont!.xadvance = (int)MathF.Round(g.Advance);
        float ppt = owner.unitScale;
        // Glyph boxes are relative to the pen on the baseline, y up; the pen of a text stands at the top of the line.
        float minX = g.OffsetX, maxX = g.OffsetX + g.Width;
        float maxY = -g.OffsetY, minY = -g.OffsetY - g.Height;
        float lb = owner.lineBase;
        Vector3[] v = _mesh.vertices;
        v[0] = new Vector3(minX / ppt, (maxY - lb) / ppt, 0);
        v[1] = new Vector3(maxX / ppt, (maxY - lb) / ppt, 0);
        v[2] = new Vector3(maxX / ppt, (minY - lb) / ppt, 0);
        v[3] = new Vector3(minX / ppt, (minY - lb) / ppt, 0);
        // Atlas rows run top down; texture coordinates start at the bottom.
        float invW = 1f / r.AtlasWidth, invH = 1f / r.AtlasHeight;
        float u0 = g.AtlasX * invW, u1 = (g.AtlasX + g.Width) * invW;
        float vTop = 1f - (g.AtlasY * invH), vBottom = 1f - ((g.AtlasY + g.Height) * invH);
        Vector2[] uv = _mesh.uv;
        uv[0] = new Vector2(u0, vTop);
        uv[1] = new Vector2(u1, vTop);
        uv[2] = new Vector2(u1, vBottom);
        uv[3] = new Vector2(u0, vBottom);
        Color[] c = _mesh.colors;
        c[0] = c[1] = c[2] = c[3] = _color;
        _mesh.bounds = new Bounds(new Vector3((minX + maxX) * 0.5f / ppt, (((minY + maxY) * 0.5f) - lb) / ppt, 0), new Vector3((maxX - minX) / ppt, (maxY - minY) / ppt, 0));
        _mesh.MarkChanged(MeshChannels.Positions | MeshChannels.UVs | MeshChannels.Colors);
        if (mr is not null)
        {
            mr.enabled = g.Width > 0 && g.Height > 0;
        }
    }
}
