/*
 * Pins down where Text2D places characters for given frames and options, with a font whose round
 * sizes let the expected numbers be worked out by hand. Positions are the symbols' local positions
 * in units; the frame's y is its top edge and lines go down towards negative y. symbols is indexed
 * by character, breaks included, and textLinesEnds holds the index at which each line ends,
 * without trailing spaces. One test ties the layout to TextureFont's measuring methods, which must
 * agree with it on line counts and widths.
 */
using System.Numerics;
using kivPlugin.UI;
using Pelu.Tests.Gui;
using Platform;
using Platform.Rendering;
using Xunit;
using static Pelu.Tests.Library.TextFixture;

namespace Pelu.Tests.Library;

/// <summary>Where a text puts its characters. The fixture font: letters 1 unit wide, the space 0.5, lines 2 units apart and 1.6 high.</summary>
public sealed class Text2DLayoutTests : IDisposable
{
    private readonly TextFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Each index must have a symbol: a line break has a null one, and Pos would throw on it.
    /// </summary>
    private static float[] Xs(Text2D t, params int[] indices) => [.. indices.Select(i => Pos(t, i).X)];

    [Fact]
    public void Characters_follow_the_pen_from_the_frame_corner_with_kerning()
    {
        Text2D t = _fx.MakeText(MakeFont(), "AB AV.", new Rect(2, 3, 20, 5));
        // Starting at x 2, 'A', 'B' and the space advance by 1, 1 and 0.5, which puts the second
        // 'A' at 4.5. 'V' then lands at 5.2 instead of 5.5, because the pair is kerned by −3
        // pixels, or −0.3 units.
        Assert.Equal([2, 3, 4, 4.5f, 5.2f, 6.2f], Xs(t, 0, 1, 2, 3, 4, 5), new FloatTolerance());
        // The check runs over the space as well, which has a symbol although it has no picture.
        Assert.All(t.symbols, s => Assert.Equal(3, s!.transform.localPosition.Y, 4));
        Assert.All(t.symbols, s => Assert.Equal(Vector3.One, s!.transform.localScale));
        Assert.Equal([5], t.textLinesEnds);
    }

    [Fact]
    public void The_scale_factor_scales_advances_lines_and_glyphs()
    {
        Text2D t = _fx.MakeText(MakeFont(), "AB\nC", new Rect(0, 0, 20, 5), x => x.scaleFactor = 2);
        Assert.Equal(2, Pos(t, 1).X, 4);
        // The break takes index 2, so 'C' is index 3; one line step of 2 units, doubled, puts it
        // at −4.
        Assert.Equal(-4, Pos(t, 3).Y, 4);
        Assert.Equal(new Vector3(2, 2, 1), t.symbols[0]!.transform.localScale);
        Assert.Equal(2, t.internalScaleFactor);
    }

    /// <summary>
    /// "AA AA" is 4.5 wide, so a width of 4.49 moves the second word down. Trailing spaces are left
    /// out of the line ends but still get positions: "A   B" ends its first line at 0 while its
    /// spaces sit at 1, 1.5 and 2. An empty line is recorded too: the middle one of "A\n\nB" ends
    /// at index 1, the break before it. CR LF takes two indices but makes one break.
    /// </summary>
    public static TheoryData<string, float, int[], float[], float[]> Wrapping => new()
    {
        // text, frame width, line ends, x and y of the characters listed by index 0..n (NaN: none)
        { "AA AA", 4.5f, [4], [0, 1, 2, 2.5f, 3.5f], [0, 0, 0, 0, 0] },           // exactly fits (tolerance 0.001)
        { "AA AA", 4.49f, [1, 4], [0, 1, 2, 0, 1], [0, 0, 0, -2, -2] },
        { "AAAAAA BB", 3, [5, 8], [0, 1, 2, 3, 4, 5, 6, 0, 1], [0, 0, 0, 0, 0, 0, 0, -2, -2] }, // a long first word runs past the edge
        { "A B C D", 2.6f, [2, 6], [0, 1, 1.5f, 2.5f, 0, 1, 1.5f], [0, 0, 0, 0, -2, -2, -2] },
        { "A\n\nB", 9, [0, 1, 3], [0, float.NaN, float.NaN, 0], [0, float.NaN, float.NaN, -4] },
        { "AB\r\nC", 9, [1, 4], [0, 1, float.NaN, float.NaN, 0], [0, 0, float.NaN, float.NaN, -2] },
        { "A   B", 2, [0, 4], [0, 1, 1.5f, 2, 0], [0, 0, 0, 0, -2] },               // spaces never wrap; the word does
    };

