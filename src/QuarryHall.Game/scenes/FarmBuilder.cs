/*
 * Assembles the mining farm from content: the components that run it, and the widgets they show
 * inside the panel owned by the UI engine. Build creates the farm, clock and add-on shop on a
 * separate root and fills in catalogues, icons and colours, then passes those components to one
 * helper per area of the panel. Each helper creates widgets and stores them in the component's
 * fields, so the order matters where one step uses another's result: the tabs yield the lock
 * component that the cover completes. Rows and labels are mostly left empty or hidden here, to be
 * filled while the game runs.
 */
using QuarryHall.Engine;
using QuarryHall.Game.Farm;
using QuarryHall.Game.UI;
using static QuarryHall.Game.Scenes.UiBuilder;
using QuarryHall.Game.Core;

namespace QuarryHall.Game.Scenes;

/// <summary>
/// The mining farm: its component on a root of its own (it runs while its panel is closed) and the
/// farm panel's content: kind tabs, the catalogue, the owned list, the add-ons, the boost and the
/// outage, stabilizer and no-energy panels.
/// </summary>
public static class FarmBuilder
{
    /// <summary>The lists end above the band where the farm's banners show, so a banner never hides a row.</summary>
    public const float ListHeight = 626, BannerTop = 786, BannerHeight = 134;

    /// <summary>One owned row per slot of the kind with the most.</summary>
    public static readonly int OwnedRows = DeviceKinds.Slots.Max();

    /// <summary>
    /// Needs ui.PMining to exist already, since everything visible is added to it. The lock cover
    /// is built after the catalogue and the event panels last, so that each is added over what it
    /// has to cover. The returned farm lives on its own root, not under the panel.
    /// </summary>
    public static Mining Build(Runtime rt, GameContent content, UIEngine ui)
    {
        var c = content.MainClicker;
        var farmContent = content.Farm;
        var root = rt.CreateObject("Mining");
        var farm = root.AddComponent<Mining>();
        var clock = root.AddComponent<FarmClock>();
        var shop = root.AddComponent<FarmAddonShop>();
        // The numbers are the kind indexes used by the content: HDD 0, GPU 1, CPU 2, ASIC 3.
        // Catalogue returns the content's own array, so a change made to that array would be seen
        // by other users of the same content.
        farm.HDD = farmContent.Catalogue(0);
        farm.GPU = farmContent.Catalogue(1);
        farm.CPU = farmContent.Catalogue(2);
        farm.ASIC = farmContent.Catalogue(3);
        // Cloned so that replacing an icon in the farm's array leaves the content's array as it
        // was read.
        farm.ImgMining = (string[])farmContent.Icons.Clone();
        farm.gradient = farmContent.NewGradient();
        // The palette must hold one colour per kind, keyed by "Coin" followed by the kind's name.
        for (int k = 0; k < DeviceKinds.Count; k++) farm.KindColors[k] = c.Color("Coin" + DeviceKinds.Names[k]);
        shop.FreeColor = c.Color("ColorNormal");
        shop.WarningColor = c.Color("Warning");
        farm.EnergyColor = c.Color("TextDim");

        var panel = ui.PMining;
        Text(panel, "Title", 20, 14, 420, 70, "Mining farm", 44, c.Color("Text"), TextAlign.Left);
        var locks = BuildTabs(panel, ui, c);
        BuildCatalogue(panel, farm, c);
        BuildOwned(panel, farm, c);
        BuildLockCover(panel, ui, locks, c);
        BuildAddons(panel, shop, clock, c);
        BuildBoost(panel, farm, c);
        BuildEventPanels(panel, clock, c);
        return farm;
    }

