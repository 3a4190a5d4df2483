/*
 * Tests TextureFont on its own: its lookup tables, the measuring of strings, the order in which a
 * character's glyph is searched for, and inline pictures from code to size. Advances and kerning
 * are in font pixels while measured sizes are in units, 10 pixels to one in the fixture font. A
 * picture enters through AddCustomSymbol or through a tag read by ProcessCustomSymbols, and then
 * stands in the text as a single private-use character.
 */
using System.Numerics;
using kivPlugin.UI;
using Pelu.Tests.Gui;
using Platform;
using Platform.Resources;
using Xunit;

namespace Pelu.Tests.Library;

public sealed class TextureFontTests : IDisposable
{
    private readonly TextFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void Tables_are_built_on_demand_and_the_scale_comes_from_the_first_glyph_with_a_picture()
    {
        TextureFont font = TextFixture.MakeFont();
        // MakeFont fills only the list of symbols, so the dictionary must still be missing until
        // EnsureTables builds it.
        Assert.Null(font.symbolsInfoDict);
        font.EnsureTables();
        // MakeFont does not set this value. It has to come from the sprite of 'A', since the space
        // comes first in the list and has none.
        Assert.Equal(TextFixture.Ppt, font.pixelsToUnit);
        Assert.Equal('A', font.symbolsInfoDict!['A'].charId);
        Assert.Equal(-3, font.symbolsInfoDict['A'].KerningTo('V'));
        // Kerning is stored with the left character and holds in one direction, so the reversed
        // pair gets 0.
        Assert.Equal(0, font.symbolsInfoDict['V'].KerningTo('A'));
    }

    /// <summary>
    /// The columns are text, scale, fixed width, cell width in pixels, then width and height in
    /// units. "A B." is 1 + 0.5 + 1 + 0.4 = 2.9 wide. A break at the end opens one more line, so
    /// "A\rB\n" counts three: 1.6 + 2 × 2 = 5.6. Empty text has no height at all, not that of one
    /// line.
    /// </summary>
    public static TheoryData<string, float, bool, int, float, float> Unwrapped => new()
    {
        { "", 1, false, 0, 0, 0 },
        { "AB", 1, false, 0, 2, 1.6f },
        { "AV", 1, false, 0, 1.7f, 1.6f },          // kerned pair
        { "AB", 2, false, 0, 4, 3.2f },
        { "AV", 1, true, 15, 3, 1.6f },             // fixed width: no kerning
        { "A\nBCD", 1, false, 0, 3, 3.6f },
        { "A\r\nB", 1, false, 0, 1, 3.6f },         // CR LF is one break
        { "A\rB\n", 1, false, 0, 1, 5.6f },
        { "A B.", 1, false, 0, 2.9f, 1.6f },
    };

    [Theory]
    [MemberData(nameof(Unwrapped))]
    public void Measuring_without_wrapping_gives_the_widest_line_and_the_line_heights(string text, float scale, bool fixedWidth, int charWidth, float width, float height)
    {
        TextureFont font = TextFixture.MakeFont();
        Vector2 size = font.MeasureString(text, scale, fixedWidth, charWidth);
        Assert.Equal(width, size.X, 4);
        Assert.Equal(height, size.Y, 4);
        // Compared without a tolerance: the single-value methods must return the very same floats
        // as MeasureString.
        Assert.Equal(size.X, font.MeasureStringWidth(text, scale, fixedWidth, charWidth));
        Assert.Equal(size.Y, font.MeasureStringHeight(text, scale, fixedWidth, charWidth));
    }

