/*
 * Drives a running farm through its clock and checks the saved slot lives, wallet balances and
 * panels that come out. A test writes devices and timers into the profile through the callback of
 * NewFarm, which runs before the game starts, then moves time with Advance or RunFrames, or calls
 * CalculateTimeProduct for exactly one production tick. Miner is read from a static instance, so
 * after a second NewFarm or a Restart it stands for the newer game. Outages and stabilizer checks
 * hang on random draws: their tests search for a seed that gives the wanted draws and set
 * FarmClock.Random after NewFarm but before running the frame that draws.
 */
using QuarryHall.Engine;
using QuarryHall.Game.Farm;
using static QuarryHall.Game.Tests.FarmFixture;
using QuarryHall.Game.Core;

namespace QuarryHall.Game.Tests;

/// <summary>The farm's clock: production ticks, energy, outages, the stabilizer and the boost.</summary>
public class FarmClockTests
{
    /// <summary>A seed whose first draw from 1..5 is <paramref name="r"/>, so an outage's length is known.</summary>
    private static int SeedForOutage(int r)
    {
        // The upper bound of Next is exclusive, so Next(1, 6) gives 1 to 5. The search has no
        // other exit, so r must lie in that range.
        for (int seed = 0; ; seed++)
            if (new Random(seed).Next(1, 6) == r) return seed;
    }

    [Fact]
    public void A_tick_ages_every_live_device_by_a_second_and_mines_its_rate()
    {
        var game = NewFarm(p =>
        {
            // A slot written without a life gets its model's full life, 1800 s for this one. The
            // others cover a part-used device, an expired one and a second currency.
            Put(p, 0, 0, 0);
            Put(p, 0, 7, 1, life: 40);
            Put(p, 1, 2, 0, life: 0);
            Put(p, 3, 4, 0);
        });
        // Slightly more than a second, so that rounding in the frame times cannot leave the tick
        // just short; it is still far from a second tick.
        game.Advance(1.01);
        var p = game.Prefs;
        Assert.Equal(1799, p.GetInt(ProfileKeys.SlotLife(0, 0)));
        Assert.Equal(39, p.GetInt(ProfileKeys.SlotLife(0, 7)));
        Assert.Equal(0, p.GetInt(ProfileKeys.SlotLife(1, 2)));
        Assert.Equal(1799, p.GetInt(ProfileKeys.SlotLife(3, 4)));
        // The rate follows the model's full life, not what is left of it: the device with 40 s
        // left still mines 250 / 2100 × 3.2. Together the two HDD devices give 0.1667 + 0.3810 =
        // 0.5476, while the expired GPU adds nothing to its own currency.
        Assert.Equal(100f / 1800f * 3f + 250f / 2100f * 3.2f, game.Wallet.CurrencyCheck_HDD(), 5);
        Assert.Equal(0f, game.Wallet.CurrencyCheck_GPU());
        Assert.Equal(500f / 1800f * 3f, game.Wallet.CurrencyCheck_ASIC(), 5);

        // Brings the total to 10.01 s, hence ten ticks and 1800 − 10 = 1790.
        game.Advance(9);
        Assert.Equal(1790, p.GetInt(ProfileKeys.SlotLife(0, 0)));
    }

    [Fact]
    public void A_device_mines_exactly_its_earning_share_of_its_price_over_its_life()
    {
        // A second mines EarningPercent × Price / Life, so over the whole life the Life cancels
        // out and EarningPercent × Price remains, 450 for this model.
        var game = NewFarm(p => Put(p, 2, 0, 0, life: 1800));
        // Five ticks more than the life has seconds: the extra ones must neither mine nor take the
        // life below zero.
        for (int i = 0; i < 1805; i++) Miner.FarmClock.CalculateTimeProduct();
        // Compared to whole units, because 1800 float additions gather a small rounding error.
        Assert.Equal(450f, game.Wallet.CurrencyCheck_CPU(), 0);
        Assert.Equal(0, game.Prefs.GetInt(ProfileKeys.SlotLife(2, 0)));
    }

