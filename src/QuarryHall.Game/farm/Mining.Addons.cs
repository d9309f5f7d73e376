using System.Globalization;
using QuarryHall.Engine;
using QuarryHall.Game.Core;

namespace QuarryHall.Game.Farm;

/// <summary>The three add-ons: energy capacity, uninterruptible power and the stabilizer.</summary>
public sealed partial class Mining
{
    // ---- add-ons -------------------------------------------------------------------------------------

    public void Upgrade_Energy()
    {
        int level = AddonLevel(0);
        if (level >= 50) return;
        if (Wallet.CurrencyCheck_Money() < Price_Energy[level]) return;
        Wallet.Spend_Money(Price_Energy[level]);
        prefs.SetInt(ProfileKeys.Addon(0), level + 1);
        Draw_Energy();
    }

    public void Upgrade_Uninterruptible()
    {
        int level = AddonLevel(1);
        if (level >= 5) return;
        if (Wallet.CurrencyCheck_Money() < Price_Uninterruptible[level]) return;
        Wallet.Spend_Money(Price_Uninterruptible[level]);
        prefs.SetInt(ProfileKeys.Addon(1), level + 1);
        Draw_Uninterruptible();
    }

    public void Upgrade_Stabilizer()
    {
        int level = AddonLevel(2);
        if (level >= 5) return;
        if (Wallet.CurrencyCheck_Money() < Price_Stabilizer[level]) return;
        Wallet.Spend_Money(Price_Stabilizer[level]);
        prefs.SetInt(ProfileKeys.Addon(2), level + 1);
        Draw_Stabilizer();
    }

    /// <summary>The price of an add-on's next level (0 energy, 1 uninterruptible, 2 stabilizer); NaN at its top.</summary>
    public double AddonPrice(int addon)
    {
        int level = AddonLevel(addon);
        var prices = addon == 0 ? Price_Energy : addon == 1 ? Price_Uninterruptible : Price_Stabilizer;
        return level < prices.Length ? prices[level] : double.NaN;
    }

    /// <summary>The energy the farm's devices may draw at the capacity add-on's level.</summary>
    public int EnergyCapacity => 400 * AddonLevel(0) + 200;

    /// <summary>The energy the installed devices draw.</summary>
    public int EnergyDraw => prefs.GetInt(ProfileKeys.Data_Factory_Energy);

    /// <summary>Whether buying catalogue entry <paramref name="index"/> of a kind would draw more than the capacity (the buy is still allowed).</summary>
    public bool WouldOverdraw(int kind, int index) =>
        Catalogue(kind) is { } catalogue && index >= 0 && index < catalogue.Length && EnergyDraw + catalogue[index].Energy > EnergyCapacity;

    // What the readout last showed, so it follows every change of the draw or the capacity.
    private int shownDraw = int.MinValue, shownCapacity = int.MinValue;

    public void Draw_Energy()
    {
        int level = AddonLevel(0);
        int capacity = EnergyCapacity;
        int draw = EnergyDraw;
        (shownDraw, shownCapacity) = (draw, capacity);
        // Back within the capacity: the next tick mines again, so the banner goes now.
        if (draw <= capacity && PNoEnergy.activeSelf) PNoEnergy.SetActive(false);
        InfoEnergy[0].text = GameFormats.Thousands(capacity - draw);
        InfoEnergy[0].color = capacity - draw < 0 ? WarningColor : FreeColor;
        InfoEnergy[1].text = GameFormats.Thousands(draw);
        InfoEnergy[2].text = GameFormats.Thousands(capacity);
        if (level < 50)
        {
            BtnEnergy.gameObject.SetActive(true);
            BtnEnergy.interactable = Wallet.CurrencyCheck_Money() >= Price_Energy[level];
            SetText(BtnEnergy.gameObject, "Price", GameFormats.Thousands(Price_Energy[level]));
            SetText(BtnEnergy.gameObject, "Effect", "+400");
        }
        else ShowMax(BtnEnergy, 0);
        SliderEnergy[0].maxValue = capacity;
        SliderEnergy[0].value = draw;
        SliderEnergy[1].maxValue = 50;
        SliderEnergy[1].value = level;
    }

    /// <summary>The "Max." badges in the buttons' place, shown once an add-on is at its top (energy, uninterruptible, stabilizer).</summary>
    public GameObject?[] MaxBadges = new GameObject?[3];

    // At its top an add-on's button goes; its badge says why there is nothing more to buy.
    private void ShowMax(Button button, int addon)
    {
        button.gameObject.SetActive(false);
        var badge = MaxBadges[addon];
        if (badge != null && !badge.activeSelf) badge.SetActive(true);
    }

    public void Draw_Uninterruptible()
    {
        int level = AddonLevel(1);
        InfoUninterruptible.text = level.ToString(CultureInfo.CurrentCulture);
        if (level < 5)
        {
            BtnUninterruptible.gameObject.SetActive(true);
            BtnUninterruptible.interactable = Wallet.CurrencyCheck_Money() >= Price_Uninterruptible[level];
            SetText(BtnUninterruptible.gameObject, "Price", GameFormats.Thousands(Price_Uninterruptible[level]));
            SetText(BtnUninterruptible.gameObject, "Effect", "+1");
        }
        else
        {
            TimePowerOffPrefStore = 0f;
            TimePowerOffTime = 0f;
            prefs.SetInt(ProfileKeys.Data_PowerOff, 0);
            prefs.SetInt(ProfileKeys.Data_PowerOffLast, 0);
            SliderUninterruptible[0].value = 0f;
            DisablePowerOff = true;
            PanelPowerOff.SetActive(false);
            ShowMax(BtnUninterruptible, 1);
        }
        SliderUninterruptible[1].maxValue = 5;
        SliderUninterruptible[1].value = level;
    }

    public void Draw_Stabilizer()
    {
        int level = AddonLevel(2);
        InfoStabilizer.text = (25 - 5 * level).ToString(CultureInfo.CurrentCulture) + "%";
        if (level < 5)
        {
            BtnStabilizer.gameObject.SetActive(true);
            BtnStabilizer.interactable = Wallet.CurrencyCheck_Money() >= Price_Stabilizer[level];
            SetText(BtnStabilizer.gameObject, "Price", GameFormats.Thousands(Price_Stabilizer[level]));
            SetText(BtnStabilizer.gameObject, "Effect", "-5%");
        }
        else
        {
            SliderStabilizer[0].value = 0f;
            DisableStabilizer = true;
            ShowMax(BtnStabilizer, 2);
        }
        SliderStabilizer[1].maxValue = 5;
        SliderStabilizer[1].value = level;
    }
}
