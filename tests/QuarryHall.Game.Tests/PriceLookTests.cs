/*
 * Checks that price buttons and farm tabs look the way the rules will treat them. The table-driven
 * test opens the panel holding a button, compares its PriceTag, stripes and colour with the money
 * held, then clicks it and looks for either a purchase or a short cue naming the shortfall. The
 * second test does the same for GPU coin prices, free energy and tab marks. FarmFixture provides
 * the game, the farm and the paths to its rows.
 */
using QuarryHall.Engine;
using QuarryHall.Game.UI;
using static QuarryHall.Game.Tests.FarmFixture;
using QuarryHall.Game.Core;

namespace QuarryHall.Game.Tests;

/// <summary>
/// Prices and tabs shown honestly: a price that cannot be paid looks it (colour and stripes), a press
/// on it shows what is missing for a moment while the rules decide as before, and the selected tab is marked.
/// </summary>
public class PriceLookTests
{
    /// <summary>
    /// Reads the colour from the same content as the game, so a changed palette does not break the
    /// tests.
    /// </summary>
    private static Color32 Colour(string name) => TestGame.Content.MainClicker.Color(name);

    /// <summary>
    /// The shortfall is price minus money: 2,500 - 2,499 = 1, 750 - 100 = 650, 500 - 120 = 380. A
    /// balance equal to the price, as with 2,500 and 2,500, counts as payable.
    /// </summary>
    public static TheoryData<string, string, int, string> PriceButtons => new()
    {
        // button, what opens it, Money held, the missing amount a press shows ("" when it can be paid)
        { "UI/MainPanel/PLocation/List/Location1/Buy", "UI/Menu/BtnLocation", 0, "Need 2,500 more" },
        { "UI/MainPanel/PLocation/List/Location1/Buy", "UI/Menu/BtnLocation", 2_499, "Need 1 more" },
        { "UI/MainPanel/PLocation/List/Location1/Buy", "UI/Menu/BtnLocation", 2_500, "" },
        { "FloorControls/EnergyPanel/BntEnergy", "", 100, "Need 650 more" },
        { "MainClicker/Tracks/UIItemV/BtnBuy", "", 39_000, "Need 1,000 more" },
        { "UI/MainPanel/PMining/AddonStabilizer/BtnUpgrade", "farm", 120, "Need 380 more" },
        { "UI/MainPanel/PMining/AddonEnergy/BtnUpgrade", "farm", 0, "Need 100 more" },
        { "UI/MainPanel/PMining/AddonUninterruptible/BtnUpgrade", "farm", 250, "" },
        { "MainClicker/Tracks/UIItemN/BtnBuy", "", 0, "Need 120 more" },
    };

    [Theory]
    [MemberData(nameof(PriceButtons))]
    public void A_money_price_wears_the_coin_looks_payable_only_when_it_is_and_a_refused_press_shows_what_is_missing(string button, string open, int money, string missing)
    {
        // The addon buttons belong to the farm, so their rows ask the fixture for the first
        // location.
        var game = NewFarm(p => p.SetInt(ProfileKeys.Data_Currency_Money, money), location1: button.Contains("Addon", StringComparison.Ordinal));
        if (open == "farm") OpenFarm(game, 0);
        else if (open.Length > 0) game.Press(open);
        // Gives the opening animation time to finish before positions are used for a click.
        game.Advance(0.6);
        var tag = game.Host.Widget<PriceTag>(button);
        var face = game.Host.Widget<Image>(button);
        var coin = game.Host.Object(button + "/Icon");
        Assert.True(coin.activeInHierarchy, "the price shows its Money coin");
        Assert.Equal(("coin_money", Colour("CoinMoney")), (coin.GetRequired<Image>().sprite, coin.GetRequired<Image>().color));
        bool payable = missing.Length == 0;
        Assert.Equal(payable, tag.Affordable);
        Assert.Equal(!payable, face.striped);
        // A tag with Paint off leaves the button's colour alone, and the stripes then carry the
        // message.
        if (tag.Paint) Assert.Equal(payable ? tag.Can : tag.Cannot, face.color);

        int before = game.Prefs.GetInt(ProfileKeys.Data_Currency_Money);
        // A click at the centre, where a player would press, reaches the button even when its
        // price cannot be paid.
        game.Host.Click(game.Host.Object(button).WorldRect.Center);
        game.RunFrames(1);
        Assert.Equal(!payable, tag.CueShowing);
        if (!payable)
        {
            Assert.Equal(missing, tag.NeedLabel.text);
            // The cue is display only: a refused press must leave the money as it was.
            Assert.Equal(before, game.Prefs.GetInt(ProfileKeys.Data_Currency_Money));
            // Waits just beyond the cue's own duration, so a changed CueSeconds does not break the
            // test.
            game.Advance(PriceTag.CueSeconds + 0.1);
            Assert.False(tag.CueShowing);
        }
        else Assert.True(game.Prefs.GetInt(ProfileKeys.Data_Currency_Money) < before, "a payable press buys as before");
    }

