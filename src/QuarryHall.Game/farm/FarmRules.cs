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

    /// <summary>Only GPU and ASIC devices can be repaired.</summary>
    public static bool CanRepair(int kind) => kind == DeviceKinds.GPU || kind == DeviceKinds.ASIC;

    /// <summary>Repair kits a repair of catalogue entry <paramref name="index"/> of a repairable kind takes, as the economy prices it.</summary>
    public static int RepairCost(Economy e, int kind, int index) => Repair(e, kind).Kits(index);

    /// <summary>The life a repair gives back, in whole seconds: the kind's share of the model's life.</summary>
    public static int RepairedLife(Economy e, int kind, MiningClass m) => Repair(e, kind).RestoredLife(m.Life);

    private static RepairDefinition Repair(Economy e, int kind) =>
        e.Repairs[kind] ?? throw new ArgumentOutOfRangeException(nameof(kind), DeviceKinds.Names[kind] + " devices cannot be repaired");

    /// <summary>What selling a device of the kind pays, in the kind's coins: its share of the price.</summary>
    public static float SellValue(Economy e, int kind, MiningClass m) => m.Price / 100f * e.SellShares[kind];

    /// <summary>The stabilizer event's chance in percent at the add-on's level.</summary>
    /// <summary>An outage's seconds for a roll of whole minutes at a level of uninterruptible power.</summary>
    public static int OutageSeconds(int minutes, int level) => (minutes - level) * 60;

    public static int StabilizerChance(FarmEvents events, int level) => events.StabilizerChance - events.ChancePerLevel * level;
}
