using System.Globalization;
using ScottPlot;

namespace QuarryHall.Sim.Report;

/// <summary>
/// The report's two plots: one line per run (every seed of a strategy drawn in the strategy's
/// colour, named once in the legend), play time in hours along the bottom, the milestones
/// marked on the lines where they were reached.
/// </summary>
public static class Plots
{
    public const int Width = 1200;
    public const int Height = 600;

    /// <summary>The name the plots' font is registered under, apart from any system font.</summary>
    private const string FontName = "QuarryHall Report Sans";

    // Strong colours far from the white ground, the black text and the light grey grid, so each
    // strategy can be told apart (and found again in a picture by a test).
    private static readonly Color[] palette =
    [
        Color.FromHex("#1F77B4"),
        Color.FromHex("#FF7F0E"),
        Color.FromHex("#2CA02C"),
        Color.FromHex("#D62728"),
        Color.FromHex("#9467BD"),
        Color.FromHex("#8C564B"),
        Color.FromHex("#E377C2"),
        Color.FromHex("#17BECF"),
    ];

    private static readonly object fontLock = new();
    private static string? registeredFont;

    /// <summary>The colour of the strategy at this place in the report's order (the palette repeats past eight).</summary>
    public static (byte R, byte G, byte B) ColourOf(int strategyIndex)
    {
        var c = palette[strategyIndex % palette.Length];
        return (c.Red, c.Green, c.Blue);
    }

    public static string CssColourOf(int strategyIndex)
    {
        var (r, g, b) = ColourOf(strategyIndex);
        return $"#{r:X2}{g:X2}{b:X2}";
    }

    /// <summary>Money over play time, on a log scale: a balance grows by orders of magnitude over the days.</summary>
    public static byte[] Money(ReportData data, string? fontFile) =>
        Draw(data, fontFile, "Money by strategy", "Money (log scale)", s => Math.Log10(Math.Max(s.Money, 1)), logScale: true);

    public static byte[] Dollars(ReportData data, string? fontFile) =>
        Draw(data, fontFile, "US dollars claimable by strategy", "US dollars claimable", s => s.DollarsClaimable, logScale: false);

