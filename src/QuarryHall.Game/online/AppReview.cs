using System.Collections;
using QuarryHall.Engine;
using QuarryHall.Game.Platform;

namespace QuarryHall.Game.Online;

/// <summary>
/// The store's in-app review prompt, asked for after an accepted payout. Only Android has a review
/// service; elsewhere a request ends after its one-second wait without doing anything.
/// </summary>
public sealed class AppReview : Component
{
    public static AppReview? Instance => Singleton<AppReview>.Instance;

    public IReviewService? _reviewManager;
    public ReviewTicket? _playReviewInfo;

    public override void Awake() => Singleton<AppReview>.Claim(this);

    public override void Start()
    {
        if (Instance != this) return;
        if (Application.platform == "Android") _reviewManager = Runtime.TryGetService<IReviewService>();
    }

    /// <summary>Starts a review request and returns at once.</summary>
    public void OpenRateApp_Google() => StartCoroutine(ReviewOperation());

    public IEnumerator ReviewOperation()
    {
        yield return new WaitForSeconds(1f);
        var review = _reviewManager;
        if (review == null) yield break;

        var request = Call(review.RequestReviewFlow);
        yield return request;
        var requested = Outcome(request);
        if (requested.IsError || requested.Ticket == null)
        {
            Log.Error("AppReview#1 - " + requested.ErrorName);
            yield break;
        }
        _playReviewInfo = requested.Ticket;
        var launch = Call(() => review.LaunchReviewFlow(requested.Ticket));
        yield return launch;
        _playReviewInfo = null;
        var launched = Outcome(launch);
        if (launched.IsError) Log.Error("AppReview#2 - " + launched.ErrorName);
    }

    private static Task<ReviewResult> Call(Func<Task<ReviewResult>> start)
    {
        try { return start(); }
        catch (Exception e) { return Task.FromException<ReviewResult>(e); }
    }

    private static ReviewResult Outcome(Task<ReviewResult> t) =>
        t.IsCompletedSuccessfully ? t.Result : new ReviewResult(-1, t.Exception?.GetBaseException().Message ?? "Cancelled");
}
