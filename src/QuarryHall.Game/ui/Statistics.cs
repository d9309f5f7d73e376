using System.Globalization;
using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.Platform;

namespace QuarryHall.Game.UI;

/// <summary>The statistics panel: what the profile already keeps about the player's game, read afresh each time it opens.</summary>
public sealed class Statistics : Component
{
    /// <summary>One value label per row, in <see cref="Rows"/> order.</summary>
    public Label[] Values = Array.Empty<Label>();

    public static readonly string[] Rows =
    {
        "Time played", "Games started", "Playing since", "Locations owned", "Devices installed",
        "Upgrade levels", "Rewarded videos watched", "Interstitials watched", "Banners shown", "Vouchers issued",
    };

    public void Refresh()
    {
        // Called before the panel is first shown, so before this component's own start.
        var prefs = Runtime.GetService<PrefStore>();
        var culture = CultureInfo.CurrentCulture;
        string N(long n) => n.ToString("n0", culture);
        int locations = 0;
        for (int n = 1; n <= 4; n++) if (prefs.GetInt(ProfileKeys.Location(n)) == 1) locations++;
        long devices = 0;
        for (int k = 0; k < DeviceKinds.Count; k++) devices += Math.Max(0, prefs.GetInt(ProfileKeys.ProductCount(k)));
        long levels = 0;
        foreach (var track in ProfileKeys.FactoryTracks) levels += Math.Max(1, prefs.GetInt(track));
        long rewarded = 0;
        for (int n = 0; n <= 8; n++) rewarded += Math.Max(0, prefs.GetInt(ProfileKeys.WatchedReward(n)));
        // Banners load and refresh on their own: they are shown, not watched, so they count apart.
        long interstitials = 0;
        foreach (var placement in new[] { "Main", "Mining", "Crypto", "FiveMinutes" })
            interstitials += Math.Max(0, prefs.GetInt(ProfileKeys.WatchedInterstitial(placement)));
        // A profile from before the starts were counted has at least its first launch.
        long starts = Math.Max(prefs.GetInt(ProfileKeys.Stats_GamesStarted), prefs.GetInt(ProfileKeys.DataUser_GameOpened_Total));
        var since = prefs.GetString(ProfileKeys.Data_Date_Registration);

        string[] values =
        {
            Duration(prefs.GetInt(ProfileKeys.DataUser_TimePlayed_Total)),
            N(starts),
            since.Length > 0 ? GameFormats.ShownDate(since) : "-",
            N(locations) + " of 4",
            N(devices),
            N(levels),
            N(rewarded),
            N(interstitials),
            N(Math.Max(0, prefs.GetInt(ProfileKeys.DataAds_Watched_Banner))),
            N(prefs.GetInt(ProfileKeys.Vouchers_Used)),
        };
        for (int i = 0; i < Values.Length && i < values.Length; i++) Values[i].text = values[i];
    }

    /// <summary>Seconds as "3 h 05 min", or "12 min" under an hour.</summary>
    public static string Duration(long seconds)
    {
        seconds = Math.Max(0, seconds);
        // Leftover seconds are dropped: 11130 gives 3 hours and 5 minutes, shown as "3 h 05 min",
        // and 59 gives "0 min".
        long hours = seconds / 3600, minutes = seconds % 3600 / 60;
        return hours > 0
            ? hours.ToString("n0", CultureInfo.CurrentCulture) + " h " + minutes.ToString("00", CultureInfo.InvariantCulture) + " min"
            : minutes.ToString(CultureInfo.InvariantCulture) + " min";
    }
}
