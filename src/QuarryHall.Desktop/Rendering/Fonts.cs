using Raylib_cs;

namespace QuarryHall.Desktop.Rendering;

/// <summary>
/// The game's two faces, loaded once with the glyphs its texts use. Their metrics and atlas layout
/// are those of the atlas size (the largest text the game draws); the atlas's texels follow the
/// window instead (<see cref="Fit"/>): a window that draws the largest text at 64 pixels gets an
/// atlas of 64-pixel glyphs, so no texture memory holds detail that is never shown, and layouts
/// stay the same at every window size.
/// </summary>
public sealed class Fonts : IDisposable
{
    /// <summary>Glyphs finer than this are never worth a smaller atlas: small windows keep it.</summary>
    public const int SmallestTexels = 32;

    /// <summary>Atlas texel sizes go in these steps, so dragging a window's edge rebuilds them rarely.</summary>
    public const int TexelStep = 16;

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

    /// <summary>
    /// The atlas's glyph size in texels for text drawn at most <paramref name="largestPixels"/> high:
    /// that size rounded up to <see cref="TexelStep"/>, at least <see cref="SmallestTexels"/>, at most the atlas size.
    /// </summary>
    public static int TexelsFor(float largestPixels, int atlasSize)
    {
        var steps = (int)MathF.Ceiling(MathF.Max(0f, largestPixels) / TexelStep - 1e-4f);
        return Math.Clamp(steps * TexelStep, Math.Min(SmallestTexels, atlasSize), atlasSize);
    }

    private Font regular, bold;
    private readonly string regularPath, boldPath;
    private readonly int[] codepoints = Codepoints();

    public Font Regular => regular;
    public Font Bold => bold;

    /// <summary>The size the faces' metrics and layout are measured at, and the largest text drawn.</summary>
    public int AtlasSize { get; }

    /// <summary>The glyph size the atlases' textures hold now, in texels.</summary>
    public int Texels { get; private set; }

    /// <summary>Loads both faces; a face that is missing or does not load is refused by name, like broken content.</summary>
    /// <param name="texels">The atlases' texel size to start with (see <see cref="TexelsFor"/>).</param>
    /// <exception cref="FileNotFoundException">A font file is missing.</exception>
    /// <exception cref="InvalidDataException">A font file is not a font raylib can read.</exception>
    public Fonts(string regularPath, string boldPath, int atlasSize, int texels)
    {
        (this.regularPath, this.boldPath) = (regularPath, boldPath);
        AtlasSize = atlasSize;
        Texels = Math.Clamp(texels, 1, atlasSize);
        regular = Load(regularPath, atlasSize, codepoints, Texels);
        try { bold = Load(boldPath, atlasSize, codepoints, Texels); }
        catch
        {
            Raylib.UnloadFont(regular);
            throw;
        }
    }

    /// <summary>
    /// Rebuilds the atlases' textures when text may now be drawn at up to <paramref name="largestPixels"/>
    /// and the texels held are too few for it, or more than twice what it needs. True when it rebuilt
    /// them; a face whose file cannot be read again keeps the texture it has.
    /// </summary>
    public bool Fit(float largestPixels)
    {
        var wanted = TexelsFor(largestPixels, AtlasSize);
        if (wanted <= Texels && wanted * 2 > Texels) return false;
        Texels = wanted;
        regular.Texture = Replace(regular, regularPath, codepoints, Texels);
        bold.Texture = Replace(bold, boldPath, codepoints, Texels);
        return true;
    }

