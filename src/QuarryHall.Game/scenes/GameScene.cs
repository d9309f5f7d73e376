using QuarryHall.Engine;
using QuarryHall.Game.Ads;
using QuarryHall.Game.Core;
using QuarryHall.Game.Factory;
using QuarryHall.Game.UI;
using static QuarryHall.Game.Scenes.UiBuilder;

namespace QuarryHall.Game.Scenes;

/// <summary>The game scene: the root object with the wallet, the factory and the main clicker's screen.</summary>
public static class GameScene
{
    public const string Name = "Game";

    public static void Build(Runtime rt)
    {
        var content = rt.GetService<GameContent>();
        // Roots draw in this order: the floor under everything, the popup and the save banner over everything.
        BuildRoot(rt);
        FloorBuilder.Build(rt, content);
        var offers = rt.CreateObject("Offers");
        offers.AddComponent<ADShow>();
        BuildMainClicker(rt, content.MainClicker);
        EnergyBuilder.Build(rt, content);
        TipsBuilder.Build(rt, content.MainClicker); // before the overlay, which covers it
        var guide = GuideBuilder.Build(rt, content.MainClicker); // so does the first-run guide
        var overlay = OverlayBuilder.Build(rt, content);
        guide.ui = overlay;
        FarmBuilder.Build(rt, content, overlay);
        CryptoBuilder.Build(rt, content, overlay);
        SettingsBuilder.Build(rt, content, overlay);
        StatsBuilder.Build(rt, content, overlay);
        OffersBuilder.Build(rt, content, overlay);
        PayoutBuilder.Build(rt, content, overlay);
        TipsBuilder.BuildFarm(rt, content.MainClicker, overlay); // after every builder that adds to the farm panel
        PopupBuilder.Build(rt, content.MainClicker);
        SaveBannerBuilder.Build(rt, content.MainClicker);
    }

    /// <summary>The persistent root: the wallet first, so the manager finds it at creation.</summary>
    public static GameObject BuildRoot(Runtime rt)
    {
        var root = rt.CreateObject("FactoryManager");
        root.AddComponent<CoinsSystem>();
        root.AddComponent<FactoryManager>();
        return root;
    }

    /// <summary>
    /// The boost button the three clickers share: a dark rim that the gauge fills clockwise, the face
    /// on top, then the caption and the multiplier (child 2), with the "Boost" pulse.
    /// </summary>
    public static BoostWidgets BuildBoost(GameObject parent, float x, float y, float size, MainClickerContent c, Action onClick)
    {
        float k = size / 270f;
        var boost = Button(parent, "BtnBoost", x, y, size, size, c.Color("SliderBack"), onClick, size / 2).gameObject;
        boost.AddComponent<Animation>().AddClip(new AnimationClip("Boost", 0.18f, ClipKind.ScalePulse, 0.12f));
        var gauge = Node(boost, "Gauge", 0, 0, size, size).AddComponent<Image>();
        gauge.color = c.Color("BoostGauge");
        gauge.fillMethod = FillMethod.Radial360;
        gauge.fillAmount = 0f;
        gauge.raycastTarget = false;
        gauge.cornerRadius = size / 2;
        var rim = 22 * k;
        var face = Node(gauge.gameObject, "Face", rim, rim, size - 2 * rim, size - 2 * rim).AddComponent<Image>();
        face.color = c.Color("Boost");
        face.cornerRadius = size / 2 - rim;
        face.raycastTarget = false;
        Text(boost, "Title", 0, 72 * k, size, 56 * k, c.Texts["Boost"], (int)(40 * k), c.Color("Text")).bold = true;
        var multiplier = Text(boost, "Multiplier", 0, 132 * k, size, 64 * k, "x1", (int)(52 * k), c.Color("Text"));
        multiplier.bold = true;
        return new BoostWidgets(boost, gauge, multiplier);
    }

    /// <summary>The Money balance for a price tag; nothing before the wallet exists.</summary>
    public static double Money() => FactoryManager.Instance?.coinsSystem.CurrencyCheck_Money() ?? 0;

    /// <summary>Where the counter rows start and how far apart they stand.</summary>
    public const float CounterTop = 24f, CounterStep = 84f;

    private static readonly string[] CurrencyNames = ProfileKeys.CurrencyNames;

    /// <summary>The six currency counters, top left; only Money shows until the farm opens the others.</summary>
    public static UICoins BuildCounters(GameObject parent, MainClickerContent c)
    {
        var counters = parent.AddComponent<UICoins>();
        for (int i = 0; i < CurrencyNames.Length; i++)
        {
            var row = Panel(parent, CurrencyNames[i], 30, CounterTop + i * CounterStep, 420, 72, c.Color("Panel"), 36);
            var icon = Node(row, "Icon", 8, 8, 56, 56).AddComponent<Image>();
            icon.color = c.Color("Coin" + CurrencyNames[i]);
            icon.cornerRadius = 28;
            icon.sprite = "coin_" + CurrencyNames[i].ToLowerInvariant();
            counters.tScore[i] = Text(row, "Label", 76, 0, 330, 72, "0", 40, c.Color("Text"), TextAlign.Left);
            if (i > 0) row.SetActive(false);
        }
        return counters;
    }

