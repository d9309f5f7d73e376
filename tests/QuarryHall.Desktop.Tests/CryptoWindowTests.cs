using QuarryHall.Game.Crypto;
using QuarryHall.Platform;
using QuarryHall.Game.Core;

namespace QuarryHall.Desktop.Tests;

/// <summary>
/// The crypto clicker and the exchange in the real program under Xvfb: mining time left from an
/// earlier top-up runs down on the farm panel's Crypto tab, and an exchange shows its message.
/// </summary>
public sealed class CryptoWindowTests
{
    private const int W = ScriptedRun.Width, H = ScriptedRun.Height;

    [Fact]
    public void The_crypto_tab_mines_while_time_is_left_and_an_exchange_shows_its_message()
    {
        var run = new ScriptedRun("crypto-window");
        // Two locations bought, two minutes of mining time from earlier videos, Money for one exchange.
        run.Seed(seed =>
        {
            seed.SetInt(ProfileKeys.Location(1), 1);
            seed.SetInt(ProfileKeys.Location(2), 1);
            seed.SetInt(ProfileKeys.Data_CryptoTime, 120);
            seed.SetInt(ProfileKeys.Data_CryptoTimeMax, 120);
            seed.SetInt(ProfileKeys.Data_Currency_Money, 750_000);
        });
        run.Play(new[]
        {
            "waitfor UI/Menu/BtnMining 60",
            "wait 1",
            "click UI/Menu/BtnMining",
            "wait 0.6",
            "click UI/MainPanel/PMining/Tabs/TabCrypto",
            "wait 1.5",
            "screenshot crypto-1-mining",
            "click UI/MainPanel/PMining/CryptoView/CryptoClicker/BtnBoost",
            "wait 2.5",
            "screenshot crypto-2-mining-later",
            "click UI/MainPanel/Controls/BtnClose",
            "wait 0.8",
            "click UI/Menu/BtnOffers",
            "wait 0.6",
            "screenshot crypto-3-offers",
            "click UI/MainPanel/POffers/Exchange/BtnCoinMoney",
            "wait 0.6",
            "screenshot crypto-4-exchanged",
            "quit",
        });
        var p = new[] { "crypto-1-mining", "crypto-2-mining-later", "crypto-3-offers", "crypto-4-exchanged" }.Select(n => run.Shot(n)).ToArray();

        var card = ScreenLayout.OnScreen("UI/MainPanel/PMining/CryptoView/CryptoClicker", W, H);
        Assert.True(p[1].DifferingPixels(p[0], card.X, card.Y, card.W, card.H) > 50, "the time left and the boost should change on the card");
        var popup = ScreenLayout.OnScreen("Notification/UIPanelMain/UIPanel", W, H);
        Assert.True(p[3].DifferingPixels(p[2], popup.X, popup.Y, popup.W, popup.H) > popup.W * popup.H / 4, "the exchange message should show");

        using var check = SqlitePrefStore.Open(run.Profile);
        Assert.True(check.GetFloat(ProfileKeys.Data_Currency_Crypto) >= 1000f, "the exchange should credit 1,000 Crypto");
        Assert.True(check.GetInt(ProfileKeys.Data_CryptoTime) < 120, "mining time should run down");
    }
}
