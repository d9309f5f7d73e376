using QuarryHall.Game.Farm;
using QuarryHall.Game.Platform;
using QuarryHall.Game.UI;

namespace QuarryHall.Game.Tests;

/// <summary>A game whose profile already holds a farm: first launch done, chosen devices installed.</summary>
internal static class FarmFixture
{
    public const string Panel = "UI/MainPanel/PMining";
    public const string Owned = Panel + "/Owned";

    public static TestGame NewFarm(Action<PrefStore>? profile = null, bool location1 = true, bool online = true, int seed = 7)
    {
        var game = new TestGame(seed: seed);
        var p = game.Prefs;
        p.SetInt("FirstLaunch", 1);
        foreach (var t in new[] { "N", "S", "L", "B", "V" }) p.SetInt("Data_Factory_" + t, 1);
        for (int k = 0; k < 4; k++)
            for (int n = 0; n < Slots[k]; n++)
                p.SetInt(Mining.SlotKey(k, n), Mining.Empty);
        if (location1) p.SetInt("Data_Buy_Location_1", 1);
        profile?.Invoke(p);
        game.Start();
        return game.Online(online);
    }

    public static readonly int[] Slots = { 30, 10, 10, 5 };

    public static MiningClass Model(int kind, int index) => TestGame.Content.Farm.Catalogue(kind)[index];

    /// <summary>Writes a device into a slot the way the game would, keeping count and draw in step.</summary>
    public static void Put(PrefStore p, int kind, int slot, int index, int? life = null)
    {
        var m = Model(kind, index);
        p.SetInt(Mining.SlotKey(kind, slot), index);
        p.SetInt(Mining.LifeKey(kind, slot), life ?? (int)m.Life);
        p.SetInt(Mining.CountKey(kind), p.GetInt(Mining.CountKey(kind)) + 1);
        p.SetInt("Data_Factory_Energy", p.GetInt("Data_Factory_Energy") + m.Energy);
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
            for (int n = 0; n < Slots[k]; n++)
            {
                int id = p.GetInt(Mining.SlotKey(k, n));
                if (id == Mining.Empty) continue;
                occupied++;
                energy += Model(k, id).Energy;
            }
            Assert.True(occupied == p.GetInt(Mining.CountKey(k)), $"{Mining.KindNames[k]} count {p.GetInt(Mining.CountKey(k))} but {occupied} slots occupied {when}");
        }
        Assert.True(energy == p.GetInt("Data_Factory_Energy"), $"draw {p.GetInt("Data_Factory_Energy")} but devices draw {energy} {when}");
    }
}
