using QuarryHall.Game.Core;
using QuarryHall.Game.Factory;
using QuarryHall.Game.Farm;
using QuarryHall.Game.UI;

namespace QuarryHall.Sim;

/// <summary>
/// Taps like the tapper, keeps the factory's energy up, and spends Money on what will have paid
/// for itself soonest: track levels by what they add to the floor's income less their energy,
/// locations by the farm they open, the farm's protective add-ons by what they spare it; nothing
/// that would not pay back before the run ends. Coins of different kinds are weighed at the
/// exchange's rates. Once a minute it goes round the farm, selling the worn-out devices and filling
/// the free slots with what mines most. Coins it has no better use for go to the exchange, toward a payout.
/// </summary>
public class Planner(double tapRate) : Tapper(tapRate)
{
    /// <summary>Seconds of play the run has left when the session began: a buy that does not pay back within them is not worth its price.</summary>
    private double horizon = double.PositiveInfinity;

    public override void StartSession(double remaining)
    {
        base.StartSession(remaining);
        horizon = remaining;
        nextFarm = nextCount = 0;
    }

    /// <summary>Seconds between two rounds of the farm: worn-out devices wait for the next, as a player's would.</summary>
    public const double FarmEvery = 60;

    private double nextFarm;

    private static readonly string[] ExchangeButtons = { "BtnCoinMoney", "BtnCoinHDD", "BtnCoinGPU", "BtnCoinCPU", "BtnCoinASIC" };

    protected override void Look(Session s)
    {
        if (KeepEnergy(s)) return;
        var money = BuyMoneyThing(s);
        if (money == Spent.Bought) return;
        if (BuyDevices(s)) return;
        if (Exchange(s, moneyToSpare: money == Spent.NothingWorthIt)) return;
        s.Frame();
    }

    /// <summary>Tops the factory's energy up before it runs out; true when it pressed something.</summary>
    protected virtual bool KeepEnergy(Session s)
    {
        var energy = s.Energy;
        if (energy == null || energy.EnergyInfinity) return false;
        var drain = FactoryRules.EnergyDrain(s.Economy, s.Factory.ItemN, s.Factory.ItemV);
        if (energy.iEnergy > 2 * drain) return false;
        if (s.Wallet.CurrencyCheck_Money() < energy.Price) return false;
        s.ClearScreen();
        return s.Press("FloorControls/EnergyPanel/BntEnergy");
    }

    // What the factory pays a box now, at most the bank's limit: the rules the floor itself uses.
    private static double BoxPay(Session s, int n, int b, int v) =>
        Math.Min(FactoryRules.BoxValue(n, v), FactoryRules.BankLimit(s.Economy, b, v));

    // The floor makes boxes no faster than its slower station.
    private static double BoxesEvery(int s, int l) => Math.Max(FactoryRules.StationSeconds(s), FactoryRules.StationSeconds(l));

    /// <summary>Money a second the factory's energy costs at these N and V levels, bought at the energy button's price.</summary>
    private static double EnergyCost(Session s, int n, int v)
    {
        if (s.Energy is not { EnergyInfinity: false }) return 0;
        var e = s.Economy.FactoryEnergy;
        return FactoryRules.EnergyDrain(s.Economy, n, v) / e.DrainEvery * e.Price / e.Units;
    }

    /// <summary>
    /// What raising the tracks by these steps adds to the Money income a second, less the energy it
    /// costs: the income seen now scaled by the box's new pay and the floor's new pace.
    /// </summary>
    private static double TrackGain(Session s, double rate, int dn, int ds, int dl, int db, int dv, bool withEnergy)
    {
        var f = s.Factory;
        var pay = BoxPay(s, f.ItemN, f.ItemB, f.ItemV);
        if (pay <= 0) return 0;
        var gross = rate * BoxPay(s, f.ItemN + dn, f.ItemB + db, f.ItemV + dv) / pay
            * BoxesEvery(f.ItemS, f.ItemL) / BoxesEvery(f.ItemS + ds, f.ItemL + dl);
        var energy = withEnergy ? EnergyCost(s, f.ItemN + dn, f.ItemV + dv) - EnergyCost(s, f.ItemN, f.ItemV) : 0;
        return gross - rate - energy;
    }

    private double lastRate;

