using System.Diagnostics;
using BenchmarkDotNet.Running;
using QuarryHall.Bench;

// "--hour level1|top [hours] [--frame SECONDS] [--state FILE]": an hour (or more) of the floor, outside the
// harness, for a profiler (perf) to watch; it ends with a fingerprint of the state the hour left, to compare
// two builds by. "--frame" plays frames of that length instead of 1/60 s (several fixed steps a frame);
// "--state" also writes the text the fingerprint hashes, to see what two runs left differently.
if (args.Length >= 2 && args[0] == "--hour")
{
    var rest = args.Skip(2).ToList();
    var frame = TakeOption(rest, "--frame");
    var state = TakeOption(rest, "--state");
    var bench = new FloorHourBench { FullSpeed = args[1] == "top" };
    if (frame != null) bench.FrameSeconds = double.Parse(frame, System.Globalization.CultureInfo.InvariantCulture);
    var hours = rest.Count >= 1 ? int.Parse(rest[0], System.Globalization.CultureInfo.InvariantCulture) : 1;
    bench.Setup();
    var bytes = GC.GetAllocatedBytesForCurrentThread();
    var started = Stopwatch.GetTimestamp();
    var first = 0.0;
    for (int i = 0; i < hours; i++)
    {
        bench.OneHour();
        if (i == 0) first = Stopwatch.GetElapsedTime(started).TotalSeconds;
    }
    var seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
    bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
    Console.WriteLine($"{hours} hour(s) ({args[1]}, frames of {bench.FrameSeconds:0.####} s): {seconds:0.000} s wall, {hours * FloorHourBench.GameSeconds / seconds:N0} game s / wall s, {bytes / (hours * FloorHourBench.FixedSteps):0.00} bytes / fixed step ({bytes} bytes in all)");
    // The first hour carries the JIT's warm-up; the rest are the steady figure.
    if (hours > 1) Console.WriteLine($"first hour {first:0.000} s, then {(seconds - first) / (hours - 1):0.000} s an hour");
    Console.WriteLine(bench.Fingerprint(state));
    return 0;
}

// "--sim [strategy] [days]": the balance simulator's run of one strategy (watcher unless told) over 30
// days (unless told) of three 20-minute sessions, on one thread, outside the harness.
if (args.Length is >= 1 and <= 3 && args[0] == "--sim")
{
    var strategy = args.Length >= 2 ? args[1] : "watcher";
    var days = args.Length == 3 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 30;
    var setup = SimMonthBench.Prepare(strategy, days);
    var started = Stopwatch.GetTimestamp();
    var result = QuarryHall.Sim.Runner.Run(setup, strategy, 1);
    var seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
    Console.WriteLine($"{strategy}, {days} day(s) of 3 x 20 min ({days} h of play): {seconds:0.00} s wall, {days * 3600 / seconds:N0} game s / wall s; Money at the end {result.FinalMoney}");
    return 0;
}

// "--memory [seconds] [WxH] [--quality N] [--published DIR]": the real program's resident memory after
// that much play (default 30 s at 1280x720 at the first start's quality level) under an Xvfb of its
// own, beside an empty raylib window; the published program in DIR (./publish.sh's) instead of the
// built one when given.
if (args.Length >= 1 && args[0] == "--memory")
{
    var quality = QuarryHall.Engine.QualitySettings.DefaultLevel;
    var rest = args.Skip(1).ToList();
    var published = TakeOption(rest, "--published");
    var q = rest.IndexOf("--quality");
    if (q >= 0 && q + 1 < rest.Count)
    {
        quality = int.Parse(rest[q + 1], System.Globalization.CultureInfo.InvariantCulture);
        rest.RemoveRange(q, 2);
    }
    var seconds = rest.Count >= 1 ? double.Parse(rest[0], System.Globalization.CultureInfo.InvariantCulture) : 30;
    return MemoryRun.Run(seconds, rest.Count >= 2 ? rest[1] : "1280x720", quality, published);
}

// "--start [runs] [WxH] [--published DIR]": seconds from the program's start to its first frame, to the
// built-in service's answer and to the game scene, the median of several starts (5 unless told) as a
// returning player; the published program in DIR instead of the built one when given.
if (args.Length >= 1 && args[0] == "--start")
{
    var rest = args.Skip(1).ToList();
    var published = TakeOption(rest, "--published");
    var runs = rest.Count >= 1 ? int.Parse(rest[0], System.Globalization.CultureInfo.InvariantCulture) : 5;
    return StartRun.Run(runs, published, rest.Count >= 2 ? rest[1] : "1280x720");
}

// "--frame [rounds] [WxH] [warm-up seconds] [quality level]": the window's frame as a ratio to an empty
// raylib frame in the same window, still and with the counters running, and the managed bytes each
// allocates per frame; the window opens at the quality level given (0 to 5, and so with that level's
// multisampling), at the default one otherwise.
if (args.Length >= 1 && args[0] == "--frame")
{
    var rounds = args.Length >= 2 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 15;
    var warmUp = args.Length >= 4 ? double.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 6;
    int? quality = args.Length >= 5 ? int.Parse(args[4], System.Globalization.CultureInfo.InvariantCulture) : null;
    return FrameRatio.Run(rounds, args.Length >= 3 ? args[2] : "1280x720", warmUp, quality);
}

// The memory run's floor, started by it: kept out of the way of the harness's assemblies.
if (args.Length == 3 && args[0] == "--empty-window") return MemoryRun.EmptyWindow(args[1], args[2] == "msaa");

return Benchmarks(args);

// Every benchmark class in this assembly; pick with --filter, e.g. --filter '*Profile*' --job short.
static int Benchmarks(string[] args)
{
    BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    return 0;
}

// "--name VALUE" taken out of the list; null when it is not there.
static string? TakeOption(List<string> rest, string name)
{
    var at = rest.IndexOf(name);
    if (at < 0 || at + 1 >= rest.Count) return null;
    var value = rest[at + 1];
    rest.RemoveRange(at, 2);
    return value;
}
