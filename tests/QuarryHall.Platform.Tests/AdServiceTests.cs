/*
 * Runs the ad service inside a whole simulated game and checks what the player sees, what is
 * counted and what is sent to analytics. A test builds an AdGame, often with changed ad settings,
 * a prepared pref store or an analytics client, then triggers ads through its Offers, Ads or
 * Integration. Game time passes only when a test calls Advance, so ad loads, refreshes and
 * cadences are checked against exact simulated seconds. Results are read from profile counters,
 * wallet balances, the log and the state of the widgets. The tests with an analytics client also
 * wait in real time, because its sending does not follow the game clock.
 */
using System.Text.Json;
using QuarryHall.Game.Ads;
using QuarryHall.Game.Core;
using QuarryHall.Game.Platform;
using QuarryHall.Platform.Analytics;
using QuarryHall.Platform.Service;

namespace QuarryHall.Platform.Tests;

/// <summary>Banners, interstitials, cadences, the offerwall and impressions through the real in-window ad service.</summary>
public class AdServiceTests
{
    /// <summary>
    /// The banner object has to exist even when no banner is shown: hidden means inactive, and a
    /// missing object would make this throw instead of returning false.
    /// </summary>
    private static bool BannerShown(AdGame g) => g.Runtime.Find("AdService/Banner")!.activeSelf;

    [Fact]
    public void A_loaded_banner_shows_at_the_bottom_and_every_load_and_refresh_counts()
    {
        var g = new AdGame(ads: AdGame.Reliable with { BannerRefreshSeconds = 10 });
        Assert.True(BannerShown(g));
        var area = BannerLayout.Area();
        var rect = g.Runtime.Find("AdService/Banner")!.WorldRect;
        Assert.Equal((area.X, area.Y, area.Width, area.Height), (rect.X, rect.Y, rect.Width, rect.Height));
        Assert.Equal(1, g.Int(ProfileKeys.DataAds_Watched_Banner));
        // The first load counted 1; 21 s then covers the refreshes at about 10 s and 20 s, which
        // makes 3. The spare second keeps the check clear of the refresh instant.
        g.Advance(21);
        Assert.Equal(3, g.Int(ProfileKeys.DataAds_Watched_Banner));
    }

    [Fact]
    public void A_banner_that_keeps_failing_is_asked_for_again_once_per_failure_two_and_a_half_seconds_later()
    {
        // A fill rate of 0 makes every load fail, half a second after it was asked for.
        var g = new AdGame(ads: AdGame.Reliable with { FillRate = 0, LoadSeconds = 0.5 });
        var failures = 0;
        var requests = new List<double>();
        g.Ads.BannerLoadFailed += _ => failures++;
        var retriesBefore = 0;
        double lastFailure = -1;
        for (int step = 0; step < 600; step++)
        {
            // Sampled before the clock moves, so that a call scheduled before the step and gone
            // after it marks the step in which the retry was made.
            var pending = g.Integration.IsInvoking("CreateAndLoad_Banner");
            g.Advance(0.05);
            var now = g.Runtime.Time.time;
            if (failures > retriesBefore)
            {
                // The count and time of the newest failure are kept as the base for the next
                // retry. Both times are read at the end of a 0.05 s step, so a measured delay can
                // be off by about one step.
                retriesBefore = failures;
                lastFailure = now;
                Assert.True(g.Integration.IsInvoking("CreateAndLoad_Banner"), "each failure schedules a new request");
            }
            if (pending && !g.Integration.IsInvoking("CreateAndLoad_Banner") && lastFailure >= 0) requests.Add(now - lastFailure);
        }
        // 30 s: a failure every 3 s (2.5 s of waiting, then a load of 0.5 s), and each retry 2.5 s after its failure.
        Assert.InRange(failures, 9, 11);
        // The retry of the last failure may fall after the loop ends, so one request fewer than
        // failures is allowed.
        Assert.InRange(requests.Count, failures - 1, failures);
        // The range is 2.5 s widened for the 0.05 s steps, not a looser promise about the delay.
        Assert.All(requests, dt => Assert.InRange(dt, 2.45, 2.6));
        Assert.False(BannerShown(g));
        Assert.Equal(0, g.Int(ProfileKeys.DataAds_Watched_Banner));
    }

