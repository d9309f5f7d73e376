/*
 * Joins the optional ad service to the profile store, the wallet and analytics. Awake claims the
 * single instance and looks its services up; FakeStart then initialises the ad service, attaches
 * the handlers and asks for the first loads. From there the service's events drive the code: load
 * and show events keep an ad ready, reward and offerwall events pay out and count. The started
 * flag decides whether Service gives out the ad service or null, so the load, pause and offerwall
 * calls do nothing before FakeStart and after OnDestroy.
 */
using System.Globalization;
using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.Crypto;
using QuarryHall.Game.Factory;
using QuarryHall.Game.Platform;
using QuarryHall.Game.Scenes;
using QuarryHall.Game.UI;

namespace QuarryHall.Game.Ads;

/// <summary>
/// Connects the game to the ad service for the whole run: starts it once the boot is online, keeps
/// a banner and an interstitial loaded, grants what rewarded videos and offerwall offers earn,
/// counts every advertisement in the profile and reports each impression's revenue to analytics.
/// It shows nothing by itself; the offers decide what is shown and when.
/// </summary>
public sealed class InitAds : Component
{
    /// <summary>
    /// Seconds to wait after a failed load or show before the next load. The wait is the same each
    /// time, however many failures came before.
    /// </summary>
    public const float RetryDelay = 2.5f;
    public const string RewardTitle = "Reward for Watch Ads";
    /// <summary>
    /// {0} is the amount and {1} the unit. This form serves units that stand alone, such as Money
    /// or sec.; FormatCoins adds the word coins after a kind's name.
    /// </summary>
    private const string Format = "You have successfully watched the ad and get +{0} {1}.";
    private const string FormatCoins = "You have successfully watched the ad and get +{0} {1} coins.";

    public static InitAds? Instance => Singleton<InitAds>.Instance;

    /// <summary>Master switch of all ad showing, set in the scene; no operation of the game changes it.</summary>
    public bool AdsActivate;

    private PrefStore prefs = null!;
    private IAdService? ads;
    private IAnalytics? analytics;
    private AdBuildSettings build = new();
    /// <summary>
    /// Turned on only by FakeStart and off only by OnDestroy. It also keeps a second FakeStart from
    /// attaching the handlers twice, which would pay each reward twice.
    /// </summary>
    private bool started;

    /// <summary>The ad service, once started; null before and when the program has none.</summary>
    public IAdService? Service => started ? ads : null;

    public override void Awake()
    {
        // An instance that loses the claim stops before it looks anything up, so its ads stays
        // null and its FakeStart and OnDestroy return early.
        if (!Singleton<InitAds>.Claim(this)) return;
        prefs = Runtime.GetService<PrefStore>();
        ads = Runtime.TryGetService<IAdService>();
        analytics = Runtime.TryGetService<IAnalytics>();
        // Falls back to default settings when the settings service or its Ads part is missing, so
        // later code reads build without a null check.
        build = Runtime.TryGetService<GameSettings>()?.Ads ?? new AdBuildSettings();
    }

    /// <summary>
    /// Read from the profile at each use, but only FakeStart asks, so a change during the run
    /// leaves the attached handlers as they are.
    /// </summary>
    private bool NoAds => prefs.GetInt(ProfileKeys.NoAds) != 0;

    /// <summary>Starts the ad service; the boot calls it once, when it first finds the network.</summary>
    public void FakeStart()
    {
        Log.Info("[InitAds] - FakeStart");
        if (ads == null || started) return;
        // Must come before CreateAndLoad_Banner below, which goes through Service and would find
        // null while this is false.
        started = true;
        ads.Init(build.AppKey, new[] { AdUnit.Banner, AdUnit.RewardedVideo, AdUnit.Interstitial });
        // A NoAds profile gets no banner or interstitial handlers and no first loads. Impression
        // reports are attached here too, so such a profile sends none.
        if (!NoAds)
        {
            ads.InterstitialClosed += InterstitialAdClosedEvent;
            ads.InterstitialOpened += InterstitialAdOpenedEvent;
            ads.InterstitialShowFailed += InterstitialAdShowFailedEvent;
            ads.InterstitialLoadFailed += InterstitialAdLoadFailedEvent;
            ads.InterstitialShowSucceeded += InterstitialAdSucceededEvent;
            ads.BannerLoaded += BannerAdLoadedEvent;
            ads.BannerLoadFailed += BannerAdLoadFailedEvent;
            ads.ImpressionSuccess += ImpressionSuccessEvent;
            // The first loads come after the handlers, so that even an immediate failure reaches
            // the retry.
            ads.LoadInterstitial();
            CreateAndLoad_Banner();
        }
        // Outside the NoAds test, since the player chooses to watch rewarded videos and they must
        // still pay.
        ads.RewardedVideoRewarded += RewardedVideoAdRewardedEvent;
        // The offerwall is this game's own addition: its credits arrive whatever "NoAds" says.
        ads.OfferwallCredited += OfferwallAdCreditedEvent;
    }

