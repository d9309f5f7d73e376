/*
 * Drives the operator page through a headless browser and checks what it shows, which HTTP status
 * it answers and, in two tests, what the store holds afterwards. xUnit makes a new instance of the
 * class for each test, so InitializeAsync launches a browser of its own before the body runs and
 * DisposeAsync closes it after. A test starts a TestService, directly or through Seeded when it
 * needs data to look at, then calls Page for a context with its own cookies. The refusals provoked
 * here are logged as warnings that ExpectedLog lists under this class's name, so renaming the
 * class or provoking a new warning means changing that table.
 */
using System.Text.Json.Nodes;
using Microsoft.Playwright;

namespace QuarryHall.Server.Tests;

/// <summary>
/// The operator page in a real browser: Debian's chromium, headless, with script switched off,
/// driven by Playwright with the system browser as its executable.
/// </summary>
public sealed class OperatorPageTests : IAsyncLifetime
{
    /// <summary>
    /// Given both to the service's options and to the sign-in form. One test searches the cookies
    /// and the whole log for this exact text, so it has to be a string that can't turn up there by
    /// chance.
    /// </summary>
    private const string OperatorToken = "operator-token-7f3c9a51e2-0123456789";

    /// <summary>
    /// Both are null until InitializeAsync has run, which xUnit does before the test body.
    /// </summary>
    private IPlaywright playwright = null!;
    private IBrowser browser = null!;

    /// <summary>
    /// A non-empty variable wins and its path is not checked here; an empty one counts as unset.
    /// With neither the variable nor the installed file the getter throws, so the tests fail rather
    /// than pass unrun.
    /// </summary>
    public static string Chromium =>
        Environment.GetEnvironmentVariable("QUARRYHALL_CHROMIUM") is { Length: > 0 } p ? p
        : File.Exists("/usr/bin/chromium") ? "/usr/bin/chromium"
        : throw new InvalidOperationException("Chromium is not installed: run ./test.sh, which installs Debian's chromium, or set QUARRYHALL_CHROMIUM.");

