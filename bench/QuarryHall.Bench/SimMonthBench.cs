using BenchmarkDotNet.Attributes;
using QuarryHall.Sim;

namespace QuarryHall.Bench;

/// <summary>
/// The balance simulator's run of one strategy over 30 days of three 20-minute sessions (30 hours
/// of play, 90 launches of the game), on one thread, writing nothing; the goal is under 10 s.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 0, iterationCount: 3, invocationCount: 1)]
public class SimMonthBench
{
    private SimSetup setup = null!;

    [Params("planner", "watcher")]
    public string Strategy = "watcher";

    [GlobalSetup]
    public void Setup() => setup = Prepare(Strategy, 30);

    public static SimSetup Prepare(string strategy, int days) =>
        Simulator.Prepare(SimOptions.Parse(["--out", Path.Combine(Path.GetTempPath(), "qh-sim-bench"), "--strategies", strategy, "--days", days.ToString(System.Globalization.CultureInfo.InvariantCulture), "--parallel", "1"]));

    [Benchmark(Description = "one strategy, 30 days of 3 x 20 min")]
    public RunResult Month() => Runner.Run(setup, Strategy, 1);
}
