using System.Buffers.Binary;

namespace QuarryHall.Desktop.Rendering;

/// <summary>
/// A look at a font file's table directory before raylib parses it. raylib's TrueType reader trusts
/// the offsets it finds, so a file that is not a font can crash the whole program instead of
/// failing to load; checking that the tables it needs exist and lie inside the file turns that
/// into a refusal the player can read.
/// </summary>
public static class FontFile
{
    private static readonly string[] Always = { "cmap", "head", "hhea", "hmtx" };

    /// <summary>Null when the file looks like a TrueType or OpenType font, else why not.</summary>
    public static string? Problem(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12) return "it is too short";
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(file);
        // TrueType outlines (1.0 or Apple's 'true') or CFF outlines ('OTTO'); collections are not used.
        if (tag is not (0x00010000u or 0x74727565u or 0x4F54544Fu)) return "it has no font header";
        int tables = BinaryPrimitives.ReadUInt16BigEndian(file[4..]);
        if (tables == 0 || 12 + 16L * tables > file.Length) return "its table directory runs past the end";
        var found = new HashSet<string>();
        for (int i = 0; i < tables; i++)
        {
            var record = file.Slice(12 + 16 * i, 16);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            var name = System.Text.Encoding.ASCII.GetString(record[..4]);
            if (offset + length > file.Length) return $"its '{name.TrimEnd()}' table runs past the end";
            found.Add(name);
        }
        foreach (var name in Always)
            if (!found.Contains(name)) return $"it has no '{name}' table";
        if (!(found.Contains("loca") && found.Contains("glyf")) && !found.Contains("CFF "))
            return "it has no glyph outlines";
        return null;
    }
}
