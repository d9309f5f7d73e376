/*
 * Boots a headless game against in-memory services and checks what its online components do with
 * remote values, a geolocation reply, a device identifier, cloud records and the store's rating
 * prompt. Each test builds an OnlineGame, which starts the runtime in its constructor, then runs
 * frames until a log line or state shows that an answer has arrived, because the fakes for the
 * cloud and geolocation complete on worker threads. Results are read from the profile store, the
 * fakes' recordings, the log and the static Instance properties, which are read after the boot
 * under test. Passing one MemoryPrefStore to two boots stands for restarting the game with the
 * same profile.
 */
using System.Diagnostics;
using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.Online;
using QuarryHall.Game.Platform;

namespace QuarryHall.Game.Tests;

public class RemoteConfigTests
{
    /// <summary>
    /// Boots with the given configuration and returns after the first fetch. FakeRemoteConfig
    /// raises FetchCompleted inside FetchAsync, so values that the first fetch must deliver have to
    /// be set before this call; a value set later reaches the game with a later fetch.
    /// </summary>
    private static OnlineGame Started(FakeRemoteConfig config)
    {
        var game = new OnlineGame(config: config);
        game.RunUntil(() => config.Fetches > 0 && game.Log.Contains("RConfig - Start"), "the first fetch");
        game.Host.RunFrames(2);
        return game;
    }

    [Fact]
    public void The_start_shows_the_version_labels_reads_the_build_number_and_fetches_every_five_seconds()
    {
        var config = new FakeRemoteConfig();
        var game = Started(config);
        var rc = AppRemoteConfig.Instance!;
        Assert.Equal("1.0.7 (7)", rc.CurrentVersion!.text);
        Assert.True(rc.gameObject.GetChild(1).activeSelf);
        // The label shows 7 in brackets, but the number compared with the published version is
        // 107, which is why the theory below publishes 106, 107 and 108.
        Assert.Equal(107, rc.appVersionBuild);
        game.RunUntil(() => AppRemoteConfig.Instance?.CurrentVersionMenu != null, "the game scene");
        Assert.Equal("1.0.7 (7)", rc.CurrentVersionMenu!.text);
        var before = config.Fetches;
        // Two five-second periods fit into 10.05 seconds, with 0.05 to spare for frame rounding.
        // The exact count also catches a timer that runs too fast.
        game.Host.Advance(10.05);
        Assert.Equal(before + 2, config.Fetches);
    }

    /// <summary>
    /// Each row is a series of published versions, one per fetch, against the running build 107. A
    /// higher number (108) shows the panel, while an equal or lower one (107, 106) hides it. Zero
    /// leaves the panel as it was: hidden at first, but still shown when it follows 108.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0 }, new[] { false })]
    [InlineData(new[] { 108 }, new[] { true })]
    [InlineData(new[] { 108, 107 }, new[] { true, false })]
    [InlineData(new[] { 108, 0 }, new[] { true, true })]
    [InlineData(new[] { 106 }, new[] { false })]
    public void The_update_panel_follows_the_published_version(int[] published, bool[] shown)
    {
        var config = new FakeRemoteConfig();
        var game = Started(config);
        for (int i = 0; i < published.Length; i++)
        {
            config.Ints[AppRemoteConfig.KeyVersion] = published[i];
            // Slightly more than one fetch period, so the value set above has been delivered
            // before the panel is checked.
            game.Host.Advance(5.05);
            Assert.Equal(shown[i], AppRemoteConfig.Instance!.UpdatePanel!.activeSelf);
        }
    }

    [Fact]
    public void The_update_button_opens_the_store_page_for_the_package_and_quits()
    {
        var store = new RecordingStore();
        // The callback runs before GameWorld.Start, so the recording service is in place before
        // the game starts. The id it should receive comes from the PackageId that OnlineGame puts
        // in its settings.
        var game = new OnlineGame(before: rt => rt.SetService<IStorePage>(store));
        game.Config.Ints[AppRemoteConfig.KeyVersion] = 200;
        // RunUntil tests the condition before its first frame, so Instance and UpdatePanel must
        // already exist when the constructor returns. The version set after the boot arrives with
        // whichever fetch comes next.
        game.RunUntil(() => AppRemoteConfig.Instance!.UpdatePanel!.activeSelf, "the update panel");
        game.Host.Advance(3);
        game.Host.Press("AppRemoteConfig/UpdatePanel/Box/BtnUpdate");
        Assert.Equal(new[] { "com.quarryhall.game" }, store.Opened);
        Assert.True(Application.isQuitRequested);
    }

