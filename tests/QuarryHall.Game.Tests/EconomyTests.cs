/*
 * Pins the shipped economy to numbers written out by hand, then checks the rules and the running
 * game against them. The table theory compares the loaded content, the rule theories call
 * FactoryRules and FarmRules directly, and the purchase test goes through a wallet. The last two
 * tests edit a copy of the content, load it and start a game on it, which shows that the game
 * follows the loaded values and not constants in code. The edits must come before GameContent.Load
 * reads the copy.
 */
using QuarryHall.Game.Ads;
using QuarryHall.Game.Core;
using QuarryHall.Game.Factory;
using QuarryHall.Game.Farm;
using QuarryHall.Game.Platform;
using QuarryHall.Game.Scenes;
using QuarryHall.Game.UI;

namespace QuarryHall.Game.Tests;

/// <summary>
/// The economy the game ships with holds the game's own tables, and each rule gives the game's
/// worked examples. Expected values are written out here, never read from the definitions.
/// </summary>
public class EconomyTests
{
    /// <summary>
    /// A property rather than a field, so the static Tables initializer below can use it whatever
    /// the order of the declarations.
    /// </summary>
    private static Economy E => TestGame.Content.Economy;

    /// <summary>
    /// Each row holds a label for the failure message, the loaded values and the expected ones.
    /// Everything is converted to int so that one theory can compare all the tables; a fraction in
    /// a cast value would be cut off and go unnoticed. Ladder prices are indexed by the current
    /// level, so entry 0 is never the price of a level after the first.
    /// </summary>
    public static readonly TheoryData<string, int[], int[]> Tables = new()
    {
        { "PriceN", [.. E.Track(0).Ladder.Prices], [0, 120, 220, 400, 750, 1400, 2500, 4500, 8000, 15000, 27000, 50000, 90000, 150000, 250000, 450000, 750000, 1250000, 2000000, 3500000, 5000000] },
        { "PriceS", [.. E.Track(1).Ladder.Prices], [0, 60, 120, 220, 400, 750, 1400, 2500, 4500, 8000, 15000, 27000, 50000, 90000, 150000, 250000, 450000, 750000, 1250000, 2000000, 3500000] },
        { "PriceL", [.. E.Track(2).Ladder.Prices], [0, 30, 60, 110, 200, 375, 700, 1250, 2250, 4000, 7500, 13500, 25000, 45000, 75000, 125000, 225000, 375000, 625000, 1000000, 1750000] },
        { "PriceB", [.. E.Track(3).Ladder.Prices], [0, 200, 1250, 7500, 45000, 225000, 1000000] },
        { "PriceV", [.. E.Track(4).Ladder.Prices], [0, 40000, 7500000, 99999999, 99999999] },
        { "limitB", [.. E.BankLimits], [3, 6, 9, 12, 15, 18, 21] },
        { "track tops", [.. E.Tracks.Select(t => t.Top)], [21, 21, 21, 7, 5] },
        { "Price_Uninterruptible", [.. E.Addons[1].Prices], [250, 2500, 20000, 125000, 500000] },
        { "Price_Stabilizer", [.. E.Addons[2].Prices], [500, 5000, 40000, 250000, 1000000] },
        { "Price_Energy", [.. E.Addons[0].Prices], [100, 120, 145, 175, 210, 255, 310, 375, 450, 540, 650, 780, 940, 1150, 1400, 1700, 2050, 2500, 3000, 3600,
            4400, 5300, 6400, 7700, 9300, 11200, 13500, 16500, 20000, 24000, 28800, 34600, 41500, 50000, 60000, 72000,
            86600, 104000, 125000, 150000, 180000, 220000, 265000, 320000, 385000, 465000, 575000, 700000, 850000, 1000000] },
        { "PriceLocation", [.. E.Locations.Prices], [0, 2500, 15000, 20000, 90000] },
        { "offer cooldowns", [.. E.Offers.Select(o => o.Cooldown)], [45, 30, 30, 30, 30, 60, 25, 30, 40] },
        { "ad cadence: every, for a referred player", [(int)E.AdCadence.Every, (int)E.AdCadence.ReferralEvery], [300, 120] },
        { "farm events: outage and check periods, the check's chance and its fall a level", [(int)E.FarmEvents.OutageEvery, (int)E.FarmEvents.StabilizerEvery, E.FarmEvents.StabilizerChance, E.FarmEvents.ChancePerLevel], [900, 1800, 25, 5] },
        { "sale shares: HDD, GPU, CPU, ASIC", [.. E.SellShares], [15, 30, 10, 40] },
        { "factory energy: price, units and seconds between drains", [E.FactoryEnergy.Price, (int)E.FactoryEnergy.Units, (int)E.FactoryEnergy.DrainEvery], [750, 25, 6] },
        { "repair kits: a repair video's, endless kits'", [E.VideoRepairKits, E.EndlessRepairKits], [2, 1000] },
        { "crypto videos: coins, seconds of mining", [E.VideoCryptoCoins, E.VideoCryptoSeconds], [20, 60] },
        { "repairs: GPU entries 0 and 2, ASIC entries 0 and 2, half of 2401 s", [E.Repairs[1]!.Kits(0), E.Repairs[1]!.Kits(2), E.Repairs[3]!.Kits(0), E.Repairs[3]!.Kits(2), E.Repairs[3]!.RestoredLife(2401f)], [1, 3, 2, 6, 1200] },
        { "payout: coins a dollar, interstitials an ad", [E.Payout.CoinsPerDollar, E.Payout.InterstitialsPerAd], [10000, 3] },
        { "exchange: Money, HDD, GPU, CPU, ASIC, then Crypto", [.. E.Exchange.Amounts.Select(a => (int)a), (int)E.Exchange.Crypto], [750000, 2200000, 1050000, 950000, 500000, 1000] },
    };

