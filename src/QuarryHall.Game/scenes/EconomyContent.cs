/*
 * Binds the economy file to nullable shape classes, checks each value, and builds one Economy from
 * the results. Read is the way in: ContentFile.Bind fills a Shape, then Prices, Whole, Payout,
 * Boost and Reward turn its raw doubles into range-checked numbers and definitions. The first
 * problem throws a ContentException naming the entry, so a caller gets a complete Economy or none.
 * Tracks are read first because the bank limits and the energy drain are measured against their
 * top levels. Tables are stored by position, so the order of names, switch arms and array slots
 * must agree.
 */
using System.Collections.Immutable;
using System.Text.Json.Serialization;
using QuarryHall.Game.Core;

namespace QuarryHall.Game.Scenes;

/// <summary>The reader of content/economy/economy.json: every price, limit, cooldown and capacity number of the game.</summary>
public static partial class EconomyContent
{
    /// <summary>How many offers the offers panel has buttons for.</summary>
    public const int OfferCount = 9;

    /// <summary>Locations 1 to 4 exist, each with its own profile key and device kind.</summary>
    public const int LocationCount = 4;

    /// <summary>
    /// The position here is the add-on's index in Economy.Addons and the argument of
    /// AddonTable.Addon, so a new or moved name needs the same change in that switch. The names
    /// also appear in error messages, spelt as the file's members.
    /// </summary>
    private static readonly string[] AddonNames = { "energy", "uninterruptible", "stabilizer" };

