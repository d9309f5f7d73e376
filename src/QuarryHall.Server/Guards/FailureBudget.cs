using QuarryHall.Server.Limits;

namespace QuarryHall.Server.Guards;

/// <summary>
/// Wrong guesses a source may make in a fixed window, shared by every route that checks one
/// secret. An attempt takes a place before the secret is compared, so a burst of parallel guesses
/// cannot slip past the count; a right answer gives its place back. The places are counted in the
/// rate limits' store, so on PostgreSQL a source has one budget across every instance.
/// </summary>
public sealed class FailureBudget(IRateLimitStore store, int failuresPerWindow, TimeSpan window)
{
    /// <summary>The budget's name in the store, beside the rate limits' policies.</summary>
    public const string Policy = "operator-token";

    /// <summary>
    /// Takes a place for one attempt from <paramref name="source"/>; refused, with the time to
    /// wait, when its budget for this window is spent.
    /// </summary>
    public ValueTask<RateDecision> TryBeginAsync(string source, CancellationToken ct) =>
        store.TryTakeAsync(Policy, source, failuresPerWindow, window, ct);

    /// <summary>The attempt was right: its place goes back.</summary>
    // Not the request's token: a right answer whose client has gone still returns its place.
    public ValueTask SucceededAsync(string source) => store.GiveBackAsync(Policy, source, CancellationToken.None);
}