    [Theory]
    [MemberData(nameof(Wrapping))]
    public void Words_wrap_at_the_frame_width(string text, float width, int[] lineEnds, float[] xs, float[] ys)
    {
        Text2D t = _fx.MakeText(MakeFont(), text, new Rect(0, 0, width, 20));
        Assert.Equal(lineEnds, t.textLinesEnds);
        for (int i = 0; i < xs.Length; i++)
        {
            // NaN marks a break, whose symbol must be null. It needs IsNaN, as NaN does not
            // compare equal to itself.
            if (float.IsNaN(xs[i]))
            {
                Assert.Null(t.symbols[i]);
                continue;
            }

            Assert.Equal(xs[i], Pos(t, i).X, 4);
            Assert.Equal(ys[i], Pos(t, i).Y, 4);
        }
    }

    [Fact]
    public void Without_wrapping_a_line_runs_past_the_frame()
    {
        Text2D t = _fx.MakeText(MakeFont(), "AA AA AA", new Rect(0, 0, 3, 20), x => x.wrapText = false);
        Assert.Equal([7], t.textLinesEnds);
        // The last letter has five letters and two spaces before it, 5 + 1 = 6, so the text is 7
        // wide in a frame of 3.
        Assert.Equal(6, Pos(t, 7).X, 4);
    }

    /// <summary>
    /// The x values belong to indices 0, 3, 5 and 6, the first and last letter of each line. The
    /// room left is 5 − 3.5 = 1.5 and 5 − 2 = 3: Right shifts by all of it, Center by half, and
    /// Justify gives the 1.5 to the one space, moving 'B' from 2.5 to 4.
    /// </summary>
    public static TheoryData<TTextAlign, float[]> Alignments => new()
    {
        // "AA B CC" in a frame 5 wide: "AA B" (3.5 wide, ended by wrapping) then "CC" (2 wide, the last line).
        { TTextAlign.Left, [0, 2.5f, 0, 1] },
        { TTextAlign.Right, [1.5f, 4, 3, 4] },
        { TTextAlign.Center, [0.75f, 3.25f, 1.5f, 2.5f] },
        { TTextAlign.Justify, [0, 4, 0, 1] },           // the wrapped line fills the width; the last line stays left
    };

    [Theory]
    [MemberData(nameof(Alignments))]
    public void Lines_align_in_the_frame(TTextAlign align, float[] xs)
    {
        Text2D t = _fx.MakeText(MakeFont(), "AA B CC", new Rect(0, 0, 5, 20), x => x.textAlign = align);
        // The same line ends are expected for each alignment, because aligning shifts characters
        // within lines that are already broken.
        Assert.Equal([3, 6], t.textLinesEnds);
        Assert.Equal(xs, Xs(t, 0, 3, 5, 6), new FloatTolerance());
    }

    [Fact]
    public void Justify_spreads_the_room_over_the_spaces_and_leaves_lines_ended_by_a_break()
    {
        // Each space takes half a unit of the room, and the shifts add up along the line: 'B'
        // moves from 1.5 to 2 and 'C' from 3 to 4.
        Text2D t = _fx.MakeText(MakeFont(), "A B C DDDD\nA B", new Rect(0, 0, 5, 20), x => x.textAlign = TTextAlign.Justify);
        // "A B C" is 4 wide: 1 unit of room over two spaces.
        Assert.Equal([0, 2, 4], Xs(t, 0, 2, 4), new FloatTolerance());
        // "DDDD" ends at a break and "A B" ends the text: both stay as laid out.
        Assert.Equal([0, 0, 1.5f], Xs(t, 6, 11, 13), new FloatTolerance());
    }