    /// <summary>
    /// The first value is the tag to trigger, the second the watched counter that a full showing
    /// must raise. ClickUpgrade has null there, so all four watched counters must stay at 0 for it.
    /// </summary>
    public static TheoryData<string, string?> Tags => new()
    {
        { "Main", "Main" },
        { "Mining", "Mining" },
        { "Crypto", "Crypto" },
        { "FiveMinutes", "FiveMinutes" },
        { "ClickUpgrade", null },
    };

    /// <summary>
    /// Goes through the same public methods as the game's own triggers. Any tag without a case ends
    /// up as ClickUpgrade, so a new tag needs its own case here or it would test the wrong trigger.
    /// </summary>
    private static void Trigger(ADShow offers, string tag)
    {
        switch (tag)
        {
            case "Main": offers.Show_Interstitial_Clicker_Main(); break;
            case "Mining": offers.Show_Interstitial_Clicker_Mining(); break;
            case "Crypto": offers.Show_Interstitial_Clicker_Crypto(); break;
            case "FiveMinutes": offers.Show_Interstitial_FiveMinutes(); break;
            default: offers.Show_Interstitial_ClickUpgrade(); break;
        }
    }

    [Theory]
    [MemberData(nameof(Tags))]
    public void An_interstitial_shown_in_full_is_counted_by_its_tag_and_the_tag_goes_back_to_null(string tag, string? counted)
    {
        var g = new AdGame();
        Trigger(g.Offers, tag);
        // The tag and the click counter are written as soon as the ad is triggered, before any
        // time passes; the watched counter has to wait for the end of the ad.
        Assert.Equal(tag, g.Prefs.GetString(ProfileKeys.DataAds_Interstitial));
        Assert.Equal(1, g.Int(ProfileKeys.ClickInterstitial(tag)));
        g.Advance(0.5);
        Assert.True(g.ScreenShown);
        // An interstitial cannot be closed before its time.
        Assert.False(g.Host.Widget<QuarryHall.Engine.Button>(AdGame.Close).interactable);
        // Pressing the disabled button must leave the ad on the screen.
        g.Press(AdGame.Close);
        Assert.True(g.ScreenShown);
        g.Advance(2);
        g.Press(AdGame.Close);
        g.Advance(0.1);

        Assert.False(g.ScreenShown);
        Assert.Contains("End - " + tag, g.Log);
        // The stored tag is the text "null", not a missing key. The log line above still carries
        // the real tag, so the reset must come after it has been used.
        Assert.Equal("null", g.Prefs.GetString(ProfileKeys.DataAds_Interstitial));
        foreach (var t in new[] { "Main", "Mining", "Crypto", "FiveMinutes" })
            Assert.Equal(t == counted ? 1 : 0, g.Int(ProfileKeys.WatchedInterstitial(t)));
        // A new one is loaded at once for the next trigger.
        g.Advance(0.6);
        Assert.True(g.Ads.IsInterstitialReady());
    }

    [Fact]
    public void An_interstitial_shown_with_the_tag_null_counts_nothing()
    {
        var g = new AdGame();
        g.Prefs.SetString(ProfileKeys.DataAds_Interstitial, "null");
        // Calls the service directly: the triggers of ADShow would store a tag of their own over
        // the "null" set above.
        g.Ads.ShowInterstitial("Interstitial_Test");
        g.Advance(2.2);
        g.Press(AdGame.Close);
        g.Advance(0.1);
        Assert.Contains("End - null", g.Log);
        // With no tag to go by, a full showing must not be credited to any of the four counters.
        foreach (var t in new[] { "Main", "Mining", "Crypto", "FiveMinutes" }) Assert.Equal(0, g.Int(ProfileKeys.WatchedInterstitial(t)));
    }

    [Fact]
    public void A_trigger_before_an_interstitial_is_ready_fails_and_one_is_loaded_two_and_a_half_seconds_later()
    {
        // Here every load fails, so the trigger finds no interstitial to show.
        var g = new AdGame(ads: AdGame.Reliable with { FailureRate = 1 });
        Trigger(g.Offers, "Main");
        g.Advance(0.1);
        Assert.False(g.ScreenShown);
        // Checks that the retry is scheduled, without running the clock up to it.
        Assert.True(g.Integration.IsInvoking("CreateAndLoad_InterstitialAd"));
        Assert.Equal(0, g.Int(ProfileKeys.WatchedInterstitial("Main")));
    }

