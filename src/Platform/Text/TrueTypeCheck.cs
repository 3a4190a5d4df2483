/*
 * Vets the bytes of a font file by reading its big-endian fields directly, before
 * FontRasterizer.Load hands them to StbTrueType. Check returns the first problem as a phrase that
 * Load puts into its warning, or null to let loading go on. The order matters: the header bounds
 * the table directory, the directory bounds the tables, and the counts in maxp and hhea then size
 * hmtx and loca. CheckCmap finishes with the character maps. No state is kept between calls.
 */
using System.Buffers.Binary;

namespace Platform.Text;

/// <summary>
/// Structural checks of a TrueType file before the rasteriser sees it. stb_truetype trusts every offset it
/// reads, so a truncated or mangled file would make it read outside the buffer; here each table the rasteriser
/// uses is checked to lie inside the file, with the sizes and counts it relies on. The glyph outlines themselves
/// are not checked: the fonts we load are our own.
/// </summary>
internal static class TrueTypeCheck
{
    private const uint TrueTypeVersion = 0x00010000;
    private const uint AppleTrue = 0x74727565; // 'true'
    private const uint OpenTypeCff = 0x4F54544F; // 'OTTO'
    private const uint Collection = 0x74746366; // 'ttcf'

    /// <summary>What is wrong with the file, or null when the rasteriser can safely open it.</summary>
    public static string? Check(ReadOnlySpan<byte> d)
    {
        if (d.IsEmpty)
        {
            return "the file is empty";
        }

        // The fixed header takes 12 bytes, so past this point the version at 0 and the table count
        // at 4 can be read without a slice throwing.
        if (d.Length < 12)
        {
            return "too short to be a font";
        }

        uint version = U32(d, 0);
        if (version == Collection)
        {
            return "font collections are not supported";
        }

        if (version == OpenTypeCff)
        {
            return "PostScript (CFF) outlines are not supported";
        }

        if (version != TrueTypeVersion && version != AppleTrue)
        {
            return "not a TrueType font (bad header)";
        }

        // Each directory record takes 16 bytes after the header, so 10 tables need 12 + 160 = 172
        // bytes. A 16-bit count cannot overflow the int sum.
        int numTables = U16(d, 4);
        if (numTables == 0 || 12 + (16 * numTables) > d.Length)
        {
            return "the table directory is empty or cut off";
        }

        var tables = new Dictionary<uint, (int Offset, int Length)>();
        for (int i = 0; i < numTables; i++)
        {
            int record = 12 + (16 * i);
            uint tag = U32(d, record);
            uint offset = U32(d, record + 8);
            uint length = U32(d, record + 12);
            // Summed as ulong because two uints could wrap: 0xFFFFFFF0 + 0x20 would come out as
            // 0x10 and pass. Passing also proves that both values fit the int casts below.
            if ((ulong)offset + length > (ulong)d.Length)
            {
                return $"table '{TagName(tag)}' lies outside the file (truncated?)";
            }

            tables[tag] = ((int)offset, (int)length);
        }

        // The minimum lengths cover the fixed fields read below, such as the two bytes at head +
        // 50. A minimum of 0 only demands presence; hmtx and loca are measured once the counts are
        // known.
        if (!Find(tables, "head", 54, out int head) || !Find(tables, "hhea", 36, out int hhea)
            || !Find(tables, "maxp", 6, out int maxp) || !Find(tables, "cmap", 4, out int cmap)
            || !Find(tables, "hmtx", 0, out _) || !Find(tables, "loca", 0, out int loca)
            || !Find(tables, "glyf", 0, out _))
        {
            return "a required table (head, hhea, maxp, cmap, hmtx, loca, glyf) is missing or too short";
        }

        if (U32(d, head + 12) != 0x5F0F3CF5)
        {
            return "the 'head' table is damaged (bad magic number)";
        }

        int unitsPerEm = U16(d, head + 18);
        int locFormat = (short)U16(d, head + 50);
        if (unitsPerEm < 16 || unitsPerEm > 16384 || locFormat is not (0 or 1))
        {
            return "the 'head' table is damaged (units per em or offset format)";
        }

        int numGlyphs = U16(d, maxp + 4);
        int numMetrics = U16(d, hhea + 34);
        if (numGlyphs == 0 || numMetrics == 0 || numMetrics > numGlyphs)
        {
            return $"bad glyph counts ({numGlyphs} glyphs, {numMetrics} metrics)";
        }

        // A full metric takes 4 bytes and each glyph beyond numMetrics only a 2-byte bearing: 100
        // glyphs with 90 metrics need 360 + 20 = 380 bytes.
        if (Length(tables, "hmtx") < (4L * numMetrics) + (2L * (numGlyphs - numMetrics)))
        {
            return "the 'hmtx' table is too short for the glyph count";
        }

        int entry = locFormat == 0 ? 2 : 4;
        // There is one entry more than there are glyphs, because a glyph's outline ends where the
        // next entry starts.
        if (Length(tables, "loca") < (long)(numGlyphs + 1) * entry)
        {
            return "the 'loca' table is too short for the glyph count";
        }

        long glyfLength = Length(tables, "glyf");
        long previous = 0;
        for (int g = 0; g <= numGlyphs; g++)
        {
            // The short format stores half the byte offset, so a stored 50 means byte 100. Equal
            // neighbours mark a glyph without an outline.
            long at = locFormat == 0 ? U16(d, loca + (2 * g)) * 2L : U32(d, loca + (4 * g));
            // A non-empty outline has at least its 10-byte header.
            if (at > glyfLength || (g > 0 && at != previous && at - previous < 10) || at < previous)
            {
                // Entry g closes glyph g - 1, so that one is named; Max covers entry 0, which
                // closes none.
                return $"glyph {Math.Max(0, g - 1)} has a bad outline offset";
            }

            previous = at;
        }

        return CheckCmap(d.Slice(cmap, Length(tables, "cmap")));
    }