    /// <summary>
    /// Keeps the package ids in call order, so the test can tell one opening from several.
    /// </summary>
    private sealed class RecordingStore : IStorePage
    {
        public readonly List<string> Opened = new();
        public void Open(string packageId) => Opened.Add(packageId);
    }

    /// <summary>
    /// Five promo entries go in and four come out, because the bare number 3 is not an object and
    /// is dropped. Member names match by exact case, so "name" and "reward" in the second entry are
    /// ignored, while its unknown type "Hype" is kept as text. A missing or wrongly typed member
    /// becomes an empty string or zero.
    /// </summary>
    [Fact]
    public void Both_lists_are_read_with_exact_member_names_and_missing_members_empty()
    {
        var config = new FakeRemoteConfig();
        config.Texts[AppRemoteConfig.KeyPromoCode] =
            """{"promocode":[{"Name":"SPRING","Reward":500,"Type":"Money","Ads":"No","Extra":1},{"name":"lower","reward":9,"Type":"Hype"},{"Name":"F","Reward":5.0},{"Name":7,"Reward":"many"},3]}""";
        config.Texts[AppRemoteConfig.KeyPayoutData] =
            """{"payout_country":[{"Country":"Germany","Min":5,"Max":50,"ToUSD":0.92,"NeedWatch":40},{"Country":"Other","Min":1,"Max":10,"ToUSD":1e300}]}""";
        Started(config);
        var rc = AppRemoteConfig.Instance!;

        var codes = rc.List_PromoCode.promocode;
        Assert.Equal(4, codes.Count);
        Assert.Equal(("SPRING", 500, "Money", "No"), (codes[0].Name, codes[0].Reward, codes[0].Type, codes[0].Ads));
        Assert.Equal(("", 0, "Hype", ""), (codes[1].Name, codes[1].Reward, codes[1].Type, codes[1].Ads));
        // 5.0 is accepted as the whole number 5.
        Assert.Equal(5, codes[2].Reward);
        Assert.Equal(("", 0), (codes[3].Name, codes[3].Reward));

        var prices = rc.List_PayoutCountry.payout_country;
        Assert.Equal(("Germany", 5, 50, 0.92f, 40), (prices[0].Country, prices[0].Min, prices[0].Max, prices[0].ToUSD, prices[0].NeedWatch));
        // 1e300 is a valid JSON number but far beyond the range of a float, so ToUSD becomes 0
        // instead of infinity. NeedWatch is missing from this entry and is 0 as well.
        Assert.Equal(("Other", 0, 0f), (prices[1].Country, prices[1].NeedWatch, prices[1].ToUSD));
    }

    /// <summary>
    /// Pairs of a promo text and a fragment its log line must contain, where null means that no
    /// line is expected. The fourth text is 10,000 nested arrays with matching brackets, refused
    /// for its depth. The last is well formed but has 400,000 entries of 26 characters plus commas,
    /// about 10.8 million characters, and is refused for its length.
    /// </summary>
    public static TheoryData<string?, string?> Unreadable => new()
    {
        { null, null },                                        // absent: "{}" is an empty list
        { "not json at all", "not JSON" },
        { "[1,2,3]", "not a JSON object" },
        { new string('[', 10_000) + new string(']', 10_000), "not JSON" },
        { "{\"promocode\":[" + string.Join(",", Enumerable.Repeat("{\"Name\":\"CODE\",\"Reward\":1}", 400_000)) + "]}", "characters long" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_promo_text_that_cannot_be_read_leaves_an_empty_list_one_log_line_and_the_other_values(string? text, string? logged)
    {
        var config = new FakeRemoteConfig();
        if (text != null) config.Texts[AppRemoteConfig.KeyPromoCode] = text;
        config.Texts[AppRemoteConfig.KeyPayoutData] = """{"payout_country":[{"Country":"France"}]}""";
        config.Ints[AppRemoteConfig.KeyVersion] = 108;
        // Measures real time, while Advance below moves game time. The span covers the boot and
        // the later fetches, so a costly parse repeated at each fetch would show up here.
        var watch = Stopwatch.StartNew();
        var game = Started(config);
        game.Host.Advance(10);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(8), "reading the text stalled the game");

        var rc = AppRemoteConfig.Instance!;
        Assert.Empty(rc.List_PromoCode.promocode);
        Assert.Equal("France", Assert.Single(rc.List_PayoutCountry.payout_country).Country);
        Assert.Equal(108, rc.appVersionRemote);
        // Several fetches have delivered the same text by now, yet a single line is expected: an
        // unchanged unreadable text is not reported again at each fetch.
        var lines = game.Log.Where(l => l.StartsWith("RConfig - game_promocode cannot be read", StringComparison.Ordinal)).ToList();
        if (logged == null) Assert.Empty(lines);
        else Assert.Contains(logged, Assert.Single(lines));
    }
}

public class GeolocationTests
{
    /// <summary>
    /// Plays one session with the given reply body, where null means that the service cannot be
    /// reached. Success and failure both log a line starting with "IP - ", so the wait ends in
    /// either case. The store is returned so that the next session can continue with it.
    /// </summary>
    private static MemoryPrefStore Boot(MemoryPrefStore prefs, string? body)
    {
        var game = new OnlineGame(prefs: prefs, geo: new FakeGeo { Body = body });
        game.RunUntil(() => game.Log.Any(l => l.StartsWith("IP - ", StringComparison.Ordinal)), "the geolocation answer");
        return prefs;
    }

