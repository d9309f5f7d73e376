/*
 * Plays a script of keys and clicks into the game, then judges it from screenshots, the exports
 * folder, the log and the saved window state. A panel counts as open when enough pixels inside one
 * control's rectangle have that control's layout colour. A second start from the same ScriptedRun
 * shows that fullscreen was kept.
 */
using System.Text.Json;
using QuarryHall.Engine;

namespace QuarryHall.Desktop.Tests;

/// <summary>The desktop shell in the real window: Esc backs out step by step, T opens the statistics, F11 goes fullscreen and the next start keeps it.</summary>
public sealed class ShellWindowTests
{
    private const int W = ScriptedRun.Width, H = ScriptedRun.Height;

    /// <summary>
    /// The rectangle is worked out for a W by H picture, so fullscreen shots can't be counted with
    /// this.
    /// </summary>
    private static int Count(Pixels p, string path, string colour)
    {
        var c = ScreenLayout.Colour(colour);
        var (x0, y0, w, h) = ScreenLayout.OnScreen(path, W, H);
        int n = 0;
        // Only the start is clamped, so a rectangle at y0 = -10 with h = 50 scans rows 0 to 39.
        for (int y = Math.Max(0, y0); y < y0 + h && y < p.Height; y++)
            for (int x = Math.Max(0, x0); x < x0 + w && x < p.Width; x++)
                if (Pixels.Near(p.At(x, y), (c.r, c.g, c.b), 12)) n++;
        return n;
    }

    [Fact]
    public void Escape_closes_the_popup_then_the_panel_straight_to_the_game_view_and_F11_fullscreen_lasts_into_the_next_start()
    {
        var run = new ScriptedRun("shell");
        var output = run.Play(new[]
        {
            "waitfor MainClicker/BtnBoost 60",
            "wait 3",
            "key Tab",
            "wait 0.6",
            "click UI/MainPanel/PSettings/Profile/BtnExport",
            "wait 0.6",
            "screenshot esc-0-popup",
            "key Escape", "wait 0.8", "screenshot esc-1-panel",
            "key Escape", "wait 0.8", "screenshot esc-2-game",
            "key T", "wait 0.6", "screenshot stats-panel",
            "key Escape", "wait 0.8",
            "key F11", "wait 1", "screenshot fullscreen-on",
            "key LeftAlt+Enter", "wait 1", "screenshot fullscreen-off",
            "key RightAlt+Enter", "wait 1",
            "quit",
        }, exitAfter: 90);

        const string Ok = "Notification/UIPanelMain/UIPanel/BtnClose", Save = "UI/MainPanel/PSettings/BtnSave", Close = "UI/MainPanel/Controls/BtnClose";
        var s0 = run.Shot("esc-0-popup");
        var s1 = run.Shot("esc-1-panel");
        var s2 = run.Shot("esc-2-game");
        Assert.True(Count(s0, Ok, "ColorNormal") > 1000, "the export's popup should show");
        Assert.True(Count(s1, Ok, "ColorNormal") < 100 && Count(s1, Save, "ColorNormal") > 1000, "the first Esc should close only the popup");
        // A missing save button alone would also fit an overlay left open with nothing in it, so
        // the close button must be gone too.
        Assert.True(Count(s2, Save, "ColorNormal") < 100 && Count(s2, Close, "ColorFail") < 100, "the second Esc should leave the panel for the game view, not for an empty overlay");
        Assert.Single(Directory.GetFiles(Path.Combine(run.Folder, "exports"), "*.db"));

        var stats = run.Shot("stats-panel");
        Assert.True(Count(stats, "UI/MainPanel/PStats/Row0", "PanelLight") > 2000, "T should open the statistics panel");

        Assert.Contains("Fullscreen on", output + run.LogText);
        var full = Pixels.ReadPng(Path.Combine(run.Shots, "fullscreen-on.png"));
        // Both sides must be strictly larger, so the test needs a display bigger than the window.
        Assert.True(full.Width > W && full.Height > H, $"fullscreen should fill the screen, not {full.Width}x{full.Height}");
        var off = Pixels.ReadPng(Path.Combine(run.Shots, "fullscreen-off.png"));
        Assert.Equal((W, H), (off.Width, off.Height)); // Alt+Enter brings the window back at its size
        // F11 turned fullscreen on, LeftAlt+Enter off and RightAlt+Enter on again, so the state
        // saved at quit is true.
        using (var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(run.Folder, WindowState.FileName))))
            Assert.True(doc.RootElement.GetProperty("Fullscreen").GetBoolean());

        // No fullscreen key is sent here, so a full-size picture can only come from the saved
        // state.
        run.Play(new[] { "waitfor MainClicker/BtnBoost 60", "wait 1", "screenshot fullscreen-next-start", "quit" }, exitAfter: 60);
        var next = Pixels.ReadPng(Path.Combine(run.Shots, "fullscreen-next-start.png"));
        Assert.Equal((full.Width, full.Height), (next.Width, next.Height));
    }
}
