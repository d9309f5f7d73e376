/*
 * Tries the operator page's token from outside: in-process services answer HTTP guesses, and
 * separately started processes show what happens at start-up. The rate tests send their tries
 * through Try and compare status codes; their order matters, because wrong guesses add up in a
 * window that outlasts the test. The process tests read the exit code, the output and the token
 * file, and open the page through AssertPageOpensWith. Most tests also search the log or output,
 * so that a token or a guess never turns up there.
 */
using System.Net.Http.Headers;
using System.Runtime.InteropServices;

namespace QuarryHall.Server.Tests;

/// <summary>
/// The operator token: long enough to be worth guessing at, guessed at a bounded rate whichever
/// route a guess comes by, and made for the operator when none is set.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class OperatorTokenTests
{
    /// <summary>
    /// Has 36 characters, above the 32 that GameServiceOptions.Problem() asks for; a shorter one
    /// would be refused as a bad option.
    /// </summary>
    private const string Token = "operator-token-0123456789-abcdefghij";

    /// <summary>
    /// The routes by which a token can reach the page; Bearer is the default arm of the switch in
    /// Try.
    /// </summary>
    private enum Way { Bearer, Form, Cookie }

    /// <summary>One try at the operator page with <paramref name="token"/>, from <paramref name="forwardedFor"/> behind the test's proxy.</summary>
    private static async Task<HttpResponseMessage> Try(TestService s, Way way, string token, string? forwardedFor = null)
    {
        // Each try on its own: no cookie kept, no redirect followed.
        using var http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false }) { BaseAddress = s.BaseAddress };
        HttpRequestMessage r;
        // The form posts to the login address, while the other two ask for the page itself. The
        // cookie carries the token unescaped, so a test token must hold no character that ends a
        // cookie value, such as a semicolon.
        switch (way)
        {
            case Way.Form:
                r = new HttpRequestMessage(HttpMethod.Post, "operator/login") { Content = new FormUrlEncodedContent([new("token", token)]) };
                break;
            case Way.Cookie:
                r = new HttpRequestMessage(HttpMethod.Get, "operator");
                r.Headers.Add("Cookie", $"{Endpoints.OperatorPage.CookieName}={token}");
                break;
            default:
                r = new HttpRequestMessage(HttpMethod.Get, "operator");
                r.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                break;
        }
        if (forwardedFor != null) r.Headers.Add("X-Forwarded-For", forwardedFor);
        // Awaited inside the using, so the request lives until the answer is in. SendAsync buffers
        // the body by default, so the caller can still read the response after the client is gone,
        // and has to dispose it.
        using (r) return await http.SendAsync(r);
    }

    [Fact]
    public async Task Sixty_wrong_bearer_tokens_in_a_row_meet_429_after_the_twentieth()
    {
        // The windows are aligned to the clock: an hour-long one keeps the whole run inside one.
        await using var s = await TestService.StartAsync(StorageKind.Sqlite, o => { o.OperatorToken = Token; o.RateWindowSeconds = 3600; });
        var statuses = new List<int>();
        // A new guess each time, so the count has to be kept by source and not by token. Guesses 0
        // to 19 get 401 and guesses 20 to 59 get 429; no limit is set above, so the 20 is the
        // service's default.
        for (int i = 0; i < 60; i++)
        {
            using var answer = await Try(s, Way.Bearer, "guess-" + i);
            statuses.Add((int)answer.StatusCode);
            // A missing header gives null here, and a comparison with null is false, so absence
            // fails as well as a zero wait.
            if (i == 59) Assert.True(answer.Headers.RetryAfter?.Delta > TimeSpan.Zero, "a refused client is told when to come back");
        }
        Assert.Equal(Enumerable.Repeat(401, 20).Concat(Enumerable.Repeat(429, 40)), statuses);
        // All guesses share this prefix, so one search covers the sixty of them.
        Assert.DoesNotContain("guess-", s.Log.All);
    }

    [Fact]
    public async Task The_header_the_cookie_and_the_form_spend_one_budget_per_source_and_a_right_token_spends_none()
    {
        await using var s = await TestService.StartAsync(StorageKind.Sqlite, o =>
        {
            o.OperatorToken = Token;
            // Three wrong tries, one by each route, use this up exactly. Were each route counted
            // apart, each would have two left and the right token would still get in below.
            o.SignInsPerWindow = 3;
            o.RateWindowSeconds = 3600;
            o.KnownProxies = "127.0.0.1";
        });
        const string Client = "203.0.113.7";
        // Right tokens, by both ways, as often as wanted.
        for (int i = 0; i < 5; i++)
        {
            // Five tries against a limit of three: if right tokens were counted, the fourth would
            // already meet 429.
            using var right = await Try(s, Way.Bearer, Token, Client);
            Assert.Equal(200, (int)right.StatusCode);
        }
        // The redirect is the sign of success; it is seen as 302 only because Try doesn't follow
        // it.
        using (var signedIn = await Try(s, Way.Form, Token, Client)) Assert.Equal(302, (int)signedIn.StatusCode);

        var wrong = new List<int>();
        foreach (var way in new[] { Way.Bearer, Way.Cookie, Way.Form })
        {
            using var answer = await Try(s, way, "not-the-token", Client);
            wrong.Add((int)answer.StatusCode);
        }
        Assert.Equal(new[] { 401, 401, 401 }, wrong);
        // Spent: now not even the right token is tried, by any way.
        foreach (var way in new[] { Way.Bearer, Way.Form })
        {
            // The same token and source got 200 and 302 above, so only the spent budget can
            // explain the refusal.
            using var refused = await Try(s, way, Token, Client);
            Assert.Equal(429, (int)refused.StatusCode);
            Assert.NotNull(refused.Headers.RetryAfter);
        }
        // Another source keeps its own budget.
        using (var other = await Try(s, Way.Bearer, Token, "198.51.100.9")) Assert.Equal(200, (int)other.StatusCode);
    }

    [Theory]
    [InlineData("x", 1)]
    [InlineData("operator-token-7f3c9a51e2", 25)]
    [InlineData("0123456789012345678901234567890", 31)]
    public void A_token_shorter_than_32_characters_is_refused_without_showing_it(string token, int length)
    {
        var problem = new GameServiceOptions { OperatorToken = token }.Problem();
        // Comparing the whole message also proves that the token isn't in it. A search could not
        // do so for "x", a letter the message itself contains.
        Assert.Equal($"OperatorToken should be at least 32 characters (it has {length}): use a long random text.", problem);
        // Padded to exactly 32 characters, the same token passes: 31 plus one "x" is enough, so
        // the limit is inclusive.
        Assert.Null(new GameServiceOptions { OperatorToken = token + new string('x', 32 - length) }.Problem());
    }

    [Fact]
    public void The_standalone_service_refuses_a_short_token_at_start_with_exit_code_2()
    {
        using var folder = new TempFolder();
        using var service = StandaloneService.Start(folder.Path, null, "--OperatorToken=short-secret");
        Assert.Equal(2, service.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Contains("OperatorToken should be at least 32 characters (it has 12)", service.Errors);
        Assert.DoesNotContain("short-secret", service.Output + service.Errors);
        // The refusal comes before any database is made in the service's folder.
        Assert.False(File.Exists(folder["gameservice.db"]));
    }

    [Fact]
    public async Task Without_a_token_the_standalone_service_makes_one_beside_its_database_keeps_it_and_never_logs_it()
    {
        using var folder = new TempFolder();
        var db = Path.Combine(folder.Path, "data", "gameservice.db");
        var file = Path.Combine(folder.Path, "data", "operator-token");
        string token;
        using (var first = StandaloneService.Start(folder.Path, null, "--SqlitePath=" + db))
        {
            var address = first.WaitForAddress();
            Assert.Contains($"Operator page token: made and written to {file}", first.Output);
            // Trimmed, so that a line end in the file isn't counted as part of the token.
            token = File.ReadAllText(file).Trim();
            Assert.True(token.Length >= 32, $"a token of {token.Length} characters");
            // Compared for equality, so any further permission bit fails, not just reading by
            // others.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            await AssertPageOpensWith(address, token);
            first.Signal(PosixSignal.SIGTERM);
            Assert.Equal(0, first.WaitForExit(TimeSpan.FromSeconds(10)));
            // Searched after the exit, so that lines written while stopping are covered too.
            Assert.DoesNotContain(token, first.Output + first.Errors);
        }

        // The first process has ended; the same database path leads this one to the same token
        // file, which it must read and leave unchanged.
        using (var second = StandaloneService.Start(folder.Path, null, "--SqlitePath=" + db))
        {
            var address = second.WaitForAddress();
            Assert.Contains($"Operator page token: read from {file}", second.Output);
            Assert.Equal(token, File.ReadAllText(file).Trim());
            await AssertPageOpensWith(address, token);
            second.Signal(PosixSignal.SIGTERM);
            Assert.Equal(0, second.WaitForExit(TimeSpan.FromSeconds(10)));
            Assert.DoesNotContain(token, second.Output + second.Errors);
        }

        // A file the operator shortened is refused, naming the file and not its text.
        File.WriteAllText(file, "tiny-secret\n");
        using var third = StandaloneService.Start(folder.Path, null, "--SqlitePath=" + db);
        // The text has 11 characters. A bad file ends the start with code 2, as a bad option does;
        // the service doesn't replace it with a new token.
        Assert.Equal(2, third.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Contains($"The operator token in {file} is shorter than 32 characters", third.Errors);
        Assert.DoesNotContain("tiny-secret", third.Output + third.Errors);
    }

    private static async Task AssertPageOpensWith(Uri address, string token)
    {
        using var http = new HttpClient { BaseAddress = address };
        using var r = new HttpRequestMessage(HttpMethod.Get, "operator");
        r.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var answer = await http.SendAsync(r);
        Assert.Equal(200, (int)answer.StatusCode);
    }
}
