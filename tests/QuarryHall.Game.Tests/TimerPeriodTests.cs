/*
 * Advances the game one fixed step at a time and records the numbers of the steps on which a timer
 * fired. FiringSteps does the stepping and asks a predicate after it; Changes builds such a
 * predicate from a value that moves when the timer fires, and AssertEvery compares the recorded
 * steps with an exact series. Most tests set the timer's clock to zero just before stepping,
 * because the frame run by Start may already have moved it. `
 */
using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.Crypto;
using QuarryHall.Game.UI;
using static QuarryHall.Game.Tests.FarmFixture;

namespace QuarryHall.Game.Tests;

/// <summary>
/// Every periodic timer of the game fires on its interval, counted in 0.02 s steps, and not a
/// step after it: fifty steps make a second, and over a long run the gaps stay exactly that.
/// </summary>
public class TimerPeriodTests
{
    /// <summary>
    /// Used as the frame length as well, so that one frame carries exactly one fixed step.
    /// </summary>
    private const double Step = 0.02;

    /// <summary>Runs <paramref name="steps"/> fixed steps one frame each; the steps after which <paramref name="fired"/> said yes.</summary>
    private static List<int> FiringSteps(TestGame g, int steps, Func<bool> fired, Action? beforeStep = null)
    {
        var at = new List<int>();
        for (int i = 1; i <= steps; i++)
        {
            beforeStep?.Invoke();
            long before = g.Runtime.Time.fixedStepCount;
            g.Host.RunFrames(1, Step);
            // Step numbers stand for time only while a frame makes one fixed step; a frame with
            // none or two would shift the later numbers, so it fails here.
            Assert.Equal(before + 1, g.Runtime.Time.fixedStepCount);
            // The predicate is asked once per step, which Changes relies on, as asking it also
            // moves its memory on.
            if (fired()) at.Add(i);
        }
        return at;
    }

    /// <summary>A firing every <paramref name="period"/> steps, the first at <paramref name="first"/>.</summary>
    private static void AssertEvery(List<int> at, int period, int first, int count)
    {
        // With first 50, period 50 and count 100 this is 50, 100, up to 5000. The whole list is
        // compared, so a missing, late or extra firing fails.
        Assert.Equal(Enumerable.Range(0, count).Select(k => first + k * period), at);
    }

    /// <summary>Fires when the value read has changed since the last step.</summary>
    private static Func<bool> Changes<T>(Func<T> read)
    {
        // The starting value is read when the predicate is made, so make it after the setup, or
        // the setup itself counts as a firing. Several changes within one step count as one.
        var last = read();
        return () =>
        {
            var now = read();
            bool changed = !EqualityComparer<T>.Default.Equals(now, last);
            last = now;
            return changed;
        };
    }

    [Fact]
    public void The_crypto_clicker_credits_once_a_second_a_hundred_times_in_a_hundred_seconds()
    {
        var game = TestGame.ReturningPlayer(p =>
        {
            p.SetInt(ProfileKeys.Location(1), 1);
            p.SetInt(ProfileKeys.Data_CryptoTime, 1000);
        }).Start().Online();
        var mining = game.Runtime.FindObjectOfType<UIEngine>()!.GetComponent<CryptoMining>()!;
        mining.DrawUI();
        mining.TimeActivateGiveMoney = 0;
        int credits = 0;
        game.Wallet.Subscribe_Crypto(_ => credits++);
        // 5000 steps of 0.02 s are 100 s. The number of callbacks is watched, not the amount
        // credited.
        var at = FiringSteps(game, 5000, Changes(() => credits));
        AssertEvery(at, 50, 50, 100);
    }

    [Fact]
    public void The_factory_energy_drains_every_six_seconds_fifty_times_in_five_minutes()
    {
        var game = FloorTests.Game(p =>
        {
            FloorTests.Levels()(p);
            p.SetFloat(ProfileKeys.Data_Energy_Factory, 100f);
        });
        var energy = Factory.Energy.Instance!;
        energy.iTimeEnergy = 0;
        var at = FiringSteps(game, 15_000, Changes(() => energy.iEnergy));
        AssertEvery(at, 300, 300, 50);
        // Fifty drains take 100 down to 50, so a drain costs one unit.
        Assert.Equal(50f, energy.iEnergy, 3);
    }

