using Platform.Audio;
using Platform.Imaging;
using Platform.Rendering;

namespace Platform.Resources;

/// <summary>Decoding ahead of need: files read and decoded on a worker thread, taken over by a later load.</summary>
public sealed partial class ResourceStore
{
    /// <summary>Most decoded-ahead results kept waiting for their load; the oldest beyond it are dropped.</summary>
    public const int MaxPrefetched = 8;

    private const int WorkerIdleMilliseconds = 5000;

    private readonly Dictionary<(string Path, Type Kind), Job> _pending = [];
    private readonly List<Job> _pendingOrder = [];
    private readonly List<Job> _dropped = [];
    private readonly Queue<Job> _queue = new();
    private readonly object _queueGate = new();
    private Thread? _worker;

    /// <summary>Pixels of decoded textures come from here and go back when the texture is released.</summary>
    public PixelPool pixelPool { get; set; } = PixelPool.shared;

    /// <summary>Decodes begun ahead and not yet taken by a load or dropped.</summary>
    public int prefetchedCount => _pending.Count;

    /// <summary>Decodes done on the worker thread so far (tests and the tour read it).</summary>
    public int workerDecodes { get; private set; }

    /// <summary>
    /// Reads and decodes the asset at <paramref name="path"/> on a worker thread, so that a later
    /// <see cref="Load"/> of it only takes the result over. Textures, sound clips, text and models (read, with their
    /// images decoded; the template is made by the load) can be decoded
    /// ahead; for other kinds, a path already loaded or being decoded, or no file, nothing happens. A load
    /// that comes before the decode is done waits for it (or decodes in place if the worker has not begun),
    /// so asking ahead never changes what a load returns. Main thread only. Returns whether a decode was queued.
    /// </summary>
    public bool Prefetch<T>(string path)
        where T : class => Prefetch(path, typeof(T));

    /// <inheritdoc cref="Prefetch{T}(string)"/>
    public bool Prefetch(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (Environment.CurrentManagedThreadId != _ownerThread)
        {
            return false;
        }

        DisposeDropped();
        string? p = ResourcePath.Normalize(path, out _);
        if (p is null)
        {
            return false;
        }

        foreach (Loader l in _loaders)
        {
            if (!type.IsAssignableFrom(l.kind))
            {
                continue;
            }

            if (_cache.TryGetValue((p, l.kind), out Tracked? t) && t.target.TryGetTarget(out object? cached) && IsUsable(cached))
            {
                return false;
            }

            string? file = FindFile(p + l.extension);
            if (file is null)
            {
                continue;
            }

            if (l.decodeAnywhere is null)
            {
                return false;
            }

            string canonical = Path.GetRelativePath(_rootFull, file).Replace(Path.DirectorySeparatorChar, '/')[..^l.extension.Length];
            (string, Type) key = (canonical, l.kind);
            if (_failed.Contains(key) || (_cache.TryGetValue(key, out Tracked? known) && known.target.TryGetTarget(out object? same) && IsUsable(same)))
            {
                return false;
            }

            if (_pending.TryGetValue(key, out Job? queued))
            {
                // Asked again: it is wanted soon, so it is the last to be dropped.
                _pendingOrder.Remove(queued);
                _pendingOrder.Add(queued);
                return false;
            }

            var job = new Job(key, l, file, canonical + l.extension);
            _pending[key] = job;
            _pendingOrder.Add(job);
            while (_pendingOrder.Count > MaxPrefetched)
            {
                Job oldest = _pendingOrder[0];
                _pendingOrder.RemoveAt(0);
                _pending.Remove(oldest.key);
                Drop(oldest);
            }

            Enqueue(job);
            return true;
        }

        return false;
    }