    // The service outlives this run (an imported profile starts another on it): every handler
    // goes with the run, or the old one would pay each reward again into the new one's wallet.
    public override void OnDestroy()
    {
        // The whole list is detached even if NoAds skipped part of it: removing a handler that was
        // never added to an ordinary C# event does nothing.
        if (ads == null || !started) return;
        ads.InterstitialClosed -= InterstitialAdClosedEvent;
        ads.InterstitialOpened -= InterstitialAdOpenedEvent;
        ads.InterstitialShowFailed -= InterstitialAdShowFailedEvent;
        ads.InterstitialLoadFailed -= InterstitialAdLoadFailedEvent;
        ads.InterstitialShowSucceeded -= InterstitialAdSucceededEvent;
        ads.BannerLoaded -= BannerAdLoadedEvent;
        ads.BannerLoadFailed -= BannerAdLoadFailedEvent;
        ads.ImpressionSuccess -= ImpressionSuccessEvent;
        ads.RewardedVideoRewarded -= RewardedVideoAdRewardedEvent;
        ads.OfferwallCredited -= OfferwallAdCreditedEvent;
        // With started false and ads null, Service is null, so a retry still waiting from Invoke
        // would load nothing.
        started = false;
        ads = null;
    }

    public override void OnApplicationPause(bool pause) => Service?.SetPaused(pause);

    public void CreateAndLoad_Banner() => Service?.LoadBanner(BannerSize.Banner, BannerPosition.Bottom);

    public void CreateAndLoad_InterstitialAd() => Service?.LoadInterstitial();

    /// <summary>Opens the ad service's offerwall; its credits go to the offerwall last chosen.</summary>
    public void ShowOfferwall()
    {
        // In this class only this call looks at the switch; loading goes on whatever it says.
        if (AdsActivate) Service?.ShowOfferwall();
    }

    // ---- banner -------------------------------------------------------------------------------

    public void BannerAdLoadedEvent(AdInfo adInfo) => Raise(ProfileKeys.DataAds_Watched_Banner);

    /// <summary>
    /// A failed retry raises this event again, so the attempts go on until a banner loads or the
    /// run ends.
    /// </summary>
    public void BannerAdLoadFailedEvent(AdError error) => Invoke("CreateAndLoad_Banner", RetryDelay, CreateAndLoad_Banner);

    // ---- interstitial ---------------------------------------------------------------------------

    public void InterstitialAdLoadFailedEvent(AdError error) => Invoke("CreateAndLoad_InterstitialAd", RetryDelay, CreateAndLoad_InterstitialAd);

    public void InterstitialAdShowFailedEvent(AdError error, AdInfo adInfo) => Invoke("CreateAndLoad_InterstitialAd", RetryDelay, CreateAndLoad_InterstitialAd);

    /// <summary>
    /// Starts loading the next interstitial while this one is still on screen; the closed handler
    /// checks again in case none is ready by then.
    /// </summary>
    public void InterstitialAdOpenedEvent(AdInfo adInfo) => LoadIfNoneReady();

    public void InterstitialAdClosedEvent(AdInfo adInfo) => LoadIfNoneReady();

    public void InterstitialAdSucceededEvent(AdInfo adInfo)
    {
        LoadIfNoneReady();
        // The tag names the counter to raise: "Mining" adds one to that tag's count, and a tag
        // outside the four below counts nowhere. It is then overwritten with the text "null", so a
        // later show without a new tag is not counted under the old one.
        var tag = prefs.GetString(ProfileKeys.DataAds_Interstitial);
        Log.Info("End - " + tag);
        if (tag is "Main" or "Mining" or "Crypto" or "FiveMinutes") Raise(ProfileKeys.WatchedInterstitial(tag));
        prefs.SetString(ProfileKeys.DataAds_Interstitial, "null");
    }

