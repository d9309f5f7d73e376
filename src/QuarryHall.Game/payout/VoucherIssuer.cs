using System.Globalization;
using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.Online;
using QuarryHall.Game.Platform;
using QuarryHall.Voucher;

namespace QuarryHall.Game.Payout;

/// <summary>
/// The voucher: the record of the player's statistics built from the profile, its cipher, and its
/// issue into the profile's voucher keys. Pure over the profile it is given; the panel supplies the amount.
/// </summary>
public static class VoucherIssuer
{
    /// <summary>Date-times in the profile: UTC, day first.</summary>
    public const string DateFormat = "dd/MM/yyyy HH:mm:ss";

    private static readonly int[] RewardLineOrder = { 5, 8, 0, 1, 2, 3, 4, 6, 7 };
    private static readonly string[] Placements = { "Main", "Mining", "Crypto", "FiveMinutes" };

    /// <summary>
    /// The voucher record of a profile for v dollars at a price entry. Null when it cannot be
    /// built: no price entry yet, or no cloud user to name.
    /// </summary>
    public static string? Record(PrefStore p, float v, pricedata? price, PayoutDefinition payout)
    {
        var user = CloudUserId();
        if (price == null || string.IsNullOrEmpty(user)) return null;
        return BuildRecord(p, v, price.ToUSD, user, Application.systemLanguage, Application.version, AppRemoteConfig.GameBundleVersion, payout);
    }

    /// <summary>
    /// The record's fifteen lines from a profile and the request's inputs. Numbers are written with
    /// the invariant culture: the record is read by the payout side, not by the player.
    /// </summary>
    public static string BuildRecord(PrefStore p, float v, float toUsd, string cloudUser, string language, string version, int bundleVersion, PayoutDefinition payout)
    {
        var inv = CultureInfo.InvariantCulture;
        string I(string key) => p.GetInt(key).ToString(inv);
        string F(string key) => p.GetFloat(key).ToString(inv);
        string S(string key) => p.GetString(key);
        string Line(int n, params object[] args) => string.Format(inv, VoucherRecord.Formats[n - 1], args);

        int watchedReward = GetTotalAds_Watched_Reward(p), watchedInter = GetTotalAds_Watched_Inter(p);
        var sb = new System.Text.StringBuilder(512);
        sb.Append(Line(1, v, PayoutPanel.Scaled(v, toUsd), S(ProfileKeys.Data_Country_Currency), S(ProfileKeys.Data_Country_Currency_Duplicate)));
        // The record's own count, read by the payout side: both totals together, in threes. It is not
        // the voucher requirement's count, and stays the record's format whatever the economy says.
        sb.Append(Line(2, (watchedReward + watchedInter) / 3));
        sb.Append(Line(3, new object[] { GetTotalAds_Clicked_Inter(p), watchedInter }
            .Concat(Placements.Select(pl => (object)I(ProfileKeys.WatchedInterstitial(pl)))).ToArray()));
        sb.Append(Line(4, new object[] { GetTotalAds_Clicked_Reward(p), watchedReward }
            .Concat(RewardLineOrder.Select(n => (object)I(ProfileKeys.WatchedReward(n)))).ToArray()));
        for (int pair = 0; pair < 3; pair++)
        {
            var args = new List<object>();
            foreach (var n in new[] { pair * 2, pair * 2 + 1 })
            {
                args.Add(I(ProfileKeys.OfferwallCount(n)));
                args.Add(I(ProfileKeys.OfferwallCreditsTotal(n)));
                args.Add(I(ProfileKeys.OfferwallCreditsIncome(n)));
            }
            sb.Append(Line(5 + pair, args.ToArray()));
        }
        sb.Append(Line(8, I(ProfileKeys.DataAds_Watched_Banner)));
        int playedTotal = p.GetInt(ProfileKeys.DataUser_TimePlayed_Total), played = p.GetInt(ProfileKeys.DataUser_TimePlayed);
        sb.Append(Line(9, I(ProfileKeys.DataUser_GameOpened_Total), I(ProfileKeys.DataUser_GameOpened), playedTotal, played,
            (playedTotal / 3600f).ToString("0.00", inv), (played / 3600f).ToString("0.00", inv)));
        sb.Append(Line(10, p.GetInt(ProfileKeys.Vouchers_Used) + 1, payout.Coins(v), toUsd, S(ProfileKeys.PromoCode_Referral), I(ProfileKeys.PromoCode_Referral_Reward)));
        sb.Append(Line(11, I(ProfileKeys.Data_Currency_Money), F(ProfileKeys.Data_Currency_HDD), F(ProfileKeys.Data_Currency_GPU),
            F(ProfileKeys.Data_Currency_CPU), F(ProfileKeys.Data_Currency_ASIC), F(ProfileKeys.Data_Currency_Crypto),
            I(ProfileKeys.RepairKit), F(ProfileKeys.Data_Energy_Factory)));
        sb.Append(Line(12, S(ProfileKeys.Data_Country), S(ProfileKeys.Data_Country_Duplicate), language, version, bundleVersion));
        sb.Append(Line(13, cloudUser, S(ProfileKeys.User_Name), S(ProfileKeys.DataUser_DeviceID)));
        sb.Append(Line(14, S(ProfileKeys.Data_Date_Registration), S(ProfileKeys.Vouchers_Date), S(ProfileKeys.Vouchers_Date_Old)));
        sb.Append(Line(15, S(ProfileKeys.PromoCode_Used)));
        return sb.ToString();
    }

