/*
 * Runs the standalone service as three local processes behind HAProxy and either measures them or
 * breaks them on purpose. RunAsync builds the cluster, waits until it answers through the
 * balancer, then hands over to the figures run or the faults run; disposal stops the processes on
 * every way out. In the faults run a Load keeps writing in the background while instances and the
 * database are stopped and started, and moments read from the same clock as its results later sort
 * the failures by fault. Failed checks collect in one shared list, which decides both the exit
 * code and whether the working folder survives.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Npgsql;

namespace QuarryHall.ServiceLoad;

/// <summary>
/// Three instances of the standalone service on one PostgreSQL behind HAProxy, all on 127.0.0.1,
/// under load through the balancer; on the way one instance is killed with SIGKILL, another
/// restarted with SIGTERM, PostgreSQL stopped for 10 s, and a client driven over its rate limit.
/// Every check that fails is printed and makes the exit code 1. tests/cluster.sh runs it.
/// </summary>
internal sealed class Cluster : IAsyncDisposable
{
    private const int InstanceCount = 3;
    /// <summary>
    /// Used twice: passed to the instances as their events budget, and compared with the number of
    /// events accepted in RateLimitCheckAsync. Both must stay the same number for that check to
    /// mean anything.
    /// </summary>
    private const int EventLimit = 30;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// The folder holds the balancer's configuration and the logs, and is the working directory of
    /// the instances.
    /// </summary>
    private readonly string serverDll, haproxy, folder, connection, pgCtl;
    private readonly Instance[] instances;
    private readonly int balancerPort;
    private Process? balancer;
    /// <summary>
    /// Checks append here instead of throwing, so one failure does not hide the later ones.
    /// Timeouts and a failed PostgreSQL command do throw, and end the run at once.
    /// </summary>
    private readonly List<string> problems = new();

    /// <summary>
    /// One slot of the cluster. Its port stays the same over restarts, because the balancer's
    /// configuration is written once, while Process is replaced by every StartInstance.
    /// </summary>
    private sealed class Instance
    {
        public required string Name;
        public required int Port;
        public Process? Process;
        public Uri Address => new($"http://127.0.0.1:{Port}/");
    }

    private Cluster(string serverDll, string haproxy, string connection, string pgCtl)
    {
        this.serverDll = serverDll;
        this.haproxy = haproxy;
        this.connection = connection;
        this.pgCtl = pgCtl;
        folder = Directory.CreateTempSubdirectory("qh-cluster-").FullName;
        // ToArray matters: a lazy sequence would make new instances with new ports each time it is
        // enumerated, and the balancer would be pointed at ports nobody listens on.
        instances = Enumerable.Range(0, InstanceCount).Select(i => new Instance { Name = "game" + (i + 1), Port = FreePort() }).ToArray();
        balancerPort = FreePort();
    }

    /// <summary>
    /// Returns 2 when the environment is not set up, otherwise what the chosen run returns: 0 or 1
    /// from the faults, 0 from the figures.
    /// </summary>
    public static async Task<int> RunAsync(string serverDll, string haproxy, int clients, bool shortRun, bool figures)
    {
        var admin = Environment.GetEnvironmentVariable("QUARRYHALL_TEST_POSTGRES");
        var ctl = Environment.GetEnvironmentVariable("QUARRYHALL_TEST_POSTGRES_CTL");
        if (string.IsNullOrEmpty(admin) || string.IsNullOrEmpty(ctl))
        {
            Console.Error.WriteLine("Run under tests/with-postgres.sh (QUARRYHALL_TEST_POSTGRES and QUARRYHALL_TEST_POSTGRES_CTL).");
            return 2;
        }
        // All instances get this one connection string, so they share their data. As the cluster
        // is held by await using before StartAsync runs, a start that fails halfway still has its
        // processes killed.
        await using var c = new Cluster(serverDll, haproxy, await Program.NewSchemaAsync(admin), ctl);
        await c.StartAsync();
        if (figures) return await c.FiguresAsync(clients, shortRun ? 5000 : 20000);
        return await c.FaultsAsync(clients, shortRun);
    }

    private async Task StartAsync()
    {
        // All are launched before the first is waited for, so their start-up times overlap rather
        // than add up.
        foreach (var i in instances) StartInstance(i);
        foreach (var i in instances) await WaitReadyAsync(i, TimeSpan.FromSeconds(60));
        var config = Path.Combine(folder, "haproxy.cfg");
        File.WriteAllText(config, HaproxyConfig() + "\n");
        var psi = new ProcessStartInfo("/bin/sh") { UseShellExecute = false };
        // After -c and its script, sh takes the remaining arguments as $0, $1 and $2: the HAProxy
        // path, its configuration and its log. exec replaces the shell, so the process held in
        // balancer is HAProxy itself and killing it on disposal leaves no child behind; -db keeps
        // it in the foreground for the same reason.
        foreach (var x in new[] { "-c", "exec \"$0\" -db -f \"$1\" >\"$2\" 2>&1", haproxy, config, Path.Combine(folder, "haproxy.log") }) psi.ArgumentList.Add(x);
        balancer = Process.Start(psi)!;
        using var http = Client(new Uri($"http://127.0.0.1:{balancerPort}/"));
        // The instances are already ready, but HAProxy must still start listening and have a
        // server to send to.
        await UntilAsync(async () => (await TryStatusAsync(http, "health/ready")) == 200, TimeSpan.FromSeconds(20), "HAProxy does not answer");
        Console.WriteLine($"cluster: {InstanceCount} instances on ports {string.Join(", ", instances.Select(i => i.Port))}, HAProxy on {balancerPort}");
    }

    /// <summary>
    /// With checks 250 ms apart and fall 2 and rise 2, an instance leaves or rejoins the rotation
    /// after two equal verdicts, roughly half a second when the answers are quick. The pauses of
    /// 1.5 s after a restart in FaultsAsync rely on that. Braces that HAProxy itself needs are
    /// written as interpolated strings, since a bare brace would open an interpolation.
    /// </summary>
    private string HaproxyConfig() => $"""
        global
            maxconn 2000
        defaults
            mode http
            timeout connect 1s
            timeout client 30s
            timeout server 30s
            retries 3
            option redispatch 1
            option forwardfor
        frontend game
            bind 127.0.0.1:{balancerPort}
            http-request deny if {"{"} path_beg /metrics {"}"}
            default_backend instances
        backend instances
            balance roundrobin
            option httpchk
            http-check send meth GET uri /health/ready ver HTTP/1.1 hdr Host 127.0.0.1
            http-check expect status 200
            default-server inter 250ms fall 2 rise 2
            # Longer than the service's own wait for its database (ReadyTimeoutMilliseconds), so a
            # check waits for a slow instance's verdict: without it the timeout is inter, 250 ms, and
            # a stall on a loaded machine takes every instance out at once (503 to all).
            timeout check 2s
        {string.Join("\n", instances.Select(i => $"    server {i.Name} 127.0.0.1:{i.Port} check"))}
        """;

    /// <summary>
    /// Serves the first start and the restarts alike; the caller must have seen the previous
    /// process exit, because the new one binds the same port.
    /// </summary>
    private void StartInstance(Instance i)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder };
        psi.ArgumentList.Add(serverDll);
        // Sign-ins, writes and forms get limits far above what the load sends, so a 429 cannot be
        // mistaken for a fault. Only the events limit is low, for the rate limit check.
        foreach (var (k, v) in new[]
                 {
                     ("Urls", $"http://127.0.0.1:{i.Port}"), ("Storage", "Postgres"), ("KnownProxies", "127.0.0.1"), ("AllowedHosts", "127.0.0.1"),
                     ("DrainSeconds", "10"), ("Metrics", "true"), ("SignInsPerWindow", "100000"), ("WritesPerWindow", "100000000"),
                     ("FormsPerWindow", "100000"), ("EventsPerWindow", EventLimit.ToString(Inv)), ("RateWindowSeconds", "60"),
                 })
            psi.ArgumentList.Add($"--{k}={v}");
        // Secrets by environment, not on a command line that every user can read.
        psi.Environment["QUARRYHALL_SERVICE_PostgresConnectionString"] = connection;
        psi.Environment["QUARRYHALL_SERVICE_OperatorToken"] = "cluster-operator-token-0123456789abcdef";
        var log = Path.Combine(folder, i.Name + ".log");
        i.Process = Process.Start(psi)!;
        // A local copy, because a restart puts another process into the instance while this reader
        // may still be emptying the old one's output.
        var p = i.Process;
        // The output has to be read all the time: once a redirected pipe is full, the service
        // would block on its next log line. Appending keeps the lines from before a restart in the
        // same log.
        _ = Task.Run(async () =>
        {
            await using var w = new StreamWriter(log, append: true);
            string? line;
            while ((line = await p.StandardOutput.ReadLineAsync()) != null) await w.WriteLineAsync(line);
        });
        // Read only to keep the pipe from filling; the text is not kept.
        _ = p.StandardError.ReadToEndAsync();
    }

    /// <summary>
    /// Asks the instance itself, not the balancer, so the answer belongs to this one process. While
    /// it is still starting, refused connections count as status 0 and the polling goes on.
    /// </summary>
    private static async Task WaitReadyAsync(Instance i, TimeSpan limit)
    {
        using var http = Client(i.Address);
        await UntilAsync(async () => (await TryStatusAsync(http, "health/ready")) == 200, limit, $"{i.Name} is not ready");
    }

    /// <summary>The faults under load, and the checks after each.</summary>
    private async Task<int> FaultsAsync(int clients, bool shortRun)
    {
        var load = new Load(new Uri($"http://127.0.0.1:{balancerPort}/"), clients);
        await load.SignInAsync();
        // Deliberately not awaited here, so the faults below happen under load. It ends at Stop,
        // or by itself at the request or time limit, and those limits must outlast all the faults
        // or the later windows hold no requests to judge.
        var running = load.RunAsync(maxRequests: 400_000, limit: TimeSpan.FromMinutes(5));
        var settle = TimeSpan.FromSeconds(shortRun ? 2 : 5);
        await Task.Delay(settle);

        // 1. SIGKILL: only what was under way on that instance may fail.
        var killed = instances[0];
        // Read before the signal, so that a request broken by the kill always ends after this
        // moment.
        var killAt = load.Now;
        // On Unix, Process.Kill sends SIGKILL, which gives the service no chance to drain.
        killed.Process!.Kill();
        await killed.Process.WaitForExitAsync();
        await Task.Delay(settle);
        StartInstance(killed);
        await WaitReadyAsync(killed, TimeSpan.FromSeconds(60));
        // Ready does not yet mean in rotation: the balancer needs two good checks of its own. This
        // moment then closes the window of the kill.
        await Task.Delay(TimeSpan.FromSeconds(1.5));
        var afterKill = load.Now;

        // 2. SIGTERM: a rolling restart of one instance fails no request.
        var restarted = instances[1];
        var termAt = load.Now;
        // Signal 15 is SIGTERM. It goes through libc because Process.Kill would send SIGKILL and
        // skip the drain that is tested here.
        if (kill(restarted.Process!.Id, 15) != 0) problems.Add("SIGTERM could not be sent");
        // Meanwhile the other two stall, as on a starved machine (the scheduler, a long GC pause):
        // the balancer must wait for them, not take them out while this one drains.
        await StallAsync(instances.Where(i => i != restarted), StallDuringDrain);
        // Leaves room above the 10 s drain the instance was started with. The exit code is asked
        // for only once the process has exited, as reading it earlier throws.
        if (!restarted.Process.WaitForExit(TimeSpan.FromSeconds(30))) problems.Add($"{restarted.Name} did not stop within 30 s of SIGTERM");
        else if (restarted.Process.ExitCode != 0) problems.Add($"{restarted.Name} exited {restarted.Process.ExitCode} on SIGTERM, not 0");
        var termStopped = load.Now;
        StartInstance(restarted);
        await WaitReadyAsync(restarted, TimeSpan.FromSeconds(60));
        var termBack = load.Now;
        await Task.Delay(TimeSpan.FromSeconds(1.5));
        var afterTerm = load.Now;

        // 3. PostgreSQL away for 10 s: 503 and not-ready meanwhile, serving again after.
        var pgStop = load.Now;
        await CtlAsync("stop");
        var outage = Stopwatch.StartNew();
        await Task.Delay(TimeSpan.FromSeconds(2));
        // Each instance is asked directly, as the balancer would answer for those it has taken
        // out. A call without an answer gives 0 and so counts as a problem too.
        foreach (var i in instances)
        {
            using var http = Client(i.Address);
            var ready = await TryStatusAsync(http, "health/ready");
            if (ready != 503) problems.Add($"{i.Name}'s /health/ready answered {ready} with the database stopped, not 503");
            using var put = new HttpRequestMessage(HttpMethod.Put, $"cloud/db/users/{load.Players[0].Id}/Outage/x") { Content = Json("1") };
            put.Headers.Authorization = new AuthenticationHeaderValue("Bearer", load.Players[0].Token);
            var status = await TryStatusAsync(http, put);
            if (status != 503) problems.Add($"{i.Name} answered a write with {status} with the database stopped, not 503");
        }
        // The time the checks took comes off the ten seconds: if they end 2.4 s into the outage,
        // 7.6 s are left.
        await Task.Delay(TimeSpan.FromSeconds(10) - outage.Elapsed);
        await CtlAsync("start");
        var pgStarted = load.Now;
        foreach (var i in instances) await WaitReadyAsync(i, TimeSpan.FromSeconds(30));
        // The instances being ready is not enough, since the balancer puts them back only after
        // its own checks. Waiting here keeps its last 503 answers out of the window after
        // recovery.
        using (var lb = Client(new Uri($"http://127.0.0.1:{balancerPort}/")))
            await UntilAsync(async () => (await TryStatusAsync(lb, "health/ready")) == 200, TimeSpan.FromSeconds(20), "the balancer does not serve again");
        await Task.Delay(TimeSpan.FromSeconds(2));
        var recovered = load.Now;
        await Task.Delay(settle);
        load.Stop();
        // Requests under way still finish and are recorded after Stop, so the results are complete
        // only once this returns.
        await running;
        var end = load.Now;

        var results = load.Results.ToList();
        var failed = results.Where(r => !r.Ok).ToList();
        // Windows include their start and exclude their end, and go by the time a request was
        // sent, so neighbouring windows never claim the same request.
        bool In(Load.Result r, TimeSpan from, TimeSpan to) => r.Started >= from && r.Started < to;
        // Under way on the killed instance: sent before the kill, or handed by the balancer to a
        // connection to it that it kept open, in the moment before it found the instance gone.
        var killFailures = failed.Where(r => In(r, TimeSpan.Zero, afterKill)).ToList();
        // With the kill at 5.0 s, a failure sent at 5.3 s is accepted as under way, while one sent
        // at 5.6 s, or one already answered at 4.9 s, is reported.
        var notInFlight = killFailures.Where(r => r.Started > killAt + TimeSpan.FromMilliseconds(500) || r.Ended < killAt).ToList();
        if (failed.Any(r => r.Started < killAt && r.Ended < killAt)) problems.Add("requests failed before any fault");
        if (notInFlight.Count > 0) problems.Add($"{notInFlight.Count} requests failed around the SIGKILL at {killAt.TotalSeconds:0.000} s that were not under way when it came (first: {notInFlight[0].Describe()})");
        // Each player has one request open at a time, so no more than the number of clients can be
        // caught by the kill.
        if (killFailures.Count > clients) problems.Add($"{killFailures.Count} requests failed at the SIGKILL, more than the {clients} that can be under way");
        // A request sent just before the database stops and answered after is the outage's 503, not
        // the restart's: on a loaded machine one under way at that moment is not rare.
        bool MetOutage(Load.Result r) => r.Ended >= pgStop && r.Status == 503;
        var termFailures = failed.Where(r => In(r, afterKill, afterTerm) && !MetOutage(r)).ToList();
        if (termFailures.Count > 0) problems.Add($"{termFailures.Count} requests failed during the SIGTERM restart, sent at {termAt.TotalSeconds:0.000} s; the instance stopped at {termStopped.TotalSeconds:0.000} s and was ready again at {termBack.TotalSeconds:0.000} s (first: {termFailures[0].Describe()})");
        // Adds back the requests that MetOutage took out of the restart's failures, so they are
        // counted once, under the outage.
        var outageFailures = failed.Where(r => In(r, afterTerm, recovered) || (In(r, afterKill, afterTerm) && MetOutage(r))).ToList();
        var not503 = outageFailures.Where(r => r.Status != 503).ToList();
        if (not503.Count > 0) problems.Add($"{not503.Count} requests failed during the database's outage with something else than 503 (first: {not503[0].Describe()})");
        var lateFailures = failed.Where(r => r.Started >= recovered).ToList();
        if (lateFailures.Count > 0) problems.Add($"{lateFailures.Count} requests failed after the database came back (first: {lateFailures[0].Describe()})");
        // Printed for information only; no check depends on it.
        var servedDuringOutage = results.Count(r => r.Ok && r.Started >= pgStop && r.Started < pgStarted);

        // Every acknowledged write reads back through each instance.
        var acknowledged = results.Where(r => r.Ok).ToList();
        foreach (var i in instances)
        {
            using var http = Client(i.Address);
            int missing = 0;
            // The position in Players is the same index that RunAsync stores in Result.Player,
            // which is what links a result to its owner.
            foreach (var (player, n) in load.Players.Select((p, n) => (p, n)))
            {
                using var get = new HttpRequestMessage(HttpMethod.Get, $"cloud/db/users/{player.Id}");
                get.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.Token);
                using var answer = await http.SendAsync(get);
                using var doc = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
                // A player without a Load node gets an empty map, so all of that player's
                // acknowledged writes count as missing instead of the lookup throwing.
                var stored = doc.RootElement.TryGetProperty("Load", out var l) ? l.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt64()) : new();
                // Request 17 wrote the value 17 under w17, so a write is missing when its name is
                // absent or holds another number.
                missing += acknowledged.Count(r => r.Player == n && !(stored.TryGetValue("w" + r.Number.ToString(Inv), out var v) && v == r.Number));
            }
            if (missing > 0) problems.Add($"{missing} acknowledged writes are missing when read through {i.Name}");
        }

        await RateLimitCheckAsync();

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv,
            "load: {0} requests in {1:0.0} s, {2} acknowledged; SIGKILL of {3}: {4} failed (under way on it, at most {11}); SIGTERM restart of {5}: {6} failed (stopped in {7:0.0} s); " +
            "database stopped 10 s: {8} answered 503, {9} served before the instances saw it; after: {10} failed",
            results.Count, end.TotalSeconds, acknowledged.Count, killed.Name, killFailures.Count, restarted.Name, termFailures.Count,
            (termStopped - termAt).TotalSeconds, outageFailures.Count, servedDuringOutage, lateFailures.Count, clients));
        foreach (var p in problems) Console.WriteLine("FAILED: " + p);
        Console.WriteLine(problems.Count == 0 ? "cluster: every check passed" : $"cluster: {problems.Count} checks failed (logs in {folder})");
        return problems.Count == 0 ? 0 : 1;
    }

    /// <summary>One source over its limit is refused by every instance: the budget is one, not one per instance.</summary>
    private async Task RateLimitCheckAsync()
    {
        using var lb = Client(new Uri($"http://127.0.0.1:{balancerPort}/"));
        for (int attempt = 1; attempt <= 2; attempt++)
        {
            // Start in a fresh window, so a window's end does not fall in the middle.
            int accepted = 0;
            // The loop allows 30 × 3 + 5 = 95 events. If every instance kept a budget of its own,
            // up to 90 could pass, so the loop is long enough to show that instead of stopping at
            // the expected 30.
            for (int n = 0; n < EventLimit * InstanceCount + 5; n++)
            {
                var status = await TryStatusAsync(lb, new HttpRequestMessage(HttpMethod.Post, "analytics/events") { Content = Json("{\"name\":\"cluster_check\"}") });
                if (status == 202) accepted++;
                else if (status == 429) break;
                else { problems.Add($"an analytics event answered {status}"); return; }
            }
            var refusals = new List<string>();
            // The balancer has just been refused; now each instance must refuse the same source
            // directly, with a Retry-After header.
            foreach (var i in instances)
            {
                using var http = Client(i.Address);
                using var answer = await http.SendAsync(new HttpRequestMessage(HttpMethod.Post, "analytics/events") { Content = Json("{\"name\":\"cluster_check\"}") });
                if ((int)answer.StatusCode != 429 || !answer.Headers.Contains("Retry-After")) refusals.Add($"{i.Name} answered {(int)answer.StatusCode}");
            }
            if (accepted == EventLimit && refusals.Count == 0)
            {
                Console.WriteLine($"rate limit: {accepted} events taken through the balancer, then 429 with Retry-After from each of the {InstanceCount} instances");
                return;
            }
            // Only the second attempt reports a failure, because the first may have straddled two
            // windows. Before it, the wait runs to one second past the next full minute: at second
            // 45 it is 61 - 45 = 16 s.
            if (attempt == 2) problems.Add($"rate limit: {accepted} events taken (the limit is {EventLimit}); {string.Join(", ", refusals)}");
            else await Task.Delay(TimeSpan.FromSeconds(61 - DateTime.UtcNow.Second % 60));
        }
    }

    /// <summary>Requests per second and latency for one instance, for three behind HAProxy, and for PostgreSQL alone.</summary>
    private async Task<int> FiguresAsync(int clients, int requests)
    {
        Console.WriteLine($"figures: {clients} connections, {requests} set-value requests each run");
        foreach (var (name, address) in new[] { ("one instance, direct", instances[0].Address), ($"{InstanceCount} instances behind HAProxy", new Uri($"http://127.0.0.1:{balancerPort}/")) })
        {
            var load = new Load(address, clients);
            await load.SignInAsync();
            // A warm-up of at most 1000 requests whose results are dropped, so that start-up costs
            // in the service stay out of the figures.
            await load.RunAsync(Math.Min(1000, requests), TimeSpan.FromSeconds(10));
            // A new Load has empty results and fresh connections but keeps the signed-in players,
            // so signing in is not part of the timed run.
            load = new Load(address, clients, load.Players);
            var clock = Stopwatch.StartNew();
            await load.RunAsync(requests, TimeSpan.FromSeconds(120));
            Print(name, load.Results.ToList(), clock.Elapsed);
        }
        // The limit: the same writes straight into PostgreSQL, one upsert a transaction.
        await using var source = NpgsqlDataSource.Create(connection);
        await using (var c = await source.OpenConnectionAsync())
        await using (var cmd = new NpgsqlCommand("CREATE TABLE IF NOT EXISTS bare_values (user_id text, path text, json text, updated_ms bigint, PRIMARY KEY (user_id, path))", c))
            await cmd.ExecuteNonQueryAsync();
        var latencies = new ConcurrentBag<double>();
        // Shared by all the loops below, so together they send the requested number however
        // unevenly they progress.
        int issued = 0;
        var wall = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async n =>
        {
            // One connection per client for the whole run: opening it counts in the wall time but
            // not in any single latency.
            await using var c = await source.OpenConnectionAsync();
            while (Interlocked.Increment(ref issued) <= requests)
            {
                var started = Stopwatch.GetTimestamp();
                await using var cmd = new NpgsqlCommand("INSERT INTO bare_values VALUES (@u, @p, @j, @t) ON CONFLICT (user_id, path) DO UPDATE SET json = excluded.json, updated_ms = excluded.updated_ms", c);
                cmd.Parameters.AddWithValue("u", "user" + n.ToString(Inv));
                // At most 18 rows per client, so once they exist the statement takes its update
                // branch.
                cmd.Parameters.AddWithValue("p", "Time/Path_" + (issued % 18).ToString(Inv));
                cmd.Parameters.AddWithValue("j", issued.ToString(Inv));
                cmd.Parameters.AddWithValue("t", 0L);
                await cmd.ExecuteNonQueryAsync();
                latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
        }));
        var sorted = latencies.OrderBy(x => x).ToList();
        Console.WriteLine(string.Format(Inv, "{0,-34} {1,8:0} requests/s  p50 {2,6:0.00} ms  p99 {3,6:0.00} ms", "PostgreSQL alone (upsert loop)", sorted.Count / wall.Elapsed.TotalSeconds, Q(sorted, 0.5), Q(sorted, 0.99)));
        return 0;
    }

    /// <summary>
    /// Rate and percentiles come from successful requests only, as quick refusals would flatter
    /// both; the failures are shown as a count.
    /// </summary>
    private static void Print(string name, List<Load.Result> results, TimeSpan wall)
    {
        var ok = results.Where(r => r.Ok).Select(r => (r.Ended - r.Started).TotalMilliseconds).OrderBy(x => x).ToList();
        Console.WriteLine(string.Format(Inv, "{0,-34} {1,8:0} requests/s  p50 {2,6:0.00} ms  p99 {3,6:0.00} ms  ({4} failed)", name, ok.Count / wall.TotalSeconds, Q(ok, 0.5), Q(ok, 0.99), results.Count - ok.Count));
    }

    /// <summary>
    /// Nearest-rank percentile over a list that must already be sorted ascending, for q above 0.
    /// With five values and q 0.5, the rank is ceil(2.5) = 3, so index 2, the middle one. An empty
    /// list gives NaN.
    /// </summary>
    private static double Q(List<double> sorted, double q) => sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(q * sorted.Count) - 1)];

    /// <summary>
    /// Runs the control program with one verb and waits for it to finish. A non-zero exit throws,
    /// since the checks that follow would be meaningless with the database in the wrong state.
    /// </summary>
    private async Task CtlAsync(string verb)
    {
        using var p = Process.Start(new ProcessStartInfo(pgCtl) { ArgumentList = { verb }, UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true })!;
        var err = await p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        if (p.ExitCode != 0) throw new InvalidOperationException($"PostgreSQL {verb} failed: {err}");
    }

    private static StringContent Json(string s) => new(s, Encoding.UTF8, "application/json");

    /// <summary>
    /// The 5 s timeout bounds each probe; TryStatusAsync turns it into status 0.
    /// </summary>
    private static HttpClient Client(Uri address) => new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) }) { BaseAddress = address, Timeout = TimeSpan.FromSeconds(5) };

    /// <summary>
    /// Builds a new request per call, because HttpClient refuses to send the same message twice and
    /// the pollers call this repeatedly.
    /// </summary>
    private static async Task<int> TryStatusAsync(HttpClient http, string path) => await TryStatusAsync(http, new HttpRequestMessage(HttpMethod.Get, path));

    /// <summary>
    /// Returns 0 when no HTTP answer came, whether refused, broken off or timed out, so callers can
    /// compare one number and keep polling. Disposes the request it is given.
    /// </summary>
    private static async Task<int> TryStatusAsync(HttpClient http, HttpRequestMessage r)
    {
        try
        {
            using (r)
            using (var answer = await http.SendAsync(r)) return (int)answer.StatusCode;
        }
        catch (HttpRequestException) { return 0; }
        catch (TaskCanceledException) { return 0; }
    }

    /// <summary>
    /// Checks at least once, then every 100 ms after a failure. The limit is looked at only between
    /// checks, so a slow last check can run past it.
    /// </summary>
    private static async Task UntilAsync(Func<Task<bool>> check, TimeSpan limit, string why)
    {
        var until = Stopwatch.StartNew();
        while (!await check())
        {
            if (until.Elapsed > limit) throw new TimeoutException(why);
            await Task.Delay(100);
        }
    }

    /// <summary>
    /// Binding port 0 makes the system choose a free port. The listener is closed again on return,
    /// as the process meant to use the port could not bind it otherwise.
    /// </summary>
    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>Longer than two of the balancer's checks (250 ms apart, 250 ms each without a check timeout of its own), shorter than its check timeout.</summary>
    private static readonly TimeSpan StallDuringDrain = TimeSpan.FromSeconds(1.2);

    private async Task StallAsync(IEnumerable<Instance> stalled, TimeSpan hold)
    {
        // Taken once as a list, so exactly the processes that were stopped are the ones continued.
        var pids = stalled.Select(i => i.Process!.Id).ToList();
        try
        {
            foreach (var pid in pids)
                if (kill(pid, SigStop) != 0) problems.Add($"SIGSTOP could not be sent to {pid}");
            await Task.Delay(hold);
        }
        finally
        {
            // In a finally, because a process left stopped would answer nothing for the rest of
            // the run. SIGCONT does no harm to one that was never stopped.
            foreach (var pid in pids)
                if (kill(pid, SigCont) != 0) problems.Add($"SIGCONT could not be sent to {pid}");
        }
    }

    /// <summary>
    /// Linux numbers; other systems differ, macOS for example uses 17 for SIGSTOP.
    /// </summary>
    private const int SigStop = 19, SigCont = 18;

    /// <summary>
    /// Returns 0 on success and -1 on failure, which is why callers compare with 0.
    /// </summary>
    [DllImport("libc")]
    private static extern int kill(int pid, int signal);

    public async ValueTask DisposeAsync()
    {
        // A process is null if the run failed before starting it. One that has already exited is
        // only disposed.
        foreach (var p in instances.Select(i => i.Process).Append(balancer))
        {
            if (p == null) continue;
            try { if (!p.HasExited) { p.Kill(); await p.WaitForExitAsync(); } } catch (InvalidOperationException) { }
            p.Dispose();
        }
        // After a failed check the folder stays, because the final message points to its logs;
        // setting QUARRYHALL_CLUSTER_KEEP keeps it after a clean run as well.
        if (problems.Count == 0 && Environment.GetEnvironmentVariable("QUARRYHALL_CLUSTER_KEEP") == null) { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }
}

/// <summary>Set-value requests from signed-in players, each write to a path of its own so that every acknowledged one can be looked for afterwards.</summary>
internal sealed class Load(Uri address, int clients, List<(string Id, string Token)>? players = null)
{
    /// <summary>
    /// Number is at once the request's number, the value written and the end of its path. Status is
    /// 0 when no answer came, and Error is null exactly when the write succeeded.
    /// </summary>
    public readonly record struct Result(int Player, long Number, TimeSpan Started, TimeSpan Ended, bool Ok, int Status, string? Error)
    {
        public string Describe() => string.Format(CultureInfo.InvariantCulture, "at {0:0.000} s, answered at {1:0.000} s, {2}", Started.TotalSeconds, Ended.TotalSeconds, Error ?? Status.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Static, so all Load objects and the moments noted by FaultsAsync share one zero point and
    /// can be compared directly.
    /// </summary>
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    /// <summary>
    /// One connection per client is enough, as each player waits for its answer before sending
    /// again; requests therefore do not queue inside the client and distort the latencies.
    /// </summary>
    private readonly HttpClient http = new(new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
    {
        BaseAddress = address, Timeout = TimeSpan.FromSeconds(30),
    };
    /// <summary>
    /// Volatile because Stop is called from outside the running loops, which must see the change.
    /// </summary>
    private volatile bool stopped;

    /// <summary>
    /// A list passed in is used as it is, not copied. Without one, SignInAsync must run before
    /// RunAsync, which starts one loop per player and would otherwise send nothing.
    /// </summary>
    public List<(string Id, string Token)> Players { get; } = players ?? new();
    public ConcurrentQueue<Result> Results { get; } = new();
    public TimeSpan Now => Clock.Elapsed;

    /// <summary>
    /// Signs in one player per client, one after another, and throws on the first refusal, since a
    /// load with players missing would be weaker than the caller asked for.
    /// </summary>
    public async Task SignInAsync()
    {
        for (int i = 0; i < clients; i++)
        {
            using var answer = await http.PostAsync("cloud/signin", null);
            answer.EnsureSuccessStatusCode();
            using var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
            Players.Add((json.RootElement.GetProperty("userId").GetString()!, json.RootElement.GetProperty("token").GetString()!));
        }
    }

    public void Stop() => stopped = true;

    /// <summary>
    /// Puts an error body on one line and cuts it after 100 characters, so that a balancer's HTML
    /// page still fits into a report.
    /// </summary>
    private static string Shorten(string body)
    {
        var flat = string.Join(' ', body.Split(['\r', '\n', '\t'], StringSplitOptions.RemoveEmptyEntries)).Trim();
        return flat.Length <= 100 ? flat : flat[..100] + "...";
    }

    public async Task RunAsync(int maxRequests, TimeSpan limit)
    {
        // Starts anew in each call, so paths are unique within one run but repeat in a second run
        // with the same players.
        long issued = 0;
        var deadline = Now + limit;
        await Task.WhenAll(Players.Select(async (p, n) =>
        {
            while (!stopped && Now < deadline)
            {
                var i = Interlocked.Increment(ref issued);
                // Numbers are drawn before the limit is tested, so each loop may draw one beyond
                // it, which is never sent.
                if (i > maxRequests) break;
                using var r = new HttpRequestMessage(HttpMethod.Put, $"cloud/db/users/{p.Id}/Load/w{i}")
                {
                    Content = new StringContent(i.ToString(CultureInfo.InvariantCulture), Encoding.UTF8, "application/json"),
                };
                r.Headers.Authorization = new AuthenticationHeaderValue("Bearer", p.Token);
                var started = Now;
                try
                {
                    using var answer = await http.SendAsync(r);
                    // Only 204 counts as acknowledged; any other status, even another success, is
                    // recorded as a failure.
                    var ok = answer.StatusCode == HttpStatusCode.NoContent;
                    // A refusal's body says who refused: the balancer's page or the service's JSON.
                    var said = ok ? null : $"{(int)answer.StatusCode} {Shorten(await answer.Content.ReadAsStringAsync())}";
                    Results.Enqueue(new Result(n, i, started, Now, ok, (int)answer.StatusCode, said));
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    // HttpClient reports its own timeout as TaskCanceledException, so a request
                    // without an answer in 30 s lands here too and the loop carries on.
                    Results.Enqueue(new Result(n, i, started, Now, false, 0, e.GetType().Name + ": " + e.Message));
                }
                // A failed call waits a moment before the next, as the game's clients do.
                if (!Results.Last().Ok) await Task.Delay(50);
            }
        }));
    }
}
