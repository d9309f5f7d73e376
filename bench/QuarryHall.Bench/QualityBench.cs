using BenchmarkDotNet.Attributes;
using QuarryHall.Engine;

namespace QuarryHall.Bench;

/// <summary>
/// Drawing the main clicker screen and its floor at four of the six graphics quality levels:
/// Fastest (half resolution, no decorations), Simple (full resolution into a target, no shadows),
/// Good (the default, straight into the window) and Fantastic (twice the resolution).
/// </summary>
[MemoryDiagnoser]
public class QualityBench
{
    private readonly FrameBench frame = new();

    [Params(0, 2, 3, 5)]
    public int Quality { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        frame.Setup();
        frame.Window.Runtime.MakeCurrent();
        QualitySettings.SetQualityLevel(Quality, true);
        frame.Draw(); // the level's render target is made on its first frame
    }

    [Benchmark(Description = "draw only, 1280x720")]
    public void Draw() => frame.Draw();

    [GlobalCleanup]
    public void Cleanup() => frame.Cleanup();
}
