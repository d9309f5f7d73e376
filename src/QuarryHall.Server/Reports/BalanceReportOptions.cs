namespace QuarryHall.Server.Reports;

/// <summary>
/// The operator page's balance report: which simulator to run, with what, for how long at most.
/// Bound from the section BalanceReport (BalanceReport:Command, ... in appsettings.json).
/// </summary>
public sealed class BalanceReportOptions
{
    /// <summary>
    /// The simulator: the path of QuarryHall.Sim.dll (run with dotnet) or of a program that takes
    /// the simulator's options; a relative path is taken from the current folder. Empty keeps the
    /// report off.
    /// </summary>
    public string Command { get; set; } = "";

    /// <summary>Options given after --out and --config, separated by spaces, e.g. "--days 30 --seeds 1,2,3".</summary>
    public string Arguments { get; set; } = "";

    /// <summary>A run still going after this long is stopped and counts as failed.</summary>
    public int TimeoutSeconds { get; set; } = 600;

    public bool On => !string.IsNullOrWhiteSpace(Command);

    /// <summary>Each option one argument: no shell ever reads them, so nothing in them is quoted or expanded.</summary>
    public string[] ArgumentList() => Arguments.Split([' ', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries);

    /// <summary>A clear message for a setting that cannot work, or null.</summary>
    public string? Problem()
    {
        if (TimeoutSeconds is <= 0 or > 86_400) return $"BalanceReport:TimeoutSeconds should be from 1 to 86400, not {TimeoutSeconds}.";
        if (!On) return null;
        if (!File.Exists(Command))
            return $"BalanceReport:Command '{Command}' is not a file: give the path of QuarryHall.Sim.dll (or of a program that takes its options).";
        if (ArgumentList().FirstOrDefault(a => a is "--out" or "--config") is { } taken)
            return $"BalanceReport:Arguments should not hold {taken}: the service gives the output folder and the configuration it serves.";
        return null;
    }
}
