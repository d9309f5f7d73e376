/*
 * Builds the report page as one string from a ReportData and the two finished PNG plots. Build
 * appends the sections from top to bottom to a single StringBuilder, which Image also writes to,
 * and the text that comes from the data passes through E on its way in. Strategy headings take
 * their colour from Plots by position in data.Strategies, the same index the plots use, so heading
 * and line match. Nothing is checked or sorted here: ReportData.Read has already done both.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace QuarryHall.Sim.Report;

/// <summary>
/// The report page: one file that needs nothing else (the plots inline as data URIs, the style
/// inline, no script), every text from the folder HTML-encoded. Void elements are closed as XML
/// would have them, so the page also reads as XML.
/// </summary>
public static class HtmlReport
{
    /// <summary>
    /// Goes into the page unencoded, so it must stay free of &lt; and &amp;, or the page no longer
    /// reads as XML. The class names number and note are the ones Build writes on its cells and
    /// paragraphs.
    /// </summary>
    private const string Style = """
        body { font-family: "DejaVu Sans", Verdana, sans-serif; margin: 2em auto; max-width: 1240px; color: #222; }
        h1 { font-size: 1.6em; }
        h2 { font-size: 1.25em; margin-top: 2em; border-bottom: 1px solid #ccc; }
        h3 { font-size: 1.05em; padding-left: 0.5em; }
        table { border-collapse: collapse; margin: 0.5em 0 1em; }
        th, td { border: 1px solid #ccc; padding: 0.25em 0.6em; text-align: left; }
        th { background: #f2f2f2; }
        td.number { text-align: right; font-variant-numeric: tabular-nums; }
        img { width: 100%; max-width: 1200px; height: auto; border: 1px solid #ddd; }
        p.note { color: #555; }
        """;

    /// <summary>
    /// A non-null missingFont is the path that was looked for; it only adds a note, since the plots
    /// are already drawn by then.
    /// </summary>
    public static string Build(ReportData data, byte[] moneyPng, byte[] dollarsPng, string? missingFont = null)
    {
        var html = new StringBuilder();
        html.Append("<!DOCTYPE html>\n<html lang=\"en\">\n<head>\n<meta charset=\"utf-8\" />\n")
            .Append("<title>QuarryHall economy report</title>\n<style>\n").Append(Style).Append("</style>\n</head>\n<body>\n")
            .Append("<h1>QuarryHall economy report</h1>\n");

        html.Append("<h2>Parameters</h2>\n<table>\n");
        foreach (var p in data.Parameters)
            html.Append("<tr><th>").Append(E(p.Name)).Append("</th><td>").Append(E(p.Value)).Append("</td></tr>\n");
        html.Append("</table>\n");

        html.Append("<h2>Money</h2>\n");
        Image(html, moneyPng, "Money over play time, one line per strategy and seed, milestones marked");
        html.Append("<h2>US dollars claimable</h2>\n");
        Image(html, dollarsPng, "US dollars claimable over play time, one line per strategy and seed, milestones marked");
        if (missingFont != null)
        {
            html.Append("<p class=\"note\">The plots' font was not found (").Append(E(missingFont))
                .Append("); their text is drawn in a system font, and on a machine without one the plots have no text.</p>\n");
        }
        // These sentences describe what Plots.Draw does, so a change to its colours, lettering or
        // scale has to be repeated here.
        html.Append("<p class=\"note\">Each line is one run: every seed of a strategy is drawn in the strategy's colour. "
            + "A dot marks a milestone on its run's line; the strategy's first seed names them. Money is drawn on a log scale.</p>\n");

        html.Append("<h2>Milestones</h2>\n");
        // Counted by index because the colour depends on the position: index 8 wraps round to the
        // colour of index 0, here and in the plots alike.
        for (var s = 0; s < data.Strategies.Count; s++)
        {
            var strategy = data.Strategies[s];
            html.Append("<h3 style=\"border-left: 0.6em solid ").Append(Plots.CssColourOf(s)).Append(";\">")
                .Append(E(strategy)).Append("</h3>\n");
            // Where keeps the order of data.Milestones, so the rows stay sorted by play time, then
            // seed.
            var rows = data.Milestones.Where(m => m.Strategy == strategy).ToList();
            if (rows.Count == 0)
            {
                html.Append("<p>No milestone reached.</p>\n");
                continue;
            }
            html.Append("<table>\n<tr><th>Seed</th><th>Milestone</th><th>Play time (h:mm)</th><th>Value</th></tr>\n");
            foreach (var m in rows)
            {
                html.Append("<tr><td class=\"number\">").Append(m.Seed.ToString(CultureInfo.InvariantCulture))
                    .Append("</td><td>").Append(E(m.Id))
                    .Append("</td><td class=\"number\">").Append(PlayTime(m.PlaySeconds))
                    .Append("</td><td>").Append(E(m.Value)).Append("</td></tr>\n");
            }
            html.Append("</table>\n");
        }

        html.Append("<h2>Payouts</h2>\n");
        if (data.Payouts.Rows.Count == 0)
        {
            html.Append("<p>No payout rows.</p>\n");
        }
        else
        {
            html.Append("<table>\n<tr>");
            // The columns are whatever the file's header holds, so a column added to the payouts
            // shows up without a change here.
            foreach (var column in data.Payouts.Header) html.Append("<th>").Append(E(column)).Append("</th>");
            html.Append("</tr>\n");
            foreach (var row in data.Payouts.Rows)
            {
                html.Append("<tr>");
                foreach (var field in row.Fields) html.Append("<td>").Append(E(field)).Append("</td>");
                html.Append("</tr>\n");
            }
            html.Append("</table>\n");
        }
        html.Append("</body>\n</html>\n");
        return html.ToString();
    }

    /// <summary>Play time as hours and whole minutes, h:mm (a clock's reading: 26 min 59 s is 0:26).</summary>
    public static string PlayTime(double seconds)
    {
        // Whole minutes are cut first and then split, so 3661 s gives 61 minutes and reads 1:01.
        // Hours do not roll over into days: 90000 s reads 25:00.
        var minutes = (long)Math.Floor(seconds / 60);
        return (minutes / 60).ToString(CultureInfo.InvariantCulture) + ":" + (minutes % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Base64 uses only letters, digits, +, / and =, so the data URI needs no encoding inside the
    /// attribute. The size is the one the plots are rendered at; the style then scales the picture
    /// to the page.
    /// </summary>
    private static void Image(StringBuilder html, byte[] png, string alt) =>
        html.Append("<p><img alt=\"").Append(E(alt)).Append("\" width=\"").Append(Plots.Width).Append("\" height=\"").Append(Plots.Height)
            .Append("\" src=\"data:image/png;base64,").Append(Convert.ToBase64String(png)).Append("\" /></p>\n");

    /// <summary>
    /// Quotes are escaped as well as &lt;, &gt; and &amp;, so the result fits both element text and
    /// a double-quoted attribute.
    /// </summary>
    private static string E(string text) => WebUtility.HtmlEncode(text);
}
