using System.Globalization;
using System.Text.Json.Nodes;
using QuarryHall.Game.Core;
using QuarryHall.Game.Farm;

namespace QuarryHall.Sim.Tests;

/// <summary>
/// The planner's choices on fixture economies where the right buy can be worked out by hand: a
/// level is worth what it adds to the floor's pace or pay, a location what its farm grows into.
/// </summary>
public sealed class PlannerTests : IDisposable
{
    private readonly SimFixture sim = new();

    public void Dispose() => sim.Dispose();

    private const int OutOfReach = 99999999;

    // Every track level and location out of reach unless the case prices it; the energy never
    // drains within the test, so none is bought and all Money is the planner's to spend.
    private string Fixture(string name, Action<JsonObject> more) => sim.Content(name, e =>
    {
        e["factoryEnergy"]!["drainEvery"] = 1e6;
        foreach (var track in new[] { "N", "S", "L", "B", "V" })
        {
            var prices = e["tracks"]![track]!["prices"]!.AsArray();
            for (int k = 1; k < prices.Count; k++) prices[k] = OutOfReach;
        }
        e["locations"] = new JsonArray(0, OutOfReach, OutOfReach, OutOfReach, OutOfReach);
        more(e);
    });

    private static double Seconds(string text) => double.Parse(text, CultureInfo.InvariantCulture);

    // The floor makes a box no faster than its slower station: S and L start level, so a level of
    // one alone adds nothing, while the two together make a box every 0.975 s instead of every
    // second, 2.6 % more income, which 2 Money pays back within the session's five minutes.
    [Theory]
    [InlineData(1, OutOfReach, "1", "1")]
    [InlineData(OutOfReach, 1, "1", "1")]
    [InlineData(1, 1, "2", "2")]
    public void Planner_buys_a_station_level_only_when_the_other_station_keeps_pace(int s, int l, string endS, string endL)
    {
        var content = Fixture($"stations-{s}-{l}", e =>
        {
            e["tracks"]!["S"]!["prices"]![1] = s;
            e["tracks"]!["L"]!["prices"]![1] = l;
        });
        var run = sim.Run("stations", "--content", content, "--strategies", "planner", "--days", "1", "--sessions-per-day", "1", "--session-minutes", "5");

        Assert.Equal(0, run.Code);
        var end = run.Rows("runs/planner-1.csv")[^1];
        Assert.Equal((endS, endL), (end["track_s"], end["track_l"]));
    }

    // Location 1 at 1,000 Money with the game's HDD catalogue and exchange: its free device alone
    // mines 3 × 100 / 1800 HDD a second, 0.057 Money at the exchange, 17,600 s to pay back, longer
    // than the two-hour run. Its coins put back into devices grow the farm to 30 slots of the best
    // model, 654 HDD a second (223 Money), about 600 × ln(3,924) ≈ 4,960 s away: worth buying as
    // soon as the Money is there, and the farm then grows past the free device.
    [Fact]
    public void Planner_buys_a_location_for_the_farm_its_coins_grow_into()
    {
        var content = Fixture("location", e => e["locations"]![1] = 1000);
        var run = sim.Run("location", "--content", content, "--strategies", "planner", "--days", "1", "--sessions-per-day", "1", "--session-minutes", "120");

        Assert.Equal(0, run.Code);
        var m = run.Rows("milestones.csv").ToDictionary(r => r["milestone"], r => r["play_seconds"]);
        Assert.True(m.ContainsKey("location_1"), "location 1 was not bought");
        // The factory makes at most 2 Money a second (a box of 1 a second, doubled by the boost):
        // a thousand is there after 500 s, and a few boxes' worth of slack for the belts.
        var rows = run.Rows("runs/planner-1.csv");
        var firstWithMoney = rows.First(r => int.Parse(r["money"], CultureInfo.InvariantCulture) >= 1000 || r["locations"] == "1");
        Assert.InRange(Seconds(m["location_1"]), 500, Seconds(firstWithMoney["play_seconds"]) + 1);
        Assert.True(int.Parse(rows[^1]["devices_hdd"], CultureInfo.InvariantCulture) > 1, "the farm did not grow past its free device");
    }

    private static MiningClass Model(float price, float life, float earning) => new() { Price = price, Life = life, EarningPercent = earning };

    // The game's first HDD models: 100 coins mining 3 × 100 / 1800 a second, 6,000 mining
    // 3.8 × 6000 / 3000 = 7.6, 18,000 mining 4 × 18000 / 3300 ≈ 21.8.
    private static readonly MiningClass[] Hdd = { Model(100, 1800, 3f), Model(6000, 3000, 3.8f), Model(18000, 3300, 4f) };

    [Theory]
    // Slots to spare: three cheap ones mine 0.5, more than one of anything else could.
    [InlineData(300, 29, 0)]
    // One slot left: the best model the coins reach.
    [InlineData(20000, 1, 2)]
    // Five slots: three at 6,000 mine 22.8, one at 18,000 21.8, five cheap ones 0.83.
    [InlineData(20000, 5, 1)]
    // Too few coins, or no slot.
    [InlineData(50, 10, -1)]
    [InlineData(20000, 0, -1)]
    public void Planner_fills_slots_with_the_devices_that_mine_most_for_the_coins(double coins, int free, int expected) =>
        Assert.Equal(expected, Planner.BestDevice(Hdd, coins, free));

    // The game's farm events: an outage after 900 s of play, of 1 to 5 minutes less one a level of
    // uninterruptible power; so 3 minutes on average at level 0 (a sixth of the farm's time),
    // 0.2 at level 4, none at the top, where outages stop.
    private static readonly FarmEvents Events = new(900, 1800, 25, 5, 5, 50, 5);

    [Theory]
    [InlineData(0, false, 180.0 / 1080)]
    [InlineData(1, false, 120.0 / 1020)]
    [InlineData(4, false, 12.0 / 912)]
    [InlineData(4, true, 0.0)]
    public void Planner_reckons_the_farm_time_outages_take_at_each_level(int level, bool atTop, double share) =>
        Assert.Equal(share, Planner.OutageShare(Events, level, atTop), 9);

    // A check every 1800 s strikes with 25 % chance less 5 a level, hits 51 devices in 101 and
    // takes about half of a 2,000 s life: at level 0, 0.25 × 51/101 × 1000 / 1800 ≈ 7 % of the output.
    [Theory]
    [InlineData(0, false, 0.25 * 51 / 101 * 1000 / 1800)]
    [InlineData(4, false, 0.05 * 51 / 101 * 1000 / 1800)]
    [InlineData(4, true, 0.0)]
    public void Planner_reckons_the_output_stabilizer_strikes_take(int level, bool atTop, double share) =>
        Assert.Equal(share, Planner.StrikeShare(Events, level, atTop, 2000), 9);
}
