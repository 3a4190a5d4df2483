namespace Platform.Text;

/// <summary>
/// Where a glyph sits in its font's atlas and how to place it. Pixel values are for the size it was asked at.
/// Offsets are from the pen position on the baseline to the bitmap's top-left corner, y growing downwards
/// (so a letter standing on the baseline has a negative <see cref="OffsetY"/>).
/// </summary>
public readonly struct GlyphInfo
{
    public int Codepoint { get; init; }

    /// <summary>The font's glyph number; 0 is the missing glyph.</summary>
    public int GlyphIndex { get; init; }

    /// <summary>True when the font has no glyph for the codepoint and this is its missing-glyph box.</summary>
    public bool IsMissing { get; init; }

    /// <summary>Left edge of the bitmap in the atlas, in pixels.</summary>
    public int AtlasX { get; init; }

    /// <summary>Top edge of the bitmap in the atlas, in pixels from the atlas's top row.</summary>
    public int AtlasY { get; init; }

    /// <summary>Bitmap size; 0 x 0 for glyphs with no ink such as the space, which take no atlas room.</summary>
    public int Width { get; init; }

    public int Height { get; init; }

    /// <summary>
    /// The rect normalised by the atlas size at the time of the call (V = 0 at the top row). They go stale when
    /// the atlas grows: ask again after <see cref="FontRasterizer.AtlasGrowCount"/> changes.
    /// </summary>
    public float U0 { get; init; }

    public float V0 { get; init; }

    public float U1 { get; init; }

    public float V1 { get; init; }

    public int OffsetX { get; init; }

    public int OffsetY { get; init; }

    /// <summary>How far the pen moves after this glyph, in pixels (not rounded), before kerning.</summary>
    public float Advance { get; init; }

    /// <summary>Distance from the pen position to the left edge of the outline, in pixels.</summary>
    public float LeftSideBearing { get; init; }
}

/// <summary>Vertical metrics of a font at one pixel size. <see cref="Descent"/> is below the baseline, so negative.</summary>
public readonly record struct FontMetrics(float Ascent, float Descent, float LineGap)
{
    /// <summary>Baseline to baseline distance.</summary>
    public float LineHeight => Ascent - Descent + LineGap;
}
