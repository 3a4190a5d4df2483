/*
 * Checks the committed "About" atlas in two ways: its files must equal what the AssetForge
 * generator produces now, and the app's own loader must read them without warnings. The second
 * test then compares the button's pixel frame with its texture coordinates and samples the picture
 * itself.
 */
using System.Numerics;
using AssetForge.Gui;
using Pelu.Gui;
using Pelu.Tests.Gui;
using Platform;
using Platform.Rendering;
using Platform.Resources;
using Xunit;

namespace Pelu.Tests.Assets;

/// <summary>The about screen's atlas "About" with its social-network button "FB_Button".</summary>
public sealed class AboutAtlasTests
{
    public const string AtlasName = "About";
    public const string Button = "FB_Button";

    [Fact]
    public void The_committed_about_atlas_matches_a_regeneration_byte_for_byte()
    {
        (string Path, Func<byte[]> Make)[] about = [.. GuiAtlases.Products.Where(p => p.Path.StartsWith($"GUI/{AtlasName}.", StringComparison.Ordinal))];
        // Pins the number and the order of the products, so the loop below cannot pass by finding
        // nothing to compare.
        Assert.Equal(["GUI/About.png", "GUI/About.atlas.json"], about.Select(p => p.Path));
        foreach ((string path, Func<byte[]> make) in about)
        {
            byte[] committed = RepoAssets.Read(Path.Combine("assets", path));
            Assert.True(committed.AsSpan().SequenceEqual(make()), $"assets/{path} differs from what AssetForge makes now; run it and commit the result.");
        }
    }

    [Fact]
    public void The_atlas_holds_the_button_in_the_atlas_description_format()
    {
        var store = new ResourceStore(RepoAssets.Assets);
        using LogCapture log = Log.Capture();
        TextureAtlas atlas = GuiAtlasStore.Load(store, AtlasName)!;
        Assert.Empty(log.Warnings);
        var tex = (Texture2D)atlas.atlasMaterial!.mainTexture!;
        AtlasCoords coords = atlas.atlasCoords!;
        // The size written in the description must be that of the real picture, because the
        // texture coordinates are computed from it.
        Assert.Equal(new Vector2(tex.width, tex.height), coords.atlasSize);

        AtlasCoordsImgInfo img = atlas.GetImgCoordsByName(Button)!;
        Assert.NotNull(img);
        // Equal sizes and a zero offset mean that the button was packed untrimmed.
        Assert.Equal(img.frame.size, img.originalSize);
        Assert.Equal(Vector2.Zero, img.offset);
        // Recomputes the coordinates from the pixel frame, so a stored normalized frame that
        // disagrees with it is caught.
        var uv = new UVRect(img.frame.x, img.frame.y, img.frame.width, img.frame.height, coords.atlasSize);
        Assert.Equal(uv.lowerLeftUV, img.normalizedFrame.lowerLeftUV);
        Assert.Equal(uv.uvDimensions, img.normalizedFrame.uvDimensions);

        // A round button: its middle is solid, its corners clear.
        Rect f = img.frame;
        Assert.Equal(1f, tex.GetPixel((int)f.center.X, (int)f.center.Y).a);
        // The maximum edges lie just outside the frame, hence the minus one to reach the last
        // column and row.
        foreach ((float x, float y) in new[] { (f.xMin, f.yMin), (f.xMax - 1, f.yMin), (f.xMin, f.yMax - 1), (f.xMax - 1, f.yMax - 1) })
        {
            Assert.Equal(0f, tex.GetPixel((int)x, (int)y).a);
        }
    }
}
