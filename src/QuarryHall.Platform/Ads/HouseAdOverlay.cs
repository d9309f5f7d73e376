/*
 * Builds the ad service's widgets and then holds references to them; it makes no decisions itself.
 * HouseAdService calls Build when a run of the game starts the service, keeps the result, and from
 * then on writes the texts and shows or hides the panels through the public fields. Presses travel
 * the other way: the buttons call the service's CloseScreen, StartOffer and CloseOfferwall.
 * AdOverlayClock, on the root object, hands each frame's time to the service's Tick, which moves
 * every countdown. The three panels start inactive.
 */
using QuarryHall.Engine;
using QuarryHall.Game.Platform;
using static QuarryHall.Engine.WidgetBuilder;

namespace QuarryHall.Platform.Ads;

/// <summary>
/// The ad service's widgets, over everything the game draws: the banner, the full-window screen of
/// interstitials and rewarded videos, and the offerwall. The screen and the offerwall catch every
/// pointer press, so nothing behind them is reachable while they show.
/// </summary>
internal sealed class HouseAdOverlay
{
    public const string RootName = "AdService";

    /// <summary>
    /// Back is also the text colour on the bright tags and Start buttons, so a lighter window
    /// background would make those captions harder to read.
    /// </summary>
    private static readonly Color32 Back = new(8, 12, 18);
    private static readonly Color32 Card = new(27, 36, 50);
    private static readonly Color32 Ink = new(244, 247, 251);
    private static readonly Color32 Dim = new(158, 171, 189);
    private static readonly Color32 Close = new(69, 90, 100);

    public GameObject Root = null!;
    public GameObject Banner = null!;
    public AdArtwork BannerArt = null!;
    public Label BannerHeadline = null!, BannerTip = null!;

    public GameObject Screen = null!;
    public AdArtwork ScreenArt = null!;
    public Label Countdown = null!, Headline = null!, Tip = null!, CloseLabel = null!;
    public Slider Progress = null!;
    public Button CloseButton = null!;

    public GameObject Offerwall = null!;
    /// <summary>
    /// Entry i belongs to offer i of HouseCreatives.Offers; the service uses one index for both
    /// lists, so their order must match.
    /// </summary>
    public readonly List<(Button Start, Label Caption)> Offers = new();
    public Label OfferwallStatus = null!;

    public static HouseAdOverlay Build(Runtime rt, HouseAdService service)
    {
        var o = new HouseAdOverlay();
        rt.Build(() =>
        {
            // The root comes first because the three panels are parented to it.
            o.Root = rt.CreateObject(RootName);
            o.Root.Rect = new UiRect(0, 0, ReferenceCanvas.Width, ReferenceCanvas.Height);
            // Service is set at once because the clock's Update reads it without a null check.
            o.Root.AddComponent<AdOverlayClock>().Service = service;
            Component.DontDestroyOnLoad(o.Root);
            o.BuildBanner();
            o.BuildScreen(service);
            o.BuildOfferwall(service);
        });
        return o;
    }

    private void BuildBanner()
    {
        var (x, y, w, h) = BannerLayout.Area();
        Banner = Panel(Root, "Banner", x, y, w, h, Card, 10);
        // The art is a square inset by 6 units, so it ends at h - 6 and the texts start 10 units
        // to its right. The headline ends at w - 56, just short of the tag at w - 54; the tip may
        // run wider because it starts at y = 48, below the tag's end at 38.
        BannerArt = Node(Banner, "Art", 6, 6, h - 12, h - 12).AddComponent<AdArtwork>();
        BannerHeadline = Text(Banner, "Headline", h + 4, 8, w - h - 60, 44, "", 30, Ink, TextAlign.Left);
        BannerHeadline.bold = true;
        // Two lines of 21 units: 14 pixels in a 1280x720 window, the smallest text the game draws.
        BannerTip = Text(Banner, "Tip", h + 4, 48, w - h - 16, 50, "", 21, Dim, TextAlign.Left);
        var tag = Panel(Banner, "Tag", w - 54, 6, 48, 32, new Color32(255, 213, 79), 6);
        // The tag takes no presses itself, so it doesn't get in the way of the panel beneath it.
        tag.GetComponent<Image>()!.raycastTarget = false;
        Text(tag, "Label", 0, 0, 48, 32, "Ad", 22, Back).bold = true;
        Banner.SetActive(false);
    }

