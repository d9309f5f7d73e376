using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.Farm;
using QuarryHall.Game.UI;

namespace QuarryHall.Game.Crypto;

/// <summary>The exchange: large amounts of the other five currencies, so many Crypto coins at a time.</summary>
public sealed class ConvertCoins : Component
{
    public const string Title = "Currency exchange";

    /// <summary>The exchange buttons in the order Money, HDD, GPU, CPU, ASIC.</summary>
    public Button[] BtnCoin = new Button[5];

    private static readonly string[] Messages =
    {
        "You have successfully exchanged Money for Crypto coins.",
        "You have successfully exchanged HHD coins for Crypto coins.",
        "You have successfully exchanged GPU coins for Crypto coins.",
        "You have successfully exchanged CPU coins for Crypto coins.",
        "You have successfully exchanged ASIC coins for Crypto coins.",
    };

    /// <summary>What one exchange takes and gives, the economy's (content/economy).</summary>
    public ExchangeDefinition Exchange => exchange ??= Runtime.GetService<Scenes.GameContent>().Economy.Exchange;

    private ExchangeDefinition? exchange;

    /// <summary>
    /// Looked up on each use; throws when there is no FactoryManager.
    /// </summary>
    private static CoinsSystem Wallet => FactoryManager.Instance!.coinsSystem;

    public void CheckConvert()
    {
        for (int i = 0; i < BtnCoin.Length; i++)
            if (BtnCoin[i] != null) BtnCoin[i].interactable = Balance(i) >= Exchange.Amounts[i];
    }

    public void ConvertMoney() => Convert(0);
    public void ConvertHDD() => Convert(1);
    public void ConvertGPU() => Convert(2);
    public void ConvertCPU() => Convert(3);
    public void ConvertASIC() => Convert(4);

    /// <summary>One exchange of currency 0 (Money) to 4 (ASIC): its amount for the Crypto coins, when the balance holds it.</summary>
    public void Convert(int currency)
    {
        var amount = Exchange.Amounts[currency];
        if (Balance(currency) >= amount)
        {
            Spend(currency, amount);
            Wallet.Buy_Crypto(Exchange.Crypto);
            Notification.Instance?.SetText(Title, Messages[currency]);
        }
        CheckConvert();
    }

    // Money, then the four device kinds' coins as the farm's wallet holds them.
    private static float Balance(int currency) => currency == 0 ? Wallet.CurrencyCheck_Money() : FarmWallet.Balance(currency - 1);

    private static void Spend(int currency, float amount)
    {
        if (currency == 0) Wallet.Spend_Money((int)amount);
        else FarmWallet.Debit(currency - 1, amount);
    }
}
