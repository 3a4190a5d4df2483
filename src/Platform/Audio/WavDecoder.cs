/*
 * Turns WAV bytes into an AudioClip of float samples. The stream overload reads its bytes and
 * passes them to the byte overload, which runs Parse and reports a null clip or an exception as
 * one warning. Parse walks the chunks, has ParseFormat validate the fmt body and only notes where
 * the data lies, so the two chunks may come in either order. Convert runs last and relies on the
 * sizes and format already checked instead of testing them again. No state is kept between calls.
 */
using System.Buffers.Binary;

namespace Platform.Audio;

/// <summary>
/// Reads RIFF/WAVE files: integer PCM of 8, 16, 24 or 32 bits and 32-bit float, mono or stereo, plain or
/// WAVE_FORMAT_EXTENSIBLE. Strict about structure (every chunk must fit inside the RIFF chunk, the format
/// fields must agree with each other) because a file that lies about one size usually lies about others;
/// bytes after the RIFF chunk are ignored.
/// </summary>
public static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    // Bytes 2..15 of the KSDATAFORMAT_SUBTYPE GUIDs for PCM and IEEE float; bytes 0..1 carry the format code.
    private static ReadOnlySpan<byte> SubFormatTail =>
        [0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71];

    /// <summary>Decodes a WAV file; on any fault logs one warning naming <paramref name="name"/> and returns null.</summary>
    public static AudioClip? Decode(byte[]? data, string name)
    {
        AudioClip? clip;
        string? error;
        try
        {
            // A null array is treated as an empty one, so it fails with "file is empty" and not
            // with an exception.
            clip = Parse(data ?? [], name, out error);
        }
        catch (Exception e)
        {
            // The parser checks every bound itself; this is the last line that keeps a bad file from
            // taking the caller down.
            error = "internal decoder fault: " + e.Message;
            clip = null;
        }

        if (clip is null)
        {
            Log.Warning($"audio: cannot decode WAV '{name}': {error}");
        }

        return clip;
    }

    /// <summary>Reads the stream to its end and decodes it; same failure rules as the byte overload.</summary>
    public static AudioClip? Decode(Stream? stream, string name)
    {
        byte[]? bytes = DecodeLimits.ReadAll(stream, out string? error);
        // ReadAll's failure is logged here because the byte overload is not reached; otherwise
        // that overload does the logging, so a failure is reported once either way.
        if (bytes is null)
        {
            Log.Warning($"audio: cannot decode WAV '{name}': {error}");
            return null;
        }

        return Decode(bytes, name);
    }

    /// <summary>
    /// Returns a clip with a null error, or null with the reason in error. Decode depends on that
    /// pairing for its message.
    /// </summary>
    private static AudioClip? Parse(byte[] file, string name, out string? error)
    {
        ReadOnlySpan<byte> span = file;
        if (span.Length == 0)
        {
            error = "file is empty";
            return null;
        }

        // The length test comes first because the slices after it would throw on fewer than 12
        // bytes.
        if (span.Length < 12 || !span[..4].SequenceEqual("RIFF"u8) || !span.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            error = "not a RIFF/WAVE file";
            return null;
        }

        uint riffSize = BinaryPrimitives.ReadUInt32LittleEndian(span[4..]);
        // The size counts everything after the first 8 bytes, including the 4 of "WAVE", hence the
        // minimum of 4. A 100-byte file may claim at most 92. Comparing as unsigned also rejects
        // values too large for the int cast below.
        if (riffSize < 4 || riffSize > (uint)(span.Length - 8))
        {
            error = $"RIFF size {riffSize} does not fit the {span.Length}-byte file (truncated?)";
            return null;
        }

        int end = 8 + (int)riffSize;
        int pos = 12;
        Format? format = null;
        // -1 means no data chunk seen yet. An empty data chunk still sets the offset, so it is
        // reported as holding no complete frame and not as missing.
        int dataOffset = -1;
        int dataLength = 0;

        while (pos < end)
        {
            if (end - pos < 8)
            {
                error = $"truncated chunk header at byte {pos}";
                return null;
            }

            ReadOnlySpan<byte> id = span.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(span[(pos + 4)..]);
            int body = pos + 8;
            // At least 8 bytes remained at pos, so end - body cannot be negative and the unsigned
            // cast is exact. Passing this test is what makes the later casts of size to int
            // lossless.
            if (size > (uint)(end - body))
            {
                error = $"chunk '{ChunkName(id)}' claims {size} bytes but only {end - body} remain (truncated?)";
                return null;
            }

            if (id.SequenceEqual("fmt "u8))
            {
                if (format is not null)
                {
                    error = "more than one fmt chunk";
                    return null;
                }

                format = ParseFormat(span.Slice(body, (int)size), out error);
                if (format is null)
                {
                    return null;
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (dataOffset >= 0)
                {
                    error = "more than one data chunk";
                    return null;
                }

                dataOffset = body;
                dataLength = (int)size;
            }

            // Chunks are word aligned; a missing pad byte after the last chunk is tolerated.
            pos = body + (int)size + (int)(size & 1);
        }

        if (format is null)
        {
            error = "no fmt chunk";
            return null;
        }

        if (dataOffset < 0)
        {
            error = "no data chunk";
            return null;
        }

        Format f = format.Value;
        // ParseFormat guarantees a non-zero BlockAlign. Division drops a trailing partial frame:
        // 10 bytes at 4 bytes per frame give 2 frames, and the last 2 bytes are ignored.
        int frames = dataLength / f.BlockAlign;
        if (frames == 0)
        {
            error = "data chunk holds no complete sample frame";
            return null;
        }

        long floats = (long)frames * f.Channels;
        // Checked before the array is allocated, so an overlong file costs no sample memory.
        if (floats > DecodeLimits.MaxDecodedFloats)
        {
            error = $"{frames} frames is longer than the supported maximum";
            return null;
        }

        var samples = new float[floats];
        // The slice covers whole frames only, which gives Convert exactly Bits / 8 source bytes
        // for each float in samples.
        Convert(span.Slice(dataOffset, frames * f.BlockAlign), f, samples);
        error = null;
        return AudioClip.FromOwned(name, samples, f.Channels, f.SampleRate);
    }

    /// <summary>
    /// Validates the fmt body and returns null with error set at the first fault. A returned Format
    /// has 1 or 2 channels, a supported sample width and a block align that matches both, which
    /// Parse and Convert take for granted.
    /// </summary>
    private static Format? ParseFormat(ReadOnlySpan<byte> fmt, out string? error)
    {
        if (fmt.Length < 16)
        {
            error = $"fmt chunk is {fmt.Length} bytes, expected at least 16";
            return null;
        }

        ushort tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
        ushort channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
        uint rate = BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
        uint byteRate = BinaryPrimitives.ReadUInt32LittleEndian(fmt[8..]);
        ushort blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
        ushort bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);

        if (tag == FormatExtensible)
        {
            // cbSize, valid bits, channel mask, then the sub-format GUID.
            if (fmt.Length < 40 || BinaryPrimitives.ReadUInt16LittleEndian(fmt[16..]) < 22)
            {
                error = "extensible fmt chunk is too short";
                return null;
            }

            if (!fmt.Slice(26, 14).SequenceEqual(SubFormatTail))
            {
                error = "unknown extensible sub-format";
                return null;
            }

            // Valid bits are only checked, not kept. Samples are read at the full container width,
            // and since the valid bits sit at the top of the container, the scale stays right: 24
            // valid bits in 32 are still divided by 2^31.
            ushort validBits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[18..]);
            if (validBits == 0 || validBits > bits)
            {
                error = $"extensible valid bits {validBits} do not fit a {bits}-bit container";
                return null;
            }

            // The real format code replaces the extensible tag, so the checks below treat plain
            // and extensible files alike.
            tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
        }

        if (channels == 0)
        {
            error = "zero channels";
            return null;
        }

        if (channels > 2)
        {
            error = $"{channels} channels (only mono and stereo are supported)";
            return null;
        }

        if (rate is < AudioClip.MinFrequency or > AudioClip.MaxFrequency)
        {
            error = $"sample rate {rate} Hz is out of range";
            return null;
        }

        bool known = (tag == FormatPcm && bits is 8 or 16 or 24 or 32) || (tag == FormatFloat && bits == 32);
        if (!known)
        {
            error = tag is FormatPcm or FormatFloat
                ? $"{bits}-bit samples are not supported for format {tag}"
                : $"unsupported sample format {tag}";
            return null;
        }

        // Stereo 16-bit gives 2 * 16 / 8 = 4 bytes per frame, so at 44100 Hz the byte rate must be
        // 176400. The division is exact because the accepted widths are whole bytes.
        int expectedAlign = channels * bits / 8;
        if (blockAlign != expectedAlign || byteRate != rate * (uint)expectedAlign)
        {
            error = $"inconsistent fmt fields (block align {blockAlign}, byte rate {byteRate} for {channels} x {bits} bits at {rate} Hz)";
            return null;
        }

        error = null;
        return new Format(tag == FormatFloat, channels, (int)rate, bits, expectedAlign);
    }

    /// <summary>
    /// Fills dst completely, scaling integers by half their range so the most negative value
    /// becomes -1.
    /// </summary>
    private static void Convert(ReadOnlySpan<byte> src, Format f, float[] dst)
    {
        int n = dst.Length;
        switch (f.Bits)
        {
            case 8:
                for (int i = 0; i < n; i++)
                {
                    // 8-bit WAV samples are unsigned with silence at 128: 0 gives -1, 128 gives 0
                    // and 255 gives about 0.992.
                    dst[i] = (src[i] - 128) / 128f;
                }

                break;
            case 16:
                for (int i = 0; i < n; i++)
                {
                    dst[i] = BinaryPrimitives.ReadInt16LittleEndian(src[(i * 2)..]) / 32768f;
                }

                break;
            case 24:
                for (int i = 0; i < n; i++)
                {
                    int o = i * 3;
                    // Only the top byte is cast to sbyte, so its sign fills the upper bits of the
                    // int. Bytes 00 00 80 give -8388608, hence -1; without the cast they would
                    // give +1.
                    int v = src[o] | (src[o + 1] << 8) | ((sbyte)src[o + 2] << 16);
                    dst[i] = v / 8388608f;
                }

                break;
            case 32 when f.IsFloat:
                for (int i = 0; i < n; i++)
                {
                    float v = BinaryPrimitives.ReadSingleLittleEndian(src[(i * 4)..]);
                    // NaN or infinity would poison every mix it reaches.
                    dst[i] = float.IsFinite(v) ? v : 0f;
                }

                break;
            // Only 32-bit integer PCM gets here, as the float case above takes the other 32-bit
            // format. Floats hold 24 significant bits, so low bits are rounded away and the
            // largest int becomes exactly 1.
            default:
                for (int i = 0; i < n; i++)
                {
                    dst[i] = BinaryPrimitives.ReadInt32LittleEndian(src[(i * 4)..]) / 2147483648f;
                }

                break;
        }
    }

    private static string ChunkName(ReadOnlySpan<byte> id)
    {
        Span<char> chars = stackalloc char[4];
        for (int i = 0; i < 4; i++)
        {
            // Bytes outside printable ASCII become '?', so a corrupt id cannot put control
            // characters into the log message.
            chars[i] = id[i] is >= 0x20 and < 0x7F ? (char)id[i] : '?';
        }

        return new string(chars);
    }

    private readonly record struct Format(bool IsFloat, int Channels, int SampleRate, int Bits, int BlockAlign);
}
