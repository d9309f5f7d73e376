using System.Numerics;
using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.Factory;
using QuarryHall.Game.UI;

namespace QuarryHall.Game.Tests;

/// <summary>Reduced motion, the marks beside the buy buttons' colours, and the upgrade tooltips with their time to afford.</summary>
public class ComfortTests
{
    private const string Motion = "UI/MainPanel/PSettings/BtnMotion";
    private const string BuyN = "MainClicker/Tracks/UIItemN/BtnBuy";

    private static string MoneyShown(TestGame g) => g.Runtime.FindObjectOfType<UICoins>()!.tScore[0].text;

    [Fact]
    public void Reduced_motion_snaps_the_counters_and_quickens_the_panels_and_is_kept_for_the_next_start()
    {
        // This game keeps normal motion and shows that two frames are too few for its counter to
        // reach 5,000. Without it, the same check in the second game would prove nothing about the
        // setting.
        var smooth = TestGame.ReturningPlayer().Start();
        smooth.Wallet.Buy_Money(5000);
        smooth.RunFrames(2);
        Assert.NotEqual("5,000", MoneyShown(smooth));

        var game = TestGame.ReturningPlayer().Start();
        game.Press("UI/Menu/BtnSetting");
        game.Advance(0.3);
        game.Press(Motion);
        Assert.Equal("Reduced motion: On", game.Text(Motion + "/Label"));
        game.Press("UI/MainPanel/Controls/BtnClose");
        game.Advance(0.6);
        game.Wallet.Buy_Money(5000);
        game.RunFrames(2);
        Assert.Equal("5,000", MoneyShown(game));

        // A panel's opening clip of a quarter second is over after a sixteenth.
        game.Press("UI/Menu/BtnLocation");
        var clip = game.Host.Object("UI/MainPanel/PLocation").GetRequired<Animation>();
        // 0.08 s lies between the shortened 0.0625 s and the normal 0.25 s, so a clip at normal
        // speed would still be playing.
        game.Advance(0.08);
        Assert.False(clip.isPlaying);

        // The setting has to survive the restart: a smooth counter would still be running toward
        // 5,100 after two frames.
        var next = game.Restart();
        next.Wallet.Buy_Money(100);
        next.RunFrames(2);
        Assert.Equal("5,100", MoneyShown(next));
    }

    [Fact]
    public void Buy_buttons_carry_a_mark_as_well_as_a_colour()
    {
        var game = TestGame.ReturningPlayer(p => p.SetInt(ProfileKeys.Data_Factory_V, 5)).Start();
        string Mark(string id) => game.Text($"MainClicker/Tracks/UIItem{id}/BtnBuy/Mark");
        game.Wallet.Buy_Money(100);
        game.Advance(0.3);
        // With 100 Money, N at 120 is out of reach while S and L are within it.
        Assert.Equal((Test.TooDear, Test.Affordable, Test.Affordable), (Mark("N"), Mark("S"), Mark("L")));
        Assert.Equal("", Mark("V")); // at its top: "Max." and no mark
    }

    /// <summary>
    /// Waits round up: 44.2 s gives 45 s, 61 s gives 2 min and a second past five days gives 6
    /// days. 7199.5 s becomes 120 minutes before it is split, so it reads 2 h 00 min and not 1 h 60
    /// min.
    /// </summary>
    [Theory]
    [InlineData(0, "0 s")]
    [InlineData(44.2, "45 s")]
    [InlineData(61, "2 min")]
    [InlineData(3600, "1 h 00 min")]
    [InlineData(3 * 3600 + 20 * 60 - 1, "3 h 20 min")]
    [InlineData(3599.5 + 3600, "2 h 00 min")]
    [InlineData(5 * 86400 + 1, "6 days")]
    public void Waits_read_in_the_largest_unit_that_keeps_them_short(double seconds, string text) => Assert.Equal(text, UpgradeTips.Wait(seconds));

    [Fact]
    public void Hovering_a_buy_button_shows_what_the_level_does_its_price_and_when_the_recent_income_affords_it()
    {
        var game = TestGame.ReturningPlayer().Start().Online(false); // the floor stands still: only the Money given here comes in
        var tip = game.Host.Object("Tips/Tip");
        var button = game.Host.Object(BuyN);
        game.Runtime.Input.MovePointer(button.WorldRect.Center);
        game.RunFrames(1);
        Assert.True(tip.activeSelf);
        var text = game.Text("Tips/Tip/Text");
        Assert.Contains("Each box is worth 1 Money; the next level makes it 2.", text);
        Assert.Contains("Next level: 120 Money.", text);
        Assert.Contains("Bank some boxes to see when you can afford it.", text);

        // 20 Money every ten seconds is 120 a minute: the 120 are a minute away.
        for (int i = 0; i < 6; i++)
        {
            game.Wallet.Buy_Money(20);
            game.Wallet.Spend_Money(20); // spent again, so it never becomes affordable
            game.Advance(10);
        }
        // The rate counts what came in, not the balance, which is back at zero after each round.
        // The pattern accepts 100 to 199 rather than exactly 120.
        Assert.Matches(@"At 1\d\d Money a minute you can afford it in 1 min\.", game.Text("Tips/Tip/Text"));

        game.Runtime.Input.MovePointer(new Vector2(900, 500));
        game.RunFrames(1);
        Assert.False(tip.activeSelf);
    }
}

/// <summary>The farm panel's tooltips: a shop device's yield and when the running devices pay for it; an add-on's price and wait.</summary>
public class FarmTipTests
{
    private static void Hover(TestGame g, string path)
    {
        g.Runtime.Input.MovePointer(g.Host.Object(path).WorldRect.Center);
        g.RunFrames(1);
    }

    [Fact]
    public void A_shop_device_tells_its_yield_and_how_long_the_running_devices_take_to_mine_its_price()
    {
        var game = FarmFixture.NewFarm(p =>
        {
            p.SetInt(Core.ProfileKeys.Addon(0), 10);
            FarmFixture.Put(p, 0, 0, 0);
        }, online: false);
        game.Press("UI/Menu/BtnMining");
        game.Advance(0.3);
        Hover(game, "UI/MainPanel/PMining/Catalogue/Cell1/Product1/BtnBuy");
        Assert.True(game.Host.Object("UI/MainPanel/PMining/Tip").activeSelf);
        var text = game.Text("UI/MainPanel/PMining/Tip/Text");
        // Worked by hand for the shipped models: Spindle 1T mines 3.2 × 250 / 2100 = 0.381 HDD a
        // second; the running Spindle 500 mines 3.0 × 100 / 1800 = 0.167, so its 250 take 1,500 s.
        Assert.StartsWith("Spindle 1T mines 0.381 HDD a second", text);
        Assert.EndsWith("Your devices mine 0.167 HDD a second: its price in 25 min.", text);

        Hover(game, "UI/MainPanel/PMining/AddonEnergy/BtnUpgrade");
        Assert.Contains("Energy capacity", game.Text("UI/MainPanel/PMining/Tip/Text"));
        Assert.Contains("Next level:", game.Text("UI/MainPanel/PMining/Tip/Text"));
    }
}
