using System.Runtime.CompilerServices;
using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.Platform;
using QuarryHall.Game.Scenes;
using QuarryHall.Testing;

namespace QuarryHall.Game.Tests;

/// <summary>
/// A profile import starts another run on the same services, the way the window does it: the run
/// before must stop hearing them, or it goes on granting rewards into the new run's wallet.
/// </summary>
public class RunReplacementTests
{
    /// <summary>An ad network's library: one per program, started again without forgetting who listens.</summary>
    private sealed class NetworkAds : IAdService
    {
        public int Inits;

        public void Init(string appKey, IReadOnlyList<AdUnit> units) => Inits++;
        public void LoadBanner(BannerSize size, BannerPosition position) { }
        public void LoadInterstitial() { }
        public bool IsInterstitialReady() => false;
        public void ShowInterstitial(string placement) { }
        public bool IsRewardedVideoAvailable() => true;
        public void ShowRewardedVideo(string placement, bool grantsReward) { }
        public void ShowOfferwall() { }
        public void SetPaused(bool paused) { }
        public bool IsCovering => false;

        public event Action<AdInfo>? BannerLoaded;
        public event Action<AdError>? BannerLoadFailed;
        public event Action<AdError>? InterstitialLoadFailed;
        public event Action<AdError, AdInfo>? InterstitialShowFailed;
        public event Action<AdInfo>? InterstitialOpened;
        public event Action<AdInfo>? InterstitialClosed;
        public event Action<AdInfo>? InterstitialShowSucceeded;
        public event Action<string, AdInfo>? RewardedVideoRewarded;
        public event Action<ImpressionData?>? ImpressionSuccess;
        public event Action<IReadOnlyDictionary<string, object>>? OfferwallCredited;

        public void Rewarded(string placement) => RewardedVideoRewarded?.Invoke(placement, new AdInfo("rewarded_video", "network_1"));

        public void Credited(int credits, int total) =>
            OfferwallCredited?.Invoke(new Dictionary<string, object> { ["credits"] = credits, ["totalCredits"] = total });

        public int Listeners => new Delegate?[]
        {
            BannerLoaded, BannerLoadFailed, InterstitialLoadFailed, InterstitialShowFailed, InterstitialOpened,
            InterstitialClosed, InterstitialShowSucceeded, RewardedVideoRewarded, ImpressionSuccess, OfferwallCredited,
        }.Sum(d => d?.GetInvocationList().Length ?? 0);
    }

    private sealed class ProfileSide : IProfileNotices
    {
        public event Action<string>? WriteFailed;
        public event Action? WritesSaved;
        public event Action<string>? ClosedUnsaved;

        public int Listeners => (WriteFailed?.GetInvocationList().Length ?? 0) + (WritesSaved?.GetInvocationList().Length ?? 0) + (ClosedUnsaved?.GetInvocationList().Length ?? 0);

        public (string Title, string Text)? TakeNotice() => null;
    }

    private sealed record Shared(GameServices Services, MemoryPrefStore Prefs, NetworkAds Ads, ProfileSide Notices, FakeRemoteConfig Config);

    private static Shared Services()
    {
        var prefs = new MemoryPrefStore();
        ReturningPlayer.FirstLaunch(prefs);
        var (ads, notices, config) = (new NetworkAds(), new ProfileSide(), new FakeRemoteConfig());
        var services = new GameServices
        {
            Prefs = prefs, Clock = new ManualClock(ReturningPlayer.FirstLaunchAt), Content = TestGame.Content,
            Ads = ads, ProfileNotices = notices, RemoteConfig = config, Settings = new GameSettings { NormalMode = false },
        };
        return new Shared(services, prefs, ads, notices, config);
    }

    // From the boot to the game scene, with the services started, as a player's run gets there.
    // A headless host is kept by the test run (it reads each game's log at the end); a run whose
    // memory is looked at afterwards gets a bare frame instead, and only its log is handed over.
    private static Runtime Play(Runtime rt, bool kept = true)
    {
        GameWorld.Start(rt);
        if (!kept)
        {
            var (log, allowed) = (rt.Log, LoggedErrors.Allowed?.Invoke(rt).ToArray() ?? Array.Empty<string>());
            LoggedErrors.Source(() => LoggedErrors.Errors(log).Where(l => !allowed.Any(a => l.Contains(a, StringComparison.Ordinal))));
        }
        var frame = kept ? new HeadlessHost(rt).Frame : new PlayerFrame(rt);
        for (int i = 0; i < 600 && rt.SceneName != GameScene.Name; i++) frame.Run(1.0 / 60);
        for (int i = 0; i < 30; i++) frame.Run(1.0 / 60);
        Assert.Equal(GameScene.Name, rt.SceneName);
        return rt;
    }

    [Fact]
    public void After_an_import_a_rewarded_video_and_an_offerwall_credit_are_paid_and_counted_once()
    {
        var s = Services();
        var first = Play(GameWorld.Create(s.Services, 1));
        Play(GameWorld.Replace(first, s.Services, 2));
        Assert.Equal(2, s.Ads.Inits);
        var wallet = FactoryManager.Instance!.coinsSystem;

        var crypto = wallet.CurrencyCheck_Crypto();
        s.Ads.Rewarded("RewardVideo_Crypto");
        Assert.Equal(crypto + TestGame.Content.Economy.VideoCryptoCoins, wallet.CurrencyCheck_Crypto());
        Assert.Equal(1, s.Prefs.GetInt(ProfileKeys.WatchedReward(5)));

        var kits = s.Prefs.GetInt(ProfileKeys.RepairKit);
        s.Ads.Rewarded("RewardVideo_Repair");
        Assert.Equal(kits + TestGame.Content.Economy.VideoRepairKits, s.Prefs.GetInt(ProfileKeys.RepairKit));

        crypto = wallet.CurrencyCheck_Crypto();
        s.Prefs.SetInt(ProfileKeys.DataAds_Offerwall_ID, 6);
        s.Ads.Credited(40, 40);
        Assert.Equal(crypto + 40, wallet.CurrencyCheck_Crypto());
        Assert.Equal(40, s.Prefs.GetInt(ProfileKeys.OfferwallCreditsIncome(5)));
        Assert.Equal(1, s.Prefs.GetInt(ProfileKeys.OfferwallCount(5)));
    }

    [Fact]
    public void An_ended_run_leaves_no_listener_on_the_shared_services_and_nothing_holds_it()
    {
        var s = Services();
        var (ended, listeners) = PlayAndEnd(s);
        // As many as one run of its own has, no more.
        Assert.Equal(listeners, (s.Ads.Listeners, s.Notices.Listeners, s.Config.Listeners));
        Assert.Equal((10, 3, 1), listeners);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(ended.IsAlive, "Something still holds the run that was ended.");
    }

    // Apart, so no local of the test keeps the first run reachable.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (WeakReference Ended, (int, int, int) Listeners) PlayAndEnd(Shared s)
    {
        var first = Play(GameWorld.Create(s.Services, 1), kept: false);
        var one = (s.Ads.Listeners, s.Notices.Listeners, s.Config.Listeners);
        Play(GameWorld.Replace(first, s.Services, 2));
        return (new WeakReference(first), one);
    }
}
