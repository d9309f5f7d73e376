using System.Text.Json.Nodes;

namespace QuarryHall.Sim.Tests;

/// <summary>
/// A fixture economy whose first minutes can be worked out by hand, played by the real game
/// through the simulator: the milestones and the CSV must say what the numbers say.
/// </summary>
public sealed class HandWorkedTests : IDisposable
{
    private readonly SimFixture sim = new();

    public void Dispose() => sim.Dispose();

    // One drain every second, of 2 units at every N level; the first level of N, S, L and B free and
    // every later one out of reach; a dollar for one Crypto coin; every offer once an hour;
    // locations out of reach.
    private string Fixture(string name = "content", Action<JsonObject>? more = null) => sim.Content(name, e =>
    {
        e["factoryEnergy"]!["drainEvery"] = 1;
        var drain = e["energyDrain"]!.AsArray();
        for (int n = 0; n < drain.Count; n++) drain[n] = 2.0;
        foreach (var track in new[] { "N", "S", "L", "B", "V" })
        {
            var prices = e["tracks"]![track]!["prices"]!.AsArray();
            for (int k = 1; k < prices.Count; k++) prices[k] = k == 1 && track != "V" ? 0 : 99999999;
        }
        e["payout"]!["coinsPerDollar"] = 1;
        foreach (var offer in e["offers"]!.AsArray()) offer!["cooldown"] = 3600;
        e["locations"] = new JsonArray(0, 99999999, 99999999, 99999999, 99999999);
        more?.Invoke(e);
    });

    // The player has no geolocation, so the game prices with the last entry; the other two are
    // the table's other rows.
    private string Config() => sim.File_("config.json", """
        { "game_payout_data": { "payout_country": [
            { "Country": "Testland", "Min": 1, "Max": 50, "ToUSD": 2, "NeedWatch": 2 },
            { "Country": "Strict", "Min": 5, "Max": 50, "ToUSD": 1, "NeedWatch": 2 },
            { "Country": "Other", "Min": 1, "Max": 3, "ToUSD": 1, "NeedWatch": 1 } ] } }
        """);

    [Fact]
    public void Idle_runs_out_of_energy_after_its_hundred_units_at_two_a_second_and_buys_nothing()
    {
        var run = sim.Run("idle", "--content", Fixture(), "--config", Config(), "--strategies", "idle", "--days", "1", "--sessions-per-day", "1", "--session-minutes", "2");

        Assert.Equal(0, run.Code);
        // 100 units, 2 a drain, a drain a second: empty on the 50th second.
        var milestones = run.Rows("milestones.csv");
        Assert.Equal(["energy_empty"], milestones.Select(m => m["milestone"]));
        Assert.Equal("50.0", milestones[0]["play_seconds"]);
        var rows = run.Rows("runs/idle-1.csv");
        // A sample each minute and one at the session's end (which is the second minute's).
        Assert.Equal(["60.0", "120.0"], rows.Select(r => r["play_seconds"]));
        Assert.All(rows, r => Assert.Equal("0.0", r["energy"]));
        Assert.All(rows, r => Assert.Equal("1", r["track_n"]));
    }

    [Fact]
    public void Tapper_buys_the_free_levels_first_and_nothing_it_cannot_pay_for()
    {
        var run = sim.Run("tapper", "--content", Fixture(), "--config", Config(), "--strategies", "tapper", "--days", "1", "--sessions-per-day", "1", "--session-minutes", "1");

        Assert.Equal(0, run.Code);
        var first = run.Rows("milestones.csv").Single(m => m["milestone"] == "first_upgrade");
        // Of four tracks at 0 the first, N, is taken, as soon as the scene's fade and the guide
        // let a click through (within two seconds of play).
        Assert.Equal("track_n", first["value"]);
        Assert.InRange(double.Parse(first["play_seconds"], System.Globalization.CultureInfo.InvariantCulture), 0.1, 2.0);
        // The four free levels, and nothing after them.
        var end = run.Rows("runs/tapper-1.csv").Single();
        Assert.Equal(("2", "2", "2", "2", "1"), (end["track_n"], end["track_s"], end["track_l"], end["track_b"], end["track_v"]));
    }

