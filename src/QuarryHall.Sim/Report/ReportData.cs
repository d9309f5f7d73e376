/*
 * Reads a simulator output folder into one checked, sorted object that the plots and the page draw
 * from. Read takes run.json first for the parameters and the strategy order, then the runs, then
 * the milestones, which are checked against those runs, and last the payouts. Input that fails a
 * check stops the read with a ReportInputException naming the file, so no half-filled ReportData
 * is returned. The plots rely on what is enforced here: each run has at least one sample, its play
 * time never goes back, and a strategy and seed pair occurs once.
 */
using System.Text.Json;

namespace QuarryHall.Sim.Report;

/// <summary>One sample of a run: where the player stood after this much play.</summary>
public readonly record struct RunSample(double PlaySeconds, double Money, double DollarsClaimable);

/// <summary>One run (a strategy with a seed), its samples in play-time order.</summary>
public sealed record RunSeries(string Strategy, long Seed, IReadOnlyList<RunSample> Samples);

/// <summary>
/// PlaySeconds is a number because it is sorted on and plotted; Value stays text and is shown as
/// the file has it.
/// </summary>
public sealed record Milestone(string Strategy, long Seed, string Id, double PlaySeconds, string Value);

/// <summary>One parameter of run.json, as the report shows it.</summary>
public sealed record RunParameter(string Name, string Value);

/// <summary>Everything the report shows, read from an output folder and checked.</summary>
public sealed class ReportData
{
    /// <summary>
    /// These names serve both to find the files and to name them in error messages.
    /// </summary>
    public const string RunsFolder = "runs";
    public const string MilestonesFile = "milestones.csv";
    public const string PayoutsFile = "payouts.csv";
    public const string RunFile = "run.json";

    /// <summary>
    /// The day, session and payout_eligible columns are read for checking only; RunSample does not
    /// keep them.
    /// </summary>
    private static readonly string[] runLeading = ["strategy", "seed", "day", "session", "play_seconds", "money"];
    private static readonly string[] runRequired = ["dollars_claimable", "payout_eligible"];
    private static readonly string[] milestoneColumns = ["strategy", "seed", "milestone", "play_seconds", "value"];
    /// <summary>
    /// Only these payout columns are asked for; the rest of the table is passed on as it stands.
    /// </summary>
    private static readonly string[] payoutLeading = ["strategy", "seed", "country"];

    // The labels of run.json's members, in the order the report lists them; all are required.
    private static readonly (string Key, string Label)[] parameters =
    [
        ("strategies", "Strategies"),
        ("seeds", "Seeds"),
        ("days", "Days"),
        ("sessionsPerDay", "Sessions per day"),
        ("sessionMinutes", "Minutes per session"),
        ("tapRate", "Boost taps per second"),
        ("fillRate", "Rewarded offers filled"),
        ("config", "Remote configuration"),
        ("content", "Content folder"),
    ];

    /// <summary>
    /// Holds the known parameters in their fixed order, then any further members of run.json in the
    /// order they occur there.
    /// </summary>
    public required IReadOnlyList<RunParameter> Parameters { get; init; }

    /// <summary>The strategies in run.json's order, then any others the runs hold, by name.</summary>
    public required IReadOnlyList<string> Strategies { get; init; }

    /// <summary>The runs, by strategy (as <see cref="Strategies"/>) then seed.</summary>
    public required IReadOnlyList<RunSeries> Runs { get; init; }

    /// <summary>The milestones, by strategy, then play time.</summary>
    public required IReadOnlyList<Milestone> Milestones { get; init; }

    /// <summary>
    /// Kept as a raw table because the page prints its header and rows without interpreting them.
    /// </summary>
    public required CsvTable Payouts { get; init; }

    /// <summary>The content folder the run used, which holds the font the plots are lettered in.</summary>
    public required string Content { get; init; }

