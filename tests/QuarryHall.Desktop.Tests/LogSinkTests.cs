using System.Diagnostics;
using System.Text.RegularExpressions;
using QuarryHall.Engine;

namespace QuarryHall.Desktop.Tests;

/// <summary>
/// The log file: the player's alone (it names the home folder), rotated at a size with the
/// session's start kept, and never cut or thrown over by a disk that refuses it.
/// </summary>
public sealed partial class LogSinkTests : IDisposable
{
    private const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly string root = Path.Combine(Path.GetTempPath(), "quarryhall-log-" + Guid.NewGuid().ToString("N"));

    private string? mounted;

    public void Dispose()
    {
        if (mounted != null) Run("umount", "-l", mounted);
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    /// <summary>A whole line as the sink writes it: its time stamp, its level and the text.</summary>
    [GeneratedRegex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}Z (INFO |ERROR) \S")]
    internal static partial Regex WholeLine();

    [GeneratedRegex(@"(\d+) log lines? (?:was|were) lost while the log file could not be written")]
    internal static partial Regex LostNotice();

    /// <summary>The lines of a log file, each checked whole; a file must end with its last line's end.</summary>
    internal static string[] WholeLines(string path)
    {
        var text = File.ReadAllText(path);
        Assert.True(text.Length == 0 || text.EndsWith('\n'), $"{path} ends inside a line: ...{text[Math.Max(0, text.Length - 80)..]}");
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        foreach (var line in lines) Assert.True(WholeLine().IsMatch(line), $"a cut or run-together line in {path}: {line}");
        return lines;
    }

    [Fact]
    public void The_log_makes_its_data_folder_0700_and_itself_0600_before_the_profile_does()
    {
        if (OperatingSystem.IsWindows()) return; // the files inherit the ACL of the user's AppData
        var path = Path.Combine(root, "share", "QuarryHall", "quarryhall.log");
        using (var sink = new LogSink(new GameLog(), path))
            sink.Log.Info("profile /home/player/.local/share/QuarryHall/profile.db");
        Assert.Contains("profile /home/player", File.ReadAllText(path));
        Assert.Equal(OwnerOnlyFile, File.GetUnixFileMode(path));
        Assert.Equal(OwnerOnlyFolder, File.GetUnixFileMode(Path.Combine(root, "share", "QuarryHall")));
        // Neither folder existed before, so the outer one must come out as 0700 too, not just the
        // one holding the log.
        Assert.Equal(OwnerOnlyFolder, File.GetUnixFileMode(Path.Combine(root, "share")));
    }

    [Fact]
    public void A_log_left_readable_by_others_is_closed_up_and_kept()
    {
        if (OperatingSystem.IsWindows()) return;
        Directory.CreateDirectory(root);
        var path = Path.Combine(root, "quarryhall.log");
        File.WriteAllText(path, "earlier session\n");
        // The file starts as 0644, so the sink has to narrow an existing file; the StartsWith
        // below then shows that it appended and did not truncate.
        File.SetUnixFileMode(path, OwnerOnlyFile | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        using (var sink = new LogSink(new GameLog(), path))
            sink.Log.Info("this session");
        Assert.Equal(OwnerOnlyFile, File.GetUnixFileMode(path));
        Assert.StartsWith("earlier session\n", File.ReadAllText(path));
        Assert.Contains("this session", File.ReadAllText(path));
    }

    [Fact]
    public void The_log_rotates_at_its_size_keeps_a_few_files_0600_and_keeps_the_session_s_start()
    {
        var path = Path.Combine(root, "quarryhall.log");
        const int Limit = 4096, Kept = 3;
        var lines = Enumerable.Range(0, 300).Select(i => $"line {i:D3} " + new string('x', 80)).ToArray();
        using (var sink = new LogSink(new GameLog(), path, Limit, Kept, echo: false))
        {
            sink.Log.Info("session start");
            foreach (var line in lines) sink.Log.Info(line);
        }
        var files = Directory.GetFiles(root).Order().ToArray();
        Assert.Equal(new[] { path, LogSink.RotatedPath(path, 1), LogSink.RotatedPath(path, 2) }.Order(), files);
        Assert.Equal(Path.Combine(root, "quarryhall.1.log"), LogSink.RotatedPath(path, 1));
        foreach (var f in files)
        {
            Assert.InRange(new FileInfo(f).Length, 1, Limit);
            if (!OperatingSystem.IsWindows()) Assert.Equal(OwnerOnlyFile, File.GetUnixFileMode(f));
        }
        // The oldest file kept is the one this session began in, however much came after it.
        var oldest = WholeLines(LogSink.RotatedPath(path, 2));
        Assert.EndsWith("session start", oldest[0]);
        Assert.EndsWith(lines[^1], WholeLines(path)[^1]);
        // The file between holds lines from just before the current one: nothing in between is missing.
        var middle = WholeLines(LogSink.RotatedPath(path, 1));
        var current = WholeLines(path);
        var firstCurrent = Array.FindIndex(lines, l => current[0].EndsWith(l));
        Assert.EndsWith(lines[firstCurrent - 1], middle[^1]);

        // The next session goes on in the file the last one left, and once it has filled them all,
        // the file with its own start is the oldest kept: the last session's start gave way.
        using (var sink = new LogSink(new GameLog(), path, Limit, Kept, echo: false))
            for (int i = 0; i < 100; i++) sink.Log.Info("next session " + i + " " + new string('y', 80));
        var oldestNow = WholeLines(LogSink.RotatedPath(path, 2));
        Assert.Contains(oldestNow, l => l.EndsWith("next session 0 " + new string('y', 80)));
        Assert.DoesNotContain(Directory.GetFiles(root).SelectMany(File.ReadAllLines), l => l.EndsWith("session start"));
        Assert.False(File.Exists(LogSink.RotatedPath(path, 3)));
    }

    // Skipped, saying why, where no file system can be mounted (not root, not Linux).
    [FullDiskWindowTests.FullDiskFact]
    public void A_log_on_a_full_disk_loses_whole_lines_never_throws_and_says_how_many_once_there_is_room()
    {
        var disk = MountDisk("size=64k");
        var path = Path.Combine(disk, "quarryhall.log");
        var fill = Path.Combine(disk, "fill");
        var sink = new LogSink(new GameLog(), path);
        sink.Log.Info("before the disk filled");
        FillUp(fill);
        const int Refused = 200;
        // Lines of odd lengths, so some land in the room left in the file's last page and one
        // straddles its end: that is the line a full disk cuts.
        for (int i = 0; i < Refused; i++) sink.Log.Info($"while full {i} " + new string('z', 37 + i * 7 % 300));
        File.Delete(fill);
        sink.Log.Info("room again");
        sink.Dispose();

        var lines = WholeLines(path);
        var kept = lines.Count(l => l.Contains("while full"));
        Assert.True(kept < Refused, "the disk took every line: it was not full");
        var notice = Assert.Single(lines, l => LostNotice().IsMatch(l));
        Assert.Equal(Refused - kept, int.Parse(LostNotice().Match(notice).Groups[1].Value));
        Assert.Contains("No space left on device", notice);
        // The notice comes first, then the line that found room.
        Assert.EndsWith("room again", lines[Array.IndexOf(lines, notice) + 1]);
    }

    [FullDiskWindowTests.FullDiskFact]
    public void A_log_that_cannot_be_made_at_start_is_made_once_there_is_room_and_counts_what_it_lost()
    {
        // Room for the folder and one file: the filler takes it, so the log cannot even be made.
        var disk = MountDisk("size=64k,nr_inodes=2");
        var fill = Path.Combine(disk, "fill");
        File.WriteAllText(fill, "");
        var path = Path.Combine(disk, "quarryhall.log");
        var sink = new LogSink(new GameLog(), path, LogSink.DefaultFileLimit, LogSink.DefaultFilesKept, echo: false);
        for (int i = 0; i < 3; i++) sink.Log.Info("no file yet " + i);
        Assert.False(File.Exists(path));
        File.Delete(fill);
        sink.Log.Info("a file at last");
        sink.Dispose();
        var lines = WholeLines(path);
        Assert.Equal(2, lines.Length);
        Assert.Equal("3", LostNotice().Match(lines[0]).Groups[1].Value);
        Assert.EndsWith("a file at last", lines[1]);
        if (!OperatingSystem.IsWindows()) Assert.Equal(OwnerOnlyFile, File.GetUnixFileMode(path));
    }

    /// <summary>A small tmpfs of the test's own, unmounted when the test ends.</summary>
    private string MountDisk(string options)
    {
        var disk = Path.Combine(root, "disk");
        Directory.CreateDirectory(disk);
        Assert.True(Run("mount", "-t", "tmpfs", "-o", options, "tmpfs", disk) == 0, "the test's tmpfs could not be mounted");
        mounted = disk;
        return disk;
    }

    private static void FillUp(string fill)
    {
        using var s = new FileStream(fill, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        var block = new byte[512];
        try
        {
            while (true) s.Write(block);
        }
        catch (IOException) { }
    }

    private static int Run(string file, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
        p.WaitForExit(10_000);
        return p.ExitCode;
    }
}
