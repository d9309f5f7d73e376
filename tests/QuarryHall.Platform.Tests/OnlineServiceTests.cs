/*
 * Runs the whole game headless against a real game service on the loopback address and checks what
 * reaches the screen, the preferences, the log and the stored records. A test usually makes a
 * temporary folder, starts LiveService or HostileService, points an OnlineRun at its address with
 * a profile path, and calls RunUntil to drive frames until an answer has taken effect. The profile
 * path links successive runs: a second run opened on it sees what the first one saved. Game
 * objects are reached through static instances such as AppRemoteConfig.Instance, so one run is
 * disposed before the next starts, and each is driven from the test's own thread.
 */
using System.Text.Json;
using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.Online;
using QuarryHall.Game.Payout;
using QuarryHall.Game.Platform;
using QuarryHall.Game.Scenes;
using QuarryHall.Game.UI;
using QuarryHall.Platform.Device;
using QuarryHall.Platform.Service;
using QuarryHall.Server;
using QuarryHall.Testing;

namespace QuarryHall.Platform.Tests;

/// <summary>
/// One run of the game on a real profile file with the real clients of the game service, headless:
/// the boot skips the connection check, so the online services start at once.
/// </summary>
internal sealed class OnlineRun : IDisposable
{

    /// <summary>
    /// Owned by this run: created in the constructor and disposed before Prefs, which its services
    /// are handed.
    /// </summary>
    private readonly GameClients clients;

    /// <summary>
    /// Opens the profile, builds the clients on it, creates the runtime and only then starts the
    /// game. The clock starts at 24 December 2026, 06:30 UTC, which is the Last_online value the
    /// record test expects.
    /// </summary>
    public OnlineRun(ServiceAddress address, string profile)
    {
        Prefs = SqlitePrefStore.Open(profile);
        Log = new GameLog();
        clients = new GameClients(address, profile, Log, TimeSpan.FromSeconds(2));
        Runtime = GameWorld.Create(clients.Services(Prefs, new ManualClock(new DateTime(2026, 12, 24, 6, 30, 0, DateTimeKind.Utc)),
            RealClients.Content, new GameSettings { NormalMode = false }, device: new DesktopDeviceBridge()), 5, Log);
        // Set before GameWorld.Start, so the started game sees it. The tests expect it back as the
        // label "1.0.7 (7)" and as Version and VersionBundle 7 in the record.
        Application.version = "1.0.7";
        Host = new HeadlessHost(Runtime);
        // Hooked up before the game starts, so the frames that the host runs from then on commit
        // their preference changes to the profile file, where a later run can find them.
        Host.Frame.Commit = Prefs.CommitFrame;
        GameWorld.Start(Runtime);
    }

