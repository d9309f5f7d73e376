using System.Diagnostics;
using System.Globalization;
using QuarryHall.Desktop;
using QuarryHall.Desktop.Rendering;
using QuarryHall.Engine;
using Raylib_cs;

namespace QuarryHall.Bench;

/// <summary>
/// The window's frame against an empty raylib frame, in one run and one window: the game's own
/// window (1280x720 unless told, with the game's config flags and multisampling) draws, in turn,
/// blocks of empty frames (BeginDrawing, ClearBackground, EndDrawing), blocks of the main screen
/// standing still (drawn, nothing run) and blocks of the game playing with its counters running
/// (engine frame and drawing). The blocks take turns so a change in the machine's load falls on
/// all three alike; each state's figure is the median of its blocks. Also the managed bytes each
/// state allocates per frame.
/// </summary>
public static class FrameRatio
{
    public const double GoalRatio = 1.5;
    public const double GoalStillBytes = 0, GoalRunningBytes = 2048;

    public static int Run(int rounds, string size, double warmUpSeconds, int? quality = null)
    {
        var bench = new FrameBench { WindowSize = size, WarmUpSeconds = warmUpSeconds, Quality = quality };
        bench.Setup();
        try
        {
            var window = bench.Window;
            window.Runtime.MakeCurrent();
            const int block = 60;
            var empty = new List<double>();
            var still = new List<double>();
            var running = new List<double>();
            long emptyBytes = 0, stillBytes = 0, runningBytes = 0, worstRunning = 0;
            var clear = new Color(10, 14, 20, 255);

            double Time(Action frame, ref long bytes)
            {
                var b = GC.GetAllocatedBytesForCurrentThread();
                var t = Stopwatch.GetTimestamp();
                for (int i = 0; i < block; i++) frame();
                var seconds = Stopwatch.GetElapsedTime(t).TotalSeconds;
                bytes += GC.GetAllocatedBytesForCurrentThread() - b;
                return seconds / block;
            }

            void Empty()
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(clear);
                Raylib.EndDrawing();
            }

            Action emptyFrame = Empty, stillFrame = window.Render, runningFrame = () => window.Frame();
            // One untimed round, so every path is compiled and every cache is made.
            long ignored = 0;
            Time(emptyFrame, ref ignored);
            Time(stillFrame, ref ignored);
            Time(runningFrame, ref ignored);
            var builds = window.Renderer!.Text.Builds;
            long runningBuilds = 0;
            for (int r = 0; r < rounds; r++)
            {
                empty.Add(Time(emptyFrame, ref emptyBytes));
                // Still means still for a while: the frames in which the running game's last changes settle are not timed.
                for (int i = 0; i <= FrameCache.SettleFrames; i++) window.Render();
                still.Add(Time(stillFrame, ref stillBytes));
                var before = runningBytes;
                var b0 = window.Renderer.Text.Builds;
                running.Add(Time(runningFrame, ref runningBytes));
                runningBuilds += window.Renderer.Text.Builds - b0;
                worstRunning = Math.Max(worstRunning, runningBytes - before);
            }

            var frames = (double)rounds * block;
            // The same state drawn straight and from the frame cache's picture, pixel for pixel.
            var stillCheck = Compare(window, settle: true);
            window.Frame();
            var runningCheck = Compare(window, settle: false);
            double e = Median(empty), s = Median(still), g = Median(running);
            var inv = CultureInfo.InvariantCulture;
            var load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "unknown";
            Console.WriteLine(string.Create(inv, $"window {size}, quality {QualityLevel.Current.Name}, {Gl.Renderer()}, {Gl.Samples()} samples a pixel, {rounds} rounds of {block} frames a state, load average {load}"));
            Console.WriteLine(string.Create(inv, $"empty frame    {e * 1000:0.000} ms"));
            Console.WriteLine(string.Create(inv, $"still screen   {s * 1000:0.000} ms  {s / e:0.00} x empty ({s / e / GoalRatio:0.00} of the {GoalRatio:0.0} x goal)  {stillBytes / frames:0.0} B/frame (goal {GoalStillBytes:0})"));
            Console.WriteLine(string.Create(inv, $"counters run   {g * 1000:0.000} ms  {g / e:0.00} x empty ({g / e / GoalRatio:0.00} of the {GoalRatio:0.0} x goal)  {runningBytes / frames:0.0} B/frame ({runningBytes / frames / GoalRunningBytes:0.00} of the {GoalRunningBytes:0} B goal), worst block {worstRunning / (double)block:0.0} B/frame ({worstRunning / (double)block / GoalRunningBytes:0.00} of the goal), {runningBuilds / frames:0.00} texts changed/frame"));
            Console.WriteLine(string.Create(inv, $"empty frame    {emptyBytes / frames:0.0} B/frame"));
            var cache = window.FrameCache;
            Console.WriteLine(string.Create(inv, $"frame cache: {cache.Pictures} pictures made; still, drawn from the picture against drawn straight: {stillCheck}; running: {runningCheck}"));
            var met = s / e <= GoalRatio && g / e <= GoalRatio && stillBytes == 0 && runningBytes / frames < GoalRunningBytes;
            return met ? 0 : 1;
        }
        finally { bench.Cleanup(); }
    }

    /// <summary>What the window's GL context is, read from the context itself.</summary>
    private static class Gl
    {
        [System.Runtime.InteropServices.DllImport("libGL.so.1")]
        private static extern nint glGetString(int name);

        [System.Runtime.InteropServices.DllImport("libGL.so.1")]
        private static extern void glGetIntegerv(int name, out int value);

        public static string Renderer() =>
            OperatingSystem.IsLinux() ? System.Runtime.InteropServices.Marshal.PtrToStringUTF8(glGetString(0x1F01)) ?? "?" : Rlgl.GetVersion().ToString();

        public static int Samples()
        {
            if (!OperatingSystem.IsLinux()) return -1;
            glGetIntegerv(0x80A9, out var samples); // GL_SAMPLES of the window's framebuffer
            return samples;
        }
    }

    /// <summary>Draws the window's state straight, then through the frame cache, and says how the two pictures differ.</summary>
    private static string Compare(GameWindow window, bool settle)
    {
        var cache = window.FrameCache;
        cache.Enabled = false;
        var straight = window.RenderToImage();
        cache.Enabled = true;
        // A still screen settles into the picture; a running one keeps its cache from the frames before.
        if (settle) for (int i = 0; i <= FrameCache.SettleFrames + 1; i++) window.Render();
        var cached = window.RenderToImage();
        var fromPicture = cache.LastFromPicture;
        try
        {
            unsafe
            {
                var a = (byte*)straight.Data;
                var b = (byte*)cached.Data;
                long differ = 0;
                var worst = 0;
                int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
                var n = straight.Width * straight.Height;
                for (int i = 0; i < n; i++)
                {
                    var d = 0;
                    for (int k = 0; k < 3; k++) d = Math.Max(d, Math.Abs(a[i * 4 + k] - b[i * 4 + k]));
                    if (d > 0)
                    {
                        differ++;
                        int px = i % straight.Width, py = i / straight.Width;
                        (x0, y0, x1, y1) = (Math.Min(x0, px), Math.Min(y0, py), Math.Max(x1, px), Math.Max(y1, py));
                    }
                    worst = Math.Max(worst, d);
                }
                return string.Create(CultureInfo.InvariantCulture, $"{differ} of {n} pixels differ, by at most {worst}/255, within ({x0},{y0})-({x1},{y1}) ({fromPicture} calls from the picture, {cache.LastDrawn} drawn)");
            }
        }
        finally
        {
            Raylib.UnloadImage(straight);
            Raylib.UnloadImage(cached);
        }
    }

    private static double Median(List<double> xs)
    {
        var sorted = xs.Order().ToList();
        var n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }
}
