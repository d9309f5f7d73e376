namespace QuarryHall.Game.Platform;

/// <summary>The backend's dependency check: 0 means available; every status has a name for the log.</summary>
public readonly record struct DependencyStatus(int Code, string Name)
{
    public const int Available = 0;
    public const int UnavailableOther = 7;
}

public enum CloudOutcome { Succeeded, Cancelled, Failed }

/// <summary>A signed-in anonymous user.</summary>
public sealed record CloudUser(string UserId, string DisplayName);

/// <summary>How a sign-in ended; <see cref="User"/> is set only on success.</summary>
public sealed record SignInResult(CloudOutcome Outcome, CloudUser? User, string Error)
{
    public static SignInResult Ok(CloudUser user) => new(CloudOutcome.Succeeded, user, "");
    public static SignInResult Failed(string error) => new(CloudOutcome.Failed, null, error);
}

/// <summary>How an account operation ended.</summary>
public sealed record CloudResult(CloudOutcome Outcome, string Error)
{
    public static readonly CloudResult Ok = new(CloudOutcome.Succeeded, "");
    public static CloudResult Failed(string error) => new(CloudOutcome.Failed, error);
}

/// <summary>The cloud backend: a dependency check, its default authentication service and its default realtime database.</summary>
public interface ICloudBackend
{
    Task<DependencyStatus> CheckDependencies();
    ICloudAuth DefaultAuth { get; }
    ICloudDatabase DefaultDatabase { get; }
}

/// <summary>Anonymous accounts. Tasks complete on any thread and never fault.</summary>
public interface ICloudAuth
{
    Task<SignInResult> SignInAnonymously();
    Task<CloudResult> DeleteUser(CloudUser user);
}

/// <summary>
/// The realtime database of the signed-in user. A set-value stores one string or integer at a
/// path like "users/ID/Time/TimePlayed"; writes land in the order they were made. Callers need not
/// wait for the returned task: a failed write is logged by the database and never faults it.
/// </summary>
public interface ICloudDatabase
{
    Task SetValue(string path, string value);
    Task SetValue(string path, int value);
}
