using System.Globalization;
using QuarryHall.Engine;
using QuarryHall.Game.Ads;
using QuarryHall.Game.Core;
using QuarryHall.Game.Platform;

namespace QuarryHall.Game.Farm;

/// <summary>
/// The mining farm: the device catalogues and slots with buying, selling and repairing, the
/// once-a-second production clock with its outage and stabilizer events and boost, and the three
/// add-ons. All slot state lives in the profile and is read and written at each operation.
/// </summary>
public sealed class Mining : Component
{
    public static Mining? Instance => Singleton<Mining>.Instance;

    public static readonly string[] KindNames = { "HDD", "GPU", "CPU", "ASIC" };

    public const int Empty = 999;

    // ---- catalogue and slots -----------------------------------------------------------------

    public MiningClass[] HDD = Array.Empty<MiningClass>();
    public MiningClass[] GPU = Array.Empty<MiningClass>();
    public MiningClass[] CPU = Array.Empty<MiningClass>();
    public MiningClass[] ASIC = Array.Empty<MiningClass>();

    /// <summary>Icons by kind, used as the device picture and as the currency icon beside prices.</summary>
    public string[] ImgMining = new string[4];

    public readonly int[] SellPrice = { 15, 30, 10, 40 };
    public readonly int[] maxProduct = { 30, 10, 10, 5 };

    /// <summary>The catalogue list; rows are made by <see cref="ProductTemplate"/>.</summary>
    public ScrollList SpawnProduct = null!;

    /// <summary>The catalogue row template: fills a fresh row object with the row's widgets.</summary>
    public Action<GameObject> ProductTemplate = _ => { };

    /// <summary>The owned list: row n always shows slot n of the current kind.</summary>
    public ScrollList SpawnYourProduct = null!;

    public Label CountYourProduct = null!;
    public int idMining;
    public Gradient gradient = new((0f, new Color32(229, 57, 53)), (1f, new Color32(67, 160, 71)));

    // ---- production, boost and events --------------------------------------------------------

    public float TimeToUpdate;
    private const float TickMargin = 1e-4f;
    public GameObject BtnBoost = null!;
    public Label BoostLabel = null!;
    public Image ClickBtn = null!;
    public float TimeGameClicked = 1f;
    public float TimeGameClickedStatic = 0.75f;
    public bool AutoClicker;

    public float TimePowerOff;
    public float TimePowerOffPrefStore;
    public float TimePowerOffTime;
    public GameObject PanelPowerOff = null!;
    public Label TextPowerOff = null!;
    public bool DisablePowerOff;
    public int BuyLocation;

    public bool DisableStabilizer;
    public float TimeStabilizer;
    public float TimeStabilizerPrefStore;
    public GameObject PanelStabilizer = null!;
    public Label TextStabilizer = null!;
    public GameObject PNoEnergy = null!;

    /// <summary>The farm's dice; the runtime's seeded source unless a test hands in its own.</summary>
    public SeededRandom Random = null!;

    /// <summary>The GPU count of the last stabilizer report (the other three kinds have keys of their own).</summary>
    public const string KeyStabilizerDieGPU = "Data_Stabilizer_Die_GPU";

    // ---- add-ons -----------------------------------------------------------------------------

    public readonly int[] Price_Uninterruptible = { 250, 2500, 20000, 125000, 500000 };
    public readonly int[] Price_Stabilizer = { 500, 5000, 40000, 250000, 1000000 };
    public readonly int[] Price_Energy =
    {
        100, 120, 145, 175, 210, 255, 310, 375, 450, 540, 650, 780, 940, 1150, 1400, 1700, 2050, 2500, 3000, 3600,
        4400, 5300, 6400, 7700, 9300, 11200, 13500, 16500, 20000, 24000, 28800, 34600, 41500, 50000, 60000, 72000,
        86600, 104000, 125000, 150000, 180000, 220000, 265000, 320000, 385000, 465000, 575000, 700000, 850000, 1000000,
    };

    public Label[] InfoEnergy = new Label[3];
    public Label InfoUninterruptible = null!;
    public Label InfoStabilizer = null!;
    public Button BtnEnergy = null!, BtnUninterruptible = null!, BtnStabilizer = null!;
    public Slider[] SliderEnergy = new Slider[2];
    public Slider[] SliderUninterruptible = new Slider[2];
    public Slider[] SliderStabilizer = new Slider[2];