    private void LoadIfNoneReady()
    {
        if (Service is { } s && !s.IsInterstitialReady()) s.LoadInterstitial();
    }

    // ---- rewarded video -------------------------------------------------------------------------

    // The offers of the scene, found again only once they are gone: a search walks the whole scene.
    private ADShow? sceneOffers;

    /// <summary>
    /// The placement string picks the reward, and an unknown one does nothing. Each case first
    /// checks what it needs, then announces, pays and counts, so a reward that cannot be paid is
    /// neither announced nor counted.
    /// </summary>
    public void RewardedVideoAdRewardedEvent(string placement, AdInfo adInfo)
    {
        // Both tests are needed: an offers object destroyed with its scene leaves a reference here
        // that is not null.
        if (sceneOffers == null || sceneOffers.IsDestroyed) sceneOffers = Runtime.FindObjectOfType<ADShow>();
        var offers = sceneOffers;
        var wallet = FactoryManager.Instance?.coinsSystem;
        switch (placement)
        {
            case "RewardVideo_Money":
                if (offers == null || wallet == null) return;
                // Cut to a whole number once, so the message and the wallet get the same amount.
                var money = (int)offers.GetMoneyValue();
                Announce(Format, money, "Money");
                wallet.Buy_Money(money);
                Raise(ProfileKeys.WatchedReward(0));
                break;
            case "RewardVideo_HDD":
                if (offers == null || wallet == null) return;
                // The message drops any fraction, while the wallet is handed the value as
                // GetHDDValue returns it. The GPU, CPU and ASIC cases work the same way.
                Announce(FormatCoins, (int)offers.GetHDDValue(), "HDD");
                wallet.Buy_HDD(offers.GetHDDValue());
                Raise(ProfileKeys.WatchedReward(1));
                break;
            case "RewardVideo_GPU":
                if (offers == null || wallet == null) return;
                Announce(FormatCoins, (int)offers.GetGPUValue(), "GPU");
                wallet.Buy_GPU(offers.GetGPUValue());
                Raise(ProfileKeys.WatchedReward(2));
                break;
            case "RewardVideo_CPU":
                if (offers == null || wallet == null) return;
                Announce(FormatCoins, (int)offers.GetCPUValue(), "CPU");
                wallet.Buy_CPU(offers.GetCPUValue());
                Raise(ProfileKeys.WatchedReward(3));
                break;
            case "RewardVideo_ASIC":
                if (offers == null || wallet == null) return;
                Announce(FormatCoins, (int)offers.GetASICValue(), "ASIC");
                wallet.Buy_ASIC(offers.GetASICValue());
                Raise(ProfileKeys.WatchedReward(4));
                break;
            case "RewardVideo_Crypto":
                if (wallet == null) return;
                // The amount comes from the content, so this case needs the wallet but not the
                // scene's offers.
                var coins = Runtime.GetService<GameContent>().Economy.VideoCryptoCoins;
                Announce(FormatCoins, coins, "Crypto");
                wallet.Buy_Crypto(coins);
                Raise(ProfileKeys.WatchedReward(5));
                break;
            case "RewardVideo_Repair":
                var kits = Runtime.GetService<GameContent>().Economy.VideoRepairKits;
                Announce(Format, kits, "Repair Kit");
                // Kits live in the profile, not the wallet, so this case pays in any scene.
                prefs.SetInt(ProfileKeys.RepairKit, prefs.GetInt(ProfileKeys.RepairKit) + kits);
                Raise(ProfileKeys.WatchedReward(6));
                break;
            case "RewardVideo_Energy":
                var energy = Runtime.FindObjectOfType<Energy>();
                if (energy == null) return;
                Announce(Format, (int)energy.Units, "Energy");
                energy.AddEnergy();
                Raise(ProfileKeys.WatchedReward(7));
                break;
            case "RewardVideo_ActivateCrypto":
                var crypto = Runtime.FindObjectOfType<CryptoMining>();
                if (crypto == null) return;
                // AddTimeCrypto takes no amount, so the seconds announced here must match what it
                // adds. The Energy case pairs Units with AddEnergy in the same way.
                Announce(Format, Runtime.GetService<GameContent>().Economy.VideoCryptoSeconds, "sec.");
                crypto.AddTimeCrypto();
                Raise(ProfileKeys.WatchedReward(8));
                break;
        }
    }