    /// <summary>
    /// SequenceEqual compares length as well as order, so a missing or an extra entry fails too,
    /// and the message prints the whole shipped table.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tables))]
    public void The_shipped_economy_holds_the_game_s_tables(string table, int[] shipped, int[] expected) =>
        Assert.True(expected.SequenceEqual(shipped), $"{table}: {string.Join(", ", shipped)}");

    [Fact]
    public void The_offers_keep_their_placements_in_order() =>
        Assert.Equal(
            ["RewardVideo_Money", "RewardVideo_HDD", "RewardVideo_GPU", "RewardVideo_CPU", "RewardVideo_ASIC",
             "RewardVideo_Crypto", "RewardVideo_Repair", "RewardVideo_Energy", "RewardVideo_ActivateCrypto"],
            E.Offers.Select(o => o.Placement));

    // (track, level, bought V, next price or -1 at the top): the last level of each table, and V on
    // its bought index, whatever its level.
    [Theory]
    [InlineData(0, 1, 1, 120)]
    [InlineData(0, 20, 1, 5000000)]
    [InlineData(0, 21, 1, -1)]
    [InlineData(1, 20, 1, 3500000)]
    [InlineData(2, 21, 1, -1)]
    [InlineData(3, 6, 1, 1000000)]
    [InlineData(3, 7, 1, -1)]
    [InlineData(4, 3, 1, 40000)]
    [InlineData(4, 4, 2, 7500000)]
    [InlineData(4, 5, 3, -1)]
    public void The_next_price_is_the_table_s_entry_at_the_level_and_none_at_the_top(int track, int level, int boughtV, int price)
    {
        // A null price stands for the top, written as -1 in the data because a price is never
        // negative. For track 0, level 20 reads entry 20, which is 5,000,000, and level 21 has
        // none. Track 4 reads by boughtV: at level 4 with 2 bought levels the price is entry 2,
        // 7,500,000. At level 5 the answer is none, although the table still has an entry at index
        // 3.
        Assert.Equal(price < 0 ? null : price, FactoryRules.NextPrice(E, track, level, boughtV));
        Assert.Equal(price < 0, FactoryRules.AtTop(E, track, level, boughtV));
    }

