/*
 * Drives the payout panel through the PayoutGame fixture and checks what a player would read on
 * it. A test starts from stored preferences, may replace the price list, sets the slider, and then
 * either advances the game clock so that the panel's refresh runs or calls ValueChanged to redraw
 * at once. New bounds reach the slider through the refresh, so a test that needs an amount outside
 * the old range advances the clock first. The local price is the amount times ToUSD; the coin cost
 * is the amount times the economy's coins per dollar.
 */
using System.Globalization;
using QuarryHall.Engine;
using QuarryHall.Game.Online;
using QuarryHall.Game.Payout;
using QuarryHall.Game.Scenes;

namespace QuarryHall.Game.Tests;

/// <summary>The payout panel: the price entry of the player's country, the two amounts, the coin picture and the request button.</summary>
public class PayoutPanelTests
{
    /// <summary>
    /// NeedWatch keeps its default, because these tests look at bounds, rate and currency and not
    /// at the ad gate.
    /// </summary>
    private static pricedata Entry(string country, int min, int max, float toUsd) =>
        new() { Country = country, Min = min, Max = max, ToUSD = toUsd };

    /// <summary>
    /// Country names match with case: "germany" misses "Germany" and takes the last entry, just as
    /// an unknown country does. The price is 3 times the rate of the entry used, so 3 x 30 = 90.00
    /// and 3 x 1 = 3.00.
    /// </summary>
    [Theory]
    [InlineData("Germany", "Germany", 3, 30, "90.00<size=22>EUR</size>")]
    [InlineData("Atlantis", "Other", 2, 40, "3.00<size=22>USD</size>")]
    [InlineData("germany", "Other", 2, 40, "3.00<size=22>USD</size>")]
    public void The_country_s_entry_sets_bounds_and_currency_and_a_missing_one_falls_to_the_last(string country, string used, int min, int max, string price)
    {
        var g = new PayoutGame(p => p.SetString("Data_Country", country));
        g.Prices(Entry("France", 1, 20, 0.9f), Entry("Germany", 3, 30, 30f), Entry("Other", 2, 40, 1f));
        // 3 lies inside both 3-30 and 2-40, so the new bounds do not clamp it.
        g.POut.Slider.value = 3;
        g.Game.Advance(1);
        Assert.Equal(used, g.POut.pricecode!.Country);
        Assert.Equal((min, max), ((int)g.POut.Slider.minValue, (int)g.POut.Slider.maxValue));
        Assert.Equal((min.ToString(), max.ToString()), (g.POut.tMin.text, g.POut.tMax.text));
        Assert.Equal(price, g.POut.tPrice.text);
        Assert.Equal(used == "Other", g.Game.Log.Contains("FindCurrentPrice - Null"));
    }

    [Fact]
    public void A_country_missing_from_the_list_is_logged_once_not_every_second()
    {
        var g = new PayoutGame(p => p.SetString("Data_Country", ""));
        g.Prices(Entry("Germany", 3, 30, 30f), Entry("Other", 2, 40, 1f));
        g.Game.Advance(30);
        Assert.Single(g.Game.Log, l => l == "FindCurrentPrice - Null");
        // Found, then missed again: a new miss is worth a line.
        g.Game.Prefs.SetString("Data_Country", "Germany");
        // A successful find has to rearm the log line; otherwise the second miss would go
        // unreported and the count would stay at 1.
        g.Game.Advance(2);
        g.Game.Prefs.SetString("Data_Country", "Atlantis");
        g.Game.Advance(30);
        Assert.Equal(2, g.Game.Log.Count(l => l == "FindCurrentPrice - Null"));
        Assert.Equal("Other", g.POut.pricecode!.Country);
    }

    [Fact]
    public void Before_the_geolocation_answers_the_price_shows_the_currency_it_gave_last_time()
    {
        var g = new PayoutGame(p => p.SetString("Data_Country_Currency_Duplicate", "PLN"));
        // With the live currency emptied, the label has to take PLN from the preference. The
        // fixture's own rate of 2.5 gives 2 x 2.5 = 5.00.
        QuarryHall.Game.Online.InitIP.Instance!.currency = "";
        g.POut.Slider.value = 2;
        g.POut.ValueChanged();
        Assert.Equal("5.00<size=22>PLN</size>", g.POut.tPrice.text);
    }

    [Theory]
    [InlineData(3f, 2.5f, "7.50<size=22>EUR</size>")]
    [InlineData(5f, 30f, "150.00<size=22>EUR</size>")]
    [InlineData(1234f, 1000f, "1234000.00<size=22>EUR</size>")]
    public void The_local_price_has_two_decimals_a_point_and_no_groups(float v, float toUsd, string text)
    {
        var g = new PayoutGame();
        // German formatting would write 1.234.000,00, so a label that followed the current culture
        // would fail here.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        g.Prices(Entry("Germany", 1, 2000, toUsd));
        // The refresh raises the slider's maximum from 50 to 2000; without it 1234 would be
        // clamped.
        g.Game.Advance(1);
        g.POut.Slider.value = v;
        g.POut.ValueChanged();
        Assert.Equal(text, g.POut.tPrice.text);
    }

