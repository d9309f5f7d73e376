using System.Globalization;
using QuarryHall.Engine;

namespace QuarryHall.Game.Core;

/// <summary>The text forms the game shows and stores.</summary>
public static class GameFormats
{
    /// <summary>Stored date-times: UTC, "dd/MM/yyyy HH:mm:ss", always with slashes and colons.</summary>
    public const string DateTime = "dd/MM/yyyy HH:mm:ss";

    public static string Date(System.DateTime utc) => utc.ToString(DateTime, CultureInfo.InvariantCulture);

    /// <summary>
    /// A stored date as the player reads it, one way only: "2 Jan 2027", the month named in the
    /// player's language. Text that is not a stored date is shown as it is.
    /// </summary>
    public static string ShownDate(string stored) =>
        System.DateTime.TryParseExact(stored, DateTime, CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)
            ? date.ToString("d MMM yyyy", CultureInfo.CurrentCulture)
            : stored;

    /// <summary>A path cut in its middle to fit a line, keeping its start and its file name: "/home/…/exports/profile.db".</summary>
    public static string ShortPath(string path, int length)
    {
        if (path.Length <= length || length < 5) return path;
        // More of the end than of the start: the file's name and folder tell most.
        var head = (length - 1) / 3;
        var tail = length - 1 - head;
        return path[..head] + "\u2026" + path[^tail..];
    }

    /// <summary>A boost multiplier as "x1.2": at most seven significant digits, always a dot.</summary>
    public static string Multiplier(float value) =>
        "x" + value.ToString("G7", CultureInfo.CurrentCulture).Replace(",", ".");

    /// <summary>Whole numbers with the player's thousands separator (1,250,000).</summary>
    public static string Thousands(long value) => value.ToString("n0", CultureInfo.CurrentCulture);

    /// <summary>
    /// Shows a whole number in the player's culture with its thousands separator, like every whole
    /// amount on screen, without making a string: box values and counts change many times a minute.
    /// </summary>
    public static void Number(Label label, int value)
    {
        Span<char> buffer = stackalloc char[32];
        if (value.TryFormat(buffer, out var written, "n0", CultureInfo.CurrentCulture)) label.SetText(buffer[..written]);
        else label.text = value.ToString("n0", CultureInfo.CurrentCulture);
    }

    /// <summary>A number in one of the counters' formats ("n0", "n2"), in the player's culture, without making a string.</summary>
    public static void Number(Label label, double value, string format)
    {
        Span<char> buffer = stackalloc char[64];
        if (value.TryFormat(buffer, out var written, format, CultureInfo.CurrentCulture)) label.SetText(buffer[..written]);
        else label.text = value.ToString(format, CultureInfo.CurrentCulture);
    }

    /// <summary>
    /// Shows text, a formatted value and more text ("+", 200, " Money") in a label without making a
    /// string: panels that refresh once a second would otherwise make garbage all game long.
    /// </summary>
    public static void Join<T>(Label label, string before, T value, string? format, IFormatProvider culture, params ReadOnlySpan<string> after)
        where T : ISpanFormattable
    {
        Span<char> text = stackalloc char[160];
        var n = 0;
        if (before.TryCopyTo(text) && value.TryFormat(text[before.Length..], out var written, format, culture))
        {
            n = before.Length + written;
            foreach (var part in after)
            {
                if (!part.TryCopyTo(text[n..])) { n = -1; break; }
                n += part.Length;
            }
            if (n >= 0)
            {
                label.SetText(text[..n]);
                return;
            }
        }
        label.text = before + value.ToString(format, culture) + string.Concat(after);
    }

    /// <summary>
    /// Shows a key from <see cref="RoundsTo"/> as its value would show at that many decimals
    /// ("n0" or "n2"): 123457 at 2 decimals reads "1,234.57".
    /// </summary>
    public static void Rounded(Label label, long key, int decimals, IFormatProvider culture)
    {
        Span<char> buffer = stackalloc char[48];
        var written = 0;
        var done = decimals switch
        {
            0 => key.TryFormat(buffer, out written, "n0", culture),
            2 => Hundredths(key, buffer, out written, culture),
            _ => false,
        };
        if (done) label.SetText(buffer[..written]);
        else label.text = (key / (decimal)Math.Pow(10, decimals)).ToString("n" + decimals, culture);
    }

    // "n2" of key / 100 without the decimal's division and formatting, which were most of a running
    // counter's step: for a key of zero or more it is the whole part as "n0", the culture's decimal
    // separator and the two digits.
    private static bool Hundredths(long key, Span<char> buffer, out int written, IFormatProvider culture)
    {
        written = 0;
        if (key < 0) return (key / 100m).TryFormat(buffer, out written, "n2", culture);
        var separator = NumberFormatInfo.GetInstance(culture).NumberDecimalSeparator;
        if (!(key / 100).TryFormat(buffer, out var whole, "n0", culture) || whole + separator.Length + 2 > buffer.Length) return false;
        separator.AsSpan().CopyTo(buffer[whole..]);
        var at = whole + separator.Length;
        var cents = (int)(key % 100);
        buffer[at] = (char)('0' + cents / 10);
        buffer[at + 1] = (char)('0' + cents % 10);
        written = at + 2;
        return true;
    }

    /// <summary>
    /// The whole number a value rounds to at this many decimals ("n0", "n2"), when the value lies
    /// clearly away from a rounding edge (a half): two such values with the same key show the same text, so
    /// a counter that moves within one hundredth need not be formatted again. False near an edge,
    /// for negative values and for values too large to tell.
    /// </summary>
    public static bool RoundsTo(double value, int decimals, out long key)
    {
        key = 0;
        if (!(value >= 0 && value < 1e12)) return false;
        var scaled = decimals switch { 0 => value, 2 => value * 100, _ => value * Math.Pow(10, decimals) };
        var whole = Math.Floor(scaled);
        var fraction = scaled - whole;
        // Only a half is an edge: either side of a whole number the value rounds to that number.
        if (fraction is > 0.49 and < 0.51) return false;
        key = (long)whole + (fraction > 0.5 ? 1 : 0);
        return true;
    }
}
