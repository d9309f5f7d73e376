/*
 * Trades a fixed amount of one currency for a fixed sum of Crypto, once per call. Each Convert
 * method tests the balance, spends, lets Credit pay out and report, then runs CheckConvert to set
 * all five buttons again. Balances live in the shared CoinsSystem, and the buttons show them only
 * as of the last CheckConvert.
 */
using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.UI;

namespace QuarryHall.Game.Crypto;

/// <summary>The exchange: large amounts of the other five currencies, 1,000 Crypto coins at a time.</summary>
public sealed class ConvertCoins : Component
{
    public const string Title = "Currency exchange";
    public const float CryptoPerExchange = 1000f;
    public const int MoneyAmount = 750_000;
    /// <summary>
    /// Each amount is both the least balance needed and the sum spent.
    /// </summary>
    public const float HDDAmount = 2_200_000f, GPUAmount = 1_050_000f, CPUAmount = 950_000f, ASICAmount = 500_000f;

    /// <summary>The exchange buttons in the order Money, HDD, GPU, CPU, ASIC.</summary>
    public Button[] BtnCoin = new Button[5];

    /// <summary>
    /// Looked up on each use; throws when there is no FactoryManager.
    /// </summary>
    private static CoinsSystem Wallet => FactoryManager.Instance!.coinsSystem;

    public void CheckConvert()
    {
        var w = Wallet;
        SetInteractable(0, w.CurrencyCheck_Money() >= MoneyAmount);
        SetInteractable(1, w.CurrencyCheck_HDD() >= HDDAmount);
        SetInteractable(2, w.CurrencyCheck_GPU() >= GPUAmount);
        SetInteractable(3, w.CurrencyCheck_CPU() >= CPUAmount);
        SetInteractable(4, w.CurrencyCheck_ASIC() >= ASICAmount);
    }

    /// <summary>
    /// A slot left empty is skipped, so a screen may lack some buttons.
    /// </summary>
    private void SetInteractable(int i, bool on)
    {
        if (BtnCoin[i] != null) BtnCoin[i].interactable = on;
    }

    /// <summary>
    /// Tests the balance again because the button may be out of date. With 1,600,000 Money the
    /// first call leaves 850,000 and the button on, the second 100,000 and the button off.
    /// </summary>
    public void ConvertMoney()
    {
        if (Wallet.CurrencyCheck_Money() >= MoneyAmount)
        {
            Wallet.Spend_Money(MoneyAmount);
            Credit("You have successfully exchanged Money for Crypto coins.");
        }
        CheckConvert();
    }

    public void ConvertHDD()
    {
        if (Wallet.CurrencyCheck_HDD() >= HDDAmount)
        {
            Wallet.Spend_HDD(HDDAmount);
            Credit("You have successfully exchanged HHD coins for Crypto coins.");
        }
        CheckConvert();
    }

    public void ConvertGPU()
    {
        if (Wallet.CurrencyCheck_GPU() >= GPUAmount)
        {
            Wallet.Spend_GPU(GPUAmount);
            Credit("You have successfully exchanged GPU coins for Crypto coins.");
        }
        CheckConvert();
    }

    public void ConvertCPU()
    {
        if (Wallet.CurrencyCheck_CPU() >= CPUAmount)
        {
            Wallet.Spend_CPU(CPUAmount);
            Credit("You have successfully exchanged CPU coins for Crypto coins.");
        }
        CheckConvert();
    }

    public void ConvertASIC()
    {
        if (Wallet.CurrencyCheck_ASIC() >= ASICAmount)
        {
            Wallet.Spend_ASIC(ASICAmount);
            Credit("You have successfully exchanged ASIC coins for Crypto coins.");
        }
        CheckConvert();
    }

    /// <summary>
    /// Call only after the spend, as nothing is checked here. Without a Notification the coins are
    /// still paid, just unannounced.
    /// </summary>
    private static void Credit(string message)
    {
        Wallet.Buy_Crypto(CryptoPerExchange);
        Notification.Instance?.SetText(Title, message);
    }
}
