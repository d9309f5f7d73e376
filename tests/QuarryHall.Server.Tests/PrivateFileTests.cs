using System.Diagnostics;
using System.Runtime.InteropServices;

namespace QuarryHall.Server.Tests;

/// <summary>
/// The service's files hold payout details and its operator token: no other local user reads
/// them, whatever the umask it was started under. Root reads everything, so the other user is
/// nobody, through setpriv.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class PrivateFileTests
{
    private const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode PrivateFolder = Private | UnixFileMode.UserExecute;

    private static string Mode(string path) => Convert.ToString((int)File.GetUnixFileMode(path), 8);

    /// <summary>True when the user nobody can read <paramref name="path"/> (as root, through setpriv; as another user, as that user).</summary>
    private static bool NobodyReads(string path)
    {
        var start = new ProcessStartInfo(IsRoot ? "setpriv" : "cat") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (IsRoot) foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", "--", "cat" }) start.ArgumentList.Add(a);
        start.ArgumentList.Add(path);
        using var p = Process.Start(start)!;
        p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return p.ExitCode == 0;
    }

    private static bool IsRoot => geteuid() == 0;

    [DllImport("libc")]
    private static extern uint geteuid();

    [Theory]
    [InlineData("022", false)]
    [InlineData("000", false)]
    [InlineData("000", true)]
    public async Task The_standalone_service_makes_its_files_0600_and_its_folders_0700_under_any_umask(string umask, bool folderMissing)
    {
        using var temp = new TempFolder();
        // Open to all, so what keeps nobody out is each file's own mode.
        File.SetUnixFileMode(temp.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
            | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        var data = folderMissing ? Path.Combine(temp.Path, "made", "data") : temp.Path;
        var db = Path.Combine(data, "gameservice.db");
        using var service = StandaloneService.Start(temp.Path, umask, "--SqlitePath=" + db);
        var address = service.WaitForAddress();

        // A write, so the write-ahead log and its index exist.
        await using (var client = new ServiceClient(address))
        {
            var (id, token) = await client.SignInAsync();
            Assert.Equal(204, await client.PutAsync(id, token, "DataUser/Name", "\"miner\""));
            Assert.Equal(202, await client.EventAsync("{\"name\":\"PayOut\"}"));
        }

        var files = new[] { db, db + "-wal", db + "-shm", Path.Combine(data, "operator-token") };
        foreach (var f in files)
        {
            Assert.True(File.Exists(f), $"{f} is missing");
            Assert.True(File.GetUnixFileMode(f) == Private, $"{Path.GetFileName(f)} is {Mode(f)}");
        }
        if (folderMissing)
            foreach (var f in new[] { Path.Combine(temp.Path, "made"), data })
                Assert.True(File.GetUnixFileMode(f) == PrivateFolder, $"{f} is {Mode(f)}");

        // The check itself can see a readable file, and sees none of the service's.
        var open = Path.Combine(temp.Path, "open.txt");
        File.WriteAllText(open, "anyone");
        File.SetUnixFileMode(open, Private | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        Assert.True(NobodyReads(open), "nobody cannot read even a 0644 file here, so the check shows nothing");
        Assert.All(files, f => Assert.False(NobodyReads(f), $"nobody reads {f}"));

        service.Signal(PosixSignal.SIGTERM);
        Assert.Equal(0, service.WaitForExit(TimeSpan.FromSeconds(10)));
        Assert.True(File.GetUnixFileMode(db) == Private, $"after the stop the file is {Mode(db)}");
    }

    [Fact]
    public async Task A_service_in_another_program_makes_its_folder_and_file_private_and_closes_up_an_earlier_builds_file()
    {
        using var temp = new TempFolder();
        // As an earlier build left it: readable by everyone.
        var earlier = temp["gameservice.db"];
        File.WriteAllBytes(earlier, []);
        File.SetUnixFileMode(earlier, Private | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var fresh = Path.Combine(temp.Path, "new", "gameservice.db");

        foreach (var path in new[] { earlier, fresh })
        {
            await using var host = new GameServiceHost(new GameServiceOptions { SqlitePath = path });
            await using var client = new ServiceClient(await host.StartAsync());
            var (id, token) = await client.SignInAsync();
            Assert.Equal(204, await client.PutAsync(id, token, "DataUser/Name", "\"miner\""));
            foreach (var f in new[] { path, path + "-wal", path + "-shm" })
                Assert.True(File.GetUnixFileMode(f) == Private, $"{f} is {Mode(f)}");
        }
        Assert.True(File.GetUnixFileMode(Path.GetDirectoryName(fresh)!) == PrivateFolder);

        // The temporary file of a test or benchmark service too.
        await using var temporary = new GameServiceHost();
        await temporary.StartAsync();
        var file = ((Storage.SqliteGameStore)temporary.Store).FilePath;
        Assert.True(File.GetUnixFileMode(file) == Private, $"{file} is {Mode(file)}");
        Assert.True(File.GetUnixFileMode(Path.GetDirectoryName(file)!) == PrivateFolder);
    }
}