    /// <summary>
    /// Sections are checked one after another and reading stops at the first failure, so a file
    /// with two mistakes reports only the earlier one in this order, not in the file's order.
    /// </summary>
    internal static Economy Read(ContentFile file)
    {
        // Unknown members and values of the wrong JSON kind are refused here. What can still be
        // wrong afterwards is a missing member, which arrives as null, or a number out of range.
        var shape = file.Bind<Shape>(EconomyShapeJson.Default);
        var trackTable = file.Required(shape.Tracks, "tracks", "tracks");
        var tracks = new TrackDefinition[MainClickerContent.TrackIds.Length];
        for (int t = 0; t < tracks.Length; t++)
        {
            // The id comes from TrackIds but the data comes from TrackTable.Track(t), which knows
            // only the index. TrackIds must therefore run N, S, L, B, V, or one track's prices
            // would be stored under another's id.
            var id = MainClickerContent.TrackIds[t];
            var entry = "tracks." + id;
            var track = file.Required(trackTable.Track(t), entry, id);
            // A price of 0 is accepted here, unlike the add-on prices, whose minimum is 1.
            var prices = Prices(file, track.Prices, entry, "prices");
            var top = Whole(file, track.Top, entry, "top", 2);
            // The table may be longer than the top level but not shorter: with 'top' 5, four
            // prices are refused, since level 5 is bought with entry 4.
            if (top > prices.Length) throw file.Error(entry, $"'top' {top} needs {top} prices (entry k buys level k + 1), the table has {prices.Length}");
            // Only V has levels that are granted rather than bought; its ladder runs on the bought index.
            int boughtTop = top;
            // V must state 'boughtTop' itself, while the other tracks fall back to 'top' and are
            // refused if they give one. A V with 'top' 8 and 'boughtTop' 5 hands its ladder 5 and
            // keeps 8 as the track's top.
            if (id == "V") boughtTop = Whole(file, track.BoughtTop, entry, "boughtTop", 2);
            else if (track.BoughtTop != null) throw file.Error(entry, "'boughtTop' is V's alone (its granted levels)");
            // Together with the check of 'top' against the table, this keeps boughtTop <= top <=
            // prices.Length, so the ladder's limit stays within its prices.
            if (boughtTop > top) throw file.Error(entry, $"'boughtTop' {boughtTop} is above 'top' {top}");
            tracks[t] = new TrackDefinition(id, new PriceLadder(prices, boughtTop), top);
        }

        // Entry and member are the same word because the list stands at the top of the file;
        // Prices then reports a bad element as bankLimits[2].
        var limits = Prices(file, shape.BankLimits, "bankLimits", "bankLimits", minimum: 1);
        // Slot 3 is B, following the order of TrackTable.Track. The count must match exactly, so
        // raising B's 'top' also means adding a limit.
        if (limits.Length != tracks[3].Top)
            throw file.Error("bankLimits", $"needs one limit per B level ({tracks[3].Top}), has {limits.Length}");

        var energy = file.Required(shape.FactoryEnergy, "factoryEnergy", "factoryEnergy");
        var factoryEnergy = new FactoryEnergyDefinition(Whole(file, energy.Price, "factoryEnergy", "price", 0), file.Positive(energy.Units, "factoryEnergy", "units"),
            file.Positive(energy.DrainEvery, "factoryEnergy", "drainEvery"));

        // Each element is a nullable double, so a null in the list is reported as missing under
        // its own index instead of being read as 0. A drain of 0 is allowed.
        var drainList = file.Required(shape.EnergyDrain, "energyDrain", "energyDrain");
        var drain = new float[drainList.Count];
        for (int i = 0; i < drain.Length; i++)
            drain[i] = file.Checked(drainList[i], $"energyDrain[{i}]", "energyDrain", static v => v >= 0, $"energyDrain[{i}]", "should be a finite number of at least zero");
        // Levels start at 0, so a top of 5 needs six entries, 0 to 5; five would leave the top
        // level without one, hence <= and not <. Extra entries are accepted.
        if (drain.Length <= tracks[0].Top)
            throw file.Error("energyDrain", $"needs an entry for every N level 0 to {tracks[0].Top}, has {drain.Length}");

        var addonTable = file.Required(shape.Addons, "addons", "addons");
        var addons = new PriceLadder[AddonNames.Length];
        for (int a = 0; a < addons.Length; a++)
        {
            var entry = "addons." + AddonNames[a];
            var prices = Prices(file, addonTable.Addon(a), entry, AddonNames[a], minimum: 1);
            // Prices accepts an empty list, so it has to be refused here. The ladder's limit is
            // the list's length: adding a price to the file adds a level.
            if (prices.Length == 0) throw file.Error(entry, "an add-on needs at least one level to buy");
            addons[a] = new PriceLadder(prices, prices.Length);
        }

        var capacity = file.Required(shape.Capacity, "capacity", "capacity");
        // The base may be 0, but every level has to add at least 1.
        var capacityRule = new CapacityRule(Whole(file, capacity.Base, "capacity", "base", 0), Whole(file, capacity.PerLevel, "capacity", "perLevel", 1));

        var repairTable = file.Required(shape.Repairs, "repairs", "repairs");
        // Indexed by device kind, with a slot for each. The loop fills GPU and ASIC only, so the
        // HDD and CPU slots stay null and readers must expect that.
        var repairs = new RepairDefinition?[DeviceKinds.Count];
        foreach (var kind in new[] { DeviceKinds.GPU, DeviceKinds.ASIC })
        {
            var name = DeviceKinds.Names[kind];
            var entry = "repairs." + name;
            var r = file.Required(kind == DeviceKinds.GPU ? repairTable.GPU : repairTable.ASIC, entry, name);
            var restored = Whole(file, r.RestoredShare, entry, "restoredShare", 1);
            // Whole checks only the minimum and the int range, so percentages need their own upper
            // bound. The accepted range here is 1 to 100.
            if (restored > 100) throw file.Error(entry, "'restoredShare' must be a share of at most 100 percent");
            repairs[kind] = new RepairDefinition(Whole(file, r.KitsBase, entry, "kitsBase", 1), Whole(file, r.KitsPerIndex, entry, "kitsPerIndex", 0), restored);
        }

        var shares = file.Required(shape.SellShares, "sellShares", "sellShares");
        var sellShares = new int[DeviceKinds.Count];
        for (int k = 0; k < DeviceKinds.Count; k++)
        {
            // Kind(k) and Names[k] must mean the same device for the same k, or the message would
            // blame the wrong member. A share of 0 is allowed, unlike restoredShare.
            sellShares[k] = Whole(file, shares.Kind(k), "sellShares", DeviceKinds.Names[k], 0);
            if (sellShares[k] > 100) throw file.Error("sellShares", $"'{DeviceKinds.Names[k]}' must be a share of at most 100 percent");
        }

        var locations = Prices(file, shape.Locations, "locations", "locations");
        // The list has one entry more than there are locations because entry 0 stands for owning
        // none: four locations need five prices.
        if (locations.Length != LocationCount + 1)
            throw file.Error("locations", $"needs {LocationCount + 1} prices (entry 0 for no location, then locations 1 to {LocationCount}), has {locations.Length}");

        var offerList = file.Required(shape.Offers, "offers", "offers");
        // An offer is known by its position in the list, so the count is fixed and reordering the
        // file changes which reward rule applies to an entry.
        if (offerList.Count != OfferCount) throw file.Error("offers", $"needs {OfferCount} offers, has {offerList.Count}");
        var offers = new OfferDefinition[OfferCount];
        var placements = new HashSet<string>();
        for (int n = 0; n < OfferCount; n++)
        {
            var entry = $"offers[{n}]";
            var o = offerList[n] ?? throw file.Error(entry, "should be an object");
            var placement = file.Text(o.Placement, entry, "placement");
            // Placements are compared exactly, so two that differ only in case count as different.
            if (!placements.Add(placement)) throw file.Error(entry, $"placement '{placement}' is listed twice");
            // The reward is validated on its own first; a malformed one is reported under
            // offers[n].reward before the test of whether it suits this offer.
            var reward = o.Reward == null ? null : Reward(file, o.Reward, entry + ".reward");
            // The grant handler pays offer 0 in Money and offers 1 to 4 in HDD, GPU, CPU and ASIC coins; the rest grant what the scene says.
            bool fits = n == 0 ? reward is { IsMoney: true }
                : n <= DeviceKinds.Count ? reward is { IsMoney: false } r && r.Kind == n - 1
                : reward == null;
            // Coin offers sit one place after their kind, because offer 0 is Money: offer 3 has to
            // carry kind 2. From DeviceKinds.Count + 1 on, a reward in the file is refused rather
            // than ignored.
            if (!fits)
                throw file.Error(entry, n == 0 ? "offer 0 grants Money: its reward needs 'moneyPerV'"
                    : n <= DeviceKinds.Count ? $"offer {n} grants {DeviceKinds.Names[n - 1]} coins: its reward needs 'coins': \"{DeviceKinds.Names[n - 1]}\""
                    : $"offer {n} grants what the scene says: it takes no 'reward'");
            offers[n] = new OfferDefinition(placement, Whole(file, o.Cooldown, entry, "cooldown", 1), reward);
        }

        var exchange = file.Required(shape.Exchange, "exchange", "exchange");
        // Money takes slot 0 and each device kind k takes slot k + 1. CryptoBuilder.BuildExchange
        // pairs these slots by index with its currency names and convert handlers, so the order
        // must stay Money, HDD, GPU, CPU, ASIC.
        var amounts = new float[1 + DeviceKinds.Count];
        // Money must be a whole number, while the coin amounts below may be fractions as long as
        // they are above zero.
        amounts[0] = Whole(file, exchange.Money, "exchange", "Money", 1);
        for (int k = 0; k < DeviceKinds.Count; k++)
            amounts[1 + k] = file.Positive(exchange.Kind(k), "exchange", DeviceKinds.Names[k]);

        var payout = Payout(file, shape.Payout);

        var boosts = file.Required(shape.Boosts, "boosts", "boosts");
        var cadence = file.Required(shape.AdCadence, "adCadence", "adCadence");
        var events = file.Required(shape.FarmEvents, "farmEvents", "farmEvents");
        // The remaining members are checked while this initializer runs, so a failure here still
        // throws before an Economy is returned. The spreads copy the working arrays into the
        // record's collections.
        return new Economy
        {
            AdCadence = new AdCadence(file.Positive(cadence.Every, "adCadence", "every"), file.Positive(cadence.ReferralEvery, "adCadence", "referralEvery")),
            FarmEvents = new FarmEvents(Whole(file, events.OutageEvery, "farmEvents", "outageEvery", 1), Whole(file, events.StabilizerEvery, "farmEvents", "stabilizerEvery", 1),
                Whole(file, events.StabilizerChance, "farmEvents", "stabilizerChance", 0), Whole(file, events.StabilizerChancePerLevel, "farmEvents", "stabilizerChancePerLevel", 0),
                Whole(file, events.OutageMinutes, "farmEvents", "outageMinutes", 1), Whole(file, events.StrikeRoll, "farmEvents", "strikeRoll", 0),
                Whole(file, events.StrikeLife, "farmEvents", "strikeLife", 1)),
            EndlessRepairKits = Whole(file, shape.EndlessRepairKits, "endlessRepairKits", "endlessRepairKits", 1),
            VideoRepairKits = Whole(file, shape.VideoRepairKits, "videoRepairKits", "videoRepairKits", 1),
            VideoCryptoCoins = Whole(file, shape.VideoCryptoCoins, "videoCryptoCoins", "videoCryptoCoins", 1),
            VideoCryptoSeconds = Whole(file, shape.VideoCryptoSeconds, "videoCryptoSeconds", "videoCryptoSeconds", 1),
            Payout = payout,
            MainBoost = Boost(file, boosts.Main, "boosts.main", "main"),
            FarmBoost = Boost(file, boosts.Farm, "boosts.farm", "farm"),
            CryptoBoost = Boost(file, boosts.Crypto, "boosts.crypto", "crypto"),
            Tracks = [.. tracks],
            BankLimits = [.. limits],
            FactoryEnergy = factoryEnergy,
            EnergyDrain = [.. drain],
            Addons = [.. addons],
            Capacity = capacityRule,
            SellShares = [.. sellShares],
            Repairs = [.. repairs],
            Locations = new PriceLadder(locations, locations.Length),
            Offers = [.. offers],
            Exchange = new ExchangeDefinition(file.Positive(exchange.Crypto, "exchange", "crypto"), [.. amounts]),
        };
    }

