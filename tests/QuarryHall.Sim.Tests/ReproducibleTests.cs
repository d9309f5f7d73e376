namespace QuarryHall.Sim.Tests;

/// <summary>The same seed, content and configuration give the same files, byte for byte, however many runs share the cores.</summary>
public sealed class ReproducibleTests : IDisposable
{
    private readonly SimFixture sim = new();

    public void Dispose() => sim.Dispose();

    // Two short days of the game's own content, two sessions each, and a fill rate that makes the
    // ad network's draws matter.
    private static readonly string[] Play = { "--strategies", "planner,watcher", "--days", "2", "--sessions-per-day", "2", "--session-minutes", "3", "--fill-rate", "0.5" };

    private static Dictionary<string, byte[]> Files(SimFixture.Outcome run) =>
        Directory.GetFiles(run.Folder, "*.csv", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(run.Folder, f), File.ReadAllBytes);

    [Fact]
    public void Runs_with_one_seed_write_identical_csvs_in_parallel_and_one_at_a_time()
    {
        var serial = sim.Run("serial", [.. Play, "--seeds", "1,2", "--parallel", "1"]);
        var parallel = sim.Run("parallel", [.. Play, "--seeds", "1,2", "--parallel", "4"]);

        Assert.Equal((0, 0), (serial.Code, parallel.Code));
        var a = Files(serial);
        var b = Files(parallel);
        Assert.Equal(a.Keys.Order(), b.Keys.Order());
        Assert.Contains("runs/watcher-2.csv", a.Keys);
        foreach (var (name, bytes) in a) Assert.True(bytes.AsSpan().SequenceEqual(b[name]), name + " differs");
        // Invariant numbers and "\n" line ends, no byte-order mark.
        var csv = serial.Read("runs/watcher-1.csv");
        Assert.DoesNotContain("\r", csv);
        Assert.NotEqual(0xEF, a["runs/watcher-1.csv"][0]);
        Assert.Matches(@"^watcher,1,1,1,60\.0,\d+,\d+\.\d\d,", csv.Split('\n')[1]);
        // The command ends with the plots and the page drawn from those very files.
        foreach (var png in new[] { "money.png", "dollars.png" })
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(Path.Combine(serial.Folder, png))[..4]);
        var page = serial.Read("report.html");
        Assert.Equal(2, System.Text.RegularExpressions.Regex.Count(page, "src=\"data:image/png;base64,"));
        Assert.Contains("watcher", page);
    }

    [Fact]
    public void The_seed_reaches_the_game_and_the_ad_network()
    {
        var run = sim.Run("seeds", [.. Play, "--seeds", "1,2"]);

        Assert.Equal(0, run.Code);
        // Same strategy, another seed: another story, once the seed column is set aside.
        static string Body(string csv) => string.Join('\n', csv.Split('\n').Skip(1).Select(l => string.Join(',', l.Split(',').Skip(2))));
        Assert.NotEqual(Body(run.Read("runs/watcher-1.csv")), Body(run.Read("runs/watcher-2.csv")));
    }
}