    /// <summary>
    /// Money income per second over the last minute, as the upgrade tips reckon it; in a launch's
    /// first minute, whose few boxes say little, what it was when the player last looked.
    /// </summary>
    private double MoneyRate(Session s)
    {
        if (s.Played >= UpgradeTips.Window) lastRate = (s.Tips?.MoneyPerMinute ?? 0) / 60;
        return lastRate;
    }

    /// <summary>Coins of a kind (1 HDD to 4 ASIC) in Money, at the exchange's rates.</summary>
    private static double InMoney(Session s, int currency, double amount) =>
        amount * s.Economy.Exchange.Amounts[0] / s.Economy.Exchange.Amounts[currency];

    /// <summary>
    /// What a kind's farm mines a second, in Money, once its coins have filled every slot with its
    /// most productive model; and how long that growth takes. The game gives no figure for either:
    /// coins put back into devices that pay back in p seconds grow about e-fold every p seconds, so
    /// from the free device's output to the full farm's takes p × ln(full / free).
    /// </summary>
    public static (double Income, double Growth) GrownFarm(MiningClass[] models, int slots, double coinInMoney)
    {
        var first = FarmRules.Production(models[0]);
        var full = slots * models.Max(FarmRules.Production);
        if (first <= 0 || full <= 0) return (0, double.PositiveInfinity);
        return (full * coinInMoney, models[0].Price / first * Math.Log(Math.Max(1, full / first)));
    }

    /// <summary>What the farm's live devices mine a second now, in Money at the exchange's rates.</summary>
    private static double FarmIncome(Session s)
    {
        var farm = s.Farm;
        if (farm == null) return 0;
        double income = 0;
        for (int kind = 0; kind < DeviceKinds.Count; kind++)
        {
            if (farm.Catalogue(kind) is not { } models) continue;
            for (int slot = 0; slot < DeviceKinds.Slots[kind]; slot++)
            {
                var id = s.Prefs.GetInt(ProfileKeys.Slot(kind, slot));
                if (id >= 0 && id < models.Length && s.Prefs.GetInt(ProfileKeys.SlotLife(kind, slot)) > 0)
                    income += InMoney(s, kind + 1, FarmRules.Production(models[id]));
            }
        }
        return income;
    }

    /// <summary>
    /// The share of the farm's time an outage stops it, on average, at a level of uninterruptible
    /// power: an outage after every so many seconds of play, of a roll of 1 to the content's
    /// minutes, less a minute a level; none at all at the top.
    /// </summary>
    public static double OutageShare(FarmEvents events, int level, bool atTop)
    {
        if (atTop) return 0;
        double lost = 0;
        for (int r = 1; r <= events.OutageMinutes; r++) lost += Math.Max(0, FarmRules.OutageSeconds(r, level));
        lost /= Math.Max(1, events.OutageMinutes);
        return lost / (events.OutageEvery + lost);
    }

    /// <summary>
    /// The share of the farm's output a stabilizer check takes, on average, at a level: at each
    /// check, with the level's chance, each device whose roll of 0 to 100 reaches the strike roll
    /// loses what it had left, about half its life; none at the top.
    /// </summary>
    public static double StrikeShare(FarmEvents events, int level, bool atTop, double meanLife)
    {
        if (atTop) return 0;
        var chance = Math.Max(0, FarmRules.StabilizerChance(events, level)) / 100.0;
        var hit = (101.0 - events.StrikeRoll) / 101;
        return Math.Min(1, chance * hit * (meanLife / 2) / events.StabilizerEvery);
    }

    // The Money buys: each track's next level (the box value with the bank's next level beside it,
    // S with L), the next location and the farm's two protective add-ons, ranked by when they will
    // have paid for themselves; the best is bought when affordable, otherwise the Money is saved for it.
    private enum Spent { Bought, Saving, NothingWorthIt }

    private readonly record struct Option(string Press, int Price, double Payback, bool OnFarm);

