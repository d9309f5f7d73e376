/*
 * Runs LogSink on real files in a temporary folder and checks the Unix permission bits and the
 * text it leaves behind. The sink is disposed before its file is read. xUnit makes a new instance
 * for each test, so each has its own root, which Dispose deletes.
 */
using QuarryHall.Engine;

namespace QuarryHall.Desktop.Tests;

/// <summary>The log names the player's home folder: it and the data folder it makes are the player's alone.</summary>
public sealed class LogSinkTests : IDisposable
{
    private const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly string root = Path.Combine(Path.GetTempPath(), "quarryhall-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, and a test that returned early never made
        // one.
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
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
}