    /// <summary>
    /// Order: first country, first currency, latest country, latest currency. The expected arrays
    /// below rely on it.
    /// </summary>
    private static string[] Keys(MemoryPrefStore p) => new[]
    {
        p.GetString(ProfileKeys.Data_Country), p.GetString(ProfileKeys.Data_Country_Currency),
        p.GetString(ProfileKeys.Data_Country_Duplicate), p.GetString(ProfileKeys.Data_Country_Currency_Duplicate),
    };

    [Fact]
    public void The_first_reply_stays_in_the_first_keys_and_the_latest_in_the_duplicates()
    {
        var prefs = Boot(new MemoryPrefStore(), """{"country_name":"Germany","currency":"EUR","ip":"x"}""");
        Assert.Equal(new[] { "Germany", "EUR", "Germany", "EUR" }, Keys(prefs));
        // The second session finds the first keys filled, so France goes to the duplicates alone,
        // while the component's own field holds the latest reply.
        Boot(prefs, """{"country_name":"France","currency":"EUR"}""");
        Assert.Equal(new[] { "Germany", "EUR", "France", "EUR" }, Keys(prefs));
        Assert.Equal("France", InitIP.Instance!.country_name);
    }

    /// <summary>
    /// Follows one profile through four sessions. The country key must stay absent after a reply
    /// without a country, because its absence is what lets the last session fill it in. Currency is
    /// handled separately and is stored from the first reply.
    /// </summary>
    [Fact]
    public void An_empty_country_waits_for_a_later_reply_and_a_broken_reply_writes_nothing()
    {
        var prefs = Boot(new MemoryPrefStore(), """{"currency":"PLN"}""");
        Assert.False(prefs.HasKey(ProfileKeys.Data_Country));
        Assert.Equal(new[] { "", "PLN", "", "PLN" }, Keys(prefs));
        Boot(prefs, "<html>502</html>");
        Boot(prefs, null);
        Assert.Equal(new[] { "", "PLN", "", "PLN" }, Keys(prefs));
        // The two country members differ only in case. The reply must still be read, and it now
        // fills both country keys.
        Boot(prefs, """{"Country_Name":"Poland","country_name":"Poland","currency":"PLN"}""");
        Assert.Equal(new[] { "Poland", "PLN", "Poland", "PLN" }, Keys(prefs));
    }
}

public class DeviceIdentityTests
{
    private static readonly string Zeros = InitIP.getMd5Hash(InitIP.NoAddress);

