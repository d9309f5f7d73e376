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
        // Roots draw in this order: the floor under everything, the popup over everything.
        BuildRoot(rt);
        FloorScene.Build(rt, content);
        var offers = rt.CreateObject("Offers");
        offers.AddComponent<ADShow>();
        BuildMainClicker(rt, content.MainClicker);
        EnergyScene.Build(rt, content);
        PopupScene.Build(rt, content.MainClicker);
    }

    /// <summary>The persistent root: the wallet first, so the manager finds it at creation.</summary>
    public static GameObject BuildRoot(Runtime rt)
    {
        var root = rt.CreateObject("FactoryManager");
        root.AddComponent<CoinsSystem>();
        root.AddComponent<FactoryManager>();
        return root;
    }

    private static readonly string[] CurrencyNames = { "Money", "HDD", "GPU", "CPU", "ASIC", "Crypto" };

    /// <summary>The six currency counters, top left; only Money shows until the farm opens the others.</summary>
    public static UICoins BuildCounters(GameObject parent, MainClickerContent c)
    {
        var counters = parent.AddComponent<UICoins>();
        for (int i = 0; i < CurrencyNames.Length; i++)
        {
            var row = Panel(parent, CurrencyNames[i], 30, 24 + i * 84, 420, 72, c.Color("Panel"), 36);
            var icon = Node(row, "Icon", 8, 8, 56, 56).AddComponent<Image>();
            icon.color = c.Color(i == 0 ? "ColorMax" : "Accent");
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
        screen.Rect = new UiRect(0, 0, CanvasWidth, CanvasHeight);
        var test = screen.AddComponent<Test>();
        test.ColorNormal = c.Color("ColorNormal");
        test.ColorFail = c.Color("ColorFail");
        test.ColorMax = c.Color("ColorMax");

        // Upgrade tracks down the right-hand side.
        var tracks = Panel(screen, "Tracks", 1370, 150, 520, 800, c.Color("Panel"), 24);
        var panels = new GameObject[5];
        Action[] buys = { test.Upgrade_N, test.Upgrade_S, test.Upgrade_L, test.Upgrade_B, test.Upgrade_V };
        for (int i = 0; i < 5; i++)
        {
            var id = MainClickerContent.TrackIds[i];
            var p = Panel(tracks, "UIItem" + id, 12, 12 + i * 157, 496, 145, c.Color("PanelLight"), 16);
            var buy = Button(p, "BtnBuy", 316, 30, 166, 86, c.Color("ColorFail"), buys[i]);
            Text(buy.gameObject, "Price", 0, 0, 166, 86, "", 30, c.Color("Text"));
            Text(p, "Level", 18, 62, 280, 34, "LVL - 1", 26, c.Color("TextDim"), TextAlign.Left);
            Slider(p, "Slider", 18, 106, 280, 18, c.Color("SliderFill"), c.Color("SliderBack"));
            Text(p, "Title", 18, 14, 290, 44, c.TrackTitles[id], 34, c.Color("Text"), TextAlign.Left);
            panels[i] = p;
        }
        test.UIItemN = panels[0];
        test.UIItemS = panels[1];
        test.UIItemL = panels[2];
        test.UIItemB = panels[3];
        test.UIItemV = panels[4];

        // Box value and bank limit, top centre.
        var limits = Panel(screen, "Limits", 700, 24, 520, 96, c.Color("Panel"), 20);
        Text(limits, "BoxValueTitle", 0, 8, 260, 34, c.Texts["BoxValue"], 24, c.Color("TextDim"));
        test.UIGameLimiteMoney = Text(limits, "UIGameLimiteMoney", 0, 42, 260, 46, "1", 38, c.Color("Text"));
        Text(limits, "BankLimitTitle", 260, 8, 260, 34, c.Texts["BankLimit"], 24, c.Color("TextDim"));
        test.UIGameLimiteBank = Text(limits, "UIGameLimiteBank", 260, 42, 260, 46, "3", 38, c.Color("Text"));

        // The boost button, bottom left: gauge behind, caption, multiplier (child 2).
        var boost = Button(screen, "BtnBoost", 70, 760, 260, 260, c.Color("Boost"), test.ClickPowerUP, 130).gameObject;
        boost.AddComponent<Animation>().AddClip(new AnimationClip("Boost", 0.18f, ClipKind.ScalePulse, 0.12f));
        var gauge = Node(boost, "Gauge", -14, -14, 288, 288).AddComponent<Image>();
        gauge.color = c.Color("BoostGauge");
        gauge.fillMethod = FillMethod.Radial360;
        gauge.fillAmount = 0f;
        gauge.raycastTarget = false;
        gauge.cornerRadius = 144;
        Text(boost, "Title", 0, 70, 260, 60, c.Texts["Boost"], 44, c.Color("Text"));
        Text(boost, "Multiplier", 0, 135, 260, 60, "x1", 48, c.Color("Text"));
        test.BtnBoost = boost;
        test.ClickBtn = gauge;

        BuildCounters(screen, c);
        return screen;
    }
}