    /// <summary>
    /// Creates one tab per kind and the FarmLocks component that ties the tabs, their lock lines
    /// and the later cover together. The caption and lock line arrays are indexed by kind, the same
    /// number that is passed to ShowKind.
    /// </summary>
    private static FarmLocks BuildTabs(GameObject panel, UIEngine ui, MainClickerContent c)
    {
        var tabs = Node(panel, "Tabs", 470, 14, 600, 70);
        var marks = tabs.AddComponent<TabMarks>();
        marks.Normal = c.Color("PanelLight");
        marks.Selected = c.Color("TabSelected");
        var locks = panel.AddComponent<FarmLocks>();
        locks.ui = ui;
        locks.marks = marks;
        locks.Captions = new Label[DeviceKinds.Count];
        locks.LockLines = new Label[DeviceKinds.Count];
        for (int k = 0; k < DeviceKinds.Count; k++)
        {
            // A copy for the lambdas below. They would otherwise share the loop variable, which
            // equals DeviceKinds.Count once the loop ends, and every tab would ask for that kind.
            int kind = k;
            // Tabs are 138 wide at a step of 148, which leaves a gap of 10; the tab of kind 3 runs
            // from 444 to 582 inside the 600 wide strip.
            var tab = Button(tabs, "Tab" + DeviceKinds.Names[k], k * 148, 0, 138, 70, c.Color("PanelLight"), () => locks.ShowKind(kind), 16);
            locks.Captions[k] = Text(tab.gameObject, "Label", 0, 0, 138, 64, DeviceKinds.Names[k], 32, c.Color("Text"));
            // The format receives the kind's name as {0} and its location as {1}. It is filled
            // once while building, so the line does not follow a later change of culture or text.
            var lockText = string.Format(System.Globalization.CultureInfo.CurrentCulture, c.Texts["KindLockedTab"], DeviceKinds.Names[k], FarmLocks.LocationOf(k));
            locks.LockLines[k] = Text(tab.gameObject, "Lock", 0, 35, 138, 22, lockText, 21, c.Color("TextDim"));
            // Hidden until the kind is known to be locked; the caption is placed to read well
            // without it.
            locks.LockLines[k].gameObject.SetActive(false);
            // The condition is kept as a function, so the mark follows ui.IDMining as it changes
            // instead of the value it had while building.
            marks.Add(tab, () => ui.IDMining == kind && !marks.OtherSelected());
        }
        return locks;
    }

    /// <summary>Over the shop of a kind whose location is not bought: why, and the way to the locations.</summary>
    private static void BuildLockCover(GameObject panel, UIEngine ui, FarmLocks locks, MainClickerContent c)
    {
        // Covers the "Shop" heading and the list together: it starts at 96 and ends at 96 + 626 +
        // 48 = 770, exactly where the list ends (144 + 626). The 48 is the distance from the
        // heading's top to the list's top.
        var cover = Panel(panel, "Locked", 20, 96, 440, ListHeight + 48, c.Color("Panel"), 18);
        var box = Panel(cover, "Box", 0, 48, 440, 420, c.Color("PanelLight"), 22);
        locks.CoverTitle = Text(box, "Title", 24, 24, 392, 100, "", 30, c.Color("Accent"));
        locks.CoverTitle.bold = true;
        locks.CoverText = Text(box, "Text", 24, 136, 392, 140, "", 26, c.Color("Text"));
        var go = Button(box, "BtnLocations", 50, 300, 340, 90, c.Color("Accent"), ui.OpenLocation, 18);
        Text(go.gameObject, "Label", 0, 0, 340, 90, c.Texts["KindLockedButton"], 32, c.Color("Panel")).bold = true;
        // The formats are stored unfilled beside the empty labels, because the kind to be named is
        // not known while building.
        locks.TitleFormat = c.Texts["KindLockedTitle"];
        locks.TextFormat = c.Texts["KindLockedText"];
        locks.Cover = cover;
        cover.SetActive(false);
    }

