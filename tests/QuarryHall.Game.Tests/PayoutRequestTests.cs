/*
 * Follows a payout request from the button press to what it leaves in the preferences, the popup,
 * the log and the analytics. The gates (connection, player details, ads watched, balance) come
 * first and leave the voucher count alone; then the voucher is built and stored, then it is
 * posted, and coins and counters change after the service accepts. That order is what most
 * assertions here pin down, so a change to it shows up as a voucher, a post or a spend in the
 * wrong case. PayoutGame supplies fake form, connection and analytics services, so a test can
 * choose the answer or hold it back.
 */
using QuarryHall.Game.Online;
using QuarryHall.Game.Payout;
using QuarryHall.Game.Platform;
using QuarryHall.Voucher;

namespace QuarryHall.Game.Tests;

/// <summary>The payout request: its gates, the voucher it issues, the post and what acceptance and refusal leave.</summary>
public class PayoutRequestTests
{
    /// <summary>
    /// The balance is written before the caller's profile runs, so a profile that sets the same key
    /// wins. The panel is already open when the fixture is returned.
    /// </summary>
    private static PayoutGame Ready(Action<PrefStore>? profile = null, float crypto = 100_000f)
    {
        var g = new PayoutGame(p =>
        {
            p.SetFloat("Data_Currency_Crypto", crypto);
            profile?.Invoke(p);
        });
        g.OpenPanel();
        return g;
    }

    [Fact]
    public void An_accepted_request_posts_five_fields_in_order_then_spends_clears_and_thanks()
    {
        var g = Ready(p =>
        {
            // The shared profile goes first so that the balance and voucher count below replace
            // whatever it holds for those keys.
            VoucherTests.FixtureProfile(p);
            p.SetFloat("Data_Currency_Crypto", 100_000f);
            p.SetInt("Vouchers_Used", 2);
        });
        g.POut.Slider.value = 5;
        g.POut.tTTLink.text = "https://video.example/q1";
        // Lets the refresh see the new amount before the button is checked: 5 x 10000 = 50000 of
        // 100000 coins.
        g.Game.Advance(1);
        Assert.True(g.RequestButton.interactable);
        g.Request();

        var (url, fields) = Assert.Single(g.Form.Posts);
        Assert.Equal("form", url);
        // The five fields in order, then the voucher's number that names the request to the service.
        Assert.Equal(POut.FormFields.Append("voucherNumber"), fields.Select(f => f.Key));
        var p = g.Prefs;
        // The posted voucher must be the one stored as Vouchers_Last, and the final field is the
        // new count, 2 + 1 = 3.
        Assert.Equal(new[] { "jo@example.org", p.GetString("Vouchers_Last"), "PayPal", "ACC-778899", "https://video.example/q1", "3" }, fields.Select(f => f.Value));
        // Decoding with the game's key shows that the posted text carries the record; 12.5 is 5
        // dollars at the fixture's rate of 2.5.
        Assert.True(VoucherCodec.TryDecode(PayoutGame.Key, fields[1].Value, out var record));
        Assert.StartsWith("ID - 5$ - 12.5(EUR/PLN)\nAds - 4\n", record);

        Assert.Equal(50_000f, p.GetFloat("Data_Currency_Crypto"));
        Assert.Equal(3, p.GetInt("Vouchers_Used"));
        // Acceptance starts a new counting period: ads already used for this voucher must not
        // count towards the next one.
        for (int n = 0; n < 9; n++)
        {
            Assert.Equal(0, p.GetInt("DataAds_Watched_Reward_" + n));
            Assert.Equal(0, p.GetInt("DataAds_Click_Reward_" + n));
        }
        foreach (var pl in new[] { "Clicker_Main", "Clicker_Mining", "Clicker_Crypto", "FiveMinutes" })
        {
            Assert.Equal(0, p.GetInt("DataAds_Watched_Interstitial_" + pl));
            Assert.Equal(0, p.GetInt("DataAds_Click_Interstitial_" + pl));
        }
        Assert.Equal(0, p.GetInt("DataAds_Watched_Banner"));
        Assert.Equal(0, p.GetInt("DataUser_GameOpened"));
        Assert.Equal(0, p.GetInt("DataUser_TimePlayed"));
        // What the clean-up leaves: cadence counters, offerwalls, overall counters, promo keys.
        Assert.Equal(4, p.GetInt("DataAds_Click_Reward_FiveMinutes"));
        Assert.Equal(9, p.GetInt("DataAds_Click_Interstitial_ClickUpgrade"));
        Assert.Equal(50, p.GetInt("Data_Mode_Offerwall_Credits_Total_0"));
        Assert.InRange(p.GetInt("DataUser_TimePlayed_Total"), 5400, 5410);
        Assert.Equal(3, p.GetInt("DataUser_GameOpened_Total"));
        Assert.Equal("hypecode", p.GetString("PromoCode_Referral"));
        Assert.Equal(1f, g.POut.Slider.value);
        Assert.Equal("", g.POut.tTTLink.text);

        // The order is compared too, and the second name ends in the voucher number.
        Assert.Equal(new[] { "PayOut", "PayOut_3" }, g.Analytics.Events.Select(e => e.Name));
        Assert.All(g.Analytics.Events, e => Assert.Equal("Value=1", Assert.Single(e.Parameters).ToString()));
        g.Game.Advance(1.1);
        Assert.Equal(1, g.Review.Requests);
        Assert.Equal("Congratulations", g.Popup.Title.text);
        // The trailing space belongs to the expected text, since the comparison is exact.
        Assert.Equal("Request was sent successfully.\nPayment will be received within 2-14 days. ", g.Popup.MainText.text);
        Assert.Contains("[InternetAccess] - URI: form Network Error: False", g.Game.Log);
        Assert.Contains("Send", g.Game.Log);
        Assert.False(g.POut.BlockBtnRecive);
        // The player's details never reach the log.
        Assert.DoesNotContain(g.Game.Log, l => l.Contains("jo@example.org") || l.Contains("ACC-778899") || l.Contains(fields[1].Value));
    }