    public static ReportData Read(string folder)
    {
        if (!Directory.Exists(folder)) throw new ReportInputException(folder, null, "the folder does not exist");
        var (parameterList, named, content) = ReadRunJson(folder);
        // A name listed twice in run.json would otherwise get two headings and have its runs drawn
        // twice.
        var listed = named.Distinct().ToList();
        var runs = ReadRuns(folder);
        // Listed strategies without a run drop out, and those found only in the runs follow in
        // ordinal order. With b, a, c listed and runs of a, b and z, the result is b, a, z.
        var strategies = listed.Where(s => runs.Any(r => r.Strategy == s))
            .Concat(runs.Select(r => r.Strategy).Where(s => !listed.Contains(s)).Distinct().Order(StringComparer.Ordinal))
            .ToList();
        var milestones = ReadMilestones(folder, runs);
        var payouts = CsvTable.Read(Path.Combine(folder, PayoutsFile), PayoutsFile);
        payouts.RequireLeading(payoutLeading);
        // IndexOf finds each strategy here: the list covers all the runs, and a milestone without
        // a run has been refused. The sorts are stable, so milestones equal in strategy, time and
        // seed keep their file order.
        return new ReportData
        {
            Parameters = parameterList,
            Strategies = strategies,
            Runs = runs.OrderBy(r => strategies.IndexOf(r.Strategy)).ThenBy(r => r.Seed).ToList(),
            Milestones = milestones.OrderBy(m => strategies.IndexOf(m.Strategy)).ThenBy(m => m.PlaySeconds).ThenBy(m => m.Seed).ToList(),
            Payouts = payouts,
            Content = content,
        };
    }

