using System.Globalization;
using QuarryHall.Engine;
using QuarryHall.Game.Core;

namespace QuarryHall.Game.Farm;

/// <summary>The farm's view: the catalogue list of the current kind and the owned rows.</summary>
public sealed partial class Mining
{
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
            SetColor(row, "Icon", KindColors[id]);
            SetColor(row, "BtnBuy/Icon", KindColors[id]);
            SetText(row, "Life", "Life: " + (m.Life / 60f).ToString(culture) + " min.");
            SetText(row, "Hashrate", "Hashrate: " + FarmRules.Production(m).ToString("0.00", culture) + " <size=22>MH/s</size>");
            SetText(row, "BtnBuy/Price", GameFormats.Thousands((long)m.Price));
            SetText(row, "Energy", "Energy: " + m.Energy.ToString(culture));
            var buy = row.Find("BtnBuy")?.GetComponent<Button>();
            if (buy != null)
            {
                buy.onClick.RemoveAllListeners();
                int index = d;
                buy.onClick.AddListener(() => BuyProduct(idMining, index));
                var tag = buy.GetComponent<QuarryHall.Game.UI.PriceTag>();
                if (tag != null)
                {
                    int kind = id;
                    tag.Price = () => m.Price;
                    tag.Balance = () => FarmWallet.Balance(kind);
                    // Allowed all the same, but the face warns before the press that the farm would stop.
                    tag.Caution = () => WouldOverdraw(kind, index);
                    // The balances, the energy's draw and capacity live in the profile; the rest is the entry.
                    tag.Inputs = new QuarryHall.Game.UI.FollowedPrice<(float, int)>(() => (m.Price, m.Energy), () => prefs);
                }
            }
        }
        SpawnProduct.Layout();
    }

    /// <summary>Catalogue rows whose device would draw more than is free wear their energy in the warning colour.</summary>
    public Color32 EnergyColor = new(158, 171, 189);

    // While the farm panel shows, the shop's energy figures say which buys would overdraw.
    public override void Update()
    {
        if (rowsStale && SpawnYourProduct.gameObject.activeInHierarchy) RedrawStaleRows();
        if (SpawnProduct == null || !SpawnProduct.gameObject.activeInHierarchy) return;
        var rows = SpawnProduct.Rows;
        for (int d = 0; d < rows.Count; d++)
            if (rows[d].Find("Energy")?.GetComponent<Label>() is { } label) label.color = WouldOverdraw(idMining, d) ? Addons.WarningColor : EnergyColor;
    }

    // ---- owned list ------------------------------------------------------------------------------

    public void UpdateYourProduct()
    {
        rowsStale = false;
        var rows = SpawnYourProduct.Rows;
        for (int n = 0; n < rows.Count; n++)
        {
            var row = rows[n];
            row.SetActive(false);
            row.Find("BtnRepair")?.SetActive(false);
            row.Find("BtnSell")?.SetActive(false);
        }
        int k = idMining;
        if (Catalogue(k) != null)
        {
            CountYourProduct.text = "Your products - " + prefs.GetInt(ProfileKeys.ProductCount(k)).ToString(CultureInfo.CurrentCulture)
                + "/" + DeviceKinds.Slots[k].ToString(CultureInfo.CurrentCulture);
            for (int n = 0; n < DeviceKinds.Slots[k] && n < rows.Count; n++)
            {
                int id = prefs.GetInt(ProfileKeys.Slot(k, n));
                if (id == DeviceKinds.EmptySlot) continue;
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
        if (DrawRow(kind, Product, i, idProduct)) NumberRows();
    }

    // One row's texts, bars and buttons; false when nothing was drawn.
    private bool DrawRow(int kind, GameObject Product, int i, int idProduct)
    {
        if (idMining != kind) return false;
        var catalogue = Catalogue(kind)!;
        // A slot pointing past the catalogue (content shortened since it was bought) shows nothing rather than throw.
        if (idProduct < 0 || idProduct >= catalogue.Length) return false;
        var m = catalogue[idProduct];
        var culture = CultureInfo.CurrentCulture;
        int x = prefs.GetInt(ProfileKeys.SlotLife(kind, i));

        var w = Widgets(Product);
        if (w.Name != null) w.Name.text = m.Name;
        if (w.Icon != null)
        {
            w.Icon.sprite = ImgMining[kind];
            w.Icon.color = KindColors[kind];
        }
        // The tick redraws up to 30 rows a second: the texts go into the labels' buffers, not new strings.
        if (w.Life != null) GameFormats.Join(w.Life, "Life - ", TimeSpan.FromSeconds((float)x), @"mm\:ss", CultureInfo.InvariantCulture, " min.");
        if (w.Hashrate != null) GameFormats.Join(w.Hashrate, "Hashrate: ", FarmRules.Production(m) * TimeGameClicked, "0.000", culture, " <size=22>MH/s</size>");
        if (w.LifeBar != null)
        {
            w.LifeBar.maxValue = m.Life;
            w.LifeBar.value = x;
            w.LifeBar.fillColor = gradient.Evaluate(x / m.Life);
        }
        if (w.SellLabel != null) GameFormats.Join(w.SellLabel, "", FarmRules.SellValue(Economy, kind, m), "0.00", culture);
        if (w.SellIcon != null)
        {
            w.SellIcon.sprite = ImgMining[kind];
            w.SellIcon.color = KindColors[kind];
        }
        if (w.Energy != null) GameFormats.Join(w.Energy, "Energy: ", m.Energy, null, culture);
        // An expired device's sell and repair buttons show whenever its row is drawn, not only on a
        // production tick: after a tab switch, a purchase, or while the farm stands still.
        if (x == 0) ShowExpiredButtons(Product, kind, idProduct, i);
        return true;
    }

    // The shown rows' numbers, in the order they stand.
    private void NumberRows()
    {
        var culture = CultureInfo.CurrentCulture;
        var rows = SpawnYourProduct.Rows;
        int ordinal = 1;
        for (int n = 0; n < DeviceKinds.Slots[0] && n < rows.Count; n++)
        {
            if (!rows[n].activeSelf) continue;
            var number = Widgets(rows[n]).Number;
            if (number != null) number.text = ordinal < Ordinals.Length ? Ordinals[ordinal] : ordinal.ToString(culture);
            ordinal++;
        }
    }

    // The clock's tick redraws the rows of the kind on screen, and numbers them once at its end
    // (EndTick): a tick shows or hides no row, so the numbers come out as after each row.
    internal void ShowSlot(int kind, int slot, int id)
    {
        var rows = SpawnYourProduct.Rows;
        if (kind != idMining || slot >= rows.Count) return;
        if (Hidden()) return;
        if (DrawRow(kind, rows[slot], slot, id)) rowsDrawn = true;
    }

    // While the owned list is off screen the tick leaves its rows alone; they are drawn as the
    // list is shown (opening the farm draws them all anyway).
    private bool rowsStale;

    private bool Hidden()
    {
        if (SpawnYourProduct.gameObject.activeInHierarchy) return false;
        rowsStale = true;
        return true;
    }

    // What the ticks missed: each owned row of the kind on screen, as a tick draws it.
    private void RedrawStaleRows()
    {
        rowsStale = false;
        var rows = SpawnYourProduct.Rows;
        var k = idMining;
        if (Catalogue(k) == null) return;
        var drawn = false;
        for (int n = 0; n < DeviceKinds.Slots[k] && n < rows.Count; n++)
        {
            int id = prefs.GetInt(ProfileKeys.Slot(k, n));
            if (id == DeviceKinds.EmptySlot || id < 0 || prefs.GetInt(ProfileKeys.SlotLife(k, n)) < 0) continue;
            drawn |= DrawRow(k, rows[n], n, id);
        }
        if (drawn) NumberRows();
    }

    private bool rowsDrawn;

    internal void EndTick()
    {
        if (!rowsDrawn) return;
        rowsDrawn = false;
        NumberRows();
    }

    internal void ShowExpired(int kind, int slot, int id)
    {
        var rows = SpawnYourProduct.Rows;
        if (kind == idMining && slot < rows.Count && !Hidden()) ShowExpiredButtons(rows[slot], kind, id, slot);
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
        if (!FarmRules.CanRepair(kind)) return;
        var repair = row.Find("BtnRepair");
        if (repair == null) return;
        repair.SetActive(true);
        var rb = repair.GetComponent<Button>();
        if (rb != null)
        {
            rb.onClick.RemoveAllListeners();
            rb.onClick.AddListener(() => RepairProduct(kind, id, slot));
        }
        int cost = FarmRules.RepairCost(Economy, kind, id);
        SetText(repair, "Label", cost.ToString(CultureInfo.CurrentCulture) + "/" + prefs.GetInt(ProfileKeys.RepairKit).ToString(CultureInfo.CurrentCulture));
    }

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

    // The owned rows' widgets, looked up once per row: the tick redraws up to 30 rows a second.
    private sealed class RowWidgets
    {
        public Label? Name, Life, Hashrate, Energy, Number, SellLabel;
        public Image? Icon, SellIcon;
        public Slider? LifeBar;
    }

    private readonly Dictionary<GameObject, RowWidgets> rowWidgets = new();

    private static readonly string[] Ordinals = Enumerable.Range(0, DeviceKinds.Slots.Max() + 1).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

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
}
