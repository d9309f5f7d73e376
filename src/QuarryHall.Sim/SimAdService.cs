using QuarryHall.Engine;
using QuarryHall.Game.Platform;

namespace QuarryHall.Sim;

/// <summary>
/// An ad network in memory: every show fills with the fill rate's chance, drawn from a seeded
/// random, and a filled ad is watched to its end at once. Its events reach the game on the next
/// frame, on the main thread, as the interface asks. The time a real video covers the window is
/// not played. One launch of the game gets one service, as the program starts the network's
/// SDK anew; the draws go on from one launch to the next.
/// </summary>
public sealed class SimAdService(double fillRate, Random random) : IAdService
{
    /// <summary>The game the events go to; set once the session's runtime exists.</summary>
    public Runtime? Runtime { get; set; }

    public void Init(string appKey, IReadOnlyList<AdUnit> units) { }

    public void LoadBanner(BannerSize size, BannerPosition position) => Later(() => BannerLoaded?.Invoke(Info("Banner")));

    public void LoadInterstitial() { }

    public bool IsInterstitialReady() => true;

    public void ShowInterstitial(string placement)
    {
        if (!Fills())
        {
            Later(() => InterstitialShowFailed?.Invoke(new AdError(509, "no fill"), Info(placement)));
            return;
        }
        Later(() =>
        {
            InterstitialOpened?.Invoke(Info(placement));
            InterstitialShowSucceeded?.Invoke(Info(placement));
            InterstitialClosed?.Invoke(Info(placement));
        });
    }

    public bool IsRewardedVideoAvailable() => true;

    public void ShowRewardedVideo(string placement, bool grantsReward)
    {
        if (!Fills()) return;
        Later(() => RewardedVideoRewarded?.Invoke(placement, Info(placement)));
    }

    public void ShowOfferwall() { }

    public void SetPaused(bool paused) { }

    public bool IsCovering => false;

    private bool Fills() => random.NextDouble() < fillRate;

    private void Later(Action raise) => (Runtime ?? throw new InvalidOperationException("The ad service has no game yet.")).Post(raise);

    private static AdInfo Info(string placement) => new(placement, "sim");

    public event Action<AdInfo>? BannerLoaded;
    public event Action<AdError>? BannerLoadFailed { add { } remove { } }
    public event Action<AdError>? InterstitialLoadFailed { add { } remove { } }
    public event Action<AdError, AdInfo>? InterstitialShowFailed;
    public event Action<AdInfo>? InterstitialOpened;
    public event Action<AdInfo>? InterstitialClosed;
    public event Action<AdInfo>? InterstitialShowSucceeded;
    public event Action<string, AdInfo>? RewardedVideoRewarded;
    public event Action<ImpressionData?>? ImpressionSuccess { add { } remove { } }
    public event Action<IReadOnlyDictionary<string, object>>? OfferwallCredited { add { } remove { } }
}
