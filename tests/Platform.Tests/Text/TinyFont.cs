/*
 * Assembles a complete four-glyph TrueType file in memory for tests that need known metrics. Build
 * collects one byte array per table, then writes the table directory followed by the table bodies.
 * The tables depend on each other: the glyph order .notdef, A, V, space has to agree across
 * outlines, metrics, character map and kerning, and the offsets noted while the outlines are
 * written become the loca table. Numbers are stored big-endian.
 */
using System.Buffers.Binary;
using System.Text;

namespace Platform.Tests.Text;

/// <summary>
/// A TrueType font written byte by byte with known numbers: 1024 units per em (so 128 px is a scale of exactly
/// 1/8), ascender 800, descender -200, line gap 80; glyphs .notdef (box 40..360, advance 400), 'A' (box 0..480 x
/// 0..560, advance 480), 'V' (box 80..400, advance 480), space (no outline, advance 200); kerning A,V = -80 and
/// V,A = -40.
/// </summary>
internal static class TinyFont
{
    public const int UnitsPerEm = 1024;

    public static byte[] Build()
    {
        // Ordinal order gives the ascending tags that a TrueType directory requires. The entries
        // are evaluated in the order written, so Glyf fills offsets before Loca reads them.
        var tables = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["cmap"] = Cmap(),
            ["glyf"] = Glyf(out int[] offsets),
            ["head"] = Head(),
            ["hhea"] = Hhea(),
            ["hmtx"] = Hmtx(),
            ["kern"] = Kern(),
            ["loca"] = Loca(offsets),
            ["maxp"] = Maxp(),
        };

        var file = new List<byte>();
        Put32(file, 0x00010000);
        Put16(file, tables.Count);
        Put16(file, 128); // search range: 16 * 2^floor(log2(8))
        // This is log2(8), and the next value is 16 * 8 - 128 = 0. All three search values are
        // fixed for eight tables and have to change with the table count.
        Put16(file, 3);
        Put16(file, 0);
        // Table offsets count from the start of the file. The 12-byte header and eight 16-byte
        // entries put the first table at 140, a multiple of four, so padding the body alone keeps
        // every table aligned.
        int offset = 12 + (16 * tables.Count);
        var body = new List<byte>();
        foreach ((string tag, byte[] data) in tables)
        {
            file.AddRange(Encoding.ASCII.GetBytes(tag));
            Put32(file, 0); // checksums are not checked by anyone here
            Put32(file, (uint)(offset + body.Count));
            Put32(file, (uint)data.Length);
            body.AddRange(data);
            // Tables start on four-byte boundaries; the last one ends the file with no padding.
            while (body.Count % 4 != 0 && tag != tables.Keys.Last())
            {
                body.Add(0);
            }
        }

