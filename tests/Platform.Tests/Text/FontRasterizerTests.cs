/*
 * Checks glyph drawing, atlas packing, text measuring and the refusal of broken font data. Andika,
 * read from the repository, supplies real letter shapes, while a tiny font built in memory gives
 * whole numbers at 128 pixels that can be compared exactly. Tests request glyphs through
 * TryGetGlyph, then inspect the atlas with Copy, Bottom and AssertPackedCleanly. For the refusals,
 * BadFont cuts or patches a copy of a font and AssertRejected expects null, one warning and no
 * exception.
 */
using System.Buffers.Binary;
using CsCheck;
using Platform.Text;
using StbTrueTypeSharp;
using Xunit;

namespace Platform.Tests.Text;

public sealed class FontRasterizerTests
{
    private const string AndikaPath = "assets/fonts/Andika-Regular.ttf";

    /// <summary>
    /// Read once and shared by the tests of this class, so nothing may write to it. Slicing an
    /// array makes a copy, and Patch clones before it writes.
    /// </summary>
    private static readonly byte[] Andika = RepoFiles.Read(AndikaPath);

    /// <summary>
    /// Load reports failure by returning null; throwing here stops the test at the cause. Tests
    /// pass a small atlasSize to make the atlas grow.
    /// </summary>
    private static FontRasterizer LoadAndika(int atlasSize = FontRasterizer.DefaultAtlasSize) =>
        FontRasterizer.Load(Andika, "Andika-Regular.ttf", atlasSize) ?? throw new InvalidOperationException("Andika did not load");

    private static FontRasterizer LoadTiny() =>
        FontRasterizer.Load(TinyFont.Build(), "tiny.ttf") ?? throw new InvalidOperationException("the tiny font did not load");

    [Fact]
    public void The_shipped_font_comes_with_its_licence()
    {
        Assert.Contains("SIL OPEN FONT LICENSE Version 1.1", File.ReadAllText(Path.Combine(RepoFiles.Root, "assets/fonts/OFL.txt")));
    }

    /// <summary>
    /// The flag is true for a caron, dot or macron above the letter and false for an ogonek, which
    /// hangs below it.
    /// </summary>
    [Theory]
    [InlineData('Ą', 'A', false)]
    [InlineData('Č', 'C', true)]
    [InlineData('Ę', 'E', false)]
    [InlineData('Ė', 'E', true)]
    [InlineData('Į', 'I', false)]
    [InlineData('Š', 'S', true)]
    [InlineData('Ų', 'U', false)]
    [InlineData('Ū', 'U', true)]
    [InlineData('Ž', 'Z', true)]
    [InlineData('ą', 'a', false)]
    [InlineData('č', 'c', true)]
    [InlineData('ę', 'e', false)]
    [InlineData('ė', 'e', true)]
    [InlineData('į', 'i', false)]
    [InlineData('š', 's', true)]
    [InlineData('ų', 'u', false)]
    [InlineData('ū', 'u', true)]
    [InlineData('ž', 'z', true)]
    public void Lithuanian_letters_have_their_own_glyphs_with_the_mark_in_place(char letter, char baseLetter, bool markAbove)
    {
        using FontRasterizer font = LoadAndika();
        Assert.True(font.HasGlyph(letter));
        Assert.True(font.TryGetGlyph(letter, 64, out GlyphInfo glyph));
        Assert.True(font.TryGetGlyph(baseLetter, 64, out GlyphInfo plain));

        Assert.False(glyph.IsMissing);
        // A different index shows that the font did not fall back to the unmarked letter.
        Assert.NotEqual(plain.GlyphIndex, glyph.GlyphIndex);
        Assert.True(glyph.Width > 0 && glyph.Height > 0);
        Assert.True(MaxCoverage(font, glyph) > 200, "the bitmap has ink");
        // Offsets count downward from the baseline, so a mark above gives a smaller OffsetY, and a
        // mark below a larger Bottom. The margin of 4 pixels at size 64 keeps small differences in
        // outline from passing as a mark.
        if (markAbove)
        {
            Assert.True(glyph.OffsetY < plain.OffsetY - 4, $"{letter}: top {glyph.OffsetY} is not above {baseLetter}'s {plain.OffsetY}");
        }
        else
        {
            Assert.True(Bottom(glyph) > Bottom(plain) + 4, $"{letter}: bottom {Bottom(glyph)} is not below {baseLetter}'s {Bottom(plain)}");
        }
    }

