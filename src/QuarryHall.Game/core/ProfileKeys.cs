using System.Globalization;

namespace QuarryHall.Game.Core;

/// <summary>
/// Every profile key the game reads or writes, written once. A misspelt key reads as 0 and fails
/// silently, so code names keys through this catalogue and never through a literal. Indexed
/// families are built by one function each. New keys go here, in the section of their area.
/// </summary>
public static class ProfileKeys
{
    private static string Indexed(string prefix, int n) => prefix + n.ToString(CultureInfo.InvariantCulture);

    // ---- first launch and settings -----------------------------------------------------------
    public const string FirstLaunch = "FirstLaunch";
    public const string User_Name = "User_Name";
    public const string Data_Date_Registration = "Data_Date_Registration";
    public const string DataUser_GameOpened = "DataUser_GameOpened";
    public const string DataUser_GameOpened_Total = "DataUser_GameOpened_Total";
    /// <summary>Every start of the game, for the statistics: the two counters above count the first launch only.</summary>
    public const string Stats_GamesStarted = "Stats_GamesStarted";
    public const string Sound_enabled = "Sound_enabled";
    public const string Music_enabled = "Music_enabled";
    /// <summary>1 when the player switched off the question before an import; missing asks. Deleting the account always asks.</summary>
    public const string Settings_SkipImportConfirm = "Settings_SkipImportConfirm";
    /// <summary>1 when the player asked for less movement on screen.</summary>
    public const string Settings_ReducedMotion = "Settings_ReducedMotion";
    /// <summary>1 once the player dismissed the first-run guide; a profile that was already played never shows it.</summary>
    public const string Guide_Done = "Guide_Done";

    // ---- wallet ------------------------------------------------------------------------------
    public const string Data_Currency_Money = "Data_Currency_Money";
    public const string Data_Currency_HDD = "Data_Currency_HDD";
    public const string Data_Currency_GPU = "Data_Currency_GPU";
    public const string Data_Currency_CPU = "Data_Currency_CPU";
    public const string Data_Currency_ASIC = "Data_Currency_ASIC";
    public const string Data_Currency_Crypto = "Data_Currency_Crypto";
    /// <summary>The balance key of a currency by name ("Money", "HDD" ... "Crypto").</summary>
    public static string Currency(string name) => "Data_Currency_" + name;
    /// <summary>The six currencies in counter order: Money, one per device kind, Crypto.</summary>
    public static readonly string[] CurrencyNames = ["Money", .. DeviceKinds.Names, "Crypto"];

    // ---- main clicker and energy -------------------------------------------------------------
    public const string Data_Factory_N = "Data_Factory_N";
    public const string Data_Factory_S = "Data_Factory_S";
    public const string Data_Factory_L = "Data_Factory_L";
    public const string Data_Factory_B = "Data_Factory_B";
    public const string Data_Factory_V = "Data_Factory_V";
    /// <summary>The five upgrade tracks' level keys, in track order N, S, L, B, V.</summary>
    public static readonly string[] FactoryTracks = { Data_Factory_N, Data_Factory_S, Data_Factory_L, Data_Factory_B, Data_Factory_V };
    /// <summary>The level key of an upgrade track by its letter, "N" ... "V".</summary>
    public static string FactoryTrack(string letter) => "Data_Factory_" + letter;
    public const string Data_Clicker_Main = "Data_Clicker_Main";
    public const string AutoClicker0 = "AutoClicker0";
    public const string Multiplier0 = "Multiplier0";
    public const string Multiplier1 = "Multiplier1";
    public const string Data_Energy_Factory = "Data_Energy_Factory";
    public const string EnergyInfinity = "EnergyInfinity";

