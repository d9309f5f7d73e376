/*
 * Turns the command line into a checked, read-only set of options for the simulator. Parse starts
 * from the property defaults, walks the arguments from left to right and hands each value to a
 * helper that checks its form and range. A bad argument throws BadInputException, whose message
 * Simulator.Run prints before it returns exit code 2. Numbers are read and written in the
 * invariant culture, so a command means the same on every machine.
 */
using System.Globalization;

namespace QuarryHall.Sim;

/// <summary>A command line that cannot be used: the one-line message says why.</summary>
public sealed class BadInputException(string message) : Exception(message);

/// <summary>What one invocation of the simulator plays and where it writes.</summary>
public sealed class SimOptions
{
    /// <summary>
    /// Names are matched exactly, case included. Usage and the messages of ParseStrategies spell
    /// them out again, so a new name has to be added there too.
    /// </summary>
    public static readonly string[] AllStrategies = { "idle", "tapper", "planner", "watcher" };

    public string Out { get; init; } = "";
    public IReadOnlyList<string> Strategies { get; init; } = AllStrategies;
    public IReadOnlyList<int> Seeds { get; init; } = new[] { 1 };
    public int Days { get; init; } = 30;
    public int SessionsPerDay { get; init; } = 3;
    public double SessionMinutes { get; init; } = 20;
    public double TapRate { get; init; } = 2;
    /// <summary>
    /// The chance from 0 to 1 that an ad show fills: at 0 none does, at 1 each one does, since the
    /// draws stay below 1.
    /// </summary>
    public double FillRate { get; init; } = 0.9;
    /// <summary>
    /// Null makes Simulator.Prepare look for the served configuration near the content; if that is
    /// not found either, the game runs without one.
    /// </summary>
    public string? Config { get; init; }
    /// <summary>
    /// Null makes Simulator.Prepare search for the content from the program's own folder.
    /// </summary>
    public string? Content { get; init; }
    /// <summary>
    /// Bounds how many runs play at once. It affects speed and not results, as each run stays on
    /// one thread.
    /// </summary>
    public int Parallel { get; init; } = Environment.ProcessorCount;
    public bool NoProgress { get; init; }

    public const string Usage = "usage: QuarryHall.Sim --out DIR [--strategies idle,tapper,planner,watcher] [--seeds 1,2] [--days N] [--sessions-per-day N] "
        + "[--session-minutes M] [--tap-rate R] [--fill-rate F] [--config FILE] [--content DIR] [--parallel N] [--no-progress]";

    /// <summary>
    /// A repeated option replaces the earlier value: "--days 5 --days 7" plays 7 days.
    /// </summary>
    public static SimOptions Parse(IReadOnlyList<string> args)
    {
        // What an option left out stays at: the defaults above.
        var d = new SimOptions();
        string? outDir = null, config = d.Config, content = d.Content;
        var strategies = d.Strategies;
        var seeds = d.Seeds;
        int days = d.Days, sessions = d.SessionsPerDay, parallel = d.Parallel;
        double minutes = d.SessionMinutes, tapRate = d.TapRate, fillRate = d.FillRate;
        bool noProgress = d.NoProgress;
        for (int i = 0; i < args.Count; i++)
        {
            var name = args[i];
            // Handled before the check for a value, so this flag may stand last.
            if (name == "--no-progress") { noProgress = true; continue; }
            if (!name.StartsWith("--", StringComparison.Ordinal)) throw new BadInputException($"Unexpected argument '{name}'. {Usage}");
            if (i + 1 >= args.Count) throw new BadInputException($"{name} needs a value.");
            // Whatever follows an option is its value, even when it starts with "--"; the
            // increment keeps the loop from reading it as a name.
            var value = args[++i];
            switch (name)
            {
                case "--out": outDir = value; break;
                case "--config": config = value; break;
                case "--content": content = value; break;
                case "--strategies": strategies = ParseStrategies(value); break;
                case "--seeds": seeds = ParseSeeds(value); break;
                case "--days": days = PositiveInt(name, value, 3650); break;
                case "--sessions-per-day": sessions = PositiveInt(name, value, 96); break;
                case "--session-minutes": minutes = Number(name, value, 0.1, 1440); break;
                // The upper bound is 1 / 0.1 = 10 taps a second, one for each frame.
                case "--tap-rate": tapRate = Number(name, value, 0, Runner.MaxTapRate); break;
                case "--fill-rate": fillRate = Number(name, value, 0, 1); break;
                case "--parallel": parallel = PositiveInt(name, value, 1024); break;
                default: throw new BadInputException($"Unknown option '{name}'. {Usage}");
            }
        }
        if (outDir == null) throw new BadInputException($"--out DIR is required. {Usage}");
        // Checked after the loop because it joins two options that may come in either order or be
        // left at their defaults. 72 sessions of 20 minutes make 1440 and pass; 73 make 1460 and
        // are refused. Runner.Run relies on this for its gap between sessions.
        if (sessions * minutes > 24 * 60) throw new BadInputException($"--sessions-per-day {sessions} of --session-minutes {Text(minutes)} do not fit in a day.");
        return new SimOptions
        {
            Out = outDir, Config = config, Content = content, Strategies = strategies, Seeds = seeds, Days = days, SessionsPerDay = sessions,
            SessionMinutes = minutes, TapRate = tapRate, FillRate = fillRate, Parallel = parallel, NoProgress = noProgress,
        };
    }

    /// <summary>
    /// Blank entries are dropped, so "idle,,tapper" gives two names. The order given is kept and
    /// becomes the order of the runs and of the summary.
    /// </summary>
    private static IReadOnlyList<string> ParseStrategies(string value)
    {
        var list = value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (list.Length == 0) throw new BadInputException("--strategies needs at least one of idle, tapper, planner, watcher.");
        foreach (var s in list)
            if (!AllStrategies.Contains(s)) throw new BadInputException($"--strategies: '{s}' is not a strategy; use idle, tapper, planner or watcher.");
        if (list.Distinct().Count() != list.Length) throw new BadInputException("--strategies names a strategy twice.");
        return list;
    }

    private static IReadOnlyList<int> ParseSeeds(string value)
    {
        var parts = value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) throw new BadInputException("--seeds needs at least one whole number.");
        var seeds = new List<int>();
        foreach (var p in parts)
        {
            if (!int.TryParse(p, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 0)
                throw new BadInputException($"--seeds: '{p}' is not a whole number of 0 or more.");
            // Compares the parsed numbers, so "1,01" is refused as a repeat.
            if (seeds.Contains(n)) throw new BadInputException($"--seeds names {p} twice.");
            seeds.Add(n);
        }
        return seeds;
    }

    /// <summary>
    /// Text that is no whole number, a value too large for an int and one outside 1 to max end in
    /// the same message.
    /// </summary>
    private static int PositiveInt(string name, string value, int max)
    {
        if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 1 || n > max)
            throw new BadInputException($"{name}: '{value}' should be a whole number from 1 to {max}.");
        return n;
    }

    private static double Number(string name, string value, double min, double max)
    {
        // NaN would pass both range comparisons, so IsFinite has to catch it. The Float style
        // takes "1e-1" but no thousands separator, so "1,5" is refused and not read as 15.
        if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var x) || !double.IsFinite(x) || x < min || x > max)
            throw new BadInputException($"{name}: '{value}' should be a number from {Text(min)} to {Text(max)}.");
        return x;
    }

    /// <summary>
    /// Up to three decimals without trailing zeros: 20 gives "20" and 0.25 gives "0.25".
    /// </summary>
    public static string Text(double x) => x.ToString("0.###", CultureInfo.InvariantCulture);
}
