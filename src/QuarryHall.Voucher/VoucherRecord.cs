namespace QuarryHall.Voucher;

/// <summary>
/// The voucher record: fifteen lines, each from its format, every line after the first led by a
/// line feed and the last one without a trailing one. The game fills the formats; the service's
/// operator page splits a deciphered record back into its lines.
/// </summary>
public static class VoucherRecord
{
    public static readonly string[] Formats =
    {
        "ID - {0}$ - {1}({2}/{3})",
        "\nAds - {0}",
        "\nInter - {0}*{1} - [{2}*{3}*{4}*{5}]",
        "\nReward - {0}*{1} - [{2}*{3}*{4}*{5}*{6}*{7}*{8}*{9}*{10}]",
        "\nOfferwall - [{0}*{1}*{2}] - [{3}*{4}*{5}]",
        "\nOfferwall - [{0}*{1}*{2}] - [{3}*{4}*{5}]",
        "\nOfferwall - [{0}*{1}*{2}] - [{3}*{4}*{5}]",
        "\nBanner - {0}",
        "\nTime - [{0}*{1}] - [{2}*{3}] - [{4}*{5}]",
        "\nVouchers - [{0}*{1}*{2}] - [{3}*{4}]",
        "\nCurrency - {0}*{1}*{2}*{3}*{4}*{5}*{6}*{7}",
        "\nGameData - {0}*{1}*{2}*{3}*({4})",
        "\nID - {0}*{1}*{2}",
        "\nDate - {0}**{1}**{2}",
        "\nPromo - {0}",
    };

    public static int LineCount => Formats.Length;

    /// <summary>What each line holds, for a reader of the record.</summary>
    public static readonly string[] Captions =
    {
        "Amount: dollars, local amount (first currency / latest currency)",
        "Ads counted: (rewarded + interstitials watched) / 3",
        "Interstitials: requested * watched - [main * farm * crypto * five minutes]",
        "Rewarded: requested * watched - [offers 5, 8, 0, 1, 2, 3, 4, 6, 7]",
        "Offerwalls 0 and 1: [count * total credits * income]",
        "Offerwalls 2 and 3: [count * total credits * income]",
        "Offerwalls 4 and 5: [count * total credits * income]",
        "Banners loaded",
        "Starts [total * since payout] - seconds [total * since payout] - hours [total * since payout]",
        "Voucher [number * coins * dollar rate] - [referral code * its reward]",
        "Balances: Money * HDD * GPU * CPU * ASIC * Crypto * repair kits * factory energy",
        "Game: first country * latest country * language * version * (bundle)",
        "Player: cloud user * name * device",
        "Dates: registered ** this voucher ** previous voucher",
        "Money codes redeemed",
    };

    /// <summary>Splits a record at its line feeds: fifteen lines for a well-formed record.</summary>
    public static string[] Lines(string record) => record.Split('\n');
}