    /// <summary>
    /// A block is 1.6 high plus 2 for each line after the first, as the last line counts its own
    /// height and not the line step. Two lines in the frame of 6 leave 6 − 3.6 = 2.4, which Bottom
    /// uses in full and Middle by half.
    /// </summary>
    public static TheoryData<TVerticalTextAlign, string, float> Vertical => new()
    {
        { TVerticalTextAlign.Top, "A", 0 },
        { TVerticalTextAlign.Middle, "A", -2.2f },     // (6 - 1.6) / 2 down
        { TVerticalTextAlign.Bottom, "A", -4.4f },
        { TVerticalTextAlign.Middle, "A\nB", -1.2f },  // text 3.6 high
        { TVerticalTextAlign.Bottom, "A\nB", -2.4f },
    };

    [Theory]
    [MemberData(nameof(Vertical))]
    public void The_block_aligns_vertically_in_the_frame(TVerticalTextAlign align, string text, float firstY)
    {
        Text2D t = _fx.MakeText(MakeFont(), text, new Rect(0, 0, 10, 6), x => x.verticalTextAlign = align);
        Assert.Equal(firstY, Pos(t, 0).Y, 4);
    }

    [Fact]
    public void A_fixed_width_centres_each_glyph_in_its_cell_without_kerning()
    {
        // charWidth is in font pixels, so 15 makes a cell of 1.5 units. "AV" is the kerned pair on
        // purpose: with kerning 'V' would sit at 1.45 instead of 1.75.
        Text2D t = _fx.MakeText(MakeFont(), "AVW", new Rect(0, 0, 20, 5), x =>
        {
            x.charWidth = 15;
            x.isFixedCharWidth = true;
        });
        // Cells 1.5 wide: A and V (1 wide) sit 0.25 in, W (2 wide) 0.25 out.
        Assert.Equal([0.25f, 1.75f, 2.75f], Xs(t, 0, 1, 2), new FloatTolerance());
        // The width is three whole cells, 3 × 1.5, even though the wide 'W' reaches 0.25 beyond
        // the last one.
        Assert.Equal(new Vector2(4.5f, 1.6f), t.MeasureString());
    }

    [Fact]
    public void With_a_fixed_width_a_right_aligned_line_ends_its_last_cell_at_the_frame_edge()
    {
        // The trailing space is trimmed by the pen, not by where its centred symbol sits.
        Text2D t = _fx.MakeText(MakeFont(), "AV ", new Rect(0, 0, 5, 5), x =>
        {
            x.charWidth = 15;
            x.isFixedCharWidth = true;
            x.textAlign = TTextAlign.Right;
        });
        // Two cells take 3 of the 5 units, so the line starts at 2. 'A' sits at 2 + 0.25 and 'V'
        // at 3.5 + 0.25, and the second cell ends at 5.
        Assert.Equal([2.25f, 3.75f], Xs(t, 0, 1), new FloatTolerance());
    }

    [Fact]
    public void Fitting_with_wrapping_shrinks_a_tall_text_until_it_fits_to_within_a_thousandth()
    {
        TextureFont font = MakeFont();
        const string text = "AAA BBB CCC DDD EEE FFF GGG HHH";
        var frame = new Rect(0, 0, 8, 3);
        Text2D t = _fx.MakeText(font, text, frame, x => x.fitToFrameText = true);
        float s = t.internalScaleFactor;
        Assert.InRange(s, 0.001f, 0.999f);
        // These two lines bracket the result: the text fits at s and no longer fits slightly above
        // it, so s is close to the largest scale that fits. The extra 0.0001 in the second leaves
        // room for rounding.
        Assert.True(font.MeasureStringHeight(text, frame.width, s, false, 0) <= frame.height);
        Assert.True(font.MeasureStringHeight(text, frame.width, s + 0.0011f, false, 0) > frame.height);
        // What is drawn fits too: the last line's top is within the frame.
        float lowest = t.symbols.Where(x => x is not null).Min(x => x!.transform.localPosition.Y);
        Assert.True(lowest - (1.6f * s) >= -frame.height - 1e-4f);
        // Fitting reports its result through internalScaleFactor and leaves the requested scale as
        // it was set.
        Assert.Equal(1f, t.scaleFactor);
    }

