using QuarryHall.Platform;
using QuarryHall.Testing;

namespace QuarryHall.Desktop.Tests;

/// <summary>
/// One scripted run of the real program under its own Xvfb: a temp folder holding the profile, the
/// script and the screenshots; every screenshot read back is also kept under artifacts/screenshots.
/// </summary>
public sealed class ScriptedRun
{
    public const int Width = 1280, Height = 720;

    public ScriptedRun(string name)
    {
        Folder = Path.Combine(Path.GetTempPath(), "quarryhall-" + name + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Profile = Path.Combine(Folder, "profile.db");
        Shots = Path.Combine(Folder, "shots");
    }

    public string Folder { get; }
    public string Profile { get; }
    public string Shots { get; }

    /// <summary>Writes a played profile before the program starts: a real first launch, then <paramref name="write"/>.</summary>
    public void Seed(Action<SqlitePrefStore> write)
    {
        using var store = SqlitePrefStore.Open(Profile);
        ReturningPlayer.FirstLaunch(store);
        write(store);
    }

    /// <summary>Game seconds per frame on the stepped clock the window tests play on, as on a 30 Hz screen.</summary>
    public const string Step = "0.0333333";

    /// <summary>
    /// Plays the script to its end; the program must exit cleanly in time. The script's waits pass in
    /// game time on the stepped clock, unless the run measures real time (<paramref name="realClock"/>).
    /// </summary>
    public string Play(IEnumerable<string> script, int exitAfter = 90, IDictionary<string, string>? environment = null, (int Width, int Height)? window = null, bool realClock = false)
    {
        var file = Path.Combine(Folder, "run.txt");
        File.WriteAllLines(file, script);
        var args = new List<string> { "--profile", Profile, "--script", file, "--screenshot-dir", Shots, "--exit-after", exitAfter.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        if (!realClock) args.AddRange(new[] { "--step", Step });
        using var x = window is { } big ? XServer.Start($"{big.Width + 80}x{big.Height + 80}x24") : XServer.Start();
        if (window is { } size) args.AddRange(new[] { "--window", $"{size.Width}x{size.Height}" });
        using var game = new GameProcess(x.Display, args, environment);
        Assert.True(game.WaitForExit((exitAfter + 30) * 1000) == 0, game.Output);
        return game.Output;
    }

    /// <summary>A screenshot of the run: kept as an artefact, checked for size and for not being blank.</summary>
    public Pixels Shot(string name, int width = Width, int height = Height)
    {
        var path = Path.Combine(Shots, name + ".png");
        File.Copy(path, Path.Combine(GameProcess.ArtifactsFolder, name + ".png"), overwrite: true);
        var p = Pixels.ReadPng(path);
        Assert.Equal((width, height), (p.Width, p.Height));
        Assert.True(p.DistinctColours() > 50, $"{name} looks blank ({p.DistinctColours()} colours)");
        return p;
    }

    public string LogText => File.Exists(Path.Combine(Folder, "quarryhall.log")) ? File.ReadAllText(Path.Combine(Folder, "quarryhall.log")) : "";
}
