using System.Numerics;
using Platform.Resources;
using Platform.Text;

namespace Platform.Rendering;

/// <summary>
/// A dynamic font: a TrueType rasteriser whose glyphs go into one atlas on first use, exposed as an RGBA texture
/// (white, with the glyph coverage as alpha) that follows the atlas as glyphs are added, and the transparent
/// material labels draw with.
/// </summary>
public sealed class Font : Asset
{
    private readonly Texture2D _texture;
    private int _syncedVersion = -1;

    private Font(FontRasterizer rasterizer, string name)
    {
        this.rasterizer = rasterizer;
        this.name = name;
        _texture = new Texture2D(rasterizer.AtlasWidth, rasterizer.AtlasHeight)
        {
            name = name + " atlas",
            filterMode = FilterMode.Bilinear,
            wrapMode = TextureWrapMode.Clamp,
        };
        material = new Material("GUI")
        {
            name = name,
            mainTexture = _texture,
            renderQueue = RenderQueue.Transparent,
            doubleSided = true,
        };
        UpdateTexture();
    }

    /// <summary>
    /// A font from the bytes of a TrueType file, or null (with one warning naming <paramref name="name"/>) when
    /// the bytes are not a usable font.
    /// </summary>
    public static Font? FromTrueType(byte[]? data, string name, int initialAtlasSize = FontRasterizer.DefaultAtlasSize)
    {
        FontRasterizer? r = FontRasterizer.Load(data, name, initialAtlasSize);
        return r is null ? null : new Font(r, name);
    }

    public FontRasterizer rasterizer { get; }

    /// <summary>Shader "GUI" (vertex colour × texture), transparent, both faces, with the atlas as main texture.</summary>
    public Material material { get; }

    /// <summary>The atlas as RGBA, brought up to date with the rasteriser on each read.</summary>
    public Texture2D texture
    {
        get
        {
            UpdateTexture();
            return _texture;
        }
    }

    /// <summary>Goes up when the atlas grows; texture coordinates taken before then are stale.</summary>
    public int atlasGrowCount => rasterizer.AtlasGrowCount;

    public bool HasCharacter(int codepoint) => rasterizer.HasGlyph(codepoint);

    public FontMetrics GetMetrics(int pixelSize) => rasterizer.GetMetrics(Math.Clamp(pixelSize, FontRasterizer.MinPixelSize, FontRasterizer.MaxPixelSize));

    public Vector2 MeasureString(string text, int pixelSize) =>
        rasterizer.MeasureString(text, Math.Clamp(pixelSize, FontRasterizer.MinPixelSize, FontRasterizer.MaxPixelSize));

    /// <summary>Puts every glyph of <paramref name="text"/> at the size into the atlas; false if some found no room.</summary>
    public bool RequestCharacters(string text, int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, FontRasterizer.MinPixelSize, FontRasterizer.MaxPixelSize);
        bool all = true;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodepoint(text, ref i);
            if (cp is '\n' or '\r')
            {
                continue;
            }

            all &= rasterizer.TryGetGlyph(cp, pixelSize, out _);
        }

        UpdateTexture();
        return all;
    }

    /// <summary>Copies the atlas into the texture when the rasteriser drew or grew since the last copy.</summary>
    public void UpdateTexture()
    {
        if (isReleased || _syncedVersion == rasterizer.AtlasVersion)
        {
            return;
        }

        _syncedVersion = rasterizer.AtlasVersion;
        int w = rasterizer.AtlasWidth, h = rasterizer.AtlasHeight;
        if (_texture.width != w || _texture.height != h)
        {
            _texture.Resize(w, h);
        }

        byte[] coverage = rasterizer.AtlasPixels;
        byte[] rgba = _texture.pixels;
        for (int i = 0, o = 0; i < coverage.Length; i++, o += 4)
        {
            rgba[o] = 255;
            rgba[o + 1] = 255;
            rgba[o + 2] = 255;
            rgba[o + 3] = coverage[i];
        }

        _texture.Apply();
    }

    /// <summary>The codepoint at <paramref name="i"/>, stepping over the second half of a surrogate pair.</summary>
    internal static int NextCodepoint(string text, ref int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            i++;
            return char.ConvertToUtf32(c, text[i]);
        }

        return c;
    }

    protected override void OnRelease()
    {
        rasterizer.Dispose();
        _texture.Release();
        material.Release();
    }
}
