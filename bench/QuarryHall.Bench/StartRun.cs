using System.Diagnostics;
using System.Globalization;

namespace QuarryHall.Bench;

/// <summary>
/// How soon the real program shows its first frame, hears back from its built-in service and opens
/// the game scene, from the moment it is started: the built program beside the benchmark, or the
/// published one in a folder given. It starts an Xvfb of its own, plays a first start on a
/// throwaway profile (not counted: it makes the profile and the service's database, and reads the
/// files into the cache), then starts the program again on that profile as a returning player,
/// several times, and prints each moment's median with the machine's load. The connection check
/// stays on, as a player has it: the game scene opens only once the built-in service answers.
/// </summary>
public static class StartRun
{
    public const double FirstFrameGoal = 0.3, GameSceneGoal = 1.0;

    // The game's own log lines, by what they mark.
    private static readonly (string Name, string Line)[] Marks =
    [
        ("first frame", "First frame shown"),
        ("service answered", "IAccess - InitOther"),
        ("game scene", "Scene: Game"),
    ];

    public static int Run(int runs, string? published, string window)
    {
        var folder = Path.Combine(Path.GetTempPath(), "quarryhall-start-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        var profile = Path.Combine(folder, "profile.db");
        var inv = CultureInfo.InvariantCulture;
        var what = published == null ? "the built program (dotnet QuarryHall.dll)" : $"the published program in {published}";
        var x = QuarryHall.Testing.XvfbServer.Start("1920x1080x24");
        try
        {
            var loadBefore = File.ReadAllText("/proc/loadavg").Trim();
            var first = Once(x.Display, published, profile, window);
            Console.WriteLine(string.Create(inv, $"{what}, {window}: first start (not counted) {Describe(first)}"));
            var all = new List<double[]>();
            for (int i = 0; i < runs; i++)
            {
                var t = Once(x.Display, published, profile, window);
                all.Add(t);
                Console.WriteLine(string.Create(inv, $"  run {i + 1}: {Describe(t)}"));
            }
            var loadAfter = File.ReadAllText("/proc/loadavg").Trim();
            var medians = Enumerable.Range(0, Marks.Length).Select(m => Median(all.Select(t => t[m]))).ToArray();
            Console.WriteLine(string.Create(inv, $"median of {runs}: {Describe(medians)}"));
            Console.WriteLine(string.Create(inv,
                $"goals: first frame {FirstFrameGoal:0.0} s ({(medians[0] <= FirstFrameGoal ? "met" : "missed")}), game scene {GameSceneGoal:0.0} s ({(medians[2] <= GameSceneGoal ? "met" : "missed")}); the boot waits 1.5 s after the service answers, then the first half of its fade covers the screen before the game scene opens"));
            Console.WriteLine($"load average before {loadBefore}, after {loadAfter} ({Environment.ProcessorCount} cores)");
            return medians[0] <= FirstFrameGoal && medians[2] <= GameSceneGoal ? 0 : 1;
        }
        finally
        {
            x.Dispose();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private static string Describe(double[] t) =>
        string.Join(", ", Marks.Select((m, i) => string.Create(CultureInfo.InvariantCulture, $"{m.Name} {t[i]:0.000} s")));

    private static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>One start: seconds from the start to each mark, read from the log lines' own stamps.</summary>
    private static double[] Once(string display, string? published, string profile, string window)
    {
        var psi = new ProcessStartInfo(published == null ? "dotnet" : Path.Combine(published, "QuarryHall")) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (published == null) psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "QuarryHall.dll"));
        foreach (var a in new[] { "--profile", profile, "--window", window, "--exit-after", "60" }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        var seen = new DateTime?[Marks.Length];
        var done = new ManualResetEventSlim();
        var started = DateTime.UtcNow;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("The program did not start.");
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { Length: > 30 } line) return;
            for (int i = 0; i < Marks.Length; i++)
            {
                if (seen[i] != null || !line.EndsWith(Marks[i].Line, StringComparison.Ordinal)) continue;
                // "2027-01-03 00:02:48.096Z INFO  ...": the moment the game wrote it.
                if (DateTime.TryParseExact(line[..23], "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var at))
                    seen[i] = at;
                if (i == Marks.Length - 1) done.Set();
            }
        };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var ok = done.Wait(TimeSpan.FromSeconds(60));
        MemoryRun.Stop(p);
        if (!ok || seen.Any(s => s == null))
            throw new InvalidOperationException("The program did not reach the game scene within 60 s (" + string.Join(", ", Marks.Where((_, i) => seen[i] == null).Select(m => m.Name + " never seen")) + ").");
        return seen.Select(s => (s!.Value - started).TotalSeconds).ToArray();
    }
}
