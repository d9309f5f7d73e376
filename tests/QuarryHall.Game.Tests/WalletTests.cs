/*
 * Checks the wallet against the profile that stores its balances. The tests start a fresh game,
 * seed or read balances directly in Prefs and change them through the wallet. A change writes the
 * currency's key and passes the new balance to that currency's subscribers. Money stays between 0
 * and int.MaxValue.
 */
using QuarryHall.Game.Core;

namespace QuarryHall.Game.Tests;

public class WalletTests
{
    /// <summary>
    /// The wallet is reached through FactoryManager.Instance, so the game scene has to be started
    /// before it is read.
    /// </summary>
    private static (TestGame game, CoinsSystem wallet) Start()
    {
        var game = new TestGame().Start();
        return (game, game.Wallet);
    }

    [Fact]
    public void Spending_more_than_the_balance_floors_at_zero_and_notifies_zero()
    {
        var (game, w) = Start();
        game.Prefs.SetInt(ProfileKeys.Data_Currency_Money, 30);
        game.Prefs.SetFloat(ProfileKeys.Data_Currency_Crypto, 0.25f);
        var money = new List<int>();
        var crypto = new List<float>();
        w.Subscribe_Money(money.Add);
        w.Subscribe_Crypto(crypto.Add);
        // 30 - 50 stops at 0 instead of -20. Subscribers hear once, and get the resulting balance,
        // not the amount asked for.
        w.Spend_Money(50);
        w.Spend_Crypto(0.5f);
        Assert.Equal(0, game.Prefs.GetInt(ProfileKeys.Data_Currency_Money));
        Assert.Equal(0f, game.Prefs.GetFloat(ProfileKeys.Data_Currency_Crypto));
        Assert.Equal(new[] { 0 }, money);
        Assert.Equal(new[] { 0f }, crypto);
    }

    [Fact]
    public void Buying_adds_fractions_and_tells_every_subscriber_in_order()
    {
        var (game, w) = Start();
        var calls = new List<string>();
        w.Subscribe_HDD(v => calls.Add($"first {v}"));
        w.Subscribe_HDD(v => calls.Add($"second {v}"));
        w.Buy_HDD(0.75f);
        w.Buy_HDD(0.75f);
        // The second call reports 1.5, the running balance. The decimal point relies on the en-US
        // culture that TestGame sets.
        Assert.Equal(new[] { "first 0.75", "second 0.75", "first 1.5", "second 1.5" }, calls);
        Assert.Equal(1.5f, w.CurrencyCheck_HDD());
    }

    [Fact]
    public void A_currency_without_subscribers_still_changes_its_key()
    {
        var (game, w) = Start();
        var heard = 0;
        // Only GPU has a listener, so hearing nothing shows that CPU and ASIC changes do not leak
        // into another currency.
        w.Subscribe_GPU(_ => heard++);
        w.Buy_CPU(2f);
        w.Buy_ASIC(3f);
        w.Spend_ASIC(1f);
        Assert.Equal(2f, game.Prefs.GetFloat(ProfileKeys.Data_Currency_CPU));
        Assert.Equal(2f, game.Prefs.GetFloat(ProfileKeys.Data_Currency_ASIC));
        Assert.Equal(0, heard);
    }

    [Fact]
    public void The_money_check_reads_the_stored_whole_number_as_a_float()
    {
        var (game, w) = Start();
        game.Prefs.SetInt(ProfileKeys.Data_Currency_Money, 120);
        Assert.Equal(120f, w.CurrencyCheck_Money());
    }

    /// <summary>
    /// In the second case the sum is 4,000,000,000, which would wrap to -294,967,296; the third
    /// shows that ordinary sums are untouched.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 10, 100, int.MaxValue)]
    [InlineData(2_000_000_000, 2_000_000_000, int.MaxValue)]
    [InlineData(5, 7, 12)]
    public void Buying_money_past_the_32_bit_range_saturates_instead_of_wrapping(int balance, int amount, int expected)
    {
        var (game, w) = Start();
        game.Prefs.SetInt(ProfileKeys.Data_Currency_Money, balance);
        // Starts as null, so a missing notification fails too.
        int? told = null;
        w.Subscribe_Money(v => told = v);
        w.Buy_Money(amount);
        Assert.Equal(expected, game.Prefs.GetInt(ProfileKeys.Data_Currency_Money));
        Assert.Equal(expected, told);
    }

    [Fact]
    public void Spending_a_negative_amount_cannot_wrap_either()
    {
        var (game, w) = Start();
        game.Prefs.SetInt(ProfileKeys.Data_Currency_Money, int.MaxValue);
        // Subtracting int.MinValue is adding 2,147,483,648; in plain 32-bit arithmetic the result
        // would be -1.
        w.Spend_Money(int.MinValue);
        Assert.Equal(int.MaxValue, game.Prefs.GetInt(ProfileKeys.Data_Currency_Money));
    }
}