    private static string? CheckCmap(ReadOnlySpan<byte> cmap)
    {
        int count = U16(cmap, 2);
        if (4 + (8 * count) > cmap.Length)
        {
            return "the 'cmap' table is cut off";
        }

        for (int i = 0; i < count; i++)
        {
            uint offset = U32(cmap, 4 + (8 * i) + 4);
            // Leaves 8 bytes for the format and whichever length field is read below, the furthest
            // ending at at + 8.
            if (offset > cmap.Length - 8)
            {
                return "a character map lies outside the 'cmap' table";
            }

            int at = (int)offset;
            int format = U16(cmap, at);
            // The place and width of the length field depend on the format. Format 0 has a fixed
            // size, a 6-byte header plus 256 one-byte entries; an unknown format counts as 0 and
            // passes.
            long length = format switch
            {
                0 => 262,
                2 or 4 or 6 => U16(cmap, at + 2),
                8 or 10 or 12 or 13 => U32(cmap, at + 4),
                14 => U32(cmap, at + 2),
                _ => 0,
            };
            if (at + length > cmap.Length)
            {
                return $"a format {format} character map runs past the 'cmap' table";
            }
        }

        return null;
    }

    private static bool Find(Dictionary<uint, (int Offset, int Length)> tables, string tag, int minLength, out int offset)
    {
        offset = 0;
        if (!tables.TryGetValue(Tag(tag), out (int Offset, int Length) t) || t.Length < minLength)
        {
            return false;
        }

        offset = t.Offset;
        return true;
    }

    /// <summary>
    /// The indexer throws on an absent tag, so call this only after Find has succeeded for it.
    /// </summary>
    private static int Length(Dictionary<uint, (int Offset, int Length)> tables, string tag) => tables[Tag(tag)].Length;

    /// <summary>
    /// Puts the first character in the top byte, matching a tag read by U32: "head" becomes
    /// 0x68656164.
    /// </summary>
    private static uint Tag(string s) => ((uint)s[0] << 24) | ((uint)s[1] << 16) | ((uint)s[2] << 8) | s[3];

    private static string TagName(uint tag)
    {
        Span<char> c = stackalloc char[4];
        for (int i = 0; i < 4; i++)
        {
            // Unprintable bytes become '?' to keep the warning readable, so 0x00414243 gives
            // "?ABC".
            char ch = (char)((tag >> (24 - (8 * i))) & 0xFF);
            c[i] = ch is >= ' ' and <= '~' ? ch : '?';
        }

        return new string(c);
    }

    private static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d[at..]);

    private static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d[at..]);
}