    /// <summary>
    /// A failed telephony call (null) leads to the secure id, but a call that succeeds with an
    /// empty id goes straight to the address file, even though the third row has a usable secure
    /// id. A null or empty secure id leads to the file too. Colons are removed from the address
    /// before hashing, so 00:1a:2b:3c:4d:5e becomes 001a2b3c4d5e. If the file cannot be read,
    /// NoAddress is hashed, whereas an empty line is used as it is.
    /// </summary>
    [Theory]
    // telephony id, secure id, address file line (null: the call fails), the text that is hashed
    [InlineData("356938035643809", "a1b2", "ab:cd", "356938035643809")]
    [InlineData(null, "9774d56d682e549c", "ab:cd", "9774d56d682e549c")]
    [InlineData("", "9774d56d682e549c", "00:1a:2b:3c:4d:5e", "001a2b3c4d5e")]
    [InlineData(null, "", "00:1a:2b:3c:4d:5e", "001a2b3c4d5e")]
    [InlineData(null, null, "00:1a:2b:3c:4d:5e", "001a2b3c4d5e")]
    [InlineData(null, null, null, InitIP.NoAddress)]
    [InlineData(null, null, "", "")]
    public void The_identifier_falls_back_from_telephony_to_secure_settings_to_the_address_file(string? telephony, string? secure, string? line, string hashed)
    {
        var device = new FakeDevice(telephony, secure, line);
        var game = new OnlineGame(device: device);
        game.Host.RunFrames(1);
        var stored = game.Prefs.GetString(ProfileKeys.DataUser_DeviceID);
        Assert.Equal(InitIP.getMd5Hash(hashed), stored);
        Assert.Contains("DeviceID - " + stored, game.Log);
        // The secure id is requested once, and just when the telephony call itself failed; the row
        // with an empty telephony id expects no request.
        Assert.Equal(telephony == null ? 1 : 0, device.SecureCalls);
        // Hashing an empty text gives an empty text, so the row with the empty address line has no
        // digest to match.
        if (stored.Length > 0) Assert.Matches("^[0-9a-f]{32}$", stored);
    }

    [Fact]
    public void The_digest_is_standard_md5_and_the_identifier_is_made_once()
    {
        // Empty input is the exception to standard MD5: it returns an empty string, not the digest
        // of zero bytes.
        Assert.Equal("", InitIP.getMd5Hash(""));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", InitIP.getMd5Hash("abc"));
        Assert.Equal(Zeros, InitIP.getMd5Hash("00000000000000000000000000000000"));

        var prefs = new MemoryPrefStore();
        // An empty address line yields an empty identifier, and that still counts as made. The
        // later boot has a telephony id to offer but neither replaces the stored value nor logs a
        // new one.
        var first = new OnlineGame(prefs: prefs, device: new FakeDevice(null, null, ""));
        first.Host.RunFrames(1);
        Assert.Equal("", prefs.GetString(ProfileKeys.DataUser_DeviceID));
        var later = new OnlineGame(prefs: prefs, device: new FakeDevice("356938035643809", null, null));
        later.Host.RunFrames(1);
        Assert.Equal("", prefs.GetString(ProfileKeys.DataUser_DeviceID));
        Assert.DoesNotContain(later.Log, l => l.StartsWith("DeviceID - ", StringComparison.Ordinal));
    }
}

public class CloudRecordTests
{
    /// <summary>
    /// The 14 paths of the record written once per profile, in the order they are sent. The tests
    /// compare sequences, so reordering the writes in the game means reordering this list.
    /// </summary>
    private static readonly string[] FirstPaths =
    {
        "/DataUser/Version", "/DataUser/VersionBundle", "/DataUser/Name", "/DataUser/Country", "/DataUser/FB_ID", "/DataUser/DeviceID",
        "/Time/Reg_data", "/Time/Last_online", "/Time/TimePlayed", "/Time/TimePlayed_Hours", "/Time/TimePlayed_Total",
        "/Time/TimePlayed_Total_Hours", "/Time/GameOpened", "/Time/GameOpened_Total",
    };

    /// <summary>
    /// The 17 paths of the record sent at each sign-in and each periodic save, also in order.
    /// Unlike the first record it has the voucher and banner values, and it leaves out the
    /// registration date.
    /// </summary>
    private static readonly string[] RegularPaths =
    {
        "/DataUser/Version", "/DataUser/VersionBundle", "/DataUser/Name", "/DataUser/Country", "/DataUser/FB_ID", "/DataUser/DeviceID",
        "/DataUser/Vouchers_Last", "/Ads/Banner/Watched_Banner", "/Time/Vouchers_Date", "/Time/Vouchers_Date_Old",
        "/Time/Last_online", "/Time/TimePlayed", "/Time/TimePlayed_Hours", "/Time/TimePlayed_Total",
        "/Time/TimePlayed_Total_Hours", "/Time/GameOpened", "/Time/GameOpened_Total",
    };

