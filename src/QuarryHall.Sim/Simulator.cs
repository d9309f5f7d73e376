using System.Globalization;
using QuarryHall.Engine;
using QuarryHall.Game.Scenes;
using Spectre.Console;

namespace QuarryHall.Sim;

/// <summary>The command: reads the options, plays every strategy and seed, writes the folder, shows the summary.</summary>
public static class Simulator
{
    public static int Start(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        SimSetup setup;
        try { setup = Prepare(SimOptions.Parse(args)); }
        catch (BadInputException e)
        {
            stderr.WriteLine(e.Message);
            return 2;
        }
        IReadOnlyList<RunResult> results;
        try
        {
            results = PlayAll(setup, !setup.Options.NoProgress && !Console.IsOutputRedirected && ReferenceEquals(stdout, Console.Out));
            OutputFolder.Write(setup.Options.Out, setup, results);
            // Last, so the report is drawn from exactly the files just written.
            Report.ReportWriter.Write(setup.Options.Out);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            stderr.WriteLine("The simulation failed: " + (e is AggregateException a ? a.InnerExceptions[0] : e));
            return 1;
        }
        Summary(setup, results, stdout);
        // An error the game logged is worth a look, but it is the game's: the figures stand.
        foreach (var r in results)
            foreach (var line in r.GameErrors)
                stderr.WriteLine($"{r.Strategy} seed {r.Seed.ToString(CultureInfo.InvariantCulture)}: the game logged: {line}");
        return 0;
    }

    /// <summary>Checks the content and the configuration before anything is played or written.</summary>
    public static SimSetup Prepare(SimOptions o)
    {
        string contentPath;
        GameContent content;
        try
        {
            contentPath = Path.GetFullPath(o.Content ?? GameContent.FindRoot(AppContext.BaseDirectory));
            content = GameContent.Load(contentPath);
        }
        catch (ContentException e) { throw new BadInputException("--content: " + e.Message); }
        var config = o.Config != null ? Path.GetFullPath(o.Config) : ServedConfig(contentPath);
        var remote = config == null ? null : FileRemoteConfig.Read(config);
        if (File.Exists(o.Out)) throw new BadInputException($"--out: '{o.Out}' is a file, not a folder.");
        return new SimSetup(o, content, contentPath, config, remote, BuildSettings.Read(AppContext.BaseDirectory));
    }

    /// <summary>
    /// Without --config, the configuration the game's built-in service serves: its file beside the
    /// content of a published game, or in the service's source folder of a checkout.
    /// </summary>
    public static string? ServedConfig(string contentPath)
    {
        var parent = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(contentPath));
        if (parent == null) return null;
        foreach (var candidate in new[] { Path.Combine(parent, "gameservice", "remote-config.json"), Path.Combine(parent, "src", "QuarryHall.Server", "gameservice", "remote-config.json") })
            if (File.Exists(candidate)) return candidate;
        return null;
    }

    /// <summary>Every strategy for every seed, spread over the cores; each run is played on one thread, so the order never changes a result.</summary>
    public static IReadOnlyList<RunResult> PlayAll(SimSetup setup, bool progressBar)
    {
        var o = setup.Options;
        var jobs = o.Strategies.SelectMany(s => o.Seeds.Select(seed => (Strategy: s, Seed: seed))).ToArray();
        var results = new RunResult[jobs.Length];
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, o.Parallel) };
        if (!progressBar)
        {
            System.Threading.Tasks.Parallel.For(0, jobs.Length, parallel, i => results[i] = Runner.Run(setup, jobs[i].Strategy, jobs[i].Seed));
            return results;
        }
        AnsiConsole.Progress()
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn())
            .Start(ctx =>
            {
                var tasks = jobs.Select(j => ctx.AddTask($"{j.Strategy} seed {j.Seed.ToString(CultureInfo.InvariantCulture)}", maxValue: 1)).ToArray();
                System.Threading.Tasks.Parallel.For(0, jobs.Length, parallel, i =>
                {
                    results[i] = Runner.Run(setup, jobs[i].Strategy, jobs[i].Seed, share => tasks[i].Value = share);
                    tasks[i].Value = 1;
                });
            });
        return results;
    }

    private static void Summary(SimSetup setup, IReadOnlyList<RunResult> results, TextWriter stdout)
    {
        var c = CultureInfo.InvariantCulture;
        var table = new Table().AddColumns("strategy", "seed", "Money", "locations", "location 1", "energy out", "first payout", "$ at end");
        foreach (var r in results)
        {
            string At(string id) => r.Milestones.FirstOrDefault(m => m.Id == id) is { } m ? Minutes(m.PlaySeconds) : "-";
            var locations = r.Milestones.Count(m => m.Id.StartsWith("location_", StringComparison.Ordinal));
            table.AddRow(r.Strategy, r.Seed.ToString(c), r.FinalMoney.ToString("N0", c), locations.ToString(c), At("location_1"), At("energy_empty"), At("first_payout"),
                r.FinalDollars.ToString(c));
        }
        var console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(stdout) });
        console.Write(table);
        console.WriteLine("Written to " + Path.GetFullPath(setup.Options.Out));
    }

    /// <summary>Play time as minutes ("26.4 min") or hours past two hours ("3.1 h").</summary>
    public static string Minutes(double seconds) =>
        seconds < 7200 ? (seconds / 60).ToString("0.0", CultureInfo.InvariantCulture) + " min" : (seconds / 3600).ToString("0.0", CultureInfo.InvariantCulture) + " h";
}
