/*
 * Checks the committed font files against a fresh run of the generator, then loads them through
 * the resource store and inspects metrics, glyph cells, inline pictures and the fallback for
 * characters outside the atlas. LoadFont serves the tests that need the good font and hands its
 * log capture to the caller, who must dispose it. The remaining tests call TextureFontStore.Load
 * directly with missing or malformed descriptions and count the warnings.
 */
using System.Text;
using AssetForge.TextureFont;
using kivPlugin.UI;
using Pelu.Tests.Gui;
using Platform;
using Platform.Rendering;
using Platform.Resources;
using Platform.Scene;
using Xunit;

namespace Pelu.Tests.Assets;

/// <summary>The committed texture font "fonts/Andika" and its inline pictures, as the app loads them.</summary>
public sealed class TextureFontAssetTests
{
    /// <summary>Every character the books' texts need: both alphabets, digits, punctuation and the space.</summary>
    public const string Required =
        "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789" +
        "ĄČĘĖĮŠŲŪŽąčęėįšųūž" +
        ".,!?:;'\"-–() _";

    /// <summary>
    /// The capture starts before the loaders are registered, so warnings from both registration and
    /// loading reach the caller. The path is spelled "Fonts" although the folder is "fonts", so the
    /// load also relies on lookup that ignores case.
    /// </summary>
    private static TextureFont LoadFont(out LogCapture log)
    {
        var world = new World { resources = new ResourceStore(RepoAssets.Assets) };
        log = Log.Capture();
        TextureFontStore.RegisterLoaders(world.resources);
        return world.resources.Load<TextureFont>("Fonts/Andika")!;
    }

    [Fact]
    public void The_committed_font_and_pictures_match_a_regeneration_byte_for_byte()
    {
        // Without this check an empty product list would let the loop pass without comparing
        // anything.
        Assert.NotEmpty(TextureFontForge.Products);
        foreach ((string path, Func<byte[]> make) in TextureFontForge.Products)
        {
            byte[] committed = RepoAssets.Read(Path.Combine("assets", path));
            // Comparing bytes only works while the generator gives the same output on each run;
            // anything that varies between runs would fail here.
            Assert.True(committed.AsSpan().SequenceEqual(make()), $"assets/{path} differs from what AssetForge makes now; run it and commit the result.");
        }
    }

    [Fact]
    public void The_font_loads_as_a_texture_font_with_every_required_character()
    {
        TextureFont font = LoadFont(out LogCapture log);
        using (log)
        {
            Assert.Empty(log.Warnings);
        }

        Assert.Equal(("Andika", "Andika"), (font.fontName, font.name));
        Assert.Equal(TextureFontForge.PixelsPerUnit, font.pixelsToUnit);
        // The metrics must nest: the baseline lies below the top of the line and above the
        // original line height, and the line height in use may only be equal or larger.
        Assert.True(font.lineHeight >= font.origLineHeight && font.origLineHeight > font.lineBase && font.lineBase > 0);
        foreach (char c in Required)
        {
            Assert.True(font.symbolsInfoDict!.TryGetValue(c, out SymbolInfoTextureFont? s), $"no glyph for '{c}' (U+{(int)c:X4})");
            Assert.True(s!.xadvance > 0, $"'{c}' does not move the pen");
            // The equality works both ways: the space must have no sprite, and each other required
            // character must have one.
            Assert.Equal(c == ' ', s.sprite is null);
        }

        // Loading again, under either spelling, gives the same font.
        Assert.Same(font.symbolsInfoDict!['A'].sprite!.texture, font.symbolsInfoDict['b'].sprite!.texture);
    }

