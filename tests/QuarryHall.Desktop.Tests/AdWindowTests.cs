/*
 * Runs the desktop program once in a virtual X display and checks in-window ads from three sides:
 * pixels on screen, the saved profile and the recorded analytics events. A profile is seeded
 * first, then the game starts with environment settings that make ads quick and certain, and
 * xdotool sends the clicks. Widget positions come from layouts built inside the test process, so
 * they must match what the game draws. Screenshots are compared while the game runs; the two
 * databases are read only after it has exited.
 */
using System.Numerics;
using QuarryHall.Desktop.Rendering;
using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.Platform;
using QuarryHall.Platform;
using QuarryHall.Platform.Ads;
using QuarryHall.Testing;

namespace QuarryHall.Desktop.Tests;

/// <summary>
/// The in-window ads in the real program under Xvfb, played with real pointer clicks from xdotool:
/// the banner at the bottom, a rewarded video watched to its end and one closed early.
/// </summary>
[LongRun]
public sealed class AdWindowTests
{
    /// <summary>
    /// Clicks and pixel checks are all computed for this size. The launch passes no size, so the
    /// game window has to open at 1280 by 720 for them to land.
    /// </summary>
    private const int W = 1280, H = 720;

    // Every load fills at once and a video is short, so the test waits seconds, not minutes.
    private static readonly Dictionary<string, string> ReliableAds = new()
    {
        ["QUARRYHALL_Ads__FillRate"] = "1",
        ["QUARRYHALL_Ads__FailureRate"] = "0",
        ["QUARRYHALL_Ads__LoadSeconds"] = "0.5",
        ["QUARRYHALL_Ads__RewardedSeconds"] = "4",
        ["QUARRYHALL_Ads__Seed"] = "3",
    };

    /// <summary>Where the ad service puts a widget, read from the service's own overlay.</summary>
    private static UiRect AdRect(string path)
    {
        // The runtime is created before the service, which is not handed it, yet the service's
        // widgets are then looked up in it. This overlay lives in the test process and gives
        // positions only; the game draws its own.
        var rt = new Runtime();
        new HouseAdService(new AdServiceSettings()).Init("0a1b2c3d4", [AdUnit.Banner]);
        return (rt.Find(path) ?? throw new InvalidOperationException($"No '{path}' in the ad overlay.")).WorldRect;
    }

    /// <summary>
    /// Coordinates are relative to the window, and the button stays down for 0.08 seconds before
    /// its release.
    /// </summary>
    private static void ClickAt(XServer x, string window, Vector2 p) =>
        x.Run("xdotool", $"mousemove --window {window} {(int)p.X} {(int)p.Y} mousedown 1 sleep 0.08 mouseup 1");

    /// <summary>
    /// Ad widgets are not taken from the game's screen layout, so paths under "AdService/" go
    /// through AdRect and are scaled to window pixels here.
    /// </summary>
    private static void Click(XServer x, string window, string path) =>
        ClickAt(x, window, path.StartsWith("AdService/", StringComparison.Ordinal)
            ? new RenderContext(W, H).ToScreen(AdRect(path).Center)
            : ScreenLayout.CentreOnScreen(path, W, H));

    private static (int X, int Y, int W, int H) OnScreen(UiRect r)
    {
        // The corner is converted as a point and the size only scaled; the casts drop fractions,
        // so an edge can be off by a pixel.
        var ctx = new RenderContext(W, H);
        var a = ctx.ToScreen(new Vector2(r.X, r.Y));
        return ((int)a.X, (int)a.Y, (int)(r.Width * ctx.Scale), (int)(r.Height * ctx.Scale));
    }

    [Fact]
    public void A_video_watched_to_its_end_by_real_clicks_grants_its_reward_and_one_closed_early_grants_nothing()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quarryhall-ads-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var profile = Path.Combine(dir, "profile.db");
        using (var seed = SqlitePrefStore.Open(profile))
        {
            ReturningPlayer.FirstLaunch(seed);
            seed.SetInt(ProfileKeys.Data_Factory_V, 2); // the Money offer pays 400
        }

        using var x = XServer.Start();
        using var game = new GameProcess(x.Display, ["--profile", profile, "--exit-after", "150"], ReliableAds);
        var window = x.RunText("xdotool", "search --sync --name ^QuarryHall$", 60_000).Split('\n')[0];
        WindowTests.WaitFor(() => game.Output.Contains("Scene: Game"), 30_000, game);
        Thread.Sleep(3000);

