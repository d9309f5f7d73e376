/*
 * Holds a picture as one flat array, three bytes a pixel and rows from the top without padding,
 * and decodes PNG files and xwd dumps into that layout so the same checks work on both. ReadPng
 * joins the compressed chunks, inflates them and undoes each row's filter; WritePng goes the other
 * way with unfiltered rows, framed by Chunk and Crc. The readers take 8-bit RGB or RGBA from PNG
 * and 32 bits a pixel from xwd, and throw InvalidDataException for other depths.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace QuarryHall.Desktop.Tests;

/// <summary>An RGB picture read from a PNG or an X window dump, with the checks the window tests make.</summary>
public sealed class Pixels
{
    /// <summary>
    /// Keeps the array it is given without copying it; the array must hold width * height * 3
    /// bytes.
    /// </summary>
    public Pixels(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        Rgb = rgb;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgb { get; }

    /// <summary>
    /// Callers keep x and y inside the picture: an x equal to Width lands on the first pixel of the
    /// next row. In a picture 100 wide, (2, 1) starts at byte (100 + 2) * 3 = 306.
    /// </summary>
    public (byte R, byte G, byte B) At(int x, int y)
    {
        var i = (y * Width + x) * 3;
        return (Rgb[i], Rgb[i + 1], Rgb[i + 2]);
    }

    /// <summary>Distinct colours in the picture, coarsened to 5 bits a channel: a blank frame has one or two.</summary>
    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        // Dropping the low 3 bits puts values 0 to 7 on one level, and the three 5-bit results are
        // packed into one 15-bit key.
        for (int i = 0; i < Rgb.Length; i += 3) seen.Add((Rgb[i] >> 3) << 10 | (Rgb[i + 1] >> 3) << 5 | Rgb[i + 2] >> 3);
        return seen.Count;
    }

    /// <summary>Pixels of the region that differ by more than a little between two pictures of the same size.</summary>
    public int DifferingPixels(Pixels other, int x0, int y0, int w, int h)
    {
        // The region is not clipped, so it must lie inside both pictures. Differences are summed
        // over the channels: 8 in each makes 24 and is ignored, 9 in each makes 27 and counts.
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                var a = At(x, y);
                var b = other.At(x, y);
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 24) n++;
            }
        return n;
    }

    public static bool Near((byte R, byte G, byte B) c, (byte R, byte G, byte B) want, int tolerance = 40) =>
        Math.Abs(c.R - want.R) + Math.Abs(c.G - want.G) + Math.Abs(c.B - want.B) <= tolerance;

    // ---- PNG ------------------------------------------------------------------------------

    public static Pixels ReadPng(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || BinaryPrimitives.ReadUInt64BigEndian(data) != 0x89504E470D0A1A0A) throw new InvalidDataException($"{path} is not a PNG.");
        int width = 0, height = 0, colourType = 0, bitDepth = 0;
        // The IDAT bodies are consecutive pieces of a single zlib stream, so they are joined
        // before anything is inflated.
        var idat = new MemoryStream();
        for (int at = 8; at + 8 <= data.Length;)
        {
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            var body = data.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = (int)BinaryPrimitives.ReadUInt32BigEndian(body);
                height = (int)BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                bitDepth = body[8];
                colourType = body[9];
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // A chunk is 4 bytes of length, 4 of type, the body and 4 of CRC, so 12 bytes come on
            // top of the body.
            at += 12 + length;
        }
        if (bitDepth != 8 || (colourType != 2 && colourType != 6)) throw new InvalidDataException($"{path}: only 8-bit RGB and RGBA are read here.");
        var channels = colourType == 6 ? 4 : 3;
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        var stride = width * channels;
        // The row above the first one counts as zeros for the filters, which a new array already
        // holds.
        var prev = new byte[stride];
        var line = new byte[stride];
        var rgb = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
        {
            // Each inflated row is one filter byte followed by stride bytes, so rows start stride
            // + 1 apart.
            var filter = bytes[y * (stride + 1)];
            Array.Copy(bytes, y * (stride + 1) + 1, line, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // The neighbours are the same channel of the pixel to the left, above, and above
                // left. The row is rebuilt in place from left to right, so a is already a final
                // value; the cast below wraps modulo 256, so 200 + 100 becomes 44.
                int a = i >= channels ? line[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                line[i] = (byte)(line[i] + filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => 0,
                });
            }
            // Copies the three colour bytes and steps over alpha; the swap after it makes this row
            // the next one's prev.
            for (int x = 0; x < width; x++)
                for (int ch = 0; ch < 3; ch++) rgb[(y * width + x) * 3 + ch] = line[x * channels + ch];
            (prev, line) = (line, prev);
        }
        return new Pixels(width, height, rgb);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 15 the estimate is 15, the distances are 5, 5 and 0, and c wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    public void WritePng(string path)
    {
        using var file = File.Create(path);
        file.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)Width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)Height);
        header[8] = 8;
        header[9] = 2;
        Chunk(file, "IHDR", header);
        var raw = new MemoryStream();
        // The compressor has to be disposed before raw is read, because that is when the end of
        // the stream is written.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            for (int y = 0; y < Height; y++)
            {
                // Filter type 0 marks the row as stored unchanged.
                z.WriteByte(0);
                z.Write(Rgb, y * Width * 3, Width * 3);
            }
        Chunk(file, "IDAT", raw.ToArray());
        Chunk(file, "IEND", Array.Empty<byte>());
    }

    private static void Chunk(Stream s, string type, byte[] body)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteUInt32BigEndian(head, (uint)body.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(body);
        // The checksum covers the type and the body but not the length, hence the slice from byte
        // 4.
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(head.AsSpan(4), body));
        s.Write(crc);
    }

    /// <summary>
    /// CRC-32 taken bit by bit, with type and body fed through one running value as if they were
    /// joined.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in type) c = Step(c, b);
        foreach (var b in body) c = Step(c, b);
        return c ^ 0xFFFFFFFF;

        static uint Step(uint c, byte b)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            return c;
        }
    }

    // ---- X window dumps (xwd) ----------------------------------------------------------------

    /// <summary>Reads an xwd dump in the 24/32-bit TrueColor form Xvfb writes.</summary>
    public static Pixels ReadXwd(byte[] d)
    {
        // Reads the header as big-endian 32-bit words by index; the byte order in word 7 applies
        // only to the pixels.
        uint U(int i) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(i * 4));
        var headerSize = (int)U(0);
        var width = (int)U(4);
        var height = (int)U(5);
        var byteOrder = U(7);
        var bitsPerPixel = (int)U(11);
        var bytesPerLine = (int)U(12);
        var redMask = U(14);
        var colours = (int)U(19);
        if (bitsPerPixel != 32) throw new InvalidDataException($"xwd: {bitsPerPixel} bits per pixel is not read here.");
        // The pixels follow the header and a colour table of 12 bytes an entry.
        var at = headerSize + colours * 12;
        var rgb = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // Rows are bytesPerLine apart, which may be more than width * 4.
                var p = d.AsSpan(at + y * bytesPerLine + x * 4, 4);
                var v = byteOrder == 0 ? BinaryPrimitives.ReadUInt32LittleEndian(p) : BinaryPrimitives.ReadUInt32BigEndian(p);
                var o = (y * width + x) * 3;
                // With red in the high byte, 0x112233 gives red 0x11 and blue 0x33; otherwise the
                // two are exchanged.
                if (redMask == 0xFF0000) { rgb[o] = (byte)(v >> 16); rgb[o + 1] = (byte)(v >> 8); rgb[o + 2] = (byte)v; }
                else { rgb[o] = (byte)v; rgb[o + 1] = (byte)(v >> 8); rgb[o + 2] = (byte)(v >> 16); }
            }
        return new Pixels(width, height, rgb);
    }
}
