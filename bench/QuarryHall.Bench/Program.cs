using System.Diagnostics;
using BenchmarkDotNet.Running;
using QuarryHall.Bench;

// "--hour level1|top": one hour of the floor once, outside the harness, for a profiler (perf) to
// watch; it ends with a fingerprint of the state the hour left, to compare two builds by.
if (args.Length == 2 && args[0] == "--hour")
{
    var bench = new FloorHourBench { FullSpeed = args[1] == "top" };
    bench.Setup();
    var started = Stopwatch.GetTimestamp();
    bench.OneHour();
    var seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
    Console.WriteLine($"one hour ({args[1]}): {seconds:0.000} s wall, {FloorHourBench.GameSeconds / seconds:N0} game s / wall s");
    Console.WriteLine(bench.Fingerprint());
    return;
}

// Every benchmark class in this assembly; pick with --filter, e.g. --filter '*Profile*' --job short.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
