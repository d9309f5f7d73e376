using System.Collections.Immutable;
using System.Globalization;
using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.Platform;

namespace QuarryHall.Game.Farm;

/// <summary>
/// The mining farm: the device catalogues and slots with buying, selling and repairing, the
/// once-a-second production clock with its outage and stabilizer events and boost, and the three
/// add-ons. All slot state lives in the profile and is read and written at each operation.
/// </summary>
public sealed partial class Mining : Component
{
    public static Mining? Instance => Singleton<Mining>.Instance;

    // ---- catalogue and slots -----------------------------------------------------------------

    public MiningClass[] HDD = Array.Empty<MiningClass>();
    public MiningClass[] GPU = Array.Empty<MiningClass>();
    public MiningClass[] CPU = Array.Empty<MiningClass>();
    public MiningClass[] ASIC = Array.Empty<MiningClass>();

    /// <summary>Icons by kind, used as the device picture and as the currency icon beside prices.</summary>
    public string[] ImgMining = new string[4];

    /// <summary>The catalogue list; rows are made by <see cref="ProductTemplate"/>.</summary>
    public ScrollList SpawnProduct = null!;

    /// <summary>The catalogue row template: fills a fresh row object with the row's widgets.</summary>
    public Action<GameObject> ProductTemplate = _ => { };

    /// <summary>The owned list: row n always shows slot n of the current kind.</summary>
    public ScrollList SpawnYourProduct = null!;

    public Label CountYourProduct = null!;
    public int idMining;
    public Gradient gradient = new((0f, new Color32(229, 57, 53)), (1f, new Color32(67, 160, 71)));

    /// <summary>Each kind's coin colour, as its counter shows it: device pictures, prices and sale amounts wear it.</summary>
    public Color32[] KindColors = { Color32.White, Color32.White, Color32.White, Color32.White };

    /// <summary>Free energy in its normal colour, and in the warning colour once the farm draws more than it has.</summary>
    public Color32 FreeColor = Color32.White, WarningColor = new(255, 123, 114);

    // ---- production, boost and events --------------------------------------------------------

    // Game-time counts are doubles stepped through Interval, so they land on whole seconds.
    public double TimeToUpdate;
    /// <summary>The farm's boost: its multiplier, hold and gauge, its press and its fall.</summary>
    public readonly BoostMeter Boost = new(ProfileKeys.Data_Clicker_Mining);
    public GameObject BtnBoost { get => Boost.Button; set => Boost.Button = value; }
    public Image ClickBtn { get => Boost.Gauge; set => Boost.Gauge = value; }
    public Label BoostLabel = null!;
    public float TimeGameClicked => Boost.Multiplier;
    public bool AutoClicker => Boost.Held;

    /// <summary>Seconds of online play between outages, and between stabilizer checks.</summary>
    public const double OutageEvery = 900, StabilizerEvery = 1800;

    public double TimePowerOff;
    public double TimePowerOffPrefStore;
    public double TimePowerOffTime;
    public GameObject PanelPowerOff = null!;
    public Label TextPowerOff = null!;
    public bool DisablePowerOff;
    public int BuyLocation;

    public bool DisableStabilizer;
    public double TimeStabilizer;
    public double TimeStabilizerPrefStore;
    public GameObject PanelStabilizer = null!;
    public Label TextStabilizer = null!;
    public GameObject PNoEnergy = null!;

    /// <summary>The farm's dice; the runtime's seeded source unless a test hands in its own.</summary>
    public SeededRandom Random = null!;

    // ---- add-ons -----------------------------------------------------------------------------

    // The add-ons' tables are the economy's, read once from content; these are the names the game knows them by.
    public ImmutableArray<int> Price_Energy => Economy.Addons[0].Prices;
    public ImmutableArray<int> Price_Uninterruptible => Economy.Addons[1].Prices;
    public ImmutableArray<int> Price_Stabilizer => Economy.Addons[2].Prices;

    /// <summary>The economy's definitions the add-ons and the capacity come from.</summary>
    public Economy Economy => economy ??= Runtime.GetService<Scenes.GameContent>().Economy;

    private Economy? economy;

    public Label[] InfoEnergy = new Label[3];
    public Label InfoUninterruptible = null!;
    public Label InfoStabilizer = null!;
    public Button BtnEnergy = null!, BtnUninterruptible = null!, BtnStabilizer = null!;
    public Slider[] SliderEnergy = new Slider[2];
    public Slider[] SliderUninterruptible = new Slider[2];
    public Slider[] SliderStabilizer = new Slider[2];

