/*
 * Exercises Prefetch and the asset sweep of ResourceStore against real files in a temporary
 * folder. The constructor registers a text decoder that logs each call with its thread and holds
 * files named "slow*" at a gate, so a test decides when the worker is busy and can tell a worker
 * decode from one in place. The pool tests follow pixel buffers from a released texture into the
 * next decode. The holder tests tie a texture to a world in different ways, sweep, let go and
 * sweep again.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using Platform.Imaging;
using Platform.Rendering;
using Platform.Resources;
using Platform.Scene;
using Xunit;

namespace Platform.Tests.Resources;

/// <summary>Decoding ahead on the worker, the pooled pixels, and the sweep that needs no garbage collection.</summary>
public sealed class PrefetchTests : IDisposable
{
    /// <summary>
    /// Upper limit for each wait on the gate or the worker, so a hang becomes a failed test.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly TempAssets _assets = new();
    private readonly ManualResetEventSlim _gate = new(false);
    /// <summary>
    /// Written by whichever thread decodes and read by the test, so access goes through a lock on
    /// the list itself.
    /// </summary>
    private readonly List<(string File, int Thread)> _decodes = [];
    /// <summary>
    /// Taken while the test object is built, to be compared with the thread ids logged by the
    /// decoder.
    /// </summary>
    private readonly int _main = Environment.CurrentManagedThreadId;

    public PrefetchTests()
    {
        // A slow decoder: files named "slow*" wait for the gate.
        _assets.Store.RegisterLoader<TextAsset>([".data"], (bytes, file) =>
        {
            // The call is logged before the gate is waited on, so a test can see that a slow
            // decode has begun while it is still stuck.
            lock (_decodes)
            {
                _decodes.Add((file, Environment.CurrentManagedThreadId));
            }

            if (Path.GetFileName(file).StartsWith("slow", StringComparison.Ordinal) && !_gate.Wait(Patience))
            {
                throw new TimeoutException("the test never opened the gate");
            }

            // Without anyThread the store declines to prefetch this kind, as the .atlas loader
            // further down shows.
            return new TextAsset(bytes);
        }, anyThread: true);
    }

    public void Dispose()
    {
        // The gate opens first so a decoder still waiting can finish while the store shuts down;
        // it is disposed last because that decoder uses it.
        _gate.Set();
        _assets.Dispose();
        _gate.Dispose();
    }

    private (string File, int Thread)[] Decodes()
    {
        // Returns a copy, so callers can go through it without the lock while the worker may still
        // add entries.
        lock (_decodes)
        {
            return [.. _decodes];
        }
    }

    private void UntilDecoded(ResourceStore store, string path)
    {
        DateTime end = DateTime.UtcNow + Patience;
        // Asks about both asset types because the path alone doesn't say which one was prefetched;
        // the type not asked for simply answers false.
        while (store.IsPrefetching<TextAsset>(path) || store.IsPrefetching<Texture2D>(path))
        {
            Assert.True(DateTime.UtcNow < end, $"{path} was never decoded");
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void A_prefetch_decodes_on_the_worker_without_holding_up_the_caller_and_the_load_takes_its_result()
    {
        _assets.Write("Data/slow.data", "ahead"u8.ToArray());
        ResourceStore store = _assets.Store;

        // The decoder is stuck at the gate, yet the call returns.
        Assert.True(store.Prefetch<TextAsset>("Data/slow"));
        Assert.True(store.IsPrefetching<TextAsset>("Data/slow"));
        // False because the same file is already under way; a second request must not queue a
        // second decode.
        Assert.False(store.Prefetch<TextAsset>("Data/slow"));
        _gate.Set();
        UntilDecoded(store, "Data/slow");

        TextAsset text = store.Load<TextAsset>("Data/slow")!;

        Assert.Equal("ahead", text.text);
        (string file, int thread) = Assert.Single(Decodes());
        Assert.Equal("Data/slow.data", file);
        Assert.NotEqual(_main, thread);
        // Still one after the load, so the text came from the worker's decode. The later Prefetch
        // is false because the asset is now loaded.
        Assert.Equal(1, store.workerDecodes);
        Assert.Same(text, store.Load<TextAsset>("Data/slow"));
        Assert.False(store.Prefetch<TextAsset>("Data/slow"));
    }

    [Fact]
    public void A_load_that_comes_while_the_worker_decodes_waits_for_that_decode()
    {
        _assets.Write("Data/slow.data", "late"u8.ToArray());
        ResourceStore store = _assets.Store;
        store.Prefetch<TextAsset>("Data/slow");
        DateTime end = DateTime.UtcNow + Patience;
        // Load must arrive in the middle of the decode. If it came before the worker began, the
        // file would be decoded in place, which is a different path.
        while (Decodes().Length == 0)
        {
            Assert.True(DateTime.UtcNow < end, "the worker never began");
            Thread.Sleep(1);
        }

        // The main thread is about to block inside Load and can't open the gate itself, so a
        // one-shot timer does it after 50 ms.
        using var opener = new Timer(_ => _gate.Set(), null, 50, Timeout.Infinite);
        TextAsset? text = store.Load<TextAsset>("Data/slow");

        Assert.Equal("late", text?.text);
        Assert.Single(Decodes());
        Assert.Equal(1, store.workerDecodes);
    }

    [Fact]
    public void A_load_of_a_file_the_worker_has_not_begun_decodes_it_in_place()
    {
        _assets.Write("Data/slow.data", "first"u8.ToArray());
        _assets.Write("Data/quick.data", "second"u8.ToArray());
        ResourceStore store = _assets.Store;
        store.Prefetch<TextAsset>("Data/slow");
        store.Prefetch<TextAsset>("Data/quick");

        // The one worker is stuck on the first file.
        TextAsset quick = store.Load<TextAsset>("Data/quick")!;
        // Opened only after quick has loaded: had that load waited its turn behind slow, the gate
        // would have stayed shut until the decoder timed out.
        _gate.Set();
        TextAsset slow = store.Load<TextAsset>("Data/slow")!;

        Assert.Equal(("second", "first"), (quick.text, slow.text));
        Assert.Contains(("Data/quick.data", _main), Decodes());
        // Two decodes for two files: the worker must skip quick once the main thread has taken it.
        Assert.Equal(2, Decodes().Length);
        Assert.Equal(0, store.prefetchedCount);
    }

    [Fact]
    public void A_bad_file_decoded_ahead_warns_once_on_the_main_thread_when_it_is_loaded()
    {
        // The first four bytes are those of a PNG signature and the rest is not, so the decoder
        // fails on the content although the extension is right.
        _assets.Write("Pages/bad.png", [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3]);
        ResourceStore store = _assets.Store;
        using LogCapture log = Log.Capture();

        Assert.True(store.Prefetch<Texture2D>("Pages/bad"));
        UntilDecoded(store, "Pages/bad");
        Assert.Empty(log.Warnings);

        Assert.Null(store.Load<Texture2D>("Pages/bad"));
        Assert.Null(store.Load<Texture2D>("Pages/bad"));

        Assert.Contains("Pages/bad.png", Assert.Single(log.Warnings).Message, StringComparison.Ordinal);
        // A file known to be bad is not queued again.
        Assert.False(store.Prefetch<Texture2D>("Pages/bad"));
    }

    [Fact]
    public void Kinds_that_need_the_store_or_paths_without_a_file_are_not_decoded_ahead()
    {
        _assets.Write("GUI/x.atlas", "x"u8.ToArray());
        ResourceStore store = _assets.Store;
        // Registered without anyThread, so its decoder must stay off the worker.
        store.RegisterLoader<TextAsset>([".atlas"], (bytes, _) => new TextAsset(bytes));

        Assert.False(store.Prefetch<TextAsset>("GUI/x"));
        Assert.False(store.Prefetch<Texture2D>("Pages/none"));
        Assert.False(store.Prefetch<Texture2D>("../outside"));
        Assert.Equal(0, store.prefetchedCount);
    }

    [Fact]
    public void Released_textures_give_their_pixels_back_and_the_next_decode_of_that_size_reuses_them()
    {
        var pool = new PixelPool();
        ResourceStore store = _assets.Store;
        store.pixelPool = pool;
        _assets.Write("Pages/a.png", ResourceStoreTests.Png(4, 4, shade: 10));
        _assets.Write("Pages/b.png", ResourceStoreTests.Png(4, 4, shade: 90));
        _assets.Write("Pages/c.png", ResourceStoreTests.Png(4, 4, shade: 170));
        byte[] first = LoadAndForgetPixels(store, "Pages/a");

        Assert.Equal(1, store.UnloadUnusedAssets());
        // One 4 by 4 image at four bytes a pixel is 4 * 4 * 4 = 64 bytes, now back in the pool.
        Assert.Equal(64, pool.freeBytes);

        Texture2D b = store.Load<Texture2D>("Pages/b")!;
        // The same array with new content: the old pixels belong to a released texture, so the
        // decode must overwrite all of them, as the shade of 90 confirms at one pixel.
        Assert.Same(first, b.pixels);
        Assert.Equal(90 / 255f, b.GetPixel(0, 0).r, 3);

        // Decoded ahead the same way.
        store.UnloadUnusedAssets();
        // The local b still refers to its texture, yet the sweep before this took its buffer:
        // being held by a local variable does not count as use.
        Assert.True(store.Prefetch<Texture2D>("Pages/c"));
        Texture2D c = store.Load<Texture2D>("Pages/c")!;
        Assert.Same(first, c.pixels);
        Assert.Equal(170 / 255f, c.GetPixel(0, 0).r, 3);
        // Three textures were decoded into one allocated buffer.
        Assert.Equal(1, pool.allocations);
    }

    /// <summary>
    /// Hands back the array alone, so the caller has no texture variable; inlining could leave the
    /// texture in the caller's frame.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static byte[] LoadAndForgetPixels(ResourceStore store, string path) => store.Load<Texture2D>(path)!.pixels;

    [Fact]
    public void Decodes_asked_for_and_never_loaded_are_dropped_oldest_first_and_their_pixels_return()
    {
        var pool = new PixelPool();
        ResourceStore store = _assets.Store;
        store.pixelPool = pool;
        // Runs one past the limit, so the last request pushes one finished decode out. Waiting
        // inside the loop lets each decode finish before the next is asked for.
        for (int i = 0; i <= ResourceStore.MaxPrefetched; i++)
        {
            _assets.Write($"Pages/p{i}.png", ResourceStoreTests.Png(2, 2));
            Assert.True(store.Prefetch<Texture2D>($"Pages/p{i}"));
            UntilDecoded(store, $"Pages/p{i}");
        }

        Assert.Equal(ResourceStore.MaxPrefetched, store.prefetchedCount);
        store.UnloadUnusedAssets();
        // A 2 by 2 image takes 16 bytes, so exactly one buffer is free: that of the dropped
        // decode. The sweep leaves those still waiting for a load alone.
        Assert.Equal(16, pool.freeBytes);

        store.CancelPrefetches();
        Assert.Equal(0, store.prefetchedCount);
        // The buffers of the cancelled decodes join the one dropped earlier, so all MaxPrefetched
        // + 1 are accounted for.
        Assert.Equal(16L * (ResourceStore.MaxPrefetched + 1), pool.freeBytes);
        Assert.Equal(0, store.trackedCount);
    }

    /// <summary>
    /// Each name selects a case of the switch in Hold; "kept" falls to its default.
    /// </summary>
    public static TheoryData<string> Holders() => ["material on a renderer", "script field", "list in a script field", "inactive object", "running task", "closure", "kept"];

    [Theory]
    [MemberData(nameof(Holders))]
    public void The_sweep_keeps_what_the_world_reaches_however_it_is_held_and_releases_it_once_let_go(string holder)
    {
        _assets.Write("Pages/a.png", ResourceStoreTests.Png(2, 2));
        var host = new Hosting.HeadlessHost();
        ResourceStore store = _assets.Store;
        host.world.resources = store;
        Action letGo = Hold(host.world, store, holder);
        host.Step();
        int fullCollections = GC.CollectionCount(2);

        Assert.Equal(0, store.UnloadUnusedAssets());
        // The path is still cached, so this returns the texture the world holds, and its release
        // can be watched below.
        Texture2D held = store.Load<Texture2D>("Pages/a")!;
        Assert.False(held.isReleased);

        letGo();
        host.Step();
        Assert.Equal(1, store.UnloadUnusedAssets());
        Assert.True(held.isReleased);
        // An unchanged count of generation 2 collections shows that both sweeps found their answer
        // without forcing a full collection.
        Assert.Equal(fullCollections, GC.CollectionCount(2));
    }

    /// <summary>
    /// Ties the texture to the world in the named way and returns the action that undoes exactly
    /// that tie. The texture must have no second holder, or the sweep after letting go would
    /// release nothing.
    /// </summary>
    private static Action Hold(World world, ResourceStore store, string holder)
    {
        Texture2D texture = store.Load<Texture2D>("Pages/a")!;
        var o = new SceneObject("Holder", world);
        Holder script = o.AddComponent<Holder>();
        switch (holder)
        {
            case "material on a renderer":
                MeshRenderer r = o.AddComponent<MeshRenderer>();
                // The texture sits in the second material, so looking at the first one alone would
                // miss it.
                r.sharedMaterials = [new Material("Lit"), new Material("Lit") { mainTexture = texture }];
                return () => r.sharedMaterials = [];
            case "script field":
                script.held = texture;
                return () => script.held = null;
            case "list in a script field":
                // Reaching the texture takes a walk through the list, a value tuple and an array.
                script.list.Add((1, new[] { texture }));
                return script.list.Clear;
            case "inactive object":
                script.held = texture;
                // Inactive objects still belong to the world, so what they hold must survive;
                // letting go here means destroying the object.
                o.SetActive(false);
                return () => world.DestroyImmediate(o);
            case "running task":
                script.StartTask("hold", HoldWhileRunning(texture));
                return () => script.StopTask("hold");
            case "closure":
                script.action = () => GC.KeepAlive(texture);
                return () => script.action = null;
            default:
                // Nothing in the world refers to the texture in this case; Keep alone protects it
                // until Unkeep.
                store.Keep(texture);
                return () => store.Unkeep(texture);
        }
    }

    private static IEnumerator HoldWhileRunning(Texture2D texture)
    {
        // Never ends by itself, so the task holds the texture until it is stopped. The texture is
        // used again after each yield, so the suspended iterator has to carry it.
        while (true)
        {
            GC.KeepAlive(texture);
            yield return null;
        }
    }

    private sealed class Holder : SceneScript
    {
        /// <summary>
        /// Declared as object, so the field's type gives no hint that an asset is inside.
        /// </summary>
        public object? held;
        public List<(int, Texture2D[])> list = [];
        public Action? action;
    }
}
