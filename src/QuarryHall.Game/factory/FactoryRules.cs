using QuarryHall.Game.Core;

namespace QuarryHall.Game.Factory;

/// <summary>
/// The main clicker's rules, each once: the floor, the labels, the tips, the statistics and the
/// benchmarks all ask here, so none of them can tell a different story.
/// </summary>
public static class FactoryRules
{
    /// <summary>What a new box is worth: N × V.</summary>
    public static int BoxValue(int n, int v) => v * n;

    /// <summary>The most the bank pays for one box: the B level's limit factor × V.</summary>
    public static int BankLimit(Economy e, int b, int v) => e.BankLimits[Math.Clamp(b - 1, 0, e.BankLimits.Length - 1)] * v;

    /// <summary>
    /// V's bought index: the V level less its granted levels. Level 1 is where every player starts,
    /// so a damaged profile whose grants outnumber its V levels reads as level 1 bought.
    /// </summary>
    public static int BoughtV(int v, bool granted0, bool granted1) => Math.Max(1, v - (granted0 ? 1 : 0) - (granted1 ? 1 : 0));

    /// <summary>The level a track's ladder is read at: the bought index for V, the level for the others.</summary>
    public static int LadderLevel(int track, int level, int boughtV) => track == 4 ? boughtV : level;

    /// <summary>The price of a track's next level; null once it is at its top.</summary>
    public static int? NextPrice(Economy e, int track, int level, int boughtV) => e.Track(track).Ladder.Next(LadderLevel(track, level, boughtV));

    /// <summary>Whether a track has no next level to buy.</summary>
    public static bool AtTop(Economy e, int track, int level, int boughtV) => e.Track(track).Ladder.AtTop(LadderLevel(track, level, boughtV));

    /// <summary>Seconds between two boxes at a spawner (S) or laser (L) level, before the boost divides them.</summary>
    public static float StationSeconds(int level) => 1f - 0.025f * (level - 1);

    /// <summary>The energy one drain step takes at these N and V levels.</summary>
    public static float EnergyDrain(Economy e, int n, int v) => e.EnergyDrain[Math.Clamp(n, 0, e.EnergyDrain.Length - 1)] * v;
}
