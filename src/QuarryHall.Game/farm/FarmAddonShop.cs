using System.Collections.Immutable;
using System.Globalization;
using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.Platform;

namespace QuarryHall.Game.Farm;

/// <summary>
/// The farm's add-on shop: energy capacity, uninterruptible power and the stabilizer, each bought
/// level by level with Money, and the panels that show their levels, prices and effects.
/// </summary>
public sealed class FarmAddonShop : Component
{
    // The add-ons' tables are the economy's, read once from content; these are the names the game knows them by.
    public ImmutableArray<int> Price_Energy => Economy.Addons[0].Prices;
    public ImmutableArray<int> Price_Uninterruptible => Economy.Addons[1].Prices;
    public ImmutableArray<int> Price_Stabilizer => Economy.Addons[2].Prices;

    public Label[] InfoEnergy = new Label[3];
    public Label InfoUninterruptible = null!;
    public Label InfoStabilizer = null!;
    public Button BtnEnergy = null!, BtnUninterruptible = null!, BtnStabilizer = null!;
    public Slider[] SliderEnergy = new Slider[2];
    public Slider[] SliderUninterruptible = new Slider[2];
    public Slider[] SliderStabilizer = new Slider[2];

    /// <summary>The "Max." badges in the buttons' place, shown once an add-on is at its top (energy, uninterruptible, stabilizer).</summary>
    public GameObject?[] MaxBadges = new GameObject?[3];

    /// <summary>Free energy in its normal colour, and in the warning colour once the farm draws more than it has.</summary>
    public Color32 FreeColor = Color32.White, WarningColor = new(255, 123, 114);

    private PrefStore prefs = null!;
    private Economy? economy;
    private Economy Economy => economy ??= Runtime.GetService<Scenes.GameContent>().Economy;
    private FarmClock Clock => GetComponent<FarmClock>()!;

    private static CoinsSystem Wallet => FactoryManager.Instance!.coinsSystem;

    public override void Awake() => prefs = Runtime.GetService<PrefStore>();

    /// <summary>
    /// An add-on's level (0 energy, 1 uninterruptible, 2 stabilizer). A level below 0 only comes from
    /// a damaged profile; read as 0 it can neither index past the price tables nor stretch an outage
    /// or the stabilizer's odds.
    /// </summary>
    public int Level(int addon) => Math.Max(0, prefs.GetInt(ProfileKeys.Addon(addon)));

    /// <summary>An add-on's price ladder, and whether it is at its top.</summary>
    public PriceLadder Ladder(int addon) => Economy.Addons[addon];
    public bool AtTop(int addon) => Ladder(addon).AtTop(Level(addon));

    // While the farm panel shows, the readout follows any change of the draw or the capacity.
    public override void Update()
    {
        if (InfoEnergy[0] is not { } free || !free.gameObject.activeInHierarchy) return;
        if (EnergyDraw != shownDraw || EnergyCapacity != shownCapacity) Draw_Energy();
    }

    /// <summary>Redraws the three add-on panels.</summary>
    public void DrawAll()
    {
        Draw_Energy();
        Draw_Uninterruptible();
        Draw_Stabilizer();
    }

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
        int level = Level(addon);
        if (!Economy.Addons[addon].TryBuy(level, Wallet)) return false;
        prefs.SetInt(ProfileKeys.Addon(addon), level + 1);
        return true;
    }

    /// <summary>The price of an add-on's next level (0 energy, 1 uninterruptible, 2 stabilizer); NaN at its top.</summary>
    public double AddonPrice(int addon) => Economy.Addons[addon].NextOrNaN(Level(addon));

    /// <summary>The energy the farm's devices may draw at the capacity add-on's level.</summary>
    public int EnergyCapacity => FarmRules.EnergyCapacity(Economy.Capacity, Level(0));

    /// <summary>The energy the installed devices draw.</summary>
    public int EnergyDraw => prefs.GetInt(ProfileKeys.Data_Factory_Energy);

    /// <summary>Whether a device drawing <paramref name="energy"/> more would draw more than the capacity (the buy is still allowed).</summary>
    public bool WouldOverdraw(int energy) => FarmRules.WouldOverdraw(EnergyDraw, energy, EnergyCapacity);

    // What the readout last showed, so it follows every change of the draw or the capacity.
    private int shownDraw = int.MinValue, shownCapacity = int.MinValue;

    public void Draw_Energy()
    {
        int level = Level(0);
        int capacity = EnergyCapacity;
        int draw = EnergyDraw;
        (shownDraw, shownCapacity) = (draw, capacity);
        // Back within the capacity: the next tick mines again, so the banner goes now.
        if (FarmRules.Mines(draw, capacity) && Clock.PNoEnergy.activeSelf) Clock.PNoEnergy.SetActive(false);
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
        int level = Level(1);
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
            Clock.EndOutages();
            SliderUninterruptible[0].value = 0f;
            ShowMax(BtnUninterruptible, 1);
        }
        SliderUninterruptible[1].maxValue = ladder.Top;
        SliderUninterruptible[1].value = level;
    }

    public void Draw_Stabilizer()
    {
        int level = Level(2);
        InfoStabilizer.text = FarmRules.StabilizerChance(Economy.FarmEvents, level).ToString(CultureInfo.CurrentCulture) + "%";
        var ladder = Economy.Addons[2];
        if (ladder.Next(level) is int price)
        {
            BtnStabilizer.gameObject.SetActive(true);
            BtnStabilizer.interactable = Wallet.CurrencyCheck_Money() >= price;
            SetText(BtnStabilizer.gameObject, "Price", GameFormats.Thousands(price));
            SetText(BtnStabilizer.gameObject, "Effect", "-" + Economy.FarmEvents.ChancePerLevel.ToString(CultureInfo.CurrentCulture) + "%");
        }
        else
        {
            SliderStabilizer[0].value = 0f;
            Clock.EndStabilizer();
            ShowMax(BtnStabilizer, 2);
        }
        SliderStabilizer[1].maxValue = ladder.Top;
        SliderStabilizer[1].value = level;
    }

    private static void SetText(GameObject row, string path, string text)
    {
        var label = row.Find(path)?.GetComponent<Label>();
        if (label != null) label.text = text;
    }
}
