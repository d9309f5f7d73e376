using System.Globalization;
using QuarryHall.Engine;
using QuarryHall.Game.Platform;
using QuarryHall.Game.Scenes;

namespace QuarryHall.Game.Online;

/// <summary>
/// The remote configuration: fetches the promo codes, the payout prices and the newest published
/// version at boot and every five seconds, shows the version labels, and raises the update panel
/// when the installed build is older than the published one.
/// </summary>
public sealed class AppRemoteConfig : Component
{
    public const string KeyPromoCode = "game_promocode";
    public const string KeyPayoutData = "game_payout_data";
    public const string KeyVersion = "game_version_Android";

    /// <summary>Build numbers of this run, set from the build settings.</summary>
    public sealed class Build
    {
        public int BundleVersion = 7;
        public string PackageId = "";
    }

    public static AppRemoteConfig? Instance => Singleton<AppRemoteConfig>.Instance;

    /// <summary>The build's bundle version; also in the cloud record and the voucher record.</summary>
    public static int GameBundleVersion => RunStatic<Build>.Value.BundleVersion;

    /// <summary>The promo codes of the last completed fetch; empty until then.</summary>
    public List_PromoCode List_PromoCode = new();

    /// <summary>The payout prices of the last completed fetch; empty until then.</summary>
    public List_PayoutCountry List_PayoutCountry = new();

    public GameObject? UpdatePanel;
    public Label? CurrentVersion;
    public Label? CurrentVersionMenu;
    public int appVersionBuild;
    public int appVersionRemote;

    private IRemoteConfig? service;
    private Action<RemoteConfigFetch>? handler;
    private bool started;
    private bool failing;
    private string lastBadPromo = "", lastBadPayout = "";

    public override void Awake()
    {
        if (!Singleton<AppRemoteConfig>.Claim(this)) return;
        var settings = Runtime.TryGetService<GameSettings>();
        if (settings?.BundleVersion is int bundle) RunStatic<Build>.Value.BundleVersion = bundle;
        if (settings?.PackageId is { Length: > 0 } package) RunStatic<Build>.Value.PackageId = package;
        service = Runtime.TryGetService<IRemoteConfig>();
    }

    /// <summary>The version text with the bundle version, e.g. "1.0.7 (7)".</summary>
    public static string VersionText => Application.version + " (" + GameBundleVersion.ToString(CultureInfo.InvariantCulture) + ")";

    /// <summary>Starts the remote configuration: labels, build number, and the fetch every five seconds.</summary>
    public void FakeStart()
    {
        if (started || Instance != this) return;
        started = true;
        var text = VersionText;
        if (CurrentVersion != null) CurrentVersion.text = text;
        if (CurrentVersionMenu != null) CurrentVersionMenu.text = text;
        appVersionBuild = BuildNumber(Application.version);
        if (gameObject.ChildCount > 1) gameObject.GetChild(1).SetActive(true);
        // Over the loading screen, which was built after this object.
        gameObject.BringToFront();
        if (service != null)
        {
            var rt = Runtime;
            handler = result => rt.Post(() =>
            {
                if (!IsDestroyed) ApplySettingConfig(result);
            });
            service.FetchCompleted += handler;
        }
        else Log.Error("RConfig - no remote configuration service; the lists stay empty");
        Log.Info("RConfig - Start");
        InvokeRepeating("CheckVersion", 0f, 5f, CheckVersion);
    }

    /// <summary>"1.0.7" gives 107; a text that is no number gives 0 and a log line.</summary>
    public int BuildNumber(string version)
    {
        var digits = version.Replace(".", "", StringComparison.Ordinal);
        if (int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return n;
        Log.Error("RConfig - the version text '" + version + "' is not digits and dots; the build number reads 0");
        return 0;
    }

    /// <summary>Starts one fetch; its completion arrives through <see cref="ApplySettingConfig"/>.</summary>
    public void CheckVersion()
    {
        if (service == null) return;
        try { service.FetchAsync(new UserAtrib(), new AppStrib()); }
        catch (Exception e) { Log.Error("RConfig - the fetch could not start: " + e.Message); }
    }

    /// <summary>
    /// Applies whatever values the service holds after a fetch, fresh or remembered: both lists are
    /// replaced, and the update panel follows the published version unless that is 0.
    /// </summary>
    public void ApplySettingConfig(RemoteConfigFetch objConfig)
    {
        // A service that stays down fails every five seconds; the log says so once, and again when it is back.
        if (!objConfig.Success && !failing) Log.Error("RConfig - fetch failed, applying the values held: " + objConfig.Error);
        else if (objConfig.Success && failing) Log.Info("RConfig - fetch works again");
        failing = !objConfig.Success;
        if (service == null) return;

        var promo = service.GetString(KeyPromoCode, "{}");
        if (!List_PromoCode.TryParse(promo, out var codes, out var error)) Complain(KeyPromoCode, promo, error, ref lastBadPromo);
        List_PromoCode = codes;

        var payout = service.GetString(KeyPayoutData, "{}");
        if (!List_PayoutCountry.TryParse(payout, out var prices, out error)) Complain(KeyPayoutData, payout, error, ref lastBadPayout);
        List_PayoutCountry = prices;

        appVersionRemote = service.GetInt(KeyVersion, 0);
        if (appVersionRemote == 0 || UpdatePanel == null) return;
        if (appVersionRemote > appVersionBuild)
        {
            UpdatePanel.SetActive(true);
            gameObject.BringToFront();
        }
        else if (UpdatePanel.activeSelf) UpdatePanel.SetActive(false);
    }

    // The same broken text comes back with every fetch; one line for each new one is enough.
    private void Complain(string key, string text, string error, ref string last)
    {
        if (text == last) return;
        last = text;
        Log.Error("RConfig - " + key + " cannot be read, the list is empty: " + error);
    }

    public override void Update()
    {
        // The game scene's screens are built after this object; the panel asks over them.
        if (UpdatePanel != null && UpdatePanel.activeSelf) gameObject.BringToFront();
    }

    /// <summary>The update panel's button: opens the game's store page in the browser, then quits.</summary>
    public void OpenUrlGooglePlay()
    {
        var store = Runtime.TryGetService<IStorePage>();
        if (store == null) Log.Error("RConfig - no store page opener");
        else
        {
            try { store.Open(RunStatic<Build>.Value.PackageId); }
            catch (Exception e) { Log.Error("RConfig - the store page could not be opened: " + e.Message); }
        }
        Application.Quit();
    }

    public override void OnDestroy()
    {
        if (service != null && handler != null) service.FetchCompleted -= handler;
        CancelInvoke("CheckVersion");
    }
}