    /// <summary>
    /// Reads the payout section. The coin picture steps form an ascending scale in per mille, which
    /// the loop enforces as it copies them.
    /// </summary>
    private static PayoutDefinition Payout(ContentFile file, PayoutShape? p)
    {
        var shape = file.Required(p, "payout", "payout");
        var stepList = file.Required(shape.CoinPicture, "payout", "coinPicture");
        var steps = new CoinPictureStep[stepList.Count];
        for (int i = 0; i < steps.Length; i++)
        {
            var entry = $"payout.coinPicture[{i}]";
            var s = stepList[i] ?? throw file.Error(entry, "should be an object");
            var upTo = Whole(file, s.UpTo, entry, "upTo", 0);
            if (upTo > 1000) throw file.Error(entry, "'upTo' is per mille of the slider's maximum: at most 1000");
            // Bounds must rise strictly, and the first has none before it to compare with. With
            // 200, 500, 500 the third step is refused, as it would cover no range of its own.
            if (i > 0 && upTo <= steps[i - 1].UpTo) throw file.Error(entry, $"'upTo' must be above the step before ({steps[i - 1].UpTo})");
            steps[i] = new CoinPictureStep(upTo, file.Positive(s.Size, entry, "size"));
        }
        return new PayoutDefinition(Whole(file, shape.CoinsPerDollar, "payout", "coinsPerDollar", 1), Whole(file, shape.InterstitialsPerAd, "payout", "interstitialsPerAd", 1),
            [.. steps], file.Positive(shape.LargestCoin, "payout", "largestCoin"));
    }

