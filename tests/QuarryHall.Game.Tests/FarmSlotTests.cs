/*
 * Checks the farm's dealings with its slots: buying, selling, repairing, granting and how the rows
 * present them. Tests seed a profile with Put, then either press through the panel or call Miner
 * directly, and read back the slot, life, count, draw and coins. These values describe the same
 * devices, so one action has to move them together; AssertInvariants checks that after longer
 * sequences. Kinds run 0 HDD, 1 GPU, 2 CPU, 3 ASIC, and the index picks an entry in that kind's
 * catalogue.
 */
using QuarryHall.Engine;
using QuarryHall.Game.Farm;
using static QuarryHall.Game.Tests.FarmFixture;
using QuarryHall.Game.Core;

namespace QuarryHall.Game.Tests;

/// <summary>The catalogue list, buying, selling, repairing and the owned list.</summary>
public class FarmSlotTests
{
    [Fact]
    public void A_buy_through_the_shop_fills_the_first_empty_slot_and_moves_every_key()
    {
        var game = NewFarm(p =>
        {
            Put(p, 0, 0, 0);
            // Enough for entry 1 at 250 with 10 left over, which is the balance expected at the
            // end.
            p.SetFloat(ProfileKeys.Data_Currency_HDD, 260f);
        });
        OpenFarm(game, 0);
        Assert.Equal("Spindle 1T", game.Text($"{Panel}/Catalogue/Cell1/Product1/Name"));
        Assert.Equal("Life: 35 min.", game.Text($"{Panel}/Catalogue/Cell1/Product1/Life"));
        Assert.Equal("Hashrate: 0.38 <size=22>MH/s</size>", game.Text($"{Panel}/Catalogue/Cell1/Product1/Hashrate"));
        Assert.Equal("250", game.Text($"{Panel}/Catalogue/Cell1/Product1/BtnBuy/Price"));
        Assert.Equal("Energy: 30", game.Text($"{Panel}/Catalogue/Cell1/Product1/Energy"));

        game.Press($"{Panel}/Catalogue/Cell1/Product1/BtnBuy");

        var p = game.Prefs;
        Assert.Equal(1, p.GetInt(ProfileKeys.Slot(0, 1)));
        // The shop's 35 minutes are stored as seconds: 35 * 60 = 2100.
        Assert.Equal(2100, p.GetInt(ProfileKeys.SlotLife(0, 1)));
        Assert.Equal(2, p.GetInt(ProfileKeys.ProductCount(0)));
        // The total holds only the 250 just paid, because the device seeded by Put adds nothing to
        // it.
        Assert.Equal(250f, p.GetFloat(ProfileKeys.ProductPrice(0)));
        // The seeded device draws 20 and the new one 30.
        Assert.Equal(50, p.GetInt(ProfileKeys.Data_Factory_Energy));
        Assert.Equal(10f, game.Wallet.CurrencyCheck_HDD(), 3);
        Assert.Equal("Your products - 2/30", game.Text($"{Panel}/CountYourProduct"));
        Assert.Equal("50", game.Text($"{Panel}/AddonEnergy/Draw"));
        Assert.Contains("Id - 0 IDProd -1", game.Log);
    }

    [Fact]
    public void The_31st_HDD_is_refused_and_the_list_still_reads_30_of_30()
    {
        var game = NewFarm(p =>
        {
            for (int n = 0; n < 30; n++) Put(p, 0, n, 0);
            p.SetInt(ProfileKeys.Addon(0), 50);
            // Coins for ten more devices at 100 each, so only the full slots can be the cause of
            // the refusal.
            p.SetFloat(ProfileKeys.Data_Currency_HDD, 1000f);
        });
        OpenFarm(game, 0);
        Miner.BuyProduct(0, 0);
        Assert.Equal(1000f, game.Wallet.CurrencyCheck_HDD());
        Assert.Equal(30, game.Prefs.GetInt(ProfileKeys.ProductCount(0)));
        Assert.Equal("Your products - 30/30", game.Text($"{Panel}/CountYourProduct"));
        AssertInvariants(game.Prefs);
    }

