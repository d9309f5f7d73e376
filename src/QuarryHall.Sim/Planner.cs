using QuarryHall.Game.Core;
using QuarryHall.Game.Factory;
using QuarryHall.Game.Farm;
using QuarryHall.Game.UI;

namespace QuarryHall.Sim;

/// <summary>
/// Taps like the tapper, keeps the factory's energy up, and buys what pays back soonest: track
/// levels, locations, devices and the farm's energy capacity, as long as it pays back before the
/// run ends; coins of different kinds are weighed at the exchange's rates. Once a minute it goes
/// round the farm, selling the worn-out devices and filling the free slots. Coins it has no better
/// use for go to the exchange, toward a payout.
/// </summary>
public class Planner(double tapRate) : Tapper(tapRate)
{
    public override string Name => "planner";

    /// <summary>Seconds of play the run has left when the session began: a buy that does not pay back within them is not worth its price.</summary>
    private double horizon = double.PositiveInfinity;

    public override void StartSession(double remaining)
    {
        base.StartSession(remaining);
        horizon = remaining;
        nextFarm = 0;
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

    /// <summary>
    /// The share by which a track's next level raises the Money income. Box value, bank limit and
    /// multiplier come from the game's rules; the two speed tracks, whose effect the game states
    /// only as "faster", are taken to add one level's worth of the speed they have.
    /// </summary>
    private static double TrackGain(Session s, int track)
    {
        var f = s.Factory;
        var now = BoxPay(s, f.ItemN, f.ItemB, f.ItemV);
        if (now <= 0) return 0;
        return track switch
        {
            0 => BoxPay(s, f.ItemN + 1, f.ItemB, f.ItemV) / now - 1,
            3 => BoxPay(s, f.ItemN, f.ItemB + 1, f.ItemV) / now - 1,
            4 => BoxPay(s, f.ItemN, f.ItemB, f.ItemV + 1) / now - 1,
            _ => 1.0 / Math.Max(1, f.Level(track)),
        };
    }

    /// <summary>Whether the box value's next level would be more than the bank pays for a box.</summary>
    private static bool BankCaps(Session s)
    {
        var f = s.Factory;
        return FactoryRules.BoxValue(f.ItemN + 1, f.ItemV) > FactoryRules.BankLimit(s.Economy, f.ItemB, f.ItemV);
    }

    /// <summary>The share by which the box value's and the bank limit's next levels together raise the income.</summary>
    private static double PairGain(Session s)
    {
        var f = s.Factory;
        var now = BoxPay(s, f.ItemN, f.ItemB, f.ItemV);
        return now <= 0 ? 0 : BoxPay(s, f.ItemN + 1, f.ItemB + 1, f.ItemV) / now - 1;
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

    // The Money buys: each track's next level and the next location, ranked by when they will
    // have paid for themselves; the best is bought when affordable, otherwise the Money is saved for it.
    private enum Spent { Bought, Saving, NothingWorthIt }

    private Spent BuyMoneyThing(Session s)
    {
        var rate = MoneyRate(s);
        var money = s.Wallet.CurrencyCheck_Money();
        // Below half its energy the factory's next refill is kept back: without energy no Money comes in.
        if (s.Energy is { EnergyInfinity: false } energy && energy.iEnergy < 50) money -= energy.Price;
        string? best = null;
        double bestPayback = double.PositiveInfinity;
        int bestPrice = 0;
        // A buy is ranked by when it will have paid for itself: the wait for its price at the
        // present income, then its payback.
        double Ready(int price, double payback) =>
            payback + (price <= money ? 0 : rate > 0 ? (price - money) / rate : double.PositiveInfinity);
        for (int t = 0; t < TrackLetters.Length; t++)
        {
            if (TrackPrice(s, t) is not int price) continue;
            var gain = TrackGain(s, t) * rate;
            var button = TrackButton(t);
            // A box value the bank's limit would cap pays only with the bank's next level beside
            // it: the two are weighed together, and the bank's level is bought first.
            if (t == 0 && BankCaps(s) && TrackPrice(s, 3) is int bank)
            {
                price += bank;
                gain = PairGain(s) * rate;
                button = TrackButton(3);
            }
            // Before the first minute's income is known, the cheapest level is the best guess.
            var payback = rate <= 0 ? price : gain > 0 ? Ready(price, price / gain) : double.PositiveInfinity;
            var cost = button == TrackButton(3) && t == 0 ? TrackPrice(s, 3)!.Value : price;
            if (payback < bestPayback) { best = button; bestPayback = payback; bestPrice = cost; }
        }
        var farm = s.Farm;
        for (int n = 1; n <= s.Economy.Locations.Prices.Length - 1 && farm != null; n++)
        {
            if (s.Prefs.GetInt(ProfileKeys.Location(n)) == 1) continue;
            if (s.Economy.Locations.Next(n) is not int price) break;
            // A location opens a kind with its first device for free: what that device mines, in Money.
            var kind = n - 1;
            var models = farm.Catalogue(kind);
            if (models is not { Length: > 0 }) break;
            var mined = InMoney(s, kind + 1, FarmRules.Production(models[0]));
            var payback = mined > 0 ? Ready(price, price / mined) : double.PositiveInfinity;
            if (payback < bestPayback) { best = "UI/MainPanel/PLocation/List/Location" + n + "/Buy"; bestPayback = payback; bestPrice = price; }
            break;
        }
        if (best == null || bestPayback > horizon) return Spent.NothingWorthIt;
        if (bestPrice > money) return Spent.Saving;
        bool ok;
        if (best.StartsWith("UI/MainPanel/PLocation", StringComparison.Ordinal))
        {
            ok = s.Open("UI/Menu/BtnLocation") && s.Press(best);
            s.ClearScreen();
        }
        else
        {
            s.ClearScreen();
            ok = s.Press(best);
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
                var path = next switch
                {
                    Buy.Device => $"UI/MainPanel/PMining/Catalogue/Cell{BestDevice(s, kind)}/Product{BestDevice(s, kind)}/BtnBuy",
                    Buy.Capacity => "UI/MainPanel/PMining/AddonEnergy/BtnUpgrade",
                    _ => null,
                };
                if (path == null || !s.Press(path)) break;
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
        if (best < 0 || KindCoins(s, kind) < farm.Catalogue(kind)![best].Price) return Buy.None;
        if (!farm.WouldOverdraw(kind, best)) return Buy.Device;
        return !farm.Addons.AtTop(0) && s.Wallet.CurrencyCheck_Money() >= farm.Addons.AddonPrice(0) ? Buy.Capacity : Buy.None;
    }

    /// <summary>The catalogue entry of a kind that pays back soonest: its price over what it mines a second.</summary>
    private static int BestDevice(Session s, int kind)
    {
        var models = s.Farm!.Catalogue(kind)!;
        int best = -1;
        double bestPayback = double.PositiveInfinity;
        for (int i = 0; i < models.Length; i++)
        {
            var prod = FarmRules.Production(models[i]);
            var payback = prod > 0 ? models[i].Price / prod : double.PositiveInfinity;
            if (payback < bestPayback) { best = i; bestPayback = payback; }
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
