using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using QuarryHall.Desktop;
using QuarryHall.Engine;

namespace QuarryHall.Bench;

/// <summary>
/// One frame of the main clicker screen in a real 1280x720 window: the engine's frame plus the
/// renderer, and the renderer alone. Without a display it starts its own Xvfb. The goal for the
/// still screen is no managed allocation per frame.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    private Process? xvfb;
    private GameWindow? window;
    private string? folder;

    /// <summary>The window's size, WIDTHxHEIGHT.</summary>
    public string WindowSize { get; set; } = "1280x720";

    /// <summary>The graphics quality level to start at (and so the window's multisampling); the profile's own when not set.</summary>
    public int? Quality { get; set; }

    /// <summary>Real seconds played before measuring: past the boot scene and the counters' first run-up.</summary>
    public double WarmUpSeconds { get; set; } = 6;

    [GlobalSetup]
    public void Setup()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) StartXvfb();
        folder = Path.Combine(Path.GetTempPath(), "quarryhall-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        var settings = DesktopSettings.Load(
            new[] { "--window", WindowSize, "--target-fps", "0", "--normal-mode", "false", "--profile", Path.Combine(folder, "profile.db") },
            AppContext.BaseDirectory);
        if (Quality is int q)
        {
            // Where the window keeps its level, so it opens with the level's multisampling, as a player's would.
            var state = WindowState.Load(settings.ProfilePath, 1280, 720);
            state.Quality = q;
            state.Save();
        }
        window = new GameWindow(settings, new GameLog());
        try { window.Start(); }
        catch
        {
            Cleanup();
            throw;
        }
        // Past the boot scene and the counters' first run-up, to the still screen.
        var until = Stopwatch.GetTimestamp() + (long)(WarmUpSeconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < until) window.Frame();
    }

    /// <summary>The window the benchmark drives, for benchmarks that set it up differently.</summary>
    public GameWindow Window => window ?? throw new InvalidOperationException("Setup has not run.");

    [Benchmark(Description = "engine frame + draw, 1280x720")]
    public bool Frame() => window!.Frame();

    [Benchmark(Description = "draw only, 1280x720")]
    public void Draw() => window!.Render();

    [GlobalCleanup]
    public void Cleanup()
    {
        window?.Stop();
        MemoryRun.Stop(xvfb);
        xvfb = null;
        if (folder != null) try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    [System.Runtime.InteropServices.DllImport("libc", CharSet = System.Runtime.InteropServices.CharSet.Ansi, SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    private void StartXvfb()
    {
        (xvfb, var display) = MemoryRun.StartXvfb();
        // GLFW reads the C environment, which Environment.SetEnvironmentVariable leaves alone.
        if (setenv("DISPLAY", display, 1) != 0 || setenv("LIBGL_ALWAYS_SOFTWARE", "1", 1) != 0)
            throw new InvalidOperationException("The C environment could not be set for the window: " + System.Runtime.InteropServices.Marshal.GetLastPInvokeErrorMessage());
        // ... and the window looks for a display through Environment before it opens.
        Environment.SetEnvironmentVariable("DISPLAY", display);
    }
}
