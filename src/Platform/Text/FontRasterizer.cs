using System.Numerics;
using StbTrueTypeSharp;

namespace Platform.Text;

/// <summary>
/// A TrueType font whose glyphs are rasterised on demand, once per glyph and pixel size, into one growing
/// single-channel (coverage) atlas. Pixel size is the em size in pixels, like a CSS font size.
/// The renderer uploads <see cref="AtlasPixels"/> whenever <see cref="AtlasVersion"/> differs from what it last
/// uploaded. Not thread-safe; lookups of glyphs already in the atlas do not allocate.
/// </summary>
public sealed unsafe class FontRasterizer : IDisposable
{
    public const int MinPixelSize = 1;

    /// <summary>Large enough for any label; keeps one glyph well inside the largest atlas.</summary>
    public const int MaxPixelSize = 512;

    public const int DefaultAtlasSize = 256;

    public const int MaxAtlasSize = 4096;

    /// <summary>Empty pixels kept between glyphs and around the atlas edge.</summary>
    public const int Padding = 1;

    private readonly StbTrueType.stbtt_fontinfo _font;
    private readonly Dictionary<long, Slot> _slots = [];
    private readonly ShelfPacker _packer;
    private readonly int _ascent;
    private readonly int _descent;
    private readonly int _lineGap;
    private bool _warnedFull;
    private bool _disposed;

    private FontRasterizer(StbTrueType.stbtt_fontinfo font, string name, int atlasSize)
    {
        _font = font;
        Name = name;
        _packer = new ShelfPacker(atlasSize, atlasSize, Padding);
        AtlasPixels = new byte[atlasSize * atlasSize];
        int ascent, descent, lineGap;
        StbTrueType.stbtt_GetFontVMetrics(_font, &ascent, &descent, &lineGap);
        _ascent = ascent;
        _descent = descent;
        _lineGap = lineGap;
    }

    /// <summary>
    /// Opens a font from the bytes of a TrueType file, or returns null with one warning naming
    /// <paramref name="name"/> and the reason; never throws on bad bytes.
    /// </summary>
    /// <param name="initialAtlasSize">Side of the square atlas at the start, a power of two up to <see cref="MaxAtlasSize"/>.</param>
    public static FontRasterizer? Load(byte[]? data, string name, int initialAtlasSize = DefaultAtlasSize)
    {
        if (initialAtlasSize < 16 || initialAtlasSize > MaxAtlasSize || !BitOperations.IsPow2(initialAtlasSize))
        {
            throw new ArgumentOutOfRangeException(nameof(initialAtlasSize), initialAtlasSize, "Must be a power of two from 16 to 4096.");
        }

        string? problem = data == null ? "the file is empty" : TrueTypeCheck.Check(data);
        if (problem == null)
        {
            StbTrueType.stbtt_fontinfo? font = null;
            try
            {
                font = StbTrueType.CreateFont(data, 0);
                if (font == null)
                {
                    problem = "the rasteriser cannot read it";
                }
                else if (font.index_map == 0)
                {
                    problem = "it has no Unicode character map";
                }
                else
                {
                    return new FontRasterizer(font, name, initialAtlasSize);
                }
            }
            catch (Exception ex)
            {
                problem = $"the rasteriser failed on it ({ex.Message})";
            }

            font?.Dispose();
        }

        Log.Warning($"Cannot load font '{name}': {problem}.");
        return null;
    }

    public string Name { get; }

    /// <summary>Coverage, one byte a pixel, <see cref="AtlasWidth"/> per row, rows top to bottom. Replaced when the atlas grows.</summary>
    public byte[] AtlasPixels { get; private set; }

    public int AtlasWidth => _packer.Width;

    public int AtlasHeight => _packer.Height;

    /// <summary>Goes up whenever the atlas pixels or size change.</summary>
    public int AtlasVersion { get; private set; }

    /// <summary>Goes up when the atlas grows; atlas rects stay valid, UVs from before do not.</summary>
    public int AtlasGrowCount { get; private set; }

    /// <summary>How many glyph bitmaps have been drawn into the atlas.</summary>
    internal int RasterizedCount { get; private set; }

    /// <summary>Whether the font has its own glyph for <paramref name="codepoint"/>.</summary>
    public bool HasGlyph(int codepoint) => GlyphIndexOf(codepoint) != 0;

    /// <summary>
    /// The glyph for <paramref name="codepoint"/> at <paramref name="pixelSize"/>, rasterised into the atlas on
    /// first use. A codepoint the font lacks gives its missing glyph (<see cref="GlyphInfo.IsMissing"/>).
    /// False only when the atlas is full at <see cref="MaxAtlasSize"/> (logged once per font).
    /// </summary>
    public bool TryGetGlyph(int codepoint, int pixelSize, out GlyphInfo glyph)
    {
        CheckUsable(pixelSize);
        int index = GlyphIndexOf(codepoint);
        long key = ((long)pixelSize << 32) | (uint)index;
        if (!_slots.TryGetValue(key, out Slot slot))
        {
            if (!TryRasterize(index, pixelSize, out slot))
            {
                glyph = default;
                return false;
            }

            _slots.Add(key, slot);
        }

        float invW = 1f / AtlasWidth;
        float invH = 1f / AtlasHeight;
        glyph = new GlyphInfo
        {
            Codepoint = codepoint,
            GlyphIndex = index,
            IsMissing = index == 0,
            AtlasX = slot.X,
            AtlasY = slot.Y,
            Width = slot.W,
            Height = slot.H,
            U0 = slot.X * invW,
            V0 = slot.Y * invH,
            U1 = (slot.X + slot.W) * invW,
            V1 = (slot.Y + slot.H) * invH,
            OffsetX = slot.OffsetX,
            OffsetY = slot.OffsetY,
            Advance = slot.Advance,
            LeftSideBearing = slot.LeftSideBearing,
        };
        return true;
    }

