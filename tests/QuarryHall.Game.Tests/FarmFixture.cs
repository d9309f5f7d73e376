using QuarryHall.Game.Farm;
using QuarryHall.Game.Platform;
using QuarryHall.Game.UI;
using QuarryHall.Game.Core;

namespace QuarryHall.Game.Tests;

/// <summary>A game whose profile already holds a farm: first launch done, chosen devices installed.</summary>
internal static class FarmFixture
{
    public const string Panel = "UI/MainPanel/PMining";
    public const string Owned = Panel + "/Owned";

    public static TestGame NewFarm(Action<PrefStore>? profile = null, bool location1 = true, bool online = true, int seed = 7, Scenes.GameContent? content = null)
    {
        var game = TestGame.ReturningPlayer(seed: seed, content: content);
        var p = game.Prefs;
        if (location1) p.SetInt(ProfileKeys.Location(1), 1);
        profile?.Invoke(p);
        game.Start();
        return game.Online(online);
    }

    public static MiningClass Model(int kind, int index) => TestGame.Content.Farm.Catalogue(kind)[index];

    /// <summary>Writes a device into a slot the way the game would, keeping count and draw in step.</summary>
    public static void Put(PrefStore p, int kind, int slot, int index, int? life = null)
    {
        var m = Model(kind, index);
        p.SetInt(ProfileKeys.Slot(kind, slot), index);
        p.SetInt(ProfileKeys.SlotLife(kind, slot), life ?? (int)m.Life);
        p.SetInt(ProfileKeys.ProductCount(kind), p.GetInt(ProfileKeys.ProductCount(kind)) + 1);
        p.SetInt(ProfileKeys.Data_Factory_Energy, p.GetInt(ProfileKeys.Data_Factory_Energy) + m.Energy);
    }

    public static Mining Miner => Mining.Instance!;

    public static UIEngine Ui(TestGame g) => g.Runtime.FindObjectOfType<UIEngine>()!;

    /// <summary>Opens the farm panel on a kind through the overlay, as the locations panel does.</summary>
    public static void OpenFarm(TestGame g, int kind = 0)
    {
        Ui(g).IDMining = kind;
        Ui(g).Btn_Mining();
        g.RunFrames(1);
    }

    public static string Row(int slot) => $"{Owned}/Cell{slot}/Product{slot}";

    /// <summary>Checks the two invariants every writer keeps: counts match the slots, the draw matches the devices.</summary>
    public static void AssertInvariants(PrefStore p, string when = "")
    {
        int energy = 0;
        for (int k = 0; k < 4; k++)
        {
            int occupied = 0;
            for (int n = 0; n < DeviceKinds.Slots[k]; n++)
            {
                int id = p.GetInt(ProfileKeys.Slot(k, n));
                if (id == DeviceKinds.EmptySlot) continue;
                occupied++;
                energy += Model(k, id).Energy;
            }
            Assert.True(occupied == p.GetInt(ProfileKeys.ProductCount(k)), $"{DeviceKinds.Names[k]} count {p.GetInt(ProfileKeys.ProductCount(k))} but {occupied} slots occupied {when}");
        }
        Assert.True(energy == p.GetInt(ProfileKeys.Data_Factory_Energy), $"draw {p.GetInt(ProfileKeys.Data_Factory_Energy)} but devices draw {energy} {when}");
    }
}
