using QuarryHall.Engine;
using QuarryHall.Game.Ads;
using QuarryHall.Game.Core;
using QuarryHall.Game.Factory;
using QuarryHall.Game.Farm;
using QuarryHall.Game.Online;
using QuarryHall.Game.Payout;
using QuarryHall.Game.Platform;
using QuarryHall.Game.Scenes;
using QuarryHall.Game.UI;

namespace QuarryHall.Sim;

/// <summary>
/// One launch of the game, headless, as a strategy plays it: presses land where a player's click
/// would, and what the strategy reads comes from the game's own components and rules.
/// </summary>
public sealed class Session
{
    /// <summary>Real seconds a frame covers: five of the game's fixed steps.</summary>
    public const double FrameSeconds = 0.1;

    /// <summary>Seconds the boot may take to reach the game scene before the run is given up.</summary>
    private const double BootLimit = 30;

    public Session(GameServices services, int seed, SimAdService? ads, string version, double length = double.PositiveInfinity)
    {
        Length = length;
        Runtime = GameWorld.Create(services, seed);
        if (ads != null) ads.Runtime = Runtime;
        Host = new HeadlessHost(Runtime) { FrameSeconds = FrameSeconds };
        Clock = (ManualClock)services.Clock;
        Application.version = version;
        GameWorld.Start(Runtime);
        // The boot skips the probe (no network here), starts the services and fades into the game.
        double waited = 0;
        while (Runtime.SceneName != GameScene.Name || FactoryManager.Instance == null || Test.Instance == null || POut == null)
        {
            Frame();
            waited += FrameSeconds;
            if (waited > BootLimit) throw new InvalidOperationException("The game scene did not open within " + BootLimit + " s of the boot.");
        }
        // The loading screen is not play: the session's play time starts with the scene's first
        // frame, played here so that every component has started before a strategy looks.
        Played = 0;
        Frame();
    }

    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    private ManualClock Clock { get; }

    /// <summary>Seconds of play after which the player closes the game: no click lands after them.</summary>
    public double Length { get; }

    /// <summary>Seconds played in this session since the game scene opened.</summary>
    public double Played { get; private set; }

    public PrefStore Prefs => Runtime.GetService<PrefStore>();
    public Economy Economy => Runtime.GetService<GameContent>().Economy;
    public CoinsSystem Wallet => FactoryManager.Instance!.coinsSystem;
    public Test Factory => Test.Instance!;
    public Energy? Energy => Energy.Instance;
    public Mining? Farm => Mining.Instance;
    // Found once a launch: they live as long as the game scene, and a search walks the whole tree.
    public POut? POut => pout ??= Runtime.FindObjectOfType<POut>();
    public ADShow? Offers => offers ??= Runtime.FindObjectOfType<ADShow>();
    public UpgradeTips? Tips => tips ??= Runtime.FindObjectOfType<UpgradeTips>();
    private POut? pout;
    private ADShow? offers;
    private UpgradeTips? tips;

    /// <summary>One frame of play.</summary>
    public void Frame()
    {
        Host.RunFrames(1);
        Tick();
    }

    /// <summary>Called after every frame of play, however the strategy spent it: where the run samples and notes milestones.</summary>
    public Action<Session>? AfterFrame { get; set; }

    private void Tick()
    {
        Played += FrameSeconds;
        Clock.UtcNow = Clock.UtcNow.AddSeconds(FrameSeconds);
        AfterFrame?.Invoke(this);
    }

    /// <summary>
    /// Clicks a widget as a player would, when it is on screen and nothing covers it; each click is
    /// a frame of play. False when the click could not land.
    /// </summary>
    public bool TryPress(string path)
    {
        if (Played >= Length - 1e-9 || Runtime.Find(path) is not { } go || !Reachable(go)) return false;
        // The host's own press would look again at what the click reaches; it was just looked at.
        Host.Click(go.WorldRect.Center);
        Tick();
        return true;
    }

    /// <summary>Whether a click at the widget's centre would reach it now.</summary>
    public bool Reachable(string path) => Runtime.Find(path) is { } go && Reachable(go);

    private bool Reachable(GameObject go) =>
        go.activeInHierarchy && Runtime.Ui.HandlerAt(go.WorldRect.Center) is Component c && IsWithin(go, c.gameObject);

    /// <summary>
    /// Clicks a widget once it can be reached, closing notifications that come over it and waiting
    /// out a panel's opening, for at most <paramref name="wait"/> seconds of play.
    /// </summary>
    public bool Press(string path, double wait = 2)
    {
        var until = Math.Min(Played + wait, Length);
        while (true)
        {
            if (TryPress(path)) return true;
            if (Played >= until) return false;
            if (!DismissCover(path)) Frame();
        }
    }