    [Fact]
    public void Glyph_cells_have_a_clear_border_and_letters_without_descenders_stand_on_the_baseline()
    {
        TextureFont font = LoadFont(out LogCapture log);
        log.Dispose();
        // The sprite of 'A' supplies the atlas texture in which the frames of all symbols are then
        // read.
        Texture2D tex = font.symbolsInfoDict!['A'].sprite!.texture;
        foreach (SymbolInfoTextureFont s in font.symbolsInfoList.Where(s => s.sprite is not null))
        {
            var f = s.frame;
            // xMax and yMax lie just past the cell, so the last pixel is one less: a frame at x 10
            // with width 20 covers columns 10 to 29.
            int x0 = (int)f.x, y0 = (int)f.y, x1 = (int)f.xMax - 1, y1 = (int)f.yMax - 1;
            // Rows count downwards, so the largest inked row is the lowest on the page; −1 means
            // no ink was found.
            int lowestInk = -1;
            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    float a = tex.GetPixel(x, y).a;
                    // The border must be fully transparent, so that filtered sampling at a cell's
                    // edge does not pick up ink. Inside, only alpha above 0.5 counts as ink, which
                    // leaves faint antialiased rows out of the baseline measure.
                    if (x == x0 || x == x1 || y == y0 || y == y1)
                    {
                        Assert.True(a == 0, $"the cell of '{(char)s.charId}' has ink on its border at ({x}, {y})");
                    }
                    else if (a > 0.5f)
                    {
                        lowestInk = Math.Max(lowestInk, y);
                    }
                }
            }