    private static byte[] Draw(ReportData data, string? fontFile, string title, string yLabel, Func<RunSample, double> y, bool logScale)
    {
        using var plot = new Plot();
        var font = RegisterFont(fontFile);
        if (font != null)
        {
            plot.Font.Set(font);
            plot.Legend.SetBestFontOnEachRender = false;
            plot.Legend.FontName = font;
        }
        plot.Title(title);
        plot.XLabel("Play time (hours)");
        plot.YLabel(yLabel);

        var lastHour = Math.Max(
            data.Runs.Max(r => r.Samples[^1].PlaySeconds),
            data.Milestones.Select(m => m.PlaySeconds).DefaultIfEmpty(0).Max()) / 3600;
        // Play time starts at 0 and the money axis at a whole power of ten; a flat or one-sample run
        // still gets a span to be drawn in rather than one centred on it.
        var right = Math.Max(lastHour, 1.0 / 60) * 1.02;
        var heights = data.Runs.SelectMany(r => r.Samples).Select(y).ToList();
        var top = heights.Max();
        var bottom = logScale ? Math.Floor(heights.Min()) : Math.Min(0, heights.Min());
        if (top <= bottom) top = bottom + 1;
        // A label near the right edge reads leftwards from its dot, so the plot's frame does not cut it.
        var flipAt = lastHour * 0.8;
        // Where labels already stand, as shares of the axes: a milestone close to one keeps its dot
        // but not its name, since names on top of each other are read by nobody (the table has them all).
        var lettering = new List<(double X, double Y)>();
        for (var s = 0; s < data.Strategies.Count; s++)
        {
            var strategy = data.Strategies[s];
            var colour = palette[s % palette.Length];
            var named = false;
            foreach (var run in data.Runs.Where(r => r.Strategy == strategy))
            {
                var xs = run.Samples.Select(p => p.PlaySeconds / 3600).ToArray();
                var ys = run.Samples.Select(y).ToArray();
                var line = plot.Add.Scatter(xs, ys, colour);
                line.LineWidth = 2.5f;
                line.MarkerSize = 0;
                // Every seed is marked, but only the strategy's first is lettered: the seeds' milestones
                // fall close together and their names would pile up.
                var lettered = !named;
                if (!named)
                {
                    line.LegendText = strategy;
                    named = true;
                }
                foreach (var milestone in data.Milestones.Where(m => m.Strategy == strategy && m.Seed == run.Seed))
                {
                    var at = milestone.PlaySeconds / 3600;
                    var height = At(xs, ys, at);
                    var marker = plot.Add.Marker(at, height, MarkerShape.FilledCircle, 9, colour);
                    marker.MarkerLineColor = Colors.Black;
                    marker.MarkerLineWidth = 1;
                    var place = (X: at / right, Y: (height - bottom) / (top - bottom));
                    if (!lettered || lettering.Any(l => Math.Abs(l.X - place.X) < 0.09 && Math.Abs(l.Y - place.Y) < 0.035)) continue;
                    lettering.Add(place);
                    var label = plot.Add.Text(milestone.Id, at, height);
                    label.LabelFontSize = 11;
                    label.LabelFontColor = Colors.Black.WithAlpha(0.75);
                    var leftwards = at > flipAt;
                    label.LabelAlignment = leftwards ? Alignment.LowerRight : Alignment.LowerLeft;
                    label.OffsetX = leftwards ? -4 : 4;
                    label.OffsetY = -4;
                    if (font != null) label.LabelFontName = font;
                }
            }
        }

        // Tick labels in the invariant culture, as the CSVs and the tables are: the report reads the
        // same, byte for byte, on every machine.
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { LabelFormatter = Tick };
        plot.Axes.Left.TickGenerator = logScale
            ? new ScottPlot.TickGenerators.NumericAutomatic
            {
                IntegerTicksOnly = true,
                MinorTickGenerator = new ScottPlot.TickGenerators.LogMinorTickGenerator(),
                LabelFormatter = v => Short(Math.Pow(10, v)),
            }
            : new ScottPlot.TickGenerators.NumericAutomatic { LabelFormatter = Tick };
        plot.Axes.SetLimitsX(0, right);
        plot.Axes.SetLimitsY(bottom - (top - bottom) * 0.02, top + (top - bottom) * 0.06);
        plot.ShowLegend(Edge.Right);
        return plot.GetImageBytes(Width, Height, ImageFormat.Png);
    }

    /// <summary>The line's height at play time x (hours), between the samples either side.</summary>
    internal static double At(double[] xs, double[] ys, double x)
    {
        if (xs.Length == 0) return 0;
        if (x <= xs[0]) return ys[0];
        for (var i = 1; i < xs.Length; i++)
        {
            if (x <= xs[i])
            {
                var span = xs[i] - xs[i - 1];
                return span <= 0 ? ys[i] : ys[i - 1] + (ys[i] - ys[i - 1]) * (x - xs[i - 1]) / span;
            }
        }
        return ys[^1];
    }

    // Rounded first so a tick at 0.3 does not read 0.30000000000000004.
    private static string Tick(double value) => Math.Round(value, 9).ToString("G", CultureInfo.InvariantCulture);

    /// <summary>A power of ten as the axis shows it: 1, 10, 100, 1k ... 1T, then 1e15 and up.</summary>
    public static string Short(double value)
    {
        var inv = CultureInfo.InvariantCulture;
        if (value < 1000) return Math.Round(value).ToString(inv);
        string[] units = ["k", "M", "B", "T"];
        var thousands = (int)Math.Floor(Math.Log10(value) / 3 + 1e-9);
        if (thousands > units.Length) return value.ToString("0e0", inv);
        return Math.Round(value / Math.Pow(1000, thousands)).ToString(inv) + units[thousands - 1];
    }

    /// <summary>
    /// Registers the font file once for the process. ScottPlot's Linux library reads no system font
    /// configuration, so a machine without fonts would draw the plots with no text; the content's
    /// own font letters them the same everywhere. With no file the plots keep ScottPlot's choice.
    /// </summary>
    private static string? RegisterFont(string? fontFile)
    {
        if (fontFile == null) return null;
        lock (fontLock)
        {
            if (registeredFont == null)
            {
                Fonts.AddFontFile(FontName, fontFile);
                registeredFont = fontFile;
            }
            return FontName;
        }
    }
}
