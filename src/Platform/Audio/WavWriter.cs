using System.Buffers.Binary;

namespace Platform.Audio;

/// <summary>Writes 16-bit PCM WAV files.</summary>
public static class WavWriter
{
    internal const int HeaderBytes = 44;

    /// <summary>The whole clip as a 16-bit PCM WAV file.</summary>
    public static byte[] Encode(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ReadOnlySpan<float> samples = clip.isReleased ? [] : clip.data;
        var bytes = new byte[HeaderBytes + samples.Length * 2];
        WriteHeader(bytes, clip.channels, clip.frequency, samples.Length * 2L);
        for (int i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(HeaderBytes + i * 2), ToPcm16(samples[i]));
        }

        return bytes;
    }

    /// <summary>Writes the clip to a stream as a 16-bit PCM WAV file.</summary>
    public static void Write(Stream stream, AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Write(Encode(clip));
    }

    /// <summary>Full-scale float to 16 bits; the inverse of the decoder's division by 32768, so 16-bit data round-trips exactly.</summary>
    internal static short ToPcm16(float v)
    {
        float scaled = MathF.Round(v * 32768f);
        return scaled >= 32767f ? short.MaxValue : scaled <= -32768f ? short.MinValue : float.IsNaN(scaled) ? (short)0 : (short)scaled;
    }

    /// <summary>The 44-byte canonical header for <paramref name="dataBytes"/> bytes of 16-bit PCM.</summary>
    internal static void WriteHeader(Span<byte> header, int channels, int sampleRate, long dataBytes)
    {
        uint data = (uint)Math.Min(dataBytes, uint.MaxValue - HeaderBytes);
        "RIFF"u8.CopyTo(header);
        BinaryPrimitives.WriteUInt32LittleEndian(header[4..], data + HeaderBytes - 8);
        "WAVE"u8.CopyTo(header[8..]);
        "fmt "u8.CopyTo(header[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(header[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(header[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(header[24..], (uint)sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(header[28..], (uint)(sampleRate * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(header[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(header[34..], 16);
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[40..], data);
    }
}

/// <summary>
/// Streams 16-bit PCM into a WAV file. The header is rewritten with the true sizes on
/// <see cref="Close"/> and also about once a second while writing, so a process that dies without closing
/// still leaves a readable file holding all but the last second.
/// </summary>
public sealed class WavFileWriter : IDisposable
{
    // A WAV chunk size is 32 bits; stop short of it rather than write a header that lies.
    private const long MaxDataBytes = uint.MaxValue - WavWriter.HeaderBytes - 8;

    private readonly FileStream _file;
    private readonly byte[] _buffer = new byte[16384];
    private readonly byte[] _header = new byte[WavWriter.HeaderBytes];
    private readonly int _channels;
    private readonly long _headerInterval;
    private long _dataBytes;
    private long _sinceHeader;
    private bool _closed;

    /// <summary>Creates (or replaces) the file and writes a provisional header. Throws on I/O errors.</summary>
    public WavFileWriter(string path, int sampleRate, int channels)
    {
        if (channels is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(channels));
        }

        if (sampleRate is < AudioClip.MinFrequency or > AudioClip.MaxFrequency)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate));
        }

        this.path = Path.GetFullPath(path);
        this.sampleRate = sampleRate;
        _channels = channels;
        _headerInterval = (long)sampleRate * channels * 2;
        _file = new FileStream(this.path, FileMode.Create, FileAccess.Write, FileShare.Read, 65536);
        WavWriter.WriteHeader(_header, channels, sampleRate, 0);
        _file.Write(_header);
    }

    /// <summary>Absolute path of the file.</summary>
    public string path { get; }

    public int sampleRate { get; }

    public int channels => _channels;

    /// <summary>Frames written so far.</summary>
    public long framesWritten => _dataBytes / (_channels * 2);

    public bool isClosed => _closed;

    /// <summary>
    /// Appends interleaved samples (clamped to 16 bits). Returns false, writing nothing, once the file
    /// would exceed the format's 4 GiB limit or after it was closed. I/O errors propagate.
    /// </summary>
    public bool Write(ReadOnlySpan<float> interleaved)
    {
        if (_closed || _dataBytes + interleaved.Length * 2L > MaxDataBytes)
        {
            return false;
        }

        while (interleaved.Length > 0)
        {
            int n = Math.Min(interleaved.Length, _buffer.Length / 2);
            Span<byte> bytes = _buffer.AsSpan(0, n * 2);
            for (int i = 0; i < n; i++)
            {
                BinaryPrimitives.WriteInt16LittleEndian(bytes[(i * 2)..], WavWriter.ToPcm16(interleaved[i]));
            }

            _file.Write(bytes);
            _dataBytes += n * 2;
            _sinceHeader += n * 2;
            interleaved = interleaved[n..];
        }

        if (_sinceHeader >= _headerInterval)
        {
            _sinceHeader = 0;
            Checkpoint();
        }

        return true;
    }

    /// <summary>Rewrites the header with the sizes so far and pushes everything to the operating system.</summary>
    public void Checkpoint()
    {
        if (_closed)
        {
            return;
        }

        long end = _file.Position;
        WavWriter.WriteHeader(_header, _channels, sampleRate, _dataBytes);
        _file.Seek(0, SeekOrigin.Begin);
        _file.Write(_header);
        _file.Seek(end, SeekOrigin.Begin);
        _file.Flush(flushToDisk: false);
    }

    /// <summary>Fixes the header up and closes the file. Safe to call more than once.</summary>
    public void Close()
    {
        if (_closed)
        {
            return;
        }

        try
        {
            // An odd data size never happens with 16-bit samples, so no pad byte is needed.
            Checkpoint();
            _file.Flush(flushToDisk: true);
        }
        finally
        {
            _closed = true;
            _file.Dispose();
        }
    }

    public void Dispose() => Close();
}