    [Theory]
    [InlineData(1, 50)]  // (1 - 0.025 * 0) s: the first box a second after the last
    [InlineData(5, 45)]  // 0.9 s
    [InlineData(21, 25)] // 0.5 s
    public void The_spawner_sends_a_box_on_every_interval_of_track_S(int s, int period)
    {
        var game = FloorTests.Game(FloorTests.Levels(s: s, energyInfinity: true));
        var spawner = FloorTests.Spawner(game);
        spawner.TimeSpawn = 0;
        // The clock goes back to 0 when a box is sent, so reading 0 after a step marks a firing.
        // At s = 5 the interval is 1 - 0.025 * 4 = 0.9 s, or 45 steps, and 4500 steps give 100
        // boxes.
        var at = FiringSteps(game, 100 * period, () => spawner.TimeSpawn == 0);
        AssertEvery(at, period, period, 100);
    }

    [Fact]
    public void The_laser_station_sends_a_processed_box_every_second_at_track_L_1()
    {
        var game = FloorTests.Game(FloorTests.Levels(energyInfinity: true));
        var station = FloorTests.Station(game);
        station.TimeToOutItem = 0;
        var at = FiringSteps(game, 5000, () => station.TimeToOutItem == 0, beforeStep: () =>
        {
            // Keep a box waiting, so the station's clock never idles.
            station.StartSpawn = false;
            if (station.ItemBoxesNew.Count == 0) station.ItemBoxesNew.Add(1);
        });
        AssertEvery(at, 50, 50, 100);
    }

    [Fact]
    public void The_farm_ticks_once_a_second_and_its_outage_and_stabilizer_clocks_save_once_a_second()
    {
        var game = NewFarm(p => Put(p, 0, 0, 0));
        Miner.FarmClock.TimeToUpdate = Miner.FarmClock.TimePowerOffPrefStore = Miner.FarmClock.TimeStabilizerPrefStore = 0;
        var life = Changes(() => game.Prefs.GetInt(ProfileKeys.SlotLife(0, 0)));
        var outageSaved = Changes(() => Miner.Addons.SliderUninterruptible[0].value);
        var stabilizerSaved = Changes(() => Miner.Addons.SliderStabilizer[0].value);
        var ticks = new List<int>();
        var outage = new List<int>();
        var stabilizer = new List<int>();
        int step = 0;
        // Three timers share one run, so the predicate keeps its own step count and fills three
        // lists; it returns false because the list from FiringSteps is not used.
        FiringSteps(game, 5000, () =>
        {
            step++;
            if (life()) ticks.Add(step);
            if (outageSaved()) outage.Add(step);
            if (stabilizerSaved()) stabilizer.Add(step);
            return false;
        });
        AssertEvery(ticks, 50, 50, 100);
        AssertEvery(outage, 50, 50, 100);
        AssertEvery(stabilizer, 50, 50, 100);
    }

    [Fact]
    public void An_outage_comes_after_exactly_fifteen_minutes_online_and_lasts_exactly_its_minutes()
    {
        // 800 s already counted: the last 100 s are where a float sum ran a quarter second ahead.
        int seed = 0;
        while (new Random(seed).Next(1, 6) != 3) seed++;
        var game = NewFarm(p => p.SetInt(ProfileKeys.Data_PowerOff, 800));
        // The seed found above makes the first draw from 1 to 5 a 3, so the outage lasts 3
        // minutes: 180 s, or 9000 steps.
        Miner.FarmClock.Random = new SeededRandom(seed);
        var started = FiringSteps(game, 5000, () => Miner.FarmClock.PanelPowerOff.activeSelf);
        // 800 s + 5000 * 0.02 s = 900 s, fifteen minutes, on the last step of the run. Had the
        // panel never opened, the empty list would give 0 here.
        Assert.Equal(5000, started.FirstOrDefault());
        Assert.Equal(180, Miner.FarmClock.TimePowerOffTime);
        var over = FiringSteps(game, 9000, () => !Miner.FarmClock.PanelPowerOff.activeSelf);
        Assert.Equal([9000], over);
    }

    [Fact]
    public void The_stabilizer_checks_after_exactly_thirty_minutes_online()
    {
        // 1700 s + 100 s = 1800 s, so the check is due on step 5000 exactly.
        var game = NewFarm(p => p.SetInt(ProfileKeys.Data_TimeStabilizer, 1700));
        game.Runtime.Log.Clear();
        var at = FiringSteps(game, 5000, Changes(() => game.Log.Count(l => l.StartsWith("TimeStabilizer - ", StringComparison.Ordinal))));
        Assert.Equal([5000], at);
    }
}