        file.AddRange(body);
        return [.. file];
    }

    private static byte[] Head()
    {
        var t = new byte[54];
        BinaryPrimitives.WriteUInt32BigEndian(t, 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(t.AsSpan(12), 0x5F0F3CF5);
        BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(18), UnitsPerEm);
        BinaryPrimitives.WriteInt16BigEndian(t.AsSpan(38), 0);
        BinaryPrimitives.WriteInt16BigEndian(t.AsSpan(40), 480);
        BinaryPrimitives.WriteInt16BigEndian(t.AsSpan(42), 560);
        BinaryPrimitives.WriteInt16BigEndian(t.AsSpan(50), 1); // long loca offsets
        return t;
    }

    private static byte[] Hhea()
    {
        var t = new byte[36];
        BinaryPrimitives.WriteUInt32BigEndian(t, 0x00010000);
        BinaryPrimitives.WriteInt16BigEndian(t.AsSpan(4), 800);
        BinaryPrimitives.WriteInt16BigEndian(t.AsSpan(6), -200);
        BinaryPrimitives.WriteInt16BigEndian(t.AsSpan(8), 80);
        BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(10), 480);
        // The number of full advance and bearing pairs, which has to match what Hmtx writes.
        BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(34), 4);
        return t;
    }

    private static byte[] Maxp()
    {
        var t = new byte[32];
        BinaryPrimitives.WriteUInt32BigEndian(t, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(4), 4);
        return t;
    }

    private static byte[] Hmtx()
    {
        var t = new List<byte>();
        // The pairs follow glyph order, and the bearing of each outlined glyph equals x0 of its
        // box in Glyf.
        foreach ((int advance, int lsb) in new[] { (400, 40), (480, 0), (480, 80), (200, 0) })
        {
            Put16(t, advance);
            Put16(t, lsb);
        }

        return [.. t];
    }

    private static byte[] Glyf(out int[] offsets)
    {
        // Each box takes 34 bytes (10 of header, 4 for end point and instruction count, 4 flags,
        // 16 of deltas) and is padded to 36, so the offsets come out as 0, 36, 72, 108, 108.
        var t = new List<byte>();
        var boxes = new[] { (40, 0, 360, 560), (0, 0, 480, 560), (80, 0, 400, 560) };
        offsets = new int[5];
        for (int g = 0; g < boxes.Length; g++)
        {
            offsets[g] = t.Count;
            (int x0, int y0, int x1, int y1) = boxes[g];
            Put16(t, 1); // one contour
            Put16(t, x0);
            Put16(t, y0);
            Put16(t, x1);
            Put16(t, y1);
            Put16(t, 3); // last point of the contour
            Put16(t, 0); // no instructions
            t.AddRange(new byte[] { 1, 1, 1, 1 }); // on-curve points, 16-bit deltas
            // Coordinates are steps from the previous point. For .notdef, x steps 40, 0, 320, 0
            // and y steps 0, 560, 0, -560 visit (40,0), (40,560), (360,560), (360,0).
            foreach (int dx in new[] { x0, 0, x1 - x0, 0 })
            {
                Put16(t, dx);
            }

            foreach (int dy in new[] { y0, y1 - y0, 0, y0 - y1 })
            {
                Put16(t, dy);
            }

            while (t.Count % 4 != 0)
            {
                t.Add(0);
            }
        }

        offsets[3] = offsets[4] = t.Count; // the space has no outline
        return [.. t];
    }

    private static byte[] Loca(int[] offsets)
    {
        // There is one offset more than there are glyphs, because a glyph's length is the next
        // offset minus its own; equal neighbours mean no outline.
        var t = new List<byte>();
        foreach (int o in offsets)
        {
            Put32(t, (uint)o);
        }

        return [.. t];
    }

    private static byte[] Cmap()
    {
        // Format 4, segments for ' ', 'A', 'V' and the closing 0xFFFF.
        (int Code, int Glyph)[] map = [(0x20, 3), (0x41, 1), (0x56, 2)];
        var sub = new List<byte>();
        int segments = map.Length + 1;
        Put16(sub, 4);
        // 14 bytes of header, 2 of padding after the end codes and 8 per segment make 48 for four
        // segments.
        Put16(sub, 16 + (8 * segments));
        Put16(sub, 0);
        Put16(sub, segments * 2);
        Put16(sub, 8); // 2 * 2^floor(log2(4))
        Put16(sub, 2);
        Put16(sub, 0);
        // Readers search the end codes in ascending order, so map has to stay sorted by code.
        foreach ((int code, _) in map)
        {
            Put16(sub, code);
        }

        Put16(sub, 0xFFFF);
        Put16(sub, 0);
        foreach ((int code, _) in map)
        {
            Put16(sub, code);
        }

        Put16(sub, 0xFFFF);
        foreach ((int code, int glyph) in map)
        {
            // The delta is added modulo 65536: for 'A', 1 - 0x41 is stored as 0xFFC0, and 0x41 +
            // 0xFFC0 wraps to glyph 1.
            Put16(sub, (glyph - code) & 0xFFFF);
        }

        // 0xFFFF + 1 wraps to 0, so the closing segment leads to .notdef.
        Put16(sub, 1);
        for (int i = 0; i < segments; i++)
        {
            Put16(sub, 0);
        }

        var t = new List<byte>();
        Put16(t, 0);
        Put16(t, 1);
        Put16(t, 3); // Windows
        Put16(t, 1); // Unicode BMP
        Put32(t, 12);
        t.AddRange(sub);
        return [.. t];
    }

    private static byte[] Kern()
    {
        (int Left, int Right, int Value)[] pairs = [(1, 2, -80), (2, 1, -40)];
        var t = new List<byte>();
        Put16(t, 0);
        Put16(t, 1);
        Put16(t, 0);
        Put16(t, 14 + (6 * pairs.Length));
        Put16(t, 1); // horizontal, format 0
        Put16(t, pairs.Length);
        // The search values 12, 1 and 0 hold for exactly two 6-byte pairs. The pairs name glyph
        // indexes, not characters, and stay sorted by left and then right glyph.
        Put16(t, 12);
        Put16(t, 1);
        Put16(t, 0);
        foreach ((int l, int r, int v) in pairs)
        {
            Put16(t, l);
            Put16(t, r);
            Put16(t, v & 0xFFFF);
        }

        return [.. t];
    }

    /// <summary>
    /// Writes the low 16 bits, high byte first, so a negative number comes out as two's complement:
    /// -560 becomes FD D0.
    /// </summary>
    private static void Put16(List<byte> to, int value)
    {
        to.Add((byte)(value >> 8));
        to.Add((byte)value);
    }

    private static void Put32(List<byte> to, uint value)
    {
        Put16(to, (int)(value >> 16));
        Put16(to, (int)(value & 0xFFFF));
    }
}