        // The banner at the bottom, clear of the energy panel, the boost button and the stick.
        var start = WindowTests.Shot(x, window, "ads-1-banner.png");
        var banner = AdRect("AdService/Banner");
        var (bx, by, bw, bh) = OnScreen(banner);
        // Samples a point 8 pixels in from the right edge and 6 up from the bottom edge of the
        // banner.
        Assert.True(Pixels.Near(start.At(bx + bw - 8, by + bh - 6), (27, 36, 50), 30), "the banner should show at the bottom of the window");
        foreach (var control in new[] { "FloorControls/EnergyPanel", "MainClicker/BtnBoost", "FloorControls/Joystick", "UI/Menu" })
        {
            var c = ScreenLayout.Canvas(control);
            // Two rectangles overlap only if each starts before the other ends on both axes. The
            // comparisons are strict, so touching edges pass.
            Assert.False(c.X < banner.X + banner.Width && banner.X < c.X + c.Width && c.Y < banner.Y + banner.Height && banner.Y < c.Y + c.Height,
                $"the banner covers {control}");
        }

        Click(x, window, "UI/Menu/BtnOffers");
        Thread.Sleep(1200);
        // The baseline for the later comparisons: offers panel open, no message, balance still
        // unpaid.
        var offers = WindowTests.Shot(x, window, "ads-2-offers.png");

        // Offer 0 watched to its end, then closed: the reward's message and the new balance.
        Click(x, window, "UI/MainPanel/POffers/Offers/AdsPanel0");
        Thread.Sleep(800);
        var playing = WindowTests.Shot(x, window, "ads-3-playing.png");
        Assert.True(playing.DifferingPixels(offers, 0, 0, W, H) > W * H / 3, "the video should cover the window");
        // With the 0.8 seconds already waited, this makes 5.3 seconds since the click, past the
        // 4-second video.
        Thread.Sleep(4500);
        WindowTests.Shot(x, window, "ads-4-played.png");
        Click(x, window, "AdService/Screen/BtnClose");
        Thread.Sleep(1500);
        var rewarded = WindowTests.Shot(x, window, "ads-5-rewarded.png");
        var popup = ScreenLayout.OnScreen("Notification/UIPanelMain/UIPanel", W, H);
        Assert.True(rewarded.DifferingPixels(offers, popup.X, popup.Y, popup.W, popup.H) > popup.W * popup.H / 4, "the reward's message should show");
        var (mx, my, mw, mh) = ScreenLayout.OnScreen(ScreenLayout.MoneyLabel, W, H);
        Assert.True(rewarded.DifferingPixels(offers, mx, my, mw, mh) > 20, "the Money counter should change");

        // The message has to go before the next offer, or its pixels would count as a difference
        // in the closed-early check.
        Click(x, window, "Notification/UIPanelMain/UIPanel/BtnClose");
        Thread.Sleep(1200);

        // Offer 1 closed before its end: no message, no coins.
        Click(x, window, "UI/MainPanel/POffers/Offers/AdsPanel1");
        // Well short of the video's 4 seconds, so the close comes before the end.
        Thread.Sleep(1500);
        Click(x, window, "AdService/Screen/BtnClose");
        Thread.Sleep(1500);
        var early = WindowTests.Shot(x, window, "ads-6-closed-early.png");
        Assert.True(early.DifferingPixels(offers, popup.X, popup.Y, popup.W, popup.H) < popup.W * popup.H / 8, "no message should show after a video closed early");

        // The profile is read only after a clean exit, with code 0.
        game.Terminate();
        Assert.True(game.WaitForExit(30_000) == 0, game.Output);
        using var check = SqlitePrefStore.Open(profile);
        // Exactly 400 means one payment: the finished video paid once and the abandoned one added
        // no Money.
        Assert.Equal(400, check.GetInt(ProfileKeys.Data_Currency_Money));
        Assert.Equal(1, check.GetInt(ProfileKeys.WatchedReward(0)));
        // The click is counted while the watch below stays at 0, which shows that the second offer
        // really was pressed.
        Assert.Equal(1, check.GetInt(ProfileKeys.ClickReward(1)));
        Assert.Equal(0, check.GetInt(ProfileKeys.WatchedReward(1)));
        Assert.Equal(0f, check.GetFloat(ProfileKeys.Data_Currency_HDD));

        // Every impression (the banner's, the two videos') reached the game service the program runs.
        using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(dir, "gameservice.db")};Mode=ReadOnly");
        // In read-only mode a missing database makes this throw instead of creating an empty file.
        db.Open();
        using var count = db.CreateCommand();
        count.CommandText = "SELECT name, parameters FROM analytics_events";
        var events = new List<(string Name, string Parameters)>();
        using (var r = count.ExecuteReader())
            while (r.Read()) events.Add((r.GetString(0), r.GetString(1)));
        Assert.True(events.Count(e => e.Name == "ad_impression") >= 3, string.Join("\n", events));
        Assert.Equal(events.Count(e => e.Name == "ad_impression"), events.Count(e => e.Name == "ad_quarryhall_house"));
        // Both texts must occur in the parameters of the same event.
        Assert.Contains(events, e => e.Parameters.Contains("rewarded_video") && e.Parameters.Contains("\"currency\":\"USD\""));
    }
}