    [Theory]
    [InlineData(19_999.99f, false)]
    [InlineData(20_000f, true)]
    public void Two_dollars_cost_20000_coins_and_the_button_needs_them_all(float balance, bool on)
    {
        // The two balances sit on either side of 2 x 10000 coins. A float still tells 19999.99
        // from 20000, so the comparison is tested without rounding help.
        var g = new PayoutGame(p => p.SetFloat("Data_Currency_Crypto", balance));
        g.POut.Slider.value = 2;
        g.Game.Advance(1);
        Assert.Equal("20000<size=30> C-Coins</size>", g.POut.tDarkCoin.text);
        Assert.Equal(on, g.RequestButton.interactable);
    }

    [Theory]
    [InlineData(7f, 70f)]
    [InlineData(7.5f, 80f)]
    [InlineData(14f, 80f)]
    [InlineData(24f, 90f)]
    [InlineData(28f, 100f)]
    [InlineData(35f, 105f)]
    [InlineData(42f, 110f)]
    [InlineData(42.5f, 115f)]
    [InlineData(50f, 115f)]
    public void The_coin_picture_grows_with_the_share_of_the_maximum(float v, float size)
    {
        // The size goes by v / 50: 7 is 14% and gives 70, 7.5 is 15% and gives 80, 42 is 84% and
        // gives 110, 42.5 is 85% and gives 115. The table is asked directly first, then through
        // the panel, so a failure shows which of the two is wrong.
        Assert.Equal(size, TestGame.Content.Economy.Payout.CoinSize(v, 50f));
        var g = new PayoutGame();
        // Whole numbers would round 7.5 and 42.5 away from the step edges they test.
        g.POut.Slider.wholeNumbers = false;
        g.POut.Slider.value = v;
        g.POut.ValueChanged();
        var rect = g.POut.DarkImg.gameObject.Rect;
        Assert.Equal((size, size), (rect.Width, rect.Height));
    }

    [Fact]
    public void An_empty_price_list_shows_no_price_and_keeps_the_button_off()
    {
        // A balance this large leaves the missing price as the reason for the button being off.
        var g = new PayoutGame(p => p.SetFloat("Data_Currency_Crypto", 1_000_000f));
        g.Prices();
        g.Game.Advance(1.1);
        Assert.Null(g.POut.pricecode);
        Assert.Equal("", g.POut.tPrice.text);
        Assert.False(g.RequestButton.interactable);
        // A list that arrives later is picked up within a second.
        g.Prices(Entry("Other", 1, 10, 1f));
        g.Game.Advance(1.1);
        Assert.True(g.RequestButton.interactable);
    }

    [Fact]
    public void The_panel_s_step_buttons_move_the_amount_within_the_bounds()
    {
        var g = new PayoutGame(p => p.SetFloat("Data_Currency_Crypto", 1_000_000f));
        g.OpenPanel();
        // From 49 the first press reaches the maximum of 50 and the second must stay there.
        g.POut.Slider.value = 49;
        g.Game.Press(PayoutGame.PPOut + "/Amount/AmountRow/BtnMore");
        g.Game.Press(PayoutGame.PPOut + "/Amount/AmountRow/BtnMore");
        Assert.Equal(50f, g.POut.Slider.value);
        Assert.Equal("500000<size=30> C-Coins</size>", g.POut.tDarkCoin.text);
        g.POut.Slider.value = 1;
        g.Game.Press(PayoutGame.PPOut + "/Amount/AmountRow/BtnLess");
        Assert.Equal(1f, g.POut.Slider.value);
    }

    // The panel runs on the economy it was built with: a dollar of 5000 coins, two interstitials to an
    // ad and a coin picture of 60 up to half the maximum, written into a copy of the content.
    [Fact]
    public void The_price_of_a_dollar_the_ads_count_and_the_coin_picture_come_from_the_economy()
    {
        // The edits go to a disposable copy, so the content shared by the other tests keeps its
        // values.
        using var copy = new ContentRefusalTests.ContentCopy();
        copy.Edit("economy/economy.json", "payout.coinsPerDollar", "5000");
        copy.Edit("economy/economy.json", "payout.interstitialsPerAd", "2");
        copy.Edit("economy/economy.json", "payout.coinPicture", "[{ \"upTo\": 500, \"size\": 60 }]");
        var g = new PayoutGame(p =>
        {
            p.SetFloat("Data_Currency_Crypto", 10_000f);
            p.SetInt("DataAds_Watched_Reward_2", 3);
            p.SetInt("DataAds_Watched_Interstitial_Clicker_Main", 5);
        }, content: GameContent.Load(copy.Root));
        g.POut.Slider.wholeNumbers = false;
        g.POut.Slider.value = 2;
        g.POut.ValueChanged();
        Assert.Equal("10000<size=30> C-Coins</size>", g.POut.tDarkCoin.text);
        Assert.True(g.RequestButton.interactable);
        Assert.Equal(60f, g.POut.DarkImg.gameObject.Rect.Width);
        // Whole division: 3 rewarded + 5 / 2 interstitials = 3 + 2 = 5. A ratio of three would
        // give 4.
        Assert.Equal(5, g.POut.Request.AdsWatched());
        // 25.5 of 50 is 51%, past the single step that ends at half, so the size for shares above
        // the steps applies.
        g.POut.Slider.value = 25.5f;
        g.POut.ValueChanged();
        Assert.Equal(115f, g.POut.DarkImg.gameObject.Rect.Width);
    }
}
