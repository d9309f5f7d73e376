using System.Globalization;
using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.Factory;
using QuarryHall.Game.Farm;
using QuarryHall.Game.Platform;

namespace QuarryHall.Game.UI;

/// <summary>
/// The farm panel's tooltip: for a device in the shop, what it mines a second and in all, and when
/// the devices already running will have mined its price; for an add-on, its next price and when the
/// last minute's Money affords it.
/// </summary>
public sealed class FarmTips : Component
{
    public GameObject Tip = null!;
    public Label Text = null!;
    public Mining Farm = null!;
    public UpgradeTips? Income;

    /// <summary>
    /// The button the tip was last placed beside, or null while the tip is hidden.
    /// </summary>
    private Button? shown;

    public override void Start() => Tip.SetActive(false);

    public override void Update()
    {
        Button? over = null;
        string text = "";
        bool ownedRow = false;
        var rows = Farm.SpawnProduct.Rows;
        for (int d = 0; d < rows.Count && over == null; d++)
            if (rows[d].activeInHierarchy && rows[d].Find("BtnBuy")?.GetComponent<Button>() is { Hovered: true } b)
            {
                over = b;
                text = DescribeDevice(Farm.idMining, d);
            }
        // A worn-out device's buttons: what its sale pays, what a repair gives, or why there is none.
        var owned = Farm.SpawnYourProduct.Rows;
        for (int n = 0; n < owned.Count && over == null; n++)
        {
            if (!owned[n].activeInHierarchy) continue;
            if (owned[n].Find("BtnRepair")?.GetComponent<Button>() is { Hovered: true } r && r.gameObject.activeInHierarchy)
            {
                over = r;
                ownedRow = true;
                text = DescribeOwned(Farm.idMining, n);
            }
            else if (owned[n].Find("BtnSell")?.GetComponent<Button>() is { Hovered: true } sb && sb.gameObject.activeInHierarchy)
            {
                over = sb;
                ownedRow = true;
                text = DescribeOwned(Farm.idMining, n);
            }
        }
        var addons = new[] { Farm.Addons.BtnEnergy, Farm.Addons.BtnUninterruptible, Farm.Addons.BtnStabilizer };
        for (int a = 0; a < addons.Length && over == null; a++)
            if (addons[a] is { Hovered: true } b && b.gameObject.activeInHierarchy)
            {
                over = b;
                text = DescribeAddon(a);
            }
        if (over == null)
        {
            if (shown != null) Tip.SetActive(false);
            shown = null;
            return;
        }
        Text.text = text;
        if (shown != over)
        {
            // Level with the button, inside the panel: in the middle column for the shop and the
            // add-ons, over the shop for an owned device, so the tip never hides its own button.
            var panel = Tip.Parent!.WorldRect;
            var b = over.gameObject.WorldRect;
            // Over the shop it keeps to the shop's column, clear of the owned rows' texts.
            var (x, width) = ownedRow ? (20f, 440f) : (470f, 560f);
            var height = HeightFor(text, width - 40);
            var y = Math.Clamp(b.Y + b.Height / 2 - height / 2 - panel.Y, 10, panel.Height - height - 10);
            Tip.Rect = new UiRect(x, y, width, height);
            Text.gameObject.Rect = Text.gameObject.Rect with { Width = width - 40, Height = height - 24 };
            Tip.SetActive(true);
            shown = over;
        }
    }

    /// <summary>The tallest the tip grows, for a device's figures, an overdraw warning and the wait.</summary>
    public const float MaxHeight = 300f;

    // About 38 characters a line in 520 units at the tip's size, with room to spare.
    private static float HeightFor(string text, float textWidth)
    {
        int perLine = Math.Max(10, (int)(textWidth / 13.7f));
        int lines = 0;
        foreach (var paragraph in text.Split('\n')) lines += Math.Max(1, (paragraph.Length + perLine - 1) / perLine);
        return Math.Clamp(24 + lines * 31f, 100f, MaxHeight);
    }

    /// <summary>Coins a second that the running devices of a kind mine now.</summary>
    public float MiningRate(int kind)
    {
        var prefs = Runtime.GetService<PrefStore>();
        var catalogue = Farm.Catalogue(kind);
        if (catalogue == null) return 0f;
        float rate = 0f;
        for (int n = 0; n < DeviceKinds.Slots[kind]; n++)
        {
            int id = prefs.GetInt(ProfileKeys.Slot(kind, n));
            if (id < 0 || id >= catalogue.Length || prefs.GetInt(ProfileKeys.SlotLife(kind, n)) < 1) continue;
            var m = catalogue[id];
            rate += FarmRules.Production(m);
        }
        return rate;
    }

