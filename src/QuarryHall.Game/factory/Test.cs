using System.Collections.Immutable;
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

    // The tables are the economy's, read once from content; these are the names the game knows them by.
    public ImmutableArray<int> PriceN => Economy.Track(0).Ladder.Prices;
    public ImmutableArray<int> PriceS => Economy.Track(1).Ladder.Prices;
    public ImmutableArray<int> PriceL => Economy.Track(2).Ladder.Prices;
    public ImmutableArray<int> PriceB => Economy.Track(3).Ladder.Prices;
    public ImmutableArray<int> PriceV => Economy.Track(4).Ladder.Prices;
    public ImmutableArray<int> limitB => Economy.BankLimits;

    /// <summary>The economy's definitions the tracks are priced by.</summary>
    public Economy Economy => economy ??= Runtime.GetService<Scenes.GameContent>().Economy;

    private Economy? economy;

    public int ItemN, ItemS, ItemL, ItemB, ItemV;

    /// <summary>The boost: its multiplier, hold and gauge, its press and its fall.</summary>
    public readonly BoostMeter Boost = new(ProfileKeys.Data_Clicker_Main);

    /// <summary>The boost multiplier, 1.0 to 2.0.</summary>
    public float TimeGameClicked => Boost.Multiplier;

    /// <summary>Hold time left before the boost starts to fall.</summary>
    public float TimeGameClickedStatic => Boost.Hold;

    public Image ClickBtn { get => Boost.Gauge; set => Boost.Gauge = value; }
    public GameObject BtnBoost { get => Boost.Button; set => Boost.Button = value; }
    public Label UIGameLimiteBank = null!;
    public Label UIGameLimiteMoney = null!;
    public GameObject UIItemN = null!, UIItemS = null!, UIItemL = null!, UIItemB = null!, UIItemV = null!;
    public Color32 ColorNormal, ColorFail, ColorMax;

    /// <summary>When true, presses are ignored and the boost stays at its top.</summary>
    public bool AutoClicker => Boost.Held;

    private PrefStore prefs = null!;

    public override void Awake()
    {
        if (!Singleton<Test>.Claim(this)) return;
        prefs = Runtime.GetService<PrefStore>();
        Boost.Definition = Economy.MainBoost;
    }

    public override void Start()
    {
        ItemN = ReadLevel(ProfileKeys.Data_Factory_N, Top(0));
        ItemS = ReadLevel(ProfileKeys.Data_Factory_S, Top(1));
        ItemL = ReadLevel(ProfileKeys.Data_Factory_L, Top(2));
        ItemB = ReadLevel(ProfileKeys.Data_Factory_B, Top(3));
        ItemV = ReadLevel(ProfileKeys.Data_Factory_V, Top(4));

        SetupTrack(UIItemN, ItemN, Top(0));
        SetupTrack(UIItemS, ItemS, Top(1));
        SetupTrack(UIItemL, ItemL, Top(2));
        SetupTrack(UIItemB, ItemB, Top(3));
        SetupTrack(UIItemV, ItemV, Top(4));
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

    /// <summary>The highest level a track (0 N, 1 S, 2 L, 3 B, 4 V) may hold.</summary>
    public int Top(int track) => Economy.Track(track).Top;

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
        if (Boost.Press(prefs, () => Offers?.Show_Interstitial_Clicker_Main())) DrawMultiplier();
        Spawner?.UpdateSpeed();
    }

    public override void FixedUpdate()
    {
        if (!Boost.Fall(Time.fixedDeltaTime)) return;
        DrawMultiplier();
        Spawner?.UpSpeed();
        Spawner?.UpSpeed2();
    }

    public void AutoClickerEnable()
    {
        Boost.HoldAtTop();
        DrawMultiplier();
    }

    private void DrawMultiplier() => BtnBoost.GetChild(2).GetRequired<Label>().text = GameFormats.Multiplier(TimeGameClicked);

    // ---- upgrade tracks -----------------------------------------------------------------------

    /// <summary>
    /// The V level bought for Money: granted levels (Multiplier0, Multiplier1) do not count. Level 1
    /// is where every player starts, so a damaged profile whose grants outnumber its V levels reads
    /// as level 1 bought rather than as a price index below the table (a level for nothing).
    /// </summary>
    public int BoughtV => FactoryRules.BoughtV(ItemV, prefs.GetInt(ProfileKeys.Multiplier0) == 1, prefs.GetInt(ProfileKeys.Multiplier1) == 1);

    public void Upgrade_N() => Upgrade(0, ref ItemN, ProfileKeys.Data_Factory_N, null);

    public void Upgrade_S() => Upgrade(1, ref ItemS, ProfileKeys.Data_Factory_S, () => Spawner?.UpSpeed());

    public void Upgrade_L() => Upgrade(2, ref ItemL, ProfileKeys.Data_Factory_L, () => Spawner?.UpSpeed2());

    public void Upgrade_B() => Upgrade(3, ref ItemB, ProfileKeys.Data_Factory_B, null);

    public void Upgrade_V() => Upgrade(4, ref ItemV, ProfileKeys.Data_Factory_V, null);

    // One buy of a track's next level: its ladder takes the Money, the level goes up by one.
    private void Upgrade(int track, ref int level, string key, Action? extra)
    {
        if (!Economy.Track(track).Ladder.TryBuy(FactoryRules.LadderLevel(track, level, BoughtV), Wallet)) return;
        level++;
        prefs.SetInt(key, level);
        AfterUpgrade(extra);
    }

    private static CoinsSystem Wallet => FactoryManager.Instance!.coinsSystem;

    private void AfterUpgrade(Action? extra)
    {
        UpdateUI();
        extra?.Invoke();
        UpdateButton();
        Offers?.Show_ClickUpgrade_Ads();
    }

    /// <summary>A track's level: 0 N, 1 S, 2 L, 3 B, 4 V.</summary>
    public int Level(int track) => track switch { 0 => ItemN, 1 => ItemS, 2 => ItemL, 3 => ItemB, _ => ItemV };

    public void UpdateUI()
    {
        var v = BoughtV;
        DrawTrack(UIItemN, ItemN, FactoryRules.NextPrice(Economy, 0, ItemN, v));
        DrawTrack(UIItemS, ItemS, FactoryRules.NextPrice(Economy, 1, ItemS, v));
        DrawTrack(UIItemL, ItemL, FactoryRules.NextPrice(Economy, 2, ItemL, v));
        DrawTrack(UIItemB, ItemB, FactoryRules.NextPrice(Economy, 3, ItemB, v));
        DrawTrack(UIItemV, ItemV, FactoryRules.NextPrice(Economy, 4, ItemV, v));
        DrawLimits();
    }

    private void DrawTrack(GameObject panel, int level, int? next)
    {
        bool buyable = next.HasValue;
        int price = next ?? 0;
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
    public double NextPrice(int track) => FactoryRules.NextPrice(Economy, track, Level(track), track == 4 ? BoughtV : 0) is int p ? p : double.NaN;

    /// <summary>The profile the levels and V's granted levels are read from.</summary>
    internal PrefStore Profile => prefs;

    /// <summary>
    /// What a track's price tag reads: the Money balance and <see cref="NextPrice"/>, the latter by
    /// value (a level may change in memory only) and, for V, by its level and the profile's change
    /// count (its granted levels).
    /// </summary>
    public sealed class TrackPriceInputs(Test test, int track) : PriceInputs
    {
        private MoneyWatch money;
        private bool seen;
        private int level, changes;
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
                price = test.NextPrice(4);
            }
            seen = true;
            return moved;
        }
    }

    private void DrawLimits()
    {
        UIGameLimiteBank.text = GameFormats.Thousands(FactoryRules.BankLimit(Economy, ItemB, ItemV));
        UIGameLimiteMoney.text = GameFormats.Thousands(FactoryRules.BoxValue(ItemN, ItemV));
    }

    public void UpdateButton()
    {
        var money = Wallet.CurrencyCheck_Money();
        var v = BoughtV;
        ColourTrack(UIItemN, 0, ItemN, v, money);
        ColourTrack(UIItemS, 1, ItemS, v, money);
        ColourTrack(UIItemL, 2, ItemL, v, money);
        ColourTrack(UIItemB, 3, ItemB, v, money);
        ColourTrack(UIItemV, 4, ItemV, v, money);
    }

    // A track at its top keeps its "Max." look.
    private void ColourTrack(GameObject panel, int track, int level, int boughtV, float money)
    {
        if (FactoryRules.NextPrice(Economy, track, level, boughtV) is int price) Colour(panel, money >= price);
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
        ItemV = Top(4);
        ItemN = Top(0);
        ItemS = Top(1);
        ItemL = Top(2);
        // B stops one below its top: the showcase has always shown its last price.
        ItemB = Top(3) - 1;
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
