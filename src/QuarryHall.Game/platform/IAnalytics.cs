using System.Globalization;

namespace QuarryHall.Game.Platform;

/// <summary>A named value of an analytics event: a text or a number.</summary>
public readonly record struct AnalyticsParameter(string Name, string? Text, double Number)
{
    public static AnalyticsParameter Of(string name, string text) => new(name, text ?? "", 0);

    public static AnalyticsParameter Of(string name, double number) => new(name, null, number);

    public bool IsText => Text != null;

    public override string ToString() => Name + "=" + (Text ?? Number.ToString("R", CultureInfo.InvariantCulture));
}

/// <summary>
/// Analytics events by name with named parameters. Logging never blocks the caller: events are
/// sent in the background, in the order they were logged.
/// </summary>
public interface IAnalytics
{
    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);
}
