using QuarryHall.Engine;
using QuarryHall.Game.Payout;
using QuarryHall.Game.UI;
using static QuarryHall.Game.Scenes.UiBuilder;

namespace QuarryHall.Game.Scenes;

/// <summary>
/// The payout screens inside the overlay's panels: the payout panel (its component beside the
/// overlay's, so the price lookup runs while the panel is closed), the details form, the share page and
/// the promo code entry of the settings (built after the settings, whose save checks the code).
/// </summary>
public static class PayoutBuilder
{
    public static POut Build(Runtime rt, GameContent content, UIEngine ui)
    {
        var pout = BuildPayout(rt, content.MainClicker, ui);
        BuildDetails(ui, content);
        BuildShare(ui, content);
        BuildPromo(ui, content.MainClicker);
        return pout;
    }

    private static POut BuildPayout(Runtime rt, MainClickerContent c, UIEngine ui)
    {
        // Under the overlay's root, which is always active (the price lookup runs while the panel is
        // closed) and lives and dies with the panels the component drives.
        var pout = ui.gameObject.AddChild("POut").AddComponent<POut>();
        pout.uiEngine = ui;
        var panel = ui.PPOut;
        var w = OverlayBuilder.PanelArea.Width;

        var card = Panel(panel, "Amount", 40, 110, w - 80, 520, c.Color("PanelLight"), 24);
        var coin = Node(card, "Coin", 150 - 57, 150 - 57, 115, 115).AddComponent<Image>();
        coin.color = c.Color("CoinCrypto");
        coin.cornerRadius = 58;
        coin.sprite = "coin_crypto";
        coin.raycastTarget = false;
        pout.DarkImg = coin;
        pout.tDarkCoin = Text(card, "tDarkCoin", 260, 60, 900, 90, "", 64, c.Color("Text"), TextAlign.Left);
        pout.tDarkCoin.bold = true;
        pout.tPrice = Text(card, "tPrice", 260, 160, 900, 60, "", 44, c.Color("Accent"), TextAlign.Left);

        // The amount in dollars: the slider with its bounds, and a step down and up beside it.
        var row = Node(card, "AmountRow", 40, 290, w - 160, 90);
        var down = Button(row, "BtnLess", 0, 0, 90, 90, c.Color("Panel"), () => Step(pout, -1), 45);
        Text(down.gameObject, "Label", 0, 0, 90, 90, "-", 52, c.Color("Text"));
        pout.tMin = Text(row, "tMin", 100, 0, 110, 90, "", 34, c.Color("TextDim"), TextAlign.Right);
        var slider = Slider(row, "Slider", 230, 36, w - 160 - 460, 18, c.Color("SliderFill"), c.Color("SliderBack"));
        slider.minValue = 1;
        slider.maxValue = 1;
        slider.value = 1;
        pout.Slider = slider;
        pout.tMax = Text(row, "tMax", w - 160 - 210, 0, 110, 90, "", 34, c.Color("TextDim"), TextAlign.Left);
        var up = Button(row, "BtnMore", w - 160 - 90, 0, 90, 90, c.Color("Panel"), () => Step(pout, 1), 45);
        Text(up.gameObject, "Label", 0, 0, 90, 90, "+", 52, c.Color("Text"));

        Text(card, "LinkTitle", 40, 400, 600, 40, "Link to your video (optional)", 28, c.Color("TextDim"), TextAlign.Left);
        var link = Panel(card, "tTTLink", 40, 444, w - 160, 60, c.Color("Panel"), 12).AddComponent<InputField>();
        link.placeholder = "https://";
        link.fontSize = 28;
        link.characterLimit = 300;
        pout.tTTLink = link;
        // Where the player's last request stands, as the service last said.
        pout.tStatus = Text(card, "tStatus", 40, 516, w - 160, 90, "", 28, c.Color("TextDim"), TextAlign.Left);

        var request = Button(panel, "CoinsButton", 40, 648, w - 80, 100, c.Color("ColorNormal"), pout.BtnBuyGems, 22);
        Text(request.gameObject, "Label", 0, 0, w - 80, 100, "Request payout", 44, c.Color("Text")).bold = true;
        request.interactable = false;
        pout.CoinsButton = request.gameObject;

        // What the request needs for this amount, before it is pressed.
        pout.NeedTexts = c.Texts;
        pout.tAds = Text(panel, "tAds", 40, 756, w - 80, 44, "", 28, c.Color("Text"), TextAlign.Left);
        pout.tWhyOff = Text(panel, "tWhyOff", 40, 800, w - 80, 44, "", 28, c.Color("Warning"), TextAlign.Left);

        // Button faces apart from the panel, so they read as buttons, not as captions; above the banner's strip.
        var details = Button(panel, "BtnDetails", 40, 852, (w - 100) / 2, 96, c.Color("TabSelected"), ui.OpenWind, 20);
        Text(details.gameObject, "Label", 0, 0, (w - 100) / 2, 96, "Payout details", 36, c.Color("Text")).bold = true;
        var share = Button(panel, "BtnHelp", 60 + (w - 100) / 2, 852, (w - 100) / 2, 96, c.Color("TabSelected"), ui.OpenTTHelp, 20);
        Text(share.gameObject, "Label", 0, 0, (w - 100) / 2, 96, "Share and help", 36, c.Color("Text")).bold = true;
        return pout;
    }

    // The buttons beside the slider move it a dollar and show the new amount at once.
    private static void Step(POut pout, int dollars)
    {
        // Whole dollars suit the slider, which UiBuilder creates with wholeNumbers on.
        // ValueChanged is called by hand afterwards so the amount is redrawn from the new value.
        pout.Slider.value += dollars;
        pout.ValueChanged();
    }

