namespace Platform.Audio;

/// <summary>Bounds that keep a corrupt or hostile file from making a decoder allocate without limit.</summary>
internal static class DecodeLimits
{
    /// <summary>Largest encoded file read from a stream.</summary>
    public const int MaxFileBytes = 256 << 20;

    /// <summary>Largest decoded clip, in floats (about 12 minutes of 44.1 kHz stereo).</summary>
    public const int MaxDecodedFloats = 64 << 20;

    /// <summary>
    /// Reads a whole stream into memory, or gives the reason it could not. Never throws.
    /// </summary>
    public static byte[]? ReadAll(Stream? stream, out string? error)
    {
        error = null;
        if (stream is null)
        {
            error = "no stream";
            return null;
        }

        try
        {
            if (stream.CanSeek)
            {
                long remaining = stream.Length - stream.Position;
                if (remaining > MaxFileBytes)
                {
                    error = $"file is larger than {MaxFileBytes} bytes";
                    return null;
                }

                var bytes = new byte[remaining];
                stream.ReadExactly(bytes);
                return bytes;
            }

            using var copy = new MemoryStream();
            var chunk = new byte[81920];
            int read;
            while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (copy.Length + read > MaxFileBytes)
                {
                    error = $"file is larger than {MaxFileBytes} bytes";
                    return null;
                }

                copy.Write(chunk, 0, read);
            }

            return copy.ToArray();
        }
        catch (Exception e) when (e is IOException or NotSupportedException or ObjectDisposedException or UnauthorizedAccessException)
        {
            error = "read failed: " + e.Message;
            return null;
        }
    }
}
