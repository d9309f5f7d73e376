/*
 * Plays the reward offers through the in-window ad service and checks what the player sees and
 * what the profile records. Tests build an AdGame on the store from Played, press controls by
 * their scene path, and move time on with Advance, so no real seconds pass. Results are read back
 * from three places: on-screen text, the live balances and the counters in the preference store.
 * Time matters throughout: a video must have loaded before a press counts, and it must play its
 * full 3 s before the reward is granted.
 */
using QuarryHall.Engine;
using QuarryHall.Game.Ads;
using QuarryHall.Game.Core;
using QuarryHall.Game.Factory;
using QuarryHall.Game.Platform;
using QuarryHall.Testing;

namespace QuarryHall.Platform.Tests;

/// <summary>The nine reward offers through the real in-window ad service, pressed and watched as a player does.</summary>
public class AdRewardTests
{
    /// <summary>
    /// Builds the profile that the expected totals in Grants rest on; changing a starting value
    /// here means changing the matching row there. FirstLaunch runs first, so the values set after
    /// it win.
    /// </summary>
    private static MemoryPrefStore Played()
    {
        var prefs = new MemoryPrefStore();
        ReturningPlayer.FirstLaunch(prefs);
        prefs.SetInt(ProfileKeys.Data_Factory_V, 3);
        // Offer 7 adds 25 to this, which gives the 75 expected in Grants.
        prefs.SetFloat(ProfileKeys.Data_Energy_Factory, 50f);
        prefs.SetInt(ProfileKeys.EnergyInfinity, 1); // no drain while the test watches
        // The remarks on this line and the next give the balance after the grant: HDD starts at
        // 0.8 and gains 2, GPU starts near 0.87 and gains 3.
        prefs.SetFloat(ProfileKeys.ProductPrice("HDD"), 250f);  // 2.8 HDD
        prefs.SetFloat(ProfileKeys.ProductPrice("GPU"), 40f);   // 3.8695 GPU
        prefs.SetInt(ProfileKeys.RepairKit, 1);
        return prefs;
    }

    /// <summary>
    /// A row holds the offer number, the end of the popup sentence and the balance afterwards. The
    /// first word of the third value selects the arm in Balance, so both must use the same name.
    /// The totals include what Played put in: 1 repair kit plus 2 makes 3.
    /// </summary>
    public static TheoryData<int, string, string> Grants => new()
    {
        { 0, "+600 Money.", "Money 600" },
        { 1, "+2 HDD coins.", "HDD 2.8" },
        { 2, "+3 GPU coins.", "GPU 3.8695652" },
        { 3, "+1 CPU coins.", "CPU 1.5" },
        { 4, "+5 ASIC coins.", "ASIC 5" },
        { 5, "+20 Crypto coins.", "Crypto 20" },
        { 6, "+2 Repair Kit.", "RepairKit 3" },
        { 7, "+25 Energy.", "Energy 75" },
        { 8, "+60 sec..", "CryptoTime 60" },
    };

    /// <summary>
    /// Returns name and number as one string, so that it compares directly with a Grants row.
    /// Numbers are formatted in the current culture, which AdGame sets to en-US, hence the decimal
    /// point. A name without its own arm falls through to the mining time, which is rounded so that
    /// a fraction of a second between grant and check does not matter.
    /// </summary>
    private static string Balance(AdGame g, string what) => what switch
    {
        "Money" => "Money " + g.Wallet.CurrencyCheck_Money(),
        "HDD" => "HDD " + g.Wallet.CurrencyCheck_HDD(),
        "GPU" => "GPU " + g.Wallet.CurrencyCheck_GPU(),
        "CPU" => "CPU " + g.Wallet.CurrencyCheck_CPU(),
        "ASIC" => "ASIC " + g.Wallet.CurrencyCheck_ASIC(),
        "Crypto" => "Crypto " + g.Wallet.CurrencyCheck_Crypto(),
        "RepairKit" => "RepairKit " + g.Int(ProfileKeys.RepairKit),
        "Energy" => "Energy " + Energy.Instance!.iEnergy,
        _ => "CryptoTime " + MathF.Round(QuarryHall.Game.Crypto.CryptoMining.Instance!.TimeActivate),
    };

