using QuarryHall.Game.Core;
using QuarryHall.Game.Platform;

namespace QuarryHall.Game.Farm;

/// <summary>
/// The farm's slots as the profile holds them: buying, granting, selling and repairing devices.
/// Every slot write goes through here, so slot, life, count, price total and draw move together.
/// </summary>
public sealed class FarmSlots(PrefStore prefs, Economy economy, Func<int, MiningClass[]?> catalogue)
{
    /// <summary>The first empty slot of a kind, or -1 when every slot is taken.</summary>
    public int FirstEmptySlot(int kind)
    {
        for (int n = 0; n < DeviceKinds.Slots[kind]; n++)
            if (prefs.GetInt(ProfileKeys.Slot(kind, n)) == DeviceKinds.EmptySlot) return n;
        return -1;
    }

    /// <summary>Buys catalogue entry <paramref name="index"/> of a kind with the kind's coins into the first empty slot; false when it cannot.</summary>
    public bool Buy(int kind, int index)
    {
        if (catalogue(kind) is not { } models || index < 0 || index >= models.Length) return false;
        var m = models[index];
        if (FarmWallet.Balance(kind) < m.Price || prefs.GetInt(ProfileKeys.ProductCount(kind)) >= DeviceKinds.Slots[kind]) return false;
        int slot = FirstEmptySlot(kind);
        if (slot < 0) return false;
        FarmWallet.Debit(kind, m.Price);
        Install(kind, slot, index, m);
        return true;
    }

    /// <summary>Installs catalogue entry 0 of a kind for free; false, granting nothing, when every slot is full.</summary>
    public bool Grant(int kind)
    {
        if (catalogue(kind) is not { Length: > 0 } models) return false;
        int slot = FirstEmptySlot(kind);
        if (slot < 0) return false;
        Install(kind, slot, 0, models[0]);
        return true;
    }

    /// <summary>Sells the device in <paramref name="slot"/> when it is catalogue entry <paramref name="index"/>, for its share of the price.</summary>
    public bool Sell(int kind, int index, int slot)
    {
        if (At(kind, index, slot) is not { } m) return false;
        FarmWallet.Credit(kind, FarmRules.SellValue(economy, kind, m));
        prefs.SetInt(ProfileKeys.Slot(kind, slot), DeviceKinds.EmptySlot);
        prefs.SetInt(ProfileKeys.SlotLife(kind, slot), 0);
        prefs.SetInt(ProfileKeys.ProductCount(kind), prefs.GetInt(ProfileKeys.ProductCount(kind)) - 1);
        prefs.SetInt(ProfileKeys.Data_Factory_Energy, prefs.GetInt(ProfileKeys.Data_Factory_Energy) - m.Energy);
        return true;
    }

    /// <summary>Whether a repair kit is at hand; endless kits are topped up first.</summary>
    public bool HasRepairKit()
    {
        if (prefs.GetInt(ProfileKeys.RepairInfinity) == 1) prefs.SetInt(ProfileKeys.RepairKit, EndlessKits);
        return prefs.GetInt(ProfileKeys.RepairKit) >= 1;
    }

    /// <summary>What endless repair kits keep the count at.</summary>
    public int EndlessKits => economy.EndlessRepairKits;

    /// <summary>Repairs a GPU or ASIC device to its kind's share of its life with repair kits; nothing without a kit.</summary>
    public bool Repair(int kind, int index, int slot)
    {
        if (!HasRepairKit()) return false;
        if (At(kind, index, slot) is not { } m || !FarmRules.CanRepair(kind)) return false;
        prefs.SetInt(ProfileKeys.SlotLife(kind, slot), FarmRules.RepairedLife(economy, kind, m));
        prefs.SetInt(ProfileKeys.RepairKit, prefs.GetInt(ProfileKeys.RepairKit) - FarmRules.RepairCost(economy, kind, index));
        return true;
    }

    // The model in a slot, when the slot holds that catalogue entry.
    private MiningClass? At(int kind, int index, int slot) =>
        catalogue(kind) is { } models && index >= 0 && index < models.Length && slot >= 0 && slot < DeviceKinds.Slots[kind]
            && prefs.GetInt(ProfileKeys.Slot(kind, slot)) == index ? models[index] : null;

    private void Install(int kind, int slot, int index, MiningClass m)
    {
        prefs.SetInt(ProfileKeys.Slot(kind, slot), index);
        prefs.SetInt(ProfileKeys.SlotLife(kind, slot), (int)m.Life);
        prefs.SetInt(ProfileKeys.Data_Factory_Energy, prefs.GetInt(ProfileKeys.Data_Factory_Energy) + m.Energy);
        prefs.SetFloat(ProfileKeys.ProductPrice(kind), prefs.GetFloat(ProfileKeys.ProductPrice(kind)) + m.Price);
        prefs.SetInt(ProfileKeys.ProductCount(kind), prefs.GetInt(ProfileKeys.ProductCount(kind)) + 1);
    }
}

/// <summary>The wallet by device kind: each kind's coins.</summary>
internal static class FarmWallet
{
    private static CoinsSystem Wallet => FactoryManager.Instance!.coinsSystem;

    public static float Balance(int kind) => kind switch
    {
        0 => Wallet.CurrencyCheck_HDD(),
        1 => Wallet.CurrencyCheck_GPU(),
        2 => Wallet.CurrencyCheck_CPU(),
        _ => Wallet.CurrencyCheck_ASIC(),
    };

    public static void Credit(int kind, float amount)
    {
        switch (kind)
        {
            case 0: Wallet.Buy_HDD(amount); break;
            case 1: Wallet.Buy_GPU(amount); break;
            case 2: Wallet.Buy_CPU(amount); break;
            default: Wallet.Buy_ASIC(amount); break;
        }
    }

    public static void Debit(int kind, float amount)
    {
        switch (kind)
        {
            case 0: Wallet.Spend_HDD(amount); break;
            case 1: Wallet.Spend_GPU(amount); break;
            case 2: Wallet.Spend_CPU(amount); break;
            default: Wallet.Spend_ASIC(amount); break;
        }
    }
}
