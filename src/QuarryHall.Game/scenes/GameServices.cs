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
