/*
 * Compares the texts, colours and buttons the player sees with the farm's saved state, mostly on
 * the farm panel and once on the factory's track tip. A test sets up a profile, opens the panel,
 * then presses a button or hovers over one and reads the label at its path in the object tree.
 * Expected colours are looked up by name in the game's content, so a changed palette does not
 * break the tests. Tips are refreshed by running a frame, so the pointer has to be moved and a
 * frame run before a tip is read.
 */
using System.Numerics;
using QuarryHall.Engine;
using QuarryHall.Game.Core;
using static QuarryHall.Game.Tests.FarmFixture;

namespace QuarryHall.Game.Tests;

/// <summary>What the farm panel shows against what its rules do: the energy readout, buys past the capacity, tips and add-ons at their top.</summary>
public class FarmReadoutTests
{
    private const string Energy = Panel + "/AddonEnergy";

    private static Color32 Color(string name) => TestGame.Content.MainClicker.Color(name);

    /// <summary>
    /// Points at the middle of the object and runs one frame, in which the tip is worked out;
    /// without that frame Tip would return the earlier text.
    /// </summary>
    private static void Hover(TestGame g, string path)
    {
        g.Runtime.Input.MovePointer(g.Host.Object(path).WorldRect.Center);
        g.RunFrames(1);
    }

    private static string Tip(TestGame g) => g.Text(Panel + "/Tip/Text");

    /// <summary>
    /// The number is a model's index in the catalogue, whereas Row takes the slot of an owned
    /// device.
    /// </summary>
    private static string Shop(int d) => $"{Panel}/Catalogue/Cell{d}/Product{d}";

    [Fact]
    public void After_a_sale_the_energy_readout_shows_the_new_draw_at_once_and_follows_changes_made_elsewhere()
    {
        var game = NewFarm(p =>
        {
            // Expired devices still draw energy, so this one counts with its 45 and selling it is
            // what frees the farm: 225 − 45 = 180.
            Put(p, 0, 0, 2, life: 0);                     // 45
            for (int n = 1; n < 10; n++) Put(p, 0, n, 0); // +180: 225 of 200
        });
        OpenFarm(game);
        // Long enough for one tick, which finds the draw above the capacity and raises the panel.
        game.Advance(1.2);
        Assert.True(game.Host.Object(Panel + "/PNoEnergy").activeSelf);
        // Free energy is capacity less draw and may go below zero: 200 − 225 = −25.
        Assert.Equal(("-25", "225", "200"), (game.Text(Energy + "/Free"), game.Text(Energy + "/Draw"), game.Text(Energy + "/Capacity")));
        Assert.Equal(Color("Warning"), game.Host.Widget<Label>(Energy + "/Free").color);

        // Nothing here advances the clock after the press, so the readout, its colour and the stop
        // panel must follow from the sale itself and not from the next tick.
        game.Press(Row(0) + "/BtnSell");
        Assert.Equal(("20", "180"), (game.Text(Energy + "/Free"), game.Text(Energy + "/Draw")));
        Assert.Equal(Color("ColorNormal"), game.Host.Widget<Label>(Energy + "/Free").color);
        Assert.False(game.Host.Object(Panel + "/PNoEnergy").activeSelf);

        // A draw or a capacity written by anything else shows within the frame.
        game.Prefs.SetInt(ProfileKeys.Addon(0), 1);
        // Level 1 raises the capacity from 200 to 600, and 600 − 180 leaves 420 free. The key is
        // written directly, so only the panel's own refresh can pick it up.
        game.RunFrames(1);
        Assert.Equal(("420", "600"), (game.Text(Energy + "/Free"), game.Text(Energy + "/Capacity")));
    }

    [Fact]
    public void A_buy_that_would_overdraw_says_so_before_the_press_and_still_goes_through()
    {
        var game = NewFarm(p =>
        {
            for (int n = 0; n < 9; n++) Put(p, 0, n, 0); // 180 of 200: 20 free
            // Enough for either model, so the button's colour can depend on energy alone and not
            // on the price.
            p.SetFloat(ProfileKeys.Data_Currency_HDD, 1000f);
        });
        OpenFarm(game);
        game.RunFrames(1);
        // The 20-energy model fits: the can-pay face and the plain energy figure.
        Assert.Equal(Color("ColorNormal"), game.Host.Widget<Image>(Shop(0) + "/BtnBuy").color);
        Assert.Equal(Color("TextDim"), game.Host.Widget<Label>(Shop(0) + "/Energy").color);
        // The 30-energy model would overdraw: a caution face and the energy figure in the warning colour.
        Assert.Equal(Color("Caution"), game.Host.Widget<Image>(Shop(1) + "/BtnBuy").color);
        Assert.Equal(Color("Warning"), game.Host.Widget<Label>(Shop(1) + "/Energy").color);
        Hover(game, Shop(1) + "/BtnBuy");
        Assert.Contains("Buying it draws 30 energy with 20 free: the farm stops mining", Tip(game));
        Hover(game, Shop(0) + "/BtnBuy");
        Assert.DoesNotContain("stops mining", Tip(game));

        // The warning does not block the purchase: 180 + 30 = 210 is saved, 10 over the capacity.
        game.Press(Shop(1) + "/BtnBuy");
        Assert.Equal(210, game.Prefs.GetInt(ProfileKeys.Data_Factory_Energy));
        Assert.Equal("-10", game.Text(Energy + "/Free"));
        game.RunFrames(1);
        // Now every model overdraws.
        Assert.Equal(Color("Caution"), game.Host.Widget<Image>(Shop(0) + "/BtnBuy").color);
    }

