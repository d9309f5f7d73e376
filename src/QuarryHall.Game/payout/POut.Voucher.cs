using QuarryHall.Voucher;

namespace QuarryHall.Game.Payout;

// The voucher's entry points on the panel; the record, the cipher and the issue live in VoucherIssuer.
public sealed partial class POut
{
    /// <summary>The voucher record of the current profile, slider and price entry; null without a price entry or a cloud user.</summary>
    public string? GetData() => VoucherIssuer.Record(prefs, Slider.value, pricecode, Payout);

    public int GetTotalAds_Watched_Reward() => VoucherIssuer.GetTotalAds_Watched_Reward(prefs);
    public int GetTotalAds_Watched_Inter() => VoucherIssuer.GetTotalAds_Watched_Inter(prefs);
    public int GetTotalAds_Clicked_Inter() => VoucherIssuer.GetTotalAds_Clicked_Inter(prefs);
    public int GetTotalAds_Clicked_Reward() => VoucherIssuer.GetTotalAds_Clicked_Reward(prefs);

    public static byte[] Encrypt(byte[] pwd, byte[] data) => Rc4.Apply(pwd, data);

    public static byte[] Decrypt(byte[] pwd, byte[] data) => Rc4.Apply(pwd, data);

    /// <summary>After a payout: the slider back to 1, the link emptied, the ad counters toward the next voucher cleared.</summary>
    public void DataClear()
    {
        Slider.value = 1;
        tTTLink.text = "";
        VoucherIssuer.ClearCounters(prefs);
    }

    // Issues a voucher for the slider's amount and keeps its bytes; false, with nothing written, on a refusal.
    internal bool IssueVoucher()
    {
        var bytes = VoucherIssuer.Issue(Runtime, prefs, Slider.value, pricecode);
        if (bytes == null) return false;
        CryptCode = bytes;
        return true;
    }
}
