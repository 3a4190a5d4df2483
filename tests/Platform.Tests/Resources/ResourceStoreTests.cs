/*
 * Covers the loading side of ResourceStore: path lookup and refusal, caching, decoder
 * registration, and the release of assets nobody uses. Tests write small generated files into a
 * temporary asset folder, load them by path without extension, and check both the result and what
 * was logged. Missing or refused paths may leave just a debug line, while a broken file costs one
 * warning. Release is observed through FakeHandle, which is attached as an asset's native handle
 * and counts how often it is disposed. The Png helper also serves the prefetch tests.
 */
using System.Runtime.CompilerServices;
using Platform.Audio;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Resources;
using Platform.Scene;
using Platform.Tests.Imaging;
using Xunit;

namespace Platform.Tests.Resources;

public sealed class ResourceStoreTests : IDisposable
{
    private readonly TempAssets _assets = new();

    public void Dispose() => _assets.Dispose();

    /// <summary>
    /// Builds an 8-bit RGBA image (PNG colour type 6). Red is the shade everywhere, green grows by
    /// 40 per column and blue by 40 per row, so a byte suffices up to index 6 (240).
    /// </summary>
    internal static byte[] Png(int width, int height, byte shade = 200)
    {
        var rows = new byte[height][];
        for (int y = 0; y < height; y++)
        {
            // A PNG row starts with its filter byte, left at 0 for no filter, hence the + 1 here
            // and the channel offsets from 1 to 4. A row 4 pixels wide takes 17 bytes.
            rows[y] = new byte[1 + (width * 4)];
            for (int x = 0; x < width; x++)
            {
                rows[y][1 + (x * 4)] = shade;
                rows[y][2 + (x * 4)] = (byte)(x * 40);
                rows[y][3 + (x * 4)] = (byte)(y * 40);
                rows[y][4 + (x * 4)] = 255;
            }
        }

        return TestPng.Build(width, height, 6, 8, rows);
    }

    /// <summary>
    /// A silent clip; the default 0.05 s at 8000 samples a second gives 400 samples.
    /// </summary>
    internal static byte[] Wav(float seconds = 0.05f) =>
        WavWriter.Encode(AudioClip.Create("tone", new float[(int)(8000 * seconds)], 1, 8000));

    [Theory]
    [InlineData(typeof(Texture2D))]
    [InlineData(typeof(AudioClip))]
    [InlineData(typeof(SceneObject))]
    [InlineData(typeof(TextAsset))]
    [InlineData(typeof(object))]
    public void A_missing_path_gives_null_and_only_a_debug_line(Type type)
    {
        using LogCapture log = Log.Capture();
        Assert.Null(_assets.Store.Load("Objects/Nothing", type));
        // Callers may probe for optional assets, so a missing path must not reach the levels above
        // debug.
        Assert.Equal(0, log.Count(LogLevel.Warning) + log.Count(LogLevel.Error) + log.Count(LogLevel.Info));
        Assert.Equal(1, log.Count(LogLevel.Debug));
    }

    [Fact]
    public void A_file_of_another_kind_gives_null_and_only_a_debug_line()
    {
        _assets.Write("Audio/Sfx/Click.wav", Wav());
        _assets.Write("Pages/EN/page_A_left.png", Png(2, 2));
        using LogCapture log = Log.Capture();

        Assert.Null(_assets.Store.Load<Texture2D>("Audio/Sfx/Click"));
        Assert.Null(_assets.Store.Load<AudioClip>("Pages/EN/page_A_left"));
        Assert.Null(_assets.Store.Load<SceneObject>("Pages/EN/page_A_left"));

        Assert.Empty(log.Warnings);
        // The line names the kind that was found, which tells a wrong type apart from a missing
        // file.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Debug && e.Message.Contains("is a AudioClip", StringComparison.Ordinal));
        // The right kind still loads afterwards.
        Assert.NotNull(_assets.Store.Load<AudioClip>("Audio/Sfx/Click"));
    }