    /// <summary>
    /// Creates the empty list and the recipe for a row, but no rows. The farm keeps both the list
    /// and the template, so rows can be built later for whichever kind is on show.
    /// </summary>
    private static void BuildCatalogue(GameObject panel, Mining farm, MainClickerContent c)
    {
        Text(panel, "CatalogueTitle", 20, 96, 440, 44, "Shop", 32, c.Color("TextDim"), TextAlign.Left);
        var listGo = Node(panel, "Catalogue", 20, 144, 440, ListHeight);
        var list = listGo.AddComponent<ScrollList>();
        // With the spacing a row takes 168 + 9 = 177 units, so about three and a half rows fit in
        // the 626 of the list, and the cut row hints that it scrolls.
        list.rowHeight = 168;
        list.spacing = 9;
        farm.SpawnProduct = list;
        // Builds the parts of one row with empty texts. Whoever fills the row supplies the texts
        // and the purchase, because the button made here has an action that does nothing.
        farm.ProductTemplate = row =>
        {
            var back = row.AddComponent<Image>();
            back.color = c.Color("PanelLight");
            back.cornerRadius = 16;
            var icon = Node(row, "Icon", 14, 14, 72, 72).AddComponent<Image>();
            icon.color = c.Color("Accent");
            icon.cornerRadius = 36;
            icon.raycastTarget = false;
            Text(row, "Name", 100, 10, 330, 40, "", 30, c.Color("Text"), TextAlign.Left);
            Text(row, "Life", 100, 52, 330, 30, "", 24, c.Color("TextDim"), TextAlign.Left);
            Text(row, "Energy", 100, 84, 180, 30, "", 24, c.Color("TextDim"), TextAlign.Left);
            Text(row, "Hashrate", 14, 122, 270, 36, "", 26, c.Color("Accent"), TextAlign.Left);
            var buy = Button(row, "BtnBuy", 290, 96, 140, 62, c.Color("ColorNormal"), () => { }, 14);
            var price = Text(buy.gameObject, "Price", 6, 0, 92, 62, "", 28, c.Color("Text"), TextAlign.Right);
            // The farm sets the price and the balance when it fills the row.
            var tag = PriceTag.Attach(buy, price, () => 0, () => double.NaN, c.Color("ColorNormal"), c.Color("ColorFail"), c.Color("Panel"), c.Color("Text"), v => v.ToString("n2", System.Globalization.CultureInfo.CurrentCulture));
            // Until the row is filled the tag works from a price of 0 and a balance of NaN, for
            // which every ordered comparison is false. Prices are written with two decimals in the
            // current culture, such as 1,234.50 in US English.
            tag.CautionColor = c.Color("Caution");
            var coin = Node(buy.gameObject, "Icon", 102, 15, 32, 32).AddComponent<Image>();
            coin.color = c.Color("ColorMax");
            coin.cornerRadius = 16;
            coin.raycastTarget = false;
        };
    }

    /// <summary>
    /// Creates all owned rows at once and hides them, so that showing a device means filling and
    /// activating a row instead of creating one. OwnedRows is the largest slot count of the kinds,
    /// which makes the same rows enough for each kind.
    /// </summary>
    private static void BuildOwned(GameObject panel, Mining farm, MainClickerContent c)
    {
        // The caption starts with the HDD limit and zero devices, as a first text before real
        // counts are known.
        farm.CountYourProduct = Text(panel, "CountYourProduct", 480, 96, 560, 44, "Your products - 0/" + DeviceKinds.Slots[DeviceKinds.HDD].ToString(System.Globalization.CultureInfo.CurrentCulture), 32, c.Color("TextDim"), TextAlign.Left);
        var listGo = Node(panel, "Owned", 480, 144, 560, ListHeight);
        var list = listGo.AddComponent<ScrollList>();
        list.rowHeight = 138;
        list.spacing = 8;
        farm.SpawnYourProduct = list;
        for (int n = 0; n < OwnedRows; n++)
        {
            var row = list.AddRow("Product" + n, r => OwnedRow(r, c));
            row.SetActive(false);
        }
        // Called once after the loop, when all rows have been added and hidden, instead of after
        // each row.
        list.Layout();
    }