    private static void BuildDetails(UIEngine ui, GameContent content)
    {
        var c = content.MainClicker;
        var panel = ui.PWind;
        var card = panel.AddComponent<CardInfo>();
        card.uiEngine = ui;
        var w = OverlayBuilder.PanelArea.Width - 80;
        InputField Field(string name, string caption, float y, string placeholder)
        {
            Text(panel, name + "Title", 40, y, w, 44, caption, 30, c.Color("TextDim"), TextAlign.Left);
            var f = Panel(panel, name, 40, y + 50, w, 80, c.Color("PanelLight"), 14).AddComponent<InputField>();
            f.placeholder = placeholder;
            f.characterLimit = 120;
            return f;
        }
        card.Email = Field("Email", "E-mail", 110, "name@example.com");
        Text(panel, "PaySystemTitle", 40, 270, w, 44, "Payment system", 30, c.Color("TextDim"), TextAlign.Left);
        var dropdown = Panel(panel, "PaySystem", 40, 320, w, 80, c.Color("PanelLight"), 14).AddComponent<Dropdown>();
        dropdown.options.AddRange(content.Payout.PaymentSystems);
        // The "Null" entry stays the option the checks read; the player sees an invitation instead.
        var choose = c.Texts["ChoosePaymentSystem"];
        dropdown.display = i => dropdown.options[i] == "Null" ? choose : null;
        dropdown.available = i => dropdown.options[i] == "Null" || CardInfo.AcceptedIndexes.Contains(i);
        dropdown.unavailableNote = c.Texts["NotAvailable"];
        dropdown.itemHeight = 40; // every system above the ad banner's band
        dropdown.itemColor = c.Color("PanelLight");
        dropdown.highlightColor = c.Color("TabSelected");
        dropdown.textColor = c.Color("Text");
        dropdown.dimTextColor = c.Color("TextDim");
        card.PaySystem = dropdown;
        card.Payment = Field("Payment", "Billing number (account, wallet or card)", 430, "");
        var save = Button(panel, "BtnSave", 40, 640, w, 110, c.Color("ColorNormal"), card.SavePayment, 22);
        Text(save.gameObject, "Label", 0, 0, w, 110, "Save", 44, c.Color("Text")).bold = true;
    }

    private static void BuildShare(UIEngine ui, GameContent content)
    {
        var c = content.MainClicker;
        var p = content.Payout;
        var panel = ui.PTTHelp;
        var w = OverlayBuilder.PanelArea.Width - 80;
        var tags = panel.AddComponent<TagsCopy>();
        tags.TagsTTWorld = p.TagsWorld.ToList();
        tags.TagsTTRu = p.TagsRu.ToList();
        tags.LangRU = p.Help["LangRU"];
        tags.LangUA = p.Help["LangUA"];
        tags.LangBU = p.Help["LangBU"];
        tags.LangPHP = p.Help["LangPHP"];
        tags.LangColombia = p.Help["LangColombia"];
        tags.LangMexico = p.Help["LangMexico"];
        tags.LangBrazil = p.Help["LangBrazil"];
        tags.LangUSA = p.Help["LangUSA"];

        var box = Panel(panel, "Share", 40, 110, w, 200, c.Color("PanelLight"), 20);
        tags.TOutText = Text(box, "TOutText", 30, 20, w - 60, 160, "", 38, c.Color("Text"));
        var copy = Button(panel, "BtnCopy", 40, 340, w, 100, c.Color("Accent"), tags.CopyText, 22);
        Text(copy.gameObject, "Label", 0, 0, w, 100, "Copy", 40, c.Color("Panel")).bold = true;
        // A short notice under the copy button that the text is on the clipboard.
        var copied = Panel(panel, "Copied", 40 + w / 2 - 140, 452, 280, 60, c.Color("ColorNormal"), 14);
        copied.GetRequired<Image>().raycastTarget = false;
        Text(copied, "Label", 0, 0, 280, 60, c.Texts["Copied"], 32, c.Color("Text")).bold = true;
        copied.SetActive(false);
        tags.Copied = copied;
        tags.TextHelp = Text(panel, "TextHelp", 40, 530, w, 360, "", 34, c.Color("TextDim"));
    }

    /// <summary>The promo entry in the settings panel's top strip; the settings' save checks it.</summary>
    private static void BuildPromo(UIEngine ui, MainClickerContent c)
    {
        var panel = ui.PSettings;
        var promo = panel.AddComponent<PromoCode>();
        promo.uiEngine = ui;
        Text(panel, "PromoTitle", 40, 100, 640, 50, "Promo code", 32, c.Color("TextDim"), TextAlign.Left).bold = true;
        // The field ends at 156 + 76 = 232, just above SettingsBuilder.ContentTop at 250, where
        // the settings' own rows begin.
        var field = Panel(panel, "PromoCode", 40, 156, 640, 76, c.Color("PanelLight"), 14).AddComponent<InputField>();
        field.placeholder = "Enter a code";
        field.characterLimit = 40;
        // The new text passed by the event is dropped, since OnValueEdit takes no argument.
        field.onValueChanged += _ => promo.OnValueEdit();
        promo.promocodeEnter = field;
        var settings = ui.GetComponent<UISetting>();
        // Without a UISetting the entry is still drawn, but the settings' save does not check the
        // code. The assignment replaces any handler set before.
        if (settings != null) settings.PromoCodeSave = promo.OnSaveButtonPressed;
    }
}