    /// <summary>
    /// The driver comes first because the browser is launched through it. The resolver rule holds
    /// inside this browser only: the machine's own name lookup and the tests' HTTP client don't
    /// know the name.
    /// </summary>
    public async Task InitializeAsync()
    {
        playwright = await Playwright.CreateAsync();
        browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = Chromium,
            Headless = true,
            // A name of an attacker's that resolves to this machine, as DNS rebinding makes one.
            Args = ["--host-resolver-rules=MAP rebind.test 127.0.0.1"],
        });
    }

    /// <summary>
    /// Reverse order of creation: the browser is closed through the driver, which must still be
    /// alive.
    /// </summary>
    public async Task DisposeAsync()
    {
        await browser.DisposeAsync();
        playwright.Dispose();
    }

    /// <summary>
    /// Each call opens a new context, so a session cookie from one never reaches another. Clicks,
    /// fills and text reads still work with page script off, as Playwright drives them from outside
    /// the page.
    /// </summary>
    private async Task<IPage> Page()
    {
        // No script at all: the page must work as plain HTML and forms.
        var context = await browser.NewContextAsync(new BrowserNewContextOptions { JavaScriptEnabled = false });
        return await context.NewPageAsync();
    }

    /// <summary>
    /// Leaves one player with a cloud record, a payout request and an event. Each status is
    /// asserted so that a failed write shows here and not as a missing row later. The caller owns
    /// the returned service and must dispose it.
    /// </summary>
    private static async Task<TestService> Seeded(int pageSize = 25)
    {
        var s = await TestService.StartAsync(StorageKind.Sqlite, o => { o.OperatorToken = OperatorToken; o.OperatorPageSize = pageSize; });
        var (id, token) = await s.SignInAsync();
        // The body is a JSON string, so its quotes are part of what is sent.
        Assert.Equal(204, (await s.SendAsync(HttpMethod.Put, $"cloud/db/users/{id}/DataUser/Country", token, "\"Germany\"")).Status);
        Assert.Equal(200, (await s.PostFormAsync(
        [
            new("emailAddress", "miner@example.com"), new("entry.785109500", "Vm91Y2hlcjE="), new("entry.1417047358", "PayPal"),
            new("entry.1143269957", "4111222233334444"), new("entry.1838608920", "<script>alert(1)</script>"),
        ], token)).Status);
        Assert.Equal(202, (await s.SendAsync(HttpMethod.Post, "analytics/events", token, "{\"name\":\"PayOut\",\"parameters\":{\"Value\":1}}")).Status);
        return s;
    }

    [Fact]
    public async Task The_page_refuses_a_missing_or_wrong_token_and_signed_in_lists_the_payout_request_and_the_cloud_record()
    {
        await using var s = await Seeded();
        var page = await Page();

        var first = await page.GotoAsync(new Uri(s.BaseAddress, "operator").ToString());
        // The 401 answer still carries the sign-in form, which the next step fills without
        // navigating again.
        Assert.Equal(401, first!.Status);
        Assert.Equal(0, await page.Locator("table").CountAsync());
        Assert.DoesNotContain("miner@example.com", await page.ContentAsync());

        await page.FillAsync("input[name=token]", "not-the-token");
        // RunAndWaitForResponseAsync starts listening before the click, so a quick answer is not
        // missed. A wrong token is answered at the login address itself, with the form shown again
        // beside the alert.
        var wrong = await page.RunAndWaitForResponseAsync(() => page.ClickAsync("button[type=submit]"), r => r.Url.EndsWith("/operator/login"));
        Assert.Equal(401, wrong!.Status);
        Assert.Contains("not the operator token", await page.InnerTextAsync("[role=alert]"));
        Assert.DoesNotContain("miner@example.com", await page.ContentAsync());

        await page.FillAsync("input[name=token]", OperatorToken);
        // A right token leads on to a GET of /operator. Waiting for the login POST instead could
        // let the reads below see the page before it has changed.
        await page.RunAndWaitForResponseAsync(() => page.ClickAsync("button[type=submit]"), r => r.Url.EndsWith("/operator") && r.Request.Method == "GET");
        // The selector takes the table directly after the element with id payouts; markup put
        // between the two would break it.
        var payouts = await page.InnerTextAsync("#payouts + table");
        Assert.Contains("miner@example.com", payouts);
        Assert.Contains("4111222233334444", payouts);
        Assert.Contains("Vm91Y2hlcjE=", payouts);
        // What a player typed is shown as text, never run.
        Assert.Contains("<script>alert(1)</script>", payouts);
        // Inner text gives escaped markup back as typed, so the check above needs this one beside
        // it: no script element may exist in the page.
        Assert.Equal(0, await page.Locator("script").CountAsync());
        var records = await page.InnerTextAsync("#records + table");
        Assert.Contains("\"Country\": \"Germany\"", records);
        Assert.Contains("PayOut", await page.InnerTextAsync("#events + table"));

        // The browser holds a cookie, not the token.
        var cookies = await page.Context.CookiesAsync();
        Assert.DoesNotContain(cookies, c => c.Value.Contains(OperatorToken));
        Assert.DoesNotContain(OperatorToken, s.Log.All);

        // Signing out ends it.
        await page.RunAndWaitForResponseAsync(() => page.ClickAsync("text=Sign out"), r => r.Url.EndsWith("/operator") && r.Request.Method == "GET");
        // No table is the mark of the signed-out page, as on the first visit.
        Assert.Equal(0, await page.Locator("table").CountAsync());
    }

    [Fact]
    public async Task Long_lists_are_paged_with_links_that_keep_the_other_lists_in_place()
    {
        // With one row a page and two requests, the later one fills page 1 and the seeded one page
        // 2, newest first.
        await using var s = await Seeded(pageSize: 1);
        Assert.Equal(200, (await s.PostFormAsync(
        [
            new("emailAddress", "second@example.com"), new("entry.785109500", "Vm91Y2hlcjI="), new("entry.1417047358", "Payeer"),
            new("entry.1143269957", "P1234567"), new("entry.1838608920", ""),
        ], (await s.SignInAsync()).Token)).Status);
        var page = await Page();
        // The token goes along as a header on the page's requests, so this test needs no sign-in
        // form.
        await page.SetExtraHTTPHeadersAsync(new Dictionary<string, string> { ["Authorization"] = "Bearer " + OperatorToken });

        await page.GotoAsync(new Uri(s.BaseAddress, "operator").ToString());
        Assert.Contains("second@example.com", await page.InnerTextAsync("#payouts + table"));
        await page.RunAndWaitForResponseAsync(() => page.ClickAsync("nav[aria-label='payouts pages'] a[rel=next]"), r => r.Url.Contains("payouts=2"));
        Assert.Contains("payouts=2", page.Url);
        var older = await page.InnerTextAsync("#payouts + table");
        Assert.Contains("miner@example.com", older);
        Assert.DoesNotContain("second@example.com", older);
        // Two requests at one a page make two pages, so page 2 is the last and offers no next
        // link.
        Assert.Equal(0, await page.Locator("nav[aria-label='payouts pages'] a[rel=next]").CountAsync());
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task The_balance_report_is_made_from_the_page_and_shows_its_plot_under_the_page_policy()
    {
        // Declared before the service, so disposed after it: the script's folder outlives the
        // service that runs it.
        using var sim = new FakeSimulator();
        await using var s = await TestService.StartAsync(StorageKind.Sqlite, o => { o.OperatorToken = OperatorToken; o.BalanceReport.Command = sim.Command; });
        var page = await Page();
        var refused = new List<string>();
        // Attached before the first navigation, so a policy refusal on any page of this test is
        // collected for the last assertion.
        page.Console += (_, m) => { if (m.Text.Contains("Content Security Policy", StringComparison.Ordinal)) refused.Add(m.Text); };
        await page.GotoAsync(new Uri(s.BaseAddress, "operator").ToString());
        await page.FillAsync("input[name=token]", OperatorToken);
        await page.RunAndWaitForResponseAsync(() => page.ClickAsync("button[type=submit]"), r => r.Url.EndsWith("/operator") && r.Request.Method == "GET");

        // Set before the click because the script reads its mode when it runs. "wait" holds the
        // run until Release, so the "Being made" text can be read without racing the run's end.
        sim.Next("wait", "in the browser");
        await page.RunAndWaitForResponseAsync(() => page.ClickAsync("text=Make a report"), r => r.Request.Method == "GET" && r.Url.Contains("/operator"));
        Assert.StartsWith("Being made since", await page.InnerTextAsync("p.report-running"));
        sim.Release();
        // Reloads up to 300 times with 50 ms between, so at least 15 seconds. If the report never
        // appears the loop just ends, and the click on its link below fails.
        for (int i = 0; i < 300 && await page.Locator("p.report-made").CountAsync() == 0; i++)
        {
            await Task.Delay(50);
            await page.ReloadAsync();
        }
        await page.RunAndWaitForResponseAsync(() => page.ClickAsync("text=open the report"), r => r.Url.EndsWith("/operator/balance-report"));
        Assert.Equal("Balance report in the browser", await page.InnerTextAsync("h1"));
        // The plot is an inline data-URI image: drawn at its own size, not refused.
        var plot = await page.Locator("img#plot").BoundingBoxAsync();
        // The size is that of FakeSimulator.PlotPng, 40 by 20, so it also shows that the image was
        // decoded.
        Assert.Equal((40f, 20f), (plot!.Width, plot.Height));
        Assert.Empty(refused);
    }

    [Fact]
    public async Task Without_an_operator_token_set_the_page_is_off()
    {
        await using var s = await TestService.StartAsync(StorageKind.Sqlite);
        // The answer is 404 with a JSON error, whether or not a token is presented.
        foreach (var presented in new[] { null, "anything" })
        {
            var (status, body) = await s.SendAsync(HttpMethod.Get, "operator", presented);
            Assert.Equal(404, status);
            Assert.NotNull(JsonNode.Parse(body)!["error"]);
        }
    }

    [Fact]
    public async Task A_page_of_another_site_can_neither_post_to_the_service_nor_reach_it_under_a_name_of_its_own()
    {
        await using var s = await TestService.StartAsync(StorageKind.Sqlite, o => o.OperatorToken = OperatorToken);
        var service = s.BaseAddress.ToString().TrimEnd('/');
        var page = await Page();
        // The other site's page, served by the browser itself: plain forms that post across sites
        // as any page may, one of them a JSON event dressed as text/plain.
        await page.RouteAsync("http://attacker.test/**", route => route.FulfillAsync(new RouteFulfillOptions
        {
            ContentType = "text/html",
            Body = $"""
                <!DOCTYPE html><html><body>
                <form method="post" action="{service}/analytics/events" enctype="text/plain">
                <input type="hidden" name='{"{"}"name":"forged","x":"' value='"{"}"}'><button id="event">send</button></form>
                <form method="post" action="{service}/form">
                <input type="hidden" name="emailAddress" value="forged@example.com"><input type="hidden" name="entry.785109500" value="Vm91Y2hlcg==">
                <input type="hidden" name="entry.1417047358" value="PayPal"><input type="hidden" name="entry.1143269957" value="1">
                <input type="hidden" name="entry.1838608920" value=""><button id="payout">send</button></form>
                <form method="post" action="{service}/operator/login"><input type="hidden" name="token" value="{OperatorToken}"><button id="login">send</button></form>
                </body></html>
                """,
        }));

        // The text/plain form joins name and value with "=": the name {"name":"forged","x":" and
        // the value "} arrive as {"name":"forged","x":"="}, which is valid JSON. So the event is
        // not refused merely for being malformed.
        foreach (var (button, path) in new[] { ("#event", "/analytics/events"), ("#payout", "/form"), ("#login", "/operator/login") })
        {
            // Loaded afresh each round, since the previous click left the browser on the service's
            // answer.
            await page.GotoAsync("http://attacker.test/");
            var answer = await page.RunAndWaitForResponseAsync(() => page.ClickAsync(button), r => r.Url.EndsWith(path));
            Assert.Equal(403, answer.Status);
        }
        // The login form carried the right token, so its 403 was not about the token, and no
        // session may come of it.
        Assert.Empty(await page.Context.CookiesAsync());

        // The same service reached under the other site's name, which now points here.
        var rebound = await page.GotoAsync($"http://rebind.test:{s.BaseAddress.Port}/config");
        // The browser's resolver rule brings the request to this service, but under a host name
        // that is not its own, which it answers with 421 Misdirected Request.
        Assert.Equal(421, rebound!.Status);

        // The statuses tell only what was answered; reading the store shows that nothing was
        // written either.
        Assert.Empty((await s.Host.Store.EventCountsAsync(1, 10, default)).Items);
        Assert.Empty((await s.Host.Store.PayoutRequestsAsync(1, 10, default)).Items);
    }

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task At_the_desk_the_operator_approves_one_rejects_one_with_a_reason_exports_the_queue_and_the_audit_log_shows_both(string storage)
    {
        // Attribute arguments must be constants, so the theory passes a name and the storage kind
        // is built here.
        var kind = storage == "sqlite" ? StorageKind.Sqlite : new PostgresKind();
        await using var s = await TestService.StartAsync(kind, o => o.OperatorToken = OperatorToken);
        // Signs in, stores the country that the filter below relies on, and posts one request. The
        // returned id is the service's own, used to find the row and its buttons.
        async Task<(string User, long Id)> Request(string email, string country, string link)
        {
            var (user, token) = await s.SignInAsync();
            Assert.Equal(204, (await s.SendAsync(HttpMethod.Put, $"cloud/db/users/{user}/DataUser/Country", token, $"\"{country}\"")).Status);
            var (status, body) = await s.PostFormAsync(
            [
                new("emailAddress", email), new("entry.785109500", "Vm91Y2hlcjE="), new("entry.1417047358", "PayPal"),
                new("entry.1143269957", "4111222233334444"), new("entry.1838608920", link), new("voucherNumber", "1"),
            ], token);
            Assert.Equal(200, status);
            return (user, (long)JsonNode.Parse(body)!["id"]!);
        }
        var (jo, first) = await Request("jo@example.org", "Germany", "https://video.example/jo");
        var (_, second) = await Request("ann@example.org", "Poland", "=HYPERLINK(\"http://evil.example\",\"x\")");

        var page = await Page();
        var desk = new Uri(s.BaseAddress, "operator").ToString();
        await page.GotoAsync(desk);
        await page.FillAsync("input[name=token]", OperatorToken);
        await page.RunAndWaitForResponseAsync(() => page.ClickAsync("button[type=submit]"), r => r.Url.EndsWith("/operator") && r.Request.Method == "GET");
        Assert.Equal("new", await page.InnerTextAsync($"#request-{first} td.status"));

        await page.RunAndWaitForResponseAsync(() => page.ClickAsync($"button[aria-label='Approve request {first}']"), r => r.Request.Method == "GET" && r.Url.Contains("/operator"));
        // Filled after the approval has reloaded the page, as that load would discard text typed
        // earlier.
        await page.FillAsync($"input[aria-label='Reason to reject request {second}']", "the ads do not add up");
        await page.RunAndWaitForResponseAsync(() => page.ClickAsync($"button[aria-label='Reject request {second}']"), r => r.Request.Method == "GET" && r.Url.Contains("/operator"));
        Assert.Equal("approved", await page.InnerTextAsync($"#request-{first} td.status"));
        Assert.Equal("rejected: the ads do not add up", await page.InnerTextAsync($"#request-{second} td.status"));

        // The audit log: both decisions, when, what and from where.
        var audit = await page.Locator("#audit + table tbody tr").AllInnerTextsAsync();
        // Newest first: the rejection, made second, is row 0 and the approval row 1.
        Assert.Equal(2, audit.Count);
        Assert.Contains("rejected", audit[0]);
        Assert.Contains("the ads do not add up", audit[0]);
        Assert.Contains("approved", audit[1]);
        Assert.All(audit, row => Assert.Contains("127.0.0.1", row));
        Assert.All(audit, row => Assert.Matches(@"\d\d/\d\d/\d{4} \d\d:\d\d:\d\d", row));

        // Filters by status, country and user, as a plain GET form.
        await page.SelectOptionAsync("select[name=status]", "rejected");
        await page.RunAndWaitForResponseAsync(() => page.ClickAsync("form.filters button[type=submit]"), r => r.Url.Contains("status=rejected"));
        // Counts only rows whose id starts with request-, so other rows in the table don't matter.
        Assert.Equal(1, await page.Locator("#payouts + table tbody tr[id^=request-]").CountAsync());
        Assert.Equal(1, await page.Locator($"#request-{second}").CountAsync());
        await page.GotoAsync(desk + "?country=Germany");
        Assert.Equal(1, await page.Locator($"#request-{first}").CountAsync());
        Assert.Equal(0, await page.Locator($"#request-{second}").CountAsync());
        await page.GotoAsync(desk + "?user=" + Uri.EscapeDataString(jo));
        Assert.Equal(0, await page.Locator($"#request-{second}").CountAsync());

        // The player's history: their requests with the decision, and their record.
        await page.ClickAsync($"#request-{first} a[href^='/operator/users/']");
        // The click has no explicit wait; InnerTextAsync itself waits until the history table is
        // there.
        Assert.Contains("approved", await page.InnerTextAsync("#history + table"));
        Assert.Contains("Germany", await page.InnerTextAsync("#record + pre"));

        // The export, with the browser's session: a formula a player typed stays text.
        var csv = await (await page.Context.APIRequest.GetAsync(new Uri(s.BaseAddress, "operator/payouts.csv").ToString())).TextAsync();
        // Context.APIRequest shares the context's cookies, so the export came with the browser's
        // session. The three rows are the header and the two requests.
        var rows = csv.Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, rows.Length);
        Assert.Contains("\"approved\"", rows.Single(r => r.Contains("jo@example.org")));
        var injected = rows.Single(r => r.Contains("ann@example.org"));
        // The typed text starts with "=", so the export puts an apostrophe before it, doubles its
        // inner quotes and wraps the field in quotes.
        Assert.Contains("\"'=HYPERLINK(\"\"http://evil.example\"\",\"\"x\"\")\"", injected);
        Assert.Contains("\"rejected\",\"the ads do not add up\"", injected);
        Assert.DoesNotContain(",\"=", csv);

        // A decision without the page's anti-forgery token is refused, cookie or not.
        var forged = await page.Context.APIRequest.PostAsync(new Uri(s.BaseAddress, $"operator/payouts/{first}/decision").ToString(),
            new APIRequestContextOptions { Form = page.Context.APIRequest.CreateFormData().Set("status", "paid"), Headers = new Dictionary<string, string> { ["Origin"] = s.BaseAddress.GetLeftPart(UriPartial.Authority) } });
        // The Origin header names the service itself and the session cookie goes along, which
        // leaves the absent form token as the ground for refusal.
        Assert.Equal(403, forged.Status);
        Assert.Equal("approved", (await s.Host.Store.PayoutRequestAsync(first, default))!.Status);
        // Still the two decisions made in the page: the refused one changed no status and left no
        // entry.
        Assert.Equal(2, (await s.Host.Store.DecisionsAsync(1, 10, default)).Items.Count);
    }
}
