/*
 * Tests the symbol finder on a tiny ELF library built in memory and on the real window library.
 * SmallLibrary lays the file out, with Symbol and Section encoding single table entries, and hands
 * back where the section table starts so that a test can break chosen fields. A broken or
 * shortened file must give an empty result rather than an exception. The section and symbol
 * numbers used in the tests depend on the order in which SmallLibrary appends its entries.
 */
using System.Buffers.Binary;
using System.Text;
using Ovrane.Platform.Backends.Window;

namespace Ovrane.Platform.Tests.Backends.Window;

public sealed class ElfSymbolsTests
{
    /// <summary>
    /// The code's file offset and its memory address differ, so a result that mixes up the two is
    /// noticed.
    /// </summary>
    private const int TextOffset = 64;
    private const ulong TextAddress = 0x1000;

    // Where the fields that the corruptions below break lie in the small library.
    private const int SectionTableField = 0x28;
    /// <summary>
    /// Index in the section table: 0 is the empty entry, 1 the code, 2 the symbols and 3 their
    /// strings.
    /// </summary>
    private const int SymbolTableHeader = 2;

    /// <summary>
    /// These texts are also the case labels in the test below. One without a matching case would
    /// leave the library whole, and the test would fail because the function is found.
    /// </summary>
    public static TheoryData<string> Corruptions => ["section table past the end", "symbol table past the end", "string table index out of range", "name without its end", "not 64-bit"];

    [Fact]
    public void Defined_functions_are_found_with_their_address_and_code_and_nothing_else_is()
    {
        byte[] elf = SmallLibrary(out _);

        // Only the first name qualifies: the second is data, the third has no section of its own,
        // and the last is not in the string table.
        Dictionary<string, ElfSymbol> found = ElfSymbols.Find(elf, ["local_function", "a_variable", "imported_function", "missing"]);

        Assert.Equal(["local_function"], found.Keys);
        // Address 0x1004 lies 4 bytes into the section, so its file offset is 64 + 4 = 68.
        Assert.Equal(new ElfSymbol(TextAddress + 4, 4, TextOffset + 4), found["local_function"]);
        Assert.Equal([0xC3, 0xC3, 0xC3, 0xC3], elf.AsSpan((int)found["local_function"].FileOffset, 4).ToArray());
    }

    [Fact]
    public void A_file_cut_short_anywhere_has_no_symbols()
    {
        byte[] elf = SmallLibrary(out _);

        // The section table is the last thing in the file, so even a cut of one byte takes away
        // part of it.
        for (int length = 0; length < elf.Length; length++)
        {
            Assert.Empty(ElfSymbols.Find(elf.AsSpan(0, length), ["local_function"]));
        }
    }

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void A_malformed_file_has_no_symbols(string corruption)
    {
        byte[] elf = SmallLibrary(out int sectionTable);
        int symtab = sectionTable + SymbolTableHeader * 64;
        switch (corruption)
        {
            case "section table past the end":
                // So close to the largest 64-bit value that adding the table's size wraps round.
                BinaryPrimitives.WriteUInt64LittleEndian(elf.AsSpan(SectionTableField), ulong.MaxValue - 8);
                break;
            case "symbol table past the end":
                // The symbols start at byte 80, so a size equal to the whole file's runs past its
                // end.
                BinaryPrimitives.WriteUInt64LittleEndian(elf.AsSpan(symtab + 32), (ulong)elf.Length);
                break;
            case "string table index out of range":
                // The link field names the string section, and only indexes 0 to 3 exist.
                BinaryPrimitives.WriteUInt32LittleEndian(elf.AsSpan(symtab + 40), 999);
                break;
            case "name without its end":
                // The string table ends just before the name's closing zero.
                BinaryPrimitives.WriteUInt64LittleEndian(elf.AsSpan(sectionTable + 3 * 64 + 32), (ulong)"\0local_function".Length);
                break;
            case "not 64-bit":
                // The class byte, where 2 means 64-bit and 1 means 32-bit.
                elf[4] = 1;
                break;
        }

        Assert.Empty(ElfSymbols.Find(elf, ["local_function"]));
    }

