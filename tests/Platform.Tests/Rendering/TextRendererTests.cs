/*
 * Checks text layout, glyph atlas use and mesh updates of the text renderer. Label builds a fresh
 * host and a label, by default with a tiny font whose metrics make positions computable by hand,
 * and Quads reads the resulting mesh back as one rectangle per glyph. Tests needing real letters
 * load a font file instead. Fetching the drawable is what triggers pending layout, so the tests
 * set properties first, fetch, and then inspect the mesh, the change flags or the font's atlas.
 */
using System.Numerics;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scene;
using Platform.Tests.Text;
using Platform.Text;
using Xunit;

namespace Platform.Tests.Rendering;

public sealed class TextRendererTests
{
    // The tiny font at 128 px (a scale of exactly 1/8): ascent 100, descent -25, line height 135; 'A' is 60 wide
    // with ink 0..60 and 70 high, 'V' advances 60 with ink 10..50, the space advances 25; kerning A,V -10, V,A -5.
    private static TextRenderer Label(string text, TextAnchor anchor = TextAnchor.UpperLeft, TextAlignment alignment = TextAlignment.Left, Font? font = null)
    {
        var host = new HeadlessHost();
        var obj = new SceneObject("label", host.world);
        TextRenderer t = obj.AddComponent<TextRenderer>();
        t.font = font ?? Font.FromTrueType(TinyFont.Build(), "tiny")!;
        t.fontSize = 128;
        // At character size 1 a font pixel is one unit, so expected positions can be read straight
        // from the font's metrics.
        t.characterSize = 1f;
        t.anchor = anchor;
        t.alignment = alignment;
        t.text = text;
        return t;
    }

    /// <summary>Each glyph quad as left, bottom, right, top.</summary>
    private static Vector4[] Quads(TextRenderer t)
    {
        Assert.True(t.TryGetDrawable(out Mesh? mesh, out _));
        // Sized by the glyph count, not by the vertex array, which can hold unused quads left from
        // a longer text.
        var quads = new Vector4[t.glyphCount];
        for (int q = 0; q < quads.Length; q++)
        {
            // Four vertices per glyph, with the bottom-left corner first and the top-right one
            // third, so these two give the whole rectangle.
            Vector3 bl = mesh.vertices[4 * q], tr = mesh.vertices[(4 * q) + 2];
            quads[q] = new Vector4(bl.X, bl.Y, tr.X, tr.Y);
        }

        return quads;
    }

