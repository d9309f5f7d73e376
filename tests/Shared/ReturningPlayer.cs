using QuarryHall.Engine;
using QuarryHall.Game.Platform;
using QuarryHall.Game.Scenes;

namespace QuarryHall.Testing;

/// <summary>
/// A returning player's profile, made the way the game makes one: a real first launch of the game
/// scene over the store. Every default a first launch writes is there (tracks at level 1, full
/// energy, every device slot empty), so a key a test forgets reads as the game would have left it,
/// never as catalogue entry 0 installed.
/// </summary>
public static class ReturningPlayer
{
    /// <summary>The moment of the fixture's first launch: the tests' own "now", so no time has passed since.</summary>
    public static readonly DateTime FirstLaunchAt = new(2026, 12, 22, 19, 30, 5, DateTimeKind.Utc);

    private static readonly Lazy<GameContent> SharedContent = new(() => GameContent.Load(GameContent.FindRoot(AppContext.BaseDirectory)));

    /// <summary>The shipped content, loaded once for every test.</summary>
    public static GameContent Content => SharedContent.Value;

    /// <summary>Runs the first launch on <paramref name="store"/>; the caller then shapes the profile further.</summary>
    public static void FirstLaunch(PrefStore store, int seed = 7)
    {
        var rt = GameWorld.Create(new GameServices { Prefs = store, Clock = new ManualClock(FirstLaunchAt), Content = Content }, seed);
        rt.LoadSceneNow(GameScene.Name);
        new HeadlessHost(rt).RunFrames(1);
    }
}
