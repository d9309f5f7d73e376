using QuarryHall.Sim.Report;

namespace QuarryHall.Sim.Tests.Report;

/// <summary>
/// A malformed file of the folder is refused with a message naming the file and the line, and
/// nothing is written: the report already there stays as it was. Each case replaces one file of
/// the hand-made folder (null deletes it).
/// </summary>
public sealed class ReportRefusalTests
{
    private const string H = ReportFolder.RunHeader + "\n";

    /// <summary>
    /// Each entry is the file, its new text and how the message must begin. Line numbers count
    /// blank lines, and a blank line is itself refused as a row of one field. An unclosed quote is
    /// reported where it opens, though it swallows the lines after it. Faults of a whole file, such
    /// as no samples or a missing member, carry no line. Some entries depend on the other files:
    /// planner-2.csv clashes with the seed 1 run in planner-1.csv, and tapper has no run at all.
    /// </summary>
    public static readonly TheoryData<string, string?, string> Refusals = new()
    {
        { "runs/idle-1.csv", H + "idle,1,1,1,60,10,0,0,99\nidle,1,1,1,120,20,0,0\n", "runs/idle-1.csv, line 3: the row has 8 fields, the header 9" },
        { "runs/idle-1.csv", H + "idle,1,1,1,60,lots,0,0,99\n", "runs/idle-1.csv, line 2: 'money' should be a finite number, not 'lots'" },
        { "runs/idle-1.csv", H + "idle,1,1,1,60,Infinity,0,0,99\n", "runs/idle-1.csv, line 2: 'money' should be a finite number, not 'Infinity'" },
        { "runs/idle-1.csv", H + "idle,1,1,1,120,10,0,0,99\nidle,1,1,2,60,10,0,0,99\n", "runs/idle-1.csv, line 3: 'play_seconds' goes back from 120 to 60" },
        { "runs/idle-1.csv", H + "idle,1,1,1,60,10,0,yes,99\n", "runs/idle-1.csv, line 2: 'payout_eligible' should be 0 or 1, not 'yes'" },
        { "runs/idle-1.csv", H + "idle,1,1,1,60,10,0,0,99\nidle,2,1,1,120,10,0,0,99\n", "runs/idle-1.csv, line 3: the row is of idle seed 2, the file's first of idle seed 1" },
        { "runs/idle-1.csv", H + "idle,1.5,1,1,60,10,0,0,99\n", "runs/idle-1.csv, line 2: 'seed' should be a whole number, not '1.5'" },
        { "runs/idle-1.csv", "strategy,seed,day,session,money,play_seconds,dollars_claimable,payout_eligible\n", "runs/idle-1.csv, line 1: the header should begin strategy,seed,day,session,play_seconds,money; column 5 is 'money'" },
        { "runs/idle-1.csv", "strategy,seed,day,session,play_seconds,money,payout_eligible\nidle,1,1,1,60,10,0\n", "runs/idle-1.csv, line 1: the header has no column 'dollars_claimable'" },
        { "runs/idle-1.csv", H + "\"idle,1,1,1,60,10,0,0,99\n\nidle,1,1,1,120,10,0,0,99\n", "runs/idle-1.csv, line 2: a quoted field is never closed" },
        { "runs/idle-1.csv", H + "idle,1,1,1,60,10,0,0,99\n\nidle,1,1,1,120,10,0,0,99\n", "runs/idle-1.csv, line 3: the row has 1 field, the header 9" },
        { "runs/idle-1.csv", H, "runs/idle-1.csv: the run has no samples" },
        { "runs/idle-1.csv", "", "runs/idle-1.csv, line 1: the file is empty; a header row is needed" },
        { "runs/planner-2.csv", H + "planner,1,1,1,60,10,0,0,99\n", "runs/planner-2.csv: a second run of planner seed 1" },
        { "milestones.csv", "strategy,seed,milestone,play_seconds,value\nidle,1,energy_empty,60,\ntapper,1,first_upgrade,30,\n", "milestones.csv, line 3: there is no run of tapper seed 1" },
        { "milestones.csv", "strategy,seed,milestone,play_seconds,value\nidle,1,energy_empty,NaN,\n", "milestones.csv, line 2: 'play_seconds' should be a finite number, not 'NaN'" },
        { "milestones.csv", "strategy,seed,milestone,play_seconds,value\nidle,1,,60,\n", "milestones.csv, line 2: 'milestone' is empty" },
        { "milestones.csv", null, "milestones.csv: the file is missing" },
        { "payouts.csv", "strategy,seed,country,dollars_per_hour\nidle,1,US\n", "payouts.csv, line 2: the row has 3 fields, the header 4" },
        { "payouts.csv", "strategy,seed,country,seed\n", "payouts.csv, line 1: column 'seed' is named twice" },
        { "payouts.csv", "strategy,seed,country\nidle,1,\"US\"x\n", "payouts.csv, line 2: text follows a quoted field's closing quote" },
        { "run.json", "{\"strategies\":[\"idle\"],\n\"seeds\":[1],\n\"days\":,\n}", "run.json, line 3: not valid JSON" },
        { "run.json", "{\"strategies\":[\"idle\"],\"seeds\":[1],\"sessionsPerDay\":3,\"sessionMinutes\":20,\"tapRate\":2,\"fillRate\":0.9,\"config\":null,\"content\":\"c\"}", "run.json: 'days' is missing" },
        { "run.json", "{\"strategies\":\"idle\",\"seeds\":[1],\"days\":1,\"sessionsPerDay\":3,\"sessionMinutes\":20,\"tapRate\":2,\"fillRate\":0.9,\"config\":null,\"content\":\"c\"}", "run.json: 'strategies' should be a list of names" },
        { "run.json", "[]", "run.json, line 1: should hold one JSON object" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void a_malformed_file_is_refused_by_name_and_line_and_the_old_report_stays(string file, string? text, string message)
    {
        var folder = ReportFolder.Create();
        try
        {
            // The forward slash in names such as runs/idle-1.csv works as a separator on Windows
            // too, and the messages use the same form.
            var path = Path.Combine(folder, file);
            if (text == null) File.Delete(path);
            else File.WriteAllText(path, text);
            // These are the names Write gives its own outputs, so a write that began too early
            // would overwrite the planted text.
            var old = new[] { "money.png", "dollars.png", "report.html" }.Select(name => Path.Combine(folder, name)).ToList();
            foreach (var p in old) File.WriteAllText(p, "the last report");

            // Throws accepts this exact exception type only, so a parser's or file system's own
            // exception getting through fails the case.
            var refused = Assert.Throws<ReportInputException>(() => ReportWriter.Write(folder));

            // Only the beginning is compared, which lets a message go on with further detail after
            // the expected part.
            Assert.StartsWith(message, refused.Message, StringComparison.Ordinal);
            Assert.All(old, p => Assert.Equal("the last report", File.ReadAllText(p)));
            // Planted files that are intact do not rule out a half-finished write beside them, so
            // leftovers are looked for separately.
            Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
        }
        finally
        {
            ReportFolder.Delete(folder);
        }
    }

    [Fact]
    public void a_folder_without_runs_is_refused()
    {
        var folder = ReportFolder.Create();
        try
        {
            // Only the files go; the runs directory itself stays, so this is the case of an empty
            // directory, not a missing one.
            foreach (var run in Directory.GetFiles(Path.Combine(folder, "runs"))) File.Delete(run);
            var refused = Assert.Throws<ReportInputException>(() => ReportWriter.Write(folder));
            // Here the whole message is compared, with no line number since there is no file to
            // point into.
            Assert.Equal("runs/: there is no run (no .csv file)", refused.Message);
        }
        finally
        {
            ReportFolder.Delete(folder);
        }
    }
}
