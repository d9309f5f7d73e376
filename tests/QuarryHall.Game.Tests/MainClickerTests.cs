/*
 * Exercises the boost button and the five upgrade tracks N, S, L, B and V: press counting, the
 * rise and fall of the boost, prices, labels, button colours and what reaches the profile. Game
 * starts a fresh game, or a returning player's whose profile the callback changes before the
 * start. Tests then press buttons by path and check the profile, the widgets and Test.Instance,
 * which is the game's own running component rather than a test helper. They read that instance
 * once Game has returned, when the start is done.
 */
using QuarryHall.Engine;
using QuarryHall.Game.Ads;
using QuarryHall.Game.Factory;
using QuarryHall.Game.Core;

namespace QuarryHall.Game.Tests;

public class MainClickerTests
{
    private const string Boost = "MainClicker/BtnBoost";
    private const string Multiplier = "MainClicker/BtnBoost/Multiplier";

    private static string Buy(string track) => $"MainClicker/Tracks/UIItem{track}/BtnBuy";
    private static string Price(string track) => Buy(track) + "/Price";
    private static string Level(string track) => $"MainClicker/Tracks/UIItem{track}/Level";

    /// <summary>
    /// Seeding uses a returning player because a first launch would set the track levels back to 1,
    /// and it happens before Start so that the game starts from the seeded values.
    /// </summary>
    private static TestGame Game(Action<TestGame>? seed = null)
    {
        var game = seed == null ? new TestGame() : TestGame.ReturningPlayer();
        seed?.Invoke(game);
        return game.Start();
    }

    [Fact]
    public void Five_presses_give_exactly_two_with_the_labels_on_the_way()
    {
        var game = Game();
        var labels = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            game.Press(Boost);
            labels.Add(game.Text(Multiplier));
        }
        Assert.Equal(new[] { "x1.2", "x1.4", "x1.6", "x1.8", "x2" }, labels);
        // The comparison is exact: five steps of 0.2 must end on 2 itself, with no rounding left
        // over.
        Assert.Equal(2.0f, Test.Instance!.TimeGameClicked);
        Assert.Equal(1f, Test.Instance.ClickBtn.fillAmount);
        Assert.True(game.Widget<Animation>(Boost).IsPlaying("Boost"));