    [Fact]
    public void Watcher_watches_each_offer_once_and_can_claim_what_its_coins_and_ads_cover_at_each_price()
    {
        var run = sim.Run("watcher", "--content", Fixture(), "--config", Config(), "--strategies", "watcher", "--days", "1", "--sessions-per-day", "1",
            "--session-minutes", "1", "--fill-rate", "1", "--tap-rate", "0");

        Assert.Equal(0, run.Code);
        var end = run.Rows("runs/watcher-1.csv").Single();
        // Nine offers, each watched once in the first minute (cooldowns of an hour), all filled.
        Assert.Equal("9", end["ads_rewarded"]);
        Assert.Equal("9", end["ads_counted"]);
        // The Crypto offer's 20 coins, and no location to mine more.
        Assert.Equal("20.00", end["crypto"]);
        // The dollar entry: 20 coins cover $20, 9 ads cover $9 at one a dollar, its maximum is $3.
        Assert.Equal("3", end["dollars_claimable"]);
        Assert.Equal("1", end["payout_eligible"]);
        var payout = run.Rows("milestones.csv").Single(m => m["milestone"] == "first_payout");
        Assert.Equal(("60.0", "3"), (payout["play_seconds"], payout["value"]));

        var prices = run.Rows("payouts.csv").ToDictionary(r => r["country"]);
        // Two ads a dollar: 9 ads make $4; "Strict" asks for $5 at least, so nothing.
        Assert.Equal(("4", "240", "2.25", "60.0"), (prices["Testland"]["dollars_at_end"], prices["Testland"]["dollars_per_hour"], prices["Testland"]["ads_per_dollar"], prices["Testland"]["first_payout_seconds"]));
        Assert.Equal(("0", "0", "", ""), (prices["Strict"]["dollars_at_end"], prices["Strict"]["dollars_per_hour"], prices["Strict"]["ads_per_dollar"], prices["Strict"]["first_payout_seconds"]));
        Assert.Equal(("3", "180", "3"), (prices["Other"]["dollars_at_end"], prices["Other"]["dollars_per_hour"], prices["Other"]["ads_per_dollar"]));
    }

    [Fact]
    public void Watcher_watches_the_energy_offer_and_the_factory_runs_25_units_longer()
    {
        // Energy out of the Money's reach: only the video brings any.
        var content = Fixture("dear-energy", e => e["factoryEnergy"]!["price"] = 99999999);
        var run = sim.Run("energy", "--content", content, "--config", Config(), "--strategies", "watcher", "--days", "1", "--sessions-per-day", "1",
            "--session-minutes", "2", "--fill-rate", "1", "--tap-rate", "0");

        Assert.Equal(0, run.Code);
        // The energy offer is among those watched in the first second, once (its cooldown is an
        // hour): its 25 units start the drain's count again, so 125 units at 2 a second run out
        // 62.5 s in, and the restarted count adds under a second.
        var empty = run.Rows("milestones.csv").Single(m => m["milestone"] == "energy_empty");
        Assert.InRange(double.Parse(empty["play_seconds"], System.Globalization.CultureInfo.InvariantCulture), 62.5, 64.0);
        Assert.All(run.Rows("runs/watcher-1.csv"), r => Assert.Equal("1", r["ads_offer_energy"]));
    }

    [Fact]
    public void Planner_takes_a_free_location_at_once_and_its_device_comes_with_it()
    {
        var content = Fixture("free-location", e => e["locations"]![1] = 0);
        var run = sim.Run("location", "--content", content, "--config", Config(), "--strategies", "planner", "--days", "1", "--sessions-per-day", "1",
            "--session-minutes", "1", "--tap-rate", "0");

        Assert.Equal(0, run.Code);
        var m = run.Rows("milestones.csv").ToDictionary(r => r["milestone"], r => r["play_seconds"]);
        Assert.Equal(m["location_1"], m["first_device_hdd"]);
        // Paid back the moment it is bought: the planner's first look opens the locations and buys
        // it, within the few seconds the panel takes.
        Assert.InRange(double.Parse(m["location_1"], System.Globalization.CultureInfo.InvariantCulture), 0.1, 5.0);
        Assert.False(m.ContainsKey("location_2"));
        var end = run.Rows("runs/planner-1.csv").Single();
        Assert.Equal(("1", "1"), (end["locations"], end["devices_hdd"]));
    }
}