    [Fact]
    public void Fitting_with_wrapping_narrows_a_word_wider_than_the_frame_to_exactly_its_width()
    {
        // Too tall at scale 1 as well, so the narrowing follows the search for a height that fits.
        Text2D t = _fx.MakeText(MakeFont(), "AAAAAAAA\nB\nC", new Rect(0, 0, 4, 3), x => x.fitToFrameText = true);
        // Eight letters in a width of 4 give 4 / 8 = 0.5. The three lines are 5.6 high at scale 1,
        // so the height alone would allow about 0.536, and the word's width has to decide.
        Assert.Equal(0.5f, t.internalScaleFactor, 5);
        Assert.Equal(7 * 0.5f, Pos(t, 7).X, 4);
    }

    /// <summary>
    /// The columns are width, height and expected scale. In the last row the ratios are 1 / 4 =
    /// 0.25 and 0.8 / 1.6 = 0.5, and the smaller wins. In the first both are above 1 but the scale
    /// stays 1, so fitting does not enlarge a text.
    /// </summary>
    public static TheoryData<float, float, float> FitOneLine => new()
    {
        // "AAAA" is 4 wide and 1.6 high at scale 1.
        { 8, 5, 1 },
        { 2, 5, 0.5f },
        { 8, 0.8f, 0.5f },
        { 1, 0.8f, 0.25f },
    };

    [Theory]
    [MemberData(nameof(FitOneLine))]
    public void Fitting_without_wrapping_takes_the_smaller_of_the_width_and_height_ratios(float width, float height, float scale)
    {
        Text2D t = _fx.MakeText(MakeFont(), "AAAA", new Rect(0, 0, width, height), x =>
        {
            x.wrapText = false;
            x.fitToFrameText = true;
        });
        Assert.Equal(scale, t.internalScaleFactor, 5);
    }

    [Fact]
    public void A_wrapped_layout_uses_the_lines_and_widths_the_measurement_predicts()
    {
        TextureFont font = MakeFont();
        string[] texts = ["AV AV AV AV", "AAA BB\nCCCC D EE", "W W W AVA", "A  B   C"];
        foreach (string text in texts)
        {
            foreach (float width in new[] { 1.5f, 2.7f, 3.2f, 4.5f, 6f })
            {
                float widest = 0;
                float height = font.MeasureStringHeight(text, width, ref widest, 1, false, 0);
                Text2D t = _fx.MakeText(font, text, new Rect(0, 0, width, 50));
                // Turns the measured height back into a line count: 1.6 for the first line and 2
                // for each further one, so 3.6 gives 2. Rounding absorbs float error.
                Assert.Equal((int)MathF.Round((height - 1.6f) / 2) + 1, t.textLinesEnds.Count);
                // A line's width is the frame's less the room after its last symbol. That room is
                // negative when a long word runs over: "CCCC" at width 1.5 has −2.5 left, which
                // gives 4.
                float laidOut = t.lines.Max(l => width - l.fromLastSymbolEndToLineEnd);
                Assert.Equal(widest, laidOut, 4);
                // Removes each text before the next round, so the twenty combinations do not pile
                // up in the world.
                _fx.world.DestroyImmediate(t.sceneObject);
            }
        }
    }

