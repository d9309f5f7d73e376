using QuarryHall.Engine;
using QuarryHall.Game.Online;
using QuarryHall.Game.Payout;
using QuarryHall.Game.Platform;
using QuarryHall.Game.Scenes;
using QuarryHall.Game.UI;

namespace QuarryHall.Game.Tests;

/// <summary>Takes every post; answers with what it is told, at once or when released.</summary>
internal sealed class FakeFormPost : IFormPost
{
    public readonly List<(string Url, KeyValuePair<string, string>[] Fields)> Posts = new();
    public FormPostResult Answer = FormPostResult.Ok(200);
    public TaskCompletionSource<FormPostResult>? Held { get; set; }

    public Task<FormPostResult> Post(string url, IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        Posts.Add((url, fields.ToArray()));
        return Held?.Task ?? Task.FromResult(Answer);
    }

    /// <summary>What the service says of a voucher number; unless told otherwise, that it has no such request.</summary>
    public Func<long, PayoutLookup> LookupAnswer = _ => PayoutLookup.Missing();
    public readonly List<long> Lookups = new();

    public Task<PayoutLookup> Lookup(string url, long voucherNumber)
    {
        Lookups.Add(voucherNumber);
        return Task.FromResult(LookupAnswer(voucherNumber));
    }
}

internal sealed class RecordingAnalytics : IAnalytics
{
    public readonly List<(string Name, AnalyticsParameter[] Parameters)> Events = new();
    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) => Events.Add((name, parameters.ToArray()));
}

/// <summary>A store review flow that counts the requests and grants each one.</summary>
internal sealed class CountingReview : IReviewService
{
    public int Requests;

    public Task<ReviewResult> RequestReviewFlow()
    {
        Requests++;
        return Task.FromResult(new ReviewResult(0, "NoError", new ReviewTicket("t" + Requests)));
    }

    public Task<ReviewResult> LaunchReviewFlow(ReviewTicket ticket) => Task.FromResult(new ReviewResult(0, "NoError"));
}

/// <summary>The probe always answers, so the boot goes through and connection tests pass.</summary>
internal sealed class OnlineHttp : IHttpGet
{
    public bool Online = true;
    public Task<HttpGetResult> Get(string url) =>
        Task.FromResult(Online ? HttpGetResult.Ok(200, "ok") : HttpGetResult.Unreachable("Connection refused"));
}

/// <summary>
/// A booted game ready to pay out: the boot went through a probe that answers, the online services
/// hold a price list and a cloud user, and the profile has saved payout details.
/// </summary>
internal sealed class PayoutGame
{
    public const string Key = "QuarryHallTest16";
    public const string PPOut = "UI/MainPanel/PPOut";
    public const string PWind = "UI/MainPanel/PWind";
    public const string PTTHelp = "UI/MainPanel/PTTHelp";

    public TestGame Game { get; }
    public FakeFormPost Form { get; }
    public RecordingAnalytics Analytics { get; } = new();
    public MemoryClipboard Clipboard { get; } = new();
    public OnlineHttp Http { get; } = new();
    public CountingReview Review { get; } = new();

    /// <param name="prefs">A profile an earlier run left (a restart); a new one otherwise.</param>
    public PayoutGame(Action<PrefStore>? profile = null, bool details = true, string? voucherKey = Key, MemoryPrefStore? prefs = null, FakeFormPost? form = null)
    {
        Form = form ?? new FakeFormPost();
        Game = new TestGame(prefs: prefs, http: Http, formPost: Form, clipboard: Clipboard, analytics: Analytics,
            settings: new GameSettings { ProbeUris = new[] { "http://probe.test/" }, VoucherKey = voucherKey ?? "" });
        Game.Start(BootScene.Name);
        Application.version = "1.0.7";
        Game.Advance(5);
        if (POut == null) throw new InvalidOperationException("The game scene did not load: " + string.Join("\n", Game.Log));
        Prices(new pricedata { Country = "Germany", Min = 1, Max = 50, ToUSD = 2.5f, NeedWatch = 0 },
               new pricedata { Country = "Other", Min = 2, Max = 40, ToUSD = 1f, NeedWatch = 0 });
        InitIP.Instance!.currency = "EUR";
        AppReview.Instance!._reviewManager = Review;
        InitSkyvault.Instance!.FBUser = new CloudUser("uid-42", "");
        // The profile of a player who has played a while: written after the first launch ran.
        var p = Game.Prefs;
        if (details)
        {
            p.SetString("Payment_Email", "jo@example.org");
            p.SetInt("Payment_Card_ID", 1);
            p.SetString("Payment_Card_Text", "PayPal");
            p.SetString("Payment_Card_Data", "ACC-778899");
        }
        p.SetString("Data_Country", "Germany");
        profile?.Invoke(p);
        // What the every-second refresh would show next, without letting play time run on.
        POut.FindCurrentPrice();
        POut.ValueChanged();
    }

    public POut POut => Game.Runtime.Find("UI/POut")?.GetComponent<POut>()!;
    public UIEngine Ui => Game.Runtime.Find("UI")!.GetComponent<UIEngine>()!;
    public Notification Popup => Notification.Instance!;
    public Button RequestButton => POut.CoinsButton.GetComponent<Button>()!;
    public PrefStore Prefs => Game.Prefs;

    public void Prices(params pricedata[] entries) =>
        AppRemoteConfig.Instance!.List_PayoutCountry = new List_PayoutCountry { payout_country = entries.ToList() };

    public void Promos(params promocode[] entries) =>
        AppRemoteConfig.Instance!.List_PromoCode = new List_PromoCode { promocode = entries.ToList() };

    /// <summary>Opens the payout panel from the menu, as a player would once it is shown.</summary>
    public void OpenPanel()
    {
        Game.Runtime.Find("UI/Menu/BtnPOut")!.SetActive(true);
        Game.Press("UI/Menu/BtnPOut");
        Game.Advance(0.3);
    }

    /// <summary>Presses the request button and lets the connection test and the post finish.</summary>
    public void Request()
    {
        Game.Press(PPOut + "/CoinsButton");
        Game.RunFrames(3);
    }

    public void CloseMessage()
    {
        if (!Popup.IsShown) return;
        Game.Press("Notification/UIPanelMain/UIPanel/BtnClose");
        Game.Advance(0.6);
    }
}
