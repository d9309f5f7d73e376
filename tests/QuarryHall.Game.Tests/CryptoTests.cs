/*
 * Checks the crypto tab of the farm panel and the exchange of other currencies into crypto, by
 * driving a started game through its buttons and its simulated clock. Each test calls Game, which
 * seeds the saved profile, starts the game, goes online and opens the crypto view, then hands back
 * the mining and exchange components. Results are read from the wallet, the stored preferences and
 * the label texts. InternetAccess.Internet and Notification.Instance are static, so they are
 * shared between games rather than owned by one.
 */
using QuarryHall.Engine;
using QuarryHall.Game.Ads;
using QuarryHall.Game.Core;
using QuarryHall.Game.Crypto;
using QuarryHall.Game.Scenes;
using QuarryHall.Game.UI;

namespace QuarryHall.Game.Tests;

public class CryptoTests
{
    private const string View = "UI/MainPanel/PMining/CryptoView";

    /// <summary>A started game, online, with the farm panel open on its crypto tab.</summary>
    private static (TestGame game, CryptoMining mining, ConvertCoins convert) Game(Action<TestGame>? seed = null)
    {
        // The seed has to run before Start, so that the components begin from the seeded profile.
        // Going online comes next, because offline the mining time stands still, and the panel
        // gets 0.3 seconds after Btn_Mining before its tab is pressed.
        var game = TestGame.ReturningPlayer();
        seed?.Invoke(game);
        game.Start();
        InternetAccess.Internet = true;
        var ui = game.Runtime.FindObjectOfType<UIEngine>()!;
        ui.Btn_Mining();
        game.Advance(0.3);
        game.Press("UI/MainPanel/PMining/Tabs/TabCrypto");
        Assert.True(game.Runtime.Find(View)!.activeInHierarchy);
        return (game, ui.GetComponent<CryptoMining>()!, ui.GetComponent<ConvertCoins>()!);
    }

    /// <summary>
    /// Location keys count from 1, while the BtnLocation array counts from 0, so location 4 is
    /// BtnLocation[3].
    /// </summary>
    private static void Buy(TestGame g, params int[] locations)
    {
        foreach (var n in locations) g.Prefs.SetInt(ProfileKeys.Location(n), 1);
    }

    [Fact]
    public void Two_locations_credit_twice_the_rate_once_a_second_while_time_is_left()
    {
        // Two locations at 0.083 give 0.166 a credit, and 30 seconds of mining time outlast the
        // five seconds played.
        var (game, mining, _) = Game(g => { Buy(g, 1, 2); g.Prefs.SetInt(ProfileKeys.Data_CryptoTime, 30); });
        mining.DrawUI();
        var credits = new List<float>();
        game.Wallet.Subscribe_Crypto(credits.Add);
        game.Advance(5.0);
        // Four or five credits are accepted because the subscription may start part-way through a
        // one-second interval. The loop compares neighbouring balances, so it starts at 1, and the
        // first reading serves merely as a base.
        Assert.InRange(credits.Count, 4, 5);
        for (int i = 1; i < credits.Count; i++) Assert.Equal(2 * 0.083f, credits[i] - credits[i - 1], 4);
        Assert.InRange(game.Prefs.GetInt(ProfileKeys.Data_CryptoTime), 24, 26);
        // With 24 to 26 seconds left, just the tens digit of the label is certain, hence a prefix
        // check.
        Assert.StartsWith("Life - 00:2", mining.tLife.text);
    }

    [Fact]
    public void Opening_the_farm_redraws_the_clicker_and_a_kind_tab_leaves_the_crypto_view()
    {
        var (game, mining, _) = Game(g => Buy(g, 1, 3));
        // LevelLocation counts the locations owned, not the highest number: 1 and 3 give 2, and 2
        // * 0.083 = 0.166.
        Assert.Equal(2, mining.LevelLocation);
        Assert.Equal("Hashrate: 0.166 <size=22>MH/s</size>", mining.tHashrate.text);
        game.Press("UI/MainPanel/PMining/Tabs/TabGPU");
        Assert.False(game.Runtime.Find(View)!.activeSelf);
    }

