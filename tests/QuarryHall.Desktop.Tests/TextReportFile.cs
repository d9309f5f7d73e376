using System.Globalization;

namespace QuarryHall.Desktop.Tests;

/// <summary>Reads the text report the program writes beside a screenshot and judges it.</summary>
public static class TextReportFile
{
    public sealed record Entry(bool IsLabel, int Order, string Path, float X, float Y, float W, float H, float BoxX, float BoxY, float BoxW, float BoxH, float Size, string Text)
    {
        public bool Contains(Entry o) =>
            X <= o.X + 0.5f && Y <= o.Y + 0.5f && X + W >= o.X + o.W - 0.5f && Y + H >= o.Y + o.H - 0.5f;
    }

    public static List<Entry> Read(string path)
    {
        var inv = CultureInfo.InvariantCulture;
        var list = new List<Entry>();
        foreach (var line in File.ReadAllLines(path))
        {
            if (line.Length == 0) continue;
            var f = line.Split('\t');
            float F(int i) => float.Parse(f[i], inv);
            list.Add(new Entry(f[0] == "L", int.Parse(f[1], inv), f[2], F(3), F(4), F(5), F(6), F(7), F(8), F(9), F(10), F(11), f.Length > 12 ? f[12] : ""));
        }
        return list;
    }

    /// <summary>Labels no later opaque image covers whole: what the player can read.</summary>
    public static List<Entry> Readable(IReadOnlyList<Entry> entries) =>
        entries.Where(e => e.IsLabel && e.W > 0 && !entries.Any(c => !c.IsLabel && c.Order > e.Order && c.Contains(e))).ToList();

    /// <summary>
    /// What is wrong with a frame's texts: any under the smallest size, wider than its box less a
    /// tenth of its size on each side, taller than its box, on top of another readable text, or on
    /// top of an icon beside it (a price and its coin in one button).
    /// </summary>
    public static List<string> Faults(IReadOnlyList<Entry> entries, float smallestPixels)
    {
        var faults = new List<string>();
        var readable = Readable(entries);
        foreach (var e in readable)
        {
            if (e.Size < smallestPixels - 0.01f) faults.Add($"'{e.Text}' ({e.Path}) is {e.Size:0.#} px high, under {smallestPixels:0.#}");
            var margin = 0.1f * e.Size;
            if (e.W + 2 * margin > e.BoxW + 0.5f) faults.Add($"'{e.Text}' ({e.Path}) is {e.W:0} px wide in a box of {e.BoxW:0}");
            if (e.H > e.BoxH + 0.5f) faults.Add($"'{e.Text}' ({e.Path}) is {e.H:0} px high in a box of {e.BoxH:0}");
        }
        for (int i = 0; i < readable.Count; i++)
            for (int j = i + 1; j < readable.Count; j++)
            {
                var a = readable[i];
                var b = readable[j];
                var dx = MathF.Min(a.X + a.W, b.X + b.W) - MathF.Max(a.X, b.X);
                var dy = MathF.Min(a.Y + a.H, b.Y + b.H) - MathF.Max(a.Y, b.Y);
                if (dx > 1f && dy > 1f) faults.Add($"'{a.Text}' ({a.Path}) and '{b.Text}' ({b.Path}) overlap");
            }
        static string Parent(string path) => path[..Math.Max(0, path.LastIndexOf('/'))];
        foreach (var icon in entries.Where(e => !e.IsLabel && e.Path.EndsWith("/Icon", StringComparison.Ordinal)))
            foreach (var t in readable.Where(t => Parent(t.Path) == Parent(icon.Path)))
            {
                var dx = MathF.Min(t.X + t.W, icon.X + icon.W) - MathF.Max(t.X, icon.X);
                var dy = MathF.Min(t.Y + t.H, icon.Y + icon.H) - MathF.Max(t.Y, icon.Y);
                if (dx > 1f && dy > 1f) faults.Add($"'{t.Text}' ({t.Path}) runs into its icon ({icon.Path})");
            }
        return faults;
    }
}