        // A press at the top leaves the boost at 2 but still counts, so the counter reaches 6.
        game.Press(Boost);
        Assert.Equal(2.0f, Test.Instance.TimeGameClicked);
        Assert.Equal(6, game.Prefs.GetInt(ProfileKeys.Data_Clicker_Main));
    }

    [Fact]
    public void The_boost_holds_a_second_then_falls_one_unit_per_second_back_to_x1()
    {
        var game = Game();
        for (int i = 0; i < 5; i++) game.Press(Boost);
        var test = Test.Instance!;
        game.Advance(0.9);
        Assert.Equal(2.0f, test.TimeGameClicked);
        game.Advance(0.6); // about 0.5 s into the fall
        Assert.InRange(test.TimeGameClicked, 1.4f, 1.6f);
        // The fill is the boost minus 1: full at 2, about half at 1.5.
        Assert.InRange(test.ClickBtn.fillAmount, 0.4f, 0.6f);
        Assert.Equal("x2", game.Text(Multiplier)); // the label moves only at the reset
        // 2.1 s in all: one second of hold and one of fall are over, so the value has settled at
        // 1.
        game.Advance(0.6);
        Assert.Equal(1.0f, test.TimeGameClicked);
        Assert.Equal("x1", game.Text(Multiplier));
        Assert.Equal(1.0f, test.TimeGameClickedStatic);
    }


    [Fact]
    public void The_150th_press_resets_the_counter_and_asks_for_an_interstitial_across_a_restart()
    {
        var game = Game();
        for (int i = 0; i < 100; i++) game.Press(Boost);
        Assert.Equal(100, game.Prefs.GetInt(ProfileKeys.Data_Clicker_Main));

        // The count lives in the profile, so the restart carries on from 100 and 49 more presses
        // make 149.
        var next = game.Restart();
        for (int i = 0; i < 49; i++) next.Press(Boost);
        Assert.Equal(149, next.Prefs.GetInt(ProfileKeys.Data_Clicker_Main));
        // Attached after 149 presses, so the recorder counts what the 150th asks for.
        var offers = next.RecordOffers();
        next.Press(Boost);
        Assert.Equal(0, next.Prefs.GetInt(ProfileKeys.Data_Clicker_Main));
        Assert.Equal(1, offers.Main);
        next.Press(Boost);
        Assert.Equal(1, next.Prefs.GetInt(ProfileKeys.Data_Clicker_Main));
        Assert.Equal(1, offers.Main);
    }

    [Fact]
    public void With_the_auto_clicker_the_boost_is_fixed_at_two_and_presses_change_nothing()
    {
        var game = Game(g => g.Prefs.SetInt(ProfileKeys.AutoClicker0, 1));
        var test = Test.Instance!;
        Assert.Equal(2.0f, test.TimeGameClicked);
        Assert.Equal("x2", game.Text(Multiplier));
        for (int i = 0; i < 3; i++) game.Press(Boost);
        // Longer than the two seconds a normal boost takes to hold and fall, so a fixed boost that
        // decayed would be noticed.
        game.Advance(5);
        Assert.Equal(2.0f, test.TimeGameClicked);
        Assert.Equal(1f, test.ClickBtn.fillAmount);
        Assert.Equal(0, game.Prefs.GetInt(ProfileKeys.Data_Clicker_Main));
    }

    /// <summary>
    /// Prices here are for going from level 1 to 2. A balance equal to the price must suffice and
    /// leave 0.
    /// </summary>
    [Theory]
    [InlineData("N", 120)]
    [InlineData("S", 60)]
    [InlineData("L", 30)]
    [InlineData("B", 200)]
    [InlineData("V", 40000)]
    public void A_balance_equal_to_the_price_buys_the_level(string track, int price)
    {
        var game = Game(g => g.Prefs.SetInt(ProfileKeys.Data_Currency_Money, price));
        var offers = game.RecordOffers();
        game.Press(Buy(track));
        Assert.Equal(0, game.Prefs.GetInt(ProfileKeys.Data_Currency_Money));
        Assert.Equal(2, game.Prefs.GetInt(ProfileKeys.FactoryTrack(track)));
        Assert.Equal("LVL - 2", game.Text(Level(track)));
        Assert.Equal(1, offers.UpgradeSteps);
    }

    [Fact]
    public void A_balance_one_short_buys_nothing_and_asks_for_nothing()
    {
        var game = Game(g => g.Prefs.SetInt(ProfileKeys.Data_Currency_Money, 119));
        var offers = game.RecordOffers();
        game.Press(Buy("N"));
        Assert.Equal(119, game.Prefs.GetInt(ProfileKeys.Data_Currency_Money));
        Assert.Equal(1, game.Prefs.GetInt(ProfileKeys.Data_Factory_N));
        Assert.Equal(0, offers.UpgradeSteps);
    }

    [Fact]
    public void N_at_twenty_costs_five_million_and_then_reads_max()
    {
        var game = Game(g =>
        {
            g.Prefs.SetInt(ProfileKeys.Data_Factory_N, 20);
            g.Prefs.SetInt(ProfileKeys.Data_Currency_Money, 5_000_100);
        });
        Assert.Equal("5,000,000", game.Text(Price("N")));
        Assert.True(game.Host.Object(Buy("N") + "/Icon").activeSelf);
        game.Press(Buy("N"));
        Assert.Equal(21, game.Prefs.GetInt(ProfileKeys.Data_Factory_N));
        Assert.Equal(100, game.Prefs.GetInt(ProfileKeys.Data_Currency_Money));
        Assert.Equal("Max.", game.Text(Price("N")));
        Assert.False(game.Host.Object(Buy("N") + "/Icon").activeSelf, "no coin beside \"Max.\"");
        Assert.Equal(Test.Instance!.ColorMax, game.Widget<Image>(Buy("N")).color);
        Assert.Equal("21", game.Text("MainClicker/Limits/UIGameLimiteMoney"));
        // With money no obstacle, it is the top level that has to refuse the purchase.
        game.Prefs.SetInt(ProfileKeys.Data_Currency_Money, int.MaxValue);
        game.Press(Buy("N"));
        Assert.Equal(21, game.Prefs.GetInt(ProfileKeys.Data_Factory_N));
        // Gives the quarter-second colour refresh time to run; it must not repaint a finished
        // track as affordable.
        game.Advance(0.5);
        Assert.Equal(Test.Instance.ColorMax, game.Widget<Image>(Buy("N")).color);
    }

    /// <summary>
    /// V has two prices, and granted levels do not count as bought ones: the entry is V - 1 -
    /// (Multiplier0 + Multiplier1). One grant with V 3 gives entry 1, 7,500,000; V 4 gives entry 2,
    /// past the table, hence "Max.".
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, "40,000")]
    [InlineData(1, 0, 2, "40,000")]
    [InlineData(1, 0, 3, "7,500,000")]
    [InlineData(1, 0, 4, "Max.")]
    [InlineData(1, 1, 5, "Max.")]
    [InlineData(0, 0, 3, "Max.")]
    [InlineData(1, 1, 4, "7,500,000")]
    public void V_counts_granted_levels_outside_its_price_table(int m0, int m1, int itemV, string price)
    {
        var game = Game(g =>
        {
            g.Prefs.SetInt(ProfileKeys.Multiplier0, m0);
            g.Prefs.SetInt(ProfileKeys.Multiplier1, m1);
            g.Prefs.SetInt(ProfileKeys.Data_Factory_V, itemV);
        });
        Assert.Equal(price, game.Text(Price("V")));
    }

    /// <summary>
    /// Here V - 1 less the grants falls below 0, to -1 or -2, and is taken as entry 0, so the price
    /// is 40,000.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(1, 0)]
    [InlineData(0, 1)]
    public void A_damaged_profile_with_more_grants_than_V_levels_sells_the_next_V_level_at_its_price(int m0, int m1)
    {
        var game = Game(g =>
        {
            g.Prefs.SetInt(ProfileKeys.Multiplier0, m0);
            g.Prefs.SetInt(ProfileKeys.Multiplier1, m1);
            g.Prefs.SetInt(ProfileKeys.Data_Factory_V, 1);
            g.Prefs.SetInt(ProfileKeys.Data_Currency_Money, 39_999);
        });
        Assert.Equal("40,000", game.Text(Price("V")));
        game.Press(Buy("V"));
        Assert.Equal(1, game.Prefs.GetInt(ProfileKeys.Data_Factory_V)); // 1 short of the price: not bought
        game.Prefs.SetInt(ProfileKeys.Data_Currency_Money, 40_000);
        game.Press(Buy("V"));
        Assert.Equal(2, game.Prefs.GetInt(ProfileKeys.Data_Factory_V));
        Assert.Equal(0, game.Prefs.GetInt(ProfileKeys.Data_Currency_Money));
    }

    /// <summary>
    /// Levels are held between 1 and the track's top, 21 for L and 7 for B, when they are read: L
    /// 40 acts as 21. The stored number is not corrected.
    /// </summary>
    [Theory]
    [InlineData("N", -3, "LVL - 1", "120")]
    [InlineData("S", 0, "LVL - 1", "60")]
    [InlineData("L", 40, "LVL - 21", "Max.")]
    [InlineData("B", 12, "LVL - 7", "Max.")]
    [InlineData("V", -1, "LVL - 1", "40,000")]
    public void A_level_out_of_range_in_a_damaged_profile_reads_as_the_nearest_real_level(string track, int stored, string level, string price)
    {
        var game = Game(g => g.Prefs.SetInt(ProfileKeys.FactoryTrack(track), stored));
        game.Advance(1);
        Assert.Equal(level, game.Text(Level(track)));
        Assert.Equal(price, game.Text(Price(track)));
        game.Press(Buy(track));
        Assert.Equal(stored, game.Prefs.GetInt(ProfileKeys.FactoryTrack(track))); // no Money, so nothing bought
    }

    [Fact]
    public void The_bank_limit_and_box_value_follow_B_and_V()
    {
        var game = Game(g =>
        {
            g.Prefs.SetInt(ProfileKeys.Data_Factory_B, 3);
            g.Prefs.SetInt(ProfileKeys.Data_Factory_V, 2);
            g.Prefs.SetInt(ProfileKeys.Data_Factory_N, 4);
        });
        // For these levels the limit is 3 × B × V = 18, and a box is worth N × V = 8.
        Assert.Equal("18", game.Text("MainClicker/Limits/UIGameLimiteBank"));
        Assert.Equal("8", game.Text("MainClicker/Limits/UIGameLimiteMoney"));
    }

    [Fact]
    public void Buy_buttons_follow_the_balance_within_a_quarter_second()
    {
        var game = Game(g => g.Prefs.SetInt(ProfileKeys.Data_Currency_Money, 100));
        var test = Test.Instance!;
        Assert.Equal(test.ColorFail, game.Widget<Image>(Buy("N")).color);
        Assert.Equal(test.ColorNormal, game.Widget<Image>(Buy("S")).color);
        Assert.Equal(test.ColorNormal, game.Widget<Image>(Buy("L")).color);

        // Brings the balance from 100 to 120, exactly the price of N. S at 60 and L at 30 were
        // affordable from the start.
        game.Wallet.Buy_Money(20);
        game.Advance(0.26);
        Assert.Equal(test.ColorNormal, game.Widget<Image>(Buy("N")).color);

        game.Wallet.Spend_Money(120);
        game.Advance(0.26);
        foreach (var t in new[] { "N", "S", "L", "B", "V" })
            Assert.Equal(test.ColorFail, game.Widget<Image>(Buy(t)).color);
    }

    [Fact]
    public void All_max_raises_the_levels_in_memory_only()
    {
        var game = Game();
        // Raises the Item fields alone; neither the profile nor the label follows.
        Test.Instance!.UpdateAllMax();
        Assert.Equal((21, 21, 21, 6, 5), (Test.Instance.ItemN, Test.Instance.ItemS, Test.Instance.ItemL, Test.Instance.ItemB, Test.Instance.ItemV));
        Assert.Equal(1, game.Prefs.GetInt(ProfileKeys.Data_Factory_N));
        Assert.Equal("LVL - 1", game.Text(Level("N")));
    }

    [Fact]
    public void Levels_survive_a_restart()
    {
        var game = Game(g => g.Prefs.SetInt(ProfileKeys.Data_Currency_Money, 1000));
        game.Press(Buy("S"));
        game.Press(Buy("S"));
        var next = game.Restart();
        Assert.Equal("LVL - 3", next.Text(Level("S")));
        Assert.Equal(3f, next.Widget<Slider>("MainClicker/Tracks/UIItemS/Slider").value);
        Assert.Equal(21f, next.Widget<Slider>("MainClicker/Tracks/UIItemS/Slider").maxValue);
        // The two steps of S cost 60 and 120, so 1,000 - 180 = 820.
        Assert.Equal(820, next.Prefs.GetInt(ProfileKeys.Data_Currency_Money));
    }
}
