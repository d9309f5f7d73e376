/*
 * Checks how locked parts of the farm explain themselves and how buying a location unlocks them.
 * With no location the farm button raises a notification instead of opening the panel. With
 * location 1 alone, the panel opens but the other kinds' tabs carry a lock, and a notice covers
 * their shop. The last test follows that notice to the locations, buys one and returns to a
 * working shop. Presses go through what is on top, so they fail under a cover.
 */
using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.UI;

namespace QuarryHall.Game.Tests;

/// <summary>Locked parts of the farm say why they are locked and what opens them; what the farm allows is unchanged.</summary>
public class LockedFarmTests
{
    private static LocationShop Shop(UIEngine ui) => ui.gameObject.GetRequired<LocationShop>();

    private const string Farm = "UI/MainPanel/PMining";

    private static UIEngine Ui(TestGame g) => g.Host.Object("UI").GetRequired<UIEngine>();

    [Fact]
    public void Before_any_location_the_farm_button_says_a_location_opens_it()
    {
        var game = new TestGame().Start();
        game.Press("UI/Menu/BtnMining");
        // The press must stop at the notification, with the main panel still closed.
        Assert.False(Ui(game).MainPanel.activeSelf);
        Assert.True(game.Host.Object("Notification/UIPanelMain").activeSelf);
        Assert.Equal("Farm locked", game.Text("Notification/UIPanelMain/UIPanel/Title"));
        Assert.Equal("Buy a location to open the farm", game.Text("Notification/UIPanelMain/UIPanel/MainText"));
    }

    [Fact]
    public void Each_tab_of_a_location_not_bought_names_it_and_its_shop_is_covered_by_the_way_to_open_it()
    {
        var game = TestGame.ReturningPlayer(p => p.SetInt(ProfileKeys.Location(1), 1)).Start();
        game.Press("UI/Menu/BtnMining");
        game.Advance(0.6);
        Assert.False(game.Host.Object(Farm + "/Tabs/TabHDD/Lock").activeSelf);
        Assert.False(game.Host.Object(Farm + "/Locked").activeSelf);
        // Returning without an exception is the check here; whether the purchase succeeds is not
        // looked at.
        game.Press(Farm + "/Catalogue/Cell0/Product0/BtnBuy"); // the HDD shop is within reach

        // GPU, CPU and ASIC open with locations 2, 3 and 4, one more than the kind's own number.
        foreach (var (kind, n) in new[] { ("GPU", 2), ("CPU", 3), ("ASIC", 4) })
        {
            Assert.True(game.Host.Object($"{Farm}/Tabs/Tab{kind}/Lock").activeSelf);
            Assert.Equal($"Location {n}", game.Text($"{Farm}/Tabs/Tab{kind}/Lock"));
            game.Press($"{Farm}/Tabs/Tab{kind}");
            // The notice is read one frame after the tab press, once the panel has had a chance to
            // update.
            game.RunFrames(1);
            Assert.True(game.Host.Object(Farm + "/Locked").activeSelf);
            Assert.Equal($"{kind} mining opens with Location {n}", game.Text(Farm + "/Locked/Box/Title"));
            Assert.Contains($"Buy Location {n}", game.Text(Farm + "/Locked/Box/Text"));
            // The shop is still the farm's, filled as before, only out of reach under the notice.
            Assert.True(game.Host.Object(Farm + "/Catalogue/Cell0/Product0").activeSelf);
            // The row beneath is active, so the exception comes from the notice lying over it.
            Assert.Throws<InvalidOperationException>(() => game.Press(Farm + "/Catalogue/Cell0/Product0/BtnBuy"));
        }

        game.Press(Farm + "/Tabs/TabCrypto"); // a view over every kind: nothing is locked there
        game.RunFrames(1);
        Assert.False(game.Host.Object(Farm + "/Locked").activeSelf);
    }

    [Fact]
    public void The_notice_leads_to_the_locations_and_a_bought_location_opens_its_tab()
    {
        var game = TestGame.ReturningPlayer(p => p.SetInt(ProfileKeys.Location(1), 1)).Start();
        game.Press("UI/Menu/BtnMining");
        game.Advance(0.6);
        game.Press(Farm + "/Tabs/TabGPU");
        game.RunFrames(1);
        game.Press(Farm + "/Locked/Box/BtnLocations");
        // Gives the change from the farm to the locations time to finish before the panels are
        // compared.
        game.Advance(0.9);
        var ui = Ui(game);
        Assert.True(ui.PLocation.activeSelf);
        Assert.False(ui.PMining.activeSelf);

        game.Wallet.Buy_Money(15_000); // location 2
        // The Money was added while the panel was already open, so the buttons are checked again
        // before location 2 is pressed.
        Shop(ui).CheckLocationBuy();
        game.Press("UI/MainPanel/PLocation/List/Location2/Buy");
        // The purchase raises a notification, which is closed first so that the back button can be
        // reached.
        game.Press("Notification/UIPanelMain/UIPanel/BtnClose");
        game.Advance(0.6);
        game.Press("UI/MainPanel/Controls/BtnBack"); // back leads to the farm it came from
        game.Advance(0.9);
        Assert.True(ui.PMining.activeSelf);
        game.Press(Farm + "/Tabs/TabGPU");
        game.RunFrames(1);
        Assert.False(game.Host.Object(Farm + "/Tabs/TabGPU/Lock").activeSelf);
        Assert.False(game.Host.Object(Farm + "/Locked").activeSelf);
        // The same kind of press threw while the notice was up, so getting through shows that the
        // shop is open.
        game.Press(Farm + "/Catalogue/Cell0/Product0/BtnBuy");
    }
}
