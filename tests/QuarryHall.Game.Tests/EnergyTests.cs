/*
 * Checks the factory's energy store: its drain every six seconds, the notice when it runs out,
 * additions of 25 units and the whole number kept in the profile. With builds a floor game at
 * chosen track levels and a starting energy, and the tests then move the clock and compare the
 * component, the preferences and the panel texts. The Energy component and the notification are
 * reached through static instances, so a restart changes what the helpers return.
 */
using QuarryHall.Game.Factory;
using QuarryHall.Game.Platform;
using QuarryHall.Game.UI;
using QuarryHall.Game.Core;

namespace QuarryHall.Game.Tests;

/// <summary>The factory's energy: the six-second drain, the empty notice, additions and what is stored.</summary>
public class EnergyTests
{
    private const string Panel = "FloorControls/EnergyPanel";
    private const string EmptyText = "The main energy for the factory is over!\nWatch ads or buy more energy!";

    /// <summary>
    /// The energy is written after the levels, so the value passed in is the one the game starts
    /// from.
    /// </summary>
    private static TestGame With(float energy, int n = 1, int v = 1, bool infinite = false) => FloorTests.Game(p =>
    {
        FloorTests.Levels(n: n, v: v, energyInfinity: infinite)(p);
        p.SetFloat(ProfileKeys.Data_Energy_Factory, energy);
    });

    private static Energy Energy(TestGame g) => Factory.Energy.Instance!;

    [Theory]
    [InlineData(1, 1, 1.0f)]
    [InlineData(8, 1, 1.8f)]
    [InlineData(13, 2, 6.0f)]
    [InlineData(21, 5, 35.0f)]
    public void Every_six_seconds_the_energy_drops_by_the_drain_of_tracks_N_and_V(int n, int v, float drain)
    {
        var g = With(100f, n, v);
        // 5.9 and 0.2 seconds straddle the six-second mark, so exactly one drain falls between the
        // two readings.
        g.Advance(5.9);
        Assert.Equal(100f, Energy(g).iEnergy);
        g.Advance(0.2);
        Assert.Equal(100f - drain, Energy(g).iEnergy, 4);
        // Memory keeps the fraction while the profile gets the truncated value: a drain of 1.8
        // leaves 98.2 in memory and 98 stored.
        Assert.Equal(MathF.Truncate(100f - drain), g.Prefs.GetFloat(ProfileKeys.Data_Energy_Factory));
        Assert.Equal((100f - drain).ToString("0.0") + "/100", g.Text(Panel + "/Count"));
    }

    [Theory]
    [InlineData(1f, 1)]    // 1.0 against a drain of 1.0 leaves exactly 0
    [InlineData(0.5f, 2)]  // 0.5 against 1.1 stops at 0, not below
    public void Running_out_shows_the_notice_once_stores_zero_and_stops_the_floor(float energy, int n)
    {
        var g = With(energy, n);
        g.Advance(6.1);
        Assert.Equal(0f, Energy(g).iEnergy);
        Assert.Equal(0f, g.Prefs.GetFloat(ProfileKeys.Data_Energy_Factory));
        var popup = Notification.Instance!;
        Assert.True(popup.IsShown);
        Assert.Equal("Energy", popup.Title.text);
        Assert.Equal(EmptyText, popup.MainText.text);
        Assert.Equal(35, popup.MainText.fontSize);

        // The notice must be closed first, or the later IsShown check could not tell a second
        // showing from the first.
        popup.CloseDelayUI();
        var inUse = FloorTests.Spawner(g).ArrayItemBox.Count(b => b.Activate);
        var timer = FloorTests.Spawner(g).TimeSpawn;
        // Thirty seconds cover five more drain intervals at zero energy. The spawn timer must stay
        // frozen, while the number of boxes in use may fall but not grow.
        g.Advance(30);
        Assert.False(popup.IsShown); // shown once per emptying
        Assert.Equal(0f, Energy(g).iEnergy);
        Assert.Equal(timer, FloorTests.Spawner(g).TimeSpawn);
        Assert.True(FloorTests.Spawner(g).ArrayItemBox.Count(b => b.Activate) <= inUse);
    }

    [Fact]
    public void Only_whole_units_are_stored_and_a_restart_reads_them_back()
    {
        // 73.9 + 25 = 98.9, of which 98 is stored, so the restarted game has lost the 0.9.
        var g = With(73.9f);
        Energy(g).AddEnergy();
        Assert.Equal(98.9f, Energy(g).iEnergy, 4);
        Assert.Equal(98f, g.Prefs.GetFloat(ProfileKeys.Data_Energy_Factory));

        var next = g.Restart().Online();
        Assert.Equal(98f, Factory.Energy.Instance!.iEnergy);
        Assert.Equal("98/100", next.Text(Panel + "/Count"));
        Assert.Equal("98", next.Text(Panel + "/Icon/Value"));
    }

