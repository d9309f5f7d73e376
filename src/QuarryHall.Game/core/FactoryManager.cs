/*
 * Sets up the wallet reference and the starting profile in one pass of Awake. After claiming the
 * singleton slot it takes the wallet from its own object, then fills in missing sound and music
 * switches on each claimed start. The remaining defaults are written only while the stored
 * FirstLaunch reads 0.
 */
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
    public static FactoryManager? Instance => Singleton<FactoryManager>.Instance;

    /// <summary>
    /// Null until Awake has claimed the slot; a component whose claim fails leaves it unset.
    /// </summary>
    public CoinsSystem coinsSystem = null!;

    /// <summary>True in the run that made the profile (its first-launch defaults were applied now).</summary>
    public bool MadeProfile { get; private set; }

    public override void Awake()
    {
        if (!Singleton<FactoryManager>.Claim(this)) return;
        coinsSystem = GetComponent<CoinsSystem>() ?? throw new InvalidOperationException("The root object carries no wallet.");

        var prefs = Runtime.GetService<PrefStore>();
        if (!prefs.HasKey(ProfileKeys.Sound_enabled)) prefs.SetInt(ProfileKeys.Sound_enabled, 1);
        if (!prefs.HasKey(ProfileKeys.Music_enabled)) prefs.SetInt(ProfileKeys.Music_enabled, 1);
        Sounds.FollowMusicSwitch();

        if (prefs.GetInt(ProfileKeys.FirstLaunch) != 0) return;
        MadeProfile = true;

        foreach (var track in ProfileKeys.FactoryTracks) prefs.SetInt(track, 1);
        prefs.SetFloat(ProfileKeys.Data_Energy_Factory, 100f);
        // A missing key would read as 0, which is a catalogue index, so all 55 slots (30 + 10 + 10
        // + 5) get the explicit empty value 999.
        for (int kind = 0; kind < DeviceKinds.Count; kind++)
            for (int n = 0; n < DeviceKinds.Slots[kind]; n++)
                prefs.SetInt(ProfileKeys.Slot(kind, n), DeviceKinds.EmptySlot);

        // The date and name are kept if already stored, unlike the tracks, energy and slots above,
        // which are overwritten.
        if (!prefs.HasKey(ProfileKeys.Data_Date_Registration))
        {
            prefs.SetString(ProfileKeys.Data_Date_Registration, GameFormats.Date(Runtime.GetService<IClock>().UtcNow));
            Log.Info("DataUser_Date_Registration - " + prefs.GetString(ProfileKeys.Data_Date_Registration));
        }
        if (!prefs.HasKey(ProfileKeys.User_Name))
            prefs.SetString(ProfileKeys.User_Name, "Player_" + Runtime.Random.Range(10000, 1000000).ToString(CultureInfo.InvariantCulture));

        prefs.SetInt(ProfileKeys.DataUser_GameOpened, prefs.GetInt(ProfileKeys.DataUser_GameOpened) + 1);
        prefs.SetInt(ProfileKeys.DataUser_GameOpened_Total, prefs.GetInt(ProfileKeys.DataUser_GameOpened_Total) + 1);
        // Written last, so a launch that throws earlier runs these defaults again next time.
        prefs.SetInt(ProfileKeys.FirstLaunch, 1);
    }
}
