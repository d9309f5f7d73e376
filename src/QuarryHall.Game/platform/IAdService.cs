namespace QuarryHall.Game.Platform;

/// <summary>The kinds of ad unit the service can be started with.</summary>
public enum AdUnit
{
    Banner,
    RewardedVideo,
    Interstitial,
    Offerwall,
}

public enum BannerSize
{
    /// <summary>The standard banner, 320 by 50 points.</summary>
    Banner,
}

public enum BannerPosition
{
    Bottom,
}

/// <summary>What the service tells about an ad it loaded or showed; the game does not read it.</summary>
public sealed record AdInfo(string AdUnit, string InstanceName);

/// <summary>Why a load or a show failed; the game does not read it either, it only retries.</summary>
public sealed record AdError(int Code, string Message);

/// <summary>One paid impression: who served it, on which unit, and what it earned in US dollars, if known.</summary>
public sealed record ImpressionData(string AdNetwork, string AdUnit, string InstanceName, double? Revenue);

/// <summary>
/// The advertising service: banners, interstitials, rewarded videos and an offerwall. Calls come
/// from the main thread; every event is raised on the main thread, after the call that caused it
/// has returned.
/// </summary>
public interface IAdService
{
    /// <summary>
    /// Starts the service with the application key and the units to serve, in this order. A later
    /// run in the same program (after an import) calls it again; the run before has taken its
    /// handlers off every event by then.
    /// </summary>
    void Init(string appKey, IReadOnlyList<AdUnit> units);

    void LoadBanner(BannerSize size, BannerPosition position);

    void LoadInterstitial();

    bool IsInterstitialReady();

    void ShowInterstitial(string placement);

    bool IsRewardedVideoAvailable();

    /// <param name="grantsReward">Whether the game grants anything for this placement; the ad's screen promises a reward only when it does.</param>
    void ShowRewardedVideo(string placement, bool grantsReward);

    /// <summary>Opens the offerwall; completed offers arrive through <see cref="OfferwallCredited"/>.</summary>
    void ShowOfferwall();

    /// <summary>The app lost or regained the foreground; ads on screen stand still meanwhile.</summary>
    void SetPaused(bool paused);

    /// <summary>True while an interstitial, a rewarded video or the offerwall covers the window.</summary>
    bool IsCovering { get; }

    event Action<AdInfo>? BannerLoaded;
    event Action<AdError>? BannerLoadFailed;
    event Action<AdError>? InterstitialLoadFailed;
    event Action<AdError, AdInfo>? InterstitialShowFailed;
    event Action<AdInfo>? InterstitialOpened;
    event Action<AdInfo>? InterstitialClosed;
    /// <summary>The interstitial was shown in full.</summary>
    event Action<AdInfo>? InterstitialShowSucceeded;
    /// <summary>A rewarded video played to its end; carries its placement name.</summary>
    event Action<string, AdInfo>? RewardedVideoRewarded;
    event Action<ImpressionData?>? ImpressionSuccess;
    /// <summary>An offer was completed: the entries "credits" and "totalCredits", both whole numbers.</summary>
    event Action<IReadOnlyDictionary<string, object>>? OfferwallCredited;
}

/// <summary>Where a banner sits on the 1920x1080 canvas; the game's layout keeps this area free of controls.</summary>
public static class BannerLayout
{
    /// <summary>The standard banner at two canvas units per point.</summary>
    public const float Width = 640f, Height = 100f;

    public static (float X, float Y, float Width, float Height) Area(BannerSize size = BannerSize.Banner, BannerPosition position = BannerPosition.Bottom) =>
        ((1920f - Width) / 2f, 1080f - Height, Width, Height);
}