    public string DescribeDevice(int kind, int index)
    {
        var catalogue = Farm.Catalogue(kind);
        if (catalogue == null || index < 0 || index >= catalogue.Length) return "";
        var m = catalogue[index];
        var c = CultureInfo.CurrentCulture;
        var name = DeviceKinds.Names[kind];
        float perSecond = FarmRules.Production(m);
        var text = $"{m.Name} mines {perSecond.ToString("0.000", c)} {name} a second for {(m.Life / 60f).ToString("0.#", c)} min, "
            + $"{(perSecond * m.Life).ToString("0.00", c)} {name} in all, and draws {m.Energy.ToString(c)} energy.\n";
        if (Farm.WouldOverdraw(kind, index))
            text += string.Format(c, Texts["OverCapacity"], m.Energy, Math.Max(0, Farm.Addons.EnergyCapacity - Farm.Addons.EnergyDraw)) + "\n";
        float balance = Runtime.GetService<PrefStore>().GetFloat(ProfileKeys.Currency(name));
        float rate = MiningRate(kind);
        if (balance >= m.Price) return text + "You can afford it now.";
        // A farm that draws more than its capacity mines nothing, whatever its devices could.
        if (!FarmRules.Mines(Farm.Addons.EnergyDraw, Farm.Addons.EnergyCapacity)) return text + string.Format(c, Texts["FarmStopped"], name);
        if (rate <= 0) return text + $"No {name} device is mining now, so no {name} is coming in.";
        return text + $"Your devices mine {rate.ToString("0.000", c)} {name} a second: its price in {UpgradeTips.Wait((m.Price - balance) / rate)}.";
    }

    /// <summary>The tip of an owned device's sell and repair buttons: slot <paramref name="slot"/> of a kind.</summary>
    public string DescribeOwned(int kind, int slot)
    {
        var prefs = Runtime.GetService<PrefStore>();
        var catalogue = Farm.Catalogue(kind);
        int id = prefs.GetInt(ProfileKeys.Slot(kind, slot));
        if (catalogue == null || id < 0 || id >= catalogue.Length) return "";
        var m = catalogue[id];
        var c = CultureInfo.CurrentCulture;
        var name = DeviceKinds.Names[kind];
        var sell = string.Format(c, Texts["SellTip"], FarmRules.SellValue(Farm.Economy, kind, m).ToString("0.00", c), name);
        if (!FarmRules.CanRepair(kind)) return sell + "\n" + string.Format(c, Texts["NoRepairTip"], name);
        var minutes = (FarmRules.RepairedLife(Farm.Economy, kind, m) / 60f).ToString("0.#", c);
        return string.Format(c, Texts["RepairTip"], FarmRules.RepairCost(Farm.Economy, kind, id), prefs.GetInt(ProfileKeys.RepairKit), minutes) + "\n" + sell;
    }

    private IReadOnlyDictionary<string, string> Texts => Runtime.GetService<Scenes.GameContent>().MainClicker.Texts;

    public string DescribeAddon(int addon)
    {
        var prefs = Runtime.GetService<PrefStore>();
        int level = Math.Max(0, prefs.GetInt(ProfileKeys.Addon(addon)));
        var (title, prices) = addon switch
        {
            0 => ($"Energy capacity: {Farm.Addons.CapacityEffect} for more devices at once.", Farm.Addons.Ladder(0)),
            1 => ("Uninterruptible power: outages come less often.", Farm.Addons.Ladder(1)),
            _ => ("Stabilizer: less risk of losing devices.", Farm.Addons.Ladder(2)),
        };
        if (prices.Next(level) is not int price) return title + "\nAt its top.";
        var money = (long)(FactoryManager.Instance?.coinsSystem.CurrencyCheck_Money() ?? 0);
        var rate = Income?.MoneyPerMinute ?? 0;
        string when = money >= price ? "You can afford it now."
            : !Energy.HasEnergy ? Texts["FactoryStopped"]
            : rate <= 0 ? "Bank some boxes to see when you can afford it."
            : $"At {GameFormats.Thousands((long)Math.Round(rate))} Money a minute you can afford it in {UpgradeTips.Wait((price - money) / rate * 60.0)}.";
        return title + $"\nNext level: {GameFormats.Thousands(price)} Money.\n" + when;
    }
}