    /// <summary>
    /// Paths whose value must arrive as an int. The rest are strings, including the hour counts,
    /// which are sent as formatted text.
    /// </summary>
    private static readonly HashSet<string> IntPaths = new()
    {
        "/DataUser/VersionBundle", "/Ads/Banner/Watched_Banner", "/Time/TimePlayed", "/Time/TimePlayed_Total", "/Time/GameOpened", "/Time/GameOpened_Total",
    };

    /// <summary>
    /// Boots and waits for the sign-in. The id is queued before the boot because the fake's Dequeue
    /// throws on an empty queue. A test that inspects later writes should call Take first, since
    /// the sign-in has already recorded some.
    /// </summary>
    private static OnlineGame SignedIn(MemoryPrefStore prefs, string id, FakeCloud? cloud = null)
    {
        cloud ??= new FakeCloud();
        cloud.Ids.Enqueue(id);
        var game = new OnlineGame(prefs: prefs, cloud: cloud, geo: new FakeGeo { Body = """{"country_name":"Germany","currency":"EUR"}""" });
        game.RunUntil(() => game.Log.Any(l => l.StartsWith("Skyvault - User signed in", StringComparison.Ordinal)), "the sign-in");
        return game;
    }

    [Fact]
    public void The_first_sign_in_writes_the_first_record_then_the_regular_one_with_the_id()
    {
        var prefs = new MemoryPrefStore();
        var game = SignedIn(prefs, "uid-first-0123456789");
        var writes = game.Cloud.Take();
        Assert.All(writes, w => Assert.StartsWith("users/uid-first-0123456789/", w.Path));
        var paths = writes.Select(w => w.Path["users/uid-first-0123456789".Length..]).ToArray();
        Assert.Equal(FirstPaths.Concat(RegularPaths), paths);
        // "users/" has six characters, so searching for a slash from index 6 finds the one after
        // the id, and the slice from there is the path as listed above.
        Assert.All(writes, w => Assert.IsType(IntPaths.Contains(w.Path[w.Path.IndexOf('/', 6)..]) ? typeof(int) : typeof(string), w.Value));

        // Both records share most of their paths, so they are split by position before being
        // turned into dictionaries, which reject duplicate keys.
        var first = writes.Take(FirstPaths.Length).ToDictionary(w => w.Path[w.Path.IndexOf('/', 6)..], w => w.Value);
        var regular = writes.Skip(FirstPaths.Length).ToDictionary(w => w.Path[w.Path.IndexOf('/', 6)..], w => w.Value);
        Assert.Equal("", first["/DataUser/FB_ID"]);
        // The first record goes out with an empty id; the regular one right after it already
        // carries the new id.
        Assert.Equal("uid-first-0123456789", regular["/DataUser/FB_ID"]);
        Assert.Equal("1.0.7", first["/DataUser/Version"]);
        Assert.Equal(7, first["/DataUser/VersionBundle"]);
        Assert.Equal(prefs.GetString(ProfileKeys.User_Name), first["/DataUser/Name"]);
        Assert.StartsWith("Player_", (string)first["/DataUser/Name"]);
        Assert.Equal(prefs.GetString(ProfileKeys.Data_Date_Registration), first["/Time/Reg_data"]);
        Assert.Equal("24/12/2026 06:05:09", regular["/Time/Last_online"]);
        Assert.Equal(prefs.GetString(ProfileKeys.DataUser_DeviceID), regular["/DataUser/DeviceID"]);
        Assert.Equal(1, prefs.GetInt(ProfileKeys.SkyvaultFirstSetData));
        Assert.Equal("uid-first-0123456789", prefs.GetString(ProfileKeys.DataUser_Skyvault_ID));
        // The 20-character id is shown shortened, here to its first nine characters.
        Assert.Equal("UID: uid-first", InitSkyvault.Instance!.UserIdText);
    }