    public FontMetrics GetMetrics(int pixelSize)
    {
        CheckUsable(pixelSize);
        float scale = ScaleFor(pixelSize);
        return new FontMetrics(_ascent * scale, _descent * scale, _lineGap * scale);
    }

    /// <summary>Extra pen movement between <paramref name="left"/> and <paramref name="right"/>, in pixels (negative pulls together).</summary>
    public float GetKerning(int left, int right, int pixelSize)
    {
        CheckUsable(pixelSize);
        return StbTrueType.stbtt_GetGlyphKernAdvance(_font, GlyphIndexOf(left), GlyphIndexOf(right)) * ScaleFor(pixelSize);
    }

    /// <summary>
    /// Width of the widest line (advances plus kerning, missing glyphs counted as drawn) and height as lines times
    /// <see cref="FontMetrics.LineHeight"/>; lines break at '\n', '\r' is ignored. Empty text measures zero.
    /// Reads metrics only, so it does not touch the atlas.
    /// </summary>
    public Vector2 MeasureString(string text, int pixelSize)
    {
        CheckUsable(pixelSize);
        if (string.IsNullOrEmpty(text))
        {
            return Vector2.Zero;
        }

        float scale = ScaleFor(pixelSize);
        int lines = 1;
        float widest = 0f;
        float line = 0f;
        int previous = -1;
        for (int i = 0; i < text.Length; i++)
        {
            int codepoint = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                codepoint = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }

            if (codepoint == '\n')
            {
                widest = MathF.Max(widest, line);
                line = 0f;
                previous = -1;
                lines++;
                continue;
            }

            if (codepoint == '\r')
            {
                continue;
            }

            int index = GlyphIndexOf(codepoint);
            int advance, bearing;
            StbTrueType.stbtt_GetGlyphHMetrics(_font, index, &advance, &bearing);
            int kern = previous >= 0 ? StbTrueType.stbtt_GetGlyphKernAdvance(_font, previous, index) : 0;
            line += (advance + kern) * scale;
            previous = index;
        }

        widest = MathF.Max(widest, line);
        return new Vector2(widest, lines * (_ascent - _descent + _lineGap) * scale);
    }

    public void Dispose()
    {
        if (!_disposed)
        {
            _disposed = true;
            _font.Dispose();
        }
    }

    private bool TryRasterize(int index, int pixelSize, out Slot slot)
    {
        float scale = ScaleFor(pixelSize);
        int advance, bearing, x0, y0, x1, y1;
        StbTrueType.stbtt_GetGlyphHMetrics(_font, index, &advance, &bearing);
        StbTrueType.stbtt_GetGlyphBitmapBox(_font, index, scale, scale, &x0, &y0, &x1, &y1);
        slot = new Slot
        {
            OffsetX = x0,
            OffsetY = y0,
            Advance = advance * scale,
            LeftSideBearing = bearing * scale,
        };
        int w = x1 - x0;
        int h = y1 - y0;
        if (w <= 0 || h <= 0 || StbTrueType.stbtt_IsGlyphEmpty(_font, index) != 0)
        {
            // Nothing to draw (a space); the glyph still has its advance but takes no atlas room.
            slot.OffsetX = slot.OffsetY = 0;
            return true;
        }

        int x, y;
        while (!_packer.TryPack(w, h, out x, out y))
        {
            if (AtlasWidth >= MaxAtlasSize)
            {
                if (!_warnedFull)
                {
                    _warnedFull = true;
                    Log.Warning($"Font '{Name}': the glyph atlas is full at {MaxAtlasSize}x{MaxAtlasSize}; further glyphs are not drawn.");
                }

                return false;
            }

            Grow();
        }

        slot.X = x;
        slot.Y = y;
        slot.W = w;
        slot.H = h;
        fixed (byte* atlas = AtlasPixels)
        {
            StbTrueType.stbtt_MakeGlyphBitmap(_font, atlas + (y * AtlasWidth) + x, w, h, AtlasWidth, scale, scale, index);
        }

        RasterizedCount++;
        AtlasVersion++;
        return true;
    }

    private void Grow()
    {
        int oldW = AtlasWidth;
        int oldH = AtlasHeight;
        int size = oldW * 2;
        var pixels = new byte[size * size];
        for (int row = 0; row < oldH; row++)
        {
            Buffer.BlockCopy(AtlasPixels, row * oldW, pixels, row * size, oldW);
        }

        AtlasPixels = pixels;
        _packer.Grow(size, size);
        AtlasGrowCount++;
        AtlasVersion++;
    }

    private int GlyphIndexOf(int codepoint)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return codepoint is < 0 or > 0x10FFFF ? 0 : StbTrueType.stbtt_FindGlyphIndex(_font, codepoint);
    }

    private float ScaleFor(int pixelSize) => StbTrueType.stbtt_ScaleForMappingEmToPixels(_font, pixelSize);

    private void CheckUsable(int pixelSize)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentOutOfRangeException.ThrowIfLessThan(pixelSize, MinPixelSize);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(pixelSize, MaxPixelSize);
    }

    private struct Slot
    {
        public int X;
        public int Y;
        public int W;
        public int H;
        public int OffsetX;
        public int OffsetY;
        public float Advance;
        public float LeftSideBearing;
    }
}
