/*
 * Shapes a profile, opens the statistics panel through its menu button and compares the text of
 * single rows with the stored counters. OpenStats has to run before Value, which finds a row by
 * its title and reads the text drawn in it.
 */
using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.Platform;
using QuarryHall.Game.Scenes;
using QuarryHall.Game.UI;

namespace QuarryHall.Game.Tests;

/// <summary>The statistics panel: the figures it shows against what the profile keeps.</summary>
public class StatisticsTests
{
    private static string Value(TestGame g, string row)
    {
        // The position in Statistics.Rows is also the number in the object's name, so a moved row
        // is still found; an unknown title gives -1 and fails by name.
        int i = Array.IndexOf(Statistics.Rows, row);
        Assert.True(i >= 0, "no row " + row);
        return g.Host.Text($"UI/MainPanel/PStats/Row{i}/Value");
    }

    private static void OpenStats(TestGame g)
    {
        g.Host.Press("UI/Menu/BtnStats");
        g.Host.Advance(0.5);
    }

    [Fact]
    public void Games_started_counts_every_start_of_the_game_not_only_the_first_launch()
    {
        var prefs = new MemoryPrefStore();
        TestGame last = null!;
        // The four runs share one store but have their own runtime, as four launches on one
        // profile would.
        for (int run = 0; run < 4; run++)
        {
            last = new TestGame(prefs, seed: 3 + run);
            last.Runtime.MakeCurrent();
            GameWorld.Start(last.Runtime);
            last.Start();
        }
        OpenStats(last);
        Assert.Equal("4", Value(last, "Games started"));
        // The first-launch counters the voucher reports keep their meaning.
        Assert.Equal((1, 1), (prefs.GetInt(ProfileKeys.DataUser_GameOpened), prefs.GetInt(ProfileKeys.DataUser_GameOpened_Total)));
    }

    [Fact]
    public void A_profile_from_before_starts_were_counted_shows_its_first_launch()
    {
        var g = TestGame.ReturningPlayer().Start();
        OpenStats(g);
        Assert.Equal("1", Value(g, "Games started"));
    }

    [Fact]
    public void Banners_are_shown_apart_from_the_watched_ads()
    {
        var g = TestGame.ReturningPlayer(p =>
        {
            // The figures keep the groups apart: rewards give 4 + 1 = 5 and interstitials 2 + 3 =
            // 5, and 41 banners added to either would show 46.
            p.SetInt(ProfileKeys.DataAds_Watched_Banner, 41);
            p.SetInt(ProfileKeys.WatchedInterstitial("Main"), 2);
            p.SetInt(ProfileKeys.WatchedInterstitial("FiveMinutes"), 3);
            p.SetInt(ProfileKeys.WatchedReward(0), 4);
            p.SetInt(ProfileKeys.WatchedReward(8), 1);
        }).Start();
        OpenStats(g);
        Assert.Equal("5", Value(g, "Rewarded videos watched"));
        Assert.Equal("5", Value(g, "Interstitials watched"));
        Assert.Equal("41", Value(g, "Banners shown"));
    }
}
