/*
 * Turns sounds into WAV and Ogg Vorbis bytes, and reads the WAV stream of espeak-ng back into
 * samples. Ogg builds on Wav: it saves the WAV bytes in a temporary folder, lets sox encode them
 * and passes the result to FixOggSerial. That method walks the stream page by page and uses
 * OggCrc, with its prebuilt table, to renew each checksum. Streams rejected by the format checks
 * are reported as ForgeException.
 */
using System.Buffers.Binary;

namespace AssetForge.Content;

/// <summary>Writes sounds as files whose bytes depend only on the samples.</summary>
internal static class AudioFiles
{
    /// <summary>16-bit PCM mono RIFF/WAVE with the plain 44-byte header; samples are rounded, never wrapped.</summary>
    public static byte[] Wav(Sound sound)
    {
        int dataBytes = sound.Length * 2;
        byte[] file = new byte[44 + dataBytes];
        Span<byte> h = file;
        "RIFF"u8.CopyTo(h);
        // The RIFF size leaves out its own first 8 bytes, hence 44 - 8 = 36 plus the samples.
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], sound.Rate);
        // Bytes per second for one channel of two-byte samples: a rate of 22050 gives 44100.
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], sound.Rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], dataBytes);
        for (int i = 0; i < sound.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(h[(44 + 2 * i)..], ToPcm16(sound.Data[i]));
        }

        return file;
    }

    /// <summary>
    /// Scaling by 32767 keeps the range symmetric: 1.0 gives 32767 and -1.0 gives -32767. The clamp
    /// has to come before the cast, so that 1.5 stays at 32767 instead of turning into a negative
    /// number.
    /// </summary>
    public static short ToPcm16(float v) => (short)Math.Clamp(Math.Round(v * 32767.0), -32767, 32767);

    /// <summary>
    /// Reads the 16-bit mono PCM that espeak-ng streams to stdout. Its header announces an unknown length, so
    /// the data is whatever follows the "data" chunk header.
    /// </summary>
    public static Sound ReadStreamedWav(byte[] wav, string what)
    {
        ReadOnlySpan<byte> s = wav;
        if (s.Length < 44 || !s[..4].SequenceEqual("RIFF"u8) || !s.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new ForgeException($"{what}: espeak-ng did not produce a WAV stream ({s.Length} bytes)");
        }

        // The first chunk follows the 12-byte RIFF header. Chunks other than "fmt " and "data" are
        // stepped over by their announced size.
        int pos = 12;
        int rate = 0;
        while (pos + 8 <= s.Length)
        {
            int size = BinaryPrimitives.ReadInt32LittleEndian(s[(pos + 4)..]);
            if (s.Slice(pos, 4).SequenceEqual("fmt "u8))
            {
                // These offsets include the 8-byte chunk header, so channels, rate and bits sit at
                // 2, 4 and 14 within the chunk itself.
                int channels = BinaryPrimitives.ReadInt16LittleEndian(s[(pos + 10)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(s[(pos + 12)..]);
                int bits = BinaryPrimitives.ReadInt16LittleEndian(s[(pos + 22)..]);
                if (channels != 1 || bits != 16)
                {
                    throw new ForgeException($"{what}: expected 16-bit mono from espeak-ng, got {bits}-bit x{channels}");
                }
            }
            else if (s.Slice(pos, 4).SequenceEqual("data"u8))
            {
                if (rate == 0)
                {
                    throw new ForgeException($"{what}: WAV stream has no format chunk before its data");
                }

                ReadOnlySpan<byte> pcm = s[(pos + 8)..];
                // The length comes from the bytes received, and the division drops an odd last
                // byte.
                Sound sound = new(rate, pcm.Length / 2);
                for (int i = 0; i < sound.Length; i++)
                {
                    // Dividing by 32768 maps -32768 to exactly -1 and 16384 to 0.5, so no sample
                    // leaves the range -1 to 1.
                    sound.Data[i] = BinaryPrimitives.ReadInt16LittleEndian(pcm[(2 * i)..]) / 32768f;
                }

                return sound;
            }

            pos += 8 + size;
        }

        throw new ForgeException($"{what}: WAV stream from espeak-ng has no data chunk");
    }

    /// <summary>
    /// Ogg Vorbis through sox. libvorbis output is deterministic except for the stream serial number, which
    /// sox draws at random; every page gets a fixed serial and its checksum is recomputed.
    /// </summary>
    public static byte[] Ogg(Sound sound, int quality)
    {
        string dir = Directory.CreateTempSubdirectory("pelu-ogg-").FullName;
        try
        {
            string wav = Path.Combine(dir, "in.wav");
            string ogg = Path.Combine(dir, "out.ogg");
            File.WriteAllBytes(wav, Wav(sound));
            // Dithering would add random noise and make the output differ between runs, so it is
            // switched off.
            ExternalTools.Run(ExternalTools.Sox, ["-q", "--no-dither", wav, "-C", quality.ToString(System.Globalization.CultureInfo.InvariantCulture), ogg], "encoding Ogg Vorbis");
            // The result is read into memory before the finally block deletes the folder.
            return FixOggSerial(File.ReadAllBytes(ogg));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>The serial every music stream carries ("Pelu").</summary>
    public const uint OggSerial = 0x756C6550;

    /// <summary>
    /// Changes the given array in place and returns that same array; an empty one comes back
    /// untouched.
    /// </summary>
    public static byte[] FixOggSerial(byte[] ogg)
    {
        int pos = 0;
        while (pos < ogg.Length)
        {
            if (pos + 27 > ogg.Length || !ogg.AsSpan(pos, 4).SequenceEqual("OggS"u8))
            {
                throw new ForgeException($"sox wrote a damaged Ogg stream (no page at byte {pos})");
            }

            // A page is a 27-byte header, one length byte per segment, and the segments. Two
            // segments of 255 and 10 bytes give 27 + 2 + 265 = 294.
            int segments = ogg[pos + 26];
            int length = 27 + segments;
            for (int i = 0; i < segments; i++)
            {
                length += ogg[pos + 27 + i];
            }

            Span<byte> page = ogg.AsSpan(pos, length);
            BinaryPrimitives.WriteUInt32LittleEndian(page[14..], OggSerial);
            // The checksum covers the whole page with its own field set to zero, so the serial
            // goes in first, then the zero, then the result.
            BinaryPrimitives.WriteUInt32LittleEndian(page[22..], 0);
            BinaryPrimitives.WriteUInt32LittleEndian(page[22..], OggCrc(page));
            pos += length;
        }

        return ogg;
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>The Ogg page checksum: CRC-32 with polynomial 0x04C11DB7, no reflection, zero start.</summary>
    public static uint OggCrc(ReadOnlySpan<byte> data)
    {
        uint crc = 0;
        foreach (byte b in data)
        {
            // One lookup replaces eight single-bit steps: the top byte of the running value,
            // combined with the next data byte, picks the entry.
            crc = (crc << 8) ^ CrcTable[(byte)((crc >> 24) ^ b)];
        }

        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        uint[] table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            // Entry i is what byte i leaves after eight shifts from the top of the register. For i
            // = 1 the set bit reaches the top after seven shifts, and the eighth gives 0x04C11DB7.
            uint r = i << 24;
            for (int k = 0; k < 8; k++)
            {
                r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            }

            table[i] = r;
        }

        return table;
    }
}