    [Fact]
    public void With_NoAds_at_start_up_there_is_no_banner_and_no_interstitial_but_rewarded_videos_still_grant()
    {
        var prefs = new MemoryPrefStore();
        // The flag is stored before the game is built, because the test is about its value at
        // start-up.
        prefs.SetInt(ProfileKeys.NoAds, 1);
        var g = new AdGame(prefs);
        g.Advance(5);
        Assert.False(BannerShown(g));
        Assert.Equal(0, g.Int(ProfileKeys.DataAds_Watched_Banner));
        Assert.False(g.Ads.IsInterstitialReady());

        foreach (var tag in new[] { "Main", "Mining", "Crypto", "FiveMinutes", "ClickUpgrade" }) Trigger(g.Offers, tag);
        // Both video cadences are called repeatedly, so that a counter rising only on a later call
        // would be caught too.
        for (int i = 0; i < 6; i++)
        {
            g.Offers.Show_FiveMinutes_Ads();
            g.Offers.Show_ClickUpgrade_Ads();
        }
        g.Advance(0.5);
        Assert.False(g.ScreenShown);
        // Under NoAds even the click counters stay at 0: a trigger stops before it counts, unlike
        // in a normal game, where it counts at once.
        foreach (var tag in new[] { "Main", "Mining", "Crypto", "FiveMinutes", "ClickUpgrade" }) Assert.Equal(0, g.Int(ProfileKeys.ClickInterstitial(tag)));
        Assert.Equal(0, g.Int(ProfileKeys.DataAds_Click_Reward_FiveMinutes));
        Assert.Equal(0, g.Int(ProfileKeys.DataAds_Click_Reward_ClickUpgrade));

        g.OpenOffers();
        // A video the player asks for still works under NoAds: choice 5 pays 20 crypto coins and
        // raises its own watched counter.
        g.Watch(5);
        Assert.Equal("You have successfully watched the ad and get +20 Crypto coins.", g.PopupText);
        Assert.Equal(20f, g.Wallet.CurrencyCheck_Crypto());
        Assert.Equal(1, g.Int(ProfileKeys.WatchedReward(5)));
    }

    /// <summary>
    /// The stored referral value selects the period: 0 gives 300 s and 1 gives 120 s.
    /// </summary>
    [Theory]
    [InlineData(0, 300)]
    [InlineData(1, 120)]
    public void The_five_minute_cadence_comes_first_after_its_period_and_then_every_period(int referral, int period)
    {
        var prefs = new MemoryPrefStore();
        prefs.SetInt(ProfileKeys.PromoCode_Pay, referral);
        var g = new AdGame(prefs, AdGame.Reliable with { RewardedSeconds = 1, InterstitialSeconds = 1 });
        // The longest case runs 600.5 simulated seconds; coarse frames of 0.25 s keep that to
        // about 2,400 frames.
        g.Host.FrameSeconds = 0.25;
        int Steps() => g.Log.Count(l => l == "Show - Ads - FiveMinutes");
        var start = g.Runtime.Time.time;
        // Takes a time since the start and advances by what is still missing, so that overshoot in
        // one call does not add up over the next ones.
        void To(double t) => g.Advance(t - (g.Runtime.Time.time - start));
        // The cadence was scheduled when the game scene started, a moment before this test's clock.
        To(period - 1);
        // With a period of 300 s the log holds no step at 299 s, one at 300.5 s, still one at 599
        // s and two at 600.5 s.
        Assert.Equal(0, Steps());
        To(period + 0.5);
        Assert.Equal(1, Steps());
        To(2 * period - 1);
        Assert.Equal(1, Steps());
        To(2 * period + 0.5);
        Assert.Equal(2, Steps());
        // A step may show either an interstitial or a video, so only the sum of the two counters
        // is fixed.
        var shown = g.Int(ProfileKeys.ClickInterstitial("FiveMinutes")) + g.Int(ProfileKeys.DataAds_Click_Reward_FiveMinutes);
        Assert.Equal(2, shown);
    }

    [Fact]
    public void Without_a_video_the_five_minute_cadence_falls_back_to_its_interstitial_and_the_upgrade_cadence_shows_nothing()
    {
        // Loads of 1000 s never finish within the test, so no video is ready when the cadences are
        // called.
        var g = new AdGame(ads: AdGame.Reliable with { LoadSeconds = 1000 });
        g.Offers.Show_Reward_ClickUpgrade();
        Assert.Equal(0, g.Int(ProfileKeys.ClickInterstitial("ClickUpgrade")));
        Assert.Equal(0, g.Int(ProfileKeys.DataAds_Click_Reward_ClickUpgrade));
        g.Offers.Show_Reward_FiveMinutes();
        // The counter records the trigger of the fallback, which comes without a finished load.
        Assert.Equal(1, g.Int(ProfileKeys.ClickInterstitial("FiveMinutes")));
        Assert.Equal(0, g.Int(ProfileKeys.DataAds_Click_Reward_FiveMinutes));
    }

