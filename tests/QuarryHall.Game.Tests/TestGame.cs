using System.Globalization;
using System.Runtime.CompilerServices;
using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.Platform;
using QuarryHall.Game.Scenes;

namespace QuarryHall.Game.Tests;

internal static class PinnedCulture
{
    public static readonly CultureInfo Culture = CultureInfo.GetCultureInfo("en-US");

    [ModuleInitializer]
    internal static void Pin()
    {
        CultureInfo.DefaultThreadCurrentCulture = Culture;
        CultureInfo.DefaultThreadCurrentUICulture = Culture;
    }
}

/// <summary>
/// A whole game driven headless: the real scenes over an in-memory profile and a pinned clock.
/// <see cref="Restart"/> starts a new run on the same profile, as quitting and relaunching would.
/// </summary>
public sealed class TestGame
{
    public TestGame(MemoryPrefStore? prefs = null, int seed = 7, DateTime? now = null, IHttpGet? http = null, GameSettings? settings = null, IProfileFiles? files = null, ISoundOutput? sound = null, IProfileNotices? notices = null,
        IFormPost? formPost = null, IClipboard? clipboard = null, IAnalytics? analytics = null, GameContent? content = null)
    {
        CultureInfo.CurrentCulture = PinnedCulture.Culture;
        Prefs = prefs ?? new MemoryPrefStore();
        Clock = new ManualClock(now ?? QuarryHall.Testing.ReturningPlayer.FirstLaunchAt);
        Seed = seed;
        Runtime = GameWorld.Create(new GameServices { Prefs = Prefs, Clock = Clock, Content = content ?? Content, Http = http, Settings = settings ?? new GameSettings(), ProfileFiles = files, Sound = sound, ProfileNotices = notices,
            FormPost = formPost, Clipboard = clipboard, Analytics = analytics }, seed);
        Host = new HeadlessHost(Runtime);
    }

    public static GameContent Content => QuarryHall.Testing.ReturningPlayer.Content;

    /// <summary>
    /// A game over a returning player's profile: a real first launch first (see
    /// <see cref="QuarryHall.Testing.ReturningPlayer"/>), then <paramref name="profile"/> shapes it.
    /// Not started yet.
    /// </summary>
    public static TestGame ReturningPlayer(Action<MemoryPrefStore>? profile = null, int seed = 7, IProfileNotices? notices = null, IProfileFiles? files = null, GameContent? content = null)
    {
        var prefs = new MemoryPrefStore();
        QuarryHall.Testing.ReturningPlayer.FirstLaunch(prefs, seed);
        profile?.Invoke(prefs);
        return new TestGame(prefs, seed, notices: notices, files: files, content: content);
    }

    public MemoryPrefStore Prefs { get; }
    public ManualClock Clock { get; }
    public int Seed { get; }
    public Runtime Runtime { get; private set; }
    public HeadlessHost Host { get; private set; }

    public CoinsSystem Wallet => FactoryManager.Instance!.coinsSystem;

    /// <summary>Loads the game scene and runs one frame so every component has started.</summary>
    public TestGame Start(string scene = GameScene.Name)
    {
        Runtime.MakeCurrent();
        Runtime.LoadSceneNow(scene);
        Host.RunFrames(1);
        return this;
    }

    /// <summary>A new run on the same profile.</summary>
    public TestGame Restart()
    {
        var next = new TestGame(Prefs, Seed + 1, Clock.UtcNow);
        return next.Start();
    }

    /// <summary>Sets the connectivity flag, as a probe would (the game scene started directly has no boot).</summary>
    public TestGame Online(bool online = true)
    {
        Runtime.MakeCurrent();
        InternetAccess.Internet = online;
        return this;
    }

    public void RunFrames(int n) => Host.RunFrames(n);

    public void Advance(double seconds) => Host.Advance(seconds);

    public void Press(string path) => Host.Press(path);

    public string Text(string path) => Host.Text(path);

    public T Widget<T>(string path) where T : class => Host.Widget<T>(path);

    public IReadOnlyList<string> Log => Runtime.Log.Texts;

    /// <summary>Swaps the scene's offers for one that counts what the clickers ask of it.</summary>
    public RecordingOffers RecordOffers()
    {
        var offers = Runtime.Find("Offers");
        if (offers != null) Component.Destroy(offers);
        return Runtime.CreateObject("RecordingOffers").AddComponent<RecordingOffers>();
    }
}

/// <summary>Stands in for the ad side and counts the requests of the clickers.</summary>
public sealed class RecordingOffers : QuarryHall.Game.Ads.ADShow
{
    public int Main, Mining, Crypto, UpgradeSteps;
    public override void Show_Interstitial_Clicker_Main() => Main++;
    public override void Show_Interstitial_Clicker_Mining() => Mining++;
    public override void Show_Interstitial_Clicker_Crypto() => Crypto++;
    public override void Show_ClickUpgrade_Ads() => UpgradeSteps++;
}