    /// <summary>
    /// Builds the parts of one owned row: texts are empty and both buttons have actions that do
    /// nothing, so the row carries no device until it is filled.
    /// </summary>
    private static void OwnedRow(GameObject row, MainClickerContent c)
    {
        var back = row.AddComponent<Image>();
        back.color = c.Color("PanelLight");
        back.cornerRadius = 16;
        var number = Panel(row, "Badge", 10, 10, 44, 44, c.Color("Panel"), 22);
        // The badge comes from Panel, which is expected to give it an Image; the exclamation mark
        // only quiets the compiler, and a missing Image would still throw here.
        number.GetComponent<Image>()!.raycastTarget = false;
        Text(row, "Number", 10, 10, 44, 44, "", 24, c.Color("Text"));
        var icon = Node(row, "Icon", 62, 10, 60, 60).AddComponent<Image>();
        icon.color = c.Color("Accent");
        icon.cornerRadius = 30;
        icon.raycastTarget = false;
        Text(row, "Name", 132, 6, 250, 36, "", 28, c.Color("Text"), TextAlign.Left);
        Text(row, "Life", 132, 42, 250, 30, "", 24, c.Color("TextDim"), TextAlign.Left);
        var bar = Slider(row, "LifeBar", 132, 78, 250, 14, c.Color("SliderFill"), c.Color("SliderBack"));
        // Fractions are allowed so the bar can shrink smoothly instead of jumping by whole steps.
        bar.wholeNumbers = false;
        Text(row, "Hashrate", 12, 100, 260, 32, "", 24, c.Color("Accent"), TextAlign.Left);
        Text(row, "Energy", 272, 100, 130, 32, "", 24, c.Color("TextDim"), TextAlign.Left);
        // Repair spans 10 to 64 and the sell button below it 72 to 126, so both fit in the row
        // height of 138 set in BuildOwned.
        var repair = Button(row, "BtnRepair", 400, 10, 150, 54, c.Color("ColorMax"), () => { }, 14);
        Text(repair.gameObject, "Title", 0, 2, 150, 24, "Repair", 21, c.Color("Panel"));
        Text(repair.gameObject, "Label", 0, 24, 150, 30, "", 24, c.Color("Panel"));
        // A sale pays: its button is not drawn in the cannot-afford red.
        var sell = Button(row, "BtnSell", 400, 72, 150, 54, c.Color("Sell"), () => { }, 14);
        Text(sell.gameObject, "Label", 4, 0, 106, 54, "", 26, c.Color("Text"), TextAlign.Right);
        var coin = Node(sell.gameObject, "Icon", 114, 13, 28, 28).AddComponent<Image>();
        coin.color = c.Color("ColorMax");
        coin.cornerRadius = 14;
        coin.raycastTarget = false;
        // Both buttons start hidden, so an unfilled row offers no action even if it becomes
        // visible.
        repair.gameObject.SetActive(false);
        sell.gameObject.SetActive(false);
    }

    /// <summary>
    /// Builds the three add-ons and wires them to the shop. Index 0 is energy capacity, 1
    /// uninterruptible power and 2 the stabilizer; the upgrade action, the price index and the
    /// badge slot of an add-on must all agree. The panels are 222 high at a step of 234 (96, 330,
    /// 564), which leaves gaps of 12.
    /// </summary>
    private static void BuildAddons(GameObject panel, FarmAddonShop shop, FarmClock clock, MainClickerContent c)
    {
        // Energy capacity: free, draw and capacity, then the draw bar and the level bar.
        var energy = AddonPanel(panel, "AddonEnergy", 96, "Energy capacity", c);
        // Each number over its own name, the names in the smallest readable size, clear of the button.
        shop.InfoEnergy[0] = Text(energy, "Free", 16, 52, 96, 40, "", 30, c.Color("ColorNormal"));
        // The positions in InfoEnergy carry the meaning: 0 is free, 1 is draw and 2 is capacity.
        shop.InfoEnergy[1] = Text(energy, "Draw", 112, 52, 96, 40, "", 30, c.Color("Text"));
        shop.InfoEnergy[2] = Text(energy, "Capacity", 208, 52, 120, 40, "", 30, c.Color("TextDim"));
        // The legend itself starts at 16, so its inner offsets 0, 96 and 192 fall under the
        // numbers at 16, 112 and 208.
        var legend = Node(energy, "Legend", 16, 93, 312, 28);
        Text(legend, "Free", 0, 0, 96, 28, "free", 22, c.Color("TextDim"));
        Text(legend, "Draw", 96, 0, 96, 28, "draw", 22, c.Color("TextDim"));
        Text(legend, "Capacity", 192, 0, 120, 28, "capacity", 22, c.Color("TextDim"));
        // Slot 0 is the draw and slot 1 the level. Both bars end at 16 + 156 = 172, just short of
        // the upgrade button at 180.
        shop.SliderEnergy[0] = Slider(energy, "SliderDraw", 16, 126, 156, 14, c.Color("ColorFail"), c.Color("SliderBack"));
        shop.SliderEnergy[1] = Slider(energy, "SliderLevel", 16, 152, 156, 14, c.Color("SliderFill"), c.Color("SliderBack"));
        shop.BtnEnergy = UpgradeButton(energy, shop.Upgrade_Energy, shop, 0, c);
        shop.MaxBadges[0] = MaxBadge(energy, c);

        // The clock's interval becomes the top of the timer bar. It is read once here, so a later
        // change of the interval would need the bar's maximum set again. The slider array is
        // filled in place by TimedAddon.
        var ups = TimedAddon(panel, "AddonUninterruptible", 330, "Uninterruptible power", "Level", "next outage", (float)clock.OutageEvery, shop.SliderUninterruptible, c);
        shop.InfoUninterruptible = ups.Info;
        shop.BtnUninterruptible = UpgradeButton(ups.Panel, shop.Upgrade_Uninterruptible, shop, 1, c);
        shop.MaxBadges[1] = MaxBadge(ups.Panel, c);

        var stab = TimedAddon(panel, "AddonStabilizer", 564, "Stabilizer", "Risk", "next check", (float)clock.StabilizerEvery, shop.SliderStabilizer, c);
        shop.InfoStabilizer = stab.Info;
        shop.BtnStabilizer = UpgradeButton(stab.Panel, shop.Upgrade_Stabilizer, shop, 2, c);
        shop.MaxBadges[2] = MaxBadge(stab.Panel, c);
    }

