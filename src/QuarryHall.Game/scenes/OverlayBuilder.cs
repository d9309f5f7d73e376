/*
 * Builds the object that carries UIEngine, CounterDock and LocationShop, and under it the game
 * view's menu, the shaded overlay with its panels, and two matching counter holders. Build needs
 * the main clicker's screen first, because it takes the currency counters from there and moves
 * them into the lower holder. Most panels leave here as hidden shells that OffersBuilder and
 * PayoutBuilder fill later through the returned UIEngine; only the locations panel gets its whole
 * content here. Panels are handed over as UIEngine fields, and the buttons call back into UIEngine
 * and LocationShop.
 */
using System.Globalization;
using QuarryHall.Engine;
using QuarryHall.Game.UI;
using static QuarryHall.Game.Scenes.UiBuilder;
using QuarryHall.Game.Core;

namespace QuarryHall.Game.Scenes;

/// <summary>
/// The menu overlay and its panels, the menu of buttons in the game view that opens them, and the
/// two holders the currency counters move between.
/// </summary>
public static class OverlayBuilder
{
    public const string RootName = "UI";

    /// <summary>Where the panels sit: right of the counters, which stay in view in the overlay.</summary>
    public static readonly UiRect PanelArea = new(480, 20, 1420, 1040);

    /// <summary>
    /// Each name is also the name of a counter object under "MainClicker", and the order here is
    /// the order in which the counters enter the stack.
    /// </summary>
    private static readonly string[] CounterNames = ProfileKeys.CurrencyNames;

    public static UIEngine Build(Runtime rt, GameContent content)
    {
        var c = content.MainClicker;
        var root = rt.CreateObject(RootName);
        root.Rect = new UiRect(0, 0, ReferenceCanvas.Width, ReferenceCanvas.Height);
        var ui = root.AddComponent<UIEngine>();
        var dock = root.AddComponent<CounterDock>();
        // Must be on the root before BuildLocations runs, which fetches it from there and reads
        // its prices.
        root.AddComponent<LocationShop>();

        BuildMenu(root, ui, c);

        // Counters in the game view (DownMoney) and over the overlay (UpMoney); each holds them two levels down.
        dock.DownMoney = Holder(root, "DownMoney");

        var main = Node(root, "MainPanel", 0, 0, ReferenceCanvas.Width, ReferenceCanvas.Height);
        // Made before the controls and the panels, so it is the overlay's first child and they
        // come after it.
        var shade = main.AddChild("Shade");
        shade.Rect = new UiRect(0, 0, ReferenceCanvas.Width, ReferenceCanvas.Height);
        shade.AddComponent<Image>().color = new Color32(6, 10, 16, 215);
        var controls = Node(main, "Controls", 0, 0, ReferenceCanvas.Width, ReferenceCanvas.Height);
        var back = Button(controls, "BtnBack", 30, 950, 200, 90, c.Color("PanelLight"), ui.Btn_BackMenu, 18);
        Text(back.gameObject, "Label", 0, 0, 200, 90, "Back", 36, c.Color("Text"));
        var close = Button(controls, "BtnClose", 250, 950, 200, 90, c.Color("ColorFail"), ui.Btn_UI, 18);
        Text(close.gameObject, "Label", 0, 0, 200, 90, "Close", 36, c.Color("Text"));
        ui.MainPanel = main;

        ui.PLocation = BuildLocations(main, ui, content);
        ui.PMining = PanelShell(main, "PMining", c);
        ui.PPOut = PanelShell(main, "PPOut", c, "Payout");
        ui.PWind = PanelShell(main, "PWind", c, "Payout details");
        ui.POffers = PanelShell(main, "POffers", c, "Offers");
        ui.PSettings = PanelShell(main, "PSettings", c, "Settings");
        OnlineBuilder.BuildAccountLabels(ui.PSettings, c);
        ui.PTTHelp = PanelShell(main, "PTTHelp", c, "Help");
        // Switched off only once its panels are in place; with UpMoney off as well, the scene
        // starts in the game view.
        main.SetActive(false);

        dock.UpMoney = Holder(root, "UpMoney");
        dock.UpMoney.SetActive(false);

        // The counters come from the main clicker's screen and live in the holders from now on.
        var counters = new GameObject[CounterNames.Length];
        for (int i = 0; i < CounterNames.Length; i++)
            counters[i] = rt.Find("MainClicker/" + CounterNames[i]) ?? throw new InvalidOperationException($"The counter '{CounterNames[i]}' is missing from the main clicker's screen.");
        dock.AllMoneys = counters;
        // Goes from the holder to "Frame" to "Counters", the node with the StackLayout; another
        // level in Holder would need another step here.
        var down = dock.DownMoney.GetChild(0).GetChild(0);
        foreach (var counter in counters) CounterDock.MoveKeepingPlace(counter, down);
        return ui;
    }