    [Theory]
    [InlineData(false, "Request was denied")]
    [InlineData(true, "Request was denied")]
    public void A_refused_or_failed_post_keeps_the_voucher_issued_and_the_coins_and_counters(bool networkError, string text)
    {
        var g = Ready(p => p.SetInt("DataAds_Watched_Reward_3", 6));
        // An unreachable service and a 400 answer give the player the same message; they differ in
        // the network error flag that is logged.
        g.Form.Answer = networkError ? FormPostResult.Unreachable("Connection refused") : FormPostResult.Refused(400, "HTTP/1.1 400 Bad Request");
        g.POut.Slider.value = 3;
        g.Request();

        var p = g.Prefs;
        Assert.Single(g.Form.Posts);
        // The voucher is counted and stored before the post, while spending waits for acceptance.
        // So after a failure the count is 1, yet all 100000 coins and the 6 ads remain for another
        // try.
        Assert.Equal(1, p.GetInt("Vouchers_Used"));
        // The key's suffix is the count before this voucher, so the first one is stored under 0.
        Assert.NotEqual("", p.GetString("Vouchers_Last_0"));
        Assert.Equal(100_000f, p.GetFloat("Data_Currency_Crypto"));
        Assert.Equal(6, p.GetInt("DataAds_Watched_Reward_3"));
        Assert.Equal(("Error", text), (g.Popup.Title.text, g.Popup.MainText.text));
        Assert.Empty(g.Analytics.Events);
        Assert.Contains("[InternetAccess] - URI: form Network Error: " + (networkError ? "True" : "False"), g.Game.Log);
        Assert.False(g.POut.BlockBtnRecive);
        g.Game.Advance(1.1);
        Assert.True(g.RequestButton.interactable);
    }

    [Fact]
    public void While_a_post_is_under_way_the_button_stays_off_whatever_the_balance()
    {
        var g = Ready();
        // An unfinished task keeps the post pending for as long as the test likes.
        g.Form.Held = new TaskCompletionSource<FormPostResult>();
        g.Request();
        Assert.True(g.POut.BlockBtnRecive);
        // Three seconds cover several refreshes. The balance would allow the button, so a refresh
        // that overlooked the block would turn it back on.
        g.Game.Advance(3);
        Assert.False(g.RequestButton.interactable);
        g.Form.Held.SetResult(FormPostResult.Ok(200));
        // The game needs frames to pick up the finished task before the block is lifted.
        g.Game.RunFrames(2);
        Assert.False(g.POut.BlockBtnRecive);
        Assert.Equal("Congratulations", g.Popup.Title.text);
    }