    /// <summary>
    /// Entry 0 costs 100, so the two cases sit on either side of the limit: 99 is refused and left
    /// untouched, 100 is spent down to 0.
    /// </summary>
    [Theory]
    [InlineData(99f, false)]
    [InlineData(100f, true)]
    public void A_buy_needs_the_full_price_in_the_kind_s_coins(float coins, bool bought)
    {
        var game = NewFarm(p => p.SetFloat(ProfileKeys.Data_Currency_HDD, coins));
        Miner.BuyProduct(0, 0);
        Assert.Equal(bought ? 1 : 0, game.Prefs.GetInt(ProfileKeys.ProductCount(0)));
        Assert.Equal(bought ? 0f : coins, game.Wallet.CurrencyCheck_HDD());
    }

    [Fact]
    public void Buying_may_take_the_draw_past_the_capacity()
    {
        var game = NewFarm(p =>
        {
            for (int n = 0; n < 9; n++) Put(p, 0, n, 0); // 180 of 200
            p.SetFloat(ProfileKeys.Data_Currency_HDD, 250f);
        });
        Miner.BuyProduct(0, 1);
        // 180 + 30 passes the capacity of 200 and the purchase still goes through: capacity does
        // not limit buying.
        Assert.Equal(210, game.Prefs.GetInt(ProfileKeys.Data_Factory_Energy));
        Assert.Equal(10, game.Prefs.GetInt(ProfileKeys.ProductCount(0)));
    }

    [Theory]
    [InlineData(0, 1, 37.5f)]  // 15 % of 250
    [InlineData(1, 2, 420f)]   // 30 % of 1,400
    [InlineData(2, 0, 15f)]    // 10 % of 150
    [InlineData(3, 3, 4000f)]  // 40 % of 10,000
    public void A_sale_refunds_its_share_frees_the_slot_and_keeps_the_price_total(int kind, int index, float refund)
    {
        var game = NewFarm(p =>
        {
            Put(p, kind, 0, 0);
            // The sold device is in slot 1 with no life left, while its neighbour in slot 0 must
            // survive, taking the count from 2 to 1.
            Put(p, kind, 1, index, life: 0);
            // An arbitrary total that no catalogue price would produce, so any change made by the
            // sale would show.
            p.SetFloat(ProfileKeys.ProductPrice(kind), 12345f);
        });
        var before = game.Prefs.GetInt(ProfileKeys.Data_Factory_Energy);
        Miner.SellProduct(kind, index, 1);
        var p = game.Prefs;
        Assert.Equal(DeviceKinds.EmptySlot, p.GetInt(ProfileKeys.Slot(kind, 1)));
        Assert.Equal(0, p.GetInt(ProfileKeys.SlotLife(kind, 1)));
        Assert.Equal(1, p.GetInt(ProfileKeys.ProductCount(kind)));
        // The expired device's energy comes off the draw only with the sale.
        Assert.Equal(before - Model(kind, index).Energy, p.GetInt(ProfileKeys.Data_Factory_Energy));
        Assert.Equal(12345f, p.GetFloat(ProfileKeys.ProductPrice(kind)));
        float balance = kind switch
        {
            0 => game.Wallet.CurrencyCheck_HDD(),
            1 => game.Wallet.CurrencyCheck_GPU(),
            2 => game.Wallet.CurrencyCheck_CPU(),
            _ => game.Wallet.CurrencyCheck_ASIC(),
        };
        // No coins of this kind were seeded, so the balance is the refund alone.
        Assert.Equal(refund, balance, 3);
    }

