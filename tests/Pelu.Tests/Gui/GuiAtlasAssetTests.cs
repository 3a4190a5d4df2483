using System.Numerics;
using AssetForge.Gui;
using Pelu.Gui;
using Pelu.Previews;
using Platform;
using Platform.Imaging;
using Platform.Rendering;
using Platform.Resources;
using Xunit;

namespace Pelu.Tests.Gui;

public sealed class GuiAtlasAssetTests
{
    /// <summary>
    /// Feeds the theory below by name; xUnit needs the member to be public and static.
    /// </summary>
    public static TheoryData<string> AtlasNames => new() { PeluGuiAtlas.Name, GuiGallery.GalleryAtlas };

    [Fact]
    public void The_committed_gui_atlases_match_a_regeneration_byte_for_byte()
    {
        // Without this an empty product list would pass, as the loop would compare nothing.
        Assert.NotEmpty(GuiAtlases.Products);
        foreach ((string path, Func<byte[]> make) in GuiAtlases.Products)
        {
            byte[] committed = RepoAssets.Read(Path.Combine("assets", path));
            // A comparison of bytes works only while the generator gives the same output on each
            // run, so nothing random or time-dependent may enter it.
            byte[] fresh = make();
            Assert.True(committed.AsSpan().SequenceEqual(fresh), $"assets/{path} differs from what AssetForge makes now; run it and commit the result.");
        }
    }

    [Fact]
    public void Every_image_the_code_cuts_is_in_its_atlas()
    {
        var store = new ResourceStore(RepoAssets.Assets);
        // Comes before the loads because they ask the store itself for AtlasCoords instead of
        // going through GuiAtlasStore.
        GuiAtlasStore.RegisterLoader(store);
        AtlasCoords app = store.Load<AtlasCoords>("GUI/" + PeluGuiAtlas.Name)!;
        AtlasCoords gallery = store.Load<AtlasCoords>("GUI/" + GuiGallery.GalleryAtlas)!;
        Assert.All(PeluGuiAtlas.ImageNames, n => Assert.NotNull(app.GetImgCoordsByName(n)));
        Assert.All(GuiGallery.GalleryImageNames, n => Assert.NotNull(gallery.GetImgCoordsByName(n)));
        AtlasCoordsAnimationInfo star = gallery.GetAnimationCoordsByName(GuiGallery.StarAnimation)!;
        Assert.Equal(6, star.animationFrameImagesCoords.Count);
        // A rate of zero would leave the star standing on one frame.
        Assert.True(star.fps > 0);
    }

    [Theory]
    [MemberData(nameof(AtlasNames))]
    public void Each_description_agrees_with_its_texture(string atlasName)
    {
        var store = new ResourceStore(RepoAssets.Assets);
        using LogCapture log = Log.Capture();
        TextureAtlas atlas = GuiAtlasStore.Load(store, atlasName)!;
        Assert.Empty(log.Warnings);
        Assert.Equal(atlasName, atlas.name);
        Material m = atlas.atlasMaterial!;
        Assert.Equal(("GUI", true), (m.shader, m.doubleSided));
        var tex = (Texture2D)m.mainTexture!;
        AtlasCoords coords = atlas.atlasCoords!;
        // UVs are pixel positions divided by atlasSize, so a size that differs from the real
        // texture would shift every image.
        Assert.Equal(new Vector2(tex.width, tex.height), coords.atlasSize);

        IEnumerable<AtlasCoordsImgInfo> all = coords.atlasStaticImagesCoords!
            .Concat(coords.atlasAnimationsCoords!.SelectMany(a => a.animationFrameImagesCoords));
        foreach (AtlasCoordsImgInfo img in all)
        {
            // Exactly the rectangle the runtime makes from the pixel frame.
            var uv = new UVRect(img.frame.x, img.frame.y, img.frame.width, img.frame.height, coords.atlasSize);
            Assert.Equal(uv.lowerLeftUV, img.normalizedFrame.lowerLeftUV);
            Assert.Equal(uv.uvDimensions, img.normalizedFrame.uvDimensions);
            // Holds only for untrimmed images: a trimmed one would have an original size larger
            // than its frame.
            Assert.Equal(img.frame.size, img.originalSize);
            Assert.True(img.frame.xMax <= tex.width && img.frame.yMax <= tex.height, img.imgName);
            // A frame pointing at the wrong place usually hits empty texture, which the arithmetic
            // checks above can't notice.
            Assert.True(Opaque(tex, img.frame) > 0.2, $"{img.imgName} is nearly empty");
        }
    }