    /// <summary>
    /// Serves the main, farm and crypto boosts alike; entry, such as boosts.farm, tells them apart
    /// in messages, while member is used only when the whole table is missing.
    /// </summary>
    private static BoostDefinition Boost(ContentFile file, BoostShape? b, string entry, string member)
    {
        var shape = file.Required(b, entry, member);
        var step = file.Positive(shape.Step, entry, "step");
        // The cap may equal 1 but not fall below it, since the multiplier rests at 1.
        var cap = file.Checked(shape.Cap, entry, "cap", static v => v >= 1f, entry, "'cap' must be a finite number of at least 1 (the resting multiplier)");
        return new BoostDefinition(step, cap, Whole(file, shape.TapsPerInterstitial, entry, "tapsPerInterstitial", 1), file.Positive(shape.GaugeRate, entry, "gaugeRate"));
    }

    /// <summary>
    /// Builds one of two kinds of reward, and the presence of 'moneyPerV' decides which. The caller
    /// then checks that the kind suits the offer.
    /// </summary>
    private static OfferReward Reward(ContentFile file, RewardShape r, string entry)
    {
        if (r.MoneyPerV != null)
        {
            if (r.Coins != null) throw file.Error(entry, "a reward is either 'moneyPerV' or 'coins', not both");
            // Kind -1 matches no device kind, and the coin formula's numbers are left at 0 because
            // a Money reward has none.
            return new OfferReward(Whole(file, r.MoneyPerV, entry, "moneyPerV", 1), -1, 0, 0, 0, 0);
        }
        // When neither 'moneyPerV' nor 'coins' is given, the reward ends up here and is reported
        // as missing 'coins'.
        var kindName = file.Text(r.Coins, entry, "coins");
        // The lookup is case-sensitive although member names in the file are not: "GPU" is found,
        // "gpu" gives -1 and is refused.
        int kind = Array.IndexOf(DeviceKinds.Names, kindName);
        if (kind < 0) throw file.Error(entry, $"'{kindName}' is not a coin kind (HDD, GPU, CPU or ASIC)");
        // 'add' and 'threshold' may be 0, but 'mul' and 'div' may not. Positive tests the value
        // after narrowing it to float, so a tiny 1e-60, which becomes 0, is refused as well and
        // the divisor cannot be zero.
        return new OfferReward(0, kind,
            file.Checked(r.Add, entry, "add", static v => v >= 0, entry, "'add' must be a finite number of at least zero"),
            file.Positive(r.Mul, entry, "mul"),
            file.Positive(r.Div, entry, "div"),
            file.Checked(r.Threshold, entry, "threshold", static v => v >= 0, entry, "'threshold' must be a finite number of at least zero"));
    }