    /// <summary>
    /// The profile already has its first-record mark, so the second session sends the regular
    /// record alone. The path uses the id of the current sign-in, while the FB_ID value and the
    /// stored id remain those of the first.
    /// </summary>
    [Fact]
    public void A_later_sign_in_with_a_new_id_writes_only_the_regular_record_under_it_with_the_first_id()
    {
        var prefs = new MemoryPrefStore();
        SignedIn(prefs, "first-id");
        var later = SignedIn(prefs, "second-id");
        var writes = later.Cloud.Take();
        Assert.Equal(RegularPaths.Select(p => "users/second-id" + p), writes.Select(w => w.Path));
        Assert.Equal("first-id", writes.Single(w => w.Path.EndsWith("/FB_ID", StringComparison.Ordinal)).Value);
        Assert.Equal("first-id", prefs.GetString(ProfileKeys.DataUser_Skyvault_ID));
    }

    /// <summary>
    /// Seconds are divided by 3600 and rounded, not cut: 5400 gives 1.50, and 3599 gives 0.9997,
    /// which becomes 1.00. German formatting would write a comma, so the expected point shows that
    /// the current culture has no influence.
    /// </summary>
    [Theory]
    [InlineData(0, "0.00")]
    [InlineData(5400, "1.50")]
    [InlineData(3599, "1.00")]
    public void Play_seconds_are_written_as_hours_with_two_decimals_and_a_point(int seconds, string text)
    {
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo("de-DE");
        Assert.Equal(text, InitSkyvault.Hours(seconds));
    }

    [Fact]
    public void At_three_times_speed_play_time_grows_three_seconds_a_second_and_saves_come_every_thirty()
    {
        var prefs = new MemoryPrefStore();
        var game = SignedIn(prefs, "fast");
        // Discards the records of the sign-in, so the count below covers the 60 seconds alone.
        game.Cloud.Take();
        game.Runtime.Time.timeScale = 3f;
        var before = prefs.GetInt(ProfileKeys.DataUser_TimePlayed);
        var total = prefs.GetInt(ProfileKeys.DataUser_TimePlayed_Total);
        game.Host.Advance(60);
        // 60 seconds at triple speed are 180 counted seconds, and the range allows for ticks at
        // either edge. The total must grow by exactly the same amount.
        Assert.InRange(prefs.GetInt(ProfileKeys.DataUser_TimePlayed) - before, 178, 181);
        Assert.Equal(prefs.GetInt(ProfileKeys.DataUser_TimePlayed) - before, prefs.GetInt(ProfileKeys.DataUser_TimePlayed_Total) - total);
        // Each record has one path with this ending, and VersionBundle does not match it. Two
        // saves in 60 seconds mean the 30-second interval ignores the time scale; a scaled one
        // would give six.
        var saves = game.Cloud.Take().Count(w => w.Path.EndsWith("/DataUser/Version", StringComparison.Ordinal));
        Assert.Equal(2, saves);
    }

    [Fact]
    public void Deleting_before_the_sign_in_does_nothing_and_clears_the_request()
    {
        // This task is not completed, so the game stays between starting the sign-in and having a
        // user.
        var cloud = new FakeCloud { HeldSignIn = new TaskCompletionSource<SignInResult>() };
        var game = new OnlineGame(cloud: cloud);
        game.RunUntil(() => InitSkyvault.Instance?.FBAuth != null, "the sign-in to start");
        InitSkyvault.Instance!.BDestroyUser = true;
        game.Host.RunFrames(2);
        Assert.False(InitSkyvault.Instance.BDestroyUser);
        Assert.Equal(0, cloud.Deletes);
        Assert.False(Application.isQuitRequested);
        Assert.NotEqual(0, game.Prefs.Count);
    }

    /// <summary>
    /// BDestroyUser is a request flag that the component picks up while frames run. The profile is
    /// erased and the game quits after the backend has confirmed; a refusal keeps the stored id and
    /// logs the reason.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Deleting_the_account_erases_the_profile_and_quits_only_when_the_backend_agrees(bool agrees)
    {
        var cloud = new FakeCloud { DeleteOutcome = agrees ? CloudResult.Ok : CloudResult.Failed("403 forbidden") };
        var prefs = new MemoryPrefStore();
        var game = SignedIn(prefs, "to-delete", cloud);
        InitSkyvault.Instance!.BDestroyUser = true;
        // Waits for either outcome: the quit on success or the logged error on refusal.
        game.RunUntil(() => Application.isQuitRequested || game.Log.Any(l => l.Contains("DeleteAsync", StringComparison.Ordinal)), "the deletion");
        Assert.Equal(1, cloud.Deletes);
        Assert.Equal(agrees, Application.isQuitRequested);
        if (agrees)
        {
            Assert.False(prefs.HasKey(ProfileKeys.DataUser_Skyvault_ID));
            Assert.Contains("Skyvault - User deleted successfully.", game.Log);
        }
        else
        {
            Assert.Equal("to-delete", prefs.GetString(ProfileKeys.DataUser_Skyvault_ID));
            Assert.Contains("Skyvault - DeleteAsync encountered an error: 403 forbidden", game.Log);
        }
    }