    [Fact]
    public void The_app_atlas_keeps_a_transparent_pixel_in_its_corner_and_pressed_looks_are_darker()
    {
        var store = new ResourceStore(RepoAssets.Assets);
        TextureAtlas atlas = GuiAtlasStore.Load(store, PeluGuiAtlas.Name)!;
        var tex = (Texture2D)atlas.atlasMaterial!.mainTexture!;
        Assert.Equal((512, 512), (tex.width, tex.height));
        Assert.Equal(0f, tex.GetPixel(511, 511).a);
        // 511.5 is the middle of the last pixel, so the answer doesn't hang on whether a
        // rectangle's edge belongs to it. An image drawn over this pixel would make
        // TransparentPixel visible.
        Assert.DoesNotContain(atlas.atlasCoords!.atlasStaticImagesCoords!, i => i.frame.Contains(new Vector2(511.5f, 511.5f)));
        Assert.Equal(new UVRect(511, 511, 1, 1, new Vector2(512, 512)), PeluGuiAtlas.TransparentPixel);

        foreach ((string normal, string down) in new[] { (PeluGuiAtlas.ToMenu, PeluGuiAtlas.ToMenuDown), (PeluGuiAtlas.RepeatVoice, PeluGuiAtlas.RepeatVoiceDown) })
        {
            double a = Brightness(tex, atlas.GetImgCoordsByName(normal)!.frame);
            double b = Brightness(tex, atlas.GetImgCoordsByName(down)!.frame);
            // Brightness runs from 0 to 255; the margin of 5 asks for a difference beyond
            // rounding.
            Assert.True(a > b + 5, $"{down} ({b:0}) is not darker than {normal} ({a:0})");
        }
    }

    [Fact]
    public void A_missing_atlas_gives_nothing_with_one_warning()
    {
        // The directory exists but is empty, so the atlas is what's missing, not the root. The
        // GUID keeps runs at the same time apart.
        string empty = Path.Combine(Path.GetTempPath(), "pelu-no-atlas-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(empty);
        try
        {
            using LogCapture log = Log.Capture();
            Assert.Null(GuiAtlasStore.Load(new ResourceStore(empty), PeluGuiAtlas.Name));
            Assert.Single(log.Warnings);
        }
        finally
        {
            Directory.Delete(empty, true);
        }
    }

    /// <summary>
    /// Share of the frame's pixels with alpha above 0.1, from 0 to 1. An empty frame gives 0 / 0,
    /// which is NaN; NaN &gt; 0.2 is false, so the caller's assertion fails as it should.
    /// </summary>
    private static double Opaque(Texture2D t, Rect r)
    {
        int n = 0, opaque = 0;
        for (int y = (int)r.y; y < r.yMax; y++)
        {
            for (int x = (int)r.x; x < r.xMax; x++)
            {
                n++;
                opaque += t.GetPixel(x, y).a > 0.1f ? 1 : 0;
            }
        }

        return opaque / (double)n;
    }

    /// <summary>
    /// Mean luminance of the nearly opaque pixels. Soft edges and the empty surroundings are left
    /// out, so that the shape of an image doesn't affect its brightness. The weights add up to 1,
    /// so white gives 255.
    /// </summary>
    private static double Brightness(Texture2D t, Rect r)
    {
        double sum = 0;
        int n = 0;
        for (int y = (int)r.y; y < r.yMax; y++)
        {
            for (int x = (int)r.x; x < r.xMax; x++)
            {
                Color c = t.GetPixel(x, y);
                if (c.a > 0.9f)
                {
                    sum += 255 * ((0.299 * c.r) + (0.587 * c.g) + (0.114 * c.b));
                    n++;
                }
            }
        }

        return sum / n;
    }
}
