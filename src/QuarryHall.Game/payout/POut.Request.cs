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

    /// <summary>Where the service has the player's last request (status, and the reason of a refusal); null until it has said.</summary>
    public (string Status, string Reason)? LastStatus { get; private set; }

    /// <summary>Seconds between two questions about the last request's status while the panel shows.</summary>
    public const float StatusRefreshSeconds = 60f;

    private int statusNumber;
    private double statusAsked = double.NegativeInfinity;
    private bool statusAsking;
    private string? statusShown;

    /// <summary>The voucher number of the player's last request: the pending one, or the last one paid for; 0 for none.</summary>
    public int LastRequestNumber()
    {
        var pending = prefs.GetInt(ProfileKeys.Payout_Pending_Number);
        if (pending > 0) return pending;
        for (int n = prefs.GetInt(ProfileKeys.Vouchers_Used); n >= 1; n--)
            if (prefs.GetInt(ProfileKeys.PayoutSpent(n)) == 1) return n;
        return 0;
    }

    /// <summary>Writes where the last request stands, asking the service when the panel opens and once a minute while it shows.</summary>
    private void ShowStatus()
    {
        var number = LastRequestNumber();
        bool pending = prefs.GetInt(ProfileKeys.Payout_Pending_Number) > 0;
        var now = Runtime.Time.realtimeSinceStartup;
        if (number != statusNumber)
        {
            statusNumber = number;
            LastStatus = null;
            statusAsked = double.NegativeInfinity;
        }
        if (number > 0 && !pending && !statusAsking && now - statusAsked >= StatusRefreshSeconds)
        {
            statusAsked = now;
            StartCoroutine(AskStatus(number));
        }
        string text;
        if (number == 0) text = "";
        else
        {
            var c = System.Globalization.CultureInfo.CurrentCulture;
            var what = pending ? NeedTexts["PayoutStatusPending"]
                : LastStatus is not { } st ? ""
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

    private void KnowStatus(int number, string status, string reason)
    {
        statusNumber = number;
        statusAsked = Runtime.Time.realtimeSinceStartup;
        LastStatus = (status, reason);
    }

    private IEnumerator AskStatus(int number)
    {
        statusAsking = true;
        var poster = Runtime.TryGetService<IFormPost>();
        var ask = poster == null ? Task.FromResult(PayoutLookup.NoAnswer("No form client")) : StartLookup(poster, number);
        yield return ask;
        statusAsking = false;
        // An answer about a request that is no longer the last one is dropped; no answer keeps what was shown.
        if (ask.IsCompletedSuccessfully && ask.Result.Stored == true && number == statusNumber)
            LastStatus = (ask.Result.Status, ask.Result.Reason);
    }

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
        // Written in the frame of the voucher, so one commit holds both: after a crash the game
        // knows a request may have gone out, and for how many coins.
        var number = prefs.GetInt(ProfileKeys.Vouchers_Used);
        prefs.SetInt(ProfileKeys.Payout_Pending_Number, number);
        prefs.SetInt(ProfileKeys.Payout_Pending_Coins, (int)Coins(v));
        Log.Info("[POut] - request " + number.ToString(CultureInfo.InvariantCulture) + " issued");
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

    /// <summary>The form's field of the voucher's number, after the five: the service stores one request per player and number.</summary>
    public const string VoucherNumberField = "voucherNumber";

    /// <summary>How long a post waits for the profile to hold its pending request before it gives up.</summary>
    public const float ProfileWaitSeconds = 10f;

    /// <summary>Seconds between two questions about a request whose answer was lost.</summary>
    public const float LookupRetrySeconds = 5f;

    /// <summary>
    /// Posts the details and the voucher to the form; only a request the service has spends the
    /// coins. A post without a clear answer is asked after, so the coins are spent exactly when
    /// the service holds the request.
    /// </summary>
    public IEnumerator Post()
    {
        // The frame that issued the voucher is committed at its end, and written to disk on the
        // profile's own thread: only then may the request leave, so a crash can never leave a
        // stored request the profile knows nothing of.
        int number = prefs.GetInt(ProfileKeys.Payout_Pending_Number);
        if (prefs is IProfileDurability durable)
        {
            var frame = durable.FrameInProgress;
            var giveUp = Runtime.Time.realtimeSinceStartup + ProfileWaitSeconds;
            yield return new WaitUntil(() => durable.IsOnDisk(frame) || Runtime.Time.realtimeSinceStartup > giveUp);
            if (!durable.IsOnDisk(frame))
            {
                // Nothing left the machine: the request is released, the voucher stays issued.
                prefs.SetInt(ProfileKeys.Payout_Pending_Number, 0);
                prefs.SetInt(ProfileKeys.Payout_Pending_Coins, 0);
                Deny("the profile could not be saved before posting");
                yield break;
            }
        }
        else yield return null;
        var fields = new List<KeyValuePair<string, string>>
        {
            new(FormFields[0], prefs.GetString(ProfileKeys.Payment_Email)),
            new(FormFields[1], prefs.GetString(ProfileKeys.Vouchers_Last)),
            new(FormFields[2], prefs.GetString(ProfileKeys.Payment_Card_Text)),
            new(FormFields[3], prefs.GetString(ProfileKeys.Payment_Card_Data)),
            new(FormFields[4], tTTLink.text ?? ""),
            new(VoucherNumberField, number.ToString(CultureInfo.InvariantCulture)),
        };
        Log.Info("[POut] - request " + number.ToString(CultureInfo.InvariantCulture) + " posting");
        var poster = Runtime.TryGetService<IFormPost>();
        var request = poster == null ? Task.FromResult(FormPostResult.Unreachable("No form client")) : StartPost(poster, fields);
        yield return request;
        var result = request.IsCompletedSuccessfully ? request.Result : FormPostResult.Unreachable(request.Exception?.GetBaseException().Message ?? "Cancelled");
        // The endpoint only: the fields are the player's payout details and stay out of the log.
        Log.Info("[InternetAccess] - URI: " + URL + " Network Error: " + (result.NetworkError ? "True" : "False"));
        if (result.Success)
        {
            KnowStatus(number, "new", "");
            Settle(number, spend: true);
            yield break;
        }
        Log.Error(result.Error);
        // The form turned this post down (a 4xx other than a time-out or a rate limit): it stored
        // nothing, and this is the only post of this voucher.
        if (!result.NetworkError && result.StatusCode is >= 400 and < 500 and not 408 and not 429)
        {
            Settle(number, spend: false);
            yield break;
        }
        // A lost answer, or a failure on the service's side: it may still have stored the
        // request, so it is asked before anything is spent or released.
        yield return StartCoroutine(Resolve(number));
    }

    /// <summary>At the start: a request left pending by the last run is settled first.</summary>
    public override void Start()
    {
        int number = prefs.GetInt(ProfileKeys.Payout_Pending_Number);
        if (number <= 0) return;
        Log.Info("[POut] - request " + number.ToString(CultureInfo.InvariantCulture) + " was pending at the last stop; asking the service");
        BlockBtnRecive = true;
        StartCoroutine(Resolve(number));
    }

    /// <summary>
    /// Asks the service about the pending request until it answers: stored, the coins are spent;
    /// not stored, the request is released (the voucher stays issued). The button stays off meanwhile.
    /// </summary>
    private IEnumerator Resolve(int number)
    {
        bool told = false;
        while (prefs.GetInt(ProfileKeys.Payout_Pending_Number) == number)
        {
            var poster = Runtime.TryGetService<IFormPost>();
            var ask = poster == null ? Task.FromResult(PayoutLookup.NoAnswer("No form client")) : StartLookup(poster, number);
            yield return ask;
            var answer = ask.IsCompletedSuccessfully ? ask.Result : PayoutLookup.NoAnswer(ask.Exception?.GetBaseException().Message ?? "Cancelled");
            if (answer.Stored == true)
            {
                KnowStatus(number, answer.Status, answer.Reason);
                Settle(number, spend: true);
                yield break;
            }
            if (answer.Stored == false)
            {
                Settle(number, spend: false);
                yield break;
            }
            Log.Error("[POut] - request " + number.ToString(CultureInfo.InvariantCulture) + " not settled yet: " + answer.Error);
            if (!told)
            {
                Notify("Error", "Request was denied");
                told = true;
            }
            BlockBtnRecive = true;
            yield return new WaitForSecondsRealtime(LookupRetrySeconds);
        }
    }

    /// <summary>
    /// The end of a request, in one frame and so in one commit: the coins spent and the counters
    /// cleared when the service has it, or nothing spent when it has not; the pending request cleared either way.
    /// </summary>
    private void Settle(int number, bool spend)
    {
        var n = number.ToString(CultureInfo.InvariantCulture);
        var coins = prefs.GetInt(ProfileKeys.Payout_Pending_Coins);
        prefs.SetInt(ProfileKeys.Payout_Pending_Number, 0);
        prefs.SetInt(ProfileKeys.Payout_Pending_Coins, 0);
        if (!spend)
        {
            Log.Info("[POut] - request " + n + " is not stored; nothing spent");
            Notify("Error", "Request was denied");
            // The next refresh of the display gives the button its state back.
            BlockBtnRecive = false;
            return;
        }
        // A profile that somehow still says pending for a paid voucher is not charged again.
        if (prefs.GetInt(ProfileKeys.PayoutSpent(number)) == 0)
        {
            Wallet.Spend_Crypto(coins);
            prefs.SetInt(ProfileKeys.PayoutSpent(number), 1);
        }
        Log.Info("[POut] - request " + n + " spent");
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

    private Task<PayoutLookup> StartLookup(IFormPost poster, int number)
    {
        try { return poster.Lookup(URL, number); }
        catch (Exception e) { return Task.FromResult(PayoutLookup.NoAnswer(e.Message)); }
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