    [Theory]
    [InlineData('O', 40)]
    [InlineData('g', 13)]
    [InlineData('Ž', 71)]
    public unsafe void Atlas_bitmaps_match_the_glyph_rasterised_on_its_own(char letter, int size)
    {
        using FontRasterizer font = LoadAndika(64);
        // Some glyphs first, so the one under test is not at the origin and the atlas has grown.
        foreach (char c in "Wmbqj")
        {
            font.TryGetGlyph(c, 48, out _);
        }

        Assert.True(font.TryGetGlyph(letter, size, out GlyphInfo glyph));

        // Loads the same bytes into the rasteriser library directly, as a reference that involves
        // no atlas.
        StbTrueType.stbtt_fontinfo info = StbTrueType.CreateFont(Andika, 0);
        try
        {
            // The size is that of the em square, not the height of the letter. The reference has
            // to use the same mapping, or the bitmaps would differ in size.
            float scale = StbTrueType.stbtt_ScaleForMappingEmToPixels(info, size);
            int w, h, xoff, yoff;
            byte* alone = StbTrueType.stbtt_GetCodepointBitmap(info, scale, scale, letter, &w, &h, &xoff, &yoff);
            // Compared before the pixels, because the loops below use the reference's width and
            // height to index the glyph's place in the atlas.
            Assert.Equal((w, h, xoff, yoff), (glyph.Width, glyph.Height, glyph.OffsetX, glyph.OffsetY));
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    // The atlas holds one byte per pixel, row after row, so a step down adds
                    // AtlasWidth; the reference bitmap is packed tightly and steps by w.
                    Assert.Equal(alone[(y * w) + x], font.AtlasPixels[((glyph.AtlasY + y) * font.AtlasWidth) + glyph.AtlasX + x]);
                }
            }