    /// <summary>
    /// Closes what lies over the widget at this path, as a player would: the nearest "BtnClose"
    /// of the popup that covers it (a notification, the farm's stabilizer report), never one of
    /// the widget's own panel. False when nothing that can be closed covers it.
    /// </summary>
    public bool DismissCover(string path)
    {
        if (Runtime.Find(path) is not { activeInHierarchy: true } target) return false;
        for (var g = Runtime.Ui.TopmostAt(target.WorldRect.Center); g != null; g = g.Parent)
        {
            if (IsWithin(target, g)) return false;
            if (CloseButton(g) is { } close && TryPress(close.Path)) return true;
        }
        return false;
    }

    private static GameObject? CloseButton(GameObject root)
    {
        foreach (var child in root.Children)
        {
            if (!child.activeSelf) continue;
            if (child.Name == "BtnClose" && child.GetComponent<Button>() != null) return child;
            if (CloseButton(child) is { } found) return found;
        }
        return null;
    }

    /// <summary>Turns the mouse wheel over a list until its row <paramref name="row"/> is in view; false if it never comes.</summary>
    public bool ScrollTo(ScrollList list, int row)
    {
        // The list scrolls over the rows it shows: the row's place among them.
        int index = 0;
        for (int i = 0; i < row && i < list.RowCount; i++)
            if (list.Row(i).activeSelf) index++;
        for (int tries = 0; tries < 4; tries++)
        {
            if (index >= list.First && index < list.First + list.VisibleRows) return true;
            if (Played >= Length - 1e-9) return false;
            Runtime.Input.MovePointer(list.gameObject.WorldRect.Center);
            // A notch down shows the next row: the wheel turns towards the row by the rows between.
            Runtime.Input.Scroll(index < list.First ? list.First - index : -(index - list.First - list.VisibleRows + 1));
            Frame();
        }
        return index >= list.First && index < list.First + list.VisibleRows;
    }

    /// <summary>Whether the button at this path is on screen and takes a press.</summary>
    public bool Interactable(string path) =>
        Runtime.Find(path) is { activeInHierarchy: true } go && go.GetComponent<Button>() is { interactable: true };

    private static bool IsWithin(GameObject target, GameObject handler)
    {
        for (var g = target; g != null; g = g.Parent)
            if (g == handler) return true;
        return false;
    }

    public const string NotificationClose = "Notification/UIPanelMain/UIPanel/BtnClose";
    public const string PanelClose = "UI/MainPanel/Controls/BtnClose";
    public const string GuideDismiss = "Guide/Screen/Boost/BtnDismiss";
    public const string Boost = "MainClicker/BtnBoost";

    /// <summary>
    /// Back to the floor: closes a notification, an open panel and the first-run guide, and waits
    /// (a few seconds of play at most) until the boost can be clicked again.
    /// </summary>
    public void ClearScreen()
    {
        var until = Math.Min(Played + 5, Length);
        while (!Reachable(Boost) && Played < until)
        {
            if (DismissCover(Boost) || TryPress(NotificationClose) || TryPress(PanelClose) || TryPress(GuideDismiss)) continue;
            Frame();
        }
    }

    /// <summary>Opens a menu panel from the floor ("UI/Menu/BtnMining" and the like).</summary>
    public bool Open(string menuButton)
    {
        ClearScreen();
        return Press(menuButton);
    }

    /// <summary>The price list the payout panel uses now (the player's country, or the dollar entry); null before one came.</summary>
    public pricedata? DefaultPrice => POut?.pricecode;

    /// <summary>Every country's entry of the price list the game holds.</summary>
    public IReadOnlyList<pricedata> PriceList => AppRemoteConfig.Instance?.List_PayoutCountry?.payout_country ?? new List<pricedata>();

    /// <summary>Ads that count toward a voucher, as the payout panel counts them.</summary>
    public long AdsWatched => POut?.Request.AdsWatched() ?? 0;

    /// <summary>
    /// The largest whole number of dollars at or under the entry's maximum and at or over its
    /// minimum that the Crypto balance and the watched ads cover, by the payout panel's own
    /// reckoning; 0 when none.
    /// </summary>
    public int DollarsClaimable(pricedata? price)
    {
        var pout = POut;
        if (pout == null || price == null) return 0;
        var crypto = Wallet.CurrencyCheck_Crypto();
        var have = pout.Request.AdsWatched();
        for (int v = price.Max; v >= Math.Max(1, price.Min); v--)
            if (crypto >= pout.Payout.Coins(v) && pout.Request.AdsNeeded(price, v) <= have) return v;
        return 0;
    }
}