    [Fact]
    public void The_shipped_window_library_has_the_window_layer_functions_that_input_hooks_into()
    {
        // Only reads the file, so no display is needed, but the library must have been copied to
        // the test output.
        string library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        string[] names = ["GetWindowHandle", "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback", "glfwGetCurrentContext"];

        Dictionary<string, ElfSymbol> found = ElfSymbols.Find(File.ReadAllBytes(library), names);

        Assert.Equal(names.Order(), found.Keys.Order());
        Assert.All(found.Values, s => Assert.True(s.Size > 0 && s.FileOffset > 0, s.ToString()));
    }

    // A 64-bit library with a code section, a symbol table and its strings, the section table last:
    // one function defined in the code, one variable, one function it imports.
    private static byte[] SmallLibrary(out int sectionTable)
    {
        // The symbols refer to names by byte offset: 1, 16 and 27. Changing a name's length moves
        // the offsets after it.
        byte[] names = Encoding.ASCII.GetBytes("\0local_function\0a_variable\0imported_function\0");
        var body = new List<byte>(new byte[TextOffset]);
        body.AddRange([0x90, 0x90, 0x90, 0x90, 0xC3, 0xC3, 0xC3, 0xC3, 0x90, 0x90, 0x90, 0x90, 0x90, 0x90, 0x90, 0x90]);
        int symbols = body.Count;
        // Entry 0 of a symbol table is the empty symbol, and likewise entry 0 of the section table
        // below.
        body.AddRange(new byte[24]);
        body.AddRange(Symbol(1, 0x12, 1, TextAddress + 4, 4));
        body.AddRange(Symbol(16, 0x11, 1, TextAddress + 8, 4));
        // Section 0 marks the symbol as undefined here, that is, imported.
        body.AddRange(Symbol(27, 0x12, 0, 0, 0));
        int strings = body.Count;
        body.AddRange(names);
        sectionTable = body.Count;
        body.AddRange(new byte[64]);
        body.AddRange(Section(1, TextAddress, TextOffset, 16, 0));
        // The size counts four entries of 24 bytes, and the link 3 points to the string section.
        body.AddRange(Section(2, 0, symbols, 4 * 24, 3));
        body.AddRange(Section(3, 0, strings, names.Length, 0));
        byte[] elf = [.. body];
        // The header is filled in last, because the section table's offset is known only after
        // everything else is laid out.
        elf[0] = 0x7F;
        elf[1] = (byte)'E';
        elf[2] = (byte)'L';
        elf[3] = (byte)'F';
        elf[4] = 2;
        elf[5] = 1;
        BinaryPrimitives.WriteUInt64LittleEndian(elf.AsSpan(SectionTableField), (ulong)sectionTable);
        // The size of one section header and their number; the count must follow the Section calls
        // above plus the empty entry.
        BinaryPrimitives.WriteUInt16LittleEndian(elf.AsSpan(0x3A), 64);
        BinaryPrimitives.WriteUInt16LittleEndian(elf.AsSpan(0x3C), 4);
        return elf;
    }

    private static byte[] Symbol(uint name, byte info, ushort section, ulong value, ulong size)
    {
        byte[] s = new byte[24];
        BinaryPrimitives.WriteUInt32LittleEndian(s, name);
        s[4] = info;
        BinaryPrimitives.WriteUInt16LittleEndian(s.AsSpan(6), section);
        BinaryPrimitives.WriteUInt64LittleEndian(s.AsSpan(8), value);
        BinaryPrimitives.WriteUInt64LittleEndian(s.AsSpan(16), size);
        return s;
    }

    /// <summary>
    /// Fields not written, such as the section's name and flags, stay zero.
    /// </summary>
    private static byte[] Section(uint type, ulong address, long offset, long size, uint link)
    {
        byte[] s = new byte[64];
        BinaryPrimitives.WriteUInt32LittleEndian(s.AsSpan(4), type);
        BinaryPrimitives.WriteUInt64LittleEndian(s.AsSpan(16), address);
        BinaryPrimitives.WriteUInt64LittleEndian(s.AsSpan(24), (ulong)offset);
        BinaryPrimitives.WriteUInt64LittleEndian(s.AsSpan(32), (ulong)size);
        BinaryPrimitives.WriteUInt32LittleEndian(s.AsSpan(40), link);
        return s;
    }
}