    /// <summary>
    /// Each case takes away just one of the two conditions, so either alone has to hold back the
    /// ticks as well as the outage and stabilizer timers.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Offline_or_without_a_location_nothing_ages_mines_or_counts_toward_events(bool online, bool location)
    {
        var game = NewFarm(p => Put(p, 0, 0, 0), location1: location, online: online);
        game.Advance(5);
        Assert.Equal(1800, game.Prefs.GetInt(ProfileKeys.SlotLife(0, 0)));
        Assert.Equal(0f, game.Wallet.CurrencyCheck_HDD());
        Assert.Equal(0f, Miner.FarmClock.TimePowerOff);
        Assert.Equal(0f, Miner.FarmClock.TimeStabilizer);
    }

    [Fact]
    public void One_unit_over_capacity_stops_the_farm_until_capacity_is_raised()
    {
        var game = NewFarm(p =>
        {
            Put(p, 0, 0, 0);
            // Written after Put, which adds the device's own draw to the same key; the other way
            // round the total would no longer be 201, one over the starting capacity of 200.
            p.SetInt(ProfileKeys.Data_Factory_Energy, 201);
            p.SetInt(ProfileKeys.Data_Currency_Money, 100);
        });
        game.Advance(3);
        Assert.True(Miner.FarmClock.PNoEnergy.activeSelf);
        Assert.Equal(1800, game.Prefs.GetInt(ProfileKeys.SlotLife(0, 0)));
        Assert.Equal(0f, game.Wallet.CurrencyCheck_HDD());

        // The first upgrade lifts the capacity to 600, so a draw of 201 fits. The panel is checked
        // after the next tick, which also ages the device again.
        Miner.Addons.Upgrade_Energy();
        game.Advance(1.01);
        Assert.False(Miner.FarmClock.PNoEnergy.activeSelf);
        Assert.Equal(1799, game.Prefs.GetInt(ProfileKeys.SlotLife(0, 0)));
    }

    // The balance after: one second of mining (EarningPercent × Price / Life) and the sale (the
    // kind's share of the price: HDD 15 %, GPU 30 %, CPU 10 %, ASIC 40 %), worked out by hand for
    // the shipped models: Spindle 500 3.0 × 100 / 1800 + 15; Shader RX 3 3.4 × 1400 / 2400 + 420;
    // Quad Q2 3.2 × 400 / 2100 + 40; Hashcore Z3 3.4 × 3500 / 2400 + 1400.
    [Theory]
    [InlineData(0, 0, 5, false, "", 15.167)]
    [InlineData(1, 2, 5, true, "3/5", 421.983)]
    [InlineData(2, 1, 5, false, "", 40.610)]
    [InlineData(3, 2, 5, true, "6/5", 1404.958)]
    public void A_device_s_last_second_mines_once_then_its_sell_and_repair_buttons_show(int kind, int index, int kits, bool repairable, string repairLabel, double expected)
    {
        var game = NewFarm(p =>
        {
            // Energy add-on at its top level, so that the capacity cannot stop the farm whatever
            // the model under test draws.
            p.SetInt(ProfileKeys.Addon(0), 50);
            Put(p, kind, 0, index, life: 1);
            p.SetInt(ProfileKeys.RepairKit, kits);
        });
        OpenFarm(game, kind);
        // One direct tick takes the life from 1 to 0 and still pays for that second. The next call
        // finds the device expired; if it paid again, the balance at the end would be too high.
        Miner.FarmClock.CalculateTimeProduct();
        Assert.Equal("Life - 00:00 min.", game.Text(Row(0) + "/Life"));
        // The row drawn at zero life shows the buttons at once; the next tick mines nothing more.
        Assert.True(game.Host.Object(Row(0) + "/BtnSell").activeSelf);
        Miner.FarmClock.CalculateTimeProduct();
        game.RunFrames(1);
        Assert.True(game.Host.Object(Row(0) + "/BtnSell").activeSelf);
        // The label reads kits needed / kits owned. The ASIC case needs 6 with 5 owned, so the
        // button shows even when the repair cannot be paid for; HDD and CPU devices have none.
        Assert.Equal(repairable, game.Host.Object(Row(0) + "/BtnRepair").activeSelf);
        if (repairable) Assert.Equal(repairLabel, game.Text(Row(0) + "/BtnRepair/Label"));

        // Only one second was mined, and the sell button sells that device.
        game.Press(Row(0) + "/BtnSell");
        // The sale empties the slot and pays into the currency of the device's own kind, so the
        // balance is read from the matching wallet.
        Assert.Equal(DeviceKinds.EmptySlot, game.Prefs.GetInt(ProfileKeys.Slot(kind, 0)));
        float balance = kind switch
        {
            0 => game.Wallet.CurrencyCheck_HDD(),
            1 => game.Wallet.CurrencyCheck_GPU(),
            2 => game.Wallet.CurrencyCheck_CPU(),
            _ => game.Wallet.CurrencyCheck_ASIC(),
        };
        // The third argument is a tolerance here, not a number of decimals; the expected values
        // are rounded to three places.
        Assert.Equal(expected, balance, 0.001);
    }

