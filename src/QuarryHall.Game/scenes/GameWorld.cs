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

    public GameSettings Settings { get; init; } = new();
}

/// <summary>Settings the program takes from its configuration, over the scenes' own.</summary>
public sealed class GameSettings
{
    /// <summary>False skips the connectivity probe and plays as if online; null keeps the boot scene's choice.</summary>
    public bool? NormalMode { get; init; }

    /// <summary>Probe addresses in place of the boot scene's list.</summary>
    public IReadOnlyList<string>? ProbeUris { get; init; }

    /// <summary>Shows the developer's time-scale controls on the game screen.</summary>
    public bool DevOverlay { get; init; }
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
        rt.SetService(services.Settings);
        if (services.Http != null) rt.SetService(services.Http);
        rt.RegisterScene(BootScene.Name, BootScene.Build);
        rt.RegisterScene(GameScene.Name, GameScene.Build);
        return rt;
    }

    /// <summary>Loads the first scene: the boot, which moves on to the game once it is online.</summary>
    public static void Start(Runtime rt) => rt.LoadSceneNow(BootScene.Name);
}