    // Prices are 32-bit whole numbers: read from the double itself, since a float would round 99999999.
    private static int[] Prices(ContentFile file, List<double?>? list, string entry, string member, int minimum = 0)
    {
        // A missing list is an error but an empty one passes, so callers that need a certain
        // length check it themselves.
        var xs = file.Required(list, entry, member);
        var prices = new int[xs.Count];
        // Avoids naming the list twice. Entry "addons.energy" with member "energy" stays as it is
        // and gives addons.energy[0], while "tracks.N" with "prices" becomes tracks.N.prices[0].
        var at = entry == member || entry.EndsWith("." + member, StringComparison.Ordinal) ? entry : entry + "." + member;
        for (int i = 0; i < prices.Length; i++) prices[i] = Whole(file, xs[i], $"{at}[{i}]", member, minimum);
        return prices;
    }

    /// <summary>
    /// Reads a required whole number between minimum and int.MaxValue. The shapes hold doubles, so
    /// a value like 2.5 passes binding and is refused here with the entry's name and the rule.
    /// </summary>
    private static int Whole(ContentFile file, double? value, string entry, string member, int minimum)
    {
        if (value is not double v) throw file.Error(entry, $"'{member}' is missing");
        // Written as a negated condition so that NaN, for which every comparison is false, is
        // refused too. Infinity, which is how 1e400 reads, fails the upper bound; 3.0 passes and
        // 2.5 fails the Floor test.
        if (!(v >= minimum && v <= int.MaxValue && v == Math.Floor(v)))
            throw file.Error(entry, $"'{member}' must be a whole number of at least {minimum}");
        // The cast is exact, because the value is known to be whole and within int range.
        return (int)v;
    }

    [JsonSerializable(typeof(Shape))]
    private sealed partial class EconomyShapeJson : JsonSerializerContext;

    // The file as written.
    private sealed class Shape
    {
        /// <summary>
        /// Members of the shapes are nullable so that one left out of the file stays null and can
        /// be reported by name; a plain double would turn it into 0.
        /// </summary>
        public TrackTable? Tracks { get; init; }
        public List<double?>? BankLimits { get; init; }
        public FactoryEnergyShape? FactoryEnergy { get; init; }
        public List<double?>? EnergyDrain { get; init; }
        public AddonTable? Addons { get; init; }
        public CapacityShape? Capacity { get; init; }
        public KindShape? SellShares { get; init; }
        public RepairTable? Repairs { get; init; }
        public List<double?>? Locations { get; init; }
        public List<OfferShape?>? Offers { get; init; }
        public ExchangeShape? Exchange { get; init; }
        public BoostTable? Boosts { get; init; }
        public CadenceShape? AdCadence { get; init; }
        public EventsShape? FarmEvents { get; init; }
        public double? EndlessRepairKits { get; init; }
        public double? VideoRepairKits { get; init; }
        public double? VideoCryptoCoins { get; init; }
        public double? VideoCryptoSeconds { get; init; }
        public PayoutShape? Payout { get; init; }
    }

    private sealed class PayoutShape
    {
        public double? CoinsPerDollar { get; init; }
        public double? InterstitialsPerAd { get; init; }
        public List<CoinStepShape?>? CoinPicture { get; init; }
        public double? LargestCoin { get; init; }
    }

    private sealed class CoinStepShape
    {
        public double? UpTo { get; init; }
        public double? Size { get; init; }
    }

    private sealed class CadenceShape
    {
        public double? Every { get; init; }
        public double? ReferralEvery { get; init; }
    }

