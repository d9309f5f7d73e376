using System.Globalization;
using QuarryHall.Engine;
using QuarryHall.Game.Ads;
using QuarryHall.Game.Core;
using QuarryHall.Game.Platform;
using QuarryHall.Game.Scenes;
using QuarryHall.Platform.Ads;

namespace QuarryHall.Platform.Tests;

/// <summary>
/// The whole game headless with the real in-window ad service: it boots (without the connection
/// check), starts the service and moves on to the game scene. By default every load fills and
/// nothing fails, loads take half a second, a rewarded video plays 3 s and an interstitial 2 s.
/// </summary>
internal sealed class AdGame
{
    public static readonly AdServiceSettings Reliable = new()
    {
        FillRate = 1, FailureRate = 0, LoadSeconds = 0.5, RewardedSeconds = 3, InterstitialSeconds = 2,
        BannerRefreshSeconds = 60, OfferSeconds = 1, Seed = 5,
    };

    public static readonly AdBuildSettings Build = new() { AppKey = "0a1b2c3d4", Platform = "QuarryHall House Ads", ImpressionEvent = "ad_quarryhall_house" };


    public AdGame(MemoryPrefStore? prefs = null, AdServiceSettings? ads = null, IAnalytics? analytics = null, int seed = 11, HouseAdService? shared = null)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        Prefs = prefs ?? new MemoryPrefStore();
        var log = new GameLog();
        Ads = shared ?? new HouseAdService(ads ?? Reliable, log);
        Runtime = GameWorld.Create(new GameServices
        {
            Prefs = Prefs,
            Clock = new ManualClock(new DateTime(2026, 12, 24, 6, 0, 0, DateTimeKind.Utc)),
            Content = RealClients.Content,
            Ads = Ads,
            Analytics = analytics,
            Settings = new GameSettings { NormalMode = false, Ads = Build },
        }, seed, log);
        Host = new HeadlessHost(Runtime);
        GameWorld.Start(Runtime);
        for (int i = 0; i < 100 && Runtime.SceneName != GameScene.Name; i++) Host.Advance(0.1);
        Host.Advance(0.5);
        if (Runtime.SceneName != GameScene.Name) throw new InvalidOperationException("The boot did not hand over to the game.");
    }

    public MemoryPrefStore Prefs { get; }
    public HouseAdService Ads { get; }
    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }

    public ADShow Offers => Runtime.FindObjectOfType<ADShow>()!;
    public InitAds Integration => InitAds.Instance!;
    public CoinsSystem Wallet => FactoryManager.Instance!.coinsSystem;
    public IReadOnlyList<string> Log => Runtime.Log.Texts;

    public const string Screen = "AdService/Screen";
    public const string Close = "AdService/Screen/BtnClose";
    public const string Popup = "Notification/UIPanelMain/UIPanel";

    public static string Offer(int n) => "UI/MainPanel/POffers/Offers/AdsPanel" + n;

    public bool ScreenShown => Runtime.Find(Screen)!.activeSelf;
    public bool PopupShown => Runtime.Find(Popup)!.activeSelf;
    public string PopupText => Host.Text(Popup + "/MainText");

    public void Advance(double seconds)
    {
        Runtime.MakeCurrent();
        Host.Advance(seconds);
    }

    public void Press(string path)
    {
        Runtime.MakeCurrent();
        Host.Press(path);
    }

    public string Caption(int offer) => Host.Text(Offer(offer) + "/Caption");

    public bool Interactable(int offer) => Host.Widget<Button>(Offer(offer)).interactable;

    /// <summary>Opens the offers panel from the menu, as a player does.</summary>
    public void OpenOffers()
    {
        Press("UI/Menu/BtnOffers");
        Advance(0.3);
    }

    /// <summary>Starts offer n on the offers panel and lets its video play to the end, then closes it.</summary>
    public void Watch(int offer)
    {
        Press(Offer(offer));
        Advance(0.1);
        if (!ScreenShown) throw new InvalidOperationException("No video came up.");
        Advance(Reliable.RewardedSeconds + 0.1);
        Press(Close);
        Advance(0.1);
    }

    public int Int(string key) => Prefs.GetInt(key);
}
