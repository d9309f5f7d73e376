using System.Diagnostics;
using System.Globalization;
using QuarryHall.Desktop;
using QuarryHall.Desktop.Rendering;
using QuarryHall.Engine;

namespace QuarryHall.Bench;

/// <summary>
/// The real program's resident memory after some seconds of play: it starts its own Xvfb, the
/// built game (a throwaway profile at a chosen quality level, no connection check) and, on the same
/// display, an empty raylib window of the same size and multisampling: what raylib, Mesa and .NET
/// take before the game draws anything. Over the last seconds it reads both from /proc several
/// times (the driver's heap breathes from frame to frame), prints the mean against the 150 MB goal
/// and where the memory is, and stops everything. Given a published folder, it measures the
/// published program there instead, against the goal of at most 40 MiB above the empty window.
/// </summary>
public static class MemoryRun
{
    /// <summary>MiB, as /proc counts (kB / 1024).</summary>
    public const double GoalMB = 150;

    /// <summary>What the published game may add to the empty window, MiB.</summary>
    public const double PublishedAboveEmptyMB = 40;

    private const double SampleSeconds = 5;

    public static int Run(double seconds, string window, int quality, string? published = null)
    {
        publishedFolder = published == null ? null : Path.GetFullPath(published).TrimEnd('/') + "/";
        var folder = Path.Combine(Path.GetTempPath(), "quarryhall-memory-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        var level = QualityLevel.All[Math.Clamp(quality, 0, QualityLevel.All.Length - 1)];
        Process? xvfb = null, game = null, empty = null;
        try
        {
            (xvfb, var display) = StartXvfb();
            var (w, h) = ParseSize(window);
            // The quality level lives beside the profile, where the game keeps it.
            var profile = Path.Combine(folder, "profile.db");
            var state = WindowState.Load(profile, w, h);
            state.Quality = quality;
            if (!state.Save()) throw new InvalidOperationException("The window settings could not be written beside the profile.");
            game = Start(display, published == null ? Path.Combine(AppContext.BaseDirectory, "QuarryHall.dll") : Path.Combine(published, "QuarryHall"),
                "--window", window, "--profile", profile, "--normal-mode", "false");
            empty = Start(display, Path.Combine(AppContext.BaseDirectory, "QuarryHall.Bench.dll"),
                "--empty-window", window, level.Smooth ? "msaa" : "plain");

            var sampleFrom = Stopwatch.GetTimestamp() + (long)(Math.Max(0, seconds - SampleSeconds) * Stopwatch.Frequency);
            var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
            var gameRss = new List<double>();
            var emptyRss = new List<double>();
            while (Stopwatch.GetTimestamp() < until)
            {
                if (game.HasExited) throw new InvalidOperationException($"The program stopped after {seconds:0} s or less (exit code {game.ExitCode}).");
                if (empty.HasExited) throw new InvalidOperationException($"The empty window stopped early (exit code {empty.ExitCode}).");
                if (Stopwatch.GetTimestamp() >= sampleFrom)
                {
                    gameRss.Add(Status(game.Id)["VmRSS"] / 1024);
                    emptyRss.Add(Status(empty.Id)["VmRSS"] / 1024);
                }
                Thread.Sleep(100);
            }
            var status = Status(game.Id);
            var gameParts = Parts(game.Id);
            var emptyParts = Parts(empty.Id);

            var rss = gameRss.Average();
            var floor = emptyRss.Average();
            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Create(inv,
                $"{(published == null ? "built program" : "published program")}: resident after {seconds:0} s of play at {window}, quality {level.Name} (multisampling {(level.Smooth ? "on" : "off")}): " +
                $"{rss:0.0} MiB, the mean of {gameRss.Count} readings over the last {SampleSeconds:0} s ({gameRss.Min():0.0} to {gameRss.Max():0.0}); " +
                $"{rss / GoalMB:0.00} of the {GoalMB:0} MiB goal; peak {status["VmHWM"] / 1024:0.0} MiB"));
            Console.WriteLine(string.Create(inv,
                $"an empty raylib window of the same size and multisampling: {floor:0.0} MiB ({floor / GoalMB:0.00} of the goal); the game adds {rss - floor:0.0} MiB"));
            Console.WriteLine(string.Create(inv, $"{"where (last reading, MiB)",-44} {"game",8} {"empty",8}"));
            foreach (var part in gameParts.Keys.Union(emptyParts.Keys).OrderByDescending(k => gameParts.GetValueOrDefault(k)))
                Console.WriteLine(string.Create(inv, $"{part,-44} {gameParts.GetValueOrDefault(part) / 1024,8:0.0} {emptyParts.GetValueOrDefault(part) / 1024,8:0.0}"));
            if (published == null) return rss <= GoalMB ? 0 : 1;
            Console.WriteLine(string.Create(inv, $"the published game adds {rss - floor:0.0} MiB to the empty window: {((rss - floor) <= PublishedAboveEmptyMB ? "within" : "over")} the goal of {PublishedAboveEmptyMB:0} MiB"));
            return rss - floor <= PublishedAboveEmptyMB ? 0 : 1;
        }
        finally
        {
            Stop(game);
            Stop(empty);
            Stop(xvfb);
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// An empty raylib window that clears and draws one line of raylib's own text each frame at the
    /// game's frame rate, until it is stopped: the floor the game's memory is compared with.
    /// </summary>
    public static int EmptyWindow(string window, bool msaa)
    {
        var (w, h) = ParseSize(window);
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        var flags = Raylib_cs.ConfigFlags.ResizableWindow | Raylib_cs.ConfigFlags.AlwaysRunWindow;
        if (msaa) flags |= Raylib_cs.ConfigFlags.Msaa4xHint;
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.InitWindow(w, h, "empty");
        Raylib_cs.Raylib.SetTargetFPS(90);
        while (!Raylib_cs.Raylib.WindowShouldClose())
        {
            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib_cs.Raylib.DrawText("empty", 10, 10, 20, Raylib_cs.Color.White);
            Raylib_cs.Raylib.EndDrawing();
        }
        Raylib_cs.Raylib.CloseWindow();
        return 0;
    }

    private static (int, int) ParseSize(string window)
    {
        var p = window.Split('x');
        return (int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture));
    }

    private static Process Start(string display, string dll, params string[] args)
    {
        // A .dll runs on the dotnet host; anything else is a native program of its own (the published game).
        var managed = dll.EndsWith(".dll", StringComparison.Ordinal);
        var psi = new ProcessStartInfo(managed ? "dotnet" : dll) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (managed) psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        var p = Process.Start(psi) ?? throw new InvalidOperationException($"{Path.GetFileName(dll)} did not start.");
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static Dictionary<string, double> Status(int pid)
    {
        var d = new Dictionary<string, double>();
        foreach (var line in File.ReadAllLines($"/proc/{pid}/status"))
        {
            var colon = line.IndexOf(':');
            if (colon < 0 || !line.EndsWith(" kB", StringComparison.Ordinal)) continue;
            d[line[..colon]] = double.Parse(line[(colon + 1)..^3].Trim(), CultureInfo.InvariantCulture);
        }
        return d;
    }

    /// <summary>Resident kB by what holds it, from /proc/PID/smaps.</summary>
    private static Dictionary<string, double> Parts(int pid)
    {
        var parts = new Dictionary<string, double>();
        var part = "";
        foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
        {
            if (IsMappingLine(line))
                part = Kind(MappingName(line));
            else if (line.StartsWith("Rss:", StringComparison.Ordinal))
                parts[part] = parts.GetValueOrDefault(part) + double.Parse(line[4..^3].Trim(), CultureInfo.InvariantCulture);
        }
        return parts;
    }

    // "7f12a000-7f12b000 r-xp 00000000 08:01 1234   /usr/lib/x.so": an address range, then fields.
    private static bool IsMappingLine(string line)
    {
        var space = line.IndexOf(' ');
        if (space <= 0) return false;
        var dash = line.IndexOf('-');
        return dash > 0 && dash < space && line[..dash].All(char.IsAsciiHexDigit);
    }

    private static string MappingName(string line)
    {
        var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
        return fields.Length == 6 ? fields[5].Trim() : "";
    }

    private static string? publishedFolder;

    private static string Kind(string name)
    {
        var file = Path.GetFileName(name);
        if (name == "") return "anonymous (GC heap, textures, frame buffers)";
        if (name == "[heap]") return "native heap (malloc: driver, fonts, SQLite)";
        if (name.Contains("doublemapper", StringComparison.Ordinal)) return "JIT code and runtime stubs";
        if (name.StartsWith("/SYSV", StringComparison.Ordinal)) return "X shared image";
        if (file.StartsWith("libLLVM", StringComparison.Ordinal) || name.Contains("/dri/", StringComparison.Ordinal) || file.StartsWith("libgallium", StringComparison.Ordinal)) return "files: Mesa and LLVM";
        if (name.Contains("/Microsoft.AspNetCore.App/", StringComparison.Ordinal)) return "files: ASP.NET Core (game service)";
        if (name.Contains("/Microsoft.NETCore.App/", StringComparison.Ordinal)) return "files: .NET runtime and libraries";
        if (publishedFolder != null && name == publishedFolder + "QuarryHall") return "files: the game's native code (ahead of time)";
        if (name.StartsWith(AppContext.BaseDirectory, StringComparison.Ordinal) || (publishedFolder != null && name.StartsWith(publishedFolder, StringComparison.Ordinal))) return "files: the game's own and its packages";
        if (name.StartsWith('[')) return "stacks and kernel pages";
        return "files: other system libraries";
    }

    // SIGTERM first, so Xvfb removes its lock and socket and the game ends as it would on a stop.
    internal static void Stop(Process? p)
    {
        if (p != null) QuarryHall.Testing.XvfbServer.Stop(p);
    }

    internal static (Process, string) StartXvfb()
    {
        var x = QuarryHall.Testing.XvfbServer.Start("1920x1080x24");
        return (x.Process, x.Display);
    }
}
