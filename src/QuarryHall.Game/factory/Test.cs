using QuarryHall.Engine;
using QuarryHall.Game.Ads;
using QuarryHall.Game.Core;
using QuarryHall.Game.Platform;
using QuarryHall.Game.UI;

namespace QuarryHall.Game.Factory;

/// <summary>
/// The main clicker: the five upgrade tracks N, S, L, B and V bought with Money, and the boost
/// button whose presses raise a short-lived speed multiplier.
/// </summary>
public sealed class Test : Component
{
    public static Test? Instance => Singleton<Test>.Instance;

    public readonly int[] PriceN = { 0, 120, 220, 400, 750, 1400, 2500, 4500, 8000, 15000, 27000, 50000, 90000, 150000, 250000, 450000, 750000, 1250000, 2000000, 3500000, 5000000 };
    public readonly int[] PriceS = { 0, 60, 120, 220, 400, 750, 1400, 2500, 4500, 8000, 15000, 27000, 50000, 90000, 150000, 250000, 450000, 750000, 1250000, 2000000, 3500000 };
    public readonly int[] PriceL = { 0, 30, 60, 110, 200, 375, 700, 1250, 2250, 4000, 7500, 13500, 25000, 45000, 75000, 125000, 225000, 375000, 625000, 1000000, 1750000 };
    public readonly int[] PriceB = { 0, 200, 1250, 7500, 45000, 225000, 1000000 };
    public readonly int[] PriceV = { 0, 40000, 7500000, 99999999, 99999999 };
    public readonly int[] limitB = { 3, 6, 9, 12, 15, 18, 21 };

    public int ItemN, ItemS, ItemL, ItemB, ItemV;

    /// <summary>The boost multiplier, 1.0 to 2.0.</summary>
    public float TimeGameClicked = 1.0f;

    /// <summary>Hold time left before the boost starts to fall.</summary>
    public float TimeGameClickedStatic = 0.75f;

    public Image ClickBtn = null!;
    public GameObject BtnBoost = null!;
    public Label UIGameLimiteBank = null!;
    public Label UIGameLimiteMoney = null!;
    public GameObject UIItemN = null!, UIItemS = null!, UIItemL = null!, UIItemB = null!, UIItemV = null!;
    public Color32 ColorNormal, ColorFail, ColorMax;

    /// <summary>When true, presses are ignored and the boost stays at its top.</summary>
    public bool AutoClicker;

    private PrefStore prefs = null!;

    public override void Awake()
    {
        if (!Singleton<Test>.Claim(this)) return;
        prefs = Runtime.GetService<PrefStore>();
    }

    public override void Start()
    {
        ItemN = ReadLevel(ProfileKeys.Data_Factory_N, 21);
        ItemS = ReadLevel(ProfileKeys.Data_Factory_S, 21);
        ItemL = ReadLevel(ProfileKeys.Data_Factory_L, 21);
        ItemB = ReadLevel(ProfileKeys.Data_Factory_B, 7);
        ItemV = ReadLevel(ProfileKeys.Data_Factory_V, 5);

        SetupTrack(UIItemN, ItemN, 21);
        SetupTrack(UIItemS, ItemS, 21);
        SetupTrack(UIItemL, ItemL, 21);
        SetupTrack(UIItemB, ItemB, 7);
        SetupTrack(UIItemV, ItemV, 5);
        DrawLimits();

        InvokeRepeating("UpdateButton", 0f, 0.25f, UpdateButton);

        UpdateUI();
        Spawner?.UpSpeed();
        Spawner?.UpSpeed2();

        if (prefs.GetInt(ProfileKeys.AutoClicker0) == 1) AutoClickerEnable();
    }

    // The price tables and the floor's intervals exist only from level 1 to the top, so a damaged
    // profile's level reads as the nearest real one instead of crashing the screen or buying for free.
    private int ReadLevel(string key, int top) => Math.Clamp(prefs.GetInt(key), 1, top);

    private static void SetupTrack(GameObject panel, int level, int top)
    {
        LevelLabel(panel).text = "LVL - " + level;
        var slider = LevelSlider(panel);
        slider.maxValue = top;
        slider.value = level;
    }

    // ---- boost --------------------------------------------------------------------------------

    public void ClickPowerUP()
    {
        if (AutoClicker) return;
        if (Boost.Press(BtnBoost, ref TimeGameClicked, ref TimeGameClickedStatic, ClickBtn, step: 0.2f, cap: 2f,
                prefs, ProfileKeys.Data_Clicker_Main, tapsPerInterstitial: 150, () => Offers?.Show_Interstitial_Clicker_Main()))
            DrawMultiplier();
        Spawner?.UpdateSpeed();
    }