    [Fact]
    public void The_farm_wears_each_kinds_coin_warns_of_negative_free_energy_and_marks_the_selected_tab()
    {
        var game = NewFarm(p =>
        {
            Put(p, 1, 0, 0, life: 0);
            p.SetInt(ProfileKeys.Location(2), 1);
            p.SetInt(ProfileKeys.Data_Factory_Energy, 395);
            // Too few GPU coins for the device, while the 1000 Money below pays for the energy
            // upgrade; the two currencies must not be mixed up.
            p.SetFloat(ProfileKeys.Data_Currency_GPU, 10f);
            p.SetInt(ProfileKeys.Data_Currency_Money, 1000);
        });
        OpenFarm(game, 1);
        game.Advance(0.6);
        var gpu = Colour("CoinGPU");
        var row = game.Host.Object(Panel + "/Catalogue/Cell0/Product0");
        Assert.Equal(gpu, row.Find("Icon")!.GetRequired<Image>().color);
        Assert.Equal(gpu, row.Find("BtnBuy/Icon")!.GetRequired<Image>().color);
        Assert.True(row.Find("BtnBuy")!.GetRequired<Image>().striped, "10 GPU coins cannot pay for a GPU device");
        Assert.Equal(gpu, game.Host.Widget<Image>(Row(0) + "/Icon").color);
        Assert.Equal(gpu, game.Host.Widget<Image>(Row(0) + "/BtnSell/Icon").color);

        Assert.Equal("-195", Miner.Addons.InfoEnergy[0].text);
        Assert.Equal(Colour("Warning"), Miner.Addons.InfoEnergy[0].color);
        Miner.Addons.Upgrade_Energy();
        // No frame runs after the upgrade, so Upgrade_Energy itself has to refresh the colour.
        Assert.Equal(Colour("ColorNormal"), Miner.Addons.InfoEnergy[0].color);

        // Looks the mark up again on each call, so the same check serves after every tab press.
        bool Marked(string tab) => game.Host.Object(Panel + "/Tabs/" + tab + "/Mark").activeSelf;
        Assert.True(Marked("TabGPU"));
        Assert.False(Marked("TabHDD") || Marked("TabCrypto"));
        game.Press(Panel + "/Tabs/TabCrypto");
        game.RunFrames(1);
        Assert.True(Marked("TabCrypto"));
        Assert.False(Marked("TabGPU"));
        game.Press(Panel + "/Tabs/TabHDD");
        game.RunFrames(1);
        Assert.True(Marked("TabHDD"));
        // Both other tabs are checked, because a mark left behind would show two tabs as selected.
        Assert.False(Marked("TabCrypto") || Marked("TabGPU"));
        Assert.Equal(Colour("TabSelected"), game.Host.Widget<Image>(Panel + "/Tabs/TabHDD").color);
    }
}