    [Fact]
    public void A_cache_hit_returns_the_same_object_whatever_the_spelling_or_base_type()
    {
        _assets.Write("Pages/EN/page_A_left.png", Png(4, 2));
        Texture2D? first = _assets.Store.Load<Texture2D>("Pages/EN/page_A_left");

        Assert.NotNull(first);
        Assert.Equal((4, 2), (first.width, first.height));
        Assert.Equal("page_A_left", first.name);
        Assert.Equal("Pages/EN/page_A_left", first.resourcePath);
        Assert.Same(first, _assets.Store.Load<Texture2D>("Pages/EN/page_A_left"));
        // The cache key must come from a normalised path: backslashes, doubled slashes, "."
        // segments and letter case all lead to one entry. Asking for a base type must find that
        // entry too, not decode a second copy.
        Assert.Same(first, _assets.Store.Load<Texture>("Pages\\EN\\page_A_left"));
        Assert.Same(first, _assets.Store.Load<Asset>("./Pages//EN/./page_A_left"));
        Assert.Same(first, _assets.Store.Load<Texture2D>("pages/en/PAGE_A_LEFT"));
    }

    [Fact]
    public void Text_and_json_files_load_as_text_assets_with_their_bytes()
    {
        _assets.Write("Translations/EN.json", "\uFEFF{\"hello\": \"Labas\"}");
        TextAsset? t = _assets.Store.Load<TextAsset>("Translations/EN");
        Assert.NotNull(t);
        Assert.Equal("{\"hello\": \"Labas\"}", t.text);
        // The byte order mark is dropped from the text but kept in the bytes: 3 for the mark plus
        // 18 for the ASCII text makes 21.
        Assert.Equal(3 + t.text.Length, t.bytes.Length);
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("Pages/../../secret")]
    [InlineData("Pages/..")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/Windows/win")]
    [InlineData("c:secret")]
    [InlineData("\\\\server\\share\\secret")]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData("Pages/\0secret")]
    [InlineData("Pages/se*cret")]
    [InlineData("...")]
    public void Paths_that_could_leave_the_asset_folder_are_refused(string path)
    {
        // A file named secret exists both outside and inside the folder, so a path that was
        // wrongly resolved or cleaned up could find something to load. That makes the null result
        // mean refusal and not mere absence.
        File.WriteAllText(Path.Combine(_assets.Outside, "secret.txt"), "outside");
        _assets.Write("Pages/secret.txt", "inside");
        using LogCapture log = Log.Capture();

        Assert.Null(_assets.Store.Load<TextAsset>(path));

        Assert.Empty(log.Warnings);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Debug && e.Message.Contains("refused", StringComparison.Ordinal));
    }

    [Fact]
    public void An_absolute_path_to_a_real_file_outside_is_refused()
    {
        // The path is passed without its extension, as the store expects, so the file would be
        // found if absolute paths were followed.
        string outside = Path.Combine(_assets.Outside, "secret");
        File.WriteAllText(outside + ".txt", "outside");
        Assert.Null(_assets.Store.Load<TextAsset>(outside));
    }

    [Fact]
    public void A_corrupt_file_gives_null_with_one_warning_and_stays_quiet_when_asked_again()
    {
        byte[] png = Png(2, 2);
        // A PNG ends with a 12-byte end chunk: length, type and CRC, four bytes each. The ninth
        // byte from the end is the last of the length, so the chunk now claims 85 bytes of data
        // instead of 0.
        png[^9] ^= 0x55;
        _assets.Write("Pages/EN/page_B_left.png", png);
        using LogCapture log = Log.Capture();

        Assert.Null(_assets.Store.Load<Texture2D>("Pages/EN/page_B_left"));
        Assert.Null(_assets.Store.Load<Texture2D>("Pages/EN/page_B_left"));

        Assert.Single(log.Warnings);
    }

    /// <summary>
    /// A plain class that does not derive from Asset, showing that loaders can produce types of the
    /// app's own.
    /// </summary>
    private sealed class Atlas
    {
        public string[] frames = [];
    }

    [Fact]
    public void The_app_can_add_a_kind_of_file_and_replace_a_decoder()
    {
        _assets.Write("GUI/atlas.atlas", "a\nb\nc");
        _assets.Write("Data/info.txt", "plain");
        ResourceStore store = _assets.Store;
        store.RegisterLoader<Atlas>([".atlas"], (bytes, _) => new Atlas { frames = System.Text.Encoding.UTF8.GetString(bytes).Split('\n') });
        // The extension is given without its dot here and with one above; both forms must work.
        // This registration takes over .txt from the decoder that served it before.
        store.RegisterLoader<TextAsset>(["txt"], (bytes, _) => new TextAsset("replaced"));

        Assert.Equal(["a", "b", "c"], store.Load<Atlas>("GUI/atlas")!.frames);
        Assert.Equal("replaced", store.Load<TextAsset>("Data/info")!.text);
        Assert.Null(store.Load<TextAsset>("GUI/atlas"));

        // Registering again keeps what was loaded: the same object comes back, not a second copy.
        Atlas first = store.Load<Atlas>("GUI/atlas")!;
        store.RegisterLoader<Atlas>([".atlas"], (bytes, _) => new Atlas());
        // The new decoder would return an atlas with no frames, so getting the first object back
        // proves that it was not run.
        Assert.Same(first, store.Load<Atlas>("GUI/atlas"));
    }

    [Fact]
    public void A_loader_that_throws_costs_one_warning_and_no_exception()
    {
        _assets.Write("GUI/bad.atlas", "x");
        _assets.Store.RegisterLoader<Atlas>([".atlas"], (_, _) => throw new FormatException("broken"));
        using LogCapture log = Log.Capture();
        // The exception from the loader must end inside Load, as null and a single warning.
        Assert.Null(_assets.Store.Load<Atlas>("GUI/bad"));
        Assert.Single(log.Warnings);
    }

    private sealed class FakeHandle : IDisposable
    {
        /// <summary>
        /// A count rather than a flag, so a second disposal of the same handle would show up as 2.
        /// </summary>
        public int disposals;

        public void Dispose() => disposals++;
    }

    /// <summary>
    /// Returns the handle without the texture and is not inlined, so no reference to the texture
    /// lingers in the caller.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static FakeHandle LoadUploadAndForget(ResourceStore store, string path)
    {
        var handle = new FakeHandle();
        store.Load<Texture2D>(path)!.nativeHandle = handle;
        return handle;
    }

    [Fact]
    public void UnloadUnusedAssets_frees_exactly_the_assets_no_world_reaches_without_a_collection()
    {
        _assets.Write("Pages/a.png", Png(2, 2));
        _assets.Write("Pages/b.png", Png(2, 2));
        ResourceStore store = _assets.Store;
        // Setting the store on the world makes that world's objects count as users when the store
        // sweeps.
        var world = new World { resources = store };
        FakeHandle dropped = LoadUploadAndForget(store, "Pages/a");
        Texture2D kept = store.Load<Texture2D>("Pages/b")!;
        var keptHandle = new FakeHandle();
        kept.nativeHandle = keptHandle;
        // The kept texture is reached from the world through object, renderer and material; the
        // dropped one has no such chain.
        new SceneObject("Page", world).AddComponent<MeshRenderer>().sharedMaterial = new Material("Lit") { mainTexture = kept };
        int fullCollections = GC.CollectionCount(2);

        int released = store.UnloadUnusedAssets();

        Assert.Equal(fullCollections, GC.CollectionCount(2));
        Assert.Equal(1, released);
        Assert.Equal(1, dropped.disposals);
        Assert.Equal(0, keptHandle.disposals);
        Assert.Same(kept, store.Load<Texture2D>("Pages/b"));
        Assert.Same(keptHandle, kept.nativeHandle);
        // A repeated sweep must find nothing left to release and must not dispose the old handle
        // again.
        Assert.Equal(0, store.UnloadUnusedAssets());
        Assert.Equal(1, dropped.disposals);

        // A released path loads afresh.
        Texture2D again = store.Load<Texture2D>("Pages/a")!;
        // The handle was attached to the released texture, so a null one shows that the file was
        // decoded into a new object.
        Assert.Null(again.nativeHandle);
    }

    [Fact]
    public void An_explicitly_released_asset_is_loaded_afresh()
    {
        _assets.Write("Pages/a.png", Png(2, 2));
        Texture2D first = _assets.Store.Load<Texture2D>("Pages/a")!;
        var handle = new FakeHandle();
        first.nativeHandle = handle;
        // Release disposes the handle at once, with no sweep; the next Load must notice that its
        // cached object is released and not hand it out.
        first.Release();

        Assert.Equal(1, handle.disposals);
        Assert.NotSame(first, _assets.Store.Load<Texture2D>("Pages/a"));
    }

    /// <summary>
    /// Leaves the caller with the instance alone, not the template. It goes into an array slot so
    /// that the caller can clear that reference later.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (FakeHandle Mesh, FakeHandle Texture) InstantiateAndForgetTemplate(ResourceStore store, World world, SceneObject?[] slot)
    {
        SceneObject copy = world.Instantiate(store.Load<SceneObject>("Objects/Toy")!);
        var mesh = new FakeHandle();
        var texture = new FakeHandle();
        // The handles are set through the copy, on the mesh and texture it shares with the
        // template, so they show when the model's own parts are released.
        copy.GetComponent<MeshFilter>()!.sharedMesh!.nativeHandle = mesh;
        copy.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture!.nativeHandle = texture;
        slot[0] = copy;
        return (mesh, texture);
    }

    [Fact]
    public void The_parts_of_a_model_stay_while_an_instance_uses_them_and_go_with_it()
    {
        var glb = new TestGlb();
        SharpGLTF.Schema2.Material mat = glb.Material("Paint", System.Numerics.Vector4.One);
        mat.FindChannel("BaseColor")!.Value.SetTexture(0, glb.Png("tex", Png(2, 2)), null!, SharpGLTF.Schema2.TextureWrapMode.REPEAT, SharpGLTF.Schema2.TextureWrapMode.REPEAT, SharpGLTF.Schema2.TextureMipMapFilter.DEFAULT, SharpGLTF.Schema2.TextureInterpolationFilter.DEFAULT);
        glb.Scene.CreateNode("Toy").Mesh = glb.Triangle("Body", mat);
        _assets.Write("Objects/Toy.glb", glb.Build());
        var host = new HeadlessHost();
        ResourceStore store = _assets.Store;
        host.world.resources = store;
        var slot = new SceneObject?[1];

        (FakeHandle meshHandle, FakeHandle textureHandle) = InstantiateAndForgetTemplate(store, host.world, slot);
        store.UnloadUnusedAssets();
        // The instance alone must keep the parts alive, as the test holds no reference to the
        // template by now.
        Assert.Equal(0, meshHandle.disposals);
        Assert.Equal(0, textureHandle.disposals);

        host.world.DestroyImmediate(slot[0]!);
        slot[0] = null;
        store.UnloadUnusedAssets();

        Assert.Equal(1, meshHandle.disposals);
        Assert.Equal(1, textureHandle.disposals);
        // Nothing stays tracked, so the template has gone along with its mesh and texture.
        Assert.Equal(0, store.trackedCount);
    }

    [Fact]
    public void The_sweep_refuses_to_run_off_the_main_thread()
    {
        _assets.Write("Pages/a.png", Png(2, 2));
        FakeHandle dropped = LoadUploadAndForget(_assets.Store, "Pages/a");
        using LogCapture log = Log.Capture();

        // Starts at -1, so the 0 asserted below can come only from a call that returned.
        int released = -1;
        var other = new Thread(() => released = _assets.Store.UnloadUnusedAssets());
        other.Start();
        // Join comes before the result is read, so the other thread's write is complete and
        // visible.
        other.Join();

        Assert.Equal(0, released);
        // No world reaches this texture, so a sweep that ran would have disposed its handle; 0
        // shows that it was refused.
        Assert.Equal(0, dropped.disposals);
        Assert.Single(log.Warnings);
    }

    [Fact]
    public void A_world_serves_assets_from_the_folder_its_host_sets()
    {
        _assets.Write("Data/info.txt", "hello");
        var world = new World();
        // Without a host's choice the root is the assets folder beside the program. It is replaced
        // here before the first load, so the file must be looked up under the new root.
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "assets"), world.resources.root);

        world.resources.root = _assets.Root;

        Assert.Equal("hello", world.resources.Load<TextAsset>("Data/info")!.text);
    }
}
