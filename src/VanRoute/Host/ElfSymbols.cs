/*
 * Parses an ELF image's bytes directly, without loading the library. The path overload reads the
 * whole file and passes it to the span overload, which checks the header, picks one symbol table
 * and follows its link to the matching string table. TrySection bounds both sections before Lookup
 * scans them. Results line up by position with the requested names, and no state is kept between
 * calls.
 */
using System.Buffers.Binary;
using System.Text;

namespace VanRoute.Host;

/// <summary>Looks functions up by name in the symbol table of a 64-bit little-endian ELF shared library.</summary>
internal static class ElfSymbols
{
    private const int SectionSymbolTable = 2;
    private const int SectionDynamicSymbols = 11;
    private const int SymbolFunction = 2;
    /// <summary>
    /// A 64-bit symbol entry: name offset (4 bytes), info (1), other (1), section index (2), value
    /// (8), size (8).
    /// </summary>
    private const int SymbolSize = 24;

    /// <summary>
    /// The offsets from the library's load address of the named functions (0 for a name not found), or null when the
    /// file is not a 64-bit little-endian ELF file or has no symbol table.
    /// </summary>
    public static ulong[]? FindFunctions(string path, IReadOnlyList<string> names)
    {
        var data = File.ReadAllBytes(path);
        return FindFunctions(data, names);
    }

    /// <summary>The same as <see cref="FindFunctions(string, IReadOnlyList{string})"/>, on the file's bytes.</summary>
    public static ulong[]? FindFunctions(ReadOnlySpan<byte> data, IReadOnlyList<string> names)
    {
        // The ELF64 header is 64 bytes, so this length check also covers the fixed-offset reads
        // below.
        if (data.Length < 64 || data[0] != 0x7F || data[1] != (byte)'E' || data[2] != (byte)'L' || data[3] != (byte)'F'
            || data[4] != 2 || data[5] != 1)
        {
            return null;
        }

        var sectionTable = BinaryPrimitives.ReadUInt64LittleEndian(data[0x28..]);
        var entrySize = BinaryPrimitives.ReadUInt16LittleEndian(data[0x3A..]);
        var count = BinaryPrimitives.ReadUInt16LittleEndian(data[0x3C..]);
        // Entries may be larger than the 64 bytes read from each, so entrySize is the stride: 30
        // entries of 64 bytes at offset 10000 need a file of at least 11920 bytes.
        if (entrySize < 64 || sectionTable == 0 || sectionTable + ((ulong)entrySize * count) > (ulong)data.Length)
        {
            return null;
        }

        // The full symbol table names the library's own functions too; the dynamic one only what it exports.
        foreach (var wanted in (ReadOnlySpan<int>)[SectionSymbolTable, SectionDynamicSymbols])
        {
            // The first section of the wanted type settles the result; names missing from it are
            // not sought in the other table.
            for (var i = 0; i < count; i++)
            {
                var header = data.Slice((int)sectionTable + (i * entrySize), 64);
                if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != wanted)
                {
                    continue;
                }

                var link = BinaryPrimitives.ReadUInt32LittleEndian(header[40..]);
                if (link >= count)
                {
                    return null;
                }

                var strings = data.Slice((int)sectionTable + ((int)link * entrySize), 64);
                if (!TrySection(data, header, out var symbols) || !TrySection(data, strings, out var text))
                {
                    return null;
                }

                return Lookup(symbols, text, names);
            }
        }

        return null;
    }

    private static bool TrySection(ReadOnlySpan<byte> data, ReadOnlySpan<byte> header, out ReadOnlySpan<byte> section)
    {
        var offset = BinaryPrimitives.ReadUInt64LittleEndian(header[24..]);
        var size = BinaryPrimitives.ReadUInt64LittleEndian(header[32..]);
        // Comparing size with what remains after offset avoids a sum that could wrap: with 1000
        // bytes, offset 900 and size 200, 200 exceeds 100 and the section is refused.
        if (offset > (ulong)data.Length || size > (ulong)data.Length - offset)
        {
            section = default;
            return false;
        }

        section = data.Slice((int)offset, (int)size);
        return true;
    }

    private static ulong[] Lookup(ReadOnlySpan<byte> symbols, ReadOnlySpan<byte> text, IReadOnlyList<string> names)
    {
        var encoded = new byte[names.Count][];
        for (var n = 0; n < names.Count; n++)
        {
            encoded[n] = Encoding.UTF8.GetBytes(names[n]);
        }

        var found = new ulong[names.Count];
        // A trailing partial entry is ignored: 50 bytes yield entries at 0 and 24 only.
        for (var at = 0; at + SymbolSize <= symbols.Length; at += SymbolSize)
        {
            var symbol = symbols.Slice(at, SymbolSize);
            var nameAt = BinaryPrimitives.ReadUInt32LittleEndian(symbol);
            // The low four bits hold the type, the high four the binding: 0x12 gives 2, a
            // function.
            var type = symbol[4] & 0xF;
            var sectionIndex = BinaryPrimitives.ReadUInt16LittleEndian(symbol[6..]);
            // Section index 0 marks a symbol the library imports rather than defines, so it has no
            // offset here.
            if (type != SymbolFunction || sectionIndex == 0 || nameAt >= (uint)text.Length)
            {
                continue;
            }

            var name = text[(int)nameAt..];
            var end = name.IndexOf((byte)0);
            if (end < 0)
            {
                continue;
            }

            name = name[..end];
            // The loop runs on after a match so that a name requested twice fills both slots; the
            // zero test keeps the first non-zero value found.
            for (var n = 0; n < encoded.Length; n++)
            {
                if (found[n] == 0 && name.SequenceEqual(encoded[n]))
                {
                    found[n] = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                }
            }
        }

        return found;
    }
}
