namespace Platform.Audio;

/// <summary>Picks the decoder by the file's signature, for callers that do not know the format.</summary>
public static class AudioDecoder
{
    /// <summary>Decodes WAV or Ogg Vorbis; anything else is logged once and gives null.</summary>
    public static AudioClip? Decode(byte[]? data, string name)
    {
        if (data is { Length: >= 4 })
        {
            if (data[0] == 'R' && data[1] == 'I' && data[2] == 'F' && data[3] == 'F')
            {
                return WavDecoder.Decode(data, name);
            }

            if (data[0] == 'O' && data[1] == 'g' && data[2] == 'g' && data[3] == 'S')
            {
                return OggDecoder.Decode(data, name);
            }
        }

        Log.Warning(data is null or { Length: 0 }
            ? $"audio: cannot decode '{name}': file is empty"
            : $"audio: cannot decode '{name}': neither a WAV nor an Ogg file");
        return null;
    }
}