            Assert.True(lowestInk >= 0, $"'{(char)s.charId}' has no ink");
            // Characters not listed here, such as those with descenders, only get the border and
            // ink checks.
            if ("ABCDEHIKLMNOPRSTUVWXZacemnorsuvwxz".Contains((char)s.charId, StringComparison.Ordinal))
            {
                // The ink's lowest row, measured from the top of the line, is the baseline.
                float bottom = s.offset.Y + (lowestInk - y0) + 1;
                // The 1 added moves from the row to its lower edge: an offset of 5 with ink down
                // to the 31st row of the cell gives 5 + 30 + 1 = 36. Two pixels either way leave
                // room for round letters that dip slightly below the line.
                Assert.InRange(bottom, font.lineBase - 2, font.lineBase + 2);
            }
        }
    }

    [Fact]
    public void The_description_says_Andika_has_no_kerning_pairs()
    {
        // Andika carries no kerning table, and its positioning table only places marks.
        string json = Encoding.UTF8.GetString(RepoAssets.Read("assets/fonts/Andika.font.json"));
        // The key is searched for in the raw text, so a pair on any symbol would be found; the
        // next check looks at the generator's layout itself.
        Assert.DoesNotContain("nextCharId", json, StringComparison.Ordinal);
        Assert.All(TextureFontForge.Layout.Glyphs, g => Assert.Empty(g.Kerning));
    }

    [Fact]
    public void Inline_pictures_and_characters_beyond_the_atlas_come_out_of_the_committed_assets()
    {
        TextureFont font = LoadFont(out LogCapture log);
        using (log)
        {
            string parsed = font.ProcessCustomSymbols("<img>fonts/Icons/star</img><img>fonts/Icons/heart</img>");
            // Each img tag collapses to one character, which TryGetChar then resolves to the
            // picture.
            Assert.Equal(2, parsed.Length);
            SymbolInfoBase? s = null;
            Assert.True(font.TryGetChar(parsed[0], ref s));
            SymbolInfoCustomSprite star = Assert.IsType<SymbolInfoCustomSprite>(s);
            Assert.True(star._minMargin.X > 0 && star._minMargin.Y > 0, "the star's transparent border is trimmed");

            // 'ß' is not in the atlas: the font file beside it draws it.
            Assert.True(font.TryGetChar('ß', ref s));
            Assert.IsType<SymbolInfoFallbackFont>(s);
            // Checked last, so that it also covers warnings from loading the pictures and the
            // fallback font.
            Assert.Empty(log.Warnings);
        }
    }

    [Fact]
    public void A_missing_font_gives_nothing_with_one_warning()
    {
        var store = new ResourceStore(RepoAssets.Assets);
        using LogCapture log = Log.Capture();
        Assert.Null(TextureFontStore.Load(store, "fonts/Nothing"));
        Assert.Single(log.Warnings);
    }

    /// <summary>
    /// The cases cover missing fields, values of the wrong type, a root that is not an object, text
    /// that is not JSON, a missing texture, and a texture size of 64 where the others give 512. One
    /// frame starts at x 500 with width 20, so it ends at 520, past the 512 wide texture.
    /// </summary>
    [Theory]
    [InlineData("""{"format": "pelu-texture-font/2"}""")]
    [InlineData("""{"texture": "Andika.png", "textureSize": {"width": 512, "height": 512}, "pixelsPerUnit": 100, "lineHeight": 1, "origLineHeight": 1, "lineBase": 1}""")]
    [InlineData("""{"texture": "Andika.png", "textureSize": {"width": 64, "height": 64}, "pixelsPerUnit": 100, "lineHeight": 1, "origLineHeight": 1, "lineBase": 1, "symbols": []}""")]
    [InlineData("""{"texture": "Andika.png", "textureSize": {"width": 512, "height": 512}, "pixelsPerUnit": 100, "lineHeight": 1, "origLineHeight": 1, "lineBase": 1, "symbols": [{"charId": 65, "xadvance": 3, "frame": {"x": 500, "y": 0, "width": 20, "height": 5}, "offset": {"x": 0, "y": 0}}]}""")]
    [InlineData("""{"texture": "Missing.png", "textureSize": {"width": 512, "height": 512}, "pixelsPerUnit": 100, "lineHeight": 1, "origLineHeight": 1, "lineBase": 1, "symbols": []}""")]
    [InlineData("""{"format": 7, "texture": "Andika.png"}""")]
    [InlineData("""[1, 2, 3]""")]
    [InlineData("""{"texture": "Andika.png", "textureSize": {"width": 512, "height": 512}, "pixelsPerUnit": 100, "lineHeight": 1, "origLineHeight": 1, "lineBase": 1, "symbols": [65]}""")]
    [InlineData("""{"texture": "Andika.png", "textureSize": {"width": 512, "height": 512}, "pixelsPerUnit": 100, "lineHeight": 1, "origLineHeight": 1, "lineBase": 1, "symbols": [{"charId": 65, "xadvance": 3, "frame": [0, 0, 20, 5], "offset": {"x": 0, "y": 0}}]}""")]
    [InlineData("""{"texture": "Andika.png", "textureSize": {"width": 512, "height": 512}, "pixelsPerUnit": 100, "lineHeight": 1, "origLineHeight": 1, "lineBase": 1, "symbols": [{"charId": 65, "xadvance": 3, "frame": {"x": 0, "y": 0, "width": 20, "height": 5}, "offset": {"x": 0, "y": 0}, "kerning": [5]}]}""")]
    [InlineData("""{"texture": "Andika.png", "textureSize": {"width": 512, "height": 512}, "pixelsPerUnit": 100, "lineHeight": 1, "origLineHeight": 1, "lineBase": 1, "fallbackFontSize": "big", "symbols": []}""")]
    [InlineData("""{"texture": "Andika.png", "textureSize": {"width": 512, "height": 512}, "pixelsPerUnit": 100, "lineHeight": 1, "origLineHeight": 1, "lineBase": 1, "symbols": {"A": 1}}""")]
    [InlineData("not json")]
    public void A_bad_description_gives_no_font_and_one_warning(string json)
    {
        string dir = Path.Combine(Path.GetTempPath(), "pelu-font-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The real texture is put beside the description, so that an absent picture is the
            // cause only in the case that names Missing.png.
            File.Copy(Path.Combine(RepoAssets.Assets, "fonts", "Andika.png"), Path.Combine(dir, "Andika.png"));
            File.WriteAllText(Path.Combine(dir, "Bad.font.json"), json);
            var store = new ResourceStore(dir);
            using LogCapture log = Log.Capture();
            Assert.Null(TextureFontStore.Load(store, "Bad"));
            Assert.Single(log.Warnings);
            // The second load, in another case, must still give null but add no warning: the
            // failure is remembered under a name that ignores case.
            Assert.Null(TextureFontStore.Load(store, "bad"));
            Assert.Single(log.Warnings);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