    [Theory]
    [InlineData(true)]  // opened again through the menu
    [InlineData(false)] // the panel shown again some other way
    public void Rows_that_aged_while_the_farm_was_closed_show_their_life_and_buttons_when_it_is_shown_again(bool throughMenu)
    {
        var game = NewFarm(p =>
        {
            // Two lives that part ways over three ticks: 2 s runs out on the second tick and stays
            // at zero, 600 s becomes 597 s, shown as 09:57.
            p.SetInt(ProfileKeys.Addon(0), 50);
            Put(p, 1, 0, 2, life: 2);
            Put(p, 1, 1, 2, life: 600);
        });
        OpenFarm(game, 1);
        Assert.Equal("Life - 10:00 min.", game.Text(Row(1) + "/Life"));
        // The ticks run while the panel is hidden, so the rows keep their old text unless showing
        // the panel redraws them. Both ways of showing it must do so.
        var panel = game.Host.Object(Panel);
        panel.SetActive(false);
        for (int tick = 0; tick < 3; tick++) Miner.FarmClock.CalculateTimeProduct();
        if (throughMenu) OpenFarm(game, 1);
        else
        {
            panel.SetActive(true);
            game.RunFrames(1);
        }
        Assert.Equal("Life - 00:00 min.", game.Text(Row(0) + "/Life"));
        Assert.True(game.Host.Object(Row(0) + "/BtnSell").activeSelf);
        Assert.Equal("Life - 09:57 min.", game.Text(Row(1) + "/Life"));
        Assert.False(game.Host.Object(Row(1) + "/BtnSell").activeSelf);
        // Slots count from 0, but the numbers shown to the player start at 1.
        Assert.Equal(new[] { "1", "2" }, new[] { 0, 1 }.Select(n => game.Text(Row(n) + "/Number")));
    }

    [Fact]
    public void The_repair_button_of_an_expired_GPU_repairs_it()
    {
        var game = NewFarm(p =>
        {
            // GPU model 2 has a full life of 2400 s. Its repair costs 3 of the 5 kits and restores
            // half of that, leaving 1200 s and 2 kits; the button goes because the device is live
            // again.
            Put(p, 1, 0, 2, life: 0);
            p.SetInt(ProfileKeys.RepairKit, 5);
        });
        OpenFarm(game, 1);
        game.Advance(1.01);
        game.Press(Row(0) + "/BtnRepair");
        Assert.Equal(1200, game.Prefs.GetInt(ProfileKeys.SlotLife(1, 0)));
        Assert.Equal(2, game.Prefs.GetInt(ProfileKeys.RepairKit));
        Assert.False(game.Host.Object(Row(0) + "/BtnRepair").activeSelf);
    }

    // A repair's kits and the life it gives back follow the economy: four kits whatever the model and a
    // quarter of its life, written into a copy of the content (the shipped rule takes 3 and gives 1200).
    [Fact]
    public void A_repair_takes_and_gives_back_what_the_economy_says()
    {
        // Disposed at the end of the test, so the edited copy stays on hand while the game built
        // from it runs.
        using var copy = new ContentRefusalTests.ContentCopy();
        copy.Edit("economy/economy.json", "repairs.GPU.kitsBase", "4");
        // With nothing added per model index, the base of 4 is the whole cost: 5 kits leave 1. A
        // share of 25 gives 2400 × 25 / 100 = 600 s.
        copy.Edit("economy/economy.json", "repairs.GPU.kitsPerIndex", "0");
        copy.Edit("economy/economy.json", "repairs.GPU.restoredShare", "25");
        var game = NewFarm(p =>
        {
            Put(p, 1, 0, 2, life: 0);
            p.SetInt(ProfileKeys.RepairKit, 5);
        }, content: Scenes.GameContent.Load(copy.Root));
        OpenFarm(game, 1);
        game.Advance(1.01);
        Assert.Equal("4/5", game.Text(Row(0) + "/BtnRepair/Label"));
        game.Press(Row(0) + "/BtnRepair");
        Assert.Equal(600, game.Prefs.GetInt(ProfileKeys.SlotLife(1, 0)));
        Assert.Equal(1, game.Prefs.GetInt(ProfileKeys.RepairKit));
    }

