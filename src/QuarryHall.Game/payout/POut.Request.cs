using System.Collections;
using System.Globalization;
using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.Online;
using QuarryHall.Game.Platform;
using QuarryHall.Game.UI;

namespace QuarryHall.Game.Payout;

public sealed partial class POut
{
    /// <summary>The form's field names, in the order they are posted.</summary>
    public static readonly string[] FormFields =
        { "emailAddress", "entry.785109500", "entry.1417047358", "entry.1143269957", "entry.1838608920" };

    /// <summary>The amount of the request under way, fixed when its voucher was issued.</summary>
    private float requestValue;

    /// <summary>The request button: saved details, then the network, then the ad requirement, then the voucher and the post.</summary>
    public void BtnBuyGems()
    {
        if (BlockBtnRecive) return;
        BlockBtnRecive = true;
        RequestButton.interactable = false;

        if (!DetailsSaved())
        {
            Notify("Error", "Fill in the data to send the payment!");
            uiEngine?.OpenWind();
            Unblock();
            return;
        }
        // The display refreshes once a second, so the button may still be on for an amount the
        // balance no longer covers; the press checks for itself.
        if (!CanAfford(Slider.value))
        {
            Release(false);
            return;
        }
        var net = InternetAccess.Instance;
        if (net == null)
        {
            OnConnectionTested(false);
            return;
        }
        StartCoroutine(net.TestConnection(OnConnectionTested));
    }

    private bool DetailsSaved()
    {
        var mail = prefs.GetString(ProfileKeys.Payment_Email);
        return mail.Length > 3 && mail.Contains('@') && mail.Contains('.')
            && prefs.GetString(ProfileKeys.Payment_Card_Text) != "Null"
            && prefs.GetString(ProfileKeys.Payment_Card_Data).Length > 1;
    }

    /// <summary>The network test's answer: check the ad requirement, then issue and send.</summary>
    public void OnConnectionTested(bool online)
    {
        if (!online)
        {
            Notify("Error", "Check your internet connection and try again.");
            Unblock();
            return;
        }
        if (pricecode == null)
        {
            Deny("no price entry");
            return;
        }
        var v = Slider.value;
        long need = AdsNeeded(pricecode, v);
        long have = AdsWatched();
        if (have < need)
        {
            Notify("Oops:(", string.Format(CultureInfo.InvariantCulture, "To receive a voucher, you need to watch {0} more ads.", need - have));
            Unblock();
            return;
        }
        // The slider could have moved since the press: the balance must still cover what is spent.
        if (!CanAfford(v))
        {
            Release(false);
            return;
        }
        if (!IssueVoucher())
        {
            Deny("the voucher could not be issued");
            return;
        }
        requestValue = v;
        BlockBtnRecive = true;
        RequestButton.interactable = false;
        Send();
    }

    /// <summary>
    /// Ads the player must have watched for v dollars: NeedWatch per whole dollar, or none when the
    /// redeemed referral code is a "Hype" entry that waives them.
    /// </summary>
    public static long Requirement(int needWatch, float v, string referral, IEnumerable<promocode> promos)
    {
        foreach (var code in promos)
            if (code != null && code.Type == "Hype" && (code.Name ?? "").ToLowerInvariant() == referral && code.Ads == "No")
                return 0;
        return (long)needWatch * (long)Math.Truncate(v);
    }

    /// <summary>Ads needed for v dollars at a price entry, the referral's waiver counted: what the press checks, and what the panel shows.</summary>
    public long AdsNeeded(pricedata price, float v) =>
        Requirement(price.NeedWatch, v, prefs.GetString(ProfileKeys.PromoCode_Referral), PromoList());

    /// <summary>Ads counted toward a voucher: every watched rewarded video, and one for every three interstitials.</summary>
    public long AdsWatched() => GetTotalAds_Watched_Reward() + GetTotalAds_Watched_Inter() / 3;

    private static IEnumerable<promocode> PromoList() =>
        AppRemoteConfig.Instance?.List_PromoCode?.promocode ?? Enumerable.Empty<promocode>();

    public void Send() => StartCoroutine(Post());

    /// <summary>Posts the details and the voucher to the form; only an accepted post spends the coins.</summary>
    public IEnumerator Post()
    {
        var fields = new List<KeyValuePair<string, string>>
        {
            new(FormFields[0], prefs.GetString(ProfileKeys.Payment_Email)),
            new(FormFields[1], prefs.GetString(ProfileKeys.Vouchers_Last)),
            new(FormFields[2], prefs.GetString(ProfileKeys.Payment_Card_Text)),
            new(FormFields[3], prefs.GetString(ProfileKeys.Payment_Card_Data)),
            new(FormFields[4], tTTLink.text ?? ""),
        };
        var poster = Runtime.TryGetService<IFormPost>();
        var request = poster == null ? Task.FromResult(FormPostResult.Unreachable("No form client")) : StartPost(poster, fields);
        yield return request;
        var result = request.IsCompletedSuccessfully ? request.Result : FormPostResult.Unreachable(request.Exception?.GetBaseException().Message ?? "Cancelled");
        // The endpoint only: the fields are the player's payout details and stay out of the log.
        Log.Info("[InternetAccess] - URI: " + URL + " Network Error: " + (result.NetworkError ? "True" : "False"));
        if (!result.Success)
        {
            Log.Error(result.Error);
            Notify("Error", "Request was denied");
            // The next refresh of the display gives the button its state back.
            BlockBtnRecive = false;
            yield break;
        }
        Wallet.Spend_Crypto((int)Coins(requestValue));
        DataClear();
        ValueChanged();
        AppReview.Instance?.OpenRateApp_Google();
        BlockBtnRecive = false;
        var analytics = Runtime.TryGetService<IAnalytics>();
        var value = new[] { AnalyticsParameter.Of("Value", 1) };
        analytics?.LogEvent("PayOut", value);
        analytics?.LogEvent("PayOut_" + prefs.GetInt(ProfileKeys.Vouchers_Used).ToString(CultureInfo.InvariantCulture), value);
        Notify("Congratulations", "Request was sent successfully.\nPayment will be received within 2-14 days. ");
        Log.Info("Send");
    }

    private Task<FormPostResult> StartPost(IFormPost poster, IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        try { return poster.Post(URL, fields); }
        catch (Exception e) { return Task.FromResult(FormPostResult.Unreachable(e.Message)); }
    }

    private void Deny(string why)
    {
        Log.Error("[POut] - request denied: " + why);
        Notify("Error", "Request was denied");
        Unblock();
    }

    private void Unblock() => Release(true);

    private void Release(bool interactable)
    {
        BlockBtnRecive = false;
        RequestButton.interactable = interactable;
    }

    private static void Notify(string title, string text) => Notification.Instance?.SetText(title, text);
}
