/*
 * Tests what lets several instances run behind a balancer: health checks and draining, rate limits
 * and operator sessions shared through PostgreSQL, and metrics with request ids. Most tests talk
 * HTTP to services started in this process, two of them side by side on one schema where sharing
 * is the point. The SIGTERM test runs the built program as a separate process, and a few tests
 * call Readiness or a rate limit store directly to control timing. ManualClock and the nested
 * SilentPing replace the clock and the database's answer where a test has to decide them.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using QuarryHall.Server.Cluster;
using QuarryHall.Server.Limits;
using QuarryHall.Server.Storage;

namespace QuarryHall.Server.Tests;

/// <summary>A clock a test moves by hand.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    private DateTimeOffset now = start;
    /// <summary>
    /// Only the wall clock is overridden. Timers and timestamps taken from this provider still run
    /// on real time.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => now;
    public void Set(DateTimeOffset to) => now = to;
}

/// <summary>What a balancer reads (/health/live, /health/ready) and how an instance leaves it: not-ready, drained, then closed.</summary>
public sealed class HealthTests
{
    [Fact]
    public async Task Ready_answers_while_the_database_does_and_turns_503_once_a_drain_begins_while_requests_are_still_served()
    {
        await using var s = await TestService.StartAsync(StorageKind.Sqlite, o => o.DrainSeconds = 10);
        Assert.Equal((200, "live"), await s.SendAsync(HttpMethod.Get, "health/live", null));
        Assert.Equal((200, "ready"), await s.SendAsync(HttpMethod.Get, "health/ready", null));

        // Left running without an await, so that the service can be probed while it drains. The
        // next line expects readiness to have changed by the time this call returns its task.
        var drain = s.Host.DrainAsync();
        Assert.Equal(503, (await s.SendAsync(HttpMethod.Get, "health/ready", null)).Status);
        Assert.Equal(200, (await s.SendAsync(HttpMethod.Get, "health/live", null)).Status);
        // Still answering what the balancer sends before it sees the change, and telling it to go.
        using (var probe = await s.Client.GetAsync("probe"))
        {
            Assert.Equal(200, (int)probe.StatusCode);
            // Connection: close makes a client open a new connection for its next request, which a
            // balancer can then send to another instance.
            Assert.True(probe.Headers.ConnectionClose);
        }
        Assert.False(drain.IsCompleted);
        // A balancer's checks go on meanwhile; they do not hold the drain open.
        var checks = Stopwatch.StartNew();
        // The loop gives up after 8 s, below the 10 s drain time. A drain that health checks kept
        // open would still be running then and fail the next assertion, not end at its limit and
        // look finished.
        while (!drain.IsCompleted && checks.Elapsed < TimeSpan.FromSeconds(8))
        {
            Assert.Equal(503, (await s.SendAsync(HttpMethod.Get, "health/ready", null)).Status);
            await Task.Delay(100);
        }
        Assert.True(drain.IsCompleted, "health checks held the drain open");
        // True means the service went quiet within the drain time; giving up at the limit gives
        // false.
        Assert.True(await drain);
    }

    [Fact]
    public async Task A_database_that_does_not_answer_makes_ready_503_within_its_time_out()
    {
        var options = new GameServiceOptions { ReadyTimeoutMilliseconds = 300 };
        await using var store = new SilentPing(new SqliteGameStore(""));
        // The app is built here around a store the test owns, so the test prepares the store
        // itself before anything uses it.
        await store.InitializeAsync(default);
        await using var app = GameService.Build(options, store, null);
        await app.StartAsync();
        using var http = new HttpClient { BaseAddress = new Uri(app.Urls.First().TrimEnd('/') + "/") };
        var clock = Stopwatch.StartNew();
        using var ready = await http.GetAsync("health/ready");
        Assert.Equal(503, (int)ready.StatusCode);
        // The lower bound sits a little under the 300 ms time-out to allow for timer slack, and
        // shows that the ping was really waited for. The upper bound shows that a silent database
        // cannot hang the check.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.25, 5);
        // Liveness does not depend on the database, so a balancer or supervisor is not told to
        // restart an instance that merely cannot reach it.
        Assert.Equal(200, (int)(await http.GetAsync("health/live")).StatusCode);
        await app.StopAsync();
    }

    [Fact]
    public async Task A_drain_waits_for_the_requests_under_way_and_then_for_the_quiet_within_its_time()
    {
        // Uses the counter directly: Arrived and Answered mark the start and end of a request, so
        // the test can hold one open for as long as it likes. DrainAsync takes the longest total
        // time and then the length of the quiet.
        var r = new Readiness();
        r.Arrived();
        var drain = r.DrainAsync(TimeSpan.FromSeconds(10), TimeSpan.FromMilliseconds(200));
        // 500 ms is well past the 200 ms quiet, so the open request alone keeps the drain waiting.
        await Task.Delay(500);
        Assert.False(drain.IsCompleted);
        r.Answered();
        // After the answer the 200 ms of quiet can pass. The 5 s limit is below the 10 s drain
        // time, so the drain must end through the quiet and not by running out.
        Assert.True(await drain.WaitAsync(TimeSpan.FromSeconds(5)));

        // One that never ends is given up on at the drain time.
        var stuck = new Readiness();
        stuck.Arrived();
        var clock = Stopwatch.StartNew();
        // With a request that stays open, the drain ends at its 400 ms limit and returns false, so
        // a caller can tell a clean end from a forced one.
        Assert.False(await stuck.DrainAsync(TimeSpan.FromMilliseconds(400), TimeSpan.FromMilliseconds(100)));
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.35, 5);
    }

    [Fact]
    public async Task The_standalone_program_on_SIGTERM_reports_not_ready_keeps_answering_then_exits_0()
    {
        var folder = Directory.CreateTempSubdirectory("qh-drain-").FullName;
        var port = FreePort();
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "QuarryHall.Server.dll"), $"--Urls=http://127.0.0.1:{port}", "--DrainSeconds=5" })
            psi.ArgumentList.Add(a);
        using var program = Process.Start(psi)!;
        // Reading starts at once and goes on in the background, since a full pipe would block the
        // program. The task ends when the program closes its output, which is why it is awaited
        // after the exit.
        var output = program.StandardOutput.ReadToEndAsync();
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(5) };
            var until = DateTime.UtcNow.AddSeconds(30);
            while (true)
            {
                // Until the program listens, connections are refused and tried again. Once 30 s
                // have passed the filter no longer catches the exception, so the test fails with
                // the real connection error.
                try { if ((await http.GetAsync("health/ready")).StatusCode == HttpStatusCode.OK) break; }
                catch (HttpRequestException) when (DateTime.UtcNow < until) { }
                await Task.Delay(100);
            }
            // 15 is SIGTERM, and a return of 0 means the signal was sent. Process.Kill would send
            // SIGKILL, which leaves the program no chance to drain.
            Assert.Equal(0, Kill(program.Id, 15));
            // The signal is handled some time after kill returns, so the test polls until
            // readiness changes. The checks after it have to fall within the 5 s drain, while the
            // program still answers.
            var draining = DateTime.UtcNow.AddSeconds(5);
            while ((await http.GetAsync("health/ready")).StatusCode == HttpStatusCode.OK && DateTime.UtcNow < draining) await Task.Delay(20);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync("health/ready")).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("probe")).StatusCode);
            Assert.True(program.WaitForExit(TimeSpan.FromSeconds(20)), "the program did not stop");
            Assert.Equal(0, program.ExitCode);
            Assert.Contains("The game service stopped.", await output);
        }
        finally
        {
            // Reached with a live process only when something above failed; it must not outlive
            // the test or keep using the folder deleted next.
            if (!program.HasExited) program.Kill();
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Port 0 makes the system choose an unused port. The listener is closed on return, so that the
    /// caller's program can bind the same number.
    /// </summary>
    internal static int FreePort()
    {
        using var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>
    /// Declares the C library's kill, which returns 0 when the signal could be sent and -1 when
    /// not.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

    /// <summary>A store whose database never answers a ping.</summary>
    private sealed class SilentPing(SqliteGameStore inner) : IGameStore
    {
        public Task InitializeAsync(CancellationToken ct) => inner.InitializeAsync(ct);
        /// <summary>
        /// The delay ends only by cancellation, and then throws, so true is never returned and the
        /// caller has to bring its own time limit. All other members pass straight to the inner
        /// store, so the ping is the one thing that differs from a working database.
        /// </summary>
        public async Task<bool> PingAsync(CancellationToken ct) { await Task.Delay(Timeout.Infinite, ct); return true; }
        public Task CreateUserAsync(string userId, byte[] tokenHash, DateTimeOffset at, CancellationToken ct) => inner.CreateUserAsync(userId, tokenHash, at, ct);
        public Task<byte[]?> TokenHashOfAsync(string userId, CancellationToken ct) => inner.TokenHashOfAsync(userId, ct);
        public Task<string?> UserOfTokenAsync(byte[] tokenHash, CancellationToken ct) => inner.UserOfTokenAsync(tokenHash, ct);
        public Task<bool> DeleteUserAsync(string userId, CancellationToken ct) => inner.DeleteUserAsync(userId, ct);
        public Task<bool> SetValueAsync(string userId, string path, IReadOnlyList<RecordLeaf> leaves, DateTimeOffset at, CancellationToken ct) => inner.SetValueAsync(userId, path, leaves, at, ct);
        public Task<IReadOnlyList<RecordLeaf>> ReadRecordAsync(string userId, CancellationToken ct) => inner.ReadRecordAsync(userId, ct);
        public Task AddEventAsync(string? userId, string name, string parametersJson, DateTimeOffset at, CancellationToken ct) => inner.AddEventAsync(userId, name, parametersJson, at, ct);
        public Task<StoredPayout> AddPayoutRequestAsync(PayoutRequest request, CancellationToken ct) => inner.AddPayoutRequestAsync(request, ct);
        public Task<QuarryHall.Server.Payouts.PayoutEvidence> EvidenceAsync(PayoutRequest request, CancellationToken ct) => inner.EvidenceAsync(request, ct);
        public Task<PayoutRequest?> PayoutRequestOfAsync(string userId, long voucherNumber, CancellationToken ct) => inner.PayoutRequestOfAsync(userId, voucherNumber, ct);
        public Task<Page<PayoutRequest>> PayoutQueueAsync(PayoutFilter filter, int page, int size, CancellationToken ct) => inner.PayoutQueueAsync(filter, page, size, ct);
        public Task<PayoutRequest?> PayoutRequestAsync(long id, CancellationToken ct) => inner.PayoutRequestAsync(id, ct);
        public Task<bool> DecideAsync(long requestId, string status, string reason, string address, DateTimeOffset at, CancellationToken ct) => inner.DecideAsync(requestId, status, reason, address, at, ct);
        public Task<Page<PayoutDecision>> DecisionsAsync(int page, int size, CancellationToken ct) => inner.DecisionsAsync(page, size, ct);
        public Task<Page<PayoutRequest>> PayoutRequestsAsync(int page, int size, CancellationToken ct) => inner.PayoutRequestsAsync(page, size, ct);
        public Task<Page<UserRecord>> RecordsAsync(int page, int size, CancellationToken ct) => inner.RecordsAsync(page, size, ct);
        public Task<Page<EventCount>> EventCountsAsync(int page, int size, CancellationToken ct) => inner.EventCountsAsync(page, size, ct);
        public ValueTask DisposeAsync() => inner.DisposeAsync();
    }
}

/// <summary>The rate limits' counts: fixed windows on the clock, in memory or in one PostgreSQL table that every instance shares.</summary>
public sealed class SharedLimitTests
{
    [Fact]
    public async Task In_memory_a_window_lets_its_permits_through_refuses_the_rest_until_its_end_and_counts_each_policy_and_source_apart()
    {
        // Windows are aligned to the clock, not to the first request. 1,800,000,000 divides evenly
        // by 60, so this time is 10 s into a window and a refusal should say to wait 50 s.
        var clock = new ManualClock(DateTimeOffset.FromUnixTimeSeconds(1_800_000_010));
        await using var store = new MemoryRateLimitStore(clock);
        var minute = TimeSpan.FromSeconds(60);
        Assert.True((await store.TryTakeAsync("signin", "a", 2, minute, default)).Allowed);
        Assert.True((await store.TryTakeAsync("signin", "a", 2, minute, default)).Allowed);
        var refused = await store.TryTakeAsync("signin", "a", 2, minute, default);
        Assert.False(refused.Allowed);
        Assert.Equal(TimeSpan.FromSeconds(50), refused.RetryAfter);
        // Another source, and then another policy for the same source, still get a permit after
        // the refusal, so the count is kept per pair of the two.
        Assert.True((await store.TryTakeAsync("signin", "b", 2, minute, default)).Allowed);
        Assert.True((await store.TryTakeAsync("writes", "a", 2, minute, default)).Allowed);
        // The first second of the next window; the source refused above gets a permit again.
        clock.Set(DateTimeOffset.FromUnixTimeSeconds(1_800_000_060));
        Assert.True((await store.TryTakeAsync("signin", "a", 2, minute, default)).Allowed);
    }

    [Fact]
    public async Task On_PostgreSQL_parallel_attempts_from_many_connections_get_exactly_the_permits()
    {
        await using var store = (PostgresGameStore)GameService.CreateStore(new GameServiceOptions { Storage = "Postgres", PostgresConnectionString = PostgresKind.NewSchema() });
        await store.InitializeAsync(default);
        // The limits are given the store opened above, whose tables are ready in the new schema,
        // so they count there.
        var limits = GameService.CreateRateLimitStore(new GameServiceOptions { Storage = "Postgres", PostgresConnectionString = "x" }, store, TimeProvider.System);
        // Starts 60 attempts at once for 25 permits. If the count were read and written in
        // separate steps, two attempts could see the same number and more than 25 would pass.
        var decisions = await Task.WhenAll(Enumerable.Range(0, 60).Select(_ => limits.TryTakeAsync("form", "203.0.113.9", 25, TimeSpan.FromSeconds(600), default).AsTask()));
        Assert.Equal(25, decisions.Count(d => d.Allowed));
        // A refusal has to name a wait above zero and no longer than the window, or a client would
        // retry at once or stay away too long.
        Assert.All(decisions.Where(d => !d.Allowed), d => Assert.InRange(d.RetryAfter.TotalSeconds, 0.001, 600));
        Assert.True((await limits.TryTakeAsync("form", "203.0.113.10", 25, TimeSpan.FromSeconds(600), default)).Allowed);
    }

    [Fact]
    public async Task Two_instances_on_one_PostgreSQL_give_a_client_one_budget_and_both_refuse_it_with_429()
    {
        var connection = PostgresKind.NewSchema();
        // One set of options for both instances, with a single schema for their counts. The 600 s
        // window is long enough to hold the whole test.
        void Same(GameServiceOptions o) { o.Storage = "Postgres"; o.PostgresConnectionString = connection; o.SignInsPerWindow = 3; o.RateWindowSeconds = 600; }
        await using var a = await TestService.StartAsync(StorageKind.Sqlite, Same);
        await using var b = await TestService.StartAsync(StorageKind.Sqlite, Same);
        var answers = new List<int>();
        // The requests go to a, b and a. With separate budgets of 3, a would have one permit left
        // and b two, so the 429 from both below can only come from a shared count.
        for (int i = 0; i < 3; i++) answers.Add((await (i % 2 == 0 ? a : b).SendAsync(HttpMethod.Post, "cloud/signin", null)).Status);
        Assert.Equal([200, 200, 200], answers);
        foreach (var s in new[] { a, b })
        {
            using var refused = await s.Client.PostAsync("cloud/signin", null);
            Assert.Equal(429, (int)refused.StatusCode);
            // Retry-After is in whole seconds. It has to be at least 1, because 0 would invite an
            // immediate retry.
            Assert.InRange(int.Parse(refused.Headers.GetValues("Retry-After").Single(), System.Globalization.CultureInfo.InvariantCulture), 1, 600);
        }
    }

    [Fact]
    public async Task Two_instances_on_one_PostgreSQL_share_operator_sessions_and_each_serves_an_edit_of_the_shared_configuration_file()
    {
        var connection = PostgresKind.NewSchema();
        var folder = Directory.CreateTempSubdirectory("qh-shared-").FullName;
        var configFile = Path.Combine(folder, "remote-config.json");
        File.WriteAllText(configFile, """{"game_version_Android": 107}""");
        var token = new string('t', 40);
        void Same(GameServiceOptions o) { o.Storage = "Postgres"; o.PostgresConnectionString = connection; o.OperatorToken = token; o.ConfigFile = configFile; }
        try
        {
            await using var a = await TestService.StartAsync(StorageKind.Sqlite, Same);
            await using var b = await TestService.StartAsync(StorageKind.Sqlite, Same);

            // The session cookie is set on the login's own answer. Following a redirect would
            // replace that answer with the next page's, which need not carry the header.
            using var noRedirect = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false }) { BaseAddress = a.BaseAddress };
            using var login = await noRedirect.PostAsync("operator/login", new FormUrlEncodedContent([new("token", token)]));
            // Only the name and value before the first ';' go back to a server; the rest are
            // attributes meant for the browser.
            var cookie = login.Headers.GetValues("Set-Cookie").Single().Split(';')[0];
            using var page = new HttpRequestMessage(HttpMethod.Get, "operator");
            page.Headers.Add("Cookie", cookie);
            // The login was made on a and the cookie is shown to b, so a 200 means that b accepts
            // a session it did not start itself.
            Assert.Equal(200, (int)(await b.Client.SendAsync(page)).StatusCode);

            File.WriteAllText(configFile, """{"game_version_Android": 108}""");
            foreach (var s in new[] { a, b })
            {
                // Each instance finds the edit by its own polling, so each gets its own 10 s. If
                // the time runs out, the assertion below reports the old version.
                var until = DateTime.UtcNow.AddSeconds(10);
                int version;
                do
                {
                    version = JsonDocument.Parse(await s.Client.GetStringAsync("config")).RootElement.GetProperty("game_version_Android").GetInt32();
                    if (version != 108) await Task.Delay(100);
                } while (version != 108 && DateTime.UtcNow < until);
                Assert.Equal(108, version);
            }
        }
        finally { Directory.Delete(folder, true); }
    }
}

/// <summary>/metrics in the Prometheus text format, and the request id every answer and its log lines carry.</summary>
public sealed class MetricsTests
{
    [Fact]
    public async Task Metrics_count_requests_by_route_and_status_storage_calls_refusals_and_stored_payouts()
    {
        // With one sign-in allowed, the first gives the user this test needs and the second
        // supplies the one refusal that the metrics should count.
        await using var s = await TestService.StartAsync(StorageKind.Sqlite, o => { o.Metrics = true; o.SignInsPerWindow = 1; });
        var (id, token) = await s.SignInAsync();
        Assert.Equal(429, (await s.SendAsync(HttpMethod.Post, "cloud/signin", null)).Status);
        // The one write to the record in this test, which makes the count of set_value operations
        // below exactly 1.
        Assert.Equal(204, (await s.SendAsync(HttpMethod.Put, $"cloud/db/users/{id}/Time/Played", token, "5")).Status);
        Assert.Equal(200, (await s.PostFormAsync([new("emailAddress", "m@example.com"), new("entry.785109500", "V"), new("entry.1417047358", "PayPal"),
            new("entry.1143269957", "1"), new("entry.1838608920", "")], token)).Status);

        using var answer = await s.Client.GetAsync("metrics");
        Assert.Equal(200, (int)answer.StatusCode);
        Assert.StartsWith("text/plain", answer.Content.Headers.ContentType!.ToString());
        var text = await answer.Content.ReadAsStringAsync();
        var lines = text.Split('\n');
        // Matches the start of a series and its value at the end of the line. The space in front
        // of the value matters: without it, a count of 11 would pass for 1.
        bool Has(string start, string value) => lines.Any(l => l.StartsWith(start, StringComparison.Ordinal) && l.EndsWith(" " + value, StringComparison.Ordinal));
        // The labels are looked up one by one, so their order in the line does not matter.
        Assert.Contains(lines, l => l.StartsWith("http_requests_received_total{", StringComparison.Ordinal) && l.Contains("code=\"429\"") && l.Contains("endpoint=\"/cloud/signin\""));
        // The endpoint label is the route's template and not the path requested. With real paths,
        // every user id would add a series of its own.
        Assert.Contains(lines, l => l.StartsWith("http_request_duration_seconds_bucket{", StringComparison.Ordinal) && l.Contains("endpoint=\"/cloud/db/users/{userId}/{**path}\""));
        Assert.True(Has("quarryhall_rate_limit_refusals_total{policy=\"signin\"}", "1"), text);
        Assert.True(Has("quarryhall_payout_requests_stored_total", "1"), text);
        Assert.True(Has("quarryhall_db_operation_duration_seconds_count{operation=\"set_value\"}", "1"), text);
        // A counter with labels may not appear before its first use, so a missing series counts as
        // no errors, just like a value of 0.
        Assert.True(Has("quarryhall_db_errors_total{operation=\"set_value\"}", "0") || !text.Contains("quarryhall_db_errors_total{operation=\"set_value\"}"), text);
    }

    [Fact]
    public async Task Without_the_setting_there_is_no_metrics_page_and_answers_carry_the_request_id_of_their_log_lines()
    {
        // Metrics is left at its default here, and the 404 shows that the page has to be asked
        // for.
        await using var s = await TestService.StartAsync(StorageKind.Sqlite);
        Assert.Equal(404, (await s.SendAsync(HttpMethod.Get, "metrics", null)).Status);
        using var one = await s.Client.PostAsync("cloud/signin", null);
        using var two = await s.Client.PostAsync("cloud/signin", null);
        var first = one.Headers.GetValues("X-Request-Id").Single();
        Assert.NotEqual(first, two.Headers.GetValues("X-Request-Id").Single());
        // Looks for the sign-in's log line with the id from the first answer's header, so an id
        // that a client reports leads to the lines of its own request.
        Assert.Contains(s.Log.Lines, l => l.Contains("Signed in a new anonymous user") && l.Contains("RequestId:" + first));
    }
}