    private void BuildScreen(HouseAdService service)
    {
        Screen = Panel(Root, "Screen", 0, 0, ReferenceCanvas.Width, ReferenceCanvas.Height, Back, 0);
        var tag = Panel(Screen, "Advertisement", 40, 28, 300, 56, new Color32(255, 213, 79), 10);
        tag.GetComponent<Image>()!.raycastTarget = false;
        Text(tag, "Label", 0, 0, 300, 56, "Advertisement", 32, Back).bold = true;
        // Right-aligned and ending at x = 1660, which leaves 30 units before the close button at
        // 1690 however long the text is.
        Countdown = Text(Screen, "Countdown", 900, 28, 760, 56, "", 32, Dim, TextAlign.Right);
        // The art, headline, tip and progress bar share the centre line x = 960 (here 460 + 1000 /
        // 2); a change of width needs a matching change of x.
        ScreenArt = Node(Screen, "Art", 460, 150, 1000, 480).AddComponent<AdArtwork>();
        Headline = Text(Screen, "Headline", 160, 660, 1600, 90, "", 64, Ink);
        Headline.bold = true;
        Tip = Text(Screen, "Tip", 260, 760, 1400, 110, "", 36, Dim);
        Progress = ProgressBar(Screen, "Progress", 160, 920, 1600, 16);
        var close = Panel(Screen, "BtnClose", 1690, 24, 200, 64, Close, 32);
        CloseButton = close.AddComponent<Button>();
        CloseButton.onClick.AddListener(service.CloseScreen);
        // Kept in a field, unlike the offerwall's close label, because the service switches it
        // between "Skip" and "Close".
        CloseLabel = Text(close, "Label", 0, 0, 200, 64, "Close", 30, Ink);
        Screen.SetActive(false);
    }

    private void BuildOfferwall(HouseAdService service)
    {
        Offerwall = Panel(Root, "Offerwall", 0, 0, ReferenceCanvas.Width, ReferenceCanvas.Height, Back, 0);
        var tag = Panel(Offerwall, "Advertisement", 40, 28, 300, 56, new Color32(255, 213, 79), 10);
        tag.GetComponent<Image>()!.raycastTarget = false;
        Text(tag, "Label", 0, 0, 300, 56, "Offerwall", 32, Back).bold = true;
        Text(Offerwall, "Title", 160, 130, 1600, 80, "Complete an offer to earn credits", 56, Ink).bold = true;
        for (int i = 0; i < HouseCreatives.Offers.Count; i++)
        {
            var (name, credits) = HouseCreatives.Offers[i];
            // Rows are 140 high with gaps of 30. Rows 0 to 2 end at y = 740, above the status line
            // at 790; a fourth would cover 770 to 910 and overlap it.
            var row = Panel(Offerwall, "Offer" + i, 360, 260 + i * 170, 1200, 140, Card, 20);
            Text(row, "Name", 40, 18, 760, 56, name, 38, Ink, TextAlign.Left);
            Text(row, "Credits", 40, 76, 760, 44, "+" + credits + " credits", 30, new Color32(255, 213, 79), TextAlign.Left);
            var start = Panel(row, "BtnStart", 880, 30, 280, 80, new Color32(79, 195, 247), 18);
            // The handler runs long after the loop. Capturing i itself would give every button the
            // loop's final value, so each row captures its own copy.
            int index = i;
            var button = start.AddComponent<Button>();
            button.onClick.AddListener(() => service.StartOffer(index));
            var caption = Text(start, "Label", 0, 0, 280, 80, "Start", 34, Back);
            caption.bold = true;
            Offers.Add((button, caption));
        }
        OfferwallStatus = Text(Offerwall, "Status", 160, 790, 1600, 60, "", 34, Dim);
        var close = Panel(Offerwall, "BtnClose", 1690, 24, 200, 64, Close, 32);
        close.AddComponent<Button>().onClick.AddListener(service.CloseOfferwall);
        Text(close, "Label", 0, 0, 200, 64, "Close", 30, Ink);
        Offerwall.SetActive(false);
    }

    // The video's progress moves smoothly from 0 to 1.
    private static Slider ProgressBar(GameObject parent, string name, float x, float y, float w, float h)
    {
        var s = WidgetBuilder.Slider(parent, name, x, y, w, h, new Color32(255, 213, 79), new Color32(40, 44, 52));
        // With whole numbers only, a slider from 0 to 1 could show just empty or full.
        s.wholeNumbers = false;
        s.maxValue = 1;
        return s;
    }
}

/// <summary>Runs the ad service's clock on the real time of each frame, whatever the game's speed.</summary>
internal sealed class AdOverlayClock : Component
{
    public HouseAdService Service = null!;

    public override void Update() => Service.Tick(Time.unscaledDeltaTime);
}
