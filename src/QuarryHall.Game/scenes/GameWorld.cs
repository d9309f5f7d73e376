using QuarryHall.Engine;
using QuarryHall.Game.Platform;

namespace QuarryHall.Game.Scenes;

/// <summary>What the game needs from outside: the profile, the clock and its content.</summary>
public sealed class GameServices
{
    public required PrefStore Prefs { get; init; }
    public required IClock Clock { get; init; }
    public required GameContent Content { get; init; }
}

/// <summary>Builds a runtime with the game's scenes; the program, tests and benchmarks all start here.</summary>
public static class GameWorld
{
    public static Runtime Create(GameServices services, int seed, GameLog? log = null)
    {
        var rt = new Runtime(log, new SeededRandom(seed));
        rt.SetService(services.Prefs);
        rt.SetService(services.Clock);
        rt.SetService(services.Content);
        rt.RegisterScene(GameScene.Name, GameScene.Build);
        return rt;
    }

    /// <summary>Loads the first scene.</summary>
    public static void Start(Runtime rt) => rt.LoadSceneNow(GameScene.Name);
}