    private IEnumerable<Option> MoneyOptions(Session s, double rate)
    {
        var f = s.Factory;
        int?[] prices = new int?[TrackLetters.Length];
        for (int t = 0; t < TrackLetters.Length; t++) prices[t] = TrackPrice(s, t);
        // Before the first minute's income is known, a level is weighed by the share it adds to
        // the income: a nominal Money a second, the energy left out.
        var known = rate > 0;
        var r = known ? rate : 1;
        double Payback(int price, double gain) => gain > 0 ? price / gain : double.PositiveInfinity;
        double Gain(int dn, int ds, int dl, int db, int dv) => TrackGain(s, r, dn, ds, dl, db, dv, known);
        (int dn, int ds, int dl, int db, int dv)[] steps = { (1, 0, 0, 0, 0), (0, 1, 0, 0, 0), (0, 0, 1, 0, 0), (0, 0, 0, 1, 0), (0, 0, 0, 0, 1) };
        for (int t = 0; t < steps.Length; t++)
        {
            if (prices[t] is not int price) continue;
            var (dn, ds, dl, db, dv) = steps[t];
            yield return new Option(TrackButton(t), price, Payback(price, Gain(dn, ds, dl, db, dv)), false);
        }
        // A level that pays only with another beside it (a box value the bank would cap, a station
        // waiting on the other) is weighed as the pair; its own level is pressed first.
        if (prices[0] is int pn && prices[3] is int pb)
            yield return new Option(TrackButton(3), pb, Payback(pn + pb, Gain(1, 0, 0, 1, 0)), false);
        if (prices[1] is int ps && prices[2] is int pl)
            yield return new Option(TrackButton(f.ItemS <= f.ItemL ? 1 : 2), f.ItemS <= f.ItemL ? ps : pl,
                Payback(ps + pl, Gain(0, 1, 1, 0, 0)), false);

        var farm = s.Farm;
        if (farm == null) yield break;
        for (int n = 1; n <= s.Economy.Locations.Prices.Length - 1; n++)
        {
            if (s.Prefs.GetInt(ProfileKeys.Location(n)) == 1) continue;
            if (s.Economy.Locations.Next(n) is not int price) break;
            // A location opens a kind: its free device, and the farm its coins grow into.
            var kind = n - 1;
            if (farm.Catalogue(kind) is not { Length: > 0 } models) break;
            // Paid back by the free device alone, or by the grown farm after its growth: the sooner.
            var (income, growth) = GrownFarm(models, DeviceKinds.Slots[kind], InMoney(s, kind + 1, 1));
            var first = InMoney(s, kind + 1, FarmRules.Production(models[0]));
            var payback = Math.Min(first > 0 ? price / first : double.PositiveInfinity,
                income > 0 ? growth + price / income : double.PositiveInfinity);
            yield return new Option("UI/MainPanel/PLocation/List/Location" + n + "/Buy", price, payback, false);
            break;
        }
        if (s.Prefs.GetInt(ProfileKeys.Location(1)) != 1) yield break;
        // The farm changes on its rounds, once a minute: what it mines is counted as often.
        if (s.Played >= nextCount || s.Played < countedAt)
        {
            mined = FarmIncome(s);
            meanLife = MeanLife(s);
            countedAt = s.Played;
            nextCount = s.Played + FarmEvery;
        }
        var shop = farm.Addons;
        var events = s.Economy.FarmEvents;
        if (!shop.AtTop(1) && shop.Ladder(1).Next(shop.Level(1)) is int pu)
        {
            var now = OutageShare(events, shop.Level(1), false);
            var next = OutageShare(events, shop.Level(1) + 1, shop.Ladder(1).AtTop(shop.Level(1) + 1));
            // What the farm mines while running is what it mines on average over the running share.
            var gain = mined / (1 - now) * (now - next);
            yield return new Option(shop.BtnUninterruptible.gameObject.Path, pu, gain > 0 ? pu / gain : double.PositiveInfinity, true);
        }
        if (!shop.AtTop(2) && shop.Ladder(2).Next(shop.Level(2)) is int pst)
        {
            var now = StrikeShare(events, shop.Level(2), false, meanLife);
            var next = StrikeShare(events, shop.Level(2) + 1, shop.Ladder(2).AtTop(shop.Level(2) + 1), meanLife);
            var gain = mined / (1 - now) * (now - next);
            yield return new Option(shop.BtnStabilizer.gameObject.Path, pst, gain > 0 ? pst / gain : double.PositiveInfinity, true);
        }
    }

    private double mined, meanLife, countedAt, nextCount;

