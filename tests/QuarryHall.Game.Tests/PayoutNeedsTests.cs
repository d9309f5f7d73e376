/*
 * Checks the two hint lines of the payout panel, ads watched and why the button is off, against
 * what the request button then does. Open boots a game with plenty of coins and a single price for
 * the player's country, and the tests vary the profile, slider, prices and promo codes from there.
 * Hints that follow the slider or a promo code are read one frame later, while button states and
 * price changes are given about a second, for the panel's periodic refresh. The last two tests
 * cover the button colours and the notice shown after copying.
 */
using QuarryHall.Engine;
using QuarryHall.Game.Online;

namespace QuarryHall.Game.Tests;

/// <summary>The payout panel shows what a request needs before the press: ads against the need, and why the button is off.</summary>
public class PayoutNeedsTests
{
    private const string Ads = PayoutGame.PPOut + "/tAds", WhyOff = PayoutGame.PPOut + "/tWhyOff";

    /// <summary>
    /// The callback runs after the default 100,000 coins are set, so a test can replace that
    /// balance. Prices are swapped only after the boot, and the final second lets the panel take up
    /// the new one.
    /// </summary>
    private static PayoutGame Open(Action<QuarryHall.Game.Platform.PrefStore>? profile = null, int needWatch = 10)
    {
        var g = new PayoutGame(p =>
        {
            p.SetFloat("Data_Currency_Crypto", 100_000f);
            profile?.Invoke(p);
        });
        g.Prices(new pricedata { Country = "Germany", Min = 1, Max = 10, ToUSD = 1f, NeedWatch = needWatch });
        g.OpenPanel();
        g.Game.Advance(1);
        return g;
    }

    // have = watched rewarded + watched interstitials / 3, need = NeedWatch x whole dollars: the press's own count.
    [Theory]
    [InlineData(5f, 30, 30, "Ads watched: 40 of 50 needed for 5 $", "Watch 10 more ads before you request", 10)]
    [InlineData(5.7f, 39, 32, "Ads watched: 49 of 50 needed for 5 $", "Watch 1 more ads before you request", 1)]
    [InlineData(5f, 40, 30, "Ads watched: 50 of 50 needed for 5 $", "", 0)]
    public void The_panel_shows_the_ads_watched_against_the_need_and_the_press_agrees(float v, int rewarded, int inters, string ads, string why, int more)
    {
        var g = Open(p =>
        {
            // The division by 3 drops the remainder: 39 rewarded and 32 interstitials give 39 + 10
            // = 49, one short of 50.
            p.SetInt("DataAds_Watched_Reward_2", rewarded);
            p.SetInt("DataAds_Watched_Interstitial_Clicker_Main", inters);
            // Banners are no part of the count.
            p.SetInt("DataAds_Watched_Banner", 500);
        });
        // Whole steps would not let the slider rest at 5.7. That value still counts as 5 dollars,
        // so the need is 10 x 5 = 50, not 57.
        g.POut.Slider.wholeNumbers = false;
        g.POut.Slider.value = v;
        g.Game.RunFrames(1);
        Assert.Equal(ads, g.Game.Text(Ads));
        Assert.Equal(why, g.Game.Text(WhyOff));
        // The press must reach the same number as the hint: with none missing a voucher is issued,
        // otherwise the popup names the same shortfall.
        g.Request();
        if (more == 0) Assert.Equal(1, g.Prefs.GetInt("Vouchers_Used"));
        else Assert.Equal($"To receive a voucher, you need to watch {more} more ads.", g.Popup.MainText.text);
    }

    /// <summary>
    /// The referral code has no effect until a promo entry with that name and Ads "No" is in the
    /// list; "hypecode" matches "HypeCode" despite the case. Before that the need is 10 ads per
    /// dollar, 30 at 3 and 40 at 4.
    /// </summary>
    [Fact]
    public void A_waived_referral_needs_no_ads_and_the_slider_moves_the_need_at_once()
    {
        var g = Open(p => p.SetString("PromoCode_Referral", "hypecode"));
        g.POut.Slider.value = 3;
        g.Game.RunFrames(1);
        Assert.Equal("Ads watched: 0 of 30 needed for 3 $", g.Game.Text(Ads));
        g.POut.Slider.value = 4;
        g.Game.RunFrames(1);
        Assert.Equal("Ads watched: 0 of 40 needed for 4 $", g.Game.Text(Ads));
        g.Promos(new promocode { Name = "HypeCode", Type = "Hype", Ads = "No", Reward = 1 });
        g.Game.RunFrames(1);
        Assert.Equal("Ads watched: 0, none needed", g.Game.Text(Ads));
        Assert.Equal("", g.Game.Text(WhyOff));
    }

    /// <summary>
    /// With no ads needed, only coins and price can turn the button off. At 10,000 coins a dollar,
    /// 2 dollars need 20,000 and 12,345 falls short, while 1 dollar is covered.
    /// </summary>
    [Fact]
    public void An_off_button_says_why_short_coins_and_no_price()
    {
        var g = Open(p => p.SetFloat("Data_Currency_Crypto", 12_345f), needWatch: 0);
        g.POut.Slider.value = 2;
        g.Game.Advance(1);
        Assert.False(g.RequestButton.interactable);
        Assert.Equal("Request off: 20,000 C-Coins needed, you have 12,345", g.Game.Text(WhyOff));
        g.POut.Slider.value = 1;
        g.Game.Advance(1);
        Assert.True(g.RequestButton.interactable);
        Assert.Equal("", g.Game.Text(WhyOff));

        // An empty price list leaves nothing to work a need out from, so the ads line goes blank
        // as well.
        g.Prices();
        g.Game.Advance(1.1);
        Assert.False(g.RequestButton.interactable);
        Assert.Equal("Request off: no payout price has arrived yet", g.Game.Text(WhyOff));
        Assert.Equal("", g.Game.Text(Ads));
    }

    [Fact]
    public void The_details_and_share_buttons_wear_a_face_apart_from_the_panel()
    {
        var g = Open();
        var panel = g.Game.Host.Widget<Image>(PayoutGame.PPOut).color;
        foreach (var b in new[] { "BtnDetails", "BtnHelp" })
            Assert.NotEqual(panel, g.Game.Host.Widget<Image>(PayoutGame.PPOut + "/" + b).color);
    }

    /// <summary>
    /// The copies come at 0 s and 1 s. The notice is still up at 2 s and gone at 3 s, so it lasts
    /// between one and two seconds from the latest copy, and the second press must restart the
    /// time.
    /// </summary>
    [Fact]
    public void Copy_shows_a_short_Copied_notice_that_a_second_copy_keeps_up()
    {
        var g = Open();
        g.Game.Press(PayoutGame.PPOut + "/BtnHelp");
        g.Game.Advance(0.5);
        var copied = g.Game.Host.Object(PayoutGame.PTTHelp + "/Copied");
        Assert.False(copied.activeSelf);
        g.Game.Press(PayoutGame.PTTHelp + "/BtnCopy");
        Assert.True(copied.activeSelf);
        Assert.Equal("Copied", g.Game.Text(PayoutGame.PTTHelp + "/Copied/Label"));
        g.Game.Advance(1.0);
        g.Game.Press(PayoutGame.PTTHelp + "/BtnCopy");
        g.Game.Advance(1.0);
        Assert.True(copied.activeSelf);
        g.Game.Advance(1.0);
        Assert.False(copied.activeSelf);
        Assert.Equal(2, g.Clipboard.Copies.Count);
    }
}
