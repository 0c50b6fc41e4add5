/*
 * Walks an ELF file's section headers, follows each symbol table to the string table it links to,
 * and collects the values of the symbols whose names were asked for. A file with the wrong header
 * gives an empty dictionary, while a section that fails a bounds check ends the search with
 * whatever was found before it. Callers therefore have to check that each name is present.
 */
using System.Buffers.Binary;
using System.Text;

namespace Corvana.Desktop.Window;

/// <summary>Reads the offsets of named functions from a 64-bit little-endian ELF file's full symbol table.</summary>
public static class ElfSymbols
{
    /// <summary>
    /// Section type SHT_SYMTAB. The dynamic symbol table has a different type and is passed over,
    /// so a stripped file yields no names.
    /// </summary>
    private const int SymbolTable = 2;
    private const int SymbolSize = 24;

    /// <summary>The symbols' offsets in the file's address space; names that are not there are left out.</summary>
    public static Dictionary<string, ulong> Find(ReadOnlySpan<byte> elf, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        // magic, 64-bit class, little-endian
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
            return found;
        var sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        if (sectionSize < 64 || sectionsAt + (ulong)sectionSize * sectionCount > (ulong)elf.Length)
            return found;

        for (var i = 0; i < sectionCount; i++)
        {
            var header = elf.Slice((int)sectionsAt + i * sectionSize, sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTable)
                continue;
            var (symbols, symbolsLength) = (BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]));
            // For a symbol table, the link field is the index of the section that holds its names.
            var link = BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            if (link >= sectionCount)
                return found;
            var strings = elf.Slice((int)sectionsAt + (int)link * sectionSize, sectionSize);
            var (stringsAt, stringsLength) = (BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]));
            if (symbols + symbolsLength > (ulong)elf.Length || stringsAt + stringsLength > (ulong)elf.Length)
                return found;
            var names8 = elf.Slice((int)stringsAt, (int)stringsLength);
            // Stops before a partial last entry: a length of 50 gives two symbols and ignores the
            // last 2 bytes.
            for (var s = 0UL; s + SymbolSize <= symbolsLength; s += SymbolSize)
            {
                var symbol = elf.Slice((int)(symbols + s), SymbolSize);
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                var value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                // Undefined symbols, such as imports, have the value 0 and so no offset to report.
                if (value == 0 || nameAt >= names8.Length)
                    continue;
                var rest = names8[nameAt..];
                var end = rest.IndexOf((byte)0);
                var name = Encoding.ASCII.GetString(end < 0 ? rest : rest[..end]);
                // A name met twice keeps the later value.
                if (names.Contains(name))
                    found[name] = value;
            }
        }

        return found;
    }
}
