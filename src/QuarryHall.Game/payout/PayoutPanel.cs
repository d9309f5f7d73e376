using System.Globalization;
using QuarryHall.Engine;
using QuarryHall.Game.Core;

namespace QuarryHall.Game.Payout;

/// <summary>
/// What the payout panel says beyond the amounts: the request's needs for the chosen amount and the
/// status of the last request; and the amounts' arithmetic that the panel, the voucher and the request share.
/// </summary>
public sealed class PayoutPanel
{
    /// <summary>The request's needs for the chosen amount, shown before the press: the ads watched against those needed, and why the button is off.</summary>
    public Label? tAds, tWhyOff;

    /// <summary>The status of the player's last request, as the service reports it.</summary>
    public Label? tStatus;

    /// <summary>
    /// The needs' texts from the content: "PayoutAds", "PayoutAdsNone", "PayoutOffCoins", "PayoutOffPrice", "PayoutOffBusy", "PayoutMoreAds";
    /// and the last request's: "PayoutLast" with "PayoutStatusPending", "PayoutStatusNew", "PayoutStatusApproved", "PayoutStatusPaid", "PayoutStatusRejected".
    /// </summary>
    public IReadOnlyDictionary<string, string> NeedTexts = new Dictionary<string, string>();

    private readonly POut owner;

    // The needs as last written, so a still panel writes no new texts every second.
    private (long Need, long Have, int Why, float V, float Balance) shownNeeds = (-1, -1, -1, float.NaN, float.NaN);
    private string? statusShown;

    internal PayoutPanel(POut owner) => this.owner = owner;

    // The needs follow the slider and the counters every frame the panel shows; the labels are
    // written only when what they say changes.
    internal void Update()
    {
        if (tAds != null && tAds.gameObject.activeInHierarchy) ShowNeeds(owner.Slider.value);
        if (tStatus != null && tStatus.gameObject.activeInHierarchy) ShowStatus();
    }

    /// <summary>
    /// Writes what the request needs for v dollars, while the panel shows: the ads watched against
    /// the ads needed (the press's own count), and why the button is off, or how many ads are
    /// still missing. The press keeps its own checks and messages.
    /// </summary>
    internal void ShowNeeds(float v)
    {
        if (tAds == null || tWhyOff == null || !tAds.gameObject.activeInHierarchy) return;
        var c = CultureInfo.CurrentCulture;
        var price = owner.pricecode;
        var request = owner.Request;
        long have = request.AdsWatched();
        long need = price == null ? 0 : request.AdsNeeded(price, v);
        float balance = POut.Wallet.CurrencyCheck_Crypto();
        int why = price == null ? 1 : owner.BlockBtnRecive ? 2 : !owner.CanAfford(v) ? 3 : have < need ? 4 : 0;
        var now = (need, have, why, v, why == 3 ? balance : 0f);
        if (now == shownNeeds) return;
        shownNeeds = now;
        tAds.text = price == null ? ""
            : need > 0 ? string.Format(c, NeedTexts["PayoutAds"], GameFormats.Thousands(have), GameFormats.Thousands(need), Math.Truncate(v).ToString("0", c))
            : string.Format(c, NeedTexts["PayoutAdsNone"], GameFormats.Thousands(have));
        tWhyOff.text = why switch
        {
            1 => NeedTexts["PayoutOffPrice"],
            2 => NeedTexts["PayoutOffBusy"],
            3 => string.Format(c, NeedTexts["PayoutOffCoins"], GameFormats.Thousands((long)owner.Payout.Coins(v)), GameFormats.Thousands((long)balance)),
            4 => string.Format(c, NeedTexts["PayoutMoreAds"], GameFormats.Thousands(need - have)),
            _ => "",
        };
    }

    /// <summary>Writes where the last request stands; the request asks the service when the panel opens and once a minute while it shows.</summary>
    private void ShowStatus()
    {
        var request = owner.Request;
        var (number, pending) = request.RefreshStatus();
        string text;
        if (number == 0) text = "";
        else
        {
            var c = CultureInfo.CurrentCulture;
            var what = pending ? NeedTexts["PayoutStatusPending"]
                : request.LastStatus is not { } st ? ""
                : st.Status switch
                {
                    "approved" => NeedTexts["PayoutStatusApproved"],
                    "paid" => NeedTexts["PayoutStatusPaid"],
                    "rejected" => string.Format(c, NeedTexts["PayoutStatusRejected"], st.Reason),
                    _ => NeedTexts["PayoutStatusNew"],
                };
            text = what.Length == 0 ? "" : string.Format(c, NeedTexts["PayoutLast"], what);
        }
        if (text == statusShown) return;
        statusShown = text;
        tStatus!.text = text;
    }

    /// <summary>v times k as the player reads both (seven significant digits each), without float residue.</summary>
    public static float Scaled(float v, float k)
    {
        if (!float.IsFinite(v) || !float.IsFinite(k)) return v * k;
        try { return (float)((decimal)v * (decimal)k); }
        catch (OverflowException) { return v * k; }
    }
}
