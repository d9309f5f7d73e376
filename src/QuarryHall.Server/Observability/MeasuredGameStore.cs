/*
 * Wraps a game store so that its calls are timed and their failures counted, each under a fixed
 * operation name. A timed method hands PrometheusMetrics.TimeAsync a lambda instead of a started
 * task, so the clock also covers what the inner call does before its first await. Results and
 * exceptions reach the caller as the inner store gave them. Initialization and disposal go
 * straight through and leave no measurement.
 */
using QuarryHall.Server.Storage;

namespace QuarryHall.Server.Observability;

/// <summary>Times every call of the store it wraps and counts its failures; nothing else changes.</summary>
internal sealed class MeasuredGameStore(IGameStore inner, PrometheusMetrics m) : IGameStore
{
    public Task InitializeAsync(CancellationToken ct) => inner.InitializeAsync(ct);

    /// <summary>
    /// The operation name becomes a label value in the metrics, so changing it ends one time series
    /// and starts another, and queries on the old name stop matching.
    /// </summary>
    public Task<bool> PingAsync(CancellationToken ct) => m.TimeAsync("ping", () => inner.PingAsync(ct));

    /// <summary>
    /// TimeAsync needs a task with a result and the inner call has none, so the lambda awaits it
    /// and returns a placeholder true; the caller sees only a plain Task.
    /// </summary>
    public Task CreateUserAsync(string userId, byte[] tokenHash, DateTimeOffset at, CancellationToken ct) =>
        m.TimeAsync("create_user", async () => { await inner.CreateUserAsync(userId, tokenHash, at, ct); return true; });

    public Task<byte[]?> TokenHashOfAsync(string userId, CancellationToken ct) => m.TimeAsync("token_hash", () => inner.TokenHashOfAsync(userId, ct));

    public Task<string?> UserOfTokenAsync(byte[] tokenHash, CancellationToken ct) => m.TimeAsync("user_of_token", () => inner.UserOfTokenAsync(tokenHash, ct));

    /// <summary>
    /// A false result is an ordinary answer and leaves the error count alone; only an exception
    /// raises it.
    /// </summary>
    public Task<bool> DeleteUserAsync(string userId, CancellationToken ct) => m.TimeAsync("delete_user", () => inner.DeleteUserAsync(userId, ct));

    public Task<bool> SetValueAsync(string userId, string path, IReadOnlyList<RecordLeaf> leaves, DateTimeOffset at, CancellationToken ct) =>
        m.TimeAsync("set_value", () => inner.SetValueAsync(userId, path, leaves, at, ct));

    public Task<IReadOnlyList<RecordLeaf>> ReadRecordAsync(string userId, CancellationToken ct) => m.TimeAsync("read_record", () => inner.ReadRecordAsync(userId, ct));

    /// <summary>
    /// The lambda must await the inner call: without that, the time would stop early and a later
    /// failure would go uncounted.
    /// </summary>
    public Task AddEventAsync(string? userId, string name, string parametersJson, DateTimeOffset at, CancellationToken ct) =>
        m.TimeAsync("add_event", async () => { await inner.AddEventAsync(userId, name, parametersJson, at, ct); return true; });

    public async Task<StoredPayout> AddPayoutRequestAsync(PayoutRequest request, CancellationToken ct)
    {
        // Awaited here because the answer is needed below; when the call throws, the payout
        // counter is not reached.
        var stored = await m.TimeAsync("add_payout_request", () => inner.AddPayoutRequestAsync(request, ct));
        // A repeat of a stored request stores nothing, so it is not counted again.
        if (stored.Created) m.PayoutStored();
        return stored;
    }

    public Task<Payouts.PayoutEvidence> EvidenceAsync(PayoutRequest request, CancellationToken ct) => m.TimeAsync("evidence", () => inner.EvidenceAsync(request, ct));

    public Task<PayoutRequest?> PayoutRequestOfAsync(string userId, long voucherNumber, CancellationToken ct) =>
        m.TimeAsync("payout_request_of", () => inner.PayoutRequestOfAsync(userId, voucherNumber, ct));

    public Task<Page<PayoutRequest>> PayoutQueueAsync(PayoutFilter filter, int page, int size, CancellationToken ct) =>
        m.TimeAsync("payout_queue", () => inner.PayoutQueueAsync(filter, page, size, ct));

    /// <summary>
    /// This operation name differs by one letter from that of the paged listing, payout_requests;
    /// the two are separate series.
    /// </summary>
    public Task<PayoutRequest?> PayoutRequestAsync(long id, CancellationToken ct) => m.TimeAsync("payout_request", () => inner.PayoutRequestAsync(id, ct));

    public Task<bool> DecideAsync(long requestId, string status, string reason, string address, DateTimeOffset at, CancellationToken ct) =>
        m.TimeAsync("decide", () => inner.DecideAsync(requestId, status, reason, address, at, ct));

    public Task<Page<PayoutDecision>> DecisionsAsync(int page, int size, CancellationToken ct) => m.TimeAsync("decisions", () => inner.DecisionsAsync(page, size, ct));

    public Task<Page<PayoutRequest>> PayoutRequestsAsync(int page, int size, CancellationToken ct) => m.TimeAsync("payout_requests", () => inner.PayoutRequestsAsync(page, size, ct));

    public Task<Page<UserRecord>> RecordsAsync(int page, int size, CancellationToken ct) => m.TimeAsync("records", () => inner.RecordsAsync(page, size, ct));

    public Task<Page<EventCount>> EventCountsAsync(int page, int size, CancellationToken ct) => m.TimeAsync("event_counts", () => inner.EventCountsAsync(page, size, ct));

    /// <summary>
    /// The wrapper closes the store it wraps, so the inner store must not be used after the wrapper
    /// is disposed.
    /// </summary>
    public ValueTask DisposeAsync() => inner.DisposeAsync();
}