    /// <summary>
    /// The columns are text, width limit, height and widest line. "AA AA" is 4.5 wide: at 4.4995 it
    /// is over by 0.0005 and stays on one line, while at 4.498 it is over by 0.002 and wraps.
    /// </summary>
    public static TheoryData<string, float, float, float> Wrapped => new()
    {
        { "AAA AAA", 4, 3.6f, 3 },       // the second word moves down; the trailing space does not count
        { "AAAAAA", 4, 1.6f, 6 },        // a long word alone on its line never wraps
        { "AA AA", 4.4995f, 1.6f, 4.5f }, // within the width tolerance
        { "AA AA", 4.498f, 3.6f, 2 },
        { "AA BB CC", 5.2f, 3.6f, 4.5f },
        { "A\nBB CC", 3, 5.6f, 2 },
        { "", 3, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Wrapped))]
    public void Measuring_with_wrapping_breaks_lines_before_the_word_that_crosses_the_width(string text, float maxWidth, float height, float realWidth)
    {
        TextureFont font = TextFixture.MakeFont();
        // Starts at −1 so that the 0 expected for empty text proves the method writes the value
        // even when there are no lines.
        float real = -1;
        Assert.Equal(height, font.MeasureStringHeight(text, maxWidth, ref real, 1, false, 0), 4);
        Assert.Equal(realWidth, real, 4);
    }

    [Fact]
    public void Characters_are_found_as_inline_image_then_glyph_then_fallback_glyph_then_underscore()
    {
        TextureFont font = TextFixture.MakeFont();
        char code = font.AddCustomSymbol("star", TextFixture.Picture(20, 20, 0, 0));
        SymbolInfoBase? s = null;
        Assert.True(font.TryGetChar(code, ref s));
        Assert.IsType<SymbolInfoCustomSprite>(s);
        Assert.True(font.TryGetChar('A', ref s));
        Assert.Equal(('A', 10), (s!.charId, s.xadvance));
        Assert.True(font.TryGetChar('ß', ref s));
        Assert.Equal('_', s!.charId);

        // An unused private-use code is an ordinary missing character.
        Assert.True(font.TryGetChar('\uE123', ref s));
        Assert.Equal('_', s!.charId);

        font.fontFolders.Add(Path.Combine(RepoAssets.Assets, "fonts"));
        font.fallbackFontSize = 20;
        // The first name cannot be found, so the search has to go on to the second. The same 'ß'
        // gave the underscore above, so a font set up after a failed lookup must still be used.
        font.fallbackFontNames = ["No Such Font", "Andika"];
        Assert.NotNull(font.fallbackFont);
        Assert.True(font.TryGetChar('ß', ref s));
        SymbolInfoFallbackFont fallback = Assert.IsType<SymbolInfoFallbackFont>(s);
        Assert.Equal(('ß', font), (fallback.charId, fallback.font));
        // The exact advance depends on the font file, so only a plausible range for a size of 20
        // is checked.
        Assert.InRange(fallback.xadvance, 5, 20);

        TextureFont bare = TextFixture.MakeFont(withReplacement: false);
        // With neither a fallback font nor an underscore the lookup reports failure, which callers
        // must handle.
        Assert.False(bare.TryGetChar('ß', ref s));
    }

    [Fact]
    public void A_fallback_font_that_is_not_installed_is_looked_for_once_with_one_warning()
    {
        TextureFont font = TextFixture.MakeFont();
        using LogCapture log = Log.Capture();
        font.fallbackFontNames = ["No Such Font"];
        SymbolInfoBase? s = null;
        for (int i = 0; i < 3; i++)
        {
            Assert.True(font.TryGetChar('ß', ref s));
            Assert.Equal('_', s!.charId);
        }

        Assert.Null(font.fallbackFont);
        // Three lookups and a direct read of fallbackFont share this one warning, so the failed
        // search must be remembered.
        Assert.Single(log.Warnings);
        font.fallbackFontNames = null;
        Assert.Null(font.fallbackFont);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 1)]
    [InlineData(-4, 1)]
    [InlineData(2, 2)]
    [InlineData(31, 31)]
    public void The_fallback_size_below_two_becomes_one(int set, int kept)
    {
        TextureFont font = TextFixture.MakeFont();
        font.fallbackFontSize = set;
        // The correction happens in the setter, so 0 and −4 raise no error and simply read back as
        // 1.
        Assert.Equal(kept, font.fallbackFontSize);
    }

    public static TheoryData<string, string> Tags => new()
    {
        { "", "" },
        { "plain", "plain" },
        { "A<img>fonts/Icons/star</img>B", "A\uE010B" },
        { "<img>fonts/Icons/star</img><img>fonts/Icons/heart</img>", "\uE010\uE011" },
        { "A<img>fonts/Icons/star", "Afonts/Icons/star" },                      // no closing tag: the tag goes, the rest is text
        { "A<img>x<img>fonts/Icons/heart</img>", "Ax\uE010" },                   // the unclosed tag is dropped, the next one read
        { "<img>fonts/Icons/none</img>!", "_!" },
        { "a</img>b", "a</img>b" },
    };

    [Theory]
    [MemberData(nameof(Tags))]
    public void Image_tags_become_one_code_each_and_unreadable_ones_an_underscore(string text, string parsed)
    {
        TextureFont font = TextFixture.MakeFont();
        font.resources = new ResourceStore(RepoAssets.Assets);
        using LogCapture log = Log.Capture();
        Assert.Equal(parsed, font.ProcessCustomSymbols(text));
        // Only the "none" case names a picture that cannot be loaded; badly formed tags are
        // handled without a warning.
        Assert.Equal(text.Contains("none", StringComparison.Ordinal) ? 1 : 0, log.Warnings.Count());
    }

    [Fact]
    public void The_same_picture_keeps_its_code_across_texts_and_a_new_one_takes_the_next()
    {
        TextureFont font = TextFixture.MakeFont();
        font.resources = new ResourceStore(RepoAssets.Assets);
        Assert.Equal("A\uE010B", font.ProcessCustomSymbols("A<img>fonts/Icons/star</img>B"));
        Assert.Equal("\uE010", font.ProcessCustomSymbols("<img>fonts/Icons/star</img>"));
        Assert.Equal("x\uE011", font.ProcessCustomSymbols("x<img>fonts/Icons/heart</img>"));
        // Three tags were read, but the star came twice and kept its code, so two codes are in
        // use.
        Assert.Equal(2, font.customSymbolCount);
        Assert.Equal("fonts/Icons/heart", font.GetCustomSymbol('\uE011')!.resourceName);
    }

    [Fact]
    public void When_the_codes_run_out_further_pictures_show_as_underscore_with_one_warning()
    {
        // The limit is static and shared by all fonts, so its value is saved here for the finally
        // block.
        char end = TextureFont.customSymbolCharIdEnd;
        // Both ends of the range are usable, so start + 1 leaves exactly two codes.
        TextureFont.customSymbolCharIdEnd = (char)(TextureFont.customSymbolCharIdStart + 1);
        try
        {
            TextureFont font = TextFixture.MakeFont();
            using LogCapture log = Log.Capture();
            Assert.Equal('\uE010', font.AddCustomSymbol("a", TextFixture.Picture(4, 4, 0, 0)));
            Assert.Equal('\uE011', font.AddCustomSymbol("b", TextFixture.Picture(4, 4, 0, 0)));
            Assert.Equal('_', font.AddCustomSymbol("c", TextFixture.Picture(4, 4, 0, 0)));
            Assert.Equal('_', font.AddCustomSymbol("d", TextFixture.Picture(4, 4, 0, 0)));
            // Two pictures were turned away but one warning is expected, so the font must remember
            // that it has already complained.
            Assert.Single(log.Warnings);
        }
        finally
        {
            // Restored even when an assertion fails, or later tests would run with room for two
            // pictures.
            TextureFont.customSymbolCharIdEnd = end;
        }
    }

    /// <summary>
    /// The advance is the visible part's width over its height, times the line height of 20. In the
    /// second row the border leaves 30 × 10, so 3 × 20 = 60; in the third it leaves 20 × 20, so 20.
    /// </summary>
    [Theory]
    [InlineData(40, 20, 0, 0, 40, 0, 0)]     // twice as wide as high: two lines' height of advance
    [InlineData(40, 20, 5, 5, 60, 5, 5)]     // the transparent border is trimmed before sizing
    [InlineData(20, 40, 0, 10, 20, 0, 10)]
    public void An_inline_picture_is_one_line_high_without_its_border_and_centred_on_the_line(int w, int h, int bx, int by, int advance, float mx, float my)
    {
        TextureFont font = TextFixture.MakeFont();
        char code = font.AddCustomSymbol("p", TextFixture.Picture(w, h, bx, by));
        SymbolInfoCustomSprite s = font.GetCustomSymbol(code)!;
        Assert.Equal(new Vector2(mx, my), s._minMargin);
        Assert.Equal(advance, s.xadvance);
        // The visible part is 0.9 of a line (2 units) high once scaled.
        float visible = (h - (2 * by)) / 100f * s.spriteScale;
        // In the first row 20 pixels are 0.2 units, so the scale has to be 9 to reach 1.8.
        Assert.Equal(0.9f * 2f, visible, 4);
        // Centred on the advance, half the text height down and a little lower.
        Assert.Equal(advance / TextFixture.Ppt / 2, s.spritePositionDelta.X, 4);
        // This comes to −0.9, half of the visible height of 1.8, so the picture's top edge is
        // level with the pen.
        Assert.Equal((-0.05f * 2f) - 0.8f, s.spritePositionDelta.Y, 4);
        Assert.True(s.spritePositionDelta.Z > 0);
    }
}