    // A box is worth N × V; the bank pays at most limitB[B − 1] × V of it.
    [Theory]
    [InlineData(1, 1, 1, 1, 3)]
    [InlineData(7, 3, 2, 14, 18)]
    [InlineData(21, 7, 5, 105, 105)]
    [InlineData(20, 1, 5, 100, 15)]
    public void A_box_is_worth_N_times_V_and_the_bank_pays_at_most_its_limit(int n, int b, int v, int value, int limit)
    {
        // With N 7, B 3 and V 2 the box is worth 7 × 2 = 14, and the bank limit is entry 2 of the
        // limits, 9, times 2, which is 18. With N 20, B 1 and V 5 the box is worth 100 but the
        // limit is only 3 × 5 = 15.
        Assert.Equal(value, FactoryRules.BoxValue(n, v));
        Assert.Equal(limit, FactoryRules.BankLimit(E, b, v));
    }

    /// <summary>
    /// Each granted level is taken off V: 5 with both grants gives 3, and 4 with one gives 3. The
    /// result stops at 1, so V 1 with both grants stays 1 instead of becoming -1 and indexing
    /// before the price table.
    /// </summary>
    [Theory]
    [InlineData(5, false, false, 5)]
    [InlineData(5, true, true, 3)]
    [InlineData(4, true, false, 3)]
    [InlineData(1, true, true, 1)]
    public void V_is_priced_on_its_bought_levels(int v, bool granted0, bool granted1, int bought) =>
        Assert.Equal(bought, FactoryRules.BoughtV(v, granted0, granted1));

    // Capacity 200 + 400 × L; the stabilizer's chance 25 − 5 × L percent.
    [Theory]
    [InlineData(0, 200, 25)]
    [InlineData(1, 600, 20)]
    [InlineData(5, 2200, 0)]
    public void The_capacity_and_the_stabilizer_s_odds_follow_the_add_on_levels(int level, int capacity, int chance)
    {
        // At level 5 the capacity is 200 + 400 × 5 = 2,200 and the chance is 25 - 5 × 5 = 0, so
        // the highest level rules the event out completely.
        Assert.Equal(capacity, FarmRules.EnergyCapacity(E.Capacity, level));
        Assert.Equal(chance, FarmRules.StabilizerChance(E.FarmEvents, level));
    }

    [Fact]
    public void A_device_that_fills_the_capacity_exactly_still_mines()
    {
        // The limit itself is allowed in both rules: a total draw of 600 under a capacity of 600
        // still mines, and adding 40 to 560 reaches 600 without overdrawing. One unit more tips
        // each of them over.
        Assert.Equal(20200, FarmRules.EnergyCapacity(E.Capacity, 50));
        Assert.True(FarmRules.Mines(600, 600));
        Assert.False(FarmRules.Mines(601, 600));
        Assert.False(FarmRules.WouldOverdraw(560, 40, 600));
        Assert.True(FarmRules.WouldOverdraw(561, 40, 600));
    }

    [Fact]
    public void The_Money_offer_pays_200_a_V_level() =>
        Assert.Equal(600f, E.Offers[0].Reward!.MoneyValue(3));

    // (price table, level, balance): a buy takes the price only when the balance holds it.
    [Theory]
    [InlineData(0, 0, 100, true, 0)]
    [InlineData(0, 0, 99, false, 99)]
    [InlineData(1, 4, 500000, true, 0)]
    [InlineData(1, 5, 10_000_000, false, 10_000_000)]
    public void An_add_on_level_is_bought_only_with_its_price_in_hand(int addon, int level, int money, bool bought, int left)
    {
        var game = TestGame.ReturningPlayer(p => p.SetInt(ProfileKeys.Data_Currency_Money, money)).Start();
        // Add-on 1 has five prices, so level 4 buys the last one for 500,000. Level 5 has no price
        // left, and the buy must be refused with the balance untouched however large it is.
        Assert.Equal(bought, E.Addons[addon].TryBuy(level, game.Wallet));
        Assert.Equal(left, (int)game.Wallet.CurrencyCheck_Money());
    }

