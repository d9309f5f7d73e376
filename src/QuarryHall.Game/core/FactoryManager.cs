using System.Globalization;
using QuarryHall.Engine;
using QuarryHall.Game.Platform;

namespace QuarryHall.Game.Core;

/// <summary>
/// The persistent root object: every component reaches the wallet through it, and its creation
/// applies the first-launch defaults of the profile.
/// </summary>
public sealed class FactoryManager : Component
{
    /// <summary>Device slots per kind, HDD, GPU, CPU, ASIC.</summary>
    public static readonly (string Kind, int Slots)[] SlotFamilies = { ("HDD", 30), ("GPU", 10), ("CPU", 10), ("ASIC", 5) };

    public const int EmptySlot = 999;

    public static FactoryManager? Instance => Singleton<FactoryManager>.Instance;

    public CoinsSystem coinsSystem = null!;

    public override void Awake()
    {
        if (!Singleton<FactoryManager>.Claim(this)) return;
        coinsSystem = GetComponent<CoinsSystem>() ?? throw new InvalidOperationException("The root object carries no wallet.");

        var prefs = Runtime.GetService<PrefStore>();
        if (!prefs.HasKey("Sound_enabled")) prefs.SetInt("Sound_enabled", 1);
        if (!prefs.HasKey("Music_enabled")) prefs.SetInt("Music_enabled", 1);

        if (prefs.GetInt("FirstLaunch") != 0) return;

        foreach (var track in new[] { "N", "S", "L", "B", "V" }) prefs.SetInt("Data_Factory_" + track, 1);
        prefs.SetFloat("Data_Energy_Factory", 100f);
        foreach (var (kind, slots) in SlotFamilies)
            for (int n = 0; n < slots; n++)
                prefs.SetInt(SlotKey(kind, n), EmptySlot);

        if (!prefs.HasKey("Data_Date_Registration"))
        {
            prefs.SetString("Data_Date_Registration", GameFormats.Date(Runtime.GetService<IClock>().UtcNow));
            Log.Info("DataUser_Date_Registration - " + prefs.GetString("Data_Date_Registration"));
        }
        if (!prefs.HasKey("User_Name"))
            prefs.SetString("User_Name", "Player_" + Runtime.Random.Range(10000, 1000000).ToString(CultureInfo.InvariantCulture));

        prefs.SetInt("DataUser_GameOpened", prefs.GetInt("DataUser_GameOpened") + 1);
        prefs.SetInt("DataUser_GameOpened_Total", prefs.GetInt("DataUser_GameOpened_Total") + 1);
        prefs.SetInt("FirstLaunch", 1);
    }

    /// <summary>The profile key of a device slot, e.g. "Data_Product_HDD_ID_29".</summary>
    public static string SlotKey(string kind, int slot) =>
        "Data_Product_" + kind + "_ID_" + slot.ToString(CultureInfo.InvariantCulture);
}