    /// <summary>
    /// In "VA" the A starts at 60 - 5 = 55 and ends at 115, the block's width. Centring the 60-wide
    /// first line shifts it by (115 - 60) / 2 = 27.5. The height of 260 is one line height plus
    /// ascent and descent: 135 + 100 + 25.
    /// </summary>
    public static TheoryData<string, TextAnchor, TextAlignment, Vector4[]> Layouts => new()
    {
        // Kerned pair on one line, the first baseline an ascent below the top.
        { "AV", TextAnchor.UpperLeft, TextAlignment.Left, [new(0, -100, 60, -30), new(60, -100, 100, -30)] },
        // Two lines 60 and 115 wide: the second baseline one line height lower.
        { "A\nVA", TextAnchor.UpperLeft, TextAlignment.Left, [new(0, -100, 60, -30), new(10, -235, 50, -165), new(55, -235, 115, -165)] },
        { "A\nVA", TextAnchor.UpperLeft, TextAlignment.Center, [new(27.5f, -100, 87.5f, -30), new(10, -235, 50, -165), new(55, -235, 115, -165)] },
        { "A\nVA", TextAnchor.UpperLeft, TextAlignment.Right, [new(55, -100, 115, -30), new(10, -235, 50, -165), new(55, -235, 115, -165)] },
        // The block is 115 × 260: centred on the origin, or with its lower-right corner there.
        { "A\nVA", TextAnchor.MiddleCenter, TextAlignment.Left, [new(-57.5f, 30, 2.5f, 100), new(-47.5f, -105, -7.5f, -35), new(-2.5f, -105, 57.5f, -35)] },
        { "A\nVA", TextAnchor.LowerRight, TextAlignment.Right, [new(-60, 160, 0, 230), new(-105, 25, -65, 95), new(-60, 25, 0, 95)] },
        // Spaces move the pen but get no quad; an empty line still takes its height.
        { "A A\n\nA", TextAnchor.UpperLeft, TextAlignment.Left, [new(0, -100, 60, -30), new(85, -100, 145, -30), new(0, -370, 60, -300)] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Glyphs_are_laid_out_by_lines_alignment_and_anchor(string text, TextAnchor anchor, TextAlignment alignment, Vector4[] expected)
    {
        TextRenderer t = Label(text, anchor, alignment);
        Vector4[] quads = Quads(t);
        // Compared before the loop so that a missing or extra glyph is reported as a count and not
        // as an index error.
        Assert.Equal(expected.Length, quads.Length);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.True(Vector4.Distance(expected[i], quads[i]) < 1e-3f, $"quad {i}: expected {expected[i]}, got {quads[i]}");
        }
    }

    [Fact]
    public void Line_spacing_and_character_size_scale_the_layout()
    {
        TextRenderer t = Label("A\nA");
        // Line spacing multiplies the line height, 135 × 2 = 270, but not the ascent or descent.
        t.lineSpacing = 2f;
        t.characterSize = 0.5f;
        Vector4[] quads = Quads(t);
        // Second baseline at 100 + 270 pixels below the top, half a unit per pixel.
        Assert.Equal(-185f, quads[1].Y, 3);
        // The height is ascent plus descent, 125, and one spaced line step, 270, halved by the
        // character size: 197.5. The width is 60 / 2 = 30.
        Assert.Equal(new Vector2(30f, (125f + 270f) * 0.5f), t.size);
    }

    /// <summary>
    /// Spaces and line breaks are not counted: the second text has 8 + 5 + 3 = 16 letters. Text
    /// made only of blanks counts as nothing to draw, just like empty text.
    /// </summary>
    [Theory]
    [InlineData("Labas, pasauli!", 14)]
    [InlineData("Čiužinys\nŽąsis ėda", 16)]
    [InlineData("  \n ", 0)]
    [InlineData("", 0)]
    public void One_quad_per_visible_character(string text, int visible)
    {
        TextRenderer t = Label(text, font: Font.FromTrueType(RepoFiles.Read("assets/fonts/Andika-Regular.ttf"), "Andika"));
        // Replaces the 128 set by Label, so the glyph count below comes from a layout at the new
        // size.
        t.fontSize = 40;
        Assert.Equal(visible, t.glyphCount);
        Assert.Equal(visible > 0, t.TryGetDrawable(out _, out _));
    }

    [Fact]
    public void Lithuanian_letters_are_drawn_into_the_atlas_texture()
    {
        const string letters = "ĄČĘĖĮŠŲŪŽąčęėįšųūž";
        Font andika = Font.FromTrueType(RepoFiles.Read("assets/fonts/Andika-Regular.ttf"), "Andika")!;
        TextRenderer t = Label(letters, font: andika);
        t.fontSize = 48;

        // Has to come first, since building the mesh puts the glyphs into the atlas that is
        // examined below.
        Assert.True(t.TryGetDrawable(out Mesh? mesh, out _));
        Assert.Equal(letters.Length, t.glyphCount);
        Texture2D atlas = andika.texture;
        Assert.Same(atlas, t.sharedMaterial!.mainTexture);
        for (int q = 0; q < letters.Length; q++)
        {
            Assert.True(andika.HasCharacter(letters[q]));
            // Glyphs are looked up by character and pixel size, so the size must match the label's
            // 48 to find the same atlas entry.
            Assert.True(andika.rasterizer.TryGetGlyph(letters[q], 48, out GlyphInfo g));
            Assert.False(g.IsMissing);
            // The quad's texture rectangle is the glyph's atlas rectangle, flipped to a bottom-left origin.
            Vector2 uvBottomLeft = mesh.uv[4 * q], uvTopRight = mesh.uv[(4 * q) + 2];
            Assert.Equal(g.AtlasX / (float)atlas.width, uvBottomLeft.X, 5);
            Assert.Equal(1f - (g.AtlasY / (float)atlas.height), uvTopRight.Y, 5);
            Assert.Equal(1f - ((g.AtlasY + g.Height) / (float)atlas.height), uvBottomLeft.Y, 5);

            // The strongest alpha in the glyph's rectangle is kept, because most edge pixels may
            // be faint and a blank rectangle would otherwise pass the comparisons.
            int maxAlpha = 0;
            for (int y = g.AtlasY; y < g.AtlasY + g.Height; y++)
            {
                for (int x = g.AtlasX; x < g.AtlasX + g.Width; x++)
                {
                    // Four bytes per pixel, with rows in the same order as the rasterizer's
                    // one-byte atlas. The colour stays at 255 and the coverage goes into the
                    // fourth byte, so tinting can be left to the vertex colours.
                    int i = ((y * atlas.width) + x) * 4;
                    Assert.Equal(255, atlas.pixels[i]);
                    Assert.Equal(andika.rasterizer.AtlasPixels[(y * atlas.width) + x], atlas.pixels[i + 3]);
                    maxAlpha = Math.Max(maxAlpha, atlas.pixels[i + 3]);
                }
            }

            Assert.True(maxAlpha > 200, $"{letters[q]} has no ink in the texture");
        }
    }

    [Fact]
    public void The_mesh_is_rebuilt_only_when_something_changed()
    {
        TextRenderer t = Label("AV");
        Assert.True(t.TryGetDrawable(out Mesh? mesh, out _));
        mesh.ClearChanged();

        // Assigning the values already set must not count as a change; otherwise code that sets
        // its label every frame would force a new layout each time.
        t.text = "AV";
        t.anchor = TextAnchor.UpperLeft;
        Assert.True(t.TryGetDrawable(out _, out _));
        Assert.Equal(MeshChannels.None, mesh.changed);

        t.color = Color.red;
        Assert.True(t.TryGetDrawable(out _, out _));
        // A colour change keeps the layout, so no other channel may be marked.
        Assert.Equal(MeshChannels.Colors, mesh.changed);
        // Vertex 7 is the last corner of the second glyph, which shows that the colour reached the
        // end of the mesh.
        Assert.Equal(Color.red, mesh.colors[7]);
        mesh.ClearChanged();

        t.text = "VA";
        Assert.True(t.TryGetDrawable(out _, out _));
        Assert.True((mesh.changed & MeshChannels.Positions) != 0);
        // The shorter text leaves no stray quad behind.
        mesh.ClearChanged();
        t.text = "A";
        Assert.True(t.TryGetDrawable(out _, out _));
        // Vertices 4 and 6 are opposite corners of the second quad. When they coincide the
        // leftover quad has no area and cannot be seen, although the vertex array was not
        // shortened.
        Assert.Equal(mesh.vertices[4], mesh.vertices[6]);
    }

    [Fact]
    public void A_label_follows_when_another_one_grows_the_shared_atlas()
    {
        // Starts with a small atlas so that the second label's 26 letters at size 60 are sure to
        // outgrow it.
        Font andika = Font.FromTrueType(RepoFiles.Read("assets/fonts/Andika-Regular.ttf"), "Andika", initialAtlasSize: 64)!;
        TextRenderer first = Label("A", font: andika);
        first.fontSize = 30;
        Assert.True(first.TryGetDrawable(out Mesh? mesh, out _));
        // Read after the first label is built, so growth counted later was caused by the second
        // one.
        int grows = andika.atlasGrowCount;

        TextRenderer second = Label("abcdefghijklmnopqrstuvwxyz", font: andika);
        second.fontSize = 60;
        Assert.True(second.TryGetDrawable(out _, out _));
        Assert.True(andika.atlasGrowCount > grows);

        // Nothing was set on the first label, yet its texture coordinates must be recomputed: they
        // are pixel positions divided by the atlas size. If the width doubled, for example, the
        // same right edge would need half the u value.
        Assert.True(first.TryGetDrawable(out _, out _));
        Assert.True(andika.rasterizer.TryGetGlyph('A', 30, out GlyphInfo g));
        Assert.Equal((g.AtlasX + g.Width) / (float)andika.rasterizer.AtlasWidth, mesh.uv[2].X, 5);
        // The texture must take on the rasterizer's new size too, or the new coordinates would
        // point at the wrong pixels.
        Assert.Equal(andika.rasterizer.AtlasWidth, andika.texture.width);
    }

    [Fact]
    public void Bad_font_bytes_give_no_font_and_a_label_without_one_draws_nothing()
    {
        using LogCapture log = Log.Capture();
        // Unreadable bytes are reported by a null result and one warning, not by an exception.
        Assert.Null(Font.FromTrueType([1, 2, 3, 4], "broken"));
        Assert.Single(log.Warnings);

        var host = new HeadlessHost();
        TextRenderer t = new SceneObject("label", host.world).AddComponent<TextRenderer>();
        // Text without a font must neither throw nor count glyphs.
        t.text = "hello";
        Assert.False(t.TryGetDrawable(out _, out _));
        Assert.Equal(0, t.glyphCount);
    }
}
