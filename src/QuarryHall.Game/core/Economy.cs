using System.Collections.Immutable;

namespace QuarryHall.Game.Core;

/// <summary>
/// The economy's definitions, read once from content/economy/economy.json and never changed: the
/// five tracks' ladders and the bank limits, the farm's add-on ladders and capacity, the location
/// prices, the nine offers and the exchange. The rules that use them are FactoryRules and FarmRules.
/// </summary>
public sealed class Economy
{
    /// <summary>The tracks N, S, L, B and V at 0 to 4.</summary>
    public required ImmutableArray<TrackDefinition> Tracks { get; init; }

    /// <summary>Bank limit factors, indexed by the B level less one.</summary>
    public required ImmutableArray<int> BankLimits { get; init; }

    /// <summary>One buy of the factory's energy: so many units for so much Money.</summary>
    public required FactoryEnergyDefinition FactoryEnergy { get; init; }

    /// <summary>The factory's energy drain per step, indexed by the N level.</summary>
    public required ImmutableArray<float> EnergyDrain { get; init; }

    /// <summary>The add-ons energy capacity, uninterruptible power and stabilizer at 0 to 2, each from level 0.</summary>
    public required ImmutableArray<PriceLadder> Addons { get; init; }

    public required CapacityRule Capacity { get; init; }

    /// <summary>What a repair takes and gives back, by kind: null for the kinds that cannot be repaired (HDD, CPU).</summary>
    public required ImmutableArray<RepairDefinition?> Repairs { get; init; }

    /// <summary>Percent of a device's catalogue price a sale pays back, by kind.</summary>
    public required ImmutableArray<int> SellShares { get; init; }

    /// <summary>Location prices by location number 1 to 4 (entry 0 stands for no location).</summary>
    public required PriceLadder Locations { get; init; }

    /// <summary>The nine reward offers at 0 to 8.</summary>
    public required ImmutableArray<OfferDefinition> Offers { get; init; }

    public required ExchangeDefinition Exchange { get; init; }

    /// <summary>Seconds between the cadence's ads, and between them for a referred player.</summary>
    public required AdCadence AdCadence { get; init; }

    /// <summary>The farm's outages and stabilizer checks.</summary>
    public required FarmEvents FarmEvents { get; init; }

    /// <summary>What endless repair kits keep the farm's kit count at.</summary>
    public required int EndlessRepairKits { get; init; }

    /// <summary>The repair kits a repair video grants.</summary>
    public required int VideoRepairKits { get; init; }

    /// <summary>The Crypto coins a Crypto video grants.</summary>
    public required int VideoCryptoCoins { get; init; }

    /// <summary>The seconds of crypto mining a crypto-time video adds.</summary>
    public required int VideoCryptoSeconds { get; init; }

    /// <summary>The payout's price of a dollar, its count of interstitials as ads, and its coin picture.</summary>
    public required PayoutDefinition Payout { get; init; }

    /// <summary>The boosts of the main clicker, the farm and the crypto clicker.</summary>
    public required BoostDefinition MainBoost { get; init; }
    public required BoostDefinition FarmBoost { get; init; }
    public required BoostDefinition CryptoBoost { get; init; }

    public TrackDefinition Track(int track) => Tracks[track];
}

/// <summary>
/// A price table: entry k is the price of going from level k to level k + 1, charged for every
/// level below <see cref="Top"/>. One type for every "buy the next level".
/// </summary>
public sealed class PriceLadder
{
    private readonly ImmutableArray<int> prices;

    public PriceLadder(IEnumerable<int> prices, int top)
    {
        this.prices = prices.ToImmutableArray();
        if (top < 0 || top > this.prices.Length) throw new ArgumentOutOfRangeException(nameof(top));
        Top = top;
    }

    /// <summary>The whole table, as the content gives it.</summary>
    public ImmutableArray<int> Prices => prices;

    /// <summary>The first level that has no next level to buy.</summary>
    public int Top { get; }

    public bool AtTop(int level) => level >= Top;

    /// <summary>The price of the level after <paramref name="level"/>; null at the top (or below the table).</summary>
    public int? Next(int level) => level >= 0 && level < Top ? prices[level] : null;

    /// <summary><see cref="Next"/> as a tag reads it: NaN at the top.</summary>
    public double NextOrNaN(int level) => Next(level) is int p ? p : double.NaN;

    /// <summary>Pays the next level's price in Money when the wallet holds it; false (nothing paid) otherwise or at the top.</summary>
    public bool TryBuy(int level, CoinsSystem wallet)
    {
        if (Next(level) is not int price || wallet.CurrencyCheck_Money() < price) return false;
        wallet.Spend_Money(price);
        return true;
    }

    /// <summary>Whether the wallet holds the next level's price; false at the top.</summary>
    public bool Affordable(int level, CoinsSystem wallet) => Next(level) is int price && wallet.CurrencyCheck_Money() >= price;
}

/// <summary>A main clicker track: its ladder and the highest level the profile may hold.</summary>
public sealed record TrackDefinition(string Id, PriceLadder Ladder, int Top);