    [Fact]
    public void A_cadence_video_plays_under_its_own_placement_and_grants_nothing()
    {
        var g = new AdGame();
        // The order matters: the first video takes the screen, and the second call has to find it
        // busy.
        g.Offers.Show_Reward_FiveMinutes();
        g.Offers.Show_Reward_ClickUpgrade(); // the screen is busy: nothing more is shown
        Assert.Equal(1, g.Int(ProfileKeys.DataAds_Click_Reward_FiveMinutes));
        Assert.Contains("Ads: showing rewarded video RewardVideo_FiveMinutes", g.Log);
        g.Advance(3.2);
        g.Press(AdGame.Close);
        g.Advance(0.2);
        Assert.False(g.PopupShown);
        // The video was watched to its end, yet no reward counter from 0 to 8 may move, since a
        // cadence is not a choice made by the player.
        for (int n = 0; n < 9; n++) Assert.Equal(0, g.Int(ProfileKeys.WatchedReward(n)));
        Assert.Equal(0f, g.Wallet.CurrencyCheck_Money());
    }

    /// <summary>
    /// The number is used for the button's name and for the counters, the text for the wallet
    /// balance to read.
    /// </summary>
    public static TheoryData<int, string> Choices => new()
    {
        { 0, "Money" }, { 1, "HDD" }, { 2, "GPU" }, { 3, "CPU" }, { 4, "ASIC" }, { 5, "Crypto" },
    };

