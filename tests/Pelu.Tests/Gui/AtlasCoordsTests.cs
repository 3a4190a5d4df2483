/*
 * Tests the atlas description: looking up images and animations by name, scaling their rectangles,
 * and reading them from JSON. Descriptions are either put together by Coords and indexed with
 * BuildLookupTables, or come from AtlasCoordsJson.Parse ready for lookup. Bad input is expected to
 * give null or to leave out the bad entry, with a warning that LogCapture counts. The scale
 * factors are static, so the framework is reset around each test.
 */
using System.Globalization;
using System.Numerics;
using Pelu.Gui;
using Platform;
using Xunit;

namespace Pelu.Tests.Gui;

public sealed class AtlasCoordsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so this and Dispose run around every one.
    /// Without them, factors set in one case could alter the next.
    /// </summary>
    public AtlasCoordsTests() => GuiFramework.ResetForNewRun();

    public void Dispose() => GuiFramework.ResetForNewRun();

    /// <summary>
    /// Makes 10 × 10 images side by side, at x = 0, 10, 20 and so on, so an entry's x tells which
    /// place in the list it came from. The tables are left for the caller to build.
    /// </summary>
    private static AtlasCoords Coords(params string[] names)
    {
        var c = new AtlasCoords { name = "t", atlasSize = new Vector2(512, 512) };
        float x = 0;
        foreach (string n in names)
        {
            c.atlasStaticImagesCoords!.Add(GuiFixture.Image(n, x, 0, 10, 10));
            x += 10;
        }

        return c;
    }

    [Theory]
    [InlineData("Pelu_to_meniu.png", true)]
    [InlineData("pelu_to_meniu.png", false)]
    [InlineData("Pelu_to_meniu.PNG", false)]
    [InlineData("Pelu_to_meniu", false)]
    [InlineData("Pelu_to_meniu.png ", false)]
    [InlineData("", false)]
    public void Image_names_are_compared_exactly(string asked, bool found)
    {
        AtlasCoords c = Coords("Pelu_to_meniu.png", "Pelu_to_meniu_down.png");
        c.BuildLookupTables();
        // Upper and lower case, a missing extension and a trailing space each count as a different
        // name. The lookup through TextureAtlas must agree with the direct one.
        Assert.Equal(found, c.GetImgCoordsByName(asked) is not null);
        var atlas = new TextureAtlas("Pelu_GUI", null, c);
        Assert.Equal(found, atlas.GetImgCoordsByName(asked) is not null);
    }

    [Fact]
    public void A_repeated_image_name_keeps_the_first_entry_warns_and_the_later_entries_still_join()
    {
        AtlasCoords c = Coords("a.png", "b.png", "a.png", "c.png");
        // The first "spin" keeps its default fps of 0 and the second has 99, so the value found
        // later tells which was kept.
        c.atlasAnimationsCoords!.Add(new AtlasCoordsAnimationInfo { animationName = "spin" });
        c.atlasAnimationsCoords.Add(new AtlasCoordsAnimationInfo { animationName = "spin", fps = 99 });
        c.atlasAnimationsCoords.Add(new AtlasCoordsAnimationInfo { animationName = "hop" });
        using LogCapture log = Log.Capture();
        c.BuildLookupTables();

        // The two "a.png" entries lie at x = 0 and x = 20, so 0 means the first one won.
        Assert.Equal(0f, c.GetImgCoordsByName("a.png")!.frame.x);
        Assert.NotNull(c.GetImgCoordsByName("c.png"));
        Assert.Equal(0f, c.GetAnimationCoordsByName("spin")!.fps);
        Assert.NotNull(c.GetAnimationCoordsByName("hop"));
        // One warning for the repeated image and one for the repeated animation.
        Assert.Equal(2, log.Count(LogLevel.Warning));
    }

    [Fact]
    public void Tables_are_built_once_and_a_description_without_an_image_list_finds_nothing()
    {
        AtlasCoords c = Coords("a.png");
        c.BuildLookupTables();
        c.atlasStaticImagesCoords!.Add(GuiFixture.Image("late.png", 0, 0, 1, 1));
        // The second call must do nothing: entries added after the first build stay unknown to the
        // lookup.
        c.BuildLookupTables();
        Assert.Null(c.GetImgCoordsByName("late.png"));

        // Null lists are allowed, and a lookup then gives null and does not throw.
        var empty = new AtlasCoords { atlasStaticImagesCoords = null, atlasAnimationsCoords = null };
        empty.BuildLookupTables();
        Assert.Null(empty.GetImgCoordsByName("a.png"));
        Assert.Null(empty.GetAnimationCoordsByName("spin"));
    }

    [Theory]
    [InlineData(2f, 1f, 1f, 512, 256, 200, 80, 30, 700)]
    [InlineData(1f, 1f, 1f, 512, 256, 100, 40, 30, 700)]
    [InlineData(1f, 0.5f, 2f, 256, 512, 100, 40, 15, 1400)]
    public void Scaled_values_follow_the_global_factors(float size, float posX, float posY, float fx, float fy, float w, float h, float ox, float oy)
    {
        // The size factor stretches width and height, while the two position factors move x and y.
        // With size 2 the 100 × 40 image becomes 200 × 80 but stays at 512, 256. With position
        // factors 0.5 and 2 it moves to 256, 512 and its offset 30, 700 becomes 15, 1400.
        GUISpriteBatchWithCamera.spritesSizeScale = size;
        GUISpriteBatchWithCamera.spritesPosXScale = posX;
        GUISpriteBatchWithCamera.spritesPosYScale = posY;
        AtlasCoordsImgInfo img = GuiFixture.Image("i.png", 512, 256, 100, 40, 30, 700, 120, 60);
        Assert.Equal(new Rect(fx, fy, w, h), img.scaledFrame);
        Assert.Equal(new Rect(ox, oy, w, h), img.scaledPosition);
        Assert.Equal(new Vector2(ox, oy), img.scaledOffset);
        // The original size follows the size factor alone: 120 × 60 becomes 240 × 120 at factor 2.
        Assert.Equal(new Vector2(120, 60) * size, img.scaledOriginalSize);
        Assert.Equal((w, h), (img.scaledWidth, img.scaledHeight));
    }

    [Fact]
    public void A_description_file_reads_its_images_and_animations()
    {
        const string json = """
            {
              "format": "pelu-atlas/1",
              "atlasSize": { "width": 256, "height": 128 },
              "images": [
                { "imgName": "a.png", "frame": { "x": 0, "y": 0, "width": 64, "height": 32 },
                  "offset": { "x": 3, "y": 4 }, "originalSize": { "width": 70, "height": 40 },
                  "normalizedFrame": { "x": 0, "y": 0.75, "width": 0.25, "height": 0.25 } }
              ],
              "animations": [
                { "animationName": "spin", "fps": 12, "frames": [
                  { "imgName": "s0.png", "frame": { "x": 0, "y": 64, "width": 32, "height": 32 },
                    "offset": { "x": 0, "y": 0 }, "originalSize": { "width": 32, "height": 32 },
                    "normalizedFrame": { "x": 0, "y": 0.25, "width": 0.125, "height": 0.25 } } ] }
              ]
            }
            """;
        // No BuildLookupTables call follows, so a parsed description has to answer lookups at
        // once.
        AtlasCoords c = AtlasCoordsJson.Parse(json, "test")!;
        Assert.Equal(new Vector2(256, 128), c.atlasSize);
        AtlasCoordsImgInfo a = c.GetImgCoordsByName("a.png")!;
        Assert.Equal(new Rect(0, 0, 64, 32), a.frame);
        Assert.Equal(new Vector2(3, 4), a.offset);
        Assert.Equal(new Vector2(70, 40), a.originalSize);
        // The v coordinate counts from the bottom: 1 - (0 + 32) / 128 is 0.75, the number in the
        // file. For the spin frame it is 1 - (64 + 32) / 128 = 0.25.
        Assert.Equal(new UVRect(0, 0, 64, 32, c.atlasSize), a.normalizedFrame);
        AtlasCoordsAnimationInfo spin = c.GetAnimationCoordsByName("spin")!;
        Assert.Equal(12f, spin.fps);
        Assert.Equal("s0.png", Assert.Single(spin.animationFrameImagesCoords).imgName);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("""{ "images": [] }""")]
    [InlineData("""{ "atlasSize": { "width": 0, "height": 10 } }""")]
    [InlineData("""{ "format": "other/9", "atlasSize": { "width": 1, "height": 1 } }""")]
    [InlineData("""{ "atlasSize": { "width": 8, "height": 8 }, "images": [ { "imgName": "x" } ] }""")]
    public void A_bad_description_gives_nothing_with_one_warning(string json)
    {
        using LogCapture log = Log.Capture();
        // Covers text that is not JSON, a root that is an array, a missing or zero atlas size, a
        // different format name, and an image with no frame. Here the whole description is
        // refused, unlike a frame that is merely out of bounds.
        Assert.Null(AtlasCoordsJson.Parse(json, "bad"));
        Assert.Equal(1, log.Count(LogLevel.Warning));
    }

    /// <summary>
    /// The atlas is 256 × 128. In the first case 200 + 64 is 264, past 256, and in the second 100 +
    /// 32 is 132, past 128. In the last the pixel frame fits, but 0.9 + 0.25 is 1.15, so texture
    /// coordinates are checked separately.
    /// </summary>
    [Theory]
    [InlineData(200, 0, 64, 32, 0.78125, 0.75, 0.25, 0.25)] // past the right edge
    [InlineData(0, 100, 64, 32, 0, -0.03125, 0.25, 0.25)] // past the bottom
    [InlineData(-8, 0, 64, 32, 0, 0.75, 0.25, 0.25)] // before the left edge
    [InlineData(0, 0, 64, -32, 0, 0.75, 0.25, 0.25)] // a negative size
    [InlineData(0, 0, 64, 32, 0.9, 0.75, 0.25, 0.25)] // texture coordinates past 1
    public void An_image_or_animation_frame_outside_the_atlas_is_left_out_with_a_warning(float x, float y, float w, float h, float u, float v, float uw, float vh)
    {
        // The invariant culture keeps the decimal point; a culture that writes 0,75 would make the
        // JSON invalid. With two dollar signs, only doubled braces insert values and single ones
        // stay part of the JSON.
        string Frame(string name, float fx, float fy, float fw, float fh, float fu, float fv, float fuw, float fvh) => string.Create(CultureInfo.InvariantCulture, $$"""
            { "imgName": "{{name}}", "frame": { "x": {{fx}}, "y": {{fy}}, "width": {{fw}}, "height": {{fh}} },
              "offset": { "x": 0, "y": 0 }, "originalSize": { "width": 64, "height": 32 },
              "normalizedFrame": { "x": {{fu}}, "y": {{fv}}, "width": {{fuw}}, "height": {{fvh}} } }
            """);
        string good = Frame("good.png", 0, 0, 64, 32, 0, 0.75f, 0.25f, 0.25f);
        // Each list pairs a good frame with the bad one, to show that dropping one entry keeps its
        // neighbour. There is no format entry, and the description is still accepted.
        string json = $$"""
            { "atlasSize": { "width": 256, "height": 128 },
              "images": [ {{good}}, {{Frame("bad.png", x, y, w, h, u, v, uw, vh)}} ],
              "animations": [ { "animationName": "spin", "fps": 12, "frames": [ {{good}}, {{Frame("bad0.png", x, y, w, h, u, v, uw, vh)}} ] } ] }
            """;

        using LogCapture log = Log.Capture();
        AtlasCoords c = AtlasCoordsJson.Parse(json, "test")!;

        Assert.NotNull(c.GetImgCoordsByName("good.png"));
        Assert.Null(c.GetImgCoordsByName("bad.png"));
        Assert.Equal("good.png", Assert.Single(c.GetAnimationCoordsByName("spin")!.animationFrameImagesCoords).imgName);
        // The bad frame appears once as an image and once in the animation, and each is reported
        // separately.
        Assert.Equal(2, log.Count(LogLevel.Warning));
        // The warning must name the image and give the atlas size, so whoever edits the
        // description can find the entry.
        Assert.Contains(log.Warnings, w => w.Message.Contains("\"bad.png\"", StringComparison.Ordinal) && w.Message.Contains("outside the 256x128 atlas", StringComparison.Ordinal));
    }
}
