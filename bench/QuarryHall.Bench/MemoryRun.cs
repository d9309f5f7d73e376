using System.Diagnostics;
using System.Globalization;

namespace QuarryHall.Bench;

/// <summary>
/// The real program's resident memory after some seconds of play: it starts its own Xvfb and the
/// built game beside this benchmark (a throwaway profile, no connection check), waits, reads
/// /proc, prints the figures against the 150 MB goal and stops both.
/// </summary>
public static class MemoryRun
{
    public const double GoalMB = 150;

    public static int Run(double seconds, string window)
    {
        var folder = Path.Combine(Path.GetTempPath(), "quarryhall-memory-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        Process? xvfb = null, game = null;
        try
        {
            (xvfb, var display) = StartXvfb();
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "QuarryHall.dll"));
            foreach (var a in new[] { "--window", window, "--profile", Path.Combine(folder, "profile.db"), "--normal-mode", "false" }) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display;
            psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
            game = Process.Start(psi) ?? throw new InvalidOperationException("The program did not start.");
            game.OutputDataReceived += (_, _) => { };
            game.ErrorDataReceived += (_, _) => { };
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
            var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
            while (Stopwatch.GetTimestamp() < until && !game.HasExited) Thread.Sleep(100);
            if (game.HasExited) throw new InvalidOperationException($"The program stopped after {seconds:0} s or less (exit code {game.ExitCode}).");
            var status = File.ReadAllLines($"/proc/{game.Id}/status");
            double Kb(string field) =>
                status.Where(l => l.StartsWith(field + ":", StringComparison.Ordinal))
                      .Select(l => double.Parse(l[(field.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture))
                      .FirstOrDefault();
            var rss = Kb("VmRSS") / 1024;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"resident after {seconds:0} s of play at {window}: {rss:0.0} MB ({rss / GoalMB:0.00} of the {GoalMB:0} MB goal); " +
                $"peak {Kb("VmHWM") / 1024:0.0} MB; anonymous {Kb("RssAnon") / 1024:0.0} MB, files {Kb("RssFile") / 1024:0.0} MB, shared {Kb("RssShmem") / 1024:0.0} MB"));
            return rss <= GoalMB ? 0 : 1;
        }
        finally
        {
            Stop(game);
            Stop(xvfb);
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    internal static void Stop(Process? p)
    {
        if (p == null) return;
        try
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        p.Dispose();
    }

    internal static (Process, string) StartXvfb()
    {
        // Displays left locked by other runs are passed over; start somewhere random among many.
        var first = Random.Shared.Next(2000, 30000);
        for (int n = first; n < first + 500; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var p = Process.Start(new ProcessStartInfo("Xvfb", $":{n} -screen 0 1920x1080x24 -nolisten tcp -noreset") { UseShellExecute = false, RedirectStandardError = true })
                ?? throw new InvalidOperationException("Xvfb did not start.");
            var deadline = Stopwatch.GetTimestamp() + 10 * Stopwatch.Frequency;
            while (Stopwatch.GetTimestamp() < deadline && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}")) return (p, ":" + n);
            Stop(p);
        }
        throw new InvalidOperationException("No free display for Xvfb.");
    }
}