    // The game runs on the economy it was built with: a three-second drain period and a repair video
    // of five kits, written into a copy of the content, are what the energy and the video follow.
    [Fact]
    public void The_energy_s_drain_period_and_a_repair_video_s_kits_come_from_the_economy()
    {
        // The edits go to a disposable copy, so the shared content that the other tests read keeps
        // its shipped values.
        using var copy = new ContentRefusalTests.ContentCopy();
        copy.Edit("economy/economy.json", "factoryEnergy.drainEvery", "3");
        copy.Edit("economy/economy.json", "videoRepairKits", "5");
        var game = TestGame.ReturningPlayer(p =>
        {
            p.SetFloat(ProfileKeys.Data_Energy_Factory, 50f);
            p.SetInt(ProfileKeys.RepairKit, 1);
        }, content: GameContent.Load(copy.Root)).Start().Online();
        Assert.Equal("3.0", game.Text("FloorControls/EnergyPanel/Timer"));
        // With a drain period of 3 seconds, 2.9 seconds must leave the energy at 50. The next 0.2
        // bring the total to 3.1, just past one period, so exactly one unit is gone.
        game.Advance(2.9);
        Assert.Equal(50f, Energy.Instance!.iEnergy);
        game.Advance(0.2);
        Assert.Equal(49f, Energy.Instance!.iEnergy);

        // The boot scene holds the ad service's component; the game scene alone has none.
        var ads = game.Runtime.CreateObject("InitAds").AddComponent<InitAds>();
        // The reward event is raised directly on the component, so no video has to be loaded or
        // shown. The profile starts with 1 kit, and the edited reward of 5 makes 6.
        ads.RewardedVideoAdRewardedEvent("RewardVideo_Repair", new AdInfo("RewardedVideo", "test"));
        Assert.Equal(6, game.Prefs.GetInt(ProfileKeys.RepairKit));
        Assert.Equal("You have successfully watched the ad and get +5 Repair Kit.", Notification.Instance!.MainText.text);
    }

    // The Crypto video's coins and the crypto-time video's seconds, written into a copy of the
    // content, are what the videos grant and what the ready caption says.
    [Fact]
    public void The_crypto_videos_grant_what_the_economy_says()
    {
        using var copy = new ContentRefusalTests.ContentCopy();
        copy.Edit("economy/economy.json", "videoCryptoCoins", "7");
        copy.Edit("economy/economy.json", "videoCryptoSeconds", "45");
        var game = TestGame.ReturningPlayer(p =>
        {
            p.SetFloat(ProfileKeys.Data_Currency_Crypto, 100f);
            p.SetInt(ProfileKeys.Data_CryptoTime, 10);
            p.SetInt(ProfileKeys.Data_CryptoTimeMax, 10);
        }, content: GameContent.Load(copy.Root)).Start().Online();
        // As in the test above, the ad component is added by hand before its reward events are
        // raised.
        var ads = game.Runtime.CreateObject("InitAds").AddComponent<InitAds>();

        ads.RewardedVideoAdRewardedEvent("RewardVideo_Crypto", new AdInfo("RewardedVideo", "test"));
        Assert.Equal(107f, game.Prefs.GetFloat(ProfileKeys.Data_Currency_Crypto));
        Assert.Equal("You have successfully watched the ad and get +7 Crypto coins.", Notification.Instance!.MainText.text);

        // The time is read from the running miner just before the reward, so the check does not
        // depend on how much of the stored 10 seconds has been used since the start.
        var before = game.Runtime.FindObjectOfType<QuarryHall.Game.Crypto.CryptoMining>()!.TimeActivate;
        ads.RewardedVideoAdRewardedEvent("RewardVideo_ActivateCrypto", new AdInfo("RewardedVideo", "test"));
        Assert.Equal(before + 45f, game.Prefs.GetInt(ProfileKeys.Data_CryptoTime));
        Assert.Equal("You have successfully watched the ad and get +45 sec..", Notification.Instance!.MainText.text);
        // The caption has to carry the edited 45 too, which shows that it is built from the
        // economy and not from a fixed text.
        Assert.Equal("+45 sec.", game.Runtime.FindObjectOfType<ADShow>()!.WatchCrypto);
    }
}
