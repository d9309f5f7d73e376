using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using QuarryHall.Platform;

namespace QuarryHall.Bench;

/// <summary>
/// The profile's cost per frame. MainThreadFrame is what the game's frame pays: a typical frame's
/// 60 upserts into memory and the hand-over (no disk). FrameToDisk adds the wait until the writer
/// has committed that batch: the time from CommitFrame to durable, i.e. the window a kill can lose.
/// <para>
/// Two jobs: "Flat out" runs frames back to back, millions a second, far faster than any disk
/// commits them (the writer falls behind and coalesces); "One frame" times each frame on its own,
/// so its P99 column is the main thread's 99th-percentile frame cost.
/// </para>
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Jobs))]
public class ProfileCommitBench
{
    private const int WritesPerFrame = 60;
    private string folder = "";
    private SqlitePrefStore store = null!;
    private string[] intKeys = [];
    private string[] floatKeys = [];
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "qh-bench-" + Guid.NewGuid().ToString("N"));
        store = SqlitePrefStore.Open(Path.Combine(folder, "profile.db"));
        intKeys = Enumerable.Range(0, WritesPerFrame / 2).Select(i => "Device_" + i + "_Level").ToArray();
        floatKeys = Enumerable.Range(0, WritesPerFrame / 2).Select(i => "Device_" + i + "_Progress").ToArray();
        WriteFrame();
        store.Flush();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        store.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Description = "60 upserts + CommitFrame (main thread)")]
    public void MainThreadFrame()
    {
        WriteFrame();
        store.CommitFrame();
    }

    [Benchmark(Description = "60 upserts + CommitFrame + wait until on disk")]
    public void FrameToDisk()
    {
        WriteFrame();
        store.Flush();
    }

    private void WriteFrame()
    {
        int n = ++frame;
        for (int i = 0; i < intKeys.Length; i++)
            store.SetInt(intKeys[i], n + i);
        for (int i = 0; i < floatKeys.Length; i++)
            store.SetFloat(floatKeys[i], n * 0.5f + i);
    }

    private sealed class Jobs : ManualConfig
    {
        public Jobs()
        {
            AddJob(Job.Default.WithId("Flat out"));
            AddJob(Job.Default.WithId("One frame")
                .WithInvocationCount(1).WithUnrollFactor(1)
                .WithWarmupCount(20).WithIterationCount(3000));
            AddColumn(new Percentile99());
        }
    }

    private sealed class Percentile99 : IColumn
    {
        public string Id => nameof(ProfileCommitBench) + ".P99";
        public string ColumnName => "P99";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Statistics;
        public int PriorityInCategory => 10;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Time;
        public string Legend => "99th percentile of the iterations (in the One frame job: of single frames)";
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, summary.Style);
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var statistics = summary[benchmarkCase]?.ResultStatistics;
            if (statistics == null) return "-";
            double ns = statistics.Percentiles.Percentile(99);
            return ns >= 1e6 ? $"{ns / 1e6:N3} ms" : ns >= 1e3 ? $"{ns / 1e3:N3} us" : $"{ns:N1} ns";
        }
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
    }
}
