/*
 * Looks up named functions in an ELF image held in memory by walking its section header table.
 * Find checks the file header, then takes each symbol table in turn with the string table it links
 * to, and stops opening tables once every wanted name is found. ReadSection decodes one section
 * header, and TrySlice bounds the ranges that the file states for its tables. A bad table is
 * skipped, so names found in other tables are still returned.
 */
using System.Buffers.Binary;
using System.Text;

namespace Ovrane.Platform.Backends.Window;

/// <summary>
/// Reads the function symbols of a 64-bit little-endian ELF file (a Linux shared library) from its
/// symbol tables, the local ones of an unstripped build included. Anything malformed or cut short
/// reads as "not there": the caller falls back, it never crashes on a strange file.
/// </summary>
internal static class ElfSymbols
{
    private const int HeaderSize = 64;
    private const int SectionHeaderSize = 64;
    private const int SymbolSize = 24;
    private const uint SymbolTable = 2;
    private const uint DynamicSymbolTable = 11;
    private const byte FunctionType = 2;

    /// <summary>The functions of <paramref name="names"/> that the ELF image <paramref name="elf"/> defines.</summary>
    public static Dictionary<string, ElfSymbol> Find(ReadOnlySpan<byte> elf, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ElfSymbol>(StringComparer.Ordinal);
        // The length test comes first, so the fixed header reads below stay in range. Byte 4 = 2
        // means 64-bit and byte 5 = 1 little-endian, which the field offsets used here depend on.
        if (elf.Length < HeaderSize || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
        {
            return found;
        }
        ulong sectionTable = BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        // Entries may be larger than 64 bytes: entrySize is the stride, and only the first 64
        // bytes of each are decoded.
        if (entrySize < SectionHeaderSize || !TrySlice(elf, sectionTable, (ulong)entrySize * (ulong)count, out ReadOnlySpan<byte> table))
        {
            return found;
        }
        // The set drops duplicate names, which would otherwise keep found.Count from reaching the
        // loop's limit.
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        for (int i = 0; i < count && found.Count < wanted.Count; i++)
        {
            Section symbols = ReadSection(table, entrySize, i);
            if ((symbols.Type != SymbolTable && symbols.Type != DynamicSymbolTable) || symbols.Link >= count)
            {
                continue;
            }
            Section strings = ReadSection(table, entrySize, (int)symbols.Link);
            if (!TrySlice(elf, symbols.Offset, symbols.Size, out ReadOnlySpan<byte> entries) || !TrySlice(elf, strings.Offset, strings.Size, out ReadOnlySpan<byte> names8))
            {
                continue;
            }
            for (int at = 0; at + SymbolSize <= entries.Length; at += SymbolSize)
            {
                ReadOnlySpan<byte> symbol = entries.Slice(at, SymbolSize);
                uint nameAt = BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                int index = BinaryPrimitives.ReadUInt16LittleEndian(symbol[6..]);
                // The low four bits hold the symbol's type and the high four its binding, so local
                // functions pass too. Section index 0 marks a symbol that is only imported.
                if ((symbol[4] & 0xF) != FunctionType || index == 0 || index >= count || nameAt >= names8.Length)
                {
                    continue;
                }
                ReadOnlySpan<byte> rest = names8[(int)nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end < 0)
                {
                    continue;
                }
                string name = Encoding.ASCII.GetString(rest[..end]);
                // The first definition of a name wins, also across tables.
                if (!wanted.Contains(name) || found.ContainsKey(name))
                {
                    continue;
                }
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                ulong size = BinaryPrimitives.ReadUInt64LittleEndian(symbol[16..]);
                // For example, value 0x1500 in a section at address 0x1000 with file offset 0x400
                // gives 0x900, if the section is larger than 0x500 bytes.
                Section home = ReadSection(table, entrySize, index);
                // Where the function's code lies in the file, to compare with the code in memory.
                long fileOffset = value >= home.Address && value - home.Address < home.Size && home.Offset + (value - home.Address) < (ulong)elf.Length
                    ? (long)(home.Offset + (value - home.Address))
                    : -1;
                found[name] = new ElfSymbol(value, size, fileOffset);
            }
        }
        return found;
    }

    /// <summary>
    /// Needs index below the section count; the product then fits an int because the table is
    /// itself a span.
    /// </summary>
    private static Section ReadSection(ReadOnlySpan<byte> table, int entrySize, int index)
    {
        ReadOnlySpan<byte> header = table.Slice(index * entrySize, SectionHeaderSize);
        return new Section(
            BinaryPrimitives.ReadUInt32LittleEndian(header[4..]),
            BinaryPrimitives.ReadUInt64LittleEndian(header[16..]),
            BinaryPrimitives.ReadUInt64LittleEndian(header[24..]),
            BinaryPrimitives.ReadUInt64LittleEndian(header[32..]),
            BinaryPrimitives.ReadUInt32LittleEndian(header[40..]));
    }

    private static bool TrySlice(ReadOnlySpan<byte> data, ulong offset, ulong length, out ReadOnlySpan<byte> slice)
    {
        // Subtracting avoids the overflow that offset + length could cause: with 100 bytes, offset
        // 90 and length 20 fail as 20 > 10.
        if (offset > (ulong)data.Length || length > (ulong)data.Length - offset)
        {
            slice = default;
            return false;
        }
        slice = data.Slice((int)offset, (int)length);
        return true;
    }

    private readonly record struct Section(uint Type, ulong Address, ulong Offset, ulong Size, uint Link);
}
