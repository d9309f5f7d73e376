/*
 * Checks the three farm add-ons from stored level to visible effect. Each test writes levels and
 * balances into a profile, starts a farm on it, upgrades through the add-on methods or the panel's
 * buttons, and reads the outcome from the saved keys, the labels and FarmClock. One index runs
 * through the helpers and inline arrays: 0 is energy, 1 uninterruptible power, 2 the stabilizer.
 * The panel has to be opened after the balance is set, since its buttons are not refreshed between
 * draws.
 */
using QuarryHall.Engine;
using QuarryHall.Game.Farm;
using static QuarryHall.Game.Tests.FarmFixture;
using QuarryHall.Game.Core;

namespace QuarryHall.Game.Tests;

/// <summary>Energy capacity, uninterruptible power and the stabilizer, bought level by level with Money.</summary>
public class FarmAddonTests
{
    /// <summary>
    /// The order must match the add-on index in Upgrade and in the arrays of panel names, buttons
    /// and bars below, or a test would set one add-on and check another.
    /// </summary>
    private static readonly string[] Keys = { ProfileKeys.Addon(0), ProfileKeys.Addon(1), ProfileKeys.Addon(2) };

    /// <summary>
    /// Calls the upgrade directly, past the button's interactable state, so the tests can show that
    /// the method itself refuses a purchase. Any index other than 0 or 1 goes to the stabilizer.
    /// </summary>
    private static void Upgrade(int addon)
    {
        if (addon == 0) Miner.Addons.Upgrade_Energy();
        else if (addon == 1) Miner.Addons.Upgrade_Uninterruptible();
        else Miner.Addons.Upgrade_Stabilizer();
    }

    [Theory]
    [InlineData(0, 0, 100)]
    [InlineData(0, 13, 1150)]
    [InlineData(0, 49, 1000000)]
    [InlineData(1, 0, 250)]
    [InlineData(1, 4, 500000)]
    [InlineData(2, 0, 500)]
    [InlineData(2, 4, 1000000)]
    public void A_level_costs_its_table_price_and_exactly_that_much_is_enough(int addon, int level, int price)
    {
        var game = NewFarm(p =>
        {
            p.SetInt(Keys[addon], level);
            p.SetInt(ProfileKeys.Data_Currency_Money, price - 1);
        });
        // One Money short, the direct call must change neither the level nor the balance.
        Upgrade(addon);
        Assert.Equal(level, game.Prefs.GetInt(Keys[addon]));
        Assert.Equal(price - 1, game.Prefs.GetInt(ProfileKeys.Data_Currency_Money));

        // This brings the balance to exactly the price. The panel is opened only afterwards, so
        // that the button is drawn with the full amount in hand, and the purchase then leaves 0.
        game.Wallet.Buy_Money(1);
        OpenFarm(game);
        var panel = new[] { "AddonEnergy", "AddonUninterruptible", "AddonStabilizer" }[addon];
        Assert.True(game.Widget<Button>($"{Panel}/{panel}/BtnUpgrade").interactable);
        game.Press($"{Panel}/{panel}/BtnUpgrade");
        Assert.Equal(level + 1, game.Prefs.GetInt(Keys[addon]));
        Assert.Equal(0, game.Prefs.GetInt(ProfileKeys.Data_Currency_Money));
    }

