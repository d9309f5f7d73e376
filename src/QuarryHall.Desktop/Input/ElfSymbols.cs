/*
 * Finds the addresses of named functions by parsing an ELF file's raw bytes. Find checks the
 * header, walks the section headers to each symbol table, and resolves each entry's name through
 * the string table linked to it. PressHook.Install calls it with the loaded library's path and
 * adds the load bias to the values returned.
 */
using System.Buffers.Binary;
using System.Text;

namespace QuarryHall.Desktop.Input;

/// <summary>
/// Reads the full symbol table of a 64-bit little-endian ELF shared object, local symbols
/// included. The bundled raylib links GLFW in without exporting it, but keeps its symbol table.
/// </summary>
public static class ElfSymbols
{
    /// <summary>The value (offset from the load address) of each wanted symbol that the file defines.</summary>
    public static Dictionary<string, ulong> Find(string path, IReadOnlyCollection<string> names)
    {
        // A name that is not found is simply absent, so the caller compares counts to detect a
        // gap.
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var data = File.ReadAllBytes(path);
        ReadOnlySpan<byte> d = data;
        if (d.Length < 64 || d[0] != 0x7F || d[1] != (byte)'E' || d[2] != (byte)'L' || d[3] != (byte)'F')
            throw new InvalidDataException($"{path} is not an ELF file.");
        if (d[4] != 2 || d[5] != 1) throw new InvalidDataException($"{path} is not a 64-bit little-endian ELF file.");

        var shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(d[0x28..]);
        var shentsize = BinaryPrimitives.ReadUInt16LittleEndian(d[0x3A..]);
        var shnum = BinaryPrimitives.ReadUInt16LittleEndian(d[0x3C..]);
        // Each section header is read up to offset 0x38 plus 8 bytes, hence the minimum of 64.
        if (shentsize < 64 || shoff <= 0 || shoff + (long)shnum * shentsize > d.Length)
            throw new InvalidDataException($"{path} has a damaged section table.");

        for (int i = 0; i < shnum; i++)
        {
            var sh = d.Slice((int)(shoff + (long)i * shentsize), shentsize);
            var type = BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]);
            if (type != 2) continue; // SHT_SYMTAB
            var offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            var size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            var entsize = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            // The link field is the section index of the string table holding this table's names.
            // A 64-bit symbol entry takes 24 bytes, the length sliced below.
            if (link >= shnum || entsize < 24 || offset + size > d.Length) throw new InvalidDataException($"{path} has a damaged symbol table.");
            var str = d.Slice((int)(shoff + (long)link * shentsize), shentsize);
            var strOffset = (long)BinaryPrimitives.ReadUInt64LittleEndian(str[0x18..]);
            var strSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(str[0x20..]);
            if (strOffset + strSize > d.Length) throw new InvalidDataException($"{path} has a damaged string table.");
            var strings = d.Slice((int)strOffset, (int)strSize);

            // Stops before a partial last entry: with size 60 and entsize 24 it reads at 0 and 24,
            // since 48 + 24 exceeds 60.
            for (long s = 0; s + entsize <= size; s += entsize)
            {
                var sym = d.Slice((int)(offset + s), 24);
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                // The low four bits hold the symbol type, so an info byte of 0x12 gives 2, a
                // function. Section index 0 marks a symbol that is undefined here.
                var kind = sym[4] & 0xF;
                var shndx = BinaryPrimitives.ReadUInt16LittleEndian(sym[6..]);
                if (kind != 2 || shndx == 0 || nameAt >= strings.Length) continue; // defined functions only
                // The end is relative to nameAt; 0 means an empty name and -1 a missing
                // terminator.
                var end = strings[nameAt..].IndexOf((byte)0);
                if (end <= 0) continue;
                var name = Encoding.ASCII.GetString(strings.Slice(nameAt, end));
                // If a name occurs twice, the later entry overwrites the earlier one.
                if (names.Contains(name)) found[name] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
            }
        }
        return found;
    }
}
