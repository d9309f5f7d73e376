/*
 * Lays out label text and keeps the result until one of its inputs changes. TextCache.Get compares
 * a label and its box with what the layout recorded at its last Build. On a mismatch Build frees
 * the old runs, wraps the text through WrapLines and stores each run as a Piece, placed relative
 * to the box, with its own UTF-8 copy in native memory. The layout owns that memory, so a pointer
 * read from Pieces is good only until the next Build or Dispose. Prune has to be called now and
 * then to release the layouts of destroyed labels.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using QuarryHall.Engine;
using Raylib_cs;

namespace QuarryHall.Desktop.Rendering;

/// <summary>
/// A label's text laid out into lines on the canvas, its runs kept as UTF-8 for raylib. It is
/// rebuilt only when the label's text, size or box changes, so drawing a still screen allocates nothing.
/// </summary>
public sealed unsafe class TextLayout : IDisposable
{
    public struct Piece
    {
        /// <summary>
        /// Null-terminated and allocated by ToUtf8; copying the struct copies the pointer, not the
        /// text, and Free releases it.
        /// </summary>
        public byte* Utf8;
        public float X, Y, Size;
        /// <summary>How wide the run is at its size, in canvas units.</summary>
        public float Width;
    }

    private static long builds;

    private Piece[] pieces = Array.Empty<Piece>();
    private int count;

    /// <summary>
    /// Together with the fields below, this records the inputs of the last Build. A new input that
    /// affects layout must be stored here and compared in TextCache.Get, or a stale layout passes
    /// as current.
    /// </summary>
    public int Version = -1;

    /// <summary>Which build of which layout this is, unique in the program: new text at an old address is still new.</summary>
    public long BuildId { get; private set; }
    public int FontSize = -1;
    public float Width = -1, Height = -1;
    public TextAlign Align;
    public bool Bold;

    public ReadOnlySpan<Piece> Pieces => pieces.AsSpan(0, count);

    /// <summary>How much canvas the text takes; the widest line and the lines' total height.</summary>
    public Vector2 Extent { get; private set; }

    public const float LineSpacing = 1.18f;
    /// <summary>
    /// Share of a run's size between its top and the baseline, which lets runs of different sizes
    /// stand on one line.
    /// </summary>
    public const float Ascent = 0.8f;

    /// <summary>
    /// Measuring and drawing must both use this gap, or the measured widths would not match what is
    /// drawn.
    /// </summary>
    public static float Spacing(float size) => size * 0.01f;

    public void Build(Label label, UiRect box, Font font)
    {
        // Must come before pieces is replaced, because Free finds the old pointers through that
        // array and count.
        Free();
        BuildId = Interlocked.Increment(ref builds);
        Version = label.Version;
        FontSize = label.fontSize;
        Width = box.Width;
        Height = box.Height;
        Align = label.alignment;
        Bold = label.bold;

        // Wrapped lines keep a tenth of the size clear at each side, so no text runs into its box's edge.
        var lines = WrapLines(label.Runs(), box.Width - 0.2f * label.fontSize, font);
        var list = new List<Piece>();
        var total = 0f;
        var widest = 0f;
        foreach (var line in lines) { total += line.Height; widest = MathF.Max(widest, line.Width); }
        // Centres the block; text taller than the box gets a negative y and overflows equally
        // above and below.
        var y = (box.Height - total) / 2f;
        foreach (var line in lines)
        {
            var x = label.alignment switch
            {
                TextAlign.Left => 0f,
                TextAlign.Right => box.Width - line.Width,
                _ => (box.Width - line.Width) / 2f,
            };
            // Height is MaxSize * LineSpacing, so the first term is zero. With a largest size of
            // 50 the baseline lies 4.5 + 40 = 44.5 below the line's top; a run of size 30 then
            // starts at 44.5 - 24 = 20.5.
            var baseline = y + (line.Height - line.MaxSize * LineSpacing) / 2f + line.MaxSize * (LineSpacing - 1f) / 2f + line.MaxSize * Ascent;
            foreach (var (text, size, width) in line.Parts)
            {
                list.Add(new Piece { Utf8 = ToUtf8(text), X = x, Y = baseline - size * Ascent, Size = size, Width = width });
                x += width;
            }
            y += line.Height;
        }
        pieces = list.ToArray();
        count = pieces.Length;
        Extent = new Vector2(widest, total);
    }

    private sealed class Line
    {
        public readonly List<(string Text, float Size, float Width)> Parts = new();
        public float Width;
        public float MaxSize;
        public float Height => MaxSize * LineSpacing;
    }

    /// <summary>Greedy word wrap within the box's width; "\n" always breaks.</summary>
    private static List<Line> WrapLines(IReadOnlyList<TextRun> runs, float maxWidth, Font font)
    {
        var lines = new List<Line> { new() };
        // Gathers neighbouring tokens of one size, so that they become one part and later one
        // piece.
        var pending = new StringBuilder();
        float pendingSize = 0;

        foreach (var run in runs)
        {
            foreach (var token in Tokens(run.Text))
            {
                if (token == "\n")
                {
                    Flush();
                    // Gives an empty line the height of the run that holds the break.
                    lines[^1].MaxSize = MathF.Max(lines[^1].MaxSize, run.Size);
                    lines.Add(new Line());
                    continue;
                }
                if (pending.Length > 0 && pendingSize != run.Size) Flush();
                pendingSize = run.Size;
                var line = lines[^1];
                var tokenWidth = Measure(font, token, run.Size);
                var lineSoFar = line.Width + (pending.Length > 0 ? Measure(font, pending.ToString(), pendingSize) : 0f);
                // A maxWidth of zero or less turns wrapping off. A word wider than the box stays
                // whole on an empty line, and a space does not start a new line. With 300 to fill
                // and 280 used, a word 40 wide moves down.
                if (maxWidth > 0 && lineSoFar + tokenWidth > maxWidth && lineSoFar > 0 && !string.IsNullOrWhiteSpace(token))
                {
                    Flush();
                    // Drops the space before the break, which would otherwise count in the width
                    // and push right-aligned or centred text aside.
                    TrimEnd(lines[^1], font);
                    lines.Add(new Line());
                }
                // Skips spaces at the start of later lines; the first line keeps its leading
                // spaces.
                if (lines[^1].Width == 0 && pending.Length == 0 && token == " " && lines.Count > 1) continue;
                pending.Append(token);
            }
            Flush();
        }
        Flush();
        // A line without parts, such as the one after a final "\n", takes the last run's size.
        foreach (var l in lines)
            if (l.MaxSize == 0) l.MaxSize = runs.Count > 0 ? runs[^1].Size : 0;
        return lines;

        void Flush()
        {
            if (pending.Length == 0) return;
            var text = pending.ToString();
            var w = Measure(font, text, pendingSize);
            var line = lines[^1];
            line.Parts.Add((text, pendingSize, w));
            line.Width += w;
            line.MaxSize = MathF.Max(line.MaxSize, pendingSize);
            pending.Clear();
        }
    }

    private static void TrimEnd(Line line, Font font)
    {
        if (line.Parts.Count == 0) return;
        var (text, size, width) = line.Parts[^1];
        var trimmed = text.TrimEnd(' ');
        if (trimmed.Length == text.Length) return;
        var w = Measure(font, trimmed, size);
        line.Width += w - width;
        line.Parts[^1] = (trimmed, size, w);
    }

    /// <summary>
    /// Splits without losing a character: "x/y z" gives "x/", "y", " " and "z". A slash before a
    /// space, a break or the end stays inside its word.
    /// </summary>
    private static IEnumerable<string> Tokens(string text)
    {
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c is ' ' or '\n')
            {
                if (i > start) yield return text[start..i];
                yield return c.ToString();
                start = i + 1;
            }
            else if (c == '/' && i + 1 < text.Length && text[i + 1] is not (' ' or '\n'))
            {
                // A long path may break after any of its slashes.
                yield return text[start..(i + 1)];
                start = i + 1;
            }
        }
        if (start < text.Length) yield return text[start..];
    }

    public static float Measure(Font font, string text, float size) =>
        text.Length == 0 ? 0f : Raylib.MeasureTextEx(font, text, size, Spacing(size)).X;

    private static byte* ToUtf8(string text)
    {
        var n = Encoding.UTF8.GetByteCount(text);
        var p = (byte*)NativeMemory.Alloc((nuint)n + 1);
        Encoding.UTF8.GetBytes(text, new Span<byte>(p, n));
        p[n] = 0;
        return p;
    }

    /// <summary>
    /// Resetting count makes a second call do nothing and leaves Pieces empty.
    /// </summary>
    private void Free()
    {
        for (int i = 0; i < count; i++) NativeMemory.Free(pieces[i].Utf8);
        count = 0;
    }

    public void Dispose() => Free();
}

/// <summary>Layouts by label, dropped when their label goes.</summary>
public sealed class TextCache : IDisposable
{
    private readonly Dictionary<Label, TextLayout> layouts = new(ReferenceEqualityComparer.Instance);
    private readonly List<Label> gone = new();

    public int Count => layouts.Count;

    /// <summary>Times a layout was built; a still screen keeps this unchanged.</summary>
    public long Builds { get; private set; }

    /// <summary>
    /// The font itself is not compared, only the label's bold flag, so the caller must pick the
    /// font by that flag. The cache keeps ownership of the layout it returns.
    /// </summary>
    public TextLayout Get(Label label, UiRect box, Font font)
    {
        if (!layouts.TryGetValue(label, out var layout))
        {
            layout = new TextLayout();
            layouts.Add(label, layout);
        }
        if (layout.Version != label.Version || layout.FontSize != label.fontSize || layout.Width != box.Width
            || layout.Height != box.Height || layout.Align != label.alignment || layout.Bold != label.bold)
        {
            layout.Build(label, box, font);
            Builds++;
        }
        return layout;
    }

    /// <summary>Frees the layouts of destroyed labels.</summary>
    public void Prune()
    {
        foreach (var label in layouts.Keys)
            if (label.IsDestroyed) gone.Add(label);
        foreach (var label in gone)
        {
            layouts[label].Dispose();
            layouts.Remove(label);
        }
        gone.Clear();
    }

    public void Dispose()
    {
        foreach (var l in layouts.Values) l.Dispose();
        layouts.Clear();
    }
}
