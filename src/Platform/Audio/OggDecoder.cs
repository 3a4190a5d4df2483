using System.Buffers.Binary;
using NVorbis;

namespace Platform.Audio;

/// <summary>
/// Decodes Ogg Vorbis through NVorbis, all at once into a clip. The reader recovers from damage by skipping
/// pages and takes a file cut at a page boundary for a shorter stream; for an asset either means silently
/// missing audio, so the file is rejected instead when the reader skipped container bytes, decoded fewer
/// samples than the stream's total, or the last page lacks the end-of-stream flag. Bytes after the last
/// page are ignored.
/// </summary>
public static class OggDecoder
{
    /// <summary>Decodes an Ogg Vorbis file; on any fault logs one warning naming <paramref name="name"/> and returns null.</summary>
    public static AudioClip? Decode(byte[]? data, string name)
    {
        AudioClip? clip;
        string? error;
        try
        {
            clip = Parse(data ?? [], name, out error);
        }
        catch (Exception e)
        {
            // NVorbis reports malformed streams by throwing a variety of exception types.
            error = e.Message;
            clip = null;
        }

        if (clip is null)
        {
            Log.Warning($"audio: cannot decode OGG '{name}': {error}");
        }

        return clip;
    }

    /// <summary>Reads the stream to its end and decodes it; same failure rules as the byte overload.</summary>
    public static AudioClip? Decode(Stream? stream, string name)
    {
        byte[]? bytes = DecodeLimits.ReadAll(stream, out string? error);
        if (bytes is null)
        {
            Log.Warning($"audio: cannot decode OGG '{name}': {error}");
            return null;
        }

        return Decode(bytes, name);
    }

    private static AudioClip? Parse(byte[] file, string name, out string? error)
    {
        if (file.Length == 0)
        {
            error = "file is empty";
            return null;
        }

        if (file.Length < 4 || file[0] != 'O' || file[1] != 'g' || file[2] != 'g' || file[3] != 'S')
        {
            error = "not an Ogg file";
            return null;
        }

        error = CheckPageChain(file);
        if (error is not null)
        {
            return null;
        }

        using var reader = new VorbisReader(new MemoryStream(file, writable: false), closeOnDispose: true);
        int channels = reader.Channels;
        int rate = reader.SampleRate;
        if (channels is not (1 or 2))
        {
            error = $"{channels} channels (only mono and stereo are supported)";
            return null;
        }

        if (rate is < AudioClip.MinFrequency or > AudioClip.MaxFrequency)
        {
            error = $"sample rate {rate} Hz is out of range";
            return null;
        }

        long total = reader.TotalSamples;
        if (total <= 0)
        {
            error = "stream has no complete audio (truncated or damaged)";
            return null;
        }

        if (total * channels > DecodeLimits.MaxDecodedFloats)
        {
            error = $"{total} frames is longer than the supported maximum";
            return null;
        }

        var samples = new float[total * channels];
        int filled = 0;
        int read;
        while (filled < samples.Length && (read = reader.ReadSamples(samples, filled, samples.Length - filled)) > 0)
        {
            filled += read;
        }

        if (reader.ContainerWasteBits > 0)
        {
            error = "damaged Ogg pages";
            return null;
        }

        if (filled != samples.Length)
        {
            error = $"decoded {filled / channels} of {total} frames (truncated or damaged)";
            return null;
        }

        error = null;
        return AudioClip.FromOwned(name, samples, channels, rate);
    }

    /// <summary>
    /// Walks the page headers (framing only; NVorbis checks the CRCs): every page must be complete, each
    /// logical stream's pages must be numbered without gaps or repeats, and the last page must end its
    /// stream, which is what a cut at a page boundary loses. Repeated pages also send the reader into an
    /// endless loop, so they must not reach it.
    /// </summary>
    private static string? CheckPageChain(byte[] file)
    {
        const int headerBytes = 27;
        const byte endOfStream = 0x04;
        var streams = new List<(uint Serial, uint Sequence, bool Ended)>(2);
        int pos = 0;
        bool ended = false;
        while (file.Length - pos >= 4 && file[pos] == 'O' && file[pos + 1] == 'g' && file[pos + 2] == 'g' && file[pos + 3] == 'S')
        {
            if (file.Length - pos < headerBytes || file.Length - pos - headerBytes < file[pos + 26])
            {
                return $"page header at byte {pos} is cut off (truncated)";
            }

            if (file[pos + 4] != 0)
            {
                return $"page at byte {pos} has unknown version {file[pos + 4]}";
            }

            int segments = file[pos + 26];
            int size = headerBytes + segments;
            for (int i = 0; i < segments; i++)
            {
                size += file[pos + headerBytes + i];
            }

            if (size > file.Length - pos)
            {
                return $"page at byte {pos} is cut off (truncated)";
            }

            ReadOnlySpan<byte> header = file.AsSpan(pos, headerBytes);
            uint serial = BinaryPrimitives.ReadUInt32LittleEndian(header[14..]);
            uint sequence = BinaryPrimitives.ReadUInt32LittleEndian(header[18..]);
            ended = (header[5] & endOfStream) != 0;
            int known = streams.FindIndex(s => s.Serial == serial);
            if (known < 0)
            {
                streams.Add((serial, sequence, ended));
            }
            else
            {
                (uint _, uint last, bool over) = streams[known];
                if (over || sequence != last + 1)
                {
                    return $"page at byte {pos} is out of sequence (lost, repeated or reordered pages)";
                }

                streams[known] = (serial, sequence, ended);
            }

            pos += size;
        }

        return ended ? null : $"no end-of-stream page after byte {pos} (truncated or damaged)";
    }
}