    // need = NeedWatch x whole dollars; have = watched rewarded + watched interstitials / 3.
    [Theory]
    [InlineData(10, 5f, 30, 30, 10)]
    [InlineData(10, 5f, 40, 30, 0)]
    [InlineData(10, 5.7f, 40, 30, 0)]
    [InlineData(10, 5.7f, 39, 32, 1)]
    [InlineData(3, 1f, 0, 8, 1)]
    public void Too_few_ads_name_how_many_more_and_issue_nothing(int needWatch, float v, int rewarded, int inters, int more)
    {
        // Traced: 10 x 5 = 50 against 30 + 30 / 3 = 40 leaves 10; 39 + 32 / 3 = 49 leaves 1, as
        // the division drops the remainder; 3 x 1 = 3 against 8 / 3 = 2 leaves 1. The balance of
        // 100000 covers every amount, so ads alone decide.
        var g = Ready(p =>
        {
            p.SetInt("DataAds_Watched_Reward_2", rewarded);
            p.SetInt("DataAds_Watched_Interstitial_Clicker_Main", inters);
        });
        g.Prices(new pricedata { Country = "Germany", Min = 1, Max = 10, ToUSD = 1f, NeedWatch = needWatch });
        // The panel has to adopt the replaced entry, with its NeedWatch, before the request reads
        // it.
        g.Game.Advance(1);
        g.POut.Slider.wholeNumbers = false;
        g.POut.Slider.value = v;
        g.Request();
        if (more == 0)
        {
            // With nothing missing, an issued voucher is proof enough that the gate let the
            // request through.
            Assert.Equal(1, g.Prefs.GetInt("Vouchers_Used"));
            return;
        }
        Assert.Equal("Oops:(", g.Popup.Title.text);
        Assert.Equal($"To receive a voucher, you need to watch {more} more ads.", g.Popup.MainText.text);
        Assert.Equal(0, g.Prefs.GetInt("Vouchers_Used"));
        Assert.Empty(g.Form.Posts);
        // The refusal is no lock: the player may watch the ads and press again.
        Assert.True(g.RequestButton.interactable);
    }

    [Fact]
    public void Five_point_seven_dollars_count_as_five_ads_wise_and_cost_57000_coins()
    {
        // Exactly 10 x 5 ads. Rounding 5.7 up to 6 would need 60 and stop the request.
        var g = Ready(p => p.SetInt("DataAds_Watched_Reward_1", 50));
        g.Prices(new pricedata { Country = "Germany", Min = 1, Max = 10, ToUSD = 2f, NeedWatch = 10 });
        g.Game.Advance(1);
        g.POut.Slider.wholeNumbers = false;
        g.POut.Slider.value = 5.7f;
        g.POut.ValueChanged();
        Assert.Equal("57000<size=30> C-Coins</size>", g.POut.tDarkCoin.text);
        // The ad count drops the fraction, but money does not: 5.7 x 2 = 11.40 on the label and
        // 11.4 in the record, and 5.7 x 10000 = 57000 coins.
        Assert.Equal("11.40<size=22>EUR</size>", g.POut.tPrice.text);
        g.Request();
        Assert.Equal(100_000f - 57_000f, g.Prefs.GetFloat("Data_Currency_Crypto"));
        Assert.True(VoucherCodec.TryDecode(PayoutGame.Key, g.Prefs.GetString("Vouchers_Last_0"), out var record));
        Assert.StartsWith("ID - 5.7$ - 11.4(", record);
        // Index 9 is the tenth line of the record; it must carry the same 57000 coins that were
        // spent.
        Assert.StartsWith("Vouchers - [1*57000*2]", VoucherRecord.Lines(record)[9]);
    }

    // Entries are (Name, Type, Ads); the stored referral code is "hypecode".
    [Theory]
    [InlineData(0, "HypeCode|Hype|No")]
    [InlineData(50, "hypecode|Hype|Yes")]
    [InlineData(0, "hypecode|Hype|Yes", "hypecode|Money|No", "HYPECODE|Hype|No")]
    [InlineData(50, "hypecode|Money|No", "other|Hype|No")]
    [InlineData(50)]
    public void A_referral_code_that_waives_ads_ends_the_walk_and_only_such_an_entry_does(long need, params string[] entries)
    {
        var list = entries.Select(e => e.Split('|')).Select(f => new promocode { Name = f[0], Type = f[1], Ads = f[2] });
        // The full need is 10 x 5 = 50. It drops to 0 when one entry has the stored name in any
        // case, the type Hype and Ads set to No. In the third row two entries with the right name
        // fail on Ads or Type, and the walk must go on to the third. An empty list leaves 50.
        Assert.Equal(need, POut.Requirement(10, 5f, "hypecode", list));
    }

