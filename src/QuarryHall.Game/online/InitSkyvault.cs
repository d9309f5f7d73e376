using System.Globalization;
using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.Platform;

namespace QuarryHall.Game.Online;

/// <summary>
/// The cloud user record: checks the backend, signs the player in anonymously, writes a first
/// record once per installation and the regular record every 90 seconds, counts play time, and can
/// delete the account together with the whole local profile.
/// </summary>
public sealed class InitSkyvault : Component
{
    public static InitSkyvault? Instance => Singleton<InitSkyvault>.Instance;

    /// <summary>Shows "UID: " and the first 9 characters of the signed-in user's id.</summary>
    public Label? UserID;

    /// <summary>A request to delete the account, tested every frame.</summary>
    public bool BDestroyUser;

    /// <summary>Real seconds the goodbye stays on screen between the deletion and the close, whatever the time scale.</summary>
    public const float GoodbyeSeconds = 3f;

    /// <summary>Says goodbye once the backend has deleted the account; the game closes <see cref="GoodbyeSeconds"/> later.</summary>
    public Action? Goodbye;

    public ICloudDatabase? Database;
    public int dependencyStatus = -1;
    public ICloudAuth? FBAuth;
    public CloudUser? FBUser;

    private ICloudBackend? backend;
    private PrefStore prefs = null!;
    private IClock? clock;
    private bool started;

    public override void Awake()
    {
        if (!Singleton<InitSkyvault>.Claim(this)) return;
        backend = Runtime.TryGetService<ICloudBackend>();
        prefs = Runtime.GetService<PrefStore>();
        clock = Runtime.TryGetService<IClock>();
    }

    /// <summary>The label's text for the signed-in user, or empty before sign-in.</summary>
    public string UserIdText => FBUser == null ? "" : "UID: " + (FBUser.UserId.Length > 9 ? FBUser.UserId[..9] : FBUser.UserId);

    public void FakeStart()
    {
        if (started || Instance != this) return;
        started = true;
        Log.Info("Skyvault - Init");
        if (backend == null) Log.Error("Skyvault - no cloud backend; the record is not kept");
        else
            MainThread.Then(this, backend.CheckDependencies,
                error => new DependencyStatus(DependencyStatus.UnavailableOther, "UnavailableOther (" + error + ")"),
                status =>
                {
                    dependencyStatus = status.Code;
                    if (status.Code == DependencyStatus.Available) InitializeSkyvault();
                    else Log.Error("Skyvault - Could not resolve all dependencies: " + status.Name);
                });
        InvokeRepeating("UpdateTimePlayed", 1f, 1f, UpdateTimePlayed);
    }

    private void InitializeSkyvault()
    {
        Log.Info("Skyvault - Connected");
        FBAuth = backend!.DefaultAuth;
        Database = backend.DefaultDatabase;
        SignInUser();
    }

    /// <summary>Starts the anonymous sign-in; its completion saves the record.</summary>
    public void SignInUser()
    {
        if (FBAuth == null) return;
        var auth = FBAuth;
        MainThread.Then(this, auth.SignInAnonymously, SignInResult.Failed, OnSignedIn);
    }

    private void OnSignedIn(SignInResult result)
    {
        if (result.Outcome == CloudOutcome.Cancelled)
        {
            Log.Error("Skyvault - SignInAnonymouslyAsync was canceled.");
            return;
        }
        if (result.Outcome == CloudOutcome.Failed || result.User == null)
        {
            Log.Error("Skyvault - SignInAnonymouslyAsync encountered an error: " + result.Error);
            return;
        }
        FBUser = result.User;
        if (UserID != null) UserID.text = UserIdText;
        // The first record carries the first launch's name and registration date, which the game
        // scene's root object sets as it is made; a sign-in during the loading screen waits for it.
        if (FactoryManager.Instance == null) StartCoroutine(AfterFirstLaunch());
        else SaveSignedIn();
    }

    private System.Collections.IEnumerator AfterFirstLaunch()
    {
        yield return new WaitUntil(() => FactoryManager.Instance != null);
        SaveSignedIn();
    }

    private void SaveSignedIn()
    {
        if (FBUser == null) return;
        if (prefs.GetInt(ProfileKeys.SkyvaultFirstSetData) == 0)
        {
            FB_Event_Save_Data_First();
            if (prefs.GetString(ProfileKeys.DataUser_Skyvault_ID).Length == 0) prefs.SetString(ProfileKeys.DataUser_Skyvault_ID, FBUser.UserId);
            prefs.SetInt(ProfileKeys.SkyvaultFirstSetData, 1);
        }
        FB_Event_Save_Data();
        Log.Info($"Skyvault - User signed in successfully: {FBUser.DisplayName} ({FBUser.UserId})");
    }

