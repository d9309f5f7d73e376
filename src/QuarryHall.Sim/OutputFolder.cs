/*
 * Turns simulation results into the files of one folder: a CSV for each strategy and seed under
 * "runs", with milestones.csv, payouts.csv and run.json beside it. Write does the disk work, while
 * the text comes from builders that touch no file and can be called alone. Numbers formatted here
 * use the invariant culture, since a decimal comma would split a CSV field. Files are replaced one
 * after another, so an exception midway leaves new files beside old ones.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace QuarryHall.Sim;

/// <summary>Writes the folder the report reads: the runs' CSVs, the milestones, the payouts and the run's parameters.</summary>
public static class OutputFolder
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static void Write(string folder, SimSetup setup, IReadOnlyList<RunResult> results)
    {
        var runs = Path.Combine(folder, "runs");
        // Creates the parent folder too, which the three files saved outside "runs" rely on; an
        // existing folder is left as it is.
        Directory.CreateDirectory(runs);
        // A folder used before keeps no run of another invocation: the report would read it as one of these.
        var written = results.Select(r => RunFile(r)).ToHashSet(StringComparer.Ordinal);
        foreach (var old in Directory.GetFiles(runs, "*.csv"))
            if (!written.Contains(Path.GetFileName(old))) File.Delete(old);
        foreach (var r in results) Save(Path.Combine(runs, RunFile(r)), r.Csv);
        Save(Path.Combine(folder, "milestones.csv"), MilestonesCsv(results));
        Save(Path.Combine(folder, "payouts.csv"), PayoutsCsv(results));
        Save(Path.Combine(folder, "run.json"), RunJson(setup));
    }

    /// <summary>
    /// Strategy and seed are the whole key: "x" with seed 7 gives "x-7.csv", and of two results
    /// sharing both, the later overwrites the earlier. Write uses this name for both cleaning and
    /// saving, so the two stay in step.
    /// </summary>
    public static string RunFile(RunResult r) => $"{r.Strategy}-{r.Seed.ToString(CultureInfo.InvariantCulture)}.csv";

    private static void Save(string path, string text) => File.WriteAllText(path, text, Utf8);

    public static string MilestonesCsv(IEnumerable<RunResult> results)
    {
        var c = CultureInfo.InvariantCulture;
        // The appends below follow this column order by hand; change both together.
        var csv = new StringBuilder("strategy,seed,milestone,play_seconds,value\n");
        foreach (var r in results)
            foreach (var m in r.Milestones)
                csv.Append(r.Strategy).Append(',').Append(r.Seed.ToString(c)).Append(',').Append(m.Id).Append(',')
                    .Append(m.PlaySeconds.ToString("0.0", c)).Append(',').Append(m.Value).Append('\n');
        return csv.ToString();
    }

    /// <summary>
    /// The order must match the appends in PayoutsCsv, which nothing checks.
    /// </summary>
    public const string PayoutsHeader = "strategy,seed,country,to_usd,min,max,need_watch,play_hours,ads_counted,dollars_at_end,dollars_per_hour,ads_per_dollar,first_payout_seconds";

    public static string PayoutsCsv(IEnumerable<RunResult> results)
    {
        var c = CultureInfo.InvariantCulture;
        var csv = new StringBuilder(PayoutsHeader).Append('\n');
        foreach (var r in results)
            foreach (var p in r.Payouts)
            {
                // With no play time the rate is 0, not a division by zero; 3 dollars in 8 hours
                // give 0.375.
                var perHour = p.PlayHours > 0 ? p.DollarsAtEnd / p.PlayHours : 0;
                // The last two columns are left empty, not 0, when there is no dollar to divide by
                // or no first payout: 50 ads for 4 dollars give 12.5, for 0 dollars an empty
                // field.
                csv.Append(r.Strategy).Append(',').Append(r.Seed.ToString(c)).Append(',').Append(Field(p.Country)).Append(',')
                    .Append(p.ToUsd.ToString("0.####", c)).Append(',').Append(p.Min.ToString(c)).Append(',').Append(p.Max.ToString(c)).Append(',')
                    .Append(p.NeedWatch.ToString(c)).Append(',').Append(p.PlayHours.ToString("0.###", c)).Append(',').Append(p.AdsWatched.ToString(c)).Append(',')
                    .Append(p.DollarsAtEnd.ToString(c)).Append(',').Append(perHour.ToString("0.####", c)).Append(',')
                    .Append(p.DollarsAtEnd > 0 ? ((double)p.AdsWatched / p.DollarsAtEnd).ToString("0.##", c) : "").Append(',')
                    .Append(p.FirstPayoutSeconds is double t ? t.ToString("0.0", c) : "").Append('\n');
            }
        return csv.ToString();
    }

    // A country's name is the operator's text: quoted when it holds a comma or a quote.
    private static string Field(string text) =>
        text.IndexOfAny(new[] { ',', '"', '\n', '\r' }) < 0 ? text : "\"" + text.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";

    public static string RunJson(SimSetup setup)
    {
        var o = setup.Options;
        // The property names become the JSON keys as spelled, so renaming one changes the file's
        // format.
        var json = new
        {
            strategies = o.Strategies,
            seeds = o.Seeds,
            days = o.Days,
            sessionsPerDay = o.SessionsPerDay,
            sessionMinutes = o.SessionMinutes,
            tapRate = o.TapRate,
            fillRate = o.FillRate,
            config = setup.ConfigPath,
            content = setup.ContentPath,
        };
        return JsonSerializer.Serialize(json, new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }
}