    /// <summary>The mean life, in seconds, of the farm's installed models.</summary>
    private static double MeanLife(Session s)
    {
        double life = 0;
        int count = 0;
        for (int kind = 0; kind < DeviceKinds.Count; kind++)
        {
            if (s.Farm!.Catalogue(kind) is not { } models) continue;
            for (int slot = 0; slot < DeviceKinds.Slots[kind]; slot++)
                if (s.Prefs.GetInt(ProfileKeys.Slot(kind, slot)) is var id && id >= 0 && id < models.Length) { life += models[id].Life; count++; }
        }
        return count == 0 ? 0 : life / count;
    }

    /// <summary>
    /// The Money a buy may take: below half its energy the factory's next refill is kept back, for
    /// without energy no Money comes in.
    /// </summary>
    private static double SpareMoney(Session s)
    {
        double money = s.Wallet.CurrencyCheck_Money();
        if (s.Energy is { EnergyInfinity: false } energy && energy.iEnergy < 50) money -= energy.Price;
        return money;
    }

    private Spent BuyMoneyThing(Session s)
    {
        var rate = MoneyRate(s);
        var money = SpareMoney(s);
        Option? best = null;
        double bestReady = double.PositiveInfinity;
        // A buy is ranked by when it will have paid for itself: the wait for its price at the
        // present income (a nominal Money a second before it is known), then its payback.
        foreach (var o in MoneyOptions(s, rate))
        {
            var ready = o.Payback + (o.Price <= money ? 0 : (o.Price - money) / (rate > 0 ? rate : 1));
            if (ready < bestReady) { best = o; bestReady = ready; }
        }
        if (best is not { } buy || buy.Payback > horizon) return Spent.NothingWorthIt;
        if (buy.Price > money) return Spent.Saving;
        bool ok;
        if (buy.Press.StartsWith("UI/MainPanel/PLocation", StringComparison.Ordinal))
        {
            ok = s.Open("UI/Menu/BtnLocation") && s.Press(buy.Press);
            s.ClearScreen();
        }
        else if (buy.OnFarm)
        {
            ok = OpenFarm(s, 0) && s.Press(buy.Press);
            s.ClearScreen();
        }
        else
        {
            s.ClearScreen();
            ok = s.Press(buy.Press);
        }
        return ok ? Spent.Bought : Spent.Saving;
    }

    // Each open kind, in one visit to its farm tab: the worn-out devices sold (each pays a share of
    // its price and frees its slot and its energy), then the device that pays back soonest bought
    // while its coins and a slot are there, the capacity add-on first when it would stop the farm.
    private bool BuyDevices(Session s)
    {
        var farm = s.Farm;
        if (farm == null || s.Played < nextFarm) return false;
        bool visited = false;
        for (int kind = 0; kind < DeviceKinds.Count; kind++)
        {
            if (s.Prefs.GetInt(ProfileKeys.Location(kind + 1)) != 1) continue;
            if (WornOut(s, kind) < 0 && Next(s, kind) == Buy.None) continue;
            if (!OpenFarm(s, kind)) return visited;
            visited = true;
            for (int presses = 0; presses < 2 * DeviceKinds.Slots[kind] + 8; presses++)
            {
                if (WornOut(s, kind) >= 0) { if (!SellWornOut(s, kind)) break; continue; }
                var next = Next(s, kind);
                var pressed = next switch
                {
                    Buy.Device => BuyDevice(s, BestDevice(s, kind)),
                    Buy.Capacity => s.Press("UI/MainPanel/PMining/AddonEnergy/BtnUpgrade"),
                    _ => false,
                };
                if (!pressed) break;
            }
        }
        if (visited)
        {
            s.ClearScreen();
            nextFarm = s.Played + FarmEvery;
        }
        return visited;
    }

    private enum Buy { None, Device, Capacity }

    // What the kind's next buy is: the best device when it fits, the capacity when the device would
    // stop the farm and the add-on is affordable, otherwise nothing.
    private static Buy Next(Session s, int kind)
    {
        var farm = s.Farm!;
        if (s.Prefs.GetInt(ProfileKeys.ProductCount(kind)) >= DeviceKinds.Slots[kind]) return Buy.None;
        var best = BestDevice(s, kind);
        if (best < 0) return Buy.None;
        if (!farm.WouldOverdraw(kind, best)) return Buy.Device;
        return !farm.Addons.AtTop(0) && SpareMoney(s) >= farm.Addons.AddonPrice(0) ? Buy.Capacity : Buy.None;
    }

