using Platform.Imaging;
using Platform.Rendering;
using Platform.Resources;
using Xunit;

namespace Platform.Tests.Resources;

/// <summary>
/// The asset walk goes around the pixel pool a texture keeps for its pixels: the decoder thread rents from it
/// while the main thread walks, and enumerating its free lists then would fail the sweep.
/// </summary>
public sealed class AssetReachPoolTests
{
    [Fact]
    public void A_texture_is_reached_but_its_pools_free_buffers_are_not_entered()
    {
        var pool = new PixelPool();
        byte[] pixels = pool.Rent(16);
        byte[] free = pool.Rent(16);
        pool.Return(free);
        var texture = new Texture2D(2, 2, pixels, pool);
        var reach = new AssetReach();

        reach.Walk(new object[] { texture });

        Assert.True(reach.Reached(texture));
        Assert.True(reach.Reached(pixels));
        Assert.True(reach.Reached(pool));
        Assert.False(reach.Reached(free));
    }
}
