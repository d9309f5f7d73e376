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
        if (Buy(0)) Draw_Energy();
    }

    public void Upgrade_Uninterruptible()
    {
        if (Buy(1)) Draw_Uninterruptible();
    }

    public void Upgrade_Stabilizer()
    {
        if (Buy(2)) Draw_Stabilizer();
    }

    // One buy of an add-on's next level: its ladder takes the Money, the level goes up by one.
    private bool Buy(int addon)
    {
        int level = AddonLevel(addon);
        if (!Economy.Addons[addon].TryBuy(level, Wallet)) return false;
        prefs.SetInt(ProfileKeys.Addon(addon), level + 1);
        return true;
    }

    /// <summary>The price of an add-on's next level (0 energy, 1 uninterruptible, 2 stabilizer); NaN at its top.</summary>
    public double AddonPrice(int addon) => Economy.Addons[addon].NextOrNaN(AddonLevel(addon));

    /// <summary>The energy the farm's devices may draw at the capacity add-on's level.</summary>
    public int EnergyCapacity => FarmRules.EnergyCapacity(Economy.Capacity, AddonLevel(0));

    /// <summary>The energy the installed devices draw.</summary>
    public int EnergyDraw => prefs.GetInt(ProfileKeys.Data_Factory_Energy);

    /// <summary>Whether buying catalogue entry <paramref name="index"/> of a kind would draw more than the capacity (the buy is still allowed).</summary>
    public bool WouldOverdraw(int kind, int index) =>
        Catalogue(kind) is { } catalogue && index >= 0 && index < catalogue.Length && FarmRules.WouldOverdraw(EnergyDraw, catalogue[index].Energy, EnergyCapacity);

    // What the readout last showed, so it follows every change of the draw or the capacity.
    private int shownDraw = int.MinValue, shownCapacity = int.MinValue;

    public void Draw_Energy()
    {
        int level = AddonLevel(0);
        int capacity = EnergyCapacity;
        int draw = EnergyDraw;
        (shownDraw, shownCapacity) = (draw, capacity);
        // Back within the capacity: the next tick mines again, so the banner goes now.
        if (FarmRules.Mines(draw, capacity) && PNoEnergy.activeSelf) PNoEnergy.SetActive(false);
        InfoEnergy[0].text = GameFormats.Thousands(capacity - draw);
        InfoEnergy[0].color = capacity - draw < 0 ? WarningColor : FreeColor;
        InfoEnergy[1].text = GameFormats.Thousands(draw);
        InfoEnergy[2].text = GameFormats.Thousands(capacity);
        var ladder = Economy.Addons[0];
        if (ladder.Next(level) is int price)
        {
            BtnEnergy.gameObject.SetActive(true);
            BtnEnergy.interactable = Wallet.CurrencyCheck_Money() >= price;
            SetText(BtnEnergy.gameObject, "Price", GameFormats.Thousands(price));
            SetText(BtnEnergy.gameObject, "Effect", CapacityEffect);
        }
        else ShowMax(BtnEnergy, 0);
        SliderEnergy[0].maxValue = capacity;
        SliderEnergy[0].value = draw;
        SliderEnergy[1].maxValue = ladder.Top;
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

    /// <summary>What a level of energy capacity adds, as its button says it: "+400".</summary>
    public string CapacityEffect => "+" + Economy.Capacity.PerLevel.ToString(CultureInfo.CurrentCulture);

    public void Draw_Uninterruptible()
    {
        int level = AddonLevel(1);
        InfoUninterruptible.text = level.ToString(CultureInfo.CurrentCulture);
        var ladder = Economy.Addons[1];
        if (ladder.Next(level) is int price)
        {
            BtnUninterruptible.gameObject.SetActive(true);
            BtnUninterruptible.interactable = Wallet.CurrencyCheck_Money() >= price;
            SetText(BtnUninterruptible.gameObject, "Price", GameFormats.Thousands(price));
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
        SliderUninterruptible[1].maxValue = ladder.Top;
        SliderUninterruptible[1].value = level;
    }

    public void Draw_Stabilizer()
    {
        int level = AddonLevel(2);
        InfoStabilizer.text = FarmRules.StabilizerChance(level).ToString(CultureInfo.CurrentCulture) + "%";
        var ladder = Economy.Addons[2];
        if (ladder.Next(level) is int price)
        {
            BtnStabilizer.gameObject.SetActive(true);
            BtnStabilizer.interactable = Wallet.CurrencyCheck_Money() >= price;
            SetText(BtnStabilizer.gameObject, "Price", GameFormats.Thousands(price));
            SetText(BtnStabilizer.gameObject, "Effect", "-5%");
        }
        else
        {
            SliderStabilizer[0].value = 0f;
            DisableStabilizer = true;
            ShowMax(BtnStabilizer, 2);
        }
        SliderStabilizer[1].maxValue = ladder.Top;
        SliderStabilizer[1].value = level;
    }
}