    /// <summary>
    /// With 3 and "Repair Kit", Format ends in "get +3 Repair Kit." Without a Notification nothing
    /// is shown, but the caller still pays.
    /// </summary>
    private static void Announce(string format, int amount, string unit) =>
        Notification.Instance?.SetText(RewardTitle, string.Format(CultureInfo.CurrentCulture, format, amount, unit));

    // ---- impressions ------------------------------------------------------------------------------

    public void ImpressionSuccessEvent(ImpressionData? impressionData)
    {
        // Stops on missing data and on missing revenue alike; a revenue of 0 is still reported.
        if (impressionData?.Revenue is not double revenue) return;
        analytics?.LogEvent("ad_impression", Parameters(impressionData, revenue));
        // The same impression goes out a second time under the configured name; an empty name
        // turns this off.
        if (build.ImpressionEvent.Length > 0) analytics?.LogEvent(build.ImpressionEvent, Parameters(impressionData, revenue));
    }

    /// <summary>
    /// The revenue is sent as it came, labelled USD, with no conversion.
    /// </summary>
    private AnalyticsParameter[] Parameters(ImpressionData data, double revenue) =>
    [
        AnalyticsParameter.Of("ad_platform", build.Platform),
        AnalyticsParameter.Of("ad_source", data.AdNetwork),
        AnalyticsParameter.Of("ad_unit_name", data.AdUnit),
        AnalyticsParameter.Of("ad_format", data.InstanceName),
        AnalyticsParameter.Of("currency", "USD"),
        AnalyticsParameter.Of("value", revenue),
    ];

    // ---- offerwall --------------------------------------------------------------------------------

    public void OfferwallAdCreditedEvent(IReadOnlyDictionary<string, object> dict)
    {
        var credits = WholeNumber(dict, "credits");
        var total = WholeNumber(dict, "totalCredits");
        // Logs the raw values, so a credit that WholeNumber read as 0 can still be seen here.
        Log.Info("I got Offerwall, current credits = " + Text(dict, "credits") + "totalCredits = " + Text(dict, "totalCredits"));
        var wallet = FactoryManager.Instance?.coinsSystem;
        if (wallet == null) return;
        // The stored choice runs from 1 to 6, and any other value returns before anything is paid
        // or counted.
        var k = prefs.GetInt(ProfileKeys.DataAds_Offerwall_ID);
        switch (k)
        {
            case 1: wallet.Buy_Money(credits); break;
            case 2: wallet.Buy_HDD(credits); break;
            case 3: wallet.Buy_GPU(credits); break;
            case 4: wallet.Buy_CPU(credits); break;
            case 5: wallet.Buy_ASIC(credits); break;
            case 6: wallet.Buy_Crypto(credits); break;
            default: return;
        }
        // The profile keys count from 0, so choice 1 uses entry 0 and choice 6 entry 5.
        var n = k - 1;
        // The total is the service's own running figure and replaces the old one, while income is
        // summed here: 120 stored and 50 credited gives 170.
        prefs.SetInt(ProfileKeys.OfferwallCreditsTotal(n), total);
        prefs.SetInt(ProfileKeys.OfferwallCreditsIncome(n), prefs.GetInt(ProfileKeys.OfferwallCreditsIncome(n)) + credits);
        Raise(ProfileKeys.OfferwallCount(n));
    }

    /// <summary>
    /// A missing key or a null value gives an empty string.
    /// </summary>
    private static string Text(IReadOnlyDictionary<string, object> dict, string key) =>
        dict.TryGetValue(key, out var v) ? Convert.ToString(v, CultureInfo.InvariantCulture) ?? "" : "";

    // A number that does not fit, or is not one, reads as 0 rather than stopping the handler.
    private static int WholeNumber(IReadOnlyDictionary<string, object> dict, string key)
    {
        // Convert.ToInt32 rounds a double to the nearest whole number, halves to the even one, so
        // 2.5 gives 2 and 3.5 gives 4; a null value gives 0, and the text "2.5" is a format error
        // and also ends as 0.
        if (!dict.TryGetValue(key, out var v)) return 0;
        try { return Convert.ToInt32(v, CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException) { return 0; }
    }

    /// <summary>
    /// Adds exactly one per call. Repair kits and offerwall income add larger amounts, so they
    /// write the store themselves.
    /// </summary>
    private void Raise(string key) => prefs.SetInt(key, prefs.GetInt(key) + 1);
}