    [Fact]
    public void An_outage_at_level_0_lasts_the_drawn_minutes_pauses_production_then_ends()
    {
        int seed = SeedForOutage(3);
        var game = NewFarm(p =>
        {
            Put(p, 0, 0, 0);
            // The outage timer counts up to 900 s, that is 15 minutes. Starting there makes the
            // outage due at once instead of after a long run.
            p.SetInt(ProfileKeys.Data_PowerOff, 900);
        });
        // Must come before the frames below: the draw happens in them, and a later swap would
        // leave the length to another generator.
        Miner.FarmClock.Random = new SeededRandom(seed);
        game.RunFrames(2);
        Assert.True(Miner.FarmClock.PanelPowerOff.activeSelf);
        Assert.Contains("LVL2 -0", game.Log);
        Assert.Contains("TimeR - 3", game.Log);
        // Minutes are the draw less the add-on's level: 3 − 0 = 3 minutes, saved as 180 seconds.
        Assert.Equal(180, game.Prefs.GetInt(ProfileKeys.Data_PowerOffLast));

        // Read once the outage is on, so that the comparison holds whatever the device aged before
        // it.
        int life = game.Prefs.GetInt(ProfileKeys.SlotLife(0, 0));
        game.Advance(60);
        Assert.Equal(life, game.Prefs.GetInt(ProfileKeys.SlotLife(0, 0)));
        // 180 − 60 leaves 120 s, less the little that passed in the two frames before, so the
        // countdown has just dropped below 02:00.
        Assert.Equal("01:59", Miner.FarmClock.TextPowerOff.text);

        // Together with the 60 s above this makes 181 s, one more than the outage lasts.
        game.Advance(121);
        Assert.False(Miner.FarmClock.PanelPowerOff.activeSelf);
        Assert.InRange(Miner.FarmClock.TimePowerOff, 0f, 2f); // the next 15 minutes started when it ended
        game.Advance(2);
        Assert.True(game.Prefs.GetInt(ProfileKeys.SlotLife(0, 0)) < life);
        Assert.Equal(0, game.Prefs.GetInt(ProfileKeys.Data_PowerOffLast));
    }

    /// <summary>
    /// The length is (r − 4) × 60 seconds: 5 gives 60, 4 gives 0 and 2 gives −120.
    /// </summary>
    [Theory]
    [InlineData(5, 60)]  // one minute
    [InlineData(4, 0)]   // r equal to the level: drawn again at the next step
    [InlineData(2, -120)] // below the level: ends at the next step with no minute lost
    public void At_uninterruptible_level_4_the_draw_decides_the_outage(int r, int seconds)
    {
        var game = NewFarm(p =>
        {
            p.SetInt(ProfileKeys.Data_PowerOff, 900);
            p.SetInt(ProfileKeys.Addon(1), 4);
        });
        Miner.FarmClock.Random = new SeededRandom(SeedForOutage(r));
        // Drops the lines from start-up, so that the TimeR lines counted below come from this
        // test's own frames.
        game.Runtime.Log.Clear();
        game.RunFrames(1); // one frame of 1/60 s: at most one fixed step
        Assert.Equal(seconds, Miner.FarmClock.TimePowerOffTime, 2);
        Assert.Contains("TimeR - " + r, game.Log);

        game.RunFrames(2);
        // A draw of zero minutes leaves the timer due, so the following step draws again and logs
        // a second line.
        if (r == 4) Assert.True(game.Log.Count(l => l.StartsWith("TimeR - ")) >= 2);
        // A negative length is not carried over: the panel closes and the time goes back to
        // exactly zero.
        if (r == 2)
        {
            Assert.False(Miner.FarmClock.PanelPowerOff.activeSelf);
            Assert.Equal(0f, Miner.FarmClock.TimePowerOffTime);
        }
    }

