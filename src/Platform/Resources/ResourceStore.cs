using System.Reflection;
using Platform.Audio;
using Platform.Imaging;
using Platform.Rendering;
using Platform.Resources.Gltf;
using Platform.Scene;

namespace Platform.Resources;

/// <summary>
/// Serves the packaged assets by resource path. A path has no extension; the store tries the extensions of
/// every loader whose kind can stand in for the requested type, in registration order, and decodes the first
/// file it finds. Loaded assets are cached by (path, kind) and tracked weakly: what nothing references any
/// more is released by <see cref="UnloadUnusedAssets"/>.
/// <para>
/// Bookkeeping: the store never holds an asset strongly. For every asset it made (including the meshes,
/// materials and textures inside a model) it keeps a weak reference and the asset's <see cref="NativeToken"/>,
/// a small object that holds the backend's handle but not the asset. The sweep walks what the worlds reach
/// and releases the rest; an asset the GC already took has its handle disposed through the token.
/// </para>
/// Not thread-safe: load and sweep on the main thread.
/// </summary>
public sealed partial class ResourceStore
{
    /// <summary>Largest file the store reads.</summary>
    public const long MaxFileBytes = 256L << 20;

    private readonly List<Loader> _loaders = [];
    private readonly Dictionary<(string Path, Type Kind), Tracked> _cache = [];
    private readonly HashSet<(string Path, Type Kind)> _failed = [];
    private readonly HashSet<(string Path, Type Kind)> _loading = [];
    private readonly List<Tracked> _tracked = [];
    private readonly int _ownerThread = Environment.CurrentManagedThreadId;
    private readonly List<WeakReference<World>> _worlds = [];
    private readonly Dictionary<object, int> _kept = new(ReferenceEqualityComparer.Instance);
    private readonly AssetReach _reach = new();
    private readonly HashSet<Tracked> _forgotten = new(ReferenceEqualityComparer.Instance);
    private string _root = "";
    private string _rootFull = "";

    public ResourceStore(string rootFolder)
    {
        root = rootFolder;
        AddLoader(typeof(Texture2D), ".png", (bytes, ctx) => DecodePngPooled(bytes, bytes.Length, ctx.fileName), DecodePngPooled);
        AddLoader(typeof(AudioClip), ".wav", static (bytes, ctx) => WavDecoder.Decode(bytes, ctx.fileName), DecodeWav);
        AddLoader(typeof(AudioClip), ".ogg", static (bytes, ctx) => OggDecoder.Decode(bytes, ctx.fileName), DecodeOgg);
        // A model is read and its images decoded anywhere; the template is made on the main thread.
        AddLoader(typeof(SceneObject), ".glb", GltfImporter.Import, static (bytes, length, fileName) => GltfImporter.Prepare(Exact(bytes, length), length, fileName), GltfImporter.Finish);
        AddLoader(typeof(TextAsset), ".txt", static (bytes, _) => new TextAsset(bytes), DecodeText);
        AddLoader(typeof(TextAsset), ".json", static (bytes, _) => new TextAsset(bytes), DecodeText);
        RegisterLoader<Font>([".ttf"], static (bytes, fileName) => Font.FromTrueType(bytes, Path.GetFileNameWithoutExtension(fileName)));
    }