/// <summary>
/// One buy of the factory's energy: <see cref="Units"/> units (a video gives as many) for
/// <see cref="Price"/> Money; the energy drains once every <see cref="DrainEvery"/> seconds of connected play.
/// </summary>
public sealed record FactoryEnergyDefinition(int Price, float Units, double DrainEvery);

/// <summary>
/// A repair of a kind: catalogue entry i takes <see cref="KitsBase"/> + <see cref="KitsPerIndex"/> × i
/// repair kits, and gives back <see cref="RestoredShare"/> percent of the model's life in whole seconds.
/// </summary>
public sealed record RepairDefinition(int KitsBase, int KitsPerIndex, int RestoredShare)
{
    public int Kits(int index) => KitsBase + KitsPerIndex * index;

    // Of the whole seconds of life, so a share of 50 is the half the game has always given.
    public int RestoredLife(float life) => (int)((long)(int)life * RestoredShare / 100);
}

/// <summary>The farm's energy capacity: <see cref="Base"/> units, and <see cref="PerLevel"/> more per level of the add-on.</summary>
public sealed record CapacityRule(int Base, int PerLevel);

/// <summary>A reward offer: its placement, its cooldown in seconds and, for five of them, what it grants.</summary>
public sealed record OfferDefinition(string Placement, int Cooldown, OfferReward? Reward);

/// <summary>
/// What an offer grants: Money per V level (<see cref="MoneyPerV"/>), or coins of a kind from the
/// kind's spending sum p, (p + Add) × Mul / Div in 32-bit floats, held at its value at Threshold.
/// </summary>
public sealed record OfferReward(int MoneyPerV, int Kind, float Add, float Mul, float Div, float Threshold)
{
    public bool IsMoney => MoneyPerV > 0;

    /// <summary>The Money reward at V level <paramref name="v"/>, multiplied as whole numbers.</summary>
    public float MoneyValue(int v) => MoneyPerV * v;

    /// <summary>The coin reward at spending sum <paramref name="p"/>: adding first, then multiplying, then dividing, in 32-bit floats.</summary>
    public float CoinValue(float p)
    {
        if (p > Threshold) p = Threshold;
        float sum = p + Add;
        float product = sum * Mul;
        return product / Div;
    }
}

/// <summary>Seconds between the cadence's ads: <see cref="Every"/>, or <see cref="ReferralEvery"/> for a player who came through a referral.</summary>
public sealed record AdCadence(float Every, float ReferralEvery);

/// <summary>
/// Seconds of online play between outages and between stabilizer checks, and a check's chance in
/// percent at stabilizer level 0, less <see cref="ChancePerLevel"/> a level. An outage lasts a roll of
/// 1 to <see cref="OutageMinutes"/> minutes less the uninterruptible power's level; a strike hits each
/// device whose roll of 0 to 100 reaches <see cref="StrikeRoll"/>, leaving it <see cref="StrikeLife"/>.
/// </summary>
public sealed record FarmEvents(double OutageEvery, double StabilizerEvery, int StabilizerChance, int ChancePerLevel,
    int OutageMinutes, int StrikeRoll, int StrikeLife);

/// <summary>
/// A clicker's boost: each press raises the multiplier by <see cref="Step"/> up to <see cref="Cap"/>;
/// every <see cref="TapsPerInterstitial"/> presses ask for an interstitial; the gauge falls
/// <see cref="GaugeRate"/> times as fast as the multiplier.
/// </summary>
public sealed record BoostDefinition(float Step, float Cap, int TapsPerInterstitial, float GaugeRate);

/// <summary>One exchange: what it takes of Money (at 0) and of each kind's coins (1 to 4), for <see cref="Crypto"/> Crypto coins.</summary>
public sealed record ExchangeDefinition(float Crypto, ImmutableArray<float> Amounts);

/// <summary>
/// The payout: a dollar of the slider costs <see cref="CoinsPerDollar"/> Crypto coins; toward a voucher,
/// <see cref="InterstitialsPerAd"/> watched interstitials count as one ad; the coin picture's size
/// follows the amount's share of the slider's maximum.
/// </summary>
public sealed record PayoutDefinition(int CoinsPerDollar, int InterstitialsPerAd, ImmutableArray<CoinPictureStep> CoinPicture, float LargestCoin)
{
    /// <summary>v dollars in Crypto coins, worked out in decimal from the value the slider shows (5.7 costs 57000, not 56999.998).</summary>
    public float Coins(float v) => Payout.PayoutPanel.Scaled(v, CoinsPerDollar);

    /// <summary>Ads counted toward a voucher: every rewarded video, and one for each whole set of interstitials.</summary>
    public long AdsWatched(long rewarded, long interstitials) => rewarded + interstitials / InterstitialsPerAd;

    /// <summary>The coin picture's size for v out of a slider maximum of m: each threshold is m × upTo / 1000 in float, the first that v does not pass wins.</summary>
    public float CoinSize(float v, float m)
    {
        foreach (var step in CoinPicture)
            if (v <= m * step.UpTo / 1000f) return step.Size;
        return LargestCoin;
    }
}

/// <summary>A step of the coin picture: <see cref="Size"/> for an amount up to <see cref="UpTo"/> per mille of the slider's maximum.</summary>
public sealed record CoinPictureStep(int UpTo, float Size);
