namespace Ovrane.Platform.Backends.Window;

/// <summary>A function in an ELF file: its address relative to the load base, its size, and where its code lies in the file (-1 when unknown).</summary>
internal readonly record struct ElfSymbol(ulong Value, ulong Size, long FileOffset);
