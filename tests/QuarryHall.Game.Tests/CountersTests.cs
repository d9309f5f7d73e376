/*
 * Drives the currency counters of UICoins in a started TestGame and checks how their texts run
 * toward a balance and how CounterDock stacks the visible ones. A wallet change sets the target in
 * SmootScore and raises NeedAnimMoney; stepping frames then moves m_smoothScore and the text until
 * the flag drops, so a result is read only after frames have run. The formatting tests cover
 * GameFormats: which values may share a rounding key, and that text written from a key or from
 * joined pieces equals plain formatting.
 */
using QuarryHall.Engine;
using QuarryHall.Game.UI;
using QuarryHall.Game.Core;

namespace QuarryHall.Game.Tests;

/// <summary>The six currency counters: smooth runs to each new balance and an exact settle.</summary>
public class CountersTests
{
    /// <summary>
    /// The profile action runs before Start, so the balances it writes are in place when the
    /// counters begin to run.
    /// </summary>
    private static TestGame Game(Action<TestGame>? profile = null)
    {
        var game = TestGame.ReturningPlayer();
        profile?.Invoke(game);
        return game.Start();
    }

    private static UICoins Counters(TestGame g) => g.Runtime.FindObjectOfType<UICoins>()!;

    /// <summary>Runs fixed steps until the counter settles, collecting every text it shows on the way.</summary>
    private static List<string> RunToSettle(TestGame g, int i)
    {
        // Only a text that differs from the last one is kept, so the entry count is the number of
        // visible changes. A counter already settled on entry gives an empty list, and a caller's
        // seen[^1] would throw.
        var seen = new List<string>();
        var c = Counters(g);
        // 600 frames of 0.02 s allow 12 seconds of game time; the bound turns a counter that never
        // settles into a failed assertion instead of an endless loop.
        for (int frame = 0; frame < 600 && c.NeedAnimMoney[i]; frame++)
        {
            g.Host.RunFrames(1, 0.02);
            var t = c.tScore[i].text;
            if (seen.Count == 0 || seen[^1] != t) seen.Add(t);
        }
        Assert.False(c.NeedAnimMoney[i], "the counter never settled");
        return seen;
    }

    [Theory]
    [InlineData(0, ProfileKeys.Data_Currency_Money, 1234f, "1,234")]
    [InlineData(1, ProfileKeys.Data_Currency_HDD, 0.5f, "0.50")]
    [InlineData(5, ProfileKeys.Data_Currency_Crypto, 98765.4321f, "98,765.43")]
    public void At_start_a_counter_runs_up_from_zero_and_settles_on_the_exact_balance(int i, string key, float balance, string settled)
    {
        var game = Game(g =>
        {
            // Money is kept as an int and the other currencies as floats, so the key has to be
            // written with the matching setter.
            if (i == 0) g.Prefs.SetInt(key, (int)balance);
            else g.Prefs.SetFloat(key, balance);
        });
        var seen = RunToSettle(game, i);
        Assert.Equal(settled, seen[^1]);
        // The 0.5 case is exempt: from 0.00 to 0.50 there are at most 51 different texts, so its
        // count says little about smoothness.
        if (balance > 100) Assert.True(seen.Count > 10, "the counter jumped instead of running");
        var values = seen.Select(s => double.Parse(s, PinnedCulture.Culture)).ToList();
        // Sorting leaves the list unchanged only if no value is lower than the one before it, so
        // overshooting the balance and coming back would fail here.
        Assert.Equal(values.OrderBy(v => v), values);
    }

    [Theory]
    [InlineData(0.1)]   // five fixed steps a frame: the text is written on the last
    [InlineData(0.013)] // frames without a fixed step
    public void After_every_frame_a_running_counter_shows_the_value_it_has_come_to(double frameSeconds)
    {
        var game = Game(g => g.Prefs.SetFloat(ProfileKeys.Data_Currency_HDD, 98765.4321f));
        var c = Counters(game);
        for (int frame = 0; frame < 400 && c.NeedAnimMoney[1]; frame++)
        {
            game.Host.RunFrames(1, frameSeconds);
            // While the flag is up the text must match m_displayedScore; once it drops, the text
            // must match the exact target. Frames on which m_displayedScore is negative are not
            // compared.
            var shown = c.NeedAnimMoney[1] ? c.m_displayedScore[1] : c.SmootScore[1];
            if (c.m_displayedScore[1] >= 0) Assert.Equal(shown.ToString("n2", PinnedCulture.Culture), c.tScore[1].text);
        }
        Assert.False(c.NeedAnimMoney[1], "the counter never settled");
        Assert.Equal("98,765.43", c.tScore[1].text);
    }

