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

    [GlobalSetup]
    public void Setup()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) StartXvfb();
        folder = Path.Combine(Path.GetTempPath(), "quarryhall-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        var settings = DesktopSettings.Load(
            new[] { "--window", "1280x720", "--target-fps", "0", "--normal-mode", "false", "--profile", Path.Combine(folder, "profile.db") },
            AppContext.BaseDirectory);
        window = new GameWindow(settings, new GameLog());
        try { window.Start(); }
        catch
        {
            Cleanup();
            throw;
        }
        // Past the boot scene and the counters' first run-up, to the still screen.
        var until = Stopwatch.GetTimestamp() + 6 * Stopwatch.Frequency;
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
        if (xvfb != null && !xvfb.HasExited) xvfb.Kill(entireProcessTree: true);
        xvfb?.Dispose();
        if (folder != null) try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    [System.Runtime.InteropServices.DllImport("libc", CharSet = System.Runtime.InteropServices.CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    private void StartXvfb()
    {
        for (int n = 600; n < 700; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            xvfb = Process.Start(new ProcessStartInfo("Xvfb", $":{n} -screen 0 1600x1000x24 -nolisten tcp") { UseShellExecute = false, RedirectStandardError = true });
            var deadline = Stopwatch.GetTimestamp() + 10 * Stopwatch.Frequency;
            while (Stopwatch.GetTimestamp() < deadline && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            // GLFW reads the C environment, which Environment.SetEnvironmentVariable leaves alone.
            setenv("DISPLAY", ":" + n, 1);
            // ... and the window looks for a display through Environment before it opens.
            Environment.SetEnvironmentVariable("DISPLAY", ":" + n);
            setenv("LIBGL_ALWAYS_SOFTWARE", "1", 1);
            return;
        }
        throw new InvalidOperationException("No free display for Xvfb.");
    }
}