    [Theory]
    [InlineData(0, 50)]
    [InlineData(1, 5)]
    [InlineData(2, 5)]
    public void At_the_top_level_the_button_is_hidden_and_an_upgrade_does_nothing(int addon, int top)
    {
        var game = NewFarm(p =>
        {
            p.SetInt(Keys[addon], top);
            // The balance exceeds every add-on price, so a refused upgrade can only be due to the
            // level.
            p.SetInt(ProfileKeys.Data_Currency_Money, 5_000_000);
        });
        OpenFarm(game);
        Upgrade(addon);
        Assert.Equal(top, game.Prefs.GetInt(Keys[addon]));
        Assert.Equal(5_000_000, game.Prefs.GetInt(ProfileKeys.Data_Currency_Money));
        var button = new[] { Miner.Addons.BtnEnergy, Miner.Addons.BtnUninterruptible, Miner.Addons.BtnStabilizer }[addon];
        Assert.False(button.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(0, 17, "+400", 2500, "2,500", 50)]
    [InlineData(1, 1, "+1", 2500, "2,500", 5)]
    [InlineData(2, 1, "-5%", 5000, "5,000", 5)]
    public void Below_the_top_a_button_reads_its_effect_and_next_price_and_stays_shut_one_Money_short(int addon, int level, string effect, int cost, string price, int top)
    {
        var game = NewFarm(p =>
        {
            p.SetInt(Keys[addon], level);
            p.SetInt(ProfileKeys.Data_Currency_Money, cost - 1);
        });
        OpenFarm(game);
        var button = $"{Panel}/{new[] { "AddonEnergy", "AddonUninterruptible", "AddonStabilizer" }[addon]}/BtnUpgrade";
        Assert.Equal(effect, game.Text(button + "/Effect"));
        Assert.Equal(price, game.Text(button + "/Price"));
        Assert.False(game.Widget<Button>(button).interactable);
        // Entry 1 of each slider array is the level bar, running to the top level; for energy,
        // entry 0 shows the draw against the capacity.
        var bar = new[] { Miner.Addons.SliderEnergy, Miner.Addons.SliderUninterruptible, Miner.Addons.SliderStabilizer }[addon][1];
        Assert.Equal((top, level), ((int)bar.maxValue, (int)bar.value));
    }

    [Theory]
    [InlineData(0, "100", "200")]
    [InlineData(1, "250", "0")]
    [InlineData(2, "500", "25%")]
    public void A_negative_level_in_a_damaged_profile_counts_as_level_0(int addon, string price, string info)
    {
        var game = NewFarm(p =>
        {
            p.SetInt(Keys[addon], -3);
            p.SetInt(ProfileKeys.Data_Currency_Money, 1000);
        });
        OpenFarm(game);
        var name = new[] { "AddonEnergy", "AddonUninterruptible", "AddonStabilizer" }[addon];
        Assert.Equal(price, game.Text($"{Panel}/{name}/BtnUpgrade/Price"));
        Assert.Equal(info, new[] { Miner.Addons.InfoEnergy[2], Miner.Addons.InfoUninterruptible, Miner.Addons.InfoStabilizer }[addon].text);
        game.Press($"{Panel}/{name}/BtnUpgrade");
        // The purchase stores 1, not -2: the level is raised from the 0 that the damaged value
        // counts as, and the price paid is that of level 0.
        Assert.Equal(1, game.Prefs.GetInt(Keys[addon]));
        Assert.Equal(1000 - int.Parse(price), game.Prefs.GetInt(ProfileKeys.Data_Currency_Money));
    }

    [Fact]
    public void The_energy_panel_shows_free_draw_and_capacity_and_a_level_adds_400()
    {
        var game = NewFarm(p =>
        {
            Put(p, 3, 0, 0);          // 80
            Put(p, 0, 0, 0);          // 20
            Put(p, 0, 1, 1, life: 0); // 30, expired devices draw too
            Put(p, 0, 2, 0);          // 20: 150 in all
            p.SetInt(ProfileKeys.Data_Currency_Money, 150);
        });
        OpenFarm(game);
        // The labels are free, drawn and total energy: 200 - 150 = 50. After the upgrade the
        // capacity is 600 with the draw unchanged, so 450 are free.
        Assert.Equal(new[] { "50", "150", "200" }, Miner.Addons.InfoEnergy.Select(l => l.text));
        Assert.Equal("100", game.Text($"{Panel}/AddonEnergy/BtnUpgrade/Price"));
        Assert.Equal("+400", game.Text($"{Panel}/AddonEnergy/BtnUpgrade/Effect"));
        Assert.Equal((200f, 150f), (Miner.Addons.SliderEnergy[0].maxValue, Miner.Addons.SliderEnergy[0].value));

        game.Press($"{Panel}/AddonEnergy/BtnUpgrade");
        Assert.Equal(new[] { "450", "150", "600" }, Miner.Addons.InfoEnergy.Select(l => l.text));
        Assert.Equal((50f, 1f), (Miner.Addons.SliderEnergy[1].maxValue, Miner.Addons.SliderEnergy[1].value));
        // Not refreshed between draws: 50 Money left is below the next 120.
        Assert.False(Miner.Addons.BtnEnergy.interactable);
    }

    [Theory]
    [InlineData(0, "25%")]
    [InlineData(3, "10%")]
    [InlineData(5, "0%")]
    public void The_stabilizer_label_shows_the_event_s_chance(int level, string text)
    {
        // Each level takes 5 points off 25 percent, so level 3 reads 25 - 15 = 10%.
        var game = NewFarm(p => p.SetInt(Keys[2], level));
        OpenFarm(game);
        Assert.Equal(text, Miner.Addons.InfoStabilizer.text);
    }

    [Fact]
    public void Reaching_uninterruptible_level_5_ends_an_outage_at_once_and_for_good()
    {
        var game = NewFarm(p =>
        {
            Put(p, 0, 0, 0);
            p.SetInt(Keys[1], 4);
            // The stored 900 equals the shipped outage period in seconds, so an outage comes due
            // right after the start.
            p.SetInt(ProfileKeys.Data_PowerOff, 900);
            p.SetInt(ProfileKeys.Data_Currency_Money, 500_000);
        });
        // Searches for a seed whose first draw from 1 to 5 is 5, the draw this test relies on to
        // get an outage at level 4. The clock then receives a fresh generator with that seed, so
        // the draw spent in the search is not missing from it.
        for (int seed = 0; ; seed++)
            if (new Random(seed).Next(1, 6) == 5) { Miner.FarmClock.Random = new SeededRandom(seed); break; }
        game.Advance(2);
        Assert.True(Miner.FarmClock.PanelPowerOff.activeSelf);
        // The life is read during the outage; losing one second of it after the upgrade shows that
        // the device has gone back to work.
        int life = game.Prefs.GetInt(ProfileKeys.SlotLife(0, 0));

        Miner.Addons.Upgrade_Uninterruptible();
        Assert.False(Miner.FarmClock.PanelPowerOff.activeSelf);
        Assert.Equal(0f, Miner.FarmClock.TimePowerOffTime);
        Assert.True(Miner.FarmClock.DisablePowerOff);
        game.Advance(1.1);
        Assert.Equal(life - 1, game.Prefs.GetInt(ProfileKeys.SlotLife(0, 0)));

        // A later run neither shows the panel nor waits on the old outage.
        var next = game.Restart().Online();
        Assert.False(Miner.FarmClock.PanelPowerOff.activeSelf);
        next.Advance(1.1);
        Assert.Equal(life - 2, next.Prefs.GetInt(ProfileKeys.SlotLife(0, 0)));
        // 1,000 seconds run past a whole outage period of 900, so a clock that still held outages
        // would have had one come due.
        next.Advance(1000);
        Assert.False(Miner.FarmClock.PanelPowerOff.activeSelf);
    }

    [Fact]
    public void Stabilizer_level_5_stops_the_checks()
    {
        var game = NewFarm(p =>
        {
            p.SetInt(Keys[2], 4);
            p.SetInt(ProfileKeys.Data_Currency_Money, 1_000_000);
            // 1,700 stored seconds plus the 120 advanced below pass the 1,800 second period, so a
            // check would fall due within the test if the clock were still counting.
            p.SetInt(ProfileKeys.Data_TimeStabilizer, 1700);
        });
        Miner.Addons.Upgrade_Stabilizer();
        Assert.True(Miner.FarmClock.DisableStabilizer);
        game.Advance(120);
        // The missing log line is the evidence that no check ran; at a chance of 0 percent, a
        // check without effect could not be told apart by its outcome.
        Assert.DoesNotContain(game.Log, l => l.StartsWith("TimeStabilizer"));
    }
}
