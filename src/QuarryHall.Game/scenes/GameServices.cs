using QuarryHall.Engine;
using QuarryHall.Game.Platform;

namespace QuarryHall.Game.Scenes;

/// <summary>What the game needs from outside: the profile, the clock and its content.</summary>
public sealed class GameServices
{
    public required PrefStore Prefs { get; init; }
    public required IClock Clock { get; init; }
    public required GameContent Content { get; init; }

    /// <summary>The client the connectivity probe uses; without one every probe fails.</summary>
    public IHttpGet? Http { get; init; }

    /// <summary>The online services; a service left out behaves as one that cannot be reached.</summary>
    public IRemoteConfig? RemoteConfig { get; init; }
    public ICloudBackend? Cloud { get; init; }
    public IGeolocation? Geolocation { get; init; }
    public IDeviceBridge? Device { get; init; }
    public IReviewService? Review { get; init; }
    public IStorePage? StorePage { get; init; }
    /// <summary>What the profile side has to tell the player; the popup shows it.</summary>
    public IProfileNotices? ProfileNotices { get; init; }

    /// <summary>The advertising service; without one no ad is ever shown and no reward offer opens.</summary>
    public IAdService? Ads { get; init; }

    /// <summary>Where analytics events go; without it they are not sent anywhere.</summary>
    public IAnalytics? Analytics { get; init; }

    /// <summary>Where payout requests are posted; without one every request is refused.</summary>
    public IFormPost? FormPost { get; init; }

    /// <summary>The system clipboard the share text is copied to.</summary>
    public IClipboard? Clipboard { get; init; }

    public GameSettings Settings { get; init; } = new();

    /// <summary>Export and import of the profile; without it the settings panel says they are not available.</summary>
    public IProfileFiles? ProfileFiles { get; init; }

    /// <summary>Where the game's sounds go; without it the game is silent.</summary>
    public ISoundOutput? Sound { get; init; }
}
