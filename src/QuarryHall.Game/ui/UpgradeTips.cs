using System.Globalization;
using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.Factory;

namespace QuarryHall.Game.UI;

/// <summary>
/// The upgrade buttons' tooltip: what the track's level does now, the next level's price, and how
/// long the player's recent income takes to reach it. Income is what the wallet's Money rose by
/// over the last minute of game time.
/// </summary>
public sealed class UpgradeTips : Component
{
    public const float Window = 60f;

    public GameObject Tip = null!;
    public Label Text = null!;
    /// <summary>The buy buttons of tracks N, S, L, B and V.</summary>
    public Button[] Buttons = Array.Empty<Button>();

    private readonly Queue<(double Time, long Gain)> gains = new();
    private long gained;
    private int lastMoney;
    private double since;
    private int shown = -1;
    private CoinsSystem? wallet;
    private Action<int>? onMoney;

    public override void Start()
    {
        Tip.SetActive(false);
        wallet = FactoryManager.Instance?.coinsSystem;
        if (wallet == null) return;
        lastMoney = (int)wallet.CurrencyCheck_Money();
        since = Time.time;
        onMoney = OnMoney;
        wallet.Subscribe_Money(onMoney);
    }

    // The wallet outlives the scene: leave its list with the scene.
    public override void OnDestroy()
    {
        if (wallet != null && onMoney != null) wallet.onUpdatedMoney.Remove(onMoney);
    }

    private void OnMoney(int balance)
    {
        long delta = (long)balance - lastMoney;
        lastMoney = balance;
        if (delta <= 0) return;
        // Gains older than the window go as new ones come, not only when a tip reads the rate, so
        // the queue stays a minute long while no tip is shown (it grew all session before).
        DropOld(Time.time);
        gains.Enqueue((Time.time, delta));
        gained += delta;
    }

    private void DropOld(double now)
    {
        while (gains.Count > 0 && gains.Peek().Time < now - Window) gained -= gains.Dequeue().Gain;
    }

    /// <summary>Money a minute over the last minute (or since the start, if sooner).</summary>
    public double MoneyPerMinute
    {
        get
        {
            var now = Time.time;
            DropOld(now);
            var span = Math.Min(Window, now - since);
            return span < 5 ? 0 : gained * 60.0 / span;
        }
    }

    public override void Update()
    {
        int over = -1;
        for (int i = 0; i < Buttons.Length; i++)
            if (Buttons[i].Hovered && Buttons[i].gameObject.activeInHierarchy) over = i;
        if (over < 0)
        {
            if (shown >= 0) Tip.SetActive(false);
            shown = -1;
            return;
        }
        // Redrawn every frame while shown: the wait shortens as Money comes in.
        Text.text = Describe(over);
        if (shown != over)
        {
            var b = Buttons[over].gameObject.WorldRect;
            Tip.Rect = new UiRect(b.X - Tip.Rect.Width - 340, b.Y + b.Height / 2 - Tip.Rect.Height / 2, Tip.Rect.Width, Tip.Rect.Height);
            Tip.SetActive(true);
            shown = over;
        }
    }

    /// <summary>The text for track 0 (N) to 4 (V).</summary>
    public string Describe(int track)
    {
        var t = Test.Instance;
        if (t == null) return "";
        var c = CultureInfo.CurrentCulture;
        string what = track switch
        {
            0 => $"Each box is worth {GameFormats.Thousands(FactoryRules.BoxValue(t.ItemN, t.ItemV))} Money; the next level makes it {GameFormats.Thousands(FactoryRules.BoxValue(t.ItemN + 1, t.ItemV))}.",
            1 => "Boxes come faster with every level.",
            2 => "The laser and the belts work faster with every level.",
            3 => $"The bank pays at most {GameFormats.Thousands(FactoryRules.BankLimit(t.Economy, t.ItemB, t.ItemV))} Money a box.",
            _ => $"Multiplies box value and bank limit: now x{t.ItemV.ToString(c)}.",
        };
        int? price = NextPrice(t, track);
        if (price == null) return what + "\nThis track is at its top.";
        var money = (long)(FactoryManager.Instance?.coinsSystem.CurrencyCheck_Money() ?? 0);
        var rate = MoneyPerMinute;
        string when;
        if (money >= price) when = "You can afford it now.";
        // With no energy the floor stands still: no Money comes in, so no wait can be promised.
        else if (!Energy.HasEnergy) when = Runtime.GetService<Scenes.GameContent>().MainClicker.Texts["FactoryStopped"];
        else if (rate <= 0) when = "Bank some boxes to see when you can afford it.";
        else
        {
            var seconds = (price.Value - money) / rate * 60.0;
            when = $"At {GameFormats.Thousands((long)Math.Round(rate))} Money a minute you can afford it in {Wait(seconds)}.";
        }
        return what + $"\nNext level: {GameFormats.Thousands(price.Value)} Money.\n" + when;
    }

    private static int? NextPrice(Test t, int track) => FactoryRules.NextPrice(t.Economy, track, t.Level(track), t.BoughtV);

    /// <summary>"45 s", "12 min", "3 h 20 min"; longer than a few days reads as days.</summary>
    public static string Wait(double seconds)
    {
        if (double.IsNaN(seconds) || seconds < 0) seconds = 0;
        if (seconds < 60) return Math.Ceiling(seconds).ToString("0", CultureInfo.CurrentCulture) + " s";
        if (seconds < 3600) return Math.Ceiling(seconds / 60).ToString("0", CultureInfo.CurrentCulture) + " min";
        if (seconds < 72 * 3600)
        {
            var h = (long)(seconds / 3600);
            var m = (long)Math.Ceiling((seconds - h * 3600) / 60);
            if (m == 60) { h++; m = 0; }
            return h.ToString(CultureInfo.CurrentCulture) + " h " + m.ToString("00", CultureInfo.InvariantCulture) + " min";
        }
        return Math.Ceiling(seconds / 86400).ToString("n0", CultureInfo.CurrentCulture) + " days";
    }
}
