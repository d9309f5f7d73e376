/*
 * Scans text once for size tags and splits it into runs, each with the size in force where it
 * stood. A stack holds the open sizes, so nested tags return to the enclosing size when closed.
 * Strip reuses the same scan and joins the pieces.
 */
using System.Globalization;

namespace QuarryHall.Engine;

public readonly record struct TextRun(string Text, int Size);

public static class RichText
{
    /// <summary>Splits a text into runs by its size tags; unknown tags are kept as text.</summary>
    public static IReadOnlyList<TextRun> Parse(string text, int baseSize)
    {
        var result = new List<TextRun>();
        var sizes = new Stack<int>();
        sizes.Push(baseSize);
        var sb = new System.Text.StringBuilder();
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int close = text.IndexOf('>', i);
                // With no '>' ahead IndexOf gives -1, and the '<' is kept as plain text.
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (tag.StartsWith("size=") && int.TryParse(tag[5..], NumberStyles.Integer, CultureInfo.InvariantCulture, out var sz) && sz > 0)
                    {
                        Flush();
                        sizes.Push(sz);
                        i = close + 1;
                        continue;
                    }
                    if (tag.SequenceEqual("/size"))
                    {
                        // Must come before the pop, or the text inside the tag would take the
                        // outer size.
                        Flush();
                        if (sizes.Count > 1) sizes.Pop();
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(text[i]);
            i++;
        }
        Flush();
        return result;

        void Flush()
        {
            // Adjacent tags add no empty run, so text made of tags alone yields an empty list.
            if (sb.Length == 0) return;
            result.Add(new TextRun(sb.ToString(), sizes.Peek()));
            sb.Clear();
        }
    }

    public static string Strip(string text)
    {
        var runs = Parse(text, 1);
        return runs.Count == 1 ? runs[0].Text : string.Concat(runs.Select(r => r.Text));
    }
}