    private PrefStore prefs = null!;

    // A level below 0 only comes from a damaged profile; read as 0 it can neither index past the
    // price tables nor stretch an outage or the stabilizer's odds.
    private int AddonLevel(int addon) => Math.Max(0, prefs.GetInt(ProfileKeys.Addon(addon)));

    public override void Awake()
    {
        if (!Singleton<Mining>.Claim(this)) return;
        prefs = Runtime.GetService<PrefStore>();
        Random ??= Runtime.Random;
        Boost.Definition = Economy.FarmBoost;
    }

    public override void Start()
    {
        BuyLocation = prefs.GetInt(ProfileKeys.Location(1));
        TimePowerOff = prefs.GetInt(ProfileKeys.Data_PowerOff);
        TimePowerOffTime = prefs.GetInt(ProfileKeys.Data_PowerOffLast);
        TimeStabilizer = prefs.GetInt(ProfileKeys.Data_TimeStabilizer);

        if (Economy.Addons[1].AtTop(AddonLevel(1)))
        {
            DisablePowerOff = true;
            // With outages gone for good a saved outage must not hold the production timer.
            TimePowerOffTime = 0f;
        }
        if (Economy.Addons[2].AtTop(AddonLevel(2))) DisableStabilizer = true;

        // An outage cut short by closing the game resumes with its saved seconds.
        if (TimePowerOffTime > 0f && !DisablePowerOff)
        {
            TextPowerOff.text = Clock((float)TimePowerOffTime);
            PanelPowerOff.SetActive(true);
        }

        if (prefs.GetInt(ProfileKeys.Data_Stabilizer_OpenPanel) == 1)
        {
            TextStabilizer.text = StabilizerReport(prefs.GetInt(ProfileKeys.StabilizerDie(0)), prefs.GetInt(ProfileKeys.StabilizerDie(1)), prefs.GetInt(ProfileKeys.StabilizerDie(2)), prefs.GetInt(ProfileKeys.StabilizerDie(3)));
            PanelStabilizer.SetActive(true);
        }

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

    private static bool IsKind(int id) => id >= 0 && id <= 3;

    // Network flag of the boot; read in one place so the farm's gate is easy to follow.
    private static bool Online() => InternetAccess.Internet;

    // ---- the wallet by kind --------------------------------------------------------------------

    private static CoinsSystem Wallet => FactoryManager.Instance!.coinsSystem;

    private static float Balance(int kind) => kind switch
    {
        0 => Wallet.CurrencyCheck_HDD(),
        1 => Wallet.CurrencyCheck_GPU(),
        2 => Wallet.CurrencyCheck_CPU(),
        _ => Wallet.CurrencyCheck_ASIC(),
    };

    private static void Credit(int kind, float amount)
    {
        switch (kind)
        {
            case 0: Wallet.Buy_HDD(amount); break;
            case 1: Wallet.Buy_GPU(amount); break;
            case 2: Wallet.Buy_CPU(amount); break;
            default: Wallet.Buy_ASIC(amount); break;
        }
    }

    private static void Debit(int kind, float amount)
    {
        switch (kind)
        {
            case 0: Wallet.Spend_HDD(amount); break;
            case 1: Wallet.Spend_GPU(amount); break;
            case 2: Wallet.Spend_CPU(amount); break;
            default: Wallet.Spend_ASIC(amount); break;
        }
    }

    // ---- helpers ---------------------------------------------------------------------------------------

    /// <summary>Seconds as "mm:ss" of a time span: whole hours are not shown (3,725 s read 02:05).</summary>
    public static string Clock(float seconds) =>
        TimeSpan.FromSeconds(seconds).ToString(@"mm\:ss", CultureInfo.InvariantCulture);

    private static void SetText(GameObject row, string path, string text)
    {
        var label = row.Find(path)?.GetComponent<Label>();
        if (label != null) label.text = text;
    }

    private static void SetColor(GameObject row, string path, Color32 color)
    {
        var image = row.Find(path)?.GetComponent<Image>();
        if (image != null) image.color = color;
    }

    private static void SetSprite(GameObject row, string path, string sprite)
    {
        var image = row.Find(path)?.GetComponent<Image>();
        if (image != null) image.sprite = sprite;
    }
}