    /// <summary>The cloud account's user id; empty until the sign-in has produced one.</summary>
    private static string? CloudUserId() => InitSkyvault.Instance?.FBUser?.UserId;

    public static int GetTotalAds_Watched_Reward(PrefStore p) => Sum(Enumerable.Range(0, 9).Select(ProfileKeys.WatchedReward), p);
    public static int GetTotalAds_Watched_Inter(PrefStore p) => Sum(Placements.Select(ProfileKeys.WatchedInterstitial), p);
    public static int GetTotalAds_Clicked_Inter(PrefStore p) => Sum(Placements.Select(ProfileKeys.ClickInterstitial), p);
    public static int GetTotalAds_Clicked_Reward(PrefStore p) => Sum(Enumerable.Range(0, 9).Select(ProfileKeys.ClickReward), p);

    // Counters only grow by one per ad, but a damaged profile could hold anything: saturate, never wrap.
    private static int Sum(IEnumerable<string> keys, PrefStore p) =>
        (int)Math.Clamp(keys.Sum(k => (long)p.GetInt(k)), int.MinValue, int.MaxValue);

    /// <summary>
    /// Issues a voucher: dates, record, cipher, then the numbered key, the count and the last voucher.
    /// Everything that can fail is settled before the first write, so a refusal leaves no key half-written.
    /// The enciphered bytes on success; null, with nothing written, on a refusal.
    /// </summary>
    public static byte[]? Issue(Runtime rt, PrefStore prefs, float v, pricedata? price)
    {
        var Log = rt.Log;
        var key = rt.TryGetService<Scenes.GameSettings>()?.VoucherKey ?? "";
        if (!VoucherCodec.IsValidKey(key))
        {
            Log.Error("[POut] - the voucher key setting is missing or not 16 ASCII characters; no voucher issued");
            return null;
        }
        var pwd = VoucherCodec.KeyBytes(key);
        var previous = prefs.GetString(ProfileKeys.Vouchers_Date);
        var now = rt.GetService<IClock>().UtcNow.ToString(DateFormat, CultureInfo.InvariantCulture);

        // Build against the dates the voucher will carry before any of them is written.
        var staged = new OverlayPrefs(prefs);
        staged.SetString(ProfileKeys.Vouchers_Date_Old, previous);
        staged.SetString(ProfileKeys.Vouchers_Date, now);
        var user = CloudUserId();
        if (price == null || string.IsNullOrEmpty(user))
        {
            Log.Error("[POut] - the voucher cannot be built: " + (price == null ? "no price entry" : "no cloud user yet"));
            return null;
        }
        var payout = rt.GetService<Scenes.GameContent>().Economy.Payout;
        var record = BuildRecord(staged, v, price.ToUSD, user, Application.systemLanguage, Application.version, AppRemoteConfig.GameBundleVersion, payout);
        var bytes = Rc4.Apply(pwd, VoucherCodec.RecordBytes(record));
        var text = VoucherCodec.ToText(bytes);

        prefs.SetString(ProfileKeys.Vouchers_Date_Old, previous);
        prefs.SetString(ProfileKeys.Vouchers_Date, now);
        var used = prefs.GetInt(ProfileKeys.Vouchers_Used);
        prefs.SetString(ProfileKeys.VoucherNumber(used), text);
        prefs.SetInt(ProfileKeys.Vouchers_Used, used + 1);
        prefs.SetString(ProfileKeys.Vouchers_Last, text);
        return bytes;
    }

    /// <summary>After a payout: the ad counters toward the next voucher and this period's play counters cleared.</summary>
    public static void ClearCounters(PrefStore prefs)
    {
        prefs.SetInt(ProfileKeys.DataAds_Watched_Banner, 0);
        for (int n = 0; n < 9; n++)
        {
            prefs.SetInt(ProfileKeys.ClickReward(n), 0);
            prefs.SetInt(ProfileKeys.WatchedReward(n), 0);
        }
        foreach (var pl in Placements) prefs.SetInt(ProfileKeys.ClickInterstitial(pl), 0);
        foreach (var pl in Placements) prefs.SetInt(ProfileKeys.WatchedInterstitial(pl), 0);
        prefs.SetInt(ProfileKeys.DataUser_GameOpened, 0);
        prefs.SetInt(ProfileKeys.DataUser_TimePlayed, 0);
    }

    /// <summary>A read view of the profile with a few values staged over it; writes stay in the view.</summary>
    private sealed class OverlayPrefs(PrefStore under) : PrefStore
    {
        private readonly MemoryPrefStore staged = new();
        public int GetInt(string key) => staged.HasKey(key) ? staged.GetInt(key) : under.GetInt(key);
        public float GetFloat(string key) => staged.HasKey(key) ? staged.GetFloat(key) : under.GetFloat(key);
        public string GetString(string key) => staged.HasKey(key) ? staged.GetString(key) : under.GetString(key);
        public void SetInt(string key, int value) => staged.SetInt(key, value);
        public void SetFloat(string key, float value) => staged.SetFloat(key, value);
        public void SetString(string key, string value) => staged.SetString(key, value);
        public bool HasKey(string key) => staged.HasKey(key) || under.HasKey(key);
        public void DeleteAll() => throw new NotSupportedException();
        // Both only count up, so their sum moves whenever either does.
        public int Changes => unchecked(staged.Changes + under.Changes);
    }
}
