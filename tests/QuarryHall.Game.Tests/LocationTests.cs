/*
 * Covers the purchase of locations and what follows from it: Money is taken, a flag is stored,
 * entry 0 of the matching kind is granted, and counters and buttons are refreshed. Location n
 * grants kind n - 1, and its button is BtnLocation[n - 1]. Most tests call LocationShop directly,
 * while the first goes through the panel. Passing location1: false to NewFarm matters wherever a
 * test needs a profile without the first location.
 */
using QuarryHall.Engine;
using QuarryHall.Game.Farm;
using QuarryHall.Game.UI;
using static QuarryHall.Game.Tests.FarmFixture;
using QuarryHall.Game.Core;

namespace QuarryHall.Game.Tests;

/// <summary>Buying the four locations, the device each grants, and the buttons and counters they open.</summary>
public class LocationTests
{
    private static LocationShop Shop(UIEngine ui) => ui.gameObject.GetRequired<LocationShop>();

    private const string List = "UI/MainPanel/PLocation/List";

    [Fact]
    public void Location_1_through_its_panel_costs_2500_grants_an_HDD_and_opens_the_farm()
    {
        // One short of the price, so the first press must change neither the flag nor the Money.
        var game = NewFarm(p => p.SetInt(ProfileKeys.Data_Currency_Money, 2499), location1: false);
        game.Press("UI/Menu/BtnLocation");
        game.Press($"{List}/Location1/Buy");
        Assert.Equal(0, game.Prefs.GetInt(ProfileKeys.Location(1)));
        Assert.Equal(2499, game.Prefs.GetInt(ProfileKeys.Data_Currency_Money));

        // Adds 1 to the Money, which brings it to exactly 2500.
        game.Wallet.Buy_Money(1);
        game.Press($"{List}/Location1/Buy");
        var p = game.Prefs;
        Assert.Equal(1, p.GetInt(ProfileKeys.Location(1)));
        Assert.Equal(0, p.GetInt(ProfileKeys.Data_Currency_Money));
        // A stored 0 is catalogue entry 0, an occupied slot; an empty one holds
        // DeviceKinds.EmptySlot.
        Assert.Equal(0, p.GetInt(ProfileKeys.Slot(DeviceKinds.HDD, 0)));
        Assert.Equal(1800, p.GetInt(ProfileKeys.SlotLife(DeviceKinds.HDD, 0)));
        Assert.Equal(1, p.GetInt(ProfileKeys.ProductCount(DeviceKinds.HDD)));
        Assert.Equal(20, p.GetInt(ProfileKeys.Data_Factory_Energy));
        Assert.Equal(100f, p.GetFloat(ProfileKeys.ProductPrice(DeviceKinds.HDD)));
        Assert.Equal(1, Miner.BuyLocation);

        Assert.Equal("New Location!", Notification.Instance!.Title.text);
        Assert.Equal("Congratulations, you have bought a new location, now you can get new coins and upgrade your factory.", Notification.Instance.MainText.text);
        Assert.Equal(35, Notification.Instance.MainText.fontSize);
        Assert.False(game.Host.Object($"{List}/Location1/Buy").activeSelf);
        Assert.True(game.Host.Object($"{List}/Location1/Owned").activeSelf);

        var ui = Ui(game);
        // Counter 0 is there from the start, counters 1 to 4 follow their own locations, and
        // counter 5 appears with the first location of any number.
        Assert.Equal(new[] { true, true, false, false, false, true }, ui.GetComponent<CounterDock>()!.AllMoneys.Select(c => c.activeSelf));
        Assert.True(ui.BtnMining.interactable);
        // The purchase used up the Money, so location 2 cannot be afforded.
        Assert.False(Shop(ui).BtnLocation[1].interactable);

        // The clock runs from the next step in the same run.
        game.Advance(1.1);
        Assert.Equal(1799, p.GetInt(ProfileKeys.SlotLife(DeviceKinds.HDD, 0)));
    }

    /// <summary>
    /// Location 1 takes 2500 first, and what is left is held against the 15,000 of location 2:
    /// 17,500 leaves just enough, 17,499 leaves 14,999.
    /// </summary>
    [Theory]
    [InlineData(17_499, false)]
    [InlineData(17_500, true)]
    public void After_location_1_the_next_location_s_button_follows_the_Money_at_that_moment(int money, bool interactable)
    {
        var game = NewFarm(p => p.SetInt(ProfileKeys.Data_Currency_Money, money), location1: false);
        var ui = Ui(game);
        Shop(ui).BuyLocation(1);
        Assert.Equal(interactable, Shop(ui).BtnLocation[1].interactable);
        Assert.False(Shop(ui).BtnLocation[2].interactable);
        // The button of the location just bought stays interactable.
        Assert.True(Shop(ui).BtnLocation[0].interactable);
    }

    /// <summary>
    /// No earlier location is owned in these cases, so a direct purchase does not depend on the
    /// order. The Money equals the price and must end at 0.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 15000)]
    [InlineData(3, 2, 20000)]
    [InlineData(4, 3, 90000)]
    public void Each_location_grants_entry_0_of_its_kind_and_adds_its_price_to_the_kind_s_total(int location, int kind, int price)
    {
        var game = NewFarm(p =>
        {
            p.SetInt(ProfileKeys.Data_Currency_Money, price);
            // A total that is already there shows that the grant adds the entry's price instead of
            // replacing the sum.
            p.SetFloat(ProfileKeys.ProductPrice(kind), 50f);
        }, location1: false);
        Shop(Ui(game)).BuyLocation(location);
        var p = game.Prefs;
        var m = Model(kind, 0);
        Assert.Equal(0, p.GetInt(ProfileKeys.Slot(kind, 0)));
        Assert.Equal((int)m.Life, p.GetInt(ProfileKeys.SlotLife(kind, 0)));
        Assert.Equal(50f + m.Price, p.GetFloat(ProfileKeys.ProductPrice(kind)));
        Assert.Equal(m.Energy, p.GetInt(ProfileKeys.Data_Factory_Energy));
        Assert.Equal(0, p.GetInt(ProfileKeys.Data_Currency_Money));
        Assert.True(Ui(game).GetComponent<CounterDock>()!.AllMoneys[location].activeSelf);
        Assert.True(Ui(game).GetComponent<CounterDock>()!.AllMoneys[5].activeSelf);
    }

