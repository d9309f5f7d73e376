namespace QuarryHall.Server.Limits;

/// <summary>What one attempt against a limit came to: allowed, or refused with the time to wait.</summary>
public readonly record struct RateDecision(bool Allowed, TimeSpan RetryAfter);

/// <summary>
/// Where the rate limits keep their counts: fixed windows of one length, aligned to the clock, one
/// count per policy and source. A refused attempt is not counted, so what is given back is
/// always an allowed one. In memory for one process (SQLite); in the database when many
/// instances share one PostgreSQL, so a source has one budget however many instances it reaches.
/// </summary>
public interface IRateLimitStore : IAsyncDisposable
{
    /// <summary>Counts one attempt of <paramref name="source"/> under <paramref name="policy"/>; allowed while the window's count is within <paramref name="permits"/>.</summary>
    ValueTask<RateDecision> TryTakeAsync(string policy, string source, int permits, TimeSpan window, CancellationToken ct);

    /// <summary>Gives one allowed attempt back: the window's count goes down by one, never below zero; a window that has passed is left as it is.</summary>
    ValueTask GiveBackAsync(string policy, string source, CancellationToken ct);
}