    public static GameObject BuildMainClicker(Runtime rt, MainClickerContent c)
    {
        var screen = rt.CreateObject("MainClicker");
        screen.Rect = new UiRect(0, 0, ReferenceCanvas.Width, ReferenceCanvas.Height);
        var test = screen.AddComponent<Test>();
        test.ColorNormal = c.Color("ColorNormal");
        test.ColorFail = c.Color("ColorFail");
        test.ColorMax = c.Color("ColorMax");

        // Upgrade tracks down the right-hand side, under a header. Child order inside each panel is
        // what the clicker reads: 0 buy button (0 price, 1 mark), 1 level, 2 slider; the rest is looks.
        var tracks = Panel(screen, "Tracks", 1370, 110, 520, 868, c.Color("Panel"), 26);
        var header = Text(tracks, "Header", 26, 10, 468, 50, "UPGRADES", 30, c.Color("TextDim"), TextAlign.Left);
        header.bold = true;
        var panels = new GameObject[5];
        Action[] buys = { test.Upgrade_N, test.Upgrade_S, test.Upgrade_L, test.Upgrade_B, test.Upgrade_V };
        for (int i = 0; i < 5; i++)
        {
            var id = MainClickerContent.TrackIds[i];
            var p = Panel(tracks, "UIItem" + id, 14, 66 + i * 160, 492, 148, c.Color("PanelLight"), 18);
            var buy = Button(p, "BtnBuy", 318, 30, 158, 88, c.Color("ColorFail"), buys[i], 16);
            // 24 units: the dearest price, "7,500,000", keeps clear of the Money coin and the button's side.
            var price = Text(buy.gameObject, "Price", 30, 0, 126, 88, "", 24, c.Color("Text"));
            price.bold = true;
            int track = i;
            Text(buy.gameObject, "Mark", 128, 2, 28, 28, "", 22, c.Color("Text")).bold = true;
            // Hidden once the track is at its top and the button reads "Max.".
            var coin = Node(buy.gameObject, "Icon", 6, 33, 22, 22).AddComponent<Image>();
            coin.color = c.Color("CoinMoney");
            coin.cornerRadius = 11;
            coin.sprite = "coin_money";
            coin.raycastTarget = false;
            PriceTag.Attach(buy, price, Money, () => test.NextPrice(track), c.Color("ColorNormal"), c.Color("ColorFail"), c.Color("Panel"), c.Color("Text"), paint: false).Inputs = new Test.TrackPriceInputs(test, track);
            Text(p, "Level", 104, 64, 200, 32, "LVL - 1", 24, c.Color("TextDim"), TextAlign.Left);
            Slider(p, "Slider", 104, 106, 196, 14, c.Color("SliderFill"), c.Color("SliderBack"));
            Text(p, "Title", 104, 16, 210, 44, c.TrackTitles[id], 30, c.Color("Text"), TextAlign.Left).bold = true;
            var badge = Node(p, "Badge", 18, 30, 70, 88).AddComponent<Image>();
            badge.color = c.Color("Accent");
            badge.cornerRadius = 16;
            badge.raycastTarget = false;
            Text(badge.gameObject, "Letter", 0, 0, 70, 88, id, 44, c.Color("Panel")).bold = true;
            panels[i] = p;
        }
        test.UIItemN = panels[0];
        test.UIItemS = panels[1];
        test.UIItemL = panels[2];
        test.UIItemB = panels[3];
        test.UIItemV = panels[4];

        // Box value and bank limit, top centre.
        var limits = Panel(screen, "Limits", 700, 24, 520, 104, c.Color("Panel"), 22);
        Text(limits, "BoxValueTitle", 0, 10, 260, 34, c.Texts["BoxValue"], 24, c.Color("TextDim"));
        test.UIGameLimiteMoney = Text(limits, "UIGameLimiteMoney", 0, 44, 260, 50, "1", 40, c.Color("Text"));
        test.UIGameLimiteMoney.bold = true;
        Node(limits, "Divider", 259, 20, 2, 64).AddComponent<Image>().color = c.Color("PanelLight");
        Text(limits, "BankLimitTitle", 260, 10, 260, 34, c.Texts["BankLimit"], 24, c.Color("TextDim"));
        test.UIGameLimiteBank = Text(limits, "UIGameLimiteBank", 260, 44, 260, 50, "3", 40, c.Color("Text"));
        test.UIGameLimiteBank.bold = true;

        // The boost button, bottom left.
        var boost = BuildBoost(screen, 70, 740, 270, c, test.ClickPowerUP);
        test.BtnBoost = boost.Button;
        test.ClickBtn = boost.Gauge;

        BuildCounters(screen, c);
        return screen;
    }
}
