/*
 * Measures how fast the game service answers PUT requests that set values. Main parses the options
 * and picks one of three roles: the cluster run, the parent that hosts the service, or the client
 * that loads it. The parent learns its port by starting the service, launches the same program
 * with --drive and that address, then passes on the child's text and exit code. The child signs in
 * its players, then sends a warm-up and the counted run through the same method. The service must
 * outlive the child, so one method call holds both.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Npgsql;
using QuarryHall.Server;

namespace QuarryHall.ServiceLoad;

/// <summary>
/// Load on the game service's set-value endpoint. By default this process starts the service on
/// 127.0.0.1 and runs itself a second time as the client, so the load crosses a real socket
/// between two processes; the run is bounded by a request count and a time limit, and it only ever
/// talks to loopback addresses.
///
///   dotnet run -c Release --project bench/QuarryHall.ServiceLoad -- [--storage sqlite|postgres]
///       [--requests 20000] [--seconds 30] [--clients 16]
///   tests/with-postgres.sh dotnet run -c Release --project bench/QuarryHall.ServiceLoad -- --storage postgres
/// With --cluster (tests/cluster.sh): three standalone instances behind HAProxy, under faults, or
/// with --figures measured against one instance and PostgreSQL alone.
/// </summary>
internal static class Program
{
    /// <summary>
    /// Exit code 2 means the run was refused before any load, 1 that requests failed or the client
    /// overran, 0 that each counted request succeeded. --cluster is looked at before --drive, so it
    /// wins when both are given.
    /// </summary>
    private static async Task<int> Main(string[] args)
    {
        var a = Args.Parse(args);
        if (a.Problem != null)
        {
            Console.Error.WriteLine(a.Problem);
            Console.Error.WriteLine("Options: --storage sqlite|postgres  --requests N (<= 1000000)  --seconds S (<= 600)  --clients C (<= 256); --cluster --server DLL --haproxy PATH [--short] [--figures]");
            return 2;
        }
        if (a.Cluster)
        {
            if (a.Server == null || a.Haproxy == null) { Console.Error.WriteLine("--cluster needs --server PATH (QuarryHall.Server.dll) and --haproxy PATH."); return 2; }
            return await Cluster.RunAsync(a.Server, a.Haproxy, a.Clients, a.Short, a.Figures);
        }
        return a.Drive != null ? await DriveAsync(a) : await ServeAndMeasureAsync(a);
    }

    /// <summary>Starts the service here and the client in a second process; prints the client's figures.</summary>
    private static async Task<int> ServeAndMeasureAsync(Args a)
    {
        // Port 0 lets the system choose a free port, so the real address is known only from what
        // StartAsync returns.
        var options = new GameServiceOptions
        {
            Urls = "http://127.0.0.1:0",
            // The limits are what is measured against, not the point here: lift them for the run.
            SignInsPerWindow = 1_000_000, WritesPerWindow = int.MaxValue, EventsPerWindow = int.MaxValue, FormsPerWindow = int.MaxValue,
        };
        if (a.Storage == "postgres")
        {
            // The Length pattern treats a variable that is set but empty like a missing one, so
            // the lookup moves on to the next name.
            var admin = Environment.GetEnvironmentVariable("QUARRYHALL_BENCH_POSTGRES") is { Length: > 0 } b ? b
                : Environment.GetEnvironmentVariable("QUARRYHALL_TEST_POSTGRES") is { Length: > 0 } t ? t
                : null;
            if (admin == null)
            {
                Console.Error.WriteLine("Set QUARRYHALL_BENCH_POSTGRES to a connection string, or run under tests/with-postgres.sh.");
                return 2;
            }
            options.Storage = "Postgres";
            options.PostgresConnectionString = await NewSchemaAsync(admin);
        }
        await using var host = new GameServiceHost(options, l => l.SetMinimumLevel(LogLevel.Warning).AddSimpleConsole(c => c.SingleLine = true));
        var address = await host.StartAsync();
        Console.WriteLine($"service on {address} ({(a.Storage == "postgres" ? "PostgreSQL" : "SQLite, WAL")}); " +
                          $"client: {a.Clients} connections, at most {a.Requests} set-value requests or {a.Seconds} s");

        var self = Environment.ProcessPath!;
        // Redirecting output requires UseShellExecute to be false. Standard error is not
        // redirected, so the client's complaints reach the console directly.
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        // Run through "dotnet Program.dll" when this is not an apphost.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        // Storage is not passed on: the client sees just an address, and its own default passes
        // the option check. Numbers are written in the invariant culture because Number parses
        // them that way.
        foreach (var x in new[] { "--drive", address.ToString(), "--requests", a.Requests.ToString(CultureInfo.InvariantCulture),
                                  "--seconds", a.Seconds.ToString(CultureInfo.InvariantCulture), "--clients", a.Clients.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(x);
        using var client = Process.Start(psi)!;
        // Read before waiting for the exit: a child that fills the pipe blocks until someone reads
        // it, and waiting first could leave both processes stuck.
        var output = await client.StandardOutput.ReadToEndAsync();
        if (!client.WaitForExit(TimeSpan.FromSeconds(a.Seconds + 60)))
        {
            client.Kill(entireProcessTree: true);
            Console.Error.WriteLine("The client did not finish in time.");
            return 1;
        }
        Console.Write(output);
        return client.ExitCode;
    }

    /// <summary>
    /// Creates a schema named after the current UTC second and returns the connection string with
    /// SearchPath set to it, so unqualified table names resolve there. Two runs within the same
    /// second share a schema, which IF NOT EXISTS allows. An identifier cannot be a command
    /// parameter, so the name goes into the SQL text; its lowercase letters, digits and underscore
    /// need no quoting.
    /// </summary>
    internal static async Task<string> NewSchemaAsync(string admin)
    {
        var schema = "bench_" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        await using var c = new NpgsqlConnection(admin);
        await c.OpenAsync();
        await using (var cmd = new NpgsqlCommand($"CREATE SCHEMA IF NOT EXISTS {schema}", c)) await cmd.ExecuteNonQueryAsync();
        return new NpgsqlConnectionStringBuilder(admin) { SearchPath = schema, MaxPoolSize = 100 }.ToString();
    }

    /// <summary>The client: signs in one player per connection, then each writes values until the count or the time runs out.</summary>
    private static async Task<int> DriveAsync(Args a)
    {
        var baseAddress = new Uri(a.Drive!);
        // The host must be a literal address. A name such as localhost does not parse and is
        // refused too, so no name lookup decides where the load goes.
        if (!IPAddress.TryParse(baseAddress.Host, out var ip) || !IPAddress.IsLoopback(ip))
        {
            Console.Error.WriteLine($"Refusing to load {baseAddress}: only loopback addresses (127.0.0.0/8, ::1) are driven.");
            return 2;
        }
        // One connection per player is enough, since a player has at most one request under way. A
        // request that exceeds the 30 s timeout ends in TaskCanceledException, which RunAsync
        // counts as failed.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = a.Clients, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
        {
            BaseAddress = baseAddress,
            Timeout = TimeSpan.FromSeconds(30),
        };
        var players = new List<(string Id, string Token)>();
        // Sign-ins run one after another and before the clock starts; a refused one throws and
        // ends the client without figures.
        for (int i = 0; i < a.Clients; i++)
        {
            using var answer = await http.PostAsync("cloud/signin", null);
            answer.EnsureSuccessStatusCode();
            using var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
            players.Add((json.RootElement.GetProperty("userId").GetString()!, json.RootElement.GetProperty("token").GetString()!));
        }

        // A short warm-up, not counted: the JIT and the connection pool.
        await RunAsync(http, players, Math.Min(200, a.Requests), TimeSpan.FromSeconds(5));
        var clock = Stopwatch.StartNew();
        var (latencies, failures) = await RunAsync(http, players, a.Requests, TimeSpan.FromSeconds(a.Seconds));
        var wall = clock.Elapsed.TotalSeconds;

        latencies.Sort();
        // Nearest-rank percentile, which relies on the sort above. With 10 latencies, p50 takes
        // rank 5 (index 4) and p99 rounds 9.9 up to rank 10 (index 9). An empty list gives NaN.
        double P(double q) => latencies.Count == 0 ? double.NaN : latencies[Math.Min(latencies.Count - 1, (int)Math.Ceiling(q * latencies.Count) - 1)];
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "set-value: {0} requests in {1:0.00} s = {2:0} requests/s; latency p50 {3:0.00} ms, p99 {4:0.00} ms, max {5:0.00} ms; {6} failed",
            latencies.Count, wall, latencies.Count / wall, P(0.50), P(0.99), latencies.Count == 0 ? double.NaN : latencies[^1], failures));
        return failures == 0 ? 0 : 1;
    }

    /// <summary>
    /// Runs one loop per player, each sending its next request after the previous answer, so the
    /// load never exceeds one open request per player. The deadline is checked only before sending;
    /// a request already under way is still awaited and counted.
    /// </summary>
    private static async Task<(List<double> Latencies, int Failures)> RunAsync(HttpClient http, List<(string Id, string Token)> players, int requests, TimeSpan limit)
    {
        int issued = 0, failures = 0;
        var deadline = Stopwatch.GetTimestamp() + (long)(limit.TotalSeconds * Stopwatch.Frequency);
        var perClient = await Task.WhenAll(players.Select(async (p, n) =>
        {
            var mine = new List<double>();
            while (Stopwatch.GetTimestamp() < deadline)
            {
                // The loops share this counter, so each request gets its own number. With a limit
                // of 3, numbers 1 to 3 are sent and a loop that draws 4 or more stops; the counter
                // can thus end above the limit, and totals come from the latencies instead.
                var i = Interlocked.Increment(ref issued);
                if (i > requests) break;
                // The rows of a regular cloud save: a few dozen paths, rewritten over and over.
                using var r = new HttpRequestMessage(HttpMethod.Put, $"cloud/db/users/{p.Id}/Time/Path_{i % 18}")
                {
                    Content = new StringContent(i.ToString(CultureInfo.InvariantCulture), Encoding.UTF8, "application/json"),
                };
                // The token is set per request because the players share one HttpClient.
                r.Headers.Authorization = new AuthenticationHeaderValue("Bearer", p.Token);
                var started = Stopwatch.GetTimestamp();
                try
                {
                    using var answer = await http.SendAsync(r);
                    if (answer.StatusCode != HttpStatusCode.NoContent) Interlocked.Increment(ref failures);
                }
                catch (HttpRequestException) { Interlocked.Increment(ref failures); }
                catch (TaskCanceledException) { Interlocked.Increment(ref failures); }
                // Reached after a failure as well, so failed requests are part of the count, the
                // rate and the percentiles.
                mine.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
            return mine;
        }));
        // Each loop filled its own list, so no lock was needed; merging and reading failures wait
        // until all loops have ended.
        return (perClient.SelectMany(l => l).ToList(), failures);
    }

    private sealed class Args
    {
        public string Storage = "sqlite";
        public int Requests = 20_000;
        public int Seconds = 30;
        public int Clients = 16;
        public string? Drive;
        public bool Cluster, Short, Figures;
        public string? Server, Haproxy;
        /// <summary>
        /// Holds the first problem found, as later ones are assigned with ??=; Main runs nothing
        /// while it is set.
        /// </summary>
        public string? Problem;

        public static Args Parse(string[] args)
        {
            var a = new Args();
            for (int i = 0; i < args.Length; i++)
            {
                // Advances the loop's own index, so the value is not read again as an option. At
                // the end of the arguments it gives an empty text, which --storage then rejects
                // after the loop.
                string Next() => i + 1 < args.Length ? args[++i] : "";
                int Number(int max)
                {
                    var v = Next();
                    // NumberStyles.None accepts digits alone: '+5', ' 5' and '1,000' are refused,
                    // as is 0 by the range.
                    if (int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1 && n <= max) return n;
                    a.Problem ??= $"{args[i - 1]} '{v}' should be a whole number from 1 to {max}.";
                    return 1;
                }
                switch (args[i])
                {
                    case "--storage": a.Storage = Next().ToLowerInvariant(); break;
                    case "--requests": a.Requests = Number(1_000_000); break;
                    case "--seconds": a.Seconds = Number(600); break;
                    case "--clients": a.Clients = Number(256); break;
                    case "--drive": a.Drive = Next(); break;
                    case "--cluster": a.Cluster = true; break;
                    case "--short": a.Short = true; break;
                    case "--figures": a.Figures = true; break;
                    case "--server": a.Server = Next(); break;
                    case "--haproxy": a.Haproxy = Next(); break;
                    default: a.Problem ??= $"Unknown option '{args[i]}'."; break;
                }
            }
            if (a.Storage is not ("sqlite" or "postgres")) a.Problem ??= $"--storage '{a.Storage}' should be sqlite or postgres.";
            return a;
        }
    }
}
