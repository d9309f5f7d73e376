using System.Text.RegularExpressions;

namespace QuarryHall.Desktop.Tests;

/// <summary>
/// The real program under Xvfb with its log, and only its log, on a small file system that is
/// full: the game plays on and exits as usual, no line in the log is cut, and once there is room
/// again the log says how many lines it lost.
/// </summary>
[LongRun]
public sealed class LogDiskWindowTests
{
    // Run by unshare in a mount namespace of its own: a 64 KB tmpfs on the log's disk (the log in
    // the data folder is a link to it), either full from before the start to the end, or filled
    // once the game plays and emptied after the lines logged while full; the log as it ends up is
    // copied out.
    private const string Orchestra = """
        disk="$0"; shots="$1"; last="$2"; out="$3"; shift 3
        mount -t tmpfs -o size=64k tmpfs "$disk" || exit 90
        fill() { head -c 1m /dev/zero > "$disk/fill" 2>/dev/null; true; }
        [ -z "$last" ] && fill
        "$@" & pid=$!
        shot() { while [ ! -f "$shots/$1.png" ]; do kill -0 "$pid" 2>/dev/null || return 1; sleep 0.1; done; }
        [ -n "$last" ] && shot playing && fill && shot "$last" && rm -f "$disk/fill"
        wait "$pid"; code=$?
        touch "$disk/quarryhall.log"
        cp "$disk/quarryhall.log" "$out/quarryhall.log"
        exit "$code"
        """;

    [FullDiskWindowTests.FullDiskFact]
    public void A_log_disk_full_from_start_to_end_loses_the_log_and_nothing_else_and_the_game_exits_0()
    {
        var (code, output, lines) = Play(freeAgain: false);
        Assert.True(code == 0, $"the game exited with {code}:\n{output}");
        Assert.Contains("QuarryHall closed after", output);
        Assert.Empty(lines);
    }

    [FullDiskWindowTests.FullDiskFact]
    public void A_log_disk_that_fills_mid_play_loses_whole_lines_and_the_log_counts_them_once_there_is_room()
    {
        var (code, output, lines) = Play(freeAgain: true);
        Assert.True(code == 0, $"the game exited with {code}:\n{output}");
        var shotsLogged = lines.Count(l => l.Contains("/full-"));
        Assert.True(shotsLogged < Names.Length, "the log took every line while its disk was full");
        var notices = lines.Where(l => LogSinkTests.LostNotice().IsMatch(l)).ToArray();
        Assert.NotEmpty(notices);
        // Every line the console had is in the file, or counted as lost.
        var onConsole = output.Split('\n').Count(l => LogSinkTests.WholeLine().IsMatch(l.TrimEnd('\r')));
        var lost = notices.Sum(n => int.Parse(LogSinkTests.LostNotice().Match(n).Groups[1].Value));
        Assert.Equal(onConsole, lines.Length - notices.Length + lost);
        Assert.Contains(lines, l => l.EndsWith("freed.png"));
        Assert.Contains(lines, l => l.Contains("QuarryHall closed after"));
    }

    // Each screenshot logs a line with its name: long names, so the lines logged while the disk is
    // full outgrow the room left in the log's last page, and one of them straddles its end.
    private static readonly string[] Names = Enumerable.Range(0, 24).Select(i => $"full-{i:D2}-" + new string('n', 150 + i * 13 % 90)).ToArray();

    private static (int Code, string Output, string[] Lines) Play(bool freeAgain)
    {
        var run = new ScriptedRun("log-disk");
        var disk = Path.Combine(run.Folder, "logdisk");
        var after = Path.Combine(run.Folder, "after");
        Directory.CreateDirectory(disk);
        Directory.CreateDirectory(after);
        File.CreateSymbolicLink(Path.Combine(run.Folder, "quarryhall.log"), Path.Combine(disk, "quarryhall.log"));
        var script = new List<string> { "waitfor MainClicker/BtnBoost 60", "wait 0.5", "screenshot playing", "wait 1.5" };
        foreach (var name in Names) script.AddRange([$"screenshot {name}", "wait 0.05"]);
        script.AddRange(["wait 1.5", "screenshot freed", "wait 0.3", "quit"]);
        var file = Path.Combine(run.Folder, "run.txt");
        File.WriteAllLines(file, script);

        using var x = XServer.Start();
        using var game = new GameProcess(x.Display,
            ["--profile", run.Profile, "--script", file, "--screenshot-dir", run.Shots, "--exit-after", "90", "--target-fps", "30"],
            wrapper: ["unshare", "-m", "sh", "-c", Orchestra, disk, run.Shots, freeAgain ? Names[^1] : "", after]);
        var code = game.WaitForExit(120_000);
        return (code, game.Output, LogSinkTests.WholeLines(Path.Combine(after, "quarryhall.log")));
    }
}