    private static GameObject Holder(GameObject root, string name)
    {
        var holder = Node(root, name, 0, 0, 0, 0);
        // The counters of locations not bought yet are hidden; the others close up beneath Money.
        var stack = Node(holder, "Frame", 0, 0, 0, 0).AddChild("Counters").AddComponent<StackLayout>();
        // Both holders get the same origin, top and step, so a counter stacks at the same height
        // in either one.
        stack.top = GameScene.CounterTop;
        stack.step = GameScene.CounterStep;
        return holder;
    }

    /// <summary>The game view's menu, left between the counters and the boost button.</summary>
    private static void BuildMenu(GameObject root, UIEngine ui, MainClickerContent c)
    {
        var menu = Node(root, "Menu", 30, 530, 420, 206);
        Button Item(string name, string label, int col, int row, Action open)
        {
            // Two columns and three rows fill the menu exactly: 215 + 205 = 420 wide and 2 * 72 +
            // 62 = 206 high.
            var b = Button(menu, name, col * 215, row * 72, 205, 62, c.Color("PanelLight"), open, 16);
            Text(b.gameObject, "Label", 0, 0, 205, 62, label, 30, c.Color("Text"));
            return b;
        }
        Item("BtnLocation", "Locations", 0, 0, ui.Btn_Location);
        var farm = Item("BtnMining", "Farm", 1, 0, ui.Btn_Mining);
        farm.interactable = false;
        // Locked until the first location: a press says so instead of doing nothing.
        var note = ui.gameObject.AddComponent<FarmLockedNote>();
        note.Title = c.Texts["FarmLockedTitle"];
        note.Text = c.Texts["FarmLocked"];
        // Relies on Clicked being raised for a locked button too. The test runs at each press, so
        // the note falls silent once the farm is unlocked.
        farm.Clicked += b => { if (!b.interactable) note.Say(); };
        ui.BtnMining = farm;
        Item("BtnOffers", "Offers", 0, 1, ui.Btn_Offers);
        Item("BtnSetting", "Settings", 1, 1, ui.Btn_Setting);
        var payout = Item("BtnPOut", "Payout", 0, 2, ui.Btn_POut);
        // Hidden as a whole object, which is why UIEngine gets the GameObject and not the Button.
        // It has the last row to itself, so its absence leaves no gap among the others.
        payout.gameObject.SetActive(false);
        ui.BtnPOut = payout.gameObject;
    }

