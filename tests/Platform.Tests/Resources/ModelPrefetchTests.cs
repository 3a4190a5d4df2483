/*
 * Checks that a glTF model decoded ahead by the store's worker ends up the same as one loaded
 * directly. Each test writes Objects/Toy.glb into its own temporary asset folder, may call
 * Prefetch, then calls Load, which hands over the template and reports any problem. TexturedModel
 * builds the two-node model around a PNG that the test supplies, so a test can pass a sound image
 * or a damaged one. Log capture starts before Prefetch, so a message written too early would be
 * seen.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.Scene;
using SharpGLTF.Schema2;
using Xunit;
using Material = Platform.Rendering.Material;

namespace Platform.Tests.Resources;

/// <summary>A model read ahead on the worker: the load makes the same template, and reports problems as a load in place would.</summary>
public sealed class ModelPrefetchTests : IDisposable
{
    private readonly TempAssets _assets = new();

    public void Dispose() => _assets.Dispose();

    /// <summary>
    /// The scene has two root nodes: Toy, whose material carries the given PNG, and Stand, in plain
    /// green. The PNG is the model's single image, which is why the warning for a damaged one names
    /// image 0.
    /// </summary>
    private static byte[] TexturedModel(byte[] png)
    {
        var glb = new TestGlb();
        SharpGLTF.Schema2.Material paint = glb.Material("Paint", Vector4.One);
        paint.FindChannel("BaseColor")!.Value.SetTexture(0, glb.Png("stripes", png));
        SharpGLTF.Schema2.Material plain = glb.Material("Plain", new Vector4(0, 1, 0, 1));
        glb.Scene.CreateNode("Toy").Mesh = glb.Triangle("Body", paint);
        glb.Scene.CreateNode("Stand").Mesh = glb.Triangle("Base", plain);
        return glb.Build();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_model_read_ahead_loads_as_it_does_in_place(bool ahead)
    {
        _assets.Write("Objects/Toy.glb", TexturedModel(ResourceStoreTests.Png(4, 2, shade: 40)));
        using LogCapture log = Log.Capture();

        // Nothing waits for the worker here, so Load may find the decode finished, under way or
        // not begun; the assertions must hold in each case.
        if (ahead)
        {
            Assert.True(_assets.Store.Prefetch<SceneObject>("Objects/Toy"));
        }

        SceneObject? root = _assets.Store.Load<SceneObject>("Objects/Toy");

        Assert.NotNull(root);
        Assert.Equal(2, root!.transform.childCount);
        Assert.Equal("Stand", root.transform.GetChild(1).name);
        Material paint = root.transform.Find("Toy")!.GetComponent<MeshRenderer>()!.sharedMaterial!;
        var texture = Assert.IsType<Texture2D>(paint.mainTexture);
        Assert.Equal((4, 2), (texture.width, texture.height));
        // Png writes the shade into red for every pixel, so 40 comes back as 40 / 255 wherever it
        // is sampled.
        Assert.Equal(40 / 255f, texture.GetPixel(3, 1).r, 5);
        Assert.Same(root, _assets.Store.Load<SceneObject>("Objects/Toy"));
        Assert.Empty(log.Warnings);
        // Load must take the prefetched result out of the waiting set, not leave it there beside
        // the loaded template.
        Assert.Equal(0, _assets.Store.prefetchedCount);
    }

    [Fact]
    public void A_damaged_image_in_a_model_read_ahead_warns_once_at_the_load_and_the_model_loads()
    {
        byte[] png = ResourceStoreTests.Png(4, 2);
        png[^2] ^= 0xFF; // the end chunk's CRC no longer matches
        _assets.Write("Objects/Toy.glb", TexturedModel(png));
        using LogCapture log = Log.Capture();

        _assets.Store.Prefetch<SceneObject>("Objects/Toy");
        // Waiting for the worker to finish gives the empty log below its meaning: the damage has
        // been met by then, but is held back until Load.
        Assert.True(SpinWait.SpinUntil(() => !_assets.Store.IsPrefetching<SceneObject>("Objects/Toy"), TimeSpan.FromSeconds(20)));

        Assert.Empty(log.Entries);
        SceneObject? root = _assets.Store.Load<SceneObject>("Objects/Toy");

        Assert.NotNull(root);
        Assert.Null(root!.transform.Find("Toy")!.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture);
        Assert.Contains("Objects/Toy.glb image 0", Assert.Single(log.Warnings).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_that_is_no_model_read_ahead_gives_none_with_one_warning_at_the_load()
    {
        // The text opens with the four magic bytes of a binary glTF file, so it passes for a model
        // until the rest of the header is read.
        _assets.Write("Objects/Toy.glb", "glTF and then nothing a model needs"u8.ToArray());
        using LogCapture log = Log.Capture();

        _assets.Store.Prefetch<SceneObject>("Objects/Toy");
        SceneObject? first = _assets.Store.Load<SceneObject>("Objects/Toy");
        // The failure is remembered: the second Load gives null again and adds no second warning.
        SceneObject? again = _assets.Store.Load<SceneObject>("Objects/Toy");

        Assert.Null(first);
        Assert.Null(again);
        Assert.Contains("Cannot load model \"Objects/Toy.glb\"", Assert.Single(log.Warnings).Message, StringComparison.Ordinal);
    }
}
