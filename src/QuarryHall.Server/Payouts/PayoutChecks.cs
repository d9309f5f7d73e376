using System.Globalization;
using System.Text.Json;
using QuarryHall.Server.Storage;
using QuarryHall.Voucher;

namespace QuarryHall.Server.Payouts;

/// <summary>What the service itself saw of a request's player, to set beside what the voucher claims.</summary>
public sealed record PayoutEvidence(
    IReadOnlyList<RecordLeaf> Record, DateTimeOffset? RecordUpdated, int EarlierRequests,
    long RewardedImpressions, long InterstitialImpressions, DateTimeOffset CountedSince);

/// <summary>
/// Sets what a voucher says (ads watched by kind, its Crypto balance, play time, registration date,
/// the payout count, its user) beside what the service saw of that user: its cloud record, its
/// analytics events and its earlier requests. It lists differences; it decides nothing, since a
/// player who played offline, or before signing in, differs too.
/// </summary>
public static class PayoutChecks
{
    /// <summary>Play the cloud record cannot have seen yet: it is saved every 90 s, and a payout may follow a long offline stretch.</summary>
    public static readonly TimeSpan PlaySlack = TimeSpan.FromMinutes(10);

    public static IReadOnlyList<string> Differences(string voucherKey, PayoutRequest request, PayoutEvidence seen)
    {
        var found = new List<string>();
        if (!VoucherCodec.IsValidKey(voucherKey) || !VoucherCodec.TryDecode(voucherKey, request.Voucher, out var record))
            return ["the voucher cannot be read: nothing to compare"];
        var lines = VoucherRecord.Lines(record);
        if (lines.Length != VoucherRecord.LineCount) return [$"the voucher has {lines.Length} lines, not {VoucherRecord.LineCount}: nothing to compare"];
        var inv = CultureInfo.InvariantCulture;
        string N(long n) => n.ToString(inv);

        // "Reward - requested*watched - [...]" and "Inter - requested*watched - [...]".
        if (Field(lines[3], "Reward - ", 1) is long rewarded && rewarded > seen.RewardedImpressions)
            found.Add($"voucher: {N(rewarded)} rewarded ads; service saw {N(seen.RewardedImpressions)}");
        if (Field(lines[2], "Inter - ", 1) is long inters && inters > seen.InterstitialImpressions)
            found.Add($"voucher: {N(inters)} interstitial ads; service saw {N(seen.InterstitialImpressions)}");

        // "Vouchers - [number*coins*rate] - [...]" and "Currency - money*hdd*gpu*cpu*asic*crypto*kits*energy".
        var number = Field(lines[9], "Vouchers - [", 0);
        var coins = Decimal(lines[9], "Vouchers - [", 1);
        var crypto = Decimal(lines[10], "Currency - ", 5);
        if (coins is { } c && crypto is { } balance && balance < c)
            found.Add($"voucher: spends {c.ToString(inv)} Crypto coins; its own balance is {balance.ToString(inv)}");
        if (number is { } n && n - 1 != seen.EarlierRequests)
            found.Add($"voucher: payout number {N(n)}; service saw {N(seen.EarlierRequests)} earlier requests");

        // "Time - [opened total*opened] - [played total*played] - [...]": seconds in all.
        var played = Field(lines[8], "Time - [", 0, afterBracket: 1);
        var recordPlayed = Int(seen.Record, "Time/TimePlayed_Total");
        if (played is { } p)
        {
            if (recordPlayed == null) found.Add($"voucher: {N(p)} s played in all; service saw no play time");
            else
            {
                var since = seen.RecordUpdated is { } u ? request.Time - u : TimeSpan.Zero;
                var most = recordPlayed.Value + (long)Math.Max(0, since.TotalSeconds) + (long)PlaySlack.TotalSeconds;
                if (p > most || p < recordPlayed.Value) found.Add($"voucher: {N(p)} s played in all; service saw {N(recordPlayed.Value)} s");
            }
        }

        // "Date - registered**this voucher**previous voucher".
        var registered = lines[13].StartsWith("Date - ", StringComparison.Ordinal) ? lines[13]["Date - ".Length..].Split("**")[0] : null;
        var recordRegistered = Text(seen.Record, "Time/Reg_data");
        if (registered != null && registered != (recordRegistered ?? ""))
            found.Add($"voucher: registered {Quote(registered)}; service saw {(recordRegistered == null ? "no date" : Quote(recordRegistered))}");

        // "ID - cloud user*name*device".
        var user = lines[12].StartsWith("ID - ", StringComparison.Ordinal) ? lines[12]["ID - ".Length..].Split('*')[0] : null;
        if (user != null && user != request.UserId)
            found.Add($"voucher: user {Quote(user)}; the request came from {(request.UserId == null ? "no user" : Quote(request.UserId))}");
        return found;
    }

    private static string Quote(string s) => "\"" + (s.Length <= 60 ? s : s[..60] + "...") + "\"";

    /// <summary>The k-th '*'-separated number after the prefix (in the bracket group given), or null.</summary>
    private static long? Field(string line, string prefix, int k, int afterBracket = 0)
    {
        var part = Part(line, prefix, k, afterBracket);
        return long.TryParse(part, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : null;
    }

    private static decimal? Decimal(string line, string prefix, int k)
    {
        var part = Part(line, prefix, k, 0);
        return decimal.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : null;
    }

    private static string? Part(string line, string prefix, int k, int afterBracket)
    {
        if (!line.StartsWith(prefix, StringComparison.Ordinal)) return null;
        var rest = line[prefix.Length..];
        // Groups are "[...] - [...]": the wanted one, then its fields.
        if (afterBracket > 0)
        {
            var groups = rest.Split(" - [");
            if (groups.Length <= afterBracket) return null;
            rest = groups[afterBracket];
        }
        var end = rest.IndexOfAny([']', ' ']);
        if (end >= 0) rest = rest[..end];
        var fields = rest.Split('*');
        return k < fields.Length ? fields[k] : null;
    }

    private static long? Int(IReadOnlyList<RecordLeaf> record, string path)
    {
        var leaf = record.FirstOrDefault(l => l.Path == path);
        if (leaf.Path == null) return null;
        try
        {
            using var doc = JsonDocument.Parse(leaf.Json);
            return doc.RootElement.ValueKind == JsonValueKind.Number && doc.RootElement.TryGetInt64(out var v) ? v : null;
        }
        catch (JsonException) { return null; }
    }

    private static string? Text(IReadOnlyList<RecordLeaf> record, string path)
    {
        var leaf = record.FirstOrDefault(l => l.Path == path);
        if (leaf.Path == null) return null;
        try
        {
            using var doc = JsonDocument.Parse(leaf.Json);
            return doc.RootElement.ValueKind == JsonValueKind.String ? doc.RootElement.GetString() : null;
        }
        catch (JsonException) { return null; }
    }
}
