/*
 * Builds the input a report is made from, as real files under the temp path, for the report tests
 * to read, spoil or delete. Create writes four run CSVs through Run, then milestones.csv,
 * payouts.csv and run.json, and returns the folder's path; the caller owns that folder and hands
 * it to Delete when done. The public constants and arrays double as expected values, so changing
 * one changes both the files and what the tests look for.
 */
using System.Globalization;
using System.Text;
using QuarryHall.Game.Scenes;

namespace QuarryHall.Sim.Tests.Report;

/// <summary>
/// A small hand-made output folder: three strategies (one of them named like a script tag, one
/// with two seeds), a few milestones, a payout table whose country holds a comma, quotes and markup.
/// </summary>
internal static class ReportFolder
{
    /// <summary>
    /// Run joins its nine values in exactly this column order, so the two must change together.
    /// </summary>
    public const string RunHeader = "strategy,seed,day,session,play_seconds,money,dollars_claimable,payout_eligible,energy";
    public const string Hostile = "<script>alert(1)</script>";
    /// <summary>
    /// Holds both a comma and quotes, so Csv has to quote it; Hostile holds neither and goes into
    /// the files bare.
    /// </summary>
    public const string HostileCountry = "Land \"&\" Co, <b>";

    /// <summary>The strategies in the order run.json lists them.</summary>
    public static readonly string[] Strategies = ["idle", "planner", Hostile];

    /// <summary>strategy, seed, milestone, play_seconds, value, as the report should show the time.</summary>
    public static readonly (string Strategy, int Seed, string Id, double Seconds, string Value, string Shown)[] Milestones =
    [
        ("planner", 1, "first_upgrade", 95, "", "0:01"),
        ("planner", 1, "location_1", 1560.5, "25000", "0:26"),
        ("planner", 2, "location_1", 1499, "25000", "0:24"),
        ("planner", 1, "first_payout", 2340, "1.25 & up", "0:39"),
        (Hostile, 1, "<img src=x>", 600, "<b>", "0:10"),
        ("idle", 1, "energy_empty", 2400, "", "0:40"),
    ];

    /// <summary>
    /// The new GUID in the name keeps tests running side by side out of each other's folders.
    /// </summary>
    public static string Create()
    {
        var folder = Path.Combine(Path.GetTempPath(), "qh-report-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "runs"));
        // Two sessions of 20 minutes, a sample every minute; the curves differ enough to be told apart.
        Run(folder, "idle-1.csv", "idle", 1, t => 50 + t / 6, t => 0);
        // Dollars stay 0 until 2340 s and reach only (2400 - 2340) / 400 = 0.15 at the end, so no
        // planner row is payout eligible.
        Run(folder, "planner-1.csv", "planner", 1, t => 10 * Math.Pow(1.004, t), t => t < 2340 ? 0 : (t - 2340) / 400);
        Run(folder, "planner-2.csv", "planner", 2, t => 12 * Math.Pow(1.0039, t), t => t < 2300 ? 0 : (t - 2300) / 420);
        // t / 1200 reaches 1 at the last minute of session 1, so payout_eligible turns from 0 to 1
        // within this file.
        Run(folder, "hostile-1.csv", Hostile, 1, t => 200 * Math.Pow(1.0015, t), t => t / 1200);
        var milestones = new StringBuilder("strategy,seed,milestone,play_seconds,value\n");
        foreach (var m in Milestones)
            milestones.Append(Csv(m.Strategy)).Append(',').Append(m.Seed).Append(',').Append(Csv(m.Id)).Append(',')
                .Append(m.Seconds.ToString(CultureInfo.InvariantCulture)).Append(',').Append(Csv(m.Value)).Append('\n');
        File.WriteAllText(Path.Combine(folder, "milestones.csv"), milestones.ToString());
        File.WriteAllText(Path.Combine(folder, "payouts.csv"),
            "strategy,seed,country,price_usd,dollars_per_hour,ads_per_dollar,first_payout_seconds\n"
            + "planner,1,US,1,1.5,12,2340\n"
            + "planner,1," + Csv(HostileCountry) + ",2,0.75,24,\n"
            + Csv(Hostile) + ",1,US,1,3,0,600\n");
        // Backslashes in a Windows path must be doubled, or the JSON string would be invalid.
        var content = GameContent.FindRoot(AppContext.BaseDirectory).Replace("\\", "\\\\", StringComparison.Ordinal);
        File.WriteAllText(Path.Combine(folder, "run.json"),
            "{\"strategies\":[\"idle\",\"planner\",\"<script>alert(1)</script>\"],\"seeds\":[1,2],\"days\":1,\n"
            + "\"sessionsPerDay\":2,\"sessionMinutes\":20,\"tapRate\":2,\"fillRate\":0.9,\"config\":null,\n"
            + "\"content\":\"" + content + "\",\"note\":\"<i>later member</i>\"}\n");
        return folder;
    }

    public static void Delete(string folder)
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private static void Run(string folder, string file, string strategy, int seed, Func<double, double> money, Func<double, double> dollars)
    {
        var csv = new StringBuilder(RunHeader).Append('\n');
        for (var session = 1; session <= 2; session++)
        {
            for (var minute = 1; minute <= 20; minute++)
            {
                // Play time runs on across sessions: session 2, minute 1 gives (20 + 1) * 60 =
                // 1260.
                var t = ((session - 1) * 20 + minute) * 60.0;
                // Invariant formatting matters here: a decimal comma would split one number into
                // two fields.
                csv.Append(string.Join(',', Csv(strategy), seed, 1, session, t.ToString(CultureInfo.InvariantCulture),
                    money(t).ToString("R", CultureInfo.InvariantCulture), dollars(t).ToString("R", CultureInfo.InvariantCulture),
                    dollars(t) >= 1 ? 1 : 0, 100 - minute)).Append('\n');
            }
        }
        File.WriteAllText(Path.Combine(folder, "runs", file), csv.ToString());
    }

    /// <summary>
    /// Quotes a field only if it holds a comma, quote or newline, doubling inner quotes: a "b"
    /// becomes "a ""b""".
    /// </summary>
    private static string Csv(string field) =>
        field.AsSpan().IndexOfAny(",\"\n") >= 0 ? "\"" + field.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"" : field;
}