    /// <summary>The asset folder. Changing it forgets the cache (tracked assets stay tracked).</summary>
    public string root
    {
        get => _root;
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            _root = value;
            _rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(value));
            _cache.Clear();
            _failed.Clear();
            CancelPrefetches();
        }
    }

    /// <summary>How many objects the last <see cref="UnloadUnusedAssets"/> found the worlds reach (its cost grows with it).</summary>
    public int lastSweepReached { get; private set; }

    /// <summary>Assets the store made whose native memory it has not freed yet (alive or awaiting the sweep).</summary>
    public int trackedCount => _tracked.Count;

    internal TypeRegistry types { get; } = new();

    /// <summary>
    /// Adds a kind of file: files with these extensions are decoded into a <typeparamref name="T"/> by
    /// <paramref name="decode"/>, which gets the bytes and the file's path for messages and returns null (after
    /// logging one warning) when the file is bad. A loader for the same kind and extension is replaced.
    /// </summary>
    /// <param name="anyThread">The decode touches nothing but its arguments, so <see cref="Prefetch"/> may run it on the worker thread.</param>
    public void RegisterLoader<T>(string[] extensions, Func<byte[], string, T?> decode, bool anyThread = false)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(extensions);
        ArgumentNullException.ThrowIfNull(decode);
        foreach (string ext in extensions)
        {
            AddLoader(typeof(T), ext, (bytes, ctx) => decode(bytes, ctx.fileName), anyThread ? (bytes, length, file) => decode(Exact(bytes, length), file) : null);
        }
    }

    /// <summary>Lets asset data create the scene scripts of this assembly (resolved by name, nothing else).</summary>
    public void RegisterScriptAssembly(Assembly assembly) => types.RegisterAssembly(assembly);

    /// <summary>
    /// Lets asset data create an engine component under a kind name: "BoxCollider", "SphereCollider",
    /// "CapsuleCollider", "MeshCollider" (the collider shapes "box", "sphere", "capsule", "mesh"),
    /// "Rigidbody", "ParticleSystem", or any other name for the extras' "components" list.
    /// </summary>
    public void RegisterComponentKind(string kind, Type componentType) => types.RegisterKind(kind, componentType);

    public T? Load<T>(string path)
        where T : class => Load(path, typeof(T)) as T;

    /// <summary>
    /// The asset at <paramref name="path"/> as <paramref name="type"/>, or null: for a refused path, no
    /// file, or a file of another kind with a debug line; for a corrupt file with the decoder's one warning
    /// (asking again gives null quietly).
    /// </summary>
    public object? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        string? p = ResourcePath.Normalize(path, out string? problem);
        if (p is null)
        {
            Log.Debug($"Resource path \"{path}\" refused: {problem}.");
            return null;
        }

        bool anyCandidate = false;
        foreach (Loader l in _loaders)
        {
            if (type.IsAssignableFrom(l.kind))
            {
                anyCandidate = true;
                if (_cache.TryGetValue((p, l.kind), out Tracked? t) && t.target.TryGetTarget(out object? cached) && IsUsable(cached))
                {
                    return cached;
                }
            }
        }

        if (!anyCandidate)
        {
            Log.Debug($"No kind of asset file makes a {type.Name} (\"{p}\").");
            return null;
        }

        foreach (Loader l in _loaders)
        {
            if (!type.IsAssignableFrom(l.kind))
            {
                continue;
            }

            string? file = FindFile(p + l.extension);
            if (file is null)
            {
                continue;
            }

            // Keyed by the file's own spelling, so "pages/a" and "Pages/A" share one asset.
            string canonical = Path.GetRelativePath(_rootFull, file).Replace(Path.DirectorySeparatorChar, '/');
            canonical = canonical[..^l.extension.Length];
            if (canonical != p && _cache.TryGetValue((canonical, l.kind), out Tracked? known) && known.target.TryGetTarget(out object? same) && IsUsable(same))
            {
                _cache[(p, l.kind)] = known;
                return same;
            }

            object? loaded = LoadFile(canonical, l, file);
            if (loaded is not null && canonical != p)
            {
                _cache[(p, l.kind)] = _cache[(canonical, l.kind)];
            }

            return loaded;
        }

        foreach (Loader l in _loaders)
        {
            if (!type.IsAssignableFrom(l.kind) && FindFile(p + l.extension) is not null)
            {
                Log.Debug($"\"{p}\" is a {l.kind.Name} ({l.extension}), not a {type.Name}.");
                return null;
            }
        }

        Log.Debug($"No asset at \"{p}\" under {_root}.");
        return null;
    }

    /// <summary>
    /// Releases every asset the store made that the worlds served by this store no longer reach: not from
    /// their scene objects (active or not) and components, their systems and running tasks, nor through the
    /// materials, templates, lists and closures those hold, nor held with <see cref="Keep"/>. Released assets
    /// free their GPU and audio memory and give their pixel buffers back to the pool; asking for the path
    /// again loads it afresh. Forces no garbage collection: what the store knows is enough. Returns the
    /// number of assets released. Main thread only.
    /// </summary>
    public int UnloadUnusedAssets()
    {
        if (Environment.CurrentManagedThreadId != _ownerThread)
        {
            Log.Warning("UnloadUnusedAssets was called off the main thread; nothing was released.");
            return 0;
        }

        DisposeDropped();
        _reach.Clear();
        // The store's own books hold every asset; they are not a use of one.
        _reach.Exclude(this);
        for (int i = _worlds.Count - 1; i >= 0; i--)
        {
            if (_worlds[i].TryGetTarget(out World? world))
            {
                _reach.Walk(world);
            }
            else
            {
                _worlds.RemoveAt(i);
            }
        }

        foreach (object kept in _kept.Keys)
        {
            _reach.Walk(kept);
        }

        int released = 0;
        int w = 0;
        _forgotten.Clear();
        for (int r = 0; r < _tracked.Count; r++)
        {
            Tracked t = _tracked[r];
            bool alive = t.target.TryGetTarget(out object? target);
            if (alive && _reach.Reached(target!))
            {
                _tracked[w++] = t;
                continue;
            }

            _forgotten.Add(t);

            // Unreached: a template that nothing reaches is only forgotten (a caller still holding it keeps
            // a working object); an asset is released, or its handle freed if it was collected already.
            if (target is Asset asset)
            {
                if (!asset.isReleased)
                {
                    asset.Release();
                }

                released++;
            }
            else if (!alive && t.token is not null)
            {
                t.token.Free();
                released++;
            }
        }

        _tracked.RemoveRange(w, _tracked.Count - w);
        lastSweepReached = _reach.count;
        _reach.Clear();

        List<(string, Type)>? dead = null;
        foreach (KeyValuePair<(string Path, Type Kind), Tracked> kv in _cache)
        {
            if (_forgotten.Contains(kv.Value) || !kv.Value.target.TryGetTarget(out object? o) || !IsUsable(o))
            {
                (dead ??= []).Add(kv.Key);
            }
        }

        if (dead is not null)
        {
            foreach ((string, Type) key in dead)
            {
                _cache.Remove(key);
            }
        }

        _forgotten.Clear();
        return released;
    }

    /// <summary>
    /// Holds an asset (or anything that reaches assets) as in use although no world reaches it, for holders
    /// outside every scene; each call wants one <see cref="Unkeep"/>.
    /// </summary>
    public void Keep(object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        _kept[asset] = _kept.GetValueOrDefault(asset) + 1;
    }

    /// <summary>Undoes one <see cref="Keep"/>; the asset goes with the next sweep if nothing else reaches it.</summary>
    public void Unkeep(object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (_kept.TryGetValue(asset, out int n))
        {
            if (n <= 1)
            {
                _kept.Remove(asset);
            }
            else
            {
                _kept[asset] = n - 1;
            }
        }
    }

    /// <summary>A world whose scene counts as a user of this store's assets (a world does this when it takes the store).</summary>
    internal void Attach(World world)
    {
        foreach (WeakReference<World> w in _worlds)
        {
            if (w.TryGetTarget(out World? known) && ReferenceEquals(known, world))
            {
                return;
            }
        }

        _worlds.Add(new WeakReference<World>(world));
    }

    internal void Detach(World world) => _worlds.RemoveAll(w => !w.TryGetTarget(out World? known) || ReferenceEquals(known, world));

    private object? LoadFile(string path, Loader loader, string file)
    {
        (string, Type) key = (path, loader.kind);
        string fileName = path + loader.extension;
        if (_failed.Contains(key))
        {
            Log.Debug($"\"{fileName}\" failed to load before.");
            return null;
        }

        if (_loading.Contains(key))
        {
            // The loader that asked reports it; a model cannot contain itself.
            Log.Debug($"\"{fileName}\" was asked for while it is being loaded.");
            return null;
        }

        var context = new LoadContext(this, path, fileName);
        object? result;
        if (TakePrefetched(key) is { } job)
        {
            foreach (LogEntry entry in job.log)
            {
                Log.Write(entry.Level, entry.Message);
            }

            if (job.readProblem is not null)
            {
                Log.Warning(job.readProblem);
            }

            result = job.result is { } ready && loader.finish is { } finish ? FinishHere(key, fileName, context, () => finish(ready, context)) : job.result;
        }
        else
        {
            result = ReadAndDecodeHere(key, loader, file, fileName, context, out bool unreadable);
            if (unreadable)
            {
                return null;
            }
        }

        return Adopt(key, loader, path, fileName, context, result);
    }

    private object? ReadAndDecodeHere((string, Type) key, Loader loader, string file, string fileName, LoadContext context, out bool unreadable)
    {
        unreadable = false;
        byte[] bytes;
        try
        {
            long length = new FileInfo(file).Length;
            if (length > MaxFileBytes)
            {
                Log.Warning($"Cannot load \"{fileName}\": {length} bytes is more than {MaxFileBytes}.");
                _failed.Add(key);
                unreadable = true;
                return null;
            }

            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot read \"{fileName}\": {e.Message}");
            _failed.Add(key);
            unreadable = true;
            return null;
        }

        return FinishHere(key, fileName, context, () => loader.decode(bytes, context));
    }

    /// <summary>A loader's main-thread step, guarded: a model that asks for itself meanwhile gets nothing.</summary>
    private object? FinishHere((string, Type) key, string fileName, LoadContext context, Func<object?> step)
    {
        object? result;
        _loading.Add(key);
        try
        {
            result = step();
        }
        catch (Exception e)
        {
            // Built-in decoders do not throw; this guards loaders the app registered.
            Log.Warning($"Cannot load \"{fileName}\": {e.GetType().Name}: {e.Message}");
            result = null;
        }
        finally
        {
            _loading.Remove(key);
        }

        return result;
    }

    private object? Adopt((string, Type) key, Loader loader, string path, string fileName, LoadContext context, object? result)
    {
        if (result is not null && !loader.kind.IsInstanceOfType(result))
        {
            Log.Warning($"The loader for {loader.extension} files made a {result.GetType().Name}, not a {loader.kind.Name}, from \"{fileName}\".");
            result = null;
        }

        if (result is null)
        {
            _failed.Add(key);
            return null;
        }

        if (result is Asset asset)
        {
            asset.name = ResourcePath.FileName(path);
            asset.resourcePath = path;
        }

        Tracked tracked = Track(result);
        _cache[key] = tracked;
        foreach (Asset part in context.parts)
        {
            if (!ReferenceEquals(part, result))
            {
                part.resourcePath = path;
                Track(part);
            }
        }

        return result;
    }

    /// <summary>Whether the file behind <paramref name="path"/> is being decoded right now (a reference back into a loading model).</summary>
    internal bool IsLoading(string path)
    {
        string? p = ResourcePath.Normalize(path, out _);
        foreach ((string loading, Type _) in _loading)
        {
            if (string.Equals(loading, p, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    private Tracked Track(object target)
    {
        var t = new Tracked(new WeakReference<object>(target), (target as Asset)?.native);
        _tracked.Add(t);
        return t;
    }

    private static bool IsUsable(object o) => o switch
    {
        Asset a => !a.isReleased,
        SceneObject s => !s.isDestroyed,
        _ => true,
    };

    private void AddLoader(Type kind, string extension, Func<byte[], LoadContext, object?> decode, Func<byte[], int, string, object?>? decodeAnywhere = null, Func<object, LoadContext, object?>? finish = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(extension);
        string ext = (extension[0] == '.' ? extension : "." + extension).ToLowerInvariant();
        for (int i = 0; i < _loaders.Count; i++)
        {
            if (_loaders[i].kind == kind && _loaders[i].extension == ext)
            {
                // Assets already loaded stay what they are (and stay tracked, so their native memory is still
                // freed); only files that failed get another chance with the new loader.
                _loaders[i] = new Loader(kind, ext, decode, decodeAnywhere, finish);
                _failed.Clear();
                return;
            }
        }

        _loaders.Add(new Loader(kind, ext, decode, decodeAnywhere, finish));
    }

    /// <summary>The file for a path with extension, matching names without regard to case when no exact match exists.</summary>
    private string? FindFile(string relative)
    {
        string exact = Path.Combine(_rootFull, relative.Replace('/', Path.DirectorySeparatorChar));
        if (File.Exists(exact))
        {
            return Inside(exact);
        }

        string current = _rootFull;
        string[] segments = relative.Split('/');
        for (int i = 0; i < segments.Length; i++)
        {
            bool last = i == segments.Length - 1;
            string next = Path.Combine(current, segments[i]);
            if (last ? File.Exists(next) : Directory.Exists(next))
            {
                current = next;
                continue;
            }

            string? match = null;
            try
            {
                if (!Directory.Exists(current))
                {
                    return null;
                }

                IEnumerable<string> entries = last ? Directory.EnumerateFiles(current) : Directory.EnumerateDirectories(current);
                foreach (string entry in entries)
                {
                    string entryName = Path.GetFileName(entry);
                    if (string.Equals(entryName, segments[i], StringComparison.OrdinalIgnoreCase) &&
                        (match is null || string.CompareOrdinal(entry, match) < 0))
                    {
                        match = entry;
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }

            if (match is null)
            {
                return null;
            }

            current = match;
        }

        return Inside(current);
    }

    private string? Inside(string file)
    {
        string full = Path.GetFullPath(file);
        return full.StartsWith(_rootFull + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    /// <param name="decodeAnywhere">The same decode for any thread (bytes, how many of them count, file name), or null when it needs the store.</param>
    /// <param name="finish">When set, what <paramref name="decodeAnywhere"/> made is not the asset yet: this makes it on the main thread.</param>
    private sealed record Loader(Type kind, string extension, Func<byte[], LoadContext, object?> decode, Func<byte[], int, string, object?>? decodeAnywhere, Func<object, LoadContext, object?>? finish);

    private sealed record Tracked(WeakReference<object> target, NativeToken? token);
}

/// <summary>What a built-in loader knows about the file it decodes, and where it reports the assets it made.</summary>
internal sealed class LoadContext(ResourceStore store, string path, string fileName)
{
    public ResourceStore store { get; } = store;

    /// <summary>The normalised resource path, without extension.</summary>
    public string path { get; } = path;

    /// <summary>The path with the file's extension, for messages.</summary>
    public string fileName { get; } = fileName;

    /// <summary>Assets made along the way (meshes, materials, textures), tracked with the result.</summary>
    public List<Asset> parts { get; } = [];
}