    [Theory]
    [MemberData(nameof(Grants))]
    public void A_video_watched_to_its_end_announces_grants_and_counts_its_reward(int offer, string announced, string after)
    {
        // A fresh store for each row keeps the counters of one offer out of the next.
        var g = new AdGame(Played());
        g.OpenOffers();
        var what = after.Split(' ')[0];
        // Read before the press, so the later inequality proves that the video changed the balance
        // and that the profile did not start at the expected value.
        var before = Balance(g, what);
        Assert.True(g.Interactable(offer));

        // Watch runs 0.1 s, then 3.1 s, and closes the video, so the popup is checked with the ad
        // screen already dismissed.
        g.Watch(offer);

        Assert.True(g.PopupShown);
        Assert.Equal(InitAds.RewardTitle, g.Host.Text(AdGame.Popup + "/Title"));
        Assert.Equal("You have successfully watched the ad and get " + announced, g.PopupText);
        Assert.NotEqual(before, Balance(g, what));
        Assert.Equal(after, Balance(g, what));
        Assert.Equal(1, g.Int(ProfileKeys.WatchedReward(offer)));
        Assert.Equal(1, g.Int(ProfileKeys.ClickReward(offer)));
        // The reward must be booked on the pressed offer alone, so the other eight watch counters
        // stay at zero.
        for (int n = 0; n < 9; n++)
            if (n != offer) Assert.Equal(0, g.Int(ProfileKeys.WatchedReward(n)));
    }

    [Fact]
    public void A_video_closed_before_its_end_grants_nothing_but_its_cooldown_has_started()
    {
        var g = new AdGame(Played());
        g.OpenOffers();
        g.Press(AdGame.Offer(0));
        // Half of the 3 s video, so the close control still offers to skip.
        g.Advance(1.5);
        Assert.Equal("Skip", g.Host.Text(AdGame.Close + "/Label"));
        g.Press(AdGame.Close);
        // Longer than the 0.5 s a load takes, so the offer is not held back merely because no
        // video is ready.
        g.Advance(1);

        Assert.False(g.ScreenShown);
        Assert.False(g.PopupShown);
        Assert.Equal(0f, g.Wallet.CurrencyCheck_Money());
        Assert.Equal(0, g.Int(ProfileKeys.WatchedReward(0)));
        // The press is counted when the video starts and the watch only at its end, so a skipped
        // video leaves 1 and 0.
        Assert.Equal(1, g.Int(ProfileKeys.ClickReward(0)));
        Assert.False(g.Interactable(0));
        Assert.EndsWith(" sec.", g.Caption(0));
    }

    [Fact]
    public void While_a_video_plays_the_game_behind_it_takes_no_press_and_no_key_and_a_pause_stops_the_video()
    {
        var g = new AdGame(Played());
        g.OpenOffers();
        g.Press(AdGame.Offer(5));
        g.Advance(0.1);
        // The video covers the panel's close control: a click there reaches nothing behind the video.
        var close = g.Runtime.Find("UI/MainPanel/Controls/BtnClose")!;
        Assert.Same(g.Runtime.Find(AdGame.Screen), g.Runtime.Ui.TopmostAt(close.WorldRect.Center));
        // The click goes to a screen position instead of a named control, so it passes through the
        // same hit test as a real pointer.
        g.Host.Click(close.WorldRect.Center);
        g.Advance(1);
        Assert.True(g.Runtime.Find("UI/MainPanel")!.activeSelf);

        // Neither key may reach the game: the offers must stay open and the location panel must
        // stay shut.
        g.Host.HoldKey(Key.Escape, 0.05);
        g.Host.HoldKey(Key.L, 0.05);
        g.Advance(0.6);
        Assert.True(g.Runtime.Find("UI/MainPanel/POffers")!.activeSelf);
        Assert.False(g.Runtime.Find("UI/MainPanel/PLocation")!.activeSelf);

        // About 1.8 s of the video have played. Ten more would finish it, so a zero watch counter
        // shows that the pause holds it.
        g.Runtime.SetPaused(true);
        g.Advance(10);
        Assert.Equal(0, g.Int(ProfileKeys.WatchedReward(5)));
        Assert.StartsWith("Reward in", g.Host.Text(AdGame.Screen + "/Countdown"));
        g.Runtime.SetPaused(false);
        // Enough for a whole 3 s video, so the rest surely ends however much had played before the
        // pause.
        g.Advance(3.2);
        Assert.Equal("Reward earned", g.Host.Text(AdGame.Screen + "/Countdown"));
        Assert.Equal(1, g.Int(ProfileKeys.WatchedReward(5)));
    }

