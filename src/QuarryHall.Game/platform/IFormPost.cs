namespace QuarryHall.Game.Platform;

/// <summary>The outcome of one form post: never an exception, so game code can log it and go on.</summary>
public sealed record FormPostResult(bool Success, bool NetworkError, int StatusCode, string Error)
{
    public static FormPostResult Ok(int status) => new(true, false, status, "");

    /// <summary>The form answered, but refused the post (a 400, a 500 ...).</summary>
    public static FormPostResult Refused(int status, string error) => new(false, false, status, error);

    /// <summary>No answer at all: refused connection, unreachable, timed out.</summary>
    public static FormPostResult Unreachable(string error) => new(false, true, 0, error);
}

/// <summary>
/// What the service says of one voucher's request: stored (with where the operator has it), not
/// stored, or no answer (try again later).
/// </summary>
public sealed record PayoutLookup(bool? Stored, string Status, string Reason, string Error)
{
    public static PayoutLookup Found(string status, string reason) => new(true, status, reason, "");
    public static PayoutLookup Missing() => new(false, "", "", "");
    public static PayoutLookup NoAnswer(string error) => new(null, "", "", error);
}

/// <summary>
/// A URL-encoded form POST. The fields go in the order given. A relative address is taken as a
/// path of the game service. Completions may finish on any thread; callers wait in routines.
/// </summary>
public interface IFormPost
{
    Task<FormPostResult> Post(string url, IReadOnlyList<KeyValuePair<string, string>> fields);

    /// <summary>Asks the form's service whether the player's request of that voucher number is stored. Never throws.</summary>
    Task<PayoutLookup> Lookup(string url, long voucherNumber);
}
