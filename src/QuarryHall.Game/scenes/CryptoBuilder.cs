using System.Globalization;
using QuarryHall.Engine;
using QuarryHall.Game.Crypto;
using static QuarryHall.Game.Scenes.UiBuilder;
using QuarryHall.Game.Core;

namespace QuarryHall.Game.Scenes;

/// <summary>The crypto clicker's card and the exchange's five buttons, built into the panels that show them.</summary>
public static class CryptoBuilder
{
    // Every currency but Crypto, which is what they buy.
    private static readonly string[] ExchangeNames = ProfileKeys.CurrencyNames[..^1];

    /// <summary>
    /// Puts the crypto clicker in the farm panel, behind a "Crypto" tab next to the device kinds, and
    /// the exchange on the offers panel. Both components sit on the overlay's object, whose panel
    /// openings redraw them.
    /// </summary>
    public static void Build(Runtime rt, GameContent content, UI.UIEngine ui)
    {
        var c = content.MainClicker;
        var host = ui.gameObject;
        var farm = ui.PMining;
        var tabs = farm.Find("Tabs") ?? throw new InvalidOperationException("The farm panel has no kind tabs.");

        // Opaque, so the farm's lists beneath do not show through the card.
        var panel = c.Color("Panel");
        var view = Panel(farm, "CryptoView", 0, 90, farm.Rect.Width, farm.Rect.Height - 90, new Color32(panel.r, panel.g, panel.b), 26);
        Text(view, "Intro", 60, 40, farm.Rect.Width - 120, 90,
            "Your locations mine Crypto coins while mining time is left.\nEach rewarded video in Offers adds one minute; tap BOOST to mine faster.", 30, c.Color("TextDim"));
        BuildClicker(host, view, (farm.Rect.Width - 620) / 2, 170, c);
        view.SetActive(false);

        var tab = Button(tabs, "TabCrypto", tabs.ChildCount * 148, 0, 138, 70, c.Color("PanelLight"), () => view.SetActive(!view.activeSelf), 16);
        Text(tab.gameObject, "Label", 0, 0, 138, 64, "Crypto", 32, c.Color("Text"));
        tabs.GetComponent<UI.TabMarks>()?.AddOther(tab, () => view.activeSelf);
        for (int i = 0; i < tabs.ChildCount - 1; i++)
            tabs.GetChild(i).GetComponent<Button>()?.onClick.AddListener(() => view.SetActive(false));

        BuildExchange(host, ui.POffers, ui.POffers.Rect.Width - 650, 100, c);
    }

    /// <summary>The clicker card: location indicators, time bar, life and hashrate, the boost button.</summary>
    public static CryptoMining BuildClicker(GameObject host, GameObject parent, float x, float y, MainClickerContent c)
    {
        var mining = host.AddComponent<CryptoMining>();
        var card = Panel(parent, "CryptoClicker", x, y, 620, 330, c.Color("PanelLight"), 22);
        Text(card, "Title", 24, 14, 400, 48, "Crypto mining", 36, c.Color("Text"), TextAlign.Left);
        mining.tHashrate = Text(card, "Hashrate", 24, 62, 400, 40, "Hashrate: 0.000 <size=22>MH/s</size>", 30, c.Color("Accent"), TextAlign.Left);
        mining.tLife = Text(card, "Life", 24, 104, 400, 36, "Life - 00:00 min.", 26, c.Color("TextDim"), TextAlign.Left);
        mining.sValueTime = Slider(card, "TimeBar", 24, 148, 372, 20, c.Color("BoostGauge"), c.Color("SliderBack"));
        mining.sValueTime.wholeNumbers = false;
        for (int i = 0; i < 4; i++)
        {
            var ind = Panel(card, "Location" + (i + 1), 24 + i * 94, 190, 84, 110, c.Color("Panel"), 14);
            ind.GetComponent<Image>()!.raycastTarget = false;
            // The share label comes first: the clicker writes the indicator's first label.
            Text(ind, "Label", 0, 56, 84, 40, "—", 22, c.Color("Text"));
            Text(ind, "Name", 0, 8, 84, 40, "L" + (i + 1), 28, c.Color("TextDim"));
            mining.BtnLocation[i] = ind.GetComponent<Image>()!;
        }
        mining.colorOn = c.Color("ColorNormal");

        var boost = GameScene.BuildBoost(card, 424, 40, 172, c, mining.ClickPowerUP);
        mining.BoostLabel = boost.Multiplier;
        mining.BtnBoost = boost.Button;
        mining.ClickBtn = boost.Gauge;
        return mining;
    }

    /// <summary>The exchange: one button per source currency, each showing what it takes.</summary>
    public static ConvertCoins BuildExchange(GameObject host, GameObject parent, float x, float y, MainClickerContent c)
    {
        var convert = host.AddComponent<ConvertCoins>();
        var box = Panel(parent, "Exchange", x, y, 620, 470, c.Color("PanelLight"), 22);
        Text(box, "Title", 24, 14, 572, 48, ConvertCoins.Title, 36, c.Color("Text"), TextAlign.Left);
        Action[] handlers = { convert.ConvertMoney, convert.ConvertHDD, convert.ConvertGPU, convert.ConvertCPU, convert.ConvertASIC };
        for (int i = 0; i < 5; i++)
        {
            var row = Button(box, "BtnCoin" + ExchangeNames[i], 24, 76 + i * 78, 572, 66, c.Color("ColorNormal"), handlers[i]);
            Text(row.gameObject, "Label", 20, 0, 532, 66, $"{((double)convert.Exchange.Amounts[i]).ToString("n0", CultureInfo.CurrentCulture)} {ExchangeNames[i]}  →  {((double)convert.Exchange.Crypto).ToString("n0", CultureInfo.CurrentCulture)} Crypto", 28, c.Color("Text"), TextAlign.Left);
            convert.BtnCoin[i] = row;
        }
        return convert;
    }
}