    [Fact]
    public void An_outage_cut_short_by_closing_the_game_resumes_with_its_saved_seconds()
    {
        // A draw of 2 at level 0 means 120 s. After 30.5 s about 89.5 s remain, and the range
        // leaves room for frame steps and whole-second saving.
        var game = NewFarm(p => p.SetInt(ProfileKeys.Data_PowerOff, 900));
        Miner.FarmClock.Random = new SeededRandom(SeedForOutage(2));
        game.Advance(30.5);
        int saved = game.Prefs.GetInt(ProfileKeys.Data_PowerOffLast);
        Assert.InRange(saved, 88, 91);

        // From here Miner is the restarted game's, so these values were read back from the
        // profile. The outage timer also returns at 900, since it starts over only when the outage
        // ends.
        var next = game.Restart().Online();
        Assert.True(Miner.FarmClock.PanelPowerOff.activeSelf);
        Assert.Equal(saved, Miner.FarmClock.TimePowerOffTime);
        Assert.Equal(900f, Miner.FarmClock.TimePowerOff);
        // Longer than the greatest saved value the range above lets through, 91 s.
        next.Advance(92);
        Assert.False(Miner.FarmClock.PanelPowerOff.activeSelf);
    }

    [Fact]
    public void A_stabilizer_hit_cuts_only_live_devices_with_more_than_five_seconds()
    {
        // Find a seed whose check fires and whose draws hit the first four HDD slots.
        int seed = 0;
        // Mirrors the order of the clock's draws: first 1 to 100, firing at 25 or less, then 0 to
        // 100 per slot, a hit at 50 or more. If that order or a threshold changes, this search and
        // the replay below must change with it.
        for (; ; seed++)
        {
            var r = new Random(seed);
            if (r.Next(1, 101) > 25) continue;
            if (Enumerable.Range(0, 4).All(_ => r.Next(0, 101) >= 50)) break;
        }
        var game = NewFarm(p =>
        {
            p.SetInt(ProfileKeys.Addon(0), 50);
            Put(p, 0, 0, 0, life: 100); // live: hit
            Put(p, 0, 1, 0, life: 0);   // expired: spared
            Put(p, 0, 2, 0, life: 5);   // nearly expired: spared
            Put(p, 0, 3, 0, life: 6);   // hit
            for (int n = 0; n < 10; n++) Put(p, 1, n, 0);
            // The check is due when this timer reaches 1800 s, so the first step makes it.
            p.SetInt(ProfileKeys.Data_TimeStabilizer, 1800);
        });
        Miner.FarmClock.Random = new SeededRandom(seed);
        game.RunFrames(1);

        // A second generator with the same seed replays the draws in order. All 30 HDD slots use
        // one each, even empty or expired ones, and skipping any would shift the GPU results.
        var expected = new Random(seed);
        expected.Next(1, 101);
        var p = game.Prefs;
        int gpuHits = 0;
        for (int n = 0; n < 30; n++) expected.Next(0, 101); // HDD draws; the seed hits slots 0 to 3
        Assert.Equal(5, p.GetInt(ProfileKeys.SlotLife(0, 0)));
        // A hit sets the life to 5 s rather than taking a fixed amount off, so both 100 and 6 end
        // at 5.
        Assert.Equal(5, p.GetInt(ProfileKeys.SlotLife(0, 3)));
        Assert.All(Enumerable.Range(4, 26), n => Assert.Equal(DeviceKinds.EmptySlot, p.GetInt(ProfileKeys.Slot(0, n))));
        for (int n = 0; n < 10; n++)
        {
            bool hit = expected.Next(0, 101) >= 50;
            // A spared device keeps its full 1800 s, since a single frame is too short for a
            // production tick.
            Assert.Equal(hit ? 5 : 1800, p.GetInt(ProfileKeys.SlotLife(1, n)));
            if (hit) gpuHits++;
        }
        Assert.Equal(0, p.GetInt(ProfileKeys.SlotLife(0, 1)));
        Assert.Equal(5, p.GetInt(ProfileKeys.SlotLife(0, 2)));
        // Slots 1 and 2 were drawn as hits as well, but only devices that really lost life are
        // counted, hence 2 and not 4.
        Assert.Equal(2, p.GetInt(ProfileKeys.StabilizerDie(DeviceKinds.HDD)));
        Assert.Equal(gpuHits, p.GetInt(ProfileKeys.StabilizerDie(DeviceKinds.GPU)));
        Assert.Equal($"HDD - 2\nGPU - {gpuHits}\nCPU - 0\nASIC - 0\n", Miner.FarmClock.TextStabilizer.text);
        Assert.True(Miner.FarmClock.PanelStabilizer.activeSelf);
        Assert.Equal(1, p.GetInt(ProfileKeys.Data_Stabilizer_OpenPanel));

        // The report is shown again after a restart until it is closed.
        var next = game.Restart().Online();
        Assert.Equal($"HDD - 2\nGPU - {gpuHits}\nCPU - 0\nASIC - 0\n", Miner.FarmClock.TextStabilizer.text);
        // The close button lies inside the farm panel, so the panel is opened before the press.
        OpenFarm(next, 0);
        next.Press(Panel + "/PanelStabilizer/Box/BtnClose");
        Assert.False(Miner.FarmClock.PanelStabilizer.activeSelf);
        Assert.Equal(0, p.GetInt(ProfileKeys.Data_Stabilizer_OpenPanel));
    }

