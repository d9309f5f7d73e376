/*
 * Lays out nine reward cards and six offerwall buttons on the offers panel and wires each to a
 * method of the scene's ADShow. Build needs that component and the overlay's offers panel to exist
 * already. The reward number ties the parts together: it is the index into the titles, the fixed
 * labels, the handlers and the offers table, and it marks the shortcuts. AddShortcuts then puts
 * two of those rewards on panels elsewhere, if these have been built.
 */
using QuarryHall.Engine;
using QuarryHall.Game.Ads;
using static QuarryHall.Game.Scenes.UiBuilder;

namespace QuarryHall.Game.Scenes;

/// <summary>
/// The reward offers and the offerwall choices on the offers panel, beside the exchange, and the two
/// shortcuts to an offer elsewhere: the energy panel's video button and the crypto card's top-up.
/// </summary>
public static class OffersBuilder
{
    /// <summary>
    /// In reward number order, as are FixedRewards and the handlers in Build; reordering one means
    /// reordering the others and changing the shortcuts' 7 and 8.
    /// </summary>
    private static readonly string[] Titles =
        { "Money", "HDD coins", "GPU coins", "CPU coins", "ASIC coins", "Crypto coins", "Repair kits", "Energy", "Crypto mining" };

    /// <summary>The reward labels the offers do not write themselves.</summary>
    private static readonly string[] FixedRewards = { "", "", "", "", "", "+20 Crypto", "+2 Repair Kits", "+25 Energy", "+60 sec. mining" };

    private static readonly string[] OfferwallNames = { "Money", "HDD", "GPU", "CPU", "ASIC", "Crypto" };

    public const float CardWidth = 236, CardHeight = 160;

    public static ADShow Build(Runtime rt, GameContent content, UI.UIEngine ui)
    {
        var c = content.MainClicker;
        var offers = rt.FindObjectOfType<ADShow>() ?? throw new InvalidOperationException("The game scene has no offers object.");
        var panel = ui.POffers;

        var grid = Node(panel, "Offers", 20, 100, 3 * CardWidth + 2 * 10, 3 * CardHeight + 2 * 12);
        Action[] shows =
        {
            offers.Show_Reward_0, offers.Show_Reward_1, offers.Show_Reward_2, offers.Show_Reward_3, offers.Show_Reward_4,
            offers.Show_Reward_5, offers.Show_Reward_6, offers.Show_Reward_7, offers.Show_Reward_8,
        };
        var cards = new Button[9];
        for (int n = 0; n < 9; n++)
        {
            // Three cards to a row: number 5 lands in column 2, row 1, at x 492 and y 172.
            var card = Button(grid, "AdsPanel" + n, n % 3 * (CardWidth + 10), n / 3 * (CardHeight + 12), CardWidth, CardHeight, c.Color("PanelLight"), shows[n], 18);
            // Child 0 the caption, child 1 the reward: the offers write both.
            var pill = Panel(card.gameObject, "Caption", 18, 106, CardWidth - 36, 42, new Color32(255, 255, 255, 22), 21);
            pill.GetComponent<Image>()!.raycastTarget = false;
            // The label sits on the pill itself, not on a child of it, so the caption is found
            // directly on the card's child 0.
            var caption = pill.AddComponent<Label>();
            (caption.text, caption.fontSize, caption.color, caption.bold) = (ADShow.Waiting, 28, c.Color("Text"), true);
            Text(card.gameObject, "Reward", 10, 52, CardWidth - 20, 48, FixedRewards[n], 28, c.Color("ColorMax"));
            // Added last, so it does not push the caption and the reward out of child places 0 and
            // 1.
            Text(card.gameObject, "Title", 10, 10, CardWidth - 20, 40, Titles[n], 26, c.Color("TextDim"));
            cards[n] = card;
        }
        for (int n = 0; n < cards.Length; n++) offers.Table[n].Button = cards[n];

        var wall = Panel(panel, "Offerwall", 20, 636, grid.Rect.Width, 230, c.Color("PanelLight"), 18);
        Text(wall, "Title", 20, 8, grid.Rect.Width - 40, 48, "Offerwall: complete an offer, get coins of your choice", 26, c.Color("TextDim"), TextAlign.Left);
        Action[] walls = { offers.Show_Offerwall_0, offers.Show_Offerwall_1, offers.Show_Offerwall_2, offers.Show_Offerwall_3, offers.Show_Offerwall_4, offers.Show_Offerwall_5 };
        for (int i = 0; i < 6; i++)
        {
            // Index 4 goes to column 1, row 1, at x 252 and y 144; names and handlers share this
            // index.
            var b = Button(wall, "BtnOfferwall" + i, 16 + i % 3 * 236, 64 + i / 3 * 80, 222, 68, c.Color("Accent"), walls[i], 16);
            Text(b.gameObject, "Label", 0, 0, 222, 68, OfferwallNames[i], 30, c.Color("Panel")).bold = true;
        }

        AddShortcuts(rt, offers, c);
        return offers;
    }

    // A player out of energy and short of Money, or out of mining time, has a video right where they look.
    private static void AddShortcuts(Runtime rt, ADShow offers, MainClickerContent c)
    {
        // Optional, unlike the offers object: without the energy panel the button is left out and
        // nothing is thrown.
        if (rt.Find("FloorControls/EnergyPanel") is { } energy)
        {
            var video = Button(energy, "BntEnergyAds", 634, 17, 130, 96, c.Color("Accent"), offers.Show_Reward_7, 18);
            Text(video.gameObject, "Caption", 0, 8, 130, 44, ADShow.Waiting, 26, c.Color("Panel")).bold = true;
            Text(video.gameObject, "Reward", 0, 50, 130, 38, "+25 video", 24, c.Color("Panel"));
            offers.Shortcuts.Add((7, video));
        }
        // The card is found as the parent of the mining's boost button, so BtnBoost must be set
        // before this runs; a null on the way skips the button.
        if (rt.FindObjectOfType<Crypto.CryptoMining>()?.BtnBoost?.Parent is { } card)
        {
            var topUp = Button(card, "BtnTopUp", 424, 236, 172, 70, c.Color("Accent"), offers.Show_Reward_8, 16);
            Text(topUp.gameObject, "Caption", 0, 2, 172, 38, ADShow.Waiting, 26, c.Color("Panel")).bold = true;
            Text(topUp.gameObject, "Reward", 0, 38, 172, 30, "video: +1 min", 21, c.Color("Panel"));
            offers.Shortcuts.Add((8, topUp));
        }
    }
}