    [Fact]
    public void A_new_balance_bends_a_running_counter_toward_it_and_only_the_later_of_two_counts()
    {
        var game = Game(g => g.Prefs.SetInt(ProfileKeys.Data_Currency_Money, 10_000));
        game.Host.RunFrames(5, 0.02);
        var c = Counters(game);
        var midway = c.m_smoothScore[0];
        Assert.InRange(midway, 1f, 9_999f);

        // 10,000 + 5,000 - 13,000 leaves 2,000. Both changes land before another frame runs, so
        // the target is already 2,000 while the running value still stands at midway; the counter
        // then has to turn from there without a visit to 15,000.
        game.Wallet.Buy_Money(5_000);
        game.Wallet.Spend_Money(15_000 - 2_000);
        Assert.Equal(2_000d, c.SmootScore[0]);
        Assert.Equal(midway, c.m_smoothScore[0]);
        Assert.Equal("2,000", RunToSettle(game, 0)[^1]);
    }

    [Fact]
    public void A_notification_of_the_shown_value_settles_at_once()
    {
        var game = Game(g => g.Prefs.SetInt(ProfileKeys.Data_Currency_Money, 300));
        RunToSettle(game, 0);
        // Buying 0 leaves the balance at 300 but still notifies, which raises the flag. With no
        // distance left to run, a single 0.02 s frame must lower it again.
        game.Wallet.Buy_Money(0);
        Assert.True(Counters(game).NeedAnimMoney[0]);
        game.Host.RunFrames(1, 0.02);
        Assert.False(Counters(game).NeedAnimMoney[0]);
        Assert.Equal("300", Counters(game).tScore[0].text);
    }

    [Fact]
    public void A_destroyed_counters_display_stops_receiving_and_the_wallet_goes_on()
    {
        var game = Game();
        var wallet = game.Wallet;
        // The counts are taken while the display is still subscribed; exactly one listener has to
        // leave each list, so the wallet's other listeners are shown to stay.
        int before = wallet.onUpdatedMoney.Count, beforeCrypto = wallet.onUpdatedCrypto.Count;
        Component.Destroy(Counters(game).gameObject);
        game.RunFrames(1);
        Assert.Equal(before - 1, wallet.onUpdatedMoney.Count);
        Assert.Equal(beforeCrypto - 1, wallet.onUpdatedCrypto.Count);
        // The wallet notifies its remaining listeners here, which would reach the destroyed
        // display if it were still subscribed.
        wallet.Buy_Money(10);
        Assert.Equal(10, game.Prefs.GetInt(ProfileKeys.Data_Currency_Money));
    }

    [Fact]
    public void Farm_coins_count_up_smoothly_as_the_farm_mines()
    {
        var game = FarmFixture.NewFarm(p =>
        {
            // Level 50 raises the energy capacity to 200 + 400 × 50 = 20,200 for the single device
            // placed below.
            p.SetInt(ProfileKeys.Addon(0), 50);
            FarmFixture.Put(p, 3, 0, 5);
        });
        var c = Counters(game);
        game.Advance(5.5);
        var shown = float.Parse(c.tScore[4].text, PinnedCulture.Culture);
        var balance = game.Wallet.CurrencyCheck_ASIC();
        Assert.True(balance > 500f);
        // The text may trail the balance while it is still running, but by no more than half, and
        // it may not run ahead of it.
        Assert.InRange(shown, balance * 0.5f, balance);
    }
}

/// <summary>
/// Checks which counters a set of bought locations brings into view, and that hidden ones leave no
/// gap. Location 1 adds HDD and Crypto, 2 adds GPU, 3 adds CPU and 4 adds ASIC, while Crypto keeps
/// the last row.
/// </summary>
public class CounterLayoutTests
{
    [Theory]
    [InlineData(new int[0], new[] { "Money" })]
    [InlineData(new[] { 1 }, new[] { "Money", "HDD", "Crypto" })]
    [InlineData(new[] { 1, 3 }, new[] { "Money", "HDD", "CPU", "Crypto" })]
    [InlineData(new[] { 1, 2, 3, 4 }, new[] { "Money", "HDD", "GPU", "CPU", "ASIC", "Crypto" })]
    public void Shown_counters_close_up_under_Money_in_the_game_view_and_in_the_overlay(int[] bought, string[] rows)
    {
        var game = TestGame.ReturningPlayer();
        foreach (var n in bought) game.Prefs.SetInt(ProfileKeys.Location(n), 1);
        game.Start();
        void Check()
        {
            var shown = game.Runtime.Find("UI")!.GetComponent<CounterDock>()!.AllMoneys
                .Where(c => c.activeInHierarchy).OrderBy(c => c.WorldRect.Y).ToList();
            Assert.Equal(rows, shown.Select(c => c.Name));
            // Y grows downward here, so each row equals the one above plus exactly one
            // CounterStep; a hidden counter that kept its place would make the difference two
            // steps.
            for (int i = 1; i < shown.Count; i++)
                Assert.Equal(shown[i - 1].WorldRect.Y + QuarryHall.Game.Scenes.GameScene.CounterStep, shown[i].WorldRect.Y);
        }
        Check();
        game.Runtime.FindObjectOfType<UIEngine>()!.Btn_Location();
        game.RunFrames(2);
        Check();
    }

