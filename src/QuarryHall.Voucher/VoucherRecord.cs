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

    /// <summary>The name of each value of each line, in the order of its format's arguments.</summary>
    public static readonly string[][] FieldNames =
    {
        new[] { "Dollars", "Local amount", "First currency", "Latest currency" },
        new[] { "Ads counted" },
        new[] { "Interstitials requested", "Interstitials watched", "main", "farm", "crypto", "five minutes" },
        new[] { "Rewarded requested", "Rewarded watched", "offer 5", "offer 8", "offer 0", "offer 1", "offer 2", "offer 3", "offer 4", "offer 6", "offer 7" },
        new[] { "Offerwall 0 count", "Offerwall 0 total credits", "Offerwall 0 income", "Offerwall 1 count", "Offerwall 1 total credits", "Offerwall 1 income" },
        new[] { "Offerwall 2 count", "Offerwall 2 total credits", "Offerwall 2 income", "Offerwall 3 count", "Offerwall 3 total credits", "Offerwall 3 income" },
        new[] { "Offerwall 4 count", "Offerwall 4 total credits", "Offerwall 4 income", "Offerwall 5 count", "Offerwall 5 total credits", "Offerwall 5 income" },
        new[] { "Banners loaded" },
        new[] { "Starts in all", "Starts since payout", "Seconds played in all", "Seconds since payout", "Hours in all", "Hours since payout" },
        new[] { "Voucher number", "Crypto coins", "Dollar rate", "Referral code", "Referral reward" },
        new[] { "Money", "HDD", "GPU", "CPU", "ASIC", "Crypto", "Repair kits", "Factory energy" },
        new[] { "First country", "Latest country", "Language", "Version", "Bundle" },
        new[] { "Cloud user", "Name", "Device" },
        new[] { "Registered", "This voucher", "Previous voucher" },
        new[] { "Money codes redeemed" },
    };

    /// <summary>
    /// The values of line <paramref name="index"/> (from 0) of a record, read back through its
    /// format; null when the line does not have the format's shape.
    /// </summary>
    public static string[]? Fields(int index, string line)
    {
        if ((uint)index >= (uint)Formats.Length) return null;
        var format = Formats[index].TrimStart('\n');
        // The literal pieces between the placeholders {0}, {1} ... in order.
        var pieces = new List<string>();
        int at = 0;
        for (int k = 0; ; k++)
        {
            var token = "{" + k + "}";
            var next = format.IndexOf(token, at, StringComparison.Ordinal);
            if (next < 0) { pieces.Add(format[at..]); break; }
            pieces.Add(format[at..next]);
            at = next + token.Length;
        }
        if (!line.StartsWith(pieces[0], StringComparison.Ordinal)) return null;
        var values = new string[pieces.Count - 1];
        int pos = pieces[0].Length;
        for (int k = 0; k < values.Length; k++)
        {
            var after = pieces[k + 1];
            int end;
            if (k == values.Length - 1 && after.Length == 0) end = line.Length;
            else
            {
                end = k == values.Length - 1 ? line.LastIndexOf(after, StringComparison.Ordinal) : line.IndexOf(after, pos, StringComparison.Ordinal);
                if (end < pos) return null;
            }
            values[k] = line[pos..end];
            pos = end + after.Length;
        }
        return pos == line.Length ? values : null;
    }

    /// <summary>Splits a record at its line feeds: fifteen lines for a well-formed record.</summary>
    public static string[] Lines(string record) => record.Split('\n');
}