    /// <summary>
    /// When the dependency check fails there is no sign-in, so no id needs to be queued, no user
    /// exists and nothing is written. The play-time counter does not depend on the backend and
    /// still gains one per second.
    /// </summary>
    [Fact]
    public void An_unavailable_backend_is_logged_and_play_time_still_counts()
    {
        var cloud = new FakeCloud { Status = new DependencyStatus(3, "UnavailableMissing") };
        var game = new OnlineGame(cloud: cloud);
        game.RunUntil(() => game.Log.Contains("Skyvault - Could not resolve all dependencies: UnavailableMissing"), "the check");
        var before = game.Prefs.GetInt(ProfileKeys.DataUser_TimePlayed);
        game.Host.Advance(5);
        Assert.Equal(before + 5, game.Prefs.GetInt(ProfileKeys.DataUser_TimePlayed));
        Assert.Empty(cloud.Take());
        Assert.Null(InitSkyvault.Instance!.FBUser);
    }
}

public class ReviewTests
{
    /// <summary>
    /// Answers both steps at once with completed tasks; a nonzero error code makes that step fail.
    /// A failed request carries no ticket, and Requests counts the first step alone.
    /// </summary>
    private sealed class Review(int requestError, int launchError) : IReviewService
    {
        public int Requests;
        public Task<ReviewResult> RequestReviewFlow()
        {
            Requests++;
            return Task.FromResult(requestError == 0 ? new ReviewResult(0, "NoError", new ReviewTicket("t")) : new ReviewResult(requestError, "PlayStoreNotFound"));
        }
        public Task<ReviewResult> LaunchReviewFlow(ReviewTicket ticket) =>
            Task.FromResult(launchError == 0 ? new ReviewResult(0, "NoError") : new ReviewResult(launchError, "ErrorLaunching"));
    }

    /// <summary>
    /// The Linux row sets a request error as well, but expects neither a request nor a log line,
    /// because the service is not asked there. On Android, tag #1 marks a failed request and tag #2
    /// a failed launch.
    /// </summary>
    [Theory]
    [InlineData("LinuxPlayer", 2, 0, 0, null)]
    [InlineData("Android", 2, 0, 1, "AppReview#1 - PlayStoreNotFound")]
    [InlineData("Android", 0, 3, 1, "AppReview#2 - ErrorLaunching")]
    [InlineData("Android", 0, 0, 1, null)]
    public void A_review_waits_a_second_and_only_a_platform_with_a_review_service_asks(string platform, int requestError, int launchError, int requests, string? logged)
    {
        var review = new Review(requestError, launchError);
        // An account for the cloud's sign-in, which answers from another thread while the review waits.
        var cloud = new FakeCloud();
        cloud.Ids.Enqueue("review-player");
        var game = new OnlineGame(cloud: cloud, before: rt =>
        {
            rt.SetService<IReviewService>(review);
            Application.platform = platform;
        });
        game.Host.RunFrames(1);
        var app = AppReview.Instance!;
        app.OpenRateApp_Google();
        // 0.9 seconds is just short of the one-second wait, and the next 0.3 carries the time past
        // it to 1.2.
        game.Host.Advance(0.9);
        Assert.Equal(0, review.Requests);
        game.Host.Advance(0.3);
        Assert.Equal(requests, review.Requests);
        var lines = game.Runtime.Log.Lines.Where(l => l.Text.StartsWith("AppReview#", StringComparison.Ordinal)).ToList();
        if (logged == null) Assert.Empty(lines);
        else Assert.Equal(new LogLine(LogLevel.Error, logged), Assert.Single(lines));
        // The held ticket must be gone after each outcome, including the row in which none was
        // requested.
        Assert.Null(app._playReviewInfo);
    }
}
