/*
 * Simulates an ad network with timers and random draws. Init must come first: it ties the service
 * to the current runtime, builds the overlay and starts the first rewarded load; before it, load
 * and show calls do nothing. Tick then drives everything: it counts down loads and passes finished
 * ones to Finish, ages the banner, plays the full-window screen and confirms offers. A finished
 * load shows the banner at once, but for the other kinds only sets a ready flag, which the
 * matching Show method spends. Events go through Post, so listeners never run inside the call that
 * caused them.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using QuarryHall.Engine;
using QuarryHall.Game.Platform;

namespace QuarryHall.Platform.Ads;

/// <summary>
/// The in-window ad service: house ads about the game itself, played inside the window. Nothing is
/// ready at start; loads take <see cref="AdServiceSettings.LoadSeconds"/> and then find an ad or fail
/// at the set rates; a rewarded video is loaded again after each show. Its clock is the real time of
/// the frames (it stands still while the app is paused), and every event reaches the game through
/// the runtime's main-thread queue, at the start of the next frame.
/// </summary>
public sealed partial class HouseAdService : IAdService
{
    public const string NetworkName = "house";

    /// <summary>The end of a rewarded video that grants nothing.</summary>
    public const string ThanksForWatching = "Thanks for watching";

    /// <summary>
    /// Codes carried by AdError. NotReady and Busy refuse a show, while ServiceError can end either
    /// a load or an interstitial's show.
    /// </summary>
    private const int NotStarted = 508, NoFill = 509, NotReady = 510, Busy = 511, ServiceError = 520;

    private readonly AdServiceSettings settings;
    private readonly Random random;
    /// <summary>
    /// Holds at most one load of each kind: banner and interstitial requests check IsLoading, and a
    /// rewarded load starts only when none is running or ready.
    /// </summary>
    private readonly List<Load> loads = new();
    private Runtime? runtime;
    private HouseAdOverlay? overlay;
    /// <summary>
    /// initialised turns true only once Init has accepted the application key, so it can be false
    /// while runtime and overlay are already set.
    /// </summary>
    private bool initialised, paused;
    private bool rewardedUnit, interstitialUnit, bannerUnit;
    private bool rewardedReady, interstitialReady;
    /// <summary>
    /// Counts up across all ad kinds, so a banner and a video draw from the same rotation.
    /// </summary>
    private int creative;
    /// <summary>
    /// Seconds since the banner was last filled or its refresh began; -1 until a banner has loaded,
    /// which keeps Tick from refreshing one that was never asked for.
    /// </summary>
    private double bannerAge = -1;
    private int totalCredits;

    // What the full-window screen is playing.
    private enum Showing { Nothing, Interstitial, Rewarded }
    private Showing showing;
    private string placement = "";
    // Whether the game grants anything for the rewarded video on screen.
    private bool grants;
    private double played, length;
    private bool ended;
    private AdInfo shownInfo = new("", "");

    /// <summary>
    /// Index of the offer being confirmed, or -1 for none; only one runs at a time.
    /// </summary>
    private int offerRunning = -1;
    private double offerLeft;

    private enum LoadKind { Banner, Interstitial, Rewarded }
    private sealed class Load(LoadKind kind, double left)
    {
        public LoadKind Kind = kind;
        public double Left = left;
    }

    public HouseAdService(AdServiceSettings settings, GameLog? log = null)
    {
        // Validated throws on unusable values, so the rest of the class can rely on rates from 0
        // to 1 and finite, non-negative times.
        this.settings = settings.Validated();
        Log = log;
#pragma warning disable RS0030 // Without a seed setting each run's fills and failures differ, as a real ad network's do.
        // Loads, shows and revenue all draw from this one generator. A seed therefore repeats a
        // run only if the calls come in the same order, and an added draw shifts all later
        // results.
        random = settings.Seed is int seed ? new Random(seed) : new Random();
#pragma warning restore RS0030
    }

    private GameLog? Log { get; }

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

    /// <summary>True while an interstitial, a rewarded video or the offerwall covers the window.</summary>
    public bool IsCovering => showing != Showing.Nothing || overlay?.Offerwall.activeSelf == true;

    [GeneratedRegex("^[0-9a-f]{9}$")]
    private static partial Regex AppKeyFormat();

    public void Init(string appKey, IReadOnlyList<AdUnit> units)
    {
        var current = Runtime.Current;
        // Repeated calls within one run change nothing: the first call's key and units stand.
        if (runtime == current) return;
        // A new run of the game in the same program (a profile was imported) starts the service
        // afresh: the old run's listeners and ads go with it.
        if (runtime != null) Restart();
        runtime = current;
        // Built before the key is checked, so even with a rejected key the offerwall can open and
        // load requests get their NotStarted error.
        overlay = HouseAdOverlay.Build(runtime, this);
        if (!AppKeyFormat().IsMatch(appKey ?? ""))
        {
            Log?.Error("Ads: no valid application key is set (nine lowercase hexadecimal characters); no ads will load.");
            return;
        }
        initialised = true;
        bannerUnit = units.Contains(AdUnit.Banner);
        interstitialUnit = units.Contains(AdUnit.Interstitial);
        rewardedUnit = units.Contains(AdUnit.RewardedVideo);
        Log?.Info("Ads: started with " + string.Join(", ", units));
        // Rewarded videos load unasked; banners and interstitials wait for their Load calls.
        if (rewardedUnit) StartLoad(LoadKind.Rewarded);
    }

    private void Restart()
    {
        // Null drops all listeners of an event at once. Callbacks still queued read the event
        // field only when they run, so they find no old listener either.
        BannerLoaded = null;
        BannerLoadFailed = null;
        InterstitialLoadFailed = null;
        InterstitialShowFailed = null;
        InterstitialOpened = null;
        InterstitialClosed = null;
        InterstitialShowSucceeded = null;
        RewardedVideoRewarded = null;
        ImpressionSuccess = null;
        OfferwallCredited = null;
        loads.Clear();
        initialised = paused = rewardedReady = interstitialReady = false;
        showing = Showing.Nothing;
        bannerAge = -1;
        offerRunning = -1;
        overlay = null;
    }

    /// <summary>
    /// Only sets the flag that Tick reads: loads, banner age, the playing ad and a running offer
    /// all hold their times and go on from there.
    /// </summary>
    public void SetPaused(bool paused)
    {
        if (this.paused == paused) return;
        this.paused = paused;
        Log?.Info(paused ? "Ads: paused" : "Ads: resumed");
    }

    // ---- loading -------------------------------------------------------------------------------

    public void LoadBanner(BannerSize size, BannerPosition position)
    {
        if (runtime == null) return;
        if (!initialised || !bannerUnit) { Post(() => BannerLoadFailed?.Invoke(new AdError(NotStarted, "The banner unit is not started"))); return; }
        // A request during a running load joins it, so one result event answers both.
        if (!IsLoading(LoadKind.Banner)) StartLoad(LoadKind.Banner);
    }

    public void LoadInterstitial()
    {
        if (runtime == null) return;
        if (!initialised || !interstitialUnit) { Post(() => InterstitialLoadFailed?.Invoke(new AdError(NotStarted, "The interstitial unit is not started"))); return; }
        // Does nothing when an interstitial is already waiting. A successful load raises no event;
        // the game learns of it through IsInterstitialReady.
        if (!interstitialReady && !IsLoading(LoadKind.Interstitial)) StartLoad(LoadKind.Interstitial);
    }

    public bool IsInterstitialReady() => interstitialReady;

    public bool IsRewardedVideoAvailable() => rewardedReady;

    private bool IsLoading(LoadKind kind) => loads.Exists(l => l.Kind == kind);

    private void StartLoad(LoadKind kind) => loads.Add(new Load(kind, settings.LoadSeconds));

    // Fill first, then errors: a share FailureRate of the filled loads still fails.
    private AdError? Draw()
    {
        // NextDouble lies in [0, 1), so a rate of 0 never succeeds and a rate of 1 always does.
        // With 0.9 and 0.05, 10% of loads get no fill, 4.5% (0.9 x 0.05) fail with an error and
        // 85.5% succeed.
        if (random.NextDouble() >= settings.FillRate) return new AdError(NoFill, "No fill");
        if (random.NextDouble() < settings.FailureRate) return new AdError(ServiceError, "The ad could not be loaded");
        return null;
    }

    /// <summary>
    /// Draws the result only now, when the load's time is up. A failed banner load leaves the
    /// banner already on screen untouched.
    /// </summary>
    private void Finish(Load load)
    {
        var error = Draw();
        switch (load.Kind)
        {
            case LoadKind.Banner:
                if (error != null) { Post(() => BannerLoadFailed?.Invoke(error)); break; }
                var c = NextCreative();
                overlay!.BannerArt.Art = c.Art;
                overlay.BannerArt.Accent = c.Accent;
                overlay.BannerHeadline.text = c.Headline;
                overlay.BannerTip.text = c.Tip;
                overlay.Banner.SetActive(true);
                bannerAge = 0;
                var info = new AdInfo("banner", "house_" + c.Id);
                Post(() => BannerLoaded?.Invoke(info));
                Impression(info, 0.0005);
                break;
            case LoadKind.Interstitial:
                if (error != null) { Post(() => InterstitialLoadFailed?.Invoke(error)); break; }
                interstitialReady = true;
                break;
            case LoadKind.Rewarded:
                // The network keeps trying on its own until a rewarded video is there.
                if (error != null) { StartLoad(LoadKind.Rewarded); break; }
                rewardedReady = true;
                break;
        }
    }

    private HouseCreative NextCreative()
    {
        // The remainder wraps the counter: with 4 creatives, counts 3, 4, 5 give entries 3, 0, 1.
        var c = HouseCreatives.All[creative % HouseCreatives.All.Count];
        creative++;
        return c;
    }

    private void Impression(AdInfo info, double revenue)
    {
        // Revenue varies from one impression to the next, as bids do.
        var value = Math.Round(revenue * (0.8 + 0.4 * random.NextDouble()), 6);
        var data = new ImpressionData(NetworkName, info.AdUnit, info.InstanceName, value);
        Post(() => ImpressionSuccess?.Invoke(data));
    }

    /// <summary>
    /// Needs runtime to be set, which callers ensure by returning early or by running only after
    /// Init.
    /// </summary>
    private void Post(Action raise) => runtime!.Post(raise);

    // ---- showing -------------------------------------------------------------------------------

    public void ShowInterstitial(string placement)
    {
        if (runtime == null) return;
        var info = new AdInfo("interstitial", placement);
        if (!interstitialReady) { Post(() => InterstitialShowFailed?.Invoke(new AdError(NotReady, "No interstitial is ready"), info)); return; }
        if (IsCovering) { Post(() => InterstitialShowFailed?.Invoke(new AdError(Busy, "Another ad is on screen"), info)); return; }
        // Spent before the failure draw, so a failed show also uses up the ad and the game must
        // load another. The refusals above leave a ready ad in place.
        interstitialReady = false;
        if (random.NextDouble() < settings.FailureRate) { Post(() => InterstitialShowFailed?.Invoke(new AdError(ServiceError, "The interstitial could not be shown"), info)); return; }
        Open(Showing.Interstitial, placement, settings.InterstitialSeconds, out var c);
        shownInfo = new AdInfo("interstitial", "house_" + c.Id);
        var shown = shownInfo;
        Post(() => InterstitialOpened?.Invoke(shown));
        Impression(shown, 0.006);
    }

    public void ShowRewardedVideo(string placement, bool grantsReward)
    {
        if (runtime == null) return;
        // Refusals and failed shows are only logged; no event tells the caller.
        if (!rewardedReady || IsCovering)
        {
            Log?.Info("Ads: no rewarded video to show for " + placement);
            return;
        }
        rewardedReady = false;
        if (random.NextDouble() < settings.FailureRate)
        {
            Log?.Info("Ads: the rewarded video for " + placement + " could not be shown");
            StartLoad(LoadKind.Rewarded);
            return;
        }
        grants = grantsReward;
        Open(Showing.Rewarded, placement, settings.RewardedSeconds, out var c);
        shownInfo = new AdInfo("rewarded_video", "house_" + c.Id);
        Impression(shownInfo, 0.015);
    }

    /// <summary>
    /// Shared start of both full-window ads. Callers must have checked IsCovering, since this
    /// overwrites the state of whatever was playing.
    /// </summary>
    private void Open(Showing what, string placement, double seconds, out HouseCreative c)
    {
        c = NextCreative();
        showing = what;
        this.placement = placement;
        played = 0;
        length = seconds;
        ended = false;
        var o = overlay!;
        o.ScreenArt.Art = c.Art;
        o.ScreenArt.Accent = c.Accent;
        o.ScreenArt.Seconds = 0;
        o.Headline.text = c.Headline;
        o.Tip.text = c.Tip;
        o.Screen.SetActive(true);
        o.Root.SetAsLastSibling();
        Log?.Info($"Ads: showing {(what == Showing.Rewarded ? "rewarded video" : "interstitial")} {placement}");
        // With played at 0, DrawScreen skips its shortcut and writes all texts, even if the
        // previous ad left the same seconds behind.
        DrawScreen();
    }

    /// <summary>The screen's close control: ends the ad; a rewarded video closed before its end grants nothing.</summary>
    public void CloseScreen()
    {
        if (showing == Showing.Nothing) return;
        // The button is disabled until the interstitial has ended, but this check holds the rule
        // for any other caller too.
        if (showing == Showing.Interstitial && !ended) return;
        var was = showing;
        // Copied because the event runs later, when shownInfo may already describe another ad.
        var info = shownInfo;
        showing = Showing.Nothing;
        overlay!.Screen.SetActive(false);
        if (was == Showing.Interstitial) Post(() => InterstitialClosed?.Invoke(info));
        else
        {
            if (!ended) Log?.Info("Ads: the rewarded video was closed before its end; no reward");
            // The next video starts loading only now, whether this one was finished or skipped.
            StartLoad(LoadKind.Rewarded);
        }
    }

    /// <summary>
    /// What DrawScreen last wrote, compared there to skip unchanged texts.
    /// </summary>
    private int shownLeft = -1;
    private bool shownEnded;

    private void DrawScreen()
    {
        var o = overlay!;
        // Rounds up, so 14.6 s left reads 15 and 0 appears only at the end. The tiny subtraction
        // absorbs rounding in the summed frame times, which could otherwise show 1 for a video
        // that is over.
        var left = Math.Max(0, (int)Math.Ceiling(length - played - 1e-9));
        // A length of 0 is allowed by the settings; the bar is then full at once instead of
        // dividing by zero.
        o.Progress.value = length > 0 ? (float)Math.Min(1, played / length) : 1f;
        // New texts only when the whole seconds change, so a playing ad makes no garbage per frame.
        if (left == shownLeft && ended == shownEnded && played > 0) return;
        (shownLeft, shownEnded) = (left, ended);
        if (showing == Showing.Rewarded)
        {
            // A video the game pays nothing for promises nothing.
            o.Countdown.text = grants
                ? ended ? "Reward earned" : string.Format(CultureInfo.CurrentCulture, "Reward in {0} s", left)
                : ended ? ThanksForWatching : string.Format(CultureInfo.CurrentCulture, "Ends in {0} s", left);
            o.CloseLabel.text = ended ? "Close" : "Skip";
            o.CloseButton.interactable = true;
        }
        else
        {
            o.Countdown.text = ended ? "" : string.Format(CultureInfo.CurrentCulture, "Close in {0} s", left);
            o.CloseLabel.text = "Close";
            o.CloseButton.interactable = ended;
        }
    }

    // ---- offerwall -----------------------------------------------------------------------------

    public void ShowOfferwall()
    {
        if (overlay == null || IsCovering) return;
        overlay.OfferwallStatus.text = "";
        overlay.Offerwall.SetActive(true);
        overlay.Root.SetAsLastSibling();
    }

    /// <summary>The player took up an offer: it is confirmed a moment later and its credits delivered.</summary>
    public void StartOffer(int index)
    {
        // Refuses a second offer while one is being confirmed, and any index outside the list.
        if (overlay == null || offerRunning >= 0 || index < 0 || index >= HouseCreatives.Offers.Count) return;
        offerRunning = index;
        offerLeft = settings.OfferSeconds;
        for (int i = 0; i < overlay.Offers.Count; i++) overlay.Offers[i].Start.interactable = false;
        overlay.Offers[index].Caption.text = "Checking...";
        overlay.OfferwallStatus.text = "";
    }

    public void CloseOfferwall()
    {
        // The wall stays open until a running offer is confirmed, so its result is shown where the
        // player started it.
        if (overlay == null || offerRunning >= 0) return;
        overlay.Offerwall.SetActive(false);
    }

    private void FinishOffer()
    {
        var o = overlay!;
        // Read before offerRunning goes back to -1, which also unlocks CloseOfferwall and
        // StartOffer.
        var (name, credits) = HouseCreatives.Offers[offerRunning];
        o.Offers[offerRunning].Caption.text = "Start";
        foreach (var (start, _) in o.Offers) start.interactable = true;
        offerRunning = -1;
        totalCredits += credits;
        o.OfferwallStatus.text = string.Format(CultureInfo.CurrentCulture, "\"{0}\" done: +{1} credits", name, credits);
        var dict = new Dictionary<string, object> { ["credits"] = credits, ["totalCredits"] = totalCredits };
        Post(() => OfferwallCredited?.Invoke(dict));
    }

    // ---- the clock -----------------------------------------------------------------------------

    /// <summary>One frame of real time; nothing moves while the app is paused.</summary>
    public void Tick(double seconds)
    {
        if (overlay == null) return;
        var roots = runtime!.Roots;
        // Root objects added later would come after the overlay, so it is moved back to the end.
        // This stands before the pause check and so also works while paused.
        if (roots.Count > 0 && roots[^1] != overlay.Root) overlay.Root.SetAsLastSibling();
        if (paused || seconds <= 0) return;

        // Backwards, because Finish may append a new rewarded load while the finished one is
        // removed. The new entry lands at or after i and waits for the next tick, so even a load
        // time of 0 cannot loop forever here.
        for (int i = loads.Count - 1; i >= 0; i--)
        {
            var l = loads[i];
            l.Left -= seconds;
            if (l.Left > 1e-9) continue;
            loads.RemoveAt(i);
            Finish(l);
        }

        if (bannerAge >= 0 && overlay.Banner.activeSelf)
        {
            bannerAge += seconds;
            overlay.BannerArt.Seconds += (float)seconds;
            if (bannerAge >= settings.BannerRefreshSeconds && !IsLoading(LoadKind.Banner))
            {
                // Restarting the age here spaces out the attempts: if the load fails, the old
                // banner stays and the next try comes a full interval later. A success sets it to
                // 0 again, so with 60 s and 1.5 s banners change about every 61.5 s.
                bannerAge = 0;
                StartLoad(LoadKind.Banner);
            }
        }

        if (showing != Showing.Nothing)
        {
            played += seconds;
            overlay.ScreenArt.Seconds += (float)seconds;
            if (!ended && played >= length - 1e-9)
            {
                // Set once per ad, so the end event is posted once although the screen stays up
                // until it is closed.
                ended = true;
                var info = shownInfo;
                if (showing == Showing.Rewarded)
                {
                    var name = placement;
                    Log?.Info("Ads: rewarded video " + name + " played to its end");
                    // Raised when the video ends, not when it is closed, and whatever grants says;
                    // that flag only changes the countdown text.
                    Post(() => RewardedVideoRewarded?.Invoke(name, info));
                }
                else Post(() => InterstitialShowSucceeded?.Invoke(info));
            }
            // Runs after ended is updated, so the final text and the enabled close button appear
            // in the same frame.
            DrawScreen();
        }

        if (offerRunning >= 0)
        {
            offerLeft -= seconds;
            if (offerLeft <= 1e-9) FinishOffer();
        }
    }
}