    [Fact]
    public void Opening_the_offers_panel_sets_the_exchange_buttons_from_the_balances()
    {
        var (game, _, convert) = Game(g => g.Prefs.SetInt(ProfileKeys.Data_Currency_Money, 750_000));
        var ui = game.Runtime.FindObjectOfType<UIEngine>()!;
        ui.Btn_UI();
        game.Advance(0.6);
        ui.Btn_Offers();
        game.Advance(0.3);
        Assert.True(convert.BtnCoin[0].interactable);
        Assert.False(convert.BtnCoin[1].interactable);
        // 750,000 Money is spent for 1000 crypto, and the same button must shut without the panel
        // being opened again.
        game.Press("UI/MainPanel/POffers/Exchange/BtnCoinMoney");
        Assert.Equal(1000f, game.Wallet.CurrencyCheck_Crypto());
        Assert.False(convert.BtnCoin[0].interactable);
    }

    [Fact]
    public void The_rate_label_counts_four_locations_at_rest()
    {
        var (_, mining, _) = Game(g => Buy(g, 1, 2, 3, 4));
        mining.DrawUI();
        Assert.Equal("Hashrate: 0.332 <size=22>MH/s</size>", mining.tHashrate.text);
        // PlainText drops the size tags that text keeps, so the two assertions cover the markup
        // and what a player reads.
        Assert.Equal("Hashrate: 0.332 MH/s", mining.tHashrate.PlainText);
        Assert.Equal("+0.083", mining.BtnLocation[3].gameObject.Find("Label")!.GetComponent<Label>()!.text);
        Assert.Equal(mining.colorOn, mining.BtnLocation[0].color);
    }

    [Fact]
    public void Offline_the_time_left_does_not_run_down_and_nothing_is_credited()
    {
        var (game, mining, _) = Game(g => { Buy(g, 1); g.Prefs.SetInt(ProfileKeys.Data_CryptoTime, 30); });
        mining.DrawUI();
        InternetAccess.Internet = false;
        // The reading is taken after going offline and no frame runs in between, so exact equality
        // proves that the clock stood still.
        var before = mining.TimeActivate;
        game.Advance(3);
        Assert.Equal(before, mining.TimeActivate);
        Assert.Equal(0f, game.Wallet.CurrencyCheck_Crypto());
    }

    [Fact]
    public void Two_top_ups_from_nothing_leave_about_two_minutes_on_a_full_bar()
    {
        var (game, mining, _) = Game();
        game.RunFrames(2); // a fresh profile runs one step and drops below zero
        Assert.True(mining.TimeActivate < 0);
        // The top-ups add to a value slightly below zero instead of replacing it, so the sum ends
        // just short of 120. That is why the range opens at 119.9 and the stored whole number is
        // 119.
        mining.AddTimeCrypto();
        mining.AddTimeCrypto();
        Assert.InRange(mining.TimeActivate, 119.9f, 120f);
        Assert.InRange(mining.sValueTime.maxValue, 119.9f, 120f);
        Assert.Equal(mining.sValueTime.maxValue, mining.sValueTime.value);
        Assert.Equal(119, game.Prefs.GetInt(ProfileKeys.Data_CryptoTimeMax));

        // The restart reads the stored time back, so the top-ups must have been saved when they
        // were made and not merely held in memory.
        var restarted = game.Restart();
        Assert.True(restarted.Prefs.GetInt(ProfileKeys.Data_CryptoTime) >= 119);
    }

    [Fact]
    public void Taps_raise_the_boost_to_x1_5_and_every_80th_counted_tap_asks_for_an_interstitial()
    {
        // Starting at 78, the first press makes 79 and the second reaches 80, which asks for the
        // advert and sets the counter back to 0. The three presses left in the loop then bring it
        // to 3.
        var (game, mining, _) = Game(g => g.Prefs.SetInt(ProfileKeys.Data_Clicker_Crypto, 78));
        var offers = game.RecordOffers();
        var boost = mining.BtnBoost.Path;

        game.Press(boost);
        Assert.Equal("x1.1", mining.BoostLabel.text);
        Assert.Equal(79, game.Prefs.GetInt(ProfileKeys.Data_Clicker_Crypto));
        Assert.Equal(0, offers.Crypto);
        var labels = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            game.Press(boost);
            labels.Add(mining.BoostLabel.text);
        }
        // Float steps of 0.1 land on 1.3000001 and 1.4000001; the label still reads the short form.
        Assert.Equal(new[] { "x1.2", "x1.3", "x1.4", "x1.5" }, labels);
        Assert.Equal(1f, mining.ClickBtn.fillAmount);
        Assert.Equal(1, offers.Crypto);
        Assert.Equal(3, game.Prefs.GetInt(ProfileKeys.Data_Clicker_Crypto));

