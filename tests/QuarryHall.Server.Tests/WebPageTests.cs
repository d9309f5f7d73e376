/*
 * Sends requests with chosen Host, Origin and content type to a running service and checks the
 * status: 421 for a host it does not answer to, 403 for a foreign origin, 415 for a body type the
 * route does not take. The Requests table drives one theory, which after each refusal also reads
 * the store. The Get helper probes services started with their own AllowedHosts. The last two
 * tests only ask GameServiceOptions.Problem() whether given settings may start.
 */
using System.Net.Http.Headers;
using System.Text;

namespace QuarryHall.Server.Tests;

/// <summary>
/// What a web page in the player's browser can do to the service on this machine: reach it
/// under a name of its own (DNS rebinding), post to it from its own origin, or slip a write in as
/// a type a page may send anywhere (text/plain). Each is refused and stores nothing; the game's
/// own clients send none of them.
/// </summary>
public sealed class WebPageTests
{
    /// <summary>
    /// Set as OperatorToken and also sent as the login body, where it is joined on unescaped;
    /// letters, digits and hyphens need no form encoding.
    /// </summary>
    private const string Token = "operator-token-0123456789-abcdefghij";

    /// <summary>
    /// Refusals stand beside accepted rows that differ in one header, so the status can be put down
    /// to that header: the same PUT gives 415 as text/plain, 403 from a foreign origin and 204 as
    /// JSON without one. Ports count too: a right name with a wrong port is refused, as Host and as
    /// Origin. The origin "null" is a header with that text, while a bare null sends no header.
    /// </summary>
    public static TheoryData<string, string, string, string?, string?, int> Requests => new()
    {
        // method, path, Host ({port} is the service's), Origin, content type of a body, status
        { "GET", "probe", "127.0.0.1:{port}", null, null, 200 },
        { "GET", "probe", "localhost:{port}", null, null, 200 },
        { "GET", "probe", "LocalHost:{port}", null, null, 200 },
        { "GET", "probe", "[::1]:{port}", null, null, 200 },
        { "GET", "probe", "rebind.example:{port}", null, null, 421 },
        { "GET", "config", "rebind.example", null, null, 421 },
        { "GET", "probe", "127.0.0.1:1", null, null, 421 },
        { "GET", "probe", "127.0.0.2:{port}", null, null, 421 },
        { "POST", "analytics/events", "rebind.example:{port}", null, "application/json", 421 },
        { "POST", "analytics/events", "127.0.0.1:{port}", null, "application/json", 202 },
        { "POST", "analytics/events", "127.0.0.1:{port}", "http://127.0.0.1:{port}", "application/json", 202 },
        { "POST", "analytics/events", "127.0.0.1:{port}", "http://localhost:{port}", "application/json", 202 },
        { "POST", "analytics/events", "127.0.0.1:{port}", "http://attacker.example", "application/json", 403 },
        { "POST", "analytics/events", "127.0.0.1:{port}", "http://127.0.0.1:8080", "application/json", 403 },
        { "POST", "analytics/events", "127.0.0.1:{port}", "null", "application/json", 403 },
        { "POST", "analytics/events", "127.0.0.1:{port}", null, "text/plain", 415 },
        { "POST", "analytics/events", "127.0.0.1:{port}", null, null, 415 },
        { "POST", "form", "127.0.0.1:{port}", "https://attacker.example", "application/x-www-form-urlencoded", 403 },
        { "POST", "form", "127.0.0.1:{port}", null, "text/plain", 415 },
        { "POST", "form", "127.0.0.1:{port}", null, "application/x-www-form-urlencoded", 200 },
        { "PUT", "cloud/db/users/{user}/DataUser/Name", "127.0.0.1:{port}", null, "text/plain", 415 },
        { "PUT", "cloud/db/users/{user}/DataUser/Name", "127.0.0.1:{port}", "http://attacker.example", "application/json", 403 },
        { "PUT", "cloud/db/users/{user}/DataUser/Name", "127.0.0.1:{port}", null, "application/json", 204 },
        { "POST", "cloud/signin", "127.0.0.1:{port}", "http://attacker.example", null, 403 },
        { "POST", "cloud/signin", "127.0.0.1:{port}", null, "text/plain", 415 },
        { "POST", "operator/login", "127.0.0.1:{port}", "http://attacker.example", "application/x-www-form-urlencoded", 403 },
        { "POST", "operator/login", "127.0.0.1:{port}", null, "text/plain", 415 },
        { "POST", "operator/login", "127.0.0.1:{port}", "http://127.0.0.1:{port}", "application/x-www-form-urlencoded", 302 },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task The_embedded_service_answers_only_its_own_names_and_origins_and_declared_types(
        string method, string path, string host, string? origin, string? contentType, int expected)
    {
        await using var s = await TestService.StartAsync(StorageKind.Sqlite, o => o.OperatorToken = Token);
        // Signing in comes before the request under test and leaves one record in the store, which
        // the checks at the end allow for.
        var (id, token) = await s.SignInAsync();
        // The port and the player's id are known only once the service runs, so the table holds
        // placeholders for them.
        string Fill(string t) => t.Replace("{port}", s.BaseAddress.Port.ToString(System.Globalization.CultureInfo.InvariantCulture)).Replace("{user}", id);

        // Redirects are not followed, so the login row sees the 302 itself and not the status of
        // the page it leads to.
        using var http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false }) { BaseAddress = s.BaseAddress };
        using var r = new HttpRequestMessage(new HttpMethod(method), Fill(path));
        // Changes only the header. The connection still goes to BaseAddress, which is how a
        // rebound name reaches a local service.
        r.Headers.Host = Fill(host);
        if (origin != null) r.Headers.Add("Origin", Fill(origin));
        // These routes get a valid session, so that a refusal comes from the headers under test
        // and not from a missing sign-in.
        if (path.StartsWith("cloud/db", StringComparison.Ordinal) || path == "form") r.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        // Bodies fit their routes for the same reason: where the headers are right, the same body
        // is accepted.
        var body = path switch
        {
            "analytics/events" => "{\"name\":\"forged\"}",
            "form" => "emailAddress=a%40b.c&entry.785109500=v&entry.1417047358=PayPal&entry.1143269957=1&entry.1838608920=",
            "operator/login" => "token=" + Token,
            "cloud/signin" => contentType == null ? "" : "x",
            _ => "\"mallory\"",
        };
        if (method != "GET")
        {
            // ByteArrayContent sets no content type of its own. StringContent would add
            // text/plain, and the rows without a type could not be tested.
            r.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
            if (contentType != null) r.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        }
        using var answer = await http.SendAsync(r);
        Assert.Equal(expected, (int)answer.StatusCode);

