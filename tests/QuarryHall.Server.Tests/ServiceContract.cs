/*
 * Sends the game's requests to a running service and then looks into its store, so a refusal is
 * proved by what was not saved as well as by its status. The abstract class holds the shared
 * cases; its two subclasses choose the storage and supply what needs raw SQL, namely a database
 * with an older payout table and the reading of one event. A typical case starts a service of its
 * own, signs in for an id and a token, sends requests with them and reads the store through
 * s.Host.Store. The PostgreSQL class adds a case with two services on one schema.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace QuarryHall.Server.Tests;

/// <summary>
/// What the game relies on, endpoint by endpoint, over a real socket on 127.0.0.1. The same cases
/// run on SQLite and on PostgreSQL.
/// </summary>
public abstract class ServiceContract(StorageKind storage)
{
    /// <summary>
    /// Starts a service on the subclass's storage; tweak changes the options for that one test,
    /// such as a lower limit.
    /// </summary>
    protected Task<TestService> Start(Action<GameServiceOptions>? tweak = null) => TestService.StartAsync(storage, tweak);

    /// <summary>
    /// The same five keys that Form fills in and that the missing-field test leaves out in turn; a
    /// change to one belongs in all three places.
    /// </summary>
    public static readonly string[] FormFields = ["emailAddress", "entry.785109500", "entry.1417047358", "entry.1143269957", "entry.1838608920"];

    /// <summary>
    /// A complete form, so a test names just the field it is about. The link is empty by default
    /// and still accepted: a field has to be present, but this one may be blank.
    /// </summary>
    private static List<KeyValuePair<string, string>> Form(string email = "miner@example.com", string voucher = "VGhlIHZvdWNoZXI=", string link = "") =>
    [
        new("emailAddress", email), new("entry.785109500", voucher), new("entry.1417047358", "PayPal"),
        new("entry.1143269957", "4111222233334444"), new("entry.1838608920", link),
    ];

    [Fact]
    public async Task The_open_endpoints_answer_the_probe_the_status_and_the_configured_country()
    {
        // Values set here and looked for below, so the answer is shown to come from the options.
        await using var s = await Start(o => { o.GeoCountryName = "Germany"; o.GeoCurrency = "EUR"; });

        using var probe = await s.Client.GetAsync("probe");
        Assert.Equal(200, (int)probe.StatusCode);
        Assert.Equal("text/plain", probe.Content.Headers.ContentType?.MediaType);
        Assert.Equal("ok", await probe.Content.ReadAsStringAsync());

        var status = JsonNode.Parse(await s.Client.GetStringAsync("cloud/status"))!;
        Assert.Equal(0, (int)status["status"]!);
        Assert.Equal("Available", (string)status["name"]!);

        var geo = JsonNode.Parse(await s.Client.GetStringAsync("geo"))!;
        Assert.Equal("Germany", (string)geo["country_name"]!);
        Assert.Equal("EUR", (string)geo["currency"]!);

        // The shipped configuration: both lists as JSON texts the game's reader takes, the version a number.
        var config = JsonNode.Parse(await s.Client.GetStringAsync("config"))!.AsObject();
        // Parsed twice: the outer value is a JSON string whose text is itself a JSON document.
        var promo = JsonNode.Parse((string)config["game_promocode"]!)!["promocode"]!.AsArray();
        Assert.Contains(promo, p => (string)p!["Type"]! == "Money");
        var payout = JsonNode.Parse((string)config["game_payout_data"]!)!["payout_country"]!.AsArray();
        // The catch-all entry has to be the last of the list, hence the index from the end.
        Assert.Equal("Other", (string)payout[^1]!["Country"]!);
        // Checks the kind and not the value, since a quoted number would be a String here.
        Assert.Equal(JsonValueKind.Number, config["game_version_Android"]!.GetValueKind());
    }

    [Fact]
    public async Task Values_written_by_path_read_back_as_one_tree_with_their_json_types()
    {
        await using var s = await Start();
        var (id, token) = await s.SignInAsync();
        // Order matters, as later entries overwrite earlier ones. Watched_Banner goes from 3 to 4
        // while its neighbour Sizes stays; Old changes from a tree to a text; Plain changes from a
        // number to the parent of Now.
        var writes = new (string Path, string Json)[]
        {
            ("DataUser/Version", "\"1.0.7\""),
            ("DataUser/VersionBundle", "7"),
            ("Time/TimePlayed_Hours", "\"0.50\""),
            ("Flags/Ok", "true"),
            ("Flags/None", "null"),
            ("Ads/Banner", "{\"Watched_Banner\": 3, \"Sizes\": [1, 2.5]}"),
            ("Ads/Banner/Watched_Banner", "4"),
            ("Old/Tree", "{\"a\": 1, \"b\": {\"c\": 2}}"),
            ("Old", "\"flat now\""),
            ("Plain", "5"),
            ("Plain/Now", "1"),
        };
        foreach (var (path, json) in writes)
            Assert.Equal(204, (await s.SendAsync(HttpMethod.Put, $"cloud/db/users/{id}/{path}", token, json)).Status);

        var (status, body) = await s.SendAsync(HttpMethod.Get, $"cloud/db/users/{id}", token);
        Assert.Equal(200, status);
        // The quoted "0.50" stays a text, and null is kept as a value instead of removing its
        // path. The array is a single value: the store lists one path for Sizes, not one for each
        // element.
        var expected = JsonNode.Parse("""
            {"Ads": {"Banner": {"Sizes": [1, 2.5], "Watched_Banner": 4}},
             "DataUser": {"Version": "1.0.7", "VersionBundle": 7},
             "Flags": {"None": null, "Ok": true},
             "Old": "flat now",
             "Plain": {"Now": 1},
             "Time": {"TimePlayed_Hours": "0.50"}}
            """);
        // DeepEquals ignores the order of properties but not the types of values; the body is
        // shown when the check fails.
        Assert.True(JsonNode.DeepEquals(expected, JsonNode.Parse(body)), body);
        // Nothing replaced lingers in the database, above or below a write.
        Assert.Equal(["Ads/Banner/Sizes", "Ads/Banner/Watched_Banner", "DataUser/Version", "DataUser/VersionBundle", "Flags/None", "Flags/Ok",
                      "Old", "Plain/Now", "Time/TimePlayed_Hours"],
            (await s.Host.Store.ReadRecordAsync(id, default)).Select(l => l.Path));
    }

    [Fact]
    public async Task A_write_under_another_users_id_is_refused_stores_nothing_and_logs_no_token()
    {
        await using var s = await Start();
        var (mine, myToken) = await s.SignInAsync();
        var (theirs, theirToken) = await s.SignInAsync();

        // The token is valid but belongs to someone else, which gives 403; 401 is kept for tokens
        // that identify nobody.
        var (status, body) = await s.SendAsync(HttpMethod.Put, $"cloud/db/users/{theirs}/DataUser/Name", myToken, "\"mallory\"");
        Assert.Equal(403, status);
        Assert.NotNull(JsonNode.Parse(body)!["error"]);
        Assert.Equal(403, (await s.SendAsync(HttpMethod.Get, $"cloud/db/users/{theirs}", myToken)).Status);
        Assert.Equal(403, (await s.SendAsync(HttpMethod.Delete, $"cloud/users/{theirs}", myToken)).Status);

        // Both records are checked: the write must not reach the other user, nor be turned quietly
        // into the caller's own record.
        Assert.Empty(await s.Host.Store.ReadRecordAsync(theirs, default));
        Assert.Empty(await s.Host.Store.ReadRecordAsync(mine, default));
        // The other user's token hash is still there, so the refused DELETE removed nothing.
        Assert.NotNull(await s.Host.Store.TokenHashOfAsync(theirs, default));
        // The refusal is logged with the id that was aimed at, so an operator can find it, while
        // neither token appears.
        Assert.Contains(s.Log.Lines, l => l.Contains("Refused") && l.Contains(theirs));
        Assert.DoesNotContain(myToken, s.Log.All);
        Assert.DoesNotContain(theirToken, s.Log.All);
    }

    /// <summary>
    /// The ways a request can fail to prove its user. Missing and NotBearer both send no bearer
    /// token, but NotBearer adds a header of another scheme.
    /// </summary>
    public enum BadToken { Missing, Wrong, OfDeletedAccount, NotBearer }

    [Theory]
    [InlineData(BadToken.Missing)]
    [InlineData(BadToken.Wrong)]
    [InlineData(BadToken.OfDeletedAccount)]
    [InlineData(BadToken.NotBearer)]
    public async Task Requests_without_a_valid_token_are_refused_with_401(BadToken kind)
    {
        await using var s = await Start();
        var (id, token) = await s.SignInAsync();
        // Uses a token that was once good: the account is deleted with it first, and its hash must
        // then be gone from the store.
        if (kind == BadToken.OfDeletedAccount)
        {
            Assert.Equal(204, (await s.SendAsync(HttpMethod.Delete, $"cloud/users/{id}", token)).Status);
            Assert.Null(await s.Host.Store.TokenHashOfAsync(id, default));
        }
        // Wrong keeps the length and changes the ending, so that only the lookup can tell: a token
        // ending in "7Q" then ends in "AA", and one already ending in "AA" gets "BB". The last arm
        // gives null for Missing and NotBearer.
        var presented = kind switch
        {
            BadToken.Wrong => token[..^2] + (token.EndsWith("AA") ? "BB" : "AA"),
            BadToken.OfDeletedAccount => token,
            _ => null,
        };

        // Write, read and delete are each tried, so none of them can be left without the check.
        foreach (var (method, path, json) in new[]
                 {
                     (HttpMethod.Put, $"cloud/db/users/{id}/DataUser/Name", "\"x\""),
                     (HttpMethod.Get, $"cloud/db/users/{id}", null),
                     (HttpMethod.Delete, $"cloud/users/{id}", null),
                 })
        {
            // Built anew on each pass, because HttpClient refuses to send the same request message
            // twice.
            using var r = TestService.Request(method, path, presented, json);
            if (kind == BadToken.NotBearer) r.Headers.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String("a:b"u8.ToArray()));
            using var answer = await s.Client.SendAsync(r);
            Assert.Equal(401, (int)answer.StatusCode);
            Assert.NotNull(JsonNode.Parse(await answer.Content.ReadAsStringAsync())!["error"]);
        }
        // Holds for each kind: the refused PUT left nothing behind, not even under the id of a
        // deleted account.
        Assert.Empty(await s.Host.Store.ReadRecordAsync(id, default));
        Assert.DoesNotContain(token, s.Log.All);
    }

    [Fact]
    public async Task Deleting_an_account_removes_its_record_and_its_token_but_no_one_elses()
    {
        await using var s = await Start();
        var (gone, goneToken) = await s.SignInAsync();
        var (kept, keptToken) = await s.SignInAsync();
        // Both users write to the same path, so a deletion that went by path and not by user would
        // show.
        await s.SendAsync(HttpMethod.Put, $"cloud/db/users/{gone}/DataUser/Name", goneToken, "\"a\"");
        await s.SendAsync(HttpMethod.Put, $"cloud/db/users/{kept}/DataUser/Name", keptToken, "\"b\"");

        Assert.Equal(204, (await s.SendAsync(HttpMethod.Delete, $"cloud/users/{gone}", goneToken)).Status);

        Assert.Empty(await s.Host.Store.ReadRecordAsync(gone, default));
        // The store is asked by hash, as it is for any token; null means that the old token no
        // longer leads to a user.
        Assert.Null(await s.Host.Store.UserOfTokenAsync(Endpoints.Tokens.Hash(goneToken), default));
        // The other account answers with its exact record, which shows that its token still works
        // too.
        Assert.Equal("{\"DataUser\":{\"Name\":\"b\"}}", (await s.SendAsync(HttpMethod.Get, $"cloud/db/users/{kept}", keptToken)).Body);
    }

    /// <summary>
    /// Bad bodies first: not JSON, empty, and two values in a row. Then bad paths: a dot, a dollar
    /// sign and an escaped slash, which must not pass as part of a name. In the last case the path
    /// is good but a key inside the body is not, so keys in a tree obey the same rule as path
    /// segments.
    /// </summary>
    [Theory]
    [InlineData("DataUser/Name", "not json", 400)]
    [InlineData("DataUser/Name", "", 400)]
    [InlineData("DataUser/Name", "1 2", 400)]
    [InlineData("Data.User/Name", "1", 400)]
    [InlineData("Data$/Name", "1", 400)]
    [InlineData("a%2Fb", "1", 400)]
    [InlineData("DataUser", "{\"bad.key\": 1}", 400)]
    public async Task A_write_that_cannot_be_stored_is_refused_and_stores_nothing(string path, string body, int expected)
    {
        await using var s = await Start();
        var (id, token) = await s.SignInAsync();
        var (status, answer) = await s.SendAsync(HttpMethod.Put, $"cloud/db/users/{id}/{path}", token, body);
        Assert.Equal(expected, status);
        Assert.NotNull(JsonNode.Parse(answer)!["error"]);
        Assert.Empty(await s.Host.Store.ReadRecordAsync(id, default));
    }

    [Fact]
    public async Task Over_size_bodies_are_refused_with_413_whether_their_length_is_declared_or_not()
    {
        // Both caps are lowered to 1024 bytes, so that bodies of about 2000 show the limit.
        await using var s = await Start(o => { o.MaxValueBytes = 1024; o.MaxFormBytes = 1024; });
        var (id, token) = await s.SignInAsync();
        // 2002 bytes with its quotes: valid JSON, so size is the sole reason to refuse it.
        var big = "\"" + new string('x', 2000) + "\"";

        Assert.Equal(413, (await s.SendAsync(HttpMethod.Put, $"cloud/db/users/{id}/Big", token, big)).Status);

        // Chunked, so the service only finds out while reading.
        using var chunked = TestService.Request(HttpMethod.Put, $"cloud/db/users/{id}/Big", token);
        chunked.Content = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(big)));
        chunked.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        // Without this, StreamContent would work out the length of the memory stream and declare
        // it, and the case would repeat the one above.
        chunked.Headers.TransferEncodingChunked = true;
        using (var answer = await s.Client.SendAsync(chunked))
            Assert.Equal(413, (int)answer.StatusCode);

        // The size is in one field, but the form is otherwise complete, so a 400 for a missing
        // field can't hide the 413.
        var form = Form(voucher: new string('V', 2000));
        Assert.Equal(413, (await s.PostFormAsync(form, token)).Status);
        Assert.Equal(413, (await s.SendAsync(HttpMethod.Post, "analytics/events", null,
            "{\"name\":\"ad_impression\",\"parameters\":{\"p\":\"" + new string('x', 2000) + "\"}}")).Status);

        // A body cut off at the cap must not be stored in part, so the record, the payout requests
        // and the events are each looked at.
        Assert.Empty(await s.Host.Store.ReadRecordAsync(id, default));
        Assert.Empty((await s.Host.Store.PayoutRequestsAsync(1, 10, default)).Items);
        Assert.Empty((await s.Host.Store.EventCountsAsync(1, 10, default)).Items);
        // A value just under the cap still goes in.
        Assert.Equal(204, (await s.SendAsync(HttpMethod.Put, $"cloud/db/users/{id}/Small", token, "\"" + new string('x', 900) + "\"")).Status);
    }

    [Fact]
    public async Task A_flood_of_sign_ins_from_one_client_is_refused_with_429_and_creates_no_account()
    {
        await using var s = await Start(o => o.SignInsPerWindow = 3);
        // Three sign-ins fill the allowance exactly, and the next is the first to be refused.
        for (int i = 0; i < 3; i++) await s.SignInAsync();

        using var refused = await s.Client.PostAsync("cloud/signin", null);
        Assert.Equal(429, (int)refused.StatusCode);
        Assert.NotNull(JsonNode.Parse(await refused.Content.ReadAsStringAsync())!["error"]);
        Assert.True(refused.Headers.RetryAfter != null, "a refused client is told when to come back");
        // The page has room for ten, so a fourth account would be seen. Accounts are listed here
        // although none of them has written a value.
        Assert.Equal(3, (await s.Host.Store.RecordsAsync(1, 10, default)).Items.Count);

        // Other endpoints keep their own allowance.
        Assert.Equal(200, (int)(await s.Client.GetAsync("probe")).StatusCode);
    }

    [Fact]
    public async Task Analytics_events_are_stored_with_their_parameters_and_their_user()
    {
        await using var s = await Start();
        var (id, token) = await s.SignInAsync();

        // Sent with a token, so the event is stored under its user; the two after it have none and
        // are accepted as well.
        Assert.Equal(202, (await s.SendAsync(HttpMethod.Post, "analytics/events", token,
            "{\"name\":\"ad_impression\",\"parameters\":{\"ad_platform\":\"desk\",\"value\":0.0125,\"rewarded\":true}}")).Status);
        Assert.Equal(202, (await s.SendAsync(HttpMethod.Post, "analytics/events", null, "{\"name\":\"PayOut_3\",\"parameters\":{\"Value\":1}}")).Status);
        Assert.Equal(202, (await s.SendAsync(HttpMethod.Post, "analytics/events", null, "{\"name\":\"PayOut_3\"}")).Status);

        // In order: no name, a name that starts with a digit, a name with a space, parameters that
        // are a list, a parameter that is an object, a body that is a list, and a body that isn't
        // JSON.
        foreach (var bad in new[] { "{}", "{\"name\":\"3d\"}", "{\"name\":\"a b\"}", "{\"name\":\"x\",\"parameters\":[1]}",
                                    "{\"name\":\"x\",\"parameters\":{\"p\":{\"nested\":1}}}", "[]", "nope" })
            Assert.Equal(400, (await s.SendAsync(HttpMethod.Post, "analytics/events", null, bad)).Status);
        // The token is optional but not ignored: no token gives 202, while one that is not known
        // gives 401 and doesn't count as anonymous.
        Assert.Equal(401, (await s.SendAsync(HttpMethod.Post, "analytics/events", "not-a-token", "{\"name\":\"x\"}")).Status);

        var counts = (await s.Host.Store.EventCountsAsync(1, 10, default)).Items;
        // The lists are compared in order, with the more frequent name first. The refused events
        // named "x" are missing, so they were not counted.
        Assert.Equal([new Storage.EventCount("PayOut_3", 2), new Storage.EventCount("ad_impression", 1)], counts);
        var (stored, parameters) = await EventOf(s, "ad_impression");
        Assert.Equal(id, stored);
        // Compared as JSON, because a database may give the text back with other spacing or key
        // order.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse("{\"ad_platform\":\"desk\",\"value\":0.0125,\"rewarded\":true}"), JsonNode.Parse(parameters)));
    }

    /// <summary>The user and parameters of the one stored event of that name, read straight from the database.</summary>
    protected abstract Task<(string? UserId, string Parameters)> EventOf(TestService s, string name);

    [Fact]
    public async Task A_payout_form_is_stored_with_its_time_and_the_callers_user_id_and_refused_without_a_valid_session()
    {
        // One second of slack here and at the upper end keeps a rounded time from failing the
        // range check.
        var before = DateTimeOffset.UtcNow.AddSeconds(-1);
        await using var s = await Start();
        var (id, token) = await s.SignInAsync();

        Assert.Equal(200, (await s.PostFormAsync(Form(link: "https://example.com/me"), token)).Status);
        // A complete form without a session is refused just like one with a made-up token; a
        // payout always needs a known user.
        Assert.Equal(401, (await s.PostFormAsync(Form(email: "anon@example.com"))).Status);
        Assert.Equal(401, (await s.PostFormAsync(Form(email: "forged@example.com"), "not-a-token")).Status);

        // Single fails on more than one row too, so it also proves that the two refused forms were
        // not stored.
        var signedIn = Assert.Single((await s.Host.Store.PayoutRequestsAsync(1, 10, default)).Items);
        Assert.Equal(id, signedIn.UserId);
        Assert.Equal(("miner@example.com", "VGhlIHZvdWNoZXI=", "PayPal", "4111222233334444", "https://example.com/me"),
            (signedIn.EmailAddress, signedIn.Voucher, signedIn.PaymentSystem, signedIn.BillingNumber, signedIn.Link));
        // This form carried no voucherNumber, which is stored as null; a request begins as "new"
        // with an empty reason.
        Assert.Equal((null, "new", ""), (signedIn.VoucherNumber, signedIn.Status, signedIn.Reason));
        Assert.InRange(signedIn.Time, before, DateTimeOffset.UtcNow.AddSeconds(1));
        // Payout details are the player's own: they reach the database, never the log.
        Assert.DoesNotContain("miner@example.com", s.Log.All);
        Assert.DoesNotContain("4111222233334444", s.Log.All);
    }

    [Fact]
    public async Task A_request_posted_again_with_its_voucher_number_is_stored_once_and_answered_as_the_first_time()
    {
        await using var s = await Start();
        var (id, token) = await s.SignInAsync();
        var (other, otherToken) = await s.SignInAsync();
        // Adds the number to an otherwise equal form. The email can differ, so that a repeat can
        // be told from the request it repeats.
        List<KeyValuePair<string, string>> Numbered(long n, string email = "miner@example.com") =>
            [.. Form(email: email), new("voucherNumber", n.ToString(System.Globalization.CultureInfo.InvariantCulture))];

        var first = await s.PostFormAsync(Numbered(3), token);
        // Same user and number with another email: it must be answered with the first request's
        // body and change nothing.
        var again = await s.PostFormAsync(Numbered(3, "changed@example.com"), token);
        var next = await s.PostFormAsync(Numbered(4), token);
        // Number 3 again but from another user, so the number is unique within a user and not
        // across the service.
        var theirs = await s.PostFormAsync(Numbered(3), otherToken);
        Assert.All(new[] { first, again, next, theirs }, a => Assert.Equal(200, a.Status));
        Assert.Equal(first.Body, again.Body);
        Assert.NotEqual(first.Body, next.Body);
        Assert.NotEqual(first.Body, theirs.Body);
        // A number that is given has to be a positive integer; the empty text is refused too, and
        // not treated as a form without the field.
        foreach (var bad in new[] { "0", "-1", "x", "" })
            Assert.Equal(400, (await s.PostFormAsync([.. Form(), new("voucherNumber", bad)], token)).Status);

        var items = (await s.Host.Store.PayoutRequestsAsync(1, 10, default)).Items;
        // Four accepted posts make three rows: numbers 3 and 4 of the first user and number 3 of
        // the second.
        Assert.Equal(3, items.Count);
        // The first email is still there, so the repeat did not overwrite it.
        Assert.Equal("miner@example.com", items.Single(r => r.UserId == id && r.VoucherNumber == 3).EmailAddress);

        // The game's question after a restart: its own requests only, by number.
        var found = await s.SendAsync(HttpMethod.Get, "form/requests/3", token);
        Assert.Equal(200, found.Status);
        var answer = JsonNode.Parse(found.Body)!;
        // The id is the one in the answer to the first post, so a client that lost that answer can
        // find its request again.
        Assert.Equal(((long)JsonNode.Parse(first.Body)!["id"]!, "new", ""), ((long)answer["id"]!, (string)answer["status"]!, (string)answer["reason"]!));
        Assert.Equal(404, (await s.SendAsync(HttpMethod.Get, "form/requests/5", token)).Status);
        // Number 4 exists, but for the first user. The answer is the same 404 as for number 5,
        // which nobody posted, so it doesn't give away that the request exists.
        Assert.Equal(404, (await s.SendAsync(HttpMethod.Get, "form/requests/4", otherToken)).Status);
        Assert.Equal(401, (await s.SendAsync(HttpMethod.Get, "form/requests/3", null)).Status);
        Assert.Equal(401, (await s.SendAsync(HttpMethod.Get, "form/requests/3", "not-a-token")).Status);
        // A number that can't be read is a bad request, not an unknown one.
        Assert.Equal(400, (await s.SendAsync(HttpMethod.Get, "form/requests/zero", token)).Status);
        Assert.NotEqual(id, other);
    }

    [Fact]
    public async Task A_voucher_that_names_another_user_is_refused_with_403()
    {
        // The service gets the same key the vouchers below are encoded with, so it can read the
        // user named inside them.
        await using var s = await Start(o => o.VoucherKey = Key);
        var (id, token) = await s.SignInAsync();
        var (other, _) = await s.SignInAsync();
        // The two vouchers differ only in the user they name, so that alone decides between 403
        // and 200.
        string Voucher(string user) => QuarryHall.Voucher.VoucherCodec.Encode(Key, RecordOf(user));

        Assert.Equal(403, (await s.PostFormAsync(Form(voucher: Voucher(other)), token)).Status);
        // Checked before the good post, while any stored row would have to come from the refused
        // one.
        Assert.Empty((await s.Host.Store.PayoutRequestsAsync(1, 10, default)).Items);
        // The caller's own voucher passes, which shows that the record is well formed and the 403
        // was not about its format.
        Assert.Equal(200, (await s.PostFormAsync(Form(voucher: Voucher(id)), token)).Status);
    }

    private const string Key = "QuarryHallTest16";

    /// <summary>A well-formed voucher record naming <paramref name="user"/>.</summary>
    internal static string RecordOf(string user, int rewarded = 3, int voucherNumber = 1) =>
        "ID - 5$ - 12.5(EUR/EUR)\nAds - 1\nInter - 0*0 - [0*0*0*0]\n" +
        $"Reward - {rewarded}*{rewarded} - [0*0*{rewarded}*0*0*0*0*0*0]\n" +
        "Offerwall - [0*0*0] - [0*0*0]\nOfferwall - [0*0*0] - [0*0*0]\nOfferwall - [0*0*0] - [0*0*0]\nBanner - 0\n" +
        "Time - [3*1] - [5400*600] - [1.50*0.17]\n" +
        $"Vouchers - [{voucherNumber}*50000*2.5] - [*0]\nCurrency - 0*0*0*0*0*90000*0*0\nGameData - Germany*Germany*English*1.0.7*(7)\n" +
        $"ID - {user}*Jo*dev-1\nDate - 01/01/2027 10:00:00**02/01/2027 10:00:00**\nPromo - ";

    [Fact]
    public async Task Tables_of_an_earlier_build_gain_the_voucher_number_and_status_and_keep_their_requests()
    {
        // The tables have to exist before the service starts, since it is the start that has to
        // bring them up to date.
        var options = await OldTables();
        await using var s = await TestService.StartAsync(StorageKind.Given(options));
        var old = Assert.Single((await s.Host.Store.PayoutRequestsAsync(1, 10, default)).Items);
        // The old row has no voucher number and gets null, and it takes "new" as its status like a
        // fresh request.
        Assert.Equal(("old@example.com", null, "new"), (old.EmailAddress, old.VoucherNumber, old.Status));

        var (_, token) = await s.SignInAsync();
        List<KeyValuePair<string, string>> numbered = [.. Form(), new("voucherNumber", "1")];
        var a = await s.PostFormAsync(numbered, token);
        // A repeat is recognised on the upgraded table as well, so the upgrade brings the rule of
        // one request per user and number, not just the columns.
        var b = await s.PostFormAsync(numbered, token);
        Assert.Equal(a.Body, b.Body);
        // The old request and one new one; the repeat added none.
        Assert.Equal(2, (await s.Host.Store.PayoutRequestsAsync(1, 10, default)).Items.Count);
    }

    /// <summary>
    /// A plain raw string, not an interpolated one, so {id} stays in the text until each subclass
    /// replaces it with its database's own key column. The voucher number, status and reason are
    /// left out on purpose: the service has to add them.
    /// </summary>
    protected const string OldPayoutTable = """
        CREATE TABLE payout_requests ({id}, time_ms bigint NOT NULL, user_id text NULL, email_address text NOT NULL,
            voucher text NOT NULL, payment_system text NOT NULL, billing_number text NOT NULL, link text NOT NULL);
        """;

    /// <summary>
    /// Names its columns and omits the id, which the database hands out; the same statement
    /// therefore runs on both databases.
    /// </summary>
    protected const string OldRow =
        "INSERT INTO payout_requests (time_ms, user_id, email_address, voucher, payment_system, billing_number, link) VALUES (1, NULL, 'old@example.com', 'v', 'PayPal', '12345', '');";

    /// <summary>Options of a database whose payout table is as an earlier build made it, holding one request.</summary>
    protected abstract Task<GameServiceOptions> OldTables();

    [Theory]
    [InlineData("emailAddress")]
    [InlineData("entry.785109500")]
    [InlineData("entry.1417047358")]
    [InlineData("entry.1143269957")]
    [InlineData("entry.1838608920")]
    public async Task A_payout_form_missing_a_field_is_refused_with_400_and_not_stored(string missing)
    {
        await using var s = await Start();
        var (_, token) = await s.SignInAsync();
        // Drops the one field and keeps the other four, with a valid session, so that the missing
        // field is the only reason to refuse.
        var (status, body) = await s.PostFormAsync(Form().Where(f => f.Key != missing), token);
        Assert.Equal(400, status);
        // The error names the field, so the caller can tell which one was left out.
        Assert.Contains(missing, (string)JsonNode.Parse(body)!["error"]!);

        // The wrong content type is answered with 415 although no token is given here, so the type
        // is judged before the session.
        using var json = await s.Client.PostAsync("form", new StringContent("{}", Encoding.UTF8, "application/json"));
        Assert.Equal(415, (int)json.StatusCode);
        Assert.Empty((await s.Host.Store.PayoutRequestsAsync(1, 10, default)).Items);
    }

    [Fact]
    public async Task Unknown_paths_and_methods_answer_a_json_error()
    {
        await using var s = await Start();
        // An unknown path gives 404, and a known path with the wrong method gives 405:
        // cloud/signin is there, but for POST.
        foreach (var (method, path, expected) in new[] { (HttpMethod.Get, "nope", 404), (HttpMethod.Delete, "probe", 405), (HttpMethod.Get, "cloud/signin", 405) })
        {
            var (status, body) = await s.SendAsync(method, path, null);
            Assert.Equal(expected, status);
            Assert.NotNull(JsonNode.Parse(body)!["error"]);
        }
    }
}

public sealed class SqliteServiceContract() : ServiceContract(StorageKind.Sqlite)
{
    protected override async Task<GameServiceOptions> OldTables()
    {
        // A fresh name for each call, so that tests running side by side don't share a file.
        var folder = Path.Combine(Path.GetTempPath(), "qh-old-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "gameservice.db");
        // Without pooling, disposing the connection really closes the file, so no handle is left
        // open when the service starts on it.
        await using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
        {
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            // Makes the table and adds its row in one command; the key is written in SQLite's own
            // form.
            cmd.CommandText = OldPayoutTable.Replace("{id}", "id INTEGER PRIMARY KEY AUTOINCREMENT") + OldRow;
            await cmd.ExecuteNonQueryAsync();
        }
        return new GameServiceOptions { SqlitePath = path };
    }

    protected override async Task<(string? UserId, string Parameters)> EventOf(TestService s, string name)
    {
        // Asks the running store for its file, as the test never chose the path; the cast holds
        // because this class starts SQLite services only.
        var path = ((Storage.SqliteGameStore)s.Host.Store).FilePath;
        await using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path}");
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT user_id, parameters FROM analytics_events WHERE name = $n";
        cmd.Parameters.AddWithValue("$n", name);
        await using var r = await cmd.ExecuteReaderAsync();
        // Fails when the event is missing. Just the first row is read, so the name must belong to
        // a single event.
        Assert.True(await r.ReadAsync());
        // An event sent without a token has a null user, and GetString would throw on it.
        return (r.IsDBNull(0) ? null : r.GetString(0), r.GetString(1));
    }
}

public sealed class PostgresServiceContract() : ServiceContract(new PostgresKind())
{
    protected override async Task<GameServiceOptions> OldTables()
    {
        // NewSchema returns a connection string, which serves here and then goes to the service,
        // so both work in the same schema.
        var schema = PostgresKind.NewSchema();
        await using (var c = new Npgsql.NpgsqlConnection(schema))
        {
            await c.OpenAsync();
            // The same table and row as for SQLite, with the key as a PostgreSQL identity column.
            await using var cmd = new Npgsql.NpgsqlCommand(OldPayoutTable.Replace("{id}", "id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY") + OldRow, c);
            await cmd.ExecuteNonQueryAsync();
        }
        return new GameServiceOptions { Storage = "Postgres", PostgresConnectionString = schema };
    }

    protected override async Task<(string? UserId, string Parameters)> EventOf(TestService s, string name)
    {
        // Uses the connection string of the running service, so the query looks in that service's
        // schema.
        await using var c = new Npgsql.NpgsqlConnection(s.Host.Options.PostgresConnectionString);
        await c.OpenAsync();
        await using var cmd = new Npgsql.NpgsqlCommand("SELECT user_id, parameters FROM analytics_events WHERE name = @n", c);
        cmd.Parameters.AddWithValue("n", name);
        await using var r = await cmd.ExecuteReaderAsync();
        Assert.True(await r.ReadAsync());
        // Returns null for the user of an anonymous event, as the SQLite version does, so the
        // shared cases can compare both alike.
        return (r.IsDBNull(0) ? null : r.GetString(0), r.GetString(1));
    }

    [Fact]
    public async Task Two_instances_on_one_database_serve_the_same_accounts_and_records()
    {
        var shared = PostgresKind.NewSchema();
        // Points both services at one schema; with a schema each, the second would know nothing of
        // the first one's accounts.
        void Same(GameServiceOptions o) => o.PostgresConnectionString = shared;
        await using var a = await TestService.StartAsync(new PostgresKind(), Same);
        await using var b = await TestService.StartAsync(new PostgresKind(), Same);

        var (id, token) = await a.SignInAsync();
        // The token was made by a and is accepted by b, so a session has to live in the database
        // and not in one instance's memory.
        Assert.Equal(204, (await b.SendAsync(HttpMethod.Put, $"cloud/db/users/{id}/DataUser/Name", token, "\"both\"")).Status);
        Assert.Equal("{\"DataUser\":{\"Name\":\"both\"}}", (await a.SendAsync(HttpMethod.Get, $"cloud/db/users/{id}", token)).Body);
        Assert.Equal(204, (await a.SendAsync(HttpMethod.Delete, $"cloud/users/{id}", token)).Status);
        // The account was deleted through a, and b refuses the token on the very next request; an
        // instance that kept accepted tokens in memory would fail here.
        Assert.Equal(401, (await b.SendAsync(HttpMethod.Get, $"cloud/db/users/{id}", token)).Status);
        // Neither log may show the database password. When the connection string has none, the
        // search looks for a control character instead of null.
        Assert.DoesNotContain(new Npgsql.NpgsqlConnectionStringBuilder(shared).Password ?? "\u0001", a.Log.All + b.Log.All);
    }
}