    [Fact]
    public void Additions_have_no_cap_and_fill_every_gauge()
    {
        // 90 + 25 + 25 = 140 passes the 100 shown as the full amount; the number keeps growing
        // while the gauges and the slider stop at full.
        var g = With(90f);
        Energy(g).AddEnergy();
        Energy(g).AddEnergy();
        Assert.Equal(140f, Energy(g).iEnergy);
        Assert.Equal("140/100", g.Text(Panel + "/Count"));
        Assert.All(Energy(g).imgEnergyValue, img => Assert.Equal(1f, img.fillAmount));
        Assert.Equal(1f, Energy(g).txtEnergySlider.normalizedValue); // the slider tops out at 100
    }

    [Fact]
    public void After_fractional_drains_an_addition_shows_the_energy_in_seven_digits_at_most()
    {
        // Three drains of 1.1 leave a float just off 96.7; its shortest text would read 121.700005.
        var g = With(100f, n: 2);
        // 18.2 seconds hold three drains, at 6, 12 and 18, so 100 - 3.3 + 25 = 121.7.
        g.Advance(18.2);
        Energy(g).AddEnergy();
        Assert.Equal("121.7/100", g.Text(Panel + "/Count"));
        Assert.Equal("121.7", g.Text(Panel + "/Icon/Value"));
    }

    [Fact]
    public void An_addition_restarts_the_six_second_count()
    {
        var g = With(50f);
        g.Advance(5.5);
        Assert.Equal("0.5", g.Text(Panel + "/Timer"));
        Energy(g).AddEnergy();
        Assert.Equal("6.0", g.Text(Panel + "/Timer"));
        // Without the reset the old count would have run out 0.5 seconds into this step and taken
        // a unit. The next 5.1 seconds bring the new count to 6.1, so one drain leaves 74.
        g.Advance(1.0);
        Assert.Equal(75f, Energy(g).iEnergy);
        Assert.Equal("5.0", g.Text(Panel + "/Timer"));
        g.Advance(5.1);
        Assert.Equal(74f, Energy(g).iEnergy);
    }

    [Fact]
    public void Infinite_energy_never_drains_but_still_takes_additions()
    {
        // At these levels a single drain is 35, so 10 units would be gone at the first interval if
        // the infinite flag were ignored.
        var g = With(10f, n: 21, v: 5, infinite: true);
        g.Advance(60);
        Assert.Equal(10f, Energy(g).iEnergy);
        Energy(g).AddEnergy();
        Assert.Equal(35f, Energy(g).iEnergy);
    }

    [Fact]
    public void Offline_the_energy_neither_drains_nor_counts_down()
    {
        // The timer text still reads the full 6.0, which shows that the countdown itself is held
        // and not just the subtraction.
        var g = With(50f).Online(false);
        g.Advance(30);
        Assert.Equal(50f, Energy(g).iEnergy);
        Assert.Equal("6.0", g.Text(Panel + "/Timer"));
    }

    /// <summary>
    /// The rows cover the exact price, a surplus and one Money short, where both balances stay as
    /// they were.
    /// </summary>
    [Theory]
    [InlineData(750, 0, 75f)]
    [InlineData(2000, 1250, 75f)]
    [InlineData(749, 749, 50f)]
    public void The_buy_button_trades_750_Money_for_25_energy(int money, int left, float energy)
    {
        var g = With(50f);
        g.Wallet.Buy_Money(money);
        g.Press(Panel + "/BntEnergy");
        Assert.Equal(left, g.Wallet.CurrencyCheck_Money());
        Assert.Equal(energy, Energy(g).iEnergy);
        Assert.False(Notification.Instance!.IsShown); // not enough Money says nothing
    }

    [Fact]
    public void Buying_energy_brings_an_empty_floor_back()
    {
        var g = With(0f);
        // With nothing stored at the start, the floor must hold no active box before the purchase.
        // Otherwise the count at the end would not show that energy restarted it.
        g.Advance(5);
        Assert.Equal(0, FloorTests.Spawner(g).ArrayItemBox.Count(b => b.Activate));
        g.Wallet.Buy_Money(750);
        g.Press(Panel + "/BntEnergy");
        g.Advance(3);
        Assert.True(FloorTests.Spawner(g).ArrayItemBox.Count(b => b.Activate) >= 2);
    }
}
