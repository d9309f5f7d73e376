using Raylib_cs;

namespace QuarryHall.Desktop.Rendering;

/// <summary>The game's two faces, loaded once with the glyphs its texts use.</summary>
public sealed class Fonts : IDisposable
{
    /// <summary>Latin with its accents, Cyrillic, and the punctuation and signs the texts use.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        void Range(int from, int to) { for (int c = from; c <= to; c++) list.Add(c); }
        Range(0x20, 0x7E);   // ASCII
        Range(0xA0, 0xFF);   // Latin-1
        Range(0x100, 0x17F); // Latin Extended-A
        Range(0x400, 0x45F); // Cyrillic
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x20AC, 0x20BD, 0x2116, 0x2191, 0x2193, 0x2192, 0x2190, 0x25B2, 0x25BC, 0x2713, 0x2717, 0x00D7 });
        return list.Distinct().ToArray();
    }

    public Font Regular { get; }
    public Font Bold { get; }

    /// <summary>Loads both faces; a face that is missing or does not load is refused by name, like broken content.</summary>
    /// <exception cref="FileNotFoundException">A font file is missing.</exception>
    /// <exception cref="InvalidDataException">A font file is not a font raylib can read.</exception>
    public Fonts(string regularPath, string boldPath, int atlasSize)
    {
        var codepoints = Codepoints();
        Regular = Load(regularPath, atlasSize, codepoints);
        try { Bold = Load(boldPath, atlasSize, codepoints); }
        catch
        {
            Raylib.UnloadFont(Regular);
            throw;
        }
    }

    private static Font Load(string path, int size, int[] codepoints)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"The font '{path}' is missing.", path);
        if (FontFile.Problem(File.ReadAllBytes(path)) is { } why)
            throw new InvalidDataException($"The font '{path}' could not be read: it is not a TrueType or OpenType font ({why}).");
        var font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
        // raylib answers a file it cannot read with its own built-in font, and the game would go on in it.
        if (font.GlyphCount == 0 || font.Texture.Id == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
            throw new InvalidDataException($"The font '{path}' could not be read: it is not a TrueType or OpenType font.");
        // One large atlas drawn at every size: mipmaps keep small text smooth.
        var texture = font.Texture;
        Raylib.GenTextureMipmaps(ref texture);
        font.Texture = texture;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    public void Dispose()
    {
        Raylib.UnloadFont(Bold);
        Raylib.UnloadFont(Regular);
    }
}
