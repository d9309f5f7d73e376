namespace QuarryHall.Game.Platform;

/// <summary>User attributes sent with a fetch; the game sends none.</summary>
public readonly struct UserAtrib { }

/// <summary>App attributes sent with a fetch; the game sends none.</summary>
public readonly struct AppStrib { }

/// <summary>How one fetch ended. The values held after it are read through the service, whatever the outcome.</summary>
public sealed record RemoteConfigFetch(bool Success, string Error);

/// <summary>
/// The remote configuration service: a fetch that completes later, and typed reads of the values
/// it holds (the last fetched ones, or ones remembered from an earlier run, or none).
/// </summary>
public interface IRemoteConfig
{
    /// <summary>Raised once per completed fetch, on any thread.</summary>
    event Action<RemoteConfigFetch>? FetchCompleted;

    /// <summary>Starts a fetch and returns at once.</summary>
    void FetchAsync(UserAtrib user, AppStrib app);

    /// <summary>A JSON text value by key, or <paramref name="defaultValue"/> when the service has none.</summary>
    string GetString(string key, string defaultValue);

    /// <summary>An integer value by key, or <paramref name="defaultValue"/> when the service has none.</summary>
    int GetInt(string key, int defaultValue);
}