    /// <summary>
    /// All shells share PanelArea and so lie over one another; each starts inactive. A title, when
    /// given, becomes the panel's first child, ahead of whatever a later builder adds.
    /// </summary>
    private static GameObject PanelShell(GameObject main, string name, MainClickerContent c, string? title = null)
    {
        var a = PanelArea;
        var panel = Panel(main, name, a.X, a.Y, a.Width, a.Height, c.Color("Panel"), 26);
        panel.AddComponent<Animation>()
            .AddClip(new AnimationClip("UIOpen", 0.25f, ClipKind.ScaleIn))
            .AddClip(new AnimationClip("UIClose", 0.25f, ClipKind.ScaleOut));
        if (title != null) Text(panel, "Title", 20, 14, 800, 70, title, 44, c.Color("Text"), TextAlign.Left);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>The locations panel: its first child lists the entries 1 to 4 after a title; child 3 buys, child 4 marks owned.</summary>
    private static GameObject BuildLocations(GameObject main, UIEngine ui, GameContent content)
    {
        var c = content.MainClicker;
        // No title is passed, because PanelShell would make it the first child, and that place
        // belongs to the list. The title goes inside the list instead, as child 0, so location n
        // is child n.
        var panel = PanelShell(main, "PLocation", c);
        var a = PanelArea;
        var list = Node(panel, "List", 0, 0, a.Width, a.Height);
        Text(list, "Title", 20, 14, 800, 70, "Locations", 44, c.Color("Text"), TextAlign.Left);
        var shop = ui.GetComponent<LocationShop>()!;
        var buttons = new Button[4];
        for (int n = 1; n <= 4; n++)
        {
            // Copies for the lambdas below: they run after the loop, when the shared n has already
            // reached 5. Locations count from 1 and device kinds from 0, so location 3 goes with
            // kind 2.
            int location = n;
            int kind = n - 1;
            var kindName = DeviceKinds.Names[kind];
            // Entries are 216 high and start 232 apart; the fourth runs from 796 to 1012, inside
            // the panel's 1040.
            var entry = Panel(list, "Location" + n, 20, 100 + (n - 1) * 232, a.Width - 40, 216, c.Color("PanelLight"), 20);
            Text(entry, "Name", 200, 20, 700, 56, "Location " + n, 40, c.Color("Text"), TextAlign.Left);
            Text(entry, "Info", 200, 84, 800, 100,
                $"Opens {kindName} mining with a free {content.Farm.Catalogue(kind)[0].Name}.", 28, c.Color("TextDim"), TextAlign.Left);
            // Name, Info and Icon hold child places 0 to 2, which puts the buy button at 3 and the
            // owned mark at 4. Anything new in the entry has to be added after those two.
            var icon = Node(entry, "Icon", 40, 38, 140, 140).AddComponent<Image>();
            icon.color = c.Color("Coin" + kindName);
            icon.raycastTarget = false;
            icon.cornerRadius = 70;
            icon.sprite = content.Farm.Icons[kind];

            var buy = Button(entry, "Buy", a.Width - 40 - 320, 58, 290, 100, c.Color("ColorNormal"), () => shop.BuyLocation(location), 18);
            // PriceLocation is indexed by location number, not from 0. The text written here is
            // the price at build time, with the current culture's digit grouping and no decimals.
            var price = Text(buy.gameObject, "Price", 76, 0, 190, 100,
                shop.PriceLocation[n].ToString("n0", CultureInfo.CurrentCulture), 40, c.Color("Text"));
            var coin = Node(buy.gameObject, "Icon", 28, 28, 44, 44).AddComponent<Image>();
            coin.color = c.Color("CoinMoney");
            coin.cornerRadius = 22;
            coin.sprite = "coin_money";
            coin.raycastTarget = false;
            // The price is passed as a function, so the tag can read the current value instead of
            // the one at build time; Inputs follows the same value.
            PriceTag.Attach(buy, price, GameScene.Money, () => shop.PriceLocation[location], c.Color("ColorNormal"), c.Color("ColorFail"), c.Color("Panel"), c.Color("Text"))
                .Inputs = new FollowedPrice<int>(() => shop.PriceLocation[location]);
            // Only the first location starts out open to buy.
            if (n > 1) buy.interactable = false;
            // Shifted by one: location 1 is at index 0.
            buttons[n - 1] = buy;

            // Shares the right side of the entry with the buy button, both ending at 1350 of 1380,
            // and stays hidden at first so that the two do not overlap on screen.
            var owned = Node(entry, "Owned", a.Width - 40 - 420, 30, 390, 156);
            Text(owned, "Label", 0, 0, 390, 50, "Owned", 34, c.Color("ColorNormal"));
            var open = Button(owned, "BtnOpen", 50, 60, 290, 90, c.Color("Accent"), () => ui.OpenMining(kind), 18);
            Text(open.gameObject, "Label", 0, 0, 290, 90, "Open " + kindName + " farm", 32, c.Color("Panel"));
            owned.SetActive(false);
        }
        shop.BtnLocation = buttons;
        return panel;
    }
}