    [Fact]
    public void A_stabilizer_check_that_misses_only_logs_and_restarts_the_timer()
    {
        // Looks for the opposite case: a first draw above 25, with which the check does not fire.
        int seed = 0;
        while (new Random(seed).Next(1, 101) <= 25) seed++;
        var game = NewFarm(p =>
        {
            Put(p, 0, 0, 0);
            p.SetInt(ProfileKeys.Data_TimeStabilizer, 1800);
        });
        Miner.FarmClock.Random = new SeededRandom(seed);
        game.RunFrames(1);
        Assert.Contains(game.Log, l => l.StartsWith("TimeStabilizer - No - "));
        Assert.False(Miner.FarmClock.PanelStabilizer.activeSelf);
        // Back near zero from 1800, so a miss also waits a full period before the next check.
        Assert.True(Miner.FarmClock.TimeStabilizer < 1f);
    }

    [Fact]
    public void The_boost_reads_x1_2_after_a_tap_x2_after_five_and_x1_once_drained()
    {
        var game = NewFarm(p => Put(p, 0, 0, 0));
        OpenFarm(game, 0);
        const string boost = Panel + "/BtnBoost";
        game.Press(boost);
        Assert.Equal("x1.2", game.Text(boost + "/Multiplier"));
        // The hashrate shown includes the boost: 3 × 100 / 1800 = 0.1667, times 1.2, gives 0.200.
        Assert.Equal("Hashrate: 0.200 <size=22>MH/s</size>", game.Text(Row(0) + "/Hashrate"));
        // Each tap adds 0.2, so five in all take the multiplier from 1 to 2.
        for (int i = 0; i < 4; i++) game.Press(boost);
        Assert.Equal("x2", game.Text(boost + "/Multiplier"));
        Assert.True(game.Widget<Animation>(boost).IsPlaying("Boost"));
        game.Advance(3);
        Assert.Equal("x1", game.Text(boost + "/Multiplier"));
        Assert.Equal(1f, Miner.TimeGameClicked);
        Assert.Equal(5, game.Prefs.GetInt(ProfileKeys.Data_Clicker_Mining));
    }

    [Fact]
    public void Every_150th_counted_tap_asks_for_the_mining_interstitial_and_a_locked_boost_counts_none()
    {
        // Two taps short of 150: the first only counts, the second reaches 150, sets the counter
        // back to 0 and asks for one offer.
        var game = NewFarm(p => p.SetInt(ProfileKeys.Data_Clicker_Mining, 148));
        var offers = game.RecordOffers();
        Miner.ClickPowerUP();
        Assert.Equal(149, game.Prefs.GetInt(ProfileKeys.Data_Clicker_Mining));
        Assert.Equal(0, offers.Mining);
        Miner.ClickPowerUP();
        Assert.Equal(0, game.Prefs.GetInt(ProfileKeys.Data_Clicker_Mining));
        Assert.Equal(1, offers.Mining);

        // With this auto-clicker owned the boost is held at x2: it does not drain over three
        // seconds, and a tap leaves the saved count at 10.
        var locked = NewFarm(p =>
        {
            p.SetInt(ProfileKeys.AutoClicker1, 1);
            p.SetInt(ProfileKeys.Data_Clicker_Mining, 10);
        });
        Miner.ClickPowerUP();
        locked.Advance(3);
        Assert.Equal(10, locked.Prefs.GetInt(ProfileKeys.Data_Clicker_Mining));
        Assert.Equal(2f, Miner.TimeGameClicked);
        Assert.Equal("x2", Miner.BoostLabel.text);
    }
}
