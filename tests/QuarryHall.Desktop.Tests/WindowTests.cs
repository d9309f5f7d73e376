using System.Globalization;

namespace QuarryHall.Desktop.Tests;

/// <summary>
/// The real program in a real window under Xvfb: real pointer events from xdotool, screenshots
/// checked for size, content and the changes the clicks should make. Every process started here
/// is killed at the end, and every wait has a limit, so a hung window cannot hang the run.
/// </summary>
public sealed class WindowTests
{
    private const int W = 1280, H = 720;

    private static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quarryhall-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Fact]
    public void A_scripted_run_saves_screenshots_of_the_main_clicker_and_exits_cleanly()
    {
        var dir = TempDir();
        var shots = Path.Combine(dir, "shots");
        var script = Path.Combine(dir, "run.txt");
        File.WriteAllLines(script, new[]
        {
            "# wait for the boot scene to hand over to the game",
            "wait 4",
            "screenshot scripted-start",
            "click MainClicker/BtnBoost", "wait 0.05", "click MainClicker/BtnBoost", "wait 0.05",
            "click MainClicker/BtnBoost", "wait 0.05", "click MainClicker/BtnBoost", "wait 0.05",
            "click MainClicker/BtnBoost",
            "wait 0.4",
            "screenshot scripted-boosted",
            "quit",
        });
        using var x = XServer.Start();
        using var game = new GameProcess(x.Display, new[] { "--profile", Path.Combine(dir, "profile.db"), "--script", script, "--screenshot-dir", shots, "--exit-after", "60" });
        Assert.True(game.WaitForExit(90_000) == 0, game.Output);

        var start = Pixels.ReadPng(Path.Combine(shots, "scripted-start.png"));
        var boosted = Pixels.ReadPng(Path.Combine(shots, "scripted-boosted.png"));
        foreach (var name in new[] { "scripted-start.png", "scripted-boosted.png" })
            File.Copy(Path.Combine(shots, name), Path.Combine(GameProcess.ArtifactsFolder, name), overwrite: true);

        Assert.Equal((W, H), (start.Width, start.Height));
        Assert.True(start.DistinctColours() > 50, $"the first screenshot looks blank ({start.DistinctColours()} colours)");
        Assert.True(GaugeFull(boosted), "after five presses the boost gauge should be full");
        Assert.False(GaugeFull(start), "before any press the boost gauge should be empty");
        Assert.True(File.Exists(Path.Combine(dir, "quarryhall.log")), "the log file belongs in the data folder");
        Assert.Contains("Screenshot", File.ReadAllText(Path.Combine(dir, "quarryhall.log")));
    }

    /// <summary>The gauge's colour all the way round the boost button's rim.</summary>
    internal static bool GaugeFull(Pixels p)
    {
        var (x, y, w, h) = ScreenLayout.OnScreen("MainClicker/BtnBoost", p.Width, p.Height);
        var c = ScreenLayout.Colour("BoostGauge");
        var cx = x + w / 2.0;
        var cy = y + h / 2.0;
        // The rim lies between the face (113 of 135 canvas units) and the edge.
        var radius = w / 2.0 * (124.0 / 135.0);
        for (int deg = 0; deg < 360; deg += 20)
        {
            var a = deg * Math.PI / 180;
            var px = (int)Math.Round(cx + radius * Math.Cos(a));
            var py = (int)Math.Round(cy + radius * Math.Sin(a));
            if (!Pixels.Near(p.At(px, py), (c.r, c.g, c.b), 60)) return false;
        }
        return true;
    }
}