    /// <summary>The regular save, every 90 seconds of game time from the sign-in on.</summary>
    public void FB_Event_Save_Data()
    {
        // One chain of saves, however often this is called.
        CancelInvoke("FB_Event_Save_Data");
        Invoke("FB_Event_Save_Data", 90f, FB_Event_Save_Data);
        if (FBUser == null || Database == null) return;
        Log.Info("Skyvault - Saving data");
        var u = Node();
        PutIdentity(u);
        Put(u + "/DataUser/Vouchers_Last", prefs.GetString(ProfileKeys.Vouchers_Last));
        Put(u + "/Ads/Banner/Watched_Banner", prefs.GetInt(ProfileKeys.DataAds_Watched_Banner));
        Put(u + "/Time/Vouchers_Date", prefs.GetString(ProfileKeys.Vouchers_Date));
        Put(u + "/Time/Vouchers_Date_Old", prefs.GetString(ProfileKeys.Vouchers_Date_Old));
        PutTimes(u);
    }

    /// <summary>The first save, once per installation.</summary>
    public void FB_Event_Save_Data_First()
    {
        if (FBUser == null || Database == null) return;
        Log.Info("Skyvault - Saving first data");
        var u = Node();
        PutIdentity(u);
        Put(u + "/Time/Reg_data", prefs.GetString(ProfileKeys.Data_Date_Registration));
        PutTimes(u);
    }

    // The rows both saves begin with, in table order.
    private void PutIdentity(string u)
    {
        Put(u + "/DataUser/Version", Application.version);
        Put(u + "/DataUser/VersionBundle", AppRemoteConfig.GameBundleVersion);
        Put(u + "/DataUser/Name", prefs.GetString(ProfileKeys.User_Name));
        Put(u + "/DataUser/Country", prefs.GetString(ProfileKeys.Data_Country));
        Put(u + "/DataUser/FB_ID", prefs.GetString(ProfileKeys.DataUser_Skyvault_ID));
        Put(u + "/DataUser/DeviceID", prefs.GetString(ProfileKeys.DataUser_DeviceID));
    }

    // The rows both saves end with, in table order from "Last_online" on.
    private void PutTimes(string u)
    {
        var now = clock?.UtcNow ?? default;
        Put(u + "/Time/Last_online", GameFormats.Date(now));
        var played = prefs.GetInt(ProfileKeys.DataUser_TimePlayed);
        var total = prefs.GetInt(ProfileKeys.DataUser_TimePlayed_Total);
        Put(u + "/Time/TimePlayed", played);
        Put(u + "/Time/TimePlayed_Hours", Hours(played));
        Put(u + "/Time/TimePlayed_Total", total);
        Put(u + "/Time/TimePlayed_Total_Hours", Hours(total));
        Put(u + "/Time/GameOpened", prefs.GetInt(ProfileKeys.DataUser_GameOpened));
        Put(u + "/Time/GameOpened_Total", prefs.GetInt(ProfileKeys.DataUser_GameOpened_Total));
    }

    /// <summary>Play seconds as hours with two decimals and a point: 5400 gives "1.50".</summary>
    public static string Hours(int seconds) => (seconds / 3600f).ToString("0.00", CultureInfo.InvariantCulture);

    private string Node() => "users/" + FBUser!.UserId;

    private void Put(string path, string value) => Ignore(Database!.SetValue(path, value));

    private void Put(string path, int value) => Ignore(Database!.SetValue(path, value));

    // Writes are not awaited: the database logs a failed one, and the next save writes it again.
    private static void Ignore(Task write) => _ = write;

    /// <summary>One second of play: both counters go up by one.</summary>
    public void UpdateTimePlayed()
    {
        prefs.SetInt(ProfileKeys.DataUser_TimePlayed, prefs.GetInt(ProfileKeys.DataUser_TimePlayed) + 1);
        prefs.SetInt(ProfileKeys.DataUser_TimePlayed_Total, prefs.GetInt(ProfileKeys.DataUser_TimePlayed_Total) + 1);
    }

    public override void Update()
    {
        if (!BDestroyUser) return;
        BDestroyUser = false;
        FB_DestroyUser();
    }

    /// <summary>Deletes the anonymous account; once the backend confirms, erases the profile and quits.</summary>
    public void FB_DestroyUser()
    {
        if (FBUser == null || FBAuth == null) return;
        var auth = FBAuth;
        var user = FBUser;
        MainThread.Then(this, () => auth.DeleteUser(user), CloudResult.Failed, result =>
        {
            if (result.Outcome == CloudOutcome.Cancelled)
            {
                Log.Error("Skyvault - DeleteAsync was canceled.");
                return;
            }
            if (result.Outcome == CloudOutcome.Failed)
            {
                Log.Error("Skyvault - DeleteAsync encountered an error: " + result.Error);
                return;
            }
            Log.Info("Skyvault - User deleted successfully.");
            // Nothing more goes to the deleted account's record; the profile is erased as the window closes.
            FBUser = null;
            CancelInvoke("FB_Event_Save_Data");
            Goodbye?.Invoke();
            StartCoroutine(EraseAndQuit());
        });
    }

    private System.Collections.IEnumerator EraseAndQuit()
    {
        yield return new WaitForSecondsRealtime(GoodbyeSeconds);
        prefs.DeleteAll();
        Application.Quit();
    }

    public override void OnDestroy()
    {
        CancelInvoke("UpdateTimePlayed");
        CancelInvoke("FB_Event_Save_Data");
    }
}
