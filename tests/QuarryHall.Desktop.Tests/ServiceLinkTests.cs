/*
 * Checks where the game gets its service address: from an embedded service it starts itself, or
 * from a configured URL. Each test starts a link on settings pointing into its own temporary
 * folder, then awaits the address and looks at the files left there.
 */
using QuarryHall.Engine;

namespace QuarryHall.Desktop.Tests;

/// <summary>How the program finds its game service, without a window.</summary>
public sealed class ServiceLinkTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the tests never share this folder.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quarryhall-link-" + Guid.NewGuid().ToString("N"));

    public ServiceLinkTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The empty dictionary stands for the environment, so variables set on the machine do not come
    /// in through it.
    /// </summary>
    private DesktopSettings Settings(params string[] args) =>
        DesktopSettings.Load(new[] { "--profile", Path.Combine(folder, "profile.db") }.Concat(args).ToArray(), folder, new Dictionary<string, string?>());

    [Fact]
    public async Task A_damaged_service_file_is_moved_aside_and_the_embedded_service_starts_afresh()
    {
        var damaged = Path.Combine(folder, GameServiceLink.DatabaseFile);
        File.WriteAllText(damaged, "this is not a database, but someone's file all the same");
        var log = new GameLog();

        using (var link = GameServiceLink.Start(Settings(), log))
        {
            // The address becomes ready asynchronously, so it is awaited with a limit before the
            // probe is requested.
            var address = await link.Address.Ready.WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Equal("127.0.0.1", address.Host);
            using var http = new HttpClient();
            Assert.Equal("ok", await http.GetStringAsync(new Uri(address, "probe")));
        }

        // SQLite's -wal and -shm side files can match the same pattern, so they are left out
        // before counting.
        var kept = Directory.GetFiles(folder, GameServiceLink.DatabaseFile + ".damaged-*").Where(f => !f.EndsWith("-wal") && !f.EndsWith("-shm")).ToArray();
        Assert.Single(kept);
        Assert.StartsWith("this is not a database", File.ReadAllText(kept[0]));
        Assert.Contains(log.Lines, l => l.Level == Engine.LogLevel.Error && l.Text.Contains("moved to"));
    }

    [Fact]
    public async Task A_service_url_setting_is_used_as_it_is_and_nothing_is_started_here()
    {
        using var link = GameServiceLink.Start(Settings("--service-url", "http://127.0.0.1:5080"), new GameLog());
        Assert.Equal(new Uri("http://127.0.0.1:5080/"), await link.Address.Ready.WaitAsync(TimeSpan.FromSeconds(1)));
        Assert.False(File.Exists(Path.Combine(folder, GameServiceLink.DatabaseFile)));
    }
}
