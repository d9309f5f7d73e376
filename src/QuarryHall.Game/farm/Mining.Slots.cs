using System.Globalization;
using QuarryHall.Engine;
using QuarryHall.Game.Core;

namespace QuarryHall.Game.Farm;

/// <summary>The farm's lists: the catalogue of the current kind, buying, selling and repairing, the owned rows.</summary>
public sealed partial class Mining
{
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
                    tag.Balance = () => Balance(kind);
                    // Allowed all the same, but the face warns before the press that the farm would stop.
                    tag.Caution = () => WouldOverdraw(kind, index);
                }
            }
        }
        SpawnProduct.Layout();
    }

    /// <summary>Catalogue rows whose device would draw more than is free wear their energy in the warning colour.</summary>
    public Color32 EnergyColor = new(158, 171, 189);

    // While the farm panel shows: the readout follows any change of the draw or the capacity, and
    // the shop's energy figures say which buys would overdraw.
    public override void Update()
    {
        if (SpawnProduct == null || !SpawnProduct.gameObject.activeInHierarchy) return;
        if (EnergyDraw != shownDraw || EnergyCapacity != shownCapacity) Draw_Energy();
        var rows = SpawnProduct.Rows;
        for (int d = 0; d < rows.Count; d++)
            if (rows[d].Find("Energy")?.GetComponent<Label>() is { } label) label.color = WouldOverdraw(idMining, d) ? WarningColor : EnergyColor;
    }

    // ---- buying, selling, repairing --------------------------------------------------------------

    public void BuyProduct(int id, int idProduct)
    {
        Log.Info("Id - " + id.ToString(CultureInfo.InvariantCulture) + " IDProd -" + idProduct.ToString(CultureInfo.InvariantCulture));
        var catalogue = Catalogue(id);
        if (catalogue != null && idProduct >= 0 && idProduct < catalogue.Length)
        {
            var m = catalogue[idProduct];
            // A balance equal to the price is enough. Energy is not part of the test: a purchase
            // may push the draw past capacity, and production then stops until capacity is raised
            // or devices are sold.
            if (Balance(id) >= m.Price && prefs.GetInt(ProfileKeys.ProductCount(id)) < DeviceKinds.Slots[id])
            {
                int slot = FirstEmptySlot(id);
                // The count and the slots are separate profile entries, so a free place by count
                // is confirmed by a real empty slot. Payment comes after that check, and a
                // purchase without a slot costs nothing.
                if (slot >= 0)
                {
                    Debit(id, m.Price);
                    Install(id, slot, idProduct, m);
                }
            }
        }
        // Both redraws run after a refused purchase too. Draw_Energy is needed because a new
        // device raises the farm's draw.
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
        Draw_Energy();
        return true;
    }

    /// <summary>
    /// Returns the lowest empty slot, or -1 when the kind is full. The id must be a real kind
    /// because it indexes DeviceKinds.Slots; both callers check the catalogue first.
    /// </summary>
    private int FirstEmptySlot(int id)
    {
        for (int n = 0; n < DeviceKinds.Slots[id]; n++)
            if (prefs.GetInt(ProfileKeys.Slot(id, n)) == DeviceKinds.EmptySlot) return n;
        return -1;
    }

    // The one writer of a new device: slot, life, count, price total and draw move together.
    private void Install(int id, int slot, int idProduct, MiningClass m)
    {
        prefs.SetInt(ProfileKeys.Slot(id, slot), idProduct);
        // Life is cut to whole seconds because the production tick takes off one at a time and
        // treats exactly 0 as expired.
        prefs.SetInt(ProfileKeys.SlotLife(id, slot), (int)m.Life);
        // The draw is added once and stays until the sale, so an expired device still uses energy
        // while it sits in its slot.
        prefs.SetInt(ProfileKeys.Data_Factory_Energy, prefs.GetInt(ProfileKeys.Data_Factory_Energy) + m.Energy);
        prefs.SetFloat(ProfileKeys.ProductPrice(id), prefs.GetFloat(ProfileKeys.ProductPrice(id)) + m.Price);
        prefs.SetInt(ProfileKeys.ProductCount(id), prefs.GetInt(ProfileKeys.ProductCount(id)) + 1);
    }

    public void SellProduct(int id, int idProduct, int i)
    {
        var catalogue = Catalogue(id);
        if (catalogue != null && idProduct >= 0 && idProduct < catalogue.Length && i >= 0 && i < DeviceKinds.Slots[id]
            && prefs.GetInt(ProfileKeys.Slot(id, i)) == idProduct)
        {
            var m = catalogue[idProduct];
            Credit(id, SellValue(id, m));
            prefs.SetInt(ProfileKeys.Slot(id, i), DeviceKinds.EmptySlot);
            prefs.SetInt(ProfileKeys.SlotLife(id, i), 0);
            prefs.SetInt(ProfileKeys.ProductCount(id), prefs.GetInt(ProfileKeys.ProductCount(id)) - 1);
            prefs.SetInt(ProfileKeys.Data_Factory_Energy, prefs.GetInt(ProfileKeys.Data_Factory_Energy) - m.Energy);
        }
        UpdateYourProduct();
        Draw_Energy();
    }

    /// <summary>Only GPU and ASIC devices can be repaired.</summary>
    public static bool CanRepair(int kind) => kind == 1 || kind == 3;

    /// <summary>Repair kits a repair of catalogue entry <paramref name="idProduct"/> takes: one more per GPU model, two more per ASIC model.</summary>
    public static int RepairCost(int kind, int idProduct) => kind == 3 ? 2 * idProduct + 2 : idProduct + 1;

    /// <summary>A repair gives back half the device's life, in whole seconds.</summary>
    public static int RepairedLife(MiningClass m) => (int)m.Life / 2;

    /// <summary>What selling a device of the kind pays, in the kind's coins.</summary>
    public static float SellValue(int kind, MiningClass m) => m.Price / 100f * DeviceKinds.SellShares[kind];

    public void RepairProduct(int id, int idProduct, int i)
    {
        if (prefs.GetInt(ProfileKeys.RepairInfinity) == 1) prefs.SetInt(ProfileKeys.RepairKit, 1000);
        if (prefs.GetInt(ProfileKeys.RepairKit) < 1) return;
        var catalogue = Catalogue(id);
        if (catalogue != null && idProduct >= 0 && idProduct < catalogue.Length && i >= 0 && i < DeviceKinds.Slots[id]
            && prefs.GetInt(ProfileKeys.Slot(id, i)) == idProduct)
        {
            var m = catalogue[idProduct];
            if (CanRepair(id))
            {
                prefs.SetInt(ProfileKeys.SlotLife(id, i), RepairedLife(m));
                prefs.SetInt(ProfileKeys.RepairKit, prefs.GetInt(ProfileKeys.RepairKit) - RepairCost(id, idProduct));
            }
        }
        UpdateYourProduct();
    }

    // ---- owned list ------------------------------------------------------------------------------

    public void UpdateYourProduct()
    {
        // The rows are shared by all kinds, so everything is hidden first; otherwise devices or
        // expired buttons of the previous kind would stay on screen. DrawItemUI brings the buttons
        // back for devices with no life left.
        var rows = SpawnYourProduct.Rows;
        for (int n = 0; n < rows.Count; n++)
        {
            var row = rows[n];
            row.SetActive(false);
            row.Find("BtnRepair")?.SetActive(false);
            row.Find("BtnSell")?.SetActive(false);
        }
        int k = idMining;
        // When idMining is not a kind, all rows stay hidden and the count label keeps its last
        // text.
        if (IsKind(k))
        {
            CountYourProduct.text = "Your products - " + prefs.GetInt(ProfileKeys.ProductCount(k)).ToString(CultureInfo.CurrentCulture)
                + "/" + DeviceKinds.Slots[k].ToString(CultureInfo.CurrentCulture);
            for (int n = 0; n < DeviceKinds.Slots[k] && n < rows.Count; n++)
            {
                int id = prefs.GetInt(ProfileKeys.Slot(k, n));
                if (id == DeviceKinds.EmptySlot) continue;
                // The row is activated before it is drawn because the numbering at the end of
                // DrawItemUI counts active rows only.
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
        int x = prefs.GetInt(ProfileKeys.SlotLife(kind, i));

        var w = Widgets(Product);
        if (w.Name != null) w.Name.text = m.Name;
        if (w.Icon != null)
        {
            w.Icon.sprite = ImgMining[kind];
            w.Icon.color = KindColors[kind];
        }
        if (w.Life != null) w.Life.text = "Life - " + Clock(x) + " min.";
        if (w.Hashrate != null) w.Hashrate.text = "Hashrate: " + (FarmRules.Production(m) * TimeGameClicked).ToString("0.000", culture) + " <size=22>MH/s</size>";
        if (w.LifeBar != null)
        {
            w.LifeBar.maxValue = m.Life;
            w.LifeBar.value = x;
            w.LifeBar.fillColor = gradient.Evaluate(x / m.Life);
        }
        if (w.SellLabel != null) w.SellLabel.text = SellValue(kind, m).ToString("0.00", culture);
        if (w.SellIcon != null)
        {
            w.SellIcon.sprite = ImgMining[kind];
            w.SellIcon.color = KindColors[kind];
        }
        if (w.Energy != null) w.Energy.text = "Energy: " + m.Energy.ToString(culture);
        // An expired device's sell and repair buttons show whenever its row is drawn, not only on a
        // production tick: after a tab switch, a purchase, or while the farm stands still.
        if (x == 0) ShowExpiredButtons(Product, kind, idProduct, i);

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

    // The owned rows' widgets, looked up once per row: the tick redraws up to 30 rows a second.
    private sealed class RowWidgets
    {
        /// <summary>
        /// A field is null when the row lacks that widget, so DrawItemUI tests each one before use.
        /// </summary>
        public Label? Name, Life, Hashrate, Energy, Number, SellLabel;
        public Image? Icon, SellIcon;
        public Slider? LifeBar;
    }

    /// <summary>
    /// Keyed by the row object, and entries are not removed here. A row's child widgets must
    /// therefore stay the same once it has been drawn, or updates would go to the old ones.
    /// </summary>
    private readonly Dictionary<GameObject, RowWidgets> rowWidgets = new();

    /// <summary>
    /// Ready-made number texts spare the renumbering a new string per row. The extra entry is there
    /// because numbering starts at 1, so the largest slot count must itself be a valid index.
    /// </summary>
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
        // Failed lookups are stored as well, so a widget added to the row later would not be
        // found.
        rowWidgets[row] = w;
        return w;
    }
}
