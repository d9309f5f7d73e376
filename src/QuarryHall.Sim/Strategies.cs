using QuarryHall.Game.Core;
using QuarryHall.Game.Factory;
using QuarryHall.Game.Farm;
using QuarryHall.Game.UI;

namespace QuarryHall.Sim;

/// <summary>A way of playing: each call plays at least one frame of the session.</summary>
public abstract class Strategy
{
    /// <summary>Plays on: a press (which is a frame) or a plain frame.</summary>
    public abstract void Step(Session s);

    /// <summary>A new launch, with this many seconds of play left in the run: the strategy's timers start again with the session's play time.</summary>
    public virtual void StartSession(double remaining) { }

    public static Strategy Create(string name, double tapRate) => name switch
    {
        "idle" => new Idle(),
        "tapper" => new Tapper(tapRate),
        "planner" => new Planner(tapRate),
        "watcher" => new Watcher(tapRate),
        _ => throw new BadInputException($"'{name}' is not a strategy."),
    };

    /// <summary>The wallet's coins of a device kind.</summary>
    protected static float KindCoins(Session s, int kind) => kind switch
    {
        DeviceKinds.HDD => s.Wallet.CurrencyCheck_HDD(),
        DeviceKinds.GPU => s.Wallet.CurrencyCheck_GPU(),
        DeviceKinds.CPU => s.Wallet.CurrencyCheck_CPU(),
        _ => s.Wallet.CurrencyCheck_ASIC(),
    };

    protected static readonly string[] TrackLetters = { "N", "S", "L", "B", "V" };

    protected static string TrackButton(int track) => "MainClicker/Tracks/UIItem" + TrackLetters[track] + "/BtnBuy";

    /// <summary>The next level's price of a track as the game prices it; null at the top.</summary>
    protected static int? TrackPrice(Session s, int track) =>
        FactoryRules.NextPrice(s.Economy, track, s.Factory.Level(track), s.Factory.BoughtV);
}

/// <summary>Never taps, buys nothing.</summary>
public sealed class Idle : Strategy
{
    public override void Step(Session s) => s.Frame();
}

/// <summary>Taps the boost at its rate and buys the cheapest upgrade it can afford.</summary>
public class Tapper(double tapRate) : Strategy
{
    private double nextTap, nextLook;

    public override void StartSession(double remaining) => nextTap = nextLook = 0;

    /// <summary>Seconds between two looks at the shop.</summary>
    protected const double LookEvery = 1;

    public override void Step(Session s)
    {
        if (s.Played >= nextLook)
        {
            nextLook = s.Played + LookEvery;
            Look(s);
            return;
        }
        if (tapRate > 0 && s.Played >= nextTap)
        {
            nextTap += 1 / tapRate;
            if (nextTap < s.Played) nextTap = s.Played;
            if (s.TryPress(Session.Boost)) return;
            s.ClearScreen();
            return;
        }
        s.Frame();
    }

    protected virtual void Look(Session s)
    {
        int best = -1;
        int bestPrice = int.MaxValue;
        var money = s.Wallet.CurrencyCheck_Money();
        for (int t = 0; t < TrackLetters.Length; t++)
            if (TrackPrice(s, t) is int p && p <= money && p < bestPrice) { best = t; bestPrice = p; }
        if (best < 0) { s.Frame(); return; }
        s.ClearScreen();
        if (!s.Press(TrackButton(best))) s.Frame();
    }
}