    private static unsafe Font Load(string path, int size, int[] codepoints, int texels)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"The font '{path}' is missing.", path);
        var bytes = File.ReadAllBytes(path);
        if (FontFile.Problem(bytes) is { } why)
            throw new InvalidDataException($"The font '{path}' could not be read: it is not a TrueType or OpenType font ({why}).");
        // As raylib's own loader does, without the glyph bitmaps it would keep beside the atlas: the
        // game never draws text into images, so only the metrics stay.
        var font = new Font { BaseSize = size, GlyphCount = codepoints.Length, GlyphPadding = Padding };
        font.Glyphs = Rasterise(bytes, size, codepoints);
        if (font.Glyphs == null)
            throw new InvalidDataException($"The font '{path}' could not be read: it is not a TrueType or OpenType font.");
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(font.Glyphs, &recs, font.GlyphCount, size, Padding, 0);
        font.Recs = recs;
        try { font.Texture = Upload(ref atlas, font, texels); }
        finally
        {
            Raylib.UnloadImage(atlas);
            DropBitmaps(font.Glyphs, font.GlyphCount);
        }
        if (font.Texture.Id == 0)
        {
            Raylib.UnloadFont(font);
            throw new InvalidDataException($"The font '{path}' could not be read: its atlas could not be made.");
        }
        return font;
    }

    // raylib's padding around each glyph in the atlas, so filtering never bleeds a neighbour in.
    private const int Padding = 4;

    private static unsafe GlyphInfo* Rasterise(byte[] bytes, int size, int[] codepoints)
    {
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
            return Raylib.LoadFontData(data, bytes.Length, size, cps, codepoints.Length, FontType.Default);
    }

    private static unsafe void DropBitmaps(GlyphInfo* glyphs, int count)
    {
        for (int i = 0; i < count; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
    }

    /// <summary>
    /// A new texture of the face's atlas at <paramref name="texels"/>, rasterised again from its file;
    /// the old one is unloaded. The old texture stays when the file cannot be read or packs differently.
    /// </summary>
    private static unsafe Texture2D Replace(Font font, string path, int[] codepoints, int texels)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return font.Texture; }
        var glyphs = Rasterise(bytes, font.BaseSize, codepoints);
        if (glyphs == null) return font.Texture;
        try
        {
            Rectangle* recs;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, font.GlyphCount, font.BaseSize, font.GlyphPadding, 0);
            // The same bitmaps pack the same way; the rectangles drawing uses must still be right.
            var same = true;
            for (int i = 0; i < font.GlyphCount && same; i++) same = recs[i].Equals(font.Recs[i]);
            Raylib.MemFree(recs);
            try
            {
                if (!same) return font.Texture;
                var texture = Upload(ref atlas, font, texels);
                if (texture.Id == 0) return font.Texture;
                Raylib.UnloadTexture(font.Texture);
                return texture;
            }
            finally { Raylib.UnloadImage(atlas); }
        }
        finally { Raylib.UnloadFontData(glyphs, font.GlyphCount); }
    }

    /// <summary>
    /// Uploads the rows of the atlas that hold glyphs, scaled to <paramref name="texels"/> of the
    /// face's size, with mipmaps for smaller text. The texture keeps the unscaled width and height:
    /// raylib turns the glyph rectangles into texture coordinates through them, so the same
    /// rectangles (and the same layouts) address the smaller texture.
    /// </summary>
    private static unsafe Texture2D Upload(ref Image atlas, Font font, int texels)
    {
        // raylib sizes the atlas to a power of two and fills it row by row from the top, so the
        // rows under the last glyph are empty.
        var used = 0f;
        for (int i = 0; i < font.GlyphCount; i++) used = MathF.Max(used, font.Recs[i].Y + font.Recs[i].Height);
        int width = atlas.Width, height = Math.Clamp((int)MathF.Ceiling(used) + font.GlyphPadding, 1, atlas.Height);
        // In place: the caller unloads the image it passed, whatever it has become.
        if (height < atlas.Height) Raylib.ImageCrop(ref atlas, new Rectangle(0, 0, width, height));
        var swizzle = AlphaSwizzle.Find();
        if (swizzle != null) KeepAlpha(ref atlas);
        if (texels < font.BaseSize)
            Raylib.ImageResize(ref atlas, Math.Max(1, (int)MathF.Round(width * (float)texels / font.BaseSize)), Math.Max(1, (int)MathF.Round(height * (float)texels / font.BaseSize)));
        var texture = Raylib.LoadTextureFromImage(atlas);
        if (texture.Id == 0) return texture;
        swizzle?.WhiteWithAlphaFromRed(texture.Id);
        // One atlas drawn at every size: mipmaps keep small text smooth.
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        texture.Width = width;
        texture.Height = height;
        return texture;
    }

    // raylib's atlas is grey and alpha, the grey always white: the alpha alone is the glyphs.
    private static unsafe void KeepAlpha(ref Image atlas)
    {
        var pixels = atlas.Width * atlas.Height;
        var alpha = new Image { Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale, Data = Raylib.MemAlloc((uint)pixels) };
        byte* from = (byte*)atlas.Data, to = (byte*)alpha.Data;
        for (int i = 0; i < pixels; i++) to[i] = from[2 * i + 1];
        Raylib.UnloadImage(atlas);
        atlas = alpha;
    }

    /// <summary>
    /// Half the atlas memory: a one-channel texture that samples as white with its channel as alpha,
    /// exactly what the grey-and-alpha atlas gives. raylib uploads one channel as grey with full
    /// alpha, so the texture's swizzle is set through raylib's own GL entry points; where the library
    /// does not export them (or the GL is not desktop 3.3), the atlas stays grey and alpha.
    /// </summary>
    private sealed unsafe class AlphaSwizzle
    {
        private const uint Texture2D = 0x0DE1, SwizzleRgba = 0x8E46;
        private const int One = 1, Red = 0x1903;

        private static bool looked;
        private static AlphaSwizzle? found;

        private readonly delegate* unmanaged[Cdecl]<uint, uint, void> bindTexture;
        private readonly delegate* unmanaged[Cdecl]<uint, uint, int*, void> texParameteriv;

        private AlphaSwizzle(nint bind, nint parameter)
        {
            bindTexture = (delegate* unmanaged[Cdecl]<uint, uint, void>)bind;
            texParameteriv = (delegate* unmanaged[Cdecl]<uint, uint, int*, void>)parameter;
        }

        /// <summary>raylib's loaded GL functions, once a window (and its GL context) is open; null where there are none.</summary>
        public static AlphaSwizzle? Find()
        {
            if (looked) return found;
            looked = true;
            if (Rlgl.GetVersion() != GlVersion.OpenGl33 && Rlgl.GetVersion() != GlVersion.OpenGl43) return null;
            if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib)) return null;
            // glad's function pointers, which raylib itself calls through; exported by the shared library on Linux.
            if (!System.Runtime.InteropServices.NativeLibrary.TryGetExport(raylib, "glad_glBindTexture", out var bindAt)
                || !System.Runtime.InteropServices.NativeLibrary.TryGetExport(raylib, "glad_glTexParameteriv", out var parameterAt)) return null;
            nint bind = *(nint*)bindAt, parameter = *(nint*)parameterAt;
            return found = bind == 0 || parameter == 0 ? null : new AlphaSwizzle(bind, parameter);
        }

        public void WhiteWithAlphaFromRed(uint texture)
        {
            var mask = stackalloc int[] { One, One, One, Red };
            bindTexture(Texture2D, texture);
            texParameteriv(Texture2D, SwizzleRgba, mask);
            bindTexture(Texture2D, 0);
        }
    }

    public void Dispose()
    {
        Raylib.UnloadFont(bold);
        Raylib.UnloadFont(regular);
    }
}
