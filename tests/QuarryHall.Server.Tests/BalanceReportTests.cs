/*
 * Drives the balance report through the operator page of a running service whose simulator is a
 * FakeSimulator that each test scripts beforehand with Next. Most tests follow one path: Start
 * brings up the service, RequestReportAsync posts the form with its csrf value, SettledPageAsync
 * polls the page until no run is under way, and Section cuts out the part to check. The fake
 * records its command lines and what it saw, so a test can compare the page with what the child
 * process really received. Next must come before the request whose run it should shape. Process
 * checks read /proc, so they need Linux.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace QuarryHall.Server.Tests;

/// <summary>
/// The operator page's balance report over real HTTP, with a stand-in simulator run as the
/// service's child process: made in the background on request, one run at a time, the last
/// report kept through a failed run, and nothing of it without the operator's session.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class BalanceReportTests
{
    /// <summary>
    /// Start puts this value in the service's options and AsOperator sends it as the bearer token,
    /// so both sides agree by sharing the constant.
    /// </summary>
    private const string OperatorToken = "operator-token-balance-4d1e8b-0123456789";
    /// <summary>
    /// Bounds the polling in SettledPageAsync. It is shorter than the 60 s that Start gives a run
    /// by default, so a test that waits for a run to time out has to pass a smaller timeoutSeconds.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>The service and a client that shows its redirects and sends only the cookies a test gives.</summary>
    private sealed class Desk(TestService service) : IAsyncDisposable
    {
        public TestService Service { get; } = service;
        /// <summary>
        /// With redirects followed, a post would show the status of the page after it instead of
        /// the 302 the tests assert. With a cookie container, a session from one answer could slip
        /// into a later request that should have none.
        /// </summary>
        public HttpClient Client { get; } = new(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false }) { BaseAddress = service.BaseAddress };

        public async ValueTask DisposeAsync()
        {
            // The client goes first, so that its idle connections are closed before the service
            // shuts down.
            Client.Dispose();
            await Service.DisposeAsync();
        }
    }

    /// <summary>
    /// A null sim leaves Command empty, which switches the report off. The configuration file is
    /// polled every 50 ms so that a test which edits it sees the change soon.
    /// </summary>
    private static async Task<Desk> Start(FakeSimulator? sim, string arguments = "", int timeoutSeconds = 60, string configFile = "") =>
        new(await TestService.StartAsync(StorageKind.Sqlite, o =>
        {
            o.OperatorToken = OperatorToken;
            o.ConfigFile = configFile;
            o.ConfigPollMilliseconds = 50;
            o.BalanceReport = new Reports.BalanceReportOptions { Command = sim?.Command ?? "", Arguments = arguments, TimeoutSeconds = timeoutSeconds };
        }));

    /// <summary>
    /// Builds a new message per call, because HttpClient refuses to send the same
    /// HttpRequestMessage twice.
    /// </summary>
    private static HttpRequestMessage AsOperator(HttpMethod method, string path, HttpContent? content = null)
    {
        var r = new HttpRequestMessage(method, path) { Content = content };
        r.Headers.Authorization = new AuthenticationHeaderValue("Bearer", OperatorToken);
        return r;
    }

    private static async Task<string> PageAsync(Desk s)
    {
        using var answer = await s.Client.SendAsync(AsOperator(HttpMethod.Get, "operator"));
        // Checked here so that a refused page fails with its status, and not later as a csrf value
        // or heading that could not be found.
        Assert.Equal(200, (int)answer.StatusCode);
        return await answer.Content.ReadAsStringAsync();
    }

    private static async Task<HttpStatusCode> RequestReportAsync(Desk s, string? csrf = null)
    {
        // Only null makes it fetch the page for the form's value. An empty string is posted as it
        // stands, which the test of the switched-off report uses because its section has no form.
        // If the pattern does not match, the group's value is empty and that is what gets posted.
        csrf ??= Regex.Match(await PageAsync(s), "name=\"csrf\" value=\"([0-9A-F]+)\"").Groups[1].Value;
        using var answer = await s.Client.SendAsync(AsOperator(HttpMethod.Post, "operator/balance-report",
            new FormUrlEncodedContent([new("csrf", csrf)])));
        return answer.StatusCode;
    }

    /// <summary>The page once no run is under way.</summary>
    private static async Task<string> SettledPageAsync(Desk s)
    {
        // The deadline is checked only after a page that still shows a run, so a page that has
        // settled is returned even if it came late. This relies on the run showing on the page by
        // the time its request is answered; otherwise the page from before the run would pass for
        // a settled one.
        var until = DateTime.UtcNow + Patience;
        while (true)
        {
            var page = await PageAsync(s);
            if (!page.Contains("report-running", StringComparison.Ordinal)) return page;
            Assert.True(DateTime.UtcNow < until, "the run did not end: " + page);
            await Task.Delay(50);
        }
    }

    private static async Task<(int Status, string Body, HttpResponseMessage Answer)> ReportAsync(Desk s, HttpRequestMessage request)
    {
        // The answer is handed back undisposed because a caller may still read its headers, so the
        // caller has to dispose it.
        var answer = await s.Client.SendAsync(request);
        return ((int)answer.StatusCode, await answer.Content.ReadAsStringAsync(), answer);
    }

    /// <summary>
    /// Runs from the heading to the end of the page, so a DoesNotContain on it covers what follows
    /// the report too. A page without the heading gives index -1, which makes the range throw and
    /// the test fail.
    /// </summary>
    private static string Section(string page) => page[page.IndexOf("<h2 id=\"balance\">", StringComparison.Ordinal)..];

    /// <summary>
    /// The page names a configuration by the first 12 lower-case hex digits of the SHA-256 of its
    /// UTF-8 text. The text has to be exactly what /config served, since one different space gives
    /// another name.
    /// </summary>
    private static string HashOf(string served) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(served)))[..12];

    [Fact]
    public async Task A_request_is_answered_while_the_run_goes_on_a_second_starts_none_and_the_report_of_the_served_configuration_follows()
    {
        using var sim = new FakeSimulator();
        // The doubled space is deliberate input: the command line checked below has single spaces,
        // so the gap must not become an empty argument.
        await using var s = await Start(sim, arguments: "--days 2  --seeds 1,2");
        var served = await s.Client.GetStringAsync("config");
        var first = await PageAsync(s);
        Assert.Contains("No report has been made yet.", Section(first));
        // Read once from the idle page and used for both posts, so the second post does not depend
        // on what the page offers during a run.
        var csrf = Regex.Match(first, "name=\"csrf\" value=\"([0-9A-F]+)\"").Groups[1].Value;
        // The service's settings hold its secrets; the simulator is given none of them.
        Environment.SetEnvironmentVariable("QUARRYHALL_SERVICE_BalanceTestSecret", "not for the simulator");
        // Environment variables belong to the whole test process, so the finally block removes
        // this one even when an assertion fails.
        try
        {
            sim.Next("wait", "one");
            // The stand-in holds its run until released: this answer came while it ran.
            Assert.Equal(HttpStatusCode.Redirect, await RequestReportAsync(s, csrf));
            var running = Section(await PageAsync(s));
            Assert.Matches(@"Being made since \d\d/\d\d/\d{4} \d\d:\d\d:\d\d \(UTC\), for configuration <code>" + HashOf(served), running);
            // While a run is under way the page offers no button, yet a post can still arrive,
            // from a second tab for instance. The next request plays that case and gets the same
            // redirect as the first.
            Assert.DoesNotContain("<button", running);
            Assert.Equal(HttpStatusCode.Redirect, await RequestReportAsync(s, csrf));
            // A second run, had one started, would have begun long before the first is let go.
            await sim.StartedAsync();
            await Task.Delay(300);
            sim.Release();
            var done = Section(await SettledPageAsync(s));
            // Two requests were accepted with a redirect but one command line was recorded, so the
            // second joined the run under way and was not queued behind it either.
            Assert.Single(sim.Runs);
            Assert.Matches(@"Report made \d\d/\d\d/\d{4} \d\d:\d\d:\d\d \(UTC\), for configuration <code>" + HashOf(served) + @"</code> \(the one served now\)", done);
        }
        finally { Environment.SetEnvironmentVariable("QUARRYHALL_SERVICE_BalanceTestSecret", null); }

        var (status, body, answer) = await ReportAsync(s, AsOperator(HttpMethod.Get, "operator/balance-report"));
        using (answer)
        {
            Assert.Equal(200, status);
            Assert.Contains("<h1>Balance report one</h1>", body);
            Assert.Contains(FakeSimulator.PlotPng, body);
            Assert.Equal("text/html", answer.Content.Headers.ContentType!.MediaType);
            // The header may be sent more than once, so its values are joined before the search.
            // With no script-src, scripts fall under default-src 'none' and are blocked, while
            // img-src data: lets the plots embedded in the report show.
            var policy = string.Join(";", answer.Headers.GetValues("Content-Security-Policy"));
            Assert.Contains("default-src 'none'", policy);
            Assert.Contains("img-src data:", policy);
            Assert.DoesNotContain("script-src", policy);
        }

        // What it was given: the configuration as served, in a file and folders of the service's user alone.
        Assert.Equal(served, sim.Read("config-seen"));
        // These are octal file modes: 600 is read and write for the owner, 700 adds the search
        // permission a folder needs, and both give group and others nothing.
        Assert.Equal(["600", "700", "700"], sim.Read("modes").Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.EndsWith("--no-progress --days 2 --seeds 1,2", sim.Runs[0]);
        Assert.Equal("", sim.Read("env"));
        // The run's folder goes once its report is read.
        Assert.False(Directory.Exists(Path.GetDirectoryName(FakeSimulator.ConfigOf(sim.Runs[0]))));
    }

    /// <summary>
    /// Edits the file from 107 to 108 between two runs. The old report has to keep the hash of the
    /// text it was made from, while the page also names the one served now, so the two can be told
    /// apart.
    /// </summary>
    [Fact]
    public async Task After_an_edit_of_the_configuration_the_report_names_the_one_it_was_made_for_and_the_next_run_gets_the_new_one()
    {
        using var sim = new FakeSimulator();
        using var folder = new TempFolder();
        File.WriteAllText(folder["remote-config.json"], "{\"game_version_Android\": 107}");
        await using var s = await Start(sim, configFile: folder["remote-config.json"]);
        var before = await s.Client.GetStringAsync("config");
        Assert.Equal(HttpStatusCode.Redirect, await RequestReportAsync(s));
        await SettledPageAsync(s);

        File.WriteAllText(folder["remote-config.json"], "{\"game_version_Android\": 108}");
        var after = before;
        // The service notices the edit on its next poll, so the test asks again for up to 200
        // rounds of 25 ms, about 5 s. If the text never changes, the NotEqual below fails.
        for (int i = 0; i < 200 && after == before; i++)
        {
            await Task.Delay(25);
            after = await s.Client.GetStringAsync("config");
        }
        Assert.NotEqual(before, after);
        var section = Section(await PageAsync(s));
        Assert.Contains($"The configuration served now: <code>{HashOf(after)}</code>", section);
        Assert.Contains($"for configuration <code>{HashOf(before)}</code> (not the one served now)", section);

        Assert.Equal(HttpStatusCode.Redirect, await RequestReportAsync(s));
        Assert.Contains($"for configuration <code>{HashOf(after)}</code> (the one served now)", Section(await SettledPageAsync(s)));
        Assert.Equal(after, sim.Read("config-seen"));
    }

    /// <summary>
    /// Pairs a mode of the fake simulator with the message the page should show for it. The 1 s in
    /// the "hang" text has to match the timeoutSeconds the test passes to Start.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "fail", "The simulator exited with code 1:" },
        { "hang", "The simulator did not finish within 1 s and was stopped." },
        { "silent", "The simulator finished but wrote no report.html." },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failed_run_shows_why_and_keeps_the_last_report(string mode, string message)
    {
        using var sim = new FakeSimulator();
        await using var s = await Start(sim, timeoutSeconds: 1);
        // A good run comes first so that there is a report to keep. It falls under the same 1 s
        // limit as the failing one.
        sim.Next("ok", "before");
        Assert.Equal(HttpStatusCode.Redirect, await RequestReportAsync(s));
        Assert.Contains("Report made", Section(await SettledPageAsync(s)));

        sim.Next(mode);
        Assert.Equal(HttpStatusCode.Redirect, await RequestReportAsync(s));
        var section = Section(await SettledPageAsync(s));
        Assert.Contains("failed; the last report stays:", section);
        // Compared in its encoded form, because the page has to HTML-encode what a run reports
        // before showing it.
        Assert.Contains(WebUtility.HtmlEncode(message), section);
        Assert.Contains("Report made", section);
        // The button is back after a failure, so the operator can try again at once.
        Assert.Contains("<button", section);
        if (mode == "fail")
        {
            // The last lines of stderr, not all of them.
            Assert.Contains("noise 30\nbad price list: Min above Max</pre>", section);
            Assert.DoesNotContain("noise 01", section);
        }
        if (mode == "hang")
        {
            // The time-out ends the simulator and what it started.
            foreach (var pid in new[] { sim.Read("pid"), sim.Read("child") })
                Assert.True(await EndsAsync(pid.Trim()), $"process {pid.Trim()} still runs");
        }

        // The page only says that the last report stays; this fetches the report itself and finds
        // the title of the run before the failure.
        var (status, body, answer) = await ReportAsync(s, AsOperator(HttpMethod.Get, "operator/balance-report"));
        answer.Dispose();
        Assert.Equal(200, status);
        Assert.Contains("<h1>Balance report before</h1>", body);

        // The next good run clears the failure.
        sim.Next("ok", "after");
        Assert.Equal(HttpStatusCode.Redirect, await RequestReportAsync(s));
        Assert.DoesNotContain("failed", Section(await SettledPageAsync(s)));
    }

    /// <summary>Whether the process ends (or is dead, waiting to be reaped by whoever took it over) within a few seconds.</summary>
    private static async Task<bool> EndsAsync(string pid)
    {
        // Looks up to 100 times, 50 ms apart, so a process gets about 5 s to go.
        for (int i = 0; i < 100; i++)
        {
            string stat;
            // A process that is gone has no folder under /proc, and the exception for the missing
            // path is an IOException.
            try { stat = File.ReadAllText($"/proc/{pid}/stat"); }
            catch (IOException) { return true; }
            // The state letter follows the process name, which stands in brackets and may itself
            // hold spaces or brackets, hence the last ')'. In "123 (sim) Z 1" that bracket is at
            // 8, so the text from 10 starts with Z, a zombie.
            if (stat[(stat.LastIndexOf(')') + 2)..].StartsWith('Z')) return true;
            await Task.Delay(50);
        }
        return false;
    }

    [Fact]
    public async Task A_stop_of_the_service_ends_the_run_under_way_and_its_simulator()
    {
        using var sim = new FakeSimulator();
        // Not an "await using", because disposing the service is the step under test and has to
        // come before the checks on the processes.
        var s = await Start(sim);
        try
        {
            sim.Next("hang");
            Assert.Equal(HttpStatusCode.Redirect, await RequestReportAsync(s));
            await sim.StartedAsync();
            // Waits up to 30 s for the fake to have recorded its child, since stopping earlier
            // could leave no process id to check. The run's own limit is 60 s, so the stop is what
            // should end it.
            for (int i = 0; i < 600 && !sim.Has("child"); i++) await Task.Delay(50);
        }
        finally { await s.DisposeAsync(); }
        foreach (var pid in new[] { sim.Read("pid"), sim.Read("child") })
            Assert.True(await EndsAsync(pid.Trim()), $"process {pid.Trim()} still runs");
        Assert.False(Directory.Exists(Path.GetDirectoryName(FakeSimulator.ConfigOf(sim.Runs[0]))));
    }

    [Fact]
    public async Task Without_the_session_nothing_of_the_report_is_served_and_no_run_starts()
    {
        using var sim = new FakeSimulator();
        await using var s = await Start(sim);
        sim.Next("ok", "secret-figures");
        Assert.Equal(HttpStatusCode.Redirect, await RequestReportAsync(s));
        await SettledPageAsync(s);
        // A valid form value, so the post without a session can only be refused for the missing
        // session.
        var csrf = Regex.Match(await PageAsync(s), "name=\"csrf\" value=\"([0-9A-F]+)\"").Groups[1].Value;

        // The first four lack a valid session and get 401. The last has one but a wrong form value
        // and gets 403, so the two checks are told apart.
        var attempts = new (string Name, Func<HttpRequestMessage> Request, int Status)[]
        {
            ("no session", () => new HttpRequestMessage(HttpMethod.Get, "operator/balance-report"), 401),
            ("a wrong token", () => new HttpRequestMessage(HttpMethod.Get, "operator/balance-report") { Headers = { Authorization = new("Bearer", "not-the-operator-token-at-all-0123456789") } }, 401),
            ("a forged cookie", () => new HttpRequestMessage(HttpMethod.Get, "operator/balance-report") { Headers = { { "Cookie", "qh_operator=00FF" } } }, 401),
            ("a run without a session", () => new HttpRequestMessage(HttpMethod.Post, "operator/balance-report") { Content = new FormUrlEncodedContent([new("csrf", csrf)]) }, 401),
            ("a run without the form's token", () => AsOperator(HttpMethod.Post, "operator/balance-report", new FormUrlEncodedContent([new("csrf", "00")])), 403),
        };
        foreach (var (name, request, expected) in attempts)
        {
            var (status, body, answer) = await ReportAsync(s, request());
            answer.Dispose();
            Assert.True(expected == status, $"{name}: {status}");
            Assert.DoesNotContain("secret-figures", body);
        }
        // The single run is the one made before the attempts, so neither refused post started
        // another.
        Assert.Single(sim.Runs);
    }

    [Fact]
    public async Task With_no_command_set_the_page_says_the_report_is_off_and_how_to_turn_it_on()
    {
        await using var s = await Start(null);
        var section = Section(await PageAsync(s));
        Assert.Contains("The balance report is off.", section);
        Assert.Contains("<code>BalanceReport:Command</code>", section);
        Assert.DoesNotContain("<form", section);
        // The empty csrf keeps the helper from looking for a form that this page does not have.
        // Both the post and the get answer 404 while the report is off.
        Assert.Equal(HttpStatusCode.NotFound, await RequestReportAsync(s, ""));
        var (status, _, answer) = await ReportAsync(s, AsOperator(HttpMethod.Get, "operator/balance-report"));
        answer.Dispose();
        Assert.Equal(404, status);
    }

    /// <summary>
    /// Attribute arguments must be constants, so "SIM" marks the rows that need the fake's real
    /// path, filled in at run time. The last row has no command, which shows that the time-out is
    /// checked even with the report off; 0 lies just below the allowed range.
    /// </summary>
    [Theory]
    [InlineData("/nowhere/QuarryHall.Sim.dll", "", 600, "BalanceReport:Command '/nowhere/QuarryHall.Sim.dll' is not a file")]
    [InlineData("SIM", "--days 3 --out /tmp/elsewhere", 600, "BalanceReport:Arguments should not hold --out")]
    [InlineData("SIM", "--config other.json", 600, "BalanceReport:Arguments should not hold --config")]
    [InlineData("", "", 0, "BalanceReport:TimeoutSeconds should be from 1 to 86400, not 0.")]
    public void Settings_that_cannot_work_are_refused_with_what_is_wrong(string command, string arguments, int timeout, string problem)
    {
        using var sim = new FakeSimulator();
        var o = new GameServiceOptions { BalanceReport = new() { Command = command == "SIM" ? sim.Command : command, Arguments = arguments, TimeoutSeconds = timeout } };
        Assert.StartsWith(problem, o.Problem());
    }

    [Fact]
    public void The_standalone_service_reads_the_setting_and_stops_at_start_on_a_simulator_that_is_not_there()
    {
        using var folder = new TempFolder();
        using var service = StandaloneService.Start(folder.Path, null, "--BalanceReport:Command=/nowhere/QuarryHall.Sim.dll");
        // Exit code 2 with the message on the error stream shows that the bad setting ends the
        // program at start, and does not wait for the first report request.
        Assert.Equal(2, service.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Contains("BalanceReport:Command '/nowhere/QuarryHall.Sim.dll' is not a file", service.Errors);
    }
}
