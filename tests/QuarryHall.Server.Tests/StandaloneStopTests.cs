/*
 * Runs the built service as a separate process and checks what a stop signal does to writes in
 * progress. One test signals it while eight clients write in a loop; the other signals it while a
 * single request body is only half sent. Both wait for the address line before sending requests,
 * then signal, wait for the exit code, and only after that open the SQLite file in the service's
 * folder to compare what it holds with what was answered 204. HeldBody gives the second test
 * control over when the request completes.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace QuarryHall.Server.Tests;

/// <summary>The standalone service stops on a supervisor's signal, in time, and keeps what it acknowledged.</summary>
public sealed class StandaloneStopTests
{
    [Theory]
    [InlineData(PosixSignal.SIGTERM)]
    [InlineData(PosixSignal.SIGINT)]
    [InlineData(PosixSignal.SIGHUP)]
    public async Task A_signal_under_load_stops_the_service_within_five_seconds_with_every_acknowledged_write_stored(PosixSignal signal)
    {
        // Usings dispose in reverse order, so the process is gone before its working folder is
        // deleted.
        using var folder = new TempFolder();
        // The raised limits keep the load itself from being throttled; a status other than 204 or
        // 503 fails the test.
        using var service = StandaloneService.Start(folder.Path, null, "--SignInsPerWindow=1000", "--WritesPerWindow=1000000");
        var address = service.WaitForAddress();

        // Each client writes value after value under paths of its own and notes those answered 204.
        var acknowledged = new ConcurrentBag<(string UserId, int N)>();
        using var stopLoad = new CancellationTokenSource();
        var clients = new List<Task>();
        // The count must equal the number of clients in the loop below, or the wait for sign-ins
        // times out or ends early.
        var started = new CountdownEvent(8);
        for (int c = 0; c < 8; c++)
            clients.Add(Task.Run(async () =>
            {
                using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(10) };
                string userId, token;
                using (var signIn = await http.PostAsync("cloud/signin", null))
                {
                    using var json = JsonDocument.Parse(await signIn.Content.ReadAsStringAsync());
                    userId = json.RootElement.GetProperty("userId").GetString()!;
                    token = json.RootElement.GetProperty("token").GetString()!;
                }
                started.Signal();
                for (int n = 0; !stopLoad.IsCancellationRequested; n++)
                {
                    using var put = new HttpRequestMessage(HttpMethod.Put, $"cloud/db/users/{userId}/Load/w{n}")
                    {
                        Content = new StringContent(n.ToString(System.Globalization.CultureInfo.InvariantCulture), Encoding.UTF8, "application/json"),
                    };
                    put.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                    try
                    {
                        using var answer = await http.SendAsync(put);
                        // Only a 204 is noted. A 503 is tolerated and the loop moves on to the
                        // next n, while a failed assertion here faults the task and surfaces at
                        // Task.WhenAll.
                        if ((int)answer.StatusCode == 204) acknowledged.Add((userId, n));
                        else if ((int)answer.StatusCode != 503) Assert.Fail($"write {n} answered {(int)answer.StatusCode}");
                    }
                    catch (HttpRequestException) { return; }
                    catch (TaskCanceledException) { return; }
                }
            }));
        Assert.True(started.Wait(TimeSpan.FromSeconds(30)), "the clients could not sign in");
        await Task.Delay(1000);
        // With nothing acknowledged, the check for lost writes would pass without proving
        // anything.
        Assert.NotEmpty(acknowledged);

        var clock = Stopwatch.StartNew();
        service.Signal(signal);
        var exit = service.WaitForExit(TimeSpan.FromSeconds(5));
        var took = clock.Elapsed;
        // The load ends only after the wait for the exit, so clients keep writing while the
        // service stops. The token is not passed to SendAsync: it ends the loop between writes,
        // not a request under way.
        stopLoad.Cancel();
        await Task.WhenAll(clients).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.True(exit != null, $"still running 5 s after {signal}; stdout: {service.Output}");
        Assert.Equal(0, exit);
        Assert.True(took < TimeSpan.FromSeconds(5), $"took {took.TotalSeconds:0.0} s");

        // Closed cleanly: the write-ahead log was folded into the file and removed.
        var db = folder["gameservice.db"];
        // Checked before the connection below opens, since opening a database in WAL mode can
        // itself create this file.
        Assert.False(File.Exists(db + "-wal"), "the -wal was left behind");
        var stored = new HashSet<(string, string)>();
        // Without pooling, disposing the connection really closes the file; read-only mode fails
        // on a missing database instead of creating one.
        using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString()))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT user_id, path FROM record_values";
            using var r = cmd.ExecuteReader();
            while (r.Read()) stored.Add((r.GetString(0), r.GetString(1)));
        }
        // The comparison goes one way: a write noted as (u, 7) must have a row for u at Load/w7,
        // but a stored row that was never acknowledged is no error.
        var lost = acknowledged.Where(a => !stored.Contains((a.UserId, $"Load/w{a.N}"))).ToList();
        Assert.True(lost.Count == 0, $"{lost.Count} of {acknowledged.Count} acknowledged writes are not stored");
        Assert.Contains("Stopping on " + signal, service.Output);
    }

    /// <summary>A body that sends its first part, then waits to be let go before sending the rest.</summary>
    private sealed class HeldBody(byte[] first, byte[] rest, Task release) : HttpContent
    {
        public TaskCompletionSource FirstSent { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context)
        {
            await stream.WriteAsync(first);
            // Pushes the first part out of the client's buffer before FirstSent reports it as
            // sent.
            await stream.FlushAsync();
            FirstSent.TrySetResult();
            await release;
            await stream.WriteAsync(rest);
        }

        protected override bool TryComputeLength(out long length)
        {
            // Declares the full length up front: with 6 bytes first and 4 held back, the request
            // announces 10, so the service can tell that the body is incomplete.
            length = first.Length + rest.Length;
            return true;
        }
    }

    [Fact]
    public async Task A_write_still_arriving_when_SIGTERM_comes_is_answered_and_stored_before_the_exit()
    {
        using var folder = new TempFolder();
        using var service = StandaloneService.Start(folder.Path);
        await using var client = new ServiceClient(service.WaitForAddress());
        var (id, token) = await client.SignInAsync();

        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var body = new HeldBody("\"half "u8.ToArray(), "way\""u8.ToArray(), release.Task);
        body.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var put = new HttpRequestMessage(HttpMethod.Put, $"cloud/db/users/{id}/DataUser/Name") { Content = body };
        put.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        // Not awaited here, because the body cannot finish until release is set further down.
        var answer = client.Http.SendAsync(put);
        await body.FirstSent.Task.WaitAsync(TimeSpan.FromSeconds(30));
        // FirstSent only shows that the bytes left the client; the pause gives the service time to
        // take up the request before the signal.
        await Task.Delay(300);

        service.Signal(PosixSignal.SIGTERM);
        service.WaitForLine(l => l.StartsWith("Stopping on SIGTERM", StringComparison.Ordinal));
        // It waits for this request rather than cutting it off.
        Assert.Null(service.WaitForExit(TimeSpan.FromMilliseconds(500)));
        release.SetResult();
        using (var done = await answer.WaitAsync(TimeSpan.FromSeconds(10)))
            Assert.Equal(204, (int)done.StatusCode);
        Assert.Equal(0, service.WaitForExit(TimeSpan.FromSeconds(5)));

        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = folder["gameservice.db"], Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT json FROM record_values WHERE user_id = $u AND path = 'DataUser/Name'";
        cmd.Parameters.AddWithValue("$u", id);
        // The stored JSON keeps its quotes and joins both parts. A missing row gives null and
        // fails here too.
        Assert.Equal("\"half way\"", cmd.ExecuteScalar());
    }
}