    [Fact]
    public void Buying_location_4_checks_no_further_button()
    {
        var game = NewFarm(p =>
        {
            for (int n = 1; n <= 3; n++) p.SetInt(ProfileKeys.Location(n), 1);
            // Leaves 50,000 after the purchase, so the refresh runs with Money in hand although no
            // fifth location follows.
            p.SetInt(ProfileKeys.Data_Currency_Money, 90000 + 50000);
        });
        var ui = Ui(game);
        Assert.True(Shop(ui).BtnLocation[3].interactable);
        Shop(ui).BuyLocation(4);
        Assert.Equal(0, game.Prefs.GetInt(ProfileKeys.Slot(3, 0)));
        Assert.True(Shop(ui).BtnLocation[1].interactable && Shop(ui).BtnLocation[2].interactable);
    }

    [Fact]
    public void A_grant_goes_to_the_first_empty_slot_when_slot_0_is_taken_and_to_none_when_all_are()
    {
        var game = NewFarm(p =>
        {
            // Slots 0 and 1 of the GPU kind are taken, so the grant must land in slot 2 and leave
            // slot 0 with entry 3.
            Put(p, 1, 0, 3);
            Put(p, 1, 1, 1);
            // Fills all five ASIC slots, so location 4 has nowhere to put its device.
            for (int n = 0; n < 5; n++) Put(p, 3, n, 2);
            p.SetInt(ProfileKeys.Data_Currency_Money, 200_000);
        });
        var ui = Ui(game);
        Shop(ui).BuyLocation(2);
        var p = game.Prefs;
        Assert.Equal(3, p.GetInt(ProfileKeys.Slot(1, 0)));
        Assert.Equal(0, p.GetInt(ProfileKeys.Slot(1, 2)));
        Assert.Equal(1800, p.GetInt(ProfileKeys.SlotLife(1, 2)));
        Assert.Equal(200f, p.GetFloat(ProfileKeys.ProductPrice(1)));

        Shop(ui).BuyLocation(4);
        // The location still counts as bought when its grant finds no slot; the count and the
        // price total stay as they were.
        Assert.Equal(1, p.GetInt(ProfileKeys.Location(4)));
        Assert.Equal(5, p.GetInt(ProfileKeys.ProductCount(3)));
        Assert.Equal(0f, p.GetFloat(ProfileKeys.ProductPrice(3)));
        AssertInvariants(p);
    }

    [Fact]
    public void A_location_is_bought_once()
    {
        var game = NewFarm(p => p.SetInt(ProfileKeys.Data_Currency_Money, 10_000), location1: false);
        var ui = Ui(game);
        Shop(ui).BuyLocation(1);
        Shop(ui).BuyLocation(1);
        // 10,000 would pay for the location several times over, so the second call is turned down
        // because it is owned, not for lack of Money.
        Assert.Equal(7500, game.Prefs.GetInt(ProfileKeys.Data_Currency_Money));
        Assert.Equal(1, game.Prefs.GetInt(ProfileKeys.ProductCount(0)));
    }

    [Fact]
    public void At_start_counters_and_buttons_follow_the_locations_bought_in_earlier_runs()
    {
        var fresh = NewFarm(location1: false);
        Assert.Equal(new[] { true, false, false, false, false, false }, Ui(fresh).GetComponent<CounterDock>()!.AllMoneys.Select(c => c.activeSelf));
        Assert.False(Ui(fresh).BtnMining.interactable);

        var game = NewFarm(p =>
        {
            p.SetInt(ProfileKeys.Location(3), 1);
            p.SetInt(ProfileKeys.Data_Currency_Money, 95_000);
        }, location1: false);
        var ui = Ui(game);
        Assert.Equal(new[] { true, false, false, true, false, true }, ui.GetComponent<CounterDock>()!.AllMoneys.Select(c => c.activeSelf));
        Assert.True(ui.BtnMining.interactable);
        Assert.True(Shop(ui).BtnLocation[3].interactable);
        // 95,000 would cover location 2, but with location 1 missing its button stays off, while
        // owning location 3 opens the button of location 4.
        Assert.False(Shop(ui).BtnLocation[1].interactable);
        // Location 3 alone does not start the farm's clock: that follows location 1.
        Assert.Equal(0, Miner.BuyLocation);
    }

    [Fact]
    public void The_entries_show_owned_markers_for_bought_locations_only()
    {
        var game = NewFarm(p => p.SetInt(ProfileKeys.Location(2), 1), location1: false);
        game.Press("UI/Menu/BtnLocation");
        // Each pair is the state of Buy and then of Owned; exactly one of the two is active in
        // every entry.
        var shown = Enumerable.Range(1, 4).Select(n => (game.Host.Object($"{List}/Location{n}/Buy").activeSelf, game.Host.Object($"{List}/Location{n}/Owned").activeSelf));
        Assert.Equal(new[] { (true, false), (false, true), (true, false), (true, false) }, shown);
    }
}