    [Fact]
    public void An_inline_picture_takes_its_advance_and_sits_centred_on_the_line()
    {
        TextureFont font = MakeFont();
        char code = font.AddCustomSymbol("p", Picture(40, 20, 0, 0));
        Text2D t = _fx.MakeText(font, "A" + code + "B", new Rect(0, 0, 20, 5), x => x.scaleFactor = 0.5f);
        var image = Assert.IsType<Text2DSymbolFromCustomSprite>(t.symbols[1]);
        SymbolInfoCustomSprite info = image.symbolInfoCustomSprite!;
        // 'A' advances by 0.5 at this scale, and the picture's own offset and size are halved
        // along with it.
        Assert.Equal(0.5f + (0.5f * info.spritePositionDelta.X), Pos(t, 1).X, 4);
        Assert.Equal(0.5f * info.spritePositionDelta.Y, Pos(t, 1).Y, 4);
        Assert.Equal(0.5f * info.spriteScale, image.transform.localScale.X, 4);
        // The picture is twice as wide as high on a line of 20 pixels, so it advances 40 pixels,
        // or 4 units before scaling.
        Assert.Equal(0.5f + (0.5f * 4), Pos(t, 2).X, 4);
        Assert.Same(info.sprite, image.sr!.sprite);
    }

    [Fact]
    public void Hidden_pictures_keep_their_room_but_draw_nothing()
    {
        TextureFont font = MakeFont();
        char code = font.AddCustomSymbol("p", Picture(40, 20, 0, 0));
        Text2D t = _fx.MakeText(font, "A" + code + "B", new Rect(0, 0, 20, 5), x => x.hideImgs = true);
        // The symbol still exists and just has no renderer, so 'B' follows at 1 + 4 = 5 as if the
        // picture were drawn.
        Assert.Null(t.symbols[1]!.GetComponent<SpriteRenderer>());
        Assert.Equal(5, Pos(t, 2).X, 4);
    }

    [Fact]
    public void A_missing_character_shows_the_fallback_glyph_or_the_underscore_or_nothing()
    {
        // Three fonts in turn cover the cases for 'ß', which the fixture lacks: one with a
        // fallback font, one with just the underscore, and one with neither.
        TextureFont withFallback = MakeFont();
        withFallback.fontFolders.Add(Path.Combine(RepoAssets.Assets, "fonts"));
        withFallback.fallbackFontSize = 20;
        withFallback.fallbackFontNames = ["Andika"];
        Text2D a = _fx.MakeText(withFallback, "AßB", new Rect(0, 0, 20, 5));
        var glyph = Assert.IsType<Text2DSymbolFromFallbackFont>(a.symbols[1]);
        Mesh mesh = glyph.GetComponent<MeshFilter>()!.sharedMesh!;
        // Four vertices are the single quad of one glyph.
        Assert.Equal(4, mesh.vertexCount);
        Assert.True(glyph.mr!.enabled);
        Assert.Same(withFallback.fallbackFont!.material, glyph.mr.sharedMaterial);
        // The glyph stands on the baseline, lineBase (1.2 units) below the pen.
        Assert.InRange(mesh.bounds.min.Y, -1.3f, -1.1f);
        // The fallback glyph's advance is in the texture font's pixels, so the same factor of 10
        // turns it into units.
        Assert.Equal(1 + (glyph.symbolInfo!.xadvance / Ppt), Pos(a, 2).X, 4);

        Text2D b = _fx.MakeText(MakeFont(), "AßB", new Rect(0, 0, 20, 5));
        Assert.Equal('_', b.symbols[1]!.symbolInfo!.charId);
        Assert.Equal(2, Pos(b, 2).X, 4);

        Text2D c = _fx.MakeText(MakeFont(withReplacement: false), "AßB", new Rect(0, 0, 20, 5));
        Assert.Null(c.symbols[1]);
        // The missing character takes no room, so 'B' follows 'A' directly, yet it keeps its place
        // in the list and 'B' stays at index 2.
        Assert.Equal(1, Pos(c, 2).X, 4);
    }

    /// <summary>
    /// Lets whole arrays be compared with a tolerance. The constant hash keeps to the comparer's
    /// contract, since two floats that count as equal here can have different hash codes of their
    /// own.
    /// </summary>
    private sealed class FloatTolerance : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-4f;

        public int GetHashCode(float obj) => 0;
    }
}