    /// <summary>
    /// A repair needs a kit count above zero, not one that covers its cost. Entry 3 takes 8 kits,
    /// so 1 becomes -7; entry 0 takes only 2 but is then refused, because the count is already
    /// negative.
    /// </summary>
    [Fact]
    public void An_ASIC_repair_with_one_kit_goes_through_leaves_minus_seven_and_refuses_the_next()
    {
        var game = NewFarm(p =>
        {
            Put(p, 3, 0, 3, life: 0);
            Put(p, 3, 1, 0, life: 0);
            p.SetInt(ProfileKeys.RepairKit, 1);
        });
        Miner.RepairProduct(3, 3, 0);
        Assert.Equal(1350, game.Prefs.GetInt(ProfileKeys.SlotLife(3, 0)));
        Assert.Equal(-7, game.Prefs.GetInt(ProfileKeys.RepairKit));

        Miner.RepairProduct(3, 0, 1);
        Assert.Equal(0, game.Prefs.GetInt(ProfileKeys.SlotLife(3, 1)));
        Assert.Equal(-7, game.Prefs.GetInt(ProfileKeys.RepairKit));
    }

    [Theory]
    [InlineData(1, 2, 997)]  // GPU: half of 2,400 s; 1000 - 3
    [InlineData(3, 0, 998)]  // ASIC: 1000 - 2
    [InlineData(0, 0, 1000)] // HDD cannot be repaired, but the kits still reset
    public void With_unlimited_repairs_every_repair_first_resets_the_kits_to_1000(int kind, int index, int kitsAfter)
    {
        var game = NewFarm(p =>
        {
            Put(p, kind, 0, index, life: 0);
            p.SetInt(ProfileKeys.RepairInfinity, 1);
            // A negative count would block an ordinary repair, so going through shows that the
            // reset comes before the check: -40 becomes 1000, then the cost is taken off.
            p.SetInt(ProfileKeys.RepairKit, -40);
        });
        Miner.RepairProduct(kind, index, 0);
        Assert.Equal(kitsAfter, game.Prefs.GetInt(ProfileKeys.RepairKit));
        // The HDD keeps its zero life, while the other kinds get half of the model's life.
        Assert.Equal(kind == 0 ? 0 : (int)Model(kind, index).Life / 2, game.Prefs.GetInt(ProfileKeys.SlotLife(kind, 0)));
    }

    /// <summary>
    /// Minutes wrap at 60 and fractions are cut off, not rounded. 5000 s is 83 min 20 s, and 83 -
    /// 60 leaves 23:20; 59.98 s stays 00:59.
    /// </summary>
    [Theory]
    [InlineData(5000f, "23:20")]
    [InlineData(3725f, "02:05")] // whole hours are not shown
    [InlineData(0f, "00:00")]
    [InlineData(59.98f, "00:59")]
    public void Life_reads_as_minutes_and_seconds(float seconds, string text) =>
        Assert.Equal(text, FarmClock.Clock(seconds));

    [Fact]
    public void An_owned_row_shows_life_hashrate_bar_refund_and_ordinals_that_skip_empty_slots()
    {
        var game = NewFarm(p =>
        {
            Put(p, 1, 0, 0, life: 900);
            // A life above the model's 1800 is accepted and shown as it is, and slots 1 and 2 are
            // left empty to make a gap.
            Put(p, 1, 3, 0, life: 5000);
            Put(p, 1, 4, 2);
        });
        OpenFarm(game, 1);
        Assert.Equal("Life - 23:20 min.", game.Text(Row(3) + "/Life"));
        // Rows are addressed by slot, but their number counts occupied slots only: slots 0, 3 and
        // 4 read 1, 2 and 3.
        Assert.Equal(new[] { "1", "2", "3" }, new[] { 0, 3, 4 }.Select(n => game.Text(Row(n) + "/Number")));
        Assert.False(game.Host.Object(Row(1)).activeSelf);
        Assert.Equal("Hashrate: 0.333 <size=22>MH/s</size>", game.Text(Row(0) + "/Hashrate"));
        Assert.Equal("420.00", game.Text(Row(4) + "/BtnSell/Label"));
        Assert.Equal("Your products - 3/10", game.Text($"{Panel}/CountYourProduct"));

        var bar = game.Widget<Slider>(Row(0) + "/LifeBar");
        Assert.Equal(1800f, bar.maxValue);
        Assert.Equal(900f, bar.value);
        // 900 of 1800 is half, so the fill takes the gradient's colour at 0.5.
        Assert.Equal(Miner.gradient.Evaluate(0.5f), bar.fillColor);
        Assert.False(game.Host.Object(Row(0) + "/BtnSell").activeSelf);
    }

