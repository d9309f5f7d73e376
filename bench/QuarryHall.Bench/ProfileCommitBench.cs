using BenchmarkDotNet.Attributes;
using QuarryHall.Platform;

namespace QuarryHall.Bench;

/// <summary>
/// The profile's cost per frame. MainThreadFrame is what the game's frame pays: a typical frame's
/// 60 upserts into memory and the hand-over (no disk). FrameToDisk adds the wait until the writer
/// has committed that batch: the time from CommitFrame to durable, i.e. the window a kill can lose.
/// </summary>
[MemoryDiagnoser]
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
}
