namespace QuarryHall.Server.Storage;

/// <summary>One stored value of a cloud record: its path under the user and its JSON text.</summary>
public readonly record struct RecordLeaf(string Path, string Json);

/// <summary>
/// A stored payout request. <paramref name="VoucherNumber"/> is the game's own count of the voucher
/// (its record's "Vouchers" line); with the user it names the request, so a repeat is the same one.
/// </summary>
public sealed record PayoutRequest(
    long Id, DateTimeOffset Time, string? UserId, string EmailAddress, string Voucher, string PaymentSystem, string BillingNumber, string Link,
    long? VoucherNumber = null, string Status = PayoutStatus.New, string Reason = "");

/// <summary>Where a request stands on the operator's desk.</summary>
public static class PayoutStatus
{
    public const string New = "new", Approved = "approved", Paid = "paid", Rejected = "rejected";
    public static readonly string[] All = [New, Approved, Paid, Rejected];
}

/// <summary>One decision of the operator's on a request, as the audit log keeps it.</summary>
public sealed record PayoutDecision(long Id, long RequestId, DateTimeOffset Time, string Status, string Reason, string Address);

/// <summary>Which requests the desk lists: null or empty means any.</summary>
public sealed record PayoutFilter(string? Status = null, string? Country = null, string? UserId = null);

/// <summary>The stored request and whether this call stored it (false: the same user and voucher number were stored before).</summary>
public sealed record StoredPayout(PayoutRequest Request, bool Created);

public sealed record UserRecord(string UserId, DateTimeOffset Created, IReadOnlyList<RecordLeaf> Leaves);

public sealed record EventCount(string Name, long Count);

/// <summary>One page of a longer list, newest first, and whether another page follows.</summary>
public sealed record Page<T>(IReadOnlyList<T> Items, int Number, bool HasMore);

/// <summary>
/// Everything the service keeps. The service holds no state of its own beyond this, so several
/// instances on one PostgreSQL database behave as one.
/// </summary>
public interface IGameStore : IAsyncDisposable
{
    /// <summary>Creates or upgrades the tables.</summary>
    Task InitializeAsync(CancellationToken ct);

    /// <summary>True when the database answers.</summary>
    Task<bool> PingAsync(CancellationToken ct);

    Task CreateUserAsync(string userId, byte[] tokenHash, DateTimeOffset at, CancellationToken ct);

    /// <summary>The stored token hash of a user, or null when there is no such user.</summary>
    Task<byte[]?> TokenHashOfAsync(string userId, CancellationToken ct);

    /// <summary>The user holding this token hash, or null.</summary>
    Task<string?> UserOfTokenAsync(byte[] tokenHash, CancellationToken ct);

    /// <summary>Removes the user, its token and its record; false when there was none.</summary>
    Task<bool> DeleteUserAsync(string userId, CancellationToken ct);

    /// <summary>
    /// Replaces what lies at <paramref name="path"/> (and below it, and a plain value above it) by
    /// <paramref name="leaves"/>; false, with nothing stored, when the user does not exist.
    /// </summary>
    Task<bool> SetValueAsync(string userId, string path, IReadOnlyList<RecordLeaf> leaves, DateTimeOffset at, CancellationToken ct);

    Task<IReadOnlyList<RecordLeaf>> ReadRecordAsync(string userId, CancellationToken ct);

    Task AddEventAsync(string? userId, string name, string parametersJson, DateTimeOffset at, CancellationToken ct);

    /// <summary>
    /// Stores a request once: a request of the same user and voucher number as one stored before
    /// stores nothing and gives back the first one.
    /// </summary>
    Task<StoredPayout> AddPayoutRequestAsync(PayoutRequest request, CancellationToken ct);

    /// <summary>What the service saw of a request's user up to the request: the record, earlier requests, ad impressions since the last one.</summary>
    Task<Payouts.PayoutEvidence> EvidenceAsync(PayoutRequest request, CancellationToken ct);

    /// <summary>The user's request for that voucher number, or null.</summary>
    Task<PayoutRequest?> PayoutRequestOfAsync(string userId, long voucherNumber, CancellationToken ct);

    Task<Page<PayoutRequest>> PayoutRequestsAsync(int page, int size, CancellationToken ct);

    /// <summary>The requests the filter lets through, newest first; the country is the one of the user's cloud record.</summary>
    Task<Page<PayoutRequest>> PayoutQueueAsync(PayoutFilter filter, int page, int size, CancellationToken ct);

    Task<PayoutRequest?> PayoutRequestAsync(long id, CancellationToken ct);

    /// <summary>Sets a request's status and reason and writes the decision to the audit log, in one transaction; false when there is no such request.</summary>
    Task<bool> DecideAsync(long requestId, string status, string reason, string address, DateTimeOffset at, CancellationToken ct);

    Task<Page<PayoutDecision>> DecisionsAsync(int page, int size, CancellationToken ct);

    Task<Page<UserRecord>> RecordsAsync(int page, int size, CancellationToken ct);

    Task<Page<EventCount>> EventCountsAsync(int page, int size, CancellationToken ct);
}
