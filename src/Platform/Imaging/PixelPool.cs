namespace Platform.Imaging;

/// <summary>
/// Pixel buffers of exact lengths, kept for reuse, so that decoding a page texture after a page turn does not
/// allocate a fresh 4 MB array on the large-object heap each time. Unlike <see cref="System.Buffers.ArrayPool{T}"/>
/// a rented array is exactly as long as asked, as a texture's pixels must be. Thread-safe: the decoder rents
/// on a worker thread, the store returns on the main thread.
/// </summary>
[Resources.HoldsNoAssets]
public sealed class PixelPool
{
    private readonly object _gate = new();
    private readonly Dictionary<int, Stack<byte[]>> _free = [];
    private long _freeBytes;

    /// <param name="maxFreeBytes">Most bytes kept while not rented; buffers returned beyond it are left to the GC.</param>
    public PixelPool(long maxFreeBytes = 16L << 20)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxFreeBytes);
        this.maxFreeBytes = maxFreeBytes;
    }

    /// <summary>The pool the resource store decodes textures into.</summary>
    public static PixelPool shared { get; } = new();

    public long maxFreeBytes { get; }

    /// <summary>Arrays made because none of the length was free.</summary>
    public int allocations { get; private set; }

    /// <summary>Bytes held for reuse right now.</summary>
    public long freeBytes
    {
        get
        {
            lock (_gate)
            {
                return _freeBytes;
            }
        }
    }

    /// <summary>An array of exactly <paramref name="length"/> bytes; its contents are whatever its last user left.</summary>
    public byte[] Rent(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(length);
        lock (_gate)
        {
            if (_free.TryGetValue(length, out Stack<byte[]>? stack) && stack.TryPop(out byte[]? reused))
            {
                _freeBytes -= length;
                return reused;
            }

            allocations++;
        }

        return GC.AllocateUninitializedArray<byte>(length);
    }

    /// <summary>Takes an array back; the caller must not touch it afterwards. Returning one twice is ignored.</summary>
    public void Return(byte[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        if (array.Length == 0)
        {
            return;
        }

        lock (_gate)
        {
            if (_freeBytes + array.Length > maxFreeBytes)
            {
                return;
            }

            if (!_free.TryGetValue(array.Length, out Stack<byte[]>? stack))
            {
                stack = new Stack<byte[]>();
                _free[array.Length] = stack;
            }

            foreach (byte[] held in stack)
            {
                if (ReferenceEquals(held, array))
                {
                    return;
                }
            }

            stack.Push(array);
            _freeBytes += array.Length;
        }
    }
}