    [Theory]
    [InlineData("en-US", 0)]
    [InlineData("en-US", 2)]
    [InlineData("de-DE", 2)]
    [InlineData("fr-FR", 0)]
    [InlineData("fr-FR", 2)]
    [InlineData("hi-IN", 2)] // groups of three, then two
    [InlineData("hi-IN", 0)]
    public void Values_that_round_alike_away_from_an_edge_show_the_same_text_as_their_rounded_key(string cultureName, int decimals)
    {
        // The counters skip formatting a value that rounds as the one shown last; that is only
        // right if such values really format alike, in every culture and at every size.
        var culture = System.Globalization.CultureInfo.GetCultureInfo(cultureName);
        var format = decimals == 0 ? "n0" : "n2";
        // The fixed seed repeats the same pairs on each run, so a failure can be reproduced.
        var random = new Random(16);
        var label = new Runtime().CreateObject("label").AddComponent<Label>();
        var skipped = 0;
        for (int n = 0; n < 200_000; n++)
        {
            // The upper bound of Next is exclusive, so magnitudes run from 0.001 to 1,000,000,000.
            var magnitude = Math.Pow(10, random.Next(-3, 10));
            var a = (double)(float)(random.NextDouble() * magnitude);
            // The second value lies within half a unit of the last shown decimal: up to 0.5 away
            // for n0 and 0.005 for n2. Many pairs then share a key while others fall on different
            // sides of an edge.
            var b = (double)(float)(a + (random.NextDouble() - 0.5) * (decimals == 0 ? 1.0 : 0.01));
            if (GameFormats.RoundsTo(a, decimals, out var ka) && GameFormats.RoundsTo(b, decimals, out var kb) && ka == kb)
            {
                skipped++;
                Assert.Equal(a.ToString(format, culture), b.ToString(format, culture));
                // ...and the key itself writes that text.
                GameFormats.Rounded(label, ka, decimals, culture);
                Assert.Equal(a.ToString(format, culture), label.text);
            }
        }
        // Pairs with different or refused keys are passed over, so without this floor the loop
        // could succeed having compared almost nothing.
        Assert.True(skipped > 10_000, "too few pairs to say anything");
    }

    [Theory]
    [InlineData(5)]
    [InlineData(300)] // past the stack buffer: the plain string is made instead
    public void A_joined_text_reads_as_the_plain_concatenation(int tail)
    {
        var label = new Runtime().CreateObject("label").AddComponent<Label>();
        var culture = System.Globalization.CultureInfo.GetCultureInfo("de-DE");
        var unit = new string('x', tail);
        GameFormats.Join(label, "+", 1234.5f, "n2", culture, " ", unit, "!");
        // In de-DE the number reads 1.234,50, so the joined text is 16 characters long for a tail
        // of 5 and 311 for a tail of 300.
        Assert.Equal("+" + 1234.5f.ToString("n2", culture) + " " + unit + "!", label.text);
    }

    [Fact]
    public void Values_at_a_rounding_edge_or_out_of_range_are_always_formatted()
    {
        // 2.005 is stored as a double slightly below the half step, so the refusal has to cover a
        // narrow band around an edge, not just the exact half. Negative values, NaN and very large
        // values are refused too.
        foreach (var edge in new[] { 0.125, 2.005, 1234.495, 0.995, -1.0, double.NaN, 1e13 })
            Assert.False(GameFormats.RoundsTo(edge, 2, out _), $"{edge} at 2 decimals");
        foreach (var edge in new[] { 2.5, 16777216.5, -0.2, 1e13 })
            Assert.False(GameFormats.RoundsTo(edge, 0, out _), $"{edge} at 0 decimals");
        // Either side of a whole number is no edge: both round to it.
        Assert.True(GameFormats.RoundsTo(1234.567, 2, out var key) && key == 123457);
        // The key counts units of the last shown decimal: at 0 decimals it is the whole number
        // itself, while at 2 decimals 0.07 gives 7.
        Assert.True(GameFormats.RoundsTo(16777216f, 0, out key) && key == 16777216);
        Assert.True(GameFormats.RoundsTo(2.99999, 0, out key) && key == 3);
        Assert.True(GameFormats.RoundsTo(0.07000001, 2, out key) && key == 7);
    }
}