        // One second of hold, then gauge and multiplier come back to rest together.
        game.Advance(1.6);
        Assert.Equal(1f, mining.TimeGameClicked);
        Assert.Equal("x1", mining.BoostLabel.text);
    }

    [Fact]
    public void A_locked_boost_reads_x1_5_and_does_not_count_taps()
    {
        // With this key set the multiplier is pinned at 1.5 from the start, so neither the press
        // nor three idle seconds may move it or the tap counter.
        var (game, mining, _) = Game(g => g.Prefs.SetInt(ProfileKeys.AutoClicker2, 1));
        Assert.Equal("x1.5", mining.BoostLabel.text);
        game.Press(mining.BtnBoost.Path);
        game.Advance(3);
        Assert.Equal(1.5f, mining.TimeGameClicked);
        Assert.Equal(0, game.Prefs.GetInt(ProfileKeys.Data_Clicker_Crypto));
    }

    /// <summary>
    /// The rows sit on both sides of the amounts. 499,999.97f is held as 499,999.96875, the closest
    /// float below 500,000, so a comparison that rounds the balance first would wrongly let it
    /// through.
    /// </summary>
    [Theory]
    [InlineData(0, ProfileKeys.Data_Currency_Money, 750_000f, true)]
    [InlineData(0, ProfileKeys.Data_Currency_Money, 749_999f, false)]
    [InlineData(1, ProfileKeys.Data_Currency_HDD, 2_200_000f, true)]
    [InlineData(2, ProfileKeys.Data_Currency_GPU, 1_049_999.9f, false)]
    [InlineData(3, ProfileKeys.Data_Currency_CPU, 950_000f, true)]
    [InlineData(4, ProfileKeys.Data_Currency_ASIC, 499_999.97f, false)]
    [InlineData(4, ProfileKeys.Data_Currency_ASIC, 500_000f, true)]
    public void An_exchange_needs_the_whole_amount_and_its_button_follows_the_balance(int index, string key, float balance, bool allowed)
    {
        var (game, _, convert) = Game(g =>
        {
            // Money is stored as an int and the other currencies as floats, so the seed here and
            // the reading of the remainder below must both pick the accessor that fits the key.
            if (key == ProfileKeys.Data_Currency_Money) g.Prefs.SetInt(key, (int)balance);
            else g.Prefs.SetFloat(key, balance);
        });
        convert.CheckConvert();
        Assert.Equal(allowed, convert.BtnCoin[index].interactable);

        Action[] ops = { convert.ConvertMoney, convert.ConvertHDD, convert.ConvertGPU, convert.ConvertCPU, convert.ConvertASIC };
        // The operation is called directly instead of through its button, so a refusal has to come
        // from the method's own balance check. The order of ops must match the indexes of BtnCoin.
        ops[index]();
        Assert.Equal(allowed ? 1000f : 0f, game.Wallet.CurrencyCheck_Crypto());
        Assert.False(convert.BtnCoin[index].interactable); // what is left is below the amount at once
        if (allowed)
        {
            var left = key == ProfileKeys.Data_Currency_Money ? game.Prefs.GetInt(key) : game.Prefs.GetFloat(key);
            Assert.Equal(0f, left);
            Assert.True(Notification.Instance!.IsShown);
            Assert.Equal("Currency exchange", Notification.Instance.Title.text);
        }
        else Assert.False(Notification.Instance!.IsShown);
    }

    [Fact]
    public void The_exchange_messages_name_each_currency()
    {
        var (game, _, convert) = Game(g =>
        {
            g.Prefs.SetFloat(ProfileKeys.Data_Currency_HDD, 2_200_000f);
            g.Prefs.SetInt(ProfileKeys.Data_Currency_Money, 750_000);
        });
        // Both balances are seeded up front, so the second exchange has to replace the text of a
        // notice that is already up. Two exchanges of 1000 make the final 2000.
        convert.ConvertHDD();
        Assert.Equal("You have successfully exchanged HHD coins for Crypto coins.", Notification.Instance!.MainText.text);
        convert.ConvertMoney();
        Assert.Equal("You have successfully exchanged Money for Crypto coins.", Notification.Instance.MainText.text);
        Assert.Equal(2000f, game.Wallet.CurrencyCheck_Crypto());
    }
}