    [Fact]
    public void An_exempt_referral_issues_a_voucher_with_no_ad_watched()
    {
        var g = Ready(p => p.SetString("PromoCode_Referral", "hypecode"));
        // NeedWatch 10 with no ads watched would refuse this request, so its success comes from
        // the referral entry.
        g.Prices(new pricedata { Country = "Germany", Min = 1, Max = 10, ToUSD = 1f, NeedWatch = 10 });
        g.Promos(new promocode { Name = "HypeCode", Type = "Hype", Ads = "No", Reward = 1 });
        g.Game.Advance(1);
        g.Request();
        Assert.Equal(1, g.Prefs.GetInt("Vouchers_Used"));
        Assert.Equal("Congratulations", g.Popup.Title.text);
    }

    [Fact]
    public void Missing_details_open_the_details_form_and_issue_nothing()
    {
        var g = new PayoutGame(p => p.SetFloat("Data_Currency_Crypto", 100_000f), details: false);
        g.OpenPanel();
        g.Request();
        Assert.Equal(("Error", "Fill in the data to send the payment!"), (g.Popup.Title.text, g.Popup.MainText.text));
        Assert.False(g.POut.BlockBtnRecive);
        Assert.True(g.RequestButton.interactable);
        // The details panel is noted as due rather than opened under the message; it appears once
        // the message has closed.
        Assert.True(g.Ui.NeedOpen);
        Assert.Equal("PWind", g.Ui.NeedOpenName);
        g.CloseMessage();
        // Longer than the popup's half-second close, after which the noted panel may open.
        g.Game.Advance(0.6);
        Assert.True(g.Ui.PWind.activeSelf);
        Assert.Equal(0, g.Prefs.GetInt("Vouchers_Used"));
    }

    [Fact]
    public void A_failed_connection_test_issues_nothing()
    {
        var g = Ready();
        // The connection is tested before the voucher is built, so a failed test leaves the count
        // at 0 and posts nothing.
        g.Http.Online = false;
        g.Request();
        Assert.Equal(("Error", "Check your internet connection and try again."), (g.Popup.Title.text, g.Popup.MainText.text));
        Assert.Equal(0, g.Prefs.GetInt("Vouchers_Used"));
        Assert.Empty(g.Form.Posts);
        Assert.True(g.RequestButton.interactable);
    }

    [Fact]
    public void A_slider_moved_past_the_balance_before_the_refresh_spends_nothing()
    {
        var g = Ready(crypto: 30_000f);
        g.POut.Slider.value = 3;
        g.Game.Advance(1);
        Assert.True(g.RequestButton.interactable);
        // Moved within the second before the next refresh: the button still shows on.
        g.POut.Slider.value = 9;
        // 9 x 10000 = 90000 exceeds the 30000 held. The request has to check the balance itself,
        // because the button still reflects the earlier 3 dollars.
        g.Request();
        Assert.Equal(0, g.Prefs.GetInt("Vouchers_Used"));
        Assert.Empty(g.Form.Posts);
        Assert.Equal(30_000f, g.Prefs.GetFloat("Data_Currency_Crypto"));
        Assert.False(g.POut.BlockBtnRecive);
        Assert.False(g.RequestButton.interactable);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_request_that_cannot_build_its_record_writes_no_voucher_key_and_unblocks(bool noUser, bool badKey)
    {
        var g = new PayoutGame(p =>
        {
            p.SetFloat("Data_Currency_Crypto", 100_000f);
            // A known date makes an early write visible: if the request stored its date before the
            // record was complete, this value would be replaced or moved to the Old key.
            p.SetString("Vouchers_Date", "20/12/2026 10:00:00");
        }, voucherKey: badKey ? "short" : PayoutGame.Key);
        // The user is removed after the fixture is built, since the instance exists from then on.
        if (noUser) InitSkyvault.Instance!.FBUser = null;
        g.OpenPanel();
        g.Request();
        var p = g.Prefs;
        Assert.Equal(("Error", "Request was denied"), (g.Popup.Title.text, g.Popup.MainText.text));
        Assert.Equal("20/12/2026 10:00:00", p.GetString("Vouchers_Date"));
        Assert.False(p.HasKey("Vouchers_Date_Old"));
        Assert.False(p.HasKey("Vouchers_Last"));
        Assert.Equal(0, p.GetInt("Vouchers_Used"));
        Assert.Empty(g.Form.Posts);
        Assert.False(g.POut.BlockBtnRecive);
        Assert.True(g.RequestButton.interactable);
        // The key text must stay out of the log even when building the record fails because of it.
        Assert.DoesNotContain(g.Game.Log, l => l.Contains("short"));
    }
}
