using System.Globalization;
using QuarryHall.Engine;
using QuarryHall.Game.Ads;
using QuarryHall.Game.Core;
using QuarryHall.Game.Platform;

namespace QuarryHall.Game.Farm;

/// <summary>
/// The mining farm: the device catalogues, the buy, sell and repair operations over its slots
/// (<see cref="FarmSlots"/>), the farm boost and the lists that show it all. Its clock
/// (<see cref="FarmClock"/>) and add-on shop (<see cref="FarmAddonShop"/>) sit beside it. All slot
/// state lives in the profile and is read and written at each operation.
/// </summary>
public sealed partial class Mining : Component
{
    public static Mining? Instance => Singleton<Mining>.Instance;

    public MiningClass[] HDD = Array.Empty<MiningClass>();
    public MiningClass[] GPU = Array.Empty<MiningClass>();
    public MiningClass[] CPU = Array.Empty<MiningClass>();
    public MiningClass[] ASIC = Array.Empty<MiningClass>();

    /// <summary>1 once a location is bought: the farm's clock runs from then on.</summary>
    public int BuyLocation;

    /// <summary>The farm's boost: its multiplier, hold and gauge, its press and its fall.</summary>
    public readonly BoostMeter Boost = new(ProfileKeys.Data_Clicker_Mining);
    public GameObject BtnBoost { get => Boost.Button; set => Boost.Button = value; }
    public Image ClickBtn { get => Boost.Gauge; set => Boost.Gauge = value; }
    public Label BoostLabel = null!;
    public float TimeGameClicked => Boost.Multiplier;

    /// <summary>The economy's definitions the boost and the sale shares come from.</summary>
    public Economy Economy => economy ??= Runtime.GetService<Scenes.GameContent>().Economy;

    public FarmClock FarmClock => GetComponent<FarmClock>()!;
    public FarmAddonShop Addons => GetComponent<FarmAddonShop>()!;

    private Economy? economy;
    private PrefStore prefs = null!;
    private FarmSlots slots = null!;

    public override void Awake()
    {
        if (!Singleton<Mining>.Claim(this)) return;
        prefs = Runtime.GetService<PrefStore>();
        slots = new FarmSlots(prefs, Economy, Catalogue);
        Boost.Definition = Economy.FarmBoost;
    }

    public override void Start()
    {
        BuyLocation = prefs.GetInt(ProfileKeys.Location(1));
        if (prefs.GetInt(ProfileKeys.AutoClicker1) == 1) AutoClickerEnable();
    }

    /// <summary>The catalogue of a kind, or null for anything that is not a kind.</summary>
    public MiningClass[]? Catalogue(int id) => id switch
    {
        0 => HDD,
        1 => GPU,
        2 => CPU,
        3 => ASIC,
        _ => null,
    };

    /// <summary>Whether buying catalogue entry <paramref name="index"/> of a kind would draw more than the capacity (the buy is still allowed).</summary>
    public bool WouldOverdraw(int kind, int index) =>
        Catalogue(kind) is { } catalogue && index >= 0 && index < catalogue.Length && Addons.WouldOverdraw(catalogue[index].Energy);

    // ---- buying, selling, repairing --------------------------------------------------------------

    public void BuyProduct(int id, int idProduct)
    {
        Log.Info("Id - " + id.ToString(CultureInfo.InvariantCulture) + " IDProd -" + idProduct.ToString(CultureInfo.InvariantCulture));
        slots.Buy(id, idProduct);
        UpdateYourProduct();
        Addons.Draw_Energy();
    }

    /// <summary>
    /// Grants catalogue entry 0 of a kind for free (a location or a promo code): into slot 0, or the
    /// first empty slot when slot 0 is taken. Returns false, granting nothing, when every slot is full.
    /// </summary>
    public bool GrantProduct(int id)
    {
        if (!slots.Grant(id)) return false;
        Addons.Draw_Energy();
        return true;
    }

    public void SellProduct(int id, int idProduct, int i)
    {
        slots.Sell(id, idProduct, i);
        UpdateYourProduct();
        Addons.Draw_Energy();
    }

    public void RepairProduct(int id, int idProduct, int i)
    {
        // Without a kit nothing happens, not even a redraw.
        if (!slots.HasRepairKit()) return;
        slots.Repair(id, idProduct, i);
        UpdateYourProduct();
    }

    // ---- boost ---------------------------------------------------------------------------------------

    public void ClickPowerUP()
    {
        if (!Boost.Press(prefs, () => Runtime.FindObjectOfType<ADShow>()?.Show_Interstitial_Clicker_Mining())) return;
        UpdateYourProduct();
        BoostLabel.text = GameFormats.Multiplier(TimeGameClicked);
    }

    // The clock's fixed step lets the boost fall; the rows show the hashrate it multiplies.
    internal void BoostFall(float dt)
    {
        if (!Boost.Fall(dt)) return;
        UpdateYourProduct();
        BoostLabel.text = GameFormats.Multiplier(TimeGameClicked);
    }

    public void AutoClickerEnable()
    {
        Boost.HoldAtTop();
        BoostLabel.text = GameFormats.Multiplier(TimeGameClicked);
    }
}
