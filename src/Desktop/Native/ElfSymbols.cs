/*
 * Follows the file header to the section headers, then goes to each symbol table and the string
 * table it links to, matching names as raw bytes. File contents are read through Read, which
 * answers a range past the end of the file with an empty array, so a table cut off there yields no
 * matches. GlfwHooks adds the offsets to the library's load address, so a name that is not found
 * stays out of the result.
 */
using System.Buffers.Binary;
using System.Text;

namespace Desktop.Native;

/// <summary>
/// Reads function symbols of a 64-bit little-endian ELF shared object from its full symbol table
/// (.symtab), which also lists the functions the object does not export.
/// </summary>
public static class ElfSymbols
{
    private const int SectionHeaderSize = 64, SymbolSize = 24;
    private const uint SymTab = 2;
    private const int FunctionType = 2;

    /// <returns>The offsets from the load address of the named functions that were found.</returns>
    public static Dictionary<string, ulong> FindFunctions(string path, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        // Failures to open the file pass to the caller; GlfwHooks.Locate catches them and falls
        // back to polling.
        using var f = File.OpenRead(path);
        var header = Read(f, 0, 64);
        if (header.Length < 64 || header[0] != 0x7f || header[1] != (byte)'E' || header[2] != (byte)'L' || header[3] != (byte)'F'
            || header[4] != 2 || header[5] != 1)
            return found; // not ELF64 little-endian
        var shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(header.AsSpan(0x28));
        var shentsize = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3A));
        var shnum = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3C));
        if (shentsize != SectionHeaderSize || shnum == 0 || shoff <= 0) return found;
        // shnum is at most 65535, so the product stays below 4.2 million and fits an int.
        var sections = Read(f, shoff, shnum * SectionHeaderSize);
        if (sections.Length < shnum * SectionHeaderSize) return found;

        var wanted = names.Select(n => Encoding.ASCII.GetBytes(n)).ToList();
        for (var i = 0; i < shnum; i++)
        {
            var sh = sections.AsSpan(i * SectionHeaderSize, SectionHeaderSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SymTab) continue;
            var symOffset = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            var symSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            // The 64 MiB cap keeps the int casts below exact and bounds the buffers; a larger
            // table is skipped.
            if (link >= shnum || symSize <= 0 || symSize > 64 << 20) continue;
            var strSh = sections.AsSpan(link * SectionHeaderSize, SectionHeaderSize);
            var strOffset = (long)BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x18..]);
            var strSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x20..]);
            if (strSize <= 0 || strSize > 64 << 20) continue;
            var symbols = Read(f, symOffset, (int)symSize);
            var strings = Read(f, strOffset, (int)strSize);
            // A partial last entry is ignored: 50 bytes give entries at 0 and 24 only.
            for (var s = 0; s + SymbolSize <= symbols.Length; s += SymbolSize)
            {
                var sym = symbols.AsSpan(s, SymbolSize);
                // The low four bits hold the type and the high four the binding, so 0x12 (global)
                // and 0x02 (local) both pass.
                if ((sym[4] & 0xf) != FunctionType) continue;
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                // Offset 0 means no name; an offset beyond int range turns negative in the cast
                // and is skipped too.
                if (nameAt <= 0 || nameAt >= strings.Length) continue;
                var end = Array.IndexOf(strings, (byte)0, nameAt);
                if (end < 0) continue;
                var name = strings.AsSpan(nameAt, end - nameAt);
                // If a name occurs twice, the later entry wins.
                foreach (var w in wanted)
                    if (name.SequenceEqual(w))
                        found[Encoding.ASCII.GetString(w)] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
            }
        }
        return found;
    }

    private static byte[] Read(FileStream f, long offset, int count)
    {
        if (offset < 0 || count < 0 || offset + count > f.Length) return Array.Empty<byte>();
        var buffer = new byte[count];
        f.Position = offset;
        f.ReadExactly(buffer);
        return buffer;
    }
}