    /// <summary>Where the upgrade button was, once the add-on is at its top: "Max.", nothing to press.</summary>
    private static GameObject MaxBadge(GameObject addon, MainClickerContent c)
    {
        // The same rectangle as the button in UpgradeButton, so the badge can take its place; move
        // or resize the two together. The badge starts hidden.
        var badge = Panel(addon, "Max", 180, 124, 148, 90, c.Color("ColorMax"), 14);
        badge.GetRequired<Image>().raycastTarget = false;
        Text(badge, "Label", 0, 0, 148, 90, c.Texts["AddonMax"], 34, c.Color("Panel")).bold = true;
        badge.SetActive(false);
        return badge;
    }

    /// <summary>An add-on with a value, a bar counting to its next event and a level bar.</summary>
    private static (GameObject Panel, Label Info) TimedAddon(GameObject panel, string name, float y, string title, string infoTitle, string timerTitle, float timerMax, Slider[] sliders, MainClickerContent c)
    {
        // Writes into the caller's slider array, which needs room for two: index 0 is the timer
        // and index 1 the level. Only the timer's maximum is set here. The panel and the value
        // label are returned because the caller still has to add the button and keep the label.
        var p = AddonPanel(panel, name, y, title, c);
        Text(p, "InfoTitle", 16, 56, 120, 40, infoTitle, 26, c.Color("TextDim"), TextAlign.Left);
        var info = Text(p, "Info", 120, 56, 100, 40, "", 30, c.Color("Text"), TextAlign.Left);
        Text(p, "TimerTitle", 16, 97, 190, 27, timerTitle, 22, c.Color("TextDim"), TextAlign.Left);
        sliders[0] = Slider(p, "SliderTimer", 16, 126, 156, 14, c.Color("BoostGauge"), c.Color("SliderBack"));
        sliders[0].maxValue = timerMax;
        sliders[1] = Slider(p, "SliderLevel", 16, 152, 156, 14, c.Color("SliderFill"), c.Color("SliderBack"));
        return (p, info);
    }

    private static GameObject AddonPanel(GameObject panel, string name, float y, string title, MainClickerContent c)
    {
        var p = Panel(panel, name, 1060, y, 340, 222, c.Color("PanelLight"), 18);
        Text(p, "Title", 16, 8, 310, 44, title, 28, c.Color("Text"), TextAlign.Left);
        return p;
    }

    /// <summary>
    /// The index selects the price shown, while the upgrade action is passed separately; a mismatch
    /// would show one add-on's price and buy another.
    /// </summary>
    private static Button UpgradeButton(GameObject addon, Action upgrade, FarmAddonShop shop, int index, MainClickerContent c)
    {
        // Wide enough for the dearest price, "1,000,000", beside the Money coin.
        var b = Button(addon, "BtnUpgrade", 180, 124, 148, 90, c.Color("ColorNormal"), upgrade, 14);
        Text(b.gameObject, "Effect", 0, 4, 148, 40, "", 30, c.Color("Text"));
        var label = Text(b.gameObject, "Price", 4, 46, 114, 38, "", 22, c.Color("Text"), TextAlign.Right);
        var coin = Node(b.gameObject, "Icon", 121, 54, 22, 22).AddComponent<Image>();
        coin.color = c.Color("CoinMoney");
        coin.cornerRadius = 11;
        coin.sprite = "coin_money";
        coin.raycastTarget = false;
        // The price is asked from the shop through a function rather than stored, because an
        // add-on's price can change with its upgrades. The inputs object gets the same shop and
        // index so that it describes the same price.
        PriceTag.Attach(b, label, GameScene.Money, () => shop.AddonPrice(index), c.Color("ColorNormal"), c.Color("ColorFail"), c.Color("Panel"), c.Color("Text"))
            .Inputs = new AddonPriceInputs(shop, index);
        return b;
    }