    public override void FixedUpdate()
    {
        if (AutoClicker) return;
        if (!Boost.Decay(ref TimeGameClicked, ref TimeGameClickedStatic, ClickBtn, Time.fixedDeltaTime)) return;
        DrawMultiplier();
        Spawner?.UpSpeed();
        Spawner?.UpSpeed2();
    }

    public void AutoClickerEnable()
    {
        AutoClicker = true;
        ClickBtn.fillAmount = 1f;
        TimeGameClicked = 2.0f;
        DrawMultiplier();
    }

    private void DrawMultiplier() => BtnBoost.GetChild(2).GetRequired<Label>().text = GameFormats.Multiplier(TimeGameClicked);

    // ---- upgrade tracks -----------------------------------------------------------------------

    /// <summary>
    /// The V level bought for Money: granted levels (Multiplier0, Multiplier1) do not count. Level 1
    /// is where every player starts, so a damaged profile whose grants outnumber its V levels reads
    /// as level 1 bought rather than as a price index below the table (a level for nothing).
    /// </summary>
    public int BoughtV =>
        Math.Max(1, ItemV - (prefs.GetInt(ProfileKeys.Multiplier0) == 1 ? 1 : 0) - (prefs.GetInt(ProfileKeys.Multiplier1) == 1 ? 1 : 0));

    public void Upgrade_N()
    {
        if (ItemN > 20 || !TryPay(PriceN[ItemN])) return;
        ItemN++;
        prefs.SetInt(ProfileKeys.Data_Factory_N, ItemN);
        AfterUpgrade(null);
    }

    public void Upgrade_S()
    {
        if (ItemS > 20 || !TryPay(PriceS[ItemS])) return;
        ItemS++;
        prefs.SetInt(ProfileKeys.Data_Factory_S, ItemS);
        AfterUpgrade(() => Spawner?.UpSpeed());
    }

    public void Upgrade_L()
    {
        if (ItemL > 20 || !TryPay(PriceL[ItemL])) return;
        ItemL++;
        prefs.SetInt(ProfileKeys.Data_Factory_L, ItemL);
        AfterUpgrade(() => Spawner?.UpSpeed2());
    }

    public void Upgrade_B()
    {
        if (ItemB > 6 || !TryPay(PriceB[ItemB])) return;
        ItemB++;
        prefs.SetInt(ProfileKeys.Data_Factory_B, ItemB);
        AfterUpgrade(null);
    }

    public void Upgrade_V()
    {
        var v = BoughtV;
        if (v > 2 || !TryPay(PriceV[v])) return;
        ItemV++;
        prefs.SetInt(ProfileKeys.Data_Factory_V, ItemV);
        AfterUpgrade(null);
    }

    private static CoinsSystem Wallet => FactoryManager.Instance!.coinsSystem;

    private static bool TryPay(int price)
    {
        if (Wallet.CurrencyCheck_Money() < price) return false;
        Wallet.Spend_Money(price);
        return true;
    }

    private void AfterUpgrade(Action? extra)
    {
        UpdateUI();
        extra?.Invoke();
        UpdateButton();
        Offers?.Show_ClickUpgrade_Ads();
    }

    public void UpdateUI()
    {
        var v = BoughtV;
        DrawTrack(UIItemN, ItemN, ItemN <= 20, ItemN <= 20 ? PriceN[ItemN] : 0);
        DrawTrack(UIItemS, ItemS, ItemS <= 20, ItemS <= 20 ? PriceS[ItemS] : 0);
        DrawTrack(UIItemL, ItemL, ItemL <= 20, ItemL <= 20 ? PriceL[ItemL] : 0);
        DrawTrack(UIItemB, ItemB, ItemB < 7, ItemB < 7 ? PriceB[ItemB] : 0);
        DrawTrack(UIItemV, ItemV, v < 3, v < 3 ? PriceV[v] : 0);
        DrawLimits();
    }

    private void DrawTrack(GameObject panel, int level, bool buyable, int price)
    {
        LevelLabel(panel).text = "LVL - " + level;
        LevelSlider(panel).value = level;
        var button = panel.GetChild(0);
        var priceLabel = button.GetChild(0).GetRequired<Label>();
        button.Find("Icon")?.SetActive(buyable);
        if (buyable) priceLabel.text = GameFormats.Thousands(price);
        else
        {
            priceLabel.text = "Max.";
            button.GetRequired<Image>().color = ColorMax;
            Mark(button, "");
            // At its top the bar reads full, whatever level count the track's table has.
            LevelSlider(panel).value = LevelSlider(panel).maxValue;
        }
    }

