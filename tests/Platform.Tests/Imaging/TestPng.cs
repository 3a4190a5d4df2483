/*
 * Assembles PNG byte streams in memory for tests. Build makes a whole image out of Header, Deflate
 * and Chunk, while File only puts the signature before parts the caller has made, so a test can
 * leave out, reorder or damage a chunk. Chunk frames its data and takes the checksum from Crc,
 * which reads a table filled once when the type is initialised. Sizes, types and row lengths go
 * into the output as given, without being checked against each other.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Platform.Tests.Imaging;

/// <summary>Writes small PNG files by hand, so tests can make valid ones and precisely broken ones.</summary>
internal static class TestPng
{
    public static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>A whole file: header, optional extra chunks (PLTE, tRNS), the rows deflated into IDAT, end.</summary>
    /// <param name="rows">Each row with its leading filter byte.</param>
    /// <param name="idatPieces">How many IDAT chunks to split the compressed data into.</param>
    public static byte[] Build(int width, int height, byte colorType, byte bitDepth, byte[][] rows,
        (string Type, byte[] Data)[]? extra = null, int idatPieces = 1, CompressionLevel level = CompressionLevel.Optimal)
    {
        // The rows become one zlib stream before any splitting, so the IDAT pieces are slices of
        // that stream and cannot be inflated separately.
        byte[] compressed = Deflate([.. rows.SelectMany(r => r)], level);
        var file = new List<byte>(Signature);
        file.AddRange(Chunk("IHDR", Header(width, height, bitDepth, colorType)));
        foreach ((string type, byte[] data) in extra ?? [])
        {
            file.AddRange(Chunk(type, data));
        }

        // Rounds up so the last piece takes the remainder: 10 bytes in 4 pieces gives a size of 3
        // and chunks of 3, 3, 3 and 1. Short data can give fewer chunks than asked for: 5 bytes in
        // 4 pieces makes 2, 2 and 1. idatPieces must be at least 1.
        int pieceSize = (compressed.Length + idatPieces - 1) / idatPieces;
        for (int at = 0; at < compressed.Length; at += pieceSize)
        {
            file.AddRange(Chunk("IDAT", compressed[at..Math.Min(compressed.Length, at + pieceSize)]));
        }

        file.AddRange(Chunk("IEND", []));
        return [.. file];
    }

    public static byte[] Header(long width, long height, byte bitDepth, byte colorType, byte interlace = 0)
    {
        // Bytes 10 and 11, the compression and filter methods, keep the array's initial 0, the one
        // value PNG defines for each.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)height);
        ihdr[8] = bitDepth;
        ihdr[9] = colorType;
        ihdr[12] = interlace;
        return ihdr;
    }

    /// <summary>Length, type, data and a correct CRC.</summary>
    public static byte[] Chunk(string type, byte[] data)
    {
        // The 12 extra bytes are 4 for the length, 4 for the type and 4 for the CRC. The type
        // should be four ASCII characters, because the data is written from offset 8 whatever the
        // type's length.
        var chunk = new byte[12 + data.Length];
        BinaryPrimitives.WriteUInt32BigEndian(chunk, (uint)data.Length);
        Encoding.ASCII.GetBytes(type, chunk.AsSpan(4));
        data.CopyTo(chunk, 8);
        // The CRC covers the type and the data but not the length field.
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + data.Length), Crc(chunk.AsSpan(4, 4 + data.Length)));
        return chunk;
    }

    public static byte[] Deflate(byte[] raw, CompressionLevel level = CompressionLevel.Optimal)
    {
        using var output = new MemoryStream();
        // This stream must be disposed before the output is read, since closing it writes the last
        // block and the zlib checksum.
        using (var z = new ZLibStream(output, level))
        {
            z.Write(raw);
        }

        return output.ToArray();
    }

    public static byte[] File(params byte[][] parts) => [.. Signature, .. parts.SelectMany(p => p)];

    public static uint Crc(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        }

        return c ^ 0xFFFFFFFF;
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                // One bit of the reflected CRC-32 division: the low bit leaves, and the polynomial
                // is mixed in only when that bit was 1.
                c = (c & 1) == 1 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }

            t[n] = c;
        }

        return t;
    }
}
