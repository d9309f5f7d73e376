using System.Globalization;

namespace QuarryHall.Game.Core;

/// <summary>The text forms the game shows and stores.</summary>
public static class GameFormats
{
    /// <summary>Stored date-times: UTC, "dd/MM/yyyy HH:mm:ss", always with slashes and colons.</summary>
    public const string DateTime = "dd/MM/yyyy HH:mm:ss";

    public static string Date(System.DateTime utc) => utc.ToString(DateTime, CultureInfo.InvariantCulture);

    /// <summary>A boost multiplier as "x1.2": at most seven significant digits, always a dot.</summary>
    public static string Multiplier(float value) =>
        "x" + value.ToString("G7", CultureInfo.CurrentCulture).Replace(",", ".");

    /// <summary>Whole numbers with the player's thousands separator (1,250,000).</summary>
    public static string Thousands(long value) => value.ToString("n0", CultureInfo.CurrentCulture);
}