    [Fact]
    public void The_owned_list_scrolls_to_rows_below_the_fold()
    {
        var game = NewFarm(p =>
        {
            p.SetInt(ProfileKeys.Addon(0), 50);
            for (int n = 0; n < 30; n++) Put(p, 0, n, 0, life: 100 + n);
        });
        OpenFarm(game, 0);
        var list = game.Widget<ScrollList>(Owned);
        // Only rows in view are active, so the last cell has to be inactive before the scroll and
        // the first one after it.
        Assert.True(list.VisibleRows < 30);
        Assert.False(game.Host.Object($"{Owned}/Cell29").activeSelf);

        // The pointer must be over the list before the wheel turns, and a negative amount moves
        // towards the later rows.
        game.Runtime.Input.MovePointer(game.Host.Object(Owned).WorldRect.Center);
        game.Runtime.Input.Scroll(-30f);
        game.RunFrames(1);
        Assert.True(game.Host.Object($"{Owned}/Cell29").activeInHierarchy);
        Assert.Equal("30", game.Text(Row(29) + "/Number"));
        Assert.False(game.Host.Object($"{Owned}/Cell0").activeSelf);
    }

    [Fact]
    public void A_kind_tab_switches_the_shop_and_the_owned_list()
    {
        var game = NewFarm(p => Put(p, 3, 0, 0));
        OpenFarm(game, 0);
        game.Press($"{Panel}/Tabs/TabASIC");
        // The tab changes the kind held by Miner, and both the shop and the owned count must
        // follow it.
        Assert.Equal(3, Miner.idMining);
        Assert.Equal("Hashbox S1", game.Text($"{Panel}/Catalogue/Cell0/Product0/Name"));
        Assert.Equal("Your products - 1/5", game.Text($"{Panel}/CountYourProduct"));
        Assert.True(game.Host.Object(Row(0)).activeSelf);
    }

    /// <summary>
    /// Plays 400 random actions and checks the invariants after each one. The seed fixes the
    /// sequence, so the step and action in a failure message can be replayed.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Counts_and_draw_stay_true_through_random_buys_sales_repairs_and_grants(int seed)
    {
        var game = NewFarm(p =>
        {
            p.SetFloat(ProfileKeys.Data_Currency_HDD, 1e6f);
            p.SetFloat(ProfileKeys.Data_Currency_GPU, 1e6f);
            p.SetFloat(ProfileKeys.Data_Currency_CPU, 1e6f);
            p.SetFloat(ProfileKeys.Data_Currency_ASIC, 1e6f);
            p.SetInt(ProfileKeys.RepairKit, 50);
        });
        var rng = new Random(seed);
        var p = game.Prefs;
        for (int step = 0; step < 400; step++)
        {
            int kind = rng.Next(0, 4);
            // The upper bound of Next is exclusive, so the slot stays within the kind's range.
            int slot = rng.Next(0, DeviceKinds.Slots[kind]);
            int id = p.GetInt(ProfileKeys.Slot(kind, slot));
            int index = rng.Next(0, TestGame.Content.Farm.Catalogue(kind).Length);
            string op;
            switch (rng.Next(0, 5))
            {
                case 0: op = "buy"; Miner.BuyProduct(kind, index); break;
                // An occupied slot is sold as the entry it really holds. For an empty slot a
                // random entry is passed instead, so sales and repairs of nothing are tried too
                // and must leave the totals true.
                case 1: op = "sell"; Miner.SellProduct(kind, id == DeviceKinds.EmptySlot ? index : id, slot); break;
                case 2: op = "repair"; Miner.RepairProduct(kind, id == DeviceKinds.EmptySlot ? index : id, slot); break;
                case 3: op = "grant"; Miner.GrantProduct(kind); break;
                // Runs the farm's time step directly, so that devices age between the other
                // actions.
                default: op = "tick"; Miner.FarmClock.CalculateTimeProduct(); break;
            }
            AssertInvariants(p, $"after step {step} ({op} kind {kind} slot {slot})");
        }
    }
}