    /// <summary>Whether a decode begun ahead for <paramref name="path"/> is still under way (a load now would wait for it).</summary>
    public bool IsPrefetching<T>(string path)
        where T : class
    {
        string? p = ResourcePath.Normalize(path, out _);
        if (p is null)
        {
            return false;
        }

        foreach (Loader l in _loaders)
        {
            if (typeof(T).IsAssignableFrom(l.kind) && _pending.TryGetValue((p, l.kind), out Job? job) && Volatile.Read(ref job.state) != Job.Done)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Drops the decode begun ahead for <paramref name="path"/>, if one is waiting for its load; its result is released.</summary>
    public void CancelPrefetch<T>(string path)
        where T : class
    {
        string? p = ResourcePath.Normalize(path, out _);
        if (p is null)
        {
            return;
        }

        foreach (Loader l in _loaders)
        {
            if (typeof(T).IsAssignableFrom(l.kind) && _pending.Remove((p, l.kind), out Job? job))
            {
                _pendingOrder.Remove(job);
                Drop(job);
            }
        }

        DisposeDropped();
    }

    /// <summary>Drops every decode begun ahead and not yet taken; their results are released.</summary>
    public void CancelPrefetches()
    {
        foreach (Job job in _pendingOrder)
        {
            Drop(job);
        }

        _pending.Clear();
        _pendingOrder.Clear();
        DisposeDropped();
    }

    /// <summary>A load's turn for a file decoded ahead: the worker's result, waited for if need be; null when none was begun.</summary>
    private Job? TakePrefetched((string, Type) key)
    {
        if (!_pending.Remove(key, out Job? job))
        {
            return null;
        }

        _pendingOrder.Remove(job);
        if (Interlocked.CompareExchange(ref job.state, Job.Running, Job.Queued) == Job.Queued)
        {
            // The worker has not begun it: decoding here costs no more than waiting for the worker would.
            Run(job, holdLog: false);
        }
        else
        {
            job.done.Wait();
            workerDecodes++;
        }

        job.done.Dispose();
        return job;
    }

    private void Drop(Job job)
    {
        if (Interlocked.CompareExchange(ref job.state, Job.Cancelled, Job.Queued) != Job.Queued)
        {
            // Running or done: its result is released on the main thread once it is there.
            _dropped.Add(job);
        }
    }

    private void DisposeDropped()
    {
        for (int i = _dropped.Count - 1; i >= 0; i--)
        {
            Job job = _dropped[i];
            if (Volatile.Read(ref job.state) != Job.Done)
            {
                continue;
            }

            (job.result as Asset)?.Release();
            job.done.Dispose();
            _dropped.RemoveAt(i);
        }
    }

    private void Enqueue(Job job)
    {
        lock (_queueGate)
        {
            _queue.Enqueue(job);
            if (_worker is null)
            {
                // One worker: files are decoded in the order they were asked for, the most needed first. At the
                // normal priority: a lower one starves it on a busy machine, and then the turn waits for it.
                _worker = new Thread(WorkLoop) { IsBackground = true, Name = "Asset decoder" };
                _worker.Start();
            }

            Monitor.Pulse(_queueGate);
        }
    }

    private void WorkLoop()
    {
        while (true)
        {
            Job job;
            lock (_queueGate)
            {
                while (_queue.Count == 0)
                {
                    // An idle worker ends (a store that stopped asking keeps no thread); the next ask starts one.
                    if (!Monitor.Wait(_queueGate, WorkerIdleMilliseconds) && _queue.Count == 0)
                    {
                        _worker = null;
                        return;
                    }
                }

                job = _queue.Dequeue();
            }

            if (Interlocked.CompareExchange(ref job.state, Job.Running, Job.Queued) == Job.Queued)
            {
                Run(job, holdLog: true);
            }
        }
    }

    /// <summary>Reads and decodes a job's file; on whichever thread runs it, never touching the store.</summary>
    private static void Run(Job job, bool holdLog)
    {
        if (holdLog)
        {
            Log.HoldOnThisThread(job.log);
        }

        try
        {
            job.result = ReadAndDecode(job.file, job.fileName, job.loader.decodeAnywhere!, out job.readProblem);
        }
        catch (Exception e)
        {
            job.log.Add(new LogEntry(LogLevel.Warning, $"Cannot load \"{job.fileName}\": {e.GetType().Name}: {e.Message}"));
            job.result = null;
        }
        finally
        {
            if (holdLog)
            {
                Log.HoldOnThisThread(null);
            }

            Volatile.Write(ref job.state, Job.Done);
            job.done.Set();
        }
    }

    private static object? ReadAndDecode(string file, string fileName, Func<byte[], int, string, object?> decode, out string? readProblem)
    {
        readProblem = null;
        byte[] bytes;
        int length;
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
            long size = stream.Length;
            if (size > MaxFileBytes)
            {
                readProblem = $"Cannot load \"{fileName}\": {size} bytes is more than {MaxFileBytes}.";
                return null;
            }

            length = (int)size;
            bytes = System.Buffers.ArrayPool<byte>.Shared.Rent(Math.Max(1, length));
            stream.ReadExactly(bytes, 0, length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            readProblem = $"Cannot read \"{fileName}\": {e.Message}";
            return null;
        }

        try
        {
            return decode(bytes, length, fileName);
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    // Decoders that touch nothing but their bytes, so they may run on the worker. The bytes may be longer than
    // the file (a pooled buffer): only the first length count.
    private Texture2D? DecodePngPooled(byte[] bytes, int length, string fileName)
    {
        ImageData? image = PngDecoder.TryDecode(bytes, length, pixelPool, out string? problem);
        if (image is null)
        {
            Log.Warning($"Cannot decode PNG '{fileName}': {problem}.");
            return null;
        }

        return pixelPool is { } pool && image.Pixels.Length == image.Width * image.Height * 4
            ? new Texture2D(image.Width, image.Height, image.Pixels, pool)
            : new Texture2D(image.Width, image.Height, image.Pixels);
    }

    private static AudioClip? DecodeWav(byte[] bytes, int length, string fileName) => WavDecoder.Decode(Exact(bytes, length), fileName);

    private static AudioClip? DecodeOgg(byte[] bytes, int length, string fileName) => OggDecoder.Decode(Exact(bytes, length), fileName);

    private static TextAsset DecodeText(byte[] bytes, int length, string fileName) => new(Exact(bytes, length));

    private static byte[] Exact(byte[] bytes, int length) => bytes.Length == length ? bytes : bytes.AsSpan(0, length).ToArray();

    private sealed class Job((string Path, Type Kind) key, Loader loader, string file, string fileName)
    {
        public const int Queued = 0;
        public const int Running = 1;
        public const int Done = 2;
        public const int Cancelled = 3;

        public int state;
        public object? result;
        public string? readProblem;

        public (string Path, Type Kind) key { get; } = key;

        public Loader loader { get; } = loader;

        public string file { get; } = file;

        public string fileName { get; } = fileName;

        public List<LogEntry> log { get; } = [];

        public ManualResetEventSlim done { get; } = new();
    }
}