    // ---- farm --------------------------------------------------------------------------------
    /// <summary>Catalogue index of the device in a slot, e.g. "Data_Product_HDD_ID_29".</summary>
    public static string Slot(string kind, int n) => Indexed("Data_Product_" + kind + "_ID_", n);
    /// <summary>Remaining life of the device in a slot, e.g. "Data_Product_GPU_ID_Life_3".</summary>
    public static string SlotLife(string kind, int n) => Indexed("Data_Product_" + kind + "_ID_Life_", n);
    public static string ProductCount(string kind) => "Data_Product_" + kind + "_Count";
    public static string ProductPrice(string kind) => "Data_Product_" + kind + "_Price";
    // The same families by kind index (see DeviceKinds), made once: the farm's clock reads and
    // writes up to 55 slot and life keys a second.
    private static readonly string[][] SlotKeys = ByKindAndSlot(Slot);
    private static readonly string[][] SlotLifeKeys = ByKindAndSlot(SlotLife);
    private static readonly string[] CountKeys = ByKind(ProductCount);
    private static readonly string[] PriceKeys = ByKind(ProductPrice);
    private static readonly string[] DieKeys = ByKind(StabilizerDie);
    public static string Slot(int kind, int n) => SlotKeys[kind][n];
    public static string SlotLife(int kind, int n) => SlotLifeKeys[kind][n];
    public static string ProductCount(int kind) => CountKeys[kind];
    public static string ProductPrice(int kind) => PriceKeys[kind];
    public static string StabilizerDie(int kind) => DieKeys[kind];
    public const string Data_Factory_Energy = "Data_Factory_Energy";
    public const string RepairKit = "RepairKit";
    public const string RepairInfinity = "RepairInfinity";
    /// <summary>Level of farm add-on n (0 capacity, 1 uninterruptible power, 2 stabilizer).</summary>
    public static string Addon(int n) => (uint)n < AddonKeys.Length ? AddonKeys[n] : Indexed(AddonPrefix, n);
    private const string AddonPrefix = "Data_Factory_Addons_";
    private static readonly string[] AddonKeys = { Indexed(AddonPrefix, 0), Indexed(AddonPrefix, 1), Indexed(AddonPrefix, 2) };
    public const string AutoClicker1 = "AutoClicker1";
    public const string Data_Clicker_Mining = "Data_Clicker_Mining";
    public const string Data_PowerOff = "Data_PowerOff";
    public const string Data_PowerOffLast = "Data_PowerOffLast";
    public const string Data_TimeStabilizer = "Data_TimeStabilizer";
    public const string Data_Stabilizer_OpenPanel = "Data_Stabilizer_OpenPanel";
    /// <summary>Devices of a kind hit by the last stabilizer event, e.g. "Data_Stabilizer_Die_GPU".</summary>
    public static string StabilizerDie(string kind) => "Data_Stabilizer_Die_" + kind;
    /// <summary>1 once location n (1 to 4) is bought.</summary>
    public static string Location(int n) => Indexed("Data_Buy_Location_", n);

    private static string[] ByKind(Func<string, string> key) => Array.ConvertAll(DeviceKinds.Names, k => key(k));

    private static string[][] ByKindAndSlot(Func<string, int, string> key)
    {
        var keys = new string[DeviceKinds.Count][];
        for (int k = 0; k < DeviceKinds.Count; k++)
        {
            keys[k] = new string[DeviceKinds.Slots[k]];
            for (int n = 0; n < keys[k].Length; n++) keys[k][n] = key(DeviceKinds.Names[k], n);
        }
        return keys;
    }

    // ---- crypto ------------------------------------------------------------------------------
    public const string Data_CryptoTime = "Data_CryptoTime";
    public const string Data_CryptoTimeMax = "Data_CryptoTimeMax";
    public const string Data_Clicker_Crypto = "Data_Clicker_Crypto";
    public const string AutoClicker2 = "AutoClicker2";