    /// <summary>The price of a track's next level (0 N, 1 S, 2 L, 3 B, 4 V); NaN once it is at its top.</summary>
    public double NextPrice(int track) => track switch
    {
        0 => ItemN <= 20 ? PriceN[ItemN] : double.NaN,
        1 => ItemS <= 20 ? PriceS[ItemS] : double.NaN,
        2 => ItemL <= 20 ? PriceL[ItemL] : double.NaN,
        3 => ItemB < 7 ? PriceB[ItemB] : double.NaN,
        // Only V reads the profile (its granted levels).
        _ => BoughtV is var v && v < 3 ? PriceV[v] : double.NaN,
    };

    /// <summary>The profile the levels and V's granted levels are read from.</summary>
    internal PrefStore Profile => prefs;

    /// <summary>
    /// What a track's price tag reads: the Money balance and <see cref="NextPrice"/>, the latter by
    /// value (a level or a table entry may change in memory only) and, for V, by its level and the
    /// profile's change count (its granted levels).
    /// </summary>
    public sealed class TrackPriceInputs(Test test, int track) : PriceInputs
    {
        private MoneyWatch money;
        private bool seen;
        private int level, changes, bought;
        private double price;

        public override bool Moved()
        {
            var moved = money.Moved();
            if (track != 4)
            {
                var now = test.NextPrice(track);
                moved |= !seen || BitConverter.DoubleToInt64Bits(now) != BitConverter.DoubleToInt64Bits(price);
                price = now;
            }
            else if (!seen || test.ItemV != level || test.Profile.Changes != changes)
            {
                moved = true;
                level = test.ItemV;
                changes = test.Profile.Changes;
                bought = test.BoughtV;
                price = bought < 3 ? test.PriceV[bought] : double.NaN;
            }
            else if (bought < 3 && test.PriceV[bought] != price)
            {
                moved = true;
                price = test.PriceV[bought];
            }
            seen = true;
            return moved;
        }
    }

    private void DrawLimits()
    {
        UIGameLimiteBank.text = GameFormats.Thousands(limitB[Math.Clamp(ItemB - 1, 0, limitB.Length - 1)] * (long)ItemV);
        UIGameLimiteMoney.text = GameFormats.Thousands(ItemN * (long)ItemV);
    }

    public void UpdateButton()
    {
        var money = Wallet.CurrencyCheck_Money();
        var v = BoughtV;
        if (ItemN <= 20) Colour(UIItemN, money >= PriceN[ItemN]);
        if (ItemS <= 20) Colour(UIItemS, money >= PriceS[ItemS]);
        if (ItemL <= 20) Colour(UIItemL, money >= PriceL[ItemL]);
        if (ItemB <= 6) Colour(UIItemB, money >= PriceB[ItemB]);
        if (v <= 2) Colour(UIItemV, money >= PriceV[v]);
    }

    private void Colour(GameObject panel, bool affordable)
    {
        var button = panel.GetChild(0);
        button.GetRequired<Image>().color = affordable ? ColorNormal : ColorFail;
        Mark(button, affordable ? Affordable : TooDear);
    }

    /// <summary>The marks beside the colour, so a player who cannot tell green from red still can tell.</summary>
    public const string Affordable = "\u2713", TooDear = "\u2717";

    // The buy button's second child, when the screen has one, carries the mark.
    private static void Mark(GameObject button, string mark)
    {
        if (button.ChildCount > 1 && button.GetChild(1).GetComponent<Label>() is { } label) label.text = mark;
    }

    /// <summary>Every track at its top in memory only (a showcase switch; nothing is stored).</summary>
    public void UpdateAllMax()
    {
        ItemV = 5;
        ItemN = 21;
        ItemS = 21;
        ItemL = 21;
        ItemB = 6;
        Spawner?.UpSpeed();
        Spawner?.UpSpeed2();
    }

    private static Label LevelLabel(GameObject panel) => panel.GetChild(1).GetRequired<Label>();

    private static Slider LevelSlider(GameObject panel) => panel.GetChild(2).GetRequired<Slider>();

    private SpawnSystem? Spawner => Runtime.FindObjectOfType<SpawnSystem>();

    private ADShow? Offers => Runtime.FindObjectOfType<ADShow>();

    // ---- graphics quality ---------------------------------------------------------------------

    /// <summary>The six quality buttons pass "1" (Fastest) to "6" (Fantastic); anything else only logs.</summary>
    public void SetSetting(string id)
    {
        int level = id switch { "1" => 0, "2" => 1, "3" => 2, "4" => 3, "5" => 4, "6" => 5, _ => -1 };
        if (level < 0)
        {
            Log.Info("Button does not change the quality settings!");
            return;
        }
        QualitySettings.SetQualityLevel(level, true);
        Log.Info("Quality settings set to '" + QualitySettings.names[level] + "'");
    }
}