    private sealed class EventsShape
    {
        public double? OutageEvery { get; init; }
        public double? StabilizerEvery { get; init; }
        public double? StabilizerChance { get; init; }
        public double? StabilizerChancePerLevel { get; init; }
        public double? OutageMinutes { get; init; }
        public double? StrikeRoll { get; init; }
        public double? StrikeLife { get; init; }
    }

    private sealed class BoostTable
    {
        public BoostShape? Main { get; init; }
        public BoostShape? Farm { get; init; }
        public BoostShape? Crypto { get; init; }
    }

    private sealed class BoostShape
    {
        public double? Step { get; init; }
        public double? Cap { get; init; }
        public double? TapsPerInterstitial { get; init; }
        public double? GaugeRate { get; init; }
    }

    private sealed class TrackTable
    {
        public TrackShape? N { get; init; }
        public TrackShape? S { get; init; }
        public TrackShape? L { get; init; }
        public TrackShape? B { get; init; }
        public TrackShape? V { get; init; }

        /// <summary>
        /// The index order must match MainClickerContent.TrackIds. The last arm takes every other
        /// index, so a sixth track would silently read V's data until it gets its own arm.
        /// </summary>
        public TrackShape? Track(int t) => t switch { 0 => N, 1 => S, 2 => L, 3 => B, _ => V };
    }

    private sealed class TrackShape
    {
        public List<double?>? Prices { get; init; }
        public double? Top { get; init; }
        /// <summary>
        /// Null is the expected value for N, S, L and B; only V may and must give it.
        /// </summary>
        public double? BoughtTop { get; init; }
    }

    private sealed class AddonTable
    {
        public List<double?>? Energy { get; init; }
        public List<double?>? Uninterruptible { get; init; }
        public List<double?>? Stabilizer { get; init; }

        /// <summary>
        /// Follows the order of AddonNames; any index past 1 yields the stabilizer's list.
        /// </summary>
        public List<double?>? Addon(int a) => a switch { 0 => Energy, 1 => Uninterruptible, _ => Stabilizer };
    }

    private sealed class FactoryEnergyShape
    {
        public double? Price { get; init; }
        public double? Units { get; init; }
        public double? DrainEvery { get; init; }
    }

    private sealed class CapacityShape
    {
        public double? Base { get; init; }
        public double? PerLevel { get; init; }
    }

    private sealed class OfferShape
    {
        public string? Placement { get; init; }
        public double? Cooldown { get; init; }
        /// <summary>
        /// Null means no reward was written, which is required of the offers after the coin offers
        /// and refused for the others.
        /// </summary>
        public RewardShape? Reward { get; init; }
    }

    private sealed class RewardShape
    {
        public double? MoneyPerV { get; init; }
        public string? Coins { get; init; }
        public double? Add { get; init; }
        public double? Mul { get; init; }
        public double? Div { get; init; }
        public double? Threshold { get; init; }
    }

    // Only GPU and ASIC devices can be repaired: an HDD or CPU entry is a misspelt member.
    private sealed class RepairTable
    {
        public RepairShape? GPU { get; init; }
        public RepairShape? ASIC { get; init; }
    }

    private sealed class RepairShape
    {
        public double? KitsBase { get; init; }
        public double? KitsPerIndex { get; init; }
        public double? RestoredShare { get; init; }
    }

    private sealed class KindShape
    {
        public double? HDD { get; init; }
        public double? GPU { get; init; }
        public double? CPU { get; init; }
        public double? ASIC { get; init; }

        /// <summary>
        /// Selects by the DeviceKinds constants, so the order of the properties does not matter.
        /// ASIC is the default arm and would also answer for an unknown kind.
        /// </summary>
        public double? Kind(int k) => k switch { DeviceKinds.HDD => HDD, DeviceKinds.GPU => GPU, DeviceKinds.CPU => CPU, _ => ASIC };
    }

    private sealed class ExchangeShape
    {
        /// <summary>
        /// One amount shared by all five exchanges: the file varies what is taken per currency, not
        /// the Crypto paid for it.
        /// </summary>
        public double? Crypto { get; init; }
        public double? Money { get; init; }
        public double? HDD { get; init; }
        public double? GPU { get; init; }
        public double? CPU { get; init; }
        public double? ASIC { get; init; }

        public double? Kind(int k) => k switch { DeviceKinds.HDD => HDD, DeviceKinds.GPU => GPU, DeviceKinds.CPU => CPU, _ => ASIC };
    }
}
