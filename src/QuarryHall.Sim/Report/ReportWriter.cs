using System.Text;
using QuarryHall.Game.Scenes;

namespace QuarryHall.Sim.Report;

/// <summary>
/// Reads a simulator output folder (runs/*.csv, milestones.csv, payouts.csv, run.json) and
/// writes money.png, dollars.png and report.html beside them. A malformed file is refused with
/// a <see cref="ReportInputException"/> before anything is written; each file is written whole
/// under a temporary name and then renamed, so a reader never meets half a report.
/// </summary>
public static class ReportWriter
{
    public const string MoneyPlot = "money.png";
    public const string DollarsPlot = "dollars.png";
    public const string ReportPage = "report.html";

    /// <summary>The plots' font, inside the content folder.</summary>
    public const string FontInContent = "fonts/DejaVuSans.ttf";

    /// <summary>Writes the report; returns the full paths of the files written, the page last.</summary>
    public static IReadOnlyList<string> Write(string folder) => Write(folder, null);

    /// <summary>As <see cref="Write(string)"/>, with the plots lettered in this font file (null: the run's content font).</summary>
    public static IReadOnlyList<string> Write(string folder, string? fontFile)
    {
        var data = ReportData.Read(folder);
        fontFile ??= FindFont(folder, data.Content);
        var money = Plots.Money(data, fontFile);
        var dollars = Plots.Dollars(data, fontFile);
        var missingFont = fontFile == null ? Path.Combine(data.Content, FontInContent) : null;
        var page = Encoding.UTF8.GetBytes(HtmlReport.Build(data, money, dollars, missingFont));
        var written = new List<string>(3);
        foreach (var (name, bytes) in new[] { (MoneyPlot, money), (DollarsPlot, dollars), (ReportPage, page) })
        {
            var path = Path.GetFullPath(Path.Combine(folder, name));
            WriteAtomically(path, bytes);
            written.Add(path);
        }
        return written;
    }

    /// <summary>
    /// The font of the run's content folder (as run.json names it: absolute, or relative to the
    /// working folder or to the output folder), else of the content beside this program; null
    /// when neither has it.
    /// </summary>
    private static string? FindFont(string folder, string content)
    {
        var candidates = new List<string>();
        if (content.Length > 0)
        {
            candidates.Add(Path.Combine(Path.GetFullPath(content), FontInContent));
            if (!Path.IsPathRooted(content)) candidates.Add(Path.Combine(Path.GetFullPath(folder), content, FontInContent));
        }
        try
        {
            candidates.Add(Path.Combine(GameContent.FindRoot(AppContext.BaseDirectory), FontInContent));
        }
        catch (ContentException)
        {
            // No content beside the program: the run's own is the only place to look.
        }
        return candidates.FirstOrDefault(File.Exists);
    }

    private static void WriteAtomically(string path, byte[] bytes)
    {
        var temp = Path.Combine(Path.GetDirectoryName(path)!, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            File.Delete(temp);
            throw;
        }
    }
}