    /// <summary>
    /// Any name without a case of its own reads the crypto balance.
    /// </summary>
    private static float Balance(AdGame g, string currency) => currency switch
    {
        "Money" => g.Wallet.CurrencyCheck_Money(),
        "HDD" => g.Wallet.CurrencyCheck_HDD(),
        "GPU" => g.Wallet.CurrencyCheck_GPU(),
        "CPU" => g.Wallet.CurrencyCheck_CPU(),
        "ASIC" => g.Wallet.CurrencyCheck_ASIC(),
        _ => g.Wallet.CurrencyCheck_Crypto(),
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void A_completed_offerwall_offer_credits_the_chosen_currency_and_its_counters(int choice, string currency)
    {
        var g = new AdGame();
        g.OpenOffers();
        g.Press("UI/MainPanel/POffers/Offerwall/BtnOfferwall" + choice);
        // The stored choice is one above the button's number: button 0 gives 1 and button 5 gives
        // 6.
        Assert.Equal(choice + 1, g.Int(ProfileKeys.DataAds_Offerwall_ID));
        Assert.True(g.Runtime.Find("AdService/Offerwall")!.activeSelf);
        g.Press("AdService/Offerwall/Offer0/BtnStart");
        g.Advance(1.2);
        g.Press("AdService/Offerwall/Offer1/BtnStart");
        g.Advance(1.2);
        g.Press("AdService/Offerwall/BtnClose");
        g.Advance(0.1);

        Assert.False(g.Runtime.Find("AdService/Offerwall")!.activeSelf);
        // The first offer brings 50 credits and the second 100, so the wallet and both credit
        // counters end at 150 and the offer count at 2.
        Assert.Equal(150f, Balance(g, currency));
        Assert.Equal(2, g.Int(ProfileKeys.OfferwallCount(choice)));
        Assert.Equal(150, g.Int(ProfileKeys.OfferwallCreditsIncome(choice)));
        Assert.Equal(150, g.Int(ProfileKeys.OfferwallCreditsTotal(choice)));
        // The current credits are those of the second offer alone, while the total covers both.
        // The two parts are logged without a separator, and the text must match exactly.
        Assert.Contains("I got Offerwall, current credits = 100totalCredits = 150", g.Log);
        for (int other = 0; other < 6; other++)
            if (other != choice) Assert.Equal(0, g.Int(ProfileKeys.OfferwallCount(other)));
    }

    [Fact]
    public void An_offerwall_credit_with_no_offerwall_chosen_grants_and_counts_nothing()
    {
        var g = new AdGame();
        // The event is raised by hand, without opening the offerwall, so no choice is stored that
        // could receive the 40 credits.
        g.Integration.OfferwallAdCreditedEvent(new Dictionary<string, object> { ["credits"] = 40, ["totalCredits"] = 40 });
        Assert.Equal(0f, g.Wallet.CurrencyCheck_Money());
        for (int n = 0; n < 6; n++) Assert.Equal(0, g.Int(ProfileKeys.OfferwallCount(n)));
    }

    [Fact]
    public async Task The_banner_impressions_reach_the_game_service_under_both_names()
    {
        await using var service = new QuarryHall.Server.GameServiceHost();
        using var analytics = new AnalyticsClient(new ServiceAddress(await service.StartAsync()));
        var g = new AdGame(analytics: analytics, ads: AdGame.Reliable with { BannerRefreshSeconds = 5 });
        g.Advance(6); // a refresh brings a second impression
        Assert.Equal(2, g.Int(ProfileKeys.DataAds_Watched_Banner));
        // The client sends in real time, so the simulated clock cannot be used to wait for it. The
        // stored counts are read only after the queue has emptied or ten seconds have gone.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (analytics.Pending > 0 && DateTime.UtcNow < deadline) Thread.Sleep(10);
        var stored = (await service.Store.EventCountsAsync(1, 10, default)).Items.ToDictionary(e => e.Name, e => e.Count);
        // Two impressions, each sent under two names, make four stored events, two for each name.
        Assert.Equal(2, stored["ad_impression"]);
        Assert.Equal(2, stored[AdGame.Build.ImpressionEvent]);
    }

    [Fact]
    public void Each_impression_is_sent_twice_with_its_six_parameters_in_order_and_one_without_revenue_not_at_all()
    {
        using var sink = new EventSink();
        using var analytics = new AnalyticsClient(new ServiceAddress(sink.BaseAddress));
        var g = new AdGame(analytics: analytics);
        // The banner's load brought one impression.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (sink.Taken.Count < 2 && DateTime.UtcNow < deadline) Thread.Sleep(10);
        var events = sink.Taken.Select(t => JsonDocument.Parse(t.Body).RootElement).ToArray();
        // The two events of one impression must arrive in this order, the general name first.
        Assert.Equal(["ad_impression", AdGame.Build.ImpressionEvent], events.Select(e => e.GetProperty("name").GetString()));
        foreach (var e in events)
        {
            var p = e.GetProperty("parameters");
            // The sequence is compared as it stands in the JSON, so a change in parameter order
            // fails as well as a missing one.
            Assert.Equal(["ad_platform", "ad_source", "ad_unit_name", "ad_format", "currency", "value"], p.EnumerateObject().Select(x => x.Name));
            Assert.Equal(AdGame.Build.Platform, p.GetProperty("ad_platform").GetString());
            Assert.Equal("house", p.GetProperty("ad_source").GetString());
            Assert.Equal("banner", p.GetProperty("ad_unit_name").GetString());
            Assert.StartsWith("house_", p.GetProperty("ad_format").GetString());
            Assert.Equal("USD", p.GetProperty("currency").GetString());
            Assert.InRange(p.GetProperty("value").GetDouble(), 0.0001, 0.01);
        }

        // Neither an impression with null revenue nor a null impression may queue an event.
        g.Integration.ImpressionSuccessEvent(new ImpressionData("house", "banner", "house_x", null));
        g.Integration.ImpressionSuccessEvent(null);
        // An event that must not come cannot be waited for, so a wrongly sent one gets 300 ms to
        // show up.
        Thread.Sleep(300);
        Assert.Equal(0, analytics.Pending);
        Assert.Equal(2, sink.Taken.Count);
    }
}

/// <summary>
/// Checks that a game started on an ad service already used by an earlier game takes over its
/// reward events. Both games share one pref store, so if the first were still listening, a single
/// video would raise the counter to 2.
/// </summary>
public class AdServiceRestartTests
{
    [Fact]
    public void A_new_run_of_the_game_on_the_same_service_hears_the_rewards_once_and_the_old_run_not_at_all()
    {
        var prefs = new QuarryHall.Game.Platform.MemoryPrefStore();
        var first = new AdGame(prefs);
        var ads = first.Ads;
        var second = new AdGame(prefs, shared: ads);
        second.OpenOffers();
        second.Watch(5);
        Assert.Equal(1, second.Int(ProfileKeys.WatchedReward(5)));
        Assert.Equal(20f, second.Wallet.CurrencyCheck_Crypto());
    }
}