    [Fact]
    public void Offers_read_Wait_until_a_video_is_loaded_then_Watch_and_a_pressed_one_counts_its_cooldown_down_across_a_restart()
    {
        var prefs = Played();
        // The long load keeps the offers waiting through the boot and the opening of the panel;
        // only LoadSeconds differs from Reliable, so Watch still waits the right time.
        var g = new AdGame(prefs, AdGame.Reliable with { LoadSeconds = 5 });
        g.OpenOffers();
        for (int n = 0; n < 9; n++)
        {
            Assert.Equal(ADShow.Waiting, g.Caption(n));
            Assert.False(g.Interactable(n));
        }
        // The reward labels are written whether or not a video is there.
        Assert.Equal("+600 Money", g.Host.Text(AdGame.Offer(0) + "/Reward"));
        Assert.Equal("+2.80 HDD", g.Host.Text(AdGame.Offer(1) + "/Reward"));
        g.Press(AdGame.Offer(0)); // does nothing: not pressable
        Assert.Equal(0, g.Int(ProfileKeys.WaitOpenAds(0)));

        g.Advance(4);
        Assert.Equal(ADShow.Watch, g.Caption(0));
        Assert.Equal("+60 sec.", g.Caption(8));
        Assert.True(g.Interactable(8));

        g.Watch(0);
        g.Advance(6.5); // the next video loads
        var left = g.Int(ProfileKeys.WaitOpenAds(0));
        // Roughly 9.8 s have gone by since the press: 3.3 in Watch and 6.5 here. The range leaves
        // room for rounding to whole seconds.
        Assert.InRange(left, 33, 39);
        Assert.Equal(left + " sec.", g.Caption(0));
        g.Advance(1);
        Assert.Equal(left - 1, g.Int(ProfileKeys.WaitOpenAds(0)));
        Assert.Equal(left - 1 + " sec.", g.Caption(0));

        // A restart continues from where the cooldown stood, even after the app was closed a while.
        var again = new AdGame(prefs, AdGame.Reliable);
        var resumed = again.Int(ProfileKeys.WaitOpenAds(0));
        // The second game shares the store, and its boot may use up to four seconds of the
        // cooldown.
        Assert.InRange(resumed, left - 1 - 4, left - 1);
        again.Advance(resumed + 1);
        again.OpenOffers();
        Assert.Equal(0, again.Int(ProfileKeys.WaitOpenAds(0)));
        Assert.Equal(ADShow.Watch, again.Caption(0));
    }

    [Fact]
    public void The_energy_panel_and_the_crypto_card_start_the_energy_and_mining_time_offers()
    {
        var prefs = Played();
        // Overrides Played: starting from zero, the 25 read at the end is the grant itself.
        prefs.SetFloat(ProfileKeys.Data_Energy_Factory, 0f);
        prefs.SetInt(ProfileKeys.EnergyInfinity, 0);
        var g = new AdGame(prefs);
        g.Advance(1);
        Assert.Equal(ADShow.Watch, g.Host.Text("FloorControls/EnergyPanel/BntEnergyAds/Caption"));
        // This button starts offer 7 without the offers panel, so Watch, which presses the panel's
        // own button, cannot be used.
        g.Press("FloorControls/EnergyPanel/BntEnergyAds");
        g.Advance(3.2);
        g.Press(AdGame.Close);
        g.Advance(1.2);
        Assert.Equal(25f, Energy.Instance!.iEnergy);
        var left = g.Int(ProfileKeys.WaitOpenAds(7));
        Assert.InRange(left, 24, 27);
        Assert.Equal(left + " sec.", g.Host.Text("FloorControls/EnergyPanel/BntEnergyAds/Caption"));
        Assert.Equal(1, g.Int(ProfileKeys.WatchedReward(7)));
    }

