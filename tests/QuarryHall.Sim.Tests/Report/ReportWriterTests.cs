/*
 * Checks the finished report from the outside: the PNG files by their bytes and pixels, the page
 * by parsing it as XML. WrittenReport builds the hand-made folder and writes its report once, and
 * the tests that only look at the result share it. Tests needing other input or another culture
 * make their own folder and delete it themselves, so the shared one must stay unchanged. Page and
 * Rows turn the HTML into elements and cell texts for the content tests.
 */
using System.Buffers.Binary;
using System.Xml;
using System.Xml.Linq;
using QuarryHall.Sim.Report;
using SkiaSharp;

namespace QuarryHall.Sim.Tests.Report;

/// <summary>The hand-made folder's report, written once for the class.</summary>
public sealed class WrittenReport : IDisposable
{
    /// <summary>
    /// The input files must exist before Write is called. An exception from either call fails the
    /// tests of the class that uses this fixture.
    /// </summary>
    public WrittenReport()
    {
        Folder = ReportFolder.Create();
        Written = ReportWriter.Write(Folder);
    }

    public string Folder { get; }

    /// <summary>
    /// The order is fixed as money.png, dollars.png, report.html, and other tests pick from such a
    /// list by index.
    /// </summary>
    public IReadOnlyList<string> Written { get; }

    public void Dispose() => ReportFolder.Delete(Folder);
}

/// <summary>
/// xUnit makes one WrittenReport for the class, passes it to each test's new instance and disposes
/// it after the last test.
/// </summary>
public sealed class ReportWriterTests(WrittenReport report) : IClassFixture<WrittenReport>
{
    [Fact]
    public void writes_the_two_plots_then_the_page_and_leaves_no_temporary_file()
    {
        // Equal on the sequence checks the order as well as the names.
        Assert.Equal(["money.png", "dollars.png", "report.html"], report.Written.Select(Path.GetFileName));
        Assert.All(report.Written, p => Assert.True(Path.IsPathFullyQualified(p) && File.Exists(p), p));
        Assert.Empty(Directory.GetFiles(report.Folder, "*.tmp"));
    }

