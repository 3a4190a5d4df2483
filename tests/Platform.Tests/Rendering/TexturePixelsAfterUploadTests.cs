using Platform.Imaging;
using Platform.Rendering;
using Xunit;

namespace Platform.Tests.Rendering;

/// <summary>A drawn-only texture gives its CPU pixels back to the pool once the GPU has them, and only once.</summary>
public sealed class TexturePixelsAfterUploadTests
{
    private const int Side = 64;
    private const int Bytes = Side * Side * 4;

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, Bytes)]
    public void The_upload_returns_the_pixels_unless_they_are_kept(bool keep, long pooledAfterUpload)
    {
        var pool = new PixelPool();
        var texture = new Texture2D(Side, Side, pool.Rent(Bytes), pool) { keepPixelsAfterUpload = keep };

        texture.Uploaded();

        Assert.Equal(pooledAfterUpload, pool.freeBytes);
        Assert.Equal(!keep, texture.pixelsDropped);
        Assert.Equal(keep ? Bytes : 0, texture.pixels.Length);
        // A second upload notice and the release later give nothing back twice.
        texture.Uploaded();
        texture.Release();
        Assert.Equal(Bytes, pool.freeBytes);
    }

    [Fact]
    public void A_resize_after_the_drop_gives_the_texture_pixels_again()
    {
        var pool = new PixelPool();
        var texture = new Texture2D(Side, Side, pool.Rent(Bytes), pool) { keepPixelsAfterUpload = false };
        texture.Uploaded();

        texture.Resize(8, 4);

        Assert.False(texture.pixelsDropped);
        Assert.Equal(8 * 4 * 4, texture.pixels.Length);
    }
}
