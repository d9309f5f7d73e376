using QuarryHall.Game.Core;

namespace QuarryHall.Game.Farm;

/// <summary>The farm's rules, each once: the clock, the shop, the readouts and the tips ask here.</summary>
public static class FarmRules
{
    /// <summary>The energy the devices may draw at the capacity add-on's level.</summary>
    public static int EnergyCapacity(CapacityRule rule, int level) => rule.Base + rule.PerLevel * level;

    /// <summary>Whether a device drawing <paramref name="energy"/> more would take the draw past the capacity.</summary>
    public static bool WouldOverdraw(int draw, int energy, int capacity) => draw + energy > capacity;

    /// <summary>Whether the farm mines at all: not while its devices draw more than the capacity.</summary>
    public static bool Mines(int draw, int capacity) => draw <= capacity;

    /// <summary>What a live device mines in one second, in its kind's coins.</summary>
    public static float Production(MiningClass m) => m.EarningPercent * (m.Price / m.Life);

    /// <summary>The stabilizer event's chance in percent at the add-on's level.</summary>
    public static int StabilizerChance(int level) => 25 - 5 * level;
}