    private static (List<RunParameter>, List<string>, string) ReadRunJson(string folder)
    {
        var path = Path.Combine(folder, RunFile);
        if (!File.Exists(path)) throw new ReportInputException(RunFile, null, "the file is missing");
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(File.ReadAllBytes(path));
        }
        catch (JsonException e)
        {
            throw new ReportInputException(RunFile, (int)(e.LineNumber ?? 0) + 1, "not valid JSON: " + FirstSentence(e.Message));
        }
        // The elements are unusable once the document is disposed, so only strings and records
        // leave this block.
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ReportInputException(RunFile, 1, "should hold one JSON object");
            var list = new List<RunParameter>();
            foreach (var (key, label) in parameters)
            {
                // A member that is present but null passes this test and goes on to Show, which
                // accepts null for config alone.
                if (!root.TryGetProperty(key, out var value)) throw new ReportInputException(RunFile, null, $"'{key}' is missing");
                list.Add(new RunParameter(label, Show(key, value)));
            }
            // Members the simulator adds later are shown too, by their own name.
            foreach (var extra in root.EnumerateObject().Where(m => !parameters.Any(p => p.Key == m.Name)))
                list.Add(new RunParameter(extra.Name, extra.Value.ValueKind == JsonValueKind.String ? extra.Value.GetString()! : extra.Value.GetRawText()));
            // Show has already refused an empty list, a non-string name and a non-string content,
            // so these reads cannot meet a wrong kind or a null.
            var strategies = root.GetProperty("strategies").EnumerateArray().Select(e => e.GetString()!).ToList();
            var content = root.GetProperty("content").GetString()!;
            return (list, strategies, content);
        }
    }

    /// <summary>
    /// Checks a member's kind and formats it in one step, which is why ReadRunJson calls it before
    /// using any value.
    /// </summary>
    private static string Show(string key, JsonElement value)
    {
        switch (key)
        {
            case "strategies":
            case "seeds":
                var kind = key == "strategies" ? JsonValueKind.String : JsonValueKind.Number;
                // The kind is tested first because GetArrayLength throws on anything but an array.
                if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() == 0 || value.EnumerateArray().Any(e => e.ValueKind != kind))
                    throw new ReportInputException(RunFile, null, $"'{key}' should be a list of {(key == "strategies" ? "names" : "numbers")}");
                return string.Join(", ", value.EnumerateArray().Select(e => kind == JsonValueKind.String ? e.GetString() : e.GetRawText()));
            case "config":
                // Null is a valid setting for config only; any other value falls under the same
                // string check as content.
                if (value.ValueKind == JsonValueKind.Null) return "none (the content's own)";
                goto case "content";
            case "content":
                return value.ValueKind == JsonValueKind.String
                    ? value.GetString()!
                    : throw new ReportInputException(RunFile, null, $"'{key}' should be a path{(key == "config" ? " or null" : "")}");
            default:
                // The raw text keeps a number as it was written, so 0.50 is shown as 0.50.
                return value.ValueKind == JsonValueKind.Number
                    ? value.GetRawText()
                    : throw new ReportInputException(RunFile, null, $"'{key}' should be a number");
        }
    }

    private static List<RunSeries> ReadRuns(string folder)
    {
        var runsFolder = Path.Combine(folder, RunsFolder);
        // GetFiles promises no order, so the names are sorted to make the first fault reported the
        // same each time. A missing folder counts as one without runs.
        var files = Directory.Exists(runsFolder)
            ? Directory.GetFiles(runsFolder, "*.csv").Order(StringComparer.Ordinal).ToList()
            : [];
        if (files.Count == 0) throw new ReportInputException(RunsFolder + "/", null, "there is no run (no .csv file)");
        var runs = new List<RunSeries>();
        foreach (var file in files)
        {
            var name = RunsFolder + "/" + Path.GetFileName(file);
            var table = CsvTable.Read(file, name);
            table.RequireLeading(runLeading);
            table.Require(runRequired);
            // Rows[0] just below and the plots' look at the last sample both need at least one
            // row.
            if (table.Rows.Count == 0) throw new ReportInputException(name, null, "the run has no samples");
            // The first row decides which run the file holds; the file's name is not consulted.
            var strategy = table.Rows[0].NonEmpty("strategy");
            var seed = table.Rows[0].Whole("seed");
            var samples = new List<RunSample>(table.Rows.Count);
            foreach (var row in table.Rows)
            {
                if (row.Text("strategy") != strategy || row.Whole("seed") != seed)
                    throw row.Fault($"the row is of {row.Text("strategy")} seed {row.Text("seed")}, the file's first of {strategy} seed {seed}");
                // The results are dropped: these calls matter only for how Whole treats a field it
                // cannot read.
                row.Whole("day");
                row.Whole("session");
                var eligible = row.Text("payout_eligible");
                if (eligible is not ("0" or "1")) throw row.Fault($"'payout_eligible' should be 0 or 1, not '{eligible}'");
                var sample = new RunSample(row.Number("play_seconds"), row.Number("money"), row.Number("dollars_claimable"));
                if (sample.PlaySeconds < 0) throw row.Fault("'play_seconds' is below 0");
                // Equal times are allowed, and Plots.At copes with the zero span; only a step
                // back, such as 120 after 180, is refused. The plots take the last sample as the
                // run's end, which holds only in this order.
                if (samples.Count > 0 && sample.PlaySeconds < samples[^1].PlaySeconds)
                    throw row.Fault($"'play_seconds' goes back from {Invariant(samples[^1].PlaySeconds)} to {Invariant(sample.PlaySeconds)}");
                samples.Add(sample);
            }
            // Milestones are tied to a run by strategy and seed alone, so a second run with the
            // same pair would receive the same marks.
            if (runs.Any(r => r.Strategy == strategy && r.Seed == seed))
                throw new ReportInputException(name, null, $"a second run of {strategy} seed {seed}");
            runs.Add(new RunSeries(strategy, seed, samples));
        }
        return runs;
    }

    private static List<Milestone> ReadMilestones(string folder, List<RunSeries> runs)
    {
        var table = CsvTable.Read(Path.Combine(folder, MilestonesFile), MilestonesFile);
        table.RequireLeading(milestoneColumns);
        var list = new List<Milestone>(table.Rows.Count);
        foreach (var row in table.Rows)
        {
            // A time beyond the run's last sample is accepted; Plots.At then puts the dot at the
            // last sample's height.
            var milestone = new Milestone(row.NonEmpty("strategy"), row.Whole("seed"), row.NonEmpty("milestone"), row.Number("play_seconds"), row.Text("value"));
            if (milestone.PlaySeconds < 0) throw row.Fault("'play_seconds' is below 0");
            // Without its run a milestone would have no line to be marked on, and an unknown
            // strategy would have no heading to be listed under.
            if (!runs.Any(r => r.Strategy == milestone.Strategy && r.Seed == milestone.Seed))
                throw row.Fault($"there is no run of {milestone.Strategy} seed {milestone.Seed}");
            list.Add(milestone);
        }
        return list;
    }

    /// <summary>
    /// System.Text.Json adds its own zero-based position after the first sentence, which would
    /// contradict the line number given in the exception. The cut keeps the full stop, and a
    /// message without ". " is returned whole.
    /// </summary>
    private static string FirstSentence(string message)
    {
        var end = message.IndexOf(". ", StringComparison.Ordinal);
        return end < 0 ? message : message[..(end + 1)];
    }

    /// <summary>
    /// The round-trip format keeps two nearly equal times distinct in the message, with a decimal
    /// point in any culture.
    /// </summary>
    private static string Invariant(double x) => x.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
}
