using NVorbis;

namespace Platform.Audio;

/// <summary>
/// Decodes Ogg Vorbis through NVorbis, all at once into a clip. The reader recovers from damaged pages by
/// skipping them; for an asset that would mean silently missing audio, so any skipped container bytes or a
/// sample count short of the stream's own total rejects the file instead.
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
}
