/*
 * Plays one script per window size that opens each panel in turn by its key, shoots it and closes
 * it again, then measures the screenshots after the program has quit. Both passes walk the same
 * Panels table, so the names the script writes are the names the checks read.
 */
using QuarryHall.Game.Core;

namespace QuarryHall.Desktop.Tests;

/// <summary>Every panel of the menu, opened by its key in the real window, at the smallest usual window and at full HD.</summary>
[LongRun]
public sealed class PanelWindowTests
{
    /// <summary>
    /// Name goes into the screenshot's file name; Row is the node whose box is measured, either the
    /// whole panel or one row in it.
    /// </summary>
    private static readonly (string Key, string Name, string Row)[] Panels =
    {
        ("L", "locations", "UI/MainPanel/PLocation/List/Location1"),
        ("F", "farm", "UI/MainPanel/PMining"),
        ("O", "offers", "UI/MainPanel/POffers"),
        ("P", "payout", "UI/MainPanel/PPOut"),
        ("T", "statistics", "UI/MainPanel/PStats/Row0"),
        ("Tab", "settings", "UI/MainPanel/PSettings/Quality"),
    };

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Each_panel_opens_by_its_key_and_draws_at_this_size(int width, int height)
    {
        var run = new ScriptedRun($"panels-{width}");
        // Written to the profile before the start: PromoCode_Pay is the flag a referral code sets
        // to open payouts.
        run.Seed(p =>
        {
            p.SetInt(ProfileKeys.Location(1), 1);
            p.SetInt(ProfileKeys.PromoCode_Pay, 1);
        });
        var script = new List<string> { "waitfor MainClicker/BtnBoost 60", "wait 3" };
        // Six panels at 3 x 0.7 seconds and the first 3 make 15.6 seconds of waiting, well inside
        // the 120 allowed even after a slow start.
        foreach (var (key, name, _) in Panels)
            script.AddRange(new[] { "key " + key, "wait 0.7", $"screenshot panel-{name}-{width}x{height}", "key Escape", "wait 0.7", "key Escape", "wait 0.7" });
        script.Add("quit");
        run.Play(script, exitAfter: 120, window: (width, height));

        var panel = ScreenLayout.Colour("Panel");
        foreach (var (_, name, row) in Panels)
        {
            var shot = run.Shot($"panel-{name}-{width}x{height}", width, height);
            // The panel's own colour fills a good part of its area: it is open and on top.
            var (x0, y0, w, h) = ScreenLayout.OnScreen(row, width, height);
            int n = 0;
            for (int y = Math.Max(0, y0); y < y0 + h && y < shot.Height; y++)
                for (int x = Math.Max(0, x0); x < x0 + w && x < shot.Width; x++)
                    if (Pixels.Near(shot.At(x, y), (panel.r, panel.g, panel.b), 16) || Pixels.Near(shot.At(x, y), (ScreenLayout.Colour("PanelLight").r, ScreenLayout.Colour("PanelLight").g, ScreenLayout.Colour("PanelLight").b), 16)) n++;
            // The bar is a quarter of the whole box, even where the box runs off the picture and
            // only part of it was counted.
            Assert.True(n > w * h / 4, $"the {name} panel should be open at {width}x{height} ({n} of {w * h} pixels)");
        }
    }
}