    // ---- advertising -------------------------------------------------------------------------
    public const string NoAds = "NoAds";
    public static string WatchedReward(int n) => Indexed("DataAds_Watched_Reward_", n);
    /// <summary>Interstitials shown in full, by placement ("Main", "Mining", "Crypto", "FiveMinutes").</summary>
    public static string WatchedInterstitial(string placement) => "DataAds_Watched_Interstitial_" + PlacementSuffix(placement);
    public const string DataAds_Watched_Banner = "DataAds_Watched_Banner";
    public static string OfferwallCount(int n) => Indexed("Data_Mode_Offerwall_Count_", n);
    public static string OfferwallCreditsIncome(int n) => Indexed("Data_Mode_Offerwall_Credits_Income_", n);
    public static string OfferwallCreditsTotal(int n) => Indexed("Data_Mode_Offerwall_Credits_Total_", n);
    public const string DataAds_Interstitial = "DataAds_Interstitial";
    public const string DataAds_Offerwall_ID = "DataAds_Offerwall_ID";
    public static string WaitOpenAds(int n) => (uint)n < WaitKeys.Length ? WaitKeys[n] : Indexed("WaitOpenAds_", n);
    // The nine offers' cooldowns are counted down once a second: their keys are made once.
    private static readonly string[] WaitKeys = Enumerable.Range(0, 9).Select(n => Indexed("WaitOpenAds_", n)).ToArray();
    public static string ClickReward(int n) => Indexed("DataAds_Click_Reward_", n);
    public const string DataAds_Click_Reward_ClickUpgrade = "DataAds_Click_Reward_ClickUpgrade";
    public const string DataAds_Click_Reward_FiveMinutes = "DataAds_Click_Reward_FiveMinutes";
    /// <summary>Interstitial requests, by placement ("Main", "Mining", "Crypto", "FiveMinutes", "ClickUpgrade").</summary>
    public static string ClickInterstitial(string placement) => "DataAds_Click_Interstitial_" + PlacementSuffix(placement);
    // The three clicker placements carry "Clicker_" in their counter keys; the others do not.
    private static string PlacementSuffix(string placement) =>
        placement is "Main" or "Mining" or "Crypto" ? "Clicker_" + placement : placement;

    // ---- payout and promo codes --------------------------------------------------------------
    public const string Payment_Email = "Payment_Email";
    public const string Payment_Card_ID = "Payment_Card_ID";
    public const string Payment_Card_Text = "Payment_Card_Text";
    public const string Payment_Card_Data = "Payment_Card_Data";
    public const string Vouchers_Used = "Vouchers_Used";
    public const string Vouchers_Last = "Vouchers_Last";
    public static string VoucherNumber(int n) => Indexed("Vouchers_Last_", n);
    public const string Vouchers_Date = "Vouchers_Date";
    public const string Vouchers_Date_Old = "Vouchers_Date_Old";
    /// <summary>The voucher number (its record's count) of a request posted or about to be, until the service's answer is known; 0 for none.</summary>
    public const string Payout_Pending_Number = "Payout_Pending_Number";
    /// <summary>The Crypto coins the pending request spends once the service has it.</summary>
    public const string Payout_Pending_Coins = "Payout_Pending_Coins";
    /// <summary>1 once the coins of voucher number n were spent: a request is paid for once.</summary>
    public static string PayoutSpent(int n) => Indexed("Payout_Spent_", n);
    public const string PromoCode_Used = "PromoCode_Used";
    public const string PromoCode_Referral = "PromoCode_Referral";
    public const string PromoCode_Referral_Reward = "PromoCode_Referral_Reward";
    public const string PromoCode_Pay = "PromoCode_Pay";

    // ---- online services ---------------------------------------------------------------------
    public const string DataUser_Skyvault_ID = "DataUser_Skyvault_ID";
    public const string SkyvaultFirstSetData = "SkyvaultFirstSetData";
    public const string DataUser_TimePlayed = "DataUser_TimePlayed";
    public const string DataUser_TimePlayed_Total = "DataUser_TimePlayed_Total";
    public const string DataUser_DeviceID = "DataUser_DeviceID";
    public const string Data_Country = "Data_Country";
    public const string Data_Country_Duplicate = "Data_Country_Duplicate";
    public const string Data_Country_Currency = "Data_Country_Currency";
    public const string Data_Country_Currency_Duplicate = "Data_Country_Currency_Duplicate";
}

/// <summary>The farm's four device kinds, each paired with the currency of its name.</summary>
public static class DeviceKinds
{
    public const int HDD = 0, GPU = 1, CPU = 2, ASIC = 3;
    public const int Count = 4;
    /// <summary>Kind names by kind index; also the names of their currencies.</summary>
    public static readonly string[] Names = { "HDD", "GPU", "CPU", "ASIC" };
    /// <summary>Slots per kind.</summary>
    public static readonly int[] Slots = { 30, 10, 10, 5 };
    /// <summary>The value of a slot key that holds no device.</summary>
    public const int EmptySlot = 999;
}