            // The bitmap is a raw pointer outside the garbage collector's care, so it is released
            // by hand.
            StbTrueType.stbtt_FreeBitmap(alone, null);
        }
        finally
        {
            info.Dispose();
        }
    }

    [Fact]
    public void A_glyph_is_rasterised_once_per_size_and_missing_ones_share_the_missing_glyph()
    {
        using FontRasterizer font = LoadAndika();
        Assert.True(font.TryGetGlyph('A', 32, out GlyphInfo first));
        int version = font.AtlasVersion;
        int drawn = font.RasterizedCount;

        Assert.True(font.TryGetGlyph('A', 32, out GlyphInfo again));
        Assert.Equal((first.AtlasX, first.AtlasY, first.Width, first.Height), (again.AtlasX, again.AtlasY, again.Width, again.Height));
        // Unchanged version and draw count show that the second request was answered from what was
        // already drawn.
        Assert.Equal(version, font.AtlasVersion);
        Assert.Equal(drawn, font.RasterizedCount);

        Assert.True(font.TryGetGlyph('A', 33, out GlyphInfo bigger));
        // The size is part of what identifies a drawn glyph: one pixel more means a new bitmap in
        // a new place.
        Assert.Equal(drawn + 1, font.RasterizedCount);
        Assert.NotEqual((first.AtlasX, first.AtlasY), (bigger.AtlasX, bigger.AtlasY));

        // An ideograph, a private-use codepoint, the last Unicode codepoint, a negative number and
        // the first value past Unicode.
        int[] absent = [0x4E00, 0xE000, 0x10FFFF, -5, 0x110000];
        var missing = new List<GlyphInfo>();
        foreach (int codepoint in absent)
        {
            Assert.False(font.HasGlyph(codepoint));
            // The call succeeds even though HasGlyph says no: the caller gets the font's missing
            // glyph to draw and reads IsMissing to tell the difference.
            Assert.True(font.TryGetGlyph(codepoint, 32, out GlyphInfo g));
            missing.Add(g);
        }

        Assert.All(missing, g => Assert.True(g.IsMissing && g.GlyphIndex == 0 && g.Width > 0));
        Assert.Single(missing.Select(g => (g.AtlasX, g.AtlasY)).Distinct());
        // One drawing is the A at size 33, the other the missing glyph, drawn once for the five
        // codepoints.
        Assert.Equal(drawn + 2, font.RasterizedCount);
        // The bitmap is shared, but the result still carries the codepoint that was asked for.
        Assert.Equal(0x4E00, missing[0].Codepoint);
    }

    [Fact]
    public void Lookups_of_drawn_glyphs_and_measuring_do_not_allocate()
    {
        using FontRasterizer font = LoadAndika();
        const string label = "Ąžuolas AV\nžuvis";
        foreach (char c in label)
        {
            // Draws each glyph beforehand, since a first request has to rasterise and may
            // allocate.
            font.TryGetGlyph(c, 36, out _);
        }

        font.MeasureString(label, 36);
        // A first pass lets the runtime settle the loop's code (tiering can allocate on this thread once).
        Lookups(font, label);
        // This counter covers the current thread alone, so tests running in parallel do not
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        float sum = Lookups(font, label);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(sum > 0);
    }

    /// <summary>
    /// Goes through lookup, kerning, measuring and metrics a hundred times and returns a sum, so
    /// the results are used and the caller can check that work was done.
    /// </summary>
    private static float Lookups(FontRasterizer font, string label)
    {
        float sum = 0;
        for (int round = 0; round < 100; round++)
        {
            foreach (char c in label)
            {
                font.TryGetGlyph(c, 36, out GlyphInfo g);
                sum += g.Advance + font.GetKerning(c, 'V', 36);
            }

            sum += font.MeasureString(label, 36).X + font.GetMetrics(36).LineHeight;
        }

        return sum;
    }

    [Fact]
    public void A_space_has_an_advance_but_takes_no_atlas_room()
    {
        using FontRasterizer font = LoadAndika();
        int version = font.AtlasVersion;

        Assert.True(font.TryGetGlyph(' ', 40, out GlyphInfo space));

        Assert.Equal((0, 0), (space.Width, space.Height));
        Assert.True(space.Advance > 5);
        Assert.False(space.IsMissing);
        // Nothing to draw means no change to the atlas, so a cached texture stays valid after a
        // space is requested.
        Assert.Equal(version, font.AtlasVersion);
        Assert.Equal(0, font.RasterizedCount);
    }

    /// <summary>
    /// 82 different characters. The property test picks from them by index, and the growth test
    /// needs Q among them.
    /// </summary>
    private const string ManyLetters = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789ĄČĘĖĮŠŲŪŽąčęėįšųūž?!";

    [Fact]
    public void The_atlas_grows_when_full_and_keeps_what_it_held()
    {
        using FontRasterizer font = LoadAndika(64);
        Assert.True(font.TryGetGlyph('Q', 40, out GlyphInfo q));
        // A copy of the pixels, so the later comparison does not depend on an array that growth
        // may replace.
        byte[] qBefore = Copy(font, q);
        int growsBefore = font.AtlasGrowCount;

        var glyphs = new List<GlyphInfo>();
        foreach (char c in ManyLetters)
        {
            Assert.True(font.TryGetGlyph(c, 40, out GlyphInfo g));
            glyphs.Add(g);
        }

        // The letters at size 40 are far too many for 64 x 64, so the atlas has to grow at least
        // twice more after Q was drawn.
        Assert.True(font.AtlasWidth >= 256, $"atlas is {font.AtlasWidth}");
        Assert.Equal(font.AtlasWidth, font.AtlasHeight);
        Assert.True(font.AtlasGrowCount >= growsBefore + 2);
        Assert.Equal(font.AtlasWidth * font.AtlasHeight, font.AtlasPixels.Length);

        // Earlier glyphs keep their place and pixels; their UVs now follow the new size.
        Assert.True(font.TryGetGlyph('Q', 40, out GlyphInfo qAfter));
        Assert.Equal((q.AtlasX, q.AtlasY), (qAfter.AtlasX, qAfter.AtlasY));
        Assert.Equal(qBefore, Copy(font, qAfter));
        // UVs are fractions of the current atlas size: a glyph at x 10 has U0 0.156 in an atlas 64
        // wide and 0.039 in one 256 wide. Results fetched before a growth therefore hold stale UVs
        // and must be fetched again.
        Assert.Equal(qAfter.AtlasX / (float)font.AtlasWidth, qAfter.U0, 6);
        Assert.Equal((qAfter.AtlasY + qAfter.Height) / (float)font.AtlasHeight, qAfter.V1, 6);

        // The list has to cover each glyph drawn so far, Q included, because AssertPackedCleanly
        // treats ink outside the listed rects as an error.
        List<GlyphInfo> current = [.. ManyLetters.Select(c => { font.TryGetGlyph(c, 40, out GlyphInfo g); return g; })];
        AssertPackedCleanly(font, current);
    }

    [Fact]
    public void Glyph_rects_never_overlap_whatever_is_asked_for()
    {
        int[] sizes = [7, 13, 24, 40, 71, 130];
        // Lists of 1 to 150 pairs of letter index and size. Repeats are allowed, so cached
        // requests are mixed with new ones.
        Gen<List<(int, int)>> requests = Gen.Select(Gen.Int[0, ManyLetters.Length - 1], Gen.OneOf(sizes)).List[1, 150];
        requests.Sample(list =>
        {
            using FontRasterizer font = LoadAndika(16);
            foreach ((int letter, int size) in list)
            {
                Assert.True(font.TryGetGlyph(ManyLetters[letter], size, out _));
            }

            // Collects the rects in a second pass, after the atlas has stopped growing. Distinct
            // is enough, as a repeated request returns the rect it already has.
            var all = new List<GlyphInfo>();
            foreach ((int letter, int size) in list.Distinct())
            {
                font.TryGetGlyph(ManyLetters[letter], size, out GlyphInfo g);
                all.Add(g);
            }

            // Forty random lists on one thread bound the cost, as the final check compares rects
            // pairwise and scans the whole atlas.
            AssertPackedCleanly(font, all);
        }, iter: 40, threads: 1);
    }

    [Fact]
    public void A_full_atlas_refuses_more_glyphs_warns_once_and_keeps_the_rest()
    {
        using FontRasterizer font = LoadAndika();
        using LogCapture log = Log.Capture();
        var kept = new List<GlyphInfo>();
        int refused = 0;
        // Latin Extended-A and the basic letters at the largest size overflow 4096 x 4096.
        IEnumerable<int> codepoints = Enumerable.Range(0x100, 0x80).Concat(ManyLetters.Select(c => (int)c));
        foreach (int codepoint in codepoints)
        {
            // A full atlas is reported by returning false, not by an exception. The loop goes on,
            // because a narrower or lower glyph may still fit.
            if (font.TryGetGlyph(codepoint, FontRasterizer.MaxPixelSize, out GlyphInfo g))
            {
                kept.Add(g);
            }
            else
            {
                refused++;
            }
        }

        // Guards the test itself: with a smaller font or a larger limit nothing would be refused,
        // and the checks below would prove little.
        Assert.True(refused > 3, $"only {refused} refused; the test no longer fills the atlas");
        Assert.Equal((FontRasterizer.MaxAtlasSize, FontRasterizer.MaxAtlasSize), (font.AtlasWidth, font.AtlasHeight));
        // Several glyphs were refused, yet just one warning may appear.
        Assert.Contains("full", Assert.Single(log.Warnings).Message);
        Assert.All(kept, g => Assert.True(font.TryGetGlyph(g.Codepoint, FontRasterizer.MaxPixelSize, out GlyphInfo again)
            && again.AtlasX == g.AtlasX && again.AtlasY == g.AtlasY));
        // The list holds the accepted glyphs, so this also shows that a refused one left no pixels
        // behind.
        AssertPackedCleanly(font, kept);
    }

    [Fact]
    public void Metrics_scale_with_size_and_enclose_the_letters()
    {
        using FontRasterizer font = LoadAndika();
        FontMetrics small = font.GetMetrics(32);
        FontMetrics large = font.GetMetrics(64);

        Assert.True(small.Ascent > 0 && small.Descent < 0 && small.LineGap >= 0);
        // Descent is negative, so subtracting it adds its depth. The tiny font at 128 gives 100 +
        // 25 + 10 = 135.
        Assert.Equal(small.Ascent - small.Descent + small.LineGap, small.LineHeight, 4);
        Assert.Equal(2 * small.Ascent, large.Ascent, 3);
        Assert.Equal(2 * small.Descent, large.Descent, 3);

        font.TryGetGlyph('H', 64, out GlyphInfo h);
        font.TryGetGlyph('g', 64, out GlyphInfo g);
        // OffsetY is negative above the baseline, so its negation is the height of H. The extra
        // pixel allows for bitmaps being rounded out to whole pixels.
        Assert.InRange(-h.OffsetY, 0.5f * 64, large.Ascent + 1);
        Assert.InRange(Bottom(g), 0.1f * 64, -large.Descent + 1);
    }

    [Fact]
    public void Andika_advances_are_sane_and_it_has_no_pair_kerning()
    {
        // Checked in the file: Andika's GPOS holds only mark, mark-to-mark and cursive lookups, no pair
        // adjustments, and it has no 'kern' table; so "AV" is exactly "A" plus "V". Kerning itself is tested
        // with the tiny font below.
        using FontRasterizer font = LoadAndika();
        font.TryGetGlyph('A', 48, out GlyphInfo a);
        font.TryGetGlyph('V', 48, out GlyphInfo v);
        font.TryGetGlyph('i', 48, out GlyphInfo i);
        font.TryGetGlyph('m', 48, out GlyphInfo m);

        Assert.Equal(0f, font.GetKerning('A', 'V', 48));
        // Without kerning, the width of a line is the plain sum of its advances.
        Assert.Equal(a.Advance + v.Advance, font.MeasureString("AV", 48).X, 3);
        Assert.True(m.Advance > 2 * i.Advance);
        Assert.InRange(a.Advance, 0.4f * 48, 1.0f * 48);
        Assert.True(a.Advance >= a.Width * 0.9f);
    }

    [Fact]
    public void Tiny_font_metrics_advances_and_kerning_come_out_exactly()
    {
        using FontRasterizer font = LoadTiny();
        Assert.Equal(new FontMetrics(100, -25, 10), font.GetMetrics(128));
        // Kerning belongs to an ordered pair: A before V gives -10, V before A gives -5.
        Assert.Equal(-10f, font.GetKerning('A', 'V', 128));
        Assert.Equal(-5f, font.GetKerning('V', 'A', 128));
        Assert.Equal(0f, font.GetKerning('A', 'A', 128));
        // Scales with the size: -10 at 128 becomes -5 at 64.
        Assert.Equal(-5f, font.GetKerning('A', 'V', 64));
        Assert.True(font.TryGetGlyph('V', 128, out GlyphInfo v));
        // The top is 70 above the baseline and the height is 70, so V stands exactly on it. Its 40
        // pixels of ink start 10 into an advance of 60.
        Assert.Equal((60f, 10f, 10, -70, 40, 70), (v.Advance, v.LeftSideBearing, v.OffsetX, v.OffsetY, v.Width, v.Height));
    }

    /// <summary>
    /// A and V each advance 60, so AV is 120 - 10 = 110 and VA is 120 - 5 = 115. Last line of the
    /// longest case: V, A, V give 180 - 5 - 10 = 165. A line is 135 high; a lone line break makes
    /// two empty lines, while an empty string has none.
    /// </summary>
    [Theory]
    [InlineData("AV", 110f, 135f)]
    [InlineData("VA", 115f, 135f)]
    [InlineData("A V", 145f, 135f)] // no kerning across the space
    [InlineData("AB", 110f, 135f)] // B is missing and measures as the missing glyph
    [InlineData("AV\nA", 110f, 270f)]
    [InlineData("A\r\nVAV", 165f, 270f)]
    [InlineData("\n", 0f, 270f)]
    [InlineData("", 0f, 0f)]
    public void MeasureString_adds_advances_and_kerning_per_line(string text, float width, float height)
    {
        using FontRasterizer font = LoadTiny();
        System.Numerics.Vector2 size = font.MeasureString(text, 128);
        // The width is that of the widest line, not the sum: "AV\nA" measures 110, although its
        // second line adds 60 of advance.
        Assert.Equal(width, size.X, 3);
        Assert.Equal(height, size.Y, 3);
    }

    [Fact]
    public void A_box_glyph_fills_exactly_its_rect()
    {
        using FontRasterizer font = LoadTiny();
        Assert.True(font.TryGetGlyph('A', 128, out GlyphInfo a));
        Assert.True(font.TryGetGlyph('B', 128, out GlyphInfo missing));

        Assert.Equal((60, 70, 0, -70), (a.Width, a.Height, a.OffsetX, a.OffsetY));
        // The box's edges fall on whole pixels at this size, so there are no partly covered pixels
        // and the value is 255 throughout.
        Assert.All(Copy(font, a), b => Assert.Equal(255, b));
        Assert.True(missing.IsMissing);
        Assert.Equal((40, 70, 5), (missing.Width, missing.Height, missing.OffsetX));
        AssertPackedCleanly(font, [a, missing]);
    }

    [Fact]
    public void Sizes_outside_the_range_are_refused()
    {
        using FontRasterizer font = LoadTiny();
        // Zero and one past the maximum are the nearest values outside the range; drawing and
        // measuring must both refuse them.
        Assert.Throws<ArgumentOutOfRangeException>(() => font.TryGetGlyph('A', 0, out _));
        Assert.Throws<ArgumentOutOfRangeException>(() => font.MeasureString("A", FontRasterizer.MaxPixelSize + 1));
    }

    // Built per case from its name: the font is 650 KB, too big to serialise into every theory row.
    private static byte[] BadFont(string what)
    {
        var random = new byte[2000];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(77).NextBytes(random);
        byte[] tiny = TinyFont.Build();
        // Cuts shorten the file, while patches change a few bytes in place and leave the rest as
        // it was, so that each case tests one kind of damage. The far-away table is made by
        // patching its directory record, at the field TableOffset reads, not the table's own data.
        // An unknown name throws, which exposes a mistyped row.
        return what switch
        {
            "empty" => [],
            "three bytes" => [0, 1, 0],
            "random bytes" => random,
            "a PNG" => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0, 0, 0, 1],
            "a collection" => [.. "ttcf"u8, 0, 1, 0, 0, 0, 0, 0, 1, 0, 0, 0, 16],
            "PostScript outlines" => [.. "OTTO"u8, .. Andika[4..2000]],
            "Andika cut in the directory" => Andika[..100],
            "Andika cut to 5000 bytes" => Andika[..5000],
            "Andika cut in half" => Andika[..(Andika.Length / 2)],
            "Andika missing its last tables" => Andika[..(Andika.Length - 300)],
            "Andika with a damaged head" => Patch(Andika, TableOffset(Andika, "head") + 12, [0, 0, 0, 0]),
            "Andika claiming 65535 glyphs" => Patch(Andika, TableOffset(Andika, "maxp") + 4, [0xFF, 0xFF]),
            "Andika with a table far away" => Patch(Andika, TableRecord(Andika, "glyf") + 8, [0x7F, 0, 0, 0]),
            "tiny font with an outline past the glyph table" => Patch(tiny, TableOffset(tiny, "loca") + 16, [0, 0, 0x10, 0]),
            "tiny font with a character map too long" => Patch(tiny, TableOffset(tiny, "cmap") + 12 + 2, [0x10, 0]),
            "tiny font without a Unicode map" => Patch(tiny, TableOffset(tiny, "cmap") + 4, [0, 1, 0, 0]),
            _ => throw new ArgumentException(what),
        };
    }

    /// <summary>
    /// Each name must match an arm of the switch in BadFont exactly, so a new case needs both a row
    /// here and an arm there.
    /// </summary>
    [Theory]
    [InlineData("empty")]
    [InlineData("three bytes")]
    [InlineData("random bytes")]
    [InlineData("a PNG")]
    [InlineData("a collection")]
    [InlineData("PostScript outlines")]
    [InlineData("Andika cut in the directory")]
    [InlineData("Andika cut to 5000 bytes")]
    [InlineData("Andika cut in half")]
    [InlineData("Andika missing its last tables")]
    [InlineData("Andika with a damaged head")]
    [InlineData("Andika claiming 65535 glyphs")]
    [InlineData("Andika with a table far away")]
    [InlineData("tiny font with an outline past the glyph table")]
    [InlineData("tiny font with a character map too long")]
    [InlineData("tiny font without a Unicode map")]
    public void Bad_font_bytes_give_null_and_one_warning(string what)
    {
        AssertRejected(BadFont(what), what + ".ttf");
    }

    [Fact]
    public void Null_bytes_give_null_and_one_warning()
    {
        AssertRejected(null, "null.ttf");
    }

    [Fact]
    public void Every_truncation_of_a_font_is_rejected()
    {
        byte[] tiny = TinyFont.Build();
        // Covers lengths from zero up to one byte short of the whole font, so losing a single byte
        // is enough for refusal.
        for (int length = 0; length < tiny.Length; length++)
        {
            AssertRejected(tiny[..length], $"tiny-cut-{length}.ttf");
        }
    }

    private static void AssertRejected(byte[]? bytes, string name)
    {
        using LogCapture log = Log.Capture();
        FontRasterizer? font = null;
        // Catches an exception instead of letting it end the test, so that "threw" and "returned a
        // font" fail on separate lines.
        Exception? thrown = Record.Exception(() => font = FontRasterizer.Load(bytes, name));

        Assert.Null(thrown);
        Assert.Null(font);
        // Takes warnings and anything more severe, so an error logged next to the warning would
        // break the count, and an error in its place fails on the next line.
        LogEntry warning = Assert.Single(log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Equal(LogLevel.Warning, warning.Level);
        // The message has to name the font, as the name is all the reader of a log has to find the
        // bad file.
        Assert.Contains(name, warning.Message);
    }

    /// <summary>Every rect inside the atlas, a padding apart from every other, and no ink outside the rects.</summary>
    private static void AssertPackedCleanly(FontRasterizer font, List<GlyphInfo> glyphs)
    {
        // Blank glyphs such as a space own no rect. Distinct merges glyphs that share one, as
        // missing ones do, which would otherwise count as overlapping.
        var rects = glyphs.Where(g => g.Width > 0)
            .Select(g => (g.AtlasX, g.AtlasY, g.Width, g.Height)).Distinct().ToList();
        // One flag per atlas pixel, set where some rect covers it.
        var inked = new bool[font.AtlasPixels.Length];
        foreach ((int x, int y, int w, int h) in rects)
        {
            // The padding also applies between a rect and the atlas border.
            Assert.True(x >= FontRasterizer.Padding && y >= FontRasterizer.Padding
                && x + w + FontRasterizer.Padding <= font.AtlasWidth && y + h + FontRasterizer.Padding <= font.AtlasHeight,
                $"rect {x},{y} {w}x{h} is outside the {font.AtlasWidth}x{font.AtlasHeight} atlas");
            for (int row = y; row < y + h; row++)
            {
                Array.Fill(inked, true, (row * font.AtlasWidth) + x, w);
            }
        }

        for (int i = 0; i < rects.Count; i++)
        {
            for (int j = i + 1; j < rects.Count; j++)
            {
                (int ax, int ay, int aw, int ah) = rects[i];
                (int bx, int by, int bw, int bh) = rects[j];
                int gap = FontRasterizer.Padding;
                // Two rects are apart if the gap exists on at least one side along one axis. With
                // a gap of 1, for example, a rect at x 1 that is 10 wide lets the next one start
                // at x 12 or later.
                bool apart = ax + aw + gap <= bx || bx + bw + gap <= ax || ay + ah + gap <= by || by + bh + gap <= ay;
                Assert.True(apart, $"rects {rects[i]} and {rects[j]} touch or overlap");
            }
        }

        for (int i = 0; i < inked.Length; i++)
        {
            // Finds ink that belongs to no listed rect, such as a bitmap drawn past its edge. It
            // also means that callers must list each glyph with ink that the font has drawn.
            if (!inked[i] && font.AtlasPixels[i] != 0)
            {
                Assert.Fail($"ink at {i % font.AtlasWidth},{i / font.AtlasWidth} outside every glyph");
            }
        }
    }

    /// <summary>
    /// Copies the glyph's rect row by row into an array without the atlas's row spacing. The result
    /// is independent of the atlas, and is empty for a glyph without a bitmap.
    /// </summary>
    private static byte[] Copy(FontRasterizer font, GlyphInfo g)
    {
        var pixels = new byte[g.Width * g.Height];
        for (int y = 0; y < g.Height; y++)
        {
            Array.Copy(font.AtlasPixels, ((g.AtlasY + y) * font.AtlasWidth) + g.AtlasX, pixels, y * g.Width, g.Width);
        }

        return pixels;
    }

    /// <summary>
    /// Needs a glyph with a bitmap, since Max throws on an empty array.
    /// </summary>
    private static int MaxCoverage(FontRasterizer font, GlyphInfo g) => Copy(font, g).Max();

    /// <summary>
    /// The lower edge measured from the baseline, positive when the glyph reaches below it.
    /// </summary>
    private static int Bottom(GlyphInfo g) => g.OffsetY + g.Height;

    /// <summary>
    /// Finds a table's entry in the font directory and returns the entry's position, not the
    /// table's. The table count is a big-endian number at byte 4; entries of 16 bytes follow from
    /// byte 12 and begin with the tag, so the third one starts at 44.
    /// </summary>
    private static int TableRecord(byte[] font, string tag)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            int record = 12 + (16 * i);
            if (System.Text.Encoding.ASCII.GetString(font, record, 4) == tag)
            {
                return record;
            }
        }

        throw new InvalidOperationException($"no '{tag}' table");
    }

    /// <summary>
    /// The entry holds the table's position at its byte 8, big-endian and counted from the start of
    /// the font.
    /// </summary>
    private static int TableOffset(byte[] font, string tag) =>
        (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(TableRecord(font, tag) + 8));

    /// <summary>
    /// Overwrites bytes in a clone, so the shared font stays intact. The length does not change,
    /// and CopyTo throws if the bytes would run past the end.
    /// </summary>
    private static byte[] Patch(byte[] original, int at, byte[] bytes)
    {
        byte[] copy = (byte[])original.Clone();
        bytes.CopyTo(copy, at);
        return copy;
    }
}