    private static void BuildBoost(GameObject panel, Mining farm, MainClickerContent c)
    {
        // The widget is built by GameScene and calls farm.ClickPowerUP when pressed; the farm then
        // receives the parts it has to update.
        var boost = GameScene.BuildBoost(panel, 1150, 810, 180, c, farm.ClickPowerUP);
        farm.BoostLabel = boost.Multiplier;
        farm.BtnBoost = boost.Button;
        // Despite its name this field receives the gauge; the button itself went to BtnBoost
        // above.
        farm.ClickBtn = boost.Gauge;
    }

    /// <summary>
    /// Creates the two banners and the stabilizer report, all hidden, and hands each to the clock,
    /// which keeps the references needed to show them.
    /// </summary>
    private static void BuildEventPanels(GameObject panel, FarmClock clock, MainClickerContent c)
    {
        // Banners in their own band under the lists: they tell why nothing is mined and cover no row.
        var noEnergy = Panel(panel, "PNoEnergy", 20, BannerTop, 490, BannerHeight, c.Color("ColorFail"), 16);
        // The banner only informs, so taps go through it.
        noEnergy.GetComponent<Image>()!.raycastTarget = false;
        Text(noEnergy, "Title", 14, 8, 462, 46, "Not enough energy!", 32, c.Color("Text"), TextAlign.Left).bold = true;
        Text(noEnergy, "Text", 14, 56, 462, 70, "Raise the energy capacity to mine again.", 24, c.Color("Text"), TextAlign.Left);
        noEnergy.SetActive(false);
        clock.PNoEnergy = noEnergy;

        // The first banner ends at 20 + 490 = 510 and this one starts at 530, so both can be
        // visible at once without overlapping.
        var outage = Panel(panel, "PanelPowerOff", 530, BannerTop, 510, BannerHeight, c.Color("PanelLight"), 16);
        outage.GetComponent<Image>()!.raycastTarget = false;
        Text(outage, "Title", 14, 10, 300, 50, "Power outage!", 34, c.Color("BoostGauge"), TextAlign.Left).bold = true;
        Text(outage, "Text", 14, 70, 300, 44, "Mining resumes in", 26, c.Color("TextDim"), TextAlign.Left);
        clock.TextPowerOff = Text(outage, "Time", 310, 10, 186, 114, "00:00", 56, c.Color("Text"), TextAlign.Right);
        outage.SetActive(false);
        clock.PanelPowerOff = outage;

        // The stabilizer report waits for its close: it dims the farm and takes every tap until then.
        var a = OverlayBuilder.PanelArea;
        // Spans the whole panel area and, unlike the banners, keeps its raycast target, which is
        // how it holds back taps on the farm below.
        var report = Panel(panel, "PanelStabilizer", 0, 0, a.Width, a.Height, c.Color("Shade"), 26);
        var box = Panel(report, "Box", 400, 240, 620, 500, c.Color("PanelLight"), 22);
        Text(box, "Title", 20, 16, 580, 56, "Stabilizer failure", 40, c.Color("Warning")).bold = true;
        // The 5 seconds are written into this text, not read from the clock, so a change to the
        // cut must be made here as well.
        Text(box, "Text", 20, 76, 580, 40, "Devices cut to 5 seconds of life:", 26, c.Color("TextDim"));
        clock.TextStabilizer = Text(box, "Report", 20, 124, 580, 240, "", 34, c.Color("Text"));
        // The close button is the one control on the report, and it goes through the clock so that
        // the clock handles the closing.
        var close = Button(box, "BtnClose", 210, 394, 200, 80, c.Color("ColorNormal"), clock.CloseStabilizerPanel, 16);
        Text(close.gameObject, "Label", 0, 0, 200, 80, "OK", 34, c.Color("Text"));
        report.SetActive(false);
        clock.PanelStabilizer = report;
    }
}