    public SqlitePrefStore Prefs { get; }
    public GameLog Log { get; }
    public RemoteConfigClient Config => clients.Config;
    public CloudClient Cloud => clients.Cloud;
    public GeolocationClient Geo => clients.Geo;
    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }

    /// <summary>Runs frames while the answers travel for real, up to a bound.</summary>
    public void RunUntil(Func<bool> done, string what, double seconds = 20)
    {
        // The bound is in real time, not game time, because the answers cross real sockets;
        // changing the game's timeScale does not stretch or shrink it.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        while (!done())
        {
            // The condition is tested before the bound, so a condition that already holds runs no
            // frame at all. On a timeout the whole log goes into the message, since it is the main
            // clue to which step never happened.
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Still waiting for " + what + ". Log:\n" + string.Join("\n", Log.Texts));
            Host.RunFrames(1);
            // The short sleep gives the service and the clients time to work between frames;
            // without it the loop would burn through game frames while waiting for one answer.
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Matches the start of a line anywhere in the run's log so far. A line that was logged earlier
    /// still counts, so this cannot be used to wait for a second occurrence.
    /// </summary>
    public bool Logged(string start) => Log.Texts.Any(l => l.StartsWith(start, StringComparison.Ordinal));

    public void SignedIn() => RunUntil(() => Logged("Skyvault - User signed in"), "the sign-in");

    /// <summary>The player's record as the service holds it.</summary>
    public JsonElement Record()
    {
        // Pending writes are flushed before the read, so the record reflects saves the game has
        // already issued. Both calls block instead of awaiting, which keeps the caller on the
        // thread that drives the game.
        Cloud.Flush(TimeSpan.FromSeconds(10)).Wait();
        var (json, error) = Cloud.ReadRecord().Result;
        // A null answer fails the test with the client's own error text as the message.
        Assert.True(json != null, error);
        // Clone detaches the element from its JsonDocument, so the caller can keep it without
        // keeping the document.
        return JsonDocument.Parse(json!).RootElement.Clone();
    }

    /// <summary>
    /// The clients go first, because they were handed the preference store that is closed after
    /// them. Tests that reopen the profile or delete its session file do so only after this has
    /// run.
    /// </summary>
    public void Dispose()
    {
        clients.Dispose();
        Prefs.Dispose();
    }
}

/// <summary>The game service on 127.0.0.1 for one test, with a remote configuration file the test edits.</summary>
internal sealed class LiveService : IAsyncDisposable
{
    private readonly GameServiceHost host;

    /// <summary>
    /// Private because the base address is known only once the host has started; Start is the way
    /// to get an instance.
    /// </summary>
    private LiveService(GameServiceHost host, string configFile, Uri baseAddress)
    {
        this.host = host;
        ConfigFile = configFile;
        Address = new ServiceAddress(baseAddress);
    }

    public string ConfigFile { get; }
    public ServiceAddress Address { get; }
    public QuarryHall.Server.Storage.IGameStore Store => host.Store;

    /// <summary>Starts the service; <paramref name="port"/> 0 takes a free one, another a port the game was already pointed at.</summary>
    public static async Task<LiveService> Start(TempFolder folder, string config = "{}", string country = "Germany", string currency = "EUR", int port = 0)
    {
        // Random file names let one folder hold several services. Each start also gets its own new
        // database, so a second service in the same test knows nothing of the first one's users.
        var file = folder.File("remote-config-" + Guid.NewGuid().ToString("N") + ".json");
        // Written before the host is built, so the configuration is already there when the service
        // first reads it.
        File.WriteAllText(file, config);
        var host = new GameServiceHost(new GameServiceOptions
        {
            Urls = $"http://127.0.0.1:{port}",
            ConfigFile = file,
            ConfigPollMilliseconds = 50,
            SqlitePath = folder.File("service-" + Guid.NewGuid().ToString("N") + ".db"),
            GeoCountryName = country,
            GeoCurrency = currency,
        });
        // StartAsync yields the address really bound, which matters when port 0 left the choice to
        // the system.
        return new LiveService(host, file, await host.StartAsync());
    }

    /// <summary>Publishes a new configuration; the service reads it again within a moment.</summary>
    public void Publish(string config) => File.WriteAllText(ConfigFile, config);

    /// <summary>Stops the service without an await, so the thread that owns the game goes on driving it.</summary>
    public void Stop() => host.DisposeAsync().AsTask().GetAwaiter().GetResult();

    public ValueTask DisposeAsync() => host.DisposeAsync();
}

/// <summary>A service that answers every GET with the body the test sets, as a broken or hostile one might.</summary>
internal sealed class HostileService : IDisposable
{
    private readonly LoopbackServer server;

    /// <summary>
    /// Body is read anew for each request, so a test can change the answer between two fetches of
    /// the same run.
    /// </summary>
    public HostileService() => server = new LoopbackServer((_, reply) => reply.Send(200, Body, "application/json"));

    /// <summary>
    /// Written by the test and read in the reply callback; volatile makes a new text visible to a
    /// callback on another thread.
    /// </summary>
    public volatile string Body = "{}";

    public ServiceAddress Address => new(server.BaseAddress);

    public void Dispose() => server.Dispose();
}

public class OnlineServiceTests
{
    /// <summary>
    /// Builds a configuration holding just the version key: Version(108) gives
    /// {"game_version_Android": 108}.
    /// </summary>
    private static string Version(int v) => "{\"game_version_Android\": " + v + "}";

    /// <summary>
    /// Publishes 108, 107, 108 and 0 in turn to one running game. 108 shows the panel and 107 hides
    /// it. 0 leaves it as it was: hidden at the start, where nothing had shown it, and still shown
    /// when 0 follows 108.
    /// </summary>
    [Fact]
    public async Task The_update_panel_follows_the_published_version_fetch_by_fetch()
    {
        using var folder = new TempFolder();
        await using var service = await LiveService.Start(folder, Version(0));
        using var run = new OnlineRun(service.Address, folder.File("profile.db"));
        // The log line alone does not prove that an answer has arrived, so the wait also asks for
        // at least one key in the client.
        run.RunUntil(() => run.Logged("RConfig - Start") && run.Config.Keys.Count > 0, "the first fetch");
        // Two more frames let the game act on the fetched values before they are checked.
        run.Host.RunFrames(2);
        var rc = AppRemoteConfig.Instance!;
        Assert.Equal("1.0.7 (7)", rc.CurrentVersion!.text);
        Assert.False(rc.UpdatePanel!.activeSelf);

        foreach (var (published, shown) in new[] { (108, true), (107, false), (108, true), (0, true) })
        {
            service.Publish(Version(published));
            // Waits for both the client and the game object to hold the new value. The default of
            // -1 keeps a missing key from passing for the published 0.
            run.RunUntil(() => rc.appVersionRemote == published && run.Config.GetInt(AppRemoteConfig.KeyVersion, -1) == published, "version " + published);
            Assert.Equal(shown, rc.UpdatePanel.activeSelf);
        }
    }

    /// <summary>
    /// The second entry spells "country" and "min" in lower case, so both stay at their defaults,
    /// "" and 0, while its correctly spelled NeedWatch is read as 4. The promo code list is not
    /// published at all and must come out empty without a "cannot be read" line.
    /// </summary>
    [Fact]
    public async Task The_published_lists_are_read_by_exact_names_and_an_absent_list_is_empty()
    {
        using var folder = new TempFolder();
        await using var service = await LiveService.Start(folder, """
            {"game_payout_data": {"payout_country": [{"Country": "Germany", "Min": 5, "Max": 50, "ToUSD": 0.92}, {"country": "France", "min": 1, "NeedWatch": 4}]}}
            """);
        using var run = new OnlineRun(service.Address, folder.File("profile.db"));
        // Until the game object exists the expression is null, which does not equal 2, so the wait
        // simply goes on.
        run.RunUntil(() => AppRemoteConfig.Instance?.List_PayoutCountry.payout_country.Count == 2, "the price list");
        var prices = AppRemoteConfig.Instance!.List_PayoutCountry.payout_country;
        Assert.Equal(("Germany", 5, 50, 0.92f, 0), (prices[0].Country, prices[0].Min, prices[0].Max, prices[0].ToUSD, prices[0].NeedWatch));
        Assert.Equal(("", 0, 4), (prices[1].Country, prices[1].Min, prices[1].NeedWatch));
        Assert.Empty(AppRemoteConfig.Instance.List_PromoCode.promocode);
        Assert.DoesNotContain(run.Log.Texts, l => l.Contains("cannot be read", StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers two kinds of bad answer: one that is valid JSON with unreadable lists inside, and one
    /// that is too large to accept at all.
    /// </summary>
    [Fact]
    public void A_hostile_configuration_answer_costs_empty_lists_and_a_log_line_and_an_oversized_one_keeps_what_was_held()
    {
        using var folder = new TempFolder();
        using var hostile = new HostileService();
        // Both lists are strings that do not parse into a list, the second being 10,000 nested
        // brackets. The valid version beside them shows that one unreadable key does not stop the
        // others from being applied.
        hostile.Body = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["game_promocode"] = "not JSON at all",
            ["game_payout_data"] = new string('[', 10_000) + new string(']', 10_000),
            ["game_version_Android"] = 108,
        });
        using var run = new OnlineRun(hostile.Address, folder.File("profile.db"));
        run.RunUntil(() => AppRemoteConfig.Instance?.appVersionRemote == 108, "the hostile answer");
        var rc = AppRemoteConfig.Instance!;
        Assert.Empty(rc.List_PromoCode.promocode);
        Assert.Empty(rc.List_PayoutCountry.payout_country);
        Assert.True(rc.UpdatePanel!.activeSelf);
        // Exactly one line per unreadable list is allowed, so a second report of the same key
        // would fail here.
        Assert.Single(run.Log.Texts, l => l.StartsWith("RConfig - game_promocode cannot be read", StringComparison.Ordinal));
        Assert.Single(run.Log.Texts, l => l.StartsWith("RConfig - game_payout_data cannot be read", StringComparison.Ordinal));

        // 10 << 20 is 10,485,760 characters of padding, which takes the answer over the client's
        // size limit. Its version of 1 must not be applied: the 108 from the earlier answer has to
        // stay, and the panel with it.
        hostile.Body = "{\"game_version_Android\": 1, \"pad\": \"" + new string('x', 10 << 20) + "\"}";
        run.RunUntil(() => run.Logged("RConfig - fetch failed"), "the oversized answer");
        Assert.Contains("larger than", run.Log.Texts.First(l => l.StartsWith("RConfig - fetch failed", StringComparison.Ordinal)));
        Assert.Equal(108, rc.appVersionRemote);
        Assert.True(rc.UpdatePanel.activeSelf);
    }

    /// <summary>
    /// Runs twice on one profile, first located in Germany and then in France. Data_Country keeps
    /// the first answer, while Data_Country_Duplicate is overwritten and ends as France.
    /// </summary>
    [Fact]
    public async Task The_first_country_stays_and_the_latest_follows_the_player()
    {
        using var folder = new TempFolder();
        var profile = folder.File("profile.db");
        foreach (var (country, latest) in new[] { ("Germany", "Germany"), ("France", "France") })
        {
            await using var service = await LiveService.Start(folder, country: country, currency: "EUR");
            using var run = new OnlineRun(service.Address, profile);
            run.RunUntil(() => run.Logged("IP - "), "the geolocation answer");
            Assert.Equal("Germany", run.Prefs.GetString(ProfileKeys.Data_Country));
            Assert.Equal(latest, run.Prefs.GetString(ProfileKeys.Data_Country_Duplicate));
            Assert.Equal("EUR", run.Prefs.GetString(ProfileKeys.Data_Country_Currency));
            Assert.Equal("EUR", run.Prefs.GetString(ProfileKeys.Data_Country_Currency_Duplicate));
        }
    }

    /// <summary>
    /// Three runs on one profile: a first sign-in, a second with the saved session, and a third
    /// after the session file is deleted.
    /// </summary>
    [Fact]
    public async Task The_record_holds_the_profile_with_its_types_after_the_first_and_a_later_sign_in()
    {
        using var folder = new TempFolder();
        var profile = folder.File("profile.db");
        await using var service = await LiveService.Start(folder);
        string firstId;
        using (var run = new OnlineRun(service.Address, profile))
        {
            // Older play time than this run, so the hours read 1.50.
            run.Prefs.SetInt(ProfileKeys.DataUser_TimePlayed, 5400);
            // The play time was set before this wait, so the save made at sign-in already counts
            // it: 5400 seconds / 3600 = 1.50 hours.
            run.SignedIn();
            firstId = run.Cloud.UserId!;
            var record = run.Record();
            var user = record.GetProperty("DataUser");
            var time = record.GetProperty("Time");
            // The first save wrote FB_ID empty; the regular save right after it wrote the id over it.
            Assert.Equal(firstId, user.GetProperty("FB_ID").GetString());
            // The kind is checked as well as the value, because a number stored as a string would
            // read the same to a person but not to a typed reader.
            Assert.Equal(JsonValueKind.Number, user.GetProperty("VersionBundle").ValueKind);
            Assert.Equal(7, user.GetProperty("VersionBundle").GetInt32());
            Assert.Equal("1.0.7", user.GetProperty("Version").GetString());
            Assert.Equal(run.Prefs.GetString(ProfileKeys.User_Name), user.GetProperty("Name").GetString());
            Assert.Equal(run.Prefs.GetString(ProfileKeys.Data_Country), user.GetProperty("Country").GetString());
            Assert.Equal(run.Prefs.GetString(ProfileKeys.DataUser_DeviceID), user.GetProperty("DeviceID").GetString());
            Assert.Equal(run.Prefs.GetString(ProfileKeys.Data_Date_Registration), time.GetProperty("Reg_data").GetString());
            Assert.Equal("1.50", time.GetProperty("TimePlayed_Hours").GetString());
            Assert.Equal(JsonValueKind.Number, time.GetProperty("TimePlayed").ValueKind);
            Assert.Equal(JsonValueKind.Number, record.GetProperty("Ads").GetProperty("Banner").GetProperty("Watched_Banner").ValueKind);
            Assert.Equal("24/12/2026 06:30:00", time.GetProperty("Last_online").GetString());
            // This mark is kept in the profile, not in the session file, so it outlives the
            // deletion of the session further down.
            Assert.Equal(1, run.Prefs.GetInt(ProfileKeys.SkyvaultFirstSetData));
            // The label shows between one and nine characters after "UID: ", whatever the length
            // of the id.
            Assert.Matches("^UID: .{1,9}$", InitSkyvault.Instance!.UserIdText);
        }

        // The same session signs in as the same user; without it the service hands out a new one.
        using (var run = new OnlineRun(service.Address, profile))
        {
            run.SignedIn();
            Assert.Equal(firstId, run.Cloud.UserId);
        }
        // Only the session goes; the profile stays. The next run therefore gets a new user but
        // still has the old preferences.
        File.Delete(ServiceFiles.CloudSession(profile));
        using (var run = new OnlineRun(service.Address, profile))
        {
            run.SignedIn();
            Assert.NotEqual(firstId, run.Cloud.UserId);
            var record = run.Record();
            // The new user's record carries the first id, because the value saved comes from the
            // profile, which still holds it.
            Assert.Equal(firstId, record.GetProperty("DataUser").GetProperty("FB_ID").GetString());
            // With the first-save mark still set, only the regular save runs, and that one does
            // not write Reg_data.
            Assert.False(record.GetProperty("Time").TryGetProperty("Reg_data", out _), "a later sign-in writes no first record");
            Assert.DoesNotContain(run.Log.Texts, l => l.Contains("Saving first data", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The save interval runs on unscaled time while play time is scaled. At timeScale 3 nothing is
    /// rewritten by 29 seconds, and the save at about 30 seconds adds 30 * 3 = 90 seconds of play,
    /// with a margin of 3 either way.
    /// </summary>
    [Fact]
    public async Task At_three_times_speed_the_record_is_rewritten_after_thirty_seconds_with_ninety_seconds_of_play()
    {
        using var folder = new TempFolder();
        await using var service = await LiveService.Start(folder);
        using var run = new OnlineRun(service.Address, folder.File("profile.db"));
        run.SignedIn();
        var atSignIn = run.Record().GetProperty("Time").GetProperty("TimePlayed").GetInt32();
        run.Runtime.Time.timeScale = 3f;
        run.Host.Advance(29);
        Assert.Equal(atSignIn, run.Record().GetProperty("Time").GetProperty("TimePlayed").GetInt32());
        run.Host.Advance(2);
        var time = run.Record().GetProperty("Time");
        Assert.InRange(time.GetProperty("TimePlayed").GetInt32() - atSignIn, 87, 93);
        // On a new profile the two counters have counted the same play, so they must agree.
        Assert.Equal(time.GetProperty("TimePlayed").GetInt32(), time.GetProperty("TimePlayed_Total").GetInt32());
    }

    /// <summary>
    /// The request flag is consumed within one frame even though nobody is signed in, so it cannot
    /// take effect on the account that signs in afterwards.
    /// </summary>
    [Fact]
    public async Task A_deletion_asked_for_before_the_sign_in_does_nothing_and_is_cleared()
    {
        using var folder = new TempFolder();
        await using var service = await LiveService.Start(folder);
        using var run = new OnlineRun(service.Address, folder.File("profile.db"));
        InitSkyvault.Instance!.BDestroyUser = true;
        run.Host.RunFrames(1);
        Assert.False(InitSkyvault.Instance.BDestroyUser);
        run.SignedIn();
        // Ten more frames after the sign-in would give a request that had been kept a chance to
        // act before the checks.
        run.Host.RunFrames(10);
        Assert.False(Application.isQuitRequested);
        Assert.True(run.Record().TryGetProperty("DataUser", out _), "the account and its record should still be there");
        Assert.Equal(run.Cloud.UserId, run.Prefs.GetString(ProfileKeys.DataUser_Skyvault_ID));
    }

    [Fact]
    public async Task The_session_file_is_the_players_alone_and_its_token_never_reaches_the_log()
    {
        using var folder = new TempFolder();
        var profile = folder.File("profile.db");
        await using var service = await LiveService.Start(folder);
        using var run = new OnlineRun(service.Address, profile);
        run.SignedIn();
        var session = ServiceFiles.CloudSession(profile);
        // Exactly owner read and write, 0600 in octal; a further bit fails the test too. Unix file
        // modes are not supported on Windows, hence the condition.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(session));
        var token = JsonDocument.Parse(File.ReadAllText(session)).RootElement.GetProperty("token").GetString()!;
        Assert.True(token.Length >= 16);
        Assert.DoesNotContain(run.Log.Texts, l => l.Contains(token, StringComparison.Ordinal));
    }

    /// <summary>
    /// Here the flag is set after the sign-in, so the deletion goes through: the session file, the
    /// signed-in user and the profile's keys are gone, and the game asks to quit.
    /// </summary>
    [Fact]
    public async Task Deleting_the_account_erases_the_profile_file_and_the_account_and_quits()
    {
        using var folder = new TempFolder();
        var profile = folder.File("profile.db");
        await using var service = await LiveService.Start(folder);
        using (var run = new OnlineRun(service.Address, profile))
        {
            run.SignedIn();
            InitSkyvault.Instance!.BDestroyUser = true;
            run.RunUntil(() => Application.isQuitRequested, "the deletion");
            Assert.Contains("Skyvault - User deleted successfully.", run.Log.Texts);
            Assert.False(File.Exists(ServiceFiles.CloudSession(profile)));
            // No frame is run after this await, so it does not matter which thread the rest of the
            // block continues on.
            var (json, error) = await run.Cloud.ReadRecord();
            Assert.Null(json);
            Assert.Equal("nobody is signed in", error);
        }
        // Opened afresh after the run is disposed, so this checks what the file holds, and also
        // that closing the run did not write the old keys back.
        using var reopened = SqlitePrefStore.Open(profile);
        Assert.False(reopened.HasKey(ProfileKeys.DataUser_Skyvault_ID));
        Assert.False(reopened.HasKey(ProfileKeys.SkyvaultFirstSetData));
        Assert.False(reopened.HasKey(ProfileKeys.FirstLaunch));
    }

    [Fact]
    public async Task The_service_stopping_mid_run_changes_nothing_but_the_log()
    {
        using var folder = new TempFolder();
        var profile = folder.File("profile.db");
        // Held without a using, because the test itself stops the service halfway through.
        var service = await LiveService.Start(folder, """{"game_promocode": {"promocode": [{"Name": "spring", "Reward": 50, "Type": "Money"}]}, "game_version_Android": 108}""");
        using var run = new OnlineRun(service.Address, profile);
        run.SignedIn();
        run.RunUntil(() => AppRemoteConfig.Instance!.UpdatePanel!.activeSelf, "the update panel");
        var rc = AppRemoteConfig.Instance!;
        // A snapshot of the preferences without the play time keys, which grow with every save.
        var before = run.Prefs.Entries.Where(e => !e.Key.StartsWith(ProfileKeys.DataUser_TimePlayed, StringComparison.Ordinal)).ToDictionary(e => e.Key, e => e.Value);
        service.Stop();

        // Remembered so that the search for the failed fetch below looks only at lines logged
        // after this point.
        var errorsBefore = run.Log.Lines.Count(l => l.Level == LogLevel.Error);
        var played = run.Prefs.GetInt(ProfileKeys.DataUser_TimePlayed);
        run.Runtime.Time.timeScale = 10f;
        // Saved play time growing by more than 100 seconds shows that the game went on saving
        // locally with the service gone. The tenfold speed keeps that wait short.
        run.RunUntil(() => run.Prefs.GetInt(ProfileKeys.DataUser_TimePlayed) > played + 100, "a save while the service is away", 40);

        Assert.True(rc.UpdatePanel!.activeSelf);
        Assert.Equal("spring", Assert.Single(rc.List_PromoCode.promocode).Name);
        Assert.Contains(run.Log.Lines.Skip(errorsBefore), l => l.Level == LogLevel.Error && l.Text.StartsWith("RConfig - fetch failed", StringComparison.Ordinal));
        Assert.Contains(run.Log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Cloud: writing users/", StringComparison.Ordinal));
        var after = run.Prefs.Entries.Where(e => !e.Key.StartsWith(ProfileKeys.DataUser_TimePlayed, StringComparison.Ordinal)).ToDictionary(e => e.Key, e => e.Value);
        // The pairs are compared in order, so a key added, dropped or changed during the outage
        // fails the test, apart from those the factory floor changes itself.
        Assert.Equal(before.Where(e => !Floor(e.Key)), after.Where(e => !Floor(e.Key)));
    }

    // Keys the factory floor changes as it plays on.
    private static bool Floor(string key) => key.StartsWith("Data_Currency_", StringComparison.Ordinal) || key.StartsWith("Data_Energy", StringComparison.Ordinal) || key.StartsWith("Data_Clicker", StringComparison.Ordinal);

    /// <summary>
    /// The first run stores the fetched configuration with the profile. The second, whose fetch
    /// fails, must still show the promo code, version 120 and the update panel.
    /// </summary>
    [Fact]
    public async Task A_run_that_cannot_reach_the_service_applies_the_configuration_remembered_from_the_last()
    {
        using var folder = new TempFolder();
        var profile = folder.File("profile.db");
        // The inner using ends first, so the run closes before its service, and both are gone
        // before the offline run opens the same profile.
        await using (var service = await LiveService.Start(folder, """{"game_promocode": {"promocode": [{"Name": "winter", "Reward": 5, "Type": "Hype", "Ads": "No"}]}, "game_version_Android": 120}"""))
        using (var run = new OnlineRun(service.Address, profile))
            run.RunUntil(() => AppRemoteConfig.Instance!.UpdatePanel!.activeSelf, "the first run's fetch");

        using var offline = new OnlineRun(new ServiceAddress(new Uri(ProbeServer.RefusedUrl())), profile);
        offline.RunUntil(() => offline.Logged("RConfig - fetch failed"), "the failed fetch");
        offline.Host.RunFrames(2);
        var rc = AppRemoteConfig.Instance!;
        Assert.Equal(("winter", "No"), (rc.List_PromoCode.promocode[0].Name, rc.List_PromoCode.promocode[0].Ads));
        Assert.Equal(120, rc.appVersionRemote);
        Assert.True(rc.UpdatePanel!.activeSelf);
        Assert.Contains(offline.Log.Texts, l => l.StartsWith("Skyvault - Could not resolve all dependencies: UnavailableOther", StringComparison.Ordinal));
    }

    /// <summary>
    /// One catch-all price entry with a minimum of 1 and a rate of 1, so ReadyToPay can wait for a
    /// list of exactly one.
    /// </summary>
    private const string PayoutFromOneDollar = """{"game_payout_data": {"payout_country": [{"Country": "Other", "Min": 1, "Max": 40, "ToUSD": 1, "NeedWatch": 0}]}}""";

    /// <summary>
    /// Brings a game to the point where a payout can be requested. The balance and payment details
    /// are set and the price list has arrived before FindCurrentPrice is called, so the price is
    /// worked out from them.
    /// </summary>
    private static POut ReadyToPay(HostileGame game)
    {
        var prefs = game.Prefs;
        prefs.SetFloat(ProfileKeys.Data_Currency_Crypto, 50_000);
        prefs.SetString(ProfileKeys.Payment_Email, "jo@example.org");
        prefs.SetString(ProfileKeys.Payment_Card_Text, "PayPal");
        prefs.SetString(ProfileKeys.Payment_Card_Data, "ACC-778899");
        game.RunUntil(() => AppRemoteConfig.Instance!.List_PayoutCountry.payout_country.Count == 1, "the price list");
        var pout = game.Runtime.Find("UI/POut")!.GetComponent<POut>()!;
        pout.FindCurrentPrice();
        return pout;
    }

    /// <summary>
    /// Presses the button and returns the title and text of the notification that follows. It waits
    /// for the button's block to be lifted as well, so the request has finished when the caller
    /// checks balances.
    /// </summary>
    private static (string Title, string Text) Asked(HostileGame game, POut pout)
    {
        pout.BtnBuyGems();
        game.RunUntil(() => !pout.BlockBtnRecive && Notification.Instance!.IsShown, "the request's answer");
        return (Notification.Instance!.Title.text, Notification.Instance.MainText.text);
    }

    // The game's instances belong to the thread that drives it, so this test never awaits while a game runs.
    private static T Wait<T>(Func<Task<T>> call) => Task.Run(call).GetAwaiter().GetResult();

    [Fact]
    public void A_service_down_at_the_start_leaves_that_run_without_a_cloud_user_and_the_next_start_signs_in_and_pays_out()
    {
        using var folder = new TempFolder();
        var profile = folder.File("profile.db");
        // The port is picked before any service exists: the first game finds nothing listening
        // there, and the service started later takes the same port, so the address stays valid for
        // both games.
        var port = LoopbackServer.FreePort();
        var address = new ServiceAddress(new Uri($"http://127.0.0.1:{port}/"));
        // Null until the service is started inside the first game's block, so the finally clause
        // can be reached without one.
        LiveService? service = null;
        try
        {
            using (var game = new HostileGame(address, profile, TimeSpan.FromSeconds(1), GameSettings.DefaultPayoutFormUrl))
            {
                game.RunUntil(() => game.Settled && game.Runtime.Find("UI/POut") != null, "the failed start");
                service = Wait(() => LiveService.Start(folder, PayoutFromOneDollar, port: port));
                var pout = ReadyToPay(game);

                // The check is not made again this run, however long it plays with the service back.
                game.Runtime.Time.timeScale = 10f;
                game.Host.Advance(600);
                // Game time has jumped ahead without real time passing, so a real second is
                // allowed for anything sent to reach the service before its store is checked for
                // being empty.
                var settle = DateTime.UtcNow.AddSeconds(1);
                game.RunUntil(() => DateTime.UtcNow > settle, "a second for anything sent to arrive");
                Assert.Single(game.Log.Texts, t => t.StartsWith("Skyvault - Could not resolve all dependencies: UnavailableOther", StringComparison.Ordinal));
                Assert.DoesNotContain("Skyvault - Connected", game.Log.Texts);
                Assert.Null(InitSkyvault.Instance!.FBUser);
                Assert.Empty(Wait(() => service.Store.RecordsAsync(1, 10, default)).Items);

                // The request is refused whole: nothing issued, nothing spent, the button free.
                game.Runtime.Time.timeScale = 1f;
                Assert.Equal(("Error", "Request was denied"), Asked(game, pout));
                Assert.Equal(0, game.Prefs.GetInt(ProfileKeys.Vouchers_Used));
                Assert.False(game.Prefs.HasKey(ProfileKeys.Vouchers_Last));
                Assert.False(game.Prefs.HasKey(ProfileKeys.Vouchers_Date));
                Assert.Equal(50_000f, game.Prefs.GetFloat(ProfileKeys.Data_Currency_Crypto));
                Assert.True(pout.CoinsButton.GetComponent<Button>()!.interactable);
            }

            // Started only after the first game is disposed, on the same profile and address, with
            // the service now up from the beginning.
            using var next = new HostileGame(address, profile, TimeSpan.FromSeconds(1), GameSettings.DefaultPayoutFormUrl);
            next.RunUntil(() => next.Log.Texts.Any(t => t.StartsWith("Skyvault - User signed in", StringComparison.Ordinal)) && next.Runtime.Find("UI/POut") != null, "the sign-in of the next start");
            var again = ReadyToPay(next);
            Assert.Equal(("Congratulations", "Request was sent successfully.\nPayment will be received within 2-14 days. "), Asked(next, again));
            // ReadyToPay sets the balance to 50,000 again, and the accepted request takes 10,000,
            // leaving 40,000.
            Assert.Equal(50_000f - 10_000f, next.Prefs.GetFloat(ProfileKeys.Data_Currency_Crypto));
            // Exactly one request is stored. It has voucher number 1, so the refused attempt of
            // the first game used up no number.
            var stored = Assert.Single(Wait(() => service.Store.PayoutRequestsAsync(1, 10, default)).Items);
            Assert.Equal(next.Prefs.GetString(ProfileKeys.Vouchers_Last), stored.Voucher);
            // The form client posts with the player's session: the request is theirs, under its voucher's number.
            Assert.Equal((next.Clients.Cloud.UserId, 1L), (stored.UserId, stored.VoucherNumber));
        }
        finally
        {
            service?.Stop();
        }
    }
}