    /// <summary>
    /// The catalogue entry of a kind to buy next: the one whose copies, as many as the kind's coins
    /// and free slots allow, mine the most. While slots are plenty the cheap models, which pay
    /// back soonest, win; once the slots run short the most productive model the coins reach does.
    /// </summary>
    private static int BestDevice(Session s, int kind)
    {
        var free = DeviceKinds.Slots[kind] - s.Prefs.GetInt(ProfileKeys.ProductCount(kind));
        return BestDevice(s.Farm!.Catalogue(kind)!, KindCoins(s, kind), free);
    }

    /// <summary>The entry as above for these coins and free slots; -1 when none is affordable or no slot is free.</summary>
    public static int BestDevice(MiningClass[] models, double coins, int freeSlots)
    {
        int best = -1;
        double bestMined = 0;
        for (int i = 0; i < models.Length; i++)
        {
            if (models[i].Price > coins) continue;
            var copies = models[i].Price <= 0 ? freeSlots : Math.Min(freeSlots, Math.Floor(coins / models[i].Price));
            var mined = copies * FarmRules.Production(models[i]);
            if (mined > bestMined) { best = i; bestMined = mined; }
        }
        return best;
    }

    /// <summary>The first slot of a kind whose device has worn out; -1 for none.</summary>
    private static int WornOut(Session s, int kind)
    {
        var models = s.Farm!.Catalogue(kind)!;
        for (int slot = 0; slot < DeviceKinds.Slots[kind]; slot++)
        {
            var id = s.Prefs.GetInt(ProfileKeys.Slot(kind, slot));
            if (id >= 0 && id < models.Length && s.Prefs.GetInt(ProfileKeys.SlotLife(kind, slot)) <= 0) return slot;
        }
        return -1;
    }

    // The first worn-out device on the open tab (its sale button shows), scrolled to with the wheel
    // as a player would, and sold.
    private static bool SellWornOut(Session s, int kind)
    {
        var worn = WornOut(s, kind);
        var list = s.Runtime.Find(OwnedList)?.GetComponent<QuarryHall.Engine.ScrollList>();
        if (worn < 0 || list == null || worn >= list.RowCount) return false;
        var sell = list.Row(worn).Find("BtnSell");
        if (sell == null || !sell.activeInHierarchy) return false;
        return s.ScrollTo(list, worn) && s.Press(sell.Path);
    }

    private const string OwnedList = "UI/MainPanel/PMining/Owned";

    // A catalogue entry on the open tab, scrolled to with the wheel as a player would, and bought.
    private static bool BuyDevice(Session s, int index)
    {
        var list = s.Farm?.SpawnProduct;
        if (index < 0 || list == null || index >= list.RowCount) return false;
        var buy = list.Row(index).Find("BtnBuy");
        return buy != null && s.ScrollTo(list, index) && s.Press(buy.Path);
    }

    // The farm's tab of a kind: from the floor through the menu, or straight to the tab when the farm is open.
    private static bool OpenFarm(Session s, int kind)
    {
        var tab = "UI/MainPanel/PMining/Tabs/Tab" + DeviceKinds.Names[kind];
        if (s.Reachable(tab)) return s.TryPress(tab);
        return s.Open("UI/Menu/BtnMining") && s.Press(tab);
    }

    // Coins with no better use: a farm kind whose slots are full, or Money when no buy is worth making.
    private bool Exchange(Session s, bool moneyToSpare)
    {
        var exchange = s.Economy.Exchange;
        for (int c = 0; c < ExchangeButtons.Length; c++)
        {
            var balance = c == 0 ? s.Wallet.CurrencyCheck_Money() : KindCoins(s, c - 1);
            if (balance < exchange.Amounts[c] || (c == 0 && !moneyToSpare)) continue;
            if (c > 0 && s.Prefs.GetInt(ProfileKeys.ProductCount(c - 1)) < DeviceKinds.Slots[c - 1]) continue;
            if (!s.Open("UI/Menu/BtnOffers")) return false;
            var ok = s.Press("UI/MainPanel/POffers/Exchange/" + ExchangeButtons[c]);
            s.ClearScreen();
            return ok;
        }
        return false;
    }
}
