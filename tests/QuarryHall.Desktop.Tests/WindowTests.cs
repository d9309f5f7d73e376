using QuarryHall.Platform;
using QuarryHall.Game.Core;
using QuarryHall.Testing;

namespace QuarryHall.Desktop.Tests;

/// <summary>
/// The real program in a real window under Xvfb: screenshots checked for size, content and the
/// changes the clicks should make. Every process started here is killed at the end, and every wait
/// has a limit, so a hung window cannot hang the run.
/// </summary>
public sealed class WindowTests
{
    internal static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quarryhall-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Fact]
    public void A_scripted_run_saves_screenshots_of_the_main_clicker_and_exits_cleanly()
    {
        var run = new ScriptedRun("window");
        run.Play(new[]
        {
            "# the boot scene hands over to the game; then the counters settle",
            "waitfor MainClicker/BtnBoost 60",
            "wait 1.5",
            "screenshot scripted-start",
            "click MainClicker/BtnBoost", "wait 0.05", "click MainClicker/BtnBoost", "wait 0.05",
            "click MainClicker/BtnBoost", "wait 0.05", "click MainClicker/BtnBoost", "wait 0.05",
            "click MainClicker/BtnBoost",
            "wait 0.4",
            "screenshot scripted-boosted",
            "quit",
        }, exitAfter: 60);

        var start = run.Shot("scripted-start");
        var boosted = run.Shot("scripted-boosted");
        Assert.True(GaugeFull(boosted), "after five presses the boost gauge should be full");
        Assert.False(GaugeFull(start), "before any press the boost gauge should be empty");
        Assert.Contains("Screenshot", run.LogText); // the log file belongs in the data folder
    }

    [Fact]
    public void Without_a_display_the_program_says_so_and_exits_without_crashing()
    {
        var dir = TempDir();
        // A null display makes GameProcess remove both DISPLAY and WAYLAND_DISPLAY, so the test
        // holds on a machine that has a screen too.
        using var game = new GameProcess(null, new[] { "--profile", Path.Combine(dir, "profile.db") });
        Assert.Equal(1, game.WaitForExit(60_000));
        Assert.Contains("no display was found", game.Output);
        Assert.Contains("no display was found", File.ReadAllText(Path.Combine(dir, "quarryhall.log")));
    }

    [Theory]
    [InlineData("Font", "garbage", "could not be read: it is not a TrueType or OpenType font")]
    [InlineData("FontBold", "garbage", "could not be read: it is not a TrueType or OpenType font")]
    [InlineData("FontBold", null, "is missing")]
    public void A_font_that_does_not_load_is_refused_at_start_by_name(string setting, string? contents, string problem)
    {
        var dir = TempDir();
        var font = Path.Combine(dir, "broken.ttf");
        // Any non-null contents only selects the broken-file case; the text written is the
        // 18-character phrase 200 times, 3600 characters. With null no file is created, and the
        // same path serves as the missing font.
        if (contents != null) File.WriteAllText(font, string.Concat(Enumerable.Repeat("not a font at all ", 200)));
        // A working display is supplied so that exit code 1 cannot come from the missing-display
        // case.
        using var x = XServer.Start();
        using var game = new GameProcess(x.Display, new[] { "--profile", Path.Combine(dir, "profile.db"), "--exit-after", "30" },
            new Dictionary<string, string> { ["QUARRYHALL_" + setting] = font });
        Assert.Equal(1, game.WaitForExit(60_000));
        Assert.Contains($"The font '{font}' {problem}", game.Output);
        // The refusal has to come before the window opens, not after.
        Assert.DoesNotContain("Window open", game.Output);
    }

    /// <summary>
    /// Captures the window by its id and writes the picture to the artifacts folder before
    /// returning it, so it is kept even when a later assertion fails.
    /// </summary>
    internal static Pixels Shot(XServer x, string window, string name)
    {
        var pixels = Pixels.ReadXwd(x.Run("xwd", $"-silent -id {window}"));
        pixels.WritePng(Path.Combine(GameProcess.ArtifactsFolder, name));
        return pixels;
    }

    /// <summary>
    /// Polls every 100 ms. The condition is tested first, so a program that met it and then ended
    /// still counts as success; otherwise an early exit fails at once, with the program's output,
    /// instead of using up the timeout.
    /// </summary>
    internal static void WaitFor(Func<bool> condition, int timeoutMs, GameProcess game)
    {
        var deadline = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (!condition())
        {
            if (game.HasExited) throw new InvalidOperationException("The program exited early:\n" + game.Output);
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The game screen did not come up:\n" + game.Output);
            Thread.Sleep(100);
        }
    }

    /// <summary>The gauge's colour all the way round the boost button's rim.</summary>
    internal static bool GaugeFull(Pixels p)
    {
        // The rectangle is worked out from the picture's own size, not from W and H.
        var (x, y, w, h) = ScreenLayout.OnScreen("MainClicker/BtnBoost", p.Width, p.Height);
        var c = ScreenLayout.Colour("BoostGauge");
        var cx = x + w / 2.0;
        // 124 is midway between 113 and 135. For a button 270 pixels wide, half the width is 135
        // and the sampled circle has a radius of 124 pixels.
        var cy = y + h / 2.0;
        // The rim lies between the face (113 of 135 canvas units) and the edge.
        var radius = w / 2.0 * (124.0 / 135.0);
        // Samples 18 points, from 0 to 340 degrees. A single point off the gauge colour by more
        // than the tolerance means not full, so a partly filled rim fails.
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

/// <summary>
/// Real pointer events from xdotool into the real window, timed against the game's real clock;
/// the press hook counts a tap whose press and release fall between two frames.
/// </summary>
public sealed class PointerWindowTests
{
    /// <summary>
    /// The window size the pointer test expects; it is asserted on the first screenshot because the
    /// click positions are computed from it.
    /// </summary>
    private const int W = 1280, H = 720;

    [Fact]
    public void Real_pointer_taps_boost_to_the_top_and_buy_a_level_and_the_profile_keeps_them()
    {
        var dir = WindowTests.TempDir();
        var profile = Path.Combine(dir, "profile.db");
        using (var seed = SqlitePrefStore.Open(profile))
        {
            ReturningPlayer.FirstLaunch(seed);
            seed.SetInt(ProfileKeys.Data_Currency_Money, 500);
        }

        using var x = XServer.Start();
        using var game = new GameProcess(x.Display, new[] { "--profile", profile, "--exit-after", "120" });
        var window = x.RunText("xdotool", "search --sync --name ^QuarryHall$", 60_000).Split('\n')[0];
        // Past the boot scene's hand-over to the game screen.
        WindowTests.WaitFor(() => game.Output.Contains("Scene: Game"), 30_000, game);
        Thread.Sleep(2500);

        var before = WindowTests.Shot(x, window, "pointer-1-start.png");
        Assert.Equal((W, H), (before.Width, before.Height));
        Assert.True(before.DistinctColours() > 50, "the window looks blank");
        Assert.False(WindowTests.GaugeFull(before));

        // Five taps whose press and release go out back to back, so each falls inside one frame.
        var boost = ScreenLayout.CentreOnScreen("MainClicker/BtnBoost", W, H);
        x.Run("xdotool", $"mousemove --window {window} {(int)boost.X} {(int)boost.Y}");
        for (int i = 0; i < 5; i++)
        {
            x.Run("xdotool", "mousedown 1 mouseup 1");
            Thread.Sleep(60);
        }
        Thread.Sleep(350); // the pulse ends; the hold keeps the gauge full for a second
        var boosted = WindowTests.Shot(x, window, "pointer-2-boosted.png");
        Assert.True(WindowTests.GaugeFull(boosted), "five taps should fill the boost gauge");

        var buy = ScreenLayout.CentreOnScreen("MainClicker/Tracks/UIItemN/BtnBuy", W, H);
        var beforeBuy = WindowTests.Shot(x, window, "pointer-3-before-buy.png");
        x.Run("xdotool", $"mousemove --window {window} {(int)buy.X} {(int)buy.Y} mousedown 1 sleep 0.1 mouseup 1");
        Thread.Sleep(1500); // the counter runs down to the new balance
        var bought = WindowTests.Shot(x, window, "pointer-4-bought.png");
        var (mx, my, mw, mh) = ScreenLayout.OnScreen(ScreenLayout.MoneyLabel, W, H);
        Assert.True(bought.DifferingPixels(beforeBuy, mx, my, mw, mh) > 20, "the Money counter should change after the purchase");

        game.Terminate();
        Assert.True(game.WaitForExit(30_000) == 0, game.Output);
        using var check = SqlitePrefStore.Open(profile);
        Assert.Equal(5, check.GetInt(ProfileKeys.Data_Clicker_Main));
        Assert.Equal(2, check.GetInt(ProfileKeys.Data_Factory_N));
        Assert.True(check.GetInt(ProfileKeys.Data_Currency_Money) < 500, "the level was paid for");
    }
}
