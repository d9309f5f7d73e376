/*
 * Pins the two label formatters of the report, play time and money axis, at the values where their
 * output changes form.
 */
using QuarryHall.Sim.Report;

namespace QuarryHall.Sim.Tests.Report;

public sealed class ReportFormatTests
{
    /// <summary>
    /// Seconds are cut off, not rounded: 1619 s is 26 min 59 s and reads 0:26. Hours run past 24
    /// without turning into days.
    /// </summary>
    [Theory]
    [InlineData(0, "0:00")]
    [InlineData(59.9, "0:00")]
    [InlineData(1619, "0:26")]
    [InlineData(3600, "1:00")]
    [InlineData(5400, "1:30")]
    [InlineData(10 * 3600 + 59 * 60 + 59, "10:59")]
    [InlineData(100 * 3600, "100:00")]
    public void play_time_reads_as_hours_and_whole_minutes(double seconds, string shown) =>
        Assert.Equal(shown, HtmlReport.PlayTime(seconds));

    [Theory]
    [InlineData(1, "1")]
    [InlineData(100, "100")]
    [InlineData(1e3, "1k")]
    [InlineData(1e5, "100k")]
    [InlineData(1e6, "1M")]
    [InlineData(1e9, "1B")]
    [InlineData(1e12, "1T")]
    [InlineData(1e15, "1e15")]
    public void the_money_axis_names_its_powers_of_ten_shortly(double value, string shown) =>
        Assert.Equal(shown, Plots.Short(value));
}