    [Theory]
    [InlineData("money.png")]
    [InlineData("dollars.png")]
    public void each_plot_is_a_1200_by_600_png_showing_every_strategy_in_its_colour(string name)
    {
        var bytes = File.ReadAllBytes(Path.Combine(report.Folder, name));
        // A PNG opens with this eight-byte signature. The first chunk follows: a four-byte length,
        // then its type at offset 12, then its data at 16, where IHDR holds width and height as
        // big-endian integers.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }, bytes[..8]);
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(bytes, 12, 4));
        Assert.Equal(1200, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)));
        Assert.Equal(600, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));

        using var bitmap = SKBitmap.Decode(bytes);
        Assert.NotNull(bitmap);
        // Counts pixels by exact colour, so edge pixels blended with the background do not count
        // towards a strategy's colour.
        var counts = new Dictionary<(byte, byte, byte), int>();
        var inked = 0;
        foreach (var pixel in bitmap.Pixels)
        {
            var key = (pixel.Red, pixel.Green, pixel.Blue);
            counts[key] = counts.GetValueOrDefault(key) + 1;
            if (pixel.Red < 200 || pixel.Green < 200 || pixel.Blue < 200) inked++;
        }
        // One percent of 1200 by 600 is 7200 pixels, which an almost blank image would not reach.
        Assert.True(inked > bitmap.Width * bitmap.Height / 100, $"only {inked} pixels are drawn on");
        // The title is lettered above the plot's frame (in the content's font, so a machine without
        // fonts letters it too): dark pixels above the first row the frame runs along.
        bool Dark(int x, int y) => bitmap.GetPixel(x, y).Red < 100;
        // Range takes a start and a count, so columns 300 to 899 are scanned. The frame is the
        // first row in the upper half with over 500 of those 600 pixels dark; text is too broken
        // up to reach that. First throws if there is no such row.
        var frame = Enumerable.Range(0, bitmap.Height / 2).First(y => Enumerable.Range(300, 600).Count(x => Dark(x, y)) > 500);
        var title = Enumerable.Range(0, frame).Sum(y => Enumerable.Range(300, 600).Count(x => Dark(x, y)));
        Assert.True(title > 100, $"above the frame (row {frame}) {title} pixels are lettered");
        // ColourOf goes by the strategy's index, so this relies on three strategies having three
        // distinct colours.
        for (var s = 0; s < ReportFolder.Strategies.Length; s++)
        {
            var shown = counts.GetValueOrDefault(Plots.ColourOf(s));
            Assert.True(shown >= 40, $"{ReportFolder.Strategies[s]}'s colour {Plots.CssColourOf(s)} shows in {shown} pixels");
        }
        // The next strategy's colour is not drawn: the colours found above are the strategies', not the plot's own.
        Assert.Equal(0, counts.GetValueOrDefault(Plots.ColourOf(ReportFolder.Strategies.Length)));
    }

    [Fact]
    public void the_page_reads_as_xml_holds_both_plots_inline_and_refers_to_nothing_outside()
    {
        // Loading already proves the page well formed: an unclosed tag or a bare ampersand would
        // throw here.
        var page = Page();
        var images = page.Descendants("img").ToList();
        Assert.Equal(2, images.Count);
        foreach (var (img, name) in images.Zip(new[] { "money.png", "dollars.png" }))
        {
            var src = (string)img.Attribute("src")!;
            Assert.StartsWith("data:image/png;base64,", src, StringComparison.Ordinal);
            // Decoding what follows the prefix must give the file's exact bytes, so the inline
            // picture and the PNG beside the page cannot drift apart.
            Assert.Equal(File.ReadAllBytes(Path.Combine(report.Folder, name)), Convert.FromBase64String(src["data:image/png;base64,".Length..]));
        }
        Assert.DoesNotContain(page.Descendants(), e => e.Name.LocalName is "script" or "link" or "iframe" or "object" or "embed");
        Assert.All(page.Descendants().Attributes().Where(a => a.Name.LocalName is "src" or "href"),
            a => Assert.StartsWith("data:", a.Value, StringComparison.Ordinal));
        // Searches the raw text because a reference from a style sheet is neither an element nor a
        // src or href attribute.
        Assert.DoesNotContain("url(", File.ReadAllText(Path.Combine(report.Folder, "report.html")), StringComparison.Ordinal);
    }

    [Fact]
    public void the_page_shows_the_parameters_every_strategy_every_milestone_and_the_payouts_as_text()
    {
        var page = Page();
        // The parameters must stay the page's first table and the payouts its last, since both are
        // found by position.
        var parameters = Rows(page.Descendants("table").First());
        Assert.Contains(["Strategies", "idle, planner, " + ReportFolder.Hostile], parameters);
        Assert.Contains(["Days", "1"], parameters);
        Assert.Contains(["Minutes per session", "20"], parameters);
        Assert.Contains(["Rewarded offers filled", "0.9"], parameters);
        // A member of run.json beyond the parameters checked above is shown too, under its own
        // name.
        Assert.Contains(["note", "<i>later member</i>"], parameters);

        // The hostile names come back as text: the page encoded them rather than holding their markup.
        Assert.Equal(ReportFolder.Strategies, page.Descendants("h3").Select(h => h.Value));
        var tables = page.Descendants("table").ToList();
        // Pairs each strategy heading with the first table after it among its siblings, dropping
        // the header row. A heading without its own table would pick up the next strategy's.
        var milestoneRows = page.Descendants("h3")
            .Select(h => (Strategy: h.Value, Rows: Rows(h.ElementsAfterSelf("table").First()).Skip(1).ToList())).ToList();
        foreach (var m in ReportFolder.Milestones)
        {
            var rows = milestoneRows.Single(t => t.Strategy == m.Strategy).Rows;
            Assert.Contains([m.Seed.ToString(System.Globalization.CultureInfo.InvariantCulture), m.Id, m.Shown, m.Value], rows);
        }
        // The loop above proves that no milestone is missing; this total proves that there are no
        // extra rows.
        Assert.Equal(ReportFolder.Milestones.Length, milestoneRows.Sum(t => t.Rows.Count));
        // Within a strategy the milestones read in the order they were reached.
        Assert.Equal(["0:01", "0:24", "0:26", "0:39"], milestoneRows.Single(t => t.Strategy == "planner").Rows.Select(r => r[2]));

        var payouts = Rows(tables[^1]);
        Assert.Equal(["strategy", "seed", "country", "price_usd", "dollars_per_hour", "ads_per_dollar", "first_payout_seconds"], payouts[0]);
        // The empty last field must still give a cell, or the row would have six values instead of
        // seven.
        Assert.Equal(["planner", "1", ReportFolder.HostileCountry, "2", "0.75", "24", ""], payouts[2]);
        Assert.Equal(ReportFolder.Hostile, payouts[3][0]);
    }

    [Fact]
    public void a_single_run_of_one_sample_that_earned_nothing_still_draws()
    {
        var folder = Path.Combine(Path.GetTempPath(), "qh-report-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "runs"));
            // The only sample sits at time 0 with money 0, so neither axis gets any extent from
            // the data.
            File.WriteAllText(Path.Combine(folder, "runs", "idle-1.csv"), ReportFolder.RunHeader + "\nidle,1,1,1,0,0,0,0,100\n");
            File.WriteAllText(Path.Combine(folder, "milestones.csv"), "strategy,seed,milestone,play_seconds,value\n");
            File.WriteAllText(Path.Combine(folder, "payouts.csv"), "strategy,seed,country\n");
            // The borrowed run.json still lists three strategies and two seeds, while only idle
            // seed 1 has a run; Write has to accept that.
            File.WriteAllText(Path.Combine(folder, "run.json"), File.ReadAllText(Path.Combine(report.Folder, "run.json")));

            var written = ReportWriter.Write(folder);

            using var money = SKBitmap.Decode(written[0]);
            Assert.Equal((1200, 600), (money.Width, money.Height));
            var page = File.ReadAllText(written[2]);
            Assert.Contains("No milestone reached.", page, StringComparison.Ordinal);
            Assert.Contains("No payout rows.", page, StringComparison.Ordinal);
        }
        finally
        {
            ReportFolder.Delete(folder);
        }
    }

    [Fact]
    public void the_report_is_the_same_bytes_whatever_the_machines_culture()
    {
        var folder = ReportFolder.Create();
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German writes 0,5 where the CSVs and the report write 0.5.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            var written = ReportWriter.Write(folder);
            // Both folders hold the same input under different random names, so equal bytes also
            // show that the page does not contain its own folder's name.
            foreach (var path in written)
                Assert.True(File.ReadAllBytes(path).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(report.Folder, Path.GetFileName(path)))), Path.GetFileName(path));
        }
        finally
        {
            // Put back even after a failure, so that German formatting does not leak into later
            // code on this thread.
            System.Globalization.CultureInfo.CurrentCulture = culture;
            ReportFolder.Delete(folder);
        }
    }

    private XDocument Page()
    {
        // By default the reader throws on a document type declaration; Ignore skips it.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore };
        using var reader = XmlReader.Create(Path.Combine(report.Folder, "report.html"), settings);
        return XDocument.Load(reader);
    }

    /// <summary>
    /// Takes only tr elements directly under the table, so rows wrapped in a tbody would not be
    /// found. Header and data cells are treated alike, and Value gives their text with entities
    /// decoded.
    /// </summary>
    private static List<string[]> Rows(XElement table) =>
        table.Elements("tr").Select(tr => tr.Elements().Select(cell => cell.Value).ToArray()).ToList();
}
