using System.Globalization;
using System.Text;

namespace QuarryHall.Desktop.Rendering;

/// <summary>
/// What one drawn frame put on the screen, for the screenshot review: every label with the box it
/// had and where its text landed, and every opaque image drawn over what came before it. A label
/// that a later opaque image covers whole is hidden, so the review judges only what can be read.
/// </summary>
public sealed class TextReport
{
    public readonly record struct Entry(int Order, bool IsLabel, string Path, float X, float Y, float W, float H, float BoxX, float BoxY, float BoxW, float BoxH, float Size, string Text);

    private readonly List<Entry> entries = new();

    public IReadOnlyList<Entry> Entries => entries;

    internal void Label(string path, float x, float y, float w, float h, float bx, float by, float bw, float bh, float size, string text) =>
        entries.Add(new Entry(entries.Count, true, path, x, y, w, h, bx, by, bw, bh, size, text));

    internal void Cover(string path, float x, float y, float w, float h) =>
        entries.Add(new Entry(entries.Count, false, path, x, y, w, h, x, y, w, h, 0, ""));

    /// <summary>Tab-separated, one entry a line: kind, order, path, text box, label box, size in pixels, text.</summary>
    public void Write(string path)
    {
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        foreach (var e in entries)
        {
            sb.Append(e.IsLabel ? 'L' : 'C').Append('\t').Append(e.Order.ToString(inv)).Append('\t').Append(e.Path);
            foreach (var v in new[] { e.X, e.Y, e.W, e.H, e.BoxX, e.BoxY, e.BoxW, e.BoxH, e.Size }) sb.Append('\t').Append(v.ToString("0.##", inv));
            sb.Append('\t').Append(e.Text.Replace('\t', ' ').Replace('\n', '|')).Append('\n');
        }
        File.WriteAllText(path, sb.ToString());
    }
}