        if (expected >= 400)
        {
            // No event, no payout request and nothing in the player's record. The list of records
            // still has just the one from the sign-in above, so a refused cloud/signin made no
            // second player.
            Assert.Empty((await s.Host.Store.EventCountsAsync(1, 10, default)).Items);
            Assert.Empty((await s.Host.Store.PayoutRequestsAsync(1, 10, default)).Items);
            Assert.Empty(await s.Host.Store.ReadRecordAsync(id, default));
            Assert.Single((await s.Host.Store.RecordsAsync(1, 10, default)).Items);
            Assert.False(answer.Headers.Contains("Set-Cookie"), "no sign-in");
        }
    }

    private static async Task<int> Get(TestService s, string host, string? origin = null)
    {
        using var r = new HttpRequestMessage(HttpMethod.Get, "probe");
        r.Headers.Host = host;
        if (origin != null) r.Headers.Add("Origin", origin);
        using var answer = await s.Client.SendAsync(r);
        return (int)answer.StatusCode;
    }

    [Fact]
    public async Task A_standalone_service_also_answers_the_names_AllowedHosts_gives()
    {
        await using (var s = await TestService.StartAsync(StorageKind.Sqlite, o => o.AllowedHosts = "game.example, 10.0.0.5:8443, [2001:db8::5]"))
        {
            var port = s.BaseAddress.Port;
            var answers = new List<int>();
            // An entry without a port matches on any port, in any letter case; one with a port
            // matches that port alone, so 8444 fails where 8443 passes. The IPv6 entry is found
            // though written with an extra zero group, localhost still works beside the list, and
            // a longer name that merely begins with an allowed one is refused. The statuses below
            // are in the order of these hosts.
            foreach (var host in new[] { "game.example", "GAME.example:8080", "10.0.0.5:8443", "[2001:db8:0::5]:80", $"localhost:{port}", "10.0.0.5:8444", "other.example", "game.example.attacker.example" })
                answers.Add(await Get(s, host));
            Assert.Equal(new[] { 200, 200, 200, 200, 200, 421, 421, 421 }, answers);
            // A page of one allowed name may talk to the service under another.
            Assert.Equal(200, await Get(s, $"127.0.0.1:{port}", "https://game.example"));
            Assert.Equal(403, await Get(s, "game.example", "https://other.example"));
        }
        await using (var any = await TestService.StartAsync(StorageKind.Sqlite, o => o.AllowedHosts = "*"))
        {
            Assert.Equal(200, await Get(any, "whatever.example"));
            // Any name, but still only its own origin.
            Assert.Equal(200, await Get(any, "whatever.example", "https://whatever.example"));
            Assert.Equal(403, await Get(any, "whatever.example", "https://attacker.example"));
        }
    }

    /// <summary>
    /// Only the start of each message is compared. With two addresses in Urls the message names the
    /// one at fault, and 99999 is above the highest port, 65535.
    /// </summary>
    [Theory]
    [InlineData("http://0.0.0.0:5080", "", "Urls 'http://0.0.0.0:5080' listens on every interface: set AllowedHosts")]
    [InlineData("http://[::]:5080", "", "Urls 'http://[::]:5080' listens on every interface")]
    [InlineData("http://127.0.0.1:0;http://0.0.0.0:0", "", "Urls 'http://0.0.0.0:0' listens on every interface")]
    [InlineData("http://127.0.0.1:5080", "game example/x", "AllowedHosts 'game example/x' should be host names")]
    [InlineData("http://127.0.0.1:5080", "game.example:99999", "AllowedHosts 'game.example:99999' should be host names")]
    public void Settings_that_would_open_or_close_the_service_by_mistake_stop_the_start(string urls, string allowedHosts, string message)
    {
        Assert.StartsWith(message, new GameServiceOptions { Urls = urls, AllowedHosts = allowedHosts }.Problem());
    }

    [Fact]
    public void Listening_on_every_interface_with_the_names_given_starts()
    {
        // The same Urls value is refused above when AllowedHosts is empty; null means no problem
        // was found.
        Assert.Null(new GameServiceOptions { Urls = "http://0.0.0.0:5080", AllowedHosts = "game.example" }.Problem());
    }
}
