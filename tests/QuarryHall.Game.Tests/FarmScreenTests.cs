/*
 * Drives the farm panel through a running game and checks which rows, banners and buttons are
 * active or can be pressed. Each test seeds a profile through NewFarm, opens the farm on one kind,
 * then alternates presses with advanced time so that the panel redraws before it is read. Results
 * come from object state and from the stored profile. A press on a covered button throws, so a
 * press that returns is itself a check.
 */
using QuarryHall.Engine;
using static QuarryHall.Game.Tests.FarmFixture;
using QuarryHall.Game.Core;

namespace QuarryHall.Game.Tests;

/// <summary>What the farm panel shows and where: banners that hide nothing, a report that holds the farm until it is closed.</summary>
public class FarmScreenTests
{
    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: X 0 with
    /// width 10 against X 10 fails on 10 &lt; 10.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Fact]
    public void With_both_banners_up_every_row_in_view_still_takes_its_press_and_the_stabilizer_report_blocks_the_farm()
    {
        var game = NewFarm(p =>
        {
            for (int n = 0; n < 6; n++) Put(p, 0, n, 0);
            // Set after the six devices, so the stored draw is 900 whatever their own energy adds
            // up to.
            p.SetInt(ProfileKeys.Data_Factory_Energy, 900);
            p.SetFloat(ProfileKeys.Data_Currency_HDD, 100000f);
        });
        OpenFarm(game, 0);
        game.Advance(1.1);
        Assert.True(Miner.FarmClock.PNoEnergy.activeSelf, "the farm is over its capacity");
        // An outage that starts now leaves the energy banner up: both show at once.
        Miner.FarmClock.PanelPowerOff.SetActive(true);

        var banners = new[] { Miner.FarmClock.PNoEnergy.WorldRect, Miner.FarmClock.PanelPowerOff.WorldRect };
        foreach (var list in new[] { Panel + "/Catalogue", Owned })
        {
            var view = game.Host.Object(list).WorldRect;
            Assert.All(banners, b => Assert.False(Overlap(b, view), $"a banner {b} covers the list {list} {view}"));
        }
        var catalogue = game.Host.Object(Panel + "/Catalogue");
        // Keeps active rows whose Y + Height edge lies within the list's own, since a row cut off
        // there may not take a press.
        var inView = catalogue.Children.Select(cell => cell.GetChild(0)).Where(row => row.activeInHierarchy && row.WorldRect.Y + row.WorldRect.Height <= catalogue.WorldRect.Y + catalogue.WorldRect.Height).ToList();
        Assert.True(inView.Count >= 3, "at least three shop rows should be in view");
        int before = game.Prefs.GetInt(ProfileKeys.ProductCount(0));
        game.Host.Press(inView[0].Path + "/BtnBuy");
        Assert.Equal(before + 1, game.Prefs.GetInt(ProfileKeys.ProductCount(0)));
        // Nothing is asserted on these rows: a banner over any button would make its press throw.
        foreach (var row in inView.Skip(1)) game.Host.Press(row.Path + "/BtnBuy");

        // The report dims the farm and takes the taps meant for the rows behind it.
        Miner.FarmClock.TextStabilizer.text = "HDD - 1\nGPU - 0\nCPU - 0\nASIC - 0\n";
        Miner.FarmClock.PanelStabilizer.SetActive(true);
        game.RunFrames(1);
        // Read again because the presses above may have bought more of this kind.
        before = game.Prefs.GetInt(ProfileKeys.ProductCount(0));
        Assert.Throws<InvalidOperationException>(() => game.Host.Press(inView[0].Path + "/BtnBuy"));
        Assert.Equal(before, game.Prefs.GetInt(ProfileKeys.ProductCount(0)));
        game.Host.Press(Panel + "/PanelStabilizer/Box/BtnClose");
        Assert.False(Miner.FarmClock.PanelStabilizer.activeSelf);
        game.Host.Press(inView[0].Path + "/BtnBuy");
    }

    /// <summary>
    /// Offline, out of energy and outage are set up in the profile or at start; the other three are
    /// played out in the switch below.
    /// </summary>
    public static TheoryData<string> Redraws => new() { "tab switch", "purchase", "offline", "out of energy", "outage", "reopened" };

    [Theory]
    [MemberData(nameof(Redraws))]
    public void An_expired_device_can_be_sold_and_repaired_whenever_its_row_is_shown(string redraw)
    {
        var game = NewFarm(p =>
        {
            // Slot 0 holds the expired device and slot 1 a running one, so each redraw must tell
            // the two apart.
            Put(p, 1, 0, 0, life: 0);
            Put(p, 1, 1, 0);
            p.SetInt(ProfileKeys.Location(2), 1);
            p.SetInt(ProfileKeys.RepairKit, 4);
            p.SetFloat(ProfileKeys.Data_Currency_GPU, 10000f);
            if (redraw == "out of energy") p.SetInt(ProfileKeys.Data_Factory_Energy, 900);
            if (redraw == "outage") p.SetInt(ProfileKeys.Data_PowerOffLast, 120);
        }, online: redraw != "offline");
        OpenFarm(game, 1);
        switch (redraw)
        {
            case "tab switch":
                game.Press(Panel + "/Tabs/TabHDD");
                game.Press(Panel + "/Tabs/TabGPU");
                break;
            case "purchase":
                game.Press(Panel + "/Catalogue/Cell0/Product0/BtnBuy");
                Assert.Equal(3, game.Prefs.GetInt(ProfileKeys.ProductCount(1)));
                break;
            case "reopened":
                game.Press("UI/MainPanel/Controls/BtnClose");
                game.Advance(1);
                OpenFarm(game, 1);
                break;
        }
        // Lets the farm's one-second clock run more than twice, so buttons that a later step took
        // away would be noticed.
        game.Advance(2.5);
        Assert.True(game.Host.Object(Row(0) + "/BtnSell").activeSelf, "the expired device should offer its sale");
        Assert.True(game.Host.Object(Row(0) + "/BtnRepair").activeSelf, "the expired GPU device should offer its repair");
        Assert.False(game.Host.Object(Row(1) + "/BtnSell").activeSelf, "a running device is not for sale");

        game.Press(Row(0) + "/BtnRepair");
        // A repair restores half the model's life in whole seconds: 1800 gives 900.
        Assert.Equal((int)Model(1, 0).Life / 2, game.Prefs.GetInt(ProfileKeys.SlotLife(1, 0)));
        Assert.False(game.Host.Object(Row(0) + "/BtnSell").activeSelf);
    }
}