    /// <summary>
    /// Both cadences call the ad code directly, since no offer button leads to them. The countdown
    /// wording is what tells the two kinds of video apart: "Ends in" here, "Reward in" for an
    /// offer.
    /// </summary>
    [Theory]
    [InlineData("FiveMinutes")]
    [InlineData("ClickUpgrade")]
    public void A_cadence_video_that_grants_nothing_never_promises_a_reward_and_thanks_the_player_at_its_end(string cadence)
    {
        var g = new AdGame(Played());
        var money = g.Wallet.CurrencyCheck_Money();
        if (cadence == "FiveMinutes") g.Offers.Show_Reward_FiveMinutes();
        else g.Offers.Show_Reward_ClickUpgrade();
        g.Advance(0.1);
        Assert.True(g.ScreenShown);
        var countdown = AdGame.Screen + "/Countdown";
        Assert.Equal("Ends in 3 s", g.Host.Text(countdown));
        g.Advance(3.2);
        Assert.Equal("Thanks for watching", g.Host.Text(countdown));
        g.Press(AdGame.Close);
        g.Advance(0.3);
        Assert.False(g.ScreenShown);
        Assert.False(g.PopupShown);
        Assert.Equal(money, g.Wallet.CurrencyCheck_Money());

        // A reward offer's video (loaded again after the last one) still promises its reward, and keeps it.
        g.Advance(1);
        g.OpenOffers();
        g.Press(AdGame.Offer(0));
        g.Advance(0.1);
        Assert.Equal("Reward in 3 s", g.Host.Text(countdown));
        g.Advance(3.2);
        Assert.Equal("Reward earned", g.Host.Text(countdown));
    }

    [Fact]
    public void With_ads_switched_off_in_the_scene_nothing_is_shown_and_nothing_counts()
    {
        var g = new AdGame(Played());
        // Switched off after the boot, so the ad methods have to look at the flag when they are
        // called, not only at startup.
        g.Integration.AdsActivate = false;
        g.OpenOffers();
        g.Press(AdGame.Offer(0));
        g.Offers.Show_Interstitial_Clicker_Main();
        g.Offers.Show_FiveMinutes_Ads();
        g.Offers.Show_ClickUpgrade_Ads();
        g.Offers.Show_Reward_FiveMinutes();
        g.Offers.Show_Offerwall_2();
        g.Advance(0.5);
        Assert.False(g.ScreenShown);
        Assert.False(g.Runtime.Find("AdService/Offerwall")!.activeSelf);
        Assert.Equal(0, g.Int(ProfileKeys.WaitOpenAds(0)));
        Assert.Equal(0, g.Int(ProfileKeys.ClickReward(0)));
        Assert.Equal(0, g.Int(ProfileKeys.ClickInterstitial("Main")));
        Assert.Equal(0, g.Int(ProfileKeys.DataAds_Click_Reward_FiveMinutes));
        Assert.Equal("", g.Prefs.GetString(ProfileKeys.DataAds_Interstitial));
    }

    [Fact]
    public void Opening_the_offers_again_and_again_keeps_one_refresh_a_second()
    {
        var g = new AdGame(Played());
        g.OpenOffers();
        // The count with one refresh running. If CheckAds added a refresh instead of keeping to
        // one, five calls and a reopening would raise it.
        var pending = g.Runtime.Scheduler.PendingCount;
        for (int i = 0; i < 5; i++) g.Offers.CheckAds();
        g.Press("UI/MainPanel/Controls/BtnClose");
        g.Advance(0.7);
        g.OpenOffers();
        Assert.Equal(pending, g.Runtime.Scheduler.PendingCount);
    }
}