    private PrefStore prefs = null!;

    private static readonly int[] SlotCounts = { 30, 10, 10, 5 };

    // Slot and life keys by kind and slot, made once: the tick reads and writes up to 55 of each a second.
    private static readonly string[][] SlotKeys = MakeKeys("_ID_");
    private static readonly string[][] LifeKeys = MakeKeys("_ID_Life_");
    private static readonly string[] CountKeys = KindNames.Select(k => "Data_Product_" + k + "_Count").ToArray();
    private static readonly string[] PriceKeys = KindNames.Select(k => "Data_Product_" + k + "_Price").ToArray();
    private static readonly string[] DieKeys = { "Data_Stabilizer_Die_HDD", KeyStabilizerDieGPU, "Data_Stabilizer_Die_CPU", "Data_Stabilizer_Die_ASIC" };

    private static string[][] MakeKeys(string infix)
    {
        var keys = new string[KindNames.Length][];
        for (int k = 0; k < KindNames.Length; k++)
        {
            keys[k] = new string[SlotCounts[k]];
            for (int n = 0; n < SlotCounts[k]; n++)
                keys[k][n] = "Data_Product_" + KindNames[k] + infix + n.ToString(CultureInfo.InvariantCulture);
        }
        return keys;
    }

    // A level below 0 only comes from a damaged profile; read as 0 it can neither index past the
    // price tables nor stretch an outage or the stabilizer's odds.
    private int AddonLevel(int addon) => Math.Max(0, prefs.GetInt(AddonKeys[addon]));

    private static readonly string[] AddonKeys = { "Data_Factory_Addons_0", "Data_Factory_Addons_1", "Data_Factory_Addons_2" };

    public static string SlotKey(int kind, int slot) => SlotKeys[kind][slot];
    public static string LifeKey(int kind, int slot) => LifeKeys[kind][slot];
    public static string CountKey(int kind) => CountKeys[kind];
    public static string PriceKey(int kind) => PriceKeys[kind];

    public override void Awake()
    {
        if (!Singleton<Mining>.Claim(this)) return;
        prefs = Runtime.GetService<PrefStore>();
        Random ??= Runtime.Random;
    }

