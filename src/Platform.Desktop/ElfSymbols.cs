using System.Buffers.Binary;
using System.Text;

namespace Platform.Desktop;

/// <summary>
/// Reads a 64-bit little-endian ELF file's full symbol table (<c>.symtab</c>), which also lists the functions
/// the file keeps to itself; its dynamic table, all that <c>dlsym</c> sees, leaves those out.
/// </summary>
internal static class ElfSymbols
{
    private const int SectionHeaderSize = 64;
    private const int ProgramHeaderSize = 56;
    private const int SymbolSize = 24;
    private const uint SymbolTable = 2; // SHT_SYMTAB
    private const uint Loadable = 1; // PT_LOAD
    private const byte Function = 2; // STT_FUNC

    /// <summary>
    /// Finds the named functions' addresses relative to the file's first loadable segment, as they sit in memory
    /// once the file is loaded at some base; 0 for a name the table lacks. False when the file is no 64-bit
    /// little-endian ELF file or has no symbol table (a stripped library).
    /// </summary>
    public static bool TryFind(string path, ReadOnlySpan<string> names, Span<ulong> offsets)
    {
        offsets.Clear();
        using FileStream file = File.OpenRead(path);
        byte[] header = Read(file, 0, 64);
        if (header.Length < 64 || header[0] != 0x7F || header[1] != (byte)'E' || header[2] != (byte)'L' || header[3] != (byte)'F'
            || header[4] != 2 || header[5] != 1)
        {
            return false;
        }

        ulong phoff = U64(header, 0x20), shoff = U64(header, 0x28);
        int phentsize = U16(header, 0x36), phnum = U16(header, 0x38);
        int shentsize = U16(header, 0x3A), shnum = U16(header, 0x3C);
        if (phentsize != ProgramHeaderSize || shentsize != SectionHeaderSize || shnum == 0)
        {
            return false;
        }

        // Addresses in the table count from the image's start; the loader puts the first segment at the base.
        byte[] programs = Read(file, phoff, phnum * ProgramHeaderSize);
        ulong firstLoad = ulong.MaxValue;
        for (int i = 0; i + ProgramHeaderSize <= programs.Length; i += ProgramHeaderSize)
        {
            if (U32(programs, i) == Loadable)
            {
                firstLoad = Math.Min(firstLoad, U64(programs, i + 0x10) & ~0xFFFUL);
            }
        }

        byte[] sections = Read(file, shoff, shnum * SectionHeaderSize);
        for (int s = 0; s + SectionHeaderSize <= sections.Length; s += SectionHeaderSize)
        {
            if (U32(sections, s + 4) != SymbolTable || firstLoad == ulong.MaxValue)
            {
                continue;
            }

            int link = (int)U32(sections, s + 0x28);
            if (link >= shnum)
            {
                return false;
            }

            int str = link * SectionHeaderSize;
            byte[] symbols = Read(file, U64(sections, s + 0x18), checked((int)U64(sections, s + 0x20)));
            byte[] strings = Read(file, U64(sections, str + 0x18), checked((int)U64(sections, str + 0x20)));
            byte[][] wanted = new byte[names.Length][];
            for (int n = 0; n < names.Length; n++)
            {
                wanted[n] = Encoding.ASCII.GetBytes(names[n]);
            }

            for (int i = 0; i + SymbolSize <= symbols.Length; i += SymbolSize)
            {
                byte info = symbols[i + 4];
                ushort sectionIndex = U16(symbols, i + 6);
                ulong value = U64(symbols, i + 8);
                if ((info & 0xF) != Function || sectionIndex == 0 || value == 0)
                {
                    continue;
                }

                ReadOnlySpan<byte> name = NameAt(strings, (int)U32(symbols, i));
                for (int n = 0; n < wanted.Length; n++)
                {
                    if (offsets[n] == 0 && name.SequenceEqual(wanted[n]))
                    {
                        offsets[n] = value - firstLoad;
                    }
                }
            }

            return true;
        }

        return false;
    }

    private static ReadOnlySpan<byte> NameAt(byte[] strings, int start)
    {
        if ((uint)start >= (uint)strings.Length)
        {
            return default;
        }

        ReadOnlySpan<byte> rest = strings.AsSpan(start);
        int end = rest.IndexOf((byte)0);
        return end < 0 ? default : rest[..end];
    }

    private static byte[] Read(FileStream file, ulong offset, int length)
    {
        if (length <= 0 || offset > (ulong)file.Length || (ulong)length > (ulong)file.Length - offset)
        {
            return [];
        }

        byte[] buffer = new byte[length];
        file.Position = (long)offset;
        file.ReadExactly(buffer);
        return buffer;
    }

    private static ushort U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at));

    private static uint U32(byte[] b, int at) => BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at));

    private static ulong U64(byte[] b, int at) => BinaryPrimitives.ReadUInt64LittleEndian(b.AsSpan(at));
}