    [Fact]
    public void A_worn_out_device_s_buttons_tell_what_a_repair_gives_and_that_hdd_and_cpu_cannot_be_repaired()
    {
        var game = NewFarm(p =>
        {
            Put(p, 0, 0, 0, life: 0);
            Put(p, 1, 0, 1, life: 0);
            p.SetInt(ProfileKeys.Location(2), 1);
            // Offline the farm does not tick, so lives and balances stay put while the tips are
            // read.
            p.SetInt(ProfileKeys.RepairKit, 4);
        }, online: false);
        OpenFarm(game, 0);
        game.RunFrames(1);
        // A sale pays: it is not drawn in the cannot-afford red.
        Assert.NotEqual(Color("ColorFail"), game.Host.Widget<Image>(Row(0) + "/BtnSell").color);
        Assert.False(game.Host.Object(Row(0) + "/BtnRepair").activeSelf);
        Hover(game, Row(0) + "/BtnSell");
        // The price is the kind's share of the model's price: 15 % of 100.
        Assert.Equal("Sell it for 15.00 HDD.\nHDD devices cannot be repaired: a worn-out one can only be sold.", Tip(game));

        game.Press(Panel + "/Tabs/TabGPU");
        game.RunFrames(1);
        Hover(game, Row(0) + "/BtnRepair");
        // Model 1 of the GPUs: two kits, half of its 2,100 s of life; 30 % of its 500 back.
        Assert.Equal("Repair: 2 of your 4 repair kits bring it back to half its life, 17.5 min.\nSell it for 150.00 GPU.", Tip(game));
        game.Press(Row(0) + "/BtnRepair");
        // Half of 2100 s is 1050 s, the 17.5 minutes the tip promised, and 4 − 2 kits remain.
        Assert.Equal(1050, game.Prefs.GetInt(ProfileKeys.SlotLife(1, 0)));
        Assert.Equal(2, game.Prefs.GetInt(ProfileKeys.RepairKit));
    }

    [Fact]
    public void A_stopped_farm_promises_no_wait_for_a_device()
    {
        var game = NewFarm(p =>
        {
            // Eleven devices of 20 each draw 220, enough to stop the farm.
            for (int n = 0; n < 11; n++) Put(p, 0, n, 0); // 220 of 200
        });
        OpenFarm(game);
        Hover(game, Shop(3) + "/BtnBuy");
        var tip = Tip(game);
        // An estimated wait rests on income, and a stopped farm has none, so the tip has to give
        // the reason in place of a time.
        Assert.Contains("The farm is stopped: its devices draw more energy than its capacity, so no HDD is coming in.", tip);
        Assert.DoesNotContain("its price in", tip);
    }

    [Fact]
    public void A_factory_out_of_energy_says_it_is_stopped_instead_of_a_wait()
    {
        var game = TestGame.ReturningPlayer(p => p.SetFloat(ProfileKeys.Data_Energy_Factory, 0f)).Start().Online(false);
        // Money came in over the last minute, so a wait could be worked out; but nothing more comes in.
        for (int i = 0; i < 6; i++)
        {
            // Money in and straight out again leaves the balance as it was but records income, six
            // times over 60 s. Without it a missing estimate would prove nothing, as there would
            // be no income to work it out from.
            game.Wallet.Buy_Money(20);
            game.Wallet.Spend_Money(20);
            game.Advance(10);
        }
        game.Runtime.Input.MovePointer(game.Host.Object("MainClicker/Tracks/UIItemN/BtnBuy").WorldRect.Center);
        game.RunFrames(1);
        var text = game.Text("Tips/Tip/Text");
        Assert.Contains("The factory is stopped: it has no energy", text);
        Assert.DoesNotContain("you can afford it in", text);

        // With energy back, and one more payment recorded, the same tip under the same pointer has
        // to change to an estimate.
        QuarryHall.Game.Factory.Energy.Instance!.AddEnergy();
        game.Wallet.Buy_Money(20);
        game.Wallet.Spend_Money(20);
        game.RunFrames(1);
        Assert.Contains("you can afford it in", game.Text("Tips/Tip/Text"));
        game.Runtime.Input.MovePointer(new Vector2(900, 500));
    }

    [Theory]
    [InlineData(0, "AddonEnergy", 50)]
    [InlineData(1, "AddonUninterruptible", 5)]
    [InlineData(2, "AddonStabilizer", 5)]
    public void An_add_on_at_its_top_shows_Max_where_its_button_was(int addon, string panel, int top)
    {
        // One level below the top, so a single press reaches it and both states of the panel can
        // be checked in one run.
        var game = NewFarm(p => p.SetInt(ProfileKeys.Addon(addon), top - 1));
        // Ample money, so that the price of the last level cannot be what stops the upgrade.
        game.Wallet.Buy_Money(2_000_000);
        OpenFarm(game);
        Assert.False(game.Host.Object($"{Panel}/{panel}/Max").activeSelf);
        game.Press($"{Panel}/{panel}/BtnUpgrade");
        Assert.Equal(top, game.Prefs.GetInt(ProfileKeys.Addon(addon)));
        // The button and the Max label swap places: exactly one of them is active before the press
        // and after it.
        Assert.False(game.Host.Object($"{Panel}/{panel}/BtnUpgrade").activeSelf);
        Assert.True(game.Host.Object($"{Panel}/{panel}/Max").activeSelf);
        Assert.Equal("Max.", game.Text($"{Panel}/{panel}/Max/Label"));
    }
}