    public override void Start()
    {
        BuyLocation = prefs.GetInt("Data_Buy_Location_1");
        TimePowerOff = prefs.GetInt("Data_PowerOff");
        TimePowerOffTime = prefs.GetInt("Data_PowerOffLast");
        TimeStabilizer = prefs.GetInt("Data_TimeStabilizer");

        if (AddonLevel(1) > 4)
        {
            DisablePowerOff = true;
            // With outages gone for good a saved outage must not hold the production timer.
            TimePowerOffTime = 0f;
        }
        if (AddonLevel(2) > 4) DisableStabilizer = true;

        // An outage cut short by closing the game resumes with its saved seconds.
        if (TimePowerOffTime > 0f && !DisablePowerOff)
        {
            TextPowerOff.text = Clock(TimePowerOffTime);
            PanelPowerOff.SetActive(true);
        }

        if (prefs.GetInt("Data_Stabilizer_OpenPanel") == 1)
        {
            TextStabilizer.text = StabilizerReport(prefs.GetInt(DieKeys[0]), prefs.GetInt(DieKeys[1]), prefs.GetInt(DieKeys[2]), prefs.GetInt(DieKeys[3]));
            PanelStabilizer.SetActive(true);
        }

        if (prefs.GetInt("AutoClicker1") == 1) AutoClickerEnable();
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

    // ---- catalogue list ------------------------------------------------------------------------

    /// <summary>Makes <paramref name="id"/> the current kind and rebuilds its catalogue list.</summary>
    public void SpawnIDProduct(int id)
    {
        idMining = id;
        SpawnProduct.Clear();
        var catalogue = Catalogue(id);
        if (catalogue == null) return;
        var culture = CultureInfo.CurrentCulture;
        for (int d = 0; d < catalogue.Length; d++)
        {
            var m = catalogue[d];
            var row = SpawnProduct.AddRow("Product" + d, ProductTemplate);
            SetText(row, "Name", m.Name);
            SetSprite(row, "Icon", ImgMining[id]);
            SetSprite(row, "BtnBuy/Icon", ImgMining[id]);
            SetText(row, "Life", "Life: " + (m.Life / 60f).ToString(culture) + " min.");
            SetText(row, "Hashrate", "Hashrate: " + (m.Price / m.Life * m.EarningPercent).ToString("0.00", culture) + " <size=22>MH/s</size>");
            SetText(row, "BtnBuy/Price", m.Price.ToString(culture));
            SetText(row, "Energy", "Energy: " + m.Energy.ToString(culture));
            var buy = row.Find("BtnBuy")?.GetComponent<Button>();
            if (buy != null)
            {
                buy.onClick.RemoveAllListeners();
                int index = d;
                buy.onClick.AddListener(() => BuyProduct(idMining, index));
            }
        }
        SpawnProduct.Layout();
    }

    // ---- buying, selling, repairing --------------------------------------------------------------

    public void BuyProduct(int id, int idProduct)
    {
        Log.Info("Id - " + id.ToString(CultureInfo.InvariantCulture) + " IDProd -" + idProduct.ToString(CultureInfo.InvariantCulture));
        var catalogue = Catalogue(id);
        if (catalogue != null && idProduct >= 0 && idProduct < catalogue.Length)
        {
            var m = catalogue[idProduct];
            if (Balance(id) >= m.Price && prefs.GetInt(CountKeys[id]) < maxProduct[id])
            {
                int slot = FirstEmptySlot(id);
                if (slot >= 0)
                {
                    Debit(id, m.Price);
                    Install(id, slot, idProduct, m);
                }
            }
        }
        UpdateYourProduct();
        Draw_Energy();
    }

    /// <summary>
    /// Grants catalogue entry 0 of a kind for free (a location or a promo code): into slot 0, or the
    /// first empty slot when slot 0 is taken. Returns false, granting nothing, when every slot is full.
    /// </summary>
    public bool GrantProduct(int id)
    {
        var catalogue = Catalogue(id);
        if (catalogue == null || catalogue.Length == 0) return false;
        int slot = FirstEmptySlot(id);
        if (slot < 0) return false;
        Install(id, slot, 0, catalogue[0]);
        return true;
    }

    private int FirstEmptySlot(int id)
    {
        var keys = SlotKeys[id];
        for (int n = 0; n < maxProduct[id]; n++)
            if (prefs.GetInt(keys[n]) == Empty) return n;
        return -1;
    }

    // The one writer of a new device: slot, life, count, price total and draw move together.
    private void Install(int id, int slot, int idProduct, MiningClass m)
    {
        prefs.SetInt(SlotKeys[id][slot], idProduct);
        prefs.SetInt(LifeKeys[id][slot], (int)m.Life);
        prefs.SetInt("Data_Factory_Energy", prefs.GetInt("Data_Factory_Energy") + m.Energy);
        prefs.SetFloat(PriceKeys[id], prefs.GetFloat(PriceKeys[id]) + m.Price);
        prefs.SetInt(CountKeys[id], prefs.GetInt(CountKeys[id]) + 1);
    }

    public void SellProduct(int id, int idProduct, int i)
    {
        var catalogue = Catalogue(id);
        if (catalogue != null && idProduct >= 0 && idProduct < catalogue.Length && i >= 0 && i < maxProduct[id]
            && prefs.GetInt(SlotKeys[id][i]) == idProduct)
        {
            var m = catalogue[idProduct];
            Credit(id, m.Price / 100f * SellPrice[id]);
            prefs.SetInt(SlotKeys[id][i], Empty);
            prefs.SetInt(LifeKeys[id][i], 0);
            prefs.SetInt(CountKeys[id], prefs.GetInt(CountKeys[id]) - 1);
            prefs.SetInt("Data_Factory_Energy", prefs.GetInt("Data_Factory_Energy") - m.Energy);
        }
        UpdateYourProduct();
    }

    public void RepairProduct(int id, int idProduct, int i)
    {
        if (prefs.GetInt("RepairInfinity") == 1) prefs.SetInt("RepairKit", 1000);
        if (prefs.GetInt("RepairKit") < 1) return;
        var catalogue = Catalogue(id);
        if (catalogue != null && idProduct >= 0 && idProduct < catalogue.Length && i >= 0 && i < maxProduct[id]
            && prefs.GetInt(SlotKeys[id][i]) == idProduct)
        {
            var m = catalogue[idProduct];
            if (id == 3)
            {
                prefs.SetInt(LifeKeys[id][i], (int)m.Life / 2);
                prefs.SetInt("RepairKit", prefs.GetInt("RepairKit") - (2 * idProduct + 2));
            }
            else if (id == 1)
            {
                prefs.SetInt(LifeKeys[id][i], (int)m.Life / 2);
                prefs.SetInt("RepairKit", prefs.GetInt("RepairKit") - (idProduct + 1));
            }
        }
        UpdateYourProduct();
    }

    // ---- owned list ------------------------------------------------------------------------------

    public void UpdateYourProduct()
    {
        var rows = SpawnYourProduct.Rows;
        for (int n = 0; n < rows.Count; n++)
        {
            var row = rows[n];
            row.SetActive(false);
            row.Find("BtnRepair")?.SetActive(false);
            row.Find("BtnSell")?.SetActive(false);
        }
        int k = idMining;
        if (IsKind(k))
        {
            CountYourProduct.text = "Your products - " + prefs.GetInt(CountKeys[k]).ToString(CultureInfo.CurrentCulture)
                + "/" + maxProduct[k].ToString(CultureInfo.CurrentCulture);
            for (int n = 0; n < maxProduct[k] && n < rows.Count; n++)
            {
                int id = prefs.GetInt(SlotKeys[k][n]);
                if (id == Empty) continue;
                rows[n].SetActive(true);
                DrawItemUI(k, rows[n], n, id);
            }
        }
        SpawnYourProduct.Layout();
    }

    public void DrawItemUI_HDD(GameObject Product, int i, int idProduct) => DrawItemUI(0, Product, i, idProduct);
    public void DrawItemUI_GPU(GameObject Product, int i, int idProduct) => DrawItemUI(1, Product, i, idProduct);
    public void DrawItemUI_CPU(GameObject Product, int i, int idProduct) => DrawItemUI(2, Product, i, idProduct);
    public void DrawItemUI_ASIC(GameObject Product, int i, int idProduct) => DrawItemUI(3, Product, i, idProduct);

    private void DrawItemUI(int kind, GameObject Product, int i, int idProduct)
    {
        if (idMining != kind) return;
        var catalogue = Catalogue(kind)!;
        // A slot pointing past the catalogue (content shortened since it was bought) shows nothing rather than throw.
        if (idProduct < 0 || idProduct >= catalogue.Length) return;
        var m = catalogue[idProduct];
        var culture = CultureInfo.CurrentCulture;
        int x = prefs.GetInt(LifeKeys[kind][i]);

        var w = Widgets(Product);
        if (w.Name != null) w.Name.text = m.Name;
        if (w.Icon != null) w.Icon.sprite = ImgMining[kind];
        if (w.Life != null) w.Life.text = "Life - " + Clock(x) + " min.";
        if (w.Hashrate != null) w.Hashrate.text = "Hashrate: " + (m.Price / m.Life * m.EarningPercent * TimeGameClicked).ToString("0.000", culture) + " <size=22>MH/s</size>";
        if (w.LifeBar != null)
        {
            w.LifeBar.maxValue = m.Life;
            w.LifeBar.value = x;
            w.LifeBar.fillColor = gradient.Evaluate(x / m.Life);
        }
        if (w.SellLabel != null) w.SellLabel.text = (m.Price / 100f * SellPrice[kind]).ToString("0.00", culture);
        if (w.SellIcon != null) w.SellIcon.sprite = ImgMining[kind];
        if (w.Energy != null) w.Energy.text = "Energy: " + m.Energy.ToString(culture);

        var rows = SpawnYourProduct.Rows;
        int ordinal = 1;
        for (int n = 0; n < maxProduct[0] && n < rows.Count; n++)
        {
            if (!rows[n].activeSelf) continue;
            var number = Widgets(rows[n]).Number;
            if (number != null) number.text = ordinal < Ordinals.Length ? Ordinals[ordinal] : ordinal.ToString(culture);
            ordinal++;
        }
    }

    // The owned rows' widgets, looked up once per row: the tick redraws up to 30 rows a second.
    private sealed class RowWidgets
    {
        public Label? Name, Life, Hashrate, Energy, Number, SellLabel;
        public Image? Icon, SellIcon;
        public Slider? LifeBar;
    }

    private readonly Dictionary<GameObject, RowWidgets> rowWidgets = new();

    private static readonly string[] Ordinals = Enumerable.Range(0, 31).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    private RowWidgets Widgets(GameObject row)
    {
        if (rowWidgets.TryGetValue(row, out var w)) return w;
        w = new RowWidgets
        {
            Name = row.Find("Name")?.GetComponent<Label>(),
            Life = row.Find("Life")?.GetComponent<Label>(),
            Hashrate = row.Find("Hashrate")?.GetComponent<Label>(),
            Energy = row.Find("Energy")?.GetComponent<Label>(),
            Number = row.Find("Number")?.GetComponent<Label>(),
            SellLabel = row.Find("BtnSell/Label")?.GetComponent<Label>(),
            Icon = row.Find("Icon")?.GetComponent<Image>(),
            SellIcon = row.Find("BtnSell/Icon")?.GetComponent<Image>(),
            LifeBar = row.Find("LifeBar")?.GetComponent<Slider>(),
        };
        rowWidgets[row] = w;
        return w;
    }

    // ---- production --------------------------------------------------------------------------------

    public override void FixedUpdate()
    {
        if (!Online() || BuyLocation != 1) return;
        float dt = Time.fixedDeltaTime;

        if (TimePowerOffTime == 0f)
        {
            TimeToUpdate += dt;
            // Fifty steps of 0.02 add up to a hair under 1 in floats; without the margin every tick would wait a 51st step.
            if (TimeToUpdate >= 1f - TickMargin)
            {
                TimeToUpdate = 0f;
                CalculateTimeProduct();
            }
        }

        if (!AutoClicker) BoostDrain(dt);
        if (!DisablePowerOff) PowerOffTimers(dt);
        if (!DisableStabilizer) StabilizerTimer(dt);
    }

    /// <summary>One production tick: every live device loses a second of life and mines.</summary>
    public void CalculateTimeProduct()
    {
        int capacity = 400 * AddonLevel(0) + 200;
        int draw = prefs.GetInt("Data_Factory_Energy");
        if (draw > capacity)
        {
            if (!PNoEnergy.activeSelf) PNoEnergy.SetActive(true);
            return;
        }
        if (PNoEnergy.activeSelf) PNoEnergy.SetActive(false);

        var rows = SpawnYourProduct.Rows;
        for (int k = 0; k < 4; k++)
        {
            var catalogue = Catalogue(k)!;
            var slotKeys = SlotKeys[k];
            var lifeKeys = LifeKeys[k];
            for (int n = 0; n < maxProduct[k]; n++)
            {
                int id = prefs.GetInt(slotKeys[n]);
                if (id == Empty || id < 0 || id >= catalogue.Length) continue;
                var m = catalogue[id];
                int x = prefs.GetInt(lifeKeys[n]);
                if (x >= 1)
                {
                    prefs.SetInt(lifeKeys[n], x - 1);
                    Credit(k, m.EarningPercent * (m.Price / m.Life));
                    if (k == idMining && n < rows.Count) DrawItemUI(k, rows[n], n, id);
                }
                else if (x == 0 && k == idMining && n < rows.Count)
                {
                    ShowExpiredButtons(rows[n], k, id, n);
                }
            }
        }
    }

    private void ShowExpiredButtons(GameObject row, int kind, int id, int slot)
    {
        var sell = row.Find("BtnSell");
        if (sell != null)
        {
            sell.SetActive(true);
            var b = sell.GetComponent<Button>();
            if (b != null)
            {
                b.onClick.RemoveAllListeners();
                b.onClick.AddListener(() => SellProduct(kind, id, slot));
            }
        }
        if (kind != 1 && kind != 3) return;
        var repair = row.Find("BtnRepair");
        if (repair == null) return;
        repair.SetActive(true);
        var rb = repair.GetComponent<Button>();
        if (rb != null)
        {
            rb.onClick.RemoveAllListeners();
            rb.onClick.AddListener(() => RepairProduct(kind, id, slot));
        }
        int cost = kind == 1 ? id + 1 : 2 * id + 2;
        SetText(repair, "Label", cost.ToString(CultureInfo.CurrentCulture) + "/" + prefs.GetInt("RepairKit").ToString(CultureInfo.CurrentCulture));
    }

    // ---- boost ---------------------------------------------------------------------------------------

    public void ClickPowerUP()
    {
        if (AutoClicker) return;
        BtnBoost.GetComponent<Animation>()?.Play("Boost");
        TimeGameClickedStatic = 1f;
        ClickBtn.fillAmount += 0.2f;
        if (TimeGameClicked <= 2f)
        {
            if (TimeGameClicked <= 1.8f) TimeGameClicked += 0.2f;
            else TimeGameClicked = 2f;
            UpdateYourProduct();
            BoostLabel.text = GameFormats.Multiplier(TimeGameClicked);
        }
        int taps = prefs.GetInt("Data_Clicker_Mining") + 1;
        prefs.SetInt("Data_Clicker_Mining", taps);
        if (taps > 149)
        {
            prefs.SetInt("Data_Clicker_Mining", 0);
            ShowMiningInterstitial();
        }
    }

    private void ShowMiningInterstitial() => Runtime.FindObjectOfType<ADShow>()?.Show_Interstitial_Clicker_Mining();

    private void BoostDrain(float dt)
    {
        if (TimeGameClicked <= 1f) return;
        if (TimeGameClickedStatic > 0f)
        {
            TimeGameClickedStatic -= dt;
            return;
        }
        if (ClickBtn.fillAmount > 0f)
        {
            ClickBtn.fillAmount -= dt;
            TimeGameClicked -= dt;
        }
        if (ClickBtn.fillAmount <= 0f || TimeGameClicked <= 1f)
        {
            TimeGameClicked = 1f;
            TimeGameClickedStatic = 1f;
            UpdateYourProduct();
            BoostLabel.text = GameFormats.Multiplier(TimeGameClicked);
        }
    }

    public void AutoClickerEnable()
    {
        AutoClicker = true;
        ClickBtn.fillAmount = 1f;
        TimeGameClicked = 2f;
        BoostLabel.text = GameFormats.Multiplier(TimeGameClicked);
    }

    // ---- outages -------------------------------------------------------------------------------------

    private void PowerOffTimers(float dt)
    {
        TimePowerOffPrefStore += dt;
        if (TimePowerOffPrefStore >= 1f)
        {
            TimePowerOffPrefStore = 0f;
            prefs.SetInt("Data_PowerOff", (int)TimePowerOff);
            prefs.SetInt("Data_PowerOffLast", (int)TimePowerOffTime);
            SliderUninterruptible[0].value = TimePowerOff;
        }

        if (TimePowerOffTime != 0f)
        {
            TimePowerOffTime -= dt;
            TextPowerOff.text = Clock(TimePowerOffTime);
            if (TimePowerOffTime <= 0f)
            {
                PanelPowerOff.SetActive(false);
                TimePowerOff = 0f;
                TimePowerOffTime = 0f;
            }
        }
        else if (TimePowerOff >= 900f)
        {
            PanelPowerOff.SetActive(true);
            int level = AddonLevel(1);
            Log.Info("LVL2 -" + level.ToString(CultureInfo.InvariantCulture));
            int r = Random.Range(1, 6);
            Log.Info("TimeR - " + r.ToString(CultureInfo.InvariantCulture));
            TimePowerOffTime = (r - level) * 60;
            prefs.SetInt("Data_PowerOffLast", (int)TimePowerOffTime);
        }
        else
        {
            TimePowerOff += dt;
        }
    }

    // ---- stabilizer ----------------------------------------------------------------------------------

    private void StabilizerTimer(float dt)
    {
        TimeStabilizerPrefStore += dt;
        if (TimeStabilizerPrefStore >= 1f)
        {
            TimeStabilizerPrefStore = 0f;
            prefs.SetInt("Data_TimeStabilizer", (int)TimeStabilizer);
            SliderStabilizer[0].value = TimeStabilizer;
        }

        TimeStabilizer += dt;
        if (TimeStabilizer < 1800f) return;
        TimeStabilizer = 0f;

        int a = Random.Range(1, 101);
        int level = AddonLevel(2);
        if (a > 25 - 5 * level)
        {
            Log.Info("TimeStabilizer - No - " + a.ToString(CultureInfo.InvariantCulture));
            return;
        }
        Log.Info("TimeStabilizer - Yes - " + a.ToString(CultureInfo.InvariantCulture));

        Span<int> hits = stackalloc int[4];
        for (int k = 0; k < 4; k++)
        {
            for (int n = 0; n < SlotCounts[k]; n++)
            {
                int r = Random.Range(0, 101);
                if (r >= 50 && prefs.GetInt(SlotKeys[k][n]) != Empty && prefs.GetInt(LifeKeys[k][n]) > 5)
                {
                    prefs.SetInt(LifeKeys[k][n], 5);
                    hits[k]++;
                }
            }
        }
        for (int k = 0; k < 4; k++) prefs.SetInt(DieKeys[k], hits[k]);
        prefs.SetInt("Data_Stabilizer_OpenPanel", 1);
        TextStabilizer.text = StabilizerReport(hits[0], hits[1], hits[2], hits[3]);
        PanelStabilizer.SetActive(true);
    }

    public void CloseStabilizerPanel()
    {
        PanelStabilizer.SetActive(false);
        prefs.SetInt("Data_Stabilizer_OpenPanel", 0);
    }

    private static string StabilizerReport(int hdd, int gpu, int cpu, int asic) =>
        string.Format(CultureInfo.CurrentCulture, "HDD - {0}\nGPU - {1}\nCPU - {2}\nASIC - {3}\n", hdd, gpu, cpu, asic);

    // ---- add-ons -------------------------------------------------------------------------------------

    public void Upgrade_Energy()
    {
        int level = AddonLevel(0);
        if (level >= 50) return;
        if (Wallet.CurrencyCheck_Money() < Price_Energy[level]) return;
        Wallet.Spend_Money(Price_Energy[level]);
        prefs.SetInt("Data_Factory_Addons_0", level + 1);
        Draw_Energy();
    }

    public void Upgrade_Uninterruptible()
    {
        int level = AddonLevel(1);
        if (level >= 5) return;
        if (Wallet.CurrencyCheck_Money() < Price_Uninterruptible[level]) return;
        Wallet.Spend_Money(Price_Uninterruptible[level]);
        prefs.SetInt("Data_Factory_Addons_1", level + 1);
        Draw_Uninterruptible();
    }

    public void Upgrade_Stabilizer()
    {
        int level = AddonLevel(2);
        if (level >= 5) return;
        if (Wallet.CurrencyCheck_Money() < Price_Stabilizer[level]) return;
        Wallet.Spend_Money(Price_Stabilizer[level]);
        prefs.SetInt("Data_Factory_Addons_2", level + 1);
        Draw_Stabilizer();
    }

    public void Draw_Energy()
    {
        var culture = CultureInfo.CurrentCulture;
        int level = AddonLevel(0);
        int capacity = 400 * level + 200;
        int draw = prefs.GetInt("Data_Factory_Energy");
        InfoEnergy[0].text = (capacity - draw).ToString(culture);
        InfoEnergy[1].text = draw.ToString(culture);
        InfoEnergy[2].text = capacity.ToString(culture);
        if (level < 50)
        {
            BtnEnergy.gameObject.SetActive(true);
            BtnEnergy.interactable = Wallet.CurrencyCheck_Money() >= Price_Energy[level];
            SetText(BtnEnergy.gameObject, "Price", GameFormats.Thousands(Price_Energy[level]));
            SetText(BtnEnergy.gameObject, "Effect", "+400");
        }
        else BtnEnergy.gameObject.SetActive(false);
        SliderEnergy[0].maxValue = capacity;
        SliderEnergy[0].value = draw;
        SliderEnergy[1].maxValue = 50;
        SliderEnergy[1].value = level;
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
            prefs.SetInt("Data_PowerOff", 0);
            prefs.SetInt("Data_PowerOffLast", 0);
            SliderUninterruptible[0].value = 0f;
            DisablePowerOff = true;
            PanelPowerOff.SetActive(false);
            BtnUninterruptible.gameObject.SetActive(false);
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
            BtnStabilizer.gameObject.SetActive(false);
        }
        SliderStabilizer[1].maxValue = 5;
        SliderStabilizer[1].value = level;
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

    private static void SetSprite(GameObject row, string path, string sprite)
    {
        var image = row.Find(path)?.GetComponent<Image>();
        if (image != null) image.sprite = sprite;
    }
}
